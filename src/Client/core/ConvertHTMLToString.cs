using Engine;

namespace ORVEL;

/// <summary>
/// Turns a terms or rules page in a small subset of HTML into a header and a plain body:
/// the lead paragraph unnumbered, then the list items numbered from 1, separated by blank lines.
/// </summary>
public sealed class ConvertHTMLToString
{
    public const string BODY_TAG_START = "<body>";
    public const string BODY_TAG_END = "</body>";
    public const string HEADER_TAG_START = "<h1>";
    public const string HEADER_TAG_END = "</h1>";
    public const string NEWLINE_TAG_START = "<br>";
    public const string BOLD_TAG_START = "<b>";
    public const string BOLD_TAG_END = "</b>";
    public const string UNDERLINE_TAG_START = "<u>";
    public const string UNDERLINE_TAG_END = "</u>";
    public const string INDENT_TAG_START = "<ol>";
    public const string INDENT_TAG_END = "</ol>";
    public const string NUM_TAG_START = "<li>";
    public const string NUM_TAG_END = "</li>";

    private const string BrandPrefix = "GRAN SOL - ";

    private static readonly string[] Dropped =
    [
        HEADER_TAG_END, NEWLINE_TAG_START, INDENT_TAG_START, INDENT_TAG_END, NUM_TAG_END,
        BOLD_TAG_START, BOLD_TAG_END, UNDERLINE_TAG_START, UNDERLINE_TAG_END,
    ];

    private readonly string _data;

    public string header { get; }

    public string body { get; }

    /// <exception cref="FormatException">The page lacks "&lt;body&gt;…&lt;/body&gt;" or, inside it, "&lt;h1&gt;…&lt;/h1&gt;".</exception>
    public ConvertHTMLToString(string htmlText)
    {
        ArgumentNullException.ThrowIfNull(htmlText);
        _data = Between(htmlText, BODY_TAG_START, BODY_TAG_END).Replace(BODY_TAG_START, "");
        header = Between(_data, HEADER_TAG_START, HEADER_TAG_END)
            .Replace(HEADER_TAG_START, "")
            .Replace(BrandPrefix, "");

        var rest = _data[_data.IndexOf(HEADER_TAG_END, StringComparison.Ordinal)..];
        foreach (var tag in Dropped) rest = rest.Replace(tag, "");
        rest = rest.Trim();

        var pieces = rest.Split(NUM_TAG_START, StringSplitOptions.RemoveEmptyEntries);
        Log.Info("order.Length = " + pieces.Length);

        // The text before the first item is the unnumbered lead; a page whose list starts at
        // once has no lead, and its first item is number 1 like the others.
        var hasLead = !rest.StartsWith(NUM_TAG_START, StringComparison.Ordinal);
        var nl = Environment.NewLine;
        var text = new System.Text.StringBuilder();
        var number = 0;
        for (var i = 0; i < pieces.Length; i++)
        {
            if (i == 0 && hasLead)
            {
                text.Append(pieces[0].Trim());
                continue;
            }
            if (i > 0) text.Append(nl).Append(nl);
            text.Append(++number).Append(". ").Append(pieces[i].Trim());
        }
        body = text.ToString();
    }

    private static string Between(string text, string start, string end)
    {
        var from = text.IndexOf(start, StringComparison.Ordinal);
        var to = from < 0 ? -1 : text.IndexOf(end, StringComparison.Ordinal);
        if (from < 0 || to < from)
            throw new FormatException($"The page has no {start} before {end}.");
        return text[from..to];
    }
}
