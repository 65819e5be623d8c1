namespace ORVEL;

/// <summary>The stored preferences the constants and localization read and write.</summary>
public interface IPreferences
{
    int GetInt(string key, int defaultValue = 0);
    string GetString(string key, string defaultValue = "");
    void SetString(string key, string value);
    bool HasKey(string key);
    void DeleteKey(string key);
}

/// <summary>
/// Where <see cref="Constants"/> and <see cref="LocalizationManager"/> keep their stored values: by
/// default the engine's settings store of the run (<see cref="Engine.Settings.Settings.Store"/>); tests
/// put their own here.
/// </summary>
public static class Preferences
{
    private static IPreferences _store = new EngineSettingsForwarder();

    public static IPreferences Store
    {
        get => _store;
        set => _store = value ?? throw new ArgumentNullException(nameof(value));
    }
}

/// <summary>Preferences in memory (tests, and the app before its store is set).</summary>
public sealed class MemoryPreferences : IPreferences
{
    private readonly Dictionary<string, string> _values = new(StringComparer.Ordinal);

    public int GetInt(string key, int defaultValue = 0) =>
        _values.TryGetValue(key, out var text) && int.TryParse(text, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var value) ? value : defaultValue;

    public string GetString(string key, string defaultValue = "") => _values.TryGetValue(key, out var text) ? text : defaultValue;
    public void SetString(string key, string value) => _values[key] = value;
    public bool HasKey(string key) => _values.ContainsKey(key);
    public void DeleteKey(string key) => _values.Remove(key);
}

/// <summary>Forwards to the engine's settings store in use at each call.</summary>
internal sealed class EngineSettingsForwarder : IPreferences
{
    private static Engine.Settings.ISettingsStore Store => Engine.Settings.Settings.Store;

    public int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);
    public string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);
    public void SetString(string key, string value) => Store.SetString(key, value);
    public bool HasKey(string key) => Store.HasKey(key);
    public void DeleteKey(string key) => Store.DeleteKey(key);
}
