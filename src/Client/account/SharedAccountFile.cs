using System.Text;

namespace ORVEL;

/// <summary>
/// The one-line account file the maker's apps share: the last current user id, "}", then the records joined
/// by "{", and a line feed. Writing goes to a temporary file in the same folder, renamed over the old one
/// while a lock file is held, so a killed writer leaves either the old file or the new one and two writers
/// never interleave. The folder is made private to the user (0700) and the file 0600 where the system allows.
/// </summary>
public sealed class SharedAccountFile
{
    public const string FileName = "sharedkey.txt";
    private const string LockName = "sharedkey.lock";
    public const char UserSeparator = '{';
    public const char MasterDataSeparator = '}';

    public SharedAccountFile(string folder)
    {
        Folder = folder;
        FilePath = Path.Combine(folder, FileName);
    }

    public string Folder { get; }
    public string FilePath { get; }

    /// <summary>The parsed content: the last user id and the record texts (possibly none).</summary>
    public readonly record struct Content(string LastUserId, IReadOnlyList<string> Records);

    /// <summary>Makes the folder when missing; false when it cannot be made.</summary>
    public bool EnsureFolder()
    {
        try
        {
            if (!Directory.Exists(Folder))
            {
                if (OperatingSystem.IsWindows()) Directory.CreateDirectory(Folder);
                else Directory.CreateDirectory(Folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            }
            return true;
        }
        catch (IOException) { return false; }
        catch (UnauthorizedAccessException) { return false; }
    }

    /// <summary>The file's text without its line break; null when absent or unreadable.</summary>
    public string? ReadText()
    {
        try
        {
            if (!File.Exists(FilePath)) return null;
            return File.ReadAllText(FilePath, Encoding.UTF8).TrimEnd('\r', '\n');
        }
        catch (IOException) { return null; }
        catch (UnauthorizedAccessException) { return null; }
    }

    public static Content Parse(string text)
    {
        var pieces = text.Split(MasterDataSeparator);
        var records = pieces.Length > 1 ? pieces[1].Split(UserSeparator) : [""];
        return new Content(pieces[0], records);
    }

    public static string Compose(string lastUserId, IEnumerable<string> records) =>
        lastUserId + MasterDataSeparator + string.Join(UserSeparator, records);

    /// <summary>Writes the text as the file's one line; false when the folder cannot be written.</summary>
    public bool Write(string text)
    {
        if (!EnsureFolder()) return false;
        var temporary = Path.Combine(Folder, $".{FileName}.{Environment.ProcessId}.{Guid.NewGuid():N}.tmp");
        try
        {
            using var held = AcquireLock();
            // Under the lock no other writer of this form is between its temporary file and its rename, so
            // a temporary file lying here was left by a writer that was killed.
            if (held is not null) DeleteLeftovers(temporary);
            var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            using (var stream = new FileStream(temporary, options))
            {
                var bytes = new UTF8Encoding(false).GetBytes(text + "\n");
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temporary, FilePath, overwrite: true);
            return true;
        }
        catch (IOException) { return false; }
        catch (UnauthorizedAccessException) { return false; }
        finally
        {
            try { if (File.Exists(temporary)) File.Delete(temporary); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
    }

    private void DeleteLeftovers(string mine)
    {
        foreach (var path in Directory.EnumerateFiles(Folder, "." + FileName + ".*.tmp"))
        {
            if (path == mine) continue;
            try { File.Delete(path); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>An exclusive lock file; waits a short while for another writer, then writes anyway.</summary>
    private FileStream? AcquireLock()
    {
        var path = Path.Combine(Folder, LockName);
        for (var attempt = 0; attempt < 200; attempt++)
        {
            try { return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None); }
            catch (IOException) { Thread.Sleep(5); }
        }
        return null;
    }
}
