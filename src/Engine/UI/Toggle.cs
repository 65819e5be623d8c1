/*
 * Implements on/off toggles with their group, sliders and scrollbars. In each control, input
 * handlers and property setters lead to a private Set that limits or refuses the new value, stores
 * it, refreshes the visuals and then raises OnValueChanged if notification was asked for and the
 * value changed. A toggle that goes on tells its group, which switches the others off through
 * their own setters. Slider and Scrollbar show their number through the anchors of child rects and
 * read a drag back as a fraction of the track those rects sit in.
 */
using System.Numerics;

namespace Engine.UI;

public enum ToggleTransition { None, Fade }

/// <summary>An on/off switch with a check graphic; in a <see cref="ToggleGroup"/> at most one is on.</summary>
public class Toggle : Selectable, IPointerClickHandler, ISubmitHandler
{
    private bool _isOn;
    private ToggleGroup? _group;

    public Graphic? Graphic { get; set; }
    public ToggleTransition ToggleTransition { get; set; } = ToggleTransition.Fade;
    public UiEvent<bool> OnValueChanged { get; private set; } = new();

    public ToggleGroup? Group
    {
        get => _group;
        set
        {
            // Leaves the old group before joining the new one. A disabled toggle is not registered
            // here, as OnEnable does that later. Joining while on switches the new group's other
            // toggles off.
            _group?.Unregister(this);
            _group = value;
            if (value is not null && IsActiveAndEnabled) value.Register(this);
            if (_isOn && value is not null) value.NotifyToggleOn(this);
        }
    }

    public bool IsOn
    {
        get => _isOn;
        set => Set(value, notify: true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    private void Set(bool value, bool notify)
    {
        if (_isOn == value) return;
        // In a group that does not allow all off, the last one on stays on.
        if (!value && _group is { AllowSwitchOff: false } g && g.IsActiveAndEnabled && IsActiveAndEnabled && !g.AnyOtherOn(this)) return;
        // Stored before the group is told. The group then switches the other toggles off, and in a
        // group that forbids all off each of them agrees only if AnyOtherOn finds another one on,
        // which is this one once registered.
        _isOn = value;
        if (value && _group is not null) _group.NotifyToggleOn(this, notify);
        ShowCheck(instant: false);
        // Raised last, so listeners of the toggles switched off by the group hear first, and a
        // listener here sees the group already settled.
        if (notify) OnValueChanged.Invoke(value);
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        _group?.Register(this);
        // Shows the stored state at once, without a fade and without an event.
        ShowCheck(instant: true);
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        // A disabled toggle keeps its state but no longer counts in its group's checks.
        _group?.Unregister(this);
    }

    private void ShowCheck(bool instant)
    {
        if (Graphic is null) return;
        var a = _isOn ? 1f : 0f;
        // Changes only the alpha, so the check graphic keeps its colour.
        if (ToggleTransition == ToggleTransition.None || instant) Graphic.TintColor = Graphic.TintColor with { A = a };
        else Graphic.CrossFadeAlpha(a, 0.1f);
    }

    public virtual void OnPointerClick(PointerEventData e)
    {
        if (IsActiveAndEnabled && IsInteractable()) IsOn = !IsOn;
    }

    public virtual void OnSubmit(BaseEventData e)
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        IsOn = !IsOn;
        // The event is marked used even if the group refused to let the toggle go off.
        e.Use();
    }
}

/// <summary>Keeps at most one of its toggles on (exactly one unless <see cref="AllowSwitchOff"/>).</summary>
public sealed class ToggleGroup : UIBehaviour
{
    private readonly List<Toggle> _toggles = [];

    public bool AllowSwitchOff { get; set; }

    /// <summary>
    /// Both the Group setter and OnEnable may register the same toggle, so duplicates are ignored.
    /// </summary>
    internal void Register(Toggle t) { if (!_toggles.Contains(t)) _toggles.Add(t); }
    internal void Unregister(Toggle t) => _toggles.Remove(t);

    internal bool AnyOtherOn(Toggle t) => _toggles.Any(o => o != t && o.IsOn);

    public void NotifyToggleOn(Toggle on, bool notify = true)
    {
        // Works on a copy, because listeners may disable or regroup toggles, and changing the list
        // during the loop would throw.
        foreach (var t in _toggles.ToArray())
        {
            if (t == on || !t.IsOn) continue;
            if (notify) t.IsOn = false;
            else t.SetIsOnWithoutNotify(false);
        }
    }

    public bool AnyTogglesOn() => _toggles.Any(t => t.IsOn);
    public IEnumerable<Toggle> ActiveToggles() => _toggles.Where(t => t.IsOn);

    public void SetAllTogglesOff(bool notify = true)
    {
        var allow = AllowSwitchOff;
        // With AllowSwitchOff false, the last toggle on would refuse to go off, so it is raised
        // for the loop and then put back. Listeners called meanwhile read it as true.
        AllowSwitchOff = true;
        foreach (var t in _toggles.ToArray())
            if (notify) t.IsOn = false; else t.SetIsOnWithoutNotify(false);
        AllowSwitchOff = allow;
    }
}

public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>A value between a minimum and a maximum, shown by a fill and a handle and set by dragging
/// or with the arrow keys.</summary>
public class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    private float _min, _max = 1f, _value;
    private bool _whole;
    private RectTransform? _fill, _handle;
    private SliderDirection _dir;

    public RectTransform? FillRect { get => _fill; set { _fill = value; UpdateVisuals(); } }
    public RectTransform? HandleRect { get => _handle; set { _handle = value; UpdateVisuals(); } }
    public SliderDirection Direction { get => _dir; set { _dir = value; UpdateVisuals(); } }
    /// <summary>
    /// Changing a bound or WholeNumbers clamps the value again and can raise OnValueChanged: with
    /// the value at 0.8, lowering the maximum to 0.5 gives 0.5 and an event.
    /// </summary>
    public float MinValue { get => _min; set { _min = value; Set(_value, true); } }
    public float MaxValue { get => _max; set { _max = value; Set(_value, true); } }
    public bool WholeNumbers { get => _whole; set { _whole = value; Set(_value, true); } }
    public UiEvent<float> OnValueChanged { get; private set; } = new();

    public float Value { get => _value; set => Set(value, true); }
    public void SetValueWithoutNotify(float v) => Set(v, false);

    public float NormalizedValue
    {
        // An empty range reads as 0, which avoids dividing by its zero length.
        get => MathUtil.Approximately(_min, _max) ? 0 : MathUtil.InverseLerp(_min, _max, _value);
        set => Value = MathUtil.Lerp(_min, _max, value);
    }

    private int Axis => _dir is SliderDirection.LeftToRight or SliderDirection.RightToLeft ? 0 : 1;
    private bool Reversed => _dir is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    private float Clamp(float v)
    {
        // Math.Clamp passes NaN through, so it is replaced first. The bounds are ordered below
        // because Math.Clamp throws when the minimum exceeds the maximum.
        if (float.IsNaN(v)) v = _min;
        v = Math.Clamp(v, MathF.Min(_min, _max), MathF.Max(_min, _max));
        // Exact halves round to the even number: 2.5 becomes 2 and 3.5 becomes 4.
        return _whole ? MathF.Round(v) : v;
    }

    private void Set(float v, bool notify)
    {
        v = Clamp(v);
        var changed = v != _value;
        _value = v;
        // Runs even if the value is the same, because a new range moves the fill and the handle
        // under an unchanged value.
        UpdateVisuals();
        if (changed && notify) OnValueChanged.Invoke(v);
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        Set(_value, false);
    }

    private void UpdateVisuals()
    {
        var n = NormalizedValue;
        if (_fill is not null)
        {
            // The fill spans from the starting edge to the value, and the handle gets both anchors
            // at the value along the axis. At 0.25 from right to left, the fill covers 0.75 to 1
            // and the handle sits at 0.75.
            Vector2 min = Vector2.Zero, max = Vector2.One;
            if (Reversed) { if (Axis == 0) min.X = 1 - n; else min.Y = 1 - n; }
            else { if (Axis == 0) max.X = n; else max.Y = n; }
            _fill.AnchorMin = min;
            _fill.AnchorMax = max;
        }
        if (_handle is not null)
        {
            Vector2 min = Vector2.Zero, max = Vector2.One;
            var p = Reversed ? 1 - n : n;
            if (Axis == 0) { min.X = max.X = p; } else { min.Y = max.Y = p; }
            _handle.AnchorMin = min;
            _handle.AnchorMax = max;
        }
    }

    /// <summary>
    /// The anchors of handle and fill are fractions of their parent, so the pointer is read in that
    /// same rect. The slider's own rect serves if neither has a parent.
    /// </summary>
    private RectTransform? ClickRect => (_handle?.Parent ?? _fill?.Parent) as RectTransform ?? RectTransform;

    private void UpdateDrag(PointerEventData e)
    {
        var area = ClickRect;
        if (area is null || !RectTransformUtility.ScreenPointToLocalPointInRectangle(area, e.Position, out var local)) return;
        var r = area.Rect;
        // Fraction of the way along the track, 0 for a track without length. With a width of 200
        // starting at -100, a pointer at 50 gives 0.75, which right to left turns into 0.25. The
        // clamp below covers pointers beyond the ends.
        var t = Axis == 0 ? (r.Width <= 0 ? 0 : (local.X - r.X) / r.Width) : (r.Height <= 0 ? 0 : (local.Y - r.Y) / r.Height);
        t = Math.Clamp(t, 0f, 1f);
        NormalizedValue = Reversed ? 1 - t : t;
    }

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        // The value jumps to the pressed point at once, before any drag.
        if (IsInteractable()) UpdateDrag(e);
    }

    public void OnDrag(PointerEventData e)
    {
        if (IsActiveAndEnabled && IsInteractable()) UpdateDrag(e);
    }

    public void OnInitializePotentialDrag(PointerEventData e) => e.UseDragThreshold = false;

    public override void OnMove(AxisEventData e)
    {
        if (!IsInteractable()) { base.OnMove(e); return; }
        // One whole step, or a tenth of the range.
        var step = _whole ? 1f : (_max - _min) * 0.1f;
        var horizontal = Axis == 0;
        var sign = 0;
        if (horizontal && e.MoveDir == MoveDirection.Right) sign = 1;
        else if (horizontal && e.MoveDir == MoveDirection.Left) sign = -1;
        else if (!horizontal && e.MoveDir == MoveDirection.Up) sign = 1;
        else if (!horizontal && e.MoveDir == MoveDirection.Down) sign = -1;
        // Moves across the slider's axis are left to the base class.
        if (sign == 0) { base.OnMove(e); return; }
        // Makes the handle follow the arrow on screen: from right to left, the right arrow lowers
        // the value, which moves the handle right.
        if (Reversed) sign = -sign;
        Value = _value + sign * step;
        e.Use();
    }
}

public enum ScrollbarDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>A handle of a size (the visible fraction) at a position 0..1, dragged along a track.</summary>
public class Scrollbar : Selectable, IBeginDragHandler, IDragHandler, IInitializePotentialDragHandler
{
    /// <summary>
    /// _value keeps the position as set, before rounding to steps; Value does the rounding on
    /// reading.
    /// </summary>
    private float _value, _size = 0.2f;
    private int _steps;
    private RectTransform? _handle;
    private Vector2 _offset;

    public RectTransform? HandleRect { get => _handle; set { _handle = value; UpdateVisuals(); } }
    public ScrollbarDirection Direction { get; set; } = ScrollbarDirection.LeftToRight;
    public UiEvent<float> OnValueChanged { get; private set; } = new();

    public float Value
    {
        // Snaps to evenly spaced stops from 0 to 1. With 5 steps, 0.3 * 4 = 1.2 rounds to 1 and
        // reads as 0.25. With 0 or 1 steps the position is continuous.
        get => _steps > 1 ? MathF.Round(_value * (_steps - 1)) / (_steps - 1) : _value;
        set => Set(value, true);
    }

    public void SetValueWithoutNotify(float v) => Set(v, false);

    public float Size
    {
        get => _size;
        set { _size = float.IsNaN(value) ? 0 : Math.Clamp(value, 0f, 1f); UpdateVisuals(); }
    }

    public int NumberOfSteps { get => _steps; set { _steps = Math.Max(0, value); Set(_value, true); } }

    private int Axis => Direction is ScrollbarDirection.LeftToRight or ScrollbarDirection.RightToLeft ? 0 : 1;
    private bool Reversed => Direction is ScrollbarDirection.RightToLeft or ScrollbarDirection.TopToBottom;

    private void Set(float v, bool notify)
    {
        if (float.IsNaN(v)) v = 0;
        v = Math.Clamp(v, 0f, 1f);
        // The stepped values are compared, so a drag within one step raises no event: with 5
        // steps, 0.26 and 0.3 both read as 0.25.
        var before = Value;
        _value = v;
        UpdateVisuals();
        if (notify && Value != before) OnValueChanged.Invoke(Value);
    }

    private void UpdateVisuals()
    {
        if (_handle is null) return;
        var v = Value;
        // The handle's start can travel over what the handle itself leaves free. With size 0.2, a
        // value of 0.5 puts it from 0.4 to 0.6. Reversed directions mirror this start, so 0.25
        // gives 0.6 to 0.8.
        var start = v * (1 - _size);
        if (Reversed) start = 1 - _size - start;
        Vector2 min = Vector2.Zero, max = Vector2.One;
        if (Axis == 0) { min.X = start; max.X = start + _size; }
        else { min.Y = start; max.Y = start + _size; }
        _handle.AnchorMin = min;
        _handle.AnchorMax = max;
    }

    private RectTransform? Track => _handle?.Parent as RectTransform ?? RectTransform;

    public void OnInitializePotentialDrag(PointerEventData e) => e.UseDragThreshold = false;

    public void OnBeginDrag(PointerEventData e)
    {
        // Remembers where the handle was gripped, relative to its centre, so that it does not jump
        // when the drag starts. A press outside the handle leaves zero, and the drag then centres
        // the handle on the pointer.
        _offset = Vector2.Zero;
        if (_handle is not null && RectTransformUtility.ScreenPointToLocalPointInRectangle(_handle, e.Position, out var local)
            && _handle.Rect.Contains(local))
            _offset = local - _handle.Rect.Center;
    }

    public void OnDrag(PointerEventData e)
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        var track = Track;
        if (track is null || !RectTransformUtility.ScreenPointToLocalPointInRectangle(track, e.Position, out var local)) return;
        var r = track.Rect;
        var p = local - _offset;
        var len = Axis == 0 ? r.Width : r.Height;
        var free = len * (1 - _size);
        // A handle as long as its track cannot move, and the division below needs a free length
        // above zero.
        if (free <= 0) return;
        var pos = Axis == 0 ? p.X - r.X : p.Y - r.Y;
        // pos is where the handle's centre should be, and half its length less is its start. On a
        // track of 100 with size 0.2, a centre at 50 starts at 40, and 40 of 80 free gives 0.5.
        var start = pos - len * _size * 0.5f;
        var v = Math.Clamp(start / free, 0f, 1f);
        Value = Reversed ? 1 - v : v;
    }

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        // Records the grip already on the press; the value changes only once a drag arrives.
        OnBeginDrag(e);
    }
}
