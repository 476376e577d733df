using MotoPatrol.Engine;

namespace MotoPatrol.Game;

/// <summary>
/// The list of files the banner cache itself wrote into its folder, kept beside them in
/// <see cref="FileName"/>. Only files on this list are read back as cached banners, replaced,
/// or deleted: a file a user put in the folder is never touched, whatever its name.
/// </summary>
/// <remarks>
/// <para>The list is one file name a line, written to a temporary file and moved over the old
/// one, so it is either the old list or the new one. A name is added before its file is written,
/// so a half-written <c>.part</c> file left by a stop is known and removed the next time the list
/// is read. Lines that are not names the cache makes are dropped.</para>
/// <para>The clean-up deletes listed files not written or loaded for <see cref="CrossPromoCache.MaxAge"/>
/// and then, oldest first, as many as needed to keep at most <see cref="MaxFiles"/> files and
/// <see cref="MaxBytes"/> bytes, so a feed that keeps changing its timestamps cannot fill the disk.</para>
/// </remarks>
public sealed class BannerCacheIndex
{
    /// <summary>Name of the list in the cache folder (a dot file no banner name can take).</summary>
    public const string FileName = ".cache-index";

    /// <summary>Most files the cache keeps.</summary>
    public const int MaxFiles = 64;

    /// <summary>Most bytes the cache keeps.</summary>
    public const long MaxBytes = 32L * 1024 * 1024;

    private readonly string _folder;
    private readonly DiagnosticLog _log;
    private readonly HashSet<string> _names = new(StringComparer.Ordinal);

    private BannerCacheIndex(string folder, DiagnosticLog log)
    {
        _folder = folder;
        _log = log;
    }

    /// <summary>The names on the list.</summary>
    public IReadOnlyCollection<string> Names => _names;

    private string ListPath => Path.Combine(_folder, FileName);

    /// <summary>Reads the list of <paramref name="folder"/> (empty when there is none) and removes the half-written files of its names.</summary>
    public static BannerCacheIndex Load(string folder, DiagnosticLog log)
    {
        var index = new BannerCacheIndex(folder, log);
        string path = index.ListPath;
        try
        {
            if (File.Exists(path) && new FileInfo(path).Length <= 1024 * 1024)
            {
                foreach (string line in File.ReadAllLines(path))
                {
                    string name = line.Trim();
                    if (CrossPromoCache.IsCacheFileName(name))
                    {
                        index._names.Add(name);
                    }
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"Cannot read the banner cache list {path}: {e.Message}");
        }

        foreach (string name in index._names)
        {
            index.DeleteOwn(name + ".part");
        }

        return index;
    }

    /// <summary>Whether <paramref name="name"/> is a file the cache wrote and still a plain file.</summary>
    public bool Owns(string name) => _names.Contains(name) && IsPlainFile(Path.Combine(_folder, name));

    /// <summary>Whether <paramref name="name"/> is on the list.</summary>
    public bool Lists(string name) => _names.Contains(name);

    /// <summary>Puts a name on the list and writes the list; false when it could not be written (then the file must not be written either).</summary>
    public bool Add(string name)
    {
        if (!CrossPromoCache.IsCacheFileName(name))
        {
            return false;
        }

        return !_names.Add(name) || Save();
    }

    /// <summary>
    /// Deletes listed files older than <see cref="CrossPromoCache.MaxAge"/>, then the oldest ones past
    /// <see cref="MaxFiles"/> or <see cref="MaxBytes"/>, and takes names whose file is gone off the
    /// list. Returns the names deleted.
    /// </summary>
    public List<string> Clean(DateTime nowUtc)
    {
        var deleted = new List<string>();
        var kept = new List<FileInfo>();
        foreach (string name in _names.ToArray())
        {
            var file = new FileInfo(Path.Combine(_folder, name));
            if (!file.Exists || !IsPlainFile(file.FullName))
            {
                // Gone, or replaced by something the cache did not make: no longer the cache's.
                _names.Remove(name);
                continue;
            }

            if (file.LastWriteTimeUtc + CrossPromoCache.MaxAge <= nowUtc)
            {
                if (DeleteOwn(name))
                {
                    _names.Remove(name);
                    deleted.Add(name);
                }

                continue;
            }

            kept.Add(file);
        }

        kept.Sort((a, b) => a.LastWriteTimeUtc.CompareTo(b.LastWriteTimeUtc));
        long bytes = kept.Sum(f => f.Length);
        int count = kept.Count;
        foreach (FileInfo file in kept)
        {
            if (count <= MaxFiles && bytes <= MaxBytes)
            {
                break;
            }

            if (DeleteOwn(file.Name))
            {
                _names.Remove(file.Name);
                deleted.Add(file.Name);
                count--;
                bytes -= file.Length;
            }
        }

        Save();
        return deleted;
    }

    private bool Save()
    {
        string path = ListPath;
        string temporary = path + ".tmp";
        try
        {
            File.WriteAllLines(temporary, _names.Order(StringComparer.Ordinal));
            File.Move(temporary, path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            _log.Error($"Cannot write the banner cache list {path}: {e.Message}");
            return false;
        }
    }

    private bool DeleteOwn(string name)
    {
        string path = Path.Combine(_folder, name);
        try
        {
            if (IsPlainFile(path))
            {
                File.Delete(path);
            }

            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Error($"Cannot delete the banner cache file {path}: {e.Message}");
            return false;
        }
    }

    /// <summary>Whether a plain file (not a folder, not a link) is at <paramref name="path"/>.</summary>
    private static bool IsPlainFile(string path)
    {
        try
        {
            var info = new FileInfo(path);
            return info.Exists && (info.Attributes & (FileAttributes.Directory | FileAttributes.ReparsePoint)) == 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return false;
        }
    }
}
