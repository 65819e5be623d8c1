using Engine;

namespace ORVEL;

/// <summary>
/// The app's one idea of now. While an engine runs on this thread it is the engine's clock, which tests and
/// replays move by hand; before the engine exists (and in tools that run none) it is the system clock. Every
/// rule that compares dates reads this, so two rules never disagree about the same moment.
/// </summary>
public static class AppClock
{
    public static DateTime UtcNow => World.HasCurrent ? Time.UtcNow : DateTime.UtcNow;

    /// <summary>The local time of the same moment, in the clock's time zone.</summary>
    public static DateTime Now => World.HasCurrent ? Time.Now : DateTime.Now;
}
