using ORVEL;

namespace DIVevo;

/// <summary>Display names of the list records.</summary>
internal static class RecordNames
{
    /// <summary>
    /// Both parts with the first letter upper-cased and the rest lower-cased, joined by one blank;
    /// a part that is exactly one blank is left out. A missing part counts as empty.
    /// </summary>
    public static string FullName(string? first, string? last)
    {
        first ??= "";
        last ??= "";
        if (first == " ") return Conversion.FirstCapLetter(last);
        if (last == " ") return Conversion.FirstCapLetter(first);
        return Conversion.FirstCapLetter(first) + " " + Conversion.FirstCapLetter(last);
    }
}
