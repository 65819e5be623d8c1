/*
 * Turns text and a pixel size into widths and line heights by reading font tables through
 * StbTrueTypeSharp. Both public methods first call Load, which parses a font once and keeps the
 * result, and go to the fixed-ratio metrics when it yields null. MeasureWidth then walks the text,
 * using Glyph and Advance to fill per-font dictionaries in unscaled font units, so one entry
 * serves all sizes.
 */
using System.Runtime.CompilerServices;
using Engine.Rendering;
using StbTrueTypeSharp;

namespace Engine.UI;

/// <summary>
/// Measures text from a TrueType font's own glyph advances and kerning, the way the desktop
/// renderer's glyph rasteriser lays it out (the pixel size is the ascent-to-descent height;
/// advances are rounded to whole pixels). A font without data falls back to fixed ratios.
/// </summary>
public sealed class TrueTypeFontMetrics : IFontMetrics
{
    private static readonly FixedFontMetrics Fallback = new();
    /// <summary>
    /// Keys are held weakly, so parsed data can go with its Font. A null result is stored too, so
    /// an unreadable font is not parsed or logged on each measurement.
    /// </summary>
    private readonly ConditionalWeakTable<Font, FontData?> _fonts = new();

    private sealed class FontData
    {
        public required StbTrueType.stbtt_fontinfo Info;
        public int Ascent, Descent, LineGap;
        public readonly Dictionary<int, int> Glyphs = [];
        public readonly Dictionary<int, int> Advances = [];
        /// <summary>
        /// Held while measuring, because lookups write to both dictionaries.
        /// </summary>
        public readonly object Gate = new();
    }

    private FontData? Load(Font font) => _fonts.GetValue(font, static f =>
    {
        if (f.Data.Length < 12) return null;
        try
        {
            var info = StbTrueType.CreateFont(f.Data, 0);
            if (info is null) return null;
            int a, d, g;
            unsafe { StbTrueType.stbtt_GetFontVMetrics(info, &a, &d, &g); }
            return new FontData { Info = info, Ascent = a, Descent = d, LineGap = g };
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Warn($"font '{f.Name}' could not be read: {e.Message}");
            return null;
        }
    });

    public float MeasureWidth(Font font, float sizePixels, ReadOnlySpan<char> text, bool bold = false)
    {
        var face = bold ? font.Bold ?? font : font;
        var fd = Load(face);
        if (fd is null) return Fallback.MeasureWidth(font, sizePixels, text, bold);
        lock (fd.Gate)
        {
            var scale = StbTrueType.stbtt_ScaleForPixelHeight(fd.Info, sizePixels);
            var width = 0f;
            var prev = -1;
            for (var i = 0; i < text.Length; i++)
            {
                int cp = text[i];
                // A valid pair counts as one code point and skips its second half; a lone
                // surrogate is looked up by its own value.
                if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
                {
                    cp = char.ConvertToUtf32(text[i], text[i + 1]);
                    i++;
                }
                var glyph = Glyph(fd, cp);
                // The cast drops the fraction towards zero, while advances round to nearest: a
                // kern of -1.7 adds -1, an advance of 7.6 adds 8.
                if (prev >= 0) width += (int)(StbTrueType.stbtt_GetGlyphKernAdvance(fd.Info, prev, glyph) * scale);
                width += (int)(Advance(fd, glyph) * scale + 0.5f);
                prev = glyph;
            }
            return width;
        }
    }

    public float LineHeight(Font font, float sizePixels)
    {
        var fd = Load(font);
        if (fd is null) return Fallback.LineHeight(font, sizePixels);
        var scale = StbTrueType.stbtt_ScaleForPixelHeight(fd.Info, sizePixels);
        // Descent is normally negative, so subtracting it adds height: 1900, -500 and gap 100 at
        // scale 0.01 give 25.
        return (int)((fd.Ascent - fd.Descent + fd.LineGap) * scale + 0.5f);
    }

    private static int Glyph(FontData fd, int cp)
    {
        if (!fd.Glyphs.TryGetValue(cp, out var g)) fd.Glyphs[cp] = g = StbTrueType.stbtt_FindGlyphIndex(fd.Info, cp);
        return g;
    }

    private static unsafe int Advance(FontData fd, int glyph)
    {
        if (fd.Advances.TryGetValue(glyph, out var a)) return a;
        int adv, lsb;
        StbTrueType.stbtt_GetGlyphHMetrics(fd.Info, glyph, &adv, &lsb);
        fd.Advances[glyph] = adv;
        return adv;
    }
}
