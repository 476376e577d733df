/*
 * Drives a generated city's traffic one fixed step at a time and fails at the first broken rule.
 * The constructor builds the lanes, swaps in lean templates, starts the rig, spawns the vehicles
 * and only then sizes the arrays, which are indexed by vehicle ID. Run advances the engine, then
 * calls CheckRecords, which compares the manager's counters with the lane lists and tracks
 * standing times, and CheckOverlaps, which rebuilds a grid of outlines. Lanes near the player are
 * excused from the standing rules, because the player may block them.
 */
using System.Numerics;
using MotoPatrol.Engine;
using MotoPatrol.Game;

namespace MotoPatrol.Tests.Game.Traffic;

/// <summary>
/// A long headless run of many vehicles on a generated city's lane network, the player standing
/// in an intersection, checked at every step: the records' invariants, no two vehicles' outlines
/// overlapping anywhere, no lane away from the player standing still for a minute, no vehicle
/// stuck inside an intersection away from the player, and the lane joins of every minute.
/// Vehicles are lean (no bodies), so that the run measures the traffic and not the physics world.
/// </summary>
internal sealed class TrafficSoak : IDisposable
{
    /// <summary>Cars and buses: the shortest and the longest vehicles of the game.</summary>
    private static readonly (float Length, float Width)[] Kinds = { (4.5f, 1.8f), (5.2f, 2.0f), (8.4f, 2.5f) };

    /// <summary>
    /// Must exceed the distance between the centres of two touching vehicles, since CheckOverlaps
    /// compares only adjacent cells. Two outlines of 8.4 by 2.5 m can touch with their centres at
    /// most about 8.8 m apart.
    /// </summary>
    private const float CellSize = 10f;

    private readonly TrafficRig _rig;
    private readonly MapTrafficData _map;
    private readonly Dictionary<string, (float Length, float Width)> _kindByName;
    /// <summary>
    /// Lanes with a sampled point within 60 m of the player. Filled once in the constructor, so it
    /// holds only while the player stays put.
    /// </summary>
    private readonly HashSet<TrafficLaneData> _nearPlayer = new();
    private readonly int _count;
    /// <summary>
    /// Seconds for which each vehicle's lane and progress have stayed exactly the same, by vehicle
    /// ID; any movement or lane change sets it back to zero.
    /// </summary>
    private readonly float[] _stillFor;
    private readonly float[] _lastProgress;
    private readonly TrafficLaneData?[] _lastLane;
    private readonly (float Length, float Width)[] _size;
    private readonly VehicleFootprint[] _footprints;
    private readonly int[] _cellOf;
    /// <summary>
    /// Cell c owns the entries of _byCell from _cellStart[c] up to, but not including, _cellStart[c
    /// + 1]; hence one element more than there are cells.
    /// </summary>
    private readonly int[] _cellStart;
    private readonly int[] _fill;
    private readonly int[] _byCell;
    private readonly Vector2 _min;
    private readonly int _cellsX;
    private readonly int _cellsZ;

    /// <summary>
    /// With farVehicleSlices left at 0 the manager picks the slicing from the amount of traffic:
    /// the soak tests expect 1 for 1,000 vehicles and 4 for 3,000.
    /// </summary>
    public TrafficSoak(CityPlan plan, int vehicles, Vector3 player, int farVehicleSlices = 0)
    {
        _count = vehicles;
        _rig = new TrafficRig(shareFarObjects: true);
        _map = LaneNetworkBuilder.Build(_rig.Engine, plan, _rig.Engine.CreateObject("City lanes").Transform);
        _rig.Manager.TrafficData[0] = _map;
        _rig.Manager.FarVehicleSlices = farVehicleSlices;
        _kindByName = UseLeanTemplates(_rig, Kinds);

        _rig.Start();
        _rig.Player.Transform.Position = player;
        // A spawn attempt can fail to place a vehicle, so up to 200 attempts per vehicle are
        // allowed (200,000 for 1,000). The bound turns a city too full for the request into a
        // failed assertion instead of an endless loop.
        for (int attempt = 0; attempt < vehicles * 200 && _rig.Manager.TotalAIVehicles < vehicles; attempt++)
        {
            _rig.Manager.SpawnRandomTrafficVehicle(-1, -1);
        }

        Assert.Equal(vehicles, _rig.Manager.TotalAIVehicles);
        foreach (TrafficRoadData road in _map.RoadData)
        {
            foreach (TrafficLaneData lane in road.Lanes)
            {
                // Nine points, from the lane's start to its end, stand for the whole lane; one of
                // them within 60 m of the player is enough. The set ignores the repeated adds.
                for (int k = 0; k <= 8; k++)
                {
                    if (Vector3.Distance(lane.Bezier.GetPosition(k / 8f, true), player) < 60f)
                    {
                        _nearPlayer.Add(lane);
                    }
                }
            }
        }

        _stillFor = new float[vehicles];
        _lastProgress = new float[vehicles];
        _lastLane = new TrafficLaneData?[vehicles];
        _size = new (float, float)[vehicles];
        for (int i = 0; i < vehicles; i++)
        {
            // The size comes from the template and not from the vehicle's own object, because a
            // far vehicle has no object. It is read once, so a vehicle has to keep its template
            // for the whole run.
            _size[i] = _kindByName[_rig.Manager.CarTemplates[_rig.Manager.CarObjects[i].TemplateIndex].VehicleObj!.Name];
        }

        _footprints = new VehicleFootprint[vehicles];
        _cellOf = new int[vehicles];
        _byCell = new int[vehicles];
        // The grid reaches 50 m beyond the city on each side. The vector's Y holds the world Z. A
        // city 1,000 m wide gives 1,100 / 10 + 1 = 111 cells across.
        _min = new Vector2(plan.Origin.X - 50f, plan.Origin.Z - 50f);
        _cellsX = (int)((plan.SizeX + 100f) / CellSize) + 1;
        _cellsZ = (int)((plan.SizeZ + 100f) / CellSize) + 1;
        _cellStart = new int[_cellsX * _cellsZ + 1];
        _fill = new int[_cellStart.Length];
    }

    public TrafficLaneManager Manager => _rig.Manager;

    /// <summary>Makes the rig's vehicles lean copies (no bodies) of the given sizes; their sizes by template name.</summary>
    internal static Dictionary<string, (float Length, float Width)> UseLeanTemplates(TrafficRig rig, (float Length, float Width)[] kinds)
    {
        var byName = new Dictionary<string, (float Length, float Width)>();
        // Without the rig's own templates, spawning can only pick the kinds given here, so each
        // vehicle's template name is found in the returned dictionary.
        rig.Manager.CarTemplates.Clear();
        foreach ((float length, float width) in kinds)
        {
            // The name carries both measures and is the dictionary key, so two kinds need
            // different sizes to stay apart.
            SceneObject t = rig.Engine.CreateObject($"Lean {length} {width}");
            t.SetActive(false);
            t.Add<AudioSource>();
            t.Add<AICarHandler>();
            t.Add<VehicleRefData>();
            byName[t.Name] = (length, width);
            rig.Manager.CarTemplates.Add(new VehicleTrafficData(t));
        }

        return byName;
    }

    /// <summary>The longest any vehicle away from the player stood still, seconds, and where.</summary>
    public float LongestStand { get; private set; }

    public string LongestStandAt { get; private set; } = "";

    /// <summary>Lane joins in each simulated minute.</summary>
    public List<int> JoinsPerMinute { get; } = new();

    /// <summary>Runs and checks every step; fails at the first broken rule.</summary>
    public void Run(float minutes)
    {
        int steps = (int)(minutes * 60f / TrafficRig.Step);
        int joins = 0;
        // One slot for each calculation mode from 0 to 4, reused at every step and cleared by
        // CheckRecords.
        var modeCounts = new int[5];
        for (int step = 0; step < steps; step++)
        {
            _rig.Engine.Frame(TrafficRig.Step);
            float time = (step + 1) * TrafficRig.Step;
            joins += CheckRecords(time, modeCounts);
            CheckOverlaps(time);
            // Joins are stored only when a full minute ends, so a run of ten minutes gives ten
            // entries and a part of a minute at the end gives none.
            if ((step + 1) % (int)(60f / TrafficRig.Step) == 0)
            {
                JoinsPerMinute.Add(joins);
                joins = 0;
            }
        }
    }

    /// <summary>
    /// Returns the number of lane joins in this step. It has to run once per step, because it adds
    /// one step's time to the standing times and remembers each vehicle's lane and progress for the
    /// next call.
    /// </summary>
    private int CheckRecords(float time, int[] modeCounts)
    {
        TrafficLaneManager manager = _rig.Manager;
        Array.Clear(modeCounts);
        int records = 0;
        int joins = 0;
        int nearRoads = 0;
        foreach (TrafficRoadData road in _map.RoadData)
        {
            int onRoad = 0, near = 0;
            for (int l = 0; l < road.LaneCount; l++)
            {
                TrafficLaneData lane = road.Lanes[l];
                List<AIVehicleLaneData> list = lane.ActiveAIVehicles;
                if (list.Count != lane.TotalActiveAIVehicles)
                {
                    Assert.Fail($"lane count {lane.TotalActiveAIVehicles} of {list.Count} records on road {lane.RoadID}");
                }

                // The occupied mark has to agree with the list, in both directions, for the first
                // 64 lanes of a road; lanes with a higher index are not compared.
                if (manager.IsMarkedOccupied(lane) != list.Count > 0 && lane.IndexInRoad < 64)
                {
                    Assert.Fail($"lane {lane.IndexInRoad} of road {lane.RoadID} is marked {(list.Count > 0 ? "empty" : "occupied")} with {list.Count} records");
                }

                // An empty lane starts as false, so it can never count as locked up.
                bool allStill = list.Count > 0;
                for (int k = 0; k < list.Count; k++)
                {
                    AIVehicleLaneData v = list[k];
                    records++;
                    onRoad++;
                    near += v.CalculationMode < 3 ? 1 : 0;
                    modeCounts[v.CalculationMode]++;
                    // A vehicle in range has an active object of its own template; a far one has none.
                    SceneObject? body = manager.CarObjects[v.VehicleID].VehicleObj;
                    if ((body is not null) != (v.CalculationMode < 3) || body is { IsActiveInTree: false } || body is { IsDestroyed: true })
                    {
                        Assert.Fail($"vehicle {v.VehicleID} in mode {v.CalculationMode} has {(body is null ? "no object" : "an inactive or destroyed object")} at {time:0.00} s");
                    }

                    // Written as a negated range so that NaN, for which both comparisons are
                    // false, fails as well.
                    if (!(v.VehicleProgress >= 0f && v.VehicleProgress <= 1f))
                    {
                        Assert.Fail($"progress {v.VehicleProgress} at {time:0.00} s");
                    }

                    // The list runs from the front vehicle to the rear one, so progress may only
                    // fall or stay equal: 0.8, 0.5, 0.5 passes and 0.5, 0.8 fails.
                    if (k > 0 && list[k - 1].VehicleProgress < v.VehicleProgress)
                    {
                        Assert.Fail($"lane of road {lane.RoadID} out of order at {time:0.00} s");
                    }

                    int id = v.VehicleID;
                    if (lane != _lastLane[id])
                    {
                        // A vehicle seen for the first time has no earlier lane, so its spawn is
                        // not counted as a join.
                        joins += _lastLane[id] is null ? 0 : 1;
                        _stillFor[id] = 0f;
                    }
                    else if (v.VehicleProgress != _lastProgress[id])
                    {
                        _stillFor[id] = 0f;
                    }
                    else
                    {
                        _stillFor[id] += TrafficRig.Step;
                    }

                    _lastProgress[id] = v.VehicleProgress;
                    _lastLane[id] = lane;
                    if (_stillFor[id] > LongestStand && !_nearPlayer.Contains(lane))
                    {
                        LongestStand = _stillFor[id];
                        LongestStandAt = $"vehicle {id} on road {lane.RoadID} at {time:0} s, progress {v.VehicleProgress:0.00}";
                    }

                    // One vehicle that moved within the last minute is enough to clear the whole
                    // lane.
                    allStill &= _stillFor[id] >= 60f;
                    if (road.IntersectionID >= 0 && _stillFor[id] >= 10f && !_nearPlayer.Contains(lane))
                    {
                        Assert.Fail($"vehicle {id} stuck for 10 s inside intersection {road.IntersectionID} at {time:0.00} s");
                    }
                }

                if (allStill && !_nearPlayer.Contains(lane))
                {
                    Assert.Fail($"every vehicle on a lane of road {lane.RoadID} stood still for a minute at {time:0} s");
                }
            }

            // The road's own totals must match the lists, and the road must have a place in the
            // near list exactly when at least one of its vehicles is in a mode below 3.
            if (road.VehicleCount != onRoad || road.NearCount != near || (near > 0) != (road.NearListIndex >= 0))
            {
                Assert.Fail($"road {road.Lanes[0].RoadID} counts {road.VehicleCount} vehicles, {road.NearCount} near, at {time:0.00} s");
            }

            nearRoads += near > 0 ? 1 : 0;
            // Roads with an intersection ID of 0 or more are the paths inside an intersection.
            // While one path holds a vehicle, each path crossing it must be empty.
            if (road.IntersectionID >= 0)
            {
                for (int i = 0; i < road.LaneCount; i++)
                {
                    TrafficLaneData a = road.Lanes[i];
                    if (a.TotalActiveAIVehicles == 0)
                    {
                        continue;
                    }

                    foreach (TrafficLaneData b in a.CrossingLanes!)
                    {
                        if (b.TotalActiveAIVehicles > 0)
                        {
                            Assert.Fail($"vehicles on crossing paths in intersection {road.IntersectionID} at {time:0.00} s");
                        }
                    }
                }
            }
        }

        // The totals catch a vehicle lost or listed twice. Mode 4 must be empty once a step is
        // over, and the other four modes must match the manager's running counters.
        if (records != _count || manager.TotalAIVehicles != _count || manager.CarObjects.Count != _count || modeCounts[4] != 0
            || modeCounts[0] != manager.CalcMode0Count || modeCounts[1] != manager.CalcMode1Count
            || modeCounts[2] != manager.CalcMode2Count || modeCounts[3] != manager.CalcMode3Count)
        {
            Assert.Fail($"{records} records, {manager.TotalAIVehicles} counted, modes {string.Join("/", modeCounts)} at {time:0.00} s");
        }

        return joins;
    }

    /// <summary>Every vehicle's outline where its record puts it; neighbours found through a grid of 10 m cells.</summary>
    private void CheckOverlaps(float time)
    {
        // The cells are filled by a counting sort over flat arrays: count per cell, turn the
        // counts into start positions, then place the vehicles. This allocates no list per cell at
        // any step.
        Array.Clear(_cellStart);
        foreach (TrafficRoadData road in _map.RoadData)
        {
            foreach (TrafficLaneData lane in road.Lanes)
            {
                foreach (AIVehicleLaneData v in lane.ActiveAIVehicles)
                {
                    Vector3 at = lane.Bezier.GetPosition(v.VehicleProgress, true);
                    Vector3 heading = lane.Bezier.GetVelocity(v.VehicleProgress);
                    (float length, float width) = _size[v.VehicleID];
                    _footprints[v.VehicleID] = VehicleFootprint.At(at, heading, length, width);
                    // A position outside the grid is put in the nearest edge cell, so the index
                    // stays valid. With _min.X at -50, an X of 37 gives 87 / 10, cell 8.
                    int cx = Math.Clamp((int)((at.X - _min.X) / CellSize), 0, _cellsX - 1);
                    int cz = Math.Clamp((int)((at.Z - _min.Y) / CellSize), 0, _cellsZ - 1);
                    int cell = cz * _cellsX + cx;
                    _cellOf[v.VehicleID] = cell;
                    // Counted one slot further on, so that the running sum below leaves each
                    // cell's start in its own slot: counts of 2, 0 and 1 become 0, 2, 2, 3.
                    _cellStart[cell + 1]++;
                }
            }
        }

        for (int c = 1; c < _cellStart.Length; c++)
        {
            _cellStart[c] += _cellStart[c - 1];
        }

        // Placing vehicles moves the positions forward, so it works on a copy and _cellStart keeps
        // the starts for the search.
        Array.Copy(_cellStart, _fill, _cellStart.Length);
        for (int i = 0; i < _count; i++)
        {
            _byCell[_fill[_cellOf[i]]++] = i;
        }

        for (int i = 0; i < _count; i++)
        {
            int cx = _cellOf[i] % _cellsX, cz = _cellOf[i] / _cellsX;
            for (int dz = -1; dz <= 1; dz++)
            {
                for (int dx = -1; dx <= 1; dx++)
                {
                    int x = cx + dx, z = cz + dz;
                    if (x < 0 || z < 0 || x >= _cellsX || z >= _cellsZ)
                    {
                        continue;
                    }

                    int cell = z * _cellsX + x;
                    for (int n = _cellStart[cell]; n < _cellStart[cell + 1]; n++)
                    {
                        int j = _byCell[n];
                        // Each pair is found from both of its vehicles; j > i tests it once and
                        // keeps a vehicle from being compared with itself.
                        if (j > i && VehicleFootprint.Overlap(_footprints[i], _footprints[j]))
                        {
                            Assert.Fail($"vehicles {i} and {j} overlap at {time:0.00} s near {_footprints[i].Centre}: {Describe(i)}; {Describe(j)}");
                        }
                    }
                }
            }
        }
    }

    /// <summary>
    /// Searches the whole map for the vehicle, which is affordable because it is called only to
    /// build a failure message.
    /// </summary>
    private string Describe(int id)
    {
        foreach (TrafficRoadData road in _map.RoadData)
        {
            for (int l = 0; l < road.LaneCount; l++)
            {
                foreach (AIVehicleLaneData v in road.Lanes[l].ActiveAIVehicles)
                {
                    if (v.VehicleID == id)
                    {
                        return $"vehicle {id} ({_size[id].Length} m) on lane {l} of road {road.Lanes[l].RoadID} (intersection {road.IntersectionID}) at {v.VehicleProgress:0.000} of {road.Lanes[l].Bezier.CachedLength:0.0} m, mode {v.CalculationMode}, speed {v.VehicleSpeed:0.00}";
                    }
                }
            }
        }

        return $"vehicle {id} on no lane";
    }

    public void Dispose() => _rig.Dispose();
}
