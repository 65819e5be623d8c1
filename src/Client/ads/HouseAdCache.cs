using System.Security.Cryptography;
using System.Text;
using Engine;
using Engine.Settings;

namespace ORVEL;

/// <summary>
/// Where house-ad videos are kept and which addresses they may come from. A video is fetched only from an
/// https address, or from the local server over loopback, on one of the configured hosts (the server, the
/// asset host), and only when its path ends with ".mp4". It is kept in the app's own cache folder under a
/// name made from a hash of its address, never under a name the server chose, and never in a folder other
/// apps write.
/// </summary>
public static class HouseAdCache
{
    static HouseAdCache() => StaticState.Register(typeof(HouseAdCache));

    /// <summary>Largest video accepted.</summary>
    public const long MaxVideoBytes = 8L << 20;

    /// <summary>The folder of cached videos; tests point it elsewhere.</summary>
    public static Func<string> Folder { get; set; } = static () => Path.Combine(AppPaths.CacheFolder, "houseads");

    /// <summary>The hosts a video may come from; by default the server's and the configured asset host.</summary>
    public static Func<IReadOnlyList<string>> AllowedHosts { get; set; } = static () =>
        [NetworkCommunication.CurrentServer, AppConfig.Get(AppConfig.AssetHost)];

    /// <summary>The address as an accepted video address, or null.</summary>
    public static Uri? AcceptedAddress(string? link)
    {
        if (string.IsNullOrWhiteSpace(link) || !Uri.TryCreate(link, UriKind.Absolute, out var uri) || uri.Host.Length == 0) return null;
        if (!uri.AbsolutePath.EndsWith(".mp4", StringComparison.OrdinalIgnoreCase) || Uri.UnescapeDataString(uri.AbsolutePath).Contains('\\')) return null;
        if (!string.IsNullOrEmpty(uri.UserInfo)) return null;
        foreach (var address in AllowedHosts())
        {
            if (!Uri.TryCreate(address, UriKind.Absolute, out var host) || host.Host.Length == 0) continue;
            if (!string.Equals(host.Host, uri.Host, StringComparison.OrdinalIgnoreCase)) continue;
            if (uri.Scheme == Uri.UriSchemeHttps) return uri;
            if (uri.Scheme == Uri.UriSchemeHttp && uri.IsLoopback && host.Port == uri.Port) return uri;
        }
        return null;
    }

    /// <summary>The cache file name of an address: the hash of the whole address, with the ".mp4" ending.</summary>
    public static string FileNameOf(Uri address) =>
        Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(address.AbsoluteUri)))[..32] + ".mp4";

    /// <summary>The cache path of an accepted address.</summary>
    public static string PathOf(Uri address) => Path.Combine(Folder(), FileNameOf(address));

    /// <summary>Writes a downloaded video: refused when empty or too large; written beside, then renamed into place.</summary>
    public static bool TryStore(Uri address, byte[]? body, out string path)
    {
        path = PathOf(address);
        if (body is null || body.Length == 0 || body.Length > MaxVideoBytes) return false;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            var temp = path + "." + Environment.ProcessId + ".part";
            File.WriteAllBytes(temp, body);
            File.Move(temp, path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn("House-ad video not cached: " + e.GetType().Name);
            return false;
        }
    }
}
