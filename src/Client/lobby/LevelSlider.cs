using System.Collections;
using System.Numerics;
using DIVevo;
using Engine;
using Engine.Effects;
using Engine.UI;

namespace ORVEL;

/// <summary>
/// The player's level bar: the level name and the progress through the level, a change marked with a
/// sound and a burst, the booster the next level brings, and a static event telling whether the level rose.
/// </summary>
public sealed class LevelSlider : Component
{
    static LevelSlider() => StaticState.Register(typeof(LevelSlider));

    public delegate void OnLevelUp(bool isLevelup);

    public const string LevelSound = "Audio/SFX/Shell/LevelSlider";

    public bool isUpdateOldExp;
    public Slider? baseSlider;
    public Slider? bgSlider;
    public string particleName = "";
    public ParticleSystem? particle;
    public Text? levelText;
    public Image? boosterImage;
    public Engine.Rendering.Sprite? boosterSuper, boosterMega, boosterEpic;

    public static event OnLevelUp? onLevelUp;

    private float _oldExperience;
    private float _currentExperience;
    private long _oldLevel;
    private bool _startAnimate;
    private bool _isInit;

    public float OldExperience => _oldExperience;
    public long OldLevel => _oldLevel;
    public bool ChangePending => _startAnimate;

    protected override void OnEnable()
    {
        if (particle is null && particleName.Length > 0)
            particle = GameObject.Find(particleName)?.GetComponent<ParticleSystem>();
        if (particle is not null)
        {
            particle.Stop();
            if (!isUpdateOldExp) particle.GameObject.SetActive(false);
        }
    }

    private static long ProfileLevel() => EconomyCipher.DecryptLong(PlayerProfile.Level.Number);

    private void ShowName()
    {
        if (levelText is not null) levelText.TextValue = PlayerProfile.LevelName ?? "";
    }

    private void SetSliders(float front, float back)
    {
        if (baseSlider is not null) baseSlider.Value = front;
        if (bgSlider is not null) bgSlider.Value = back;
    }

    /// <summary>Shows the profile's level at once.</summary>
    public void Init()
    {
        var f = PlayerProfile.GetXpPercent();
        if (!(f > 0)) return;
        _currentExperience = f;
        SetSliders(f, f);
        _oldExperience = f;
        ShowName();
        var level = ProfileLevel();
        if (!_isInit)
        {
            _isInit = true;
            _oldLevel = level;
        }
        ShowNextBooster(level);
    }

    private void ShowNextBooster(long level)
    {
        if (boosterImage is null) return;
        var picture = BoosterManager.Instance.GetBoosterForNextLevel(level + 1) switch
        {
            BoosterType.EPIC => boosterEpic,
            BoosterType.MEGA => boosterMega,
            BoosterType.SUPER => boosterSuper,
            _ => boosterImage.Sprite,
        };
        boosterImage.Sprite = picture;
        boosterImage.SetNativeSize();
    }

    /// <summary>
    /// Shows a change of the profile's level on the next frame: more progress (when animated), or a level that
    /// rose. A rise is shown even when the new level's progress is exactly 0, so the rise is reported.
    /// </summary>
    public void UpdateLevelBar(bool animate)
    {
        _startAnimate = false;
        _currentExperience = PlayerProfile.GetXpPercent();
        var level = ProfileLevel();
        var rose = level > _oldLevel && _isInit;
        var more = _currentExperience > 0 && _currentExperience > _oldExperience && animate;
        var again = _currentExperience > 0 && !(_currentExperience > _oldExperience) && level > _oldLevel;
        if (more || again || rose)
        {
            ShowName();
            SetSliders(_oldExperience, _currentExperience);
            _startAnimate = true;
        }
        else ResetSlider();
        _isInit = true;
    }

    protected override void Update()
    {
        if (!_startAnimate) return;
        SetSliders(_currentExperience, _currentExperience);
        _startAnimate = false;
        _oldExperience = _currentExperience;
        if (particle is null) return;
        AudioManager.Play(LevelSound, SoundType.SFX, 0.5f);
        particle.GameObject.SetActive(true);
        particle.Play(true);
        StopTask(nameof(WaitForParticle));
        StartTask(WaitForParticle(), nameof(WaitForParticle));
    }

    private IEnumerator WaitForParticle()
    {
        while (particle is not null && particle.IsAlive()) yield return null;
        if (particle is not null)
        {
            particle.Stop();
            if (!isUpdateOldExp) particle.GameObject.SetActive(false);
        }
        Settle();
    }

    private void Settle()
    {
        ShowName();
        var previous = _oldLevel;
        var level = ProfileLevel();
        _oldLevel = level;
        if (isUpdateOldExp) return;
        onLevelUp?.Invoke(previous < level);
    }

    public void ResetSlider()
    {
        SetSliders(_currentExperience, _currentExperience);
        _oldExperience = _currentExperience;
        ShowName();
        _oldLevel = ProfileLevel();
        if (isUpdateOldExp) onLevelUp?.Invoke(false);
    }

    internal static void ResetForTests() => onLevelUp = null;
}

/// <summary>The level badge, made smaller on screens at least twice as tall as wide.</summary>
public sealed class LevelImage : Component
{
    protected override void Awake()
    {
        if (ResolutionManager.LongerThanReference()) Transform.LocalScale = new Vector3(0.8f, 0.8f, 0.8f);
    }
}

/// <summary>The strip's button while offline: a tap asks the server client to reconnect.</summary>
public sealed class StripBtnOffline : Component
{
    public Button? Button;

    protected override void OnEnable()
    {
        Button ??= GetComponent<Button>();
        if (Button is null) return;
        Button.OnClick.RemoveAllListeners();
        Button.OnClick.AddListener(ClickButton);
    }

    protected override void OnDisable() => Button?.OnClick.RemoveAllListeners();

    public void ClickButton()
    {
        AudioManager.Play(AppWiring.ForwardTouchSound, SoundType.SFX);
        NetworkCommunication.Instance.Reconnect();
    }
}
