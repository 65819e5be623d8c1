using System.Collections.Concurrent;
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text.Json;
using Engine.Rendering;

namespace Engine.Bundles;

/// <summary>A bundle file that cannot be used: damaged, tampered with, or naming paths outside itself.</summary>
public sealed class AssetBundleException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>
/// A set of assets that arrives as one file: a zip archive whose "manifest.json" names the bundle, its
/// version, the files it holds ("content") and, optionally, its main asset ("main"). While loaded, its
/// assets are served by <see cref="Resources"/> under their paths without extension, ahead of the
/// built-in ones; unloading forgets them. Object templates and scenes in a bundle are data ("*.template"
/// files naming a built-in template, "*.scene" files naming a registered scene): a bundle never carries code.
/// </summary>
[SurvivesReset("the readers of asset types, registered once by the engine's own types")]
public sealed class AssetBundle : IResourceSource
{
    public const string ManifestName = "manifest.json";
    public const string TemplateExtension = ".template";
    public const string SceneExtension = ".scene";
    /// <summary>Largest bundle read, and largest unpacked size of one entry.</summary>
    public const long MaxBytes = 64L << 20;

    private static readonly ConcurrentDictionary<Type, (string[] extensions, Func<string, byte[], object?> load)> Loaders = new();
    private readonly Dictionary<string, (string file, byte[] data)> _entries;
    private readonly ConcurrentDictionary<(Type, string), object> _loaded = new();

    static AssetBundle()
    {
        RegisterLoader<TextAsset>([".json", ".txt", ".bytes", ".csv", ".xml", ".html"], (name, data) => new TextAsset(name, data));
        RegisterLoader<Texture2D>([".png", ".jpg", ".jpeg"], (name, data) => Texture2D.FromImageBytes(data, name));
        RegisterLoader<Sprite>([".png", ".jpg", ".jpeg"], (name, data) =>
            Texture2D.FromImageBytes(data, name) is { } tex ? Sprite.Create(tex) : null);
    }

    private AssetBundle(string name, int version, string? main, Dictionary<string, (string, byte[])> entries)
    {
        Name = name;
        Version = version;
        MainAssetName = main;
        _entries = entries;
    }

    public string Name { get; }
    public int Version { get; }
    /// <summary>The path of the main asset, or null.</summary>
    public string? MainAssetName { get; }
    /// <summary>The asset paths, without extension, in manifest order.</summary>
    public IReadOnlyCollection<string> AssetNames => _entries.Keys;
    public bool IsLoaded { get; private set; } = true;

    /// <summary>Teaches bundles a new asset type read from bytes (audio clips, for instance).</summary>
    public static void RegisterLoader<T>(string[] extensions, Func<string, byte[], T?> load) where T : class
        => Loaders[typeof(T)] = (extensions, (n, d) => load(n, d));

    /// <summary>Lower-case hex SHA-256 of a bundle file.</summary>
    public static string Sha256(ReadOnlySpan<byte> data) => Convert.ToHexStringLower(SHA256.HashData(data));

    /// <summary>
    /// Opens a bundle from its bytes. When <paramref name="expectedSha256"/> is given the bytes must hash to
    /// it. Throws <see cref="AssetBundleException"/> for a wrong hash, a damaged archive, a missing or bad
    /// manifest, a path that leaves the archive, or content the archive lacks.
    /// </summary>
    public static AssetBundle Open(byte[] data, string? expectedSha256 = null)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (data.LongLength > MaxBytes) throw new AssetBundleException("the bundle is larger than allowed");
        if (expectedSha256 is not null && !string.Equals(Sha256(data), expectedSha256.Trim(), StringComparison.OrdinalIgnoreCase))
            throw new AssetBundleException("the bundle does not match its published hash");
        try
        {
            using var zip = new ZipArchive(new MemoryStream(data, writable: false), ZipArchiveMode.Read);
            var manifest = zip.GetEntry(ManifestName) ?? throw new AssetBundleException("the bundle has no manifest");
            using var doc = JsonDocument.Parse(ReadEntry(manifest));
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new AssetBundleException("the manifest is not an object");
            var name = root.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : "";
            if (!root.TryGetProperty("version", out var v) || v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out var version) || version < 0)
                throw new AssetBundleException("the manifest has no valid version");
            if (!root.TryGetProperty("content", out var content) || content.ValueKind != JsonValueKind.Array)
                throw new AssetBundleException("the manifest lists no content");
            var entries = new Dictionary<string, (string, byte[])>(StringComparer.Ordinal);
            foreach (var item in content.EnumerateArray())
            {
                var file = item.ValueKind == JsonValueKind.String ? item.GetString()! : throw new AssetBundleException("a content entry is not a path");
                if (!IsSafePath(file)) throw new AssetBundleException($"the content path '{file}' leaves the bundle");
                var entry = zip.GetEntry(file) ?? throw new AssetBundleException($"the bundle lacks its listed file '{file}'");
                var key = WithoutExtension(file);
                if (!entries.TryAdd(key, (file, ReadEntry(entry)))) throw new AssetBundleException($"the asset '{key}' is listed twice");
            }
            string? main = null;
            if (root.TryGetProperty("main", out var m) && m.ValueKind == JsonValueKind.String)
            {
                main = WithoutExtension(m.GetString()!);
                if (!entries.ContainsKey(main)) throw new AssetBundleException($"the main asset '{main}' is not in the bundle");
            }
            return new AssetBundle(name, version, main, entries);
        }
        catch (Exception e) when (e is InvalidDataException or JsonException or IOException or NotSupportedException)
        {
            throw new AssetBundleException("the bundle is damaged: " + e.Message, e);
        }
    }

    /// <summary>A relative path of plain segments: no "..", ".", empty segment, drive, root or backslash.</summary>
    public static bool IsSafePath(string path) =>
        path.Length > 0 && !path.Contains('\\') && !path.Contains(':') && !path.StartsWith('/')
        && path.Split('/').All(s => s.Length > 0 && s != "." && s != "..");

    /// <summary>The asset at a path (without extension), as <typeparamref name="T"/>; null when missing,
    /// of another type, or when the bundle is unloaded.</summary>
    public T? LoadAsset<T>(string path) where T : class => Load(typeof(T), path) as T;

    /// <summary>The main asset, read as the type its extension gives; null without one.</summary>
    public object? MainAsset
    {
        get
        {
            if (MainAssetName is null || !_entries.TryGetValue(MainAssetName, out var e)) return null;
            var ext = Path.GetExtension(e.file);
            if (ext == TemplateExtension) return LoadTemplate(MainAssetName);
            foreach (var (type, loader) in Loaders)
                if (loader.extensions.Contains(ext, StringComparer.OrdinalIgnoreCase) && type != typeof(Texture2D))
                    return Load(type, MainAssetName);
            return null;
        }
    }

    public bool Contains(string path) => IsLoaded && _entries.ContainsKey(Trim(path));

    public object? Load(Type type, string path)
    {
        if (!IsLoaded) return null;
        path = Trim(path);
        if (type == typeof(ObjectTemplate)) return LoadTemplate(path);
        if (_loaded.TryGetValue((type, path), out var hit)) return hit;
        if (!_entries.TryGetValue(path, out var e) || !Loaders.TryGetValue(type, out var loader)) return null;
        if (!loader.extensions.Contains(Path.GetExtension(e.file), StringComparer.OrdinalIgnoreCase)) return null;
        object? asset;
        try { asset = loader.load(Path.GetFileNameWithoutExtension(e.file), e.data); }
        catch (Exception ex) when (ex is InvalidDataException or IOException or ArgumentException or NotSupportedException)
        {
            Log.Warn($"could not read '{path}' from the bundle '{Name}': {ex.Message}");
            return null;
        }
        if (asset is not null) _loaded[(type, path)] = asset;
        return asset;
    }

    /// <summary>The template an entry names: a "*.template" file whose JSON "template" is the path of a
    /// built-in template. The bundle's other assets are what that builder loads by path.</summary>
    public ObjectTemplate? LoadTemplate(string path)
    {
        if (!IsLoaded) return null;
        path = Trim(path);
        if (_loaded.TryGetValue((typeof(ObjectTemplate), path), out var hit)) return (ObjectTemplate)hit;
        if (!_entries.TryGetValue(path, out var e) || Path.GetExtension(e.file) != TemplateExtension) return null;
        var builtIn = NamedIn(e.data, "template");
        var template = builtIn is null ? null : Resources.LoadBuiltInTemplate(builtIn);
        if (template is null)
        {
            Log.Warn($"the bundle '{Name}' names no known template at '{path}'");
            return null;
        }
        _loaded[(typeof(ObjectTemplate), path)] = template;
        return template;
    }

    /// <summary>The paths of the scenes the bundle holds, in manifest order: "*.scene" entries, each naming
    /// a scene registered with the engine (as templates do, a bundle's scene is data, never code).</summary>
    public IReadOnlyList<string> GetAllScenePaths() =>
        IsLoaded ? [.. _entries.Where(e => Path.GetExtension(e.Value.file) == SceneExtension).Select(e => e.Key)] : [];

    /// <summary>The registered engine scene that the scene entry at <paramref name="path"/> names; null when
    /// there is no such entry or it names no registered scene.</summary>
    public string? SceneName(string path)
    {
        if (!IsLoaded || !_entries.TryGetValue(Trim(path), out var e) || Path.GetExtension(e.file) != SceneExtension) return null;
        var name = NamedIn(e.data, "scene");
        if (name is not null && SceneManager.IsRegistered(name)) return name;
        Log.Warn($"the bundle '{Name}' names no known scene at '{path}'");
        return null;
    }

    /// <summary>The text of one property of a small JSON object; null when it is not there or not JSON.</summary>
    private static string? NamedIn(byte[] data, string property)
    {
        try
        {
            using var doc = JsonDocument.Parse(data);
            return doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty(property, out var t)
                && t.ValueKind == JsonValueKind.String ? t.GetString() : null;
        }
        catch (JsonException) { return null; }
    }

    /// <summary>Forgets the bundle's assets (with <paramref name="allObjects"/> also those already handed
    /// out, which the caller then must not use) and takes it out of <see cref="Resources"/>.</summary>
    public void Unload(bool allObjects)
    {
        if (!IsLoaded) return;
        IsLoaded = false;
        Resources.Unmount(this);
        _loaded.Clear();
        _entries.Clear();
    }

    public override string ToString() => $"bundle {Name} v{Version}";

    private static string Trim(string path) => path.Replace('\\', '/').Trim('/');

    private static string WithoutExtension(string file)
    {
        var dot = file.LastIndexOf('.');
        return dot > file.LastIndexOf('/') ? file[..dot] : file;
    }

    private static byte[] ReadEntry(ZipArchiveEntry entry)
    {
        if (entry.Length > MaxBytes) throw new AssetBundleException($"the entry '{entry.FullName}' is larger than allowed");
        using var s = entry.Open();
        using var buffer = new MemoryStream((int)entry.Length);
        s.CopyTo(buffer);
        if (buffer.Length != entry.Length) throw new AssetBundleException($"the entry '{entry.FullName}' is damaged");
        return buffer.ToArray();
    }
}
