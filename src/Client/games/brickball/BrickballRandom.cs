

/// <summary>
/// The game's one random source, seeded, so that a play fed the same input gives the same board.
/// A value runs from 0 to 1 with both ends possible; a whole number from a to b excludes b (and is a
/// when b is not above a); the inclusive form includes both ends (a when a is above b).
/// </summary>
public sealed class BrickballRandom(int seed)
{
    private Random _rng = new(seed);

    public int Seed { get; private set; } = seed;

    public void Reseed(int seed)
    {
        Seed = seed;
        _rng = new Random(seed);
    }

    public float Value() => _rng.Next(0, 16777217) / 16777216f;

    public float Range(float min, float max) => min + Value() * (max - min);

    public int Range(int min, int maxExclusive) => maxExclusive <= min ? min : _rng.Next(min, maxExclusive);

    public int RangeInclusive(int min, int max) => min >= max + 1 ? min : _rng.Next(min, max + 1);
}

/// <summary>Decimal texts of small numbers, made once, so labels that change often allocate nothing.</summary>
public static class NumberText
{
    private static readonly string[] Cache = new string[4096];
    private static readonly string[] Times = new string[512];

    public static string Of(int n)
    {
        if ((uint)n >= Cache.Length) return n.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return Cache[n] ??= n.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>"x" followed by the number.</summary>
    public static string TimesOf(int n)
    {
        if ((uint)n >= Times.Length) return "x" + Of(n);
        return Times[n] ??= "x" + Of(n);
    }
}
