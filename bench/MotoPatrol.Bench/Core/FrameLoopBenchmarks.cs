using BenchmarkDotNet.Attributes;
using MotoPatrol.Engine;

namespace MotoPatrol.Bench.Core;

/// <summary>
/// Cost of the frame loop itself: 10,000 components with a frame and a physics entry, alone or
/// among 100,000 components that have no per-frame entry (as a city of parts has).
/// </summary>
[MemoryDiagnoser]
public class FrameLoopBenchmarks
{
    private GameEngine _engine = null!;

    [Params(10_000)]
    public int Components { get; set; }

    [Params(0, 100_000)]
    public int WithoutEntries { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _engine = new GameEngine(1, new DiagnosticLog { WriteToConsole = false });
        int quietPerTicker = WithoutEntries / Components;
        for (int i = 0; i < Components; i++)
        {
            _engine.CreateObject("c" + i).Add<Ticker>();
            for (int k = 0; k < quietPerTicker; k++)
            {
                _engine.CreateObject("q" + i + "." + k).Add<Quiet>();
            }
        }

        for (int i = 0; i < 10; i++)
        {
            _engine.Frame(1f / 50f);
        }
    }

    /// <summary>One frame of 1/50 s: one physics step, one frame entry and one late entry per component.</summary>
    [Benchmark]
    public void Frame() => _engine.Frame(1f / 50f);

    private sealed class Quiet : Component
    {
        public int Enables;

        protected override void OnEnabled() => Enables++;
    }

    private sealed class Ticker : Component
    {
        private int _frames;
        private int _steps;

        protected override void OnFrame() => _frames++;

        protected override void OnPhysicsStep() => _steps++;
    }
}

/// <summary>A frame with 10,000 timed calls pending, a few of them due.</summary>
[MemoryDiagnoser]
public class TimedCallBenchmarks
{
    private GameEngine _engine = null!;

    [GlobalSetup]
    public void Setup()
    {
        _engine = new GameEngine(1, new DiagnosticLog { WriteToConsole = false });
        var holder = _engine.CreateObject("holder");
        for (int i = 0; i < 100; i++)
        {
            var c = holder.Add<Caller>();
            for (int k = 0; k < 100; k++)
            {
                // Spread over 200 s, repeating, so the count stays at 10,000 and a few are due each frame.
                c.ScheduleRepeating(c.Tick, (i * 100 + k) * 0.02f, 200f);
            }
        }

        _engine.Frame(1f / 50f);
    }

    [Benchmark]
    public void FrameWith10000PendingCalls() => _engine.Frame(1f / 50f);

    private sealed class Caller : Component
    {
        private int _ticks;

        public void Tick() => _ticks++;
    }
}
