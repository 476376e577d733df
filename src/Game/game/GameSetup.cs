using MotoPatrol.Engine;

namespace MotoPatrol.Game;

/// <summary>Puts the engine and its services together for a run of the game and registers the scenes.</summary>
public static class GameSetup
{
    /// <summary>Makes the engine for these options, with its services, and loads the start scene.</summary>
    /// <exception cref="DataFolderInUseException">Another running copy holds the data folder; nothing was written.</exception>
    /// <exception cref="DataFolderLockRefusedException">The folder's lock file is something that cannot be locked; nothing was written.</exception>
    public static GameEngine Create(LaunchOptions options)
    {
        int seed = options.Seed ?? Environment.TickCount;
        var log = new DiagnosticLog { Verbose = options.Verbose };
        var engine = new GameEngine(seed, log);
        var dataDirectory = new AppDataDirectory(options.DataDirectory, log);

        // Before any file is opened for writing: a second copy must leave everything as it is.
        var locked = DataFolderLock.TryAcquire(dataDirectory.Path, out DataFolderLock? folderLock, out string? lockProblem);
        if (locked == DataFolderLock.Outcome.HeldElsewhere)
        {
            throw new DataFolderInUseException(dataDirectory.Path);
        }

        if (locked == DataFolderLock.Outcome.Refused)
        {
            throw new DataFolderLockRefusedException(System.IO.Path.Combine(dataDirectory.Path, DataFolderLock.FileName), lockProblem!);
        }

        BuildSettings settings = BuildSettings.Load(BuildSettings.DefaultPath, log);
        engine.AttachServices(dataDirectory, settings);
        engine.DataFolderLock = folderLock;
        if (locked == DataFolderLock.Outcome.Unavailable)
        {
            log.Warning($"Running without a lock on the data folder: {lockProblem}.");
            engine.ShowSavingNotice($"Progress cannot be saved: the data folder {dataDirectory.Path} cannot be written.");
        }

        engine.AutoSave.UrgentKeys.UnionWith(SaveSoonKeys);
        // A slow disk must not hold up frames: saves go to a writer of their own.
        engine.Preferences.WriteInBackground();
        engine.App.RecordOnly = options.Headless;
        log.Info($"MotoPatrol starting (seed {seed}, data in {dataDirectory.Path}).");
        MotoPatrol.Game.TimeOfDay.LaunchChoice = options.TimeOfDay;
        engine.Rendering.Shadows.Allowed = options.Shadows ?? true;
        PlayerSettings.Of(engine).Override(options.Settings);
        GameScenes.Register(engine);
        engine.LoadSceneNow(GameScenes.StartSceneIndex);
        if (options.Autopilot)
        {
            SceneObject pilot = engine.CreateObject("Autopilot");
            engine.KeepAcrossLoads(pilot);
            pilot.Add<Autopilot>();
        }

        return engine;
    }

    /// <summary>Saves what must be saved and closes the files of the run.</summary>
    public static void Shutdown(GameEngine engine)
    {
        engine.Quit();
        if (engine.HasServices)
        {
            engine.Preferences.StopWritingInBackground();
        }

        // Destroying the scene runs every destroy entry, so single instances of this run let go.
        foreach (SceneObject obj in engine.Objects.ToArray())
        {
            if (obj.Transform.Parent is null)
            {
                engine.DestroyNow(obj);
            }
        }

        if (engine.HasServices)
        {
            engine.Web.Dispose();
        }

        engine.Log.Info("MotoPatrol stopped.");
        engine.Log.Dispose();
        engine.DataFolderLock?.Dispose();
        engine.DataFolderLock = null;
    }

    /// <summary>Earned progress: each change is written within about a second, not only every 30 s of play.</summary>
    public static readonly string[] SaveSoonKeys =
        [PrefKeys.Currency, PrefKeys.TotalWatchedVideos, PrefKeys.MissionPlayed, PrefKeys.Unlock];
}
