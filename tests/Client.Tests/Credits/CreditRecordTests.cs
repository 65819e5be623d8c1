/*
 * Pins down the text of credit records, the MD5 key inside each one and the way queued events turn
 * into records. One group of tests calls GetDataFromGameAndEventID with fixed inputs and compares
 * whole strings; another queues events and reads what ConvertCreditsToString builds and persists.
 * Fields are joined by "|", names and values by "#", and records by "&", which is why several
 * tests split on these characters. User id, pot and salts all enter the key, so they have to be in
 * place before a record is built.
 */
using System.Globalization;
using Client.Tests.Net;
using Engine.Settings;
using ORVEL;

namespace Client.Tests.Credits;

/// <summary>Record texts, keys and request names, checked against texts written out here and an MD5 computed here.</summary>
[Collection("AppState")]
public sealed class CreditRecordTests : IDisposable
{
    private readonly NetFixture _net = new();
    /// <summary>
    /// The salts come from the fixture's configuration, so the expected keys follow whatever values
    /// the tests are configured with.
    /// </summary>
    private readonly string _salt4 = NetFixture.Secrets["Secrets:Md5CreditSalt"]!;
    private readonly string _salt3 = NetFixture.Secrets["Secrets:Md5Salt"]!;

    public CreditRecordTests()
    {
        // This id is part of the hashed text, and the expected key texts below contain it
        // literally.
        NetworkID.UserID = "u-77";
        _net.Host.Step();
    }

    public void Dispose() => _net.Dispose();

    private static void SetPot(string? id)
    {
        // A null id leaves the pots as they are after the constructor, which is how the row
        // without a known pot is set up.
        if (id is null) return;
        Pots.Instance.AllPots = [new Pot { PotId = id, Type = 0 }];
    }

    /// <summary>
    /// Passed in instead of being read from the clock, so that the record and its key come out the
    /// same on each run.
    /// </summary>
    private const string Stamp = "1741608000123";

    /// <summary>
    /// The inputs of a record, the record expected byte for byte ("{key}" marks its key) and the text its key is
    /// the MD5 of ("{salt3}" and "{salt4}" mark the configured salts of the short and the long layout).
    /// </summary>
    public static IEnumerable<object?[]> Records => new List<object?[]>
    {
        // an ordinary play event with a booster applied: its name is wrapped; character and booster are named
        new object?[]
        {
            "GameTumblor2-TicketEvent", "GameTumblor2", 4L, "abcdefgh-ijklmnop-qrstuvwx-yz012345", 450L, 61L, 2, "SUPER2X", true, 0L, "pot-main",
            "num#4|special#0|manual#0|eventName#_GameTumblor2-TicketEvent_|productName#orvel-games-45|gameName#GameTumblor2|deviceName#Android"
                + "|potName#pot-main|key#{key}|method#4|timestamp#1741608000123|boosterName#SUPER2X|score#450|gamePlayTime#61"
                + "|gamePlayId#abcdefgh-ijklmnop-qrstuvwx-yz012345|characterId#2|deviceId#device-0001|appVersion#1.0.7-3.7.8-1.0.7",
            "1741608000123_GameTumblor2-TicketEvent_45061{salt4}abcdefgh-ijklmnop-qrstuvwx-yz012345u-77pot-main4"
        },
        // a watched video: special kind 2, never wrapped, no character, no booster
        new object?[]
        {
            "AdMediation-WatchAVideo", "AdMediation", 1L, "vvvvvvvv-wwwwwwww-xxxxxxxx-yyyyyyyy", 0L, 0L, -1, "", false, 0L, "pot-main",
            "num#1|special#2|manual#0|eventName#AdMediation-WatchAVideo|productName#orvel-games-45|gameName#AdMediation|deviceName#Android"
                + "|potName#pot-main|key#{key}|method#4|timestamp#1741608000123|score#0|gamePlayTime#0"
                + "|gamePlayId#vvvvvvvv-wwwwwwww-xxxxxxxx-yyyyyyyy|deviceId#device-0001|appVersion#1.0.7-3.7.8-1.0.7",
            "1741608000123AdMediation-WatchAVideo00{salt4}vvvvvvvv-wwwwwwww-xxxxxxxx-yyyyyyyyu-77pot-main1"
        },
        // an event stored by an older version: method 3, the short layout and key
        new object?[]
        {
            "eid_3052_v1_1", "3052", 7L, ScoreEvent.LegacyPlayId, 0L, 0L, -1, "", true, 0L, "pot-main",
            "num#7|special#0|manual#0|eventName#_eid_3052_v1_1_|productName#orvel-games-45|gameName#3052|deviceName#Android"
                + "|potName#pot-main|key#{key}|method#3|timestamp#1741608000123",
            "1741608000123_eid_3052_v1_1_{salt3}u-77pot-main7"
        },
        // slot spins: code and slots fields, and no booster name even with a booster
        new object?[]
        {
            "slot_winning_spin", "Slot001", 3L, "ssssssss-tttttttt-uuuuuuuu-vvvvvvvv", 10L, 5L, 1, "SUPER2X", true, 2L, "pot-main",
            "num#3|special#0|manual#0|eventName#_slot_winning_spin_|productName#orvel-games-45|gameName#Slot001|deviceName#Android"
                + "|potName#pot-main|key#{key}|method#4|code#NO_BONUS|slots#2|timestamp#1741608000123|score#10|gamePlayTime#5"
                + "|gamePlayId#ssssssss-tttttttt-uuuuuuuu-vvvvvvvv|characterId#1|deviceId#device-0001|appVersion#1.0.7-3.7.8-1.0.7",
            "1741608000123_slot_winning_spin_105{salt4}ssssssss-tttttttt-uuuuuuuu-vvvvvvvvu-77pot-main3"
        },
        // no pot known: "void-pot" in the record, "_" in the key; character 0 is still named
        new object?[]
        {
            "GameTumblor2-ScoreEvent", "GameTumblor2", 9L, "pppppppp-qqqqqqqq-rrrrrrrr-ssssssss", 12L, 3L, 0, "", false, 0L, null,
            "num#9|special#0|manual#0|eventName#GameTumblor2-ScoreEvent|productName#orvel-games-45|gameName#GameTumblor2|deviceName#Android"
                + "|potName#void-pot|key#{key}|method#4|timestamp#1741608000123|score#12|gamePlayTime#3"
                + "|gamePlayId#pppppppp-qqqqqqqq-rrrrrrrr-ssssssss|characterId#0|deviceId#device-0001|appVersion#1.0.7-3.7.8-1.0.7",
            "1741608000123GameTumblor2-ScoreEvent123{salt4}pppppppp-qqqqqqqq-rrrrrrrr-ssssssssu-77_9"
        },
    };

    /// <summary>
    /// The long key text runs stamp, event name, score, time, salt, play id, user id, pot and
    /// number together without separators: score 450 and time 61 appear as "45061" in the first
    /// row. The short layout leaves out score, time and play id. Reordering any part changes the
    /// key.
    /// </summary>
    [Theory]
    [MemberData(nameof(Records))]
    public void Record_text_and_key_are_byte_exact(string eventId, string game, long num, string playId, long score, long time,
        int character, string booster, bool hasBooster, long slots, string? pot, string expected, string keyText)
    {
        SetPot(pot);
        var text = ScoreManager.Instance.GetDataFromGameAndEventID(eventId, game, num, Stamp, playId, score, time, character, booster, hasBooster, slots);

        // Each row contains only one of the two salt marks, so the other Replace leaves the text
        // alone. The salts must go in before hashing, since the key covers them.
        var key = CreditFixture.Md5(keyText.Replace("{salt3}", _salt3, StringComparison.Ordinal).Replace("{salt4}", _salt4, StringComparison.Ordinal));
        Assert.Equal(expected.Replace("{key}", key, StringComparison.Ordinal), text);
    }

    [Fact]
    public void Request_names_one_record_by_its_game_and_several_as_combo()
    {
        SetPot("pot-main");
        var q = ScoreManager.Instance;
        var a = q.GetDataFromGameAndEventID("AdMediation-WatchAVideo", "AdMediation", 1, "1", "aaaaaaaa-b", 0, 0, -1, "", false, 0);
        var b = q.GetDataFromGameAndEventID("GameTumblor2-TicketEvent", "GameTumblor2", 1, "2", "cccccccc-d", 0, 0, -1, "", true, 0);
        // A single record yields its whole gameName field, prefix included, not just the bare
        // game.
        Assert.Equal("gameName#AdMediation", NetworkCommunication.CreditGameName(a));
        Assert.Equal("combo", NetworkCommunication.CreditGameName(a + "&" + b));
    }

    [Fact]
    public void Records_of_one_play_carry_its_final_values_and_character_bonus_keeps_no_booster()
    {
        SetPot("pot-main");
        var q = ScoreManager.Instance;
        var play = "ffffffff-gggggggg-hhhhhhhh-iiiiiiii";
        // Scores arrive as 120, 450, 300 and times as 10, 40, 25. All three records must carry 450
        // and 40, so the highest values of the play win, not those queued last.
        q.QueueCredit("GameTumblor2", "GameTumblor2-TicketEvent", 120, play, 10, 1, false, false);
        q.QueueCredit("GameTumblor2", "GameTumblor2-ScoreEvent", 450, play, 40, 1, false, false);
        q.QueueCredit("GameTumblor2", "GameTumblor2-CharacterBonus", 300, play, 25, 1, false, false);
        // Splitting on "&" gives one piece per record because names containing that character are
        // refused when queued.
        var records = q.ConvertCreditsToString().Split('&');
        Assert.Equal(3, records.Length);
        Assert.All(records, r => Assert.Contains("|score#450|gamePlayTime#40|", r));
        Assert.All(records, r => Assert.DoesNotContain("boosterName", r));
    }

    /// <summary>
    /// Two units that differ only in being shown or hidden are queued in both orders, since the
    /// influence must not depend on which came first.
    /// </summary>
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void Shown_and_hidden_units_of_one_key_each_take_the_influence_once(bool shownFirst, bool _)
    {
        Settings.Store.SetInt(BoosterManager.OfflineBoosterCacheKey, 1);
        BoosterManager.Instance.ActiveBooster = new Booster
        {
            Type = BoosterType.SUPER2X,
            Influence = 2,
            Active = true,
            ExpirationTime = Engine.Time.UtcNow.AddHours(1),
        };
        // The booster is already active, with an hour left on the engine's clock, before anything
        // is queued.
        var q = ScoreManager.Instance;
        var play = "kkkkkkkk-llllllll-mmmmmmmm-nnnnnnnn";
        void Shown() => q.QueueCredit("GameTumblor2", "GameTumblor2-TicketEvent", 10, play, 5, 0, true, false);
        void Hidden() => q.QueueCredit("GameTumblor2", "GameTumblor2-TicketEvent", 10, play, 5, 0, false, false);
        if (shownFirst) { Shown(); Hidden(); } else { Hidden(); Shown(); }
        var text = q.ConvertCreditsToString();
        var total = q.PersistedEvents.Values.Sum(e => e.QuantityValue);
        // Two units times influence 2 make 4. A total of 2 would mean the booster was skipped, and
        // 8 that it was applied twice to both.
        Assert.Equal(4, total);
        // The underscores around the event name mark a boosted record, so both units must carry
        // them.
        Assert.All(text.Split('&'), r => Assert.Contains("|eventName#_GameTumblor2-TicketEvent_|", r));
    }

    [Fact]
    public void New_units_under_a_persisted_key_get_their_own_key_and_the_built_record_never_changes()
    {
        SetPot("pot-main");
        var q = ScoreManager.Instance;
        var play = "qqqqqqqq-rrrrrrrr-ssssssss-tttttttt";
        q.QueueCredit("GameTumblor2", "GameTumblor2-TicketEvent", 10, play, 5, 0, true, false);
        // Building the text also persists the event; from here on its record is fixed, and later
        // units need an entry of their own.
        var first = q.ConvertCreditsToString();
        q.QueueCredit("GameTumblor2", "GameTumblor2-TicketEvent", 20, play, 8, 0, true, false);
        var second = q.ConvertCreditsToString().Split('&');
        Assert.Equal(2, second.Length);
        // The earlier record comes first and must match character for character, because its key
        // was computed over the old contents. Merging the new unit into it would change both
        // number and key.
        Assert.Equal(first, second[0]);
        Assert.Equal(2, q.PersistedEvents.Count);
        // One unit in each entry: the second call must neither recount the first nor lose its own.
        Assert.Equal(2, q.PersistedEvents.Values.Sum(e => e.QuantityValue));
        // Both builds can fall within the same millisecond, so a plain clock reading would not be
        // enough to keep the two stamps apart.
        var stamps = second.Select(r => r.Split('|').First(f => f.StartsWith("timestamp#", StringComparison.Ordinal))).ToList();
        Assert.NotEqual(stamps[0], stamps[1]);
    }

    /// <summary>
    /// One row for each separator: "|" between fields, "#" between name and value, "&amp;" between
    /// records. A name containing one would shift the fields of the record or split it in two.
    /// </summary>
    [Theory]
    [InlineData("Game|X", "GameTumblor2-TicketEvent")]
    [InlineData("GameTumblor2", "Ticket#Event")]
    [InlineData("GameTumblor2", "Ticket&Event")]
    public void A_name_with_a_record_separator_is_refused_where_it_enters(string game, string eventId)
    {
        var q = ScoreManager.Instance;
        // Both ways in are tried, the queued and the one-shot credit, and neither may leave
        // anything in its store.
        q.QueueCredit(game, eventId, 1, "aaaaaaaa-bbbbbbbb", 1, 0, true, false);
        q.AddCredit(game, eventId, 1, 0);
        Assert.Empty(q.PlayEvents);
        Assert.Empty(q.PersistedEvents);
    }

    [Fact]
    public void A_stored_event_of_an_older_version_loads_as_legacy_with_a_fresh_time_stamp()
    {
        var old = new OldEvent();
        // Written as one type and read back as another: the load has to match fields by their
        // names, and both steps must use the same key text.
        var stored = Encryption.ToStoredText(old, "k");
        var e = Encryption.FromStoredText<ScoreEvent>(stored, "k");
        Assert.Equal(ScoreEvent.LegacyPlayId, e.GamePlayID);
        Assert.Null(e.CharacterID);
        // The stored data has no time stamp, so loading must supply one, as digits counting
        // milliseconds; a count in seconds would be about a thousand times too small to pass.
        Assert.True(long.Parse(e.TimeStamp, CultureInfo.InvariantCulture) > 1_700_000_000_000);
    }

    /// <summary>
    /// Writes the version 1 layout with only four fields. Play id, character and time stamp are
    /// left out on purpose, since their absence is what makes ScoreEvent fall back to its legacy
    /// values; adding one here would defeat the test.
    /// </summary>
    private sealed class OldEvent : ISerializedRecord
    {
        public int RecordVersion => 1;
        public void Write(RecordWriter w)
        {
            w.Write("gameName", "3052");
            w.Write("quantity", EconomyCipher.Encrypt(2L));
            w.Write("slots", EconomyCipher.Encrypt(0L));
            w.Write("needBooster", true);
        }
        /// <summary>
        /// Required by the interface but left empty, as the test only writes this type and reads
        /// the text back as a ScoreEvent.
        /// </summary>
        public void Read(RecordReader r) { }
    }
}
