/*
 * Draws the app's generated pictures in code and encodes them as PNG. Pictures.All yields path and
 * byte pairs, and the main program writes each one under its resource root. Every picture method
 * makes its own Canvas, lays shapes on it with Fill and ends with Png. The order of the Fill calls
 * is the layering: shadow first, then body, then highlights and signs. Shapes are plain functions
 * from a point to a distance, built by combining the Shape helpers, so moving or turning a shape
 * means changing the point it is asked about.
 */
using System.Numerics;
using Engine.Rendering;

namespace ResourceGen;

/// <summary>
/// A picture drawn with shapes by their signed distance (negative inside, in pixels), so edges are
/// smooth at any size. Colours are straight RGBA 0..1; each shape is laid over what is there.
/// </summary>
public sealed class Canvas(int width, int height)
{
    /// <summary>
    /// Row by row, index y * Width + x. A new array is all zeros, so the canvas starts fully
    /// transparent.
    /// </summary>
    private readonly Vector4[] _px = new Vector4[width * height];
    public int Width { get; } = width;
    public int Height { get; } = height;

    /// <summary>Lays a shape over the picture; <paramref name="colour"/> may depend on the point.</summary>
    public void Fill(Func<Vector2, float> distance, Func<Vector2, Vector4> colour)
    {
        for (var y = 0; y < Height; y++)
            for (var x = 0; x < Width; x++)
            {
                // Samples the middle of the pixel, so a shape edge on a whole coordinate falls
                // between two pixels and stays sharp.
                var p = new Vector2(x + 0.5f, y + 0.5f);
                // Turns distance into coverage over a one-pixel band: -0.5 or less gives 1, 0
                // gives 0.5, 0.5 or more gives 0. This holds only while distances are in pixels; a
                // scaled distance blurs or hardens the edge.
                var cover = Math.Clamp(0.5f - distance(p), 0f, 1f);
                if (cover <= 0) continue;
                var c = colour(p);
                var a = c.W * cover;
                // A reference into the array, so the assignment at the end of the loop body
                // changes the stored pixel and not a copy.
                ref var d = ref _px[y * Width + x];
                // The new layer hides part of the old one: 0.5 laid over 0.5 gives 0.5 + 0.5 * 0.5
                // = 0.75.
                var outA = a + d.W * (1 - a);
                // Both layers are clear here, and the next step would divide by zero.
                if (outA <= 0) continue;
                // Each colour is weighted by its alpha, then divided by the total because pixels
                // are stored with straight alpha. White at 0.5 over opaque black gives (0.5 + 0) /
                // 1 = 0.5 grey.
                var rgb = (new Vector3(c.X, c.Y, c.Z) * a + new Vector3(d.X, d.Y, d.Z) * d.W * (1 - a)) / outA;
                d = new Vector4(rgb, outA);
            }
    }

    public void Fill(Func<Vector2, float> distance, Vector4 colour) => Fill(distance, _ => colour);

    public byte[] Png()
    {
        var bytes = new byte[Width * Height * 4];
        for (var i = 0; i < _px.Length; i++)
        {
            // The cast to byte cuts off the fraction, so adding 0.5 rounds to nearest: 0.5 becomes
            // 128. Clamping first keeps the top at 255.5, which still fits as 255.
            var c = Vector4.Clamp(_px[i], Vector4.Zero, Vector4.One) * 255f + new Vector4(0.5f);
            (bytes[i * 4], bytes[i * 4 + 1], bytes[i * 4 + 2], bytes[i * 4 + 3]) = ((byte)c.X, (byte)c.Y, (byte)c.Z, (byte)c.W);
        }
        return new Texture2D(Width, Height, bytes).EncodeToPng();
    }
}

/// <summary>Distances to simple shapes.</summary>
public static class Shape
{
    public static float Circle(Vector2 p, Vector2 centre, float radius) => Vector2.Distance(p, centre) - radius;

    /// <summary>
    /// The band straddles the radius: radius 88 and width 4 cover 86 to 90 from the centre.
    /// </summary>
    public static float Ring(Vector2 p, Vector2 centre, float radius, float width) => MathF.Abs(Circle(p, centre, radius)) - width / 2;

    /// <summary>
    /// The half size includes the rounding, so corner should not exceed the smaller half side.
    /// </summary>
    public static float Box(Vector2 p, Vector2 centre, Vector2 half, float corner = 0)
    {
        // Measures from a box shrunk by the corner radius, which is then grown back. With half 118
        // and corner 44, a point 118 right of the centre has q = (44, -74), and 44 + 0 - 44 = 0,
        // exactly on the edge.
        var q = Vector2.Abs(p - centre) - half + new Vector2(corner);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0) - corner;
    }

    /// <summary>A line from a to b with round ends, <paramref name="width"/> thick.</summary>
    public static float Line(Vector2 p, Vector2 a, Vector2 b, float width)
    {
        var ab = b - a;
        // Position of the nearest point along the line, held to 0..1 so that the ends come out
        // round. The two ends must differ, as the squared length is the divisor.
        var h = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0, 1);
        return Vector2.Distance(p, a + ab * h) - width / 2;
    }

    /// <summary>A convex polygon given clockwise or anticlockwise.</summary>
    public static float Polygon(Vector2 p, params Vector2[] v) => Engine.MathUtil.PolygonDistance(p, v);

    public static float Union(float a, float b) => MathF.Min(a, b);
    /// <summary>
    /// Keeps what is in a but not in b; negating b swaps its inside and outside. A point at a = -10
    /// and b = -3 gives 3, so it is cut away.
    /// </summary>
    public static float Cut(float a, float b) => MathF.Max(a, -b);
}

/// <summary>The pictures the app loads that are made here.</summary>
public static class Pictures
{
    /// <summary>
    /// Splits 0xRRGGBB into channels of 0..1; alpha comes separately and is not read from the
    /// number.
    /// </summary>
    private static Vector4 Rgb(int hex, float a = 1) => new(((hex >> 16) & 255) / 255f, ((hex >> 8) & 255) / 255f, (hex & 255) / 255f, a);

    private static readonly Vector4 White = new(1, 1, 1, 1);

    /// <summary>
    /// Lazy: each picture is drawn when the caller's loop reaches it. Paths are relative and carry
    /// their extension, unlike those of Sounds.All, to which the caller adds one.
    /// </summary>
    public static IEnumerable<(string Path, byte[] Png)> All()
    {
        foreach (var (name, top, bottom, glyph) in Games())
            yield return ("ORVEL/GameIcons/" + name + ".png", GameIcon(top, bottom, glyph));
        yield return ("fb_share.png", SharePicture());
        yield return ("ORVEL/FreeStuffIcons/Ticket_Icon.png", TicketIcon());
    }

    /// <summary>A game's icon: a rounded tile in the game's colours with a white sign of what it is about.</summary>
    private static byte[] GameIcon(int top, int bottom, Func<Vector2, float> glyph)
    {
        const int size = 256;
        var c = new Canvas(size, size);
        var centre = new Vector2(size / 2f);
        // The tile spans 10 to 246, so the shadow, 6 lower, ends at 252 and still fits the 256
        // canvas.
        c.Fill(p => Shape.Box(p, centre + new Vector2(0, 6), new Vector2(118), 44), new Vector4(0, 0, 0, 0.25f));     // shadow
        c.Fill(p => Shape.Box(p, centre, new Vector2(118), 44), p => Vector4.Lerp(Rgb(top), Rgb(bottom), p.Y / size));
        // Lightens the tile below an arc: the cut circle reaches down to y = 130 in the middle and
        // less far at the sides.
        c.Fill(p => Shape.Cut(Shape.Box(p, centre, new Vector2(118), 44), Shape.Circle(p, new Vector2(size / 2f, -170), 300)), new Vector4(1, 1, 1, 0.10f));
        c.Fill(p => Shape.Ring(p, centre, 88, 4), new Vector4(1, 1, 1, 0.18f));
        // The sign is drawn last, in the canvas's own pixels, so its coordinates only suit a 256
        // by 256 tile centred on (128, 128).
        c.Fill(glyph, White);
        return c.Png();
    }

    private static Vector2 V(float x, float y) => new(x, y);

    /// <summary>Each game by the file name its unlock dialog loads, its colours and its sign.</summary>
    private static IEnumerable<(string, int, int, Func<Vector2, float>)> Games()
    {
        yield return ("Time_Merger_Icon", 0x8E5BE8, 0x4B2A9E, p => Shape.Union(     // an hourglass
            Shape.Polygon(p, V(84, 64), V(172, 64), V(128, 128)),
            Shape.Union(Shape.Polygon(p, V(128, 128), V(172, 192), V(84, 192)),
                Shape.Union(Shape.Box(p, V(128, 60), V(52, 7), 4), Shape.Box(p, V(128, 196), V(52, 7), 4)))));
        yield return ("Far_Circuit_Icon", 0x2EC4B6, 0x12707F, p => Shape.Union(      // a circuit: three nodes joined
            Shape.Union(Shape.Line(p, V(76, 172), V(128, 96), 12), Shape.Line(p, V(128, 96), V(180, 160), 12)),
            Shape.Union(Shape.Circle(p, V(76, 172), 20), Shape.Union(Shape.Circle(p, V(128, 92), 22), Shape.Circle(p, V(180, 160), 20)))));
        // The final - 1 grows the whole bolt by a pixel on each side, which also closes the seam
        // where its two halves meet.
        yield return ("Swift_Sprint_Icon", 0xFFB627, 0xE86A10, p =>                 // a lightning bolt
            Shape.Union(Shape.Polygon(p, V(142, 52), V(88, 136), V(130, 136), V(118, 204)),
                Shape.Polygon(p, V(118, 204), V(172, 118), V(128, 118), V(142, 52))) - 1);
        yield return ("Plain_Walker_Icon", 0x7BC950, 0x2E7D32, p => Shape.Union(     // two footprints
            Shape.Union(Shape.Box(p, V(100, 150), V(20, 34), 20), Shape.Circle(p, V(100, 100), 10)),
            Shape.Union(Shape.Box(p, V(156, 118), V(20, 34), 20), Shape.Circle(p, V(156, 68), 10))));
        yield return ("Push_Arrow_Icon", 0xFF5D73, 0xB3243B, p => Shape.Union(       // an arrow pointing on
            Shape.Box(p, V(110, 128), V(46, 16), 6), Shape.Polygon(p, V(140, 80), V(196, 128), V(140, 176))));
        yield return ("Full_Memory_Icon", 0x4D9DE0, 0x1F4E99, p => Shape.Union(      // four cards, one turned
            Shape.Union(Shape.Box(p, V(98, 98), V(24, 24), 6), Shape.Box(p, V(158, 98), V(24, 24), 6)),
            Shape.Union(Shape.Box(p, V(98, 158), V(24, 24), 6), Shape.Ring(p, V(158, 158), 18, 9))));
        yield return ("Land_Roamer_Icon", 0xC08552, 0x6B3E1E, p => Shape.Union(      // mountains and a sun
            Shape.Union(Shape.Polygon(p, V(56, 188), V(112, 92), V(168, 188)), Shape.Polygon(p, V(120, 188), V(164, 120), V(204, 188))),
            Shape.Circle(p, V(178, 78), 16)));
        yield return ("Deep_Evade_Icon", 0x3A86FF, 0x0B1F66, p =>                   // waves over a diamond
            Shape.Union(Shape.Polygon(p, V(128, 132), V(160, 164), V(128, 196), V(96, 164)),
                Shape.Union(Wave(p, 76), Wave(p, 104))));
        yield return ("Fizzle_Trench_Icon", 0xE056FD, 0x7B1FA2, p => Shape.Union(    // rising bubbles
            Shape.Union(Shape.Ring(p, V(104, 164), 30, 12), Shape.Ring(p, V(160, 120), 22, 10)),
            Shape.Union(Shape.Circle(p, V(120, 78), 12), Shape.Circle(p, V(176, 180), 9))));
        yield return ("Builder_Dock_Icon", 0xF4A259, 0xBC4B51, p => Shape.Union(     // stacked blocks
            Shape.Union(Shape.Box(p, V(96, 170), V(30, 22), 4), Shape.Box(p, V(160, 170), V(30, 22), 4)),
            Shape.Box(p, V(128, 118), V(30, 22), 4)));
    }

    /// <summary>
    /// A sine stroke from x = 66 to 190, swinging 10 pixels either side of y.
    /// </summary>
    private static float Wave(Vector2 p, float y)
    {
        // Beyond either end the distance is to that end's point on the curve, which gives round
        // caps of radius 6.
        if (p.X < 66 || p.X > 190) return MathF.Min(Vector2.Distance(p, V(66, y + 10 * MathF.Sin(66 / 14f))), Vector2.Distance(p, V(190, y + 10 * MathF.Sin(190 / 14f)))) - 6;
        // Height above the curve overstates the true distance where the curve slopes, so 0.85
        // scales it down to roughly even thickness.
        return MathF.Abs(p.Y - (y + 10 * MathF.Sin(p.X / 14f))) * 0.85f - 6;
    }

    /// <summary>The picture that goes with a shared post: a golden ticket and stars on the app's purple.</summary>
    private static byte[] SharePicture()
    {
        const int w = 600, h = 315;
        var c = new Canvas(w, h);
        // A constant -1 counts as inside everywhere, so the gradient covers the whole canvas.
        c.Fill(p => -1, p => Vector4.Lerp(Rgb(0x3B1E78), Rgb(0x150A33), p.Y / h));
        c.Fill(p => Shape.Circle(p, V(300, 150), 150), new Vector4(1, 1, 1, 0.06f));
        c.Fill(p => Shape.Circle(p, V(300, 150), 105), new Vector4(1, 1, 1, 0.06f));
        var centre = V(300, 160);
        // A box spanning x 150 to 450 and y 90 to 230, with a round notch bitten from each short
        // side.
        Func<Vector2, float> ticket = p => Shape.Cut(Shape.Cut(Shape.Box(p, centre, V(150, 70), 14),
            Shape.Circle(p, centre - V(150, 0), 22)), Shape.Circle(p, centre + V(150, 0), 22));
        c.Fill(p => ticket(p - V(0, 8)), new Vector4(0, 0, 0, 0.35f));
        // Runs from 0 at the ticket's top edge, 90, to 1 at its bottom, 230; these numbers must
        // follow if the ticket moves or changes height.
        c.Fill(ticket, p => Vector4.Lerp(Rgb(0xFFD45C), Rgb(0xF29E1F), (p.Y - 90) / 140));
        // A box minus one 6 pixels smaller on each side leaves a thin frame.
        c.Fill(p => Shape.Cut(Shape.Box(p, centre, V(128, 50), 8), Shape.Box(p, centre, V(122, 44), 6)), new Vector4(1, 1, 1, 0.55f));
        for (var i = 0; i < 5; i++)
        {
            // Centres run from 210 to 390 in steps of 45, even about the ticket's middle at 300.
            var x = 210 + i * 45f;
            c.Fill(p => Star(p, V(x, centre.Y), 14, 6), Rgb(0xFFFFFF, 0.95f));
        }
        foreach (var (x, y, r) in new[] { (70f, 60f, 12f), (530f, 70f, 16f), (95f, 250f, 9f), (515f, 255f, 11f), (40f, 160f, 7f), (565f, 165f, 8f) })
            c.Fill(p => Star(p, V(x, y), r, r * 0.42f), Rgb(0xFFE08A, 0.9f));
        return c.Png();
    }

    /// <summary>The free-stuff offers' default icon: a golden ticket with a star, on clear ground (it sits on a
    /// green plate, shown at about 156 × 142 design units).</summary>
    private static byte[] TicketIcon()
    {
        const int w = 312, h = 285;
        var c = new Canvas(w, h);
        var centre = V(w / 2f, h / 2f);
        Func<Vector2, float> ticket = p =>
        {
            // Turning the sampled point by -0.22 radians turns the ticket the other way, about
            // 12.6 degrees clockwise on screen, as y grows downward. The frame and the star use
            // the same turn to stay aligned.
            var q = Rotate(p - centre, -0.22f) + centre;
            return Shape.Cut(Shape.Cut(Shape.Box(q, centre, V(128, 78), 16), Shape.Circle(q, centre - V(128, 0), 24)), Shape.Circle(q, centre + V(128, 0), 24));
        };
        // The shift comes before the turn inside ticket, so the shadow falls straight down and not
        // along the tilt.
        c.Fill(p => ticket(p - V(0, 7)), new Vector4(0, 0, 0, 0.28f));
        c.Fill(ticket, p => Vector4.Lerp(Rgb(0xFFDD6E), Rgb(0xF2A11F), p.Y / h));
        c.Fill(p =>
        {
            var q = Rotate(p - centre, -0.22f) + centre;
            return Shape.Cut(Shape.Box(q, centre, V(100, 56), 8), Shape.Box(q, centre, V(94, 50), 6));
        }, new Vector4(1, 1, 1, 0.6f));
        c.Fill(p => Star(Rotate(p - centre, -0.22f) + centre, centre, 44, 19), White);
        return c.Png();
    }

    /// <summary>
    /// Turns about the origin, so callers subtract the centre first and add it back. Lengths are
    /// unchanged, which keeps distances in pixels.
    /// </summary>
    private static Vector2 Rotate(Vector2 v, float angle) =>
        V(v.X * MathF.Cos(angle) - v.Y * MathF.Sin(angle), v.X * MathF.Sin(angle) + v.Y * MathF.Cos(angle));

    /// <summary>A five-pointed star: its middle pentagon and the five points.</summary>
    private static float Star(Vector2 p, Vector2 centre, float outer, float inner)
    {
        var middle = new Vector2[5];
        for (var k = 0; k < 5; k++)
        {
            // -PI / 2 points up; the extra PI / 5 puts these corners at the notches, halfway
            // between the tips.
            var a = -MathF.PI / 2 + MathF.PI / 5 + k * MathF.Tau / 5;
            middle[k] = centre + inner * V(MathF.Cos(a), MathF.Sin(a));
        }
        // On a seam two neighbouring points both measure 0, which alone would leave a half-covered
        // line.
        var d = Shape.Polygon(p, middle);      // the middle covers the seams between the points
        for (var k = 0; k < 5; k++)
        {
            var a = -MathF.PI / 2 + k * MathF.Tau / 5;
            var tip = centre + outer * V(MathF.Cos(a), MathF.Sin(a));
            var l = centre + inner * V(MathF.Cos(a - MathF.PI / 5), MathF.Sin(a - MathF.PI / 5));
            var r = centre + inner * V(MathF.Cos(a + MathF.PI / 5), MathF.Sin(a + MathF.PI / 5));
            // Each point is a kite from the centre through two notches to the tip, with corners
            // listed in order around it; the smallest distance joins them all.
            d = MathF.Min(d, Shape.Polygon(p, tip, r, centre, l));
        }
        return d;
    }
}
