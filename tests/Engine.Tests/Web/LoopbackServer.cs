/*
 * Serves canned HTTP replies over real sockets, so that client code can be tested without a
 * network. On fills the route table; AcceptLoop hands each connection to its own Serve task, which
 * reads the request, adds it to Seen and then writes the matching reply or a 404. Tests and Serve
 * tasks run at the same time, which is why the routes and Seen are concurrent collections. Gate
 * lets a test hold a reply half sent, and Dispose cancels whatever is still waiting.
 */
using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Engine.Tests.Web;

/// <summary>A received request, as the server saw it on the wire.</summary>
public sealed record SeenRequest(string Method, string Path, Dictionary<string, string> Headers, byte[] Body)
{
    public string BodyText => Encoding.UTF8.GetString(Body);
}

/// <summary>What the server answers on a path.</summary>
public sealed record Reply(int Status = 200, string? Text = null, byte[]? Body = null, string ContentType = "text/plain; charset=utf-8")
{
    /// <summary>Wait this long before sending anything.</summary>
    public int DelayMs { get; init; }

    /// <summary>When set, send this many body bytes, then wait for the gate before the rest.</summary>
    public int? PauseAfterBytes { get; init; }

    /// <summary>
    /// Body wins over Text when both are given; with neither, the reply is empty.
    /// </summary>
    public byte[] Bytes => Body ?? Encoding.UTF8.GetBytes(Text ?? "");
}

/// <summary>
/// A minimal HTTP/1.1 server on 127.0.0.1 for the web tests: one request per connection, answers
/// from a path table, records what it received.
/// </summary>
public sealed class LoopbackServer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private readonly ConcurrentDictionary<string, Reply> _routes = new();

    public LoopbackServer()
    {
        _listener.Start();
        _ = Task.Run(AcceptLoop);
    }

    /// <summary>
    /// The listener is bound to port 0, so the system picks a free port, known only once the
    /// listener has started.
    /// </summary>
    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;
    public string Url(string path) => $"http://127.0.0.1:{Port}{path}";
    public ConcurrentQueue<SeenRequest> Seen { get; } = new();
    /// <summary>
    /// Compares the whole request target, query included, whereas route lookup drops the query:
    /// "/a?x=1" is answered by route "/a" but is not a hit on "/a".
    /// </summary>
    public int Hits(string path) => Seen.Count(r => r.Path == path);

    /// <summary>Released by the test to let a paused reply finish.</summary>
    public SemaphoreSlim Gate { get; } = new(0);

    /// <summary>
    /// Setting a path again replaces its reply for later requests.
    /// </summary>
    public void On(string path, Reply reply) => _routes[path] = reply;

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        Gate.Release(100);
    }

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            // Cancelling or stopping the listener makes the accept throw, which ends the loop.
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch { return; }
            // Not awaited, so a delayed or paused reply does not hold up other connections.
            _ = Task.Run(() => Serve(client));
        }
    }

    private async Task Serve(TcpClient client)
    {
        using var _ = client;
        try
        {
            var stream = client.GetStream();
            var head = await ReadHead(stream);
            var lines = head.Split("\r\n");
            var parts = lines[0].Split(' ');
            // Header names are matched without regard to case, and a repeated header keeps its
            // last value.
            var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
            foreach (var line in lines.Skip(1).Where(l => l.Length > 0))
            {
                var colon = line.IndexOf(':');
                headers[line[..colon].Trim()] = line[(colon + 1)..].Trim();
            }
            // Without a Content-Length the body is taken as empty.
            var body = new byte[headers.TryGetValue("Content-Length", out var cl) ? int.Parse(cl, CultureInfo.InvariantCulture) : 0];
            await stream.ReadExactlyAsync(body, _stop.Token);
            var path = parts[1];
            // Recorded before any delay, so a test can tell that a request has arrived while its
            // reply is still pending.
            Seen.Enqueue(new SeenRequest(parts[0], path, headers, body));

            var reply = _routes.TryGetValue(path.Split('?')[0], out var r) ? r : new Reply(404, "no route");
            if (reply.DelayMs > 0) await Task.Delay(reply.DelayMs, _stop.Token);
            var bytes = reply.Bytes;
            var top = $"HTTP/1.1 {reply.Status} {Reason(reply.Status)}\r\nContent-Type: {reply.ContentType}\r\n" +
                      $"Content-Length: {bytes.Length}\r\nConnection: close\r\n\r\n";
            await stream.WriteAsync(Encoding.ASCII.GetBytes(top), _stop.Token);
            // A HEAD answer announces the body's length but carries no body.
            if (parts[0] == "HEAD") return;
            // Without a pause the first write covers the whole body. With 65536 bytes and a pause
            // after 16384, the other 49152 wait for Gate.
            var first = Math.Min(bytes.Length, reply.PauseAfterBytes ?? bytes.Length);
            await stream.WriteAsync(bytes.AsMemory(0, first), _stop.Token);
            await stream.FlushAsync(_stop.Token);
            if (first < bytes.Length)
            {
                await Gate.WaitAsync(_stop.Token);
                await stream.WriteAsync(bytes.AsMemory(first), _stop.Token);
            }
        }
        catch (Exception e) when (e is IOException or OperationCanceledException or SocketException or ObjectDisposedException)
        {
        }
    }

    private static async Task<string> ReadHead(NetworkStream stream)
    {
        var buffer = new List<byte>();
        var one = new byte[1];
        // Reading one byte at a time stops exactly after the blank line, so no body byte is
        // swallowed before Serve reads the body.
        while (!(buffer.Count >= 4 && buffer[^4] == '\r' && buffer[^3] == '\n' && buffer[^2] == '\r' && buffer[^1] == '\n'))
        {
            // Zero bytes means that the client closed early; Serve catches this exception and
            // drops the connection.
            if (await stream.ReadAsync(one) == 0) throw new IOException("closed");
            buffer.Add(one[0]);
        }
        return Encoding.ASCII.GetString(buffer.ToArray());
    }

    private static string Reason(int status) => status switch
    {
        200 => "OK",
        401 => "Unauthorized",
        404 => "Not Found",
        412 => "Precondition Failed",
        500 => "Internal Server Error",
        503 => "Service Unavailable",
        _ => "Status",
    };
}
