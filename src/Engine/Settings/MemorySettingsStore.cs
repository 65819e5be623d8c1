namespace Engine.Settings;

/// <summary>A settings store that lives in memory only (tests, and the default before the host sets
/// the real one).</summary>
public sealed class MemorySettingsStore : ISettingsStore
{
    private readonly Dictionary<string, SettingValue> _values = new(StringComparer.Ordinal);
    private readonly Lock _gate = new();

    public int GetInt(string key, int defaultValue = 0)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
            return _values.TryGetValue(key, out var v) && v.Kind == SettingKind.Int ? (int)v.Int : defaultValue;
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
            return _values.TryGetValue(key, out var v) && v.Kind == SettingKind.Float ? v.Float : defaultValue;
    }

    public string GetString(string key, string defaultValue = "")
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
            return _values.TryGetValue(key, out var v) && v.Kind == SettingKind.String ? v.Text! : defaultValue;
    }

    public void SetInt(string key, int value) => Put(key, SettingValue.Of(value));
    public void SetFloat(string key, float value) => Put(key, SettingValue.Of(value));
    public void SetString(string key, string value) => Put(key, SettingValue.Of(value ?? ""));

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate) return _values.ContainsKey(key);
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate) _values.Remove(key);
    }

    public void DeleteAll()
    {
        lock (_gate) _values.Clear();
    }

    public void Save() { }

    private void Put(string key, SettingValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate) _values[key] = value;
    }
}
