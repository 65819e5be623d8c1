/*
 * Tests how CashData keeps cash amounts: enciphered in its fields, exact when read as decimals,
 * and written as texts that ignore the culture. Most tests build an instance from balance,
 * cashed-out, pending and conversion amounts, then the address, with the ticket count last. A
 * claim takes two steps: SetCashWithDraw notes the amount, and UpdateCashData then moves it from
 * the balance to the pending balance.
 */
using System.Globalization;
using ORVEL;

namespace Client.Tests.Economy;

/// <summary>
/// Classes in one xUnit collection do not run in parallel, which matters here because the fixture
/// resets and boots state held in statics.
/// </summary>
[Collection("AppState")]
public sealed class CashDataTests : IDisposable
{
    /// <summary>
    /// xUnit builds the class anew for each test, so each starts from a freshly reset fixture.
    /// </summary>
    private readonly EconomyFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void Before_the_first_user_record_every_value_reads_its_default()
    {
        // This is the shared instance, read straight after the fixture's reset. The conversion
        // amount is the one number whose default is not zero.
        var c = ORVEL.Constants.CASH_DATA;
        Assert.Equal("", c.CashEmail);
        Assert.Equal(0f, c.CashBalance);
        Assert.Equal(0f, c.PendingBalance);
        Assert.Equal(0f, c.CashedOutBalance);
        Assert.Equal(0.1f, c.CashConstantAmount);
        Assert.Equal(0, c.CashConstantTicket);
    }

    [Fact]
    public void A_stored_zero_reads_as_zero_and_every_number_is_held_enciphered()
    {
        // The fourth argument, the conversion amount, is a real 0 and must not be mistaken for an
        // unset value, which would read as 0.1.
        var c = new CashData(0f, 1.5f, 2.25f, 0f, "pay@example.org", 0f, 10_000);

        Assert.Equal(0f, c.CashConstantAmount);
        Assert.Equal(1.5f, c.CashedOutBalance);
        Assert.Equal(2.25f, c.PendingBalance);
        Assert.Equal(10_000, c.CashConstantTicket);
        Assert.Equal("pay@example.org", c.CashEmail);

        // Reflection reaches the private fields; the address is left out of the check. The cast
        // fails on a field that is not a string, and the count of 6 must change when a number
        // field is added.
        var fields = typeof(CashData).GetFields(System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)
            .Where(f => f.Name != "_cashEmail").Select(f => (string?)f.GetValue(c)).ToList();
        Assert.Equal(6, fields.Count);
        Assert.Contains(EconomyFixture.Enc(10_000), fields);
        Assert.All(fields, t => Assert.NotEqual("", Encryption.Decrypt(ORVEL.Constants.KEY_1, ORVEL.Constants.KEY_2, t!)));
    }

    [Fact]
    public void Updating_without_a_claim_leaves_both_balances()
    {
        // The claim is never set, so the update has nothing to move: 12.5 and 3 stay as they are.
        var c = new CashData(12.5f, 0f, 3f, 0.1f, "", 0f, 0);
        c.UpdateCashData();
        Assert.Equal(12.5m, c.CashBalanceAmount);
        Assert.Equal(3m, c.PendingBalanceAmount);

        var empty = new CashData();
        empty.UpdateCashData();
        Assert.Equal(0m, empty.CashBalanceAmount);
    }

    [Fact]
    public void A_claim_of_the_whole_balance_moves_it_to_the_pending_balance()
    {
        var c = new CashData(12.50f, 1f, 2f, 0.1f, "pay@example.org", 0f, 0);
        // Noting the claim leaves the balance at 12.5. The update then gives 12.5 - 12.5 = 0 and 2
        // + 12.5 = 14.5 pending, while the cashed-out 1 is untouched.
        c.SetCashWithDraw(c.CashBalance);
        Assert.Equal("12.5", c.CashBalanceText);
        Assert.Equal("12.5", c.CashWithDrawText);

        c.UpdateCashData();

        Assert.Equal(0m, c.CashBalanceAmount);
        Assert.Equal(14.5m, c.PendingBalanceAmount);
        Assert.Equal(1m, c.CashedOutBalanceAmount);
        Assert.Equal("0", c.CashBalanceText);
    }

    [Fact]
    public void Conversions_add_up_to_the_cent()
    {
        var c = new CashData(0f, 0f, 0f, 0.1f, "", 0f, 10_000);
        // Ten additions of 0.1 in float arithmetic end slightly above 1; the exact 1.0 shows that
        // the sum is kept in decimal.
        for (var i = 0; i < 10; i++) c.AddCashBalance(c.CashConstantAmount);
        Assert.Equal(1.0m, c.CashBalanceAmount);
        Assert.Equal("1", c.CashBalanceText);

        // Near 123456 neighbouring floats lie about 0.008 apart, so cents cannot be held exactly;
        // the decimal constructor and getters avoid that loss.
        var big = new CashData(123_456.78m, 0m, 0m, 0.01m, "", 0m, 1);
        big.AddCashBalance(big.CashConstantAmountValue);
        Assert.Equal("123456.79", big.CashBalanceText);
        big.SetCashWithDraw(big.CashBalanceAmount);
        big.UpdateCashData();
        Assert.Equal(123_456.79m, big.PendingBalanceAmount);
    }

    [Fact]
    public void The_texts_sent_do_not_depend_on_the_culture_of_the_run()
    {
        var previous = CultureInfo.CurrentCulture;
        try
        {
            // German writes a decimal comma, so a text made with the current culture would read
            // "1234,75".
            CultureInfo.CurrentCulture = new CultureInfo("de-DE");
            var c = new CashData(1234.5f, 0f, 0f, 0.1f, "", 0f, 0);
            c.AddCashBalance(0.25f);
            Assert.Equal("1234.75", c.CashBalanceText);
            Assert.Equal(1234.75m, c.CashBalanceAmount);
        }
        finally
        {
            // Restored even when an assertion fails, so that the German culture does not leak into
            // later work.
            CultureInfo.CurrentCulture = previous;
        }
    }

    [Fact]
    public void Float_amounts_stand_for_their_shortest_decimal()
    {
        // The float nearest to 0.1 is really about 0.1000000015; the conversion must give the
        // short 0.1m instead. NaN and infinity have no decimal form and become 0.
        Assert.Equal(0.1m, CashData.ToAmount(0.1f));
        Assert.Equal(19.99m, CashData.ToAmount(19.99f));
        Assert.Equal(0m, CashData.ToAmount(float.NaN));
        Assert.Equal(0m, CashData.ToAmount(float.PositiveInfinity));
    }

    [Fact]
    public void An_empty_cash_address_reads_as_empty_text()
    {
        var c = new CashData(0f, 0f, 0f, 0.1f, null, 0f, 0);
        Assert.Equal("", c.CashEmail);
        c.CashEmail = "new@example.org";
        Assert.Equal("new@example.org", c.CashEmail);
    }

    [Fact]
    public void A_user_record_fills_the_balances_and_falls_back_to_the_profile_email()
    {
        // The record's own address is empty, so the profile address passed as second argument is
        // used; the last assertion shows that a filled one wins.
        var user = new DIVevo.UserInfo { cashBalance = 12.5f, cashedoutBalance = 3f, pendingBalance = 1.25f, cashConAmt = 0.5f, cashConTkt = 20_000, cashEmail = "" };

        var c = CashData.FromUserInfo(user, "me@example.org");

        Assert.Equal("me@example.org", c.CashEmail);
        Assert.Equal(12.5m, c.CashBalanceAmount);
        Assert.Equal(3m, c.CashedOutBalanceAmount);
        Assert.Equal(1.25m, c.PendingBalanceAmount);
        Assert.Equal(0.5m, c.CashConstantAmountValue);
        Assert.Equal(20_000, c.CashConstantTicket);
        Assert.Equal(0m, c.CashWithDrawAmount);
        Assert.Equal("pay@example.org", CashData.FromUserInfo(user with { cashEmail = "pay@example.org" }, "me@example.org").CashEmail);
    }
}
