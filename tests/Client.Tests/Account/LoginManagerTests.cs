/*
 * Drives the login manager through its public calls and checks the request that the facade built
 * last, since nothing is sent here. A test starts from Fixture() and then plays the server by hand
 * with OnCallSucceed or OnCallFailed. Whether an app identity is stored, which f.Register()
 * arranges, decides if LoginApp builds a request or runs its continuation at once. The manager,
 * the network ids and the finished event are static, so the class joins the AppState collection
 * and the order of calls inside a test matters.
 */
using Client.Tests.Net;
using DIVevo;
using ORVEL;

namespace Client.Tests.Account;

/// <summary>The login manager against the facade (requests built and signed, not sent).</summary>
[Collection("AppState")]
public sealed class LoginManagerTests
{
    private static NetFixture Fixture()
    {
        // The manager is a static singleton; the reset gives the test one whose app login is not
        // confirmed and that holds no continuation from an earlier test.
        var f = new NetFixture();
        LoginManager.ResetForTests();
        NetServices.Account = new ProfileAccount();
        return f;
    }

    /// <summary>
    /// Gives null when the request has no field of that name, so callers can try a second name with
    /// ??.
    /// </summary>
    private static string? Field(NetFixture f, string name) =>
        f.Last.Fields.Where(p => p.Key == name).Select(p => p.Value).FirstOrDefault();

    [Fact]
    public void The_app_is_registered_only_when_it_has_no_identity_or_when_forced_and_the_continuation_runs_once()
    {
        using var f = Fixture();
        var manager = LoginManager.Instance;
        var runs = 0;

        manager.LoginApp(() => runs++, false);
        Assert.Equal(REST.REGISTER_APP, f.Last.Kind);
        Assert.Equal(0, runs);
        // The same answer is played twice: the first runs the continuation, the second finds none
        // left, so runs stays at 1.
        NetworkCommunication.Instance.OnCallSucceed(REST.REGISTER_APP, "");
        NetworkCommunication.Instance.OnCallSucceed(REST.REGISTER_APP, "");
        Assert.Equal(1, runs);                                  // dropped after it ran
        Assert.True(manager.IsAppLogin);

        f.Register();
        var before = f.Facade.LastRequest;
        manager.LoginApp(() => runs++, false);
        Assert.Same(before, f.Facade.LastRequest);              // no request with a stored identity
        Assert.Equal(2, runs);
        Assert.False(Constants.IS_REGISTER);

        // Forcing registers again although an identity is stored, and the new request object
        // proves it.
        manager.LoginApp(() => runs++, true);
        Assert.NotSame(before, f.Facade.LastRequest);
        Assert.Equal(REST.REGISTER_APP, f.Last.Kind);
        Assert.True(Constants.IS_REGISTER);
    }

    [Fact]
    public void A_failed_registration_never_runs_the_continuation_and_the_next_one_replaces_it()
    {
        using var f = Fixture();
        var first = 0; var second = 0;
        LoginManager.Instance.LoginApp(() => first++, false);
        // The failure runs nothing, and the second LoginApp puts its own continuation in place, so
        // the one success that follows counts (0, 1).
        f.Facade.OnCallFailed(REST.REGISTER_APP, false);
        LoginManager.Instance.LoginApp(() => second++, false);
        f.Facade.OnCallSucceed(REST.REGISTER_APP, "");
        Assert.Equal((0, 1), (first, second));
    }

    [Fact]
    public void Stored_logins_finish_without_a_request_and_server_logins_send_their_kind()
    {
        using var f = Fixture();
        f.Register();
        var manager = LoginManager.Instance;
        // Confirms the app login from the stored identity without a request, so LastRequest stays
        // null until a user login builds one.
        manager.LoginApp(null, false);
        var finished = 0;
        NetworkCommunication.OnLoginGameFinished += () => finished++;

        // While a user id is stored, two of these three calls finish and none of them builds a
        // request.
        manager.LoginUser(LOGIN_TYPE.EMAIL, new EmailInfo("", "", "a@b.org", "secret"), false);
        manager.LoginUser(LOGIN_TYPE.GUEST, null, false);
        manager.LoginUser(LOGIN_TYPE.REGISTER_EMAIL, new EmailInfo("A", "B", "a@b.org", "secret"), false);
        Assert.Equal(2, finished);
        Assert.Null(f.Facade.LastRequest);

        // Without a user id the same kinds of login have to go to the server, so finished stays at
        // 2 from here on.
        NetworkID.UserID = "";
        manager.LoginUser(LOGIN_TYPE.EMAIL, new EmailInfo("", "", "", "secret"), false);
        Assert.Null(f.Facade.LastRequest);                      // nothing to log in with
        manager.LoginUser(LOGIN_TYPE.EMAIL, new EmailInfo("", "", "a@b.org", "secret"), false);
        Assert.Equal(REST.LOGIN_EMAIL, f.Last.Kind);
        // The request carries the MD5 sum and not the typed text, under whichever of the two field
        // names is present.
        Assert.Equal(Md5("secret"), Field(f, "password") ?? Field(f, "pass"));
        manager.LoginUser(LOGIN_TYPE.GUEST, null, false);
        Assert.Equal(REST.LOGIN_GUEST, f.Last.Kind);
        Assert.Equal(2, finished);
    }

    [Fact]
    public void A_guest_upgrade_carries_the_guest_id_also_when_the_app_had_to_be_registered_first()
    {
        using var f = Fixture();
        f.Register("guest-user");
        f.Store.SetString(LoginManager.GuestIdKey, "gid-77");
        var manager = LoginManager.Instance;
        Assert.False(manager.IsAppLogin);                       // a new run: the app identity is not confirmed yet

        manager.LoginUser(LOGIN_TYPE.REGISTER_EMAIL, new EmailInfo("Ann", "Lee", "ann@example.org", "pw1234"), true);

        Assert.Equal(REST.REGISTER_EMAIL, f.Last.Kind);         // the stored identity let the continuation run at once
        Assert.Equal("gid-77", Field(f, "gid"));
        Assert.Equal("Ann", Field(f, "name"));

        // Registration that needed a request: the upgrade follows its answer, still with the guest id.
        NetworkID.AppToken = "";
        // With no app token the e-mail registration has to wait as the continuation of an app
        // registration.
        manager.LoginUser(LOGIN_TYPE.REGISTER_EMAIL, new EmailInfo("Ann", "Lee", "ann@example.org", "pw1234"), true);
        Assert.Equal(REST.REGISTER_APP, f.Last.Kind);
        // The test sets the new token before it plays the answer, so the waiting upgrade finds an
        // app identity when it runs.
        NetworkID.AppToken = "apptoken-2";
        f.Facade.OnCallSucceed(REST.REGISTER_APP, "");
        Assert.Equal(REST.REGISTER_EMAIL, f.Last.Kind);
        Assert.Equal("gid-77", Field(f, "gid"));
    }

    [Fact]
    public void A_password_of_an_earlier_version_moves_to_the_protected_store_and_a_logout_deletes_it()
    {
        using var f = Fixture();
        f.Store.SetString(EmailInfo.PasswordKey, "old-secret");
        f.Store.SetString(EmailInfo.EmailKey, "a@b.org");

        // The constructor without arguments loads the stored login; on the way it moves a password
        // found in the plain settings to the credential store and deletes the plain copy.
        var info = new EmailInfo();

        Assert.Equal(("a@b.org", "old-secret"), (info.email, info.password));
        Assert.False(f.Store.HasKey(EmailInfo.PasswordKey));
        Assert.Equal("old-secret", f.Credentials.Get(EmailInfo.PasswordKey));
        // The text form must leave the password out, because it can end up in a log or a message.
        Assert.DoesNotContain("old-secret", info.ToString());

        NetworkCommunication.ResetAllData(false);
        Assert.Null(f.Credentials.Get(EmailInfo.PasswordKey));
        Assert.Equal("", new EmailInfo().password);
    }

    /// <summary>
    /// Uses the client's own hash, so the test shows that the password is hashed, not that the hash
    /// itself is right.
    /// </summary>
    private static string Md5(string text) => MD5Wrapper.Md5Sum(text);
}
