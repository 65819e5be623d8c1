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

    /// <summary>The minimum, preferred and flexible size along one axis in one walk over the components
    /// (the same values as <see cref="GetMinSize"/>, <see cref="GetPreferredSize"/> and <see cref="GetFlexibleSize"/>).</summary>
    public static void GetSizes(RectTransform rt, int axis, out float min, out float preferred, out float flexible)
    {
        min = preferred = flexible = 0;
        int minPriority = int.MinValue, prefPriority = int.MinValue, flexPriority = int.MinValue;
        var comps = rt.GameObject.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is not ILayoutElement e || !c.Enabled || c.IsDestroying) continue;
            var priority = e.LayoutPriority;
            Pick(axis == 0 ? e.MinWidth : e.MinHeight, priority, ref min, ref minPriority);
            Pick(axis == 0 ? e.PreferredWidth : e.PreferredHeight, priority, ref preferred, ref prefPriority);
            Pick(axis == 0 ? e.FlexibleWidth : e.FlexibleHeight, priority, ref flexible, ref flexPriority);
        }
        preferred = MathF.Max(min, preferred);
    }

    private static void Pick(float v, int priority, ref float best, ref int bestPriority)
    {
        if (v < 0) return;
        if (priority > bestPriority) { bestPriority = priority; best = v; }
        else if (priority == bestPriority && v > best) best = v;
    }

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
///
/// After the first layout only what changed is laid out again. A changed object is laid out in
/// its own branch; when its parent is a layout group, the parent is laid out too only if the
/// object's place among its siblings changed or the group would now read other sizes from it, and
/// so on up. Inside a branch, an object is visited only when it is the branch's top or its size
/// changed since it was last laid out: a list whose one row changed sets its rows again, but lays
/// out the inside of only the row that changed.
/// </summary>
internal static class LayoutSystem
{
    /// <summary>A hash of what layout reads on one object: its place (see <see cref="PlaceHash"/>), its UI
    /// components' versions and its child count.</summary>
    public static ulong SelfHash(Transform t, int siblingIndex) => SelfHash(t, siblingIndex, out _);

    private static ulong SelfHash(Transform t, int siblingIndex, out ulong place)
    {
        var go = t.GameObject;
        var h = place = PlaceHash(t, siblingIndex);
        var comps = go.Components;
        for (var i = 1; i < comps.Count; i++)
            if (comps[i] is UIBehaviour ui)
                h = Mix(h, (ulong)(uint)(ui.LayoutVersion * 2 + (ui.Enabled ? 1 : 0)));
        h = Mix(h, (ulong)t.ChildCount);
        return h == 0 ? 1 : h;
    }

    /// <summary>What a layout group above reads of an object besides its sizes: its transform's
    /// version, whether it is shown, its place among its siblings and whether it takes part.</summary>
    public static ulong PlaceHash(Transform t, int siblingIndex)
    {
        var go = t.GameObject;
        var h = 1469598103934665603UL;
        h = Mix(h, (ulong)(uint)t.Version);
        h = Mix(h, go.ActiveSelf ? 1UL : 2UL);
        h = Mix(h, go.IsDestroying ? 3UL : 4UL);
        h = Mix(h, (ulong)(uint)siblingIndex);
        h = Mix(h, t is RectTransform rt && LayoutUtility.IgnoresLayout(rt) ? 5UL : 6UL);
        return h == 0 ? 1 : h;
    }

    private static ulong Mix(ulong h, ulong v) => (h ^ v) * 1099511628211UL;

    private static int IndexOf(Transform t) => t.Parent is null ? 0 : t.GetSiblingIndex();

    /// <summary>
    /// Walks a tree and adds every object whose layout inputs changed since it was last laid out. A
    /// branch in which nothing at all changed since <paramref name="since"/> (the world's UI epoch of
    /// the last layout) is skipped; under a changed object every object is checked (it may have
    /// changed while hidden).
    /// </summary>
    public static void FindChanged(Transform t, int siblingIndex, long since, bool all, List<Transform> changed)
    {
        if (!all && t.BranchChangedAt <= since) return;
        var h = SelfHash(t, siblingIndex);
        if (h != t.LayoutHash)
        {
            t.LayoutHash = h;
            changed.Add(t);
            all = true;
        }
        if (!t.GameObject.ActiveSelf) return;
        var children = t.Children;
        for (var i = 0; i < children.Count; i++) FindChanged(children[i], i, since, all, changed);
    }

    [ThreadStatic] private static List<List<RectTransform>>? _byDepth;

    /// <summary>
    /// Lays out again what the changed objects need (see the class summary) and adds each branch that
    /// was laid out to <paramref name="branches"/>, leaving out branches inside another one.
    /// </summary>
    public static void Update(List<Transform> changed, RectTransform top, List<RectTransform> branches)
    {
        var byDepth = _byDepth ??= [];
        // The epoch this update runs in: each update ends by moving it on.
        var update = top.GameObject.World.UiEpoch;
        var deepest = -1;
        foreach (var t in changed)
        {
            var r = t as RectTransform;
            for (var p = t.Parent; r is null && p is not null; p = p.Parent) r = p as RectTransform;
            if (r is null || !r.IsChildOf(top)) r = top;
            deepest = Math.Max(deepest, Queue(r, top, update, byDepth));
        }
        // Deepest first, so a parent is laid out (once) after every child that needs it.
        for (var depth = deepest; depth >= 0; depth--)
        {
            var level = byDepth[depth];
            for (var i = 0; i < level.Count; i++)
            {
                var r = level[i];
                var place = r.PlaceHash;
                Run(r, all: false);
                if (r != top && r.Parent is RectTransform parent && HasGroup(parent)
                    && (PlaceHash(r, IndexOf(r)) != place || ReadsDifferently(parent, r)))
                    Queue(parent, top, update, byDepth);
                else AddBranch(r, branches);
            }
            level.Clear();
        }
    }

    private static int Queue(RectTransform r, RectTransform top, long update, List<List<RectTransform>> byDepth)
    {
        var depth = 0;
        for (Transform? p = r; p is not null && p != top; p = p.Parent) depth++;
        if (r.LayoutQueuedIn == update) return depth;
        r.LayoutQueuedIn = update;
        while (byDepth.Count <= depth) byDepth.Add([]);
        byDepth[depth].Add(r);
        return depth;
    }

    private static bool HasGroup(Transform t)
    {
        var comps = t.GameObject.Components;
        for (var i = 1; i < comps.Count; i++)
            if (comps[i] is ILayoutGroup && comps[i].IsActiveAndEnabled) return true;
        return false;
    }

    /// <summary>Would a group on <paramref name="parent"/> read other sizes from <paramref name="child"/>
    /// than it did when it last laid it out?</summary>
    private static bool ReadsDifferently(RectTransform parent, RectTransform child)
    {
        var comps = parent.GameObject.Components;
        for (var i = 1; i < comps.Count; i++)
        {
            if (comps[i] is not ILayoutGroup || !comps[i].IsActiveAndEnabled) continue;
            if (comps[i] is not LayoutGroup g || g.ReadsDifferently(child)) return true;
        }
        return false;
    }

    private static void AddBranch(RectTransform b, List<RectTransform> branches)
    {
        for (var i = 0; i < branches.Count; i++)
            if (b.IsChildOf(branches[i])) return;
        for (var i = branches.Count - 1; i >= 0; i--)
            if (branches[i].IsChildOf(b)) branches.RemoveAt(i);
        branches.Add(b);
    }

    /// <summary>Lays out one branch: all of it, or (<paramref name="all"/> false) its top and whatever in
    /// it took a new size; then remembers what it laid out.</summary>
    public static void Run(RectTransform root, bool all)
    {
        CalculateHorizontal(root, all);
        SetAlongAxis(root, 0, all);
        CalculateVertical(root, all);
        SetAlongAxis(root, 1, all);
        Remember(root, IndexOf(root), all);
    }

    private static bool Takes(RectTransform rt)
        => rt.GameObject.ActiveInHierarchy && !rt.GameObject.IsDestroying;

    private static bool Visits(Transform child, bool all, out RectTransform rt)
    {
        rt = (child as RectTransform)!;
        return rt is not null && Takes(rt) && (all || rt.Size != rt.LaidOutSize);
    }

    // A group's sizes depend on its children's: children first. What is not visited kept its sizes.
    private static void CalculateHorizontal(RectTransform rt, bool all)
    {
        if (!Takes(rt)) return;
        if (all)
        {
            var children = rt.Children;
            for (var i = children.Count - 1; i >= 0; i--)
                if (children[i] is RectTransform c) CalculateHorizontal(c, all);
        }
        var comps = rt.GameObject.Components;
        for (var i = comps.Count - 1; i >= 1; i--)
            if (comps[i] is ILayoutGroup && comps[i] is ILayoutElement e && comps[i].IsActiveAndEnabled) e.CalculateLayoutInputHorizontal();
    }

    private static void CalculateVertical(RectTransform rt, bool all)
    {
        if (!Takes(rt)) return;
        var children = rt.Children;
        for (var i = children.Count - 1; i >= 0; i--)
            if (Visits(children[i], all, out var c)) CalculateVertical(c, all);
        var comps = rt.GameObject.Components;
        for (var i = comps.Count - 1; i >= 1; i--)
            if (comps[i] is ILayoutGroup && comps[i] is ILayoutElement e && comps[i].IsActiveAndEnabled) e.CalculateLayoutInputVertical();
    }

    // Fitters first, so a group lays out children inside the size its fitter just set.
    private static void SetAlongAxis(RectTransform rt, int axis, bool all)
    {
        if (!Takes(rt)) return;
        var comps = rt.GameObject.Components;
        for (var i = 1; i < comps.Count; i++)
            if (comps[i] is ILayoutSelfController s && comps[i].IsActiveAndEnabled)
            {
                if (axis == 0) s.SetLayoutHorizontal();
                else s.SetLayoutVertical();
            }
        for (var i = 1; i < comps.Count; i++)
            if (comps[i] is ILayoutGroup g && comps[i].IsActiveAndEnabled)
            {
                if (axis == 0) g.SetLayoutHorizontal();
                else g.SetLayoutVertical();
            }
        var children = rt.Children;
        for (var i = 0; i < children.Count; i++)
            if (Visits(children[i], all, out var c)) SetAlongAxis(c, axis, all);
    }

    /// <summary>Remembers a branch as laid out: the hashes and sizes of what was visited, and the hashes
    /// of the children it placed (a group moves children it does not visit).</summary>
    private static void Remember(Transform t, int siblingIndex, bool all)
    {
        t.LayoutHash = SelfHash(t, siblingIndex, out t.PlaceHash);
        if (t is RectTransform rt) rt.LaidOutSize = rt.Size;
        if (!t.GameObject.ActiveSelf) return;
        var children = t.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (all || (child is RectTransform c && c.Size != c.LaidOutSize)) Remember(child, i, all);
            else
            {
                child.LayoutHash = SelfHash(child, i, out child.PlaceHash);
            }
        }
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

    /// <summary>Would this group now read other sizes from <paramref name="child"/> than when it last laid
    /// it out? (When it cannot tell: yes.)</summary>
    internal virtual bool ReadsDifferently(RectTransform child) => true;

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

    internal override bool ReadsDifferently(RectTransform child)
    {
        ChildSizes(child, 0, out var minX, out var prefX, out var flexX);
        ChildSizes(child, 1, out var minY, out var prefY, out var flexY);
        return new Vector3(minX, prefX, flexX) != child.GroupReadX || new Vector3(minY, prefY, flexY) != child.GroupReadY;
    }

    /// <summary>The sizes <see cref="CalcAlongAxis"/> read from a child, read again when setting it: what a
    /// controlled child reports does not change between the two, a child's own size may (its parent
    /// was just resized).</summary>
    private void SizesRead(RectTransform child, int axis, out float min, out float preferred, out float flexible)
    {
        if (!(axis == 0 ? _controlW : _controlH))
        {
            ChildSizes(child, axis, out min, out preferred, out flexible);
            return;
        }
        var read = axis == 0 ? child.GroupReadX : child.GroupReadY;
        min = read.X;
        preferred = read.Y;
        flexible = read.Z;
    }

    private void ChildSizes(RectTransform child, int axis, out float min, out float preferred, out float flexible)
    {
        var control = axis == 0 ? _controlW : _controlH;
        var expand = axis == 0 ? _expandW : _expandH;
        if (control) LayoutUtility.GetSizes(child, axis, out min, out preferred, out flexible);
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
            if (axis == 0) child.GroupReadX = new Vector3(min, pref, flex);
            else child.GroupReadY = new Vector3(min, pref, flex);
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
                SizesRead(child, axis, out var min, out var pref, out var flex);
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
            SizesRead(child, axis, out var min, out var pref, out var flex);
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

    /// <summary>Cells have one size whatever their content reports.</summary>
    internal override bool ReadsDifferently(RectTransform child) => false;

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
