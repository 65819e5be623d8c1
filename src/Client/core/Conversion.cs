using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;

namespace ORVEL;

/// <summary>Texts the screens show for numbers and times, and small reshapings of words.</summary>
public static partial class Conversion
{
    public static string AddCommas(long value) => Group(value.ToString(CultureInfo.CurrentCulture));

    public static string AddCommas(int value) => Group(value.ToString(CultureInfo.CurrentCulture));

    public static string AddCommas(float value) => AddCommas((double)value);

    /// <summary>
    /// The integer part with separators; when that part has more than three digits, a point
    /// and the first two characters of the decimals follow.
    /// </summary>
    public static string AddCommas(double value)
    {
        var text = value.ToString("G15", CultureInfo.CurrentCulture);
        // Exponent form (from 1E+15 on, or tiny values) has no digit groups to mark.
        if (text.Contains('E')) return text;
        var point = text.IndexOf('.');
        var integerPart = point < 0 ? text : text[..point];
        var fraction = point < 0 ? null : text[(point + 1)..];
        var grouped = Group(integerPart);
        // The length test counts digits only, so a negative number is shown like its positive twin.
        if (CountDigits(integerPart) > 3 && !string.IsNullOrEmpty(fraction))
            return grouped + "." + (fraction.Length > 2 ? fraction[..2] : fraction);
        return grouped;
    }

    /// <summary>MM:SS.t for times under 100 minutes.</summary>
    public static string TimeSecToMin(float seconds)
    {
        var cs = Centiseconds(seconds);
        var minutes = cs / 6000;
        var secs = cs % 6000 / 100;
        var tenths = cs % 100 / 10;
        return Pad(minutes) + ":" + Pad(secs) + "." + tenths.ToString(CultureInfo.CurrentCulture);
    }

    /// <summary>M:SS for times under 100 minutes.</summary>
    public static string TimeSecToMinNoMilisec(float seconds)
    {
        var cs = Centiseconds(seconds);
        var minutes = cs / 6000;
        var secs = cs % 6000 / 100;
        return minutes.ToString(CultureInfo.CurrentCulture) + ":" + Pad(secs);
    }

    /// <summary>HH:MM:SS; the hours take as many digits as they need.</summary>
    public static string TimeSecToHoursNoMilisec(double seconds)
    {
        var cs = (long)(seconds * 100);
        var hours = cs / 360000;
        var minutes = cs / 6000 - hours * 60;
        var secs = cs % 6000 / 100;
        return Pad(hours) + ":" + Pad(minutes) + ":" + Pad(secs);
    }

    public static string FirstCapLetter(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var culture = CultureInfo.CurrentCulture;
        return text.Length switch
        {
            0 => text,
            1 => text.ToUpper(culture),
            _ => text[..1].ToUpper(culture) + text[1..].ToLower(culture),
        };
    }

    /// <summary>Each blank-separated piece with a capital first letter, joined without blanks.</summary>
    public static string SentenceCapLetter(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var sb = new StringBuilder(text.Length);
        foreach (var piece in text.Split(' '))
            sb.Append(FirstCapLetter(piece));
        return sb.ToString();
    }

    /// <summary>Puts a blank at every word boundary: "HTMLFile" → "HTML File", "playerName" → "player Name", "level2" → "level 2".</summary>
    public static string SeperateByCapLetter(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        return WordBoundary().Replace(text, " ");
    }

    /// <summary>The text's whole chunks of <paramref name="chunkSize"/> characters; a shorter rest is dropped.</summary>
    public static IEnumerable<string> SplitString(string text, int chunkSize)
    {
        if (string.IsNullOrEmpty(text) || chunkSize <= 0) yield break;
        for (var i = 0; i + chunkSize <= text.Length; i += chunkSize)
            yield return text.Substring(i, chunkSize);
    }

    [GeneratedRegex("(?<=[A-Z])(?=[A-Z][a-z])|(?<=[^A-Z])(?=[A-Z])|(?<=[A-Za-z])(?=[^A-Za-z])", RegexOptions.CultureInvariant)]
    private static partial Regex WordBoundary();

    private static int Centiseconds(float seconds) => (int)(seconds * 100f);

    private static string Pad(long value) =>
        (value <= 9 ? "0" : "") + value.ToString(CultureInfo.CurrentCulture);

    private static int CountDigits(string text)
    {
        var n = 0;
        foreach (var c in text) if (char.IsAsciiDigit(c)) n++;
        return n;
    }

    // Puts "," before every third digit from the right of the digit run, never first and never
    // right after a sign.
    private static string Group(string number)
    {
        var start = 0;
        while (start < number.Length && !char.IsAsciiDigit(number[start])) start++;
        var digits = number.Length - start;
        if (digits <= 3) return number;
        var sb = new StringBuilder(number.Length + digits / 3);
        sb.Append(number, 0, start);
        for (var i = start; i < number.Length; i++)
        {
            if (i > start && (number.Length - i) % 3 == 0) sb.Append(',');
            sb.Append(number[i]);
        }
        return sb.ToString();
    }
}
