using System.Text;

namespace MotoPatrol.Engine;

/// <summary>
/// One download started by <see cref="WebService.Get"/>. It runs in the background; its results
/// appear all at once, during the <see cref="WebService.Update"/> call of the frame loop, so game
/// code never sees them change in the middle of a frame.
/// </summary>
/// <remarks>
/// <para>Until <see cref="IsDone"/> is true, <see cref="Error"/> is null, <see cref="StatusCode"/>
/// is 0, <see cref="Bytes"/> is empty and <see cref="Text"/> is "". A routine can wait for the
/// request, since it is an <see cref="IWaitable"/>.</para>
/// <para>Nothing here throws: every failure ends the request with an <see cref="Error"/> text.
/// Main thread only.</para>
/// </remarks>
public sealed class WebRequest : IWaitable, IDisposable
{
    /// <summary>Error text of a request ended by <see cref="Abort"/>.</summary>
    public const string AbortedError = "Aborted";

    private readonly CancellationTokenSource _cancel = new();
    private string? _text;
    private EngineTexture? _texture;
    private bool _textureDecoded;

    // Written by the worker before the request is queued as finished; read on the main thread
    // only after it has been taken from that queue, which orders the accesses.
    private string? _pendingError;
    private int _pendingStatus;
    private byte[] _pendingBytes = [];
    private readonly ManualResetEventSlim _finished = new();

    internal WebRequest(string url, DiagnosticLog log)
    {
        Url = url;
        Log = log;
    }

    /// <summary>The address as given to <see cref="WebService.Get"/>.</summary>
    public string Url { get; }

    /// <summary>True once the request has finished, successfully or not.</summary>
    public bool IsDone { get; private set; }

    /// <summary>Why the request failed, or null when it succeeded (or is not done). Examples:
    /// "HTTP 404", "Timed out after 10 s", "Body larger than 8388608 bytes",
    /// "Unsupported address scheme: ftp", "File not found: /path".</summary>
    public string? Error { get; private set; }

    /// <summary>True when the request is done without an error.</summary>
    public bool Succeeded => IsDone && Error is null;

    /// <summary>The HTTP status code; 200 for a file read, 0 when no response was received.</summary>
    public int StatusCode { get; private set; }

    /// <summary>The body; empty until done and on failure.</summary>
    public byte[] Bytes { get; private set; } = [];

    /// <summary>The body read as UTF-8 (a leading byte order mark is skipped); "" until done and on failure.</summary>
    public string Text => !IsDone || Bytes.Length == 0 ? "" : _text ??= DecodeText(Bytes);

    /// <summary>The body decoded as an image, decoded on first use; null until done, on failure
    /// or when the body is not an image (see <see cref="TextureError"/>; also logged).</summary>
    public EngineTexture? Texture
    {
        get
        {
            if (!Succeeded)
            {
                return null;
            }

            if (!_textureDecoded)
            {
                _textureDecoded = true;
                _texture = EngineTexture.Decode(Bytes, Log, MaxImageDimension, out string? error);
                TextureError = error;
                if (_texture is not null)
                {
                    _texture.Name = Url;
                }
            }

            return _texture;
        }
    }

    /// <summary>Why <see cref="Texture"/> is null after a successful download; null otherwise.</summary>
    public string? TextureError { get; private set; }

    internal DiagnosticLog Log { get; }

    /// <summary>Largest width or height <see cref="Texture"/> decodes.</summary>
    internal int MaxImageDimension { get; init; } = EngineTexture.DefaultMaxDimension;

    internal CancellationToken CancellationToken => _cancel.Token;

    /// <summary>The <see cref="WebService.Update"/> count at which a lockstep service makes the request done; 0 when not lockstep.</summary>
    internal long DueAtUpdate { get; set; }

    /// <summary>Waits until the worker has stored the outcome; false if it had not within <paramref name="limit"/>.</summary>
    internal bool WaitFinished(TimeSpan limit) => _finished.Wait(limit);

    /// <summary>Stops the request. If it is not done yet, it is done now with the error
    /// <see cref="AbortedError"/>, and whatever the background work still produces is dropped.</summary>
    public void Abort()
    {
        if (IsDone)
        {
            return;
        }

        Error = AbortedError;
        IsDone = true;
        try
        {
            _cancel.Cancel();
        }
        catch (ObjectDisposedException)
        {
            // Already finished and cleaned up.
        }
    }

    /// <summary>Aborts the request if it is still running and drops its body and texture.</summary>
    public void Dispose()
    {
        Abort();
        Bytes = [];
        _text = null;
        _texture = null;
        _textureDecoded = true;
    }

    /// <summary>Called by the worker thread: stores the outcome for the next publication.</summary>
    internal void SetOutcome(string? error, int statusCode, byte[]? bytes)
    {
        _pendingError = error;
        _pendingStatus = statusCode;
        _pendingBytes = error is null && bytes is not null ? bytes : [];
        _finished.Set();
    }

    /// <summary>Called on the main thread by <see cref="WebService.Update"/>: makes the outcome
    /// visible. Returns false when the request had already been aborted.</summary>
    internal bool Publish()
    {
        _cancel.Dispose();
        if (IsDone)
        {
            return false;
        }

        Error = _pendingError;
        StatusCode = _pendingStatus;
        Bytes = _pendingBytes;
        IsDone = true;
        return true;
    }

    private static string DecodeText(byte[] bytes)
    {
        ReadOnlySpan<byte> span = bytes;
        if (span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]))
        {
            span = span[3..];
        }

        return Encoding.UTF8.GetString(span);
    }
}
