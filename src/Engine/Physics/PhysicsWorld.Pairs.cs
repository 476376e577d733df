/*
 * Turns what the simulation finds in a step into began, ended, entered and exited reports for
 * components. While the step runs, OnBeginCollide notes the velocity of new impacts and the
 * narrow-phase filter collects trigger overlaps; TestKinematicTriggers adds the overlaps between
 * bodies that are not dynamic. DiffTriggers and DiffContacts then compare the step's pairs with
 * the pairs remembered from before and queue the differences in _events. Deliver sends that queue
 * to the components and empties it, so it has to come after both comparisons, and DiffTriggers
 * after all overlaps are collected.
 */
using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace MotoPatrol.Engine;

/// <summary>Pairs and reports: contacts begun and ended, triggers met by kinematic bodies, and the reports delivered to the components after each step.</summary>
public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Falls back to the static body when the collider has no attached body, or when that body has
    /// no library body at the moment; null when there is neither.
    /// </summary>
    private static JBody? BodyOf(Collider c) => c.AttachedBody?.Body ?? c.StaticBody;

    private void OnBeginCollide(Arbiter arb)
    {
        // Friction is set before the owners are looked up, so a contact with a shape that has no
        // registered collider still gets the combined value.
        ref ContactData cd = ref arb.Handle.Data;
        cd.Friction = CombineFriction(arb.Body1.Friction, arb.Body2.Friction);
        if (!_shapeOwners.TryGetValue(cd.Key.Key1, out Collider? c1) || !_shapeOwners.TryGetValue(cd.Key.Key2, out Collider? c2))
        {
            return;
        }

        // The keys need not come in the order of the bodies. After the swap c1 is the collider on
        // Body1, which the sign of the velocity below depends on.
        if (BodyOf(c1) != arb.Body1)
        {
            (c1, c2) = (c2, c1);
        }

        Vector3 rel = RelativeVelocity(arb, ref cd);
        // The collider on Body1 is stored with the velocity, so DiffContacts can tell whose motion
        // it describes and turn the sign when needed.
        _impacts[new ColliderPair(c1, c2)] = new Impact(c1, rel);
    }

    /// <summary>
    /// How the friction coefficients of two touching bodies combine: the geometric mean, so a
    /// slippery side (down to 0) makes the contact slippery and two equal sides keep their value.
    /// </summary>
    public static float CombineFriction(float a, float b) => FloatMath.Sqrt(FloatMath.Max(0f, a) * FloatMath.Max(0f, b));

    /// <summary>
    /// Velocity of the first body's contact point as seen from the second's. With no spin, a body
    /// moving at (10, 0, 0) into one at rest gives (10, 0, 0); with the bodies swapped it would be
    /// (-10, 0, 0).
    /// </summary>
    private static Vector3 RelativeVelocity(Arbiter arb, ref ContactData cd)
    {
        JBody b1 = arb.Body1;
        JBody b2 = arb.Body2;
        ref ContactData.Contact k = ref cd.Contact0;
        // Takes the first contact slot in use. When no slot is marked, k stays on slot 0.
        if ((cd.UsageMask & ContactData.MaskContact0) == 0)
        {
            if ((cd.UsageMask & ContactData.MaskContact1) != 0)
            {
                k = ref cd.Contact1;
            }
            else if ((cd.UsageMask & ContactData.MaskContact2) != 0)
            {
                k = ref cd.Contact2;
            }
            else if ((cd.UsageMask & ContactData.MaskContact3) != 0)
            {
                k = ref cd.Contact3;
            }
        }

        // A point on a spinning body moves with the body's linear velocity plus its angular
        // velocity crossed with the point's offset, so a glancing hit by a spinning body counts
        // its spin too.
        Vector3 v1 = b1.Velocity.ToNumerics() + Vector3.Cross(b1.AngularVelocity.ToNumerics(), k.RelativePosition1.ToNumerics());
        Vector3 v2 = b2.Velocity.ToNumerics() + Vector3.Cross(b2.AngularVelocity.ToNumerics(), k.RelativePosition2.ToNumerics());
        return v1 - v2;
    }

    /// <summary>
    /// Finds trigger overlaps of the walked kinematic bodies with static and other kinematic ones,
    /// by asking the tree for each shape's box and then testing the shapes exactly. The results
    /// join those of the narrow-phase filter in _stepTriggerPairs.
    /// </summary>
    private void TestKinematicTriggers()
    {
        for (int i = 0; i < _work.Count; i++)
        {
            RigidBody rb = _work[i];
            if (!rb.IsKinematic || !rb.DetectCollisions || rb.Body is null)
            {
                continue;
            }

            JBody jb = rb.Body!;
            JQuaternion oriA = jb.Orientation;
            JVector posA = jb.Position;
            foreach (Collider c in rb.Colliders)
            {
                foreach (RigidBodyShape shape in c.Shapes)
                {
                    JBoundingBox box = shape.WorldBoundingBox;
                    // Emptied for each shape, so hits of the previous one are not tested again
                    // against this one.
                    _scratchProxies.Clear();
                    _world.DynamicTree.Query(_scratchProxies, in box);
                    foreach (IDynamicTreeProxy proxy in _scratchProxies)
                    {
                        if (proxy is not IColliderShape other || proxy is not RigidBodyShape otherShape)
                        {
                            continue;
                        }

                        Collider oc = other.Owner;
                        // Skips the collider itself, the other colliders of the same body, and
                        // pairs in which neither side is a trigger.
                        if (oc == c || oc.AttachedBody == rb || !(other.IsTrigger || c.IsTrigger))
                        {
                            continue;
                        }

                        JBody? ob = BodyOf(oc);
                        // Pairs with a dynamic body are left to the narrow-phase filter, which
                        // records them during the step.
                        if (ob is null || ob.MotionType == MotionType.Dynamic)
                        {
                            continue;
                        }

                        // The tree query does not go through the broad-phase filter, so its rules
                        // on disabled collisions and layers are repeated here; a change to one
                        // belongs in the other as well.
                        if (oc.AttachedBody is { DetectCollisions: false } || !LayersCollide(c.Object.Layer, oc.Object.Layer))
                        {
                            continue;
                        }

                        JQuaternion oriB = ob.Orientation;
                        JVector posB = ob.Position;
                        // Overlapping boxes only make a candidate: two round shapes can have
                        // crossing boxes at the corners and still be apart.
                        if (NarrowPhase.Overlap(shape, otherShape, oriA, oriB, posA, posB))
                        {
                            _stepTriggerPairs.Add(new ColliderPair(c, oc));
                        }
                    }
                }
            }
        }

        _scratchProxies.Clear();
    }

    /// <summary>
    /// Tells whether a pair missing from the step's overlaps has really separated (true) or was
    /// just not looked at (false). A sleeping dynamic body inside a static trigger gives false, and
    /// so do two static bodies; an awake dynamic body, or a kinematic one against a static one,
    /// gives true. A missing body counts as tested, so its overlap ends.
    /// </summary>
    private static bool TestedThisStep(JBody? a, JBody? b)
    {
        if (a is null || b is null)
        {
            return true;
        }

        bool aDynamic = a.MotionType == MotionType.Dynamic;
        bool bDynamic = b.MotionType == MotionType.Dynamic;
        if ((aDynamic && a.IsActive) || (bDynamic && b.IsActive))
        {
            return true;
        }

        return !aDynamic && !bDynamic && (a.MotionType == MotionType.Kinematic || b.MotionType == MotionType.Kinematic);
    }

    /// <summary>
    /// Compares the overlaps of this step with those remembered, queues exits and then entries, and
    /// makes this step's set the remembered one.
    /// </summary>
    private void DiffTriggers()
    {
        foreach (ColliderPair p in _triggerPairs)
        {
            if (_stepTriggerPairs.Contains(p))
            {
                continue;
            }

            // Only pairs with both colliders still registered can be carried over; when one is
            // gone the exit below is queued.
            if (p.First.Registered && p.Second.Registered && !TestedThisStep(BodyOf(p.First), BodyOf(p.Second)))
            {
                // Nothing looked at this pair (both asleep or still): it is as it was.
                _stepTriggerPairs.Add(p);
                continue;
            }

            QueuePairEvent(PhysicsEventKind.TriggerExited, p.First, p.Second);
        }

        // Pairs carried over above are in both sets, so they are not reported as entered again.
        foreach (ColliderPair p in _stepTriggerPairs)
        {
            if (!_triggerPairs.Contains(p) && p.First.Registered && p.Second.Registered)
            {
                QueuePairEvent(PhysicsEventKind.TriggerEntered, p.First, p.Second);
            }
        }

        (_triggerPairs, _stepTriggerPairs) = (_stepTriggerPairs, _triggerPairs);
        // After the swap this is the old set; emptied, it is ready to collect the next step's
        // overlaps.
        _stepTriggerPairs.Clear();
    }

    /// <summary>
    /// Works in two passes over the walked bodies: the first gathers every touch they have now and
    /// queues the new ones, the second ends remembered touches that the first did not meet.
    /// </summary>
    private void DiffContacts()
    {
        _stepContactPairs.Clear();
        for (int i = 0; i < _work.Count; i++)
        {
            RigidBody rb = _work[i];
            if (!rb.ShapesInBroadPhase || rb.Body is not JBody jb)
            {
                // Out of the pair search: no contacts.
                continue;
            }

            foreach (Arbiter arb in jb.Contacts)
            {
                ref ContactData cd = ref arb.Handle.Data;
                // An arbiter can exist without any contact point in use; that is not a touch, and
                // a remembered pair left with only such arbiters ends in the second pass.
                if ((cd.UsageMask & ContactData.MaskContactAll) == 0)
                {
                    continue;
                }

                if (!_shapeOwners.TryGetValue(cd.Key.Key1, out Collider? c1) || !_shapeOwners.TryGetValue(cd.Key.Key2, out Collider? c2))
                {
                    continue;
                }

                // Puts the collider on Body1 first, because the event's normals are read as
                // pointing from A towards B.
                if (BodyOf(c1) != arb.Body1)
                {
                    (c1, c2) = (c2, c1);
                }

                var pair = new ColliderPair(c1, c2);
                // The first Add fails when the pair was already met in this walk, through its
                // other body or another pair of shapes; the second fails when it was touching
                // before. A car reaching a wall passes both and is reported; on the next step the
                // second Add fails and nothing is queued.
                if (!_stepContactPairs.Add(pair) || !_contactPairs.Add(pair))
                {
                    continue;
                }

                AddContactTo(c1, pair);
                AddContactTo(c2, pair);
                var e = new PhysicsEvent { Kind = PhysicsEventKind.CollisionBegan, A = c1, B = c2 };
                e.BodyObjectA = c1.AttachedBody?.Object;
                e.BodyObjectB = c2.AttachedBody?.Object;
                // Prefers the velocity noted when the contact began, with its sign turned if it
                // was noted from the other side. Without one, it is worked out from the bodies'
                // present velocities.
                e.RelativeVelocity = _impacts.TryGetValue(pair, out Impact impact)
                    ? (impact.A == c1 ? impact.RelativeVelocity : -impact.RelativeVelocity)
                    : RelativeVelocity(arb, ref cd);
                FillContacts(ref e, arb, ref cd);
                _events.Add(e);
            }
        }

        // A touch ends when a walked body no longer has it. Touches between bodies that were not
        // walked (asleep and untouched) are as they were: nothing in the simulation looked at them.
        for (int i = 0; i < _work.Count; i++)
        {
            List<Collider> colliders = _work[i].Colliders;
            for (int k = 0; k < colliders.Count; k++)
            {
                if (colliders[k].ContactPairs is not { } touching)
                {
                    continue;
                }

                // Goes backwards because EndContact takes the pair out of this same list.
                for (int j = touching.Count - 1; j >= 0; j--)
                {
                    if (j < touching.Count && !_stepContactPairs.Contains(touching[j]))
                    {
                        // This also removes the pair from the other collider's list, so walking
                        // that body later does not report the end twice.
                        EndContact(touching[j]);
                    }
                }
            }
        }

        _stepContactPairs.Clear();
    }

    /// <summary>
    /// Touch lists of colliders whose touches have all ended, for the next collider's first touch:
    /// vehicles knocked about in a crowded street would otherwise each make one.
    /// </summary>
    private readonly Stack<List<ColliderPair>> _spareContactLists = new();

    /// <summary>
    /// A null list means no touches. Lists from the spares are empty, since ForgetContact hands
    /// over only emptied ones.
    /// </summary>
    private void AddContactTo(Collider c, ColliderPair pair) =>
        (c.ContactPairs ??= _spareContactLists.TryPop(out List<ColliderPair>? spare) ? spare : new List<ColliderPair>(TouchListRoom)).Add(pair);

    /// <summary>Forgets a touch on both sides and reports its end.</summary>
    private void EndContact(ColliderPair p)
    {
        _contactPairs.Remove(p);
        ForgetContact(p.First, p);
        ForgetContact(p.Second, p);
        QueuePairEvent(PhysicsEventKind.CollisionEnded, p.First, p.Second);
    }

    /// <summary>Takes a touch off a collider's list; an emptied list goes to the spares.</summary>
    private void ForgetContact(Collider c, ColliderPair p)
    {
        if (c.ContactPairs is { } touching && touching.Remove(p) && touching.Count == 0)
        {
            // The collider lets go of the list before it becomes a spare; otherwise it would share
            // it with the next collider that takes it.
            c.ContactPairs = null;
            _spareContactLists.Push(touching);
        }
    }

    /// <summary>A static collider moved: the bodies touching it are walked, so touches it leaves are reported.</summary>
    private void WakeTouching(Collider c)
    {
        if (c.ContactPairs is not { } touching)
        {
            return;
        }

        // The list is enumerated directly, so AddWork must not begin or end touches.
        foreach (ColliderPair p in touching)
        {
            Collider other = p.First == c ? p.Second : p.First;
            if (other.AttachedBody is { } body)
            {
                AddWork(body);
            }
        }
    }

    /// <summary>
    /// Copies the contact slots in use to the front of the event's points. With slots 0 and 2 in
    /// use, they become P0 and P1 and ContactCount is 2.
    /// </summary>
    private static void FillContacts(ref PhysicsEvent e, Arbiter arb, ref ContactData cd)
    {
        Vector3 p1 = arb.Body1.Position.ToNumerics();
        int n = 0;
        for (int i = 0; i < 4; i++)
        {
            if ((cd.UsageMask & (1 << i)) == 0)
            {
                continue;
            }

            ref ContactData.Contact k = ref cd.Contact0;
            switch (i)
            {
                case 1:
                    k = ref cd.Contact1;
                    break;
                case 2:
                    k = ref cd.Contact2;
                    break;
                case 3:
                    k = ref cd.Contact3;
                    break;
            }

            // The offset is added without being rotated, as it is already along the world's axes.
            Vector3 point = p1 + k.RelativePosition1.ToNumerics();
            Vector3 normal = k.Normal.ToNumerics();
            switch (n)
            {
                case 0:
                    e.P0 = point;
                    e.N0 = normal;
                    break;
                case 1:
                    e.P1 = point;
                    e.N1 = normal;
                    break;
                case 2:
                    e.P2 = point;
                    e.N2 = normal;
                    break;
                default:
                    e.P3 = point;
                    e.N3 = normal;
                    break;
            }

            n++;
        }

        e.ContactCount = n;
    }

    /// <summary>
    /// The body objects are looked up now, not at delivery, so a collider detached in between still
    /// has its end reported to the body it belonged to. Velocity and contact points stay at their
    /// defaults.
    /// </summary>
    private void QueuePairEvent(PhysicsEventKind kind, Collider a, Collider b)
    {
        _events.Add(new PhysicsEvent
        {
            Kind = kind,
            A = a,
            B = b,
            BodyObjectA = a.AttachedBody?.Object,
            BodyObjectB = b.AttachedBody?.Object,
        });
    }

    private void Deliver()
    {
        // A call made from inside a report returns at once; the loop already running reads the
        // count anew each time and so reaches events queued meanwhile.
        if (_delivering)
        {
            return;
        }

        _delivering = true;
        try
        {
            for (int i = 0; i < _events.Count; i++)
            {
                PhysicsEvent e = _events[i];
                switch (e.Kind)
                {
                    case PhysicsEventKind.TriggerEntered:
                    case PhysicsEventKind.TriggerExited:
                        SendTrigger(e.Kind, e.A, e.BodyObjectA, e.B);
                        SendTrigger(e.Kind, e.B, e.BodyObjectB, e.A);
                        break;
                    default:
                        // Normals in the event point from A towards B; each side gets them pointing at itself.
                        _collision.Set(e.A, e.B, e.RelativeVelocity, in e, flip: true);
                        SendCollision(e.Kind, e.A, e.BodyObjectA);
                        // The velocity is that of A seen from B, so B gets it negated: (10, 0, 0)
                        // for A is (-10, 0, 0) for B.
                        _collision.Set(e.B, e.A, -e.RelativeVelocity, in e, flip: false);
                        SendCollision(e.Kind, e.B, e.BodyObjectB);
                        break;
                }
            }
        }
        finally
        {
            // Done even when an exception gets out, so old events are not sent again and later
            // deliveries are not blocked.
            _events.Clear();
            _delivering = false;
        }
    }

    /// <summary>
    /// Reports to the collider's own object, then to the body's object only if it is a different
    /// one, so no object hears the same side twice.
    /// </summary>
    private void SendTrigger(PhysicsEventKind kind, Collider self, SceneObject? bodyObject, Collider other)
    {
        SendTriggerTo(kind, self.Object, other);
        if (bodyObject is not null && bodyObject != self.Object)
        {
            SendTriggerTo(kind, bodyObject, other);
        }
    }

    private void SendTriggerTo(PhysicsEventKind kind, SceneObject target, Collider other)
    {
        if (target.IsDestroyed)
        {
            return;
        }

        List<Component> list = target.ComponentList;
        // Goes by index because a report may change the component list, which would make a foreach
        // throw.
        for (int i = 0; i < list.Count; i++)
        {
            Component comp = list[i];
            if (!comp.IsLive)
            {
                continue;
            }

            // Caught for each component, so one that fails is reported to the engine and the rest
            // still get their report.
            try
            {
                if (kind == PhysicsEventKind.TriggerEntered)
                {
                    comp.RunTriggerEntered(other);
                }
                else
                {
                    comp.RunTriggerExited(other);
                }
            }
            catch (Exception ex)
            {
                _engine.ReportError(comp, kind == PhysicsEventKind.TriggerEntered ? "OnTriggerEntered" : "OnTriggerExited", ex);
            }
        }
    }

    private void SendCollision(PhysicsEventKind kind, Collider self, SceneObject? bodyObject)
    {
        SendCollisionTo(kind, self.Object);
        if (bodyObject is not null && bodyObject != self.Object)
        {
            SendCollisionTo(kind, bodyObject);
        }
    }

    /// <summary>
    /// The components of both objects on a side receive the same shared _collision, which Deliver
    /// fills just before; a handler that changed or kept it would affect others.
    /// </summary>
    private void SendCollisionTo(PhysicsEventKind kind, SceneObject target)
    {
        if (target.IsDestroyed)
        {
            return;
        }

        List<Component> list = target.ComponentList;
        for (int i = 0; i < list.Count; i++)
        {
            Component comp = list[i];
            if (!comp.IsLive)
            {
                continue;
            }

            try
            {
                if (kind == PhysicsEventKind.CollisionBegan)
                {
                    comp.RunCollisionBegan(_collision);
                }
                else
                {
                    comp.RunCollisionEnded(_collision);
                }
            }
            catch (Exception ex)
            {
                _engine.ReportError(comp, kind == PhysicsEventKind.CollisionBegan ? "OnCollisionBegan" : "OnCollisionEnded", ex);
            }
        }
    }

    private readonly record struct Impact(Collider A, Vector3 RelativeVelocity);

    /// <summary>Pair filters the simulation calls: layers, disabled collisions, triggers, mesh edges.</summary>
    private sealed class Filters : IBroadPhaseFilter, INarrowPhaseFilter
    {
        private readonly PhysicsWorld _owner;

        public Filters(PhysicsWorld owner) => _owner = owner;

        /// <summary>
        /// Returning false drops the pair before any shape test. Shapes without a collider pass;
        /// colliders of one body never meet each other, and a collider without a body has no
        /// collision switch to check.
        /// </summary>
        public bool Filter(IDynamicTreeProxy a, IDynamicTreeProxy b)
        {
            if (a is not IColliderShape sa || b is not IColliderShape sb)
            {
                return true;
            }

            Collider ca = sa.Owner;
            Collider cb = sb.Owner;
            RigidBody? ba = ca.AttachedBody;
            RigidBody? bb = cb.AttachedBody;
            if (ba is not null && ba == bb)
            {
                return false;
            }

            if (ba is { DetectCollisions: false } || bb is { DetectCollisions: false })
            {
                return false;
            }

            return _owner.LayersCollide(ca.Object.Layer, cb.Object.Layer);
        }

        /// <summary>
        /// A trigger pair is recorded and then refused, so the overlap is reported but the bodies
        /// pass through each other. Solid pairs go on to the edge filter, which gets the contact by
        /// reference.
        /// </summary>
        public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
        {
            if (shapeA is IColliderShape sa && shapeB is IColliderShape sb && (sa.IsTrigger || sb.IsTrigger))
            {
                var pair = new ColliderPair(sa.Owner, sb.Owner);
                // The simulation may run this filter on several threads at once, and the set
                // cannot take additions from more than one at a time.
                lock (_owner._pairLock)
                {
                    _owner._stepTriggerPairs.Add(pair);
                }

                return false;
            }

            return _owner._edgeFilter.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration);
        }
    }
}
