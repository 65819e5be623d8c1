/*
 * Tests the canvas's draw cache through DrawCache.LastDrawn, which names what was drawn again, and
 * the host's draw list, which holds the resulting commands. The pattern is to settle a scene,
 * change something, step a frame and keep its commands, then invalidate the cache, render again
 * and compare the two lists with Same. A stale or misplaced piece of the kept drawing shows up as
 * a difference. Further tests cover a blinking caret, an exception in the middle of drawing and a
 * copied canvas.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.UI;
using Orvel.Tests;

namespace Engine.Tests.UI;

/// <summary>
/// A canvas keeps its drawing between frames: which change draws which objects again, and the
/// kept drawing always equals one drawn from scratch.
/// </summary>
public class CanvasDrawingTests
{
    /// <summary>A panel (a card with a canvas group, a title and an icon) and a masked list of two rows
    /// (a card and a label each; the second label has an outline).</summary>
    private sealed class Screen : IDisposable
    {
        public readonly UiScene S = new(540, 960);
        public readonly RectTransform Panel, List;
        public readonly RectTransform[] Rows = new RectTransform[2];
        public readonly Text[] Labels = new Text[2];
        public readonly Text Title;
        public readonly Image Icon;

        public Screen()
        {
            Panel = UiScene.ImageAt("Panel", S.Root, new(200, 100), new(0, 200)).RectTransform!;
            Panel.GameObject.AddComponent<CanvasGroup>();
            Title = UiScene.Rect("Title", Panel, new(150, 20), new(0, 30)).GameObject.AddComponent<Text>();
            Title.TextValue = "Title";
            Icon = UiScene.ImageAt("Icon", Panel, new(20, 20), new(-60, -20));
            Icon.Sprite = SpriteFactory.RoundedRect(4);
            List = UiScene.Rect("List", S.Root, new(200, 100), new(0, -100));
            List.GameObject.AddComponent<RectMask2D>();
            // Keeps each row at its preferred 30 instead of stretching the two over the list's
            // height of 100.
            List.GameObject.AddComponent<VerticalLayoutGroup>().ChildForceExpandHeight = false;
            for (var i = 0; i < 2; i++)
            {
                Rows[i] = UiScene.ImageAt("Row" + i, List, new(200, 30)).RectTransform!;
                Rows[i].GameObject.AddComponent<LayoutElement>().PreferredHeight = 30;
                Labels[i] = UiScene.Rect("Label" + i, Rows[i], new(150, 20)).GameObject.AddComponent<Text>();
                Labels[i].TextValue = "row " + i;
            }
            Labels[1].GameObject.AddComponent<Outline>();
            // Steps past the first frames, so that what a test sees in LastDrawn later comes from
            // its own change.
            S.Host.Step(2);
        }

        public void Dispose() => S.Dispose();
    }

    /// <summary>
    /// Each change with the names of the objects it draws again, in sorted order because the test
    /// sorts LastDrawn before comparing. Moving or fading the panel reaches its children. Hiding
    /// Row0 draws only Row1 and its label, which move up, and a destroyed object leaves nothing to
    /// draw, as the rest is copied.
    /// </summary>
    public static TheoryData<string, string[]> Changes => new()
    {
        { "nothing", [] },
        { "a label's colour", ["Label0"] },
        { "a label's text", ["Label0"] },
        { "an outline's colour", ["Label1"] },
        { "a sprite swapped", ["Icon"] },
        { "the panel's opacity", ["Icon", "Panel", "Title"] },
        { "the panel moved", ["Icon", "Panel", "Title"] },
        { "the mask's padding", ["Label0", "Label1", "Row0", "Row1"] },
        { "a row hidden", ["Label1", "Row1"] },
        { "rows reordered", ["Label0", "Label1", "Row0", "Row1"] },
        { "a child added", ["Badge"] },
        { "an object destroyed", [] },
        { "a graphic disabled", ["Label1"] },
        { "the screen resized", ["Icon", "Label0", "Label1", "Panel", "Row0", "Row1", "Title"] },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_draws_again_only_what_it_touches_and_the_frame_matches_a_fresh_drawing(string change, string[] drawn)
    {
        using var screen = new Screen();
        var s = screen.S;
        // Copied to an array, to be compared with frames drawn later.
        var before = s.Host.DrawList.Commands.ToArray();
        switch (change)
        {
            case "a label's colour": screen.Labels[0].Color = Color.Red; break;
            case "a label's text": screen.Labels[0].TextValue = "row 9"; break;
            case "an outline's colour": screen.Labels[1].GetComponent<Outline>()!.EffectColor = Color.Blue; break;
            case "a sprite swapped": screen.Icon.Sprite = SpriteFactory.RoundedRect(8); break;
            case "the panel's opacity": screen.Panel.GetComponent<CanvasGroup>()!.Alpha = 0.5f; break;
            case "the panel moved": screen.Panel.AnchoredPosition = new(10, 210); break;
            case "the mask's padding": screen.List.GetComponent<RectMask2D>()!.Padding = new Vector4(0, 0, 0, 10); break;
            case "a row hidden": screen.Rows[0].GameObject.SetActive(false); break;
            case "rows reordered": screen.Rows[1].SetAsFirstSibling(); break;
            case "a child added": UiScene.ImageAt("Badge", screen.Panel, new(10, 10)).Color = Color.Green; break;
            case "an object destroyed": EngineObject.Destroy(screen.Icon.GameObject); break;
            case "a graphic disabled": screen.Rows[1].GetComponent<Image>()!.Enabled = false; break;
            case "the screen resized": s.Host.Resize(600, 960); break;
        }
        s.Host.Step();

        // The lists must match exactly, so an object drawn needlessly fails the test just as a
        // missed one does.
        Assert.Equal(drawn, s.Canvas.DrawCache.LastDrawn.Select(r => r.Name).Order());
        var kept = s.Host.DrawList.Commands.ToArray();
        // The check for a difference also catches a change name that has no case in the switch,
        // since that would leave the frame as it was.
        if (change == "nothing") Assert.Equal(before, kept, Same);
        else Assert.NotEqual(before, kept, Same);
        // Render after Invalidate draws the canvas from scratch without stepping the scene, so the
        // cached frame is compared with a full drawing of the same state.
        s.Canvas.DrawCache.Invalidate();
        s.Host.Render();
        Assert.Equal(s.Host.DrawList.Commands.ToArray(), kept, Same);
        // Nothing changed since: the next frame copies the whole drawing.
        s.Host.Step();
        Assert.Empty(s.Canvas.DrawCache.LastDrawn);
        Assert.Equal(kept, s.Host.DrawList.Commands.ToArray(), Same);
    }

    [Fact]
    public void A_focused_fields_caret_blinks_while_nothing_else_changes()
    {
        using var s = new UiScene(540, 960);
        var field = UiScene.ImageAt("Field", s.Root, new(200, 40)).GameObject.AddComponent<InputField>();
        var text = UiScene.Rect("Text", field.Transform, new(180, 30)).GameObject.AddComponent<Text>();
        field.TextComponent = text;
        // One blink takes a second, so the caret is shown in the first half and hidden in the
        // second.
        field.CaretBlinkRate = 1f;
        s.Host.Step();
        field.ActivateInputField();
        // Steps one frame and counts the commands whose source is the field itself. The field's
        // background and text have other sources, so only the caret is counted.
        int Carets()
        {
            s.Host.Step();
            return s.Host.DrawList.Commands.Count(c => c.Source == field);
        }
        var shown = Carets();
        s.Host.Clock.Advance(TimeSpan.FromSeconds(0.6));
        var hidden = Carets();
        s.Host.Clock.Advance(TimeSpan.FromSeconds(0.6));
        // The last Carets call runs here, after both advances. The caret is shown at about 0 s,
        // hidden at about 0.6 s and shown again at about 1.2 s.
        Assert.Equal((1, 0, 1), (shown, hidden, Carets()));
        field.DeactivateInputField();
        Assert.Equal(0, Carets());
    }

    /// <summary>Draws over its object's children; throws once when asked to.</summary>
    private sealed class ThrowingOverlay : Component, IUiOverlay
    {
        public bool Throw;

        public void PopulateOverlay(in UiDrawContext ctx)
        {
            if (!Throw) return;
            // Cleared before the throw, so that the next frame succeeds. The test also reads it to
            // learn that the overlay was reached.
            Throw = false;
            throw new InvalidOperationException("overlay failed");
        }
    }

    [Fact]
    public void A_drawing_cut_short_by_an_exception_is_made_whole_on_the_next_frame()
    {
        // Names the error that the failing frame below is expected to log.
        LogGuard.Expect("exception in drawing UiLayer: InvalidOperationException: overlay failed");
        using var screen = new Screen();
        var s = screen.S;
        var footer = UiScene.ImageAt("Footer", s.Root, new(100, 20), new(0, -300));
        var overlay = footer.GameObject.AddComponent<ThrowingOverlay>();
        s.Host.Step();
        // The panel grows by a badge (what follows it moves along), the rows' labels change, and the
        // footer's overlay throws at the end of the canvas.
        overlay.Throw = true;
        // Changes the footer as well, along with objects that come before it, so the failing frame
        // has both new and moved drawing to keep track of.
        footer.Color = Color.Blue;
        screen.Labels[0].Color = Color.Green;
        screen.Labels[1].Color = Color.Red;
        UiScene.ImageAt("Badge", screen.Panel, new(10, 10));
        s.Host.Step();
        // Proves that the exception was really thrown in the frame just stepped; without it the
        // test could pass with no failure at all.
        Assert.False(overlay.Throw);
        // This frame has no new changes, so it has to repair by itself whatever the failed one
        // left half done.
        s.Host.Step();

        var kept = s.Host.DrawList.Commands.ToArray();
        s.Canvas.DrawCache.Invalidate();
        s.Host.Render();
        Assert.Equal(s.Host.DrawList.Commands.ToArray(), kept, Same);
        Assert.Contains(kept, c => c.Source == screen.Labels[1] && c.Color == Color.Red);
    }

    [Fact]
    public void A_copy_of_a_canvas_lays_out_and_draws_its_own_labels()
    {
        using var s = new UiScene(540, 960);
        var label = UiScene.Rect("Label", s.Root, new(200, 40)).GameObject.AddComponent<Text>();
        label.TextValue = "first";
        s.Host.Step();
        // The copy is made after a frame has been laid out and drawn, when the first canvas
        // already has a kept drawing. Changing a label on each side then shows whether the two
        // share any of it.
        var copy = EngineObject.Instantiate(s.CanvasObject);
        var copied = copy.GetComponentInChildren<Text>()!;
        copied.TextValue = "second, longer";
        s.Host.Step();
        label.TextValue = "third";
        s.Host.Step();

        // The text has 14 characters, so the expected width is 0.6 * 14 * 14 = 117.6. The width of
        // "first" would be 42.
        Assert.Equal(0.6f * 14 * "second, longer".Length, copied.PreferredWidth, 2);
        // ToDictionary throws on a repeated key, so this also checks that each label is drawn by
        // just one text command.
        var texts = s.Host.DrawList.Commands.Where(c => c.Kind == DrawKind.Text).ToDictionary(c => (Text)c.Source!, c => c.Text);
        Assert.Equal("third", texts[label]);
        Assert.Equal("second, longer", texts[copied]);
    }

    /// <summary>
    /// Compares vertices and indices by content, because separately drawn frames may hold different
    /// arrays, and counts a null array as empty. The hash uses only fields that the comparison also
    /// checks, so equal commands get equal hashes. A field left out of the comparison would let a
    /// stale drawing pass.
    /// </summary>
    private static readonly IEqualityComparer<DrawCommand> Same = EqualityComparer<DrawCommand>.Create(
        (a, b) => a.Kind == b.Kind && a.Blend == b.Blend && a.Texture == b.Texture && a.P0 == b.P0 && a.P1 == b.P1
            && a.P2 == b.P2 && a.P3 == b.P3 && a.Uv == b.Uv && a.Color == b.Color && a.Clip == b.Clip && a.Text == b.Text
            && a.Font == b.Font && a.FontSize == b.FontSize && a.Bold == b.Bold && a.Grayscale == b.Grayscale
            && a.BlurPasses == b.BlurPasses && a.Source == b.Source
            && (a.Vertices ?? []).SequenceEqual(b.Vertices ?? []) && (a.Indices ?? []).SequenceEqual(b.Indices ?? []),
        c => HashCode.Combine(c.Kind, c.P0, c.Text));
}
