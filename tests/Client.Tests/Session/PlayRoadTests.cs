using Engine;
using Engine.UI;
using ORVEL;

namespace Client.Tests.Session;

/// <summary>
/// The player's road through the real app and the built-in brick-and-ball game, against the local server on
/// loopback: a new guest plays from the first-time lobby to the game-over screen and goes home; a second play
/// from the game selection collects 12 tickets, levels up to 2 and runs the reward chain; the restart plays
/// again under the booster it brought.
/// </summary>
[Collection("AppState")]
public sealed class PlayRoadTests
{
    private static long Decrypt(string? value) => EconomyCipher.DecryptLong(value ?? "");

    [Fact]
    public async Task A_guest_plays_to_the_game_over_screen_goes_home_then_levels_up_with_12_tickets_and_restarts_boosted()
    {
        await using var f = await AppRoadFixture.StartAsync();
        // The in-game tutorial was done on an earlier visit; the first-time lobby still runs.
        f.App.Store.SetInt(Constants.GRAN_SOL_IN_GAME_TUT + ExclusiveConstants.MINIGAME_ID, 1);
        f.SignInAsGuest();
        var user = NetworkID.UserID;
        Assert.Equal(0, f.ServerTickets);

        // First play: three ticket pieces, then the ball is missed.
        f.Click("PlayButton");
        f.PlayThenMiss(1.5f, 0.3f, 0.6f, 0.9f);
        var hud = f.Hud;
        Assert.Equal(3, hud.inGameTicket);
        Assert.Equal("3", hud.ticketText!.TextValue);
        var score = f.Game.Score;
        var over = f.GameoverPanel;
        // The first game over of the first-time tutorial points at the ticket count and the pot first.
        f.AnswerDialogs();
        Assert.Equal(2, f.BubblesTapped);
        f.Until(() => over.ButtonsShown && over.homeButton!.GameObject.ActiveInHierarchy, "the game-over buttons never came");
        var board = over.scoreBoard!;
        Assert.Equal(score, over.Score);
        Assert.Equal(score + 3, board.totalTickets);                       // no booster, no character bonus
        Assert.Equal(NumberTextOf(score), board.totalScore!.scoreText!.TextValue);
        Assert.Equal(3, board.step);
        // The server booked the play once: one record per event kind of this play, adding up to the board's total.
        f.Until(() => f.ServerTickets == score + 3 && ScoreManager.Instance.RequestsInFlight == 0, "the server never booked the play");
        var credits = f.Server.Ledger.Credits(user);
        Assert.Equal(score + 3, credits.Sum(c => c.Tickets));
        Assert.Single(credits.Select(c => c.PlayId).Distinct());
        Assert.Equal(credits.Count, credits.Select(c => c.EventName).Distinct().Count());
        Assert.False(ScoreManager.Instance.HasQueuedEvents());
        Assert.Equal(score + 3, Decrypt(PlayerProfile.DrawPoints));
        // The strip shows what the profile holds once the tickets have flown to it, and still does at home.
        f.Until(() => StripTicketText() == NumberTextOf(score + 3), "the strip never showed the play's tickets on the game-over screen");

        f.Click("HomeButton");
        f.Until(() => AppRoadFixture.Ready(PANEL.GAME_SELECTION), "home never opened");
        f.Until(() => StripTicketText() == NumberTextOf(score + 3), "the strip never showed the tickets at home");
        f.AnswerDialogs();                                                  // the first-time tutorial's last steps: bank, winners
        Assert.Equal(4, f.BubblesTapped);
        Assert.Equal(SCENE.MAIN, PlatformPanelManager.Instance.currentScene);
        Assert.False(Constants.IS_FIRST_TIME_TUTORIAL);
        Assert.Equal(score + 3, f.ServerTickets);                           // going home books nothing again
        // The tutorial button beside the icon asks in the player's words; no keeps the tutorial done.
        f.Host.ClickObject(EngineObject.FindFirstObjectByType<TutorialButton>()!.GameObject);
        f.Until(() => f.App.Foreground.isPopupShow, "the tutorial button never asked");
        Assert.Equal("Would you like to see how to play again?", string.Join(" ", f.App.Popup.ShownBody!.GetComponentsInChildren<Text>().Select(t => t.TextValue)).Trim());
        f.RunFor(0.5f);
        f.Host.ClickObject(f.App.Popup.button2!.GameObject);
        f.Until(() => !f.App.Foreground.isPopupShow, "the question never closed");
        Assert.Equal(1, f.App.Store.GetInt(Constants.GRAN_SOL_IN_GAME_TUT + ExclusiveConstants.MINIGAME_ID, -1));

        // Second play, from the carousel's icon: 12 ticket pieces take the lifetime count past level 2's 1,000.
        // No ad is ready, so the game-over screen reads the user record the server now holds.
        f.Server.Ledger.SetLifetime(user, 990);
        CreditHooks.AdsLoaded = static () => false;
        var icon = EngineObject.FindObjectsByType<GameIconButton>().First(i => i.GameName == GameId.MiniGame);
        f.Until(() => icon.IsLoaded && icon.IsReady, "the game's icon never became ready");
        f.Host.ClickObject(icon.HitArea!.GameObject);
        f.PlayThenMiss(2.5f, [.. Enumerable.Range(0, 12).Select(i => 0.1f + i * 0.15f)]);
        Assert.Equal(12, hud.inGameTicket);
        var secondScore = f.Game.Score;
        f.Until(() => over.levelup!.GameObject.ActiveInHierarchy, "the level-up popup never opened");
        Assert.Equal(2, Decrypt(PlayerProfile.Level.Number));
        Assert.Contains("2", over.levelup!.GetComponentsInChildren<Text>().Select(t => t.TextValue));
        Assert.Equal(990 + secondScore + 12, f.Server.Ledger.Balance(user)!.Lifetime);
        Assert.Equal(score + 3 + secondScore + 12, f.ServerTickets);

        // The popup's text is tapped away; the reward chain offers level 2's booster, which is taken.
        f.RunFor(1f);
        f.Host.Click(new System.Numerics.Vector2(f.Host.ScreenWidth / 2f, f.Host.ScreenHeight / 2f));
        f.Until(() => f.App.Foreground.isPopupShow, "the reward chain never offered the booster");
        Assert.Contains("Super", f.App.Popup.headerText!.TextValue + " " + string.Join(" ", f.App.Popup.ShownBody!.GetComponentsInChildren<Text>().Select(t => t.TextValue)));
        f.RunFor(0.5f);
        f.Host.ClickObject(f.App.Popup.button1!.GameObject);
        f.Until(() => BoosterManager.Instance.ActiveBooster is { Type: BoosterType.SUPER, Active: true }, "the booster was never activated");
        Assert.False(over.levelup.GameObject.ActiveInHierarchy);

        // Restart plays again under the booster: a ticket piece counts twice on the HUD.
        f.Until(() => over.restartButton!.GameObject.ActiveInHierarchy && !f.App.Foreground.isPopupShow, "the restart button never came back");
        f.Click("RestartButton");
        f.Until(() => f.GameHost.IsPlaying && hud.GameObject.ActiveInHierarchy, "the restart never played");
        Assert.Equal(0, hud.inGameTicket);
        f.GameHost.AwardTicketBonus(new System.Numerics.Vector2(f.Host.ScreenWidth / 2f, f.Host.ScreenHeight / 2f));
        f.RunFor(0.5f);
        Assert.Equal(2, hud.inGameTicket);
        // The booster glows on the HUD: sparks in its colour, drawn by the particle camera in front of the canvases.
        var glow = hud.boosterParticle;
        Assert.True(glow is { IsPlaying: true, ParticleCount: > 0 }, "the booster's glow is not playing");
        Assert.Equal(BoosterImageUpdate.SuperGlow, glow.StartColor.Min);
        Assert.Equal(ForegroundManager.ParticleLayer, glow.GameObject.Layer);
        Assert.False(hud.GlowShown);                                        // no flat image under it
    }

    private static string NumberTextOf(long n) => Conversion.AddCommas(n);

    private static string? StripTicketText() => ForegroundManager.Instance.stripPanel?.Online?.ticketSize?.TextValue;
}
