using Engine;

namespace ORVEL;

/// <summary>
/// What the widgets read from their neighbours: the mini-game configuration, the panel system, the
/// foreground layer and the scene base's pause event. The owners plug in their implementations at
/// start-up; the defaults keep every widget working on its own (overrides off, no large scores, no
/// splash choice, no overlay, no sound, panels counted as open).
/// </summary>
public static class WidgetHooks
{
    static WidgetHooks() => StaticState.Register(typeof(WidgetHooks));

    /// <summary>The mini-game configuration's "enableCustomUIColouringFor" field.</summary>
    public static Func<string?> CustomUIColouringFor { get; set; } = static () => null;

    /// <summary>The mini-game configuration declares large scores.</summary>
    public static Func<bool> HasLargeScores { get; set; } = static () => false;

    /// <summary>The mini-game configuration asks for the platform's own splash logo.</summary>
    public static Func<bool> ShowORVELGamesSplashScreen { get; set; } = static () => false;

    /// <summary>Asks the panel manager for the overlay that stands in for a camera blur.</summary>
    public static Action? AddGameSelectionOverlay { get; set; }

    /// <summary>Plays the foreground layer's forward touch sound.</summary>
    public static Action? PlayTouchEffectForwardSound { get; set; }

    /// <summary>Whether a panel (a component of the panel system) is open.</summary>
    public static Func<Component, bool> IsPanelOpen { get; set; } = static _ => true;

    /// <summary>The scene base's pause event (true: paused), forwarded here by its owner.</summary>
    public static event Action<bool>? Paused;

    public static void RaisePaused(bool paused) => Paused?.Invoke(paused);

    /// <summary>Puts every hook back to its default (tests).</summary>
    public static void Reset() => StaticState.Reset(typeof(WidgetHooks));
}
