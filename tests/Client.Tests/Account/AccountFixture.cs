using Client.Tests.Net;
using Engine;
using Engine.UI;
using Engine.Web;
using ORVEL;
using Sdk.Localization;
using Sdk.Social;

namespace Client.Tests.Account;

/// <summary>
/// The server client's test state (<see cref="NetFixture"/>) with the app's English texts, the foreground
/// layer, the lobby's canvas whose panel manager makes the account panels, a fake social SDK and the
/// login and social-network managers fresh.
/// </summary>
internal sealed class AccountFixture : IDisposable
{

    public AccountFixture(bool sendRequests = false, bool online = true)
    {
        Net = new NetFixture(sendRequests);
        NetServices.Account = new ProfileAccount();
        Reachability.Override = online ? NetworkReachability.ViaLocalArea : NetworkReachability.NotReachable;
        PlatformSdks.Social = Social;
        var manager = new LanguageManager(new ResourceLanguageSource(BuiltInText.Read), () => "en");
        manager.ChangeLanguage("en");
        LanguageManager.Instance = manager;
        EventSystem.EnsureExists();
        Foreground = ForegroundManager.Instance;
        ShellTemplates.BuildCanvas(Constants.MIDGROUND, null, 0);
        Panels = PanelManager.Instance;
        NetworkListener.Instance.IsNetworkReachable(false);
    }

    /// <summary>Cuts or restores the network as the connectivity watcher sees it.</summary>
    public void SetOnline(bool online)
    {
        Reachability.Override = online ? NetworkReachability.ViaLocalArea : NetworkReachability.NotReachable;
        NetworkListener.Instance.IsNetworkReachable(false);
    }

    public NetFixture Net { get; }
    public HeadlessHost Host => Net.Host;
    public FakeSocialSdk Social { get; } = new();
    public ForegroundManager Foreground { get; }
    public PanelManager Panels { get; }
    public Popup Popup => Foreground.popup!;

    public static string Text(string key) => LanguageManager.Instance!.GetTextValue(key);

    public T Panel<T>() where T : Panel => Panels.AllPanels.OfType<T>().Single();

    /// <summary>Opens a panel and steps until it is ready.</summary>
    public T Open<T>(PANEL type) where T : Panel
    {
        Panels.OpenPanel(type);
        Assert.True(Host.RunUntil(() => Panels.currentPanel is { isOpen: true } p && p.type == type && !Panels.OpeningNewPanel, 300), "panel " + type + " did not open");
        return Panel<T>();
    }

    /// <summary>The dialog's header and body as shown, or null when none shows.</summary>
    public (string Header, string Body)? Dialog =>
        Foreground.isPopupShow && Popup.ShownBody is { } body
            ? (Popup.headerText?.TextValue ?? "", string.Join("\n", body.GetComponentsInChildren<Text>(true).Select(t => t.TextValue)))
            : null;

    public void Dispose() => Net.Dispose();
}
