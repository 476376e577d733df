/*
 * Turns queued registrations and dirty bodies into simulation shapes, and places both moving and
 * static colliders in the Jitter world. A flush registers the pending colliders, then rebuilds
 * each dirty body in the work list from its collider list. Registering leads either to a body's
 * compound, built in that second pass, or straight to a static build. Both routes record their
 * shapes in the collider's own list and in the table of owners by shape id, and the two must stay
 * in step because removal walks the first to clean the second.
 */
using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace MotoPatrol.Engine;

/// <summary>Building the simulation's shapes and bodies from the colliders: a rigid body's compound of shapes with its frozen axes, and a static collider's place on a body.</summary>
public sealed partial class PhysicsWorld
{
    private void Flush()
    {
        // Registration comes first because attaching a collider marks its body dirty, and the loop
        // below then rebuilds that body in the same flush.
        if (_pending.Count > 0)
        {
            for (int i = 0; i < _pending.Count; i++)
            {
                Collider c = _pending[i];
                c.Pending = false;
                // An entry may have been registered or lost its live state since it was queued; it
                // is dropped, not retried.
                if (c.IsLive && !c.IsDestroyed && !c.Registered)
                {
                    Register(c);
                }
            }

            _pending.Clear();
        }

        for (int i = 0; i < _work.Count; i++)
        {
            RigidBody rb = _work[i];
            if (rb.ShapesDirty && rb.Body is not null)
            {
                RebuildBody(rb);
            }
        }

        _flushNeeded = false;
    }

    /// <summary>
    /// Needs a body that exists, which Flush checks. Every shape is taken off and added again,
    /// since a changed collider can shift the centre of mass and with it every shape's local place.
    /// </summary>
    private void RebuildBody(RigidBody rb)
    {
        JBody jb = rb.Body!;
        rb.ShapesDirty = false;
        foreach (Collider c in rb.Colliders)
        {
            // Must precede ForgetShapes, which empties the list this call walks.
            RemoveBodyShapes(c, jb);
            ForgetShapes(c);
        }

        // Shapes are taken off one by one above: clearing them all at once allocates in the library.
        if (jb.Shapes.Count > 0)
        {
            jb.ClearShapes(MassInertiaUpdateMode.Preserve);
        }

        // The shapes added below do go into the pair search, so the flag has to say so; otherwise
        // the SetShapesInBroadPhase call at the end would return early and leave them in.
        rb.ShapesInBroadPhase = true;
        CountShapesOutOfBroadPhase(rb, 0);
        Vector3 bodyPos = rb.Transform.Position;
        Quaternion bodyRot = rb.Transform.Rotation;
        Quaternion invRot = Quaternion.Inverse(bodyRot);

        // Centre of mass: volume-weighted centre of the solid colliders, plus the offset.
        float totalVolume = 0f;
        Vector3 weighted = Vector3.Zero;
        float frictionSum = 0f;
        float bounce = 0f;
        int solidCount = 0;
        foreach (Collider c in rb.Colliders)
        {
            if (c.IsTrigger)
            {
                continue;
            }

            Vector3 local = Vector3.Transform(c.Transform.ToWorldPoint(c.Center) - bodyPos, invRot);
            // The floor keeps a collider without volume in the average and the total above zero.
            // Volumes 1 at x = 0 and 3 at x = 2 give 6 / 4, a centre at x = 1.5.
            float v = FloatMath.Max(c.Volume(c.Transform.WorldScale), 1e-6f);
            totalVolume += v;
            weighted += local * v;
            frictionSum += c.Friction;
            bounce = FloatMath.Max(bounce, c.Bounciness);
            solidCount++;
        }

        // With triggers only, or no colliders, the centre is the offset alone.
        Vector3 com = (totalVolume > 0f ? weighted / totalVolume : Vector3.Zero) + rb.CenterOfMassOffset;
        rb.LocalCom = com;

        jb.MotionType = rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        // The order matters: SetMassInertia works from the shapes on the body, so solids go on
        // before it and triggers after, where they add no inertia. The freeze edits the inertia
        // just computed, so it follows too.
        AddBodyShapes(rb, jb, bodyPos, invRot, com, triggers: false);
        jb.SetMassInertia(rb.Mass);
        ApplyRotationFreeze(rb, jb);
        AddBodyShapes(rb, jb, bodyPos, invRot, com, triggers: true);

        // Friction is the plain mean of the solid colliders (0.2 and 0.6 give 0.4), while bounce
        // is the largest one.
        jb.Friction = solidCount > 0 ? frictionSum / solidCount : 0.5f;
        jb.Restitution = bounce;
        jb.AllowedMotion = AllowedMotionOf(rb.Constraints);
        // The simulation's body sits at the centre of mass, not at the transform's origin;
        // Teleport applies the same shift.
        jb.Position = (bodyPos + Vector3.Transform(com, bodyRot)).ToJ();
        jb.Orientation = bodyRot.ToJ();
        rb.SyncedVersion = rb.Transform.Version;
        if (!rb.DetectCollisions)
        {
            SetShapesInBroadPhase(rb, false);
        }

        MakeRoomInBroadPhase();
    }

    /// <summary>
    /// Adds either the solids or the triggers, as asked; a collider that isn't convex gets no shape
    /// here.
    /// </summary>
    private void AddBodyShapes(RigidBody rb, JBody jb, Vector3 bodyPos, Quaternion invRot, Vector3 com, bool triggers)
    {
        foreach (Collider c in rb.Colliders)
        {
            if (c.IsTrigger != triggers)
            {
                continue;
            }

            Vector3 scale = c.Transform.WorldScale;
            if (!c.IsConvex)
            {
                continue;
            }

            // Relative to the centre of mass: a collider at x = 2 with the centre at 1.5 sits at
            // 0.5.
            Vector3 local = Vector3.Transform(c.Transform.ToWorldPoint(c.Center) - bodyPos, invRot) - com;
            Quaternion localRot = invRot * c.Transform.Rotation * c.ShapeRotation;
            ColliderShape shape = c.KeptShapeFor(scale, local, localRot) ?? c.KeepShape(
                new ColliderShape(c, c.CreateConvex(scale)!, local.ToJ(), localRot.ToJMatrix()), scale, local, localRot);
            jb.AddShape(shape, MassInertiaUpdateMode.Preserve);
            c.Shapes.Add(shape);
            _shapeOwners[shape.ShapeId] = c;
        }
    }

    /// <summary>
    /// Covers positions only; frozen rotations are handled through the inertia.
    /// </summary>
    private static MotionAxes AllowedMotionOf(BodyConstraints constraints)
    {
        MotionAxes axes = MotionAxes.All;
        if ((constraints & BodyConstraints.FreezePositionX) != 0)
        {
            axes &= ~MotionAxes.LinearX;
        }

        if ((constraints & BodyConstraints.FreezePositionY) != 0)
        {
            axes &= ~MotionAxes.LinearY;
        }

        if ((constraints & BodyConstraints.FreezePositionZ) != 0)
        {
            axes &= ~MotionAxes.LinearZ;
        }

        return axes;
    }

    /// <summary>Takes the frozen body axes out of the inverse inertia, so nothing can turn the body about them.</summary>
    private static void ApplyRotationFreeze(RigidBody rb, JBody jb)
    {
        BodyConstraints c = rb.Constraints;
        if ((c & BodyConstraints.FreezeRotation) == 0 || rb.IsKinematic)
        {
            return;
        }

        // The matrix is symmetric and holds each off-diagonal term once, so three zeros clear an
        // axis's row and column. Freezing X and Z leaves only M22, turning about Y.
        JSymmetricMatrix inv = jb.InverseInertia;
        if ((c & BodyConstraints.FreezeRotationX) != 0)
        {
            inv.M11 = 0f;
            inv.M12 = 0f;
            inv.M13 = 0f;
        }

        if ((c & BodyConstraints.FreezeRotationY) != 0)
        {
            inv.M12 = 0f;
            inv.M22 = 0f;
            inv.M23 = 0f;
        }

        if ((c & BodyConstraints.FreezeRotationZ) != 0)
        {
            inv.M13 = 0f;
            inv.M23 = 0f;
            inv.M33 = 0f;
        }

        // The last argument marks both values as inverses, hence 1 / mass.
        jb.SetMassInertia(inv, 1f / rb.Mass, true);
    }

    /// <summary>
    /// Also serves as a rebuild, so it first undoes what an earlier build left. An early return
    /// leaves the collider registered without a body.
    /// </summary>
    private void BuildStatic(Collider c)
    {
        // Has to run while the set still has its body and shape list, which RemoveSolids needs to
        // recycle the shapes.
        if (c is StaticSolids rebuilt)
        {
            // Its shapes serve again when it (or another set) comes back.
            RemoveSolids(rebuilt);
        }

        RemoveStaticBody(c);
        ForgetShapes(c);
        Transform t = c.Transform;
        Vector3 scale = t.WorldScale;
        // Stored before any return below; AddSolids reads this scale when it places a set's
        // solids.
        c.StaticScale = scale;
        c.StaticVersion = t.Version;
        _scratchShapes.Clear();
        if (c is MeshCollider mesh)
        {
            if (mesh.TriangleCount == 0)
            {
                return;
            }

            Vector3[] source = mesh.RawVertices;
            var vertices = new JVector[source.Length];
            for (int i = 0; i < source.Length; i++)
            {
                // A body carries only position and rotation, so the scale is baked into the
                // vertices.
                vertices[i] = (source[i] * scale).ToJ();
            }

            var tm = new TriangleMesh(vertices, mesh.RawIndices, true);
            int count = tm.Indices.Length;
            for (int i = 0; i < count; i++)
            {
                _scratchShapes.Add(new ColliderTriangle(c, tm, i));
            }
        }
        else if (c is StaticSolids solids)
        {
            BuildSolidSet(solids, t, scale);
            return;
        }
        else
        {
            if (AddShared(c, t, scale))
            {
                return;
            }

            RigidBodyShape? convex = c.CreateConvex(scale);
            if (convex is null)
            {
                return;
            }

            _scratchShapes.Add(new ColliderShape(c, convex, (c.Center * scale).ToJ(), c.ShapeRotation.ToJMatrix()));
        }

        if (_scratchShapes.Count == 0)
        {
            return;
        }

        JBody jb = _world.CreateRigidBody();
        jb.Tag = c;
        jb.AddShapes(_scratchShapes, MassInertiaUpdateMode.Preserve);
        jb.MotionType = MotionType.Static;
        jb.Position = t.Position.ToJ();
        jb.Orientation = t.Rotation.ToJ();
        jb.Friction = c.Friction;
        jb.Restitution = c.Bounciness;
        MakeRoomForTouches(jb, moving: false);
        foreach (RigidBodyShape s in _scratchShapes)
        {
            c.Shapes.Add(s);
            _shapeOwners[s.ShapeId] = c;
        }

        c.StaticBody = jb;
        // Balanced by the decrement in RemoveStaticBody.
        StaticBodyCount++;
        _scratchShapes.Clear();
    }
}
