using System.Collections;

namespace MotoPatrol.Engine;

/// <summary>
/// A behaviour attached to a scene object. The engine calls its entries at fixed moments:
/// <list type="number">
/// <item><see cref="OnCreated"/> once, the first time its object is active in the hierarchy
/// (after the whole scene or copy it belongs to has been put together);</item>
/// <item><see cref="OnEnabled"/> each time it becomes enabled on an active object, and
/// <see cref="OnDisabled"/> each time that ends;</item>
/// <item><see cref="OnStarted"/> once, at the start of the first frame in which it is enabled,
/// before any of its physics-step or frame entries;</item>
/// <item><see cref="OnPhysicsStep"/> at every fixed step, <see cref="OnFrame"/> every frame and
/// <see cref="OnLateFrame"/> after the frame's timed calls and routines, while enabled;</item>
/// <item><see cref="OnAppPaused"/> when the application goes to or returns from the background;</item>
/// <item><see cref="OnDestroyed"/> once, when it or its object is destroyed (if it was created).</item>
/// </list>
/// Components run in the order they were created, every frame the same.
/// </summary>
/// <remarks>
/// Copies made from a template get fresh instances: public fields, fields marked
/// <see cref="CopiedAttribute"/> and public auto-properties are copied (lists, arrays and
/// records marked <see cref="DeepCopiedAttribute"/> deeply, references into the template re-pointed into the copy); all
/// other fields keep the values the constructor gave them. Timed calls go on while a component is
/// disabled or its object inactive; routines stop when its object becomes inactive. Both end when
/// the component is destroyed or the scene is loaded (unless its object is kept across loads).
/// </remarks>
public abstract partial class Component
{
    [NotCopied]
    private bool _enabled = true;

    /// <summary>The object this component is attached to.</summary>
    public SceneObject Object { get; internal set; } = null!;

    public Transform Transform => Object.Transform;

    public GameEngine Engine => Object.Engine;

    /// <summary>The clocks of the frame loop.</summary>
    public GameTime Time => Object.Engine.Time;

    /// <summary>The game's one random source.</summary>
    public GameRandom Random => Object.Engine.Random;

    /// <summary>The diagnostic log.</summary>
    public DiagnosticLog Log => Object.Engine.Log;

    public string Name => Object.Name;

    public string Tag => Object.Tag;

    /// <summary>Whether this component runs while its object is active.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
            {
                return;
            }

            _enabled = value;
            if (Object is not null)
            {
                Engine.Refresh(this);
            }
        }
    }

    /// <summary>Enabled, on an object active in the hierarchy, and not destroyed.</summary>
    public bool IsRunning => IsLive;

    public bool IsDestroyed { get; internal set; }

    internal void SetEnabledSilently(bool enabled) => _enabled = enabled;

    internal bool IsCreated { get; set; }

    internal bool IsStarted { get; set; }

    internal bool StartQueued { get; set; }

    /// <summary>Whether the enable entry has run and the disable entry has not run since.</summary>
    internal bool IsLive { get; set; }

    internal long Sequence { get; set; }

    /// <summary>The per-frame entries this component's type overrides.</summary>
    internal ComponentEntries Entries { get; }

    /// <summary>The entry lists of the engine this component is in.</summary>
    internal ComponentEntries ListedIn { get; set; }

    protected Component() => Entries = EntryList.EntriesOf(GetType());

    /// <summary>The first component of type <typeparamref name="T"/> on this component's object.</summary>
    public T? Get<T>()
        where T : class => Object.Get<T>();

    public T? FindInChildren<T>(bool includeInactive = false)
        where T : class => Object.FindInChildren<T>(includeInactive);

    public T? FindInParents<T>()
        where T : class => Object.FindInParents<T>();

    public bool HasTag(string tag) => Object.Tag == tag;

    /// <summary>Runs <paramref name="operation"/> after <paramref name="delay"/> game seconds, once.</summary>
    /// <remarks>The call is known by the operation's method name, which <see cref="CancelScheduled"/> takes.
    /// Pass a method of this component, not a lambda.</remarks>
    public void Schedule(Action operation, float delay) => Engine.TimedCalls.Add(this, operation, delay, 0f, false);

    /// <summary>Runs <paramref name="operation"/> after <paramref name="delay"/> game seconds, then every <paramref name="interval"/> seconds.</summary>
    public void ScheduleRepeating(Action operation, float delay, float interval) =>
        Engine.TimedCalls.Add(this, operation, delay, interval, true);

    /// <summary>Cancels every pending call of the operation named <paramref name="name"/> on this component.</summary>
    public void CancelScheduled(string name) => Engine.TimedCalls.Cancel(this, name);

    /// <summary>Cancels every pending timed call of this component.</summary>
    public void CancelAllScheduled() => Engine.TimedCalls.Cancel(this, null);

    /// <summary>Whether a call of the operation named <paramref name="name"/> is pending on this component.</summary>
    public bool IsScheduled(string name) => Engine.TimedCalls.IsPending(this, name);

    /// <summary>Whether any timed call is pending on this component.</summary>
    public bool IsAnyScheduled() => Engine.TimedCalls.IsPending(this, null);

    /// <summary>
    /// Starts a routine: runs <paramref name="body"/> up to its first wait now, then resumes it
    /// each time its wait is over (see <see cref="Wait"/>).
    /// </summary>
    public Routine StartRoutine(IEnumerator body) => Engine.Routines.Start(this, body);

    /// <summary>
    /// Wakes a routine of this component that rests until woken (<see cref="Wait.UntilWoken"/>)
    /// and runs it to its next wait now; false when it does not rest there (it has ended, or its
    /// object can no longer run it), and the caller starts a new one.
    /// </summary>
    public bool WakeRoutine(Routine? routine) => routine is not null && routine.Owner == this && Engine.Routines.Wake(routine);

    /// <summary>Stops one routine of this component.</summary>
    public void StopRoutine(Routine? routine)
    {
        if (routine is not null && routine.Owner == this)
        {
            routine.Stop();
        }
    }

    /// <summary>Stops every routine of this component.</summary>
    public void StopAllRoutines() => Engine.Routines.StopAll(this);

    /// <summary>Destroys <paramref name="target"/> at the end of the frame.</summary>
    public void Destroy(SceneObject? target) => Engine.Destroy(target);

    /// <summary>Runs once, the first time the object is active (after the scene or copy is put together).</summary>
    protected virtual void OnCreated()
    {
    }

    /// <summary>Runs each time the component becomes enabled on an active object.</summary>
    protected virtual void OnEnabled()
    {
    }

    /// <summary>Runs each time the component stops being enabled on an active object.</summary>
    protected virtual void OnDisabled()
    {
    }

    /// <summary>Runs once before the first frame and physics step of the component.</summary>
    protected virtual void OnStarted()
    {
    }

    /// <summary>Runs every frame while enabled.</summary>
    protected virtual void OnFrame()
    {
    }

    /// <summary>Runs at every fixed physics step while enabled.</summary>
    protected virtual void OnPhysicsStep()
    {
    }

    /// <summary>Runs every frame after timed calls and routines, while enabled (cameras follow here).</summary>
    protected virtual void OnLateFrame()
    {
    }

    /// <summary>Runs when the application goes to the background (true) or comes back (false).</summary>
    protected virtual void OnAppPaused(bool paused)
    {
    }

    /// <summary>Runs once when the component or its object is destroyed.</summary>
    protected virtual void OnDestroyed()
    {
    }

    internal void RunCreated() => OnCreated();

    internal void RunEnabled() => OnEnabled();

    internal void RunDisabled() => OnDisabled();

    internal void RunStarted() => OnStarted();

    internal void RunFrame() => OnFrame();

    internal void RunPhysicsStep() => OnPhysicsStep();

    internal void RunLateFrame() => OnLateFrame();

    internal void RunAppPaused(bool paused) => OnAppPaused(paused);

    internal void RunDestroyed() => OnDestroyed();

    public override string ToString() => $"{GetType().Name} on {Object?.Name}";
}

/// <summary>Marks a non-public field that copies made from a template take over.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class CopiedAttribute : Attribute
{
}

/// <summary>Marks a public field that copies made from a template do not take over.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NotCopiedAttribute : Attribute
{
}

/// <summary>
/// Marks a plain record class whose instances are copied, not shared, when a template holding
/// them is copied.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class DeepCopiedAttribute : Attribute
{
}
