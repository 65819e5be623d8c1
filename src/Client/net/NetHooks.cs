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
}

/// <summary>The kinds of stored login.</summary>
public enum NetLoginKind { Guest, Facebook, Email }

/// <summary>Credit queue, pots, boosters, offline snapshot, cash and house ads.</summary>
public interface INetEconomy
{
    /// <summary>The current pot's id, or null when none is known.</summary>
    string? CurrentPotId => null;
    void SetAverageTicket(int average) { }
    void RecordBackEndUserData(string payload) { }
    bool LastAddCreditCallWasSuccessful { get => false; set { } }
    string AddCreditFailureType { get => ""; set { } }
    /// <summary>Sets the snapshot's queued credits to none and writes the snapshot.</summary>
    void DropSnapshotQueue() { }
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
    /// <summary>Credits a message reward through the credit queue.</summary>
    void AddRewardCredit(int reward) { }
    string HouseAdIds => "";
    string FreeStuffIds => "";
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
    public static INetEconomy Economy { get; set; } = new DefaultEconomy();
    public static INetAnalytics Analytics { get; set; } = new DefaultAnalytics();
    public static INetStrip Strip { get; set; } = new DefaultStrip();
    public static INetPing Ping { get; set; } = new EnginePing();

    /// <summary>The device's unique identifier (stable per user install).</summary>
    public static Func<string> DeviceId { get; set; } = () => "";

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
        Economy = new DefaultEconomy();
        Analytics = new DefaultAnalytics();
        Strip = new DefaultStrip();
        Ping = new EnginePing();
        DeviceId = () => "";
        StartTask = (routine, name) => World.Current.Tasks.StartDetached(routine, name);
    }

    private sealed class DefaultShell : INetShell;
    private sealed class DefaultSession : INetSession;
    private sealed class DefaultAccount : INetAccount;
    private sealed class DefaultEconomy : INetEconomy;
    private sealed class DefaultAnalytics : INetAnalytics;
    private sealed class DefaultStrip : INetStrip;
}
