using System.Numerics;
using Engine.Rendering;

namespace Engine.Effects;

/// <summary>Draws a sprite in the world: its pixel size over its pixels-per-unit, scaled and
/// turned by the transform, placed by its pivot, tinted by <see cref="Color"/> (and the material's colour).</summary>
public sealed class SpriteRenderer : Renderer
{
    public Sprite? Sprite { get; set; }
    public Color Color { get; set; } = Color.White;
    public bool FlipX { get; set; }
    public bool FlipY { get; set; }

    /// <summary>Halvings of a blur laid over the sprite's screen area once it is drawn (0: drawn
    /// sharp); see <see cref="DrawList.Blur"/>. What lies under the sprite in that area is blurred
    /// with it, so this suits backgrounds.</summary>
    public int BlurPasses { get; set; }

    /// <summary>The sprite's size in local units (zero without a sprite).</summary>
    public Vector2 Size => Sprite is { } s ? s.Size / MathF.Max(s.PixelsPerUnit, 1e-4f) : Vector2.Zero;

    internal override void Draw(DrawList list, CameraView view)
    {
        if (Sprite is not { } sprite) return;
        var tint = Color * (SharedMaterial?.Color ?? Color.White);
        if (tint.A <= 0f) return;
        var size = Size;
        var min = -sprite.Pivot * size;
        var max = min + size;
        var m = Transform.LocalToWorldMatrix;
        Vector2 P(float x, float y) => view.ToPixels(Vector3.Transform(new Vector3(x, y, 0), m));
        var uv = sprite.Uv;
        if (FlipX) uv = new Rect(uv.XMax, uv.Y, -uv.Width, uv.Height);
        if (FlipY) uv = new Rect(uv.X, uv.YMax, uv.Width, -uv.Height);
        var (tl, tr, br, bl) = (P(min.X, max.Y), P(max.X, max.Y), P(max.X, min.Y), P(min.X, min.Y));
        list.Quad(sprite.Texture, tl, tr, br, bl, uv, tint, SharedMaterial?.BlendMode ?? BlendMode.Alpha, this);
        if (BlurPasses > 0)
            list.Blur(Rect.FromMinMax(Vector2.Min(Vector2.Min(tl, tr), Vector2.Min(br, bl)), Vector2.Max(Vector2.Max(tl, tr), Vector2.Max(br, bl))),
                BlurPasses, 1f, this);
    }
}
