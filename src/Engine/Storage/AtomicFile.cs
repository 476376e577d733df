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

    /// <summary>Runs after the temporary file is flushed and closed, before the rename.
    /// Receives the temporary file path.</summary>
    public Action<string>? BeforeReplace { get; set; }
}

/// <summary>
/// Writes whole files so that a crash or a failing disk leaves either the old file or the new
/// one, never a mix: the bytes go to a temporary file in the same folder, which is flushed to
/// the disk and then renamed over the target.
/// </summary>
internal static class AtomicFile
{
    /// <summary>Marker in the names of temporary files; see <see cref="IsTemporaryFor"/>.</summary>
    private const string TemporaryMarker = ".saving-";
    private const string TemporarySuffix = ".tmp";

    /// <summary>Writes <paramref name="bytes"/> to <paramref name="path"/> atomically.</summary>
    /// <remarks>Throws the IO exception of a failed write after deleting its temporary file;
    /// the target is untouched in that case. The folder must already exist.</remarks>
    public static void Write(string path, ReadOnlySpan<byte> bytes, AtomicWriteHooks? hooks = null)
    {
        string full = Path.GetFullPath(path);
        string folder = Path.GetDirectoryName(full)!;
        string temporary = Path.Combine(folder, Path.GetFileName(full) + TemporaryMarker + Guid.NewGuid().ToString("N") + TemporarySuffix);
        try
        {
            using (var file = new FileStream(temporary, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                Stream target = hooks?.WrapTemporaryStream?.Invoke(file) ?? file;
                target.Write(bytes);
                target.Flush();
                file.Flush(flushToDisk: true);
            }

            hooks?.BeforeReplace?.Invoke(temporary);
            File.Move(temporary, full, overwrite: true);
        }
        catch
        {
            TryDelete(temporary);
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

    private static bool TryDelete(string path)
    {
        try
        {
            File.Delete(path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }
}
