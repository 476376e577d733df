using MotoPatrol.Engine;

namespace MotoPatrol.Tests.Robustness;

/// <summary>The operations of the storage layer a fault can be put on.</summary>
internal enum StorageOp
{
    Read,
    WriteNew,
    Move,
    SyncDirectory,
}

/// <summary>
/// The real file system with faults put on single operations: an operation on a path containing
/// a given text throws the given error, a given number of times (a failing disk, a full disk, a
/// permission taken away), and then works again.
/// </summary>
internal sealed class FaultyFileSystem : StorageFileSystem
{
    private readonly List<Fault> _faults = new();

    /// <summary>How often each operation was called.</summary>
    public Dictionary<StorageOp, int> Calls { get; } = new();

    /// <summary>Makes <paramref name="op"/> on paths containing <paramref name="pathPart"/> throw, <paramref name="times"/> times.</summary>
    public FaultyFileSystem Fail(StorageOp op, string pathPart, Func<Exception> error, int times = int.MaxValue)
    {
        _faults.Add(new Fault(op, pathPart, error) { Left = times });
        return this;
    }

    /// <summary>Removes every fault: the disk is healthy again.</summary>
    public void Heal() => _faults.Clear();

    public static IOException Eio() => new("Input/output error", 5);

    public static IOException NoSpace() => new("No space left on device", 28);

    public static UnauthorizedAccessException Denied() => new("Access to the path is denied.");

    public override byte[] ReadAll(string path, long maxBytes)
    {
        Check(StorageOp.Read, path);
        return base.ReadAll(path, maxBytes);
    }

    public override void WriteNewDurably(string path, ReadOnlySpan<byte> bytes, AtomicWriteHooks? hooks)
    {
        // The bytes reach the file and the sync is what fails, as when the disk reports EIO on fsync.
        base.WriteNewDurably(path, bytes, hooks);
        Check(StorageOp.WriteNew, path);
    }

    public override void Move(string from, string to, bool overwrite)
    {
        Check(StorageOp.Move, to);
        base.Move(from, to, overwrite);
    }

    public override void SyncDirectory(string folder)
    {
        Check(StorageOp.SyncDirectory, folder);
        base.SyncDirectory(folder);
    }

    private void Check(StorageOp op, string path)
    {
        Calls[op] = Calls.GetValueOrDefault(op) + 1;
        foreach (Fault fault in _faults)
        {
            if (fault.Op == op && fault.Left > 0 && path.Contains(fault.PathPart, StringComparison.Ordinal))
            {
                fault.Left--;
                throw fault.Error();
            }
        }
    }

    private sealed record Fault(StorageOp Op, string PathPart, Func<Exception> Error)
    {
        public int Left { get; set; }
    }
}
