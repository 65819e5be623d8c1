using System.Collections;
using System.Globalization;
using DIVevo;
using Engine;
using Engine.Settings;
using Engine.UI;

namespace ORVEL;

/// <summary>
/// The lobby hub: under the ticket strip it shows the game carousel and the buttons to the free stuff, the
/// charity, the bank, the wallet, the settings and the winners. Each showing also drives the lobby's
/// recurring work: queued credits are sent, the daily bonus is fetched when due, the review and invite
/// prompts may ask, the permission prompts may ask, and on the first visits the first-time tutorial chain
/// runs over the strip.
/// </summary>
public class GameSelection : Panel
{
    public const string VisitCountKey = "gsvc";
    public const string ReviewKey = "GransolUserReview";
    public const string SawReviewKey = "GransolUserSawReviewPopup";
    public const string LaunchCountKey = "nlr";
    public const string InviteKey = "GransolUserInvitePopup";
    public const string SawInviteKey = "GransolUserSawInvitePopup";
    public const string FirstTimeTutorialKey = "GransolFirstTimeTutorial";
    public const string BankOffline = "The bank is offline for 15 minutes around the draw time. All will be up and running again soon. Good luck tonight!";
    public const string WalletOffline = "The wallet is offline for 15 minutes around the draw time. All will be up and running again soon. Good luck tonight!";

    /// <summary>The template of the de-emphasised button row.</summary>
    public const string DeemphasizedButtonsTemplate = "ORVEL/UI/DeemphasizedGameSelectionButtons";
    /// <summary>The template of the overlay that stands in for the icons' blur.</summary>
    public const string OverlayTemplate = "ORVEL/UI/GameSelectionOverlay";
    /// <summary>Seconds the icons take to blur and to sharpen.</summary>
    public const float IconBlurTime = 0.5f;
    /// <summary>The width over which the de-emphasised buttons are spread.</summary>
    public const float DeemphasizedRowWidth = 400f;

    public SpriteFade? GameIcons;
    public SpriteFade? SlotIcons;
    /// <summary>Draws the icons and can blur them.</summary>
    public BlurOptimizedCamera? GameSlotIconCamera;
    public Button? freeButton, settingsButton, orvelButton, charityButton, bankButton, walletButton;
    public Image? exclamation;
    private bool _isCharity;
    private GameObject? _deemphasizedButtonHolder;
    private Button? _freeStuffButton, _accountButton, _winnersButton, _bankButton, _walletButton;

    /// <summary>The row of de-emphasised buttons, when that style is used.</summary>
    public GameObject? DeemphasizedButtonHolder => _deemphasizedButtonHolder;

    private static ISettingsStore Store => Settings.Store;

    public GameSelection()
    {
        _showGameIcons = true;
    }

    public override void Init()
    {
        base.Init();
        _panelType = PANEL.GAME_SELECTION;
        _isShowStripPanel = true;
        _isFadeInPanel = true;
        InitiliazeTransition();
    }

    protected override void Awake()
    {
        AnalyticsManager.Instance.RecordFirstGameSelectionPanelForThisVersion();
        var props = MiniGameProperties.Instance;
        if (props.HidePlatformVisually || props.DeemphasizedUI)
            foreach (var b in MainButtons) b?.GameObject.SetActive(false);
        if (props.DisableWallet || props.ShowWalletInSettings) walletButton?.GameObject.SetActive(false);
        Store.SetInt(VisitCountKey, 0);
        charityButton?.GameObject.SetActive(Constants.HAS_CHARITY);
        if (props.DeemphasizedUI)
        {
            if (GetComponentInChildren<DeemphasizedUI>(includeInactive: true) is null && _deemphasizedButtonHolder is null)
                _deemphasizedButtonHolder = Resources.Instantiate(DeemphasizedButtonsTemplate, Transform);
            if (_deemphasizedButtonHolder is not null)
            {
                _deemphasizedButtonHolder.Transform.LocalScale = System.Numerics.Vector3.One;
                _deemphasizedButtonHolder.SetActive(true);
                ArrangeDeemphasizedButtons();
            }
        }
        if (ExclusiveConstants.SINGLE_GAME_PLATFORM) AddTutorialButton();
        // A vertically scrolled selection lists its games in place of the carousel. (The world-map lobby of
        // this build has this panel itself as its content, so its carousel stays: without it that lobby would
        // offer no game at all.)
        if (props.GameSelectionVerticalScroll)
        {
            GameIcons?.GameObject.SetActive(false);
            SlotIcons?.GameObject.SetActive(false);
        }
    }

    /// <summary>The row's buttons by name; the listed ones spread evenly over the row's width, the wallet's
    /// left out (and hidden) when the wallet is removed or lives in the settings.</summary>
    private void ArrangeDeemphasizedButtons()
    {
        var holder = _deemphasizedButtonHolder!.Transform;
        Button? Child(string name) => holder.Find(name)?.GetComponent<Button>();
        _bankButton = Child("BankButton");
        _winnersButton = Child("OrvelButton");
        _walletButton = Child("WalletButton");
        _freeStuffButton = Child("FreeButton");
        _accountButton = Child("SettingButton");
        if (_deemphasizedButtonHolder.RectTransform is null) return;
        var props = MiniGameProperties.Instance;
        var noWallet = props.DisableWallet || props.ShowWalletInSettings;
        if (noWallet) _walletButton?.GameObject.SetActive(false);
        var listed = new[] { _bankButton, _winnersButton, noWallet ? null : _walletButton, _freeStuffButton, _accountButton }
            .Where(b => b is not null).Select(b => b!).ToArray();
        for (var i = 0; i < listed.Length; i++)
        {
            if (listed[i].RectTransform is not { } rt) continue;
            var p = rt.AnchoredPosition3D;
            rt.AnchoredPosition3D = p with { X = DeemphasizedX(i, listed.Length) };
        }
    }

    /// <summary>Where the i-th of n de-emphasised buttons stands across the row.</summary>
    public static float DeemphasizedX(int i, int n) => (i + 1f) / (n + 1f) * DeemphasizedRowWidth - DeemphasizedRowWidth / 2f;

    /// <summary>The "?" button's width on a game icon, in the icon's units (its picture is 260 wide).</summary>
    public const float TutorialButtonSize = 84f;

    /// <summary>The in-game tutorial's button, unless the panel holds one already: beside the top-right corner
    /// of the picture of the game it belongs to, so that it turns and grows with that icon on the carousel;
    /// without such an icon, on the panel.</summary>
    private void AddTutorialButton()
    {
        if (GetComponentInChildren<TutorialButton>(includeInactive: true) is not null) return;
        var icon = GameIcons?.GetComponentsInChildren<GameIconButton>(includeInactive: true)
            .FirstOrDefault(i => i.GetComponent<PlayGameButton>() is not null && i.HitArea is not null);
        if (icon is null)
        {
            if (Resources.Instantiate(TutorialButton.Template, Transform)?.RectTransform is { } rt)
                rt.AnchoredPosition3D = new System.Numerics.Vector3(145, 125, 90);
            return;
        }
        if (Resources.Instantiate(TutorialButton.Template, icon.Transform)?.RectTransform is not { } button) return;
        var picture = icon.HitArea!;
        var corner = picture.AnchoredPosition + picture.SizeDelta / 2;
        var s = TutorialButtonSize / MathF.Max(button.SizeDelta.X, 1f);
        button.LocalScale = new System.Numerics.Vector3(s, s, 1);
        var half = TutorialButtonSize / 2;
        button.AnchoredPosition = new System.Numerics.Vector2(corner.X + 10 + half, corner.Y - half);
    }

    private Button?[] MainButtons => [freeButton, settingsButton, orvelButton, charityButton, bankButton, walletButton];

    protected override void OnEnable()
    {
        base.OnEnable();
        var c = Store.GetInt(VisitCountKey, 0) + 1;
        Store.SetInt(VisitCountKey, c);
        if (!Constants.LAST_WORLD) Constants.LAST_WORLD = true;
        StripPanel.onUpdateCharityButton += OnUpdateCharityButton;
        if (_isCharity != PlayerProfile.IsCharity
            || (StripPanel.firstUpdateProfile && exclamation is not null && exclamation.GameObject.ActiveSelf == PlayerProfile.IsCharity))
            OnUpdateCharityButton();
        NetworkCommunication.OnDaily += OnDaily;
        if (c >= 2)
        {
            PermissionsManager.Instance.ShowReadAndWritePermissions();
            PermissionsManager.Instance.ShowLocationPermission();
        }
        CreditSyncManager.Instance.CheckAndTryToSendQueue(null, null);
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        StripPanel.onUpdateCharityButton -= OnUpdateCharityButton;
        NetworkCommunication.OnCharityDone -= OnCharityDone;
        NetworkCommunication.OnDaily -= OnDaily;
    }

    public override void Open(bool openingFromQueue)
    {
        base.Open(openingFromQueue);
        ActivateIcons();
        SlotIcons?.FadeIn();
        UnBlurIcons();
    }

    public override void Close(bool openingSlidingChild)
    {
        base.Close(openingSlidingChild);
        DeactivateIcons();
        BlurIcons();
    }

    public override void OnPanelReady()
    {
        base.OnPanelReady();
        AddListeners();
        if (!string.IsNullOrEmpty(PlayerProfile.Name) && !CheckLevelRate()) CheckInviteFriend();
        if (Constants.IS_FIRST_PLAY)
        {
            ForegroundManager.Instance.ShowLoader(true, false);
            StartTask(WaitForFirstPlay(), nameof(WaitForFirstPlay));
        }
        else CheckFirstTutorial();
        if (MiniGameProperties.Instance.DeemphasizedUI) DeemphasizedUIManager.Instance.ShowAnyActivateButtons();
    }

    private IEnumerator WaitForFirstPlay()
    {
        while (Constants.IS_FIRST_PLAY || ForegroundManager.Instance.isLoading) yield return null;
        CheckFirstTutorial();
    }

    // ----- first-time tutorial chain -----

    /// <summary>The steps of the first-time chain over the strip: the charity steps only with a charity pot.</summary>
    public static (TUTORIAL_MASK Mask, System.Numerics.Vector3 Offset)[] TutorialSteps(bool hasCharity) => hasCharity
        ? [(TUTORIAL_MASK.CHARITY, default), (TUTORIAL_MASK.CHARITY_BTN, default), (TUTORIAL_MASK.BANK_BTN, new(0, 40, 0)), (TUTORIAL_MASK.ORVELS_BTN, default)]
        : [(TUTORIAL_MASK.BANK_BTN, new(0, 40, 0)), (TUTORIAL_MASK.ORVELS_BTN, default)];

    /// <summary>This panel's own button that a first-time tutorial step names, when it is shown.</summary>
    public RectTransform? ButtonNamedBy(TUTORIAL_MASK mask)
    {
        var button = mask switch
        {
            TUTORIAL_MASK.BANK_BTN => bankButton,
            TUTORIAL_MASK.ORVELS_BTN => orvelButton,
            TUTORIAL_MASK.CHARITY_BTN => charityButton,
            _ => null,
        };
        return button is { GameObject.ActiveInHierarchy: true } ? button.RectTransform : null;
    }

    public void CheckFirstTutorial()
    {
        if (MiniGameProperties.Instance.PlatformTutorialDisabled) Constants.IS_FIRST_TIME_TUTORIAL = false;
        if (!Constants.IS_FIRST_TIME_TUTORIAL)
        {
            StartTask(WaitForStripBar(), nameof(WaitForStripBar));
            return;
        }
        RunStep(TutorialSteps(Constants.HAS_CHARITY), 0);
    }

    private void RunStep((TUTORIAL_MASK Mask, System.Numerics.Vector3 Offset)[] steps, int i)
    {
        if (i >= steps.Length)
        {
            FinishTutorial();
            return;
        }
        ForegroundManager.Instance.OpenFirstTutorial(steps[i].Mask, ROBOT_POS.BOTTOM_LEFT, () => RunStep(steps, i + 1), steps[i].Offset);
    }

    private void FinishTutorial()
    {
        Constants.IS_FIRST_TIME_TUTORIAL = false;
        Store.SetInt(FirstTimeTutorialKey, 1);
        var fg = ForegroundManager.Instance;
        fg.CleanupFirstTutorialParticle();
        GameIcons?.UpdateChallenge();
        fg.HideLoader();
    }

    // ----- daily bonus and share texts -----

    private IEnumerator WaitForStripBar()
    {
        var fg = ForegroundManager.Instance;
        while (fg.stripPanel is { isReady: false }) yield return null;
        fg.HideLoader();
        if (!PlayerProfile.IsDailyViewed && PlayerProfile.IsDrawViewed && !Constants.IS_DRAWING)
        {
            fg.ShowLoader(true, false);
            NetworkCommunication.Instance.GetDailyBonus();
        }
        if (CountSocialText()) NetworkCommunication.Instance.GetSocialText();
    }

    /// <summary>Counts one run of the strip wait; true on the first of every 15 runs.</summary>
    public static bool CountSocialText()
    {
        var was = Constants.COUNT_SOCIALTEXT;
        Constants.COUNT_SOCIALTEXT++;
        if (Constants.COUNT_SOCIALTEXT > 14) Constants.COUNT_SOCIALTEXT = 0;
        return was == 0;
    }

    /// <summary>
    /// The daily reply: an empty reply (the request failed) and "DAILY_USED" stay in the lobby; a daily record
    /// leaves for the daily-bonus scene, unless the shared account file says that this user had today's bonus
    /// already (then nothing happens). A reply that is neither and does not read as a record counts as failed.
    /// </summary>
    public void OnDaily(string data)
    {
        var fg = ForegroundManager.Instance;
        fg.HideLoader();
        if (MiniGameProperties.Instance.HidePlatformVisually) data = "";
        if (string.IsNullOrEmpty(data))
        {
            PlatformDebugConsole.Print("FAILED");
            NoDaily();
            return;
        }
        if (data == Constants.DAILY_USED)
        {
            PlatformDebugConsole.Print("ALREADY USED");
            PlayerProfile.IsDailyViewed = true;
            NoDaily();
            return;
        }
        if (!ServerJson.TryRead<DailyInfo>(data, out var info))
        {
            Log.Warn("the daily reply is not a daily record; the daily bonus is asked for again on a later visit");
            NoDaily();
            return;
        }
        if (StripSeams.ReceivedDailyToday()) return;
        PlatformDebugConsole.Print("Daily Bonus");
        PlayerProfile.IsDailyViewed = true;
        Constants.DAILY_INFO = info;
        PlatformDebugConsole.Print("Constants.DAILY_INFO.multiplier = " + info.multiplier.ToString(CultureInfo.InvariantCulture));
        Store.SetInt(Constants.DAILY_BONUS_MULTIPLY, info.multiplier);
        // The daily button may have asked for the same reply: one switch is enough.
        if (PlatformPanelManager.Instance.toScene != SCENE.DAILY) PlatformPanelManager.Instance.SwitchScene(SCENE.DAILY, PANEL.NONE);
    }

    private void NoDaily()
    {
        Constants.DAILY_INFO = null;
        GameIcons?.UpdateChallenge();
    }

    // ----- prompts -----

    public static long Level() => EconomyCipher.DecryptLong(PlayerProfile.Level.Number);

    /// <summary>The review prompt; true when it asked.</summary>
    public bool CheckLevelRate() => CheckLevelRate(Level(), PlayerProfile.GetXpPercent(), AnalyticsManager.Instance.NumberOfGamesPlayed());

    public static bool CheckLevelRate(long level, float xp, int gamesPlayed)
    {
        if (Store.GetInt(ReviewKey, 0) != 0) return false;
        var s = Store.GetInt(SawReviewKey, 0);
        var n = Store.GetInt(LaunchCountKey, 1);
        if (gamesPlayed < 5 || n < 5) return false;
        var ask = s == 0 ? level >= 3 || (level == 2 && xp >= 0.5f) : xp >= 0.5f && level >= s + 2;
        if (!ask) return false;
        Store.SetInt(SawReviewKey, (int)level);
        Account.AskForReview();
        return true;
    }

    /// <summary>The invite prompt; true when it asked.</summary>
    public bool CheckInviteFriend() => CheckInviteFriend(Level(), PlayerProfile.GetXpPercent());

    public static bool CheckInviteFriend(long level, float xp)
    {
        var props = MiniGameProperties.Instance;
        if (props.DisableMoneyPopUps || props.InviteFriendsDisabled) return false;
        var (title, message) = InviteTexts(Constants.INVITE_TICKET_AMOUNT, CashPerInvite());
        if (Store.GetInt(InviteKey, 0) != 0) return false;
        var s = Store.GetInt(SawInviteKey, 0);
        int stored;
        if (s != 0)
        {
            if (!(xp >= 0.5f && level >= s + 2)) return false;
            stored = (int)level;
        }
        else if (level == 3 && xp >= 0.5f) stored = 3;
        else if (level >= 4) stored = (int)level;
        else return false;
        Store.SetInt(SawInviteKey, stored);
        NativeManager.AlertMessage(title, message, 1);
        return true;
    }

    private static float CashPerInvite() => Constants.CASH_DATA is { } cash ? (float)cash.CashConstantAmount : 0f;

    public static (string Title, string Message) InviteTexts(int ticketsPerInvite, float cashPerInvite)
    {
        var inv = CultureInfo.InvariantCulture;
        const int friends = 50;
        var title = UiCaptions.Format("Would you like {0} free tickets and ${1}?",
            ((long)ticketsPerInvite * friends).ToString("N0", inv), (cashPerInvite * friends).ToString(inv));
        var message = UiCaptions.Format("Invite {0} - For every friend who joins get {1} tickets and ${2}!",
            UiCaptions.Format("{0} friends", friends.ToString(inv)), ticketsPerInvite.ToString("N0", inv),
            string.Format(inv, "{0:0.00}", cashPerInvite));
        return (title, message);
    }

    // ----- buttons -----

    public override void AddListeners()
    {
        base.AddListeners();
        freeButton?.OnClick.AddListener(ClickFree);
        if (Constants.HAS_CHARITY) charityButton?.OnClick.AddListener(ClickCharity);
        bankButton?.OnClick.AddListener(ClickBank);
        settingsButton?.OnClick.AddListener(ClickSettings);
        orvelButton?.OnClick.AddListener(ClickOrvel);
        walletButton?.OnClick.AddListener(ClickWallet);
        _bankButton?.OnClick.AddListener(ClickBank);
        _winnersButton?.OnClick.AddListener(ClickOrvel);
        _walletButton?.OnClick.AddListener(ClickWallet);
        _freeStuffButton?.OnClick.AddListener(ClickFree);
        _accountButton?.OnClick.AddListener(ClickSettings);
    }

    public override void RemoveListeners()
    {
        freeButton?.OnClick.RemoveAllListeners();
        if (Constants.HAS_CHARITY) charityButton?.OnClick.RemoveAllListeners();
        bankButton?.OnClick.RemoveAllListeners();
        settingsButton?.OnClick.RemoveAllListeners();
        orvelButton?.OnClick.RemoveAllListeners();
        walletButton?.OnClick.RemoveAllListeners();
        foreach (var b in (ReadOnlySpan<Button?>)[_bankButton, _winnersButton, _walletButton, _freeStuffButton, _accountButton])
            b?.OnClick.RemoveAllListeners();
    }

    private static bool GoodVersion() => CheatCatchManager.Instance.HasGoodVersion();

    private void Go(PANEL panel)
    {
        ForegroundManager.Instance.PlayTouchEffectForwardSound();
        RemoveListeners();
        PanelManager.Instance.OpenPanel(panel);
    }

    public void ClickFree() { if (GoodVersion() && !ForegroundManager.Instance.isPopupShow) Go(PANEL.FREE_STUFF); }
    public void ClickSettings() { if (GoodVersion() && !ForegroundManager.Instance.isPopupShow) Go(PANEL.ACCOUNT); }
    public void ClickOrvel() { if (GoodVersion() && !ForegroundManager.Instance.isPopupShow) Go(PANEL.WINNERS); }

    public void ClickCharity()
    {
        if (!GoodVersion() || ForegroundManager.Instance.isPopupShow) return;
        if (Constants.CHARITY_STATUS is not null) { Go(PANEL.CHARITY_INFO); return; }
        ForegroundManager.Instance.ShowLoader(true, false);
        NetworkCommunication.OnCharityDone += OnCharityDone;
        NetworkCommunication.Instance.GetCharity();
    }

    public void OnCharityDone()
    {
        NetworkCommunication.OnCharityDone -= OnCharityDone;
        var fg = ForegroundManager.Instance;
        fg.HideLoader();
        if (Constants.CHARITY_STATUS is not null) Go(PANEL.CHARITY_INFO);
        else fg.OpenPopupSimple(POPUP.SIMPLE_DIALOG, Constants.GetSimpleInfo("err_problem"), null, null, null, null, TextAnchor.UpperCenter, BUTTON_NUM.NONE);
    }

    public void ClickBank()
    {
        if (!GoodVersion()) return;
        var fg = ForegroundManager.Instance;
        if (fg.SkipTransactions())
        {
            fg.OpenPopup1Btn(POPUP.TICKET_EARNED, UiCaptions.Text(BankOffline), "Info", "Ok", null, TextAnchor.UpperCenter);
            return;
        }
        if (ScoreManager.Instance.HasQueuedEvents()) ScoreManager.Instance.SubmitLastQueue(true);
        if (!fg.isPopupShow) Go(PANEL.BANK);
    }

    public void ClickWallet()
    {
        var props = MiniGameProperties.Instance;
        if (props.DisableWallet || props.ShowWalletInSettings || !GoodVersion()) return;
        var fg = ForegroundManager.Instance;
        if (fg.SkipTransactions())
        {
            fg.OpenPopup1Btn(POPUP.TICKET_EARNED, UiCaptions.Text(WalletOffline), "Info", "Ok", null, TextAnchor.UpperCenter);
            return;
        }
        if (fg.isPopupShow) return;
        fg.PlayTouchEffectForwardSound();
        OpenPanel(PANEL.INVITE_STATUS);
    }

    public void OnUpdateCharityButton()
    {
        _isCharity = PlayerProfile.IsCharity;
        exclamation?.GameObject.SetActive(!_isCharity);
    }

    // ----- icon operations -----

    public virtual void ActivateIcons()
    {
        GameIcons?.FadeIn();
        if (GameIcons?.Rotation is { } r) r.IsActive = true;
    }

    public virtual void DeactivateIcons()
    {
        if (GameIcons?.Rotation is { } r) r.IsActive = false;
    }

    public virtual void HideIcons()
    {
        GameIcons?.FadeOut();
        SlotIcons?.FadeOut();
    }

    public virtual void UnBlurIcons() => GameSlotIconCamera?.UnBlur(IconBlurTime);
    public virtual void BlurIcons() => GameSlotIconCamera?.Blur(IconBlurTime);

    /// <summary>The overlay beneath the panel's content, once.</summary>
    public virtual void AddOverlay()
    {
        if (Transform.Find(OverlayTemplate[(OverlayTemplate.LastIndexOf('/') + 1)..]) is not null) return;
        if (Resources.Instantiate(OverlayTemplate, Transform) is not { } overlay) return;
        overlay.Name = OverlayTemplate[(OverlayTemplate.LastIndexOf('/') + 1)..];
        overlay.Transform.SetAsFirstSibling();
        if (overlay.RectTransform is { } rt) rt.AnchoredPosition3D = rt.AnchoredPosition3D with { Z = 0 };
        overlay.Transform.LocalScale = System.Numerics.Vector3.One;
    }
}
