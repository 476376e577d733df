using System.Numerics;
using MotoPatrol.Engine;

namespace MotoPatrol.Game;

/// <summary>
/// The camera that follows the motorbike: it eases towards a point behind and above its target
/// and looks a little ahead of it. Three views (behind, close, high); following can be stopped,
/// leaving the camera where it is, and resumed.
/// </summary>
public sealed class ChaseCamera : Component
{
    /// <summary>The followed object; nothing moves while it is null.</summary>
    public Transform? target;

    /// <summary>Whether the camera follows its target.</summary>
    public bool following = true;

    /// <summary>The current view, an index into <see cref="Views"/>.</summary>
    public int view;

    /// <summary>Factor on the distance behind and the height of every view (the player's camera distance).</summary>
    public float distanceScale = 1f;

    /// <summary>How fast the camera catches up, per second.</summary>
    public float smoothing = 5f;

    /// <summary>Offsets per view: distance behind, height above, look-ahead.</summary>
    public static readonly (float Behind, float Height, float Ahead)[] Views =
    {
        (7.5f, 2.8f, 4f),
        (4.2f, 1.7f, 6f),
        (14f, 7.5f, 3f),
    };

    private bool _snapped;

    /// <summary>Switches to the next view.</summary>
    public void SwitchView()
    {
        view = (view + 1) % Views.Length;
    }

    /// <summary>Takes a new target and jumps to it on the next frame.</summary>
    public void SetTarget(Transform? newTarget)
    {
        target = newTarget;
        _snapped = false;
    }

    /// <summary>Stops or resumes following; the camera stays where it is while stopped.</summary>
    public void SetFollowing(bool follow) => following = follow;

    protected override void OnLateFrame()
    {
        if (!following || target is null || target.Object.IsDestroyed)
        {
            return;
        }

        var (behind, height, ahead) = Views[Math.Clamp(view, 0, Views.Length - 1)];
        float scale = float.IsFinite(distanceScale) ? Math.Clamp(distanceScale, 0.3f, 3f) : 1f;
        behind *= scale;
        height *= scale;
        Vector3 forward = target.Forward;
        forward = new Vector3(forward.X, 0f, forward.Z);
        forward = forward.LengthSquared() > 1e-6f ? Vector3.Normalize(forward) : Vector3.UnitZ;
        Vector3 desired = target.Position - forward * behind + new Vector3(0f, height, 0f);
        Vector3 look = target.Position + forward * ahead + new Vector3(0f, 1f, 0f);

        float t = _snapped ? 1f - FloatMath.Exp(-smoothing * Time.RealDeltaTime) : 1f;
        _snapped = true;
        Transform.Position = Vector3.Lerp(Transform.Position, desired, t);
        Quaternion wanted = Angles.LookRotation(look - Transform.Position);
        Transform.Rotation = Quaternion.Slerp(Transform.Rotation, wanted, Math.Clamp(t * 1.5f, 0f, 1f));
    }
}
