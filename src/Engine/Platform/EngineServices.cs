namespace MotoPatrol.Engine;

public sealed partial class GameEngine
{
    private AppServices? _app;
    private SavedPreferences? _preferences;
    private BuildSettings? _settings;
    private WebService? _web;
    private FileStore? _files;
    private AutoSave? _autoSave;
    private string? _savingNotice;
    private double _savingNoticeAt;

    /// <summary>Application services (links, quitting, machine facts).</summary>
    public AppServices App => _app ?? throw NotAttached();

    /// <summary>The saved preferences of the player.</summary>
    public SavedPreferences Preferences => _preferences ?? throw NotAttached();

    /// <summary>The build settings shipped beside the program.</summary>
    public BuildSettings Settings => _settings ?? throw NotAttached();

    /// <summary>Web requests awaited across frames.</summary>
    public WebService Web => _web ?? throw NotAttached();

    /// <summary>File access confined to the app data directory.</summary>
    public FileStore Files => _files ?? throw NotAttached();

    /// <summary>Writes the preferences while the game runs (see <see cref="Engine.AutoSave"/>).</summary>
    public AutoSave AutoSave => _autoSave ?? throw NotAttached();

    /// <summary>The lock on the data folder held by this run, if the host took one; released by the host at the end.</summary>
    public DataFolderLock? DataFolderLock { get; set; }

    /// <summary>Real seconds between two showings of the saving notice while saves keep failing.</summary>
    public const double SavingNoticeInterval = 60.0;

    /// <summary>
    /// Shows a notice that progress is not being saved. It stays on screen until a save succeeds;
    /// while saves keep failing it is shown again (with the latest reason, and a log line) at most
    /// once per <see cref="SavingNoticeInterval"/> seconds of real time.
    /// </summary>
    public void ShowSavingNotice(string text)
    {
        double now = Time.RealTimeExact;
        if (_savingNotice is not null && ReferenceEquals(App.Notice, _savingNotice) && now - _savingNoticeAt < SavingNoticeInterval)
        {
            return;
        }

        _savingNotice = text;
        _savingNoticeAt = now;
        App.ShowNotice(text);
    }

    /// <summary>Takes the saving notice off the screen once a save has succeeded again.</summary>
    private void ClearSavingNotice()
    {
        if (_savingNotice is not null && App.ClearNotice(_savingNotice))
        {
            Log.Info("Progress is being saved again.");
        }

        _savingNotice = null;
    }

    /// <summary>The folder that holds every file of the game.</summary>
    public AppDataDirectory DataDirectory => App.DataDirectory;

    /// <summary>Whether <see cref="AttachServices"/> has been called.</summary>
    public bool HasServices => _app is not null;

    /// <summary>
    /// Gives the engine its application services for a data folder: the preferences are loaded
    /// from it, the log also goes to its log file, and the preferences are saved when the game
    /// quits, when the application goes to the background and while it runs (<see cref="AutoSave"/>).
    /// The player is told on screen while progress cannot be saved.
    /// </summary>
    /// <remarks>Call once, before the first frame.</remarks>
    public void AttachServices(AppDataDirectory dataDirectory, BuildSettings settings, bool openLogFile = true)
    {
        if (_app is not null)
        {
            throw new InvalidOperationException("The services are already attached.");
        }

        if (openLogFile)
        {
            Log.OpenFile(dataDirectory.LogFilePath);
        }

        _settings = settings;
        _app = new AppServices(dataDirectory, settings, Log);
        _preferences = new SavedPreferences(dataDirectory.PreferencesPath, Log);
        _files = new FileStore(dataDirectory.Path, Log);
        _web = new WebService(settings, Log);
        AddSystem(new WebPump(_web));

        _autoSave = AddSystem(new AutoSave(_preferences));
        _preferences.SaveFailed += reason => ShowSavingNotice($"Progress could not be saved: {reason}");
        _preferences.Saved += ClearSavingNotice;
        if (_preferences.SavingOffReason is { } off)
        {
            ShowSavingNotice($"Progress is not being saved in this run: {off}");
        }

        KeepQualityLevel(_app, _preferences);
        _app.Quitting += Quit;
        Quitting += () =>
        {
            // The orderly quit waits for the last save, but not for ever on a disk that hangs.
            _preferences.Save();
            _preferences.Flush(QuitSaveLimit);
        };
        AppPauseChanged += paused =>
        {
            if (paused)
            {
                _preferences.Save();
            }
        };
    }

    /// <summary>Longest the orderly quit waits for the last save to reach the disk.</summary>
    public static readonly TimeSpan QuitSaveLimit = TimeSpan.FromSeconds(10);

    /// <summary>Preference key under which the engine remembers the quality level between runs.</summary>
    public const string QualityLevelKey = "QualityLevel";

    /// <summary>
    /// The quality level chosen on an earlier run is taken up again, the renderer follows every
    /// change, and each change is remembered for the next run.
    /// </summary>
    private void KeepQualityLevel(AppServices app, SavedPreferences preferences)
    {
        app.QualityLevelChanged += level =>
        {
            Rendering.Quality = QualityProfile.Of(level);
            preferences.SetInt(QualityLevelKey, level);
        };
        if (preferences.HasKey(QualityLevelKey))
        {
            app.QualityLevel = preferences.GetInt(QualityLevelKey, AppServices.MaxQualityLevel);
        }

        Rendering.Quality = QualityProfile.Of(app.QualityLevel);
    }

    private static InvalidOperationException NotAttached() =>
        new("The engine has no application services; call AttachServices first.");

    /// <summary>Hands finished web requests to the game at the start of each frame.</summary>
    private sealed class WebPump(WebService web) : IFrameSystem
    {
        public void BeginFrame(GameEngine engine) => web.Update();
    }
}
