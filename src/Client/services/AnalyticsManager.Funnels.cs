/*
 * Decides which funnel events are still due, sends them to the app-analytics SDK and writes down
 * what was sent. First-time events pass through FirstTimeEvent, which sends them at once or puts
 * them on a waiting list that Update empties when the SDK is ready. Version events are kept in one
 * text record that starts with the app version and is reset when that version is not found in it.
 * The games-played count feeds both: it triggers milestone events, and a count above zero ends the
 * state in which new-user events are allowed.
 */
using System.Globalization;
using System.Text;
using Engine.Settings;

namespace ORVEL;

/// <summary>
/// The first-time funnel, the per-version funnel and the games-played counter: events that reach
/// the app-analytics SDK once, with what was sent kept in stored preferences.
/// A first-time event that falls due while the SDK is not ready yet is held in this run and sent
/// (and only then marked as sent) on the first frame the SDK is ready; the stored list is read
/// before the first decision of every manager, so a re-created manager does not overwrite it.
/// </summary>
public sealed partial class AnalyticsManager
{
    /// <summary>
    /// A stored value of 1 under this key means the user no longer counts as new.
    /// </summary>
    private const string GransolFirstTimeTutorial = "GransolFirstTimeTutorial";

    /// <summary>
    /// Becomes true once the launch event is sent or found in the record, which spares Update from
    /// reading the store on every further frame.
    /// </summary>
    private bool _recordedAppLaunch;

    /// <summary>The first-time events by index: the order is the stored format and never changes.</summary>
    private readonly string[] _firstTimeEventsOnly =
    [
        "first_time_app_start", "first_time_login_screen", "first_time_signup_emailorfb_btn",
        "first_time_agreement_month_clckd", "first_time_agreement_day_clckd", "first_time_agreement_year_clckd",
        "first_time_agreement_screen", "first_time_submit_age", "first_time_verified_age",
        "first_time_introtut_collect_tkts", "first_time_introtut_cash_prize", "first_time_introtut_rev_share",
        "first_time_introtut_freetowin", "first_time_introtut_clicked_play", "first_time_play_game_screen",
        "first_time_play_btn_clicked", "first_time_ingame_tut_start", "first_time_ingame_tut_complete",
        "first_time_score_tut_drawtkts", "first_time_score_tut_drawprize", "first_time_gameover_home_btn",
        "first_time_ui_tut_bank", "first_time_ui_tut_winners", "first_time_clicked_login_guest",
        "first_time_agreed_login_guest", "guest_login_back_btn", "email_signup_back_btn",
    ];

    /// <summary>Indexes of the events sent only while the user counts as new.</summary>
    private static readonly HashSet<int> NewUserOnly = [0, 1, 2, 9, 10, 11, 12, 13, 15, 16, 17, 23, 24, 25, 26];

    /// <summary>
    /// Indexes into the event array, in the order they were sent; RecordFirstEventTracked writes
    /// this list out as the stored text.
    /// </summary>
    private readonly List<int> _firstTimeEventsAlreadyTracked = [];
    /// <summary>
    /// Indexes that passed the checks while the SDK was not ready. They live in memory only, so
    /// they are lost if the program ends before they are sent.
    /// </summary>
    private readonly List<int> _firstTimeEventsWaiting = [];
    /// <summary>
    /// Guards the lazy read. Without it, the first write could replace the stored list with one
    /// that holds a single event.
    /// </summary>
    private bool _trackedLoaded;

    private static ISettingsStore Store => Settings.Store;

    protected override void Update()
    {
        // Both steps need the SDK, so frames before it is ready do nothing and the work stays
        // pending.
        if (!SdkReady) return;
        if (_firstTimeEventsWaiting.Count > 0) SendWaitingFirstTimeEvents();
        if (!_recordedAppLaunch) RecordFirstAppLaunchForThisVersion();
    }

    // ---- First-time funnel ----

    public int GetFirstTimeEventID(string eventname) => Array.IndexOf(_firstTimeEventsOnly, eventname);

    /// <summary>
    /// May run more than once, as RecordApplicationStart calls it without looking at the flag; the
    /// Contains check keeps repeats out of the list. NumberStyles.None refuses signs and spaces, so
    /// an index cannot be negative. With 27 events, the text "0,15,99,-1,15" yields 0 and 15.
    /// </summary>
    public void LoadFirstEventsAlreadyTracked()
    {
        _trackedLoaded = true;
        var stored = Store.GetString(Constants.FirstTimeFunnelTrackedEvent, "");
        if (stored.Length == 0) return;
        foreach (var piece in stored.Split(','))
        {
            // The program writes only decimal indexes; anything else in the text is skipped.
            if (int.TryParse(piece, NumberStyles.None, CultureInfo.InvariantCulture, out var index)
                && index < _firstTimeEventsOnly.Length && !_firstTimeEventsAlreadyTracked.Contains(index))
                _firstTimeEventsAlreadyTracked.Add(index);
        }
    }

    /// <summary>
    /// Both conditions must hold: the tutorial flag is not 1 and no game has been counted. The
    /// first RecordGamePlayed therefore ends it, after which new-user events such as index 16 are
    /// refused while index 18 can still be sent.
    /// </summary>
    public bool IsThisTheUsersFirstLaunch() =>
        Store.GetInt(GransolFirstTimeTutorial, 0) != 1 && Store.GetInt(Constants.AnalyticsGamesPlayedNumKey, 0) <= 0;

    /// <summary>
    /// Says no to an unknown name, to a new-user event for a user who is not new, and to an event
    /// already sent or waiting. Looking at the waiting list stops a second call before the SDK is
    /// ready from queuing the event twice.
    /// </summary>
    public bool CanRecordFirstTimeEvent(string eventname)
    {
        if (!_trackedLoaded) LoadFirstEventsAlreadyTracked();
        var index = GetFirstTimeEventID(eventname);
        if (index == -1) return false;
        if (NewUserOnly.Contains(index) && !IsThisTheUsersFirstLaunch()) return false;
        return !_firstTimeEventsAlreadyTracked.Contains(index) && !_firstTimeEventsWaiting.Contains(index);
    }

    public void RecordFirstEventTracked(string eventname)
    {
        // The whole list is written back: a manager that has not read it yet would write its own alone.
        if (!_trackedLoaded) LoadFirstEventsAlreadyTracked();
        var index = GetFirstTimeEventID(eventname);
        if (index < 0 || _firstTimeEventsAlreadyTracked.Contains(index)) return;
        // Added at the end and the whole text rebuilt: a list of 0 and 1 followed by index 15 is
        // stored as "0,1,15".
        _firstTimeEventsAlreadyTracked.Add(index);
        var text = new StringBuilder();
        foreach (var i in _firstTimeEventsAlreadyTracked)
        {
            if (text.Length > 0) text.Append(',');
            text.Append(i.ToString(CultureInfo.InvariantCulture));
        }
        Store.SetString(Constants.FirstTimeFunnelTrackedEvent, text.ToString());
    }

    /// <summary>
    /// Eligibility is settled here, when the event falls due. A waiting event is not tested for a
    /// new user again, so it is still sent if a game is played before the SDK is ready.
    /// </summary>
    private void FirstTimeEvent(string name)
    {
        if (!CanRecordFirstTimeEvent(name)) return;
        Line(name);
        if (SdkReady)
        {
            PlatformSdks.AppAnalytics.LogEvent(name);
            RecordFirstEventTracked(name);
        }
        else
        {
            _firstTimeEventsWaiting.Add(GetFirstTimeEventID(name));
        }
    }

    private void SendWaitingFirstTimeEvents()
    {
        // Loops over a copy because the body removes from the list; changing a list during its own
        // foreach throws.
        foreach (var index in _firstTimeEventsWaiting.ToArray())
        {
            var name = _firstTimeEventsOnly[index];
            _firstTimeEventsWaiting.Remove(index);
            // RecordFirstEventTracked is public and may have marked the event while it was
            // waiting.
            if (_firstTimeEventsAlreadyTracked.Contains(index)) continue;
            PlatformSdks.AppAnalytics.LogEvent(name);
            RecordFirstEventTracked(name);
        }
    }

    /// <summary>
    /// Prints the operation on every call; the event name is printed and sent only if
    /// FirstTimeEvent finds it due.
    /// </summary>
    private void FirstTimeWithName(string operation, string name)
    {
        Line(operation);
        FirstTimeEvent(name);
    }

    public void RecordLoginChoiceScreen() => FirstTimeEvent("first_time_login_screen");
    public void RecordFirstTimeSignUpButtonClicked() => FirstTimeEvent("first_time_signup_emailorfb_btn");
    public void RecordAgreementClickedMonth() => FirstTimeEvent("first_time_agreement_month_clckd");
    public void RecordAgreementClickedDay() => FirstTimeEvent("first_time_agreement_day_clckd");
    public void RecordAgreementClickedYear() => FirstTimeEvent("first_time_agreement_year_clckd");

    /// <summary>
    /// Only the first-time event is limited to once. The engine event goes out on every call, as in
    /// the two age methods below.
    /// </summary>
    public void RecordAgreementScreenViewed()
    {
        FirstTimeWithName(nameof(RecordAgreementScreenViewed), "first_time_agreement_screen");
        SendEngine("Agreement Screen");
    }

    public void RecordSubmitAge()
    {
        FirstTimeWithName(nameof(RecordSubmitAge), "first_time_submit_age");
        SendEngine("Clicked Submit Age");
    }

    public void RecordVerifiedAge(int age)
    {
        FirstTimeWithName(nameof(RecordVerifiedAge), "first_time_verified_age");
        // The age goes to the engine event alone; the first-time event carries no values.
        SendEngine("Verify Age", new() { ["Age"] = age });
    }

    public void RecordIntroTutorialStep1() => FirstTimeEvent("first_time_introtut_collect_tkts");
    public void RecordIntroTutorialStep2() => FirstTimeEvent("first_time_introtut_cash_prize");
    public void RecordIntroTutorialStep3() => FirstTimeEvent("first_time_introtut_rev_share");
    public void RecordIntroTutorialStep4() => FirstTimeEvent("first_time_introtut_freetowin");
    public void RecordIntroTutorialClickedPlay() => FirstTimeEvent("first_time_introtut_clicked_play");
    public void RecordFirstTimePlayScreenViewed() => FirstTimeWithName(nameof(RecordFirstTimePlayScreenViewed), "first_time_play_game_screen");
    public void RecordGamePlayButtonClicked() => FirstTimeWithName(nameof(RecordGamePlayButtonClicked), "first_time_play_btn_clicked");

    /// <summary>
    /// The plain SDK event is sent on every call while the SDK is ready and dropped otherwise,
    /// whereas the first-time event is held and sent once.
    /// </summary>
    public void RecordInGameTutorialStart()
    {
        FirstTimeWithName(nameof(RecordInGameTutorialStart), "first_time_ingame_tut_start");
        SendSdk("ingame_tutorial_start");
    }

    public void RecordInGameTutorialComplete()
    {
        FirstTimeWithName(nameof(RecordInGameTutorialComplete), "first_time_ingame_tut_complete");
        SendSdk("ingame_tutorial_complete");
    }

    public void RecordScoreTutorialDrawTickets() => FirstTimeWithName(nameof(RecordScoreTutorialDrawTickets), "first_time_score_tut_drawtkts");
    public void RecordScoreTutorialDrawPrizes() => FirstTimeWithName(nameof(RecordScoreTutorialDrawPrizes), "first_time_score_tut_drawprize");
    public void RecordGameoverHomeBtnClicked() => FirstTimeWithName(nameof(RecordGameoverHomeBtnClicked), "first_time_gameover_home_btn");
    public void RecordUITutorialBankBtn() => FirstTimeWithName(nameof(RecordUITutorialBankBtn), "first_time_ui_tut_bank");
    public void RecordUITutorialWinnerBtn() => FirstTimeWithName(nameof(RecordUITutorialWinnerBtn), "first_time_ui_tut_winners");
    public void RecordClickedLoginAsGuest() => FirstTimeWithName(nameof(RecordClickedLoginAsGuest), "first_time_clicked_login_guest");
    public void RecordAgreeToLoginAsGuest() => FirstTimeWithName(nameof(RecordAgreeToLoginAsGuest), "first_time_agreed_login_guest");
    public void RecordGuestLoginBackButtonClicked() => FirstTimeWithName(nameof(RecordGuestLoginBackButtonClicked), "guest_login_back_btn");
    public void RecordEmailLoginBackButtonClicked() => FirstTimeWithName(nameof(RecordEmailLoginBackButtonClicked), "email_signup_back_btn");

    // ---- Per-version funnel ----

    private static string AppVersion => ExclusiveConstants.DB_APP_VERSION;
    /// <summary>
    /// The stored form is the version followed by event names, such as the version, then
    /// ",v_launch,v_mainscene". Events are looked up as text within it, so a new event name must
    /// not be contained in another one.
    /// </summary>
    private static string VersionRecord => Store.GetString(Constants.FirstTimeVersionFunnelTrackedEvent, "");

    /// <summary>
    /// Starts the record afresh when it is empty or lacks the current version, even if the SDK is
    /// not ready. In that case the flag stays false and Update calls again on a later frame.
    /// </summary>
    public void RecordFirstAppLaunchForThisVersion()
    {
        var record = VersionRecord;
        if (record.Length == 0 || !record.Contains(AppVersion, StringComparison.Ordinal))
            ResetVersionKey();
        else if (record.Contains("v_launch", StringComparison.Ordinal))
        {
            _recordedAppLaunch = true;
            return;
        }
        if (!SdkReady) return;
        Line(nameof(RecordFirstAppLaunchForThisVersion) + " " + AppVersion, true);
        PlatformSdks.AppAnalytics.LogEvent("v_launch");
        _recordedAppLaunch = true;
        AddToVersionKey("v_launch");
    }

    /// <summary>
    /// Clears the version's events and its games count together, so that v_played_1 can be reached
    /// again under the new version.
    /// </summary>
    public void ResetVersionKey()
    {
        Store.SetString(Constants.FirstTimeVersionFunnelTrackedEvent, AppVersion);
        Store.SetInt(Constants.FirstTimeVersionGamesPlayedTrackedEvent, 0);
    }

    public void AddToVersionKey(string eventStr)
    {
        var value = VersionRecord + "," + eventStr;
        Store.SetString(Constants.FirstTimeVersionFunnelTrackedEvent, value);
        Line("Constants.FirstTimeVersionFunnelTrackedEvent key is now " + value, true);
    }

    /// <summary>
    /// Sends an event once per version record. It does not compare versions itself, so it relies on
    /// RecordFirstAppLaunchForThisVersion having reset an older record. With the SDK not ready,
    /// nothing is sent or marked, and a later call can still send the event.
    /// </summary>
    private void VersionMilestone(string operation, string eventName)
    {
        var record = VersionRecord;
        if ((record.Length > 0 && record.Contains(eventName, StringComparison.Ordinal)) || !SdkReady) return;
        Line(operation + " " + AppVersion, true);
        PlatformSdks.AppAnalytics.LogEvent(eventName);
        AddToVersionKey(eventName);
    }

    public void RecordFirstMainSceneForThisVersion() => VersionMilestone(nameof(RecordFirstMainSceneForThisVersion), "v_mainscene");
    public void RecordFirstLoginStartForThisVersion() => VersionMilestone(nameof(RecordFirstLoginStartForThisVersion), "v_loginstart");
    public void RecordFirstLoginCompleteForThisVersion() => VersionMilestone(nameof(RecordFirstLoginCompleteForThisVersion), "v_logincomplete");
    public void RecordFirstGameSelectionPanelForThisVersion() => VersionMilestone(nameof(RecordFirstGameSelectionPanelForThisVersion), "v_gameselection");

    // ---- Games played ----

    private static bool IsMilestone(int n) => n is >= 1 and <= 5 || (n is >= 6 and <= 100 && n % 5 == 0);

    /// <summary>
    /// The count is stored before anything is sent, so a game counts even when the SDK is not
    /// ready. First-time events reserved for new users must therefore be recorded before this call.
    /// </summary>
    public void RecordGamePlayed()
    {
        var n = Store.GetInt(Constants.AnalyticsGamesPlayedNumKey, 0) + 1;
        Store.SetInt(Constants.AnalyticsGamesPlayedNumKey, n);
        Line(nameof(RecordGamePlayed));
        SendSdk("played_game");
        SendEngine("Played Game");
        // Milestones are 1 to 5 and then each multiple of 5 up to 100: game 10 sends played_10,
        // while games 7 and 105 send nothing here.
        if (IsMilestone(n)) SendSdkWithLine("played_" + n.ToString(CultureInfo.InvariantCulture));
        if (n == 1) SendEngine("Played First Game", new() { ["Game Name"] = PlatformSeams.CurrentGameIdAsString() });
        RecordGamesPlayedOnVersion();
    }

    /// <summary>
    /// Keeps its own count, which ResetVersionKey sets to zero. RecordGamePlayed already calls it,
    /// so a separate call would count the same game twice.
    /// </summary>
    public void RecordGamesPlayedOnVersion()
    {
        var m = Store.GetInt(Constants.FirstTimeVersionGamesPlayedTrackedEvent, 0) + 1;
        Store.SetInt(Constants.FirstTimeVersionGamesPlayedTrackedEvent, m);
        if (!IsMilestone(m)) return;
        var e = "v_played_" + m.ToString(CultureInfo.InvariantCulture);
        var record = VersionRecord;
        // The count has already moved on at this point, so a milestone reached while the SDK is
        // not ready is not sent later.
        if ((record.Length > 0 && record.Contains(e, StringComparison.Ordinal)) || !SdkReady) return;
        Line(nameof(RecordGamesPlayedOnVersion) + " " + AppVersion, true);
        PlatformSdks.AppAnalytics.LogEvent(e);
        AddToVersionKey(e);
    }

    public int NumberOfGamesPlayed() => Store.GetInt(Constants.AnalyticsGamesPlayedNumKey, 0);

    /// <summary>
    /// Only raises the count: with 12 stored, 10 is ignored and 20 replaces it. No milestone events
    /// are sent for the games skipped over, and a raised count also ends the new-user state.
    /// </summary>
    public void UpdateGamesPlayed(int gamesPlayed)
    {
        if (gamesPlayed > NumberOfGamesPlayed()) Store.SetInt(Constants.AnalyticsGamesPlayedNumKey, gamesPlayed);
    }
}
