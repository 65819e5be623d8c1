namespace ORVEL;

public static partial class Utilities
{
    private static DateTime UtcNow() => DateTime.UtcNow;
    private static DateTime LocalNow() => DateTime.Now;
}
