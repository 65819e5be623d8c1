/*
 * Tests scrolling by drag, wheel, scrollbar and normalized position, and clipping by the mask.
 * MakeList builds the view and its content, also for the event routing tests; each test then steps
 * the host and compares the content's anchored position. On the 540 × 960 screen one canvas unit
 * is 1.6 pixels, so pointer distances are divided by 1.6 to get content movement.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

public class ScrollViewTests
{
    /// <summary>A 300 × 400 view (centred) with content of <paramref name="items"/> × itemSize along its axis.</summary>
    internal static (ScrollRect scroll, RectTransform content) MakeList(UiScene s, bool vertical, int items, float itemSize = 40)
    {
        var view = UiScene.Rect("scroll", s.Root, new(300, 400));
        view.GameObject.AddComponent<Image>();
        view.GameObject.AddComponent<RectMask2D>();
        var scroll = view.GameObject.AddComponent<ScrollRect>();
        scroll.Horizontal = !vertical;
        scroll.Vertical = vertical;
        // Twenty items of 40 make 800 units, so a vertical list in the 400 view can scroll by 400.
        var content = UiScene.Rect("content", view, vertical ? new(300, items * itemSize) : new(items * itemSize, 400));
        // Anchors and pivot share the top edge, so an anchored Y of 0 is the start of the list and
        // Y grows while scrolling down. The horizontal list starts at the left edge instead, and
        // its X goes negative.
        if (vertical) { content.AnchorMin = content.AnchorMax = new Vector2(0.5f, 1); content.Pivot = new Vector2(0.5f, 1); }
        else { content.AnchorMin = content.AnchorMax = new Vector2(0, 0.5f); content.Pivot = new Vector2(0, 0.5f); }
        scroll.Content = content;
        return (scroll, content);
    }

    [Fact]
    public void Released_content_coasts_and_its_velocity_decays()
    {
        using var s = new UiScene(540, 960);
        // Fifty items leave 1600 units of travel for coasting.
        var (scroll, content) = MakeList(s, vertical: true, items: 50);
        s.Host.Step();
        s.Host.Drag(new Vector2(270, 600), new Vector2(270, 400), steps: 4);
        var v0 = scroll.Velocity.Y;
        Assert.True(v0 > 100, $"velocity {v0}");
        var p0 = content.AnchoredPosition.Y;
        s.Host.Step(10);
        Assert.True(content.AnchoredPosition.Y > p0);
        Assert.True(scroll.Velocity.Y < v0 && scroll.Velocity.Y > 0);
        s.Host.Step(600);
        // Exactly zero: decay alone would only come near it, so the velocity must be cut off at
        // some point.
        Assert.Equal(0f, scroll.Velocity.Y);
    }

    [Fact]
    public void Elastic_content_pulled_past_the_top_springs_back()
    {
        using var s = new UiScene(540, 960);
        var (scroll, content) = MakeList(s, vertical: true, items: 20);
        s.Host.Step();
        s.Host.PointerMove(new Vector2(270, 500));
        s.Host.PointerDown(new Vector2(270, 500));
        s.Host.Step();
        for (var i = 1; i <= 5; i++) { s.Host.PointerMove(new Vector2(270, 500 + i * 40)); s.Host.Step(); }
        var stretched = content.AnchoredPosition.Y;
        Assert.True(stretched < -20, $"stretched to {stretched}");
        // Unresisted, the 200 pixels would move the content by 125 units.
        Assert.True(stretched > -200 / 1.6f, "rubber band moves less than the pointer");
        s.Host.PointerUp(new Vector2(270, 700));
        s.Host.Step();
        var previous = content.AnchoredPosition.Y;
        for (var i = 0; i < 60; i++)
        {
            s.Host.Step();
            // Y may only rise towards 0; overshooting and coming back would fail here. The small
            // tolerance absorbs rounding.
            Assert.True(content.AnchoredPosition.Y >= previous - 0.001f);
            previous = content.AnchoredPosition.Y;
        }
        Assert.Equal(0f, content.AnchoredPosition.Y, 1);
    }

    [Fact]
    public void Clamped_content_never_leaves_its_bounds()
    {
        using var s = new UiScene(540, 960);
        var (scroll, content) = MakeList(s, vertical: true, items: 20);
        scroll.MovementType = MovementType.Clamped;
        s.Host.Step();
        s.Host.Drag(new Vector2(270, 500), new Vector2(270, 900));
        Assert.Equal(0f, content.AnchoredPosition.Y, 2);
        // 700 pixels are 437.5 units, more than the 400 available, so the drag reaches the end of
        // the list.
        s.Host.Drag(new Vector2(270, 800), new Vector2(270, 100), steps: 2);
        s.Host.Step(120);
        Assert.Equal(800f - 400f, content.AnchoredPosition.Y, 1);
        Assert.Equal(0f, scroll.VerticalNormalizedPosition, 3);
    }

    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(0f, 400f)]
    [InlineData(0.5f, 200f)]
    public void Normalized_position_maps_to_content_position(float normalized, float contentY)
    {
        using var s = new UiScene(540, 960);
        var (scroll, content) = MakeList(s, vertical: true, items: 20);
        scroll.VerticalNormalizedPosition = normalized;
        // 1 is the top and 0 the bottom, so Y is (1 - normalized) × 400. It is read without a
        // Step: the setter must move the content at once.
        Assert.Equal(contentY, content.AnchoredPosition.Y, 2);
        Assert.Equal(normalized, scroll.VerticalNormalizedPosition, 3);
    }

    [Fact]
    public void The_wheel_scrolls_and_a_scrollbar_follows()
    {
        using var s = new UiScene(540, 960);
        var (scroll, content) = MakeList(s, vertical: true, items: 20);
        var barRt = UiScene.Rect("bar", s.Root, new(10, 400), new(160, 0));
        var bar = barRt.GameObject.AddComponent<Scrollbar>();
        bar.Direction = ScrollbarDirection.BottomToTop;
        bar.HandleRect = UiScene.Rect("handle", barRt, Vector2.Zero);
        scroll.VerticalScrollbar = bar;
        s.Host.Step();
        // The handle shows the visible share, 400 of 800.
        Assert.Equal(0.5f, bar.Size, 3);
        Assert.Equal(1f, bar.Value, 3);
        s.Host.Wheel(-2, new Vector2(270, 480));
        s.Host.Step(2);
        // Two notches move 60 units, and the bar drops from 1 to 1 - 60/400 = 0.85.
        Assert.Equal(60f, content.AnchoredPosition.Y, 2);
        Assert.Equal(1f - 60f / 400f, bar.Value, 3);
        // The link works the other way too: setting the bar moves the content without a Step.
        bar.Value = 0f;
        Assert.Equal(400f, content.AnchoredPosition.Y, 2);
    }

    [Fact]
    public void A_mask_clips_its_children_in_the_draw_list()
    {
        using var s = new UiScene(540, 960);
        var (_, content) = MakeList(s, vertical: true, items: 20);
        for (var i = 0; i < 20; i++)
        {
            // Each row is centred in its 40-unit slot, at -20, -60 and so on, with 4 units between
            // rows.
            var row = UiScene.ImageAt("row" + i, content, new(280, 36), new(0, -20 - i * 40)).RectTransform!;
            row.AnchorMin = row.AnchorMax = new Vector2(0.5f, 1);
        }
        s.Host.Step();
        var cmds = s.Host.Recorder.LastFrame;
        var push = cmds.FindIndex(c => c.Kind == Rendering.DrawKind.PushClip);
        var pop = cmds.FindIndex(c => c.Kind == Rendering.DrawKind.PopClip);
        Assert.True(push >= 0 && pop > push);
        // The 300 × 400 view is 480 × 640 pixels; centred on (270, 480), its corner is at (30,
        // 160).
        Assert.Equal(new Rect(30, 160, 480, 640), cmds[push].Clip);
        var rows = cmds.Where(c => c.Source is Image img && img.Name.StartsWith("row", StringComparison.Ordinal)).ToList();
        // Ten rows fit in the view; the range allows for rows at its edges.
        Assert.InRange(rows.Count, 9, 12); // rows outside the view are culled
    }
}
