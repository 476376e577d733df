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
            return ExitCodes.Success;
        }

        if (parsed.Options is null)
        {
            return UsageError(parsed.Error!);
        }

        LaunchOptions options = parsed.Options;
        if (options.DataDirectory is string folder && File.Exists(folder))
        {
            return UsageError($"--data-dir names a file, not a folder: {DiagnosticLog.Escape(folder)}");
        }

        if (options.CityFile is null)
        {
            // The same as a build setting, for a copy of the game handed out with its town.
            using var quiet = new DiagnosticLog { WriteToConsole = false };
            BuildSettings settings = BuildSettings.Load(BuildSettings.DefaultPath, quiet);
            if (settings.CityFile.Length > 0)
            {
                options = options with
                {
                    CityFile = Path.Combine(AppContext.BaseDirectory, settings.CityFile),
                    BuildingsFile = settings.CityBuildingsFile.Length > 0 ? Path.Combine(AppContext.BaseDirectory, settings.CityBuildingsFile) : null,
                };
            }
        }

        if (options.CityFile is string cityFile)
        {
            try
            {
                GameScenes.UseTown(NetworkCity.Load(cityFile, options.BuildingsFile, null));
            }
            catch (RoadNetworkException e)
            {
                return UsageError($"cannot build a city from {DiagnosticLog.Escape(cityFile)}: {DiagnosticLog.Escape(e.Message)}");
            }
        }

        if (options.Headless && int.TryParse(Environment.GetEnvironmentVariable(WarmupBenchmark.EnvironmentVariable), out int minutes) && minutes > 0)
        {
            return WarmupBenchmark.Run(options, minutes);
        }

        using StopSignals signals = StopSignals.Install();
        return options.Headless ? RunHeadless(options, signals) : WindowLauncher.Run(options, signals);
    }

    /// <summary>Runs the frames with a fixed frame time and no window until the time is up or the game quits.</summary>
    public static int RunHeadless(LaunchOptions options) => RunHeadless(options, null);

    /// <summary>Runs headless; a stop signal ends the run like a quit, with the signal's exit code.</summary>
    /// <remarks>Exits with <see cref="ExitCodes.SavesFailed"/> when the last save of the run (the
    /// one made on the way out) failed, so a script notices progress that is not on the disk.</remarks>
    internal static int RunHeadless(LaunchOptions options, StopSignals? signals)
    {
        if (CreateEngine(options, out _) is not { } engine)
        {
            return ExitCodes.AlreadyRunning;
        }

        if (signals is not null)
        {
            signals.Log = engine.Log;
        }

        float dt = options.HeadlessFrameTime;
        float seconds = options.Seconds ?? float.PositiveInfinity;
        double end = engine.Time.RealTimeExact + seconds;
        while (!engine.QuitRequested && signals?.Requested != true && engine.Time.RealTimeExact < end - 1e-6)
        {
            engine.Frame(dt);
        }

        return Stop(engine, signals);
    }

    /// <summary>
    /// Makes the engine for a run, or, when the data folder is held by another copy or its lock
    /// file is something that cannot be locked, says why on standard error and returns null: the
    /// run must then end with <see cref="ExitCodes.AlreadyRunning"/>, having changed nothing.
    /// </summary>
    /// <param name="options">The run's options.</param>
    /// <param name="refusal">For a refused run, the lines a window shows; null otherwise.</param>
    internal static GameEngine? CreateEngine(LaunchOptions options, out string[]? refusal)
    {
        refusal = null;
        try
        {
            return GameSetup.Create(options);
        }
        catch (DataFolderInUseException e)
        {
            Console.Error.WriteLine($"MotoPatrol: {e.Message}; close the other copy first.");
            refusal = ["MotoPatrol is already running", $"Another copy is using the data folder {e.Folder}.", "Close it first, then start the game again."];
        }
        catch (DataFolderLockRefusedException e)
        {
            Console.Error.WriteLine($"MotoPatrol: {DiagnosticLog.Escape(e.Message)}.");
            refusal = ["MotoPatrol cannot start", $"{e.LockPath} cannot be locked.", "Remove it, then start the game again."];
        }

        return null;
    }

    /// <summary>The one orderly end of a run: saves, logs the stop, closes the files; returns the exit code.</summary>
    internal static int Stop(GameEngine engine, StopSignals? signals, int code = ExitCodes.Success)
    {
        if (signals?.Requested == true)
        {
            engine.Log.Info($"Stopping on {signals.Name}.");
            code = signals.ExitCode;
        }

        engine.Quit();
        SavedPreferences? prefs = engine.HasServices ? engine.Preferences : null;
        GameSetup.Shutdown(engine);
        if (prefs is not null && prefs.SaveAttempts > 0 && prefs.LastSaveError is not null)
        {
            Console.Error.WriteLine(prefs.SavesSucceeded == 0
                ? $"MotoPatrol: progress was not saved in this run: {DiagnosticLog.Escape(prefs.LastSaveError)}"
                : $"MotoPatrol: the last save of the progress failed, so the latest progress is not on the disk: {DiagnosticLog.Escape(prefs.LastSaveError)}");
            if (code == ExitCodes.Success)
            {
                code = ExitCodes.SavesFailed;
            }
        }

        return code;
    }

    private static int UsageError(string message)
    {
        // Parts of the message come from the command line: nothing in them reaches the terminal raw.
        Console.Error.WriteLine($"MotoPatrol: {DiagnosticLog.Escape(message)}");
        Console.Error.WriteLine("Run 'MotoPatrol --help' for the options.");
        return ExitCodes.Usage;
    }
}
