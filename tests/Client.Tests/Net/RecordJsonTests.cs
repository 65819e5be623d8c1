/*
 * Pins down how ServerJson turns the server's loosely typed JSON into records, and how the records
 * derive names and availability from it. Each test reads a literal or fills a record directly, so
 * no fixture, host or static app state is involved.
 */
using System.Text.Json;
using DIVevo;

namespace Client.Tests.Net;

public sealed class RecordJsonTests
{
    /// <summary>
    /// One object mixes the forms accepted for a field: a number as text, a flag as 1, 0 or "true",
    /// and a number where text is expected. The unknown keys hold nested arrays and objects, which
    /// must be skipped whole for the keys around them to be read.
    /// </summary>
    [Fact]
    public void Numbers_as_text_flags_as_numbers_unknown_keys_and_nested_arrays()
    {
        const string json = """
        {"userId":"u1","lifetimeCredit":"42","minLevel":7,"cashBalance":"12.5","gender":1,"tutorialViewed":0,
         "dailyDealViewed":"true","refUsed":true,"level":12,"status":"3",
         "extra":[[1,2],{"deep":[{"x":null}]}],"another":{"a":[1]}}
        """;
        var u = ServerJson.Read<UserInfo>(json);
        Assert.Equal(42, u.lifetimeCredit);
        Assert.Equal(7, u.minLevel);
        Assert.Equal(12.5f, u.cashBalance);
        Assert.True(u.gender);
        Assert.False(u.tutorialViewed);
        Assert.True(u.dailyDealViewed);
        Assert.True(u.refUsed);
        Assert.Equal("12", u.level);                      // a number where text belongs keeps its JSON text
        Assert.Equal(3, u.status);
        Assert.Null(u.email);                             // absent keys keep their zero value
        Assert.Equal(0, u.bankCredit);
        Assert.True(u.IsAvaliable);
    }

    [Fact]
    public void Lists_nested_records_and_nulls()
    {
        var pots = ServerJson.Read<List<PotData>>("""[{"potId":"p1","totalCredit":"100","type":1},{"potId":"p2","totalCredit":null}]""");
        Assert.Equal(["p1", "p2"], pots.Select(p => p.potId));
        Assert.Equal(100, pots[0].totalCredit);
        // An explicit null in a number field gives 0, the same as a missing key.
        Assert.Equal(0, pots[1].totalCredit);

        var info = ServerJson.Read<TextInfo>("""{"dtext":[{"name":"Facebook","text":"hi"}],"umessages":[{"popup":1,"reward":"1500","expiration":"9"}]}""");
        Assert.Equal("hi", info.dtext![0].text);
        Assert.True(info.umessages![0].popup);
        Assert.Equal(1500, info.umessages[0].reward);

        var daily = ServerJson.Read<DailyInfo>("""{"amount":"5","multiplier":2,"type":1}""");
        Assert.Equal(DailyInfo.TYPE.BOOSTER, daily.type);
    }

    /// <summary>
    /// For this field null and absent differ: null becomes the text "-1", while a missing key
    /// leaves the field null.
    /// </summary>
    [Fact]
    public void Event_id_null_reads_back_as_minus_one_and_absent_stays_absent()
    {
        Assert.Equal("-1", ServerJson.Read<GameEvent>("""{"eventId":null}""").eventId);
        Assert.Null(ServerJson.Read<GameEvent>("""{"name":"x"}""").eventId);
    }

    /// <summary>
    /// Leniency ends at text that is no number, an object for a number, an unknown flag word, a
    /// fraction for a whole number, and cut-off JSON. Read throws for these and TryRead returns
    /// false.
    /// </summary>
    [Theory]
    [InlineData("""{"lifetimeCredit":"lots"}""")]
    [InlineData("""{"lifetimeCredit":{"a":1}}""")]
    [InlineData("""{"gender":"maybe"}""")]
    [InlineData("""{"minLevel":1.5}""")]
    [InlineData("[1,2")]
    public void Bad_values_are_a_clear_json_error(string json)
    {
        Assert.Throws<JsonException>(() => ServerJson.Read<UserInfo>(json));
        Assert.False(ServerJson.TryRead<UserInfo>(json, out _));
    }

    /// <summary>
    /// A blank part is dropped together with the separating space, and each remaining part gets one
    /// capital followed by small letters. Both record types must agree.
    /// </summary>
    [Theory]
    [InlineData(" ", "LEE", "Lee")]
    [InlineData("ann", "lee", "Ann Lee")]
    [InlineData("ANN", " ", "Ann")]
    public void Display_names(string name, string last, string expected)
    {
        Assert.Equal(expected, new InviteData { name = name, lastName = last }.fullName);
        Assert.Equal(expected, new EarnedList { baseName = name, baseLastname = last }.fullName);
    }

    /// <summary>
    /// An id alone is not enough: a weekly multiplier of -1 makes the daily record unavailable, and
    /// a referral code by itself does not complete the referral record.
    /// </summary>
    [Fact]
    public void Availability_needs_real_values()
    {
        Assert.False(default(UserInfo).IsAvaliable);      // an absent id is no id
        Assert.False(new UserDailyInfo { userId = "u", weeklyMultiplier = -1 }.IsAvaliable);
        Assert.True(new UserDailyInfo { userId = "u", weeklyMultiplier = 2, daysFromPreviousBonusUse = 0 }.IsAvaliable);
        Assert.False(new UserRefInfo { refCode = "a" }.IsAvaliable);
    }
}
