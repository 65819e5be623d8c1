using LocalServer.Faults;
using ORVEL;

namespace Client.Tests.Session;

/// <summary>
/// Credits an earlier run could not deliver (its answers lost) wait in the player's queue; the next start
/// sends them from the lobby by itself, with no further play: on the first-time lobby (the tutorial was left
/// before its end) and on the game selection. The lobby's first send comes before the player's start data,
/// so without a later send they would wait for the next game over.
/// </summary>
[Collection("AppState")]
public sealed class QueuedCreditsRoadTests
{
    [Theory]
    [InlineData(false, PANEL.FIRST_TUTORIAL)]
    [InlineData(true, PANEL.GAME_SELECTION)]
    public async Task Credits_left_queued_by_an_earlier_run_are_booked_once_from_the_lobby_of_the_next_start(bool tutorialDone, PANEL lobby)
    {
        await using var f = await AppRoadFixture.StartAsync();
        f.App.Store.SetInt(Constants.GRAN_SOL_IN_GAME_TUT + ExclusiveConstants.MINIGAME_ID, 1);
        f.SignInAsGuest();
        var user = NetworkID.UserID;

        // Every credit call of this run is lost before the server books it.
        f.Server.Faults.Add(new FaultRule { Kind = "ADD_CREDIT", Drop = true, Times = 1000 });
        f.Server.Faults.Add(new FaultRule { Kind = "SEND_QUEUED_TICKETS", Drop = true, Times = 1000 });
        f.Click("PlayButton");
        f.PlayThenMiss(1.5f, 0.3f);
        var over = f.GameoverPanel;
        f.AnswerDialogs();
        f.Until(() => over.ButtonsShown, "the game-over buttons never came");
        f.Until(() => ScoreManager.Instance.RequestsInFlight == 0 && ScoreManager.Instance.HasQueuedEvents(), "the play's credits were never queued");
        var waiting = CreditQueueStore.Load(user).Items.Select(i => (Event: ScoreManager.ExtractEventIDFromEventKey(i.Key), i.Event.GamePlayID)).ToList();
        Assert.Contains(waiting, w => w.Event.EndsWith("TicketEvent", StringComparison.Ordinal));
        Assert.Empty(f.Server.Ledger.Credits(user));
        f.Server.Faults.Reset();
        if (tutorialDone) f.App.Store.SetInt(GameSelection.FirstTimeTutorialKey, 1);

        f.RestartApp();
        AppScene.Build();
        f.Until(() => AppRoadFixture.Ready(lobby), "the lobby never opened");
        bool Booked() => waiting.All(w => f.Server.Ledger.Credits(user).Any(c => c.PlayId == w.GamePlayID && c.EventName.Trim('_') == w.Event));
        f.Until(() => Booked() && ScoreManager.Instance.RequestsInFlight == 0, "the queued credits were never sent from the lobby", 20);

        Assert.Equal(lobby, PanelManager.Instance.type);                    // no play was started for it
        var credits = f.Server.Ledger.Credits(user);
        Assert.Equal(credits.Count, credits.Select(c => (c.EventName, c.PlayId)).Distinct().Count());
        Assert.DoesNotContain(CreditQueueStore.Load(user).Items, i => waiting.Contains((ScoreManager.ExtractEventIDFromEventKey(i.Key), i.Event.GamePlayID)));
    }
}
