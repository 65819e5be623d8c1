namespace Client.Tests.Brickball;

[Collection("AppState")]
public class BrickballPlayTests
{
    [Fact]
    public void APlayRunsFromTheShotToGameOver()
    {
        using var f = new BrickballFixture();
        var g = f.Game;
        g.StartGame();
        f.Step(2);
        Assert.Equal(PellixGameManager.GameStates.Playing, g.GameState);
        Assert.True(f.RunUntil(() => g.ballShot, 6f), "the first shot left");
        Assert.True(f.RunUntil(() => g.GameState == PellixGameManager.GameStates.GameOver, 600f), $"game over (score {g.Score}, row {g.CurrentSpawnRow})");
        Assert.Equal(1, f.GameHost.GameOvers);
        Assert.True(g.Score > 0, "squares broke");
        f.AssertNoErrors();
    }
}

public class BrickballDebug(Xunit.Abstractions.ITestOutputHelper o)
{
    [Fact]
    public void Trace()
    {
        using var f = new BrickballFixture();
        var g = f.Game;
        g.StartGame();
        var bot = new PaddleBot(f.Host, g);
        for (var i = 0; i < 6000; i++)
        {
            bot.BeforeFrame();
            f.Step();
            if (g.GameState == PellixGameManager.GameStates.GameOver) { o.WriteLine($"over at {i} score {g.Score} row {g.CurrentSpawnRow} balls {g.NumBalls}"); break; }
            if (i % 300 == 0 && g._ballLines.Count > 0 && g._ballLines[0].GetLeaderBall() is { } l)
                o.WriteLine($"{i} state {g.GameState}/{g.SubGameState} leader {l.Transform.Position} v {l.rigidbody!.Velocity} type {l.rigidbody.BodyType} score {g.Score} paused {g.paused} lines {g._ballLines.Count}");
            else if (i % 300 == 0) o.WriteLine($"{i} state {g.GameState}/{g.SubGameState} lines {g._ballLines.Count} hitBottom {g.ballHitBottom}");
        }
        foreach (var l in Engine.Log.Captured.TakeLast(20)) o.WriteLine(l);
    }
}
