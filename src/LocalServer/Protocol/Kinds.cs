using LocalServer.Api;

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

    /// <summary>Every route, from the table of call kinds.</summary>
    public static CallRoute[] All => CallKinds.Routes;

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
