using Engine;
using Engine.UI;

namespace ORVEL;

/// <summary>
/// Snaps a scroll view to evenly spaced pages once a released drag has slowed to
/// <see cref="MIN_VEL"/>, lights the page's dot and reports page changes. On the scroll view's own
/// object it hears the view's drag notifications itself (<see cref="OnDrag()"/> on begin-drag and
/// drag, <see cref="DragEnd"/> on end-drag).
/// </summary>
public class ScrollRectSnap : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public delegate void OnChangePage();
    public event OnChangePage? onChangePage;

    public const float MIN_VEL = 250.0f;
    public const float SPEED = 30.0f;

    public DotsContainer? dots;
    public ScrollRect? scroll;
    public int screens = 1;
    private float[] _points = [];
    private float _stepSize;
    public bool snapInH = true;
    private bool _lerpH;
    private float _targetH;
    public bool snapInV = true;
    private bool _lerpV;
    private float _targetV;
    private int _lastIndex;
    private bool _setTarget;

    public IReadOnlyList<float> Points => _points;
    public int CurrentPage => _lastIndex;
    public bool IsApproaching => _lerpH || _lerpV;
    public bool IsWaitingToSnap => _setTarget;

    protected override void Awake() => scroll ??= GetComponent<ScrollRect>();

    public void Init()
    {
        scroll ??= GetComponent<ScrollRect>();
        if (dots is not null) screens = dots.length;
        if (screens <= 1) _points = [0f];
        else
        {
            _stepSize = 1f / (screens - 1);
            _points = new float[screens];
            for (var i = 0; i < screens; i++) _points[i] = _stepSize * i;
        }
        _lastIndex = 0;
    }

    public void SetDot(int length) => dots?.SetDot(length);

    public void SetPage(int index)
    {
        if (_points.Length == 0) return;
        index = Math.Clamp(index, 0, _points.Length - 1);
        // The snap drives the position from here on; leftover coasting would fight it.
        if (scroll is not null && ((scroll.Horizontal && snapInH) || (scroll.Vertical && snapInV))) scroll.StopMovement();
        if (scroll is not null && scroll.Horizontal && snapInH)
        {
            dots?.SetPage(index);
            _targetH = _points[index];
            _lerpH = true;
        }
        if (scroll is not null && scroll.Vertical && snapInV)
        {
            _targetV = _points[index];
            _lerpV = true;
        }
        if (index != _lastIndex)
        {
            _lastIndex = index;
            onChangePage?.Invoke();
        }
    }

    /// <summary>Index of the element nearest to <paramref name="f"/>; ties keep the lower index.</summary>
    public static int FindNearest(float f, float[] array)
    {
        var best = float.PositiveInfinity;
        var index = 0;
        for (var i = 0; i < array.Length; i++)
        {
            var d = MathF.Abs(f - array[i]);
            if (d < best)
            {
                best = d;
                index = i;
            }
        }
        return index;
    }

    /// <summary>A drag is under way: stops every approach and forgets a pending snap.</summary>
    public void OnDrag()
    {
        _lerpH = _lerpV = false;
        _setTarget = false;
    }

    /// <summary>The drag has ended: a snap is due once the view has slowed down.</summary>
    public void DragEnd() => _setTarget = true;

    void IBeginDragHandler.OnBeginDrag(PointerEventData e) => OnDrag();
    void IDragHandler.OnDrag(PointerEventData e) => OnDrag();
    void IEndDragHandler.OnEndDrag(PointerEventData e) => DragEnd();

    protected override void Update()
    {
        if (!_setTarget || scroll is null) return;
        var v = scroll.Velocity;
        if (scroll.Horizontal && snapInH && MathF.Abs(v.X) <= MIN_VEL)
        {
            _setTarget = false;
            SetPage(FindNearest(scroll.HorizontalNormalizedPosition, _points));
        }
        if (scroll.Vertical && snapInV && MathF.Abs(v.Y) <= MIN_VEL)
        {
            _setTarget = false;
            SetPage(FindNearest(scroll.VerticalNormalizedPosition, _points));
        }
    }

    protected override void FixedUpdate()
    {
        if (scroll is null) return;
        var f = Math.Clamp(scroll.Elasticity * SPEED * Time.DeltaTime, 0f, 1f);
        if (_lerpH)
        {
            var p = MathUtil.LerpUnclamped(scroll.HorizontalNormalizedPosition, _targetH, f);
            scroll.HorizontalNormalizedPosition = p;
            if (MathUtil.Approximately(p, _targetH)) _lerpH = false;
        }
        if (_lerpV)
        {
            var p = MathUtil.LerpUnclamped(scroll.VerticalNormalizedPosition, _targetV, f);
            scroll.VerticalNormalizedPosition = p;
            if (MathUtil.Approximately(p, _targetV)) _lerpV = false;
        }
    }
}

/// <summary>The row of page dots: the page in view is opaque, the others faint.</summary>
public class DotsContainer : Component
{
    public const float MAX_WIDTH = 10.0f;

    public Image[]? dots;
    public HorizontalLayoutGroup? layoutGroup;
    public RectTransform? rectTrans;
    private int _maxDot;

    public int length
    {
        get
        {
            if (dots is not { Length: > 0 }) Gather();
            return _maxDot != 0 ? _maxDot : dots!.Length;
        }
    }

    protected override void Awake()
    {
        Gather();
        layoutGroup ??= GetComponent<HorizontalLayoutGroup>();
        rectTrans ??= RectTransform;
        if (_maxDot == 0) _maxDot = dots!.Length;
    }

    private void Gather()
    {
        if (dots is not { Length: > 0 }) dots = GetComponentsInChildren<Image>(true);
    }

    public void SetDot(int num)
    {
        if (dots is not { Length: > 0 }) Gather();
        _maxDot = Math.Clamp(num, 0, dots!.Length);
        for (var i = 0; i < dots.Length; i++) dots[i].GameObject.SetActive(i < _maxDot);
        var spacing = layoutGroup?.Spacing ?? 0f;
        var width = _maxDot * MAX_WIDTH + spacing * (_maxDot - 1);
        rectTrans?.SetSizeWithCurrentAnchors(RectAxis.Horizontal, MathF.Max(0f, width));
    }

    public void SetPage(int index)
    {
        if (dots is null) return;
        for (var i = 0; i < Math.Min(_maxDot, dots.Length); i++) dots[i].SetAlpha(i == index ? 1f : 0.3f);
    }
}

/// <summary>A scroll view that hands drags across its own axis to the scroll views around it, so
/// a vertical text box can sit inside a horizontal pager. The choice is made at the start of a drag
/// and holds for the whole drag.</summary>
public class ScrollRectNested : ScrollRect
{
    public bool routeToParent;

    public void DoForParents<T>(Action<T> action) where T : class, IEventSystemHandler
        => ExecuteEvents.ForEachInParents(GameObject, action);

    public override void OnInitializePotentialDrag(PointerEventData e)
    {
        DoForParents<IInitializePotentialDragHandler>(h => h.OnInitializePotentialDrag(e));
        base.OnInitializePotentialDrag(e);
    }

    public override void OnBeginDrag(PointerEventData e)
    {
        var dx = MathF.Abs(e.Delta.X);
        var dy = MathF.Abs(e.Delta.Y);
        if ((!Horizontal && dx > dy) || (!Vertical && dx < dy))
        {
            routeToParent = true;
            DoForParents<IBeginDragHandler>(h => h.OnBeginDrag(e));
        }
        else
        {
            routeToParent = false;
            base.OnBeginDrag(e);
        }
    }

    public override void OnDrag(PointerEventData e)
    {
        if (routeToParent) DoForParents<IDragHandler>(h => h.OnDrag(e));
        else base.OnDrag(e);
    }

    public override void OnEndDrag(PointerEventData e)
    {
        if (routeToParent) DoForParents<IEndDragHandler>(h => h.OnEndDrag(e));
        else base.OnEndDrag(e);
        routeToParent = false;
    }
}

/// <summary>Marks a page with its number.</summary>
public class ScrollContent : Component
{
    public int index;
}
