/*
 * Checks the shape of the answers an app gets at start, at the end of a session, on version checks
 * and for content lists. The tests start their own servers, register or log in through TestClient,
 * post the form fields and walk the returned JSON. Section names are compared as ordered
 * sequences, while fields inside a section need only be present. Calls under /user/ need a guest
 * login first, whereas the version, advert and text calls are made after registration alone.
 */
using System.Globalization;
using System.Text.Json.Nodes;

namespace LocalServer.Tests;

public class SessionTests
{
    /// <summary>
    /// Field names that the first element of the "user" section must have. Extra fields in the
    /// answer do not fail the check.
    /// </summary>
    private static readonly string[] UserInfoFields =
    {
        "charity", "level", "userId", "lastName", "gender", "city", "province", "profileImage", "birthDate", "birthDateType", "fbId",
        "email", "alternativeEmail", "currentBooster", "lifetimeCredit", "dailyDealResetTime", "tutorialViewed", "dailyDealViewed",
        "minLevel", "maxLevel", "lastLogin", "nameLastName", "drawViewed", "refUsed", "lastDrawCredit", "currentCredit", "bankCredit",
        "created", "lastUpdate", "refCode", "status", "name", "country", "cashEmail", "cashBalance", "cashConAmt", "cashConTkt",
        "cashedoutBalance", "pendingBalance",
    };

    /// <summary>
    /// Fails on null and on arrays, because the node must be exactly a JsonObject. Only the key is
    /// looked for, so a field whose value is null still passes.
    /// </summary>
    private static void HasFields(JsonNode? node, params string[] names)
    {
        var obj = Assert.IsType<JsonObject>(node);
        foreach (var n in names) Assert.True(obj.ContainsKey(n), "missing field " + n);
    }

    /// <summary>
    /// Copies the client's token at the time of the call, so it must follow the guest login.
    /// </summary>
    private static List<KeyValuePair<string, string>> StartFields(TestClient c) => c.BaseFields()
        .Concat(new KeyValuePair<string, string>[]
        {
            new("cv", "0"), new("version", "3.7.8"), new("platform", "1"), new("referral", "1"), new("dd", "1"),
            new("ddrinsec", "1"), new("eventType", "1"), new("token", c.Token), new("ci", "1"),
        }).ToList();

    [Fact]
    public async Task Start_answer_carries_every_section_in_its_shape()
    {
        var (host, c) = await TestServers.StartAsync();
        await using var _ = host;
        using var __ = c;
        await c.GuestAsync();
        // Both records travel in one combo and share a play id. The 1200 feeds the level and
        // credit checks below, and the challenge feeds the "specialE" check.
        await c.SendCombo(c.Record("GameTumblor2-TicketEvent", 1200, c.NowMs, "aaaaaaaa-1-2-3"),
            c.Record("GameTumblor2-Challenge", 1, c.NowMs, "aaaaaaaa-1-2-3"));

        var a = await c.Post("/user/al_/" + c.UserId, StartFields(c));

        Assert.Equal(0, a.Code);
        var s = a.Object;
        // Compares names and order together, so a section that is added, missing or moved fails
        // here.
        Assert.Equal(new[] { "events", "charities", "adsdist", "admed", "summ", "pot", "countdown", "specialE", "user" }, s.Select(kv => kv.Key));

        var events = s["events"]!.AsArray();
        HasFields(events[0], "description", "credit", "created", "lastUpdate", "name", "eventId");
        // Entries are searched for by name, so their order in the list is free. The credit is read
        // as a number, while the description below is the text "false" and not a JSON boolean.
        Assert.Contains(events, e => (string?)e!["name"] == "user_referral" && e["credit"]!.GetValue<long>() == 2500);
        Assert.Contains(events, e => (string?)e!["name"] == "DeviceRefUsed" && (string?)e["description"] == "false");

        var charities = s["charities"]!.AsArray();
        // The two elements differ in kind: first an object with totals, then an array of the
        // charities themselves.
        Assert.Equal(2, charities.Count);
        HasFields(charities[0], "status", "totalP", "totalR");
        HasFields(charities[1]!.AsArray()[0], "blurb", "charityId", "city", "country", "created", "currentCredit", "future",
            "lastUpdate", "lifetimeCredit", "logo", "name", "province", "status", "type", "url");

        HasFields(s["adsdist"]![0], "levelMin", "levelMax", "frequency", "typeName");
        HasFields(s["admed"]![0], "typeId", "overrideAllocation", "ecpm", "name", "platform");
        HasFields(s["summ"], "times", "name", "expiry");

        var pot = s["pot"]!.AsArray();
        Assert.Equal(new[] { 0, 1 }, pot.Select(p => p!["type"]!.GetValue<int>()));
        HasFields(pot[0], "type", "totalCredit", "potMinAmount", "potMaxAmount", "background", "nextDrawCyclePerDays", "drawTime",
            "targetDraw", "repeatable", "lastUpdate", "created", "performFlag", "potId", "status", "name");
        // The format is exact, with one digit after the seconds, as in "2026-03-10 12:05:00.0". A
        // value with no fraction or with three digits would fail.
        Assert.True(DateTime.TryParseExact((string?)pot[0]!["targetDraw"], "yyyy-MM-dd HH:mm:ss.f", CultureInfo.InvariantCulture,
            DateTimeStyles.None, out var parsedTarget));
        // Rules out a date that was never set, which would parse well as 0001-01-01.
        Assert.True(parsedTarget > DateTime.MinValue);

        HasFields(s["countdown"]![0], "potName", "finishedPotName", "timeLeftInSeconds", "timeLeftInSecondsToAnnouncement");
        // Single also proves that the ticket record of the same combo does not appear as a special
        // event.
        var challenge = Assert.Single(s["specialE"]!.AsArray());
        HasFields(challenge, "credit", "userId", "specialEventId", "created", "lastUpdate", "eventName", "times", "type");
        Assert.Equal("GameTumblor2-Challenge", (string?)challenge!["eventName"]);
        Assert.Equal(1, challenge["times"]!.GetValue<int>());

        var user = s["user"]!.AsArray();
        // The three elements are told apart by position only: profile, then referral data, then
        // daily bonus use.
        Assert.Equal(3, user.Count);
        HasFields(user[0], UserInfoFields);
        HasFields(user[1], "created", "lastUpdate", "userId", "refCode", "personalRefCode", "howManyTickets", "howManyPeople");
        HasFields(user[2], "created", "lastUpdate", "userId", "dailyUsed", "weeklyMultiplier", "daysFromPreviousBonusUse");
        // The cast to string throws on a JSON number, so this also fixes the level as text, while
        // minLevel on the next line must be a number.
        Assert.Equal("2", (string?)user[0]!["level"]); // 1200 lifetime points: level 2 starts at 1000
        Assert.Equal(1000, user[0]!["minLevel"]!.GetValue<long>());
        // Comes to 3700: the 1200 from the ticket record and 2500 more that no record here sent.
        Assert.Equal(1200 + 2500, user[0]!["currentCredit"]!.GetValue<long>());
        Assert.False(string.IsNullOrEmpty((string?)user[1]!["personalRefCode"]));
        // The daily reset is a time of day ("HH:mm:ss", UTC), the form the app's profile reads.
        Assert.True(DateTime.TryParseExact((string?)user[0]!["dailyDealResetTime"], "HH:mm:ss", CultureInfo.InvariantCulture,
            DateTimeStyles.None, out var resetAt), (string?)user[0]!["dailyDealResetTime"]);
        // Parsing a time without a date fills in today's date, so only the time of day can be
        // compared. It must be midnight.
        Assert.Equal(TimeSpan.Zero, resetAt.TimeOfDay);
    }

    [Fact]
    public async Task End_and_pot_answers_carry_their_own_sections()
    {
        var (host, c) = await TestServers.StartAsync();
        await using var _ = host;
        using var __ = c;
        await c.GuestAsync();
        var fields = c.WithToken(("referral", "1"), ("dd", "1"), ("ddrinsec", "1"));

        var end = await c.Post("/user/ub_/" + c.UserId, fields);
        var pot = await c.Post("/user/up_/" + c.UserId, fields);
        var info = await c.Post("/user/get_/" + c.UserId, fields);

        Assert.Equal(new[] { "summ", "specialE", "user" }, end.Object.Select(kv => kv.Key));
        Assert.Equal(new[] { "pot", "countdown", "user" }, pot.Object.Select(kv => kv.Key));
        // This call answers with a bare array of three and not an object with sections, so it is
        // read through Payload. Object would throw here.
        Assert.Equal(3, info.Payload!.AsArray().Count);
    }

    [Fact]
    public async Task Versions_answer_update_offered_and_required_by_setting()
    {
        // A server is started for each case because the setting goes in with the configuration at
        // start. It is disposed at the end of the loop body, before the next one starts.
        foreach (var (setting, status, code) in new[] { ("", 200, 0), ("UpdateOffered", 200, 1), ("UpdateRequired", 412, 2) })
        {
            // The first case passes no overrides and so tests the defaults. The others build a key
            // such as "LocalServer:UpdateOffered".
            var overrides = setting.Length == 0 ? null : new Dictionary<string, string?> { ["LocalServer:" + setting] = "true" };
            var (host, c) = await TestServers.StartAsync(overrides: overrides);
            await using var _ = host;
            using var __ = c;
            await c.RegisterAsync();
            var f = c.BaseFields().Append(new("productName", TestClient.Product)).Append(new("platform", "1")).ToList();

            var prod = await c.Post("/app/prodinfo/1.0.7", f);
            var ver = await c.Post("/version/chkver/1.0.7", f);

            Assert.Equal((status, code), ((int)prod.Status, prod.Code));
            Assert.Equal((status, code), ((int)ver.Status, ver.Code));
            // An offered update still carries the product data next to code 1. For the 412 answer
            // the payload is not checked.
            if (status == 200) HasFields(prod.Payload, "scoreEventFactor", "version", "time", "orvelAdIdData", "orvelAdFreeStuff");
        }
    }

    [Fact]
    public async Task Content_lists_come_from_the_seed()
    {
        var (host, c) = await TestServers.StartAsync();
        await using var _ = host;
        using var __ = c;
        await c.RegisterAsync();

        var ads = await c.Post("/orvelads/getads/orvel-games-45", c.BaseFields().Append(new("orvelAdIds", "1")).ToList());
        var fs = await c.Post("/orvelads/getads/freestuff/orvel-games-45", c.BaseFields().Append(new("fsIds", "1")).ToList());
        var social = await c.Post("/dt/getsm", c.BaseFields());

        HasFields(ads.Payload![0], "adId", "priority", "iOSID", "androidID", "adLink", "name");
        HasFields(fs.Payload![0], "id", "offerType", "gameRewardType", "name", "title", "androidID");
        Assert.Contains(social.Object["dtext"]!.AsArray(), t => (string?)t!["name"] == "facebook");
        Assert.NotNull(social.Object["umessages"]);
    }

    [Fact]
    public async Task House_ads_list_ids_with_weights_and_point_at_a_video_this_server_serves()
    {
        var (host, c) = await TestServers.StartAsync();
        await using var _ = host;
        using var __ = c;
        await c.RegisterAsync();

        var prod = await c.Post("/app/prodinfo/1.0.7", c.BaseFields().Append(new("productName", TestClient.Product)).Append(new("platform", "1")).ToList());
        // The list is "id,weight" pairs joined by "|", as in "1,50|2,12.5". Ids are whole numbers,
        // weights may have a fraction, and an empty list does not match.
        Assert.Matches(@"^\d+,\d+(\.\d+)?(\|\d+,\d+(\.\d+)?)*$", (string?)prod.Payload!["orvelAdIdData"]);
        var ads = await c.Post("/orvelads/getads/orvel-games-45", c.BaseFields().Append(new("orvelAdIds", "1")).ToList());
        var link = new Uri((string)ads.Payload![0]!["adLink"]!);
        // Authority includes the port. The port is picked when the server starts, so the link has
        // to be built from the running address and cannot be a fixed text in the seed.
        Assert.Equal(host.BaseAddress.Authority, link.Authority);

        // A plain GET without timestamp or digest headers, so the video must be served to unsigned
        // requests.
        using var video = await c.Http.GetAsync(link);
        Assert.Equal("video/mp4", video.Content.Headers.ContentType?.MediaType);
        var bytes = await video.Content.ReadAsByteArrayAsync();
        // An MP4 file opens with a four-byte box size followed by the box type "ftyp", hence the
        // offset of 4.
        Assert.Equal("ftyp", System.Text.Encoding.ASCII.GetString(bytes, 4, 4));
        // Resolving against the link replaces its last segment, which asks for a neighbour in the
        // same folder. An unknown name there must give 404 and not the same video.
        using var missing = await c.Http.GetAsync(new Uri(link, "other.mp4"));
        Assert.Equal(System.Net.HttpStatusCode.NotFound, missing.StatusCode);
    }
}
