using System.ComponentModel;
using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace MotoPatrol.Engine;

/// <summary>
/// Services of the application as a whole: opening web pages, quitting, and facts about the
/// machine and the chosen quality that game code may ask for.
/// </summary>
/// <remarks>Main thread only. Nothing here throws into game code; failures are logged.</remarks>
public sealed class AppServices
{
    /// <summary>Value of <see cref="ScreenSleepTimeout"/> that keeps the screen awake.</summary>
    public const int NeverSleep = -1;

    /// <summary>Value of <see cref="ScreenSleepTimeout"/> that leaves screen sleep to the system.</summary>
    public const int SystemSetting = -2;

    /// <summary>Lowest quality level.</summary>
    public const int MinQualityLevel = 0;

    /// <summary>Highest quality level.</summary>
    public const int MaxQualityLevel = 4;

    private static readonly string[] QualityNames = QualityProfile.Levels.Select(q => q.Name).ToArray();

    private readonly DiagnosticLog _log;
    private readonly List<string> _openedUrls = new();
    private int _qualityLevel = MaxQualityLevel;
    private int? _systemMemoryMB;

    /// <summary>Creates the services for a data folder and the shipped settings.</summary>
    public AppServices(AppDataDirectory dataDirectory, BuildSettings settings, DiagnosticLog log)
    {
        DataDirectory = dataDirectory;
        _log = log;
        GraphicsTier = settings.GraphicsTier;
    }

    /// <summary>Raised once, when <see cref="Quit"/> is first called. Handlers that throw are
    /// logged and do not stop the other handlers.</summary>
    public event Action? Quitting;

    /// <summary>The folder where the game writes its files.</summary>
    public AppDataDirectory DataDirectory { get; }

    /// <summary>When true (headless runs and tests), <see cref="OpenUrl"/> only records accepted
    /// links in <see cref="OpenedUrls"/> and starts nothing.</summary>
    public bool RecordOnly { get; set; }

    /// <summary>Links accepted by <see cref="OpenUrl"/> while <see cref="RecordOnly"/> was on, oldest first.</summary>
    public IReadOnlyList<string> OpenedUrls => _openedUrls;

    /// <summary>Whether <see cref="Quit"/> has been called; the frame loop ends when it sees this.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>Whether the internet is considered reachable. The host sets it (true by default);
    /// no check is made here.</summary>
    public bool IsInternetReachable { get; set; } = true;

    /// <summary>Memory of the machine in MiB. Read from /proc/meminfo on Linux, otherwise from
    /// the memory the runtime may use; setting it overrides the measured value.</summary>
    public int SystemMemoryMB
    {
        get => _systemMemoryMB ??= MeasureSystemMemoryMB();
        set => _systemMemoryMB = value;
    }

    /// <summary>Graphics tier of this machine; starts at the value of the build settings.</summary>
    public int GraphicsTier { get; set; }

    /// <summary>The chosen quality level, <see cref="MinQualityLevel"/> to <see cref="MaxQualityLevel"/>
    /// (the highest by default). What each level draws is in <see cref="QualityProfile.Levels"/>.</summary>
    /// <remarks>Values outside the range are clamped to it, with a warning line. A change raises
    /// <see cref="QualityLevelChanged"/>.</remarks>
    public int QualityLevel
    {
        get => _qualityLevel;
        set
        {
            int clamped = Math.Clamp(value, MinQualityLevel, MaxQualityLevel);
            if (clamped != value)
            {
                _log.Warning($"Quality level {value} is out of range; using {clamped}.");
            }

            if (clamped == _qualityLevel)
            {
                return;
            }

            _qualityLevel = clamped;
            QualityLevelChanged?.Invoke(clamped);
        }
    }

    /// <summary>Raised with the new level when <see cref="QualityLevel"/> changes.</summary>
    public event Action<int>? QualityLevelChanged;

    /// <summary>Display names of the quality levels; index is the level.</summary>
    public IReadOnlyList<string> QualityLevelNames => QualityNames;

    /// <summary>Seconds of inactivity before the screen may sleep, <see cref="NeverSleep"/> or
    /// <see cref="SystemSetting"/> (the default). The desktop host applies it.</summary>
    public int ScreenSleepTimeout { get; set; } = SystemSetting;

    /// <summary>A one-line notice the window shows over the game until the run ends, for things
    /// the player must know (progress that cannot be saved); null when there is none.</summary>
    public string? Notice { get; private set; }

    /// <summary>Shows <paramref name="text"/> as the <see cref="Notice"/> (replacing an earlier one)
    /// and writes it to the log as a warning.</summary>
    public void ShowNotice(string text)
    {
        Notice = text;
        _log.Warning($"Notice shown to the player: {text}");
    }

    /// <summary>Takes the notice away when it is still <paramref name="text"/> (the same string); returns whether it did.</summary>
    public bool ClearNotice(string text)
    {
        if (!ReferenceEquals(Notice, text))
        {
            return false;
        }

        Notice = null;
        return true;
    }

    /// <summary>Starts a process; replaced by tests to see what would be started.</summary>
    internal Func<ProcessStartInfo, Process?> StartProcess { get; set; } = Process.Start;

    /// <summary>Opens an http or https link in the system's browser.</summary>
    /// <param name="url">The link.</param>
    /// <param name="alsoAllowedScheme">One more scheme accepted besides http and https (a store
    /// scheme of the build settings), or null/empty for none; never "file".</param>
    /// <returns>True when the link was accepted and handed on (or recorded).</returns>
    /// <remarks>
    /// Anything that is not an absolute http or https address (or of the extra scheme) is refused
    /// with a warning line. The address is passed to the system opener as one process argument,
    /// never through a shell, so no text in it can become a command or an option.
    /// </remarks>
    public bool OpenUrl(string url, string? alsoAllowedScheme = null)
    {
        if (url is null || !Uri.TryCreate(url, UriKind.Absolute, out Uri? uri)
            || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps
                && (string.IsNullOrEmpty(alsoAllowedScheme) || uri.IsFile || uri.IsUnc
                    || !string.Equals(uri.Scheme, alsoAllowedScheme, StringComparison.OrdinalIgnoreCase))))
        {
            _log.Warning($"Refused to open a link that is not http or https: {Printable(url)}");
            return false;
        }

        string address = uri.AbsoluteUri;
        if (RecordOnly)
        {
            _openedUrls.Add(address);
            return true;
        }

        ProcessStartInfo start = CreateOpenerStartInfo(address, OperatingSystem.IsWindows(), OperatingSystem.IsMacOS());
        try
        {
            using Process? process = StartProcess(start);
            return true;
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or PlatformNotSupportedException or IOException)
        {
            _log.Error($"Cannot open the link to {uri.Host}: {e.Message}");
            return false;
        }
    }

    /// <summary>How the system opener is started for an address that has passed the scheme check.</summary>
    internal static ProcessStartInfo CreateOpenerStartInfo(string checkedAddress, bool isWindows, bool isMacOS)
    {
        if (isWindows)
        {
            // The shell's URL association opens the browser; the address is already known to be http(s).
            return new ProcessStartInfo { FileName = checkedAddress, UseShellExecute = true };
        }

        var start = new ProcessStartInfo
        {
            FileName = isMacOS ? "open" : "xdg-open",
            UseShellExecute = false,
            RedirectStandardInput = false,
        };
        start.ArgumentList.Add(checkedAddress);
        return start;
    }

    /// <summary>Asks the game to end after the current frame and raises <see cref="Quitting"/> once.</summary>
    public void Quit()
    {
        if (QuitRequested)
        {
            return;
        }

        QuitRequested = true;
        if (Quitting is null)
        {
            return;
        }

        foreach (Action handler in Quitting.GetInvocationList().Cast<Action>())
        {
            try
            {
                handler();
            }
            catch (Exception e)
            {
                _log.Error($"A quit handler failed: {e.GetType().Name}: {e.Message}");
            }
        }
    }

    /// <summary>Reads MemTotal (in kB) from the text of /proc/meminfo; null when absent or malformed.</summary>
    internal static int? ParseMemTotalMB(string meminfo)
    {
        foreach (string line in meminfo.Split('\n'))
        {
            if (!line.StartsWith("MemTotal:", StringComparison.Ordinal))
            {
                continue;
            }

            string[] fields = line["MemTotal:".Length..].Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (fields.Length >= 1 && long.TryParse(fields[0], NumberStyles.None, CultureInfo.InvariantCulture, out long kb)
                && (fields.Length == 1 || fields[1] == "kB"))
            {
                return (int)Math.Min(kb / 1024, int.MaxValue);
            }

            return null;
        }

        return null;
    }

    private static int MeasureSystemMemoryMB()
    {
        if (OperatingSystem.IsLinux())
        {
            try
            {
                int? mb = ParseMemTotalMB(File.ReadAllText("/proc/meminfo"));
                if (mb is > 0)
                {
                    return mb.Value;
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Fall back to what the runtime reports.
            }
        }

        return (int)Math.Min(GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024), int.MaxValue);
    }

    /// <summary>Makes outside text safe for one log line: control characters become '?'.</summary>
    private static string Printable(string? text)
    {
        if (text is null)
        {
            return "(null)";
        }

        var builder = new StringBuilder(text.Length);
        foreach (char c in text)
        {
            builder.Append(char.IsControl(c) ? '?' : c);
        }

        return builder.ToString();
    }
}
