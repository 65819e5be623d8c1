using System.Numerics;

namespace Engine.UI;

/// <summary>Sizes an element reports to layout groups and size fitters.</summary>
public interface ILayoutElement
{
    void CalculateLayoutInputHorizontal();
    void CalculateLayoutInputVertical();
    float MinWidth { get; }
    float PreferredWidth { get; }
    float FlexibleWidth { get; }
    float MinHeight { get; }
    float PreferredHeight { get; }
    float FlexibleHeight { get; }
    int LayoutPriority { get; }
}

/// <summary>Sets the rects of its children (layout groups).</summary>
public interface ILayoutGroup
{
    void SetLayoutHorizontal();
    void SetLayoutVertical();
}

/// <summary>Sets its own rect (size fitters).</summary>
public interface ILayoutSelfController
{
    void SetLayoutHorizontal();
    void SetLayoutVertical();
}

/// <summary>Padding of a layout group in canvas units.</summary>
public record struct RectOffset(int Left, int Right, int Top, int Bottom)
{
    public readonly int Horizontal => Left + Right;
    public readonly int Vertical => Top + Bottom;
}

/// <summary>Reads the combined layout sizes of an element: of the components on it, the highest
/// priority wins, and among equal priority the largest value; negative values mean "not set".</summary>
public static class LayoutUtility
{
    public static float GetMinSize(RectTransform rt, int axis) => axis == 0 ? GetMinWidth(rt) : GetMinHeight(rt);
    public static float GetPreferredSize(RectTransform rt, int axis) => axis == 0 ? GetPreferredWidth(rt) : GetPreferredHeight(rt);
    public static float GetFlexibleSize(RectTransform rt, int axis) => axis == 0 ? GetFlexibleWidth(rt) : GetFlexibleHeight(rt);

    public static float GetMinWidth(RectTransform rt) => Get(rt, static e => e.MinWidth, 0);
    public static float GetMinHeight(RectTransform rt) => Get(rt, static e => e.MinHeight, 0);
    public static float GetPreferredWidth(RectTransform rt) => MathF.Max(GetMinWidth(rt), Get(rt, static e => e.PreferredWidth, 0));
    public static float GetPreferredHeight(RectTransform rt) => MathF.Max(GetMinHeight(rt), Get(rt, static e => e.PreferredHeight, 0));
    public static float GetFlexibleWidth(RectTransform rt) => Get(rt, static e => e.FlexibleWidth, 0);
    public static float GetFlexibleHeight(RectTransform rt) => Get(rt, static e => e.FlexibleHeight, 0);

    public static bool IgnoresLayout(RectTransform rt)
    {
        foreach (var c in rt.GameObject.Components)
            if (c is LayoutElement { Enabled: true, IgnoreLayout: true }) return true;
        return false;
    }

    private static float Get(RectTransform rt, Func<ILayoutElement, float> pick, float fallback)
    {
        var best = fallback;
        var priority = int.MinValue;
        foreach (var c in rt.GameObject.Components)
        {
            if (c is not ILayoutElement e || !c.Enabled || c.IsDestroying) continue;
            var v = pick(e);
            if (v < 0) continue;
            if (e.LayoutPriority > priority) { priority = e.LayoutPriority; best = v; }
            else if (e.LayoutPriority == priority && v > best) best = v;
        }
        return best;
    }
}

/// <summary>
/// Runs the layout of one canvas tree: sizes are gathered bottom-up and set top-down, first for the
/// horizontal axis, then for the vertical one (heights of wrapped text depend on widths).
/// </summary>
internal static class LayoutSystem
{
    [ThreadStatic] private static List<Component>? _controllers;
    [ThreadStatic] private static List<ILayoutElement>? _groups;

    /// <summary>A hash of what layout reads on one object: its transform's version, its active flag,
    /// its UI components' versions, its child count and its place among its siblings.</summary>
    public static ulong SelfHash(Transform t)
    {
        const ulong prime = 1099511628211UL;
        var go = t.GameObject;
        var h = 1469598103934665603UL;
        h = (h ^ (ulong)(uint)t.Version) * prime;
        h = (h ^ (go.ActiveSelf ? 1UL : 2UL)) * prime;
        var comps = go.Components;
        for (var i = 1; i < comps.Count; i++)
            if (comps[i] is UIBehaviour ui)
                h = (h ^ (ulong)(uint)(ui.LayoutVersion * 2 + (ui.Enabled ? 1 : 0))) * prime;
        h = (h ^ (ulong)t.ChildCount) * prime;
        h = (h ^ (ulong)(uint)(t.Parent is null ? 0 : t.GetSiblingIndex())) * prime;
        return h == 0 ? 1 : h;
    }

    /// <summary>Remembers the hashes of a whole branch as laid out.</summary>
    public static void Remember(Transform t)
    {
        t.LayoutHash = SelfHash(t);
        if (!t.GameObject.ActiveSelf) return;
        var children = t.Children;
        for (var i = 0; i < children.Count; i++) Remember(children[i]);
    }

    /// <summary>
    /// Walks a tree and adds, for every object whose layout inputs changed since it was last laid
    /// out, the branch to lay out again: the object itself, or the outermost of the unbroken chain
    /// of layout groups above it (a group sizes its children from what they report, so a change in
    /// a child can move all of them). Branches inside another branch are left out.
    /// </summary>
    public static void FindChanged(Transform t, RectTransform top, List<RectTransform> branches)
    {
        var h = SelfHash(t);
        if (h != t.LayoutHash)
        {
            t.LayoutHash = h;
            AddBranch(BranchOf(t, top), branches);
        }
        if (!t.GameObject.ActiveSelf) return;
        var children = t.Children;
        for (var i = 0; i < children.Count; i++) FindChanged(children[i], top, branches);
    }

    private static RectTransform BranchOf(Transform t, RectTransform top)
    {
        var r = t as RectTransform;
        for (var p = t; r is null && p is not null; p = p.Parent) r = p as RectTransform;
        if (r is null) return top;
        while (r != top && r.Parent is RectTransform parent && HasGroup(parent)) r = parent;
        return r;
    }

    private static bool HasGroup(Transform t)
    {
        var comps = t.GameObject.Components;
        for (var i = 1; i < comps.Count; i++)
            if (comps[i] is ILayoutGroup && comps[i].IsActiveAndEnabled) return true;
        return false;
    }

    private static void AddBranch(RectTransform b, List<RectTransform> branches)
    {
        for (var i = 0; i < branches.Count; i++)
            if (IsWithin(b, branches[i])) return;
        for (var i = branches.Count - 1; i >= 0; i--)
            if (IsWithin(branches[i], b)) branches.RemoveAt(i);
        branches.Add(b);
    }

    private static bool IsWithin(Transform t, Transform ancestor)
    {
        for (Transform? p = t; p is not null; p = p.Parent)
            if (p == ancestor) return true;
        return false;
    }

    public static void Run(RectTransform root)
    {
        var controllers = _controllers ??= [];
        var groups = _groups ??= [];
        controllers.Clear();
        groups.Clear();
        Collect(root, controllers, groups);
        if (controllers.Count == 0) return;
        for (var i = groups.Count - 1; i >= 0; i--) groups[i].CalculateLayoutInputHorizontal();
        foreach (var c in controllers)
        {
            if (c is ILayoutSelfController s) s.SetLayoutHorizontal();
            else if (c is ILayoutGroup g) g.SetLayoutHorizontal();
        }
        for (var i = groups.Count - 1; i >= 0; i--) groups[i].CalculateLayoutInputVertical();
        foreach (var c in controllers)
        {
            if (c is ILayoutSelfController s) s.SetLayoutVertical();
            else if (c is ILayoutGroup g) g.SetLayoutVertical();
        }
    }

    private static void Collect(Transform t, List<Component> controllers, List<ILayoutElement> groups)
    {
        var go = t.GameObject;
        if (!go.ActiveInHierarchy || go.IsDestroying) return;
        var comps = go.Components;
        // Fitters first, so a group lays out children inside the size its fitter just set.
        for (var i = 1; i < comps.Count; i++)
            if (comps[i] is ILayoutSelfController && comps[i].IsActiveAndEnabled) controllers.Add(comps[i]);
        for (var i = 1; i < comps.Count; i++)
            if (comps[i] is ILayoutGroup && comps[i].IsActiveAndEnabled)
            {
                controllers.Add(comps[i]);
                if (comps[i] is ILayoutElement e) groups.Add(e);
            }
        foreach (var child in t.Children) Collect(child, controllers, groups);
    }
}

/// <summary>Overrides the sizes an element reports to layout, or takes it out of layout.</summary>
public sealed class LayoutElement : UIBehaviour, ILayoutElement
{
    private bool _ignore;
    private float _minW = -1, _minH = -1, _prefW = -1, _prefH = -1, _flexW = -1, _flexH = -1;
    private int _priority = 1;

    public bool IgnoreLayout { get => _ignore; set { _ignore = value; SetLayoutDirty(); } }
    public float MinWidth { get => _minW; set { _minW = value; SetLayoutDirty(); } }
    public float MinHeight { get => _minH; set { _minH = value; SetLayoutDirty(); } }
    public float PreferredWidth { get => _prefW; set { _prefW = value; SetLayoutDirty(); } }
    public float PreferredHeight { get => _prefH; set { _prefH = value; SetLayoutDirty(); } }
    public float FlexibleWidth { get => _flexW; set { _flexW = value; SetLayoutDirty(); } }
    public float FlexibleHeight { get => _flexH; set { _flexH = value; SetLayoutDirty(); } }
    public int LayoutPriority { get => _priority; set { _priority = value; SetLayoutDirty(); } }

    public void CalculateLayoutInputHorizontal() { }
    public void CalculateLayoutInputVertical() { }
}

public enum FitMode { Unconstrained, MinSize, PreferredSize }

/// <summary>Sizes its own rect to the minimum or preferred size of its content.</summary>
public sealed class ContentSizeFitter : UIBehaviour, ILayoutSelfController
{
    private FitMode _h, _v;

    public FitMode HorizontalFit { get => _h; set { _h = value; SetLayoutDirty(); } }
    public FitMode VerticalFit { get => _v; set { _v = value; SetLayoutDirty(); } }

    public void SetLayoutHorizontal() => Fit(0, _h);
    public void SetLayoutVertical() => Fit(1, _v);

    private void Fit(int axis, FitMode mode)
    {
        if (mode == FitMode.Unconstrained || RectTransform is not { } rt) return;
        var size = mode == FitMode.MinSize ? LayoutUtility.GetMinSize(rt, axis) : LayoutUtility.GetPreferredSize(rt, axis);
        rt.SetSizeWithCurrentAnchors((RectAxis)axis, size);
    }
}

/// <summary>Base of the layout groups: lays out its active children that do not ignore layout.</summary>
public abstract class LayoutGroup : UIBehaviour, ILayoutElement, ILayoutGroup
{
    private RectOffset _padding;
    private TextAnchor _alignment = TextAnchor.UpperLeft;
    protected readonly List<RectTransform> RectChildren = [];
    private Vector2 _totalMin, _totalPreferred, _totalFlexible;

    public RectOffset Padding { get => _padding; set { _padding = value; SetLayoutDirty(); } }
    public TextAnchor ChildAlignment { get => _alignment; set { _alignment = value; SetLayoutDirty(); } }

    public float MinWidth => _totalMin.X;
    public float PreferredWidth => _totalPreferred.X;
    public float FlexibleWidth => _totalFlexible.X;
    public float MinHeight => _totalMin.Y;
    public float PreferredHeight => _totalPreferred.Y;
    public float FlexibleHeight => _totalFlexible.Y;
    public int LayoutPriority => 0;

    protected RectTransform Rt => RectTransform!;

    public virtual void CalculateLayoutInputHorizontal()
    {
        RectChildren.Clear();
        if (RectTransform is null) return;
        foreach (var child in Transform.Children)
            if (child is RectTransform r && r.GameObject.ActiveInHierarchy && !r.IsDestroying && !LayoutUtility.IgnoresLayout(r))
                RectChildren.Add(r);
    }

    public abstract void CalculateLayoutInputVertical();
    public abstract void SetLayoutHorizontal();
    public abstract void SetLayoutVertical();

    protected void SetLayoutInputForAxis(float min, float preferred, float flexible, int axis)
    {
        if (axis == 0) { _totalMin.X = min; _totalPreferred.X = preferred; _totalFlexible.X = flexible; }
        else { _totalMin.Y = min; _totalPreferred.Y = preferred; _totalFlexible.Y = flexible; }
    }

    protected float GetTotalMin(int axis) => axis == 0 ? _totalMin.X : _totalMin.Y;
    protected float GetTotalPreferred(int axis) => axis == 0 ? _totalPreferred.X : _totalPreferred.Y;
    protected float GetTotalFlexible(int axis) => axis == 0 ? _totalFlexible.X : _totalFlexible.Y;

    /// <summary>Fraction along the axis the children are aligned to (0 left / top, 1 right / bottom).</summary>
    protected float AlignmentOnAxis(int axis)
        => axis == 0 ? (int)_alignment % 3 * 0.5f : (int)_alignment / 3 * 0.5f;

    protected float GetStartOffset(int axis, float requiredSpaceWithoutPadding)
    {
        var required = requiredSpaceWithoutPadding + (axis == 0 ? _padding.Horizontal : _padding.Vertical);
        var available = axis == 0 ? Rt.Size.X : Rt.Size.Y;
        var surplus = available - required;
        return (axis == 0 ? _padding.Left : _padding.Top) + surplus * AlignmentOnAxis(axis);
    }

    /// <summary>Places a child along one axis at <paramref name="pos"/> from the left (x) or the top (y)
    /// of this rect, optionally setting its size.</summary>
    protected static void SetChildAlongAxis(RectTransform child, int axis, float pos, float? size = null)
    {
        var s = size ?? (axis == 0 ? child.Size.X : child.Size.Y);
        var aMin = child.AnchorMin;
        var aMax = child.AnchorMax;
        if (axis == 0) { aMin.X = 0; aMax.X = 0; }
        else { aMin.Y = 1; aMax.Y = 1; }
        child.AnchorMin = aMin;
        child.AnchorMax = aMax;
        var sd = child.SizeDelta;
        if (size is not null)
        {
            if (axis == 0) sd.X = s; else sd.Y = s;
            child.SizeDelta = sd;
        }
        var ap = child.AnchoredPosition;
        if (axis == 0) ap.X = pos + s * child.Pivot.X;
        else ap.Y = -pos - s * (1f - child.Pivot.Y);
        child.AnchoredPosition = ap;
    }
}

/// <summary>Lays children out in a row or a column.</summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    private float _spacing;
    private bool _expandW = true, _expandH = true, _controlW = true, _controlH = true, _reverse;

    public float Spacing { get => _spacing; set { _spacing = value; SetLayoutDirty(); } }
    public bool ChildForceExpandWidth { get => _expandW; set { _expandW = value; SetLayoutDirty(); } }
    public bool ChildForceExpandHeight { get => _expandH; set { _expandH = value; SetLayoutDirty(); } }
    public bool ChildControlWidth { get => _controlW; set { _controlW = value; SetLayoutDirty(); } }
    public bool ChildControlHeight { get => _controlH; set { _controlH = value; SetLayoutDirty(); } }
    public bool ReverseArrangement { get => _reverse; set { _reverse = value; SetLayoutDirty(); } }

    protected abstract bool IsVertical { get; }

    public override void CalculateLayoutInputHorizontal()
    {
        base.CalculateLayoutInputHorizontal();
        CalcAlongAxis(0);
    }

    public override void CalculateLayoutInputVertical() => CalcAlongAxis(1);
    public override void SetLayoutHorizontal() => SetChildrenAlongAxis(0);
    public override void SetLayoutVertical() => SetChildrenAlongAxis(1);

    private void ChildSizes(RectTransform child, int axis, out float min, out float preferred, out float flexible)
    {
        var control = axis == 0 ? _controlW : _controlH;
        var expand = axis == 0 ? _expandW : _expandH;
        if (control)
        {
            min = LayoutUtility.GetMinSize(child, axis);
            preferred = LayoutUtility.GetPreferredSize(child, axis);
            flexible = LayoutUtility.GetFlexibleSize(child, axis);
        }
        else
        {
            min = preferred = axis == 0 ? child.Size.X : child.Size.Y;
            flexible = 0;
        }
        if (expand) flexible = MathF.Max(flexible, 1);
    }

    private void CalcAlongAxis(int axis)
    {
        var padding = axis == 0 ? Padding.Horizontal : Padding.Vertical;
        float totalMin = padding, totalPreferred = padding, totalFlexible = 0;
        var alongOther = IsVertical ^ (axis == 1);
        var count = 0;
        foreach (var child in RectChildren)
        {
            ChildSizes(child, axis, out var min, out var pref, out var flex);
            if (alongOther)
            {
                totalMin = MathF.Max(min + padding, totalMin);
                totalPreferred = MathF.Max(pref + padding, totalPreferred);
                totalFlexible = MathF.Max(flex, totalFlexible);
            }
            else
            {
                totalMin += min + _spacing;
                totalPreferred += pref + _spacing;
                totalFlexible += flex;
            }
            count++;
        }
        if (!alongOther && count > 0)
        {
            totalMin -= _spacing;
            totalPreferred -= _spacing;
        }
        totalPreferred = MathF.Max(totalMin, totalPreferred);
        SetLayoutInputForAxis(totalMin, totalPreferred, totalFlexible, axis);
    }

    private void SetChildrenAlongAxis(int axis)
    {
        var size = axis == 0 ? Rt.Size.X : Rt.Size.Y;
        var control = axis == 0 ? _controlW : _controlH;
        var align = AlignmentOnAxis(axis);
        var alongOther = IsVertical ^ (axis == 1);
        var n = RectChildren.Count;
        if (alongOther)
        {
            var inner = size - (axis == 0 ? Padding.Horizontal : Padding.Vertical);
            foreach (var child in RectChildren)
            {
                ChildSizes(child, axis, out var min, out var pref, out var flex);
                var required = MathF.Max(min, MathF.Min(inner, flex > 0 ? size : pref));
                var start = GetStartOffset(axis, required);
                if (control) SetChildAlongAxis(child, axis, start, required);
                else
                {
                    var cur = axis == 0 ? child.Size.X : child.Size.Y;
                    SetChildAlongAxis(child, axis, start + (required - cur) * align);
                }
            }
            return;
        }
        var pos = (float)(axis == 0 ? Padding.Left : Padding.Top);
        var itemFlexMultiplier = 0f;
        var surplus = size - GetTotalPreferred(axis);
        if (surplus > 0)
        {
            if (GetTotalFlexible(axis) == 0) pos = GetStartOffset(axis, GetTotalPreferred(axis) - (axis == 0 ? Padding.Horizontal : Padding.Vertical));
            else itemFlexMultiplier = surplus / GetTotalFlexible(axis);
        }
        var minMaxLerp = 0f;
        if (GetTotalMin(axis) != GetTotalPreferred(axis))
            minMaxLerp = Math.Clamp((size - GetTotalMin(axis)) / (GetTotalPreferred(axis) - GetTotalMin(axis)), 0f, 1f);
        for (var k = 0; k < n; k++)
        {
            var child = RectChildren[_reverse ? n - 1 - k : k];
            ChildSizes(child, axis, out var min, out var pref, out var flex);
            var childSize = MathUtil.LerpUnclamped(min, pref, minMaxLerp) + flex * itemFlexMultiplier;
            if (control) SetChildAlongAxis(child, axis, pos, childSize);
            else
            {
                var cur = axis == 0 ? child.Size.X : child.Size.Y;
                SetChildAlongAxis(child, axis, pos + (childSize - cur) * align);
            }
            pos += childSize + _spacing;
        }
    }
}

public sealed class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    protected override bool IsVertical => false;
}

public sealed class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    protected override bool IsVertical => true;
}

public enum GridCorner { UpperLeft, UpperRight, LowerLeft, LowerRight }
public enum GridAxis { Horizontal, Vertical }
public enum GridConstraint { Flexible, FixedColumnCount, FixedRowCount }

/// <summary>Lays children out in cells of one size, filling rows (or columns) first.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    private Vector2 _cell = new(100, 100), _spacing;
    private GridCorner _corner;
    private GridAxis _axis;
    private GridConstraint _constraint;
    private int _count = 2;

    public Vector2 CellSize { get => _cell; set { _cell = value; SetLayoutDirty(); } }
    public Vector2 Spacing { get => _spacing; set { _spacing = value; SetLayoutDirty(); } }
    public GridCorner StartCorner { get => _corner; set { _corner = value; SetLayoutDirty(); } }
    public GridAxis StartAxis { get => _axis; set { _axis = value; SetLayoutDirty(); } }
    public GridConstraint Constraint { get => _constraint; set { _constraint = value; SetLayoutDirty(); } }
    public int ConstraintCount { get => _count; set { _count = Math.Max(1, value); SetLayoutDirty(); } }

    public override void CalculateLayoutInputHorizontal()
    {
        base.CalculateLayoutInputHorizontal();
        int minCols, prefCols;
        var n = RectChildren.Count;
        if (_constraint == GridConstraint.FixedColumnCount) minCols = prefCols = _count;
        else if (_constraint == GridConstraint.FixedRowCount) minCols = prefCols = (int)Math.Ceiling(n / (float)_count - 0.001f);
        else { minCols = 1; prefCols = (int)Math.Ceiling(Math.Sqrt(n)); }
        SetLayoutInputForAxis(
            Padding.Horizontal + (_cell.X + _spacing.X) * minCols - _spacing.X,
            Padding.Horizontal + (_cell.X + _spacing.X) * prefCols - _spacing.X, -1, 0);
    }

    public override void CalculateLayoutInputVertical()
    {
        var n = RectChildren.Count;
        int rows;
        if (_constraint == GridConstraint.FixedColumnCount) rows = (int)Math.Ceiling(n / (float)_count - 0.001f);
        else if (_constraint == GridConstraint.FixedRowCount) rows = _count;
        else
        {
            var width = Rt.Size.X;
            var cols = Math.Max(1, (int)MathF.Floor((width - Padding.Horizontal + _spacing.X + 0.001f) / (_cell.X + _spacing.X)));
            rows = (int)Math.Ceiling(n / (float)cols);
        }
        var min = Padding.Vertical + (_cell.Y + _spacing.Y) * rows - _spacing.Y;
        SetLayoutInputForAxis(min, min, -1, 1);
    }

    public override void SetLayoutHorizontal() => SetCells(0);
    public override void SetLayoutVertical() => SetCells(1);

    private void SetCells(int axis)
    {
        var size = Rt.Size;
        var n = RectChildren.Count;
        if (n == 0) return;
        int cols, rows;
        if (_constraint == GridConstraint.FixedColumnCount) { cols = _count; rows = (int)Math.Ceiling(n / (float)cols - 0.001f); }
        else if (_constraint == GridConstraint.FixedRowCount) { rows = _count; cols = (int)Math.Ceiling(n / (float)rows - 0.001f); }
        else
        {
            cols = _cell.X + _spacing.X <= 0 ? int.MaxValue : Math.Max(1, (int)MathF.Floor((size.X - Padding.Horizontal + _spacing.X + 0.001f) / (_cell.X + _spacing.X)));
            rows = _cell.Y + _spacing.Y <= 0 ? int.MaxValue : Math.Max(1, (int)MathF.Floor((size.Y - Padding.Vertical + _spacing.Y + 0.001f) / (_cell.Y + _spacing.Y)));
        }
        int perLine, actualCols, actualRows;
        if (_axis == GridAxis.Horizontal)
        {
            perLine = Math.Max(1, Math.Min(cols, n));
            actualCols = perLine;
            actualRows = Math.Max(1, (int)Math.Ceiling(n / (float)perLine));
        }
        else
        {
            perLine = Math.Max(1, Math.Min(rows, n));
            actualRows = perLine;
            actualCols = Math.Max(1, (int)Math.Ceiling(n / (float)perLine));
        }
        var required = new Vector2(actualCols * _cell.X + (actualCols - 1) * _spacing.X, actualRows * _cell.Y + (actualRows - 1) * _spacing.Y);
        var start = new Vector2(GetStartOffset(0, required.X), GetStartOffset(1, required.Y));
        var cornerX = (int)_corner % 2;
        var cornerY = (int)_corner / 2;
        for (var i = 0; i < n; i++)
        {
            int x, y;
            if (_axis == GridAxis.Horizontal) { x = i % perLine; y = i / perLine; }
            else { x = i / perLine; y = i % perLine; }
            if (cornerX == 1) x = actualCols - 1 - x;
            if (cornerY == 1) y = actualRows - 1 - y;
            if (axis == 0) SetChildAlongAxis(RectChildren[i], 0, start.X + (_cell.X + _spacing.X) * x, _cell.X);
            else SetChildAlongAxis(RectChildren[i], 1, start.Y + (_cell.Y + _spacing.Y) * y, _cell.Y);
        }
    }
}
