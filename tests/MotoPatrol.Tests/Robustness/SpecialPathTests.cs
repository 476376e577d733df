using MotoPatrol.Desktop;
using MotoPatrol.Engine;

namespace MotoPatrol.Tests.Robustness;

/// <summary>
/// Named pipes, devices, folders and symbolic links put where the game opens its log and its
/// lock: nothing blocks, nothing is written through a link, and a lock that cannot be taken
/// stops the game before it touches anything.
/// </summary>
public sealed class SpecialPathTests : IDisposable
{
    private const string Victim = "someone else's file\n";

    private readonly TempFolder _temp = new();

    public void Dispose() => _temp.Dispose();

    /// <summary>What is put at the path: a named pipe, a folder, a link to a file, a link to nowhere.</summary>
    public static TheoryData<string> Squatters => new() { "fifo", "folder", "link", "dangling link" };

    /// <summary>Puts <paramref name="kind"/> at <paramref name="path"/>; returns the file a link points at, if any.</summary>
    private string? Squat(string kind, string path)
    {
        switch (kind)
        {
            case "fifo":
                SpecialFiles.MakeFifo(path);
                return null;
            case "folder":
                Directory.CreateDirectory(path);
                return null;
            case "link":
                string victim = _temp.File("victim.txt");
                File.WriteAllText(victim, Victim);
                File.CreateSymbolicLink(path, victim);
                return victim;
            default:
                File.CreateSymbolicLink(path, _temp.File("nowhere"));
                return _temp.File("nowhere");
        }
    }

    [Theory]
    [MemberData(nameof(Squatters))]
    public void The_log_refuses_anything_but_a_regular_file_in_one_line_and_goes_on(string kind)
    {
        if (!SpecialFiles.Available())
        {
            return;
        }

        string path = _temp.File("motopatrol.log");
        string? target = Squat(kind, path);
        var console = new StringWriter();
        var log = new DiagnosticLog { ConsoleWriter = console };

        // A pipe without a reader would hold this open for ever: the open must come back by itself.
        AssertComesBack(() => log.OpenFile(path), "opening the log");
        log.Info("after the refusal");
        log.Dispose();

        Assert.False(log.IsFileOpen);
        string[] lines = console.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines, l => l.Contains("cannot open log file", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.Contains("after the refusal", StringComparison.Ordinal));
        AssertUntouched(target);
    }

    [Fact]
    public void A_device_as_the_log_is_refused()
    {
        if (!SpecialFiles.Available())
        {
            return;
        }

        var console = new StringWriter();
        var log = new DiagnosticLog { ConsoleWriter = console };

        log.OpenFile("/dev/zero");

        Assert.False(log.IsFileOpen);
        Assert.Contains("a device, not a regular file", console.ToString());
    }

    [Fact]
    public void A_named_pipe_among_the_cached_files_is_refused_not_waited_on()
    {
        if (!SpecialFiles.Available())
        {
            return;
        }

        string root = _temp.File("data");
        Directory.CreateDirectory(root);
        SpecialFiles.MakeFifo(Path.Combine(root, "banner.png"));
        var log = TestLog.Create();
        var store = new FileStore(root, log);
        byte[]? read = [];

        AssertComesBack(() => read = store.ReadAllBytes("banner.png"), "reading the pipe");

        Assert.Null(read);
        Assert.Contains(log.Entries, e => e.Message.Contains("a named pipe, not a regular file", StringComparison.Ordinal));
    }

    [Fact]
    public void A_named_pipe_as_the_log_does_not_hold_up_the_start_and_the_run_ends_normally()
    {
        if (!SpecialFiles.Available())
        {
            return;
        }

        string data = _temp.File("data");
        Directory.CreateDirectory(data);
        SpecialFiles.MakeFifo(Path.Combine(data, "motopatrol.log"));

        (int code, string output) = ProcessRun.Game(["--headless", "--seconds", "2", "--seed", "3", "--data-dir", data], timeoutSeconds: 60);

        Assert.True(code == ExitCodes.Success, $"exit code {code}: {output}");
        Assert.Single(output.Split('\n'), l => l.Contains("cannot open log file", StringComparison.Ordinal));
        Assert.Contains("MotoPatrol stopped.", output);
    }

    [Theory]
    [MemberData(nameof(Squatters))]
    public void Anything_at_the_lock_path_that_cannot_be_locked_refuses_the_folder(string kind)
    {
        if (!SpecialFiles.Available())
        {
            return;
        }

        string path = Path.Combine(_temp.Path, DataFolderLock.FileName);
        string? target = Squat(kind, path);

        DataFolderLock.Outcome outcome = DataFolderLock.TryAcquire(_temp.Path, out DataFolderLock? held, out string? problem);

        Assert.Equal(DataFolderLock.Outcome.Refused, outcome);
        Assert.Null(held);
        Assert.Contains(path, problem);
        AssertUntouched(target);
    }

    [Fact]
    public void The_lock_is_exclusive_between_takers_and_free_again_once_let_go()
    {
        Assert.Equal(DataFolderLock.Outcome.Acquired, DataFolderLock.TryAcquire(_temp.Path, out DataFolderLock? first, out _));
        using (first)
        {
            Assert.Equal(DataFolderLock.Outcome.HeldElsewhere, DataFolderLock.TryAcquire(_temp.Path, out DataFolderLock? second, out _));
            Assert.Null(second);
        }

        // The note of who held it stays for a person looking at the folder.
        Assert.Equal($"{Environment.ProcessId}\n", File.ReadAllText(first!.Path));

        Assert.Equal(DataFolderLock.Outcome.Acquired, DataFolderLock.TryAcquire(_temp.Path, out DataFolderLock? third, out _));
        third!.Dispose();
    }

    [Theory]
    [InlineData("folder")]
    [InlineData("fifo")]
    public void A_lock_path_that_cannot_be_locked_stops_the_game_with_exit_5_naming_the_path(string kind)
    {
        if (!SpecialFiles.Available())
        {
            return;
        }

        string data = _temp.File("data");
        Directory.CreateDirectory(data);
        string path = Path.Combine(data, DataFolderLock.FileName);
        Squat(kind, path);

        (int code, string output) = ProcessRun.Game(["--headless", "--autopilot", "--seconds", "5", "--seed", "3", "--data-dir", data]);

        Assert.True(code == ExitCodes.AlreadyRunning, $"exit code {code}: {output}");
        Assert.Contains(path, output);
        Assert.DoesNotContain("MotoPatrol starting", output);
        Assert.False(File.Exists(Path.Combine(data, "prefs.json")));
    }

    /// <summary>Runs <paramref name="action"/> on a thread of its own and fails, rather than hanging the
    /// suite, when it does not come back (as an open of a pipe without a reader would not).</summary>
    private static void AssertComesBack(Action action, string what)
    {
        var thread = new Thread(() => action()) { IsBackground = true };
        thread.Start();
        Assert.True(thread.Join(TimeSpan.FromSeconds(20)), $"{what} blocked");
    }

    /// <summary>What a link pointed at is as it was: a file unchanged, nothing made where it pointed nowhere.</summary>
    private static void AssertUntouched(string? target)
    {
        if (target is null)
        {
            return;
        }

        if (target.EndsWith("victim.txt", StringComparison.Ordinal))
        {
            Assert.Equal(Victim, File.ReadAllText(target));
        }
        else
        {
            Assert.False(File.Exists(target));
        }
    }
}
