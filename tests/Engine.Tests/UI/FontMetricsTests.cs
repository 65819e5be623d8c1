/*
 * Checks text measurement from two sides: with the default font, widths follow the glyphs, the
 * size and bold, while a font without usable data gives the fixed ratios.
 */
using Engine.Rendering;
using Engine.UI;

namespace Engine.Tests.UI;

public class FontMetricsTests
{
    [Fact]
    public void TrueType_metrics_measure_from_glyph_advances()
    {
        var font = Font.Default;
        Assert.NotNull(font); // fonts-dejavu-core is part of the machine set-up
        var m = new TrueTypeFontMetrics();
        var w1 = m.MeasureWidth(font, 20, "i");
        var wm = m.MeasureWidth(font, 20, "m");
        Assert.True(wm > w1 * 2, $"m {wm} vs i {w1}");
        Assert.Equal(m.MeasureWidth(font, 20, "mm"), 2 * wm, 0);
        Assert.InRange(m.MeasureWidth(font, 40, "Hello"), 1.9f * m.MeasureWidth(font, 20, "Hello"), 2.1f * m.MeasureWidth(font, 20, "Hello"));
        Assert.InRange(m.LineHeight(font, 20), 20f, 26f);
        Assert.True(m.MeasureWidth(font, 20, "Hello", bold: true) > m.MeasureWidth(font, 20, "Hello"));
        // The emoji is a surrogate pair; whatever the font holds for it, measuring must not throw
        // or go negative.
        Assert.True(m.MeasureWidth(font, 20, "😀") >= 0);
    }

    [Fact]
    public void A_font_without_data_falls_back_to_fixed_ratios()
    {
        var m = new TrueTypeFontMetrics();
        Assert.Equal(new FixedFontMetrics().MeasureWidth(new Font("x", []), 10, "abc"), m.MeasureWidth(new Font("x", []), 10, "abc"));
        // Three bytes are no font, so the height is 1.2 times the size: 10 gives 12.
        Assert.Equal(12f, m.LineHeight(new Font("x", [1, 2, 3]), 10));
    }
}
