namespace Engine.MonoGame;

/// <summary>
/// Which parts of a picture show anything: the picture cut into a grid of cells, a cell marked when a pixel in
/// it, or just beside it (as far as linear filtering reads), is not fully transparent. A large
/// picture that is mostly empty (a thin ring, a glow in its corners) is then drawn only where it shows.
/// </summary>
public sealed class Coverage
{
    /// <summary>Cells across and down (fewer for a picture narrower than that many pixels).</summary>
    public const int Cells = 32;

    private readonly bool[] _used;

    private Coverage(int columns, int rows, bool[] used)
    {
        Columns = columns;
        Rows = rows;
        _used = used;
    }

    public int Columns { get; }
    public int Rows { get; }

    public bool Used(int column, int row) => _used[row * Columns + column];

    /// <summary>The grid of an RGBA picture (straight alpha, top row first), or null when every cell shows something.</summary>
    public static Coverage? Of(ReadOnlySpan<byte> rgba, int width, int height)
    {
        if (width <= 0 || height <= 0 || rgba.Length < width * height * 4) return null;
        int columns = Math.Min(Cells, width), rows = Math.Min(Cells, height);
        var used = new bool[columns * rows];
        var any = 0;
        for (var r = 0; r < rows; r++)
        {
            var (y0, y1) = BandOf(r, rows, height);
            any += Mark(rgba.Slice(y0 * width * 4, (y1 - y0) * width * 4), width, r, columns, used);
        }
        return any == used.Length ? null : new Coverage(columns, rows, used);
    }

    /// <summary>The grid of a picture read a band of rows at a time: <paramref name="readRows"/>(first row, rows) puts
    /// those rows (straight alpha RGBA, top row first) at the start of <paramref name="scratch"/>. Null when every
    /// cell shows something, when a band does not fit the scratch or when one cannot be read.</summary>
    public static Coverage? Of(int width, int height, byte[] scratch, Func<int, int, bool> readRows)
    {
        if (width <= 0 || height <= 0) return null;
        int columns = Math.Min(Cells, width), rows = Math.Min(Cells, height);
        var used = new bool[columns * rows];
        var any = 0;
        for (var r = 0; r < rows; r++)
        {
            var (y0, y1) = BandOf(r, rows, height);
            var length = (y1 - y0) * width * 4;
            if (length > scratch.Length || !readRows(y0, y1 - y0)) return null;
            any += Mark(scratch.AsSpan(0, length), width, r, columns, used);
        }
        return any == used.Length ? null : new Coverage(columns, rows, used);
    }

    /// <summary>The largest band of rows <see cref="Of(int, int, byte[], Func{int, int, bool})"/> reads at once, in bytes.</summary>
    public static int BandBytes(int width, int height) => width <= 0 || height <= 0 ? 0 : (height / Math.Min(Cells, height) + 4) * width * 4;

    /// <summary>A row of cells' pixels and those that linear filtering reads beside them.</summary>
    private static (int Y0, int Y1) BandOf(int r, int rows, int height)
        => (Math.Max(0, r * height / rows - 1), Math.Min(height, (r + 1) * height / rows + 2));

    /// <summary>Marks the cells of row <paramref name="r"/> that show anything in its band; how many.</summary>
    private static int Mark(ReadOnlySpan<byte> band, int width, int r, int columns, bool[] used)
    {
        var lines = band.Length / (width * 4);
        var marked = 0;
        for (var c = 0; c < columns; c++)
        {
            int x0 = Math.Max(0, c * width / columns - 1), x1 = Math.Min(width, (c + 1) * width / columns + 2);
            var shows = false;
            for (var y = 0; y < lines && !shows; y++)
                for (var x = x0; x < x1; x++)
                    if (band[(y * width + x) * 4 + 3] != 0)
                    {
                        shows = true;
                        break;
                    }
            used[r * columns + c] = shows;
            if (shows) marked++;
        }
        return marked;
    }

    /// <summary>
    /// The parts of a texture rectangle (<paramref name="u0"/>..<paramref name="u1"/> across,
    /// <paramref name="v0"/>..<paramref name="v1"/> down, within 0..1, either way round) that show anything,
    /// as rectangles of texture coordinates: one per run of marked cells in a row of cells.
    /// </summary>
    public void Parts(float u0, float u1, float v0, float v1, List<(float U0, float U1, float V0, float V1)> into)
    {
        into.Clear();
        float uMin = Math.Min(u0, u1), uMax = Math.Max(u0, u1), vMin = Math.Min(v0, v1), vMax = Math.Max(v0, v1);
        int c0 = Math.Clamp((int)MathF.Floor(uMin * Columns), 0, Columns - 1), c1 = Math.Clamp((int)MathF.Ceiling(uMax * Columns), 1, Columns);
        int r0 = Math.Clamp((int)MathF.Floor(vMin * Rows), 0, Rows - 1), r1 = Math.Clamp((int)MathF.Ceiling(vMax * Rows), 1, Rows);
        for (var r = r0; r < r1; r++)
        {
            float top = Math.Max(vMin, (float)r / Rows), bottom = Math.Min(vMax, (float)(r + 1) / Rows);
            if (bottom <= top) continue;
            for (var c = c0; c < c1; c++)
            {
                if (!Used(c, r)) continue;
                var end = c;
                while (end + 1 < c1 && Used(end + 1, r)) end++;
                float left = Math.Max(uMin, (float)c / Columns), right = Math.Min(uMax, (float)(end + 1) / Columns);
                if (right > left) into.Add((left, right, top, bottom));
                c = end;
            }
        }
    }
}
