using System.Numerics;
using MotoPatrol.Engine;
using static MotoPatrol.Game.SceneKit;

namespace MotoPatrol.Game;

/// <summary>
/// The fifteen mission templates, numbers 0 to 14, placed on the city's roads, with their
/// descriptions and the three circuits chase targets drive. Each template is an inactive root
/// with four children: 0 the objectives, 1 what appears when a chase starts, 2 markers, 3 what
/// appears when a pick point is reached.
/// </summary>
/// <remarks>
/// Components by template: checkpoint courses with a countdown (0, 5, 8, 11, 12: Timer,
/// Handle_checkPoint, checkPoint_course); courses that end at an end point (13, 14: the same and
/// ActivateTrigger as the end object); keep-close chases (1, 9: CarController, WaypointRoute,
/// CollisionDetections, HealthDown, Timer, ActivateTrigger end point at the route's end); health
/// chases on the circuits (2, 6, 10: CarController, WaypointRoute, HealthDowns, Timer); a race
/// to an end point (3: Timer, ActivateTrigger); a pick-up and delivery (4: Timer, ActivateTrigger
/// pick point and end point); a carrier to catch (7: Waypoints, Timer, ActivateTrigger).
/// </remarks>
public static class MissionTemplates
{
    public const int Count = 15;

    /// <summary>Seconds on the countdown of a checkpoint course.</summary>
    public const int CourseSeconds = 180;

    private static readonly Material CheckpointGlow = Glow(new Color(1f, 0.8f, 0.15f), 1f);
    private static readonly Material EndGlow = Glow(new Color(0.2f, 1f, 0.45f), 1f);
    private static readonly Material PickGlow = Glow(new Color(0.3f, 0.7f, 1f), 1f);
    private static readonly Material TargetPaint = Lit("#1C1C1C");
    private static readonly Material TargetStripe = Glow(new Color(0.95f, 0.15f, 0.1f), 0.6f);
    private static readonly Material CarrierPaint = Lit("#4F6D7A");
    private static readonly Material CratePaint = Lit("#9C7A44");

    public static readonly string[] Descriptions =
    {
        "Coins have spilled all over the avenue. Ride through all 15 before the clock runs out.",
        "A stolen van is parked nearby. Ride up to it, then stay within 150 m until it stops.",
        "A getaway car is circling the west blocks. Catch it and stay close until its engine gives up.",
        "Backup is needed at the east corner. Get there before the countdown ends.",
        "Pick up the witness, then bring them to the station in time.",
        "Collect the 15 stars marked along the north streets against the clock.",
        "A smuggler is running laps in the south-west. Stay on its tail and wear it down.",
        "An evidence truck is wandering the plaza. Catch up with it before time runs out.",
        "Check all 15 control points on the patrol route before the clock runs out.",
        "A speeding car waits at the lights. Follow it without falling 150 m behind.",
        "A robber is racing round the east blocks. Chase it down and keep close.",
        "Run the long patrol: 15 control points across the city, against the clock.",
        "Collect 15 shields for the riot squad before the countdown ends.",
        "Gather 15 health kits, then deliver them to the medic point.",
        "Pick up 15 stars, then finish at the marked square.",
    };

    /// <summary>Lines the mission-complete panel chooses from.</summary>
    public static readonly string[] CompletionLines =
    {
        "Nice riding, officer!",
        "The streets are safer tonight.",
        "Textbook police work.",
        "The chief is impressed.",
        "Clean and quick. Well done!",
        "That is how patrol is done.",
        "Mission accomplished!",
        "The city owes you one.",
        "Smooth moves, sharp eyes.",
        "Another case closed.",
        "Right on time, officer.",
        "Top marks from headquarters.",
        "You made it look easy.",
        "Great job out there!",
        "Back to the beat, hero.",
        "Dispatch says: outstanding.",
    };

    private static float Half => CityPlan.LaneWidth * 0.5f;

    /// <summary>Builds the circuits and the templates and hands them to the controller.</summary>
    public static void Build(GameEngine engine, GameManager gm, CityPlan plan)
    {
        SceneObject circuits = engine.CreateObject("waypointCircuits");
        gm.waypointCircuits = new WaypointCircuit?[]
        {
            Circuit(engine, circuits.Transform, "Circuit west", plan, (0, 1), (2, 1), (2, 4), (0, 4)),
            Circuit(engine, circuits.Transform, "Circuit south-west", plan, (1, 0), (3, 0), (3, 2), (1, 2)),
            Circuit(engine, circuits.Transform, "Circuit east", plan, (4, 1), (6, 1), (6, 4), (4, 4)),
        };

        var templates = new SceneObject[Count];
        templates[0] = Course(engine, plan, 0, false, (3, 4), (3, 5), (5, 5), (5, 4), (4, 4), (4, 3));
        templates[1] = KeepClose(engine, plan, 1, (2, 3), (2, 5), (5, 5), (5, 2));
        templates[2] = HealthChase(engine, gm, 2, 0, 240);
        templates[3] = EndPointRace(engine, 3, plan.GridPoint(6, 1), 100);
        templates[4] = PickAndDeliver(engine, 4, plan.GridPoint(1, 5), plan.GridPoint(5, 1), 200);
        templates[5] = Course(engine, plan, 5, false, (1, 5), (2, 5), (3, 5), (4, 5), (5, 5), (6, 5));
        templates[6] = HealthChase(engine, gm, 6, 1, 240);
        templates[7] = CarrierCatch(engine, 7, CrossingSpots(plan.GridPoint(3, 2)), 150);
        templates[8] = Course(engine, plan, 8, false, (2, 2), (2, 4), (4, 4), (4, 2), (3, 2));
        templates[9] = KeepClose(engine, plan, 9, (4, 2), (4, 0), (1, 0), (1, 3));
        templates[10] = HealthChase(engine, gm, 10, 2, 240);
        templates[11] = Course(engine, plan, 11, false, (0, 0), (0, 2), (2, 2), (2, 0), (5, 0));
        templates[12] = Course(engine, plan, 12, false, (6, 5), (6, 3), (4, 3), (4, 1), (3, 1), (3, 0));
        templates[13] = Course(engine, plan, 13, true, (1, 1), (1, 3), (3, 3), (3, 2), (1, 2), (0, 2));
        templates[14] = Course(engine, plan, 14, true, (5, 3), (5, 0), (4, 0), (4, 2), (6, 2));

        gm.mission_Prefabs = templates.ToList();
        gm.Mission_description_string = Descriptions.ToList();
        gm.mission_Prefabs2 = templates.ToList();
        gm.Mission_description_string2 = Descriptions.ToList();
        gm.timerString = CompletionLines;
    }

    // ---- Route geometry ----

    /// <summary>Points in the right-hand inner lane through a list of intersections, one at each corner.</summary>
    public static Vector3[] LanePath(CityPlan plan, bool loop, params (int I, int J)[] corners)
    {
        var points = new List<Vector3>();
        int n = corners.Length;
        for (int k = 0; k < n; k++)
        {
            Vector3 here = plan.GridPoint(corners[k].I, corners[k].J);
            Vector3 rightIn = Vector3.Zero;
            Vector3 rightOut = Vector3.Zero;
            if (k > 0 || loop)
            {
                rightIn = RightOf(plan.GridPoint(corners[(k - 1 + n) % n].I, corners[(k - 1 + n) % n].J), here);
            }

            if (k < n - 1 || loop)
            {
                rightOut = RightOf(here, plan.GridPoint(corners[(k + 1) % n].I, corners[(k + 1) % n].J));
            }

            Vector3 offset = rightIn + rightOut;
            if (rightIn != Vector3.Zero && rightOut != Vector3.Zero && Vector3.Dot(rightIn, rightOut) > 0.5f)
            {
                offset = rightIn; // straight on: one lane offset, not two
            }

            points.Add(here + offset * Half + new Vector3(0f, 0.45f, 0f));
        }

        return points.ToArray();
    }

    private static Vector3 RightOf(Vector3 from, Vector3 to)
    {
        Vector3 d = Vector3.Normalize(new Vector3(to.X - from.X, 0f, to.Z - from.Z));
        return new Vector3(d.Z, 0f, -d.X);
    }

    /// <summary>Points every 25 m along the roads between successive intersections (not at the intersections).</summary>
    private static List<(Vector3 At, Vector3 Along)> MidBlockPoints(CityPlan plan, (int I, int J)[] corners)
    {
        var list = new List<(Vector3, Vector3)>();
        for (int k = 0; k + 1 < corners.Length; k++)
        {
            Vector3 a = plan.GridPoint(corners[k].I, corners[k].J);
            Vector3 b = plan.GridPoint(corners[k + 1].I, corners[k + 1].J);
            Vector3 along = Vector3.Normalize(b - a);
            int blocks = (int)FloatMath.Round(Vector3.Distance(a, b) / plan.BlockPitch);
            for (int block = 0; block < blocks; block++)
            {
                for (int q = 1; q <= 3; q++)
                {
                    list.Add((a + along * (block * plan.BlockPitch + q * plan.BlockPitch / 4f), along));
                }
            }
        }

        return list;
    }

    private static WaypointCircuit Circuit(GameEngine engine, Transform parent, string name, CityPlan plan, params (int, int)[] corners) =>
        Circuit(engine, parent, name, LanePath(plan, true, corners));

    /// <summary>A closed route chase targets drive round.</summary>
    internal static WaypointCircuit Circuit(GameEngine engine, Transform parent, string name, Vector3[] points)
    {
        SceneObject o = engine.CreateObject(name, parent);
        var circuit = o.Add<WaypointCircuit>();
        circuit.points = points;
        circuit.loop = true;
        return circuit;
    }

    // ---- Template skeleton ----

    internal static (SceneObject Root, Transform Objectives, Transform OnChase, Transform Markers, Transform OnPick) Skeleton(GameEngine engine, int number)
    {
        SceneObject root = engine.CreateObject("Mission " + number);
        root.SetActive(false);
        SceneObject objectives = engine.CreateObject("Objectives", root.Transform);
        SceneObject onChase = engine.CreateObject("On chase", root.Transform);
        onChase.SetActive(false);
        SceneObject markers = engine.CreateObject("Markers", root.Transform);
        SceneObject onPick = engine.CreateObject("On pick", root.Transform);
        onPick.SetActive(false);
        return (root, objectives.Transform, onChase.Transform, markers.Transform, onPick.Transform);
    }

    internal static Timer Countdown(GameEngine engine, Transform parent, int seconds)
    {
        var timer = engine.CreateObject("Countdown", parent).Add<Timer>();
        timer.CountDown = seconds;
        return timer;
    }

    /// <summary>A zone the player rides into: a glowing column with a trigger.</summary>
    private static ActivateTrigger Zone(GameEngine engine, Transform parent, string name, Vector3 at, Material glow, bool endPoint, int order)
    {
        SceneObject o = ColliderBox(engine, name, parent, at + new Vector3(0f, 2f, 0f), new Vector3(12f, 6f, 12f), Layers.Triggers, trigger: true);
        Shape(engine, name + " column", o.Transform, PrimitiveKind.Cylinder, new Vector3(0f, 2f, 0f), new Vector3(4f, 12f, 4f), glow, Layers.Effects);
        Shape(engine, name + " pad", o.Transform, PrimitiveKind.Cylinder, new Vector3(0f, -1.9f, 0f), new Vector3(11f, 0.1f, 11f), glow, Layers.Effects);
        var zone = o.Add<ActivateTrigger>();
        zone.EndPoint = endPoint;
        zone.PickPoint = !endPoint;
        o.Add<NavigationTarget>().order = order;
        if (endPoint)
        {
            SceneObject effect = Shape(engine, name + " effect", o.Transform, PrimitiveKind.Sphere, new Vector3(0f, 9f, 0f), new Vector3(5f, 5f, 5f), glow, Layers.Effects);
            effect.SetActive(false);
            zone.particleEfect = effect;
        }

        return zone;
    }

    // ---- Checkpoint courses (0, 5, 8, 11, 12, 13, 14) ----

    private static SceneObject Course(GameEngine engine, CityPlan plan, int number, bool endsAtEndPoint, params (int I, int J)[] corners)
    {
        List<(Vector3 At, Vector3 Along)> spots = MidBlockPoints(plan, corners);
        if (spots.Count < Handle_checkPoint.ToWin + (endsAtEndPoint ? 1 : 0))
        {
            throw new InvalidOperationException($"The course of mission {number} has room for only {spots.Count} checkpoints.");
        }

        return Course(engine, number, endsAtEndPoint, spots, CityPlan.RoadWidth, CourseSeconds);
    }

    /// <summary>
    /// A checkpoint course: a gate <paramref name="gateWidth"/> wide at each of the first 15 spots,
    /// facing along the way; a course that ends at an end point has it at the last spot.
    /// </summary>
    internal static SceneObject Course(GameEngine engine, int number, bool endsAtEndPoint, IReadOnlyList<(Vector3 At, Vector3 Along)> spots, float gateWidth, int seconds)
    {
        var (root, objectives, _, markers, _) = Skeleton(engine, number);
        Countdown(engine, objectives, seconds);
        SceneObject courseObject = engine.CreateObject("Course", objectives);
        var course = courseObject.Add<Handle_checkPoint>();
        var checkpoints = new SceneObject[Handle_checkPoint.ToWin];
        for (int k = 0; k < checkpoints.Length; k++)
        {
            (Vector3 at, Vector3 along) = spots[k];
            Quaternion facing = Angles.LookRotation(along, WorldAxes.Up);
            SceneObject cp = ColliderBox(engine, "Checkpoint " + (k + 1), markers, at + new Vector3(0f, 2f, 0f), new Vector3(gateWidth, 6f, 3f), Layers.Triggers, trigger: true);
            cp.Transform.LocalRotation = facing;
            float side = gateWidth / 2f;
            Shape(engine, "Post left", cp.Transform, PrimitiveKind.Box, new Vector3(-side, 1f, 0f), new Vector3(0.5f, 6f, 0.5f), CheckpointGlow, Layers.Effects);
            Shape(engine, "Post right", cp.Transform, PrimitiveKind.Box, new Vector3(side, 1f, 0f), new Vector3(0.5f, 6f, 0.5f), CheckpointGlow, Layers.Effects);
            Shape(engine, "Bar", cp.Transform, PrimitiveKind.Box, new Vector3(0f, 4f, 0f), new Vector3(gateWidth, 0.4f, 0.4f), CheckpointGlow, Layers.Effects);
            Shape(engine, "Token", cp.Transform, PrimitiveKind.Sphere, new Vector3(0f, 0.2f, 0f), new Vector3(1.4f, 1.4f, 1.4f), CheckpointGlow, Layers.Effects);
            cp.Add<checkPoint_course>().hc = course;
            cp.Add<NavigationTarget>();
            checkpoints[k] = cp;
        }

        course.CheckPoints = checkpoints;
        if (endsAtEndPoint)
        {
            ActivateTrigger end = Zone(engine, objectives, "End point", spots[^1].At - new Vector3(0f, 0.8f, 0f), EndGlow, true, 1);
            end.Object.SetActive(false);
            course.endPointMission14 = end.Object;
        }

        return root;
    }

    // ---- Chases ----

    private static SceneObject TargetCar(GameEngine engine, Transform parent, string name, Vector3 at, Vector3 facing, float startTrigger)
    {
        SceneObject car = engine.CreateObject(name, parent);
        car.Layer = Layers.Vehicles;
        car.Transform.Position = at;
        car.Transform.Rotation = Angles.LookRotation(facing, WorldAxes.Up);
        var body = car.Add<RigidBody>();
        body.IsKinematic = true;
        body.UseGravity = false;
        body.Interpolate = true;
        var zone = car.Add<BoxCollider>();
        zone.IsTrigger = true;
        zone.Size = new Vector3(startTrigger, 6f, startTrigger);
        SolidBox(engine, "Target body", car.Transform, new Vector3(0f, 0.2f, 0f), new Vector3(2f, 1.2f, 4.4f), TargetPaint, Layers.Vehicles);
        Shape(engine, "Target cabin", car.Transform, PrimitiveKind.Box, new Vector3(0f, 1.1f, -0.3f), new Vector3(1.8f, 0.7f, 2.2f), TargetPaint, Layers.Vehicles);
        Shape(engine, "Target stripe", car.Transform, PrimitiveKind.Box, new Vector3(0f, 1.5f, -0.3f), new Vector3(1.9f, 0.12f, 0.5f), TargetStripe, Layers.Vehicles);
        car.Add<NavigationTarget>();
        return car;
    }

    /// <summary>A keep-close chase: reach the parked car, follow it to the end of its route, never 150 m behind.</summary>
    private static SceneObject KeepClose(GameEngine engine, CityPlan plan, int number, params (int I, int J)[] corners)
    {
        Vector3[] route = LanePath(plan, false, corners);
        // The route starts a little into the first road so the car is parked mid-block.
        route[0] += Vector3.Normalize(route[1] - route[0]) * 30f;
        return KeepClose(engine, number, route, 240);
    }

    /// <summary>A keep-close chase on an open route: the car is parked at its first point and stops at its last.</summary>
    internal static SceneObject KeepClose(GameEngine engine, int number, Vector3[] route, int seconds)
    {
        var (root, objectives, onChase, markers, _) = Skeleton(engine, number);
        Countdown(engine, objectives, seconds);
        Vector3 start = route[0];
        SceneObject car = TargetCar(engine, objectives, "Target car", start, route[1] - route[0], 14f);
        var path = engine.CreateObject("Target route", markers).Add<WaypointCircuit>();
        path.points = route;
        path.loop = false;
        car.Add<WaypointRoute>().circuit = path;
        car.Get<WaypointRoute>()!.target = 1;
        car.Add<CarController>();
        car.Add<CollisionDetections>();
        var keep = car.Add<HealthDown>();
        // The rule comes alive with the chase: a later keep-close mission must not measure from afar.
        keep.Enabled = false;
        engine.CreateObject("Keep close switch", onChase).Add<ComponentSwitch>().target = keep;
        ColliderBox(engine, "Route end", markers, route[^1] + new Vector3(0f, 1.2f, 0f), new Vector3(4f, 4f, 4f), Layers.Triggers, trigger: true, tag: CollisionDetections.RouteEndTag);
        Zone(engine, onChase, "End point", route[^1] - new Vector3(0f, 0.8f, 0f), EndGlow, true, 1);
        return root;
    }

    /// <summary>A health chase on one of the circuits, against a countdown.</summary>
    internal static SceneObject HealthChase(GameEngine engine, GameManager gm, int number, int circuit, int seconds)
    {
        var (root, objectives, _, _, _) = Skeleton(engine, number);
        WaypointCircuit route = gm.waypointCircuits[circuit]!;
        Vector3 start = (route.points[0] + route.points[1]) / 2f;
        SceneObject car = TargetCar(engine, objectives, "Target car", start, route.points[1] - route.points[0], 8f);
        var follower = car.Add<WaypointRoute>();
        follower.circuit = route;
        follower.target = 1;
        car.Add<CarController>();
        car.Add<HealthDowns>();
        Countdown(engine, objectives, seconds);
        return root;
    }

    // ---- End points, pick points, carrier ----

    internal static SceneObject EndPointRace(GameEngine engine, int number, Vector3 at, int seconds)
    {
        var (root, objectives, _, _, _) = Skeleton(engine, number);
        Countdown(engine, objectives, seconds);
        Zone(engine, objectives, "End point", at, EndGlow, true, 1);
        return root;
    }

    internal static SceneObject PickAndDeliver(GameEngine engine, int number, Vector3 pick, Vector3 drop, int seconds)
    {
        var (root, objectives, _, _, onPick) = Skeleton(engine, number);
        Countdown(engine, objectives, seconds);
        Zone(engine, objectives, "Pick point", pick, PickGlow, false, 0);
        Zone(engine, onPick, "End point", drop, EndGlow, true, 1);
        return root;
    }

    /// <summary>The crossing at <paramref name="centre"/> and the first metres of its four roads: where the carrier wanders.</summary>
    private static Vector3[] CrossingSpots(Vector3 centre) => new[]
    {
        centre + new Vector3(0f, 0f, 30f), centre + new Vector3(30f, 0f, 0f), centre + new Vector3(0f, 0f, -30f), centre + new Vector3(-30f, 0f, 0f),
    };

    /// <summary>A carrier to catch, wandering between four spots (it starts at the first).</summary>
    internal static SceneObject CarrierCatch(GameEngine engine, int number, Vector3[] spots, int seconds)
    {
        var (root, objectives, _, markers, _) = Skeleton(engine, number);
        Countdown(engine, objectives, seconds);
        float r = CityPlan.RoadWidth * 0.3f;
        string[] tags = { "lastmain", "last", "firstmain", "first" };
        var points = new Transform[spots.Length];
        for (int k = 0; k < spots.Length; k++)
        {
            SceneObject p = ColliderBox(engine, "Waypoint " + k, markers, spots[k] + new Vector3(0f, 1f, 0f), new Vector3(r, 2f, r), Layers.Triggers, trigger: true, tag: tags[k]);
            points[k] = p.Transform;
        }

        SceneObject carrier = engine.CreateObject("Evidence truck", objectives);
        carrier.Layer = Layers.Vehicles;
        carrier.Transform.Position = spots[0] + new Vector3(0f, 1f, 0f);
        var body = carrier.Add<RigidBody>();
        body.IsKinematic = true;
        body.UseGravity = false;
        var zone = carrier.Add<BoxCollider>();
        zone.IsTrigger = true;
        zone.Size = new Vector3(3f, 3f, 6f);
        SolidBox(engine, "Truck bed", carrier.Transform, new Vector3(0f, -0.2f, 0f), new Vector3(2.4f, 0.8f, 5.5f), CarrierPaint, Layers.Vehicles);
        Shape(engine, "Truck cab", carrier.Transform, PrimitiveKind.Box, new Vector3(0f, 0.9f, 2f), new Vector3(2.3f, 1.4f, 1.5f), CarrierPaint, Layers.Vehicles);
        var wander = carrier.Add<Waypoints>();
        wander.waypoints = points;
        wander.speed = 7f;
        wander.WPradius = 1f;

        // The crate rides on the truck from the start; the markers the truck passes turn it.
        SceneObject crate = Shape(engine, "Evidence crate", carrier.Transform, PrimitiveKind.Box, new Vector3(0f, 0.7f, -1f), new Vector3(1.2f, 1.2f, 1.2f), CratePaint, Layers.Props);
        wander.player = crate;

        // Catching the truck ends the mission: a zone riding on it.
        SceneObject catchZone = ColliderBox(engine, "Catch zone", carrier.Transform, Vector3.Zero, new Vector3(8f, 5f, 10f), Layers.Triggers, trigger: true);
        catchZone.Transform.LocalPosition = Vector3.Zero;
        catchZone.Add<ActivateTrigger>().EndPoint = true;
        carrier.Add<NavigationTarget>();
        return root;
    }
}

/// <summary>Enables a component when its own object is shown (the mission's chase extras use it).</summary>
public sealed class ComponentSwitch : Component
{
    public Component? target;

    protected override void OnEnabled()
    {
        if (target is not null)
        {
            target.Enabled = true;
        }
    }
}
