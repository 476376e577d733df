/*
 * Exercises the application services for opening links, quitting, quality level and device
 * information. The constructor replaces StartProcess with a stub that stores the start request, so
 * no browser opens, and tests inspect that list together with the in-memory log. xUnit builds a
 * new instance for each test case, so the list, log and temporary folder start fresh, and Dispose
 * removes the folder.
 */
using System.ComponentModel;
using System.Diagnostics;
using MotoPatrol.Engine;

namespace MotoPatrol.Tests.Engine.Platform;

public sealed class AppServicesTests : IDisposable
{
    private readonly TempFolder _temp = new();
    private readonly DiagnosticLog _log = TestLog.Create();
    private readonly List<ProcessStartInfo> _started = new();
    private readonly AppServices _app;

    public AppServicesTests()
    {
        _app = new AppServices(new AppDataDirectory(_temp.Path), BuildSettings.CreateDefaults(_temp.Path), _log)
        {
            StartProcess = start =>
            {
                _started.Add(start);
                // A null process still counts as success: OpenUrl returns true with this stub, and
                // only an exception makes it report failure.
                return null;
            },
        };
    }

    public void Dispose() => _temp.Dispose();

    [Theory]
    [InlineData("ftp://files.example/a")]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("mailto:rider@example.com")]
    [InlineData("/usr/bin/xterm")]
    [InlineData("--help")]
    [InlineData("www.example.com")]
    [InlineData("")]
    public void LinksThatAreNotHttpOrHttpsAreRefused(string url)
    {
        // With recording off, an accepted link would reach StartProcess, so the empty list shows
        // that the refusal happens before any launch.
        _app.RecordOnly = false;

        Assert.False(_app.OpenUrl(url));

        Assert.True(_log.Contains($"Refused to open a link that is not http or https: {url}", LogLevel.Warning));
        Assert.Empty(_started);
        Assert.Empty(_app.OpenedUrls);
    }

    [Fact]
    public void RecordOnlyRecordsAndStartsNothing()
    {
        _app.RecordOnly = true;

        Assert.True(_app.OpenUrl("https://motopatrol.example/store?from=menu"));
        Assert.True(_app.OpenUrl("http://motopatrol.example/"));

        Assert.Equal(new[] { "https://motopatrol.example/store?from=menu", "http://motopatrol.example/" }, _app.OpenedUrls);
        Assert.Empty(_started);
    }

    [Fact]
    public void TheOpenerGetsTheAddressAsOneArgumentWithoutAShell()
    {
        // The space and shell characters would split or run as commands if the address went
        // through a shell command line.
        const string url = "https://example.com/a b;$(reboot)&x=`id`|cat";

        Assert.True(_app.OpenUrl(url));

        var start = Assert.Single(_started);
        if (!OperatingSystem.IsWindows())
        {
            Assert.False(start.UseShellExecute);
            string argument = Assert.Single(start.ArgumentList);
            // The opener receives the escaped form, in which the space becomes %20, so the raw
            // text would not match.
            Assert.Equal(new Uri(url).AbsoluteUri, argument);
            Assert.Equal("", start.Arguments);
        }
    }

    [Theory]
    [InlineData(false, false, "xdg-open")]
    [InlineData(false, true, "open")]
    public void UnixOpenersAreStartedDirectly(bool isWindows, bool isMacOS, string program)
    {
        // The platform comes in as flags, so both openers are checked on any host. This method
        // passes the address on unchanged, space included; the escaping seen through OpenUrl takes
        // place before it.
        var start = AppServices.CreateOpenerStartInfo("https://example.com/?q=1 2", isWindows, isMacOS);

        Assert.Equal(program, start.FileName);
        Assert.False(start.UseShellExecute);
        Assert.Equal(new[] { "https://example.com/?q=1 2" }, start.ArgumentList);
    }

    [Fact]
    public void AFailureToStartTheOpenerIsLogged()
    {
        _app.StartProcess = _ => throw new Win32Exception(2, "No such file or directory");

        Assert.False(_app.OpenUrl("https://example.com/"));

        Assert.Contains(_log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("No such file or directory"));
    }

    [Fact]
    public void QuitRaisesQuittingOnceEvenWhenAHandlerFails()
    {
        int calls = 0;
        // The failing handler is subscribed first on purpose. An ordinary event invocation would
        // stop at its exception and leave calls at 0, so handlers have to be run one by one. The
        // second Quit must add neither a call nor another log entry.
        _app.Quitting += () => throw new InvalidOperationException("broken handler");
        _app.Quitting += () => calls++;

        _app.Quit();
        _app.Quit();

        Assert.True(_app.QuitRequested);
        Assert.Equal(1, calls);
        Assert.Single(_log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("broken handler"));
    }

    [Theory]
    [InlineData(-4, 0)]
    [InlineData(0, 0)]
    [InlineData(3, 3)]
    [InlineData(4, 4)]
    [InlineData(9, 4)]
    public void QualityLevelStaysInRange(int set, int expected)
    {
        _app.QualityLevel = set;

        Assert.Equal(expected, _app.QualityLevel);
        // Levels count from zero, so there is one more name than the highest level.
        Assert.Equal(AppServices.MaxQualityLevel + 1, _app.QualityLevelNames.Count);
    }

    [Fact]
    public void DefaultsComeFromSettingsAndCanBeOverridden()
    {
        Assert.Equal(AppServices.MaxQualityLevel, _app.QualityLevel);
        Assert.Equal(3, _app.GraphicsTier);
        Assert.True(_app.IsInternetReachable);
        // The real amount depends on the machine running the test, so only its sign can be
        // checked.
        Assert.True(_app.SystemMemoryMB > 0);

        _app.SystemMemoryMB = 512;
        _app.GraphicsTier = 1;
        _app.ScreenSleepTimeout = AppServices.NeverSleep;

        Assert.Equal(512, _app.SystemMemoryMB);
        Assert.Equal(1, _app.GraphicsTier);
        Assert.Equal(-1, _app.ScreenSleepTimeout);
    }

    [Theory]
    [InlineData("MemTotal:       16318436 kB\nMemFree:         1000 kB\n", 15935)]
    [InlineData("MemFree: 1 kB\nMemTotal: 2048 kB\n", 2)]
    [InlineData("MemFree: 1 kB\n", null)]
    [InlineData("MemTotal: lots kB\n", null)]
    [InlineData("MemTotal: 2048 MB\n", null)]
    public void ReadsMemTotalFromMeminfo(string meminfo, int? expected)
    {
        // Kilobytes are divided by 1024 and rounded down: 16318436 / 1024 is about 15935.97 and
        // gives 15935. A missing line, a value that is not a number or a unit other than kB gives
        // null.
        Assert.Equal(expected, AppServices.ParseMemTotalMB(meminfo));
    }
}
