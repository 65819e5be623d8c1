using Engine;

namespace Client.Tests.Brickball;

/// <summary>
/// Plays one whole game of the real brick-and-ball game on the manual clock, from a fresh board to the board's
/// own game over, with the paddle bot's fingers, and keeps the books a player could keep by watching: every row
/// as it is spawned, and every square, circle and ticket that left the board other than by being moved off its
/// bottom. A play that exceeds its frame budget, or whose spawn row stands still too long, fails naming the row
/// and the state it froze in.
/// </summary>
internal sealed class WholePlay
{
    /// <summary>Game time a turn may take before the play counts as frozen: the longest turn the rules give is
    /// a few paddle hits past 7 s of bouncing, plus the spawn, the move and a line row's fall.</summary>
    public const float FrozenAfterSeconds = 60f;

    private readonly BrickballFixture _f;
    private readonly PaddleBot _bot;
    private readonly Action? _everyFrame;
    private readonly Dictionary<Piece, (Piece.PieceTypes Kind, int Row)> _onBoard = [];
    private PellixGameManager.SubGameStates _lastState;

    /// <summary>The kinds of piece each spawned row brought, by row number.</summary>
    public Dictionary<int, List<Piece.PieceTypes>> Rows { get; } = [];
    public int SquaresBroken { get; private set; }
    public int CirclesCollected { get; private set; }
    public int TicketsHit { get; private set; }
    /// <summary>Line pieces that fell away (a line row has one per column).</summary>
    public int LinePiecesCleared { get; private set; }
    public int Frames { get; private set; }
    public int MostBalls { get; private set; }

    public WholePlay(BrickballFixture f, int botSeed, Action? everyFrame = null)
    {
        _f = f;
        _bot = new PaddleBot(f.Host, f.Game, botSeed);
        _everyFrame = everyFrame;
    }

    /// <summary>Until the spawn row passes this, the player never lets the board reach the bottom: it hits
    /// (as a ball does, with the ball count) every square in the two lowest rows, and every square below the
    /// lowest line row once that row is three rows from the bottom, so the line row can fall away.</summary>
    public int NeverLosesUntilRow { get; init; }

    /// <summary>Once the good phase is over, the player lifts the finger and lets the ball go by.</summary>
    public bool LetsGoAfter { get; init; }
    public int HelpingHits { get; private set; }
    public int Saves { get; private set; }

    /// <summary>The spawn rows between which the bytes each frame's step allocates are counted.</summary>
    public int MeasureFromRow { get; init; } = int.MaxValue;
    public int MeasureToRow { get; init; }
    public long StepBytes { get; private set; }
    public long MostStepBytes { get; private set; }
    public int StepsMeasured { get; private set; }

    private bool _lifted;

    private void LetGo()
    {
        if (_lifted) return;
        _f.Host.PointerUp(_f.Host.Input.PointerPosition);
        _lifted = true;
    }

    private void HelpingHand()
    {
        if (G.CurrentSpawnRow >= NeverLosesUntilRow || G.paused) return;
        // A ball the paddle missed is sent back up as the paddle would have.
        foreach (var line in G._ballLines)
            if (line.GetLeaderBall() is { } leader && leader.Transform.Position.Y < BrickballScene.PaddleY - 0.1f
                && leader.rigidbody is { } body && body.Velocity.Y < 0f)
            {
                var p = leader.Transform.Position;
                leader.BounceOffPaddle(new System.Numerics.Vector2(p.X + (p.X > 0f ? -1f : 1f), p.Y + 2f));
                Saves++;
            }
        var below = G.lineRows.Count > 0 && G.lineRows[0] <= 3 ? G.lineRows[0] : 2;
        for (var c = 0; c < G.columns; c++)
            for (var r = 0; r < below; r++)
                if (G.Slots[c, r].CurrentPiece is Square { ActiveOnGrid: true } s)
                {
                    s.Hit(G.NumBalls, true, false);
                    HelpingHits++;
                }
    }

    private PellixGameManager G => _f.Game;

    /// <summary>Starts a play and runs it to its game over within <paramref name="maxFrames"/>.</summary>
    public void Run(int maxFrames)
    {
        G.StartGame();
        // The start spawns and moves down two rows at once: they stand one and two rows below the top.
        Rows[1] = RowKinds(G.rows - 3);
        Rows[2] = RowKinds(G.rows - 2);
        Look();
        var lastRow = G.CurrentSpawnRow;
        var rowSince = 0;
        while (G.GameState == PellixGameManager.GameStates.Playing)
        {
            Assert.True(Frames < maxFrames, $"the play ran out of its {maxFrames} frames: {State()}");
            Assert.True(Frames - rowSince < FrozenAfterSeconds * 60,
                $"the spawn row stood still for {FrozenAfterSeconds} s: {State()}");
            if (LetsGoAfter && G.CurrentSpawnRow >= NeverLosesUntilRow) LetGo();
            else _bot.BeforeFrame();
            HelpingHand();
            _everyFrame?.Invoke();
            var measure = G.CurrentSpawnRow >= MeasureFromRow && G.CurrentSpawnRow < MeasureToRow;
            var before = GC.GetAllocatedBytesForCurrentThread();
            _f.Step();
            if (measure)
            {
                var spent = GC.GetAllocatedBytesForCurrentThread() - before;
                StepBytes += spent;
                MostStepBytes = Math.Max(MostStepBytes, spent);
                StepsMeasured++;
            }
            Frames++;
            Look();
            if (G.CurrentSpawnRow != lastRow) (lastRow, rowSince) = (G.CurrentSpawnRow, Frames);
        }
    }

    public string State() =>
        $"row {G.CurrentSpawnRow}, {G.GameState}/{G.SubGameState}, WaitToDestroyLine {G.WaitToDestroyLine}, " +
        $"line rows [{string.Join(",", G.lineRows)}], ball lines {G._ballLines.Count}, balls {G.NumBalls}, " +
        $"score {G.Score}, paused {G.paused}\n{_f.Board()}";

    private List<Piece.PieceTypes> RowKinds(int row)
    {
        var kinds = new List<Piece.PieceTypes>();
        for (var c = 0; c < G.columns; c++)
            if (G.Slots[c, row].CurrentPiece is { } p) kinds.Add(p.PieceType);
        return kinds;
    }

    /// <summary>Compares the board with the last frame's: new rows, and the pieces that left it.</summary>
    private void Look()
    {
        var state = G.SubGameState;
        // The one frame in which the board moved down: pieces that were in row 1 may have left it then.
        var movedDown = _lastState == PellixGameManager.SubGameStates.Spawn && state == PellixGameManager.SubGameStates.MoveDown;
        _lastState = state;
        MostBalls = Math.Max(MostBalls, G.NumBalls);
        if (!Rows.ContainsKey(G.CurrentSpawnRow) && G.CurrentSpawnRow > 0)
        {
            Rows[G.CurrentSpawnRow] = RowKinds(G.rows - 1);
        }
        List<Piece>? gone = null;
        foreach (var (piece, seen) in _onBoard)
        {
            if (piece.ActiveOnGrid && piece.CurrentSlot is not null) continue;
            (gone ??= []).Add(piece);
            var leftByMove = movedDown && seen.Row <= 1;
            switch (seen.Kind)
            {
                case Piece.PieceTypes.Square: SquaresBroken++; break;
                case Piece.PieceTypes.Circle when !leftByMove: CirclesCollected++; break;
                case Piece.PieceTypes.Ticket when !leftByMove: TicketsHit++; break;
                case Piece.PieceTypes.Line: LinePiecesCleared++; break;
            }
        }
        if (gone is not null) foreach (var p in gone) _onBoard.Remove(p);
        for (var c = 0; c < G.columns; c++)
            for (var r = 0; r < G.rows; r++)
                if (G.Slots[c, r].CurrentPiece is { ActiveOnGrid: true } p) _onBoard[p] = (p.PieceType, r);
    }
}
