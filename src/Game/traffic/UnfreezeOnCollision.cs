using System.Numerics;
using MotoPatrol.Engine;

namespace MotoPatrol.Game;

/// <summary>
/// A loose prop (cone, barrier, bin, bench, crate). It starts hidden and frozen: no gravity, no
/// motion, asleep, a fixed obstacle for everything but the player's own collider, whose touch
/// knocks it loose for good. Off screen an untouched prop takes no part in collisions at all;
/// enabling its object again puts a knocked prop back, frozen, where it stood.
/// </summary>
/// <remarks>
/// While frozen, the prop's rigid body component is switched off, so its collider stands in the
/// world as a still, static one: the same fixed obstacle, without a simulation body of its own (a
/// city has tens of thousands of props). The player's touch switches the body on.
/// </remarks>
public sealed class UnfreezeOnCollision : Component
{
    /// <summary>The tag of the player's collider, the only thing that knocks a prop loose.</summary>
    public const string PlayerColliderTag = "Player_collider";

    [NotCopied]
    private RigidBody? SelfRigidbody;

    [NotCopied]
    private MeshRenderer? SelfRenderer;

    [NotCopied]
    private Collider? SelfCollider;

    [NotCopied]
    private Vector3 SpawnPosition;

    [NotCopied]
    private Quaternion SpawnRotation = Quaternion.Identity;

    [NotCopied]
    private bool HasTriggered;

    /// <summary>True once the player has knocked the prop loose.</summary>
    public bool IsLoose => HasTriggered;

    public RigidBody? Body => SelfRigidbody;

    public MeshRenderer? Renderer => SelfRenderer;

    public Collider? PropCollider => SelfCollider;

    protected override void OnCreated()
    {
        SelfRigidbody = Get<RigidBody>();
        SelfRenderer = Get<MeshRenderer>();
        SelfCollider = Get<Collider>();
        SpawnPosition = Transform.Position;
        SpawnRotation = Transform.Rotation;
        Hide();
        ResetObj(true);
    }

    protected override void OnEnabled() => ResetObj(false);

    /// <summary>Turns the prop's renderer on.</summary>
    public void Show()
    {
        if (SelfRenderer is not null)
        {
            SelfRenderer.Enabled = true;
        }
    }

    /// <summary>Turns the prop's renderer off.</summary>
    public void Hide()
    {
        if (SelfRenderer is not null)
        {
            SelfRenderer.Enabled = false;
        }
    }

    /// <summary>
    /// Freezes the prop again: on the first call (<paramref name="InitCall"/>) where it stands, with the
    /// cheapest solver settings; later only a prop that was knocked loose, put back at its spawn pose.
    /// </summary>
    public void ResetObj(bool InitCall)
    {
        if (!HasTriggered && !InitCall)
        {
            return;
        }

        HasTriggered = false;
        RigidBody? body = SelfRigidbody;
        if (body is null)
        {
            return;
        }

        body.UseGravity = false;
        body.Constraints = BodyConstraints.FreezeAll;
        if (InitCall)
        {
            body.SolverIterations = 1;
            body.VelocitySolverIterations = 1;
        }
        else
        {
            Transform.Position = SpawnPosition;
            Transform.Rotation = SpawnRotation;
            if (!body.IsKinematic)
            {
                body.Velocity = Vector3.Zero;
                body.AngularVelocity = Vector3.Zero;
            }
        }

        body.Sleep();
        body.Enabled = false;
    }

    protected override void OnCollisionBegan(Collision collision)
    {
        if (HasTriggered || collision.OtherObject.Tag != PlayerColliderTag || SelfRigidbody is null)
        {
            return;
        }

        SelfRigidbody.Enabled = true;
        SelfRigidbody.Constraints = BodyConstraints.None;
        SelfRigidbody.Interpolate = true;
        SelfRigidbody.UseGravity = true;
        SelfRigidbody.WakeUp();
        HasTriggered = true;
    }

    protected override void OnBecameVisible()
    {
        if (HasTriggered)
        {
            if (SelfRigidbody is not null)
            {
                SelfRigidbody.Interpolate = true;
            }

            return;
        }

        if (SelfRigidbody is not null)
        {
            SelfRigidbody.DetectCollisions = true;
            SelfRigidbody.IsKinematic = false;
        }

        if (SelfCollider is not null)
        {
            SelfCollider.Enabled = true;
        }
    }

    protected override void OnBecameInvisible()
    {
        if (HasTriggered)
        {
            if (SelfRigidbody is not null)
            {
                SelfRigidbody.Interpolate = false;
            }

            return;
        }

        if (SelfRigidbody is not null)
        {
            SelfRigidbody.DetectCollisions = false;
            SelfRigidbody.IsKinematic = true;
        }

        if (SelfCollider is not null)
        {
            SelfCollider.Enabled = false;
        }
    }
}
