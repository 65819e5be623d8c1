/*
 * Slides a platform strip between an open and an off-screen place while the de-emphasis switch is
 * on. Awake and OnEnable prepare the strip and register it with DeemphasizedUIManager; Update then
 * retries the layout until the screen measurements are ready, and only after that slides, hides
 * the button and reads swipes. Button presses and swipes go to the manager, not straight to this
 * strip. SlideIn and SlideOut set the direction flags and speed, and Slide acts on them frame by
 * frame.
 */
using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.UI;

namespace ORVEL;

/// <summary>
/// A platform strip that, with the de-emphasised UI switch on, rests off screen: it slides into view when
/// the player presses its small activate button or swipes from the screen edge, stays a while (the manager
/// times the stay) and slides away again. With the switch off it removes itself and stays put.
/// </summary>
public class DeemphasizedUI : Component
{
    public const float SwipeTopShare = 0.7f;
    public const float SwipeBottomShare = 0.3f;
    public const float DefaultTransition = 2f;

    /// <summary>
    /// Both places are only starting values: LayOut recomputes the hidden one and may shift the
    /// open one when _activateButtonImgRect is set.
    /// </summary>
    public Vector3 _openPos;
    public Vector3 _hiddenPos;
    /// <summary>
    /// Points from hidden to open; the sign of Y decides which way Slide compares heights. With Y
    /// at 0 neither slide would ever complete, and SwipeAction snaps a drag only for 1 or -1.
    /// </summary>
    public Vector3 _slideInDirection = new(0, -1, 0);
    /// <summary>
    /// Offset from the hidden to the open place, so a strip that drops from the top has a negative
    /// Y. Awake copies it, and later changes to this field do not reach the layout.
    /// </summary>
    public Vector3 _distanceToHide = new(0, -120, 0);
    public Button? _activateButton;
    public bool _slideDownButton;
    public bool _slideUpButton;
    public bool _ignoreLongerReference;
    public bool _hideActiveButtonWhenUIOpen;
    public RectTransform? _activateButtonImgRect;

    private float _chosenTransitionTime = DefaultTransition;
    private float _speed;
    private RectTransform? _myRect;
    /// <summary>
    /// SlideIn and SlideOut each set one flag and clear the other, so a reversal in mid slide
    /// carries on from the current height.
    /// </summary>
    private bool _slideIn, _slideOut;
    private Vector3 _downPos;
    private bool _readyToSet;
    private bool _set;
    private Vector3 _defaultDistanceToHide;

    /// <summary>The de-emphasis switch (the mini-game configuration's).</summary>
    public static Func<bool> SwitchOn { get; set; } = static () => MiniGameProperties.Instance.DeemphasizedUI;

    static DeemphasizedUI() => StaticState.Register(typeof(DeemphasizedUI));

    public Vector3 OpenPos => _openPos;
    public float Speed => _speed;
    public bool IsSlidingIn => _slideIn;
    public bool IsSlidingOut => _slideOut;
    public bool IsSet => _set;
    public bool ReadyToSet => _readyToSet;

    protected override void Awake()
    {
        _myRect = RectTransform;
        if (SwitchOn())
        {
            var animator = GetComponent<Animator>();
            if (animator is not null) animator.Enabled = false;
        }
        else _activateButton?.GameObject.SetActive(false);
        _defaultDistanceToHide = _distanceToHide;
    }

    protected override void Start()
    {
        if (!SwitchOn()) Destroy(this);
    }

    protected override void OnEnable()
    {
        if (!SwitchOn()) return;
        PutAt(_hiddenPos);
        if (_activateButton is not null)
        {
            _activateButton.OnClick.AddListener(DeemphasizedUIManager.Instance.CommandSlideIn);
            _activateButton.GameObject.SetActive(true);
        }
        DeemphasizedUIManager.Instance.AddCurrentUI(this);
    }

    protected override void OnDisable()
    {
        if (!SwitchOn()) return;
        DeemphasizedUIManager.Instance.RemoveCurrentUI(this);
        PutAt(_hiddenPos);
        // Clears every listener on the button, not just the one added in OnEnable.
        _activateButton?.OnClick.RemoveAllListeners();
    }

    /// <summary>
    /// Distance over time: 120 units in the default 2 seconds gives 60 units a second. The
    /// transition time must be above zero, or the speed is not finite.
    /// </summary>
    public void CalculateSpeed() => _speed = MathF.Abs(_defaultDistanceToHide.Y) / _chosenTransitionTime;

    public virtual void SlideIn(float transitionTime)
    {
        _slideIn = true;
        _slideOut = false;
        _chosenTransitionTime = transitionTime;
        CalculateSpeed();
        if (_hideActiveButtonWhenUIOpen || PanelManager.Instance.type == PANEL.PAUSE) _activateButton?.GameObject.SetActive(false);
    }

    public virtual void SlideOut(float transitionTime)
    {
        _slideOut = true;
        _slideIn = false;
        // Strips that hide their button while open get it back when Slide reaches the hidden
        // place.
        if (!_hideActiveButtonWhenUIOpen) _activateButton?.GameObject.SetActive(true);
        _chosenTransitionTime = transitionTime;
        CalculateSpeed();
    }

    public virtual void ShowActivateButton() => _activateButton?.GameObject.SetActive(true);

    protected override void Update()
    {
        if (!_set)
        {
            TryLayOut();
            if (!_set) return;
        }
        if (!SwitchOn()) return;
        Slide(Time.DeltaTime);
        HideButtonDuringPlay();
        Swipe();
    }

    /// <summary>
    /// Leaves _set false until the measurements exist, so Update tries again next frame. With
    /// vertical bars that takes a border height above zero, a midground canvas and, if there is a
    /// device panel, one that reports PanelSet.
    /// </summary>
    private void TryLayOut()
    {
        if (ResolutionManager.AppNeedsVerticalBars())
        {
            if (ForegroundManager.Instance.BorderHeight <= 0) return;
            var canvas = GameObject.Find(Constants.MIDGROUND);
            if (canvas?.RectTransform is null) return;
            var device = canvas.GetComponentInChildren<OrvelDevicePanel>();
            if (device is not null && !device.PanelSet) return;
        }
        _readyToSet = true;
        LayOut();
    }

    private void LayOut()
    {
        if (SwitchOn() && _myRect is not null)
        {
            PutAt(_openPos);
            if (_activateButtonImgRect is not null)
            {
                // With a distance of -120 and an open Y of 0, the hidden Y becomes 120 and the
                // open Y stays 0. If the longer-screen term adds 30, hide is -90, the hidden Y is
                // 90 and the open Y moves to -30, so the slide is still 120 long.
                var hide = _defaultDistanceToHide.Y;
                if (ResolutionManager.LongerThanReference() && !_ignoreLongerReference
                    && GameObject.Find(Constants.MIDGROUND) is { RectTransform: { } canvasRt } canvas
                    && canvas.GetComponent<CanvasScaler>() is { } scaler)
                    hide += _activateButtonImgRect.Rect.Height
                        + (canvasRt.Rect.Height - scaler.ReferenceResolution.Y - _myRect.Rect.Height - ForegroundManager.Instance.BorderHeight);
                _hiddenPos = new Vector3(_openPos.X, _openPos.Y - hide, _openPos.Z);
                PutAt(_hiddenPos);
                _openPos.Y = _hiddenPos.Y + _defaultDistanceToHide.Y;
                CalculateSpeed();
            }
            _activateButton?.GameObject.SetActive(true);
        }
        else _activateButton?.GameObject.SetActive(false);
        _set = true;
    }

    /// <summary>One frame of the slide: by direction x speed x frame time until the open or hidden height is passed.</summary>
    public void Slide(float dt)
    {
        if (_myRect is null) return;
        var y = _myRect.AnchoredPosition.Y;
        var down = _slideInDirection.Y < 0;
        if (_slideIn)
        {
            // A downward strip is open once its height has dropped to _openPos.Y or below, an
            // upward one once it has risen to it or above. The last step may overshoot, so PutAt
            // then snaps to the exact place.
            var complete = _slideInDirection.Y != 0 && (down ? _openPos.Y >= y : _openPos.Y <= y);
            if (!complete)
            {
                Move(_slideInDirection * _speed * dt);
                return;
            }
            PutAt(_openPos);
            _slideIn = false;
            DeemphasizedUIManager.Instance.StartOpenTime();
        }
        else if (_slideOut)
        {
            var complete = _slideInDirection.Y != 0 && (down ? _hiddenPos.Y <= y : _hiddenPos.Y >= y);
            if (!complete)
            {
                Move(-_slideInDirection * _speed * dt);
                return;
            }
            PutAt(_hiddenPos);
            _activateButton?.GameObject.SetActive(true);
            _slideOut = false;
        }
    }

    private void HideButtonDuringPlay()
    {
        if (!ExclusiveConstants.SINGLE_GAME_PLATFORM || _activateButton is null || !_activateButton.GameObject.ActiveSelf) return;
        var game = OrvelGameConnector.Existing?.MiniGameManager;
        if (game is not null && game.GameHasPriority() && game.InteractionAllowed()) _activateButton.GameObject.SetActive(false);
    }

    private void Swipe()
    {
        if (!_slideDownButton && !_slideUpButton) return;
        var pointer = Input.MousePosition;
        // The start point is kept across frames and judged on release; a press and release in one
        // frame gives a zero drag, which asks for nothing.
        if (Input.GetMouseButtonDown(0)) _downPos = pointer;
        if (!Input.GetMouseButtonUp(0)) return;
        var action = SwipeAction(_downPos, pointer, Screen.Height, _slideInDirection.Y, _slideDownButton, _slideUpButton);
        if (action > 0) DeemphasizedUIManager.Instance.SlideInCurrentUIs(DefaultTransition);
        else if (action < 0) DeemphasizedUIManager.Instance.SlideOutCurrentUIs(DefaultTransition);
    }

    /// <summary>
    /// What a drag from <paramref name="down"/> to <paramref name="up"/> (screen points, y from the bottom)
    /// asks of the strips: 1 slide in, -1 slide out, 0 nothing.
    /// </summary>
    public static int SwipeAction(Vector3 down, Vector3 up, float screenHeight, float directionY, bool slideDownButton, bool slideUpButton)
    {
        if (slideDownButton)
        {
            if (!(down.Y > SwipeTopShare * screenHeight)) return 0;
        }
        else if (slideUpButton)
        {
            if (!(down.Y < SwipeBottomShare * screenHeight)) return 0;
        }
        else return 0;
        var drag = up - down;
        var length = drag.Length();
        var v = length <= 0.00001f ? 0f : drag.Y / length;
        // Snaps a drag within 60 degrees of vertical to exactly 1 or -1, so the equality test
        // below can hold. A drag of (100, -300) has v about -0.95 and becomes -1; (300, -100) has
        // about -0.32, is left alone and gives 0.
        if (MathF.Abs(directionY) == 1f && MathF.Abs(v) > 0.5f) v = MathF.Sign(v);
        if (MathF.Abs(directionY) != MathF.Abs(v)) return 0;
        // A drag along the strip's own direction slides it in, one against it slides it out. On a
        // screen 1000 high, a drag from y 800 straight down to 500 on a downward strip gives v -1
        // and returns 1.
        if (slideDownButton && directionY < 0) return v < 0 ? 1 : -1;
        if (!slideDownButton && slideUpButton && directionY > 0) return v > 0 ? 1 : -1;
        return 0;
    }

    private void PutAt(Vector3 anchored)
    {
        if (_myRect is not null) _myRect.AnchoredPosition = new Vector2(anchored.X, anchored.Y);
    }

    private void Move(Vector3 by)
    {
        if (_myRect is not null) _myRect.AnchoredPosition += new Vector2(by.X, by.Y);
    }
}
