/*
 * Tests how a canvas gets its scale, how rects are placed from anchors, pivot and offsets, and how
 * layout groups size their children. Each test builds a small UiScene, sets it up and, where the
 * result depends on layout, steps the host before measuring. Sizes are in canvas units with y
 * pointing up, while screen rects are in pixels with y pointing down. One larger test uses
 * LastLaidOut and a counting component to check that a change lays out only the branch it affects.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Tests.UI;

public class CanvasLayoutTests
{
    /// <summary>
    /// The cases fit a reference of 337.5 x 600. Match 0 takes the scale from the width, as in 1080
    /// / 337.5 = 3.2, and match 1 from the height, as in 2400 / 600 = 4. The canvas size is the
    /// screen size divided by that scale, so 2400 / 3.2 gives 750.
    /// </summary>
    [Theory]
    [InlineData(1080, 2400, 0f, 3.2f, 337.5f, 750f)]
    [InlineData(1080, 2400, 1f, 4f, 270f, 600f)]
    [InlineData(540, 960, 0f, 1.6f, 337.5f, 600f)]
    [InlineData(675, 1200, 0.5f, 2f, 337.5f, 600f)]
    [InlineData(1200, 1200, 1f, 2f, 600f, 600f)]
    public void Scaler_fits_the_reference_resolution(int w, int h, float match, float scale, float cw, float ch)
    {
        using var s = new UiScene(w, h);
        s.Scaler.MatchWidthOrHeight = match;
        s.Host.Step();
        Assert.Equal(scale, s.Canvas.ScaleFactor, 3);
        Assert.Equal(cw, s.Canvas.Size.X, 2);
        Assert.Equal(ch, s.Canvas.Size.Y, 2);
        Assert.Equal(new Vector2(cw, ch), s.Root.Size);
    }

    [Fact]
    public void A_minimised_window_keeps_the_last_scale_and_size()
    {
        using var s = new UiScene(1080, 2400);
        // A size of zero would give a scale of zero and a division by it, so the canvas must keep
        // its earlier values until a real size arrives.
        s.Host.Resize(0, 0);
        s.Host.Step();
        Assert.Equal(3.2f, s.Canvas.ScaleFactor, 3);
        Assert.Equal(new Vector2(337.5f, 750f), s.Canvas.Size);
        Assert.True(float.IsFinite(s.Root.Rect.Width));
        s.Host.Resize(540, 960);
        s.Host.Step();
        Assert.Equal(1.6f, s.Canvas.ScaleFactor, 3);
    }

    /// <summary>
    /// The canvas is 337.5 x 600 units here. In the third case the rect ends 10 units, or 16
    /// pixels, from the right and bottom edges: 540 - 16 - 80 = 444 and 960 - 16 - 40 = 904. In the
    /// fourth the anchors span the whole canvas, so the negative size shrinks it: 540 - 20 * 1.6 =
    /// 508.
    /// </summary>
    public static TheoryData<Vector2, Vector2, Vector2, Vector2, Vector2, Rect> RectCases => new()
    {
        // anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta -> screen rect on a 540 x 960 screen (scale 1.6)
        { new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(100, 50), new Rect(190, 440, 160, 80) },
        { new(0, 1), new(0, 1), new(0, 1), new(10, -20), new(50, 25), new Rect(16, 32, 80, 40) },
        { new(1, 0), new(1, 0), new(1, 0), new(-10, 10), new(50, 25), new Rect(444, 904, 80, 40) },
        { Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, new(-20, -40), new Rect(16, 32, 508, 896) },
        { new(0, 0.5f), new(1, 0.5f), new(0.5f, 0f), new(0, 100), new(0, 30), new Rect(0, 272, 540, 48) },
    };

    [Theory]
    [MemberData(nameof(RectCases))]
    public void Anchors_pivot_and_offsets_place_the_rect(Vector2 aMin, Vector2 aMax, Vector2 pivot, Vector2 pos, Vector2 size, Rect expected)
    {
        using var s = new UiScene(540, 960);
        var rt = UiScene.Rect("r", s.Root, size, pos);
        rt.AnchorMin = aMin;
        rt.AnchorMax = aMax;
        rt.Pivot = pivot;
        var r = s.Host.ScreenRectOf(rt.GameObject);
        Assert.Equal(expected.X, r.X, 2);
        Assert.Equal(expected.Y, r.Y, 2);
        Assert.Equal(expected.Width, r.Width, 2);
        Assert.Equal(expected.Height, r.Height, 2);
    }

    [Fact]
    public void World_positions_of_canvas_objects_are_canvas_units_from_the_centre()
    {
        using var s = new UiScene(1080, 2400);
        var rt = UiScene.Rect("ball", s.Root, new(10, 10));
        // Both anchors sit in the top right corner, which lies half the canvas size from the
        // centre: 168.75 and 375 units.
        rt.AnchorMin = rt.AnchorMax = new Vector2(1, 1);
        rt.AnchoredPosition = new Vector2(-20, -30);
        s.Host.Step();
        Assert.Equal(new Vector3(337.5f / 2 - 20, 750f / 2 - 30, 0), rt.Position);
        var corners = rt.GetWorldCorners();
        // The first corner is the bottom left one, half of the 10 unit size below and left of the
        // position.
        Assert.Equal(new Vector3(337.5f / 2 - 25, 750f / 2 - 35, 0), corners[0]);
        // Setting the world position must move the rect despite its corner anchors. Zero is the
        // canvas centre, which is pixel 540, 1200 on this screen.
        rt.Position = Vector3.Zero;
        var screen = s.Host.ScreenRectOf(rt.GameObject);
        Assert.Equal(new Vector2(540, 1200), screen.Center);
    }

    [Fact]
    public void Set_size_keeps_anchors_and_offsets_follow()
    {
        using var s = new UiScene(540, 960);
        var rt = UiScene.Rect("r", s.Root, Vector2.Zero);
        rt.AnchorMin = new Vector2(0.25f, 0);
        rt.AnchorMax = new Vector2(0.75f, 1);
        // The anchors are 168.75 units apart, half of 337.5. The width must come out as 100 all
        // the same, with the anchors left where they are.
        rt.SetSizeWithCurrentAnchors(RectAxis.Horizontal, 100);
        Assert.Equal(new Vector2(0.25f, 0), rt.AnchorMin);
        Assert.Equal(100f, rt.Size.X, 3);
        rt.OffsetMin = new Vector2(rt.OffsetMin.X, 20);
        rt.OffsetMax = new Vector2(rt.OffsetMax.X, -20);
        // The anchors span the full height of 600, and the offsets take 20 from each end.
        Assert.Equal(560f, rt.Size.Y, 3);
    }

    /// <summary>
    /// Counts layout passes over its own object. Only the horizontal call counts, so one full pass
    /// adds one.
    /// </summary>
    private sealed class CountingFitter : UIBehaviour, ILayoutSelfController
    {
        public int Runs;
        public void SetLayoutHorizontal() => Runs++;
        public void SetLayoutVertical() { }
    }

    /// <summary>A list (a fitted vertical group of two rows, each a horizontal group with a label) and a
    /// plain panel with a fitter and a title. Which branch does each change lay out again, and is the
    /// inside of the first row (its label) laid out with it?</summary>
    public static TheoryData<string, string[], bool> Invalidations => new()
    {
        { "nothing", [], false },
        { "a colour", [], false },
        { "a row's label text", ["List"], false },
        { "a row's label text of the same size", ["Label1"], false },
        { "a row's preferred height", ["List"], false },
        { "the panel's title text", ["Title"], false },
        { "the panel's size", ["Panel"], false },
        { "a child added to a row", ["List"], false },
        { "a row hidden", ["List"], false },
        { "rows reordered", ["List"], false },
        { "a label and the title", ["List", "Title"], true },
        { "the list's width", ["List"], true },
        { "a forced layout", ["Canvas"], true },
    };

    /// <summary>
    /// Builds the scene, lets it settle, makes one change and steps once. LastLaidOut then names
    /// the topmost object of each branch laid out, so "List" stands for the list with its rows.
    /// </summary>
    [Theory]
    [MemberData(nameof(Invalidations))]
    public void Layout_runs_again_only_for_the_branch_that_changed(string change, string[] branches, bool insideFirstRow)
    {
        using var s = new UiScene();
        var list = UiScene.Rect("List", s.Root, new(200, 0));
        list.GameObject.AddComponent<VerticalLayoutGroup>().ChildForceExpandHeight = false;
        list.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        var rows = new RectTransform[2];
        var labels = new Text[2];
        for (var i = 0; i < 2; i++)
        {
            rows[i] = UiScene.Rect("Row" + i, list, new(200, 20));
            rows[i].GameObject.AddComponent<HorizontalLayoutGroup>();
            rows[i].GameObject.AddComponent<LayoutElement>().PreferredHeight = 20;
            labels[i] = UiScene.Rect("Label" + i, rows[i], new(50, 20)).GameObject.AddComponent<Text>();
            labels[i].TextValue = "row " + i;
        }
        // Sits on the first row's label, to show whether layout went down into that row or only
        // placed it.
        var inside = labels[0].GameObject.AddComponent<CountingFitter>();
        var panel = UiScene.Rect("Panel", s.Root, new(100, 100));
        var fitter = panel.GameObject.AddComponent<CountingFitter>();
        var title = UiScene.Rect("Title", panel, new(50, 20)).GameObject.AddComponent<Text>();
        // Layout must be quiet before the counters are read, or the first passes would be counted
        // as caused by the change.
        s.Host.Step(2);
        var firstRowY = rows[0].AnchoredPosition.Y;
        var fitterRuns = fitter.Runs;
        var insideRuns = inside.Runs;

        switch (change)
        {
            case "a colour": labels[0].Color = Color.Red; break;
            case "a row's label text": labels[1].TextValue = "changed"; break;
            // "row 9" is as long as "row 1", so the label's preferred size stays the same and the
            // layout stops at the label. The longer "changed" above reaches up to the list.
            case "a row's label text of the same size": labels[1].TextValue = "row 9"; break;
            case "a row's preferred height": rows[1].GetComponent<LayoutElement>()!.PreferredHeight = 30; break;
            // Only the width changes, as the height belongs to the list's fitter. The rows take
            // the new width, so their insides are laid out as well.
            case "the list's width": list.SizeDelta = new(240, list.SizeDelta.Y); break;
            case "the panel's title text": title.TextValue = "changed"; break;
            case "the panel's size": panel.SizeDelta = new(120, 100); break;
            case "a child added to a row": UiScene.Rect("Extra", rows[1], new(10, 10)); break;
            case "a row hidden": rows[0].GameObject.SetActive(false); break;
            case "rows reordered": rows[1].SetAsFirstSibling(); break;
            case "a label and the title": labels[0].TextValue = "changed"; title.TextValue = "changed"; break;
            case "a forced layout": s.Canvas.MarkLayoutDirty(); break;
        }
        s.Host.Step();

        Assert.Equal(branches, s.Canvas.LastLaidOut.Select(b => b.Name).Order());
        // The panel's fitter runs only when its own branch (or the whole canvas) is laid out.
        Assert.Equal(branches.Contains("Panel") || branches.Contains("Canvas") ? fitterRuns + 1 : fitterRuns, fitter.Runs);
        // A list laid out again sets its rows, but lays out the inside only of rows that changed or took a new size.
        Assert.Equal(insideFirstRow ? insideRuns + 1 : insideRuns, inside.Runs);
        // A list laid out again really moved its rows.
        if (change is "a row hidden" or "rows reordered") Assert.Equal(firstRowY, rows[1].AnchoredPosition.Y, 3);
        // The first row keeps its 20 and the second now asks for 30, so the fitted list becomes 50
        // high.
        if (change == "a row's preferred height") Assert.Equal(50f, list.Size.Y, 3);
        if (change == "the list's width") Assert.Equal(240f, rows[0].Size.X, 3);
        // And the frame after is quiet again.
        s.Host.Step();
        // A layout that marked itself dirty again would run in each frame, and would show up here.
        Assert.Empty(s.Canvas.LastLaidOut);
    }

    [Fact]
    public void Vertical_layout_group_stacks_children_with_padding_spacing_and_fitter()
    {
        using var s = new UiScene(540, 960);
        var list = UiScene.Rect("list", s.Root, new(200, 0));
        // With the pivot on the top edge, the list grows downwards when the fitter sets its
        // height.
        list.Pivot = new Vector2(0.5f, 1);
        var group = list.GameObject.AddComponent<VerticalLayoutGroup>();
        group.Padding = new RectOffset(10, 10, 5, 5);
        group.Spacing = 4;
        group.ChildForceExpandHeight = false;
        list.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        var items = new List<RectTransform>();
        for (var i = 0; i < 3; i++)
        {
            var item = UiScene.Rect("item" + i, list, new(10, 10));
            item.GameObject.AddComponent<LayoutElement>().PreferredHeight = 20 + i * 10;
            items.Add(item);
        }
        s.Host.Step();
        // Top padding, three items with two gaps between them, and bottom padding add up to 108.
        // The list started with a height of 0, so all of it comes from the fitter.
        Assert.Equal(5 + 20 + 4 + 30 + 4 + 40 + 5, list.Size.Y, 2);
        // The items are made 10 wide, but the group widens them to the list's 200 less 10 of
        // padding on each side.
        Assert.Equal(180f, items[0].Size.X, 2);
        // Item tops from the list's top edge: 5, 29, 63.
        Assert.Equal(list.Rect.YMax - 5, items[0].LocalPosition.Y + items[0].Rect.YMax, 2);
        Assert.Equal(list.Rect.YMax - 63, items[2].LocalPosition.Y + items[2].Rect.YMax, 2);
    }

    [Fact]
    public void Horizontal_group_shares_extra_space_by_flexible_size()
    {
        using var s = new UiScene(540, 960);
        var row = UiScene.Rect("row", s.Root, new(300, 40));
        var g = row.GameObject.AddComponent<HorizontalLayoutGroup>();
        g.ChildForceExpandWidth = false;
        var a = UiScene.Rect("a", row, new(1, 1));
        var b = UiScene.Rect("b", row, new(1, 1));
        a.GameObject.AddComponent<LayoutElement>().PreferredWidth = 100;
        var le = b.GameObject.AddComponent<LayoutElement>();
        le.PreferredWidth = 50;
        le.FlexibleWidth = 1;
        s.Host.Step();
        Assert.Equal(100f, a.Size.X, 2);
        // The preferred widths use 150 of the 300 units. Only b is flexible, so it gets the other
        // 150 on top of its 50, while a stays at 100.
        Assert.Equal(200f, b.Size.X, 2);
        Assert.Equal(40f, b.Size.Y, 2);
    }

    [Fact]
    public void Grid_places_cells_in_rows()
    {
        using var s = new UiScene(540, 960);
        var grid = UiScene.Rect("grid", s.Root, new(220, 200));
        var g = grid.GameObject.AddComponent<GridLayoutGroup>();
        // Two cells and one gap, 100 + 20 + 100, fill the width of 220 exactly, so the third cell
        // starts a new row.
        g.CellSize = new Vector2(100, 50);
        g.Spacing = new Vector2(20, 10);
        var cells = Enumerable.Range(0, 3).Select(i => UiScene.Rect("c" + i, grid, new(1, 1))).ToList();
        s.Host.Step();
        Assert.All(cells, c => Assert.Equal(new Vector2(100, 50), c.Size));
        // The next column is a cell and a gap away, 100 + 20. The next row is 50 + 10 lower, which
        // is subtracted because y points up.
        Assert.Equal(cells[0].LocalPosition.X + 120, cells[1].LocalPosition.X, 2);
        Assert.Equal(cells[0].LocalPosition.Y - 60, cells[2].LocalPosition.Y, 2);
    }
}
