/*
 * Turns a string and its style settings into positioned text draw commands. Setters change a field
 * and mark the layout or the drawing dirty. The next reader builds a LayoutKey from the current
 * inputs and lays the text out again if that key differs from the one its cached layout was built
 * from. The drawn layout, the preferred width and the preferred height have a cache each, and they
 * share one parsed list of styled spans. Populate, CaretPosition and IndexAtX read the same drawn
 * layout and place lines with BlockTop and LineX, so caret and glyphs follow the same alignment.
 */
using System.Globalization;
using System.Numerics;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// The order of the members matters: BlockTop takes the row from the value divided by 3 and LineX
/// the column from the remainder, so MiddleRight, 5, is row 1 and column 2.
/// </summary>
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

    // Laid out again in place: a copy of the label lays out its own.
    [NotCopied] private TextLayout? _layout;
    [NotCopied] private TextLayout? _prefWidthLayout;
    [NotCopied] private TextLayout? _prefHeightLayout;
    /// <summary>
    /// The inputs each cached layout was built from. A layout is current while a freshly made key
    /// equals its own.
    /// </summary>
    private LayoutKey _layoutKey, _prefWidthKey, _prefHeightKey;
    /// <summary>
    /// One span list serves the three layouts. It is filled in place, and _spansOf records the
    /// text, rich flag and boldness it was parsed from.
    /// </summary>
    private readonly List<RichSpan> _spans = [];
    private (string Text, bool Rich, bool Bold)? _spansOf;

    /// <summary>
    /// Last fallback of ResolvedFont, so that a key and the measuring code have a font object even
    /// when no font is set and there is no default.
    /// </summary>
    private static readonly Font NoFont = new("none", []);

    public string Value { get => TextValue; set => TextValue = value; }

    /// <summary>The text shown (with its tags when rich text is on).</summary>
    public string TextValue
    {
        get => _text;
        // Null is stored as an empty string, which lets the rest of the class use _text without
        // null checks. Setting an equal text returns before anything is marked dirty.
        set { value ??= ""; if (value == _text) return; _text = value; SetLayoutDirty(); }
    }

    public Font? Font { get => _font; set { _font = value; SetLayoutDirty(); } }
    public int FontSize { get => _fontSize; set { _fontSize = Math.Max(0, value); SetLayoutDirty(); } }
    public FontStyle FontStyle { get => _style; set { _style = value; SetLayoutDirty(); } }
    /// <summary>
    /// Alignment moves finished lines when they are drawn and is not part of LayoutKey, so a change
    /// asks for a redraw and not for a new layout.
    /// </summary>
    public TextAnchor Alignment { get => _alignment; set { if (_alignment == value) return; _alignment = value; SetDrawDirty(); } }
    public HorizontalWrapMode HorizontalOverflow { get => _hWrap; set { _hWrap = value; SetLayoutDirty(); } }
    public VerticalWrapMode VerticalOverflow { get => _vWrap; set { _vWrap = value; SetLayoutDirty(); } }
    public bool ResizeTextForBestFit { get => _bestFit; set { _bestFit = value; SetLayoutDirty(); } }
    public int ResizeTextMinSize { get => _minSize; set { _minSize = Math.Max(0, value); SetLayoutDirty(); } }
    public int ResizeTextMaxSize { get => _maxSize; set { _maxSize = Math.Max(0, value); SetLayoutDirty(); } }
    public float LineSpacing { get => _lineSpacing; set { _lineSpacing = value; SetLayoutDirty(); } }
    public bool SupportRichText { get => _rich; set { _rich = value; SetLayoutDirty(); } }

    internal Font ResolvedFont => _font ?? Font.Default ?? NoFont;
    private bool AllBold => _style is FontStyle.Bold or FontStyle.BoldAndItalic;
    /// <summary>
    /// Canvas units to pixels, 1 without a root canvas. The lower bound keeps it above zero because
    /// TextLayout divides measured pixels by it.
    /// </summary>
    private float LayoutScale => MathF.Max(0.0001f, RootCanvas?.ScaleFactor ?? 1f);

    /// <summary>The size the text is drawn at: the best-fit size when best fit is on, else the font size.</summary>
    public int FontSizeUsed => GetLayout().FontSizeUsed;

    /// <summary>
    /// Lines left after wrapping and truncation. An empty text still counts one line, since the
    /// layout emits a line for an empty paragraph.
    /// </summary>
    public int LineCount => GetLayout().Lines.Count;

    /// <summary>Width of the longest line without wrapping, at the font size.</summary>
    public float PreferredWidth
    {
        get
        {
            // Both sizes are infinite in this key, so resizing the rect does not make the cached
            // width stale.
            var key = Key(float.PositiveInfinity, float.PositiveInfinity, 1);
            if (_prefWidthLayout is null || key != _prefWidthKey)
            {
                // Best fit is off here and in PreferredHeight, so the wish is for FontSize and
                // does not depend on the size that best fit would choose from the rect.
                _prefWidthLayout = TextLayout.Build(_prefWidthLayout, Spans(key), key, wrap: false, truncate: false, bestFit: false);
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
            // The rect's width counts only when wrapping. Otherwise it is left infinite, and a
            // resize does not cause a needless new layout. The height stays infinite in the key
            // for the same reason.
            var w = _hWrap == HorizontalWrapMode.Wrap ? RectTransform?.Size.X ?? float.PositiveInfinity : float.PositiveInfinity;
            var key = Key(w, float.PositiveInfinity, 2);
            if (_prefHeightLayout is null || key != _prefHeightKey)
            {
                _prefHeightLayout = TextLayout.Build(_prefHeightLayout, Spans(key), key, wrap: _hWrap == HorizontalWrapMode.Wrap, truncate: false, bestFit: false);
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

    /// <summary>
    /// Equality of this record decides whether a cached layout is reused. Any new setting that
    /// changes line breaks, sizes or widths has to be added here, or the old layout would go on
    /// being shown after a change.
    /// </summary>
    internal readonly record struct LayoutKey(string Text, Font Font, int Size, FontStyle Style, HorizontalWrapMode HWrap,
        VerticalWrapMode VWrap, bool BestFit, int Min, int Max, float Spacing, bool Rich, float Width, float Height,
        float Scale, IFontMetrics Metrics, int Kind);

    private LayoutKey Key(float w, float h, int kind) => new(_text, ResolvedFont, _fontSize, _style, _hWrap, _vWrap, _bestFit,
        _minSize, _maxSize, _lineSpacing, _rich, w, h, LayoutScale, FontMetrics.Current, kind);

    /// <summary>
    /// Returns the layout for the rect's current size, rebuilding it when the key changed. The same
    /// TextLayout object is refilled each time, so lines and runs taken from an earlier call must
    /// not be kept across a change.
    /// </summary>
    internal TextLayout GetLayout()
    {
        var size = RectTransform?.Size ?? Vector2.Zero;
        var key = Key(size.X, size.Y, 0);
        if (_layout is null || key != _layoutKey)
        {
            _layout = TextLayout.Build(_layout, Spans(key), key, _hWrap == HorizontalWrapMode.Wrap, _vWrap == VerticalWrapMode.Truncate, _bestFit);
            _layoutKey = key;
        }
        return _layout;
    }

    /// <summary>The styled spans of the text a layout is for (parsed again only when the text changed).</summary>
    private List<RichSpan> Spans(in LayoutKey key)
    {
        // Only what affects parsing is compared. A new rect size or font size lays the text out
        // again but reuses the spans.
        var of = (key.Text, key.Rich, AllBold);
        if (_spansOf != of)
        {
            RichText.Parse(key.Text, key.Rich, AllBold, _spans);
            _spansOf = of;
        }
        return _spans;
    }

    /// <summary>The rich text with its tags removed.</summary>
    public static string StripTags(string text)
    {
        // Parses with tags on, whatever any label's SupportRichText says, and joins the text of
        // the spans.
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
        // With no lines the block counts as one line high, so the caret still has a place under
        // middle and lower alignment.
        var blockTop = BlockTop(rect, layout.Lines.Count == 0 ? lh : layout.BlockHeight);
        var lineWidth = layout.Lines.Count > 0 ? layout.Lines[0].Width : 0f;
        var x0 = LineX(rect, lineWidth);
        var shown = layout.Lines.Count > 0 ? layout.Lines[0].Plain : "";
        // An index past the end lands after the last character: 5 in "abc" becomes 3.
        index = Math.Clamp(index, 0, shown.Length);
        // The caret offset is the width of the characters before it, measured in the label's own
        // weight.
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
        // Candidate caret places are the ends of text elements, so a surrogate pair or a letter
        // with combining marks is not split. A letter followed by an emoji of two chars gives 0, 1
        // and 3.
        var boundaries = new List<int> { 0 };
        while (e.MoveNext()) boundaries.Add(e.ElementIndex + ((string)e.Current).Length);
        foreach (var b in boundaries)
        {
            var d = MathF.Abs(x0 + layout.Measure(line.AsSpan(0, b), AllBold) - localX);
            // The strict comparison gives a tie to the earlier boundary: with boundaries at x 0
            // and 10, a point at 5 yields the first.
            if (d < bestD) { bestD = d; best = b; }
        }
        return best;
    }

    /// <summary>
    /// Local y of the top edge of the text block; y grows upwards. In a rect from 0 to 100 with a
    /// block 40 high, upper gives 100, middle 100 - 30 = 70 and lower 40.
    /// </summary>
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
            // Line.Top counts downwards from the block's top while local y grows upwards, hence
            // the subtraction.
            var top = blockTop - line.Top;
            var x0 = LineX(rect, line.Width);
            foreach (var run in line.Runs)
            {
                // A colour tag replaces the label's colour but its alpha is multiplied by the
                // label's, so fading the label fades tagged runs too: 0.5 in the tag and 0.5 on
                // the label draw at 0.25.
                var color = ctx.Final(run.Color is { } rc ? rc with { A = rc.A * baseColor.A } : baseColor);
                if (color.A <= 0f || run.Text.Length == 0) continue;
                var p0 = ctx.ToScreen(new Vector2(x0 + run.X, top));
                // A second point one unit to the right shows which way the baseline runs on
                // screen, so rotated labels draw rotated. If both points coincide, the run is laid
                // out along screen x.
                var p1 = ctx.ToScreen(new Vector2(x0 + run.X + 1, top));
                var dir = p1 - p0;
                dir = dir.LengthSquared() > 0 ? Vector2.Normalize(dir) : Vector2.UnitX;
                // The direction turned by a quarter: (1, 0) becomes (0, 1), which is down where
                // screen y grows downwards.
                var down = new Vector2(-dir.Y, dir.X);
                var w = run.Width * ppu;
                var h = layout.LineHeight * ppu;
                var clip = ctx.List.CurrentClip;
                var bounds = Rect.FromMinMax(Vector2.Min(p0, p0 + dir * w + down * h), Vector2.Max(p0, p0 + dir * w + down * h));
                // Runs that miss the clip are skipped, except those whose bounds are a single
                // point.
                if (!bounds.Overlaps(clip) && !(bounds.Width == 0 && bounds.Height == 0)) continue;
                // The corners go round the quad from the run's start: top left, top right, bottom
                // right, bottom left, as seen by the text itself.
                ctx.List.Add(new DrawCommand
                {
                    Kind = DrawKind.Text,
                    Text = run.Text,
                    Font = font,
                    FontSize = px,
                    Color = color,
                    Bold = run.Bold,
                    P0 = p0,
                    P1 = p0 + dir * w,
                    P2 = p0 + dir * w + down * h,
                    P3 = p0 + down * h,
                    Grayscale = Grayscale,
                    Source = this,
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
