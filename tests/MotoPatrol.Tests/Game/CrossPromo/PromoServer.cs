/*
 * Answers HTTP requests from a table of paths that the tests fill with Put, and counts the
 * requests so that they can tell a download from a cache hit. The constructor starts the listener
 * and an accept loop in the background; each connection is served by its own task, which reads one
 * request, counts it, answers and closes. Test code and these tasks share the route and hit
 * tables, which is why both are concurrent dictionaries. Dispose ends the loop and the open reads
 * through one cancellation token.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace MotoPatrol.Tests.Game.CrossPromo;

/// <summary>
/// A small HTTP/1.1 server on 127.0.0.1 for the cross-promotion tests: each path answers with
/// the bytes put there (404 otherwise), and every request is counted by path.
/// </summary>
internal sealed class PromoServer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port, so servers can run side by side. The real number is
    /// known only after Start, and BaseUrl reads it from the listener.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly ConcurrentDictionary<string, (int Status, byte[] Body)> _routes = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, int> _hits = new(StringComparer.Ordinal);
    private readonly CancellationTokenSource _stop = new();

    public PromoServer()
    {
        _listener.Start();
        _ = AcceptAsync();
    }

    public string BaseUrl => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}";

    /// <summary>Serves <paramref name="body"/> at <paramref name="path"/>; returns the full address.</summary>
    public string Put(string path, byte[] body, int status = 200)
    {
        // Replaces an earlier answer for the path, so a test can change an image between two runs.
        _routes[path] = (status, body);
        return BaseUrl + path;
    }

    public string Put(string path, string text) => Put(path, Encoding.UTF8.GetBytes(text));

    /// <summary>Requests received for <paramref name="path"/> (query ignored).</summary>
    public int Hits(string path) => _hits.TryGetValue(path, out int n) ? n : 0;

    /// <summary>An address on a port where nothing listens.</summary>
    public static string UnreachableUrl(string path)
    {
        // Binding to port 0 and stopping again yields a port number that was free a moment ago, so
        // a connection to it should be refused.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return $"http://127.0.0.1:{port}{path}";
    }

    private async Task AcceptAsync()
    {
        try
        {
            while (!_stop.IsCancellationRequested)
            {
                TcpClient client = await _listener.AcceptTcpClientAsync(_stop.Token);
                // Not awaited, so a slow client does not hold up the next connection.
                _ = ServeAsync(client);
            }
        }
        catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException)
        {
        }
    }

    private async Task ServeAsync(TcpClient client)
    {
        using (client)
        {
            try
            {
                NetworkStream stream = client.GetStream();
                var head = new StringBuilder();
                var one = new byte[1];
                // Reads byte by byte up to the blank line that ends the headers. A request body is
                // not read.
                while (!head.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal))
                {
                    // Zero bytes mean the client closed before its headers were complete; such a
                    // connection is not counted.
                    if (await stream.ReadAsync(one, _stop.Token) == 0)
                    {
                        return;
                    }

                    head.Append((char)one[0]);
                }

                // From "GET /img/a.png?1 HTTP/1.1" this takes "/img/a.png?1" and then
                // "/img/a.png".
                string path = head.ToString().Split(" ")[1].Split("?")[0];
                // Counted before the route lookup and before the answer goes out, so 404s count
                // too and a client that has its answer finds the hit recorded.
                _hits.AddOrUpdate(path, 1, (_, n) => n + 1);
                (int status, byte[] body) = _routes.TryGetValue(path, out var route) ? route : (404, Encoding.ASCII.GetBytes("no route"));
                string header = $"HTTP/1.1 {status} Test\r\nConnection: close\r\nContent-Length: {body.Length}\r\n\r\n";
                await stream.WriteAsync(Encoding.ASCII.GetBytes(header), _stop.Token);
                await stream.WriteAsync(body, _stop.Token);
            }
            catch (Exception e) when (e is IOException or OperationCanceledException or ObjectDisposedException or SocketException)
            {
            }
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
    }
}
