using System.Runtime;

namespace ORVEL.Desktop;

/// <summary>
/// Lets the runtime compile the start-up's methods on spare cores: each run records which methods it compiled
/// while starting, and the next run compiles them in the background ahead of the main thread. The record lives in
/// the user's cache folder; without one (first run, or a folder that cannot be written) the start is as before.
/// </summary>
internal static class StartupJitProfile
{
    public const string FileName = "startup.jitprofile";

    public static void Start()
    {
        try
        {
            var folder = CacheFolder();
            Directory.CreateDirectory(folder);
            ProfileOptimization.SetProfileRoot(folder);
            ProfileOptimization.StartProfile(FileName);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            // No cache to keep the record in: the methods compile on the main thread as they are reached.
        }
    }

    /// <summary>The file that notes which graphics driver's shader cache holds the first screens' code.</summary>
    public static string ShaderCacheMarker() => Path.Combine(CacheFolder(), "shaders.driver");

    private static string CacheFolder()
    {
        if (OperatingSystem.IsWindows())
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), Startup.AppFolderName, "cache");
        var xdg = Environment.GetEnvironmentVariable("XDG_CACHE_HOME");
        var root = xdg is { Length: > 0 } && Path.IsPathRooted(xdg)
            ? xdg
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".cache");
        return Path.Combine(root, Startup.AppFolderName);
    }
}
