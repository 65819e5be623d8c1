/*
 * Turns moments in the app, from sign-up and play to advertising, banking and network errors, into
 * log lines and analytics events. The public methods are thin: they choose names and values and
 * hand them to a few private helpers. SendSdk drops the event when the SDK is not ready,
 * SendEngine makes no such check, and Line prints whatever happens to the event.
 * RecordApplicationStart also reads the stored first-time list and raises the first event of that
 * funnel. Apart from the funnels, the methods keep no state, so a repeated call sends the event
 * again.
 */
using System.Globalization;
using Engine;
using Sdk.Analytics;

namespace ORVEL;

/// <summary>
/// The single entry point for usage analytics: one operation per event. Each decides which
/// back-ends get the event, under which name and with which values: the app-analytics SDK (only
/// while <see cref="FirebaseManager.SafeToUse"/>), the engine's analytics (always) and, for the
/// ad click, the attribution SDK. Events are fire-and-forget; the funnels live in the other half.
/// Main thread only.
/// </summary>
public sealed partial class AnalyticsManager : Component
{
    /// <summary>
    /// A static constructor runs once, before the first instance or the first use of a static
    /// member, so the type is registered before the instance field can be filled.
    /// </summary>
    static AnalyticsManager() => StaticState.Register(typeof(AnalyticsManager));

    private const string LinePrefix = "##Analytics## ";

    /// <summary>
    /// Passed by reference to FindOrCreate, which can fill it in; ResetForTests sets it back to
    /// null.
    /// </summary>
    private static AnalyticsManager? instance;

    /// <summary>The loaded manager, or a new one on an object "AnalyticsManager" (not kept across scene loads).</summary>
    public static AnalyticsManager Instance => SingleInstance.FindOrCreate(ref instance, nameof(AnalyticsManager));

    // ---- Back-ends ----

    private static bool SdkReady => FirebaseManager.Instance.SafeToUse;

    private static void Line(string text, bool test = false) => PlatformDebugConsole.Print(LinePrefix + text, test);

    /// <summary>
    /// An event raised before the SDK is ready is lost here, not queued. Only first-time events
    /// have a waiting list, so an event that must survive a slow start has to go through
    /// FirstTimeEvent.
    /// </summary>
    private static void SendSdk(string name, params Parameter[] parameters)
    {
        if (SdkReady) PlatformSdks.AppAnalytics.LogEvent(name, parameters);
    }

    /// <summary>The event line, then the SDK event.</summary>
    private static void SendSdkWithLine(string name, bool test = false, params Parameter[] parameters)
    {
        Line(name, test);
        SendSdk(name, parameters);
    }

    /// <summary>
    /// Does not look at SdkReady, so engine events go out even during start-up. Events without
    /// values pass null instead of an empty dictionary.
    /// </summary>
    private static void SendEngine(string name, Dictionary<string, object>? values = null) =>
        PlatformSdks.EngineAnalytics.CustomEvent(name, values);

    private static Parameter P(string name, string value) => new(name, value);
    private static Parameter P(string name, long value) => new(name, value);
    /// <summary>
    /// Falls back to empty text, so events always carry a language value even when no code is set.
    /// </summary>
    private static string Language => LocalizationManager.Instance.LanguageCode ?? "";
    /// <summary>
    /// The invariant culture keeps numbers inside event names the same on every device, for
    /// instance the minus sign of a negative code.
    /// </summary>
    private static string Dec(long v) => v.ToString(CultureInfo.InvariantCulture);

    // ---- Start, intro and lobby ----

    public void RecordApplicationStart()
    {
        // Reads the stored list before the first-time event below is judged, so an event sent in
        // an earlier run is recognised.
        LoadFirstEventsAlreadyTracked();
        Line(nameof(RecordApplicationStart));
        SendSdk("orvel_app_start");
        SendEngine("Start Application", new()
        {
            ["Version"] = Constants.GRANSOL_PLATFORM_VERSION,
            ["Language"] = Language,
            ["Bundle Version"] = Constants.BUNDLE_VERSION,
            ["Platform"] = Constants.PLATFORM,
        });
        // If the SDK is not ready yet, this event waits and is sent later, while orvel_app_start
        // above is dropped. It is also reserved for users who still count as new.
        FirstTimeEvent("first_time_app_start");
    }

    public void RecordFirstLaunch()
    {
        Line(nameof(RecordFirstLaunch));
        // The SDK event leaves out the platform, which only the engine event carries. The cast
        // selects the whole-number overload, so the bundle version is sent as a number and not as
        // text.
        SendSdk("orvel_first_launch", P("Version", Constants.GRANSOL_PLATFORM_VERSION), P("Language", Language), P("Bundle Version", (long)Constants.BUNDLE_VERSION));
        SendEngine("First Launch", new()
        {
            ["Version"] = Constants.GRANSOL_PLATFORM_VERSION,
            ["Language"] = Language,
            ["Bundle Version"] = Constants.BUNDLE_VERSION,
            ["Platform"] = Constants.PLATFORM,
        });
    }

    public void RecordIntroComplete()
    {
        Line(nameof(RecordIntroComplete));
        SendSdk("intro_complete");
        SendEngine("Completed Intro");
    }

    public void RecordWatchedTutorial()
    {
        Line(nameof(RecordWatchedTutorial));
        SendSdk("clicked_ingame_tutorial");
        SendEngine("Watched Tutorial Again", new() { ["Language"] = Language });
    }

    /// <summary>
    /// Prints two lines, the operation and then the event name, because SendSdkWithLine adds its
    /// own. The engine gets nothing from these four methods.
    /// </summary>
    public void RecordWinnerAnnouncementStart() { Line("RecordWinnerAnnouncement"); SendSdkWithLine("winner_ancmt_start"); }
    public void RecordSkipWinnerAnnouncement() { Line(nameof(RecordSkipWinnerAnnouncement)); SendSdkWithLine("winner_ancmt_skipped"); }
    public void RecordDailyDealStart() { Line(nameof(RecordDailyDealStart)); SendSdkWithLine("dailydeal_start"); }
    public void RecordSkipDailyDeal() { Line(nameof(RecordSkipDailyDeal)); SendSdkWithLine("dailydeal_skipped"); }

    // ---- Sign-up, login and account ----

    public void RecordSignUp(string type) => SendEngine("Sign Up", new() { ["User Type"] = type });

    /// <summary>
    /// Goes to the SDK alone, so a click made before the SDK is ready leaves only the printed line.
    /// </summary>
    public void RecordClickedSignUpWithEmail() { Line(nameof(RecordClickedSignUpWithEmail)); SendSdk("clicked_signup_with_email"); }
    public void RecordClickedConnectWithFacebook() { Line(nameof(RecordClickedConnectWithFacebook)); SendSdk("clicked_connect_with_facebook"); }

    public void RecordFacebookUserLoginStatus(string status)
    {
        Line(nameof(RecordFacebookUserLoginStatus));
        SendSdk("fb_login_status", P("status", status));
        SendEngine("Facebook User Login Status", new() { ["Status"] = status });
        // The comparison is exact and case-sensitive: "Success" sends a second event besides
        // fb_login_status, while "success" sends only the first.
        if (status == "Success") SendSdk("fb_login_success");
    }

    public void RecordFBPermissions(string permissions)
    {
        SendSdk("fb_user_permission", P("Permissions", permissions));
        SendEngine("Facebook User Permissions", new() { ["Permissions"] = permissions });
    }

    /// <summary>
    /// These methods take no arguments: they report that a field was filled in, and what the user
    /// typed does not reach analytics.
    /// </summary>
    public void RecordEmailSignUpFirstNameEntered() { Line(nameof(RecordEmailSignUpFirstNameEntered)); SendSdk("signup_email_firstname_entered"); }
    public void RecordEmailSignUpLastNameEntered() { Line(nameof(RecordEmailSignUpLastNameEntered)); SendSdk("signup_email_lastname_entered"); }
    public void RecordEmailSignUpEmailEntered() { Line(nameof(RecordEmailSignUpEmailEntered)); SendSdk("signup_email_email_entered"); }
    public void RecordEmailSignUpPasswordEntered() { Line(nameof(RecordEmailSignUpPasswordEntered)); SendSdk("signup_email_password_entered"); }
    public void RecordEmailSignUpSignButtonClicked() { Line(nameof(RecordEmailSignUpSignButtonClicked)); SendSdk("signup_email_signup_btn_clicked"); }

    /// <summary>
    /// The reason travels as a parameter under one fixed event name, unlike the failure events for
    /// credits, which build it into the name.
    /// </summary>
    public void RecordInvalidLoginAttempt(string invalidReason)
    {
        Line("RecordInvalidLoginAttempt with reason " + invalidReason, test: true);
        SendSdk("invalidlogin", P("reason", invalidReason));
    }

    /// <summary>
    /// The four deletion steps share a prefix but are separate SDK events, so each step can be
    /// counted by itself. Nothing here checks their order; that is up to the caller.
    /// </summary>
    public void RecordDeleteAccountStart() { Line(nameof(RecordDeleteAccountStart), true); SendSdk("delete_account_start"); }
    public void RecordDeleteAccountCodeSuccess() { Line(nameof(RecordDeleteAccountCodeSuccess), true); SendSdk("delete_account_code"); }
    public void RecordDeleteAccountCodeTimeout() { Line(nameof(RecordDeleteAccountCodeTimeout), true); SendSdk("delete_account_codeOT"); }
    public void RecordDeleteAccountSuccess() { Line(nameof(RecordDeleteAccountSuccess), true); SendSdk("delete_account_complete"); }

    /// <summary>
    /// Engine only, with both characters in one event so that the direction of the switch is kept.
    /// </summary>
    public void RecordSwitchCharacter(string currCharacter, string newCharacter) =>
        SendEngine("Switched Character", new() { ["From Character"] = currCharacter, ["To Character"] = newCharacter });

    // ---- Play and progress ----

    public void RecordShareScore()
    {
        SendSdk("share_score");
        SendEngine("Shared Score", new() { ["Game Name"] = PlatformSeams.CurrentGameIdAsString() });
    }

    public void RecordGransolLevelUnlocks(long lv)
    {
        Line(nameof(RecordGransolLevelUnlocks));
        SendEngine("Level Up", new() { ["Level"] = lv });
    }

    /// <summary>
    /// Sends the game's name, whereas RecordShareScore and the first-game event send its id under
    /// the same "Game Name" key.
    /// </summary>
    public void RecordVideoForSpecialCurrency() =>
        SendEngine("WatchVideoForSpecialCurrency", new() { ["Game Name"] = PlatformSeams.CurrentGameName() });

    public void RecordMiniGameLevelComplete(long completedLevel, long attempts) =>
        SendEngine("MiniGame_LevelComplete", new() { ["Level"] = completedLevel, ["Attempts"] = attempts });

    // ---- Advertising ----

    public void RecordAdClicked(string mediatorName, string adType)
    {
        SendSdk("AdsClicked", P("Mediator", mediatorName), P("AdType", adType));
        // Without a developer key, the attribution manager's Instance is not even touched. The SDK
        // event above does not depend on the key.
        if (!string.IsNullOrEmpty(PlatformSeams.AppFlyerDevKey()))
            AppsFlyerManager.Instance.RecordAdClicked(mediatorName, adType);
    }

    public void RecordInterstitialMediatorSwitch(string newMediatorName) => SendEngine("Interstitial Priority Switch", new() { ["To"] = newMediatorName });
    public void RecordVideoMediatorSwitch(string newMediatorName) => SendEngine("Video Priority Switch", new() { ["To"] = newMediatorName });

    public void RecordOfferWallTickets(long reward)
    {
        SendSdk("offerwall_tickets", P("Tupe", "IronSource"), P("Amount", reward));
        // The engine value is narrowed to int without an overflow check, while the SDK keeps the
        // long. Up to 2147483647 both agree; a reward of 2147483648 would reach the engine as
        // -2147483648.
        SendEngine("Offer Wall Tickets", new() { ["Type"] = "SuperSonic", ["Amount"] = unchecked((int)reward) });
    }

    public void RecordIronsourceEvent(string action) => SendEngine("IronSource_Mediator", new() { ["Action"] = action });
    public void RecordTotalVideoAdsWatched(int adsWatched) => SendEngine("Amount of Video Ads Watched", new() { ["Amount"] = adsWatched });

    /// <summary>
    /// The two back-ends get different wording for the same choice: true gives "Forced" in the SDK
    /// and "Forced to watch" in the engine. Reports that compare them must map one to the other.
    /// </summary>
    public void RecordTypeOfVideoAdsWatched(bool forced)
    {
        SendSdk("type_video_ads_watched", P("Type", forced ? "Forced" : "Chose"));
        SendEngine("Type of Video Ads Watched", new() { ["Type"] = forced ? "Forced to watch" : "Chose to watch" });
    }

    public void RecordOrvelAdViewed(string adName)
    {
        Line(nameof(RecordOrvelAdViewed));
        SendSdk("orvel_game_adview", P("Name", adName));
        SendEngine("Orvel Ad Viewed", new() { ["Name"] = adName });
    }

    /// <summary>
    /// Carries the same name value as the view event, so clicks can be set against views for each
    /// ad.
    /// </summary>
    public void RecordOrvelAdClicked(string adName)
    {
        Line(nameof(RecordOrvelAdClicked));
        SendSdk("orvel_game_adclicked", P("Name", adName));
        SendEngine("Orvel Ad Clicked", new() { ["Name"] = adName });
    }

    /// <summary>
    /// Engine only, narrowed to int in the same unchecked way as the offer wall amount.
    /// </summary>
    public void RecordTapResearchTickets(long reward) => SendEngine("Tap Research Tickets", new() { ["Amount"] = unchecked((int)reward) });

    // ---- Free stuff, review, surveys and permissions ----

    public void RecordFreeStuffButtonInteractions(string type, string action)
    {
        // Both values go to both back-ends, but the keys are lower case in the SDK and capitalised
        // in the engine.
        SendSdk("freestuff_interaction", P("type", type), P("action", action));
        SendEngine("Free Stuff", new() { ["Type"] = type, ["Action"] = action });
    }

    public void RecordGameRewardButtonClicked(string gameName) => SendEngine("FreeStuff GameReward Clicked", new() { ["GameName"] = gameName });

    public void RecordAskingForUserReview() { Line(nameof(RecordAskingForUserReview)); SendSdk("asked_for_app_review"); }

    public void RecordWillingToGiveReview(bool resp)
    {
        Line(nameof(RecordWillingToGiveReview));
        // The answer is sent as text, so the parameter holds "Yes" or "No" and not a boolean.
        SendSdk("will_to_review_app_response", P("Response", resp ? "Yes" : "No"));
    }

    public void RecordKAVDSurveyResponses(long questioNum, string resp, string lvlRange)
    {
        SendSdk("survey_kavd", P("SurveyQ", questioNum), P("Response", resp), P("Level", lvlRange));
        // The question number is sent as a plain number to the SDK and as text to the engine:
        // question 3 arrives there as "Question3".
        SendEngine("Survey KAVD 4.0", new() { ["SurveyQ"] = "Question" + Dec(questioNum), ["Response"] = resp, ["Level"] = lvlRange });
    }

    /// <summary>
    /// Here the question is already text and goes unchanged to both back-ends, unlike the numbered
    /// survey above.
    /// </summary>
    public void RecordNoAdsSurveyResponses(string question, string resp, string lvlRange)
    {
        SendSdk("survey_noads", P("SurveyQ", question), P("Response", resp), P("Level", lvlRange));
        SendEngine("Survey PremNoAdQ", new() { ["SurveyQ"] = question, ["Response"] = resp, ["Level"] = lvlRange });
    }

    public void RecordAndroidPermission(string type, string answer) => SendEngine("Android_Permissions", new() { ["Type"] = type, ["Answer"] = answer });

    // ---- Credits, the queued-ticket send and the ticket comparison ----

    public void RecordAddCreditSent() { Line(nameof(RecordAddCreditSent)); SendSdk("addcredit_sent"); }

    /// <summary>
    /// The status is a value of one engine event, so successes and failures can be compared within
    /// it; the SDK is not told.
    /// </summary>
    public void RecordAddCreditSuccessRate(string status)
    {
        Line("RecordAddCreditSuccessRate with " + status);
        SendEngine("AddCreditSuccessRate", new() { ["Status"] = status });
    }

    public void RecordAddCreditSuccess() { Line("RecordAddCreditSuccess ", true); SendSdkWithLine("addcredit_success", true); }

    /// <summary>
    /// The reason becomes part of the event name: "timeout" gives addcredit_fail_timeout. Each
    /// distinct reason makes an event of its own, so callers should pass short, fixed words rather
    /// than free text.
    /// </summary>
    public void RecordAddCreditFailed(string reason) { Line("RecordAddCreditFailed " + reason, true); SendSdkWithLine("addcredit_fail_" + reason, true); }

    public void RecordSentQueue(string location)
    {
        Line(nameof(RecordSentQueue));
        // Read once, so both events below are either sent or dropped together even if readiness
        // changes in between.
        var ready = SdkReady;
        // Lowering the location keeps one event per place: "Lobby" and "lobby" both give
        // queuesent_lobby.
        var second = "queuesent_" + location.ToLowerInvariant();
        Line("queuesent");
        if (ready) PlatformSdks.AppAnalytics.LogEvent("queuesent");
        Line(second);
        if (ready) PlatformSdks.AppAnalytics.LogEvent(second);
    }

    public void RecordSentQueueSuccess() { Line("RecordSentQueueSuccess "); SendSdkWithLine("queuesent_success"); }
    /// <summary>
    /// Follows the same naming as the credit failure: the reason is joined to the event name, not
    /// sent as a parameter.
    /// </summary>
    public void RecordSentQueueFailed(string reason) { Line("RecordSentQueueFailed " + reason); SendSdkWithLine("queuesent_fail_" + reason); }

    /// <summary>
    /// The caller compares the tickets and picks one of these three methods; no ticket figures are
    /// sent, only the outcome.
    /// </summary>
    public void RecordUserHadMoreTicketsThanServer() { Line(nameof(RecordUserHadMoreTicketsThanServer), true); SendSdkWithLine("sync_fe_more_currenttickets", true); }
    public void RecordBackEndHadMoreTicketsThanUser() { Line(nameof(RecordBackEndHadMoreTicketsThanUser), true); SendSdkWithLine("sync_be_more_currenttickets", true); }
    public void RecordCurrentTicketsAllignWithServer() { Line(nameof(RecordCurrentTicketsAllignWithServer), true); SendSdkWithLine("sync_equal_currentticketss", true); }

    // ---- Bank and wallet ----

    private static void Bank(string nameLine, string eventName, params Parameter[] parameters)
    {
        Line(nameLine);
        // The false fills the test argument, so the parameters that follow reach the params array
        // of SendSdkWithLine.
        SendSdkWithLine(eventName, false, parameters);
    }

    public void RecordWalletTransferClicked() => Bank(nameof(RecordWalletTransferClicked), "wallet_click_transfer");
    public void RecordWalletAgreeToConvert() => Bank(nameof(RecordWalletAgreeToConvert), "wallet_agree_to_convert");
    public void RecordWalletCancelConvert() => Bank(nameof(RecordWalletCancelConvert), "wallet_cancel_convert");
    public void RecordWalletConvertSendTransfer() => Bank(nameof(RecordWalletConvertSendTransfer), "wallet_convert_call_sent");
    public void RecordWalletConvertTicketsSuccess() => Bank(nameof(RecordWalletConvertTicketsSuccess), "wallet_convert_success");
    public void RecordWalletConvertTicketsFailed() => Bank(nameof(RecordWalletConvertTicketsFailed), "wallet_convert_failed");
    /// <summary>
    /// The ticket count is sent as text through Dec, so it arrives as a string parameter and not as
    /// a number.
    /// </summary>
    public void RecordWalletConvertNSF(long curTickets) => Bank(nameof(RecordWalletConvertNSF), "wallet_convert_nsf", P("current_tickets", Dec(curTickets)));
    public void RecordWalletConvertServerConstantCashTicketError() => Bank(nameof(RecordWalletConvertServerConstantCashTicketError), "wallet_convert_be_cc_error");
    public void RecordWalletDrawTimeNoTransfer() => Bank(nameof(RecordWalletDrawTimeNoTransfer), "wallet_draw_no_converts");
    /// <summary>
    /// The amount is added to the printed line only. The event name stays fixed and the amount goes
    /// along as a parameter, which keeps all deposits under one event.
    /// </summary>
    public void RecordDepositClicked(string amount) => Bank("RecordDepositClicked_" + amount, "deposit_clicked", P("value", amount));
    public void RecordWithdrawClicked(string amount) => Bank("RecordWithdrawClicked_" + amount, "withdraw_clicked", P("value", amount));
    public void RecordBankDrawTimeNoTransfer() => Bank(nameof(RecordBankDrawTimeNoTransfer), "bank_draw_no_converts");
    public void RecordBankDepositSent() => Bank(nameof(RecordBankDepositSent), "deposit_sent");
    public void RecordBankWithdrawSent() => Bank(nameof(RecordBankWithdrawSent), "withdraw_sent");
    /// <summary>
    /// A balance of exactly zero gets its own event, separating users with no tickets from those
    /// with too few: 0 gives deposit_fe_nsf_0 and 50 gives deposit_fe_nsf.
    /// </summary>
    public void RecordBankDepositFrontEndNSF(long currentTickets) => Bank(nameof(RecordBankDepositFrontEndNSF), currentTickets == 0 ? "deposit_fe_nsf_0" : "deposit_fe_nsf");
    public void RecordBankWithdrawFrontEndNSF(long currentTickets) => Bank(nameof(RecordBankWithdrawFrontEndNSF), currentTickets == 0 ? "withdraw_fe_nsf_0" : "withdraw_fe_nsf");
    public void RecordBankDepositFailNoInternet() => Bank(nameof(RecordBankDepositFailNoInternet), "deposit_failed_internet");
    public void RecordBankWithdrawFailNoInternet() => Bank(nameof(RecordBankWithdrawFailNoInternet), "withdraw_failed_internet");
    public void RecordBankDepositSuccess() => Bank(nameof(RecordBankDepositSuccess), "deposit_success");
    public void RecordBankWithdrawSuccess() => Bank("RecordBankWithdrawSucess", "withdraw_success");
    public void RecordBankDepositFailedBackEndNSF() => Bank(nameof(RecordBankDepositFailedBackEndNSF), "deposit_be_nsf");
    public void RecordBankWithdrawFailedBackEndNSF() => Bank("RecordBankDWithdrawFailedBackEndNSF", "withdraw_be_nsf");
    /// <summary>
    /// Both codes are built into the event name: status 412 with response 3 gives
    /// deposit_be_fail_412_3, so each pair of codes is counted as a separate event.
    /// </summary>
    public void RecordBankDepositFailedWithBackEndCode(int statusCode, int responseCode) =>
        Bank(nameof(RecordBankDepositFailedWithBackEndCode), "deposit_be_fail_" + Dec(statusCode) + "_" + Dec(responseCode));
    public void RecordBankWithdrawalFailedWithBackEndCode(int statusCode, int responseCode) =>
        Bank(nameof(RecordBankWithdrawalFailedWithBackEndCode), "withdraw_be_fail_" + Dec(statusCode) + "_" + Dec(responseCode));

    /// <summary>
    /// Builds one of six event names from two questions: whether tickets are queued, and which side
    /// holds more. With a queue and the server ahead, the result is
    /// deposit_withqueue_be_more_tickets. The front-end question is asked first, and equality is
    /// what remains when neither side reports more.
    /// </summary>
    public void RecordUserTicketSituationWhileDepositing()
    {
        var withQueue = PlatformSeams.TicketsInTheQueue();
        Line(withQueue ? "UserMakingBankDepositWithWithQueue" : "UserMakingBankDepositWithNoQueue");
        var name = withQueue ? "deposit_withqueue_" : "deposit_noqueue_";
        if (PlatformSeams.FrontendMoreTicketsThanBackend())
        {
            Line("UserMakingBankDepositWithMoreTicketsThanBackEnd");
            name += "fe_more_tickets";
        }
        else if (PlatformSeams.BackendMoreTicketsThanFrontend())
            name += "be_more_tickets";
        else
        {
            Line("UserMakingBankDepositWitEqualTickets");
            name += "equal_tickets";
        }
        SendSdkWithLine(name);
    }

    // ---- Network diagnostics ----

    public void RecordAccessTokenNull(string fromFunc, string networkCall) => NullIdentity("GransolUserAccessToken", fromFunc, networkCall);
    public void RecordAppTokenNull(string fromFunc, string networkCall) => NullIdentity("GransolAppToken", fromFunc, networkCall);
    public void RecordAppIDNull(string fromFunc, string networkCall) => NullIdentity("GransolAppID", fromFunc, networkCall);

    /// <summary>
    /// Shared by the three missing-identity reports. The key is a parameter in the SDK event but
    /// part of the name in the engine event, for example "GransolAppID-EmptyNull". The path joins
    /// the network call and the calling function with " | ", in that order.
    /// </summary>
    private static void NullIdentity(string key, string fromFunc, string networkCall)
    {
        var path = networkCall + " | " + fromFunc;
        SendSdk("null_network_call", P("NullObj", key), P("NetworkFunctionPath", path));
        SendEngine(key + "-EmptyNull", new() { ["From_Function"] = fromFunc, ["NetworkCall"] = networkCall, ["CallWithPath"] = path });
    }

    /// <summary>
    /// Engine only, and without a printed line, so it is sent regardless of SDK readiness.
    /// </summary>
    public void RecordNetwrokCallError(string error, string restType) =>
        SendEngine("NetworkCallErrors", new() { ["Error"] = error, ["RestType"] = restType });

    public void RecordUriTooLongLoop(int loopNum)
    {
        Line("RecordUriTooLongLoop " + Dec(loopNum), true);
        // The loop number is part of the name, so the third pass is counted as uri_escape_loop_3,
        // apart from the others.
        SendSdkWithLine("uri_escape_loop_" + Dec(loopNum), true);
    }

    public void RecordCustomAnalyticsEvent(string eventName, string paramName, string paramValue)
    {
        Line(eventName);
        if (!SdkReady) return;
        // The parameter is sent only when its name and value are both present. If either is null
        // or empty, the event still goes out, but alone.
        if (string.IsNullOrEmpty(paramName) || string.IsNullOrEmpty(paramValue))
            PlatformSdks.AppAnalytics.LogEvent(eventName);
        else
            PlatformSdks.AppAnalytics.LogEvent(eventName, P(paramName, paramValue));
    }

    /// <summary>Forgets the instance (tests).</summary>
    internal static void ResetForTests() => instance = null;
}
