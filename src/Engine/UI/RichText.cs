/*
 * Turns a string with inline tags into a flat list of spans, each with one colour and one bold
 * state. Parse walks the text once, collecting characters in a buffer and tracking open tags in a
 * colour stack and a bold counter. Before a tag changes that state, the local Flush emits the
 * buffered text under the old style. NamedColor looks the colour up by name when the HTML colour
 * parser rejects the value.
 */
namespace Engine.UI;

/// <summary>A styled piece of rich text.</summary>
internal readonly record struct RichSpan(string Text, Color? Color, bool Bold);

internal static class RichText
{
    /// <summary>Splits rich text into styled spans. Tags that are not understood stay as text.</summary>
    public static List<RichSpan> Parse(string text, bool rich, bool bold = false) => Parse(text, rich, bold, []);

    /// <summary>Splits rich text into styled spans, into a list that is cleared first.</summary>
    public static List<RichSpan> Parse(string text, bool rich, bool bold, List<RichSpan> spans)
    {
        spans.Clear();
        // Plain text becomes exactly one span, even when empty; the tag path below can return
        // none, as for an opening bold tag followed at once by its closing tag.
        if (!rich || text.IndexOf('<') < 0) { spans.Add(new RichSpan(text, null, bold)); return spans; }
        var colors = new Stack<Color>();
        var boldDepth = 0;
        var sb = new System.Text.StringBuilder();
        void Flush()
        {
            if (sb.Length == 0) return;
            // The caller's bold flag is ORed in, so no closing tag can switch it off.
            spans.Add(new RichSpan(sb.ToString(), colors.Count > 0 ? colors.Peek() : null, bold || boldDepth > 0));
            sb.Clear();
        }
        var i = 0;
        while (i < text.Length)
        {
            var ch = text[i];
            if (ch == '<')
            {
                var close = text.IndexOf('>', i + 1);
                if (close > i)
                {
                    var tag = text.AsSpan(i + 1, close - i - 1);
                    var handled = true;
                    if (tag.StartsWith("color=", StringComparison.OrdinalIgnoreCase))
                    {
                        var value = tag[6..].Trim().Trim('"').ToString();
                        if (Color.TryParseHtml(value, out var c) || NamedColor(value, out c)) { Flush(); colors.Push(c); }
                        else handled = false;
                    }
                    else if (tag.Equals("/color", StringComparison.OrdinalIgnoreCase)) { Flush(); if (colors.Count > 0) colors.Pop(); }
                    else if (tag.Equals("b", StringComparison.OrdinalIgnoreCase)) { Flush(); boldDepth++; }
                    else if (tag.Equals("/b", StringComparison.OrdinalIgnoreCase)) { Flush(); boldDepth = Math.Max(0, boldDepth - 1); }
                    else if (tag.Equals("i", StringComparison.OrdinalIgnoreCase) || tag.Equals("/i", StringComparison.OrdinalIgnoreCase)
                        || tag.StartsWith("size=", StringComparison.OrdinalIgnoreCase) || tag.Equals("/size", StringComparison.OrdinalIgnoreCase)) { }
                    else handled = false;
                    // For an unhandled tag only the '<' is copied and scanning resumes right after
                    // it. In "1 < 2" followed by a bold tag, the first bracket stays text and the
                    // bold tag still applies.
                    if (handled) { i = close + 1; continue; }
                }
            }
            sb.Append(ch);
            i++;
        }
        Flush();
        return spans;
    }

    private static bool NamedColor(string name, out Color c)
    {
        c = name.ToLowerInvariant() switch
        {
            "white" => Color.White,
            "black" => Color.Black,
            "red" => Color.Red,
            "green" => Color.Green,
            "blue" => Color.Blue,
            "yellow" => Color.Yellow,
            "grey" or "gray" => Color.Gray,
            "orange" => new Color(1, 0.65f, 0),
            "cyan" => new Color(0, 1, 1),
            "magenta" => new Color(1, 0, 1),
            _ => Color.Clear,
        };
        // Color.Clear doubles as the no-match result, so the name "clear" needs its own test to
        // count as found.
        return c != Color.Clear || name.Equals("clear", StringComparison.OrdinalIgnoreCase);
    }
}
