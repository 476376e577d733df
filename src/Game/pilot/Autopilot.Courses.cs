using System.Numerics;
using MotoPatrol.Engine;

namespace MotoPatrol.Game;

public sealed partial class Autopilot
{
    /// <summary>
    /// Names a course for the pilot to ride in place of the free ride. "wall": at once the pilot
    /// takes the mission to the east corner, first rides head-on into the nearest building wall,
    /// backs away from it as a player would, then rides the mission to its end and quits the game,
    /// logging each step. "bus": the pilot waits at the start with a bus parked across the road
    /// right behind the motorbike, to show how the chase camera keeps its view. "knock": the pilot
    /// stands still and knocks the nearest vehicle it sees sideways, then the same vehicle again
    /// once it is back on its lane (logging the times, for pictures of a repeat knock). "wreck":
    /// the same vehicle is knocked to the kerb and set on fire, and burns out there.
    /// </summary>
    public const string CourseVariable = "MOTOPATROL_PILOT_COURSE";

    /// <summary>The course being ridden: "" (the free ride), "wall" or "bus".</summary>
    public string course = "";

    private enum WallStep
    {
        Offer,
        Approach,
        Back,
        Mission,
        Done,
    }

    private WallStep _wallStep;
    private Vector3 _wallPoint;
    private Vector3 _wallNormal;
    private Vector3 _backFrom;
    private float _stepTime;
    private float _pressed;

    protected override void OnCreated()
    {
        string? requested = Environment.GetEnvironmentVariable(CourseVariable);
        if (!string.IsNullOrEmpty(requested))
        {
            if (requested is "wall" or "bus" or "knock" or "wreck")
            {
                course = requested;
                // Standing by the traffic, the pilot leaves the mission offers and the videos alone.
                bool standing = requested is "knock" or "wreck";
                takeMissions &= !standing;
                _bikeVideoAsked |= standing;
                _fuelVideoAsked |= standing;
                Log.Info($"The pilot rides the {requested} course.");
            }
            else
            {
                Log.Warning($"{CourseVariable} is '{requested}', which names no course (there are 'wall', 'bus', 'knock' and 'wreck'); the pilot rides freely.");
            }
        }
    }

    /// <summary>Rides the wall or bus course while it runs; false once the pilot rides as usual.</summary>
    private bool RideWallCourse(Transform bike, MotorbikeController controller)
    {
        if (course == "bus")
        {
            return WaitBehindBus(bike);
        }

        if (course is "knock" or "wreck")
        {
            return KnockNearest(bike);
        }

        GameManager? gm = GameManager.Instance;
        if (course != "wall" || gm is null || _wallStep == WallStep.Done)
        {
            return false;
        }

        _stepTime += Time.DeltaTime;
        Vector3 position = bike.Position;
        switch (_wallStep)
        {
            case WallStep.Offer:
                if (gm.LoadingPanel?.IsSelfActive == true)
                {
                    // The ride is still starting (its first offer is scheduled at the end).
                    return true;
                }

                // The mission to the east corner first, offered now.
                MoveMissionToFront(gm, "Backup is needed");
                gm.CancelScheduled(nameof(GameManager.RandomMission));
                gm.RandomMission();
                (_wallPoint, _wallNormal) = NearestWall(GameScenes.Plan, position);
                Log.Info($"The pilot rides into the wall at ({_wallPoint.X:0.0}, {_wallPoint.Z:0.0}) on purpose.");
                Next(WallStep.Approach);
                return true;

            case WallStep.Approach:
            {
                Vector3 to = _wallPoint - position;
                to.Y = 0f;
                float angle = Angles.SignedAngle(Flat(bike.Forward), to, WorldAxes.Up);
                // Turn to face the wall at walking pace, then ride straight in: head-on.
                bool facing = FloatMath.Abs(angle) < 12f;
                Hold(GameManager.ThrottleControl, controller.Speed < (facing ? 25f : 4f));
                Hold(GameManager.BrakeControl, false);
                Hold(GameManager.RightControl, angle > 3f);
                Hold(GameManager.LeftControl, angle < -3f);
                float gap = Vector3.Dot(position - _wallPoint, _wallNormal);
                _pressed = gap < 1.6f && controller.Speed < 3f ? _pressed + Time.DeltaTime : 0f;
                if (_pressed > 0.4f)
                {
                    Log.Info($"The pilot hit the wall ({gap:0.00} m from its face) and backs away.");
                    _backFrom = position;
                    Next(WallStep.Back);
                }
                else if (_stepTime > 20f)
                {
                    Log.Error("The pilot never reached the wall.");
                    Next(WallStep.Mission);
                }

                return true;
            }

            case WallStep.Back:
            {
                // Reverse straight out, as a player would.
                Hold(GameManager.ThrottleControl, false);
                Hold(GameManager.LeftControl, false);
                Hold(GameManager.RightControl, false);
                Hold(GameManager.BrakeControl, true);
                float gap = Vector3.Dot(position - _wallPoint, _wallNormal);
                if (gap > 4f || _stepTime > 3f)
                {
                    Hold(GameManager.BrakeControl, false);
                    float moved = Vector3.Distance(Flat(position), Flat(_backFrom));
                    if (gap > 4f)
                    {
                        Log.Info($"The pilot backed {moved:0.0} m away from the wall in {_stepTime:0.0} s.");
                    }
                    else
                    {
                        Log.Error($"Reverse took the pilot only {moved:0.0} m from the wall in {_stepTime:0.0} s.");
                    }

                    _target = null;
                    _previous = null;
                    _next = null;
                    Next(WallStep.Mission);
                }

                return true;
            }

            case WallStep.Mission:
                return false;
        }

        return false;
    }

    /// <summary>Ends the run once the course's mission is over: true from then on.</summary>
    private bool WallCourseOver()
    {
        if (course != "wall" || _wallStep < WallStep.Mission)
        {
            return false;
        }

        if (_wallStep == WallStep.Done)
        {
            return true;
        }

        GameManager? gm = GameManager.Instance;
        bool complete = gm?.MC_Panel?.IsSelfActive == true;
        if (!complete && gm?.MF_Panel?.IsSelfActive != true)
        {
            return false;
        }

        if (complete)
        {
            Log.Info($"The pilot finished the mission after the wall ({Resets} resets on the way); quitting.");
        }
        else
        {
            Log.Error("The pilot failed the mission after the wall.");
        }

        Next(WallStep.Done);
        Engine.Quit();
        return true;
    }

    private SceneObject? _bus;

    /// <summary>Stands still; once the ride has begun, parks a bus across the road just behind the motorbike.</summary>
    private bool WaitBehindBus(Transform bike)
    {
        ReleaseAll();
        GameManager? gm = GameManager.Instance;
        if (_bus is not null || gm is null || gm.LoadingPanel?.IsSelfActive == true)
        {
            return true;
        }

        _stepTime += Time.DeltaTime;
        if (_stepTime < 1f)
        {
            return true;
        }

        VehicleTemplates.VehicleLook look = VehicleTemplates.Looks.First(l => l.Name == "Bus");
        _bus = VehicleTemplates.Build(Engine, null, look, GameScenes.Sounds);
        if (_bus.Get<AICarHandler>() is { } driver)
        {
            driver.Enabled = false;
        }

        Vector3 forward = Flat(bike.Forward);
        _bus.Transform.SetPositionAndRotation(bike.Position - Vector3.Normalize(forward) * 4.5f, Angles.LookRotation(new Vector3(forward.Z, 0f, -forward.X)));
        _bus.SetActive(true);
        Log.Info("A bus stands across the road right behind the motorbike.");
        return true;
    }

    private AICarHandler? _knocked;
    private int _knocks;

    /// <summary>
    /// Stands still and knocks the nearest vehicle in view a moment after it is first seen, then
    /// the same one again once it is back on its lane (or sets it burning at the kerb).
    /// </summary>
    private bool KnockNearest(Transform bike)
    {
        ReleaseAll();
        GameManager? gm = GameManager.Instance;
        TrafficLaneManager? traffic = TrafficLaneManager.Instance;
        if (gm is null || traffic is null || gm.LoadingPanel?.IsSelfActive == true)
        {
            return true;
        }

        _stepTime += Time.DeltaTime;
        if (_knocked is null)
        {
            float best = 150f * 150f;
            foreach (VehicleTrafficData c in traffic.CarObjects)
            {
                if (c is { IsOnRoad: true, VehicleRigidbody: { } body, CarHandler: { IsDestroyed: false } h } && traffic.IsInPlayerView(body.Position)
                    && Vector3.DistanceSquared(body.Position, bike.Position) < best)
                {
                    best = Vector3.DistanceSquared(body.Position, bike.Position);
                    _knocked = h;
                }
            }

            _stepTime = 0f;
            return true;
        }

        if (_knocks == 0)
        {
            if (_stepTime > 1.5f)
            {
                Knock(_knocked, course == "wreck" ? 9f : 6f);
            }

            return true;
        }

        if (course == "wreck" && _knocks == 1 && _stepTime > 1.5f)
        {
            _knocked.DamageVehicle(160f);
            _knocks++;
            Log.Info($"The pilot set the knocked vehicle burning at {Time.Time:0.0} s.");
        }
        else if (course == "knock" && _knocks == 1 && _knocked.SelfVehicleData is { IsOnRoad: true } && _stepTime > 1f)
        {
            Knock(_knocked, 6f);
        }

        return true;
    }

    private void Knock(AICarHandler car, float push)
    {
        RigidBody body = car.SelfRigidbody!;
        car.OnImpact(true, 8f, body.Position, Layers.Player);
        body.Velocity += car.Transform.Right * push + new Vector3(0f, 2f, 0f);
        body.AngularVelocity += car.Transform.Forward * 2.5f;
        _knocks++;
        _stepTime = 0f;
        Log.Info($"The pilot knocked a vehicle (knock {_knocks}) at {Time.Time:0.0} s.");
    }

    private void Next(WallStep step)
    {
        _wallStep = step;
        _stepTime = 0f;
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);

    /// <summary>Puts the first mission whose description starts with <paramref name="opening"/> at the front of the queue.</summary>
    private static void MoveMissionToFront(GameManager gm, string opening)
    {
        int index = gm.Mission_description_string.FindIndex(d => d.StartsWith(opening, StringComparison.Ordinal));
        if (index > 0)
        {
            gm.QueueFirst(index);
        }
    }

    /// <summary>
    /// The foot of the perpendicular from <paramref name="from"/> to the nearest building face
    /// (away from the face's corners), and the face's outward normal.
    /// </summary>
    private static (Vector3 Point, Vector3 Normal) NearestWall(CityPlan plan, Vector3 from)
    {
        var p = new Vector2(from.X, from.Z);
        float best = float.MaxValue;
        (Vector3, Vector3) result = (from, Vector3.UnitX);
        foreach (CityBlock block in plan.Blocks)
        {
            foreach (CityBuilding b in block.Buildings)
            {
                Consider(new Vector2(b.Min.X, b.Min.Y), new Vector2(b.Max.X, b.Min.Y), -Vector3.UnitZ);
                Consider(new Vector2(b.Min.X, b.Max.Y), new Vector2(b.Max.X, b.Max.Y), Vector3.UnitZ);
                Consider(new Vector2(b.Min.X, b.Min.Y), new Vector2(b.Min.X, b.Max.Y), -Vector3.UnitX);
                Consider(new Vector2(b.Max.X, b.Min.Y), new Vector2(b.Max.X, b.Max.Y), Vector3.UnitX);
            }
        }

        return result;

        void Consider(Vector2 a, Vector2 c, Vector3 normal)
        {
            Vector2 n = new(normal.X, normal.Z);
            // Only faces turned towards the point, and only their middle part.
            if (Vector2.Dot(p - a, n) <= 0f)
            {
                return;
            }

            Vector2 d = c - a;
            float length = d.Length();
            if (length < 8f)
            {
                return;
            }

            float t = Math.Clamp(Vector2.Dot(p - a, d / length), 3f, length - 3f);
            Vector2 q = a + d / length * t;
            float distance = Vector2.Distance(p, q);
            if (distance < best)
            {
                best = distance;
                result = (new Vector3(q.X, 0f, q.Y), normal);
            }
        }
    }
}
