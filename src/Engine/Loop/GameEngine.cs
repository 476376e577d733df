namespace MotoPatrol.Engine;

/// <summary>
/// The engine: the scene objects and their components, the clocks, the random source, timed
/// calls, routines, scenes and the services that take part in the frame. One <see cref="Frame"/>
/// call runs one frame:
/// <list type="number">
/// <item>begin-frame work of the systems (input, finished web requests), then pending start entries;</item>
/// <item>fixed steps: the frame's game time goes into an accumulator; for every full step
/// (1/50 s) the components' physics-step entries run, then the systems step (physics);</item>
/// <item>every enabled component's frame entry, in creation order;</item>
/// <item>timed calls that are due, then routines whose waits are over;</item>
/// <item>late entries (cameras) and the systems' late work;</item>
/// <item>drawing, when a system draws;</item>
/// <item>end-of-frame waits, then destruction and scene loads asked for during the frame.</item>
/// </list>
/// </summary>
/// <remarks>
/// Everything runs on the thread that calls <see cref="Frame"/>. Objects created during a frame
/// take part from the next pass that reaches them; objects destroyed with <see cref="Destroy(SceneObject?)"/>
/// go at the end of the frame, so no list is changed while it is walked.
/// </remarks>
public sealed partial class GameEngine
{
    /// <summary>Most fixed steps run in one frame; a longer stall drops the rest.</summary>
    public const int MaxPhysicsStepsPerFrame = 8;

    private readonly List<SceneObject> _objects = new();
    private readonly List<Component> _components = new();
    private List<Component> _pendingStart = new();
    private List<Component> _deferred = new();

    /// <summary>
    /// Emptied lists for the starts and refreshes being run: a pass takes the waiting list and
    /// leaves a spare in its place, so that what the pass sets off waits for the next one, and
    /// gives the list back when done. A pass set off inside another takes a second spare.
    /// </summary>
    private readonly Stack<List<Component>> _spareComponentLists = new();
    private readonly List<SceneObject> _pendingDestroy = new();
    private readonly List<Component> _pendingComponentDestroy = new();
    private readonly List<IFrameSystem> _systems = new();
    private long _sequence;
    private int _batchDepth;
    private double _accumulator;
    private bool _componentsDirty;
    private bool _objectsDirty;
    private (bool Set, int Index, string? Name) _pendingLoad;
    private bool _quitRaised;

    /// <summary>Makes an engine with a random source started from <paramref name="seed"/>.</summary>
    public GameEngine(int seed = 0, DiagnosticLog? log = null)
    {
        Log = log ?? new DiagnosticLog();
        Random = new GameRandom(seed);
        TimedCalls = new TimedCalls(this);
        Routines = new Routines(this);
    }

    public GameTime Time { get; } = new();

    public GameRandom Random { get; }

    public DiagnosticLog Log { get; }

    public TimedCalls TimedCalls { get; }

    public Routines Routines { get; }

    /// <summary>The scenes that can be loaded.</summary>
    public SceneDirectory Scenes { get; } = new();

    /// <summary>Name of the scene loaded last; empty before the first load.</summary>
    public string ActiveSceneName { get; private set; } = "";

    /// <summary>Build index of the scene loaded last; -1 before the first load.</summary>
    public int ActiveSceneIndex { get; private set; } = -1;

    /// <summary>Number of errors raised by component entries, timed calls and routines so far.</summary>
    public int ErrorCount { get; private set; }

    /// <summary>True once <see cref="Quit"/> has been called; the host ends the loop.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>True while the application is in the background.</summary>
    public bool IsAppPaused { get; private set; }

    /// <summary>Raised once when the game asks to quit (save what must be saved).</summary>
    public event Action? Quitting;

    /// <summary>Raised after the application goes to the background (true) or returns (false).</summary>
    public event Action<bool>? AppPauseChanged;

    /// <summary>Raised after a scene has been built.</summary>
    public event Action<string>? SceneLoaded;

    /// <summary>Every scene object that has not been destroyed, in creation order.</summary>
    public IReadOnlyList<SceneObject> Objects
    {
        get
        {
            CompactObjects();
            return _objects;
        }
    }

    /// <summary>Adds a system; systems run in the order they were added.</summary>
    public T AddSystem<T>(T system)
        where T : IFrameSystem
    {
        _systems.Add(system);
        return system;
    }

    /// <summary>The first system of type <typeparamref name="T"/>, or null.</summary>
    public T? GetSystem<T>()
        where T : class
    {
        foreach (IFrameSystem s in _systems)
        {
            if (s is T t)
            {
                return t;
            }
        }

        return null;
    }

    /// <summary>Makes a new active object at the top level or under <paramref name="parent"/>.</summary>
    public SceneObject CreateObject(string name, Transform? parent = null)
    {
        var obj = new SceneObject(this, name);
        _objects.Add(obj);
        if (parent is not null)
        {
            obj.Transform.SetParent(parent, keepWorldPose: false);
        }

        return obj;
    }

    /// <summary>
    /// Puts together a group of objects whose entries must wait until the group is complete:
    /// creation and enable entries of components attached inside run when the returned scope is
    /// disposed, in creation order. Scene loads and copies use it; scene builders may too.
    /// </summary>
    public IDisposable Batch()
    {
        _batchDepth++;
        return new BatchScope(this);
    }

    /// <summary>Marks a top-level object (and so everything under it) to survive scene loads.</summary>
    public void KeepAcrossLoads(SceneObject obj)
    {
        obj.Transform.Root.Object.KeptAcrossLoads = true;
    }

    /// <summary>Destroys an object and everything under it at the end of the frame.</summary>
    public void Destroy(SceneObject? obj)
    {
        if (obj is null || obj.IsDestroyed || obj.IsDestroyPending)
        {
            return;
        }

        obj.IsDestroyPending = true;
        _pendingDestroy.Add(obj);
    }

    /// <summary>Destroys a component at the end of the frame.</summary>
    public void Destroy(Component? component)
    {
        if (component is null || component.IsDestroyed)
        {
            return;
        }

        _pendingComponentDestroy.Add(component);
    }

    /// <summary>Destroys an object and everything under it now.</summary>
    public void DestroyNow(SceneObject? obj)
    {
        if (obj is null || obj.IsDestroyed)
        {
            return;
        }

        if (obj.Transform.ChildCount > 0)
        {
            foreach (Transform child in obj.Transform.Children.ToArray())
            {
                DestroyNow(child.Object);
            }
        }

        foreach (Component c in obj.ComponentList)
        {
            DestroyComponentState(c);
        }

        foreach (IFrameSystem s in _systems)
        {
            s.ObjectDestroyed(obj);
        }

        obj.Transform.DetachForDestroy();
        obj.IsDestroyed = true;
        _objectsDirty = true;
    }

    /// <summary>Destroys a component now.</summary>
    public void DestroyNow(Component? component)
    {
        if (component is null || component.IsDestroyed)
        {
            return;
        }

        DestroyComponentState(component);
        component.Object.ComponentList.Remove(component);
    }

    /// <summary>The first active object with this name, or null.</summary>
    public SceneObject? FindObject(string name)
    {
        foreach (SceneObject o in _objects)
        {
            if (!o.IsDestroyed && o.IsActiveInTree && o.Name == name)
            {
                return o;
            }
        }

        return null;
    }

    /// <summary>The first object with this name, active or not, or null.</summary>
    public SceneObject? FindObjectIncludingInactive(string name)
    {
        foreach (SceneObject o in _objects)
        {
            if (!o.IsDestroyed && o.Name == name)
            {
                return o;
            }
        }

        return null;
    }

    /// <summary>The first active object with this tag, or null.</summary>
    public SceneObject? FindWithTag(string tag)
    {
        foreach (SceneObject o in _objects)
        {
            if (!o.IsDestroyed && o.IsActiveInTree && o.Tag == tag)
            {
                return o;
            }
        }

        return null;
    }

    /// <summary>Every active object with this tag.</summary>
    public List<SceneObject> FindAllWithTag(string tag)
    {
        var list = new List<SceneObject>();
        foreach (SceneObject o in _objects)
        {
            if (!o.IsDestroyed && o.IsActiveInTree && o.Tag == tag)
            {
                list.Add(o);
            }
        }

        return list;
    }

    /// <summary>The first component of type <typeparamref name="T"/> in the scene, in creation order.</summary>
    public T? FindFirst<T>(bool includeInactive = false)
        where T : class
    {
        foreach (Component c in _components)
        {
            if (c is T t && !c.IsDestroyed && (includeInactive || c.Object.IsActiveInTree))
            {
                return t;
            }
        }

        return null;
    }

    /// <summary>Every component of type <typeparamref name="T"/> in the scene, in creation order.</summary>
    public List<T> FindAll<T>(bool includeInactive = false)
        where T : class
    {
        var list = new List<T>();
        foreach (Component c in _components)
        {
            if (c is T t && !c.IsDestroyed && (includeInactive || c.Object.IsActiveInTree))
            {
                list.Add(t);
            }
        }

        return list;
    }

    /// <summary>Loads the scene with this build index at the end of the frame.</summary>
    public void LoadScene(int buildIndex) => _pendingLoad = (true, buildIndex, null);

    /// <summary>Loads the scene with this name at the end of the frame.</summary>
    public void LoadScene(string name) => _pendingLoad = (true, -1, name);

    /// <summary>
    /// Loads a scene now: destroys every object not kept across loads with the pending timed
    /// calls and routines of their components, then builds the new scene.
    /// </summary>
    public bool LoadSceneNow(int buildIndex)
    {
        if (!Scenes.TryFind(buildIndex, out var scene))
        {
            Log.Error($"There is no scene with build index {buildIndex}.");
            return false;
        }

        PerformLoad(scene.Index, scene.Name, scene.Build);
        return true;
    }

    /// <inheritdoc cref="LoadSceneNow(int)"/>
    public bool LoadSceneNow(string name)
    {
        if (!Scenes.TryFind(name, out var scene))
        {
            Log.Error($"There is no scene named '{name}'.");
            return false;
        }

        PerformLoad(scene.Index, scene.Name, scene.Build);
        return true;
    }

    /// <summary>Asks the game to quit; the host ends the loop after this frame.</summary>
    public void Quit()
    {
        QuitRequested = true;
        if (!_quitRaised)
        {
            _quitRaised = true;
            _app?.Quit();
            try
            {
                Quitting?.Invoke();
            }
            catch (Exception e)
            {
                ErrorCount++;
                Log.Error($"Quitting failed: {e}");
            }
        }
    }

    /// <summary>Tells every component that the application went to the background or returned.</summary>
    public void SetAppPaused(bool paused)
    {
        if (paused == IsAppPaused)
        {
            return;
        }

        IsAppPaused = paused;
        int count = _components.Count;
        for (int i = 0; i < count; i++)
        {
            Component c = _components[i];
            if (c.IsLive)
            {
                try
                {
                    c.RunAppPaused(paused);
                }
                catch (Exception e)
                {
                    ReportError(c, nameof(Component.RunAppPaused), e);
                }
            }
        }

        AppPauseChanged?.Invoke(paused);
    }

    /// <summary>Runs one frame of <paramref name="dt"/> seconds (see the class remarks for the order).</summary>
    public void Frame(float dt)
    {
        Time.BeginFrame(dt);
        foreach (IFrameSystem s in _systems)
        {
            s.BeginFrame(this);
        }

        RunPendingStarts();
        RunPhysicsSteps();
        RunPendingStarts();
        RunFrameEntries();
        TimedCalls.RunDue();
        Routines.ResumeFramePass();
        RunLateEntries();
        foreach (IFrameSystem s in _systems)
        {
            s.LateFrame(this);
        }

        foreach (IFrameSystem s in _systems)
        {
            s.Draw(this);
        }

        Routines.ResumeEndOfFrame();
        EndOfFrame();
    }

    /// <summary>Runs frames of <paramref name="dt"/> until <paramref name="seconds"/> of real time have passed or the game quits.</summary>
    public void RunFor(float seconds, float dt = 1f / 60f)
    {
        double end = Time.RealTimeExact + seconds - 1e-6;
        while (Time.RealTimeExact < end && !QuitRequested)
        {
            Frame(dt);
        }
    }

    internal void Attach(SceneObject obj, Component component)
    {
        if (obj.IsDestroyed)
        {
            throw new InvalidOperationException($"Cannot add {component.GetType().Name} to destroyed object '{obj.Name}'.");
        }

        if (component.Object is not null)
        {
            throw new InvalidOperationException($"{component.GetType().Name} is already attached to '{component.Object.Name}'.");
        }

        component.Object = obj;
        component.Sequence = ++_sequence;
        obj.AddToComponentList(component);
        _components.Add(component);
        Refresh(component);
    }

    /// <summary>Grows whenever an object is shown or hidden or a component is enabled, disabled,
    /// added or destroyed; lets the user interface know when its layout may have changed.</summary>
    internal long ActivityVersion { get; private set; }

    /// <summary>Brings a component's entries in line with its enabled flag and its object's state.</summary>
    internal void Refresh(Component c)
    {
        ActivityVersion++;
        if (c.IsDestroyed)
        {
            return;
        }

        if (_batchDepth > 0)
        {
            _deferred.Add(c);
            return;
        }

        bool objectActive = c.Object.IsActiveInTree && !c.Object.IsDestroyed;
        if (objectActive && !c.IsCreated)
        {
            c.IsCreated = true;
            try
            {
                c.RunCreated();
            }
            catch (Exception e)
            {
                ReportError(c, "OnCreated", e);
            }

            if (c.IsDestroyed)
            {
                return;
            }

            objectActive = c.Object.IsActiveInTree && !c.Object.IsDestroyed;
        }

        bool live = objectActive && c.Enabled && c.IsCreated;
        if (live && !c.IsLive)
        {
            c.IsLive = true;
            if (!c.IsStarted && !c.StartQueued)
            {
                c.StartQueued = true;
                _pendingStart.Add(c);
            }

            JoinEntryLists(c);

            try
            {
                c.RunEnabled();
            }
            catch (Exception e)
            {
                ReportError(c, "OnEnabled", e);
            }
        }
        else if (!live && c.IsLive)
        {
            c.IsLive = false;
            LeaveEntryLists(c);
            try
            {
                c.RunDisabled();
            }
            catch (Exception e)
            {
                ReportError(c, "OnDisabled", e);
            }
        }
    }

    internal void OnActiveChanged(SceneObject obj)
    {
        ActivityVersion++;
        // Index loop: an entry may add components to this object.
        for (int i = 0; i < obj.ComponentList.Count; i++)
        {
            Refresh(obj.ComponentList[i]);
        }

        if (!obj.IsActiveInTree)
        {
            Routines.StopForObject(obj);
        }
    }

    internal void Guard(Action operation, Component owner, string name)
    {
        try
        {
            operation();
        }
        catch (Exception e)
        {
            ReportError(owner, name, e);
        }
    }

    internal void ReportError(Component c, string entry, Exception e)
    {
        ErrorCount++;
        Log.Error($"{c.GetType().Name}.{entry} failed: {e}", c.Object);
    }

    /// <summary>
    /// An emptied waiting list that had to hold a whole scene (a city's hundreds of thousands of
    /// components) gives that room back; a few hundred are kept for the frames' own comings and goings.
    /// </summary>
    private static void TrimAfterLoad(List<Component> emptied)
    {
        if (emptied.Capacity > 8192)
        {
            emptied.Capacity = 512;
        }
    }

    private void EndBatch()
    {
        if (--_batchDepth > 0 || _deferred.Count == 0)
        {
            return;
        }

        List<Component> deferred = _deferred;
        _deferred = SpareComponentList();
        deferred.Sort(BySequence);
        Component? previous = null;
        for (int i = 0; i < deferred.Count; i++)
        {
            Component c = deferred[i];
            if (c != previous)
            {
                Refresh(c);
            }

            previous = c;
        }

        GiveBack(deferred);
    }

    private static readonly Comparison<Component> BySequence = static (a, b) => a.Sequence.CompareTo(b.Sequence);

    /// <summary>A spare list, or a new one with room for what a ride's passes hold (objects made at once hold more, and allocate anyway).</summary>
    private List<Component> SpareComponentList() => _spareComponentLists.TryPop(out List<Component>? list) ? list : new List<Component>(64);

    private void GiveBack(List<Component> list)
    {
        list.Clear();
        TrimAfterLoad(list);
        _spareComponentLists.Push(list);
    }

    private void RunPendingStarts()
    {
        if (_pendingStart.Count == 0)
        {
            return;
        }

        List<Component> starting = _pendingStart;
        _pendingStart = SpareComponentList();
        starting.Sort(BySequence);
        for (int i = 0; i < starting.Count; i++)
        {
            Component c = starting[i];
            c.StartQueued = false;
            if (c.IsStarted || c.IsDestroyed || !c.IsLive)
            {
                continue;
            }

            c.IsStarted = true;
            JoinEntryLists(c);
            try
            {
                c.RunStarted();
            }
            catch (Exception e)
            {
                ReportError(c, "OnStarted", e);
            }
        }

        GiveBack(starting);
    }

    private void RunPhysicsSteps()
    {
        float step = Time.FixedDeltaTime;
        _accumulator += Time.FrameDeltaTime;
        int steps = 0;
        while (_accumulator >= step - 1e-7 && steps < MaxPhysicsStepsPerFrame)
        {
            Time.InPhysicsStep = true;
            Time.PhysicsTime += step;
            Walk(_physicsEntries, ComponentEntries.PhysicsStep);

            // By index: a collision report may bring up a system on first use (audio) mid-step.
            for (int k = 0; k < _systems.Count; k++)
            {
                _systems[k].PhysicsStep(this, step);
            }

            Time.InPhysicsStep = false;
            _accumulator -= step;
            steps++;
        }

        if (steps == MaxPhysicsStepsPerFrame && _accumulator > step)
        {
            _accumulator = step * 0.5;
        }

        if (_accumulator < 0)
        {
            _accumulator = 0;
        }

        Time.PhysicsInterpolation = (float)Math.Clamp(_accumulator / step, 0.0, 1.0);
    }

    private void RunFrameEntries() => Walk(_frameEntries, ComponentEntries.Frame);

    private void RunLateEntries() => Walk(_lateEntries, ComponentEntries.LateFrame);

    private void EndOfFrame()
    {
        if (_pendingComponentDestroy.Count > 0)
        {
            var components = _pendingComponentDestroy.ToArray();
            _pendingComponentDestroy.Clear();
            foreach (Component c in components)
            {
                DestroyNow(c);
            }
        }

        while (_pendingDestroy.Count > 0)
        {
            var objects = _pendingDestroy.ToArray();
            _pendingDestroy.Clear();
            foreach (SceneObject o in objects)
            {
                DestroyNow(o);
            }
        }

        if (_pendingLoad.Set)
        {
            var load = _pendingLoad;
            _pendingLoad = default;
            if (load.Name is not null)
            {
                LoadSceneNow(load.Name);
            }
            else
            {
                LoadSceneNow(load.Index);
            }
        }

        if (_componentsDirty)
        {
            _components.RemoveAll(static c => c.IsDestroyed);
            _componentsDirty = false;
        }

        CompactObjects();
    }

    private void CompactObjects()
    {
        if (_objectsDirty)
        {
            _objects.RemoveAll(static o => o.IsDestroyed);
            _objectsDirty = false;
        }
    }

    private void DestroyComponentState(Component c)
    {
        if (c.IsDestroyed)
        {
            return;
        }

        if (c.IsLive)
        {
            c.IsLive = false;
            LeaveEntryLists(c);
            try
            {
                c.RunDisabled();
            }
            catch (Exception e)
            {
                ReportError(c, "OnDisabled", e);
            }
        }

        if (c.IsCreated)
        {
            try
            {
                c.RunDestroyed();
            }
            catch (Exception e)
            {
                ReportError(c, "OnDestroyed", e);
            }
        }

        c.IsDestroyed = true;
        TimedCalls.Cancel(c, null);
        Routines.StopAll(c);
        _componentsDirty = true;
    }

    private void PerformLoad(int index, string name, Action<GameEngine> build)
    {
        TimedCalls.CancelForSceneLoad();
        Routines.StopForSceneLoad();
        foreach (SceneObject o in _objects.ToArray())
        {
            if (!o.IsDestroyed && o.Transform.Parent is null && !o.KeptAcrossLoads)
            {
                DestroyNow(o);
            }
        }

        _pendingDestroy.RemoveAll(static o => o.IsDestroyed);
        _components.RemoveAll(static c => c.IsDestroyed);
        _componentsDirty = false;
        CompactObjects();
        ActiveSceneIndex = index;
        ActiveSceneName = name;
        Time.SceneLoadTime = Time.TimeExact;
        using (Batch())
        {
            try
            {
                build(this);
            }
            catch (Exception e)
            {
                ErrorCount++;
                Log.Error($"Building scene '{name}' failed: {e}");
            }
        }

        SceneLoaded?.Invoke(name);
    }

    private sealed class BatchScope : IDisposable
    {
        private GameEngine? _engine;

        public BatchScope(GameEngine engine) => _engine = engine;

        public void Dispose()
        {
            _engine?.EndBatch();
            _engine = null;
        }
    }
}
