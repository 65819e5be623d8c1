/*
 * Covers how each kind of piece reacts to being hit, and how it counts down, fires, falls or
 * expires over time. A test places pieces by column, row and number on an emptied board, calls Hit
 * directly instead of flying a ball into them, and then steps frames to let the timed effects play
 * out. Squares keep two numbers: TargetNumber takes the damage at once, while Number is what is
 * shown and follows it step by step. Spent bombs and splits go back to free lists on the game, so
 * several tests look there as well as at the grid.
 */
using System.Numerics;
using Engine;
using Engine.Effects;

namespace Client.Tests.Brickball;

[Collection("AppState")]
public class PieceTests
{
    [Fact]
    public void ASolidSquareCountsDownOneStepAFrameAndKeepsItsBandColour()
    {
        using var f = new BrickballFixture();
        f.EmptyBoardInPlay();
        var sq = f.Place<Square>(Piece.PieceTypes.Square, 3, 4, 12);
        // Taken before the hit, to prove later that the colour really changed.
        var band = sq.image.Color;
        sq.boxCollider2D.IsTrigger = false;
        sq.Hit(5, true, false);
        Assert.Equal(11, sq.Number); // the hit takes the first step at once
        Assert.Equal(7, sq.TargetNumber);
        var seen = new List<int>();
        // One of the five steps is taken by the hit itself; the other four need about eight
        // frames, so ten leave some slack.
        for (var i = 0; i < 10; i++)
        {
            f.Step();
            seen.Add(sq.Number);
        }
        // One step per 0.02 s (every other frame at 60 frames a second), never more than one a frame.
        Assert.Equal(7, seen[^1]);
        // Pairs each frame's number with the next one: the number may stay or drop by one, but
        // never rise or skip.
        Assert.All(seen.Zip(seen.Skip(1)), p => Assert.InRange(p.First - p.Second, 0, 1));
        Assert.Equal(10, seen[1]);
        Assert.Equal(Color.White, sq.numberText.Color);
        Assert.Equal(Square.BandColor(7, f.Game.squareColors, out _), sq.image.Color);
        Assert.NotEqual(band, sq.image.Color);
        // Damage alone scores nothing; the square still stands at 7.
        Assert.Equal(0, f.Game.Score);
    }

    [Theory]
    // shown, damage, trigger, by split ball, invincible, expected target, expected shown right after the hit
    [InlineData(12, 5, false, false, false, 7, 11)]
    [InlineData(12, 5, true, false, false, 7, 11)]
    [InlineData(12, 5, true, true, false, 7, 7)]    // a split ball shows the target at once
    [InlineData(40, 1, true, false, true, 0, 0)]     // invincibility breaks a pass-through square at once
    [InlineData(3, 9, false, false, false, 0, 2)]
    public void HitRules(int shown, int damage, bool trigger, bool split, bool invincible, int target, int shownAfter)
    {
        using var f = new BrickballFixture();
        f.EmptyBoardInPlay();
        var sq = f.Place<Square>(Piece.PieceTypes.Square, 2, 3, shown);
        f.Game.BallInvincibleMode = invincible;
        sq.boxCollider2D.IsTrigger = trigger;
        sq.Hit(damage, true, split);
        // A broken square has left the grid, so its numbers are not compared; its absence and the
        // single point are checked instead.
        if (shownAfter == 0)
        {
            Assert.False(sq.ActiveOnGrid);
            Assert.Equal(1, f.Game.Score);
            return;
        }
        // Damage beyond what is left stops at zero: 3 hit by 9 has target 0, yet still shows 2
        // right after the hit because the shown number lags behind.
        Assert.Equal(target, sq.TargetNumber);
        Assert.Equal(shownAfter, sq.Number);
    }

    [Fact]
    public void TheTopRowIgnoresHitsInPlayButNotInTheAttractMode()
    {
        using var f = new BrickballFixture();
        f.EmptyBoardInPlay();
        var top = f.Game.rows - 1;
        var sq = f.Place<Square>(Piece.PieceTypes.Square, 0, top, 1);
        sq.Hit(5, true, false);
        Assert.True(sq.ActiveOnGrid);
        // The square and its row stay the same, so the game state alone decides whether the hit
        // counts.
        f.Game.GameState = PellixGameManager.GameStates.Prepare;
        sq.Hit(5, true, false);
        Assert.False(sq.ActiveOnGrid);
        Assert.Equal(0, f.Game.Score); // no score outside play
    }

    [Fact]
    public void NineHitStepsWithinAFifthOfASecondPlayEightSounds()
    {
        using var f = new BrickballFixture();
        f.EmptyBoardInPlay();
        var sq = f.Place<Square>(Piece.PieceTypes.Square, 1, 2, 30);
        // All nine hits land without a frame between them, so they share one moment. The square
        // starts at 30 and cannot break from nine points of damage.
        for (var i = 0; i < 9; i++) sq.Hit(1, true, false);
        // The ninth hit finds eight recent times already kept and adds none.
        Assert.Equal(8, f.Game.audioHitTimes.Count);
        // Running past 0.2 s lets the kept times expire, which makes room for new sounds.
        f.RunFor(0.25f);
        Assert.Empty(f.Game.audioHitTimes);
    }

    [Fact]
    public void BandColoursBlendWithinABandAndCycle()
    {
        var colours = BrickballArt.SquareColors;
        // Colours are compared as 8-bit channels, so tiny floating-point differences from blending
        // do not matter.
        static string B(Color c) => $"{c.R8},{c.G8},{c.B8}";
        Assert.Equal(B(colours[1]), B(Square.BandColor(5, colours, out var dest5)));
        Assert.Equal(B(colours[1]), B(dest5));
        // The band from 5 to 15 is ten wide, so 6 lies a tenth of the way from colour 1 to colour
        // 2.
        Assert.Equal(B(Color.Lerp(colours[1], colours[2], 0.1f)), B(Square.BandColor(6, colours, out _)));
        Assert.Equal(B(colours[2]), B(Square.BandColor(15, colours, out _)));
        // Each band is 5 wider than the one before, so band n ends at 5 * n * (n + 1) / 2: 5, 15,
        // and 140 for n = 7. The index wraps round the palette when it is shorter than that.
        Assert.Equal(B(colours[(7 + 0) % colours.Length]), B(Square.BandColor(5 * 7 * 8 / 2, colours, out _)));
    }

    [Theory]
    [InlineData(30, 27, 12, 6)]
    [InlineData(6, 5, 2, 2)]
    public void ABombHitsItsNeighboursInThreeWaves(int row, int first, int second, int third)
    {
        using var f = new BrickballFixture();
        f.EmptyBoardInPlay();
        var g = f.Game;
        g.SetSpawnRow(row);
        var bomb = f.Place<Bomb>(Piece.PieceTypes.Bomb, 3, 3, 4);
        // The three squares stand one, two and three cells from the bomb, one for each wave. They
        // start at 100 so that no wave breaks them and the damage can be read from the target.
        var near = f.Place<Square>(Piece.PieceTypes.Square, 3, 4, 100);
        var two = f.Place<Square>(Piece.PieceTypes.Square, 5, 3, 100);
        var three = f.Place<Square>(Piece.PieceTypes.Square, 0, 3, 100);
        var circle = f.Place<Circle>(Piece.PieceTypes.Circle, 2, 3, -1);
        g.SetNumBalls(20);
        bomb.Hit(20, true, false);
        // A hit of 20 on a charge of 4 lights every slice and sets off the first wave within the
        // same call, before any frame runs.
        Assert.All(bomb.slices, s => Assert.Equal(bomb.OnColor, s.Color));
        Assert.Equal(100 - first, near.TargetNumber);
        Assert.Equal(100, two.TargetNumber);
        // Long enough for the second wave but not the third, so the farthest square must still be
        // untouched.
        f.RunFor(0.14f);
        Assert.Equal(100 - second, two.TargetNumber);
        Assert.Equal(100, three.TargetNumber);
        f.RunFor(0.14f);
        Assert.Equal(100 - third, three.TargetNumber);
        Assert.True(circle.ActiveOnGrid, "a blast does not collect a circle");
        Assert.False(bomb.ActiveOnGrid);
        // Leaving the grid is not enough: the bomb must also be back in its free list to be placed
        // again.
        Assert.Contains(bomb, g.freeBombs);
    }

    [Theory]
    [InlineData(100, 5.5f)]
    [InlineData(10, 3.7f)]
    [InlineData(400, 6.5f)]
    public void ALaserFiresLongerTheLaterTheRow(int row, float seconds)
    {
        using var f = new BrickballFixture();
        f.EmptyBoardInPlay();
        f.Game.SetSpawnRow(row);
        var laser = f.Place<Laser>(Piece.PieceTypes.Laser, 3, 3, 2);
        // The length does not grow evenly: from row 10 to 100 it gains 1.8 s, but from 100 to 400
        // only 1 s more.
        Assert.Equal(seconds, laser.FiringLength, 3);
    }

    [Fact]
    public void AFiringLaserTicksUntilItsTimeIsSpentFiresThatLastTickAndSoundsAtEveryTick()
    {
        using var f = new BrickballFixture();
        f.EmptyBoardInPlay();
        var g = f.Game;
        var laser = f.Place<Laser>(Piece.PieceTypes.Laser, 3, 3, 2);
        // A charged piece in every direction takes the beam's hits without breaking: each tick shows in its charge.
        ChargedPiece[] targets =
        [
            f.Place<Bomb>(Piece.PieceTypes.Bomb, 5, 3, 100000), f.Place<Bomb>(Piece.PieceTypes.Bomb, 1, 3, 100000),
            f.Place<Split>(Piece.PieceTypes.Split, 3, 5, 100000), f.Place<Split>(Piece.PieceTypes.Split, 3, 1, 100000),
        ];
        // Summing all four charges shows a tick as one change, whichever targets it reached.
        int Charge() => targets.Sum(t => t.currentNumber);
        laser.Hit(2, false, false);
        Assert.NotNull(laser.laserRoutine);
        var start = Time.TimeSinceStartup;
        // The first tick comes inside Hit, so counting starts at 1 and the charge to compare with
        // is read after that hit.
        var (ticks, sounds, lastTick, charge) = (1, 0, 0f, Charge());
        float? resetAt = null;
        // Stops at the reset, or after eight seconds if the laser never ends.
        for (var i = 0; i < 60 * 8 && resetAt is null; i++)
        {
            // The hit-sound counter stays full: the laser's own sound does not ask it.
            while (g.audioHitTimes.Count < 8) g.audioHitTimes.Add(Time.TimeSinceStartup);
            // Stopping the sound once it is counted means the next one found must have been
            // started by a later tick. The check comes before the step, so it sees what the
            // previous frame started.
            if (AudioManager.IsPlaying("laser", SoundType.SFX)) { sounds++; AudioManager.StopSound("laser"); }
            f.Step();
            var now = Time.TimeSinceStartup - start;
            // Only a change in charge counts as a tick, and its time is kept so that the final one
            // can be compared with the firing length.
            if (Charge() != charge) (charge, ticks, lastTick) = (Charge(), ticks + 1, now);
            if (laser.laserRoutine is null) resetAt = now;
        }
        Assert.NotNull(resetAt);
        Assert.True(lastTick >= laser.FiringLength - 1e-3f, $"the last tick came at {lastTick:F3} s of {laser.FiringLength} s");
        // The routine ends about a tenth of a second after its last tick, not in the same frame;
        // the range allows for frame rounding.
        Assert.InRange(resetAt!.Value - lastTick, 0.09f, 0.12f);
        Assert.InRange(ticks, 35, 37);
        // One fewer is accepted, since a sound still playing at a check is counted just once.
        Assert.True(sounds >= ticks - 1, $"{sounds} laser sounds for {ticks} ticks");
        f.AssertNoErrors();
    }

    [Fact]
    public void ALaserBeamStopsAtTheFirstPieceAndTurnsWithTheBoard()
    {
        using var f = new BrickballFixture();
        f.EmptyBoardInPlay();
        var laser = f.Place<Laser>(Piece.PieceTypes.Laser, 3, 3, 2);
        var right = f.Place<Square>(Piece.PieceTypes.Square, 5, 3, 50);
        var up = f.Place<Ticket>(Piece.PieceTypes.Ticket, 3, 6, -1);
        // Direction 0 is right and 1 is up. The count is of the empty cells crossed: only column 4
        // lies between 3 and 5, while rows 4 and 5 lie between 3 and 6.
        Assert.Same(right, laser.Trace(0, out var empty));
        Assert.Equal(1, empty);
        Assert.Same(up, laser.Trace(1, out empty));
        Assert.Equal(2, empty);
        // Nothing stands that way, so the beam runs off the board and no piece is returned.
        Assert.Null(laser.Trace(2, out _));
        laser.rotatedCount = 1; // one counter-clockwise move down
        // Each counter-clockwise turn adds one to the direction, so the beam that pointed right
        // now points up, and 2 becomes 3.
        Assert.Equal(1, laser.DirectionOf(0));
        Assert.Equal(3, laser.DirectionOf(2));
    }

    [Theory]
    [InlineData(45, 3)]
    [InlineData(200, 5)]
    [InlineData(0, 1)]
    public void ASplitThrowsMoreBallsLater(int row, int balls)
    {
        using var f = new BrickballFixture();
        f.EmptyBoardInPlay();
        f.Game.SetSpawnRow(row);
        var split = f.Place<Split>(Piece.PieceTypes.Split, 3, 3, 2);
        split.Hit(5, true, false);
        // Enough time for the balls to be thrown one after another, and short enough that they are
        // all still in flight.
        f.RunFor(0.8f);
        Assert.Equal(balls, f.Game.activeSplitBalls.Count);
        // Guards against one pooled ball being taken twice, which the plain count would not
        // reveal.
        Assert.Equal(balls, f.Game.activeSplitBalls.Distinct().Count());
        Assert.Contains(split, f.Game.freeSplits);
    }

    [Fact]
    public void ASplitWithEverySplitBallInFlightThrowsNothingAndCarriesOn()
    {
        using var f = new BrickballFixture();
        f.EmptyBoardInPlay();
        var g = f.Game;
        g.SetSpawnRow(200);
        // Iterates over a copy, because launching a ball takes it out of the free list.
        foreach (var b in g.freeSplitBalls.ToArray())
        {
            b.SetSplitBall(Vector2.Zero);
            b.Shoot(new Vector2(0, 1));
        }
        var split = f.Place<Split>(Piece.PieceTypes.Split, 3, 3, 2);
        split.Hit(5, true, false);
        f.RunFor(0.8f);
        // The split must finish and return to its free list even though it found no ball to throw.
        Assert.Contains(split, g.freeSplits);
        f.AssertNoErrors();
    }

    [Fact]
    public void ALineRowFallsColumnByColumnAndTheTurnGoesOnWhenTheLastHasFallen()
    {
        using var f = new BrickballFixture();
        f.EmptyBoardInPlay();
        var g = f.Game;
        var lines = new List<Line>();
        for (var c = 0; c < g.columns; c++) lines.Add(f.Place<Line>(Piece.PieceTypes.Line, c, 2, -1));
        // The last piece's fall task ends by resetting its cell, which deactivates the piece and so stops
        // that very task: whatever the task has to do must be done by then.
        var watcher = lines[^1].GameObject.AddComponent<DeactivationWatcher>();
        // Read through a delegate so that the flag is sampled at the moment of deactivation, not
        // when the watcher is set up.
        watcher.Seen = () => g.WaitToDestroyLine;
        // Placing the pieces is not enough; the game looks for complete lines in the rows listed
        // here.
        g.lineRows.Add(2);
        Assert.False(g.CheckGridGameOver()); // no square below the line: it falls away
        Assert.True(g.WaitToDestroyLine);
        Assert.Equal(1, g.currentLineColorIndex);
        f.RunFor(0.2f);
        Assert.True(lines[0].fallPercent > 0f);
        // Columns start one after another, so after 0.2 s the first is falling while the last has
        // not moved.
        Assert.Equal(0f, lines[^1].fallPercent);
        f.RunFor(0.8f); // past 0.9 s: the last column has started
        Assert.True(lines[^1].fallPercent > 0f);
        Assert.True(g.WaitToDestroyLine);
        // By 1.25 s in total the last column has landed as well, and only then may the turn go on.
        f.RunFor(0.25f);
        Assert.False(g.WaitToDestroyLine);
        Assert.All(lines, l => Assert.False(l.ActiveOnGrid));
        // A single entry, and it is false: the flag was cleared before the piece was deactivated,
        // and that happened once.
        Assert.Equal([false], watcher.Recorded);
        f.AssertNoErrors();
    }

    /// <summary>Records a value at the moment its object is deactivated.</summary>
    private sealed class DeactivationWatcher : Component
    {
        public Func<bool> Seen = () => false;
        public readonly List<bool> Recorded = [];
        /// <summary>
        /// Runs inside the deactivation itself, so it records the state before any later code can
        /// change it.
        /// </summary>
        protected override void OnDisable() => Recorded.Add(Seen());
    }

    [Fact]
    public void ALineRowShortOfPiecesStillClears()
    {
        using var f = new BrickballFixture();
        f.EmptyBoardInPlay();
        var g = f.Game;
        // The last two columns stay empty, so no piece there can report that the row has finished
        // falling. If the game waited for one, the flag would stay set and the turn would never
        // continue.
        for (var c = 0; c < g.columns - 2; c++) f.Place<Line>(Piece.PieceTypes.Line, c, 2, -1);
        g.lineRows.Add(2);
        g.CheckGridGameOver();
        f.RunFor(1.5f);
        Assert.False(g.WaitToDestroyLine);
    }

    [Fact]
    public void ACircleAddsABallToEveryLineAndATicketReportsItsScreenPosition()
    {
        using var f = new BrickballFixture();
        f.EmptyBoardInPlay();
        var g = f.Game;
        var circle = f.Place<Circle>(Piece.PieceTypes.Circle, 1, 2, -1);
        var ticket = f.Place<Ticket>(Piece.PieceTypes.Ticket, 5, 2, -1);
        circle.Hit(1, false, false); // bullets, bombs and lasers do not collect
        Assert.True(circle.ActiveOnGrid);
        circle.Hit(1, true, false);
        // The game starts with one ball, so collecting the circle makes two.
        Assert.Equal(2, g.NumBalls);
        ticket.Hit(1, true, false);
        Assert.Equal(1, f.GameHost.TicketsAwarded);
        var expected = g.gameCamera!.WorldToScreenPoint(ticket.Transform.Position);
        // Only the side of the screen is checked: column 5 must land right of the middle, which a
        // world position passed on unconverted would not do.
        Assert.True(f.GameHost.LastTicketPosition.X > f.Host.ScreenWidth / 2f, "the ticket's column is right of the middle");
        Assert.InRange(f.GameHost.LastTicketPosition.Y, 0f, f.Host.ScreenHeight);
        _ = expected;
    }

    [Fact]
    public void ABrickInTheLowRowsExpiresAfterFiveSeconds()
    {
        using var f = new BrickballFixture();
        f.EmptyBoardInPlay();
        var brick = f.Place<Brick>(Piece.PieceTypes.Brick, 2, 3, -1);
        // The label is filled in as frames run, so one step is needed before its text can be read.
        f.Step();
        Assert.Equal("5", brick.numberText.Text);
        // The checks fall at about 4.5 s and 5.1 s, either side of the five-second limit.
        f.RunFor(4.5f);
        Assert.True(brick.ActiveOnGrid);
        f.RunFor(0.6f);
        Assert.False(brick.ActiveOnGrid);
    }
}
