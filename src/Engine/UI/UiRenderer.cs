using System.Numerics;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>Something drawn over an object's children (an input field's caret and selection).</summary>
internal interface IUiOverlay
{
    void PopulateOverlay(in UiDrawContext ctx);
}

/// <summary>
/// A canvas's drawing as it was last built, and what all of it depended on besides its objects (the
/// screen, the scale, the clip in force, the text measurer, the default font, texture sizes).
/// </summary>
internal sealed class CanvasDrawCache
{
    private DrawCommand[] _commands = [];
    private int _count;
    private bool _valid;
    private int _width, _height, _fontChanges, _textureResizes;
    private float _scale, _pixelsPerUnit;
    private Rect _clip;
    private IFontMetrics? _metrics;

    /// <summary>The world's UI epoch the drawing covers: what changed later is drawn again.</summary>
    public long DrawnAt;

    /// <summary>The objects whose graphics the last drawing drew afresh (the rest was copied).</summary>
    public readonly List<RectTransform> LastDrawn = [];

    public ReadOnlySpan<DrawCommand> Commands => _commands.AsSpan(0, _count);

    public ReadOnlySpan<DrawCommand> Range(int start, int count) => _commands.AsSpan(start, count);

    /// <summary>Does the kept drawing hold that range (it always does unless a drawing was cut short)?</summary>
    public bool Holds(int start, int count) => start >= 0 && count >= 0 && start + count <= _count;

    /// <summary>Can the kept drawing stand for this frame's, as far as the things outside the objects go?</summary>
    public bool Fits(Canvas canvas, int width, int height, Rect clip)
        => _valid && width == _width && height == _height && canvas.ScaleFactor == _scale
            && canvas.ReferencePixelsPerUnit == _pixelsPerUnit && clip == _clip && ReferenceEquals(FontMetrics.Current, _metrics)
            && Font.DefaultChanges == _fontChanges && Texture2D.Resizes == _textureResizes;

    public void Keep(ReadOnlySpan<DrawCommand> drawn, Canvas canvas, int width, int height, Rect clip, long drawnAt)
    {
        if (_commands.Length < drawn.Length) _commands = new DrawCommand[Math.Max(drawn.Length, _commands.Length * 2)];
        drawn.CopyTo(_commands);
        // Drop references left over from a longer drawing, so nothing is kept alive by the cache.
        if (_count > drawn.Length) Array.Clear(_commands, drawn.Length, _count - drawn.Length);
        _count = drawn.Length;
        _width = width;
        _height = height;
        _scale = canvas.ScaleFactor;
        _pixelsPerUnit = canvas.ReferencePixelsPerUnit;
        _clip = clip;
        _metrics = FontMetrics.Current;
        _fontChanges = Font.DefaultChanges;
        _textureResizes = Texture2D.Resizes;
        DrawnAt = drawnAt;
        _valid = true;
    }

    public void Invalidate() => _valid = false;
}

/// <summary>
/// Builds a canvas's part of the frame: depth first in hierarchy order (later siblings on top),
/// opacity multiplied down canvas groups, clip rectangles pushed by masks, and anything outside
/// the clip in force skipped.
///
/// A canvas keeps its last drawing. An object whose own drawing, whose place or whose branch did not
/// change since then has its commands copied from it instead of being drawn again: a canvas with
/// nothing changed copies its whole drawing, and a change draws again only the objects it touches
/// (a change of place, opacity or clip: the object and everything under it).
/// </summary>
internal static class UiRenderer
{
    private ref struct Pass(DrawList list, Canvas canvas, CanvasDrawCache cache, long drawnAt)
    {
        public readonly DrawList List = list;
        public readonly Canvas Canvas = canvas;
        public readonly CanvasDrawCache Cache = cache;
        public readonly long DrawnAt = drawnAt;
    }

    public static void RenderCanvas(Canvas canvas, DrawList list)
    {
        var root = canvas.RectTransform!;
        var cache = canvas.DrawCache;
        var (w, h) = Canvas.ScreenSize();
        var clip = list.CurrentClip;
        var fits = cache.Fits(canvas, w, h, clip);
        cache.LastDrawn.Clear();
        if (fits && root.BranchChangedAt <= cache.DrawnAt)
        {
            list.AddRange(cache.Commands);
            return;
        }
        var start = list.Count;
        var pass = new Pass(list, canvas, cache, cache.DrawnAt);
        // A drawing cut short by an exception leaves its notes half written: the next one starts afresh.
        cache.Invalidate();
        Draw(root, Matrix4x4.Identity, 1f, ref pass, isRoot: true, forced: !fits, old: 0);
        cache.Keep(list.From(start), canvas, w, h, clip, root.GameObject.World.TakeUiSnapshot());
    }

    /// <summary>Draws one object's branch. <paramref name="forced"/>: something above it changed what
    /// it inherits, so nothing of the kept drawing holds; <paramref name="old"/>: where its branch
    /// starts in the kept drawing.</summary>
    private static void Draw(RectTransform rt, Matrix4x4 parentToCanvas, float alpha, ref Pass pass, bool isRoot, bool forced, int old)
    {
        var list = pass.List;
        var go = rt.GameObject;
        var start = list.Count;
        if (!go.ActiveSelf || go.IsDestroying)
        {
            rt.DrawOwn = rt.DrawLength = 0;
            return;
        }
        var context = forced || rt.ContextChangedAt > pass.DrawnAt || !pass.Cache.Holds(old, rt.DrawLength);
        if (!context && rt.BranchChangedAt <= pass.DrawnAt)
        {
            list.AddRange(pass.Cache.Range(old, rt.DrawLength));
            return;
        }
        var m = isRoot ? Matrix4x4.Identity : rt.LocalMatrix * parentToCanvas;
        var comps = go.Components;
        RectMask2D? mask = null;
        for (var i = 1; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is CanvasGroup { Enabled: true } g) alpha = g.IgnoreParentGroups ? g.Alpha : alpha * g.Alpha;
            else if (c is RectMask2D { Enabled: true } mk) mask = mk;
        }
        if (alpha <= 0.001f)
        {
            rt.DrawOwn = rt.DrawLength = 0;
            return;
        }
        var ctx = new UiDrawContext(list, m, pass.Canvas, alpha, Vector2.Zero, null);
        if (context || rt.OwnChangedAt > pass.DrawnAt)
        {
            var drew = false;
            for (var i = 1; i < comps.Count; i++)
                if (comps[i] is Graphic { Enabled: true } gr && !gr.IsDestroying)
                {
                    if (!drew) pass.Cache.LastDrawn.Add(rt);
                    drew = true;
                    try { gr.Draw(ctx); }
                    catch (Exception e) { Log.Exception(e, $"drawing {gr.GetType().Name} on '{gr.Name}'"); }
                }
        }
        else list.AddRange(pass.Cache.Range(old, rt.DrawOwn));
        rt.DrawOwn = list.Count - start;
        if (mask is not null) list.PushClip(ScreenRect(rt, m, pass.Canvas, mask.Padding));
        var children = rt.Children;
        for (var i = 0; i < children.Count; i++)
            if (children[i] is RectTransform child)
            {
                var childStart = list.Count;
                Draw(child, m, alpha, ref pass, false, context, old + child.DrawStart);
                child.DrawStart = childStart - start;
            }
        for (var i = 1; i < comps.Count; i++)
            if (comps[i] is IUiOverlay overlay && comps[i].IsActiveAndEnabled) overlay.PopulateOverlay(ctx);
        if (mask is not null) list.PopClip();
        rt.DrawLength = list.Count - start;
    }

    /// <summary>The screen-space bounds of a rect (with an inset: left, bottom, right, top).</summary>
    internal static Rect ScreenRect(RectTransform rt, Matrix4x4 toCanvas, Canvas canvas, Vector4 inset = default)
    {
        var r = rt.Rect;
        r = new Rect(r.X + inset.X, r.Y + inset.Y, MathF.Max(0, r.Width - inset.X - inset.Z), MathF.Max(0, r.Height - inset.Y - inset.W));
        var a = canvas.CanvasToScreen(Vector2.Transform(new Vector2(r.XMin, r.YMin), toCanvas));
        var b = canvas.CanvasToScreen(Vector2.Transform(new Vector2(r.XMax, r.YMax), toCanvas));
        var c = canvas.CanvasToScreen(Vector2.Transform(new Vector2(r.XMin, r.YMax), toCanvas));
        var d = canvas.CanvasToScreen(Vector2.Transform(new Vector2(r.XMax, r.YMin), toCanvas));
        return Rect.FromMinMax(Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d)), Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d)));
    }

    /// <summary>The matrix from a rect's local space to its root canvas's space.</summary>
    internal static Matrix4x4 ToCanvasMatrix(RectTransform rt, Canvas root)
    {
        var m = Matrix4x4.Identity;
        for (Transform? t = rt; t is not null && t != root.Transform; t = t.Parent) m *= t.LocalMatrix;
        return m;
    }
}

/// <summary>
/// Finds what the pointer is over: the topmost raycast-target graphic under a screen point, over
/// all root canvases (highest sort order first, later in the hierarchy first), skipping inactive
/// objects, subtrees whose canvas group does not block raycasts, and points clipped by a mask.
/// </summary>
public static class UiRaycaster
{
    public static GameObject? RaycastTop(Vector2 screen)
    {
        if (!World.HasCurrent) return null;
        var ui = UiWorld.Of(World.Current);
        ui.UpdateLayout();
        var canvases = ui.OrderedRootCanvases();
        for (var i = canvases.Count - 1; i >= 0; i--)
        {
            var c = canvases[i];
            if (!c.IsActiveAndEnabled || c.RectTransform is null) continue;
            var p = c.ScreenToCanvas(screen);
            var hit = Hit(c.RectTransform, Matrix4x4.Identity, p, true, isRoot: true);
            if (hit is not null) return hit;
        }
        return null;
    }

    private static GameObject? Hit(RectTransform rt, Matrix4x4 parentToCanvas, Vector2 canvasPoint, bool blocks, bool isRoot)
    {
        var go = rt.GameObject;
        if (!go.ActiveSelf || go.IsDestroying) return null;
        var m = isRoot ? Matrix4x4.Identity : rt.LocalMatrix * parentToCanvas;
        if (!Matrix4x4.Invert(m, out var inv)) return null;
        var local = Vector2.Transform(canvasPoint, inv);
        var comps = go.Components;
        var inside = rt.Rect.Contains(local);
        for (var i = 1; i < comps.Count; i++)
        {
            if (comps[i] is CanvasGroup { Enabled: true } g) blocks = g.IgnoreParentGroups ? g.BlocksRaycasts : blocks && g.BlocksRaycasts;
            else if (comps[i] is RectMask2D { Enabled: true } mk && !inside) return null;
        }
        var children = rt.Children;
        for (var i = children.Count - 1; i >= 0; i--)
            if (children[i] is RectTransform child)
            {
                var h = Hit(child, m, canvasPoint, blocks, false);
                if (h is not null) return h;
            }
        if (!blocks || !inside) return null;
        for (var i = 1; i < comps.Count; i++)
            if (comps[i] is Graphic { Enabled: true, RaycastTarget: true } gr && !gr.IsDestroying && gr.IsRaycastLocationValid(local))
                return go;
        return null;
    }
}

/// <summary>Conversions between screen pixels (origin top-left, y down) and rect spaces.</summary>
public static class RectTransformUtility
{
    /// <summary>The point of a rect's local space (relative to its pivot) under a screen pixel.</summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rt, Vector2 screen, out Vector2 local)
    {
        local = default;
        var canvas = Canvas.RootOf(rt);
        if (canvas is null) return false;
        var m = UiRenderer.ToCanvasMatrix(rt, canvas);
        if (!Matrix4x4.Invert(m, out var inv)) return false;
        local = Vector2.Transform(canvas.ScreenToCanvas(screen), inv);
        return true;
    }

    public static bool RectangleContainsScreenPoint(RectTransform rt, Vector2 screen)
        => ScreenPointToLocalPointInRectangle(rt, screen, out var local) && rt.Rect.Contains(local);

    /// <summary>Screen pixel of a point in a rect's local space.</summary>
    public static Vector2 LocalToScreenPoint(RectTransform rt, Vector2 local)
    {
        var canvas = Canvas.RootOf(rt);
        if (canvas is null) return local;
        return canvas.CanvasToScreen(Vector2.Transform(local, UiRenderer.ToCanvasMatrix(rt, canvas)));
    }

    /// <summary>The screen rectangle (X, Y top-left) that bounds a rect.</summary>
    public static Rect ScreenRect(RectTransform rt)
    {
        var canvas = Canvas.RootOf(rt);
        if (canvas is null) return Rect.Zero;
        canvas.UpdateLayout();
        return UiRenderer.ScreenRect(rt, UiRenderer.ToCanvasMatrix(rt, canvas), canvas);
    }
}
