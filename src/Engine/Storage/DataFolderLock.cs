namespace MotoPatrol.Engine;

/// <summary>
/// An exclusive lock on a data folder, held for as long as the game runs, so that two copies of
/// the game never write the same files. It is a lock file (<see cref="FileName"/>) held open with
/// an exclusive lock; the system releases it when the process ends, however it ends.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    /// <summary>Name of the lock file inside the data folder.</summary>
    public const string FileName = "motopatrol.lock";

    private FileStream? _stream;

    private DataFolderLock(FileStream stream, string path)
    {
        _stream = stream;
        Path = path;
    }

    /// <summary>How taking the lock went.</summary>
    public enum Outcome
    {
        /// <summary>This run holds the folder.</summary>
        Acquired,

        /// <summary>Another running copy holds it; nothing was changed.</summary>
        HeldElsewhere,

        /// <summary>The lock file cannot be made (the folder is missing, read-only or refused).</summary>
        Unavailable,
    }

    /// <summary>Full path of the lock file.</summary>
    public string Path { get; }

    /// <summary>Takes the lock on <paramref name="folder"/>.</summary>
    /// <param name="folder">The data folder; it is not created here.</param>
    /// <param name="held">The lock, when <see cref="Outcome.Acquired"/>; dispose it to let go.</param>
    /// <param name="problem">What went wrong, for the other outcomes.</param>
    public static Outcome TryAcquire(string folder, out DataFolderLock? held, out string? problem)
    {
        held = null;
        problem = null;
        string path = System.IO.Path.Combine(System.IO.Path.GetFullPath(folder), FileName);
        try
        {
            // Opening an existing lock file changes nothing in it, so a refused second copy touches nothing.
            var stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            held = new DataFolderLock(stream, path);
            held.WriteOwner();
            return Outcome.Acquired;
        }
        catch (IOException e) when ((e.HResult & 0xFFFF) is 11 or 32 or 33)
        {
            // EWOULDBLOCK from the exclusive lock on Unix; a sharing or lock violation on Windows.
            problem = $"another copy of the game is using {System.IO.Path.GetDirectoryName(path)}";
            return Outcome.HeldElsewhere;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            problem = $"the lock file {path} cannot be made: {e.Message}";
            return Outcome.Unavailable;
        }
    }

    /// <summary>Lets go of the lock (the file stays, empty of meaning, for the next run).</summary>
    public void Dispose()
    {
        FileStream? stream = _stream;
        _stream = null;
        try
        {
            stream?.Dispose();
        }
        catch (IOException)
        {
            // Closing only releases the lock; nothing was pending.
        }
    }

    /// <summary>Notes the process id in the file, for a person looking at the folder.</summary>
    private void WriteOwner()
    {
        try
        {
            byte[] text = System.Text.Encoding.ASCII.GetBytes($"{Environment.ProcessId}\n");
            _stream!.SetLength(0);
            _stream.Write(text);
            _stream.Flush();
        }
        catch (IOException)
        {
            // A full disk: the lock holds without the note.
        }
    }
}

/// <summary>Thrown when the game is started on a data folder another running copy holds; nothing was changed.</summary>
public sealed class DataFolderInUseException(string folder)
    : Exception($"the game is already running with the data folder {folder}")
{
    /// <summary>The data folder.</summary>
    public string Folder { get; } = folder;
}
