/*
 * Opens the popup through the foreground on a stepped host and a manual clock, then checks what
 * the strip, the store and the popup do to one another. Each test builds its own HubFixture and
 * puts the store value or reset time in place before calling Open, so the popup finds it on its
 * first frame. At supplies reset times that fall on a whole second of that clock. Static state
 * such as the profile's reset time and the reachability override is touched too, and the shared
 * xUnit collection keeps these tests from running in parallel with others in it.
 */
using System.Globalization;
using DIVevo;
using Engine;
using Engine.Web;
using ORVEL;

namespace Client.Tests.Lobby;

/// <summary>The daily-bonus calendar over the lobby: its ticked days, its countdown from the strip, and its close.</summary>
[Collection("AppState")]
public sealed class DailyCalendarTests
{
    /// <summary>
    /// The popup must exist right after the call, before any frame runs; the one step then lets it
    /// fill its texts and ticks. The callback gets a single answer on closing: true if the
    /// countdown ran out while it showed, false otherwise.
    /// </summary>
    private static PopupDaily Open(HubFixture f, Action<bool>? closed = null)
    {
        f.Foreground.OpenStaticPopupWithBool(POPUP.DAILY, closed);
        var popup = EngineObject.FindFirstObjectByType<PopupDaily>();
        Assert.NotNull(popup);
        f.Host.Step();
        return popup;
    }

    /// <summary>The reset time that far from now, in whole seconds as the server writes it. The clock first moves on
    /// to a whole second, so the countdown reads exactly the seconds asked for whatever fraction it started at.</summary>
    private static string At(HubFixture f, TimeSpan fromNow)
    {
        // With the clock at 10.4 s, the rest is 4,000,000 ticks and the clock moves on by
        // 6,000,000, to 11.0 s. The text format drops fractions, so without this a 90-second
        // countdown could read 89.
        var rest = Time.UtcNow.Ticks % TimeSpan.TicksPerSecond;
        if (rest != 0) f.Host.Clock.Advance(TimeSpan.FromTicks(TimeSpan.TicksPerSecond - rest));
        return (Time.UtcNow + fromNow).ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// The stored number is held between 1 and 7: 0 and -3 both tick one day, 12 ticks seven.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(-3, 1)]
    [InlineData(3, 3)]
    [InlineData(7, 7)]
    [InlineData(12, 7)]
    public void The_stored_multiplier_ticks_that_many_days_at_most_a_week_and_always_the_first(int stored, int ticked)
    {
        using var f = new HubFixture();
        f.Store.SetInt(Constants.DAILY_BONUS_MULTIPLY, stored);
        var popup = Open(f);
        Assert.Equal(PopupDaily.MaxDays, popup.bonusItems.Length);
        // Compares the whole row in order, so a stored 3 needs three ticks followed by four
        // blanks; the right number of ticks in the wrong places fails.
        Assert.Equal(Enumerable.Range(0, 7).Select(i => i < ticked), popup.bonusItems.Select(c => c.checkedObject!.ActiveSelf));
        Assert.True(f.Foreground.isPopupShow);
    }

    [Theory]
    [InlineData(false, 3, 2)]       // day 3 of the run is waiting: two days ticked
    [InlineData(true, 3, 3)]        // day 3 was taken: three, as the daily-bonus button stores after taking it
    [InlineData(false, 1, 0)]
    public void The_strip_stores_the_days_already_taken(bool usedToday, int weekly, int days)
    {
        using var f = new HubFixture();
        f.S.Strip.SetUserData(default, default, new UserDailyInfo("", "", "u-1", usedToday, weekly, 0));
        // The fallback -9 tells a missing key from a stored 0, which is the right value on day 1
        // before the bonus is taken.
        Assert.Equal(days, f.Store.GetInt(Constants.DAILY_BONUS_MULTIPLY, -9));
    }

    [Fact]
    public void The_close_button_and_new_profile_data_close_it_once_clearing_the_flag_and_reporting_no_countdown()
    {
        using var f = new HubFixture();
        var answers = new List<bool>();
        var popup = Open(f, answers.Add);
        popup.homeButton!.OnClick.Invoke();
        // A second reason to close arrives before the next frame; the list must still hold one
        // answer.
        f.S.Strip.UpdateProfile();
        f.Host.Step();
        Assert.Equal([false], answers);
        Assert.False(f.Foreground.isPopupShow);
        Assert.Null(EngineObject.FindFirstObjectByType<PopupDaily>());

        Open(f, answers.Add);
        f.S.Strip.UpdateProfile();
        f.Host.Step();
        Assert.Equal([false, false], answers);
        Assert.Null(EngineObject.FindFirstObjectByType<PopupDaily>());
        // With no popup open, new profile data must not call the old callback again.
        f.S.Strip.UpdateProfile();
        Assert.Equal(2, answers.Count);
    }

    [Fact]
    public void A_countdown_that_runs_out_while_it_shows_is_reported_when_it_closes()
    {
        using var f = new HubFixture();
        f.S.Strip.SetDailyReset(At(f, TimeSpan.FromSeconds(90)));
        var answers = new List<bool>();
        var popup = Open(f, answers.Add);
        Assert.Equal("01m 30s", popup.timeText!.TextValue);
        f.Sent.Clear();
        // Runs 91 seconds in half-second frames, one second past the reset. Running out on screen
        // changes the text but sends no user-info request, unlike opening after the reset.
        f.Host.RunFor(91, 0.5f);
        Assert.Equal(PopupTabulating.PleaseWait, popup.timeText.TextValue);
        Assert.DoesNotContain(REST.GET_USER_INFO, f.Sent);
        popup.Close();
        f.Host.Step();
        Assert.Equal([true], answers);
    }

    [Theory]
    [InlineData(NetworkReachability.ViaLocalArea, 1)]
    [InlineData(NetworkReachability.NotReachable, 0)]
    public void Opened_after_the_reset_it_asks_for_the_user_info_when_online(NetworkReachability reach, int asked)
    {
        using var f = new HubFixture();
        // Five seconds in the past, so the countdown is already over when the popup opens.
        f.S.Strip.SetDailyReset(At(f, TimeSpan.FromSeconds(-5)));
        Reachability.Override = reach;
        NetworkListener.Instance.RecordFailedCallToDb();
        f.Sent.Clear();
        var popup = Open(f);
        Assert.Equal(PopupTabulating.PleaseWait, popup.timeText!.TextValue);
        Assert.Equal(asked, f.Sent.Count(k => k == REST.GET_USER_INFO));
        // Holds in both cases: being offline only suppresses the request.
        Assert.True(popup.isCountDown);
    }

    [Fact]
    public void The_strip_reads_the_reset_time_as_a_date_a_time_of_day_or_seconds_and_shows_nothing_without_one()
    {
        using var f = new HubFixture();
        f.S.Strip.SetDailyReset(At(f, TimeSpan.FromHours(5) + TimeSpan.FromSeconds(7)));
        // Taken after At has moved the clock to a whole second, so two hours later is exact. Late
        // in the evening the time of day wraps past midnight, and the strip must still read two
        // hours.
        var now = Time.UtcNow;
        Assert.Equal("05h 00m 07s", f.S.Strip.dailyCountdown);
        PlayerProfile.DailyResetTime = "3600";
        f.S.Strip.SetDailyReset("3600");
        Assert.Equal("01h 00m 00s", f.S.Strip.dailyCountdown);
        var inTwoHours = now.AddHours(2).ToString("HH:mm:ss", CultureInfo.InvariantCulture);
        PlayerProfile.DailyResetTime = inTwoHours;
        f.S.Strip.SetDailyReset(inTwoHours);
        Assert.Equal("02h 00m 00s", f.S.Strip.dailyCountdown);
        // Text that can't be read and null both blank the countdown left by the call before.
        f.S.Strip.SetDailyReset("soon");
        Assert.Equal("", f.S.Strip.dailyCountdown);
        f.S.Strip.SetDailyReset(null);
        Assert.Equal("", f.S.Strip.dailyCountdown);
    }
}
