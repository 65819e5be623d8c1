using Engine;
using Engine.Physics;
using ORVEL;

namespace Client.Tests.Brickball;

/// <summary>A headless engine running the brick-and-ball game on its own host, seeded.</summary>
internal sealed class BrickballFixture : IDisposable
{
    public const float Frame = 1f / 60f;

    public HeadlessHost Host { get; }
    public StandaloneBrickballHost GameHost { get; } = new();
    public PellixGameManager Game { get; }

    public BrickballFixture(int seed = 7)
    {
        Singleton<PellixGameManager>.ResetForTests();
        Physics2D.ResetSettings();
        Host = new HeadlessHost(540, 960);
        Log.StartCapture();
        Game = BrickballScene.Build(GameHost, seed);
        Host.RunUntil(() => Game.Ready && Game.GameState == PellixGameManager.GameStates.Prepare, 10, Frame);
        Assert.True(Game.Ready, "the game's pools were made");
    }

    public void Step(int frames = 1) => Host.Step(frames, Frame);

    public void RunFor(float seconds) => Host.RunFor(seconds, Frame);

    public bool RunUntil(Func<bool> condition, float maxSeconds) => Host.RunUntil(condition, (int)(maxSeconds * 60), Frame);

    public void Dispose()
    {
        Host.Dispose();
        Singleton<PellixGameManager>.ResetForTests();
        Physics2D.ResetSettings();
    }

    /// <summary>No exception or error was logged by the game.</summary>
    public void AssertNoErrors()
        => Assert.DoesNotContain(Log.Captured, l => l.StartsWith("exception") || l.StartsWith("error"));
}
