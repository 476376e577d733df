using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;
using MotoPatrol.Tests.Desktop;

namespace MotoPatrol.Tests.Robustness;

/// <summary>Runs the built game as its own process, as a player or a script would.</summary>
internal static class ProcessRun
{
    /// <summary>Starts the game with <paramref name="args"/>; output is collected as it comes.</summary>
    /// <param name="defaultStopSignals">Starts the game with the stop signals at their default handling,
    /// as a terminal starts it. A test run under nohup, or by a runner that ignores hang-ups, passes
    /// its ignored signals on to the game, and the runtime rightly leaves an ignored signal ignored.</param>
    public static Running Start(IEnumerable<string> args, IDictionary<string, string?>? environment = null, bool defaultStopSignals = false)
    {
        bool reset = defaultStopSignals && OperatingSystem.IsLinux() && DesktopRun.ToolsPresent("env");
        var info = new ProcessStartInfo(reset ? "env" : "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (reset)
        {
            // env puts the signals back to their default and then becomes dotnet, keeping its process id.
            info.ArgumentList.Add("--default-signal=HUP,INT,QUIT,TERM,USR1,USR2");
            info.ArgumentList.Add("dotnet");
        }

        info.ArgumentList.Add(DesktopRun.GameAssembly());
        foreach (string arg in args)
        {
            info.ArgumentList.Add(arg);
        }

        if (environment is not null)
        {
            foreach ((string key, string? value) in environment)
            {
                if (value is null)
                {
                    info.Environment.Remove(key);
                }
                else
                {
                    info.Environment[key] = value;
                }
            }
        }

        return new Running(Process.Start(info)!);
    }

    /// <summary>Runs the game to its end; returns the exit code and everything it printed.</summary>
    public static (int Code, string Output) Game(IEnumerable<string> args, int timeoutSeconds = 60)
    {
        using Running run = Start(args);
        int code = run.WaitForExit(timeoutSeconds);
        return (code, run.Output);
    }

    [DllImport("libc", EntryPoint = "kill")]
    private static extern int Kill(int pid, int signal);

    /// <summary>A running copy of the game.</summary>
    internal sealed class Running : IDisposable
    {
        private readonly StringBuilder _output = new();

        public Running(Process process)
        {
            Process = process;
            process.OutputDataReceived += (_, e) => Append(e.Data);
            process.ErrorDataReceived += (_, e) => Append(e.Data);
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
        }

        public Process Process { get; }

        public string Output
        {
            get
            {
                lock (_output)
                {
                    return _output.ToString();
                }
            }
        }

        /// <summary>Waits until the output holds <paramref name="text"/>; false if the process ended or the time ran out first.</summary>
        public bool WaitForOutput(string text, int timeoutSeconds = 30)
        {
            var watch = Stopwatch.StartNew();
            while (watch.Elapsed.TotalSeconds < timeoutSeconds)
            {
                if (Output.Contains(text, StringComparison.Ordinal))
                {
                    return true;
                }

                if (Process.HasExited)
                {
                    Process.WaitForExit();
                    return Output.Contains(text, StringComparison.Ordinal);
                }

                Thread.Sleep(10);
            }

            return false;
        }

        /// <summary>Sends a signal by its name (TERM, INT, HUP, QUIT, KILL, USR1, USR2, STOP, CONT; Linux numbers).</summary>
        public void Signal(string name)
        {
            int number = name switch
            {
                "HUP" => 1,
                "INT" => 2,
                "QUIT" => 3,
                "KILL" => 9,
                "USR1" => 10,
                "USR2" => 12,
                "TERM" => 15,
                "CONT" => 18,
                "STOP" => 19,
                _ => throw new ArgumentException($"unknown signal {name}", nameof(name)),
            };
            Assert.Equal(0, Kill(Process.Id, number));
        }

        public int WaitForExit(int timeoutSeconds = 60)
        {
            if (!Process.WaitForExit(timeoutSeconds * 1000))
            {
                Process.Kill(entireProcessTree: true);
                Assert.Fail($"The game did not end within {timeoutSeconds} s. Output:\n{Output}");
            }

            Process.WaitForExit();
            return Process.ExitCode;
        }

        public void Dispose()
        {
            if (!Process.HasExited)
            {
                Process.Kill(entireProcessTree: true);
                Process.WaitForExit();
            }

            Process.Dispose();
        }

        private void Append(string? line)
        {
            if (line is null)
            {
                return;
            }

            lock (_output)
            {
                _output.AppendLine(line);
            }
        }
    }
}
