/*
 * Checks what a newly spawned row may hold. The theories test the number rules as static methods
 * of PellixGameManager, without a board. The facts spawn real rows in a BrickballFixture:
 * EmptyBoardInPlay runs once, then Spawn resets the game, spawns one row and returns the cells of
 * the top row. How full the board is steers the mix of pieces, so the last fact fills the board
 * itself.
 */
namespace Client.Tests.Brickball;

[Collection("AppState")]
public class RowGeneratorTests
{
    /// <summary>
    /// From row 6 on the result is a share of columns - 1, rounded down. A fill of a third at row 6
    /// leaves (1 - 0.992) x 6 = 0.048, which still gives 1.
    /// </summary>
    [Theory]
    // row, fill, columns, smallest square count
    [InlineData(1, 0.9f, 7, 2)]
    [InlineData(5, 0.0f, 7, 2)]
    [InlineData(6, 0.0f, 7, 6)]
    [InlineData(6, 1f / 3f, 7, 1)]
    [InlineData(6, 0.2f, 7, 2)]     // (1 - 0.2 x 2.976) x 6 = 2.43
    [InlineData(300, 0.2f, 7, 3)]   // past 250 the fill counts less: (1 - 0.2 x 1.8) x 6 = 3.84
    [InlineData(700, 1f, 7, 3)]     // from 625 on the fill counts half: (1 - 0.5) x 6 = 3
    public void TheFewestSquaresFollowTheRowAndTheFill(int row, float fill, int columns, int expected)
    {
        Assert.Equal(expected, PellixGameManager.SmallestSquareCount(row, fill, columns));
    }

    /// <summary>
    /// Half the row, rounded down and kept between 2 and 16: 9 gives 4, 3 gives 2 instead of 1, and
    /// 500 stops at 16.
    /// </summary>
    [Theory]
    [InlineData(6, 3)]
    [InlineData(9, 4)]
    [InlineData(3, 2)]
    [InlineData(32, 16)]
    [InlineData(500, 16)]
    public void SpecialPiecesNeedAChargeThatGrowsWithTheRow(int row, int expected)
        => Assert.Equal(expected, PellixGameManager.SpecialNumber(row));

    /// <summary>
    /// The first three points lie on 0.9 - row / 300, so row 120 gives 0.9 - 0.4; by row 900 that
    /// would be negative, and the chance stays at 0.1.
    /// </summary>
    [Theory]
    [InlineData(6, 0.88f)]
    [InlineData(120, 0.5f)]
    [InlineData(240, 0.1f)]
    [InlineData(900, 0.1f)]
    public void CirclesGetRarerAsRowsGoBy(int row, float chance)
        => Assert.Equal(chance, PellixGameManager.CircleChance(row), 3);

    private static Piece?[] Spawn(BrickballFixture f, int row)
    {
        var g = f.Game;
        g.PrepareGame();
        g.GameState = PellixGameManager.GameStates.Playing;
        // SpawnNextRow moves the spawn row on by one, so the counter is set one short.
        g.SetSpawnRow(row - 1);
        g.SpawnNextRow();
        var top = new Piece?[g.columns];
        for (var c = 0; c < g.columns; c++) top[c] = g.Slots[c, g.rows - 1].CurrentPiece;
        return top;
    }

    [Fact]
    public void EveryTwentiethRowIsAFullLineRowAndNothingElse()
    {
        using var f = new BrickballFixture();
        f.EmptyBoardInPlay();
        foreach (var row in new[] { 20, 40, 60 })
        {
            var top = Spawn(f, row);
            Assert.All(top, p => Assert.IsType<Line>(p));
            Assert.Equal([f.Game.rows - 1], f.Game.lineRows);
        }
    }

    [Fact]
    public void EarlyRowsHoldOnlySquaresAndMaybeABrickCircleOrTicket()
    {
        using var f = new BrickballFixture(seed: 11);
        f.EmptyBoardInPlay();
        var g = f.Game;
        for (var i = 0; i < 60; i++)
        {
            var row = 1 + i % 5;
            var top = Spawn(f, row);
            var squares = top.OfType<Square>().ToList();
            Assert.InRange(squares.Count, 2, g.columns - 2);
            Assert.All(squares, s => Assert.True(s.Number == row || s.Number == 2 * row, $"row {row} square {s.Number}"));
            Assert.DoesNotContain(top, p => p is Bomb or Laser or Split or Line);
            if (row == 1) Assert.DoesNotContain(top, p => p is Brick or Circle);
        }
    }

    [Fact]
    public void AnEmptyBoardFromRowSixGetsAllButOneCellOfSquaresAndNothingElse()
    {
        using var f = new BrickballFixture(seed: 5);
        f.EmptyBoardInPlay();
        foreach (var row in new[] { 6, 7, 50, 121 })
        {
            var top = Spawn(f, row);
            // At fill 0 the smallest count is already columns - 1, and one cell stays free, so
            // nothing else fits.
            Assert.Equal(f.Game.columns - 1, top.OfType<Square>().Count());
            Assert.Single(top, p => p is null);
        }
    }

    [Fact]
    public void AFullerBoardBringsBombsLasersAndSplits()
    {
        using var f = new BrickballFixture(seed: 9);
        f.EmptyBoardInPlay();
        var g = f.Game;
        var specials = 0;
        for (var i = 0; i < 40; i++)
        {
            // Spawn can't be used here, because its PrepareGame would empty the board after the
            // filling.
            g.PrepareGame();
            g.GameState = PellixGameManager.GameStates.Playing;
            // Fill the lower rows with squares so that the board is about two-thirds full.
            for (var r = 0; r < 6; r++)
                for (var c = 0; c < g.columns; c++) g.Slots[c, r].SetPiece(Piece.PieceTypes.Square, 50);
            g.SetSpawnRow(29);
            g.SpawnNextRow();
            for (var c = 0; c < g.columns; c++)
                if (g.Slots[c, g.rows - 1].CurrentPiece is ChargedPiece p)
                {
                    specials++;
                    // Row 30 gives a charge of 30 / 2 = 15.
                    Assert.Equal(15, p.numberTrigger);
                }
        }
        Assert.True(specials >= 10, $"{specials} special pieces in 40 rows on a two-thirds full board");
    }
}
