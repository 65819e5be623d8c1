using Client.Tests.Credits;
using DIVevo;
using Engine;
using Engine.UI;
using ORVEL;
using Sdk.Localization;

namespace Client.Tests.EconomyPanels;

/// <summary>The session answers applied by the facade itself (user records reach the screens), logins recorded as the credit tests do.</summary>
internal sealed class FacadeSession : INetSession
{
    public void LoginGameSucceed(string payload, bool isFacebook)
    {
        var user = ServerJson.Read<User>(payload);
        NetworkID.UserID = user.userId ?? "";
        NetworkID.UserAccessToken = user.token ?? "";
    }
    public void AddPots(IReadOnlyList<PotData> pots) => Pots.Instance.AllPots = Pot.FromServerList(pots);
    public void SetAllData(string section, string payload) => NetworkCommunication.Instance.SetAllData(section, payload);
}

/// <summary>
/// The ticket and cash panels against the local server on loopback: a registered guest with a name, the
/// app's English texts, the foreground layer with its dialog, and the lobby's canvas whose panel manager
/// makes the panels.
/// </summary>
internal sealed class PanelFixture : IAsyncDisposable
{
    public CreditFixture Credits { get; private set; } = null!;
    public HeadlessHost Host => Credits.Net.Host;
    public ForegroundManager Foreground { get; private set; } = null!;
    public PanelManager Panels { get; private set; } = null!;
    public Popup Popup => Foreground.popup!;

    public static async Task<PanelFixture> StartAsync()
    {
        var f = new PanelFixture { Credits = await CreditFixture.StartAsync() };
        NetServices.Session = new FacadeSession();
        var manager = new LanguageManager(new ResourceLanguageSource(BuiltInText.Read), () => "en");
        manager.ChangeLanguage("en");
        LanguageManager.Instance = manager;
        EventSystem.EnsureExists();
        f.Foreground = ForegroundManager.Instance;
        ShellTemplates.BuildCanvas(ORVEL.Constants.MIDGROUND, null, 0);
        f.Panels = PanelManager.Instance;
        NetworkListener.Instance.IsNetworkReachable(false);
        return f;
    }

    public string UserId => Credits.UserId;
    public static string Text(string key) => LanguageManager.Instance!.GetTextValue(key);

    /// <summary>Opens a panel and steps until it is ready.</summary>
    public T Open<T>(PANEL type) where T : Panel
    {
        Panels.OpenPanel(type);
        return WaitOpen<T>(type);
    }

    /// <summary>Steps until a panel that is opening is ready.</summary>
    public T WaitOpen<T>(PANEL type) where T : Panel
    {
        Assert.True(Host.RunUntil(() => Panels.currentPanel is { isOpen: true } p && p.type == type && !Panels.OpeningNewPanel, 300), "panel " + type + " did not open");
        return Panels.AllPanels.OfType<T>().Single();
    }

    public void Click(Component? c)
    {
        Assert.NotNull(c);
        Host.ClickObject(c!.GameObject);
        Host.Step();
    }

    /// <summary>The dialog's header and body as shown, or null when none shows.</summary>
    public (string Header, string Body)? Dialog =>
        Foreground.isPopupShow && Popup.ShownBody is { } body
            ? (Popup.headerText?.TextValue ?? "", string.Join("\n", body.GetComponentsInChildren<Text>(true).Select(t => t.TextValue)))
            : null;

    /// <summary>Presses the dialog's first button and lets it close.</summary>
    public void PressDialog()
    {
        Assert.True(Foreground.isPopupShow, "no dialog shows");
        Host.ClickObject(Popup.button1!.GameObject);
        Assert.True(Host.RunUntil(() => !Foreground.isPopupShow, 300), "the dialog did not close");
    }

    public bool Pump(Func<bool> done, int maxFrames = 900) => Credits.Pump(done, maxFrames);

    /// <summary>Plays once while the server fails, so the play's tickets wait in the persisted queue.</summary>
    public void QueueOfflinePlay(int tickets)
    {
        Credits.Server.Faults.Add(new LocalServer.Faults.FaultRule { Kind = "ADD_CREDIT", Status = 500, Times = 1 });
        Credits.Play(tickets);
        Credits.Settle();
        if (Foreground.isPopupShow) PressDialog();
        Assert.True(CreditSyncManager.Instance.TicketsInTheQueue(), "the play did not wait in the queue");
    }

    public static void SetOnline(bool online)
    {
        Engine.Web.Reachability.Override = online ? Engine.Web.NetworkReachability.ViaLocalArea : Engine.Web.NetworkReachability.NotReachable;
        NetworkListener.Instance.IsNetworkReachable(false);
    }

    public static long Plain(string? cipher) => EconomyCipher.DecryptLong(cipher);

    public async ValueTask DisposeAsync()
    {
        LanguageManager.Instance = null;
        await Credits.DisposeAsync();
    }
}
