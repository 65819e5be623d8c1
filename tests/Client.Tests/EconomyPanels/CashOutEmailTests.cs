/*
 * Checks the order in which SpecialCashPopup.DefaultEmail picks an address: the cash address
 * first, then the profile address if that is empty, and an empty string if there is neither.
 */
using Client.Tests.Wiring;
using ORVEL;

namespace Client.Tests.EconomyPanels;

/// <summary>The address the cash-out form opens with comes from the signed-in user only.</summary>
[Collection("AppState")]
public sealed class CashOutEmailTests
{
    [Theory]
    [InlineData("u-1", "cash@example.org", "ann@example.org", "cash@example.org")]
    [InlineData("u-1", "", "ann@example.org", "ann@example.org")]
    [InlineData("u-1", "", "", "")]
    [InlineData("", "cash@example.org", "ann@example.org", "")]
    public void The_cash_out_form_is_filled_from_the_current_users_cash_or_profile_email(string userId, string cashEmail, string profileEmail, string shown)
    {
        using var f = new WiringFixture(withEngine: false);
        // An empty user id must win over both stored addresses, which may still be filled.
        NetworkID.UserID = userId;
        ORVEL.Constants.CASH_DATA = new CashData(0m, 0m, 0m, 0.1m, cashEmail, 0m, 0);
        PlayerProfile.Email = profileEmail;
        Assert.Equal(shown, SpecialCashPopup.DefaultEmail());
    }
}
