/*
 * Runs the real client requests against a LocalServerHost in the same process, with the host's
 * manual clock handed to the server so both agree on when a draw is due. Lobby.StartAsync builds
 * the fixture, server and canvas; SignedInWithTickets then registers, books tickets, loads the
 * user data and opens the strip, in that order. From there two kinds of waiting alternate: Advance
 * moves game time and runs due draws, while Pump waits in real time for network replies. Both
 * return whether the condition was met, so the caller has to assert it.
 */
using System.Numerics;
using Client.Tests.Net;
using Engine;
using Engine.Settings;
using Engine.UI;
using LocalServer;
using Microsoft.Extensions.Configuration;
using ORVEL;

namespace Client.Tests.Lobby;

/// <summary>
/// A whole draw against the local server on loopback, client and server on one manual clock: the strip counts
/// down, enters the announcement, starts the draw, fetches the winner, and the reveal shows the winner with the
/// picture the server serves, then returns to the game selection.
/// </summary>
[Collection("AppState")]
public sealed class DrawLoopbackTests
{
    /// <summary>
    /// Owns the fixture and the server for one test, and records each pause or resume the strip
    /// asks for.
    /// </summary>
    private sealed class Lobby : IAsyncDisposable
    {
        public StripFixture F { get; private set; } = null!;
        public LocalServerHost Server { get; private set; } = null!;
        public List<bool> Paused { get; } = [];

        public static async Task<Lobby> StartAsync()
        {
            // Requests really go out, and the strip stays unopened until SignedInWithTickets has
            // user data for it.
            var l = new Lobby { F = new StripFixture(sendRequests: true, recordAsks: false, open: false) };
            // Port 0 lets the system pick a free port. A draw every 40 seconds with a 12-second
            // announcement sets the time limits used in the tests below.
            var values = new Dictionary<string, string?>(NetFixture.Secrets)
            {
                ["LocalServer:Database"] = "",
                ["LocalServer:Port"] = "0",
                ["LocalServer:DrawIntervalSeconds"] = "40",
                ["LocalServer:AnnouncementSeconds"] = "12",
            };
            l.Server = await LocalServerHost.StartAsync(new ConfigurationBuilder().AddInMemoryCollection(values).Build(), l.F.Host.Clock,
                Orvel.Tests.LogGuard.LoggerProvider);
            // The address is known only once the server has started, so the client is configured
            // after it and before its first request.
            var site = l.Server.BaseAddress.ToString().TrimEnd('/');
            AppConfig.Initialize(new Dictionary<string, string?>(NetFixture.Secrets) { [AppConfig.WebSiteBase] = site });
            NetworkCommunication.CurrentServer = site;
            // Replaces the pause call with a recorder: true is a pause, false a resume, in the
            // order they come.
            StripSeams.PauseGame = l.Paused.Add;
            var (_, device) = ShellTemplates.BuildCanvas(Constants.MIDGROUND, null, 0);
            var selection = GameObject.CreateUI("GameSelection", device.Transform);
            selection.RectTransform!.Stretch();
            selection.AddComponent<CanvasGroup>();
            selection.AddComponent<GameSelection>();
            if (device.Transform.Find(OrvelVortex.PanelName) is null)
                Resources.Instantiate(PanelManager.PANEL_TEMPLATE_FOLDER + OrvelVortex.PanelName, device.Transform);
            // Comes after both panels are in the canvas and before the first OpenPanel, so the
            // manager has them to work with.
            PanelManager.Instance.CheckPanelAgain();
            PanelManager.Instance.OpenPanel(PANEL.GAME_SELECTION);
            l.F.Host.RunFor(1f);
            return l;
        }

        /// <summary>
        /// Replies travel over a real socket, which the manual clock can't hurry; the limit is
        /// therefore in real seconds.
        /// </summary>
        public bool Pump(Func<bool> done, double seconds = 10) => F.Host.RunUntilRealTime(done, seconds);

        /// <summary>Game time in steps of <paramref name="frame"/>, waiting in real time for each request sent.</summary>
        public bool Advance(Func<bool> done, float maxSeconds, float frame = 0.25f)
        {
            // A limit of 50 at the default frame gives at most 200 steps. The step moves the
            // shared clock, and only then can the server find a draw due.
            for (var t = 0f; t < maxSeconds; t += frame)
            {
                if (done()) return true;
                F.Host.Step(frame);
                Server.RunDueDraws();
                // Without this wait, game time would run far ahead of the reply. The result is
                // ignored: after five real seconds the loop goes on and the caller's condition
                // decides.
                if (F.Net.Facade.LastRequest is { IsFinished: false } request) Pump(() => request.IsFinished, 5);
            }
            // Checks once more, since the last step may have met the condition.
            return done();
        }

        public async ValueTask DisposeAsync()
        {
            // The client goes first, so it is gone before its server stops.
            F.Dispose();
            await Server.DisposeAsync();
        }
    }

    /// <summary>
    /// Each stage is waited for before the next begins, because the later calls build on it: app,
    /// user, tickets, start data, strip.
    /// </summary>
    private static async Task<Lobby> SignedInWithTickets()
    {
        var l = await Lobby.StartAsync();
        var f = l.F;
        var facade = f.Net.Facade;
        var appDone = false;
        NetworkCommunication.OnLoginAppFinished += () => appDone = true;
        facade.RegisterApp();
        Assert.True(l.Pump(() => appDone), "the app registration was not accepted");
        facade.RegisterWithEmail("Marisol", "Quintanilla", "marisol@example.org", "secret-77");
        Assert.True(l.Pump(() => facade.registered), "the registration was not accepted");
        facade.AddCredit("3052", "eid_3052_v1_1", 4, 0);
        // Reads the server's ledger rather than the client's reply, so the tickets are certain to
        // be booked before the draw.
        Assert.True(l.Pump(() => l.Server.Ledger.Balance(NetworkID.UserID)!.Tickets > 0), "no tickets were booked");
        Store.SetInt(FTTutorialPanel.ShowedTutorialsKey, 1);       // the intro tutorial was seen on an earlier visit
        facade.GetUserStart();
        Assert.True(l.Pump(() => Constants.IS_POT_LOADED && PlayerProfile.Name == "Marisol Quintanilla"), "no user start data");
        f.Open();
        return l;
    }

    private static ISettingsStore Store => Settings.Store;

    [Fact]
    public async Task A_draw_from_the_lobby_runs_to_the_reveal_and_back_to_the_game_selection()
    {
        await using var l = await SignedInWithTickets();
        var f = l.F;
        // The interval is 40 seconds, and setup may use up to ten of them.
        Assert.InRange(f.D, 30, 40);
        Assert.StartsWith("Next draw in", f.Bar.StatusText, StringComparison.Ordinal);

        Assert.True(l.Advance(() => f.Bar.IsShowAnnouncement, 50), "the announcement never came");
        Assert.Equal("Counting the tickets...", f.Bar.StatusText);
        f.Host.Step();
        var popup = EngineObject.FindFirstObjectByType<PopupTabulating>();
        Assert.NotNull(popup);
        Assert.True(f.Foreground.isPopupShow);
        Assert.True(l.Advance(() => Constants.IS_DRAWING, 20), "the draw never started");
        Assert.True(l.Advance(() => !f.Foreground.isPopupShow, 2), "the tabulating popup stayed over the draw");
        // The condition assigns v as it searches, so the reveal it finds is kept for the checks
        // below.
        BigOrvelVortex? v = null;
        Assert.True(l.Advance(() => (v = EngineObject.FindFirstObjectByType<BigOrvelVortex>()) is not null, 10), "the reveal never opened");
        Assert.Equal("Marisol", Store.GetString(StripBtnOnline.WinnerFirstNameKey));
        Assert.True(long.Parse(Store.GetString(StripBtnOnline.WinnerPrizeKey), System.Globalization.CultureInfo.InvariantCulture) > 0);
        // No game was running, so the lobby draw must neither pause nor resume one.
        Assert.Empty(l.Paused);

        // The picture comes over loopback and shows its centred square (a landscape card of 320 × 200).
        Assert.True(l.Pump(() => v!.pictureMaterial.MainTexture?.Name == "winner", 10), "the winner picture was not fetched");
        // The height is the shorter side: 200 / 320 = 0.625 of the width is shown, and (1 - 0.625)
        // / 2 = 0.1875 is skipped on the left.
        Assert.Equal(new Vector2(0.625f, 1f), v!.pictureMaterial.MainTextureScale);
        Assert.Equal(new Vector2(0.1875f, 0f), v.pictureMaterial.MainTextureOffset);
        Assert.Equal("Marisol Quintanilla", v.NameLine);

        Assert.True(l.Advance(() => v.ticketAnimation!.GetCurrentAnimatorStateInfo(0).IsName("FinishedWinner"), 12));
        Assert.Equal("0", f.Bar.ticketSize!.TextValue);
        // The pointer is held down over several frames until the draw ends or a second passes,
        // then let go. The next assertion judges the outcome.
        f.Host.PointerDown(new Vector2(270, 700));
        l.Advance(() => v.IsDrawEnd, 1);
        f.Host.PointerUp(new Vector2(270, 700));
        Assert.True(l.Advance(() => v.NextPrizeLine.Length > 0, 5), "the next prize never showed");
        Assert.True(l.Advance(() => !Constants.IS_DRAWING, 10), "the reveal never ended");
        // The winner's stored values must be gone once the reveal ends.
        foreach (var key in AnimationEvent.WinnerKeys) Assert.False(Store.HasKey(key), key);
        Assert.True(l.Advance(() => PanelManager.Instance.currentPanel?.type == PANEL.GAME_SELECTION, 3));
        Assert.True(PlayerProfile.IsDrawViewed);
    }

    [Fact]
    public async Task A_draw_during_a_game_pauses_it_and_the_reveal_opens_in_the_lobby()
    {
        await using var l = await SignedInWithTickets();
        var f = l.F;
        PlatformPanelManager.Instance.SwitchScene(SCENE.GAME, PANEL.NONE);
        Assert.True(l.Advance(() => PlatformPanelManager.Instance.currentScene == SCENE.GAME, 3));
        f.Strip.ShowAndHidePanel(true, null);
        // The strip has to be ready inside the game before the countdown reaches the announcement.
        Assert.True(l.Advance(() => f.Strip.isReady, 3));

        Assert.True(l.Advance(() => f.Bar.IsShowAnnouncement, 50), "the announcement never came");
        Assert.Equal([true], l.Paused);
        Assert.True(l.Advance(() => EngineObject.FindFirstObjectByType<BigOrvelVortex>() is not null, 30), "the reveal never opened");
        // The announcement paused the game once; the resume has come by the time the reveal is
        // open, with the scene back at the main one.
        Assert.Equal([true, false], l.Paused);
        Assert.Equal(SCENE.MAIN, PlatformPanelManager.Instance.currentScene);
        Assert.Equal(PANEL.ORVEL_VORTEX, PanelManager.Instance.type);
    }
}
