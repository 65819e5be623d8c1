/*
 * Plays one full round against a local server: lobby, game, game over, ticket credit and back to
 * the lobby. CreditFixture supplies the server, store and frame pump, while HostFixture.BuildLobby
 * registers the panels and the fake game. Each stage is pumped until its state is reached, because
 * scene changes, panels and requests finish over several frames.
 */
using Client.Tests.Credits;
using ORVEL;

namespace Client.Tests.MiniGame;

/// <summary>A play of the hosted game from the lobby and back, with the credit queue talking to the local server on loopback.</summary>
[Collection("AppState")]
public sealed class GameLoopbackTests
{
    [Fact]
    public async Task A_play_entered_from_the_lobby_credits_its_score_tickets_on_the_server_and_quits_back()
    {
        await using var f = await CreditFixture.StartAsync();
        using var templates = new TemplateSwap();
        f.LoadPots();
        // Lets the credit code ask which game is running; with no game chosen yet it gets empty
        // text rather than a null.
        CreditHooks.CurrentGameId = static () => PlatformPanelManager.Instance.gameInfo?.IdAsString ?? "";
        var host = f.Net.Host;
        // Marks the tutorial as done before the game is built, so the play meets only the
        // challenge bar.
        f.Store.SetInt(Constants.GRAN_SOL_IN_GAME_TUT + ExclusiveConstants.MINIGAME_ID, 1);
        HostFixture.BuildLobby(templates);
        var parent = GameParentController.Create();
        var game = (FakeGame)parent.MiniGame!;
        var flow = PlatformPanelManager.Instance;
        PanelManager.Instance.OpenPanel(PANEL.GAME_SELECTION);
        Assert.True(f.Pump(() => PanelManager.Instance.type == PANEL.GAME_SELECTION && !PanelManager.Instance.OpeningNewPanel, 1800));
        // Taken before the play so that the later check measures its 30 tickets alone, whatever
        // the server already held.
        var before = f.ServerTickets();

        flow.SwitchScene(SCENE.GAME, GameId.MiniGame);
        Assert.True(f.Pump(() => game.IsPlaying, 1800), "the play starts");
        // Clears the challenge bar so the play can run on before it is finished.
        flow.ResetInGameChallenge();
        host.RunFor(1f);
        game.GameOverDelay = 0.1f;
        game.Finish(30);
        Assert.True(f.Pump(() => PanelManager.Instance.type == PANEL.GAMEOVER && !PanelManager.Instance.OpeningNewPanel, 1800), "the game-over step opens");

        // The game-over panel submits the play's queue itself, once.
        Assert.True(f.Pump(() => f.ServerTickets() == before + 30 && f.Queue.RequestsInFlight == 0, 1800), "the score tickets reach the server");
        // The units must have left the local queue once credited, or a later submit could send
        // them again.
        Assert.Equal(0, HostFixture.QueuedScoreUnits());

        game.ForceGameSelectionScene();
        Assert.True(f.Pump(() => flow.currentScene == SCENE.MAIN && PanelManager.Instance.type == PANEL.GAME_SELECTION
            && !PanelManager.Instance.OpeningNewPanel, 1800),
            $"back in the lobby (scene {flow.currentScene}, panel {PanelManager.Instance.type}, opening {PanelManager.Instance.OpeningNewPanel})");
        Assert.False(game.IsPlaying);
        Assert.True(parent.GameBlurOptimizedCamera!.BlurEffect is { Enabled: true }, "the game is blurred behind the lobby again");
    }
}
