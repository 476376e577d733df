using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using JBody = Jitter2.Dynamics.RigidBody;

namespace MotoPatrol.Engine;

/// <summary>
/// Static colliders that stand still share the simulation's bodies: a city has a couple of
/// hundred thousand of them (walls, trunks, posts), and a body of its own each would cost about a
/// kilobyte apiece for nothing. Each shared body lies at the origin, unturned, and each collider's
/// shape carries its own world pose; colliders share a body only when friction and bounciness (which
/// belong to the whole body in the simulation) are the same. A static collider that moves gets a
/// body of its own, which then follows its object as before.
/// </summary>
public sealed partial class PhysicsWorld
{
    /// <summary>Shapes per shared body: taking one out walks the body's shapes and touches.</summary>
    private const int SharedStaticShapes = 128;

    private readonly Dictionary<(float Friction, float Bounciness), SharedStatic> _openShared = new();
    private int _staticColliderCount;

    /// <summary>Number of simulation bodies holding static colliders (shared ones and colliders' own).</summary>
    public int StaticBodyCount { get; private set; }

    /// <summary>Puts a still collider's convex shape on a shared body with room; false when the collider needs a body of its own.</summary>
    private bool AddShared(Collider c, Transform t, Vector3 scale)
    {
        if (c.StaticMoved)
        {
            return false;
        }

        Quaternion rot = t.Rotation;
        Vector3 at = t.Position + Vector3.Transform(c.Center * scale, rot);
        Quaternion turn = rot * c.ShapeRotation;
        // A collider back in physics where it was (a prop coming into view) gets its old shape back.
        ColliderShape? shape = c.KeptShapeFor(scale, at, turn);
        if (shape is null)
        {
            if (c.CreateConvex(scale) is not { } convex)
            {
                return true;
            }

            shape = c.KeepShape(new ColliderShape(c, convex, at.ToJ(), turn.ToJMatrix()), scale, at, turn);
        }

        var key = (c.Friction, c.Bounciness);
        if (!_openShared.TryGetValue(key, out SharedStatic? shared))
        {
            JBody body = _world.CreateRigidBody();
            body.MotionType = MotionType.Static;
            body.Friction = c.Friction;
            body.Restitution = c.Bounciness;
            shared = new SharedStatic(body, key);
            _openShared[key] = shared;
            StaticBodyCount++;
        }

        shared.Body.AddShape(shape, MassInertiaUpdateMode.Preserve);
        c.Shapes.Add(shape);
        _shapeOwners[shape.ShapeId] = c;
        c.StaticBody = shared.Body;
        c.SharedStatic = shared;
        if (++shared.Count >= SharedStaticShapes)
        {
            // Full: the next collider starts a new one.
            _openShared.Remove(key);
        }

        return true;
    }

    private void RemoveShared(Collider c, SharedStatic shared)
    {
        foreach (RigidBodyShape shape in c.Shapes)
        {
            shared.Body.RemoveShape(shape, MassInertiaUpdateMode.Preserve);
        }

        c.SharedStatic = null;
        c.StaticBody = null;
        if (--shared.Count > 0)
        {
            return;
        }

        if (_openShared.TryGetValue(shared.Key, out SharedStatic? open) && open == shared)
        {
            _openShared.Remove(shared.Key);
        }

        _world.Remove(shared.Body);
        StaticBodyCount--;
    }

    /// <summary>A simulation body holding the shapes of several still colliders.</summary>
    internal sealed class SharedStatic
    {
        public SharedStatic(JBody body, (float, float) key)
        {
            Body = body;
            Key = key;
        }

        public JBody Body { get; }

        public (float Friction, float Bounciness) Key { get; }

        public int Count { get; set; }
    }
}
