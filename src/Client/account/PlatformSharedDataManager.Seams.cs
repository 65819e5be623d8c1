using DIVevo;

namespace ORVEL;

/// <summary>
/// What the shared account manager asks of its neighbours: the strip (the file's numbers shown, the ticket
/// count and level bar redrawn), the mini-game's achievements, the flow manager's challenge table and the
/// cross-app reward manager's received list. Each answers a harmless default until the wiring points it at
/// its owner.
/// </summary>
public static class SharedAccountSeams
{
    static SharedAccountSeams() => Engine.StaticState.Register(typeof(SharedAccountSeams));

    /// <summary>The strip takes a user, referral and daily view, and the player's figures from the user view.</summary>
    public static Action<UserInfo, UserRefInfo, UserDailyInfo> ShowUser { get; set; } = static (_, _, _) => { };

    /// <summary>The strip redraws its ticket count (animated) and its level bar; with the flag, its online bar too.</summary>
    public static Action<bool> RedrawStrip { get; set; } = static _ => { };

    /// <summary>Whether the mini-game's configuration hides the platform (no pause or resume work then).</summary>
    public static Func<bool> HidesPlatform { get; set; } = static () => false;

    /// <summary>Asks the server for the mini-game's achievements or leaderboard score.</summary>
    public static Action RequestAchievements { get; set; } = static () => { };

    /// <summary>The flow manager's challenge counts, or none.</summary>
    public static Func<Dictionary<string, int>?> FlowChallenges { get; set; } = static () => null;

    /// <summary>The flow manager raises its challenge counts from the current user's record.</summary>
    public static Action UpdateFlowChallenges { get; set; } = static () => { };

    /// <summary>The cross-app rewards already received, ids joined by ","; "" when none.</summary>
    public static Func<string> ReceivedTickets { get; set; } = static () => "";

    /// <summary>Hands one received reward id from the file to the cross-app reward manager.</summary>
    public static Action<string> UpdateReceivedTickets { get; set; } = static _ => { };

    /// <summary>The cross-app reward manager loads its received list (when the shared manager starts).</summary>
    public static Action LoadReceivedTickets { get; set; } = static () => { };
}
