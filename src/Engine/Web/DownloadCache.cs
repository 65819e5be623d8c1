using System.Security.Cryptography;
using System.Text;
using Engine.Settings;

namespace Engine.Web;

/// <summary>
/// Downloads kept on disk by address and version. An entry lives at
/// "&lt;folder&gt;/&lt;hash of the address&gt;/&lt;version&gt;.bin": the file name never comes from
/// the address itself, so no address can write outside the folder. Fetching a new version of an
/// address removes its older versions once the new one is complete.
/// </summary>
public sealed class DownloadCache
{
    static DownloadCache() => StaticState.Register(typeof(DownloadCache));

    private static DownloadCache? _shared;

    public DownloadCache(string folder)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        Folder = Path.GetFullPath(folder);
    }

    /// <summary>The app's cache: "downloads" in <see cref="AppPaths.CacheFolder"/>, made on first use.</summary>
    public static DownloadCache Shared
    {
        get => LazyInitializer.EnsureInitialized(ref _shared, () => new DownloadCache(Path.Combine(AppPaths.CacheFolder, "downloads")));
        set => _shared = value;
    }

    public string Folder { get; }

    public bool IsCached(string url, int version) => File.Exists(PathFor(url, version));

    /// <summary>The cached file of the address and version, downloading it first when missing.</summary>
    public CachedDownload Get(string url, int version, int timeoutSeconds = 0)
    {
        ArgumentNullException.ThrowIfNull(url);
        var path = PathFor(url, version);
        var op = new CachedDownload(url, version);
        if (File.Exists(path))
        {
            op.Start(null, path);
            return op;
        }
        var request = WebRequest.DownloadFile(url, path);
        request.Timeout = timeoutSeconds;
        request.Completed += _ =>
        {
            if (request.Result == WebRequestResult.Success) RemoveOtherVersions(path);
        };
        op.Start(request, path);
        request.Send();
        return op;
    }

    /// <summary>Deletes the cached file of one address and version, if any.</summary>
    public void Remove(string url, int version)
    {
        try { File.Delete(PathFor(url, version)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn($"Could not remove a cached download: {e.Message}");
        }
    }

    /// <summary>Deletes every cached file. False when some could not be deleted (then logged).</summary>
    public bool Clear()
    {
        if (!Directory.Exists(Folder)) return true;
        var all = true;
        foreach (var entry in Directory.EnumerateDirectories(Folder))
        {
            try { Directory.Delete(entry, recursive: true); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                all = false;
                Log.Warn($"Could not clear the cache entry '{entry}': {e.Message}");
            }
        }
        return all;
    }

    internal string PathFor(string url, int version)
    {
        ArgumentNullException.ThrowIfNull(url);
        ArgumentOutOfRangeException.ThrowIfNegative(version);
        var hash = Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(url)));
        return Path.Combine(Folder, hash[..40], version.ToString(System.Globalization.CultureInfo.InvariantCulture) + ".bin");
    }

    private static void RemoveOtherVersions(string keep)
    {
        try
        {
            foreach (var file in Directory.EnumerateFiles(Path.GetDirectoryName(keep)!, "*.bin"))
                if (file != keep) File.Delete(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn($"Could not remove older cached versions next to '{keep}': {e.Message}");
        }
    }
}

/// <summary>The fetch of one cache entry: at once from disk, or through a download.</summary>
public sealed class CachedDownload : AsyncOperation
{
    private WebRequest? _request;
    private readonly MainThreadQueue _mainThread = MainThread.CurrentQueue;

    internal CachedDownload(string url, int version)
    {
        Url = url;
        Version = version;
    }

    public string Url { get; }
    public int Version { get; }

    /// <summary>True when the file was already in the cache.</summary>
    public bool FromCache { get; private set; }

    /// <summary>The cached file once done with success; null otherwise.</summary>
    public string? FilePath { get; private set; }

    public WebRequestResult Result { get; private set; } = WebRequestResult.InProgress;
    public long ResponseCode { get; private set; }
    public string? Error { get; private set; }
    public float DownloadProgress => _request?.DownloadProgress ?? (IsDone ? 1f : 0f);

    public void Abort() => _request?.Abort();

    internal void Start(WebRequest? request, string path)
    {
        _request = request;
        if (request == null)
        {
            // Served from disk; still completed on the main thread like every operation.
            _mainThread.Post(() =>
            {
                FromCache = true;
                FilePath = path;
                Result = WebRequestResult.Success;
                SetDone();
            });
            return;
        }
        request.ProgressChanged += r => { if (!r.IsDone) Progress = r.DownloadProgress; };
        request.Completed += _ =>
        {
            Result = request.Result;
            ResponseCode = request.ResponseCode;
            Error = request.Error;
            if (Result == WebRequestResult.Success) FilePath = path;
            SetDone();
        };
    }
}
