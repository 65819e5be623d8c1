/*
 * Defines two immutable value types, a rectangle and a colour. Rect stores a corner and a size and
 * derives its other edges, treating the maximum edges as outside. Color keeps unclamped floats
 * through its arithmetic; the byte properties round and clamp them, and the packed and hex forms
 * are built from those bytes.
 */
using System.Numerics;

namespace Engine;

/// <summary>An axis-aligned rectangle: X, Y is the minimum corner.</summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public static readonly Rect Zero = new(0, 0, 0, 0);

    public float XMin => X;
    public float YMin => Y;
    public float XMax => X + Width;
    public float YMax => Y + Height;
    public Vector2 Min => new(X, Y);
    public Vector2 Max => new(XMax, YMax);
    public Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);
    public Vector2 Size => new(Width, Height);

    /// <summary>
    /// Corners are not reordered: a min beyond max gives a negative size, which IsEmpty reports as
    /// empty.
    /// </summary>
    public static Rect FromMinMax(Vector2 min, Vector2 max) => new(min.X, min.Y, max.X - min.X, max.Y - min.Y);

    /// <summary>
    /// Maximum edges are excluded, so a point on the border shared by two adjacent rectangles
    /// belongs to just one of them.
    /// </summary>
    public bool Contains(Vector2 p) => p.X >= X && p.X < XMax && p.Y >= Y && p.Y < YMax;

    public bool Overlaps(Rect o) => o.XMax > X && o.X < XMax && o.YMax > Y && o.Y < YMax;

    /// <summary>The overlap of two rectangles (empty when they do not overlap).</summary>
    public Rect Intersect(Rect o)
    {
        var x0 = MathF.Max(X, o.X);
        var y0 = MathF.Max(Y, o.Y);
        var x1 = MathF.Min(XMax, o.XMax);
        var y1 = MathF.Min(YMax, o.YMax);
        // Rectangles that merely touch give zero size here, in line with Overlaps. For example,
        // (0, 0, 10, 10) and (5, 5, 10, 10) give (5, 5, 5, 5).
        return x1 <= x0 || y1 <= y0 ? new Rect(x0, y0, 0, 0) : new Rect(x0, y0, x1 - x0, y1 - y0);
    }

    public bool IsEmpty => Width <= 0 || Height <= 0;
}

/// <summary>A colour with float channels in 0..1 (straight, not premultiplied alpha).</summary>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    public static readonly Color White = new(1, 1, 1);
    public static readonly Color Black = new(0, 0, 0);
    public static readonly Color Clear = new(0, 0, 0, 0);
    public static readonly Color Red = new(1, 0, 0);
    public static readonly Color Green = new(0, 1, 0);
    public static readonly Color Blue = new(0, 0, 1);
    public static readonly Color Yellow = new(1, 0.92f, 0.016f);
    public static readonly Color Gray = new(0.5f, 0.5f, 0.5f);

    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    public Color WithAlpha(float a) => this with { A = a };

    public static Color operator *(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);
    /// <summary>
    /// Scales alpha along with the colour channels; use WithAlpha afterwards to keep a chosen
    /// opacity.
    /// </summary>
    public static Color operator *(Color a, float k) => new(a.R * k, a.G * k, a.B * k, a.A * k);

    public static Color Lerp(Color a, Color b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    }

    public byte R8 => ToByte(R);
    public byte G8 => ToByte(G);
    public byte B8 => ToByte(B);
    public byte A8 => ToByte(A);

    /// <summary>
    /// Clamping before the cast keeps out-of-range channels from wrapping: 1.5 becomes 255 and -0.2
    /// becomes 0.
    /// </summary>
    private static byte ToByte(float v) => (byte)Math.Clamp(MathF.Round(v * 255f), 0, 255);

    /// <summary>Packed as 0xRRGGBBAA.</summary>
    public uint ToRgba32() => (uint)(R8 << 24 | G8 << 16 | B8 << 8 | A8);

    /// <summary>Parses "#RGB", "#RRGGBB" or "#RRGGBBAA" (the "#" is optional).</summary>
    public static bool TryParseHtml(string? text, out Color color)
    {
        // Callers that ignore the result get white on failure.
        color = White;
        if (string.IsNullOrWhiteSpace(text)) return false;
        var s = text.Trim().TrimStart('#');
        // Doubles each digit, so "F80" becomes "FF8800".
        if (s.Length == 3) s = string.Concat(s.Select(c => new string(c, 2)));
        if (s.Length != 6 && s.Length != 8) return false;
        if (!uint.TryParse(s, System.Globalization.NumberStyles.HexNumber, System.Globalization.CultureInfo.InvariantCulture, out var v)) return false;
        // Six digits carry no alpha, so they move up a byte and get full opacity: 0xFF8800 becomes
        // 0xFF8800FF.
        if (s.Length == 6) v = v << 8 | 0xFF;
        color = FromBytes((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
        return true;
    }

    /// <summary>
    /// Leaves out alpha and the "#"; TryParseHtml reads the result back as an opaque colour.
    /// </summary>
    public string ToHtmlRgb() => $"{R8:X2}{G8:X2}{B8:X2}";
}
