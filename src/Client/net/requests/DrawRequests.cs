using System.Globalization;
using Engine.Settings;
using ORVEL;

namespace DIVevo;

// Draw, booster, charity, daily, score, achievement and house-ad requests.

/// <summary>Stores the booster purchase is made in.</summary>
public enum STORE_TYPE
{
    GoogleStore = 0,
    AppleStore = 1,
    PayPalStore = 2,
    InternalStore = 3,
}

/// <summary>Accepted on code 0; every other outcome fails with one connection flag, without a dialog.</summary>
public abstract class PlainRequest(REST kind, string url, bool needToken, bool failFlag, bool noInternetFlag) : NetworkRequest(kind, url, needToken)
{
    private readonly bool _failFlag = failFlag, _noInternetFlag = noInternetFlag;

    protected override void ResponseStatus200()
    {
        if (_responseCode == 0) Accepted();
        else Refused();
    }

    protected virtual void Accepted() => Succeed();
    protected virtual void Refused() => Fail(_failFlag);
    protected override void ResponseStatus412() => Fail(_failFlag);
    protected override void ResponseStatusFailed() => Fail(_failFlag);
    protected override void ResponseStatusNoInternet() => Fail(_noInternetFlag);
}

public sealed class GetActivePot(REST kind, string url, bool needToken) : PlainRequest(kind, url, needToken, true, true)
{
    protected override void Initialize() { }

    // The caller waiting for the pots always hears a failure, also after the "no pot" dialog.
    protected override void Refused()
    {
        if (_responseCode == 3)
        {
            SimpleDialog("err_no_pot", _ =>
            {
                Constants.IS_POT_LOADED = true;
                Fail(false);
            });
            return;
        }
        Constants.IS_POT_LOADED = true;
        Fail(false);
    }
}

public sealed class GetCountdown(REST kind, string url, bool needToken) : PlainRequest(kind, url, needToken, true, true)
{
    protected override void Initialize() { }
}

public sealed class GetAvgTickets(REST kind, string url, bool needToken) : PlainRequest(kind, url, needToken, false, false)
{
    protected override void Initialize() => AddField("potName", PotName());

    protected override void Accepted()
    {
        if (!float.TryParse(_responseData.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out var average) || !float.IsFinite(average))
        {
            PlatformDebugConsole.PrintError("The average ticket count is not a number.");
            Fail(false);
            return;
        }
        NetServices.Economy.SetAverageTicket((int)Math.Round(average, MidpointRounding.ToEven));
        Succeed();
    }
}

public sealed class GetWinners(REST kind, string url, int winnerNum, int orvelPage, bool needToken) : PlainRequest(kind, url, needToken, true, true)
{
    private readonly int _winnerNum = winnerNum, _orvelPage = orvelPage;

    protected override void Initialize()
    {
        if (_winnerNum == 1)
        {
            var uid = NetworkID.UserID;
            if (uid.Length > 0) AddField("userId", uid);
            AddField("lastNAll", "1");
        }
        AddField("lastN", _winnerNum.ToString(CultureInfo.InvariantCulture));
        if (_orvelPage != -1) AddField("pageN", _orvelPage.ToString(CultureInfo.InvariantCulture));
    }
}

public sealed class LikeWinner(REST kind, string url, string winnerUserId, string pageNum, bool needToken) : PlainRequest(kind, url, needToken, false, false)
{
    private readonly string _pageNum = pageNum ?? "", _winnerUserId = winnerUserId ?? "";

    protected override void Initialize()
    {
        AddTokenField();
        if (_pageNum.Length > 0) AddField("pageNumber", _pageNum);
        if (_winnerUserId.Length > 0) AddField("userId", _winnerUserId);
    }

    /// <summary>A like needs no answer: nobody waits for it.</summary>
    protected override void Accepted() { }
}

public sealed class AddAndActivateBooster(REST kind, string url, string boosterType, bool needToken) : NetworkRequest(kind, url, needToken)
{
    private readonly string _boosterType = boosterType ?? "";

    protected override void Initialize()
    {
        var proof = Key(NetworkID.UserID, _boosterType);
        AddField("boosterName", _boosterType);
        AddField("purchaseData", proof);
        AddField("purchaseAppId", proof);
        AddField("storeName", nameof(STORE_TYPE.InternalStore));
        AddField("amount", "1");
        AddTokenField();
    }

    protected override void ResponseStatus200()
    {
        if (_responseCode is 0 or 2) Succeed();
        else SimpleDialog("err_booster_act", _ => Fail(true));
    }

    protected override void ResponseStatus412()
    {
        if (_responseCode == 5)
            OpenDialog(new NetDialog(NetPopup.SIMPLE_DIALOG, NetDialogText.Plain, NetServices.Shell.Localize("ORVEL.Text.PurchaseNotValid"),
                NetButtons.ONE, Subject: "Info", Button1Label: "Ok", Button1: _ => Fail(true)));
        else RequestError();
    }

    protected override void ResponseStatusFailed() => RequestError();
    protected override void ResponseStatusNoInternet() => Fail(true);

    private void RequestError() => OpenDialog(new NetDialog(NetPopup.SIMPLE_DIALOG, NetDialogText.Any, "err_request", Button1: _ => Fail(true)));
}

public sealed class GetBoosterSumm(REST kind, string url, bool needToken) : NetworkRequest(kind, url, needToken)
{
    protected override void Initialize() => AddTokenField();

    protected override void ResponseStatus200()
    {
        if (_responseCode == 0) Succeed();
        else RequestError();
    }

    protected override void ResponseStatus412() => RequestError();
    protected override void ResponseStatusFailed() => RequestError();
    protected override void ResponseStatusNoInternet() => Fail(true);

    private void RequestError() => OpenDialog(new NetDialog(NetPopup.SIMPLE_DIALOG, NetDialogText.Any, "err_request", Button1: _ => Fail(true)));
}

public sealed class GetDailyBonus(REST kind, string url, bool needToken) : NetworkRequest(kind, url, needToken)
{
    protected override void Initialize() => AddTokenField();

    protected override void ResponseStatus200()
    {
        if (_responseCode == 0) Succeed();
        else FailedRequest();
    }

    protected override void ResponseStatus412()
    {
        if (_responseCode == 2) Succeed(Constants.DAILY_USED);
        else FailedRequest();
    }

    protected override void ResponseStatusFailed() => FailedRequest();

    public void FailedRequest() => SimpleDialog("err_problem", _ => Fail(false));
}

public sealed class GetActiveCharity(REST kind, string url, bool needToken) : PlainRequest(kind, url, needToken, false, true)
{
    protected override void Initialize() => AddField("status", "1");
}

public sealed class UpdateUserCharity(REST kind, string url, string charityName, string charityID, bool needToken) : NetworkRequest(kind, url, needToken)
{
    private readonly string _charityName = charityName ?? "", _charityID = charityID ?? "";

    protected override void Initialize()
    {
        AddField("charityName", _charityName);
        AddTokenField();
    }

    /// <summary>The part of the charity name before its first "|", trimmed; the whole name without one.</summary>
    public static string DisplayName(string name)
    {
        var bar = name.IndexOf('|');
        return bar >= 0 ? name[..bar].Trim() : name;
    }

    protected override void ResponseStatus200()
    {
        if (_responseCode != 0) { Fail(false); return; }
        var display = DisplayName(_charityName);
        OpenDialog(new NetDialog(NetPopup.CHARITY, NetDialogText.Special, "charity_support", Replacements: [display],
            Button1: _ =>
            {
                Keep();
                NetServices.Shell.OpenPanel(NetPanel.GAME_SELECTION);
            },
            Button2: _ =>
            {
                Keep();
                var site = NetworkCommunication.WINNERS_DOMAIN;
                NetServices.Account.ShareUsOnFacebook(site + "/orvel/s/img/game_KX.jpg",
                    "I just helped support " + display + " by playing free games! Help make a difference and win some money by downloading Gran Sol!",
                    "Gran Sol - Play. Earn. Win!", site + "/ogw/rO");
                NetServices.Shell.OpenPanel(NetPanel.GAME_SELECTION);
            }));
    }

    private void Keep()
    {
        PlayerProfile.CharityID = _charityID;
        NetServices.Account.SetCharity(_charityID);
        Settings.Store.SetString("GransolCharitySupport", _charityName.ToLowerInvariant());
    }

    protected override void ResponseStatus412() => Fail(false);
    protected override void ResponseStatusFailed() => SimpleDialog("err_problem", _ => Fail(false));
}

/// <summary>Scores and achievements: success on code 0, failure without a dialog otherwise.</summary>
public abstract class ScoreRequest(REST kind, string url, bool needToken) : PlainRequest(kind, url, needToken, false, false)
{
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
        AddField("key", Key(_score, _md5Salt, NetworkID.UserID, _gameId));
        AddField("method", "1");
        AddField("guest", GuestFlag());
        var account = NetServices.Account;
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

/// <summary>House ads and free-stuff offers; a refusal on HTTP 200 also ends the caller's wait.</summary>
public sealed class GetOrvelAds(REST kind, string url, bool needToken) : PlainRequest(kind, url, needToken, false, false)
{
    protected override void Initialize() => AddField("orvelAdIds", NetServices.Economy.HouseAdIds);
}

public sealed class GetFreeStuff(REST kind, string url, bool needToken) : PlainRequest(kind, url, needToken, false, false)
{
    protected override void Initialize() => AddField("fsIds", NetServices.Economy.FreeStuffIds);
}
