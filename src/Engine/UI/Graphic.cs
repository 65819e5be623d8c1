using System.Numerics;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// What a graphic needs to draw itself: the mapping from its local space (canvas units, y up,
/// relative to its pivot) to screen pixels, the opacity inherited from canvas groups, and the
/// draw list. An offset in local units is added before mapping (shadows).
/// </summary>
public readonly struct UiDrawContext
{
    internal UiDrawContext(DrawList list, Matrix4x4 toCanvas, Canvas canvas, float alpha, Vector2 offset, Color? overrideColor)
    {
        List = list;
        ToCanvas = toCanvas;
        Canvas = canvas;
        Alpha = alpha;
        Offset = offset;
        OverrideColor = overrideColor;
        var (w, h) = Canvas.ScreenSize();
        _half = new Vector2(w * 0.5f, h * 0.5f);
        _scale = canvas.ScaleFactor;
    }

    private readonly Vector2 _half;
    private readonly float _scale;

    public DrawList List { get; }
    public Matrix4x4 ToCanvas { get; }
    public Canvas Canvas { get; }
    public float Alpha { get; }
    public Vector2 Offset { get; }

    /// <summary>When set (shadows), every command takes this colour (times its own alpha).</summary>
    public Color? OverrideColor { get; }

    public Vector2 ToScreen(Vector2 local)
    {
        var p = Vector2.Transform(local + Offset, ToCanvas);
        return new Vector2(_half.X + p.X * _scale, _half.Y - p.Y * _scale);
    }

    /// <summary>Screen pixels per local unit along the local y axis.</summary>
    public float PixelsPerUnit
    {
        get
        {
            var a = ToScreen(Vector2.Zero);
            var b = ToScreen(Vector2.UnitY);
            return Vector2.Distance(a, b);
        }
    }

    internal UiDrawContext WithEffect(Vector2 offset, Color color) => new(List, ToCanvas, Canvas, Alpha, offset, color);

    /// <summary>The colour a command gets: the override (shadow) or the given one, times the group alpha.</summary>
    public Color Final(Color c)
    {
        if (OverrideColor is { } o) c = o with { A = o.A * c.A };
        return c with { A = c.A * Alpha };
    }
}

/// <summary>
/// Something drawn on a canvas: it has a colour (with alpha) and may be a raycast target, the
/// thing the pointer hits. The colour a selectable's tint or a toggle's fade applies is kept apart
/// (<see cref="TintColor"/>), so <see cref="Color"/> stays what the app set.
/// </summary>
public abstract class Graphic : UIBehaviour
{
    private Color _color = Color.White;

    private Color _tint = Color.White;
    private bool _grayscale;

    public virtual Color Color
    {
        get => _color;
        set { if (_color == value) return; _color = value; SetDrawDirty(); }
    }

    /// <summary>Multiplies the colour; driven by selectable transitions and toggles.</summary>
    public Color TintColor
    {
        get => _tint;
        set { if (_tint == value) return; _tint = value; SetDrawDirty(); }
    }

    public bool RaycastTarget { get; set; } = true;

    /// <summary>Draws the texture or colour in shades of grey (the grey-scale material).</summary>
    public bool Grayscale
    {
        get => _grayscale;
        set { if (_grayscale == value) return; _grayscale = value; SetDrawDirty(); }
    }

    /// <summary>Sets the alpha, keeping the colour.</summary>
    public void SetAlpha(float a) => Color = Color with { A = a };

    /// <summary>Fades the tint to <paramref name="target"/> over <paramref name="duration"/> seconds of
    /// unscaled (or scaled) time; 0 sets it at once.</summary>
    public void CrossFadeColor(Color target, float duration, bool ignoreTimeScale = true)
    {
        if (duration <= 0 || !IsActiveAndEnabled) { TintColor = target; return; }
        Animation.Tween.To(this, () => TintColor, c => TintColor = c, target, duration, Animation.Ease.Linear, !ignoreTimeScale, "tint");
    }

    /// <summary>Fades the tint's alpha; see <see cref="CrossFadeColor"/>.</summary>
    public void CrossFadeAlpha(float alpha, float duration, bool ignoreTimeScale = true)
        => CrossFadeColor(TintColor with { A = alpha }, duration, ignoreTimeScale);

    internal Color DrawColor => _color * TintColor;

    /// <summary>Emits the graphic's commands.</summary>
    protected internal abstract void Populate(in UiDrawContext ctx);

    /// <summary>Is the local point (relative to the pivot) a hit? By default anywhere in the rect.</summary>
    public virtual bool IsRaycastLocationValid(Vector2 local) => true;

    internal void Draw(in UiDrawContext ctx)
    {
        var comps = GameObject.Components;
        for (var i = 1; i < comps.Count; i++)
        {
            if (comps[i] is not Shadow { IsActiveAndEnabled: true } fx) continue;
            for (var k = 0; k < fx.OffsetCount; k++)
                Populate(ctx.WithEffect(fx.Offset(k), fx.UseGraphicAlpha ? fx.EffectColor : fx.EffectColor with { A = fx.EffectColor.A }));
        }
        Populate(ctx);
    }

    /// <summary>Emits a quad for a local rectangle with a texture region.</summary>
    protected static void EmitQuad(in UiDrawContext ctx, Texture2D? tex, Rect local, Rect uv, Color color, bool gray, object source)
    {
        var c = ctx.Final(color);
        if (c.A <= 0f || local.Width <= 0 || local.Height <= 0) return;
        var tl = ctx.ToScreen(new Vector2(local.XMin, local.YMax));
        var tr = ctx.ToScreen(new Vector2(local.XMax, local.YMax));
        var br = ctx.ToScreen(new Vector2(local.XMax, local.YMin));
        var bl = ctx.ToScreen(new Vector2(local.XMin, local.YMin));
        var clip = ctx.List.CurrentClip;
        var minX = MathF.Min(MathF.Min(tl.X, tr.X), MathF.Min(br.X, bl.X));
        var maxX = MathF.Max(MathF.Max(tl.X, tr.X), MathF.Max(br.X, bl.X));
        var minY = MathF.Min(MathF.Min(tl.Y, tr.Y), MathF.Min(br.Y, bl.Y));
        var maxY = MathF.Max(MathF.Max(tl.Y, tr.Y), MathF.Max(br.Y, bl.Y));
        if (maxX <= clip.XMin || minX >= clip.XMax || maxY <= clip.YMin || minY >= clip.YMax) return;
        ctx.List.Add(new DrawCommand
        {
            Kind = DrawKind.Quad,
            Texture = tex,
            P0 = tl,
            P1 = tr,
            P2 = br,
            P3 = bl,
            Uv = uv,
            Color = c,
            Grayscale = gray,
            Source = source,
        });
    }
}

/// <summary>A copy of the graphic drawn behind it, offset and in one colour.</summary>
public class Shadow : UIBehaviour
{
    private Color _color = new(0, 0, 0, 0.5f);
    private Vector2 _distance = new(1, -1);
    private bool _useGraphicAlpha = true;

    public Color EffectColor
    {
        get => _color;
        set { if (_color == value) return; _color = value; SetDrawDirty(); }
    }

    /// <summary>Offset in canvas units (y up: (1, -1) is right and down).</summary>
    public Vector2 EffectDistance
    {
        get => _distance;
        set { if (_distance == value) return; _distance = value; SetDrawDirty(); }
    }

    public bool UseGraphicAlpha
    {
        get => _useGraphicAlpha;
        set { if (_useGraphicAlpha == value) return; _useGraphicAlpha = value; SetDrawDirty(); }
    }

    internal virtual int OffsetCount => 1;

    internal virtual Vector2 Offset(int index) => EffectDistance;
}

/// <summary>Four shadow copies around the graphic.</summary>
public sealed class Outline : Shadow
{
    internal override int OffsetCount => 4;

    internal override Vector2 Offset(int index)
    {
        var d = EffectDistance;
        return new Vector2((index & 2) == 0 ? d.X : -d.X, (index & 1) == 0 ? d.Y : -d.Y);
    }
}

/// <summary>
/// Opacity and input switches for a subtree. Alpha multiplies down the tree; a group that does not
/// block raycasts lets the pointer through to what is below; a group that is not interactable
/// disables the selectables under it. A group with <see cref="IgnoreParentGroups"/> starts afresh.
/// </summary>
public sealed class CanvasGroup : UIBehaviour
{
    private float _alpha = 1f;
    private bool _ignoreParents;

    public float Alpha
    {
        get => _alpha;
        set
        {
            var a = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            if (a == _alpha) return;
            _alpha = a;
            SetBranchDrawDirty();
        }
    }

    public bool Interactable { get; set; } = true;
    public bool BlocksRaycasts { get; set; } = true;

    public bool IgnoreParentGroups
    {
        get => _ignoreParents;
        set { if (_ignoreParents == value) return; _ignoreParents = value; SetBranchDrawDirty(); }
    }

    /// <summary>Whether the groups on and above <paramref name="t"/> let it be interacted with.</summary>
    public static bool AllowsInteraction(Transform t)
    {
        for (var p = t; p is not null; p = p.Parent)
        {
            var comps = p.GameObject.Components;
            for (var i = 1; i < comps.Count; i++)
            {
                if (comps[i] is not CanvasGroup { IsActiveAndEnabled: true } g) continue;
                if (!g.Interactable) return false;
                if (g.IgnoreParentGroups) return true;
            }
        }
        return true;
    }
}

/// <summary>Clips the drawing and the pointer hits of its children to its rect.</summary>
public sealed class RectMask2D : UIBehaviour
{
    private Vector4 _padding;

    /// <summary>Extra margin in canvas units, shrinking the clip (left, bottom, right, top).</summary>
    public Vector4 Padding
    {
        get => _padding;
        set { if (_padding == value) return; _padding = value; SetBranchDrawDirty(); }
    }
}
