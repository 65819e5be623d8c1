/*
 * Takes the winners list through its whole path: a client that really sends its requests, and a
 * LocalServerHost running in the same process on the same simulated clock. The order matters: the
 * app registers, then a player, then the draws run with that player's tickets, and only then is
 * the list opened, paged and liked. Answers arrive in real time while the client advances by
 * frames, so Pump steps frames until a condition holds or its limit runs out.
 */
using Client.Tests.Net;
using DIVevo;
using Engine;
using Engine.UI;
using LocalServer;
using Microsoft.Extensions.Configuration;
using ORVEL;

namespace Client.Tests.Lobby;

/// <summary>The winners list against the local server on loopback: pages of twelve, pictures and flags from the
/// server's site, a winner's page and a like the server keeps.</summary>
[Collection("AppState")]
public sealed class WinnersLoopbackTests
{
    [Fact]
    public async Task Seventeen_winners_come_as_twelve_then_five_with_pictures_and_flags_and_a_like_reaches_the_server()
    {
        using var f = new HubFixture(openStrip: false, sendRequests: true);
        // Port 0 lets the system choose a free port, so the site's address can be read only after
        // the server has started.
        var values = new Dictionary<string, string?>(NetFixture.Secrets) { ["LocalServer:Database"] = "", ["LocalServer:Port"] = "0" };
        await using var server = await LocalServerHost.StartAsync(new ConfigurationBuilder().AddInMemoryCollection(values).Build(), f.Host.Clock,
            Orvel.Tests.LogGuard.LoggerProvider);
        var site = server.BaseAddress.ToString().TrimEnd('/');
        AppConfig.Initialize(new Dictionary<string, string?>(NetFixture.Secrets) { [AppConfig.WebSiteBase] = site });
        NetworkCommunication.CurrentServer = site;
        bool Pump(Func<bool> done) => f.Host.RunUntilRealTime(done, 10);

        var facade = f.S.Net.Facade;
        var appDone = false;
        NetworkCommunication.OnLoginAppFinished += () => appDone = true;
        facade.RegisterApp();
        Assert.True(Pump(() => appDone), "the app registration was not accepted");
        // Without this the wait below would be over at once, since it only looks for an id that is
        // not empty.
        NetworkID.UserID = "";                                   // the fixture's stored user is not the server's
        facade.RegisterWithEmail("Marisol", "Quintanilla", "marisol@example.org", "secret-77");
        Assert.True(Pump(() => NetworkID.UserID.Length > 0), "the registration was not accepted");
        for (var i = 0; i < 17; i++)
        {
            // Each draw gets its own ticket count, 100 to 116, so a tile can be matched to its
            // draw: the newest shows 116 and the oldest 100.
            server.Ledger.SetTickets(NetworkID.UserID, 100 + i, 0);
            Assert.NotNull(server.RunDrawNow()?.WinnerUserId);
            f.Host.RunFor(1.1f);                                  // one draw a second: the newest comes first
        }

        var panel = f.Open<WinnersPanel>(PANEL.WINNERS);
        // Rows are filled up with spare tiles that have no winner, so those are left out. The
        // query runs afresh at each call and sees tiles added since.
        IEnumerable<OrvelObject> Shown() => panel.Tiles.Where(t => t.Winner is not null);
        Assert.True(Pump(() => Shown().Count() == 12), "the first page never came");
        Assert.False(panel.IsEnd);
        Assert.Equal(116, Shown().First().Winner!.Tickets);       // the last draw, with 116 tickets
        Assert.True(Pump(() => Shown().All(t => t.Winner!.Picture is not null && t.Winner.Flag is not null)),
            "the pictures and flags did not all come over loopback");
        Assert.All(Shown(), t => Assert.True(t.flag!.GameObject.ActiveSelf));
        Assert.Equal((48, 32), (Shown().First().Winner!.Flag!.Width, Shown().First().Winner!.Flag!.Height));   // the server's flag of "US"

        panel.OnValueChange(System.Numerics.Vector2.Zero);       // scrolled to the bottom
        Assert.True(Pump(() => Shown().Count() == 17), "the second page never came");
        Assert.True(panel.IsEnd);
        Assert.Equal(100, Shown().Last().Winner!.Tickets);

        var tile = Shown().ElementAt(1);
        var winner = tile.Winner!;
        tile.OnClick();
        // The panel must be open and the change of panels finished before its fields are read and
        // tapped.
        Assert.True(f.Host.RunUntil(() => PanelManager.Instance.currentPanel is WinnerPanel { isOpen: true } && !PanelManager.Instance.OpeningNewPanel, 300));
        var detail = (WinnerPanel)PanelManager.Instance.currentPanel!;
        Assert.Equal("0 likes", detail.like!.TextValue);
        Assert.Equal("115 tickets entered", detail.ticketEntered!.TextValue);
        Assert.Equal("$" + Conversion.AddCommas(winner.Prize), detail.prize!.TextValue);
        var area = detail.imageButton!;
        var e = new PointerEventData();
        f.Host.RunFor(1.1f);
        area.OnPointerDown(e);
        area.OnPointerUp(e);
        // The second tap comes 0.2 s after the first, inside the one second allowed for a double
        // tap.
        f.Host.RunFor(0.2f);
        area.OnPointerDown(e);
        area.OnPointerUp(e);
        // The label changes at once, before the server has answered; the request's status is
        // waited for separately.
        Assert.Equal("1 like", detail.like.TextValue);
        var like = facade.LastRequest!;
        Assert.Equal(REST.LIKE_WINNER, like.Kind);
        Assert.True(Pump(() => like.StatusCode != 0), "the like was not answered");   // nobody waits for its outcome
        Assert.Equal(200, like.StatusCode);

        // Asks for the page anew, so the count comes from the server and not from the winner
        // object the client has already changed.
        List<Winner>? again = null;
        NetworkCommunication.OnWinnersReceived += w => again = w;
        facade.GetWinners(12, 1);
        Assert.True(Pump(() => again is not null), "the winners were not asked for again");
        Assert.Equal(1, again!.Single(w => w.WinnerId == winner.WinnerId).NumLikes);
    }
}
