using System.Numerics;
using MotoPatrol.Engine;

namespace MotoPatrol.Game;

/// <summary>Path-following state of a vehicle driving itself back to its lane.</summary>
public sealed class AICarVehicleData
{
    /// <summary>The current leg; null when a new leg must be computed.</summary>
    public NavPath? Path { get; set; }

    /// <summary>Points a route has room for from the start: a vehicle's first route back to its lane grows nothing.</summary>
    public const int RouteRoom = 16;

    public List<Vector3> GeneratedPath = new(RouteRoom);
    public int CurPathId;
    public int CornerId;
    public bool HasReachedDestination;
    public bool HasPathGenerated;
    public float DistanceToReachWaypoint = 15f;

    /// <summary>
    /// The drive ends once the vehicle is this close (seen from above) to where its lane record
    /// says it should stand; the manager then takes it over with no more than this jump. Set up
    /// to at least the vehicle's tightest turning radius.
    /// </summary>
    public float DistanceToRejoinLane = 5f;

    /// <summary>Longest drive back, in seconds of route following; a vehicle that has not made it by then is put back on its lane.</summary>
    public float MaxDriveSeconds = 30f;

    /// <summary>Seconds the current drive has been following a route.</summary>
    public float DriveTime;

    /// <summary>
    /// Seconds since the vehicle last left its lane. A knocked vehicle stays a physical car for at
    /// least <see cref="MinOffLaneSeconds"/> before it may be handed back, however near its lane
    /// place it landed.
    /// </summary>
    public float OffLaneTime;

    public float MinOffLaneSeconds = 1f;

    /// <summary>
    /// The knock (the vehicle's count of times off its lane) the route in <see cref="GeneratedPath"/>
    /// was worked out for. A route published for an earlier knock (one still being worked out when
    /// the vehicle got back) is driven until the new one comes, but only a route of the current knock
    /// ends the drive at the lane place.
    /// </summary>
    public int RouteForKnock = -1;
}

/// <summary>Driving tuning of a vehicle template; each copy of a template gets its own.</summary>
[DeepCopied]
public sealed class AICarVehicleConfig
{
    public List<Transform> WheelTransforms = new();
    public List<Vector3> FrontWheelsInitalRotations = new();
    public List<Vector3> RearWheelsInitialRotations = new();
    public List<SuspensionWheel> FrontWheels = new();
    public List<SuspensionWheel> RearWheels = new();
    public Vector3 CenterOfMass;
    public float ForwardStiffness = 1f;
    public float SidewaysStiffness = 1f;
    public float RigidbodyDrag = 0.05f;
    public float DamageTaken;
    public float MaxSteer = 20f;
    public float MaxSpeed = 80f;
    public float SpeedPercentLimitSteer = 0.7f;
    public float MaxSteerLimit = 0.9f;
    public float Slip = 1f;
    public float Drag = 1f;
    public float ForceAmount = 5500f;

    /// <summary>Half the body's length, metres: how far its bumpers stand from its middle.</summary>
    public float HalfLength = 2.25f;
}

/// <summary>The driver's controls of a vehicle driving itself.</summary>
public sealed class AICarInputs
{
    public float InputAcceleration;
    public float InputBrake;
    public float InputHorizontal;
    public float InputVertical;
    public float InputNitro;
    public bool IsHandbrakeActive;
    public float Speed;
    public float SpeedPercent;
    public float WantedRPM;
    public float RPMPercent;
    public float RaycastHorizontalAdjustment;
    public float RaycastSpeedAdjustment;
    public bool WantToReverse;
    public float WantToReverseTimer;
}
