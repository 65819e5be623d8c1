/*
 * Builds white icon sprites from signed distance functions and caches them by kind. On a cache
 * miss HeaderIcon asks Shape for a function that is negative inside the figure, and Draw samples
 * it at each pixel to get the alpha. Shapes live in a 0..1 square with y growing downwards, so
 * they do not depend on the pixel size.
 */
using System.Collections.Concurrent;
using System.Numerics;
using Engine.Rendering;

namespace ORVEL;

/// <summary>
/// The shell's pictures drawn in code: the dialog header icons (white shapes to tint) and the loader's
/// trail dots. Each is drawn once, at twice its display size for sharp edges.
/// </summary>
[Engine.SurvivesReset("a cache of pictures drawn in code, which never change")]
public static class ShellArt
{
    /// <summary>
    /// Size and Ppu together set the sprite's extent, 280 / 200 = 1.4 units, so raising Size alone
    /// would also enlarge the icon.
    /// </summary>
    private const int Size = 280;
    private const float Ppu = 200f;
    private static readonly ConcurrentDictionary<POPUP_ICON, Sprite> Icons = new();

    public static Sprite HeaderIcon(POPUP_ICON kind) => Icons.GetOrAdd(kind, k => Draw(k.ToString(), Shape(k)));

    /// <summary>
    /// Min joins two shapes, Max keeps their overlap, and Max with a negated shape cuts that shape
    /// out, as with the gear's hole. Subtracting 0.03 from a box grows it by that much and rounds
    /// its corners. In DAILY, "is var frame" always matches and merely names the cut-out box, so
    /// the 0 branch is never taken.
    /// </summary>
    private static Func<Vector2, float> Shape(POPUP_ICON kind) => kind switch
    {
        // distances in units of the icon's size (0..1), negative inside
        POPUP_ICON.INFO => p => MathF.Min(Box(p, new(0.5f, 0.58f), new(0.06f, 0.2f)), Circle(p, new(0.5f, 0.27f), 0.075f)),
        POPUP_ICON.NO_INTERNET => p => MathF.Min(
            MathF.Max(Ring(p, new(0.5f, 0.72f), 0.42f, 0.05f), Above(p, 0.62f)),
            MathF.Min(MathF.Max(Ring(p, new(0.5f, 0.72f), 0.26f, 0.05f), Above(p, 0.66f)), Circle(p, new(0.5f, 0.74f), 0.07f))),
        POPUP_ICON.STAR => p => Star(p, new(0.5f, 0.53f), 0.44f, 0.19f),
        POPUP_ICON.TICKET => p => MathF.Max(Box(p, new(0.5f, 0.5f), new(0.42f, 0.26f)) - 0.03f,
            -MathF.Min(Circle(p, new(0.08f, 0.5f), 0.08f), Circle(p, new(0.92f, 0.5f), 0.08f))),
        POPUP_ICON.GEAR => p => MathF.Max(Gear(p), -Circle(p, new(0.5f, 0.5f), 0.12f)),
        POPUP_ICON.DAILY => p => MathF.Max(Box(p, new(0.5f, 0.55f), new(0.38f, 0.34f)) - 0.03f,
            -Box(p, new(0.5f, 0.62f), new(0.3f, 0.2f))) is var frame ? MathF.Min(frame, MathF.Min(Box(p, new(0.5f, 0.32f), new(0.38f, 0.08f)),
            MathF.Min(Box(p, new(0.3f, 0.18f), new(0.04f, 0.1f)), Box(p, new(0.7f, 0.18f), new(0.04f, 0.1f))))) : 0,
        POPUP_ICON.CHARITY => p => Heart(p),
        _ => p => Circle(p, new(0.5f, 0.5f), 0.4f),
    };

    private static Sprite Draw(string name, Func<Vector2, float> distance)
    {
        var tex = Texture2D.Drawn(Size, Size, rgba =>
        {
            var px = 1f / Size;
            for (var y = 0; y < Size; y++)
                for (var x = 0; x < Size; x++)
                {
                    var d = distance(new Vector2((x + 0.5f) * px, (y + 0.5f) * px));
                    // Blends the edge over one pixel: half a pixel inside gives 1, on the outline
                    // 0.5, half a pixel outside 0.
                    var a = Math.Clamp(0.5f - d / px, 0f, 1f);
                    var i = (y * Size + x) * 4;
                    // Transparent pixels are white too, so filtering at the edge blends in no dark
                    // colour.
                    rgba[i] = 255; rgba[i + 1] = 255; rgba[i + 2] = 255;
                    rgba[i + 3] = (byte)(a * 255);
                }
        }, "icon_" + name);
        return Sprite.Create(tex, pixelsPerUnit: Ppu);
    }

    private static float Circle(Vector2 p, Vector2 c, float r) => Vector2.Distance(p, c) - r;
    /// <summary>
    /// The half argument is half the band's thickness: radius 0.42 with 0.05 fills from 0.37 to
    /// 0.47.
    /// </summary>
    private static float Ring(Vector2 p, Vector2 c, float r, float half) => MathF.Abs(Vector2.Distance(p, c) - r) - half;
    private static float Above(Vector2 p, float y) => p.Y - y;

    private static float Box(Vector2 p, Vector2 c, Vector2 half)
    {
        // Positive parts measure how far p lies beyond the box; inside, both are negative and the
        // larger one gives the nearest side. With half sizes 0.42 and 0.26, the centre yields
        // -0.26.
        var d = Vector2.Abs(p - c) - half;
        return Vector2.Max(d, Vector2.Zero).Length() + MathF.Min(MathF.Max(d.X, d.Y), 0f);
    }

    private static float Star(Vector2 p, Vector2 c, float outer, float inner)
    {
        // inside test against the star polygon, with distance to its edges
        var pts = new Vector2[10];
        for (var i = 0; i < 10; i++)
        {
            // Corners are 36 degrees apart, alternating outer and inner radius. The first points
            // up: centre y 0.53 less 0.44 is 0.09.
            var ang = -MathF.PI / 2 + i * MathF.PI / 5;
            var r = i % 2 == 0 ? outer : inner;
            pts[i] = c + new Vector2(MathF.Cos(ang), MathF.Sin(ang)) * r;
        }
        return Polygon(p, pts);
    }

    private static float Gear(Vector2 p)
    {
        var c = new Vector2(0.5f, 0.5f);
        var v = p - c;
        var ang = MathF.Atan2(v.Y, v.X);
        // The cosine passes 0.2 eight times per turn, giving eight teeth of radius 0.42 with gaps
        // at 0.33.
        var tooth = MathF.Cos(ang * 8) > 0.2f ? 0.42f : 0.33f;
        return v.Length() - tooth;
    }

    private static float Heart(Vector2 p)
    {
        // The circles overlap between x 0.48 and 0.52, and the triangle below them forms the
        // point.
        var a = Circle(p, new(0.34f, 0.38f), 0.18f);
        var b = Circle(p, new(0.66f, 0.38f), 0.18f);
        var tri = Polygon(p, [new(0.17f, 0.45f), new(0.83f, 0.45f), new(0.5f, 0.84f)]);
        return MathF.Min(MathF.Min(a, b), tri);
    }

    private static float Polygon(Vector2 p, Vector2[] v) => Engine.MathUtil.PolygonDistance(p, v);
}
