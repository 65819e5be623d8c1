using System.Net;
using Engine.Web;

namespace Engine.Bundles;

/// <summary>
/// Fetches one bundle through the versioned download cache and opens it. Only https addresses and
/// addresses on this machine (the local server) are accepted, and the file must hash to the SHA-256 its
/// publisher gave before anything in it is read; a cached copy that no longer does is deleted, so the next
/// attempt fetches it again.
/// </summary>
public sealed class BundleDownload : AsyncOperation
{
    private CachedDownload? _download;

    private BundleDownload(string url, int version)
    {
        Url = url;
        Version = version;
    }

    public string Url { get; }
    public int Version { get; }
    /// <summary>The opened bundle once done with success.</summary>
    public AssetBundle? Bundle { get; private set; }
    /// <summary>Why the bundle could not be had; null on success.</summary>
    public string? Error { get; private set; }
    public bool FromCache => _download?.FromCache ?? false;
    /// <summary>The download's own progress, 0 to 1.</summary>
    public float DownloadProgress => IsDone ? 1f : _download?.DownloadProgress ?? 0f;

    /// <summary>True for https, and for http or file addresses that stay on this machine.</summary>
    public static bool IsAllowedAddress(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)) return false;
        if (uri.Scheme == Uri.UriSchemeHttps) return true;
        if (uri.Scheme != Uri.UriSchemeHttp) return false;
        return uri.IsLoopback || (IPAddress.TryParse(uri.Host.Trim('[', ']'), out var ip) && IPAddress.IsLoopback(ip));
    }

    /// <summary>Starts fetching <paramref name="url"/> at <paramref name="version"/>; the result must hash to
    /// <paramref name="sha256"/>. Completes on the main thread.</summary>
    public static BundleDownload Start(string url, int version, string? sha256, DownloadCache cache, int timeoutSeconds = 0)
    {
        ArgumentNullException.ThrowIfNull(url);
        ArgumentNullException.ThrowIfNull(cache);
        var op = new BundleDownload(url, version);
        if (!IsAllowedAddress(url)) { op.FailLater("bundles are accepted only over https or from this machine"); return op; }
        if (string.IsNullOrWhiteSpace(sha256)) { op.FailLater("no hash is published for this bundle"); return op; }
        op._download = cache.Get(url, version, timeoutSeconds);
        op._download.Completed += _ => op.Finish(sha256, cache);
        return op;
    }

    private void Finish(string sha256, DownloadCache cache)
    {
        var d = _download!;
        if (d.Result != WebRequestResult.Success || d.FilePath is null)
        {
            Fail(d.Error ?? $"the download failed ({d.Result}, {d.ResponseCode})");
            return;
        }
        try
        {
            Bundle = AssetBundle.Open(File.ReadAllBytes(d.FilePath), sha256);
            SetDone();
        }
        catch (Exception e) when (e is AssetBundleException or IOException or UnauthorizedAccessException)
        {
            cache.Remove(Url, Version);
            Fail(e.Message);
        }
    }

    private void FailLater(string error) => MainThread.Post(() => Fail(error));

    private void Fail(string error)
    {
        Error = error;
        SetDone();
    }
}
