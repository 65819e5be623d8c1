using System.Numerics;
using StbImageSharp;
using StbImageWriteSharp;

namespace Engine.Rendering;

public enum FilterMode { Point, Bilinear }

/// <summary>The channels a texture's pixels are meant to hold (they are always stored as RGBA bytes).</summary>
public enum TextureFormat { Alpha8, RGB24, RGBA32, ARGB32 }
public enum WrapMode { Clamp, Repeat }

/// <summary>
/// An image in memory: RGBA bytes, top row first. The backend uploads it on first use and again
/// whenever <see cref="Version"/> changes (after <see cref="Apply"/>). A picture drawn in code
/// (<see cref="Drawn"/>) is drawn when first needed and need not stay in memory once uploaded.
/// </summary>
[SurvivesReset("texture ids stay unique for the whole process")]
public sealed class Texture2D
{
    private static int _nextId;

    public Texture2D(int width, int height, byte[]? rgba = null)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "a texture needs a size");
        Width = width;
        Height = height;
        _pixels = rgba ?? new byte[width * height * 4];
        if (_pixels.Length != width * height * 4) throw new ArgumentException("pixel data does not match the size", nameof(rgba));
        Id = Interlocked.Increment(ref _nextId);
    }

    private Texture2D(int width, int height, Action<byte[]> draw)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "a texture needs a size");
        Width = width;
        Height = height;
        _draw = draw;
        _drawGate = new object();
        Id = Interlocked.Increment(ref _nextId);
    }

    /// <summary>
    /// A picture drawn in code: <paramref name="draw"/> fills its RGBA bytes (top row first, given all zero). It is
    /// drawn when its pixels are first needed, so a picture never shown is never drawn, and a backend may let go of
    /// the pixels once the device holds them (<see cref="ReleasePixels"/>): they are drawn again if read. Handing
    /// out <see cref="Pixels"/> or changing a pixel makes it an ordinary texture, whose pixels are kept.
    /// </summary>
    public static Texture2D Drawn(int width, int height, Action<byte[]> draw, string name = "")
    {
        ArgumentNullException.ThrowIfNull(draw);
        return new Texture2D(width, height, draw) { Name = name };
    }

    // The pixels (null for a drawn picture not drawn yet, or let go); how a drawn picture is drawn again (null
    // once it may differ from that: its array was handed out, a pixel changed or an image loaded) and the lock
    // around drawing it and letting it go (drawn pictures only).
    private byte[]? _pixels;
    private Action<byte[]>? _draw;
    private readonly object? _drawGate;

    private static int _resizes;

    /// <summary>Counts the textures that took a new size (a sprite's texture coordinates follow it), so
    /// what was drawn from them is drawn again.</summary>
    internal static int Resizes => Volatile.Read(ref _resizes);

    public int Id { get; }
    public string Name { get; set; } = "";
    public int Width { get; private set; }
    public int Height { get; private set; }
    /// <summary>The pixels, to read or change (then <see cref="Apply"/>). A drawn picture handed out this way is kept
    /// from then on; <see cref="PixelData"/> only reads.</summary>
    public byte[] Pixels
    {
        get
        {
            if (_drawGate is null) return _pixels!;
            lock (_drawGate)
            {
                var p = Materialize();
                _draw = null;
                return p;
            }
        }
    }

    /// <summary>The pixels to read (RGBA bytes, top row first), drawing a drawn picture if it is not drawn.</summary>
    internal ReadOnlySpan<byte> PixelData => Materialize();

    /// <summary>Whether the pixels are in memory now (false for a drawn picture not drawn yet or let go).</summary>
    internal bool HasPixels => Volatile.Read(ref _pixels) is not null;

    /// <summary>Whether <see cref="ReleasePixels"/> would let go of the pixels: a drawn picture, drawn, that nothing
    /// changed or was handed.</summary>
    internal bool CanReleasePixels
    {
        get
        {
            if (_drawGate is null) return false;
            lock (_drawGate) return _draw is not null && _pixels is not null;
        }
    }

    /// <summary>
    /// For a backend whose device holds the pixels: lets go of a drawn picture's pixels unless they were handed out
    /// or changed (they are drawn again when next read). True when they went.
    /// </summary>
    internal bool ReleasePixels()
    {
        if (_drawGate is null) return false;
        lock (_drawGate)
        {
            if (_draw is null || _pixels is null) return false;
            _pixels = null;
            return true;
        }
    }

    private byte[] Materialize()
    {
        if (Volatile.Read(ref _pixels) is { } p) return p;
        lock (_drawGate!)
        {
            if (_pixels is null)
            {
                var drawn = new byte[Width * Height * 4];
                _draw!(drawn);
                Volatile.Write(ref _pixels, drawn);
            }
            return _pixels;
        }
    }

    public int Version { get; private set; }
    public FilterMode FilterMode { get; set; } = FilterMode.Bilinear;
    public WrapMode WrapMode { get; set; } = WrapMode.Clamp;
    public bool IsDestroyed { get; private set; }

    /// <summary>Decodes a PNG or JPEG; null when the bytes are not an image.</summary>
    public static Texture2D? FromImageBytes(byte[] data, string name = "")
    {
        try
        {
            var img = ImageResult.FromMemory(data, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
            return new Texture2D(img.Width, img.Height, img.Data) { Name = name };
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or IndexOutOfRangeException or NullReferenceException)
        {
            return null;
        }
    }

    /// <summary>Replaces the content with a decoded image, as a game engine's load-image does.</summary>
    public bool LoadImage(byte[] data)
    {
        var t = FromImageBytes(data);
        if (t is null) return false;
        if (t.Width != Width || t.Height != Height) Interlocked.Increment(ref _resizes);
        if (_drawGate is null)
        {
            Width = t.Width;
            Height = t.Height;
            _pixels = t._pixels;
        }
        else
        {
            lock (_drawGate)
            {
                Width = t.Width;
                Height = t.Height;
                _pixels = t._pixels;
                _draw = null;
            }
        }
        Version++;
        return true;
    }

    public byte[] EncodeToPng()
    {
        using var ms = new MemoryStream();
        new ImageWriter().WritePng(PixelData.ToArray(), Width, Height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, ms);
        return ms.ToArray();
    }

    /// <summary>Pixel at x from the left and y from the bottom (as texture coordinates count).</summary>
    public Color GetPixel(int x, int y)
    {
        x = Math.Clamp(x, 0, Width - 1);
        y = Math.Clamp(y, 0, Height - 1);
        var i = ((Height - 1 - y) * Width + x) * 4;
        var px = PixelData;
        return Color.FromBytes(px[i], px[i + 1], px[i + 2], px[i + 3]);
    }

    public void SetPixel(int x, int y, Color c)
    {
        if (x < 0 || y < 0 || x >= Width || y >= Height) return;
        var i = ((Height - 1 - y) * Width + x) * 4;
        var px = Pixels;
        px[i] = c.R8; px[i + 1] = c.G8; px[i + 2] = c.B8; px[i + 3] = c.A8;
    }

    public void Fill(Color c)
    {
        var px = Pixels;
        for (var i = 0; i < px.Length; i += 4)
        {
            px[i] = c.R8; px[i + 1] = c.G8; px[i + 2] = c.B8; px[i + 3] = c.A8;
        }
    }

    /// <summary>Marks the pixels changed so the backend uploads them again.</summary>
    public void Apply() => Version++;

    public void Destroy() => IsDestroyed = true;
}

/// <summary>A region of a texture drawn as a picture, with a pivot and nine-slice borders.</summary>
public sealed class Sprite
{
    private Sprite(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit, Vector4 border)
    {
        Texture = texture;
        Rect = rect;
        Pivot = pivot;
        PixelsPerUnit = pixelsPerUnit;
        Border = border;
    }

    public string Name { get; set; } = "";
    public Texture2D Texture { get; }

    /// <summary>Pixel rectangle in the texture, from the bottom-left corner.</summary>
    public Rect Rect { get; }

    /// <summary>Pivot as a fraction of the rectangle.</summary>
    public Vector2 Pivot { get; }

    public float PixelsPerUnit { get; }

    /// <summary>Nine-slice borders in pixels: left, bottom, right, top.</summary>
    public Vector4 Border { get; }

    public Vector2 Size => new(Rect.Width, Rect.Height);

    /// <summary>Texture coordinates of the rectangle, (0,0) at the top-left of the texture.</summary>
    public Rect Uv => new(Rect.X / Texture.Width, 1f - Rect.YMax / Texture.Height, Rect.Width / Texture.Width, Rect.Height / Texture.Height);

    public static Sprite Create(Texture2D texture, Rect? rect = null, Vector2? pivot = null, float pixelsPerUnit = 100f, Vector4 border = default)
        => new(texture, rect ?? new Rect(0, 0, texture.Width, texture.Height), pivot ?? new Vector2(0.5f, 0.5f), pixelsPerUnit, border)
        { Name = texture.Name };
}

/// <summary>A TrueType font; the backend and the text measurer load it from its bytes.</summary>
[SurvivesReset("the default font is read once from a file that does not change")]
public sealed class Font
{
    public Font(string name, byte[] data, Font? bold = null)
    {
        Name = name;
        Data = data;
        Bold = bold;
    }

    public string Name { get; }
    public byte[] Data { get; }

    /// <summary>The bold face of the family, if there is one.</summary>
    public Font? Bold { get; set; }

    private static Font? _default;

    /// <summary>The app's default font: set by the host, otherwise DejaVu Sans from the system.</summary>
    public static Font? Default
    {
        get => _default ??= LoadSystemDefault();
        set { _default = value; Interlocked.Increment(ref _defaultChanges); }
    }

    private static int _defaultChanges;

    /// <summary>Counts the changes of <see cref="Default"/>, so what was drawn in it is drawn again.</summary>
    internal static int DefaultChanges => Volatile.Read(ref _defaultChanges);

    public static Font? FromFile(string path, string? boldPath = null)
    {
        if (!File.Exists(path)) return null;
        var bold = boldPath is not null && File.Exists(boldPath) ? new Font(System.IO.Path.GetFileNameWithoutExtension(boldPath), File.ReadAllBytes(boldPath)) : null;
        return new Font(System.IO.Path.GetFileNameWithoutExtension(path), File.ReadAllBytes(path), bold);
    }

    public static readonly string[] SystemFontFolders =
        ["/usr/share/fonts/truetype/dejavu", "/usr/share/fonts/dejavu", "/usr/local/share/fonts", "/Library/Fonts", "C:\\Windows\\Fonts"];

    private static Font? LoadSystemDefault()
    {
        var env = Environment.GetEnvironmentVariable("ORVEL_FONT");
        if (!string.IsNullOrEmpty(env) && File.Exists(env)) return FromFile(env);
        foreach (var dir in SystemFontFolders)
        {
            var regular = System.IO.Path.Combine(dir, "DejaVuSans.ttf");
            if (File.Exists(regular)) return FromFile(regular, System.IO.Path.Combine(dir, "DejaVuSans-Bold.ttf"));
        }
        return null;
    }
}
