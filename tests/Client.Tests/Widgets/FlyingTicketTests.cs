/*
 * Flies a ticket between two points in a headless scene and checks its curve, timing, landing and
 * reuse. MakeTicket builds the sprite, trail and component and steps one frame, after which the
 * ticket is hidden and ready for Play. A flight then advances as the host is stepped: an optional
 * delay, the move, the landing, the callback and finally the release, which sets Index to -1 so
 * that the next Play can take a new place. Frame counts serve as the measure of real time.
 */
using System.Numerics;
using Engine;
using Engine.Effects;
using ORVEL;

namespace Client.Tests.Widgets;

[Collection("AppState")]
public class FlyingTicketTests
{
    /// <summary>
    /// The flight is 10 long and runs along x, so its midpoint is (5, 0) and a bend in y shows up
    /// directly.
    /// </summary>
    private static readonly Vector3 From = new(0, 0, 50), To = new(10, 0, 50);

    private static FlyingTicket MakeTicket(WidgetScene s)
    {
        var go = new GameObject("Ticket");
        go.AddComponent<SpriteRenderer>();
        new GameObject("Trail", go.Transform).AddComponent<ParticleSystem>();
        var t = go.AddComponent<FlyingTicket>();
        s.Host.Step(); // first frame: the ticket hides itself
        Assert.False(go.ActiveSelf);
        return t;
    }

    /// <summary>
    /// Each place from 0 to 9 has its own offset, as a share of a; places outside that range, such
    /// as 10 and -3, leave the control point on the midpoint. Place 0 gives x = 5 - 0.6 * 3 = 3.2
    /// and y = -0.4 * 3 = -1.2.
    /// </summary>
    [Theory]
    [InlineData(0, -0.6f, -0.4f)]
    [InlineData(1, 0.1f, 0.1f)]
    [InlineData(2, 0.6f, 0.4f)]
    [InlineData(3, -0.3f, -0.4f)]
    [InlineData(4, 0.3f, 0.4f)]
    [InlineData(5, -0.9f, -0.4f)]
    [InlineData(6, 0.9f, 0.4f)]
    [InlineData(7, -0.9f, -0.6f)]
    [InlineData(8, 0.9f, 0.6f)]
    [InlineData(9, -0.1f, -0.1f)]
    [InlineData(10, 0f, 0f)]
    [InlineData(-3, 0f, 0f)]
    public void The_curve_bends_by_the_place_in_the_batch(int index, float ox, float oy)
    {
        using var s = new WidgetScene();
        var t = MakeTicket(s);
        t.Play(From, To, index, null, useCurve: true, useBlackOutline: true, delay: 0);
        const float a = 3f; // 0.3 × the flight's length of 10
        Assert.Equal(new Vector3(5 + ox * a, oy * a, 50), t.ControlPoint);

        // Eight way points with ten segments: the start and t = 0.4 .. 1.0, each from the one before.
        var p = t.CurvePoints;
        Assert.Equal(8, p.Count);
        Assert.Equal(From, p[0]);
        for (var i = 1; i < p.Count; i++)
        {
            // The previous way point replaces the start of the curve, so these are not points of
            // one plain curve. For place 0 the first step, t = 0.4, gives x = 0.48 * 3.2 + 0.16 *
            // 10 = 3.136. At t = 1 the start and the control point drop out, which is why the last
            // point equals To exactly.
            var expected = Utilities.CalculateBezierPoint((i + 3) / 10f, p[i - 1], t.ControlPoint, To);
            Assert.True(Vector3.Distance(expected, p[i]) < 1e-4f);
        }
        Assert.Equal(To, p[^1]);
    }

    [Fact]
    public void A_second_play_before_landing_keeps_the_first_bend()
    {
        using var s = new WidgetScene();
        var t = MakeTicket(s);
        t.Play(From, To, 0, null, true, true, 0);
        // The ticket is still in flight, so this call must not replace its place in the batch; a
        // new place is taken only after the ticket has been freed.
        t.Play(From, To, 2, null, true, true, 0);
        Assert.Equal(0, t.Index);
    }

    /// <summary>Frames (of 1/60 s real time) from take-off to the landing callback.</summary>
    private static int FramesToLand(WidgetScene s, FlyingTicket t, bool curve, float timeScale)
    {
        Time.TimeScale = timeScale;
        var calls = 0;
        t.Play(From, To, 0, () => calls++, curve, true, 0);
        var frames = 0;
        // The limit of 2000 frames ends the loop if the callback never comes, and the check on
        // calls then fails instead of the test hanging. The time scale is put back before that
        // check, so a failure does not leave it changed.
        while (calls == 0 && frames < 2000) { s.Host.Step(); frames++; }
        Time.TimeScale = 1f;
        Assert.Equal(1, calls);
        return frames;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_fast_game_clock_takes_about_the_same_real_time(bool curve)
    {
        using var s = new WidgetScene();
        var t = MakeTicket(s);
        var normal = FramesToLand(s, t, curve, 1f);
        Assert.False(t.GameObject.ActiveSelf);
        Assert.True(t.IsFree);
        var fast = FramesToLand(s, t, curve, 2f);
        // At double speed the factor is 1 / 2 = 0.5, which cancels the faster clock and keeps the
        // frame count within the range below. At half speed it stays 1, so the flight takes more
        // frames.
        Assert.Equal(0.5f, t.TimeScaleFactor);
        Assert.InRange(fast, normal * 0.8, normal * 1.25);
        var slow = FramesToLand(s, t, curve, 0.5f);
        Assert.Equal(1f, t.TimeScaleFactor); // a slowed clock is not compensated, nor left over
        Assert.True(slow > normal);
    }

    [Fact]
    public void Landing_grows_fades_and_calls_back_before_freeing_the_ticket()
    {
        using var s = new WidgetScene();
        var t = MakeTicket(s);
        var calls = 0;
        var shownInCallback = false;
        t.Play(From, To, 4, () => { calls++; shownInCallback = t.GameObject.ActiveSelf; }, false, false, 0);
        Assert.True(s.Host.RunUntil(() => t.IsLanding, 300));
        Assert.Equal(To, t.Transform.LocalPosition);
        Assert.True(s.Host.RunUntil(() => calls > 0, 300));
        // The extra frames give a second callback time to appear and let the ticket finish hiding
        // before its final state is checked.
        s.Host.Step(20);
        Assert.Equal(1, calls);
        Assert.True(shownInCallback);
        Assert.False(t.GameObject.ActiveSelf);
        Assert.Equal(new Vector3(1.1f), t.Transform.LocalScale);
        // An index of -1 marks a ticket that holds no place in a batch.
        Assert.Equal(-1, t.Index);
    }

    [Fact]
    public void A_ticket_hidden_mid_flight_is_freed_and_still_reports_its_landing_once()
    {
        using var s = new WidgetScene();
        var t = MakeTicket(s);
        var calls = 0;
        t.Play(From, To, 3, () => calls++, true, true, 0);
        s.Host.Step(3);
        // Hiding the object cuts the flight short, yet whoever waits for the landing must still
        // hear of it, so the callback comes within the next two frames and the ticket becomes
        // free.
        t.GameObject.SetActive(false);
        s.Host.Step(2);
        Assert.Equal(1, calls);
        Assert.True(t.IsFree);

        // The next flight takes its own place in the batch.
        t.Play(From, To, 5, () => calls++, true, true, 0);
        Assert.Equal(5, t.Index);
        Assert.True(s.Host.RunUntil(() => calls == 2, 600));
        s.Host.Step(5);
        Assert.Equal(2, calls);
    }

    [Fact]
    public void A_delay_waits_in_game_time_shown_at_the_start()
    {
        using var s = new WidgetScene();
        var t = MakeTicket(s);
        t.Play(From, To, 0, null, false, true, 0.5f);
        // At 1/60 s a frame, 10 frames are about 0.17 s, inside the 0.5 s delay: the ticket is
        // visible at the start with alpha 0.8 but not moving. After 30 more, about 0.67 s in
        // total, the delay is over.
        s.Host.Step(10);
        Assert.True(t.GameObject.ActiveSelf);
        Assert.False(t.IsMoving);
        Assert.Equal(0.8f, t.GetComponent<SpriteRenderer>()!.Color.A, 4);
        Assert.Equal(From, t.Transform.LocalPosition);
        s.Host.Step(30);
        Assert.True(t.IsMoving || t.IsLanding);
    }
}
