/*
 * Checks text, images, toggles and sliders by building a 540 x 960 scene, setting properties and
 * reading back either the widget or the recorded draw list. Text measurements are read straight
 * from the component, while checks through Recorder need a Host.Step after the last change. Sizes
 * given to widgets are in canvas units, but recorded sizes and positions are in screen pixels, at
 * 540 / 337.5 = 1.6 per unit.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>Text measuring uses the fixed metrics (0.6 em per character, 1.2 em lines).</summary>
public class WidgetTests
{
    private static Text Label(UiScene s, string text, Vector2 size, int fontSize = 10)
    {
        var t = UiScene.Rect("label", s.Root, size).GameObject.AddComponent<Text>();
        t.TextValue = text;
        t.FontSize = fontSize;
        return t;
    }

    /// <summary>
    /// In the wrapping row a four-letter word takes 4 x 0.6 x 16 = 38.4 of the 40 units; at 17 it
    /// would take 40.8. Height is no limit there, as two lines need only 38.4 of 100.
    /// </summary>
    [Theory]
    [InlineData("abcdefghij", 120f, 30f, 20)]   // width bound: 10 chars x 0.6 x 20 = 120
    [InlineData("abcdefghij", 300f, 30f, 25)]   // height bound: 1.2 x 25 = 30
    [InlineData("aaaa bbbb", 40f, 100f, 16)]    // wraps to two lines; a 4-letter word must fit 40
    [InlineData("x", 2f, 2f, 10)]               // nothing fits: the minimum size
    public void Best_fit_picks_the_largest_size_that_fits(string text, float w, float h, int expected)
    {
        using var s = new UiScene(540, 960);
        var t = Label(s, text, new(w, h));
        t.ResizeTextForBestFit = true;
        t.ResizeTextMinSize = 10;
        t.ResizeTextMaxSize = 40;
        Assert.Equal(expected, t.FontSizeUsed);
    }

    [Fact]
    public void Preferred_sizes_and_wrapping()
    {
        using var s = new UiScene(540, 960);
        // Eleven characters x 6 = 66 is the unwrapped width. The box is only 40 wide, so the words
        // wrap to two lines of 12; with Overflow they stay on one.
        var t = Label(s, "hello world", new(40, 10));
        Assert.Equal(66f, t.PreferredWidth, 2);
        Assert.Equal(24f, t.PreferredHeight, 2);
        t.HorizontalOverflow = HorizontalWrapMode.Overflow;
        Assert.Equal(12f, t.PreferredHeight, 2);
    }

    [Fact]
    public void Rich_text_colour_and_bold_tags_become_runs()
    {
        using var s = new UiScene(540, 960);
        var t = Label(s, "<color=#FF0000>red</color> and <b>bold</b>", new(300, 40));
        // The half alpha set here must survive the colour tag, which replaces only red, green and
        // blue.
        t.Color = new Color(1, 1, 1, 0.5f);
        s.Host.Step();
        var texts = s.Host.Recorder.Texts.ToList();
        Assert.Equal(["red", " and ", "bold"], texts.Select(c => c.Text));
        Assert.Equal(new Color(1, 0, 0, 0.5f), texts[0].Color);
        Assert.True(texts[2].Bold);
        // The recorded font size is scaled to the screen: 10 units become 16 pixels.
        Assert.Equal(10f * 1.6f, texts[0].FontSize, 3);
        Assert.Equal("red and bold", Text.StripTags(t.TextValue));
    }

    [Fact]
    public void Canvas_group_alpha_and_shadow_colour_reach_the_draw_list()
    {
        using var s = new UiScene(540, 960);
        var panel = UiScene.Rect("panel", s.Root, new(100, 100));
        panel.GameObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var t = Label(s, "hi", new(100, 20));
        // Label puts the text under Root, so it has to move below the panel for the group's alpha
        // to reach it.
        t.Transform.SetParent(panel, false);
        t.AddComponent<Shadow>().EffectColor = new Color(0, 0, 0, 0.8f);
        s.Host.Step();
        var texts = s.Host.Recorder.Texts.ToList();
        // One text yields two draws, the shadow first so that the text covers it. The group halves
        // both alphas: 0.8 becomes 0.4 and 1 becomes 0.5.
        Assert.Equal(2, texts.Count);
        Assert.Equal(new Color(0, 0, 0, 0.4f), texts[0].Color);
        Assert.Equal(new Color(1, 1, 1, 0.5f), texts[1].Color);
        // The shadow lies one canvas unit to the right, which is 1.6 pixels.
        Assert.Equal(1.6f, texts[0].P0.X - texts[1].P0.X, 3);
    }

    [Fact]
    public void Sliced_image_emits_nine_quads_with_fixed_corners()
    {
        using var s = new UiScene(540, 960);
        var img = UiScene.ImageAt("card", s.Root, new(200, 100));
        img.Sprite = SpriteFactory.RoundedRect(10);
        img.Type = ImageType.Sliced;
        img.Grayscale = true;
        s.Host.Step();
        var quads = s.Host.Recorder.LastFrame.Where(c => c.Source == img).ToList();
        Assert.Equal(9, quads.Count);
        Assert.All(quads, q => Assert.True(q.Grayscale));
        var corner = quads[0].Bounds;
        // the radius and one texture pixel (3 to a canvas unit), at 1.6 screen pixels a unit
        Assert.Equal((10 + 1f / 3) * 1.6f, corner.Width, 2);
    }

    [Fact]
    public void Toggle_group_keeps_one_on()
    {
        using var s = new UiScene(540, 960);
        var group = s.CanvasObject.AddComponent<ToggleGroup>();
        var a = UiScene.ImageAt("a", s.Root, new(20, 20), new(-50, 0)).AddComponent<Toggle>();
        var b = UiScene.ImageAt("b", s.Root, new(20, 20), new(50, 0)).AddComponent<Toggle>();
        a.Group = group;
        b.Group = group;
        var changes = new List<string>();
        // The listeners are added before the first change, so that switching a on is recorded too.
        a.OnValueChanged.AddListener(v => changes.Add("a" + v));
        b.OnValueChanged.AddListener(v => changes.Add("b" + v));
        a.IsOn = true;
        s.Host.ClickObject(b.GameObject);
        Assert.True(b.IsOn);
        Assert.False(a.IsOn);
        s.Host.ClickObject(b.GameObject);
        Assert.True(b.IsOn); // the last one on stays on
        // The click on b reports a going off before b going on. The second click on b adds no
        // entry, because the group refuses to let its last toggle go off.
        Assert.Equal(["aTrue", "aFalse", "bTrue"], changes);
    }

    [Fact]
    public void Slider_follows_the_pointer_and_keys()
    {
        using var s = new UiScene(540, 960);
        var rt = UiScene.Rect("slider", s.Root, new(200, 20));
        rt.GameObject.AddComponent<Image>();
        var slider = rt.GameObject.AddComponent<Slider>();
        var fill = UiScene.Rect("fill", rt, Vector2.Zero);
        slider.FillRect = fill;
        slider.MaxValue = 10;
        slider.WholeNumbers = true;
        var r = s.Host.ScreenRectOf(rt.GameObject);
        // A click at 30 % of the width gives 3 on the 0 to 10 range, and the fill's right anchor
        // follows as 3 / 10.
        s.Host.Click(new Vector2(r.X + r.Width * 0.3f, r.Center.Y));
        Assert.Equal(3f, slider.Value);
        Assert.Equal(0.3f, fill.AnchorMax.X, 3);
        // With whole numbers, one press of the right key moves the value by 1.
        s.Host.KeyPress(Key.Right);
        s.Host.Step();
        Assert.Equal(4f, slider.Value);
    }
}
