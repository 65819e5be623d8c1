/*
 * Sends claims, conversions and referral codes at the same moment or with awkward amounts, then
 * compares the answers with the ledger. Claim, Convert and EnterCode build the form fields for a
 * signed-in client, and SetCash or SetTickets put a known balance in place first. The concurrent
 * tests start their requests together with Task.WhenAll, count the answers with code 0 and repeat
 * over many rounds, since a race may not show in a single one.
 */
using System.Globalization;
using System.Net;

namespace LocalServer.Tests;

/// <summary>Calls that move money: checked against the balances inside the move, and counted in whole cents.</summary>
public class MoneyTests
{
    /// <summary>
    /// The amount is taken as text because the key hashes exactly what the field sends: "10" and
    /// "10.00" are the same money but give different keys.
    /// </summary>
    private static List<KeyValuePair<string, string>> Claim(TestClient c, string amount) => c.WithToken(("cashemail", "pay@example.org"),
        ("amount", amount), ("key", TestClient.Md5(c.UserId + c.Md5Salt + TestClient.Product + "pay@example.org" + amount)),
        ("productName", TestClient.Product));

    /// <summary>
    /// The number is formatted once and used for both field and key, so the two cannot differ. The
    /// app id stands where Claim has the e-mail address.
    /// </summary>
    private static List<KeyValuePair<string, string>> Convert(TestClient c, long tickets)
    {
        var text = tickets.ToString(CultureInfo.InvariantCulture);
        return c.WithToken(("amount", text), ("key", TestClient.Md5(c.UserId + c.Md5Salt + TestClient.Product + c.AppId + text)),
            ("productName", TestClient.Product), ("platform", "1"), ("potName", "pot-main"));
    }

    private static List<KeyValuePair<string, string>> EnterCode(TestClient c, string code) => c.WithToken(("refCode", code),
        ("productName", TestClient.Product), ("eventName", "user_referral"), ("gameName", "Referral"), ("deviceName", "Android"), ("potName", "pot-main"));

    [Fact]
    public async Task Many_claims_of_the_whole_balance_at_once_pay_it_once()
    {
        var (host, c) = await TestServers.StartAsync();
        await using var _ = host;
        using var __ = c;
        await c.GuestAsync();
        const int rounds = 20;
        var paid = new List<int>();
        for (int round = 0; round < rounds; round++)
        {
            // Sets cash back to 10, enough for one claim, while pending keeps growing from round
            // to round up to 200.
            host.Ledger.SetCash(c.UserId, 10);
            // Each attempt is its own request (its own time stamp), so none is a resend of another.
            var answers = await Task.WhenAll(Enumerable.Range(0, 8).Select(i => c.Post("/tran/pclaim/" + c.UserId, Claim(c, "10"),
                ts: c.Now - round * 8 - i)));
            paid.Add(answers.Count(a => a.Code == 0));
            // The seven losers must be refused for lack of balance, code 17, and not fail in some
            // other way.
            Assert.All(answers.Where(a => a.Code != 0), a => Assert.Equal((HttpStatusCode.PreconditionFailed, 17), (a.Status, a.Code)));
        }

        Assert.Equal(Enumerable.Repeat(1, rounds), paid);
        var b = host.Ledger.Balance(c.UserId)!;
        Assert.Equal((0.0, 10.0 * rounds), (b.CashBalance, b.PendingBalance));
        Assert.Equal(rounds, host.Ledger.Claims(c.UserId).Count);
    }

    [Fact]
    public async Task Codes_entered_at_once_on_several_installations_credit_one_referral()
    {
        var clock = TestServers.Clock();
        var (host, first) = await TestServers.StartAsync(clock);
        await using var _ = host;
        using var __ = first;
        const int installations = 4, rounds = 12;
        var codes = new string[installations];
        for (int i = 0; i < installations; i++)
        {
            // Every code belongs to a different player, so a refusal later can't be blamed on two
            // sessions sharing a code. Only the code is needed, so the client can be disposed at
            // once.
            using var referrer = new TestClient(host.BaseAddress, TestServers.Config(), clock);
            await referrer.GuestAsync("referrer-" + i);
            codes[i] = (string)(await referrer.Post("/user/get_/" + referrer.UserId, referrer.WithToken())).Payload![1]!["personalRefCode"]!;
        }

        var credited = new List<int>();
        for (int round = 0; round < rounds; round++)
        {
            // One player signed in on several installations of its own, each entering another friend's code at once.
            var email = $"player{round}@example.org";
            var sessions = new TestClient[installations];
            for (int i = 0; i < installations; i++)
            {
                var s = sessions[i] = new TestClient(host.BaseAddress, TestServers.Config(), clock);
                await s.RegisterAsync($"install-{round}-{i}");
                // Only the first installation creates the account; all of them then log in to it,
                // which gives one user several sessions.
                if (i == 0)
                {
                    var signUp = s.BaseFields();
                    signUp.AddRange([new("name", "Ann"), new("lastName", "Lee"), new("platform", "1"), new("al", "1"), new("pass", TestClient.Md5("pw"))]);
                    await s.Post("/user/add_/" + email, signUp);
                }
                var login = s.BaseFields();
                login.AddRange([new("password", TestClient.Md5("pw")), new("secure", "1")]);
                var signedIn = await s.Post("/user/login_/" + email, login);
                (s.UserId, s.Token) = ((string)signedIn.Object["userId"]!, (string)signedIn.Object["token"]!);
            }

            var answers = await Task.WhenAll(sessions.Select((s, i) => s.Post("/user/setrefused_/" + s.UserId, EnterCode(s, codes[i]))));

            credited.Add(answers.Count(a => a.Code == 0));
            // All sessions belong to one user, so the first one's id serves for the balance. A
            // second credit would make it 5000.
            Assert.Equal(2500, host.Ledger.Balance(sessions[0].UserId)!.Tickets);
            foreach (var s in sessions) s.Dispose();
        }

        Assert.Equal(Enumerable.Repeat(1, rounds), credited);
    }

    [Fact]
    public async Task Tickets_convert_in_whole_units_only_and_a_cash_out_needs_ten_dollars()
    {
        var clock = TestServers.Clock();
        var (host, c) = await TestServers.StartAsync(clock);
        await using var _ = host;
        using var __ = c;
        await c.GuestAsync();
        // 200 * 51 + 20,000 is 30,200 tickets, enough for every request below, so no refusal can
        // come from a short balance.
        host.Ledger.SetTickets(c.UserId, 200 * 51 + 20_000, 0);

        // A part of the 10,000-ticket unit would be rounded to the cent: 51 tickets are not $0.01.
        var parts = await Task.WhenAll(Enumerable.Range(0, 200).Select(i => c.Post("/tran/pconv/" + c.UserId, Convert(c, 51), ts: c.Now - i)));
        var units = await c.Post("/tran/pconv/" + c.UserId, Convert(c, 20_000));
        var tooSmall = new List<Answer>();
        // The conversion left $2.00, so "2" is covered by the balance and is refused only for
        // being under the ten-dollar minimum.
        foreach (var amount in new[] { "0.004", "2", "9.99" })
            tooSmall.Add(await c.Post("/tran/pclaim/" + c.UserId, Claim(c, amount)));
        // The extra 0.004 is less than a cent; after the claim the cash must be exactly 0, with no
        // fraction left over.
        host.Ledger.SetCash(c.UserId, 10.004);
        clock.Advance(TimeSpan.FromSeconds(1));
        var tenDollars = await c.Post("/tran/pclaim/" + c.UserId, Claim(c, "10.00"));

        Assert.Equal([(HttpStatusCode.PreconditionFailed, 16)], parts.Select(a => (a.Status, a.Code)).Distinct());
        Assert.Equal(0, units.Code);
        Assert.All(tooSmall, a => Assert.Equal((HttpStatusCode.PreconditionFailed, 17), (a.Status, a.Code)));
        Assert.Equal(0, tenDollars.Code);
        var b = host.Ledger.Balance(c.UserId)!;
        // The 10,200 tickets of the refused conversions are all still there; only the 20,000 were
        // taken.
        Assert.Equal(200 * 51, b.Tickets);
        Assert.Equal((0.0, 10.0), (b.CashBalance, b.PendingBalance));
        Assert.Equal([("pay@example.org", 10.0)], host.Ledger.Claims(c.UserId));
    }
}
