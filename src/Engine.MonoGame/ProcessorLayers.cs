using Engine.Rendering;

namespace Engine.MonoGame;

/// <summary>
/// Plain and gradient layers over the whole frame laid on a blurred picture by the processor, on its pixels read
/// back for the blur, before they go back to the device: a plain colour or an upright picture one pixel wide
/// (a top-to-bottom gradient), tinted, blended normally or added, as the device would draw them (premultiplied,
/// filtered as the picture asks, sampled at the pixels' centres). Each such layer changes a row's pixels the same
/// way, so the layers are folded into one scale and offset per row and channel and the picture is changed in one
/// pass. On a software rasteriser that saves drawing on the picture after the blur, a whole round of its threads.
/// </summary>
public sealed class ProcessorLayers
{
    /// <summary>The tallest gradient picture laid this way.</summary>
    public const int MaxTexels = 4096;

    // Per row of the picture and channel: out = scale * in + offset (in 0..1, offset in 0..1 of 255).
    private float[] _scale = [], _offset = [];
    private int _rows;

    /// <summary>Whether <paramref name="quad"/> can be laid this way: plain, or an upright picture one pixel wide.</summary>
    public static bool CanLay(in DrawCommand quad)
    {
        if (quad.Kind != DrawKind.Quad || quad.Grayscale) return false;
        if (quad.P0.Y != quad.P1.Y || quad.P3.Y != quad.P2.Y || quad.P0.X != quad.P3.X || quad.P1.X != quad.P2.X || quad.P3.Y == quad.P0.Y) return false;
        return quad.Texture is not { } t || (t.Width == 1 && t.Height >= 1 && t.Height <= MaxTexels);
    }

    /// <summary>Starts the layers for a picture of <paramref name="rows"/> rows (nothing changed yet).</summary>
    public void Begin(int rows)
    {
        _rows = rows;
        if (_scale.Length < rows * 4)
        {
            _scale = new float[rows * 4];
            _offset = new float[rows * 4];
        }
        _scale.AsSpan(0, rows * 4).Fill(1f);
        _offset.AsSpan(0, rows * 4).Clear();
    }

    /// <summary>
    /// Adds a layer (<see cref="CanLay"/>) over the picture, whose rows cover <paramref name="frameHeight"/> pixels of
    /// the frame the quad is placed in; <paramref name="texels"/> is its picture's column, premultiplied RGBA, top
    /// first (empty for a plain colour).
    /// </summary>
    public void Add(in DrawCommand quad, float frameHeight, ReadOnlySpan<byte> texels)
    {
        var colour = Geometry.Premultiply(quad.Color);
        float cr = colour.R / 255f, cg = colour.G / 255f, cb = colour.B / 255f, ca = colour.A / 255f;
        var additive = quad.Blend == BlendMode.Additive;
        var texture = quad.Texture;
        var height = texels.Length / 4;
        float top = quad.P0.Y, span = quad.P3.Y - quad.P0.Y, v0 = quad.Uv.Y, dv = quad.Uv.Height;
        for (var r = 0; r < _rows; r++)
        {
            float sr = cr, sg = cg, sb = cb, sa = ca;
            if (texture is not null && height > 0)
            {
                // The texture coordinate at the row's centre, as the device interpolates it across the quad.
                var v = v0 + ((r + 0.5f) * frameHeight / _rows - top) / span * dv;
                var (tr, tg, tb, ta) = Sample(texels, height, v, texture.FilterMode, texture.WrapMode);
                sr *= tr;
                sg *= tg;
                sb *= tb;
                sa *= ta;
            }
            var i = r * 4;
            if (additive)
            {
                _offset[i] += sr;
                _offset[i + 1] += sg;
                _offset[i + 2] += sb;
                continue;
            }
            var keep = 1f - sa;
            for (var c = 0; c < 4; c++)
            {
                _scale[i + c] *= keep;
                _offset[i + c] *= keep;
            }
            _offset[i] += sr;
            _offset[i + 1] += sg;
            _offset[i + 2] += sb;
            _offset[i + 3] += sa;
        }
    }

    /// <summary>Lays the layers added since <see cref="Begin"/> on an RGBA picture (premultiplied, top row first).</summary>
    public void Apply(Span<byte> rgba, int width)
    {
        for (var r = 0; r < _rows; r++)
        {
            var row = rgba.Slice(r * width * 4, width * 4);
            var i = r * 4;
            // Fixed point: 16 bits of fraction for the scale, the offset in 255ths with the same fraction and the rounding.
            int s0 = (int)(_scale[i] * 65536f + 0.5f), s1 = (int)(_scale[i + 1] * 65536f + 0.5f), s2 = (int)(_scale[i + 2] * 65536f + 0.5f), s3 = (int)(_scale[i + 3] * 65536f + 0.5f);
            int o0 = Offset(_offset[i]), o1 = Offset(_offset[i + 1]), o2 = Offset(_offset[i + 2]), o3 = Offset(_offset[i + 3]);
            for (var p = 0; p < row.Length; p += 4)
            {
                row[p] = Clamp((row[p] * s0 + o0) >> 16);
                row[p + 1] = Clamp((row[p + 1] * s1 + o1) >> 16);
                row[p + 2] = Clamp((row[p + 2] * s2 + o2) >> 16);
                row[p + 3] = Clamp((row[p + 3] * s3 + o3) >> 16);
            }
        }
    }

    private static int Offset(float value) => (int)(Math.Min(value, 2f) * 255f * 65536f + 32768f);

    private static byte Clamp(int value) => (byte)Math.Clamp(value, 0, 255);

    /// <summary>The column's colour at <paramref name="v"/> (0 at its top, 1 at its bottom), filtered and wrapped as the
    /// device does: linear between the two nearest texels' centres, or the nearest texel.</summary>
    private static (float R, float G, float B, float A) Sample(ReadOnlySpan<byte> texels, int height, float v, FilterMode filter, WrapMode wrap)
    {
        if (filter == FilterMode.Point) return Texel(texels, Wrap((int)MathF.Floor(v * height), height, wrap));
        var t = v * height - 0.5f;
        var below = (int)MathF.Floor(t);
        var f = t - below;
        var (r0, g0, b0, a0) = Texel(texels, Wrap(below, height, wrap));
        var (r1, g1, b1, a1) = Texel(texels, Wrap(below + 1, height, wrap));
        return (r0 + (r1 - r0) * f, g0 + (g1 - g0) * f, b0 + (b1 - b0) * f, a0 + (a1 - a0) * f);
    }

    private static int Wrap(int i, int n, WrapMode wrap) => wrap == WrapMode.Repeat ? ((i % n) + n) % n : Math.Clamp(i, 0, n - 1);

    private static (float, float, float, float) Texel(ReadOnlySpan<byte> texels, int i)
        => (texels[i * 4] / 255f, texels[i * 4 + 1] / 255f, texels[i * 4 + 2] / 255f, texels[i * 4 + 3] / 255f);
}
