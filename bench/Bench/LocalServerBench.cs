/*
 * Measures the full round trip of a credit request over HTTP, including building and hashing its
 * records on the client. Setup starts the server, registers a device and logs in as a guest, in
 * that order, because each reply supplies ids and tokens the next call sends. The benchmark then
 * reuses that one session, and only the play id and the timestamps change between requests.
 */
using System.Globalization;
using BenchmarkDotNet.Attributes;
using LocalServer;
using Microsoft.Extensions.Configuration;

namespace Bench;

/// <summary>Signed add-credit requests per second against the in-process local server on loopback.</summary>
[MemoryDiagnoser]
public class LocalServerBench
{
    private LocalServerHost _host = null!;
    private HttpClient _http = null!;
    private string _secret = "", _salt = "", _appId = "", _appToken = "", _userId = "", _token = "";
    /// <summary>
    /// Incremented before use, so the first play id begins with bench00000001 and no two requests
    /// of a run share one.
    /// </summary>
    private long _plays;

    /// <summary>
    /// Setup runs anew for each value, so both sizes start with their own server and login.
    /// </summary>
    [Params(1, 10)]
    public int RecordsPerRequest { get; set; }

    [GlobalSetup]
    public async Task Setup()
    {
        // The in-memory values are added last and so override the file's. Port 0 lets the system
        // pick a free port, which is why the client takes its address from the started host.
        var config = new ConfigurationBuilder()
            .AddJsonFile(Path.Combine(AppContext.BaseDirectory, "orvel.development.json"))
            .AddInMemoryCollection(new Dictionary<string, string?> { ["LocalServer:Database"] = "", ["LocalServer:Port"] = "0" })
            .Build();
        _secret = config["Secrets:DigestSecret"]!;
        _salt = config["Secrets:Md5CreditSalt"]!;
        _host = await LocalServerHost.StartAsync(config, logging: Microsoft.Extensions.Logging.Abstractions.NullLoggerProvider.Instance);
        _http = new HttpClient { BaseAddress = _host.BaseAddress };
        var device = "bench-device";
        var reg = await Post("/app/al_/" + device, new()
        {
            new("fullversion", "3.7.8"),
            new("secret", Md5(config["Secrets:RegistrationPrefix"] + device + config["Secrets:RegistrationSuffix"])),
            new("type", "1"),
        });
        _appId = Field(reg, "appId");
        _appToken = Field(reg, "token");
        var login = await Post("/user/loginguest_", new()
        {
            new("appId", _appId), new("appToken", _appToken), new("fullversion", "3.7.8"), new("deviceId", device), new("platform", "1"),
        });
        _userId = Field(login, "userId");
        _token = Field(login, "token");
    }

    [GlobalCleanup]
    public async Task Cleanup()
    {
        _http.Dispose();
        await _host.DisposeAsync();
    }

    [Benchmark]
    public async Task<string> SignedAddCredit()
    {
        var records = new string[RecordsPerRequest];
        // One play per request, stamped with real times: the server books a play's tickets only up to
        // what one play can earn, and only records stamped within the account's life.
        var play = "bench" + Interlocked.Increment(ref _plays).ToString("D8", CultureInfo.InvariantCulture) + "-12345678-abcdefgh-12345678";
        var now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        for (int i = 0; i < records.Length; i++)
        {
            // Adding the index gives each record its own stamp, and through it its own key: ten
            // records built at 5000 carry 5000 to 5009.
            var stamp = (now + i).ToString(CultureInfo.InvariantCulture);
            // The hash repeats values that the record below also carries, so a change to the
            // stamp, event name, play or pot must be made in both places.
            var key = Md5(stamp + "GameTumblor2-TicketEvent" + "0" + "0" + _salt + play + _userId + "pot-main" + "1");
            records[i] = $"num#1|special#0|manual#0|eventName#GameTumblor2-TicketEvent|productName#orvel-games-45|gameName#GameTumblor2|deviceName#Android|potName#pot-main|key#{key}|method#4|timestamp#{stamp}|score#0|gamePlayTime#0|gamePlayId#{play}|characterId#0|deviceId#bench-device|appVersion#1.0.7-3.7.8-1.0.7";
        }
        return await Post("/credit/add_/" + _userId, new()
        {
            new("appId", _appId), new("appToken", _appToken), new("fullversion", "3.7.8"), new("token", _token),
            new("combo", string.Join("&", records)),
        });
    }

    private Task<string> Post(string path, List<KeyValuePair<string, string>> fields) => ServerCalls.Post(_http, _secret, path, fields);

    private static string Field(string reply, string name) => ServerCalls.Field(reply, name);

    private static string Md5(string s) => ServerCalls.Md5(s);
}
