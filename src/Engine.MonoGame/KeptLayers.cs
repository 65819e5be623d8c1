using Engine.Rendering;

namespace Engine.MonoGame;

/// <summary>
/// The last frame's commands drawn over its last blur, kept to tell whether this frame draws the same: the same
/// kinds, places, colours, clips, texts and meshes (their contents, not only the arrays), and the same pictures at
/// the same version (a destroyed one, which is not drawn, matches nothing). What emitted a command does not count. When two frames in a row draw the same layers, the
/// renderer draws them once into a picture of their own and lays that on later frames until they change.
/// </summary>
public sealed class KeptLayers
{
    // The commands without their meshes, which are copied into two pools that only ever grow (so keeping a frame
    // each frame allocates nothing once they are large enough): each command's place and length in them, -1 for none.
    private readonly List<DrawCommand> _commands = [];
    private readonly List<int> _versions = [];
    private readonly List<(int Vertices, int VertexCount, int Indices, int IndexCount)> _meshes = [];
    private Vertex[] _vertexPool = new Vertex[256];
    private int[] _indexPool = new int[384];
    private int _width, _height;

    /// <summary>How many commands are kept.</summary>
    public int Count => _commands.Count;

    /// <summary>Whether the commands from <paramref name="start"/> on are the kept ones, for a frame of that size.</summary>
    public bool Matches(DrawList list, int start)
    {
        var commands = list.Commands;
        if (list.Width != _width || list.Height != _height || commands.Count - start != _commands.Count) return false;
        for (var i = 0; i < _commands.Count; i++)
        {
            var now = commands[start + i];
            var kept = _commands[i];
            if (!Same(in now, in kept) || (now.Texture?.Version ?? 0) != _versions[i] || now.Texture is { IsDestroyed: true }) return false;
            var (v, vn, x, xn) = _meshes[i];
            if (!SameItems(now.Vertices, _vertexPool, v, vn) || !SameItems(now.Indices, _indexPool, x, xn)) return false;
        }
        return true;
    }

    /// <summary>Keeps the commands from <paramref name="start"/> on, with copies of their meshes.</summary>
    public void Keep(DrawList list, int start)
    {
        var commands = list.Commands;
        _width = list.Width;
        _height = list.Height;
        _commands.Clear();
        _versions.Clear();
        _meshes.Clear();
        int vertices = 0, indices = 0;
        for (var i = start; i < commands.Count; i++)
        {
            var cmd = commands[i];
            var (v, vn) = Copy(cmd.Vertices, ref _vertexPool, ref vertices);
            var (x, xn) = Copy(cmd.Indices, ref _indexPool, ref indices);
            _meshes.Add((v, vn, x, xn));
            _versions.Add(cmd.Texture?.Version ?? 0);
            cmd.Vertices = null;
            cmd.Indices = null;
            cmd.Source = null;
            _commands.Add(cmd);
        }
    }

    /// <summary>Forgets the kept commands.</summary>
    public void Clear()
    {
        _commands.Clear();
        _versions.Clear();
        _meshes.Clear();
        _width = _height = 0;
    }

    private static (int Start, int Count) Copy<T>(T[]? from, ref T[] pool, ref int used)
    {
        if (from is null) return (0, -1);
        if (used + from.Length > pool.Length) Array.Resize(ref pool, Math.Max(pool.Length * 2, used + from.Length));
        from.AsSpan().CopyTo(pool.AsSpan(used));
        var at = used;
        used += from.Length;
        return (at, from.Length);
    }

    private static bool Same(in DrawCommand a, in DrawCommand b)
        => a.Kind == b.Kind && a.Blend == b.Blend && ReferenceEquals(a.Texture, b.Texture)
            && a.P0 == b.P0 && a.P1 == b.P1 && a.P2 == b.P2 && a.P3 == b.P3 && a.Uv == b.Uv && a.Color == b.Color
            && a.Clip == b.Clip && string.Equals(a.Text, b.Text, StringComparison.Ordinal) && ReferenceEquals(a.Font, b.Font)
            && a.FontSize == b.FontSize && a.Bold == b.Bold && a.Grayscale == b.Grayscale && a.BlurPasses == b.BlurPasses;

    private static bool SameItems<T>(T[]? now, T[] pool, int start, int count) where T : IEquatable<T>
        => now is null ? count < 0 : count == now.Length && now.AsSpan().SequenceEqual(pool.AsSpan(start, count));
}
