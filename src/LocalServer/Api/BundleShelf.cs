using System.Security.Cryptography;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace LocalServer.Api;

/// <summary>
/// The asset bundles this server hands out: the files named "a_..." in its bundle folder, read once at
/// start, served under "bndls/&lt;version&gt;/&lt;file&gt;" with their SHA-256 in "bundles.json" beside them.
/// Only names from the folder's own listing are served, so no request names a path of its own.
/// </summary>
public sealed partial class BundleShelf
{
    public const string Prefix = "/bndls/";
    public const string IndexName = "bundles.json";

    private readonly Dictionary<string, byte[]> _files = new(StringComparer.Ordinal);

    public BundleShelf(string folder)
    {
        if (folder.Length == 0 || !Directory.Exists(folder)) return;
        foreach (var path in Directory.EnumerateFiles(folder))
        {
            var name = Path.GetFileName(path);
            if (BundleName().IsMatch(name)) _files[name] = File.ReadAllBytes(path);
        }
        Index = JsonSerializer.SerializeToUtf8Bytes(
            _files.OrderBy(f => f.Key, StringComparer.Ordinal).ToDictionary(f => f.Key, f => Convert.ToHexStringLower(SHA256.HashData(f.Value))),
            ShelfJson.Default.DictionaryStringString);
    }

    public byte[] Index { get; } = "{}"u8.ToArray();

    public IReadOnlyCollection<string> Names => _files.Keys;

    /// <summary>The bytes of a bundle, or of the index, by file name; null for anything else.</summary>
    public byte[]? Get(string file) => file == IndexName ? Index : _files.GetValueOrDefault(file);

    [GeneratedRegex("^a_[a-z0-9_]{1,64}$")]
    private static partial Regex BundleName();
}

[System.Text.Json.Serialization.JsonSerializable(typeof(Dictionary<string, string>))]
internal sealed partial class ShelfJson : System.Text.Json.Serialization.JsonSerializerContext;
