/*
 * Checks the booster rules: how long each kind lasts, how much it multiplies, when it ends and how
 * it is stored. Most tests assign a booster to BoosterManager.ActiveBooster, move the fixture's
 * clock, then read the manager again, because expiry shows up on such reads rather than through a
 * timer. The manager is a shared instance, so each test makes its own fixture and disposes it. The
 * storage tests write a record through Encryption and load it back as a Booster.
 */
using Engine;
using ORVEL;

namespace Client.Tests.Economy;

[Collection("AppState")]
public sealed class BoosterTests : IDisposable
{
    private readonly EconomyFixture _f = new();
    private BoosterManager M => BoosterManager.Instance;

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// UTC times on one fixed day, for placing the clock before or after the 12:00:00 at which the
    /// tests accept their boosters.
    /// </summary>
    private static DateTime At(int h, int m, int s) => new(2025, 3, 10, h, m, s, DateTimeKind.Utc);

    [Theory]
    [InlineData(BoosterType.SUPER, 300, 2, "Super")]
    [InlineData(BoosterType.MEGA, 300, 3, "Mega")]
    [InlineData(BoosterType.EPIC, 300, 4, "Epic")]
    [InlineData(BoosterType.SUPER2X, 600, 2, "Super")]
    [InlineData(BoosterType.SUPER7X, 2100, 2, "Super")]
    [InlineData(BoosterType.MEGA2X, 600, 3, "Mega")]
    [InlineData(BoosterType.MEGA5X, 1500, 3, "Mega")]
    [InlineData(BoosterType.EPIC4X, 1200, 4, "Epic")]
    [InlineData(BoosterType.EPIC7X, 2100, 4, "Epic")]
    [InlineData(BoosterType.NONE, 0, 1, "None")]
    [InlineData((BoosterType)22, 0, 1, "None")]
    public void Offline_boosters_last_and_multiply_by_their_table(BoosterType kind, long seconds, int influence, string name)
    {
        // The number in a kind's name stretches the time, not the multiplier: SUPER7X lasts 7 ×
        // 300 = 2100 seconds and still multiplies by 2. A value outside the table, such as 22,
        // behaves like NONE.
        Assert.Equal(seconds, Booster.GetExpirationOffline(kind));
        Assert.Equal(influence, Booster.GetInfluenceOffline(kind));

        var b = Booster.Offline(kind);
        Assert.Equal(kind, b.Type);
        Assert.True(b.Active);
        Assert.Equal(_f.Now, b.AcceptedTime);
        Assert.Equal(_f.Now.AddSeconds(seconds), b.ExpirationTime);
        M.ActiveBooster = b;
        Assert.Equal(name, M.GetBoosterName());
    }

    [Theory]
    [InlineData("SUPER", BoosterType.SUPER)]
    [InlineData("SUPER7X", BoosterType.SUPER)]
    [InlineData("MEGA2X", BoosterType.MEGA)]
    [InlineData("EPIC3X", BoosterType.EPIC)]
    [InlineData("super", BoosterType.NONE)]
    [InlineData("EPIC8X", BoosterType.NONE)]
    [InlineData("EPIC1X", BoosterType.NONE)]
    [InlineData("MEGAX", BoosterType.NONE)]
    [InlineData("", BoosterType.NONE)]
    [InlineData(null, BoosterType.NONE)]
    public void Server_names_keep_only_the_family(string? name, BoosterType expected)
    {
        // The match is exact and case-sensitive. A multiple such as 7X is accepted but dropped
        // from the result, while 1X, 8X and a bare X make the whole name unknown.
        Assert.Equal(expected, Booster.GetTypeFromString(name));
    }

    [Fact]
    public void A_server_booster_takes_the_servers_numbers()
    {
        var b = Booster.FromServer("EPIC3X", 2.9f, 3600);

        Assert.Equal(BoosterType.EPIC, b.Type);
        // The server's 2.9 is cut to 2, not rounded, and it replaces the 4 that an offline EPIC
        // would have.
        Assert.Equal(2, b.Influence);
        Assert.Equal(_f.Now.AddSeconds(3600), b.ExpirationTime);
    }

    [Fact]
    public void An_hour_long_server_booster_stays_active_for_its_hour()
    {
        M.ActiveBooster = Booster.FromServer("MEGA", 3, 3600);

        Assert.NotNull(M.ActiveBooster);
        _f.Advance(3599);
        Assert.Equal(3, M.Influence);
        // The expiry second itself counts as expired: active at 3599, gone at 3600.
        _f.Advance(1);
        Assert.Null(M.ActiveBooster);
        Assert.Equal(1, M.Influence);
    }

    [Fact]
    public void Reading_after_the_expiry_clears_the_booster_and_its_stored_kind()
    {
        // Stored by hand, so the check below can show that clearing the booster removes the key.
        _f.Store.SetInt(BoosterManager.OfflineBoosterCacheKey, (int)BoosterType.SUPER);
        var b = Booster.Offline(BoosterType.SUPER);
        M.ActiveBooster = b;
        // Setting a booster that is still valid takes no snapshot; only the clearing below does.
        Assert.Empty(_f.BoosterSnapshots);

        _f.Advance(301);
        // One second past its 300, the time left reads as negative here, not as zero; the next
        // read finds no booster.
        Assert.True(M.GetActiveBoosterTimeSeconds() < 0);
        Assert.Null(M.ActiveBooster);

        Assert.False(_f.Store.HasKey(BoosterManager.OfflineBoosterCacheKey));
        // Clearing also changes the booster object itself, so code that still holds a reference
        // sees it as inactive.
        Assert.False(b.Active);
        Assert.Equal(BoosterType.NONE, b.Type);
        Assert.Equal([ORVEL.Constants.OFF_LINE_ENCRYPT], _f.BoosterSnapshots);
    }

    [Fact]
    public void A_booster_set_already_expired_is_dropped_in_the_same_call()
    {
        M.ActiveBooster = new Booster { Active = true, Type = BoosterType.MEGA, ExpirationTime = _f.Now.AddSeconds(-1) };
        Assert.Equal("None", M.GetBoosterName());
        Assert.Equal(0f, M.GetActiveBoosterTimeSeconds());
        // One snapshot in all: the later reads do not clear the booster a second time.
        Assert.Single(_f.BoosterSnapshots);
    }

    [Fact]
    public void An_inactive_booster_is_never_cleared()
    {
        // Expiry applies only while Active is true, so this one stays and keeps its multiplier ten
        // seconds after its end.
        M.ActiveBooster = new Booster { Active = false, Type = BoosterType.MEGA, Influence = 3, ExpirationTime = _f.Now.AddSeconds(-10) };
        Assert.NotNull(M.ActiveBooster);
        Assert.Equal(3, M.Influence);
    }

    /// <summary>
    /// The clock may go back 60 seconds at most: 11:59:00 is kept, 11:58:59 is 61 back and ends the
    /// booster. Forward, 12:05:00 is the expiry itself and already ends it.
    /// </summary>
    [Theory]
    [InlineData(11, 58, 59, true)]
    [InlineData(11, 59, 0, false)]
    [InlineData(11, 59, 30, false)]
    [InlineData(12, 4, 59, false)]
    [InlineData(12, 5, 0, true)]
    [InlineData(13, 0, 0, true)]
    public void Setting_the_clock_back_more_than_a_minute_or_reaching_the_expiry_ends_the_booster(int h, int m, int s, bool cleared)
    {
        M.ActiveBooster = Booster.Offline(BoosterType.SUPER);   // accepted 12:00:00, expires 12:05:00

        _f.SetClock(At(h, m, s));

        Assert.Equal(cleared, M.ActiveBooster is null);
    }

    [Fact]
    public void Moving_the_clock_back_then_forward_again_does_not_revive_a_cleared_booster()
    {
        M.ActiveBooster = Booster.FromServer("EPIC", 4, 3600);
        _f.SetClock(At(11, 0, 0));
        Assert.Null(M.ActiveBooster);
        // 12:10 lies inside the booster's original hour, so only the earlier clearing explains the
        // null.
        _f.SetClock(At(12, 10, 0));
        Assert.Null(M.ActiveBooster);
    }

    [Fact]
    public void A_long_booster_survives_small_clock_corrections_in_both_directions()
    {
        M.ActiveBooster = Booster.FromServer("EPIC", 4, 7200);
        // 50 seconds back is within the allowed minute, and 13:30 is still half an hour before the
        // expiry at 14:00.
        _f.SetClock(At(11, 59, 10));
        Assert.NotNull(M.ActiveBooster);
        _f.SetClock(At(13, 30, 0));
        Assert.NotNull(M.ActiveBooster);
        Assert.Equal(4, M.Influence);
    }

    [Theory]
    [InlineData(2160, false)]
    [InlineData(2161, true)]
    public void A_booster_of_the_older_stored_form_may_lie_at_most_the_longest_offline_booster_ahead(int secondsAhead, bool cleared)
    {
        // DateTime.MinValue stands for an unknown acceptance time, so only the distance to the
        // expiry can be judged. The limit is the 2100 seconds of the longest offline kind plus 60:
        // 2160 passes, 2161 does not.
        M.ActiveBooster = new Booster
        {
            Active = true,
            Type = BoosterType.SUPER,
            Influence = 2,
            AcceptedTime = DateTime.MinValue,
            ExpirationTime = _f.Now.AddSeconds(secondsAhead),
        };
        Assert.Equal(cleared, M.ActiveBooster is null);
    }

    [Fact]
    public void The_clock_check_can_be_replaced_by_the_integrity_service()
    {
        // The hook's answer alone ends the booster, although it has its full 300 seconds left.
        EconomyHooks.IsBoosterExpiredCheatCatcher = _ => true;
        M.ActiveBooster = Booster.Offline(BoosterType.MEGA);
        Assert.Null(M.ActiveBooster);
    }

    [Theory]
    [InlineData(3907, "01h 05m 07s")]
    [InlineData(25, "00m 25s")]
    [InlineData(600, "10m 00s")]
    [InlineData(36000 + 61, "10h 01m 01s")]
    [InlineData(90000, "25h 00m 00s")]
    [InlineData(-5, "00m 00s")]
    public void The_time_left_reads_as_hours_minutes_and_seconds(int seconds, string expected)
    {
        // Inactive on purpose, so the row with -5 is not cleared before it is read. The text stops
        // at zero while the seconds stay negative. Hours appear only from one hour on and do not
        // roll over into days: 90000 seconds read as 25h.
        M.ActiveBooster = new Booster { Active = false, Type = BoosterType.SUPER, ExpirationTime = _f.Now.AddSeconds(seconds) };
        Assert.Equal(expected, M.GetActiveBoosterTimeString());
        Assert.Equal(seconds, M.GetActiveBoosterTimeSeconds(), 2);
    }

    [Fact]
    public void Without_a_booster_the_displays_are_empty()
    {
        Assert.Equal("", M.GetActiveBoosterTimeString());
        Assert.Equal(0f, M.GetActiveBoosterTimeSeconds());
        Assert.Equal("None", M.GetBoosterName());
        Assert.Equal(1, M.Influence);

        // An unknown name gives a booster of type NONE. It stays set, but the server's 5 is not
        // applied and no time is shown.
        M.ActiveBooster = Booster.FromServer("GOLD", 5, 600);
        Assert.NotNull(M.ActiveBooster);
        Assert.Equal(1, M.Influence);
        Assert.Equal("", M.GetActiveBoosterTimeString());
    }

    [Theory]
    [InlineData(1, BoosterType.EPIC)]
    [InlineData(2, BoosterType.SUPER)]
    [InlineData(3, BoosterType.SUPER)]
    [InlineData(4, BoosterType.MEGA)]
    [InlineData(5, BoosterType.MEGA)]
    [InlineData(6, BoosterType.EPIC)]
    [InlineData(7, BoosterType.MEGA)]
    [InlineData(8, BoosterType.SUPER)]
    [InlineData(9, BoosterType.MEGA)]
    [InlineData(10, BoosterType.EPIC)]
    [InlineData(11, BoosterType.SUPER)]
    [InlineData(12, BoosterType.MEGA)]
    [InlineData(15, BoosterType.EPIC)]
    [InlineData(0, BoosterType.EPIC)]
    public void Levels_award_boosters_by_their_rule(long level, BoosterType expected)
    {
        // The kinds do not repeat in a plain cycle, so single levels are pinned: 5 gives MEGA,
        // while 0, 10 and 15 give EPIC.
        Assert.Equal(expected, M.GetBoosterForNextLevel(level));
    }

    [Fact]
    public void A_stored_booster_reads_back_with_all_six_values()
    {
        var b = Booster.Offline(BoosterType.EPIC7X);
        b.Number = 3;
        Encryption.SaveSerializeObject(b, "booster-test");

        var read = Encryption.LoadSerializeObject<Booster>("booster-test")!;

        Assert.Equal(BoosterType.EPIC7X, read.Type);
        Assert.Equal(4, read.Influence);
        Assert.Equal(3, read.Number);
        Assert.True(read.Active);
        Assert.Equal(b.ExpirationTime, read.ExpirationTime);
        // DateTime equality ignores Kind, so a time read back as local or unspecified would pass
        // the check above.
        Assert.Equal(DateTimeKind.Utc, read.ExpirationTime.Kind);
        Assert.Equal(b.AcceptedTime, read.AcceptedTime);
    }

    [Fact]
    public void A_booster_stored_with_five_values_has_no_acceptance_time_and_only_the_expiry_checks_apply()
    {
        // Expires at 12:10. At 11:40 that is 1800 seconds ahead, within the 2160 allowed; at 11:00
        // it is 4200 ahead, and the booster is dropped.
        var old = new FiveValueBooster { Expiration = _f.Now.AddSeconds(600) };
        Encryption.SaveSerializeObject(old, "booster-old");

        var read = Encryption.LoadSerializeObject<Booster>("booster-old")!;
        Assert.Equal(DateTime.MinValue, read.AcceptedTime);
        Assert.Equal(BoosterType.MEGA, read.Type);

        M.ActiveBooster = read;
        _f.SetClock(At(11, 40, 0));   // set back 20 minutes: the older form cannot tell
        Assert.NotNull(M.ActiveBooster);
        _f.SetClock(At(11, 0, 0));    // but the expiry may not lie further ahead than the longest offline booster
        Assert.Null(M.ActiveBooster);
    }

    [Fact]
    public void A_stored_kind_this_version_does_not_know_reads_as_no_booster()
    {
        Encryption.SaveSerializeObject(new FiveValueBooster { Type = 99, Expiration = _f.Now.AddSeconds(60) }, "booster-odd");
        var read = Encryption.LoadSerializeObject<Booster>("booster-odd")!;
        Assert.Equal(BoosterType.NONE, read.Type);
    }

    /// <summary>The stored form of a booster before the acceptance time was kept.</summary>
    private sealed class FiveValueBooster : ISerializedRecord
    {
        /// <summary>
        /// A plain int rather than the enum, so a test can store a kind that has no member, such as
        /// 99.
        /// </summary>
        public int Type = (int)BoosterType.MEGA;
        public DateTime Expiration;
        public int RecordVersion => 1;

        /// <summary>
        /// Writes no acceptance time; that gap is what makes the loaded Booster report
        /// DateTime.MinValue.
        /// </summary>
        public void Write(RecordWriter writer)
        {
            writer.Write("type", Type);
            writer.Write("influence", 3);
            writer.Write("number", 1L);
            writer.Write("active", true);
            writer.Write("expirationTime", Expiration);
        }

        /// <summary>
        /// Empty because the tests load these records as Booster, never as this type.
        /// </summary>
        public void Read(RecordReader reader) { }
    }
}
