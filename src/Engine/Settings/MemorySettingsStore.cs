namespace Engine.Settings;

/// <summary>A settings store that lives in memory only (tests, and the default before the host sets
/// the real one).</summary>
public sealed class MemorySettingsStore : SettingsStoreBase
{
}
