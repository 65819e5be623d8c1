using System.Collections;
using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.UI;

namespace ORVEL;

/// <summary>
/// Base of every full-screen panel. The panel manager initialises it once, then opens and closes it;
/// the panel becomes ready when its opening transition ends and is deactivated when its closing one
/// ends. Every panel fades; some also slide (set in their own <see cref="Init"/>).
/// </summary>
public abstract class Panel : Component
{
    public const int PASSWORD_MIN_CHAR = 3;
    /// <summary>The lobby's music in the multi-game edition.</summary>
    public const string LobbyMusic = "KX Main Menu BGM Loop NORM";

    protected PANEL _panelType = PANEL.NONE;
    protected PanelTransitionController? _panelTransitionController;
    protected CanvasGroup? _canvasGroup;
    protected Button[]? _buttons;
    protected bool _isShowStripPanel;
    protected bool _isConnect;
    protected Vector3 _openPos, _closedPos, _queuedPos;
    protected bool _open;
    protected bool _isFadeInPanel;
    protected bool _isSlideInPanel;
    protected bool _showGameIcons = true;
    protected bool _opening;
    protected bool _closing;
    protected bool _closed;
    protected bool _hasPriority;
    protected float _slideInTime = 0.5f;
    protected float _slideOutTime = 0.5f;
    protected float _transitionToNextPanelSlideTime = 0.25f;
    protected float _timeToFadeIn = 0.5f;
    protected float _timeToFadeOut = 0.5f;
    protected float _transitionToNextPanelFadeTime = 0.25f;
    protected RectTransform? _myRectTrans;

    public PANEL type => _panelType;
    public CanvasGroup? canvasGroup => _canvasGroup;
    public bool isShowStripPanel => _isShowStripPanel;
    public bool isOpen => _open;
    public bool isFadeInPanel => _isFadeInPanel;
    public bool isSlideInPanel => _isSlideInPanel;
    public bool ShowGameIcons => _showGameIcons;
    public bool isOpening => _opening;
    public bool isClosing => _closing;
    public bool isClosed => _closed;
    public bool hasPriority => _hasPriority;
    internal PanelTransitionController? TransitionController => _panelTransitionController;
    internal Vector3 OpenPosition => _openPos;
    internal Vector3 ClosedPosition => _closedPos;
    internal Vector3 QueuedPosition => _queuedPos;

    public bool isConnect
    {
        set
        {
            _isConnect = value;
            UpdateConnection();
        }
    }

    // ----- life-cycle operations, in slot order -----

    /// <summary>Called once by the panel manager after it collects the panels. Subclasses call the base,
    /// set their type and flags, then call <see cref="InitiliazeTransition"/>.</summary>
    public virtual void Init()
    {
        var animator = GetComponent<Animator>();
        if (animator is not null) animator.Enabled = false;
        _canvasGroup ??= GetComponent<CanvasGroup>();
        _buttons ??= GetComponentsInChildren<Button>(includeInactive: true);
        _panelTransitionController = GetComponent<PanelTransitionController>() ?? AddComponent<PanelTransitionController>();
        _myRectTrans = RectTransform;
        if (_panelTransitionController is not null && _myRectTrans is not null)
        {
            _panelTransitionController.OpenPos = Vector3.Zero;
            _panelTransitionController.ClosedPos = Vector3.Zero;
            _panelTransitionController.FadeInPos = Vector3.Zero;
        }
        _isFadeInPanel = true;
        _closing = false;
    }

    /// <summary>Subclasses call the base first (which removes every handler), then add their handlers.</summary>
    public virtual void AddListeners() => RemoveListeners();

    public abstract void RemoveListeners();

    public virtual void UpdateConnection() { }

    /// <summary>Runs before every open of the panel and before the panel asks for another one.</summary>
    public virtual void Cleanup()
    {
        RemoveListeners();
        StopAllTasks();
        EnabledDisabledButtons(false);
    }

    public virtual void Open(bool openingFromQueue)
    {
        if (_panelType == PANEL.FREE_STUFF)
            _isSlideInPanel = PanelManager.Instance.currentPanel?.type == PANEL.GAME_SELECTION;
        if (_isSlideInPanel)
        {
            InitiliazeTransition();
            if (openingFromQueue) SlidePanelFromQueue();
            else SlideInPanel();
        }
        if (_isFadeInPanel) FadeInPanel();
        _hasPriority = true;
    }

    public virtual void Close(bool openingSlidingChild)
    {
        if (_isSlideInPanel)
        {
            InitiliazeTransition();
            if (openingSlidingChild) SlidePanelToQueue();
            else SlideOutPanel();
        }
        if (_isFadeInPanel) FadeOutPanel();
    }

    /// <summary>Background music by panel type outside the game scene, then the buttons' listeners back on.</summary>
    public virtual void OnPanelReady()
    {
        if (PlatformPanelManager.Instance.currentScene != SCENE.GAME)
        {
            string name, path;
            switch (_panelType)
            {
                case PANEL.WINNERS:
                case PANEL.WINNER:
                    name = "Winner Page BGM Loop NORM";
                    path = "Audio/BGM/Shell/Winner Page BGM Loop NORM";
                    break;
                case PANEL.DAILY_BONUS:
                    name = "DB BGM1 LOOP";
                    path = "Audio/BGM/DailyBonus/DB BGM1 LOOP";
                    break;
                default:
                    if (!ExclusiveConstants.SINGLE_GAME_PLATFORM)
                    {
                        name = LobbyMusic;
                        path = "Audio/BGM/Shell/" + LobbyMusic;
                        break;
                    }
                    name = ExclusiveConstants.MINIGAME_BACKGROUND_MUSIC_FILE;
                    path = ExclusiveConstants.MINIGAME_BACKGROUND_MUSIC_PATH + ExclusiveConstants.MINIGAME_BACKGROUND_MUSIC_FILE;
                    break;
            }
            if (name.Length > 0 && !AudioManager.IsPlaying(name, SoundType.MUSIC))
            {
                AudioManager.StopSoundOfType(SoundType.MUSIC);
                AudioManager.PlayLoop(path, SoundType.MUSIC, 0.5f, false, 2f);
            }
        }
        EnabledDisabledButtons(true);
    }

    /// <summary>The per-frame watch of the transitions.</summary>
    protected override void Update()
    {
        var c = _panelTransitionController;
        if (c is null) return;
        if (c.SlidingInPanel || c.SlidingPanelFromQueue) _opening = true;
        else if (c.SlidingOutPanel || c.SlidingPanelToQueue) _closing = true;
        if (c.FadingInPanel) _opening = true;
        else if (c.FadingOutPanel) _closing = true;

        var x = _myRectTrans?.AnchoredPosition3D.X ?? 0f;
        var alpha = _canvasGroup?.Alpha ?? 1f;
        if (_opening)
        {
            var moving = (_isSlideInPanel && x != _openPos.X) || (_isFadeInPanel && _canvasGroup is not null && alpha < 1f);
            if (moving) _open = false;
            else
            {
                _open = true;
                _opening = false;
            }
        }
        else if (_closing)
        {
            var moving = (_isSlideInPanel && x != _closedPos.X && x != _queuedPos.X)
                || (_isFadeInPanel && _canvasGroup is not null && alpha > 0f);
            if (_isSlideInPanel)
            {
                var threshold = c.SlidingPanelToQueue ? 0f : _transitionToNextPanelSlideTime;
                if (c.slideTime >= threshold) _hasPriority = false;
            }
            else if (c.fadeTime >= _transitionToNextPanelFadeTime) _hasPriority = false;
            if (moving) _open = true;
            else
            {
                _open = false;
                _closing = false;
                _hasPriority = false;
                GameObject.SetActive(false);
            }
        }
    }

    // ----- other operations -----

    /// <summary>Subclasses that override the enable hook call the base.</summary>
    protected override void OnEnable() => OnEnabled();

    /// <summary>Subclasses that override the disable hook call the base.</summary>
    protected override void OnDisable() => OnDisabled();

    public void OnEnabled() => _closed = false;

    public void OnDisabled()
    {
        _open = false;
        _closing = false;
        _closed = true;
        if (MiniGameProperties.Instance.DeemphasizedUI)
            DeemphasizedUIManager.Instance.SlideOutCurrentUIs(2);
    }

    /// <summary>Copies the times and slide positions into the controller. The positions follow the
    /// canvas width, so a slide works them out again when it starts (the window may have been resized).</summary>
    public void InitiliazeTransition()
    {
        var parent = Transform.Parent;
        var c = _panelTransitionController;
        if (parent is null || c is null) return;
        c.TimeToFadeIn = _timeToFadeIn;
        c.TimeToFadeOut = _timeToFadeOut;
        if (!_isSlideInPanel) return;
        c.SlideInTime = _slideInTime;
        c.SlideOutTime = _slideOutTime;
        var canvas = parent.GetComponent<Canvas>() ?? parent.Parent?.GetComponent<Canvas>();
        if (canvas is null) return;
        _openPos = Vector3.Zero;
        c.OpenPos = _openPos;
        if (canvas.RectTransform is not { } canvasRect) return;
        var w = canvasRect.Size.X;
        _closedPos = new Vector3(w, _openPos.Y, _openPos.Z);
        _queuedPos = new Vector3(-w, _openPos.Y, _openPos.Z);
        c.ClosedPos = _closedPos;
        c.QueuedPos = _queuedPos;
    }

    public void OpenPanel(PANEL panelType)
    {
        Cleanup();
        PanelManager.Instance.OpenPanel(panelType);
    }

    public void OpenLastPanel()
    {
        Cleanup();
        PanelManager.Instance.OpenLastPanel();
    }

    /// <summary>
    /// Switches the buttons' animators on and attaches the panel's handlers (true), or takes the handlers
    /// away (false). Handlers are attached once whether or not the buttons have animators.
    /// </summary>
    public void EnabledDisabledButtons(bool value)
    {
        if (_buttons is null || _buttons.Length == 0) return;
        if (value)
        {
            foreach (var b in _buttons)
                if (IsAlive(b) && b.GetComponent<Animator>() is { } animator) animator.Enabled = true;
            AddListeners();
        }
        else RemoveListeners();
    }

    public void SlideInPanel() => StartTransition(c => c.StartSlidingInPanel(), opening: true);
    public void SlidePanelFromQueue() => StartTransition(c => c.StartSlidingPanelFromQueue(), opening: true);
    public void FadeInPanel() => StartTransition(c => c.StartFadingInPanel(), opening: true);
    public void SlideOutPanel() => StartTransition(c => c.StartSlidingOutPanel(), opening: false);
    public void SlidePanelToQueue() => StartTransition(c => c.StartSlidingPanelToQueue(), opening: false);
    public void FadeOutPanel() => StartTransition(c => c.StartFadingOutPanel(), opening: false);

    private void StartTransition(Action<PanelTransitionController> start, bool opening)
    {
        if (_panelTransitionController is null) return;
        start(_panelTransitionController);
        _opening = opening;
        _closing = !opening;
    }

    /// <summary>Waits until the animator is live, sets its trigger "Normal", waits for the state "Normal"
    /// and switches the animator off.</summary>
    public IEnumerator WaitForNormalState(Animator animator)
    {
        while (!(animator.GameObject.ActiveInHierarchy && animator.Enabled)) yield return null;
        animator.SetTrigger(Constants.NORMAL);
        while (!animator.GetCurrentAnimatorStateInfo(0).IsName(Constants.NORMAL)) yield return null;
        animator.Enabled = false;
    }

    public static bool ValidateEmail(string text) => Utilities.IsEmailValid(text);
    public static bool ValidatePassword(string text) => text is not null && text.Length >= PASSWORD_MIN_CHAR;
    public static bool ValidatePasswordMatch(string a, string b) => string.Equals(a, b, StringComparison.Ordinal);
}
