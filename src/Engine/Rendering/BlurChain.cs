using System.Buffers;

namespace Engine.Rendering;

/// <summary>
/// The blur both renderers use: the area is halved a number of times and scaled back up, each step
/// sampled with linear filtering. One halving averages 2 x 2 pixels; every further one doubles the
/// reach, so a few passes give a wide, smooth blur for little work. The desktop renderer runs the
/// chain through render targets on the graphics card; <see cref="Apply"/> runs the same chain on
/// the processor for the software rasteriser.
/// </summary>
public static class BlurChain
{
    /// <summary>More halvings than this leave nothing worth blurring on any window.</summary>
    public const int MaxPasses = 8;

    /// <summary>The size of the picture after <paramref name="level"/> halvings (rounded up, at least 1).</summary>
    public static (int Width, int Height) LevelSize(int width, int height, int level)
    {
        for (var i = 0; i < level; i++)
        {
            width = Math.Max(1, (width + 1) / 2);
            height = Math.Max(1, (height + 1) / 2);
        }
        return (width, height);
    }

    /// <summary>Blurs the pixel rectangle <paramref name="area"/> of a straight RGBA float picture
    /// (<paramref name="width"/> pixels wide, top row first) in place, mixed in at <paramref name="amount"/>.</summary>
    public static void Apply(float[] rgba, int width, int height, Rect area, int passes, float amount)
    {
        var x0 = Math.Clamp((int)MathF.Round(area.X), 0, width);
        var y0 = Math.Clamp((int)MathF.Round(area.Y), 0, height);
        var x1 = Math.Clamp((int)MathF.Round(area.XMax), 0, width);
        var y1 = Math.Clamp((int)MathF.Round(area.YMax), 0, height);
        int w = x1 - x0, h = y1 - y0;
        passes = Math.Min(passes, MaxPasses);
        amount = Math.Clamp(amount, 0f, 1f);
        if (w <= 0 || h <= 0 || passes <= 0 || amount <= 0f) return;
        // Level buffers come from the shared pool: a big picture's levels would otherwise be large
        // allocations on every call. Down is level by level; up reuses the down levels' buffers.
        var pool = ArrayPool<float>.Shared;
        var levels = new float[passes + 1][];
        try
        {
            levels[0] = pool.Rent(w * h * 4);
            for (var y = 0; y < h; y++) Array.Copy(rgba, ((y0 + y) * width + x0) * 4, levels[0], y * w * 4, w * 4);
            for (var i = 1; i <= passes; i++)
            {
                var (sw, sh) = LevelSize(w, h, i - 1);
                var (dw, dh) = LevelSize(w, h, i);
                levels[i] = pool.Rent(dw * dh * 4);
                Resample(levels[i - 1], sw, sh, levels[i], dw, dh);
            }
            for (var i = passes - 1; i >= 0; i--)
            {
                var (sw, sh) = LevelSize(w, h, i + 1);
                var (dw, dh) = LevelSize(w, h, i);
                Resample(levels[i + 1], sw, sh, levels[i], dw, dh);
            }
            var up = levels[0];
            for (var y = 0; y < h; y++)
                for (var x = 0; x < w * 4; x++)
                {
                    var i = ((y0 + y) * width + x0) * 4 + x;
                    rgba[i] += (up[y * w * 4 + x] - rgba[i]) * amount;
                }
        }
        finally
        {
            foreach (var level in levels)
                if (level is not null) pool.Return(level);
        }
    }

    /// <summary>Scales a picture to a new size, each target pixel sampled bilinearly at its centre.</summary>
    private static void Resample(float[] src, int sw, int sh, float[] dst, int dw, int dh)
    {
        for (var y = 0; y < dh; y++)
        {
            var fy = Math.Clamp((y + 0.5f) * sh / dh - 0.5f, 0f, sh - 1);
            var iy = Math.Min((int)fy, sh - 1);
            var ty = fy - iy;
            var iy1 = Math.Min(iy + 1, sh - 1);
            for (var x = 0; x < dw; x++)
            {
                var fx = Math.Clamp((x + 0.5f) * sw / dw - 0.5f, 0f, sw - 1);
                var ix = Math.Min((int)fx, sw - 1);
                var tx = fx - ix;
                var ix1 = Math.Min(ix + 1, sw - 1);
                for (var c = 0; c < 4; c++)
                {
                    var a = src[(iy * sw + ix) * 4 + c];
                    var b = src[(iy * sw + ix1) * 4 + c];
                    var d = src[(iy1 * sw + ix) * 4 + c];
                    var e = src[(iy1 * sw + ix1) * 4 + c];
                    var top = a + (b - a) * tx;
                    var bottom = d + (e - d) * tx;
                    dst[(y * dw + x) * 4 + c] = top + (bottom - top) * ty;
                }
            }
        }
    }
}
