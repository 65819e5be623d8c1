using Engine;
using Sdk.Localization;

namespace ORVEL;

/// <summary>
/// The scene and panel facts and operations the server client uses, answered by the flow manager
/// (<see cref="PlatformPanelManager"/>) and the panel manager, the store and link openers and the
/// platform texts and the integrity checks. The account panel's buttons are not built yet: that member
/// keeps the interface's default. While no engine runs, no scene or panel is current.
/// </summary>
public sealed class FlowShell : INetShell
{
    private static bool Running => World.HasCurrent;

    private static SCENE? Scene => Running ? PlatformPanelManager.Instance.currentScene : null;

    public bool IsIntroScene => Scene == SCENE.INTRO;
    public bool IsMainScene => Scene == SCENE.MAIN;
    public bool IsLobbyScene => Running && PlatformHelper.OnMainOrWorldScene();
    public bool IsGameScene => Scene == SCENE.GAME;

    public NetPanel CurrentPanel => Running ? ToNet(PanelManager.Instance.type) : NetPanel.NONE;
    public NetPanel LastPanel => Running ? ToNet(PanelManager.Instance.lastType) : NetPanel.NONE;

    public void OpenPanelOnMainScene(NetPanel panel)
    {
        if (!Running || ToPanel(panel) is not { } type) return;
        if (IsMainScene) PanelManager.Instance.OpenPanel(type);
        else PlatformPanelManager.Instance.SwitchScene(SCENE.MAIN, type);
    }

    public void OpenPanel(NetPanel panel)
    {
        if (Running && ToPanel(panel) is { } type) PanelManager.Instance.OpenPanel(type);
    }

    public void ClearAllCache()
    {
        if (Running) PlatformPanelManager.Instance.ClearAllCache();
        else NetworkCommunication.ResetAllData(true);
    }

    public void ClearChallenge()
    {
        if (Running) PlatformPanelManager.Instance.ClearChallenge();
    }

    public void CleanupEvents()
    {
        if (Running) PlatformPanelManager.Instance.CleanupEvents();
    }

    public void CheckFirstTimeTutorial()
    {
        if (Running) PlatformPanelManager.Instance.CheckFirstTimeTutorial();
    }

    public void SetChallenge(IReadOnlyDictionary<string, int> challenges)
    {
        if (Running) PlatformPanelManager.Instance.SetChallenge(challenges);
    }

    public Dictionary<string, int>? Challenges => Running ? PlatformPanelManager.Existing?.Challenges : null;

    public void OpenAppStore() => ORVEL.OpenAppStore.Open(ExclusiveConstants.APPLE_ID, ExclusiveConstants.ANDROID_ID);

    public void SetLastKnownDBTime(string serverTime)
    {
        if (Running) CheatCatchManager.Instance.SetLastKnownDBTime(serverTime);
    }

    /// <summary>Only an absolute http or https address is opened.</summary>
    public void OpenUrl(string url)
    {
        if (!IsWebAddress(url))
        {
            Log.Warn("Not a web address; the link was not opened.");
            return;
        }
        var open = CorePlatform.OpenUrl;
        if (open is null) return;
        try { open(url); }
        catch (Exception e) { Log.Exception(e, "opening a link"); }
    }

    internal static bool IsWebAddress(string? url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https";

    /// <summary>The account menu lays its rows out again (a referral code was accepted while it is current).</summary>
    public void RefreshAccountButtons()
    {
        if (Running && PanelManager.Instance.currentPanel is Account account) account.UpdateButtons();
    }

    /// <summary>The platform text of the key in the current language; the key itself when there is none.</summary>
    public string Localize(string key)
    {
        var text = LanguageManager.Instance?.GetTextValue(key);
        return string.IsNullOrEmpty(text) ? key : text;
    }

    /// <summary>The server client's name of a panel type; types it does not name are <see cref="NetPanel.OTHER"/>.</summary>
    internal static NetPanel ToNet(PANEL type) =>
        type == PANEL.NONE ? NetPanel.NONE
        : Enum.TryParse<NetPanel>(type.ToString(), out var net) && net is not NetPanel.OTHER ? net
        : NetPanel.OTHER;

    /// <summary>The panel type of a server-client panel name; none for <see cref="NetPanel.OTHER"/>.</summary>
    internal static PANEL? ToPanel(NetPanel panel) =>
        panel != NetPanel.OTHER && Enum.TryParse<PANEL>(panel.ToString(), out var type) ? type : null;
}
