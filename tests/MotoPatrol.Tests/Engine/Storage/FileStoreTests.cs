/*
 * Checks how FileStore makes names, confines paths and handles files, using real files in a
 * temporary folder, and then the arithmetic of ManualClock. The store's root is a subfolder named
 * data, so a test can look beside it for files that escaped. The static name and path helpers are
 * tested directly, and PathInside answers a bad path with an exception. The store's own methods
 * instead report failure by false or null plus an error in the log. xUnit creates the class anew
 * for each test, so folder, log and store are not shared between tests.
 */
using System.Text.RegularExpressions;
using MotoPatrol.Engine;

namespace MotoPatrol.Tests.Engine.Storage;

public sealed class FileStoreTests : IDisposable
{
    private readonly TempFolder _temp = new();
    private readonly DiagnosticLog _log = TestLog.Create();
    private readonly FileStore _store;

    public FileStoreTests()
    {
        Directory.CreateDirectory(_temp.File("data"));
        _store = new FileStore(_temp.File("data"), _log);
    }

    public void Dispose() => _temp.Dispose();

    /// <summary>
    /// Evaluated afresh on each read, so it includes entries logged since the last one.
    /// </summary>
    private IEnumerable<LogEntry> Errors => _log.Entries.Where(e => e.Level == LogLevel.Error);

    public static TheoryData<string> HostileTexts() => new()
    {
        "../../etc/passwd",
        "..",
        ".",
        "....",
        "",
        "a/b\\c",
        "C:\\Windows\\win.ini",
        "CON",
        "nul.txt",
        "com1.png",
        "Lpt9",
        ".hidden",
        "name.",
        "\0evil\nname\t",
        "ünïcödé.png",
        "https://cdn.example/img/banner.png?t=1712345678",
        new string('x', 300),
        new string('.', 300),
    };

    [Theory]
    [MemberData(nameof(HostileTexts))]
    public void SafeNamesStayInsideTheirFolder(string text)
    {
        string name = FileStore.SafeFileName(text);

        // The pattern needs at least one character, so even an empty text must yield a usable
        // name.
        Assert.Matches(new Regex("^[A-Za-z0-9._-]+$"), name);
        Assert.DoesNotContain("..", name);
        Assert.False(name.StartsWith('.'));
        Assert.False(name.EndsWith('.'));
        Assert.InRange(name.Length, 1, FileStore.MaxFileNameLength);
        // Windows reserves these device names in any letter case, with or without an extension, so
        // neither \"Lpt9\" nor \"nul.txt\" may come back as it is.
        Assert.DoesNotMatch(new Regex("^(CON|PRN|AUX|NUL|COM[0-9]|LPT[0-9])(\\.|$)", RegexOptions.IgnoreCase), name);
        // The same text has to give the same name each time, or a file stored under it could not
        // be found again.
        Assert.Equal(name, FileStore.SafeFileName(text));
        string path = FileStore.PathInside(_temp.Path, name);
        // The parent must be the folder itself, which also excludes a name that would land in a
        // subfolder.
        Assert.Equal(Path.GetFullPath(_temp.Path), Path.GetDirectoryName(path));
    }

    [Theory]
    [InlineData("banner.png")]
    [InlineData("feed_2-1.json")]
    public void AlreadySafeNamesAreKept(string name)
    {
        Assert.Equal(name, FileStore.SafeFileName(name));
    }

    /// <summary>
    /// Merely swapping unsafe characters for an underscore would turn both \"a/b\" and \"a:b\" into
    /// \"a_b\", so the name has to carry something more of the text.
    /// </summary>
    [Theory]
    [InlineData("https://cdn.example/a.png?t=1", "https://cdn.example/a.png?t=2")]
    [InlineData("a/b", "a_b")]
    [InlineData("a/b", "a:b")]
    public void DifferentTextsGetDifferentNames(string one, string other)
    {
        Assert.NotEqual(FileStore.SafeFileName(one), FileStore.SafeFileName(other));
    }

    [Fact]
    public void ShortenedNamesKeepAShortExtension()
    {
        // 304 characters in all, so the cut must come out of the part before the extension.
        string name = FileStore.SafeFileName(new string('x', 300) + ".png");

        Assert.Equal(FileStore.MaxFileNameLength, name.Length);
        Assert.EndsWith(".png", name);
    }

    /// <summary>
    /// The second row goes down one level and up two, ending beside the folder. The last two name
    /// the folder itself, which does not count as a file inside it.
    /// </summary>
    [Theory]
    [InlineData("../x.png")]
    [InlineData("sub/../../x.png")]
    [InlineData("/etc/passwd")]
    [InlineData(".")]
    [InlineData("")]
    public void PathInsideRejectsNamesLeavingTheFolder(string fileName)
    {
        Assert.ThrowsAny<ArgumentException>(() => FileStore.PathInside(_temp.Path, fileName));
    }

    [Theory]
    [InlineData("a.png")]
    [InlineData("sub/a.png")]
    [InlineData("sub/../a.png")]
    public void PathInsideAcceptsNamesInTheFolder(string fileName)
    {
        string full = FileStore.PathInside(_temp.Path, fileName);

        // With the separator appended, a neighbouring folder whose name merely starts the same way
        // does not match.
        Assert.StartsWith(Path.GetFullPath(_temp.Path) + Path.DirectorySeparatorChar, full);
    }

    [Fact]
    public void WritesReadsListsAndDeletesFiles()
    {
        Assert.True(_store.WriteAllBytes("cache/b.bin", [1, 2, 3]));
        // An absolute path is accepted as long as it lies under the root; the same file is reached
        // by its relative name below.
        Assert.True(_store.WriteAllBytes(Path.Combine(_store.Root, "cache", "a.bin"), [4]));
        // Named like a write in progress, so the listing has to leave it out.
        File.WriteAllText(_temp.File("data/cache/b.bin.saving-00ff.tmp"), "half");

        Assert.Equal(new byte[] { 1, 2, 3 }, _store.ReadAllBytes("cache/b.bin"));
        Assert.True(_store.Exists("cache/a.bin"));
        // Sorted by name, although b.bin was written first.
        Assert.Equal(new[] { "a.bin", "b.bin" }, _store.ListFiles("cache").Select(Path.GetFileName));

        Assert.True(_store.Delete("cache/a.bin"));
        Assert.False(_store.Exists("cache/a.bin"));
        // Deleting a file that is already gone succeeds, since the wanted state is reached.
        Assert.True(_store.Delete("cache/a.bin"));
        Assert.Null(_store.ReadAllBytes("cache/a.bin"));
        Assert.Null(_store.GetLastWriteTimeUtc("cache/a.bin"));
        Assert.Empty(_store.ListFiles("no-such-folder"));
        // Missing files and folders are ordinary answers here and leave nothing in the log.
        Assert.Empty(_log.Entries);
    }

    [Fact]
    public void LastWriteTimeCanBeSetAndRead()
    {
        var time = new DateTime(2024, 12, 31, 23, 59, 58, DateTimeKind.Utc);
        _store.WriteAllBytes("stamp.txt", [0]);

        Assert.True(_store.SetLastWriteTimeUtc("stamp.txt", time));

        Assert.Equal(time, _store.GetLastWriteTimeUtc("stamp.txt"));
        Assert.False(_store.SetLastWriteTimeUtc("missing.txt", time));
    }

    [Theory]
    [InlineData("../outside.txt")]
    [InlineData("cache/../../outside.txt")]
    public void PathsOutsideTheRootAreRefusedAndLogged(string path)
    {
        Assert.False(_store.WriteAllBytes(path, [1]));
        Assert.False(_store.Exists(path));
        Assert.Null(_store.ReadAllBytes(path));
        Assert.False(_store.Delete(path));

        Assert.False(File.Exists(_temp.File("outside.txt")));
        // One error for each of the four calls, Exists included.
        Assert.Equal(4, Errors.Count());
    }

    [Fact]
    public void AnAbsolutePathOutsideTheRootIsRefused()
    {
        string outside = _temp.File("secret.txt");
        File.WriteAllText(outside, "keep");

        // Null is also the answer for a missing file, so only the log entry tells a refusal from
        // an absence.
        Assert.Null(_store.ReadAllBytes(outside));
        Assert.False(_store.Delete(outside));

        Assert.Equal("keep", File.ReadAllText(outside));
        Assert.Contains(Errors, e => e.Message.Contains(outside));
    }

    [Fact]
    public void AFailedWriteKeepsTheOldFileAndIsLogged()
    {
        _store.WriteAllBytes("shot.png", [1, 1, 1]);
        // Throws just before the new content takes the old file's place.
        _store.WriteHooks = new AtomicWriteHooks { BeforeReplace = _ => throw new IOException("disk full") };

        Assert.False(_store.WriteAllBytes("shot.png", [2, 2, 2, 2]));

        Assert.Equal(new byte[] { 1, 1, 1 }, _store.ReadAllBytes("shot.png"));
        Assert.Contains(Errors, e => e.Message.Contains("disk full"));
        // The failed write must also have removed its temporary file.
        Assert.Equal(new[] { "shot.png" }, Directory.GetFiles(_store.Root).Select(Path.GetFileName));
    }
}

public class ManualClockTests
{
    [Fact]
    public void LocalTimeFollowsUtcPlusTheOffset()
    {
        var clock = new ManualClock(new DateTime(2025, 1, 1, 22, 0, 0, DateTimeKind.Utc), TimeSpan.FromHours(3));

        // 22:00 UTC plus three hours passes midnight, so the local date is a day ahead.
        Assert.Equal(new DateTime(2025, 1, 2, 1, 0, 0), clock.Now);
        // DateTime equality ignores the kind, so it needs an assertion of its own.
        Assert.Equal(DateTimeKind.Local, clock.Now.Kind);

        clock.Advance(TimeSpan.FromMinutes(90));
        Assert.Equal(new DateTime(2025, 1, 1, 23, 30, 0), clock.UtcNow);

        // Setting local time moves UTC back by the offset, from 12:00 to 09:00, even though this
        // value carries no kind.
        clock.Now = new DateTime(2025, 6, 1, 12, 0, 0);
        Assert.Equal(new DateTime(2025, 6, 1, 9, 0, 0), clock.UtcNow);
        Assert.Equal(DateTimeKind.Utc, clock.UtcNow.Kind);
    }
}
