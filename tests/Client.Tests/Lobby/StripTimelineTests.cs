/*
 * Steps the lobby strip through simulated time and checks its texts, its requests and the way from
 * countdown to announcement to draw. A test sets the time to the draw on StripFixture, moves the
 * clock with Run or Step, and plays the server itself by raising the countdown events. Asked
 * collects the kinds of request sent and is cleared just before the stretch under test, so that
 * earlier requests do not count. Run times often end part-way through a second, which keeps the
 * expected whole seconds clear of the boundary. The state is global, hence the shared "AppState"
 * collection.
 */
using DIVevo;
using Engine;
using Engine.Settings;
using Engine.Web;
using ORVEL;

namespace Client.Tests.Lobby;

/// <summary>The strip over the lobby: what it shows frame by frame, when it asks the server, and how the
/// countdown reaches the announcement and the draw.</summary>
[Collection("AppState")]
public sealed class StripTimelineTests
{
    [Fact]
    public void The_strip_opens_and_shows_the_name_pots_tickets_and_countdown()
    {
        using var f = new StripFixture(charity: true);
        StripFixture.Player(name: "Alexandria Montgomery Whitfield", tickets: 12345);
        f.Draw(3661);
        f.Strip.UpdateConnection(true);
        f.Host.Step();
        Assert.True(f.Strip.isReady);
        // Only the first name and the initial of the second word are kept; the third word is
        // dropped.
        Assert.Equal("Alexandria M.", f.Bar.nameText!.TextValue);
        Assert.Equal("$25,000", f.Bar.potSize!.TextValue);
        Assert.Equal("$5,000", f.Bar.charityPotSize!.TextValue);
        Assert.Equal("12,345", f.Bar.ticketSize!.TextValue);
        // 3661 s is 3600 + 60 + 1, which puts a one in each place and shows the padding.
        Assert.Equal("Next draw in 01h 01m 01s", f.Bar.StatusText);
        Assert.Equal(0.6f, f.Bar.levelSlider!.baseSlider!.Value, 3);
    }

    [Fact]
    public void The_countdown_steps_down_by_whole_utc_seconds_and_keeps_the_part_of_a_second_left_over()
    {
        using var f = new StripFixture();
        f.Draw(1000);
        // The steps add up to 1.2, 3.6, 3.9 and 4.1 s, so 1, 3, 3 and 4 whole seconds are taken
        // from 1000. If each step dropped its fraction, the last two would count for nothing and
        // the countdown would stop at 997.
        f.Host.Step(1.2f);
        Assert.Equal(999, f.D);
        f.Host.Step(2.4f);                      // 3.6 s in
        Assert.Equal(997, f.D);
        f.Host.Step(0.3f);
        Assert.Equal(997, f.D);
        f.Host.Step(0.2f);                      // 4.1 s in
        Assert.Equal(996, f.D);
    }

    /// <summary>
    /// At 1/60 s no single frame holds a whole second, so the fractions must be carried from frame
    /// to frame or the countdown would hardly move.
    /// </summary>
    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(0.035f)]
    [InlineData(0.07f)]
    public void The_countdown_keeps_time_with_the_clock_at_any_frame_rate(float frame)
    {
        using var f = new StripFixture();
        f.Draw(3600);
        var start = Time.UtcNow;
        f.Run(300f, frame);
        // Elapsed time is read from the clock because 300 s is not a whole number of 0.035 s or
        // 0.07 s frames. The range lets the countdown be up to one second ahead of the floored
        // time, but not behind it.
        var passed = (long)Math.Floor((Time.UtcNow - start).TotalSeconds);
        Assert.InRange(f.D, 3600 - passed - 1, 3600 - passed);
    }

    [Fact]
    public void The_draw_text_pulses_from_ten_minutes_and_takes_its_colour_from_five()
    {
        using var f = new StripFixture();
        f.Draw(602);
        // After 1.1 s the countdown stands at 601, just above ten minutes; the next second brings
        // 600 and the pulse. The later runs do the same around 301 and 300 for the colour.
        f.Run(1.1f, 0.05f);
        Assert.False(f.Bar.IsBumping);
        f.Run(1f, 0.05f);
        Assert.True(f.Bar.IsBumping);
        Assert.Equal("Playing", f.Bar.drawTextAnimator!.GetCurrentAnimatorStateInfo(0).Name);
        Assert.Equal(Color.White, f.Bar.drawText!.Color);
        f.Run(299);
        Assert.Equal(301, f.D);
        Assert.Equal(Color.White, f.Bar.drawText.Color);
        f.Run(1f);
        Assert.Equal(f.Bar.textColor, f.Bar.drawText.Color);
    }

    /// <summary>
    /// A booster takes over the text at both 35 and 45 s, where the strip otherwise shows the
    /// countdown and then the average. The rows sample the rotation and do not pin the moments at
    /// which it switches.
    /// </summary>
    [Theory]
    [InlineData(false, 35, "Next draw in")]
    [InlineData(false, 45, "Average tickets: 850")]
    [InlineData(true, 35, "Super booster")]
    [InlineData(true, 45, "Super booster")]
    [InlineData(true, 25, "Next draw in")]
    [InlineData(false, 65, "Next draw in")]
    public void The_status_rotates_through_the_minute(bool booster, float at, string starts)
    {
        using var f = new StripFixture();
        f.Draw(7200);
        if (booster) BoosterManager.Instance.ActiveBooster = Booster.Offline(BoosterType.SUPER);
        f.Run(at);
        Assert.StartsWith(starts, f.Bar.StatusText, StringComparison.Ordinal);
        // The glow follows the booster itself, not the text: at 25 s it is on while the countdown
        // shows.
        Assert.Equal(booster, f.Bar.glow!.ActiveSelf);
    }

    /// <summary>
    /// With 6500 s the three marks fall at 5900, 5300 and 4700 s to go, all above 3600, so the
    /// countdown is not asked. The average has no such window and is asked at all three marks in
    /// both rows.
    /// </summary>
    [Theory]
    [InlineData(2400, 3)]  // asked at 600, 1200 and 1800 s of bar time (1800, 1200 and 600 s to go)
    [InlineData(6500, 0)]  // more than an hour to go at every 600 s of bar time: never
    public void The_countdown_is_asked_every_600_s_between_an_hour_and_ten_minutes(long toDraw, int asks)
    {
        using var f = new StripFixture();
        f.Draw(toDraw);
        f.Bar.ResetValue();
        f.Asked.Clear();
        // Long enough to pass the third mark at 1800 s and short of a fourth at 2400 s.
        f.Run(1900);
        Assert.Equal(asks, f.Count(REST.GET_CURRENT_COUNTDOWN));
        Assert.Equal(3, f.Count(REST.GET_AVERAGE_TICKET));
    }

    [Fact]
    public void With_exactly_600_s_to_go_the_countdown_is_asked_once()
    {
        using var f = new StripFixture();
        f.Draw(601);
        f.Asked.Clear();
        // At 0.1 s a frame the countdown stands at 600 for about ten frames, and still only one
        // request may go out. The run is far too short to reach a 600 s mark of bar time, so the
        // request comes from the countdown's value.
        f.Run(3f, 0.1f);
        Assert.Equal(1, f.Count(REST.GET_CURRENT_COUNTDOWN));
    }

    [Fact]
    public void At_20_s_the_strip_asks_once_and_after_0_enters_the_announcement_by_itself()
    {
        using var f = new StripFixture();
        f.Draw(22);
        f.Asked.Clear();
        // Two whole seconds pass and leave 20. The request also sets the trigger key, which is
        // back to 0 once the announcement has begun.
        f.Run(2.5f);
        Assert.Equal(1, f.Count(REST.GET_CURRENT_COUNTDOWN));
        Assert.Equal(1, Settings.Store.GetInt(StripBtnOnline.AnnouncementTriggerKey));
        // The answer says the draw is still ahead: nothing changes, and 0 asks no more.
        NetworkCommunication.RaiseCountDownSucceed();
        Assert.False(Constants.IS_ANNOUNCEMENT);
        // 22.5 s in all, so the countdown has reached 0 but not the second after it, when the
        // strip enters the announcement without asking.
        f.Run(20f);
        Assert.Equal(0, f.D);
        Assert.Equal(1, f.Count(REST.GET_CURRENT_COUNTDOWN));
        Assert.False(f.Bar.IsShowAnnouncement);
        f.Run(1f);
        Assert.True(f.Bar.IsShowAnnouncement);
        Assert.True(Constants.IS_ANNOUNCEMENT);
        Assert.Equal("Counting the tickets...", f.Bar.StatusText);
        Assert.Equal(0, Settings.Store.GetInt(StripBtnOnline.AnnouncementTriggerKey));
    }

    [Fact]
    public void When_the_20_s_request_failed_0_asks_again_and_a_tabulating_answer_enters_the_announcement()
    {
        using var f = new StripFixture();
        f.Draw(21);
        f.Asked.Clear();
        f.Run(2.5f);
        Assert.Equal(19, f.D);
        // Marks the request made at 20 s as failed. This is what makes 0 ask again instead of
        // letting the strip enter the announcement by itself, as in the test above.
        f.Bar.OnCountDownFailed();
        f.Run(19f);
        Assert.Equal(2, f.Count(REST.GET_CURRENT_COUNTDOWN));
        Assert.False(f.Bar.IsShowAnnouncement);
        // Both values must be in place before the event is raised: the same event with the flag
        // false changes nothing in the test above.
        Constants.TIME_TO_DRAW = new TimeToDraw("Main pot", "Main pot", 300, 30);
        Constants.IS_ANNOUNCEMENT = true;
        NetworkCommunication.RaiseCountDownSucceed();
        Assert.True(f.Bar.IsShowAnnouncement);
        // Nine whole seconds of the 30 pass and leave 21. The 3 s that follow cross 20, where the
        // announcement asks the server as well.
        f.Run(9.5f);
        Assert.Equal(21, f.A);
        f.Asked.Clear();
        f.Run(3f);
        Assert.Equal(1, f.Count(REST.GET_CURRENT_COUNTDOWN));
    }

    [Fact]
    public void The_announcement_cycles_its_texts_and_the_draw_starts_when_it_ends()
    {
        using var f = new StripFixture();
        f.Draw(300, 15);
        f.Bar.SetAnouncementTicket(false);
        var seen = new List<string>();
        // At most 100 steps of 0.25 s, or 25 s against a 15 s announcement, so a draw that never
        // starts fails the asserts below and does not hang the test. Only changes of text are
        // noted, which makes the list independent of how long each text stays.
        for (var i = 0; i < 100 && !Constants.IS_DRAWING; i++)
        {
            f.Host.Step(0.25f);
            if (seen.Count == 0 || seen[^1] != f.Bar.StatusKey) seen.Add(f.Bar.StatusKey);
        }
        Assert.Equal(["Tabulate", "ORVEL", "AllTicket", "AllTicket2", "Tabulate", "ORVEL"], seen.Take(6));
        // The player has seen the last draw: no start at 0, the start comes one second later on "00m 00s".
        Assert.True(Constants.IS_DRAWING);
        Assert.Equal(-1, f.A);
        Assert.Equal("ORVELIs", f.Bar.StatusKey);
        Assert.Equal("1,200", f.Bar.ticketSize!.TextValue);
    }

    [Fact]
    public void A_player_who_has_not_seen_the_draw_sees_it_start_when_the_announcement_reaches_zero()
    {
        using var f = new StripFixture();
        f.Draw(300, 3);
        // The unseen draw is the difference from the test above: the start then comes at 0 and not
        // one second later.
        PlayerProfile.IsDrawViewed = false;
        PlayerProfile.IsDailyViewed = true;
        f.Bar.SetAnouncementTicket(false);
        f.Run(3.1f, 0.25f);
        Assert.Equal(0, f.A);
        Assert.True(Constants.IS_DRAWING);
    }

    [Fact]
    public void Offline_at_the_end_of_the_announcement_the_strip_says_so_and_keeps_the_queued_credits()
    {
        using var f = new StripFixture();
        f.Draw(300, 2);
        ScoreManager.Instance.QueueCredit("GameTumblor2", "GameTumblor2-TicketEvent", 100, "play-1", 30, 0, true, false);
        ScoreManager.Instance.SubmitQueue();
        Assert.True(ScoreManager.Instance.HasQueuedEvents());
        f.Bar.SetAnouncementTicket(false);
        // Stops between 0 and the second after it, when the draw would start. The connection is
        // lost in that gap, and the next second passes the moment of the start.
        f.Run(2.5f, 0.25f);
        Reachability.Override = NetworkReachability.NotReachable;
        NetworkListener.Instance.RecordFailedCallToDb();
        f.Run(1f, 0.25f);
        Assert.False(Constants.IS_DRAWING);
        Assert.Equal("NoConnection", f.Bar.StatusKey);
        Assert.True(ScoreManager.Instance.HasQueuedEvents());
    }

    [Fact]
    public void Returning_from_the_background_after_the_announcement_ran_out_asks_for_the_user_info()
    {
        using var f = new StripFixture();
        f.Net.Register();
        f.Draw(300, 30);
        f.Bar.SetAnouncementTicket(false);
        f.Host.Step(0.5f);
        f.Asked.Clear();
        f.Host.SetPaused(true);
        // Moves the clock without running a frame, as when the app is in the background. The 45 s
        // exceed what is left of the 30, so only the user info is asked for; the 10 s further down
        // leave the announcement running, and the average and the countdown are asked for.
        f.Host.Clock.Advance(TimeSpan.FromSeconds(45));
        f.Host.SetPaused(false);
        Assert.Equal([REST.GET_USER_INFO], f.Asked);

        f.Draw(300, 30);
        f.Bar.SetAnouncementTicket(false);
        f.Host.Step(0.5f);
        f.Asked.Clear();
        f.Host.SetPaused(true);
        f.Host.Clock.Advance(TimeSpan.FromSeconds(10));
        f.Host.SetPaused(false);
        Assert.Equal([REST.GET_AVERAGE_TICKET, REST.GET_CURRENT_COUNTDOWN], f.Asked);
    }

    [Fact]
    public void A_booster_adds_its_influence_to_the_shown_tickets_and_no_pot_adds_nothing()
    {
        using var f = new StripFixture();
        f.Draw(7200);
        BoosterManager.Instance.ActiveBooster = Booster.FromServer("EPIC", 3, 600);
        f.Bar.AddVisualTicketDisplayNoParticle(100, false);
        // The strip starts from 1,200 tickets, and 100 tickets at an influence of 3 add 300.
        Assert.Equal(1500, f.Bar.ShownTickets);
        Pots.Instance.AllPots = [new Pot { Type = 0, PotId = "" }];
        f.Bar.AddVisualTicketDisplayNoParticle(100, false);
        Assert.Equal(1500, f.Bar.ShownTickets);
    }

    [Fact]
    public void A_connection_that_comes_back_refreshes_the_countdown_and_the_average()
    {
        using var f = new StripFixture();
        f.Draw(7200);
        // Brings the strip to a known connected state. Repeating true is no change and asks
        // nothing; only going from false to true does.
        f.Strip.UpdateConnection(true);
        f.Asked.Clear();
        f.Strip.UpdateConnection(true);
        Assert.Empty(f.Asked);
        f.Strip.UpdateConnection(false);
        Assert.True(f.Strip.offlineButton!.ActiveSelf);
        f.Strip.UpdateConnection(true);
        Assert.False(f.Strip.offlineButton.ActiveSelf);
        Assert.Equal([REST.GET_CURRENT_COUNTDOWN, REST.GET_AVERAGE_TICKET], f.Asked);
    }

    [Fact]
    public void A_reset_of_the_user_data_starts_the_strip_timers_again()
    {
        using var f = new StripFixture();
        // ResetAllData reaches the strip through this adapter, so it must be installed before the
        // reset.
        NetServices.Strip = new StripNetAdapter();
        f.Draw(7200);
        f.Run(5f);
        Assert.True(f.Bar.TimeAlive > 4);
        NetworkCommunication.ResetAllData(false);
        Assert.Equal(0, f.Bar.TimeAlive);
    }
}
