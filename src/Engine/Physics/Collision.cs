using System.Numerics;

namespace MotoPatrol.Engine;

/// <summary>One point where two colliders touch.</summary>
/// <param name="Point">World position of the contact.</param>
/// <param name="Normal">Unit direction from the other collider towards the receiving one (the way the receiver is pushed).</param>
public readonly record struct ContactPoint(Vector3 Point, Vector3 Normal);

/// <summary>
/// What a collision report tells a component: the other side, the speed of the impact and where
/// the two touch. The instance is reused by the world: read it during the report and copy what
/// you keep.
/// </summary>
public sealed class Collision
{
    private ContactPoint _c0;
    private ContactPoint _c1;
    private ContactPoint _c2;
    private ContactPoint _c3;

    /// <summary>The receiver's own collider.</summary>
    public Collider Collider { get; private set; } = null!;

    /// <summary>The collider that was touched.</summary>
    public Collider OtherCollider { get; private set; } = null!;

    /// <summary>The rigid body of the other collider; null when it is static.</summary>
    public RigidBody? OtherBody => OtherCollider.AttachedBody;

    /// <summary>The object the other collider sits on.</summary>
    public SceneObject OtherObject => OtherCollider.Object;

    /// <summary>The other collider's layer.</summary>
    public int OtherLayer => OtherCollider.Object.Layer;

    /// <summary>
    /// Velocity of the receiver's contact point relative to the other's, from before the solver
    /// (v + w × r of both bodies): its length is the impact speed. Zero for an end report.
    /// </summary>
    public Vector3 RelativeVelocity { get; private set; }

    /// <summary>Length of <see cref="RelativeVelocity"/>.</summary>
    public float ImpactSpeed => RelativeVelocity.Length();

    /// <summary>Number of contact points (0 to 4; 0 for an end report).</summary>
    public int ContactCount { get; private set; }

    /// <summary>One of the contact points, 0 to <see cref="ContactCount"/> - 1.</summary>
    public ContactPoint GetContact(int index) => index switch
    {
        0 when ContactCount > 0 => _c0,
        1 when ContactCount > 1 => _c1,
        2 when ContactCount > 2 => _c2,
        3 when ContactCount > 3 => _c3,
        _ => throw new ArgumentOutOfRangeException(nameof(index)),
    };

    internal void Set(Collider self, Collider other, Vector3 relativeVelocity, in PhysicsEvent e, bool flip)
    {
        Collider = self;
        OtherCollider = other;
        RelativeVelocity = relativeVelocity;
        ContactCount = e.ContactCount;
        float s = flip ? -1f : 1f;
        _c0 = new ContactPoint(e.P0, e.N0 * s);
        _c1 = new ContactPoint(e.P1, e.N1 * s);
        _c2 = new ContactPoint(e.P2, e.N2 * s);
        _c3 = new ContactPoint(e.P3, e.N3 * s);
    }

    public override string ToString() => $"Collision of {Collider?.Object.Name} with {OtherCollider?.Object.Name} at {ImpactSpeed:0.00} m/s";
}

/// <summary>The first thing a ray or sphere cast met.</summary>
public struct RayHit
{
    /// <summary>World point of the hit (on the surface that was met).</summary>
    public Vector3 Point;

    /// <summary>Surface normal at the hit, facing the caster.</summary>
    public Vector3 Normal;

    /// <summary>Distance travelled along the cast direction to the hit.</summary>
    public float Distance;

    /// <summary>The collider that was hit.</summary>
    public Collider Collider;

    /// <summary>The rigid body of that collider; null when it is static.</summary>
    public readonly RigidBody? Body => Collider?.AttachedBody;

    /// <summary>The object of that collider.</summary>
    public readonly SceneObject? Object => Collider?.Object;
}

internal enum PhysicsEventKind : byte
{
    TriggerEntered,
    TriggerExited,
    CollisionBegan,
    CollisionEnded,
}

/// <summary>A report waiting to be delivered after the step. A is Body1's side for contacts.</summary>
internal struct PhysicsEvent
{
    public PhysicsEventKind Kind;
    public Collider A;
    public Collider B;
    public SceneObject? BodyObjectA;
    public SceneObject? BodyObjectB;

    /// <summary>Velocity of A's contact point relative to B's.</summary>
    public Vector3 RelativeVelocity;
    public int ContactCount;

    // Contact normals point from A towards B.
    public Vector3 P0;
    public Vector3 N0;
    public Vector3 P1;
    public Vector3 N1;
    public Vector3 P2;
    public Vector3 N2;
    public Vector3 P3;
    public Vector3 N3;
}

/// <summary>An unordered pair of colliders.</summary>
internal readonly struct ColliderPair : IEquatable<ColliderPair>
{
    public readonly Collider First;
    public readonly Collider Second;

    public ColliderPair(Collider a, Collider b)
    {
        if (a.Id <= b.Id)
        {
            First = a;
            Second = b;
        }
        else
        {
            First = b;
            Second = a;
        }
    }

    public bool Contains(Collider c) => First == c || Second == c;

    public bool Equals(ColliderPair other) => First == other.First && Second == other.Second;

    public override bool Equals(object? obj) => obj is ColliderPair p && Equals(p);

    public override int GetHashCode() => (First.Id * 397) ^ Second.Id;
}
