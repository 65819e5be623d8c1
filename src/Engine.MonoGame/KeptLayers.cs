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
    private readonly List<DrawCommand> _commands = [];
    private readonly List<int> _versions = [];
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
        }
        return true;
    }

    /// <summary>Keeps the commands from <paramref name="start"/> on (with copies of their meshes, in the arrays kept
    /// before where they are as long).</summary>
    public void Keep(DrawList list, int start)
    {
        var commands = list.Commands;
        _width = list.Width;
        _height = list.Height;
        var count = commands.Count - start;
        if (_commands.Count > count)
        {
            _commands.RemoveRange(count, _commands.Count - count);
            _versions.RemoveRange(count, _versions.Count - count);
        }
        for (var i = 0; i < count; i++)
        {
            var cmd = commands[start + i];
            var old = i < _commands.Count ? _commands[i] : default;
            cmd.Vertices = Copy(cmd.Vertices, old.Vertices);
            cmd.Indices = Copy(cmd.Indices, old.Indices);
            cmd.Source = null;
            if (i < _commands.Count)
            {
                _commands[i] = cmd;
                _versions[i] = cmd.Texture?.Version ?? 0;
            }
            else
            {
                _commands.Add(cmd);
                _versions.Add(cmd.Texture?.Version ?? 0);
            }
        }
    }

    /// <summary>Forgets the kept commands.</summary>
    public void Clear()
    {
        _commands.Clear();
        _versions.Clear();
        _width = _height = 0;
    }

    private static T[]? Copy<T>(T[]? from, T[]? into)
    {
        if (from is null) return null;
        if (into is null || into.Length != from.Length) into = new T[from.Length];
        from.AsSpan().CopyTo(into);
        return into;
    }

    private static bool Same(in DrawCommand a, in DrawCommand b)
        => a.Kind == b.Kind && a.Blend == b.Blend && ReferenceEquals(a.Texture, b.Texture)
            && a.P0 == b.P0 && a.P1 == b.P1 && a.P2 == b.P2 && a.P3 == b.P3 && a.Uv == b.Uv && a.Color == b.Color
            && a.Clip == b.Clip && string.Equals(a.Text, b.Text, StringComparison.Ordinal) && ReferenceEquals(a.Font, b.Font)
            && a.FontSize == b.FontSize && a.Bold == b.Bold && a.Grayscale == b.Grayscale && a.BlurPasses == b.BlurPasses
            && SameItems(a.Vertices, b.Vertices) && SameItems(a.Indices, b.Indices);

    private static bool SameItems<T>(T[]? a, T[]? b) where T : IEquatable<T>
        => a is null ? b is null : b is not null && a.AsSpan().SequenceEqual(b);
}
