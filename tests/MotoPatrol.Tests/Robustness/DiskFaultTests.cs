/*
 * Makes reads, writes, renames and syncs fail or drag, and checks what the preferences, the log,
 * the on-screen notice and the exit code report. Faults enter in three ways: FaultyFileSystem
 * fails a chosen operation, FullDiskStream is wrapped around the temporary file through
 * WriteHooks, and SlowDisk delays or holds the background writer. Some tests use a bare
 * SavedPreferences, others a whole engine or a separate game process. Results are mostly read back
 * by a new SavedPreferences with its own log, which shows what the next start would find. With
 * background writing on, Flush must come before any look at the disk.
 */
using System.Text;
using MotoPatrol.Engine;
using MotoPatrol.Tests.Game;

namespace MotoPatrol.Tests.Robustness;

/// <summary>The disk failing under the preferences and the log: a failure is reported, never
/// mistaken for damage or for success, and nothing good on the disk is lost.</summary>
public sealed class DiskFaultTests : IDisposable
{
    private const string Good = "{\"NOS\": 80, \"Sound\": 0}";

    private readonly TempFolder _temp = new();
    private readonly DiagnosticLog _log = TestLog.Create();
    private readonly ManualClock _clock = new(new DateTime(2025, 3, 4, 5, 6, 7, DateTimeKind.Utc));
    private readonly FaultyFileSystem _disk = new();

    private string PrefsPath => _temp.File("prefs.json");

    public void Dispose() => _temp.Dispose();

    /// <summary>
    /// The two zero waits allow two repeats after the first read, three tries in all, without
    /// slowing the tests.
    /// </summary>
    private SavedPreferences Open() => new(PrefsPath, _log, _clock, null, _disk, [TimeSpan.Zero, TimeSpan.Zero]);

    private string Errors => string.Join("\n", _log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message));

    /// <summary>
    /// Sorted names of what is in the folder, which reveals a leftover temporary file or a
    /// set-aside copy as well as a missing file.
    /// </summary>
    private string[] FilesNow => Directory.GetFiles(_temp.Path).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToArray()!;

    /// <summary>Errors a read can end with that say nothing about the contents.</summary>
    public static TheoryData<string> ReadErrors => new() { "EIO", "EACCES" };

    private static Exception ReadError(string kind) => kind == "EIO" ? FaultyFileSystem.Eio() : FaultyFileSystem.Denied();

    [Theory]
    [MemberData(nameof(ReadErrors))]
    public void A_read_that_fails_twice_is_tried_again_and_the_file_is_used(string kind)
    {
        File.WriteAllText(PrefsPath, Good);
        // Two failures use up the first try and the first repeat; the last repeat reads the file.
        _disk.Fail(StorageOp.Read, "prefs.json", () => ReadError(kind), times: 2);

        SavedPreferences prefs = Open();

        Assert.Equal(80, prefs.GetInt("NOS", 1));
        Assert.Null(prefs.SavingOffReason);
        Assert.Equal(new[] { "prefs.json" }, FilesNow);
        // A read that works in the end must leave no error behind, and the file must not have been
        // set aside as damaged.
        Assert.Equal("", Errors);
    }

    [Theory]
    [MemberData(nameof(ReadErrors))]
    public void A_read_that_keeps_failing_leaves_the_file_alone_plays_from_the_backup_and_switches_saving_off(string kind)
    {
        File.WriteAllText(PrefsPath, Good);
        File.WriteAllText(PrefsPath + ".bak", "{\"NOS\": 70}");
        // Three failures use up every try, so the contents stay unknown although the file is good.
        _disk.Fail(StorageOp.Read, "prefs.json", () => ReadError(kind), times: 3);

        SavedPreferences prefs = Open();

        // 70 can only come from the backup: the main file holds 80 and the fallback is 1.
        Assert.Equal(70, prefs.GetInt("NOS", 1));
        Assert.NotNull(prefs.SavingOffReason);
        Assert.Contains("Cannot read preferences file", Errors);
        prefs.SetInt("NOS", 71);
        // A save now would replace the good 80 with progress built on the older backup, so it has
        // to be refused.
        Assert.False(prefs.Save());
        Assert.Equal(Good, File.ReadAllText(PrefsPath));
        Assert.Equal(new[] { "prefs.json", "prefs.json.bak" }, FilesNow);
    }

    [Fact]
    public void A_preferences_path_the_game_cannot_use_puts_a_notice_on_the_screen_at_start()
    {
        string data = _temp.File("data");
        // A folder in the place of the file makes the path unusable from the start, so the notice
        // must appear without any save being tried.
        Directory.CreateDirectory(Path.Combine(data, "prefs.json"));

        using var host = new GameTestHost(data);

        Assert.Contains("not being saved", host.Engine.App.Notice);
    }

    [Fact]
    public void A_data_folder_that_cannot_be_written_is_said_on_the_screen_and_the_game_still_runs()
    {
        if (!SpecialFiles.Available())
        {
            return;
        }

        // Nobody, not even root, can make a folder inside /proc.
        var options = new MotoPatrol.Game.LaunchOptions { Headless = true, Seed = 1, DataDirectory = "/proc/motopatrol-unwritable" };
        MotoPatrol.Engine.GameEngine engine = MotoPatrol.Game.GameSetup.Create(options);
        try
        {
            engine.Log.WriteToConsole = false;
            Assert.Contains("cannot be written", engine.App.Notice);
            // Two seconds of frames show that the missing data folder neither throws during play
            // nor makes the game quit.
            for (int i = 0; i < 120; i++)
            {
                engine.Frame(1f / 60f);
            }

            Assert.False(engine.QuitRequested);
        }
        finally
        {
            MotoPatrol.Game.GameSetup.Shutdown(engine);
        }
    }

    [Fact]
    public void The_first_failed_save_of_a_run_puts_one_notice_on_the_screen()
    {
        string data = _temp.File("data");
        Directory.CreateDirectory(data);
        string prefs = Path.Combine(data, "prefs.json");
        File.WriteAllText(prefs, Good);
        // A read-only file can still be read, so start-up finds nothing wrong and only the save
        // fails.
        SpecialFiles.MakeReadOnly(prefs);
        using var host = new GameTestHost(data);
        Assert.Null(host.Engine.App.Notice);

        host.Prefs.SetInt("NOS", 90);
        Assert.False(host.Prefs.Save());
        string? first = host.Engine.App.Notice;
        host.Prefs.SetInt("NOS", 91);
        Assert.False(host.Prefs.Save());

        Assert.StartsWith("Progress could not be saved", first);
        Assert.Contains("read-only", first);
        // The same string object means the second failure did not build and show another notice.
        Assert.Same(first, host.Engine.App.Notice);
        Assert.Single(host.Engine.Log.Entries, e => e.Message.StartsWith("Notice shown", StringComparison.Ordinal));
    }

    /// <summary>Steps of a save where the disk can fail, and what it reports.</summary>
    public static TheoryData<string> SaveFaults => new() { "fsync of the new file", "rename", "fsync of the folder", "disk full while writing" };

    [Theory]
    [MemberData(nameof(SaveFaults))]
    public void A_save_the_disk_does_not_confirm_is_a_failed_save_and_the_old_file_stays_good(string step)
    {
        File.WriteAllText(PrefsPath, Good);
        SavedPreferences prefs = Open();
        prefs.SetInt("NOS", 81);
        // The cases follow the order of a save: the new file is written and synced, it is moved
        // over the old one, then the folder is synced. Only the last fault comes after the move.
        switch (step)
        {
            case "fsync of the new file":
                _disk.Fail(StorageOp.WriteNew, "prefs.json", FaultyFileSystem.Eio);
                break;
            case "rename":
                _disk.Fail(StorageOp.Move, "prefs.json", FaultyFileSystem.Eio);
                break;
            case "fsync of the folder":
                _disk.Fail(StorageOp.SyncDirectory, _temp.Path, FaultyFileSystem.Eio);
                break;
            default:
                // With its default budget of 0 the stream refuses the first byte, so the temporary
                // file is never completed.
                prefs.WriteHooks = new AtomicWriteHooks { WrapTemporaryStream = s => new FullDiskStream(s) };
                break;
        }

        string? reported = null;
        prefs.SaveFailed += reason => reported = reason;

        Assert.False(prefs.Save());

        Assert.NotNull(reported);
        Assert.True(prefs.IsDirty);
        Assert.Equal(0, prefs.SavesSucceeded);
        Assert.Contains(PrefsPath, Errors);
        // This store uses neither the faulty disk nor the first store's memory, so it sees only
        // what the failed save left behind.
        int onDisk = new SavedPreferences(PrefsPath, TestLog.Create()).GetInt("NOS", 1);
        Assert.Equal(step == "fsync of the folder" ? 81 : 80, onDisk); // the rename was made, only its sync was not confirmed
        Assert.DoesNotContain(FilesNow, f => f.Contains(".saving-", StringComparison.Ordinal));

        // The same store has to recover: once the disk works, the value still marked as unsaved is
        // written without being set again.
        _disk.Heal();
        prefs.WriteHooks = null;
        Assert.True(prefs.Save());
        Assert.Equal(81, new SavedPreferences(PrefsPath, TestLog.Create()).GetInt("NOS", 1));
    }

    [Fact]
    public void A_failing_log_file_is_switched_off_with_one_line_and_the_log_goes_on()
    {
        var log = new DiagnosticLog { ConsoleWriter = new StringWriter() };
        var console = (StringWriter)log.ConsoleWriter;
        // The budget of 120 bytes is too small for twenty lines, so the file fails partway through
        // the loop below.
        log.OpenFile(new FullDiskStream(new MemoryStream(), allowBytes: 120), "motopatrol.log");

        for (int i = 0; i < 20; i++)
        {
            log.Info($"line {i}");
        }

        Assert.False(log.IsFileOpen);
        string[] lines = console.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines, l => l.Contains("switched off", StringComparison.Ordinal));
        // The last line reaches the console long after the file was given up, and all 20 entries
        // are still held in memory.
        Assert.Contains(lines, l => l == "[info] line 19");
        Assert.Equal(20, log.Entries.Count);
    }

    [Fact]
    public void A_game_whose_log_path_links_to_a_full_disk_refuses_the_link_in_one_line_then_plays_and_saves()
    {
        if (!SpecialFiles.Available())
        {
            return;
        }

        string data = _temp.File("data");
        Directory.CreateDirectory(data);
        // Writes to /dev/full fail for lack of space, but the log is expected to turn the link
        // down when opening it, before any write.
        File.CreateSymbolicLink(Path.Combine(data, "motopatrol.log"), "/dev/full");

        (int code, string output) = ProcessRun.Game(["--headless", "--autopilot", "--seconds", "20", "--seed", "2", "--data-dir", data]);

        Assert.True(code == 0, $"exit code {code}: {output}");
        Assert.Single(output.Split('\n'), l => l.Contains("cannot open log file", StringComparison.Ordinal));
        Assert.Contains("MotoPatrol stopped.", output);
        // A key in the saved file shows that the trouble with the log did not stop the preferences
        // from being written.
        Assert.True(new SavedPreferences(Path.Combine(data, "prefs.json"), TestLog.Create()).HasKey("review"));
    }

    [Fact]
    public void The_log_file_is_rotated_at_its_limit_with_one_old_copy()
    {
        string path = _temp.File("motopatrol.log");
        var log = new DiagnosticLog { WriteToConsole = false, Capture = false, MaxFileBytes = 10_000 };
        log.OpenFile(path);
        string filler = new('x', 90);
        // Each line has at least 4 + 1 + 90 characters and a line end, so 400 lines come to 38,400
        // bytes or more. That fills the 10,000-byte limit several times, yet only one old copy may
        // remain.
        for (int i = 0; i < 400; i++)
        {
            log.Info($"{i:D4} {filler}");
        }

        // The log is closed before the files are measured and read.
        log.Dispose();

        Assert.True(new FileInfo(path).Length <= 10_000);
        Assert.True(new FileInfo(path + ".1").Length <= 10_000);
        Assert.Equal(new[] { "motopatrol.log", "motopatrol.log.1" }, FilesNow);
        Assert.EndsWith("0399 " + filler, File.ReadAllLines(path)[^1]);
        Assert.Equal(DiagnosticLog.DefaultMaxFileBytes, new DiagnosticLog().MaxFileBytes);
        Assert.Equal(5 * 1024 * 1024, DiagnosticLog.DefaultMaxFileBytes);
    }

    [Fact]
    public void Headless_run_whose_saves_all_fail_exits_non_zero_and_says_why()
    {
        string data = _temp.File("data");
        Directory.CreateDirectory(Path.Combine(data, "prefs.json"));

        (int code, string output) = ProcessRun.Game(["--headless", "--seconds", "5", "--seed", "2", "--data-dir", data]);

        Assert.Equal(MotoPatrol.Desktop.ExitCodes.SavesFailed, code);
        Assert.Contains("progress was not saved", output);
    }

    [Theory]
    [InlineData(false, MotoPatrol.Desktop.ExitCodes.SavesFailed)]
    [InlineData(true, MotoPatrol.Desktop.ExitCodes.Success)]
    public void Saves_that_start_failing_in_play_keep_the_notice_up_and_end_the_run_with_6_unless_the_last_save_worked(
        bool diskFreedBeforeQuit, int expectedCode)
    {
        var options = new MotoPatrol.Game.LaunchOptions { Headless = true, Seed = 1, DataDirectory = _temp.File("data") };
        GameEngine engine = MotoPatrol.Game.GameSetup.Create(options);
        engine.Log.WriteToConsole = false;
        SavedPreferences prefs = engine.Preferences;
        prefs.SetInt("NOS", 100);
        Assert.True(prefs.Save());
        // The 100 must be on the disk before the fault is put in place, because the case where the
        // disk stays full expects to find it there at the end.
        Assert.True(prefs.Flush(TimeSpan.FromSeconds(30)));

        // The disk fills; the player goes on earning for two and a half minutes.
        prefs.WriteHooks = new AtomicWriteHooks { WrapTemporaryStream = s => new FullDiskStream(s) };
        const float dt = 0.1f;
        int noticeMissing = 0;
        // 1500 frames of 0.1 s are 150 s. NOS changes every tenth frame, once a second, and the
        // last change at frame 1490 sets 101 + 149 = 250.
        for (int frame = 0; frame < 1500; frame++)
        {
            if (frame % 10 == 0)
            {
                prefs.SetInt("NOS", 101 + frame / 10);
            }

            engine.Frame(dt);
            // Counts frames that end with a failed save outstanding and no notice on the screen;
            // even one is too many.
            if (prefs.LastSaveError is not null && engine.App.Notice is null)
            {
                noticeMissing++;
            }
        }

        // Taken before Stop, so the last save at shutdown does not change the number.
        int failures = prefs.SaveAttempts - prefs.SavesSucceeded;
        int shown = engine.Log.Entries.Count(e => e.Message.StartsWith("Notice shown to the player: Progress could not be saved", StringComparison.Ordinal));
        Assert.NotNull(prefs.LastSaveError);
        if (diskFreedBeforeQuit)
        {
            // Removing the hook lets the save made during Stop succeed, and that one alone decides
            // the exit code despite the earlier failures.
            prefs.WriteHooks = null;
        }

        int code = MotoPatrol.Desktop.GameProgram.Stop(engine, null);

        Assert.True(failures >= 4, $"{failures} failed saves");
        Assert.Equal(0, noticeMissing);
        Assert.InRange(shown, 2, 3); // said again while it lasts, but no more than once a minute
        Assert.Equal(expectedCode, code);
        int onDisk = new SavedPreferences(Path.Combine(options.DataDirectory, "prefs.json"), TestLog.Create()).GetInt("NOS", 0);
        // A successful last save brings the newest value, 250; otherwise the 100 from before the
        // disk filled is still intact.
        Assert.Equal(diskFreedBeforeQuit ? 250 : 100, onDisk);
    }

    [Fact]
    public void A_disk_slow_to_sync_holds_up_no_frame_and_the_newest_progress_is_written()
    {
        var slow = new SlowDisk(TimeSpan.FromMilliseconds(200));
        var prefs = new SavedPreferences(PrefsPath, _log, _clock, null, slow, []);
        // From here Save hands its snapshot to a writer and returns, so the slow syncs do not run
        // inside a frame.
        prefs.WriteInBackground();
        using var host = new GameTestHost(_temp.File("data"));
        var autoSave = new AutoSave(prefs);
        autoSave.UrgentKeys.Add("NOS");
        // The host only supplies the frames: its own preferences live in another folder, while
        // this AutoSave watches the store on the slow disk.
        host.Engine.AddSystem(autoSave);

        // Twenty seconds of play, the balance growing every half second: each change asks for a save.
        int saves = 0;
        // 1200 frames at 60 a second make 20 s. NOS changes every 30 frames, and the last change
        // at frame 1170 sets 1 + 39 = 40, the value expected on the disk.
        for (int frame = 0; frame < 1200; frame++)
        {
            if (frame % 30 == 0)
            {
                prefs.SetInt("NOS", 1 + frame / 30);
            }

            // The difference counts only saves asked for within the frame, so the final save after
            // the loop is left out.
            int before = prefs.SaveAttempts;
            host.Engine.Frame(1f / 60f);
            saves += prefs.SaveAttempts - before;
        }

        // As the orderly quit does: a last save, then a wait for the disk.
        prefs.Save();
        Assert.True(prefs.Flush(TimeSpan.FromSeconds(30)));
        prefs.StopWritingInBackground();

        // The frames' own waits on the writer, however long each write took on the disk.
        Console.WriteLine($"Slow disk: {saves} saves asked, {prefs.SavesSucceeded} written, {slow.Syncs} syncs of 200 ms, " +
            $"longest wait of a frame on the writer {prefs.LongestWriterWait.TotalMilliseconds:0.000} ms");
        // 50 ms is a quarter of one sync, so a frame that waited for even a single sync would
        // exceed it.
        Assert.True(prefs.LongestWriterWait < TimeSpan.FromMilliseconds(50), $"a save waited {prefs.LongestWriterWait.TotalMilliseconds:0.0} ms");
        Assert.True(slow.Syncs >= 2, $"{slow.Syncs} slow syncs");
        Assert.True(saves >= 10, $"{saves} saves");
        Assert.Null(prefs.LastSaveError);
        Assert.Equal(40, new SavedPreferences(PrefsPath, TestLog.Create()).GetInt("NOS", 0));
    }

    [Fact]
    public void What_waits_for_a_save_runs_once_the_disk_has_it_and_not_before()
    {
        var slow = new SlowDisk(TimeSpan.FromMilliseconds(100));
        var prefs = new SavedPreferences(PrefsPath, _log, _clock, null, slow, []);
        prefs.WriteInBackground();
        prefs.SetInt("NOS", 51);
        bool told = false;

        Assert.True(prefs.Save());
        // The callback looks at the file at the moment it runs, so told becomes true only if the
        // new value is already there.
        prefs.WhenSaved(() => told = File.Exists(PrefsPath) && File.ReadAllText(PrefsPath).Contains("51", StringComparison.Ordinal));
        // The write takes at least 100 ms on this disk, so a callback that has run by now did not
        // wait for it.
        Assert.False(told);
        Assert.True(prefs.Flush(TimeSpan.FromSeconds(30)));
        prefs.StopWritingInBackground();

        Assert.True(told);
    }

    [Fact]
    public void Snapshots_handed_in_while_the_disk_is_busy_are_replaced_by_the_newest()
    {
        var slow = new SlowDisk(TimeSpan.Zero);
        var prefs = new SavedPreferences(PrefsPath, _log, _clock, null, slow, []);
        prefs.WriteInBackground();
        // Hold is closed before the first save, so the writer stops inside its write and stays
        // there until Set.
        slow.Hold.Reset();
        prefs.SetInt("NOS", 1);
        prefs.Save();
        // The first snapshot must be in the writer's hands before more arrive; otherwise they
        // could replace it and only one write would take place.
        Assert.True(slow.Writing.Wait(TimeSpan.FromSeconds(30)), "the writer never started");

        // The first write is held on the disk; five more snapshots come in meanwhile.
        for (int i = 2; i <= 6; i++)
        {
            prefs.SetInt("NOS", i);
            prefs.Save();
        }

        slow.Hold.Set();
        Assert.True(prefs.Flush(TimeSpan.FromSeconds(30)));
        prefs.StopWritingInBackground();

        // The first write carries 1. Snapshots 2 to 5 are each replaced while it is held, so the
        // second and last write carries 6.
        Assert.Equal(2, prefs.SavesSucceeded);
        Assert.Equal(6, new SavedPreferences(PrefsPath, TestLog.Create()).GetInt("NOS", 0));
    }

    /// <summary>A disk whose every sync takes <paramref name="delay"/>, as a slow drive or a network home
    /// folder; a write can also be held at the disk until <see cref="Hold"/> is set.</summary>
    private sealed class SlowDisk(TimeSpan delay) : StorageFileSystem
    {
        /// <summary>
        /// Raised on the thread that writes, which is the background writer in these tests, hence
        /// the interlocked increments.
        /// </summary>
        private int _syncs;

        public int Syncs => _syncs;

        /// <summary>
        /// Starts open, so writes pass straight through unless a test resets it.
        /// </summary>
        public ManualResetEventSlim Hold { get; } = new(true);

        /// <summary>
        /// Set by the first write and not reset afterwards, so it tells only that writing has begun
        /// at some point.
        /// </summary>
        public ManualResetEventSlim Writing { get; } = new(false);

        public override void WriteNewDurably(string path, ReadOnlySpan<byte> bytes, AtomicWriteHooks? hooks)
        {
            // The signal has to come before the wait, because the test opens Hold only after it
            // has seen Writing.
            Writing.Set();
            Hold.Wait();
            base.WriteNewDurably(path, bytes, hooks);
            Interlocked.Increment(ref _syncs);
            Thread.Sleep(delay);
        }

        public override void SyncDirectory(string folder)
        {
            base.SyncDirectory(folder);
            Interlocked.Increment(ref _syncs);
            Thread.Sleep(delay);
        }
    }

    [Fact]
    public void A_save_that_works_again_takes_the_saving_notice_away()
    {
        using var host = new GameTestHost(_temp.File("data"));
        host.Prefs.WriteHooks = new AtomicWriteHooks { WrapTemporaryStream = s => new FullDiskStream(s) };
        host.Prefs.SetInt("NOS", 5);
        Assert.False(host.Prefs.Save());
        Assert.StartsWith("Progress could not be saved", host.Engine.App.Notice);

        // Without the hook the next save reaches the real disk, and its success must clear the
        // notice without a restart.
        host.Prefs.WriteHooks = null;
        Assert.True(host.Prefs.Save());

        Assert.Null(host.Engine.App.Notice);
    }

    /// <summary>Passes writes through until its budget is spent, then fails like a full disk.</summary>
    private sealed class FullDiskStream(Stream inner, int allowBytes = 0) : Stream
    {
        /// <summary>
        /// Bytes passed on so far; a refused write does not count.
        /// </summary>
        private int _written;

        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => inner.Length;
        public override long Position { get => inner.Position; set => throw new NotSupportedException(); }
        public override void Flush() => inner.Flush();
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();

        /// <summary>
        /// Both forms of Write go through the span version, so the budget is kept in one place.
        /// </summary>
        public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

        public override void Write(ReadOnlySpan<byte> buffer)
        {
            // A write that does not fit is refused whole: with a budget of 120 and 100 used, 30
            // more bytes throw and none of them is passed on. With a budget of 0 only an empty
            // write gets through.
            if (_written + buffer.Length > allowBytes)
            {
                throw FaultyFileSystem.NoSpace();
            }

            inner.Write(buffer);
            _written += buffer.Length;
        }
    }
}
