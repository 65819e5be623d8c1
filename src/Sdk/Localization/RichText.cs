using System.Text;
using System.Text.RegularExpressions;

namespace Sdk.Localization;

/// <summary>
/// Keeps texts from outside (player names, server messages) from forming rich-text tags when they are
/// put into a text that is shown as rich text.
/// </summary>
public static partial class RichText
{
    /// <summary>Put after every "&lt;" of an outside text: no tag can start there, and nothing visible changes.</summary>
    public const char Breaker = '\u200B';

    /// <summary>The text with every "&lt;" made unable to open a tag.</summary>
    public static string Escape(string? text)
    {
        if (string.IsNullOrEmpty(text) || !text.Contains('<'))
            return text ?? "";
        var builder = new StringBuilder(text.Length + 4);
        foreach (var c in text)
        {
            builder.Append(c);
            if (c == '<')
                builder.Append(Breaker);
        }
        return builder.ToString();
    }

    /// <summary>
    /// A parameter for a placeholder: a parameter that is exactly one formatting tag ("&lt;color=#ffcc00&gt;",
    /// "&lt;/color&gt;", "&lt;b&gt;" ...) is the app's own and passes unchanged; any other text is escaped.
    /// </summary>
    public static string Parameter(string? text) =>
        text is not null && FormattingTag().IsMatch(text) ? text : Escape(text);

    [GeneratedRegex("^</?(color(=#[0-9a-fA-F]{3,8})?|b|i|u)>$")]
    private static partial Regex FormattingTag();
}
