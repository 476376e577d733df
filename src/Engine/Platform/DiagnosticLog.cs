using System.Globalization;
using System.Text;

namespace MotoPatrol.Engine;

/// <summary>Severity of a diagnostic line.</summary>
public enum LogLevel
{
    Info,
    Warning,
    Error,

    /// <summary>A trace line for whoever is chasing a fault: written out only while <see cref="DiagnosticLog.Verbose"/> is on.</summary>
    Debug,
}

/// <summary>One line written to the diagnostic log.</summary>
/// <param name="Level">Severity.</param>
/// <param name="Message">The text exactly as the caller wrote it.</param>
/// <param name="Context">Name of the scene object the line is about, if any.</param>
public readonly record struct LogEntry(LogLevel Level, string Message, string? Context);

/// <summary>
/// The engine's log of information, warning and error lines. Lines go to standard error and,
/// once <see cref="OpenFile(string)"/> has been called, to a log file; every line is also kept in
/// <see cref="Entries"/> while <see cref="Capture"/> is on, so tests can assert exact texts.
/// </summary>
/// <remarks>
/// <para>The log never takes the game down: a sink whose write fails (a full disk, an I/O
/// error, a closed pipe) is switched off for the rest of the run, with one line on standard
/// error saying so, and the other sinks go on.</para>
/// <para>What reaches a sink is one line per call: control characters in the message and the
/// context (line breaks, terminal escape codes, bidirectional overrides) are written as escapes
/// such as <c>\n</c> and <c>\u001B</c>, so outside text can neither forge a line, nor drive the
/// terminal, nor show itself reordered, and a line is cut at <see cref="MaxLineLength"/> characters. <see cref="Entries"/> keep the text as given.</para>
/// <para>The file is rotated when it would grow past <see cref="MaxFileBytes"/>: the full file
/// becomes <c>&lt;name&gt;.1</c> (replacing an older one) and a new file is started.</para>
/// <para>Main thread only, like the rest of the engine, except <see cref="Write"/>, which
/// takes a lock so that a web callback or finaliser cannot interleave lines.</para>
/// </remarks>
public sealed class DiagnosticLog : IDisposable
{
    /// <summary>Longest line written to a sink, in characters, after escaping.</summary>
    public const int MaxLineLength = 2000;

    /// <summary>Default size at which the log file is rotated (5 MB).</summary>
    public const long DefaultMaxFileBytes = 5L * 1024 * 1024;

    private readonly object _gate = new();
    private readonly List<LogEntry> _entries = new();
    // The line and its stamped file form are put together in buffers that keep their room, so
    // that writing a line in the middle of play makes no string.
    private readonly LineText _line = new();
    private readonly LineText _stamped = new();
    private StreamWriter? _file;
    private string? _filePath;
    private long _fileBytes;

    /// <summary>Whether lines are written to standard error (on by default; switched off when writing there fails).</summary>
    public bool WriteToConsole { get; set; } = true;

    /// <summary>
    /// Whether <see cref="LogLevel.Debug"/> lines reach standard error and the file (off by
    /// default). They are kept in <see cref="Entries"/> either way.
    /// </summary>
    public bool Verbose { get; set; }

    /// <summary>Whether lines are kept in <see cref="Entries"/> (on by default).</summary>
    public bool Capture { get; set; } = true;

    /// <summary>Size in bytes past which the log file is rotated.</summary>
    public long MaxFileBytes { get; set; } = DefaultMaxFileBytes;

    /// <summary>Whether a log file is open and being written.</summary>
    public bool IsFileOpen => _file is not null;

    /// <summary>Where standard-error lines go; replaced by tests.</summary>
    internal TextWriter ConsoleWriter { get; set; } = Console.Error;

    /// <summary>Lines kept while <see cref="Capture"/> was on, oldest first.</summary>
    public IReadOnlyList<LogEntry> Entries => _entries;

    /// <summary>Raised after each line is written.</summary>
    public event Action<LogEntry>? Written;

    /// <summary>Opens (appending) the log file at <paramref name="path"/>, creating its folder.
    /// A file that cannot be opened, and anything at the path that is not a regular file (a
    /// symbolic link, a named pipe, a device, a folder), is reported in one line on standard error
    /// and the log goes on without a file; nothing there is followed, waited on or written.</summary>
    public void OpenFile(string path)
    {
        lock (_gate)
        {
            CloseFile();
            try
            {
                string full = Path.GetFullPath(path);
                Directory.CreateDirectory(Path.GetDirectoryName(full)!);
                // Never through a link, and never waiting on a pipe or a device put at the path.
                FileStream stream = NativeFiles.OpenForAppend(full);
                _filePath = full;
                AttachFile(stream);
                if (_fileBytes > MaxFileBytes)
                {
                    Rotate();
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
            {
                CloseFile();
                TellConsole($"[warning] cannot open log file {Escape(path)}: {Escape(e.Message)}; logging to standard error only.");
            }
        }
    }

    /// <summary>Writes the file part of the log to <paramref name="stream"/> instead of a file; for tests.</summary>
    internal void OpenFile(Stream stream, string name)
    {
        lock (_gate)
        {
            CloseFile();
            _filePath = null;
            AttachFile(stream);
            _filePath = name;
        }
    }

    public void Info(string message, SceneObject? context = null) => Write(LogLevel.Info, message, context?.Name);

    public void Warning(string message, SceneObject? context = null) => Write(LogLevel.Warning, message, context?.Name);

    public void Error(string message, SceneObject? context = null) => Write(LogLevel.Error, message, context?.Name);

    /// <summary>A trace line, written out only while <see cref="Verbose"/> is on.</summary>
    public void Debug(string message, SceneObject? context = null) => Write(LogLevel.Debug, message, context?.Name);

    /// <summary>Writes one line.</summary>
    public void Write(LogLevel level, string message, string? context)
    {
        message ??= "";
        var entry = new LogEntry(level, message, context);
        lock (_gate)
        {
            if (Capture)
            {
                _entries.Add(entry);
            }

            if (level == LogLevel.Debug && !Verbose)
            {
                return;
            }

            Compose(_line, level, message, context);
            if (WriteToConsole)
            {
                try
                {
                    ConsoleWriter.Write(_line.Span);
                    ConsoleWriter.WriteLine();
                }
                catch (Exception e) when (e is IOException or ObjectDisposedException or UnauthorizedAccessException)
                {
                    // Standard error itself failed; there is nowhere left to say so.
                    WriteToConsole = false;
                }
            }

            WriteFileLine(_line.Span);
        }

        try
        {
            Written?.Invoke(entry);
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException)
        {
            // A listener's own output failed; the line itself is written.
        }
    }

    /// <summary>The line a sink receives for this message: level, escaped text, escaped context, capped.</summary>
    internal static string FormatLine(LogLevel level, string message, string? context)
    {
        var line = new LineText();
        Compose(line, level, message, context);
        return line.Span.ToString();
    }

    private static void Compose(LineText line, LogLevel level, string message, string? context)
    {
        line.Clear();
        line.Append('[');
        line.Append(LevelText(level));
        line.Append("] ");
        line.AppendEscaped(message);
        if (context is not null)
        {
            line.Append(" (");
            line.AppendEscaped(context);
            line.Append(')');
        }

        line.CutTo(MaxLineLength, "... (cut)");
    }

    /// <summary>Writes control characters as escapes (<c>\n</c>, <c>\r</c>, <c>\t</c>, <c>\uXXXX</c>)
    /// so that an escaped text never holds a line break or a terminal code.</summary>
    public static string Escape(string? text)
    {
        if (string.IsNullOrEmpty(text) || IsClean(text))
        {
            return text ?? "";
        }

        var escaped = new LineText();
        escaped.AppendEscaped(text);
        return escaped.Span.ToString();
    }

    private static bool IsClean(string text)
    {
        foreach (char c in text)
        {
            if (NeedsEscape(c))
            {
                return false;
            }
        }

        return true;
    }

    // C0, DEL and C1 controls; the Unicode line and paragraph separators, which some viewers break
    // lines at; and the bidirectional controls (marks, embeddings, overrides, isolates), which can
    // make a viewer show a line's text in another order than it was written.
    private static bool NeedsEscape(char c) =>
        char.IsControl(c) || c is '\u2028' or '\u2029' or '\u061C' or '\u200E' or '\u200F' or (>= '\u202A' and <= '\u202E') or (>= '\u2066' and <= '\u2069');

    /// <summary>
    /// <paramref name="text"/> as it may be shown back to a person: escaped like a log line
    /// (<see cref="Escape"/>) and cut to <paramref name="maxLength"/> characters, saying how long it was.
    /// </summary>
    public static string EscapeShort(string? text, int maxLength = 80)
    {
        string escaped = Escape(text);
        if (escaped.Length <= maxLength)
        {
            return escaped;
        }

        int keep = char.IsHighSurrogate(escaped[maxLength - 1]) ? maxLength - 1 : maxLength;
        return $"{escaped[..keep]}... ({text!.Length} characters)";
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

    /// <summary>Length of a colour tag ("&lt;color=...&gt;" or "&lt;/color&gt;") starting at <paramref name="at"/>, or 0.</summary>
    internal static int ColourTagLength(string text, int at)
    {
        ReadOnlySpan<char> rest = text.AsSpan(at);
        if (rest.StartsWith("</color>", StringComparison.OrdinalIgnoreCase))
        {
            return 8;
        }

        if (!rest.StartsWith("<color=", StringComparison.OrdinalIgnoreCase))
        {
            return 0;
        }

        int end = rest.IndexOf('>');
        return end > 7 && end <= 40 && rest[7..end].IndexOfAny('<', ' ') < 0 ? end + 1 : 0;
    }

    private static string LevelText(LogLevel level) => level switch
    {
        LogLevel.Info => "info",
        LogLevel.Warning => "warning",
        LogLevel.Debug => "debug",
        _ => "error",
    };

    public void Dispose()
    {
        lock (_gate)
        {
            CloseFile();
        }
    }

    private void AttachFile(Stream stream)
    {
        _fileBytes = stream.CanSeek ? stream.Length : 0;
        _file = new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true };
    }

    private void WriteFileLine(ReadOnlySpan<char> line)
    {
        if (_file is null)
        {
            return;
        }

        _stamped.Clear();
        _stamped.AppendStamp(DateTime.UtcNow);
        _stamped.Append(' ');
        _stamped.Append(line);
        _stamped.Append(Environment.NewLine);
        long bytes = Encoding.UTF8.GetByteCount(_stamped.Span);
        try
        {
            if (_fileBytes > 0 && _fileBytes + bytes > MaxFileBytes)
            {
                Rotate();
                if (_file is null)
                {
                    return;
                }
            }

            _file.Write(_stamped.Span);
            _fileBytes += bytes;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException or NotSupportedException)
        {
            string name = _filePath ?? "(log file)";
            CloseFile();
            TellConsole($"[warning] log file {Escape(name)} switched off: {Escape(e.Message)}; logging to standard error only.");
        }
    }

    /// <summary>Moves the full log file to "name.1" and starts a new one. Throws on IO errors.</summary>
    private void Rotate()
    {
        string? path = _filePath;
        if (path is null || !File.Exists(path))
        {
            // A stream given by a test, or a file that vanished: nothing to move, start counting again.
            _fileBytes = 0;
            return;
        }

        _file?.Dispose();
        _file = null;
        File.Move(path, path + ".1", overwrite: true);
        AttachFile(NativeFiles.OpenForAppend(path));
    }

    private void CloseFile()
    {
        StreamWriter? file = _file;
        _file = null;
        _fileBytes = 0;
        if (file is null)
        {
            return;
        }

        try
        {
            file.Dispose();
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or UnauthorizedAccessException)
        {
            // Flushing the last bytes failed too; they are lost with the sink.
        }
    }

    private void TellConsole(string line)
    {
        try
        {
            ConsoleWriter.WriteLine(line);
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or UnauthorizedAccessException)
        {
            WriteToConsole = false;
        }
    }

    /// <summary>Text put together in a buffer that keeps its room.</summary>
    private sealed class LineText
    {
        private char[] _chars = new char[256];
        private int _length;

        public ReadOnlySpan<char> Span => _chars.AsSpan(0, _length);

        public void Clear() => _length = 0;

        public void Append(char c)
        {
            Room(1);
            _chars[_length++] = c;
        }

        public void Append(ReadOnlySpan<char> text)
        {
            Room(text.Length);
            text.CopyTo(_chars.AsSpan(_length));
            _length += text.Length;
        }

        /// <summary>Appends <paramref name="text"/> with control characters written as escapes (see <see cref="Escape"/>).</summary>
        public void AppendEscaped(string text)
        {
            for (int i = 0; i < text.Length; i++)
            {
                char c = text[i];
                if (c == '<' && ColourTagLength(text, i) is int tag and > 0)
                {
                    // Colour mark-up is for a console that paints it; a log line carries the words only.
                    i += tag - 1;
                    continue;
                }

                switch (c)
                {
                    case '\n':
                        Append("\\n");
                        break;
                    case '\r':
                        Append("\\r");
                        break;
                    case '\t':
                        Append("\\t");
                        break;
                    default:
                        if (NeedsEscape(c))
                        {
                            Append("\\u");
                            Room(4);
                            ((int)c).TryFormat(_chars.AsSpan(_length), out int written, "X4", CultureInfo.InvariantCulture);
                            _length += written;
                        }
                        else
                        {
                            Append(c);
                        }

                        break;
                }
            }
        }

        public void AppendStamp(DateTime utc)
        {
            Room(32);
            utc.TryFormat(_chars.AsSpan(_length), out int written, "yyyy-MM-ddTHH:mm:ss.fffZ", CultureInfo.InvariantCulture);
            _length += written;
        }

        /// <summary>Cuts the text to <paramref name="max"/> characters ending with <paramref name="marker"/>, never between the halves of a pair.</summary>
        public void CutTo(int max, string marker)
        {
            if (_length <= max)
            {
                return;
            }

            int keep = max - marker.Length;
            if (char.IsHighSurrogate(_chars[keep - 1]))
            {
                keep--;
            }

            _length = keep;
            Append(marker);
        }

        private void Room(int more)
        {
            if (_length + more > _chars.Length)
            {
                Array.Resize(ref _chars, Math.Max(_chars.Length * 2, _length + more));
            }
        }
    }
}
