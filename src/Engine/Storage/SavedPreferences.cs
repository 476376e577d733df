using System.Buffers;
using System.Globalization;
using System.Text.Json;

namespace MotoPatrol.Engine;

/// <summary>
/// The persistent store of named 32-bit integers (settings, progress, counters), kept in one
/// JSON object of name to integer, normally <c>prefs.json</c> in the data folder.
/// </summary>
/// <remarks>
/// <para>Keys are case-sensitive. Reading a key never creates it. Changes stay in memory until
/// <see cref="Save"/>; <see cref="IsDirty"/> tells whether there are unsaved changes.</para>
/// <para>Saved data is never lost silently:</para>
/// <list type="bullet">
/// <item>A file whose contents do not parse (not JSON, not an object, a name twice, larger than
/// <see cref="MaxFileBytes"/>) is damaged: it is renamed to <c>prefs.json.damaged-&lt;UTC time&gt;</c>
/// and the values come from the previous good file, <c>prefs.json.bak</c>, when that parses (read
/// by the same rule: a value that is not a 32-bit integer drops only its key, named in the log),
/// else the store starts empty. An error line names the file, the reason and what was used.</item>
/// <item>A file where some values are not 32-bit integers keeps the keys that are; it is set
/// aside the same way and the error line names the keys dropped.</item>
/// <item>A read that fails (an I/O error, a permission refused) is not damage: it is tried again
/// a few times, and if it keeps failing the file is left alone, the values come from the backup
/// if it can be read, and saving is switched off for the run (<see cref="SavingOffReason"/>).</item>
/// <item>A path that is not a regular file (a named pipe, a device, a folder) is never opened;
/// the store starts empty and saving is switched off so that the path is not replaced.</item>
/// <item>If a damaged file cannot even be renamed, saving is switched off too.</item>
/// </list>
/// <para>A save writes the file atomically and waits until the disk confirms it (the sync's
/// result is checked, and the folder is synced after the rename); the file it replaces is kept
/// as <c>prefs.json.bak</c>, unless it holds fewer keys than the backup already there and the
/// player has not deleted keys (<see cref="DeleteKey"/>, <see cref="DeleteAll"/>). A symbolic link at the path is kept: the file it points at is
/// replaced, in that file's folder. A read-only file is not replaced: the save fails with an
/// error line saying so.</para>
/// <para>No method throws into game code: failures are logged, counted and reported through
/// <see cref="SaveFailed"/>, and the values stay in memory. Main thread only; with
/// <see cref="WriteInBackground"/> the disk work moves to a writer thread of the store's own.</para>
/// </remarks>
public sealed class SavedPreferences
{
    /// <summary>Largest preferences file read, in bytes (16 MB); a larger file is treated as damaged.</summary>
    public const long MaxFileBytes = 16L * 1024 * 1024;

    private readonly Dictionary<string, int> _values = new(StringComparer.Ordinal);
    private readonly DiagnosticLog _log;
    private readonly IClock _clock;
    private readonly StorageFileSystem _files;
    /// <summary>Stands for the contents of a file over <see cref="MaxFileBytes"/>, which is never read whole.</summary>
    private static readonly byte[] TooLarge = new byte[1];

    private readonly AtomicTarget _fileTarget;
    private readonly AtomicTarget _backupTarget;
    private readonly string? _folder;

    // A save during play makes no object: the text is written into the same buffer each time,
    // in key order kept between saves, and the copies of the file and of the backup rotate
    // through three buffers that keep their room.
    private readonly ArrayBufferWriter<byte> _text = new(1024);
    private readonly List<string> _keyOrder = new();
    private Utf8JsonWriter? _json;
    private FileContents? _lastGood;
    private FileContents? _backupContents;
    private FileContents? _spare;
    // Keys of the backup on the disk (-1 when there is none, or it could not be read), and
    // whether the player removed keys on purpose, which alone lets the backup shrink.
    private int _backupKeys = -1;
    private bool _keysRemovedOnPurpose;
    private bool _backupKeptSaid;

    // The background writer, when there is one, the number of the latest snapshot handed to it,
    // the newest confirmed on the disk, and what waits for a confirmation.
    private BackgroundWriter? _writer;
    private long _snapshots;
    private long _confirmed;
    private readonly List<(long Snapshot, Action Action)> _whenSaved = new();

    /// <summary>Opens the store at <paramref name="path"/> and loads it.</summary>
    /// <param name="path">The preferences file; its folder is created on the first save.</param>
    /// <param name="log">Receives error lines about damaged files and failed saves.</param>
    public SavedPreferences(string path, DiagnosticLog log)
        : this(path, log, SystemClock.Instance, hooks: null)
    {
    }

    /// <summary>Constructor with a clock (names the aside files) and write hooks, for tests.</summary>
    internal SavedPreferences(string path, DiagnosticLog log, IClock clock, AtomicWriteHooks? hooks)
        : this(path, log, clock, hooks, StorageFileSystem.Real)
    {
    }

    /// <summary>Constructor with a file system that tests can make fail.</summary>
    internal SavedPreferences(string path, DiagnosticLog log, IClock clock, AtomicWriteHooks? hooks, StorageFileSystem files,
        TimeSpan[]? readRetryDelays = null)
    {
        Path = System.IO.Path.GetFullPath(path);
        BackupPath = Path + ".bak";
        _fileTarget = new AtomicTarget(Path);
        _backupTarget = new AtomicTarget(BackupPath);
        _folder = System.IO.Path.GetDirectoryName(Path);
        _log = log;
        _clock = clock;
        _files = files;
        WriteHooks = hooks;
        ReadRetryDelays = readRetryDelays ?? [TimeSpan.FromMilliseconds(50), TimeSpan.FromMilliseconds(250)];
        Load();
    }

    /// <summary>Full path of the preferences file.</summary>
    public string Path { get; }

    /// <summary>Full path of the previous good file, kept by every save.</summary>
    public string BackupPath { get; }

    /// <summary>Whether there are changes not yet written by <see cref="Save"/>.</summary>
    public bool IsDirty { get; private set; }

    /// <summary>Number of stored keys.</summary>
    public int Count => _values.Count;

    /// <summary>The stored keys, in no particular order.</summary>
    public IEnumerable<string> Keys => _values.Keys;

    /// <summary>Why saving is switched off for this run (the file could not be read, is not a
    /// regular file, or could not be set aside), or null while saving is on.</summary>
    public string? SavingOffReason { get; private set; }

    /// <summary>Calls of <see cref="Save"/> so far.</summary>
    public int SaveAttempts { get; private set; }

    /// <summary>Calls of <see cref="Save"/> that wrote the file.</summary>
    public int SavesSucceeded { get; private set; }

    /// <summary>Why the latest save failed, or null when it succeeded (or none was made).</summary>
    public string? LastSaveError { get; private set; }

    /// <summary>Raised with the reason each time a save fails.</summary>
    public event Action<string>? SaveFailed;

    /// <summary>Raised after each save that wrote the file.</summary>
    public event Action? Saved;

    /// <summary>Raised after each change made by <see cref="SetInt"/>, with the key.</summary>
    public event Action<string>? Changed;

    /// <summary>Hooks into the write path; set by tests to simulate failures.</summary>
    internal AtomicWriteHooks? WriteHooks { get; set; }

    /// <summary>Waits between the attempts to read a file that failed to read.</summary>
    internal TimeSpan[] ReadRetryDelays { get; }

    /// <summary>Returns the stored value of <paramref name="key"/>, or <paramref name="defaultValue"/>
    /// when there is none.</summary>
    /// <remarks>Never creates the key: a later <see cref="Save"/> does not write the default.</remarks>
    public int GetInt(string key, int defaultValue)
    {
        if (key is null)
        {
            _log.Error("Preference key is null; using the default value.");
            return defaultValue;
        }

        return _values.TryGetValue(key, out int value) ? value : defaultValue;
    }

    /// <summary>Stores <paramref name="value"/> under <paramref name="key"/> (in memory until <see cref="Save"/>).</summary>
    public void SetInt(string key, int value)
    {
        if (key is null)
        {
            _log.Error("Preference key is null; the value is not stored.");
            return;
        }

        if (!_values.TryGetValue(key, out int old) || old != value)
        {
            _values[key] = value;
            IsDirty = true;
            Changed?.Invoke(key);
        }
    }

    /// <summary>Whether a value is stored under <paramref name="key"/>.</summary>
    public bool HasKey(string key) => key is not null && _values.ContainsKey(key);

    /// <summary>Removes <paramref name="key"/>, if present.</summary>
    public void DeleteKey(string key)
    {
        if (key is not null && _values.Remove(key))
        {
            IsDirty = true;
            _keysRemovedOnPurpose = true;
        }
    }

    /// <summary>Removes every key.</summary>
    public void DeleteAll()
    {
        if (_values.Count > 0)
        {
            _values.Clear();
            IsDirty = true;
            _keysRemovedOnPurpose = true;
        }
    }

    /// <summary>
    /// Writes all values to the file, atomically, and waits until the disk confirms it; with a
    /// background writer (<see cref="WriteInBackground"/>) hands a snapshot to it instead and
    /// returns at once, and the outcome is reported at a later <see cref="ReportWrites"/>.
    /// </summary>
    /// <returns>True when the file was written (or the snapshot handed to the writer). On failure
    /// an error line is logged, <see cref="SaveFailed"/> is raised, the values stay in memory and
    /// <see cref="IsDirty"/> stays true, so a later save can retry.</returns>
    public bool Save()
    {
        SaveAttempts++;
        if (SavingOffReason is not null)
        {
            return Fail($"Preferences not saved: saving is off for this run ({SavingOffReason}).", SavingOffReason);
        }

        ReadOnlySpan<byte> bytes = Serialize();
        if (_writer is { } writer)
        {
            writer.Submit(bytes, _values.Count, ++_snapshots);
            IsDirty = false;
            return true;
        }

        (string? reason, string? line) = WriteFile(bytes, _values.Count);
        if (reason is not null)
        {
            return Fail(line!, reason);
        }

        IsDirty = false;
        Succeeded(1, _snapshots);
        return true;
    }

    /// <summary>
    /// From now on <see cref="Save"/> hands its snapshots to a writer on a thread of its own, so a
    /// slow disk holds up no frame: one write at a time, the newest snapshot winning. The owner
    /// calls <see cref="ReportWrites"/> every frame, and <see cref="Flush"/> before it ends.
    /// </summary>
    public void WriteInBackground() => _writer ??= new BackgroundWriter("Preferences writer", WriteFile);

    /// <summary>The longest a save waited for the background writer (zero without one).</summary>
    public TimeSpan LongestWriterWait => _writer?.LongestWait ?? TimeSpan.Zero;

    /// <summary>Reports what the background writer finished since the last call: counts, <see cref="Saved"/>
    /// or <see cref="SaveFailed"/> and the waiting <see cref="WhenSaved"/> actions. Main thread.</summary>
    public void ReportWrites()
    {
        if (_writer is null || !_writer.TakeOutcome(out WriteOutcome outcome))
        {
            return;
        }

        if (outcome.Reason is not null)
        {
            SavesSucceeded += outcome.Succeeded;
            IsDirty = true;
            Fail(outcome.Line!, outcome.Reason);
            RunWhenSaved(outcome.DoneThrough);
            return;
        }

        Succeeded(outcome.Succeeded, outcome.DoneThrough);
    }

    /// <summary>
    /// Waits, at most <paramref name="limit"/>, until every save made so far is on the disk, and
    /// reports it. Returns false, with an error line and <see cref="LastSaveError"/> set, when the
    /// disk did not finish in time. Without a background writer there is nothing to wait for.
    /// </summary>
    public bool Flush(TimeSpan limit)
    {
        if (_writer is null)
        {
            return true;
        }

        bool done = _writer.WaitIdle(limit);
        ReportWrites();
        if (!done)
        {
            LastSaveError = $"the last save did not finish within {limit.TotalSeconds:0} s";
            _log.Error($"Preferences not confirmed on the disk: {LastSaveError}.");
        }

        return done;
    }

    /// <summary>Stops the background writer (after <see cref="Flush"/>); later saves write at once again.</summary>
    public void StopWritingInBackground()
    {
        _writer?.Dispose();
        _writer = null;
    }

    /// <summary>
    /// Runs <paramref name="action"/> once the values as they are now are on the disk: at once when
    /// they already are, else after the save that writes them (on the main thread). Nothing runs
    /// while saves fail.
    /// </summary>
    public void WhenSaved(Action action)
    {
        if (!IsDirty && LastSaveError is null && (_writer is null || _confirmed >= _snapshots))
        {
            action();
            return;
        }

        _whenSaved.Add((IsDirty ? _snapshots + 1 : _snapshots, action));
    }

    private void Succeeded(int writes, long doneThrough)
    {
        SavesSucceeded += writes;
        LastSaveError = null;
        Saved?.Invoke();
        RunWhenSaved(doneThrough);
    }

    private void RunWhenSaved(long doneThrough)
    {
        if (_writer is null)
        {
            doneThrough = long.MaxValue; // a save that returned wrote everything set before it
        }

        _confirmed = Math.Max(_confirmed, doneThrough);
        for (int i = 0; i < _whenSaved.Count; i++)
        {
            if (_whenSaved[i].Snapshot <= _confirmed)
            {
                Action action = _whenSaved[i].Action;
                _whenSaved.RemoveAt(i--);
                action();
            }
        }
    }

    /// <summary>
    /// The write itself, on the thread that writes (the caller's, or the background writer's): the
    /// file, then the backup. Touches only what no other thread uses while a writer runs.
    /// </summary>
    /// <returns>A null reason when the file was written, else why not and the error line.</returns>
    private (string? Reason, string? Line) WriteFile(ReadOnlySpan<byte> bytes, int keys)
    {
        string target = Path;
        try
        {
            target = _files.FinalLinkTarget(Path) ?? Path;
            if (_files.IsReadOnly(target))
            {
                return ($"{target} is read-only", $"Cannot save preferences: {target} is read-only, so it is left as it is and progress is not saved.");
            }

            if (_files.GetKind(target) is FileKind.Directory or FileKind.Other)
            {
                return ($"{target} is not a regular file", $"Cannot save preferences: {target} is not a regular file.");
            }

            if (_folder is not null)
            {
                _files.CreateDirectory(_folder);
            }

            AtomicFile.Write(_fileTarget, bytes, WriteHooks, _files, followLinks: true);
            FileContents? previous = _lastGood;
            _lastGood = _spare ?? new FileContents();
            _spare = null;
            _lastGood.Set(bytes, keys);
            KeepBackup(previous);
            return (null, null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or System.Security.SecurityException)
        {
            return (e.Message, $"Cannot save preferences to {target}: {e.Message}");
        }
    }

    /// <summary>Keeps the file a save has just replaced as the backup, unless it holds fewer keys
    /// than the backup already there and the player did not remove keys.</summary>
    private void KeepBackup(FileContents? previous)
    {
        if (previous is null)
        {
            return;
        }

        if (previous.Keys < _backupKeys && !_keysRemovedOnPurpose)
        {
            _spare = previous;
            if (!_backupKeptSaid)
            {
                _backupKeptSaid = true;
                _log.Warning($"Keeping {BackupPath} as it is: it holds {_backupKeys} keys, the file it would be replaced with only {previous.Keys}.");
            }

            return;
        }

        if (_backupContents is not null && previous.Span.SequenceEqual(_backupContents.Span))
        {
            _spare = previous;
            return;
        }

        try
        {
            AtomicFile.Write(_backupTarget, previous.Span, null, _files, followLinks: false);
            _spare = _backupContents;
            _backupContents = previous;
            _backupKeys = previous.Keys;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            _spare = previous;
            _log.Warning($"Cannot keep the previous preferences as {BackupPath}: {e.Message}");
        }
    }

    private bool Fail(string line, string reason)
    {
        LastSaveError = reason;
        _log.Error(line);
        SaveFailed?.Invoke(reason);
        return false;
    }

    /// <summary>The file's text: every value by key in ordinal order, indented, with a final line end.</summary>
    private ReadOnlySpan<byte> Serialize()
    {
        if (!KeyOrderCurrent())
        {
            _keyOrder.Clear();
            _keyOrder.AddRange(_values.Keys);
            _keyOrder.Sort(StringComparer.Ordinal);
        }

        _text.ResetWrittenCount();
        if (_json is null)
        {
            _json = new Utf8JsonWriter(_text, new JsonWriterOptions { Indented = true });
        }
        else
        {
            _json.Reset(_text);
        }

        _json.WriteStartObject();
        foreach (string key in _keyOrder)
        {
            _json.WriteNumber(key, _values[key]);
        }

        _json.WriteEndObject();
        _json.Flush();
        _text.GetSpan(1)[0] = (byte)'\n';
        _text.Advance(1);
        return _text.WrittenSpan;
    }

    /// <summary>Whether the kept key order holds exactly the stored keys.</summary>
    private bool KeyOrderCurrent()
    {
        if (_keyOrder.Count != _values.Count)
        {
            return false;
        }

        foreach (string key in _keyOrder)
        {
            if (!_values.ContainsKey(key))
            {
                return false;
            }
        }

        return true;
    }

    private void Load()
    {
        AtomicFile.DeleteLeftovers(Path);
        FileKind kind = _files.GetKind(Path);
        if (kind == FileKind.Missing)
        {
            return;
        }

        if (kind is FileKind.Directory or FileKind.Other)
        {
            string what = kind == FileKind.Directory ? "a folder" : "not a regular file (a pipe, a device or a socket)";
            SavingOffReason = $"{Path} is {what}";
            _log.Error($"Preferences file {Path} is {what}; it is not read. Playing from defaults, and not saving, so that it is left as it is.");
            return;
        }

        byte[]? bytes = ReadWithRetries(Path, out string? readError);
        if (bytes is null)
        {
            if (readError is null)
            {
                return; // gone between the look and the read: a first run
            }

            SavingOffReason = $"{Path} cannot be read: {readError}";
            bool fromBackup = TryLoadBackup(out _);
            _log.Error($"Cannot read preferences file {Path} ({readError}); it is left as it is. " +
                (fromBackup ? $"Playing from the backup {BackupPath}" : "Playing from defaults") +
                ", and saving is switched off for this run so that nothing is overwritten.");
            return;
        }

        ParseResult parsed = ReferenceEquals(bytes, TooLarge)
            ? new ParseResult($"it is larger than {MaxFileBytes} bytes", [])
            : Parse(bytes, _values);
        if (parsed.Problem is null && parsed.Dropped.Count == 0)
        {
            _lastGood = FileContents.Of(bytes, _values.Count);
            CountBackupKeys();
            return;
        }

        if (parsed.Problem is not null)
        {
            _values.Clear();
            string reason = parsed.Problem;
            if (TryLoadBackup(out string? backupProblem))
            {
                SetAside(reason, $"using the previous good file {BackupPath}");
            }
            else
            {
                SetAside(reason + (backupProblem is null ? "" : $"; the backup {BackupPath} cannot be used either ({backupProblem})"),
                    "starting from defaults");
            }

            return;
        }

        SetAside($"the value of {KeyList(parsed.Dropped)} is not a 32-bit integer", $"those keys are dropped and the other {_values.Count} are kept");
        CountBackupKeys();
        IsDirty = true;
    }

    private static string KeyList(IReadOnlyList<string> keys) => string.Join(", ", keys.Select(k => $"\"{k}\""));

    /// <summary>Notes how many keys the backup on the disk holds, so that no save replaces it with fewer.</summary>
    private void CountBackupKeys()
    {
        if (_files.GetKind(BackupPath) is not (FileKind.Regular or FileKind.Unknown))
        {
            return;
        }

        try
        {
            byte[] bytes = _files.ReadAll(BackupPath, MaxFileBytes);
            var values = new Dictionary<string, int>(StringComparer.Ordinal);
            if (Parse(bytes, values).Problem is null)
            {
                _backupKeys = values.Count;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Unreadable now: a save may replace it as before.
        }
    }

    /// <summary>Loads the backup file into the values when it parses cleanly.</summary>
    private bool TryLoadBackup(out string? problem)
    {
        problem = null;
        if (_files.GetKind(BackupPath) != FileKind.Regular && _files.GetKind(BackupPath) != FileKind.Unknown)
        {
            return false;
        }

        byte[]? bytes = ReadWithRetries(BackupPath, out string? error);
        if (bytes is null)
        {
            problem = error;
            return false;
        }

        var values = new Dictionary<string, int>(StringComparer.Ordinal);
        ParseResult parsed = ReferenceEquals(bytes, TooLarge) ? new ParseResult("it is too large", []) : Parse(bytes, values);
        if (parsed.Problem is not null)
        {
            problem = parsed.Problem;
            return false;
        }

        // The same rule as for the file itself: a value of the wrong type costs only its key.
        if (parsed.Dropped.Count > 0)
        {
            _log.Error($"The backup {BackupPath}: the value of {KeyList(parsed.Dropped)} is not a 32-bit integer; " +
                $"those keys are dropped and the other {values.Count} are used.");
        }

        _values.Clear();
        foreach (var pair in values)
        {
            _values.Add(pair.Key, pair.Value);
        }

        _backupContents = FileContents.Of(bytes, values.Count);
        _backupKeys = values.Count;
        IsDirty = true;
        return true;
    }

    /// <summary>Reads a file, trying again after each of <see cref="ReadRetryDelays"/> when the read
    /// fails. Returns null with a null error when the file is missing, null with the last error
    /// when every attempt failed.</summary>
    private byte[]? ReadWithRetries(string path, out string? error)
    {
        error = null;
        for (int attempt = 0; ; attempt++)
        {
            try
            {
                byte[] bytes = _files.ReadAll(path, MaxFileBytes);
                error = null;
                return bytes;
            }
            catch (FileTooLargeException)
            {
                // Too large is a fact about the contents, not a failed read.
                return TooLarge;
            }
            catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
            {
                error = null;
                return null;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                error = e.Message;
                if (attempt >= ReadRetryDelays.Length)
                {
                    return null;
                }

                Thread.Sleep(ReadRetryDelays[attempt]);
            }
        }
    }

    /// <summary>What <see cref="Parse"/> found: a problem that makes the whole file unusable, or
    /// the keys whose values were dropped (both empty for a clean file).</summary>
    internal readonly record struct ParseResult(string? Problem, IReadOnlyList<string> Dropped);

    /// <summary>Fills <paramref name="into"/> from the file bytes: every key whose value is a 32-bit
    /// integer. The result says why the file is unusable as a whole (into is then incomplete), or
    /// which keys were dropped.</summary>
    internal static ParseResult Parse(byte[] bytes, Dictionary<string, int> into)
    {
        ReadOnlyMemory<byte> json = bytes;
        if (bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF)
        {
            json = json[3..];
        }

        var dropped = new List<string>();
        try
        {
            using var document = JsonDocument.Parse(json);
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                return new ParseResult($"it holds a JSON {document.RootElement.ValueKind.ToString().ToLowerInvariant()}, not an object", dropped);
            }

            var seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (var property in document.RootElement.EnumerateObject())
            {
                if (!seen.Add(property.Name))
                {
                    return new ParseResult($"the name \"{property.Name}\" appears more than once", dropped);
                }

                if (property.Value.ValueKind != JsonValueKind.Number || !property.Value.TryGetInt32(out int value))
                {
                    dropped.Add(property.Name);
                    continue;
                }

                into.Add(property.Name, value);
            }

            return new ParseResult(null, dropped);
        }
        catch (JsonException e)
        {
            return new ParseResult($"it is not valid JSON ({e.Message})", dropped);
        }
    }

    private void SetAside(string reason, string outcome)
    {
        string stamp = _clock.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        string baseName = $"{Path}.damaged-{stamp}";
        for (int attempt = 0; attempt < 100; attempt++)
        {
            string aside = attempt == 0 ? baseName : $"{baseName}-{attempt}";
            if (_files.FileExists(aside))
            {
                continue;
            }

            try
            {
                _files.Move(Path, aside, overwrite: false);
                _log.Error($"Preferences file {Path} is damaged: {reason}. It was moved to {aside}; {outcome}.");
                return;
            }
            catch (IOException) when (_files.FileExists(aside))
            {
                // Another process took the name between the check and the move; try the next one.
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                SavingOffReason = $"the damaged {Path} cannot be moved aside";
                _log.Error($"Preferences file {Path} is damaged: {reason}. It cannot be moved aside ({e.Message}); " +
                    $"{outcome}, and not saving, so the file is kept as it is.");
                return;
            }
        }

        SavingOffReason = $"the damaged {Path} cannot be moved aside";
        _log.Error($"Preferences file {Path} is damaged: {reason}. No free name to move it aside; " +
            $"{outcome}, and not saving, so the file is kept as it is.");
    }

    /// <summary>A copy of a file's bytes in a buffer that is filled again and keeps its room.</summary>
    private sealed class FileContents
    {
        private byte[] _data = [];
        private int _length;

        public ReadOnlySpan<byte> Span => _data.AsSpan(0, _length);

        /// <summary>How many keys the contents hold.</summary>
        public int Keys { get; private set; }

        public static FileContents Of(byte[] bytes, int keys) => new() { _data = bytes, _length = bytes.Length, Keys = keys };

        public void Set(ReadOnlySpan<byte> bytes, int keys)
        {
            Keys = keys;
            if (_data.Length < bytes.Length)
            {
                // Room to spare: a value gaining a digit must not make a new buffer at the next save.
                _data = new byte[Math.Max(bytes.Length * 2, _data.Length * 2)];
            }

            bytes.CopyTo(_data);
            _length = bytes.Length;
        }
    }
}
