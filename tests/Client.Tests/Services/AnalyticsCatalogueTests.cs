/*
 * Drives AnalyticsManager through its shared instance and compares, as text, what reaches the SDK,
 * the engine and the attribution service. A table of operations feeds one theory that checks exact
 * names and values; the other tests cover the deposit situation, SDK readiness, the attribution
 * key, log filtering and the user id. Each test builds its own ServicesFixture before touching a
 * manager, then reads the events or log lines the fixture captured. The order of calls matters:
 * SDK events need MakeSdkReady before the operation, and held events or attribution start-up need
 * a stepped frame.
 */
using ORVEL;
using Sdk.Analytics;

namespace Client.Tests.Services;

/// <summary>
/// The managers are reached through static instances, so test classes that share this collection
/// name run one after another instead of in parallel; without it, one test could record into the
/// fixture of another.
/// </summary>
[Collection("AppState")]
public class AnalyticsCatalogueTests
{
    /// <summary>Operation, the SDK events it sends (ready SDK), the engine events it sends.</summary>
    public static TheoryData<string, Action<AnalyticsManager>, string, string> Catalogue => new()
    {
        { "first launch", a => a.RecordFirstLaunch(), "orvel_first_launch{Version=3.7.8,Language=en,Bundle Version=18L}", "First Launch{Version=3.7.8,Language=en,Bundle Version=18,Platform=1}" },
        { "intro", a => a.RecordIntroComplete(), "intro_complete", "Completed Intro" },
        { "tutorial", a => a.RecordWatchedTutorial(), "clicked_ingame_tutorial", "Watched Tutorial Again{Language=en}" },
        { "winner", a => a.RecordWinnerAnnouncementStart(), "winner_ancmt_start", "" },
        { "sign up", a => a.RecordSignUp("Guest"), "", "Sign Up{User Type=Guest}" },
        { "fb success", a => a.RecordFacebookUserLoginStatus("Success"), "fb_login_status{status=Success}|fb_login_success", "Facebook User Login Status{Status=Success}" },
        { "fb failed", a => a.RecordFacebookUserLoginStatus("Failed"), "fb_login_status{status=Failed}", "Facebook User Login Status{Status=Failed}" },
        { "fb permissions", a => a.RecordFBPermissions("email,public_profile"), "fb_user_permission{Permissions=email,public_profile}", "Facebook User Permissions{Permissions=email,public_profile}" },
        { "invalid login", a => a.RecordInvalidLoginAttempt("missing_email"), "invalidlogin{reason=missing_email}", "" },
        { "delete timeout", a => a.RecordDeleteAccountCodeTimeout(), "delete_account_codeOT", "" },
        { "switch character", a => a.RecordSwitchCharacter("ROBOT", "FLORA"), "", "Switched Character{From Character=ROBOT,To Character=FLORA}" },
        { "share score", a => a.RecordShareScore(), "share_score", "Shared Score{Game Name=GameTumblor2}" },
        { "level up", a => a.RecordGransolLevelUnlocks(2), "", "Level Up{Level=2L}" },
        { "level complete", a => a.RecordMiniGameLevelComplete(7, 3), "", "MiniGame_LevelComplete{Level=7L,Attempts=3L}" },
        { "offer wall beyond 32 bits", a => a.RecordOfferWallTickets(4_294_967_298L), "offerwall_tickets{Tupe=IronSource,Amount=4294967298L}", "Offer Wall Tickets{Type=SuperSonic,Amount=2}" },
        { "video forced", a => a.RecordTypeOfVideoAdsWatched(true), "type_video_ads_watched{Type=Forced}", "Type of Video Ads Watched{Type=Forced to watch}" },
        { "video chosen", a => a.RecordTypeOfVideoAdsWatched(false), "type_video_ads_watched{Type=Chose}", "Type of Video Ads Watched{Type=Chose to watch}" },
        { "house ad", a => a.RecordOrvelAdClicked("kx"), "orvel_game_adclicked{Name=kx}", "Orvel Ad Clicked{Name=kx}" },
        { "tap research", a => a.RecordTapResearchTickets(5), "", "Tap Research Tickets{Amount=5}" },
        { "free stuff", a => a.RecordFreeStuffButtonInteractions("Social", "Tweet"), "freestuff_interaction{type=Social,action=Tweet}", "Free Stuff{Type=Social,Action=Tweet}" },
        { "review answer", a => a.RecordWillingToGiveReview(false), "will_to_review_app_response{Response=No}", "" },
        { "survey", a => a.RecordKAVDSurveyResponses(2, "Yes", "25-44"), "survey_kavd{SurveyQ=2L,Response=Yes,Level=25-44}", "Survey KAVD 4.0{SurveyQ=Question2,Response=Yes,Level=25-44}" },
        { "permission", a => a.RecordAndroidPermission("LOCATION", "Reject"), "", "Android_Permissions{Type=LOCATION,Answer=Reject}" },
        { "credit rate", a => a.RecordAddCreditSuccessRate("200-0"), "", "AddCreditSuccessRate{Status=200-0}" },
        { "credit failed empty", a => a.RecordAddCreditFailed(""), "addcredit_fail_", "" },
        { "queue sent", a => a.RecordSentQueue("GAME_SELECTION"), "queuesent|queuesent_game_selection", "" },
        { "deposit nsf 0", a => a.RecordBankDepositFrontEndNSF(0), "deposit_fe_nsf_0", "" },
        { "deposit nsf", a => a.RecordBankDepositFrontEndNSF(12), "deposit_fe_nsf", "" },
        { "wallet nsf", a => a.RecordWalletConvertNSF(40), "wallet_convert_nsf{current_tickets=40}", "" },
        { "deposit clicked", a => a.RecordDepositClicked("500"), "deposit_clicked{value=500}", "" },
        { "backend code", a => a.RecordBankWithdrawalFailedWithBackEndCode(412, 3), "withdraw_be_fail_412_3", "" },
        { "ticket situation", a => a.RecordUserTicketSituationWhileDepositing(), "deposit_noqueue_equal_tickets", "" },
        { "token null", a => a.RecordAccessTokenNull("A-B-C", "GET_USER"), "null_network_call{NullObj=GransolUserAccessToken,NetworkFunctionPath=GET_USER | A-B-C}", "GransolUserAccessToken-EmptyNull{From_Function=A-B-C,NetworkCall=GET_USER,CallWithPath=GET_USER | A-B-C}" },
        { "network error", a => a.RecordNetwrokCallError("timeout", "ADD_CREDIT"), "", "NetworkCallErrors{Error=timeout,RestType=ADD_CREDIT}" },
        { "custom without value", a => a.RecordCustomAnalyticsEvent("x", "p", ""), "x", "" },
        { "custom", a => a.RecordCustomAnalyticsEvent("x", "p", "v"), "x{p=v}", "" },
    };

    /// <summary>
    /// Events are joined with "|", so order counts and an empty expected string means that nothing
    /// was sent to that side. A Facebook status of "Success" expects two SDK events, "Failed" only
    /// one. The offer wall row passes 4,294,967,298, which is 2^32 + 2: the SDK text keeps the full
    /// number, while the engine text shows 2, the low 32 bits. The L suffix is part of the compared
    /// text, so 2 and 2L count as different. The first argument only labels the row.
    /// </summary>
    [Theory]
    [MemberData(nameof(Catalogue))]
    public void Each_operation_sends_its_exact_names_and_values(string _, Action<AnalyticsManager> operation, string sdk, string engine)
    {
        using var f = new ServicesFixture();
        f.MakeSdkReady();
        operation(AnalyticsManager.Instance);
        Assert.Equal(sdk, string.Join("|", f.SdkEvents));
        Assert.Equal(engine, string.Join("|", f.EngineEvents));
    }

    /// <summary>
    /// The queue picks "withqueue" or "noqueue", and the two comparisons pick the rest of the name.
    /// The backend comparison answers true in these rows, so with deviceMore also true the expected
    /// "fe" shows that the frontend result wins. The equal case, with neither seam set, is in the
    /// catalogue above as deposit_noqueue_equal_tickets.
    /// </summary>
    [Theory]
    [InlineData(true, false, "deposit_withqueue_be_more_tickets")]
    [InlineData(false, true, "deposit_noqueue_fe_more_tickets")]
    [InlineData(true, true, "deposit_withqueue_fe_more_tickets")]
    public void The_deposit_situation_follows_the_queue_and_the_last_comparison(bool queue, bool deviceMore, string expected)
    {
        using var f = new ServicesFixture();
        f.MakeSdkReady();
        PlatformSeams.TicketsInTheQueue = () => queue;
        PlatformSeams.FrontendMoreTicketsThanBackend = () => deviceMore;
        PlatformSeams.BackendMoreTicketsThanFrontend = () => true;
        AnalyticsManager.Instance.RecordUserTicketSituationWhileDepositing();
        Assert.Equal([expected], f.SdkEvents);
    }

    [Fact]
    public void Before_readiness_sdk_events_are_dropped_and_engine_events_still_go_out()
    {
        using var f = new ServicesFixture();
        var a = AnalyticsManager.Instance;
        a.RecordApplicationStart();
        a.RecordFacebookUserLoginStatus("Success");
        Assert.Empty(f.SdkEvents);
        Assert.Equal(["Start Application{Version=3.7.8,Language=en,Bundle Version=18,Platform=1}", "Facebook User Login Status{Status=Success}"], f.EngineEvents);

        // No frame is stepped between readiness and the assertion. A Host.Step() here would
        // release the held first_time_app_start and the list would no longer hold one entry.
        f.MakeSdkReady();
        a.RecordIntroComplete();
        // The plain events before readiness are gone; only the held first-time event follows at the next frame.
        Assert.Equal(["intro_complete"], f.SdkEvents);
    }

    [Fact]
    public void A_failed_dependency_check_keeps_the_sdk_out_for_the_run()
    {
        using var f = new ServicesFixture();
        // The fixture finishes its dependency check with a failing status instead of the default.
        // The five frames later on give held events time to leave if the SDK were wrongly taken as
        // ready, and the single log line shows that the failure is reported once, not per
        // operation or per frame.
        f.MakeSdkReady(DependencyStatus.UnavilableMissing);
        var a = AnalyticsManager.Instance;
        a.RecordApplicationStart();
        a.RecordGamePlayed();
        f.Host.Step(5);
        Assert.False(FirebaseManager.Instance.SafeToUse);
        Assert.Empty(f.SdkEvents);
        Assert.Contains("Played Game", f.EngineEvents);
        Assert.Single(f.LogLines("UnavilableMissing"));
    }

    [Fact]
    public void The_ad_click_reaches_attribution_with_a_key_even_before_readiness()
    {
        using var f = new ServicesFixture();
        // The key has to be in place before the click is recorded, since its presence decides
        // whether the click goes to attribution; the next test takes the other branch.
        PlatformSeams.AppFlyerDevKey = () => "devkey";
        AnalyticsManager.Instance.RecordAdClicked("IronSource", "Banner");
        Assert.Empty(f.SdkEvents);
        var sent = Assert.Single(f.Attribution.Events);
        Assert.Equal("AdsClicked", sent.Name);
        Assert.Equal(new Dictionary<string, string> { ["mediator"] = "IronSource", ["adType"] = "Banner" }, sent.Values);
        // The event is captured as soon as it is recorded, but the start-up calls are compared
        // only after a frame. Their order is part of the check: key, then app id, then init with
        // the same key and the name of the callback receiver.
        f.Host.Step();
        Assert.Equal(["key:devkey", "app:com.orvelgames.tumblor2", "init:devkey:" + AppsFlyerManager.CallbackReceiver], f.Attribution.Calls);
    }

    [Fact]
    public void Without_a_key_the_ad_click_goes_to_the_sdk_only_and_makes_no_attribution_object()
    {
        using var f = new ServicesFixture();
        f.MakeSdkReady();
        AnalyticsManager.Instance.RecordAdClicked("IronSource", "Interstitial");
        // The same two values travel under different names: the SDK gets Mediator and AdType,
        // while attribution, in the test above, gets mediator and adType.
        Assert.Equal(["AdsClicked{Mediator=IronSource,AdType=Interstitial}"], f.SdkEvents);
        Assert.Empty(f.Attribution.Events);
        Assert.Null(Engine.EngineObject.FindFirstObjectByType<AppsFlyerManager>(true));
    }

    [Fact]
    public void Test_flagged_lines_are_the_only_ones_written_in_test_only_mode()
    {
        using var f = new ServicesFixture();
        // With only test logs shown, the success rate operation leaves no line, while
        // RecordAddCreditSuccess leaves two: one for the operation, whose trailing space is part
        // of the comparison, and one for the event name. The SDK is not made ready here, so the
        // event line does not depend on the event going out.
        PlatformDebugConsole.Configure(showDebug: true, showOnlyTestLogs: true);
        var a = AnalyticsManager.Instance;
        a.RecordAddCreditSuccessRate("Failed");
        a.RecordAddCreditSuccess();
        Assert.Empty(f.LogLines("##Analytics## RecordAddCreditSuccessRate"));
        Assert.Equal(["##Analytics## RecordAddCreditSuccess ", "##Analytics## addcredit_success"], f.LogLines("##Analytics## "));
    }

    [Fact]
    public void The_user_id_goes_to_both_crash_reports_and_analytics_whether_or_not_ready()
    {
        using var f = new ServicesFixture();
        // The id is stored before the call because SetCrashlyticsUserID takes no argument and
        // reads it from the preferences. MakeSdkReady is left out, so both targets must receive
        // the id without waiting for readiness.
        f.Store.SetString("GransolUserID", "u-77");
        FirebaseManager.Instance.SetCrashlyticsUserID();
        Assert.Equal("u-77", f.AppAnalytics.CrashReportUserId);
        Assert.Equal("u-77", f.AppAnalytics.UserId);
    }
}
