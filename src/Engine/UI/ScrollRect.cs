/*
 * Moves a content rectangle behind a viewport by writing its AnchoredPosition, in answer to drags,
 * the wheel, scrollbars or a normalized position. UpdateBounds measures both rectangles in the
 * view's local space, and CalculateOffset turns those cached bounds into the correction that
 * brings the content back to its edges, so bounds must be fresh before offsets are computed. Input
 * handlers move the content at once. LateUpdate then springs or coasts it when no drag is active,
 * samples velocity while one is, and last updates the scrollbars and raises OnValueChanged if
 * something differs from its previous snapshot.
 */
using System.Numerics;

namespace Engine.UI;

public enum MovementType { Unrestricted, Elastic, Clamped }

/// <summary>
/// A scroll view: its content moves inside a viewport when dragged or scrolled with the wheel.
/// Released, it coasts with its velocity (canvas units per second) decaying by
/// <see cref="DecelerationRate"/> per second; pulled past an end it stretches (with elastic
/// movement) and springs back over about <see cref="Elasticity"/> seconds, or stops at the end
/// (clamped). Normalized positions run 0..1 from the left and from the bottom.
/// The drag notifications are virtual so a subclass can route them (a nested scroll view hands
/// drags across its own axis to the views around it with <see cref="ExecuteEvents.ForEachInParents"/>).
/// </summary>
public class ScrollRect : UIBehaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    private RectTransform? _content, _viewport;
    private Scrollbar? _hBar, _vBar;
    /// <summary>
    /// Kept in fields so the scrollbar setters remove the same delegate they added; a new lambda
    /// would not match.
    /// </summary>
    private readonly Action<float> _onHBar, _onVBar;
    private Vector2 _velocity;
    private bool _dragging, _scrolling;
    private Vector2 _pointerStartLocal, _contentStartPosition;
    private Rect _viewBounds, _contentBounds, _prevViewBounds, _prevContentBounds;
    private Vector2 _prevPosition;
    /// <summary>
    /// False until LateUpdate has taken a snapshot; while false, no velocity is sampled and no
    /// change event is raised.
    /// </summary>
    private bool _hasPrev;

    public ScrollRect()
    {
        _onHBar = v => SetNormalizedPosition(v, 0);
        _onVBar = v => SetNormalizedPosition(v, 1);
    }

    /// <summary>
    /// Replacing the content drops the snapshot, so the jump between two contents is neither
    /// reported nor mistaken for drag speed.
    /// </summary>
    public RectTransform? Content { get => _content; set { _content = value; _hasPrev = false; } }
    public RectTransform? Viewport { get => _viewport; set => _viewport = value; }
    public bool Horizontal { get; set; } = true;
    public bool Vertical { get; set; } = true;
    public MovementType MovementType { get; set; } = MovementType.Elastic;
    public float Elasticity { get; set; } = 0.1f;
    public bool Inertia { get; set; } = true;
    /// <summary>
    /// Fraction of the speed left after one second: 1000 units per second falls to 135. LateUpdate
    /// clamps it to 0..1.
    /// </summary>
    public float DecelerationRate { get; set; } = 0.135f;

    /// <summary>Canvas units the content moves per wheel notch.</summary>
    public float ScrollSensitivity { get; set; } = 30f;

    public UiEvent<Vector2> OnValueChanged { get; private set; } = new();

    public Vector2 Velocity { get => _velocity; set => _velocity = value; }
    public bool IsDragging => _dragging;

    public Scrollbar? HorizontalScrollbar
    {
        get => _hBar;
        set { _hBar?.OnValueChanged.RemoveListener(_onHBar); _hBar = value; _hBar?.OnValueChanged.AddListener(_onHBar); }
    }

    public Scrollbar? VerticalScrollbar
    {
        get => _vBar;
        set { _vBar?.OnValueChanged.RemoveListener(_onVBar); _vBar = value; _vBar?.OnValueChanged.AddListener(_onVBar); }
    }

    protected RectTransform? ViewRect => _viewport ?? RectTransform;

    public void StopMovement() => _velocity = Vector2.Zero;

    // ----- bounds -----

    private void EnsureLayout() => Canvas.RootOf(Transform)?.UpdateLayout();

    /// <summary>
    /// Refreshes both cached rectangles. With no canvas, or a view matrix that cannot be inverted,
    /// it returns early and keeps the previous content bounds.
    /// </summary>
    protected void UpdateBounds()
    {
        var view = ViewRect;
        if (view is null || _content is null) return;
        _viewBounds = view.Rect;
        var canvas = Canvas.RootOf(view);
        if (canvas is null) return;
        var vm = UiRenderer.ToCanvasMatrix(view, canvas);
        var cm = UiRenderer.ToCanvasMatrix(_content, canvas);
        if (!Matrix4x4.Invert(vm, out var inv)) return;
        var m = cm * inv;
        var r = _content.Rect;
        var a = Vector2.Transform(new Vector2(r.XMin, r.YMin), m);
        var b = Vector2.Transform(new Vector2(r.XMax, r.YMax), m);
        // A negative scale can swap the corners, so they are sorted again.
        var min = Vector2.Min(a, b);
        var max = Vector2.Max(a, b);
        // Content smaller than the view is treated as the view's size, placed by its pivot.
        var size = max - min;
        var pivot = _content.Pivot;
        var excess = _viewBounds.Size - size;
        if (excess.X > 0) { min.X -= excess.X * pivot.X; max.X += excess.X * (1 - pivot.X); }
        // With a view 100 tall, content 60 tall and pivot Y 1, the excess of 40 all goes below, so
        // the content rests at the top.
        if (excess.Y > 0) { min.Y -= excess.Y * pivot.Y; max.Y += excess.Y * (1 - pivot.Y); }
        _contentBounds = Rect.FromMinMax(min, max);
    }

    /// <summary>
    /// Returns the correction to add after moving the content by delta so that it covers the view
    /// again, or zero if it still does. With a view of 0..100 and content of 0..300, a delta of +20
    /// opens a gap at the left and gives -20.
    /// </summary>
    private Vector2 CalculateOffset(Vector2 delta)
    {
        var offset = Vector2.Zero;
        if (MovementType == MovementType.Unrestricted) return offset;
        var min = _contentBounds.Min + delta;
        var max = _contentBounds.Max + delta;
        if (Horizontal)
        {
            if (min.X > _viewBounds.XMin) offset.X = _viewBounds.XMin - min.X;
            else if (max.X < _viewBounds.XMax) offset.X = _viewBounds.XMax - max.X;
        }
        if (Vertical)
        {
            if (max.Y < _viewBounds.YMax) offset.Y = _viewBounds.YMax - max.Y;
            else if (min.Y > _viewBounds.YMin) offset.Y = _viewBounds.YMin - min.Y;
        }
        return offset;
    }

    /// <summary>
    /// Damps an overshoot, keeping its sign; the result approaches the view size as the pull grows.
    /// For 50 over in a view of 100, 1 - 1 / 1.275 is about 0.216, giving 21.6.
    /// </summary>
    private static float RubberDelta(float over, float viewSize)
        => viewSize <= 0 ? 0 : (1 - 1 / (MathF.Abs(over) * 0.55f / viewSize + 1)) * viewSize * MathF.Sign(over);

    protected virtual void SetContentAnchoredPosition(Vector2 position)
    {
        if (_content is null) return;
        var cur = _content.AnchoredPosition;
        if (!Horizontal) position.X = cur.X;
        if (!Vertical) position.Y = cur.Y;
        if (position == cur) return;
        _content.AnchoredPosition = position;
        UpdateBounds();
    }

    // ----- normalized position -----

    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set { SetNormalizedPosition(value.X, 0); SetNormalizedPosition(value.Y, 1); }
    }

    public float HorizontalNormalizedPosition
    {
        get => GetNormalized(0);
        set => SetNormalizedPosition(value, 0);
    }

    public float VerticalNormalizedPosition
    {
        get => GetNormalized(1);
        set => SetNormalizedPosition(value, 1);
    }

    /// <summary>
    /// Axis 0 is horizontal, 1 vertical. The result is not clamped, so stretched content can read
    /// below 0 or above 1. With a view of 0..100 and content from -50 to 250, it is 50 / 200 =
    /// 0.25.
    /// </summary>
    private float GetNormalized(int axis)
    {
        UpdateBounds();
        var cs = axis == 0 ? _contentBounds.Width : _contentBounds.Height;
        var vs = axis == 0 ? _viewBounds.Width : _viewBounds.Height;
        var cmin = axis == 0 ? _contentBounds.XMin : _contentBounds.YMin;
        var vmin = axis == 0 ? _viewBounds.XMin : _viewBounds.YMin;
        if (cs <= vs + 0.0001f) return vmin > cmin ? 1 : 0;
        return (vmin - cmin) / (cs - vs);
    }

    /// <summary>
    /// Inverse of GetNormalized: finds where the content's lower edge must lie and shifts
    /// AnchoredPosition by the difference. With the view starting at 0, 200 units hidden and a
    /// value of 0.25, that edge goes to -50.
    /// </summary>
    protected virtual void SetNormalizedPosition(float value, int axis)
    {
        if (_content is null || float.IsNaN(value)) return;
        // Pending layout must run first, or the sizes measured next could be out of date.
        EnsureLayout();
        UpdateBounds();
        var cs = axis == 0 ? _contentBounds.Width : _contentBounds.Height;
        var vs = axis == 0 ? _viewBounds.Width : _viewBounds.Height;
        var cmin = axis == 0 ? _contentBounds.XMin : _contentBounds.YMin;
        var vmin = axis == 0 ? _viewBounds.XMin : _viewBounds.YMin;
        var hidden = cs - vs;
        var targetMin = vmin - value * hidden;
        var pos = _content.AnchoredPosition;
        var next = (axis == 0 ? pos.X : pos.Y) + targetMin - cmin;
        if (MathF.Abs((axis == 0 ? pos.X : pos.Y) - next) > 0.01f)
        {
            if (axis == 0) pos.X = next; else pos.Y = next;
            _content.AnchoredPosition = pos;
            // Stops coasting on this axis only, so leftover inertia does not carry the content off
            // the requested position.
            if (axis == 0) _velocity.X = 0; else _velocity.Y = 0;
            UpdateBounds();
        }
    }

    // ----- input -----

    public virtual void OnInitializePotentialDrag(PointerEventData e) => _velocity = Vector2.Zero;

    public virtual void OnBeginDrag(PointerEventData e)
    {
        var view = ViewRect;
        if (!IsActiveAndEnabled || view is null || _content is null) return;
        UpdateBounds();
        RectTransformUtility.ScreenPointToLocalPointInRectangle(view, e.Position, out _pointerStartLocal);
        _contentStartPosition = _content.AnchoredPosition;
        _dragging = true;
    }

    public virtual void OnDrag(PointerEventData e)
    {
        var view = ViewRect;
        if (!_dragging || !IsActiveAndEnabled || view is null || _content is null) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(view, e.Position, out var local)) return;
        UpdateBounds();
        // Measured from the drag's start, not from the previous event, so damping does not
        // accumulate and pulling back retraces the path.
        var position = _contentStartPosition + (local - _pointerStartLocal);
        var offset = CalculateOffset(position - _content.AnchoredPosition);
        position += offset;
        if (MovementType == MovementType.Elastic)
        {
            // The offset has just put the content at its edge; subtracting the damped offset lets
            // it out again part way. An offset of -50 in a view 100 wide leaves it 21.6 past the
            // edge.
            if (offset.X != 0) position.X -= RubberDelta(offset.X, _viewBounds.Width);
            if (offset.Y != 0) position.Y -= RubberDelta(offset.Y, _viewBounds.Height);
        }
        SetContentAnchoredPosition(position);
    }

    public virtual void OnEndDrag(PointerEventData e) => _dragging = false;

    public virtual void OnScroll(PointerEventData e)
    {
        if (!IsActiveAndEnabled || _content is null) return;
        UpdateBounds();
        var delta = e.ScrollDelta;
        delta.Y = -delta.Y;
        if (Vertical && !Horizontal)
        {
            // A one-axis view takes whichever wheel axis is larger, so a sideways wheel also
            // scrolls a vertical list: (3, 1) becomes (0, 3).
            if (MathF.Abs(delta.X) > MathF.Abs(delta.Y)) delta.Y = delta.X;
            delta.X = 0;
        }
        if (Horizontal && !Vertical)
        {
            if (MathF.Abs(delta.Y) > MathF.Abs(delta.X)) delta.X = delta.Y;
            delta.Y = 0;
        }
        if (e.IsPointerMoving) _scrolling = true;
        var position = _content.AnchoredPosition + delta * ScrollSensitivity;
        // Unlike a drag, the wheel gets no rubber band: it stops at the edge even in elastic mode.
        position += CalculateOffset(position - _content.AnchoredPosition);
        SetContentAnchoredPosition(position);
        _velocity = Vector2.Zero;
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        _dragging = _scrolling = false;
        _velocity = Vector2.Zero;
    }

    // ----- per frame -----

    protected internal override void LateUpdate()
    {
        if (_content is null) return;
        UpdateBounds();
        var dt = Time.UnscaledDeltaTime;
        var offset = CalculateOffset(Vector2.Zero);
        if (!_dragging && (offset != Vector2.Zero || _velocity != Vector2.Zero) && dt > 0)
        {
            var position = _content.AnchoredPosition;
            for (var axis = 0; axis < 2; axis++)
            {
                var off = axis == 0 ? offset.X : offset.Y;
                var v = axis == 0 ? _velocity.X : _velocity.Y;
                var p = axis == 0 ? position.X : position.Y;
                if (MovementType == MovementType.Elastic && off != 0)
                {
                    // Keeps SmoothDamp from dividing by zero when Elasticity is 0.
                    var smooth = MathF.Max(0.0001f, Elasticity);
                    if (_scrolling) smooth *= 3f;
                    p = SmoothDamp(p, p + off, ref v, smooth, dt);
                    if (MathF.Abs(v) < 1) v = 0;
                }
                else if (Inertia)
                {
                    // Raising to dt makes the decay independent of frame rate: at 0.135, two
                    // half-second steps of about 0.367 equal one full second.
                    v *= MathF.Pow(Math.Clamp(DecelerationRate, 0f, 1f), dt);
                    if (MathF.Abs(v) < 1) v = 0;
                    p += v * dt;
                }
                else v = 0;
                if (axis == 0) { position.X = p; _velocity.X = v; } else { position.Y = p; _velocity.Y = v; }
            }
            if (MovementType == MovementType.Clamped)
            {
                offset = CalculateOffset(position - _content.AnchoredPosition);
                position += offset;
            }
            SetContentAnchoredPosition(position);
        }
        if (_dragging && Inertia && dt > 0 && _hasPrev)
        {
            var newVelocity = (_content.AnchoredPosition - _prevPosition) / dt;
            // Smooths the samples: a 0.02 s frame takes 20% of the new speed, and 0.1 s or longer
            // takes all of it. Holding still pulls the velocity towards zero, so a later release
            // hardly coasts.
            _velocity = Vector2.Lerp(_velocity, newVelocity, MathF.Min(1f, dt * 10));
        }
        if (!_hasPrev || _viewBounds != _prevViewBounds || _contentBounds != _prevContentBounds || _content.AnchoredPosition != _prevPosition)
        {
            UpdateScrollbars(offset);
            if (_hasPrev) OnValueChanged.Invoke(NormalizedPosition);
            // Taken after the event, so a move that a listener makes through NormalizedPosition is
            // part of the snapshot and not reported again.
            _prevViewBounds = _viewBounds;
            _prevContentBounds = _contentBounds;
            _prevPosition = _content.AnchoredPosition;
            _hasPrev = true;
        }
        _scrolling = false;
    }

    private void UpdateScrollbars(Vector2 offset)
    {
        if (_hBar is not null)
        {
            // A view of 100 over content of 400 gives a size of 0.25; stretched by 20 it shrinks
            // to 80 / 400 = 0.2.
            _hBar.Size = _contentBounds.Width > 0 ? Math.Clamp((_viewBounds.Width - MathF.Abs(offset.X)) / _contentBounds.Width, 0f, 1f) : 1;
            // Set silently, so the bar's listener does not call SetNormalizedPosition in reply to
            // the view's own motion.
            _hBar.SetValueWithoutNotify(HorizontalNormalizedPosition);
        }
        if (_vBar is not null)
        {
            _vBar.Size = _contentBounds.Height > 0 ? Math.Clamp((_viewBounds.Height - MathF.Abs(offset.Y)) / _contentBounds.Height, 0f, 1f) : 1;
            _vBar.SetValueWithoutNotify(VerticalNormalizedPosition);
        }
    }

    /// <summary>A critically damped spring towards <paramref name="target"/> (frame-rate independent).</summary>
    internal static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        var omega = 2f / smoothTime;
        var x = omega * dt;
        // Approximates exp(-x) and stays within 0..1 for non-negative x, so long frames remain
        // stable. Going from 0 to 10 at rest, with smoothTime 0.1 and dt 0.02, x is 0.4, decay
        // 0.67 and output about 0.62.
        var decay = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        var change = current - target;
        var temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * decay;
        var output = target + (change + temp) * decay;
        // Never overshoot the target.
        if (target - current > 0 == output > target)
        {
            // Reached when output has passed the target from either side; clearing the velocity
            // lets it rest there.
            output = target;
            velocity = 0;
        }
        return output;
    }
}
