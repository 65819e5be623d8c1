namespace Engine.Settings;

/// <summary>
/// A per-user key-value store of small typed values (int, float, text). A key holds one type at a
/// time: reading it as another type gives the default, as a missing key does. Setting a key with
/// another type replaces the value and its type. Implementations are safe to call from any thread.
/// </summary>
public interface ISettingsStore
{
    int GetInt(string key, int defaultValue = 0);
    float GetFloat(string key, float defaultValue = 0f);
    string GetString(string key, string defaultValue = "");

    void SetInt(string key, int value);
    void SetFloat(string key, float value);
    void SetString(string key, string value);

    bool HasKey(string key);
    void DeleteKey(string key);
    void DeleteAll();

    /// <summary>Writes pending changes. Stores that write through on every set do nothing here.</summary>
    void Save();
}

/// <summary>The type a stored value was written with.</summary>
public enum SettingKind
{
    Int = 1,
    Float = 2,
    String = 3,
}

/// <summary>A stored value with its type, used by the store implementations.</summary>
internal readonly record struct SettingValue(SettingKind Kind, long Int, float Float, string? Text)
{
    public static SettingValue Of(int v) => new(SettingKind.Int, v, 0f, null);
    public static SettingValue Of(float v) => new(SettingKind.Float, 0, v, null);
    public static SettingValue Of(string v) => new(SettingKind.String, 0, 0f, v);
}
