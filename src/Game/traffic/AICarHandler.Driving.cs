using System.Numerics;
using MotoPatrol.Engine;

namespace MotoPatrol.Game;

// Driving a vehicle that is off its lane: following the route, working out the driver's inputs,
// the obstacle fan and the per-frame vehicle update with its anti-roll forces.
public sealed partial class AICarHandler
{
    /// <summary>Metres per second to miles per hour.</summary>
    public const float MilesPerHourPerMetreSecond = 2.23694f;

    /// <summary>Radius of the mesh search around the vehicle and around each route point when a leg is planned.</summary>
    public const float LegSampleRadius = 150f;

    /// <summary>Radius of each sphere of the obstacle fan, and how far it is cast.</summary>
    public const float FanRadius = 1f;

    public const float FanLength = 15f;

    /// <summary>The leg's path store, reused for every leg so that planning allocates nothing.</summary>
    private readonly NavPath _legPath = new(LegRoom);

    /// <summary>Corners a leg's path has room for from the start (a leg between two route points has a few).</summary>
    private const int LegRoom = 8;

    /// <summary>
    /// Set while the brakes are held: fallen far below its lane, the vehicle waits to be handed
    /// back out of the player's view, or another vehicle stands against the bumper it drives towards.
    /// </summary>
    [NotCopied]
    private bool _holdBrakes;

    /// <summary>Follows the route: ends the drive when asked to, plans a new leg when none is held, steers at the current corner.</summary>
    public void UpdateAIInputs()
    {
        AICarVehicleData d = PathData;
        _holdBrakes = false;
        if (!d.HasPathGenerated)
        {
            return;
        }

        d.DriveTime += Time.DeltaTime;
        if (!d.HasReachedDestination)
        {
            // The lane place ends only a drive of the current knock, and not before the knock has
            // shown: a vehicle knocked while an earlier route was still being worked out (and so
            // landing near its place with that route in hand) is a physical car for a while first.
            bool knockShown = d.OffLaneTime >= d.MinOffLaneSeconds;
            if (knockShown && d.RouteForKnock == TimesDetached && IsAtLanePlace())
            {
                d.HasReachedDestination = true;
            }
            else if (d.DriveTime > d.MaxDriveSeconds && !InPlayerView())
            {
                // Out of time: handed back once the player cannot see the jump; in view it drives on.
                d.HasReachedDestination = true;
            }
            else if (IsFarBelowLanePlace())
            {
                // Fallen off the quay or a bridge, it cannot drive back up: driving on, it would
                // only roam the floor below (under the quay, off its edge). It stays where it came
                // down and is handed back once the player cannot see it.
                d.HasReachedDestination = true;
            }
        }

        if (d.HasReachedDestination)
        {
            if (!TryEndDrive())
            {
                // Waiting to be handed back out of the player's view: it rolls to a stop, or,
                // fallen far below its lane, brakes where it came down.
                Inputs.InputAcceleration = 0f;
                _holdBrakes = IsFarBelowLanePlace();
            }

            return;
        }

        RigidBody? body = SelfRigidbody;
        Vector3 position = body?.Position ?? Transform.Position;
        if (d.Path is not null)
        {
            if (d.Path.Status != NavPathStatus.Complete)
            {
                return;
            }

            IReadOnlyList<Vector3> corners = d.Path.Corners;
            if (corners.Count == 0)
            {
                return;
            }

            // A leg that starts where it ends has no corner 1: its only corner is its end.
            int corner = Math.Clamp(d.CornerId, 0, corners.Count - 1);
            AIInputCalculation(position, corners[corner], out float distance);
            StopAtVehicleAgainstBumper();
            if (d.CurPathId >= d.GeneratedPath.Count - 1)
            {
                return;
            }

            if (distance <= d.DistanceToReachWaypoint)
            {
                d.CornerId++;
                if (d.CornerId > corners.Count - 1)
                {
                    UpdateDestination();
                }
            }

            return;
        }

        NavigationMesh? mesh = Engine.Navigation;
        if (d.GeneratedPath.Count == 0 || mesh is null)
        {
            // Nothing to drive to (an empty route, or a scene without a mesh): back onto the lane.
            d.HasReachedDestination = true;
            return;
        }

        _legPath.Clear();
        d.Path = _legPath;
        int target = Math.Clamp(d.CurPathId, 0, d.GeneratedPath.Count - 1);
        if (!mesh.NearestPoint(position, LegSampleRadius, out NavPoint from) || float.IsPositiveInfinity(from.Position.X)
            || !mesh.NearestPoint(d.GeneratedPath[target], LegSampleRadius, out NavPoint to) || float.IsPositiveInfinity(to.Position.X))
        {
            d.HasReachedDestination = true;
            return;
        }

        if (mesh.FindPath(from.Position, to.Position, _legPath) == NavPathStatus.Invalid)
        {
            d.HasReachedDestination = true;
            return;
        }

        d.CornerId = 1;
    }

    /// <summary>
    /// Whether the vehicle has come back to where its lane record says it should stand, close
    /// enough for the manager to take it over without a visible jump.
    /// </summary>
    private bool IsAtLanePlace()
    {
        if (SelfVehicleData is null)
        {
            return false;
        }

        Vector3 p = SelfRigidbody?.Position ?? Transform.Position;
        Vector3 target = SelfVehicleData.LastTargetPosition;
        float dx = p.X - target.X;
        float dz = p.Z - target.Z;
        float reach = PathData.DistanceToRejoinLane;
        return dx * dx + dz * dz <= reach * reach && FloatMath.Abs(p.Y - target.Y) < 3f;
    }

    /// <summary>
    /// Stands the vehicle on its wheels, keeping its heading. A vehicle handed back to its lane
    /// lying on its side or standing on its nose would stay that way (the lane turns it only as it
    /// moves on), and a knock would free its body in that pose, half inside the road, for the
    /// physics to throw it up out of the ground.
    /// </summary>
    /// <returns>Whether it was tipped over (and so has been stood up).</returns>
    private bool StandUpright()
    {
        Quaternion rotation = Transform.Rotation;
        Vector3 forward = Vector3.Transform(WorldAxes.Forward, rotation);
        if (forward.X * forward.X + forward.Z * forward.Z < 0.01f)
        {
            // On its nose or its tail: its roof shows which way it faced.
            forward = Vector3.Transform(WorldAxes.Up, rotation) * -FloatMath.Sign(forward.Y);
        }

        // A car tilted no more than a sloping road or a kerb tilts it keeps its pose.
        if (Transform.Up.Y >= TippedBelow)
        {
            return false;
        }

        Transform.Rotation = forward.X * forward.X + forward.Z * forward.Z < 1e-6f
            ? Quaternion.Identity
            : Angles.FromEuler(0f, FloatMath.Atan2(forward.X, forward.Z) * Angles.Rad2Deg, 0f);
        return true;
    }

    /// <summary>The cosine of the tilt (about 25 degrees) beyond which a vehicle counts as tipped over.</summary>
    public const float TippedBelow = 0.9f;

    /// <summary>How far below its lane place a vehicle counts as fallen from it (off the quay into the harbour, off a bridge).</summary>
    public const float FallenBelow = 3f;

    /// <summary>Whether the vehicle lies further below its lane place than a kerb, a ramp or a car roof would hold it.</summary>
    private bool IsFarBelowLanePlace()
    {
        if (SelfVehicleData is null)
        {
            return false;
        }

        float y = (SelfRigidbody?.Position ?? Transform.Position).Y;
        return y < SelfVehicleData.LastTargetPosition.Y - FallenBelow;
    }

    /// <summary>
    /// Whether the player may see the vehicle where it is, or its lane place (where a handover
    /// from afar would make it appear).
    /// </summary>
    private bool InPlayerView()
    {
        TrafficLaneManager? manager = TrafficLaneManager.Instance;
        if (manager is null)
        {
            return false;
        }

        return manager.IsInPlayerView(SelfRigidbody?.Position ?? Transform.Position)
            || (SelfVehicleData is { } lane && manager.IsInPlayerView(lane.LastTargetPosition));
    }

    /// <summary>
    /// Ends the drive when that shows no jump: near its lane place the vehicle is eased onto it
    /// from where it stands; further off it is put back only where the player cannot see it.
    /// False while the handover has to wait (the knock not shown yet, or the vehicle far from its
    /// place in the player's view).
    /// </summary>
    private bool TryEndDrive()
    {
        if (PathData.OffLaneTime < PathData.MinOffLaneSeconds)
        {
            return false;
        }

        bool near = IsAtLanePlace();
        if (!near && InPlayerView())
        {
            return false;
        }

        EndDrive(near);
        return true;
    }

    /// <summary>
    /// Hands the vehicle back to its lane: kinematic again, on the lane, lights and wheels off.
    /// With <paramref name="ease"/> it stays where it is and slides onto its lane place over the
    /// next moments (as after a lane change) instead of jumping there.
    /// </summary>
    private void EndDrive(bool ease = false)
    {
        bool tipped = StandUpright();
        if (SelfVehicleData is { } lane)
        {
            Vector3 at = SelfRigidbody?.Position ?? Transform.Position;
            if (tipped)
            {
                // Stood on its wheels where it lay, it comes down onto the road at once.
                at.Y = lane.LastTargetPosition.Y;
                Transform.Position = at;
            }

            lane.LaneChangePositionOffset = ease ? at - lane.LastTargetPosition : Vector3.Zero;
            lane.IsChangingLane = lane.LaneChangePositionOffset != Vector3.Zero;
        }

        if (SelfRigidbody is not null)
        {
            SelfRigidbody.UseGravity = true;
            SelfRigidbody.IsKinematic = true;
            SelfRigidbody.Velocity = Vector3.Zero;
            SelfRigidbody.AngularVelocity = Vector3.Zero;
        }

        if (SelfVehicleData is not null)
        {
            SelfVehicleData.IsOnRoad = true;
        }

        SetHazardsActive(false);
        SetWheelCollidersActive(false);
        PathData.HasPathGenerated = false;
        // Each drive ends once: the next detach drives again instead of ending at its first update.
        PathData.HasReachedDestination = false;
        PathData.DriveTime = 0f;
        TimeSinceLastImpact = 0.1f;
        TimesRejoined++;
    }

    /// <summary>Moves on to the next point of the route; its leg is planned at the next update.</summary>
    public void UpdateDestination()
    {
        PathData.CurPathId++;
        PathData.Path = null;
    }

    /// <summary>Wraps an angle in degrees into [0, 180] and then turns it half a circle (the heading-error fold).</summary>
    public static float FixDegrees(float Input)
    {
        float c = Input;
        if (!float.IsFinite(c))
        {
            return 0f;
        }

        while (c < 0f)
        {
            c += 360f;
        }

        while (c > 360f)
        {
            c -= 360f;
        }

        while (c > 180f)
        {
            c -= 360f;
        }

        return c >= 0f ? c - 180f : c + 180f;
    }

    /// <summary>
    /// The driver's inputs towards <paramref name="TargetPos"/>: steering from the heading error and
    /// the obstacle fan, throttle eased in turns and near obstacles, and the reverse manoeuvre.
    /// </summary>
    public void AIInputCalculation(Vector3 SourcePos, Vector3 TargetPos, out float Distance)
    {
        AICarInputs inp = Inputs;
        AICarVehicleConfig cfg = Config;
        float dt = Time.DeltaTime;
        float a = FloatMath.Atan2(SourcePos.Z - TargetPos.Z, SourcePos.X - TargetPos.X) * 57.29578f;
        float yaw = Transform.LocalEulerDegrees.Y;
        float e = -FixDegrees(a + (yaw - 90f));
        Distance = Vector3.Distance(SourcePos, TargetPos);

        inp.RaycastSpeedAdjustment = 1f;
        bool close = false;
        float sum = 0f;
        for (int k = 0; k < RaycastHitDistance.Count; k++)
        {
            float d = RaycastHitDistance[k];
            if (d < 0f)
            {
                continue;
            }

            float g = 2f * AngleInc * k / VisionAngle - 1f;
            float contribution;
            if (FloatMath.Abs(g) < 1e-4f)
            {
                float rsa = Math.Clamp(d / 15f - 0.5f, -1f, 1f);
                if (rsa <= 0f)
                {
                    rsa += 0.25f;
                    if (rsa >= 0f)
                    {
                        rsa = 0f;
                    }
                }

                inp.RaycastSpeedAdjustment = rsa;
                float s = inp.InputHorizontal > 0f ? 0.25f : -0.25f;
                contribution = (s - g) * (1f - d / 30f);
                close = d <= 10f;
            }
            else if (g > 0f)
            {
                contribution = Math.Clamp(g - 1f - 0.1f, -1f, 0f);
            }
            else
            {
                contribution = Math.Clamp(g + 1f + 0.1f, 0f, 1f);
            }

            sum += contribution;
        }

        bool blocked = inp.RaycastSpeedAdjustment < 0f || close || (inp.InputAcceleration >= 0.1f && FloatMath.Abs(inp.Speed) < 5f);
        if (blocked)
        {
            inp.WantToReverseTimer += dt;
            if (inp.WantToReverseTimer >= 2f)
            {
                inp.WantToReverse = true;
                inp.WantToReverseTimer = 5f;
            }
        }
        else if (inp.WantToReverse)
        {
            inp.WantToReverseTimer -= dt;
            if (inp.WantToReverseTimer < 0f)
            {
                inp.WantToReverse = false;
                inp.WantToReverseTimer = -8f;
            }
        }
        else
        {
            inp.WantToReverseTimer = MoveTowards(inp.WantToReverseTimer, 0f, dt);
        }

        inp.RaycastHorizontalAdjustment = Math.Clamp(sum, -1f, 1f);
        float r = inp.WantToReverse ? 0f : inp.RaycastHorizontalAdjustment;
        inp.InputHorizontal = Math.Clamp(e / cfg.MaxSteer + r, -1f, 1f);
        if (inp.WantToReverse)
        {
            inp.InputAcceleration = -0.2f;
            inp.InputHorizontal = -inp.InputHorizontal;
        }
        else
        {
            inp.RaycastSpeedAdjustment = Math.Clamp(inp.RaycastSpeedAdjustment, 0.1f, 1f);
            float u = inp.Speed > cfg.MaxSpeed ? 0f : 1f;
            inp.InputAcceleration = Math.Clamp(1f - FloatMath.Abs(2f * inp.InputHorizontal * inp.Speed / cfg.MaxSpeed), -1f, u) * inp.RaycastSpeedAdjustment;
        }
    }

    /// <summary>How far beyond its bumper a vehicle driving back looks for another vehicle it would push.</summary>
    public const float BumperGap = 0.6f;

    /// <summary>
    /// Takes the foot off and brakes when another vehicle stands against the bumper the vehicle is
    /// driving towards (the front one, or the back one while it reverses). Pushing on, a bus or a
    /// van would climb onto a car knocked into its way, or a car onto one lying on its side; held
    /// here, the obstacle fan turns it away or backs it off as for any other obstacle.
    /// </summary>
    private void StopAtVehicleAgainstBumper()
    {
        AICarInputs inp = Inputs;
        if (inp.InputAcceleration == 0f)
        {
            return;
        }

        Vector3 ahead = inp.InputAcceleration > 0f ? Transform.Forward : -Transform.Forward;
        Vector3 from = Transform.Position + Transform.Up * BumperProbeHeight;
        if (Engine.Physics.CastSphere(from, BumperProbeRadius, ahead, Config.HalfLength + BumperGap - BumperProbeRadius, Layers.Bit(Layers.Traffic), SelfRigidbody, out _))
        {
            inp.InputAcceleration = 0f;
            _holdBrakes = true;
        }
    }

    /// <summary>Height of the bumper probe over the pivot and its radius: it spans a car's body from sill to waist.</summary>
    private const float BumperProbeHeight = 0.8f;

    private const float BumperProbeRadius = 0.45f;

    /// <summary>The obstacle fan: one sphere cast per frame, the rays taken in turn.</summary>
    public void UpdateRaycasts()
    {
        int n = (int)FloatMath.Ceiling(VisionAngle / AngleInc);
        if (n <= 0)
        {
            return;
        }

        if (RaycastHitDistance.Count == 0)
        {
            for (int i = 0; i < n; i++)
            {
                RaycastHitDistance.Add(-1f);
            }
        }

        if (CurRaycastId >= RaycastHitDistance.Count)
        {
            CurRaycastId = 0;
        }

        Vector3 direction = FanDirection(CurRaycastId);
        int mask = TrafficLaneManager.Instance?.ObstacleLayer ?? 0;
        RaycastHitDistance[CurRaycastId] = Engine.Physics.CastSphere(Transform.Position, FanRadius, direction, FanLength, mask, SelfRigidbody, out RayHit hit)
            ? hit.Distance
            : -1f;
        CurRaycastId++;
        if (CurRaycastId >= n)
        {
            CurRaycastId = 0;
        }
    }

    /// <summary>Direction of ray <paramref name="id"/> of the fan: the forward direction turned about world up (positive to the right).</summary>
    public Vector3 FanDirection(int id)
    {
        float degrees = AngleInc * id - VisionAngle / 2f;
        Vector3 d = Vector3.Transform(Transform.Forward, Quaternion.CreateFromAxisAngle(WorldAxes.Up, degrees * Angles.Deg2Rad));
        float length = d.Length();
        return length > 1e-6f ? d / length : Transform.Forward;
    }

    /// <summary>Per frame: speed, wheel models, handbrake, motor demand, braking grip, drag and anti-roll.</summary>
    public void UpdateVehicle()
    {
        AICarInputs inp = Inputs;
        AICarVehicleConfig cfg = Config;
        RigidBody? body = SelfRigidbody;
        float dt = Time.DeltaTime;
        if (body is not null && body.Constraints == BodyConstraints.FreezeRotationZ)
        {
            Vector3 euler = Transform.LocalEulerDegrees;
            Transform.LocalEulerDegrees = new Vector3(euler.X, euler.Y, 0f);
        }

        float forward = body is not null ? Transform.ToLocalDirection(body.Velocity).Z * MilesPerHourPerMetreSecond : 0f;
        inp.Speed = MoveTowards(inp.Speed, forward, 50f * dt);

        List<Transform> wheels = cfg.WheelTransforms;
        for (int i = 0; i < wheels.Count; i++)
        {
            wheels[i].Rotate(new Vector3(inp.Speed * 70f * dt, 0f, 0f));
        }

        int steered = wheels.Count >= 3 ? 2 : Math.Min(1, wheels.Count);
        for (int i = 0; i < steered && i < cfg.FrontWheelsInitalRotations.Count; i++)
        {
            Transform w = wheels[i];
            Quaternion target = Angles.FromEuler(w.LocalEulerDegrees.X, cfg.FrontWheelsInitalRotations[i].Y + inp.InputHorizontal * cfg.MaxSteer, 0f);
            w.LocalRotation = Quaternion.Lerp(w.LocalRotation, target, Math.Clamp(5f * dt, 0f, 1f));
        }

        inp.IsHandbrakeActive = inp.Speed > 30f && inp.InputAcceleration == -1f;
        inp.InputBrake = inp.IsHandbrakeActive ? 1f : 0f;
        if (inp.InputAcceleration != 0f && ((inp.InputAcceleration > 0f && inp.WantedRPM >= 0f) || (inp.InputAcceleration < 0f && inp.WantedRPM <= 0f)))
        {
            inp.WantedRPM = inp.InputAcceleration * cfg.ForceAmount * 0.1f + inp.WantedRPM * 0.9f;
        }
        else
        {
            inp.WantedRPM = 0f;
        }

        if ((inp.Speed > 1f && inp.InputAcceleration < 0f) || (inp.Speed < -1f && inp.InputAcceleration > 0f))
        {
            inp.InputBrake = 1f;
            cfg.Slip = 0.35f;
        }

        if (_holdBrakes)
        {
            inp.InputBrake = 1f;
        }

        inp.RPMPercent = Math.Clamp(inp.WantedRPM / cfg.ForceAmount, 0f, 1f);
        inp.SpeedPercent = Math.Clamp(inp.Speed / cfg.MaxSpeed, 0f, 1f);
        if (body is not null)
        {
            body.LinearDrag = cfg.Drag * cfg.RigidbodyDrag;
        }

        cfg.Drag = Lerp(cfg.Drag, 1f, dt);
        if (cfg.FrontWheels.Count >= 2 && cfg.RearWheels.Count >= 2)
        {
            CalculateAntiRoll();
        }
    }

    /// <summary>
    /// Pushes each axle's two sides towards the same suspension travel. The two travel values
    /// carry over from the front pair to the rear pair, so an airborne rear wheel counts with the
    /// travel last found for its side.
    /// </summary>
    public void CalculateAntiRoll()
    {
        RigidBody? body = SelfRigidbody;
        if (body is null)
        {
            return;
        }

        float tL = 0f;
        float tR = 0f;
        for (int pair = 0; pair < 2; pair++)
        {
            List<SuspensionWheel> axle = pair == 0 ? Config.FrontWheels : Config.RearWheels;
            SuspensionWheel left = axle[0];
            SuspensionWheel right = axle[1];
            bool leftGrounded = left.TryGetGroundContact(out WheelContact lc);
            bool rightGrounded = right.TryGetGroundContact(out WheelContact rc);
            float f = AntiRollForce(leftGrounded, leftGrounded ? Travel(left, lc.Point) : 0f, rightGrounded, rightGrounded ? Travel(right, rc.Point) : 0f,
                ref tL, ref tR);
            if (leftGrounded)
            {
                body.AddForceAtPoint(-f * left.Transform.Up, left.Transform.Position);
            }

            if (rightGrounded)
            {
                body.AddForceAtPoint(f * right.Transform.Up, right.Transform.Position);
            }
        }
    }

    /// <summary>
    /// One axle of the anti-roll: a grounded wheel updates the travel value of its side, an airborne
    /// one leaves it as the previous axle left it; the force is the difference times 100, pushing the
    /// left wheel down and the right one up when the left is the more extended.
    /// </summary>
    public static float AntiRollForce(bool leftGrounded, float leftTravel, bool rightGrounded, float rightTravel, ref float tL, ref float tR)
    {
        if (leftGrounded)
        {
            tL = leftTravel;
        }

        if (rightGrounded)
        {
            tR = rightTravel;
        }

        return (tL - tR) * 100f;
    }

    private static float Travel(SuspensionWheel wheel, Vector3 contactPoint)
    {
        float y = wheel.Transform.ToLocalPoint(contactPoint).Y;
        float distance = wheel.SuspensionDistance;
        return distance > 0f ? (-y - wheel.Radius) / distance : 0f;
    }

    /// <summary>Steered wheels: half the motor demand, brakes unless the handbrake is on, eased steering, grip.</summary>
    public void UpdateFrontWheels()
    {
        AICarInputs inp = Inputs;
        AICarVehicleConfig cfg = Config;
        float dt = Time.DeltaTime;
        float f = SteeringFactor();
        float wanted = inp.InputHorizontal * cfg.MaxSteer * f;
        List<SuspensionWheel> wheels = cfg.FrontWheels;
        for (int i = 0; i < wheels.Count; i++)
        {
            SuspensionWheel w = wheels[i];
            w.MotorTorque = inp.WantedRPM * 0.5f;
            w.BrakeTorque = inp.IsHandbrakeActive ? 0f : inp.InputBrake * cfg.ForceAmount;
            w.SteerAngle = MoveTowardsAngle(w.SteerAngle, wanted, 50f * dt);
            SetGrip(w, cfg);
        }
    }

    /// <summary>The steering limit at the current speed: between <see cref="AICarVehicleConfig.MaxSteerLimit"/> and 1.</summary>
    public float SteeringFactor()
    {
        AICarVehicleConfig cfg = Config;
        float span = 1f - cfg.SpeedPercentLimitSteer;
        float scaled = span > 0f ? (Inputs.SpeedPercent - cfg.SpeedPercentLimitSteer) * (1f / span) : 0f;
        return Math.Clamp(scaled - 1f, cfg.MaxSteerLimit, 1f);
    }

    /// <summary>Driven wheels: the motor demand (cut by the brake after the first wheel), brakes and the grip divisor.</summary>
    public void UpdateRearWheels()
    {
        AICarInputs inp = Inputs;
        AICarVehicleConfig cfg = Config;
        List<SuspensionWheel> wheels = cfg.RearWheels;
        for (int i = 0; i < wheels.Count; i++)
        {
            SuspensionWheel w = wheels[i];
            w.MotorTorque = inp.WantedRPM;
            inp.WantedRPM *= 1f - inp.InputBrake;
            w.BrakeTorque = inp.InputBrake * cfg.ForceAmount;
            if (inp.IsHandbrakeActive)
            {
                cfg.Slip = Lerp(cfg.Slip, 3f, inp.InputAcceleration * 0.9f);
            }
            else
            {
                cfg.Slip = Lerp(cfg.Slip, 1f, inp.Speed > 1f ? 0.002f : 0.02f);
            }

            SetGrip(w, cfg);
        }
    }

    private static void SetGrip(SuspensionWheel w, AICarVehicleConfig cfg)
    {
        float slip = cfg.Slip > 1e-4f ? cfg.Slip : 1e-4f;
        w.ForwardFriction = w.ForwardFriction with { Stiffness = cfg.ForwardStiffness / slip };
        w.SidewaysFriction = w.SidewaysFriction with { Stiffness = cfg.SidewaysStiffness / slip };
    }

    private static float Lerp(float a, float b, float t) => a + (b - a) * Math.Clamp(t, 0f, 1f);

    private static float MoveTowards(float current, float target, float maxDelta)
    {
        float delta = target - current;
        return FloatMath.Abs(delta) <= maxDelta ? target : current + FloatMath.Sign(delta) * maxDelta;
    }

    private static float MoveTowardsAngle(float current, float target, float maxDelta)
    {
        float delta = Angles.Wrap180(target - current);
        return FloatMath.Abs(delta) <= maxDelta ? current + delta : current + FloatMath.Sign(delta) * maxDelta;
    }
}
