using System.Security.Cryptography;
using System.Text;

namespace MotoPatrol.Engine;

/// <summary>
/// Reads and writes files inside one root folder, normally the data folder. Relative paths are
/// taken relative to the root; any path that resolves outside the root is refused.
/// </summary>
/// <remarks>
/// <para>Instance methods never throw into game code: IO errors and refused paths are logged as
/// errors and reported as <c>false</c>, <c>null</c> or an empty list, as each method says.
/// A missing file is not an error and is not logged.</para>
/// <para>Names made from outside text (a downloaded image's address, a feed entry) must go
/// through <see cref="SafeFileName"/> and <see cref="PathInside"/> first.</para>
/// <para>Main thread only.</para>
/// </remarks>
public sealed class FileStore
{
    /// <summary>Longest name <see cref="SafeFileName"/> returns.</summary>
    public const int MaxFileNameLength = 100;

    private const int MaxExtensionLength = 10;

    private static readonly HashSet<string> ReservedDeviceNames = new(StringComparer.OrdinalIgnoreCase)
    {
        "CON", "PRN", "AUX", "NUL",
        "COM0", "COM1", "COM2", "COM3", "COM4", "COM5", "COM6", "COM7", "COM8", "COM9",
        "LPT0", "LPT1", "LPT2", "LPT3", "LPT4", "LPT5", "LPT6", "LPT7", "LPT8", "LPT9",
        "CONIN$", "CONOUT$", "CLOCK$",
    };

    private static readonly StringComparison PathComparison =
        OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;

    private readonly DiagnosticLog _log;

    /// <summary>Creates a store for the files under <paramref name="rootDirectory"/>.</summary>
    public FileStore(string rootDirectory, DiagnosticLog log)
    {
        Root = Path.GetFullPath(rootDirectory);
        _log = log;
    }

    /// <summary>Full path of the root folder.</summary>
    public string Root { get; }

    /// <summary>Hooks into the atomic write path; set by tests to simulate failures.</summary>
    internal AtomicWriteHooks? WriteHooks { get; set; }

    /// <summary>Whether the file exists. False for refused paths (logged).</summary>
    public bool Exists(string path) => Resolve(path) is { } full && File.Exists(full);

    /// <summary>Deletes the file. Returns true when it no longer exists (including when it never
    /// did), false on a refused path or an IO error (logged).</summary>
    public bool Delete(string path)
    {
        if (Resolve(path) is not { } full)
        {
            return false;
        }

        return Try($"delete {full}", () =>
        {
            File.Delete(full);
            return true;
        });
    }

    /// <summary>Replaces the file's contents with <paramref name="bytes"/>, creating folders as
    /// needed. The write is atomic: a failure or crash leaves the old file or the new one, never
    /// a mix. Returns false on a refused path or an IO error (logged).</summary>
    public bool WriteAllBytes(string path, byte[] bytes)
    {
        if (Resolve(path) is not { } full)
        {
            return false;
        }

        if (bytes is null)
        {
            _log.Error($"No bytes given to write to {full}.");
            return false;
        }

        return Try($"write {full}", () =>
        {
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            AtomicFile.Write(full, bytes, WriteHooks);
            return true;
        });
    }

    /// <summary>Reads the whole file. Returns null when it is missing (not logged), on a refused
    /// path or on an IO error (logged).</summary>
    public byte[]? ReadAllBytes(string path)
    {
        if (Resolve(path) is not { } full || !File.Exists(full))
        {
            return null;
        }

        byte[]? result = null;
        Try($"read {full}", () =>
        {
            // A pipe or a device put in the folder is refused (and logged), not waited on.
            using FileStream stream = NativeFiles.OpenForReading(full);
            using var copy = new MemoryStream();
            stream.CopyTo(copy);
            result = copy.ToArray();
            return true;
        });
        return result;
    }

    /// <summary>Time the file was last written, in UTC; null when it is missing, the path is
    /// refused or the time cannot be read.</summary>
    public DateTime? GetLastWriteTimeUtc(string path)
    {
        if (Resolve(path) is not { } full || !File.Exists(full))
        {
            return null;
        }

        DateTime? result = null;
        Try($"read the time of {full}", () =>
        {
            result = File.GetLastWriteTimeUtc(full);
            return true;
        });
        return result;
    }

    /// <summary>Sets the time the file was last written. Returns false when the file is missing,
    /// the path is refused or on an IO error (logged, except a missing file).</summary>
    /// <remarks>A time of kind <see cref="DateTimeKind.Local"/> is converted to UTC; an unspecified kind is taken as UTC.</remarks>
    public bool SetLastWriteTimeUtc(string path, DateTime time)
    {
        if (Resolve(path) is not { } full || !File.Exists(full))
        {
            return false;
        }

        DateTime utc = time.Kind == DateTimeKind.Local ? time.ToUniversalTime() : DateTime.SpecifyKind(time, DateTimeKind.Utc);
        return Try($"set the time of {full}", () =>
        {
            File.SetLastWriteTimeUtc(full, utc);
            return true;
        });
    }

    /// <summary>Full paths of the files directly in <paramref name="directory"/>, sorted by name.
    /// Empty when the folder is missing, refused or cannot be listed (the last two logged).
    /// Temporary files of unfinished writes are not listed.</summary>
    public IReadOnlyList<string> ListFiles(string directory)
    {
        if (Resolve(directory, allowRoot: true) is not { } full || !Directory.Exists(full))
        {
            return [];
        }

        IReadOnlyList<string> result = [];
        Try($"list {full}", () =>
        {
            result = Directory.GetFiles(full)
                .Where(f => !AtomicFile.IsLeftoverName(f))
                .Order(StringComparer.Ordinal)
                .ToArray();
            return true;
        });
        return result;
    }

    /// <summary>Creates the folder (and its parents) if missing. False on a refused path or an IO error (logged).</summary>
    public bool CreateFolder(string directory)
    {
        if (Resolve(directory, allowRoot: true) is not { } full)
        {
            return false;
        }

        return Try($"create the folder {full}", () =>
        {
            Directory.CreateDirectory(full);
            return true;
        });
    }

    /// <summary>The file name of <paramref name="path"/> without its extension.</summary>
    public static string GetFileNameWithoutExtension(string path) => Path.GetFileNameWithoutExtension(path);

    /// <summary>The extension of <paramref name="path"/> including the dot, or "" when it has none.</summary>
    public static string GetExtension(string path) => Path.GetExtension(path);

    /// <summary>
    /// Turns outside text, such as an image address, into a file name that cannot leave its
    /// folder on any system. The same text always gives the same name.
    /// </summary>
    /// <remarks>
    /// Only ASCII letters, digits, '.', '_' and '-' are kept; other characters become '_'. A
    /// leading dot, a dot after a dot and a trailing dot become '_', so the result is never
    /// ".", ".." or hidden. Windows device names (CON, NUL, COM1...) get a '_' in front. When
    /// anything was changed or the name is longer than <see cref="MaxFileNameLength"/>, the name
    /// is shortened if needed and "-" plus 8 hex digits of a hash of the original text is put
    /// before a short extension, so different texts that clean up alike still get different names.
    /// </remarks>
    public static string SafeFileName(string outsideText)
    {
        string original = outsideText ?? "";
        var name = new StringBuilder(original.Length);
        foreach (char c in original)
        {
            bool keep = c is (>= 'a' and <= 'z') or (>= 'A' and <= 'Z') or (>= '0' and <= '9') or '.' or '_' or '-';
            name.Append(keep ? c : '_');
        }

        for (int i = 0; i < name.Length; i++)
        {
            if (name[i] == '.' && (i == 0 || original[i - 1] == '.'))
            {
                name[i] = '_';
            }
        }

        if (name.Length > 0 && name[^1] == '.')
        {
            name[^1] = '_';
        }

        if (name.Length == 0)
        {
            name.Append('_');
        }

        string result = name.ToString();
        int firstDot = result.IndexOf('.');
        if (ReservedDeviceNames.Contains(firstDot < 0 ? result : result[..firstDot]))
        {
            result = "_" + result;
        }

        if (result == original && result.Length <= MaxFileNameLength)
        {
            return result;
        }

        string hash = Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(original)), 0, 4);
        int extensionStart = result.LastIndexOf('.');
        string extension = extensionStart > 0 && result.Length - extensionStart <= MaxExtensionLength ? result[extensionStart..] : "";
        string stem = extension.Length > 0 ? result[..extensionStart] : result;
        int room = MaxFileNameLength - 1 - hash.Length - extension.Length;
        if (stem.Length > room)
        {
            stem = stem[..room];
        }

        return stem + "-" + hash + extension;
    }

    /// <summary>
    /// Combines <paramref name="folder"/> and <paramref name="fileName"/> and checks that the
    /// result is inside the folder (after resolving "." and ".." segments).
    /// </summary>
    /// <exception cref="ArgumentException">The result would be the folder itself or outside it,
    /// or a path is empty or malformed.</exception>
    public static string PathInside(string folder, string fileName)
    {
        if (string.IsNullOrEmpty(folder) || string.IsNullOrEmpty(fileName))
        {
            throw new ArgumentException("Folder and file name must not be empty.");
        }

        string root = WithSeparator(Path.GetFullPath(folder));
        string full = Path.GetFullPath(Path.Combine(root, fileName));
        if (!IsStrictlyInside(root, full))
        {
            throw new ArgumentException($"The name \"{fileName}\" leads outside the folder {root}.", nameof(fileName));
        }

        return full;
    }

    private string? Resolve(string path, bool allowRoot = false)
    {
        string? full = null;
        if (!string.IsNullOrEmpty(path))
        {
            try
            {
                full = Path.GetFullPath(path, Root);
            }
            catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
            {
                full = null;
            }
        }

        string root = WithSeparator(Root);
        if (full is not null && (IsStrictlyInside(root, full) || allowRoot && string.Equals(WithSeparator(full), root, PathComparison)))
        {
            return full;
        }

        _log.Error($"Refused file access outside the data folder {Root}: {path}");
        return null;
    }

    private bool Try(string what, Func<bool> action)
    {
        try
        {
            return action();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or System.Security.SecurityException)
        {
            _log.Error($"Cannot {what}: {e.Message}");
            return false;
        }
    }

    private static string WithSeparator(string path) => Path.EndsInDirectorySeparator(path) ? path : path + Path.DirectorySeparatorChar;

    private static bool IsStrictlyInside(string rootWithSeparator, string full) =>
        full.Length > rootWithSeparator.Length && full.StartsWith(rootWithSeparator, PathComparison);
}
