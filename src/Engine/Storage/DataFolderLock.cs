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

        /// <summary>Something is at the lock's path that cannot be locked (a folder, a named pipe,
        /// a link, a file that cannot be opened or locked): running could let two copies write the
        /// same files, so the game must not start.</summary>
        Refused,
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
        bool existed = NativeFiles.GetKind(path, followLinks: false) != FileKind.Missing;
        try
        {
            // Opening an existing lock file changes nothing in it, so a refused second copy touches
            // nothing; a link there is not followed, and a pipe or a device is not opened at all.
            FileStream? stream = NativeFiles.OpenLocked(path);
            if (stream is null)
            {
                problem = $"another copy of the game is using {System.IO.Path.GetDirectoryName(path)}";
                return Outcome.HeldElsewhere;
            }

            held = new DataFolderLock(stream, path);
            held.WriteOwner();
            return Outcome.Acquired;
        }
        catch (NotARegularFileException e)
        {
            problem = $"{e.Path} is {e.What}, not a lock file; remove it, then start the game again";
            return Outcome.Refused;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            if (existed || NativeFiles.GetKind(path, followLinks: false) != FileKind.Missing)
            {
                // A lock file that is there but cannot be locked would let a second copy in.
                problem = $"the lock file {path} cannot be locked ({e.Message}); remove it, then start the game again";
                return Outcome.Refused;
            }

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

/// <summary>Thrown when something at the data folder's lock path cannot be locked; the game must not start.</summary>
public sealed class DataFolderLockRefusedException(string path, string problem)
    : Exception($"the data folder cannot be locked: {problem}")
{
    /// <summary>The lock file's path.</summary>
    public string LockPath { get; } = path;
}
