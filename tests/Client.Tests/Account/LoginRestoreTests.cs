using Client.Tests.Net;
using DIVevo;
using LocalServer;
using Microsoft.Extensions.Configuration;
using ORVEL;

namespace Client.Tests.Account;

/// <summary>The login restore at the lobby start, by stored login kind and connection, against the local server.</summary>
[Collection("AppState")]
public sealed class LoginRestoreTests
{
    private static async Task<LocalServerHost> StartServer()
    {
        var values = new Dictionary<string, string?>(NetFixture.Secrets) { ["LocalServer:Database"] = "", ["LocalServer:Port"] = "0" };
        var config = new ConfigurationBuilder().AddInMemoryCollection(values).Build();
        return await LocalServerHost.StartAsync(config, logging: Orvel.Tests.LogGuard.LoggerProvider);
    }

    private static bool Pump(AccountFixture f, Func<bool> done) => f.Host.RunUntilRealTime(done, 15);

    /// <summary>Signs a user of the kind in through the server, as a first run would, and accepts the terms when asked.</summary>
    private static void SignIn(AccountFixture f, string kind, bool agreed)
    {
        var finished = 0;
        NetworkCommunication.OnLoginGameFinished += () => finished++;
        var manager = LoginManager.Instance;
        switch (kind)
        {
            case "guest": manager.LoginUser(LOGIN_TYPE.GUEST, null, false); break;
            case "email": manager.LoginUser(LOGIN_TYPE.REGISTER_EMAIL, new EmailInfo("Ann", "Lee", "ann@example.org", "secret7"), false); break;
            case "social":
                f.Social.IsInitialized = true;
                f.Social.CurrentAccessToken = f.Social.Account;
                manager.LoginUser(LOGIN_TYPE.FACEBOOK, null, false);
                break;
        }
        Assert.True(Pump(f, () => finished > 0 && f.Net.Facade.registered), kind + " sign-in failed: " + string.Join(",", f.Net.Dialogs.Opened.Select(d => d.Key)));
        if (!agreed) return;
        f.Net.Facade.AgreeToTermsAndSubmitAge("1990-04-02");
        Assert.True(Pump(f, () => f.Net.Store.GetInt(LoginManager.AgreedToTermsKey, 0) == 1), "the agreement was refused");
    }

    public static TheoryData<string, bool, bool, string> Rows => new()
    {
        // stored login, agreed to the terms, online | what the restore does
        { "none", false, true, "LOGIN_CHOICE" },
        { "guest", false, true, "finished" },
        { "email", false, true, "AGREEMENT" },
        { "social", true, true, "finished" },
        { "email", true, true, "finished" },
        { "guest", false, false, "finished" },
        { "social", true, false, "finished" },
        { "email", true, false, "finished" },
    };

    [Theory]
    [MemberData(nameof(Rows))]
    public async Task The_stored_login_is_restored_by_kind_and_a_lost_network_signs_nobody_out(string kind, bool agreed, bool online, string expected)
    {
        await using var server = await StartServer();
        using var f = new AccountFixture(sendRequests: true);
        NetworkCommunication.CurrentServer = server.BaseAddress.ToString();
        f.Net.Facade.RegisterApp();
        Assert.True(Pump(f, () => NetworkID.AppToken.Length > 0), "the app registration was not accepted");
        if (kind != "none") SignIn(f, kind, agreed);
        var ids = (NetworkID.UserID, NetworkID.UserAccessToken);

        // A new run: a fresh login manager, the network as the row says.
        LoginManager.ResetForTests();
        f.SetOnline(online);
        if (!online) NetworkCommunication.CurrentServer = "http://127.0.0.1:9";
        var before = f.Net.Facade.LastRequest;
        var finished = 0;
        NetworkCommunication.OnLoginGameFinished += () => finished++;

        var panel = LoginManager.Instance.RestoreLogin();
        f.Host.Step(5);
        f.Net.Ping.AnswerAll(false);                            // an offline social login asks once more
        f.Host.Step(5);

        Assert.Equal(expected, panel != PANEL.NONE ? panel.ToString() : finished == 1 ? "finished" : "nothing");
        Assert.Same(before, f.Net.Facade.LastRequest);          // every restore here goes without a request
        Assert.Equal(ids, (NetworkID.UserID, NetworkID.UserAccessToken));
        if (expected != "finished") return;
        Assert.Equal(LoginManager.Instance.NeedsAgreementAfterLogin(), !agreed && kind != "guest");

        // The kept session is still the server's: the next read is accepted.
        f.SetOnline(true);
        NetworkCommunication.CurrentServer = server.BaseAddress.ToString();
        var read = 0;
        NetworkCommunication.OnUserInfoSucceed += (_, _, _) => read++;
        f.Net.Facade.GetUserInfo();
        Assert.True(Pump(f, () => read > 0), "the restored session was refused");
    }
}
