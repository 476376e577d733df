using MotoPatrol.Engine;

namespace MotoPatrol.Tests.Game;

/// <summary>An engine with its services on a temporary data folder, removed on dispose.</summary>
internal sealed class GameTestHost : IDisposable
{
    public const float Step = 1f / 50f;

    public GameTestHost(string? dataDirectory = null, int seed = 1)
    {
        DataPath = dataDirectory ?? Path.Combine(Path.GetTempPath(), "motopatrol-test-" + Guid.NewGuid().ToString("N"));
        OwnsData = dataDirectory is null;
        var log = new DiagnosticLog { WriteToConsole = false };
        Engine = new GameEngine(seed, log);
        Engine.AttachServices(new AppDataDirectory(DataPath, log), BuildSettings.CreateDefaults(), openLogFile: false);
        Engine.App.RecordOnly = true;
        // Answers land at fixed frames, so that a run is the same every time it is stepped.
        Engine.Web.LockstepUpdates = 3;
    }

    public GameEngine Engine { get; }

    public string DataPath { get; }

    private bool OwnsData { get; }

    public SavedPreferences Prefs => Engine.Preferences;

    /// <summary>Runs frames of <see cref="Step"/> for <paramref name="seconds"/> of real time.</summary>
    public void Run(float seconds)
    {
        int frames = (int)FloatMath.Round(seconds / Step);
        for (int i = 0; i < frames; i++)
        {
            Engine.Frame(Step);
        }
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds; false if it never did within <paramref name="maxSeconds"/>.</summary>
    public bool RunUntil(Func<bool> condition, float maxSeconds)
    {
        int frames = (int)FloatMath.Ceiling(maxSeconds / Step);
        for (int i = 0; i < frames; i++)
        {
            if (condition())
            {
                return true;
            }

            Engine.Frame(Step);
        }

        return condition();
    }

    public void Dispose()
    {
        Engine.Web.Dispose();
        Engine.Log.Dispose();
        if (OwnsData && Directory.Exists(DataPath))
        {
            Directory.Delete(DataPath, true);
        }
    }
}
