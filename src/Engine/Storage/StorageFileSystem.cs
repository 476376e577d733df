namespace MotoPatrol.Engine;

/// <summary>
/// The file operations the saved preferences and atomic writes are made of, in one seam: the
/// real one goes to the disk; tests derive from it to make single operations fail the way a
/// full disk, a failing disk or a permission change does.
/// </summary>
/// <remarks>Every method throws the IO exception of the operation it stands for.</remarks>
internal class StorageFileSystem
{
    /// <summary>The real file system.</summary>
    public static StorageFileSystem Real { get; } = new();

    /// <summary>What the path names, following links.</summary>
    public virtual FileKind GetKind(string path) => NativeFiles.GetKind(path);

    /// <summary>The full path a symbolic link finally points at, or null when <paramref name="path"/> is not a link.</summary>
    public virtual string? FinalLinkTarget(string path)
    {
        if (!NativeFiles.IsLink(path))
        {
            return null;
        }

        FileSystemInfo? target = File.ResolveLinkTarget(path, returnFinalTarget: true);
        return target?.FullName;
    }

    /// <summary>Whether the file exists and its permissions or attributes forbid writing it.</summary>
    public virtual bool IsReadOnly(string path) =>
        GetKind(path) is not (FileKind.Missing or FileKind.Directory) && NativeFiles.IsReadOnly(path);

    /// <summary>Reads the whole file, but no more than <paramref name="maxBytes"/>.</summary>
    /// <exception cref="FileTooLargeException">The file holds more than <paramref name="maxBytes"/> bytes.</exception>
    /// <exception cref="NotARegularFileException">The path names a pipe, a device, a folder or a socket.</exception>
    public virtual byte[] ReadAll(string path, long maxBytes)
    {
        // A pipe or a device put at the path is refused, not waited on.
        using FileStream stream = NativeFiles.OpenForReading(path);
        using var buffer = new MemoryStream();
        byte[] chunk = new byte[64 * 1024];
        int read;
        while ((read = stream.Read(chunk, 0, chunk.Length)) > 0)
        {
            if (buffer.Length + read > maxBytes)
            {
                throw new FileTooLargeException(path, maxBytes);
            }

            buffer.Write(chunk, 0, read);
        }

        return buffer.ToArray();
    }

    /// <summary>Creates <paramref name="path"/> (which must not exist), writes the bytes and waits until the disk confirms them.</summary>
    public virtual void WriteNewDurably(string path, ReadOnlySpan<byte> bytes, AtomicWriteHooks? hooks)
    {
        if (hooks?.WrapTemporaryStream is null && NativeFiles.WritesNatively)
        {
            NativeFiles.WriteNewFile(path, bytes);
            return;
        }

        using var file = new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None);
        Stream target = hooks?.WrapTemporaryStream?.Invoke(file) ?? file;
        target.Write(bytes);
        target.Flush();
        NativeFiles.SyncFile(file);
    }

    /// <summary>Renames a file, replacing the target when <paramref name="overwrite"/> is set.</summary>
    public virtual void Move(string from, string to, bool overwrite) => File.Move(from, to, overwrite);

    /// <summary>Makes the renames in <paramref name="folder"/> durable.</summary>
    public virtual void SyncDirectory(string folder) => NativeFiles.SyncDirectory(folder);

    /// <summary>Deletes a file; a missing file is not an error.</summary>
    public virtual void Delete(string path) => File.Delete(path);

    /// <summary>Whether a file (of any kind, not a folder) exists at the path.</summary>
    public virtual bool FileExists(string path) => File.Exists(path);

    /// <summary>Files in <paramref name="folder"/> whose names match <paramref name="pattern"/>.</summary>
    public virtual IEnumerable<string> EnumerateFiles(string folder, string pattern) => Directory.EnumerateFiles(folder, pattern);

    /// <summary>Creates the folder and its parents when missing.</summary>
    public virtual void CreateDirectory(string folder)
    {
        // Checked first: creating hands back a new object even when the folder is there.
        if (!Directory.Exists(folder))
        {
            Directory.CreateDirectory(folder);
        }
    }
}

/// <summary>A file is larger than the reader accepts; it was not read to its end.</summary>
public sealed class FileTooLargeException(string path, long maxBytes)
    : IOException($"{path} is larger than {maxBytes} bytes")
{
    /// <summary>The limit that was passed.</summary>
    public long MaxBytes { get; } = maxBytes;
}
