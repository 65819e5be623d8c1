/*
 * Starts the local server on a fresh database in a temporary folder and drives it with many
 * simulated players over one shared HttpClient. Run signs every player in first, then gives each
 * its own task that calls NextAsync in a loop until the time is up. The tasks share two counters,
 * while latencies are kept per player and merged after all tasks have ended. Each Player carries
 * its own identity, tokens and position in the cycle of calls.
 */
using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using LocalServer;
using Microsoft.Extensions.Configuration;

namespace Bench;

/// <summary>
/// Many clients at once against the local server with a file database, as the app runs it: each client is its own
/// installation and guest, and loops over a player's ordinary calls (a play's two credit records, the user record,
/// the countdown, the pots). Prints completed requests per second and the refusals, which must be none.
/// Run: <c>dotnet run -c Release --project bench/Bench -- --server-load 200 30</c>.
/// </summary>
public static class ServerLoad
{
    public static async Task<string> Run(int clients, int seconds)
    {
        var folder = Directory.CreateTempSubdirectory("orvel-load-");
        // The in-memory values are added after the JSON file and so override its keys. The client
        // takes its address from the started host, not from this configuration.
        var config = new ConfigurationBuilder()
            .AddJsonFile(Path.Combine(AppContext.BaseDirectory, "orvel.development.json"))
            .AddInMemoryCollection(new Dictionary<string, string?>
            {
                ["LocalServer:Database"] = Path.Combine(folder.FullName, "load.db"),
                ["LocalServer:Port"] = "0",
            })
            .Build();
        await using var host = await LocalServerHost.StartAsync(config, logging: Microsoft.Extensions.Logging.Abstractions.NullLoggerProvider.Instance);
        // Each player awaits one call before making the next, so at most one request per client is
        // in flight and this limit leaves room for all of them without queueing for a connection.
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = clients * 2 }) { BaseAddress = host.BaseAddress };
        var players = new Player[clients];
        for (int i = 0; i < clients; i++) players[i] = new Player(http, config, "load-device-" + i.ToString(CultureInfo.InvariantCulture));
        // Signing in before the clock starts keeps it out of the figures. SignInAsync catches
        // nothing, so a refusal here ends the run with an exception.
        await Task.WhenAll(players.Select(p => p.SignInAsync()));

        // Both counters are raised from many tasks and need Interlocked; each latency list is
        // touched only by its own player's task and needs no lock.
        long done = 0, refused = 0;
        var latencies = new List<double>[clients];
        using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(seconds));
        var clock = Stopwatch.StartNew();
        await Task.WhenAll(players.Select((p, i) => Task.Run(async () =>
        {
            latencies[i] = new List<double>();
            // The token is checked only between calls and is not passed into them, so a call under
            // way finishes and is counted. That is why the rate below divides by the measured time
            // and not by the seconds asked for.
            while (!stop.IsCancellationRequested)
            {
                var t = Stopwatch.GetTimestamp();
                var ok = await p.NextAsync();
                latencies[i].Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
                // Counts refused calls too, so refused is a part of done and not an addition to
                // it.
                Interlocked.Increment(ref done);
                if (!ok) Interlocked.Increment(ref refused);
            }
        })));
        var elapsed = clock.Elapsed.TotalSeconds;
        var all = latencies.SelectMany(l => l).OrderBy(x => x).ToArray();
        // Takes the sample at the truncated rank: with 150 samples, 0.99 gives 148.5 and so index
        // 148, the second largest. The Min keeps the index inside the array, and an empty run
        // yields 0.
        double P(double q) => all.Length == 0 ? 0 : all[Math.Min(all.Length - 1, (int)(q * all.Length))];
        // An IOException leaves the folder behind but does not cost the caller the result.
        try { folder.Delete(recursive: true); }
        catch (IOException) { }
        return string.Create(CultureInfo.InvariantCulture,
            $"{clients} clients, {elapsed:F1} s: {done} requests, {done / elapsed:F0} requests/s, refused {refused}, latency median {P(0.5):F1} ms, 99th {P(0.99):F1} ms, max {all.LastOrDefault():F0} ms");
    }

    private sealed class Player(HttpClient http, IConfiguration config, string device)
    {
        private readonly string _secret = config["Secrets:DigestSecret"]!;
        private readonly string _salt = config["Secrets:Md5CreditSalt"]!;
        /// <summary>
        /// Empty until SignInAsync has filled them, so it must complete before NextAsync is called.
        /// </summary>
        private string _appId = "", _appToken = "", _userId = "", _token = "";
        private int _step;
        private long _lastStamp;

        public async Task SignInAsync()
        {
            // Registration comes first because the guest login sends the appId and token it
            // returns; the login in turn yields the user id and token that the credit and user
            // calls need.
            var reg = await Post("/app/al_/" + device, [
                new("fullversion", "3.7.8"),
                new("secret", ServerCalls.Md5(config["Secrets:RegistrationPrefix"] + device + config["Secrets:RegistrationSuffix"])),
                new("type", "1"),
            ]);
            _appId = ServerCalls.Field(reg, "appId");
            _appToken = ServerCalls.Field(reg, "token");
            var login = await Post("/user/loginguest_", [
                new("appId", _appId), new("appToken", _appToken), new("fullversion", "3.7.8"), new("deviceId", device), new("platform", "1"),
            ]);
            _userId = ServerCalls.Field(login, "userId");
            _token = ServerCalls.Field(login, "token");
        }

        /// <summary>One call of the loop; false when the server refused it.</summary>
        public async Task<bool> NextAsync()
        {
            List<KeyValuePair<string, string>> Fields(params KeyValuePair<string, string>[] extra) =>
                [new("appId", _appId), new("appToken", _appToken), new("fullversion", "3.7.8"), .. extra];
            try
            {
                // The step advances before the call is made, so after a refusal the player moves
                // on to the next kind of call instead of repeating the refused one.
                switch (_step++ % 4)
                {
                    case 0:
                        await Post("/credit/add_/" + _userId, Fields(F("token", _token), F("combo", Play())));
                        break;
                    case 1:
                        await Post("/user/get_/" + _userId, Fields(F("token", _token)));
                        break;
                    case 2:
                        await Post("/pot/countdown_", Fields());
                        break;
                    default:
                        await Post("/pot/get_", Fields());
                        break;
                }
                return true;
            }
            catch (InvalidOperationException)
            {
                return false;
            }
        }

        /// <summary>A short play: a ticket piece and the score at its end, one second apart, after the last play.</summary>
        private string Play()
        {
            var play = string.Join("-", Enumerable.Range(0, 4).Select(_ => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(4))));
            // Keeps stamps strictly rising per player, even when plays follow each other within a
            // second. If the last play ended at 10000 and the clock reads 10500, start is the
            // larger of 9500 and 10001, and this play ends at 11001.
            var start = Math.Max(DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() - 1000, _lastStamp + 1);
            _lastStamp = start + 1000;
            string Record(string ev, long stamp)
            {
                var s = stamp.ToString(CultureInfo.InvariantCulture);
                // The user id goes into the hash but not into the record's text, and the stamp,
                // event name and play id must be the same strings in both.
                var key = ServerCalls.Md5(s + ev + "3" + "1" + _salt + play + _userId + "pot-main" + "1");
                return $"num#1|special#0|manual#0|eventName#{ev}|productName#orvel-games-45|gameName#GameTumblor2|deviceName#Android|potName#pot-main|key#{key}|method#4|timestamp#{s}|score#3|gamePlayTime#1|gamePlayId#{play}|characterId#0|deviceId#{device}|appVersion#1.0.7-3.7.8-1.0.7";
            }
            // The "&" joins two records inside one field value; it is escaped both for the digest
            // and in the form body, so it does not split the field.
            return Record("GameTumblor2-TicketEvent", start) + "&" + Record("GameTumblor2-ScoreEvent", start + 1000);
        }

        private Task<string> Post(string path, List<KeyValuePair<string, string>> fields) =>
            ServerCalls.Post(http, _secret, path, fields);
    }

    private static KeyValuePair<string, string> F(string key, string value) => new(key, value);
}
