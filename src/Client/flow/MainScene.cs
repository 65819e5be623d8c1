using DIVevo;
using Engine;
using Engine.Settings;

namespace ORVEL;

/// <summary>
/// The lobby: logs the user in again from what is stored (or opens the login choice), makes sure the terms
/// were accepted, sends the credits queued while offline, opens the first-time tutorial or game selection,
/// reacts to connection reports, shows touch effects and considers the push question once per visit.
/// </summary>
public sealed class MainScene : Scene
{
    private static ISettingsStore Store => Settings.Store;

    private bool _notificationPermissionAsked;

    protected override void OnEnable()
    {
        base.OnEnable();
        ScoreManager.OnAddCreditDone += HandleOnAddCreditDone;
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        ScoreManager.OnAddCreditDone -= HandleOnAddCreditDone;
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        ScoreManager.OnAddCreditDone -= HandleOnAddCreditDone;
    }

    protected override void Start()
    {
        AnalyticsManager.Instance.RecordFirstMainSceneForThisVersion();
        if (MiniGameProperties.Instance.HidePlatformVisually)
        {
            PanelManager.Instance.OpenPanel(PANEL.GAME_SELECTION);
            return;
        }
        if (FlowSeams.AutomaticallyLogInCurrentUser())
            PlatformDebugConsole.Print("***** About to automically login in User");
        if (toPanel == PANEL.NONE)
        {
            AutoLogin();
            return;
        }
        if (!HasStoredUser)
        {
            toPanel = PANEL.NONE;
            AutoLogin();
        }
        else
        {
            PanelManager.Instance.OpenPanel(toPanel);
            if (Constants.NEED_SUBMIT_CREDIT) SendCacheData();
        }
        toPanel = PANEL.NONE;
    }

    private static bool HasStoredUser => NetworkID.UserID.Length > 0 && NetworkID.UserAccessToken.Length > 0;

    /// <summary>Restores the stored login through the login manager; it answers the panel to open instead
    /// (the login choice without a stored user, the agreement when the terms are due online).</summary>
    public void AutoLogin()
    {
        var panel = LoginManager.Instance.RestoreLogin();
        if (panel != PANEL.NONE) PanelManager.Instance.OpenPanel(panel);
    }

    public override void OnLoginGameFinished()
    {
        AnalyticsManager.Instance.RecordFirstLoginCompleteForThisVersion();
        if (!LoginManager.Instance.NeedsAgreementAfterLogin())
        {
            SendCacheData();
            CheckFirstTimeTutorial();
        }
        else
        {
            PanelManager.Instance.OpenPanel(PANEL.AGREEMENT);
            ForegroundManager.Instance.HideLoader();
        }
        FirebaseManager.Instance.SetCrashlyticsUserID();
    }

    /// <summary>Submits the queued credits (ignoring the draw-window hold once when asked to) and refreshes
    /// the strip's tickets.</summary>
    public static void SendCacheData()
    {
        if (Constants.NEED_SUBMIT_CREDIT)
        {
            Constants.NEED_SUBMIT_CREDIT = false;
            ScoreManager.Instance.SubmitLastQueue(true);
        }
        else ScoreManager.Instance.SubmitLastQueue(false);
        CreditHooks.UpdateTicketOnly(true);
    }

    public void HandleOnAddCreditDone(bool isSendingData, bool creditAlreadyAwarded)
    {
        Log.Info("HandleOnAddCreditDone = " + (isSendingData ? "True" : "False"));
        CreditSyncManager.Instance.RecordDifferenceInAddCreditData();
        if (Constants.IS_FIRST_PLAY && !Constants.IS_SEND_CACHE_DATA)
        {
            Constants.IS_SEND_CACHE_DATA = true;
            ForegroundManager.Instance.ShowLoader(true, false);
            NetworkCommunication.Instance.GetUserStart();
        }
    }

    /// <summary>
    /// Tells the open panel; with no panel and no connection, the no-internet dialog. Its button only closes
    /// it: the player stays signed in and plays on offline, and the queued credits are kept for the next send.
    /// </summary>
    public override void CheckConnection(bool isConnect, REST rest)
    {
        var panels = PanelManager.Instance;
        if (panels.type != PANEL.NONE)
        {
            if (panels.currentPanel is { } panel) panel.isConnect = isConnect;
            return;
        }
        if (isConnect) return;
        var foreground = ForegroundManager.Instance;
        foreground.HideLoader();
        foreground.OpenPopupSpecial(POPUP.NO_INTERNET, Constants.GetSpecialInfo(DialogData.kSpecialNoInternet), null, null, null, null,
            Engine.UI.TextAnchor.UpperCenter, BUTTON_NUM.NONE);
    }

    protected override void Update()
    {
        PlayTouchEffects(PlatformPanelManager.Instance.currentScene != SCENE.GAME);
        if (_notificationPermissionAsked || ForegroundManager.Instance.UIOverlayIsVisible() || !ResolutionManager.Instance.ResolutionSet)
            return;
        if (PushManager.Instance is { NeedToAskPermission: true } push) push.ShowPushNotificationPopUp();
        _notificationPermissionAsked = true;
    }
}
