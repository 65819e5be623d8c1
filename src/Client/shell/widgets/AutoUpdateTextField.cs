using Engine;
using Engine.UI;

namespace ORVEL;

/// <summary>A number field whose width follows its digits: 140 for the first character and 50 for
/// each further one, thousands separators included.</summary>
public class AutoUpdateTextField : Component
{
    public const float CHAR_START_SIZE = 140.0f;
    public const float CHAR_SIZE = 50.0f;

    public Text? textField;
    public RectTransform? rectTransform;
    public Text? _partnerTextField;
    private long _count;

    public long Count => _count;

    protected override void Awake()
    {
        rectTransform ??= RectTransform;
        textField ??= GetComponent<Text>();
    }

    public void UpdateAverageTicket(long newCount, bool isShow)
    {
        _count = newCount;
        var text = Conversion.AddCommas(newCount);
        rectTransform?.SetSizeWithCurrentAnchors(RectAxis.Horizontal, (text.Length - 1) * CHAR_SIZE + CHAR_START_SIZE);
        if (textField is null) return;
        textField.TextValue = text;
        if (WidgetHooks.HasLargeScores() && _partnerTextField is not null)
        {
            // The partner's best-fit size is already in canvas units here (the scale factor of its
            // outermost canvas is applied when drawing), so taking it as it is makes the two look
            // the same size.
            textField.FontSize = _partnerTextField.FontSizeUsed;
        }
        if (!isShow && newCount == 0) textField.TextValue = "";
    }

    /// <summary>The outermost canvas above <paramref name="component"/>, or null.</summary>
    public static Canvas? GetHighestCanvas(Component? component)
    {
        if (component is null || !EngineObject.IsAlive(component)) return null;
        var canvases = component.GameObject.GetComponentsInParent<Canvas>(true);
        return canvases.Length > 0 ? canvases[^1] : null;
    }
}

/// <summary>A background strip that scrolls from -304 to 300 and jumps back, every 0.01 s of game time.</summary>
public class BGAnimate : Component
{
    public const float START_X = -304.0f;
    public const float LIMIT_X = 300.0f;

    private Transform? _rectTransForm;
    private float _currentX;

    public float CurrentX => _currentX;

    protected override void Awake()
    {
        _rectTransForm = Transform;
        _currentX = START_X;
    }

    protected override void Start()
    {
        _rectTransForm!.SetLocalX(_currentX);
        InvokeRepeating(StepOnce, 0.5f, 0.01f);
    }

    /// <summary>One step of the scroll.</summary>
    public void StepOnce()
    {
        if (_currentX >= LIMIT_X) _currentX = START_X;
        else _currentX += 0.5f;
        _rectTransForm?.SetLocalX(_currentX);
    }

    protected override void OnDestroy() => CancelInvoke();
}
