using System.Numerics;
using DIVevo;
using Engine;
using Engine.Settings;
using Engine.UI;
using ORVEL;

namespace Client.Tests.Lobby;

/// <summary>
/// The strip fixture with the lobby's canvas, whose panel manager makes the hub's panels (game selection,
/// the first-time panel), and the requests the hub sends recorded by kind.
/// </summary>
internal sealed class HubFixture : IDisposable
{
    public StripFixture S { get; }
    public HeadlessHost Host => S.Host;
    public ForegroundManager Foreground => S.Foreground;
    public PanelManager Panels { get; }
    public ISettingsStore Store => Settings.Store;
    public Popup Popup => Foreground.popup!;
    public List<REST> Sent { get; } = [];

    /// <param name="sendRequests">Send the hub's requests (to a server the test starts) instead of only recording them.</param>
    public HubFixture(long level = 7, bool charity = false, bool openStrip = true, bool sendRequests = false)
    {
        S = new StripFixture(sendRequests: sendRequests, recordAsks: !sendRequests, charity: charity, open: openStrip);
        StripFixture.Player(level: level);
        S.Net.Register();
        var start = NetServices.StartTask;
        NetServices.StartTask = (routine, name) =>
        {
            if (name.StartsWith("request ", StringComparison.Ordinal) && Enum.TryParse<REST>(name[8..], out var kind)) Sent.Add(kind);
            return start(routine, name);
        };
        var (_, device) = ShellTemplates.BuildCanvas(Constants.MIDGROUND, null, 0);
        Panels = PanelManager.Instance;
        // The strip asked for the panel manager before the lobby's canvas existed: make the hub's panels here.
        foreach (var name in new[] { LobbyTemplates.GameSelectionPanel, LobbyTemplates.FirstTutorialPanel, "Winners_MiniGame", "Winner_MiniGame" })
            if (device.Transform.Find(name) is null) Resources.Instantiate(PanelManager.PANEL_TEMPLATE_FOLDER + name, device.Transform)!.Name = name;
        Panels.CheckPanelAgain();
    }

    public T Panel<T>() where T : Panel => Panels.AllPanels.OfType<T>().Single();

    public T Open<T>(PANEL type) where T : Panel
    {
        Panels.OpenPanel(type);
        Assert.True(Host.RunUntil(() => Panels.currentPanel is { isOpen: true } p && p.type == type && !Panels.OpeningNewPanel, 300),
            "panel " + type + " did not open (" + Panels.type + ")\n" + string.Join("\n", Log.Captured.TakeLast(15)));
        return Panel<T>();
    }

    public IconRotation Carousel<T>() where T : Panel => Panel<T>().GetComponentInChildren<IconRotation>(includeInactive: true)!;

    public GameIconButton Icon<T>(GameId id) where T : Panel => Carousel<T>().Buttons.Single(b => b.GameName == id);

    /// <summary>The screen point (top-left origin) of the middle of a rect.</summary>
    public static Vector2 Centre(RectTransform rt) => RectTransformUtility.ScreenRect(rt).Center;

    public string? DialogBody => Foreground.isPopupShow && Popup.ShownBody is { } body
        ? string.Join("\n", body.GetComponentsInChildren<Text>(true).Select(t => t.TextValue))
        : null;

    public void Dispose()
    {
        S.Dispose();
    }
}
