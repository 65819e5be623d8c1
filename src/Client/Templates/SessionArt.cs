/*
 * Paints round badges pixel by pixel and keeps them as sprites by name. Super, Mega, Epic,
 * Character and Booster pick a key and a colour and go through Badge, which paints on the first
 * request and returns the cached sprite afterwards. Paint lays white over the fill colour, using
 * StarCoverage for the star.
 */
using System.Collections.Concurrent;
using System.Numerics;
using Engine;
using Engine.Rendering;

namespace ORVEL;

/// <summary>Pictures of the session screens drawn in code: the booster badges and the character badges.</summary>
[SurvivesReset("a cache of pictures drawn in code, which never change")]
internal static class SessionArt
{
    /// <summary>
    /// The name alone is the key: a later call with the same name but another colour or size gets
    /// the first picture. Sized badges therefore carry the size in their name.
    /// </summary>
    private static readonly ConcurrentDictionary<string, Sprite> Cache = new();

    public static readonly Color SuperColour = new(0.20f, 0.78f, 0.36f);
    public static readonly Color MegaColour = new(0.22f, 0.48f, 1f);
    public static readonly Color EpicColour = new(0.92f, 0.24f, 0.28f);
    public static readonly Color Gold = new(1f, 0.80f, 0.20f);

    /// <summary>A round badge of a colour with a white five-point star (points) or a ring of dots (0 points).</summary>
    public static Sprite Badge(string name, Color fill, int points = 5, int size = 48) => Cache.GetOrAdd(name, _ =>
    {
        const int density = 2;
        var s = size * density;
        var tex = Texture2D.Drawn(s, s, px => Paint(px, s, fill, points, density), name);
        // Twice the pixels at twice the pixels per unit: size 48 gives a 96-pixel texture that
        // still measures 48.
        return Sprite.Create(tex, pixelsPerUnit: 100f * density);
    });

    private static void Paint(byte[] px, int s, Color fill, int points, int density)
    {
        var c = new Vector2(s / 2f);
        var r = s / 2f - 1;
        for (var y = 0; y < s; y++)
            for (var x = 0; x < s; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f) - c;
                var d = p.Length();
                var a = Math.Clamp(r - d, 0f, 1f);
                // With 0 points no star is drawn, and the thin rim line below is the only white.
                var white = points > 0 ? Math.Clamp(StarCoverage(p / (r * 0.62f), points), 0f, 1f) : 0f;
                var edge = Math.Clamp(1f - MathF.Abs(d - (r - 3 * density)) / (1.2f * density), 0f, 1f) * 0.5f;
                white = MathF.Max(white, edge);
                var i = (y * s + x) * 4;
                px[i] = (byte)(255 * (fill.R + (1 - fill.R) * white));
                px[i + 1] = (byte)(255 * (fill.G + (1 - fill.G) * white));
                px[i + 2] = (byte)(255 * (fill.B + (1 - fill.B) * white));
                px[i + 3] = (byte)(255 * a);
            }
    }

    /// <summary>About 1 inside a star of unit outer radius, 0 outside (soft edge).</summary>
    private static float StarCoverage(Vector2 p, int points)
    {
        // Angles are measured from the top, and the double modulo keeps negative ones in range. At
        // a sector's edge a is 1 and the radius 1, a tip; halfway a is 0 and the radius 0.45, a
        // notch.
        var angle = MathF.Atan2(p.X, -p.Y);
        var sector = MathF.PI * 2 / points;
        var a = MathF.Abs(((angle % sector) + sector) % sector - sector / 2) / (sector / 2);
        var radius = 0.45f + 0.55f * a;
        return (radius - p.Length()) * 24f;
    }

    public static Sprite Super => Badge("badge-super", SuperColour);
    public static Sprite Mega => Badge("badge-mega", MegaColour);
    public static Sprite Epic => Badge("badge-epic", EpicColour);


    /// <summary>
    /// Character wraps its index by this length.
    /// </summary>
    private static readonly Color[] CharacterColours =
    [
        new(0.55f, 0.40f, 0.95f), new(0.95f, 0.45f, 0.70f), new(0.30f, 0.75f, 0.85f), new(0.95f, 0.60f, 0.25f), new(0.45f, 0.80f, 0.45f),
    ];

    /// <summary>The no-booster badge of one of the first five characters.</summary>
    public static Sprite Character(int index, int size = 48) =>
        Badge("badge-char" + index + ":" + size, CharacterColours[index % CharacterColours.Length], points: 0, size);

    /// <summary>
    /// A type other than SUPER or MEGA gets the epic badge.
    /// </summary>
    public static Sprite Booster(BoosterType type, int size) => type switch
    {
        BoosterType.SUPER => Badge("badge-super:" + size, SuperColour, 5, size),
        BoosterType.MEGA => Badge("badge-mega:" + size, MegaColour, 5, size),
        _ => Badge("badge-epic:" + size, EpicColour, 5, size),
    };
}
