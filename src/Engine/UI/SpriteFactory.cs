using System.Collections.Concurrent;
using System.Globalization;
using System.Numerics;
using Engine.Rendering;

namespace Engine.UI;

public enum IconShape { Check, Cross, ArrowRight, ArrowLeft, ArrowUp, ArrowDown, Star, Plus, Minus }

/// <summary>
/// Sprites drawn in code (white, to be tinted by the image colour), so screens look deliberate
/// without art files. Drawn at 3 texture pixels per canvas unit: about one texture pixel per
/// screen pixel in a full-HD portrait window, and nearly two in the default one, so edges stay
/// sharp without pictures many times larger than what they cover; made once per set of parameters.
/// </summary>
[SurvivesReset("a cache of shapes drawn in code, which never change")]
public static class SpriteFactory
{
    private const int Density = 3;
    private static readonly ConcurrentDictionary<string, Sprite> Cache = new();

    /// <summary>A rounded rectangle with sliced borders equal to the radius (for sliced images).</summary>
    public static Sprite RoundedRect(int radius = 12, int border = 0)
    {
        radius = Math.Clamp(radius, 1, 128);
        return Cache.GetOrAdd($"rr{radius}:{border}", _ =>
        {
            var r = radius * Density;
            var size = r * 2 + 4;
            var b = border * Density;
            var tex = Draw(size, size, (x, y) =>
            {
                var d = RoundedBoxDistance(new Vector2(x, y), new Vector2(size * 0.5f), new Vector2(size * 0.5f), r);
                var a = Coverage(d);
                if (b > 0) a *= 1f - Coverage(d + b);
                return a;
            });
            return Sprite.Create(tex, pixelsPerUnit: 100f * Density, border: new Vector4(r + 1, r + 1, r + 1, r + 1));
        });
    }

    public static Sprite Circle(int diameter = 32) => Cache.GetOrAdd($"c{diameter}", _ =>
    {
        var s = Math.Max(2, diameter) * Density;
        var tex = Draw(s, s, (x, y) => Coverage(Vector2.Distance(new Vector2(x, y), new Vector2(s * 0.5f)) - s * 0.5f + 1));
        return Sprite.Create(tex, pixelsPerUnit: 100f * Density);
    });

    public static Sprite Ring(int diameter = 32, float thickness = 3) => Cache.GetOrAdd($"r{diameter}:{thickness}", _ =>
    {
        var s = Math.Max(2, diameter) * Density;
        var half = thickness * Density * 0.5f;
        var mid = s * 0.5f - half - 1;
        var tex = Draw(s, s, (x, y) => Coverage(MathF.Abs(Vector2.Distance(new Vector2(x, y), new Vector2(s * 0.5f)) - mid) - half));
        return Sprite.Create(tex, pixelsPerUnit: 100f * Density);
    });

    /// <summary>A vertical gradient from <paramref name="top"/> to <paramref name="bottom"/> (coloured; use a white image colour).</summary>
    public static Sprite VerticalGradient(Color top, Color bottom, int height = 64) =>
        Cache.GetOrAdd(string.Create(CultureInfo.InvariantCulture, $"g{Bits(top)}{Bits(bottom)}:{height}"), _ =>
    {
        var tex = new Texture2D(1, height) { Name = "gradient" };
        for (var y = 0; y < height; y++)
        {
            var c = Color.Lerp(top, bottom, y / (float)Math.Max(1, height - 1));
            var i = y * 4;
            tex.Pixels[i] = c.R8; tex.Pixels[i + 1] = c.G8; tex.Pixels[i + 2] = c.B8; tex.Pixels[i + 3] = c.A8;
        }
        tex.Apply();
        return Sprite.Create(tex, pixelsPerUnit: 100f);
    });

    public static Sprite Icon(IconShape shape, int size = 24) => Cache.GetOrAdd($"i{shape}{size}", _ =>
    {
        var s = Math.Max(4, size) * Density;
        var w = s * 0.11f;
        Vector2 P(float x, float y) => new(x * s, y * s);
        Func<int, int, float> f = shape switch
        {
            IconShape.Check => (x, y) => Coverage(MathF.Min(Seg(x, y, P(0.18f, 0.52f), P(0.42f, 0.75f)), Seg(x, y, P(0.42f, 0.75f), P(0.82f, 0.28f))) - w),
            IconShape.Cross => (x, y) => Coverage(MathF.Min(Seg(x, y, P(0.22f, 0.22f), P(0.78f, 0.78f)), Seg(x, y, P(0.78f, 0.22f), P(0.22f, 0.78f))) - w),
            IconShape.Plus => (x, y) => Coverage(MathF.Min(Seg(x, y, P(0.5f, 0.18f), P(0.5f, 0.82f)), Seg(x, y, P(0.18f, 0.5f), P(0.82f, 0.5f))) - w),
            IconShape.Minus => (x, y) => Coverage(Seg(x, y, P(0.18f, 0.5f), P(0.82f, 0.5f)) - w),
            IconShape.ArrowRight => Arrow(s, w, 0),
            IconShape.ArrowDown => Arrow(s, w, 90),
            IconShape.ArrowLeft => Arrow(s, w, 180),
            IconShape.ArrowUp => Arrow(s, w, 270),
            _ => (x, y) => Coverage(StarDistance(new Vector2(x, y), new Vector2(s * 0.5f), s * 0.48f, s * 0.2f)),
        };
        return Sprite.Create(Draw(s, s, f), pixelsPerUnit: 100f * Density);
    });

    private static Func<int, int, float> Arrow(int s, float w, float degrees)
    {
        var rad = degrees * MathUtil.Deg2Rad;
        var c = new Vector2(s * 0.5f);
        Vector2 R(float x, float y)
        {
            var p = new Vector2(x * s, y * s) - c;
            return c + new Vector2(p.X * MathF.Cos(rad) - p.Y * MathF.Sin(rad), p.X * MathF.Sin(rad) + p.Y * MathF.Cos(rad));
        }
        var a = R(0.2f, 0.5f); var b = R(0.8f, 0.5f); var u = R(0.55f, 0.22f); var d = R(0.55f, 0.78f);
        return (x, y) => Coverage(MathF.Min(Seg(x, y, a, b), MathF.Min(Seg(x, y, u, b), Seg(x, y, d, b))) - w);
    }

    /// <summary>A colour's exact value as a cache key, without formatting its numbers as text.</summary>
    private static string Bits(Color c) => string.Create(CultureInfo.InvariantCulture,
        $"{BitConverter.SingleToUInt32Bits(c.R):X8}{BitConverter.SingleToUInt32Bits(c.G):X8}{BitConverter.SingleToUInt32Bits(c.B):X8}{BitConverter.SingleToUInt32Bits(c.A):X8}");

    /// <summary>Fills a texture from a coverage function (x right, y down from the top-left).</summary>
    private static Texture2D Draw(int w, int h, Func<int, int, float> coverage)
    {
        return Texture2D.Drawn(w, h, px =>
        {
            for (var y = 0; y < h; y++)
                for (var x = 0; x < w; x++)
                {
                    var a = Math.Clamp(coverage(x, y), 0f, 1f);
                    var i = (y * w + x) * 4;
                    px[i] = px[i + 1] = px[i + 2] = 255;
                    px[i + 3] = (byte)MathF.Round(a * 255f);
                }
        }, "generated");
    }

    /// <summary>Coverage of a pixel whose centre is <paramref name="d"/> outside a shape's edge (negative: inside).</summary>
    private static float Coverage(float d) => Math.Clamp(0.5f - d, 0f, 1f);

    private static float RoundedBoxDistance(Vector2 p, Vector2 centre, Vector2 half, float r)
    {
        var q = Vector2.Abs(p + new Vector2(0.5f) - centre) - half + new Vector2(r + 1);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0) - r;
    }

    private static float Seg(int x, int y, Vector2 a, Vector2 b)
    {
        var p = new Vector2(x + 0.5f, y + 0.5f);
        var ab = b - a;
        var t = Math.Clamp(Vector2.Dot(p - a, ab) / MathF.Max(1e-6f, ab.LengthSquared()), 0f, 1f);
        return Vector2.Distance(p, a + ab * t);
    }

    private static float StarDistance(Vector2 p, Vector2 c, float outer, float inner)
    {
        // Inside test against the 10-point star polygon, with a distance to its edges for smoothing.
        var pts = new Vector2[10];
        for (var i = 0; i < 10; i++)
        {
            var ang = -MathF.PI / 2 + i * MathF.PI / 5;
            var rr = i % 2 == 0 ? outer : inner;
            pts[i] = c + new Vector2(MathF.Cos(ang), MathF.Sin(ang)) * rr;
        }
        var q = p + new Vector2(0.5f);
        var inside = false;
        var best = float.MaxValue;
        for (int i = 0, j = 9; i < 10; j = i++)
        {
            var a = pts[i]; var b = pts[j];
            if ((a.Y > q.Y) != (b.Y > q.Y) && q.X < (b.X - a.X) * (q.Y - a.Y) / (b.Y - a.Y) + a.X) inside = !inside;
            var ab = b - a;
            var t = Math.Clamp(Vector2.Dot(q - a, ab) / ab.LengthSquared(), 0f, 1f);
            best = MathF.Min(best, Vector2.Distance(q, a + ab * t));
        }
        return inside ? -best : best;
    }
}
