/*
 * Runs economy and account calls against a server that each test starts for itself, and checks the
 * answers together with the ledger behind them. A test first registers or enters as a guest,
 * because the later requests carry the ids and tokens that step leaves in the client. Booster and
 * Bank build the form fields, including an MD5 value tied to the user, and let a caller put a
 * wrong one in its place. Most tests collect the answers first and assert afterwards, so the order
 * of the posts is the scenario. Where time matters, a clock handed to the server at the start is
 * moved by hand.
 */
using System.Globalization;
using System.Net;

namespace LocalServer.Tests;

public class EconomyTests
{
    /// <summary>
    /// Without a proof argument the value is the MD5 of the user id directly followed by the
    /// booster name, so user "u1" asking for "SUPER" hashes "u1SUPER". It is sent as both
    /// purchaseData and purchaseAppId. The user id and token are read at the call, so the client
    /// must be signed in by then.
    /// </summary>
    private static List<KeyValuePair<string, string>> Booster(TestClient c, string name, string? proof = null)
    {
        var p = proof ?? TestClient.Md5(c.UserId + name);
        return c.BaseFields().Concat(new KeyValuePair<string, string>[]
        {
            new("boosterName", name), new("purchaseData", p), new("purchaseAppId", p), new("storeName", "InternalStore"),
            new("amount", "1"), new("token", c.Token),
        }).ToList();
    }

    [Fact]
    public async Task Booster_is_granted_only_when_the_server_offered_it()
    {
        var clock = TestServers.Clock();
        var (host, c) = await TestServers.StartAsync(clock);
        // Variables declared with using are disposed in reverse order, so the client goes before
        // the host it talks to.
        await using var _ = host;
        using var __ = c;
        await c.GuestAsync();

        // Nothing has been earned yet, so there is no offer to match: a correct proof alone must
        // still end in code 5.
        var notOffered = await c.Post("/userbooster/addact_/" + c.UserId, Booster(c, "EPIC"));
        Assert.Equal((HttpStatusCode.PreconditionFailed, 5), (notOffered.Status, notOffered.Code));

        // 1000 lifetime points reach level 2, whose award is a SUPER booster.
        await c.SendCombo(c.Record("GameTumblor2-TicketEvent", 1000, c.NowMs, "aaaaaaaa-1-2-3"));
        // This hash has the right form but is made for another user id. It must be sent while the
        // SUPER offer is still open; after the grant, code 5 would come back for a correct proof
        // too and the check would show nothing.
        var forged = await c.Post("/userbooster/addact_/" + c.UserId, Booster(c, "SUPER", proof: TestClient.Md5("someone" + "SUPER")));
        var granted = await c.Post("/userbooster/addact_/" + c.UserId, Booster(c, "SUPER"));
        clock.Advance(TimeSpan.FromSeconds(1)); // a new request, not a resend of the same one
        // The grant used up the offer, so the same fields that were just accepted now give code 5.
        var twice = await c.Post("/userbooster/addact_/" + c.UserId, Booster(c, "SUPER"));
        var summary = await c.Post("/userbooster/getsumm_/" + c.UserId, c.WithToken());

        Assert.Equal(5, forged.Code);
        Assert.Equal(0, granted.Code);
        Assert.Equal(2, granted.Object["times"]!.GetValue<double>());
        Assert.Equal(300, granted.Object["expiry"]!.GetValue<long>());
        Assert.Equal(5, twice.Code);
        Assert.Equal("SUPER", (string?)summary.Object["name"]);
    }

    [Fact]
    public async Task Daily_bonus_once_a_day_with_a_growing_multiplier()
    {
        var clock = TestServers.Clock();
        var (host, c) = await TestServers.StartAsync(clock);
        await using var _ = host;
        using var __ = c;
        await c.GuestAsync();

        var first = await c.Post("/deals/getDailyDealInfo_/" + c.UserId, c.WithToken());
        // One second sets this request apart from a resend yet stays within the same day, so the
        // refusal with code 2 comes from the daily limit.
        clock.Advance(TimeSpan.FromSeconds(1));
        var again = await c.Post("/deals/getDailyDealInfo_/" + c.UserId, c.WithToken());
        clock.Advance(TimeSpan.FromDays(1));
        var tomorrow = await c.Post("/deals/getDailyDealInfo_/" + c.UserId, c.WithToken());

        Assert.Equal(0, first.Code);
        Assert.Equal(1, first.Object["multiplier"]!.GetValue<int>());
        Assert.Equal((HttpStatusCode.PreconditionFailed, 2), (again.Status, again.Code));
        Assert.Equal(2, tomorrow.Object["multiplier"]!.GetValue<int>());

        // The bonus is tickets of one of three amounts, or a booster the player can then activate. Each kind is
        // checked on the first day it comes up, whichever draws the server makes.
        var kinds = new HashSet<int>();
        // Tomorrow's bonus has already been fetched here, so a booster won on the first day is
        // activated a day later and must still be accepted. CheckBonus also records the type in
        // kinds, which decides when the loop below ends.
        await CheckBonus(first);
        var day = tomorrow;
        // d is the day about to be fetched and also the multiplier expected on it; days 1 and 2
        // are already in hand, so it starts at 3. The pass with d = 10 checks day 9 and fetches
        // day 10; with d = 11, day 10 is checked and the assertion fails if only one kind has come
        // up.
        for (var d = 3; ; d++)
        {
            await CheckBonus(day);
            if (kinds.Count == 2) break;
            Assert.True(d <= 10, "ten days of bonuses were all of one kind");
            clock.Advance(TimeSpan.FromDays(1));
            day = await c.Post("/deals/getDailyDealInfo_/" + c.UserId, c.WithToken());
            Assert.Equal(0, day.Code);
            Assert.Equal(d, day.Object["multiplier"]!.GetValue<int>());
        }

        // Type 0 is checked by its amount alone. Type 1 is proved by use: the booster name is
        // rebuilt from the answer and the server must accept its activation.
        async Task CheckBonus(Answer bonus)
        {
            var type = bonus.Object["type"]!.GetValue<int>();
            var amount = bonus.Object["amount"]!.GetValue<int>();
            kinds.Add(type);
            if (type == 0)
            {
                Assert.Contains(amount, new[] { 50, 100, 1000 });
                return;
            }
            Assert.Equal(1, type);
            var family = amount switch { 2 => "SUPER", 3 => "MEGA", 4 => "EPIC", _ => throw new Xunit.Sdk.XunitException($"booster family {amount}") };
            var multiplier = bonus.Object["multiplier"]!.GetValue<int>();
            // The multiplier becomes part of the name only above 1: amount 3 gives "MEGA" on the
            // first day and "MEGA2X" on the second.
            var name = family + (multiplier > 1 ? multiplier + "X" : "");
            var activated = await c.Post("/userbooster/addact_/" + c.UserId, Booster(c, name));
            Assert.Equal(0, activated.Code);
        }
    }

    /// <summary>
    /// The default key hashes event name, salt, user id, the word "Bank" and the amount, in that
    /// order and without separators. A deposit and a withdrawal of the same amount therefore have
    /// different keys.
    /// </summary>
    private static List<KeyValuePair<string, string>> Bank(TestClient c, string ev, long amount, string? key = null) =>
        c.WithToken(("amount", amount.ToString(CultureInfo.InvariantCulture)), ("eventName", ev), ("productName", TestClient.Product), ("gameName", "Bank"),
            ("deviceName", "Android"), ("key", key ?? TestClient.Md5(ev + c.Md5Salt + c.UserId + "Bank" + amount)));

    [Fact]
    public async Task Bank_moves_tickets_with_a_valid_key_only()
    {
        var (host, c) = await TestServers.StartAsync();
        await using var _ = host;
        using var __ = c;
        await c.GuestAsync();
        await c.SendCombo(c.Record("GameTumblor2-TicketEvent", 1500, c.NowMs, "aaaaaaaa-1-2-3"));

        // Thirty-two zeros have the length of an MD5 in hex, so the refusal is about the key's
        // value and not its shape.
        var wrongKey = await c.Post("/user/bdeposit/" + c.UserId, Bank(c, "Bank_Deposit", 1000, key: new string('0', 32)));
        // The key is valid here and only the 1500 tickets fall short, which is why the code is 17
        // and not 15.
        var tooMuch = await c.Post("/user/bdeposit/" + c.UserId, Bank(c, "Bank_Deposit", 5000));
        var deposit = await c.Post("/user/bdeposit/" + c.UserId, Bank(c, "Bank_Deposit", 1000));
        var withdraw = await c.Post("/user/bwithdraw/" + c.UserId, Bank(c, "Bank_Withdraw", 400));

        Assert.Equal((HttpStatusCode.PreconditionFailed, 15), (wrongKey.Status, wrongKey.Code));
        Assert.Equal(17, tooMuch.Code);
        Assert.Equal(0, deposit.Code);
        Assert.Equal(0, withdraw.Code);
        var b = host.Ledger.Balance(c.UserId)!;
        // 1500 - 1000 + 400 leaves 900 tickets, and 1000 - 400 leaves 600 in the bank, so neither
        // refused deposit moved anything.
        Assert.Equal((900L, 600L), (b.Tickets, b.Bank));
    }

    [Fact]
    public async Task Tickets_convert_to_cash_and_the_balance_is_claimed()
    {
        var (host, c) = await TestServers.StartAsync();
        await using var _ = host;
        using var __ = c;
        await c.GuestAsync();
        // The play number is part of the record id, so the five records count separately and add
        // up to 25,000 tickets.
        for (int play = 0; play < 5; play++)
            await c.SendCombo(c.Record("GameTumblor2-TicketEvent", 5000, c.NowMs, $"aaaaaaaa-{play}-2-3"));

        // The key covers user id, salt, product, app id and amount; the amount must be the same
        // text as in the field.
        var transfer = await c.Post("/tran/pconv/" + c.UserId, c.WithToken(("amount", "20000"),
            ("key", TestClient.Md5(c.UserId + c.Md5Salt + TestClient.Product + c.AppId + "20000")), ("productName", TestClient.Product),
            ("platform", "1"), ("potName", "pot-main")));
        // Read before SetCash overwrites it, because the assertion below wants what the conversion
        // alone paid: 2 for 20,000 tickets.
        var cash = host.Ledger.Balance(c.UserId)!.CashBalance;
        host.Ledger.SetCash(c.UserId, cash + 8); // the rest of the $10.00 a cash-out needs, as earlier conversions would have paid
        // In a claim's key the e-mail address stands where the conversion has the app id, so the
        // two keys are not interchangeable.
        var claim = await c.Post("/tran/pclaim/" + c.UserId, c.WithToken(("cashemail", "pay@example.org"), ("amount", "10"),
            ("key", TestClient.Md5(c.UserId + c.Md5Salt + TestClient.Product + "pay@example.org" + "10")), ("productName", TestClient.Product)));

        Assert.Equal(0, transfer.Code);
        Assert.Equal(2, cash, 3);
        Assert.Equal(0, claim.Code);
        var b = host.Ledger.Balance(c.UserId)!;
        Assert.Equal(5000, b.Tickets);
        // The claim moves the full 2 + 8 from cash to pending. The last argument compares the
        // doubles to three decimals.
        Assert.Equal(0, b.CashBalance, 3);
        Assert.Equal(10, b.PendingBalance, 3);
    }

    [Fact]
    public async Task Referral_code_credits_both_players_once()
    {
        var clock = TestServers.Clock();
        var (host, referrer) = await TestServers.StartAsync(clock);
        await using var _ = host;
        using var __ = referrer;
        await referrer.GuestAsync("device-r");
        var start = await referrer.Post("/user/get_/" + referrer.UserId, referrer.WithToken(("dd", "1")));
        var code = (string)start.Payload![1]!["personalRefCode"]!;
        // The friend talks to the same host on the same clock, but uses its own device id so that
        // it becomes a separate player.
        using var friend = new TestClient(host.BaseAddress, TestServers.Config(), clock);
        await friend.GuestAsync("device-f");
        List<KeyValuePair<string, string>> Enter(TestClient who, string refCode) => who.WithToken(("refCode", refCode),
            ("productName", TestClient.Product), ("eventName", "user_referral"), ("gameName", "Referral"), ("deviceName", "Android"), ("potName", "pot-main"));

        // The code is sent in lower case and must still be recognised as the player's own, which
        // gives code 3.
        var self = await referrer.Post("/user/setrefused_/" + referrer.UserId, Enter(referrer, code.ToLowerInvariant()));
        // An unknown code answers 200 with code 1, not 412, and must not use up the friend's one
        // entry, since the next call has to succeed.
        var wrong = await friend.Post("/user/setrefused_/" + friend.UserId, Enter(friend, "nosuch"));
        var ok = await friend.Post("/user/setrefused_/" + friend.UserId, Enter(friend, code.ToLowerInvariant()));
        clock.Advance(TimeSpan.FromSeconds(1));
        var twice = await friend.Post("/user/setrefused_/" + friend.UserId, Enter(friend, code.ToLowerInvariant()));
        var earned = await referrer.Post("/user/lstearnedref_/" + referrer.UserId, referrer.WithToken());

        Assert.Equal(3, self.Code);
        Assert.Equal((HttpStatusCode.OK, 1), (wrong.Status, wrong.Code));
        Assert.Equal(0, ok.Code);
        Assert.Equal(2, twice.Code);
        // Each side holds a single credit of 2500, so the self-entry, the unknown code and the
        // second entry added nothing.
        Assert.Equal(2500, host.Ledger.Balance(friend.UserId)!.Tickets);
        Assert.Equal(2500, host.Ledger.Balance(referrer.UserId)!.Tickets);
        Assert.Single(earned.Payload!.AsArray());
    }

    [Fact]
    public async Task Pending_referral_text_is_split_into_people()
    {
        var (host, c) = await TestServers.StartAsync();
        await using var _ = host;
        using var __ = c;
        await c.GuestAsync();
        // The bar separates first from last name and also one person from the next, so splitting
        // on it alone would give six pieces instead of three people. The "$&$" marks separate the
        // fields within a person. Bo has an empty last name, hence the trailing space in the
        // expected "Bo ".
        var text = "Ann|Lee$&$ann@example.org$&$-|Bo|$&$@$&$555,556|Cy|Dee Ell$&$@$&$-";

        Assert.Equal(0, (await c.Post("/user/addpendref_/" + c.UserId, c.WithToken(("nameLastNames", text)))).Code);
        var list = await c.Post("/user/lstpendref_/" + c.UserId, c.WithToken());

        Assert.Equal(new[] { "Ann Lee", "Bo ", "Cy Dee Ell" },
            list.Payload!.AsArray().Select(p => (string?)p!["name"] + " " + (string?)p["lastName"]));
    }

    [Fact]
    public async Task Account_deletion_needs_a_session_of_the_user_on_that_installation_and_the_code()
    {
        var clock = TestServers.Clock();
        var (host, c) = await TestServers.StartAsync(clock);
        await using var _ = host;
        using var __ = c;
        await c.GuestAsync("device-1");
        using var stranger = new TestClient(host.BaseAddress, TestServers.Config(), clock);
        await stranger.RegisterAsync("device-2");
        // The user id is always that of c; only the installation's credentials vary. Escaping
        // keeps "000000&x=1" one captcha value, where a raw ampersand would start another
        // parameter.
        string Url(TestClient who, string step, string captcha = "") =>
            $"/ogr/rest/user/deleteAccount/{c.UserId}?appId={who.AppId}&appToken={who.AppToken}" +
            (captcha.Length > 0 ? "&captcha=" + Uri.EscapeDataString(captcha) : "") + "&actionType=" + step;

        Assert.Equal(HttpStatusCode.Forbidden, (await c.Http.GetAsync(Url(stranger, "1"))).StatusCode);
        var picture = await c.Http.GetAsync(Url(c, "1"));
        Assert.Equal("image/png", picture.Content.Headers.ContentType?.MediaType);
        var png = await picture.Content.ReadAsByteArrayAsync();
        // These are the first four bytes of the PNG signature, so the body is checked as well as
        // the declared type.
        Assert.Equal(new byte[] { 137, 80, 78, 71 }, png[..4]);
        // The code is shown to the user only as a picture, so the test takes it from the ledger,
        // after step 1 has created it.
        var code = host.Ledger.DeletionCode(c.UserId)!;
        // One wrong code is refused without cancelling the deletion, as the right code still works
        // next.
        Assert.Equal(HttpStatusCode.Forbidden, (await c.Http.GetAsync(Url(c, "2", "000000&x=1"))).StatusCode);

        Assert.Equal(HttpStatusCode.OK, (await c.Http.GetAsync(Url(c, "2", code))).StatusCode);
        Assert.Null(host.Ledger.Balance(c.UserId));
        Assert.Equal(20, (await c.Post("/user/get_/" + c.UserId, c.WithToken(("dd", "1")))).Code);
    }

    [Fact]
    public async Task Error_report_is_stored_without_credentials()
    {
        var (host, c) = await TestServers.StartAsync();
        await using var _ = host;
        using var __ = c;
        await c.RegisterAsync();
        // The numbered markers sit in different shapes: "name:value" between bars, form fields
        // inside body, and a query string inside url. The number in a failure message tells which
        // shape got through.
        var report = "http://x/ogr/rest/user/get_/u1|version=3.7.8|statusCode=500|responseCode=-1|platform=Android|appId:a1|appToken:SECRET1|token:SECRET2|password:SECRET3|" +
            "body=appId=a1&appToken=SECRET4&token=SECRET5&dd=1|url=http://x/?token=SECRET6|";

        Assert.Equal(0, (await c.Post("/trace/manual_", c.BaseFields().Append(new("action", report)).ToList())).Code);

        var stored = Assert.Single(host.Ledger.Reports());
        Assert.DoesNotContain("SECRET", stored);
        Assert.Contains("appId:a1", stored);
        // Only the values are masked; field names and harmless fields such as dd stay readable in
        // the stored report.
        Assert.Contains("body=appId=a1&appToken=***&token=***&dd=1", stored);
    }
}
