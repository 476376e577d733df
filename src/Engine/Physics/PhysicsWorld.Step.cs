/*
 * Carries state between the scene's transforms and the simulation around one step. Step runs
 * PrepareBodies, UpdateWheels and ApplyPending in that order, advances the world, then calls
 * FinishBodies to bring the poses back. The body loops walk _work, so sleeping bodies outside that
 * set cost nothing here. Transform versions tie the two halves together: FinishBodies records the
 * version it leaves behind, and a different one at the next PrepareBodies means that code moved
 * the object.
 */
using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace MotoPatrol.Engine;

/// <summary>The work around the simulation's step: bodies and forces prepared before it, poses and spin written back after it, and the wheels driven.</summary>
public sealed partial class PhysicsWorld
{
    private void PrepareBodies(float dt)
    {
        // Static colliders follow their transforms: the ones whose object moved since the last step.
        for (int i = 0; i < _movedStatics.Count; i++)
        {
            // The queued mark goes before the checks below, so a collider skipped here can still
            // be queued again later.
            Collider c = _movedStatics[i];
            c.StaticMoveQueued = false;
            if (!c.Registered || c.AttachedBody is not null)
            {
                continue;
            }

            Transform t = c.Transform;
            if (t.Version == c.StaticVersion)
            {
                continue;
            }

            // A version of int.MinValue stands for a collider to be built anew, not one that
            // moved, so it may still go on a shared body; AddShared refuses those with StaticMoved
            // set.
            if (c.StaticVersion != int.MinValue)
            {
                // Moved (not changed): from now on it keeps a body of its own that follows it.
                c.StaticMoved = true;
            }

            // Writing the pose alone is enough only for an unscaled move of a collider on its own
            // body. A shared body has to stay at the origin because other colliders' shapes lie on
            // it, so leaving it takes a rebuild.
            if (t.WorldScale != c.StaticScale || c.StaticBody is null || c.SharedStatic is not null || c is StaticSolids)
            {
                BuildStatic(c);
            }
            else
            {
                c.StaticBody.Position = t.Position.ToJ();
                c.StaticBody.Orientation = t.Rotation.ToJ();
                c.StaticVersion = t.Version;
            }

            WakeTouching(c);
        }

        _movedStatics.Clear();

        if (_iterationsDirty)
        {
            ApplyIterations();
            _iterationsDirty = false;
        }

        // This reaches all bodies, but only when the step length changed; the SetDamping call in
        // the loop picks up changed drag on the working ones.
        UpdateDampingFor(dt);
        for (int i = 0; i < _work.Count; i++)
        {
            RigidBody rb = _work[i];
            if (rb.Body is null)
            {
                continue;
            }

            if (rb.Transform.Version != rb.SyncedVersion)
            {
                Teleport(rb);
            }

            SetDamping(rb, dt);
        }
    }

    /// <summary>
    /// Needs dt above zero, which Step ensures, since the kinematic branch divides by it. Kinematic
    /// bodies get the velocity that reaches their target in one step; the others get their
    /// collected impulses and spin changes.
    /// </summary>
    private void ApplyPending(float dt)
    {
        for (int i = 0; i < _work.Count; i++)
        {
            RigidBody rb = _work[i];
            if (rb.Body is not JBody jb)
            {
                continue;
            }

            if (rb.IsKinematic)
            {
                if (rb.HasMoveTarget)
                {
                    Vector3 current = rb.Transform.Position;
                    // A target 0.5 m away with a step of 0.02 s gives 25 m/s; FinishBodies puts
                    // RestoreVelocity back afterwards.
                    jb.Velocity = ((rb.MoveTargetPosition - current) / dt).ToJ();
                    jb.SetActivationState(true);
                }

                if (rb.HasRotateTarget)
                {
                    Quaternion delta = Quaternion.Normalize(rb.MoveTargetRotation * Quaternion.Inverse(rb.Transform.Rotation));
                    // A quaternion and its negative are the same rotation, so a negative W is
                    // flipped to turn the short way: 270 degrees has W of about -0.707, and
                    // flipped it becomes 90 degrees the other way.
                    if (delta.W < 0f)
                    {
                        delta = -delta;
                    }

                    // W is the cosine of half the angle and s its sine. The clamps keep rounding
                    // just past 1 from yielding NaN.
                    float angle = 2f * FloatMath.Acos(Math.Clamp(delta.W, -1f, 1f));
                    float s = FloatMath.Sqrt(FloatMath.Max(0f, 1f - delta.W * delta.W));
                    // With almost no turn the axis can't be divided out, and as the angle is then
                    // near zero, a fixed one does.
                    Vector3 axis = s > 1e-6f ? new Vector3(delta.X, delta.Y, delta.Z) / s : WorldAxes.Up;
                    jb.AngularVelocity = (axis * (angle / dt)).ToJ();
                    jb.SetActivationState(true);
                }

                rb.ClearPending();
                continue;
            }

            if (!rb.HasPending)
            {
                continue;
            }

            JVector impulse = rb.PendingImpulse;
            if (impulse.LengthSquared() > 0f)
            {
                jb.ApplyImpulse(impulse);
            }

            Vector3 angularImpulse = rb.PendingAngularImpulse.ToNumerics();
            Vector3 dw = rb.PendingAngularVelocityChange;
            if (angularImpulse != Vector3.Zero)
            {
                // An angular impulse depends on the body's inertia, whereas the pending velocity
                // change is added as it is.
                dw += InverseInertiaWorld(jb, angularImpulse);
            }

            if (dw != Vector3.Zero)
            {
                jb.AngularVelocity = (jb.AngularVelocity.ToNumerics() + dw).ToJ();
                jb.SetActivationState(true);
            }

            rb.ClearPending();
        }
    }

    /// <summary>The world inverse inertia of a body applied to a world vector.</summary>
    private static Vector3 InverseInertiaWorld(JBody jb, Vector3 v)
    {
        Quaternion rot = jb.Orientation.ToNumerics();
        // The inverse inertia is held in the body's own axes, so the vector is turned into them,
        // multiplied, and turned back.
        Vector3 local = Vector3.Transform(v, Quaternion.Inverse(rot));
        JSymmetricMatrix m = jb.InverseInertia;
        var w = new Vector3(
            m.M11 * local.X + m.M12 * local.Y + m.M13 * local.Z,
            m.M12 * local.X + m.M22 * local.Y + m.M23 * local.Z,
            m.M13 * local.X + m.M23 * local.Y + m.M33 * local.Z);
        return Vector3.Transform(w, rot);
    }

    private void FinishBodies(float dt)
    {
        for (int i = 0; i < _work.Count; i++)
        {
            RigidBody rb = _work[i];
            if (rb.Body is not JBody jb)
            {
                continue;
            }

            // A body that has just fallen asleep still has differing previous and current poses,
            // so it takes one more pass to make them equal and settles on the step after. CanRest
            // reads the result to let it leave the set.
            rb.Settled = !jb.IsActive && !rb.HasMoveTarget && !rb.HasRotateTarget && rb.CurrentPosition == rb.PreviousPosition &&
                rb.CurrentRotation == rb.PreviousRotation && rb.SyncedVersion == rb.Transform.Version;
            if (rb.Settled)
            {
                // Asleep where it was and not moved by code: nothing changed.
                continue;
            }

            if ((rb.Constraints & BodyConstraints.FreezeRotation) != 0 && !rb.IsKinematic)
            {
                RemoveFrozenSpin(rb, jb);
            }

            Quaternion rot = Quaternion.Normalize(jb.Orientation.ToNumerics());
            // The simulation places a body by its centre of mass: with LocalCom (0, 0.5, 0),
            // unturned and at height 2, the object's origin is at 1.5.
            Vector3 pos = jb.Position.ToNumerics() - Vector3.Transform(rb.LocalCom, rot);
            rb.PreviousPosition = rb.CurrentPosition;
            rb.PreviousRotation = rb.CurrentRotation;
            rb.CurrentPosition = pos;
            rb.CurrentRotation = rot;

            // A move target lasts one step. Clearing it here also lets CanRest release the body
            // later.
            if (rb.IsKinematic && (rb.HasMoveTarget || rb.HasRotateTarget))
            {
                jb.Velocity = rb.RestoreVelocity.ToJ();
                jb.AngularVelocity = rb.RestoreAngularVelocity.ToJ();
                rb.HasMoveTarget = false;
                rb.HasRotateTarget = false;
            }

            bool moving = jb.IsActive || rb.CurrentPosition != rb.PreviousPosition || rb.CurrentRotation != rb.PreviousRotation;
            if (moving || rb.SyncedVersion != rb.Transform.Version)
            {
                _writingObject = rb.Object;
                rb.Transform.SetPositionAndRotation(pos, rot);
                _writingObject = null;
                // Read after the write, which may raise the version; otherwise the next
                // PrepareBodies would take this write for a move by code and teleport the body.
                rb.SyncedVersion = rb.Transform.Version;
            }
        }
    }

    private static void RemoveFrozenSpin(RigidBody rb, JBody jb)
    {
        Quaternion rot = jb.Orientation.ToNumerics();
        // Spin is turned into the body's axes first, so the frozen axes are its own and tilt with
        // it.
        Vector3 w = Vector3.Transform(jb.AngularVelocity.ToNumerics(), Quaternion.Inverse(rot));
        BodyConstraints c = rb.Constraints;
        if ((c & BodyConstraints.FreezeRotationX) != 0)
        {
            w.X = 0f;
        }

        if ((c & BodyConstraints.FreezeRotationY) != 0)
        {
            w.Y = 0f;
        }

        if ((c & BodyConstraints.FreezeRotationZ) != 0)
        {
            w.Z = 0f;
        }

        jb.AngularVelocity = Vector3.Transform(w, rot).ToJ();
    }

    /// <summary>
    /// Runs after PrepareBodies, so bodies moved by code are already in their new place when the
    /// wheels probe.
    /// </summary>
    private void UpdateWheels(float dt)
    {
        if (_wheels.Count == 0)
        {
            return;
        }

        // Every wheel finds the ground first, so each knows how many wheels share its body's weight.
        for (int i = 0; i < _wheels.Count; i++)
        {
            _wheels[i].Probe(this);
        }

        for (int i = 0; i < _wheels.Count; i++)
        {
            _wheels[i].Drive(dt);
        }
    }
}
