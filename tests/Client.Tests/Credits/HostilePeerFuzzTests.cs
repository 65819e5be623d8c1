using System.Diagnostics;
using Engine;
using ORVEL;
using Xunit.Abstractions;

namespace Client.Tests.Credits;

/// <summary>
/// The credit queue and the other calls against a hostile peer (random bytes, truncated and wrong-typed
/// JSON, huge bodies, slow drips, 5xx storms, another request's answer, dropped connections): nothing
/// throws, every submission ends within its time-outs, and once the peer behaves every credit is booked
/// exactly once. Takes minutes, so it runs only when asked: ORVEL_FUZZ_REPLIES=10000 (and optionally
/// ORVEL_FUZZ_SEED) with this class as the filter.
/// </summary>
[Collection("AppState")]
public sealed class HostilePeerFuzzTests(ITestOutputHelper output)
{
    private const string Game = "3052";
    private const string Event = "eid_3052_v1_1"; // 5 tickets per unit on both sides

    [Fact]
    public async Task Hostile_replies_crash_nothing_hang_nothing_and_lose_no_credit()
    {
        if (!int.TryParse(Environment.GetEnvironmentVariable("ORVEL_FUZZ_REPLIES"), out var replies) || replies <= 0) return;
        var seed = int.TryParse(Environment.GetEnvironmentVariable("ORVEL_FUZZ_SEED"), out var s) ? s : Environment.TickCount;
        output.WriteLine($"seed {seed}");

        using var log = Log.Capture();
        await using var f = await CreditFixture.StartAsync();
        f.LoadPots();
        var server = NetworkCommunication.CurrentServer;
        await using var peer = new HostilePeer(f.Server.BaseAddress, seed);
        NetworkCommunication.CurrentServer = peer.Address;
        f.Net.Shell.Panel = NetPanel.GAMEOVER; // the shortest time-outs (3 s)
        var random = new Random(seed);
        var plays = new List<(string Play, int Units)>();
        var longest = TimeSpan.Zero;
        var hangs = 0;
        while (peer.Replies < replies)
        {
            var units = random.Next(1, 4);
            var play = GamePlayTracker.GenerateRandomGamePlayID();
            for (var i = 0; i < units; i++) f.Queue.QueueCredit(Game, Event, 100 + i, play, 30, 0, true, false);
            plays.Add((play, units));
            f.Queue.SubmitQueue();
            if (random.Next(4) == 0) f.Net.Facade.GetUserInfo();
            if (random.Next(4) == 0) f.Net.Facade.GetActivePots();
            if (random.Next(6) == 0) f.Net.Facade.GetCurrentCountDown();
            var watch = Stopwatch.StartNew();
            // A credit request is tried a few times, each within its time-out, a drip at most a little longer.
            if (!f.Pump(() => f.Queue.RequestsInFlight == 0, 60 * 60)) hangs++;
            if (watch.Elapsed > longest) longest = watch.Elapsed;
            if (random.Next(3) == 0) f.Queue.SubmitLastQueue(false);
        }

        peer.Healthy = true;
        for (var i = 0; i < 5 && f.Queue.HasQueuedEvents(); i++)
        {
            f.Queue.SubmitLastQueue(false);
            f.Settle(1800);
        }
        NetworkCommunication.CurrentServer = server;

        var ledger = f.Server.Ledger.Credits(f.UserId);
        var booked = ledger.GroupBy(c => c.PlayId).ToDictionary(g => g.Key, g => g.Count());
        var lost = plays.Where(p => !booked.ContainsKey(p.Play)).ToList();
        var doubled = plays.Where(p => booked.TryGetValue(p.Play, out var n) && n != 1).ToList();
        var totalUnits = plays.Sum(p => p.Units);
        var crashes = log.Lines.Where(l => l.StartsWith("exception", StringComparison.Ordinal)).ToList();
        output.WriteLine($"replies {peer.Replies} ({string.Join(", ", peer.Counts.OrderBy(c => c.Key).Select(c => $"{c.Key} {c.Value}"))}), " +
            $"plays {plays.Count}, units {totalUnits}, booked {ledger.Sum(c => c.Num)}, lost {lost.Count}, doubled {doubled.Count}, " +
            $"crashes {crashes.Count}, hangs {hangs}, longest settle {longest.TotalSeconds:0.0} s");
        foreach (var c in crashes.Distinct().Take(20)) output.WriteLine(c);

        Assert.Empty(crashes);
        Assert.Equal(0, hangs);
        Assert.False(f.Queue.HasQueuedEvents(), "credits were still queued after the peer behaved");
        Assert.Empty(lost);
        Assert.Empty(doubled);
        Assert.Equal(totalUnits, ledger.Sum(c => c.Num));
    }
}
