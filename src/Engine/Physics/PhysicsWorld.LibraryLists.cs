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
    /// <summary>Room for the touches of a body, and for the bodies of its island: a moving body in a pile-up, a wall or a prop hit by several at once.</summary>
    internal const int TouchRoom = 8;

    /// <summary>Room in a collider's own list of touches: the ground, a wall and the vehicles of a pile-up around it.</summary>
    internal const int TouchListRoom = 8;

    /// <summary>Touches beginning in one step that the step's list of their impacts has room for from the start.</summary>
    internal const int ImpactRoom = 128;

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
            // Islands merged by contacts, or of bodies taken out, go to the world's spares, and an
            // island split in two takes a spare for one half: the first splits find spares with
            // room for their bodies (later ones, those that merged islands gave back).
            Stack<Island> islands = IslandSpares(world);
            islands.EnsureCapacity(ContactRoom);
            for (int i = 0; i < SpareIslands; i++)
            {
                var island = new Island();
                IslandBodies(island).EnsureCapacity(TouchRoom);
                islands.Push(island);
            }

            // Islands going to sleep in one step wait in a list of their own.
            IslandsGoingToSleep(world).EnsureCapacity(ContactRoom);
            MakeThreadLists();

            // Shapes taken out of the broad phase free their places in its tree, for the next ones.
            FreeTreeNodes(world.DynamicTree).EnsureCapacity(MovedShapeRoom);

            Stack<Arbiter> spares = ArbiterSpares(world);
            spares.EnsureCapacity(ContactRoom);
            while (spares.Count < ContactRoom)
            {
                spares.Push(new Arbiter());
            }

            // The contacts a step makes wait in lists until they are handed out, and the contacts
            // it breaks until they are taken out.
            DispatchedContacts(world).EnsureCapacity(ContactRoom);
            RetiredContacts(world).EnsureCapacity(ContactRoom);

            // The types of the table, of the list of moved shapes and of the step's lists of new
            // and broken contacts are the library's own, so their fields are looked up here, once
            // per world.
            const BindingFlags Own = BindingFlags.NonPublic | BindingFlags.Instance;
            GiveBagRoom(typeof(DynamicTree).GetField("movedProxies", Own)?.GetValue(world.DynamicTree), MovedShapeRoom);
            GiveBagRoom(typeof(World).GetField("deferredArbiters", Own)?.GetValue(world), ContactRoom);
            GiveBagRoom(typeof(World).GetField("brokenArbiters", Own)?.GetValue(world), ContactRoom);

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

    /// <summary>Shapes of bodies kept out of the pair search (their collisions off), which may come in again at any step.</summary>
    private int _shapesOutOfBroadPhase;

    private object? _treeProxies;
    private FieldInfo? _proxyArrayField;
    private bool _treeListsReachable = true;

    private void CountShapesOutOfBroadPhase(RigidBody rb, int shapes)
    {
        _shapesOutOfBroadPhase += shapes - rb.ShapesOutOfBroadPhase;
        rb.ShapesOutOfBroadPhase = shapes;
    }

    /// <summary>
    /// Gives the broad phase's spatial tree, and its set of shapes, room for every shape that may
    /// be in it at once: those in it now, those of bodies with their collisions off, and the solids
    /// of the busiest place beyond those in now. Called as a body is built, which allocates anyway:
    /// vehicles near the player switching their collisions on together then never grow the tree
    /// (48 KB at once at a thousand vehicles). Both grow by doubling, as they would themselves.
    /// </summary>
    private void MakeRoomInBroadPhase()
    {
        if (!_treeListsReachable)
        {
            return;
        }

        DynamicTree tree = _world.DynamicTree;
        int shapes = tree.Proxies.Count + _shapesOutOfBroadPhase + Math.Max(0, _boxShapesMade + _cylinderShapesMade - SolidsInPhysics);
        try
        {
            ref DynamicTree.Node[] nodes = ref TreeNodes(tree);
            if (nodes.Length < 2 * shapes)
            {
                Array.Resize(ref nodes, Math.Max(2 * shapes, 2 * nodes.Length));
            }

            // The set's type is the library's own: its field is looked up once per world.
            const BindingFlags Own = BindingFlags.NonPublic | BindingFlags.Instance;
            _treeProxies ??= typeof(DynamicTree).GetField("proxies", Own)?.GetValue(tree);
            _proxyArrayField ??= _treeProxies?.GetType().GetField("elements", Own);
            if (_proxyArrayField?.GetValue(_treeProxies) is IDynamicTreeProxy[] proxies && proxies.Length < shapes)
            {
                Array.Resize(ref proxies, Math.Max(shapes, 2 * proxies.Length));
                _proxyArrayField.SetValue(_treeProxies, proxies);
            }
        }
        catch (MissingFieldException)
        {
            _treeListsReachable = false;
        }
    }

    /// <summary>
    /// The library's lists kept per thread and made at their first use: the spatial tree's search
    /// stack (its first search of shapes in a box) and the lists for splitting an island in two
    /// (a search from each side). Made here, on the thread that makes the world and steps it, the
    /// split lists with room for the bodies of a pile-up.
    /// </summary>
    private static void MakeThreadLists()
    {
        const BindingFlags Shared = BindingFlags.NonPublic | BindingFlags.Static;
        typeof(DynamicTree).GetProperty("QueryStack", Shared)?.GetValue(null);
        Type? helper = typeof(World).Assembly.GetType("Jitter2.Collision.IslandHelper");
        foreach (string name in IslandSplitLists)
        {
            switch (helper?.GetProperty(name, Shared)?.GetValue(null))
            {
                case Queue<JBody> queue:
                    queue.EnsureCapacity(IslandSearchRoom);
                    break;
                case List<JBody> list:
                    list.EnsureCapacity(IslandSearchRoom);
                    break;
            }
        }
    }

    private static readonly string[] IslandSplitLists = { "LeftSearchQueue", "RightSearchQueue", "VisitedBodiesLeft", "VisitedBodiesRight" };

    /// <summary>Bodies an island split's searches have room for from the start.</summary>
    private const int IslandSearchRoom = 64;

    /// <summary>Spare islands the world starts with, each with room for <see cref="TouchRoom"/> bodies.</summary>
    private const int SpareIslands = 64;

    /// <summary>
    /// Gives one of the library's bags (an array and a count) an array of <paramref name="room"/>
    /// while it is still empty; a bag of another shape is left as it is.
    /// </summary>
    private static void GiveBagRoom(object? bag, int room)
    {
        const BindingFlags Own = BindingFlags.NonPublic | BindingFlags.Instance;
        if (bag?.GetType().GetField("array", Own) is not { } arrayField
            || arrayField.GetValue(bag) is not Array { Length: var length } array || length >= room
            || bag is not System.Collections.IEnumerable items || items.GetEnumerator().MoveNext())
        {
            return;
        }

        arrayField.SetValue(bag, Array.CreateInstance(array.GetType().GetElementType()!, room));
    }

    /// <summary>
    /// Our own side of the same: the sets of touching and overlapping pairs, the pairs of a
    /// collider leaving, the touch events and impacts of a step and the spare touch lists get
    /// their room when the world is made.
    /// </summary>
    private void MakeRoomForOwnContacts()
    {
        _contactPairs.EnsureCapacity(ContactRoom);
        _stepContactPairs.EnsureCapacity(ContactRoom);
        _triggerPairs.EnsureCapacity(ContactRoom);
        _stepTriggerPairs.EnsureCapacity(ContactRoom);
        _scratchPairs.EnsureCapacity(ContactRoom);
        _events.EnsureCapacity(ContactRoom);
        _impacts.EnsureCapacity(ImpactRoom);
        _spareContactLists.EnsureCapacity(SpareTouchLists);
        for (int i = 0; i < SpareTouchLists; i++)
        {
            _spareContactLists.Push(new List<ColliderPair>(TouchListRoom));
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
    /// Gives a body's contact set room for <see cref="TouchRoom"/>, and a moving body's list of
    /// touching bodies and its island's set of bodies as much. All start empty, or with room
    /// for one: the first touches of a ride (a vehicle knocked off its lane hitting the road, a
    /// wall and the car beside it, vehicles piling up into one island) would otherwise grow them.
    /// Islands go from body to body as they merge and split, so each body made gives room to
    /// the island it is given.
    /// </summary>
    private static void MakeRoomForTouches(JBody body, bool moving = true)
    {
        if (!_bodyTouchListsReachable)
        {
            return;
        }

        try
        {
            BodyContacts(body).EnsureCapacity(TouchRoom);
            if (moving)
            {
                BodyConnections(body).EnsureCapacity(TouchRoom);
                IslandBodies(body.Island).EnsureCapacity(TouchRoom);
            }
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

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "nodes")]
    private static extern ref DynamicTree.Node[] TreeNodes(DynamicTree tree);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "freeNodes")]
    private static extern ref Stack<int> FreeTreeNodes(DynamicTree tree);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "dispatchArbiters")]
    private static extern ref List<Arbiter> DispatchedContacts(World world);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "retiredArbiters")]
    private static extern ref List<Arbiter> RetiredContacts(World world);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "arbiterPool")]
    private static extern ref Stack<Arbiter> ArbiterSpares(World world);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalShapes")]
    private static extern ref List<RigidBodyShape> BodyShapeList(JBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalContacts")]
    private static extern ref HashSet<Arbiter> BodyContacts(JBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalBodies")]
    private static extern ref HashSet<JBody> IslandBodies(Island island);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalConnections")]
    private static extern ref List<JBody> BodyConnections(JBody body);
}
