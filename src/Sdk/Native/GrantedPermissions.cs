using System.Text.Json;
using Engine;
using Engine.Settings;

namespace Sdk.Native;

/// <summary>
/// The runtime permissions the player granted, kept as a phone keeps them: across runs, in
/// "permissions.json" in the app's data folder (a JSON list of names, owner-only). A missing or damaged
/// file means nothing is granted; a damaged one is reported and replaced at the next grant.
/// </summary>
internal sealed class GrantedPermissions(string? path)
{
    public const string FileName = "permissions.json";

    private HashSet<string>? _names;

    private string FilePath => path ?? Path.Combine(AppPaths.DataFolder, FileName);

    public bool Contains(string permission) => Names.Contains(permission);

    public void Add(string permission)
    {
        if (!Names.Add(permission)) return;
        try
        {
            var file = FilePath;
            var temporary = file + ".tmp";
            File.WriteAllText(temporary, JsonSerializer.Serialize(Names.Order(StringComparer.Ordinal).ToArray()));
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(temporary, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            File.Move(temporary, file, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            Log.Warn("The granted permissions could not be saved: " + e.Message);
        }
    }

    private HashSet<string> Names => _names ??= Load();

    private HashSet<string> Load()
    {
        var names = new HashSet<string>(StringComparer.Ordinal);
        try
        {
            var file = FilePath;
            if (!File.Exists(file)) return names;
            foreach (var name in JsonSerializer.Deserialize<string[]>(File.ReadAllText(file)) ?? [])
                if (!string.IsNullOrEmpty(name)) names.Add(name);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or InvalidOperationException)
        {
            Log.Warn("The granted permissions could not be read (" + e.Message + "); none are granted.");
        }
        return names;
    }
}
