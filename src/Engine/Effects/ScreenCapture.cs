using System.Numerics;
using Engine.Rendering;

namespace Engine.Effects;

/// <summary>Turns a draw list into pixels. The desktop backend renders it on the graphics card;
/// <see cref="SoftwareRasteriser"/> does it on the processor for tests and machines without one.</summary>
public interface IScreenCapture
{
    /// <summary>A new texture of the list's width and height holding what the list draws over its
    /// clear colour.</summary>
    Texture2D Rasterise(DrawList list);
}

/// <summary>Pictures of what cameras see.</summary>
public static class ScreenCapture
{
    static ScreenCapture() => StaticState.Register(typeof(ScreenCapture));

    private static IScreenCapture _backend = new SoftwareRasteriser();

    /// <summary>What rasterises captures; the host installs the graphics-card one.</summary>
    public static IScreenCapture Backend
    {
        get => _backend;
        set => _backend = value ?? new SoftwareRasteriser();
    }

    /// <summary>
    /// Renders <paramref name="cameras"/> in the given order into a screen-sized picture cleared to
    /// <paramref name="clear"/> (their own target textures are ignored for this), and returns the
    /// rectangle <paramref name="area"/> of it, measured from the bottom-left corner as screen points are.
    /// </summary>
    public static Texture2D CaptureCameras(IEnumerable<Camera> cameras, Rect area, Color clear)
    {
        var w = Math.Max(1, Screen.Width);
        var h = Math.Max(1, Screen.Height);
        var list = new DrawList { Width = w, Height = h, ClearColor = clear };
        foreach (var cam in cameras)
            if (cam is not null && cam.IsActiveAndEnabled) cam.DrawInto(list, new Vector2(w, h));
        var full = Backend.Rasterise(list);
        return Crop(full, area);
    }

    /// <summary>The rectangle of a texture (x, y from the bottom-left), clipped to it.</summary>
    public static Texture2D Crop(Texture2D source, Rect area)
    {
        var x0 = Math.Clamp((int)MathF.Floor(area.X), 0, source.Width);
        var y0 = Math.Clamp((int)MathF.Floor(area.Y), 0, source.Height);
        var cw = Math.Max(1, (int)MathF.Round(area.Width));
        var ch = Math.Max(1, (int)MathF.Round(area.Height));
        var result = new Texture2D(cw, ch) { Name = source.Name };
        for (var y = 0; y < ch; y++)
        {
            var sy = y0 + y;
            if (sy >= source.Height) break;
            var srcRow = (source.Height - 1 - sy) * source.Width;
            var dstRow = (ch - 1 - y) * cw;
            var n = Math.Min(cw, source.Width - x0);
            if (n > 0) Array.Copy(source.Pixels, (srcRow + x0) * 4, result.Pixels, dstRow * 4, n * 4);
        }
        result.Apply();
        return result;
    }
}

/// <summary>
/// A small rasteriser on the processor: quads (axis-aligned ones exactly, others by their bounds),
/// solid or textured with nearest sampling, alpha or additive blending, clip rectangles, and
/// triangles with vertex colours, blurs. Text is not drawn. Good enough for checks in tests and for a
/// picture on a machine with no graphics card.
/// </summary>
public sealed class SoftwareRasteriser : IScreenCapture
{
    public Texture2D Rasterise(DrawList list)
    {
        var w = Math.Max(1, list.Width);
        var h = Math.Max(1, list.Height);
        // Drawn straight into the texture's bytes.
        var tex = new Texture2D(w, h);
        var buf = tex.Pixels;
        var cc = list.ClearColor;
        ReadOnlySpan<byte> clear = [ToByte(cc.R), ToByte(cc.G), ToByte(cc.B), ToByte(cc.A)];
        for (var i = 0; i < w * h; i++) clear.CopyTo(buf.AsSpan(i * 4));
        var clips = new Stack<Rect>();
        var clip = new Rect(0, 0, w, h);
        foreach (var cmd in list.Commands)
        {
            switch (cmd.Kind)
            {
                case DrawKind.PushClip: clips.Push(clip); clip = cmd.Clip.Intersect(new Rect(0, 0, w, h)); break;
                case DrawKind.PopClip: clip = clips.Count > 0 ? clips.Pop() : new Rect(0, 0, w, h); break;
                case DrawKind.Quad: Quad(buf, w, h, clip, cmd); break;
                case DrawKind.Triangles: Triangles(buf, w, h, clip, cmd); break;
                case DrawKind.Blur: BlurChain.Apply(buf, w, h, cmd.Clip.Intersect(clip), cmd.BlurPasses, cmd.Color.A); break;
            }
        }
        tex.Apply();
        return tex;
    }

    private static byte ToByte(float v) => (byte)Math.Clamp(MathF.Round(v * 255f), 0, 255);

    private static void Quad(byte[] buf, int w, int h, Rect clip, in DrawCommand cmd)
    {
        var b = cmd.Bounds.Intersect(clip);
        if (b.IsEmpty) return;
        var full = cmd.Bounds;
        var x0 = (int)MathF.Round(b.X);
        var y0 = (int)MathF.Round(b.Y);
        var x1 = (int)MathF.Round(b.XMax);
        var y1 = (int)MathF.Round(b.YMax);
        for (var y = y0; y < y1; y++)
            for (var x = x0; x < x1; x++)
            {
                var c = cmd.Color;
                if (cmd.Texture is { } tex)
                {
                    // The corners go top-left, top-right, bottom-right, bottom-left: u runs with x, v with y.
                    var fu = full.Width > 0 ? (x + 0.5f - full.X) / full.Width : 0;
                    var fv = full.Height > 0 ? (y + 0.5f - full.Y) / full.Height : 0;
                    if (cmd.P0.X > cmd.P1.X) fu = 1 - fu;
                    if (cmd.P0.Y > cmd.P3.Y) fv = 1 - fv;
                    c *= Sample(tex, cmd.Uv.X + fu * cmd.Uv.Width, cmd.Uv.Y + fv * cmd.Uv.Height);
                }
                Blend(buf, (y * w + x) * 4, c, cmd.Blend);
            }
    }

    private static void Triangles(byte[] buf, int w, int h, Rect clip, in DrawCommand cmd)
    {
        var v = cmd.Vertices!;
        var idx = cmd.Indices!;
        for (var t = 0; t + 2 < idx.Length; t += 3)
        {
            var a = v[idx[t]]; var b = v[idx[t + 1]]; var c = v[idx[t + 2]];
            var area = Edge(a.Position, b.Position, c.Position);
            if (MathF.Abs(area) < 1e-6f) continue;
            var min = Vector2.Max(Vector2.Min(Vector2.Min(a.Position, b.Position), c.Position), clip.Min);
            var max = Vector2.Min(Vector2.Max(Vector2.Max(a.Position, b.Position), c.Position), clip.Max);
            for (var y = (int)MathF.Floor(min.Y); y < (int)MathF.Ceiling(max.Y); y++)
                for (var x = (int)MathF.Floor(min.X); x < (int)MathF.Ceiling(max.X); x++)
                {
                    if (x < 0 || y < 0 || x >= w || y >= h) continue;
                    var p = new Vector2(x + 0.5f, y + 0.5f);
                    var wa = Edge(b.Position, c.Position, p) / area;
                    var wb = Edge(c.Position, a.Position, p) / area;
                    var wc = 1f - wa - wb;
                    if (wa < 0 || wb < 0 || wc < 0) continue;
                    var col = new Color(a.Color.R * wa + b.Color.R * wb + c.Color.R * wc, a.Color.G * wa + b.Color.G * wb + c.Color.G * wc,
                        a.Color.B * wa + b.Color.B * wb + c.Color.B * wc, a.Color.A * wa + b.Color.A * wb + c.Color.A * wc);
                    if (cmd.Texture is { } tex)
                    {
                        var uv = a.Uv * wa + b.Uv * wb + c.Uv * wc;
                        col *= Sample(tex, uv.X, uv.Y);
                    }
                    Blend(buf, (y * w + x) * 4, col * cmd.Color, cmd.Blend);
                }
        }
    }

    private static float Edge(Vector2 a, Vector2 b, Vector2 p) => (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X);

    /// <summary>Nearest texel at texture coordinates with the origin at the top-left.</summary>
    private static Color Sample(Texture2D tex, float u, float v)
    {
        var x = Math.Clamp((int)MathF.Floor(u * tex.Width), 0, tex.Width - 1);
        var y = Math.Clamp((int)MathF.Floor(v * tex.Height), 0, tex.Height - 1);
        var i = (y * tex.Width + x) * 4;
        var p = tex.Pixels;
        return Color.FromBytes(p[i], p[i + 1], p[i + 2], p[i + 3]);
    }

    private static void Blend(byte[] buf, int i, Color c, BlendMode mode)
    {
        var a = Math.Clamp(c.A, 0f, 1f);
        const float k = 1f / 255f;
        if (mode == BlendMode.Additive)
        {
            buf[i] = ToByte(buf[i] * k + c.R * a);
            buf[i + 1] = ToByte(buf[i + 1] * k + c.G * a);
            buf[i + 2] = ToByte(buf[i + 2] * k + c.B * a);
            return;
        }
        buf[i] = ToByte(c.R * a + buf[i] * k * (1 - a));
        buf[i + 1] = ToByte(c.G * a + buf[i + 1] * k * (1 - a));
        buf[i + 2] = ToByte(c.B * a + buf[i + 2] * k * (1 - a));
        buf[i + 3] = ToByte(a + buf[i + 3] * k * (1 - a));
    }
}
