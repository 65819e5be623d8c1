using System.Security.Cryptography;
using System.Text.Json;
using System.Text.RegularExpressions;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace LocalServer.Api;

/// <summary>
/// The asset bundles this server hands out: the files named "a_..." in its bundle folder, read once at
/// start, served under "bndls/&lt;version&gt;/&lt;file&gt;" with their SHA-256 in "bundles.json" beside them.
/// Only names from the folder's own listing are served, so no request names a path of its own. Only regular
/// files of some size are read, never through a link, each up to <see cref="MaxFileBytes"/>; an entry that is
/// anything else, or that cannot be read, is logged and left out, and the server starts without it.
/// </summary>
public sealed partial class BundleShelf
{
    public const string Prefix = "/bndls/";
    public const string IndexName = "bundles.json";
    /// <summary>Largest bundle served, and most bytes of all bundles together.</summary>
    public const long MaxFileBytes = 64L << 20, MaxTotalBytes = 256L << 20;

    private readonly Dictionary<string, byte[]> _files = new(StringComparer.Ordinal);

    public BundleShelf(string folder, ILogger? log = null)
    {
        log ??= NullLogger.Instance;
        if (folder.Length == 0) return;
        long total = 0;
        try
        {
            var dir = new DirectoryInfo(folder);
            if (!dir.Exists) return;
            foreach (var entry in dir.EnumerateFileSystemInfos())
            {
                if (!BundleName().IsMatch(entry.Name)) continue;
                if (Read(entry, MaxTotalBytes - total, out var why) is { } bytes)
                {
                    _files[entry.Name] = bytes;
                    total += bytes.Length;
                }
                else log.LogWarning("Bundle folder entry '{Name}' is not served: {Why}", entry.Name, why);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Security.SecurityException)
        {
            log.LogWarning("The bundle folder '{Folder}' cannot be listed ({Message}); no bundles are served", folder, e.Message);
        }
        Index = JsonSerializer.SerializeToUtf8Bytes(
            _files.OrderBy(f => f.Key, StringComparer.Ordinal).ToDictionary(f => f.Key, f => Convert.ToHexStringLower(SHA256.HashData(f.Value))),
            ShelfJson.Default.DictionaryStringString);
    }

    /// <summary>
    /// The bytes of a regular file, or null with the reason. A link, a folder, an empty entry (a pipe, a device or
    /// a socket shows as one, and reading those would block or never end) or a file beyond the bound is refused;
    /// the read itself stops at the bound too, in case the file grows meanwhile.
    /// </summary>
    private static byte[]? Read(FileSystemInfo entry, long room, out string why)
    {
        why = "";
        try
        {
            if (entry.LinkTarget is not null || entry.Attributes.HasFlag(FileAttributes.ReparsePoint)) { why = "it is a link"; return null; }
            if (entry is not FileInfo file) { why = "it is not a file"; return null; }
            var limit = Math.Min(MaxFileBytes, room);
            if (file.Length == 0) { why = "it is empty or not a regular file"; return null; }
            if (file.Length > limit) { why = $"it is larger than {limit} bytes"; return null; }
            using var stream = new FileStream(file.FullName, new FileStreamOptions { Mode = FileMode.Open, Access = FileAccess.Read, Share = FileShare.Read });
            var buffer = new byte[file.Length];
            int used = 0, read;
            while (used < buffer.Length && (read = stream.Read(buffer, used, buffer.Length - used)) > 0) used += read;
            if (used != buffer.Length || stream.ReadByte() >= 0) { why = "it changed while it was read"; return null; }
            return buffer;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            why = e.Message;
            return null;
        }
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
