using LocalServer.Faults;
using ORVEL;

namespace Client.Tests.Credits;

/// <summary>
/// Every unit earned reaches the server's ledger once and the local balance once, across time-outs,
/// refusals, process ends, logout and concurrent sends, against the local server on loopback.
/// </summary>
[Collection("AppState")]
public sealed class CreditLoopbackTests
{
    private const string Game = "3052";
    private const string Event = "eid_3052_v1_1"; // 5 tickets per unit on both sides

    private static void PlayOf(CreditFixture f, int units)
    {
        var play = GamePlayTracker.GenerateRandomGamePlayID();
        for (var i = 0; i < units; i++) f.Queue.QueueCredit(Game, Event, 100 + i, play, 30, 0, true, false);
        f.Queue.SubmitQueue();
    }

    /// <summary>
    /// Each unit is booked once and the queue is empty; the client sent each record with the same bytes
    /// every time (as many distinct record texts as records booked plus those refused or another user's,
    /// every booked unit among them); the local balance holds what the client credited itself, before the server's user record
    /// replaces it, and that record then agrees.
    /// </summary>
    private static void AssertOnce(CreditFixture f, long tickets, int records, long local, string? userId = null, int unbooked = 0)
    {
        var ledger = f.Server.Ledger.Credits(userId ?? f.UserId);
        Assert.Equal(records, ledger.Count);
        Assert.Equal(tickets, f.ServerTickets(userId));
        Assert.False(f.Queue.HasQueuedEvents());
        var sent = f.SentRecords.Distinct().ToList();
        Assert.Equal(records + unbooked, sent.Count);
        var sentUnits = sent.Select(r => r.Split('|').Select(p => p.Split('#', 2)).ToDictionary(p => p[0], p => p[1]))
            .Select(r => (r["eventName"], r.GetValueOrDefault("gamePlayId", "legacy-orvel-event"), r["timestamp"])).ToHashSet();
        Assert.All(ledger, c => Assert.Contains((c.EventName, c.PlayId, c.Stamp), sentUnits));
        Assert.Equal(local, f.LocalTickets);
        f.ApplyNextUserRecord();
        Assert.Equal(tickets, f.LocalTickets);
    }

    [Theory]
    [InlineData("before")]
    [InlineData("during")]
    [InlineData("after")]
    public async Task A_process_ended_around_a_submission_books_each_unit_once_after_the_restart(string stage)
    {
        await using var f = await CreditFixture.StartAsync();
        switch (stage)
        {
            case "before":
                // The pot is not known yet: the play is persisted, then the process ends before anything leaves.
                PlayOf(f, 2);
                Assert.Empty(f.Server.Ledger.Credits(f.UserId));
                break;
            case "during":
                f.LoadPots();
                f.Server.Faults.Add(new FaultRule { Kind = "ADD_CREDIT", DelayMs = 1500, Times = 1 });
                PlayOf(f, 2);
                f.Pump(() => false, 10);
                break;
            case "after":
                f.LoadPots();
                f.Server.Faults.Add(new FaultRule { Kind = "ADD_CREDIT", Drop = true, AfterProcessing = true, Times = 1 });
                PlayOf(f, 2);
                f.Settle();
                Assert.Equal(10, f.ServerTickets());    // booked, but the answer was lost
                Assert.Equal(10, f.LocalTickets);       // so it was credited locally, once
                Assert.Equal((true, true), f.Done[^1]);
                break;
        }

        f.Restart();
        Assert.True(f.Queue.HasQueuedEvents(), "the queue did not survive the restart");
        f.LoadPots();
        f.Queue.SubmitLastQueue(false);
        f.Settle();
        if (stage == "during") Assert.True(f.Pump(() => f.ServerTickets() > 0, 600));
        AssertOnce(f, 10, 1, local: stage == "after" ? 10 : 0); // credited locally only when the answer was lost
    }

    [Fact]
    public async Task A_success_later_than_the_game_over_limit_is_credited_locally_and_resent_identically()
    {
        await using var f = await CreditFixture.StartAsync();
        f.LoadPots();
        f.Net.Shell.Panel = ORVEL.NetPanel.GAMEOVER;
        // Booked at once, but the answer comes 4 s later.
        f.Server.Faults.Add(new FaultRule { Kind = "ADD_CREDIT", DelayMs = 4000, AfterProcessing = true, Times = 1 });
        PlayOf(f, 3);
        f.Settle(400);                                   // 3 s of frame time: a time-out
        Assert.Equal((true, true), f.Done[^1]);
        Assert.Equal(15, f.LocalTickets);
        Assert.Equal(15, f.ServerTickets());

        f.Net.Shell.Panel = ORVEL.NetPanel.NONE;
        f.Queue.SubmitLastQueue(false);
        f.Settle();
        AssertOnce(f, 15, 1, local: 15);
    }

    [Theory]
    [InlineData(200, 5)]
    [InlineData(412, 1)]
    public async Task Refused_records_are_dropped_never_credited_and_never_sent_again(int status, int code)
    {
        await using var f = await CreditFixture.StartAsync();
        f.LoadPots();
        f.Server.Faults.Add(new FaultRule { Kind = "ADD_CREDIT", Status = status, Code = code, Times = 1 });
        PlayOf(f, 2);
        f.Settle();
        Assert.False(f.Queue.HasQueuedEvents());
        Assert.Equal(0, f.LocalTickets);

        PlayOf(f, 1);
        f.Settle();
        AssertOnce(f, 5, 1, local: 0, unbooked: 1);
        Assert.Equal(1, f.Server.Ledger.Credits(f.UserId)[0].Num);
    }

    [Fact]
    public async Task Credits_queued_before_a_logout_are_never_sent_as_the_next_user_and_go_when_their_user_returns()
    {
        await using var f = await CreditFixture.StartAsync();
        f.LoadPots();
        f.DrawWindow = true;                              // held back: credited locally, kept
        PlayOf(f, 2);
        Assert.Equal(10, f.LocalTickets);
        var (userA, tokenA) = (ORVEL.NetworkID.UserID, ORVEL.NetworkID.UserAccessToken);

        ORVEL.NetworkCommunication.ResetAllData(false);   // logout
        ORVEL.NetServices.DeviceId = () => "device-0002";  // another player on this machine
        f.LoginGuest();
        var userB = f.UserId;
        Assert.NotEqual(userA, userB);
        ORVEL.PlayerProfile.Name = "Bob";
        f.DrawWindow = false;
        Assert.False(f.Queue.HasQueuedEvents());
        f.Queue.SubmitLastQueue(false);
        Assert.False(ORVEL.CreditSyncManager.Instance.CheckAndTryToSendQueue(null, null));
        f.Settle();
        Assert.Empty(f.Server.Ledger.Credits(userB));
        Assert.Empty(f.Server.Ledger.Credits(userA));

        f.Restart();
        ORVEL.NetworkID.UserID = userA;                   // A signs in again
        ORVEL.NetworkID.UserAccessToken = tokenA;
        f.LoadPots();
        f.Queue.SubmitLastQueue(false);
        f.Settle();
        AssertOnce(f, 10, 1, local: 10, userA);
        Assert.Empty(f.Server.Ledger.Credits(userB));
    }

    [Fact]
    public async Task A_credit_call_ended_by_a_session_expiry_keeps_its_records_when_the_next_user_s_credit_answers()
    {
        await using var f = await CreditFixture.StartAsync();
        f.LoadPots();
        f.Server.Faults.Add(new FaultRule { Kind = "ADD_CREDIT", Status = 412, Code = 10, Times = 1 });
        PlayOf(f, 2);                                     // refused as an expired session: nothing booked, no answer event
        Assert.True(f.Pump(() => f.Net.Facade.isSessionExpired), "the session did not expire");
        var (userA, tokenA) = (ORVEL.NetworkID.UserID, ORVEL.NetworkID.UserAccessToken);

        ORVEL.NetworkCommunication.ResetAllData(false);   // the session-expired dialog's button
        ORVEL.NetServices.DeviceId = () => "device-0003";
        f.LoginGuest();
        var userB = f.UserId;
        ORVEL.PlayerProfile.Name = "Bob";
        f.Queue.AddCredit("AdMediation", "AdMediation-WatchAVideo", 1, 0); // the next user's own credit
        Assert.True(f.Pump(() => f.Server.Ledger.Credits(userB).Count == 1));
        f.Pump(() => false, 20);                          // its answer is settled
        Assert.Empty(f.Server.Ledger.Credits(userA));

        f.Restart();
        ORVEL.NetworkID.UserID = userA;                   // A signs in again: the play is still queued
        ORVEL.NetworkID.UserAccessToken = tokenA;
        Assert.True(f.Queue.HasQueuedEvents(), "the expired call's records were taken as confirmed by another call's answer");
        f.LoadPots();
        f.Queue.SubmitLastQueue(false);
        f.Settle();
        AssertOnce(f, 10, 1, local: 100, userA, unbooked: 1);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_play_that_ends_before_the_first_sign_in_is_booked_once_for_the_player_who_signs_in(bool restartBetween)
    {
        await using var f = await CreditFixture.StartAsync(login: false);
        Assert.Equal("", f.UserId);
        PlayOf(f, 2);                                     // no one is signed in yet: queued under no user
        f.Settle();
        Assert.True(f.Queue.HasQueuedEvents());
        if (restartBetween) f.Restart();

        f.Login();
        Assert.NotEqual("", f.UserId);
        f.LoadPots();
        f.Queue.SubmitLastQueue(false);
        f.Settle();
        AssertOnce(f, 10, 1, local: 10);

        f.Restart();                                      // nothing is left behind to send again
        f.Queue.SubmitLastQueue(false);
        f.Settle();
        Assert.Single(f.Server.Ledger.Credits(f.UserId));
        Assert.False(f.Queue.HasQueuedEvents());
    }

    [Fact]
    public async Task Plays_without_a_connection_survive_a_restart_and_are_booked_once_on_reconnection()
    {
        await using var f = await CreditFixture.StartAsync();
        f.LoadPots();
        f.Server.Faults.Add(new FaultRule { Kind = "ADD_CREDIT", Drop = true, Times = 2 });
        PlayOf(f, 1);
        f.Settle();
        PlayOf(f, 2);
        f.Settle();
        Assert.Equal(15, f.LocalTickets);
        Assert.Equal(0, f.ServerTickets());

        f.Restart();
        f.LoadPots();
        f.Queue.SubmitLastQueue(false);
        f.Settle();
        Assert.Equal(15, f.LocalTickets);
        AssertOnce(f, 15, 2, local: 15);
    }

    /// <summary>
    /// Which request is lost is fixed, not left to the order the two arrive in: the play's request takes
    /// the first rule and is held at the server, so the video is sent while it is still in flight.
    /// A lost play is credited locally when its loss is known; a lost video was credited when it was
    /// earned; a booked play reaches the balance with the server's user record.
    /// </summary>
    [Theory]
    [InlineData(true, 110)]   // the play's request is lost, the video's booked
    [InlineData(false, 100)]  // the video's request is lost, the play's booked
    public async Task Overlapping_one_shot_game_over_and_silent_sends_with_one_failing_book_each_record_once(bool playLost, long local)
    {
        await using var f = await CreditFixture.StartAsync();
        f.LoadPots();
        f.Server.Faults.Add(new FaultRule { Kind = "ADD_CREDIT", Drop = playLost, DelayMs = 1500, Times = 1 });
        PlayOf(f, 2);                                       // game-over submit in flight
        Assert.True(f.Pump(() => f.Server.Faults.Count == 0), "the play's request never reached the server");
        if (!playLost) f.Server.Faults.Add(new FaultRule { Kind = "ADD_CREDIT", Drop = true, Times = 1 });
        f.Queue.AddCredit("AdMediation", "AdMediation-WatchAVideo", 1, 0); // one-shot: its own record only
        Assert.Equal(2, f.Queue.RequestsInFlight);
        var sync = ORVEL.CreditSyncManager.Instance;
        Assert.True(sync.CheckAndTryToSendQueue(null, null)); // every record rides a request: deferred
        Assert.Equal(2, f.Queue.RequestsInFlight);
        Assert.True(f.Pump(() => f.Queue.RequestsInFlight == 0 && !sync.RequestInProgress));
        if (f.Queue.HasQueuedEvents())
        {
            f.Queue.SubmitLastQueue(false);
            f.Settle();
        }
        AssertOnce(f, 10 + 100, 2, local: local);
    }

    private static void ActivateBooster(CreditFixture f, bool offline)
    {
        if (offline)
        {
            f.Net.Facade.isOnline = false;
            f.Net.Facade.AddAndActivateBooster(BoosterType.SUPER2X); // kept for later, activated locally
            f.Net.Facade.isOnline = true;
        }
        else
        {
            // What the session answer stores for a booster the server granted.
            Engine.Settings.Settings.Store.SetInt(BoosterManager.OfflineBoosterCacheKey, (int)BoosterType.SUPER2X);
        }
        BoosterManager.Instance.ActiveBooster = new Booster
        {
            Type = BoosterType.SUPER2X,
            Influence = 2,
            Active = true,
            ExpirationTime = Engine.Time.UtcNow.AddHours(1),
        };
    }

    [Fact]
    public async Task A_booster_activated_offline_is_activated_on_the_server_once_per_activation_and_a_granted_one_never()
    {
        await using var f = await CreditFixture.StartAsync();
        f.LoadPots();
        var boosterCalls = () => f.SentKinds.Count(k => k == DIVevo.REST.ADD_AND_ACTIVATE_BOOSTER);

        ActivateBooster(f, offline: false);                // granted by the server
        PlayOf(f, 1);
        f.Settle();
        PlayOf(f, 1);
        f.Settle();
        Assert.Equal(0, boosterCalls());

        ActivateBooster(f, offline: true);                 // activated while offline
        PlayOf(f, 1);
        f.Settle();
        Assert.True(f.Pump(() => boosterCalls() == 1));
        f.Pump(() => false, 20);
        PlayOf(f, 1);
        f.Settle();
        Assert.Equal(1, boosterCalls());

        ActivateBooster(f, offline: true);                 // the same kind again, a new activation
        PlayOf(f, 1);
        f.Settle();
        Assert.True(f.Pump(() => boosterCalls() == 2));
        Assert.Equal(5 * 5 * 2, f.ServerTickets());        // every play boosted once
    }

    [Theory]
    [InlineData(200, -3, null)]   // a refusal code of the kind's own: the outcome is unknown
    [InlineData(200, -12, null)]  // asks for an error report
    [InlineData(412, 3, null)]
    [InlineData(200, null, "")]   // nothing to read
    [InlineData(200, null, "[]")]
    public async Task An_answer_that_is_not_a_refusal_keeps_the_records_credited_once_for_a_resend(int status, int? code, string? body)
    {
        await using var f = await CreditFixture.StartAsync();
        f.LoadPots();
        f.Server.Faults.Add(new FaultRule { Kind = "ADD_CREDIT", Status = status, Code = code, Body = body, Times = 1 });
        PlayOf(f, 2);
        f.Settle();
        Assert.True(f.Queue.HasQueuedEvents(), "records were dropped on an answer that refused nothing");
        Assert.Equal(10, f.LocalTickets);
        Assert.Equal((true, true), f.Done[^1]);

        f.Queue.SubmitLastQueue(false);
        f.Settle();
        AssertOnce(f, 10, 1, local: 10);
    }

    [Fact]
    public async Task A_batch_refused_for_one_bad_record_books_every_other_record_and_drops_only_the_bad_one()
    {
        await using var f = await CreditFixture.StartAsync();
        f.LoadPots();
        f.DrawWindow = true;                              // held back: two plays wait in the queue
        PlayOf(f, 2);
        var bad = GamePlayTracker.GenerateRandomGamePlayID();
        f.Queue.QueueCredit(Game, "eid_the_server_does_not_know", 1, bad, 30, 0, true, false);
        f.Queue.SubmitQueue();
        Assert.Equal(2, f.Queue.PersistedEvents.Count);
        var local = f.LocalTickets;
        f.DrawWindow = false;
        var done = f.Done.Count;

        PlayOf(f, 1);                                     // the game-over submit: one batch of three records
        f.Settle();

        Assert.Equal([(true, false)], f.Done.Skip(done));  // one cycle, one end
        AssertOnce(f, 15, 2, local: local, unbooked: 1);
        Assert.DoesNotContain(f.Server.Ledger.Credits(f.UserId), c => c.PlayId == bad);
    }

    [Fact]
    public async Task A_game_over_answer_after_a_video_credit_s_answer_still_ends_the_game_over_cycle()
    {
        await using var f = await CreditFixture.StartAsync();
        f.LoadPots();
        f.Server.Faults.Add(new FaultRule { Kind = "ADD_CREDIT", DelayMs = 1500, Times = 1 });
        PlayOf(f, 2);                                     // the game-over submit, answered late
        f.Queue.AddCredit("AdMediation", "AdMediation-WatchAVideo", 1, 0); // answered first
        f.Settle();

        Assert.Equal([(true, false)], f.Done);            // the game-over cycle's end; the video's success raises none
        AssertOnce(f, 10 + 100, 2, local: 100);
    }

    [Fact]
    public async Task A_credit_call_ended_by_a_session_expiry_frees_its_records_for_the_next_send_in_the_same_run()
    {
        await using var f = await CreditFixture.StartAsync();
        f.LoadPots();
        f.Server.Faults.Add(new FaultRule { Kind = "ADD_CREDIT", Status = 412, Code = 10, Times = 1 });
        PlayOf(f, 2);
        Assert.True(f.Pump(() => f.Net.Facade.isSessionExpired), "the session did not expire");
        var (user, token) = (ORVEL.NetworkID.UserID, ORVEL.NetworkID.UserAccessToken);
        ORVEL.NetworkCommunication.ResetAllData(false);   // the session-expired dialog's button
        ORVEL.NetworkID.UserID = user;                    // the same player signs in again
        ORVEL.NetworkID.UserAccessToken = token;
        ORVEL.PlayerProfile.Name = "Ann";
        f.LoadPots();

        f.Queue.SubmitLastQueue(false);
        f.Settle();

        AssertOnce(f, 10, 1, local: 0);
    }

    [Fact]
    public async Task Game_tickets_earned_while_the_server_is_unreachable_are_credited_once_and_booked_once()
    {
        await using var f = await CreditFixture.StartAsync();
        f.LoadPots();
        CreditHooks.CurrentGameId = () => Game;
        Engine.Web.Reachability.Override = Engine.Web.NetworkReachability.NotReachable;
        NetworkListener.Instance.RecordFailedCallToDb();    // the app sees the connection lost
        var play = GamePlayTracker.GenerateRandomGamePlayID();
        f.Queue.QueueGameTickets(Event, 100, play, 30, 0, true, false);
        f.Queue.QueueGameTickets(Event, 140, play, 45, 0, true, false);
        f.Net.Shell.Panel = ORVEL.NetPanel.GAMEOVER;
        f.Queue.SubmitQueue();                              // nothing can be sent: credited locally, kept
        Assert.Equal((false, false), f.Done[^1]);
        Assert.Equal(10, f.LocalTickets);

        Engine.Web.Reachability.Override = Engine.Web.NetworkReachability.ViaLocalArea;
        f.Net.Shell.Panel = ORVEL.NetPanel.NONE;
        f.Queue.SubmitLastQueue(false);
        f.Settle();
        AssertOnce(f, 10, 1, local: 10);
        Assert.Contains("|score#140|gamePlayTime#45|", Assert.Single(f.SentRecords));
    }

    [Fact]
    public async Task A_success_confirms_only_its_own_request_s_records()
    {
        await using var f = await CreditFixture.StartAsync();
        f.LoadPots();
        f.Server.Faults.Add(new FaultRule { Kind = "ADD_CREDIT", Drop = true, DelayMs = 300, Times = 1 });
        f.Server.Faults.Add(new FaultRule { Kind = "ADD_CREDIT", DelayMs = 1200, Times = 1 });
        PlayOf(f, 2);                                       // its request is lost: credited locally, kept
        Assert.True(f.Pump(() => f.Server.Faults.Count == 1), "the play's request never reached the server");
        f.Queue.AddCredit("AdMediation", "AdMediation-WatchAVideo", 1, 0); // rides alone; answered after the play's loss
        f.Settle();
        Assert.True(f.Queue.HasQueuedEvents(), "the video's success took the lost play's records with it");

        f.Queue.SubmitLastQueue(false);
        f.Settle();
        AssertOnce(f, 10 + 100, 2, local: 110);
    }

    [Fact]
    public async Task Inside_the_draw_window_only_one_shot_credits_leave_and_every_send_waiting_for_the_pot_runs()
    {
        await using var f = await CreditFixture.StartAsync();   // the pot is not known yet
        f.DrawWindow = true;
        PlayOf(f, 2);                                       // the game-over submit waits for the pot
        f.Queue.AddCredit("AdMediation", "AdMediation-WatchAVideo", 1, 0); // so does the video
        f.Settle();
        Assert.True(f.Pump(() => f.Server.Ledger.Credits(f.UserId).Count == 1));
        f.Settle();

        var booked = Assert.Single(f.Server.Ledger.Credits(f.UserId));
        Assert.Equal("AdMediation-WatchAVideo", booked.EventName);   // the video went alone
        Assert.Equal((false, false), f.Done[^1]);          // the game-over submit ran: held back
        Assert.Equal(110, f.LocalTickets);                 // and credited the play locally
        var failed = 0;
        Assert.True(CreditSyncManager.Instance.CheckAndTryToSendQueue(null, () => failed++));
        Assert.Equal(1, failed);                           // the silent send holds back too
        Assert.DoesNotContain(DIVevo.REST.SEND_QUEUED_TICKETS, f.SentKinds);

        f.DrawWindow = false;
        f.Queue.SubmitLastQueue(false);
        f.Settle();
        AssertOnce(f, 10 + 100, 2, local: 110);
    }

    [Theory]
    [InlineData(true)]   // booked before the draw, the answer lost
    [InlineData(false)]  // lost on the way, never booked
    public async Task A_resend_after_a_draw_names_the_pot_it_was_earned_in_and_is_booked_once(bool bookedBeforeTheDraw)
    {
        await using var f = await CreditFixture.StartAsync();
        f.LoadPots();
        f.Server.Faults.Add(new FaultRule { Kind = "ADD_CREDIT", Drop = true, AfterProcessing = bookedBeforeTheDraw, Times = 1 });
        PlayOf(f, 2);
        f.Settle();
        Assert.Equal(10, f.LocalTickets);                   // no answer: credited locally, kept

        Assert.NotNull(f.Server.RunDrawNow());              // the draw uses up the tickets entered
        Pots.Instance.AllPots = [new Pot { PotId = "pot-next", Type = 0 }]; // and the client learns of the next pot
        f.Queue.SubmitLastQueue(false);
        f.Settle();

        var sent = f.SentRecords.Distinct().ToList();
        Assert.Contains("|potName#pot-main|", Assert.Single(sent)); // the same bytes as the first send
        Assert.Single(f.Server.Ledger.Credits(f.UserId));
        Assert.False(f.Queue.HasQueuedEvents());
        var balance = f.Server.Ledger.Balance(f.UserId)!;
        Assert.Equal(bookedBeforeTheDraw ? (0, 10) : (10, 0), (balance.Tickets, balance.LastDrawCredit));
        Assert.Equal(10, f.LocalTickets);
    }
}
