/*
 * Decides what enters the top row and which power-ups the player may get. SpawnNextRow raises the
 * row number and fills the row with lines or with a random mix, taking cells out of _freeCells so
 * that none is used twice; SpecialPieces and Special add the rarer kinds. The odds depend on the
 * row number, on how full the board is and on what the pools still hold. Draws come from the
 * seeded Rng in a fixed order, so adding or moving one changes the boards that follow.
 * AwardSpecialItem picks a power-up's kind and CollectedItem applies it.
 */
using System.Numerics;

public sealed partial class PellixGameManager
{
    private readonly List<Slot> _freeCells = [];

    /// <summary>Fills the top row: every 20th row is a line row; otherwise squares, then maybe a
    /// brick, a circle, a bomb, a laser, a split and a ticket.</summary>
    public void SpawnNextRow()
    {
        var r = _currentSpawnRow.Int + 1;
        _currentSpawnRow.Int = r;
        var top = rows - 1;
        if (r % LINE_INTERVAL == 0)
        {
            // New line rows go to the end, which keeps lineRows sorted from the lowest up.
            lineRows.Add(top);
            for (var c = 0; c < columns; c++) Slots[c, top].SetPiece(Piece.PieceTypes.Line, -1);
            return;
        }
        var cells = columns * rows;
        // The pool starts with one square per cell, so the squares missing from it are those in
        // use: 42 free of 63 gives 1/3.
        var fill = (cells - freeSquares.Count) / (float)cells;
        var m = SmallestSquareCount(r, fill, columns);
        var k = Rng.RangeInclusive(m, columns - 2);
        _freeCells.Clear();
        for (var c = 0; c < columns; c++) _freeCells.Add(Slots[c, top]);
        for (var i = 0; i < k && _freeCells.Count > 0; i++)
        {
            var cell = TakeCell();
            var v = Rng.Value();
            cell.SetPiece(Piece.PieceTypes.Square, v > 0.5f ? r : 2 * r);
        }
        _noTicket = false;
        // From here on a piece is placed only while two cells are free, so these steps leave at
        // least one gap.
        if (_freeCells.Count > 1)
            SpecialPieces(r, fill);
        if (!_noTicket && _freeCells.Count > 1 && Rng.Value() > 0.9f) TakeCell().SetPiece(Piece.PieceTypes.Ticket, -1);
    }

    private void SpecialPieces(int r, float fill)
    {
        if (r >= 2 && Rng.Value() < 0.3f && freeBricks.Count > 0) TakeCell().SetPiece(Piece.PieceTypes.Brick, -1);
        if (_freeCells.Count < 2) { _noTicket = true; return; }
        // A collected circle adds a follower to every line, so there must be a spare follower for
        // each. The ball limit counts circles on the board as if already collected.
        if (r >= 2 && freeFollowerBalls.Count >= _ballLines.Count)
        {
            var v = Rng.Value();
            if (v > 1f - CircleChance(r) && freeFollowerBalls.Count > 0 && NumBalls + activeCircles.Count < _maxBallsInLine.Int)
                TakeCell().SetPiece(Piece.PieceTypes.Circle, -1);
        }
        if (_freeCells.Count < 2) return;
        // Half the fill is the chance of each special: a board half full gives 0.25.
        var q = 1f - fill / 2f;
        var b = SpecialNumber(r);
        Special(q, r, freeBombs.Count > 0, ref lastBombColumn, Piece.PieceTypes.Bomb, b);
        if (_freeCells.Count < 2) return;
        Special(q, r, freeLasers.Count > 0, ref lastLaserColumn, Piece.PieceTypes.Laser, b);
        if (_freeCells.Count < 2) return;
        Special(q, r, freeSplits.Count > 0, ref lastSplitColumn, Piece.PieceTypes.Split, b);
    }

    private bool _noTicket;

    /// <summary>The fewest squares a row gets: 2 up to row 5, then fewer the fuller the board
    /// (real division by 250, as the row counter grows).</summary>
    public static int SmallestSquareCount(int r, float fill, int columns)
    {
        if (r <= 5) return 2;
        // Row 50 with fill 0.2 and 7 columns gives (1 - 0.2 * 2.8) * 6 = 2.64, cut to 2; at row
        // 500 the same fill gives 4.8, cut to 4.
        var m = (int)((1f - fill * (3f - MathF.Min(r / 250f, 2.5f))) * (columns - 1));
        return Math.Clamp(m, 1, columns - 1);
    }

    /// <summary>The charge a bomb, laser or split of row <paramref name="r"/> needs: r / 2, 2 to 16.</summary>
    public static int SpecialNumber(int r) => Math.Clamp(r / 2, 2, 16);

    /// <summary>The chance of an extra-ball circle in row <paramref name="r"/>.</summary>
    public static float CircleChance(int r) => 1f - MathF.Min(r / 300f + 0.1f, 0.9f);

    internal void SetSpawnRow(int r) => _currentSpawnRow.Int = r;

    internal void SetNumBalls(int n) => _numBalls.Int = n;

    private void Special(float q, int r, bool free, ref int memory, Piece.PieceTypes kind, int number)
    {
        var v = Rng.Value();
        if (!(v > q) || !free || r < 6) return;
        var i = Rng.Range(0, _freeCells.Count);
        // The memory holds an index into the shrinking list of free cells, not a board column;
        // drawing the last used index again places nothing.
        if (i == memory) return;
        var cell = _freeCells[i];
        _freeCells.RemoveAt(i);
        cell.SetPiece(kind, number);
        memory = i;
    }

    private Slot TakeCell()
    {
        var i = Rng.Range(0, _freeCells.Count);
        var cell = _freeCells[i];
        _freeCells.RemoveAt(i);
        return cell;
    }

    // ----- power-ups -----

    public bool CanAwardSpecialItem()
    {
        if (specialItems.Count == 0 || Score < 3) return false;
        if (_gamePlayTime.Float - _lastSpawnItemTime.Float <= 5f) return false;
        // Asking has a cost: the 5 second wait starts again even when the draw below fails.
        _lastSpawnItemTime.Float = _gamePlayTime.Float;
        return Rng.Value() < 0.5f;
    }

    public SpecialItemType AwardSpecialItem(SpecialItemType itemType)
    {
        if (!CanAwardSpecialItem()) return SpecialItemType.None;
        int index;
        // Kinds with more items in the list come up more often: of the nine made at start-up,
        // three are PaddleGrow and one is Duplicate.
        if (itemType == SpecialItemType.Random) index = Rng.Range(0, specialItems.Count);
        else
        {
            // A plain search: a lambda capturing the kind would cost an allocation at every call.
            index = 0;
            for (var i = 0; i < specialItems.Count; i++)
                if (specialItems[i].ItemType == itemType) { index = i; break; }
        }
        var item = specialItems[index];
        if (item.ItemType == SpecialItemType.Duplicate && !CanAwardDuplicate()) return SpecialItemType.None;
        return item.ItemType;
    }

    public bool CanAwardDuplicate() => freeLeaderBalls.Count > 0 && freeFollowerBalls.Count >= NumBalls;

    /// <summary>
    /// The effects exclude one another, so each case switches the others off before it starts its
    /// own.
    /// </summary>
    public void CollectedItem(SpecialItemType itemType)
    {
        switch (itemType)
        {
            case SpecialItemType.PaddleGrow:
                EnableInvinciblity(false);
                _paddle.DisableAmmoPaddle();
                _paddle.EnableLongPaddle();
                break;
            case SpecialItemType.Invincible:
                _paddle.DisableAmmoPaddle();
                _paddle.EnableDefaultPaddle();
                EnableInvinciblity(true);
                break;
            case SpecialItemType.Duplicate:
                EnableInvinciblity(false);
                _paddle.EnableDefaultPaddle();
                _paddle.DisableAmmoPaddle();
                // Asked again here, since the pools may have changed between award and collection.
                if (CanAwardDuplicate()) AddLine(true);
                break;
            case SpecialItemType.Ammo:
                _paddle.EnableDefaultPaddle();
                EnableInvinciblity(false);
                _paddle.EnableAmmoPaddle();
                break;
        }
    }
}
