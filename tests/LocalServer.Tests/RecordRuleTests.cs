/*
 * Checks which credit records the server books and which it refuses, by sending them through
 * SendCombo and comparing the answer code with the balance and entries in host.Ledger. Code 0
 * means accepted and code 1 refused. Some credits need an earlier step that entitles the player to
 * them: a daily deal handed out, a referral confirmed or an offer wall report. Tests that depend
 * on elapsed time pass one clock to the host and its clients and advance it by hand.
 */
using System.Globalization;
using System.Net;
using Microsoft.Data.Sqlite;

namespace LocalServer.Tests;

/// <summary>What a correctly keyed credit record may book: kinds, amounts, one-time grants and time stamps.</summary>
public class RecordRuleTests
{
    /// <summary>
    /// The play id shared by several records, which makes them count as parts of one play.
    /// </summary>
    private const string Play = "abcdefgh-12345678-abcdefgh-12345678";

    /// <summary>
    /// Each name selects an arm of the switch in the test below. "challenge-twice-in-one-play" has
    /// none of its own and reaches the discard arm, so a new name without an arm would silently run
    /// that case again.
    /// </summary>
    public static TheoryData<string> ForgedRecords => new()
    {
        "overflowing-count", "manual-credit", "bank-event", "stamp-2001", "stamp-2286", "stamp-not-a-number",
        "unconfirmed-referral", "daily-never-handed-out", "several-videos-in-one-record", "more-than-a-play-earns",
        "reward-never-handed-out", "challenge-twice-in-one-play",
        "bonus-of-many-units", "app-bonus-twice", "follow-twice", "posts-minutes-apart",
        "slot-results-beyond-a-play", "plays-interleaved", "plays-beyond-the-account-life",
    };

    [Theory]
    [MemberData(nameof(ForgedRecords))]
    public async Task Forged_record_refuses_the_batch_with_the_record_code_and_books_nothing(string forgery)
    {
        var (host, c) = await TestServers.StartAsync();
        await using var _ = host;
        using var __ = c;
        await c.GuestAsync();
        var now = c.NowMs;
        // Stamps are milliseconds since 1970, offset from the current second; Ms(-300_000) lies
        // five minutes back.
        string Ms(long offset) => (c.Now * 1000 + offset).ToString(System.Globalization.CultureInfo.InvariantCulture);
        // Acceptable by itself. It leads most batches so that an empty ledger proves the whole
        // batch was dropped, not just the forged record.
        var good = c.Record("GameTumblor2-TicketEvent", 10, now, Play);
        // Several arms sit just past a limit. In "more-than-a-play-earns" the 10 tickets of the
        // good record and a score of 4991 share one play and make 5001, one above the 5000 of a
        // full play. In "plays-interleaved" play-a resumes after play-b has begun on the same
        // installation. "follow-twice" and "posts-minutes-apart" repeat a grant under a new id and
        // stamp, so they are not mere resends of one record.
        string[] batch = forgery switch
        {
            "overflowing-count" => [good, c.Record("GameTumblor2-TicketEvent", long.MaxValue, now, "other-play")],
            "manual-credit" => [good, c.Record("Manual_Credit", 1_000_000_000, now, "manual")],
            "bank-event" => [good, c.Record("Bank_Deposit", 1, now, "bank")],
            "stamp-2001" => [good, c.Record("GameTumblor2-ScoreEvent", 1, "978307200000", Play)],
            "stamp-2286" => [good, c.Record("GameTumblor2-ScoreEvent", 1, "9999999999999", Play)],
            "stamp-not-a-number" => [good, c.Record("GameTumblor2-ScoreEvent", 1, "yesterday", Play)],
            "unconfirmed-referral" => [good, c.Record("user_referral", 1, now, "referral")],
            "daily-never-handed-out" => [good, c.Record("user_daily_deal", 1, now, "daily")],
            "several-videos-in-one-record" => [good, c.Record("AdMediation-WatchAVideo", 5, now, "video")],
            "more-than-a-play-earns" => [good, c.Record("GameTumblor2-ScoreEvent", 4991, now, Play)],
            "reward-never-handed-out" => [good, c.Record("rewards", 100, now, "reward")],
            "bonus-of-many-units" => [good, c.Record("user_bonus", 10_000, now, "bonus")],
            "app-bonus-twice" => [good, c.Record("user_bonus_sp35", 1, now, "bonus-1"), c.Record("user_bonus_sp35", 1, Ms(1), "bonus-2")],
            "follow-twice" => [good, c.Record("AdMediation-FollowUsOnTwitter", 1, now, "f1"), c.Record("AdMediation-FollowUsOnTwitter", 1, Ms(-9), "f2")],
            "posts-minutes-apart" => [good, c.Record("AdMediation-TweetAboutUs", 1, Ms(-300_000), "t1"), c.Record("AdMediation-TweetAboutUs", 1, now, "t2")],
            "slot-results-beyond-a-play" => [good, c.Record("slot_winning_losing", 4991, now, Play)],
            "plays-interleaved" => [c.Record("GameTumblor2-TicketEvent", 1, Ms(-5000), "play-a"), c.Record("GameTumblor2-TicketEvent", 1, Ms(-3000), "play-b"),
                c.Record("GameTumblor2-ScoreEvent", 5, Ms(-1000), "play-a")],
            // Seven full plays at once on an account a moment old: more than ten minutes of the fastest play earn.
            "plays-beyond-the-account-life" => Enumerable.Range(0, 7).Select(i => c.Record("GameTumblor2-ScoreEvent", 5000, Ms(-i * 1000), "full-" + i)).ToArray(),
            _ => [good, c.Record("GameTumblor2-Challenge", 1, now, Play), c.Record("GameTumblor2-Challenge", 1, (c.Now * 1000 + 1).ToString(CultureInfo.InvariantCulture), Play)],
        };

        var a = await c.SendCombo(batch);

        Assert.Equal((HttpStatusCode.PreconditionFailed, 1), (a.Status, a.Code));
        // Entries and balance are both checked, since a refused batch may leave neither a ledger
        // line nor a changed total.
        Assert.Empty(host.Ledger.Credits(c.UserId));
        var b = host.Ledger.Balance(c.UserId)!;
        Assert.Equal((0L, 0L), (b.Tickets, b.Lifetime));
    }

    [Fact]
    public async Task Credits_held_back_or_queued_offline_keep_their_earlier_time_and_are_booked()
    {
        var clock = TestServers.Clock();
        var (host, c) = await TestServers.StartAsync(clock);
        await using var _ = host;
        using var __ = c;
        await c.GuestAsync();
        // Taken before the clock moves, so the record keeps the old stamp while the request that
        // carries it is signed with the new time.
        var earned = c.NowMs;
        clock.Advance(TimeSpan.FromMinutes(20)); // longer than the request time-stamp window

        var a = await c.SendCombo(c.Record("GameTumblor2-TicketEvent", 40, earned, Play));

        Assert.Equal(0, a.Code);
        Assert.Equal(40, host.Ledger.Balance(c.UserId)!.Tickets);
    }

    [Fact]
    public async Task Overflowing_record_leaves_the_pots_the_session_and_the_draws_working_for_everyone()
    {
        var clock = TestServers.Clock();
        var (host, probe) = await TestServers.StartAsync(clock);
        await using var _ = host;
        using var __ = probe;
        await probe.GuestAsync("device-probe");
        // A second player on the same host and clock, whose requests would suffer if the forged
        // record had harmed shared totals.
        using var player = new TestClient(host.BaseAddress, TestServers.Config(), clock);
        await player.GuestAsync("device-player");

        var forged = await probe.SendCombo(probe.Record("GameTumblor2-TicketEvent", long.MaxValue, probe.NowMs, Play));
        var next = await player.SendCombo(player.Record("GameTumblor2-TicketEvent", 25, player.NowMs, Play));

        Assert.Equal(1, forged.Code);
        Assert.Equal(0, next.Code);
        // The total is 25 because nothing of the refused record was added to the pots.
        await AssertPotsServed(player, 25);
        // The draw comes last because it takes the tickets in play, which the pot check above
        // still needs.
        Assert.Equal(25, host.RunDrawNow()!.TotalTickets);
    }

    [Fact]
    public async Task Balance_stored_beyond_its_bound_is_put_back_at_start_and_the_pots_are_served()
    {
        var dir = Directory.CreateTempSubdirectory("orvel-server-");
        try
        {
            var clock = TestServers.Clock();
            var file = Path.Combine(dir.FullName, "server.db");
            var settings = new Dictionary<string, string?> { ["LocalServer:Database"] = file };
            string a, b;
            // This first run only creates the database and the two accounts; it has to be closed
            // before the file is edited directly.
            var (host, c) = await TestServers.StartAsync(clock, settings);
            await using (host)
            using (c)
            {
                await c.GuestAsync("device-a");
                a = c.UserId;
                await c.GuestAsync("device-b");
                b = c.UserId;
            }
            // What a server without bounds left behind: the sum of two balances no longer fits 64 bits.
            using (var db = new SqliteConnection($"Data Source={file};Pooling=false"))
            {
                db.Open();
                using var cmd = db.CreateCommand();
                // The first value is the largest 64-bit integer. The second, 9.3e18, is a
                // floating-point literal above it, so the start-up repair meets both an extreme
                // and an out-of-range balance.
                cmd.CommandText = $"UPDATE users SET tickets=9223372036854775807 WHERE user_id='{a}'; UPDATE users SET tickets=9.3e18 WHERE user_id='{b}';";
                cmd.ExecuteNonQuery();
            }

            var (again, c2) = await TestServers.StartAsync(clock, settings);
            await using (again)
            using (c2)
            {
                // A new account without tickets, so the pots hold exactly the two repaired
                // balances.
                await c2.GuestAsync("device-c");
                // The bound is read from the server and not repeated here. Below a quarter of
                // long.MaxValue, twice the bound still fits into 64 bits.
                var bound = again.Ledger.Balance(a)!.Tickets;
                Assert.True(bound is > 0 and < long.MaxValue / 4, $"balance {bound}");
                // Both balances must come back to the same value, although different numbers were
                // stored.
                Assert.Equal(bound, again.Ledger.Balance(b)!.Tickets);
                await AssertPotsServed(c2, 2 * bound);
                Assert.NotNull(again.RunDrawNow()!.WinnerUserId);
            }
        }
        finally
        {
            SqliteConnection.ClearAllPools();
            dir.Delete(recursive: true);
        }
    }

    /// <summary>
    /// Calls four endpoints that must all answer normally, then compares the first pot's total with
    /// the expected sum over all accounts. The client must be signed in, because the last two calls
    /// carry its user token.
    /// </summary>
    private static async Task AssertPotsServed(TestClient c, long total)
    {
        var pots = await c.Post("/pot/get_", c.BaseFields());
        var average = await c.Post("/draw/avg_/orvel-games-45", c.BaseFields());
        var start = await c.Post("/user/al_/" + c.UserId, c.WithToken(("cv", "0"), ("platform", "1")));
        var pot = await c.Post("/user/up_/" + c.UserId, c.WithToken());
        foreach (var answer in new[] { pots, average, start, pot })
            Assert.Equal((HttpStatusCode.OK, 0), (answer.Status, answer.Code));
        Assert.Equal(total, pots.Payload![0]!["totalCredit"]!.GetValue<long>());
    }

    [Fact]
    public async Task Challenge_is_credited_once_per_play_and_at_most_five_times()
    {
        var clock = TestServers.Clock();
        var (host, c) = await TestServers.StartAsync(clock);
        await using var _ = host;
        using var __ = c;
        await c.GuestAsync();

        var codes = new List<int>();
        // Six plays with ids of their own and rising scores; the first five are credited and the
        // sixth gets code 1.
        for (int play = 0; play < 6; play++)
        {
            codes.Add((await c.SendCombo(c.Record("GameTumblor2-Challenge", 1, c.NowMs, $"play{play}-1-2-3", score: 100 * (play + 1)))).Code);
            // Gives the next record and its request a new time.
            clock.Advance(TimeSpan.FromSeconds(1));
        }
        var samePlayAgain = await c.SendCombo(c.Record("GameTumblor2-Challenge", 1, c.NowMs, "play0-1-2-3", score: 100));

        Assert.Equal([0, 0, 0, 0, 0, 1], codes);
        Assert.Equal(1, samePlayAgain.Code);
        // One challenge is worth 2500 tickets, so five make 12500 and the refused ones add
        // nothing.
        Assert.Equal(5 * 2500, host.Ledger.Balance(c.UserId)!.Tickets);
    }

    [Fact]
    public async Task Daily_tickets_are_credited_once_and_only_in_the_amount_handed_out()
    {
        // With this seed the day's award is 1000 tickets (not a booster).
        var (host, c) = await TestServers.StartAsync(overrides: new Dictionary<string, string?> { ["LocalServer:RandomSeed"] = "3" });
        await using var _ = host;
        using var __ = c;
        await c.GuestAsync();
        // Asking for the deal is what hands it out; without this call a daily credit is refused,
        // as "daily-never-handed-out" shows.
        var daily = await c.Post("/deals/getDailyDealInfo_/" + c.UserId, c.WithToken());
        Assert.Equal(0, daily.Object["type"]!.GetValue<int>());
        var amount = daily.Object["amount"]!.GetValue<long>();
        // Converts the award into units of 50 tickets: an amount of 50 is 1 unit, 100 is 2 and
        // 1000 is 20, times the multiplier. An amount of 100 with multiplier 3 would give 6 units,
        // or 300 tickets.
        var units = daily.Object["multiplier"]!.GetValue<int>() * (amount == 50 ? 1 : amount == 100 ? 2 : 20);

        // One unit too many is refused but does not use up the award, so the correct claim that
        // follows still succeeds. The third claim fails because the award is spent.
        var wrongSize = await c.SendCombo(c.Record("user_daily_deal", units + 1, c.NowMs, "daily-a"));
        var credited = await c.SendCombo(c.Record("user_daily_deal", units, c.NowMs, "daily-b"));
        var again = await c.SendCombo(c.Record("user_daily_deal", units, c.NowMs, "daily-c"));

        Assert.Equal((1, 0, 1), (wrongSize.Code, credited.Code, again.Code));
        Assert.Equal(units * 50, host.Ledger.Balance(c.UserId)!.Tickets);
    }

    [Fact]
    public async Task Referral_credit_is_booked_only_for_a_friend_the_server_confirmed_and_only_once()
    {
        var clock = TestServers.Clock();
        var (host, player) = await TestServers.StartAsync(clock);
        await using var _ = host;
        using var __ = player;
        await player.GuestAsync("device-p");
        var info = await player.Post("/user/get_/" + player.UserId, player.WithToken(("dd", "1")));
        var code = (string)info.Payload![1]!["personalRefCode"]!;
        using var friend = new TestClient(host.BaseAddress, TestServers.Config(), clock);
        await friend.RegisterAsync("device-f");
        // The friend signs in with a social id, which the player later names in "fbid".
        var login = await friend.Post("/user/loginfb_/fb-friend", friend.BaseFields().Concat(
            [new("platform", "1"), new("fbUserAccessToken", "social-token")]).ToList());
        (friend.UserId, friend.Token) = ((string)login.Object["userId"]!, (string)login.Object["token"]!);
        // The friend enters the player's code first, in lower case, which the server accepts.
        Assert.Equal(0, (await friend.Post("/user/setrefused_/" + friend.UserId, friend.WithToken(("refCode", code.ToLowerInvariant())))).Code);
        // Entering the code may already have changed the player's balance, so the final check
        // counts from here.
        var before = host.Ledger.Balance(player.UserId)!.Tickets; // the server's own grant for the code

        // A local function, so the fields are built anew for both confirmations.
        List<KeyValuePair<string, string>> Installed() => player.WithToken(("fbid", "fb-friend"), ("refCode", code.ToLowerInvariant()));
        var confirmed = await player.Post("/user/setrefused_/" + player.UserId, Installed());
        // One friend is confirmed, so a count of 2 is refused, and the refusal leaves the single
        // credit available for the next record.
        var tooMany = await player.SendCombo(player.Record("user_referral", 2, player.NowMs, "referral-a"));
        var credited = await player.SendCombo(player.Record("user_referral", 1, player.NowMs, "referral-b"));
        var twice = await player.SendCombo(player.Record("user_referral", 1, player.NowMs, "referral-c"));
        // Moves the time so the repeated confirmation is a new request and its code 1 concerns the
        // friend, who was already confirmed.
        clock.Advance(TimeSpan.FromSeconds(1));
        var confirmedAgain = await player.Post("/user/setrefused_/" + player.UserId, Installed());

        Assert.Equal((0, 1, 0, 1, 1), (confirmed.Code, tooMany.Code, credited.Code, twice.Code, confirmedAgain.Code));
        // One referral is worth 2500 tickets, booked once in spite of three claims.
        Assert.Equal(before + 2500, host.Ledger.Balance(player.UserId)!.Tickets);
    }

    [Fact]
    public async Task Videos_are_credited_up_to_the_daily_limit()
    {
        var (host, c) = await TestServers.StartAsync();
        await using var _ = host;
        using var __ = c;
        await c.GuestAsync();
        var ms = c.Now * 1000;
        // Ten records of one video each, a millisecond apart and with separate ids, since a record
        // that claims several videos is refused.
        var ten = Enumerable.Range(0, 10).Select(i => c.Record("AdMediation-WatchAVideo", 1, (ms + i).ToString(CultureInfo.InvariantCulture), $"video{i}")).ToArray();

        var first = await c.SendCombo(ten);
        var eleventh = await c.SendCombo(c.Record("AdMediation-WatchAVideo", 1, (ms + 10).ToString(CultureInfo.InvariantCulture), "video10"));

        Assert.Equal((0, 1), (first.Code, eleventh.Code));
        // A video is worth 100 tickets, so the ten make 1000 and the eleventh adds nothing.
        Assert.Equal(10 * 100, host.Ledger.Balance(c.UserId)!.Tickets);
    }

    [Fact]
    public async Task Offer_wall_credits_are_booked_only_up_to_what_the_wall_reported()
    {
        var (host, c) = await TestServers.StartAsync();
        await using var _ = host;
        using var __ = c;
        await c.GuestAsync();
        var ms = c.Now * 1000;
        const string wall = "AdMediation-SuperSonicOfferWall";

        // Nothing has been reported for this player yet, so even 5 credits are refused.
        var unreported = await c.SendCombo(c.Record(wall, 5, ms.ToString(CultureInfo.InvariantCulture), "wall0"));
        using var grant = await Grant(c, host, c.UserId, 30);
        using var stranger = await Grant(c, host, "nobody", 30);
        // The 30 reported credits are drawn down: 20 leaves 10, the next 20 exceeds that and takes
        // nothing, and the last 10 uses up the rest.
        var within = await c.SendCombo(c.Record(wall, 20, (ms + 1).ToString(CultureInfo.InvariantCulture), "wall1"));
        var beyond = await c.SendCombo(c.Record(wall, 20, (ms + 2).ToString(CultureInfo.InvariantCulture), "wall2"));
        var rest = await c.SendCombo(c.Record(wall, 10, (ms + 3).ToString(CultureInfo.InvariantCulture), "wall3"));

        Assert.Equal((System.Net.HttpStatusCode.OK, System.Net.HttpStatusCode.BadRequest), (grant.StatusCode, stranger.StatusCode));
        Assert.Equal((1, 0, 1, 0), (unreported.Code, within.Code, beyond.Code, rest.Code));
        Assert.Equal(30, host.Ledger.Balance(c.UserId)!.Tickets);
    }

    /// <summary>
    /// Reports offer wall credits as a plain form post, without going through TestClient.Post. The
    /// app id and token identify the installation, and a null appToken means the client's own. The
    /// caller disposes the response.
    /// </summary>
    private static Task<HttpResponseMessage> Grant(TestClient c, LocalServerHost host, string userId, long credits, string? appToken = null) =>
        c.Http.PostAsync(new Uri(host.BaseAddress, LocalServerHost.OfferWallGrantPath), new FormUrlEncodedContent([new("userId", userId),
            new("appId", c.AppId), new("appToken", appToken ?? c.AppToken), new("credits", credits.ToString(System.Globalization.CultureInfo.InvariantCulture))]));

    [Fact]
    public async Task Offer_wall_reports_need_the_option_and_the_players_installation_and_are_bounded_by_day()
    {
        var (host, c) = await TestServers.StartAsync();
        await using var _ = host;
        using var __ = c;
        await c.GuestAsync();
        var (quiet, q) = await TestServers.StartAsync(overrides: new Dictionary<string, string?> { ["LocalServer:EnableControl"] = "false" });
        await using var ___ = quiet;
        using var ____ = q;
        // The guest on the second host has valid credentials, so NotFound there comes from the
        // switched-off option and not from a bad identity.
        await q.GuestAsync();

        using var withoutOption = await Grant(q, quiet, q.UserId, 30);
        using var forged = await Grant(c, host, c.UserId, 30, appToken: new string('0', 48));
        // Exactly 100,000 credits are accepted for the day, and a single credit more is then
        // refused. The forged report before it does not count towards that amount.
        using var whole = await Grant(c, host, c.UserId, 100_000);
        using var more = await Grant(c, host, c.UserId, 1);

        Assert.Equal(System.Net.HttpStatusCode.NotFound, withoutOption.StatusCode);
        Assert.Equal((System.Net.HttpStatusCode.BadRequest, System.Net.HttpStatusCode.OK, System.Net.HttpStatusCode.BadRequest),
            (forged.StatusCode, whole.StatusCode, more.StatusCode));
    }

    [Fact]
    public async Task The_wrapped_name_of_an_offer_wall_or_video_credit_counts_as_the_same_credit()
    {
        var (host, c) = await TestServers.StartAsync();
        await using var _ = host;
        using var __ = c;
        await c.GuestAsync();
        var ms = c.Now * 1000;
        const string wall = "AdMediation-SuperSonicOfferWall";
        using var grant = await Grant(c, host, c.UserId, 1000);

        // The name in underscores uses up all 1000 reported credits, so the plain name finds none
        // left. The videos test it the other way round: ten plain ones fill the daily limit and
        // the wrapped one is refused.
        var wrapped = await c.SendCombo(c.Record("_" + wall + "_", 1000, ms.ToString(CultureInfo.InvariantCulture), "wall-1"));
        var plain = await c.SendCombo(c.Record(wall, 1000, (ms + 1).ToString(CultureInfo.InvariantCulture), "wall-2"));
        var videos = await c.SendCombo(Enumerable.Range(0, 10).Select(i => c.Record("AdMediation-WatchAVideo", 1, (ms + 10 + i).ToString(CultureInfo.InvariantCulture), $"v{i}")).ToArray());
        var wrappedVideo = await c.SendCombo(c.Record("_AdMediation-WatchAVideo_", 1, (ms + 30).ToString(CultureInfo.InvariantCulture), "v-wrapped"));

        Assert.Equal((0, 1, 0, 1), (wrapped.Code, plain.Code, videos.Code, wrappedVideo.Code));
        // 1000 from the wall and 10 * 100 from the videos make 2000; the two refused records add
        // nothing.
        Assert.Equal(1000 + 10 * 100, host.Ledger.Balance(c.UserId)!.Tickets);
    }

    [Fact]
    public async Task Honest_plays_of_a_long_session_and_of_a_second_installation_at_the_same_time_are_booked()
    {
        var clock = TestServers.Clock();
        var (host, a) = await TestServers.StartAsync(clock);
        await using var _ = host;
        using var __ = a;
        await a.RegisterAsync("device-a");
        var signUp = a.BaseFields();
        signUp.AddRange([new("name", "Ann"), new("lastName", "Lee"), new("platform", "1"), new("al", "1"), new("pass", TestClient.Md5("pw"))]);
        var account = await a.Post("/user/add_/ann@example.org", signUp);
        (a.UserId, a.Token) = ((string)account.Object["userId"]!, (string)account.Object["token"]!);
        // Another installation that signs in to the account just created, so both clients share a
        // user id but hold tokens of their own.
        using var b = new TestClient(host.BaseAddress, TestServers.Config(), clock);
        await b.RegisterAsync("device-b");
        var login = b.BaseFields();
        login.AddRange([new("password", TestClient.Md5("pw")), new("secure", "1")]);
        var signedIn = await b.Post("/user/login_/ann@example.org", login);
        (b.UserId, b.Token) = ((string)signedIn.Object["userId"]!, (string)signedIn.Object["token"]!);

        // An hour of three-minute plays, one after another, each a few ticket pieces and a big score at its end; the
        // first half played offline and sent at the end with the rest. Meanwhile the other installation plays too.
        var answers = new List<int>();
        var offline = new List<string>();
        // Each round adds 1 + 1 + 4000 + 2 = 4004 tickets for the first installation. Over 20
        // rounds that is 80,080, and the 20 * 3 of the second brings the expected ledger sum to
        // 80,140.
        long booked = 0;
        for (int play = 0; play < 20; play++)
        {
            var id = $"play{play:D4}-aaaaaaaa-bbbbbbbb-cccccccc";
            // Counts from the start of the current play, because the clock moves only at the end
            // of the round. Records sent at once are therefore stamped up to 181 seconds ahead of
            // it.
            string Stamp(int second) => (clock.GetUtcNow().ToUnixTimeMilliseconds() + second * 1000L).ToString(System.Globalization.CultureInfo.InvariantCulture);
            var records = new[]
            {
                a.Record("GameTumblor2-TicketEvent", 1, Stamp(20), id, time: 180), a.Record("GameTumblor2-TicketEvent", 1, Stamp(90), id, time: 180),
                a.Record("GameTumblor2-ScoreEvent", 4000, Stamp(180), id, score: 4000, time: 180),
                a.Record("GameTumblor2-CharacterBonus", 2, Stamp(181), id, score: 4000, time: 180),
            };
            booked += 4004;
            // Plays 0 to 9 are held back and plays 10 to 19 are sent as they happen, so the older
            // records arrive after newer ones.
            if (play < 10) offline.AddRange(records);
            else answers.Add((await a.SendCombo(records)).Code);
            // Stamped at second 100, between the first installation's pieces at 90 and 180. Such
            // an overlap within one installation is refused as "plays-interleaved"; here the plays
            // belong to two installations. The replaced prefix gives the play its own id.
            answers.Add((await b.SendCombo(b.Record("GameTumblor2-TicketEvent", 3, Stamp(100), id.Replace("play", "othr"), time: 150))).Code);
            // 185 seconds is longer than the last stamp at 181, so the plays of one installation
            // do not overlap.
            clock.Advance(TimeSpan.FromSeconds(185));
        }
        // Sends the 40 held-back records in one batch; the oldest are about an hour old by then.
        answers.Add((await a.SendCombo([.. offline])).Code);

        // Covers 31 answers: ten plays sent at once, twenty from the other installation and the
        // late batch.
        Assert.All(answers, code => Assert.Equal(0, code));
        // (The draws of that hour took the tickets in play; the ledger keeps what was booked.)
        Assert.Equal(booked + 20 * 3, host.Ledger.Credits(a.UserId).Sum(e => e.Tickets));
    }
}
