using System.Text.Json.Nodes;
using LocalServer.Protocol;

namespace LocalServer.Api;

internal sealed partial class OrvelService
{
    /// <summary>
    /// Answers a verified call. Every state change of one call happens in one transaction, and every check of the
    /// user's balances reads the user inside it: the row read while the call was verified may be stale by then (two
    /// calls at once would both see the money before either moved it).
    /// </summary>
    public Reply Handle(Call call)
    {
        if (InputRules.Problem(call) is { } problem) return Refused(call.Kind, InputRules.RefusalCode(call.Kind), problem);
        if (CallKinds.Of(call.Kind) is not { } kind) return Refused(call.Kind, Codes.BadRequest, "call kind not served");
        Reply Answer() => Current(call) is { } current ? kind.Handle(this, current) : Refused(call.Kind, Codes.UnknownUser, "user does not exist");
        // A call that only reads runs beside the writer; only the calls that move money are remembered against replays.
        return kind.Access switch
        {
            Access.Reads => _db.Reading(Answer),
            Access.Writes => _db.InTransaction(Answer),
            _ => _db.InTransaction(() => Remembered(call) ?? Remember(call, Answer())),
        };
    }

    /// <summary>The call with its user read again inside the transaction; null when the user is gone by now.</summary>
    private Call? Current(Call call) =>
        call.User is null ? call : _users.GetUser(call.User.UserId) is { } user ? call with { User = user } : null;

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
}
