using Client.Tests.Net;
using Engine;
using Engine.Web;
using LocalServer;
using Microsoft.Extensions.Configuration;
using ORVEL;

namespace Client.Tests.Flow;

/// <summary>The app's first scene from a fresh store through the intro to the lobby, against the local server on loopback.</summary>
[Collection("AppState")]
public sealed class AppRoadTests
{
    [Fact]
    public async Task A_fresh_install_registers_learns_the_bundle_version_and_reaches_the_lobby_s_login_choice()
    {
        var values = new Dictionary<string, string?>(NetFixture.Secrets) { ["LocalServer:Database"] = "", ["LocalServer:Port"] = "0" };
        await using var server = await LocalServerHost.StartAsync(new ConfigurationBuilder().AddInMemoryCollection(values).Build(),
            logging: Orvel.Tests.LogGuard.LoggerProvider);
        using var f = new FlowFixture(panels: false, utcStart: DateTimeOffset.UtcNow);   // the server checks time stamps against the real clock
        NetworkCommunication.CurrentServer = server.BaseAddress.ToString();
        Reachability.Override = NetworkReachability.ViaLocalArea;
        // The connection check probes the local server itself.
        AppConfig.Initialize(new Dictionary<string, string?>(NetFixture.Secrets)
        {
            ["Server:PingHost"] = server.BaseAddress.Host,
            ["Server:PingPort"] = server.BaseAddress.Port.ToString(System.Globalization.CultureInfo.InvariantCulture),
        });
        try
        {
            var flow = AppScene.Build();
            var lobby = f.Host.RunUntilRealTime(() => flow.scene is MainScene, 20);
            Assert.True(lobby, "the lobby was never entered; the last call was " + NetworkCommunication.Instance.LastRequest?.Kind);
            Assert.True(NetworkCommunication.Instance.isOnline);
            Assert.NotEqual("", NetworkID.AppID);
            Assert.NotEqual("", NetworkID.AppToken);
            Assert.Equal(Constants.BUNDLE_VERSION, f.Store.GetInt("GransolBundleVersion", -1));
            Assert.NotEqual("", f.Store.GetString("GransolPlayerFirstLogInDate"));
            Assert.False(flow.IntroUIScene!.ActiveSelf);
            Assert.True(flow.MainUIScene!.ActiveSelf);
            Assert.Equal("", NetworkID.UserID);                  // nobody is logged in without the player's choice
        }
        finally { Reachability.Override = null; }
    }
}
