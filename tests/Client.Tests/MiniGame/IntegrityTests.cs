/*
 * Exercises the manager that watches for a moved device clock, an app version told to update, long
 * frames and damaged stored values. Each test first builds a MiniGameFixture, whose constructor
 * resets the static state, boots the app on an in-memory store and stops a manual clock on a whole
 * second. CheatCatchManager.Instance is fetched after that, so that the test does not hold a
 * manager from before the reset. Results are read back from the manager, the settings store or
 * Time.MaximumDeltaTime.
 */
using System.Globalization;
using Engine;
using ORVEL;

namespace Client.Tests.MiniGame;

/// <summary>
/// These tests share process-wide singletons with other classes. xUnit runs the classes of one
/// collection one after another, so one fixture cannot reset the state under another's test.
/// </summary>
[Collection("AppState")]
public sealed class IntegrityTests
{
    /// <summary>
    /// The text has whole seconds and no zone, so gaps computed from it come out exact because the
    /// fixture's clock has no fraction. The fixed culture keeps the AM/PM words the same on any
    /// machine: noon on 4 May 2026 gives "5/4/2026 12:00:00 PM".
    /// </summary>
    private static string ServerText(DateTime utc) => utc.ToString("M/d/yyyy h:mm:ss tt", CultureInfo.GetCultureInfo("en-US"));

    /// <summary>Seconds from now of acceptance and expiry, and whether the booster is taken for a moved clock.</summary>
    [Theory]
    [InlineData(30, 3600, false)]       // accepted 30 s ahead of the device clock: within the 60 s allowance
    [InlineData(61, 3600, true)]        // clock set back more than 60 s before the acceptance
    [InlineData(0, 2161, false)]        // a long booster is not cancelled for its length
    [InlineData(0, 86400, false)]
    [InlineData(-3600, 60, false)]
    public void The_booster_clock_test_catches_a_clock_set_back_but_not_a_long_booster(int acceptedIn, int expiresIn, bool expired)
    {
        using var f = new MiniGameFixture();
        var now = f.Now;
        // In the last row the acceptance lies an hour back and the expiry is still 60 s ahead: an
        // old booster that is still running must pass too.
        Assert.Equal(expired, CheatCatchManager.Instance.IsBoosterExpiredCheatCatcher(BoosterType.SUPER, now.AddSeconds(acceptedIn), now.AddSeconds(expiresIn)));
    }

    [Theory]
    [InlineData(10799, false)]
    [InlineData(10800, true)]
    [InlineData(-10799, false)]
    [InlineData(-10800, true)]
    [InlineData(0, false)]
    public void A_device_clock_three_hours_off_the_server_is_flagged(int deviceAheadBy, bool cheater)
    {
        using var f = new MiniGameFixture();
        // The device clock stays at 12:00 and the server is moved instead: 10800 puts the server
        // at 9:00, a gap of +10800 s. The limit is inclusive in both directions, so 10799 passes
        // and 10800 is flagged.
        CheatCatchManager.Instance.SetLastKnownDBTime(ServerText(f.Now.AddSeconds(-deviceAheadBy)));
        Assert.Equal(cheater, CheatCatchManager.Instance.TimeCheater);
        Assert.Equal(deviceAheadBy, CheatCatchManager.Instance.TimeGapFromDBUTC, 0);
    }

    [Fact]
    public void Free_stuff_countdowns_move_by_the_growth_of_the_gap_once()
    {
        using var f = new MiniGameFixture();
        var cc = CheatCatchManager.Instance;
        var videoEnd = f.Now.AddMinutes(30);
        var tweetEnd = f.Now.AddMinutes(10);
        f.Store.SetString("GransolOfferCountdownVIDEO", videoEnd.Ticks.ToString(CultureInfo.InvariantCulture));
        // TWEET is seeded in both forms with different values, so the result shows which one was
        // read; VIDEO has just the plain key.
        cc.SaveCountdownEncryptedKey(OFFER_TYPE.TWEET, tweetEnd.Ticks.ToString(CultureInfo.InvariantCulture));
        f.Store.SetString("GransolOfferCountdownTWEET", "1");   // the enciphered copy wins over the plain key
        cc.IgnoreFreeStuffPanel = true;

        // The gap grows from 0 to 4 h, so the video end moves from 12:30 to 16:30 and the tweet
        // end from 12:10 to 16:10. Without the shift, a clock set ahead would use up the waiting
        // time.
        var server = f.Now.AddHours(-4);
        cc.SetLastKnownDBTime(ServerText(server));

        Assert.Equal(videoEnd.AddHours(4).Ticks, long.Parse(f.Store.GetString("GransolOfferCountdownVIDEO", ""), CultureInfo.InvariantCulture));
        // The enciphered copy must now exist for VIDEO as well, in step with the plain key.
        Assert.Equal(videoEnd.AddHours(4).Ticks.ToString(CultureInfo.InvariantCulture), cc.GetSavedCountdownEncrytedKey(OFFER_TYPE.VIDEO));
        Assert.Equal(tweetEnd.AddHours(4).Ticks, long.Parse(f.Store.GetString("GransolOfferCountdownTWEET", ""), CultureInfo.InvariantCulture));
        // An offer that had no countdown must not be given one by the shift.
        Assert.False(f.Store.HasKey("GransolOfferCountdownSHARE_FB"));
        Assert.False(cc.IgnoreFreeStuffPanel);

        cc.SetLastKnownDBTime(ServerText(server));   // the same gap again: no growth, nothing moves
        Assert.Equal(videoEnd.AddHours(4).Ticks, long.Parse(f.Store.GetString("GransolOfferCountdownVIDEO", ""), CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// The last row is day first: 31 is no month in the server's month-first format.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("yesterday")]
    [InlineData("31/12/2026 10:00:00")]
    public void A_server_time_that_does_not_parse_keeps_the_gap_but_still_clears_the_free_stuff_pause(string text)
    {
        using var f = new MiniGameFixture();
        var cc = CheatCatchManager.Instance;
        // A real gap of 4 h is set first, so that a kept gap can be told from one reset to zero.
        cc.SetLastKnownDBTime(ServerText(f.Now.AddHours(-4)));
        cc.IgnoreFreeStuffPanel = true;

        cc.SetLastKnownDBTime(text);

        Assert.True(cc.TimeCheater);
        Assert.Equal(4 * 3600, cc.TimeGapFromDBUTC, 0);
        Assert.False(cc.IgnoreFreeStuffPanel);
    }

    [Theory]
    [InlineData(null, true)]
    [InlineData("0", true)]
    [InlineData("1.0.6", true)]
    [InlineData(ExclusiveConstants.DB_APP_VERSION, false)]
    public void The_update_gate_blocks_only_while_the_marker_names_this_version(string? marker, bool good)
    {
        using var f = new MiniGameFixture();
        // The marker is stored enciphered; the null row leaves the key absent, which must count as
        // a good version.
        if (marker is not null) f.Store.SetString(Constants.TOLD_TO_UPDATE_APP, MiniGameFixture.Enc(marker));
        Assert.Equal(good, CheatCatchManager.Instance.HasGoodVersion());
        Assert.Equal(good, CheatCatchManager.Instance.HasGoodVersion());   // asked again, same answer
    }

    [Fact]
    public void A_damaged_update_marker_lets_the_app_run()
    {
        using var f = new MiniGameFixture();
        // This text cannot be deciphered. The gate must then answer true instead of throwing or
        // locking the player out.
        f.Store.SetString(Constants.TOLD_TO_UPDATE_APP, "%%not-a-cipher%%");
        Assert.True(CheatCatchManager.Instance.HasGoodVersion());
    }

    [Fact]
    public void One_long_frame_does_not_cap_the_frame_step_two_in_a_row_do()
    {
        using var f = new MiniGameFixture();
        var cc = CheatCatchManager.Instance;
        var before = Time.MaximumDeltaTime;
        var t = 0.5f;
        // About 1,500 normal frames bring the running average to 0.02 s before any stall is tried.
        for (; t < 31f; t += 0.02f) cc.MonitorFrame(t, 0.02f);
        Assert.Equal(0.02f, cc.AverageDelta, 4);

        cc.MonitorFrame(t += 3f, 3f);           // one stall of 3 s
        cc.MonitorFrame(t += 0.02f, 0.02f);     // then a normal frame
        Assert.Equal(before, Time.MaximumDeltaTime);

        cc.MonitorFrame(t += 3f, 3f);
        // The second long frame in a row lowers the cap to 0.04 s, twice the average of the
        // warm-up. The time is advanced before the call, so the manager receives the time at the
        // frame's end.
        cc.MonitorFrame(t += 3f, 3f);           // two long frames in a row
        Assert.Equal(0.04f, Time.MaximumDeltaTime, 4);
    }

    [Fact]
    public void A_return_from_the_background_is_not_a_long_frame()
    {
        using var f = new MiniGameFixture();
        // Touching Instance makes sure the manager exists before the host starts running frames.
        _ = CheatCatchManager.Instance;
        var before = Time.MaximumDeltaTime;
        f.Host.RunFor(1f);
        f.Host.Clock.Advance(TimeSpan.FromSeconds(40));
        f.Host.SetPaused(true);
        f.Host.SetPaused(false);
        f.Host.Step(3, 0.02f);
        Assert.Equal(before, Time.MaximumDeltaTime);
    }

    [Fact]
    public void The_offline_score_store_is_per_game_and_enciphered()
    {
        using var f = new MiniGameFixture();
        var cc = CheatCatchManager.Instance;
        // A game with no stored score reads as 0, and so does a damaged entry further down.
        Assert.Equal(0, cc.GetLastSubmittedOfflineScoreForGame("GameTumblor2"));
        cc.SetLastSubmittedOfflineScoreForGame("GameTumblor2", 1234);
        Assert.Equal(1234, cc.GetLastSubmittedOfflineScoreForGame("GameTumblor2"));
        Assert.Equal("1234", MiniGameFixture.Dec(f.Store.GetString("GameTumblor2lssp", "")));
        f.Store.SetString("GameTumblor2lssp", "damaged");
        Assert.Equal(0, cc.GetLastSubmittedOfflineScoreForGame("GameTumblor2"));
    }

    [Fact]
    public void Re_keying_the_slot_tracker_keeps_its_value_rounded_up()
    {
        using var f = new MiniGameFixture();
        var cc = CheatCatchManager.Instance;
        Assert.Equal(2500, cc.ChallengeTicketAmount);
        Assert.InRange(cc.randomCheatFactor, 2f, 5f);
        // 6.2 must read as 7 after the re-keying: the value is rounded up, not to the nearest
        // whole number, which would be 6.
        cc.SlotsCreditTracker = 6.2f;
        cc.GenerateNewRandomCheatFactor();
        Assert.InRange(cc.randomCheatFactor, 2f, 5f);
        Assert.Equal(7f, cc.SlotsCreditTracker, 3);
    }
}
