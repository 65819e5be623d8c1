/*
 * Exercises the credit queue through the shared ScoreManager.Instance while no real server
 * answers. The constructor builds a fresh starting state for each test case: a named player, one
 * pot, a user id and a draw-window switch. The tests then queue or add credits and read the
 * outcome from three places: the encrypted balances in PlayerProfile, the records left in
 * PersistedEvents, and the callbacks registered on CreditHooks or ScoreManager. That state is
 * static, so the class joins the AppState collection, whose tests do not run in parallel with each
 * other.
 */
using Client.Tests.Net;
using Engine.Settings;
using ORVEL;

namespace Client.Tests.Credits;

/// <summary>The queue's own rules, without a server: pre-credit by game, the send gate, the score factor, fly-ins.</summary>
[Collection("AppState")]
public sealed class CreditQueueTests : IDisposable
{
    private readonly NetFixture _net = new();
    private bool _drawWindow;

    public CreditQueueTests()
    {
        PlayerProfile.Name = "Ann";
        Pots.Instance.AllPots = [new Pot { PotId = "pot-main", Type = 0 }];
        // The lambda reads the field when it is called, so a test can close the window after
        // construction simply by setting _drawWindow.
        CreditHooks.SkipTransactions = () => _drawWindow;
        ORVEL.Constants.IS_FIRST_PLAY = false;
        NetworkID.UserID = "u-5";
        _net.Host.Step();
    }

    public void Dispose() => _net.Dispose();

    /// <summary>
    /// Balances are held encrypted, so each read decrypts the current value and nothing is cached
    /// between two asserts.
    /// </summary>
    private static long Tickets => EconomyCipher.DecryptLong(PlayerProfile.DrawPoints);
    private static long Lifetime => EconomyCipher.DecryptLong(PlayerProfile.LifeTimePoints);

    /// <summary>
    /// Tickets are the number times the worth of one event: 3 daily deals at 50 give 150, and 2 of
    /// eid_3052_v1_1 at 5 give 10. An unknown event counts one ticket per unit. Lifetime points
    /// follow only in the two rows that expect them; the Challenge row adds none although its game
    /// is also 3052.
    /// </summary>
    [Theory]
    [InlineData("AdMediation", "AdMediation-WatchAVideo", 1, true, 100, 0)]
    [InlineData("DailyDeal", "user_daily_deal", 3, true, 150, 0)]
    [InlineData("DailyDeal", "user_daily_deal", 3, false, 150, 0)]
    [InlineData("AdMediation", "AdMediation-SomeOffer", 2, true, 2, 0)]
    [InlineData("Referral", "user_referral", 1, true, 2500, 0)]
    [InlineData("3052", "eid_3052_v1_1", 2, true, 10, 10)]
    [InlineData("3052", "eid_3052-Challenge", 1, true, 2500, 0)]
    [InlineData("3052", "unknown_event", 4, true, 4, 4)]
    public void A_one_shot_credit_is_in_the_balance_at_once_and_only_once(string game, string eventId, int number, bool inTable, long tickets, long lifetime)
    {
        // With the event gone from the shared table, the row still expects 150, so the worth of a
        // daily deal must not depend on its table entry.
        if (!inTable) TicketEvent.Events.Remove(eventId);
        // Not registered: the request is refused before it leaves, reported as a failure.
        ScoreManager.Instance.AddCredit(game, eventId, number, 0);
        Assert.Equal(tickets, Tickets);
        Assert.Equal(lifetime, Lifetime);
        var item = Assert.Single(ScoreManager.Instance.PersistedEvents);
        Assert.StartsWith(eventId + "|", item.Key);
        // A later local crediting of the queue does not add it again.
        ScoreManager.Instance.OfflineCredit();
        Assert.Equal(tickets, Tickets);
    }

    [Fact]
    public void A_server_reward_above_the_32_bit_range_is_credited_and_queued_whole()
    {
        // An int holds at most 2,147,483,647; a cast anywhere on the way would turn this reward
        // into -1,294,967,296.
        const long reward = 3_000_000_000;
        // The credit goes in through a separate queue object but is looked up through
        // ScoreManager.Instance, so both must work on the same persisted events.
        new ScoreManagerCreditQueue().AddCredit("Rewards", "rewards", reward, 0);
        Assert.Equal(reward * ScoreManager.TicketValue("rewards"), Tickets);
        Assert.Equal(reward, Assert.Single(ScoreManager.Instance.PersistedEvents).Value.QuantityValue);
    }

    [Fact]
    public void Local_crediting_values_the_slot_losing_event_at_one_lifetime_point()
    {
        var q = ScoreManager.Instance;
        // Three identical calls under one play id: each is worth a ticket, giving 3, while the
        // lifetime total rises by 1 for all of them together.
        for (var i = 0; i < 3; i++) q.QueueCredit("Slot001", "slot_winning_losing", 0, "aaaaaaaa-bbbbbbbb", 1, 0, false, true);
        q.OfflineCredit();
        Assert.Equal(3, Tickets);
        Assert.Equal(1, Lifetime);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void The_send_gate_closes_in_the_draw_window_only(bool window, bool passes)
    {
        _drawWindow = window;
        Assert.Equal(passes, ScoreManager.Instance.CheckingCreditForSending());
    }

    [Fact]
    public void A_game_over_submit_in_the_draw_window_sends_nothing_credits_locally_and_ends_the_cycle()
    {
        _drawWindow = true;
        // The ids and tokens are filled in so that the missing request is not explained by a
        // missing login.
        NetworkID.AppID = "a"; NetworkID.AppToken = "t"; NetworkID.UserAccessToken = "x";
        var done = new List<(bool, bool)>();
        ScoreManager.OnAddCreditDone += (a, l) => done.Add((a, l));
        var q = ScoreManager.Instance;
        q.QueueCredit("3052", "eid_3052_v1_1", 10, "aaaaaaaa-bbbbbbbb", 1, 0, false, false);
        q.SubmitQueue();
        // Exactly one callback is expected by the time SubmitQueue returns, with both flags false.
        Assert.Equal([(false, false)], done);
        // One unit worth 5 tickets; the 10 passed above is the score and does not multiply it.
        Assert.Equal(5, Tickets);
        Assert.Null(_net.Facade.LastRequest);
        Assert.Single(q.PersistedEvents);
    }

    [Fact]
    public void Without_a_name_on_the_first_play_the_events_stay_and_the_cycle_still_ends()
    {
        // Both conditions are needed here, so this undoes the name and the first-play flag set by
        // the constructor.
        PlayerProfile.Name = null;
        ORVEL.Constants.IS_FIRST_PLAY = true;
        var done = 0;
        ScoreManager.OnAddCreditDone += (_, _) => done++;
        var q = ScoreManager.Instance;
        q.QueueCredit("3052", "eid_3052_v1_1", 10, "aaaaaaaa-bbbbbbbb", 1, 0, false, false);
        q.SubmitQueue();
        Assert.Equal(1, done);
        Assert.Single(q.PersistedEvents);
        // Unlike the draw-window case, nothing is credited locally; the event only waits in the
        // persisted queue.
        Assert.Equal(0, Tickets);
    }

    [Theory]
    [InlineData(null, 1f)]
    [InlineData(0.8f, 0.8f)]
    [InlineData(1.5f, 1f)]
    [InlineData(0f, 1f)]
    [InlineData(-2f, 1f)]
    public void The_score_factor_reads_the_saved_server_value_clamped(float? saved, float expected)
    {
        // A null row saves nothing and so tests the default of 1. Values of zero or below also
        // give 1, not 0, so a bad saved value cannot wipe out scores.
        if (saved is { } s) Settings.Store.SetString(ScoreManager.ScoreEventFactorKey, EconomyCipher.Encrypt(s));
        Assert.Equal(expected, ScoreManager.Instance.ScoreEventFactor, 5);
        ScoreManager.Instance.ScoreEventFactor = 0.5f;
        Assert.Equal(0.5f, ScoreManager.Instance.ScoreEventFactor, 5);
    }

    [Theory]
    [InlineData("eid_3052-Challenge", 3, true)]   // worth 2500: three copies, ignoring boosters
    [InlineData("AdMediation-WatchAVideo", 3, false)]
    [InlineData("eid_3052_v1_1", 3, false)]       // worth 5
    [InlineData("eid_3052_v1_2", 1, false)]       // worth 1: the single display
    public void A_shown_ticket_flies_up_to_three_copies_from_its_position(string eventId, int copies, bool ignoreBoosters)
    {
        var shown = new List<(long Amount, int Copies, bool Ignore)>();
        // The number of copies is the number of positions handed to the hook; a null list counts
        // as 0.
        CreditHooks.ShowTickets = (amount, positions, ignore) => shown.Add((amount, positions?.Count ?? 0, ignore));
        ScoreManager.Instance.QueueCredit(eventId, new System.Numerics.Vector2(10, 20), 1, "aaaaaaaa-bbbbbbbb", 1, 0, true, false);
        var s = Assert.Single(shown);
        // The amount is the worth of a single event, not multiplied by the copies on screen.
        Assert.Equal(TicketEvent.Events[eventId], s.Amount);
        Assert.Equal(copies, s.Copies);
        Assert.Equal(ignoreBoosters, s.Ignore);
    }

    [Fact]
    public void A_hidden_platform_records_and_shows_nothing()
    {
        CreditHooks.HidePlatformVisually = () => true;
        var shown = 0;
        CreditHooks.ShowTickets = (_, _, _) => shown++;
        // The show argument is true in both calls, so only the hook can be what keeps the tickets
        // off the screen and out of PlayEvents.
        ScoreManager.Instance.QueueCredit("eid_3052_v1_1", 1, "aaaaaaaa-bbbbbbbb", 1, 0, true, false);
        ScoreManager.Instance.QueueGameTickets("eid_3052_v1_1", 1, "aaaaaaaa-bbbbbbbb", 1, 0, true, false);
        Assert.Empty(ScoreManager.Instance.PlayEvents);
        Assert.Equal(0, shown);
    }
}
