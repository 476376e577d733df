using System.Numerics;
using MotoPatrol.Engine;

namespace MotoPatrol.Game;

/// <summary>One map of the lane network: its roads, by road id.</summary>
public sealed class MapTrafficData
{
    /// <summary>Number of roads; kept equal to the length of <see cref="RoadData"/>.</summary>
    public int RoadCount;

    public List<TrafficRoadData> RoadData = new();
}

/// <summary>A road of the lane network: an ordinary road or the paths through an intersection.</summary>
public sealed class TrafficRoadData
{
    /// <summary>The road's object in the scene (not read by the traffic logic).</summary>
    public SceneObject? RoadObj;

    /// <summary>Number of lanes; kept equal to the length of <see cref="Lanes"/>.</summary>
    public int LaneCount;

    /// <summary>-1 for an ordinary road; otherwise the id of the intersection these paths cross.</summary>
    public int IntersectionID = -1;

    /// <summary>Run-time: a closed road accepts no vehicle arriving from another road.</summary>
    public bool RoadClosed;

    public List<TrafficLaneData> Lanes = new();

    /// <summary>Run-time: vehicles on all of the road's lanes, so that the passes can skip empty roads.</summary>
    internal int VehicleCount;

    /// <summary>Run-time: vehicles of the road in modes 0-2 (near the player, or off their lanes).</summary>
    internal int NearCount;

    /// <summary>Run-time: place of the road in the manager's list of roads with near vehicles; -1 when not in it.</summary>
    internal int NearListIndex = -1;

    /// <summary>Run-time: raised whenever a vehicle enters or leaves one of the road's lanes, or the road is closed or opened.</summary>
    internal int Version;

    /// <summary>Run-time, intersections: the vehicle that has waited longest to enter, which the others let go first.</summary>
    internal AIVehicleLaneData? PriorityVehicle;

    /// <summary>Run-time, intersections: the lane at whose end <see cref="PriorityVehicle"/> waits.</summary>
    internal TrafficLaneData? PriorityFrom;
}

/// <summary>A lane, driven from its start point to its end point.</summary>
public sealed class TrafficLaneData
{
    public Transform? StartLane;
    public Transform? EndLane;

    /// <summary>The lane's geometry: length, position and heading at a progress.</summary>
    public LaneBezierHandler Bezier = null!;

    /// <summary>Number of lanes that continue this one; 0 is a dead end.</summary>
    public int JointLaneCount;

    /// <summary>Id of the road that owns this lane.</summary>
    public int RoadID;

    /// <summary>Inside an intersection: entered only when the intersection's other lanes are empty.</summary>
    public bool WaitForClearIntersection;

    /// <summary>Inside an intersection: ignored by the waiting rule and always open to arrivals.</summary>
    public bool DontWaitForThisLane;

    public List<JointLaneData> JointLanes = new();

    /// <summary>
    /// For lanes of an intersection, when the network builder has measured them: the other lanes
    /// of the same intersection whose vehicles could touch this lane's. A lane that has them is
    /// entered when none of them is in use, in place of the coarser waiting flags above.
    /// </summary>
    public TrafficLaneData[]? CrossingLanes;

    /// <summary>
    /// For lanes of an intersection: the lanes leading into it whose last stopping distance (where
    /// a vehicle waits at its stop line) this lane passes so close that vehicles could touch. The
    /// lane is entered only while no vehicle stands there.
    /// </summary>
    public TrafficLaneData[]? CrossingStopLines;

    /// <summary>
    /// For lanes leading into an intersection: the intersection's lanes that pass close to this
    /// lane's stop line; while one of them is in use, vehicles hold back before the last stopping
    /// distance.
    /// </summary>
    public TrafficLaneData[]? PathsOverStopLine;

    /// <summary>
    /// For lanes of an intersection whose rules come from a road network file: the crossing paths
    /// this one may have to give way to, and the lanes leading into them (same order). While
    /// <see cref="GiveWay"/> is on, the path is entered only when none of them that has right of
    /// way now (not stopped by a light, not giving way itself) is in use or has a vehicle coming
    /// up to its stop line.
    /// </summary>
    public TrafficLaneData[]? GiveWayTo;

    public TrafficLaneData[]? GiveWayFeeds;

    /// <summary>Run-time: whether the path gives way now (a minor road, or a green that must yield).</summary>
    public bool GiveWay;

    /// <summary>Run-time: a traffic light shows this path red or yellow; no vehicle enters it.</summary>
    public bool SignalStop;

    /// <summary>
    /// For lanes leading into an intersection: lanes beside this one whose paths and this lane's
    /// each pass the other's stop line, so that vehicles standing at both would wait for each
    /// other for ever; a vehicle holds back before its stop line while one stands at a partner's.
    /// </summary>
    public TrafficLaneData[]? StopLinePartners;

    /// <summary>
    /// Run-time: the lane's length as its geometry first gave it, kept here so that the movement
    /// step reads it without visiting the geometry component. Lanes are edited only by the
    /// level-editing tools, never during play.
    /// </summary>
    public float Length;

    /// <summary>Run-time: the lane's place in its road's list of lanes.</summary>
    internal int IndexInRoad;

    /// <summary>Run-time: number of vehicles on the lane, always the length of <see cref="ActiveAIVehicles"/>.</summary>
    public int TotalActiveAIVehicles;

    /// <summary>Run-time: never raised; the despawn routine sets it to 0.</summary>
    public int TotalInactiveAIVehicles;

    /// <summary>
    /// Run-time: the vehicles on this lane, front to back (by falling progress), which is the order
    /// in which they joined it; a vehicle's leader is the record before it.
    /// </summary>
    public List<AIVehicleLaneData> ActiveAIVehicles = new();
}

/// <summary>A junction from the end of one lane to the start of another.</summary>
public struct JointLaneData
{
    public int RoadID;
    public int LaneID;

    public JointLaneData(int roadId, int laneId)
    {
        RoadID = roadId;
        LaneID = laneId;
    }
}

/// <summary>A vehicle's place on a lane: one per live vehicle, on the lane it is on.</summary>
public sealed class AIVehicleLaneData
{
    public int VehicleID;

    /// <summary>Progress along the lane, 0 at the start, 1 at the end.</summary>
    public float VehicleProgress;

    /// <summary>Speed factor: the vehicle advances VehicleSpeed × 15 units a second.</summary>
    public float VehicleSpeed;

    /// <summary>Level of detail 0 (nearest) to 3 (far); 4 until first classified.</summary>
    public int CalculationMode;

    public float TimeUntilNextProgressCheck;
    public float TimeUntilNextDistanceCheck;
    public float TimeUntilHornCanBeUsedAgain;
    public TrafficLaneManager.BlockageType LastBlockageReason = TrafficLaneManager.BlockageType.None;

    /// <summary>Seconds spent at the lane's end waiting for the next lanes.</summary>
    public float TimeWaitingAtLaneEnd;

    /// <summary>
    /// At a lane's end, refused by the intersection ahead for what is in it: the intersection's
    /// <see cref="TrafficRoadData.Version"/> at the refusal. The vehicle tests again only once that
    /// changes; -1 while it tests at every step.
    /// </summary>
    internal int WaitForVersion = -1;

    /// <summary>Number of the last pass that moved this record, so that one pass never moves it twice.</summary>
    internal int MovedInPass;

    /// <summary>
    /// The traffic's movement clock when this record last moved (-1 before its first move): a far
    /// vehicle on a road walked only in some passes makes up the passes it sat out.
    /// </summary>
    internal double MovedAt = -1.0;

    public AIVehicleLaneData(int InVehicleID, float InVehicleProgress, float InSpeed, int InCalculationMode)
    {
        VehicleID = InVehicleID;
        VehicleProgress = InVehicleProgress;
        VehicleSpeed = InSpeed;
        CalculationMode = InCalculationMode;
    }

    /// <summary>Makes this record what a freshly made one would be (timers 0, reason None).</summary>
    internal void Restart(float progress)
    {
        VehicleProgress = progress;
        TimeUntilNextProgressCheck = 0f;
        TimeUntilNextDistanceCheck = 0f;
        TimeUntilHornCanBeUsedAgain = 0f;
        TimeWaitingAtLaneEnd = 0f;
        WaitForVersion = -1;
        LastBlockageReason = TrafficLaneManager.BlockageType.None;
    }
}

/// <summary>One live traffic vehicle (or a template entry, of which only the object is used).</summary>
public sealed class VehicleTrafficData
{
    public SceneObject? VehicleObj;

    public VehicleTrafficData(SceneObject? InObj, List<Transform>? InWheels, AudioSource? InHornAudio, RigidBody? InRigidbody, AICarHandler? InCarHandler)
    {
        VehicleObj = InObj;
        Wheels = InWheels ?? new List<Transform>();
        HornAudio = InHornAudio;
        VehicleRigidbody = InRigidbody;
        CarHandler = InCarHandler;
        IsOnRoad = true;
    }

    /// <summary>A template entry: only the object is used.</summary>
    public VehicleTrafficData(SceneObject template)
        : this(template, null, null, null, null)
    {
    }

    public RigidBody? VehicleRigidbody { get; set; }

    /// <summary>
    /// Which of the manager's templates the vehicle is a copy of (-1 for a template entry); a
    /// vehicle that hands its object back while far takes one of the same template when it returns.
    /// </summary>
    public int TemplateIndex { get; set; } = -1;

    public List<Transform> Wheels { get; set; }

    public AudioSource? HornAudio { get; set; }

    /// <summary>Copy of the lane record's speed factor, refreshed at each movement step.</summary>
    public float Speed { get; set; }

    /// <summary>Declared chance value; nothing of the traffic reads it.</summary>
    public float FleeWhenHitChance;

    public float TimeSinceLastValidRaycast { get; set; }

    public Vector3 RaycastUpVector { get; set; }

    public float LastYPoint { get; set; }

    public float RaycastYPoint { get; set; }

    public float LastYBezierPos { get; set; }

    /// <summary>Where the vehicle should stand now: its lane position at the road height.</summary>
    public Vector3 LastTargetPosition { get; set; }

    public Vector3 LaneChangePositionOffset { get; set; }

    public AICarHandler? CarHandler { get; set; }

    /// <summary>True while the manager moves the vehicle along its lane.</summary>
    public bool IsOnRoad { get; set; }

    public bool IsChangingLane { get; set; }

    public bool IsAllowedOffRoadMovement { get; set; }
}

/// <summary>One pooled impact effect.</summary>
public sealed class SparkData
{
    public SceneObject Obj;
    public ParticleSystem? Particle;

    /// <summary>Keeps the object and its effect, stopped (with its child effects) until played, with room for its particles.</summary>
    public SparkData(SceneObject InObj)
    {
        Obj = InObj;
        Particle = InObj.Get<ParticleSystem>();
        Particle?.Stop(true);
        Particle?.Prepare(true);
    }
}
