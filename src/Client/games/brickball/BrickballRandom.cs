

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

/// <summary>Decimal texts of small numbers, all made at the first use (about 130 KB), so labels that
/// change often allocate nothing: a score climbing one by one meets a new number at every point.</summary>
public static class NumberText
{
    private static readonly string[] Cache = Make(4096, "");
    private static readonly string[] Times = Make(512, "x");

    private static string[] Make(int count, string prefix)
    {
        var texts = new string[count];
        for (var n = 0; n < count; n++) texts[n] = prefix + n.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return texts;
    }

    public static string Of(int n) =>
        (uint)n < Cache.Length ? Cache[n] : n.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>"x" followed by the number.</summary>
    public static string TimesOf(int n) => (uint)n < Times.Length ? Times[n] : "x" + Of(n);
}
