/*
 * Runs the local server on a SQLite file in a temporary directory and checks what survives
 * concurrent requests, a restart and a damaged file. The tests pass the file's path in the
 * LocalServer:Database setting, start a host through TestServers.StartAsync, send requests with
 * the client, and compare the answers with the ledger or with the file's bytes. Host and client
 * are disposed inside the try block, so the finally block can clear the connection pools and then
 * delete the directory.
 */
namespace LocalServer.Tests;

public class PersistenceTests
{
    [Fact]
    public async Task Reads_of_a_file_database_run_beside_its_writes_and_see_what_was_committed()
    {
        var dir = Directory.CreateTempSubdirectory("orvel-server-");
        try
        {
            var clock = TestServers.Clock();
            var settings = new Dictionary<string, string?> { ["LocalServer:Database"] = Path.Combine(dir.FullName, "server.db") };
            var (host, c) = await TestServers.StartAsync(clock, settings);
            await using (host)
            using (c)
            {
                await c.GuestAsync();
                // Read once, so the forty stamps are fixed: play 0 is stamped 40 seconds before
                // now and play 39 one second before.
                var now = clock.GetUtcNow().ToUnixTimeMilliseconds();
                // Forty plays sent at once, each its own request, with user records, pots and countdowns asked beside them.
                var writes = Enumerable.Range(0, 40).Select(i =>
                    c.SendCombo(c.Record("GameTumblor2-TicketEvent", 5, (now - 40_000 + i * 1000).ToString(System.Globalization.CultureInfo.InvariantCulture), $"play{i:D4}-a-b-c")));
                var reads = Enumerable.Range(0, 40).SelectMany(i => new[]
                {
                    c.Post("/user/get_/" + c.UserId, c.WithToken(("dd", "1")), ts: c.Now - i),
                    c.Post("/pot/get_", c.BaseFields(), ts: c.Now - i),
                    c.Post("/pot/countdown_", c.BaseFields(), ts: c.Now - i),
                });
                // Starts the writes and then the reads without waiting between them, 40 + 3 * 40 =
                // 160 requests in flight together.
                var answers = await Task.WhenAll(writes.Concat(reads));
                var after = await c.Post("/user/get_/" + c.UserId, c.WithToken(("dd", "2")));

                Assert.All(answers, a => Assert.Equal(0, a.Code));
                // 40 plays of 5 tickets make 200. The sum is checked through a fresh request and
                // again in the ledger, so a lost or doubled write would show in both.
                Assert.Equal(200, after.Payload![0]!["currentCredit"]!.GetValue<long>());
                Assert.Equal(200, host.Ledger.Balance(c.UserId)!.Tickets);
            }
        }
        finally
        {
            // Pooled SQLite connections keep the file open after they are disposed, and an open
            // file can block the delete on Windows.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            dir.Delete(recursive: true);
        }
    }

    [Fact]
    public async Task File_database_keeps_accounts_and_the_ledger_across_restarts()
    {
        var dir = Directory.CreateTempSubdirectory("orvel-server-");
        try
        {
            var clock = TestServers.Clock();
            var settings = new Dictionary<string, string?> { ["LocalServer:Database"] = Path.Combine(dir.FullName, "server.db") };
            // Declared outside the block because the first client is gone when the second one
            // takes over its identity.
            string userId, token, appId, appToken;
            var record = "";
            var (host, c) = await TestServers.StartAsync(clock, settings);
            await using (host)
            using (c)
            {
                await c.GuestAsync();
                record = c.Record("GameTumblor2-TicketEvent", 30, c.NowMs, "aaaaaaaa-1-2-3");
                Assert.Equal(0, (await c.SendCombo(record)).Code);
                (userId, token, appId, appToken) = (c.UserId, c.Token, c.AppId, c.AppToken);
            }

            // The first host is disposed by now, so what the second one knows about the account
            // comes from the file.
            var (again, c2) = await TestServers.StartAsync(clock, settings);
            await using (again)
            using (c2)
            {
                (c2.UserId, c2.Token, c2.AppId, c2.AppToken) = (userId, token, appId, appToken);
                // The same record is sent again under the old token. It is answered with 0 but not
                // booked twice: the balance stays 30, not 60.
                Assert.Equal(0, (await c2.SendCombo(record)).Code);
                Assert.Equal(30, again.Ledger.Balance(userId)!.Tickets);
            }
        }
        finally
        {
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            dir.Delete(recursive: true);
        }
    }

    /// <summary>
    /// These names select the cases in Damage, where "torn-pages" is handled by the default branch,
    /// as any name without its own case would be.
    /// </summary>
    public static TheoryData<string> DamagedFiles => new() { "random-bytes", "foreign-tables", "missing-columns", "torn-pages" };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public async Task Damaged_or_foreign_database_is_moved_aside_and_a_fresh_one_serves(string damage)
    {
        var dir = Directory.CreateTempSubdirectory("orvel-server-");
        try
        {
            var file = Path.Combine(dir.FullName, "server.db");
            // The damage has to be on disk before the host starts. The bytes are kept so the file
            // that was moved aside can be shown to be unchanged.
            var original = Damage(file, damage);

            var (host, c) = await TestServers.StartAsync(overrides: new Dictionary<string, string?> { ["LocalServer:Database"] = file });
            await using (host)
            using (c)
            {
                await c.GuestAsync();
                Assert.Equal(0, (await c.SendCombo(c.Record("GameTumblor2-TicketEvent", 30, c.NowMs, "aaaaaaaa-1-2-3"))).Code);
                Assert.NotNull(host.DamagedDatabaseMovedTo);
                Assert.Equal(original, File.ReadAllBytes(host.DamagedDatabaseMovedTo!));
            }
        }
        finally
        {
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            dir.Delete(recursive: true);
        }
    }

    /// <summary>Writes a damaged database of the given kind and returns its bytes.</summary>
    private static byte[] Damage(string file, string damage)
    {
        void Sql(string sql)
        {
            // Without pooling the file is closed when the connection is disposed, so it can be
            // read back here and later moved by the host.
            using var db = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={file};Pooling=false");
            db.Open();
            using var cmd = db.CreateCommand();
            cmd.CommandText = sql;
            cmd.ExecuteNonQuery();
        }
        switch (damage)
        {
            case "random-bytes":
                // A fixed pattern that repeats after 256 bytes: 7, 38, 69 and so on, with index 9
                // giving 286, which wraps to 30.
                File.WriteAllBytes(file, Enumerable.Range(0, 8192).Select(i => (byte)(i * 31 + 7)).ToArray());
                break;
            case "foreign-tables":
                Sql("CREATE TABLE invoices(id INTEGER PRIMARY KEY, total REAL); INSERT INTO invoices VALUES(1, 9.5);");
                break;
            case "missing-columns":
                Sql("CREATE TABLE users(user_id TEXT PRIMARY KEY, tickets INTEGER); INSERT INTO users VALUES('u1', 5);");
                break;
            default:
                // 500 rows of 400 hex digits fill many pages. The blobs are random, so the bytes
                // differ between runs and have to be read back for the comparison.
                Sql("CREATE TABLE users(user_id TEXT PRIMARY KEY, note TEXT); " +
                    "WITH RECURSIVE n(i) AS (SELECT 1 UNION ALL SELECT i+1 FROM n WHERE i<500) INSERT INTO users SELECT 'u'||i, hex(randomblob(200)) FROM n;");
                var bytes = File.ReadAllBytes(file);
                // Starting at 4196 leaves the first 4096 bytes, with the SQLite header, intact. A
                // step of 997 hits a 4096-byte page at least four times, and XOR with a non-zero
                // value changes the byte it hits.
                for (int i = 4096 + 100; i < bytes.Length; i += 997) bytes[i] ^= 0x5A; // scribble over every page after the first
                File.WriteAllBytes(file, bytes);
                break;
        }
        return File.ReadAllBytes(file);
    }
}
