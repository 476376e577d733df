/*
 * Checks three separate things: scene loading, the seeded random generator and the split between
 * game time and real time. Scenes are registered as an index, a name and a builder function.
 * LoadScene waits for the end of the frame, while LoadSceneNow acts within the call. The time
 * tests count physics steps with a StepCounter component and compare the count with the time that
 * was run.
 */
using MotoPatrol.Engine;

namespace MotoPatrol.Tests.Engine.Core;

public class SceneLoadTests
{
    private sealed class Marker : Component
    {
        /// <summary>
        /// Static because the component is made inside a scene builder, where the test holds no
        /// reference to it. It outlives each engine, so a test must reset it before counting.
        /// </summary>
        public static int Starts;

        protected override void OnStarted() => Starts++;
    }

    [Fact]
    public void Loading_keeps_only_kept_objects_and_builds_the_new_scene_at_the_end_of_the_frame()
    {
        var engine = TestEngine.Create();
        engine.Scenes.Register(0, "Start", e => e.CreateObject("start-thing"));
        engine.Scenes.Register(1, "Simple", e => e.CreateObject("city").Add<Marker>());
        engine.LoadSceneNow(0);
        var kept = engine.CreateObject("ads");
        engine.KeepAcrossLoads(kept);
        // Created after its parent was marked as kept and never marked itself; it must survive the
        // load through its parent.
        var keptChild = engine.CreateObject("child", kept.Transform);
        Marker.Starts = 0;

        engine.LoadScene("Simple");
        // The request alone changes nothing: the old scene and its objects stay until the frame
        // has run.
        Assert.Equal("Start", engine.ActiveSceneName);
        Assert.NotNull(engine.FindObject("start-thing"));
        engine.Frame(TestEngine.Step);

        Assert.Equal("Simple", engine.ActiveSceneName);
        Assert.Equal(1, engine.ActiveSceneIndex);
        Assert.Null(engine.FindObject("start-thing"));
        Assert.NotNull(engine.FindObject("city"));
        Assert.False(kept.IsDestroyed);
        Assert.False(keptChild.IsDestroyed);

        // The city is built at the end of the previous frame, so another frame is run before its
        // start is counted.
        engine.Frame(TestEngine.Step);
        Assert.Equal(1, Marker.Starts);
    }

    [Fact]
    public void An_unknown_scene_is_logged_and_nothing_is_destroyed()
    {
        var engine = TestEngine.Create();
        var thing = engine.CreateObject("thing");
        // The load reports failure through its return value and an error that names the scene, and
        // the current objects stay as they were.
        Assert.False(engine.LoadSceneNow("Nowhere"));
        Assert.False(thing.IsDestroyed);
        Assert.Contains(engine.Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("Nowhere"));
    }
}

public class GameRandomTests
{
    [Fact]
    public void The_same_seed_gives_the_same_sequence()
    {
        var a = new GameRandom(42);
        var b = new GameRandom(42);
        for (int i = 0; i < 100; i++)
        {
            // Integer and float draws alternate, so the two generators must stay in step across
            // both kinds.
            Assert.Equal(a.Range(0, 1000), b.Range(0, 1000));
            Assert.Equal(a.Range(-5f, 5f), b.Range(-5f, 5f));
        }
    }

    [Fact]
    public void Integer_ranges_exclude_their_maximum_and_float_ranges_stay_inside()
    {
        var r = new GameRandom(7);
        var seen = new HashSet<int>();
        for (int i = 0; i < 2000; i++)
        {
            int v = r.Range(0, 3);
            Assert.InRange(v, 0, 2);
            seen.Add(v);
            Assert.InRange(r.Range(2f, 3f), 2f, 3f);
        }

        // All of 0, 1 and 2 must turn up in 2000 draws, so the lower bound is included and the
        // range is not cut short.
        Assert.Equal(3, seen.Count);
        // An empty range returns its minimum instead of failing.
        Assert.Equal(5, r.Range(5, 5));
    }
}

public class GameTimeTests
{
    [Fact]
    public void Fixed_steps_follow_game_time_and_stop_at_time_scale_zero()
    {
        var engine = TestEngine.Create();
        var counter = engine.CreateObject("c").Add<StepCounter>();
        engine.Run(1f, 1f / 60f);
        // Sixty frames of 1/60 s give about 50 physics steps, so steps follow elapsed game time
        // and not the frame count. One step either way allows for float rounding.
        Assert.InRange(counter.Steps, 49, 51);

        engine.Time.TimeScale = 0f;
        int before = counter.Steps;
        engine.Run(1f, 1f / 60f);
        Assert.Equal(before, counter.Steps);
        // Real time has passed through both runs and reads about 2 s, while game time stands at
        // the 1 s from before the scale became zero.
        Assert.InRange(engine.Time.RealTime, 1.99f, 2.01f);
        Assert.InRange(engine.Time.Time, 0.99f, 1.01f);
    }

    [Fact]
    public void A_long_stall_runs_a_bounded_number_of_steps()
    {
        var engine = TestEngine.Create();
        var counter = engine.CreateObject("c").Add<StepCounter>();
        engine.Frame(TestEngine.Step);
        int before = counter.Steps;
        // At about 50 steps a second, a 5 s frame would need some 250 steps to catch up; the
        // engine must stop at its limit but still take at least one.
        engine.Frame(5f);
        Assert.InRange(counter.Steps - before, 1, GameEngine.MaxPhysicsStepsPerFrame);
    }

    private sealed class StepCounter : Component
    {
        public int Steps;

        protected override void OnPhysicsStep() => Steps++;
    }
}
