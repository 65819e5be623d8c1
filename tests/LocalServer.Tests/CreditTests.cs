/*
 * Credits tickets by the two ways a client has, a batch of records through SendCombo and a single
 * event posted to /credit/add_/, and compares the answer codes with the balances and credits in
 * host.Ledger. Each credit carries an MD5 key over its own values, a salt and the user id, so a
 * test that changes a keyed value has to make the key again. Repeats are central: an identical
 * resend is acknowledged without adding tickets, while a new claim on a used bonus gets code 8.
 */
using System.Globalization;
using System.Net;

namespace LocalServer.Tests;

public class CreditTests
{
    [Fact]
    public async Task Batch_sent_twice_is_credited_once()
    {
        var (host, client) = await TestServers.StartAsync();
        await using var _ = host;
        using var __ = client;
        await client.GuestAsync();
        var play = "abcdefgh-12345678-abcdefgh-12345678";
        // Both records belong to one play and differ by event, and both count, so the play id
        // alone does not make a record a duplicate. The underscores around the first event name do
        // not keep it from being recognised.
        var records = new[]
        {
            client.Record("_GameTumblor2-TicketEvent_", 40, client.NowMs, play, score: 450, time: 61),
            client.Record("GameTumblor2-Challenge", 1, client.NowMs, play, score: 450, time: 61),
        };

        var first = await client.SendCombo(records);
        var second = await client.SendCombo(records);

        Assert.Equal(0, first.Code);
        Assert.Equal(0, second.Code);
        var balance = host.Ledger.Balance(client.UserId)!;
        // The ticket event is worth its count of 40; the single challenge is worth 2,500.
        Assert.Equal(40 + 2500, balance.Tickets);
        Assert.Equal(40, balance.Lifetime); // the challenge is special: no lifetime points
        // Four records arrived in the two sends, and two credits were kept.
        Assert.Equal(2, host.Ledger.Credits(client.UserId).Count);
        // The answer to the resend still carries the full current balance, so a client that missed
        // the first answer can catch up.
        Assert.Equal(40 + 2500, second.Object["currentCredit"]!.GetValue<long>());
    }

    [Fact]
    public async Task Records_repeated_inside_one_batch_count_once()
    {
        var (host, client) = await TestServers.StartAsync();
        await using var _ = host;
        using var __ = client;
        await client.GuestAsync();
        var r = client.Record("GameTumblor2-TicketEvent", 5, client.NowMs, "p1234567-00000000-00000000-00000000");

        Assert.Equal(0, (await client.SendCombo(r, r)).Code);

        Assert.Equal(5, host.Ledger.Balance(client.UserId)!.Tickets);
    }

    /// <summary>
    /// The last name, not-a-record, is served by the default arm of the switch below.
    /// </summary>
    public static TheoryData<string> BadRecords => new()
    {
        "wrong-key", "other-user-key", "unknown-event", "negative-count", "not-a-record",
    };

    [Theory]
    [MemberData(nameof(BadRecords))]
    public async Task Bad_record_refuses_the_whole_batch_the_same_way_every_time(string fault)
    {
        var (host, client) = await TestServers.StartAsync();
        await using var _ = host;
        using var __ = client;
        await client.GuestAsync();
        var play = "abcdefgh-12345678-abcdefgh-12345678";
        var good = client.Record("GameTumblor2-TicketEvent", 10, client.NowMs, play);
        // The other-user key uses the right salt but names u-other, so it fails only if the user
        // id is part of the check. The unknown event and the negative count pass no key of their
        // own, which leaves the event or the count as the fault.
        var bad = fault switch
        {
            "wrong-key" => client.Record("GameTumblor2-TicketEvent", 11, client.NowMs, play, key: new string('0', 32)),
            "other-user-key" => client.Record("GameTumblor2-TicketEvent", 11, client.NowMs, play,
                key: TestClient.Md5(client.NowMs + "GameTumblor2-TicketEvent" + "00" + client.CreditSalt + play + "u-other" + "pot-main" + "11")),
            "unknown-event" => client.Record("Made-Up-Event", 11, client.NowMs, play),
            "negative-count" => client.Record("GameTumblor2-TicketEvent", -11, client.NowMs, play),
            _ => "this is not a record",
        };

        // The good record comes first, so it would be credited if the server stored records one by
        // one as it checked them. The second send shows that the refusal leaves nothing behind
        // that changes the next answer.
        var first = await client.SendCombo(good, bad);
        var again = await client.SendCombo(good, bad);

        foreach (var a in new[] { first, again })
        {
            Assert.Equal(HttpStatusCode.PreconditionFailed, a.Status);
            Assert.Equal(1, a.Code);
        }
        Assert.Empty(host.Ledger.Credits(client.UserId));
        Assert.Equal(0, host.Ledger.Balance(client.UserId)!.Tickets);
    }

    [Fact]
    public async Task Void_pot_record_is_keyed_with_underscore_and_legacy_record_with_the_short_constant()
    {
        var (host, client) = await TestServers.StartAsync();
        await using var _ = host;
        using var __ = client;
        await client.GuestAsync();
        var stamp = client.NowMs;
        // For the pot "void-pot" the key holds an underscore in place of the pot name, as
        // SingleEvent below also spells out.
        var voidPot = client.Record("GameTumblor2-ScoreEvent", 3, stamp, "zzzzzzzz-12345678-abcdefgh-12345678", pot: "void-pot");
        // The legacy key covers time, event, salt, user, pot and count. It has no score, play time
        // or play id, and the legacy record sends none of these either; it also uses Md5Salt where
        // the newer form uses CreditSalt.
        var legacyKey = TestClient.Md5(stamp + "user_email" + client.Md5Salt + client.UserId + "pot-main" + "2");
        var legacy = $"num#2|special#0|manual#0|eventName#user_email|productName#orvel-games-45|gameName#Email|deviceName#Android|potName#pot-main|key#{legacyKey}|method#3|timestamp#{stamp}";

        var a = await client.SendCombo(voidPot, legacy);

        Assert.Equal(0, a.Code);
        // Three tickets from the void-pot record and two from the legacy one.
        Assert.Equal(5, host.Ledger.Balance(client.UserId)!.Tickets);
    }

    /// <summary>
    /// Builds the fields of one event with a matching key unless the caller gives another. The key
    /// covers time, event, score, play time, salt, play id, user, an underscore for the void pot,
    /// and count. The bonus code is not in it, so a code can be changed without a new key.
    /// </summary>
    private static List<KeyValuePair<string, string>> SingleEvent(TestClient c, string eventId, long num, string? code = null, string? key = null)
    {
        var ts = c.NowMs;
        var play = "qqqqqqqq-12345678-abcdefgh-12345678";
        var fields = c.WithToken(("num", num.ToString(CultureInfo.InvariantCulture)), ("special", "7"), ("manual", "0"), ("eventName", eventId),
            ("productName", TestClient.Product), ("gameName", "Bonus"), ("deviceName", "Android"), ("potName", "void-pot"),
            ("key", key ?? TestClient.Md5(ts + eventId + "-1" + "-1" + c.CreditSalt + play + c.UserId + "_" + num)), ("method", "4"));
        // The optional code has its place between method and timestamp, which is why the list is
        // built in two steps.
        if (code is not null) fields.Add(new("code", code));
        fields.AddRange(new KeyValuePair<string, string>[]
        {
            new("timestamp", ts), new("score", "-1"), new("gamePlayTime", "-1"), new("gamePlayId", play),
            new("characterId", "-1"), new("deviceId", c.DeviceId), new("appVersion", "1.0.7-3.7.8-1.0.7"),
        });
        return fields;
    }

    /// <summary>
    /// A code nobody knows gives 7 and the old one 9, both with status 200. Only a record that
    /// fails its own check, such as a wrong key, is answered 412.
    /// </summary>
    [Theory]
    [InlineData("welcome!", 0)]
    [InlineData("nobody-knows!", 7)]
    [InlineData("old-bonus!", 9)]
    public async Task Single_event_with_a_bonus_code_is_checked(string code, int expected)
    {
        var (host, client) = await TestServers.StartAsync();
        await using var _ = host;
        using var __ = client;
        await client.GuestAsync();

        var a = await client.Post("/credit/add_/" + client.UserId, SingleEvent(client, "user_bonus", 1, code));

        Assert.Equal(HttpStatusCode.OK, a.Status);
        Assert.Equal(expected, a.Code);
        Assert.Equal(expected == 0 ? 1 : 0, host.Ledger.Balance(client.UserId)!.Tickets);
    }

    [Fact]
    public async Task Bonus_code_is_used_once_but_a_resend_of_the_same_credit_is_acknowledged()
    {
        var (host, client) = await TestServers.StartAsync();
        await using var _ = host;
        using var __ = client;
        await client.GuestAsync();
        // The same list is posted twice, so time, play id and key are equal and the server can
        // tell a resend from a new claim.
        var fields = SingleEvent(client, "user_bonus", 1, "welcome!");

        Assert.Equal(0, (await client.Post("/credit/add_/" + client.UserId, fields)).Code);
        Assert.Equal(0, (await client.Post("/credit/add_/" + client.UserId, fields)).Code);
        var later = SingleEvent(client, "user_bonus", 1, "welcome!");
        later[later.FindIndex(kv => kv.Key == "gamePlayId")] = new("gamePlayId", "other-play");
        var k = later.FindIndex(kv => kv.Key == "key");
        // The play id is part of the key, so the changed event needs a new one. NowMs has to give
        // the same value as when SingleEvent set the timestamp field, or the answer would be about
        // the key and not the used code.
        later[k] = new("key", TestClient.Md5(client.NowMs + "user_bonus" + "-1-1" + client.CreditSalt + "other-play" + client.UserId + "_1"));

        Assert.Equal(8, (await client.Post("/credit/add_/" + client.UserId, later)).Code);
        Assert.Equal(1, host.Ledger.Balance(client.UserId)!.Tickets);
    }

    [Fact]
    public async Task Single_event_with_a_wrong_key_is_refused()
    {
        var (host, client) = await TestServers.StartAsync();
        await using var _ = host;
        using var __ = client;
        await client.GuestAsync();

        var a = await client.Post("/credit/add_/" + client.UserId, SingleEvent(client, "AdMediation-WatchAVideo", 1, key: new string('f', 32)));

        Assert.Equal(HttpStatusCode.PreconditionFailed, a.Status);
        Assert.Equal(1, a.Code);
    }

    [Fact]
    public async Task App_bonus_is_credited_once()
    {
        var (host, client) = await TestServers.StartAsync();
        await using var _ = host;
        using var __ = client;
        await client.GuestAsync();
        // App bonuses use the short key form, with Md5Salt and neither score nor play id.
        List<KeyValuePair<string, string>> Bonus(string ts) => client.WithToken(("num", "1"), ("special", "1"), ("manual", "0"),
            ("eventName", "user_bonus_sp35"), ("productName", TestClient.Product), ("gameName", "Bonus"), ("deviceName", "Android"),
            ("potName", "void-pot"), ("key", TestClient.Md5(ts + "user_bonus_sp35" + client.Md5Salt + client.UserId + "_" + "1")),
            ("method", "3"), ("timestamp", ts));

        var first = await client.Post("/credit/add_/" + client.UserId, Bonus(client.NowMs));
        // A timestamp one millisecond on changes the key too, so this is a second claim and not a
        // resend. It gets 8 because the user already has this bonus.
        var again = await client.Post("/credit/add_/" + client.UserId, Bonus((client.Now * 1000 + 1).ToString(CultureInfo.InvariantCulture)));
        var check = await client.Post("/credit/check_/" + client.UserId,
            client.WithToken(("special", "1"), ("eventName", "user_bonus_sp35"), ("productName", TestClient.Product)));

        Assert.Equal(0, first.Code);
        Assert.Equal(8, again.Code);
        Assert.Equal("1", (string?)check.Payload);
        // The record's count is 1, but this event is worth 35 tickets, and only once.
        Assert.Equal(35, host.Ledger.Balance(client.UserId)!.Tickets);
    }
}
