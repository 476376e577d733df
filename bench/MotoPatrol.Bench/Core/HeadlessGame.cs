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
        int frames = (int)MathF.Round(seconds / FrameTime);
        for (int i = 0; i < frames; i++)
        {
            beforeFrame?.Invoke();
            Engine.Frame(FrameTime);
        }
    }

    /// <summary>Runs frames until <paramref name="done"/> holds, for at most <paramref name="seconds"/>; says whether it came to hold.</summary>
    public bool RunUntil(Func<bool> done, float seconds)
    {
        int frames = (int)MathF.Round(seconds / FrameTime);
        for (int i = 0; i < frames && !done(); i++)
        {
            Engine.Frame(FrameTime);
        }

        return done();
    }

    /// <summary>The pilot rides without taking mission offers (a mission clears the traffic).</summary>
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
