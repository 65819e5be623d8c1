/*
 * Checks the calculations of the desktop backend on plain values, with no window or graphics
 * device. KeyMapTests covers the translation from window keys to engine keys and the tracking of
 * held modifiers. GeometryTests covers what is worked out before drawing: vertices, text angles,
 * scissors, frame target sizes, premultiplied pixels, upload bands and the number of rasteriser
 * threads. Most cases are rows of inputs with the expected numbers beside them.
 */
using System.Numerics;
using Engine.MonoGame;
using Engine.Rendering;
using Microsoft.Xna.Framework.Graphics;
using Keys = Microsoft.Xna.Framework.Input.Keys;

namespace Engine.Tests.Desktop;

public class KeyMapTests
{
    /// <summary>
    /// The last two rows are window keys without an engine counterpart, which must give Key.None
    /// rather than throw.
    /// </summary>
    [Theory]
    [InlineData(Keys.A, Key.A)]
    [InlineData(Keys.Z, Key.Z)]
    [InlineData(Keys.D0, Key.D0)]
    [InlineData(Keys.D9, Key.D9)]
    [InlineData(Keys.F1, Key.F1)]
    [InlineData(Keys.F12, Key.F12)]
    [InlineData(Keys.Back, Key.Backspace)]
    [InlineData(Keys.Escape, Key.Escape)]
    [InlineData(Keys.Enter, Key.Enter)]
    [InlineData(Keys.PageDown, Key.PageDown)]
    [InlineData(Keys.RightAlt, Key.RightAlt)]
    [InlineData(Keys.LeftControl, Key.LeftControl)]
    [InlineData(Keys.NumLock, Key.None)]
    [InlineData(Keys.OemTilde, Key.None)]
    public void Maps_window_keys_to_engine_keys(Keys key, Key expected) => Assert.Equal(expected, KeyMap.Map(key));

    [Fact]
    public void Every_engine_key_has_a_window_key()
    {
        // Runs the map over the whole window key enum and looks for engine keys that never came
        // out. A key added to Key without an entry in KeyMap fails here, and the failure lists it.
        var mapped = Enum.GetValues<Keys>().Select(KeyMap.Map).ToHashSet();
        var missing = Enum.GetValues<Key>().Where(k => k != Key.None && !mapped.Contains(k)).ToList();
        Assert.Empty(missing);
    }

    [Fact]
    public void A_modifier_stays_held_while_either_side_is_down_and_focus_loss_clears_it()
    {
        var m = new ModifierTracker();
        m.KeyDown(Keys.LeftShift);
        m.KeyDown(Keys.RightShift);
        m.KeyDown(Keys.LeftControl);
        // A plain key must leave the modifiers as they are.
        m.KeyDown(Keys.A);
        Assert.Equal(KeyModifiers.Shift | KeyModifiers.Control, m.Current);
        m.KeyUp(Keys.LeftShift);
        Assert.Equal(KeyModifiers.Shift | KeyModifiers.Control, m.Current);
        m.KeyUp(Keys.RightShift);
        // A repeated release must do no harm: Shift is already gone, and Control, still held, has
        // to stay.
        m.KeyUp(Keys.RightShift);
        Assert.Equal(KeyModifiers.Control, m.Current);
        m.Reset();
        Assert.Equal(KeyModifiers.None, m.Current);
        // The release may arrive after focus loss has cleared the state, and must not bring a
        // modifier back or upset the result.
        m.KeyUp(Keys.LeftControl);
        Assert.Equal(KeyModifiers.None, m.Current);
    }
}

public class GeometryTests
{
    [Fact]
    public void A_rotated_quad_keeps_its_corners_and_texture_rectangle()
    {
        // A square turned by 45 degrees, its corners listed in order around it. The texture
        // rectangle is x, y, width, height, so its far edges lie at 0.25 + 0.5 = 0.75 and 0.5 +
        // 0.25 = 0.75.
        var cmd = new DrawCommand
        {
            Kind = DrawKind.Quad,
            P0 = new(50, 0),
            P1 = new(100, 50),
            P2 = new(50, 100),
            P3 = new(0, 50),
            Uv = new Rect(0.25f, 0.5f, 0.5f, 0.25f),
            Color = new Color(1f, 0.5f, 0f, 0.5f),
        };
        var v = new VertexPositionColorTexture[4];
        Geometry.QuadVertices(in cmd, v);
        Assert.Equal([(50f, 0f), (100f, 50f), (50f, 100f), (0f, 50f)], v.Select(x => (x.Position.X, x.Position.Y)));
        Assert.Equal([(0.25f, 0.5f), (0.75f, 0.5f), (0.75f, 0.75f), (0.25f, 0.75f)],
            v.Select(x => (x.TextureCoordinate.X, x.TextureCoordinate.Y)));
        // Two triangles that together cover the quad once: each corner used, the diagonal shared.
        Assert.Equal([0, 1, 2, 0, 2, 3], Geometry.QuadIndices.ToArray().Select(i => (int)i));
        // Premultiplied: colour channels scaled by alpha.
        Near((128, 64, 0, 128), v[0].Color);
    }

    [Fact]
    public void Mesh_vertices_take_the_tint_and_are_premultiplied()
    {
        // Vertex colour and tint multiply first, alpha included: 0.5 * 0.5 = 0.25. Red and blue
        // are then 1 * 0.25 * 255 = 63.75, about 64, and green is 0 through the tint.
        var vx = new Vertex(new Vector2(3, 4), new Vector2(0.5f, 1f), new Color(1f, 1f, 1f, 0.5f));
        var r = Geometry.Convert(in vx, new Color(1f, 0f, 1f, 0.5f));
        Assert.Equal((3f, 4f, 0.5f, 1f), (r.Position.X, r.Position.Y, r.TextureCoordinate.X, r.TextureCoordinate.Y));
        Near((64, 0, 64, 64), r.Color);
    }

    private static void Near((int r, int g, int b, int a) expected, Microsoft.Xna.Framework.Color actual)
    {
        // One unit of slack per channel allows for rounding, as 0.5 * 255 = 127.5 may become 127
        // or 128.
        int[] e = [expected.r, expected.g, expected.b, expected.a], got = [actual.R, actual.G, actual.B, actual.A];
        for (var i = 0; i < 4; i++) Assert.True(Math.Abs(e[i] - got[i]) <= 1, $"channel {i}: expected {e[i]}, got {got[i]}");
    }

    /// <summary>
    /// The angle normally follows the top side, P0 to P1: in the second row it points straight
    /// down, giving 90 degrees. When that side has no length, the left side, P0 to P3, decides,
    /// less a quarter turn: pointing right is 0 - 90 = -90.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 10f, 0f, 0f, 10f, 0f)]
    [InlineData(0f, 0f, 0f, 10f, -10f, 0f, 90f)]
    [InlineData(5f, 5f, 5f, 5f, 5f, 15f, 0f)]      // no width: the left side points down, so the text is upright
    [InlineData(5f, 5f, 5f, 5f, 15f, 5f, -90f)]    // no width, left side pointing right
    [InlineData(5f, 5f, 5f, 5f, 5f, 5f, 0f)]       // an empty box
    public void Text_angle_follows_the_box(float x0, float y0, float x1, float y1, float x3, float y3, float degrees)
    {
        var cmd = new DrawCommand { Kind = DrawKind.Text, P0 = new(x0, y0), P1 = new(x1, y1), P3 = new(x3, y3) };
        Assert.Equal(degrees, Geometry.TextAngle(in cmd) * 180f / MathF.PI, 3);
    }

    /// <summary>
    /// Edges are rounded outwards, then cut to the 540 by 960 target. In the first row x runs from
    /// 10.4 to 40.6, so from 10 to 41, a width of 31; y runs from 20.6 to 29.7, so from 20 to 30. A
    /// NaN gives an empty rectangle instead of an arbitrary one.
    /// </summary>
    [Theory]
    [InlineData(10.4f, 20.6f, 30.2f, 9.1f, 10, 20, 31, 10)]   // widened to whole pixels
    [InlineData(-50f, -50f, 100f, 100f, 0, 0, 50, 50)]        // cut to the target
    [InlineData(500f, 10f, 100f, 100f, 500, 10, 40, 100)]
    [InlineData(900f, 10f, 100f, 100f, 540, 10, 0, 100)]      // wholly outside: empty
    [InlineData(float.NaN, 0f, 10f, 10f, 0, 0, 0, 0)]
    public void Clip_rectangles_become_scissors_inside_the_target(float x, float y, float w, float h, int ex, int ey, int ew, int eh)
    {
        var s = Geometry.ScissorFor(new Rect(x, y, w, h), 540, 960);
        Assert.Equal((ex, ey, ew, eh), (s.X, s.Y, s.Width, s.Height));
    }

    // render scale, window, frame target, and a clip of the window's right half as the target's scissor
    [Theory]
    [InlineData(1f, 540, 960, 540, 960, 270, 270)]
    [InlineData(0.5f, 1080, 1920, 540, 960, 270, 270)]
    [InlineData(0.9f, 1200, 1920, 1080, 1728, 540, 540)]
    [InlineData(0f, 100, 100, 100, 100, 50, 50)]        // no scale: drawn at full size
    [InlineData(0.5f, 1, 1, 1, 1, 0, 1)]                 // never smaller than a pixel
    public void The_render_scale_sets_the_frame_target_and_its_scissors(float scale, int w, int h, int tw, int th, int clipX, int clipW)
    {
        var (targetW, targetH) = Geometry.TargetSize(w, h, scale);
        Assert.Equal((tw, th), (targetW, targetH));
        // When the size did not change, as with scale 0 or a one-pixel window, clips must not be
        // scaled either. In the one-pixel row the clip from 0.5 to 1 then widens to the whole
        // pixel.
        var effective = targetW == w ? 1f : scale;
        var s = Geometry.ScaledScissor(new Rect(w / 2f, 0, w / 2f, h), effective, targetW, targetH);
        Assert.Equal((clipX, 0, clipW, th), (s.X, s.Y, s.Width, s.Height));
    }

    [Fact]
    public void Uploaded_pixels_are_premultiplied()
    {
        // Three RGBA pixels: half alpha scales the colours (128 * 128 / 255 is about 64), zero
        // alpha clears them, and full alpha leaves them unchanged.
        byte[] straight = [255, 128, 0, 128, 10, 20, 30, 0, 200, 100, 50, 255];
        var into = new byte[straight.Length];
        Geometry.PremultiplyPixels(straight, into);
        Assert.Equal([128, 64, 0, 128, 0, 0, 0, 0, 200, 100, 50, 255], into);
    }

    /// <summary>
    /// A row takes width * 4 bytes, and a band holds as many whole rows as fit the limit: 1024 * 4
    /// = 4096, so 65536 allows 16 rows and 40 rows split into 16, 16 and 8. At width 20000 one row
    /// is 80000 bytes, over the limit, yet it still goes alone.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 65536, "0+1")]
    [InlineData(1024, 40, 65536, "0+16 16+16 32+8")]
    [InlineData(100, 7, 1200, "0+3 3+3 6+1")]
    [InlineData(20000, 3, 65536, "0+1 1+1 2+1")]
    [InlineData(640, 10, 65536, "0+10")]
    public void Pictures_go_to_the_device_in_bands_that_cover_every_row_once(int width, int height, int maxBytes, string expected)
    {
        var bands = Geometry.UploadBands(width, height, maxBytes).ToList();
        Assert.Equal(expected, string.Join(' ', bands.Select(b => $"{b.y}+{b.rows}")));
        Assert.All(bands, b => Assert.True(b.rows == 1 || b.rows * width * 4 <= maxBytes));
    }

    /// <summary>
    /// The count grows with the pixels of the display and is capped by the cores, but the minimum
    /// of two wins over the cap, as the last row shows with one core.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 15, 3)]       // the default window's size: a few threads are enough
    [InlineData(1280, 1024, 15, 6)]
    [InlineData(1920, 1080, 15, 9)]
    [InlineData(3840, 2160, 15, 15)]    // never more than the cores
    [InlineData(320, 240, 15, 2)]       // never fewer than two, so one target is drawn while the next is set up
    [InlineData(1920, 1080, 1, 2)]
    public void The_rasteriser_gets_a_thread_per_share_of_the_largest_display(int width, int height, int cores, int expected)
        => Assert.Equal(expected, RasteriserThreads.For((long)width * height, cores));
}
