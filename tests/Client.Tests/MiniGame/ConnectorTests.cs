using ORVEL;

namespace Client.Tests.MiniGame;

public sealed class ConnectorTests
{
    /// <summary>Paused, tutorial step, step count, challenge bar, tutorial bar; may the game be played.</summary>
    [Theory]
    [InlineData(true, 1, 3, false, false, false)]     // paused: never
    [InlineData(true, 0, 0, false, false, false)]
    [InlineData(false, 0, 3, false, true, false)]     // the tutorial bar at step 0
    [InlineData(false, 0, 3, true, false, false)]     // the challenge bar at step 0
    [InlineData(false, 0, 3, false, false, true)]
    [InlineData(false, 1, 3, true, true, true)]       // inside the tutorial: bars do not matter
    [InlineData(false, 2, 3, true, false, true)]
    [InlineData(false, 3, 3, true, false, false)]     // past the last step the bars count again
    [InlineData(false, 3, 3, false, false, true)]
    [InlineData(false, 1, 0, false, true, false)]     // no tutorial steps at all
    public void Interaction_is_allowed_by_pause_step_and_bars(bool paused, int step, int max, bool challenge, bool tutorial, bool allowed) =>
        Assert.Equal(allowed, OrvelGameConnector.InteractionAllowed(paused, step, max, challenge, tutorial));

    [Theory]
    [InlineData(2, false, false, -1)]
    [InlineData(0, false, false, -1)]
    [InlineData(2, true, false, 2)]
    [InlineData(0, false, true, 0)]
    [InlineData(1, true, true, 1)]
    public void The_current_step_shows_only_while_a_bar_does(int step, bool challenge, bool tutorial, int expected) =>
        Assert.Equal(expected, OrvelGameConnector.CurrentTutorialStep(step, challenge, tutorial));
}

[Collection("AppState")]
public sealed class ConnectorLifeTests
{
    [Fact]
    public void Before_any_host_exists_the_game_is_paused()
    {
        using var f = new MiniGameFixture();
        OrvelGameConnector.ResetForTests();
        Assert.True(OrvelGameConnector.Instance.Paused);
        Assert.Null(OrvelGameConnector.Instance.MiniGameManager);
        OrvelGameConnector.ResetForTests();
    }
}
