using MotoPatrol.Engine;
using MotoPatrol.Game;

namespace MotoPatrol.Desktop;

/// <summary>The executable's entry: reads the options, starts the game headless or in the window.</summary>
public static class GameProgram
{
    public static int Run(string[] args)
    {
        CommandLine.Result parsed = CommandLine.Parse(args);
        if (parsed.ShowHelp)
        {
            Console.WriteLine(CommandLine.Usage);
            return 0;
        }

        if (parsed.Options is null)
        {
            Console.Error.WriteLine($"MotoPatrol: {parsed.Error}");
            Console.Error.WriteLine("Run 'MotoPatrol --help' for the options.");
            return 2;
        }

        LaunchOptions options = parsed.Options;
        if (options.Headless && int.TryParse(Environment.GetEnvironmentVariable(WarmupBenchmark.EnvironmentVariable), out int minutes) && minutes > 0)
        {
            return WarmupBenchmark.Run(options, minutes);
        }

        return options.Headless ? RunHeadless(options) : RunWindow(options);
    }

    /// <summary>Runs the frames with a fixed frame time and no window until the time is up or the game quits.</summary>
    public static int RunHeadless(LaunchOptions options)
    {
        GameEngine engine = GameSetup.Create(options);
        float dt = options.HeadlessFrameTime;
        float seconds = options.Seconds ?? float.PositiveInfinity;
        double end = engine.Time.RealTimeExact + seconds;
        while (!engine.QuitRequested && engine.Time.RealTimeExact < end - 1e-6)
        {
            engine.Frame(dt);
        }

        engine.Quit();
        GameSetup.Shutdown(engine);
        return 0;
    }

    private static int RunWindow(LaunchOptions options) => WindowLauncher.Run(options);
}
