/*
 * Starts a real game process on a temporary data folder, freezes it, then launches others on the
 * same folder and compares a text snapshot of the folder from before and after each. The headless
 * second copy runs wherever the test does; the windowed one runs only if Xvfb is present. A
 * separate test calls the game's entry point inside the test process with a plain file as the data
 * folder.
 */
using MotoPatrol.Desktop;
using MotoPatrol.Tests.Desktop;

namespace MotoPatrol.Tests.Robustness;

/// <summary>Two copies of the game on one data folder: the second refuses, says why, touches nothing.</summary>
public sealed class SecondCopyTests : IDisposable
{
    private readonly TempFolder _temp = new();

    public void Dispose() => _temp.Dispose();

    [Fact]
    public void A_second_copy_on_the_same_data_folder_refuses_with_a_message_and_changes_nothing()
    {
        string data = _temp.File("data");
        using ProcessRun.Running first = ProcessRun.Start(["--headless", "--autopilot", "--seconds", "100000", "--seed", "4", "--data-dir", data], defaultStopSignals: true);
        Assert.True(first.WaitForOutput("MotoPatrol starting"), first.Output);
        first.Signal("STOP"); // frozen, so that only the second copy could change anything now
        try
        {
            // Taken only after the freeze, since the running first copy could still write to its
            // files and make the comparisons below fail.
            var before = Snapshot(data);

            (int code, string output) = ProcessRun.Game(["--headless", "--seconds", "5", "--data-dir", data]);

            Assert.Equal(ExitCodes.AlreadyRunning, code);
            Assert.Contains("already running", output);
            Assert.Equal(before, Snapshot(data));

            if (DesktopRun.ToolsPresent("Xvfb"))
            {
                (int windowCode, string windowOutput) = DesktopRun.RunUnderXvfb(
                    $"exec dotnet {DesktopRun.Quote(DesktopRun.GameAssembly())} --seconds 1 --data-dir {DesktopRun.Quote(data)}");
                Assert.True(windowCode == ExitCodes.AlreadyRunning, windowOutput);
                Assert.Contains("already running", windowOutput);
                Assert.Equal(before, Snapshot(data));
            }
        }
        finally
        {
            // A stopped process does not act on TERM until it is continued, so this must come
            // before the TERM below. In the finally it also wakes the first copy when an assertion
            // fails.
            first.Signal("CONT");
        }

        first.Signal("TERM");
        // 128 + 15, the number of SIGTERM.
        Assert.Equal(143, first.WaitForExit(30));
    }

    [Fact]
    public void Data_dir_naming_a_file_is_a_usage_error()
    {
        string file = _temp.File("not-a-folder");
        File.WriteAllText(file, "x");

        Assert.Equal(ExitCodes.Usage, GameProgram.Run(["--headless", "--seconds", "1", "--data-dir", file]));
        Assert.Equal("x", File.ReadAllText(file));
    }

    /// <summary>
    /// One line per file with path, length and last write time, so an added, removed, resized or
    /// rewritten file changes the string. Ordinal sorting is needed because GetFiles promises no
    /// order.
    /// </summary>
    private static string Snapshot(string folder) => string.Join("\n", Directory
        .GetFiles(folder, "*", SearchOption.AllDirectories)
        .Order(StringComparer.Ordinal)
        .Select(f => $"{f} {new FileInfo(f).Length} {File.GetLastWriteTimeUtc(f):O}"));
}
