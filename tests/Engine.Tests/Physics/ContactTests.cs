/*
 * Plays small physics scenes and checks which contact and trigger callbacks arrive, in what order
 * and with what data, and what happens when colliders or bodies are changed in flight or from
 * inside a callback. The tests set up the scene with inherited helpers such as Box and Ball,
 * advance it with Frame or Simulate, then compare positions and the ContactLog, which keeps events
 * as "kind:name" and can run a handler on each. Sixty steps make one second, and the step counts
 * are chosen from the distances and speeds, so changing one means working out the others again.
 */
using System.Numerics;
using Engine.Physics;

namespace Engine.Tests.Physics;

[Collection("Engine")]
public class ContactTests : PhysicsScene
{
    public enum WallKind { Static, Kinematic, DynamicPlate }

    /// <summary>
    /// Only the dynamic plate is tried with a bullet: the physics engine sweeps a moving body
    /// against static and kinematic ones anyway, but two dynamic bodies against each other only if
    /// one is a bullet.
    /// </summary>
    [Theory]
    [InlineData(WallKind.Static, false)]
    [InlineData(WallKind.Kinematic, false)]
    [InlineData(WallKind.DynamicPlate, true)]
    public void AFastBallDoesNotTunnelThroughAThinWall(WallKind kind, bool bullet)
    {
        var wall = Box("wall", new Vector2(1f, 0f), new Vector2(0.1f, 4f));
        // A static wall is a collider with no rigid body at all. The other kinds get one without
        // gravity, and the large mass keeps the dynamic plate nearly still when hit.
        if (kind != WallKind.Static)
        {
            var body = wall.AddComponent<Rigidbody2D>();
            body.GravityScale = 0f;
            body.BodyType = kind == WallKind.Kinematic ? RigidbodyType2D.Kinematic : RigidbodyType2D.Dynamic;
            body.Mass = 100f;
        }
        // At 20 units a second the ball covers about 0.33 units in a step, over three times the
        // wall's thickness of 0.1, so checking end positions alone could miss the wall.
        var ball = Ball("ball", new Vector2(0f, 0.3f), new Vector2(20f, 0f), 0.05f);
        ball.IsBullet = bullet;
        var log = ball.AddComponent<ContactLog>();
        Frame(60);
        Assert.True(ball.Position.X < 1f, $"ball at {ball.Position}");
        Assert.Contains("enter:wall", log.Events);
        Assert.True(ball.Velocity.X < 0f);
    }

    [Fact]
    public void ContactReportsTheOtherObjectNormalPointAndApproachVelocity()
    {
        var floor = Box("floor", new Vector2(0, -0.5f), new Vector2(10, 1));
        floor.GameObject.Tag = "Bottom";
        floor.GameObject.Layer = 9;
        // The ball's underside starts 0.75 above the floor's top at y = 0, so at 5 units a second
        // it lands after 0.15 s, about nine steps; twenty leave time for the bounce.
        var ball = Ball("ball", new Vector2(0, 1f), new Vector2(0, -5f), 0.25f);
        var log = ball.AddComponent<ContactLog>();
        var floorLog = floor.AddComponent<ContactLog>();
        Frame(20);
        var c = Assert.Single(log.Collisions);
        Assert.Same(floor, c.Collider);
        Assert.Equal("Bottom", c.Tag);
        Assert.Equal(9, c.Layer);
        Assert.Same(floor.GameObject, c.GameObject);
        Assert.True(c.ContactCount >= 1);
        Assert.Equal(0f, c.GetContact(0).Normal.X, 3);
        Assert.Equal(1f, c.GetContact(0).Normal.Y, 3); // away from the floor, toward the ball
        Assert.Equal(0f, c.GetContact(0).Point.Y, 1);
        Assert.Equal(5f, c.RelativeVelocity.Y, 1);      // the floor's velocity minus the ball's
        var f = Assert.Single(floorLog.Collisions);
        // Each side gets its own view of the contact: the normal points toward the receiver, so
        // the floor sees it reversed and has the ball as the other collider.
        Assert.Equal(-1f, f.GetContact(0).Normal.Y, 3);
        Assert.Same(ball.GetComponent<CircleCollider2D>(), f.Collider);
        Assert.Same(ball, f.Rigidbody);
        Assert.True(ball.Velocity.Y > 4.9f); // bounced back with its speed
    }

    [Fact]
    public void CallbacksRunAfterTheStepWithTransformsAlreadyUpdated()
    {
        Box("wall", new Vector2(2, 0), new Vector2(0.2f, 4));
        var ball = Ball("ball", Vector2.Zero, new Vector2(10, 0), 0.2f);
        var log = ball.AddComponent<ContactLog>();
        var checks = new List<string>();
        log.OnEvent = (kind, other) =>
        {
            var t = ball.Transform.Position;
            // The physics world is locked while it steps and cannot be changed then, so an
            // unlocked world shows the handler runs after the step. The second check shows the
            // body's new place has already reached the Transform.
            checks.Add($"{kind} locked={World.Aether.IsLocked} synced={MathF.Abs(t.X - ball.Position.X) < 1e-5f}");
            // Writing back the same values still goes through the setters, from inside the
            // callback.
            other.IsTrigger = other.IsTrigger; // touching the world from a handler is allowed
            other.Offset = other.Offset + Vector2.Zero;
        };
        Frame(30);
        Assert.Equal("enter locked=False synced=True", checks[0]);
        Assert.Contains("exit locked=False synced=True", checks);
        Assert.Equal(["enter:wall", "exit:wall"], log.Events);
        AssertNoErrors();
    }

    public enum Removal { DisableCollider, DeactivateObject, Destroy, DestroyImmediate, DisableBody, MakeTrigger }

    [Theory]
    [InlineData(Removal.DisableCollider)]
    [InlineData(Removal.DeactivateObject)]
    [InlineData(Removal.Destroy)]
    [InlineData(Removal.DestroyImmediate)]
    [InlineData(Removal.MakeTrigger)]
    public void ABrickRemovedInItsOwnHitCallbackIsSafeAndStopsBlocking(Removal how)
    {
        var brick = Box("brick", new Vector2(0, 2), new Vector2(1, 0.4f));
        var brickLog = brick.AddComponent<ContactLog>();
        var back = Box("back", new Vector2(0, 6), new Vector2(4, 0.4f));
        var ball = Ball("ball", Vector2.Zero, new Vector2(0, 6f), 0.2f);
        var log = ball.AddComponent<ContactLog>();
        var hits = 0;
        brickLog.OnEvent = (kind, _) =>
        {
            // Removing the brick can bring further events here. Counting only "enter" also leaves
            // out the "trigger-enter" of a brick turned into a trigger when the ball passes it
            // again.
            if (kind != "enter") return;
            hits++;
            switch (how)
            {
                case Removal.DisableCollider: brick.Enabled = false; break;
                case Removal.DeactivateObject: brick.GameObject.SetActive(false); break;
                case Removal.Destroy: EngineObject.Destroy(brick.GameObject); break;
                case Removal.DestroyImmediate: EngineObject.DestroyImmediate(brick.GameObject); break;
                case Removal.MakeTrigger: brick.IsTrigger = true; break;
            }
        };
        // The gap of 1.6 units takes about 16 steps at speed 6. The ball still bounces off the
        // brick it removes, since the hit was solved before the callback ran.
        Frame(20); // up to the brick, bounce back down
        Assert.Equal(1, hits);
        Assert.Equal("enter:brick", log.Events[0]);
        // The ball is told of the exit even though the brick was taken away and not left behind.
        Assert.Contains("exit:brick", log.Events);
        Assert.True(ball.Velocity.Y < 0f);
        // Send it up again: the brick no longer blocks, it reaches the back wall.
        ball.Velocity = new Vector2(0, 6f);
        // The back wall is 5.1 units from here for the ball's edge, about 51 steps, so 90 are
        // enough if nothing is in the way.
        ball.Position = new Vector2(0, 0.5f);
        Frame(90);
        Assert.Equal(1, hits);
        Assert.Contains("enter:back", log.Events);
        AssertNoErrors();
        _ = back;
    }

    [Fact]
    public void DisablingTheBodyInsideACallbackTakesItOutOfTheWorld()
    {
        Box("wall", new Vector2(2, 0), new Vector2(0.2f, 4));
        var ball = Ball("ball", Vector2.Zero, new Vector2(10, 0), 0.2f);
        var log = ball.AddComponent<ContactLog>();
        // Only the enter event switches the body off, so an exit that follows does not act again.
        log.OnEvent = (kind, _) => { if (kind == "enter") ball.Enabled = false; };
        Frame(30);
        Assert.Equal("enter:wall", log.Events[0]);
        // The ball's collider now stands as a static collider where the body stopped.
        var c = ball.GetComponent<CircleCollider2D>()!;
        Assert.Null(c.AttachedRigidbody);
        // The place is read from the Transform, as the body itself is out of the world.
        Assert.Same(c, Physics2D.OverlapPoint(new Vector2(ball.Transform.Position.X, ball.Transform.Position.Y)));
        AssertNoErrors();
    }

    [Fact]
    public void ABoxSwitchedToTriggerMidFlightLetsTheBallThroughAndSwitchedBackBouncesIt()
    {
        Walls(10, 4);
        var box = Box("box", new Vector2(5, 2), new Vector2(0.5f, 4));
        var ball = Ball("ball", new Vector2(1, 2), new Vector2(6, 0), 0.2f);
        var log = ball.AddComponent<ContactLog>();
        // The ball moves 0.1 units a step, so it is at x = 2 now, well short of the box's near
        // face at 4.75.
        Simulate(10);              // in flight, not yet at the box
        box.IsTrigger = true;
        Simulate(90);              // through the box to the right wall and back a little
        Assert.Equal(["trigger-enter:box", "trigger-exit:box", "enter:wallRight", "exit:wallRight"], log.Events);
        box.IsTrigger = false;     // coming back: solid again
        // Sixty steps are 6 units of travel, enough to come back to the box's far face at 5.25 and
        // turn round, which leaves the ball right of the box and moving right.
        Simulate(60);
        Assert.Equal("enter:box", log.Events[4]);
        Assert.True(ball.Position.X > 5f && ball.Velocity.X > 0f, $"{ball.Position} {ball.Velocity}");
    }

    [Fact]
    public void LayersThatIgnoreEachOtherPassThrough()
    {
        Physics2D.IgnoreLayerCollision(8, 9);
        Box("glass", new Vector2(2, 0), new Vector2(0.2f, 4), layer: 9);
        var ball = Ball("ball", Vector2.Zero, new Vector2(6, 0), 0.2f, layer: 8);
        var log = ball.AddComponent<ContactLog>();
        Frame(30);
        Assert.Empty(log.Events);
        // Half a second at speed 6 ends at x = 3, beyond the wall at 2; a blocked ball would have
        // turned back before it.
        Assert.True(ball.Position.X > 2.5f);
        // Moving the ball to a colliding layer at run time brings the wall back.
        ball.GameObject.Layer = 0;
        ball.Velocity = new Vector2(-6, 0);
        Frame(30);
        Assert.Equal(["enter:glass", "exit:glass"], log.Events);
        // The pair was set as (8, 9) and is asked for as (9, 8): the order of the layers does not
        // matter.
        Assert.True(Physics2D.GetIgnoreLayerCollision(9, 8));
    }

    [Fact]
    public void ObjectsMovedByTransformReportContactsAndOverlaps()
    {
        // A static collider moved by code stops the ball where it now stands.
        var brick = Box("brick", new Vector2(10, 0), new Vector2(0.4f, 4));
        var ball = Ball("ball", Vector2.Zero, new Vector2(6, 0), 0.2f);
        var log = ball.AddComponent<ContactLog>();
        // Moved before the first step, the brick is met at x = 2. Had the physics kept its old
        // place at 10, the ball would travel only 3 units and touch nothing.
        brick.Transform.Position = new Vector3(2, 0, 0);
        Frame(30);
        Assert.Equal("enter:brick", log.Events[0]);
        Assert.True(ball.Position.X < 2f);

        // A trigger on a dynamic body with no velocity, carried by its transform, sees a static box.
        var probe = new GameObject("probe");
        probe.Transform.Position = new Vector3(-5, 5, 0);
        var body = probe.AddComponent<Rigidbody2D>();
        body.GravityScale = 0f;
        var c = probe.AddComponent<CircleCollider2D>();
        c.IsTrigger = true;
        c.Radius = 0.1f;
        var probeLog = probe.AddComponent<ContactLog>();
        var target = Box("target", new Vector2(-3, 5), new Vector2(0.5f, 0.5f));
        // Carries the probe 4 units, from x = -5 to -1, across the target between -3.25 and -2.75.
        // Moves of 0.1 are smaller than the target, so none jumps over it, and the frame after
        // each lets the physics see the new place.
        for (var i = 0; i < 40; i++)
        {
            probe.Transform.Position += new Vector3(0.1f, 0, 0);
            Frame();
        }
        Assert.Equal(["trigger-enter:target", "trigger-exit:target"], probeLog.Events);
        _ = target;
    }

    [Fact]
    public void BodiesUnderAScaledParentWriteTheirWorldPlaceBack()
    {
        var parent = new GameObject("canvas");
        parent.Transform.Position = new Vector3(10, 0, 5);
        parent.Transform.LocalScale = new Vector3(0.01f, 0.01f, 1);
        var child = new GameObject("ball", parent.Transform);
        child.Transform.LocalPosition = new Vector3(100, 0, 0); // world x = 11
        var rb = child.AddComponent<Rigidbody2D>();
        rb.GravityScale = 0f;
        var col = child.AddComponent<CircleCollider2D>();
        col.Radius = 10f; // 0.1 in world units
        rb.Velocity = new Vector2(1, 0);
        Simulate(60);
        // One second at 1 unit a second takes world x from 11 to 12. In the parent's scale that is
        // (12 - 10) / 0.01 = 200, and z keeps the parent's 5, which 2D physics does not touch.
        Assert.Equal(12f, child.Transform.Position.X, 2);
        Assert.Equal(5f, child.Transform.Position.Z, 3);
        Assert.Equal(200f, child.Transform.LocalPosition.X, 0);
        // The scaled circle reaches from 11.9 to 12.1: a probe at 12.05 hits it, while one at 12.2
        // with radius 0.05 only gets to 12.15.
        Assert.Same(col, Physics2D.OverlapCircle(new Vector2(12.05f, 0), 0.01f));
        Assert.Null(Physics2D.OverlapCircle(new Vector2(12.2f, 0), 0.05f));
    }

    [Fact]
    public void PausingByKinematicKeepsTheBallStillAndResumeRestoresIt()
    {
        var ball = Ball("ball", Vector2.Zero, new Vector2(3, 4));
        Frame(10);
        var saved = ball.Velocity;
        // A kinematic body still moves by its velocity, so switching the type alone would not hold
        // the ball; the velocity is saved and set to zero first.
        ball.Velocity = Vector2.Zero;
        ball.BodyType = RigidbodyType2D.Kinematic;
        var at = ball.Position;
        Frame(10);
        Assert.Equal(at, ball.Position);
        ball.BodyType = RigidbodyType2D.Dynamic;
        ball.Velocity = saved;
        Frame(60);
        // One second at the saved (3, 4) from where it was paused: the pause cost neither speed
        // nor place.
        Assert.Equal(at.X + 3f, ball.Position.X, 2);
        Assert.Equal(at.Y + 4f, ball.Position.Y, 2);
    }

    [Fact]
    public void KinematicMovePositionArrivesInOneStepAndKeepsItsVelocity()
    {
        var go = new GameObject("paddle");
        var rb = go.AddComponent<Rigidbody2D>();
        rb.BodyType = RigidbodyType2D.Kinematic;
        go.AddComponent<BoxCollider2D>();
        rb.MovePosition(new Vector2(1, 2));
        Simulate();
        Assert.Equal(new Vector2(1, 2), rb.Position);
        // Going from the origin to (1, 2) in one step amounts to a speed of 60 and 120, but that
        // lasts only for the move: the velocity set before it, zero, is back afterwards.
        Assert.Equal(Vector2.Zero, rb.Velocity);
        Assert.Equal(1f, go.Transform.Position.X, 4);
    }
}
