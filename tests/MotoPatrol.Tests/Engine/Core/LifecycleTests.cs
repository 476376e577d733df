/*
 * Pins down when the engine calls a component's entry points, and which objects searches and
 * destruction reach. Small private components record or count their calls while the tests step a
 * TestEngine frame by frame. Creation, enabling and starting come before a component's first
 * physics step and frame, and creation and starting happen once, while enabling can repeat.
 * Activity of an object depends on its parents as well, so toggling a parent reaches its
 * children's components.
 */
using MotoPatrol.Engine;

namespace MotoPatrol.Tests.Engine.Core;

public class LifecycleTests
{
    /// <summary>
    /// Appends each call to Calls as label, colon and entry name. With the default empty label the
    /// entries read ":created" and so on; several recorders can share one list to show the order
    /// between them.
    /// </summary>
    private sealed class Recorder : Component
    {
        public List<string> Calls = new();
        public string Label = "";
        public Recorder? Peer;
        /// <summary>
        /// Holds what the peer's label was at the moment of creation, or null if no peer was set by
        /// then.
        /// </summary>
        public string? PeerLabelAtCreation;

        protected override void OnCreated()
        {
            Calls.Add(Label + ":created");
            PeerLabelAtCreation = Peer?.Label;
        }

        protected override void OnEnabled() => Calls.Add(Label + ":enabled");

        protected override void OnDisabled() => Calls.Add(Label + ":disabled");

        protected override void OnStarted() => Calls.Add(Label + ":started");

        protected override void OnFrame() => Calls.Add(Label + ":frame");

        protected override void OnPhysicsStep() => Calls.Add(Label + ":physics");

        protected override void OnDestroyed() => Calls.Add(Label + ":destroyed");
    }

    [Fact]
    public void Entries_run_created_enabled_started_then_frames_and_start_once()
    {
        var engine = TestEngine.Create();
        var rec = engine.CreateObject("a").Add<Recorder>();

        engine.Frame(TestEngine.Step);
        engine.Frame(TestEngine.Step);

        // A frame runs physics before OnFrame, and the start comes ahead of both. The second frame
        // adds no further start.
        Assert.Equal(new[] { ":created", ":enabled", ":started", ":physics", ":frame", ":physics", ":frame" }, rec.Calls);
    }

    [Fact]
    public void Components_run_in_creation_order_every_frame()
    {
        var engine = TestEngine.Create();
        var log = new List<string>();
        var objects = new[] { "first", "second", "third" }.Select(n => engine.CreateObject(n)).ToArray();
        // All three write to one list, so the order across objects can be compared.
        var recs = objects.Select((o, i) => { var r = o.Add<Recorder>(); r.Label = o.Name; r.Calls = log; return r; }).ToArray();

        engine.Frame(TestEngine.Step);
        // Drops the first frame's entries, which include the one-time starts.
        log.Clear();
        engine.Frame(TestEngine.Step);

        // Physics goes through all the objects before the first OnFrame runs; the two phases don't
        // alternate per object.
        Assert.Equal(new[] { "first:physics", "second:physics", "third:physics", "first:frame", "second:frame", "third:frame" }, log);
    }

    [Fact]
    public void Inactive_object_creates_nothing_until_activated_and_disabling_pauses_frames()
    {
        var engine = TestEngine.Create();
        var obj = engine.CreateObject("a");
        // Deactivating before Add is what holds back even the creation call.
        obj.SetActive(false);
        var rec = obj.Add<Recorder>();
        engine.Frame(TestEngine.Step);
        Assert.Empty(rec.Calls);

        obj.SetActive(true);
        engine.Frame(TestEngine.Step);
        // The frame run while disabled adds no entries, and enabling again brings ":enabled" but
        // no second ":started".
        rec.Enabled = false;
        engine.Frame(TestEngine.Step);
        rec.Enabled = true;
        engine.Frame(TestEngine.Step);

        Assert.Equal(
            new[] { ":created", ":enabled", ":started", ":physics", ":frame", ":disabled", ":enabled", ":physics", ":frame" },
            rec.Calls);
    }

    [Fact]
    public void Deactivating_a_parent_disables_children_and_reactivating_does_not_start_again()
    {
        var engine = TestEngine.Create();
        var parent = engine.CreateObject("parent");
        var child = engine.CreateObject("child", parent.Transform);
        var rec = child.Add<Recorder>();
        engine.Frame(TestEngine.Step);

        parent.SetActive(false);
        // The child's own flag stays true while the parent is off, which is how it can come back
        // together with the parent.
        Assert.False(child.IsActiveInTree);
        Assert.True(child.IsSelfActive);
        parent.SetActive(true);
        engine.Frame(TestEngine.Step);

        Assert.Equal(1, rec.Calls.Count(c => c == ":started"));
        Assert.Equal(1, rec.Calls.Count(c => c == ":created"));
        Assert.Contains(":disabled", rec.Calls);
        // One enabling from the beginning and one from the parent's return.
        Assert.Equal(2, rec.Calls.Count(c => c == ":enabled"));
    }

    [Fact]
    public void A_batch_runs_creation_after_the_whole_group_is_wired()
    {
        var engine = TestEngine.Create();
        Recorder a;
        // Creation waits for the end of this block. Both the label of b and the Peer of a are set
        // after a was added, and a still sees them in OnCreated.
        using (engine.Batch())
        {
            a = engine.CreateObject("a").Add<Recorder>();
            var b = engine.CreateObject("b").Add<Recorder>();
            b.Label = "B";
            a.Peer = b;
        }

        Assert.Equal("B", a.PeerLabelAtCreation);
    }

    /// <summary>
    /// Counts in plain integers because adding to a list in the callbacks could itself allocate and
    /// spoil the measurement.
    /// </summary>
    private sealed class Counter : Component
    {
        public int Starts;
        public int Enables;

        protected override void OnEnabled() => Enables++;

        protected override void OnStarted() => Starts++;
    }

    /// <summary>
    /// A group shown and hidden again and again, and components starting for the first time,
    /// allocate nothing once the engine has run one such pass: the lists a pass works through are
    /// kept for the next.
    /// </summary>
    [Fact]
    public void Showing_and_hiding_a_group_and_first_starts_allocate_nothing()
    {
        var engine = TestEngine.Create();
        var parent = engine.CreateObject("group");
        var children = new Counter[8];
        for (int i = 0; i < children.Length; i++)
        {
            children[i] = engine.CreateObject("child" + i, parent.Transform).Add<Counter>();
        }

        var waiting = new Counter[8];
        for (int i = 0; i < waiting.Length; i++)
        {
            SceneObject o = engine.CreateObject("waiting" + i);
            // Inactive before the component is added, so its creation, enabling and start fall
            // inside the measured rounds.
            o.SetActive(false);
            waiting[i] = o.Add<Counter>();
        }

        // One complete pass of frame, hide, show and frame lets the engine's lists grow to their
        // working size before counting starts.
        engine.Frame(TestEngine.Step);
        parent.SetActive(false);
        parent.SetActive(true);
        engine.Frame(TestEngine.Step);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int round = 0; round < 4; round++)
        {
            parent.SetActive(false);
            parent.SetActive(true);
            // Round r wakes numbers 2r and 2r + 1, so four rounds use up all eight: round 3 wakes
            // 6 and 7.
            waiting[2 * round].Object.SetActive(true);
            waiting[2 * round + 1].Object.SetActive(true);
            engine.Frame(TestEngine.Step);
        }

        // Read before the assertions, whose own allocations would otherwise be counted.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // Six enablings are one at the beginning, one in the warm-up and four in the rounds, while
        // hiding and showing never repeats the start.
        Assert.All(children, c => Assert.Equal((1, 6), (c.Starts, c.Enables)));
        Assert.All(waiting, c => Assert.Equal((1, 1), (c.Starts, c.Enables)));
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void Destroy_waits_for_the_end_of_the_frame_and_destroy_now_does_not()
    {
        var engine = TestEngine.Create();
        var obj = engine.CreateObject("a");
        var child = engine.CreateObject("child", obj.Transform);
        var rec = child.Add<Recorder>();
        engine.Frame(TestEngine.Step);

        // This only asks for destruction: the object stays valid until the next frame has run, and
        // then its child goes with it.
        engine.Destroy(obj);
        Assert.False(obj.IsDestroyed);
        engine.Frame(TestEngine.Step);
        Assert.True(obj.IsDestroyed);
        Assert.True(child.IsDestroyed);
        // Destroying an active component disables it first, so cleanup in OnDisabled also runs on
        // this path.
        Assert.Equal(new[] { ":disabled", ":destroyed" }, rec.Calls.TakeLast(2));
        Assert.Null(engine.FindObject("child"));

        var other = engine.CreateObject("b");
        engine.DestroyNow(other);
        Assert.True(other.IsDestroyed);
        Assert.DoesNotContain(other, engine.Objects);
    }

    [Fact]
    public void A_failing_entry_is_logged_and_the_others_still_run()
    {
        var engine = TestEngine.Create();
        engine.CreateObject("bad").Add<Thrower>();
        var rec = engine.CreateObject("good").Add<Recorder>();

        engine.Frame(TestEngine.Step);

        Assert.Contains(":frame", rec.Calls);
        // The throwing component comes first in creation order, so the good one shows that the
        // frame went on after it. One frame gives one logged error, which names the type and the
        // entry.
        Assert.Equal(1, engine.ErrorCount);
        Assert.Contains(engine.Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("Thrower.OnFrame failed"));
    }

    private sealed class Thrower : Component
    {
        protected override void OnFrame() => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void Components_are_found_by_type_on_objects_children_and_the_scene()
    {
        var engine = TestEngine.Create();
        var root = engine.CreateObject("root");
        var child = engine.CreateObject("child", root.Transform);
        var hidden = engine.CreateObject("hidden", root.Transform);
        hidden.SetActive(false);
        var onChild = child.Add<Recorder>();
        var onHidden = hidden.Add<Recorder>();

        Assert.Same(onChild, root.FindInChildren<Recorder>());
        // Searches skip inactive objects unless includeInactive is passed.
        Assert.Single(root.FindAllInChildren<Recorder>());
        Assert.Equal(2, root.FindAllInChildren<Recorder>(includeInactive: true).Count);
        Assert.Same(onChild, engine.FindFirst<Recorder>());
        Assert.Equal(new[] { onChild, onHidden }, engine.FindAll<Recorder>(includeInactive: true));
        // Get looks at the object's own components, not at those of its children.
        Assert.Null(root.Get<Recorder>());
        // The upward search starts with the object itself, so it finds the child's own component.
        Assert.Same(onChild, child.FindInParents<Recorder>());
        // Finding a transform by name reaches inactive children too, unlike the component
        // searches.
        Assert.Same(hidden.Transform, root.Transform.Find("hidden"));
    }
}
