/*
 * Checks how the engine chooses and orders the components it calls in its physics, frame and late
 * walks. EntryList.EntriesOf reports which entries a type has, and FrameEntryCount shows how many
 * components are listed for the frame walk. Ticker and Stepper write their calls into a list
 * shared by the test, so the order across components can be compared as one sequence. The tests
 * then disable, enable and destroy components, both between frames and in the middle of a walk.
 */
using MotoPatrol.Engine;

namespace MotoPatrol.Tests.Engine.Core;

/// <summary>Frame, physics-step and late entries are called only on the components whose type has them, in creation order.</summary>
public class EntryListTests
{
    /// <summary>
    /// Overrides an entry, but not one that belongs to a walk, so its type must report None.
    /// </summary>
    private sealed class Quiet : Component
    {
        public int Enables;

        protected override void OnEnabled() => Enables++;
    }

    private class Ticker : Component
    {
        public List<string> Calls = new();
        public string Label = "";
        /// <summary>
        /// Runs inside the frame walk, just after this component has logged its call, so a test can
        /// change other components while the engine is walking the list.
        /// </summary>
        public Action? DuringFrame;

        protected override void OnFrame()
        {
            Calls.Add(Label + ":frame");
            DuringFrame?.Invoke();
        }

        protected override void OnLateFrame() => Calls.Add(Label + ":late");
    }

    /// <summary>Inherits its frame entry and adds a physics one.</summary>
    private sealed class Stepper : Ticker
    {
        protected override void OnPhysicsStep() => Calls.Add(Label + ":physics");
    }

    [Fact]
    public void Only_types_with_an_entry_are_listed_and_inherited_entries_count()
    {
        Assert.Equal(ComponentEntries.None, EntryList.EntriesOf(typeof(Quiet)));
        Assert.Equal(ComponentEntries.Frame | ComponentEntries.LateFrame, EntryList.EntriesOf(typeof(Ticker)));
        Assert.Equal(ComponentEntries.Frame | ComponentEntries.LateFrame | ComponentEntries.PhysicsStep, EntryList.EntriesOf(typeof(Stepper)));

        var engine = TestEngine.Create();
        // A thousand components without a frame entry must not add to the list: the count stays at
        // 1, for the ticker.
        for (int i = 0; i < 1000; i++)
        {
            engine.CreateObject("quiet " + i).Add<Quiet>();
        }

        var log = new List<string>();
        engine.CreateObject("ticker").Add<Ticker>().Calls = log;
        engine.Frame(TestEngine.Step);

        Assert.Equal(1, engine.FrameEntryCount);
        Assert.Equal(new[] { ":frame", ":late" }, log);
    }

    [Fact]
    public void Reenabled_and_reactivated_components_keep_their_creation_order()
    {
        var engine = TestEngine.Create();
        var log = new List<string>();
        // ToArray runs the query once, so the components are created here, in the order a to d,
        // and can be indexed afterwards.
        var all = new[] { "a", "b", "c", "d" }.Select(n =>
        {
            var t = engine.CreateObject(n).Add<Stepper>();
            t.Label = n;
            t.Calls = log;
            return t;
        }).ToArray();
        engine.Frame(TestEngine.Step);

        // One component is switched off directly and another through its object; both must leave
        // the list, so 2 of 4 remain.
        all[0].Enabled = false;
        all[2].Object.SetActive(false);
        engine.Frame(TestEngine.Step);
        Assert.Equal(2, engine.FrameEntryCount);

        // They return in the order c, a, the reverse of their creation, so simply appending to the
        // list would give a wrong sequence.
        all[2].Object.SetActive(true);
        all[0].Enabled = true;
        log.Clear();
        engine.Frame(TestEngine.Step);

        Assert.Equal(
            new[] { "a:physics", "b:physics", "c:physics", "d:physics", "a:frame", "b:frame", "c:frame", "d:frame", "a:late", "b:late", "c:late", "d:late" },
            log);
    }

    [Fact]
    public void Enabling_during_a_walk_calls_later_components_in_that_walk_and_earlier_ones_once()
    {
        var engine = TestEngine.Create();
        var log = new List<string>();
        Ticker Make(string n)
        {
            var t = engine.CreateObject(n).Add<Ticker>();
            t.Label = n;
            t.Calls = log;
            return t;
        }

        Ticker a = Make("a");
        Ticker b = Make("b");
        Ticker c = Make("c");
        engine.Frame(TestEngine.Step);
        a.Enabled = false;
        c.Enabled = false;
        engine.Frame(TestEngine.Step);

        // b, between them, switches both back on from its frame entry.
        b.DuringFrame = () =>
        {
            a.Enabled = true;
            c.Enabled = true;
        };
        log.Clear();
        engine.Frame(TestEngine.Step);

        // The frame walk has passed a's place when b enables it, so a misses this frame entry but
        // joins the late walk. c lies ahead of b and gets both.
        Assert.Equal(new[] { "b:frame", "c:frame", "a:late", "b:late", "c:late" }, log);
    }

    [Fact]
    public void Destroyed_components_leave_the_lists_and_are_not_called()
    {
        var engine = TestEngine.Create();
        var log = new List<string>();
        var first = engine.CreateObject("first").Add<Ticker>();
        first.Label = "first";
        first.Calls = log;
        var second = engine.CreateObject("second").Add<Ticker>();
        second.Label = "second";
        second.Calls = log;
        // Destroys a component that the current walk has not reached yet; second must log neither
        // a frame nor a late entry.
        first.DuringFrame = () => engine.DestroyNow(second.Object);
        engine.Frame(TestEngine.Step);

        // The log is compared before the next frame, because first runs again there and would add
        // to it.
        Assert.Equal(new[] { "first:frame", "first:late" }, log);
        engine.Frame(TestEngine.Step);
        Assert.Equal(1, engine.FrameEntryCount);
    }
}
