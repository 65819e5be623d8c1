using System.Collections;
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Effects;
using Engine.Rendering;
using Engine.UI;

namespace ORVEL;

/// <summary>
/// The thin HUD over a running game, held by the foreground layer: the tickets earned in this play (times
/// the booster's influence), the booster badge with its glow and "m:ss" countdown, and the pause button.
/// </summary>
public class InGameUI : BoosterImageUpdate
{
    static InGameUI() => StaticState.Register(typeof(InGameUI));

    public const string BoosterGlowTemplate = "ORVEL/Particle/Booster_Glow";
    public const float TicketParticleHeight = 8.85f;

    public Animator? ticketAnimator;
    public Animator? boosterTimeAnimator;
    public ParticleSystem? boosterParticle;
    public Text? ticketText;
    public Text? boosterTime;
    public Button? pauseButton;
    /// <summary>Where tickets fly to (the counter).</summary>
    public RectTransform? ticketAnchor;
    /// <summary>The counter's pop burst; it switches itself off when its particles have died.</summary>
    public AutoActiveParticle? _particleTicket;

    /// <summary>The glow behind the badge drawn in the HUD itself.</summary>
    public Image? glowImage;

    private float _boosterSeconds;
    private long _inGameTicket;
    private string _debugInGameTicket = "0";
    private bool _isEnabled;
    private GameObject? _particleCamera;

    /// <summary>The smaller of the two copies of the count (the text read as a 32-bit number).</summary>
    public long inGameTicket => GetInGameTicket();
    public bool IsEnabled => _isEnabled;
    public float BoosterSeconds => _boosterSeconds;

    public long GetInGameTicket()
    {
        var text = int.TryParse(_debugInGameTicket, NumberStyles.Integer, CultureInfo.InvariantCulture, out var t) ? t : int.MaxValue;
        return Math.Min(_inGameTicket, text);
    }

    protected override void Awake()
    {
        _particleCamera ??= GameObject.Find("ParticleCamera");
        MakeGlow();
    }

    protected override void OnEnable()
    {
        if (MiniGameProperties.Instance.HidePlatformVisually) GameObject.SetActive(false);
        _isEnabled = true;
        ResetTicket(true);
        _particleCamera ??= GameObject.Find("ParticleCamera");
        if (pauseButton is not null)
        {
            pauseButton.OnClick.RemoveAllListeners();
            pauseButton.OnClick.AddListener(ClickPause);
        }
        MakeGlow();
        if (boosterParticle is not null && BoosterManager.Instance.ActiveBooster is not null
            && PlatformPanelManager.Instance.currentScene == SCENE.GAME)
            UpdateBooster(boosterParticle, boosterTimeAnimator, boosterTime);
        _particleTicket?.CleanupParticle();
    }

    protected override void OnDisable()
    {
        if (boosterParticle is not null)
        {
            boosterParticle.Stop(true, true);
            boosterParticle.GameObject.SetActive(false);
        }
        _isEnabled = false;
        pauseButton?.OnClick.RemoveAllListeners();
    }

    protected override void Update()
    {
        if (!_isEnabled || !_isStartCountDown) return;
        _boosterSeconds = BoosterManager.Instance.GetActiveBoosterTimeSeconds();
        if (_boosterSeconds > 0)
        {
            if (boosterTime is not null) boosterTime.TextValue = Conversion.TimeSecToMinNoMilisec(_boosterSeconds);
        }
        else
        {
            UpdateBooster(boosterParticle, boosterTimeAnimator, boosterTime);
            _isStartCountDown = false;
        }
    }

    /// <summary>Counts tickets earned (negative when taken back), flying them from the positions when given.</summary>
    public void AddVisualTicketDisplay(long amount, IReadOnlyList<Vector2>? positions, bool ignoreBoosters)
    {
        if (!_isEnabled) return;
        AddToCount(amount, ignoreBoosters);
        if (positions is { Count: > 0 })
        {
            SessionSeams.PlayFlyTicketToHud(positions, () =>
            {
                ShowCount(GetInGameTicket());
                PlayTicketEffect();
            });
            return;
        }
        ShowCount(GetInGameTicket());
        PlayTicketEffect();
    }

    public void AddVisualTicketDisplay(long amount, bool ignoreBoosters)
    {
        if (!_isEnabled) return;
        AddToCount(amount, ignoreBoosters);
        ShowCount(_inGameTicket);
        PlayTicketEffect();
    }

    private void AddToCount(long amount, bool ignoreBoosters)
    {
        UpdateBooster(boosterParticle, boosterTimeAnimator, boosterTime);
        if (!ignoreBoosters) amount *= _boosterInfluence;
        _inGameTicket += amount;
        var text = long.TryParse(_debugInGameTicket, NumberStyles.Integer, CultureInfo.InvariantCulture, out var t) ? t : 0;
        _debugInGameTicket = (text + amount).ToString(CultureInfo.InvariantCulture);
    }

    private void ShowCount(long count)
    {
        if (ticketText is not null) ticketText.TextValue = Conversion.AddCommas(count);
    }

    private void PlayTicketEffect()
    {
        if (!_isEnabled || _particleTicket is null) return;
        if (ticketAnimator is not null)
        {
            var scale = Time.TimeScale;
            if (scale > 1f) ticketAnimator.Speed = 1f / scale;
            else if (scale == 1f) ticketAnimator.Speed = 1f;
            if (ticketAnimator.HasState("Open")) ticketAnimator.Play("Open", 0, 0);
        }
        var t = _particleTicket.Transform;
        t.LocalPosition = new Vector3(t.LocalPosition.X, TicketParticleHeight, t.LocalPosition.Z);
        _particleTicket.ToggleParticle(true);
        StopTask(nameof(WaitForParticle));
        StartTask(WaitForParticle(), nameof(WaitForParticle));
    }

    private IEnumerator WaitForParticle()
    {
        while (_particleTicket is not null && _particleTicket.GameObject.ActiveSelf) yield return null;
    }

    /// <summary>Both copies of the count back to 0.</summary>
    public void ResetTicket(bool updateBooster)
    {
        _inGameTicket = 0;
        _debugInGameTicket = "0";
        if (ticketText is not null) ticketText.TextValue = "0";
        if (updateBooster) UpdateBooster(boosterParticle, boosterTimeAnimator, boosterTime);
    }

    protected override void ShowGlow(Color? colour)
    {
        if (glowImage is null) return;
        // The image stands in for the particle glow only where there is none (no particle camera).
        glowImage.GameObject.SetActive(colour is not null && !HasParticleGlow && PlatformPanelManager.Instance.currentScene == SCENE.GAME);
        if (colour is { } c) glowImage.Color = c with { A = glowImage.Color.A };
    }

    public bool GlowShown => glowImage is not null && glowImage.GameObject.ActiveSelf;

    private bool HasParticleGlow => boosterParticle is not null && IsAlive(boosterParticle);

    public void ToggleBoosterParticle(bool isEnable)
    {
        if (glowImage is not null && BoosterManager.Instance.ActiveBooster is not null) glowImage.GameObject.SetActive(isEnable && !HasParticleGlow);
        if (boosterParticle is null || BoosterManager.Instance.ActiveBooster is null) return;
        if (isEnable)
        {
            boosterParticle.GameObject.SetActive(true);
            boosterParticle.Play(true);
        }
        else
        {
            boosterParticle.Stop(true, true);
            boosterParticle.GameObject.SetActive(false);
        }
    }

    public void RemoveBooseterParticle()
    {
        if (boosterParticle is null) return;
        boosterParticle.Stop(true, true);
        Destroy(boosterParticle.GameObject);
        boosterParticle = null;
    }

    /// <summary>The pause button: nothing during the in-game tutorial, while a panel is open or opening, or
    /// after game over.</summary>
    public void ClickPause()
    {
        var flow = PlatformPanelManager.Instance;
        if (flow.CheckTutorial()) return;
        SessionSound.Forward();
        if (flow.currentScene == SCENE.GAME && PanelManager.Instance.type == PANEL.NONE && !flow.GameIsAlreadyOver)
            flow.Pause(true);
    }

    private void MakeGlow()
    {
        if (boosterParticle is not null && IsAlive(boosterParticle)) return;
        boosterParticle = null;
        if (!Resources.TemplateExists(BoosterGlowTemplate)) return;
        var parent = _particleCamera?.Transform ?? Transform;
        var go = Resources.Instantiate(BoosterGlowTemplate, parent);
        if (go is null) return;
        if (_particleCamera is not null)
        {
            go.Transform.LocalPosition = new Vector3(2.7f, 9f, 50f);
            // Not turned on its side: the planar particle system's cone already rises up the screen.
            go.Layer = ForegroundManager.ParticleLayer;              // the layer the particle camera draws
        }
        else go.Transform.LocalPosition = badgePosition;
        go.Transform.LocalScale = Vector3.One;
        boosterParticle = go.GetComponent<ParticleSystem>();
        if (boosterParticle is null) return;
        boosterParticle.Stop(true, true);
        go.SetActive(false);
        ForegroundManager.Instance.ParticleCameraCanvas?.SetBoosterPosition(go);
    }

    /// <summary>Where the glow sits when there is no particle camera: behind the badge.</summary>
    public Vector3 badgePosition;
}
