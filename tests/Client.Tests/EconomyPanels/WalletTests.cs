/*
 * Checks the wallet's arithmetic and texts alone, then the whole panel against the local server:
 * converting tickets to cash, claiming cash and loading the two tabs. Balances live in three
 * places that the tests compare: the server's ledger, the encrypted PlayerProfile.DrawPoints and
 * Constants.CASH_DATA. Start fills the ledger and the profile, opens the panel and waits for the
 * first answers; only then may a test change the cash data or press a button. Requests are judged
 * by counting the kinds sent, so a refusal made on the client shows as a count of zero.
 */
using DIVevo;
using Engine;
using Engine.UI;
using ORVEL;

namespace Client.Tests.EconomyPanels;

/// <summary>The wallet's short totals and texts, without a panel.</summary>
public sealed class WalletRuleTests
{
    /// <summary>
    /// Below a million the total is written out in full. From there three digits are kept and the
    /// rest dropped, so 1,999,999 reads 1.99M and not 2.00M, and 99,999,999 reads 99.9M. From a
    /// hundred million on, whole millions are shown, grouped by thousands.
    /// </summary>
    [Theory]
    [InlineData(999_999, "999,999")]
    [InlineData(1_000_000, "1.00M")]
    [InlineData(1_234_567, "1.23M")]
    [InlineData(1_999_999, "1.99M")]
    [InlineData(12_345_678, "12.3M")]
    [InlineData(99_999_999, "99.9M")]
    [InlineData(123_456_789, "123M")]
    [InlineData(1_234_567_890, "1,234M")]
    [InlineData(0, "0")]
    public void A_pending_total_is_cut_never_rounded(long total, string shown)
        => Assert.Equal(shown, WalletRules.ShortTotal(total));

    /// <summary>
    /// Dollars come as text because an attribute cannot hold a decimal. The amount is shown with
    /// two places, so 0.1 becomes $0.10, and a unit of 0 tickets still yields a question.
    /// </summary>
    [Theory]
    [InlineData(10_000, "1.00", "Convert <color=#ffcc00>10,000</color> tickets \ninto <color=#ffcc00>$1.00</color>?")]
    [InlineData(0, "0.1", "Convert <color=#ffcc00>0</color> tickets \ninto <color=#ffcc00>$0.10</color>?")]
    public void The_confirmation_names_the_servers_unit(long tickets, string dollars, string question)
        => Assert.Equal(question, WalletRules.ConvertQuestion(tickets, decimal.Parse(dollars, System.Globalization.CultureInfo.InvariantCulture)));
}

/// <summary>The wallet panel against the local server: conversions, cash-outs and the tabs' fetches.</summary>
[Collection("AppState")]
public sealed class WalletTests
{
    /// <summary>
    /// The ledger and the local profile get the same ticket count, since the panel works with the
    /// local one and the server with its own. All of it must be set before the panel opens, because
    /// opening starts the first requests.
    /// </summary>
    private static async Task<(PanelFixture f, InviteStatus wallet)> Start(long tickets, double cash = 0)
    {
        var f = await PanelFixture.StartAsync();
        NetServices.Economy = new EconomyServices();
        f.Credits.Server.Ledger.SetTickets(f.UserId, tickets, 0);
        f.Credits.Server.Ledger.SetCash(f.UserId, cash);
        PlayerProfile.DrawPoints = EconomyCipher.Encrypt(tickets);
        // A player who has seen the first-time tutorial: the user record opens nothing over the wallet.
        Engine.Settings.Settings.Store.SetInt(StripPanel.ShowedTutorialsKey, 1);
        // A draw hours away: the strip counts down instead of tabulating over the panel.
        Constants.TIME_TO_DRAW = new TimeToDraw("pot-main", "", 3 * 3600, -1);
        Constants.IS_POT_LOADED = true;
        var wallet = f.Open<InviteStatus>(PANEL.INVITE_STATUS);
        // Both first answers in: the list, and the user record with the balances and the server's conversion unit.
        Assert.True(f.Pump(() => !f.Foreground.isLoading && Constants.CASH_DATA.CashConstantTicket == 10_000), "the earned tab never finished loading");
        return (f, wallet);
    }

    /// <summary>
    /// Inactive objects are searched too, so a tab can be fetched while the other one is chosen.
    /// </summary>
    private static InviteStatusToggle Tab(InviteStatus wallet, INVITE_STATUS type)
        => wallet.GetComponentsInChildren<InviteStatusToggle>(includeInactive: true).Single(t => t.type == type);

    private static int Sent(PanelFixture f, REST kind) => f.Credits.SentKinds.Count(k => k == kind);

    /// <summary>Presses the dialog's first button when its answer opens another dialog in its place.</summary>
    private static void PressIntoNext(PanelFixture f)
    {
        // PressDialog would wait for the popup to disappear, which does not happen when another
        // dialog takes its place. A fixed 30 frames lets the change finish instead.
        Assert.True(f.Foreground.isPopupShow, "no dialog shows");
        f.Host.ClickObject(f.Popup.button1!.GameObject);
        f.Host.Step(30);
    }

    /// <summary>
    /// Replaces the whole record with zero for the other amounts and carries over just the e-mail
    /// address. Call it after Start, which waits for the server's own unit.
    /// </summary>
    private static void SetCash(decimal balance, decimal unitDollars, long unitTickets)
        => Constants.CASH_DATA = new CashData(balance, 0m, 0m, unitDollars, Constants.CASH_DATA.CashEmail, 0m, unitTickets);

    /// <summary>
    /// With 2,500 tickets the first unit of 10,000 is out of reach. A unit of 0 would pass any
    /// comparison with the balance, so it has a refusal of its own.
    /// </summary>
    public static TheoryData<long, long, string, string> Refusals => new()
    {
        // tickets held, unit tickets, unit dollars, the dialog after "Ok"
        { 2_500, 10_000, "1.00", WalletRules.NotEnoughTickets },
        { 2_500, 0, "0.1", WalletRules.ZeroConversion },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task A_conversion_the_balance_or_the_unit_does_not_allow_is_refused_without_a_request(long tickets, long unitTickets, string unitDollars, string refusal)
    {
        var (f, wallet) = await Start(tickets);
        await using var _ = f;
        SetCash(0m, decimal.Parse(unitDollars, System.Globalization.CultureInfo.InvariantCulture), unitTickets);
        f.Click(wallet.transferButton);
        // The question comes up even when the conversion cannot be done; the refusal replaces it
        // after "Ok". The ticket balance and the request count must then be untouched.
        Assert.Contains(WalletRules.ConvertQuestion(unitTickets, decimal.Parse(unitDollars, System.Globalization.CultureInfo.InvariantCulture)), f.Dialog?.Body);
        PressIntoNext(f);
        Assert.Equal(refusal, f.Dialog?.Body);
        Assert.IsType<SimplePopup>(f.Popup.ShownBody);                 // no picture: it is no new-version offer
        f.PressDialog();
        Assert.Equal(0, Sent(f, REST.TRANSFER_CASH));
        Assert.Equal(tickets, PanelFixture.Plain(PlayerProfile.DrawPoints));
    }

    [Fact]
    public async Task A_conversion_moves_one_unit_keeps_tickets_credited_meanwhile_and_lists_its_row()
    {
        var (f, wallet) = await Start(25_000);
        await using var _ = f;
        Assert.Equal(10_000, Constants.CASH_DATA.CashConstantTicket);   // the server's unit
        // Nothing earned yet: under the balances a line says so instead of an empty list.
        var empty = Tab(wallet, INVITE_STATUS.EARNED).content!.emptyLine!;
        Assert.True(empty.ActiveInHierarchy);
        // The answer is held back a little, so that a credit lands while the request runs.
        f.Credits.Server.Faults.Add(new LocalServer.Faults.FaultRule { Kind = "TRANSFER_CASH", DelayMs = 500, Times = 1 });
        f.Click(wallet.transferButton);
        f.Host.ClickObject(f.Popup.button1!.GameObject);                 // "Ok": the request leaves
        Assert.True(wallet.IsConverting);
        // Stands for 100 tickets credited during the request. The answer must subtract the unit
        // from the current balance, 25,100 - 10,000 = 15,100; writing back a result worked out
        // from the 25,000 at the start would lose the 100.
        PlayerProfile.DrawPoints = EconomyCipher.Encrypt(25_100);
        Assert.True(f.Host.RunUntil(() => !f.Foreground.isPopupShow, 300), "the dialog did not close");
        f.Click(wallet.transferButton);                                  // no second conversion while one runs
        Assert.True(f.Pump(() => !wallet.IsConverting), "the conversion was never answered");
        Assert.Equal(1, Sent(f, REST.TRANSFER_CASH));
        Assert.Equal(15_100, PanelFixture.Plain(PlayerProfile.DrawPoints));
        // The offline copy must follow the profile, or the old balance would remain in the cache.
        Assert.Equal(15_100, PanelFixture.Plain(OfflineCache.Instance.Data.DrawPoints));
        Assert.Equal(1.00m, Constants.CASH_DATA.CashBalanceAmount);
        var server = f.Credits.Server.Ledger.Balance(f.UserId)!;
        // The server shows 15,000 and not 15,100 because the extra 100 were put into the local
        // profile alone.
        Assert.Equal((15_000L, 1.0), (server.Tickets, server.CashBalance));

        var earned = Tab(wallet, INVITE_STATUS.EARNED);
        // The row comes from a list loaded after the conversion, so it needs its own wait;
        // IsConverting can already be false before it shows.
        Assert.True(f.Pump(() => earned.content!.Rows.Count == 1 && !f.Foreground.isLoading), "the conversion row never showed");
        Assert.Equal("Ticket Conversion", earned.content!.Rows[0].userName!.TextValue);
        Assert.False(empty.ActiveSelf);
        Assert.Equal("$ 1.00", earned.balance!.TextValue);
    }

    /// <summary>
    /// The two amounts lie one cent apart around the limit: exactly 10.00 is enough, and 9.99 gets
    /// the minimum-balance message instead of the address form.
    /// </summary>
    [Theory]
    [InlineData(9.99, false)]
    [InlineData(10.00, true)]
    public async Task A_cash_out_needs_ten_dollars(double cash, bool opens)
    {
        var (f, wallet) = await Start(0, cash);
        await using var _ = f;
        f.Click(wallet.paypalButton);
        if (opens) Assert.IsType<SpecialCashPopup>(f.Popup.ShownBody);
        else Assert.Equal(WalletRules.MinimumBalance(10m), f.Dialog?.Body);
    }

    [Fact]
    public async Task A_claim_sends_the_whole_balance_to_a_valid_address_and_moves_it_to_processing()
    {
        var (f, wallet) = await Start(0, 12.50);
        await using var _ = f;
        Assert.Equal("$ 12.50", Tab(wallet, INVITE_STATUS.EARNED).balance!.TextValue);

        // Opens a fresh form each time, types the address and presses the first button. It steps a
        // fixed number of frames because a refused address brings up another dialog.
        void Claim(string address)
        {
            f.Click(wallet.paypalButton);
            var form = Assert.IsType<SpecialCashPopup>(f.Popup.ShownBody);
            form.textInput!.Text = address;
            PressIntoNext(f);
        }

        Claim("not an address");
        Assert.Equal(POPUP.EMAIL_FAIL, f.Popup.Type);
        Assert.Equal((PanelFixture.Text("ORVEL.Header.Info"), PanelFixture.Text("ORVEL.Text.EmailInvalid")), f.Dialog);
        Assert.DoesNotContain(Log.Captured, l => l.Contains("email_invalid", StringComparison.Ordinal));
        f.PressDialog();
        // The bad address is stopped on the client, so no claim has been sent and the balance is
        // still whole for the second try.
        Assert.Equal(0, Sent(f, REST.CASH_CLAIM));

        Claim("winner@example.org");
        // A request counts as soon as it is sent, so the loader must also be gone before the
        // balances are read. The full 12.50 then leaves the balance, which reads 0, and appears as
        // pending.
        Assert.True(f.Pump(() => Sent(f, REST.CASH_CLAIM) == 1 && !f.Foreground.isLoading), "the claim never ended");
        Assert.Equal([("winner@example.org", 12.5)], f.Credits.Server.Ledger.Claims(f.UserId));
        Assert.Equal(0m, Constants.CASH_DATA.CashBalanceAmount);
        Assert.Equal(12.5m, Constants.CASH_DATA.PendingBalanceAmount);
        var tab = Tab(wallet, INVITE_STATUS.EARNED);
        Assert.Equal(("$ 0.00", "$ 12.50"), (tab.balance!.TextValue, tab.processing!.TextValue));
    }

    [Fact]
    public async Task The_pending_tab_fetches_on_its_first_showing_and_again_after_five_hidings()
    {
        var (f, wallet) = await Start(0);
        await using var _ = f;
        var pending = Tab(wallet, INVITE_STATUS.PENDING);
        // Only the chosen tab shows its light label: the other one's would sit unread on the pale row.
        GameObject OnLayer(Toggle t) => t.Transform.Find("On")!.GameObject;
        Assert.True(OnLayer(wallet.earnedButton!).ActiveSelf);
        Assert.False(OnLayer(wallet.pendingButton!).ActiveSelf);
        var answers = 0;
        Action<string> answered = _ => answers++;
        NetworkCommunication.OnPendingListSucceed += answered;
        // Waits until the answers match the requests sent so far. When a showing sends nothing the
        // two are already equal, so the helper works with and without a fetch.
        void Show(bool on)
        {
            f.Click(on ? wallet.pendingButton : wallet.earnedButton);
            // The earned tab fetches again after its own five hidings; the loader holds taps until it is done.
            Assert.True(f.Pump(() => answers == Sent(f, REST.GET_REF_PENDING_LISTS) && !f.Foreground.isLoading), "a list was never answered");
        }

        Show(true);
        Assert.Equal(1, Sent(f, REST.GET_REF_PENDING_LISTS));
        Assert.True(pending.defaultObject!.ActiveSelf, "an empty pending list shows the default object");
        Assert.False(wallet.transferButton!.GameObject.ActiveSelf);
        // The first showing fetched once. These four rounds hide the tab four times and must reuse
        // that list; the fifth hiding, just below, makes the next showing fetch again, which
        // brings the count to 2.
        for (var i = 0; i < 4; i++) { Show(false); Show(true); }
        Assert.Equal(1, Sent(f, REST.GET_REF_PENDING_LISTS));
        Show(false);
        Show(true);
        Assert.Equal(2, Sent(f, REST.GET_REF_PENDING_LISTS));
        Show(false);
        // The convert button belongs to the earned tab: it was hidden while the pending tab showed
        // and must return with the switch back.
        Assert.True(wallet.transferButton.GameObject.ActiveSelf);
        NetworkCommunication.OnPendingListSucceed -= answered;
    }
}
