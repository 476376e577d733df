using System.Diagnostics;

namespace MotoPatrol.Engine;

/// <summary>What the background writer has done since it was last asked.</summary>
/// <param name="Succeeded">Writes that reached the disk.</param>
/// <param name="DoneThrough">Number of the newest snapshot that reached the disk, or 0.</param>
/// <param name="Reason">Why the latest write failed, or null when it succeeded.</param>
/// <param name="Line">The log line for that failure.</param>
internal readonly record struct WriteOutcome(int Succeeded, long DoneThrough, string? Reason, string? Line);

/// <summary>
/// Writes snapshots of a file on a thread of its own, one at a time, so that a slow disk (a sync
/// that takes a fifth of a second, a network home folder) never holds up a frame. A snapshot
/// handed in while another is being written waits; a newer one handed in meanwhile replaces it,
/// so the newest always wins and a stalled disk never builds a queue.
/// </summary>
/// <remarks>
/// <para><see cref="Submit"/> copies the bytes into a buffer that keeps its room and only takes
/// the lock for that copy: the lock is never held while the disk works. <see cref="LongestWait"/>
/// is the longest a caller of <see cref="Submit"/> ever waited for it.</para>
/// <para>The write itself (<c>write</c>) runs on the writer's thread and must touch nothing the
/// main thread uses; outcomes are collected by the main thread with <see cref="TakeOutcome"/>.</para>
/// </remarks>
internal sealed class BackgroundWriter : IDisposable
{
    /// <summary>The write: bytes and key count in; null reason on success, else the reason and its log line.</summary>
    public delegate (string? Reason, string? Line) WriteAction(ReadOnlySpan<byte> bytes, int keys);

    private readonly object _gate = new();
    private readonly WriteAction _write;
    private readonly Thread _thread;
    private byte[] _pending = new byte[4096];
    private byte[] _writing = new byte[4096];
    private int _pendingLength;
    private int _pendingKeys;
    private long _pendingNumber;
    private bool _hasPending;
    private bool _busy;
    private bool _stopping;
    private int _succeeded;
    private long _doneThrough;
    private bool _hasOutcome;
    private string? _reason;
    private string? _line;
    private long _longestWaitTicks;

    public BackgroundWriter(string name, WriteAction write)
    {
        _write = write;
        _thread = new Thread(Run) { IsBackground = true, Name = name };
        _thread.Start();
    }

    /// <summary>The longest time a caller of <see cref="Submit"/> waited for the writer.</summary>
    public TimeSpan LongestWait => Stopwatch.GetElapsedTime(0, Volatile.Read(ref _longestWaitTicks));

    /// <summary>Hands in snapshot number <paramref name="number"/>; returns at once (it never waits for the disk).</summary>
    public void Submit(ReadOnlySpan<byte> bytes, int keys, long number)
    {
        long asked = Stopwatch.GetTimestamp();
        lock (_gate)
        {
            long waited = Stopwatch.GetTimestamp() - asked;
            if (waited > _longestWaitTicks)
            {
                Volatile.Write(ref _longestWaitTicks, waited);
            }

            if (_pending.Length < bytes.Length)
            {
                // Room to spare, so that a value gaining a digit does not make a new buffer at the next save.
                _pending = new byte[Math.Max(bytes.Length * 2, _pending.Length * 2)];
            }

            bytes.CopyTo(_pending);
            _pendingLength = bytes.Length;
            _pendingKeys = keys;
            _pendingNumber = number;
            _hasPending = true;
            Monitor.PulseAll(_gate);
        }
    }

    /// <summary>Waits until every snapshot handed in is written, or <paramref name="limit"/> has passed; returns whether it was.</summary>
    public bool WaitIdle(TimeSpan limit)
    {
        long end = Stopwatch.GetTimestamp() + (long)(limit.TotalSeconds * Stopwatch.Frequency);
        lock (_gate)
        {
            while (_hasPending || _busy)
            {
                long left = end - Stopwatch.GetTimestamp();
                if (left <= 0)
                {
                    return false;
                }

                Monitor.Wait(_gate, TimeSpan.FromSeconds((double)left / Stopwatch.Frequency));
            }
        }

        return true;
    }

    /// <summary>What was written since the last call; false when nothing finished.</summary>
    public bool TakeOutcome(out WriteOutcome outcome)
    {
        lock (_gate)
        {
            outcome = new WriteOutcome(_succeeded, _doneThrough, _reason, _line);
            bool had = _hasOutcome;
            _hasOutcome = false;
            _succeeded = 0;
            return had;
        }
    }

    /// <summary>Stops the thread once the snapshot being written is done; one handed in and not yet started is dropped.</summary>
    public void Dispose()
    {
        lock (_gate)
        {
            _stopping = true;
            Monitor.PulseAll(_gate);
        }
    }

    private void Run()
    {
        while (true)
        {
            int length;
            int keys;
            long number;
            lock (_gate)
            {
                while (!_hasPending && !_stopping)
                {
                    Monitor.Wait(_gate);
                }

                if (_stopping)
                {
                    return;
                }

                (_writing, _pending) = (_pending, _writing);
                length = _pendingLength;
                keys = _pendingKeys;
                number = _pendingNumber;
                _hasPending = false;
                _busy = true;
            }

            (string? reason, string? line) = _write(_writing.AsSpan(0, length), keys);
            lock (_gate)
            {
                _busy = false;
                _hasOutcome = true;
                _reason = reason;
                _line = line;
                if (reason is null)
                {
                    _succeeded++;
                    _doneThrough = number;
                }

                Monitor.PulseAll(_gate);
            }
        }
    }
}
