using System.Text.Json.Nodes;
using LocalServer.Protocol;

namespace LocalServer.Api;

internal sealed partial class OrvelService
{
    /// <summary>The kind a request to a route actually is, once its fields are known.</summary>
    public static Kind Resolve(CallRoute route, FormBody form) =>
        route.Kind == Kind.ADD_CREDIT && !form.Has("combo") && form["method"] == "3" ? Kind.ADD_APP_BONUS_CREDIT : route.Kind;

    /// <summary>
    /// Answers a verified call. Every state change of one call happens in one transaction, and every check of the
    /// user's balances reads the user inside it: the row read while the call was verified may be stale by then (two
    /// calls at once would both see the money before either moved it).
    /// </summary>
    public Reply Handle(Call call)
    {
        if (InputRules.Problem(call) is { } problem) return Refused(call.Kind, InputRules.RefusalCode(call.Kind), problem);
        Reply Answer() => Current(call) is { } current ? Dispatch(current) : Refused(call.Kind, Codes.UnknownUser, "user does not exist");
        // A call that only reads runs beside the writer; only the calls that move money are remembered against replays.
        if (ReadOnlyKinds.Contains(call.Kind)) return _db.Reading(Answer);
        if (!MoneyKinds.Contains(call.Kind)) return _db.InTransaction(Answer);
        return _db.InTransaction(() => Remembered(call) ?? Remember(call, Answer()));
    }

    /// <summary>Kinds whose answer changes nothing: a copy sent again is simply answered again.</summary>
    private static readonly HashSet<Kind> ReadOnlyKinds =
    [
        Kind.GET_USER_INFO, Kind.GET_USER_START, Kind.GET_USER_END, Kind.GET_USER_POT, Kind.SOCIAL_TEXT, Kind.GET_BUNDLE,
        Kind.BUNDLE_LOADED, Kind.CHECK_APP_VERSION, Kind.GET_PROD_INFO, Kind.GET_ORVEL_ADS, Kind.GET_ORVEL_FS,
        Kind.CHECK_BONUS_CREDIT, Kind.GET_REF_PENDING_LISTS, Kind.GET_EARNED_LISTS, Kind.GET_REF_EARNED_LISTS,
        Kind.GET_ACTIVE_POT, Kind.GET_AVERAGE_TICKET, Kind.GET_CURRENT_COUNTDOWN, Kind.GET_WINNER, Kind.GET_CHARITY,
        Kind.GET_ACTIVE_BOOSTER_SIMPLE, Kind.GET_USER_SCORE_PA_LB, Kind.GET_USER_ACHIEVEMENT,
    ];

    /// <summary>
    /// Kinds that move tickets or cash (or hand out what turns into them), and the invite list, which a copy would
    /// fill twice: a copy sent again must not act twice.
    /// </summary>
    private static readonly HashSet<Kind> MoneyKinds =
    [
        Kind.ADD_CREDIT, Kind.SEND_QUEUED_TICKETS, Kind.ADD_APP_BONUS_CREDIT, Kind.DEPOSIT_BANK, Kind.WITHDRAW_BANK,
        Kind.CASH_CLAIM, Kind.TRANSFER_CASH, Kind.ENTER_REF_CODE, Kind.DAILY_BONUS, Kind.ADD_AND_ACTIVATE_BOOSTER,
        Kind.ADD_PENDING_REF,
    ];

    /// <summary>The call with its user read again inside the transaction; null when the user is gone by now.</summary>
    private Call? Current(Call call) =>
        call.User is null ? call : GetUser(call.User.UserId) is { } user ? call with { User = user } : null;

    private Reply Dispatch(Call call) => call.Kind switch
    {
        Kind.REGISTER_APP => RegisterApp(call),
        Kind.REGISTER_EMAIL => RegisterEmail(call),
        Kind.LOGIN_EMAIL => LoginEmail(call),
        Kind.LOGIN_FB => LoginSocial(call),
        Kind.LOGIN_GUEST => LoginGuest(call),
        Kind.LOGOUT => Logout(call),
        Kind.BACKUP => Backup(call),
        Kind.SWITCH_TO_FB => SwitchToSocial(call),
        Kind.AGREEMENT => Agreement(call),
        Kind.GET_USER_INFO => Reply.Ok(UserSection(call.User!)),
        Kind.RESET_PASSWORD => ResetPassword(call),
        Kind.TUTORIAL_SAW => TutorialSaw(call),
        Kind.SUBMIT_PUSH_INFO => SubmitPush(call),
        Kind.GET_USER_START => Reply.Ok(SessionAnswer(call, start: true, pot: true, end: true)),
        Kind.GET_USER_END => Reply.Ok(SessionAnswer(call, start: false, pot: false, end: true)),
        Kind.GET_USER_POT => Reply.Ok(SessionAnswer(call, start: false, pot: true, end: false)),
        Kind.SOCIAL_TEXT => Reply.Ok(new JsonObject { ["dtext"] = _seed.Array("socialTexts"), ["umessages"] = _seed.Array("messages") }),
        Kind.GET_BUNDLE => VersionAnswer(JsonValue.Create(_seed.BundleVersion)),
        Kind.BUNDLE_LOADED => Reply.Ok(),
        Kind.CHECK_APP_VERSION => VersionAnswer(JsonValue.Create(_seed.AppVersion)),
        Kind.GET_PROD_INFO => VersionAnswer(ProductInfo()),
        Kind.GET_ORVEL_ADS => Reply.Ok(HouseAds()),
        Kind.GET_ORVEL_FS => Reply.Ok(_seed.Array("freeStuff")),

        Kind.ADD_CREDIT => AddCredit(call),
        Kind.ADD_APP_BONUS_CREDIT => AddAppBonusCredit(call),
        Kind.CHECK_BONUS_CREDIT => CheckBonusCredit(call),

        Kind.DEPOSIT_BANK => Bank(call, deposit: true),
        Kind.WITHDRAW_BANK => Bank(call, deposit: false),
        Kind.CASH_CLAIM => CashClaim(call),
        Kind.TRANSFER_CASH => TransferCash(call),
        Kind.ENTER_REF_CODE => EnterReferralCode(call),
        Kind.ADD_PENDING_REF => AddPendingReferrals(call),
        Kind.GET_REF_PENDING_LISTS => Reply.Ok(PendingList(call.User!)),
        Kind.GET_EARNED_LISTS => Reply.Ok(EarnedList(call.User!, referralsOnly: false)),
        Kind.GET_REF_EARNED_LISTS => Reply.Ok(EarnedList(call.User!, referralsOnly: true)),

        Kind.GET_ACTIVE_POT => ActivePots(),
        Kind.GET_AVERAGE_TICKET => Reply.Ok(JsonValue.Create(AverageTickets())),
        Kind.GET_CURRENT_COUNTDOWN => Reply.Ok(Countdown()),
        Kind.GET_WINNER => Winners(call),
        Kind.LIKE_WINNER => LikeWinner(call),
        Kind.GET_CHARITY => Reply.Ok(Charities()),
        Kind.UPDATE_CHARITY => UpdateCharity(call),

        Kind.ADD_AND_ACTIVATE_BOOSTER => ActivateBooster(call),
        Kind.GET_ACTIVE_BOOSTER_SIMPLE => Reply.Ok(BoosterSummary(call.User!.UserId)),
        Kind.DAILY_BONUS => DailyBonus(call),
        Kind.ADD_USER_SCORE_LB => AddScore(call, "lb"),
        Kind.ADD_USER_SCORE_PA_LB => AddScore(call, "pa"),
        Kind.GET_USER_SCORE_PA_LB => Reply.Ok(Leaderboard(call.User!, call.Form.Get("gameName"), "pa")),
        Kind.ADD_USER_ACHIEVEMENT => AddAchievement(call),
        Kind.GET_USER_ACHIEVEMENT => GetAchievement(call),
        _ => Refused(call.Kind, Codes.BadRequest, "call kind not served"),
    };

    private Reply VersionAnswer(JsonNode? payload)
    {
        if (_settings.UpdateRequired) return Reply.Refuse(2);
        return _settings.UpdateOffered ? Reply.Code200(1, payload) : Reply.Ok(payload);
    }

    private JsonObject ProductInfo() => new()
    {
        ["scoreEventFactor"] = _seed.ScoreEventFactor,
        ["version"] = _seed.AppVersion,
        ["time"] = Now.UtcDateTime.ToString("yyyy-MM-dd HH:mm:ss", System.Globalization.CultureInfo.InvariantCulture),
        ["orvelAdIdData"] = string.Join("|", _seed.Array("houseAds").Select(a =>
            (string?)a?["adId"]?.ToString() + "," + ((double?)a?["priority"] ?? 1).ToString(System.Globalization.CultureInfo.InvariantCulture))),
        ["orvelAdFreeStuff"] = string.Join(",", _seed.Array("freeStuff").Select(a => (string?)a?["id"]?.ToString())),
    };

    private JsonObject SessionAnswer(Call call, bool start, bool pot, bool end)
    {
        var u = call.User!;
        var answer = new JsonObject();
        if (start)
        {
            answer["events"] = Events(call.AppId);
            answer["charities"] = Charities();
            answer["adsdist"] = _seed.Array("adsdist");
            answer["admed"] = _seed.Array("admed");
        }
        if (start || end) answer["summ"] = BoosterSummary(u.UserId);
        if (pot)
        {
            var pots = PotList();
            answer[pots.Count == 0 ? "pot-3" : "pot"] = pots;
            answer["countdown"] = Countdown();
        }
        if (start || end) answer["specialE"] = Challenges(u.UserId);
        answer["user"] = UserSection(GetUser(u.UserId)!);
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
