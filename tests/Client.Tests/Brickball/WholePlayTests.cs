using Engine;
using Kind = Piece.PieceTypes;

namespace Client.Tests.Brickball;

/// <summary>
/// Whole games of the real game on the manual clock, from a fresh board to the board's own game over: the rows
/// come as the rules say, every kind of piece turns up where it may, the score, the tickets and the ball count
/// add up to what was hit, and the play ends by itself.
/// </summary>
[Collection("AppState")]
public class WholePlayTests
{
    /// <summary>Every kind of piece a row may bring, and where.</summary>
    private static void RowsAsTheRulesSay(WholePlay play, int columns)
    {
        foreach (var (r, kinds) in play.Rows)
        {
            if (r % 20 == 0)
            {
                Assert.True(kinds.Count == columns && kinds.All(k => k == Kind.Line), $"row {r} is a full line row: {string.Join(",", kinds)}");
                continue;
            }
            Assert.DoesNotContain(Kind.Line, kinds);
            var squares = kinds.Count(k => k == Kind.Square);
            Assert.InRange(squares, 1, columns - 1);
            if (r == 1)
            {
                Assert.InRange(squares, 2, columns - 2);
                Assert.All(kinds, k => Assert.True(k is Kind.Square or Kind.Ticket, $"row 1 holds a {k}"));
            }
            if (r < 6) Assert.All(kinds, k => Assert.False(k is Kind.Bomb or Kind.Laser or Kind.Split, $"row {r} holds a {k}"));
            Assert.True(kinds.Count(k => k == Kind.Ticket) <= 1 && kinds.Count(k => k == Kind.Circle) <= 1 && kinds.Count(k => k == Kind.Brick) <= 1,
                $"row {r}: {string.Join(",", kinds)}");
            Assert.True(kinds.Count < columns, $"row {r} leaves a cell free");
        }
    }

    private static void BooksAddUp(BrickballFixture f, WholePlay play)
    {
        var g = f.Game;
        Assert.Equal(play.SquaresBroken, g.Score);
        Assert.Equal(play.TicketsHit, f.GameHost.TicketsAwarded);
        Assert.Equal(1 + play.CirclesCollected, g.NumBalls);
        Assert.True(play.MostBalls <= 100, $"{play.MostBalls} balls");
    }

    [Fact]
    [Trait("Category", "WholePlay")]
    public void Whole_games_run_past_every_kind_of_row_to_their_own_game_over_and_bring_every_kind_of_piece()
    {
        var seen = new HashSet<Kind>();
        // Players who never lose for 61 rows (three line rows), then let the ball go by; and one the board beats.
        seen.UnionWith(PlayToTheEnd(seed: 7, botSeed: 3, neverLosesUntil: 61));
        seen.UnionWith(PlayToTheEnd(seed: 23, botSeed: 8, neverLosesUntil: 61));
        seen.UnionWith(PlayToTheEnd(seed: 23, botSeed: 8, neverLosesUntil: 0));
        seen.UnionWith(PlayToTheEnd(seed: 11, botSeed: 5, neverLosesUntil: 0));
        Assert.Equal(Enum.GetValues<Kind>().Order(), seen.Order());
    }

    private static List<Kind> PlayToTheEnd(int seed, int botSeed, int neverLosesUntil)
    {
        using var f = new BrickballFixture(seed);
        var g = f.Game;
        var play = new WholePlay(f, botSeed) { NeverLosesUntilRow = neverLosesUntil, LetsGoAfter = neverLosesUntil > 0 };
        play.Run(maxFrames: 60 * 60 * 12);

        var what = $"seed {seed}, row {g.CurrentSpawnRow}";
        Assert.Equal(PellixGameManager.GameStates.GameOver, g.GameState);
        if (neverLosesUntil > 0)
        {
            Assert.True(g.CurrentSpawnRow >= neverLosesUntil, what);
            Assert.True(play.LinePiecesCleared >= 3 * g.columns, $"{what}: {play.LinePiecesCleared} line pieces fell");
            Assert.True(play.CirclesCollected > 0 && play.SquaresBroken > 100, $"{what}: {play.CirclesCollected} circles, {play.SquaresBroken} squares");
        }
        else
        {
            // The board won: a square or line piece reached the bottom row while the ball was in play.
            Assert.False(g.ballHitBottom, what);
            Assert.Contains(Enumerable.Range(0, g.columns), c => g.Slots[c, 0].CurrentPiece is Square or Line);
        }
        f.RunFor(2f);
        Assert.Equal(1, f.GameHost.GameOvers);
        RowsAsTheRulesSay(play, g.columns);
        BooksAddUp(f, play);
        f.AssertNoErrors();
        return [.. play.Rows.Values.SelectMany(k => k)];
    }

    [Fact]
    [Trait("Category", "LongPlay")]
    public void A_long_game_of_over_200_rows_makes_little_garbage_a_frame()
    {
        using var f = new BrickballFixture(seed: 31);
        var g = f.Game;
        // From row 100 to 200 the pools, lists, voices and physics stores have long reached their sizes.
        var play = new WholePlay(f, botSeed: 9) { NeverLosesUntilRow = 205, LetsGoAfter = true, MeasureFromRow = 100, MeasureToRow = 200 };
        play.Run(maxFrames: 60 * 60 * 40);
        var (bytes, measured, worst) = (play.StepBytes, play.StepsMeasured, play.MostStepBytes);

        Assert.True(g.CurrentSpawnRow >= 205, $"row {g.CurrentSpawnRow}");
        Assert.Equal(1, f.GameHost.GameOvers);
        Assert.True(play.LinePiecesCleared >= 10 * g.columns, $"{play.LinePiecesCleared} line pieces fell");
        RowsAsTheRulesSay(play, g.columns);
        BooksAddUp(f, play);
        // A turn starts a move-down task per piece; nothing else may allocate frame after frame (a hit, a sound
        // or a burst that allocated would cost hundreds of bytes in most frames).
        Assert.True(measured > 1000, $"{measured} frames measured");
        Assert.True(bytes / measured < 200, $"{bytes} bytes in {measured} frames (the most in one frame: {worst})");
        f.AssertNoErrors();
    }

    [Fact]
    [Trait("Category", "WholePlay")]
    public void A_line_row_that_never_falls_away_ends_the_play_with_a_warning_instead_of_freezing_the_board()
    {
        using var f = new BrickballFixture(seed: 7);
        var g = f.Game;
        // A line row whose pieces are gone while the turn loop waits for their fall: a state the rules cannot make
        // (an older build's recording or damaged state might).
        var broken = false;
        var ended = Record.Exception(() => new WholePlay(f, botSeed: 3, everyFrame: () =>
        {
            if (broken || g.CurrentSpawnRow < 20 || !g.WaitToDestroyLine) return;
            for (var c = 0; c < g.columns; c++)
                for (var r = 0; r < g.rows; r++)
                    if (g.Slots[c, r].CurrentPiece is Line l) { l.StopAllTasks(); l.fallRoutine = null; }
            broken = true;
        })
        { NeverLosesUntilRow = 100 }.Run(maxFrames: 60 * 60 * 6));
        Assert.Null(ended);
        Assert.True(broken, "the play never reached its first line row");
        Assert.Equal(PellixGameManager.GameStates.GameOver, g.GameState);
        Assert.InRange(g.CurrentSpawnRow, 20, 30);
        Assert.Contains(Log.Captured, l => l.Contains("the line row never cleared"));
        f.RunFor(2f);
        Assert.Equal(1, f.GameHost.GameOvers);
    }
}
