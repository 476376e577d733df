using System.Numerics;
using MotoPatrol.Engine;

namespace MotoPatrol.Game;

/// <summary>
/// The handler every traffic vehicle carries. On its lane the traffic manager moves the vehicle
/// and the handler only keeps its timers; the physical driving of a vehicle knocked off its lane,
/// its impacts and its damage plug into the entries the manager calls here
/// (<see cref="TrafficAIUpdate"/>, <see cref="TrafficAIFixedUpdate"/>,
/// <see cref="SetWheelCollidersActive"/>, <see cref="ResetVehicle"/>, <see cref="IsDestroyed"/>).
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

    [NotCopied]
    public List<float> RaycastHitDistance = new();

    public int CurRaycastId;
    public bool CacheIsWheelColliderActive = true;

    /// <summary>1 = intact.</summary>
    public float VehicleHealth = 1f;

    /// <summary>The vehicle has been wrecked; the manager no longer places it.</summary>
    public new bool IsDestroyed;

    public AudioSource? BurningAudioSource;
    public ParticleSystem? SmokeParticles;
    public ParticleSystem? FireParticles;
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
        }

        if (VehicleBodyRenderer is not null)
        {
            VehicleBodyMaterials = new List<Material>(VehicleBodyRenderer.Materials);
        }

        UpdateVehicleStatus();
    }

    /// <summary>The per-frame entry for a vehicle near the player.</summary>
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
            return;
        }

        TimeSinceLastImpact += Time.DeltaTime;
        UpdateHazards();
        if (VehicleHealth <= 0f)
        {
            BurnDown();
        }

        if (SelfVehicleData is { IsOnRoad: false } && TrafficLaneManager.Instance?.TrafficActionWhenHit == TrafficLaneManager.ActionWhenHit.SmartAIDynamicallyRejoin)
        {
            DriveOffLane();
        }
    }

    /// <summary>The physics-step entry for a vehicle driven physically.</summary>
    public void TrafficAIFixedUpdate()
    {
        if (TrafficLaneManager.Instance?.TrafficActionWhenHit != TrafficLaneManager.ActionWhenHit.SmartAIDynamicallyRejoin)
        {
            return;
        }

        if (SelfRigidbody is not null)
        {
            LastVelocity = SelfRigidbody.Velocity;
            LastAngularVelocity = SelfRigidbody.AngularVelocity;
        }

        ControlWheels();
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

    /// <summary>Restores health and looks when the manager puts a far vehicle back on its lane.</summary>
    public void ResetVehicle()
    {
        VehicleHealth = 1f;
        IsDestroyed = false;
        IsHazardsActive = false;
        HazardsCurrentlyActive = false;
        if (VehicleBodyRenderer is not null && VehicleBodyMaterials is not null)
        {
            VehicleBodyRenderer.Materials = new List<Material>(VehicleBodyMaterials);
        }

        UpdateVehicleStatus();
    }

    // The damage, hazard-light, burning and off-lane driving behaviour fill these in; on its lane
    // a vehicle needs none of them.
    partial void UpdateVehicleStatusCore();

    partial void UpdateHazardsCore();

    partial void BurnDownCore();

    partial void DriveOffLaneCore();

    partial void ControlWheelsCore();

    private void UpdateVehicleStatus() => UpdateVehicleStatusCore();

    private void UpdateHazards() => UpdateHazardsCore();

    private void BurnDown() => BurnDownCore();

    private void DriveOffLane() => DriveOffLaneCore();

    private void ControlWheels() => ControlWheelsCore();
}
