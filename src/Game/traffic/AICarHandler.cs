using System.Numerics;
using MotoPatrol.Engine;

namespace MotoPatrol.Game;

/// <summary>
/// The handler every traffic vehicle carries. On its lane the traffic manager moves the vehicle
/// and the handler only keeps its timers, hazard lights and burning. Knocked off its lane with
/// <see cref="TrafficLaneManager.ActionWhenHit.SmartAIDynamicallyRejoin"/>, it drives the vehicle
/// as a physical car along a route over the navigation mesh back to its lane: steering to the
/// corners of a path, avoiding obstacles with a fan of sphere casts, backing up when stuck, and
/// turning all of it into torques, steering and grip on the wheel colliders. Impacts, damage,
/// hazard lights and the route generation are in the partial files beside this one.
/// </summary>
public sealed partial class AICarHandler : Component
{
    public RigidBody? SelfRigidbody { get; private set; }

    /// <summary>The vehicle's traffic record, given by <see cref="Setup"/>.</summary>
    public VehicleTrafficData? SelfVehicleData { get; private set; }

    public bool IsHazardsActive;
    public Transform? HazardsActiveTransform;
    public Transform? HazardsDisabledTrasform;
    public bool HazardsCurrentlyActive;
    public Vector3 HazardsActivePos;
    public Vector3 HazardsDisabledPos = new(0f, -10000f, 0f);
    public float TimeSinceHazardsChanged;
    public Vector3 LastVelocity;
    public Vector3 LastAngularVelocity;
    public float TimeSinceLastImpact;

    [NotCopied]
    public AICarVehicleData PathData = new();

    public AICarVehicleConfig Config = new();

    [NotCopied]
    public AICarInputs Inputs = new();

    /// <summary>The obstacle fan's distances, one per ray, with room for the fan from the start (filled at the vehicle's first drive off its lane).</summary>
    [NotCopied]
    public List<float> RaycastHitDistance = new(8);

    public int CurRaycastId;
    public bool CacheIsWheelColliderActive = true;

    /// <summary>1 = intact; damage and burning lower it.</summary>
    public float VehicleHealth = 1f;

    /// <summary>The vehicle has exploded; the manager no longer places it.</summary>
    public new bool IsDestroyed;

    public AudioSource? BurningAudioSource;

    [NotCopied]
    public ParticleSystem? SmokeParticles;

    /// <summary>The smoke's emission and look, held from when the smoke is made.</summary>
    [NotCopied]
    public ParticleEmission SmokeEmission;

    [NotCopied]
    public ParticleLook SmokeMain;

    [NotCopied]
    public ParticleSystem? FireParticles;

    /// <summary>The flames' emission, held from when the flames are made.</summary>
    [NotCopied]
    public ParticleEmission FireEmission;

    [NotCopied]
    public SceneObject? Explosion;

    public MeshRenderer? VehicleBodyRenderer;

    public List<Material>? VehicleBodyMaterials { get; private set; }

    public float VisionAngle = 80f;
    public float AngleInc = 20f;

    /// <summary>Links the vehicle to its body, its traffic record and its hazard-light models.</summary>
    public void Setup(RigidBody? NewRigidbody, VehicleTrafficData NewVehicleData, Transform? NewHazardsOffTransform, Transform? NewHazardsOnTransform)
    {
        SelfRigidbody = NewRigidbody;
        SelfVehicleData = NewVehicleData;
        HazardsActiveTransform = NewHazardsOnTransform;
        HazardsDisabledTrasform = NewHazardsOffTransform;
        HazardsActivePos = NewHazardsOffTransform?.LocalPosition ?? Vector3.Zero;
        TimeSinceLastImpact = 0f;
        Config.FrontWheelsInitalRotations.Clear();
        foreach (SuspensionWheel w in Config.FrontWheels)
        {
            Config.FrontWheelsInitalRotations.Add(w.Transform.LocalEulerDegrees);
        }

        Config.RearWheelsInitialRotations.Clear();
        foreach (SuspensionWheel w in Config.RearWheels)
        {
            Config.RearWheelsInitialRotations.Add(w.Transform.LocalEulerDegrees);
        }

        if (NewRigidbody is not null)
        {
            NewRigidbody.CenterOfMassOffset += Config.CenterOfMass;
            FitSuspensionToMass(NewRigidbody.Mass);
        }

        FitRejoinReach();

        if (VehicleBodyRenderer is not null)
        {
            VehicleBodyMaterials = new List<Material>(VehicleBodyRenderer.Materials);
        }

        UpdateVehicleStatus();
        PrepareRejoin();
        // Smoke, flames and the explosion come as children when the vehicle burns.
        Transform.MakeRoomForChildren(3);
    }

    /// <summary>
    /// True while nothing has happened to the vehicle that shows: full health, not burnt out, no
    /// hazard lights, smoke, fire or explosion. Only such an object may pass from a far vehicle to
    /// another one.
    /// </summary>
    public bool IsUntouched => !IsDestroyed && VehicleHealth >= 1f && !IsHazardsActive && !HazardsCurrentlyActive
        && SmokeParticles is null && FireParticles is null && Explosion is null;

    /// <summary>
    /// Serves another traffic record with the same object (one handed back by a far vehicle):
    /// the body and the hazard-light models stay as <see cref="Setup"/> linked them.
    /// </summary>
    public void TakeOver(VehicleTrafficData NewVehicleData)
    {
        SelfVehicleData = NewVehicleData;
        TimeSinceLastImpact = 0f;
        LastVelocity = Vector3.Zero;
        LastAngularVelocity = Vector3.Zero;
    }

    /// <summary>
    /// The manager scales a vehicle's mass when it spawns it; the springs and dampers follow, so
    /// that the body rests at the same height whatever its mass.
    /// </summary>
    private void FitSuspensionToMass(float mass)
    {
        int count = Config.FrontWheels.Count + Config.RearWheels.Count;
        if (count == 0 || !(mass > 0f))
        {
            return;
        }

        float load = mass * 9.81f / count;
        FitWheels(Config.FrontWheels, load);
        FitWheels(Config.RearWheels, load);
    }

    /// <summary>
    /// A target inside the vehicle's tightest turning circle can only be circled, never reached, so
    /// the drive ends once the vehicle is within that radius of its lane place (and never further
    /// than 5 m for a car that turns tighter).
    /// </summary>
    private void FitRejoinReach()
    {
        if (Config.FrontWheels.Count == 0 || Config.RearWheels.Count == 0)
        {
            return;
        }

        float wheelbase = FloatMath.Abs(Config.FrontWheels[0].Transform.LocalPosition.Z - Config.RearWheels[0].Transform.LocalPosition.Z);
        float fullLock = Config.MaxSteer * Config.MaxSteerLimit * Angles.Deg2Rad;
        if (wheelbase > 0f && fullLock > 0.05f)
        {
            PathData.DistanceToRejoinLane = FloatMath.Max(PathData.DistanceToRejoinLane, wheelbase / FloatMath.Tan(fullLock) + 0.5f);
        }
    }

    private static void FitWheels(List<SuspensionWheel> wheels, float load)
    {
        foreach (SuspensionWheel w in wheels)
        {
            // Rest at 45 % of the travel under the resting load, damped a little below critical.
            float sag = FloatMath.Max(0.02f, w.SuspensionDistance * (0.45f - w.TargetPosition));
            w.Spring = load / sag;
            w.Damper = 2f * FloatMath.Sqrt(w.Spring * load / 9.81f) * 0.6f;
        }
    }

    /// <summary>The per-frame entry for a vehicle near the player (or per physics step, as the manager is set).</summary>
    public void TrafficAIUpdate()
    {
        if (IsDestroyed)
        {
            Inputs.InputAcceleration = 0f;
            Inputs.InputBrake = 1f;
            Inputs.InputHorizontal = 0f;
            Inputs.InputVertical = 0f;
            Inputs.InputNitro = 0f;
            Inputs.IsHandbrakeActive = true;
            Inputs.WantedRPM = 0f;
            Inputs.Speed = 0f;
            Inputs.SpeedPercent = 0f;
            BurnOut(Time.DeltaTime);
            return;
        }

        float dt = Time.DeltaTime;
        TimeSinceLastImpact += dt;
        UpdateHazards();
        if (VehicleHealth <= 0f)
        {
            VehicleHealth -= dt / 20f;
            UpdateVehicleStatus();
        }

        // A vehicle that has just exploded drives no more: handed back to its lane in this same
        // frame, its wreck would stand on the lane, where wrecks are never cleared.
        if (!IsDestroyed && SelfVehicleData is { IsOnRoad: false }
            && TrafficLaneManager.Instance?.TrafficActionWhenHit == TrafficLaneManager.ActionWhenHit.SmartAIDynamicallyRejoin)
        {
            PathData.OffLaneTime += dt;
            UpdateAIInputs();
            UpdateVehicle();
            UpdateRaycasts();
        }
    }

    /// <summary>The physics-step entry for a vehicle driven physically.</summary>
    public void TrafficAIFixedUpdate()
    {
        if (SelfRigidbody is not null)
        {
            KeepKnockInBounds(SelfRigidbody);
        }

        if (TrafficLaneManager.Instance?.TrafficActionWhenHit != TrafficLaneManager.ActionWhenHit.SmartAIDynamicallyRejoin)
        {
            return;
        }

        if (SelfRigidbody is not null)
        {
            LastVelocity = SelfRigidbody.Velocity;
            LastAngularVelocity = SelfRigidbody.AngularVelocity;
        }

        UpdateFrontWheels();
        UpdateRearWheels();
    }

    /// <summary>Switches the wheel colliders, only when the wanted state changes.</summary>
    public void SetWheelCollidersActive(bool WantActive)
    {
        if (WantActive == CacheIsWheelColliderActive)
        {
            return;
        }

        CacheIsWheelColliderActive = WantActive;
        foreach (SuspensionWheel w in Config.FrontWheels)
        {
            w.Enabled = WantActive;
        }

        foreach (SuspensionWheel w in Config.RearWheels)
        {
            w.Enabled = WantActive;
        }
    }
}
