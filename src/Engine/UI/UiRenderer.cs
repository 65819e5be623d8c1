using System.Numerics;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>Something drawn over an object's children (an input field's caret and selection).</summary>
internal interface IUiOverlay
{
    void PopulateOverlay(in UiDrawContext ctx);
}

/// <summary>
/// Builds a canvas's part of the frame: depth first in hierarchy order (later siblings on top),
/// opacity multiplied down canvas groups, clip rectangles pushed by masks, and anything outside
/// the clip in force skipped.
/// </summary>
internal static class UiRenderer
{
    public static void RenderCanvas(Canvas canvas, DrawList list)
    {
        var root = canvas.RectTransform!;
        Draw(root, Matrix4x4.Identity, 1f, canvas, list, isRoot: true);
    }

    private static void Draw(RectTransform rt, Matrix4x4 parentToCanvas, float alpha, Canvas canvas, DrawList list, bool isRoot)
    {
        var go = rt.GameObject;
        if (!go.ActiveSelf || go.IsDestroying) return;
        var m = isRoot ? Matrix4x4.Identity : rt.LocalMatrix * parentToCanvas;
        var comps = go.Components;
        RectMask2D? mask = null;
        for (var i = 1; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is CanvasGroup { Enabled: true } g) alpha = g.IgnoreParentGroups ? g.Alpha : alpha * g.Alpha;
            else if (c is RectMask2D { Enabled: true } mk) mask = mk;
        }
        if (alpha <= 0.001f) return;
        var ctx = new UiDrawContext(list, m, canvas, alpha, Vector2.Zero, null);
        for (var i = 1; i < comps.Count; i++)
            if (comps[i] is Graphic { Enabled: true } gr && !gr.IsDestroying)
            {
                try { gr.Draw(ctx); }
                catch (Exception e) { Log.Exception(e, $"drawing {gr.GetType().Name} on '{gr.Name}'"); }
            }
        if (mask is not null) list.PushClip(ScreenRect(rt, m, canvas, mask.Padding));
        var children = rt.Children;
        for (var i = 0; i < children.Count; i++)
            if (children[i] is RectTransform child) Draw(child, m, alpha, canvas, list, false);
        for (var i = 1; i < comps.Count; i++)
            if (comps[i] is IUiOverlay overlay && comps[i].IsActiveAndEnabled) overlay.PopulateOverlay(ctx);
        if (mask is not null) list.PopClip();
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
