namespace LocalServer.Tests;

public class PersistenceTests
{
    [Fact]
    public async Task File_database_keeps_accounts_and_the_ledger_across_restarts()
    {
        var dir = Directory.CreateTempSubdirectory("orvel-server-");
        try
        {
            var clock = TestServers.Clock();
            var settings = new Dictionary<string, string?> { ["LocalServer:Database"] = Path.Combine(dir.FullName, "server.db") };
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

            var (again, c2) = await TestServers.StartAsync(clock, settings);
            await using (again)
            using (c2)
            {
                (c2.UserId, c2.Token, c2.AppId, c2.AppToken) = (userId, token, appId, appToken);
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
}
