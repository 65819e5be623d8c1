namespace Engine.Settings;

/// <summary>The settings file could not be opened or used; the message says why and where.</summary>
public class SettingsStoreException : Exception
{
    public SettingsStoreException(string message, Exception? inner = null) : base(message, inner) { }

    /// <summary>The settings file concerned.</summary>
    public string? FilePath { get; init; }
}

/// <summary>
/// The settings file is in use by another running instance of the app. Nothing was changed: the
/// app can tell the player, wait, or run on an in-memory store for this session.
/// </summary>
public sealed class SettingsStoreLockedException : SettingsStoreException
{
    public SettingsStoreLockedException(string message, Exception? inner = null) : base(message, inner) { }
}
