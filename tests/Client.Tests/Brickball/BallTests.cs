using System.Numerics;
using Engine;

namespace Client.Tests.Brickball;

[Collection("AppState")]
public class BallTests
{
    private static LeaderBall Loose(BrickballFixture f, Vector2 at, Vector2 velocity)
    {
        var g = f.Game;
        g.CurrentBallSpeed = 5f;
        var b = g.freeLeaderBalls[0];
        b.Set(at, 0);
        b.rigidbody!.Velocity = velocity;
        return b;
    }

    [Fact]
    public void ANearlyFlatBallIsNudgedOffTheRowAStepAtATime()
    {
        using var f = new BrickballFixture();
        f.EmptyBoardInPlay();
        var b = Loose(f, new Vector2(0f, 0f), new Vector2(4.99f, 0.3f));
        var ys = new List<float>();
        for (var i = 0; i < 3; i++)
        {
            f.Step();
            ys.Add(b.rigidbody!.Velocity.Y);
        }
        Assert.True(ys[1] > ys[0] + 0.05f && ys[2] > ys[1] + 0.05f, string.Join(", ", ys));
        Assert.Equal(5f, b.rigidbody!.Velocity.Length(), 1);
    }

    [Fact]
    public void ABallSlidingAlongTheCeilingLeavesIt()
    {
        using var f = new BrickballFixture();
        f.EmptyBoardInPlay();
        var top = BrickballScene.BoardBottom + f.Game.rows;
        var b = Loose(f, new Vector2(0f, top - Ball.Radius - 0.001f), new Vector2(-5f, 0f));
        f.RunFor(1f);
        Assert.True(b.Transform.Position.Y < top - 0.3f, $"the ball is still at {b.Transform.Position}");
    }
}
