/*
 * Checks that SavedPreferences keeps integers by key in memory, writes them to a JSON file on
 * Save, and survives damaged files and failed writes. Most tests set values, save, and then call
 * Open again, because a second store can know only what reached the disk. Stores opened within a
 * test share its folder, log and fixed clock. Opening is itself under test, as it reads the file,
 * moves a damaged one aside and clears leftovers. Failures are injected through AtomicWriteHooks,
 * and the last test calls AtomicFile directly.
 */
using System.Text;
using System.Text.Json;
using MotoPatrol.Engine;

namespace MotoPatrol.Tests.Engine.Storage;

public sealed class SavedPreferencesTests : IDisposable
{
    private readonly TempFolder _temp = new();
    private readonly DiagnosticLog _log = TestLog.Create();
    /// <summary>
    /// Fixed, so the time stamp in a set-aside file's name is known beforehand: 20250304T050607Z.
    /// </summary>
    private readonly ManualClock _clock = new(new DateTime(2025, 3, 4, 5, 6, 7, DateTimeKind.Utc));

    private string PrefsPath => _temp.File("prefs.json");

    public void Dispose() => _temp.Dispose();

    /// <summary>
    /// Gives a separate store on each call, loaded from the file as it is at that moment; unsaved
    /// values of another store are not seen.
    /// </summary>
    private SavedPreferences Open(AtomicWriteHooks? hooks = null) => new(PrefsPath, _log, _clock, hooks);

    private IEnumerable<LogEntry> Errors => _log.Entries.Where(e => e.Level == LogLevel.Error);

    [Fact]
    public void ReadingReturnsTheDefaultAndNeverCreatesTheKey()
    {
        var prefs = Open();

        Assert.Equal(7, prefs.GetInt("laps", 7));
        // A second, different default shows that the first one was not remembered.
        Assert.Equal(-3, prefs.GetInt("laps", -3));
        Assert.False(prefs.HasKey("laps"));
        Assert.False(prefs.IsDirty);

        prefs.SetInt("coins", 12);
        Assert.True(prefs.Save());

        using var doc = JsonDocument.Parse(File.ReadAllBytes(PrefsPath));
        Assert.Equal(new[] { "coins" }, doc.RootElement.EnumerateObject().Select(p => p.Name));
        Assert.Equal(7, Open().GetInt("laps", 7));
    }

    [Fact]
    public void AFreshStoreReadsBackWhatWasSaved()
    {
        var prefs = Open();
        prefs.SetInt("min", int.MinValue);
        prefs.SetInt("max", int.MaxValue);
        // Keys differing only in case are separate entries, and \"LEVEL\" below matches neither.
        prefs.SetInt("Level", 4);
        prefs.SetInt("level", 9);
        prefs.SetInt("naïve \"quoted\" key", 1);
        prefs.SetInt("gone", 5);
        prefs.DeleteKey("gone");
        Assert.True(prefs.IsDirty);

        Assert.True(prefs.Save());
        Assert.False(prefs.IsDirty);

        var reloaded = Open();
        Assert.Equal(int.MinValue, reloaded.GetInt("min", 0));
        Assert.Equal(int.MaxValue, reloaded.GetInt("max", 0));
        Assert.Equal(4, reloaded.GetInt("Level", 0));
        Assert.Equal(9, reloaded.GetInt("level", 0));
        Assert.Equal(1, reloaded.GetInt("naïve \"quoted\" key", 0));
        Assert.False(reloaded.HasKey("gone"));
        Assert.False(reloaded.HasKey("LEVEL"));
        // min, max, Level, level and the quoted key; the deleted one is not counted.
        Assert.Equal(5, reloaded.Count);
        Assert.Empty(Errors);
    }

    [Fact]
    public void AMissingFileIsAnEmptyStoreWithoutErrors()
    {
        var prefs = Open();

        Assert.Equal(0, prefs.Count);
        Assert.Empty(Errors);
        Assert.False(File.Exists(PrefsPath));
    }

    /// <summary>
    /// One bad entry is enough to reject the whole file. 2147483648 is int.MaxValue plus one, and a
    /// repeated key counts as damage instead of letting the last value win.
    /// </summary>
    [Theory]
    [InlineData("garbage", "this is not json {")]
    [InlineData("not an object", "[1, 2, 3]")]
    [InlineData("float value", "{\"speed\": 1.5}")]
    [InlineData("string value", "{\"speed\": \"3\"}")]
    [InlineData("over int range", "{\"speed\": 2147483648}")]
    [InlineData("duplicate keys", "{\"speed\": 1, \"speed\": 2}")]
    [InlineData("empty file", "")]
    public void ADamagedFileIsSetAsideLoggedAndDefaultsUsed(string kind, string content)
    {
        // Only labels the row in the test results.
        _ = kind;
        byte[] original = Encoding.UTF8.GetBytes(content);
        File.WriteAllBytes(PrefsPath, original);

        var prefs = Open();

        Assert.Equal(0, prefs.Count);
        Assert.Equal(10, prefs.GetInt("speed", 10));
        string aside = PrefsPath + ".damaged-20250304T050607Z";
        Assert.True(File.Exists(aside));
        Assert.Equal(original, File.ReadAllBytes(aside));
        // The file was moved, not copied, so the next save starts with a free path.
        Assert.False(File.Exists(PrefsPath));
        var error = Assert.Single(Errors);
        Assert.Contains(PrefsPath, error.Message);
        Assert.Contains(aside, error.Message);

        prefs.SetInt("speed", 3);
        Assert.True(prefs.Save());
        // Saving new values must leave the set-aside bytes as they were.
        Assert.Equal(original, File.ReadAllBytes(aside));
        Assert.Equal(3, Open().GetInt("speed", 0));
    }

    /// <summary>
    /// The clock stands still between the two openings, so both set-aside files get the same time
    /// stamp and the second needs a name that avoids the first.
    /// </summary>
    [Fact]
    public void AnEarlierAsideFileIsNeverOverwritten()
    {
        File.WriteAllText(PrefsPath, "first damage");
        Open();
        File.WriteAllText(PrefsPath, "second damage");
        Open();

        string[] asides = Directory.GetFiles(_temp.Path, "prefs.json.damaged-*").Order(StringComparer.Ordinal).ToArray();
        Assert.Equal(2, asides.Length);
        // The contents are sorted before comparing, so the test does not depend on which name went
        // to which file.
        Assert.Equal(new[] { "first damage", "second damage" }, asides.Select(File.ReadAllText).Order(StringComparer.Ordinal));
    }

    /// <summary>Passes writes through until a byte budget is used up, then fails like a full disk.</summary>
    private sealed class FailingStream(Stream inner, int failAfterBytes) : Stream
    {
        /// <summary>
        /// Bytes passed on so far. It grows only by what the budget allowed, so the remaining
        /// budget cannot become negative.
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
        /// Forwards to the span overload so that both ways of writing draw on the same budget.
        /// </summary>
        public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

        public override void Write(ReadOnlySpan<byte> buffer)
        {
            // With a budget of 9, a first write of 20 bytes passes on 9 and then throws. With a
            // budget of 0, the first write that is not empty fails.
            int allowed = Math.Min(buffer.Length, failAfterBytes - _written);
            inner.Write(buffer[..allowed]);
            _written += allowed;
            if (allowed < buffer.Length)
            {
                // Flushed before throwing, so the cut-off bytes really reach the temporary file,
                // as they would on a full disk.
                inner.Flush();
                throw new IOException("No space left on device");
            }
        }
    }

    /// <summary>
    /// A value of zero or more is a byte budget for the temporary stream, while a negative one
    /// selects the failure before the rename.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(9)]
    [InlineData(-1)] // the temporary file is complete, the failure comes just before the rename
    public void AFailedSaveLeavesTheOldFileWholeAndKeepsValuesInMemory(int failAfterBytes)
    {
        var prefs = Open();
        prefs.SetInt("best", 100);
        prefs.SetInt("laps", 3);
        Assert.True(prefs.Save());
        byte[] before = File.ReadAllBytes(PrefsPath);

        var hooks = new AtomicWriteHooks();
        if (failAfterBytes >= 0)
        {
            hooks.WrapTemporaryStream = s => new FailingStream(s, failAfterBytes);
        }
        else
        {
            hooks.BeforeReplace = temporary =>
            {
                // Confirms that the content was written by the time the hook runs.
                Assert.True(new FileInfo(temporary).Length > 0);
                throw new IOException("Simulated failure before rename");
            };
        }

        // Installed only after the first save, which has to succeed to provide the old file.
        prefs.WriteHooks = hooks;
        prefs.SetInt("best", 250);
        prefs.SetInt("new", 1);

        Assert.False(prefs.Save());

        // Still dirty, so the retry at the end writes the values again.
        Assert.True(prefs.IsDirty);
        Assert.Equal(250, prefs.GetInt("best", 0));
        Assert.Contains(Errors, e => e.Message.Contains(PrefsPath));
        Assert.Equal(before, File.ReadAllBytes(PrefsPath));
        var fresh = Open();
        Assert.Equal(100, fresh.GetInt("best", 0));
        Assert.Equal(3, fresh.GetInt("laps", 0));
        Assert.False(fresh.HasKey("new"));
        // No temporary file remains, and no backup either: the first save had nothing to replace
        // and the second replaced nothing.
        Assert.Equal(new[] { "prefs.json" }, Directory.GetFiles(_temp.Path).Select(Path.GetFileName));

        prefs.WriteHooks = null;
        Assert.True(prefs.Save());
        Assert.Equal(250, Open().GetInt("best", 0));
    }

    [Fact]
    public void ATemporaryFileLeftByACrashIsIgnoredAndRemoved()
    {
        File.WriteAllText(PrefsPath, "{\"best\": 100}");
        // This name has the form of a temporary file and is cleaned up on opening; the .backup
        // file shares only the prefix and must stay.
        string leftover = _temp.File("prefs.json.saving-0123456789abcdef.tmp");
        // Cut off in the middle, so reading it would cause an error and lose the value 100.
        File.WriteAllText(leftover, "{\"best\": 2");
        string unrelated = _temp.File("prefs.json.backup");
        File.WriteAllText(unrelated, "keep me");

        var prefs = Open();

        Assert.Equal(100, prefs.GetInt("best", 0));
        Assert.Empty(Errors);
        Assert.False(File.Exists(leftover));
        Assert.True(File.Exists(unrelated));
    }

    [Fact]
    public void EachSaveWritesTheKeysHeldThenAndKeepsTheFileItReplacedAsTheBackup()
    {
        var prefs = Open();
        var steps = new Action[]
        {
            () => { prefs.SetInt("coins", 10); prefs.SetInt("fuel", 5); },
            () => prefs.SetInt("coins", 20),
            // As many keys as before, but not the same ones.
            () => { prefs.DeleteKey("fuel"); prefs.SetInt("bike", 2); },
            () => prefs.SetInt("a first key", 1),
            () => prefs.DeleteKey("coins"),
            () => prefs.SetInt("bike", 3),
        };
        byte[]? previous = null;
        var expected = new Dictionary<string, int>();
        foreach (Action step in steps)
        {
            step();
            // Taken before saving, so the file is compared with what the store held at that time.
            expected = prefs.Keys.ToDictionary(k => k, k => prefs.GetInt(k, 0));

            Assert.True(prefs.Save());

            byte[] written = File.ReadAllBytes(PrefsPath);
            var names = JsonDocument.Parse(written).RootElement.EnumerateObject().Select(p => p.Name).ToList();
            // Names are written in ordinal order whatever the order they were set in, so \"a first
            // key\" comes before \"bike\".
            Assert.Equal(expected.Keys.Order(StringComparer.Ordinal), names);
            Assert.Equal(expected, JsonSerializer.Deserialize<Dictionary<string, int>>(written));
            // The first save replaces no file, so there is no backup to compare yet.
            if (previous is not null)
            {
                Assert.Equal(previous, File.ReadAllBytes(PrefsPath + ".bak"));
            }

            previous = written;
        }

        Assert.Equal(expected, Open().Keys.ToDictionary(k => k, k => Open().GetInt(k, 0)));
    }

    [Fact]
    public void ASaveDuringPlayAllocatesNothing()
    {
        var prefs = Open();
        for (int i = 0; i < 30; i++)
        {
            prefs.SetInt("key " + i, i);
        }

        // The first saves make the buffers, the key order and the library's text encoder.
        for (int i = 0; i < 3; i++)
        {
            prefs.SetInt("coins", i);
            Assert.True(prefs.Save());
        }

        // Counting starts after the warm-up, and the total is taken before the assertions, which
        // may allocate themselves.
        long before = GC.GetAllocatedBytesForCurrentThread();
        // Values with more digits than before: the file grows by a few bytes.
        for (int i = 0; i < 20; i++)
        {
            // Going from one digit to three makes the text longer than in the warm-up, so the
            // existing buffers must have room to spare.
            prefs.SetInt("coins", 100 + i);
            prefs.Save();
        }

        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(119, Open().GetInt("coins", 0));
        // The backup is a complete preferences file, opened here as a store of its own. It holds
        // the last value but one, 118, since the final save wrote 119.
        Assert.Equal(118, new SavedPreferences(PrefsPath + ".bak", _log).GetInt("coins", 0));
        // Zero is demanded only where files are written natively; elsewhere the values alone are
        // checked.
        if (NativeFiles.WritesNatively)
        {
            Assert.Equal(0, allocated);
        }
    }

    [Fact]
    public void AWriteGoesRoundATemporaryFileThatCouldNotBeDeleted()
    {
        var target = new AtomicTarget(PrefsPath);
        // The target has chosen its temporary name before the write, which lets the test occupy
        // that name first.
        string stuck = target.Temporary;
        File.WriteAllText(stuck, "left by a failed write");

        AtomicFile.Write(target, "{\"best\": 1}\n"u8, null, StorageFileSystem.Real, followLinks: false);

        Assert.Equal("{\"best\": 1}\n", File.ReadAllText(PrefsPath));
        // The write moved on to another temporary name and left the occupied file untouched.
        Assert.NotEqual(stuck, target.Temporary);
        Assert.Equal("left by a failed write", File.ReadAllText(stuck));
        // The new temporary file is gone because it became the target.
        Assert.False(File.Exists(target.Temporary));
    }
}
