using Engine;
using Engine.UI;
using Sdk.Localization;

namespace ORVEL;

/// <summary>The robot's speech bubble of a first-time tutorial step: a tap closes it once it has opened.</summary>
public sealed class PopupFirstTutorial : StaticPopup
{
    public const float DEFAULT_TEXT_HEIGHT = 710f;
    public const float OFF_SET = 190f;

    public RectTransform? background;
    public RectTransform? robot;
    public Text? text;
    public RectTransform? buttonImage;
    public Button? closeButton;
    private bool _isClickAble;

    public bool IsClickAble => _isClickAble;

    /// <summary>Lays the bubble out in a corner and shows the text of a localization key.</summary>
    public void Show(ROBOT_POS pos, string key)
    {
        if (text is not null)
        {
            text.TextValue = key.Length == 0 ? "" : LanguageManager.Instance?.GetTextValue(key) ?? key;
        }
        var right = pos is ROBOT_POS.BOTTOM_RIGHT or ROBOT_POS.TOP_RIGHT;
        var top = pos is ROBOT_POS.TOP_LEFT or ROBOT_POS.TOP_RIGHT;
        // The robot sits on the bubble's edge in its corner (above it for the bottom corners, below it for the top).
        if (robot is not null && background is not null)
        {
            var b = background.AnchoredPosition;
            var half = background.SizeDelta / 2;
            var r = robot.SizeDelta / 2;
            robot.AnchoredPosition = new System.Numerics.Vector2(b.X + (right ? 1 : -1) * (half.X - r.X),
                b.Y + (top ? -1 : 1) * (half.Y + r.Y / 3));
        }
        if (buttonImage is not null) buttonImage.AnchoredPosition = new System.Numerics.Vector2(right ? -416 : 416, buttonImage.AnchoredPosition.Y);
        closeButton?.OnClick.RemoveAllListeners();
        closeButton?.OnClick.AddListener(Click);
        StartTask(OpenThenClickable(), nameof(OpenThenClickable));
    }

    private System.Collections.IEnumerator OpenThenClickable()
    {
        yield return new WaitForSeconds(0.3f);
        SetButton();
    }

    /// <summary>Makes the bubble closable (the end of its opening).</summary>
    public void SetButton() => _isClickAble = true;

    public void Click()
    {
        if (!_isClickAble) return;
        _isClickAble = false;
        ClosePopup();
    }
}

/// <summary>The intro tutorial: four steps telling how tickets, draws and prizes work, the prize with the pot's size.</summary>
public sealed class PopupTutorial : StaticPopup
{
    public const int MAX_STEP = 4;

    public Text? prizeText;
    public Text? bodyText;
    public Button? nextButton;
    public Text? nextLabel;
    private string _baseText = "";
    private int _step;

    public int Step => _step;

    public static readonly string[] StepTexts =
    [
        "Play games and collect tickets.",
        "Every ticket is an entry into tonight's prize draw.",
        "The more tickets you have, the better your chance to win.",
        "Ready? Play your first game!",
    ];

    protected override void Awake()
    {
        _baseText = prizeText?.TextValue ?? "";
        ForegroundManager.Instance.TutorialParticle(true);
        AnalyticsManager.Instance.RecordIntroTutorialStep1();
        nextButton?.OnClick.AddListener(PlayStep);
        ShowStep();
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
            ShowStep();
            return;
        }
        nextButton?.OnClick.RemoveAllListeners();
        ForegroundManager.Instance.TutorialParticle(false);
        AnalyticsManager.Instance.RecordIntroTutorialClickedPlay();
        ClosePopup();
    }

    private void ShowStep()
    {
        if (bodyText is not null) bodyText.TextValue = StepTexts[Math.Min(_step, MAX_STEP - 1)];
        if (nextLabel is not null) nextLabel.TextValue = _step == MAX_STEP - 1 ? "Let's play" : "Next";
    }
}
