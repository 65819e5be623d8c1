/*
 * Finds or builds a single layer object, looks up its child components once and passes requests
 * for dialogs, the loader, the start-up cover, the strip and the in-game HUD on to them. Init
 * fills the child references and can run from both the Instance getter and Awake; a child that was
 * not found stays null, and requests for it then do nothing or return false. Dialogs and
 * stand-alone popups share one shown flag, raised when they open and cleared when they close or
 * cannot be created. The draw-blackout test stands apart: it is a static calculation on the dates
 * and countdowns passed to it, and its instance overload supplies the current values.
 */
using System.Globalization;
using Engine;
using Engine.UI;

namespace ORVEL;

/// <summary>
/// The one persistent top layer of the app, made from the template "ORVEL/UI/Foreground" and kept
/// across scene loads. Every subsystem asks it for the dialog and the loader; it holds the start-up
/// cover until the main canvases report ready, shows the strip and the in-game HUD per panel and
/// answers the draw-blackout question.
/// </summary>
public sealed partial class ForegroundManager : Component
{
    /// <summary>
    /// Runs before the first instance is made or the first static method or property is used, so
    /// the type is already registered when ResetForTests asks StaticState to reset it.
    /// </summary>
    static ForegroundManager() => StaticState.Register(typeof(ForegroundManager));

    public const string TEMPLATE_PATH = "ORVEL/UI/Foreground";
    public const int MAX_TOUCH = 10;
    public const int MAX_FLY = 10;
    public const string WORLD_MAP_CANVAS = "GransolMap";

    private ParticleCameraCanvas? _particleCameraCanvas;
    /// <summary>
    /// Parent for stand-alone popups. It is set by Init, and while it is null CreateStaticPopup
    /// returns null, so those popups do not open.
    /// </summary>
    private Transform? _canvasTransform;
    private InGameUI? _ingameUI;
    private StripPanel? _stripPanel;
    private Loading? _loading;
    private Popup? _popup;
    private OrvelAdForeground? _orvelAdForeground;
    /// <summary>
    /// Init does not look this one up. While it is null, ShowUIOverlay and HideUIOverlay do nothing
    /// and UIOverlayIsVisible returns false.
    /// </summary>
    internal GameObject? _uiOverlay;
    internal HideUnsafeAreaPanel? _unsafeAreaPanel;
    /// <summary>
    /// Set at the top of Init, before the lookups, so true means Init has started, not that the
    /// children were found.
    /// </summary>
    private bool _isInit;
    /// <summary>
    /// One flag for both the hosted dialogs and the stand-alone popups. OpenTabulatingTicket
    /// refuses to open while it is set; the other openers set it without checking it.
    /// </summary>
    private bool _isShow;
    private bool _isLoading;
    /// <summary>
    /// Names of canvases that have reported ready, each held once. RecordCanvasReady tests it for
    /// the full set before it lifts the cover.
    /// </summary>
    private readonly List<string> _canvasReadyList = [];
    private float _borderHeight;
    private static ForegroundManager? _instance;

    /// <summary>
    /// Returns the cached layer, then one already in the scene, and only then builds one. A layer
    /// found in the scene is returned without a call to Init from here, so its children are filled
    /// in by its own Awake or by a caller that runs Init.
    /// </summary>
    public static ForegroundManager Instance
    {
        get
        {
            if (IsAlive(_instance)) return _instance!;
            // Inactive objects are included so that a switched-off layer is reused instead of a
            // second one being built beside it.
            _instance = FindFirstObjectByType<ForegroundManager>(includeInactive: true);
            if (IsAlive(_instance)) return _instance!;
            // Must come before the TemplateExists test below, which can only find a template that
            // has been registered.
            ShellTemplates.EnsureRegistered();
            var go = Resources.TemplateExists(TEMPLATE_PATH) ? Resources.Instantiate(TEMPLATE_PATH) : null;
            // Without a template the layer is a bare object with no children. The getter still
            // returns a usable instance, but its dialog, loader and strip calls have nothing to
            // act on.
            go ??= new GameObject("Foreground");
            go.Name = "Foreground";
            _instance = go.GetComponent<ForegroundManager>() ?? go.AddComponent<ForegroundManager>();
            _instance.Init();
            return _instance;
        }
    }

    /// <summary>The layer when it exists, without making one.</summary>
    public static ForegroundManager? Existing =>
        IsAlive(_instance) ? _instance : FindFirstObjectByType<ForegroundManager>(includeInactive: true);

    /// <summary>
    /// The setter is public, so callers outside the dialog flow can raise or clear the same flag
    /// that the openers use.
    /// </summary>
    public bool isPopupShow { get => _isShow; set => _isShow = value; }
    public bool isLoading => _isLoading;
    public StripPanel? stripPanel => _stripPanel;
    public InGameUI? ingameUI => _ingameUI;
    public ParticleCameraCanvas? ParticleCameraCanvas => _particleCameraCanvas;
    public float BorderHeight { get => _borderHeight; set => _borderHeight = value; }
    internal Popup? popup => _popup;
    internal Loading? loading => _loading;
    internal IReadOnlyList<string> CanvasReadyList => _canvasReadyList;
    internal bool IsInit => _isInit;

    protected override void Awake()
    {
        // A living instance keeps its place; a later one takes over the reference only when the
        // earlier one has been destroyed.
        if (!IsAlive(_instance)) _instance = this;
        ShowUIOverlay();
        // In these two modes the cover is taken down straight away instead of waiting for the
        // canvases to report.
        if (ExclusiveConstants.CAPTURE_CROSS_PROMO_MODE || ExclusiveConstants.MINI_GAME_DEV_MODE) HideUIOverlay();
        Init();
        DontDestroyOnLoad(GameObject);
    }

    /// <summary>
    /// Can be called again: the child lookups keep what they already hold and search only for what
    /// is still missing.
    /// </summary>
    public void Init()
    {
        _isInit = true;
        if (_canvasTransform is null)
        {
            var canvas = GetComponentInChildren<Canvas>(includeInactive: true);
            if (canvas is not null)
            {
                // Runs only on the call that first finds the canvas, so a canvas switched on again
                // later is not switched off by another Init.
                if (ExclusiveConstants.CAPTURE_CROSS_PROMO_MODE) canvas.GameObject.SetActive(false);
                _canvasTransform = canvas.Transform;
            }
        }
        // The lookups include inactive children because a part may be switched off until it is
        // needed, and would otherwise stay null.
        _ingameUI ??= GetComponentInChildren<InGameUI>(includeInactive: true);
        _stripPanel ??= GetComponentInChildren<StripPanel>(includeInactive: true);
        _loading ??= GetComponentInChildren<Loading>(includeInactive: true);
        _orvelAdForeground ??= GetComponentInChildren<OrvelAdForeground>(includeInactive: true);
        _popup ??= GetComponentInChildren<Popup>(includeInactive: true);
        _particleCameraCanvas ??= GetComponentInChildren<ParticleCameraCanvas>(includeInactive: true);
        // This only ever switches the bars on. Switching them off is left to ShowBarsForWindow.
        if (_unsafeAreaPanel is not null && ResolutionManager.AppNeedsVerticalBars())
            _unsafeAreaPanel.GameObject.SetActive(true);
        // The device panel is searched for under the parent of the bars panel, not under the bars
        // panel itself. Its change event is what leads to ShowBarsForWindow.
        if (_unsafeAreaPanel?.Transform.Parent?.GetComponentInChildren<OrvelDevicePanel>(includeInactive: true) is { } device)
            device.onPanelChangesEvent += ShowBarsForWindow;
        BuildParticleCamera();
    }

    /// <summary>The window changed size: the bars show when it is now tall enough for them and go
    /// when it no longer is.</summary>
    private void ShowBarsForWindow()
    {
        // The event can arrive after the bars panel has been destroyed, which a plain null test
        // may not notice.
        if (!IsAlive(_unsafeAreaPanel)) return;
        var needed = ResolutionManager.AppNeedsVerticalBars();
        // Stops when the state already matches, so SetBars runs here only on the change from
        // hidden to shown, not on each resize.
        if (needed == _unsafeAreaPanel!.GameObject.ActiveSelf) return;
        _unsafeAreaPanel.GameObject.SetActive(needed);
        if (needed) _unsafeAreaPanel.SetBars();
    }

    // ----- dialogs -----

    /// <summary>The special catalogue key of a dialog kind; null for kinds that need a record from the caller.</summary>
    public static string? SpecialKeyOf(POPUP type) => type switch
    {
        POPUP.INFO or POPUP.INFO_TUTORIAL => DialogData.kSpecialInfo,
        POPUP.FB_FAILED => DialogData.kSpecialFbFailed,
        POPUP.BOOSTER_EPIC or POPUP.BOOSTER_MEGA or POPUP.BOOSTER_SUPER => DialogData.kSpecialBooster,
        POPUP.SESSION_EXPIRED => DialogData.kSpecialSessionExpired,
        POPUP.VERSION_NEED => DialogData.kSpecialVersionNeed,
        POPUP.VERSION_AVAILABLE => DialogData.kSpecialVerisonAvailable,
        POPUP.NO_INTERNET => DialogData.kSpecialNoInternet,
        POPUP.TICKET_EARNED => DialogData.kSpecialWatchedVideo,
        >= POPUP.GOT_RODUZAZ and <= POPUP.GOT_DOGE => DialogData.kSpecialGotCharacter,
        POPUP.REF_WELCOME => DialogData.kSpecialRefWelcome,
        POPUP.REF_BONUS => DialogData.kSpecialRefBonus,
        _ => null,
    };

    /// <summary>
    /// A record from the caller wins; the catalogue is consulted only when dialogInfo is null. For
    /// example, NO_INTERNET with no record loads kSpecialNoInternet, while a kind that SpecialKeyOf
    /// maps to null prints an error and opens nothing, leaving the shown flag as it was.
    /// </summary>
    public void OpenPopupSpecial(POPUP type, DialogInfo? dialogInfo, long[]? replaceNumbers, string[]? replaceStrings,
        Action<string>? callbackBtn1, Action<string>? callbackBtn2, TextAnchor anchor, BUTTON_NUM buttonNum)
    {
        if (_popup is null) return;
        // The cover goes down before the key is checked, so it is hidden even when the call ends
        // in the error below.
        HideUIOverlay();
        if (dialogInfo is null)
        {
            var key = SpecialKeyOf(type);
            if (key is null)
            {
                PlatformDebugConsole.PrintError("You neeed to use the OpenPopupSimple() instead");
                return;
            }
            dialogInfo = Constants.GetSpecialInfo(key);
        }
        OpenFromRecord(type, dialogInfo, replaceNumbers, replaceStrings, callbackBtn1, callbackBtn2, anchor, buttonNum);
    }

    /// <summary>
    /// Unlike OpenPopupSpecial, this leaves the cover alone and uses the general fallback record
    /// when the caller passes none, whatever the kind.
    /// </summary>
    public void OpenPopupSimple(POPUP type, DialogInfo? dialogInfo, long[]? replaceNumbers, string[]? replaceStrings,
        Action<string>? callbackBtn1, Action<string>? callbackBtn2, TextAnchor anchor, BUTTON_NUM buttonNum)
    {
        if (_popup is null) return;
        OpenFromRecord(type, dialogInfo ?? Constants.FallbackDialog(), replaceNumbers, replaceStrings, callbackBtn1, callbackBtn2, anchor, buttonNum);
    }

    /// <summary>
    /// Shared last step of both record-based openers. They have already checked _popup for null,
    /// which is why it is used here without a test.
    /// </summary>
    private void OpenFromRecord(POPUP type, DialogInfo info, long[]? numbers, string[]? texts,
        Action<string>? callbackBtn1, Action<string>? callbackBtn2, TextAnchor anchor, BUTTON_NUM buttonNum)
    {
        _isShow = true;
        // Must run before NewSubject, NewBody and NewButtons are read, since it hands the record
        // the values to put into its text. Null arrays stay null instead of becoming empty ones.
        info.Init(texts is null ? null : [.. texts], numbers is null ? null : [.. numbers]);
        // An explicit ONE or TWO overrides the record; any other value goes by its button count. A
        // record with two buttons opened with ONE shows the first label only, and callbackBtn2 is
        // not passed on.
        var two = buttonNum switch
        {
            BUTTON_NUM.ONE => false,
            BUTTON_NUM.TWO => true,
            _ => info.buttons.Length > 1,
        };
        var labels = info.NewButtons;
        // A missing label becomes an empty string, so TWO on a record with one label gives a
        // second button without text instead of an index error.
        var first = labels.Length > 0 ? labels[0] : "";
        if (two)
        {
            var second = labels.Length > 1 ? labels[1] : "";
            _popup!.OpenPopup2Button(type, info.NewSubject, info.NewBody, first, second, callbackBtn1, callbackBtn2, anchor);
        }
        else _popup!.OpenPopup1Button(type, info.NewSubject, info.NewBody, first, callbackBtn1, anchor);
    }

    public void OpenPopup1Btn(POPUP type, string body, string subject, string btn, Action<string>? callback, TextAnchor anchor)
        => OpenPopup1Btn(type, [body], subject, btn, callback, anchor);

    /// <summary>
    /// Takes the body before the subject, while the dialog host takes the subject first. In the
    /// overload with a string body both are strings, so swapped arguments would still compile.
    /// </summary>
    public void OpenPopup1Btn(POPUP type, string[] body, string subject, string btn, Action<string>? callback, TextAnchor anchor)
    {
        if (_popup is null) return;
        _isShow = true;
        _popup.OpenPopup1Button(type, subject, body, btn, callback, anchor);
    }

    public void OpenPopup2Btn(POPUP type, string body, string subject, string btn1, string btn2,
        Action<string>? callback1, Action<string>? callback2, TextAnchor anchor)
        => OpenPopup2Btn(type, [body], subject, btn1, btn2, callback1, callback2, anchor);

    public void OpenPopup2Btn(POPUP type, string[] body, string subject, string btn1, string btn2,
        Action<string>? callback1, Action<string>? callback2, TextAnchor anchor)
    {
        if (_popup is null) return;
        _isShow = true;
        _popup.OpenPopup2Button(type, subject, body, btn1, btn2, callback1, callback2, anchor);
    }

    /// <summary>The cash-out dialog. It sets the dialog-shown flag like every other dialog, so that no
    /// prompt replaces it while the player types the address.</summary>
    public void OpenCashOutPopup(string[] body, string subject, string btn1, string btn2,
        Action<string>? callback1, Action<string>? callback2)
    {
        if (_popup is null) return;
        _isShow = true;
        _popup.OpenPopup2Button(POPUP.CASH_OUT, subject, body, btn1, btn2, callback1, callback2, TextAnchor.UpperCenter);
    }

    /// <summary>Told by the dialog host when its dialog closes.</summary>
    internal void OnPopupClosed() => _isShow = false;

    // ----- stand-alone popups -----

    public static string? StaticPopupTemplate(POPUP type) => type switch
    {
        POPUP.NEW_TUTORIAL => "ORVEL/UI/PopupTutorial",
        POPUP.DAILY => "ORVEL/UI/PopupDaily",
        POPUP.INVITE_FRIENDS => "ORVEL/UI/PopupInviteFriends",
        POPUP.CHARACTER_INFO => "ORVEL/UI/PopupCharacterInfo",
        _ => null,
    };

    public void OpenStaticPopup(POPUP type, Action? callback)
    {
        // Raised before the popup is created, so code that runs during creation already sees a
        // popup as shown. If creation fails it is cleared again and the callback is not run.
        _isShow = true;
        var popup = CreateStaticPopup(StaticPopupTemplate(type), moveLoader: true);
        if (popup is null)
        {
            _isShow = false;
            return;
        }
        popup.SetCallBack(() =>
        {
            // Cleared before the callback runs. If the callback opens another popup, that popup
            // raises the flag again; clearing afterwards would wipe it while the new popup is on
            // screen.
            _isShow = false;
            callback?.Invoke();
        });
    }

    public void OpenStaticPopupWithBool(POPUP type, Action<bool>? callback)
    {
        _isShow = true;
        // Only DAILY is accepted here; any other kind takes the failure path below, even if
        // StaticPopupTemplate knows a path for it.
        var popup = type == POPUP.DAILY ? CreateStaticPopup(StaticPopupTemplate(type), moveLoader: false) : null;
        if (popup is null)
        {
            _isShow = false;
            return;
        }
        popup.SetCallBack(() =>
        {
            _isShow = false;
            // isCountDown is read when the popup closes, not when it opens, so the callback gets
            // its final value.
            callback?.Invoke(popup.isCountDown);
        });
    }

    public void OpenTabulatingTicket(Action? callback)
    {
        // Does nothing while another dialog or popup is shown, and the callback is then not run. A
        // caller that must continue in either case cannot rely on it.
        if (_isShow) return;
        _isShow = true;
        var popup = CreateStaticPopup("ORVEL/UI/PopupTabulating", moveLoader: false);
        if (popup is null)
        {
            _isShow = false;
            return;
        }
        popup.SetCallBack(() =>
        {
            _isShow = false;
            callback?.Invoke();
        });
    }

    /// <summary>
    /// Returns null for an unknown path, a missing canvas or template, or a template without a
    /// StaticPopup component. Callers take null as the sign to clear the shown flag.
    /// </summary>
    private StaticPopup? CreateStaticPopup(string? path, bool moveLoader)
    {
        if (path is null || _canvasTransform is null || !Resources.TemplateExists(path)) return null;
        var go = Resources.Instantiate(path, _canvasTransform);
        if (go is null) return null;
        go.Transform.LocalPosition = default;
        go.Transform.LocalRotation = System.Numerics.Quaternion.Identity;
        go.Transform.LocalScale = System.Numerics.Vector3.One;
        // Later siblings are drawn over earlier ones, so this puts the popup on top. With
        // moveLoader the loader is then moved last among its own siblings, which keeps it above a
        // popup that shares its parent.
        go.Transform.SetAsLastSibling();
        if (moveLoader) _loading?.Transform.SetAsLastSibling();
        var popup = go.GetComponent<StaticPopup>();
        // The copy is already in the scene at this point, so it is destroyed rather than left
        // behind with nothing able to close it.
        if (popup is null) Destroy(go);
        return popup;
    }

    // ----- loader -----

    public void ShowLoader(bool showBackdrop, bool showUIOverlay)
    {
        // When the platform is visually hidden the loader is not shown and isLoading keeps its
        // value. HideLoader has no such test, so a loader that is already up can still be taken
        // down.
        if (MiniGameProperties.Instance.HidePlatformVisually || _loading is null) return;
        _isLoading = true;
        _loading.ShowLoader(showBackdrop, false);
    }

    public void HideLoader()
    {
        if (_loading is null) return;
        _loading.HideLoader();
        _isLoading = false;
    }

    public void ShowBlack() => _loading?.ShowBlack();
    public void HideBlack() => _loading?.HideBlack();
    public bool IsProgressShow() => _loading?.IsProgressShow() ?? false;
    public void UpdateLoaderProgress(float percent) => _loading?.UpdateProgress(percent);

    // ----- start-up cover and canvas readiness -----

    public void ShowUIOverlay() => _uiOverlay?.SetActive(true);
    public void HideUIOverlay() => _uiOverlay?.SetActive(false);
    public bool UIOverlayIsVisible() => _uiOverlay is not null && _uiOverlay.ActiveSelf;

    /// <summary>
    /// Reports may come in any order and more than once. With MIDGROUND then FOREGROUND, the second
    /// report hides the cover; when the world map is used on a screen that needs vertical bars,
    /// GransolMap must have reported too. Names stay in the list, so once the set is complete each
    /// further report hides the cover again.
    /// </summary>
    public void RecordCanvasReady(string canvasName)
    {
        if (!_canvasReadyList.Contains(canvasName)) _canvasReadyList.Add(canvasName);
        var ready = _canvasReadyList.Contains(Constants.MIDGROUND) && _canvasReadyList.Contains(Constants.FOREGROUND);
        if (ready && MiniGameProperties.Instance.GameSelectionWorldMap && ResolutionManager.AppNeedsVerticalBars())
            ready = _canvasReadyList.Contains(WORLD_MAP_CANVAS);
        if (ready) HideUIOverlay();
    }

    // ----- strip and in-game HUD -----

    public void CheckPanel(Panel? panel, bool isOpen, Action? callback)
    {
        var scene = PlatformPanelManager.Instance.currentScene;
        bool decided;
        var hudActive = false;
        if (panel is null || panel.type == PANEL.DAILY_BONUS)
        {
            if (_stripPanel is not null)
            {
                _stripPanel.ShowAndHidePanel(isOpen, callback);
                _stripPanel.UpdateIcon();
            }
            decided = isOpen || scene != SCENE.GAME;
            // The panel passed in is null or the daily bonus here, so the panel manager's current
            // type is used to tell whether the pause panel is up.
            if (decided) hudActive = PanelManager.Instance.type == PANEL.PAUSE;
        }
        else
        {
            if (_stripPanel is not null)
            {
                _stripPanel.CheckPanel(panel, isOpen);
                _stripPanel.UpdateIcon();
            }
            decided = isOpen || scene != SCENE.GAME;
            if (decided) hudActive = panel.type == PANEL.PAUSE;
        }
        if (_ingameUI is null) return;
        if (!decided)
        {
            var flow = PlatformPanelManager.Instance;
            // Reached only when a panel closes in the GAME scene. One true condition is enough to
            // hide the HUD; on a single-game platform it also stays hidden until the game has the
            // focus.
            var hide = PlatformHelper.OnMainOrWorldScene() || flow.CheckTutorial() || flow.isShowChallenge
                || (ExclusiveConstants.SINGLE_GAME_PLATFORM && !flow.GameIsTheFocus);
            hudActive = !hide;
        }
        _ingameUI.GameObject.SetActive(hudActive);
    }

    public void UpdateConnection(bool isConnect) => _stripPanel?.UpdateConnection(isConnect);
    public void UpdateIcon() => _stripPanel?.UpdateIcon();

    // ----- house-ad backdrop -----

    public void ShowOrvelAdForeground()
    {
        if (_orvelAdForeground is null) return;
        _orvelAdForeground.GameObject.SetActive(true);
        _orvelAdForeground.Show();
    }

    public void HideOrvelAdForeground() => _orvelAdForeground?.Hide();
    /// <summary>
    /// Also false when the backdrop itself is switched on but one of its parents is off.
    /// </summary>
    public bool OrvelAdIsOpen() => _orvelAdForeground is not null && _orvelAdForeground.GameObject.ActiveInHierarchy;

    // ----- draw blackout -----

    /// <summary>Inside the draw blackout, by the scheduled draw date and the server's last countdowns to the draw
    /// and to the announcement (<see cref="Constants.TIME_TO_DRAW"/>).</summary>
    public bool SkipTransactions() => SkipTransactions(Constants.SCHEDULED_DRAW_DATE, AppClock.UtcNow,
        (Constants.TIME_TO_DRAW.timeLeftInSeconds, Constants.TIME_TO_DRAW.timeLeftInSecondsToAnnouncement));

    public bool IsSkipAddCredit() => SkipTransactions();

    /// <summary>True inside the draw blackout: from 300 s before to 900 s after the scheduled draw, or while
    /// the server's countdown to the draw is 1 to 300 s or its countdown to the announcement 2700 s or more.</summary>
    public static bool SkipTransactions(DateTime scheduled, DateTime utcNow, (long timeLeftInSeconds, long timeLeftInSecondsToAnnouncement) countdown)
    {
        var skip = Constants.TIME_SKIP_ADD_CREDIT;
        var ann = Constants.TIME_SKIP_ADD_CREDIT_ANNOUCEMENT;
        // A date in the default year is not tested at all, which leaves the decision to the
        // countdowns.
        if (scheduled.Year != Constants.DEFAULT_DRAW_DATE_YEAR)
        {
            PlatformDebugConsole.Print("checking draw time with Constants.SCHEDULED_DRAW_DATE " + scheduled.ToString(CultureInfo.InvariantCulture));
            // SpecifyKind only relabels the value and converts nothing, so the scheduled date must
            // already be in UTC. For a draw at 20:00:00, 19:55:00 gives 300 and is inside, while
            // 19:54:59 gives 301 and is outside.
            var secondsLeft = (DateTime.SpecifyKind(scheduled, DateTimeKind.Utc) - utcNow).TotalSeconds;
            if (secondsLeft >= 0 && secondsLeft <= skip)
            {
                PlatformDebugConsole.Print("skipping transactions because secondsLeft " + secondsLeft.ToString(CultureInfo.InvariantCulture)
                    + " <= Constants.TIME_SKIP_ADD_CREDIT " + skip.ToString(CultureInfo.InvariantCulture));
                return true;
            }
            // Negative values are seconds since the draw. For a draw at 20:00:00, 20:15:00 gives
            // -900 and is still inside; 20:15:01 gives -901 and is not.
            if (secondsLeft < 0 && secondsLeft >= -ann)
            {
                PlatformDebugConsole.Print("skipping transactions because secondsLeft " + secondsLeft.ToString(CultureInfo.InvariantCulture)
                    + " >= -Constants.TIME_SKIP_ADD_CREDIT_ANNOUCEMENT " + (-ann).ToString(CultureInfo.InvariantCulture));
                return true;
            }
        }
        // Starts at 1, so a countdown of zero or less does not count as a draw about to happen.
        if (countdown.timeLeftInSeconds >= 1 && countdown.timeLeftInSeconds <= skip)
        {
            PlatformDebugConsole.Print("skipping transactions timeLeftInSeconds " + countdown.timeLeftInSeconds.ToString(CultureInfo.InvariantCulture)
                + " <= Constants.TIME_SKIP_ADD_CREDIT " + skip.ToString(CultureInfo.InvariantCulture));
            return true;
        }
        // With 900 for the announcement window the limit is 3600 - 900 = 2700, so 2700 seconds
        // left returns true and 2699 does not.
        if (countdown.timeLeftInSecondsToAnnouncement >= 3600f - ann)
        {
            PlatformDebugConsole.Print("skipping transactions timeLeftInSecondsToAnnouncement "
                + countdown.timeLeftInSecondsToAnnouncement.ToString(CultureInfo.InvariantCulture)
                + " >= (3600f - Constants.TIME_SKIP_ADD_CREDIT_ANNOUCEMENT) " + (3600f - ann).ToString(CultureInfo.InvariantCulture));
            return true;
        }
        PlatformDebugConsole.Print("not skipping transactions SkipTransactions");
        return false;
    }

    internal static void ResetForTests() => StaticState.Reset(typeof(ForegroundManager));
}
