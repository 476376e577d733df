using System.Numerics;
using MotoPatrol.Engine;

namespace MotoPatrol.Game;

// Far vehicles as records only: a vehicle holds a scene object (its body, wheels, lights and
// handler, some fifty objects) only while it is within range of a monitored transform. Going out
// of range it hands the object back to a spare list of its template; coming into range it takes
// one from there, or a new copy of its template when there is none. A city of tens of thousands of
// vehicles so keeps only as many vehicle objects as are ever near at once. Enough of them are made
// soon after the traffic spawns, a few a frame, from how many vehicles the busiest place of the map
// can hold in range, so that a ride does not make new ones (a hitch and garbage) when it first gets
// there, nor makes them all in the frame the traffic appears.
public sealed partial class TrafficLaneManager
{
    /// <summary>
    /// Whether far vehicles hand their objects back while they are far. Only with
    /// <see cref="ActionWhenFar.MoveInactiveUnderground"/>, where nobody sees a far vehicle's
    /// body; with <see cref="ActionWhenFar.DisableGameObject"/> far bodies stay where they are and
    /// every vehicle keeps its object for its whole life.
    /// </summary>
    public bool ShareFarVehicleObjects = true;

    /// <summary>
    /// The first so many vehicles spawned get their objects at once, as without sharing, so that
    /// the objects the vehicles in range need are mostly made while the scene loads rather than
    /// during play. A city's traffic rarely has more vehicles in range at once.
    /// </summary>
    public int VehicleObjectsMadeAtSpawn = 96;

    /// <summary>
    /// Beyond those, a vehicle spawned gets an object soon after (see <see cref="ReservedObjectsPerFrame"/>)
    /// while its template has fewer objects than this many times the vehicles of that template
    /// expected in range at the busiest place of the map, plus <see cref="SpareVehicleObjectsPerTemplate"/>:
    /// the room for a ride through denser streets and for one template drawn more often than its
    /// share there. A far vehicle hands its object straight back, as at spawn. 0 leaves it to
    /// <see cref="VehicleObjectsMadeAtSpawn"/> alone.
    /// </summary>
    public float VehicleObjectHeadroom = 2f;

    /// <summary>Objects of each template made beyond the expected number in range (with a headroom above 0).</summary>
    public int SpareVehicleObjectsPerTemplate = 6;

    /// <summary>How many of the reserved vehicle objects are made per frame.</summary>
    public int ReservedObjectsPerFrame = 4;

    /// <summary>Vehicles spawned that are to get an object of the reserve, oldest first.</summary>
    [NotCopied]
    private readonly Queue<(VehicleTrafficData Vehicle, AIVehicleLaneData Record)> _reserve = new();

    [NotCopied]
    private readonly List<int> _reservedOfTemplate = new();

    private int _madeVehicleObjects;

    [NotCopied]
    private readonly List<int> _madeOfTemplate = new();

    /// <summary>The share of the active map's spawn roads in range of its busiest place; below 0 until worked out.</summary>
    private float _busiestRoadShare = -1f;

    /// <summary>An empty wheel list for vehicles without an object; never added to.</summary>
    private static readonly List<Transform> NoWheels = new();

    [NotCopied]
    private readonly List<List<SceneObject>> _spareObjects = new();

    /// <summary>Vehicle objects made from templates since the traffic was last emptied.</summary>
    public int MadeVehicleObjects => _madeVehicleObjects;

    /// <summary>
    /// The largest share of the active map's spawn roads (every road but the intersections, each
    /// picked alike by a spawn) whose middles lie in range of one road's middle: about the share
    /// of all vehicles a rider there has in range. Worked out once per map.
    /// </summary>
    public float BusiestRoadShare
    {
        get
        {
            if (_busiestRoadShare < 0f)
            {
                _busiestRoadShare = ActiveMapTrafficData is { } map ? BusiestShareOf(map) : 0f;
            }

            return _busiestRoadShare;
        }
    }

    /// <summary>True when vehicles hold objects only while in range.</summary>
    public bool SharesVehicleObjects => ShareFarVehicleObjects && TrafficActionWhenFar == ActionWhenFar.MoveInactiveUnderground;

    /// <summary>Vehicle objects handed back and waiting, parked, for a vehicle of their template.</summary>
    public int SpareVehicleObjectCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < _spareObjects.Count; i++)
            {
                n += _spareObjects[i].Count;
            }

            return n;
        }
    }

    /// <summary>
    /// Gives vehicle <paramref name="c"/> an object of its template standing at
    /// <paramref name="at"/>: a spare one, or a new copy linked to the vehicle the way a spawn links it.
    /// </summary>
    private void GiveVehicleObject(VehicleTrafficData c, Vector3 at, Quaternion heading)
    {
        if (c.VehicleObj is not null || c.TemplateIndex < 0 || c.TemplateIndex >= CarTemplates.Count)
        {
            return;
        }

        List<SceneObject> spares = SparesOf(c.TemplateIndex);
        if (spares.Count == 0)
        {
            LinkNewObject(c, Engine.CreateFromTemplate(CarTemplates[c.TemplateIndex].VehicleObj!, at, heading));
            return;
        }

        SceneObject obj = spares[^1];
        spares.RemoveAt(spares.Count - 1);
        obj.Transform.Position = at;
        obj.Transform.Rotation = heading;
        VehicleRefData refs = obj.Get<VehicleRefData>()!;
        Hold(c, obj, refs);
        refs.CarHandlerScript?.TakeOver(c);
    }

    /// <summary>Points the vehicle's record at the object and the parts the traffic reads from it.</summary>
    private static void Hold(VehicleTrafficData c, SceneObject obj, VehicleRefData refs)
    {
        c.VehicleObj = obj;
        c.Wheels = refs.Wheels;
        c.HornAudio = refs.HornAudio;
        c.VehicleRigidbody = refs.Rigidbody;
        c.CarHandler = refs.CarHandlerScript;
    }

    /// <summary>
    /// Whether a vehicle of <paramref name="template"/> spawned now gets its object at once: always
    /// without sharing, and for the first <see cref="VehicleObjectsMadeAtSpawn"/>.
    /// </summary>
    private bool MakesObjectAtSpawn(int template) => !SharesVehicleObjects || _madeVehicleObjects < VehicleObjectsMadeAtSpawn;

    /// <summary>Whether a vehicle of <paramref name="template"/> spawned now gets an object of the reserve, while its template has fewer than its vehicles in range at the busiest place may need.</summary>
    private bool ReservesObjectFor(int template)
    {
        if (VehicleObjectHeadroom <= 0f)
        {
            return false;
        }

        float inRange = BusiestRoadShare * TotalAIVehicles / CarTemplates.Count;
        int wanted = (int)FloatMath.Ceiling(inRange * VehicleObjectHeadroom) + SpareVehicleObjectsPerTemplate;
        if (MadeOf(template) + Count(_reservedOfTemplate, template) >= wanted)
        {
            return false;
        }

        AddTo(_reservedOfTemplate, template, 1);
        return true;
    }

    /// <summary>
    /// Makes up to <see cref="ReservedObjectsPerFrame"/> objects of the reserve: each is linked to
    /// its vehicle as at spawn, and a far vehicle, parked, hands it straight back to the spares. A
    /// vehicle that has got an object meanwhile (it came into range) needs none.
    /// </summary>
    private void MakeReservedObjects()
    {
        for (int made = 0; made < ReservedObjectsPerFrame && _reserve.TryDequeue(out var next);)
        {
            (VehicleTrafficData c, AIVehicleLaneData record) = next;
            AddTo(_reservedOfTemplate, c.TemplateIndex, -1);
            if (c.VehicleObj is not null || c.TemplateIndex < 0 || c.TemplateIndex >= CarTemplates.Count)
            {
                continue;
            }

            LinkNewObject(c, Engine.CreateFromTemplate(CarTemplates[c.TemplateIndex].VehicleObj!, DespawnCarPosition, Quaternion.Identity));
            made++;
            if (record.CalculationMode >= 3)
            {
                ParkFar(c, onLane: true);
            }
        }
    }

    private static int Count(List<int> perTemplate, int template) => template < perTemplate.Count ? perTemplate[template] : 0;

    private static void AddTo(List<int> perTemplate, int template, int n)
    {
        if (template < 0)
        {
            return;
        }

        while (perTemplate.Count <= template)
        {
            perTemplate.Add(0);
        }

        perTemplate[template] += n;
    }

    private int MadeOf(int template) => Count(_madeOfTemplate, template);

    private static float BusiestShareOf(MapTrafficData map)
    {
        var middles = new List<Vector2>();
        foreach (TrafficRoadData road in map.RoadData)
        {
            if (road.IntersectionID < 0 && road.Lanes.Count > 0)
            {
                Vector3 p = road.Lanes[0].Bezier.GetPosition(0.5f, true);
                middles.Add(new Vector2(p.X, p.Z));
            }
        }

        if (middles.Count == 0)
        {
            return 0f;
        }

        // Cells as wide as the range: every middle in range of one lies in its cell or the eight around it.
        float range = FloatMath.Sqrt(Mode3Distance2);
        (int X, int Z) CellOf(Vector2 p) => ((int)FloatMath.Floor(p.X / range), (int)FloatMath.Floor(p.Y / range));
        var cells = new Dictionary<(int, int), List<int>>();
        for (int i = 0; i < middles.Count; i++)
        {
            var key = CellOf(middles[i]);
            if (!cells.TryGetValue(key, out List<int>? members))
            {
                cells[key] = members = new List<int>();
            }

            members.Add(i);
        }

        int busiest = 0;
        for (int i = 0; i < middles.Count; i++)
        {
            (int cx, int cz) = CellOf(middles[i]);
            int near = 0;
            for (int x = cx - 1; x <= cx + 1; x++)
            {
                for (int z = cz - 1; z <= cz + 1; z++)
                {
                    if (cells.TryGetValue((x, z), out List<int>? members))
                    {
                        foreach (int j in members)
                        {
                            if (Vector2.DistanceSquared(middles[i], middles[j]) < Mode3Distance2)
                            {
                                near++;
                            }
                        }
                    }
                }
            }

            busiest = Math.Max(busiest, near);
        }

        return busiest / (float)middles.Count;
    }

    /// <summary>Links a fresh copy of a template to its vehicle: parts, a body out of the pair search, the scaled mass, the handler.</summary>
    private void LinkNewObject(VehicleTrafficData c, SceneObject copy)
    {
        _madeVehicleObjects++;
        AddTo(_madeOfTemplate, c.TemplateIndex, 1);
        // Every object of the template may come back to its spares at once: the list gets the room
        // now, while a copy is being made anyway, and not when a vehicle drives out of range.
        List<SceneObject> spares = SparesOf(c.TemplateIndex);
        if (spares.Capacity < MadeOf(c.TemplateIndex))
        {
            spares.Capacity = Math.Max(MadeOf(c.TemplateIndex), 2 * spares.Capacity);
        }

        copy.SetActive(true);
        VehicleRefData refs = copy.Get<VehicleRefData>()!;
        if (refs.Rigidbody is null)
        {
            refs.LookUpParts();
        }

        Hold(c, copy, refs);
        if (refs.Rigidbody is not null)
        {
            refs.Rigidbody.DetectCollisions = false;
            refs.Rigidbody.Mass *= AveragePlayerMass / 6000f;
        }

        refs.CarHandlerScript?.Setup(refs.Rigidbody, c, refs.HazardLightsOff, refs.HazardLightsOn);
    }

    /// <summary>
    /// Hands a far vehicle's object back to its template's spares, parked out of sight with its
    /// collisions off, as every far vehicle's body used to be. It stays active: parked, it costs
    /// nothing per frame, while switching fifty-odd parts off and on again costs every time. A vehicle
    /// off its lane, or whose handler shows damage, smoke, fire or hazard lights, keeps its object:
    /// that state belongs to it and must not turn up on another vehicle.
    /// </summary>
    private void TakeVehicleObjectBack(VehicleTrafficData c)
    {
        SceneObject? obj = c.VehicleObj;
        if (obj is null || obj.IsDestroyed || !SharesVehicleObjects || !c.IsOnRoad || c.TemplateIndex < 0
            || c.CarHandler is { IsUntouched: false })
        {
            return;
        }

        PlaceBody(c, DespawnCarPosition);
        SparesOf(c.TemplateIndex).Add(obj);
        c.VehicleObj = null;
        c.VehicleRigidbody = null;
        c.CarHandler = null;
        c.HornAudio = null;
        c.Wheels = NoWheels;
    }

    private List<SceneObject> SparesOf(int template)
    {
        while (_spareObjects.Count <= template)
        {
            _spareObjects.Add(new List<SceneObject>());
        }

        return _spareObjects[template];
    }

    /// <summary>Destroys every spare object, 20 a frame; part of the despawn routine.</summary>
    private IEnumerable<bool> DestroySpareObjects(int counted)
    {
        for (int t = 0; t < _spareObjects.Count; t++)
        {
            List<SceneObject> spares = _spareObjects[t];
            for (int i = 0; i < spares.Count; i++)
            {
                Engine.Destroy(spares[i]);
                if (++counted % DespawnBatch == 0)
                {
                    yield return true;
                }
            }

            spares.Clear();
        }

        _madeVehicleObjects = 0;
        _madeOfTemplate.Clear();
        _reservedOfTemplate.Clear();
    }
}
