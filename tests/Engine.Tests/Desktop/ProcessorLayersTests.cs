/*
 * Tests that ProcessorLayers, which folds a stack of full-width layers into one pass over a byte
 * picture, agrees with drawing them one at a time. Reference is a separate model of that drawing
 * in double precision; it and the fold get the same layers and the same random starting picture,
 * and the results may differ by one step a channel. Texels are passed beside each layer, as the
 * textures here only carry size, filter and wrap mode. A second test covers which layers CanLay
 * accepts.
 */
using System.Numerics;
using Engine.MonoGame;
using Engine.Rendering;

namespace Engine.Tests.Desktop;

public class ProcessorLayersTests
{
    /// <summary>
    /// The 48 rows stand for a frame 960 high, so each covers 20 units and the centre of row 0 lies
    /// at 10.
    /// </summary>
    private const int Width = 3, Rows = 48;
    private const float FrameWidth = 540, FrameHeight = 960;

    /// <summary>
    /// The corners run from top left clockwise. Top and bottom may lie outside the frame, which
    /// shifts and stretches the picture over the rows.
    /// </summary>
    private static DrawCommand Layer(Color colour, Texture2D? texture = null, BlendMode blend = BlendMode.Alpha, Rect? uv = null, float top = 0, float bottom = FrameHeight)
        => new()
        {
            Kind = DrawKind.Quad,
            P0 = new Vector2(0, top),
            P1 = new Vector2(FrameWidth, top),
            P2 = new Vector2(FrameWidth, bottom),
            P3 = new Vector2(0, bottom),
            Uv = uv ?? new Rect(0, 0, 1, 1),
            Color = colour,
            Texture = texture,
            Blend = blend,
        };

    /// <summary>A column picture whose premultiplied texels are given (top first).</summary>
    private static (Texture2D Texture, byte[] Texels) Column(FilterMode filter, WrapMode wrap, params (byte R, byte G, byte B, byte A)[] texels)
    {
        var t = new Texture2D(1, texels.Length) { FilterMode = filter, WrapMode = wrap };
        return (t, texels.SelectMany(p => new[] { p.R, p.G, p.B, p.A }).ToArray());
    }

    /// <summary>What the device does, one layer at a time: sample at the row's centre, tint, blend, round to bytes.</summary>
    private static void Reference(byte[] rgba, DrawCommand quad, byte[] texels)
    {
        // Working premultiplied lets the tint be a plain product and the blend a plain sum further
        // down.
        var c = Geometry.Premultiply(quad.Color);
        for (var r = 0; r < Rows; r++)
        {
            double sr = c.R / 255.0, sg = c.G / 255.0, sb = c.B / 255.0, sa = c.A / 255.0;
            if (quad.Texture is { } t)
            {
                var n = texels.Length / 4;
                // The row's centre is turned into a fraction of the quad's height and then into
                // the uv range. For a layer from -200 to 700, row 0 gives (10 + 200) / 900 =
                // 0.233.
                var v = quad.Uv.Y + ((r + 0.5) * FrameHeight / Rows - quad.P0.Y) / (quad.P3.Y - quad.P0.Y) * quad.Uv.Height;
                // The remainder of a negative number is negative in C#, hence the second step:
                // with 3 texels, index -2 becomes -2, then 1. The repeating case starts at v =
                // -0.5 and needs this.
                int Wrap(int i) => t.WrapMode == WrapMode.Repeat ? ((i % n) + n) % n : Math.Clamp(i, 0, n - 1);
                double T(int i, int k) => texels[Wrap(i) * 4 + k] / 255.0;
                double[] texel = new double[4];
                for (var k = 0; k < 4; k++)
                {
                    if (t.FilterMode == FilterMode.Point) texel[k] = T((int)Math.Floor(v * n), k);
                    else
                    {
                        // Texel centres lie at halves, so 0.5 is taken off before blending two
                        // neighbours. With 4 texels and v = 0.233, s is 0.433 and the result lies
                        // 43% of the way from texel 0 to texel 1. Near the top s drops below 0,
                        // where Floor gives -1 and a cast would give 0.
                        var s = v * n - 0.5;
                        var i0 = (int)Math.Floor(s);
                        texel[k] = T(i0, k) + (T(i0 + 1, k) - T(i0, k)) * (s - i0);
                    }
                }
                sr *= texel[0]; sg *= texel[1]; sb *= texel[2]; sa *= texel[3];
            }
            for (var p = 0; p < Width; p++)
            {
                var i = (r * Width + p) * 4;
                double[] src = [sr, sg, sb, sa];
                for (var k = 0; k < 4; k++)
                {
                    var dst = rgba[i + k] / 255.0;
                    // Additive layers add their colour and leave the picture's alpha as it was;
                    // others cover it in proportion to their alpha, in all four channels.
                    var result = quad.Blend == BlendMode.Additive ? (k < 3 ? src[k] + dst : dst) : src[k] + dst * (1 - sa);
                    rgba[i + k] = (byte)Math.Clamp(Math.Round(result * 255), 0, 255);
                }
            }
        }
    }

    /// <summary>
    /// A name added here needs its own arm in the switch below, because the default arm serves
    /// "part of the frame".
    /// </summary>
    public static TheoryData<string> Stacks() => ["plain", "gradient", "gradient and plain", "point and repeat", "added", "part of the frame"];

    [Theory]
    [MemberData(nameof(Stacks))]
    public void Layers_folded_into_one_pass_match_the_device_drawing_them_one_by_one(string stack)
    {
        // No colour channel exceeds its alpha in these texels, as premultiplied values require.
        var (gradient, gradientTexels) = Column(FilterMode.Bilinear, WrapMode.Clamp, (10, 20, 40, 64), (0, 0, 0, 0), (80, 40, 0, 128), (120, 160, 200, 255));
        var (stripes, stripeTexels) = Column(FilterMode.Point, WrapMode.Repeat, (200, 0, 0, 200), (0, 0, 0, 0), (0, 90, 90, 180));
        (DrawCommand, byte[])[] layers = stack switch
        {
            "plain" => [(Layer(new Color(0.1f, 0.2f, 0.5f, 0.6f)), [])],
            "gradient" => [(Layer(Color.White, gradient), gradientTexels)],
            "gradient and plain" => [(Layer(new Color(1f, 0.8f, 0.6f, 0.9f), gradient), gradientTexels), (Layer(new Color(0f, 0f, 0f, 0.35f)), [])],
            "point and repeat" => [(Layer(Color.White, stripes, uv: new Rect(0, -0.5f, 1, 2.5f)), stripeTexels)],
            "added" => [(Layer(new Color(0.5f, 0.4f, 0.3f, 0.2f)), []), (Layer(new Color(0.2f, 0.3f, 0.1f, 1f), blend: BlendMode.Additive), [])],
            _ => [(Layer(Color.White, gradient, top: -200, bottom: 700), gradientTexels)],
        };
        // The fixed seed gives the same picture in every run, so a failure can be repeated.
        var rng = new Random(7);
        var picture = new byte[Width * Rows * 4];
        for (var i = 0; i < picture.Length; i += 4)
        {
            var a = (byte)rng.Next(256);
            picture[i + 3] = a;
            // The upper bound is exclusive, so a + 1 allows values from 0 to a and keeps the
            // picture validly premultiplied.
            for (var k = 0; k < 3; k++) picture[i + k] = (byte)rng.Next(a + 1);
        }
        // The copy has to be made before Apply, which writes its result over the picture.
        var expected = (byte[])picture.Clone();
        var folded = new ProcessorLayers();
        // Begin sets the number of rows before any layer is added. Layers are then added from the
        // bottom up, the order in which Reference draws them.
        folded.Begin(Rows);
        foreach (var (quad, texels) in layers)
        {
            Assert.True(ProcessorLayers.CanLay(in quad));
            folded.Add(in quad, FrameHeight, texels);
            Reference(expected, quad, texels);
        }
        folded.Apply(picture, Width);
        var worst = picture.Zip(expected, (a, b) => Math.Abs(a - b)).Max();
        // The device rounds after each layer, the fold once: a step apart at most.
        Assert.True(worst <= 1, $"{stack}: a channel is {worst} steps from the device's");
    }

    [Fact]
    public void Only_plain_layers_and_upright_one_pixel_wide_pictures_are_laid_by_the_processor()
    {
        var upright = Layer(Color.White);
        Assert.True(ProcessorLayers.CanLay(in upright));
        Assert.True(ProcessorLayers.CanLay(Layer(Color.White, new Texture2D(1, 64))));
        Assert.False(ProcessorLayers.CanLay(Layer(Color.White, new Texture2D(2, 64))), "a picture two pixels wide");
        // One texel over the limit, so this moves along with MaxTexels.
        Assert.False(ProcessorLayers.CanLay(Layer(Color.White, new Texture2D(1, ProcessorLayers.MaxTexels + 1))), "a very tall picture");
        Assert.False(ProcessorLayers.CanLay(upright with { Grayscale = true }), "a grey one");
        // Lowering the top right corner by 5 slopes the top edge, and a row of pixels would no
        // longer have a single colour.
        Assert.False(ProcessorLayers.CanLay(upright with { P1 = upright.P1 + new Vector2(0, 5) }), "a turned one");
        Assert.False(ProcessorLayers.CanLay(upright with { Kind = DrawKind.Text }), "not a quad");
    }
}
