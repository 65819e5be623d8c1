using System.Buffers;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;

namespace Engine.Rendering;

/// <summary>
/// The blur both renderers use: the area is halved a number of times and scaled back up, each step
/// sampled with linear filtering. One halving averages 2 x 2 pixels; every further one doubles the
/// reach, so a few passes give a wide, smooth blur for little work. The desktop renderer runs the
/// chain through render targets on the graphics card; <see cref="Apply(Span{byte}, int, int, Rect, int, float)"/>
/// runs the same chain on the processor for the software rasteriser.
/// </summary>
/// <remarks>
/// The processor version works on packed 8-bit RGBA. Every step samples bilinearly at pixel centres.
/// It first blends the two source rows a target row needs, with weights in 256ths, into a row of
/// 16-bit channels in sixteenths of a unit; then it filters that row across, again with weights in
/// 256ths, and rounds to a byte. Exact halvings and doublings (the usual case) have weights of a half
/// or a quarter, which those rows hold exactly; they run the across step with 256-bit vector
/// instructions where the processor has them. Other sizes and other processors take the general
/// path, which gives the same bytes. Scratch buffers come from the shared pools, so a call allocates nothing once they are warm.
/// </remarks>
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

    /// <summary>Blurs the pixel rectangle <paramref name="area"/> of an RGBA picture of bytes
    /// (<paramref name="width"/> pixels wide, top row first) in place, mixed in at <paramref name="amount"/>.</summary>
    public static void Apply(Span<byte> rgba, int width, int height, Rect area, int passes, float amount)
        => Apply(rgba, width, height, area, passes, amount, Avx2.IsSupported);

    /// <summary>As the public form; <paramref name="vectors"/> false forces the general path (tests
    /// compare the two).</summary>
    internal static void Apply(Span<byte> rgba, int width, int height, Rect area, int passes, float amount, bool vectors)
    {
        if (rgba.Length < width * height * 4) throw new ArgumentException("the picture is smaller than its size", nameof(rgba));
        var x0 = Math.Clamp((int)MathF.Round(area.X), 0, width);
        var y0 = Math.Clamp((int)MathF.Round(area.Y), 0, height);
        var x1 = Math.Clamp((int)MathF.Round(area.XMax), 0, width);
        var y1 = Math.Clamp((int)MathF.Round(area.YMax), 0, height);
        int w = x1 - x0, h = y1 - y0;
        passes = Math.Min(passes, MaxPasses);
        var mix = (int)MathF.Round(Math.Clamp(amount, 0f, 1f) * 256f);
        if (w <= 0 || h <= 0 || passes <= 0 || mix <= 0) return;

        // All levels below the picture live in one pooled buffer, one after another.
        var levelsLength = 0;
        for (var i = 1; i <= passes; i++)
        {
            var (lw, lh) = LevelSize(w, h, i);
            levelsLength += lw * lh * 4;
        }
        var levels = ArrayPool<byte>.Shared.Rent(levelsLength);
        var scratch = new Scratch(w, mix < 256);
        try
        {
            var picture = new Plane(rgba.Slice((y0 * width + x0) * 4), width * 4, w, h);
            var offset = 0;
            var previous = picture;
            for (var i = 1; i <= passes; i++)
            {
                var (lw, lh) = LevelSize(w, h, i);
                var level = new Plane(levels.AsSpan(offset, lw * lh * 4), lw * 4, lw, lh);
                Resample(previous, level, 256, vectors, scratch);
                offset += lw * lh * 4;
                previous = level;
            }
            // Back up: each level is scaled into the one above it; the last step lands in the picture.
            for (var i = passes - 1; i >= 0; i--)
            {
                offset -= previous.Width * previous.Height * 4;
                var (lw, lh) = LevelSize(w, h, i);
                var up = i == 0
                    ? picture
                    : new Plane(levels.AsSpan(offset - lw * lh * 4, lw * lh * 4), lw * 4, lw, lh);
                Resample(previous, up, i == 0 ? mix : 256, vectors, scratch);
                previous = up;
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(levels);
            scratch.Return();
        }
    }

    /// <summary>A picture in a span: rows of <see cref="Stride"/> bytes.</summary>
    private readonly ref struct Plane(Span<byte> data, int stride, int width, int height)
    {
        public readonly Span<byte> Data = data;
        public readonly int Stride = stride, Width = width, Height = height;
        public Span<byte> Row(int y) => Data.Slice(y * Stride, Width * 4);
    }

    /// <summary>The rows and taps one call works with, from the shared pools.</summary>
    private readonly struct Scratch
    {
        /// <summary>Blended source row: 16-bit channels with one pixel of padding at each end.</summary>
        public readonly ushort[] Blend;
        /// <summary>A target row before it is mixed into the picture.</summary>
        public readonly byte[]? Mixed;
        /// <summary>Per target column: the first of the two source columns it samples.</summary>
        public readonly int[] Taps;
        /// <summary>Per target column: the two columns' weights, four times over (one pair per channel).</summary>
        public readonly short[] Weights;

        public Scratch(int width, bool mixing)
        {
            Blend = ArrayPool<ushort>.Shared.Rent((width + 2) * 4);
            Mixed = mixing ? ArrayPool<byte>.Shared.Rent(width * 4) : null;
            Taps = ArrayPool<int>.Shared.Rent(width);
            Weights = ArrayPool<short>.Shared.Rent(width * 8);
        }

        public void Return()
        {
            ArrayPool<ushort>.Shared.Return(Blend);
            if (Mixed is not null) ArrayPool<byte>.Shared.Return(Mixed);
            ArrayPool<int>.Shared.Return(Taps);
            ArrayPool<short>.Shared.Return(Weights);
        }
    }

    /// <summary>
    /// Where target pixel <paramref name="i"/> of <paramref name="target"/> samples a line of
    /// <paramref name="source"/> pixels: its centre mapped onto the source, clamped to the ends, as the
    /// first of two neighbours and the weight of the one after it, in 256ths. Past the last source
    /// pixel the weight is 0, so the padding there never counts.
    /// </summary>
    private static (int First, int Weight) Tap(int i, int source, int target)
    {
        // Centre (i + 0.5) * source / target - 0.5, as the fraction num / den.
        long num = (2L * i + 1) * source - target, den = 2L * target;
        if (num <= 0) return (0, 0);
        var first = (int)(num / den);
        if (first >= source - 1) return (source - 1, 0);
        var weight = (int)((num % den * 512 + den) / (2 * den));
        return weight >= 256 ? (first + 1, 0) : (first, weight);
    }

    /// <summary>Scales <paramref name="src"/> into <paramref name="dst"/>, mixing it into what is
    /// there at <paramref name="mix"/> / 256.</summary>
    private static void Resample(in Plane src, in Plane dst, int mix, bool vectors, in Scratch scratch)
    {
        int sw = src.Width, dw = dst.Width;
        var halves = vectors && Avx2.IsSupported && sw == 2 * dw;
        var doubles = vectors && Avx2.IsSupported && dw == 2 * sw;
        if (!halves && !doubles)
            for (var x = 0; x < dw; x++)
            {
                var (first, weight) = Tap(x, sw, dw);
                scratch.Taps[x] = first;
                for (var c = 0; c < 8; c += 2)
                {
                    scratch.Weights[x * 8 + c] = (short)(256 - weight);
                    scratch.Weights[x * 8 + c + 1] = (short)weight;
                }
            }
        var blend = scratch.Blend.AsSpan(0, (sw + 2) * 4);
        for (var y = 0; y < dst.Height; y++)
        {
            var (r0, wy) = Tap(y, src.Height, dst.Height);
            BlendRows(src.Row(r0), src.Row(Math.Min(r0 + 1, src.Height - 1)), 256 - wy, wy, blend.Slice(4, sw * 4), vectors);
            // Pad with the end pixels, so a neighbour past either end is the end itself.
            blend.Slice(4, 4).CopyTo(blend);
            blend.Slice(sw * 4, 4).CopyTo(blend.Slice((sw + 1) * 4));
            var row = dst.Row(y);
            var output = mix < 256 ? scratch.Mixed.AsSpan(0, dw * 4) : row;
            if (halves) HalveAcross(blend.Slice(4, sw * 4), output);
            else if (doubles) DoubleAcross(blend, output);
            else FilterAcross(blend.Slice(4), scratch.Taps, scratch.Weights, output, vectors);
            if (mix < 256) MixInto(row, output, mix, vectors);
        }
    }

    /// <summary>out = (a * wa + b * wb) / 16 per channel (wa + wb = 256), rounded: each channel in
    /// sixteenths of a unit, at most 4,080.</summary>
    private static void BlendRows(ReadOnlySpan<byte> a, ReadOnlySpan<byte> b, int wa, int wb, Span<ushort> result, bool vectors)
    {
        var n = a.Length;
        if (vectors && Avx2.IsSupported && n >= 16)
        {
            ref var ra = ref MemoryMarshal.GetReference(a);
            ref var rb = ref MemoryMarshal.GetReference(b);
            ref var rr = ref MemoryMarshal.GetReference(result);
            var va = Vector256.Create((ushort)wa);
            var vb = Vector256.Create((ushort)wb);
            var round = Vector256.Create((ushort)8);
            // Sixteen channels a round; the last round overlaps the one before it rather than leave a tail.
            for (var i = 0; ; i += 16)
            {
                if (i > n - 16) i = n - 16;
                var ca = Avx2.ConvertToVector256Int16(Vector128.LoadUnsafe(ref ra, (nuint)i)).AsUInt16();
                var cb = Avx2.ConvertToVector256Int16(Vector128.LoadUnsafe(ref rb, (nuint)i)).AsUInt16();
                var sum = Avx2.Add(Avx2.Add(Avx2.MultiplyLow(ca, va), Avx2.MultiplyLow(cb, vb)), round);
                Avx2.ShiftRightLogical(sum, 4).StoreUnsafe(ref rr, (nuint)i);
                if (i == n - 16) return;
            }
        }
        for (var i = 0; i < n; i++) result[i] = (ushort)((a[i] * wa + b[i] * wb + 8) >> 4);
    }

    /// <summary>The general step across: each target pixel from a blended source pixel and the one
    /// after it, by its tap.</summary>
    private static void FilterAcross(ReadOnlySpan<ushort> blended, ReadOnlySpan<int> taps, ReadOnlySpan<short> weights, Span<byte> output, bool vectors)
    {
        var dw = output.Length / 4;
        var x = 0;
        if (vectors && Ssse3.IsSupported)
        {
            ref var src = ref MemoryMarshal.GetReference(blended);
            ref var wt = ref MemoryMarshal.GetReference(weights);
            ref var dst = ref MemoryMarshal.GetReference(output);
            // Four target pixels a round; each reads its two source pixels in one load.
            for (; x + 4 <= dw; x += 4)
            {
                var lo = Sse2.PackSignedSaturate(
                    Weigh(ref src, taps[x], ref Unsafe.Add(ref wt, x * 8)),
                    Weigh(ref src, taps[x + 1], ref Unsafe.Add(ref wt, x * 8 + 8)));
                var hi = Sse2.PackSignedSaturate(
                    Weigh(ref src, taps[x + 2], ref Unsafe.Add(ref wt, x * 8 + 16)),
                    Weigh(ref src, taps[x + 3], ref Unsafe.Add(ref wt, x * 8 + 24)));
                Sse2.PackUnsignedSaturate(lo, hi).StoreUnsafe(ref Unsafe.Add(ref dst, x * 4));
            }
        }
        for (; x < dw; x++)
        {
            int a = taps[x] * 4, wa = weights[x * 8], wb = weights[x * 8 + 1];
            for (var c = 0; c < 4; c++)
                output[x * 4 + c] = (byte)((blended[a + c] * wa + blended[a + 4 + c] * wb + 2048) >> 12);
        }
    }

    /// <summary>One target pixel's four channels (as 32-bit numbers) from source pixel
    /// <paramref name="first"/> and the next, weighted by the pairs at <paramref name="weights"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector128<int> Weigh(ref ushort blended, int first, ref short weights)
    {
        // a.r a.g a.b a.a b.r b.g b.b b.a -> a.r b.r a.g b.g ... so each pair multiplies by its weights.
        var pairs = Ssse3.Shuffle(Vector128.LoadUnsafe(ref Unsafe.Add(ref blended, first * 4)).AsByte(),
            Vector128.Create((byte)0, 1, 8, 9, 2, 3, 10, 11, 4, 5, 12, 13, 6, 7, 14, 15));
        var sum = Sse2.MultiplyAddAdjacent(pairs.AsInt16(), Vector128.LoadUnsafe(ref weights));
        return Sse2.ShiftRightArithmetic(Sse2.Add(sum, Vector128.Create(2048)), 12);
    }

    /// <summary>An exact halving across: target pixel k = (source 2k + source 2k + 1) / 2.</summary>
    private static void HalveAcross(ReadOnlySpan<ushort> blended, Span<byte> output)
    {
        var k = 0;
        if (Avx2.IsSupported)
        {
            var dw = output.Length / 4;
            var round = Vector256.Create((ushort)16);
            ref var src = ref MemoryMarshal.GetReference(blended);
            ref var dst = ref MemoryMarshal.GetReference(output);
            // Eight target pixels from sixteen source pixels a round.
            for (; k + 8 <= dw; k += 8)
            {
                var lo = Pairs(
                    Vector256.LoadUnsafe(ref Unsafe.Add(ref src, k * 8)),
                    Vector256.LoadUnsafe(ref Unsafe.Add(ref src, k * 8 + 16)), round);
                var hi = Pairs(
                    Vector256.LoadUnsafe(ref Unsafe.Add(ref src, k * 8 + 32)),
                    Vector256.LoadUnsafe(ref Unsafe.Add(ref src, k * 8 + 48)), round);
                // The pack interleaves the halves of each 128-bit lane; put the pixels back in order.
                var packed = Avx2.PackUnsignedSaturate(lo.AsInt16(), hi.AsInt16());
                Avx2.Permute4x64(packed.AsUInt64(), 0b11_01_10_00).AsByte().StoreUnsafe(ref Unsafe.Add(ref dst, k * 4));
            }
        }
        var src64 = MemoryMarshal.Cast<ushort, ulong>(blended);
        var dst32 = MemoryMarshal.Cast<byte, uint>(output);
        for (; k < dst32.Length; k++) dst32[k] = Narrow((src64[2 * k] + src64[2 * k + 1] + 0x0010_0010_0010_0010UL) >> 5);
    }

    /// <summary>Four source pixels a and four b (16-bit channels) to four target pixels: neighbours
    /// summed, rounded and divided by 32 (two weights of 8 over 256).</summary>
    private static Vector256<ushort> Pairs(Vector256<ushort> a, Vector256<ushort> b, Vector256<ushort> round)
    {
        // a = p0 p1 p2 p3, b = p4 p5 p6 p7 (one pixel per 64 bits).
        var first = Avx2.Permute2x128(a, b, 0x20).AsUInt64();   // p0 p1 p4 p5
        var second = Avx2.Permute2x128(a, b, 0x31).AsUInt64();  // p2 p3 p6 p7
        var even = Avx2.UnpackLow(first, second).AsUInt16();     // p0 p2 p4 p6
        var odd = Avx2.UnpackHigh(first, second).AsUInt16();     // p1 p3 p5 p7
        return Avx2.ShiftRightLogical(Avx2.Add(Avx2.Add(even, odd), round), 5);
    }

    /// <summary>An exact doubling across: target 2k = 3/4 source k + 1/4 source k - 1, target
    /// 2k + 1 = 3/4 source k + 1/4 source k + 1 (the padding stands in past the ends).</summary>
    private static void DoubleAcross(ReadOnlySpan<ushort> padded, Span<byte> output)
    {
        var sw = output.Length / 8;
        var k = 0;
        if (Avx2.IsSupported)
        {
            ref var src = ref MemoryMarshal.GetReference(padded);
            ref var dst = ref MemoryMarshal.GetReference(output);
            var three = Vector256.Create((ushort)12);
            var round = Vector256.Create((ushort)128);
            // Eight target pixels from four source pixels (and their neighbours) a round.
            for (; k + 4 <= sw; k += 4)
            {
                var left = Vector256.LoadUnsafe(ref Unsafe.Add(ref src, k * 4));
                var centre = Vector256.LoadUnsafe(ref Unsafe.Add(ref src, k * 4 + 4));
                var right = Vector256.LoadUnsafe(ref Unsafe.Add(ref src, k * 4 + 8));
                var main = Avx2.Add(Avx2.MultiplyLow(centre, three), round);
                var even = Avx2.ShiftRightLogical(Avx2.Add(main, Avx2.ShiftLeftLogical(left, 2)), 8);
                var odd = Avx2.ShiftRightLogical(Avx2.Add(main, Avx2.ShiftLeftLogical(right, 2)), 8);
                // Per 128-bit lane the pack gives e0 e1 o0 o1; reorder to e0 o0 e1 o1.
                var packed = Avx2.PackUnsignedSaturate(even.AsInt16(), odd.AsInt16());
                Avx2.Shuffle(packed.AsUInt32(), 0b11_01_10_00).AsByte().StoreUnsafe(ref Unsafe.Add(ref dst, k * 8));
            }
        }
        var src64 = MemoryMarshal.Cast<ushort, ulong>(padded);
        var dst32 = MemoryMarshal.Cast<byte, uint>(output);
        for (; k < sw; k++)
        {
            var main = src64[k + 1] * 12 + 0x0080_0080_0080_0080UL;
            dst32[2 * k] = Narrow((main + src64[k] * 4) >> 8);
            dst32[2 * k + 1] = Narrow((main + src64[k + 2] * 4) >> 8);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static uint Narrow(ulong channels)
    {
        channels &= 0x00FF_00FF_00FF_00FFUL;
        channels = (channels | (channels >> 8)) & 0x0000_FFFF_0000_FFFFUL;
        return (uint)(channels | (channels >> 16));
    }

    /// <summary>row = row + (blurred - row) * mix / 256, rounded.</summary>
    private static void MixInto(Span<byte> row, ReadOnlySpan<byte> blurred, int mix, bool vectors)
    {
        var keep = 256 - mix;
        var n = row.Length;
        var i = 0;
        if (vectors && Avx2.IsSupported)
        {
            ref var rr = ref MemoryMarshal.GetReference(row);
            ref var rb = ref MemoryMarshal.GetReference(blurred);
            var vk = Vector256.Create((ushort)keep);
            var vm = Vector256.Create((ushort)mix);
            var round = Vector256.Create((ushort)128);
            // In place, so no overlapping last round: the few channels left go one by one.
            for (; i + 16 <= n; i += 16)
            {
                var cr = Avx2.ConvertToVector256Int16(Vector128.LoadUnsafe(ref rr, (nuint)i)).AsUInt16();
                var cb = Avx2.ConvertToVector256Int16(Vector128.LoadUnsafe(ref rb, (nuint)i)).AsUInt16();
                var sum = Avx2.ShiftRightLogical(Avx2.Add(Avx2.Add(Avx2.MultiplyLow(cr, vk), Avx2.MultiplyLow(cb, vm)), round), 8);
                var packed = Avx2.PackUnsignedSaturate(sum.AsInt16(), sum.AsInt16());
                Avx2.Permute4x64(packed.AsUInt64(), 0b11_01_10_00).GetLower().AsByte().StoreUnsafe(ref rr, (nuint)i);
            }
        }
        for (; i < n; i++) row[i] = (byte)((row[i] * keep + blurred[i] * mix + 128) >> 8);
    }
}
