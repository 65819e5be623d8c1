using System.Numerics;
using System.Runtime.CompilerServices;
using System.Text.Json;
using Engine.Rendering;

namespace Engine.Effects;

/// <summary>
/// Drawing settings of a renderer: a colour, a main texture with offset and scale, and named
/// float, colour and texture-offset properties for effects that read them. The shader is a name
/// the backend may use to pick an effect; unknown names draw as plain textured geometry.
/// </summary>
public sealed class Material
{
    public const string MainTextureName = "_MainTex";
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Color> _colors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, (Vector2 offset, Vector2 scale)> _textureTransforms = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Texture2D?> _textures = new(StringComparer.Ordinal);

    public Material(string shaderName = "Sprites/Default") => ShaderName = shaderName;

    /// <summary>A copy of another material (its own property tables).</summary>
    public Material(Material source)
    {
        ShaderName = source.ShaderName;
        Name = source.Name;
        Color = source.Color;
        BlendMode = source.BlendMode;
        foreach (var kv in source._floats) _floats[kv.Key] = kv.Value;
        foreach (var kv in source._colors) _colors[kv.Key] = kv.Value;
        foreach (var kv in source._textureTransforms) _textureTransforms[kv.Key] = kv.Value;
        foreach (var kv in source._textures) _textures[kv.Key] = kv.Value;
    }

    public string Name { get; set; } = "";
    public string ShaderName { get; set; }
    public Color Color { get; set; } = Color.White;
    public BlendMode BlendMode { get; set; } = BlendMode.Alpha;

    public Texture2D? MainTexture
    {
        get => GetTexture(MainTextureName);
        set => SetTexture(MainTextureName, value);
    }

    public Vector2 MainTextureOffset
    {
        get => GetTextureOffset(MainTextureName);
        set => SetTextureOffset(MainTextureName, value);
    }

    public Vector2 MainTextureScale
    {
        get => GetTextureScale(MainTextureName);
        set => SetTextureScale(MainTextureName, value);
    }

    public bool HasProperty(string name)
        => _floats.ContainsKey(name) || _colors.ContainsKey(name) || _textures.ContainsKey(name) || _textureTransforms.ContainsKey(name);

    public void SetFloat(string name, float value) => _floats[name] = value;
    public float GetFloat(string name) => _floats.GetValueOrDefault(name);
    public void SetColor(string name, Color value) => _colors[name] = value;
    public Color GetColor(string name) => _colors.TryGetValue(name, out var c) ? c : Color.White;
    public void SetTexture(string name, Texture2D? texture) => _textures[name] = texture;
    public Texture2D? GetTexture(string name) => _textures.GetValueOrDefault(name);

    public void SetTextureOffset(string name, Vector2 offset)
        => _textureTransforms[name] = (offset, GetTextureScale(name));

    public Vector2 GetTextureOffset(string name) => _textureTransforms.TryGetValue(name, out var t) ? t.offset : Vector2.Zero;

    public void SetTextureScale(string name, Vector2 scale)
        => _textureTransforms[name] = (GetTextureOffset(name), scale);

    public Vector2 GetTextureScale(string name) => _textureTransforms.TryGetValue(name, out var t) ? t.scale : Vector2.One;

    /// <summary>A texture coordinate (origin bottom-left, as meshes give them) after the main
    /// texture's scale and offset, turned into the draw list's top-left origin.</summary>
    internal Vector2 MapUv(Vector2 uv)
    {
        var u = uv * MainTextureScale + MainTextureOffset;
        return new Vector2(u.X, 1f - u.Y);
    }

    /// <summary>
    /// Reads a material file (".mat"): JSON with an optional "shader" name, "color" as [r, g, b, a] and
    /// "floats" as named numbers. Null (and a warning) when the file is not one.
    /// </summary>
    public static Material? FromFile(string path)
    {
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
            var root = doc.RootElement;
            var m = new Material(root.TryGetProperty("shader", out var shader) ? shader.GetString() ?? "Sprites/Default" : "Sprites/Default")
            {
                Name = Path.GetFileNameWithoutExtension(path),
            };
            if (root.TryGetProperty("color", out var c) && c.GetArrayLength() >= 3)
                m.Color = new Color(c[0].GetSingle(), c[1].GetSingle(), c[2].GetSingle(), c.GetArrayLength() > 3 ? c[3].GetSingle() : 1f);
            if (root.TryGetProperty("floats", out var floats))
                foreach (var f in floats.EnumerateObject()) m.SetFloat(f.Name, f.Value.GetSingle());
            return m;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException or IndexOutOfRangeException)
        {
            Log.Warn($"material '{path}' could not be read: {e.Message}");
            return null;
        }
    }

    /// <summary>Teaches <see cref="Resources"/> to load materials from ".mat" files.</summary>
#pragma warning disable CA2255
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void RegisterLoader() => Resources.RegisterLoader<Material>([".mat"], FromFile);
}
