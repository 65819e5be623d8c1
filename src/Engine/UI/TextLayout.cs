/*
 * Breaks styled spans into lines of positioned runs. Build picks the font size, either the given
 * one or the largest that fits by binary search, and calls Layout for each size it tries. Layout
 * flattens the spans into one character array, splits it at newlines and hands each paragraph to
 * WrapParagraph, which chooses the breaks and has EmitLine make the runs; tops, truncation and
 * block size follow. Layout also sets the metrics, font and scale that Measure uses, so it has to
 * run before any text is measured. Lines and runs go back to spare lists and are taken again by
 * the next pass.
 */
using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// A stretch of one line in a single style. X is measured from the line's left edge, and a null
/// Color means the label's own colour.
/// </summary>
internal sealed class TextRun
{
    public string Text = "";
    public Color? Color;
    public bool Bold;
    public float X;
    public float Width;
}

internal sealed class TextLine
{
    public readonly List<TextRun> Runs = [];
    public float Width;
    public float Top;
    /// <summary>
    /// Joined on first use and kept, so Reset has to clear it before the line is filled again.
    /// </summary>
    private string? _plain;

    /// <summary>The line's characters without tags (its runs one after the other).</summary>
    public string Plain => _plain ??= Runs.Count == 1 ? Runs[0].Text : string.Concat(Runs.Select(r => r.Text));

    /// <summary>
    /// Drops the references to the runs; the caller moves them to the spare list first, or they
    /// could not be reused.
    /// </summary>
    public void Reset()
    {
        Runs.Clear();
        Width = Top = 0;
        _plain = null;
    }
}

/// <summary>
/// Lines of a text laid out in a box (canvas units). A text keeps its layouts and lays them out
/// again in place, reusing lines, runs and the strings of whole styled spans, so laying out a text
/// again at a new size allocates nothing.
/// </summary>
internal sealed class TextLayout
{
    public readonly List<TextLine> Lines = [];
    public int FontSizeUsed;
    public float LineHeight;
    public float BlockHeight;
    public float MaxLineWidth;
    /// <summary>
    /// Set when a word had to be split between characters. Best fit treats such a size as too
    /// large.
    /// </summary>
    public bool BrokeWord;

    private readonly List<TextLine> _spareLines = [];
    private readonly List<TextRun> _spareRuns = [];
    private IFontMetrics _metrics = null!;
    private Font _font = null!;
    private float _px, _scale;

    /// <summary>
    /// Work buffers of the current thread, shared by the layouts built on it. Their contents hold
    /// only during one Layout call, and they may be longer than the text.
    /// </summary>
    [ThreadStatic] private static char[]? _chars;
    [ThreadStatic] private static int[]? _styles;
    [ThreadStatic] private static int[]? _spanStarts;

    /// <summary>
    /// Width in canvas units: measured at the pixel size, then divided by the scale. Bold uses the
    /// font's bold face if it has one, else the regular face with the bold flag passed on.
    /// </summary>
    public float Measure(ReadOnlySpan<char> s, bool bold)
    {
        if (s.Length == 0) return 0;
        var f = bold ? _font.Bold ?? _font : _font;
        return _metrics.MeasureWidth(f, _px, s, bold) / _scale;
    }

    /// <summary>Lays out <paramref name="spans"/> (the text's styled spans) into <paramref name="into"/>
    /// (or a new layout) and returns it.</summary>
    public static TextLayout Build(TextLayout? into, List<RichSpan> spans, Text.LayoutKey key, bool wrap, bool truncate, bool bestFit)
    {
        var l = into ?? new TextLayout();
        // A maximum size of 0 turns best fit off and the plain font size is used.
        if (!bestFit || key.Max <= 0)
        {
            l.Layout(spans, key, key.Size, wrap, truncate);
            return l;
        }
        // Binary search for the largest whole size that fits; it relies on larger sizes needing
        // more room. Swapped bounds are put in order. From 10 to 40, where 22 is the largest that
        // fits, it tries 25, 17, 21, 23 and 22.
        int lo = Math.Min(key.Min, key.Max), hi = Math.Max(key.Min, key.Max);
        var best = -1;
        while (lo <= hi)
        {
            var mid = (lo + hi) / 2;
            // Trials do not truncate, because cutting lines would hide the excess height that Fits
            // looks for.
            l.Layout(spans, key, mid, wrap, truncate: false);
            if (l.Fits(key, wrap)) { best = mid; lo = mid + 1; }
            else hi = mid - 1;
        }
        // The last trial may have been a size that failed, so the chosen size is laid out once
        // more, now with truncation as asked. If none fitted, the smaller bound is used.
        l.Layout(spans, key, best >= 0 ? best : Math.Min(key.Min, key.Max), wrap, truncate);
        return l;
    }

    private bool Fits(Text.LayoutKey key, bool wrap)
    {
        const float eps = 0.01f;
        if (BlockHeight > key.Height + eps) return false;
        if (wrap && BrokeWord) return false;
        return MaxLineWidth <= key.Width + eps;
    }

    private void Clear()
    {
        foreach (var line in Lines)
        {
            // The runs are saved before Reset empties the line's list.
            _spareRuns.AddRange(line.Runs);
            line.Reset();
            _spareLines.Add(line);
        }
        Lines.Clear();
        BrokeWord = false;
        MaxLineWidth = BlockHeight = 0;
    }

    private void Layout(List<RichSpan> spans, Text.LayoutKey key, int size, bool wrap, bool truncate)
    {
        Clear();
        FontSizeUsed = size;
        _metrics = key.Metrics;
        _font = key.Font;
        _scale = key.Scale;
        _px = size * key.Scale;
        LineHeight = size <= 0 ? 0 : key.Metrics.LineHeight(key.Font, _px) / key.Scale;
        // Flatten into characters with a style index each.
        var total = 0;
        foreach (var s in spans) total += s.Text.Length;
        var chars = Grow(ref _chars, total);
        var style = Grow(ref _styles, total);
        var starts = Grow(ref _spanStarts, spans.Count);
        var k = 0;
        for (var si = 0; si < spans.Count; si++)
        {
            starts[si] = k;
            foreach (var ch in spans[si].Text) { chars[k] = ch; style[k] = si; k++; }
        }
        var text = new Flat(chars, style, starts, spans);
        var maxW = wrap ? key.Width : float.PositiveInfinity;
        var ps = 0;
        // The loop runs one step past the last character to close the final paragraph. So an empty
        // text gives one empty line, and a text ending in a newline gets an empty last line.
        for (var i = 0; i <= total; i++)
        {
            if (i < total && chars[i] != '\n') continue;
            // Leaves out the carriage return of a CR LF pair, or one at the end of the text.
            var pe = i > ps && chars[i - 1] == '\r' ? i - 1 : i;
            WrapParagraph(text, ps, pe, maxW);
            ps = i + 1;
        }
        var step = LineHeight * key.Spacing;
        for (var i = 0; i < Lines.Count; i++) Lines[i].Top = i * step;
        if (truncate && Lines.Count > 1)
        {
            var keep = 1;
            while (keep < Lines.Count && Lines[keep].Top + LineHeight <= key.Height + 0.01f) keep++;
            for (var i = keep; i < Lines.Count; i++)
            {
                _spareRuns.AddRange(Lines[i].Runs);
                Lines[i].Reset();
                _spareLines.Add(Lines[i]);
            }
            Lines.RemoveRange(keep, Lines.Count - keep);
        }
        BlockHeight = Lines.Count == 0 ? 0 : (Lines.Count - 1) * step + LineHeight;
        foreach (var line in Lines) MaxLineWidth = MathF.Max(MaxLineWidth, line.Width);
    }

    private static T[] Grow<T>(ref T[]? buffer, int size)
    {
        // Old contents are not copied, as each layout refills the buffer. Growing at least to
        // double keeps reallocations rare.
        if (buffer is null || buffer.Length < size) buffer = new T[Math.Max(size, Math.Max(64, (buffer?.Length ?? 0) * 2))];
        return buffer;
    }

    /// <summary>The text's characters, each one's span, and where each span starts.</summary>
    private readonly ref struct Flat(char[] chars, int[] style, int[] starts, List<RichSpan> spans)
    {
        public readonly char[] Chars = chars;
        public readonly int[] Style = style;
        public readonly int[] Starts = starts;
        public readonly List<RichSpan> Spans = spans;
    }

    /// <summary>
    /// Measures stretch by stretch, since a word may cross spans of different weight.
    /// </summary>
    private float MeasureRange(in Flat t, int a, int b)
    {
        var w = 0f;
        var s = a;
        while (s < b)
        {
            var e = s;
            while (e < b && t.Style[e] == t.Style[s]) e++;
            w += Measure(t.Chars.AsSpan(s, e - s), t.Spans[t.Style[s]].Bold);
            s = e;
        }
        return w;
    }

    /// <summary>
    /// Greedy wrapping over alternating stretches of spaces and non-spaces. With characters 10 wide
    /// and a limit of 50, "aaa bbb" reaches 40 after the space, "bbb" would make 70, so "aaa" is
    /// emitted and "bbb" starts the next line.
    /// </summary>
    private void WrapParagraph(in Flat t, int ps, int pe, float maxW)
    {
        const float eps = 0.01f;
        var chars = t.Chars;
        var lineStart = ps;
        var pos = ps;
        var lineWidth = 0f;
        while (pos < pe)
        {
            var isSpace = chars[pos] == ' ';
            var end = pos;
            while (end < pe && (chars[end] == ' ') == isSpace) end++;
            var w = MeasureRange(t, pos, end);
            // Spaces join the line even past the limit, because EmitLine trims them where the line
            // wraps.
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
                // At least one character, or one whole surrogate pair, is taken even if it is too
                // wide. Without that, a very narrow box would loop forever.
                if (char.IsHighSurrogate(chars[pos]) && cut < end) cut++;
                while (cut < end)
                {
                    var next = cut + (char.IsHighSurrogate(chars[cut]) && cut + 1 < end ? 2 : 1);
                    if (MeasureRange(t, pos, next) > maxW + eps) break;
                    cut = next;
                }
                BrokeWord = true;
                EmitLine(t, lineStart, cut);
                lineStart = pos = cut;
                lineWidth = 0;
                continue;
            }
            // The line ends before this word. pos stays, so the next pass looks at the same word
            // again at the start of a line, where it either fits or is split.
            EmitLine(t, lineStart, pos);
            lineStart = pos;
            lineWidth = 0;
        }
        EmitLine(t, lineStart, pe, trim: false);
    }

    private void EmitLine(in Flat t, int a, int b, bool trim = true)
    {
        // Spaces where a line wraps are not drawn; at the end of a paragraph they stay (a caret follows them).
        while (trim && b > a && t.Chars[b - 1] == ' ') b--;
        var line = Take(_spareLines) ?? new TextLine();
        var x = 0f;
        var s = a;
        while (s < b)
        {
            var e = s;
            while (e < b && t.Style[e] == t.Style[s]) e++;
            var si = t.Style[s];
            var span = t.Spans[si];
            // A run that is a whole span shows the span's own string; only a span cut by a wrap needs a new one.
            var text = s == t.Starts[si] && e - s == span.Text.Length ? span.Text : new string(t.Chars, s, e - s);
            var w = Measure(text, span.Bold);
            var run = Take(_spareRuns) ?? new TextRun();
            // A recycled run still holds its former values, so every field is set again.
            run.Text = text;
            run.Color = span.Color;
            run.Bold = span.Bold;
            run.X = x;
            run.Width = w;
            line.Runs.Add(run);
            x += w;
            s = e;
        }
        line.Width = x;
        Lines.Add(line);
    }

    private static T? Take<T>(List<T> spare) where T : class
    {
        if (spare.Count == 0) return null;
        var item = spare[^1];
        spare.RemoveAt(spare.Count - 1);
        return item;
    }
}
