using System.Numerics;
using MotoPatrol.Engine;

namespace MotoPatrol.Game;

/// <summary>
/// The one controller of the city traffic: it holds the lane network, spawns vehicles from the
/// vehicle templates onto random lanes, keeps the monitored transforms (the player) the traffic
/// reacts to, answers the lane occupancy questions, closes roads, lends pooled sparks and hit
/// effects to the vehicles' handlers and removes all traffic over several frames. The frame and
/// physics-step work (movement, levels of detail, road alignment and placement) is in the partial
/// files beside this one.
/// </summary>
public sealed partial class TrafficLaneManager : Component
{
    /// <summary>Speed factor 1 in world units per second.</summary>
    public const float SpeedScale = 15f;

    /// <summary>How many pooled sparks there are.</summary>
    public const int SparkPoolSize = 5;

    /// <summary>No vehicle is spawned on a lane whose start lies closer than this to a monitored transform.</summary>
    public const float SpawnClearance = 100f;

    public enum ActionWhenHit
    {
        NothingIgnoreCollisions = 0,
        StopBecomePhysical = 1,
        SmartAIDynamicallyRejoin = 2,
    }

    public enum ActionWhenFar
    {
        MoveInactiveUnderground = 0,
        DisableGameObject = 1,
    }

    public enum UpdateModes
    {
        PerFrame = 0,
        PerPhysicsStep = 1,
    }

    public enum BlockageType
    {
        Player = 0,
        AI = 1,
        PlayerSiren = 2,
        None = 3,
    }

    /// <summary>The manager in use in the loaded scene.</summary>
    public static TrafficLaneManager? Instance;

    /// <summary>
    /// The lists of vehicles' routes back to their lanes, handed back when a route is published,
    /// for the next vehicle's: <see cref="RoutesReady"/> are made with the manager, for as many
    /// vehicles working out their routes at once in the first pile-up of a ride.
    /// </summary>
    internal Stack<AICarHandler.RouteScratch> RouteScratches { get; } = MakeRouteScratches();

    public const int RoutesReady = 16;

    private static Stack<AICarHandler.RouteScratch> MakeRouteScratches()
    {
        var scratches = new Stack<AICarHandler.RouteScratch>(RoutesReady * 2);
        for (int i = 0; i < RoutesReady; i++)
        {
            scratches.Push(new AICarHandler.RouteScratch());
        }

        return scratches;
    }

    /// <summary>
    /// Drives back to the lane shared by all vehicles, each run by a routine of the manager's that
    /// rests between drives: a vehicle knocked again while both of its own drives are still busy
    /// (in a pile-up a vehicle is often hit three times or more while it works out its way back)
    /// takes one, and the knock makes no routine. <see cref="SharedDrivesReady"/> are made at the
    /// manager's first frame.
    /// </summary>
    internal Stack<AICarHandler.RouteJob> SharedDrives { get; } = new(SharedDrivesReady);

    public const int SharedDrivesReady = 16;

    /// <summary>A shared drive waiting for a vehicle, or null when all are busy.</summary>
    internal AICarHandler.RouteJob? TakeSharedDrive() => SharedDrives.TryPop(out AICarHandler.RouteJob? job) ? job : null;

    private void MakeSharedDrives()
    {
        for (int i = SharedDrives.Count; i < SharedDrivesReady; i++)
        {
            SharedDrives.Push(AICarHandler.MakeSharedDrive(this, SharedDrives));
        }
    }

    // ---- Behaviour ----
    public ActionWhenHit TrafficActionWhenHit = ActionWhenHit.NothingIgnoreCollisions;
    public ActionWhenFar TrafficActionWhenFar = ActionWhenFar.MoveInactiveUnderground;
    public UpdateModes UpdateMovementOn = UpdateModes.PerFrame;
    public UpdateModes UpdateCalculationsOn = UpdateModes.PerFrame;
    public float DistanceBetweenVehicles = 10f;
    public float AveragePlayerMass = 1000f;
    public bool StopForOffRoadCars = true;

    // ---- Performance ----
    public bool ShortRoadOptimization;

    /// <summary>
    /// Far vehicles (mode 3) move in one movement pass of this many, each time by the time of the
    /// passes they sat out; 1 moves them at every pass. Nobody sees them, and at 4 their steps (a
    /// metre or so) stay far below the stopping distance, while a city of tens of thousands of
    /// vehicles costs about half. 0 chooses by the traffic: 1 up to <see cref="SlicedTrafficFrom"/>
    /// vehicles (every traffic setting a player can choose), 4 from there on.
    /// </summary>
    public int FarVehicleSlices;

    /// <summary>The number of vehicles from which far vehicles move in one pass of four when <see cref="FarVehicleSlices"/> is 0.</summary>
    public const int SlicedTrafficFrom = 1000;

    /// <summary>The slicing in effect: <see cref="FarVehicleSlices"/>, or the one the traffic calls for when that is 0.</summary>
    public int FarVehicleSlicing => FarVehicleSlices > 0 ? FarVehicleSlices : TotalAIVehicles > SlicedTrafficFrom ? 4 : 1;
    public bool OnlyRaycastWhenActivated;
    public bool NeverRaycast;

    // ---- Debugging ----
    public bool EditorDebugMode;

    public int MapCount { get; private set; }

    // ---- Maps and vehicles ----
    public List<MapTrafficData> TrafficData = new();
    public List<VehicleTrafficData> CarTemplates = new();

    [NotCopied]
    public List<VehicleTrafficData> CarObjects = new();

    public int TotalAIVehicles { get; private set; }

    // ---- Layers ----
    public int RoadLayer;
    public int PlayerLayer;
    public int AILayer;
    public int ObstacleLayer;

    // ---- Sounds, particles, materials ----
    public SceneObject? HitParticle;
    public AudioSource? HitSource;
    public AudioClip? BigHitSound;
    public AudioClip? SmallHitSound;
    public Material? BurntMaterial;
    public SceneObject? SmokeParticlesTemplate;
    public SceneObject? FireParticlesTemplate;
    public SceneObject? ExplosionParticlesTemplate;

    [NotCopied]
    public List<SparkData> SparkPool = new();

    public int SparkID;

    /// <summary>The machine's graphics tier, 0 the lowest.</summary>
    public int CachedGraphicsTier = 1;

    public Vector3 DespawnCarPosition = new(0f, -10000f, 0f);

    /// <summary>Half-width beside a lane in which a monitored transform holds up the traffic.</summary>
    public float LaneWidth = 2f;

    public int CachedActiveMap = -1;
    public MapTrafficData? ActiveMapTrafficData;

    [NotCopied]
    public List<Transform> TrafficMonitoredTransforms = new();

    public int CachedTrafficMonitoredTransformCount;
    public int RaycastCounterFrame;
    public int FrameCounter;
    public int CalcMode3Count;
    public int CalcMode2Count;
    public int CalcMode1Count;
    public int CalcMode0Count;
    public int RaycastsThisFrame;
    public int MaxRaycastsPerFrame;

    /// <summary>True while the despawn routine is under way; spawning waits for it.</summary>
    public bool IsDespawning { get; private set; }

    protected override void OnCreated()
    {
        // One manager per scene: the newest one is the scene's, whatever an engine before it left behind.
        Instance = this;

        CachedGraphicsTier = Engine.HasServices ? Engine.App.GraphicsTier : 1;
        CreateSparkPool();
    }

    // The effects' templates may be handed over after the manager is made, up to its first frame.
    protected override void OnStarted()
    {
        MakeSpareEffects();
        MakeSharedDrives();
    }

    protected override void OnDestroyed()
    {
        if (Instance == this)
        {
            Instance = null;
        }
    }

    private void CreateSparkPool()
    {
        if (HitParticle is null)
        {
            return;
        }

        for (int i = 0; i < SparkPoolSize; i++)
        {
            SceneObject spark = Engine.CreateFromTemplate(HitParticle, Vector3.Zero, Quaternion.Identity);
            spark.SetActive(true);
            SparkPool.Add(new SparkData(spark));
        }
    }

    /// <summary>Plays the next pooled spark at a point; the sixth impact reuses the first spark.</summary>
    public void ActivateSparkAt(Vector3 InPos)
    {
        if (SparkPool.Count == 0)
        {
            return;
        }

        SparkData spark = SparkPool[SparkID];
        spark.Obj.Transform.Position = InPos;
        spark.Particle?.Play(true);
        SparkID = (SparkID + 1) % SparkPool.Count;
    }

    // ---- Maps and roads ----

    public void SetActiveMap(int MapID)
    {
        if (ActiveMapTrafficData != TrafficData[MapID])
        {
            // The traffic is switched on again after every mission: the share is the map's own.
            _busiestRoadShare = -1f;
        }

        CachedActiveMap = MapID;
        ActiveMapTrafficData = TrafficData[MapID];
        ResetAllClosedRoads();
        // Room for as many vehicles as each lane can hold, and no more (a city has hundreds of
        // thousands of lanes), so that lists never grow while the traffic runs. The lists are made
        // here in the order the traffic pass walks the roads, which keeps the walk close in memory.
        foreach (TrafficRoadData road in ActiveMapTrafficData.RoadData)
        {
            foreach (TrafficLaneData lane in road.Lanes)
            {
                List<AIVehicleLaneData> list = lane.ActiveAIVehicles;
                int room = Math.Max(list.Count, (int)(LengthOf(lane) / FloatMath.Max(DistanceBetweenVehicles, 1f)) + 2);
                if (list.Capacity != room)
                {
                    list.Capacity = room;
                }
            }
        }

        if (_nearRoads.Length < ActiveMapTrafficData.RoadData.Count)
        {
            Array.Resize(ref _nearRoads, ActiveMapTrafficData.RoadData.Count);
        }

        _roadVehicles = new int[ActiveMapTrafficData.RoadData.Count];
        _roadNear = new int[_roadVehicles.Length];
        _occupiedLanes = new ulong[_roadVehicles.Length];
        for (int r = 0; r < _roadVehicles.Length; r++)
        {
            TrafficRoadData road = ActiveMapTrafficData.RoadData[r];
            _roadVehicles[r] = road.VehicleCount;
            _roadNear[r] = road.NearCount;
            for (int l = 0; l < road.Lanes.Count; l++)
            {
                road.Lanes[l].IndexInRoad = l;
                MarkOccupied(road.Lanes[l]);
            }
        }
    }

    public void ResetAllClosedRoads()
    {
        if (ActiveMapTrafficData is null)
        {
            return;
        }

        foreach (TrafficRoadData road in ActiveMapTrafficData.RoadData)
        {
            road.RoadClosed = false;
            road.Version++;
        }
    }

    public void CloseRoad(int RoadID)
    {
        TrafficRoadData road = ActiveMapTrafficData!.RoadData[RoadID];
        road.RoadClosed = true;
        road.Version++;
    }

    public void CloseIntersection(int IntersectionID)
    {
        foreach (TrafficRoadData road in ActiveMapTrafficData!.RoadData)
        {
            if (road.IntersectionID == IntersectionID)
            {
                road.RoadClosed = true;
                road.Version++;
            }
        }
    }

    // ---- Monitored transforms ----

    public void ClearMonitoredTransforms()
    {
        foreach (Transform t in TrafficMonitoredTransforms)
        {
            Engine.Physics.RemoveSolidsFocus(t);
        }

        TrafficMonitoredTransforms.Clear();
        CachedTrafficMonitoredTransformCount = 0;
    }

    public void AddMonitoredTransform(Transform InTransform)
    {
        TrafficMonitoredTransforms.Add(InTransform);
        CachedTrafficMonitoredTransformCount++;
        // The walls around a monitored transform stay solid, for the traffic's bodies near it.
        Engine.Physics.AddSolidsFocus(InTransform);
    }

    public void RemoveMonitoredTransform(Transform InTransform)
    {
        int removed = TrafficMonitoredTransforms.RemoveAll(t => t == InTransform);
        CachedTrafficMonitoredTransformCount -= removed;
        if (removed > 0)
        {
            Engine.Physics.RemoveSolidsFocus(InTransform);
        }
    }

    // ---- Look-ups ----

    public List<VehicleTrafficData> GetCarData() => CarObjects;

    public TrafficLaneData GetLane(JointLaneData LaneData) => ActiveMapTrafficData!.RoadData[LaneData.RoadID].Lanes[LaneData.LaneID];

    public static Vector2 GetVector2NoY(Vector3 Input) => new(Input.X, Input.Z);

    public static Vector3 GetVector3CustomY(Vector2 Input, float CustomY) => new(Input.X, CustomY, Input.Y);

    /// <summary>Length of a lane as the traffic uses it.</summary>
    private static float LengthOf(TrafficLaneData lane) => lane.Length > 0f ? lane.Length : lane.Length = lane.Bezier.GetLength(10, false);
}
