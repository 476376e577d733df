/*
 * Tests calls that a component schedules to run after a delay of game time, once or repeatedly.
 * Setup builds an engine with one Caller, whose methods record their own name and the game time
 * when they run. A test schedules those methods, steps the engine in frames of 1/50 s, and checks
 * the recorded runs. Calls are scheduled by delegate but cancelled and looked up by method name,
 * so several pending calls can share one name.
 */
using MotoPatrol.Engine;

namespace MotoPatrol.Tests.Engine.Core;

public class TimedCallTests
{
    private sealed class Caller : Component
    {
        /// <summary>
        /// Not read-only, because one test swaps in a list with reserved room before it measures
        /// allocations.
        /// </summary>
        public List<(string Name, float Time)> Runs = new();

        public void RandomMission() => Runs.Add((nameof(RandomMission), Time.Time));

        public void Timer_Start() => Runs.Add((nameof(Timer_Start), Time.Time));

        public void CancelOther() => CancelScheduled(nameof(RandomMission));
    }

    private static (GameEngine Engine, Caller Caller) Setup()
    {
        var engine = TestEngine.Create();
        var caller = engine.CreateObject("controller").Add<Caller>();
        // The clock has already moved when a test begins, so tests that check run times subtract a
        // start time taken after this.
        engine.Frame(TestEngine.Step);
        return (engine, caller);
    }

    [Fact]
    public void Scheduling_a_name_twice_runs_it_twice()
    {
        var (engine, c) = Setup();
        c.Schedule(c.RandomMission, 1f);
        c.Schedule(c.RandomMission, 1.5f);

        engine.Run(2f);

        Assert.Equal(2, c.Runs.Count);
    }

    [Fact]
    public void A_call_runs_once_its_delay_of_game_time_has_passed_and_not_before()
    {
        var (engine, c) = Setup();
        float start = engine.Time.Time;
        c.Schedule(c.RandomMission, 12f);

        engine.Run(11.9f);
        Assert.Empty(c.Runs);
        engine.Run(0.2f);

        var run = Assert.Single(c.Runs);
        // A call can run only on a frame, so it may be up to one step late: between 12 and 12.02
        // s, with 0.0001 s allowed for float rounding.
        Assert.InRange(run.Time - start, 12f - 1e-4f, 12f + TestEngine.Step + 1e-4f);
    }

    [Fact]
    public void Cancelling_a_name_cancels_every_pending_call_of_it_and_only_on_that_component()
    {
        var (engine, c) = Setup();
        var other = engine.CreateObject("other").Add<Caller>();
        c.Schedule(c.RandomMission, 1f);
        c.Schedule(c.RandomMission, 2f);
        c.Schedule(c.Timer_Start, 1f);
        other.Schedule(other.RandomMission, 1f);

        // Removes both pending RandomMission calls of this component. Its Timer_Start call and the
        // same-named call on the other component must still run.
        c.CancelScheduled(nameof(Caller.RandomMission));
        engine.Run(3f);

        Assert.Equal(new[] { nameof(Caller.Timer_Start) }, c.Runs.Select(r => r.Name));
        Assert.Single(other.Runs);
        Assert.False(c.IsScheduled(nameof(Caller.RandomMission)));
    }

    [Fact]
    public void A_repeating_call_first_runs_after_its_delay_then_every_interval()
    {
        var (engine, c) = Setup();
        float start = engine.Time.Time;
        c.ScheduleRepeating(c.Timer_Start, 2f, 1f);

        engine.Run(5.01f);

        // The delay of 2 s and the interval of 1 s give runs at about 2, 3, 4 and 5 s, the last
        // just inside the 5.01 s run. The call stays scheduled afterwards.
        Assert.Equal(4, c.Runs.Count);
        float[] offsets = c.Runs.Select(r => r.Time - start).ToArray();
        Assert.InRange(offsets[0], 2f, 2.03f);
        Assert.InRange(offsets[3], 5f, 5.03f);
        Assert.True(c.IsScheduled(nameof(Caller.Timer_Start)));
    }

    [Fact]
    public void Nothing_runs_at_time_scale_zero_and_calls_resume_with_the_clock()
    {
        var (engine, c) = Setup();
        c.Schedule(c.RandomMission, 1f);
        c.ScheduleRepeating(c.Timer_Start, 0.5f, 0.5f);
        engine.Time.TimeScale = 0f;

        // Ten real seconds pass here, far beyond both delays, yet use up none of them because game
        // time stands still.
        engine.Run(10f);
        Assert.Empty(c.Runs);

        engine.Time.TimeScale = 1f;
        engine.Run(1.1f);
        Assert.Contains(c.Runs, r => r.Name == nameof(Caller.RandomMission));
    }

    [Fact]
    public void A_call_cancelled_by_an_earlier_call_of_the_same_frame_does_not_run()
    {
        var (engine, c) = Setup();
        // Both calls fall due in the same frame. The cancelling one is scheduled first and runs
        // first, so RandomMission is dropped although its time has come.
        c.Schedule(c.CancelOther, 1f);
        c.Schedule(c.RandomMission, 1f);

        engine.Run(1.5f);

        Assert.Empty(c.Runs);
    }

    [Fact]
    public void Loading_a_scene_discards_pending_calls_except_on_kept_objects()
    {
        var (engine, c) = Setup();
        var keptObject = engine.CreateObject("kept");
        engine.KeepAcrossLoads(keptObject);
        var kept = keptObject.Add<Caller>();
        engine.Scenes.Register(1, "Simple", _ => { });
        engine.Frame(TestEngine.Step);
        c.Schedule(c.RandomMission, 1f);
        kept.Schedule(kept.RandomMission, 1f);

        engine.LoadScene("Simple");
        engine.Run(2f);

        Assert.Empty(c.Runs);
        Assert.Single(kept.Runs);
    }

    [Fact]
    public void Destroying_the_component_discards_its_calls()
    {
        var (engine, c) = Setup();
        c.ScheduleRepeating(c.Timer_Start, 0.1f, 0.1f);
        engine.Destroy(c.Object);
        engine.Run(1f);
        Assert.Empty(c.Runs);
        // The pending count shows that the repeating call is removed from the engine's store, not
        // merely skipped when due.
        Assert.Equal(0, engine.TimedCalls.PendingCount);
    }

    [Fact]
    public void Calls_go_on_while_the_object_is_inactive()
    {
        var (engine, c) = Setup();
        c.Schedule(c.RandomMission, 0.5f);
        // Unlike a routine, which ends when its object goes inactive, a scheduled call keeps its
        // time and still runs.
        c.Object.SetActive(false);
        engine.Run(1f);
        Assert.Single(c.Runs);
    }

    [Fact]
    public void Calls_scheduled_after_earlier_ones_ran_or_were_cancelled_make_no_object_and_run_as_scheduled()
    {
        var (engine, c) = Setup();
        // Converting an instance method to a delegate creates an object each time, so both
        // delegates are made once here, outside the measured part.
        Action mission = c.RandomMission;
        Action timer = c.Timer_Start;
        // Two calls that run and two that are cancelled leave their entries behind.
        c.Schedule(mission, 0.1f);
        c.Schedule(timer, 0.1f);
        c.Schedule(mission, 5f);
        c.Schedule(timer, 5f);
        engine.Run(0.5f);
        c.CancelScheduled(nameof(Caller.RandomMission));
        c.CancelScheduled(nameof(Caller.Timer_Start));
        engine.Run(0.1f);
        c.Runs.Clear();
        float start = engine.Time.Time;

        long before = GC.GetAllocatedBytesForCurrentThread();
        c.Schedule(timer, 1f);
        c.Schedule(mission, 0.5f);
        c.Schedule(mission, 3f);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        engine.Run(2f);

        Assert.Equal(0, allocated);
        // Runs follow due time, not the order of scheduling: the mission at 0.5 s comes before the
        // timer at 1 s. The mission due at 3 s lies beyond the 2 s run, so that name alone is
        // still scheduled.
        Assert.Equal(new[] { nameof(Caller.RandomMission), nameof(Caller.Timer_Start) }, c.Runs.Select(r => r.Name));
        Assert.InRange(c.Runs[0].Time - start, 0.5f - 1e-4f, 0.5f + TestEngine.Step + 1e-4f);
        Assert.True(c.IsScheduled(nameof(Caller.RandomMission)));
        Assert.False(c.IsScheduled(nameof(Caller.Timer_Start)));
    }
    [Fact]
    public void The_first_calls_of_a_fresh_engine_dozens_waiting_at_once_make_no_object_and_all_run()
    {
        var (engine, c) = Setup();
        Action mission = c.RandomMission;
        // One call first, as a game's handlers run once before a ride (a delegate looks up its
        // method's name the first time it is asked).
        c.Schedule(mission, 0f);
        engine.Frame(TestEngine.Step);
        // Room for 64 runs is reserved before measuring, so recording 48 of them does not grow the
        // list.
        c.Runs = new List<(string Name, float Time)>(64);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 48; i++)
        {
            // Delays go from 0.1 s to 0.57 s, so the 48 calls are pending together and fall due
            // within the 1 s run. That run is measured too, so running the calls must allocate
            // nothing either.
            c.Schedule(mission, 0.1f + i * 0.01f);
        }

        engine.Run(1f);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(48, c.Runs.Count);
        Assert.Equal(0, allocated);
    }
}
