/*
 * Sends a game's leaderboard scores and achievements and reads them back. The concrete requests
 * supply their form fields in Initialize; results come from PlainRequest, except that ScoreRequest
 * handles the 412 answer itself. The two writing calls also send a key computed from the salt, the
 * game id and NetworkID.UserID as it stands when the fields are built.
 */
using Engine.Settings;
using ORVEL;

namespace DIVevo;

// Leaderboard scores and achievements.

/// <summary>Scores and achievements: success on code 0, failure without a dialog otherwise.</summary>
public abstract class ScoreRequest(REST kind, string url, bool needToken) : PlainRequest(kind, url, needToken, false, false)
{
    /// <summary>
    /// On code 1 a score call goes to the account service with RetryCall as its callback, and Fail
    /// is not called here. The pattern reads as "this is (AddUserScoreLB or GetUserScoreLB)", so
    /// achievement calls fail at once even on code 1.
    /// </summary>
    protected override void ResponseStatus412()
    {
        // The social token has expired: renew the login, then end this call (nothing is sent again).
        if (_responseCode == 1 && this is AddUserScoreLB or GetUserScoreLB) NetServices.Account.FBTokenExpirationLeader(RetryCall);
        else Fail(false);
    }
}

public sealed class AddUserScoreLB(REST kind, string url, string score, string md5Salt, string gameId, bool needToken) : ScoreRequest(kind, url, needToken)
{
    private readonly string _score = score ?? "", _md5Salt = md5Salt ?? "", _gameId = gameId ?? "";

    protected override void Initialize()
    {
        AddTokenField();
        AddField("score", _score);
        AddField("listFlag", "1");
        AddField("gameName", _gameId);
        AddField("productName", PRODUCT_NAME);
        // The key is computed from the same score and game id that travel as fields, so a change
        // to either value must reach both places.
        AddField("key", Key(_score, _md5Salt, NetworkID.UserID, _gameId));
        AddField("method", "1");
        AddField("guest", GuestFlag());
        var account = NetServices.Account;
        // Both the live login and the stored flag are required. A saved id holding the text "null"
        // is sent as "emailu", the marker also used without a social login, but the access token
        // still goes along.
        if (account.IsFacebookLoggedIn && Settings.Store.GetInt("GransolFacebookUser", 0) == 1)
        {
            var saved = account.SavedFBUserID;
            AddField("fbid", saved == "null" ? "emailu" : saved);
            AddField("fbUserAccessToken", account.CurrentFacebookToken?.TokenString);
        }
        else
        {
            AddField("fbid", "emailu");
        }
    }
}

public sealed class GetUserScoreLB : ScoreRequest
{
    private readonly string _gameId;

    /// <summary>Only the game id is kept; score and salt belong to the call's signature.</summary>
    public GetUserScoreLB(REST kind, string url, string score, string md5Salt, string gameId, bool needToken) : base(kind, url, needToken)
    {
        _ = score;
        _ = md5Salt;
        _gameId = gameId ?? "";
    }

    protected override void Initialize()
    {
        AddTokenField();
        AddField("gameName", _gameId);
        AddField("productName", PRODUCT_NAME);
        AddField("guest", GuestFlag());
    }
}

public sealed class AddUserAchievement(REST kind, string url, string achievementData, string md5Salt, string gameId, bool needToken) : ScoreRequest(kind, url, needToken)
{
    private readonly string _achievementData = achievementData ?? "", _md5Salt = md5Salt ?? "", _gameId = gameId ?? "";

    protected override void Initialize()
    {
        AddTokenField();
        AddField("achievements", _achievementData);
        AddField("gameName", _gameId);
        AddField("productName", PRODUCT_NAME);
        AddField("key", Key(_md5Salt, NetworkID.UserID, _gameId));
        AddField("method", "1");
        AddField("guest", GuestFlag());
    }
}

public sealed class GetUserAchievement(REST kind, string url, string gameId, bool needToken) : ScoreRequest(kind, url, needToken)
{
    private readonly string _gameId = gameId ?? "";

    protected override void Initialize()
    {
        AddTokenField();
        AddField("gameName", _gameId);
        AddField("productName", PRODUCT_NAME);
        AddField("guest", GuestFlag());
    }
}
