namespace ORVEL;

/// <summary>
/// What the ticket strip and the draw reveal ask of neighbours that are built elsewhere: the flow
/// manager's pause and challenge table, the game-over screen's refresh, the shared account file (the
/// draw refresh and the daily bonus received today), the
/// social network's installed friends and the in-game HUD's booster particle. Each answers a harmless
/// default until its owner connects it (<see cref="AppWiring.Connect"/>).
/// </summary>
public static class StripSeams
{
    static StripSeams() => Engine.StaticState.Register(typeof(StripSeams));

    /// <summary>Pauses the running game, with the pause panel (true) or without it (false, the HUD hidden).</summary>
    public static Action<bool> PauseGame { get; set; } = static _ => { };

    /// <summary>The flow manager takes the snapshot's challenge counts.</summary>
    public static Action<Dictionary<string, int>?> SetChallenge { get; set; } = static _ => { };

    /// <summary>The game-over screen redraws its figures (true: from the profile just applied).</summary>
    public static Action<bool> UpdateGameover { get; set; } = static _ => { };

    /// <summary>The shared account file is in use.</summary>
    public static Func<bool> UsingSharedKey { get; set; } = static () => false;

    /// <summary>The shared account file holds an entry for this user id.</summary>
    public static Func<string, bool> HasSharedEntry { get; set; } = static _ => false;

    /// <summary>The shared account file is in use and this user's entry says the daily bonus came today
    /// (through another app of the maker).</summary>
    public static Func<bool> ReceivedDailyToday { get; set; } = static () => false;

    /// <summary>The shared account file's entry of this user id takes the server's data for the draw.</summary>
    public static Action<string> RefreshSharedUserForDraw { get; set; } = static _ => { };

    /// <summary>Asks the social network for the invited friends who installed the app; the answer
    /// (their social ids, or null) may come later.</summary>
    public static Action<Action<string[]?>> CheckInstalledFriends { get; set; } = static answer => answer(null);

    /// <summary>Starts (true) or stops the in-game HUD's booster particle.</summary>
    public static Action<bool> ToggleHudBoosterParticle { get; set; } = static _ => { };

    /// <summary>The in-game HUD is active.</summary>
    public static Func<bool> HudActive { get; set; } = static () => false;

    /// <summary>The first-time tutorial is running.</summary>
    public static Func<bool> FirstTimeTutorial { get; set; } = static () => Constants.IS_FIRST_TIME_TUTORIAL;

    /// <summary>Puts every seam back to its default.</summary>
    public static void Reset()
    {
        PauseGame = static _ => { };
        SetChallenge = static _ => { };
        UpdateGameover = static _ => { };
        UsingSharedKey = static () => false;
        HasSharedEntry = static _ => false;
        ReceivedDailyToday = static () => false;
        RefreshSharedUserForDraw = static _ => { };
        CheckInstalledFriends = static answer => answer(null);
        ToggleHudBoosterParticle = static _ => { };
        HudActive = static () => false;
        FirstTimeTutorial = static () => Constants.IS_FIRST_TIME_TUTORIAL;
    }
}

/// <summary>The strip elements a first-time tutorial step points at.</summary>
public enum TUTORIAL_MASK
{
    NONE = 0,
    TICKET = 1,
    CHARITY = 2,
    POT = 3,
    CHARITY_BTN = 4,
    ORVELS_BTN = 5,
    HOME_BTN = 6,
    BANK_BTN = 7,
}
