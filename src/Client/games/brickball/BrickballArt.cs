using System.Numerics;
using Engine;
using Engine.Rendering;

/// <summary>
/// The brick-and-ball game's look and sound, made in code: one texture atlas of white shapes that
/// the renderers tint (one texture keeps the board to few draw batches), the band palette of the
/// numbered squares, and short synthesised sound effects registered under the paths the game plays.
/// </summary>
public static class BrickballArt
{
    static BrickballArt() => StaticState.Register(typeof(BrickballArt));

    private const int AtlasSize = 640;
    private const int Cell = 128;

    /// <summary>The band colours of the squares: deep, saturated tones on which white numbers stay
    /// legible, running from teal through blue and violet to magenta, coral, amber and green.</summary>
    public static readonly Color[] SquareColors =
    [
        Hex(0x1B9AAA), Hex(0x3F5EFB), Hex(0x7B2FF7), Hex(0xC2188B),
        Hex(0xE0482B), Hex(0xB8780A), Hex(0x23954A),
    ];

    public static readonly Color Background = new(23f / 255f, 23f / 255f, 23f / 255f, 1f);
    public static readonly Color BrickColor = Hex(0x5B6270);
    public static readonly Color CircleColor = Hex(0x7CF29C);
    public static readonly Color TicketColor = Hex(0xFFC93C);
    public static readonly Color BombColor = Hex(0xFF5A3C);
    public static readonly Color LaserColor = Hex(0x39D8FF);
    public static readonly Color SplitColor = Hex(0xFF7BE5);
    public static readonly Color SliceOn = Hex(0xFFF3B0);
    public static readonly Color SliceOff = new(1f, 1f, 1f, 0.18f);
    public static readonly Color PaddleColor = Hex(0xF2F4F8);
    public static readonly Color WallColor = new(1f, 1f, 1f, 0.10f);
    public static readonly Color[] LongPaddleExpire = [Hex(0xFFD54F), Hex(0xFF7043), Hex(0xFFFFFF), Hex(0xFF7043)];
    /// <summary>Per character: the two follower tints (odd places, even places).</summary>
    public static readonly Color[] OddTints = [Hex(0x8FF7FF), Hex(0xFFB3E6), Hex(0xB9FF9E), Hex(0xFFE08A), Hex(0xC6B8FF), Hex(0xFF9E9E), Hex(0x9EC9FF), Hex(0xFFFFFF), Hex(0xFFCF9E), Hex(0xA8FFE0), Hex(0xE0E0E0)];
    public static readonly Color[] EvenTints = [Hex(0x3ED6E8), Hex(0xFF6FC8), Hex(0x7EE85A), Hex(0xFFC43D), Hex(0x9B85FF), Hex(0xFF6B6B), Hex(0x5FA8FF), Hex(0xD8D8D8), Hex(0xFFA95C), Hex(0x5CF0C0), Hex(0xB0B0B0)];
    public static readonly Color InvincibleEven = Hex(0xFFD700);
    public static readonly Color InvincibleOdd = Hex(0xFFF1A6);

    public static Color Hex(int rgb, float a = 1f)
        => new(((rgb >> 16) & 255) / 255f, ((rgb >> 8) & 255) / 255f, (rgb & 255) / 255f, a);

    /// <summary>The atlas and its sprites, drawn once for the process (they never change).</summary>
    [SurvivesReset("drawn once from code; they never change")]
    private static class Drawn
    {
        public static Texture2D? Atlas;
        public static readonly Lock Drawing = new();
        public static Sprite? Block, Ball, Ring, Dot, Star, Diamond, Glow, Pixel, Capsule, Cross;
        public static Sprite[] CharacterBalls = [];
    }

    public static Texture2D Atlas
    {
        get
        {
            if (Volatile.Read(ref Drawn.Atlas) is { } drawn) return drawn;
            lock (Drawn.Drawing)
            {
                if (Drawn.Atlas is null) Volatile.Write(ref Drawn.Atlas, BuildAtlas());
                return Drawn.Atlas!;
            }
        }
    }

    /// <summary>Draws the atlas on a pool thread, so that the board built later finds it ready (or waits for the
    /// rest of it) instead of drawing it on the main thread.</summary>
    public static void DrawAhead() => ThreadPool.QueueUserWorkItem(static _ => _ = Atlas);
    public static Sprite Block => Get(ref Drawn.Block);
    public static Sprite Ball => Get(ref Drawn.Ball);
    public static Sprite Ring => Get(ref Drawn.Ring);
    public static Sprite Dot => Get(ref Drawn.Dot);
    public static Sprite Star => Get(ref Drawn.Star);
    public static Sprite Diamond => Get(ref Drawn.Diamond);
    public static Sprite Glow => Get(ref Drawn.Glow);
    public static Sprite Pixel => Get(ref Drawn.Pixel);
    public static Sprite Capsule => Get(ref Drawn.Capsule);
    public static Sprite Cross => Get(ref Drawn.Cross);

    /// <summary>The leader ball of each of the 11 characters: a ball with the character's own mark cut out of it.</summary>
    public static IReadOnlyList<Sprite> CharacterBalls
    {
        get
        {
            _ = Atlas;
            return Drawn.CharacterBalls;
        }
    }

    private static Sprite Get(ref Sprite? s)
    {
        _ = Atlas;
        return s!;
    }

    private delegate float Shape(float x, float y); // coverage at a point of the unit cell (-1..1)

    private static Texture2D BuildAtlas()
    {
        var tex = new Texture2D(AtlasSize, AtlasSize) { Name = "brickball-atlas" };
        tex.Fill(Color.Clear);
        var slot = 0;
        Sprite Put(Shape shape)
        {
            var cx = slot % (AtlasSize / Cell) * Cell;
            var cy = slot / (AtlasSize / Cell) * Cell;
            slot++;
            for (var y = 0; y < Cell; y++)
                for (var x = 0; x < Cell; x++)
                {
                    // 2x2 supersampling for smooth edges.
                    var a = 0f;
                    for (var s = 0; s < 4; s++)
                    {
                        var u = (x + 0.25f + 0.5f * (s & 1)) / Cell * 2f - 1f;
                        var v = (y + 0.25f + 0.5f * (s >> 1)) / Cell * 2f - 1f;
                        a += Math.Clamp(shape(u, v), 0f, 1f);
                    }
                    tex.SetPixel(cx + x, cy + y, new Color(1, 1, 1, a / 4f));
                }
            // Inset by a pixel so bilinear sampling never reads the neighbour cell.
            return Sprite.Create(tex, new Rect(cx + 1, cy + 1, Cell - 2, Cell - 2), pixelsPerUnit: Cell - 2);
        }
        static float Edge(float d) => Math.Clamp(0.5f - d * 64f, 0f, 1f); // d in cell units; ~1 px ramp
        static float RoundBox(float x, float y, float half, float r)
        {
            var qx = MathF.Abs(x) - half + r;
            var qy = MathF.Abs(y) - half + r;
            var outside = new Vector2(MathF.Max(qx, 0), MathF.Max(qy, 0)).Length();
            return outside + MathF.Min(MathF.Max(qx, qy), 0) - r;
        }
        Drawn.Block = Put((x, y) => Edge(RoundBox(x, y, 0.98f, 0.28f)));
        Drawn.Ball = Put((x, y) => Edge(MathF.Sqrt(x * x + y * y) - 0.98f));
        Drawn.Ring = Put((x, y) => Edge(MathF.Abs(MathF.Sqrt(x * x + y * y) - 0.82f) - 0.14f));
        Drawn.Dot = Put((x, y) => { var d = MathF.Sqrt(x * x + y * y); return MathF.Pow(Math.Clamp(1f - d, 0f, 1f), 1.5f); });
        Drawn.Star = Put((x, y) =>
        {
            var a = MathF.Atan2(y, x) + MathF.PI / 2f;
            var r = MathF.Sqrt(x * x + y * y);
            var k = MathF.Cos(5f * a) * 0.5f + 0.5f;
            return Edge(r - (0.48f + 0.48f * MathF.Pow(k, 3f)));
        });
        Drawn.Diamond = Put((x, y) => Edge((MathF.Abs(x) + MathF.Abs(y)) / 1.41f - 0.66f));
        Drawn.Glow = Put((x, y) => { var d = MathF.Sqrt(x * x + y * y); var t = Math.Clamp(1f - d, 0f, 1f); return t * t * 0.9f; });
        Drawn.Pixel = Put((x, y) => 1f);
        Drawn.Capsule = Put((x, y) => Edge(RoundBox(x, y, 0.98f, 0.6f)));
        Drawn.Cross = Put((x, y) => Edge(MathF.Min(RoundBox(x, y * 3.2f, 0.95f, 0.9f) / 3.2f, RoundBox(x * 3.2f, y, 0.95f, 0.9f) / 3.2f)));
        // Each character's mark, as coverage to take out of the ball (1 = cut).
        Shape[] marks =
        [
            (x, y) => Edge(MathF.Sqrt((x + 0.3f) * (x + 0.3f) + (y - 0.3f) * (y - 0.3f)) - 0.2f),
            (x, y) => Edge(MathF.Abs(y) - 0.14f),
            (x, y) => Edge(MathF.Abs(x) - 0.14f),
            (x, y) => Edge(MathF.Abs(MathF.Sqrt(x * x + y * y) - 0.55f) - 0.08f),
            (x, y) => Edge(MathF.Sqrt(x * x + y * y) - 0.34f),
            (x, y) => Edge(MathF.Abs(x - y) / 1.41f - 0.13f),
            (x, y) => MathF.Max(Edge(MathF.Sqrt((x + 0.35f) * (x + 0.35f) + (y - 0.2f) * (y - 0.2f)) - 0.16f),
                                Edge(MathF.Sqrt((x - 0.35f) * (x - 0.35f) + (y - 0.2f) * (y - 0.2f)) - 0.16f)),
            (x, y) => MathF.Max(Edge(MathF.Abs(x) - 0.12f), Edge(MathF.Abs(y) - 0.12f)),
            (x, y) => Edge((MathF.Abs(x) + MathF.Abs(y)) / 1.41f - 0.3f),
            (x, y) => Edge(MathF.Abs(y + 0.25f) - 0.1f) * Edge(MathF.Abs(x) - 0.55f) + Edge(MathF.Abs(y - 0.25f) - 0.1f) * Edge(MathF.Abs(x) - 0.55f),
            (x, y) =>
            {
                var a = MathF.Atan2(y, x) + MathF.PI / 2f;
                var r = MathF.Sqrt(x * x + y * y);
                var k = MathF.Cos(5f * a) * 0.5f + 0.5f;
                return Edge(r - (0.22f + 0.3f * MathF.Pow(k, 3f)));
            },
        ];
        Drawn.CharacterBalls = new Sprite[marks.Length];
        for (var i = 0; i < marks.Length; i++)
        {
            var mark = marks[i];
            Drawn.CharacterBalls[i] = Put((x, y) => Edge(MathF.Sqrt(x * x + y * y) - 0.98f) * (1f - Math.Clamp(mark(x, y), 0f, 1f)));
        }
        tex.Apply();
        return tex;
    }
}
