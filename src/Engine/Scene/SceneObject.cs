namespace MotoPatrol.Engine;

/// <summary>
/// A named object in the scene: a transform, a tag, a layer, an active flag and its components.
/// Created through <see cref="GameEngine.CreateObject"/> or <see cref="GameEngine.CreateFromTemplate(SceneObject, Transform?)"/>.
/// </summary>
/// <remarks>
/// An object is active in the hierarchy when it and all its parents are active. Its components
/// run only then. A destroyed object stays readable but does nothing; test <see cref="IsDestroyed"/>
/// (or <see cref="IsAlive"/>) before using an object you keep a reference to.
/// </remarks>
public sealed class SceneObject
{
    /// <summary>Read in place of a list for objects without components (most parts of a city have one or none).</summary>
    private static readonly List<Component> NoComponents = new(0);

    /// <summary>Made with the first component, one slot at a time at first.</summary>
    private List<Component>? _components;

    // Small numbers kept small (no object holds thousands of renderers): with the flags they
    // share one 8-byte slot of the object.
    private short _rendererCount;
    private short _physicsWatchCount;
    private sbyte _layer;
    private Flags _flags = Flags.ActiveSelf | Flags.ActiveInTree;

    internal SceneObject(GameEngine engine, string name)
    {
        Engine = engine;
        Name = name;
        Transform = new Transform(this);
    }

    [Flags]
    private enum Flags : byte
    {
        ActiveSelf = 1,
        ActiveInTree = 2,
        Destroyed = 4,
        DestroyPending = 8,
        KeptAcrossLoads = 16,
    }

    /// <summary>
    /// The components in the order they were added, for reading. An object without components
    /// hands out one shared empty list; add through <see cref="AddToComponentList"/>.
    /// </summary>
    internal List<Component> ComponentList => _components ?? NoComponents;

    /// <summary>The engine this object lives in.</summary>
    public GameEngine Engine { get; }

    public string Name { get; set; }

    /// <summary>A free text label that triggers and queries compare ("Player_collider", "Water", ...).</summary>
    public string Tag { get; set; } = "Untagged";

    /// <summary>Layer number 0 to 31 (<see cref="Layers"/>); a number far outside that range (below -128 or above 127) reads back as -1, which like any number outside 0 to 31 is no layer.</summary>
    public int Layer
    {
        get => _layer;
        set => _layer = value is >= sbyte.MinValue and <= sbyte.MaxValue ? (sbyte)value : (sbyte)-1;
    }

    /// <summary>Mesh renderers and glows on this object that the render system keeps (it hears when the object moves).</summary>
    internal int RendererCount
    {
        get => _rendererCount;
        set => _rendererCount = (short)value;
    }

    /// <summary>Static colliders on this object that the physics world keeps (it hears when the object moves).</summary>
    internal int PhysicsWatchCount
    {
        get => _physicsWatchCount;
        set => _physicsWatchCount = (short)value;
    }

    public Transform Transform { get; }

    /// <summary>This object's own active flag.</summary>
    public bool IsSelfActive => Has(Flags.ActiveSelf);

    /// <summary>True when this object and every parent are active.</summary>
    public bool IsActiveInTree
    {
        get => Has(Flags.ActiveInTree);
        private set => Set(Flags.ActiveInTree, value);
    }

    /// <summary>True once the object has been destroyed.</summary>
    public bool IsDestroyed
    {
        get => Has(Flags.Destroyed);
        internal set => Set(Flags.Destroyed, value);
    }

    /// <summary>True once destruction has been asked for (it happens at the end of the frame).</summary>
    public bool IsDestroyPending
    {
        get => Has(Flags.DestroyPending);
        internal set => Set(Flags.DestroyPending, value);
    }

    /// <summary>Whether this top-level object survives scene loads.</summary>
    public bool KeptAcrossLoads
    {
        get => Has(Flags.KeptAcrossLoads);
        internal set => Set(Flags.KeptAcrossLoads, value);
    }

    /// <summary>The components in the order they were added.</summary>
    public IReadOnlyList<Component> Components => ComponentList;

    /// <summary>True for a live object; false for null or a destroyed one.</summary>
    public static bool IsAlive(SceneObject? obj) => obj is not null && !obj.IsDestroyed;

    public bool HasTag(string tag) => Tag == tag;

    /// <summary>Shows or hides the object and everything below it, running the enable and disable entries.</summary>
    public void SetActive(bool active)
    {
        if (IsSelfActive == active || IsDestroyed)
        {
            return;
        }

        Set(Flags.ActiveSelf, active);
        RefreshActive();
    }

    /// <summary>Adds a component of type <typeparamref name="T"/>; its entries follow the object's state.</summary>
    public T Add<T>()
        where T : Component, new()
    {
        var component = new T();
        Engine.Attach(this, component);
        return component;
    }

    /// <summary>Adds a component made elsewhere (for types without a public constructor).</summary>
    public T Add<T>(T component)
        where T : Component
    {
        Engine.Attach(this, component);
        return component;
    }

    /// <summary>The first component of type <typeparamref name="T"/> on this object, or null.</summary>
    public T? Get<T>()
        where T : class
    {
        foreach (Component c in ComponentList)
        {
            if (c is T t && !c.IsDestroyed)
            {
                return t;
            }
        }

        return null;
    }

    public bool TryGet<T>(out T component)
        where T : class
    {
        component = Get<T>()!;
        return component is not null;
    }

    /// <summary>Adds every component of type <typeparamref name="T"/> on this object to <paramref name="results"/>.</summary>
    public void GetAll<T>(List<T> results)
        where T : class
    {
        foreach (Component c in ComponentList)
        {
            if (c is T t && !c.IsDestroyed)
            {
                results.Add(t);
            }
        }
    }

    public List<T> GetAll<T>()
        where T : class
    {
        var list = new List<T>();
        GetAll(list);
        return list;
    }

    /// <summary>The first component of type <typeparamref name="T"/> on this object or below it, depth first.</summary>
    public T? FindInChildren<T>(bool includeInactive = false)
        where T : class
    {
        if (!includeInactive && !IsActiveInTree)
        {
            return null;
        }

        T? own = Get<T>();
        if (own is not null)
        {
            return own;
        }

        // By index: a foreach over the read-only view of the children boxes its enumerator.
        Transform t = Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            T? found = t.GetChild(i).Object.FindInChildren<T>(includeInactive);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>Adds every component of type <typeparamref name="T"/> on this object and below it, depth first.</summary>
    public void FindAllInChildren<T>(List<T> results, bool includeInactive = false)
        where T : class
    {
        if (!includeInactive && !IsActiveInTree)
        {
            return;
        }

        GetAll(results);
        // By index: a foreach over the read-only view of the children boxes its enumerator.
        Transform t = Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            t.GetChild(i).Object.FindAllInChildren(results, includeInactive);
        }
    }

    public List<T> FindAllInChildren<T>(bool includeInactive = false)
        where T : class
    {
        var list = new List<T>();
        FindAllInChildren(list, includeInactive);
        return list;
    }

    /// <summary>The first component of type <typeparamref name="T"/> on this object or above it.</summary>
    public T? FindInParents<T>()
        where T : class
    {
        for (Transform? t = Transform; t is not null; t = t.Parent)
        {
            T? found = t.Object.Get<T>();
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    public override string ToString() => Name;

    internal void AddToComponentList(Component component) => (_components ??= new List<Component>(1)).Add(component);

    internal void OnParentChanged() => RefreshActive();

    internal void RefreshActive()
    {
        bool active = IsSelfActive && (Transform.Parent?.Object.IsActiveInTree ?? true);
        if (active == IsActiveInTree)
        {
            // Children depend only on this object's state, so they are unchanged too.
            return;
        }

        IsActiveInTree = active;
        Engine.OnActiveChanged(this);
        // By index: walking the read-only view with foreach would box its enumerator.
        Transform t = Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            t.GetChild(i).Object.RefreshActive();
        }
    }

    private bool Has(Flags flag) => (_flags & flag) != 0;

    private void Set(Flags flag, bool on) => _flags = on ? _flags | flag : _flags & ~flag;
}
