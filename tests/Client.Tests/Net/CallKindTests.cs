/*
 * Pins down what the network facade sends for its request kinds and what it does when a call
 * cannot be sent. A NetFixture supplies the facade, settings store, dialogs and analytics;
 * Register gives it the identities that many calls need, such as user "u-1". The table of kinds
 * drives one theory that compares the path and field order of the last request. The remaining
 * tests cover missing registration, refused arguments, values carried over between calls, the
 * offline booster and the bank key.
 */
using DIVevo;
using ORVEL;

namespace Client.Tests.Net;

/// <summary>
/// Stands in for the signed-in account. Its Facebook id "fb-9" is what the LOGIN_FB row expects at
/// the end of its path, so the two must change together.
/// </summary>
internal sealed class FbAccount : INetAccount
{
    public FacebookToken? CurrentFacebookToken => new("fb-9", "fbtok", ["public_profile", "email"]);
    public string PushToken => "push-1";
}

/// <summary>
/// Passes a return to the email screen on to the given action, which lets a test observe it without
/// any user interface.
/// </summary>
internal sealed class CountingSession(Action onReturn) : INetSession
{
    public void ReturnToEmail() => onReturn();
}

/// <summary>
/// The tests replace static services and subscribe to static events, so they must not run in
/// parallel with other tests that use the same state.
/// </summary>
[Collection("AppState")]
public sealed class CallKindTests
{
    /// <summary>
    /// The amount 1000 enciphered with the password and salt of the fixture's settings. The bank
    /// and transfer calls take their amount in this form and decipher it; a text made with other
    /// secrets would risk being refused like the damaged amount tested below.
    /// </summary>
    private static readonly string Bank = Encryption.Encrypt(NetFixture.Secrets["Secrets:CipherPassword"]!, NetFixture.Secrets["Secrets:CipherSalt"]!, 1000L);

    // kind, operation, path after the REST base, the kind's own fields in order (after appId, appToken, fullversion)
    public static TheoryData<string, Action<NetworkCommunication>, string, string> Kinds => new()
    {
        { "REGISTER_APP", n => n.RegisterApp(), "/app/al_/device-0001", "secret,type" },
        { "REGISTER_EMAIL", n => n.RegisterWithEmail("Ann", "Lee", "ann+1@example.org", "pw"), "/user/add_/ann+1@example.org", "name,lastName,platform,al,pass" },
        { "LOGIN_FB", n => n.LoginWithFacebook(false), "/user/loginfb_/fb-9", "platform,fbUserAccessToken,fbFields" },
        { "LOGIN_EMAIL", n => n.LoginWithEmail("ann@example.org", "pw", false), "/user/login_/ann@example.org", "password,secure" },
        { "LOGOUT", n => n.LogoutUser(), "/user/logout_/u-1", "token" },
        { "BACKUP", n => n.SecondaryBackup("report"), "/trace/manual_", "action" },
        { "SWITCH_TO_FB", n => { Engine.Settings.Settings.Store.SetString("GransolEmail", "a@b.c"); n.SwitchUserToFacebook(); }, "/user/switchfb_/u-1", "email,token,facebookId,fbUserAccessToken" },
        { "AGREEMENT", n => n.AgreeToTermsAndSubmitAge("2000-01-02"), "/user/xtrupd_/u-1", "token,birthDate,termsFlag" },
        { "GET_USER_INFO", n => n.GetUserInfo(), "/user/get_/u-1", "dd,ddrinsec,token,referral,version,ci" },
        { "GET_ACTIVE_POT", n => n.GetActivePots(), "/pot/get_", "" },
        { "GET_AVERAGE_TICKET", n => n.GetAverageTicketAmt(), "/draw/avg_/orvel-games-45", "potName" },
        { "GET_WINNER", n => n.GetWinners(1, -1), "/winner/get_/", "userId,lastNAll,lastN" },
        { "ADD_CREDIT", n => n.AddCredit("Game", "ev-1", 5, 3), "/credit/add_/u-1", "token,num,special,manual,eventName,productName,gameName,deviceName,potName,key,method,slots,timestamp,score,gamePlayTime,gamePlayId,characterId,deviceId,appVersion" },
        { "GET_REF_EARNED_LISTS", n => n.GetEarnedReferralList(), "/user/lstearnedref_/u-1", "token" },
        { "LIKE_WINNER", n => n.LikeWinner("w-1", "wu-1", 0), "/winner/like_/w-1", "token,userId" },
        { "RESET_PASSWORD", n => n.ResetPasswordWithEmail("a@b.c"), "/user/passchg_", "email" },
        { "ADD_AND_ACTIVATE_BOOSTER", n => { n.isOnline = true; n.AddAndActivateBooster(DayOfWeek.Tuesday); }, "/userbooster/addact_/u-1", "boosterName,purchaseData,purchaseAppId,storeName,amount,token" },
        { "GET_ACTIVE_BOOSTER_SIMPLE", n => n.GetActiveBoosterSimple(), "/userbooster/getsumm_/u-1", "token" },
        { "SUBMIT_PUSH_INFO", n => n.SubmitPushInformation(), "/pushn/adduser_/u-1", "platform,deviceId,token,notificationToken" },
        { "GET_CURRENT_COUNTDOWN", n => n.GetCurrentCountDown(), "/pot/countdown_", "" },
        { "ENTER_REF_CODE", n => n.EnterReferralCode("abc", "fb-2"), "/user/setrefused_/u-1", "fbid,refCode,token,productName,eventName,gameName,deviceName,potName" },
        { "ADD_PENDING_REF", n => n.AddPendingReferral("Ann|Lee"), "/user/addpendref_/u-1", "token,nameLastNames" },
        { "GET_REF_PENDING_LISTS", n => n.GetPendingReferralList(), "/user/lstpendref_/u-1", "token" },
        { "DAILY_BONUS", n => n.GetDailyBonus(), "/deals/getDailyDealInfo_/u-1", "token" },
        { "TUTORIAL_SAW", n => n.TutorialSaw(), "/user/settutorial_/u-1", "token" },
        { "GET_BUNDLE", n => n.GetAssetBundle(), "/version/getbv_/3.7.8", "cv,platform" },
        { "BUNDLE_LOADED", n => n.AssetBundleLoaded(), "/app/bundleused_", "" },
        { "GET_CHARITY", n => n.GetCharity(), "/charity/get_", "status" },
        { "UPDATE_CHARITY", n => n.UpdateCharity("Kind | Co", "c-1"), "/user/updchar_/u-1", "charityName,token" },
        { "LOGIN_GUEST", n => n.LoginWithGuest(false), "/user/loginguest_", "deviceId,platform" },
        { "GET_USER_START", n => n.GetUserStart(), "/user/al_/u-1", "cv,version,platform,referral,dd,ddrinsec,eventType,token,ci" },
        { "GET_USER_END", n => n.GetUserEnd(), "/user/ub_/u-1", "referral,dd,ddrinsec,token" },
        { "GET_USER_POT", n => n.GetUserPot(), "/user/up_/u-1", "referral,dd,ddrinsec,token" },
        { "SOCIAL_TEXT", n => n.GetSocialText(), "/dt/getsm", "userId" },
        { "DEPOSIT_BANK", n => n.DepositBank(Bank), "/user/bdeposit/u-1", "token,amount,eventName,productName,gameName,deviceName,key" },
        { "WITHDRAW_BANK", n => n.WithDrawBank(Bank), "/user/bwithdraw/u-1", "token,amount,eventName,productName,gameName,deviceName,key" },
        { "CASH_CLAIM", n => n.CashClaim(), "/tran/pclaim/u-1", "token,cashemail,amount,key,productName" },
        { "TRANSFER_CASH", n => n.TransferCash(Bank), "/tran/pconv/u-1", "token,amount,key,productName,platform,potName" },
        { "GET_EARNED_LISTS", n => n.GetEarnedList(), "/user/lstearned/u-1", "token" },
        { "ADD_APP_BONUS_CREDIT", n => n.AddAppBonusCredit("Game", "user_bonus_sp35", 100, "c"), "/credit/add_/u-1", "token,num,special,manual,eventName,productName,gameName,deviceName,potName,key,method,code,timestamp" },
        { "CHECK_APP_VERSION", n => n.CheckAppVersion(), "/version/chkver/1.0.7", "productName,platform" },
        { "ADD_USER_SCORE_PA_LB", n => n.AddUserScoreLB("Game", 42), "/user/addscorepalb_/u-1", "token,score,listFlag,gameName,productName,key,method,guest,fbid" },
        { "GET_PROD_INFO", n => n.GetProductInfo(), "/app/prodinfo/1.0.7", "productName,platform" },
        { "GET_USER_SCORE_PA_LB", n => n.GetUserScoreLB("Game"), "/user/getscorepalb_/u-1", "token,gameName,productName,guest" },
        { "CHECK_BONUS_CREDIT", n => n.CheckReceivedBonusCredit("Game", "user_bonus_sp35", "x"), "/credit/check_/u-1", "token,special,eventName,productName" },
        { "GET_ORVEL_ADS", n => n.GetOrvelAdsInfo(), "/orvelads/getads/orvel-games-45", "orvelAdIds" },
        { "ADD_USER_ACHIEVEMENT", n => n.AddUserAchievement("Game", "a1,a2"), "/user/addusrachvmnt_/u-1", "token,achievements,gameName,productName,key,method,guest" },
        { "GET_USER_ACHIEVEMENT", n => n.GetUserAchievement("Game"), "/user/getusrachvmnt_/u-1", "token,gameName,productName,guest" },
        { "GET_ORVEL_FS", n => n.GetOrvelFreeStuffData(), "/orvelads/getads/freestuff/orvel-games-45", "fsIds" },
        { "SEND_QUEUED_TICKETS", n => n.SendCreditsInQueue("r1|a|b|c|d|Game|k"), "/credit/add_/u-1", "token,combo" },
        { "TEST", n => { n.AddUserScoreLB("Game", 42); n.ConnectToServer(REST.TEST); }, "/user/addscorelb_/u-1", "token,score,listFlag,gameName,productName,key,method,guest,fbid" },
        { "ADD_USER_SCORE_LB", n => { n.AddUserScoreLB("Game", 42); n.ConnectToServer(REST.ADD_USER_SCORE_LB); }, "/user/addscorelb_/u-1", "token,score,listFlag,gameName,productName,key,method,guest,fbid" },
    };

    /// <summary>
    /// Runs each row's operation and compares the whole request. For DEPOSIT_BANK the URL must end
    /// in "/user/bdeposit/u-1" and the fields must be appId, appToken, fullversion and then token,
    /// amount and the rest in the listed order. A new, renamed or reordered field therefore fails
    /// until its row is updated.
    /// </summary>
    [Theory]
    [MemberData(nameof(Kinds))]
    public void Every_kind_is_sent_to_its_path_with_its_fields_in_order(string kind, Action<NetworkCommunication> operation, string path, string ownFields)
    {
        using var f = new NetFixture();
        f.Register();
        // Set before the operation runs, because the Facebook kinds read the account while they
        // build their request.
        NetServices.Account = new FbAccount();
        var failed = new List<string>();
        // The TEST and ADD_USER_SCORE_LB rows make two calls: the first leaves a game and score
        // behind, and the second sends them again under another kind. Last is then the second
        // request.
        operation(f.Facade);

        var request = f.Last;
        Assert.Equal(kind, request.Kind.ToString());
        Assert.Equal("http://127.0.0.1:9/ogr/rest" + path, request.Url);
        // Registering the app is what yields the app id and token, so that request cannot carry
        // them yet and starts with the version alone.
        var common = kind == "REGISTER_APP" ? new[] { "fullversion" } : ["appId", "appToken", "fullversion"];
        // Kinds without fields of their own have an empty text. Splitting it would give one empty
        // name, so empty entries are dropped and just the common fields remain.
        var expected = common.Concat(ownFields.Split(',', StringSplitOptions.RemoveEmptyEntries)).ToArray();
        // Arrays are compared by position, so the order counts as well as the names.
        Assert.Equal(expected, request.Fields.Select(p => p.Key).ToArray());
        Assert.False(request.CheckNullAndEmpty());
        Assert.Empty(f.Dialogs.Opened);
        // Analytics count each credit sent, whichever of the three ways it goes.
        Assert.Equal(kind is "ADD_CREDIT" or "ADD_APP_BONUS_CREDIT" or "SEND_QUEUED_TICKETS",
            f.Analytics.Records.Any(r => r.Recorder == "RecordAddCreditSent"));
    }

    /// <summary>
    /// Register is not called here. GetUserStart must report the missing registration through the
    /// event, while GetUserInfo and the two kinds passed to ConnectToServer stay silent. The
    /// failure count therefore stays at one to the end, and no request is ever built.
    /// </summary>
    [Fact]
    public void Unregistered_user_calls_fail_at_once_and_the_unsent_kinds_do_nothing()
    {
        using var f = new NetFixture();
        var failures = new List<bool>();
        NetworkCommunication.OnUserInfoFailed += () => failures.Add(true);
        f.Facade.GetUserStart();            // sent even when not registered: the precondition fails
        Assert.Single(failures);
        Assert.Null(f.Facade.LastRequest);
        f.Facade.GetUserInfo();             // does nothing at all
        f.Facade.ConnectToServer(REST.GET_REF_INFO);
        f.Facade.ConnectToServer(REST.NONE);
        Assert.Single(failures);
        Assert.Null(f.Facade.LastRequest);
    }

    [Fact]
    public void Credit_texts_choose_the_game_name_and_slots()
    {
        // The text holds credits joined by "&", each with its parts split by "|". Two credits give
        // the fixed name "combo"; a single one gives its sixth part, here "G1".
        Assert.Equal("combo", NetworkCommunication.CreditGameName("a|b|c|d|e|G1|k&a|b|c|d|e|G2|k"));
        Assert.Equal("G1", NetworkCommunication.CreditGameName("a|b|c|d|e|G1|k"));
        using var f = new NetFixture();
        f.Register();
        // Zero slots leave the field out altogether, whereas the ADD_CREDIT row above passes 3 and
        // expects it. No score is given either, and that is sent as -1, not as an empty field.
        f.Facade.AddCredit("Game", "ev", 5, 0);
        Assert.DoesNotContain(f.Last.Fields, p => p.Key == "slots");
        Assert.Equal("void-pot", f.Last.Fields.Single(p => p.Key == "potName").Value);
        Assert.Equal(35, f.Last.Fields.Single(p => p.Key == "gamePlayId").Value.Length);
        Assert.Equal("-1", f.Last.Fields.Single(p => p.Key == "score").Value);
    }

    /// <summary>
    /// Follows one facade through four calls to separate what is remembered from what is not. The
    /// game moves from "Game" to "G2" with the credit, while the score stays 42, because the credit
    /// brings none of its own. The last call must then send "G2" with 42, a pair that no single
    /// call was given.
    /// </summary>
    [Fact]
    public void Each_call_carries_its_own_arguments_and_only_the_game_and_score_are_sent_again()
    {
        using var f = new NetFixture();
        f.Register();
        // Reads from the newest request each time it is called. Single also fails when a field is
        // missing or sent twice.
        string Field(string key) => f.Last.Fields.Single(p => p.Key == key).Value;

        f.Facade.AddUserScoreLB("Game", 42);
        f.Facade.EnterReferralCode("abc", "");
        Assert.Equal("abc", Field("refCode"));
        // The referral is still unanswered: its code must not ride on a credit sent meanwhile.
        f.Facade.AddCredit("G2", "ev", 5, 0);
        Assert.DoesNotContain(f.Last.Fields, p => p.Key == "code");

        // A score call given no game or score sends the last game id (the credit's) and the last score.
        f.Facade.AddUserScoreLB("", -1);
        Assert.Equal("G2", Field("gameName"));
        Assert.Equal("42", Field("score"));
    }

    [Fact]
    public void Refused_requests_and_failed_preconditions_report_failure()
    {
        using var f = new NetFixture();
        f.Register();
        var transfer = new List<bool>();
        // The handler keeps each result, so the comparison below proves one report per refused
        // transfer, not merely that some failure was seen.
        NetworkCommunication.OnTransferTicket += transfer.Add;
        f.Facade.TransferCash("");
        f.Facade.TransferCash("not-a-cipher-text");  // damaged amount: refused, no crash
        Assert.Equal([false, false], transfer);

        NetworkID.UserAccessToken = "";
        NetworkID.UserAccessToken = "tok";
        // The winner id ends the request path. Without it there is nothing to address, so no
        // request may be built.
        f.Facade.LikeWinner("", "x", 1);
        Assert.Null(f.Facade.LastRequest);

        var logins = 0;
        NetServices.Session = new CountingSession(() => logins++);
        f.Facade.LoginWithEmail("..", "pw", false);      // a suffix of dots would climb the path: refused
        Assert.Null(f.Facade.LastRequest);
    }

    [Fact]
    public void Offline_booster_is_kept_for_later_and_activated_locally()
    {
        using var f = new NetFixture();
        f.Register();
        f.Facade.isOnline = false;
        // Tuesday has the numeric value 2 in DayOfWeek, and that number is what the settings must
        // hold for sending later. The ADD_AND_ACTIVATE_BOOSTER row sets isOnline to true first
        // because this offline path sends nothing.
        f.Facade.AddAndActivateBooster(DayOfWeek.Tuesday);
        Assert.Equal(2, f.Store.GetInt("GransolOfflineBoosterCache"));
        Assert.Null(f.Facade.LastRequest);
    }

    [Fact]
    public void Bank_key_covers_its_parts_in_order()
    {
        using var f = new NetFixture();
        f.Register();
        f.Facade.DepositBank(Bank);
        var fields = f.Last.Fields.ToDictionary(p => p.Key, p => p.Value);
        // The amount leaves in plain digits although it was passed in enciphered.
        Assert.Equal("1000", fields["amount"]);
        // The key is the lower-case hex MD5 of event name, salt, user id, product name and amount,
        // joined without separators. The expected value is built here independently of the
        // client's own code, so a change of order or letter case on that side fails the test.
        var expected = Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(
            System.Text.Encoding.UTF8.GetBytes("Bank_Deposit" + NetFixture.Secrets["Secrets:Md5Salt"] + "u-1" + "Bank" + "1000")));
        Assert.Equal(expected, fields["key"]);
    }
}
