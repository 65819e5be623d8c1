/*
 * Checks that input arriving in bulk is neither lost nor reordered. QuickInputTests queues several
 * taps or a whole drag before a single Step and reads the controls afterwards. PointerFeedTests
 * works one level lower, handing raw window events to a PointerFeed and comparing what it emits,
 * including its order against keys that travel by another path.
 */
using System.Numerics;
using Engine.MonoGame;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>Input that comes faster than the frames: everything inside one frame still counts, in order.</summary>
public class QuickInputTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Taps_inside_one_frame_each_click(int taps)
    {
        using var s = new UiScene(540, 960);
        var button = UiScene.ButtonAt("b", s.Root, new(100, 50));
        var toggle = UiScene.ImageAt("t", s.Root, new(100, 50), new Vector2(0, 120)).GameObject.AddComponent<Toggle>();
        toggle.IsOn = true;
        var b = s.Host.ScreenRectOf(button.GameObject).Center;
        var t = s.Host.ScreenRectOf(toggle.GameObject).Center;
        for (var i = 0; i < taps; i++)
        {
            // No Step inside the loop, so all taps wait for the same frame.
            s.Host.Tap(b);
            s.Host.Tap(t);
        }
        s.Host.Step();
        Assert.Equal(taps, button.Presses);
        // Each tap flips the toggle, which starts on: two taps leave it on, one or three leave it
        // off.
        Assert.Equal(taps % 2 == 0, toggle.IsOn);
    }

    [Fact]
    public void A_drag_whose_press_moves_and_release_fall_in_one_frame_still_drags()
    {
        using var s = new UiScene(540, 960);
        var rt = UiScene.Rect("slider", s.Root, new(200, 20));
        rt.GameObject.AddComponent<Image>();
        var slider = rt.GameObject.AddComponent<Slider>();
        var r = s.Host.ScreenRectOf(rt.GameObject);
        var from = new Vector2(r.X + r.Width * 0.1f, r.Center.Y);
        s.Host.PointerMove(from);
        s.Host.PointerDown(from);
        // The moves go to 0.3, 0.5, 0.7 and 0.9 of the width, so the value must end at 0.9 though
        // press and release share one step.
        for (var i = 1; i <= 4; i++) s.Host.PointerMove(new Vector2(r.X + r.Width * (0.1f + 0.2f * i), r.Center.Y));
        s.Host.PointerUp(new Vector2(r.X + r.Width * 0.9f, r.Center.Y));
        s.Host.Step();
        Assert.Equal(0.9f, slider.Value, 2);
    }
}

/// <summary>The desktop window's pointer events as SDL reports them, turned into engine input.</summary>
public class PointerFeedTests
{
    private const uint Move = 0x400, Down = 0x401, Up = 0x402, Wheel = 0x403;

    private static List<string> Feed(params (uint type, uint window, byte button, int x, int y, int wheel, uint dir)[] events)
    {
        var seen = new List<string>();
        // Writes each emitted event as kind and position, with the delta added for the wheel only.
        // The feed belongs to window 7, so tuples with another window test the filter.
        var feed = new PointerFeed(e => seen.Add($"{e.Kind} {e.Position.X},{e.Position.Y}{(e.Kind == InputEventKind.Wheel ? " " + e.WheelDelta : "")}"), () => KeyModifiers.None)
        { WindowId = 7 };
        foreach (var (type, window, button, x, y, wheel, dir) in events) feed.OnEvent(type, window, button, x, y, wheel, dir);
        feed.Flush();
        return seen;
    }

    [Fact]
    public void Press_moves_and_release_keep_their_order_and_a_second_click_follows()
    {
        Assert.Equal(["PointerDown 10,20", "PointerMove 30,20", "PointerUp 40,20", "PointerDown 40,20", "PointerUp 40,20"],
            Feed((Down, 7, 1, 10, 20, 0, 0), (Move, 7, 0, 30, 20, 0, 0), (Up, 7, 1, 40, 20, 0, 0), (Down, 7, 1, 40, 20, 0, 0), (Up, 7, 1, 40, 20, 0, 0)));
    }

    [Fact]
    public void Pointer_events_wait_for_the_keys_queued_before_them_and_go_before_the_keys_queued_after()
    {
        var seen = new List<string>();
        var feed = new PointerFeed(e => seen.Add(e.Kind.ToString()), () => KeyModifiers.None);
        void Key(string name)
        {
            // Reported before the key is recorded, so pointer events queued ahead of this key come
            // out first: handing on B releases the click that stood between A and B.
            feed.KeyHandedOn();
            seen.Add(name);
        }
        // SDL queues: key A, a click, key B, a move; the keys are handed on after all of it was queued.
        feed.KeyQueued();
        feed.OnEvent(Down, 0, 1, 1, 1);
        feed.OnEvent(Up, 0, 1, 1, 1);
        feed.KeyQueued();
        feed.OnEvent(Move, 0, 0, 2, 2);
        Key("A");
        Key("B");
        // No key follows the move, so the flush has to deliver it.
        feed.Flush();
        Assert.Equal(["A", "PointerDown", "PointerUp", "B", "PointerMove"], seen);

        // the next frame starts even: a move then a key
        seen.Clear();
        // The counts of queued and handed-on keys must match again here; a leftover from before
        // would hold this move back behind C.
        feed.OnEvent(Move, 0, 0, 3, 3);
        feed.KeyQueued();
        Key("C");
        Assert.Equal(["PointerMove", "C"], seen);
    }

    [Fact]
    public void Other_windows_other_buttons_and_a_release_without_its_press_are_ignored()
    {
        // Dropped in turn: a release without a press, a press in window 8, and button 3 down and
        // up. Then the repeated press and the repeated release are dropped, leaving one pair.
        Assert.Equal(["PointerDown 5,5", "PointerUp 6,6"],
            Feed((Up, 7, 1, 1, 1, 0, 0), (Down, 8, 1, 2, 2, 0, 0), (Down, 7, 3, 3, 3, 0, 0), (Up, 7, 3, 4, 4, 0, 0),
                (Down, 7, 1, 5, 5, 0, 0), (Down, 7, 1, 5, 5, 0, 0), (Up, 7, 1, 6, 6, 0, 0), (Up, 7, 1, 6, 6, 0, 0)));
    }

    [Fact]
    public void The_wheel_counts_notches_at_the_pointer_and_follows_a_flipped_direction()
    {
        // Wheel events carry 0,0 here but report the last pointer position, 9,9. A direction of 1
        // turns 1 into -1, and a wheel of 0 emits nothing.
        Assert.Equal(["PointerMove 9,9", "Wheel 9,9 2", "Wheel 9,9 -1"],
            Feed((Move, 7, 0, 9, 9, 0, 0), (Wheel, 7, 0, 0, 0, 2, 0), (Wheel, 7, 0, 0, 0, 1, 1), (Wheel, 7, 0, 0, 0, 0, 0)));
    }
}
