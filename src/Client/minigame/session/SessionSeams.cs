using System.Numerics;

namespace ORVEL;

/// <summary>
/// What the session screens ask of the foreground layer's effects, its first-time tutorial masks, its
/// level-up reward chain and the ad mediator. Each default finishes at once, so a screen never waits on a
/// neighbour that is missing (<see cref="AppWiring.Connect"/> connects them).
/// </summary>
public static class SessionSeams
{
    static SessionSeams() => Engine.StaticState.Register(typeof(SessionSeams));

    /// <summary>Flies one ticket from each screen position (bottom-left origin) to the strip's ticket anchor; the callback runs
    /// once when the last has landed.</summary>
    public static Action<IReadOnlyList<Vector2>, Action?> PlayFlyTicketToStripBar { get; set; } = static (_, landed) => landed?.Invoke();

    /// <summary>Flies one ticket from each screen position (bottom-left origin) to the in-game HUD's counter; the callback runs
    /// once when the last has landed.</summary>
    public static Action<IReadOnlyList<Vector2>, Action?> PlayFlyTicketToHud { get; set; } = static (_, landed) => landed?.Invoke();

    /// <summary>Opens a first-time tutorial mask on the strip; the callback runs when the player dismisses it.
    /// The mask may refuse (a dialog shows) and never call back: callers bound their wait.</summary>
    public static Action<TUTORIAL_MASK, ROBOT_POS, Action> OpenFirstTutorial { get; set; } = static (_, _, done) => done();

    /// <summary>Starts the level-up reward chain; the callback runs when it is over.</summary>
    public static Action<Action?> CheckUnlockedGame { get; set; } = static done => done?.Invoke();

    /// <summary>Offers the end-of-game ads (banner, interstitial allowed).</summary>
    public static Action<bool, bool> ShowAds { get; set; } = static (_, _) => { };

    /// <summary>Removes the banner, with or without clean-up.</summary>
    public static Action<bool> DestroyBanner { get; set; } = static _ => { };

    /// <summary>The height in screen pixels of the ad banner showing at the screen's bottom; 0 when none shows.</summary>
    public static Func<float> BannerHeight { get; set; } = static () => 0f;

    /// <summary>Stops the device's activity indicator.</summary>
    public static Action StopActivityIndicator { get; set; } = static () => { };
}

/// <summary>The touch sounds the session screens play.</summary>
internal static class SessionSound
{
    public const string Backward = "Audio/SFX/Shell/dash click backwards sfx";

    public static void Forward() => WidgetHooks.PlayTouchEffectForwardSound?.Invoke();

    public static void Back() => AudioManager.Play(Backward, SoundType.SFX);
}
