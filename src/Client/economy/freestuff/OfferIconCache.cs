using System.Collections;
using System.Text.RegularExpressions;
using DIVevo;
using Engine;
using Engine.Rendering;
using Engine.Settings;
using Engine.Web;

namespace ORVEL;

/// <summary>
/// Offer icons kept as ".png" files so each is downloaded once per device: in a folder shared by the maker's
/// apps when storage permission is granted, else only in memory. The file name comes from the server's
/// address, so only a plain ".png" name is accepted and the file always lies inside its folder.
/// </summary>
public static partial class OfferIconCache
{
    static OfferIconCache() => StaticState.Register(typeof(OfferIconCache));

    public const long MaxIconBytes = 2L << 20;
    /// <summary>Setting: the folder the maker's apps share their offer icons in.</summary>
    public const string SharedFolderKey = "Storage:SharedIconFolder";

    /// <summary>The app's own icon folder.</summary>
    public static Func<string> OwnFolder { get; set; } = static () => Path.Combine(AppPaths.DataFolder, "offericons");

    /// <summary>The folder shared by the maker's apps (a setting; by default next to the app's cache folder).</summary>
    public static Func<string> SharedFolder { get; set; } = static () =>
        AppConfig.Get(SharedFolderKey) is { Length: > 0 } folder ? folder
            : Path.Combine(Path.GetDirectoryName(AppPaths.CacheFolder.TrimEnd(Path.DirectorySeparatorChar)) ?? AppPaths.CacheFolder, "orvel-shared", "offericons");

    [GeneratedRegex(@"^[A-Za-z0-9._-]+\.png$")]
    private static partial Regex PlainPng();

    /// <summary>The file of a name inside a folder; null for a name that is not a plain ".png" name.</summary>
    public static string? PathInside(string folder, string fileName)
    {
        if (!PlainPng().IsMatch(fileName) || fileName.Trim('.') == "png") return null;
        var root = Path.GetFullPath(folder);
        var full = Path.GetFullPath(Path.Combine(root, fileName));
        return Path.GetDirectoryName(full) == root.TrimEnd(Path.DirectorySeparatorChar) ? full : null;
    }

    /// <summary>Downloads (or reads the cached copy of) an icon and hands the decoded picture to <paramref name="use"/>.</summary>
    public static IEnumerator Load(string url, string fileName, Action<Texture2D> use)
    {
        if (!FreeStuffEnvironment.HasStoragePermission())
        {
            using var request = Download(url);
            yield return request;
            if (request.Result == WebRequestResult.Success && Decode(request.Data) is { } t) use(t);
            else yield return null;
            yield break;
        }
        var own = PathInside(OwnFolder(), fileName);
        var shared = PathInside(SharedFolder(), fileName);
        if (own is null || shared is null) yield break;
        Directory.CreateDirectory(Path.GetDirectoryName(shared)!);
        PlatformDebugConsole.Print(" ###### imgFile " + own);
        PlatformDebugConsole.Print(" ###### cachePath " + shared);
        var chosen = File.Exists(shared) || !File.Exists(own) ? shared : own;
        if (!File.Exists(chosen))
        {
            PlatformDebugConsole.Print(" ###### imgFilePath " + chosen + " does not exist");
            using var request = Download(url);
            yield return request;
            // Only a picture that decodes is kept: a broken file would stand in for the icon for good.
            if (request.Result != WebRequestResult.Success || Decode(request.Data) is null) yield break;
            try { File.WriteAllBytes(chosen, request.Data!); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { yield break; }
        }
        byte[] bytes;
        try { bytes = File.ReadAllBytes(chosen); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { yield break; }
        if (Decode(bytes) is { } texture) use(texture);
    }

    private static WebRequest Download(string url)
    {
        var request = WebRequest.Get(url);
        request.Timeout = 30;
        request.MaxReplyBytes = MaxIconBytes;
        request.Send();
        return request;
    }

    private static Texture2D? Decode(byte[]? data) =>
        data is { Length: > 0 } && Texture2D.FromImageBytes(data) is { } t && t.Width != 8 && t.Height != 8 ? t : null;
}
