/*
 * Tests how the engine drives routines: game, real-time and frame waits, nesting, stopping, scene
 * loads, and resting until woken. Setup builds an engine with one Runner component, whose
 * iterators write marks or frame numbers into lists as they get past their yields. A test starts
 * them with StartRoutine, steps the engine with Frame or Run in frames of 1/50 s, then reads the
 * lists and the returned Routine handles to see what ran and when.
 */
using System.Collections;
using MotoPatrol.Engine;

namespace MotoPatrol.Tests.Engine.Core;

public class RoutineTests
{
    private sealed class Runner : Component
    {
        public List<string> Marks = new();

        public IEnumerator GameWait(float seconds)
        {
            Marks.Add("begin");
            yield return Wait.Seconds(seconds);
            Marks.Add("game");
        }

        public IEnumerator RealWait(float seconds)
        {
            yield return Wait.RealSeconds(seconds);
            Marks.Add("real");
        }

        /// <summary>
        /// Tags each mark with the frame count, so a test can tell a resume in the same frame from
        /// one in the next.
        /// </summary>
        public IEnumerator Frames()
        {
            Marks.Add("f0:" + Time.FrameCount);
            yield return null;
            Marks.Add("f1:" + Time.FrameCount);
            yield return Wait.EndOfFrame;
            Marks.Add("end:" + Time.FrameCount);
        }

        /// <summary>
        /// Yields the iterator itself without starting it as a routine, so "inner" has to appear
        /// before "outer".
        /// </summary>
        public IEnumerator Outer()
        {
            yield return Inner();
            Marks.Add("outer");
        }

        public IEnumerator WaitFor(IWaitable w)
        {
            yield return w;
            Marks.Add("awaited");
        }

        /// <summary>The frames in which each job of <see cref="Jobs"/> began and ended.</summary>
        public List<long> Began = new(64);
        /// <summary>
        /// Room for 64 entries is reserved up front, so the ten entries added while allocations are
        /// measured do not grow the list.
        /// </summary>
        public List<long> Ended = new(64);

        /// <summary>A job done again and again, over two frames, resting until woken in between.</summary>
        public IEnumerator Jobs()
        {
            // The loop has no exit, so the routine becomes done only when something outside ends
            // it.
            while (true)
            {
                Began.Add(Time.FrameCount);
                yield return null;
                Ended.Add(Time.FrameCount);
                yield return Wait.UntilWoken;
            }
        }

        private IEnumerator Inner()
        {
            yield return Wait.Seconds(0.1f);
            Marks.Add("inner");
        }
    }

    private sealed class Flag : IWaitable
    {
        public bool IsDone { get; set; }
    }

    private static (GameEngine, Runner) Setup()
    {
        var engine = TestEngine.Create();
        var r = engine.CreateObject("r").Add<Runner>();
        engine.Frame(TestEngine.Step);
        return (engine, r);
    }

    [Fact]
    public void A_routine_runs_to_its_first_wait_at_once_and_resumes_after_game_seconds()
    {
        var (engine, r) = Setup();
        r.StartRoutine(r.GameWait(1f));
        Assert.Equal(new[] { "begin" }, r.Marks);

        // 0.9 s is 45 frames of 0.02 s, just short of the 1 s wait; the next run carries the clock
        // past it.
        engine.Run(0.9f);
        Assert.DoesNotContain("game", r.Marks);
        engine.Run(0.15f);
        Assert.Contains("game", r.Marks);
    }

    [Fact]
    public void Game_waits_stand_still_at_time_scale_zero_and_real_waits_do_not()
    {
        var (engine, r) = Setup();
        engine.Time.TimeScale = 0f;
        r.StartRoutine(r.GameWait(1f));
        r.StartRoutine(r.RealWait(1f));

        engine.Run(3f);

        Assert.Contains("real", r.Marks);
        Assert.DoesNotContain("game", r.Marks);
    }

    [Fact]
    public void Next_frame_and_end_of_frame_waits_resume_where_they_should()
    {
        var (engine, r) = Setup();
        long frame = engine.Time.FrameCount;
        r.StartRoutine(r.Frames());
        engine.Frame(TestEngine.Step);

        // The part before the first yield runs inside StartRoutine, still in the current frame.
        // The other two marks share the following frame, because the end-of-frame wait is reached
        // and met within it.
        Assert.Equal(new[] { $"f0:{frame}", $"f1:{frame + 1}", $"end:{frame + 1}" }, r.Marks);
    }

    [Fact]
    public void Nested_iterators_and_awaited_operations_are_waited_for()
    {
        var (engine, r) = Setup();
        var flag = new Flag();
        r.StartRoutine(r.Outer());
        r.StartRoutine(r.WaitFor(flag));

        engine.Run(0.5f);
        // The exact comparison also proves that WaitFor is still held, since "awaited" would be a
        // third entry while the flag is false.
        Assert.Equal(new[] { "inner", "outer" }, r.Marks);

        flag.IsDone = true;
        engine.Frame(TestEngine.Step);
        Assert.Contains("awaited", r.Marks);
    }

    [Fact]
    public void Routines_end_with_their_component_and_when_the_object_goes_inactive()
    {
        var (engine, r) = Setup();
        Routine a = r.StartRoutine(r.GameWait(0.5f));
        // The handle is done as soon as the object goes inactive, with no frame in between.
        // Reactivating the object does not revive the routine, as the missing "game" mark shows at
        // the end.
        r.Object.SetActive(false);
        Assert.True(a.IsDone);

        r.Object.SetActive(true);
        Routine b = r.StartRoutine(r.GameWait(0.5f));
        engine.Destroy(r);
        engine.Run(1f);

        Assert.True(b.IsDone);
        Assert.DoesNotContain("game", r.Marks);
    }

    [Fact]
    public void Several_routines_run_side_by_side_and_one_can_be_stopped()
    {
        var (engine, r) = Setup();
        Routine first = r.StartRoutine(r.GameWait(0.2f));
        r.StartRoutine(r.GameWait(0.4f));
        r.StopRoutine(first);

        engine.Run(1f);

        // Both routines mark "begin" on starting, so the list holds three entries; this counts
        // just those equal to "game", which the second routine alone reaches.
        Assert.Single(r.Marks, "game");
    }

    [Fact]
    public void Loading_a_scene_stops_routines_except_on_kept_objects()
    {
        var (engine, r) = Setup();
        var keptObj = engine.CreateObject("kept");
        engine.KeepAcrossLoads(keptObj);
        var kept = keptObj.Add<Runner>();
        engine.Scenes.Register(0, "Start", _ => { });
        r.StartRoutine(r.GameWait(1f));
        kept.StartRoutine(kept.GameWait(1f));

        engine.LoadScene(0);
        engine.Run(2f);

        // The component's list can still be read after its object is destroyed, which is how the
        // lost routine is shown to have left no "game" mark.
        Assert.True(r.Object.IsDestroyed);
        Assert.DoesNotContain("game", r.Marks);
        Assert.Contains("game", kept.Marks);
    }

    [Fact]
    public void A_routine_resting_until_woken_leaves_the_passes_and_runs_again_at_once_when_woken_allocating_nothing()
    {
        var (engine, r) = Setup();
        Routine jobs = r.StartRoutine(r.Jobs());
        engine.Run(0.2f);
        Assert.True(jobs.IsResting);
        Assert.Equal(0, engine.Routines.RunningCount);
        Assert.Equal(1, engine.Routines.RestingCount);

        // One full wake-and-rest cycle runs before measuring, so one-time costs of waking fall
        // outside the measured loop. Clearing the lists afterwards keeps their capacity.
        Assert.True(r.WakeRoutine(jobs));
        engine.Run(0.2f);
        r.Began.Clear();
        r.Ended.Clear();

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 10; i++)
        {
            Assert.True(r.WakeRoutine(jobs));
            engine.Frame(TestEngine.Step);
            engine.Frame(TestEngine.Step);
        }

        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // Each wake runs the job to its first wait at once; it finishes in the next frame and rests.
        long first = engine.Time.FrameCount - 20;
        // Ten passes of two frames explain the 20 taken off above. If the loop starts at frame 30,
        // jobs begin at 30, 32, up to 48, end at 31, 33, up to 49, and the count finishes at 50.
        Assert.Equal(Enumerable.Range(0, 10).Select(i => first + 2 * i), r.Began);
        Assert.Equal(Enumerable.Range(0, 10).Select(i => first + 2 * i + 1), r.Ended);
        Assert.True(jobs.IsResting);
        Assert.False(jobs.IsDone);
        Assert.Equal(0, allocated);
    }

    /// <summary>
    /// These names must match the switch in the test below; one it does not list falls to the
    /// default branch and destroys the component.
    /// </summary>
    public static TheoryData<string> WaysToEnd => new() { "stopped", "all stopped", "object inactive", "component destroyed" };

    [Theory]
    [MemberData(nameof(WaysToEnd))]
    public void A_resting_routine_that_ends_cannot_be_woken_and_leaves_no_trace(string way)
    {
        var (engine, r) = Setup();
        Routine jobs = r.StartRoutine(r.Jobs());
        engine.Run(0.2f);
        Assert.True(jobs.IsResting);

        switch (way)
        {
            case "stopped": r.StopRoutine(jobs); break;
            case "all stopped": r.StopAllRoutines(); break;
            case "object inactive": r.Object.SetActive(false); break;
            // DestroyNow is used because the wake is tried below without a frame in between.
            default: engine.DestroyNow(r); break;
        }

        r.Began.Clear();
        // The object is active again before the wake is tried, so a refusal comes from the routine
        // having ended and not from an inactive object.
        if (way == "object inactive")
        {
            r.Object.SetActive(true);
        }

        Assert.False(r.WakeRoutine(jobs));
        engine.Run(0.2f);
        Assert.True(jobs.IsDone);
        Assert.False(jobs.IsResting);
        Assert.Equal(0, engine.Routines.RestingCount);
        Assert.Empty(r.Began);
    }
}
