using System.Globalization;
using System.Numerics;
using DIVevo;
using Engine;
using Engine.Animation;
using Engine.Effects;
using Engine.Settings;
using Engine.UI;

namespace ORVEL;

/// <summary>
/// The lobby's daily-bonus button: it asks the server for the day's bonus and, when one comes, goes to the
/// daily machine. On a day already viewed it opens the lobby's daily calendar instead. It is touched
/// through <see cref="myCamera"/> (its own hit area) or, placed in a canvas, through its rectangle.
/// </summary>
public class DailyButton : Component
{
    public const string EnableParameter = "Enable";

    public Camera? myCamera;
    public Animator? animator;
    public ParticleSystem? particle;
    private bool _isDown;
    private bool _isClick;
    private bool _isEnabled;
    /// <summary>A request of this button waits for its answer.</summary>
    private bool _asked;
    private int _enableParameterId;
    public static bool isInit;

    static DailyButton() => StaticState.Register(typeof(DailyButton));

    public bool IsClick => _isClick;
    public bool IsEnabledForTouch => _isEnabled;

    protected override void Awake()
    {
        _isDown = false;
        _isClick = false;
        _enableParameterId = EnableParameter.GetHashCode(StringComparison.Ordinal);
        animator ??= GetComponent<Animator>();
        isInit = true;
    }

    protected override void OnEnable()
    {
        // The button stays with the lobby while the daily scene runs: back, it is as new.
        _isClick = false;
        _asked = false;
        _isEnabled = true;
        NetworkCommunication.OnDaily += OnDaily;
        StripPanel.onUpdateDailyBonus += OnUpdateDaily;
        StripPanel.onUpdateDailyButton += OnUpdateDailyButton;
        OnUpdateDailyButton();
    }

    protected override void OnDisable()
    {
        StopParticle();
        NetworkCommunication.OnDaily -= OnDaily;
        StripPanel.onUpdateDailyBonus -= OnUpdateDaily;
        StripPanel.onUpdateDailyButton -= OnUpdateDailyButton;
    }

    private void StopParticle()
    {
        if (particle is null || !IsAlive(particle)) return;
        particle.Stop(true, clear: true);
        particle.GameObject.SetActive(false);
    }

    public void OnUpdateDailyButton()
    {
        animator?.SetBool(EnableParameter, !PlayerProfile.IsDailyViewed);
        if (particle is not null && IsAlive(particle))
        {
            var show = !PlayerProfile.IsDailyViewed;
            particle.GameObject.SetActive(show);
            if (show && !particle.IsPlaying) particle.Play();
        }
    }

    public void OnUpdateDaily()
    {
        OnUpdateDailyButton();
        _isEnabled = true;
    }

    protected override void Update()
    {
        var fg = ForegroundManager.Instance;
        if (fg.isLoading || fg.isPopupShow || !_isEnabled) return;
        var pressed = Input.GetMouseButtonDown(0);
        var released = Input.GetMouseButtonUp(0);
        if ((pressed || released) && HitsThis())
        {
            if (pressed) PressButton();
            else if (_isDown)
            {
                ReleaseButton();
                ClickButton();
            }
        }
        if (_isDown && released) ReleaseButton();
    }

    /// <summary>Whether the pointer lies on this button as its camera (or its canvas) shows it.</summary>
    private bool HitsThis()
    {
        if (myCamera is not null && GetComponent<DailyHitArea>() is { } area)
        {
            var p = Input.MousePosition;
            return area.IsActiveAndEnabled && area.Contains(myCamera, new Vector2(p.X, p.Y));
        }
        return RectTransform is { } rt && RectTransformUtility.RectangleContainsScreenPoint(rt, Input.PointerPosition);
    }

    public void PressButton()
    {
        if (_isDown) return;
        _isDown = true;
        animator?.Play(PlayerProfile.IsDailyViewed ? "OnPressDisable" : "OnPressEnable");
    }

    public void ReleaseButton()
    {
        if (!_isDown) return;
        _isDown = false;
        animator?.Play(PlayerProfile.IsDailyViewed ? "OnReleaseDisable" : "OnReleaseEnable");
    }

    public void ClickButton()
    {
        if (_isClick || _isDown) return;
        _isClick = true;
        AudioManager.Play(AppWiring.ForwardTouchSound, SoundType.SFX);
        StopParticle();
        PlatformDebugConsole.Print("PlayerProfile.isDailyViewed = " + PlayerProfile.IsDailyViewed);
        if (PlayerProfile.IsDailyViewed)
        {
            Constants.DAILY_INFO = null;
            ForegroundManager.Instance.OpenStaticPopupWithBool(POPUP.DAILY, countedDown =>
            {
                if (countedDown) Request();
                else _isClick = false;
            });
            // No calendar to show: the button is free again.
            if (!ForegroundManager.Instance.isPopupShow) _isClick = false;
            return;
        }
        Request();
    }

    private void Request()
    {
        ForegroundManager.Instance.ShowLoader(true, false);
        animator?.SetBool(EnableParameter, !PlayerProfile.IsDailyViewed);
        _asked = true;
        NetworkCommunication.Instance.GetDailyBonus();
    }

    /// <summary>The daily answer: "" (failed), "DAILY_USED", or a daily record that leads to the machine. The
    /// answer to a request of the game selection is that panel's to handle: the button only takes its look.</summary>
    public void OnDaily(string data)
    {
        if (!_asked)
        {
            OnUpdateDailyButton();
            return;
        }
        _asked = false;
        ForegroundManager.Instance.HideLoader();
        if (string.IsNullOrEmpty(data))
        {
            _isClick = false;
            _isEnabled = true;
            PlatformDebugConsole.Print("FAILED");
        }
        else if (data == Constants.DAILY_USED)
        {
            _isClick = false;
            _isEnabled = true;
            PlatformDebugConsole.Print("ALREADY USED");
            PlayerProfile.IsDailyViewed = true;
        }
        else if (ServerJson.TryRead<DailyInfo>(data, out var info))
        {
            _isEnabled = false;
            PlayerProfile.IsDailyViewed = true;
            Constants.DAILY_INFO = info;
            PlatformDebugConsole.Print("Constants.DAILY_INFO.multiplier = " + info.multiplier.ToString(CultureInfo.InvariantCulture));
            Settings.Store.SetInt(Constants.DAILY_BONUS_MULTIPLY, info.multiplier);
            // The game selection hears the same reply: one switch is enough.
            if (PlatformPanelManager.Instance.toScene != SCENE.DAILY) PlatformPanelManager.Instance.SwitchScene(SCENE.DAILY, PANEL.NONE);
            return;
        }
        else
        {
            // A reply that is no daily record counts as failed: the button takes taps again.
            Log.Warn("the daily reply is not a daily record");
            _isClick = false;
            _isEnabled = true;
        }
        Constants.DAILY_INFO = null;
        OnUpdateDailyButton();
    }
}
