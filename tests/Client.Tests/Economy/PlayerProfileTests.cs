/*
 * Tests PlayerProfile, the static record of the player: enciphered counts and level, tracked
 * personal data, the daily reset span and the chosen character's multipliers. The tests set its
 * members and read them back through the profile or straight from the fixture's memory store.
 * ResetForTests plays the part of a restart: it drops what is in memory while the store stays, so
 * a value that survives came from the store. Setting currentCharacter starts a longer path that
 * loads the table, stores the multipliers and hands the unlock levels to Constants.
 */
using Engine;
using ORVEL;

namespace Client.Tests.Economy;

[Collection("AppState")]
public sealed class PlayerProfileTests : IDisposable
{
    /// <summary>
    /// PlayerProfile is static, so without a fresh fixture for each test, values would carry over
    /// from one to the next.
    /// </summary>
    private readonly EconomyFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void Reset_enciphers_zero_into_every_count_and_the_level_with_one_shared_text()
    {
        PlayerProfile.ResetParams();

        // Comparing cipher texts directly works because the same number enciphers to the same
        // text; the counts are therefore set to an enciphered zero and not to null.
        var zero = EconomyFixture.Enc(0);
        string?[] texts =
        [
            PlayerProfile.LifeTimePoints, PlayerProfile.DrawPoints, PlayerProfile.BankTickets, PlayerProfile.LastDrawCredit,
            PlayerProfile.Level.Number, PlayerProfile.Level.StartXp, PlayerProfile.Level.EndXp,
        ];
        Assert.All(texts, t => Assert.Equal(zero, t));
        // "-1" is not "0", and only "0" means no charity, so a reset profile counts as having one.
        Assert.Equal("-1", PlayerProfile.CharityID);
        Assert.True(PlayerProfile.IsCharity);
        Assert.Equal("", PlayerProfile.FbId);
        Assert.Null(PlayerProfile.Name);
        Assert.Equal(TimeSpan.FromSeconds(-1000), PlayerProfile.DailyTime);
        // The fixture's clock stands at 12:00, so the reset falls eight hours later on the same
        // day.
        Assert.Equal(new DateTime(2025, 3, 10, 20, 0, 0), PlayerProfile.TimeToReset);
        Assert.True(PlayerProfile.IsDrawViewed && PlayerProfile.IsDailyViewed && PlayerProfile.IsTutorialViewed);
    }

    [Fact]
    public void Enciphered_counts_round_trip_through_the_stored_value_pair()
    {
        // The number is larger than an int can hold, so a round trip that narrowed it would fail.
        PlayerProfile.DrawPoints = EconomyFixture.Enc(12_345_678_901);
        PlayerProfile.Level = new LevelInfo(EconomyFixture.Enc(7), EconomyFixture.Enc(1000), EconomyFixture.Enc(2000));

        Assert.Equal(12_345_678_901, Encryption.DecryptLong(ORVEL.Constants.KEY_1, ORVEL.Constants.KEY_2, PlayerProfile.DrawPoints!));
        Assert.Equal(7, EconomyFixture.DecLong(PlayerProfile.Level.Number));
    }

    /// <summary>
    /// The share is (points - start) / (end - start): 1500 gives 500 / 1000 = 0.5, 3000 gives 2 and
    /// 500 gives -0.5. An empty or reversed range gives 0, which avoids a division by zero.
    /// </summary>
    [Theory]
    [InlineData(1000, 2000, 1500, 0.5f)]
    [InlineData(1000, 1000, 5000, 0f)]
    [InlineData(2000, 1000, 1500, 0f)]
    [InlineData(1000, 2000, 3000, 2f)]
    [InlineData(1000, 2000, 500, -0.5f)]
    public void Xp_percent_is_the_unclamped_share_of_the_level_range(long start, long end, long points, float expected)
    {
        PlayerProfile.Level = new LevelInfo(EconomyFixture.Enc(3), EconomyFixture.Enc(start), EconomyFixture.Enc(end));
        PlayerProfile.LifeTimePoints = EconomyFixture.Enc(points);

        Assert.Equal(expected, PlayerProfile.GetXpPercent(), 5);
    }

    [Fact]
    public void Missing_or_damaged_texts_read_as_zero_instead_of_failing()
    {
        // Nothing has been set yet, so this covers the missing texts; the lines below cover
        // damaged ones.
        Assert.Equal(0f, PlayerProfile.GetXpPercent());
        // The start is valid while the number and the end are damaged. With the end read as zero
        // the range is 0 to 0, and the percentage is 0 despite the 50 points.
        PlayerProfile.Level = new LevelInfo("###", EconomyFixture.Enc(0), "AAAAAAAAAAAAAAAAAAAAAA==");
        PlayerProfile.LifeTimePoints = EconomyFixture.Enc(50);
        Assert.Equal(0f, PlayerProfile.GetXpPercent());
    }

    [Fact]
    public void The_level_event_fires_only_when_a_text_changes()
    {
        var raised = new List<long>();
        PlayerProfile.OnLvUpdate += raised.Add;
        var level = new LevelInfo(EconomyFixture.Enc(4), EconomyFixture.Enc(10), EconomyFixture.Enc(20));

        PlayerProfile.Level = level;
        // A new instance with equal texts is no change and raises nothing. The next line alters
        // just the end, so the event comes again with the same level number, 4.
        PlayerProfile.Level = new LevelInfo(level.Number, level.StartXp, level.EndXp);
        PlayerProfile.Level = level with { EndXp = EconomyFixture.Enc(30) };

        Assert.Equal([4L, 4L], raised);
    }

    [Fact]
    public void An_invalid_email_empties_the_field_and_the_last_valid_one_comes_back()
    {
        PlayerProfile.Email = "ann@example.org";
        // The refused address does not reach the store, which still holds the last valid one; the
        // getter finds its own field empty and falls back to that.
        PlayerProfile.Email = "not an address";
        Assert.Equal("ann@example.org", _f.Store.GetString(PlayerProfile.EmailTrackingKey));

        Assert.Equal("ann@example.org", PlayerProfile.Email);
    }

    [Fact]
    public void The_login_email_is_the_second_fallback()
    {
        // Neither the field nor the tracked address is set here, so the getter goes on to the
        // address under EmailKey.
        _f.Store.SetString(PlayerProfile.EmailKey, "login@example.org");
        Assert.Equal("login@example.org", PlayerProfile.Email);
    }

    [Fact]
    public void Birthday_and_gender_survive_a_restart_through_the_store()
    {
        PlayerProfile.Birthday = "1990-04-01";
        PlayerProfile.Gender = true;
        // Clears the memory but not the store, so the values below can come only from the stored
        // entries.
        PlayerProfile.ResetForTests();

        Assert.Equal("1990-04-01", PlayerProfile.Birthday);
        Assert.True(PlayerProfile.Gender);
        // The store keeps true as 0 and false as 1, the reverse of the usual. The default -1 tells
        // a missing entry from both.
        Assert.Equal(0, _f.Store.GetInt(PlayerProfile.GenderTrackingKey, -1));
        PlayerProfile.Gender = false;
        Assert.Equal(1, _f.Store.GetInt(PlayerProfile.GenderTrackingKey, -1));
        Assert.False(PlayerProfile.Gender);
    }

    [Fact]
    public void Gender_reads_false_when_nothing_or_something_else_is_stored()
    {
        Assert.False(PlayerProfile.Gender);
        _f.Store.SetInt(PlayerProfile.GenderTrackingKey, 5);
        Assert.False(PlayerProfile.Gender);
        // The number 0 would mean true, but here it is stored as a string, which must not count.
        _f.Store.SetString(PlayerProfile.GenderTrackingKey, "0");
        Assert.False(PlayerProfile.Gender);
    }

    [Fact]
    public void Forgetting_the_tracked_data_keeps_the_next_player_from_inheriting_the_address()
    {
        PlayerProfile.Email = "ann@example.org";
        PlayerProfile.Birthday = "1990-04-01";
        PlayerProfile.Gender = true;

        PlayerProfile.ResetParams();
        // The Email getter falls back to the store, so emptying the fields is not enough; the
        // stored entries have to go too, or the next player would see the old address.
        PlayerProfile.ClearTrackedPersonalData();

        Assert.Equal("", PlayerProfile.Email);
        Assert.Equal("", PlayerProfile.Birthday);
        Assert.False(PlayerProfile.Gender);
    }

    /// <summary>
    /// Missing, empty and unknown ids count as a charity; the test is for the exact text "0".
    /// </summary>
    [Theory]
    [InlineData("0", false)]
    [InlineData("-1", true)]
    [InlineData("", true)]
    [InlineData(null, true)]
    [InlineData("17", true)]
    public void Only_charity_zero_counts_as_no_charity(string? id, bool expected)
    {
        PlayerProfile.CharityID = id;
        Assert.Equal(expected, PlayerProfile.IsCharity);
    }

    /// <summary>
    /// At 21:30 the reset at 20:00 has passed, so the span runs to the next day: 2.5 hours to
    /// midnight plus 20 gives 22.5 hours. A plain number is taken as seconds, whatever the hour,
    /// and may have a fraction.
    /// </summary>
    [Theory]
    [InlineData("20:00:00", 21, 30, 22 * 3600 + 30 * 60)]
    [InlineData("20:00:00", 12, 0, 8 * 3600)]
    [InlineData("3600", 12, 0, 3600)]
    [InlineData("90.5", 12, 0, 90.5)]
    public void The_daily_reset_span_follows_the_time_of_day_or_the_seconds(string text, int hour, int minute, double expectedSeconds)
    {
        // The clock has to be set before the text, because the span is worked out from the current
        // time.
        _f.SetClock(new DateTime(2025, 3, 10, hour, minute, 0));

        PlayerProfile.DailyResetTime = text;

        Assert.Equal(expectedSeconds, PlayerProfile.DailyTime.TotalSeconds, 3);
    }

    [Fact]
    public void A_daily_reset_text_of_another_form_leaves_the_span()
    {
        // A known span is set first, so that a refused text or null can be seen to leave it alone.
        PlayerProfile.DailyTime = TimeSpan.FromMinutes(5);
        PlayerProfile.DailyResetTime = "tomorrow";
        PlayerProfile.DailyResetTime = null;
        Assert.Equal(TimeSpan.FromMinutes(5), PlayerProfile.DailyTime);
    }

    [Fact]
    public void Choosing_a_character_loads_and_stores_its_multipliers_from_the_table()
    {
        // The assignment alone does the work: it loads the built-in table, picks the matching row
        // and stores its multipliers.
        PlayerProfile.currentCharacter = CHARACTER.Doge;

        Assert.Equal(11, PlayerProfile.characterData.Length);
        Assert.Equal(2f, PlayerProfile.BonusScores);
        Assert.Equal(2f, PlayerProfile.BonusTickets);
        // The store receives the row's cipher text as it is, not the deciphered number. Row 10 is
        // the last of the 11.
        Assert.Equal(PlayerProfile.characterData[10].ticketsScore, _f.Store.GetString(PlayerProfile.BonusScoresKey));

        // After a restart the stored (still enciphered) copy gives the multiplier.
        PlayerProfile.ResetForTests();
        Assert.Equal(2f, PlayerProfile.BonusScores);
    }

    [Fact]
    public void A_row_with_an_empty_multiplier_keeps_the_previous_characters_one()
    {
        // A table already in place is used as it is, which lets the test choose its own rows. The
        // lower-case "boady" must still match.
        PlayerProfile.characterData =
        [
            new CharacterData { name = "Flora", ticketsScore = EconomyFixture.EncCharacter("1.4"), ticketsIngame = EconomyFixture.EncCharacter("1.2") },
            new CharacterData { name = "boady", ticketsScore = "", ticketsIngame = EconomyFixture.EncCharacter("1.6") },
        ];
        PlayerProfile.currentCharacter = CHARACTER.Flora;
        var storedScore = _f.Store.GetString(PlayerProfile.BonusScoresKey);

        // Just the filled multiplier is replaced: tickets go from 1.2 to 1.6, while the score
        // stays at 1.4 both in memory and in the store.
        PlayerProfile.currentCharacter = CHARACTER.Boady;

        Assert.Equal(1.4f, PlayerProfile.BonusScores);
        Assert.Equal(1.6f, PlayerProfile.BonusTickets);
        Assert.Equal(storedScore, _f.Store.GetString(PlayerProfile.BonusScoresKey));
    }

    [Fact]
    public void Without_a_stored_multiplier_the_bonus_is_one_and_the_store_is_asked_again()
    {
        // This fallback must not be remembered, or the value stored on the next line would go
        // unseen.
        Assert.Equal(1f, PlayerProfile.BonusScores);
        _f.Store.SetString(PlayerProfile.BonusScoresKey, EconomyFixture.EncCharacter("1.8"));
        Assert.Equal(1.8f, PlayerProfile.BonusScores);

        // A damaged text counts like a missing one and gives 1.
        _f.Store.SetString(PlayerProfile.BonusTicketsKey, "damaged");
        Assert.Equal(1f, PlayerProfile.BonusTickets);
    }

    [Fact]
    public void The_table_unlock_levels_reach_the_constants_once_per_run()
    {
        // The rows cover three cases: Roduzaz stays at 0 although its text says 99, Flora takes 3
        // from the table, and the empty text leaves Doge at its default of 200.
        PlayerProfile.characterData =
        [
            new CharacterData { name = "Roduzaz", unlockedLV = EconomyFixture.EncCharacter("99") },
            new CharacterData { name = "Flora", unlockedLV = EconomyFixture.EncCharacter("3") },
            new CharacterData { name = "Doge", unlockedLV = "" },
        ];
        PlayerProfile.currentCharacter = CHARACTER.Roduzaz;

        Assert.Equal(3, ORVEL.Constants.UnlockLevel(CHARACTER.Flora));
        Assert.Equal(200, ORVEL.Constants.UnlockLevel(CHARACTER.Doge));
        Assert.Equal(0, ORVEL.Constants.UnlockLevel(CHARACTER.Roduzaz));
        Assert.Equal(PlayerProfile.characterData[1].unlockedLV, ORVEL.Constants.UnlockLVFlora);

        // The levels were already handed over by the first choice, so this later edit must have no
        // effect even when another character is chosen.
        PlayerProfile.characterData[1].unlockedLV = EconomyFixture.EncCharacter("8");
        PlayerProfile.currentCharacter = CHARACTER.Flora;
        Assert.Equal(3, ORVEL.Constants.UnlockLevel(CHARACTER.Flora));
    }

    [Fact]
    public void A_missing_table_leaves_the_defaults()
    {
        var root = Resources.RootFolder;
        try
        {
            // Unloading comes before the folder change, so that a table cached by an earlier load
            // cannot stand in for the missing one.
            Resources.UnloadUnusedAssets();
            Resources.RootFolder = Path.Combine(Path.GetTempPath(), "no-such-resources-" + Guid.NewGuid().ToString("N"));
            PlayerProfile.currentCharacter = CHARACTER.Pops;
        }
        finally
        {
            // The folder is static and other tests load from it, so it is put back even when the
            // choice throws.
            Resources.RootFolder = root;
        }
        // A failed load leaves an empty array, not null. The choice of character still holds, with
        // the multiplier 1 and the default unlock level.
        Assert.Empty(PlayerProfile.characterData);
        Assert.Equal(CHARACTER.Pops, PlayerProfile.currentCharacter);
        Assert.Equal(1f, PlayerProfile.BonusScores);
        Assert.Equal(100, ORVEL.Constants.UnlockLevel(CHARACTER.Pops));
    }
}
