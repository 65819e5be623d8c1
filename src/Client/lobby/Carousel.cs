using System.Collections;
using System.Numerics;
using Engine;
using Engine.Settings;
using Engine.UI;

namespace ORVEL;

/// <summary>
/// The arithmetic of the game carousel, apart from its objects: scale by screen position, the wrap of an
/// angle onto the arc, the drag rate, the idle drift and the frame-rate independent friction.
/// </summary>
public static class CarouselMath
{
    public const float kSpeed = 1500f;
    public const float kMaxScale = 1.45f;
    public const float kMinScale = 0.75f;
    public const float kMaxScaleArea = 0.425f;
    public const float kMaxPower = 2f;
    public const float Friction = 0.975f;
    public const float StopRate = 0.5f;
    public const float ReferenceFrame = 1f / 60f;

    /// <summary>The scale of an icon at viewport position <paramref name="v"/>: the largest in the middle band,
    /// falling off as a square towards the edges, the smallest off screen.</summary>
    public static float ScaleFromViewport(float max, float min, Vector2 v)
    {
        var outer = 1f + kMaxScaleArea;
        if (v.X < -kMaxScaleArea || v.Y < -kMaxScaleArea || v.X > outer || v.Y > outer) return min;
        var m = (v.X + v.Y) / 2f;
        if (m > 1f - kMaxScaleArea) m = 1f - m;
        if (m >= kMaxScaleArea) return max;
        return (max - min) * MathF.Pow(m / kMaxScaleArea, kMaxPower) + min;
    }

    /// <summary>An angle that leaves one end of the arc re-enters at the other.</summary>
    public static float Wrap(float a, float start, float end)
    {
        if (end <= start) return a;
        var span = end - start;
        while (a < start) a += span;
        while (a > end) a -= span;
        return a;
    }

    /// <summary>The spin rate of a drag from the smoothed trailing point to the current one: along the axis that moved more.</summary>
    public static float DragRate(Vector2 startOffset, Vector2 offset)
    {
        var d = startOffset - offset;
        return MathF.Abs(d.Y) >= MathF.Abs(d.X) ? kSpeed * d.Y : kSpeed * d.X;
    }

    /// <summary>The drift rate after <paramref name="idle"/> seconds of rest; null before the first second.</summary>
    public static float? Drift(float idle) => idle > 1f ? (idle > 2f ? 7f : 5f * idle) : null;

    /// <summary>The spin rate after one frame of friction: 0.975 per 1/60 s, whatever the frame rate.</summary>
    public static float ApplyFriction(float rate, float dt) =>
        rate * (dt == ReferenceFrame ? Friction : MathF.Pow(Friction, dt / ReferenceFrame));
}

/// <summary>
/// The game carousel: the icons stand on an arc and spin with a drag, slow down by friction, drift on their
/// own after a second of rest and grow towards the middle of the screen. The icons lie in one plane, so a
/// pointer is matched against their rectangles on screen.
/// </summary>
public sealed class IconRotation : Component
{
    public float StartDegree = 62f;
    public float EndDegree = 118f;
    public float Radius = 1600f;
    public float StartIndexPercent = 1f;
    public bool FlipIndex;
    public bool IsActive = true;
    public bool IsMoving = true;
    /// <summary>The swipe area: a drag that starts on it spins the carousel.</summary>
    public RectTransform? SwipeArea;

    private bool _isSwipeLock;
    private bool _isDown;
    private bool _stoppedSpinning = true;
    private bool _isPotentialClick;
    private float _maxDegree;
    private float _idleTime;
    private float _rate;
    private int _activeIndex = -1;
    private GameIconButton[] _buttons = [];
    private Vector2 _clickSpot, _startOffset, _offset;
    private bool _laidOut;

    public float Rate { get => _rate; internal set => _rate = value; }
    public float IdleTime => _idleTime;
    public bool StoppedSpinning => _stoppedSpinning;
    public float MaxDegree => _maxDegree;
    public IReadOnlyList<GameIconButton> Buttons => _buttons;

    protected override void Awake() => _buttons = GetComponentsInChildren<GameIconButton>(includeInactive: true);

    protected override void Start()
    {
        _isSwipeLock = false;
        _isDown = false;
        _activeIndex = 0;
        _idleTime = 0;
        _rate = 0;
        _stoppedSpinning = true;
        _clickSpot = _startOffset = _offset = Vector2.Zero;
    }

    protected override void OnEnable() => Layout();

    /// <summary>Takes its icons anew, after the carousel's games have changed, and spreads them over the arc.</summary>
    public void Reload()
    {
        _buttons = GetComponentsInChildren<GameIconButton>(includeInactive: true);
        _activeIndex = -1;
        _isDown = _isPotentialClick = _isSwipeLock = false;
        _rate = 0;
        _laidOut = false;
        Layout();
    }

    /// <summary>Spreads the icons over the arc from the first icon's place.</summary>
    public void Layout()
    {
        if (_buttons.Length == 0) _buttons = GetComponentsInChildren<GameIconButton>(includeInactive: true);
        if (_buttons.Length == 0) return;
        _maxDegree = (EndDegree - StartDegree) / _buttons.Length;
        var a = FlipIndex
            ? MathF.Round((1 - StartIndexPercent) * EndDegree, MidpointRounding.ToEven)
            : MathF.Round(StartIndexPercent * StartDegree, MidpointRounding.ToEven);
        for (var i = 0; i < _buttons.Length; i++)
        {
            if (i > 0) a += FlipIndex ? -_maxDegree : _maxDegree;
            a = CarouselMath.Wrap(a, StartDegree, EndDegree);
            Place(_buttons[i], a);
        }
        _laidOut = true;
    }

    protected override void Update()
    {
        if (ForegroundManager.Instance.isLoading) return;
        var held = Input.GetMouseButton(0) || Input.GetMouseButtonDown(0);
        var pointer = Input.PointerPosition;
        if (IsActive)
        {
            if (!held || _isSwipeLock) Release(pointer);
            else Drag(pointer);
        }
        if (!IsMoving) return;
        _idleTime += Time.DeltaTime;
        if (CarouselMath.Drift(_idleTime) is { } drift) _rate = drift;
        UpdateMovement();
    }

    private void Release(Vector2 pointer)
    {
        if (_isDown && _isPotentialClick)
        {
            var icon = Active;
            if (icon is not null && HitIcon(pointer) == _activeIndex && icon.ClickButton()) StopAllDownload();
            icon?.ReleaseButton();
            _isPotentialClick = false;
            _isDown = false;
            return;
        }
        if (!_stoppedSpinning) _idleTime = 0;
        if (_isDown)
        {
            Active?.ReleaseButton();
            _activeIndex = -1;
            _isDown = false;
        }
        if (_isSwipeLock && !Input.GetMouseButton(0)) _isSwipeLock = false;
        if (_rate != 0)
        {
            _rate = CarouselMath.ApplyFriction(_rate, Time.DeltaTime);
            if (MathF.Abs(_rate) <= CarouselMath.StopRate) _stoppedSpinning = true;
        }
    }

    private void Drag(Vector2 pointer)
    {
        _stoppedSpinning = false;
        if (!_isDown)
        {
            if (!Input.GetMouseButtonDown(0)) return;
            // A press on a button drawn over the carousel (the tutorial button beside the icons) is the button's.
            if (UiRaycaster.RaycastTop(pointer)?.GetComponentInParent<Button>() is not null) return;
            var hit = HitIcon(pointer);
            if (hit >= 0)
            {
                _idleTime = 0;
                _isDown = true;
                _activeIndex = hit;
                _clickSpot = Viewport(pointer);
                _isPotentialClick = true;
                _rate = 0;
                _startOffset = _clickSpot;
                _buttons[hit].PressButton();
            }
            else if (HitSwipe(pointer))
            {
                _idleTime = 0;
                _isDown = true;
                _clickSpot = Viewport(pointer);
                _startOffset = _clickSpot;
            }
            return;
        }
        _startOffset = (_startOffset + _clickSpot) / 2f;
        _clickSpot = Viewport(pointer);
        _offset = _clickSpot;
        var over = HitIcon(pointer);
        if (_isPotentialClick)
        {
            if (over != _activeIndex)
            {
                _isPotentialClick = false;
                Active?.ReleaseButton();
            }
            return;
        }
        if (over >= 0 || HitSwipe(pointer)) _rate = CarouselMath.DragRate(_startOffset, _offset);
        else _isSwipeLock = true;
    }

    private GameIconButton? Active => _activeIndex >= 0 && _activeIndex < _buttons.Length ? _buttons[_activeIndex] : null;

    /// <summary>Turns the arc by the current rate over this frame's time and places every icon.</summary>
    public void UpdateMovement()
    {
        if (_buttons.Length == 0) return;
        if (!_laidOut) Layout();
        var a = _buttons[0].Angle + _rate * Time.DeltaTime;
        for (var i = 0; i < _buttons.Length; i++)
        {
            a = CarouselMath.Wrap(a, StartDegree, EndDegree);
            Place(_buttons[i], a);
            a += FlipIndex ? -_maxDegree : _maxDegree;
        }
    }

    private void Place(GameIconButton icon, float angle)
    {
        var rad = angle * MathF.PI / 180f;
        var local = new Vector2(MathF.Cos(rad) * Radius, MathF.Sin(rad) * Radius);
        if (icon.RectTransform is { } rt) rt.AnchoredPosition = local;
        var s = GetScaleFromViewPort(CarouselMath.kMaxScale, CarouselMath.kMinScale, local);
        icon.Transform.LocalScale = new Vector3(s, s, 1);
        icon.Angle = angle;
    }

    /// <summary>The scale of an icon at a point of the carousel's plane.</summary>
    public float GetScaleFromViewPort(float max, float min, Vector2 local)
    {
        if (RectTransform is not { } rt || Screen.Width == 0) return max;
        return CarouselMath.ScaleFromViewport(max, min, Viewport(LocalToScreen(rt, local)));
    }

    // The plane's map to the screen (an origin and two axes), found again only when the carousel or anything
    // above it moves or the screen changes size: the icons' scale needs it for every icon in every frame.
    private Matrix4x4 _mappedFor;
    private (int W, int H) _mappedScreen;
    private Vector2 _screenOrigin, _screenX, _screenY;

    private Vector2 LocalToScreen(RectTransform rt, Vector2 local)
    {
        var world = rt.LocalToWorldMatrix;
        if (world != _mappedFor || _mappedScreen != (Screen.Width, Screen.Height))
        {
            _mappedFor = world;
            _mappedScreen = (Screen.Width, Screen.Height);
            _screenOrigin = RectTransformUtility.LocalToScreenPoint(rt, Vector2.Zero);
            _screenX = RectTransformUtility.LocalToScreenPoint(rt, Vector2.UnitX) - _screenOrigin;
            _screenY = RectTransformUtility.LocalToScreenPoint(rt, Vector2.UnitY) - _screenOrigin;
        }
        return _screenOrigin + _screenX * local.X + _screenY * local.Y;
    }

    private static Vector2 Viewport(Vector2 screen) =>
        Screen.Width == 0 ? Vector2.Zero : new Vector2(screen.X / Screen.Width, 1f - screen.Y / Screen.Height);

    /// <summary>The icon under a screen point, the front-most (largest) first; −1 when none.</summary>
    private int HitIcon(Vector2 screen)
    {
        var best = -1;
        var bestScale = 0f;
        for (var i = 0; i < _buttons.Length; i++)
        {
            var b = _buttons[i];
            if (!b.GameObject.ActiveInHierarchy || b.HitArea is not { } area) continue;
            if (!RectTransformUtility.RectangleContainsScreenPoint(area, screen)) continue;
            var s = b.Transform.LocalScale.X;
            if (best < 0 || s > bestScale) { best = i; bestScale = s; }
        }
        return best;
    }

    private bool HitSwipe(Vector2 screen) => SwipeArea is { } a && a.GameObject.ActiveInHierarchy
        && RectTransformUtility.RectangleContainsScreenPoint(a, screen);

    /// <summary>Checks every active icon's lock again.</summary>
    public void UpdateChallenge()
    {
        foreach (var b in _buttons)
            if (b.GameObject.ActiveInHierarchy) b.UpdateChallenge();
    }

    /// <summary>Stops every icon's tasks.</summary>
    public void StopAllDownload()
    {
        foreach (var b in _buttons) b.StopAndCleanup();
    }
}

/// <summary>The challenge stars under an icon: one picture per number of completed challenges, 0 to 5.</summary>
public sealed class StarBar : Component
{
    public const int MaxStars = 5;
    public Image[] stars = [];

    public int Shown { get; private set; }

    public void ShowChallenge(GameId gameId)
    {
        Shown = Math.Clamp(PlatformPanelManager.Instance.GetChallengeTimes(gameId), 0, MaxStars);
        for (var i = 0; i < stars.Length; i++)
            stars[i].Color = i < Shown ? new Color(1f, 0.82f, 0.25f) : new Color(1, 1, 1, 0.28f);
    }
}

/// <summary>
/// One game icon on the carousel: locked until the player's level reaches its unlock level, then a fill runs
/// over it for 40 frames and the game is stored as unlocked; a tap on an unlocked icon starts its game.
/// </summary>
public sealed class GameIconButton : Component
{
    public const string UnlockKeyPrefix = "GransolGameUnlock";
    public const float FillPerFrame = 0.025f;
    /// <summary>How far the padlock moves down when it shows no level (picture units).</summary>
    public const float PadlockDrop = 30f;

    public GameId GameName = GameId.MiniGame;
    public StarBar? Star;
    /// <summary>The picture; a tap lands on it.</summary>
    public RectTransform? HitArea;
    /// <summary>The unlock fill over the picture.</summary>
    public Image? Fill;
    public GameObject? LockSprite;
    public Text? LevelText;
    public float LoadingProgress;
    public long UnlockLevel = 1;

    /// <summary>The padlock's line: the level that opens the game ("Lv 5").</summary>
    public static string LevelLine(long level) =>
        UiCaptions.Format("Lv {0}", level.ToString(System.Globalization.CultureInfo.InvariantCulture));

    private bool _isDown;
    private bool _isClick;
    private bool _isReady;
    private bool _isLoaded;
    private bool _isLoading;
    private bool _isLocked = true;
    private float _angle;

    public bool IsReady => _isReady;
    public bool IsLocked => _isLocked;
    public bool IsLoaded => _isLoaded;
    public bool IsLoading => _isLoading;
    public bool IsDown => _isDown;
    public float Angle { get => _angle; set => _angle = value; }

    private static ISettingsStore Store => Settings.Store;
    private static bool HiddenPlatform => MiniGameProperties.Instance.HidePlatformVisually;

    protected override void Awake()
    {
        Star?.GameObject.SetActive(false);
        _isLoaded = false;
        if (LevelText is not null) LevelText.TextValue = LevelLine(UnlockLevel);
    }

    protected override void OnEnable()
    {
        _isLocked = !HiddenPlatform;
        _isClick = false;
        Star?.GameObject.SetActive(false);
        var panel = PanelManager.Instance.type;
        var hide = GameName == GameId.Slot001 && (panel == PANEL.FIRST_TUTORIAL || HiddenPlatform);
        GameObject.SetActive(!hide);
        if (hide) return;
        if (panel is PANEL.GAME_SELECTION or PANEL.FIRST_TUTORIAL)
        {
            if (HiddenPlatform) HiddenPlatformUnlock();
            else StartTask(CheckUnlock(), nameof(CheckUnlock));
        }
    }

    protected override void OnDisable() => StopAllTasks();

    /// <summary>Whether the game may unlock during the first-time tutorial: the tutorial games and the slot games.</summary>
    public static bool TutorialGame(GameId id) =>
        (int)id is 1 or 2 or 4 or 5 or 6 || id.ToString().ToLowerInvariant().Contains("slot", StringComparison.Ordinal);

    public static long PlayerLevel() => EconomyCipher.DecryptLong(PlayerProfile.Level.Number);

    public IEnumerator CheckUnlock()
    {
        while (PlayerProfile.LevelName is null
               || (PlayerProfile.LevelName.Length == 0 && PanelManager.Instance.type is not (PANEL.GAME_SELECTION or PANEL.FIRST_TUTORIAL)))
            yield return null;
        if (_isLoading)
        {
            SetLocked(false);
            StartLoading();
            yield break;
        }
        if (PlayerLevel() >= UnlockLevel && (!Constants.IS_FIRST_TIME_TUTORIAL || TutorialGame(GameName)))
        {
            SetLocked(false);
            Loaded();
        }
        else
        {
            SetLocked(true);
            ShowFill(0);
            _isLoaded = false;
            _isReady = false;
        }
    }

    private void Loaded()
    {
        LoadingProgress = 1;
        ShowFill(1);
        _isLoaded = true;
        _isLoading = false;
        Store.SetInt(UnlockKeyPrefix + GameName, 1);
        StartTask(WaitForReady(), nameof(WaitForReady));
    }

    private void ShowFill(float p)
    {
        LoadingProgress = p;
        if (Fill is not null) Fill.FillAmount = 1f - p;
    }

    /// <summary>Locks or unlocks the icon. The padlock tells the level that opens the game only while the player
    /// is below it: a game locked for the first-time tutorial alone shows the padlock without a level.</summary>
    public void SetLocked(bool locked)
    {
        _isLocked = locked && !HiddenPlatform;
        LockSprite?.SetActive(_isLocked);
        if (!_isLocked || LevelText is null) return;
        var below = PlayerLevel() < UnlockLevel;
        LevelText.GameObject.SetActive(below);
        // Without its level the padlock moves down into the middle of the picture.
        if (LockSprite?.RectTransform is { } padlock) padlock.AnchoredPosition = new System.Numerics.Vector2(0, below ? 0 : -PadlockDrop);
        if (below) LevelText.TextValue = LevelLine(UnlockLevel);
    }

    public void HiddenPlatformUnlock()
    {
        SetLocked(false);
        Loaded();
    }

    public void UpdateChallenge()
    {
        if (HiddenPlatform) HiddenPlatformUnlock();
        else StartTask(CheckUnlock(), nameof(CheckUnlock));
    }

    public void StartLoading()
    {
        if (_isLocked) return;
        if (LoadingProgress < 1) _isLoading = true;
        else Loaded();
    }

    protected override void Update()
    {
        if (_isLocked || !_isLoading || _isLoaded) return;
        var p = LoadingProgress + FillPerFrame * (Time.DeltaTime / CarouselMath.ReferenceFrame);
        if (p >= 1f - 1e-4f) Loaded();
        else ShowFill(p);
    }

    public IEnumerator WaitForReady()
    {
        if (Constants.IS_FIRST_TIME_TUTORIAL)
        {
            Star?.GameObject.SetActive(false);
            _isReady = true;
            yield break;
        }
        while (!PlatformPanelManager.Instance.isSetChallenge) yield return null;
        if (Star is not null)
        {
            Star.GameObject.SetActive(!HiddenPlatform);
            if (!HiddenPlatform) Star.ShowChallenge(GameName);
        }
        _isReady = true;
    }

    private bool Busy => _isLoading || (_isLocked && LockSprite is { ActiveSelf: true });

    public void PressButton()
    {
        if (Busy || _isDown) return;
        _isDown = true;
        Transform.LocalScale *= 0.94f;
    }

    public void ReleaseButton()
    {
        if (Busy || !_isDown) return;
        _isDown = false;
    }

    /// <summary>A tap on the icon; true when it started something.</summary>
    public bool ClickButton()
    {
        var panels = PanelManager.Instance;
        if (panels.OpeningNewPanel || panels.type is not (PANEL.FIRST_TUTORIAL or PANEL.GAME_SELECTION)) return false;
        if (!Constants.IS_FIRST_TIME_TUTORIAL && GameName == GameId.MoreGames)
        {
            OpenAppStore.MoreGames("", "");
            return true;
        }
        if (Constants.IS_FIRST_TIME_TUTORIAL && !TutorialGame(GameName)) return false;
        if (_isLocked)
        {
            if (_isLoading) return false;
            if (PlayerLevel() >= UnlockLevel)
            {
                SetLocked(false);
                StartLoading();
            }
            return false;
        }
        var fg = ForegroundManager.Instance;
        if (!_isLoaded || _isLoading || _isClick || fg.isLoading || fg.isPopupShow) return false;
        if (GameName == GameId.Slot001 && !NetworkListener.Instance.AbleToConnectWithNetwork(true))
        {
            fg.OpenPopup1Btn(POPUP.SLOTS_NO_CONNECTION,
                UiCaptions.Text("Sorry we were unable to connect to the server. Please connect to the internet to play slots."), "Info", "Ok", null, TextAnchor.UpperCenter);
            return false;
        }
        if (!CheatCatchManager.Instance.HasGoodVersion()) return false;
        _isClick = true;
        fg.PlayTouchEffectForwardSound();
        StopAllTasks();
        PlatformPanelManager.Instance.SwitchScene(SCENE.GAME, GameName);
        return true;
    }

    public void IconClicked() => ClickButton();

    public void StopAndCleanup() => StopAllTasks();
}

/// <summary>Fades the carousel's pictures and texts in or out over 1/15 s and hides it when faded out.</summary>
public sealed class SpriteFade : Component
{
    public const float kFadeSpeed = 15f;
    public float Alpha = 1f;
    private CanvasGroup? _group;
    private IconRotation? _iconRotation;
    private bool _isFading;
    private bool _isFadeOut;

    public bool IsFading => _isFading;

    protected override void Awake()
    {
        _group = GetComponent<CanvasGroup>() ?? AddComponent<CanvasGroup>();
        _iconRotation = GetComponentInChildren<IconRotation>(includeInactive: true);
    }

    public IconRotation? Rotation => _iconRotation ??= GetComponentInChildren<IconRotation>(includeInactive: true);

    public void SetAlpha(float p)
    {
        Alpha = p;
        if (_group is not null) _group.Alpha = p;
    }

    public void FadeIn()
    {
        GameObject.SetActive(true);
        if (Alpha < 1f) SetAlpha(0);
        _isFadeOut = false;
        _isFading = true;
    }

    public void FadeOut()
    {
        SetAlpha(1);
        _isFadeOut = true;
        _isFading = true;
    }

    protected override void Update()
    {
        if (!_isFading) return;
        if (!_isFadeOut)
        {
            var a = Alpha + kFadeSpeed * Time.DeltaTime;
            if (a >= 1f) { SetAlpha(1); _isFading = false; }
            else SetAlpha(a);
            return;
        }
        var b = Alpha - kFadeSpeed * Time.DeltaTime;
        if (b > 0f) { SetAlpha(b); return; }
        SetAlpha(0);
        _isFading = false;
        GameObject.SetActive(false);
    }

    public void UpdateChallenge() => Rotation?.UpdateChallenge();
}
