namespace MotoPatrol.Engine;

/// <summary>
/// The folder where the game keeps everything it writes: preferences, the log, screenshots
/// and downloaded files.
/// </summary>
/// <remarks>
/// Resolution order: the <c>--data-dir</c> option, then <c>$XDG_DATA_HOME/MotoPatrol</c> when
/// XDG_DATA_HOME is set to an absolute path, then <c>~/.local/share/MotoPatrol</c>
/// (on Windows the local application data folder + MotoPatrol). A relative XDG_DATA_HOME is
/// ignored, as the XDG rules require. The folders are created when the object is made; a
/// failure to create them is logged and the paths are still exposed, so later writes fail
/// with their own log lines instead of crashing start-up.
/// </remarks>
public sealed class AppDataDirectory
{
    /// <summary>Name of the game's folder inside the user's data folder.</summary>
    public const string FolderName = "MotoPatrol";

    /// <summary>The command-line option that overrides the data folder.</summary>
    public const string OverrideOption = "--data-dir";

    /// <summary>Resolves the data folder for this user and creates it and its sub-folders.</summary>
    /// <param name="overridePath">Value of <c>--data-dir</c>, or null/empty when not given.
    /// A relative value is taken relative to the current directory.</param>
    /// <param name="log">Where to report a folder that cannot be created; may be null.</param>
    public AppDataDirectory(string? overridePath, DiagnosticLog? log = null)
    {
        string path = ResolvePath(overridePath, Environment.GetEnvironmentVariable, DefaultHome(),
            OperatingSystem.IsWindows(), Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData));
        Path = path;
        LogFilePath = System.IO.Path.Combine(path, "motopatrol.log");
        PreferencesPath = System.IO.Path.Combine(path, "prefs.json");
        ScreenshotDirectory = System.IO.Path.Combine(path, "screenshots");
        CacheDirectory = System.IO.Path.Combine(path, "cache");
        foreach (string folder in new[] { Path, ScreenshotDirectory, CacheDirectory })
        {
            try
            {
                Directory.CreateDirectory(folder);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
            {
                log?.Error($"Cannot create the data folder {folder}: {e.Message}");
            }
        }
    }

    /// <summary>Absolute path of the data folder.</summary>
    public string Path { get; }

    /// <summary>Path of the diagnostic log file (<c>motopatrol.log</c>).</summary>
    public string LogFilePath { get; }

    /// <summary>Path of the saved preferences (<c>prefs.json</c>).</summary>
    public string PreferencesPath { get; }

    /// <summary>Folder for screenshots (<c>screenshots/</c>).</summary>
    public string ScreenshotDirectory { get; }

    /// <summary>Folder for downloaded files that may be deleted at any time (<c>cache/</c>).</summary>
    public string CacheDirectory { get; }

    /// <summary>
    /// Finds the value of <c>--data-dir</c> in the command line, given either as
    /// <c>--data-dir PATH</c> or <c>--data-dir=PATH</c>. Returns null when absent or empty.
    /// </summary>
    public static string? FindOverride(IReadOnlyList<string> args)
    {
        string? found = null;
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            if (a == OverrideOption)
            {
                found = i + 1 < args.Count ? args[++i] : null;
            }
            else if (a.StartsWith(OverrideOption + "=", StringComparison.Ordinal))
            {
                found = a[(OverrideOption.Length + 1)..];
            }
        }

        return string.IsNullOrWhiteSpace(found) ? null : found;
    }

    /// <summary>Pure resolution rule, separated from the environment for tests.</summary>
    internal static string ResolvePath(string? overridePath, Func<string, string?> getEnvironment, string home,
        bool isWindows, string localAppData)
    {
        if (!string.IsNullOrWhiteSpace(overridePath))
        {
            return System.IO.Path.GetFullPath(overridePath);
        }

        if (isWindows && !string.IsNullOrEmpty(localAppData))
        {
            return System.IO.Path.Combine(localAppData, FolderName);
        }

        string? xdg = getEnvironment("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && System.IO.Path.IsPathFullyQualified(xdg))
        {
            return System.IO.Path.Combine(xdg, FolderName);
        }

        return System.IO.Path.Combine(home, ".local", "share", FolderName);
    }

    private static string DefaultHome()
    {
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (string.IsNullOrEmpty(home))
        {
            home = Environment.GetEnvironmentVariable("HOME") ?? System.IO.Path.GetTempPath();
        }

        return home;
    }
}
