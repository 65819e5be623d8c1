using System.Collections;
using Engine;
using Engine.Web;

namespace ORVEL;

// The server client talks to the rest of the app (dialogs, panels, the session parsers, the player
// profile, the credit queue, the social-network manager, analytics) through the small interfaces below.
// Each owner plugs in its implementation at start-up (NetServices.*); until then the defaults keep the
// client working headless: they do nothing, and a dialog presses its first button at once.

/// <summary>Dialog kinds the server client opens.</summary>
public enum NetPopup
{
    SIMPLE_DIALOG,
    EMAIL_FAIL,
    NO_INTERNET,
    SESSION_EXPIRED,
    FB_FAILED,
    VERSION_AVAILABLE,
    VERSION_NEED,
    CHARITY,
    TICKET_EARNED,
}

/// <summary>Where a dialog's text record comes from.</summary>
public enum NetDialogText
{
    /// <summary>The simple table of the dialog catalogue.</summary>
    Simple,
    /// <summary>The special table of the dialog catalogue.</summary>
    Special,
    /// <summary>The simple table, else the special one.</summary>
    Any,
    /// <summary>Plain texts given with the dialog (body, subject, button labels; localised by the dialog host).</summary>
    Plain,
}

/// <summary>How many buttons a dialog shows; <see cref="NONE"/> uses the text record's own.</summary>
public enum NetButtons { NONE, ONE, TWO }

/// <summary>Panels the server client asks about or opens.</summary>
public enum NetPanel
{
    NONE,
    LOGIN_CHOICE,
    LOGIN_EMAIL,
    REGISTER_EMAIL,
    REGISTER_CHOICE,
    GAMEOVER,
    GAME_SELECTION,
    ACCOUNT,
    INVITE_STATUS,
    OTHER,
}

/// <summary>
/// One dialog request. Text anchor: upper centre. Each button callback receives the text the dialog
/// hands on (the entered text for input dialogs, else ""); the dialog closes before the callback runs.
/// </summary>
public sealed record NetDialog(
    NetPopup Kind,
    NetDialogText Text,
    string Key,
    NetButtons Buttons = NetButtons.NONE,
    Action<string>? Button1 = null,
    Action<string>? Button2 = null,
    IReadOnlyList<string>? Replacements = null,
    IReadOnlyList<long>? Numbers = null,
    string Subject = "",
    string Button1Label = "",
    string Button2Label = "");

/// <summary>Shows the dialogs of the server client and the loading overlay.</summary>
public interface INetDialogSink
{
    void Open(NetDialog dialog);
    void ShowLoader(bool backdrop) { }
    void HideLoader() { }
}

/// <summary>Until the foreground layer is plugged in: every dialog is answered with its first button at once.</summary>
public sealed class AutoAnswerDialogSink : INetDialogSink
{
    public void Open(NetDialog dialog)
    {
        PlatformDebugConsole.Print("dialog " + dialog.Kind + " " + dialog.Key + " answered without a UI");
        dialog.Button1?.Invoke("");
    }
}

/// <summary>The scene, panel and flow-manager facts and operations the server client uses.</summary>
public interface INetShell
{
    bool IsIntroScene => false;
    /// <summary>The main scene (where the login panels live) is current.</summary>
    bool IsMainScene => false;
    /// <summary>The lobby scene is current (main or world scene).</summary>
    bool IsLobbyScene => false;
    /// <summary>The flow manager's current scene is the game scene.</summary>
    bool IsGameScene => false;
    NetPanel CurrentPanel => NetPanel.NONE;
    NetPanel LastPanel => NetPanel.NONE;
    /// <summary>Opens a panel on the main scene: directly when it is current, else by switching to it with that panel.</summary>
    void OpenPanelOnMainScene(NetPanel panel) { }
    void OpenPanel(NetPanel panel) { }
    void ClearAllCache() { }
    void ClearChallenge() { }
    void CleanupEvents() { }
    void CheckFirstTimeTutorial() { }
    /// <summary>Opens the app's store page.</summary>
    void OpenAppStore() { }
    /// <summary>Opens an address in the system browser; the implementation accepts only absolute http(s) addresses.</summary>
    void OpenUrl(string url) { }
    /// <summary>The localised text of a key (the key itself when there is none).</summary>
    string Localize(string key) => key;
    void RefreshAccountButtons() { }
    /// <summary>Hands the challenge counters (challenge id to times) to the flow manager, which copies them.</summary>
    void SetChallenge(IReadOnlyDictionary<string, int> challenges) { }
    /// <summary>The flow manager's challenge counters, or null when it holds none.</summary>
    Dictionary<string, int>? Challenges => null;
    /// <summary>The game-integrity service takes the server's time (en-US date text).</summary>
    void SetLastKnownDBTime(string serverTime) { }
}

/// <summary>The session answers: parsing the payloads of accepted calls into the app's state.</summary>
public interface INetSession
{
    void LoginGameSucceed(string payload, bool isFacebook) { }
    void SetSwitchToFacebook(string payload) { }
    void SetAllData(string section, string payload) { }
    /// <summary>Stores the parsed active pots (replacing the list).</summary>
    void AddPots(IReadOnlyList<DIVevo.PotData> pots) { }
    void SetWinnerLists(string payload) { }
    void ReturnToEmail() { }
    void ReturnToLoginChoice() { }
    void ReturnToRegisterChoice() { }
    void SetBooster(bool activated, string payload) { }
    void CheckUserInfo(string payload) { }
    void SetProductInformation(string payload) { }
}

/// <summary>The current social-network access token.</summary>
public sealed record FacebookToken(string UserId, string TokenString, IReadOnlyList<string> Permissions);

/// <summary>Login manager, social-network manager, shared account file and player profile.</summary>
public interface INetAccount
{
    FacebookToken? CurrentFacebookToken => null;
    bool IsFacebookLoggedIn => false;
    void FBTokenExpiration(bool isSwitch) { }
    /// <summary>Renews the social login after a leaderboard refusal, then runs the follow-up.</summary>
    void FBTokenExpirationLeader(Action followUp) => followUp();
    void CallFBLogout() { }
    void ShareUsOnFacebook(string picture, string text, string title, string link) { }
    string SavedFBUserID { get => "null"; set { } }
    void SetSharedCurrentUser(string appId, string appToken, string accessToken, string userId) { }
    void LogOutSharedCurrentUser() { }
    /// <summary>Registers the app (login manager); the follow-up runs when that is done.</summary>
    void LoginApp(Action followUp, bool force) => followUp();
    void LoginUser(NetLoginKind kind, bool registerFromGuest) { }
    void SetLoginTypeGuest() { }
    /// <summary>Resets the profile, the strip's online state and the current character.</summary>
    void ResetPlayer() { }
    string PushToken => "";
    void SetTutorialViewed() { }
    void SetCharity(string charityId) { }
    /// <summary>The login manager's current login kind.</summary>
    NetLoginType LoginType { get => NetLoginType.NONE; set { } }
    /// <summary>The shared account manager decides which user record to use (the server's or the shared file's merged data).</summary>
    UserInfoChoice SyncCurrentUserInfo(DIVevo.UserInfo user, DIVevo.UserRefInfo refInfo, DIVevo.UserDailyInfo daily) => new(user, refInfo, daily);
}

/// <summary>The records a user-information answer is applied with.</summary>
public readonly record struct UserInfoChoice(DIVevo.UserInfo User, DIVevo.UserRefInfo RefInfo, DIVevo.UserDailyInfo Daily);

/// <summary>The kinds of stored login.</summary>
public enum NetLoginKind { Guest, Facebook, Email }

/// <summary>The login manager's login kinds.</summary>
public enum NetLoginType { NONE, GUEST, EMAIL, REGISTER_EMAIL, FACEBOOK }

/// <summary>Credit queue, pots, boosters, offline snapshot, cash and house ads.</summary>
public interface INetEconomy
{
    /// <summary>The current pot's id, or null when none is known.</summary>
    string? CurrentPotId => null;
    void SetAverageTicket(int average) { }
    /// <summary>Adds the referral bonus to the ticket count, saves the snapshot and redraws the strip.</summary>
    void AddReferralTickets() { }
    /// <summary>Marks the profile's referral as used.</summary>
    void SetReferralUsed() { }
    /// <summary>Takes the pots from the offline snapshot after a failed start read.</summary>
    void UseSnapshotPots() { }
    void ClearSnapshot() { }
    /// <summary>Activates a booster locally while offline (value of the booster kind).</summary>
    void ActivateOfflineBooster(int boosterType) { }
    /// <summary>Stores the whole cash balance as the requested withdrawal; returns the cash e-mail and the balance text.</summary>
    (string Email, string Amount) PrepareCashClaim() => ("", "");
    string HouseAdIds => "";
    string FreeStuffIds => "";
    /// <summary>The house-ad manager takes the product information's ad id list.</summary>
    void SetHouseAdList(string data) { }
    /// <summary>The free-stuff manager takes the product information's offer list.</summary>
    void SetFreeStuffList(string data) { }
}

/// <summary>
/// The credit queue as the server client uses it. Its owner plugs in the real queue; the default keeps
/// the failure kind and the last-call flag in memory, drops the offline snapshot's copy of the queue and
/// keeps the score-event factor in the settings store.
/// </summary>
public interface INetCreditQueue
{
    string AddCreditFailureType { get; set; }
    bool LastAddCreditCallWasSuccessful { get; set; }
    /// <summary>The server's user record after an accepted credit.</summary>
    void RecordBackEndUserData(string payload);
    /// <summary>
    /// The server refused the queued credits for good: the queue's persisted credits are emptied so that
    /// they are never replayed, together with the offline snapshot's copy (which is then written).
    /// </summary>
    void DropPersistedQueue();
    /// <summary>Queues and sends one credit event (a one-shot credit).</summary>
    void AddCredit(string gameName, string eventId, long count, int slots);
    /// <summary>The score-to-ticket factor handed to the mini-games.</summary>
    float ScoreEventFactor { get; set; }
    float GetSavedDBScoreEventFactor();
    void SetScoreEventFactorFromDB(float factor);
}

/// <summary>Until the credit queue is plugged in.</summary>
public sealed class SnapshotCreditQueue : INetCreditQueue
{
    /// <summary>Settings-store key of the server's score-event factor (enciphered).</summary>
    public const string ScoreFactorKey = "sefk_db";

    private float _factor = -1f;

    public string AddCreditFailureType { get; set; } = "";
    public bool LastAddCreditCallWasSuccessful { get; set; }
    public void RecordBackEndUserData(string payload) { }
    public void DropPersistedQueue() => OfflineCache.Instance.DropQueuedCredits(Constants.OFF_LINE_ENCRYPT);

    public void AddCredit(string gameName, string eventId, long count, int slots) =>
        NetworkCommunication.Instance.AddCredit(gameName, eventId, count, slots);

    public float ScoreEventFactor
    {
        get
        {
            if (_factor >= 1f || _factor == -1f) _factor = GetSavedDBScoreEventFactor();
            return _factor;
        }
        set => _factor = Math.Min(value, 1f);
    }

    public float GetSavedDBScoreEventFactor()
    {
        var text = Engine.Settings.Settings.Store.GetString(ScoreFactorKey, "");
        if (text.Length == 0) return 1f;
        try
        {
            var value = float.Parse(Encryption.Decrypt(Constants.KEY_1, Constants.KEY_2, text), System.Globalization.NumberStyles.Float,
                System.Globalization.CultureInfo.InvariantCulture);
            return value > 0 ? Math.Min(value, 1f) : 1f;
        }
        catch (Exception e) when (e is FormatException or OverflowException or System.Security.Cryptography.CryptographicException or ArgumentException)
        {
            return 1f;
        }
    }

    public void SetScoreEventFactorFromDB(float factor)
    {
        ScoreEventFactor = factor;
        Engine.Settings.Settings.Store.SetString(ScoreFactorKey,
            Encryption.Encrypt(Constants.KEY_1, Constants.KEY_2, factor.ToString("R", System.Globalization.CultureInfo.InvariantCulture)));
    }
}

/// <summary>Analytics recorders, by the recorder's name.</summary>
public interface INetAnalytics
{
    void Record(string recorder, params object[] args) { }
}

/// <summary>The online part of the lobby's ticket strip, as the connectivity watcher uses it.</summary>
public interface INetStrip
{
    /// <summary>The three no-connection objects (two alerts and the lock), or null while the strip is absent.</summary>
    (GameObject Alert1, GameObject Alert2, GameObject Lock)? Alerts => null;
    /// <summary>The ticket-count text and its font size, or null when the text has no layout rectangle.</summary>
    (string Text, float FontSize)? TicketText => null;
    /// <summary>Places the lock at this anchored x position (its y stays), when it has a layout rectangle.</summary>
    void SetLockX(float x) { }
}

/// <summary>A connectivity probe with a time-out; the answer arrives on the main thread.</summary>
public interface INetPing
{
    void Ping(float timeoutSeconds, Action<bool> answer);
}

/// <summary>
/// The default probe: the engine's ping to the probe address (settings "Server:PingHost" and
/// "Server:PingPort"); it counts as a success only when it answers within the time-out and the platform
/// reports a reachable network.
/// </summary>
public sealed class EnginePing : INetPing
{
    public void Ping(float timeoutSeconds, Action<bool> answer)
    {
        var host = AppConfig.Get("Server:PingHost", "8.8.8.8");
        var port = AppConfig.Get("Server:PingPort", "0");
        var address = port is "" or "0" ? host : host + ":" + port;
        Engine.Web.Ping probe;
        try
        {
            probe = new Engine.Web.Ping(address, Math.Max(1, (int)Math.Ceiling(timeoutSeconds * 1000)));
        }
        catch (ArgumentException)
        {
            MainThread.Post(() => answer(false));
            return;
        }
        probe.Completed += _ =>
        {
            var ok = probe.Time >= 0 && Reachability.Current != NetworkReachability.NotReachable;
            probe.Dispose();
            answer(ok);
        };
    }
}

/// <summary>The server client's collaborators; replaced by their owners at start-up and by tests.</summary>
public static class NetServices
{
    public static INetDialogSink Dialogs { get; set; } = new AutoAnswerDialogSink();
    public static INetShell Shell { get; set; } = new DefaultShell();
    public static INetSession Session { get; set; } = new DefaultSession();
    public static INetAccount Account { get; set; } = new DefaultAccount();
    public static INetEconomy Economy { get; set; } = new EconomyServices();
    public static INetAnalytics Analytics { get; set; } = new DefaultAnalytics();
    public static INetStrip Strip { get; set; } = new DefaultStrip();
    public static INetPing Ping { get; set; } = new EnginePing();
    public static INetCreditQueue CreditQueue { get; set; } = new SnapshotCreditQueue();

    /// <summary>The device's unique identifier (stable per user install).</summary>
    public static Func<string> DeviceId { get; set; } = DefaultDeviceId;

    private static string DefaultDeviceId() => Engine.Device.DeviceInfo.DeviceUniqueIdentifier;

    /// <summary>Starts a task on the persistent timer host (it survives scene changes).</summary>
    public static Func<IEnumerator, string, EngineTask> StartTask { get; set; } =
        (routine, name) => World.Current.Tasks.StartDetached(routine, name);

    /// <summary>Puts every collaborator back to its default (tests).</summary>
    public static void Reset()
    {
        Dialogs = new AutoAnswerDialogSink();
        Shell = new DefaultShell();
        Session = new DefaultSession();
        Account = new DefaultAccount();
        Economy = new EconomyServices();
        Analytics = new DefaultAnalytics();
        Strip = new DefaultStrip();
        Ping = new EnginePing();
        CreditQueue = new SnapshotCreditQueue();
        DeviceId = DefaultDeviceId;
        StartTask = (routine, name) => World.Current.Tasks.StartDetached(routine, name);
    }

    private sealed class DefaultShell : INetShell;

    /// <summary>The facade's own session answers.</summary>
    private sealed class DefaultSession : INetSession
    {
        private static NetworkCommunication N => NetworkCommunication.Instance;
        public void LoginGameSucceed(string payload, bool isFacebook) => N.LoginGameSucceed(payload, isFacebook);
        public void SetSwitchToFacebook(string payload) => N.SetSwitchToFacebook(payload);
        public void SetAllData(string section, string payload) => N.SetAllData(section, payload);
        public void AddPots(IReadOnlyList<DIVevo.PotData> pots) => N.AddPot(pots.ToArray(), true);
        public void SetWinnerLists(string payload) => N.SetWinnerLists(payload);
        public void ReturnToEmail() => N.ReturnToEmail();
        public void ReturnToLoginChoice() => N.ReturnToLoginChoice();
        public void ReturnToRegisterChoice() => N.ReturnToRegisterChoice();
        public void SetBooster(bool activated, string payload) => N.SetBooster(activated, payload);
        public void CheckUserInfo(string payload) => N.CheckUserInfo(payload);
        public void SetProductInformation(string payload) => N.SetProductInformation(payload);
    }

    private sealed class DefaultAccount : INetAccount
    {
        public NetLoginType LoginType { get; set; }
    }

    private sealed class DefaultAnalytics : INetAnalytics;
    private sealed class DefaultStrip : INetStrip;
}
