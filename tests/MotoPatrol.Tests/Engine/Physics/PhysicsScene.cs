/*
 * Wraps a GameEngine so that tests can place ground, boxes and balls in code and advance them in
 * fixed steps. A test creates objects through the helpers, calls Run, then queries World or reads
 * transforms, and disposes of the scene at the end. Recorder is a component to add to an object;
 * it stores the trigger and collision reports raised during those frames for the test to read
 * afterwards.
 */
using System.Numerics;
using MotoPatrol.Engine;

namespace MotoPatrol.Tests.Engine.Physics;

/// <summary>A headless engine with helpers to build physics scenes in code and step them.</summary>
internal sealed class PhysicsScene : IDisposable
{
    /// <summary>
    /// Length of one frame in seconds; Run turns durations into frame counts with it, and Run(Dt)
    /// steps exactly once.
    /// </summary>
    public const float Dt = 1f / 50f;

    public GameEngine Engine { get; } = new(7);

    public PhysicsWorld World => Engine.Physics;

    /// <summary>A static ground box whose top is at y = 0.</summary>
    public SceneObject Ground(float size = 200f, int layer = Layers.Default)
    {
        SceneObject g = Engine.CreateObject("Ground");
        g.Layer = layer;
        // The box is 1 m thick, so its centre sits half a metre down to bring the top to y = 0.
        g.Transform.Position = new Vector3(0f, -0.5f, 0f);
        g.Add<BoxCollider>().Size = new Vector3(size, 1f, size);
        return g;
    }

    /// <summary>
    /// Gets no RigidBody, which is what makes it static. Position is the centre and size the full
    /// edge lengths, so a 1 m box at z = 10 starts at 9.5.
    /// </summary>
    public SceneObject StaticBox(string name, Vector3 position, Vector3 size, int layer = Layers.Default, bool trigger = false)
    {
        SceneObject o = Engine.CreateObject(name);
        o.Layer = layer;
        o.Transform.Position = position;
        var box = o.Add<BoxCollider>();
        box.Size = size;
        box.IsTrigger = trigger;
        return o;
    }

    public (SceneObject Obj, RigidBody Body) Box(string name, Vector3 position, Vector3 size, float mass = 1f, int layer = Layers.Default)
    {
        SceneObject o = Engine.CreateObject(name);
        o.Layer = layer;
        o.Transform.Position = position;
        o.Add<BoxCollider>().Size = size;
        var body = o.Add<RigidBody>();
        body.Mass = mass;
        return (o, body);
    }

    public (SceneObject Obj, RigidBody Body) Ball(string name, Vector3 position, float radius = 0.5f, int layer = Layers.Default)
    {
        SceneObject o = Engine.CreateObject(name);
        o.Layer = layer;
        o.Transform.Position = position;
        o.Add<SphereCollider>().Radius = radius;
        // Unlike Box, this leaves the body's mass at its default; set it on the returned body if a
        // test depends on it.
        return (o, o.Add<RigidBody>());
    }

    public void Run(float seconds)
    {
        // Rounds because float division can land just under a whole number, and cutting it off
        // would lose a frame. 0.1 s gives 5 frames; less than half a Dt gives none.
        int frames = (int)FloatMath.Round(seconds / Dt);
        for (int i = 0; i < frames; i++)
        {
            Engine.Frame(Dt);
        }
    }

    public void Dispose() => World.Dispose();
}

/// <summary>Writes down every physics report its object receives.</summary>
internal sealed class Recorder : Component
{
    /// <summary>
    /// The lists are never cleared and keep arrival order, so an object reported twice appears
    /// twice.
    /// </summary>
    public readonly List<string> Entered = new();
    public readonly List<string> Exited = new();
    public readonly List<string> Began = new();
    public readonly List<string> Ended = new();
    public readonly List<float> ImpactSpeeds = new();
    public readonly List<ContactPoint> FirstContacts = new();

    protected override void OnTriggerEntered(Collider other) => Entered.Add(other.Object.Name);

    protected override void OnTriggerExited(Collider other) => Exited.Add(other.Object.Name);

    protected override void OnCollisionBegan(Collision collision)
    {
        Began.Add(collision.OtherObject.Name);
        ImpactSpeeds.Add(collision.ImpactSpeed);
        // A report without contacts still adds to Began and ImpactSpeeds, which match index for
        // index, but not to FirstContacts, which can therefore be shorter.
        if (collision.ContactCount > 0)
        {
            FirstContacts.Add(collision.GetContact(0));
        }
    }

    protected override void OnCollisionEnded(Collision collision) => Ended.Add(collision.OtherObject.Name);
}
