using System.Numerics;
using Engine.Effects;
using Engine.Rendering;

namespace Engine.Tests.Effects;

/// <summary>The render-target blur chain, run on the processor, against box-filtered pictures.</summary>
public class BlurChainTests
{
    private static float[] Picture(int w, int h, Func<int, int, float> grey)
    {
        var p = new float[w * h * 4];
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
            {
                var i = (y * w + x) * 4;
                p[i] = p[i + 1] = p[i + 2] = grey(x, y);
                p[i + 3] = 1f;
            }
        return p;
    }

    private static float Grey(float[] p, int w, int x, int y) => p[(y * w + x) * 4];

    [Fact]
    public void OneHalvingIsATwoByTwoBoxFilter_ACheckerboardTurnsFlatGrey()
    {
        var p = Picture(8, 8, (x, y) => (x + y) % 2);
        BlurChain.Apply(p, 8, 8, new Rect(0, 0, 8, 8), passes: 1, amount: 1f);
        for (var y = 0; y < 8; y++)
            for (var x = 0; x < 8; x++)
                Assert.Equal(0.5f, Grey(p, 8, x, y), 4);
    }

    [Theory]
    [InlineData(1, 3)]
    [InlineData(2, 5)]
    [InlineData(3, 9)]
    public void AnEdgeSpreadsAboutAsFarAsABoxOfTwoToThePassesPixels(int passes, int box)
    {
        const int w = 64, h = 4;
        var p = Picture(w, h, (x, _) => x < w / 2 ? 0f : 1f);
        BlurChain.Apply(p, w, h, new Rect(0, 0, w, h), passes, 1f);
        // Reference: the edge under a horizontal box filter of the given width.
        var worst = 0f;
        for (var x = 0; x < w; x++)
        {
            var sum = 0f;
            for (var k = 0; k < box; k++) sum += Math.Clamp(x - box / 2 + k, 0, w - 1) < w / 2 ? 0f : 1f;
            worst = MathF.Max(worst, MathF.Abs(Grey(p, w, x, 1) - sum / box));
        }
        Assert.True(worst < 0.2f, $"differs from the box filter by up to {worst}");
        // The blur keeps the picture's mean and its ends.
        var mean = 0f;
        for (var x = 0; x < w; x++) mean += Grey(p, w, x, 1);
        Assert.Equal(0.5f, mean / w, 2);
        Assert.Equal(0f, Grey(p, w, 0, 1), 3);
        Assert.Equal(1f, Grey(p, w, w - 1, 1), 3);
    }

    [Fact]
    public void OnlyTheAreaChanges_AndAPartAmountMixesWithTheSharpPicture()
    {
        var p = Picture(8, 8, (x, y) => (x + y) % 2);
        BlurChain.Apply(p, 8, 8, new Rect(0, 0, 4, 8), passes: 1, amount: 0.5f);
        Assert.Equal(0.75f, Grey(p, 8, 1, 0), 4);   // was 1
        Assert.Equal(0.25f, Grey(p, 8, 0, 0), 4);   // was 0
        Assert.Equal(1f, Grey(p, 8, 5, 0));         // outside the area
        Assert.Equal(0f, Grey(p, 8, 4, 0));
    }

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
        cam.OrthographicSize = 4;
        cam.BackgroundColor = Color.Black;
        var tex = new Texture2D(8, 8) { FilterMode = FilterMode.Point };
        for (var y = 0; y < 8; y++)
            for (var x = 0; x < 8; x++) tex.SetPixel(x, y, (x + y) % 2 == 0 ? Color.White : Color.Black);
        tex.Apply();
        var board = new GameObject("board").AddComponent<SpriteRenderer>();
        board.Sprite = Sprite.Create(tex, new Rect(0, 0, 8, 8), new Vector2(0.5f, 0.5f), 1f);

        _host.RunFrame();
        Assert.DoesNotContain(_host.Recorder.LastFrame, c => c.Kind == DrawKind.Blur);

        cam.BlurPasses = 1;
        cam.BlurAmount = 1f;
        _host.RunFrame();
        var blur = Assert.Single(_host.Recorder.LastFrame, c => c.Kind == DrawKind.Blur);
        Assert.Equal(new Rect(0, 0, 8, 8), blur.Clip);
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
        Assert.True(quad >= 0 && blur == quad + 1, "the blur follows the sprite's quad");
        Assert.Equal(new Rect(2, 2, 4, 4), frame[blur].Clip);
        var list = new DrawList { Width = 8, Height = 8 };
        foreach (var c in frame) list.Add(c);
        var picture = new SoftwareRasteriser().Rasterise(list);
        Assert.InRange(picture.GetPixel(3, 3).R, 0.45f, 0.55f);
        Assert.Equal(0f, picture.GetPixel(0, 0).R);
    }
}
