/*
 * Sends requests that are too long, malformed or full of odd characters to a started server, and
 * checks both the answer and what the server kept. Cases that need a user first sign in as a guest
 * or register; then the request goes out, and state is read back through further calls or
 * host.Ledger. The in-bounds case pairs with the refusals, so that a bound set too tight fails as
 * well. The chunk-size case bypasses HttpClient and writes raw bytes over TCP, with Lines
 * collecting the server's log for its checks.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;

namespace LocalServer.Tests;

/// <summary>Bodies, stored texts and fixed-form fields stay inside their bounds.</summary>
public class BoundsTests
{
    [Fact]
    public async Task Body_longer_than_the_bound_is_answered_413_before_it_is_read()
    {
        var (host, c) = await TestServers.StartAsync();
        // Locals are disposed in reverse order of declaration, so the client closes its
        // connections before the host stops. The other tests keep the same order.
        await using var _ = host;
        using var __ = c;
        await c.GuestAsync();
        // 26 MB announced: the answer comes before the client sends the body.
        using var request = new HttpRequestMessage(HttpMethod.Post, c.Url("/user/add_/big@example.org"))
        {
            Content = new ByteArrayContent(new byte[26 << 20]),
        };
        request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/x-www-form-urlencoded");
        // With this header HttpClient holds the body back while it waits for the server's
        // go-ahead, so the 413 can be given on the announced length alone. Without it the client
        // would start pushing 27,262,976 bytes at once and might meet a closed connection instead
        // of reading the answer.
        request.Headers.ExpectContinue = true;

        using var response = await c.Http.SendAsync(request);

        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, response.StatusCode);
        Assert.Equal(0, (await c.Post("/user/get_/" + c.UserId, c.WithToken())).Code); // still serving
    }

    [Fact]
    public async Task Body_sent_without_a_length_is_cut_off_at_the_bound()
    {
        var (host, c) = await TestServers.StartAsync();
        await using var _ = host;
        using var __ = c;
        using var request = new HttpRequestMessage(HttpMethod.Post, c.Url("/user/loginguest_"))
        {
            Content = new StreamContent(new MemoryStream(Encoding.ASCII.GetBytes("deviceId=" + new string('a', 2 << 20)))),
        };
        // A MemoryStream has a known length, which StreamContent would announce. Chunked framing
        // leaves it out, so the server can find the excess only by counting what it reads. The
        // body is 9 + 2,097,152 bytes.
        request.Headers.TransferEncodingChunked = true;

        using var response = await c.Http.SendAsync(request);

        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, response.StatusCode);
    }

    /// <summary>
    /// Each name picks an arm of the switch in the test below. The last one, long-push-token, is
    /// served by the default arm, so a name added here without an arm of its own would send the
    /// push token request again.
    /// </summary>
    public static TheoryData<string> OutOfBounds => new()
    {
        "long-name", "nul-in-name", "line-break-in-last-name", "platform-not-a-code", "al-not-one", "report-too-long",
        "too-many-invited-at-once", "invited-name-with-control", "long-push-token",
    };

    [Theory]
    [MemberData(nameof(OutOfBounds))]
    public async Task Field_out_of_its_bound_or_form_is_refused_and_nothing_is_stored(string fault)
    {
        var (host, c) = await TestServers.StartAsync();
        await using var _ = host;
        using var __ = c;
        await c.GuestAsync();
        var pass = TestClient.Md5("secret");
        // The defaults are acceptable values, so each registration case spoils one field and the
        // refusal can be put down to that field.
        List<KeyValuePair<string, string>> Register(string name, string last, string platform = "1", string al = "1") =>
            c.BaseFields().Concat([new("name", name), new("lastName", last), new("platform", platform), new("al", al), new("pass", pass)]).ToList();
        // Entries have the form name|last$&$email$&$ and are themselves joined by a bar. 201 is
        // one more than the list that Longest_name_and_full_invite_list_are_accepted sends with
        // success.
        var invited = string.Join("|", Enumerable.Range(0, 201).Select(i => $"Friend{i}|Last$&$f{i}@example.org$&$"));

        var a = fault switch
        {
            "long-name" => await c.Post("/user/add_/x@example.org", Register(new string('n', 65), "Last")),
            "nul-in-name" => await c.Post("/user/add_/x@example.org", Register("Ann\0ie", "Last")),
            "line-break-in-last-name" => await c.Post("/user/add_/x@example.org", Register("Ann", "La\nst")),
            "platform-not-a-code" => await c.Post("/user/add_/x@example.org", Register("Ann", "Last", platform: "Android; DROP")),
            "al-not-one" => await c.Post("/user/add_/x@example.org", Register("Ann", "Last", al: "2")),
            "report-too-long" => await c.Post("/trace/manual_", c.BaseFields().Concat([new("action", new string('r', 64 * 1024 + 1))]).ToList()),
            "too-many-invited-at-once" => await c.Post("/user/addpendref_/" + c.UserId, c.WithToken(("nameLastNames", invited))),
            "invited-name-with-control" => await c.Post("/user/addpendref_/" + c.UserId, c.WithToken(("nameLastNames", "Bo\u001bb|Last$&$b@example.org$&$"))),
            _ => await c.Post("/pushn/adduser_/" + c.UserId, c.WithToken(("platform", "1"), ("deviceId", c.DeviceId), ("notificationToken", new string('t', 4097)))),
        };

        // Whichever field is at fault, the answer is the same pair: status 412 with code 16.
        Assert.Equal((HttpStatusCode.PreconditionFailed, 16), (a.Status, a.Code));
        // The cases aim at different stores, so the invite list, the reports and the user's own
        // record are all read after each of them, whichever call was refused.
        var pending = await c.Post("/user/lstpendref_/" + c.UserId, c.WithToken());
        Assert.Empty(pending.Payload!.AsArray());
        Assert.Empty(host.Ledger.Reports());
        var info = await c.Post("/user/get_/" + c.UserId, c.WithToken());
        Assert.Equal(("", ""), ((string?)info.Payload![0]!["email"], (string?)info.Payload[0]!["name"]));
    }

    [Fact]
    public async Task Longest_name_and_full_invite_list_are_accepted()
    {
        var (host, c) = await TestServers.StartAsync();
        await using var _ = host;
        using var __ = c;
        await c.GuestAsync();
        // Five characters and 59 more make 64, the longest name taken; 65 is refused above. In
        // UTF-8 this name is 65 bytes because Ü takes two, so the bound has to count characters,
        // not bytes.
        var name = "Ünal " + new string('n', 59);
        var invited = string.Join("|", Enumerable.Range(0, 200).Select(i => $"Friend{i}|Last$&$f{i}@example.org$&$"));

        var registered = await c.Post("/user/add_/x@example.org", c.BaseFields().Concat(
            [new("name", name), new("lastName", "O'Brien-Smith"), new("platform", "1"), new("al", "1"), new("pass", TestClient.Md5("pw"))]).ToList());
        (c.UserId, c.Token) = ((string)registered.Object["userId"]!, (string)registered.Object["token"]!);
        // The id and token answered by the registration were put on the client just before this,
        // so the invites and the reads below belong to the registered user.
        var pending = await c.Post("/user/addpendref_/" + c.UserId, c.WithToken(("nameLastNames", invited)));

        Assert.Equal((0, 0), (registered.Code, pending.Code));
        var info = await c.Post("/user/get_/" + c.UserId, c.WithToken());
        Assert.Equal(name, (string?)info.Payload![0]!["name"]);
        Assert.Equal(200, (await c.Post("/user/lstpendref_/" + c.UserId, c.WithToken())).Payload!.AsArray().Count);
    }

    /// <summary>Every log line of a server, by level.</summary>
    private sealed class Lines : Microsoft.Extensions.Logging.ILoggerProvider, Microsoft.Extensions.Logging.ILogger
    {
        /// <summary>
        /// Server threads may log while the test reads, hence a concurrent collection.
        /// </summary>
        public readonly System.Collections.Concurrent.ConcurrentQueue<(Microsoft.Extensions.Logging.LogLevel Level, string Text)> All = new();
        /// <summary>
        /// One object serves as provider and as logger for each category, which brings the lines
        /// together in a single queue.
        /// </summary>
        public Microsoft.Extensions.Logging.ILogger CreateLogger(string categoryName) => this;
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(Microsoft.Extensions.Logging.LogLevel logLevel) => true;
        /// <summary>
        /// The exception is appended because formatters commonly leave it out. The stack trace
        /// check below depends on this: without the appended text it would pass even if a trace had
        /// been logged.
        /// </summary>
        public void Log<TState>(Microsoft.Extensions.Logging.LogLevel logLevel, Microsoft.Extensions.Logging.EventId eventId, TState state,
            Exception? exception, Func<TState, Exception?, string> formatter) => All.Enqueue((logLevel, formatter(state, exception) + exception));
        public void Dispose() { }
    }

    [Fact]
    public async Task A_chunk_size_beyond_any_number_is_answered_400_with_one_log_line()
    {
        var lines = new Lines();
        await using var host = await LocalServerHost.StartAsync(TestServers.Config(), TestServers.Clock(), lines);
        using var tcp = new System.Net.Sockets.TcpClient();
        await tcp.ConnectAsync(IPAddress.Loopback, host.BaseAddress.Port);
        var stream = tcp.GetStream();
        // The chunk size is hexadecimal: a 1 and sixteen zeros is 2^64, one more than an unsigned
        // 64-bit integer can hold. HttpClient works out chunk sizes itself, so such a request has
        // to be written by hand.
        var request = "POST /ogr/rest/user/loginguest_ HTTP/1.1\r\nHost: 127.0.0.1\r\nContent-Type: application/x-www-form-urlencoded\r\n" +
                      "Transfer-Encoding: chunked\r\n\r\n10000000000000000\r\nabc\r\n0\r\n\r\n";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(request));
        var buffer = new byte[4096];
        var read = await stream.ReadAsync(buffer);

        // Only the first 12 characters of the answer matter. The collected log is passed as the
        // failure message, to show what the server did instead.
        Assert.True(Encoding.ASCII.GetString(buffer, 0, read).StartsWith("HTTP/1.1 400", StringComparison.Ordinal), string.Join("\n", lines.All));
        Assert.DoesNotContain(lines.All, l => l.Level >= Microsoft.Extensions.Logging.LogLevel.Error);
        Assert.Single(lines.All, l => l.Text.Contains("Refused a request", StringComparison.Ordinal));
        // Stack frames in .NET exception text start with this indented "at", so a logged trace
        // would be found here.
        Assert.DoesNotContain(lines.All, l => l.Text.Contains("   at ", StringComparison.Ordinal));
    }

    [Fact]
    public async Task Names_lose_the_characters_that_turn_or_hide_text()
    {
        var (host, c) = await TestServers.StartAsync();
        await using var _ = host;
        using var __ = c;
        await c.RegisterAsync();

        // U+202E reverses the text after it, so this name would display as "Annexe.png". U+200B
        // and U+FEFF are invisible, and U+2066 isolates a run of left-to-right text. Unlike the
        // NUL and line break above, which get the call refused, these are dropped and the rest is
        // stored.
        var a = await c.Post("/user/add_/x@example.org", c.BaseFields().Concat(
            [new("name", "Ann\u202Egnp.exe"), new("lastName", "\u200BLee\u2066\uFEFF"), new("platform", "1"), new("al", "1"), new("pass", TestClient.Md5("pw"))]).ToList());
        (c.UserId, c.Token) = ((string)a.Object["userId"]!, (string)a.Object["token"]!);
        var info = await c.Post("/user/get_/" + c.UserId, c.WithToken());

        Assert.Equal(("Anngnp.exe", "Lee"), ((string?)info.Payload![0]!["name"], (string?)info.Payload[0]!["lastName"]));
    }
}
