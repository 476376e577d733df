using System.Collections.Concurrent;
using System.Reflection;

namespace MotoPatrol.Engine;

/// <summary>The per-frame entries a component type has (the ones it overrides).</summary>
[Flags]
internal enum ComponentEntries : byte
{
    None = 0,
    Frame = 1,
    PhysicsStep = 2,
    LateFrame = 4,
}

/// <summary>
/// One list of components per frame entry (frame, physics step, late frame): only the components
/// whose type overrides that entry, in creation order, so the thousands of components without
/// such an entry cost nothing per frame.
/// </summary>
/// <remarks>
/// A component joins a list when it is started and enabled (or enabled again after it was
/// started) and leaves it when it is disabled or destroyed; leaving takes effect before the next
/// walk of the list, and a walk skips whatever stopped running meanwhile. A component enabled
/// again during a walk is called in that walk when it comes later in creation order than the
/// component being called, exactly as a walk over every component would do.
/// </remarks>
internal sealed class EntryList
{
    private readonly List<Component> _items = new();
    private readonly ComponentEntries _entry;
    private int _walkIndex = -1;
    private bool _stale;

    public EntryList(ComponentEntries entry) => _entry = entry;

    public int Count => _items.Count;

    public Component this[int index] => _items[index];

    /// <summary>Adds a running component whose type has this entry, in creation order.</summary>
    public void Join(Component c)
    {
        if ((c.Entries & _entry) == 0 || (c.ListedIn & _entry) != 0)
        {
            return;
        }

        c.ListedIn |= _entry;
        int count = _items.Count;
        if (count == 0 || _items[count - 1].Sequence < c.Sequence)
        {
            _items.Add(c);
            return;
        }

        int lo = 0;
        int hi = count;
        while (lo < hi)
        {
            int mid = (lo + hi) >>> 1;
            if (_items[mid].Sequence < c.Sequence)
            {
                lo = mid + 1;
            }
            else
            {
                hi = mid;
            }
        }

        _items.Insert(lo, c);
        if (_walkIndex >= 0 && lo <= _walkIndex)
        {
            // Earlier than the one being called: it is not called again in this walk.
            _walkIndex++;
        }
    }

    /// <summary>Notes that a listed component stopped running; it leaves before the next walk.</summary>
    public void Leave(Component c)
    {
        if ((c.ListedIn & _entry) != 0)
        {
            _stale = true;
        }
    }

    /// <summary>Starts a walk; <see cref="Next"/> gives the components in creation order.</summary>
    public void BeginWalk()
    {
        if (_stale && _walkIndex < 0)
        {
            _stale = false;
            int kept = 0;
            for (int i = 0; i < _items.Count; i++)
            {
                Component c = _items[i];
                if (c.IsLive && c.IsStarted && !c.IsDestroyed)
                {
                    _items[kept++] = c;
                }
                else
                {
                    c.ListedIn &= ~_entry;
                }
            }

            _items.RemoveRange(kept, _items.Count - kept);
        }

        _walkIndex = -1;
    }

    /// <summary>The next running component of the walk, or null at its end.</summary>
    public Component? Next()
    {
        while (++_walkIndex < _items.Count)
        {
            Component c = _items[_walkIndex];
            if (c.IsLive && c.IsStarted)
            {
                return c;
            }
        }

        _walkIndex = -1;
        return null;
    }

    /// <summary>Ends a walk early (an exception escaped it).</summary>
    public void EndWalk() => _walkIndex = -1;

    /// <summary>The entries <paramref name="type"/> overrides, worked out once per type.</summary>
    public static ComponentEntries EntriesOf(Type type) => Cache.GetOrAdd(type, Find);

    private static readonly ConcurrentDictionary<Type, ComponentEntries> Cache = new();

    private static ComponentEntries Find(Type type)
    {
        ComponentEntries entries = ComponentEntries.None;
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        for (Type? t = type; t is not null && t != typeof(Component); t = t.BaseType)
        {
            foreach (MethodInfo m in t.GetMethods(flags))
            {
                if (!m.IsVirtual || m.GetParameters().Length != 0 || m.GetBaseDefinition().DeclaringType != typeof(Component))
                {
                    continue;
                }

                entries |= m.Name switch
                {
                    "OnFrame" => ComponentEntries.Frame,
                    "OnPhysicsStep" => ComponentEntries.PhysicsStep,
                    "OnLateFrame" => ComponentEntries.LateFrame,
                    _ => ComponentEntries.None,
                };
            }
        }

        return entries;
    }
}

public sealed partial class GameEngine
{
    private readonly EntryList _frameEntries = new(ComponentEntries.Frame);
    private readonly EntryList _physicsEntries = new(ComponentEntries.PhysicsStep);
    private readonly EntryList _lateEntries = new(ComponentEntries.LateFrame);

    /// <summary>Number of components with a frame entry that are running (for diagnostics and tests).</summary>
    internal int FrameEntryCount => _frameEntries.Count;

    /// <summary>Puts a component that is now started and enabled into the lists of the entries it has.</summary>
    private void JoinEntryLists(Component c)
    {
        if (c.Entries == ComponentEntries.None || !c.IsLive || !c.IsStarted || c.IsDestroyed)
        {
            return;
        }

        _frameEntries.Join(c);
        _physicsEntries.Join(c);
        _lateEntries.Join(c);
    }

    /// <summary>Takes a component that stopped running out of the entry lists (before their next walk).</summary>
    private void LeaveEntryLists(Component c)
    {
        if (c.ListedIn == ComponentEntries.None)
        {
            return;
        }

        _frameEntries.Leave(c);
        _physicsEntries.Leave(c);
        _lateEntries.Leave(c);
    }

    private void Walk(EntryList list, ComponentEntries entry)
    {
        list.BeginWalk();
        try
        {
            while (list.Next() is { } c)
            {
                try
                {
                    switch (entry)
                    {
                        case ComponentEntries.Frame:
                            c.RunFrame();
                            break;
                        case ComponentEntries.PhysicsStep:
                            c.RunPhysicsStep();
                            break;
                        default:
                            c.RunLateFrame();
                            break;
                    }
                }
                catch (Exception e)
                {
                    ReportError(c, entry switch
                    {
                        ComponentEntries.Frame => "OnFrame",
                        ComponentEntries.PhysicsStep => "OnPhysicsStep",
                        _ => "OnLateFrame",
                    }, e);
                }
            }
        }
        finally
        {
            list.EndWalk();
        }
    }
}
