using Engine.Rendering;

namespace Engine.UI;

internal sealed class TextRun(string text, Color? color, bool bold, float x, float width)
{
    public string Text = text;
    public Color? Color = color;
    public bool Bold = bold;
    public float X = x;
    public float Width = width;
}

internal sealed class TextLine
{
    public readonly List<TextRun> Runs = [];
    public float Width;
    public float Top;
    public string Plain = "";
}

/// <summary>Lines of a text laid out in a box (canvas units).</summary>
internal sealed class TextLayout
{
    public readonly List<TextLine> Lines = [];
    public int FontSizeUsed;
    public float LineHeight;
    public float BlockHeight;
    public float MaxLineWidth;
    public bool BrokeWord;

    private IFontMetrics _metrics = null!;
    private Font _font = null!;
    private float _px, _scale;

    public float Measure(ReadOnlySpan<char> s, bool bold)
    {
        if (s.Length == 0) return 0;
        var f = bold ? _font.Bold ?? _font : _font;
        return _metrics.MeasureWidth(f, _px, s, bold) / _scale;
    }

    public static TextLayout Build(Text t, Text.LayoutKey key, bool wrap, bool truncate, bool bestFit)
    {
        var spans = RichText.Parse(key.Text, key.Rich, t.IsAllBold);
        if (!bestFit || key.Max <= 0) return Layout(spans, key, key.Size, wrap, truncate);
        int lo = Math.Min(key.Min, key.Max), hi = Math.Max(key.Min, key.Max);
        TextLayout? best = null;
        while (lo <= hi)
        {
            var mid = (lo + hi) / 2;
            var l = Layout(spans, key, mid, wrap, truncate: false);
            if (Fits(l, key, wrap)) { best = l; lo = mid + 1; }
            else hi = mid - 1;
        }
        var size = best?.FontSizeUsed ?? Math.Min(key.Min, key.Max);
        return Layout(spans, key, size, wrap, truncate);
    }

    private static bool Fits(TextLayout l, Text.LayoutKey key, bool wrap)
    {
        const float eps = 0.01f;
        if (l.BlockHeight > key.Height + eps) return false;
        if (wrap && l.BrokeWord) return false;
        return l.MaxLineWidth <= key.Width + eps;
    }

    private static TextLayout Layout(List<RichSpan> spans, Text.LayoutKey key, int size, bool wrap, bool truncate)
    {
        var l = new TextLayout
        {
            FontSizeUsed = size, _metrics = key.Metrics, _font = key.Font, _scale = key.Scale, _px = size * key.Scale,
        };
        l.LineHeight = size <= 0 ? 0 : key.Metrics.LineHeight(key.Font, l._px) / key.Scale;
        // Flatten into characters with a style index each.
        var total = 0;
        foreach (var s in spans) total += s.Text.Length;
        var chars = new char[total];
        var style = new int[total];
        var k = 0;
        for (var si = 0; si < spans.Count; si++)
            foreach (var ch in spans[si].Text) { chars[k] = ch; style[k] = si; k++; }
        var maxW = wrap ? key.Width : float.PositiveInfinity;
        var ps = 0;
        for (var i = 0; i <= total; i++)
        {
            if (i < total && chars[i] != '\n') continue;
            var pe = i > ps && chars[i - 1] == '\r' ? i - 1 : i;
            l.WrapParagraph(chars, style, spans, ps, pe, maxW);
            ps = i + 1;
        }
        var step = l.LineHeight * key.Spacing;
        for (var i = 0; i < l.Lines.Count; i++) l.Lines[i].Top = i * step;
        if (truncate && l.Lines.Count > 1)
        {
            var keep = 1;
            while (keep < l.Lines.Count && l.Lines[keep].Top + l.LineHeight <= key.Height + 0.01f) keep++;
            l.Lines.RemoveRange(keep, l.Lines.Count - keep);
        }
        l.BlockHeight = l.Lines.Count == 0 ? 0 : (l.Lines.Count - 1) * step + l.LineHeight;
        foreach (var line in l.Lines) l.MaxLineWidth = MathF.Max(l.MaxLineWidth, line.Width);
        return l;
    }

    private float MeasureRange(char[] chars, int[] style, List<RichSpan> spans, int a, int b)
    {
        var w = 0f;
        var s = a;
        while (s < b)
        {
            var e = s;
            while (e < b && style[e] == style[s]) e++;
            w += Measure(chars.AsSpan(s, e - s), spans[style[s]].Bold);
            s = e;
        }
        return w;
    }

    private void WrapParagraph(char[] chars, int[] style, List<RichSpan> spans, int ps, int pe, float maxW)
    {
        const float eps = 0.01f;
        var lineStart = ps;
        var pos = ps;
        var lineWidth = 0f;
        while (pos < pe)
        {
            var isSpace = chars[pos] == ' ';
            var end = pos;
            while (end < pe && (chars[end] == ' ') == isSpace) end++;
            var w = MeasureRange(chars, style, spans, pos, end);
            if (isSpace || lineWidth + w <= maxW + eps)
            {
                lineWidth += w;
                pos = end;
                continue;
            }
            if (lineStart == pos)
            {
                // A word longer than the line: break it between characters.
                var cut = pos + 1;
                if (char.IsHighSurrogate(chars[pos]) && cut < end) cut++;
                while (cut < end)
                {
                    var next = cut + (char.IsHighSurrogate(chars[cut]) && cut + 1 < end ? 2 : 1);
                    if (MeasureRange(chars, style, spans, pos, next) > maxW + eps) break;
                    cut = next;
                }
                BrokeWord = true;
                EmitLine(chars, style, spans, lineStart, cut);
                lineStart = pos = cut;
                lineWidth = 0;
                continue;
            }
            EmitLine(chars, style, spans, lineStart, pos);
            lineStart = pos;
            lineWidth = 0;
        }
        EmitLine(chars, style, spans, lineStart, pe, trim: false);
    }

    private void EmitLine(char[] chars, int[] style, List<RichSpan> spans, int a, int b, bool trim = true)
    {
        // Spaces where a line wraps are not drawn; at the end of a paragraph they stay (a caret follows them).
        while (trim && b > a && chars[b - 1] == ' ') b--;
        var line = new TextLine { Plain = new string(chars, a, b - a) };
        var x = 0f;
        var s = a;
        while (s < b)
        {
            var e = s;
            while (e < b && style[e] == style[s]) e++;
            var span = spans[style[s]];
            var text = new string(chars, s, e - s);
            var w = Measure(text, span.Bold);
            line.Runs.Add(new TextRun(text, span.Color, span.Bold, x, w));
            x += w;
            s = e;
        }
        line.Width = x;
        Lines.Add(line);
    }
}
