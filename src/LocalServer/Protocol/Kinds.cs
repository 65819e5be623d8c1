namespace LocalServer.Protocol;

/// <summary>The call kinds of the REST service (numbered as the client numbers them).</summary>
public enum Kind
{
    NONE = 0, REGISTER_APP = 1, REGISTER_EMAIL = 2, LOGIN_FB = 3, LOGIN_EMAIL = 4, LOGOUT = 5, BACKUP = 6,
    SWITCH_TO_FB = 7, AGREEMENT = 8, GET_USER_INFO = 9, GET_ACTIVE_POT = 10, GET_AVERAGE_TICKET = 11,
    GET_WINNER = 12, ADD_USER_SCORE_LB = 13, ADD_CREDIT = 14, GET_REF_EARNED_LISTS = 15, LIKE_WINNER = 16,
    RESET_PASSWORD = 17, ADD_AND_ACTIVATE_BOOSTER = 18, GET_ACTIVE_BOOSTER_SIMPLE = 19, SUBMIT_PUSH_INFO = 20,
    GET_CURRENT_COUNTDOWN = 21, ENTER_REF_CODE = 22, ADD_PENDING_REF = 23, GET_REF_INFO = 24,
    GET_REF_PENDING_LISTS = 25, DAILY_BONUS = 26, TUTORIAL_SAW = 27, GET_BUNDLE = 28, BUNDLE_LOADED = 29,
    GET_CHARITY = 30, UPDATE_CHARITY = 31, LOGIN_GUEST = 32, GET_USER_START = 33, GET_USER_END = 34,
    GET_USER_POT = 35, SOCIAL_TEXT = 36, DEPOSIT_BANK = 37, WITHDRAW_BANK = 38, CASH_CLAIM = 39,
    TRANSFER_CASH = 40, GET_EARNED_LISTS = 41, TEST = 42, ADD_APP_BONUS_CREDIT = 43, CHECK_APP_VERSION = 44,
    ADD_USER_SCORE_PA_LB = 45, GET_PROD_INFO = 46, GET_USER_SCORE_PA_LB = 47, CHECK_BONUS_CREDIT = 48,
    GET_ORVEL_ADS = 49, ADD_USER_ACHIEVEMENT = 50, GET_USER_ACHIEVEMENT = 51, GET_ORVEL_FS = 52,
    SEND_QUEUED_TICKETS = 53,
}

internal enum Suffix { None, Id }

/// <summary>What the server requires of one path.</summary>
internal sealed record CallRoute(Kind Kind, string Path, Suffix Suffix, bool NeedsApp, bool UserInPath, bool NeedsToken);

internal static class Routes
{
    public const string Base = "/ogr/rest";

    public static readonly CallRoute[] All =
    {
        new(Kind.REGISTER_APP, "/app/al_/", Suffix.Id, false, false, false),
        new(Kind.REGISTER_EMAIL, "/user/add_/", Suffix.Id, true, false, false),
        new(Kind.LOGIN_FB, "/user/loginfb_/", Suffix.Id, true, false, false),
        new(Kind.LOGIN_EMAIL, "/user/login_/", Suffix.Id, true, false, false),
        new(Kind.LOGOUT, "/user/logout_/", Suffix.Id, true, true, true),
        new(Kind.BACKUP, "/trace/manual_", Suffix.None, true, false, false),
        new(Kind.SWITCH_TO_FB, "/user/switchfb_/", Suffix.Id, true, true, true),
        new(Kind.AGREEMENT, "/user/xtrupd_/", Suffix.Id, true, true, true),
        new(Kind.GET_USER_INFO, "/user/get_/", Suffix.Id, true, true, true),
        new(Kind.GET_ACTIVE_POT, "/pot/get_", Suffix.None, true, false, false),
        new(Kind.GET_AVERAGE_TICKET, "/draw/avg_/orvel-games-45", Suffix.None, true, false, false),
        new(Kind.GET_WINNER, "/winner/get_/", Suffix.None, true, false, false),
        new(Kind.ADD_USER_SCORE_LB, "/user/addscorelb_/", Suffix.Id, true, true, true),
        new(Kind.ADD_CREDIT, "/credit/add_/", Suffix.Id, true, true, true),
        new(Kind.GET_REF_EARNED_LISTS, "/user/lstearnedref_/", Suffix.Id, true, true, true),
        new(Kind.LIKE_WINNER, "/winner/like_/", Suffix.Id, true, false, true),
        new(Kind.RESET_PASSWORD, "/user/passchg_", Suffix.None, true, false, false),
        new(Kind.ADD_AND_ACTIVATE_BOOSTER, "/userbooster/addact_/", Suffix.Id, true, true, true),
        new(Kind.GET_ACTIVE_BOOSTER_SIMPLE, "/userbooster/getsumm_/", Suffix.Id, true, true, true),
        new(Kind.SUBMIT_PUSH_INFO, "/pushn/adduser_/", Suffix.Id, true, true, true),
        new(Kind.GET_CURRENT_COUNTDOWN, "/pot/countdown_", Suffix.None, true, false, false),
        new(Kind.ENTER_REF_CODE, "/user/setrefused_/", Suffix.Id, true, true, true),
        new(Kind.ADD_PENDING_REF, "/user/addpendref_/", Suffix.Id, true, true, true),
        new(Kind.GET_REF_PENDING_LISTS, "/user/lstpendref_/", Suffix.Id, true, true, true),
        new(Kind.DAILY_BONUS, "/deals/getDailyDealInfo_/", Suffix.Id, true, true, true),
        new(Kind.TUTORIAL_SAW, "/user/settutorial_/", Suffix.Id, true, true, true),
        new(Kind.GET_BUNDLE, "/version/getbv_/3.7.8", Suffix.None, true, false, false),
        new(Kind.BUNDLE_LOADED, "/app/bundleused_", Suffix.None, true, false, false),
        new(Kind.GET_CHARITY, "/charity/get_", Suffix.None, true, false, false),
        new(Kind.UPDATE_CHARITY, "/user/updchar_/", Suffix.Id, true, true, true),
        new(Kind.LOGIN_GUEST, "/user/loginguest_", Suffix.None, true, false, false),
        new(Kind.GET_USER_START, "/user/al_/", Suffix.Id, true, true, true),
        new(Kind.GET_USER_END, "/user/ub_/", Suffix.Id, true, true, true),
        new(Kind.GET_USER_POT, "/user/up_/", Suffix.Id, true, true, true),
        new(Kind.SOCIAL_TEXT, "/dt/getsm", Suffix.None, true, false, false),
        new(Kind.DEPOSIT_BANK, "/user/bdeposit/", Suffix.Id, true, true, true),
        new(Kind.WITHDRAW_BANK, "/user/bwithdraw/", Suffix.Id, true, true, true),
        new(Kind.CASH_CLAIM, "/tran/pclaim/", Suffix.Id, true, true, true),
        new(Kind.TRANSFER_CASH, "/tran/pconv/", Suffix.Id, true, true, true),
        new(Kind.GET_EARNED_LISTS, "/user/lstearned/", Suffix.Id, true, true, true),
        new(Kind.CHECK_APP_VERSION, "/version/chkver/1.0.7", Suffix.None, true, false, false),
        new(Kind.ADD_USER_SCORE_PA_LB, "/user/addscorepalb_/", Suffix.Id, true, true, true),
        new(Kind.GET_PROD_INFO, "/app/prodinfo/1.0.7", Suffix.None, true, false, false),
        new(Kind.GET_USER_SCORE_PA_LB, "/user/getscorepalb_/", Suffix.Id, true, true, true),
        new(Kind.CHECK_BONUS_CREDIT, "/credit/check_/", Suffix.Id, true, true, true),
        new(Kind.GET_ORVEL_ADS, "/orvelads/getads/orvel-games-45", Suffix.None, true, false, false),
        new(Kind.ADD_USER_ACHIEVEMENT, "/user/addusrachvmnt_/", Suffix.Id, true, true, true),
        new(Kind.GET_USER_ACHIEVEMENT, "/user/getusrachvmnt_/", Suffix.Id, true, true, true),
        new(Kind.GET_ORVEL_FS, "/orvelads/getads/freestuff/orvel-games-45", Suffix.None, true, false, false),
    };

    /// <summary>Finds the route of a decoded path below the REST base; the id is the decoded suffix.</summary>
    public static (CallRoute CallRoute, string Id)? Match(string path)
    {
        if (!path.StartsWith(Base, StringComparison.Ordinal)) return null;
        var rest = path[Base.Length..];
        foreach (var r in All)
        {
            if (r.Suffix == Suffix.None)
            {
                if (rest == r.Path) return (r, "");
            }
            else if (rest.Length > r.Path.Length && rest.StartsWith(r.Path, StringComparison.Ordinal))
            {
                var id = rest[r.Path.Length..];
                if (!id.Contains('/')) return (r, id);
            }
        }
        return null;
    }
}
