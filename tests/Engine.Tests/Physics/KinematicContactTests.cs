/*
 * Checks how kinematic bodies, and objects switched off and on again, report contacts and hold
 * their motion. Each test builds a small scene with the Box, Ball and Walls helpers, moves things
 * by writing Transform.Position or by setting a velocity, and calls Simulate to step the world and
 * run its callbacks. A ContactLog gathers events as strings, so comparing the joined text checks
 * their order and their number. The log has to be on the object before the first step that touches
 * anything.
 */
using System.Numerics;
using Engine.Physics;

namespace Engine.Tests.Physics;

/// <summary>Kinematic bodies moved by transform that still see what they touch.</summary>
[Collection("Engine")]
public class KinematicContactTests : PhysicsScene
{
    /// <summary>
    /// Starts from Ball, so the mover has a circle of radius 0.1, no velocity and a GravityScale of
    /// 0, and then turns the body kinematic.
    /// </summary>
    private static Rigidbody2D Mover(string name, Vector2 at, bool reportAll, bool trigger = false)
    {
        var rb = Ball(name, at, Vector2.Zero);
        rb.BodyType = RigidbodyType2D.Kinematic;
        rb.ReportAllContacts = reportAll;
        rb.GetComponent<CircleCollider2D>()!.IsTrigger = trigger;
        return rb;
    }

    /// <summary>
    /// Without the flag a kinematic mover hears nothing from a box that has no body. A trigger on
    /// either side turns the events into trigger events, and the last row pairs two kinematic
    /// bodies.
    /// </summary>
    [Theory]
    // mover flag, mover trigger, box trigger, box has a kinematic body, expected events on the mover
    [InlineData(false, false, false, false, "")]
    [InlineData(true, false, false, false, "enter:box,exit:box")]
    [InlineData(true, false, true, false, "trigger-enter:box,trigger-exit:box")]
    [InlineData(true, true, false, false, "trigger-enter:box,trigger-exit:box")]
    [InlineData(true, false, false, true, "enter:box,exit:box")]
    public void AMoverSlidByTransformReportsWhatItPasses(bool reportAll, bool moverTrigger, bool boxTrigger, bool kinematicBox, string expected)
    {
        var box = Box("box", new Vector2(1f, 0f), new Vector2(0.4f, 0.4f), trigger: boxTrigger);
        if (kinematicBox) box.AddComponent<Rigidbody2D>().BodyType = RigidbodyType2D.Kinematic;
        var boxLog = box.AddComponent<ContactLog>();
        var mover = Mover("mover", Vector2.Zero, reportAll, moverTrigger);
        var log = mover.AddComponent<ContactLog>();
        // The box spans x 0.8 to 1.2 and the circle's radius is 0.1, so they touch from about x =
        // 0.7 to 1.3. The path from 0.1 to 2 starts and ends clear of that.
        for (var i = 1; i <= 20; i++)
        {
            mover.Transform.Position = new Vector3(i * 0.1f, 0f, 0f); // through the box and out again
            Simulate();
        }
        Assert.Equal(expected, string.Join(",", log.Events));
        // Both sides get the same events, each naming the other: "enter:box,exit:box" becomes
        // "enter:mover,exit:mover".
        Assert.Equal(expected.Replace("box", "mover"), string.Join(",", boxLog.Events));
        Assert.Equal(2f, mover.Position.X, 4); // nothing pushed it off its path
        AssertNoErrors();
    }

    [Fact]
    public void ASolidContactOfAMoverCarriesANormalFacingIt()
    {
        Box("box", new Vector2(1f, 0f), new Vector2(0.4f, 0.4f));
        var mover = Mover("mover", Vector2.Zero, reportAll: true);
        var log = mover.AddComponent<ContactLog>();
        // Stops at the first contact. Even the last step, x = 0.8, puts the centre no deeper than
        // the box's left face, so the normal still lies along x.
        for (var i = 1; i <= 8 && log.Collisions.Count == 0; i++)
        {
            mover.Transform.Position = new Vector3(i * 0.1f, 0f, 0f);
            Simulate();
        }
        var c = Assert.Single(log.Collisions);
        Assert.True(c.GetContact(0).Normal.X < -0.9f, $"normal {c.GetContact(0).Normal}");
    }

    [Fact]
    public void AMoverKeepsItsVelocityAndIgnoresGravity()
    {
        Physics2D.Gravity = new Vector2(0, -9.81f);
        var mover = Mover("mover", Vector2.Zero, reportAll: true);
        // Ball set GravityScale to 0; without this line an unchanged Y would prove nothing about
        // kinematic bodies.
        mover.GravityScale = 1f;
        mover.Velocity = new Vector2(3f, 0f);
        Simulate(30);
        Assert.Equal(new Vector2(3f, 0f), mover.Velocity);
        // 30 steps of 1/60 s are half a second, which at 3 units a second gives 1.5.
        Assert.Equal(1.5f, mover.Position.X, 3);
        Assert.Equal(0f, mover.Position.Y, 4);
    }

    [Fact]
    public void ABallPausedAsKinematicAndResumedBouncesAgainWithItsSpeed()
    {
        Walls(4, 4);
        var ball = Ball("ball", new Vector2(2, 2), new Vector2(3, 4));
        ball.ReportAllContacts = true; // no effect while dynamic
        Simulate(20);
        var v = ball.Velocity;
        // A kinematic body still moves by its velocity, so holding the ball in place takes a zero
        // velocity, and the old one has to be saved first.
        ball.Velocity = Vector2.Zero;
        ball.BodyType = RigidbodyType2D.Kinematic;
        var held = ball.Position;
        Simulate(20);
        Assert.Equal(held, ball.Position);
        ball.BodyType = RigidbodyType2D.Dynamic;
        ball.Velocity = v;
        // 300 steps are 5 seconds, or 25 units of travel at speed 5 (the length of (3, 4)), so the
        // ball must bounce repeatedly inside the 4 by 4 room.
        Simulate(300);
        Assert.Equal(5f, ball.Velocity.Length(), 3);
        Assert.InRange(ball.Position.X, 0f, 4f);
        Assert.InRange(ball.Position.Y, 0f, 4f);
        AssertNoErrors();
    }

    [Fact]
    public void AnObjectSwitchedOffLeavesContactsAndQueriesAndComesBackWhereItWasMoved()
    {
        var box = Box("box", new Vector2(1f, 0f), new Vector2(0.4f, 0.4f));
        var mover = Mover("mover", new Vector2(-1f, 0f), reportAll: true);
        var log = mover.AddComponent<ContactLog>();
        box.GameObject.SetActive(false);
        Assert.Null(Physics2D.OverlapPoint(new Vector2(1f, 0f)));
        for (var i = 1; i <= 30; i++) { mover.Transform.Position = new Vector3(-1f + i * 0.1f, 0f, 0f); Simulate(); }
        Assert.Empty(log.Events);
        box.Transform.Position = new Vector3(-0.5f, 0f, 0f); // moved while off, as pools do
        box.Size = new Vector2(0.5f, 0.5f);                 // and reshaped
        box.GameObject.SetActive(true);
        // The point is inside the new half height of 0.25 but only on the edge of the old one,
        // 0.2.
        Assert.NotNull(Physics2D.OverlapPoint(new Vector2(-0.5f, 0.2f)));
        for (var i = 1; i <= 30; i++) { mover.Transform.Position = new Vector3(2f - i * 0.1f, 0f, 0f); Simulate(); }
        Assert.Equal("enter:box,exit:box", string.Join(",", log.Events));
        box.Enabled = false; // the collider alone
        Assert.Null(Physics2D.OverlapPoint(new Vector2(-0.5f, 0f)));
        box.Enabled = true;
        Assert.NotNull(Physics2D.OverlapPoint(new Vector2(-0.5f, 0f)));
        AssertNoErrors();
    }

    [Fact]
    public void ABodySwitchedOffWithItsObjectKeepsItsVelocityForItsReturn()
    {
        Walls(4, 4);
        var ball = Ball("ball", new Vector2(2, 2), new Vector2(3, 4));
        Simulate(5);
        var v = ball.Velocity;
        ball.GameObject.SetActive(false);
        Simulate(30);
        ball.Transform.Position = new Vector3(1f, 1f, 0f);
        ball.GameObject.SetActive(true);
        Assert.Equal(v, ball.Velocity);
        Simulate(1);
        // One step covers 5/60, about 0.083. A ball that resumed where it was switched off, near
        // (2.25, 2.33), would fail the 0.2 limit.
        Assert.True(Vector2.Distance(new Vector2(1f, 1f), ball.Position) < 0.2f, $"at {ball.Position}");
        AssertNoErrors();
    }
}
