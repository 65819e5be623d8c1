using Client.Tests.Net;
using Client.Tests.Wiring;
using Engine;
using Engine.UI;
using Engine.Web;
using LocalServer;
using Microsoft.Extensions.Configuration;
using ORVEL;
using Sdk.Credentials;

namespace Client.Tests.Session;

/// <summary>Counts the HTTP requests in flight and signals each end, so a test can wait on the server's
/// answer instead of running engine time past it.</summary>
internal sealed class CountingHandler() : DelegatingHandler(new SocketsHttpHandler())
{
    private int _inFlight;
    public SemaphoreSlim Ended { get; } = new(0);
    public int InFlight => Volatile.Read(ref _inFlight);

    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        Interlocked.Increment(ref _inFlight);
        try
        {
            var response = await base.SendAsync(request, cancellationToken).ConfigureAwait(false);
            await response.Content.LoadIntoBufferAsync(cancellationToken).ConfigureAwait(false);
            return response;
        }
        finally
        {
            Interlocked.Decrement(ref _inFlight);
            Ended.Release();
        }
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing) Ended.Dispose();
        base.Dispose(disposing);
    }
}

/// <summary>
/// The whole app (its first scene, the real panels and the built-in brick-and-ball game, seeded) in a
/// headless engine against the local server on loopback, driven by clicking its objects. The engine's clock
/// moves by whole frames only; while a request is on the wire the test waits for the answer before the next
/// frame, so no time-out runs out on a busy machine and the game's physics takes the same path on every run.
/// </summary>
internal sealed class AppRoadFixture : IAsyncDisposable
{
    private sealed class FixedPing(bool online) : INetPing
    {
        public void Ping(float timeoutSeconds, Action<bool> answer) => answer(online);
    }

    public LocalServerHost Server { get; private set; } = null!;
    public WiringFixture App { get; private set; } = null!;
    public HeadlessHost Host => App.Host;
    private readonly CountingHandler _http = new();
    /// <summary>Web exchanges still running from earlier tests when this fixture started.</summary>
    private int _strayRequests;

    public static async Task<AppRoadFixture> StartAsync(IReadOnlyDictionary<string, string?>? serverSettings = null)
    {
        var f = new AppRoadFixture();
        // The next draw a day away: credits are held back only around a draw.
        var values = new Dictionary<string, string?>(NetFixture.Secrets)
        {
            ["LocalServer:Database"] = "",
            ["LocalServer:Port"] = "0",
            ["LocalServer:DrawIntervalSeconds"] = "86400",
        };
        foreach (var (key, value) in serverSettings ?? new Dictionary<string, string?>()) values[key] = value;
        f.Server = await LocalServerHost.StartAsync(new ConfigurationBuilder().AddInMemoryCollection(values).Build(),
            logging: Orvel.Tests.LogGuard.LoggerProvider);
        // The server checks time stamps against the real clock.
        f.App = new WiringFixture(utcStart: DateTimeOffset.UtcNow);
        f.Connect();
        return f;
    }

    private void Connect(bool online = true)
    {
        WebTransport.Use(_http);
        _strayRequests = WebRequest.Running;
        // Offline, the address is one that no server listens on.
        NetworkCommunication.CurrentServer = online ? Server.BaseAddress.ToString() : "http://127.0.0.1:9/";
        NetServices.Ping = new FixedPing(online);
        Reachability.Override = online ? NetworkReachability.ViaLocalArea : NetworkReachability.NotReachable;
        BrickballScene.TemplateSeed = 5;
    }

    /// <summary>Ends the app and starts it again on the same settings and credentials, against the same server,
    /// or with no server reachable at all (call <see cref="AppScene.Build"/> to run its start-up).</summary>
    public void RestartApp(bool online = true)
    {
        var store = App.Store;
        var credentials = CredentialStore.Current;
        App.Dispose();
        App = new WiringFixture(utcStart: DateTimeOffset.UtcNow, store: store, credentials: credentials);
        Connect(online);
    }

    /// <summary>Runs the app until the condition holds; false after <paramref name="maxSeconds"/> of engine time.</summary>
    public bool Pump(Func<bool> done, float maxSeconds = 30)
    {
        const float frame = 1f / 60f;
        var stalled = new System.Diagnostics.Stopwatch();
        var stalledOut = false;
        for (var t = 0f; !done();)
        {
            if (t > maxSeconds) return false;
            // Whole frames only, so the game's physics (one step a frame) runs the same path on any machine;
            // a request on the wire is waited for in real time before the next frame.
            // The engine's own count covers the moments before the handler sees a request and after its
            // answer, while the worker thread still reads the body or writes the file.
            // Exchanges an earlier test left running (a held answer of a server already gone) are not this
            // app's: only what runs beyond them is waited for.
            _strayRequests = Math.Min(_strayRequests, WebRequest.Running);
            // A request that never ends (lost on a loaded machine, or left running by an earlier test) is
            // waited for at most 5 s of real time with no other request ending; then frames run freely, so
            // the app's own time-out (in engine time) ends it as it would for a player.
            for (var waited = 0; waited < 250; waited++)
            {
                if (_http.InFlight == 0 && WebRequest.Running <= _strayRequests) { stalled.Reset(); break; }
                if (stalledOut)
                {
                    if (!_http.Ended.Wait(0)) break;
                    stalledOut = false;
                    stalled.Reset();
                }
                if (!stalled.IsRunning) stalled.Start();
                else if (stalled.ElapsedMilliseconds > 5000) { stalledOut = true; break; }
                if (_http.Ended.Wait(20)) stalled.Restart();
            }
            Host.Step(frame);
            t += frame;
        }
        return true;
    }

    public void RunFor(float seconds) => Pump(static () => false, seconds);

    /// <summary>Runs the app until the condition holds, failing with what the app shows otherwise.</summary>
    public void Until(Func<bool> done, string what, float maxSeconds = 30) => Assert.True(Pump(done, maxSeconds), what + ": " + Shows());

    public static bool Ready(PANEL type) =>
        PanelManager.Instance.currentPanel is { isOpen: true } p && p.type == type && !PanelManager.Instance.OpeningNewPanel;

    public string Shows() => $"panel {PanelManager.Instance.type}, scene {PlatformPanelManager.Existing?.currentScene}, dialog "
        + (App.Foreground.isPopupShow ? App.Popup.headerText?.TextValue + ": " + string.Join(" ", App.Popup.ShownBody?.GetComponentsInChildren<Text>().Select(t => t.TextValue) ?? []) : "none")
        + "\n" + string.Join("\n", Log.Captured.TakeLast(20));

    /// <summary>Clicks the active button of that name.</summary>
    public void Click(string name)
    {
        var button = EngineObject.FindObjectsByType<Button>().FirstOrDefault(b => b.GameObject.Name == name && b.GameObject.ActiveInHierarchy);
        Assert.True(button is not null, "no button " + name + ": " + Shows());
        Host.ClickObject(button.GameObject);
        Host.Step(2);
    }

    /// <summary>Answers every dialog, tutorial page and robot bubble that shows within the next half second:
    /// "next" pages on, a two-button question with its second answer, a bubble tapped away once it may be.</summary>
    public void AnswerDialogs()
    {
        RunFor(0.5f);
        for (var i = 0; i < 8 && Bubble is { } bubble; i++)
        {
            Until(() => bubble.IsClickAble, "the robot bubble never became tappable");
            Host.ClickObject(bubble.closeButton!.GameObject);
            BubblesTapped++;
            RunFor(0.5f);
        }
        for (var i = 0; i < 8 && App.Foreground.isPopupShow; i++)
        {
            var next = EngineObject.FindObjectsByType<Button>().FirstOrDefault(b => b.GameObject.ActiveInHierarchy && b.GameObject.Name == "NextButton");
            Host.ClickObject((next ?? (App.Popup.IsTwoButton ? App.Popup.button2 : App.Popup.button1))!.GameObject);
            RunFor(0.5f);
        }
    }

    /// <summary>Robot bubbles tapped away so far.</summary>
    public int BubblesTapped { get; private set; }

    private static PopupFirstTutorial? Bubble =>
        EngineObject.FindObjectsByType<PopupFirstTutorial>().FirstOrDefault(b => b.GameObject.ActiveInHierarchy && b.closeButton is not null);

    /// <summary>From a fresh install through the guest sign-in to the lobby: the first-time lobby, or the game
    /// selection when the first-time tutorial is stored as done.</summary>
    public void SignInAsGuest(PANEL lobby = PANEL.FIRST_TUTORIAL)
    {
        AppScene.Build();
        Until(() => Ready(PANEL.LOGIN_CHOICE), "the login choice never opened");
        AnswerDialogs();
        Click("LoginGuestButton");
        Until(() => Ready(PANEL.LOGIN_GUEST), "the guest sign-in never opened");
        Click("LoginButton");
        Until(() => Ready(lobby), "the lobby never opened");
        AnswerDialogs();
    }

    /// <summary>
    /// Plays the started game with the paddle bot for <paramref name="seconds"/>, a ticket piece hit at each
    /// of <paramref name="ticketsAt"/> (seconds into the play; the game's own report of a hit), then lets the
    /// ball go by and waits for the game-over panel.
    /// </summary>
    public void PlayThenMiss(float seconds, params float[] ticketsAt)
    {
        Until(() => EngineObject.FindFirstObjectByType<ORVEL.MiniGame.GameManager>() is { IsPlaying: true } && Game.ballShot, "the play never started (or its first shot never went)");
        var game = Game;
        var bot = new Client.Tests.Brickball.PaddleBot(Host, game);
        var hits = new Queue<float>(ticketsAt.Order());
        for (var t = 0f; t < seconds && game.GameState == PellixGameManager.GameStates.Playing; t += 1f / 60f)
        {
            while (hits.Count > 0 && hits.Peek() <= t)
            {
                hits.Dequeue();
                GameHost.AwardTicketBonus(new System.Numerics.Vector2(Host.ScreenWidth / 2f, Host.ScreenHeight * 0.6f));
            }
            bot.BeforeFrame();
            Host.Step();
        }
        Assert.Empty(hits);
        Host.PointerUp(new System.Numerics.Vector2(Host.ScreenWidth / 2f, Host.ScreenHeight * 0.8f));
        Until(() => PanelManager.Instance.type == PANEL.GAMEOVER, "the play never ended", 60);
    }

    public PellixGameManager Game => EngineObject.FindFirstObjectByType<PellixGameManager>()!;
    public ORVEL.MiniGame.GameManager GameHost => EngineObject.FindFirstObjectByType<ORVEL.MiniGame.GameManager>()!;
    public Gameover GameoverPanel => EngineObject.FindFirstObjectByType<Gameover>(includeInactive: true)!;
    public InGameUI Hud => ForegroundManager.Instance.ingameUI!;
    public long ServerTickets => Server.Ledger.Balance(NetworkID.UserID)!.Tickets;

    public async ValueTask DisposeAsync()
    {
        Reachability.Override = null;
        WebTransport.Use(null);
        App.Dispose();
        _http.Dispose();
        await Server.DisposeAsync();
    }
}
