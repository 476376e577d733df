/*
 * Stops a running game by signal, by an in-process request or by killing its display, then checks
 * the exit code, the log and the saved preferences. Most tests start a child process, wait for its
 * start line, send the signal and read the data folder once it has exited. The in-process test
 * raises the stop from a second thread while the headless loop occupies the test's own. Waiting
 * for the first save beforehand is what lets the timestamp checks tell the save made on stopping
 * from the earlier one.
 */
using System.Diagnostics;
using System.Text.Json;
using MotoPatrol.Desktop;
using MotoPatrol.Engine;
using MotoPatrol.Tests.Desktop;

namespace MotoPatrol.Tests.Robustness;

/// <summary>Every way the game can be told to stop from outside ends it through the orderly quit:
/// progress saved, a "stopped" line, and the exit code of the signal convention.</summary>
public sealed class StopSignalTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so every signal starts with
    /// its own temporary folder.
    /// </summary>
    private readonly TempFolder _temp = new();

    public void Dispose() => _temp.Dispose();

    /// <summary>The signals, as kill names them, and the exit code each must give (128 + number).</summary>
    public static TheoryData<string, int> Signals => new() { { "INT", 130 }, { "TERM", 143 }, { "HUP", 129 }, { "QUIT", 131 } };

    [Theory]
    [MemberData(nameof(Signals))]
    public void A_stop_signal_saves_logs_the_stop_and_exits_with_the_signal_code(string signal, int expectedCode)
    {
        string data = _temp.File("data-" + signal);
        using ProcessRun.Running game = ProcessRun.Start(["--headless", "--autopilot", "--seconds", "100000", "--seed", "4", "--data-dir", data],
            defaultStopSignals: true);
        Assert.True(game.WaitForOutput("MotoPatrol starting"), game.Output);
        WaitForFirstSave(Path.Combine(data, "prefs.json"));

        // Noted just before the signal, so a preferences file written later than this was written
        // in response to it or after it.
        var sent = DateTime.UtcNow;
        game.Signal(signal);
        int code = game.WaitForExit(30);

        Assert.True(code == expectedCode, $"exit code {code}, not {expectedCode}:\n{game.Output}");
        string[] log = File.ReadAllLines(Path.Combine(data, "motopatrol.log"));
        // The order matters: the reason is the last line but one and the stopped line is the very
        // last, so nothing may be logged after it.
        Assert.EndsWith($"Stopping on SIG{signal}.", log[^2]);
        Assert.EndsWith("MotoPatrol stopped.", log[^1]);
        string prefs = Path.Combine(data, "prefs.json");
        // The 0.05 s allows for file times that are coarser than the clock. It stays below the 0.1
        // s pause that ends WaitForFirstSave, so the first save alone cannot pass.
        Assert.True(File.GetLastWriteTimeUtc(prefs) >= sent.AddSeconds(-0.05), "the preferences were not saved when the signal came");
        using var saved = JsonDocument.Parse(File.ReadAllBytes(prefs));
        Assert.Equal(1, saved.RootElement.GetProperty("review").GetInt32());
    }

    [Fact]
    public void The_user_signals_are_logged_and_ignored_and_the_game_plays_on()
    {
        string data = _temp.File("data-usr");
        using ProcessRun.Running game = ProcessRun.Start(["--headless", "--autopilot", "--seconds", "100000", "--seed", "4", "--data-dir", data],
            defaultStopSignals: true);
        Assert.True(game.WaitForOutput("MotoPatrol starting"), game.Output);

        // Each signal is sent only once the previous one's log line has appeared, so each reply is
        // matched to its own signal. Left unhandled, either of them would end the process by
        // default.
        game.Signal("USR1");
        Assert.True(game.WaitForOutput("Ignoring SIGUSR1."), game.Output);
        game.Signal("USR2");
        Assert.True(game.WaitForOutput("Ignoring SIGUSR2."), game.Output);
        Assert.False(game.Process.HasExited, game.Output);

        // The later TERM shows that the ignored signals have not disabled the orderly stop.
        game.Signal("TERM");
        Assert.Equal(143, game.WaitForExit(30));
        Assert.EndsWith("MotoPatrol stopped.", File.ReadAllText(Path.Combine(data, "motopatrol.log")).TrimEnd());
    }

    [Fact]
    public void The_headless_loop_ends_on_a_stop_request_with_its_code_and_saves()
    {
        string data = _temp.File("inproc");
        using StopSignals signals = StopSignals.Install();
        var options = new MotoPatrol.Game.LaunchOptions { Headless = true, Seconds = 100000, Seed = 3, DataDirectory = data };
        string prefsFile = Path.Combine(data, "prefs.json");
        // If the stopper never gets as far as setting this, the save check below compares with the
        // far future and fails.
        DateTime raised = DateTime.MaxValue;
        // RunHeadless holds the calling thread until the game ends, so the stop has to come from
        // another one.
        var stopper = new Thread(() =>
        {
            WaitForFirstSave(prefsFile);
            raised = DateTime.UtcNow;
            // 15 is SIGTERM, hence the expected code 128 + 15 = 143.
            signals.Raise(15);
        });
        stopper.Start();

        int code = GameProgram.RunHeadless(options, signals);
        // Joined before raised is read, so the value the other thread wrote is complete and
        // visible here.
        stopper.Join();

        Assert.Equal(143, code);
        Assert.True(File.GetLastWriteTimeUtc(prefsFile) >= raised.AddSeconds(-0.05), "the preferences were not saved when the stop came");
        Assert.True(new SavedPreferences(prefsFile, TestLog.Create()).HasKey("review"));
        Assert.Contains("Stopping on SIGTERM.", File.ReadAllText(Path.Combine(data, "motopatrol.log")));
    }

    [Theory]
    [InlineData("display lost", ExitCodes.DisplayLost, "The display was lost.")]
    [InlineData("TERM", 143, "Stopping on SIGTERM.")]
    public void The_window_stops_in_order_when_the_display_is_lost_or_a_signal_comes(string how, int expectedCode, string line)
    {
        if (!DesktopRun.ToolsPresent("Xvfb"))
        {
            return;
        }

        string data = _temp.File("display-" + how.Replace(' ', '-'));
        using VirtualDisplay server = VirtualDisplay.Start();
        using ProcessRun.Running game = ProcessRun.Start(["--seconds", "100000", "--data-dir", data],
            new Dictionary<string, string?> { ["DISPLAY"] = server.Name, ["WAYLAND_DISPLAY"] = null }, defaultStopSignals: true);
        Assert.True(game.WaitForOutput("MotoPatrol starting"), game.Output);
        // The window is open and frames run once the main menu is on screen, however long loading
        // takes on a busy machine (a fixed wait could lose the display before the window was up).
        Assert.True(game.WaitForOutput("Screen: main menu.", 120), game.Output);

        // Both cases share the start and the final checks; only the cause of the stop differs.
        // Killing the server leaves the game running without its display, and it must then exit by
        // itself within the 30 seconds.
        if (how == "TERM")
        {
            game.Signal("TERM");
        }
        else
        {
            server.Kill();
        }

        int code = game.WaitForExit(30);

        Assert.True(code == expectedCode, $"exit code {code}:\n{game.Output}");
        string log = File.ReadAllText(Path.Combine(data, "motopatrol.log"));
        Assert.Contains(line, log);
        Assert.EndsWith("MotoPatrol stopped.", log.TrimEnd());
        Assert.True(new SavedPreferences(Path.Combine(data, "prefs.json"), TestLog.Create()).HasKey("review"));
    }

    /// <summary>
    /// Waits until the start scene has saved the launch count on its first frame, so a stop
    /// comes while frames run however long loading takes on a busy machine.
    /// </summary>
    private static void WaitForFirstSave(string prefsFile)
    {
        // Polls every 10 ms, at most 6000 times, so for about a minute or somewhat longer. Running
        // out of time throws nothing here; a file that never appeared is left for the callers' own
        // assertions to catch.
        for (int waited = 0; waited < 60000 && !File.Exists(prefsFile); waited += 10)
        {
            Thread.Sleep(10);
        }

        // The file can exist before its writing is finished. The pause also ages the first save:
        // seen at 0 ms, with the stop sent at 100 ms or later, it falls before the callers' limit
        // of 50 ms ahead of the stop.
        Thread.Sleep(100);
    }
}
