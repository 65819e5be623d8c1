using Microsoft.Xna.Framework.Graphics;
using EngineTexture = Engine.Rendering.Texture2D;
using XnaTexture = Microsoft.Xna.Framework.Graphics.Texture2D;

namespace Engine.MonoGame;

/// <summary>
/// GPU copies of engine textures, keyed by texture id. A texture is uploaded on first use and again
/// when its version changes; copies of destroyed or collected textures are released by <see cref="Sweep"/>.
/// </summary>
internal sealed class TextureCache : IDisposable
{
    private sealed class Entry
    {
        public required WeakReference<EngineTexture> Source;
        public required XnaTexture Texture;
        public int Version;
        public Coverage? Coverage;
        public int CoverageVersion = -1;
        public bool Opaque;
        public int OpaqueVersion = -1;
        public int LastUsed;
    }

    private readonly GraphicsDevice _device;
    private readonly Dictionary<int, Entry> _entries = [];
    /// <summary>The upload buffer's size: below the runtime's large-object limit, so it is ordinary young memory.</summary>
    private const int UploadBytes = 64 * 1024;
    private byte[] _scratch = [];

    public TextureCache(GraphicsDevice device) => _device = device;

    public int Count => _entries.Count;

    /// <summary>The renderer's frame count, which marks when each copy was last asked for.</summary>
    public int Frame { get; set; }

    /// <summary>The GPU texture for <paramref name="texture"/>, or null for a destroyed one.</summary>
    public XnaTexture? Get(EngineTexture texture)
    {
        if (texture.IsDestroyed) return null;
        if (_entries.TryGetValue(texture.Id, out var e))
        {
            e.LastUsed = Frame;
            if (e.Version == texture.Version) return e.Texture;
            if (e.Texture.Width != texture.Width || e.Texture.Height != texture.Height)
            {
                e.Texture.Dispose();
                e.Texture = new XnaTexture(_device, texture.Width, texture.Height, false, SurfaceFormat.Color);
            }
            Upload(texture, e.Texture);
            e.Version = texture.Version;
            LetGo(texture, e);
            return e.Texture;
        }
        var gpu = new XnaTexture(_device, texture.Width, texture.Height, false, SurfaceFormat.Color);
        Upload(texture, gpu);
        var entry = _entries[texture.Id] = new Entry { Source = new WeakReference<EngineTexture>(texture), Texture = gpu, Version = texture.Version, LastUsed = Frame };
        LetGo(texture, entry);
        return gpu;
    }

    /// <summary>
    /// A picture drawn in code is not kept in memory once the device has it: what the renderer asks of its pixels
    /// later (whether it is opaque, which parts show) is worked out first, so it is not drawn again for that.
    /// </summary>
    private static void LetGo(EngineTexture texture, Entry e)
    {
        if (!texture.CanReleasePixels) return;
        var px = texture.PixelData;
        e.Opaque = AllOpaque(px, texture.Width * texture.Height);
        e.OpaqueVersion = e.Version;
        if (MayDrawInParts(texture))
        {
            e.Coverage = Coverage.Of(px, texture.Width, texture.Height);
            e.CoverageVersion = e.Version;
        }
        texture.ReleasePixels();
    }

    /// <summary>Whether a texture is large enough for the renderer to draw only the parts of it that show.</summary>
    public static bool MayDrawInParts(EngineTexture t) => t.Width >= 128 && t.Height >= 128 && t.WrapMode != Engine.Rendering.WrapMode.Repeat;

    /// <summary>Which parts of an uploaded texture show anything (null when all do, or it is not uploaded); worked
    /// out once a version, when first asked.</summary>
    public Coverage? CoverageOf(EngineTexture texture)
    {
        if (!_entries.TryGetValue(texture.Id, out var e) || e.Version != texture.Version) return null;
        if (e.CoverageVersion != e.Version)
        {
            e.Coverage = Coverage.Of(texture.PixelData, texture.Width, texture.Height);
            e.CoverageVersion = e.Version;
        }
        return e.Coverage;
    }

    /// <summary>Whether every pixel of a texture is fully opaque (uploading it first); worked out once a version.</summary>
    public bool IsOpaque(EngineTexture texture)
    {
        if (Get(texture) is null || !_entries.TryGetValue(texture.Id, out var e)) return false;
        if (e.OpaqueVersion != e.Version)
        {
            e.Opaque = AllOpaque(texture.PixelData, texture.Width * texture.Height);
            e.OpaqueVersion = e.Version;
        }
        return e.Opaque;
    }

    private static bool AllOpaque(ReadOnlySpan<byte> rgba, int pixels)
    {
        if (rgba.Length < pixels * 4) return false;
        for (var i = 3; i < pixels * 4; i += 4)
            if (rgba[i] != 255) return false;
        return true;
    }

    /// <summary>
    /// Premultiplies and sends the pixels a band of rows at a time through one small buffer, so no copy the size
    /// of the largest texture is kept for the life of the window.
    /// </summary>
    private void Upload(EngineTexture source, XnaTexture target)
    {
        var px = source.PixelData;
        var rowBytes = source.Width * 4;
        foreach (var (y, rows) in Geometry.UploadBands(source.Width, source.Height, UploadBytes))
        {
            var bytes = rows * rowBytes;
            if (_scratch.Length < bytes) _scratch = new byte[bytes];
            Geometry.PremultiplyPixels(px.Slice(y * rowBytes, bytes), _scratch);
            target.SetData(0, new Microsoft.Xna.Framework.Rectangle(0, y, source.Width, rows), _scratch, 0, bytes);
        }
    }

    /// <summary>Releases the copies of textures that were destroyed or are no longer referenced, and with
    /// <paramref name="idleFrames"/> those not asked for in that many frames (sent again when next drawn).</summary>
    public void Sweep(int idleFrames = int.MaxValue)
    {
        List<int>? gone = null;
        foreach (var (id, e) in _entries)
        {
            if (e.Source.TryGetTarget(out var t) && !t.IsDestroyed && Frame - e.LastUsed < idleFrames) continue;
            e.Texture.Dispose();
            (gone ??= []).Add(id);
        }
        if (gone is null) return;
        foreach (var id in gone) _entries.Remove(id);
    }

    public void Dispose()
    {
        foreach (var e in _entries.Values) e.Texture.Dispose();
        _entries.Clear();
    }
}
