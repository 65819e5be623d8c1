/*
 * Drives the Bank panel through its buttons and compares the profile, the offline snapshot, the
 * panel's counter and the server's ledger afterwards. Start seeds ledger and profile with the same
 * balances before it opens the panel. A test then picks deposit or withdraw, clicks an amount and
 * pumps the fixture until IsHandling clears or a dialog appears. IsHandling is the panel's lock:
 * it is held during a transfer and, after a failed one, until the dialog is pressed. Fault rules
 * on the local server produce lost and refused answers.
 */
using DIVevo;
using LocalServer.Faults;
using ORVEL;

namespace Client.Tests.EconomyPanels;

/// <summary>The bank panel against the local server: what it sends, what it refuses, and the balances it keeps.</summary>
[Collection("AppState")]
public sealed class BankTests
{
    /// <summary>
    /// The balances are set on both sides before the panel opens, so that it opens on figures the
    /// server agrees with. The caller owns the returned fixture and has to dispose it.
    /// </summary>
    private static async Task<(PanelFixture f, Bank bank)> Start(long current, long banked)
    {
        var f = await PanelFixture.StartAsync();
        f.Credits.Server.Ledger.SetTickets(f.UserId, current, banked);
        PlayerProfile.DrawPoints = EconomyCipher.Encrypt(current);
        PlayerProfile.BankTickets = EconomyCipher.Encrypt(banked);
        var bank = f.Open<Bank>(PANEL.BANK);
        return (f, bank);
    }

    /// <summary>
    /// The label "All" falls into the last arm and so uses N10K.
    /// </summary>
    private static Engine.UI.Button Amount(Bank bank, string button) => button switch
    {
        "100" => bank.N100!,
        "1K" => bank.N1K!,
        _ => bank.N10K!,
    };

    private static int Sent(PanelFixture f, REST kind) => f.Credits.SentKinds.Count(k => k == kind);

    /// <summary>
    /// The 100 and 1K buttons need their full amount: 999 tickets do not cover a deposit of 1K. The
    /// N10K button moves the whole balance up to 10,000, so 2,500 goes completely while 25,000
    /// leaves 15,000 behind. A withdrawal from an empty bank has a refusal text of its own.
    /// </summary>
    public static TheoryData<bool, string, long, long, string?, long, long> Transfers => new()
    {
        // withdraw, button, current, bank, refusal (null: sent), current after, bank after
        { false, "1K", 999, 0, "ORVEL.Text.NotEnoughTicketInBank", 999, 0 },
        { false, "100", 0, 500, "ORVEL.Text.NotEnoughTicketInBank", 0, 500 },
        { true, "100", 700, 0, "ORVEL.Text.NoTicketInBank", 700, 0 },
        { false, "1K", 5000, 200, null, 4000, 1200 },
        { true, "All", 10, 2500, null, 2510, 0 },
        { true, "1K", 0, 20000, null, 1000, 19000 },
        { false, "All", 2500, 0, null, 0, 2500 },
        { false, "All", 25000, 0, null, 15000, 10000 },
    };

    [Theory]
    [MemberData(nameof(Transfers))]
    public async Task A_transfer_moves_what_the_balance_allows_and_keeps_profile_snapshot_and_server_in_step(
        bool withdraw, string button, long current, long banked, string? refusal, long currentAfter, long bankAfter)
    {
        var (f, bank) = await Start(current, banked);
        await using var _ = f;
        // The mode has to be chosen first, since the amount buttons are not interactable before
        // that.
        f.Click(withdraw ? bank.Withdraw : bank.Deposit);
        f.Click(Amount(bank, button));
        var kind = withdraw ? REST.WITHDRAW_BANK : REST.DEPOSIT_BANK;
        if (refusal is not null)
        {
            Assert.Equal(PanelFixture.Text(refusal), f.Dialog?.Body);
            // The panel refuses on its own, so no request may reach the server.
            Assert.Equal(0, Sent(f, kind));
            f.PressDialog();
            Assert.False(bank.IsHandling);
        }
        else
        {
            Assert.True(f.Pump(() => !bank.IsHandling), "the transfer never ended");
            Assert.Equal(1, Sent(f, kind));
            Assert.Null(f.Dialog);
        }
        Assert.Equal(currentAfter, PanelFixture.Plain(PlayerProfile.DrawPoints));
        Assert.Equal(bankAfter, PanelFixture.Plain(PlayerProfile.BankTickets));
        if (refusal is null) Assert.Equal(currentAfter, PanelFixture.Plain(OfflineCache.Instance.Data.DrawPoints));
        var server = f.Credits.Server.Ledger.Balance(f.UserId)!;
        // The ledger is compared in the refused cases too, to show that the server's balances did
        // not move either.
        Assert.Equal((currentAfter, bankAfter), (server.Tickets, server.Bank));
        // The counter trails the transfer while tickets are in flight, so its figure is read only
        // once FlightPending has cleared.
        Assert.True(f.Host.RunUntil(() => !bank.FlightPending, 200));
        Assert.Equal(bankAfter, bank.BankContent!.ticketAmountNum);
    }

    [Fact]
    public async Task Amount_buttons_wait_for_a_mode_and_a_second_click_during_a_transfer_is_ignored()
    {
        var (f, bank) = await Start(5000, 0);
        await using var _ = f;
        Assert.False(bank.N1K!.Interactable);
        f.Click(bank.Deposit);
        Assert.True(bank.N1K.Interactable);
        // The handler is called twice with no pumping in between, so the second call meets the
        // lock of the first. One deposit of 1,000 goes out and 4,000 remain, not 3,000.
        bank.ClickSendingData1K();
        bank.ClickSendingData1K();
        Assert.True(f.Pump(() => !bank.IsHandling));
        Assert.Equal(1, Sent(f, REST.DEPOSIT_BANK));
        Assert.Equal((4000L, 1000L), (f.Credits.ServerTickets(), f.Credits.Server.Ledger.Balance(f.UserId)!.Bank));
    }

    [Fact]
    public async Task Inside_the_draw_window_the_notice_shows_and_nothing_is_sent_or_locked()
    {
        var (f, bank) = await Start(5000, 0);
        await using var _ = f;
        // The draw time is set after the panel has opened, so the check has to happen at the
        // click.
        Constants.TIME_TO_DRAW = new TimeToDraw("pot-main", "", 60, -1);
        f.Click(bank.Deposit);
        f.Click(bank.N100);
        Assert.Contains(Bank.DrawWindowNotice, f.Dialog?.Body ?? "", StringComparison.Ordinal);
        // The lock is already free while the notice is still open, unlike after a failed transfer.
        Assert.False(bank.IsHandling);
        Assert.Equal(0, Sent(f, REST.DEPOSIT_BANK));
    }

    [Fact]
    public async Task Queued_credits_go_out_first_and_the_deposit_follows_their_success()
    {
        var (f, bank) = await Start(1000, 0);
        await using var _ = f;
        f.QueueOfflinePlay(2);
        f.Click(bank.Deposit);
        f.Click(bank.N1K);
        // The list is taken before pumping and read afterwards, so it has to be the live list that
        // grows as requests go out.
        var kinds = f.Credits.SentKinds;
        Assert.True(f.Pump(() => !bank.IsHandling), "the deposit never ended: " + string.Join(",", kinds) + " " + f.Dialog);
        // IndexOf gives -1 for a request that was never sent. The lower bound keeps a missing
        // flush from passing as an early one, and a missing deposit fails the comparison as well.
        Assert.True(kinds.IndexOf(REST.SEND_QUEUED_TICKETS) is >= 0 and var q && q < kinds.IndexOf(REST.DEPOSIT_BANK), string.Join(",", kinds));
        Assert.False(CreditSyncManager.Instance.TicketsInTheQueue());
        Assert.Equal(1000, f.Credits.Server.Ledger.Balance(f.UserId)!.Bank);
    }

    [Fact]
    public async Task A_queue_flush_that_never_answers_releases_the_deposit_with_the_no_internet_dialog()
    {
        var (f, bank) = await Start(1000, 0);
        await using var _ = f;
        f.QueueOfflinePlay(1);
        PlayerProfile.Name = "";          // the queue waits for a name that never comes
        f.Click(bank.Deposit);
        f.Click(bank.N100);
        // The condition is never true, so this only lets time pass. The deposit must still be
        // waiting then, locked and without a dialog.
        f.Pump(() => false, 30);
        Assert.True(bank.IsHandling);
        Assert.Null(f.Dialog);
        // The limit is the flush timeout counted at 60 steps per second, plus 120 steps to spare.
        Assert.True(f.Host.RunUntil(() => f.Dialog is not null, (int)(BankSeams.QueueFlushTimeout * 60) + 120), "the deposit never gave up");
        Assert.Equal(0, Sent(f, REST.DEPOSIT_BANK));
        f.PressDialog();
        Assert.False(bank.IsHandling);
    }

    [Fact]
    public async Task After_a_lost_answer_the_servers_balances_show_before_the_next_transfer()
    {
        var (f, bank) = await Start(3000, 0);
        await using var _ = f;
        // The server moves the tickets, then the connection drops before the answer.
        f.Credits.Server.Faults.Add(new FaultRule { Kind = "DEPOSIT_BANK", Drop = true, AfterProcessing = true, Times = 1 });
        f.Click(bank.Deposit);
        f.Click(bank.N1K);
        Assert.True(f.Pump(() => f.Dialog is not null), "no dialog after the lost answer");
        // The deposit is not repeated after the lost answer, as a second one would move another
        // 1,000 tickets.
        Assert.Equal(1, Sent(f, REST.DEPOSIT_BANK));
        Assert.True(bank.IsHandling);
        // No answer brought these figures, and the panel could not know whether the deposit went
        // through. They match the ledger after the move, 2,000 and 1,000, so the balances were
        // read from the server again while the dialog was still open.
        Assert.Equal((2000L, 1000L), (PanelFixture.Plain(PlayerProfile.DrawPoints), PanelFixture.Plain(PlayerProfile.BankTickets)));
        Assert.Equal(1000, bank.BankContent!.ticketAmountNum);
        f.PressDialog();
        Assert.False(bank.IsHandling);
    }

    [Fact]
    public async Task A_refused_withdrawal_leaves_the_balances_and_keeps_tickets_not_yet_confirmed()
    {
        var (f, bank) = await Start(1000, 500);
        await using var _ = f;
        // The app's rule for whose count stands, and the snapshot written with each local credit.
        CreditHooks.CheckTicketSync = StripPanel.CheckTicketSync;
        CreditHooks.SaveSnapshot = static () => OfflineCache.Instance.Save(Constants.OFF_LINE_ENCRYPT);
        CreditHooks.SnapshotBalances = static () => (PanelFixture.Plain(OfflineCache.Instance.Data.DrawPoints), PanelFixture.Plain(OfflineCache.Instance.Data.LifeTimePoints));
        OfflineCache.Instance.Save(Constants.OFF_LINE_ENCRYPT);            // as applying the user record does
        // A watched video whose credit answer never came: credited here at once, not yet on the server.
        f.Credits.Server.Faults.Add(new FaultRule { Kind = "ADD_CREDIT", Drop = true, Times = 1 });
        ScoreManager.Instance.AddCredit("AdMediation", "AdMediation-WatchAVideo", 1, 0);
        f.Credits.Settle();
        // A dialog left over from the lost credit would satisfy the later wait for the refusal, so
        // it is closed first.
        if (f.Foreground.isPopupShow) f.PressDialog();
        Assert.True(CreditSyncManager.Instance.TicketsInTheQueue());
        var current = PanelFixture.Plain(PlayerProfile.DrawPoints);
        Assert.True(current > 1000);
        // The snapshot must already hold the local credit, because the rule for whose count stands
        // compares against it.
        Assert.Equal(current, PanelFixture.Plain(OfflineCache.Instance.Data.DrawPoints));
        f.Credits.Server.Faults.Add(new FaultRule { Kind = "WITHDRAW_BANK", Status = 412, Code = 7, Times = 1 });
        f.Click(bank.Withdraw);
        f.Click(bank.N100);
        Assert.True(f.Pump(() => f.Dialog is not null), "no dialog after the refusal");
        Assert.Equal(PanelFixture.Text(Constants.GetSimpleInfo("err_request").body[0]), f.Dialog!.Value.Body);
        // The server still counts 1,000 current tickets. Taking its figure after the refusal would
        // wipe out the video credit that waits in the queue, so the higher local count has to
        // survive while the bank stays at 500.
        Assert.Equal((current, 500L), (PanelFixture.Plain(PlayerProfile.DrawPoints), PanelFixture.Plain(PlayerProfile.BankTickets)));
        Assert.Equal(500, bank.BankContent!.ticketAmountNum);
        f.PressDialog();
        Assert.False(bank.IsHandling);
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    [InlineData(49_999, 1)]
    [InlineData(50_000, 2)]
    [InlineData(199_999, 3)]
    [InlineData(499_999, 6)]
    [InlineData(500_000, 7)]
    [InlineData(9_000_000, 7)]
    public async Task The_counter_shows_grouped_digits_and_an_icon_per_step(long amount, int icons)
    {
        var (f, bank) = await Start(0, 0);
        await using var _ = f;
        // The cases sit on both sides of a step: 49,999 shows one icon and 50,000 two, 499,999
        // shows six and 500,000 seven. Nine million still shows seven, and zero shows none.
        bank.BankContent!.UpdateProgress(amount);
        Assert.Equal(icons, bank.BankContent.IconsShown);
        Assert.Equal(Conversion.AddCommas(amount), bank.BankContent.TicketAmount!.TextValue);
    }
}
