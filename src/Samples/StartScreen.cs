/*
 * Draws a title screen straight into a draw list and turns presses on its button into a click
 * count. Awake builds the textures and OnEnable registers the component as a render source; after
 * that Update sets Hovered, Pressed and Clicks, and Render reads them. Both take the button's
 * place from ButtonRect, so the area that reacts matches the painted one while Screen and the draw
 * list report the same size. Layout numbers belong to a 540 by 960 reference space, which Fit maps
 * to the window.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Color = Engine.Color;

namespace ORVEL.Samples;

/// <summary>
/// The screen shown until the app's own screens take over: a title over a row of bricks and a
/// button that answers the mouse and counts its clicks. Drawn straight into the frame's list.
/// </summary>
public sealed class StartScreen : Component, IRenderSource
{
    private const float RefWidth = 540, RefHeight = 960;

    private static readonly Color Top = Color.FromBytes(0x1b, 0x22, 0x3d);
    private static readonly Color Bottom = Color.FromBytes(0x0a, 0x0d, 0x18);
    private static readonly Color Ink = Color.FromBytes(0xf4, 0xf6, 0xfb);
    private static readonly Color Muted = Color.FromBytes(0x8d, 0x97, 0xb5);
    private static readonly Color ButtonIdle = Color.FromBytes(0x3b, 0x7b, 0xff);
    private static readonly Color ButtonHover = Color.FromBytes(0x5e, 0x95, 0xff);
    private static readonly Color ButtonPressed = Color.FromBytes(0x27, 0x58, 0xc8);
    private static readonly Color[] BrickColours =
    [
        Color.FromBytes(0xff, 0x6b, 0x6b), Color.FromBytes(0xff, 0xb3, 0x47), Color.FromBytes(0x4e, 0xd1, 0xa1),
        Color.FromBytes(0x5b, 0xb8, 0xff), Color.FromBytes(0xb3, 0x8c, 0xff),
    ];

    /// <summary>
    /// NineSlice works out its texture cuts from these same two numbers, so the drawn corner and
    /// the cut change together.
    /// </summary>
    private const int RoundSize = 64, RoundRadius = 24;
    private Texture2D? _round, _disc, _glow;
    /// <summary>
    /// Refilled and reused by each Render, which saves allocating an array per frame.
    /// </summary>
    private readonly Vertex[] _bg = new Vertex[4];
    private static readonly int[] BgIndices = [0, 1, 2, 0, 2, 3];

    /// <summary>
    /// Rebuilt only when Clicks differs from _clicksShown. Both start at 0, so the null test in
    /// Render is what produces the first string.
    /// </summary>
    private string? _clicksText;
    private int _clicksShown;

    public int Clicks { get; private set; }
    public bool Hovered { get; private set; }
    public bool Pressed { get; private set; }
    public int RenderOrder => 0;

    public static StartScreen Create() => new GameObject("StartScreen").AddComponent<StartScreen>();

    protected override void Awake()
    {
        _round = RoundedRect(RoundSize, RoundRadius);
        // A radius of half the size leaves no straight side, so the same routine yields a circle.
        _disc = RoundedRect(RoundSize, RoundSize / 2);
        _glow = Glow(128);
    }

    protected override void OnEnable() => EngineHost.Current.AddRenderSource(this);
    protected override void OnDisable() => EngineHost.Current.RemoveRenderSource(this);

    /// <summary>The reference layout scaled to fit the window, centred.</summary>
    private static (float scale, Vector2 origin) Fit(float width, float height)
    {
        // The smaller ratio wins, so the whole layout fits and the spare room is split evenly. A
        // 1080 by 960 window gives ratios 2 and 1, hence scale 1 and origin (270, 0).
        var s = MathF.Min(width / RefWidth, height / RefHeight);
        return (s, new Vector2((width - RefWidth * s) / 2f, (height - RefHeight * s) / 2f));
    }

    private static Rect ButtonRect(float width, float height)
    {
        var (s, o) = Fit(width, height);
        return new Rect(o.X + 130 * s, o.Y + 600 * s, 280 * s, 84 * s);
    }

    protected override void Update()
    {
        var over = EngineHost.Current.Input.HasFocus && ButtonRect(Screen.Width, Screen.Height).Contains(Input.PointerPosition);
        Hovered = over;
        // A click needs both press and release over the button. Down is tested before up, so a
        // press and release reported in one frame still count, while a release elsewhere just
        // clears Pressed.
        if (Input.GetMouseButtonDown(0) && over) Pressed = true;
        if (Input.GetMouseButtonUp(0))
        {
            if (Pressed && over) Clicks++;
            Pressed = false;
        }
    }

    public void Render(DrawList list)
    {
        float w = list.Width, h = list.Height;
        list.ClearColor = Bottom;
        _bg[0] = new Vertex(new Vector2(0, 0), Vector2.Zero, Top);
        _bg[1] = new Vertex(new Vector2(w, 0), Vector2.Zero, Top);
        _bg[2] = new Vertex(new Vector2(w, h), Vector2.Zero, Bottom);
        _bg[3] = new Vertex(new Vector2(0, h), Vector2.Zero, Bottom);
        list.Triangles(null, _bg, BgIndices, source: this);

        var (s, o) = Fit(w, h);
        // Maps a reference point to window pixels. Lengths are multiplied by s alone, without the
        // origin.
        Vector2 P(float x, float y) => o + new Vector2(x, y) * s;

        // A wall of bricks and a ball, as the game's own.
        const int cols = 6, rows = 4;
        const float bw = 70, bh = 26, gap = 8;
        // Six bricks of 70 and five gaps of 8 take 460 units, which leaves a margin of 40 on each
        // side.
        var left = (RefWidth - (cols * bw + (cols - 1) * gap)) / 2f;
        for (var r = 0; r < rows; r++)
            for (var c = 0; c < cols; c++)
            {
                var p = P(left + c * (bw + gap), 120 + r * (bh + gap));
                // Adding row and column shifts the colours one step per row, so they run in
                // diagonals. With five colours, the sixth brick of a row repeats the first.
                var colour = BrickColours[(r + c) % BrickColours.Length];
                NineSlice(list, new Rect(p.X, p.Y, bw * s, bh * s), 9 * s, colour);
            }
        var ball = P(RefWidth / 2f + 48, 292);
        list.Rectangle(new Rect(ball.X - 34 * s, ball.Y - 34 * s, 68 * s, 68 * s), Color.FromBytes(0x9f, 0xc4, 0xff, 0x50), _glow, source: this);
        list.Rectangle(new Rect(ball.X - 11 * s, ball.Y - 11 * s, 22 * s, 22 * s), Ink, _disc, source: this);

        var font = Font.Default;
        if (font is not null)
        {
            CentredText(list, font, "ORVEL", 84 * s, P(RefWidth / 2f, 420), Ink, bold: true);
            CentredText(list, font, "Desktop edition", 24 * s, P(RefWidth / 2f, 486), Muted);
        }

        var b = ButtonRect(w, h);
        // Pressed stays true while a held pointer is off the button, so the pressed look also asks
        // for Hovered.
        var fill = Pressed && Hovered ? ButtonPressed : Hovered ? ButtonHover : ButtonIdle;
        var sink = Pressed && Hovered ? 2 * s : 0;
        // The shadow stays 6 units down while the face sinks 2, so a press seems to push the face
        // toward it. It is drawn first so that the face covers it.
        NineSlice(list, new Rect(b.X, b.Y + 6 * s, b.Width, b.Height), 26 * s, Color.FromBytes(0, 0, 0, 0x60));
        NineSlice(list, new Rect(b.X, b.Y + sink, b.Width, b.Height), 26 * s, fill);
        if (font is not null)
        {
            CentredText(list, font, "Play", 34 * s, b.Center + new Vector2(0, sink), Ink, bold: true);
            if (_clicksText is null || _clicksShown != Clicks)
            {
                _clicksShown = Clicks;
                _clicksText = Clicks == 1 ? "1 click" : $"{Clicks} clicks";
            }
            CentredText(list, font, _clicksText, 22 * s, P(RefWidth / 2f, 730), Muted);
            CentredText(list, font, "Esc is the back key  ·  F11 full screen", 16 * s, P(RefWidth / 2f, 900), Muted with { A = 0.7f });
        }
    }

    private void CentredText(DrawList list, Font font, string text, float size, Vector2 centre, Color colour, bool bold = false)
    {
        var m = FontMetrics.Current;
        var width = m.MeasureWidth(font, size, text, bold);
        var height = m.LineHeight(font, size);
        // Half the measured size is taken off the centre to get the top-left corner, and rounding
        // keeps that corner on whole pixels.
        list.Text(text, font, size, new Vector2(MathF.Round(centre.X - width / 2f), MathF.Round(centre.Y - height / 2f)), colour, bold,
            width: width, height: height, source: this);
    }

    /// <summary>The rounded texture stretched over a rectangle with its corners kept round.</summary>
    private void NineSlice(DrawList list, Rect r, float corner, Color colour)
    {
        if (_round is null) return;
        // A corner may take at most half the shorter side, or the cuts would cross. A brick's 9 is
        // below its limit of 13 and stays as it is.
        corner = MathF.Min(corner, MathF.Min(r.Width, r.Height) / 2f);
        ReadOnlySpan<float> xs = [r.X, r.X + corner, r.XMax - corner, r.XMax];
        ReadOnlySpan<float> ys = [r.Y, r.Y + corner, r.YMax - corner, r.YMax];
        // 24 / 64 = 0.375 of the texture is corner, so a corner of whatever screen size samples
        // the full rounded part.
        const float edge = (float)RoundRadius / RoundSize;
        ReadOnlySpan<float> us = [0, edge, 1 - edge, 1];
        for (var j = 0; j < 3; j++)
            for (var i = 0; i < 3; i++)
            {
                // When the corner is half a side, the middle strip has no extent and its cells are
                // skipped.
                if (xs[i + 1] <= xs[i] || ys[j + 1] <= ys[j]) continue;
                list.Rectangle(new Rect(xs[i], ys[j], xs[i + 1] - xs[i], ys[j + 1] - ys[j]), colour, _round,
                    new Rect(us[i], us[j], us[i + 1] - us[i], us[j + 1] - us[j]), this);
            }
    }

    /// <summary>A white rounded square with smooth edges (alpha is the coverage).</summary>
    private static Texture2D RoundedRect(int size, int radius)
    {
        // The radius must not exceed half the size, because Math.Clamp throws when its lower bound
        // is above its upper one.
        return Texture2D.Drawn(size, size, px =>
        {
            for (var y = 0; y < size; y++)
                for (var x = 0; x < size; x++)
                {
                    // Distance from the pixel centre to the rounded square's inner rectangle.
                    var cx = Math.Clamp(x + 0.5f, radius, size - radius);
                    var cy = Math.Clamp(y + 0.5f, radius, size - radius);
                    var d = MathF.Sqrt((x + 0.5f - cx) * (x + 0.5f - cx) + (y + 0.5f - cy) * (y + 0.5f - cy));
                    // Coverage falls from 1 to 0 across one pixel at the edge. A pixel centre with
                    // d equal to the radius gets 0.5, stored as 128.
                    var a = Math.Clamp(radius - d + 0.5f, 0f, 1f);
                    var i = (y * size + x) * 4;
                    px[i] = px[i + 1] = px[i + 2] = 255;
                    px[i + 3] = (byte)MathF.Round(a * 255);
                }
        }, "start-rounded");
    }

    /// <summary>A white disc that fades out toward its rim.</summary>
    private static Texture2D Glow(int size)
    {
        var r = size / 2f;
        return Texture2D.Drawn(size, size, px =>
        {
            for (var y = 0; y < size; y++)
                for (var x = 0; x < size; x++)
                {
                    var d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(r, r)) / r;
                    var a = Math.Clamp(1f - d, 0f, 1f);
                    var i = (y * size + x) * 4;
                    px[i] = px[i + 1] = px[i + 2] = 255;
                    // Squaring makes the light fall off faster: halfway to the rim a is 0.5, and
                    // the stored alpha is 0.25 * 255, rounded to 64.
                    px[i + 3] = (byte)MathF.Round(a * a * 255);
                }
        }, "start-glow");
    }
}
