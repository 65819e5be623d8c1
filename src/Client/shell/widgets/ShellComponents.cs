using System.Collections;
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Effects;
using Engine.Rendering;
using Engine.UI;
using ORVEL;

namespace ORVEL
{
    /// <summary>Shows a level number and plays the level-up clips (called from the scene and clips).</summary>
    public class LevelUpAnimation : Component
    {
        public TextMesh? level;
        private Animation? _animation;

        protected override void Awake() => _animation = GetComponent<Animation>();

        public void FadeIn(int lv)
        {
            GameObject.SetActive(true);
            if (level is not null) level.Text = lv.ToString(CultureInfo.InvariantCulture);
            _animation?.Play("levelup");
        }

        public void Fadeout() => StartTask(FadeRoutine());

        private IEnumerator FadeRoutine()
        {
            yield return new WaitForSeconds(1f);
            _animation?.Play("levelFade");
        }

        public void HideObject() => GameObject.SetActive(false);
    }

    /// <summary>Picks the splash logo the configuration asks for.</summary>
    public class LogoCanvas : Component
    {
        public GameObject? KXLogoPanel;
        public GameObject? ORVELLogoPanel;

        protected override void OnEnable()
        {
            if (!WidgetHooks.ShowORVELGamesSplashScreen()) return;
            KXLogoPanel?.SetActive(false);
            ORVELLogoPanel?.SetActive(true);
        }
    }

    /// <summary>
    /// The blur image effect a camera carries: downsample level, blur size, iterations and its
    /// shader. This renderer has no platform shaders, so no shader is ever found and the blur is
    /// stood in for by the game-selection overlay (see <see cref="BlurOptimizedCamera"/>).
    /// </summary>
    public class BlurOptimized : Component
    {
        public int Downsample = 1;
        public float BlurSize = 3f;
        public int BlurIterations = 2;
        public string? BlurShader;

        public static string? FindShader(string name) => null;
    }

    /// <summary>Fades a full-screen blur on its camera in and out.</summary>
    public class BlurOptimizedCamera : Component
    {
        public const string ShaderName = "Hidden/FastBlur";

        public BlurOptimized? BlurEffect;
        private float _blurSize;
        private bool _fadeOut;
        private bool _fadeIn;
        private float _fadeTime;
        private float _totalFadeTime;
        private int _blurEffectDownsample;
        private int _blurEffectIterations;

        protected override void Awake()
        {
            GetBlurEffect();
            if (BlurEffect is null) return;
            _blurEffectDownsample = BlurEffect.Downsample;
            _blurEffectIterations = BlurEffect.BlurIterations;
            _blurSize = BlurEffect.BlurSize;
            BlurEffect.Enabled = false;
        }

        public BlurOptimized? GetBlurEffect()
        {
            if (BlurEffect is null || !EngineObject.IsAlive(BlurEffect))
            {
                BlurEffect = GetComponent<BlurOptimized>() ?? AddComponent<BlurOptimized>();
                BlurEffect.BlurShader = BlurOptimized.FindShader(ShaderName);
            }
            if (BlurEffect is null || BlurEffect.BlurShader is null) WidgetHooks.AddGameSelectionOverlay?.Invoke();
            return BlurEffect;
        }

        public void Blur(float time)
        {
            GetBlurEffect();
            if (BlurEffect is null) return;
            BlurEffect.BlurSize = 0f;
            BlurEffect.Downsample = _blurEffectDownsample;
            BlurEffect.BlurIterations = _blurEffectIterations;
            BlurEffect.Enabled = true;
            _fadeIn = true;
            _fadeOut = false;
            _totalFadeTime = time;
        }

        public void UnBlur(float time)
        {
            if (BlurEffect is null) return;
            _fadeOut = true;
            _fadeIn = false;
            _totalFadeTime = time;
        }

        protected override void Update()
        {
            if (BlurEffect is null) return;
            if (_fadeOut)
            {
                _fadeTime += Time.DeltaTime;
                BlurEffect.BlurSize = _totalFadeTime > 0 ? (1f - _fadeTime / _totalFadeTime) * _blurSize : 0f;
                if (_fadeTime >= _totalFadeTime)
                {
                    _fadeTime = 0f;
                    _fadeOut = false;
                    BlurEffect.Enabled = false;
                    Destroy(BlurEffect);
                    BlurEffect = null;
                }
            }
            else if (_fadeIn)
            {
                _fadeTime += Time.DeltaTime;
                BlurEffect.BlurSize = _totalFadeTime > 0 ? _blurSize * _fadeTime / _totalFadeTime : _blurSize;
                if (_fadeTime >= _totalFadeTime)
                {
                    _fadeTime = 0f;
                    _fadeIn = false;
                    BlurEffect.BlurSize = _blurSize;
                }
            }
        }
    }

    /// <summary>Holds the bold title font.</summary>
    public class FontManager : Component
    {
        private static FontManager? _instance;
        public Font? MonsterratBoldDynamicFont;

        public static FontManager Instance => SingleInstance.FindOrCreate(ref _instance, "FontManager");

        protected override void Awake() => DontDestroyOnLoad(GameObject);

        public Font? GetBoldDynamicFont() => MonsterratBoldDynamicFont;
    }

    /// <summary>Turns its object to face a camera each frame.</summary>
    public class lookAtCamera : Component
    {
        public Transform? theCamera;

        protected override void Update()
        {
            if (theCamera is not null) Transform.LookAt(theCamera.Position, Vector3.UnitY);
        }
    }

    /// <summary>Keeps a fixed world rotation.</summary>
    public class MaintainRotation : Component
    {
        public Vector3 keepThis;

        protected override void Update() => Transform.Rotation = MathUtil.FromEuler(keepThis);
    }

    /// <summary>Spins about a world axis, in degrees per second.</summary>
    public class RotateThingAroundAxis : Component
    {
        public Vector3 axis = Vector3.UnitZ;
        public float amount;

        protected override void Update()
        {
            if (axis.LengthSquared() > 0) Transform.RotateAround(Transform.Position, axis, amount * Time.DeltaTime);
        }
    }

    /// <summary>Scrolls a vertical list slowly towards its end until the user touches it. The step
    /// is per frame as the list was designed for; a list without height does not scroll.</summary>
    public class SlowAIVerticalScroll : Component, IBeginDragHandler
    {
        private bool _userTouched;
        private ScrollRect? _myScrollRect;
        private float _contentHeight;
        public float _interval = 2f;
        public Component? _myPanel;
        private float _factorTime;

        public bool UserTouched => _userTouched;

        protected override void Awake()
        {
            _myScrollRect = GetComponent<ScrollRect>();
            if (_myScrollRect?.Content is { } c) _contentHeight = c.Rect.Height;
        }

        protected override void OnEnable() => _userTouched = false;
        protected override void OnDisable() => _userTouched = false;

        public void OnBeginDrag(PointerEventData e) => _userTouched = true;

        protected override void Update()
        {
            if (!_userTouched && (_myPanel is null || WidgetHooks.IsPanelOpen(_myPanel)))
            {
                if (_factorTime < 1f) _factorTime = MathF.Min(1f, _factorTime + Time.DeltaTime);
                if (_myScrollRect is not null)
                {
                    var step = _contentHeight > 0 ? _interval * _factorTime / _contentHeight : float.PositiveInfinity;
                    var pos = _myScrollRect.VerticalNormalizedPosition;
                    if (pos - step > 0) _myScrollRect.VerticalNormalizedPosition = pos - step;
                    else
                    {
                        _myScrollRect.VerticalNormalizedPosition = 0f;
                        _userTouched = true;
                    }
                }
            }
            if (Input.GetMouseButtonDown(0)) _userTouched = true;
        }
    }

    /// <summary>A toggle that cannot be clicked off while it is on.</summary>
    public class ToggleBtn : Component
    {
        private Toggle? _toggle;

        protected override void Awake()
        {
            _toggle = GetComponent<Toggle>();
            _toggle?.OnValueChanged.AddListener(ActivateButton);
        }

        protected override void Start()
        {
            if (_toggle is not null) _toggle.Interactable = !_toggle.IsOn;
        }

        public void ActivateButton(bool isActive)
        {
            WidgetHooks.PlayTouchEffectForwardSound?.Invoke();
            if (_toggle is not null) _toggle.Interactable = !isActive;
        }
    }

    /// <summary>Shows its object while a toggle is on.</summary>
    public class TogglePanel : Component
    {
        public void ActivatePanel(bool isActive) => GameObject.SetActive(isActive);
    }

    /// <summary>Present for the scenes that carry it.</summary>
    public class PaymentManager : Component;

    /// <summary>Present for the scenes that carry it.</summary>
    public class LoadManagers : Component;

    /// <summary>Present for the scenes that carry it.</summary>
    public class UpdateInfoImage : Component;
}

/// <summary>Present for the scenes that carry it.</summary>
public class GameAnalyticsManager : Component;

/// <summary>Raises its event when the pointer is pressed on the object's collider.</summary>
public class OnClick : Component
{
    public sealed class OnClickEvent : UiEvent;

    private OnClickEvent clickEvent = new();
    public OnClickEvent ClickEvent { get => clickEvent; set => clickEvent = value; }

    protected override void Update()
    {
        if (!Input.GetMouseButtonDown(0) || Camera.Main is not { } cam) return;
        var world = cam.ScreenToWorldPoint(Input.MousePosition);
        var hit = Engine.Physics.Physics2D.OverlapPoint(new Vector2(world.X, world.Y));
        if (hit is not null && hit.GameObject == GameObject) clickEvent.Invoke();
    }
}

/// <summary>Orbits a camera around a target by pointer drag.</summary>
public class CameraOrbit : Component
{
    public Transform? target;
    public float xRotationSpeed = 1f;
    public float yRotationSpeed = 1f;
    private Vector3 lastMousePosition;

    protected override void Awake()
    {
        if (target is not null) Transform.LookAt(target.Position, Vector3.UnitY);
    }

    protected override void LateUpdate()
    {
        var pointer = Input.MousePosition;
        if (Input.GetMouseButton(0) && target is not null)
        {
            var dt = Time.DeltaTime;
            Transform.RotateAround(target.Position, Vector3.UnitY, (pointer.X - lastMousePosition.X) * dt * xRotationSpeed);
            Transform.RotateAround(target.Position, Transform.Right, -(pointer.Y - lastMousePosition.Y) * dt * yRotationSpeed);
        }
        lastMousePosition = pointer;
    }
}

/// <summary>Marks the game-selection overlay template.</summary>
public class GameSelectionOverlay : Component;

/// <summary>Looks the shaders of its renderers' materials up again by name. This renderer keeps a
/// material's shader as its name, so there is nothing to replace.</summary>
public class ReloadMaterial : Component;

/// <summary>A tickets-per-hour developer display that counts only unpaused time.</summary>
public class TphTracker : Component
{
    public TextMesh? display3D;
    public Text? display;
    public float totalTimePassed;
    public long totalTicketsTracked;
    public float currentTimePassed;
    private bool _isPause = true;

    protected override void OnEnable() => WidgetHooks.Paused += OnPause;
    protected override void OnDisable() => WidgetHooks.Paused -= OnPause;

    private void OnPause(bool paused) => _isPause = paused;

    protected override void Update()
    {
        if (_isPause) return;
        currentTimePassed += Time.DeltaTime;
        totalTimePassed += Time.DeltaTime;
    }

    public void AddTicketsToTracker(long amount)
    {
        totalTicketsTracked += amount;
        var text = TphText(totalTicketsTracked, totalTimePassed);
        if (display is not null && display.IsActiveAndEnabled) display.TextValue = text;
        else if (display3D is not null && display3D.GameObject.ActiveInHierarchy) display3D.Text = text;
        currentTimePassed = 0f;
    }

    internal static string TphText(long tickets, float seconds)
        => seconds > 0 ? "TPH: " + ((float)(tickets * 3600 / (double)seconds)).ToString(CultureInfo.CurrentCulture) : "TPH: 0";
}

/// <summary>The older tickets-per-hour display: counts all time, one 3D text.</summary>
public class tphTracker : Component
{
    public TextMesh? display;
    public float totalTimePassed;
    public long totalTicketsTracked;
    public float currentTimePassed;

    protected override void Update()
    {
        currentTimePassed += Time.DeltaTime;
        totalTimePassed += Time.DeltaTime;
    }

    public void AddTicketsToTracker(long amount)
    {
        totalTicketsTracked += amount;
        if (display is not null) display.Text = TphTracker.TphText(totalTicketsTracked, totalTimePassed);
        currentTimePassed = 0f;
    }
}
