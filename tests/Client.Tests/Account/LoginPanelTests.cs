/*
 * Opens the account panels through an AccountFixture, types into their fields, taps a button and
 * reads either the dialog that came up or the request that the facade built. Shown() reduces both
 * outcomes to one label, so the theory tables can put inputs beside the expected result. The
 * player's state is prepared before the panel opens: Register() stores the identities, and
 * clearing NetworkID.UserID makes a login go to the server. The last two tests set isConnect by
 * hand, as the lobby does when a connection check is answered.
 */
using DIVevo;
using Engine;
using Engine.UI;
using ORVEL;

namespace Client.Tests.Account;

/// <summary>The login panels' checks of what the player typed, and what they hand to the login manager.</summary>
[Collection("AppState")]
public sealed class LoginPanelTests
{
    /// <summary>
    /// Labels of these tests alone: Shown() returns them and the tables expect them. A dialog it
    /// does not know comes back with its own texts, so the failed comparison shows what was on
    /// screen.
    /// </summary>
    private const string InvalidEmail = "invalid e-mail", TooShort = "too short", MissingPassword = "missing password",
        MissingFirst = "missing first name", MissingLast = "missing last name", Sent = "sent";

    /// <summary>Which dialog shows, by its texts; the body of "too short" must name the 3 characters.</summary>
    private static string Shown(AccountFixture f)
    {
        // A dialog is looked for first; with none open, a built request means the input passed,
        // and no request means the tap did nothing.
        if (f.Dialog is not { } d) return f.Net.Facade.LastRequest is null ? "nothing" : Sent;
        if (d.Body.Contains(AccountFixture.Text("ORVEL.Text.EmailInvalid"), StringComparison.Ordinal)) return InvalidEmail;
        if (d.Header == AccountFixture.Text("ORVEL.Main.Required.Password")) return MissingPassword;
        if (d.Header == AccountFixture.Text("ORVEL.Main.Required.FirstName")) return MissingFirst;
        if (d.Header == AccountFixture.Text("ORVEL.Main.Required.LastName")) return MissingLast;
        if (d.Body.Contains("at least 3 characters", StringComparison.Ordinal)) return TooShort;
        return "other: " + d.Header + " / " + d.Body;
    }

    private static void Type(InputField? field, string text) => field!.Text = text;

    /// <summary>
    /// Fields and values are paired by index, so both lists must keep the same order; index 2, for
    /// example, is the e-mail in both.
    /// </summary>
    private static void SignUp(AccountFixture f, InputField?[] fields, string[] values, Button? button)
    {
        for (var i = 0; i < fields.Length; i++) Type(fields[i], values[i]);
        Press(f, button);
    }

    private static void Press(AccountFixture f, Button? button)
    {
        f.Host.ClickObject(button!.GameObject);
        f.Host.Step(40);                                        // the panel closes before a login goes out
    }

    /// <summary>
    /// The rows fix the order of the checks: e-mail form, then a missing password, then its length.
    /// Two blanks therefore report the e-mail and not the password, "ab" fails with 2 characters
    /// and "abc" passes with exactly 3.
    /// </summary>
    public static TheoryData<string, string, string> EmailLoginCases => new()
    {
        { "", "", InvalidEmail },
        { "", "secret", InvalidEmail },
        { "ann@example.org", "", MissingPassword },
        { "   ", "secret", InvalidEmail },
        { "ann.example.org", "secret", InvalidEmail },
        { "ann@example.org", "ab", TooShort },
        { "ann@example.org", "abc", Sent },
    };

    [Theory]
    [MemberData(nameof(EmailLoginCases))]
    public void The_email_login_checks_its_fields_in_order(string email, string password, string expected)
    {
        using var f = new AccountFixture();
        f.Net.Register();
        // With a stored user id the login would finish without a request, and the last row could
        // not see one.
        NetworkID.UserID = "";
        var panel = f.Open<EmailLogin>(PANEL.LOGIN_EMAIL);
        Type(panel.email, email);
        Type(panel.password, password);

        Press(f, panel.loginButton);

        Assert.Equal(expected, Shown(f));
        if (expected == Sent) Assert.Equal(REST.LOGIN_EMAIL, f.Net.Last.Kind);
        else Assert.True(panel.isOpen, "the panel stays open and keeps its inputs");
    }

    /// <summary>
    /// First name, last name and e-mail are checked in this order, and the first failure hides the
    /// later ones. The single space in the second row shows that a blank entry counts as missing.
    /// </summary>
    public static TheoryData<string, string, string, string, string> SignUpCases => new()
    {
        { "", "", "", "", MissingFirst },                          // every field blank: only the first name
        { "Ann", " ", "", "", MissingLast },
        { "Ann", "Lee", "", "secret", InvalidEmail },
        { "Ann", "Lee", "ann@example.org", "", MissingPassword },
        { "Ann", "Lee", "ann@", "secret", InvalidEmail },
        { "Ann", "Lee", "ann@example.org", "ab", TooShort },
        { "Ann", "Lee", "ann@example.org", "abc", Sent },
    };

    [Theory]
    [MemberData(nameof(SignUpCases))]
    public void The_email_sign_up_reports_the_first_missing_entry(string first, string last, string email, string password, string expected)
    {
        using var f = new AccountFixture();
        f.Net.Register();
        NetworkID.UserID = "";
        var panel = f.Open<EmailRegister>(PANEL.REGISTER_EMAIL);
        SignUp(f, [panel.firstName, panel.lastName, panel.email, panel.password1], [first, last, email, password], panel.signupButton);

        Assert.Equal(expected, Shown(f));
        if (expected != Sent) return;
        Assert.Equal(REST.REGISTER_EMAIL, f.Net.Last.Kind);
        // No guest id is stored in this test, so a plain sign-up must not send one.
        Assert.DoesNotContain(f.Net.Last.Fields, p => p.Key == "gid");
    }

    /// <summary>
    /// The first row holds the contrast to SignUpCases: an empty first name gives the e-mail dialog
    /// here, but a dialog of its own there.
    /// </summary>
    public static TheoryData<string, string, string, string, string> GuestSignUpCases => new()
    {
        { "", "Lee", "ann@example.org", "secret", InvalidEmail },   // a missing field shows the e-mail dialog too
        { "Ann", "Lee", "not-an-address", "secret", InvalidEmail },
        { "Ann", "Lee", "ann@example.org", "ab", TooShort },
        { "Ann", "Lee", "ann@example.org", "abc", Sent },
    };

    [Theory]
    [MemberData(nameof(GuestSignUpCases))]
    public void A_guest_sign_up_has_one_dialog_for_every_missing_or_malformed_entry_and_sends_the_guest_id(
        string first, string last, string email, string password, string expected)
    {
        using var f = new AccountFixture();
        f.Net.Register("guest-user");
        // The user id stays set here, unlike in the plain sign-up, because a guest who already has
        // an account is being upgraded. The stored guest id is what the request must carry as
        // "gid".
        f.Net.Store.SetInt(LoginManager.GuestUserKey, 1);
        f.Net.Store.SetString(LoginManager.GuestIdKey, "gid-5");
        // Confirms the app login from the store, so the request seen at the end is the e-mail
        // registration and not one for the app.
        LoginManager.Instance.LoginApp(null, false);
        var panel = f.Open<GuestEmailRegister>(PANEL.GUEST_REGISTER_EMAIL);
        SignUp(f, [panel.firstName, panel.lastName, panel.email, panel.password1], [first, last, email, password], panel.signupButton);

        Assert.Equal(expected, Shown(f));
        if (expected != Sent) return;
        Assert.Equal(REST.REGISTER_EMAIL, f.Net.Last.Kind);
        Assert.Contains(f.Net.Last.Fields, p => p.Key == "gid" && p.Value == "gid-5");
    }

    [Fact]
    public void The_social_buttons_of_the_choice_and_of_the_upgrade_treat_the_guest_id_differently()
    {
        using var f = new AccountFixture();
        f.Net.Register("guest-user");
        f.Net.Store.SetString(LoginManager.GuestIdKey, "gid-5");
        LoginManager.Instance.LoginApp(null, false);

        var upgrade = f.Open<RegisterChoice>(PANEL.REGISTER_CHOICE);
        // The tap comes before the social service is ready. The login goes out only after
        // CompleteInit and AcceptLogin, with frames stepped after each, and the guest id has to
        // survive until then.
        Press(f, upgrade.loginFacebookButton);
        Assert.Equal("gid-5", f.Net.Store.GetString(LoginManager.GuestIdKey, ""));
        f.Social.CompleteInit();
        f.Host.Step(3);
        f.Social.AcceptLogin();
        f.Host.Step(3);
        Assert.Equal(REST.LOGIN_FB, f.Net.Last.Kind);           // the guest's account becomes the social one
        Assert.Contains(f.Net.Last.Fields, p => p.Key == "gid" && p.Value == "gid-5");
        // Ends the social session, so the tap on the other panel needs a new AcceptLogin.
        f.Social.LogOut();
        NetworkID.UserID = "";                                  // the login choice is for a player without a stored user

        var choice = f.Open<LoginChoice>(PANEL.LOGIN_CHOICE);
        // The same button on the choice panel drops the stored guest id at the tap, so the login
        // that follows cannot be tied to the guest's account.
        Press(f, choice.loginFacebookButton);
        Assert.Equal("", f.Net.Store.GetString(LoginManager.GuestIdKey, ""));
        f.Social.AcceptLogin();
        f.Host.Step(3);
        Assert.Equal(REST.LOGIN_FB, f.Net.Last.Kind);
        Assert.DoesNotContain(f.Net.Last.Fields, p => p.Key == "gid");
    }

    [Fact]
    public void A_password_reset_while_offline_waits_for_the_connection_check_and_is_sent_without_another_tap()
    {
        using var f = new AccountFixture(online: false);
        f.Net.Register();
        var panel = f.Open<ForgotPassword>(PANEL.FORGOT);
        Type(panel.email, "ann@example.org");

        // Offline, the tap builds no request but leaves a connection check pending, and the panel
        // remembers that a reset is wanted.
        Press(f, panel.submitButton);
        Assert.Null(f.Net.Facade.LastRequest);
        Assert.NotEmpty(f.Net.Ping.Pending);

        f.Net.Ping.AnswerAll(true);                             // the lobby hands the check's answer to the panel
        panel.isConnect = true;
        var reset = f.Net.Last;
        Assert.Equal(REST.RESET_PASSWORD, reset.Kind);
        Assert.Contains(reset.Fields, p => p.Value == "ann@example.org");

        panel.isConnect = true;                                 // a later check repeats nothing
        // Compared by reference, because a second send would build a new request object even with
        // equal fields.
        Assert.Same(reset, f.Net.Facade.LastRequest);
    }

    [Fact]
    public void A_connection_update_repeats_only_a_login_that_went_out_without_a_connection()
    {
        using var f = new AccountFixture(online: true);
        f.Net.Register();
        NetworkID.UserID = "";
        LoginManager.Instance.LoginApp(null, false);
        var guest = f.Open<GuestLogin>(PANEL.LOGIN_GUEST);

        // Setting isConnect is what can trigger a repeat; with no login asked for before, it must
        // do nothing.
        guest.isConnect = true;                                 // nobody asked for a login
        Assert.Null(f.Net.Facade.LastRequest);

        f.SetOnline(false);
        // Unlike the password reset, a guest login builds its request at once even when offline,
        // and the panel remembers that it went out without a connection.
        Press(f, guest.loginButton);
        var sent = f.Net.Facade.LastRequest;
        Assert.Equal(REST.LOGIN_GUEST, sent!.Kind);

        guest.isConnect = true;
        Assert.NotSame(sent, f.Net.Facade.LastRequest);         // repeated once the connection is back
        var repeated = f.Net.Facade.LastRequest;
        // The repeat has used up the reminder, so a second update leaves the last request in
        // place.
        guest.isConnect = true;
        Assert.Same(repeated, f.Net.Facade.LastRequest);
    }
}
