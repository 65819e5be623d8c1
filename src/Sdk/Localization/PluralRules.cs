namespace Sdk.Localization;

/// <summary>Plural rules: a function from a count to the number of the form to use (0 = first form).</summary>
public static class PluralRules
{
    /// <summary>One form for 1, another for every other count (English, German, Spanish ...).</summary>
    public static int OneOther(int count) => count == 1 ? 0 : 1;

    /// <summary>One form for 0 and 1, another above (French, Portuguese of Brazil).</summary>
    public static int ZeroOneOther(int count) => count is 0 or 1 ? 0 : 1;

    /// <summary>A single form for every count.</summary>
    public static int Single(int count) => 0;

    /// <summary>The rule named in a language table: "one-other" (default), "zero-one-other" or "single".</summary>
    public static Func<int, int> ByName(string? name) => name switch
    {
        "zero-one-other" => ZeroOneOther,
        "single" => Single,
        _ => OneOther,
    };
}
