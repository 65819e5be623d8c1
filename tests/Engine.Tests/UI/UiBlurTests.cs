using System.Numerics;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>A blurred branch of a canvas: its drawing (and what lay beneath it) blurred, what comes after it sharp.</summary>
public class UiBlurTests
{
    [Fact]
    public void A_branch_blurs_after_its_children_within_its_rect_and_follows_its_amount()
    {
        using var s = new UiScene(540, 960);
        var holder = UiScene.Rect("Icons", s.Root, new(200, 100), new(0, 100));
        var icon = UiScene.ImageAt("Icon", holder, new(40, 40));
        var after = UiScene.ImageAt("Button", s.Root, new(60, 60), new(0, -200));
        var blur = holder.GameObject.AddComponent<UiBlur>();

        s.Host.Step();
        Assert.DoesNotContain(s.Host.Recorder.LastFrame, c => c.Kind == DrawKind.Blur);

        blur.Passes = 3;
        blur.Amount = 0.5f;
        s.Host.Step();
        var frame = s.Host.Recorder.LastFrame;
        var b = frame.FindIndex(c => c.Kind == DrawKind.Blur);
        Assert.True(b >= 0, "nothing blurred");
        Assert.Same(blur, frame[b].Source);
        Assert.Equal((3, 0.5f), (frame[b].BlurPasses, frame[b].Color.A));
        Assert.Equal(RectTransformUtility.ScreenRect(holder).Center, frame[b].Clip.Center);
        Assert.Equal(RectTransformUtility.ScreenRect(holder).Size, frame[b].Clip.Size);
        // The icon is drawn before the blur (so it is blurred), the button after it (so it is sharp).
        Assert.True(frame.FindIndex(c => c.Source == icon) < b);
        Assert.True(frame.FindIndex(c => c.Source == after) > b);

        // The canvas keeps its drawing between frames: a new amount is drawn, none is no blur.
        blur.Amount = 1f;
        s.Host.Step();
        Assert.Equal(1f, Assert.Single(s.Host.Recorder.LastFrame, c => c.Kind == DrawKind.Blur).Color.A);
        blur.Amount = 0f;
        s.Host.Step();
        Assert.DoesNotContain(s.Host.Recorder.LastFrame, c => c.Kind == DrawKind.Blur);
    }
}
