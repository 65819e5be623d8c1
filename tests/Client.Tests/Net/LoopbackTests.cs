/*
 * Runs the real request path, from facade to HTTP to dispatch, against a server started inside the
 * test process. Each test starts a server, builds a fixture that really sends, points the client
 * at the server's address, registers the app and only then logs in, since each step uses the
 * identity stored by the one before. Pump runs frames until a condition holds, because answers
 * arrive only while the host is stepping.
 */
using DIVevo;
using LocalServer;
using LocalServer.Faults;
using Microsoft.Extensions.Configuration;
using ORVEL;

namespace Client.Tests.Net;

/// <summary>Whole calls against the local server on loopback, with its fault injection.</summary>
[Collection("AppState")]
public sealed class LoopbackTests
{
    /// <summary>
    /// Stores the user id and token from the login payload in NetworkID, because the later calls in
    /// the same test are made with them.
    /// </summary>
    private sealed class LoginSession : INetSession
    {
        public List<string> Sections { get; } = [];
        public void LoginGameSucceed(string payload, bool isFacebook)
        {
            var user = ServerJson.Read<User>(payload);
            NetworkID.UserID = user.userId ?? "";
            NetworkID.UserAccessToken = user.token ?? "";
        }
        public void SetAllData(string section, string payload) => Sections.Add(section);
    }

    /// <summary>
    /// Gives the server the same secrets as the client, so that both compute the same digest. Port
    /// 0 lets the system choose a free port, which is why tests read the address from the server
    /// afterwards.
    /// </summary>
    private static async Task<LocalServerHost> StartServer()
    {
        var values = new Dictionary<string, string?>(NetFixture.Secrets)
        {
            ["LocalServer:Database"] = "",
            ["LocalServer:Port"] = "0",
        };
        var config = new ConfigurationBuilder().AddInMemoryCollection(values).Build();
        return await LocalServerHost.StartAsync(config, logging: Orvel.Tests.LogGuard.LoggerProvider);
    }

    /// <summary>
    /// Returns false when the limit passes first, so callers assert on the result. The limit is
    /// real time: 900 frames are 15 seconds, 400 about 6.7.
    /// </summary>
    private static bool Pump(NetFixture f, Func<bool> done, int maxFrames = 900) =>
        f.Host.RunUntilRealTime(done, maxFrames / 60.0);

    [Fact]
    public async Task Register_login_and_read_the_user_then_survive_each_fault()
    {
        await using var server = await StartServer();
        using var f = new NetFixture(sendRequests: true);
        // Must follow the fixture, whose boot sets an address where nothing listens.
        NetworkCommunication.CurrentServer = server.BaseAddress.ToString();
        var session = new LoginSession();
        NetServices.Session = session;

        var registered = false;
        NetworkCommunication.OnLoginAppFinished += () => registered = true;
        f.Facade.RegisterApp();
        Assert.True(Pump(f, () => registered), "the app registration was not accepted: " + string.Join(",", f.Dialogs.Opened.Select(d => d.Key)));
        Assert.NotEqual("", NetworkID.AppToken);

        f.Facade.LoginWithGuest(false);
        Assert.True(Pump(f, () => f.Facade.registered), "the guest login was not accepted");

        f.Facade.GetUserInfo();
        Assert.True(Pump(f, () => session.Sections.Count == 1));
        Assert.Equal("user", session.Sections[0]);
        Assert.True(f.Facade.isOnline);

        var failures = 0;
        NetworkCommunication.OnUserInfoFailed += () => failures++;

        // Each fault is used up by one call. The running failure count then ties exactly one
        // failure event to each fault, whether a bad status, a broken body, a dropped connection
        // or a delay.
        server.Faults.Add(new FaultRule { Kind = "GET_USER_INFO", Status = 500, Times = 1 });
        f.Facade.GetUserInfo();
        Assert.True(Pump(f, () => failures == 1));
        Assert.Equal(REST.BACKUP, f.Facade.LastRequest!.Kind);     // the error report went out

        server.Faults.Add(new FaultRule { Kind = "GET_USER_INFO", Malformed = true, Times = 1 });
        f.Facade.GetUserInfo();
        Assert.True(Pump(f, () => failures == 2));

        server.Faults.Add(new FaultRule { Kind = "GET_USER_INFO", Drop = true, Times = 1 });
        f.Facade.GetUserInfo();
        Assert.True(Pump(f, () => failures == 3));

        f.Shell.Panel = NetPanel.GAMEOVER;                          // 3 s of frame time, far less than the delay
        server.Faults.Add(new FaultRule { Kind = "GET_USER_INFO", DelayMs = 4000, Times = 1 });
        f.Facade.GetUserInfo();
        Assert.True(Pump(f, () => failures == 4, maxFrames: 400));
        Assert.Equal(3f, f.Facade.LastRequest!.Timeout);

        // Leaves GAMEOVER so that the short time-out no longer applies to the last call.
        f.Shell.Panel = NetPanel.NONE;
        server.Faults.Add(new FaultRule { Kind = "GET_USER_INFO", Status = 412, Code = 10, Times = 1 });
        f.Facade.GetUserInfo();
        Assert.True(Pump(f, () => f.Facade.isSessionExpired));
        Assert.Equal("session_expired", f.Dialogs.Last!.Key);
    }

    /// <summary>
    /// The "+" in the address and the blank and slash in the password are encoded differently in
    /// path, body and digest, so a mismatch between client and server would show as a refusal.
    /// </summary>
    [Fact]
    public async Task An_email_address_with_path_characters_reaches_its_own_route_and_the_digest_holds()
    {
        await using var server = await StartServer();
        using var f = new NetFixture(sendRequests: true);
        NetworkCommunication.CurrentServer = server.BaseAddress.ToString();
        NetServices.Session = new LoginSession();
        var registered = false;
        NetworkCommunication.OnLoginAppFinished += () => registered = true;
        f.Facade.RegisterApp();
        Assert.True(Pump(f, () => registered));

        f.Facade.RegisterWithEmail("Ann", "Lee", "ann+x@example.org", "pw 1/2");
        // Also stops at a dialog, so a refusal is reported at once with its key instead of running
        // into the time limit.
        Assert.True(Pump(f, () => f.Facade.registered || f.Dialogs.Opened.Count > 0));
        Assert.True(f.Facade.registered, "refused: " + string.Join(",", f.Dialogs.Opened.Select(d => d.Key)));
    }
}
