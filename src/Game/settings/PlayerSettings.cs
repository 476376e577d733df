using System.Runtime.CompilerServices;
using MotoPatrol.Engine;

namespace MotoPatrol.Game;

/// <summary>
/// The player's settings (controls, gamepad, display, sound, gameplay) for one run of the game,
/// kept in a file of their own in the data folder, <see cref="FileName"/>, beside the progress.
/// </summary>
/// <remarks>
/// <para>The file is kept by the same store as the preferences: written atomically, the previous
/// good file kept as a backup, a damaged file set aside with a log line and the defaults used.
/// It is written when the settings panel closes, when the game quits and when the window loses
/// the focus.</para>
/// <para>Values given on the command line (<see cref="LaunchOptions.Settings"/>) hold for the run
/// and are not written; changing such a setting on the panel drops its override.</para>
/// <para>One per engine, reached through <see cref="Of"/>; it outlives scene loads. Main thread only.</para>
/// </remarks>
public sealed class PlayerSettings
{
    /// <summary>Name of the settings file in the data folder.</summary>
    public const string FileName = "player-settings.json";

    private static readonly ConditionalWeakTable<GameEngine, PlayerSettings> ByEngine = new();

    private readonly SavedPreferences? _store;
    private readonly Dictionary<string, int> _memory = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _overrides = new(StringComparer.Ordinal);
    private readonly DiagnosticLog? _log;

    private PlayerSettings(GameEngine engine)
    {
        if (engine.HasServices)
        {
            _store = new SavedPreferences(System.IO.Path.Combine(engine.DataDirectory.Path, FileName), engine.Log);
            _log = engine.Log;
            KeyBindings.CheckStored(this, engine.Log);
            PadBindings.CheckStored(this, engine.Log);
            engine.Quitting += () => Save();
            engine.AppPauseChanged += paused =>
            {
                if (paused)
                {
                    Save();
                }
            };
        }
    }

    /// <summary>Raised after a setting changed (by the panel, a rebinding or a reset), with its key.</summary>
    public event Action<string>? Changed;

    /// <summary>The settings of <paramref name="engine"/>'s run, loaded from the data folder on first use.</summary>
    public static PlayerSettings Of(GameEngine engine) => ByEngine.GetValue(engine, e => new PlayerSettings(e));

    /// <summary>Full path of the settings file, or null when the run keeps no files.</summary>
    public string? Path => _store?.Path;

    /// <summary>The window's display modes, frame pacing and scale; null without a window.</summary>
    public IDisplayHost? DisplayHost { get; set; }

    /// <summary>Sets values for this run only; they are not written to the file.</summary>
    public void Override(IReadOnlyDictionary<string, int> values)
    {
        foreach ((string key, int value) in values)
        {
            _overrides[key] = value;
        }

        if (_log is not null && values.Count > 0)
        {
            KeyBindings.CheckStored(this, _log);
            PadBindings.CheckStored(this, _log);
        }
    }

    /// <summary>Whether the value of <paramref name="key"/> comes from the command line.</summary>
    public bool IsOverridden(string key) => _overrides.ContainsKey(key);

    /// <summary>The value of a setting, in its range.</summary>
    public int Get(Setting setting) => setting.Clamp(GetRaw(setting.Key, setting.Default));

    /// <summary>A stored whole number, or <paramref name="fallback"/>.</summary>
    public int GetRaw(string key, int fallback)
    {
        if (_overrides.TryGetValue(key, out int o))
        {
            return o;
        }

        if (_store is not null)
        {
            return _store.GetInt(key, fallback);
        }

        return _memory.TryGetValue(key, out int v) ? v : fallback;
    }

    /// <summary>Whether a value is stored for <paramref name="key"/> (from the file, the panel or the command line).</summary>
    public bool Has(string key) => _overrides.ContainsKey(key) || (_store?.HasKey(key) ?? _memory.ContainsKey(key));

    /// <summary>Sets a setting (brought into range) and reports the change.</summary>
    public void Set(Setting setting, int value) => SetRaw(setting.Key, setting.Clamp(value));

    /// <summary>Stores a whole number and reports the change; an override of the key ends.</summary>
    public void SetRaw(string key, int value)
    {
        bool had = _overrides.Remove(key);
        int before = GetRaw(key, int.MinValue);
        if (_store is not null)
        {
            _store.SetInt(key, value);
        }
        else
        {
            _memory[key] = value;
        }

        if (had || before != value)
        {
            Changed?.Invoke(key);
        }
    }

    /// <summary>Forgets a stored value (the default applies again) and reports the change.</summary>
    public void Remove(string key)
    {
        _overrides.Remove(key);
        if (_store is not null)
        {
            _store.DeleteKey(key);
        }
        else
        {
            _memory.Remove(key);
        }

        Changed?.Invoke(key);
    }

    /// <summary>Writes the file when something changed; false when the write failed (logged).</summary>
    public bool Save() => _store is null || !_store.IsDirty || _store.Save();
}

/// <summary>The window's side of the display settings, given by the desktop host.</summary>
public interface IDisplayHost
{
    /// <summary>Applies a display mode (the values of <see cref="Settings.DisplayMode"/>).</summary>
    void SetMode(int mode);

    /// <summary>The display mode in use now.</summary>
    int CurrentMode { get; }

    /// <summary>Applies the frame pacing: frames per second (0 unlimited) and vertical sync.</summary>
    void SetFramePacing(int framesPerSecond, bool verticalSync);

    /// <summary>Share of the window's pixels the 3D scene is drawn with, 0.5 to 1.</summary>
    void SetRenderScale(float scale);

    /// <summary>Brightness of the 3D scene, 1 as drawn (below darkens, above lightens).</summary>
    void SetBrightness(float brightness);

    /// <summary>The sizes exclusive fullscreen can take on this monitor, the monitor's own first.</summary>
    IReadOnlyList<(int Width, int Height)> FullscreenSizes { get; }

    /// <summary>Chooses the size of exclusive fullscreen by its place in <see cref="FullscreenSizes"/> (taken at once when in use).</summary>
    void SetFullscreenSize(int index);
}
