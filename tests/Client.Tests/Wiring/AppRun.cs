using Client.Tests.Net;
using DIVevo;
using Engine;
using Engine.UI;
using Engine.Web;
using LocalServer;
using Microsoft.Extensions.Configuration;
using ORVEL;
using Sdk.Social;

namespace Client.Tests.Wiring;

/// <summary>Drives the whole app in a headless engine against the local server: waits for panels, clicks and
/// types into their named objects.</summary>
internal static class AppRun
{
    /// <summary>A connection check that always gives the same answer.</summary>
    public sealed class FixedPing(bool online) : INetPing
    {
        public void Ping(float timeoutSeconds, Action<bool> answer) => answer(online);
    }

    /// <summary>The local server on loopback and the app's fixture pointed at it, online, with the requests the app
    /// sends recorded by kind.</summary>
    public sealed class Run(LocalServerHost server, WiringFixture app) : IAsyncDisposable
    {
        public LocalServerHost Server { get; } = server;
        public WiringFixture F { get; } = app;
        public List<REST> Sent { get; } = [];

        public async ValueTask DisposeAsync()
        {
            Reachability.Override = null;
            F.Dispose();
            await Server.DisposeAsync();
        }
    }

    public static async Task<Run> Start()
    {
        var run = new Run(await StartServer(), new WiringFixture());
        run.F.Host.Clock.SetUtcNow(DateTimeOffset.UtcNow);       // the server checks time stamps against its clock
        NetworkCommunication.CurrentServer = run.Server.BaseAddress.ToString();
        NetServices.Ping = new FixedPing(true);
        Reachability.Override = NetworkReachability.ViaLocalArea;
        PlatformSdks.Social = new FakeSocialSdk();
        var start = NetServices.StartTask;
        NetServices.StartTask = (routine, name) =>
        {
            if (name.StartsWith("request ", StringComparison.Ordinal) && Enum.TryParse<REST>(name[8..], out var kind)) run.Sent.Add(kind);
            return start(routine, name);
        };
        return run;
    }

    /// <summary>Fills the agreement's birth date and continues.</summary>
    public static void Agree(WiringFixture f)
    {
        Click(f, "MonthButton");
        Pick(f, "MonthScroller", "April");
        Click(f, "DayButton");
        Pick(f, "DayScroller", "02");
        Click(f, "YearButton");
        Pick(f, "YearScroller", "1990");
        Click(f, "ContinueButton");
    }

    public static async Task<LocalServerHost> StartServer()
    {
        var values = new Dictionary<string, string?>(NetFixture.Secrets) { ["LocalServer:Database"] = "", ["LocalServer:Port"] = "0" };
        var config = new ConfigurationBuilder().AddInMemoryCollection(values).Build();
        return await LocalServerHost.StartAsync(config, logging: Orvel.Tests.LogGuard.LoggerProvider);
    }

    public static void Until(WiringFixture f, Func<bool> done, string what) =>
        Assert.True(f.Host.RunUntilRealTime(done, 20), what + " (" + PanelManager.Instance.type + ", dialog " + (f.Foreground.isPopupShow
            ? f.Popup.headerText?.TextValue + ": " + string.Join(" ", f.Popup.ShownBody?.GetComponentsInChildren<Text>().Select(t => t.TextValue) ?? [])
            : "none") + ")\n" + string.Join("\n", Log.Captured.TakeLast(25)));

    public static bool Ready(PANEL type) =>
        PanelManager.Instance.currentPanel is { isOpen: true } p && p.type == type && !PanelManager.Instance.OpeningNewPanel;

    public static void Click(WiringFixture f, string name)
    {
        var go = PanelManager.Instance.currentPanel!.Transform.GetComponentsInChildren<Button>().First(b => b.GameObject.Name == name).GameObject;
        f.Host.ClickObject(go);
        f.Host.Step(2);
    }

    public static void TypeInto(WiringFixture f, string name, string text)
    {
        var field = PanelManager.Instance.currentPanel!.GetComponentsInChildren<InputField>().First(i => i.GameObject.Name == name);
        f.Host.ClickObject(field.GameObject);
        f.Host.TypeText(text);
        f.Host.Step(2);
    }

    public static void Pick(WiringFixture f, string picker, string value)
    {
        var list = PanelManager.Instance.currentPanel!.GetComponentsInChildren<ScrollBtnSelection>(true).First(p => p.GameObject.Name == picker);
        var button = list.Buttons.First(b => b.GameObject.Name == value);
        button.OnClick.Invoke();                                // a tap on the value (the list may need scrolling to show it)
        f.Host.Step(2);
    }

    /// <summary>Answers the dialog showing, if any, with its second button when it has two.</summary>
    public static void Decline(WiringFixture f)
    {
        if (!f.Foreground.isPopupShow || f.Popup.ShownBody is null) return;
        f.Host.ClickObject((f.Popup.IsTwoButton ? f.Popup.button2 : f.Popup.button1)!.GameObject);
        f.Host.Step(30);
    }
}
