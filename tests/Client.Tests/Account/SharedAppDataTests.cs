/*
 * Exercises SharedAppData, the account record that is stored as one line of enciphered,
 * comma-separated fields, through its public methods. The tests start from a new record or from
 * the filled one built by Full, make one or more calls, then check the properties and the returned
 * flag. They go from the text format, through the derived level, name and challenge values, to the
 * rules that decide which side wins when the record meets another copy, the device or the server.
 * The device, booster and draw tests pass in a fixed UTC time rather than read the clock.
 */
using System.Globalization;
using Client.Tests.Net;
using ORVEL;

namespace Client.Tests.Account;

/// <summary>
/// xUnit runs test classes of the same collection one after another, so these tests do not overlap
/// with others in "AppState".
/// </summary>
[Collection("AppState")]
public sealed class SharedAppDataTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case and disposes it afterwards, so
    /// the fixture lives for one case only.
    /// </summary>
    private readonly NetFixture _net = new();

    public void Dispose() => _net.Dispose();

    /// <summary>
    /// Uses the record's own two keys, so a field made here can be swapped into a record's text and
    /// still decipher when loaded. The fixed expectations below also need the same text to give the
    /// same cipher each time.
    /// </summary>
    private static string Enc(string text) => Encryption.Encrypt(SharedAppData.KEY_1, SharedAppData.KEY_2, text);

    /// <summary>
    /// Builds a new instance on each call, so a test may change its copy freely. The values differ
    /// from the defaults where possible, and some carry separators on purpose: "4,5" holds a comma
    /// and "Ann|Lee" a bar. UserPass stays at "null", the text an unset field holds.
    /// </summary>
    private static SharedAppData Full() => new()
    {
        AppID = "app",
        AppToken = "apptok",
        UserID = "u-7",
        AccessToken = "acc",
        DrawTickets = 1234,
        LastSaveTime = "2026-12-27 10:11:12",
        FollowedTwitter = true,
        DailyViewed = true,
        LikedFacebook = true,
        BoosterType = 5,
        BoosterExpireTime = "12/27/2026 11:00:00",
        UsedReferralCode = true,
        UserType = "EMAIL",
        UserEmail = "a@b.c",
        UserPass = "null",
        LastDayBoostReceived = "2026-12-27",
        BoosterInfluence = 2,
        BankTickets = 77,
        CompletedFirstTimeTutorial = true,
        QueuedORVELOffers = "q1",
        RewardedORVELOffers = "r1",
        LastLevel = 3,
        MinLevelXP = 100,
        MaxLevelXP = 900,
        LifeTimeCredit = 500,
        LastDayDrawServerRuledForDraw = "2026-12-26",
        ReceivedTicketsForGames = "4,5",
        Name = "Ann|Lee",
        FacebookCountdown = "638700000000000000",
        TwitterCountdown = "638700000000000001",
        BoosterAcceptedTime = "12/27/2026 10:00:00",
    };

    /// <summary>
    /// Pins the cipher output for the common default values. A change of key or cipher setting
    /// would leave stored records unreadable, and these pairs would fail first.
    /// </summary>
    [Theory]
    [InlineData("0", "XCPiHZ53MtsKeTWiBUe/kg==")]
    [InlineData("1", "EjDd57BYINj2IQvV9MtRcg==")]
    [InlineData("-1", "t9LlF9zfVjjoYkqWJK3FkA==")]
    [InlineData("null", "V8SKbyG6h686aSoVFAugZw==")]
    public void Fields_are_enciphered_as_the_other_apps_expect(string plain, string cipher) =>
        Assert.Equal(cipher, Enc(plain));

    [Fact]
    public void A_fresh_record_has_32_fields_of_defaults()
    {
        var text = new SharedAppData().GetCombinedDataString();
        // Each default enciphers to one 16-byte block, which is 24 Base64 characters: 32 × 24 =
        // 768, plus 31 commas makes 799.
        Assert.Equal(799, text.Length);
        Assert.Equal(31, text.Count(c => c == ','));
        var fields = text.Split(',');
        // The three samples show the kinds of default by position: "null" for text, "-1" for an
        // unset number and "0" for a flag or count.
        Assert.Equal("V8SKbyG6h686aSoVFAugZw==", fields[0]);
        Assert.Equal("t9LlF9zfVjjoYkqWJK3FkA==", fields[4]);
        Assert.Equal("XCPiHZ53MtsKeTWiBUe/kg==", fields[6]);
    }

    [Fact]
    public void All_32_values_survive_a_write_and_read_in_any_culture()
    {
        var before = CultureInfo.CurrentCulture;
        try
        {
            // This culture has its own default calendar and number formats, so reading or writing
            // that leaned on the current culture could alter values on the way. The finally block
            // puts the old culture back even when an assertion throws.
            CultureInfo.CurrentCulture = new CultureInfo("ar-SA");
            var original = Full();
            // Full sets no challenge, so one is raised here to give the remaining field a value
            // too.
            original.RaiseChallenge("Run-Challenge", 3);
            var copy = new SharedAppData();
            // The comma inside "4,5" does no harm to the split, because fields are enciphered to
            // Base64, which has no comma, before they are joined.
            Assert.True(copy.LoadWithData("1", original.GetCombinedDataString()));
            Assert.Equal(original.FieldTexts(), copy.FieldTexts());
            Assert.Equal(3, copy.UserChallengesData["Run-Challenge"]);
        }
        finally { CultureInfo.CurrentCulture = before; }
    }

    [Fact]
    public void An_older_app_record_of_20_fields_fills_what_it_has()
    {
        // Keeps fields 0 to 19. BankTickets lies within them and is filled, while LastLevel and
        // BoosterAcceptedTime lie beyond and must keep their defaults, with the load still counted
        // as a success.
        var fields = Full().GetCombinedDataString().Split(',').Take(20);
        var copy = new SharedAppData();
        Assert.True(copy.LoadWithData("1", string.Join(',', fields)));
        Assert.Equal("u-7", copy.UserID);
        Assert.Equal(77, copy.BankTickets);
        Assert.Equal(-1, copy.LastLevel);
        Assert.Equal("null", copy.BoosterAcceptedTime);
    }

    [Theory]
    [InlineData("2")]
    [InlineData(null)]
    public void Unknown_versions_leave_the_record_alone(string? version)
    {
        // An unknown or null version is refused before the text is applied. The record stays
        // readable, unlike after a damaged text, which clears IsReadable.
        var copy = new SharedAppData();
        Assert.False(copy.LoadWithData(version, Full().GetCombinedDataString()));
        Assert.Equal("null", copy.UserID);
        Assert.True(copy.IsReadable);
    }

    [Fact]
    public void A_record_that_does_not_decipher_or_parse_is_kept_as_written()
    {
        var fields = Full().GetCombinedDataString().Split(',');
        var damaged = (string[])fields.Clone();
        // The asterisk is outside the Base64 alphabet, so this field fails at deciphering.
        damaged[5] = "not*base64";
        var badNumber = (string[])fields.Clone();
        // This field deciphers properly but its text is no number, so it fails one step later, at
        // parsing.
        badNumber[4] = Enc("twelve");
        foreach (var text in new[] { string.Join(',', damaged), string.Join(',', badNumber) })
        {
            var copy = new SharedAppData();
            Assert.False(copy.LoadWithData("1", text));
            Assert.False(copy.IsReadable);
            // A failed load still fills the text it could read, yet DrawTickets stays at -1 in
            // both cases, even where its own field was good and the damage sits in the next one.
            Assert.Equal("u-7", copy.UserID);
            Assert.Equal(-1, copy.DrawTickets);
            // An unreadable record hands back the text it was given, so writing it out again does
            // not replace the stored data with half-filled values.
            Assert.Equal(text, copy.GetCombinedDataString());
        }
    }

    /// <summary>
    /// Both ends are exclusive: 400 &lt; 500 &lt; 600 is kept, while points equal to the minimum or
    /// the maximum count as outside. Then the range and the level all go back to -1 together.
    /// </summary>
    [Theory]
    [InlineData(400, 600, 500, 400, 600, 3)]
    [InlineData(400, 500, 500, -1, -1, -1)]
    [InlineData(500, 600, 500, -1, -1, -1)]
    public void The_level_range_is_kept_only_when_it_holds_the_lifetime_points(long min, long max, long life, long wantMin, long wantMax, long wantLevel)
    {
        var record = new SharedAppData { MinLevelXP = min, MaxLevelXP = max, LifeTimeCredit = life, LastLevel = 3 };
        record.RefreshUserInfoWithData();
        Assert.Equal((wantMin, wantMax, wantLevel), (record.MinLevelXP, record.MaxLevelXP, record.LastLevel));
        Assert.Equal(life, record.userInfoData.lifetimeCredit);
    }

    /// <summary>
    /// The bar decides the last name: "Ann|" gives an empty one, while "Ann" without a bar gives
    /// null.
    /// </summary>
    [Theory]
    [InlineData("Ann|", "Ann", "")]
    [InlineData("Ann|Lee", "Ann", "Lee")]
    [InlineData("Ann", "Ann", null)]
    public void The_name_splits_into_first_and_last(string name, string first, string? last)
    {
        var record = new SharedAppData { Name = name };
        record.RefreshUserInfoWithData();
        Assert.Equal((first, last), (record.userInfoData.name, record.userInfoData.lastName));
    }

    [Fact]
    public void Challenge_counts_merge_upwards_only()
    {
        var record = new SharedAppData();
        record.RaiseChallenge("A", 4);
        // Assigning the text merges it into the counts instead of replacing them. "A,3" is below
        // the 4 already held and changes nothing, "B,5" is new and is added, and the empty,
        // nameless or countless entries are skipped.
        record.UserCompletedChallenges = "A,3|B,5||bad|,2|C,|";
        Assert.Equal(new Dictionary<string, int> { ["A"] = 4, ["B"] = 5 }, record.UserChallengesData);
        // Reading gives each pair with a closing bar, the last one included; a record without
        // challenges reads as "null" rather than as empty text.
        Assert.Equal("A,4|B,5|", record.UserCompletedChallenges);
        Assert.Equal("null", new SharedAppData().UserCompletedChallenges);
    }

    [Theory]
    // other's lifetime, other's save time, want tickets, want bank
    [InlineData(500, "2026-12-27 12:00:00", 99, 11)]   // equal points: the copy's tickets win
    [InlineData(400, "2026-12-27 12:00:00", 1234, 11)] // lower points: tickets stay, the state fields are taken
    [InlineData(500, "2026-12-27 09:00:00", 99, 11)]   // saved earlier: the state fields are taken all the same
    [InlineData(400, "2026-12-27 09:00:00", 1234, 11)]
    public void Merging_another_copy(long otherLifetime, string otherSaved, long wantTickets, long wantBank)
    {
        // Both copies start equal with 500 lifetime points, so only the fields changed below can
        // make a difference.
        var mine = Full();
        var other = Full();
        other.LifeTimeCredit = otherLifetime;
        other.DrawTickets = 99;
        other.BankTickets = 11;
        (other.MinLevelXP, other.MaxLevelXP) = (200, 1000);
        other.UserPass = "typed-secret";
        other.LastSaveTime = otherSaved;
        mine.updateDataWithNewData(other);
        Assert.Equal(wantTickets, mine.DrawTickets);
        Assert.Equal(wantBank, mine.BankTickets);
        Assert.Equal((200L, 1000L), (mine.MinLevelXP, mine.MaxLevelXP));
        // The password typed on the other copy is not carried over in the merge.
        Assert.Equal("null", mine.UserPass);
    }

    /// <summary>
    /// Calls with the same argument give snapshots of equal content, so a repeated update can be
    /// told from a real change. Level 2 is set below the record's 3 to show that a lower device
    /// level does not pull the record down.
    /// </summary>
    private static DeviceSnapshot Device(long tickets = 10) => new()
    {
        DrawTickets = tickets,
        LifeTimeCredit = 500,
        BankTickets = 7,
        DailyViewed = true,
        FirstName = "Ann",
        LastName = "Lee",
        Level = 2,
        LevelStart = 100,
        LevelEnd = 900,
        Challenges = new Dictionary<string, int> { ["Run-Challenge"] = 2, ["Other"] = 9 },
        LoginType = null,
    };

    [Fact]
    public void The_device_update_reports_only_real_changes()
    {
        var record = new SharedAppData { LastLevel = 3 };
        var now = new DateTime(2026, 12, 27, 10, 0, 0, DateTimeKind.Utc);
        Assert.True(record.UpdateData(Device(), now));
        Assert.Equal("2026-12-27 10:00:00", record.LastSaveTime);
        // Unchanged data returns false and leaves the save time alone. Stamping it anyway would
        // make the record look newer in the comparison with the server's time.
        Assert.False(record.UpdateData(Device(), now.AddSeconds(5)));
        Assert.Equal("2026-12-27 10:00:00", record.LastSaveTime);
        Assert.Equal(3, record.LastLevel);
        Assert.False(record.UserChallengesData.ContainsKey("Other"));
        Assert.True(record.UpdateData(Device(tickets: 11), now));
    }

    [Fact]
    public void The_device_update_takes_the_booster_countdowns_and_lists_and_clears_an_ended_booster()
    {
        var now = new DateTime(2026, 12, 27, 10, 0, 0, DateTimeKind.Utc);
        var record = new SharedAppData { FacebookCountdown = "500", TwitterCountdown = "null" };
        // The type and influence are stored as the numbers 2 and 3. The booster times are written
        // month first, unlike the year-first save time, so the two formats must not be mixed.
        var booster = new Booster { Type = BoosterType.MEGA, Influence = 3, AcceptedTime = now, ExpirationTime = now.AddMinutes(5), Active = true };
        var device = Device() with
        {
            Booster = booster,
            FollowedTwitter = true,
            UsedReferralCode = true,
            ReceivedTickets = "4,9",
            ShareCountdown = "400",
            PostCountdown = "700",
            LoginType = "EMAIL",
        };
        Assert.True(record.UpdateData(device, now));
        Assert.Equal((2, 3, "2026-12-27"), (record.BoosterType, record.BoosterInfluence, record.LastDayBoostReceived));
        Assert.Equal(("12/27/2026 10:05:00", "12/27/2026 10:00:00"), (record.BoosterExpireTime, record.BoosterAcceptedTime));
        // The device's earlier share countdown leaves the record's later one; a record without one takes the device's.
        Assert.Equal(("500", "700"), (record.FacebookCountdown, record.TwitterCountdown));
        Assert.Equal(("4,9", "Ann|Lee", "EMAIL"), (record.ReceivedTicketsForGames, record.Name, record.UserType));
        Assert.True(record.FollowedTwitter && record.UsedReferralCode);

        Assert.False(record.UpdateData(device, now.AddSeconds(1)));
        // False flags and an empty list on the device do not undo what the record already holds,
        // so nothing counts as changed.
        Assert.False(record.UpdateData(device with { FollowedTwitter = false, UsedReferralCode = false, ReceivedTickets = "" }, now));
        Assert.Equal("4,9", record.ReceivedTicketsForGames);
        Assert.True(record.UpdateData(device with { ShareCountdown = "600" }, now));
        Assert.Equal("600", record.FacebookCountdown);

        // A missing booster resets the stored one and counts as a change once; the repeat finds it
        // already cleared and returns false.
        Assert.True(record.UpdateData(device with { Booster = null }, now));
        Assert.Equal((0, 0, "null", "null"), (record.BoosterType, record.BoosterInfluence, record.BoosterExpireTime, record.BoosterAcceptedTime));
        Assert.False(record.UpdateData(device with { Booster = null }, now));
    }

    /// <summary>
    /// The columns are the record's save time, its lifetime points, the server's time and the
    /// expected answer. The server side has 500 points, and both sides have level 4.
    /// </summary>
    public static TheoryData<string, long, string?, bool> ServerCases => new()
    {
        { "2026-12-27 10:00:00", 600, "2026-12-27 10:00:00", true },  // equal times: server
        { "2026-12-27 10:00:01", 600, "2026-12-27 10:00:00", false }, // record one second later
        { "2026-12-28 01:00:00", 600, "2026-12-27 23:00:00", false }, // later date, earlier hour
        { "2026-12-26 23:00:00", 600, "2026-12-27 01:00:00", true },  // earlier date
        { "2026-12-28 10:00:00", 500, "2026-12-27 10:00:00", false }, // equal lifetime points: the save times decide
        { "2026-12-26 10:00:00", 500, "2026-12-27 10:00:00", true },
        { "2026-12-28 10:00:00", 499, null, true },                   // fewer lifetime points than the server
        { "2026-12-28 10:00:00", 600, null, false },                  // no stored server time
        { "null", 600, "2026-12-27 10:00:00", true },
    };

    [Theory]
    [MemberData(nameof(ServerCases))]
    public void Whether_the_server_is_ahead(string saved, long lifetime, string? serverTime, bool ahead)
    {
        var record = new SharedAppData { LastSaveTime = saved, LifeTimeCredit = lifetime, LastLevel = 4 };
        var server = new DIVevo.UserInfo { level = "4", lifetimeCredit = 500 };
        Assert.Equal(ahead, record.IsServerTimeAhead(server, serverTime));
        // With level 5 on the server it is ahead in every row, even where the record has more
        // points and a later save time, so the level is decisive before the other two.
        Assert.True(record.IsServerTimeAhead(server with { level = "5" }, serverTime));
    }

    [Fact]
    public void The_record_booster_is_taken_only_as_the_kind_grants_it()
    {
        var now = new DateTime(2026, 12, 27, 10, 30, 0, DateTimeKind.Utc);
        // Looks the kind up by its granted influence instead of fixing a number; First throws if
        // no kind from 1 to 21 qualifies.
        var kind = Enumerable.Range(1, 21).First(k => Booster.GetInfluenceOffline((BoosterType)k) > 1);
        var length = Booster.GetExpirationOffline((BoosterType)kind);
        // Both times are worked out from the acceptance moment. With 60 seconds ago and the full
        // length, the booster has length minus 60 seconds left; a negative acceptedAgo puts
        // acceptance in the future.
        SharedAppData Record(int influence, double runSeconds, double acceptedAgo) => new()
        {
            BoosterType = kind,
            BoosterInfluence = influence,
            BoosterAcceptedTime = SharedAppData.BoosterTimeText(now.AddSeconds(-acceptedAgo)),
            BoosterExpireTime = SharedAppData.BoosterTimeText(now.AddSeconds(-acceptedAgo + runSeconds)),
        };
        var fair = Booster.GetInfluenceOffline((BoosterType)kind);
        Assert.NotNull(Record(fair, length, 60).ValidatedBooster(now));
        Assert.Null(Record(50, length, 60).ValidatedBooster(now));            // inflated influence
        Assert.Null(Record(fair, length * 10, 60).ValidatedBooster(now));     // overlong run
        Assert.Null(Record(fair, length, -3 * 3600).ValidatedBooster(now));   // accepted in the future: clock moved
        Assert.Null(Record(fair, length, length + 60).ValidatedBooster(now)); // over
        // A new record counts as expired, but expiry text that is not a date does not.
        Assert.True(new SharedAppData().HasCurrentSharedBoosterExpired(now));
        Assert.False(new SharedAppData { BoosterExpireTime = "garbage" }.HasCurrentSharedBoosterExpired(now));
    }

    [Fact]
    public void The_draw_rule_applies_once_a_day()
    {
        var record = Full();
        // Must come before the draw refresh, since it supplies the server's credit of 40 that the
        // refresh then copies into DrawTickets.
        record.SetUserInfoWithServer(new DIVevo.UserInfo { userId = "u-7", currentCredit = 40 }, default, default, isServerAhead: false);
        var now = new DateTime(2026, 12, 27, 10, 0, 0, DateTimeKind.Utc);
        // Full last applied the rule on 2026-12-26, so a call on the 27th is due and replaces 1234
        // with 40. That day is then marked as done, and the call an hour later leaves 41
        // untouched.
        Assert.True(record.RefreshCurrentUserWithServerDataForDraw(now));
        Assert.Equal(40, record.DrawTickets);
        record.DrawTickets = 41;
        Assert.False(record.RefreshCurrentUserWithServerDataForDraw(now.AddHours(1)));
        Assert.Equal(41, record.DrawTickets);
    }

    [Fact]
    public void Diagnostics_carry_no_credentials()
    {
        var record = Full();
        // Replaces the "null" from Full with a distinctive password, so that finding it in the
        // line would be clear evidence of a leak.
        record.UserPass = "hunter2";
        var line = record.GetSharedInformation();
        Assert.StartsWith("AppID = app, UserID u-7, DrawTickets 1234", line);
        Assert.Contains("FollowedTwitter True", line);
        foreach (var secret in new[] { "apptok", "acc,", "a@b.c", "hunter2" }) Assert.DoesNotContain(secret, line);
    }
}
