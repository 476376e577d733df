/*
 * Puts a damaged, oversized, linked or read-only prefs.json on a real disk, opens a
 * SavedPreferences on it and checks the values it starts with, the error log and what is left in
 * the folder. Most tests write the files first, call Open, change a value and save, then read the
 * result back either through Read, which bypasses the store, or through a second Open. The fixed
 * clock makes the name of a set-aside copy predictable, so Aside can be compared exactly. Each
 * test case works in its own temporary folder.
 */
using System.Diagnostics;
using System.Text;
using System.Text.Json;
using MotoPatrol.Engine;

namespace MotoPatrol.Tests.Robustness;

/// <summary>Preferences files that are damaged or are not files at all: start-up never hangs or
/// runs out of memory, progress is taken from what can be trusted, and nothing is overwritten
/// that the player might still need.</summary>
public sealed class DamagedPreferencesTests : IDisposable
{
    private readonly TempFolder _temp = new();
    private readonly DiagnosticLog _log = TestLog.Create();
    private readonly ManualClock _clock = new(new DateTime(2025, 3, 4, 5, 6, 7, DateTimeKind.Utc));

    private string PrefsPath => _temp.File("prefs.json");

    /// <summary>
    /// The suffix is the time of _clock, 5:06:07 UTC on 4 March 2025, so the two must be changed
    /// together.
    /// </summary>
    private string Aside => PrefsPath + ".damaged-20250304T050607Z";

    public void Dispose() => _temp.Dispose();

    /// <summary>
    /// Each call builds a new store from what is on the disk, so a second call acts as the next
    /// start of the game.
    /// </summary>
    private SavedPreferences Open() => new(PrefsPath, _log, _clock, null, StorageFileSystem.Real, []);

    private string Errors => string.Join("\n", _log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message));

    /// <summary>Things at the preferences path that must not be opened as a file.</summary>
    public static TheoryData<string> NotRegularFiles => new() { "named pipe", "link to /dev/zero", "folder" };

    [Theory]
    [MemberData(nameof(NotRegularFiles))]
    public void A_path_that_is_not_a_regular_file_is_refused_at_once_and_never_replaced(string kind)
    {
        // Where these special files cannot be made, the case ends here and passes without checking
        // anything.
        if (!SpecialFiles.Available())
        {
            return;
        }

        // Opening a named pipe for reading can block until a writer appears, and /dev/zero never
        // reaches an end, so the store has to learn the kind of the path before it reads.
        switch (kind)
        {
            case "named pipe":
                SpecialFiles.MakeFifo(PrefsPath);
                break;
            case "link to /dev/zero":
                File.CreateSymbolicLink(PrefsPath, "/dev/zero");
                break;
            default:
                Directory.CreateDirectory(PrefsPath);
                break;
        }

        var watch = Stopwatch.StartNew();
        SavedPreferences prefs = Open();
        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(5), "opening the store blocked");

        Assert.Equal(0, prefs.Count);
        Assert.NotNull(prefs.SavingOffReason);
        Assert.Contains(PrefsPath, Errors);
        // The value can still be changed in memory, but saving must be refused, as a save would
        // put a regular file in place of the pipe, link or folder.
        prefs.SetInt("NOS", 40);
        Assert.False(prefs.Save());
        Assert.False(File.Exists(Aside));
        // Each kind is checked by looking at the path itself: LinkTarget reads the link without
        // following it to the device.
        switch (kind)
        {
            case "named pipe":
                Assert.Equal(FileKind.Other, NativeFiles.GetKind(PrefsPath));
                break;
            case "link to /dev/zero":
                Assert.Equal("/dev/zero", new FileInfo(PrefsPath).LinkTarget);
                break;
            default:
                Assert.True(Directory.Exists(PrefsPath));
                break;
        }
    }

    /// <summary>Contents of prefs.json and prefs.json.bak, and what the store must start with.</summary>
    public static TheoryData<string, string, string?, string> DamagedContents => new()
    {
        // case, prefs.json, prefs.json.bak, expected values after opening
        { "not JSON, good backup", "{\"NOS\": 51, \"mNo", "{\"NOS\": 40, \"Sound\": 0}", "NOS=40 Sound=0" },
        { "empty file, good backup", "", "{\"NOS\": 40}", "NOS=40" },
        { "not an object, good backup", "[1,2]", "{\"NOS\": 40}", "NOS=40" },
        { "name twice, good backup", "{\"NOS\": 1, \"NOS\": 2}", "{\"NOS\": 40}", "NOS=40" },
        { "not JSON, backup with one string value", "{{", "{\"NOS\": 1234, \"Unlock\": 3, \"Sound\": \"on\"}", "NOS=1234 Unlock=3" },
        { "not JSON, damaged backup", "{{", "nope", "" },
        { "not JSON, no backup", "{{", null, "" },
        { "one string value", "{\"NOS\": 120, \"Sound\": \"on\", \"Unlock\": 3}", "{\"NOS\": 1}", "NOS=120 Unlock=3" },
        { "one float and one too large", "{\"NOS\": 120, \"speed\": 1.5, \"big\": 2147483648}", null, "NOS=120" },
        { "byte order mark", "\uFEFF{\"NOS\": 77}", null, "NOS=77" },
    };

    [Theory]
    [MemberData(nameof(DamagedContents))]
    public void Damaged_contents_fall_back_to_what_can_be_trusted(string kind, string main, string? backup, string expected)
    {
        _ = kind;
        // The bytes are kept so that the set-aside copy can be compared exactly; the byte order
        // mark is encoded here as part of the text.
        byte[] original = Encoding.UTF8.GetBytes(main);
        File.WriteAllBytes(PrefsPath, original);
        if (backup is not null)
        {
            File.WriteAllText(PrefsPath + ".bak", backup);
        }

        SavedPreferences prefs = Open();

        Assert.Equal(expected, Describe(prefs));
        // The byte order mark is the one case that loses nothing, so it leaves no copy aside.
        // Dropping even a single key counts as damage and must preserve the original.
        bool clean = kind == "byte order mark";
        Assert.Equal(!clean, File.Exists(Aside));
        if (!clean)
        {
            Assert.Equal(original, File.ReadAllBytes(Aside));
            Assert.Contains(Aside, Errors);
            // Saving stays on because the original is kept under another name and a new prefs.json
            // cannot destroy it.
            Assert.Null(prefs.SavingOffReason);
        }

        // These cases drop single values and keep the rest: "on" is not a number, 1.5 is not whole
        // and 2147483648 is one more than an int can hold. The backup is not used, so NOS stays
        // 120 and does not become 1.
        if (kind.StartsWith("one ", StringComparison.Ordinal))
        {
            // The error line names the keys that were dropped.
            foreach (string dropped in main.Contains("Sound") ? new[] { "\"Sound\"" } : new[] { "\"speed\"", "\"big\"" })
            {
                Assert.Contains(dropped, Errors);
            }
        }

        // What was kept is written back at the next save.
        Assert.True(prefs.Save());
        // A new store reads the file again, which proves that the kept values reached the disk and
        // not just the memory of the first store.
        Assert.Equal(expected, Describe(Open()));
    }

    [Fact]
    public void A_backup_value_of_the_wrong_type_is_named_in_the_log_and_drops_only_its_key()
    {
        File.WriteAllText(PrefsPath, "{{");
        File.WriteAllText(PrefsPath + ".bak", "{\"NOS\": 1234, \"TotalWatchedVideos\": 2.5}");

        SavedPreferences prefs = Open();

        // The fallback of 1 would show up here if the bad neighbour had cost the whole backup.
        Assert.Equal(1234, prefs.GetInt("NOS", 1));
        Assert.Contains(_log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains(".bak", StringComparison.Ordinal)
            && e.Message.Contains("\"TotalWatchedVideos\"", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_backup_is_never_replaced_by_a_file_with_fewer_keys_unless_keys_were_deleted(bool playerDeletedKeys)
    {
        const string Backup = "{\"NOS\": 1234, \"Sound\": 0, \"Unlock\": 3}";
        File.WriteAllText(PrefsPath, "{\"NOS\": 5}");
        File.WriteAllText(PrefsPath + ".bak", Backup);
        SavedPreferences prefs = Open();
        if (playerDeletedKeys)
        {
            prefs.DeleteAll();
        }

        // After a deletion the saves write 6, 7 and 8 and each moves its predecessor to the
        // backup, which ends at 7. Without one, a file holding only NOS would replace a backup
        // with three keys, so the backup stays as it was.
        for (int i = 0; i < 3; i++)
        {
            prefs.SetInt("NOS", 6 + i);
            Assert.True(prefs.Save());
        }

        Assert.Equal(8, Read(PrefsPath)["NOS"]);
        if (playerDeletedKeys)
        {
            Assert.Equal(7, Read(PrefsPath + ".bak")["NOS"]);
        }
        else
        {
            Assert.Equal(Backup, File.ReadAllText(PrefsPath + ".bak"));
            // Three saves keep the backup, yet the log says so once.
            Assert.Single(_log.Entries, e => e.Message.StartsWith("Keeping " + PrefsPath + ".bak", StringComparison.Ordinal));
        }
    }

    [Fact]
    public void A_file_over_16_MB_is_set_aside_without_being_read_whole()
    {
        using (var big = new FileStream(PrefsPath, FileMode.CreateNew))
        {
            // SetLength gives the file its size without any content being written, one byte over
            // the limit.
            big.SetLength(SavedPreferences.MaxFileBytes + 1);
        }

        SavedPreferences prefs = Open();

        Assert.Equal(0, prefs.Count);
        Assert.True(File.Exists(Aside));
        Assert.Contains("larger than", Errors);
        Assert.Null(prefs.SavingOffReason);
    }

    [Fact]
    public void Each_save_keeps_the_file_it_replaces_as_the_backup()
    {
        SavedPreferences prefs = Open();
        prefs.SetInt("NOS", 10);
        Assert.True(prefs.Save());
        prefs.SetInt("NOS", 20);
        Assert.True(prefs.Save());
        prefs.SetInt("NOS", 30);
        Assert.True(prefs.Save());

        // The saves write 10, 20 and 30 in turn, so the backup holds the value just before the
        // newest, not the first one.
        Assert.Equal(30, Read(PrefsPath)["NOS"]);
        Assert.Equal(20, Read(PrefsPath + ".bak")["NOS"]);
    }

    [Fact]
    public void A_symbolic_link_is_kept_and_the_file_it_points_at_is_replaced_in_its_own_folder()
    {
        string elsewhere = Path.Combine(_temp.Path, "synced");
        Directory.CreateDirectory(elsewhere);
        string target = Path.Combine(elsewhere, "real-prefs.json");
        File.WriteAllText(target, "{\"NOS\": 5}");
        File.CreateSymbolicLink(PrefsPath, target);

        SavedPreferences prefs = Open();
        Assert.Equal(5, prefs.GetInt("NOS", 1));
        prefs.SetInt("NOS", 9);
        Assert.True(prefs.Save());

        // A rename onto the link's own path would have replaced the link with a regular file and
        // left the synced file at 5.
        Assert.Equal(target, new FileInfo(PrefsPath).LinkTarget);
        Assert.Equal(9, Read(target)["NOS"]);
        // The listing also shows that no temporary file or backup is left in the folder the link
        // points into.
        Assert.Equal(new[] { "real-prefs.json" }, Directory.GetFiles(elsewhere).Select(Path.GetFileName));
    }

    [Fact]
    public void A_read_only_file_is_left_as_it_is_and_the_log_says_so()
    {
        File.WriteAllText(PrefsPath, "{\"NOS\": 5}");
        SpecialFiles.MakeReadOnly(PrefsPath);
        SavedPreferences prefs = Open();
        prefs.SetInt("NOS", 9);
        string? failure = null;
        prefs.SaveFailed += reason => failure = reason;

        Assert.False(prefs.Save());

        Assert.Equal("{\"NOS\": 5}", File.ReadAllText(PrefsPath));
        Assert.Contains("read-only", Errors);
        Assert.Contains("read-only", failure);
        // The change stays marked as unsaved, so a later save still has something to write.
        Assert.True(prefs.IsDirty);
    }

    /// <summary>
    /// Reads the JSON without the store, so its repairs and fallbacks cannot hide a wrong file; a
    /// value that is not an int throws.
    /// </summary>
    private static Dictionary<string, int> Read(string path) =>
        JsonSerializer.Deserialize<Dictionary<string, int>>(File.ReadAllText(path))!;

    /// <summary>
    /// Keys are sorted by ordinal so the text does not depend on storage order: two keys give
    /// "NOS=40 Sound=0", and an empty store gives an empty text.
    /// </summary>
    private static string Describe(SavedPreferences prefs) =>
        string.Join(" ", prefs.Keys.Order(StringComparer.Ordinal).Select(k => $"{k}={prefs.GetInt(k, 0)}"));
}
