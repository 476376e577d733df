namespace MotoPatrol.Engine;

/// <summary>
/// A named object in the scene: a transform, a tag, a layer, an active flag and its components.
/// Created through <see cref="GameEngine.CreateObject"/> or <see cref="GameEngine.Instantiate(SceneObject, Transform?)"/>.
/// </summary>
/// <remarks>
/// An object is active in the hierarchy when it and all its parents are active. Its components
/// run only then. A destroyed object stays readable but does nothing; test <see cref="IsDestroyed"/>
/// (or <see cref="IsAlive"/>) before using an object you keep a reference to.
/// </remarks>
public sealed class SceneObject
{
    internal readonly List<Component> ComponentList = new();
    private bool _activeSelf = true;

    internal SceneObject(GameEngine engine, string name)
    {
        Engine = engine;
        Name = name;
        Transform = new Transform(this);
        ActiveInHierarchy = true;
    }

    /// <summary>The engine this object lives in.</summary>
    public GameEngine Engine { get; }

    public string Name { get; set; }

    /// <summary>A free text label that triggers and queries compare ("Player_collider", "Water", ...).</summary>
    public string Tag { get; set; } = "Untagged";

    /// <summary>Layer number 0 to 31 (<see cref="Layers"/>).</summary>
    public int Layer { get; set; }

    public Transform Transform { get; }

    /// <summary>This object's own active flag.</summary>
    public bool ActiveSelf => _activeSelf;

    /// <summary>True when this object and every parent are active.</summary>
    public bool ActiveInHierarchy { get; private set; }

    /// <summary>True once the object has been destroyed.</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>True once destruction has been asked for (it happens at the end of the frame).</summary>
    public bool IsDestroyPending { get; internal set; }

    /// <summary>Whether this top-level object survives scene loads.</summary>
    public bool KeptAcrossLoads { get; internal set; }

    /// <summary>The components in the order they were added.</summary>
    public IReadOnlyList<Component> Components => ComponentList;

    /// <summary>True for a live object; false for null or a destroyed one.</summary>
    public static bool IsAlive(SceneObject? obj) => obj is not null && !obj.IsDestroyed;

    public bool CompareTag(string tag) => Tag == tag;

    /// <summary>Shows or hides the object and everything below it, running the enable and disable entries.</summary>
    public void SetActive(bool active)
    {
        if (_activeSelf == active || IsDestroyed)
        {
            return;
        }

        _activeSelf = active;
        RefreshActive();
    }

    /// <summary>Adds a component of type <typeparamref name="T"/>; its entries follow the object's state.</summary>
    public T AddComponent<T>()
        where T : Component, new()
    {
        var component = new T();
        Engine.Attach(this, component);
        return component;
    }

    /// <summary>Adds a component made elsewhere (for types without a public constructor).</summary>
    public T AddComponent<T>(T component)
        where T : Component
    {
        Engine.Attach(this, component);
        return component;
    }

    /// <summary>The first component of type <typeparamref name="T"/> on this object, or null.</summary>
    public T? GetComponent<T>()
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

    public bool TryGetComponent<T>(out T component)
        where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    /// <summary>Adds every component of type <typeparamref name="T"/> on this object to <paramref name="results"/>.</summary>
    public void GetComponents<T>(List<T> results)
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

    public List<T> GetComponents<T>()
        where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list;
    }

    /// <summary>The first component of type <typeparamref name="T"/> on this object or below it, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
        {
            return null;
        }

        T? own = GetComponent<T>();
        if (own is not null)
        {
            return own;
        }

        foreach (Transform child in Transform.Children)
        {
            T? found = child.Object.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>Adds every component of type <typeparamref name="T"/> on this object and below it, depth first.</summary>
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false)
        where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
        {
            return;
        }

        GetComponents(results);
        foreach (Transform child in Transform.Children)
        {
            child.Object.GetComponentsInChildren(results, includeInactive);
        }
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false)
        where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(list, includeInactive);
        return list;
    }

    /// <summary>The first component of type <typeparamref name="T"/> on this object or above it.</summary>
    public T? GetComponentInParent<T>()
        where T : class
    {
        for (Transform? t = Transform; t is not null; t = t.Parent)
        {
            T? found = t.Object.GetComponent<T>();
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    public override string ToString() => Name;

    internal void OnParentChanged() => RefreshActive();

    internal void RefreshActive()
    {
        bool active = _activeSelf && (Transform.Parent?.Object.ActiveInHierarchy ?? true);
        if (active == ActiveInHierarchy)
        {
            // Children depend only on this object's state, so they are unchanged too.
            return;
        }

        ActiveInHierarchy = active;
        Engine.OnActiveChanged(this);
        foreach (Transform child in Transform.Children)
        {
            child.Object.RefreshActive();
        }
    }
}
