/*
 * Runs the client facade against a LocalServerHost started by the test and checks how two refusals
 * reach it. The test points CurrentServer at the host, registers the app and logs in as a guest,
 * so that NetworkID holds a user before the booster call. The first refusal is the server's own
 * answer to that call; the second comes from a fault rule that is in place before the credit call
 * goes out.
 */
using Client.Tests.Net;
using DIVevo;
using LocalServer;
using LocalServer.Faults;
using Microsoft.Extensions.Configuration;
using ORVEL;

namespace Client.Tests.Requests;

/// <summary>Outcome cells driven by the local server's own refusals and its injected replies.</summary>
[Collection("AppState")]
public sealed class LoopbackOutcomeTests
{
    private sealed class LoginSession : INetSession
    {
        /// <summary>
        /// Copies the login reply into NetworkID, using empty text where the id or token is
        /// missing.
        /// </summary>
        public void LoginGameSucceed(string payload, bool isFacebook)
        {
            var user = ServerJson.Read<User>(payload);
            NetworkID.UserID = user.userId ?? "";
            NetworkID.UserAccessToken = user.token ?? "";
        }
    }

    private static async Task<LocalServerHost> StartServer()
    {
        // Port 0 lets the system pick a free port, so the client address has to be read from
        // BaseAddress after the start.
        var values = new Dictionary<string, string?>(NetFixture.Secrets) { ["LocalServer:Database"] = "", ["LocalServer:Port"] = "0" };
        var config = new ConfigurationBuilder().AddInMemoryCollection(values).Build();
        return await LocalServerHost.StartAsync(config, logging: Orvel.Tests.LogGuard.LoggerProvider);
    }

    private static bool Pump(NetFixture f, Func<bool> done) => f.Host.RunUntilRealTime(done, 15);

    [Fact]
    public async Task A_booster_the_server_never_issued_is_refused_as_an_invalid_purchase_and_an_injected_refusal_drops_the_queue()
    {
        await using var server = await StartServer();
        using var f = new NetFixture(sendRequests: true);
        NetworkCommunication.CurrentServer = server.BaseAddress.ToString();
        NetServices.Session = new LoginSession();
        var registered = false;
        NetworkCommunication.OnLoginAppFinished += () => registered = true;
        f.Facade.RegisterApp();
        Assert.True(Pump(f, () => registered));
        f.Facade.LoginWithGuest(false);
        Assert.True(Pump(f, () => f.Facade.registered));

        f.Facade.isOnline = true;
        f.Facade.AddAndActivateBooster(BoosterType.EPIC);
        Assert.True(Pump(f, () => f.Dialogs.Opened.Count > 0));
        Assert.Equal("ORVEL.Text.PurchaseNotValid", f.Dialogs.Last!.Key);
        Assert.Equal(5, f.Last.ResponseCode);

        var failed = 0;
        NetworkCommunication.OnAddedCreditFailed += () => failed++;
        // The refusal sits in the body (code 5) while the HTTP status stays 200. Times = 1 limits
        // the rule to one reply.
        server.Faults.Add(new FaultRule { Kind = "ADD_CREDIT", Status = 200, Code = 5, Times = 1 });
        f.Facade.AddCredit("Game", "ev-1", 1, 0);
        Assert.True(Pump(f, () => failed == 1));
        Assert.Equal(1, f.Credits.Drops);
    }
}
