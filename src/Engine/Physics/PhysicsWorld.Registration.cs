using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace MotoPatrol.Engine;

/// <summary>Colliders, bodies and wheels coming into the world and leaving it: their shapes found a body, queued for the next flush, or taken out with every pair they were in.</summary>
public sealed partial class PhysicsWorld
{
    internal void ColliderEnabled(Collider c)
    {
        c.World = this;
        Pend(c);
    }

    internal void ColliderDisabled(Collider c)
    {
        _pending.Remove(c);
        c.Pending = false;
        Unregister(c);
    }

    internal void ColliderChanged(Collider c)
    {
        if (!c.Registered)
        {
            return;
        }

        if (c.AttachedBody is { } body)
        {
            body.MarkShapesDirty();
        }
        else
        {
            c.StaticVersion = int.MinValue;
            c.StaticScale = new Vector3(float.NaN);
            QueueStatic(c);
        }

        _flushNeeded = true;
    }

    internal void BodyEnabled(RigidBody rb)
    {
        rb.World = this;
        if (rb.Body is not null)
        {
            return;
        }

        JBody jb = _world.CreateRigidBody();
        jb.Tag = rb;
        rb.Seq = ++_nextBodySeq;
        rb.Body = jb;
        jb.MotionType = rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        jb.AffectedByGravity = rb.UseGravity;
        jb.EnableCcd = rb.Continuous;
        jb.BeginCollide += _beginCollide;
        MakeRoomForTouches(jb);
        jb.Position = rb.Transform.Position.ToJ();
        jb.Orientation = rb.Transform.Rotation.ToJ();
        rb.StoreInitialVelocities();
        rb.ApplySleepSettings();
        rb.ShapesDirty = true;
        rb.SyncedVersion = rb.Transform.Version;
        rb.PreviousPosition = rb.CurrentPosition = rb.Transform.Position;
        rb.PreviousRotation = rb.CurrentRotation = rb.Transform.Rotation;
        AddBody(rb);
        AddWork(rb);

        // Colliders below that were static (or belonged to a body further up) now belong to this one.
        _scratchColliders.Clear();
        rb.Object.FindAllInChildren(_scratchColliders);
        foreach (Collider c in _scratchColliders)
        {
            if (c.Registered && c.AttachedBody != rb && FindBody(c) == rb)
            {
                Unregister(c);
                Pend(c);
            }
        }

        _flushNeeded = true;
    }

    internal void BodyDisabled(RigidBody rb)
    {
        if (rb.Body is null)
        {
            return;
        }

        _scratchColliders.Clear();
        _scratchColliders.AddRange(rb.Colliders);
        foreach (Collider c in _scratchColliders)
        {
            Unregister(c);
            if (c.IsLive)
            {
                Pend(c);
            }
        }

        _world.Remove(rb.Body);
        CountShapesOutOfBroadPhase(rb, 0);
        rb.Body = null;
        rb.Colliders.Clear();
        rb.ClearPending();
        rb.HasMoveTarget = false;
        rb.HasRotateTarget = false;
        RemoveBody(rb);
    }

    /// <summary>Takes the body's shapes out of the pair search or puts them back, after its collisions were switched.</summary>
    internal void BodyCollisionsChanged(RigidBody rb)
    {
        if (rb.Body is null)
        {
            return;
        }

        // Walked at the next step, so the pairs it leaves are reported.
        AddWork(rb);
        if (rb.ShapesDirty)
        {
            // The coming rebuild looks at the flag.
            return;
        }

        SetShapesInBroadPhase(rb, rb.DetectCollisions);
    }

    private void SetShapesInBroadPhase(RigidBody rb, bool inBroadPhase)
    {
        if (rb.ShapesInBroadPhase == inBroadPhase || rb.Body is not JBody jb)
        {
            return;
        }

        // The mass and inertia stay what the full set of shapes gave them.
        int shapes = 0;
        foreach (Collider c in rb.Colliders)
        {
            foreach (RigidBodyShape shape in c.Shapes)
            {
                if (inBroadPhase)
                {
                    jb.AddShape(shape, MassInertiaUpdateMode.Preserve);
                }
                else
                {
                    jb.RemoveShape(shape, MassInertiaUpdateMode.Preserve);
                }

                shapes++;
            }
        }

        CountShapesOutOfBroadPhase(rb, inBroadPhase ? 0 : shapes);
        rb.ShapesInBroadPhase = inBroadPhase;
        if (inBroadPhase)
        {
            jb.SetActivationState(true);
        }
    }

    internal void WheelEnabled(SuspensionWheel wheel)
    {
        if (!_wheels.Contains(wheel))
        {
            _wheels.Add(wheel);
        }
    }

    internal void WheelDisabled(SuspensionWheel wheel) => _wheels.Remove(wheel);

    /// <summary>Puts the body where its transform is now (after code moved it).</summary>
    internal void Teleport(RigidBody rb)
    {
        if (rb.Body is not JBody jb)
        {
            return;
        }

        Vector3 pos = rb.Transform.Position;
        Quaternion rot = rb.Transform.Rotation;
        jb.Position = (pos + Vector3.Transform(rb.LocalCom, rot)).ToJ();
        jb.Orientation = rot.ToJ();
        rb.SyncedVersion = rb.Transform.Version;
        rb.PreviousPosition = rb.CurrentPosition = pos;
        rb.PreviousRotation = rb.CurrentRotation = rot;
    }

    /// <summary>
    /// An object with static colliders or a rigid body moved: the colliders follow it and the body
    /// is put where its transform is at the next step.
    /// </summary>
    internal void ObjectMoved(SceneObject obj)
    {
        if (obj == _writingObject && obj.PhysicsWatchCount == 1)
        {
            // The step itself is writing this body's pose, and nothing else on the object is watched.
            return;
        }

        List<Component> list = obj.ComponentList;
        for (int i = 0; i < list.Count; i++)
        {
            switch (list[i])
            {
                case Collider { Registered: true, AttachedBody: null } c:
                    QueueStatic(c);
                    break;
                case RigidBody { InWork: false, Body: not null } rb:
                    AddWork(rb);
                    break;
            }
        }
    }

    private void QueueStatic(Collider c)
    {
        if (!c.StaticMoveQueued)
        {
            c.StaticMoveQueued = true;
            _movedStatics.Add(c);
        }
    }

    private void Pend(Collider c)
    {
        if (!c.Pending)
        {
            c.Pending = true;
            _pending.Add(c);
        }

        _flushNeeded = true;
    }

    private static RigidBody? FindBody(Collider c)
    {
        for (Transform? t = c.Transform; t is not null; t = t.Parent)
        {
            foreach (Component comp in t.Object.ComponentList)
            {
                if (comp is RigidBody rb && rb.Body is not null && !rb.IsDestroyed)
                {
                    return rb;
                }
            }
        }

        return null;
    }

    private void Register(Collider c)
    {
        RigidBody? body = FindBody(c);
        c.Registered = true;
        if (body is not null && c.CanMove)
        {
            c.AttachedBody = body;
            body.Colliders.Add(c);
            body.MarkShapesDirty();
            return;
        }

        if (body is not null)
        {
            _engine.Log.Warning($"{c.GetType().Name} on '{c.Object.Name}' cannot move with rigid body '{body.Object.Name}'; it stays static where it is.", c.Object);
        }

        _staticColliderCount++;
        c.Object.PhysicsWatchCount++;
        BuildStatic(c);
    }

    private void Unregister(Collider c)
    {
        if (!c.Registered)
        {
            return;
        }

        c.Registered = false;
        if (c is StaticSolids set)
        {
            DropSolidSet(set);
        }

        if (c.AttachedBody is null)
        {
            // Before the shapes are forgotten: a shared body gives back this collider's shapes only.
            RemoveStaticBody(c);
        }
        else if (c.AttachedBody.Body is { } owner)
        {
            // The body is rebuilt without them; taking them off now leaves it nothing to clear.
            RemoveBodyShapes(c, owner);
        }

        ForgetShapes(c);
        if (c.AttachedBody is { } body)
        {
            body.Colliders.Remove(c);
            body.MarkShapesDirty();
            _flushNeeded = true;
            c.AttachedBody = null;
        }
        else
        {
            _staticColliderCount--;
            c.Object.PhysicsWatchCount--;
        }

        PurgePairs(c);
    }

    /// <summary>Takes the shapes of <paramref name="c"/> that are on <paramref name="jb"/> off it.</summary>
    private static void RemoveBodyShapes(Collider c, JBody jb)
    {
        foreach (RigidBodyShape shape in c.Shapes)
        {
            if (shape.RigidBody == jb)
            {
                jb.RemoveShape(shape, MassInertiaUpdateMode.Preserve);
            }
        }
    }

    private void ForgetShapes(Collider c)
    {
        foreach (RigidBodyShape s in c.Shapes)
        {
            _shapeOwners.Remove(s.ShapeId);
        }

        c.Shapes.Clear();
    }

    private void RemoveStaticBody(Collider c)
    {
        if (c.SharedStatic is { } shared)
        {
            RemoveShared(c, shared);
        }
        else if (c.StaticBody is { } jb)
        {
            _world.Remove(jb);
            c.StaticBody = null;
            StaticBodyCount--;
        }
    }

    /// <summary>Ends every pair of a collider leaving physics; the other side hears about it.</summary>
    private void PurgePairs(Collider c)
    {
        _scratchPairs.Clear();
        foreach (ColliderPair p in _triggerPairs)
        {
            if (p.Contains(c))
            {
                _scratchPairs.Add(p);
            }
        }

        foreach (ColliderPair p in _scratchPairs)
        {
            _triggerPairs.Remove(p);
            QueuePairEvent(PhysicsEventKind.TriggerExited, p.First, p.Second);
        }

        if (c.ContactPairs is { } touching)
        {
            for (int i = touching.Count - 1; i >= 0; i--)
            {
                if (i < touching.Count)
                {
                    EndContact(touching[i]);
                }
            }
        }
    }
}
