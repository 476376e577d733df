using System.Runtime.InteropServices;

namespace MotoPatrol.Desktop;

/// <summary>
/// Turns Ctrl+C, SIGTERM, SIGHUP and SIGQUIT into a request for the game's one orderly quit
/// (save, log the stop, close the window), which the frame loop carries out at the end of its
/// frame; the exit code then follows the shell's convention for a signal, 128 plus its number.
/// SIGUSR1 and SIGUSR2, whose default would end the game on the spot, are logged and ignored.
/// </summary>
/// <remarks>
/// The handlers run on a thread of their own and only set a flag: everything else happens on
/// the main thread. A second signal while the first is being handled takes the system's
/// default action, so a game stuck in a frame can still be stopped.
/// </remarks>
internal sealed class StopSignals : IDisposable
{
    private readonly List<PosixSignalRegistration> _registrations = new();
    private volatile int _signal;

    private StopSignals()
    {
    }

    /// <summary>Whether a stop signal has arrived.</summary>
    public bool Requested => _signal != 0;

    /// <summary>The number of the signal that arrived (2 SIGINT, 15 SIGTERM, 1 SIGHUP, 3 SIGQUIT), or 0.</summary>
    public int Number => _signal;

    /// <summary>The exit code for the signal that arrived: 128 plus its number.</summary>
    public int ExitCode => 128 + _signal;

    /// <summary>The name of the signal that arrived, or "".</summary>
    public string Name => _signal switch
    {
        1 => "SIGHUP",
        2 => "SIGINT",
        3 => "SIGQUIT",
        15 => "SIGTERM",
        _ => "",
    };

    private readonly System.Collections.Concurrent.ConcurrentQueue<string> _unlogged = new();
    private Engine.DiagnosticLog? _log;

    /// <summary>Where the ignored signals are noted, once the run has a log (those that came before are noted then).</summary>
    public Engine.DiagnosticLog? Log
    {
        get => _log;
        set
        {
            _log = value;
            NoteIgnored();
        }
    }

    // Linux numbers; the runtime takes a raw number cast to its signal type.
    private const int UserSignal1 = 10;
    private const int UserSignal2 = 12;

    /// <summary>Starts listening for the stop signals.</summary>
    public static StopSignals Install()
    {
        var signals = new StopSignals();
        foreach ((PosixSignal signal, int number) in new[] { (PosixSignal.SIGINT, 2), (PosixSignal.SIGTERM, 15), (PosixSignal.SIGHUP, 1), (PosixSignal.SIGQUIT, 3) })
        {
            signals.Listen(signal, context => signals.OnSignal(context, number));
        }

        if (OperatingSystem.IsLinux())
        {
            signals.Listen((PosixSignal)UserSignal1, context => signals.OnIgnored(context, "SIGUSR1"));
            signals.Listen((PosixSignal)UserSignal2, context => signals.OnIgnored(context, "SIGUSR2"));
        }

        return signals;
    }

    private void Listen(PosixSignal signal, Action<PosixSignalContext> handler)
    {
        try
        {
            _registrations.Add(PosixSignalRegistration.Create(signal, handler));
        }
        catch (Exception e) when (e is PlatformNotSupportedException or IOException)
        {
            // Not every system has every signal (SIGHUP on some Windows hosts); the others still work.
        }
    }

    private void OnIgnored(PosixSignalContext context, string name)
    {
        context.Cancel = true;
        _unlogged.Enqueue(name);
        NoteIgnored();
    }

    private void NoteIgnored()
    {
        if (_log is not { } log)
        {
            return;
        }

        while (_unlogged.TryDequeue(out string? name))
        {
            log.Info($"Ignoring {name}.");
        }
    }

    /// <summary>Records <paramref name="number"/> as if that signal had arrived; for tests.</summary>
    internal void Raise(int number) => _signal = number;

    public void Dispose()
    {
        foreach (PosixSignalRegistration registration in _registrations)
        {
            registration.Dispose();
        }

        _registrations.Clear();
    }

    private void OnSignal(PosixSignalContext context, int number)
    {
        if (_signal != 0)
        {
            context.Cancel = false;
            return;
        }

        _signal = number;
        context.Cancel = true;
    }
}
