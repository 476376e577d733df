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
/// <remarks>
/// Props come into physics as they come into view and leave as they go, all ride long. A shared
/// body that a leaving collider gives room on takes the next ones again, and one emptied waits
/// in the world, without shapes, for the next friction and bounciness that need a body, so that
/// the coming and going makes no new simulation bodies.
/// </remarks>
public sealed partial class PhysicsWorld
{
    /// <summary>Shapes per shared body: taking one out walks the body's shapes and touches.</summary>
    private const int SharedStaticShapes = 128;

    /// <summary>Per friction and bounciness, the shared bodies with room; the last one takes the next collider.</summary>
    private readonly Dictionary<(float Friction, float Bounciness), List<SharedStatic>> _sharedWithRoom = new();

    /// <summary>Shared bodies emptied, kept in the world without shapes for the next key that needs one.</summary>
    private readonly Stack<SharedStatic> _spareShared = new();
    private int _staticColliderCount;
    private int _sharedBodiesMade;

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
        if (!_sharedWithRoom.TryGetValue(key, out List<SharedStatic>? withRoom))
        {
            withRoom = new List<SharedStatic>(_sharedBodiesMade + 1);
            _sharedWithRoom[key] = withRoom;
        }

        if (withRoom.Count == 0)
        {
            withRoom.Add(TakeSharedBody(key));
            StaticBodyCount++;
        }

        SharedStatic shared = withRoom[^1];
        shared.Body.AddShape(shape, MassInertiaUpdateMode.Preserve);
        c.Shapes.Add(shape);
        _shapeOwners[shape.ShapeId] = c;
        c.StaticBody = shared.Body;
        c.SharedStatic = shared;
        if (++shared.Count >= SharedStaticShapes)
        {
            // Full: the next collider goes to another one.
            withRoom.RemoveAt(withRoom.Count - 1);
        }

        return true;
    }

    /// <summary>An emptied shared body set up for <paramref name="key"/>, or a new one.</summary>
    private SharedStatic TakeSharedBody((float Friction, float Bounciness) key)
    {
        if (_spareShared.TryPop(out SharedStatic? spare))
        {
            spare.Key = key;
        }
        else
        {
            JBody body = _world.CreateRigidBody();
            body.MotionType = MotionType.Static;
            MakeRoomForTouches(body, moving: false);
            spare = new SharedStatic(body, key);
            // Any body may have room again one day (a prop on each leaving): every list of bodies
            // with room can hold them all, grown now while a body is made anyway.
            _sharedBodiesMade++;
            foreach (List<SharedStatic> list in _sharedWithRoom.Values)
            {
                list.EnsureCapacity(_sharedBodiesMade);
            }
        }

        spare.Body.Friction = key.Friction;
        spare.Body.Restitution = key.Bounciness;
        return spare;
    }

    private void RemoveShared(Collider c, SharedStatic shared)
    {
        foreach (RigidBodyShape shape in c.Shapes)
        {
            shared.Body.RemoveShape(shape, MassInertiaUpdateMode.Preserve);
        }

        c.SharedStatic = null;
        c.StaticBody = null;
        List<SharedStatic> withRoom = _sharedWithRoom[shared.Key];
        if (shared.Count-- == SharedStaticShapes)
        {
            // Room again: it takes the next colliders.
            withRoom.Add(shared);
        }

        if (shared.Count > 0)
        {
            return;
        }

        withRoom.Remove(shared);
        _spareShared.Push(shared);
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

        public (float Friction, float Bounciness) Key { get; set; }

        public int Count { get; set; }
    }
}
