namespace MotoPatrol.Engine;

/// <summary>
/// Points in the atomic write path where tests can step in: wrap the stream that writes the
/// temporary file (for example to fail midway), or run something after the temporary file is
/// complete but before it replaces the target.
/// </summary>
internal sealed class AtomicWriteHooks
{
    /// <summary>Wraps the temporary file's stream; the wrapper receives every byte written.</summary>
    public Func<Stream, Stream>? WrapTemporaryStream { get; set; }

    /// <summary>Runs after the temporary file is written, synced and closed, before the rename.
    /// Receives the temporary file path.</summary>
    public Action<string>? BeforeReplace { get; set; }
}

/// <summary>
/// A file written again and again through <see cref="AtomicFile"/>: its full path, its folder and
/// the name of its temporary file, worked out once so that a save during play makes no strings.
/// </summary>
internal sealed class AtomicTarget
{
    public AtomicTarget(string path)
    {
        Full = Path.GetFullPath(path);
        Folder = Path.GetDirectoryName(Full)!;
        Temporary = AtomicFile.TemporaryPathFor(Full);
    }

    /// <summary>The file's full path.</summary>
    public string Full { get; }

    /// <summary>The folder it is in.</summary>
    public string Folder { get; }

    /// <summary>Where the next write puts the new contents before the rename.</summary>
    public string Temporary { get; private set; }

    /// <summary>Picks a new temporary name (the old one is taken).</summary>
    public void RenewTemporary() => Temporary = AtomicFile.TemporaryPathFor(Full);
}

/// <summary>
/// Writes whole files so that a crash or a failing disk leaves either the old file or the new
/// one, never a mix: the bytes go to a temporary file in the same folder, which is synced to
/// the disk (the result of the sync is checked) and then renamed over the target; the folder is
/// synced after the rename so that the new name survives a power cut too.
/// </summary>
internal static class AtomicFile
{
    /// <summary>Marker in the names of temporary files; see <see cref="IsTemporaryFor"/>.</summary>
    private const string TemporaryMarker = ".saving-";
    private const string TemporarySuffix = ".tmp";

    /// <summary>Writes <paramref name="bytes"/> to <paramref name="path"/> atomically.</summary>
    /// <remarks>Throws the IO exception of a failed write after deleting its temporary file;
    /// the target is untouched in that case. The folder must already exist. Returns once the
    /// disk has confirmed both the new contents and the rename (a failed confirmation throws).</remarks>
    public static void Write(string path, ReadOnlySpan<byte> bytes, AtomicWriteHooks? hooks = null) =>
        Write(path, bytes, hooks, StorageFileSystem.Real, followLinks: false);

    /// <summary>Writes atomically through <paramref name="files"/>; returns the path actually replaced.</summary>
    /// <remarks>With <paramref name="followLinks"/>, when <paramref name="path"/> is a symbolic link,
    /// the file it points at is replaced (the temporary file goes to that file's folder) and the
    /// link is kept; otherwise a link is replaced like any file.</remarks>
    internal static string Write(string path, ReadOnlySpan<byte> bytes, AtomicWriteHooks? hooks, StorageFileSystem files, bool followLinks)
    {
        string full = Path.GetFullPath(path);
        if (followLinks && files.FinalLinkTarget(full) is { } target)
        {
            full = target;
        }

        WriteThrough(full, Path.GetDirectoryName(full)!, TemporaryPathFor(full), bytes, hooks, files);
        return full;
    }

    /// <summary>Writes atomically to a file written again and again, with the names worked out
    /// before (a write then makes no new string); returns the path actually replaced.</summary>
    internal static string Write(AtomicTarget target, ReadOnlySpan<byte> bytes, AtomicWriteHooks? hooks, StorageFileSystem files, bool followLinks)
    {
        if (followLinks && files.FinalLinkTarget(target.Full) is not null)
        {
            return Write(target.Full, bytes, hooks, files, followLinks);
        }

        if (files.GetKind(target.Temporary) != FileKind.Missing)
        {
            // A temporary file that could not be deleted after a failed write: go round it.
            target.RenewTemporary();
        }

        WriteThrough(target.Full, target.Folder, target.Temporary, bytes, hooks, files);
        return target.Full;
    }

    /// <summary>A new temporary file name beside <paramref name="full"/>.</summary>
    internal static string TemporaryPathFor(string full) =>
        Path.Combine(Path.GetDirectoryName(full)!, Path.GetFileName(full) + TemporaryMarker + Guid.NewGuid().ToString("N") + TemporarySuffix);

    private static void WriteThrough(string full, string folder, string temporary, ReadOnlySpan<byte> bytes, AtomicWriteHooks? hooks, StorageFileSystem files)
    {
        bool renamed = false;
        try
        {
            files.WriteNewDurably(temporary, bytes, hooks);
            hooks?.BeforeReplace?.Invoke(temporary);
            files.Move(temporary, full, overwrite: true);
            renamed = true;
            files.SyncDirectory(folder);
        }
        catch
        {
            if (!renamed)
            {
                TryDelete(files, temporary);
            }

            throw;
        }
    }

    /// <summary>Whether <paramref name="candidate"/> is a temporary file left by a write to
    /// <paramref name="path"/> (compares file names only; both must be in the same folder).</summary>
    public static bool IsTemporaryFor(string path, string candidate)
    {
        string name = Path.GetFileName(path) + TemporaryMarker;
        string other = Path.GetFileName(candidate);
        return other.StartsWith(name, StringComparison.Ordinal) && other.EndsWith(TemporarySuffix, StringComparison.Ordinal);
    }

    /// <summary>Whether the file name has the shape of a temporary file of an atomic write.</summary>
    public static bool IsLeftoverName(string candidate)
    {
        string name = Path.GetFileName(candidate);
        return name.Contains(TemporaryMarker, StringComparison.Ordinal) && name.EndsWith(TemporarySuffix, StringComparison.Ordinal);
    }

    /// <summary>Deletes temporary files a crashed write to <paramref name="path"/> left behind.
    /// Returns how many were deleted; files that cannot be deleted are skipped.</summary>
    public static int DeleteLeftovers(string path)
    {
        string full = Path.GetFullPath(path);
        string? folder = Path.GetDirectoryName(full);
        if (folder is null || !Directory.Exists(folder))
        {
            return 0;
        }

        int deleted = 0;
        try
        {
            foreach (string candidate in Directory.EnumerateFiles(folder, Path.GetFileName(full) + TemporaryMarker + "*"))
            {
                if (IsTemporaryFor(full, candidate) && TryDelete(candidate))
                {
                    deleted++;
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Leftovers are harmless; they are never read. Skip the clean-up this time.
        }

        return deleted;
    }

    private static bool TryDelete(string path) => TryDelete(StorageFileSystem.Real, path);

    private static bool TryDelete(StorageFileSystem files, string path)
    {
        try
        {
            files.Delete(path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }
}
