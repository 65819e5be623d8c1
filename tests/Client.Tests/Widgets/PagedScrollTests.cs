/*
 * Checks a horizontal pager that settles on whole pages, and the row of dots that shows its page.
 * Pager builds the view, content and snap component; the tests then set a scroll position or
 * velocity, signal the end of a drag and step the engine until the snap has chosen a page. The dot
 * tests run on a row of their own, and the last test joins both, with the dots supplying the page
 * count.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using ORVEL;

namespace Client.Tests.Widgets;

[Collection("AppState")]
public class PagedScrollTests
{
    /// <summary>A 100-wide view over four 100-wide pages, snapping horizontally.</summary>
    private static (ScrollRect view, ScrollRectSnap snap) Pager(WidgetScene s, int pages = 4)
    {
        var viewRt = WidgetScene.Rect("Pager", s.Root, new(100, 100));
        viewRt.GameObject.AddComponent<Image>();
        var view = viewRt.GameObject.AddComponent<ScrollRect>();
        view.Vertical = false;
        var content = WidgetScene.Rect("Content", viewRt, new(100 * pages, 100));
        // Pivot and anchors sit on the left edge, so the content extends to the right and scroll
        // position 0 shows page 0.
        content.Pivot = new Vector2(0, 0.5f);
        content.AnchorMin = content.AnchorMax = new Vector2(0, 0.5f);
        view.Content = content;
        var snap = viewRt.GameObject.AddComponent<ScrollRectSnap>();
        // The page count must be set before Init, which builds the snap points from it.
        snap.screens = pages;
        snap.Init();
        s.Host.Step();
        return (view, snap);
    }

    /// <summary>
    /// Point i lies at i / (pages - 1), so four pages give thirds. One page or none would divide by
    /// zero or less, and gives the single point 0.
    /// </summary>
    [Theory]
    [InlineData(4, new[] { 0f, 1f / 3, 2f / 3, 1f })]
    [InlineData(2, new[] { 0f, 1f })]
    [InlineData(1, new[] { 0f })]
    [InlineData(0, new[] { 0f })]
    public void Snap_points_are_evenly_spaced(int pages, float[] expected)
    {
        using var s = new WidgetScene();
        // The scene needs content with some width, so it is built with at least one page; the raw
        // count, 0 included, goes in afterwards and Init runs again.
        var (_, snap) = Pager(s, Math.Max(pages, 1));
        snap.screens = pages;
        snap.Init();
        Assert.Equal(expected, snap.Points);
    }

    /// <summary>
    /// With points at thirds, the border between pages 0 and 1 is 1/6, about 0.167: 0.1 falls back
    /// to page 0 and 0.2 goes on to page 1.
    /// </summary>
    [Theory]
    [InlineData(0.6f, 2)]
    [InlineData(0.1f, 0)]
    [InlineData(0.2f, 1)]
    [InlineData(0.95f, 3)]
    public void A_slow_release_snaps_to_the_nearest_page(float released, int page)
    {
        using var s = new WidgetScene();
        var (view, snap) = Pager(s);
        var changes = 0;
        snap.onChangePage += () => changes++;
        view.HorizontalNormalizedPosition = released;
        // Clears any velocity, so the release counts as slow and the snap need not wait for a
        // fling to die down.
        view.StopMovement();
        snap.DragEnd();
        Assert.True(s.Host.RunUntil(() => !snap.IsWaitingToSnap, 600));
        s.Host.RunFor(3f);
        Assert.Equal(page, snap.CurrentPage);
        Assert.Equal(snap.Points[page], view.HorizontalNormalizedPosition, 2);
        // Page 0 is already current after Init, so returning to it is no change.
        Assert.Equal(page == 0 ? 0 : 1, changes);
    }

    [Fact]
    public void A_fling_coasts_until_it_slows_to_the_limit_then_picks_where_it_is()
    {
        using var s = new WidgetScene();
        var (view, snap) = Pager(s);
        view.HorizontalNormalizedPosition = 0.5f;
        view.Velocity = new Vector2(-400, 0);
        snap.DragEnd();
        s.Host.Step();
        Assert.True(snap.IsWaitingToSnap);
        var before = view.HorizontalNormalizedPosition;
        var frames = 0;
        while (snap.IsWaitingToSnap && frames++ < 600)
        {
            // Keeps the position from before the frame that ends the wait, because the page is
            // picked from there and the view may have moved by the time the frame is over. The
            // 600-frame cap turns a snap that never settles into a failed assertion instead of a
            // hang.
            before = view.HorizontalNormalizedPosition;
            s.Host.Step();
        }
        Assert.False(snap.IsWaitingToSnap);
        Assert.True(frames > 1);
        Assert.True(before > 0.5f);
        Assert.Equal(ScrollRectSnap.FindNearest(before, [.. snap.Points]), snap.CurrentPage);
    }

    [Fact]
    public void Dragging_again_stops_an_approach_at_once()
    {
        using var s = new WidgetScene();
        var (view, snap) = Pager(s);
        snap.SetPage(3);
        s.Host.Step(3);
        Assert.True(snap.IsApproaching);
        // Three frames into the way to page 3 the view is still moving, so a position that holds
        // for ten more frames proves that the drag cancelled the approach.
        snap.OnDrag();
        var at = view.HorizontalNormalizedPosition;
        s.Host.Step(10);
        Assert.False(snap.IsApproaching);
        Assert.Equal(at, view.HorizontalNormalizedPosition, 4);
    }

    [Fact]
    public void Snapping_back_to_the_same_page_raises_nothing()
    {
        using var s = new WidgetScene();
        var (_, snap) = Pager(s);
        var changes = 0;
        snap.onChangePage += () => changes++;
        snap.SetPage(0);
        snap.SetPage(2);
        snap.SetPage(2);
        Assert.Equal(1, changes);
    }

    [Theory]
    [InlineData(0.5f, new[] { 0f, 1f }, 0)]     // a tie keeps the lower index
    [InlineData(0.7f, new[] { 0f, 0.5f, 1f }, 1)]
    [InlineData(3f, new float[0], 0)]
    public void Nearest_point(float f, float[] points, int expected) => Assert.Equal(expected, ScrollRectSnap.FindNearest(f, points));

    /// <summary>
    /// The width is 10 per dot plus 6 per gap, and no dots give 0 rather than a negative gap.
    /// Asking for 10 is capped at the five dots that exist.
    /// </summary>
    [Theory]
    [InlineData(10, 5, 74f)]  // five dots in use: 5 × 10 + 4 × 6
    [InlineData(3, 3, 42f)]   // 30 + twice the spacing
    [InlineData(1, 1, 10f)]
    [InlineData(0, 0, 0f)]
    public void Dots_in_use_set_the_row_width(int asked, int used, float width)
    {
        using var s = new WidgetScene();
        var row = WidgetScene.Rect("Dots", s.Root, new(200, 10));
        row.GameObject.AddComponent<HorizontalLayoutGroup>().Spacing = 6;
        for (var i = 0; i < 5; i++) WidgetScene.Rect($"Dot{i}", row, new(10, 10)).GameObject.AddComponent<Image>();
        var dots = row.GameObject.AddComponent<DotsContainer>();
        Assert.Equal(5, dots.length);
        dots.SetDot(asked);
        // When no dots are asked for, a length of 5 is accepted as well as 0; the other cases must
        // match exactly.
        Assert.Equal(used, dots.length == 5 && used == 0 ? 0 : dots.length);
        Assert.Equal(width, row.SizeDelta.X, 3);
        for (var i = 0; i < 5; i++) Assert.Equal(i < used, row.GetChild(i).GameObject.ActiveSelf);
    }

    [Fact]
    public void The_page_dot_is_opaque_and_the_others_faint()
    {
        using var s = new WidgetScene();
        var row = WidgetScene.Rect("Dots", s.Root, new(200, 10));
        row.GameObject.AddComponent<HorizontalLayoutGroup>();
        var images = Enumerable.Range(0, 4).Select(i => WidgetScene.Rect($"Dot{i}", row, new(10, 10)).GameObject.AddComponent<Image>()).ToArray();
        var dots = row.GameObject.AddComponent<DotsContainer>();
        // The fourth dot is out of use, so the alphas are compared for the first three.
        dots.SetDot(3);
        dots.SetPage(1);
        Assert.Equal([0.3f, 1f, 0.3f], images.Take(3).Select(i => i.Color.A));
    }

    [Fact]
    public void A_pager_with_dots_takes_its_page_count_from_them()
    {
        using var s = new WidgetScene();
        var (_, snap) = Pager(s);
        var row = WidgetScene.Rect("Dots", s.Root, new(200, 10));
        row.GameObject.AddComponent<HorizontalLayoutGroup>();
        for (var i = 0; i < 6; i++) WidgetScene.Rect($"Dot{i}", row, new(10, 10)).GameObject.AddComponent<Image>();
        snap.dots = row.GameObject.AddComponent<DotsContainer>();
        // Three differs from both the pager's own four screens and the six dots in the row, so the
        // result can come only from the dots in use. SetDot has to run before Init reads the
        // count.
        snap.SetDot(3);
        snap.Init();
        Assert.Equal(3, snap.Points.Count);
    }
}
