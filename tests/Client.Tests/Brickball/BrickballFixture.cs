using Engine;

namespace Client.Tests.Brickball;

/// <summary>A headless engine running the brick-and-ball game on its own host, seeded.</summary>
internal sealed class BrickballFixture : IDisposable
{
    public const float Frame = 1f / 60f;

    public HeadlessHost Host { get; }
    public StandaloneBrickballHost GameHost { get; } = new();
    public PellixGameManager Game { get; }

    public BrickballFixture(int seed = 7, int width = 540, int height = 960)
    {
        StaticState.ResetAll();
        Host = new HeadlessHost(width, height);
        Log.StartCapture();
        Game = BrickballScene.Build(GameHost, seed);
        Host.RunUntil(() => Game.Ready && Game.GameState == PellixGameManager.GameStates.Prepare, 10, Frame);
        Assert.True(Game.Ready, "the game's pools were made");
    }

    public void Step(int frames = 1) => Host.Step(frames, Frame);

    public void RunFor(float seconds) => Host.RunFor(seconds, Frame);

    public bool RunUntil(Func<bool> condition, float maxSeconds) => Host.RunUntil(condition, (int)(maxSeconds * 60), Frame);

    /// <summary>A fresh, empty board in play (no attract mode), for placing pieces by hand.</summary>
    public void EmptyBoardInPlay()
    {
        Game.StopMenuRoutine();
        Game.GameState = PellixGameManager.GameStates.Playing;
    }

    public T Place<T>(Piece.PieceTypes kind, int column, int row, int number) where T : Piece
    {
        var slot = Game.Slots[column, row];
        slot.SetPiece(kind, number);
        return Assert.IsType<T>(slot.CurrentPiece);
    }

    /// <summary>A text summary of what stands on the board (kind and number per cell).</summary>
    public string Board()
    {
        var sb = new System.Text.StringBuilder();
        for (var r = Game.rows - 1; r >= 0; r--)
        {
            for (var c = 0; c < Game.columns; c++)
                sb.Append(Game.Slots[c, r].CurrentPiece switch
                {
                    Square s => "S" + s.Number,
                    null => ".",
                    var p => p.PieceType.ToString()[..2],
                }).Append(' ');
            sb.Append('\n');
        }
        return sb.ToString();
    }

    public void Dispose()
    {
        Host.Dispose();
        StaticState.ResetAll();
    }

    /// <summary>No exception or error was logged by the game.</summary>
    public void AssertNoErrors()
        => Assert.DoesNotContain(Log.Captured, l => l.StartsWith("exception", StringComparison.Ordinal) || l.StartsWith("error", StringComparison.Ordinal));
}
