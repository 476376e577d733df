using System.Text;

namespace MotoPatrol.Engine;

/// <summary>Severity of a diagnostic line.</summary>
public enum LogLevel
{
    Info,
    Warning,
    Error,
}

/// <summary>One line written to the diagnostic log.</summary>
/// <param name="Level">Severity.</param>
/// <param name="Message">The text exactly as the caller wrote it.</param>
/// <param name="Context">Name of the scene object the line is about, if any.</param>
public readonly record struct LogEntry(LogLevel Level, string Message, string? Context);

/// <summary>
/// The engine's log of information, warning and error lines. Lines go to standard error and,
/// once <see cref="OpenFile"/> has been called, to a log file; every line is also kept in
/// <see cref="Entries"/> while <see cref="Capture"/> is on, so tests can assert exact texts.
/// </summary>
/// <remarks>Main thread only, like the rest of the engine, except <see cref="Write"/>, which
/// takes a lock so that a web callback or finaliser cannot interleave lines.</remarks>
public sealed class DiagnosticLog : IDisposable
{
    private readonly object _gate = new();
    private readonly List<LogEntry> _entries = new();
    private StreamWriter? _file;

    /// <summary>Whether lines are written to standard error (on by default).</summary>
    public bool WriteToConsole { get; set; } = true;

    /// <summary>Whether lines are kept in <see cref="Entries"/> (on by default).</summary>
    public bool Capture { get; set; } = true;

    /// <summary>Lines kept while <see cref="Capture"/> was on, oldest first.</summary>
    public IReadOnlyList<LogEntry> Entries => _entries;

    /// <summary>Raised after each line is written.</summary>
    public event Action<LogEntry>? Written;

    /// <summary>Opens (appending) the log file at <paramref name="path"/>, creating its folder.</summary>
    public void OpenFile(string path)
    {
        lock (_gate)
        {
            _file?.Dispose();
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
                _file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite), new UTF8Encoding(false))
                {
                    AutoFlush = true,
                };
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _file = null;
                Console.Error.WriteLine($"[warning] cannot open log file {path}: {e.Message}");
            }
        }
    }

    public void Info(string message, SceneObject? context = null) => Write(LogLevel.Info, message, context?.Name);

    public void Warning(string message, SceneObject? context = null) => Write(LogLevel.Warning, message, context?.Name);

    public void Error(string message, SceneObject? context = null) => Write(LogLevel.Error, message, context?.Name);

    /// <summary>Writes one line.</summary>
    public void Write(LogLevel level, string message, string? context)
    {
        var entry = new LogEntry(level, message, context);
        lock (_gate)
        {
            if (Capture)
            {
                _entries.Add(entry);
            }

            string line = context is null
                ? $"[{LevelText(level)}] {message}"
                : $"[{LevelText(level)}] {message} ({context})";
            if (WriteToConsole)
            {
                Console.Error.WriteLine(line);
            }

            _file?.WriteLine($"{DateTime.UtcNow:yyyy-MM-ddTHH:mm:ss.fffZ} {line}");
        }

        Written?.Invoke(entry);
    }

    /// <summary>Whether a line with exactly this text and level was captured.</summary>
    public bool Contains(string message, LogLevel? level = null)
    {
        lock (_gate)
        {
            foreach (var e in _entries)
            {
                if (e.Message == message && (level is null || e.Level == level))
                {
                    return true;
                }
            }
        }

        return false;
    }

    /// <summary>Forgets the captured lines.</summary>
    public void ClearCaptured()
    {
        lock (_gate)
        {
            _entries.Clear();
        }
    }

    private static string LevelText(LogLevel level) => level switch
    {
        LogLevel.Info => "info",
        LogLevel.Warning => "warning",
        _ => "error",
    };

    public void Dispose()
    {
        lock (_gate)
        {
            _file?.Dispose();
            _file = null;
        }
    }
}
