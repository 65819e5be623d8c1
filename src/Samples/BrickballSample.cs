using System.Numerics;
using Engine;
using Engine.Effects;

namespace ORVEL.Samples;

/// <summary>
/// The brick-and-ball game on its own, without the platform around it: the attract mode runs until
/// a tap starts a play; after a game over a tap starts the next. With <c>--Brickball:Demo=true</c>
/// the paddle follows the balls by itself (for looking at a busy board).
/// </summary>
internal sealed class BrickballSample : Component
{
    private StandaloneBrickballHost _host = null!;
    private PellixGameManager _game = null!;
    private TextMesh _hint = null!;
    private float _overFor = -1f;

    static BrickballSample() => StaticState.Register(typeof(BrickballSample));

    public static int Seed { get; set; } = 1;

    private bool _demo;
    private bool _specials;

    /// <summary>A play that runs by itself: it starts at once with a long ball train and the paddle
    /// follows the balls (for looking at a busy board); with <paramref name="specials"/> the board is
    /// filled, once the first shot has left, with every kind of piece: a line row, bombs, lasers,
    /// splits, bricks, circles, tickets and squares across the number bands.</summary>
    public static void BuildDemo(bool specials = false)
    {
        Build();
        var sample = FindFirstObjectByType<BrickballSample>()!;
        sample._demo = true;
        sample._specials = specials;
    }

    private static readonly Piece.PieceTypes[][] SpecialRows =
    [
        [Piece.PieceTypes.Square, Piece.PieceTypes.Circle, Piece.PieceTypes.Square, Piece.PieceTypes.Ticket, Piece.PieceTypes.Square, Piece.PieceTypes.Circle, Piece.PieceTypes.Square],
        [Piece.PieceTypes.Bomb, Piece.PieceTypes.Square, Piece.PieceTypes.Split, Piece.PieceTypes.Square, Piece.PieceTypes.Laser, Piece.PieceTypes.Square, Piece.PieceTypes.Brick],
        [Piece.PieceTypes.Square, Piece.PieceTypes.Laser, Piece.PieceTypes.Square, Piece.PieceTypes.Bomb, Piece.PieceTypes.Square, Piece.PieceTypes.Split, Piece.PieceTypes.Square],
        [Piece.PieceTypes.Line, Piece.PieceTypes.Line, Piece.PieceTypes.Line, Piece.PieceTypes.Line, Piece.PieceTypes.Line, Piece.PieceTypes.Line, Piece.PieceTypes.Line],
        [Piece.PieceTypes.Square, Piece.PieceTypes.Square, Piece.PieceTypes.Square, Piece.PieceTypes.Square, Piece.PieceTypes.Square, Piece.PieceTypes.Square, Piece.PieceTypes.Square],
    ];

    private static readonly int[] SquareNumbers = [3, 9, 16, 28, 45, 70, 110, 160, 240, 380, 600, 999];

    private void FillWithSpecials()
    {
        _specials = false;
        var g = _game;
        var n = 0;
        for (var k = 0; k < SpecialRows.Length; k++)
        {
            var r = 3 + k;
            if (r >= g.rows) break;
            for (var c = 0; c < g.columns && c < SpecialRows[k].Length; c++)
            {
                var slot = g.Slots[c, r];
                slot.ResetSlot();
                var kind = SpecialRows[k][c];
                slot.SetPiece(kind, kind == Piece.PieceTypes.Square ? SquareNumbers[n++ % SquareNumbers.Length] : 30);
            }
        }
    }

    public static void Build()
    {
        var host = new StandaloneBrickballHost();
        var game = BrickballScene.Build(host, BrickballScene.TemplateSeed ?? Seed);
        var sample = game.GameObject.AddComponent<BrickballSample>();
        sample._host = host;
        sample._game = game;
        host.Ended += () => sample._overFor = 0f;
        var hint = new GameObject("Hint", game.Transform);
        hint.Transform.Position = new Vector3(0f, -1.2f, 0f);
        sample._hint = hint.AddComponent<TextMesh>();
        sample._hint.CharacterSize = 0.42f * 10f / TextMesh.DefaultFontSize;
        sample._hint.Anchor = TextAnchor.MiddleCenter;
        sample._hint.Alignment = TextAlignment.Center;
        sample._hint.Bold = true;
        sample._hint.Color = new Color(1f, 1f, 1f, 0.8f);
        sample._hint.SortingOrder = 60;
        sample._hint.Text = "Tap to play";
    }

    private void Demo(PellixGameManager.GameStates state)
    {
        if (state == PellixGameManager.GameStates.Prepare && Time.TimeSinceStartup > 1f)
        {
            _game.StartGame();
            for (var i = 0; i < 59; i++) _game.IncreaseNumBallsCollected();
        }
        else if (state == PellixGameManager.GameStates.GameOver) _game.RestartGame();
        Ball? next = null;
        foreach (var b in _game.activeLeaderBalls)
            if (b.rigidbody is { } rb && rb.Velocity.Y < 0f && (next is null || b.Transform.Position.Y < next.Transform.Position.Y)) next = b;
        if (next is null) return;
        var p = _game._paddle;
        var target = next.Transform.Position.X * PellixGameManager.CanvasUnitsPerWorldUnit;
        var limit = p.CanvasWidth / 2f - p.width / 2f;
        p.anchoredPosition = new Vector2(Math.Clamp(p.anchoredPosition.X + Math.Clamp(target - p.anchoredPosition.X, -40f, 40f), -limit, limit), p.anchoredPosition.Y);
    }

    protected override void Update()
    {
        if (!_game.Ready) return;
        var state = _game.GameState;
        if (_demo) Demo(state);
        if (_specials && _game.ballShot && state == PellixGameManager.GameStates.Playing) FillWithSpecials();
        if (_overFor >= 0f) _overFor += Time.DeltaTime;
        _hint.Enabled = state == PellixGameManager.GameStates.Prepare || (_overFor > 1f);
        if (_overFor > 1f) _hint.Text = "Game over · " + NumberText.Of(_game.Score) + "\nTap to play again";
        if (_demo || !Input.GetMouseButtonDown(0)) return;
        if (state == PellixGameManager.GameStates.Prepare)
        {
            _game.StartGame();
            _hint.Enabled = false;
        }
        else if (state == PellixGameManager.GameStates.GameOver && _overFor > 1f)
        {
            _overFor = -1f;
            _game.RestartGame();
        }
    }
}
