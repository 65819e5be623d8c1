/*
 * Steps picture animations, a moving widget, a number field and a scrolling strip through a
 * headless scene and checks what they show. The animation tests build a widget in a WidgetScene,
 * set its fields before stepping, then advance the engine by chosen frame times, so nothing
 * depends on a real clock. Engine state is static, so the class joins the AppState collection,
 * whose tests xUnit runs one after another.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;
using ORVEL;

namespace Client.Tests.Widgets;

[Collection("AppState")]
public class FrameAnimationTests
{
    private static AnimatedImageUI Make(WidgetScene s, int pictures, int fps, float stopFor, bool loop, bool backward)
    {
        var rt = WidgetScene.Rect("Anim", s.Root, new(50, 50));
        rt.GameObject.AddComponent<Image>();
        var a = rt.GameObject.AddComponent<AnimatedImageUI>();
        a.sprites = WidgetScene.Pictures(pictures);
        a.FramePerSec = fps;
        a.StopFor = stopFor;
        a.IsLoop = loop;
        a.IsBackward = backward;
        return a;
    }

    /// <summary>
    /// After the name come picture count, pictures a second, pause, loop, backward, seconds per
    /// engine frame, and the CurrentFrame expected after each frame. A negative pause means none,
    /// while 0 still costs a frame at a loop end. In the slow clip a picture lasts 0.1 s, so 0.04 s
    /// frames step on the third (0.12 s) and again on the sixth.
    /// </summary>
    public static TheoryData<string, int, int, float, bool, bool, float, int[]> Timings => new()
    {
        // 60 pictures a second at 30 engine frames: still one picture per frame, no pause.
        { "fast clip, slow frames", 4, 60, -1f, true, false, 1f / 30f, [1, 2, 3, 0, 1, 2, 3, 0] },
        // Holds the first picture 0.5 s, then one step a frame; a loop end holds again.
        { "pause at start and after a loop", 4, 10, 0.5f, true, false, 0.15f, [0, 0, 0, 0, 1, 2, 3, 0, 0, 0, 0, 0, 1] },
        // No pause at start; the loop end costs one frame without a step.
        { "zero pause", 3, 10, 0f, true, false, 0.15f, [1, 2, 0, 0, 1] },
        // Backward from the last picture, wrapping to the last again.
        { "backward loop", 3, 10, -1f, true, true, 0.15f, [1, 0, 2, 1, 0, 2] },
        // Backward without a loop ends on the first picture and stays there.
        { "backward once", 4, 10, -1f, false, true, 0.15f, [2, 1, 0, 0, 0, 0] },
        // Shorter frames than a picture: a step only once the time is gathered.
        { "slow clip", 3, 10, -1f, true, false, 0.04f, [0, 0, 1, 1, 1, 2] },
    };

    [Theory]
    [MemberData(nameof(Timings))]
    public void Pictures_change_at_most_once_per_frame(string name, int pictures, int fps, float stopFor, bool loop, bool backward, float frame, int[] expected)
    {
        _ = name;
        using var s = new WidgetScene();
        var a = Make(s, pictures, fps, stopFor, loop, backward);
        var seen = new List<int>();
        for (var i = 0; i < expected.Length; i++)
        {
            s.Host.Step(frame);
            seen.Add(a.CurrentFrame);
        }
        Assert.Equal(expected, seen);
        Assert.Same(a.sprites[a.CurrentFrame], a.GetComponent<Image>()!.Sprite);
    }

    /// <summary>
    /// Backward over four pictures starts at 3, and a 0.15 s frame outlasts the 0.1 s of a picture:
    /// 2, 1, 0, then the end. Ten frames leave several to spare, in which onDonePlaying must not be
    /// raised again.
    /// </summary>
    [Fact]
    public void A_finished_animation_reports_once_and_replays_from_its_start()
    {
        using var s = new WidgetScene();
        var a = Make(s, 4, 10, -1f, loop: false, backward: true);
        var done = 0;
        a.onDonePlaying += () => done++;
        s.Host.Step(10, 0.15f);
        Assert.Equal(1, done);
        Assert.True(a.IsStopped);
        Assert.Equal(0, a.CurrentFrame);

        a.StartUpdate();
        Assert.Equal(3, a.CurrentFrame);
        s.Host.Step(0.15f);
        Assert.Equal(2, a.CurrentFrame);
    }

    /// <summary>
    /// Two frames reach picture 2 and the stop holds it there. Index 9 is past the four pictures
    /// and changes nothing, while index 0 is shown at once, even though the animation is stopped.
    /// </summary>
    [Fact]
    public void Stop_freezes_and_set_frame_ignores_an_index_past_the_pictures()
    {
        using var s = new WidgetScene();
        var a = Make(s, 4, 10, -1f, loop: true, backward: false);
        s.Host.Step(2, 0.15f);
        a.StopUpdate();
        s.Host.Step(5, 0.15f);
        Assert.Equal(2, a.CurrentFrame);
        a.SetSpriteFrame(9);
        Assert.Equal(2, a.CurrentFrame);
        a.SetSpriteFrame(0);
        Assert.Same(a.sprites[0], a.GetComponent<Image>()!.Sprite);
    }

    [Fact]
    public void Movement_walks_its_positions_and_loops_back_to_the_first()
    {
        using var s = new WidgetScene();
        var rt = WidgetScene.Rect("Finger", s.Root, new(20, 20));
        rt.GameObject.AddComponent<Image>();
        var m = rt.GameObject.AddComponent<MovementImageUI>();
        m.MoveLocalPositions = [new(0, 0, 0), new(10, 0, 0)];
        m.StopFor = -1f;
        // A 0.1 s frame could cover 20 units, twice the gap, so landing on exactly 10 shows that a
        // move ends at its target instead of overshooting.
        m.Speed = 200f;
        s.Host.Step(0.1f);          // on position 0: aims at 1
        Assert.Equal(1, m.TargetIndex);
        s.Host.Step(0.1f);          // 20 units a step: lands on position 1
        Assert.Equal(new Vector3(10, 0, 0), rt.LocalPosition);
        s.Host.Step(0.1f);          // past the end: back to 0
        Assert.Equal(0, m.TargetIndex);
        Assert.False(m.IsStopped);
    }

    /// <summary>
    /// The widths fit 90 + 50 per character, commas included: 5 characters give 340 and 9 give 540.
    /// An empty text keeps the 140 of a single character.
    /// </summary>
    [Theory]
    [InlineData(0L, false, "", 140f)]
    [InlineData(0L, true, "0", 140f)]
    [InlineData(7L, true, "7", 140f)]
    [InlineData(1234L, true, "1,234", 340f)]
    [InlineData(1234567L, false, "1,234,567", 540f)]
    public void Number_field_width_follows_its_characters(long count, bool show, string text, float width)
    {
        // The group separator depends on the current culture, so it is pinned here and restored in
        // the finally block; otherwise code run later on this thread would inherit it.
        var culture = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("en-US");
        try
        {
            using var s = new WidgetScene();
            var rt = WidgetScene.Rect("Score", s.Root, new(10, 40));
            var t = rt.GameObject.AddComponent<Text>();
            var f = rt.GameObject.AddComponent<AutoUpdateTextField>();
            f.UpdateAverageTicket(count, show);
            Assert.Equal(text, t.TextValue);
            Assert.Equal(width, rt.SizeDelta.X, 3);
        }
        finally { CultureInfo.CurrentCulture = culture; }
    }

    [Fact]
    public void Scrolling_strip_runs_to_its_limit_and_jumps_back()
    {
        using var s = new WidgetScene();
        var rt = WidgetScene.Rect("Strip", s.Root, new(100, 10));
        var bg = rt.GameObject.AddComponent<BGAnimate>();
        s.Host.Step();
        Assert.Equal(BGAnimate.START_X, rt.LocalPosition.X);
        var seen = new List<float>();
        // 1208 steps of 0.5 cover the 604 units from -304 to 300, and the next one jumps back.
        // Halves are exact in a float, so no tolerance is needed.
        for (var i = 0; i < 1209; i++) { bg.StepOnce(); seen.Add(bg.CurrentX); }
        Assert.Equal(299.5f, seen[^3]);
        Assert.Equal(300f, seen[^2]);
        Assert.Equal(-304f, seen[^1]);
        Assert.Equal(-304f, rt.LocalPosition.X);
    }
}
