using MotoPatrol.Engine;
using MotoPatrol.Game;

namespace MotoPatrol.Bench.Core;

/// <summary>
/// The game started headless in a data folder of its own, with its log kept quiet, as every
/// gameplay benchmark starts it: seed 3, a fixed frame of 1/60 s, and the folder deleted with it.
/// </summary>
public sealed class HeadlessGame : IDisposable
{
    public const float FrameTime = 1f / 60f;

    private readonly string _dir;

    private HeadlessGame(GameEngine engine, string dir)
    {
        Engine = engine;
        _dir = dir;
    }

    public GameEngine Engine { get; }

    /// <summary>The game controller, once the gameplay scene is up.</summary>
    public GameManager Manager => GameManager.Instance ?? throw new InvalidOperationException("No game controller.");

    /// <summary>Starts the game, with the scripted pilot riding when <paramref name="autopilot"/> is set.</summary>
    public static HeadlessGame Start(bool autopilot = true, IReadOnlyDictionary<string, int>? settings = null)
    {
        string dir = Path.Combine(Path.GetTempPath(), "motopatrol-bench-" + Guid.NewGuid().ToString("N"));
        GameEngine engine = GameSetup.Create(new LaunchOptions
        {
            Headless = true,
            Autopilot = autopilot,
            Seed = 3,
            DataDirectory = dir,
            Settings = settings ?? new Dictionary<string, int>(),
        });
        engine.Log.WriteToConsole = false;
        engine.Log.Capture = false;
        return new HeadlessGame(engine, dir);
    }

    /// <summary>Runs <paramref name="seconds"/> of frames, calling <paramref name="beforeFrame"/> ahead of each.</summary>
    public void Run(float seconds, Action? beforeFrame = null)
    {
        int frames = (int)FloatMath.Round(seconds / FrameTime);
        for (int i = 0; i < frames; i++)
        {
            beforeFrame?.Invoke();
            Engine.Frame(FrameTime);
        }
    }

    /// <summary>Runs frames until <paramref name="done"/> holds, for at most <paramref name="seconds"/>; says whether it came to hold.</summary>
    public bool RunUntil(Func<bool> done, float seconds)
    {
        int frames = (int)FloatMath.Round(seconds / FrameTime);
        for (int i = 0; i < frames && !done(); i++)
        {
            Engine.Frame(FrameTime);
        }

        return done();
    }

    /// <summary>
    /// Runs frames until the runtime has compiled no new method for <paramref name="quietSeconds"/>
    /// of real time (at most <paramref name="maxSeconds"/>), so that what is measured afterwards is
    /// the optimised code a player runs after the first minute, not the first, quickly compiled
    /// tier. Prints what it waited for. Each frame is followed by a millisecond's rest, so a
    /// warm-up is about a frame a millisecond of real time.
    /// </summary>
    public void WarmUp(double quietSeconds = 2.0, double maxSeconds = 60.0) => WarmUp(Engine, quietSeconds, maxSeconds);

    /// <inheritdoc cref="WarmUp(double, double)"/>
    public static void WarmUp(GameEngine engine, double quietSeconds = 2.0, double maxSeconds = 60.0)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        long frames = 0;
        long compiled = System.Runtime.JitInfo.GetCompiledMethodCount();
        double quietSince = 0.0;
        while (clock.Elapsed.TotalSeconds < maxSeconds)
        {
            engine.Frame(FrameTime);
            frames++;
            // A rest after each frame gives the runtime's background compiler the time it needs
            // without riding hours of game time in the meanwhile.
            Thread.Sleep(1);
            long now = System.Runtime.JitInfo.GetCompiledMethodCount();
            double t = clock.Elapsed.TotalSeconds;
            if (now != compiled)
            {
                compiled = now;
                quietSince = t;
            }
            else if (t - quietSince >= quietSeconds)
            {
                Console.WriteLine($"// warmed up: {frames} frames in {t:F1} s, {compiled} methods compiled, none new for {quietSeconds:F0} s");
                return;
            }
        }

        Console.WriteLine($"// warm-up stopped after {maxSeconds:F0} s and {frames} frames with methods still being compiled ({compiled})");
    }

    /// <summary>The pilot (made with the game) rides without taking mission offers (a mission clears the traffic).</summary>
    public void KeepToTheFreeRide()
    {
        if (Engine.FindFirst<Autopilot>() is { } pilot)
        {
            pilot.takeMissions = false;
        }
    }

    public void Dispose()
    {
        GameSetup.Shutdown(Engine);
        Directory.Delete(_dir, true);
    }
}
