/*
 * Checks the table of tickets per event and the GamePlayTracker that follows one play.
 * StartTrackinNewGame gives the play a fresh id and clears score, time and earned events; after
 * that, events are collected once each until the play ends. GetBoosterID relies on those earned
 * events, so its tests start a play and earn events before asking. The table, the tracker and the
 * booster manager are static state, which is why the class sits in the AppState collection.
 */
using Engine;
using ORVEL;

namespace Client.Tests.Economy;

[Collection("AppState")]
public sealed class TicketsAndTrackerTests : IDisposable
{
    private readonly EconomyFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Theory]
    [InlineData("AdMediation-WatchAVideo", 100)]
    [InlineData("AdMediation-LikeUsOnFB", 500)]
    [InlineData("AdMediation-TweetAboutUs", 250)]
    [InlineData("eid_3052_v1_1", 5)]
    [InlineData("eid_3052-Challenge", 2500)]
    [InlineData("user_referral", 2500)]
    [InlineData("user_daily_deal", 50)]
    [InlineData("rewards", 1)]
    public void The_built_in_table_gives_tickets_per_event(string name, long tickets)
    {
        // The indexer throws for an unknown key, so a renamed event fails here as well as a
        // changed amount.
        Assert.Equal(tickets, TicketEvent.Events[name]);
    }

    [Fact]
    public void The_built_in_table_keeps_its_order_and_the_server_replaces_it_whole()
    {
        Assert.Equal(21, TicketEvent.Events.Count);
        Assert.Equal("AdMediation-WatchAVideo", TicketEvent.Events.Keys.First());
        Assert.Equal("rewards", TicketEvent.Events.Keys.Last());

        // Assigning a table drops the previous one completely, with no merge: rewards is gone
        // although the new table never mentions it.
        TicketEvent.Events = new Dictionary<string, long> { ["eid_3052_v1_1"] = 7 };
        Assert.Equal(7, TicketEvent.Events["eid_3052_v1_1"]);
        Assert.False(TicketEvent.Events.ContainsKey("rewards"));

        // A null list reads as an empty table, neither as null nor as the built-in one.
        TicketEvent.eventList = null;
        Assert.Empty(TicketEvent.Events);
    }

    [Fact]
    public void The_tracker_is_found_or_made_once_and_starts_with_no_play()
    {
        var tracker = GamePlayTracker.Instance;

        Assert.Same(tracker, GamePlayTracker.Instance);
        Assert.Equal("GamePlayTracker", tracker.GameObject.Name);
        // No play is marked by the text "null", not by a null reference, so comparisons must use
        // the string.
        Assert.Equal("null", tracker.GamePlayID);
        Assert.Equal(0, tracker.CharacterID);
        Assert.Equal(0, tracker.GameScore);
        Assert.Equal(1, _f.CheatFactorCalls);

        // Clearing the field only forgets the reference. The next access finds the existing
        // tracker again and does not create a second one.
        GamePlayTracker.instance = null;
        Assert.Same(tracker, GamePlayTracker.Instance);
    }

    [Fact]
    public void Play_time_reads_rounded_up_and_scores_outside_32_bits_are_refused()
    {
        var t = GamePlayTracker.Instance;
        Assert.Equal(0, t.GamePlayTime);
        // 12.2 seconds read as 13 because the value is rounded up. Assigning 40 then replaces the
        // time that was collected.
        t.AddElaspsedGameTime(12.2f);
        Assert.Equal(13, t.GamePlayTime);
        t.GamePlayTime = 40;
        Assert.Equal(40, t.GamePlayTime);

        t.GameScore = 1234;
        // The value lies above 2,147,483,647 and is dropped, not clamped, so the earlier score of
        // 1234 stays.
        t.GameScore = 3_000_000_000;
        Assert.Equal(1234, t.GameScore);
    }

    [Fact]
    public void A_new_play_has_a_fresh_id_and_starting_clears_the_score_time_and_events()
    {
        var t = GamePlayTracker.Instance;
        t.StartTrackinNewGame();
        var first = t.GamePlayID;
        t.GameScore = 50;
        t.AddElaspsedGameTime(3f);
        t.AddToCurrentEventsEarned("eid_3052_v1_1");

        // Resetting between spins clears score, time and events but keeps the id, so the spins
        // still belong to the same play.
        t.ResetDataFromLastSpin();
        Assert.Equal(first, t.GamePlayID);
        Assert.Equal(0, t.GameScore);
        Assert.Equal(0, t.GamePlayTime);
        Assert.Empty(t.CurrentEventsEarned);

        t.StartTrackinNewGame();
        Assert.NotEqual(first, t.GamePlayID);
        t.StopTrackingGame();
        Assert.Equal("null", t.GamePlayID);
        // Making the tracker accounts for one of the four calls, as the test for a single instance
        // shows; the steps of this test add the other three.
        Assert.Equal(4, _f.CheatFactorCalls);
    }

    [Fact]
    public void Play_ids_are_four_groups_of_eight_symbols()
    {
        var t = GamePlayTracker.Instance;
        var seen = new HashSet<char>();
        for (var i = 0; i < 300; i++)
        {
            var id = GamePlayTracker.GenerateRandomGamePlayID();
            Assert.Matches("^[a-z0-9]{8}-[a-z0-9]{8}-[a-z0-9]{8}-[a-z0-9]{8}$", id);
            // Four groups of 8 symbols and 3 hyphens make 35.
            Assert.Equal(35, id.Length);
            Assert.Equal('-', id[8]);
            foreach (var ch in id) seen.Add(ch);
        }
        // 9,600 draws reach every one of the 36 symbols.
        Assert.Equal(37, seen.Count);
    }

    [Fact]
    public void Events_count_only_during_a_play_and_only_once()
    {
        var t = GamePlayTracker.Instance;
        // Before a play starts the event is dropped silently, without an exception.
        t.AddToCurrentEventsEarned("eid_3052_v1_1");
        Assert.Empty(t.CurrentEventsEarned);

        t.StartTrackinNewGame();
        t.AddToCurrentEventsEarned("eid_3052_v1_1");
        t.AddToCurrentEventsEarned("eid_3052_v1_1");
        Assert.Equal(["eid_3052_v1_1"], t.CurrentEventsEarned);
    }

    [Theory]
    [InlineData("GameTumblor2", "eid_3052_v1_1", true, "SUPER2X")]
    [InlineData("GameTumblor2", "eid_3052_v1_2", true, "")]
    [InlineData("Slot001", "eid_3052_v1_1", true, "")]
    [InlineData("AdMediation", "eid_3052_v1_1", true, "")]
    [InlineData("Referral", "eid_3052_v1_1", true, "")]
    [InlineData("GameTumblor2", "eid_3052-Challenge", true, "")]
    [InlineData("GameTumblor2", "eid_3052-CharacterBonus", true, "")]
    [InlineData("GameTumblor2", "eid_3052_v1_1", false, "")]
    public void The_booster_name_of_a_credit_follows_the_play_and_the_game(string game, string eventName, bool booster, string expected)
    {
        // All three events are earned first, so an empty result for the Challenge and
        // CharacterBonus names comes from the names themselves. eid_3052_v1_2 is refused because
        // it was not earned, the other games are refused whatever the event, and without an active
        // booster there is no name to give.
        var t = GamePlayTracker.Instance;
        t.StartTrackinNewGame();
        t.AddToCurrentEventsEarned("eid_3052_v1_1");
        t.AddToCurrentEventsEarned("eid_3052-Challenge");
        t.AddToCurrentEventsEarned("eid_3052-CharacterBonus");
        if (booster) BoosterManager.Instance.ActiveBooster = Booster.Offline(BoosterType.SUPER2X);

        Assert.Equal(expected, t.GetBoosterID(game, eventName));
    }

    [Fact]
    public void Before_a_play_starts_no_event_takes_the_booster()
    {
        BoosterManager.Instance.ActiveBooster = Booster.Offline(BoosterType.EPIC);
        var t = GamePlayTracker.Instance;
        // The booster is active, but the event is not recorded without a play, so the credit gets
        // no booster name.
        t.AddToCurrentEventsEarned("eid_3052_v1_1");
        Assert.Equal("", t.GetBoosterID("GameTumblor2", "eid_3052_v1_1"));
    }

    [Fact]
    public void The_time_stamp_is_whole_milliseconds_of_the_engine_clock()
    {
        var expected = (long)(EconomyFixture.Start.UtcDateTime - DateTime.UnixEpoch).TotalMilliseconds;
        // 5,000 ticks are half a millisecond, which the time stamp must cut off instead of
        // rounding up.
        _f.SetClock(EconomyFixture.Start.UtcDateTime.AddTicks(5_000));
        Assert.Equal(expected.ToString(System.Globalization.CultureInfo.InvariantCulture), GamePlayTracker.GenerateCurrentTimeStamp());
    }
}
