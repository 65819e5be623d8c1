/*
 * Checks the offline snapshot and the handling of replies that feed stored or shared values.
 * OfflineCache and Pots are singletons over the fixture's store, so a test saves, resets the
 * instances and loads again to prove that a value came from the store and not from memory. The
 * second class answers the latest request through f.Last and looks at what the facade did with the
 * payload: share texts, dialogs, credits, stored failure stamps and the average ticket count. Both
 * classes change static state, which is why they share the AppState collection.
 */
using System.Globalization;
using Client.Tests.Net;
using DIVevo;
using ORVEL;

namespace Client.Tests.Requests;

[Collection("AppState")]
public sealed class OfflineCacheTests
{
    private const string Key = Constants.OFF_LINE_ENCRYPT;

    /// <summary>
    /// Points, tickets and levels are kept in the snapshot as encrypted text, while high scores,
    /// challenges and the countdown are plain numbers. Only the first group goes through Enc and
    /// Dec.
    /// </summary>
    private static string Enc(long v) => Encryption.Encrypt(Constants.KEY_1, Constants.KEY_2, v);
    private static long Dec(string? t) => Encryption.DecryptLong(Constants.KEY_1, Constants.KEY_2, t!);

    /// <summary>
    /// The play id is the one part a caller can vary; the rest is fixed, so two calls with the same
    /// id describe the same event.
    /// </summary>
    private static ScoreEvent Event(string play = "p-1") => new("Game", Enc(5), Enc(0), false, Enc(3), Enc(100), Enc(60), play, null, "1737374400000");

    [Fact]
    public void All_values_round_trip_and_a_fresh_snapshot_has_its_fresh_values()
    {
        using var f = new NetFixture();
        f.Register();
        var cache = OfflineCache.Instance;
        cache.Load(Key);
        var fresh = cache.Data;
        Assert.Equal((-1L, "no name no name", "no name", "no name", "0"), (fresh.CountDownTime, fresh.Name, fresh.FName, fresh.LName, fresh.CharityID));
        // Both values must decrypt to a number here, so a fresh snapshot holds encrypted zeros and
        // not blanks.
        Assert.Equal(0, Dec(fresh.LifeTimePoints) + Dec(fresh.EndXp));

        var d = cache.Data;
        d.UserId = "u-1"; d.LifeTimePoints = Enc(12); d.DrawPoints = Enc(7); d.BankTickets = Enc(3); d.Lv = Enc(2); d.StartXp = Enc(1000); d.EndXp = Enc(2250);
        d.Name = "Ann Lee"; d.PersonalCode = "ABC"; d.IsAnnouncement = true; d.FbId = "fb"; d.CharityID = "c-1"; d.CountDownTime = 99;
        d.ActiveBooster = Booster.FromServer("EPIC", 4, 600);
        // This score is above the int limit of 2147483647, so a reader that narrowed it to int
        // would fail the check below.
        d.HiScores = new() { ["Game"] = 1234567890123 };
        d.Challenges = new() { ["SwiftSprint-Challenge"] = 2 };
        d.QueueCredits = new() { ["ev-1p-1"] = Event() };
        // After the reload the pot of Type 0 must come back as CurrentPot and the one of Type 1 as
        // ChairtyPot.
        Pots.Instance.AllPots = [new Pot { PotId = "pot-1", Type = 0 }, new Pot { PotId = "ch-1", Type = 1 }];
        cache.SaveSerializeOnly(Key);
        Assert.StartsWith(Key + "_", f.Store.GetString(Key));

        // Both singletons are dropped so that Load has only the stored text to work from. Without
        // the Pots reset, the pot check at the end could pass on leftover memory.
        OfflineCache.ResetForTests();
        Pots.ResetForTests();
        var again = OfflineCache.Instance;
        again.Load(Key);
        var r = again.Data;
        Assert.Equal((12L, 7L, 3L, 2L, 1000L, 2250L), (Dec(r.LifeTimePoints), Dec(r.DrawPoints), Dec(r.BankTickets), Dec(r.Lv), Dec(r.StartXp), Dec(r.EndXp)));
        Assert.Equal(("Ann Lee", "ABC", true, "fb", "c-1", 99L), (r.Name, r.PersonalCode, r.IsAnnouncement, r.FbId, r.CharityID, r.CountDownTime));
        Assert.Equal((BoosterType.EPIC, 4), (r.ActiveBooster!.Type, r.ActiveBooster.Influence));
        Assert.Equal(1234567890123, r.HiScores!["Game"]);
        Assert.Equal(2, r.Challenges!["SwiftSprint-Challenge"]);
        // Event() builds a new instance, so this compares the contents and not the reference.
        Assert.Equal(Event(), r.QueueCredits!["ev-1p-1"]);
        Assert.Equal(("pot-1", "ch-1"), (again.CurrentPot.PotId, again.ChairtyPot.PotId));
    }

    [Fact]
    public void Another_users_snapshot_is_kept_aside_with_its_queue_and_comes_back_for_that_user()
    {
        using var f = new NetFixture();
        f.Register("user-a");
        var cache = OfflineCache.Instance;
        cache.Load(Key);
        cache.Data.UserId = "user-a";
        cache.Data.QueueCredits = new() { ["k"] = Event() };
        cache.SaveSerializeOnly(Key);

        // Load compares the saved user with NetworkID.UserID, so the id must change before the
        // call. User B then starts with an empty snapshot, while user A's copy moves to a key made
        // of Key, UserInfix and the user id.
        OfflineCache.ResetForTests();
        NetworkID.UserID = "user-b";
        OfflineCache.Instance.Load(Key);
        Assert.Null(OfflineCache.Instance.Data.QueueCredits);             // never sent as user B's
        Assert.Equal("", OfflineCache.Instance.Data.UserId);
        Assert.True(f.Store.HasKey(Key + OfflineCache.UserInfix + "user-a"));

        // Loading as user A again restores the copy and removes the key it was kept under, so the
        // queue is not held in two places.
        OfflineCache.ResetForTests();
        NetworkID.UserID = "user-a";
        OfflineCache.Instance.Load(Key);
        Assert.Equal("user-a", OfflineCache.Instance.Data.UserId);
        Assert.Single(OfflineCache.Instance.Data.QueueCredits!);
        Assert.False(f.Store.HasKey(Key + OfflineCache.UserInfix + "user-a"));

        OfflineCache.Instance.ClearData(Key);                               // a logout keeps the unsent credits aside too
        Assert.True(f.Store.HasKey(Key + OfflineCache.UserInfix + "user-a"));
    }

    /// <summary>
    /// The two values fail differently: the first lacks the prefix and underscore that a saved
    /// value starts with, and the second has that shape but no readable snapshot behind it. The
    /// text is moved unchanged to the damaged key, and the main key is cleared.
    /// </summary>
    [Theory]
    [InlineData("not base64 !!")]
    [InlineData("gransol-offline_AAAA")]
    public void A_damaged_value_is_kept_aside_and_a_fresh_snapshot_starts(string stored)
    {
        using var f = new NetFixture();
        f.Register();
        f.Store.SetString(Key, stored);
        OfflineCache.Instance.Load(Key);
        Assert.Equal(stored, f.Store.GetString(Key + OfflineCache.DamagedSuffix));
        Assert.False(f.Store.HasKey(Key));
        Assert.Equal("no name", OfflineCache.Instance.Data.FName);
    }

    /// <summary>
    /// A countdown counts only when it is above zero: 120 beats 600, -1 falls through to the draw's
    /// 600, and 0 with 0 gives -1, the same value a fresh snapshot has.
    /// </summary>
    [Theory]
    [InlineData(120, 600, 120)]
    [InlineData(-1, 600, 600)]
    [InlineData(0, 0, -1)]
    public void The_countdown_saved_is_the_announcement_else_the_draw(long announcement, long draw, long expected)
    {
        using var f = new NetFixture();
        // TimeToDraw takes the draw time before the announcement time, the reverse of this test's
        // parameters.
        Constants.TIME_TO_DRAW = new TimeToDraw("", "", draw, announcement);
        OfflineCache.Instance.SaveCountdownOnly(Key);
        Assert.Equal(expected, OfflineCache.Instance.GetCountDownTime());
    }

    /// <summary>
    /// Row 3 runs from 1000 to 2000, so 2000 points reach row 4 and 1999 do not. Row 2 starts and
    /// ends at 500 and must not be left even with 5000 points. The return value and the stored
    /// level have to agree.
    /// </summary>
    [Theory]
    [InlineData(3, 2000, true, 4)]
    [InlineData(3, 1999, false, 3)]
    [InlineData(2, 5000, false, 2)]     // a row whose end equals its start
    [InlineData(4, 9000, false, 4)]     // the last row: nothing beyond it
    public void Offline_level_up_moves_to_the_next_row_only_inside_the_table(long level, long lifetime, bool up, long after)
    {
        using var f = new NetFixture();
        var cache = OfflineCache.Instance;
        cache.Levels =
        [
            new LevelInfo(Enc(1), Enc(0), Enc(500)), new LevelInfo(Enc(2), Enc(500), Enc(500)),
            new LevelInfo(Enc(3), Enc(1000), Enc(2000)), new LevelInfo(Enc(4), Enc(2000), Enc(3000)),
        ];
        cache.Data.Lv = Enc(level);
        cache.Data.LifeTimePoints = Enc(lifetime);
        Assert.Equal(up, cache.UpdateOfflineLevelData());
        Assert.Equal(after, Dec(cache.Data.Lv));
    }

    [Fact]
    public void The_built_in_level_table_matches_the_servers_rule()
    {
        using var f = new NetFixture();
        var rows = OfflineCache.Instance.Levels;
        Assert.Equal(100, rows.Length);
        long start = 0;
        for (var i = 0; i < rows.Length; i++)
        {
            // Each row is 250 longer than the one before and starts where that one ended: row 1
            // covers 0 to 1000, row 2 covers 1000 to 2250 and row 3 covers 2250 to 3750.
            var length = 1000 + 250L * i;
            Assert.Equal((i + 1L, start, start + length), (Dec(rows[i].Number), Dec(rows[i].StartXp), Dec(rows[i].EndXp)));
            start += length;
        }
    }

    [Fact]
    public void A_four_value_legacy_event_reads_with_the_legacy_play_id_and_a_fresh_stamp()
    {
        using var f = new NetFixture();
        var legacy = new LegacyEvent();
        // The text is written from LegacyEvent and read as ScoreEvent under the same key, so the
        // reader has to fill in whatever the four values lack. The stamp is made while reading, so
        // the test can only ask for a positive number.
        var text = Encryption.ToStoredText(legacy, "k");
        var read = Encryption.FromStoredText<ScoreEvent>(text, "k");
        Assert.Equal(("Game", ScoreEvent.LegacyPlayId, false), (read.GameName, read.GamePlayID, read.HasBooster));
        Assert.Null(read.CharacterID);
        Assert.True(long.Parse(read.TimeStamp!, CultureInfo.InvariantCulture) > 0);
    }

    /// <summary>
    /// Writes the shorter record with four named values and version 1. Read stays empty because
    /// this type is only written.
    /// </summary>
    private sealed class LegacyEvent : ISerializedRecord
    {
        public int RecordVersion => 1;
        public void Write(RecordWriter w)
        {
            w.Write("gameName", "Game");
            w.Write("quantity", Enc(5));
            w.Write("slots", Enc(0));
            w.Write("needBooster", false);
        }
        public void Read(RecordReader r) { }
    }

    [Fact]
    public void A_refused_queue_is_dropped_through_the_credit_queue_and_a_refused_bonus_drops_nothing()
    {
        using var f = new NetFixture();
        f.Register();
        // f.Last is the newest request, so each answer must directly follow its call. Code 5 on
        // the credit and code 8 on the queue bring the drops to two; the refused bonus must leave
        // that count alone.
        f.Facade.AddCredit("G", "e", 1, 0);
        f.Last.SetData("[{\"code\":5},\"x\"]", 200);
        f.Facade.SendCreditsInQueue("a|b|c|d|e|G|k");
        f.Last.SetData("[{\"code\":8},\"x\"]", 200);
        Assert.Equal(2, f.Credits.Drops);
        f.Facade.AddAppBonusCredit("G", "user_bonus_sp35", 1, "");
        f.Last.SetData("[{\"code\":5},\"x\"]", 200);
        Assert.Equal(2, f.Credits.Drops);

        // Without a credit queue plugged in, the snapshot's copy goes.
        NetServices.CreditQueue = new SnapshotCreditQueue();
        OfflineCache.Instance.Data.QueueCredits = new() { ["k"] = Event() };
        NetServices.CreditQueue.DropPersistedQueue();
        Assert.Null(OfflineCache.Instance.Data.QueueCredits);
    }
}

/// <summary>Social texts and messages, failed start reads, the average ticket count.</summary>
[Collection("AppState")]
public sealed class ContentAnswerTests
{
    /// <summary>
    /// Wraps the payload as the second element of an accepted reply (status 200, code 0) and gives
    /// it to the newest request.
    /// </summary>
    private static void Answer(NetFixture f, string payload) => f.Last.SetData("[{\"code\":0}," + payload + "]", 200);

    [Fact]
    public void Social_texts_set_the_share_texts_and_a_message_without_popup_shows_nothing()
    {
        using var f = new NetFixture();
        f.Register();
        f.Facade.GetSocialText();
        // The names arrive as "FaceBook" here and "facebook" below, and both set FACEBOOK_TEXT, so
        // case is ignored. The message marked as a popup opens no dialog in this case either.
        Answer(f, "{\"dtext\":[{\"name\":\"FaceBook\",\"text\":\"fb\"},{\"name\":\"twitter\",\"text\":\"tw\"}],"
                  + "\"umessages\":[{\"popup\":false,\"message\":\"a\"},{\"popup\":true,\"message\":\"b\"}]}");
        Assert.Equal(("fb", "tw"), (Constants.FACEBOOK_TEXT, Constants.TWITTER_TEXT));
        Assert.Empty(f.Dialogs.Opened);

        // The payload may also be a bare array of texts without the surrounding object.
        f.Facade.GetSocialText();
        Answer(f, "[{\"name\":\"facebook\",\"text\":\"plain\"}]");
        Assert.Equal("plain", Constants.FACEBOOK_TEXT);
    }

    [Fact]
    public void A_reward_shows_its_amount_and_one_bonus_id_is_credited_once()
    {
        using var f = new NetFixture();
        f.Register();
        const string payload = "{\"dtext\":[],\"umessages\":[{\"popup\":true,\"reward\":1500,\"bonusId\":\"b-1\"},"
                               + "{\"popup\":true,\"message\":\"hi\",\"buttonLink\":\"file:///etc/passwd\"}]}";
        var opened = new List<string>();
        NetServices.Shell = new UrlShell(opened);
        f.Facade.GetSocialText();
        Answer(f, payload);
        // The reward of 1500 appears twice in the dialog: as the text "1,500" for display and as
        // the number 1500. The credit is checked only after the button presses.
        var ticket = f.Dialogs.Opened[0];
        Assert.Equal(("watched_video", "1,500", 1500L), (ticket.Key, ticket.Replacements![0], ticket.Numbers![0]));
        f.Dialogs.Press1();
        f.Dialogs.Press1();                                          // the next message; its link is not a web address
        Assert.Empty(opened);
        Assert.Equal([("Rewards", "rewards", 1500L)], f.Credits.Credits);

        // Bonus b-1 was credited in the first round, so its dialog is skipped and "hi" is the only
        // one opened. The memory of used bonus ids therefore has to outlast a single request.
        f.Dialogs.Opened.Clear();
        f.Facade.GetSocialText();                                    // the server sends the same bonus again
        Answer(f, payload);
        Assert.Equal("hi", Assert.Single(f.Dialogs.Opened).Key);
        Assert.Single(f.Credits.Credits);
    }

    /// <summary>
    /// Records links instead of opening them, so the test can show that the file link was not
    /// passed on.
    /// </summary>
    private sealed class UrlShell(List<string> opened) : INetShell
    {
        public void OpenUrl(string url) => opened.Add(url);
    }

    [Fact]
    public void Failed_start_reads_keep_one_stamp_per_hour_and_the_next_read_sends_them_once()
    {
        using var f = new NetFixture();
        f.Register();
        var hour = new DateTimeOffset(2025, 1, 20, 10, 0, 0, TimeSpan.Zero);
        f.Host.Clock.SetUtcNow(hour.AddMinutes(5));
        f.Facade.GetUserStart();
        // Only RetryCall, the path the outcome tests use for a lost connection, leaves a stamp. A
        // 503 reply leaves none.
        f.Last.SetData("", 500 + 3);                                 // unexpected status: a failure without stamps
        f.Facade.GetUserStart();
        f.Last.RetryCall();
        // The stamp is the start of the hour. Failures at 10:05 and 10:50 share the 10:00 stamp,
        // and the one at 11:05 adds 11:00 after a "|".
        f.Host.Clock.SetUtcNow(hour.AddMinutes(50));
        f.Facade.GetUserStart();
        f.Last.RetryCall();
        var first = hour.ToUnixTimeSeconds().ToString(CultureInfo.InvariantCulture);
        Assert.Equal(first, f.Store.GetString(Constants.OFFLINE_TIME_KEY));
        f.Host.Clock.SetUtcNow(hour.AddMinutes(65));
        f.Facade.GetUserStart();
        f.Last.RetryCall();
        var both = first + "|" + hour.AddHours(1).ToUnixTimeSeconds();
        Assert.Equal(both, f.Store.GetString(Constants.OFFLINE_TIME_KEY));

        // The stamps travel in the "ac" field and are deleted only once the read is accepted. The
        // following request must then go out without the field, or the same hours would be
        // reported twice.
        f.Facade.GetUserStart();
        Assert.Equal(both, f.Last.Fields.Single(p => p.Key == "ac").Value);
        Answer(f, "{}");
        Assert.False(f.Store.HasKey(Constants.OFFLINE_TIME_KEY));
        f.Facade.GetUserStart();
        Assert.DoesNotContain(f.Last.Fields, p => p.Key == "ac");
    }

    /// <summary>
    /// 1234.5 goes down to 1234 and 1235.5 up to 1236, since a half goes to the even neighbour.
    /// Rounding halves up would give 1235 and 3 in the first and last rows. The last row also shows
    /// that a number in quotes is accepted.
    /// </summary>
    [Theory]
    [InlineData("1234.5", 1234)]
    [InlineData("1235.5", 1236)]
    [InlineData("\"2.5\"", 2)]
    public void The_average_ticket_count_rounds_halves_to_even(string payload, long expected)
    {
        using var f = new NetFixture();
        f.Register();
        NetServices.Economy = new AverageEconomy();
        f.Facade.GetAverageTicketAmt();
        Answer(f, payload);
        Assert.Equal(expected, Pots.Instance.AvgTicket);
    }

    /// <summary>
    /// Writes the rounded average to Pots, which is where the test reads it.
    /// </summary>
    private sealed class AverageEconomy : INetEconomy
    {
        public void SetAverageTicket(int average) => Pots.Instance.AvgTicket = average;
    }
}
