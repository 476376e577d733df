/*
 * Serves canned answers to HTTP clients inside the test process. The constructor starts listening
 * and leaves an accept loop running, which gives each connection its own serving task. Tests add
 * routes while those tasks look them up, so both sides lock the route table. Dispose cancels the
 * shared token, which ends the loop and the pending reads.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace MotoPatrol.Tests.Engine.Web;

/// <summary>
/// A minimal HTTP/1.1 server on 127.0.0.1 and a free port, answering each path with a canned
/// response. A path mapped to null is accepted and never answered.
/// </summary>
internal sealed class TestHttpServer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system choose a free port; BaseUrl reads the chosen one from the listener,
    /// so it needs the listener started.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly Dictionary<string, Response?> _routes = new(StringComparer.Ordinal);
    private readonly List<TcpClient> _clients = new();
    private readonly CancellationTokenSource _stop = new();

    public TestHttpServer()
    {
        _listener.Start();
        _ = AcceptLoopAsync();
    }

    /// <summary>
    /// Without DeclareLength no Content-Length is sent, and the client learns where the body ends
    /// only from the closed connection.
    /// </summary>
    public sealed record Response(int Status, byte[] Body, bool DeclareLength = true);

    public string BaseUrl => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}";

    public string Map(string path, Response? response)
    {
        lock (_routes)
        {
            _routes[path] = response;
        }

        return BaseUrl + path;
    }

    private async Task AcceptLoopAsync()
    {
        try
        {
            while (!_stop.IsCancellationRequested)
            {
                TcpClient client = await _listener.AcceptTcpClientAsync(_stop.Token);
                lock (_clients)
                {
                    _clients.Add(client);
                }

                _ = ServeAsync(client);
            }
        }
        catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException)
        {
        }
    }

    private async Task ServeAsync(TcpClient client)
    {
        try
        {
            NetworkStream stream = client.GetStream();
            var head = new StringBuilder();
            var buffer = new byte[1];
            // Reads byte by byte up to the blank line that ends the request head; a client that
            // hangs up earlier gets no answer.
            while (!head.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal))
            {
                if (await stream.ReadAsync(buffer, _stop.Token) == 0)
                {
                    return;
                }

                head.Append((char)buffer[0]);
            }

            // For "GET /missing?token=hush HTTP/1.1" the target is "/missing?token=hush" and the
            // path looked up is "/missing".
            string target = head.ToString().Split(' ')[1];
            string path = target.Split('?')[0];
            Response? response;
            lock (_routes)
            {
                if (!_routes.TryGetValue(path, out response))
                {
                    response = new Response(404, Encoding.ASCII.GetBytes("no route"));
                }
            }

            if (response is null)
            {
                return; // keep the connection open and silent until the server is disposed
            }

            var header = new StringBuilder($"HTTP/1.1 {response.Status} Test\r\nConnection: close\r\n");
            if (response.DeclareLength)
            {
                header.Append($"Content-Length: {response.Body.Length}\r\n");
            }

            header.Append("\r\n");
            await stream.WriteAsync(Encoding.ASCII.GetBytes(header.ToString()), _stop.Token);
            await stream.WriteAsync(response.Body, _stop.Token);
            client.Close();
        }
        catch (Exception e) when (e is IOException or OperationCanceledException or ObjectDisposedException or SocketException)
        {
        }
    }

    public void Dispose()
    {
        // Cancelling first makes the waiting accept and reads throw, which their tasks swallow.
        // The clients are then disposed here because unanswered ones are still open.
        _stop.Cancel();
        _listener.Stop();
        lock (_clients)
        {
            foreach (TcpClient client in _clients)
            {
                client.Dispose();
            }
        }
    }
}
