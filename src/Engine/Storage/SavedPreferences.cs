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
/// <para>Saved data is never lost silently: a file that cannot be read or is not a valid
/// object of int32 values (including duplicate names) is renamed to
/// <c>prefs.json.damaged-&lt;UTC time&gt;</c>, an error line names it and the reason, and the
/// store starts empty. If the damaged file cannot even be renamed, saving is switched off for
/// this run so the file is not overwritten.</para>
/// <para>No method throws into game code: failures are logged and the values stay in memory.
/// Main thread only.</para>
/// </remarks>
public sealed class SavedPreferences
{
    private readonly Dictionary<string, int> _values = new(StringComparer.Ordinal);
    private readonly DiagnosticLog _log;
    private readonly IClock _clock;
    private bool _savingDisabled;

    /// <summary>Opens the store at <paramref name="path"/> and loads it.</summary>
    /// <param name="path">The preferences file; its folder is created on the first save.</param>
    /// <param name="log">Receives error lines about damaged files and failed saves.</param>
    public SavedPreferences(string path, DiagnosticLog log)
        : this(path, log, SystemClock.Instance, hooks: null)
    {
    }

    /// <summary>Constructor with a clock (names the aside files) and write hooks, for tests.</summary>
    internal SavedPreferences(string path, DiagnosticLog log, IClock clock, AtomicWriteHooks? hooks)
    {
        Path = System.IO.Path.GetFullPath(path);
        _log = log;
        _clock = clock;
        WriteHooks = hooks;
        Load();
    }

    /// <summary>Full path of the preferences file.</summary>
    public string Path { get; }

    /// <summary>Whether there are changes not yet written by <see cref="Save"/>.</summary>
    public bool IsDirty { get; private set; }

    /// <summary>Number of stored keys.</summary>
    public int Count => _values.Count;

    /// <summary>The stored keys, in no particular order.</summary>
    public IEnumerable<string> Keys => _values.Keys;

    /// <summary>Hooks into the write path; set by tests to simulate failures.</summary>
    internal AtomicWriteHooks? WriteHooks { get; set; }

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
        }
    }

    /// <summary>Removes every key.</summary>
    public void DeleteAll()
    {
        if (_values.Count > 0)
        {
            _values.Clear();
            IsDirty = true;
        }
    }

    /// <summary>Writes all values to the file now, atomically.</summary>
    /// <returns>True when the file was written. On failure an error line is logged, the values
    /// stay in memory and <see cref="IsDirty"/> stays true, so a later save can retry.</returns>
    public bool Save()
    {
        if (_savingDisabled)
        {
            _log.Error($"Preferences not saved: {Path} could not be set aside earlier and would be overwritten.");
            return false;
        }

        try
        {
            string? folder = System.IO.Path.GetDirectoryName(Path);
            if (folder is not null)
            {
                Directory.CreateDirectory(folder);
            }

            AtomicFile.Write(Path, Serialize(), WriteHooks);
            IsDirty = false;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or System.Security.SecurityException)
        {
            _log.Error($"Cannot save preferences to {Path}: {e.Message}");
            return false;
        }
    }

    private byte[] Serialize()
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            writer.WriteStartObject();
            foreach (var pair in _values.OrderBy(p => p.Key, StringComparer.Ordinal))
            {
                writer.WriteNumber(pair.Key, pair.Value);
            }

            writer.WriteEndObject();
        }

        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }

    private void Load()
    {
        AtomicFile.DeleteLeftovers(Path);
        byte[] bytes;
        try
        {
            if (!File.Exists(Path))
            {
                return;
            }

            bytes = File.ReadAllBytes(Path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            SetAside($"cannot be read ({e.Message})");
            return;
        }

        string? problem = Parse(bytes, _values);
        if (problem is not null)
        {
            _values.Clear();
            SetAside(problem);
        }
    }

    /// <summary>Fills <paramref name="into"/> from the file bytes; returns why they are not a
    /// valid preferences object, or null when they are.</summary>
    internal static string? Parse(byte[] bytes, Dictionary<string, int> into)
    {
        ReadOnlyMemory<byte> json = bytes;
        if (bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF)
        {
            json = json[3..];
        }

        try
        {
            using var document = JsonDocument.Parse(json);
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                return $"it holds a JSON {document.RootElement.ValueKind.ToString().ToLowerInvariant()}, not an object";
            }

            foreach (var property in document.RootElement.EnumerateObject())
            {
                if (into.ContainsKey(property.Name))
                {
                    return $"the name \"{property.Name}\" appears more than once";
                }

                if (property.Value.ValueKind != JsonValueKind.Number || !property.Value.TryGetInt32(out int value))
                {
                    return $"the value of \"{property.Name}\" is not a 32-bit integer";
                }

                into.Add(property.Name, value);
            }

            return null;
        }
        catch (JsonException e)
        {
            return $"it is not valid JSON ({e.Message})";
        }
    }

    private void SetAside(string reason)
    {
        string stamp = _clock.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        string baseName = $"{Path}.damaged-{stamp}";
        for (int attempt = 0; attempt < 100; attempt++)
        {
            string aside = attempt == 0 ? baseName : $"{baseName}-{attempt}";
            if (File.Exists(aside))
            {
                continue;
            }

            try
            {
                File.Move(Path, aside, overwrite: false);
                _log.Error($"Preferences file {Path} is damaged: {reason}. It was moved to {aside}; starting from defaults.");
                return;
            }
            catch (IOException) when (File.Exists(aside))
            {
                // Another process took the name between the check and the move; try the next one.
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _savingDisabled = true;
                _log.Error($"Preferences file {Path} is damaged: {reason}. It cannot be moved aside ({e.Message}); " +
                    "starting from defaults and not saving, so the file is kept as it is.");
                return;
            }
        }

        _savingDisabled = true;
        _log.Error($"Preferences file {Path} is damaged: {reason}. No free name to move it aside; " +
            "starting from defaults and not saving, so the file is kept as it is.");
    }
}
