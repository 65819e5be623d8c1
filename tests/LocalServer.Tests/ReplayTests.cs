/*
 * Sends signed requests a second time to a running server and checks that the ledger moves once. A
 * test starts a server and a client on one fake clock, logs in a guest, gives it tickets and then
 * posts deposits. The timestamp is part of the signature, so a test saves c.Now before moving the
 * clock and passes it back as ts to produce the same request again. Leaving ts out gives a new
 * request even when the fields are equal. Results are read from the answers and straight from
 * host.Ledger.
 */
using System.Globalization;
using System.Net;

namespace LocalServer.Tests;

/// <summary>The same signed bytes sent again are answered with the first answer and acted on once.</summary>
public class ReplayTests
{
    /// <summary>
    /// Reads the token and user id when called, so the client must be logged in first. Equal
    /// amounts give equal fields, which leaves the timestamp as the only difference between two
    /// deposits. The key hashes event name, salt, user id, game name and amount in that order, with
    /// nothing between them.
    /// </summary>
    private static List<KeyValuePair<string, string>> Deposit(TestClient c, long amount) => c.WithToken(
        ("amount", amount.ToString(CultureInfo.InvariantCulture)), ("eventName", "Bank_Deposit"), ("productName", TestClient.Product), ("gameName", "Bank"),
        ("deviceName", "Android"), ("key", TestClient.Md5("Bank_Deposit" + c.Md5Salt + c.UserId + "Bank" + amount)));

    [Fact]
    public async Task Identical_bank_move_is_answered_twice_and_booked_once()
    {
        var clock = TestServers.Clock();
        var (host, c) = await TestServers.StartAsync(clock);
        await using var _ = host;
        using var __ = c;
        await c.GuestAsync();
        await c.SendCombo(c.Record("GameTumblor2-TicketEvent", 1000, c.NowMs, "aaaaaaaa-1-2-3"));
        var stamp = c.Now;

        var first = await c.Post("/user/bdeposit/" + c.UserId, Deposit(c, 400), ts: stamp);
        clock.Advance(TimeSpan.FromSeconds(30)); // a resend after a time-out: the same bytes, later
        // Eight copies go out at once, so the server must also recognise a repeat while other
        // copies are in progress. At 30 seconds old they are well inside the 600 second window.
        var copies = await Task.WhenAll(Enumerable.Range(0, 8).Select(_ => c.Post("/user/bdeposit/" + c.UserId, Deposit(c, 400), ts: stamp)));

        Assert.Equal(0, first.Code);
        Assert.All(copies, a => Assert.Equal((first.Status, first.Code, first.Payload!.ToJsonString()), (a.Status, a.Code, a.Payload!.ToJsonString())));
        var b = host.Ledger.Balance(c.UserId)!;
        // 1000 - 400 = 600 after nine requests. One more booking would leave 200 tickets and 800
        // in the bank.
        Assert.Equal((600L, 400L), (b.Tickets, b.Bank));
    }

    [Fact]
    public async Task A_new_request_for_the_same_move_is_acted_on_and_an_expired_copy_is_refused()
    {
        var clock = TestServers.Clock();
        var (host, c) = await TestServers.StartAsync(clock);
        await using var _ = host;
        using var __ = c;
        await c.GuestAsync();
        await c.SendCombo(c.Record("GameTumblor2-TicketEvent", 1000, c.NowMs, "aaaaaaaa-1-2-3"));
        var stamp = c.Now;

        var first = await c.Post("/user/bdeposit/" + c.UserId, Deposit(c, 100), ts: stamp);
        // One second is enough to change the timestamp and so the digest, which makes the second
        // deposit a request of its own.
        clock.Advance(TimeSpan.FromSeconds(1));
        var second = await c.Post("/user/bdeposit/" + c.UserId, Deposit(c, 100));
        clock.Advance(TimeSpan.FromSeconds(700));
        // The stamp is now 701 seconds old, past the configured 600, so the copy is refused and
        // not answered with the remembered result.
        var stale = await c.Post("/user/bdeposit/" + c.UserId, Deposit(c, 100), ts: stamp);

        Assert.Equal((0, 0), (first.Code, second.Code));
        Assert.Equal((HttpStatusCode.PreconditionFailed, 14), (stale.Status, stale.Code));
        Assert.Equal(200, host.Ledger.Balance(c.UserId)!.Bank);
    }

    [Fact]
    public async Task Only_calls_that_move_money_are_kept_and_error_reports_are_bounded_per_installation()
    {
        var clock = TestServers.Clock();
        var (host, c) = await TestServers.StartAsync(clock);
        await using var _ = host;
        using var __ = c;
        await c.GuestAsync();
        // Tickets are set in the ledger directly, so no credit request is sent before the count
        // that must be zero.
        host.Ledger.SetTickets(c.UserId, 1000, 0);
        using var other = new TestClient(host.BaseAddress, TestServers.Config(), clock);
        await other.RegisterAsync("device-2");

        for (int i = 0; i < 20; i++)
        {
            Assert.Equal(0, (await c.Post("/user/get_/" + c.UserId, c.WithToken(("dd", "1")))).Code);
            Assert.Equal(0, (await c.Post("/pot/countdown_", c.BaseFields())).Code);
            clock.Advance(TimeSpan.FromSeconds(1));
        }
        // Counted here, before the first call that moves money, but asserted further down.
        var afterReads = host.Ledger.RememberedRequests();
        Assert.Equal(0, (await c.Post("/user/bdeposit/" + c.UserId, Deposit(c, 400))).Code);
        var invite = c.WithToken(("nameLastNames", "Bo|Lee$&$bo@example.org$&$-"));
        var stamp = c.Now;
        for (int i = 0; i < 2; i++) Assert.Equal(0, (await c.Post("/user/addpendref_/" + c.UserId, invite, ts: stamp)).Code); // a resend
        for (int i = 0; i < 60; i++)
            Assert.Equal(0, (await c.Post("/trace/manual_", c.BaseFields().Append(new("action", "report " + i)).ToList())).Code);
        Assert.Equal(0, (await other.Post("/trace/manual_", other.BaseFields().Append(new("action", "other's report")).ToList())).Code);

        // The two remembered requests are the deposit and the invitation. The invitation's resend
        // and the 61 reports add nothing.
        Assert.Equal((0L, 2L), (afterReads, host.Ledger.RememberedRequests()));
        Assert.Single((await c.Post("/user/lstpendref_/" + c.UserId, c.WithToken())).Payload!.AsArray());
        var reports = host.Ledger.Reports();
        // 50 of the first client's 60 reports are kept, plus one from the other device. The first
        // 50 stay and later ones are dropped, so index 49 holds "report 49" and index 50 the other
        // client's.
        Assert.Equal(51, reports.Count);
        Assert.Equal(["report 0", "report 49", "other's report"], [reports[0], reports[49], reports[50]]);
    }
}
