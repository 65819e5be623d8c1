/*
 * Presses the lobby's buttons through the headless host and reads where the app is heading from
 * PlatformPanelManager.toScene. Each test opens a panel on a HubFixture first, because a play
 * button acts only while its own panel is the open one. The tutorial tests also follow a stored
 * flag, which is 1 once the in-game tutorial is done and goes back to 0 when the player asks to
 * see it again.
 */
using Client.Tests.Lobby;
using Engine;
using Engine.UI;
using ORVEL;

namespace Client.Tests.Session;

/// <summary>The lobby's play buttons (the carousel's game icons and the first-time panel's button) and the
/// tutorial button beside them, on the real hub panels.</summary>
[Collection("AppState")]
public sealed class PlayButtonTests
{
    private static string TutorialKey => Constants.GRAN_SOL_IN_GAME_TUT + ExclusiveConstants.MINIGAME_ID;

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_tutorial_button_asks_and_yes_replays_the_tutorial_through_the_built_in_game_s_icon(bool yes)
    {
        using var f = new HubFixture(level: 1);                // too low a level for the invite prompt
        f.Store.SetInt(TutorialKey, 1);
        var hub = f.Open<GameSelection>(PANEL.GAME_SELECTION);
        var tutorial = Assert.Single(hub.GetComponentsInChildren<TutorialButton>(includeInactive: true));
        // It presses the built-in game's icon, and sits on the screen clear of it.
        var play = tutorial.FindPlayButton();
        Assert.NotNull(play);
        Assert.Same(f.Icon<GameSelection>(GameId.MiniGame).GameObject, play.GameObject);
        var button = f.Host.ScreenRectOf(tutorial.GameObject);
        Assert.True(button.XMin >= 0 && button.XMax <= f.Host.ScreenWidth && button.YMin >= 0, button.ToString());
        Assert.False(button.Overlaps(f.Host.ScreenRectOf(f.Icon<GameSelection>(GameId.MiniGame).HitArea!.GameObject)));

        // The click only opens a question. The frames stepped after it let the popup appear before
        // one of its buttons is pressed, button1 for yes and button2 for no.
        f.Host.ClickObject(tutorial.GameObject);
        f.Host.Step(10);
        Assert.True(f.Foreground.isPopupShow);
        Assert.Contains(PlatformSeams.Localize(TutorialButton.BodyKey), f.DialogBody);
        f.Host.ClickObject((yes ? f.Popup.button1 : f.Popup.button2)!.GameObject);
        f.Host.Step(10);
        // Yes clears the flag to 0 and no leaves the 1 stored above. The default of -1 makes a
        // deleted key fail in both cases.
        Assert.Equal(yes ? 0 : 1, f.Store.GetInt(TutorialKey, -1));
        Assert.Equal(yes, PlatformPanelManager.Instance.toScene == SCENE.GAME);
    }

    [Fact]
    public void The_first_time_panel_s_play_button_starts_the_built_in_game()
    {
        using var f = new HubFixture();
        var first = f.Open<FTTutorialPanel>(PANEL.FIRST_TUTORIAL);
        Assert.Equal(GameId.MiniGame, first.playButton!.GetComponent<PlayGameButton>()!.GameName);
        f.Host.ClickObject(first.playButton.GameObject);
        Assert.Equal(SCENE.GAME, PlatformPanelManager.Instance.toScene);
    }

    [Fact]
    public void A_play_button_is_ignored_while_its_panel_is_not_the_open_one()
    {
        using var f = new HubFixture();
        var hub = f.Open<GameSelection>(PANEL.GAME_SELECTION);
        var play = f.Icon<GameSelection>(GameId.MiniGame).GetComponent<PlayGameButton>()!;
        // No frame runs between this call and the click, so the button is pressed while the change
        // of panel is still under way.
        f.Panels.OpenPanel(PANEL.FIRST_TUTORIAL);
        play.ClickButton();                                   // the hub is closing
        Assert.NotEqual(SCENE.GAME, PlatformPanelManager.Instance.toScene);
        // Holds when the hub has closed or the change to the next panel is still running; it fails
        // only if the hub is open and settled.
        Assert.False(hub.isOpen && !f.Panels.OpeningNewPanel);
    }
}
