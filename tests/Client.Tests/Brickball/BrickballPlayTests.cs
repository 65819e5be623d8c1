/*
 * Plays whole games with PaddleBot on the headless fixture. PlayAndRecord starts the game, lets
 * the bot act before each frame and stores that frame's input events after it. One test uses it to
 * reach game over; the other saves the recording and replays it into a second fixture with the
 * same seed, where score, row and board must match.
 */
using Engine;

namespace Client.Tests.Brickball;

[Collection("AppState")]
public class BrickballPlayTests
{
    /// <summary>Plays with the bot for at most <paramref name="frames"/> frames, recording its input.</summary>
    private static InputRecording PlayAndRecord(BrickballFixture f, int frames)
    {
        var rec = new InputRecording { FrameTime = BrickballFixture.Frame, ScreenWidth = f.Host.ScreenWidth, ScreenHeight = f.Host.ScreenHeight };
        var bot = new PaddleBot(f.Host, f.Game);
        f.Game.StartGame();
        for (var i = 0; i < frames && f.Game.GameState != PellixGameManager.GameStates.GameOver; i++)
        {
            bot.BeforeFrame();
            f.Step();
            rec.AddFrame(i, f.Host.Input.Events);
        }
        return rec;
    }

    [Fact]
    public void APlayRunsFromTheShotToGameOverAndEndsOnce()
    {
        using var f = new BrickballFixture();
        var g = f.Game;
        // At most 36,000 frames, ten minutes of play at 60 frames a second.
        PlayAndRecord(f, 60 * 600);
        Assert.Equal(PellixGameManager.GameStates.GameOver, g.GameState);
        Assert.True(g.Score > 0, "squares broke");
        Assert.True(g.CurrentSpawnRow > 3, "rows kept coming");
        // Three more seconds give a second game over time to be counted.
        f.RunFor(3f);
        Assert.Equal(1, f.GameHost.GameOvers);
        Assert.Equal(0f, g.CurrentBallSpeed);
        f.AssertNoErrors();
    }

    [Fact]
    public void ARecordedPlayReplaysToTheSameScoreAndBoard()
    {
        string board;
        int score, row;
        var path = Path.Combine(Path.GetTempPath(), $"brickball-{Guid.NewGuid():N}.input");
        try
        {
            // The first fixture is disposed before the second is built, because both reset the
            // same static state.
            using (var f = new BrickballFixture(seed: 21))
            {
                var rec = PlayAndRecord(f, 60 * 40);
                rec.Save(path);
                board = f.Board();
                score = f.Game.Score;
                row = f.Game.CurrentSpawnRow;
            }
            using (var f = new BrickballFixture(seed: 21))
            {
                var replay = new InputReplay(InputRecording.Load(path));
                f.Game.StartGame();
                while (!replay.Finished)
                {
                    replay.BeforeFrame(f.Host.Input);
                    f.Step();
                }
                Assert.Equal(score, f.Game.Score);
                Assert.Equal(row, f.Game.CurrentSpawnRow);
                Assert.Equal(board, f.Board());
            }
            // Rules out a match between two plays in which nothing was scored.
            Assert.True(score > 0);
        }
        finally { File.Delete(path); }
    }
}
