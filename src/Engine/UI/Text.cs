using System.Globalization;
using System.Numerics;
using Engine.Rendering;

namespace Engine.UI;

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }
public enum FontStyle { Normal, Bold, Italic, BoldAndItalic }
public enum HorizontalWrapMode { Wrap, Overflow }
public enum VerticalWrapMode { Truncate, Overflow }

/// <summary>
/// A label: text in a font and a size, aligned to one of nine anchors of its rect, wrapped at the
/// rect's width or overflowing it, optionally shrunk or grown to fit (best fit), with colour and
/// bold tags when rich text is on: "&lt;color=#RRGGBB&gt;…&lt;/color&gt;", "&lt;b&gt;…&lt;/b&gt;" ("&lt;i&gt;" and
/// "&lt;size=n&gt;" are accepted and dropped). Sizes are in canvas units; measuring goes through
/// <see cref="FontMetrics.Current"/> at the pixel size the text is drawn at.
/// </summary>
public sealed class Text : Graphic, ILayoutElement
{
    private string _text = "";
    private Font? _font;
    private int _fontSize = 14;
    private FontStyle _style;
    private TextAnchor _alignment = TextAnchor.UpperLeft;
    private HorizontalWrapMode _hWrap = HorizontalWrapMode.Wrap;
    private VerticalWrapMode _vWrap = VerticalWrapMode.Truncate;
    private bool _bestFit, _rich = true;
    private int _minSize = 10, _maxSize = 40;
    private float _lineSpacing = 1f;

    private TextLayout? _layout, _prefWidthLayout, _prefHeightLayout;
    private LayoutKey _layoutKey, _prefWidthKey, _prefHeightKey;

    private static readonly Font NoFont = new("none", []);

    public string Value { get => TextValue; set => TextValue = value; }

    /// <summary>The text shown (with its tags when rich text is on).</summary>
    public string TextValue
    {
        get => _text;
        set { value ??= ""; if (value == _text) return; _text = value; SetLayoutDirty(); }
    }

    public Font? Font { get => _font; set { _font = value; SetLayoutDirty(); } }
    public int FontSize { get => _fontSize; set { _fontSize = Math.Max(0, value); SetLayoutDirty(); } }
    public FontStyle FontStyle { get => _style; set { _style = value; SetLayoutDirty(); } }
    public TextAnchor Alignment { get => _alignment; set => _alignment = value; }
    public HorizontalWrapMode HorizontalOverflow { get => _hWrap; set { _hWrap = value; SetLayoutDirty(); } }
    public VerticalWrapMode VerticalOverflow { get => _vWrap; set { _vWrap = value; SetLayoutDirty(); } }
    public bool ResizeTextForBestFit { get => _bestFit; set { _bestFit = value; SetLayoutDirty(); } }
    public int ResizeTextMinSize { get => _minSize; set { _minSize = Math.Max(0, value); SetLayoutDirty(); } }
    public int ResizeTextMaxSize { get => _maxSize; set { _maxSize = Math.Max(0, value); SetLayoutDirty(); } }
    public float LineSpacing { get => _lineSpacing; set { _lineSpacing = value; SetLayoutDirty(); } }
    public bool SupportRichText { get => _rich; set { _rich = value; SetLayoutDirty(); } }

    internal Font ResolvedFont => _font ?? Font.Default ?? NoFont;
    private bool AllBold => _style is FontStyle.Bold or FontStyle.BoldAndItalic;
    private float LayoutScale => MathF.Max(0.0001f, RootCanvas?.ScaleFactor ?? 1f);

    /// <summary>The size the text is drawn at: the best-fit size when best fit is on, else the font size.</summary>
    public int FontSizeUsed => GetLayout().FontSizeUsed;

    public int LineCount => GetLayout().Lines.Count;

    /// <summary>Width of the longest line without wrapping, at the font size.</summary>
    public float PreferredWidth
    {
        get
        {
            var key = Key(float.PositiveInfinity, float.PositiveInfinity, 1);
            if (_prefWidthLayout is null || key != _prefWidthKey)
            {
                _prefWidthLayout = TextLayout.Build(this, key, wrap: false, truncate: false, bestFit: false);
                _prefWidthKey = key;
            }
            return _prefWidthLayout.MaxLineWidth;
        }
    }

    /// <summary>Height of the text wrapped at the rect's current width, at the font size.</summary>
    public float PreferredHeight
    {
        get
        {
            var w = _hWrap == HorizontalWrapMode.Wrap ? RectTransform?.Size.X ?? float.PositiveInfinity : float.PositiveInfinity;
            var key = Key(w, float.PositiveInfinity, 2);
            if (_prefHeightLayout is null || key != _prefHeightKey)
            {
                _prefHeightLayout = TextLayout.Build(this, key, wrap: _hWrap == HorizontalWrapMode.Wrap, truncate: false, bestFit: false);
                _prefHeightKey = key;
            }
            return _prefHeightLayout.BlockHeight;
        }
    }

    public void CalculateLayoutInputHorizontal() { }
    public void CalculateLayoutInputVertical() { }
    public float MinWidth => 0;
    public float FlexibleWidth => -1;
    public float MinHeight => 0;
    public float FlexibleHeight => -1;
    public int LayoutPriority => 0;

    internal readonly record struct LayoutKey(string Text, Font Font, int Size, FontStyle Style, HorizontalWrapMode HWrap,
        VerticalWrapMode VWrap, bool BestFit, int Min, int Max, float Spacing, bool Rich, float Width, float Height,
        float Scale, IFontMetrics Metrics, int Kind);

    private LayoutKey Key(float w, float h, int kind) => new(_text, ResolvedFont, _fontSize, _style, _hWrap, _vWrap, _bestFit,
        _minSize, _maxSize, _lineSpacing, _rich, w, h, LayoutScale, FontMetrics.Current, kind);

    internal TextLayout GetLayout()
    {
        var size = RectTransform?.Size ?? Vector2.Zero;
        var key = Key(size.X, size.Y, 0);
        if (_layout is null || key != _layoutKey)
        {
            _layout = TextLayout.Build(this, key, _hWrap == HorizontalWrapMode.Wrap, _vWrap == VerticalWrapMode.Truncate, _bestFit);
            _layoutKey = key;
        }
        return _layout;
    }

    /// <summary>The rich text with its tags removed.</summary>
    public static string StripTags(string text)
    {
        var sb = new System.Text.StringBuilder(text.Length);
        foreach (var span in RichText.Parse(text, true)) sb.Append(span.Text);
        return sb.ToString();
    }

    /// <summary>Local x of the caret before display character <paramref name="index"/> of the first line,
    /// and the line's top y and height (for single-line input fields).</summary>
    internal (float x, float top, float height) CaretPosition(int index)
    {
        var layout = GetLayout();
        var rect = RectTransform!.Rect;
        var lh = layout.LineHeight;
        var blockTop = BlockTop(rect, layout.Lines.Count == 0 ? lh : layout.BlockHeight);
        var lineWidth = layout.Lines.Count > 0 ? layout.Lines[0].Width : 0f;
        var x0 = LineX(rect, lineWidth);
        var shown = layout.Lines.Count > 0 ? layout.Lines[0].Plain : "";
        index = Math.Clamp(index, 0, shown.Length);
        var w = layout.Measure(shown.AsSpan(0, index), AllBold);
        return (x0 + w, blockTop, lh);
    }

    /// <summary>Display-character index of the first line nearest to local x.</summary>
    internal int IndexAtX(float localX)
    {
        var layout = GetLayout();
        if (layout.Lines.Count == 0) return 0;
        var line = layout.Lines[0].Plain;
        var x0 = LineX(RectTransform!.Rect, layout.Lines[0].Width);
        var best = 0;
        var bestD = float.MaxValue;
        var e = StringInfo.GetTextElementEnumerator(line);
        var boundaries = new List<int> { 0 };
        while (e.MoveNext()) boundaries.Add(e.ElementIndex + ((string)e.Current).Length);
        foreach (var b in boundaries)
        {
            var d = MathF.Abs(x0 + layout.Measure(line.AsSpan(0, b), AllBold) - localX);
            if (d < bestD) { bestD = d; best = b; }
        }
        return best;
    }

    private float BlockTop(Rect rect, float blockHeight)
    {
        var v = (int)_alignment / 3;
        return v switch
        {
            0 => rect.YMax,
            1 => rect.YMax - (rect.Height - blockHeight) * 0.5f,
            _ => rect.YMin + blockHeight,
        };
    }

    private float LineX(Rect rect, float width)
    {
        var h = (int)_alignment % 3;
        return h switch
        {
            0 => rect.XMin,
            1 => rect.XMin + (rect.Width - width) * 0.5f,
            _ => rect.XMax - width,
        };
    }

    protected internal override void Populate(in UiDrawContext ctx)
    {
        if (RectTransform is not { } rt || _text.Length == 0) return;
        var layout = GetLayout();
        if (layout.Lines.Count == 0 || layout.FontSizeUsed <= 0) return;
        var rect = rt.Rect;
        var ppu = ctx.PixelsPerUnit;
        var px = layout.FontSizeUsed * ppu;
        var blockTop = BlockTop(rect, layout.BlockHeight);
        var baseColor = DrawColor;
        var font = ResolvedFont;
        foreach (var line in layout.Lines)
        {
            var top = blockTop - line.Top;
            var x0 = LineX(rect, line.Width);
            foreach (var run in line.Runs)
            {
                var color = ctx.Final(run.Color is { } rc ? rc with { A = rc.A * baseColor.A } : baseColor);
                if (color.A <= 0f || run.Text.Length == 0) continue;
                var p0 = ctx.ToScreen(new Vector2(x0 + run.X, top));
                var p1 = ctx.ToScreen(new Vector2(x0 + run.X + 1, top));
                var dir = p1 - p0;
                dir = dir.LengthSquared() > 0 ? Vector2.Normalize(dir) : Vector2.UnitX;
                var down = new Vector2(-dir.Y, dir.X);
                var w = run.Width * ppu;
                var h = layout.LineHeight * ppu;
                var clip = ctx.List.CurrentClip;
                var bounds = Rect.FromMinMax(Vector2.Min(p0, p0 + dir * w + down * h), Vector2.Max(p0, p0 + dir * w + down * h));
                if (!bounds.Overlaps(clip) && !(bounds.Width == 0 && bounds.Height == 0)) continue;
                ctx.List.Add(new DrawCommand
                {
                    Kind = DrawKind.Text, Text = run.Text, Font = font, FontSize = px, Color = color, Bold = run.Bold,
                    P0 = p0, P1 = p0 + dir * w, P2 = p0 + dir * w + down * h, P3 = p0 + down * h,
                    Grayscale = Grayscale, Source = this,
                });
            }
        }
    }

    internal bool IsAllBold => AllBold;
    internal bool Rich => _rich;
    internal string Raw => _text;
    internal int BaseSize => _fontSize;
    internal int MinSize => _minSize;
    internal int MaxSize => _maxSize;
    internal float Spacing => _lineSpacing;
}

/// <summary>A styled piece of rich text.</summary>
internal readonly record struct RichSpan(string Text, Color? Color, bool Bold);

internal static class RichText
{
    /// <summary>Splits rich text into styled spans. Tags that are not understood stay as text.</summary>
    public static List<RichSpan> Parse(string text, bool rich, bool bold = false)
    {
        var spans = new List<RichSpan>();
        if (!rich || text.IndexOf('<') < 0) { spans.Add(new RichSpan(text, null, bold)); return spans; }
        var colors = new Stack<Color>();
        var boldDepth = 0;
        var sb = new System.Text.StringBuilder();
        void Flush()
        {
            if (sb.Length == 0) return;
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
            "white" => Color.White, "black" => Color.Black, "red" => Color.Red, "green" => Color.Green,
            "blue" => Color.Blue, "yellow" => Color.Yellow, "grey" or "gray" => Color.Gray,
            "orange" => new Color(1, 0.65f, 0), "cyan" => new Color(0, 1, 1), "magenta" => new Color(1, 0, 1),
            _ => Color.Clear,
        };
        return c != Color.Clear || name.Equals("clear", StringComparison.OrdinalIgnoreCase);
    }
}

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

/// <summary>Whether a text shows all of itself where it is laid out.</summary>
public static class TextFit
{
    private const float Slack = 0.5f;

    /// <summary>Why <paramref name="t"/> shows less than all of its lines: taller than its rect while
    /// cut at the rect, or inside a scroll view that does not scroll and whose content is taller than
    /// what the view shows. Null when every line shows (or the text is not shown at all).</summary>
    public static string? WhyCut(Text t)
    {
        if (t.RectTransform is not { } rt || !t.IsActiveAndEnabled || string.IsNullOrEmpty(t.TextValue)) return null;
        if (!t.ResizeTextForBestFit && t.VerticalOverflow == VerticalWrapMode.Truncate && t.PreferredHeight > rt.Size.Y + Slack)
            return FormattableString.Invariant($"'{t.Name}' needs {t.PreferredHeight:F1} high and has {rt.Size.Y:F1}");
        for (var p = rt.Parent; p is not null; p = p.Parent)
            if (p.GetComponent<ScrollRect>() is { Vertical: false, Viewport: { } view, Content: { } content }
                && content.Size.Y > view.Size.Y + Slack)
                return FormattableString.Invariant($"'{t.Name}' is in a view {view.Size.Y:F1} high that does not scroll its {content.Size.Y:F1} of content");
        return null;
    }
}
