using DIVevo;
using Engine;
using Engine.Settings;
using Engine.UI;

namespace ORVEL;

/// <summary>
/// The lobby's panel while the first-time tutorial is due: the game carousel without the ticket strip. On
/// the first play it fetches the player's start data and hands it to the strip, shows the intro tutorial
/// once per install, and lets the player start the first game from its play button.
/// </summary>
public sealed class FTTutorialPanel : Panel
{
    public const string ShowedTutorialsKey = StripPanel.ShowedTutorialsKey;

    public SpriteFade? GameIcons;
    public SpriteFade? SlotIcons;
    public Button? playButton;

    private static ISettingsStore Store => Settings.Store;

    public override void Init()
    {
        base.Init();
        _isShowStripPanel = false;
        _panelType = PANEL.FIRST_TUTORIAL;
        _isFadeInPanel = true;
        InitiliazeTransition();
    }

    protected override void Awake() => AnalyticsManager.Instance.RecordFirstGameSelectionPanelForThisVersion();

    protected override void OnEnable()
    {
        NetworkCommunication.OnUserInfoSucceed += HandleOnUserInfoSucceed;
        NetworkCommunication.OnUserInfoFailed += HandleOnUserInfoFailed;
        base.OnEnable();
        PlatformDebugConsole.Print("FTTutorialPanel");
        if (!Constants.IS_FIRST_PLAY) return;
        ForegroundManager.Instance.ShowLoader(true, false);
        NetworkCommunication.Instance.GetUserStart();
    }

    protected override void OnDisable()
    {
        NetworkCommunication.OnUserInfoSucceed -= HandleOnUserInfoSucceed;
        NetworkCommunication.OnUserInfoFailed -= HandleOnUserInfoFailed;
        base.OnDisable();
    }

    public override void Open(bool openingFromQueue)
    {
        base.Open(openingFromQueue);
        GameIcons?.FadeIn();
        SlotIcons?.FadeIn();
    }

    public override void Close(bool openingSlidingChild)
    {
        base.Close(openingSlidingChild);
        GameIcons?.FadeOut();
        SlotIcons?.FadeOut();
    }

    public override void AddListeners()
    {
        base.AddListeners();
        playButton?.OnClick.AddListener(ClickPlay);
    }

    public override void RemoveListeners() => playButton?.OnClick.RemoveAllListeners();

    public override void OnPanelReady()
    {
        base.OnPanelReady();
        AddListeners();
    }

    public void HandleOnUserInfoSucceed(UserInfo userInfo, UserRefInfo userRefInfo, UserDailyInfo userDailyInfo)
    {
        var fg = ForegroundManager.Instance;
        if (fg.stripPanel is { } strip)
        {
            strip.SetUserData(userInfo, userRefInfo, userDailyInfo);
            strip.SetPlayerData(userInfo);
        }
        fg.HideLoader();
        SetTutorial();
    }

    public void HandleOnUserInfoFailed()
    {
        StopAllTasks();
        var fg = ForegroundManager.Instance;
        fg.HideLoader();
        fg.stripPanel?.SetPlayerOffline();
        SetTutorial();
    }

    /// <summary>Shows the intro tutorial once per install, unless the server already knows it was seen.</summary>
    public void SetTutorial()
    {
        if (!PlayerProfile.IsDailyViewed) Constants.IS_DAILY_COUNTDOWN = false;
        var showed = Store.GetInt(ShowedTutorialsKey, 0);
        if (showed == 1 && !PlayerProfile.IsTutorialViewed) NetworkCommunication.Instance.TutorialSaw();
        var fg = ForegroundManager.Instance;
        if (showed != 0 || PlayerProfile.IsTutorialViewed)
        {
            Store.SetInt(ShowedTutorialsKey, 1);
            fg.HideLoader();
            return;
        }
        Store.SetInt(ShowedTutorialsKey, 1);
        fg.OpenStaticPopup(POPUP.NEW_TUTORIAL, () =>
        {
            ForegroundManager.Instance.HideLoader();
            AnalyticsManager.Instance.RecordFirstTimePlayScreenViewed();
        });
    }

    /// <summary>The play button: starts the built-in game, behind the version gate, while nothing else shows.</summary>
    public void ClickPlay()
    {
        var fg = ForegroundManager.Instance;
        if (fg.isPopupShow || fg.isLoading || PanelManager.Instance.OpeningNewPanel) return;
        if (!CheatCatchManager.Instance.HasGoodVersion()) return;
        if (playButton?.GetComponent<PlayGameButton>() is { } play)
        {
            play.ClickButton();
            return;
        }
        fg.PlayTouchEffectForwardSound();
        RemoveListeners();
        PlatformPanelManager.Instance.SwitchScene(SCENE.GAME, GameId.MiniGame);
    }
}
