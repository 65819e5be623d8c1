/*
 * Drives one video reward from the finished-video event to the booked credit, with the free-stuff
 * dialog replaced by a list that collects its tap callbacks. The test raises the event, runs the
 * captured tap, lets the queue settle, then compares the local tickets with the server's ledger.
 */
using Engine;
using ORVEL;

namespace Client.Tests.Credits;

/// <summary>A watched video's reward, from the free-stuff dialog's tap through the credit queue to the server's ledger.</summary>
[Collection("AppState")]
public sealed class VideoRewardLoopbackTests
{
    [Fact]
    public async Task A_watched_video_credits_100_tickets_locally_and_once_in_the_ledger()
    {
        await using var f = await CreditFixture.StartAsync();
        f.LoadPots();
        DispatcherManager.Initialize();
        var taps = new List<Action<string>>();
        FreeStuffEnvironment.Online = static () => true;
        FreeStuffEnvironment.Record = static (_, _) => { };
        FreeStuffEnvironment.IsPopupShow = () => taps.Count > 0;
        FreeStuffEnvironment.OpenSpecial = (_, _, _, _, first, _, _) => taps.Add(first!);
        FreeStuffTemplates.BuildButton<FreeButton>(null, OFFER_TYPE.VIDEO, "TITLE", "info", "100");
        f.Net.Host.Step(2);
        // The event's backing field is private, so reflection fetches the delegate to raise it
        // without a real video.
        var raise = (Delegate)typeof(AdMediator).GetField("onVideoFinished", System.Reflection.BindingFlags.Static | System.Reflection.BindingFlags.NonPublic)!.GetValue(null)!;
        raise.DynamicInvoke();
        f.Net.Host.Step(2);
        var tap = Assert.Single(taps);
        var before = f.LocalTickets;
        // The same callback runs twice, yet the checks below expect a single credit of 100.
        tap("");
        tap("");
        f.Settle();

        Assert.Equal(before + 100, f.LocalTickets);
        var booked = Assert.Single(f.Server.Ledger.Credits(f.UserId));
        Assert.Equal(FreeButton.VideoEvent, booked.EventName);
        Assert.Equal(100, f.ServerTickets());
        Assert.False(f.Queue.HasQueuedEvents());
    }
}
