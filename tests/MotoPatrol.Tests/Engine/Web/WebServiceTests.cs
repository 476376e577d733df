/*
 * Runs WebService against a TestHttpServer and a temporary folder: a test maps an answer or writes
 * a file, calls Get, then pumps Update and checks the error, status, text and bytes of the
 * WebRequest. Results reach a request inside Update, so a test has to pump before it can see an
 * answer; an abort is the exception. xUnit creates a new instance of the class for each test case,
 * so server, folder, log and service start fresh. Tests that need a short time-out or lockstep
 * build their own service on the same log.
 */
using System.Text;
using MotoPatrol.Engine;

namespace MotoPatrol.Tests.Engine.Web;

public sealed class WebServiceTests : IDisposable
{
    /// <summary>
    /// Body limit in bytes. It has to be a compile-time constant because the InlineData attributes
    /// below compute sizes from it.
    /// </summary>
    private const int MaxBody = 1000;

    private readonly TempFolder _temp = new();
    private readonly DiagnosticLog _log = TestLog.Create();
    private readonly TestHttpServer _server = new();
    private readonly WebService _web;

    public WebServiceTests()
    {
        _web = new WebService(TimeSpan.FromSeconds(10), MaxBody, _log);
        // File addresses are read only from folders named this way; the test with a second folder
        // shows the refusal.
        _web.AllowFileFolder(_temp.Path);
    }

    public void Dispose()
    {
        // The service goes first, before the server and the folder that its requests read from.
        _web.Dispose();
        _server.Dispose();
        _temp.Dispose();
    }

    /// <summary>Runs frames until the request is done, as the game loop would.</summary>
    private static void RunFramesUntilDone(WebService web, WebRequest request)
    {
        // 3000 frames of at least 5 ms make about 15 s, longer than the 10 s time-out of the
        // shared service, so a hung request ends with its own error before this loop gives up.
        for (int frame = 0; frame < 3000 && !request.IsDone; frame++)
        {
            Thread.Sleep(5);
            web.Update();
        }

        Assert.True(request.IsDone, $"{request.Url} did not finish");
    }

    [Fact]
    public void DownloadsTextAndBytes()
    {
        // The body opens with a byte order mark, which must not show up in Text, and é takes two
        // bytes in UTF-8, so decoding with the wrong encoding would fail the comparison.
        string textUrl = _server.Map("/text", new(200, Encoding.UTF8.GetBytes("\uFEFFhéllo patrol")));
        byte[] binary = Enumerable.Range(0, 256).Select(i => (byte)i).ToArray();
        // Without a declared length the service has to read until the body ends; the 256 bytes
        // hold each byte value once.
        string bytesUrl = _server.Map("/bytes", new(200, binary, DeclareLength: false));

        WebRequest text = _web.Get(textUrl);
        WebRequest bytes = _web.Get(bytesUrl);
        RunFramesUntilDone(_web, text);
        // Both requests are under way together, so this one may have finished during the loop
        // above, in which case no further frame runs.
        RunFramesUntilDone(_web, bytes);

        Assert.Null(text.Error);
        Assert.Equal(200, text.StatusCode);
        Assert.Equal("héllo patrol", text.Text);
        Assert.Null(bytes.Error);
        Assert.Equal(binary, bytes.Bytes);
        Assert.Equal(bytesUrl, bytes.Url);
        Assert.Equal(0, _web.PendingCount);
    }

    [Fact]
    public void NotFoundEndsWithTheStatusAndALogLineWithoutTheQuery()
    {
        string url = _server.Map("/missing", new(404, Encoding.UTF8.GetBytes("not here")));

        WebRequest request = _web.Get(url + "?token=hush");
        RunFramesUntilDone(_web, request);

        Assert.Equal("HTTP 404", request.Error);
        Assert.Equal(404, request.StatusCode);
        // The server did send "not here", but the body of a failed answer is not handed on.
        Assert.Equal("", request.Text);
        Assert.False(request.Succeeded);
        var line = Assert.Single(_log.Entries, e => e.Level == LogLevel.Warning);
        Assert.Contains("HTTP 404", line.Message);
        Assert.DoesNotContain("hush", line.Message);
    }

    [Fact]
    public void AServerThatNeverAnswersTimesOut()
    {
        // A service of its own with half a second to wait, since the shared one would take 10 s.
        // Mapping null makes the server hold the request without an answer.
        using var web = new WebService(TimeSpan.FromSeconds(0.5), MaxBody, _log);
        string url = _server.Map("/hang", null);

        WebRequest request = web.Get(url);
        RunFramesUntilDone(web, request);

        Assert.Equal("Timed out after 0.5 s", request.Error);
        Assert.Equal(0, request.StatusCode);
        Assert.Empty(request.Bytes);
    }

    [Fact]
    public void InLockstepEveryAnswerLandsAtItsUpdateInTheOrderAsked()
    {
        // With LockstepUpdates at 2 a request lands at the second Update after its Get, however
        // soon or late its answer came.
        using var web = new WebService(TimeSpan.FromSeconds(0.5), MaxBody, _log) { LockstepUpdates = 2 };
        string slow = _server.Map("/hang", null);
        string fast = _server.Map("/text", new(200, Encoding.UTF8.GetBytes("quick")));

        // The first never answers (it ends with its time-out); the second is answered at once.
        WebRequest first = web.Get(slow);
        WebRequest second = web.Get(fast);
        // Gives the quick answer time to arrive, so that the check after the first Update shows it
        // being held back rather than still on its way.
        Thread.Sleep(50);
        web.Update();
        Assert.False(second.IsDone, "an answer landed before its turn");
        // Only about 50 ms were slept, yet after this call the hung request must already have
        // ended with its 0.5 s time-out.
        web.Update();
        Assert.True(first.IsDone);
        Assert.True(second.IsDone);
        Assert.Equal("Timed out after 0.5 s", first.Error);
        Assert.Equal("quick", second.Text);
        Assert.Equal(0, web.PendingCount);

        // A refused address keeps to the same beat.
        WebRequest refused = web.Get("ftp://example.invalid/x");
        web.Update();
        Assert.False(refused.IsDone);
        web.Update();
        Assert.Equal("Unsupported address scheme: ftp", refused.Error);
    }

    /// <summary>
    /// A declared 1001 bytes can be refused from the header alone; without a declared length the
    /// excess shows only while reading, by one byte or by far more than the limit.
    /// </summary>
    [Theory]
    [InlineData(true, MaxBody + 1)]
    [InlineData(false, MaxBody + 1)]
    [InlineData(false, 300_000)]
    public void ABodyOverTheLimitIsAnError(bool declareLength, int size)
    {
        string url = _server.Map("/big", new(200, new byte[size], declareLength));

        WebRequest request = _web.Get(url);
        RunFramesUntilDone(_web, request);

        Assert.Equal($"Body larger than {MaxBody} bytes", request.Error);
        Assert.Empty(request.Bytes);
    }

    [Fact]
    public void ABodyOfExactlyTheLimitIsAccepted()
    {
        // The limit is inclusive: 1000 bytes pass here, while 1001 fail in the test above.
        string url = _server.Map("/full", new(200, new byte[MaxBody], DeclareLength: false));

        WebRequest request = _web.Get(url);
        RunFramesUntilDone(_web, request);

        Assert.Null(request.Error);
        Assert.Equal(MaxBody, request.Bytes.Length);
    }

    [Fact]
    public void ReadsFileAddresses()
    {
        // The space in the name becomes %20 in AbsoluteUri, so the service has to unescape the
        // address before it opens the file.
        string path = _temp.File("feed one.json");
        File.WriteAllText(path, "{\"ads\": []}");

        WebRequest request = _web.Get(new Uri(path).AbsoluteUri);
        RunFramesUntilDone(_web, request);

        Assert.Null(request.Error);
        Assert.Equal("{\"ads\": []}", request.Text);
    }

    [Fact]
    public void AMissingFileIsAnError()
    {
        string path = _temp.File("absent.json");

        WebRequest request = _web.Get(new Uri(path).AbsoluteUri);
        RunFramesUntilDone(_web, request);

        Assert.Equal($"File not found: {path}", request.Error);
        Assert.Equal("", request.Text);
    }

    [Fact]
    public void FilesOutsideTheAllowedFoldersAreNotRead()
    {
        // This folder exists and holds a readable file, but was not passed to AllowFileFolder, so
        // only that rule can cause the error.
        using var other = new TempFolder();
        string path = other.File("private.txt");
        File.WriteAllText(path, "secret");

        WebRequest request = _web.Get(new Uri(path).AbsoluteUri);
        RunFramesUntilDone(_web, request);

        Assert.StartsWith("File address outside the allowed folders", request.Error);
        Assert.Empty(request.Bytes);
    }

    [Theory]
    [InlineData("ftp://files.example/feed.json", "Unsupported address scheme: ftp")]
    [InlineData("gopher://old.example/", "Unsupported address scheme: gopher")]
    [InlineData("not an address", "Not an absolute address")]
    public void UnsupportedAddressesFailAtTheNextUpdate(string url, string error)
    {
        WebRequest request = _web.Get(url);

        // Get neither throws nor finishes the request for an address it cannot use; the error is
        // held until the next Update, so callers handle it like a failed download.
        Assert.False(request.IsDone);
        Assert.Null(request.Error);

        _web.Update();

        Assert.True(request.IsDone);
        Assert.Equal(error, request.Error);
    }

    [Fact]
    public void ResultsOfAFinishedDownloadWaitForUpdate()
    {
        string path = _temp.File("ready.txt");
        File.WriteAllText(path, "ready");
        WebRequest request = _web.Get(new Uri(path).AbsoluteUri);

        // Waits without calling Update, so the download completes in the background while its
        // result stays queued and the request keeps its initial values.
        for (int i = 0; i < 3000 && _web.FinishedWaiting == 0; i++)
        {
            Thread.Sleep(5);
        }

        Assert.Equal(1, _web.FinishedWaiting);
        Assert.False(request.IsDone);
        Assert.Equal("", request.Text);
        Assert.Equal(0, request.StatusCode);

        _web.Update();

        Assert.True(request.IsDone);
        Assert.Equal("ready", request.Text);
    }

    [Fact]
    public void AbortEndsTheRequestAtOnceAndLaterResultsAreDropped()
    {
        string url = _server.Map("/slow", null);
        WebRequest request = _web.Get(url);

        request.Abort();

        Assert.True(request.IsDone);
        Assert.Equal(WebRequest.AbortedError, request.Error);
        // The service may still hold the aborted request, so frames run until it lets go; the late
        // result must not overwrite the abort error.
        for (int i = 0; i < 3000 && _web.PendingCount > 0; i++)
        {
            Thread.Sleep(5);
            _web.Update();
        }

        Assert.Equal(0, _web.PendingCount);
        Assert.Equal(WebRequest.AbortedError, request.Error);
    }

    [Fact]
    public void DownloadsDecodeAsTextures()
    {
        // Four RGBA pixels, two by two: red, green, blue and white with alpha 128, so swapped
        // channels, swapped rows or lost alpha would show.
        byte[] rgba = [255, 0, 0, 255, 0, 255, 0, 255, 0, 0, 255, 255, 255, 255, 255, 128];
        string url = _server.Map("/tile.png", new(200, TestPng.Encode(2, 2, rgba)));
        string junk = _server.Map("/junk.png", new(200, Encoding.ASCII.GetBytes("<html>oops</html>")));

        WebRequest image = _web.Get(url);
        WebRequest html = _web.Get(junk);
        RunFramesUntilDone(_web, image);
        RunFramesUntilDone(_web, html);

        EngineTexture? texture = image.Texture;
        Assert.NotNull(texture);
        Assert.Equal(rgba, texture.Pixels);
        Assert.Equal(url, texture.Name);
        // Reading the property again returns the same object, not a second decode.
        Assert.Same(texture, image.Texture);
        Assert.Null(html.Texture);
        Assert.NotNull(html.TextureError);
        Assert.Contains(_log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains(html.TextureError!));
    }

    [Fact]
    public void TheTimeOutAndLimitComeFromTheBuildSettings()
    {
        var settings = BuildSettings.CreateDefaults(_temp.Path);
        settings.WebTimeoutSeconds = 2.5;
        settings.WebMaxBodyBytes = 4096;

        using var web = new WebService(settings, _log);

        Assert.Equal(TimeSpan.FromSeconds(2.5), web.Timeout);
        Assert.Equal(4096, web.MaxBodyBytes);
    }
}
