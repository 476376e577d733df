using System.Globalization;

namespace MotoPatrol.Desktop.Window;

/// <summary>
/// Keeps the frame times of the riding screens (the time from one frame's start to the next, as
/// the player sees it) and writes their median rate and 99th percentile to the log when the
/// window closes, so a timed run under a virtual display can be measured from its log.
/// </summary>
/// <remarks>The times go into an array made once (about an hour of frames at 60 a second), so
/// recording allocates nothing; once it is full, later frames are not kept.</remarks>
internal sealed class FrameStats
{
    private readonly float[] _times = new float[1 << 18];
    private int _count;
    private double _busy;

    /// <summary>Frames recorded.</summary>
    public int Count => _count;

    /// <summary>Records one frame: its whole time and the part the window was working (not waiting for the frame cap).</summary>
    public void Add(float frameSeconds, float busySeconds)
    {
        if (_count < _times.Length && float.IsFinite(frameSeconds) && frameSeconds > 0f)
        {
            _times[_count++] = frameSeconds;
            _busy += busySeconds;
        }
    }

    /// <summary>The summary line, or null when no riding frame was recorded.</summary>
    public string? Summary()
    {
        if (_count == 0)
        {
            return null;
        }

        float[] sorted = _times.AsSpan(0, _count).ToArray();
        Array.Sort(sorted);
        double total = 0;
        foreach (float t in sorted)
        {
            total += t;
        }

        float median = sorted[_count / 2];
        float p99 = sorted[Math.Min(_count - 1, (int)(_count * 0.99))];
        return string.Create(CultureInfo.InvariantCulture,
            $"Riding frames: {_count} in {total:0.0} s, median {1.0 / median:0.0} fps, p99 frame {p99 * 1000.0:0.0} ms, mean working time {_busy / _count * 1000.0:0.00} ms.");
    }
}
