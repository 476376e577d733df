using MotoPatrol.Engine;

namespace MotoPatrol.Game;

/// <summary>
/// On the root of every vehicle template: the parts the traffic manager needs after copying the
/// template. The wheels and hazard-light models are configured; the horn, collider child, handler
/// and body are looked up when the object comes into existence.
/// </summary>
public sealed class VehicleRefData : Component
{
    public List<Transform> Wheels = new();
    public Transform? HazardLightsOff;
    public Transform? HazardLightsOn;

    [NotCopied]
    public AudioSource? HornAudio;

    [NotCopied]
    public SceneObject? ColliderObj;

    [NotCopied]
    public AICarHandler? CarHandlerScript;

    [NotCopied]
    public RigidBody? Rigidbody;

    protected override void OnCreated() => LookUpParts();

    /// <summary>Finds the horn, the collider child, the handler and the body on this object.</summary>
    public void LookUpParts()
    {
        HornAudio = Get<AudioSource>();
        ColliderObj = Transform.ChildCount > 0 ? Transform.GetChild(0).Object : null;
        CarHandlerScript = Get<AICarHandler>();
        Rigidbody = Get<RigidBody>();
    }
}
