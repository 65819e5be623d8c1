using DIVevo;
using Orvel.Tests;
using ORVEL;

namespace Client.Tests.Net;

/// <summary>
/// Tests of one xUnit collection do not run in parallel with each other. These need that because
/// events, services and identity are static and a second test would hear the first one's answers.
/// </summary>
[Collection("AppState")]
public sealed class DispatchTests
{
    /// <summary>
    /// Builds the array the server answers with: an object holding the code, the payload, then an
    /// optional time. The payload is pasted in as raw JSON, so a text must bring its own quotes.
    /// Reply(2) gives [{"code":2},"ok"], and a time of 7 would add ,7 before the closing bracket.
    /// </summary>
    private static string Reply(int code, string payload = "\"ok\"", long? time = null) =>
        "[{\"code\":" + code + "}," + payload + (time is { } t ? "," + t : "") + "]";

    // status, body, expected event ("ok" / "fail" / "none"), and whether an error report was sent
    public static TheoryData<int, string?, string, bool> UserInfoCases => new()
    {
        { 200, Reply(0), "ok", false },
        { 200, Reply(1), "ok", false },                 // code 1 is accepted for this kind
        { 200, Reply(2), "fail", false },               // retry -> no internet -> fail(true)
        { 412, Reply(3), "fail", false },
        { 200, Reply(-3), "fail", false },              // negative on 200 is a refusal of 3
        { 500, "oops", "fail", true },                  // unexpected status: report and a failure
        { 503, null, "fail", true },
        { 200, Reply(-12), "fail", true },              // code 12 asks for a report
        { 200, Reply(12), "fail", false },              // a positive 12 on 200 belongs to the kind
        { 412, Reply(12), "fail", true },
        { 200, "{\"code\":0}", "fail", false },         // not the reply array
        { 200, "[\"x\"]", "fail", false },              // first element without a code
        { 200, "<html>", "fail", false },
        { 200, "", "fail", false },                     // empty: code -1 -> 1 -> refusal
    };

    /// <summary>
    /// Runs each row through one GetUserInfo call. Success and failure end in the same list, so a
    /// single entry proves both the outcome and that it was announced once.
    /// </summary>
    [Theory]
    [MemberData(nameof(UserInfoCases))]
    public void Status_and_code_reach_the_right_outcome(int status, string? body, string expected, bool report)
    {
        using var f = new NetFixture();
        f.Register();
        var events = new List<string>();
        NetServices.Session = new RecordingSession(events);
        NetworkCommunication.OnUserInfoFailed += () => events.Add("fail");
        f.Facade.GetUserInfo();
        // Held in a variable because a report becomes the facade's last request as soon as the
        // answer is handled.
        var request = f.Last;
        request.SetData(body, status);

        // A success is recorded under the section name passed to SetAllData, so the row's "ok"
        // stands for the entry "user".
        Assert.Equal(expected == "ok" ? "user" : expected, Assert.Single(events));
        // A report is a request of its own kind, BACKUP. If none was made, the last request is
        // still the GET_USER_INFO call.
        var sentReport = f.Facade.LastRequest!.Kind == REST.BACKUP;
        Assert.Equal(report, sentReport);
        if (report)
        {
            // The report's text travels in its "action" field. Single also fails the test if that
            // field is missing or present twice.
            var action = f.Last.Fields.Single(p => p.Key == "action").Value;
            Assert.Contains("statusCode=" + status, action);
            Assert.DoesNotContain("usertoken-1", action);   // credentials never travel in a report
            Assert.DoesNotContain("apptoken-1", action);
        }
    }

    /// <summary>
    /// Writes session calls into the list owned by the test, next to the entries of the failure
    /// event. Logins carry a prefix so that they cannot be mistaken for a section.
    /// </summary>
    private sealed class RecordingSession(List<string> events) : INetSession
    {
        public void SetAllData(string section, string payload) => events.Add(section);
        public void LoginGameSucceed(string payload, bool isFacebook) => events.Add("login:" + payload);
    }

    /// <summary>
    /// Expiry must be recognised in both forms of answer: a positive code with status 412 and a
    /// negative code with status 200. The row -10 covers the second form, the others the first.
    /// </summary>
    [Theory]
    [InlineData(10)]
    [InlineData(11)]
    [InlineData(20)]
    [InlineData(30)]
    [InlineData(40)]
    [InlineData(50)]
    [InlineData(-10)]
    public void Session_expiry_codes_are_handled_once_and_then_successes_are_ignored(int code)
    {
        using var f = new NetFixture();
        f.Register();
        var events = new List<string>();
        NetServices.Session = new RecordingSession(events);
        f.Facade.GetUserInfo();
        f.Last.SetData(Reply(code), code > 0 ? 412 : 200);
        Assert.True(f.Facade.isSessionExpired);
        var dialog = Assert.Single(f.Dialogs.Opened);
        Assert.Equal(("session_expired", NetPopup.SESSION_EXPIRED), (dialog.Key, dialog.Kind));

        // The dialog count staying at one shows that the expired flag, set by the first answer,
        // suppresses further dialogs.
        f.Facade.GetUserInfo();
        f.Last.SetData(Reply(code), 412);               // a second expiry does nothing
        Assert.Single(f.Dialogs.Opened);
        // Calls the success handler directly, without a request. While the session is expired it
        // must not reach the session object, so the list stays empty.
        f.Facade.OnCallSucceed(REST.GET_USER_INFO, "{}");
        Assert.Empty(events);

        // Pressing the button is what ends the expired state: the flag falls, the user id and app
        // token stored by Register are emptied, and the login choice opens.
        f.Dialogs.Press1();                              // reset and back to the login choice
        Assert.False(f.Facade.isSessionExpired);
        Assert.Equal("", NetworkID.UserID);
        Assert.Equal("", NetworkID.AppToken);
        Assert.Equal([NetPanel.LOGIN_CHOICE], f.Shell.Opened);
    }

    /// <summary>
    /// The same 401 takes two routes, chosen by a stored setting. With the setting at 1 the account
    /// service is told and the caller gets its failure event; without it the session expires as
    /// with the expiry codes.
    /// </summary>
    [Fact]
    public void Http_401_is_routed_by_the_login_kind()
    {
        using var f = new NetFixture();
        f.Register();
        var account = new ExpiryAccount();
        NetServices.Account = account;
        var fails = 0;
        NetworkCommunication.OnUserInfoFailed += () => fails++;

        f.Store.SetInt("GransolFacebookUser", 1);
        f.Facade.GetUserInfo();
        f.Last.SetData("", 401);
        Assert.Equal(1, account.Expirations);
        Assert.Equal(1, fails);

        f.Store.DeleteKey("GransolFacebookUser");       // an e-mail or guest user: the session has expired
        f.Facade.GetUserInfo();
        f.Last.SetData("", 401);
        // The count is still 1 from the first half, so the second 401 did not go to the account
        // service.
        Assert.Equal(1, account.Expirations);
        Assert.True(f.Facade.isSessionExpired);
    }

    private sealed class ExpiryAccount : INetAccount
    {
        public int Expirations;
        public void FBTokenExpiration(bool isSwitch) => Expirations++;
    }

    /// <summary>
    /// Covers how the reply array is taken apart: a text payload arrives without its quotes, an
    /// object payload as its JSON text, and the third element as the time stamp.
    /// </summary>
    [Fact]
    public void Reply_array_gives_payload_text_and_server_time()
    {
        using var f = new NetFixture();
        f.Register();
        var daily = new List<string>();
        NetworkCommunication.OnDaily += daily.Add;
        f.Facade.GetDailyBonus();
        var r = f.Last;
        r.SetData(Reply(0, "\"DAILY_USED\""), 200);
        // The reply had only two elements, and a missing time reads as -1 rather than 0.
        Assert.Equal(-1, r.TimeStamp);
        Assert.Equal(["DAILY_USED"], daily);

        f.Facade.GetDailyBonus();
        f.Last.SetData(Reply(0, "{\"amount\":\"5\"}", 1767225600), 200);
        Assert.Equal(1767225600, f.Last.TimeStamp);
        Assert.Equal("{\"amount\":\"5\"}", daily[^1]);

        f.Facade.GetDailyBonus();
        // The payload here is "ok", yet subscribers receive DAILY_USED: code 2 with status 412 is
        // translated into the same text the server sends in the first case.
        f.Last.SetData(Reply(2), 412);                   // daily already used
        Assert.Equal("DAILY_USED", daily[^1]);
    }

    /// <summary>
    /// The expected text is the event's name and, after a colon, the argument it passed.
    /// OnUpdatePot:False therefore means that the event fired with false, and an empty text means
    /// that no listed event may fire.
    /// </summary>
    public static TheoryData<string, Action<NetworkCommunication>, string, int, int> FailureRoutes => new()
    {
        // kind, operation, event that must fire, status, code
        { "GET_ACTIVE_POT", n => n.GetActivePots(), "OnUpdatePot:False", 200, 5 },
        // no event at all: nobody waits for these answers, and the facade does not count them as failures
        { "GET_ORVEL_ADS", n => n.GetOrvelAdsInfo(), "", 200, 4 },
        { "GET_ORVEL_FS", n => n.GetOrvelFreeStuffData(), "", 200, 1 },
        { "CHECK_BONUS_CREDIT", n => n.CheckReceivedBonusCredit("G", "e", ""), "", 200, 3 },
        { "ADD_CREDIT", n => n.AddCredit("G", "e", 1, 0), "OnAddedCreditFailed", 200, 5 },
        { "DEPOSIT_BANK", n => n.DepositBank(Encryption.Encrypt(Constants.KEY_1, Constants.KEY_2, 5L)), "OnBankDeposit:False", 412, 7 },
        { "CASH_CLAIM", n => n.CashClaim(), "OnCashClaim:False", 200, 3 },
        { "GET_BUNDLE", n => n.GetAssetBundle(), "OnGetBundleVersion:18", 200, 5 },
        { "GET_PROD_INFO", n => n.GetProductInfo(), "OnGetProductInfo", 200, 7 },
    };

    /// <summary>
    /// Subscribes to each event named in the rows, not only the expected one, so a refusal that
    /// reaches a wrong event fails the test as well.
    /// </summary>
    [Theory]
    [MemberData(nameof(FailureRoutes))]
    public void Refusals_that_used_to_end_silently_reach_the_failure_event(string kind, Action<NetworkCommunication> op, string evt, int status, int code)
    {
        using var f = new NetFixture();
        f.Register();
        var seen = new List<string>();
        NetworkCommunication.OnUpdatePot += b => seen.Add("OnUpdatePot:" + b);
        NetworkCommunication.OnGetOrvelAds += s => seen.Add("OnGetOrvelAds:" + s);
        NetworkCommunication.OnGetOrvelFreeStuff += s => seen.Add("OnGetOrvelFreeStuff:" + s);
        NetworkCommunication.OnCheckBonusCreditFailed += () => seen.Add("OnCheckBonusCreditFailed");
        NetworkCommunication.OnAddedCreditFailed += () => seen.Add("OnAddedCreditFailed");
        NetworkCommunication.OnBankDeposit += b => seen.Add("OnBankDeposit:" + b);
        NetworkCommunication.OnCashClaim += b => seen.Add("OnCashClaim:" + b);
        NetworkCommunication.OnGetBundleVersion += s => seen.Add("OnGetBundleVersion:" + s);
        NetworkCommunication.OnGetProductInfo += () => seen.Add("OnGetProductInfo");
        op(f.Facade);
        // Guards the row itself: the operation must have built the request kind the row claims
        // before its refusal is examined.
        Assert.Equal(kind, f.Last.Kind.ToString());
        // Read before the answer, because handling a failure can change it.
        var online = f.Facade.isOnline;
        f.Last.SetData(Reply(code), status);
        Assert.Equal(evt.Length == 0 ? [] : [evt], seen);
        // With an expected event the right side is false, so the facade must be offline
        // afterwards. Without one it equals the earlier value, so the state must be unchanged.
        Assert.Equal(evt.Length == 0 && online, f.Facade.isOnline);
    }

    /// <summary>
    /// Code 8 opens a dialog first, and the failure event waits for its button. A caller that
    /// continues on that event therefore continues only after the player has answered.
    /// </summary>
    [Fact]
    public void Bonus_dialog_reports_only_when_pressed_and_keeps_the_snapshot_queue()
    {
        using var f = new NetFixture();
        f.Register();
        var fails = 0;
        NetworkCommunication.OnAddedCreditFailed += () => fails++;
        f.Facade.AddCredit("G", "e", 1, 0);
        f.Last.SetData(Reply(8), 200);
        Assert.Equal("bonus_already_used", f.Dialogs.Last!.Key);
        Assert.Equal(0, fails);
        f.Dialogs.Press1();
        f.Dialogs.Press1();                              // a second press does not report twice
        Assert.Equal(1, fails);
        Assert.Equal(0, f.Credits.Drops);
    }

    [Fact]
    public void A_bonus_code_ending_in_an_exclamation_mark_adds_the_invite_tickets_once_queues_one_credit_and_cannot_be_entered_again()
    {
        using var f = new NetFixture();
        f.Register();
        // The flag is static and decides whether a code is still accepted, so it must be false
        // before the first entry.
        Constants.IS_REF_DEVICE_USED = false;
        f.Facade.EnterReferralCode("abc!", "");
        Assert.Equal([("Bonus", "user_bonus", 1L)], f.Credits.Credits);
        Assert.Equal(1, f.Economy.ReferralAdds);          // the invite tickets, added on the device once
        Assert.True(Constants.IS_REF_DEVICE_USED);
        Assert.Null(f.Facade.LastRequest);                 // the code itself never reaches the server

        // Neither the same code nor a different one gets through, because the block hangs on the
        // flag and not on the text entered.
        f.Facade.EnterReferralCode("abc!", "");            // again: ignored
        f.Facade.EnterReferralCode("xyz!", "");
        Assert.Single(f.Credits.Credits);
        Assert.Equal(1, f.Economy.ReferralAdds);
        // The first entry left the flag true; it is put back so that it does not carry over into
        // later tests.
        Constants.IS_REF_DEVICE_USED = false;
    }

    /// <summary>
    /// Two requests are open at once and answered in reverse order. The first is kept in a variable
    /// because the facade's last request is replaced by the second, and its answer must still raise
    /// the referral event exactly once.
    /// </summary>
    [Fact]
    public void A_typed_referral_code_keeps_its_own_outcome_when_other_answers_come_first()
    {
        using var f = new NetFixture();
        f.Register();
        var refs = new List<bool>();
        NetworkCommunication.OnEnterRefCode += refs.Add;
        f.Facade.EnterReferralCode("code1", "fb-1");
        var enter = f.Last;
        f.Facade.GetDailyBonus();
        f.Last.SetData(Reply(0), 200);
        enter.SetData(Reply(0), 200);
        Assert.Equal([true], refs);
    }

    /// <summary>
    /// Plain invocation of a multicast delegate stops at the first exception. The second subscriber
    /// still being called shows that the facade isolates each one, and the fault appears as the log
    /// line announced here.
    /// </summary>
    [Fact]
    public void Exception_in_a_subscriber_does_not_stop_the_others()
    {
        LogGuard.Expect("exception in network event subscriber: InvalidOperationException: subscriber fault");
        using var f = new NetFixture();
        f.Register();
        var after = 0;
        NetworkCommunication.OnDaily += _ => throw new InvalidOperationException("subscriber fault");
        NetworkCommunication.OnDaily += _ => after++;
        f.Facade.GetDailyBonus();
        f.Last.SetData(Reply(0), 200);
        Assert.Equal(1, after);
    }

    /// <summary>
    /// Both inputs count. On GAMEOVER the two score kinds get 5 seconds and ADD_CREDIT 3, while the
    /// same kinds on the other panels tested get 10.
    /// </summary>
    [Theory]
    [InlineData(NetPanel.GAMEOVER, REST.ADD_USER_SCORE_LB, 5f)]
    [InlineData(NetPanel.GAMEOVER, REST.ADD_USER_SCORE_PA_LB, 5f)]
    [InlineData(NetPanel.GAMEOVER, REST.ADD_CREDIT, 3f)]
    [InlineData(NetPanel.GAME_SELECTION, REST.ADD_USER_SCORE_PA_LB, 10f)]
    [InlineData(NetPanel.NONE, REST.ADD_CREDIT, 10f)]
    public void Time_out_depends_on_the_panel(NetPanel panel, REST kind, float seconds) =>
        Assert.Equal(seconds, NetworkRequest.ChooseTimeout(kind, panel));

    /// <summary>
    /// Follows the trail kept for an emptied app token: it starts with the name of the method that
    /// emptied it, causes a record at each check, and is cleared by the next real value.
    /// </summary>
    [Fact]
    public void Empty_identity_trail_is_reported_until_a_value_is_written()
    {
        using var f = new NetFixture();
        f.Register();
        SetTokenEmpty();
        var trail = NetworkID.Trails.AppToken;
        Assert.StartsWith(nameof(SetTokenEmpty) + "-", trail);
        NetworkID.RecordAnyIncorrectEmptyKey("LOGOUT");
        NetworkID.RecordAnyIncorrectEmptyKey("DAILY_BONUS");
        // The second argument of a record is the reason passed to the check, so this proves one
        // record per check, in order.
        Assert.Equal(["LOGOUT", "DAILY_BONUS"], f.Analytics.Records.Where(r => r.Recorder == "RecordAppTokenNull").Select(r => (string)r.Args[1]));
        NetworkID.AppToken = "again";
        Assert.Equal("", NetworkID.Trails.AppToken);

        NetworkID.DeleteID("GransolAppID");              // ignored
        Assert.Equal("app-1", NetworkID.AppID);
        NetworkID.DeleteID("GransolUserID");
        Assert.Equal("", NetworkID.UserID);
        Assert.Equal("", NetworkID.Trails.AppId);
    }

    /// <summary>
    /// Inlining would remove this method's own stack frame. It is kept out of line so that its name
    /// can be found as the origin of the empty token.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static void SetTokenEmpty() => NetworkID.AppToken = "";
}
