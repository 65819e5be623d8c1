/*
 * Starts test servers and signs the requests sent to them. TestServers builds a configuration and
 * gives the same one, with the same clock, to the host and to TestClient, so that secrets and
 * timestamps agree on both sides. A client must call RegisterAsync, then LoginGuestAsync, or
 * GuestAsync for both, because later fields, digests and record keys use the ids these store. Post
 * signs and sends the fields and turns the reply into an Answer, which tests then examine.
 */
using System.Globalization;
using System.Net;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Time.Testing;

namespace LocalServer.Tests;

/// <summary>Starts a server on a free loopback port with the development secrets and test overrides.</summary>
internal static class TestServers
{
    public static IConfiguration Config(IDictionary<string, string?>? overrides = null)
    {
        var values = new Dictionary<string, string?>
        {
            ["LocalServer:Database"] = "",
            ["LocalServer:Port"] = "0",
            ["LocalServer:EnableControl"] = "true",
            ["LocalServer:RandomSeed"] = "1234",
            ["LocalServer:DrawIntervalSeconds"] = "300",
            ["LocalServer:TimestampWindowSeconds"] = "600",
        };
        // Overrides replace the defaults above, and the in-memory values in turn win over the JSON
        // file because they are added after it.
        if (overrides is not null)
            foreach (var (k, v) in overrides) values[k] = v;
        return new ConfigurationBuilder()
            .AddJsonFile(Path.Combine(AppContext.BaseDirectory, "orvel.development.json"), optional: false)
            .AddInMemoryCollection(values)
            .Build();
    }

    /// <summary>
    /// Time stands still until a test advances it. The start is a full hour, so its Unix seconds
    /// are even and Digest takes its even branch; advancing by one second switches to the odd one.
    /// </summary>
    public static FakeTimeProvider Clock() => new(new DateTimeOffset(2026, 3, 10, 12, 0, 0, TimeSpan.Zero));

    /// <summary>
    /// The caller owns both results and must dispose them. The client is made after the host
    /// because the port is known only once the server listens.
    /// </summary>
    public static async Task<(LocalServerHost Host, TestClient Client)> StartAsync(
        FakeTimeProvider? clock = null, IDictionary<string, string?>? overrides = null)
    {
        clock ??= Clock();
        var config = Config(overrides);
        var host = await LocalServerHost.StartAsync(config, clock, Orvel.Tests.LogGuard.LoggerProvider);
        return (host, new TestClient(host.BaseAddress, config, clock));
    }
}

/// <summary>A reply as read off the wire.</summary>
internal sealed record Answer(HttpStatusCode Status, int Code, JsonNode? Payload, JsonArray? Array, string Body)
{
    /// <summary>
    /// Throws with the reply's full text, so a test that gets an array or a refusal shows what the
    /// server sent.
    /// </summary>
    public JsonObject Object => Payload as JsonObject ?? throw new InvalidOperationException("payload is not an object: " + Body);
}

/// <summary>A signing client written from the protocol, independent of the server's own helpers.</summary>
internal sealed class TestClient : IDisposable
{
    public const string Product = "orvel-games-45";
    private readonly Uri _base;
    private readonly TimeProvider _clock;
    public HttpClient Http { get; }
    public string Secret { get; }
    public string Md5Salt { get; }
    public string CreditSalt { get; }
    public string Prefix { get; }
    public string Suffix { get; }
    /// <summary>
    /// Empty until RegisterAsync fills this and the token below; UserId and Token wait for a login.
    /// The setters are open so that tests can take over ids from other answers, such as a sign-up.
    /// </summary>
    public string AppId { get; set; } = "";
    public string AppToken { get; set; } = "";
    public string UserId { get; set; } = "";
    public string Token { get; set; } = "";
    public string DeviceId { get; set; } = "";

    public TestClient(Uri baseAddress, IConfiguration config, TimeProvider clock)
    {
        _base = baseAddress;
        _clock = clock;
        Http = new HttpClient { BaseAddress = baseAddress };
        Secret = config["Secrets:DigestSecret"]!;
        Md5Salt = config["Secrets:Md5Salt"]!;
        CreditSalt = config["Secrets:Md5CreditSalt"]!;
        Prefix = config["Secrets:RegistrationPrefix"]!;
        Suffix = config["Secrets:RegistrationSuffix"]!;
    }

    public static string Md5(string s) => Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(s)));
    public static string Sha256(string s) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(s)));

    /// <summary>RFC 3986 escaping with lower-case hex digits, byte by byte.</summary>
    public static string Escape(string value)
    {
        var sb = new StringBuilder();
        // Works on UTF-8 bytes, so "é" becomes "%c3%a9" and a space "%20". Bytes from 0x80 up
        // never match the ranges below and are always escaped.
        foreach (var b in Encoding.UTF8.GetBytes(value))
        {
            char c = (char)b;
            if (c is >= 'A' and <= 'Z' or >= 'a' and <= 'z' or >= '0' and <= '9' or '-' or '.' or '_' or '~') sb.Append(c);
            else sb.Append('%').Append(b.ToString("x2", CultureInfo.InvariantCulture));
        }
        return sb.ToString();
    }

    /// <summary>
    /// Whole seconds, so two requests with equal fields within one second of the clock are byte for
    /// byte the same.
    /// </summary>
    public long Now => _clock.GetUtcNow().ToUnixTimeSeconds();
    public string NowMs => _clock.GetUtcNow().ToUnixTimeMilliseconds().ToString(CultureInfo.InvariantCulture);

    /// <summary>The full address as sent: the base, the REST root and the path with its escapes as written.</summary>
    public string Url(string path) => _base.GetLeftPart(UriPartial.Authority) + "/ogr/rest" + path;

    /// <summary>
    /// Returns a new list, so callers may add to it. Registration passes false, as it has no app id
    /// yet. Field order counts, because the digest joins them in list order.
    /// </summary>
    public List<KeyValuePair<string, string>> BaseFields(bool withApp = true)
    {
        var f = new List<KeyValuePair<string, string>>();
        if (withApp)
        {
            f.Add(new("appId", AppId));
            f.Add(new("appToken", AppToken));
        }
        f.Add(new("fullversion", "3.7.8"));
        return f;
    }

    public string Digest(string url, IEnumerable<KeyValuePair<string, string>> fields, long ts)
    {
        // Only values are escaped; keys go in as they are.
        var p = string.Join("&", fields.Select(kv => kv.Key + "=" + Escape(kv.Value)));
        var t = ts.ToString(CultureInfo.InvariantCulture);
        // The timestamp's parity picks the layout: 1001 gives url + fields + "1001" + secret, and
        // 1000 gives "1000" + url + fields + secret.
        return Sha256(ts % 2 != 0 ? url + p + t + Secret : t + url + p + Secret);
    }

    /// <summary>
    /// Signs and sends one request. The optional arguments let a test break a single part, for
    /// instance signedUrl to sign another address than the one called. An error status does not
    /// throw; it comes back in the Answer.
    /// </summary>
    public async Task<Answer> Post(string path, List<KeyValuePair<string, string>> fields, long? ts = null,
        string? digest = null, string version = "2", TimeSpan? timeout = null, IDictionary<string, string?>? headers = null, string? signedUrl = null)
    {
        var url = Url(path);
        long stamp = ts ?? Now;
        // The body is encoded differently from the digest: "a b@" is sent as "a+b%40" but signed
        // as "a%20b%40", and hex digits are upper case here. The server therefore cannot hash the
        // raw body and must decode the values first. A real plus sign is already "%2B" before the
        // replacement.
        var body = string.Join("&", fields.Select(kv => Uri.EscapeDataString(kv.Key) + "=" + Uri.EscapeDataString(kv.Value).Replace("%20", "+")));
        using var req = new HttpRequestMessage(HttpMethod.Post, url)
        {
            Content = new StringContent(body, Encoding.UTF8, "application/x-www-form-urlencoded"),
        };
        var common = new Dictionary<string, string?>
        {
            ["User-Agent"] = "Mobile Orvel-App Android",
            ["X-Orvel-App-Version"] = "1.0.7-3.7.8-1.0.7",
        };
        // A null value removes a default header. The names are compared with case here, so an
        // override must be spelled as above to replace one.
        if (headers is not null)
            foreach (var (k, v) in headers) common[k] = v;
        foreach (var (k, v) in common)
            if (v is not null) req.Headers.TryAddWithoutValidation(k, v);
        req.Headers.Add("X-Timestamp", stamp.ToString(CultureInfo.InvariantCulture));
        req.Headers.Add("X-Orvel-Digest", digest ?? Digest(signedUrl ?? url, fields, stamp));
        req.Headers.Add("X-Orvel-Digest-Version", version);
        // This limit runs on real time; advancing the fake clock does not touch it.
        using var cts = new CancellationTokenSource(timeout ?? TimeSpan.FromSeconds(20));
        using var resp = await Http.SendAsync(req, cts.Token);
        var text = await resp.Content.ReadAsStringAsync(cts.Token);
        JsonArray? array = null;
        // A reply that is not JSON leaves the array null, and so does JSON of another kind. The
        // raw text stays available in Body.
        try { array = JsonNode.Parse(text) as JsonArray; }
        catch (System.Text.Json.JsonException) { }
        // -1 stands for a reply that is no array or whose first element has no code.
        int code = array?[0]?["code"]?.GetValue<int>() ?? -1;
        // Replies look like [{"code":0}, payload]. With one element there is no payload and it
        // stays null.
        return new Answer(resp.StatusCode, code, array is { Count: >= 2 } ? array[1] : null, array, text);
    }

    /// <summary>
    /// Takes the token as it is now, so a list built before a new login keeps the old one.
    /// </summary>
    public List<KeyValuePair<string, string>> WithToken(params (string, string)[] extra)
    {
        var f = BaseFields();
        f.Add(new("token", Token));
        foreach (var (k, v) in extra) f.Add(new(k, v));
        return f;
    }

    public async Task RegisterAsync(string device = "device-1")
    {
        DeviceId = device;
        var f = BaseFields(withApp: false);
        // Proves knowledge of the prefix and suffix by hashing them around the device id. The
        // device id in the path is escaped with the same lower-case rule, because the digest
        // covers the address as written.
        f.Add(new("secret", Md5(Prefix + device + Suffix)));
        f.Add(new("type", "1"));
        var a = await Post("/app/al_/" + Escape(device), f);
        Assert.Equal(HttpStatusCode.OK, a.Status);
        AppId = (string)a.Object["appId"]!;
        AppToken = (string)a.Object["token"]!;
    }

    public async Task LoginGuestAsync()
    {
        var f = BaseFields();
        f.Add(new("deviceId", DeviceId));
        f.Add(new("platform", "1"));
        var a = await Post("/user/loginguest_", f);
        Assert.Equal(0, a.Code);
        UserId = (string)a.Object["userId"]!;
        Token = (string)a.Object["token"]!;
    }

    /// <summary>
    /// Logs in with the ids that registration has just stored, so the order is fixed. Returns the
    /// client itself, to allow chaining.
    /// </summary>
    public async Task<TestClient> GuestAsync(string device = "device-1")
    {
        await RegisterAsync(device);
        await LoginGuestAsync();
        return this;
    }

    /// <summary>
    /// Shares only the address. The new client has no ids, must register on its own, and is the
    /// caller's to dispose.
    /// </summary>
    public TestClient Another(IConfiguration config, TimeProvider clock) => new(_base, config, clock);

    /// <summary>A method-4 credit record with its integrity key.</summary>
    public string Record(string eventName, long num, string stamp, string playId, string pot = "pot-main", long score = 0, long time = 0, string game = "GameTumblor2", string? key = null)
    {
        // "void-pot" is hashed as "_", while the record below still carries the name "void-pot".
        var potKey = pot == "void-pot" ? "_" : pot;
        // The parts are joined without separators, so their order is the whole contract. The user
        // id is hashed but not written into the record, so it must be set before the call. Passing
        // a key skips the hash and allows a wrong one.
        var k = key ?? Md5(stamp + eventName + score + time + CreditSalt + playId + UserId + potKey + num);
        return $"num#{num}|special#0|manual#0|eventName#{eventName}|productName#{Product}|gameName#{game}|deviceName#Android|potName#{pot}" +
               $"|key#{k}|method#4|timestamp#{stamp}|score#{score}|gamePlayTime#{time}|gamePlayId#{playId}|characterId#0|deviceId#{DeviceId}|appVersion#1.0.7-3.7.8-1.0.7";
    }

    /// <summary>
    /// Records are joined with "&amp;" inside one form value. Post escapes it to "%26", so it does
    /// not split the form.
    /// </summary>
    public Task<Answer> SendCombo(params string[] records) =>
        Post("/credit/add_/" + UserId, WithToken(("combo", string.Join("&", records))));

    public void Dispose() => Http.Dispose();
}
