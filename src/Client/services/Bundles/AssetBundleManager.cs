using System.Collections;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using Engine;
using Engine.Bundles;
using Engine.Web;

namespace ORVEL;

/// <summary>The shared bundles: the dialog pictures and the daily-bonus scene.</summary>
public enum ASSET
{
    PopupDialog = 0,
    DailyBonus = 1,
}

/// <summary>One shared bundle, serialised as its one entry "id".</summary>
public sealed class AssetInfo
{
    [JsonConstructor]
    public AssetInfo(ASSET id) => Id = id;

    [JsonPropertyName("id")]
    public ASSET Id { get; }
}

/// <summary>
/// Versioned asset bundles from the asset host: downloads through the engine's download cache, a registry of
/// the loaded bundles for the whole run, and objects loaded from them. Each bundle must match the SHA-256
/// that the host publishes beside it ("bundles.json" in the bundle's folder, fetched over the same trusted
/// address) and come over https or from this machine; anything else is refused like a failed download.
/// </summary>
public static class AssetBundleManager
{
    public const string PATH = "bndls/";
    public const string GAME_SUFFIX = "";
    /// <summary>The file beside the bundles that names each one's SHA-256.</summary>
    public const string HASH_INDEX = "bundles.json";
    /// <summary>Seconds a hash index or bundle download may take before it counts as failed.</summary>
    public const int TIMEOUT_SECONDS = 30;

    public delegate void LoadingFailed();

    public sealed class AssetBundleRef(string url, int version)
    {
        public AssetBundle? assetBundle;
        public readonly int version = version;
        public readonly string url = url;
    }

    private static readonly Dictionary<string, AssetBundleRef> dictAssetBundleRefs = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, Dictionary<string, string>> HashIndexes = new(StringComparer.Ordinal);
    private static object? _obj;
    private static float _progress;

    static AssetBundleManager() => StaticState.Register(typeof(AssetBundleManager), reset: () =>
    {
        foreach (var entry in dictAssetBundleRefs.Values) entry.assetBundle?.Unload(true);
        dictAssetBundleRefs.Clear();
        HashIndexes.Clear();
        _obj = null;
        _progress = 0f;
        OnFailed = null;
        URL = SERVER;
        Cache = null;
    });

    /// <summary>The asset host's base address (a setting), ending with "/".</summary>
    public static string SERVER => WithSlash(AppConfig.Get(AppConfig.AssetHost, "https://127.0.0.1/"));

    /// <summary>Bundles come from the local bundle folder instead of the asset host (off in this build).</summary>
    public static bool IS_LOCAL;

    /// <summary>The base address in use, ending with "/".</summary>
    public static string URL { get; set; } = SERVER;

    /// <summary>The download cache used; the engine's shared one unless a test sets its own.</summary>
    public static DownloadCache? Cache { get; set; }

    /// <summary>Raised once for each bundle that could not be had.</summary>
    public static event LoadingFailed? OnFailed;

    public static float LoaderProgress => _progress;
    public static object? LoadedObject => _obj;

    /// <summary>The registry key: the address followed by the version in decimal digits.</summary>
    public static string Key(string url, int version) => url + version.ToString(CultureInfo.InvariantCulture);

    /// <summary>The game bundle's file name part: the game id's name.</summary>
    public static string NameOf(GameInfo game) => game.Id.ToString() + GAME_SUFFIX;

    public static string GetURL(string fileName)
    {
        var file = "a_" + fileName.ToLowerInvariant();
        var version = Engine.Settings.Settings.Store.GetInt(FlowKeys.BundleVersion, Constants.BUNDLE_VERSION);
        var address = version != 0
            ? URL + PATH + version.ToString(CultureInfo.InvariantCulture) + "/" + file
            : URL + file;
        PlatformDebugConsole.Print("url = " + address, false);
        return IS_LOCAL ? LocalAddress(file) : address;
    }

    /// <summary>A bundle's address in the local bundle folder (the switch <see cref="IS_LOCAL"/>): the app's
    /// data folder with its "Assets" made the folder of this bundle version's Android bundles.</summary>
    public static string LocalAddress(string file) =>
        "file://" + CorePlatform.DataPath.Replace("Assets", "AssetBundles/" + Constants.BUNDLE_VERSION.ToString(CultureInfo.InvariantCulture)
            + "/Android/rename/" + file, StringComparison.Ordinal);

    public static string GetURL(AssetInfo asset) => GetURL(asset.Id.ToString());
    public static string GetURL(GameInfo game) => GetURL(NameOf(game));

    // ---- lookups ----

    public static AssetBundle? GetAssetBundle(AssetInfo asset, int version) => GetAssetBundle(GetURL(asset), version);
    public static AssetBundle? GetAssetBundle(GameInfo game, int version) => GetAssetBundle(GetURL(game), version);

    public static AssetBundle? GetAssetBundle(string url, int version)
    {
        if (!dictAssetBundleRefs.TryGetValue(Key(url, version), out var entry)) return null;
        _progress = 1f;
        return entry.assetBundle;
    }

    /// <summary>Whether a bundle is registered, without touching <see cref="LoaderProgress"/>.</summary>
    public static bool IsRegistered(AssetInfo asset, int version) =>
        dictAssetBundleRefs.TryGetValue(Key(GetURL(asset), version), out var entry) && entry.assetBundle is not null;

    public static List<AssetBundle>? GetAssetBundles(AssetInfo[] assets, int version) => GetAssetBundles([.. assets.Select(GetURL)], version);

    public static List<AssetBundle>? GetAssetBundles(string[] urls, int version)
    {
        var result = new List<AssetBundle>(urls.Length);
        foreach (var url in urls)
        {
            if (GetAssetBundle(url, version) is not { } bundle) return null;
            result.Add(bundle);
        }
        return result;
    }

    // ---- downloads ----

    public static IEnumerator DownloadAssetBundle(AssetInfo asset, int version) => DownloadAssetBundle(GetURL(asset), version);
    public static IEnumerator DownloadAssetBundle(GameInfo game, int version) => DownloadAssetBundle(GetURL(game), version);

    public static IEnumerator DownloadAssetBundle(string url, int version)
    {
        if (dictAssetBundleRefs.ContainsKey(Key(url, version)))
        {
            _progress = 1f;
            yield return null;
            yield break;
        }
        yield return Fetch(url, version, p => _progress = p);
    }

    public static IEnumerator DownloadAssetBundles(AssetInfo[] assets, int version) => DownloadAssetBundles([.. assets.Select(GetURL)], version);

    /// <summary>One bundle after the other; the progress runs from 0 to 1 over the whole batch and reaches 1
    /// only when every bundle is registered.</summary>
    public static IEnumerator DownloadAssetBundles(string[] urls, int version)
    {
        var n = urls.Length;
        for (var i = 0; i < n; i++)
        {
            var index = i;
            if (dictAssetBundleRefs.ContainsKey(Key(urls[i], version)))
            {
                _progress = BatchProgress(index + 1, 0f, n);
                continue;
            }
            yield return Fetch(urls[i], version, p => _progress = BatchProgress(index, p, n));
        }
        if (urls.All(u => dictAssetBundleRefs.ContainsKey(Key(u, version)))) _progress = 1f;
    }

    /// <summary>The batch's position while bundle i of n is at its own progress p, kept below 1.</summary>
    public static float BatchProgress(int i, float p, int n) => n <= 0 ? 1f : Math.Min(0.99f, (i + Math.Clamp(p, 0f, 1f)) / n);

    private static IEnumerator Fetch(string url, int version, Action<float> report)
    {
        var file = url[(url.LastIndexOf('/') + 1)..];
        var hashes = HashIndexFor(url);
        // An index read earlier may predate this bundle: it is asked for again when it does not name it.
        if (hashes is null || !hashes.ContainsKey(file))
        {
            yield return DownloadIndex(url);
            hashes = HashIndexFor(url);
        }
        string? sha = hashes is not null && hashes.TryGetValue(file, out var h) ? h : null;
        var op = BundleDownload.Start(url, version, sha, Cache ?? DownloadCache.Shared, TIMEOUT_SECONDS);
        while (!op.IsDone)
        {
            report(op.DownloadProgress);
            yield return new WaitForEndOfFrame();
        }
        if (op.Bundle is null)
        {
            Log.Warn("WWW download asset bundle failed:" + op.Error);
            // A stale index may be why; the next attempt asks for it again.
            HashIndexes.Remove(IndexAddress(url));
            OnFailed?.Invoke();
            yield break;
        }
        var key = Key(url, version);
        if (dictAssetBundleRefs.TryGetValue(key, out var existing) && existing.assetBundle is not null)
        {
            // Fetched twice at once: the first registered copy stays.
            op.Bundle.Unload(true);
            yield break;
        }
        dictAssetBundleRefs[key] = new AssetBundleRef(url, version) { assetBundle = op.Bundle };
        Resources.Mount(op.Bundle);
    }

    /// <summary>Reads the hash index of the folder that holds the bundle at <paramref name="url"/> afresh;
    /// afterwards <see cref="KnownIndex"/> gives it, or nothing when it could not be had or read.</summary>
    public static IEnumerator DownloadIndex(string url)
    {
        Dictionary<string, string>? hashes = null;
        if (BundleDownload.IsAllowedAddress(url))
        {
            var request = WebRequest.Get(IndexAddress(url));
            request.Timeout = TIMEOUT_SECONDS;
            request.MaxReplyBytes = 1 << 20;
            request.Send();
            while (!request.IsDone) yield return null;
            hashes = request.Result == WebRequestResult.Success ? ParseIndex(request.Text) : null;
            request.Dispose();
        }
        if (hashes is not null) HashIndexes[IndexAddress(url)] = hashes;
        else HashIndexes.Remove(IndexAddress(url));
    }

    /// <summary>The hash index last read for the folder of the bundle at <paramref name="url"/>.</summary>
    public static IReadOnlyDictionary<string, string>? KnownIndex(string url) => HashIndexFor(url);

    private static string IndexAddress(string url) => url[..(url.LastIndexOf('/') + 1)] + HASH_INDEX;

    private static Dictionary<string, string>? HashIndexFor(string url) =>
        HashIndexes.TryGetValue(IndexAddress(url), out var known) ? known : null;

    /// <summary>Reads a hash index: an object of bundle file name to lower-case hex SHA-256.</summary>
    public static Dictionary<string, string>? ParseIndex(string text)
    {
        try
        {
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return null;
            var result = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var p in doc.RootElement.EnumerateObject())
                if (p.Value.ValueKind == JsonValueKind.String && p.Value.GetString() is { Length: 64 } hex && hex.All(Uri.IsHexDigit))
                    result[p.Name] = hex;
            return result;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    // ---- objects from bundles ----

    public static IEnumerator LoadObject<T>(AssetInfo asset, int version, string? assetName) where T : class => LoadObject<T>(GetURL(asset), version, assetName);
    public static IEnumerator LoadObject<T>(GameInfo game, int version, string? assetName) where T : class => LoadObject<T>(GetURL(game), version, assetName);

    public static IEnumerator LoadObject<T>(string url, int version, string? assetName) where T : class
    {
        var bundle = GetAssetBundle(url, version);
        _obj = null;
        if (bundle is null) yield break;
        if (string.IsNullOrEmpty(assetName))
        {
            _obj = bundle.MainAsset;
            yield break;
        }
        // Assets are read from memory at once; the load still takes its frame, as callers expect.
        yield return null;
        _progress = 0f;
        _obj = typeof(T) == typeof(ObjectTemplate) ? bundle.LoadTemplate(assetName) : bundle.LoadAsset<T>(assetName);
    }

    // ---- unloading ----

    public static void Unload(AssetInfo asset, int version, bool allObjects) => Unload(GetURL(asset), version, allObjects);
    public static void Unload(GameInfo game, int version, bool allObjects) => Unload(GetURL(game), version, allObjects);

    public static void Unload(string url, int version, bool allObjects)
    {
        if (!dictAssetBundleRefs.Remove(Key(url, version), out var entry)) return;
        entry.assetBundle?.Unload(allObjects);
        entry.assetBundle = null;
    }

    private static string WithSlash(string url) => url.EndsWith('/') ? url : url + "/";
}
