namespace ORVEL;

/// <summary>Panels the server client asks about or opens.</summary>
public enum NetPanel
{
    NONE,
    LOGIN_CHOICE,
    LOGIN_EMAIL,
    REGISTER_EMAIL,
    REGISTER_CHOICE,
    GAMEOVER,
    GAME_SELECTION,
    ACCOUNT,
    INVITE_STATUS,
    OTHER,
}

/// <summary>The scene, panel and flow-manager facts and operations the server client uses.</summary>
public interface INetShell
{
    bool IsIntroScene => false;
    /// <summary>The main scene (where the login panels live) is current.</summary>
    bool IsMainScene => false;
    /// <summary>The lobby scene is current (main or world scene).</summary>
    bool IsLobbyScene => false;
    /// <summary>The flow manager's current scene is the game scene.</summary>
    bool IsGameScene => false;
    NetPanel CurrentPanel => NetPanel.NONE;
    NetPanel LastPanel => NetPanel.NONE;
    /// <summary>Opens a panel on the main scene: directly when it is current, else by switching to it with that panel.</summary>
    void OpenPanelOnMainScene(NetPanel panel) { }
    void OpenPanel(NetPanel panel) { }
    void ClearAllCache() { }
    void ClearChallenge() { }
    void CleanupEvents() { }
    void CheckFirstTimeTutorial() { }
    /// <summary>Opens the app's store page.</summary>
    void OpenAppStore() { }
    /// <summary>Opens an address in the system browser; the implementation accepts only absolute http(s) addresses.</summary>
    void OpenUrl(string url) { }
    /// <summary>The localised text of a key (the key itself when there is none).</summary>
    string Localize(string key) => key;
    void RefreshAccountButtons() { }
    /// <summary>Hands the challenge counters (challenge id to times) to the flow manager, which copies them.</summary>
    void SetChallenge(IReadOnlyDictionary<string, int> challenges) { }
    /// <summary>The flow manager's challenge counters, or null when it holds none.</summary>
    Dictionary<string, int>? Challenges => null;
    /// <summary>The game-integrity service takes the server's time (en-US date text).</summary>
    void SetLastKnownDBTime(string serverTime) { }
}
