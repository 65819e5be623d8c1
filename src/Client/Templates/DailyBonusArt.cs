using System.Collections.Concurrent;
using System.Numerics;
using Engine;
using Engine.Rendering;

namespace ORVEL;

/// <summary>The daily machine's pictures, drawn once from shape functions: pods, lids, the glass top, rays, beams and tickets.</summary>
[SurvivesReset("a cache of pictures drawn in code, which never change")]
internal static class DailyBonusArt
{
    private static readonly ConcurrentDictionary<string, Sprite> Cache = new();
    public const float PixelsPerUnit = 160f;

    /// <summary>Draws a picture of w x h pixels from a colour function of the normalised point (x right, y up, 0..1).</summary>
    private static Sprite Draw(string name, int w, int h, Func<float, float, Color> colour, Vector2? pivot = null)
        => Cache.GetOrAdd(name, _ =>
        {
            var tex = Texture2D.Drawn(w, h, px =>
            {
                for (var y = 0; y < h; y++)
                    for (var x = 0; x < w; x++)
                    {
                        var c = colour((x + 0.5f) / w, 1f - (y + 0.5f) / h);
                        var i = (y * w + x) * 4;
                        px[i] = c.R8; px[i + 1] = c.G8; px[i + 2] = c.B8; px[i + 3] = c.A8;
                    }
            }, name);
            return Sprite.Create(tex, pivot: pivot ?? new Vector2(0.5f, 0.5f), pixelsPerUnit: PixelsPerUnit);
        });

    private static float Soft(float distance, float edge) => Math.Clamp(0.5f - distance / edge, 0f, 1f);

    /// <summary>Light shading over a grey base: bright towards the upper left, darker at the rim.</summary>
    private static Color Shade(float nx, float ny, float rim, float alpha)
    {
        var light = 0.78f + 0.22f * Math.Clamp(1f - Vector2.Distance(new Vector2(nx, ny), new Vector2(0.32f, 0.72f)) * 1.6f, 0f, 1f);
        light *= 1f - 0.25f * rim;
        return new Color(light, light, light, alpha);
    }

    /// <summary>An egg's lower part (the pod's body): wide, round bottom, cut flat at the top.</summary>
    public static Sprite PodBody => Draw("daily-pod", 176, 168, (x, y) =>
    {
        // Egg outline in units of the half width; the top edge is the cut where the lid sits.
        var px = (x - 0.5f) * 2f;
        var py = y * 1.9f - 1.1f;
        var r = py < 0 ? MathF.Sqrt(px * px + py * py) : MathF.Sqrt(px * px + py * py * 0.55f);
        var d = (r - 0.97f) * 88f;
        var a = Soft(d, 1.5f) * Soft((y - 0.985f) * 168f, 1.5f);
        var c = Shade(x, y, Math.Clamp(r, 0f, 1f), a);
        // A band of light just under the cut.
        if (y > 0.86f && y < 0.93f) c = new Color(1f, 0.93f, 0.62f, a);
        return c;
    });

    /// <summary>The pod's lid: the egg's top, pivoted on its bottom edge (the hinge).</summary>
    public static Sprite PodLid => Draw("daily-lid", 176, 104, (x, y) =>
    {
        var px = (x - 0.5f) * 2f;
        var py = y * 1.05f;
        var r = MathF.Sqrt(px * px + py * py * 1.25f);
        var a = Soft((r - 0.97f) * 88f, 1.5f) * Soft(-y * 104f + 0.5f, 1.5f);
        var c = Shade(x, y * 0.6f + 0.4f, Math.Clamp(r, 0f, 1f), a);
        if (Vector2.Distance(new Vector2(x, y), new Vector2(0.5f, 0.74f)) < 0.09f) c = new Color(1f, 1f, 1f, a);
        return c;
    }, new Vector2(0.5f, 0f));

    /// <summary>The glass top over the pods: a dome with a rim, a highlight and a knob.</summary>
    public static Sprite Dome => Draw("daily-dome", 320, 240, (x, y) =>
    {
        var px = (x - 0.5f) * 2f;
        var py = (y - 0.16f) / 0.84f;
        var inDome = py >= 0 ? MathF.Sqrt(px * px + py * py) : MathF.Abs(px);
        var a = Soft((inDome - 0.96f) * 160f, 1.5f) * Soft((0.02f - y) * 240f, 1.5f);
        if (a <= 0f) return Color.Clear;
        var edge = Math.Clamp((inDome - 0.86f) / 0.1f, 0f, 1f);
        var glass = new Color(0.70f, 0.92f, 1f, 0.20f + 0.45f * edge);
        var streak = MathF.Abs(Vector2.Distance(new Vector2(px, py), Vector2.Zero) - 0.7f) < 0.04f && px < -0.2f && py > 0.2f;
        if (streak) glass = new Color(1f, 1f, 1f, 0.75f);
        if (y < 0.16f) glass = new Color(0.98f, 0.76f, 0.22f, 1f) * new Color(1f - (0.16f - y) * 2.5f, 1f - (0.16f - y) * 2.5f, 1f - (0.16f - y) * 2.5f, 1f);
        return glass with { A = glass.A * a };
    });

    /// <summary>A burst of twelve soft rays around the centre.</summary>
    public static Sprite Rays => Draw("daily-rays", 256, 256, (x, y) =>
    {
        var p = new Vector2(x - 0.5f, y - 0.5f) * 2f;
        var r = p.Length();
        if (r > 1f) return Color.Clear;
        var angle = MathF.Atan2(p.Y, p.X);
        var ray = 0.5f + 0.5f * MathF.Cos(angle * 12f);
        var a = MathF.Pow(ray, 3f) * (1f - r) * 0.85f + Math.Clamp(0.35f - r, 0f, 1f) * 1.6f;
        return new Color(1f, 0.9f, 0.45f, Math.Clamp(a, 0f, 1f));
    });

    /// <summary>A light beam: narrow at the bottom, wide and fading at the top (pivot at the bottom).</summary>
    public static Sprite Beam => Draw("daily-beam", 96, 256, (x, y) =>
    {
        var half = 0.18f + 0.32f * y;
        var d = MathF.Abs(x - 0.5f) / half;
        if (d > 1f) return Color.Clear;
        return new Color(1f, 0.96f, 0.75f, (1f - d * d) * (1f - y) * 0.55f);
    }, new Vector2(0.5f, 0f));

    /// <summary>A gold ticket with notched ends and a dashed inner line.</summary>
    public static Sprite Ticket => Draw("daily-ticket", 224, 128, (x, y) =>
    {
        var w = 224f; var h = 128f;
        var p = new Vector2(x * w, y * h);
        var box = MathF.Max(MathF.Abs(p.X - w / 2) - (w / 2 - 4), MathF.Abs(p.Y - h / 2) - (h / 2 - 4));
        var notch = MathF.Min(Vector2.Distance(p, new Vector2(4, h / 2)), Vector2.Distance(p, new Vector2(w - 4, h / 2))) - 22f;
        var a = Soft(box, 1.5f) * Math.Clamp(notch + 0.5f, 0f, 1f);
        if (a <= 0f) return Color.Clear;
        var inner = MathF.Max(MathF.Abs(p.X - w / 2) - (w / 2 - 36), MathF.Abs(p.Y - h / 2) - (h / 2 - 16));
        var dash = MathF.Abs(inner) < 2f && ((int)((p.X + p.Y) / 10f) % 2 == 0);
        var c = dash ? new Color(0.62f, 0.38f, 0.05f) : new Color(1f, 0.80f - 0.12f * (1 - y), 0.22f);
        return c with { A = a };
    });

    /// <summary>A round soft puff (steam and sparkles).</summary>
    public static Texture2D Puff => Draw("daily-puff", 64, 64, (x, y) =>
    {
        var r = Vector2.Distance(new Vector2(x, y), new Vector2(0.5f)) * 2f;
        return new Color(1f, 1f, 1f, Math.Clamp(1f - r, 0f, 1f) * 0.8f);
    }).Texture;

    /// <summary>A filled ellipse (stretch it with the object's scale).</summary>
    public static Sprite Disc => Draw("daily-disc", 256, 256, (x, y) =>
        new Color(1f, 1f, 1f, Soft((Vector2.Distance(new Vector2(x, y), new Vector2(0.5f)) - 0.49f) * 256f, 1.5f)));

    /// <summary>A rounded panel for the prize board, with a gold border.</summary>
    public static Sprite BoardPlate => Draw("daily-board", 420, 180, (x, y) =>
    {
        var w = 420f; var h = 180f; const float r = 34f;
        var p = new Vector2(MathF.Abs(x * w - w / 2) - (w / 2 - r - 2), MathF.Abs(y * h - h / 2) - (h / 2 - r - 2));
        var d = new Vector2(MathF.Max(p.X, 0), MathF.Max(p.Y, 0)).Length() + MathF.Min(MathF.Max(p.X, p.Y), 0) - r;
        var a = Soft(d, 1.5f);
        if (a <= 0f) return Color.Clear;
        var c = d > -7f ? new Color(0.98f, 0.76f, 0.22f) : Color.Lerp(new Color(0.20f, 0.10f, 0.36f), new Color(0.10f, 0.05f, 0.22f), 1 - y);
        return c with { A = a * (d > -7f ? 1f : 0.94f) };
    });
}
