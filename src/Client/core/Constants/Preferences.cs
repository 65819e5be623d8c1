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
/// Where <see cref="Constants"/> and <see cref="LocalizationManager"/> keep their stored values. The
/// composition root puts the app's settings store here; until then values live in memory only.
/// </summary>
public static class Preferences
{
    private static IPreferences _store = new MemoryPreferences();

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
