using System.Reflection;
using System.Text.Json.Nodes;
using LocalServer.Protocol;

namespace LocalServer.Api;

/// <summary>
/// What the app shows beside the money: the session's answers (events, charities, pots, boosters, challenges and the
/// user), social texts and messages, versions and product info, house ads and free stuff.
/// </summary>
internal sealed class Content(ServiceContext shared, Users users, Draws draws, Rewards rewards, Profiles profiles) : ServicePart(shared)
{
    private readonly Users _users = users;
    private readonly Draws _draws = draws;
    private readonly Rewards _rewards = rewards;
    private readonly Profiles _profiles = profiles;

    internal Reply SocialText() =>
        Reply.Ok(new JsonObject { ["dtext"] = _seed.Array("socialTexts"), ["umessages"] = _seed.Array("messages") });

    internal Reply VersionAnswer(JsonNode? payload)
    {
        if (_settings.UpdateRequired) return Reply.Refuse(2);
        return _settings.UpdateOffered ? Reply.Code200(1, payload) : Reply.Ok(payload);
    }

    internal JsonObject ProductInfo() => new()
    {
        ["scoreEventFactor"] = _seed.ScoreEventFactor,
        ["version"] = _seed.AppVersion,
        ["time"] = Now.UtcDateTime.ToString("yyyy-MM-dd HH:mm:ss", System.Globalization.CultureInfo.InvariantCulture),
        ["orvelAdIdData"] = string.Join("|", _seed.Array("houseAds").Select(a =>
            (string?)a?["adId"]?.ToString() + "," + ((double?)a?["priority"] ?? 1).ToString(System.Globalization.CultureInfo.InvariantCulture))),
        ["orvelAdFreeStuff"] = string.Join(",", _seed.Array("freeStuff").Select(a => (string?)a?["id"]?.ToString())),
    };

    internal JsonObject SessionAnswer(Call call, bool start, bool pot, bool end)
    {
        var u = call.User!;
        var answer = new JsonObject();
        if (start)
        {
            answer["events"] = Events(call.AppId);
            answer["charities"] = _draws.Charities();
            answer["adsdist"] = _seed.Array("adsdist");
            answer["admed"] = _seed.Array("admed");
        }
        if (start || end) answer["summ"] = _rewards.BoosterSummary(u.UserId);
        if (pot)
        {
            var pots = _draws.PotList();
            answer[pots.Count == 0 ? "pot-3" : "pot"] = pots;
            answer["countdown"] = _draws.Countdown();
        }
        if (start || end) answer["specialE"] = _rewards.Challenges(u.UserId);
        answer["user"] = _profiles.UserSection(_users.GetUser(u.UserId)!);
        return answer;
    }

    private JsonArray Events(string appId)
    {
        var device = _db.Text("SELECT device_id FROM apps WHERE app_id=$a", ("$a", appId)) ?? "";
        var deviceUsed = _db.Long("SELECT COUNT(*) FROM used_devices WHERE device_id=$d", ("$d", device)) > 0;
        var events = _seed.Array("events");
        var created = Shown(Stamp());
        int n = 0;
        foreach (var e in events.OfType<JsonObject>())
        {
            n++;
            if ((string?)e["name"] == "DeviceRefUsed") e["description"] = deviceUsed ? "true" : "false";
            e["description"] ??= "";
            e["created"] = created;
            e["lastUpdate"] = created;
            e["eventId"] ??= "ev-" + n.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        return events;
    }

    /// <summary>
    /// House ads: the records of the seed, whose video addresses may be given relative to this server
    /// ("/ads/house-ad.mp4"); the answer gives them absolute, on the address the server listens on. The one
    /// video this server has is a small clip built into it.
    /// </summary>
    public const string HouseAdFolder = "/ads/";
    public const string HouseAdVideo = "house-ad.mp4";

    /// <summary>The address this server answers on, for the absolute video addresses; set by the host once it listens.</summary>
    public Uri PublicBase { get; set; } = new("http://127.0.0.1/");

    internal JsonArray HouseAds()
    {
        var ads = new JsonArray();
        foreach (var node in _seed.Array("houseAds"))
        {
            if (node?.DeepClone() is not JsonObject ad) continue;
            if ((string?)ad["adLink"] is { } link && link.StartsWith('/')) ad["adLink"] = new Uri(PublicBase, link).AbsoluteUri;
            ads.Add(ad);
        }
        return ads;
    }

    private static readonly Lazy<byte[]?> Video = new(() =>
    {
        using var stream = Assembly.GetExecutingAssembly().GetManifestResourceStream("LocalServer.Media." + HouseAdVideo);
        if (stream is null) return null;
        using var copy = new MemoryStream();
        stream.CopyTo(copy);
        return copy.ToArray();
    });

    /// <summary>The video of a house ad by file name, or null.</summary>
    public static byte[]? HouseAdFile(string file) => file == HouseAdVideo ? Video.Value : null;
}
