/*
 * Feeds the screenshot checker, the text measuring and the font file check with good and damaged
 * input and looks at what each reports. The pictures are made in memory by one helper, and the
 * damaged fonts are cut or altered copies of a real one. Tests that need the DejaVu files return
 * early when these are absent, so on such a machine they pass without having measured anything.
 */
using Engine.MonoGame;
using Engine.Rendering;

namespace Engine.Tests.Desktop;

public class ScreenshotCheckTests
{
    /// <summary>
    /// Fills the picture with a single colour before paint runs, so without paint it is flat, and
    /// otherwise only the pixels paint touches differ.
    /// </summary>
    private static byte[] Png(int w, int h, Action<Texture2D>? paint = null)
    {
        var t = new Texture2D(w, h);
        t.Fill(new Color(0.1f, 0.2f, 0.3f));
        paint?.Invoke(t);
        return t.EncodeToPng();
    }

    [Fact]
    public void A_picture_with_one_differing_pixel_passes_and_reports_its_size()
    {
        // The odd pixel sits in the last column of the first row, so a check that stopped short of
        // the edge would call the picture flat. Unequal sides would reveal a swapped width and
        // height.
        var r = ScreenshotCheck.Check(Png(40, 30, t => t.SetPixel(39, 0, Color.White)));
        Assert.True(r.Ok, r.Message);
        Assert.Equal((40, 30), (r.Width, r.Height));
    }

    public static TheoryData<string, byte[], string> Rejected()
    {
        // One pixel differs, so the cut copy cannot be refused for being flat. Its 40 bytes hold
        // the 8-byte signature and the 25-byte IHDR chunk and stop 7 bytes into the next chunk,
        // hence "damaged" and not "not a PNG".
        var good = Png(20, 20, t => t.SetPixel(3, 3, Color.White));
        return new()
        {
            { "flat", Png(20, 20), "flat" },
            { "jpeg-like", [0xFF, 0xD8, 0xFF, 0xE0, 0, 0x10, 0x4A, 0x46, 0x49, 0x46], "not a PNG" },
            { "empty", [], "not a PNG" },
            { "cut short", good[..40], "damaged" },
        };
    }

    [Theory]
    [MemberData(nameof(Rejected))]
    public void Flat_or_broken_files_fail_with_a_reason(string name, byte[] data, string reason)
    {
        var r = ScreenshotCheck.Check(data);
        Assert.False(r.Ok, name);
        Assert.Contains(reason, r.Message);
    }

    [Fact]
    public void A_missing_file_fails_without_throwing()
    {
        var r = ScreenshotCheck.CheckFile(Path.Combine(Path.GetTempPath(), Guid.NewGuid().ToString("N") + ".png"));
        Assert.False(r.Ok);
        Assert.Contains("no such file", r.Message);
    }
}

public class FontStashMetricsTests
{
    private static Font? Dejavu => Font.FromFile("/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf", "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf");

    /// <summary>
    /// Widths are compared with each other because exact values depend on the font. The step from
    /// 20 to 20.4 must give a ratio near 1.02; a ratio of 1 would mean the size had been rounded.
    /// </summary>
    [Fact]
    public void Widths_follow_the_glyphs_the_size_and_the_face()
    {
        if (Dejavu is not { } font) return; // fonts-dejavu-core is not installed
        var m = new FontStashMetrics();
        var wide = m.MeasureWidth(font, 20, "WWWW");
        var narrow = m.MeasureWidth(font, 20, "iiii");
        // A fixed width per character would make the two texts equal and fail here.
        Assert.True(wide > narrow * 2, $"W {wide} vs i {narrow}");
        Assert.Equal(2 * m.MeasureWidth(font, 20, "Hello"), m.MeasureWidth(font, 40, "Hello"), 0.1 * m.MeasureWidth(font, 40, "Hello"));
        Assert.True(m.MeasureWidth(font, 20, "Hello", bold: true) > m.MeasureWidth(font, 20, "Hello"));
        Assert.Equal(0f, m.MeasureWidth(font, 20, ""));
        // A fractional size measures in proportion, not as the whole size it is drawn from.
        Assert.InRange(m.MeasureWidth(font, 20.4f, "Hello") / m.MeasureWidth(font, 20f, "Hello"), 1.01f, 1.03f);
        // Text larger than glyphs are rasterised is scaled from the largest size, whose lines fit an atlas page.
        Assert.Equal(2 * m.MeasureWidth(font, 300, "Hello"), m.MeasureWidth(font, 600, "Hello"), 0.02 * m.MeasureWidth(font, 600, "Hello"));
        // The font returned for size 600 is a smaller one, and scale is the factor still to be
        // applied when measuring or drawing with it.
        Assert.InRange(FontLibrary.Get(font, 600, false, out var scale, out _)!.LineHeight, 1, FontLibrary.AtlasSize / 1.5f);
        Assert.Equal(600f / FontLibrary.LargestRasterised, scale, 3);
    }

    [Fact]
    public void Line_height_is_about_the_font_size_and_a_bad_font_falls_back()
    {
        var m = new FontStashMetrics();
        if (Dejavu is { } font) Assert.InRange(m.LineHeight(font, 30), 30f, 40f);
        var broken = new Font("broken", [1, 2, 3, 4]);
        // The fallback line height is 1.2 times the size: 30 * 1.2 = 36.
        Assert.Equal(36f, m.LineHeight(broken, 30), 0.01);
    }
}

public class TrueTypeCheckTests
{
    private const string DejavuPath = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";

    /// <summary>
    /// The first text selects a case in Damaged and the second must occur in the reason given. "not
    /// a font" has no case of its own and reaches the default one.
    /// </summary>
    public static TheoryData<string, string> Damage() => new()
    {
        { "four bytes", "too short" },
        { "first kilobyte", "outside the file" },
        { "no directory", "cut-off table directory" },
        { "table past the end", "outside the file" },
        { "head magic", "damaged 'head'" },
        { "not a font", "not a TrueType" },
    };

    private static byte[] Damaged(byte[] good, string how)
    {
        var d = (byte[])good.Clone();
        switch (how)
        {
            case "four bytes": return d[..4];
            case "first kilobyte": return d[..1024];
            // Ends 8 bytes into the first 16-byte table record, which follows the 12-byte header.
            case "no directory": return d[..20];
            case "table past the end":
                // The first table record's offset (bytes 8..11 of the record at 12).
                d[12 + 8] = 0x7F;
                return d;
            case "head magic":
                // Font files store numbers with the high byte first, so bytes 0x00 0x13 mean 19
                // tables.
                int tables = d[4] << 8 | d[5];
                for (var i = 0; i < tables; i++)
                {
                    var rec = 12 + i * 16;
                    if (d[rec] == 'h' && d[rec + 1] == 'e' && d[rec + 2] == 'a' && d[rec + 3] == 'd')
                    {
                        var off = d[rec + 8] << 24 | d[rec + 9] << 16 | d[rec + 10] << 8 | d[rec + 11];
                        // The magic number of the 'head' table starts at its byte 12; clearing one
                        // byte of it leaves the directory intact.
                        d[off + 12] = 0;
                    }
                }
                return d;
            default:
                // A fixed seed gives the same bytes on each run, and the first byte is then set so
                // that chance cannot produce a TrueType version tag.
                new Random(7).NextBytes(d.AsSpan(0, 4096));
                d[0] = 0x42;
                return d[..4096];
        }
    }

    [Theory]
    [MemberData(nameof(Damage))]
    public void Damaged_fonts_are_refused_before_the_rasteriser_reads_them_and_measuring_falls_back(string how, string reason)
    {
        if (!File.Exists(DejavuPath)) return; // fonts-dejavu-core is not installed
        var good = File.ReadAllBytes(DejavuPath);
        // The undamaged font must pass first, or the refusal below would prove nothing about the
        // damage.
        Assert.True(TrueTypeCheck.IsUsable(good, out var none), none);
        var bad = Damaged(good, how);
        Assert.False(TrueTypeCheck.IsUsable(bad, out var why));
        Assert.Contains(reason, why);
        var m = new FontStashMetrics();
        // The fallback width is 0.6 of the size per character: 3 * 30 * 0.6 = 54.
        Assert.Equal(3 * 30 * 0.6f, m.MeasureWidth(new Font("damaged " + how, bad), 30, "abc"), 0.01);
    }
}
