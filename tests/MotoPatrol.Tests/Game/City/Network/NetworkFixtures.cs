/*
 * Loads the small network files for the tests of this namespace and drives traffic over them under
 * constant checks. NetworkTrafficRun's constructor builds the lanes, hands them to the traffic
 * manager, adds the signals, starts the rig and spawns the vehicles. Run then advances the engine
 * step by step and calls Check after each frame, which fails the test at the first overlap or
 * entry on red. Entered and LongestStand gather up over all calls to Run, and tests read them
 * afterwards.
 */
using System.Numerics;
using System.Text;
using MotoPatrol.Engine;
using MotoPatrol.Game;
using MotoPatrol.Tests.Game.Traffic;

namespace MotoPatrol.Tests.Game.City.Network;

/// <summary>The small network files written for these tests, and a traffic rig running one of them.</summary>
internal static class NetworkFixtures
{
    public static string PathOf(string name) => Path.Combine(AppContext.BaseDirectory, "Game", "City", "Networks", name);

    public static RoadNetwork Read(string name) => RoadNetworkReader.ReadFile(PathOf(name));

    public static NetworkCity City(string name) => NetworkCity.From(Read(name));

    /// <summary>Reads a network written in the test itself.</summary>
    public static RoadNetwork FromText(string xml) => RoadNetworkReader.Read(new MemoryStream(Encoding.UTF8.GetBytes(xml)), "test");
}

/// <summary>
/// Lean vehicles (no bodies) driving a network city's lanes on a <see cref="TrafficRig"/>,
/// checked at every step: no two outlines overlap, no vehicle enters a path its light holds,
/// and every junction's paths are used.
/// </summary>
internal sealed class NetworkTrafficRun : IDisposable
{
    private static readonly (float Length, float Width)[] Kinds = { (4.5f, 1.8f), (8.4f, 2.5f) };

    /// <summary>
    /// Owned by this run: disposing the run disposes the rig, so tests hold it in a using
    /// declaration.
    /// </summary>
    private readonly TrafficRig _rig;
    private readonly Dictionary<string, (float Length, float Width)> _kindByName;
    /// <summary>
    /// The lane on which each vehicle was last seen; a difference from its present lane is how
    /// Check notices that it entered a path.
    /// </summary>
    private readonly Dictionary<AIVehicleLaneData, TrafficLaneData> _laneOf = new();

    /// <summary>
    /// Lanes, vehicle templates and signals are all in place before the rig starts, and vehicles
    /// are spawned only after that. With 0 vehicles the spawn loop is skipped, which gives tests an
    /// empty network to fill or to watch by themselves.
    /// </summary>
    public NetworkTrafficRun(NetworkCity city, int vehicles)
    {
        City = city;
        _rig = new TrafficRig(shareFarObjects: true);
        Built = NetworkLaneBuilder.Build(_rig.Engine, city, _rig.Engine.CreateObject("Network lanes").Transform);
        _rig.Manager.TrafficData[0] = Built.Map;
        _kindByName = TrafficSoak.UseLeanTemplates(_rig, Kinds);

        Signals = _rig.Engine.CreateObject("Signals").Add<TrafficSignals>();
        foreach (TrafficSignal s in Built.Signals)
        {
            Signals.Add(s);
        }

        _rig.Start();
        // Just off the network's corner: the vehicles near it run at the finest levels of detail.
        _rig.Player.Transform.Position = new Vector3(city.Min.X - 15f, 0f, city.Min.Y - 15f);
        // A spawn attempt may place nothing, so the loop counts vehicles rather than calls and
        // gives up after 200 attempts per vehicle, 8000 for 40. The assertion below then reports a
        // network too small for the number asked for. Passing -1 twice names no particular road or
        // lane.
        for (int attempt = 0; attempt < vehicles * 200 && _rig.Manager.TotalAIVehicles < vehicles; attempt++)
        {
            _rig.Manager.SpawnRandomTrafficVehicle(-1, -1);
        }

        Assert.Equal(vehicles, _rig.Manager.TotalAIVehicles);
    }

    public NetworkCity City { get; }

    public NetworkLaneBuilder.Result Built { get; }

    public TrafficSignals Signals { get; }

    /// <summary>The intersection path of the movement from one edge to another.</summary>
    public TrafficLaneData Path(string fromEdge, string toEdge) =>
        Built.PathOf[City.Movements.Single(m => m.From.Edge.Id == fromEdge && m.To.Edge.Id == toEdge)];

    public TrafficLaneManager Manager => _rig.Manager;

    /// <summary>Vehicles that entered each junction's paths.</summary>
    public Dictionary<int, int> Entered { get; } = new();

    /// <summary>Longest time any vehicle stood still away from a light showing red.</summary>
    public float LongestStand { get; private set; }

    /// <summary>Where that vehicle stood, for the message of a failing test.</summary>
    public string LongestStandAt { get; private set; } = "";

    /// <summary>
    /// For each vehicle ID, the lane and progress last seen and the seconds it has stayed exactly
    /// there.
    /// </summary>
    private readonly Dictionary<int, (TrafficLaneData Lane, float Progress, float Still)> _still = new();

    public void Run(float seconds)
    {
        // The quotient is cut to whole steps, so a duration shorter than one step runs no frame
        // and checks nothing.
        int steps = (int)(seconds / TrafficRig.Step);
        for (int step = 0; step < steps; step++)
        {
            _rig.Engine.Frame(TrafficRig.Step);
            Check(step * TrafficRig.Step);
        }
    }

    private void Check(float time)
    {
        // Outlines are gathered from the whole map before any are compared, so vehicles on
        // different lanes and roads are tested against each other too.
        var footprints = new List<(VehicleFootprint F, int Id, string Where)>();
        foreach (TrafficRoadData road in Built.Map.RoadData)
        {
            foreach (TrafficLaneData lane in road.Lanes)
            {
                foreach (AIVehicleLaneData v in lane.ActiveAIVehicles)
                {
                    // A vehicle seen for the first time counts as a change of lane as well. On
                    // roads with an intersection ID of 0 or more, such a change is an entry into
                    // the junction: the light must not be holding the path, and the junction's
                    // count goes up by one.
                    if (!_laneOf.TryGetValue(v, out TrafficLaneData? was) || was != lane)
                    {
                        if (road.IntersectionID >= 0)
                        {
                            Assert.False(lane.SignalStop, $"vehicle {v.VehicleID} entered a path its light holds at {time:0.00} s");
                            Entered[road.IntersectionID] = Entered.GetValueOrDefault(road.IntersectionID) + 1;
                        }

                        _laneOf[v] = lane;
                    }

                    Vector3 at = lane.Bezier.GetPosition(v.VehicleProgress, true);
                    Vector3 heading = lane.Bezier.GetVelocity(v.VehicleProgress);
                    // The outline depends on the vehicle's template: its ID leads to the car
                    // object, that to the template, and the template's name to the length and
                    // width given in Kinds.
                    string template = Manager.CarTemplates[Manager.CarObjects[v.VehicleID].TemplateIndex].VehicleObj!.Name;
                    (float length, float width) = _kindByName[template];
                    footprints.Add((VehicleFootprint.At(at, heading, length, width), v.VehicleID, $"{lane.StartLane!.Object.Name} at {v.VehicleProgress:0.00} ({length} m)"));
                    bool atRed = v.VehicleProgress >= 1f && AllHeld(lane);
                    // Progress is compared exactly, so the slightest movement, a change of lane or
                    // waiting at the lane's end for a light sets the time back to zero. Otherwise
                    // one step is added, and the longest time so far is kept together with a
                    // description of the vehicle.
                    if (_still.TryGetValue(v.VehicleID, out var s) && s.Lane == lane && s.Progress == v.VehicleProgress && !atRed)
                    {
                        _still[v.VehicleID] = (lane, v.VehicleProgress, s.Still + TrafficRig.Step);
                        if (s.Still + TrafficRig.Step > LongestStand)
                        {
                            LongestStand = s.Still + TrafficRig.Step;
                            LongestStandAt = $"vehicle {v.VehicleID} on {lane.StartLane!.Object.Name} (road {lane.RoadID}, intersection {road.IntersectionID}) at {v.VehicleProgress:0.000} of {lane.Length:0.0} m, speed {v.VehicleSpeed:0.00}, mode {v.CalculationMode}, reason {v.LastBlockageReason}, waiting {v.TimeWaitingAtLaneEnd:0}";
                        }
                    }
                    else
                    {
                        _still[v.VehicleID] = (lane, v.VehicleProgress, 0f);
                    }
                }
            }
        }

        for (int i = 0; i < footprints.Count; i++)
        {
            // Starting at i + 1 compares each pair once and never a vehicle with itself: 40
            // vehicles make 780 pairs a step.
            for (int j = i + 1; j < footprints.Count; j++)
            {
                if (VehicleFootprint.Overlap(footprints[i].F, footprints[j].F))
                {
                    Assert.Fail($"vehicles {footprints[i].Id} and {footprints[j].Id} overlap at {time:0.00} s near {footprints[i].F.Centre}: {footprints[i].Where}, {footprints[j].Where}");
                }
            }
        }
    }

    /// <summary>
    /// One held lane among those that follow is enough for true, so a vehicle at the end of a lane
    /// with both a red and a green way on counts as waiting at a light. A lane that leads nowhere
    /// gives false.
    /// </summary>
    private bool AllHeld(TrafficLaneData lane)
    {
        bool any = false;
        for (int j = 0; j < lane.JointLaneCount; j++)
        {
            TrafficLaneData next = Manager.GetLane(lane.JointLanes[j]);
            any |= next.SignalStop;
        }

        return any;
    }

    public void Dispose() => _rig.Dispose();
}
