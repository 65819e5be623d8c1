namespace Sdk.Credentials;

/// <summary>
/// The platform's protected store for credentials (tokens, password): a per-user store that other
/// users cannot read and that keeps its values encrypted at rest. Keys are plain names; values are
/// texts. Implementations are safe to call from any thread and never log values.
/// </summary>
public interface ICredentialStore
{
    /// <summary>The stored value, or null when the key holds none.</summary>
    string? Get(string key);

    /// <summary>Stores a value; it is durable when the call returns.</summary>
    void Set(string key, string value);

    /// <summary>Removes a value; nothing happens when the key holds none.</summary>
    void Delete(string key);
}

/// <summary>The store the app uses; the host sets the desktop store at start-up, tests a memory one.</summary>
public static class CredentialStore
{
    static CredentialStore() => Engine.StaticState.Register(typeof(CredentialStore), () => _current = new MemoryCredentialStore());

    private static ICredentialStore _current = new MemoryCredentialStore();

    public static ICredentialStore Current
    {
        get => Volatile.Read(ref _current);
        set => Volatile.Write(ref _current, value ?? throw new ArgumentNullException(nameof(value)));
    }
}

/// <summary>An in-memory store, for tests and for the time before the host picks the real one.</summary>
public sealed class MemoryCredentialStore : ICredentialStore
{
    private readonly Dictionary<string, string> _values = new(StringComparer.Ordinal);

    public string? Get(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_values) return _values.TryGetValue(key, out var v) ? v : null;
    }

    public void Set(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        lock (_values) _values[key] = value;
    }

    public void Delete(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_values) _values.Remove(key);
    }
}
