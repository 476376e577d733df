using System.Diagnostics;

namespace MotoPatrol.Tests.Desktop;

/// <summary>Starts the built game executable under a virtual X server for end-to-end tests.</summary>
internal static class DesktopRun
{
    public const string XvfbScreen = "-screen 0 1280x720x24";

    /// <summary>
    /// Whether the end-to-end tests can run here. Without the tools they fail when CI is set
    /// (a CI machine must have them) and are passed over otherwise, with a note on the output.
    /// </summary>
    public static bool ToolsPresent(params string[] tools)
    {
        foreach (string tool in tools)
        {
            if (Which(tool) is null)
            {
                string message = $"{tool} is not installed (run .ci/desktop-deps.sh)";
                if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("CI")))
                {
                    Assert.Fail($"{message}; the desktop end-to-end tests need it on CI.");
                }

                Console.WriteLine($"Skipping a desktop end-to-end test: {message}.");
                return false;
            }
        }

        return true;
    }

    /// <summary>The folder of the source tree the tests were built from (the one holding the solution).</summary>
    public static string RepositoryRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "MotoPatrol.slnx")))
        {
            dir = dir.Parent;
        }

        Assert.NotNull(dir);
        return dir!.FullName;
    }

    /// <summary>The game's entry assembly, copied next to this test assembly by the project reference.</summary>
    public static string GameAssembly()
    {
        string path = Path.Combine(AppContext.BaseDirectory, "MotoPatrol.dll");
        Assert.True(File.Exists(path), $"The game is not built next to the tests: {path} is missing.");
        return path;
    }

    /// <summary>
    /// Runs a shell script on a virtual X server of its own; returns the exit code and the output.
    /// The server picks its own free display number, so runs side by side never race for one.
    /// </summary>
    public static (int ExitCode, string Output) RunUnderXvfb(string script, IDictionary<string, string>? environment = null, int timeoutSeconds = 90,
        string screen = XvfbScreen)
    {
        using VirtualDisplay display = VirtualDisplay.Start(screen.Split(' ', StringSplitOptions.RemoveEmptyEntries)[^1]);
        var info = new ProcessStartInfo("sh")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add("-c");
        info.ArgumentList.Add(script);
        info.Environment["DISPLAY"] = display.Name;
        info.Environment.Remove("WAYLAND_DISPLAY");
        if (environment is not null)
        {
            foreach ((string key, string value) in environment)
            {
                info.Environment[key] = value;
            }
        }

        using Process process = Process.Start(info)!;
        Task<string> stdout = process.StandardOutput.ReadToEndAsync();
        Task<string> stderr = process.StandardError.ReadToEndAsync();
        bool finished = process.WaitForExit(timeoutSeconds * 1000);
        if (!finished)
        {
            process.Kill(entireProcessTree: true);
        }

        // Whatever the script left running on the display ends with it, so its output closes.
        display.Kill();
        process.WaitForExit();
        if (!finished)
        {
            Assert.Fail($"The game did not finish within {timeoutSeconds} s.");
        }

        return (process.ExitCode, stdout.Result + stderr.Result);
    }

    /// <summary>
    /// Shell functions for a script that drives the game (<c>$game</c>) by what it writes to its
    /// log at <paramref name="log"/>: <c>seen X</c> tells whether the log has <paramref name="line"/>
    /// (with <c>$1</c> standing for X) after its first <c>$mark</c> lines; <c>waitfor X</c> waits
    /// until it is seen, else stops the game and <paramref name="alsoStop"/> and ends the script
    /// with code 11; <c>key K</c> holds a key down for a tenth of a second.
    /// </summary>
    public static string LogSteps(string log, string line = "$1", string alsoStop = "") => $$"""
        log={{Quote(log)}}
        mark=0
        seen() { tail -n +$((mark + 1)) "$log" 2>/dev/null | grep -qF "{{line}}"; }
        waitfor() {
          for i in $(seq 1 900); do
            if seen "$1"; then return 0; fi
            if ! kill -0 $game 2>/dev/null; then break; fi
            sleep 0.1
          done
          echo "never logged: {{line}}"; kill $game {{alsoStop}} 2>/dev/null; wait $game; exit 11
        }
        key() { xdotool keydown "$1" sleep 0.1 keyup "$1"; }

        """;

    /// <summary>Quotes a value for the shell.</summary>
    public static string Quote(string s) => "'" + s.Replace("'", "'\\''") + "'";

    private static string? Which(string tool)
    {
        foreach (string dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            if (dir.Length > 0 && File.Exists(Path.Combine(dir, tool)))
            {
                return Path.Combine(dir, tool);
            }
        }

        return null;
    }
}
