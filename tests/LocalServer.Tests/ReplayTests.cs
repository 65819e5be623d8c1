using System.Globalization;
using System.Net;

namespace LocalServer.Tests;

/// <summary>The same signed bytes sent again are answered with the first answer and acted on once.</summary>
public class ReplayTests
{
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
        var copies = await Task.WhenAll(Enumerable.Range(0, 8).Select(_ => c.Post("/user/bdeposit/" + c.UserId, Deposit(c, 400), ts: stamp)));

        Assert.Equal(0, first.Code);
        Assert.All(copies, a => Assert.Equal((first.Status, first.Code, first.Payload!.ToJsonString()), (a.Status, a.Code, a.Payload!.ToJsonString())));
        var b = host.Ledger.Balance(c.UserId)!;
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
        clock.Advance(TimeSpan.FromSeconds(1));
        var second = await c.Post("/user/bdeposit/" + c.UserId, Deposit(c, 100));
        clock.Advance(TimeSpan.FromSeconds(700));
        var stale = await c.Post("/user/bdeposit/" + c.UserId, Deposit(c, 100), ts: stamp);

        Assert.Equal((0, 0), (first.Code, second.Code));
        Assert.Equal((HttpStatusCode.PreconditionFailed, 14), (stale.Status, stale.Code));
        Assert.Equal(200, host.Ledger.Balance(c.UserId)!.Bank);
    }
}
