/*
 * Creeps a scroll view's vertical position down to 0 in Update, by a height read once in Awake; a
 * drag, a press or arrival at 0 sets one shared flag that halts it until OnEnable or OnDisable
 * clears it.
 */
using Engine;
using Engine.UI;

namespace ORVEL;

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
            // Eases in over the first second of scrolling; re-enabling keeps the factor, so a
            // later run starts where it left off.
            if (_factorTime < 1f) _factorTime = MathF.Min(1f, _factorTime + Time.DeltaTime);
            if (_myScrollRect is not null)
            {
                // Height 1000, interval 2 and factor 1 give 0.002 per frame; height 0 gives
                // infinity, which forces the else branch.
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
        // Tested even while the panel is closed, so a press then also cancels scrolling.
        if (Input.GetMouseButtonDown(0)) _userTouched = true;
    }
}
