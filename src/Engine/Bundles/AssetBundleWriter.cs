/*
 * Builds the zip bytes that AssetBundle.Open reads back. Add and its template and scene variants
 * queue files in memory, and Main notes the main asset; each returns the writer so calls can be
 * chained. Nothing is packed until ToBytes, which derives the manifest from the queued files and
 * writes it ahead of them.
 */
using System.IO.Compression;
using System.Text.Json;

namespace Engine.Bundles;

/// <summary>Packs files into a bundle: a zip archive with its manifest first.</summary>
public sealed class AssetBundleWriter(string name, int version)
{
    private readonly List<(string path, byte[] data)> _files = [];
    private string? _main;

    public AssetBundleWriter Add(string path, byte[] data)
    {
        if (!AssetBundle.IsSafePath(path) || path == AssetBundle.ManifestName) throw new ArgumentException($"'{path}' is not a bundle path", nameof(path));
        // Keeps the caller's array itself, so changes made to it before ToBytes end up in the
        // bundle.
        _files.Add((path, data));
        return this;
    }

    public AssetBundleWriter Add(string path, string text) => Add(path, System.Text.Encoding.UTF8.GetBytes(text));

    /// <summary>Adds a template entry naming a built-in template.</summary>
    public AssetBundleWriter AddTemplate(string path, string builtInTemplate) =>
        AddReference(path + AssetBundle.TemplateExtension, "template", builtInTemplate);

    /// <summary>Adds a scene entry naming a scene registered with the engine.</summary>
    public AssetBundleWriter AddScene(string path, string registeredScene) =>
        AddReference(path + AssetBundle.SceneExtension, "scene", registeredScene);

    /// <summary>
    /// The property must be the one AssetBundle looks up: AddTemplate("ui/menu", "Menu") stores
    /// {"template":"Menu"} as ui/menu.template.
    /// </summary>
    private AssetBundleWriter AddReference(string file, string property, string name) =>
        Add(file, JsonSerializer.Serialize(new Dictionary<string, string> { [property] = name }, BundleJson.Default.DictionaryStringString));

    public AssetBundleWriter Main(string path)
    {
        // Not checked here; Open strips any extension and throws if no listed file has that path.
        _main = path;
        return this;
    }

    public byte[] ToBytes()
    {
        using var buffer = new MemoryStream();
        // Disposing the archive writes the zip's central directory, so the buffer is complete only
        // after this block.
        using (var zip = new ZipArchive(buffer, ZipArchiveMode.Create, leaveOpen: true))
        {
            var manifest = new BundleManifestData { Name = name, Version = version, Main = _main, Content = [.. _files.Select(f => f.path)] };
            Write(zip, AssetBundle.ManifestName, JsonSerializer.SerializeToUtf8Bytes(manifest, BundleJson.Default.BundleManifestData));
            foreach (var (path, data) in _files) Write(zip, path, data);
        }
        return buffer.ToArray();
    }

    private static void Write(ZipArchive zip, string path, byte[] data)
    {
        var entry = zip.CreateEntry(path, CompressionLevel.Fastest);
        // A fixed time keeps the clock out of the bytes, and so out of the bundle's SHA-256.
        entry.LastWriteTime = new DateTimeOffset(2000, 1, 1, 0, 0, 0, TimeSpan.Zero);
        // Closed on return, because a zip being created allows only one open entry at a time.
        using var s = entry.Open();
        s.Write(data);
    }
}

internal sealed class BundleManifestData
{
    /// <summary>
    /// These lower-case names are the keys Open looks for, matched by case.
    /// </summary>
    [System.Text.Json.Serialization.JsonPropertyName("name")] public string Name { get; set; } = "";
    [System.Text.Json.Serialization.JsonPropertyName("version")] public int Version { get; set; }
    [System.Text.Json.Serialization.JsonPropertyName("main")]
    [System.Text.Json.Serialization.JsonIgnore(Condition = System.Text.Json.Serialization.JsonIgnoreCondition.WhenWritingNull)]
    public string? Main { get; set; }
    [System.Text.Json.Serialization.JsonPropertyName("content")] public List<string> Content { get; set; } = [];
}

[System.Text.Json.Serialization.JsonSerializable(typeof(BundleManifestData))]
[System.Text.Json.Serialization.JsonSerializable(typeof(Dictionary<string, string>))]
internal sealed partial class BundleJson : System.Text.Json.Serialization.JsonSerializerContext;
