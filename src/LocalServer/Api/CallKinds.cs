using System.Text.Json.Nodes;
using LocalServer.Protocol;

namespace LocalServer.Api;

/// <summary>What a call kind does to the server's state, which decides how its calls run.</summary>
internal enum Access
{
    /// <summary>Changes nothing: runs in a read transaction beside the writer, and a copy sent again is simply answered again.</summary>
    Reads,
    /// <summary>Changes state in one transaction; a copy sent again does no harm, so it is not remembered.</summary>
    Writes,
    /// <summary>
    /// Moves tickets or cash (or hands out what turns into them), or fills a list a copy would fill twice: runs in one
    /// transaction and is remembered against replays, so a copy sent again gets the first answer and changes nothing.
    /// </summary>
    MovesMoney,
}

/// <summary>What the caller must hold for a path: nothing, an app registration, a user's token, or the user of the path.</summary>
internal enum Needs { Nothing, App, Token, User }

/// <summary>
/// Everything the server knows of one call kind: the route it arrives by (or, for a kind that shares another kind's
/// path, that kind and the fields that tell them apart), what it does to the state, and its handler.
/// </summary>
internal sealed record CallKind(Kind Kind, CallRoute? Route, Access Access, Func<OrvelService, Call, Reply> Handle)
{
    /// <summary>The kind whose path this kind shares; only for a kind without a route of its own.</summary>
    public Kind? SharesPathOf { get; init; }
    /// <summary>Tells a call of this kind from the other calls to the shared path.</summary>
    public Func<FormBody, bool>? IsThisKind { get; init; }
}

/// <summary>The table of the call kinds the server answers: one entry per kind.</summary>
internal static class CallKinds
{
    private static CallKind K(Kind kind, string path, Suffix suffix, Needs needs, Access access, Func<OrvelService, Call, Reply> handle) =>
        new(kind, new CallRoute(kind, path, suffix, NeedsApp: needs != Needs.Nothing, UserInPath: needs == Needs.User,
            NeedsToken: needs is Needs.Token or Needs.User), access, handle);

    public static readonly CallKind[] All =
    [
        // Installations, accounts and logins.
        K(Kind.REGISTER_APP, "/app/al_/", Suffix.Id, Needs.Nothing, Access.Writes, (s, c) => s.Accounts.RegisterApp(c)),
        K(Kind.REGISTER_EMAIL, "/user/add_/", Suffix.Id, Needs.App, Access.Writes, (s, c) => s.Accounts.RegisterEmail(c)),
        K(Kind.LOGIN_FB, "/user/loginfb_/", Suffix.Id, Needs.App, Access.Writes, (s, c) => s.Accounts.LoginSocial(c)),
        K(Kind.LOGIN_EMAIL, "/user/login_/", Suffix.Id, Needs.App, Access.Writes, (s, c) => s.Accounts.LoginEmail(c)),
        K(Kind.LOGIN_GUEST, "/user/loginguest_", Suffix.None, Needs.App, Access.Writes, (s, c) => s.Accounts.LoginGuest(c)),
        K(Kind.LOGOUT, "/user/logout_/", Suffix.Id, Needs.User, Access.Writes, (s, c) => s.Accounts.Logout(c)),
        K(Kind.BACKUP, "/trace/manual_", Suffix.None, Needs.App, Access.Writes, (s, c) => s.Reports.Backup(c)),
        K(Kind.SWITCH_TO_FB, "/user/switchfb_/", Suffix.Id, Needs.User, Access.Writes, (s, c) => s.Accounts.SwitchToSocial(c)),
        K(Kind.AGREEMENT, "/user/xtrupd_/", Suffix.Id, Needs.User, Access.Writes, (s, c) => s.Accounts.Agreement(c)),
        K(Kind.RESET_PASSWORD, "/user/passchg_", Suffix.None, Needs.App, Access.Writes, (s, c) => s.Accounts.ResetPassword(c)),
        K(Kind.TUTORIAL_SAW, "/user/settutorial_/", Suffix.Id, Needs.User, Access.Writes, (s, c) => s.Accounts.TutorialSaw(c)),
        K(Kind.SUBMIT_PUSH_INFO, "/pushn/adduser_/", Suffix.Id, Needs.User, Access.Writes, (s, c) => s.Accounts.SubmitPush(c)),
        K(Kind.GET_USER_INFO, "/user/get_/", Suffix.Id, Needs.User, Access.Reads, (s, c) => Reply.Ok(s.Profiles.UserSection(c.User!))),

        // The session's answers, versions and what the app shows.
        K(Kind.GET_USER_START, "/user/al_/", Suffix.Id, Needs.User, Access.Reads,
            (s, c) => Reply.Ok(s.Content.SessionAnswer(c, start: true, pot: true, end: true))),
        K(Kind.GET_USER_END, "/user/ub_/", Suffix.Id, Needs.User, Access.Reads,
            (s, c) => Reply.Ok(s.Content.SessionAnswer(c, start: false, pot: false, end: true))),
        K(Kind.GET_USER_POT, "/user/up_/", Suffix.Id, Needs.User, Access.Reads,
            (s, c) => Reply.Ok(s.Content.SessionAnswer(c, start: false, pot: true, end: false))),
        K(Kind.SOCIAL_TEXT, "/dt/getsm", Suffix.None, Needs.App, Access.Reads, (s, _) => s.Content.SocialText()),
        K(Kind.GET_BUNDLE, "/version/getbv_/3.7.8", Suffix.None, Needs.App, Access.Reads,
            (s, _) => s.Content.VersionAnswer(JsonValue.Create(s.Seed.BundleVersion))),
        K(Kind.BUNDLE_LOADED, "/app/bundleused_", Suffix.None, Needs.App, Access.Reads, (_, _) => Reply.Ok()),
        K(Kind.CHECK_APP_VERSION, "/version/chkver/1.0.7", Suffix.None, Needs.App, Access.Reads,
            (s, _) => s.Content.VersionAnswer(JsonValue.Create(s.Seed.AppVersion))),
        K(Kind.GET_PROD_INFO, "/app/prodinfo/1.0.7", Suffix.None, Needs.App, Access.Reads, (s, _) => s.Content.VersionAnswer(s.Content.ProductInfo())),
        K(Kind.GET_ORVEL_ADS, "/orvelads/getads/orvel-games-45", Suffix.None, Needs.App, Access.Reads, (s, _) => Reply.Ok(s.Content.HouseAds())),
        K(Kind.GET_ORVEL_FS, "/orvelads/getads/freestuff/orvel-games-45", Suffix.None, Needs.App, Access.Reads,
            (s, _) => Reply.Ok(s.Seed.Array("freeStuff"))),

        // Credits.
        K(Kind.ADD_CREDIT, "/credit/add_/", Suffix.Id, Needs.User, Access.MovesMoney, (s, c) => s.Credits.AddCredit(c)),
        new(Kind.ADD_APP_BONUS_CREDIT, null, Access.MovesMoney, (s, c) => s.Credits.AddAppBonusCredit(c))
        {
            // The app's install bonus: one legacy record (method 3) sent by itself rather than as a list.
            SharesPathOf = Kind.ADD_CREDIT,
            IsThisKind = form => !form.Has("combo") && form["method"] == "3",
        },
        K(Kind.CHECK_BONUS_CREDIT, "/credit/check_/", Suffix.Id, Needs.User, Access.Reads, (s, c) => s.Credits.CheckBonusCredit(c)),

        // Bank, cash and referrals.
        K(Kind.DEPOSIT_BANK, "/user/bdeposit/", Suffix.Id, Needs.User, Access.MovesMoney, (s, c) => s.Bank.Move(c, deposit: true)),
        K(Kind.WITHDRAW_BANK, "/user/bwithdraw/", Suffix.Id, Needs.User, Access.MovesMoney, (s, c) => s.Bank.Move(c, deposit: false)),
        K(Kind.CASH_CLAIM, "/tran/pclaim/", Suffix.Id, Needs.User, Access.MovesMoney, (s, c) => s.Bank.CashClaim(c)),
        K(Kind.TRANSFER_CASH, "/tran/pconv/", Suffix.Id, Needs.User, Access.MovesMoney, (s, c) => s.Bank.TransferCash(c)),
        K(Kind.GET_EARNED_LISTS, "/user/lstearned/", Suffix.Id, Needs.User, Access.Reads,
            (s, c) => Reply.Ok(s.Referrals.EarnedList(c.User!, referralsOnly: false))),
        K(Kind.ENTER_REF_CODE, "/user/setrefused_/", Suffix.Id, Needs.User, Access.MovesMoney, (s, c) => s.Referrals.EnterReferralCode(c)),
        K(Kind.ADD_PENDING_REF, "/user/addpendref_/", Suffix.Id, Needs.User, Access.MovesMoney, (s, c) => s.Referrals.AddPendingReferrals(c)),
        K(Kind.GET_REF_PENDING_LISTS, "/user/lstpendref_/", Suffix.Id, Needs.User, Access.Reads, (s, c) => Reply.Ok(s.Referrals.PendingList(c.User!))),
        K(Kind.GET_REF_EARNED_LISTS, "/user/lstearnedref_/", Suffix.Id, Needs.User, Access.Reads,
            (s, c) => Reply.Ok(s.Referrals.EarnedList(c.User!, referralsOnly: true))),

        // Draws, winners and charities.
        K(Kind.GET_ACTIVE_POT, "/pot/get_", Suffix.None, Needs.App, Access.Reads, (s, _) => s.Draws.ActivePots()),
        K(Kind.GET_AVERAGE_TICKET, "/draw/avg_/orvel-games-45", Suffix.None, Needs.App, Access.Reads,
            (s, _) => Reply.Ok(JsonValue.Create(s.Draws.AverageTickets()))),
        K(Kind.GET_CURRENT_COUNTDOWN, "/pot/countdown_", Suffix.None, Needs.App, Access.Reads, (s, _) => Reply.Ok(s.Draws.Countdown())),
        K(Kind.GET_WINNER, "/winner/get_/", Suffix.None, Needs.App, Access.Reads, (s, c) => s.Draws.Winners(c)),
        K(Kind.LIKE_WINNER, "/winner/like_/", Suffix.Id, Needs.Token, Access.Writes, (s, c) => s.Draws.LikeWinner(c)),
        K(Kind.GET_CHARITY, "/charity/get_", Suffix.None, Needs.App, Access.Reads, (s, _) => Reply.Ok(s.Draws.Charities())),
        K(Kind.UPDATE_CHARITY, "/user/updchar_/", Suffix.Id, Needs.User, Access.Writes, (s, c) => s.Draws.UpdateCharity(c)),

        // Boosters, the daily bonus, scores and achievements.
        K(Kind.ADD_AND_ACTIVATE_BOOSTER, "/userbooster/addact_/", Suffix.Id, Needs.User, Access.MovesMoney, (s, c) => s.Rewards.ActivateBooster(c)),
        K(Kind.GET_ACTIVE_BOOSTER_SIMPLE, "/userbooster/getsumm_/", Suffix.Id, Needs.User, Access.Reads,
            (s, c) => Reply.Ok(s.Rewards.BoosterSummary(c.User!.UserId))),
        K(Kind.DAILY_BONUS, "/deals/getDailyDealInfo_/", Suffix.Id, Needs.User, Access.MovesMoney, (s, c) => s.Rewards.DailyBonus(c)),
        K(Kind.ADD_USER_SCORE_LB, "/user/addscorelb_/", Suffix.Id, Needs.User, Access.Writes, (s, c) => s.Scores.AddScore(c, "lb")),
        K(Kind.ADD_USER_SCORE_PA_LB, "/user/addscorepalb_/", Suffix.Id, Needs.User, Access.Writes, (s, c) => s.Scores.AddScore(c, "pa")),
        K(Kind.GET_USER_SCORE_PA_LB, "/user/getscorepalb_/", Suffix.Id, Needs.User, Access.Reads,
            (s, c) => Reply.Ok(s.Scores.Leaderboard(c.User!, c.Form.Get("gameName"), "pa"))),
        K(Kind.ADD_USER_ACHIEVEMENT, "/user/addusrachvmnt_/", Suffix.Id, Needs.User, Access.Writes, (s, c) => s.Scores.AddAchievement(c)),
        K(Kind.GET_USER_ACHIEVEMENT, "/user/getusrachvmnt_/", Suffix.Id, Needs.User, Access.Reads, (s, c) => s.Scores.GetAchievement(c)),
    ];

    private static readonly Dictionary<Kind, CallKind> ByKind = All.ToDictionary(k => k.Kind);

    /// <summary>The routes of the kinds that have one, in the table's order.</summary>
    public static readonly CallRoute[] Routes = [.. All.Where(k => k.Route is not null).Select(k => k.Route!)];

    /// <summary>The entry of a kind; null for a kind the server does not answer.</summary>
    public static CallKind? Of(Kind kind) => ByKind.GetValueOrDefault(kind);

    /// <summary>The kind a request to a route actually is, once its fields are known.</summary>
    public static Kind Resolve(CallRoute route, FormBody form) =>
        All.FirstOrDefault(k => k.SharesPathOf == route.Kind && k.IsThisKind!(form))?.Kind ?? route.Kind;
}
