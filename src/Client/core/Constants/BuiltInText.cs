namespace ORVEL;

/// <summary>
/// Reads the app's built-in text resources by path without extension ("ORVEL/Data/dialog"). By default
/// it asks the engine's resources (files under the app's Resources folder); a test can put another
/// reader in its place.
/// </summary>
public static class BuiltInText
{
    static BuiltInText() => Engine.StaticState.Register(typeof(BuiltInText));

    private static readonly Func<string, string?> EngineReader = path => Engine.Resources.Load<Engine.TextAsset>(path)?.Text;
    private static Func<string, string?> _reader = EngineReader;

    /// <summary>The reader in use: resource path → text, or null when there is no such resource.</summary>
    public static Func<string, string?> Reader
    {
        get => _reader;
        set => _reader = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The text of a resource, or null when it is missing or cannot be read.</summary>
    public static string? Read(string path)
    {
        try { return _reader(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Engine.Log.Error($"Built-in resource '{path}' could not be read: {e.Message}");
            return null;
        }
    }

    /// <summary>A reader of "&lt;path&gt;.json" / "&lt;path&gt;.txt" files under a folder.</summary>
    public static Func<string, string?> ReadFromFolder(string folder) => path =>
    {
        if (path.Contains("..", StringComparison.Ordinal))
            return null;
        foreach (var extension in new[] { ".json", ".txt" })
        {
            var file = Path.Combine(folder, path.Replace('/', Path.DirectorySeparatorChar) + extension);
            if (File.Exists(file))
                return File.ReadAllText(file);
        }
        return null;
    };

    internal static void ResetToDefault() => _reader = EngineReader;
}
