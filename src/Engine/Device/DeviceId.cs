using System.Security.Cryptography;
using System.Text.RegularExpressions;

namespace Engine.Device;

/// <summary>
/// The install's device identifier: 32 random lower-case hex digits, made once and kept in a file
/// of the user's data folder, so it stays the same across runs of this install.
/// </summary>
internal static partial class DeviceId
{
    public const string FileName = "device-id";

    [GeneratedRegex("^[0-9a-fA-F]{32}$")]
    private static partial Regex Valid();

    /// <summary>The file's mode: the id names the install to the server, so it is the owner's only, as credentials are.</summary>
    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    public static string LoadOrCreate(string path)
    {
        var existing = TryRead(path);
        if (existing != null)
        {
            KeepToOwner(path);
            return existing;
        }

        var id = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        var temp = $"{path}.{Guid.NewGuid():N}.tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = OwnerOnly;
            using (var f = new FileStream(temp, options))
            {
                f.Write(System.Text.Encoding.ASCII.GetBytes(id));
                f.Flush(flushToDisk: true);
            }
            try
            {
                File.Move(temp, path, overwrite: false);
                return id;
            }
            catch (IOException) when (File.Exists(path))
            {
                // Another instance made one at the same moment: use theirs.
                return TryRead(path) ?? id;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Cannot store the device id in '{path}': {e.Message}. Using one for this run only.");
            return id;
        }
        finally
        {
            try { File.Delete(temp); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    /// <summary>An id file made open to others (by an older version, or by hand) is made the owner's only.</summary>
    private static void KeepToOwner(string path)
    {
        if (OperatingSystem.IsWindows()) return;
        try
        {
            if ((File.GetUnixFileMode(path) & ~OwnerOnly) != 0) File.SetUnixFileMode(path, OwnerOnly);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn($"Cannot make the device id file '{path}' the owner's only: {e.Message}");
        }
    }

    /// <summary>The stored id (as it stands), or null when there is none. A file that holds no valid id is moved
    /// aside (never deleted) so a new one can be made.</summary>
    private static string? TryRead(string path)
    {
        string text;
        try
        {
            if (!File.Exists(path)) return null;
            text = File.ReadAllText(path).Trim();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Cannot read the device id file '{path}': {e.Message}");
            return null;
        }
        if (Valid().IsMatch(text)) return text;

        var stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        var aside = $"{path}.damaged-{stamp}";
        for (var n = 2; File.Exists(aside); n++) aside = $"{path}.damaged-{stamp}-{n}";
        try
        {
            File.Move(path, aside);
            Log.Warn($"The device id file '{path}' holds no valid id; moved it to '{aside}' and made a new id.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"The device id file '{path}' holds no valid id and cannot be moved aside: {e.Message}");
        }
        return null;
    }
}
