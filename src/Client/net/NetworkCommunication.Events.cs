/*
 * Carries the results of server calls to the app and ends or restarts a session. A request that
 * was sent calls back into Succeeded or Failed, which update the online state and then run the
 * kind's entry in CallKinds. That entry raises one of the static events here, or hands the payload
 * to the session answers, which come back through the internal Raise methods. Logout and
 * RetryAtIntro, at once or from a dialog button, both go through ResetAllData, which also clears
 * the state flags the result handlers use.
 */
using DIVevo;
using Engine;
using Engine.Settings;

namespace ORVEL;

public sealed partial class NetworkCommunication
{
    // ------------------------------------------------------------------ result events (declaration order)

    public static event Action<bool, REST>? OnConnection;
    /// <summary>
    /// Follows an accepted REGISTER_APP; a failed registration raises no event.
    /// </summary>
    public static event Action? OnLoginAppFinished;
    /// <summary>
    /// With a cached login the LoginWith methods raise this at once, without a server call.
    /// </summary>
    public static event Action? OnLoginGameFinished;
    /// <summary>Raised by the session answers with the parsed winners.</summary>
    public static event Action<List<Winner>>? OnWinnersReceived;
    public static event Action? OnWinnersFailed;
    public static event Action<List<Mediation>>? OnAdMediationInfoReturned;
    public static event Action<UserInfo, UserRefInfo, UserDailyInfo>? OnUserInfoSucceed;
    public static event Action? OnUserInfoFailed;
    public static event Action<bool>? OnSwitchFb;
    /// <summary>
    /// Shared by GET_EARNED_LISTS and GET_REF_EARNED_LISTS; nothing in the event tells which of the
    /// two lists the text holds.
    /// </summary>
    public static event Action<string>? OnEarnedListSucceed;
    public static event Action? OnEarnedListFailed;
    public static event Action<string>? OnPendingListSucceed;
    public static event Action? OnPendingListFailed;
    public static event Action? OnLeaderFailed;
    public static event Action<string>? OnLeaderSucceed;
    public static event Action? OnGetHighScoreFailed;
    public static event Action<string>? OnGetHighScoreSucceed;
    public static event Action? OnAddAchievementFailed;
    public static event Action<string>? OnAddAchievementSucceed;
    public static event Action? OnGetAchievementFailed;
    public static event Action<string>? OnGetAchievementSucceed;
    public static event Action? OnAddedCreditFailed;
    /// <summary>
    /// Carries the call's game name, not the server's payload: for joined records "combo" or the
    /// sixth field, so "a|b|c|d|e|g" gives "g". The credit queue has already taken the payload by
    /// then.
    /// </summary>
    public static event Action<string>? OnAddedCreditSucceed;
    public static event Action? OnAddedAppBonusCreditFailed;
    public static event Action<string>? OnAddedAppBonusCreditSucceed;
    public static event Action? OnCheckBonusCreditFailed;
    public static event Action<string>? OnCheckBonusCreditSucceed;
    public static event Action? OnSendQueuedTicketsFailed;
    public static event Action<string>? OnSendQueuedTicketsSucceed;
    /// <summary>
    /// A failed call raises this too, with an empty string, as there is no separate failure event.
    /// </summary>
    public static event Action<string>? OnDaily;
    public static event Action? OnCountDownSucceed;
    public static event Action? OnCountDownFailed;
    /// <summary>
    /// On failure the text is the app's own Constants.BUNDLE_VERSION, so a subscriber gets a
    /// version either way.
    /// </summary>
    public static event Action<string>? OnGetBundleVersion;
    /// <summary>
    /// Means that waiting for the charities is over, not that they arrived: failed GET_CHARITY and
    /// GET_USER_START calls raise it as well.
    /// </summary>
    public static event Action? OnCharityDone;
    public static event Action<string>? OnCheckVersion;
    public static event Action? OnGetProductInfo;
    public static event Action<string>? OnGetOrvelAds;
    public static event Action<bool>? OnBankDeposit;
    public static event Action<bool>? OnBankWithdraw;
    /// <summary>
    /// False covers a failed call and also an accepted answer whose pot list cannot be read.
    /// </summary>
    public static event Action<bool>? OnUpdatePot;
    public static event Action<bool>? OnCashClaim;
    /// <summary>
    /// Raised only for codes sent with a non-empty RefFbId; without one, an accepted code goes to
    /// UpdateRefTicket instead.
    /// </summary>
    public static event Action<bool>? OnEnterRefCode;
    public static event Action<bool>? OnTransferTicket;
    public static event Action<string>? OnGetOrvelFreeStuff;

    // Raised by the session answers, which parse the payloads.
    internal static void RaiseLoginGameFinished() => Raise(OnLoginGameFinished);
    internal static void RaiseWinnersReceived(List<Winner> winners) => Raise(OnWinnersReceived, winners);
    internal static void RaiseAdMediationInfoReturned(List<Mediation> list) => Raise(OnAdMediationInfoReturned, list);
    internal static void RaiseUserInfoSucceed(UserInfo user, UserRefInfo refInfo, UserDailyInfo daily) => Raise(OnUserInfoSucceed, user, refInfo, daily);
    internal static void RaiseUserInfoFailed() => Raise(OnUserInfoFailed);
    internal static void RaiseSwitchFb(bool ok) => Raise(OnSwitchFb, ok);
    internal static void RaiseCountDownSucceed() => Raise(OnCountDownSucceed);
    internal static void RaiseCharityDone() => Raise(OnCharityDone);
    internal static void RaiseCountDownFailed() => Raise(OnCountDownFailed);
    internal static void RaiseWinnersFailed() => Raise(OnWinnersFailed);

    // Subscribers run in the order they were added; one that throws is logged and the others still run.
    private static void Raise(Action? e)
    {
        if (e is null) return;
        // Invoking the delegate as a whole would stop at the first exception, so each entry is
        // called by itself. The list is a snapshot: a handler removed during the round is still
        // called in it.
        foreach (var d in e.GetInvocationList()) Call(() => ((Action)d)());
    }

    private static void Raise<T>(Action<T>? e, T a)
    {
        if (e is null) return;
        foreach (var d in e.GetInvocationList()) Call(() => ((Action<T>)d)(a));
    }

    private static void Raise<T1, T2>(Action<T1, T2>? e, T1 a, T2 b)
    {
        if (e is null) return;
        foreach (var d in e.GetInvocationList()) Call(() => ((Action<T1, T2>)d)(a, b));
    }

    private static void Raise<T1, T2, T3>(Action<T1, T2, T3>? e, T1 a, T2 b, T3 c)
    {
        if (e is null) return;
        foreach (var d in e.GetInvocationList()) Call(() => ((Action<T1, T2, T3>)d)(a, b, c));
    }

    /// <summary>
    /// Keeps a subscriber's exception from reaching the code that raised the event, so a failed
    /// GET_USER_START can raise its three events in a row.
    /// </summary>
    private static void Call(Action a)
    {
        try { a(); }
        catch (Exception e) { Log.Exception(e, "network event subscriber"); }
    }

    // ------------------------------------------------------------------ result handlers

    /// <summary>An accepted answer to a call sent without arguments.</summary>
    public void OnCallSucceed(REST kind, string payload) => Succeeded(kind, payload, CallArgs.None);

    /// <summary>A failed or refused call sent without arguments.</summary>
    public void OnCallFailed(REST kind, bool updateConnection) => Failed(kind, updateConnection, CallArgs.None);

    private void Succeeded(REST kind, string payload, CallArgs call)
    {
        payload ??= "";
        var hadRefCode = call.RefCode.Length > 0;
        // The length test must come first, because [^1] throws on an empty string. "ABC!" sets
        // both flags, "ABC" only hadRefCode, and "" neither.
        var localBonusCode = hadRefCode && call.RefCode[^1] == '!';
        // While the session is expired an accepted answer is dropped whole: no state change and no
        // event, until the flag is cleared, as ResetAllData does.
        if (_isSessionExpired) return;

        // Set before the entry runs, so subscribers that start new work see the new state;
        // AddAndActivateBooster, for one, chooses between server and local by it.
        _isOnline = true;
        NetworkListener.Instance.RecordSuccessfulCall();
        PlatformDebugConsole.Print("type = " + kind);
        if (CallKinds.TryGetValue(kind, out var entry)) entry.Succeeded?.Invoke(this, new Answer(payload, call, hadRefCode, localBonusCode));
    }

    /// <summary>
    /// ConnectToServer also comes here for a call it refuses before sending, such as one without
    /// the needed login. The online flag turns false then too, and the kind's failure step still
    /// runs.
    /// </summary>
    private void Failed(REST kind, bool updateConnection, CallArgs call)
    {
        _isOnline = false;
        NetworkListener.Instance.RecordFailedCallToDb();

        if (CallKinds.TryGetValue(kind, out var entry)) entry.Failed?.Invoke(this, new Answer("", call, call.RefCode.Length > 0, false));
    }

    /// <summary>A referral code was accepted: the device and the profile count it as used; the referral
    /// tickets are added locally when they were not already added on entry.</summary>
    public void UpdateRefTicket(bool addTickets = true)
    {
        Constants.IS_REF_DEVICE_USED = true;
        NetServices.Economy.SetReferralUsed();
        // Bonus codes ending in "!" pass false, since EnterReferralCode has already added their
        // tickets; true would add them twice.
        if (addTickets) NetServices.Economy.AddReferralTickets();
        if (NetServices.Shell.CurrentPanel == NetPanel.ACCOUNT) NetServices.Shell.RefreshAccountButtons();
    }

    // ------------------------------------------------------------------ ending a session

    /// <summary>Clears the user's identities and login, the profile and the offline snapshot; with
    /// <paramref name="resetAppToken"/> also the app registration.</summary>
    public static void ResetAllData(bool resetAppToken)
    {
        var self = Instance;
        var store = Settings.Store;
        if (resetAppToken)
        {
            // With these empty, kinds that need the app registration are refused until the app is
            // registered again; when they are kept, a new login can be sent straight away.
            NetworkID.AppID = "";
            NetworkID.AppToken = "";
        }
        store.SetString("GransolGuestID", "");
        NetworkID.UserID = "";
        NetworkID.UserAccessToken = "";
        // ReConnectionCallback picks the login to restore from this mark, the e-mail and the guest
        // mark. One left behind would make the next reconnection try to log the old user back in.
        store.DeleteKey("GransolFacebookUser");
        store.DeleteKey("GransolEmail");
        DeletePassword();
        store.DeleteKey("GransolGuestUser");
        NetServices.Account.CallFBLogout();
        // Kept() copies this into the next call's arguments, so an old guest id would travel with
        // the next sign-up.
        self.Memory.GuestId = "";
        NetServices.Account.ResetPlayer();
        store.SetString("GransolPlayerPreferredCharacter", "Roduzaz");
        Constants.IS_SEND_CACHE_DATA = false;
        Constants.IS_FIRST_PLAY = true;
        Constants.LAST_WORLD = false;
        // Must be cleared, or Succeeded would drop the answer to the next login.
        self._isSessionExpired = false;
        self._isOnline = false;
        self._isReconnectionUnRegister = false;
        NetServices.Economy.ClearSnapshot();
        NetServices.Shell.ClearChallenge();
        NetServices.Strip.ResetValue();
    }

    /// <summary>
    /// The shared user is logged out first, while NetworkID still holds the identities that
    /// ResetAllData empties, and the panel opens last, on the cleared state. REST.LOGOUT is not
    /// sent from here; LogoutUser does that.
    /// </summary>
    public static void Logout(bool resetAppToken, NetPanel panel)
    {
        NetServices.Account.LogOutSharedCurrentUser();
        ResetAllData(resetAppToken);
        NetServices.Shell.OpenPanelOnMainScene(panel);
    }

    /// <summary>Logs the user out and keeps the app registration.</summary>
    public static void ForceLogout(NetPanel panel) => Logout(false, panel);

    public static void RetryAtIntro()
    {
        var self = Instance;
        ResetAllData(true);
        self._isSessionExpired = false;
        self._isOnline = false;
        self._isReconnectionUnRegister = false;
        NetServices.Shell.CleanupEvents();
        PlatformDebugConsole.Print("RetryAtIntro");
        // Only pings and raises OnConnection with the result. The app registration is gone after
        // the full reset, and this call does not renew it.
        self.CheckConnection();
    }

    /// <summary>
    /// An expired session restarts at once; otherwise nothing is reset until the player presses the
    /// dialog's button.
    /// </summary>
    public static void DestroyAllObjectsAndReStart(bool isexpired)
    {
        if (isexpired)
        {
            RetryAtIntro();
            return;
        }
        PlatformDebugConsole.Print("Destroy");
        NetServices.Dialogs.Open(new NetDialog(NetPopup.SIMPLE_DIALOG, NetDialogText.Simple, "err_request", Button1: _ => RetryAtIntro()));
    }

    public static void FailedTimeoutLogin()
    {
        // Comes before the scene check, so the loader goes away on other scenes too, where no
        // dialog opens.
        NetServices.Dialogs.HideLoader();
        if (!NetServices.Shell.IsMainScene) return;
        NetServices.Dialogs.Open(new NetDialog(NetPopup.NO_INTERNET, NetDialogText.Special, "no_internet",
            Button1: _ => Logout(false, NetPanel.LOGIN_CHOICE)));
    }

    public static void FailedTimeoutLoginUser()
    {
        if (!NetServices.Shell.IsMainScene) return;
        NetServices.Dialogs.Open(new NetDialog(NetPopup.NO_INTERNET, NetDialogText.Special, "no_internet", Button1: _ =>
        {
            // Read when the button is pressed, not when the dialog opens. A guest keeps the
            // identities and goes on to the register choice; another user is logged out only from
            // NONE or LOGIN_CHOICE, and on other panels this handler changes nothing.
            if (Settings.Store.GetInt("GransolGuestUser", 0) == 1)
            {
                NetServices.Account.SetLoginTypeGuest();
                NetServices.Shell.OpenPanelOnMainScene(NetPanel.REGISTER_CHOICE);
            }
            else if (NetServices.Shell.CurrentPanel is NetPanel.NONE or NetPanel.LOGIN_CHOICE)
            {
                Logout(false, NetPanel.LOGIN_CHOICE);
            }
        }));
    }
}
