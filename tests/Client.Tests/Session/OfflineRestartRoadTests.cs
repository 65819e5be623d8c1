/*
 * Takes a snapshot of the client's state after an online play and compares it with a second one
 * taken after an offline restart. Look reads the profile, pot, booster and high-score singletons
 * into a Seen record, so one equality check covers them together. The first snapshot has to wait
 * until the server has booked the play and the player is back at the game selection.
 */
using Engine;
using ORVEL;

namespace Client.Tests.Session;

/// <summary>
/// A signed-in player plays, quits, and starts the app again while the server cannot be reached: the lobby
/// shows the player as the last run left them (name, tickets, pots, booster, best score), from what the
/// device kept.
/// </summary>
[Collection("AppState")]
public sealed class OfflineRestartRoadTests
{
    private static long Decrypt(string? value) => EconomyCipher.DecryptLong(value ?? "");

    /// <summary>
    /// A record compares by value, so two snapshots are equal when each field is, and its ToString
    /// names the values when the check fails.
    /// </summary>
    private sealed record Seen(string? Name, long Tickets, long Lifetime, string PotId, long PotSize, BoosterType Booster, int Influence, string Best);

    private static Seen Look()
    {
        var booster = BoosterManager.Instance.ActiveBooster;
        // Sorting by key makes the text independent of dictionary order; a missing table gives an
        // empty string.
        var best = OfflineCache.Instance.Data.HiScores is { } table ? string.Join(",", table.OrderBy(p => p.Key).Select(p => p.Key + "=" + p.Value)) : "";
        return new Seen(PlayerProfile.Name, Decrypt(PlayerProfile.DrawPoints), Decrypt(PlayerProfile.LifeTimePoints),
            Pots.Instance.CurrentPot.PotId ?? "", Pots.Instance.CurrentPot.EndSize, booster?.Type ?? BoosterType.NONE, booster?.Influence ?? 0, best);
    }

    [Fact]
    public async Task After_a_restart_without_the_server_the_lobby_shows_the_player_as_the_last_run_left_them()
    {
        await using var f = await AppRoadFixture.StartAsync();
        f.App.Store.SetInt(Constants.GRAN_SOL_IN_GAME_TUT + ExclusiveConstants.MINIGAME_ID, 1);
        f.SignInAsGuest();
        // A booster the server activated for this player.
        NetworkCommunication.Instance.SetBooster(true, "{\"boosterName\":\"EPIC\",\"times\":3,\"expiry\":86400}");

        f.Click("PlayButton");
        f.PlayThenMiss(1.5f, 0.3f, 0.6f);
        var over = f.GameoverPanel;
        f.AnswerDialogs();
        f.Until(() => over.ButtonsShown, "the game-over buttons never came");
        // Credits still in flight or queued could change the ticket count after the snapshot, so
        // the test waits for both to clear and for the server to hold tickets.
        f.Until(() => ScoreManager.Instance.RequestsInFlight == 0 && !ScoreManager.Instance.HasQueuedEvents() && f.ServerTickets > 0,
            "the server never booked the play");
        f.Click("HomeButton");
        f.Until(() => AppRoadFixture.Ready(PANEL.GAME_SELECTION), "home never opened");
        f.AnswerDialogs();
        var before = Look();
        // Two snapshots of empty state would also be equal, so the first must hold a name,
        // tickets, a pot and the booster that differ from fresh defaults.
        Assert.NotEqual(OfflineCacheDataFresh.Name, before.Name);
        Assert.True(before.Tickets > 0 && before.PotId.Length > 0 && before.Booster == BoosterType.EPIC, before.ToString());

        f.RestartApp(online: false);
        AppScene.Build();
        f.Until(() => AppRoadFixture.Ready(PANEL.GAME_SELECTION) || AppRoadFixture.Ready(PANEL.FIRST_TUTORIAL), "the lobby never opened offline");
        f.RunFor(1f);

        Assert.Equal(before, Look());
        // Look reads the profile and not the screen, so the strip's label is checked separately.
        Assert.Equal(Conversion.AddCommas(before.Tickets), ForegroundManager.Instance.stripPanel?.Online?.ticketSize?.TextValue);
    }

    private static class OfflineCacheDataFresh
    {
        public static readonly string? Name = new OfflineCacheData().Name;
    }
}
