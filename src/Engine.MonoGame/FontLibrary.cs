using Engine.Rendering;
using FontStashSharp;
using EngineFont = Engine.Rendering.Font;

namespace Engine.MonoGame;

/// <summary>
/// One font system per engine font, shared by the renderer and the measurer so that both see the
/// same glyphs. Sizes are rasterised at whole pixels and scaled to the exact size asked for, so a
/// window being resized does not fill the atlas with every fractional size.
/// </summary>
public static class FontLibrary
{
    /// <summary>The glyph atlases' size: a page holds every glyph of the lobby's texts at their sizes (a second one is
    /// made when it fills), a quarter of the pixels of the library's usual page.</summary>
    public const int AtlasSize = 512;

    /// <summary>The largest size glyphs are rasterised at (larger text is scaled from it): its tallest glyph, about
    /// 1.2 times the size, fits in an atlas page with room to spare.</summary>
    public const int LargestRasterised = 256;

    private static readonly Dictionary<EngineFont, FontSystem?> Systems = new(ReferenceEqualityComparer.Instance);
    private static readonly object Gate = new();

    public static FontSystem? SystemFor(EngineFont font)
    {
        lock (Gate)
        {
            if (Systems.TryGetValue(font, out var s)) return s;
            if (!TrueTypeCheck.IsUsable(font.Data, out var why))
            {
                Log.Warn($"font '{font.Name}' cannot be used: {why}");
                Systems[font] = null;
                return null;
            }
            try
            {
                s = new FontSystem(new FontSystemSettings { TextureWidth = AtlasSize, TextureHeight = AtlasSize });
                s.AddFont(font.Data);
            }
            catch (Exception e)
            {
                Log.Warn($"font '{font.Name}' could not be loaded: {e.Message}");
                s = null;
            }
            Systems[font] = s;
            return s;
        }
    }

    /// <summary>The face to draw: the family's bold face when bold is asked for and there is one.</summary>
    public static (FontSystem? system, bool fauxBold) Face(EngineFont font, bool bold)
    {
        if (bold && font.Bold is { } b)
        {
            var bs = SystemFor(b);
            if (bs is not null) return (bs, false);
        }
        return (SystemFor(font), bold);
    }

    /// <summary>The rasterised size used for a requested pixel size, and the scale from it.</summary>
    public static (int size, float scale) Quantize(float sizePixels)
    {
        var q = Math.Clamp((int)MathF.Round(sizePixels), 1, LargestRasterised);
        return (q, sizePixels / q);
    }

    public static DynamicSpriteFont? Get(EngineFont font, float sizePixels, bool bold, out float scale, out bool fauxBold)
    {
        var (system, faux) = Face(font, bold);
        var (q, s) = Quantize(sizePixels);
        scale = s;
        fauxBold = faux;
        return system?.GetFont(q);
    }
}

/// <summary>Text measurement with the renderer's own glyphs. Widths of recent texts are kept, so
/// a layout that measures the same labels every frame allocates nothing.</summary>
public sealed class FontStashMetrics : IFontMetrics
{
    private const int MaxCached = 4096;
    private readonly Dictionary<(DynamicSpriteFont font, bool faux), Dictionary<string, float>> _widths = [];
    private readonly object _gate = new();
    private int _cached;

    public float MeasureWidth(EngineFont font, float sizePixels, ReadOnlySpan<char> text, bool bold = false)
    {
        if (text.IsEmpty || sizePixels <= 0) return 0;
        var f = FontLibrary.Get(font, sizePixels, bold, out var scale, out var faux);
        if (f is null) return text.Length * sizePixels * 0.6f;
        float raw;
        lock (_gate)
        {
            if (!_widths.TryGetValue((f, faux), out var byText)) _widths[(f, faux)] = byText = [];
            var lookup = byText.GetAlternateLookup<ReadOnlySpan<char>>();
            if (!lookup.TryGetValue(text, out raw))
            {
                var s = text.ToString();
                raw = f.MeasureString(s).X;
                if (_cached >= MaxCached)
                {
                    foreach (var d in _widths.Values) d.Clear();
                    _cached = 0;
                }
                byText[s] = raw;
                _cached++;
            }
        }
        var w = raw * scale;
        return faux ? w + FauxBoldOffset(sizePixels) : w;
    }

    public float LineHeight(EngineFont font, float sizePixels)
    {
        if (sizePixels <= 0) return 0;
        var f = FontLibrary.Get(font, sizePixels, false, out var scale, out _);
        return f is null ? sizePixels * 1.2f : f.LineHeight * scale;
    }

    /// <summary>How far the second pass of a made-up bold face is shifted.</summary>
    public static float FauxBoldOffset(float sizePixels) => MathF.Max(1f, sizePixels / 24f);
}
