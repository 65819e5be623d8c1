namespace Engine.Settings;

/// <summary>
/// The typed key-value rules every store shares: a key holds one kind of value, reading it as
/// another kind gives the default, and all members are thread-safe. Values are served from
/// memory; a store that keeps them elsewhere writes through the persist hooks, which run under
/// the store's lock before the in-memory copy changes.
/// </summary>
public abstract class SettingsStoreBase : ISettingsStore
{
    private protected readonly Lock Gate = new();
    private protected readonly Dictionary<string, SettingValue> Values = new(StringComparer.Ordinal);

    public int GetInt(string key, int defaultValue = 0)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (Gate)
            return Values.TryGetValue(key, out var v) && v.Kind == SettingKind.Int ? (int)v.Int : defaultValue;
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (Gate)
            return Values.TryGetValue(key, out var v) && v.Kind == SettingKind.Float ? v.Float : defaultValue;
    }

    public string GetString(string key, string defaultValue = "")
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (Gate)
            return Values.TryGetValue(key, out var v) && v.Kind == SettingKind.String ? v.Text! : defaultValue;
    }

    public void SetInt(string key, int value) => Put(key, SettingValue.Of(value));
    public void SetFloat(string key, float value) => Put(key, SettingValue.Of(value));
    public void SetString(string key, string value) => Put(key, SettingValue.Of(value ?? ""));

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (Gate) return Values.ContainsKey(key);
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (Gate)
        {
            PersistDelete(key);
            Values.Remove(key);
        }
    }

    public void DeleteAll()
    {
        lock (Gate)
        {
            PersistDeleteAll();
            Values.Clear();
        }
    }

    /// <summary>Nothing to do by default: every set is already kept.</summary>
    public virtual void Save() { }

    private void Put(string key, SettingValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (Gate)
        {
            Persist(key, value);
            Values[key] = value;
        }
    }

    private protected virtual void Persist(string key, SettingValue value) { }
    private protected virtual void PersistDelete(string key) { }
    private protected virtual void PersistDeleteAll() { }
}
