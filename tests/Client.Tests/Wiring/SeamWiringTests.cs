/*
 * Tests that the static seams the app's parts call (PlatformSeams, CreditHooks, WidgetHooks,
 * NetServices) reach the managers and stored state behind them once the wiring has run. A test
 * usually builds a WiringFixture, which boots and connects the app in a headless engine, changes
 * state on one side of a seam and reads the answer on the other. State here is static and shared,
 * so the fixture must exist before a seam is read or a value is set, and its disposal resets that
 * state. The draw window gets tests of its own at its exact edges. The last two tests cover the
 * seams before an engine runs and after the fixture is gone.
 */
using System.Collections;
using Engine;
using Engine.Settings;
using ORVEL;
using ORVEL.Samples;

namespace Client.Tests.Wiring;

/// <summary>After <see cref="AppWiring.Connect"/> each seam reaches its real counterpart.</summary>
[Collection("AppState")]
public sealed class SeamWiringTests
{
    /// <summary>Seam, a change made on the real side, and the seam's answer before and after it.</summary>
    public static TheoryData<string, Func<bool>, Action> Facts => new()
    {
        { "UserID is the stored server user id", () => PlatformSeams.UserID() == "u-7", () => NetworkID.UserID = "u-7" },
        { "Registered needs all four identities", () => PlatformSeams.Registered(), () => WiringFixture.Register() },
        { "DailyAndDrawViewed needs both flags", () => PlatformSeams.DailyAndDrawViewed(), () => { PlayerProfile.IsDailyViewed = true; PlayerProfile.IsDrawViewed = true; } },
        { "OrvelAdIsOpen is the ad backdrop", () => PlatformSeams.OrvelAdIsOpen(), () => ForegroundManager.Instance.ShowOrvelAdForeground() },
        { "HidePlatformVisually is the configuration's", () => CreditHooks.HidePlatformVisually(), () => MiniGameProperties.Instance.HidePlatformVisually = true },
        { "TicketsInTheQueue is the persisted queue", () => PlatformSeams.TicketsInTheQueue(), QueueOne },
        { "the draw window counts the server's countdown", () => CreditHooks.SkipTransactions(), () => Constants.TIME_TO_DRAW = new DIVevo.TimeToDraw("p", "", 120, -1) },
        { "the draw window counts the scheduled date", () => CreditHooks.SkipTransactions(), () => Constants.SCHEDULED_DRAW_DATE = Time.UtcNow.AddSeconds(-600) },
    };

    /// <summary>
    /// Used as the change of the queue row in Facts, where one lambda expression would not hold
    /// both calls. It registers first, then queues the credit.
    /// </summary>
    private static void QueueOne()
    {
        WiringFixture.Register();
        NetServices.CreditQueue.AddCredit("Rewards", "rewards", 5, 0);   // a one-shot credit is persisted at once
    }

    [Theory]
    [MemberData(nameof(Facts))]
    public void Each_fact_seam_reads_its_owner(string seam, Func<bool> answer, Action change)
    {
        // The rows of Facts hold delegates that run in this body, after the fixture exists.
        // Time.UtcNow inside a row therefore reads the fixture's engine clock and not the time at
        // which the test data was built.
        using var f = new WiringFixture();
        ForegroundManager.Instance.HideOrvelAdForeground();
        // Puts the draw decades in the past, far beyond the 900 s that the window stays open after
        // it. The two draw window rows then start from false, and the countdown of 120 s alone can
        // turn the first of them true.
        Constants.SCHEDULED_DRAW_DATE = new DateTime(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        // One cleared flag is enough to make the row that needs both flags start from false.
        PlayerProfile.IsDailyViewed = false;
        // Both answers matter: a seam stuck at true would pass a check made after the change, and
        // one stuck at false would pass a check made before it.
        var before = answer();
        change();
        // The seam's description is passed as the message, so a failure names the row.
        Assert.True(answer(), seam);
        Assert.False(before, seam);
    }

    /// <summary>Seconds from now to the scheduled draw, the server's two countdowns, and whether the seam reports the draw window.</summary>
    public static TheoryData<double, long, long, bool> DrawWindow => new()
    {
        // the scheduled date alone: from 900 s after to 300 s before the draw
        { -901.0, -1, -1, false }, { -900.0, -1, -1, true }, { -1.0, -1, -1, true }, { 0.0, -1, -1, true },
        { 300.0, -1, -1, true }, { 300.5, -1, -1, false }, { 4000.0, -1, -1, false },
        // the server's countdown to the draw, 1 to 300 s, outside the date's window
        { 4000.0, 1, -1, true }, { 4000.0, 200, -1, true }, { 4000.0, 300, -1, true }, { 4000.0, 301, -1, false }, { 4000.0, 0, -1, false },
        // the countdown to the announcement, 2700 s or more
        { -901.0, -1, 2700, true }, { -901.0, -1, 2699, false },
    };

    [Theory]
    [MemberData(nameof(DrawWindow))]
    public void The_draw_window_counts_the_scheduled_date_and_the_servers_countdowns(double toDraw, long toDrawCountdown, long toAnnouncement, bool inWindow)
    {
        // The fixture comes first because its constructor resets the static state and sets the
        // clock that the next line reads.
        using var f = new WiringFixture();
        // The offset is taken from the engine clock, which stands still between here and the
        // check, so the edge rows are exact: 300.0 is still inside and 300.5 is out.
        Constants.SCHEDULED_DRAW_DATE = Time.UtcNow.AddSeconds(toDraw);
        // The third argument is the countdown to the draw and the fourth the one to the
        // announcement. A -1 falls in neither range, so it leaves the decision to the other
        // values. With 4000.0, 200 and -1, for example, the date says no but 200 lies within 1 to
        // 300, so the answer is true.
        Constants.TIME_TO_DRAW = new DIVevo.TimeToDraw("p", "", toDrawCountdown, toAnnouncement);
        Assert.Equal(inWindow, CreditHooks.SkipTransactions());
    }

    [Fact]
    public void The_bank_and_the_credit_queue_agree_on_the_draw_window_at_its_edges_on_the_engine_clock()
    {
        // The engine's clock is a manual one, a year away from the machine's: a rule that read the machine's
        // clock would disagree with the other at every step.
        using var f = new WiringFixture();
        var bank = ForegroundManager.Instance;   // what the bank and the game selection ask
        // With both countdowns at -1, the scheduled date alone decides in this test.
        Constants.TIME_TO_DRAW = new DIVevo.TimeToDraw("p", "", -1, -1);
        Constants.SCHEDULED_DRAW_DATE = Time.UtcNow.AddSeconds(300.5);
        var seen = new List<(bool Bank, bool Queue)>();
        // Asks both rules at the same instant of the clock, so a difference within a pair can come
        // only from the rules themselves.
        void Look() => seen.Add((bank.SkipTransactions(), CreditHooks.SkipTransactions()));

        Look();                                   // 300.5 s before the draw
        // Moves the clock from 300.5 s to exactly 300 s before the draw, the first instant inside
        // the window.
        f.Host.Clock.Advance(TimeSpan.FromSeconds(0.5));
        Look();                                   // 300 s before
        // 300 s before plus 1200 s gives 900 s after the draw, the last edge that still counts as
        // inside.
        f.Host.Clock.Advance(TimeSpan.FromSeconds(1200));
        Look();                                   // 900 s after
        f.Host.Clock.Advance(TimeSpan.FromSeconds(0.5));
        Look();                                   // 900.5 s after

        // Comparing the four pairs at once checks that the rules agree with each other and also
        // that the shared answer is right at each step.
        Assert.Equal([(false, false), (true, true), (true, true), (false, false)], seen);
    }

    [Fact]
    public void Scene_panel_and_panel_open_follow_the_flow_and_panel_managers()
    {
        using var f = new WiringFixture();
        Assert.True(NetServices.Shell.IsMainScene && NetServices.Shell.IsLobbyScene);   // the flow manager starts on the main scene
        Assert.False(NetServices.Shell.IsGameScene || NetServices.Shell.IsIntroScene);
        // The checks below follow without a host step, so the shell must read the flow manager's
        // current scene directly and not a copy refreshed once a frame.
        PlatformPanelManager.Instance.SwitchScene(SCENE.GAME, PANEL.NONE);
        Assert.True(NetServices.Shell.IsGameScene);
        Assert.False(NetServices.Shell.IsLobbyScene);
        // The same panel is read in two forms: as a name through the platform seam and as the
        // server client's own enum through the shell.
        Assert.Equal("NONE", PlatformSeams.CurrentPanel());
        Assert.Equal(NetPanel.NONE, NetServices.Shell.CurrentPanel);
        var go = new GameObject("panel");
        var panel = go.AddComponent<SamplePanel>();
        // The panel was added but not opened, so the hook must report it closed. The transform of
        // the same object, passed next, gets the opposite answer because it is no panel.
        Assert.False(WidgetHooks.IsPanelOpen(panel));
        Assert.True(WidgetHooks.IsPanelOpen(go.Transform));   // not a panel: counted as open
    }

    [Theory]
    [InlineData(PANEL.NONE, NetPanel.NONE)]
    [InlineData(PANEL.GAME_SELECTION, NetPanel.GAME_SELECTION)]
    [InlineData(PANEL.LOGIN_CHOICE, NetPanel.LOGIN_CHOICE)]
    [InlineData(PANEL.INVITE_STATUS, NetPanel.INVITE_STATUS)]
    [InlineData(PANEL.BANK, NetPanel.OTHER)]
    [InlineData(PANEL.PAUSE, NetPanel.OTHER)]
    public void Panel_names_map_between_the_panel_manager_and_the_server_client(PANEL type, NetPanel net)
    {
        // Several panels share OTHER, so this direction loses information: BANK and PAUSE both
        // arrive there.
        Assert.Equal(net, FlowShell.ToNet(type));
        // The way back works only for panels with a counterpart of their own. GAME_SELECTION
        // returns to itself, while OTHER could stand for several panels and so gives null.
        Assert.Equal(net == NetPanel.OTHER ? null : type, FlowShell.ToPanel(net));
    }

    [Fact]
    public void Texts_and_links_go_through_the_platform_texts_and_the_link_opener()
    {
        using var f = new WiringFixture();
        var opened = new List<string>();
        // Replaces the platform's opener with the list's Add, so no browser starts and the list
        // holds exactly the addresses that were let through, in order.
        CorePlatform.OpenUrl = opened.Add;
        var shell = NetServices.Shell;
        Assert.Equal(WiringFixture.Text("ORVEL.Header.Info"), shell.Localize("ORVEL.Header.Info"));
        // A key without a text comes back unchanged.
        Assert.Equal("no.such.key", shell.Localize("no.such.key"));

        shell.OpenUrl("https://example.org/help");
        // This script address and the file and relative ones after it must be dropped: the list
        // compared below has just the web address and the store link.
        shell.OpenUrl("javascript:alert(1)");
        shell.OpenUrl("file:///etc/passwd");
        shell.OpenUrl("/relative");
        shell.OpenAppStore();
        Assert.Equal(["https://example.org/help", "market://details?id=" + ExclusiveConstants.ANDROID_ID], opened);
    }

    [Fact]
    public void Pings_run_on_the_timer_host_against_the_probe_setting()
    {
        using var f = new WiringFixture();
        var probes = new List<string>();
        // The probe is finished from the start, so the ping succeeds as soon as a frame looks at
        // it.
        var probe = new DoneProbe();
        // Records the address and ignores the second argument, so no network is touched.
        CorePlatform.StartPing = (address, _) => { probes.Add(address); return probe; };
        CorePlatform.IsNetworkReachable = () => true;
        bool? online = null;
        NetworkCommunication.Instance.CheckConnection();
        // Subscribing after CheckConnection is still in time, because the answer is delivered
        // during the host steps that follow.
        NetworkCommunication.OnConnection += (ok, _) => online = ok;
        f.Host.Step(3);
        // Comparing the whole list also proves that three frames started a single probe.
        Assert.Equal([TimerHostPing.Address()], probes);
        Assert.True(online);
        Assert.True(NetworkCommunication.Instance.isOnline);
        Assert.NotNull(TimeManager.Instance);
    }

    /// <summary>
    /// A probe that reports success at once, with a fixed time of 12, and has nothing to release.
    /// </summary>
    private sealed class DoneProbe : IPingProbe
    {
        public bool IsDone => true;
        public int Time => 12;
        public void Dispose() { }
    }

    [Fact]
    public void Requests_run_on_the_persistent_timer_host_and_carry_the_profiles_push_text()
    {
        using var f = new WiringFixture();
        WiringFixture.Register();
        PushManager.Instance!.PushTokenReceived("tok-1");   // the push manager writes the profile through its seam
        Assert.Equal("FCM_tok-1", PlayerProfile.notificationString);

        // The push text set above must travel from the profile into the form fields of the
        // request, which can be read from LastRequest without a host step.
        PlatformSeams.SubmitPushInformation();
        var request = NetworkCommunication.Instance.LastRequest!;
        Assert.Contains(new KeyValuePair<string, string>("notificationToken", "FCM_tok-1"), request.Fields);
        // The routine never ends by itself, so the task can be finished after the step only if
        // something stopped it.
        var task = NetServices.StartTask(Forever(), "probe");
        // The owner must be the timer host itself, since a task lives no longer than the object it
        // runs on.
        Assert.Same(TimeManager.Instance, task.Owner);
        f.Host.Step();
        Assert.False(task.IsDone);
    }

    /// <summary>
    /// Each yield hands control back until the next frame, so the endless loop does not block the
    /// host.
    /// </summary>
    private static IEnumerator Forever()
    {
        while (true) yield return null;
    }

    [Fact]
    public void The_credit_queue_plays_the_ticket_sound_and_writes_the_snapshot()
    {
        using var f = new WiringFixture();
        WiringFixture.Register();
        ScoreManager.Instance.QueueCredit("eid_3052_v1_1", 1, "aaaaaaaa-bbbbbbbb", 1, 0, true, false);
        Assert.Contains("Ticket", WiringFixture.PlayedClips());

        // The profile keeps its balances encrypted. The snapshot must give them back as plain
        // numbers, draw points first and lifetime points second.
        PlayerProfile.DrawPoints = EconomyCipher.Encrypt(1234L);
        PlayerProfile.LifeTimePoints = EconomyCipher.Encrypt(5678L);
        CreditHooks.SaveSnapshot();
        // Checking the store itself shows that the snapshot was persisted and not just held in
        // memory.
        Assert.True(f.Store.HasKey(Constants.OFF_LINE_ENCRYPT));
        Assert.Equal((1234L, 5678L), CreditHooks.SnapshotBalances());
    }

    [Fact]
    public void Toggles_play_the_forward_touch_sound()
    {
        using var f = new WiringFixture();
        // The hook is null until the wiring sets it, so this call would throw if the connection
        // were missing.
        WidgetHooks.PlayTouchEffectForwardSound!();
        Assert.Contains("dash click forward sfx", WiringFixture.PlayedClips());
    }

    [Fact]
    public void Analytics_records_reach_the_analytics_front_and_a_bad_record_is_dropped()
    {
        using var f = new WiringFixture();
        // The recorder is picked by the text of its name, so the spelling here has to match the
        // recorder exactly. No compiler check guards it.
        NetServices.Analytics.Record("RecordNetwrokCallError", "timeout", "ADD_CREDIT");
        NetServices.Analytics.Record("RecordAddCreditSuccessRate", "200-0");
        Assert.Equal(["NetworkCallErrors", "AddCreditSuccessRate"], f.EngineAnalytics.Names);

        // Three kinds of bad record: a text where a number belongs, an unknown name, and a call
        // without arguments. None may throw, and the event count must stay at the two good ones.
        NetServices.Analytics.Record("RecordBankDepositFailedWithBackEndCode", "not a number", 3);
        NetServices.Analytics.Record("NoSuchRecorder");
        NetServices.Analytics.Record("RecordVerifiedAge");
        Assert.Equal(2, f.EngineAnalytics.Events.Count);

        NetworkID.UserID = "u-9";
        // The user id goes to the app analytics as the crash report user, not to the engine
        // analytics as an event.
        NetServices.Analytics.Record("SetCrashlyticsUserID", "u-9");
        Assert.Equal("u-9", f.AppAnalytics.CrashReportUserId);
    }

    [Fact]
    public void The_referral_bonus_and_the_cash_claim_act_on_the_profile_snapshot_and_balances()
    {
        using var f = new WiringFixture();
        Constants.INVITE_TICKET_AMOUNT = 2500;
        PlayerProfile.DrawPoints = EconomyCipher.Encrypt(100L);
        // Adds the invite amount to the encrypted balance, 100 + 2500 = 2600, marks the referral
        // as used and writes the new balance to the snapshot. The checks below read all three
        // effects.
        NetworkCommunication.Instance.UpdateRefTicket();
        Assert.Equal(2600L, EconomyCipher.DecryptLong(PlayerProfile.DrawPoints));
        Assert.True(PlayerProfile.refUsed);
        Assert.Equal(2600L, CreditHooks.SnapshotBalances().Current);

        Constants.CASH_DATA = new CashData(12.5m, 0m, 0m, 0.1m, "cash@example.org", 0m, 0L);
        // The claim returns the address and the amount as text, and also leaves that text in
        // CASH_DATA, as the next check shows.
        Assert.Equal(("cash@example.org", "12.5"), NetServices.Economy.PrepareCashClaim());
        Assert.Equal("12.5", Constants.CASH_DATA.CashWithDrawText);
    }

    [Fact]
    public void Connect_before_the_engine_assigns_only_and_the_seams_answer_their_defaults_until_it_runs()
    {
        // Without an engine the fixture disposes its host inside the constructor, so the seams are
        // wired but there is no world to act on.
        using var f = new WiringFixture(withEngine: false);
        Assert.False(World.HasCurrent);
        AppWiring.Connect();   // again: nothing changes
        Assert.IsType<ForegroundDialogSink>(NetServices.Dialogs);

        var answered = 0;
        // With nothing to show the dialog on, the sink presses the first button itself, before
        // Open returns. A caller waiting for an answer is not left hanging.
        NetServices.Dialogs.Open(new NetDialog(NetPopup.NO_INTERNET, NetDialogText.Special, "no_internet", Button1: _ => answered++));
        Assert.Equal(1, answered);
        bool? online = null;
        // The ping likewise answers within the call, with false, since there is no timer host to
        // wait on.
        NetServices.Ping.Ping(1f, ok => online = ok);
        Assert.False(online);
        Assert.False(PlatformSeams.IsPopupShow());
        Assert.Equal("NONE", PlatformSeams.CurrentPanel());
        Assert.False(NetServices.Shell.IsMainScene);
        // Unlike the dialog above, a popup opened through this seam is dropped without calling its
        // button, so the count stays at 1.
        PlatformSeams.OpenPopup1Btn("x", "Info", "Ok", () => answered++);
        Assert.Equal(1, answered);
    }

    [Fact]
    public void After_the_fixture_every_seam_is_back_on_its_default()
    {
        // Building and disposing is the whole action. The checks then look for the unwired
        // defaults, so that one test's wiring cannot leak into the next.
        using (new WiringFixture()) { }
        Assert.IsType<AutoAnswerDialogSink>(NetServices.Dialogs);
        Assert.IsType<SnapshotCreditQueue>(NetServices.CreditQueue);
        Assert.False(PlatformSeams.Registered());
        Assert.Null(WidgetHooks.PlayTouchEffectForwardSound);
        Assert.False(CreditHooks.SkipTransactions());
    }
}
