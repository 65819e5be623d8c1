/*
 * Checks how balls move and how a line of balls meets a square, on the fixture's empty board.
 * Loose launches a single pooled leader with a chosen velocity, for the tests of flat courses.
 * Heading builds a whole line aimed at a numbered square, for the tests of stopping and passing
 * through. Both set CurrentBallSpeed before the launch, and the tests then step the engine at the
 * fixture's fixed frame time and read velocities and positions.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;

namespace Client.Tests.Brickball;

/// <summary>
/// Shares the "AppState" collection because the fixture resets static state when it is built and
/// disposed; xUnit does not run the tests of one collection in parallel with each other.
/// </summary>
[Collection("AppState")]
public class BallTests
{
    /// <summary>
    /// Needs a free leader in the pool. The velocity is written after Set, so the launch uses
    /// exactly the given value.
    /// </summary>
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
        // The velocity is about 5 units long, matching CurrentBallSpeed, and only some 3.4 degrees
        // off horizontal.
        var b = Loose(f, new Vector2(0f, 0f), new Vector2(4.99f, 0.3f));
        var ys = new List<float>();
        for (var i = 0; i < 3; i++)
        {
            f.Step();
            ys.Add(b.rigidbody!.Velocity.Y);
        }
        // Y must grow by more than 0.05 in each of two successive frames, which shows a repeated
        // nudge rather than a single correction. The length must stay at 5, so the nudge turns the
        // ball without speeding it up.
        Assert.True(ys[1] > ys[0] + 0.05f && ys[2] > ys[1] + 0.05f, string.Join(", ", ys));
        Assert.Equal(5f, b.rigidbody!.Velocity.Length(), 1);
    }

    [Fact]
    public void ABallSlidingAlongTheCeilingLeavesIt()
    {
        using var f = new BrickballFixture();
        f.EmptyBoardInPlay();
        // Rows are one unit high, so the ceiling lies rows units above the bottom. The ball starts
        // 0.001 short of touching it and moves purely sideways, with no downward speed of its own
        // to bring it away.
        var top = BrickballScene.BoardBottom + f.Game.rows;
        var b = Loose(f, new Vector2(0f, top - Ball.Radius - 0.001f), new Vector2(-5f, 0f));
        f.RunFor(1f);
        Assert.True(b.Transform.Position.Y < top - 0.3f, $"the ball is still at {b.Transform.Position}");
    }
}

[Collection("AppState")]
public class BallLineTests
{
    /// <summary>A line of <paramref name="balls"/> on an empty board in play, its leader below column 3 heading
    /// straight for row 4, and a square of <paramref name="number"/> there.</summary>
    private static (BallLine line, LeaderBall leader, Square square) Heading(BrickballFixture f, int balls, int number)
    {
        var g = f.Game;
        f.EmptyBoardInPlay();
        g.CurrentBallSpeed = 5f;
        g.SetNumBalls(balls);
        var square = f.Place<Square>(Piece.PieceTypes.Square, 3, 4, number);
        g.UpdateActiveSqaures();
        g.AddLine(false);
        var line = g._ballLines[^1];
        var leader = line.GetLeaderBall()!;
        var at = square.Transform.Position;
        // The leader starts 1.5 below the square's centre and 0.05 to its right, and the aim point
        // is another 0.05 to the right. The course therefore leans slightly, which gives the
        // heading an X part to compare as well.
        leader.Transform.Position = new Vector3(at.X + 0.05f, at.Y - 1.5f, 0f);
        line.ShootLine(new Vector2(at.X + 0.1f, at.Y));
        return (line, leader, square);
    }

    [Fact]
    public void A_leader_entering_a_square_it_outnumbers_stops_on_it_until_it_breaks_then_leaves_as_it_came()
    {
        using var f = new BrickballFixture();
        var (line, leader, square) = Heading(f, balls: 5, number: 3);
        // Read before the contact, because the velocity is zero while the leader waits;
        // _dirVelocity must hold the same heading during the stop.
        var heading = leader.rigidbody!.Velocity;
        Assert.True(f.RunUntil(() => line._stickyCollisionMode, 2f), "the leader never stopped on the square");
        Assert.Same(square, line._stickyModeCollisionSquare);
        Assert.Equal(heading.X, leader._dirVelocity.X, 2);
        Assert.Equal(heading.Y, leader._dirVelocity.Y, 2);
        var stoppedAt = leader.Transform.Position;
        var framesStopped = 0;
        // Distance from the stopped leader to the farthest ball of the line; it must have shrunk
        // by the time the line moves on.
        var spread = line._balls.Max(b => Vector3.Distance(b.Transform.Position, stoppedAt));
        // The limit keeps a line that never restarts from hanging the test. The range check
        // afterwards rejects that case, 300 frames, as well as a line that was not stopped at all,
        // 0 frames.
        while (line._lineStopped && framesStopped < 300)
        {
            Assert.True(leader.rigidbody.Velocity.LengthSquared() < 1e-6f, "a stopped leader stands still");
            Assert.True(Vector3.Distance(leader.Transform.Position, stoppedAt) < 1e-3f, "a stopped leader stays where it stopped");
            f.Step();
            framesStopped++;
        }
        Assert.InRange(framesStopped, 1, 299);
        // The followers closed up onto the waiting leader.
        Assert.True(line._balls.Max(b => Vector3.Distance(b.Transform.Position, stoppedAt)) < spread, "the train did not close up");
        Assert.False(square.ActiveOnGrid, "the leader went on before the square broke");
        // The sticky state and the restored velocity are checked one frame after the line stops
        // waiting.
        f.Step();
        Assert.False(line._stickyCollisionMode);
        Assert.False(line._lineStopped);
        Assert.Equal(heading.X, leader.rigidbody.Velocity.X, 1);
        Assert.Equal(heading.Y, leader.rigidbody.Velocity.Y, 1);
        f.AssertNoErrors();
    }

    /// <summary>
    /// The square's 6 is more than the line's 5 balls, so passing through must come from
    /// invincibility and not from the ball count.
    /// </summary>
    [Fact]
    public void A_leader_passes_through_a_square_that_outnumbers_its_line_while_invincible()
    {
        using var f = new BrickballFixture();
        var (line, leader, square) = Heading(f, balls: 5, number: 6);
        f.Game.EnableInvinciblity(true);
        Assert.True(square.boxCollider2D.IsTrigger, "invincible balls pass through every square");
        var heading = leader.rigidbody!.Velocity;
        var stopped = false;
        Assert.True(f.RunUntil(() =>
        {
            // Gathered in every frame, since a short stop would no longer show at the end. A
            // squared length below 1 means a speed below 1, against the 5 it was launched with.
            stopped |= line._stickyCollisionMode || leader.rigidbody.Velocity.LengthSquared() < 1f;
            return leader.Transform.Position.Y > square.Transform.Position.Y + 0.6f;
        }, 2f), "the leader never passed the square");
        Assert.False(stopped, "the leader stopped on the square");
        Assert.Equal(heading.Y, leader.rigidbody.Velocity.Y, 1);
    }

    [Fact]
    public void The_leader_shows_the_characters_own_ball_and_its_followers_are_named_after_it()
    {
        using var f = new BrickballFixture();
        var g = f.Game;
        f.EmptyBoardInPlay();
        g.SetNumBalls(4);
        g.AddLine(false);
        var line = g._ballLines[^1];
        var leader = line.GetLeaderBall()!;
        line.AddFollower(1);
        Assert.All(line._balls.Skip(1), b => Assert.Equal("FollowerBallOf" + leader.Name, b.Name));

        var seen = new HashSet<Sprite>();
        // No step runs between setting the index and the checks, so the setter itself must update
        // the sprite and the tints. Positions 1 and 2 in the line cover the odd and the even tint.
        for (var i = 0; i < 11; i++)
        {
            g.CurrentCharacterIndex = i;
            Assert.Same(BrickballArt.CharacterBalls[i], leader.image.Sprite);
            Assert.Equal(Color.White, leader.image.Color);
            Assert.Equal(BrickballArt.OddTints[i], line._balls[1].image.Color);
            Assert.Equal(BrickballArt.EvenTints[i], line._balls[2].image.Color);
            seen.Add(leader.image.Sprite!);
        }
        // Eleven different sprites in the set prove that no two characters share a ball.
        Assert.Equal(11, seen.Count);
        // Invincibility shows its own ball; when it ends the character's comes back.
        g.EnableInvinciblity(true);
        f.Step();
        Assert.Same(BrickballArt.Star, leader.image.Sprite);
        g.EnableInvinciblity(false);
        f.Step();
        Assert.Same(BrickballArt.CharacterBalls[10], leader.image.Sprite);
    }
}
