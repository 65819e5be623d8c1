/*
 * Checks Coverage, which lays a grid over a picture and marks the cells where something shows, so
 * that empty areas can be left out. Pictures are made from a rule for which pixels show, then the
 * resulting parts or cells are compared with that rule. The last test builds the grid from bands
 * of rows and expects the same cells as from the whole picture.
 */
using Engine.MonoGame;

namespace Engine.Tests.Desktop;

public class CoverageTests
{
    /// <summary>
    /// Sets alpha alone, to a faint 40 of 255, and leaves the colours at zero, so showing has to be
    /// judged by alpha and not by brightness.
    /// </summary>
    private static byte[] Picture(int w, int h, Func<int, int, bool> shows)
    {
        var rgba = new byte[w * h * 4];
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
                if (shows(x, y)) rgba[(y * w + x) * 4 + 3] = 40;
        return rgba;
    }

    /// <summary>
    /// A circle of radius 100 around (128, 128), about three pixels thick: roughly 3% of a 256 by
    /// 256 picture.
    /// </summary>
    private static bool Ring(int x, int y) => Math.Abs(MathF.Sqrt((x - 128f) * (x - 128f) + (y - 128f) * (y - 128f)) - 100f) < 1.5f;

    /// <summary>
    /// Edges count as inside, so a point on the border between two parts is covered.
    /// </summary>
    private static bool Inside(List<(float U0, float U1, float V0, float V1)> parts, float u, float v)
        => parts.Any(p => u >= p.U0 && u <= p.U1 && v >= p.V0 && v <= p.V1);

    [Theory]
    [InlineData(0f, 1f, 0f, 1f)]
    [InlineData(1f, 0f, 0f, 1f)]        // mirrored
    [InlineData(0.1f, 0.7f, 0.55f, 0.2f)] // part of the picture, upside down
    public void Every_pixel_that_shows_and_what_filtering_reads_of_it_lies_in_a_part_and_most_of_a_ring_is_left_out(float u0, float u1, float v0, float v1)
    {
        const int size = 256;
        var coverage = Coverage.Of(Picture(size, size, Ring), size, size);
        Assert.NotNull(coverage);
        var parts = new List<(float U0, float U1, float V0, float V1)>();
        coverage.Parts(u0, u1, v0, v1, parts);
        // The corners may come in either order, but the parts are expected with their lower edge
        // first, hence the sorting.
        float uMin = Math.Min(u0, u1), uMax = Math.Max(u0, u1), vMin = Math.Min(v0, v1), vMax = Math.Max(v0, v1);
        Assert.All(parts, p => Assert.True(p.U0 >= uMin && p.U1 <= uMax && p.V0 >= vMin && p.V1 <= vMax && p.U1 > p.U0 && p.V1 > p.V0, $"{p}"));
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                if (!Ring(x, y)) continue;
                // A fragment samples a texel from up to one texel away, on either side.
                foreach (var (dx, dy) in new[] { (-1f, -1f), (2f, -1f), (-1f, 2f), (2f, 2f), (0.5f, 0.5f) })
                {
                    float u = (x + dx) / size, v = (y + dy) / size;
                    // Points beyond the requested piece of the picture are not drawn, so no part
                    // has to hold them.
                    if (u < uMin || u > uMax || v < vMin || v > vMax) continue;
                    Assert.True(Inside(parts, u, v), $"the ring's pixel {x},{y} (at {u}, {v}) is outside every part");
                }
            }
        // Overlapping parts would be counted twice, so this sum is never below the area really
        // covered.
        var area = parts.Sum(p => (p.U1 - p.U0) * (p.V1 - p.V0));
        Assert.True(area < 0.5f * (uMax - uMin) * (vMax - vMin), $"the parts cover {area} of the rectangle");
    }

    [Fact]
    public void A_picture_that_shows_in_every_cell_or_a_broken_one_has_no_grid()
    {
        // The diagonals lie seven apart, so any 4 by 4 block of pixels touches one and no cell
        // stays empty.
        Assert.Null(Coverage.Of(Picture(64, 64, (x, y) => (x + y) % 7 == 0), 64, 64));
        Assert.Null(Coverage.Of(new byte[10], 64, 64));
        // One pixel on a cell's edge marks the cells beside it too (filtering reads across).
        var dot = Coverage.Of(Picture(256, 256, (x, y) => x == 8 && y == 100), 256, 256)!;
        Assert.True(dot.Used(1, 12) && dot.Used(0, 12));
        Assert.False(dot.Used(5, 5));
    }

    [Fact]
    public void A_picture_read_a_band_of_rows_at_a_time_has_the_grid_of_the_whole_picture()
    {
        const int width = 540, height = 960;
        var picture = Picture(width, height, (x, y) => Math.Abs(MathF.Sqrt((x - 270f) * (x - 270f) + (y - 700f) * (y - 700f)) - 400f) < 1f || (y == 29 && x == 100));
        var whole = Coverage.Of(picture, width, height)!;
        var scratch = new byte[Coverage.BandBytes(width, height)];
        var read = new List<(int, int)>();
        var banded = Coverage.Of(width, height, scratch, (first, rows) =>
        {
            read.Add((first, rows));
            // The band goes to the start of the scratch buffer wherever it lies in the picture,
            // and returning true reports that it was read.
            picture.AsSpan(first * width * 4, rows * width * 4).CopyTo(scratch);
            return true;
        })!;
        Assert.Equal((whole.Columns, whole.Rows), (banded.Columns, banded.Rows));
        for (var r = 0; r < whole.Rows; r++)
            for (var c = 0; c < whole.Columns; c++)
                Assert.True(whole.Used(c, r) == banded.Used(c, r), $"cell {c},{r}");
        // The pixel on the first row of cells' last line marks the row of cells below it as well.
        Assert.True(banded.Used(5, 0) && banded.Used(5, 1));
        // One read for each row of cells.
        Assert.Equal(whole.Rows, read.Count);
        // A band that cannot be read, or a scratch too small for one, gives no grid (the picture is laid whole).
        Assert.Null(Coverage.Of(width, height, scratch, (_, _) => false));
        // The reader reports success here, so the missing grid comes from the scratch, which holds
        // a single row of pixels.
        Assert.Null(Coverage.Of(width, height, new byte[width * 4], (_, _) => true));
    }
}
