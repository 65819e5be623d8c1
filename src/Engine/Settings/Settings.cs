namespace Engine.Settings;

/// <summary>
/// The process-wide settings store the app reads and writes. The host sets it at start-up (to a
/// <see cref="SqliteSettingsStore"/> for the player's file); until then it is an in-memory store.
/// </summary>
public static class Settings
{
    static Settings() => StaticState.Register(typeof(Settings), () => _store = new MemorySettingsStore());

    private static ISettingsStore _store = new MemorySettingsStore();

    public static ISettingsStore Store
    {
        get => Volatile.Read(ref _store);
        set => Volatile.Write(ref _store, value ?? throw new ArgumentNullException(nameof(value)));
    }
}
