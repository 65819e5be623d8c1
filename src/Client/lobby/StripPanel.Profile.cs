/*
 * Turns a server user record or the offline snapshot into the profile figures that the strip
 * shows. A server record is stored by SetUserData, passes through ShowReferralTicket and ends in
 * ShowRefTickets, which either applies it plainly through SetPlayer or applies it and opens the
 * bonus popup. SetPlayerData is the step both share, and there CheckTicketSync decides whether
 * ticket figures come from the server or the snapshot. When the user request fails,
 * SetPlayerOffline fills the same profile from the snapshot instead. _refTickets links the steps:
 * it must be set before SetPlayerData, which holds that amount back until the popup closes.
 */
using System.Collections;
using System.Globalization;
using DIVevo;
using Engine;
using Engine.Effects;
using Engine.Settings;
using Engine.UI;
using TextAnchor = Engine.UI.TextAnchor;

namespace ORVEL;

/// <summary>The player's figures on the strip: the server's user record or the offline snapshot, the sync rule
/// between them, the referral bonus and the draw check after a profile.</summary>
public sealed partial class StripPanel
{
    public const string UrccKey = "urcc";
    public const string UrccStrKey = "urccstr";
    public const string DailyBonusMultiplyKey = "GransolDailyBonusMultiply";
    public const string ShowedTutorialsKey = "GransolShowedTutorials";
    public const string CharitySupportKey = "GransolCharitySupport";
    public const string EngineAnalyticsKey = "GransolHasSetEngineAnalytics";
    public const string FacebookUserKey = "GransolFacebookUser";
    public const string ReferralGame = "Referral";
    public const string ReferralEvent = "user_referral";

    private static ISettingsStore Store => Settings.Store;

    // The unconfirmed batch the credit queue's pending counter was last raised for; the local figures
    // win once per batch, not once per profile applied.
    private static string? _pendingRaisedFor;

    /// <summary>The days of the current run of daily bonuses already taken, as the daily calendar ticks them: the
    /// week's multiplier is today's, so today counts once its bonus was taken (the daily-bonus button stores the
    /// multiplier itself when it takes one).</summary>
    public static int DailyDaysCollected(UserDailyInfo daily) => daily.dailyUsed ? daily.weeklyMultiplier : daily.weeklyMultiplier - 1;

    /// <summary>
    /// Only stores the record; its names and figures reach the profile later, when ShowRefTickets
    /// hands _userData to SetPlayerData. The referral and daily parts are published at once because
    /// ShowReferralTicket is called with them next.
    /// </summary>
    public void SetUserData(UserInfo user, UserRefInfo refInfo, UserDailyInfo daily)
    {
        _userData = user;
        PlayerProfile.refUsed = user.refUsed;
        PlayerProfile.userRefInfo = refInfo;
        PlayerProfile.userDailyInfo = daily;
        Store.SetInt(DailyBonusMultiplyKey, DailyDaysCollected(daily));
    }

    /// <summary>
    /// True when the server's ticket figures replace the local ones: nothing is queued and unconfirmed, or the
    /// snapshot's tickets are below the server's, or its lifetime points are below a lifetime given (0 or more).
    /// </summary>
    public static bool CheckTicketSync(long currentCredit, long lifetimeCredit)
    {
        // With queued credits, say server 500 tickets and 2000 lifetime: a snapshot of 650 and
        // 2100 gives false and the local figures stay, while a snapshot of 400 gives true. A
        // negative lifetimeCredit switches the lifetime test off.
        if (!ScoreManager.Instance.HasQueuedEvents()) return true;
        var data = OfflineCache.Instance.Data;
        if (EconomyCipher.DecryptLong(data.DrawPoints) < currentCredit) return true;
        return lifetimeCredit >= 0 && EconomyCipher.DecryptLong(data.LifeTimePoints) < lifetimeCredit;
    }

    public void SetPlayerData(UserInfo u)
    {
        // An empty user id leaves the whole profile untouched and PLAYER_DATA_SET unraised, though
        // callers still go on to refresh the strip.
        if (u.userId == "") return;
        PlayerProfile.Name = u.name + " " + u.lastName;
        PlayerProfile.FirstName = u.name;
        PlayerProfile.LastName = u.lastName;
        PlayerProfile.FbId = u.fbId;
        PlayerProfile.profileImage = u.profileImage ?? "";
        PlayerProfile.IsDailyViewed = u.dailyDealViewed;
        PlayerProfile.IsTutorialViewed = u.tutorialViewed;
        PlayerProfile.DailyResetTime = u.dailyDealResetTime;
        SetDailyReset(u.dailyDealResetTime);
        PlayerProfile.IsDrawViewed = u.drawViewed;
        PlayerProfile.CharityID = u.charity;
        PlayerProfile.LastDrawCredit = EconomyCipher.Encrypt(u.lastDrawCredit);
        PlayerProfile.Email = u.email;
        // Has to follow the Email assignment, since the account email stands in when the record
        // has no cash email.
        Constants.CASH_DATA = new CashData(u.cashBalance, u.cashedoutBalance, u.pendingBalance, u.cashConAmt,
            string.IsNullOrEmpty(u.cashEmail) ? PlayerProfile.Email : u.cashEmail, 0, u.cashConTkt);
        PlayerProfile.Birthday = u.birthDate;
        PlayerProfile.Gender = u.gender;
        PlayerProfile.BankTickets = EconomyCipher.Encrypt(u.bankCredit);

        // On the game-over panel the server's draw points are not written, while its lifetime
        // points are written whatever the game.
        var onGameOver = PanelManager.Instance.type == PANEL.GAMEOVER;
        var data = OfflineCache.Instance.Data;
        if (CheckTicketSync(u.currentCredit, u.lifetimeCredit))
        {
            // Forgets the last batch, so the next time local figures win the pending counter is
            // raised again.
            _pendingRaisedFor = null;
            // Text that is not a whole number leaves level at 0, and LevelName then reads "0".
            long.TryParse(u.level, NumberStyles.Integer, CultureInfo.InvariantCulture, out var level);
            PlayerProfile.Level = new LevelInfo(EconomyCipher.Encrypt(level), EconomyCipher.Encrypt(u.minLevel), EconomyCipher.Encrypt(u.maxLevel));
            // Holds back the referral tickets the popup is about to announce: 1200 on the server
            // with 200 from referrals shows 1000 until RefBonusClosed adds the earned amount to
            // the display.
            if (!onGameOver) PlayerProfile.DrawPoints = EconomyCipher.Encrypt(u.currentCredit - _refTickets);
            // Away from game over, a current game id containing "slot" in any letter case keeps
            // the lifetime points already in the profile.
            if (onGameOver || !CreditHooks.CurrentGameId().ToLowerInvariant().Contains("slot", StringComparison.Ordinal))
                PlayerProfile.LifeTimePoints = EconomyCipher.Encrypt(u.lifetimeCredit);
            PlayerProfile.LevelName = level.ToString(CultureInfo.InvariantCulture);
        }
        else
        {
            // The snapshot holds its figures encrypted already, so they are copied as they are;
            // only the level name needs a decrypted number.
            PlayerProfile.Level = new LevelInfo(data.Lv, data.StartXp, data.EndXp);
            PlayerProfile.DrawPoints = data.DrawPoints;
            PlayerProfile.LifeTimePoints = data.LifeTimePoints;
            PlayerProfile.LevelName = EconomyCipher.DecryptLong(data.Lv).ToString(CultureInfo.InvariantCulture);
            var batch = QueuedBatch();
            // Applying three profiles over the same unconfirmed figures raises the counter once; a
            // further local credit changes the batch text and raises it again.
            if (batch != _pendingRaisedFor)
            {
                _pendingRaisedFor = batch;
                var booster = BoosterManager.Instance.ActiveBooster;
                // The count is 100 with a real booster of influence 2 or more, and 50 with no
                // booster, type NONE or a lower influence.
                ScoreManager.Instance.SetCountTickets(booster is not null && booster.Type != BoosterType.NONE && booster.Influence >= 2 ? 100 : 50);
            }
        }
        OfflineCache.Instance.Save(Constants.OFF_LINE_ENCRYPT);
        if (!PlayerProfile.IsCharity) Store.SetString(CharitySupportKey, "");
        // Relies on Gender and Birthday having been set above.
        ReportAnalyticsOnce();
        Constants.PLAYER_DATA_SET = true;
    }

    /// <summary>The identity of the unconfirmed figures: the snapshot's counts, which move whenever a credit is
    /// added locally, and stay the same across profiles applied meanwhile.</summary>
    private static string QueuedBatch()
    {
        // The stored figures are joined without decrypting them, because the result is only ever
        // compared for equality.
        var data = OfflineCache.Instance.Data;
        return data.DrawPoints + ":" + data.LifeTimePoints;
    }

    /// <summary>
    /// Sends the user_info event once per settings store: the flag read first is written last,
    /// after the event has been handed over.
    /// </summary>
    private static void ReportAnalyticsOnce()
    {
        if (Store.GetInt(EngineAnalyticsKey, 0) != 0) return;
        var values = new Dictionary<string, object> { ["gender"] = PlayerProfile.Gender ? 1 : 2 };
        // Only an exact year-month-day text adds the year: "1990-05-17" gives 1990, while
        // "17/05/1990" sends the event with gender alone.
        if (DateTime.TryParseExact(PlayerProfile.Birthday, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var birthday))
            values["birth_year"] = birthday.Year;
        PlatformSdks.EngineAnalytics.CustomEvent("user_info", values);
        Store.SetInt(EngineAnalyticsKey, 1);
    }

    /// <summary>
    /// Fills the profile from the snapshot when the user request fails. Unlike UpdateProfile it
    /// does not call RaiseUpdates; HandleUserInfoFailed raises the cash event after it.
    /// </summary>
    public void SetPlayerOffline()
    {
        var data = OfflineCache.Instance.Data;
        PlayerProfile.refUsed = true;
        // Referral and daily records that already came from the server are kept. The substitutes
        // carry -1 as counts, which ShowReferralTicket treats as no bonus because it asks for
        // values above zero.
        if (string.IsNullOrEmpty(PlayerProfile.userRefInfo.personalRefCode))
            PlayerProfile.userRefInfo = new UserRefInfo("", "", "", "", data.PersonalCode, -1, -1);
        if (string.IsNullOrEmpty(PlayerProfile.userDailyInfo.userId))
            PlayerProfile.userDailyInfo = new UserDailyInfo("", "", NetworkID.UserID, true, -1, -1);
        PlayerProfile.Name = data.Name;
        PlayerProfile.FirstName = data.FName;
        PlayerProfile.LastName = data.LName;
        PlayerProfile.FbId = data.FbId;
        PlayerProfile.BankTickets = data.BankTickets;
        PlayerProfile.Level = new LevelInfo(data.Lv, data.StartXp, data.EndXp);
        PlayerProfile.DrawPoints = data.DrawPoints;
        PlayerProfile.LifeTimePoints = data.LifeTimePoints;
        PlayerProfile.LevelName = EconomyCipher.DecryptLong(data.Lv).ToString(CultureInfo.InvariantCulture);

        var pots = Pots.Instance;
        pots.AllowDraws = true;
        // Without cached pots in the snapshot, the pots and average ticket already in memory stay
        // as they are.
        if (data.PotManager is { } cached)
        {
            pots.AllPots = cached.AllPots;
            pots.AvgTicket = cached.AvgTicket;
        }
        Constants.IS_ANNOUNCEMENT = data.IsAnnouncement;
        var c = data.CountDownTime;
        // A negative countdown leaves TIME_TO_DRAW alone. Otherwise one of its two timers runs and
        // the other is -1: a countdown of 90 during an announcement gives 90 for the announcement
        // and -1 for the draw.
        if (c >= 0)
        {
            var t = Constants.TIME_TO_DRAW;
            if (data.IsAnnouncement) { t.timeLeftInSeconds = -1; t.timeLeftInSecondsToAnnouncement = c; }
            else { t.timeLeftInSecondsToAnnouncement = -1; t.timeLeftInSeconds = c; }
            Constants.TIME_TO_DRAW = t;
        }
        // TryAdd keeps an event already registered under the same id, so repeated offline runs do
        // not overwrite or throw.
        foreach (var (id, value) in ExclusiveTicketEvent.Events)
            TicketEvent.Events.TryAdd(id, value);
        StripSeams.SetChallenge(data.Challenges);
        var booster = data.ActiveBooster;
        BoosterManager.Instance.ActiveBooster = booster;
        if (booster is not null && booster.Type != BoosterType.NONE) Store.SetInt(BoosterManager.OfflineBoosterCacheKey, (int)booster.Type);
        // The network may be reachable even though the user request failed, so the connection is
        // asked for here and not assumed to be down.
        if (PanelManager.Instance.type != PANEL.GAMEOVER) UpdateConnection(NetworkListener.Instance.AbleToConnectWithNetwork(false));
        else StripSeams.UpdateGameover(true);
        firstUpdateProfile = true;
    }

    // ----- referral bonus -----

    public void ShowReferralTicket(UserRefInfo r)
    {
        // The counts are taken together or not at all: 3 people with 0 tickets becomes 0 and 0,
        // which leads ShowRefTickets to the plain profile without a popup.
        var (people, tickets) = r.refCode != "" && r.refCode is not null && r.howManyPeople > 0 && r.howManyTickets > 0
            ? (r.howManyPeople, r.howManyTickets) : (0L, 0L);
        if (Store.GetInt(FacebookUserKey, 0) != 1)
        {
            ShowRefTickets(people, tickets, 0);
            return;
        }
        // The answer may arrive much later, so the strip is checked for being alive before use. A
        // null or empty list falls back to the bonus in the record.
        StripSeams.CheckInstalledFriends(ids =>
        {
            if (!IsAlive(this)) return;
            if (ids is not { Length: > 0 }) ShowRefTickets(people, tickets, 0);
            else StartTask(ReferralRun(ids, people, tickets), nameof(ReferralRun));
        });
    }

    /// <summary>
    /// Sends one referral request per installed friend, two seconds apart, while
    /// HandleOnEnterRefCode collects the answers through the shared fields set here.
    /// </summary>
    private IEnumerator ReferralRun(string[] ids, long people, long tickets)
    {
        // _count keeps the full number for the final sum; _friendsInstallUpdate counts down the
        // requests still to send.
        _count = _friendsInstallUpdate = ids.Length;
        _people = people;
        _tickets = tickets;
        _failedCount = 0;
        // Removing before adding leaves a single subscription even when an earlier run never
        // closed, so no answer is counted twice.
        NetworkCommunication.OnEnterRefCode -= HandleOnEnterRefCode;
        NetworkCommunication.OnEnterRefCode += HandleOnEnterRefCode;
        var code = (PlayerProfile.userRefInfo.personalRefCode ?? "").ToLowerInvariant();
        while (_friendsInstallUpdate > 0)
        {
            // Lowered before sending, so it serves as the index and is already 0 when the last
            // request goes out. Three ids are sent as 2, 1, 0, and the handler reads that 0 as the
            // end of the run.
            _friendsInstallUpdate--;
            NetworkCommunication.Instance.EnterReferralCode(code, ids[_friendsInstallUpdate]);
            yield return new WaitForSeconds(2f);
        }
    }

    /// <summary>One answer of a referral run; the answer that finds no entry left closes the run and credits only
    /// the entries the server confirmed.</summary>
    public void HandleOnEnterRefCode(bool success)
    {
        if (success)
        {
            // One confirmed entry is enough to set both marks; later failures in the run do not
            // take them back.
            Store.SetInt(UrccKey, 1);
            Store.SetString(UrccStrKey, Encryption.Encrypt(Constants.KEY_1, Constants.KEY_2, "1"));
        }
        else _failedCount++;
        if (_friendsInstallUpdate > 0) return;
        // Leaving the event here keeps any later answer from crediting the run a second time.
        NetworkCommunication.OnEnterRefCode -= HandleOnEnterRefCode;
        // With three ids and one failure n is 2: two are credited, the popup counts two more
        // people, and the extra tickets are 2 times INVITE_TICKET_AMOUNT, multiplied as long.
        var n = _count - _failedCount;
        if (n <= 0)
        {
            ShowRefTickets(_people, _tickets, 0);
            return;
        }
        NetworkCommunication.Instance.AddCredit(ReferralGame, ReferralEvent, n, 0);
        ShowRefTickets(_people + n, _tickets, (long)n * Constants.INVITE_TICKET_AMOUNT);
    }

    /// <summary>
    /// Final step of every referral path. The extra amount is shown in the popup but not held back,
    /// since only tickets goes into _refTickets.
    /// </summary>
    public void ShowRefTickets(long people, long tickets, long extra)
    {
        // Must come before either branch, because SetPlayerData subtracts it from the server's
        // draw points.
        _refTickets = tickets;
        if (people <= 0)
        {
            SetPlayer(_userData);
            return;
        }
        // The popup path leaves out SetPlayer and with it the draw check; that follows with the
        // record RefBonusClosed asks for.
        SetPlayerData(_userData);
        UpdateProfile();
        var earned = tickets + extra;
        // Needs the CASH_DATA just built by SetPlayerData. An amount of 0.25 for 3 people gives
        // "0.75", with a point in every culture.
        var cash = (Constants.CASH_DATA.CashConstantAmountValue * people).ToString("0.00", CultureInfo.InvariantCulture);
        ForegroundManager.Instance.OpenPopupSpecial(POPUP.REF_BONUS, Constants.GetSpecialInfo("ref_bonus"), [people, earned],
            ["<color=#ffcc00>", Conversion.AddCommas(people), "</color>", "<color=#ffcc00>", Conversion.AddCommas(earned), cash, "</color>"],
            _ => RefBonusClosed(earned), null, TextAnchor.UpperCenter, BUTTON_NUM.NONE);
    }

    private void RefBonusClosed(long earned)
    {
        // Cleared before the tickets are added to the display, as nothing is held back any more.
        _refTickets = 0;
        var scene = PlatformPanelManager.Instance.currentScene;
        if (scene == SCENE.GAME) AddVisualTicketDisplay(earned, true);
        else AddVisualTicketDisplayNoParticle(earned, true);
        if (!PlatformHelper.OnMainOrWorldScene()) PlatformHelper.SwitchToMainOrWorldSceneAndPanel(PANEL.INVITE_STATUS);
        else if (PanelManager.Instance.type != PANEL.INVITE_STATUS) PanelManager.Instance.OpenPanel(PANEL.INVITE_STATUS);
        // The fresh record comes back through HandleUserInfoSucceed and runs the whole path again.
        NetworkCommunication.Instance.GetUserInfo();
    }

    /// <summary>
    /// Applies a record with no bonus to announce, then takes care of the tutorial and the draw
    /// check. LastDrawCredit is read from the profile, so SetPlayerData has to run first.
    /// </summary>
    public void SetPlayer(UserInfo u)
    {
        SetPlayerData(u);
        UpdateProfile();
        if (!PlayerProfile.IsDailyViewed) Constants.IS_DAILY_COUNTDOWN = false;
        // Tells the server about a tutorial seen on this device when its record does not know of
        // it yet; that needs a user id.
        if (Store.GetInt(ShowedTutorialsKey, 0) == 1 && !PlayerProfile.IsTutorialViewed && !string.IsNullOrEmpty(NetworkID.UserID))
            NetworkCommunication.Instance.TutorialSaw();
        var lastDraw = EconomyCipher.DecryptLong(PlayerProfile.LastDrawCredit);
        if (PlatformHelper.OnMainOrWorldScene())
        {
            // Read before the flag is stored on the next line; the other way round every player
            // would count as having seen the tutorial.
            var seen = Store.GetInt(ShowedTutorialsKey, 0) != 0 || PlayerProfile.IsTutorialViewed;
            Store.SetInt(ShowedTutorialsKey, 1);
            // A new player gets the tutorial popup first, and the draw check waits for its
            // callback.
            if (seen) ShowDrawTicket(lastDraw);
            else
                ForegroundManager.Instance.OpenStaticPopup(POPUP.NEW_TUTORIAL, () =>
                {
                    ShowDrawTicket(lastDraw);
                    AnalyticsManager.Instance.RecordIntroComplete();
                });
        }
        else ShowDrawTicket(lastDraw);
    }

    /// <summary>The draw check after a profile: a draw this player has not seen starts, an announcement under way
    /// is entered.</summary>
    public void ShowDrawTicket(long tickets)
    {
        if (StripSeams.FirstTimeTutorial() || !NetworkListener.Instance.AbleToConnectWithNetwork(false)) return;
        // Stops a check still waiting from an earlier profile, so two never run side by side.
        StopAllTasks();
        StartTask(DrawCheck(tickets), nameof(DrawCheck));
    }

    /// <summary>
    /// Waits for a draw countdown while online; losing the connection also ends the wait. An unseen
    /// draw with no announcement and a usable network starts the draw, and an announcement, or an
    /// unseen draw without network, goes to the announcement display. A seen draw with no
    /// announcement does nothing.
    /// </summary>
    private IEnumerator DrawCheck(long tickets)
    {
        while (_isOnline && Constants.TIME_TO_DRAW.timeLeftInSeconds == -1) yield return null;
        if (_online is null) yield break;
        var a = Constants.TIME_TO_DRAW.timeLeftInSecondsToAnnouncement;
        if (!PlayerProfile.IsDrawViewed && !Constants.IS_ANNOUNCEMENT && a < 0 && NetworkListener.Instance.AbleToConnectWithNetwork(false))
            _online.SetDrawTicket(tickets);
        else if (Constants.IS_ANNOUNCEMENT || a >= 0 || !PlayerProfile.IsDrawViewed)
            _online.SetAnouncementTicket(true);
    }

    // ----- connection and profile updates -----

    public void UpdateProfile()
    {
        if (PanelManager.Instance.type == PANEL.GAMEOVER) StripSeams.UpdateGameover(true);
        else UpdateConnection(NetworkListener.Instance.AbleToConnectWithNetwork(false));
        // Set before the events are raised, so their listeners already find it true.
        firstUpdateProfile = true;
        RaiseUpdates();
    }

    /// <summary>
    /// Applies a connection state. A connection that comes back after the strip had shown itself offline
    /// refreshes the countdown and the average tickets, which may have moved on meanwhile.
    /// </summary>
    public void UpdateConnection(bool connected)
    {
        if (CreditHooks.IsSlotGame()) return;
        Initialise();
        // A strip whose animator is set to closed ignores the change, and _isOnline keeps its old
        // value.
        if (AnimatorActive && !_animator!.GetBool(OpenParameter)) return;
        // Has to be worked out before _isOnline is overwritten. Offline to online counts only when
        // the strip has been shown and this is not its first time.
        var cameBack = connected && !_isOnline && !_isFirstTime && _hasShown;
        _isOnline = connected;
        if (offlineButton is not null && offlineButton.ActiveSelf == connected) offlineButton.SetActive(!connected);
        // With no name there is no profile to draw, so OnReady is run instead, which may request
        // the user's data.
        if (string.IsNullOrEmpty(PlayerProfile.Name))
        {
            OnReady();
            return;
        }
        _online?.UpdateStripPanel();
        _hasShown = true;
        var pots = Pots.Instance;
        // A missing pot is asked for first; the countdown and average are refreshed only when a
        // usable pot is already held.
        if (connected && !(pots.AllowDraws && !string.IsNullOrEmpty(pots.CurrentPot.PotId)))
            StripBtnOnline.Ask(REST.GET_ACTIVE_POT);
        else if (cameBack)
        {
            StripBtnOnline.Ask(REST.GET_CURRENT_COUNTDOWN);
            StripBtnOnline.Ask(REST.GET_AVERAGE_TICKET);
        }
        _isFirstTime = false;
        ForegroundManager.Instance.HideLoader();
    }

    /// <summary>
    /// Set once the strip has been drawn with a named profile, so a first connection is not taken
    /// for a returning one.
    /// </summary>
    private bool _hasShown;

    /// <summary>
    /// Runs when the strip has opened, or when a connection is applied without a name. During the
    /// first play it either uses the profile at hand or requests the user's data.
    /// </summary>
    public void OnReady()
    {
        if (Constants.IS_FIRST_PLAY)
        {
            _isFirstTime = true;
            // The name test also prevents a loop: UpdateProfile leads to UpdateConnection, which
            // calls back here when the name is empty.
            if (StripSeams.FirstTimeTutorial() && !string.IsNullOrEmpty(PlayerProfile.Name))
            {
                Constants.IS_FIRST_PLAY = false;
                UpdateProfile();
                ForegroundManager.Instance.HideLoader();
            }
            else if (!Constants.IS_SEND_CACHE_DATA)
            {
                // Raised before the request, so a second OnReady before the answer does not send
                // it again.
                Constants.IS_SEND_CACHE_DATA = true;
                NetworkCommunication.Instance.GetUserStart();
            }
        }
        StripSeams.ToggleHudBoosterParticle(false);
        _isReady = true;
    }
}
