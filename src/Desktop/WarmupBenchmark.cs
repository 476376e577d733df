using System.Diagnostics;
using System.Globalization;
using MotoPatrol.Engine;
using MotoPatrol.Game;

namespace MotoPatrol.Desktop;

/// <summary>
/// Cost of the gameplay frame minute by minute in a fresh process, the frames paced at 60 per
/// second of real time as in the window, so the runtime compiles and recompiles the code on the
/// clock a player's run would. Every minute replays the same minute of play (the gameplay scene
/// loaded afresh, the random source and the saved progress set back), so minutes differ only in
/// how far the runtime has compiled the code. Started by the MOTOPATROL_BENCH_WARMUP environment
/// variable (minutes to run) with --headless; see bench/MotoPatrol.Bench/Warmup/run-warmup-bench.sh.
/// </summary>
internal static class WarmupBenchmark
{
    public const string EnvironmentVariable = "MOTOPATROL_BENCH_WARMUP";

    public static int Run(LaunchOptions options, int minutes)
    {
        GameEngine engine = GameSetup.Create(options with { Autopilot = true });
        engine.Log.WriteToConsole = false;
        // The free ride all along, so every minute draws the same traffic.
        Autopilot? pilot = engine.FindFirst<Autopilot>();
        if (pilot is not null)
        {
            pilot.takeMissions = false;
        }

        const double frameTime = 1.0 / 60.0;
        var inv = CultureInfo.InvariantCulture;
        var clock = Stopwatch.StartNew();
        var costs = new List<double>(3600);
        int minute = 0;
        long frame = 0;
        Console.WriteLine("minute  ride frames  mean ms  median ms  p90 ms");
        int seed = engine.Random.Seed;
        Replay(engine, seed);
        while (minute < minutes && !engine.QuitRequested)
        {
            long t0 = Stopwatch.GetTimestamp();
            engine.Frame((float)frameTime);
            double cost = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            if (GameManager.Instance?.Player is not null)
            {
                costs.Add(cost);
                if (minute == 0 && costs.Count == 600)
                {
                    // The first ten seconds of riding in the fresh process, where compiling shows most.
                    var first = costs.ToArray();
                    Array.Sort(first);
                    Console.WriteLine(string.Format(inv, "first 10 s {0,11}  {1,7:F3}  {2,9:F3}  {3,6:F3}", first.Length, first.Average(), first[first.Length / 2], first[(int)(first.Length * 0.9)]));
                }
            }

            frame++;
            if (frame % 3600 == 0)
            {
                minute++;
                costs.Sort();
                if (costs.Count > 0)
                {
                    Console.WriteLine(string.Format(inv, "{0,6}  {1,11}  {2,7:F3}  {3,9:F3}  {4,6:F3}", minute, costs.Count, costs.Average(), costs[costs.Count / 2], costs[(int)(costs.Count * 0.9)]));
                }

                costs.Clear();
                Replay(engine, seed);
            }

            double wait = frame * frameTime - clock.Elapsed.TotalSeconds;
            if (wait > 0.0015)
            {
                Thread.Sleep(TimeSpan.FromSeconds(wait - 0.001));
            }

            while (clock.Elapsed.TotalSeconds < frame * frameTime)
            {
                Thread.SpinWait(50);
            }
        }

        engine.Quit();
        GameSetup.Shutdown(engine);
        return 0;
    }

    private static void Replay(GameEngine engine, int seed)
    {
        engine.Preferences.DeleteAll();
        engine.Random.Reseed(seed);
        engine.LoadSceneNow(GameScenes.GameplaySceneIndex);
    }
}
