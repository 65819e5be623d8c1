using Engine;

namespace ORVEL;

public static partial class Utilities
{
    // The engine's clock while an engine runs (tests move it by hand), else the system clock.
    private static DateTime UtcNow() => World.HasCurrent ? Time.UtcNow : DateTime.UtcNow;
    private static DateTime LocalNow() => World.HasCurrent ? Time.Now : DateTime.Now;
}
