namespace ORVEL;

/// <summary>The generator the app's small random helpers draw from.</summary>
internal static class CoreRandom
{
    /// <summary>An integer from <paramref name="min"/> up to, not including, <paramref name="maxExclusive"/>.</summary>
    internal static int Range(int min, int maxExclusive) =>
        maxExclusive <= min ? min : System.Random.Shared.Next(min, maxExclusive);

    /// <summary>A float from 0 to 1, both ends included.</summary>
    internal static float Value() => System.Random.Shared.Next(0, 16777217) / 16777216f;
}
