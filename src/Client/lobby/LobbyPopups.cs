using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.UI;
using Sdk.Localization;

namespace ORVEL;

/// <summary>
/// The robot's speech bubble of a first-time tutorial step. <see cref="Show"/> lays it out for a corner (the
/// background mirrored towards the robot's corner, the text kept upright), sets its text and opens it through
/// its animator's "Open"; the end of the opening makes it closable (<see cref="SetButton"/>), after which a
/// touch anywhere closes it, and once its animator rests in "Closed" its callback runs and it goes.
/// </summary>
public sealed class PopupFirstTutorial : StaticPopup
{
    public const float DEFAULT_TEXT_HEIGHT = 710f;
    public const float OFF_SET = 190f;
    public const string OpenParameter = "Open";
    public const string ClosedState = "Closed";

    public RectTransform? background;
    public RectTransform? robot;
    public Text? text;
    public RectTransform? buttonImage;
    /// <summary>The dim over the screen, which takes the touch that closes the bubble.</summary>
    public Button? closeButton;
    private Animator? _animator;
    private bool _isClickAble;

    public bool IsClickAble => _isClickAble;

    /// <summary>The layout of one corner: the background's place and scale, the robot's scale, the tap hint's
    /// x, the text's place and scale.</summary>
    public readonly record struct CornerLayout(Vector3 BackgroundPosition, Vector3 BackgroundScale, Vector3 RobotScale,
        float TapHintX, Vector3 TextPosition, Vector3 TextScale);

    public static CornerLayout Layout(ROBOT_POS pos) => pos switch
    {
        ROBOT_POS.BOTTOM_RIGHT => new(new(-20, 51.5f, 0), new(-0.3f, 0.3f, 1), new(1, 1, 1), -416, new(-20, 64, 0), new(-1, 1, 1)),
        ROBOT_POS.TOP_LEFT => new(new(10, -20, 0), new(0.3f, -0.3f, 1), new(1, -1, 1), 416, new(10, -32, 0), new(1, -1, 1)),
        ROBOT_POS.TOP_RIGHT => new(new(-20, -20, 0), new(-0.3f, -0.3f, 1), new(1, -1, 1), -416, new(-20, -32, 0), new(-1, -1, 1)),
        _ => new(new(10, 51.5f, 0), new(0.3f, 0.3f, 1), new(1, 1, 1), 416, new(10, 64, 0), new(1, 1, 1)),
    };

    protected override void Awake() => _animator = GetComponent<Animator>();

    /// <summary>Lays the bubble out in a corner, shows the text of a localization key and opens it.</summary>
    public void Show(ROBOT_POS pos, string key)
    {
        if (text is not null) text.TextValue = key.Length == 0 ? "" : LanguageManager.Instance?.GetTextValue(key) ?? key;
        var h = text?.PreferredHeight ?? 0f;
        var l = Layout(pos);
        if (background is not null)
        {
            background.LocalPosition = l.BackgroundPosition;
            background.LocalScale = l.BackgroundScale;
            background.SizeDelta = background.SizeDelta with { Y = h + OFF_SET };
        }
        if (robot is not null) robot.LocalScale = l.RobotScale;
        if (buttonImage is not null) buttonImage.LocalPosition = buttonImage.LocalPosition with { X = l.TapHintX };
        if (text?.RectTransform is { } t)
        {
            t.LocalPosition = l.TextPosition;
            t.LocalScale = l.TextScale;
            // The text's own box holds its lines, so the bubble's height leaves the same margins for any text.
            t.SizeDelta = t.SizeDelta with { Y = h };
        }
        if (_animator is not null) _animator.SetBool(OpenParameter, true);
        else SetButton();
    }

    /// <summary>Makes the bubble closable; called by the end of its opening animation.</summary>
    public void SetButton() => _isClickAble = true;

    protected override void Update()
    {
        if (_isClickAble && Input.GetMouseButtonDown(0)) Click();
    }

    /// <summary>A touch once the bubble may close: it closes, and goes once its animator rests in "Closed".</summary>
    public void Click()
    {
        if (!_isClickAble) return;
        _isClickAble = false;
        if (_animator is null)
        {
            ClosePopup();
            return;
        }
        _animator.SetBool(OpenParameter, false);
        StartTask(WaitForClosed(), nameof(WaitForClosed));
    }

    private System.Collections.IEnumerator WaitForClosed()
    {
        while (_animator!.IsInTransition(0) || !_animator.GetCurrentAnimatorStateInfo(0).IsName(ClosedState)) yield return null;
        ClosePopup();
    }
}

/// <summary>
/// The intro tutorial: four steps telling how tickets, draws and prizes work, with the pot's size in its prize
/// line and the game's title. Its animator's "Step" shows each step's page; the fourth tap closes it.
/// </summary>
public sealed class PopupTutorial : StaticPopup
{
    public const int MAX_STEP = 4;
    public const string StepParameter = "Step";

    public Text? prizeText;
    public Button? nextButton;
    /// <summary>The app brand's title, hidden in this build.</summary>
    public GameObject? _GransolTitle;
    /// <summary>The game's title.</summary>
    public GameObject? _MiniGameTitle;
    private Animator? _animator;
    /// <summary>The prize line, "#" standing for the pot's size.</summary>
    public const string PrizeTemplate = "Win up to $#";

    private string _baseText = "";
    private int _step;

    public int Step => _step;

    /// <summary>The game title: the display name (or the built-in game's name) with a blank before each capital inside it, in capitals.</summary>
    public static string Title(string specialName) =>
        Conversion.SeperateByCapLetter(string.IsNullOrEmpty(specialName) ? ExclusiveConstants.MINIGAME_NAME : specialName).ToUpperInvariant();

    protected override void Awake()
    {
        _GransolTitle?.SetActive(false);
        if (_MiniGameTitle?.GetComponentInChildren<Text>(includeInactive: true) is { } title)
            title.TextValue = Title(MiniGameProperties.Instance.SpecialiOSName);
        _animator = GetComponent<Animator>();
        _baseText = UiCaptions.Text(prizeText?.TextValue ?? "");
        ForegroundManager.Instance.TutorialParticle(true);
        AnalyticsManager.Instance.RecordIntroTutorialStep1();
        nextButton?.OnClick.AddListener(PlayStep);
    }

    /// <summary>However the popup goes (its last step, or taken away with its screen), its sparkle goes with it.</summary>
    protected override void OnDestroy() => ForegroundManager.Existing?.TutorialParticle(false);

    protected override void Start()
    {
        if (prizeText is not null) prizeText.TextValue = PrizeText(_baseText, Pots.Instance.CurrentPot.EndSize);
    }

    /// <summary>The prize text with each "#" replaced by the pot's size (1,000 when none is known).</summary>
    public static string PrizeText(string template, long potSize) =>
        template.Replace("#", potSize == 0 ? "1,000" : Conversion.AddCommas(potSize), StringComparison.Ordinal);

    public void PlayStep()
    {
        _step++;
        if (_step < MAX_STEP)
        {
            switch (_step)
            {
                case 1: AnalyticsManager.Instance.RecordIntroTutorialStep2(); break;
                case 2: AnalyticsManager.Instance.RecordIntroTutorialStep3(); break;
                case 3: AnalyticsManager.Instance.RecordIntroTutorialStep4(); break;
            }
            ForegroundManager.Instance.TutorialParticle(true);
            _animator?.SetInteger(StepParameter, _step);
            return;
        }
        nextButton?.OnClick.RemoveAllListeners();
        ForegroundManager.Instance.TutorialParticle(false);
        AnalyticsManager.Instance.RecordIntroTutorialClickedPlay();
        ClosePopup();
    }
}
