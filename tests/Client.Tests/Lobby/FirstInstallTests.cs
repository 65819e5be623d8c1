/*
 * Walks one new guest through the built app in a single test, using the AppRun helpers to wait for
 * panels and click objects by name. The steps depend on one another: the guest login leads to the
 * first-time panel, finishing its intro stores a flag, and the flag keeps the intro away when the
 * panel is set up again. Only then is the play button pressed and the game scene awaited.
 */
using Client.Tests.Wiring;
using DIVevo;
using Engine;
using Engine.UI;
using ORVEL;
using static Client.Tests.Wiring.AppRun;

namespace Client.Tests.Lobby;

/// <summary>The whole app on a fresh install against the local server: the guest login, the first-time panel with
/// the intro tutorial once, and the first game from its play button.</summary>
[Collection("AppState")]
public sealed class FirstInstallTests
{
    [Fact]
    public async Task A_fresh_install_enters_the_first_time_panel_shows_the_intro_once_and_plays_the_first_game()
    {
        await using var run = await Start();
        var (f, sent) = (run.F, run.Sent);
        var flow = AppScene.Build();
        Until(f, () => Ready(PANEL.LOGIN_CHOICE), "the login choice never opened");
        f.Host.Step(30);
        Decline(f);                                          // the lobby's question about draw notifications
        Click(f, "LoginGuestButton");
        Until(f, () => Ready(PANEL.LOGIN_GUEST), "the guest login never opened");
        Click(f, "LoginButton");
        // The agreement may or may not come between the login and the first-time panel, so either
        // one ends the wait.
        Until(f, () => Ready(PANEL.AGREEMENT) || Ready(PANEL.FIRST_TUTORIAL), "the guest login never went on");
        if (Ready(PANEL.AGREEMENT)) Agree(f);

        // Waits for panel and popup together, since a ready panel alone doesn't prove the intro is
        // up.
        Until(f, () => Ready(PANEL.FIRST_TUTORIAL) && EngineObject.FindFirstObjectByType<PopupTutorial>() is not null,
            "the first-time panel and its intro never showed");
        var panel = (FTTutorialPanel)PanelManager.Instance.currentPanel!;
        Assert.Contains(REST.GET_USER_START, sent);
        Assert.True(panel.GameIcons!.GameObject.ActiveInHierarchy);
        Assert.False(f.Foreground.stripPanel is { } strip && strip.GameObject.ActiveInHierarchy, "the strip stays away from the first-time panel");
        var intro = Assert.Single(EngineObject.FindObjectsByType<PopupTutorial>(false));
        // The intro names the pot's end size with commas; when that is missing or zero, 1000 is
        // expected.
        Assert.Contains(Conversion.AddCommas(Pots.Instance.CurrentPot.EndSize is > 0 and var size ? size : 1000), intro.prizeText!.TextValue);
        // The same button serves every step, and the press on the last one closes the popup.
        for (var i = 0; i < PopupTutorial.MAX_STEP; i++)
        {
            f.Host.ClickObject(intro.nextButton!.GameObject);
            f.Host.Step(2);
        }
        f.Host.Step(10);
        Assert.Null(EngineObject.FindFirstObjectByType<PopupTutorial>());
        Assert.False(f.Foreground.isPopupShow);
        // Stored once the intro has been clicked through; the check after the next SetTutorial
        // relies on it.
        Assert.Equal(1, f.Store.GetInt(FTTutorialPanel.ShowedTutorialsKey, 0));

        panel.SetTutorial();                                 // a second showing of the panel on this install
        f.Host.Step(5);
        Assert.Null(EngineObject.FindFirstObjectByType<PopupTutorial>());

        // The loader must be gone before the click, so that the play button is free to take it.
        Until(f, () => !f.Foreground.isLoading, "the loader stayed over the first-time panel");
        f.Host.ClickObject(panel.playButton!.GameObject);
        Until(f, () => flow.currentScene == SCENE.GAME, "the play button never started the first game");
        Assert.Equal(GameId.MiniGame, flow.gameInfo?.Id);
    }
}
