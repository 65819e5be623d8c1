/*
 * Covers the prize draw from the weighted pick up to the answers and pictures a client gets.
 * Tickets are earned through SendCombo, and a draw is then run either by moving the shared test
 * clock past its due time or directly with RunDrawNow. The results are read from the winners list,
 * the countdown and the ledger. Two tests fetch images over plain HTTP and read the PNG header
 * bytes.
 */
using LocalServer.Api;

namespace LocalServer.Tests;

public class DrawTests
{
    [Fact]
    public void Pick_by_weight_follows_the_ticket_counts()
    {
        // The weights add up to 1,000 and rolls run from 1 to 1,000. Index 0 owns 1 to 100, index
        // 2 owns 101 to 400 and index 3 owns 401 to 1,000; index 1 has no tickets and owns no
        // roll.
        var weights = new long[] { 100, 0, 300, 600 };
        var wins = new int[weights.Length];
        // The fixed seed repeats the same rolls on each run, so the share checks below cannot fail
        // by chance.
        var random = new Random(42);
        for (int i = 0; i < 20_000; i++)
            wins[Draws.PickByWeight(weights, random.NextInt64(1, 1001))]++;

        Assert.Equal(0, wins[1]);
        Assert.InRange(wins[0] / 20_000.0, 0.08, 0.12);
        Assert.InRange(wins[2] / 20_000.0, 0.27, 0.33);
        Assert.InRange(wins[3] / 20_000.0, 0.57, 0.63);
        // These three rolls sit on the edges: the first of all, the first after index 0, which
        // must skip the empty index 1, and the last.
        Assert.Equal(0, Draws.PickByWeight(weights, 1));
        Assert.Equal(2, Draws.PickByWeight(weights, 101));
        Assert.Equal(3, Draws.PickByWeight(weights, 1000));
    }

    [Fact]
    public async Task Scheduled_draw_picks_a_ticket_holder_and_moves_the_countdown()
    {
        var clock = TestServers.Clock();
        var (host, a) = await TestServers.StartAsync(clock);
        await using var _ = host;
        using var __ = a;
        await a.GuestAsync("device-a");
        // The second client gets the same clock as the host, so its timestamps stay in step when
        // the test moves time.
        using var b = new TestClient(host.BaseAddress, TestServers.Config(), clock);
        await b.GuestAsync("device-b");
        // Only a earns tickets; b holds none, which makes a the one possible winner.
        Assert.Equal(0, (await a.SendCombo(a.Record("GameTumblor2-TicketEvent", 700, a.NowMs, "aaaaaaaa-1-2-3"))).Code);
        await b.Post("/user/updchar_/" + b.UserId, b.WithToken(("charityName", "Open Books | Lakeside")));
        Assert.Equal("ch-2", host.Ledger.Balance(b.UserId)!.CharityId);

        var before = await a.Post("/pot/countdown_", a.BaseFields());
        Assert.Equal(300, before.Payload![0]!["timeLeftInSeconds"]!.GetValue<long>());
        // No draw has finished yet, and -1 says so.
        Assert.Equal(-1, before.Payload[0]!["timeLeftInSecondsToAnnouncement"]!.GetValue<long>());

        // The draw is due at 300 seconds; going one second past it leaves 299 of the next
        // interval, as checked below. The countdown therefore runs from the due time.
        clock.Advance(TimeSpan.FromSeconds(301)); // the draw timer fires with the clock

        var winners = await a.Post("/winner/get_/", a.BaseFields().Append(new("lastN", "5")).ToList());
        var winner = Assert.Single(winners.Payload!.AsArray());
        Assert.Equal(a.UserId, (string?)winner!["winnerUserId"]);
        Assert.Equal(700, winner["totalCreditForDraw"]!.GetValue<long>());
        Assert.InRange(winner["drawActualAmount"]!.GetValue<long>(), 100, 1000);
        var balance = host.Ledger.Balance(a.UserId)!;
        // The draw uses up the tickets: the 700 move to LastDrawCredit and the balance starts
        // again at zero, while the prize is added as cash.
        Assert.Equal(0, balance.Tickets);
        Assert.Equal(700, balance.LastDrawCredit);
        Assert.Equal(winner["drawActualAmount"]!.GetValue<long>(), (long)balance.CashBalance);

        var after = await a.Post("/pot/countdown_", a.BaseFields());
        Assert.Equal(299, after.Payload![0]!["timeLeftInSeconds"]!.GetValue<long>());
        Assert.True(after.Payload[0]!["timeLeftInSecondsToAnnouncement"]!.GetValue<long>() >= 0);
        Assert.Equal("Daily Prize", (string?)after.Payload[0]!["finishedPotName"]);
    }

    [Fact]
    public async Task Charity_winner_is_drawn_from_supported_charities()
    {
        var clock = TestServers.Clock();
        var (host, a) = await TestServers.StartAsync(clock);
        await using var _ = host;
        using var __ = a;
        await a.GuestAsync();
        await a.SendCombo(a.Record("GameTumblor2-TicketEvent", 50, a.NowMs, "aaaaaaaa-1-2-3"));
        await a.Post("/user/updchar_/" + a.UserId, a.WithToken(("charityName", "warm paws shelter")));

        var result = host.RunDrawNow()!;

        Assert.Equal(a.UserId, result.WinnerUserId);
        // The one user in this test supports ch-3, so no other charity can be drawn.
        Assert.Equal("ch-3", result.CharityId);
        // The clock has not moved, so a draw run by hand sets the next one a full interval of 300
        // seconds from now.
        Assert.Equal(clock.GetUtcNow().AddSeconds(300), result.NextDraw);
    }

    [Fact]
    public async Task Draw_with_no_tickets_has_no_winner_but_still_moves_on()
    {
        var (host, a) = await TestServers.StartAsync();
        await using var _ = host;
        using var __ = a;
        await a.GuestAsync();

        // A draw without tickets still returns a result, with null for winner and charity, and
        // adds no entry to the winners list.
        var result = host.RunDrawNow()!;

        Assert.Null(result.WinnerUserId);
        Assert.Null(result.CharityId);
        var winners = await a.Post("/winner/get_/", a.BaseFields().Append(new("lastN", "5")).ToList());
        Assert.Empty(winners.Payload!.AsArray());
    }

    [Fact]
    public async Task The_winners_answer_names_a_picture_the_server_serves()
    {
        var (host, a) = await TestServers.StartAsync();
        await using var _ = host;
        using var __ = a;
        await a.GuestAsync();
        await a.SendCombo(a.Record("GameTumblor2-TicketEvent", 50, a.NowMs, "aaaaaaaa-1-2-4"));
        host.RunDrawNow();

        var winners = await a.Post("/winner/get_/", a.BaseFields().Append(new("lastN", "1")).ToList());
        var image = (string)winners.Payload!.AsArray()[0]!["winnerImage"]!;
        Assert.StartsWith("/ogw/resources/img/winners/", image, StringComparison.Ordinal);
        var png = await a.Http.GetByteArrayAsync(image.TrimStart('/'));
        Assert.Equal(new byte[] { 137, 80, 78, 71 }, png[..4]);
        // A PNG starts with an 8-byte signature, then the header chunk's 4-byte length and 4-byte
        // type, so the width is at offset 16 and the height at 20, both big-endian.
        Assert.Equal(320, System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16)));
        Assert.Equal(404, (int)(await a.Http.GetAsync("ogw/resources/img/winners/nobody.png")).StatusCode);
    }

    [Fact]
    public async Task Flags_are_served_for_two_capital_letters_only()
    {
        var (host, a) = await TestServers.StartAsync();
        await using var _ = host;
        using var __ = a;
        var us = await a.Http.GetByteArrayAsync("ogw/resources/img/flags/US.png");
        Assert.Equal(new byte[] { 137, 80, 78, 71 }, us[..4]);
        Assert.Equal((48, 32), (System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(us.AsSpan(16)),
            System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(us.AsSpan(20))));
        // Different codes must give different pictures, so one image for all countries would fail
        // here.
        Assert.NotEqual(us, await a.Http.GetByteArrayAsync("ogw/resources/img/flags/DE.png"));
        // Each name breaks the form in one way: lower case, three letters, a digit, another
        // extension, and escaped dots in place of the letters.
        foreach (var name in new[] { "us.png", "USA.png", "U1.png", "US.gif", "%2E%2E.png" })
            Assert.Equal(404, (int)(await a.Http.GetAsync("ogw/resources/img/flags/" + name)).StatusCode);
    }
}
