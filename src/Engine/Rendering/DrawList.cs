using System.Numerics;

namespace Engine.Rendering;

/// <summary>What a command does. <see cref="Blur"/> blurs what is drawn so far inside its
/// <see cref="DrawCommand.Clip"/> rectangle.</summary>
public enum DrawKind : byte { Quad, Text, Triangles, PushClip, PopClip, Blur }

public enum BlendMode : byte { Alpha, Additive }

/// <summary>A vertex in screen pixels (origin top-left, y down) with texture coordinates
/// ((0,0) top-left of the texture) and a colour.</summary>
public record struct Vertex(Vector2 Position, Vector2 Uv, Color Color);

/// <summary>
/// One drawing instruction. Positions are screen pixels with the origin at the top-left corner and
/// y pointing down. A quad's corners go top-left, top-right, bottom-right, bottom-left.
/// </summary>
public struct DrawCommand
{
    public DrawKind Kind;
    public BlendMode Blend;
    public Texture2D? Texture;
    public Vector2 P0, P1, P2, P3;
    /// <summary>Texture rectangle for a quad, in texture coordinates (top-left origin).</summary>
    public Rect Uv;
    public Color Color;
    /// <summary>Clip rectangle for PushClip, in screen pixels (X, Y is the top-left corner).</summary>
    public Rect Clip;
    public string? Text;
    public Font? Font;
    public float FontSize;
    public bool Bold;
    /// <summary>Draw the texture (or solid colour) in shades of grey before tinting.</summary>
    public bool Grayscale;
    public Vertex[]? Vertices;
    public int[]? Indices;
    /// <summary>For a blur: how many times the picture is halved before it is scaled back up (each
    /// halving doubles the blur's reach); <see cref="Color"/>'s alpha is how much of the blurred
    /// picture replaces the sharp one.</summary>
    public int BlurPasses;
    /// <summary>What emitted it (a component), for tests and picking; never used for drawing.</summary>
    public object? Source;

    /// <summary>The axis-aligned bounds of a quad or text box.</summary>
    public readonly Rect Bounds
    {
        get
        {
            var min = Vector2.Min(Vector2.Min(P0, P1), Vector2.Min(P2, P3));
            var max = Vector2.Max(Vector2.Max(P0, P1), Vector2.Max(P2, P3));
            return Rect.FromMinMax(min, max);
        }
    }
}

/// <summary>
/// The frame's drawing, built by the engine and drawn by a renderer in order. Clip rectangles
/// nest: a pushed clip is intersected with the one in force.
/// </summary>
public sealed class DrawList
{
    private readonly List<DrawCommand> _commands = new(1024);
    private readonly Stack<Rect> _clips = new();

    public int Width { get; set; }
    public int Height { get; set; }
    public Color ClearColor { get; set; } = Color.Black;
    /// <summary>The fraction of <see cref="Width"/> x <see cref="Height"/> pixels the renderer draws the list at.</summary>
    public float RenderScale { get; set; } = 1f;
    public IReadOnlyList<DrawCommand> Commands => _commands;
    public int Count => _commands.Count;

    /// <summary>The clip rectangle in force, or the whole target.</summary>
    public Rect CurrentClip => _clips.Count > 0 ? _clips.Peek() : new Rect(0, 0, Width, Height);

    public void Clear()
    {
        _commands.Clear();
        _clips.Clear();
    }

    public void Add(in DrawCommand command) => _commands.Add(command);

    /// <summary>Appends commands kept from an earlier frame. Clips pushed among them are popped among them.</summary>
    internal void AddRange(ReadOnlySpan<DrawCommand> commands) => _commands.AddRange(commands);

    /// <summary>The commands from <paramref name="start"/> on.</summary>
    internal ReadOnlySpan<DrawCommand> From(int start) => System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_commands)[start..];

    /// <summary>A textured (or, without a texture, solid) quad with corners in screen pixels.</summary>
    public void Quad(Texture2D? texture, Vector2 topLeft, Vector2 topRight, Vector2 bottomRight, Vector2 bottomLeft,
        Rect uv, Color color, BlendMode blend = BlendMode.Alpha, object? source = null)
    {
        if (color.A <= 0f) return;
        _commands.Add(new DrawCommand
        {
            Kind = DrawKind.Quad,
            Texture = texture,
            P0 = topLeft,
            P1 = topRight,
            P2 = bottomRight,
            P3 = bottomLeft,
            Uv = uv,
            Color = color,
            Blend = blend,
            Source = source,
        });
    }

    /// <summary>An axis-aligned rectangle (X, Y is its top-left corner in screen pixels).</summary>
    public void Rectangle(Rect screen, Color color, Texture2D? texture = null, Rect? uv = null, object? source = null)
        => Quad(texture, new Vector2(screen.X, screen.Y), new Vector2(screen.XMax, screen.Y),
            new Vector2(screen.XMax, screen.YMax), new Vector2(screen.X, screen.YMax), uv ?? new Rect(0, 0, 1, 1), color, BlendMode.Alpha, source);

    /// <summary>One line of text whose box starts at <paramref name="topLeft"/>, rotated about it by the
    /// direction of <paramref name="right"/> (a unit vector; (1,0) for unrotated text).</summary>
    public void Text(string text, Font font, float sizePixels, Vector2 topLeft, Color color, bool bold = false,
        Vector2? right = null, float width = 0, float height = 0, object? source = null)
    {
        if (string.IsNullOrEmpty(text) || color.A <= 0f || sizePixels <= 0f) return;
        var r = right ?? Vector2.UnitX;
        var down = new Vector2(-r.Y, r.X);
        _commands.Add(new DrawCommand
        {
            Kind = DrawKind.Text,
            Text = text,
            Font = font,
            FontSize = sizePixels,
            Color = color,
            Bold = bold,
            P0 = topLeft,
            P1 = topLeft + r * width,
            P2 = topLeft + r * width + down * height,
            P3 = topLeft + down * height,
            Source = source,
        });
    }

    /// <summary>Triangles with per-vertex colours (meshes, particles, lines).</summary>
    public void Triangles(Texture2D? texture, Vertex[] vertices, int[] indices, BlendMode blend = BlendMode.Alpha, object? source = null)
    {
        if (vertices.Length == 0 || indices.Length < 3) return;
        _commands.Add(new DrawCommand
        {
            Kind = DrawKind.Triangles,
            Texture = texture,
            Vertices = vertices,
            Indices = indices,
            Blend = blend,
            Source = source,
            Color = Color.White,
        });
    }

    /// <summary>Blurs what has been drawn so far inside <paramref name="screen"/>: the area is halved
    /// <paramref name="passes"/> times and scaled back up with linear filtering, then laid over the
    /// sharp picture at <paramref name="amount"/> (0..1).</summary>
    public void Blur(Rect screen, int passes, float amount, object? source = null)
    {
        if (passes <= 0 || amount <= 0f) return;
        var area = screen.Intersect(CurrentClip);
        if (area.IsEmpty) return;
        _commands.Add(new DrawCommand
        {
            Kind = DrawKind.Blur,
            Clip = area,
            BlurPasses = Math.Min(passes, BlurChain.MaxPasses),
            Color = Color.White with { A = Math.Min(amount, 1f) },
            Source = source,
        });
    }

    public void PushClip(Rect screen)
    {
        var clip = screen.Intersect(CurrentClip);
        _clips.Push(clip);
        _commands.Add(new DrawCommand { Kind = DrawKind.PushClip, Clip = clip });
    }

    public void PopClip()
    {
        if (_clips.Count == 0) return;
        _clips.Pop();
        _commands.Add(new DrawCommand { Kind = DrawKind.PopClip, Clip = CurrentClip });
    }
}

/// <summary>Draws a frame's list (the window backend, or a recorder in tests).</summary>
public interface IRenderer
{
    void Render(DrawList list);

    /// <summary>Lets go of what the renderer holds for pictures it has not drawn in the last <paramref name="frames"/>
    /// frames (a device's copies); they are sent again when next drawn.</summary>
    void ReleaseIdle(int frames) { }
}

/// <summary>
/// A component that draws into the frame's list: cameras and canvases. Sources draw in ascending
/// <see cref="RenderOrder"/>, ties in the order they were enabled.
/// </summary>
public interface IRenderSource
{
    int RenderOrder { get; }
    void Render(DrawList list);
}
