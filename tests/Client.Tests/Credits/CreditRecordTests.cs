using System.Globalization;
using Client.Tests.Net;
using Engine.Settings;
using ORVEL;

namespace Client.Tests.Credits;

/// <summary>Record texts, keys and request names, checked against an MD5 computed here from the parts.</summary>
[Collection("AppState")]
public sealed class CreditRecordTests : IDisposable
{
    private readonly NetFixture _net = new();
    private readonly string _salt4 = NetFixture.Secrets["Secrets:Md5CreditSalt"]!;
    private readonly string _salt3 = NetFixture.Secrets["Secrets:Md5Salt"]!;

    public CreditRecordTests()
    {
        NetworkID.UserID = "u-77";
        _net.Host.Step();
    }

    public void Dispose() => _net.Dispose();

    private static void SetPot(string? id)
    {
        if (id is null) return;
        Pots.Instance.AllPots = [new Pot { PotId = id, Type = 0 }];
    }

    public static IEnumerable<object?[]> Records => new List<object?[]>
    {
        // boosted play event (ordinary, booster applied: wrapped name), with character and booster
        new object?[] { "boosted", "GameTumblor2-TicketEvent", "GameTumblor2", 4L, "abcdefgh-ijklmnop-qrstuvwx-yz012345", 450L, 61L, 2, "SUPER2X", true, 0L, "pot-main" },
        // a watched video: special, unwrapped, no character, no booster
        new object?[] { "video", "AdMediation-WatchAVideo", "AdMediation", 1L, "vvvvvvvv-wwwwwwww-xxxxxxxx-yyyyyyyy", 0L, 0L, -1, "", false, 0L, "pot-main" },
        // legacy event: method 3, short layout
        new object?[] { "legacy", "eid_3052_v1_1", "3052", 7L, ScoreEvent.LegacyPlayId, 0L, 0L, -1, "", true, 0L, "pot-main" },
        // slot spins: code and slots fields, no booster name
        new object?[] { "slots", "slot_winning_spin", "Slot001", 3L, "ssssssss-tttttttt-uuuuuuuu-vvvvvvvv", 10L, 5L, 1, "SUPER2X", true, 2L, "pot-main" },
        // no pot known: "void-pot" in the record, "_" in the key
        new object?[] { "nopot", "GameTumblor2-ScoreEvent", "GameTumblor2", 9L, "pppppppp-qqqqqqqq-rrrrrrrr-ssssssss", 12L, 3L, 0, "", false, 0L, null },
    };

    [Theory]
    [MemberData(nameof(Records))]
    public void Record_text_and_key_are_byte_exact(string label, string eventId, string game, long num, string playId, long score, long time,
        int character, string booster, bool hasBooster, long slots, string? pot)
    {
        _ = label;
        SetPot(pot);
        const string stamp = "1741608000123";
        var text = ScoreManager.Instance.GetDataFromGameAndEventID(eventId, game, num, stamp, playId, score, time, character, booster, hasBooster, slots);

        var special = NetworkCommunication.GetSpecialEvent(eventId);
        var name = special == 0 && !eventId.Contains("-Challenge") && hasBooster ? "_" + eventId + "_" : eventId;
        var legacy = playId == ScoreEvent.LegacyPlayId;
        var potKey = pot ?? "_";
        var key = legacy
            ? CreditFixture.Md5(stamp + name + _salt3 + "u-77" + potKey + num)
            : CreditFixture.Md5(stamp + name + score + time + _salt4 + playId + "u-77" + potKey + num);
        var head = $"num#{num}|special#{special}|manual#0|eventName#{name}|productName#orvel-games-45|gameName#{game}|deviceName#Android|potName#{pot ?? "void-pot"}|key#{key}|method#{(legacy ? 3 : 4)}";
        var slotPart = slots >= 1 ? $"|code#NO_BONUS|slots#{slots}|timestamp#{stamp}" : $"|timestamp#{stamp}" + (booster.Length > 0 ? "|boosterName#" + booster : "");
        var tail = legacy ? "" : $"|score#{score}|gamePlayTime#{time}|gamePlayId#{playId}" + (character >= 0 ? "|characterId#" + character : "") + "|deviceId#device-0001|appVersion#1.0.7-3.7.8-1.0.7";
        Assert.Equal(head + slotPart + tail, text);
        Assert.Equal(32, key.Length);
    }

    [Fact]
    public void Request_names_one_record_by_its_game_and_several_as_combo()
    {
        SetPot("pot-main");
        var q = ScoreManager.Instance;
        var a = q.GetDataFromGameAndEventID("AdMediation-WatchAVideo", "AdMediation", 1, "1", "aaaaaaaa-b", 0, 0, -1, "", false, 0);
        var b = q.GetDataFromGameAndEventID("GameTumblor2-TicketEvent", "GameTumblor2", 1, "2", "cccccccc-d", 0, 0, -1, "", true, 0);
        Assert.Equal("gameName#AdMediation", NetworkCommunication.CreditGameName(a));
        Assert.Equal("combo", NetworkCommunication.CreditGameName(a + "&" + b));
    }

    [Fact]
    public void Records_of_one_play_carry_its_final_values_and_character_bonus_keeps_no_booster()
    {
        SetPot("pot-main");
        var q = ScoreManager.Instance;
        var play = "ffffffff-gggggggg-hhhhhhhh-iiiiiiii";
        q.QueueCredit("GameTumblor2", "GameTumblor2-TicketEvent", 120, play, 10, 1, false, false);
        q.QueueCredit("GameTumblor2", "GameTumblor2-ScoreEvent", 450, play, 40, 1, false, false);
        q.QueueCredit("GameTumblor2", "GameTumblor2-CharacterBonus", 300, play, 25, 1, false, false);
        var records = q.ConvertCreditsToString().Split('&');
        Assert.Equal(3, records.Length);
        Assert.All(records, r => Assert.Contains("|score#450|gamePlayTime#40|", r));
        Assert.All(records, r => Assert.DoesNotContain("boosterName", r));
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void Shown_and_hidden_units_of_one_key_each_take_the_influence_once(bool shownFirst, bool _)
    {
        Settings.Store.SetInt(BoosterManager.OfflineBoosterCacheKey, 1);
        BoosterManager.Instance.ActiveBooster = new Booster
        {
            Type = BoosterType.SUPER2X, Influence = 2, Active = true, ExpirationTime = Engine.Time.UtcNow.AddHours(1),
        };
        var q = ScoreManager.Instance;
        var play = "kkkkkkkk-llllllll-mmmmmmmm-nnnnnnnn";
        void Shown() => q.QueueCredit("GameTumblor2", "GameTumblor2-TicketEvent", 10, play, 5, 0, true, false);
        void Hidden() => q.QueueCredit("GameTumblor2", "GameTumblor2-TicketEvent", 10, play, 5, 0, false, false);
        if (shownFirst) { Shown(); Hidden(); } else { Hidden(); Shown(); }
        var text = q.ConvertCreditsToString();
        var total = q.PersistedEvents.Values.Sum(e => e.QuantityValue);
        Assert.Equal(4, total);
        Assert.All(text.Split('&'), r => Assert.Contains("|eventName#_GameTumblor2-TicketEvent_|", r));
    }

    [Fact]
    public void New_units_under_a_persisted_key_get_their_own_key_and_the_built_record_never_changes()
    {
        SetPot("pot-main");
        var q = ScoreManager.Instance;
        var play = "qqqqqqqq-rrrrrrrr-ssssssss-tttttttt";
        q.QueueCredit("GameTumblor2", "GameTumblor2-TicketEvent", 10, play, 5, 0, true, false);
        var first = q.ConvertCreditsToString();
        q.QueueCredit("GameTumblor2", "GameTumblor2-TicketEvent", 20, play, 8, 0, true, false);
        var second = q.ConvertCreditsToString().Split('&');
        Assert.Equal(2, second.Length);
        Assert.Equal(first, second[0]);
        Assert.Equal(2, q.PersistedEvents.Count);
        Assert.Equal(2, q.PersistedEvents.Values.Sum(e => e.QuantityValue));
        var stamps = second.Select(r => r.Split('|').First(f => f.StartsWith("timestamp#"))).ToList();
        Assert.NotEqual(stamps[0], stamps[1]);
    }

    [Theory]
    [InlineData("Game|X", "GameTumblor2-TicketEvent")]
    [InlineData("GameTumblor2", "Ticket#Event")]
    [InlineData("GameTumblor2", "Ticket&Event")]
    public void A_name_with_a_record_separator_is_refused_where_it_enters(string game, string eventId)
    {
        var q = ScoreManager.Instance;
        q.QueueCredit(game, eventId, 1, "aaaaaaaa-bbbbbbbb", 1, 0, true, false);
        q.AddCredit(game, eventId, 1, 0);
        Assert.Empty(q.PlayEvents);
        Assert.Empty(q.PersistedEvents);
    }

    [Fact]
    public void A_stored_event_of_an_older_version_loads_as_legacy_with_a_fresh_time_stamp()
    {
        var old = new OldEvent();
        var stored = Encryption.ToStoredText(old, "k");
        var e = Encryption.FromStoredText<ScoreEvent>(stored, "k");
        Assert.Equal(ScoreEvent.LegacyPlayId, e.GamePlayID);
        Assert.Null(e.CharacterID);
        Assert.True(long.Parse(e.TimeStamp, CultureInfo.InvariantCulture) > 1_700_000_000_000);
    }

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
        public void Read(RecordReader r) { }
    }
}
