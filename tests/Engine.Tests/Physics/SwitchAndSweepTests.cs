/*
 * Checks that colliders can change kind or size in place, that fast balls are swept when some body
 * asks for it, and that many transform-moved bodies still find their contacts. The tests compare a
 * ContactLog's whole event list after each change, which catches missing, repeated and misordered
 * events alike. Where a shape is meant to survive, the fixture is captured first and compared by
 * reference afterwards. Simulate runs bare physics steps, Frame a whole host frame holding one
 * step, and World.DeliverEvents hands out pending events without stepping.
 */
using System.Numerics;
using Engine.Physics;

namespace Engine.Tests.Physics;

/// <summary>Trigger switches that keep the shape, continuous collision per body, and crowds moved by
/// transform.</summary>
[Collection("Engine")]
public class SwitchAndSweepTests : PhysicsScene
{
    [Fact]
    public void ASwitchWhileTouchingEndsTheContactAndBeginsItAgainAsTheNewKindKeepingTheShape()
    {
        var box = Box("box", new Vector2(0, 0), new Vector2(1, 1));
        var probe = new GameObject("probe");
        probe.Transform.Position = new Vector3(0.5f, 0, 0); // overlapping the box's right edge
        var body = probe.AddComponent<Rigidbody2D>();
        body.BodyType = RigidbodyType2D.Kinematic;
        body.ReportAllContacts = true;
        probe.AddComponent<CircleCollider2D>().Radius = 0.2f;
        var log = probe.AddComponent<ContactLog>();
        Simulate();
        Assert.Equal(["enter:box"], log.Events);
        var fixture = box.Fixtures[0];

        box.IsTrigger = true;
        // Delivers without a step, to show that the exit comes from the switch itself; the new
        // trigger contact begins only with the next Simulate.
        World.DeliverEvents();
        Assert.Equal(["enter:box", "exit:box"], log.Events); // ended at the switch
        Simulate();
        Assert.Equal(["enter:box", "exit:box", "trigger-enter:box"], log.Events);

        // The contact is a trigger one at this point, so its end is reported as trigger-exit, and
        // the second switch leaves the box a trigger again.
        box.IsTrigger = false;
        box.IsTrigger = true; // twice before a step: one end, one new beginning
        Simulate();
        Assert.Equal(["enter:box", "exit:box", "trigger-enter:box", "trigger-exit:box", "trigger-enter:box"], log.Events);
        Assert.Same(fixture, Assert.Single(box.Fixtures));

        probe.Transform.Position = new Vector3(3, 0, 0);
        Simulate();
        Assert.Equal("trigger-exit:box", log.Events[^1]);
        AssertNoErrors();
    }

    [Fact]
    public void AGrowingAndShrinkingCircleKeepsItsShapeAndContactsAndMeetsWhatItsNewSizeReaches()
    {
        Box("near", new Vector2(0.25f, 0), new Vector2(0.2f, 0.4f), trigger: true); // left edge at 0.15
        Box("far", new Vector2(-0.5f, 0), new Vector2(0.2f, 0.4f), trigger: true); // right edge at -0.4
        // Radius 0.2 passes the near box's edge at 0.15 but not the far one's at -0.4. Both are
        // triggers, so the ball is never pushed and must still be at zero at the end.
        var ball = Ball("ball", Vector2.Zero, Vector2.Zero, radius: 0.2f);
        // Set explicitly so that the later check can show that growing the circle's area 6.25
        // times leaves the mass alone.
        ball.Mass = 2f;
        var circle = ball.GetComponent<CircleCollider2D>()!;
        var log = ball.GameObject.AddComponent<ContactLog>();
        Frame();
        Assert.Equal(["trigger-enter:near"], log.Events);
        var fixture = Assert.Single(circle.Fixtures);

        ball.Transform.LocalScale = new Vector3(2.5f, 2.5f, 1f); // radius 0.5
        Frame();
        // A second "trigger-enter:near" here would mean that the resize had dropped and remade the
        // contact.
        Assert.Equal(["trigger-enter:near", "trigger-enter:far"], log.Events); // the contact with "near" went on
        Assert.Same(fixture, Assert.Single(circle.Fixtures));
        Assert.Equal(0.5f, fixture.Shape.Radius, 5);
        Assert.Equal(2f, fixture.Body.Mass, 4);
        // Queries see the new size: a cast from above stops 0.5 over the centre.
        var hit = Physics2D.CircleCast(new Vector2(0, 3), 0.1f, -Vector2.UnitY, 10f);
        Assert.Same(circle, hit.Collider);
        // From y = 3, less the ball's 0.5 and the cast's own 0.1, leaves 2.4.
        Assert.Equal(2.4f, hit.Distance, 3);

        ball.Transform.LocalScale = Vector3.One;
        Frame();
        Assert.Equal(["trigger-enter:near", "trigger-enter:far", "trigger-exit:far"], log.Events);
        circle.Radius = 0.1f; // now clear of "near" too
        Frame();
        Assert.Equal("trigger-exit:near", log.Events[^1]);
        Assert.Same(fixture, Assert.Single(circle.Fixtures));
        Assert.Equal(Vector2.Zero, ball.Position);
        AssertNoErrors();
    }

    [Theory]
    // A ball moving 1.5 units a step at a wall 0.1 thick: swept only while some body asks for it.
    [InlineData(true, false, false)]
    [InlineData(false, true, false)]
    [InlineData(false, false, true)]
    public void AFastBallIsSweptWhileAnyBodyOfTheWorldAsksForIt(bool continuous, bool otherContinuous, bool passes)
    {
        // The wall spans x 1.95 to 2.05. Unswept, the ball is at 1.5 and then 3.0, touching the
        // wall at neither stop, so only a sweep can find it.
        Box("wall", new Vector2(2, 0), new Vector2(0.1f, 4));
        var ball = Ball("ball", Vector2.Zero, new Vector2(90, 0), 0.05f);
        ball.Continuous = continuous;
        // This ball rests far from the wall and never meets the fast one; its flag alone must be
        // enough to have the fast ball swept.
        Ball("other", new Vector2(0, 10), Vector2.Zero).Continuous = otherContinuous;
        Simulate(3);
        Assert.Equal(passes, ball.Position.X > 2f);
    }

    [Fact]
    public void ACrowdMovedByTransformOnLayersThatIgnoreEachOtherStillMeetsWhatItMayTouch()
    {
        Physics2D.IgnoreLayerCollision(8, 8);
        var target = Box("target", new Vector2(0, 3), new Vector2(6, 0.2f), trigger: true);
        var logs = new List<ContactLog>();
        var movers = new List<Transform>();
        // Movers stand 0.12 apart but are 0.2 wide, so neighbours overlap all the time. Only the
        // ignored layer pair keeps them out of each other's logs.
        for (var i = 0; i < 30; i++)
        {
            var go = new GameObject("m" + i) { Layer = 8 };
            go.Transform.Position = new Vector3(-2f + i * 0.12f, 0, 0);
            var rb = go.AddComponent<Rigidbody2D>();
            rb.BodyType = RigidbodyType2D.Kinematic;
            rb.ReportAllContacts = true;
            go.AddComponent<CircleCollider2D>().Radius = 0.1f;
            logs.Add(go.AddComponent<ContactLog>());
            movers.Add(go.Transform);
        }
        // 40 steps of 0.1 carry each mover from y = 0 to 4, through the target at 2.9 to 3.1 and
        // clear of it again.
        for (var step = 0; step < 40; step++)
        {
            foreach (var t in movers) t.Position += new Vector3(0, 0.1f, 0);
            Simulate();
        }
        // The lists must match exactly, so an event between two movers would fail here as surely
        // as a missed target.
        Assert.All(logs, l => Assert.Equal(["trigger-enter:target", "trigger-exit:target"], l.Events));

        // One of them jumps back onto the target at once: the jump is found too.
        movers[0].Position = new Vector3(movers[0].Position.X, 3, 0);
        Simulate();
        // The mover goes from y = 4 to 3 in one write, so the contact has to be found from where
        // it lands, not from a gradual approach.
        Assert.Equal("trigger-enter:target", logs[0].Events[^1]);
        _ = target;
        AssertNoErrors();
    }
}
