using System.Numerics;

namespace ORVEL;

/// <summary>
/// What the credit queue asks of the shell, the lobby, the mini-game host and the ad layer (the
/// draw window, the current game, the in-game ticket display, the ticket strip, the offline
/// snapshot). Each defaults to the plain answer so the queue works on its own; the owners plug in
/// their implementation at start-up, tests their fakes.
/// </summary>
public static class CreditHooks
{
    static CreditHooks() => Engine.StaticState.Register(typeof(CreditHooks));

    /// <summary>The draw window: queued credits are held back (true from shortly before to after a draw).</summary>
    public static Func<bool> SkipTransactions { get; set; } = static () => false;

    /// <summary>The game id text of the flow manager's current game.</summary>
    public static Func<string> CurrentGameId { get; set; } = static () => "";

    /// <summary>The current game is a slot game.</summary>
    public static Func<bool> IsSlotGame { get; set; } = static () => false;

    /// <summary>The mini-game configuration hides the platform on this device: the queue ignores every ticket.</summary>
    public static Func<bool> HidePlatformVisually { get; set; } = static () => false;

    /// <summary>The ad mediator has finished its initialisation.</summary>
    public static Func<bool> AdsLoaded { get; set; } = static () => true;

    /// <summary>The in-game display of earned tickets: amount (negative when taken back), positions or null, ignore-boosters flag.</summary>
    public static Action<long, IReadOnlyList<Vector2>?, bool> ShowTickets { get; set; } = static (_, _, _) => { };

    /// <summary>The ticket sound of a shown ticket.</summary>
    public static Action PlayTicketSound { get; set; } = static () => { };

    /// <summary>The ticket strip redraws its ticket count (animated or not).</summary>
    public static Action<bool> UpdateTicketOnly { get; set; } = static _ => { };

    /// <summary>The strip's check that the profile's ticket counts can be trusted; false takes the snapshot's.</summary>
    public static Func<long, long, bool> CheckTicketSync { get; set; } = static (_, _) => true;

    /// <summary>The offline snapshot's current tickets and lifetime points (used when the strip refuses the profile's).</summary>
    public static Func<(long Current, long Lifetime)> SnapshotBalances { get; set; } = static () => (0, 0);

    /// <summary>The offline snapshot is refreshed from the profile and written.</summary>
    public static Action SaveSnapshot { get; set; } = static () => { };

    /// <summary>Puts every hook back to its default (tests).</summary>
    public static void Reset() => Engine.StaticState.Reset(typeof(CreditHooks));
}
