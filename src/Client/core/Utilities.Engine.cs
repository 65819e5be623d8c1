using System.Globalization;
using Engine;
using Engine.Rendering;

namespace ORVEL;

public static partial class Utilities
{
    public static Color RandomColor() => new(CoreRandom.Value(), CoreRandom.Value(), CoreRandom.Value(), 1f);

    public static Color RandomColorIncludingAlpha() =>
        new(CoreRandom.Value(), CoreRandom.Value(), CoreRandom.Value(), CoreRandom.Value());

    /// <summary>The characters <see cref="GetHtmlFromUri"/> reads of an answer.</summary>
    public const int HtmlBuffer = 80;

    /// <summary>
    /// The start of the answer to an HTTP GET, always 80 characters (the answer's first ones, then the
    /// character 0), or the empty text when the status is below 200 or 299 and above, or the request
    /// fails. Never fails.
    /// </summary>
    public static string GetHtmlFromUri(string resource, int timeout) => Fetch(resource, timeout).text;

    /// <summary>True when the address answers with a success status and some network is reachable.</summary>
    public static bool CheckConnection(int timeout, string address)
    {
        var (ok, _) = Fetch(address, timeout);
        try { return ok && CorePlatform.IsNetworkReachable(); }
        catch (Exception e) { Log.Exception(e, "network reachability"); return false; }
    }

    private static (bool ok, string text) Fetch(string resource, int timeout)
    {
        var get = CorePlatform.HttpGet;
        if (get is null || string.IsNullOrEmpty(resource)) return (false, "");
        try
        {
            var answer = get(resource, timeout);
            if (answer.StatusCode < 200 || answer.StatusCode >= 299) return (false, "");
            // One read of up to 80 characters into a buffer of 80: the places the answer leaves hold the
            // character 0, so a success never reads as the empty text.
            var text = answer.Text ?? "";
            return (true, (text.Length > HtmlBuffer ? text[..HtmlBuffer] : text).PadRight(HtmlBuffer, '\0'));
        }
        catch (Exception e)
        {
            // The network's failures are answers; any other is a fault of the check.
            if (e is HttpRequestException or OperationCanceledException or IOException or TimeoutException)
                Log.Warn("HTTP check of an address failed: " + e.GetType().Name);
            else Log.Exception(e, "HTTP check of an address");
            return (false, "");
        }
    }

    /// <summary>Writes the texture as PNG to "{folder}/{fileName}_{local time}.png" and returns that
    /// path; a failure is logged, and the path is returned in either case.</summary>
    /// <exception cref="ArgumentException">The file name holds a path separator or "..".</exception>
    public static string SaveScreenShot(Texture2D texture, string fileName, string folder)
    {
        ArgumentNullException.ThrowIfNull(texture);
        var path = BuildShotPath(folder, fileName);
        WritePng(texture, path);
        return path;
    }

    public static string SaveScreenShot(Texture2D texture, string fileName, bool isSDCard)
    {
        ArgumentNullException.ThrowIfNull(texture);
        var path = GetScreenShootSavePath(fileName, isSDCard);
        WritePng(texture, path);
        return path;
    }

    /// <summary>"{folder}/{fileName}_{yyyy-MM-dd_HH-mm-ss}.png" in the persistent data folder (isSDCard) or the app's data folder.</summary>
    public static string GetScreenShootSavePath(string fileName, bool isSDCard) =>
        BuildShotPath(isSDCard ? CorePlatform.PersistentDataPath : CorePlatform.DataPath, fileName);

    /// <summary>A new texture of the given size into which the image in the Base64 text is loaded
    /// (the texture takes the image's size); bytes that are not an image leave it unchanged.</summary>
    /// <exception cref="FormatException">The text is not Base64.</exception>
    public static Texture2D DecodeTexture(int width, int height, string base64)
    {
        var bytes = Convert.FromBase64String(base64);
        var texture = new Texture2D(width, height);
        texture.LoadImage(bytes);
        return texture;
    }

    internal static string BuildShotPath(string folder, string fileName)
    {
        ArgumentNullException.ThrowIfNull(folder);
        ArgumentNullException.ThrowIfNull(fileName);
        // The name must stay a name: it must not lead the file out of the folder.
        if (fileName.IndexOfAny(['/', '\\']) >= 0 || fileName.Contains("..", StringComparison.Ordinal)
            || fileName.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0)
            throw new ArgumentException("A screenshot name must be a plain file name.", nameof(fileName));
        var stamp = AppClock.Now.ToString("yyyy-MM-dd_HH-mm-ss", CultureInfo.InvariantCulture);
        return string.Format(CultureInfo.InvariantCulture, "{0}/{1}_{2}.png", folder, fileName, stamp);
    }

    private static void WritePng(Texture2D texture, string path)
    {
        try
        {
            File.WriteAllBytes(path, texture.EncodeToPng());
        }
        catch (Exception e)
        {
            Log.Error(e.Message);
        }
    }
}

/// <summary>Opens the app's store page, its rating page and the store search for the maker's other games.</summary>
public static class OpenAppStore
{
    /// <summary>Opens "market://details?id=" + the Android package id; the iOS id is unused here.</summary>
    public static void Open(string appleId, string androidId) => OpenLink("market://details?id=" + androidId);

    /// <summary>Opens the store page, then stores 1 under <paramref name="saveKey"/>.</summary>
    public static void RateApp(string saveKey, string appleId, string androidId)
    {
        Open(appleId, androidId);
        CorePlatform.Preferences.SetInt(saveKey, 1);
    }

    /// <summary>Opens the store search for the publisher's apps.</summary>
    public static void MoreGames(string appleId, string androidId) =>
        OpenLink("market://search?q=pub:" + string.Join('+', CorePlatform.PublisherName.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(Uri.EscapeDataString)));

    private static void OpenLink(string url)
    {
        var open = CorePlatform.OpenUrl;
        if (open is null) { Log.Warn("No way to open links is set up."); return; }
        try { open(url); }
        catch (Exception e) { Log.Exception(e, "opening a store page"); }
    }
}
