using System.Numerics;
using MotoPatrol.Engine;

namespace MotoPatrol.Game;

/// <summary>
/// A scripted pilot for demonstrations, soak runs and end-to-end tests. It plays only through
/// what a player has: it clicks the on-screen buttons and holds the on-screen controls, and it
/// looks at the screen's state (where the motorbike is, what is shown). It answers the rating
/// prompt, looks round both garage views once per run (riding from the showroom), presses Play
/// at the main menu after later reloads, lets mission offers lapse, rides on after the fuel-end
/// window has refilled the tank, and rides the city's roads in the right-hand lane at a
/// sensible speed, turning at intersections, away from the harbour, picking up what lies on its
/// way, and backs out or resets when it gets stuck.
/// </summary>
public sealed partial class Autopilot : Component
{
    /// <summary>Cruising speed on straight roads, km/h.</summary>
    public float cruiseSpeed = 70f;

    /// <summary>Speed through turns, km/h.</summary>
    public float turnSpeed = 38f;

    /// <summary>Speed on straight roads during a mission, km/h.</summary>
    public float missionSpeed = 115f;

    /// <summary>Real seconds the pilot looks at a mission's result panel before CONTINUE.</summary>
    public float resultDwell = 1.5f;

    /// <summary>Speed on straight roads while catching up with a chase target, km/h.</summary>
    public float catchUpSpeed = 130f;

    /// <summary>Whether the pilot takes mission offers and rides to the navigation marker's objective.</summary>
    public bool takeMissions = true;

    /// <summary>Seconds the pilot looks at each garage screen before its next press.</summary>
    public float tourDwell = 0.6f;

    private static readonly string[] GarageTour =
    {
        "Garage", "Nexts", "Nexts", "Previouss", "Previouss", "SelectPlayerBtn", "Selection back button",
        "Showroom", "Next", "Next", "Previous", "Previous", "SelecBtn", "Garage play",
    };

    private int _tourStep;
    private float _tourWait;
    private GameManager? _controller;
    private CityIntersection? _target;
    private CityIntersection? _previous;
    private CityIntersection? _next;
    private readonly List<CityIntersection> _options = new(5);
    private float _stuckTime;
    private float _waitTime;
    private Vector3 _progressFrom;
    private float _noProgressTime;
    private float _sinceStuck = float.MaxValue / 2f;
    private float _reverseTime;
    private float _menuWait;
    private float _resultWait;
    private int _turns;

    private InputSystem Input => Engine.Input;

    /// <summary>How many times the pilot pressed Reset to get out of a place it was stuck in.</summary>
    public int Resets { get; private set; }

    protected override void OnFrame()
    {
        if (WallCourseOver())
        {
            ReleaseAll();
            return;
        }

        if (AnswerScreens())
        {
            ReleaseAll();
            return;
        }

        GameManager? gm = GameManager.Instance;
        if (gm is null || gm.Engine != Engine || gm.IsDestroyed)
        {
            // No controller of this game yet (a scene is loading): nothing to ride.
            ReleaseAll();
            return;
        }

        if (gm != _controller)
        {
            // A new ride after a scene load: start the route afresh.
            _controller = gm;
            _target = null;
            _previous = null;
            _next = null;
            _stuckTime = 0f;
            _reverseTime = 0f;
        }

        if (gm.Player is null || gm.bikeScript is null || gm.GamePlay is null || !gm.GamePlay.IsActiveInTree || gm.respawingOnce)
        {
            ReleaseAll();
            return;
        }

        Ride(gm.Player.Transform, gm.bikeScript);
    }

    /// <summary>Clicks through whatever screen asks for an answer; true while one does.</summary>
    private bool AnswerScreens()
    {
        UiSystem ui = Engine.Ui;
        if (AnswerAdverts(ui))
        {
            return true;
        }

        if (Press(ui, "Quit no") || Press(ui, "Resume") || Press(ui, "Video close"))
        {
            return true;
        }

        // The pilot keeps to the free ride: it lets mission offers lapse (riding on while one is
        // shown), carries on after a result panel, and rides on once the fuel-end window has
        // refilled the tank.
        if ((takeMissions && Press(ui, "GO")) || Press(ui, "Fuel fill"))
        {
            return true;
        }

        if (ui.FindButton("Complete continue") is not null || ui.FindButton("Failed continue") is not null)
        {
            // A result panel is read for a moment, as a person would, before riding on.
            _resultWait += Time.RealDeltaTime;
            if (_resultWait > resultDwell)
            {
                _resultWait = 0f;
                if (!Press(ui, "Complete continue"))
                {
                    Press(ui, "Failed continue");
                }
            }

            return true;
        }

        // The rating prompt: the pilot declines politely, which also moves on to the game.
        if (Press(ui, "Rate close"))
        {
            return true;
        }

        if (TourGarage(ui))
        {
            return true;
        }

        if (ui.FindButton("Play") is not null)
        {
            // Give the menu a moment on screen, as a person would.
            _menuWait += Time.RealDeltaTime;
            if (_menuWait > 0.5f)
            {
                _menuWait = 0f;
                Press(ui, "Play");
            }

            return true;
        }

        // A garage view stays under the loading cover for a moment after Play: it is not asked twice.
        return !IsLoading() && Press(ui, "Garage play");
    }

    private bool IsLoading()
    {
        GameManager? gm = GameManager.Instance;
        return gm is not null && gm.Engine == Engine && gm.LoadingPanel is { } cover && cover.IsActiveInTree;
    }

    /// <summary>
    /// Once per run, before the first ride, the pilot looks round both garage views through their
    /// buttons: it pages the vehicle selection, chooses and goes back, then pages the showroom,
    /// chooses there and rides from it. True while the tour goes on.
    /// </summary>
    private bool TourGarage(UiSystem ui)
    {
        if (_tourStep >= GarageTour.Length || (_tourStep == 0 && ui.FindButton("Play") is null))
        {
            return false;
        }

        _tourWait += Time.RealDeltaTime;
        if (_tourWait > tourDwell)
        {
            _tourWait = 0f;
            Press(ui, GarageTour[_tourStep]);
            _tourStep++;
        }

        return true;
    }

    private static bool Press(UiSystem ui, string name) => ui.FindButton(name) is not null && ui.PressButton(name);

    private void Ride(Transform bike, MotorbikeController controller)
    {
        if (RideWallCourse(bike, controller) || RideTown(bike, controller))
        {
            return;
        }

        CityPlan plan = GameScenes.Plan;
        Vector3 position = bike.Position;
        _target ??= FirstTarget(plan, position, bike.Forward);

        Vector3 toTarget = _target.Centre - position;
        toTarget.Y = 0f;
        if (toTarget.Length() < 9f)
        {
            CityIntersection next = _next ?? NextTarget(plan, _target, _previous);
            _previous = _target;
            _target = next;
            _next = null;
            toTarget = _target.Centre - position;
            toTarget.Y = 0f;
        }

        // Decide the way on from the coming intersection in good time, to slow down for a turn; on
        // a mission the objective moves on as it is taken, so the choice is made afresh each frame.
        float toGo = toTarget.Length();
        bool missionRoute = takeMissions && GameManager.Instance?.mission_continue == true;
        if ((_next is null || missionRoute) && toGo < 80f)
        {
            _next = NextTarget(plan, _target, _previous);
        }

        // Follow the right-hand lane of the grid road towards the target, looking a little ahead.
        Vector3 along = AxisOf(_previous is not null ? _target.Centre - _previous.Centre : toTarget);
        var right = new Vector3(along.Z, 0f, -along.X);
        Vector3 laneThroughTarget = _target.Centre + right * (CityPlan.LaneWidth * 0.5f);
        float behind = Vector3.Dot(laneThroughTarget - position, along);
        Vector3 aimPoint = laneThroughTarget - along * FloatMath.Max(0f, behind - 14f);
        Vector3 aim = aimPoint - position;
        aim.Y = 0f;

        Vector3 heading = new(bike.Forward.X, 0f, bike.Forward.Z);
        float angle = Angles.SignedAngle(heading, aim, WorldAxes.Up);
        float speed = controller.Speed;

        // Close to the objective and facing it (a checkpoint ahead, a car to catch): straight at it.
        bool closingIn = false;
        if (takeMissions && GameManager.Instance?.mission_continue == true && MissionObjective() is Vector3 objective)
        {
            Vector3 toObjective = objective - position;
            toObjective.Y = 0f;
            float direct = Angles.SignedAngle(heading, toObjective, WorldAxes.Up);
            if (toObjective.Length() < 35f && FloatMath.Abs(direct) < 25f)
            {
                angle = direct;
                closingIn = true;
            }
        }

        if (_reverseTime > 0f)
        {
            _reverseTime -= Time.DeltaTime;
            Hold(GameManager.ThrottleControl, false);
            Hold(GameManager.BrakeControl, true);
            Hold(GameManager.LeftControl, angle > 0f);
            Hold(GameManager.RightControl, angle < 0f);
            if (_reverseTime <= 0f && FloatMath.Abs(angle) > 60f)
            {
                Engine.Ui.PressButton("Reset button");
            }

            return;
        }

        bool sharpTurn = FloatMath.Abs(angle) > 35f;
        // Against the clock the pilot rides faster, with the boost on the straights.
        bool onMission = takeMissions && GameManager.Instance?.mission_continue == true;
        float wanted = sharpTurn ? turnSpeed : onMission ? missionSpeed : cruiseSpeed;
        bool chasing = onMission && FollowTarget(position, heading, controller, ref angle, ref wanted);
        if (CatchingUp && !sharpTurn)
        {
            // Faster than the target, short of the top speed the brakes cannot take into a corner.
            wanted = FloatMath.Min(controller.topSpeed, catchUpSpeed);
        }

        sharpTurn = FloatMath.Abs(angle) > 35f;
        if (!closingIn && !chasing && _next is not null && Vector3.Dot(AxisOf(_next.Centre - _target.Centre), along) < 0.9f)
        {
            // A turn ahead: no faster than lets the brakes bring the speed down to the turning speed in time.
            float vt = turnSpeed / 3.6f;
            wanted = FloatMath.Min(wanted, FloatMath.Sqrt(vt * vt + 2f * 10f * FloatMath.Max(0f, toGo - 12f)) * 3.6f);
        }

        if (HoldBackingUp())
        {
            return;
        }

        // Behind a target the distance is held closely; elsewhere a little over the speed is let be.
        HoldRide(controller, wanted, chasing ? 3f : 8f, angle, 5f, !sharpTurn && speed > 40f && speed < wanted - 10f);

        // Stuck against something: back out; stuck again soon after, Reset (the rider's way out).
        // Waiting on purpose behind a target is not being stuck.
        bool waiting = chasing && wanted < 3f;
        _waitTime = waiting ? _waitTime + Time.DeltaTime : 0f;
        _stuckTime = speed < 3f && (!waiting || _waitTime > 6f) ? _stuckTime + Time.DeltaTime : 0f;
        _sinceStuck += Time.DeltaTime;
        // Grinding along a wall is being stuck too: a few seconds without getting anywhere.
        if (Vector3.DistanceSquared(position, _progressFrom) > 36f || waiting)
        {
            _progressFrom = position;
            _noProgressTime = 0f;
        }
        else
        {
            _noProgressTime += Time.DeltaTime;
        }

        if (_stuckTime > 2.5f || _noProgressTime > 4f)
        {
            _stuckTime = 0f;
            _noProgressTime = 0f;
            if (_sinceStuck < 12f)
            {
                Engine.Ui.PressButton("Reset button");
                Log.Info($"The pilot was stuck at ({position.X:0.0}, {position.Z:0.0}) and pressed Reset.");
                _sinceStuck = float.MaxValue / 2f;
                _target = null;
                _previous = null;
                _next = null;
                Resets++;
            }
            else
            {
                _reverseTime = 1.5f;
                _sinceStuck = 0f;
            }
        }
    }

    /// <summary>The grid axis (+x, -x, +z or -z) nearest to a direction.</summary>
    private static Vector3 AxisOf(Vector3 d) =>
        FloatMath.Abs(d.X) > FloatMath.Abs(d.Z) ? new Vector3(FloatMath.Sign(d.X), 0f, 0f) : new Vector3(0f, 0f, d.Z < 0f ? -1f : 1f);

    private static CityIntersection FirstTarget(CityPlan plan, Vector3 position, Vector3 forward)
    {
        IReadOnlyList<CityIntersection> intersections = plan.Intersections;
        CityIntersection best = intersections[0];
        float bestScore = float.MaxValue;
        for (int i = 0; i < intersections.Count; i++)
        {
            CityIntersection n = intersections[i];
            Vector3 d = n.Centre - position;
            d.Y = 0f;
            float distance = d.Length();
            if (distance < 10f || Vector3.Dot(Vector3.Normalize(d), forward) < 0.7f)
            {
                continue;
            }

            if (distance < bestScore)
            {
                bestScore = distance;
                best = n;
            }
        }

        return best;
    }

    private CityIntersection NextTarget(CityPlan plan, CityIntersection at, CityIntersection? from)
    {
        List<CityIntersection> options = _options;
        options.Clear();
        // By index: a foreach over the read-only view boxes its enumerator each time.
        IReadOnlyList<CityRoad> roads = at.Roads;
        for (int r = 0; r < roads.Count; r++)
        {
            CityRoad road = roads[r];
            CityIntersection other = road.From == at ? road.To : road.From;
            // The top row runs along the harbour: ride it, but never pick a road towards the water.
            if (other != from)
            {
                options.Add(other);
            }
        }

        if (options.Count == 0)
        {
            return from ?? at;
        }

        // On a mission, head for the intersection nearest to the objective the marker points at,
        // turning back if that is the way it lies.
        if (takeMissions && MissionObjective() is Vector3 objective)
        {
            if (from is not null)
            {
                options.Add(from);
            }

            CityIntersection best = options[0];
            foreach (CityIntersection o in options)
            {
                if (Vector3.DistanceSquared(o.Centre, objective) < Vector3.DistanceSquared(best.Centre, objective))
                {
                    best = o;
                }
            }

            return best;
        }

        // Mostly straight on, a turn every few blocks to see the city.
        _turns++;
        if (from is not null && _turns % 3 != 0)
        {
            int di = at.I - from.I;
            int dj = at.J - from.J;
            foreach (CityIntersection o in options)
            {
                if (o.I - at.I == di && o.J - at.J == dj)
                {
                    return o;
                }
            }
        }

        return options[Random.Range(0, options.Count)];
    }

    private static Vector3? MissionObjective()
    {
        GameManager? gm = GameManager.Instance;
        if (gm is null || !gm.mission_continue || gm.mapObjNavi?.Get<MissionNavigator>() is not { } navigator)
        {
            return null;
        }

        return navigator.CurrentObjective(gm)?.Position;
    }

    private void Hold(string control, bool held) => Input.SetControlHeld(control, held);

    /// <summary>Backing up to a parked target (the brake held at a standstill reverses): true while it does.</summary>
    private bool HoldBackingUp()
    {
        if (!BackingUp)
        {
            return false;
        }

        Hold(GameManager.ThrottleControl, false);
        Hold(GameManager.BrakeControl, true);
        Hold(GameManager.RightControl, false);
        Hold(GameManager.LeftControl, false);
        Hold(GameManager.HandbrakeControl, false);
        Hold(GameManager.BoostControl, false);
        return true;
    }

    /// <summary>
    /// The hands on the controls for a speed and a heading: throttle below it, brake over it by
    /// more than <paramref name="brakeMargin"/> km/h, steering beyond <paramref name="steerDeadZone"/>
    /// degrees. Rolling backwards (pushed, or after backing out) the throttle stops it: the brake would reverse faster.
    /// </summary>
    private void HoldRide(MotorbikeController controller, float wanted, float brakeMargin, float angle, float steerDeadZone, bool boost)
    {
        float speed = controller.Speed;
        bool rollingBack = controller.ForwardSpeed < -2f;
        Hold(GameManager.ThrottleControl, rollingBack || speed < wanted);
        Hold(GameManager.BrakeControl, !rollingBack && speed > wanted + brakeMargin);
        Hold(GameManager.RightControl, angle > steerDeadZone);
        Hold(GameManager.LeftControl, angle < -steerDeadZone);
        Hold(GameManager.HandbrakeControl, false);
        Hold(GameManager.BoostControl, boost);
    }

    private void ReleaseAll()
    {
        Hold(GameManager.ThrottleControl, false);
        Hold(GameManager.BrakeControl, false);
        Hold(GameManager.LeftControl, false);
        Hold(GameManager.RightControl, false);
        Hold(GameManager.HandbrakeControl, false);
        Hold(GameManager.BoostControl, false);
    }
}
