/*
 * Checks the deletion of an account, first through the static helpers of DeleteAccountPanel for
 * the timer text and the request address, then by driving the panel against a server started
 * inside the test. On that road each step needs the result of the one before: the app token comes
 * first, then the guest login with its user ID, then the panel with its code picture. RunFor moves
 * the countdown by a given number of seconds, while answers from the server are awaited with
 * RunUntilRealTime and a limit of 15.
 */
using Client.Tests.Net;
using LocalServer;
using Microsoft.AspNetCore.WebUtilities;
using Microsoft.Extensions.Configuration;
using ORVEL;

namespace Client.Tests.Account;

/// <summary>Account deletion: the code's timer, the two addresses and the whole road against the local server.</summary>
[Collection("AppState")]
public sealed class DeleteAccountTests
{
    /// <summary>
    /// Fractions are cut off, not rounded: 9.9 reads as 00:09.
    /// </summary>
    [Theory]
    [InlineData(115f, "01:55")]
    [InlineData(65f, "01:05")]
    [InlineData(55f, "00:55")]
    [InlineData(9.9f, "00:09")]
    [InlineData(0f, "00:00")]
    [InlineData(600f, "10:00")]
    public void The_time_left_reads_as_minutes_and_seconds(float seconds, string shown) =>
        Assert.Equal(shown, DeleteAccountPanel.GetTimeString(seconds));

    [Fact]
    public void A_typed_code_with_query_characters_stays_one_captcha_value()
    {
        using var f = new NetFixture();
        f.Register("u/1");
        NetworkID.AppToken = "tok+en&x=1";
        // The typed code holds an ampersand, an equals sign and a space. Unescaped, it would end
        // the captcha value early and add a second actionType, which the single value per key and
        // the count of four rule out.
        var url = new Uri(DeleteAccountPanel.Address(2, "12&actionType=1 =x"));
        // The slash in the user ID must arrive as %2F, or the ID would become two path segments.
        Assert.EndsWith("/ogr/rest/user/deleteAccount/u%2F1", url.AbsolutePath);
        var query = QueryHelpers.ParseQuery(url.Query);
        Assert.Equal(["app-1", "tok+en&x=1", "12&actionType=1 =x", "2"],
            new[] { "appId", "appToken", "captcha", "actionType" }.Select(k => Assert.Single(query[k].ToArray())));
        Assert.Equal(4, query.Count);
        // Without a code the parameter is left out altogether, not sent empty.
        Assert.DoesNotContain("captcha", DeleteAccountPanel.Address(1));
    }

    private static async Task<LocalServerHost> StartServer()
    {
        // Port 0 lets the system choose a free port, so the address has to be read from the server
        // after it has started.
        var values = new Dictionary<string, string?>(NetFixture.Secrets) { ["LocalServer:Database"] = "", ["LocalServer:Port"] = "0" };
        return await LocalServerHost.StartAsync(new ConfigurationBuilder().AddInMemoryCollection(values).Build(),
            logging: Orvel.Tests.LogGuard.LoggerProvider);
    }

    [Fact]
    public async Task The_player_deletes_the_account_with_the_code_of_the_picture_and_lands_on_the_login_choice()
    {
        await using var server = await StartServer();
        using var f = new AccountFixture(sendRequests: true);
        // The address is set before RegisterApp, so the first request already goes to the local
        // server.
        NetworkCommunication.CurrentServer = server.BaseAddress.ToString();
        f.Net.Facade.RegisterApp();
        Assert.True(f.Host.RunUntilRealTime(() => NetworkID.AppToken.Length > 0, 15));
        LoginManager.Instance.LoginUser(LOGIN_TYPE.GUEST, null, false);
        Assert.True(f.Host.RunUntilRealTime(() => f.Net.Facade.registered, 15));
        // The ID is kept here because a successful deletion clears NetworkID.UserID, and the
        // ledger is asked for the code by this ID.
        var userId = NetworkID.UserID;

        var panel = f.Open<DeleteAccountPanel>(PANEL.DELETE_ACCOUNT);
        Assert.True(f.Host.RunUntilRealTime(() => panel.Picture is not null, 15), "no code picture");
        Assert.Equal(1, panel.PictureRequests);
        // A step of zero length lets the panel write its text without using up any of the
        // countdown.
        f.Host.Step(0f);
        Assert.Equal("01:55", panel.timerTxt!.TextValue);
        // The countdown starts at 115 seconds: 50 less leaves 65, shown as 01:05, and 10 more
        // leaves 55.
        f.Host.RunFor(50f, 0.25f);
        Assert.Equal("01:05", panel.timerTxt.TextValue);
        f.Host.RunFor(10f, 0.25f);
        Assert.Equal("00:55", panel.timerTxt.TextValue);

        // An empty code does nothing; a wrong one is refused and the player stays.
        bool Shows(string key) => f.Dialog is { } d && d.Body.Contains(AccountFixture.Text(key));
        panel.confirmDeleteButton!.OnClick.Invoke();
        // With the field still empty, the button must not even bring up the warning.
        Assert.False(Shows("ORVEL.Main.ACCOUNT.RemoveWarning"));
        panel.codeInput!.Text = "12&actionType=1";
        panel.confirmDeleteButton.OnClick.Invoke();
        Assert.True(Shows("ORVEL.Main.ACCOUNT.RemoveWarning"));
        f.Popup.button1!.OnClick.Invoke();                       // "Yes"
        Assert.True(f.Host.RunUntilRealTime(() => Shows("ORVEL.Main.ACCOUNT.RemoveError"), 15));
        Assert.Equal(userId, NetworkID.UserID);
        f.Popup.button1.OnClick.Invoke();

        // The time runs out: the delete button asks for a new picture instead of the warning.
        f.Host.RunFor(60f, 0.25f);
        // No more than 55 seconds were left and 60 have passed, so the text must stop at zero and
        // not go below it.
        Assert.Equal("00:00", panel.timerTxt.TextValue);
        panel.confirmDeleteButton.OnClick.Invoke();
        Assert.Equal(2, panel.PictureRequests);
        Assert.False(Shows("ORVEL.Main.ACCOUNT.RemoveWarning"));
        // The timer stood at zero, so a value above 100 shows that the new picture has restarted
        // it.
        Assert.True(f.Host.RunUntilRealTime(() => panel.timerNum > 100f, 15), "no new picture");

        // The code is taken from the server's ledger once the second picture is there, so it
        // belongs to the picture now shown.
        panel.codeInput.Text = server.Ledger.DeletionCode(userId)!;
        panel.confirmDeleteButton.OnClick.Invoke();
        f.Popup.button1.OnClick.Invoke();
        Assert.True(f.Host.RunUntilRealTime(() => Shows("ORVEL.Main.ACCOUNT.RemoveSuccess"), 15));
        f.Popup.button1.OnClick.Invoke();
        // The ID is checked after the success notice has been answered, and the login choice must
        // be the one panel opened through the shell.
        Assert.Equal("", NetworkID.UserID);
        Assert.Equal([NetPanel.LOGIN_CHOICE], f.Net.Shell.Opened);
    }
}
