/*
 * Tells a redraw from a cached read by counting how often the drawing callback of Texture2D.Drawn
 * runs. Stripes builds a small texture and returns it with a function that reads the counter. The
 * tests then read, release or change the texture and compare the counter, HasPixels and the bytes.
 */
using Engine.Rendering;
using Engine.UI;

namespace Engine.Tests.Effects;

/// <summary>
/// A picture drawn in code is drawn when first needed, may be let go once the device holds it and is then drawn again
/// exactly; once its pixels were handed out or changed it keeps them.
/// </summary>
public class DrawnTextureTests
{
    private static (Texture2D texture, Func<int> draws) Stripes()
    {
        // Both lambdas capture this local, so the returned function reads the live count, not its
        // value when Stripes returned.
        var draws = 0;
        var t = Texture2D.Drawn(3, 2, px =>
        {
            draws++;
            // Each byte depends only on its index, so a redraw must give the same 24 bytes; the
            // largest is 23 * 7 = 161, so none wraps.
            for (var i = 0; i < px.Length; i++) px[i] = (byte)(i * 7);
        }, "stripes");
        return (t, () => draws);
    }

    [Fact]
    public void It_is_drawn_on_first_read_and_drawn_again_the_same_after_it_was_let_go()
    {
        var (t, draws) = Stripes();
        Assert.Equal(0, draws());
        Assert.False(t.HasPixels);

        var first = t.PixelData.ToArray();
        Assert.Equal(1, draws());
        // These are the first four bytes of the array, so the row stored first is y = 1, the upper
        // of the two: y counts from the bottom.
        Assert.Equal(t.GetPixel(0, 1), Color.FromBytes(0, 7, 14, 21));
        Assert.Equal(1, draws());

        Assert.True(t.ReleasePixels());
        Assert.False(t.HasPixels);
        Assert.False(t.ReleasePixels());
        Assert.Equal(first, t.PixelData.ToArray());
        Assert.Equal(2, draws());
    }

    public static TheoryData<string, Action<Texture2D>> Changes => new()
    {
        { "its array handed out", t => _ = t.Pixels },
        { "a pixel set", t => t.SetPixel(0, 0, Color.White) },
        { "filled", t => t.Fill(Color.Clear) },
        { "an image loaded", t => Assert.True(t.LoadImage(new Texture2D(2, 2).EncodeToPng())) },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void Once_its_pixels_may_differ_from_the_drawing_they_are_kept(string how, Action<Texture2D> change)
    {
        var (t, draws) = Stripes();
        change(t);
        Assert.False(t.CanReleasePixels, how);
        Assert.False(t.ReleasePixels(), how);
        Assert.True(t.HasPixels, how);
        // A change that overwrites everything need not run the drawing first, so zero and one
        // draws are both accepted.
        Assert.InRange(draws(), 0, 1);
    }

    [Fact]
    public void An_ordinary_texture_is_never_let_go()
    {
        var t = new Texture2D(2, 2);
        Assert.False(t.CanReleasePixels);
        Assert.False(t.ReleasePixels());
        Assert.True(t.HasPixels);
    }

    [Fact]
    public void Threads_reading_a_picture_first_draw_it_once()
    {
        var (t, draws) = Stripes();
        Parallel.For(0, 16, _ => Assert.Equal(6 * 4, t.PixelData.Length));
        Assert.Equal(1, draws());
    }

    [Fact]
    public void Shapes_drawn_in_code_can_be_let_go_and_come_back_the_same()
    {
        var ring = SpriteFactory.Ring(40, 4).Texture;
        var pixels = ring.PixelData.ToArray();
        // A byte strictly between 0 and 255 rules out comparing two blank pictures below.
        Assert.Contains(pixels, b => b is > 0 and < 255);
        if (ring.CanReleasePixels) Assert.True(ring.ReleasePixels());
        Assert.Equal(pixels, ring.PixelData.ToArray());
    }
}
