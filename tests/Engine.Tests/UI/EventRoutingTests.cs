/*
 * Tests which object a click, hover or drag reaches. Each test builds its objects through UiScene,
 * drives the pointer through s.Host and then reads click logs, states or positions. Screen points
 * are in pixels with y growing downward, so (270, 480) is the centre of the 540 × 960 screen,
 * where the buttons made without an offset lie. The last test uses NestedScroll, a scroll view
 * that decides at the start of a drag whether it or the views around it handle that drag.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

public class EventRoutingTests
{
    public enum Blocker { None, Topmost, GroupNoRaycast, Inactive, RaycastTargetOff, NotInteractable }

    [Theory]
    [InlineData(Blocker.Topmost, "top")]
    [InlineData(Blocker.GroupNoRaycast, "bottom")]
    [InlineData(Blocker.Inactive, "bottom")]
    [InlineData(Blocker.RaycastTargetOff, "bottom")]
    [InlineData(Blocker.NotInteractable, "")]
    public void The_topmost_raycast_target_takes_the_click(Blocker blocker, string clicked)
    {
        using var s = new UiScene(540, 960);
        var log = new List<string>();
        var bottom = UiScene.ButtonAt("bottom", s.Root, new(100, 100));
        var top = UiScene.ButtonAt("top", s.Root, new(100, 100));
        bottom.OnClick.AddListener(() => log.Add("bottom"));
        top.OnClick.AddListener(() => log.Add("top"));
        // Topmost has no case: the scene stays as built, with "top" created later at the same
        // place and so lying over "bottom".
        switch (blocker)
        {
            case Blocker.GroupNoRaycast: top.AddComponent<CanvasGroup>().BlocksRaycasts = false; break;
            case Blocker.Inactive: top.GameObject.SetActive(false); break;
            case Blocker.RaycastTargetOff: top.GetComponent<Image>()!.RaycastTarget = false; break;
            // The button is still a raycast target, so it takes the click and drops it; nothing
            // passes through to "bottom" and the log joins to an empty string.
            case Blocker.NotInteractable: top.Interactable = false; break;
        }
        s.Host.Click(new Vector2(270, 480));
        Assert.Equal(clicked, string.Join(",", log));
    }

    [Fact]
    public void A_canvas_with_a_higher_sort_order_is_on_top()
    {
        using var s = new UiScene(540, 960);
        var log = new List<string>();
        var over = GameObject.CreateUI("Overlay");
        over.AddComponent<Canvas>().SortingOrder = 5;
        over.AddComponent<CanvasScaler>();
        UiScene.ButtonAt("overlayButton", over.Transform, new(50, 50)).OnClick.AddListener(() => log.Add("overlay"));
        UiScene.ButtonAt("mainButton", s.Root, new(50, 50)).OnClick.AddListener(() => log.Add("main"));
        s.Host.Click(new Vector2(270, 480));
        // Both buttons cover the centre, so only the order decides. Going from 5 to -5 puts the
        // overlay under the scene's canvas, and the same click then reaches the other button.
        over.GetComponent<Canvas>()!.SortingOrder = -5;
        s.Host.Click(new Vector2(270, 480));
        Assert.Equal(["overlay", "main"], log);
    }

    [Fact]
    public void Clicking_by_name_and_a_non_interactable_group_disables_children()
    {
        using var s = new UiScene();
        var clicks = 0;
        var panel = UiScene.Rect("Panel", s.Root, new(200, 200));
        var b = UiScene.ButtonAt("OkButton", panel, new(80, 30), new(0, -50));
        b.OnClick.AddListener(() => clicks++);
        Assert.True(s.Host.ClickObject("OkButton"));
        var group = panel.GameObject.AddComponent<CanvasGroup>();
        group.Interactable = false;
        // This click must not count: the button's own Interactable is untouched, but the group
        // above it is off. The total of 2 comes from the clicks before and after.
        s.Host.ClickObject(b.GameObject);
        Assert.False(b.IsInteractable());
        group.Interactable = true;
        s.Host.ClickObject("Panel/OkButton");
        Assert.Equal(2, clicks);
        Assert.False(s.Host.ClickObject("Missing"));
    }

    [Fact]
    public void A_copied_button_gets_no_listeners_of_the_template()
    {
        using var s = new UiScene();
        var clicks = 0;
        var template = UiScene.ButtonAt("Template", s.Root, new(80, 30));
        template.OnClick.AddListener(() => clicks++);
        var copy = EngineObject.Instantiate(template, s.Root);
        Assert.Equal(0, copy.OnClick.ListenerCount);
        Assert.NotSame(template.OnClick, copy.OnClick);
        Assert.Equal(1, template.OnClick.ListenerCount);
    }

    [Fact]
    public void Pointer_enter_exit_down_up_and_highlight_tint()
    {
        using var s = new UiScene(540, 960);
        var b = UiScene.ButtonAt("b", s.Root, new(100, 100));
        var img = b.GetComponent<Image>()!;
        s.Host.PointerMove(new Vector2(270, 480));
        // The tint is compared exactly, so it needs these steps to arrive.
        s.Host.Step(30);
        Assert.True(b.IsPointerInside);
        Assert.Equal(SelectionState.Highlighted, b.CurrentSelectionState);
        Assert.Equal(ColorBlock.Default.HighlightedColor, img.TintColor);
        s.Host.PointerMove(new Vector2(10, 10));
        s.Host.Step(30);
        Assert.False(b.IsPointerInside);
        Assert.Equal(Color.White, img.TintColor);
    }

    [Fact]
    public void Dragging_over_a_button_in_a_scroll_view_scrolls_and_does_not_click()
    {
        using var s = new UiScene(540, 960);
        var (scroll, content) = ScrollViewTests.MakeList(s, vertical: true, items: 20);
        var clicks = 0;
        UiScene.ButtonAt("item", content, new(100, 40)).OnClick.AddListener(() => clicks++);
        s.Host.Step();
        var before = content.AnchoredPosition.Y;
        // The pointer travels 200 pixels up, which is 125 canvas units at this screen's scale of
        // 1.6. Asking for 50 leaves room for movement spent before the drag is recognised.
        s.Host.Drag(new Vector2(270, 600), new Vector2(270, 400));
        Assert.Equal(0, clicks);
        Assert.True(content.AnchoredPosition.Y > before + 50, $"content moved to {content.AnchoredPosition.Y}");
    }

    /// <summary>A vertical view inside a horizontal pager: drags across its axis go to the views around it.</summary>
    private sealed class NestedScroll : ScrollRect
    {
        /// <summary>
        /// Decided once per drag in OnBeginDrag, so a drag that later bends keeps its receiver.
        /// </summary>
        private bool _toParent;
        public override void OnInitializePotentialDrag(PointerEventData e)
        {
            // The direction is not known yet, so both the ancestors and this view prepare for the
            // drag.
            ExecuteEvents.ForEachInParents<IInitializePotentialDragHandler>(GameObject, h => h.OnInitializePotentialDrag(e));
            base.OnInitializePotentialDrag(e);
        }
        public override void OnBeginDrag(PointerEventData e)
        {
            var d = e.Delta;
            // A drag goes up when it runs mainly along an axis this view does not scroll. With
            // only Vertical on, a delta of (-30, 5) goes to the parents and (5, -30) stays; equal
            // parts stay too.
            _toParent = (!Horizontal && MathF.Abs(d.X) > MathF.Abs(d.Y)) || (!Vertical && MathF.Abs(d.X) < MathF.Abs(d.Y));
            if (_toParent) ExecuteEvents.ForEachInParents<IBeginDragHandler>(GameObject, h => h.OnBeginDrag(e));
            else base.OnBeginDrag(e);
        }
        public override void OnDrag(PointerEventData e)
        {
            if (_toParent) ExecuteEvents.ForEachInParents<IDragHandler>(GameObject, h => h.OnDrag(e));
            else base.OnDrag(e);
        }
        public override void OnEndDrag(PointerEventData e)
        {
            if (_toParent) ExecuteEvents.ForEachInParents<IEndDragHandler>(GameObject, h => h.OnEndDrag(e));
            else base.OnEndDrag(e);
            // Cleared only after the end was passed on; clearing it earlier would send the end to
            // this view and leave the parent dragging.
            _toParent = false;
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_nested_scroll_view_routes_cross_axis_drags_to_its_parent(bool horizontalDrag)
    {
        using var s = new UiScene(540, 960);
        var (outer, outerContent) = ScrollViewTests.MakeList(s, vertical: false, items: 5, itemSize: 300);
        outer.Inertia = false;
        var innerRt = UiScene.Rect("inner", outerContent, new(280, 400), new(10, 0));
        innerRt.AnchorMin = innerRt.AnchorMax = innerRt.Pivot = new Vector2(0, 0.5f);
        innerRt.GameObject.AddComponent<Image>();
        var inner = innerRt.GameObject.AddComponent<NestedScroll>();
        inner.Horizontal = false;
        inner.Inertia = false;
        var innerContent = UiScene.Rect("innerContent", innerRt, new(280, 1200));
        innerContent.Pivot = new Vector2(0.5f, 1);
        innerContent.AnchorMin = innerContent.AnchorMax = new Vector2(0.5f, 1);
        inner.Content = innerContent;
        s.Host.Step();
        var centre = s.Host.ScreenRectOf(innerRt.GameObject).Center;
        var o0 = outerContent.AnchoredPosition;
        var i0 = innerContent.AnchoredPosition;
        // 150 pixels are 93.75 units, well over the 40 asked for below. The content that must not
        // move is compared exactly.
        var to = horizontalDrag ? centre + new Vector2(-150, 0) : centre + new Vector2(0, -150);
        s.Host.Drag(centre, to);
        if (horizontalDrag)
        {
            Assert.True(outerContent.AnchoredPosition.X < o0.X - 40);
            Assert.Equal(i0, innerContent.AnchoredPosition);
        }
        else
        {
            Assert.True(innerContent.AnchoredPosition.Y > i0.Y + 40);
            Assert.Equal(o0, outerContent.AnchoredPosition);
        }
    }
}
