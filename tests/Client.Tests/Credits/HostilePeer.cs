/*
 * Listens on a loopback port, reads one HTTP request from each connection and draws at random how
 * to answer it. The constructor starts the accept loop, which gives each connection its own task.
 * That task reads the request, chooses a kind, forwards the request to the real server when the
 * kind calls for it, then writes the reply bytes by hand. The tasks share the random generator,
 * the storm counter, the tallies and the remembered answers, and change them under locks or with
 * Interlocked. Disposal cancels the shared token and stops the listener before it waits for the
 * accept loop.
 */
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json.Nodes;

namespace Client.Tests.Credits;

/// <summary>
/// A hostile peer between the client and the local server: it answers each request itself, with what a
/// broken network, proxy or server may send. Some answers are the server's own, untouched or damaged after
/// the server processed the request (so the server booked what the client never hears of); others never
/// reach the server. Each connection carries one request and one reply.
/// </summary>
internal sealed class HostilePeer : IAsyncDisposable
{
    /// <summary>
    /// Choose casts a random index to this type, so the members must keep their default values,
    /// consecutive from 0; a new member joins the draw by itself.
    /// </summary>
    public enum Reply { Genuine, RandomBytes, Truncated, ShortBody, WrongTyped, Huge, SlowDrip, ServerError, OtherRequest, Drop, DropAfter }

    /// <summary>
    /// Port 0 lets the system pick a free port, which is known only once the listener has started;
    /// Address reads it from there.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly HttpClient _server;
    private readonly Random _random;
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _loop;
    /// <summary>
    /// The last 50 genuine answers at most, oldest dropped first; OtherRequest replays one of them.
    /// Locked on itself.
    /// </summary>
    private readonly List<byte[]> _earlierAnswers = [];
    /// <summary>
    /// Server errors still owed to the running storm; read and changed only under the lock on
    /// _random.
    /// </summary>
    private int _stormLeft;

    /// <summary>When set, every request goes to the server and its answer comes back untouched.</summary>
    public volatile bool Healthy;
    /// <summary>Longest time a slow drip takes, in seconds (past the client's time-out on purpose).</summary>
    public double LongestDrip = 4.5;
    /// <summary>
    /// Goes up once a kind is chosen, before anything is written, so silent drops count as replies
    /// too.
    /// </summary>
    public int Replies;
    public Dictionary<Reply, int> Counts { get; } = [];

    public HostilePeer(Uri server, int seed)
    {
        _server = new HttpClient { BaseAddress = server, Timeout = TimeSpan.FromSeconds(30) };
        _random = new Random(seed);
        _listener.Start();
        _loop = Task.Run(AcceptAsync);
    }

    public string Address => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/";

    private async Task AcceptAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException) { return; }
            // Not awaited, so a slow drip on one connection does not hold up the next one.
            _ = Task.Run(async () =>
            {
                // Closing the client here is what ends a short body and what the two silent kinds
                // consist of.
                using (client)
                {
                    try { await ServeAsync(client.GetStream()); }
                    catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException) { }
                }
            });
        }
    }

    private Reply Choose()
    {
        // Random is not thread-safe and connections run side by side. A seed fixes the sequence of
        // draws, but which request gets which draw still depends on timing.
        lock (_random)
        {
            // Tested before the storm counter, so turning healthy also cuts a running storm short.
            if (Healthy) return Reply.Genuine;
            if (_stormLeft > 0) { _stormLeft--; return Reply.ServerError; }
            var r = (Reply)_random.Next(Enum.GetValues<Reply>().Length);
            // Draws 0 to 11 further errors. With 3, the next three requests get ServerError
            // without a new draw, four in a row in all.
            if (r == Reply.ServerError) _stormLeft = _random.Next(0, 12);
            return r;
        }
    }

    private int Next(int min, int max) { lock (_random) return _random.Next(min, max); }

    private async Task ServeAsync(NetworkStream stream)
    {
        var (path, headers, body) = await ReadRequestAsync(stream);
        // The connection ended or the head grew too long before its blank line; such a request is
        // not counted as a reply.
        if (path is null) return;
        var kind = Choose();
        lock (Counts) Counts[kind] = Counts.GetValueOrDefault(kind) + 1;
        Interlocked.Increment(ref Replies);
        // Some damage happens before the server sees the request, some after it booked it.
        // Another request's answer may say "accepted": no client can tell it from its own, so the server
        // does get the request (and books it) before the wrong answer goes back.
        var forwarded = kind is Reply.Genuine or Reply.Truncated or Reply.ShortBody or Reply.WrongTyped or Reply.SlowDrip or Reply.DropAfter
            or Reply.OtherRequest or Reply.Huge;
        // RandomBytes, ServerError and Drop skip the server and ignore this placeholder. This is
        // the one difference between Drop and DropAfter: after DropAfter the server has processed
        // the request.
        var (status, answer) = forwarded ? await ForwardAsync(path, headers, body) : (200, Array.Empty<byte>());
        if (forwarded && kind == Reply.Genuine) lock (_earlierAnswers) { _earlierAnswers.Add(answer); if (_earlierAnswers.Count > 50) _earlierAnswers.RemoveAt(0); }
        switch (kind)
        {
            case Reply.Genuine: await WriteAsync(stream, status, answer); break;
            case Reply.RandomBytes:
                var noise = new byte[Next(0, 3000)];
                lock (_random) _random.NextBytes(noise);
                // One reply in four carries a random status from 100 to 599, the others claim
                // success.
                await WriteAsync(stream, Next(0, 4) == 0 ? Next(100, 600) : 200, noise);
                break;
            // The length header matches the cut body, so HTTP sees a complete message and only the
            // content is broken. Math.Max keeps the range valid for an empty answer.
            case Reply.Truncated: await WriteAsync(stream, status, answer[..Next(0, Math.Max(1, answer.Length))]); break;
            case Reply.ShortBody:
                // The length promised is the whole answer, but the connection ends half-way.
                await WriteHeadAsync(stream, status, answer.Length + 10);
                await stream.WriteAsync(answer.AsMemory(0, answer.Length / 2));
                break;
            case Reply.WrongTyped: await WriteAsync(stream, status, WrongTypes(answer)); break;
            case Reply.Huge:
                // Four kinds of bulk: the real answer padded with 1 to 16 MiB of spaces, which
                // JSON allows; a long array of objects; opening brackets only, for extreme
                // nesting; and plain zero bytes.
                var huge = Next(0, 4) switch
                {
                    0 => [.. answer, .. Encoding.UTF8.GetBytes(new string(' ', Next(1 << 20, 16 << 20)))],
                    3 => Encoding.UTF8.GetBytes("[" + string.Join(",", Enumerable.Repeat("{\"x\":\"" + new string('a', 500) + "\"}", Next(2000, 12000))) + "]"),
                    1 => Encoding.UTF8.GetBytes(new string('[', Next(10_000, 200_000))),
                    _ => new byte[Next(1 << 20, 24 << 20)],
                };
                await WriteAsync(stream, 200, huge);
                break;
            case Reply.SlowDrip:
                await WriteHeadAsync(stream, status, answer.Length);
                var total = Next(50, (int)(LongestDrip * 1000));
                // Spreads the drawn milliseconds over the bytes. The 500 ms cap below makes tiny
                // answers finish early: 2 bytes over 4000 ms give a step of 2000, but wait only
                // 500 each.
                var step = Math.Max(1, total / Math.Max(1, answer.Length));
                for (var i = 0; i < answer.Length; i++)
                {
                    await stream.WriteAsync(answer.AsMemory(i, 1));
                    await Task.Delay(Math.Min(step, 500), _stop.Token);
                }
                break;
            case Reply.ServerError:
                await WriteAsync(stream, new[] { 500, 502, 503, 504 }[Next(0, 4)], "<html><body>Bad gateway</body></html>"u8.ToArray());
                break;
            case Reply.OtherRequest:
                byte[] other;
                // Next takes the lock on _random inside this one; no code here nests them the
                // other way round, which could deadlock.
                lock (_earlierAnswers) other = _earlierAnswers.Count == 0 ? "[]"u8.ToArray() : _earlierAnswers[Next(0, _earlierAnswers.Count)];
                await WriteAsync(stream, 200, other);
                break;
            case Reply.Drop:
            case Reply.DropAfter:
                break; // the connection closes without a word
        }
    }

    /// <summary>The answer with some of its values replaced by values of other types; not JSON stays as it is.</summary>
    private byte[] WrongTypes(byte[] answer)
    {
        JsonNode? root;
        try { root = JsonNode.Parse(answer); }
        catch (System.Text.Json.JsonException) { return answer; }
        // The JSON literal null parses to a C# null, which leaves no tree to walk.
        if (root is null) return "null"u8.ToArray();
        // The last case depends on the old value: the string "abc" becomes the number 3, anything
        // else becomes true.
        JsonNode? Replace(JsonNode? node) => Next(0, 6) switch
        {
            0 => JsonValue.Create("x"),
            1 => JsonValue.Create(-1e300),
            2 => new JsonArray(),
            3 => new JsonObject(),
            4 => null,
            _ => node is JsonValue v && v.TryGetValue<string>(out var s) ? JsonValue.Create(s.Length) : JsonValue.Create(true),
        };
        void Walk(JsonNode node)
        {
            // The keys are copied first, because the loop assigns to the object it goes through.
            if (node is JsonObject o)
                foreach (var key in o.Select(p => p.Key).ToList())
                {
                    if (Next(0, 4) == 0) o[key] = Replace(o[key]?.DeepClone());
                    else if (o[key] is { } child) Walk(child);
                }
            else if (node is JsonArray a)
                for (var i = 0; i < a.Count; i++)
                {
                    if (Next(0, 4) == 0) a[i] = Replace(a[i]?.DeepClone());
                    else if (a[i] is { } child) Walk(child);
                }
        }
        // Only values inside the root are replaced, so an object stays an object and a bare number
        // or string comes back with its value unchanged.
        Walk(root);
        return Encoding.UTF8.GetBytes(root.ToJsonString());
    }

    /// <summary>
    /// Sends the request on as a POST, whatever method the client used. Error statuses are returned
    /// like others, since SendAsync does not throw for them.
    /// </summary>
    private async Task<(int, byte[])> ForwardAsync(string path, List<(string, string)> headers, byte[] body)
    {
        // The server checks the signed address as the client sent it: its host (this peer) and its target.
        using var request = new HttpRequestMessage(HttpMethod.Post, new Uri(_server.BaseAddress!, path)) { Content = new ByteArrayContent(body) };
        foreach (var (name, value) in headers)
        {
            // Content headers must go on the content, not on the request. Content-Length and
            // Connection are left out below because HttpClient sets its own for this second
            // connection.
            if (name.Equals("Content-Type", StringComparison.OrdinalIgnoreCase))
                request.Content.Headers.TryAddWithoutValidation(name, value);
            else if (name.Equals("Host", StringComparison.OrdinalIgnoreCase)) request.Headers.Host = value;
            else if (!name.Equals("Content-Length", StringComparison.OrdinalIgnoreCase)
                && !name.Equals("Connection", StringComparison.OrdinalIgnoreCase))
                request.Headers.TryAddWithoutValidation(name, value);
        }
        using var response = await _server.SendAsync(request, _stop.Token);
        return ((int)response.StatusCode, await response.Content.ReadAsByteArrayAsync(_stop.Token));
    }

    private static async Task<(string?, List<(string, string)>, byte[])> ReadRequestAsync(NetworkStream stream)
    {
        var head = new List<byte>();
        var one = new byte[1];
        // Reading byte by byte stops exactly at the blank line, so no part of the body is
        // swallowed with the head.
        while (!(head.Count >= 4 && head[^4] == '\r' && head[^3] == '\n' && head[^2] == '\r' && head[^1] == '\n'))
        {
            if (await stream.ReadAsync(one) == 0 || head.Count > 64 * 1024) return (null, [], []);
            head.Add(one[0]);
        }
        var lines = Encoding.ASCII.GetString(head.ToArray()).Split("\r\n", StringSplitOptions.RemoveEmptyEntries);
        var path = lines[0].Split(' ')[1];
        // Splits at the first colon only, so a Host value keeps its port.
        var headers = lines.Skip(1).Select(l => l.Split(':', 2)).Where(p => p.Length == 2).Select(p => (p[0].Trim(), p[1].Trim())).ToList();
        var length = headers.Where(h => h.Item1.Equals("Content-Length", StringComparison.OrdinalIgnoreCase)).Select(h => int.Parse(h.Item2, CultureInfo.InvariantCulture)).FirstOrDefault();
        var body = new byte[length];
        // A body shorter than announced throws EndOfStreamException, an IOException, which the
        // connection's task swallows.
        await stream.ReadExactlyAsync(body);
        return (path, headers, body);
    }

    /// <summary>
    /// Takes the length apart from any body, so a caller can announce more than it sends or send
    /// the body later.
    /// </summary>
    private static async Task WriteHeadAsync(NetworkStream stream, int status, int length) =>
        await stream.WriteAsync(Encoding.ASCII.GetBytes(
            $"HTTP/1.1 {status} X\r\nContent-Type: application/json\r\nContent-Length: {length}\r\nConnection: close\r\n\r\n"));

    private static async Task WriteAsync(NetworkStream stream, int status, byte[] body)
    {
        await WriteHeadAsync(stream, status, body.Length);
        await stream.WriteAsync(body);
    }

    public async ValueTask DisposeAsync()
    {
        // Cancelling first also ends waiting drips and forwards; the connection tasks themselves
        // are not awaited.
        await _stop.CancelAsync();
        _listener.Stop();
        try { await _loop; } catch (OperationCanceledException) { }
        _server.Dispose();
        _stop.Dispose();
    }
}
