using System.Diagnostics;

namespace MotoPatrol.Tests.Desktop;

/// <summary>
/// A virtual X server of a test's own. The server picks a free display number itself and
/// writes it back once it accepts connections, so the test neither guesses a number another
/// test may hold nor sleeps for a server that is still starting on a loaded machine.
/// </summary>
internal sealed class VirtualDisplay : IDisposable
{
    private readonly Process _process;

    private VirtualDisplay(Process process, string name)
    {
        _process = process;
        Name = name;
    }

    /// <summary>The display name to put in DISPLAY, such as ":12".</summary>
    public string Name { get; }

    public bool HasExited => _process.HasExited;

    public static VirtualDisplay Start(string screen = "1280x720x24", int timeoutMilliseconds = 30000)
    {
        var info = new ProcessStartInfo("Xvfb") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (string arg in new[] { "-displayfd", "1", "-screen", "0", screen, "-nolisten", "tcp" })
        {
            info.ArgumentList.Add(arg);
        }

        Process process = Process.Start(info)!;
        Task<string> errors = process.StandardError.ReadToEndAsync();
        Task<string?> line = process.StandardOutput.ReadLineAsync();
        if (line.Wait(timeoutMilliseconds) && int.TryParse(line.Result, out int number))
        {
            return new VirtualDisplay(process, ":" + number);
        }

        Stop(process);
        string said = errors.Wait(2000) ? errors.Result : "";
        throw new InvalidOperationException($"No virtual X server could be started within {timeoutMilliseconds} ms. {said}".TrimEnd());
    }

    /// <summary>Ends the server at once, as a display that goes away under a running program.</summary>
    public void Kill() => Stop(_process);

    public void Dispose()
    {
        Stop(_process);
        _process.Dispose();
    }

    private static void Stop(Process process)
    {
        if (!process.HasExited)
        {
            process.Kill();
            process.WaitForExit(5000);
        }
    }
}
