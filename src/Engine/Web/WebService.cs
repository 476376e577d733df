using System.Collections.Concurrent;
using System.Globalization;
using System.Net;

namespace MotoPatrol.Engine;

/// <summary>
/// Downloads over http and https and reads file addresses, in the background, for
/// <see cref="WebRequest"/>s. The frame loop calls <see cref="Update"/> once per frame; that is
/// the only point where finished requests become done.
/// </summary>
/// <remarks>
/// <para>All requests share one HTTP client. Each request is limited by <see cref="Timeout"/>
/// (connecting, waiting and reading together) and by <see cref="MaxBodyBytes"/>; the body is
/// read in pieces and the request stops with an error as soon as it grows past the limit.</para>
/// <para>File addresses (<c>file:///...</c>) are only read inside the folders given to
/// <see cref="AllowFileFolder"/> (the program folder by default), because addresses can come from
/// downloaded feeds and must not reach arbitrary files on the machine. Only regular files are
/// read; <c>file://localhost/</c> is the same as <c>file:///</c>.</para>
/// <para><see cref="Get"/> and <see cref="Update"/> are for the main thread. Nothing throws into
/// game code.</para>
/// </remarks>
public sealed class WebService : IDisposable
{
    private const int ChunkSize = 64 * 1024;

    private readonly DiagnosticLog _log;
    private readonly HttpClient _client;
    private readonly ConcurrentQueue<WebRequest> _finished = new();
    private readonly ConcurrentDictionary<WebRequest, byte> _running = new();
    private readonly Queue<WebRequest> _inOrder = new();
    private volatile string[] _fileFolders = [];
    private bool _disposed;
    private long _updates;

    /// <summary>Creates the service with the time-out and body limit of the build settings.</summary>
    public WebService(BuildSettings settings, DiagnosticLog log)
        : this(TimeSpan.FromSeconds(settings.WebTimeoutSeconds), settings.WebMaxBodyBytes, log)
    {
        MaxImageDimension = settings.MaxImageDimension;
    }

    /// <summary>Largest width or height of a <see cref="WebRequest.Texture"/> decoded from a body.</summary>
    public int MaxImageDimension { get; set; } = EngineTexture.DefaultMaxDimension;

    /// <summary>Creates the service with an explicit time-out and body limit.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The time-out or the limit is not positive.</exception>
    public WebService(TimeSpan timeout, long maxBodyBytes, DiagnosticLog log)
    {
        ArgumentOutOfRangeException.ThrowIfLessThanOrEqual(timeout, TimeSpan.Zero);
        ArgumentOutOfRangeException.ThrowIfLessThanOrEqual(maxBodyBytes, 0);
        Timeout = timeout;
        MaxBodyBytes = maxBodyBytes;
        _log = log;
        var handler = new SocketsHttpHandler
        {
            AllowAutoRedirect = true,
            MaxAutomaticRedirections = 5,
            AutomaticDecompression = DecompressionMethods.All,
            ConnectTimeout = timeout,
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        };
        _client = new HttpClient(handler) { Timeout = System.Threading.Timeout.InfiniteTimeSpan };
        _client.DefaultRequestHeaders.UserAgent.ParseAdd("MotoPatrol/1.0");
        AllowFileFolder(AppContext.BaseDirectory);
    }

    /// <summary>Time limit of each request.</summary>
    public TimeSpan Timeout { get; }

    /// <summary>Largest body accepted, in bytes.</summary>
    public long MaxBodyBytes { get; }

    /// <summary>Requests started and not yet made done by <see cref="Update"/>.</summary>
    public int PendingCount { get; private set; }

    /// <summary>
    /// When above 0, every request becomes done exactly this many <see cref="Update"/> calls after
    /// it was started, in the order started, however fast or slow the background work was (the
    /// update waits for a request that is due and not finished, up to <see cref="Timeout"/>). A
    /// run stepped with fixed frame times then sees the same answers at the same frames every
    /// time, which headless soaks and replays need; the game's own window leaves it at 0.
    /// </summary>
    public int LockstepUpdates { get; set; }

    /// <summary>Requests finished in the background and waiting for <see cref="Update"/>.</summary>
    internal int FinishedWaiting => _finished.Count;

    /// <summary>Lets file addresses read files inside <paramref name="folder"/> and its sub-folders.</summary>
    /// <remarks>Both the folder and every address are compared by their real paths, with links
    /// resolved, so a link inside an allowed folder cannot lead out of it.</remarks>
    public void AllowFileFolder(string folder)
    {
        string full = NativeFiles.RealPath(folder);
        _fileFolders = [.. _fileFolders, Path.EndsInDirectorySeparator(full) ? full : full + Path.DirectorySeparatorChar];
    }

    /// <summary>Starts downloading <paramref name="url"/>.</summary>
    /// <remarks>The returned request is never done before the next <see cref="Update"/>, even
    /// when the address is refused straight away.</remarks>
    public WebRequest Get(string url)
    {
        var request = new WebRequest(url ?? "", _log) { MaxImageDimension = MaxImageDimension };
        PendingCount++;
        if (LockstepUpdates > 0)
        {
            request.DueAtUpdate = _updates + LockstepUpdates;
            _inOrder.Enqueue(request);
        }

        if (_disposed)
        {
            Finish(request, "The web service is shut down", 0, null);
        }
        else if (url is null || !Uri.TryCreate(url, UriKind.Absolute, out Uri? uri))
        {
            Finish(request, "Not an absolute address", 0, null);
        }
        else if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps && !uri.IsFile)
        {
            Finish(request, $"Unsupported address scheme: {uri.Scheme}", 0, null);
        }
        else
        {
            _running[request] = 0;
            _ = Task.Run(() => RunAsync(request, uri));
        }

        return request;
    }

    /// <summary>Makes the requests that finished since the last call done. Call once per frame.</summary>
    public void Update()
    {
        _updates++;
        while (_inOrder.TryPeek(out WebRequest? due) && due.DueAtUpdate <= _updates)
        {
            _inOrder.Dequeue();
            if (!due.WaitFinished(Timeout + Timeout))
            {
                // The worker is stuck past its own time-out: the request ends here, as an abort would.
                due.Abort();
            }

            Publish(due);
        }

        while (_finished.TryDequeue(out WebRequest? request))
        {
            if (request.DueAtUpdate == 0)
            {
                Publish(request);
            }
        }
    }

    private void Publish(WebRequest request)
    {
        PendingCount--;
        if (request.Publish() && request.Error is not null)
        {
            _log.Warning($"Web request to {Describe(request.Url)} failed: {request.Error}");
        }
    }

    /// <summary>Stops all running requests and releases the HTTP client. Requests still running
    /// end with an error at the next <see cref="Update"/>.</summary>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        foreach (WebRequest request in _running.Keys)
        {
            request.Abort();
        }

        _client.Dispose();
    }

    private async Task RunAsync(WebRequest request, Uri uri)
    {
        string? error;
        int status = 0;
        byte[]? body = null;
        using var timeout = new CancellationTokenSource(Timeout);
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(request.CancellationToken, timeout.Token);
        try
        {
            (error, status, body) = uri.IsFile
                ? await ReadFileAsync(uri, linked.Token).ConfigureAwait(false)
                : await FetchAsync(uri, linked.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (timeout.IsCancellationRequested && !request.CancellationToken.IsCancellationRequested)
        {
            error = $"Timed out after {Timeout.TotalSeconds.ToString("0.###", CultureInfo.InvariantCulture)} s";
        }
        catch (OperationCanceledException)
        {
            error = WebRequest.AbortedError;
        }
        catch (Exception e)
        {
            // Anything else (network, TLS, disk) ends the request with its message.
            error = e.InnerException is { } inner && e is HttpRequestException ? $"{e.Message} ({inner.Message})" : e.Message;
        }

        Finish(request, error, status, body);
    }

    private void Finish(WebRequest request, string? error, int status, byte[]? body)
    {
        request.SetOutcome(error, status, body);
        _running.TryRemove(request, out _);
        _finished.Enqueue(request);
    }

    private async Task<(string? Error, int Status, byte[]? Body)> FetchAsync(Uri uri, CancellationToken token)
    {
        using var message = new HttpRequestMessage(HttpMethod.Get, uri);
        using HttpResponseMessage response = await _client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
        int status = (int)response.StatusCode;
        if (!response.IsSuccessStatusCode)
        {
            return ($"HTTP {status}", status, null);
        }

        if (response.Content.Headers.ContentLength is long declared && declared > MaxBodyBytes)
        {
            return (TooLarge(), status, null);
        }

        await using Stream stream = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
        byte[]? body = await ReadLimitedAsync(stream, token).ConfigureAwait(false);
        return body is null ? (TooLarge(), status, null) : (null, status, body);
    }

    private async Task<(string? Error, int Status, byte[]? Body)> ReadFileAsync(Uri uri, CancellationToken token)
    {
        bool localhost = string.Equals(uri.Host, "localhost", StringComparison.OrdinalIgnoreCase);
        if (!string.IsNullOrEmpty(uri.Host) && !localhost)
        {
            return ($"File addresses on other machines are not supported: {uri.Host}", 0, null);
        }

        // "file://localhost/etc/x" names /etc/x on this machine, not a network share.
        string given = localhost
            ? Uri.UnescapeDataString(OperatingSystem.IsWindows() ? uri.AbsolutePath.TrimStart('/') : uri.AbsolutePath)
            : uri.LocalPath;
        string path = NativeFiles.RealPath(given);
        StringComparison comparison = OperatingSystem.IsWindows() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;
        if (!_fileFolders.Any(folder => path.StartsWith(folder, comparison)))
        {
            return ($"File address outside the allowed folders: {path}", 0, null);
        }

        switch (NativeFiles.GetKind(path))
        {
            case FileKind.Missing:
                return ($"File not found: {path}", 0, null);
            case FileKind.Directory:
            case FileKind.Other:
                // A named pipe would block this worker past any time-out; a device never ends.
                return ($"Not a regular file: {path}", 0, null);
        }

        await using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, ChunkSize, useAsync: true);
        byte[]? body = await ReadLimitedAsync(stream, token).ConfigureAwait(false);
        return body is null ? (TooLarge(), 0, null) : (null, 200, body);
    }

    /// <summary>Reads the stream to its end in pieces; null as soon as it exceeds <see cref="MaxBodyBytes"/>.</summary>
    private async Task<byte[]?> ReadLimitedAsync(Stream stream, CancellationToken token)
    {
        using var body = new MemoryStream();
        byte[] chunk = new byte[ChunkSize];
        int read;
        while ((read = await stream.ReadAsync(chunk, token).ConfigureAwait(false)) > 0)
        {
            if (body.Length + read > MaxBodyBytes)
            {
                return null;
            }

            body.Write(chunk, 0, read);
        }

        return body.ToArray();
    }

    private string TooLarge() => $"Body larger than {MaxBodyBytes} bytes";

    /// <summary>The address without its query and fragment, which may carry tokens, for log lines.</summary>
    private static string Describe(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out Uri? uri))
        {
            return "(not an address)";
        }

        return uri.GetLeftPart(UriPartial.Path);
    }
}
