using MotoPatrol.Engine;

namespace MotoPatrol.Tests.Engine.Core;

/// <summary>Engines for tests: quiet on the console, capturing every log line.</summary>
internal static class TestEngine
{
    public const float Step = 1f / 50f;

    public static GameEngine Create(int seed = 1)
    {
        var log = new DiagnosticLog { WriteToConsole = false };
        return new GameEngine(seed, log);
    }

    /// <summary>Runs frames of <paramref name="dt"/> for <paramref name="seconds"/> of real time.</summary>
    public static void Run(this GameEngine engine, float seconds, float dt = Step)
    {
        int frames = (int)FloatMath.Round(seconds / dt);
        for (int i = 0; i < frames; i++)
        {
            engine.Frame(dt);
        }
    }
}
