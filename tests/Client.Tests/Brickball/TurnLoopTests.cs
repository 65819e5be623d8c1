/*
 * Drives the real turn loop and checks when the first shot leaves, how a pause holds the play, and
 * what ends a bounce phase or a play. Each test starts a play in its own BrickballFixture and
 * advances it by frames (Step), by game seconds (RunFor) or up to a condition with a time limit
 * (RunUntil). Setting GameHost.Priority to false pauses the game, which notices at its next frame,
 * so a frame must run before paused values are read.
 */
using System.Numerics;
using Engine;

namespace Client.Tests.Brickball;

[Collection("AppState")]
public class TurnLoopTests
{
    /// <summary>
    /// Needs a started play. The 8 s limit leaves room for the opening rows and the 3 s countdown,
    /// and the leader is read one frame after the shot, from the first ball line.
    /// </summary>
    private static LeaderBall WaitForShot(BrickballFixture f)
    {
        Assert.True(f.RunUntil(() => f.Game.ballShot, 8f), "the first shot left");
        f.Step();
        return f.Game._ballLines[0].GetLeaderBall()!;
    }

    [Fact]
    public void APlayStartsWithThreeRowsAndShootsThreeSecondsAfterTheFirstLine()
    {
        using var f = new BrickballFixture();
        var g = f.Game;
        g.StartGame();
        Assert.True(f.RunUntil(() => g._ballLines.Count == 1, 3f));
        Assert.Equal(3, g.CurrentSpawnRow);
        var lineAt = (float)f.Host.Time.ScaledTime;
        Assert.True(g.isAiming);
        Assert.True(f.RunUntil(() => g.ballShot, 5f));
        // Compared to one decimal, since the line and the shot are each noticed only at the end of
        // a frame.
        Assert.Equal(3f, (float)f.Host.Time.ScaledTime - lineAt, 1);
        Assert.False(g.isAiming);
        Assert.False(g.aim.GameObject.ActiveSelf);
    }

    [Fact]
    public void The_two_rows_of_the_start_stand_in_their_cells_at_once_even_while_the_host_holds_the_game()
    {
        using var f = new BrickballFixture();
        var g = f.Game;
        g.StartGame();
        f.GameHost.Priority = false; // a tutorial or the challenge bar holds the game before its first frame
        f.Step(30);
        var pieces = new List<Piece>();
        foreach (var slot in g.Slots)
            if (slot.CurrentPiece is { } p) pieces.Add(p);
        // No two pieces drawn over each other.
        foreach (var a in pieces)
            foreach (var b in pieces)
                if (a != b)
                    Assert.True(Vector3.Distance(a.Transform.Position, b.Transform.Position) > 0.5f,
                        $"the {a.PieceType} of [{a.CurrentSlot!.XPos},{a.CurrentSlot.YPos}] and the {b.PieceType} of [{b.CurrentSlot!.XPos},{b.CurrentSlot.YPos}] are drawn at {a.Transform.Position}");
        // Rows 1 and 2 bring at least two squares each; with fewer than 4 pieces the distance
        // check above would have had too little to compare.
        Assert.True(pieces.Count >= 4, $"{pieces.Count} pieces");
    }

    [Fact]
    public void A_play_starts_on_the_same_board_however_long_the_attract_mode_ran_before_it()
    {
        // A recorded play is fed to the game after menus whose length varies from run to run; the attract
        // mode behind them draws from the game's random source, which must not change the play.
        (string First, string Next) BoardsAfter(float attractSeconds)
        {
            // Each call uses the same seed, so only the attract time differs between the boards
            // compared.
            using var f = new BrickballFixture(seed: 11);
            f.RunFor(attractSeconds);
            f.Game.StartGame();
            f.Step();
            var first = f.Board() + f.Game._startShotDir;
            f.Game.RestartGame();
            f.Step();
            return (first, f.Board() + f.Game._startShotDir);
        }
        // The tuple holds the board and shot direction of the first play and of the restart, so
        // the comparisons below cover both plays.
        var quick = BoardsAfter(0.1f);
        Assert.Equal(quick, BoardsAfter(4.3f));
        Assert.Equal(quick, BoardsAfter(9f));
        // The next play is another board, not a copy of the first.
        Assert.NotEqual(quick.First, quick.Next);
    }

    [Fact]
    public void APauseFreezesEveryBallWithItsVelocityAndTheTimers()
    {
        using var f = new BrickballFixture();
        var g = f.Game;
        g.StartGame();
        var leader = WaitForShot(f);
        f.RunFor(0.3f);
        var v = leader.rigidbody!.Velocity;
        f.GameHost.Priority = false; // a dialog opens; the game sees it at its next frame
        f.Step();
        var at = leader.Transform.Position;
        var played = g.GamePlayTime;
        f.RunFor(2f);
        Assert.True(g.paused);
        Assert.Equal(at, leader.Transform.Position);
        Assert.Equal(Vector2.Zero, leader.rigidbody.Velocity);
        Assert.Equal(played, g.GamePlayTime, 3);
        f.GameHost.Priority = true;
        f.Step();
        // Only the speed is compared, so a change of direction in the resuming frame doesn't
        // matter.
        Assert.Equal(v.Length(), leader.rigidbody.Velocity.Length(), 2);
        Assert.True(g.GamePlayTime > played);
    }

    [Fact]
    public void TheLastLineFallingEndsThePlayOneAndAHalfSecondsLaterCountingOnlyPlayedFrames()
    {
        using var f = new BrickballFixture();
        var g = f.Game;
        g.StartGame();
        var leader = WaitForShot(f);
        g.BallHitBottom(leader);
        Assert.True(g.ballHitBottom);
        // Played time comes to 1.0 s here, 1.4 s after the run of 0.4 s and 1.6 s after the last,
        // on either side of the 1.5 s limit; the 3 s pause between must not count.
        f.RunFor(1.0f);
        f.GameHost.Priority = false;
        f.RunFor(3f);
        Assert.Equal(PellixGameManager.GameStates.Playing, g.GameState);
        f.GameHost.Priority = true;
        f.RunFor(0.4f);
        Assert.Equal(PellixGameManager.GameStates.Playing, g.GameState);
        f.RunFor(0.2f);
        Assert.Equal(PellixGameManager.GameStates.GameOver, g.GameState);
        Assert.Equal(1, f.GameHost.GameOvers);
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(1, false)]
    [InlineData(2, true)]
    public void TheBouncePhaseEndsByTimeOnlyAfterTwoPaddleHits(int hits, bool endsByTime)
    {
        using var f = new BrickballFixture();
        var g = f.Game;
        g.StartGame();
        WaitForShot(f);
        // Keep a square below everything so the phase cannot end early, and keep the ball in play.
        Assert.True(f.RunUntil(() => g.SubGameState == PellixGameManager.SubGameStates.Bounce, 1f));
        g.Slots[0, 1].SetPiece(Piece.PieceTypes.Square, 1000);
        var row = g.CurrentSpawnRow;
        // Nine seconds at 60 frames a second outlast the 7 s of bouncing, so a row that hasn't
        // changed by the end shows that time alone didn't end the phase.
        for (var i = 0; i < 60 * 9; i++)
        {
            // Raised again on each frame, so the count can't drop below the case's hits, while the
            // ball held at the origin stays away from the paddle and adds none.
            g.PaddleHitsSinceLastMoveDown = Math.Max(g.PaddleHitsSinceLastMoveDown, hits);
            foreach (var l in g.activeLeaderBalls) l.Transform.Position = new Vector3(0f, 0f, 0f); // far from the bottom
            f.Step();
            if (g.CurrentSpawnRow != row) break;
        }
        Assert.Equal(endsByTime, g.CurrentSpawnRow != row);
    }

    [Fact]
    public void TheFirstPlayWaitsForTheTutorialWhileThePaddleStillSlidesTheAim()
    {
        using var f = new BrickballFixture(width: 1000, height: 1778);
        var g = f.Game;
        f.GameHost.TutorialComplete = false;
        g.StartGame();
        Assert.True(f.RunUntil(() => g._ballLines.Count == 1 && g.isAiming, 3f));
        f.RunFor(3.5f); // the countdown has run out: the shot waits for the tutorial
        Assert.False(g.ballShot);
        Assert.Equal("", g.countdownText!.Text);
        var aimX = g.aim.Position.X;
        // The press gets a frame of its own, so the 60 pixels that follow are seen as a slide from
        // a known start.
        f.Host.PointerDown(new Vector2(500, 1500));
        f.Step();
        f.Host.PointerMove(new Vector2(560, 1500));
        f.Step(2);
        Assert.True(g.paddleMoved, "sliding after the countdown still counts");
        Assert.True(g.aim.Position.X > aimX, "the aim follows the paddle");
        f.GameHost.TutorialComplete = true;
        f.Step();
        Assert.True(g.ballShot);
        Assert.True(g._ballLines[0].GetLeaderBall()!.rigidbody!.Velocity.Y > 0f);
    }

    [Fact]
    public void AFirstShotWhosePreparationMetAPauseStillLeaves()
    {
        using var f = new BrickballFixture();
        var g = f.Game;
        g.StartGame();
        // The first shot is prepared after row 3 has moved down, so a pause set here is in force
        // when that step comes due.
        Assert.True(f.RunUntil(() => g.SubGameState == PellixGameManager.SubGameStates.MoveDown && g.CurrentSpawnRow == 3, 2f));
        f.GameHost.Priority = false; // paused across the step that prepares the first shot
        f.RunFor(2f);
        Assert.False(g._shotPrepared);
        f.GameHost.Priority = true;
        var leader = WaitForShot(f);
        Assert.True(leader.rigidbody!.Velocity.Length() > 4.9f, "shot along its drawn direction, not a zero one");
    }
}
