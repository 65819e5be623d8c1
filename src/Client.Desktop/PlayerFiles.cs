using Engine;
using Engine.Settings;
using Sdk.Credentials;

namespace ORVEL.Desktop;

/// <summary>The player's own files at start-up: the data folder they live in and the protected credential store.</summary>
internal static class PlayerFiles
{
    public const string CredentialFolderName = "credentials";

    /// <summary>Why the data folder cannot hold the player's files (it is a plain file, or cannot be made); null when it can.</summary>
    public static string? DataFolderProblem()
    {
        string path;
        try
        {
            path = AppPaths.DataFolderPath;
        }
        catch (InvalidOperationException e)
        {
            return e.Message;
        }
        try
        {
            OwnerOnly(AppPaths.DataFolder);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            for (var p = path; !string.IsNullOrEmpty(p); p = Path.GetDirectoryName(p))
                if (File.Exists(p))
                    return $"the data folder '{path}' cannot be made: '{p}' is a file, not a folder (move it away, or point XDG_DATA_HOME elsewhere)";
            return $"the data folder '{path}' cannot be made: {e.Message}";
        }
    }

    private const UnixFileMode FolderMode = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;

    /// <summary>
    /// Keeps the data folder to its owner (0700), as the credentials are, also when an older version or another
    /// tool made it open to others. (The device id file in it is kept to its owner by the engine, 0600.)
    /// </summary>
    internal static void OwnerOnly(string folder)
    {
        if (OperatingSystem.IsWindows() || (File.GetUnixFileMode(folder) & ~FolderMode) == 0) return;
        File.SetUnixFileMode(folder, FolderMode);
        Log.Info("The data folder was open to other users; it is now the owner's only: " + folder);
    }

    /// <summary>
    /// Puts the protected file store in place of the in-memory one, so tokens and the e-mail password survive
    /// a restart. The file is read now: a damaged one is moved aside here (the player signs in again), not in
    /// the middle of a login.
    /// </summary>
    public static FileCredentialStore InstallCredentialStore()
    {
        var store = new FileCredentialStore(Path.Combine(AppPaths.DataFolder, CredentialFolderName));
        _ = store.Get(string.Empty);
        CredentialStore.Current = store;
        Log.Info("Credentials are kept in the protected store in " + store.Folder);
        return store;
    }
}
