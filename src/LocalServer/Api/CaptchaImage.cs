/*
 * Paints digits as enlarged dark glyphs on a white pixel grid, which the PNG encoder then reads
 * through a callback.
 */
namespace LocalServer.Api;

/// <summary>Draws a confirmation code as a small grey-scale PNG picture.</summary>
internal static class CaptchaImage
{
    // 3x5 glyphs of the digits, one row per 3 bits.
    private static readonly int[][] Glyphs =
    {
        new[] { 7, 5, 5, 5, 7 }, new[] { 2, 6, 2, 2, 7 }, new[] { 7, 1, 7, 4, 7 }, new[] { 7, 1, 7, 1, 7 }, new[] { 5, 5, 7, 1, 1 },
        new[] { 7, 4, 7, 1, 7 }, new[] { 7, 4, 7, 5, 7 }, new[] { 7, 1, 1, 1, 1 }, new[] { 7, 5, 7, 5, 7 }, new[] { 7, 5, 7, 1, 7 },
    };

    public static byte[] Render(string digits, int scale = 8)
    {
        // Three columns and a gap per digit, plus a left margin: four digits at scale 8 give 136
        // by 56 pixels.
        int width = (digits.Length * 4 + 1) * scale, height = 7 * scale;
        var pixels = new byte[height, width];
        // New arrays hold 0 (black) and the glyph loop writes only set bits, so the background is
        // filled first.
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++) pixels[y, x] = 255;
        for (int i = 0; i < digits.Length; i++)
        {
            // Characters outside '0' to '9' throw here. Bit 2 is the left column: row value 6
            // (110) darkens the left two.
            var glyph = Glyphs[digits[i] - '0'];
            for (int gy = 0; gy < 5; gy++)
                for (int gx = 0; gx < 3; gx++)
                    if ((glyph[gy] >> (2 - gx) & 1) == 1)
                        for (int sy = 0; sy < scale; sy++)
                            for (int sx = 0; sx < scale; sx++)
                                pixels[(gy + 1) * scale + sy, (i * 4 + 1 + gx) * scale + sx] = 30;
        }

        return Png.Encode(width, height, rgb: false, (x, y) => pixels[y, x]);
    }
}
