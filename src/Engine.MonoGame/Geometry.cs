using Engine.Rendering;
using Microsoft.Xna.Framework.Graphics;
using XnaColor = Microsoft.Xna.Framework.Color;
using XnaVector2 = Microsoft.Xna.Framework.Vector2;
using XnaVector3 = Microsoft.Xna.Framework.Vector3;

namespace Engine.MonoGame;

/// <summary>
/// Turns draw commands into triangle-list vertices. Colours become premultiplied (the renderer blends
/// premultiplied throughout, as the glyph atlases are).
/// </summary>
public static class Geometry
{
    /// <summary>Two triangles over a quad's corners in the order top-left, top-right, bottom-right, bottom-left.</summary>
    public static ReadOnlySpan<short> QuadIndices => [0, 1, 2, 0, 2, 3];

    public static XnaColor Premultiply(Color c)
    {
        var a = Math.Clamp(c.A, 0f, 1f);
        return new XnaColor(Math.Clamp(c.R, 0f, 1f) * a, Math.Clamp(c.G, 0f, 1f) * a, Math.Clamp(c.B, 0f, 1f) * a, a);
    }

    /// <summary>The four corners of a quad command with its texture rectangle mapped onto them.</summary>
    public static void QuadVertices(in DrawCommand cmd, Span<VertexPositionColorTexture> into)
    {
        var col = Premultiply(cmd.Color);
        var uv = cmd.Uv;
        into[0] = new VertexPositionColorTexture(new XnaVector3(cmd.P0.X, cmd.P0.Y, 0), col, new XnaVector2(uv.X, uv.Y));
        into[1] = new VertexPositionColorTexture(new XnaVector3(cmd.P1.X, cmd.P1.Y, 0), col, new XnaVector2(uv.XMax, uv.Y));
        into[2] = new VertexPositionColorTexture(new XnaVector3(cmd.P2.X, cmd.P2.Y, 0), col, new XnaVector2(uv.XMax, uv.YMax));
        into[3] = new VertexPositionColorTexture(new XnaVector3(cmd.P3.X, cmd.P3.Y, 0), col, new XnaVector2(uv.X, uv.YMax));
    }

    public static VertexPositionColorTexture Convert(in Vertex v, Color tint)
        => new(new XnaVector3(v.Position.X, v.Position.Y, 0), Premultiply(v.Color * tint), new XnaVector2(v.Uv.X, v.Uv.Y));

    /// <summary>The angle of a text box's baseline, from its top-left corner toward its top-right
    /// (or, for a box of no width, from the left side's direction).</summary>
    public static float TextAngle(in DrawCommand cmd)
    {
        var right = cmd.P1 - cmd.P0;
        if (right.LengthSquared() > 1e-8f) return MathF.Atan2(right.Y, right.X);
        var down = cmd.P3 - cmd.P0;
        if (down.LengthSquared() > 1e-8f) return MathF.Atan2(down.Y, down.X) - MathF.PI / 2f;
        return 0f;
    }

    /// <summary>A clip rectangle in whole pixels, inside the target; empty when nothing is visible.</summary>
    /// <summary>The size of the frame's render target for a screen drawn at a render scale (at least 1 x 1).</summary>
    public static (int Width, int Height) TargetSize(int width, int height, float scale)
    {
        if (!float.IsFinite(scale) || scale <= 0f || scale > 1f) scale = 1f;
        return (Math.Max(1, (int)MathF.Round(width * scale)), Math.Max(1, (int)MathF.Round(height * scale)));
    }

    /// <summary>A rectangle in screen pixels as the scissor of a target drawn at a render scale.</summary>
    public static Microsoft.Xna.Framework.Rectangle ScaledScissor(Rect clip, float scale, int targetWidth, int targetHeight)
        => ScissorFor(scale == 1f ? clip : new Rect(clip.X * scale, clip.Y * scale, clip.Width * scale, clip.Height * scale), targetWidth, targetHeight);

    public static Microsoft.Xna.Framework.Rectangle ScissorFor(Rect clip, int width, int height)
    {
        var x0 = Math.Clamp((int)MathF.Floor(clip.X), 0, width);
        var y0 = Math.Clamp((int)MathF.Floor(clip.Y), 0, height);
        var x1 = Math.Clamp((int)MathF.Ceiling(clip.XMax), 0, width);
        var y1 = Math.Clamp((int)MathF.Ceiling(clip.YMax), 0, height);
        if (float.IsNaN(clip.X) || float.IsNaN(clip.Y) || float.IsNaN(clip.Width) || float.IsNaN(clip.Height)) return default;
        return new Microsoft.Xna.Framework.Rectangle(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    /// <summary>Straight RGBA bytes to premultiplied RGBA bytes.</summary>
    public static void PremultiplyPixels(ReadOnlySpan<byte> rgba, Span<byte> into)
    {
        for (var i = 0; i + 3 < rgba.Length; i += 4)
        {
            int a = rgba[i + 3];
            into[i] = (byte)((rgba[i] * a + 127) / 255);
            into[i + 1] = (byte)((rgba[i + 1] * a + 127) / 255);
            into[i + 2] = (byte)((rgba[i + 2] * a + 127) / 255);
            into[i + 3] = (byte)a;
        }
    }

    /// <summary>
    /// The bands of rows (first row, rows) in which a picture of this size is sent to the graphics device through a
    /// buffer of <paramref name="maxBytes"/>: every row once, in order, each band at most the buffer (at least one row).
    /// </summary>
    public static IEnumerable<(int y, int rows)> UploadBands(int width, int height, int maxBytes)
    {
        var rows = Math.Clamp(maxBytes / Math.Max(1, width * 4), 1, Math.Max(1, height));
        for (var y = 0; y < height; y += rows) yield return (y, Math.Min(rows, height - y));
    }
}
