namespace Engine.Settings;

/// <summary>
/// The per-user folders of the app, following the XDG base directories: data under
/// $XDG_DATA_HOME (or ~/.local/share) and cache under $XDG_CACHE_HOME (or ~/.cache), each in a
/// folder named after the app. The folders are created (owner-only on Unix) when first asked for.
/// The environment is read on every call, so tests can point XDG_* at temporary folders.
/// </summary>
public static class AppPaths
{
    static AppPaths() => StaticState.Register(typeof(AppPaths));

    private static string _appName = "orvel";

    /// <summary>The app's folder name inside the XDG folders; set by the host at start-up.</summary>
    public static string AppName
    {
        get => Volatile.Read(ref _appName);
        set
        {
            ArgumentException.ThrowIfNullOrWhiteSpace(value);
            if (value.IndexOfAny(['/', '\\']) >= 0 || value is "." or "..")
                throw new ArgumentException("The app folder name must be a single folder name.", nameof(value));
            Volatile.Write(ref _appName, value);
        }
    }

    /// <summary>$XDG_DATA_HOME/&lt;app&gt;, created on demand.</summary>
    public static string DataFolder => Ensure(DataFolderPath);

    /// <summary>Where <see cref="DataFolder"/> is, without creating it.</summary>
    public static string DataFolderPath => Path.Combine(BaseFolder("XDG_DATA_HOME", ".local", "share"), AppName);

    /// <summary>$XDG_CACHE_HOME/&lt;app&gt;, created on demand.</summary>
    public static string CacheFolder => Ensure(Path.Combine(BaseFolder("XDG_CACHE_HOME", ".cache"), AppName));

    private static string BaseFolder(string variable, params string[] homeRelative)
    {
        // The XDG rules say a relative value is invalid and is to be ignored.
        var fromEnv = Environment.GetEnvironmentVariable(variable);
        if (!string.IsNullOrEmpty(fromEnv) && Path.IsPathFullyQualified(fromEnv)) return fromEnv;
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (string.IsNullOrEmpty(home))
            throw new InvalidOperationException($"Neither {variable} nor the home folder is set.");
        return Path.Combine([home, .. homeRelative]);
    }

    internal static string Ensure(string folder)
    {
        if (Directory.Exists(folder)) return folder;
        if (OperatingSystem.IsWindows()) Directory.CreateDirectory(folder);
        else Directory.CreateDirectory(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        return folder;
    }
}
