/*
 * Checks that elastic bounces neither add nor drain speed over long runs, and that gravity still
 * acts on a ball that bounces. Board fills a walled field with bricks and launches balls from
 * below them; the tests then step the world and track extremes at each step, so a brief error
 * shows even if later steps undo it.
 */
using System.Numerics;
using Engine.Physics;

namespace Engine.Tests.Physics;

[Collection("Engine")]
public class SpeedTests : PhysicsScene
{
    private const int BallLayer = 8;

    /// <summary>A field of bricks with 0.05 seams inside walls, and balls that pass through each
    /// other, as the brick game has them.</summary>
    private List<Rigidbody2D> Board(float speed, int balls)
    {
        Walls(12, 9);
        // Bricks are 0.55 by 0.4 on a 0.6 by 0.45 grid. A ball 0.2 wide cannot enter the 0.05
        // seams but can strike two bricks at once.
        for (var col = 0; col < 20; col++)
            for (var row = 0; row < 10; row++)
                Box($"brick{col},{row}", new Vector2(0.3f + col * 0.6f, 4f + row * 0.45f), new Vector2(0.55f, 0.4f));
        Physics2D.IgnoreLayerCollision(BallLayer, BallLayer);
        var list = new List<Rigidbody2D>();
        for (var i = 0; i < balls; i++)
        {
            // With 40 balls the angles run from 0.3 to 2.64 radians, all below pi, so every ball
            // starts upwards.
            var angle = 0.3f + i * 2.4f / balls;
            var dir = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
            list.Add(Ball("ball" + i, new Vector2(1f + i * 10f / balls, 1.5f), dir * speed, 0.1f, BallLayer));
        }
        return list;
    }

    [Theory]
    [InlineData(8f, false)]
    [InlineData(8f, true)]
    [InlineData(30f, false)]
    public void ElasticBallsKeepTheirSpeedAmongBricksAndWalls(float speed, bool renormalise)
    {
        var balls = Board(speed, 40);
        var max = 0f;
        var min = float.MaxValue;
        for (var step = 0; step < 10_000; step++)
        {
            // Resets the length before each step, so this variant measures the error of a single
            // step rather than a sum.
            if (renormalise)
                foreach (var b in balls)
                    b.Velocity = Vector2.Normalize(b.Velocity) * speed;
            Simulate();
            foreach (var b in balls)
            {
                var s = b.Velocity.Length();
                max = MathF.Max(max, s);
                min = MathF.Min(min, s);
            }
        }
        Assert.True(max <= speed * 1.0001f, $"a ball gained speed: {max}");
        Assert.True(min >= speed * 0.999f, $"a ball lost speed: {min}");
        // A ball that tunnelled through a wall would keep its speed, so position is checked
        // separately.
        foreach (var b in balls)
        {
            var p = b.Position;
            Assert.InRange(p.X, 0f, 12f);
            Assert.InRange(p.Y, 0f, 9f);
        }
    }

    [Fact]
    public void GravityStillSpeedsUpAFallingBallThatTouchesTheFloor()
    {
        Physics2D.Gravity = new Vector2(0, -10f);
        Walls(4, 4);
        var ball = Ball("ball", new Vector2(2, 3), Vector2.Zero, 0.2f);
        ball.GravityScale = 1f;
        // Half a second of fall gives about -5 and drops the ball some 1.25, still clear of the
        // floor.
        Simulate(30);
        Assert.True(ball.Velocity.Y < -4f, $"{ball.Velocity}");
        // It bounces off the floor and never comes back faster than it fell.
        var top = 0f;
        for (var i = 0; i < 600; i++)
        {
            Simulate();
            top = MathF.Max(top, ball.Position.Y);
        }
        Assert.True(top <= 3.1f, $"rose to {top}");
    }
}
