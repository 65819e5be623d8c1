using System.Numerics;
using Engine.Rendering;

namespace Engine.Effects;

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

public enum TextAlignment { Left, Center, Right }

/// <summary>
/// Text placed in the world. A line is <see cref="CharacterSize"/> × <see cref="FontSize"/> / 10
/// world units tall (times the transform's scale); <see cref="Anchor"/> says which point of the
/// text block sits at the object's position, <see cref="Alignment"/> how lines of different width
/// line up. Lines break at "\n".
/// </summary>
public sealed class TextMesh : Renderer
{
    public const int DefaultFontSize = 13;
    private string? _laidText;
    private Font? _laidFont;
    private IFontMetrics? _laidMetrics;
    private float _laidSize;
    private bool _laidBold;
    private string[] _lines = [];
    private float[] _widths = [];

    public string Text { get; set; } = "";
    public Color Color { get; set; } = Color.White;
    public float CharacterSize { get; set; } = 1f;
    /// <summary>0 means the font's default (13).</summary>
    public int FontSize { get; set; }
    public float LineSpacing { get; set; } = 1f;
    public TextAnchor Anchor { get; set; } = TextAnchor.UpperLeft;
    public TextAlignment Alignment { get; set; } = TextAlignment.Left;
    public Font? Font { get; set; }
    public bool Bold { get; set; }

    /// <summary>Height of one line in world units, before the transform's scale.</summary>
    public float LineHeight => CharacterSize * (FontSize > 0 ? FontSize : DefaultFontSize) / 10f;

    internal override void Draw(DrawList list, CameraView view)
    {
        if (string.IsNullOrEmpty(Text) || (Font ?? Font.Default) is not { } font) return;
        var tint = Color * (SharedMaterial?.Color ?? Color.White);
        if (tint.A <= 0f) return;
        var scale = Transform.LossyScale;
        var sizePx = LineHeight * MathF.Abs(scale.Y) * view.PixelsPerUnit;
        if (sizePx <= 0.01f) return;
        var metrics = FontMetrics.Current;
        // The lines and their widths are kept until the text, font, size or weight change, so a
        // steady label allocates nothing per frame.
        if (!ReferenceEquals(_laidText, Text) || _laidFont != font || _laidMetrics != metrics || _laidSize != sizePx || _laidBold != Bold)
        {
            if (Text.Contains('\n')) _lines = Text.Split('\n');
            else
            {
                if (_lines.Length != 1) _lines = new string[1];
                _lines[0] = Text;
            }
            if (_widths.Length != _lines.Length) _widths = new float[_lines.Length];
            for (var i = 0; i < _lines.Length; i++) _widths[i] = metrics.MeasureWidth(font, sizePx, _lines[i], Bold);
            _laidText = Text;
            _laidFont = font;
            _laidMetrics = metrics;
            _laidSize = sizePx;
            _laidBold = Bold;
        }
        var lines = _lines;
        var widths = _widths;
        var lineStep = metrics.LineHeight(font, sizePx) * LineSpacing;
        var blockW = 0f;
        foreach (var w in widths) blockW = MathF.Max(blockW, w);
        var blockH = lineStep * lines.Length;
        var col = (int)Anchor % 3;
        var row = (int)Anchor / 3;
        var origin = view.ToPixels(Transform.Position);
        // The text's right and down directions on screen follow the object's rotation.
        var r3 = Transform.Right;
        var right = new Vector2(r3.X, -r3.Y);
        right = right.LengthSquared() > 1e-8f ? Vector2.Normalize(right) : Vector2.UnitX;
        var down = new Vector2(-right.Y, right.X);
        var topLeft = origin - right * (blockW * col * 0.5f) - down * (blockH * row * 0.5f);
        for (var i = 0; i < lines.Length; i++)
        {
            var shift = Alignment switch
            {
                TextAlignment.Center => (blockW - widths[i]) * 0.5f,
                TextAlignment.Right => blockW - widths[i],
                _ => 0f,
            };
            var at = topLeft + right * shift + down * (lineStep * i);
            list.Text(lines[i], font, sizePx, at, tint, Bold, right, widths[i], lineStep, this);
        }
    }
}
