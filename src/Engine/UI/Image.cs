using System.Numerics;
using Engine.Rendering;

namespace Engine.UI;

public enum ImageType { Simple, Sliced, Filled }
public enum FillMethod { Horizontal, Vertical, Radial90, Radial180, Radial360 }

/// <summary>Where a fill starts: for horizontal 0 left / 1 right; vertical 0 bottom / 1 top; radial 90
/// 0 bottom-left, 1 top-left, 2 top-right, 3 bottom-right; radial 180 and 360 0 bottom, 1 left,
/// 2 top, 3 right.</summary>
public static class FillOrigin
{
    public const int Left = 0, Right = 1, Bottom = 0, Top = 1;
    public const int RadialBottom = 0, RadialLeft = 1, RadialTop = 2, RadialRight = 3;
    public const int BottomLeft = 0, TopLeft = 1, TopRight = 2, BottomRight = 3;
}

/// <summary>
/// A picture (a sprite, or a plain colour without one) in its rect: stretched, nine-sliced along
/// the sprite's borders, or partly filled.
/// </summary>
public sealed class Image : Graphic, ILayoutElement
{
    private Sprite? _sprite;
    private ImageType _type;
    private float _fill = 1f;
    private bool _preserveAspect;
    private float _ppuMultiplier = 1f;

    public Sprite? Sprite
    {
        get => _sprite;
        set { if (_sprite == value) return; _sprite = value; SetLayoutDirty(); }
    }

    /// <summary>Same as <see cref="Sprite"/> (the name the app's code also uses).</summary>
    public Sprite? OverrideSprite { get => Sprite; set => Sprite = value; }

    private bool _fillCenter = true, _clockwise = true;
    private FillMethod _fillMethod = FillMethod.Radial360;
    private int _fillOrigin;

    public ImageType Type { get => _type; set { if (_type == value) return; _type = value; SetLayoutDirty(); } }
    public bool PreserveAspect { get => _preserveAspect; set { if (_preserveAspect == value) return; _preserveAspect = value; SetDrawDirty(); } }
    public bool FillCenter { get => _fillCenter; set { if (_fillCenter == value) return; _fillCenter = value; SetDrawDirty(); } }
    public FillMethod FillMethod { get => _fillMethod; set { if (_fillMethod == value) return; _fillMethod = value; SetDrawDirty(); } }
    public int FillOrigin { get => _fillOrigin; set { if (_fillOrigin == value) return; _fillOrigin = value; SetDrawDirty(); } }
    public bool FillClockwise { get => _clockwise; set { if (_clockwise == value) return; _clockwise = value; SetDrawDirty(); } }

    public float FillAmount
    {
        get => _fill;
        set
        {
            var f = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            if (f == _fill) return;
            _fill = f;
            SetDrawDirty();
        }
    }

    public float PixelsPerUnitMultiplier
    {
        get => _ppuMultiplier;
        set { _ppuMultiplier = MathF.Max(0.01f, value); SetLayoutDirty(); }
    }

    /// <summary>Sprite pixels per canvas unit.</summary>
    public float PixelsPerUnit
    {
        get
        {
            var spritePpu = _sprite?.PixelsPerUnit ?? 100f;
            var refPpu = RootCanvas?.ReferencePixelsPerUnit ?? 100f;
            return spritePpu / refPpu * _ppuMultiplier;
        }
    }

    /// <summary>Size of the sprite in canvas units.</summary>
    public Vector2 NativeSize => _sprite is null ? Vector2.Zero : _sprite.Size / PixelsPerUnit;

    /// <summary>Makes the rect the sprite's size (the anchors collapse onto their minimum).</summary>
    public void SetNativeSize()
    {
        if (_sprite is null || RectTransform is not { } rt) return;
        rt.AnchorMax = rt.AnchorMin;
        rt.SizeDelta = NativeSize;
    }

    public bool HasBorder => _sprite is not null && _sprite.Border != Vector4.Zero;

    // ----- layout -----
    public void CalculateLayoutInputHorizontal() { }
    public void CalculateLayoutInputVertical() { }
    public float MinWidth => _type == ImageType.Sliced && HasBorder ? (_sprite!.Border.X + _sprite.Border.Z) / PixelsPerUnit : 0;
    public float PreferredWidth => NativeSize.X;
    public float FlexibleWidth => -1;
    public float MinHeight => _type == ImageType.Sliced && HasBorder ? (_sprite!.Border.Y + _sprite.Border.W) / PixelsPerUnit : 0;
    public float PreferredHeight => NativeSize.Y;
    public float FlexibleHeight => -1;
    public int LayoutPriority => 0;

    // ----- drawing -----

    protected internal override void Populate(in UiDrawContext ctx)
    {
        if (RectTransform is not { } rt) return;
        var rect = rt.Rect;
        var color = DrawColor;
        var tex = _sprite?.Texture;
        var uv = _sprite?.Uv ?? new Rect(0, 0, 1, 1);
        switch (_type)
        {
            case ImageType.Sliced when HasBorder:
                EmitSliced(ctx, rect, color);
                break;
            case ImageType.Filled:
                EmitFilled(ctx, AspectRect(rect), uv, color);
                break;
            default:
                EmitQuad(ctx, tex, AspectRect(rect), uv, color, Grayscale, this);
                break;
        }
    }

    private Rect AspectRect(Rect r)
    {
        if (!_preserveAspect || _sprite is null || _sprite.Size.Y <= 0 || r.Height <= 0) return r;
        var spriteAspect = _sprite.Size.X / _sprite.Size.Y;
        var rectAspect = r.Width / r.Height;
        if (spriteAspect > rectAspect)
        {
            var h = r.Width / spriteAspect;
            return new Rect(r.X, r.Y + (r.Height - h) * RectTransform!.Pivot.Y, r.Width, h);
        }
        var w = r.Height * spriteAspect;
        return new Rect(r.X + (r.Width - w) * RectTransform!.Pivot.X, r.Y, w, r.Height);
    }

    private void EmitSliced(in UiDrawContext ctx, Rect r, Color color)
    {
        var s = _sprite!;
        var ppu = PixelsPerUnit;
        // Borders in canvas units: left, bottom, right, top; shrunk evenly when the rect is too small.
        var l = s.Border.X / ppu; var b = s.Border.Y / ppu; var rr = s.Border.Z / ppu; var t = s.Border.W / ppu;
        if (l + rr > r.Width && l + rr > 0) { var k = r.Width / (l + rr); l *= k; rr *= k; }
        if (b + t > r.Height && b + t > 0) { var k = r.Height / (b + t); b *= k; t *= k; }
        Span<float> xs = [r.XMin, r.XMin + l, r.XMax - rr, r.XMax];
        Span<float> ys = [r.YMin, r.YMin + b, r.YMax - t, r.YMax];
        var uv = s.Uv;
        var tw = (float)s.Texture.Width; var th = (float)s.Texture.Height;
        // Texture coordinates: u grows right, v grows down (top-left origin).
        Span<float> us = [uv.XMin, uv.XMin + s.Border.X / tw, uv.XMax - s.Border.Z / tw, uv.XMax];
        Span<float> vs = [uv.YMax, uv.YMax - s.Border.Y / th, uv.YMin + s.Border.W / th, uv.YMin];
        for (var yi = 0; yi < 3; yi++)
            for (var xi = 0; xi < 3; xi++)
            {
                if (xi == 1 && yi == 1 && !FillCenter) continue;
                var cell = new Rect(xs[xi], ys[yi], xs[xi + 1] - xs[xi], ys[yi + 1] - ys[yi]);
                var cellUv = new Rect(us[xi], vs[yi + 1], us[xi + 1] - us[xi], vs[yi] - vs[yi + 1]);
                EmitQuad(ctx, s.Texture, cell, cellUv, color, Grayscale, this);
            }
    }

    private void EmitFilled(in UiDrawContext ctx, Rect r, Rect uv, Color color)
    {
        var f = _fill;
        if (f <= 0f) return;
        var tex = _sprite?.Texture;
        switch (FillMethod)
        {
            case FillMethod.Horizontal:
                {
                    var w = r.Width * f;
                    var fromRight = FillOrigin == 1;
                    var local = fromRight ? new Rect(r.XMax - w, r.Y, w, r.Height) : new Rect(r.X, r.Y, w, r.Height);
                    var uw = uv.Width * f;
                    var u = fromRight ? new Rect(uv.XMax - uw, uv.Y, uw, uv.Height) : new Rect(uv.X, uv.Y, uw, uv.Height);
                    EmitQuad(ctx, tex, local, u, color, Grayscale, this);
                    return;
                }
            case FillMethod.Vertical:
                {
                    var h = r.Height * f;
                    var fromTop = FillOrigin == 1;
                    var local = fromTop ? new Rect(r.X, r.YMax - h, r.Width, h) : new Rect(r.X, r.Y, r.Width, h);
                    var vh = uv.Height * f;
                    var v = fromTop ? new Rect(uv.X, uv.Y, uv.Width, vh) : new Rect(uv.X, uv.YMax - vh, uv.Width, vh);
                    EmitQuad(ctx, tex, local, v, color, Grayscale, this);
                    return;
                }
        }
        if (f >= 1f) { EmitQuad(ctx, tex, r, uv, color, Grayscale, this); return; }
        // Radial fills: a fan from the centre point over the swept angle, cut by the rect's edges.
        Vector2 centre;
        float start, sweep;
        switch (FillMethod)
        {
            case FillMethod.Radial90:
                {
                    var o = FillOrigin & 3;
                    centre = o switch
                    {
                        0 => new Vector2(r.XMin, r.YMin),
                        1 => new Vector2(r.XMin, r.YMax),
                        2 => new Vector2(r.XMax, r.YMax),
                        _ => new Vector2(r.XMax, r.YMin),
                    };
                    // Clockwise from the edge that runs anticlockwise of the corner.
                    start = o switch { 0 => 90f, 1 => 0f, 2 => 270f, _ => 180f };
                    sweep = 90f;
                    break;
                }
            case FillMethod.Radial180:
                {
                    var o = FillOrigin & 3;
                    centre = o switch
                    {
                        0 => new Vector2(r.Center.X, r.YMin),
                        1 => new Vector2(r.XMin, r.Center.Y),
                        2 => new Vector2(r.Center.X, r.YMax),
                        _ => new Vector2(r.XMax, r.Center.Y),
                    };
                    start = o switch { 0 => 180f, 1 => 90f, 2 => 0f, _ => 270f };
                    sweep = 180f;
                    break;
                }
            default:
                {
                    centre = r.Center;
                    start = (FillOrigin & 3) switch { 0 => 270f, 1 => 180f, 2 => 90f, _ => 0f };
                    sweep = 360f;
                    break;
                }
        }
        // Anticlockwise partial fills start from the other end of their arc.
        if (!FillClockwise && FillMethod != FillMethod.Radial360) start -= sweep;
        var amount = sweep * f;
        var a0 = FillClockwise ? start - amount : start;
        var a1 = FillClockwise ? start : start + amount;
        EmitFan(ctx, tex, r, uv, centre, a0, a1, color);
    }

    private void EmitFan(in UiDrawContext ctx, Texture2D? tex, Rect r, Rect uv, Vector2 c, float a0Deg, float a1Deg, Color color)
    {
        var angles = new List<float> { a0Deg };
        // Corner directions inside the sweep keep the fan exact: between two of these the boundary is one edge.
        Span<Vector2> corners = [new(r.XMin, r.YMin), new(r.XMin, r.YMax), new(r.XMax, r.YMax), new(r.XMax, r.YMin)];
        foreach (var k in corners)
        {
            var d = k - c;
            if (d.LengthSquared() < 1e-8f) continue;
            var a = MathF.Atan2(d.Y, d.X) * MathUtil.Rad2Deg;
            while (a < a0Deg) a += 360f;
            while (a > a0Deg + 360f) a -= 360f;
            if (a > a0Deg && a < a1Deg) angles.Add(a);
        }
        angles.Add(a1Deg);
        angles.Sort();
        var fc = ctx.Final(color);
        if (fc.A <= 0) return;
        var verts = new Vertex[angles.Count + 1];
        verts[0] = Vert(ctx, r, uv, c, fc);
        for (var i = 0; i < angles.Count; i++)
        {
            var rad = angles[i] * MathUtil.Deg2Rad;
            verts[i + 1] = Vert(ctx, r, uv, RayToRect(r, c, new Vector2(MathF.Cos(rad), MathF.Sin(rad))), fc);
        }
        var idx = new int[(angles.Count - 1) * 3];
        for (var i = 0; i < angles.Count - 1; i++) { idx[i * 3] = 0; idx[i * 3 + 1] = i + 1; idx[i * 3 + 2] = i + 2; }
        ctx.List.Add(new DrawCommand
        {
            Kind = DrawKind.Triangles,
            Texture = tex,
            Vertices = verts,
            Indices = idx,
            Color = Color.White,
            Grayscale = Grayscale,
            Source = this,
        });
    }

    private static Vertex Vert(in UiDrawContext ctx, Rect r, Rect uv, Vector2 p, Color c)
    {
        var fx = r.Width <= 0 ? 0 : (p.X - r.X) / r.Width;
        var fy = r.Height <= 0 ? 0 : (p.Y - r.Y) / r.Height;
        return new Vertex(ctx.ToScreen(p), new Vector2(uv.X + fx * uv.Width, uv.YMax - fy * uv.Height), c);
    }

    /// <summary>Where a ray from inside (or on the edge of) the rect leaves it.</summary>
    internal static Vector2 RayToRect(Rect r, Vector2 c, Vector2 d)
    {
        var t = float.MaxValue;
        if (d.X > 1e-6f) t = MathF.Min(t, (r.XMax - c.X) / d.X);
        else if (d.X < -1e-6f) t = MathF.Min(t, (r.XMin - c.X) / d.X);
        if (d.Y > 1e-6f) t = MathF.Min(t, (r.YMax - c.Y) / d.Y);
        else if (d.Y < -1e-6f) t = MathF.Min(t, (r.YMin - c.Y) / d.Y);
        if (t == float.MaxValue || t < 0) t = 0;
        return c + d * t;
    }
}
