using System.Reflection;
using System.Runtime.CompilerServices;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using JBody = Jitter2.Dynamics.RigidBody;

namespace MotoPatrol.Engine;

/// <summary>
/// Room made ahead in lists the physics library keeps to itself and grows one item at a time:
/// a body's shapes, the contacts and touching bodies it tracks for its islands, and the world's
/// table and spares of contacts and its spare islands. The library has no way to size them, so they are reached by
/// name. When a version of the library no longer has one of them, that list simply grows as before.
/// </summary>
public sealed partial class PhysicsWorld
{
    /// <summary>Room for the touches of a moving body: the ground and a few others at once.</summary>
    internal const int TouchRoom = 4;

    /// <summary>Contacts the world has room for from the start: a pile-up of knocked vehicles and more.</summary>
    internal const int ContactRoom = 512;

    /// <summary>Shapes the broad phase can take as moved in one step from the start.</summary>
    internal const int MovedShapeRoom = 1024;

    /// <summary>Touch lists kept spare from the start, for as many colliders' first touches.</summary>
    private const int SpareTouchLists = 64;

    private static bool _bodyShapeListReachable = true;
    private static bool _bodyTouchListsReachable = true;

    /// <summary>
    /// Gives the world's table of contacts room for <see cref="ContactRoom"/> in every part of it
    /// (each part starts empty and is made by its first contact), the world's spare contact
    /// objects as many, and the broad phase's list of shapes moved in a step room for
    /// <see cref="MovedShapeRoom"/>, so that the first collisions of a ride, and a pile-up or a
    /// crowd of moving vehicles bigger than any before, find them ready.
    /// </summary>
    private static void MakeRoomForContacts(World world)
    {
        try
        {
            // Islands merged by contacts, or of bodies taken out, go to the world's spares; islands
            // going to sleep in one step wait in a list of their own.
            IslandSpares(world).EnsureCapacity(ContactRoom);
            IslandsGoingToSleep(world).EnsureCapacity(ContactRoom);

            // Shapes taken out of the broad phase free their places in its tree, for the next ones.
            FreeTreeNodes(world.DynamicTree).EnsureCapacity(MovedShapeRoom);

            Stack<Arbiter> spares = ArbiterSpares(world);
            spares.EnsureCapacity(ContactRoom);
            while (spares.Count < ContactRoom)
            {
                spares.Push(new Arbiter());
            }

            // The types of the table and of the list of moved shapes are the library's own, so
            // their fields are looked up here, once per world.
            const BindingFlags Own = BindingFlags.NonPublic | BindingFlags.Instance;
            object? moved = typeof(DynamicTree).GetField("movedProxies", Own)?.GetValue(world.DynamicTree);
            FieldInfo? movedArray = moved?.GetType().GetField("array", Own);
            if (movedArray?.GetValue(moved) is IDynamicTreeProxy[] { Length: < MovedShapeRoom } && moved is IEnumerable<IDynamicTreeProxy> bag && !bag.Any())
            {
                movedArray.SetValue(moved, new IDynamicTreeProxy[MovedShapeRoom]);
            }

            object? table = typeof(World).GetField("arbiters", Own)?.GetValue(world);
            if (table?.GetType().GetField("dictionaries", Own)?.GetValue(table)
                is not Dictionary<ArbiterKey, Arbiter>[] parts)
            {
                return;
            }

            int each = ContactRoom / Math.Max(1, parts.Length) + 8;
            foreach (Dictionary<ArbiterKey, Arbiter> part in parts)
            {
                part.EnsureCapacity(each);
            }
        }
        catch (MissingFieldException)
        {
            // A later library without these fields grows them itself, as it always did.
        }
    }

    /// <summary>
    /// Our own side of the same: the sets of touching and overlapping pairs, the pairs of a
    /// collider leaving, the touch events of a step and the spare touch lists get their room
    /// when the world is made.
    /// </summary>
    private void MakeRoomForOwnContacts()
    {
        _contactPairs.EnsureCapacity(ContactRoom);
        _stepContactPairs.EnsureCapacity(ContactRoom);
        _triggerPairs.EnsureCapacity(ContactRoom);
        _stepTriggerPairs.EnsureCapacity(ContactRoom);
        _scratchPairs.EnsureCapacity(ContactRoom);
        _events.EnsureCapacity(ContactRoom);
        _spareContactLists.EnsureCapacity(SpareTouchLists);
        for (int i = 0; i < SpareTouchLists; i++)
        {
            _spareContactLists.Push(new List<ColliderPair>(2));
        }
    }

    /// <summary>Gives <paramref name="body"/>'s own list of shapes room for <paramref name="count"/>.</summary>
    private static void MakeRoomForShapes(JBody body, int count)
    {
        if (!_bodyShapeListReachable)
        {
            return;
        }

        try
        {
            BodyShapeList(body).EnsureCapacity(count);
        }
        catch (MissingFieldException)
        {
            _bodyShapeListReachable = false;
        }
    }

    /// <summary>
    /// Gives a moving body's contact set and list of touching bodies room for
    /// <see cref="TouchRoom"/>. Both start empty, so its first touch in a ride (a vehicle
    /// knocked off its lane hitting the road and the car beside it) would otherwise make them.
    /// </summary>
    private static void MakeRoomForTouches(JBody body)
    {
        if (!_bodyTouchListsReachable)
        {
            return;
        }

        try
        {
            BodyContacts(body).EnsureCapacity(TouchRoom);
            BodyConnections(body).EnsureCapacity(TouchRoom);
        }
        catch (MissingFieldException)
        {
            _bodyTouchListsReachable = false;
        }
    }

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "islandPool")]
    private static extern ref Stack<Island> IslandSpares(World world);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "inactivateIslands")]
    private static extern ref Stack<(Island Island, bool RaiseEvent)> IslandsGoingToSleep(World world);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "freeNodes")]
    private static extern ref Stack<int> FreeTreeNodes(DynamicTree tree);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "arbiterPool")]
    private static extern ref Stack<Arbiter> ArbiterSpares(World world);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalShapes")]
    private static extern ref List<RigidBodyShape> BodyShapeList(JBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalContacts")]
    private static extern ref HashSet<Arbiter> BodyContacts(JBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalConnections")]
    private static extern ref List<JBody> BodyConnections(JBody body);
}
