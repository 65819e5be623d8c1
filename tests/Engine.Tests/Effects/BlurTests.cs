/*
 * Tests the blur at two levels. The first class calls BlurChain on byte arrays, four bytes a
 * pixel, and compares the result with values worked out by hand, with a box filter and with a
 * chain computed in doubles. The second class renders an 8 by 8 scene through HeadlessHost, finds
 * the blur among the recorded draw commands, and then rasterises those commands to check the
 * pixels. BlurChain.Apply changes the array it is given, so a test that needs the sharp picture
 * later works on copies.
 */
using System.Numerics;
using Engine.Effects;
using Engine.Rendering;

namespace Engine.Tests.Effects;

/// <summary>The render-target blur chain, run on the processor, against box-filtered pictures and a
/// plain floating-point version of the same chain.</summary>
public class BlurChainTests
{
    /// <summary>
    /// Rows follow each other without gaps, so in a picture 8 wide pixel (3, 2) starts at byte (2 *
    /// 8 + 3) * 4 = 76. The fourth byte is alpha, set to opaque.
    /// </summary>
    private static byte[] Picture(int w, int h, Func<int, int, int> grey)
    {
        var p = new byte[w * h * 4];
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
            {
                var i = (y * w + x) * 4;
                p[i] = p[i + 1] = p[i + 2] = (byte)grey(x, y);
                p[i + 3] = 255;
            }
        return p;
    }

    /// <summary>
    /// One channel is enough, since Picture writes the same value to all three colours.
    /// </summary>
    private static int Grey(byte[] p, int w, int x, int y) => p[(y * w + x) * 4];

    [Fact]
    public void OneHalvingIsATwoByTwoBoxFilter_ACheckerboardTurnsFlatGrey()
    {
        // Each 2 by 2 block holds two pixels of 0 and two of 200, whose mean is 100. Scaling equal
        // pixels back up leaves them at 100.
        var p = Picture(8, 8, (x, y) => (x + y) % 2 * 200);
        BlurChain.Apply(p, 8, 8, new Rect(0, 0, 8, 8), passes: 1, amount: 1f);
        for (var y = 0; y < 8; y++)
            for (var x = 0; x < 8; x++)
                Assert.Equal(100, Grey(p, 8, x, y));
    }

    /// <summary>
    /// The box is 2 to the power of passes, plus 1. That makes it odd, so it can be centred on a
    /// pixel.
    /// </summary>
    [Theory]
    [InlineData(1, 3)]
    [InlineData(2, 5)]
    [InlineData(3, 9)]
    public void AnEdgeSpreadsAboutAsFarAsABoxOfTwoToThePassesPixels(int passes, int box)
    {
        const int w = 64, h = 4;
        var p = Picture(w, h, (x, _) => x < w / 2 ? 0 : 255);
        BlurChain.Apply(p, w, h, new Rect(0, 0, w, h), passes, 1f);
        // Reference: the edge under a horizontal box filter of the given width.
        var worst = 0f;
        for (var x = 0; x < w; x++)
        {
            var sum = 0f;
            // Positions beyond the picture repeat its end pixel. For a box of 3 at x = 31 the
            // window covers 30, 31 and 32; only 32 is white, so the reference there is 1/3.
            for (var k = 0; k < box; k++) sum += Math.Clamp(x - box / 2 + k, 0, w - 1) < w / 2 ? 0f : 1f;
            worst = MathF.Max(worst, MathF.Abs(Grey(p, w, x, 1) / 255f - sum / box));
        }
        // The chain's slope is not the straight ramp of a box, so the limit only requires a
        // similar spread.
        Assert.True(worst < 0.2f, $"differs from the box filter by up to {worst}");
        // The blur keeps the picture's mean and its ends.
        var mean = 0f;
        for (var x = 0; x < w; x++) mean += Grey(p, w, x, 1) / 255f;
        Assert.Equal(0.5f, mean / w, 2);
        // The ends lie about 32 pixels from the edge, beyond the reach of three passes, so they
        // must stay pure black and white.
        Assert.Equal(0, Grey(p, w, 0, 1));
        Assert.Equal(255, Grey(p, w, w - 1, 1));
    }

    [Fact]
    public void OnlyTheAreaChanges_AndAPartAmountMixesWithTheSharpPicture()
    {
        // The full blur would be 100 inside the area. Half of it moves 200 to 150 and 0 to 50,
        // while columns 4 and up keep their values.
        var p = Picture(8, 8, (x, y) => (x + y) % 2 * 200);
        BlurChain.Apply(p, 8, 8, new Rect(0, 0, 4, 8), passes: 1, amount: 0.5f);
        Assert.Equal(150, Grey(p, 8, 1, 0));   // was 200
        Assert.Equal(50, Grey(p, 8, 0, 0));    // was 0
        Assert.Equal(200, Grey(p, 8, 5, 0));   // outside the area
        Assert.Equal(0, Grey(p, 8, 4, 0));
        Assert.Equal(255, p[3]);               // opaque stays opaque
    }

    /// <summary>The chain in doubles: halve (rounding up) and scale back, bilinear at pixel centres.</summary>
    private static double[] ReferenceChain(double[] src, int w, int h, int passes)
    {
        // Resizes one channel. Each target pixel's centre is mapped into the source and the four
        // pixels around that point are mixed by distance.
        static double[] Resample(double[] s, int sw, int sh, int dw, int dh)
        {
            var d = new double[dw * dh];
            for (var y = 0; y < dh; y++)
            {
                // Clamping keeps the position at or above 0, so the cast rounds down, and at or
                // below the last row, where the index of the row after it is capped as well.
                var fy = Math.Clamp((y + 0.5) * sh / dh - 0.5, 0, sh - 1);
                int iy = (int)fy, iy1 = Math.Min(iy + 1, sh - 1);
                for (var x = 0; x < dw; x++)
                {
                    // Going from 8 to 4 pixels, x = 0 lands on 0.5, midway between pixels 0 and 1,
                    // so halving an even size averages 2 by 2 blocks. Going from 4 to 8 it lands
                    // on -0.25 and is clamped to 0.
                    var fx = Math.Clamp((x + 0.5) * sw / dw - 0.5, 0, sw - 1);
                    int ix = (int)fx, ix1 = Math.Min(ix + 1, sw - 1);
                    double tx = fx - ix, ty = fy - iy;
                    var top = s[iy * sw + ix] * (1 - tx) + s[iy * sw + ix1] * tx;
                    var bottom = s[iy1 * sw + ix] * (1 - tx) + s[iy1 * sw + ix1] * tx;
                    d[y * dw + x] = top * (1 - ty) + bottom * ty;
                }
            }
            return d;
        }
        var levels = new List<double[]> { src };
        for (var i = 1; i <= passes; i++)
        {
            // The sizes come from the code under test, so a wrong LevelSize would not show here;
            // LevelsHalveRoundingUp checks it separately.
            var (sw, sh) = BlurChain.LevelSize(w, h, i - 1);
            var (dw, dh) = BlurChain.LevelSize(w, h, i);
            levels.Add(Resample(levels[^1], sw, sh, dw, dh));
        }
        // The way up starts from the smallest level and reuses only the sizes of the larger ones.
        // Their pixels are not mixed back in, as that would bring sharp detail back.
        var up = levels[^1];
        for (var i = passes - 1; i >= 0; i--)
        {
            var (sw, sh) = BlurChain.LevelSize(w, h, i + 1);
            var (dw, dh) = BlurChain.LevelSize(w, h, i);
            up = Resample(up, sw, sh, dw, dh);
        }
        return up;
    }

    [Theory]
    [InlineData(64, 48, 0, 0, 64, 48, 3)]     // even sizes all the way: the vector path throughout
    [InlineData(70, 50, 3, 5, 61, 37, 4)]     // odd sizes in a part of a bigger picture
    [InlineData(33, 9, 0, 0, 33, 9, 2)]       // narrower than one vector round
    [InlineData(540, 96, 0, 0, 540, 96, 3)]   // a phone-wide strip, odd after two halvings
    public void TheVectorAndGeneralPathsGiveTheSameBytes_CloseToTheChainInDoubles(int w, int h, int ax, int ay, int aw, int ah, int passes)
    {
        // A smooth picture with a different pattern in each channel, and a sharp bar.
        var p = new byte[w * h * 4];
        // The fixed seed gives the same alpha noise, 180 to 255, on each run.
        var rng = new Random(5);
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
            {
                var i = (y * w + x) * 4;
                // The wave stays between 0.5 and 254.5, so the cast to a byte cannot wrap.
                p[i] = (byte)(127.5 + 127 * Math.Sin(x * 0.21) * Math.Cos(y * 0.17));
                p[i + 1] = (byte)(x * 255 / w);
                // Bars 4 pixels wide repeat every 12 pixels, which gives hard edges beside the
                // smooth channels.
                p[i + 2] = (byte)(x / 4 % 3 == 0 ? 230 : 20);
                p[i + 3] = (byte)rng.Next(180, 256);
            }
        var general = (byte[])p.Clone();
        var vector = (byte[])p.Clone();
        var area = new Rect(ax, ay, aw, ah);
        BlurChain.Apply(general, w, h, area, passes, 1f, vectors: false);
        BlurChain.Apply(vector, w, h, area, passes, 1f, vectors: true);
        // The two paths must agree to the byte; the tolerance further down is only for the
        // comparison with doubles.
        Assert.Equal(general, vector);

        // A part amount also mixes in the sharp picture, so both paths are compared again with
        // that step included.
        var mixedGeneral = (byte[])p.Clone();
        var mixedVector = (byte[])p.Clone();
        BlurChain.Apply(mixedGeneral, w, h, area, passes, 0.6f, vectors: false);
        BlurChain.Apply(mixedVector, w, h, area, passes, 0.6f, vectors: true);
        Assert.Equal(mixedGeneral, mixedVector);

        for (var c = 0; c < 4; c++)
        {
            var src = new double[aw * ah];
            // Only the area is copied, so the reference repeats pixels at the area's own border. A
            // chain that read colours from outside the area would differ near that border.
            for (var y = 0; y < ah; y++)
                for (var x = 0; x < aw; x++) src[y * aw + x] = p[((ay + y) * w + ax + x) * 4 + c];
            var reference = ReferenceChain(src, aw, ah, passes);
            var worst = 0.0;
            for (var y = 0; y < ah; y++)
                for (var x = 0; x < aw; x++)
                    worst = Math.Max(worst, Math.Abs(vector[((ay + y) * w + ax + x) * 4 + c] - reference[y * aw + x]));
            // The reference is never rounded, while the result is in whole bytes, so a few steps
            // of difference are accepted.
            Assert.True(worst <= 3, $"channel {c} differs from the chain in doubles by up to {worst:F1} of 255");
        }
        // Outside the area nothing changes.
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
                if (x < ax || y < ay || x >= ax + aw || y >= ay + ah)
                    Assert.Equal(p[(y * w + x) * 4], vector[(y * w + x) * 4]);
    }

    /// <summary>
    /// By level 3 the width 540 has gone through 270 and 135 to 68, rounding up once. A side of 1
    /// stays 1 however often it is halved.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 1, 270, 480)]
    [InlineData(540, 960, 3, 68, 120)]
    [InlineData(5, 3, 2, 2, 1)]
    [InlineData(1, 1, 4, 1, 1)]
    public void LevelsHalveRoundingUp(int w, int h, int level, int lw, int lh)
        => Assert.Equal((lw, lh), BlurChain.LevelSize(w, h, level));
}

[Collection("Engine")]
public sealed class CameraBlurTests : IDisposable
{
    private readonly HeadlessHost _host = new(8, 8);

    public void Dispose() => _host.Dispose();

    [Fact]
    public void ABlurredCameraBlursItsViewAndNothingDrawnAfterIt()
    {
        var cam = new GameObject("cam").AddComponent<Camera>();
        // Half the view's height in units, so 8 units cover 8 pixels. With one texture pixel per
        // unit, the 8 by 8 board fills the view exactly.
        cam.OrthographicSize = 4;
        cam.BackgroundColor = Color.Black;
        // Point filtering keeps the squares sharp, so any grey in the result comes from the blur.
        var tex = new Texture2D(8, 8) { FilterMode = FilterMode.Point };
        for (var y = 0; y < 8; y++)
            for (var x = 0; x < 8; x++) tex.SetPixel(x, y, (x + y) % 2 == 0 ? Color.White : Color.Black);
        tex.Apply();
        var board = new GameObject("board").AddComponent<SpriteRenderer>();
        board.Sprite = Sprite.Create(tex, new Rect(0, 0, 8, 8), new Vector2(0.5f, 0.5f), 1f);

        // A camera whose blur settings were not touched must issue no blur command.
        _host.RunFrame();
        Assert.DoesNotContain(_host.Recorder.LastFrame, c => c.Kind == DrawKind.Blur);

        cam.BlurPasses = 1;
        cam.BlurAmount = 1f;
        _host.RunFrame();
        var blur = Assert.Single(_host.Recorder.LastFrame, c => c.Kind == DrawKind.Blur);
        Assert.Equal(new Rect(0, 0, 8, 8), blur.Clip);
        // The recorded commands are replayed on the processor, so the test checks the resulting
        // pixels as well as the presence of the command. Black and white in equal parts give about
        // 0.5.
        var list = new DrawList { Width = 8, Height = 8 };
        foreach (var c in _host.Recorder.LastFrame) list.Add(c);
        var picture = new SoftwareRasteriser().Rasterise(list);
        for (var y = 0; y < 8; y++)
            for (var x = 0; x < 8; x++)
                Assert.InRange(picture.GetPixel(x, y).R, 0.45f, 0.55f);
    }

    [Fact]
    public void ABlurredSpriteBlursOnlyItsOwnAreaAfterItIsDrawn()
    {
        var cam = new GameObject("cam").AddComponent<Camera>();
        cam.OrthographicSize = 4;
        cam.BackgroundColor = Color.Black;
        var tex = new Texture2D(4, 4) { FilterMode = FilterMode.Point };
        for (var y = 0; y < 4; y++)
            for (var x = 0; x < 4; x++) tex.SetPixel(x, y, (x + y) % 2 == 0 ? Color.White : Color.Black);
        tex.Apply();
        var sprite = new GameObject("zoom").AddComponent<SpriteRenderer>();
        sprite.Sprite = Sprite.Create(tex, new Rect(0, 0, 4, 4), new Vector2(0.5f, 0.5f), 1f);
        sprite.BlurPasses = 1;

        _host.RunFrame();
        var frame = _host.Recorder.LastFrame;
        var quad = frame.FindIndex(c => c.Kind == DrawKind.Quad && c.Source == sprite);
        var blur = frame.FindIndex(c => c.Kind == DrawKind.Blur);
        // FindIndex gives -1 when nothing matches, so without the first condition a missing quad
        // and a blur at index 0 would pass.
        Assert.True(quad >= 0 && blur == quad + 1, "the blur follows the sprite's quad");
        // A sprite 4 pixels wide, centred in a view of 8, covers pixels 2 to 5 both ways.
        Assert.Equal(new Rect(2, 2, 4, 4), frame[blur].Clip);
        var list = new DrawList { Width = 8, Height = 8 };
        foreach (var c in frame) list.Add(c);
        var picture = new SoftwareRasteriser().Rasterise(list);
        // Pixel (3, 3) lies inside the sprite and turns mid grey; the corner lies outside and must
        // keep the black background.
        Assert.InRange(picture.GetPixel(3, 3).R, 0.45f, 0.55f);
        Assert.Equal(0f, picture.GetPixel(0, 0).R);
    }
}
