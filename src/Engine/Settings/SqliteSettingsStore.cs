using Microsoft.Data.Sqlite;

namespace Engine.Settings;

/// <summary>
/// The player's settings in one SQLite file under the user's data folder.
/// <para>
/// Durability: every set is its own autocommit transaction, so a value is in the file when the
/// set returns. The database runs in WAL mode with synchronous=NORMAL: a commit is written to the
/// WAL file (the OS holds it even if this process is killed the next instant), but not fsync'd at
/// each commit. That survives a crash or kill of the app, which is the promise here; it may lose
/// the last commits on a power cut or OS crash, never corrupting the file. FULL would cost about
/// ten times as much per write (≈250 µs against ≈25 µs).
/// </para>
/// <para>
/// Safety of the player's data: a file that SQLite reports as damaged is renamed to
/// "&lt;name&gt;.damaged-&lt;UTC time&gt;" (with its WAL and shared-memory files) and the store
/// starts empty; <see cref="RecoveredFromDamage"/> and <see cref="DamagedFilePath"/> tell the app.
/// A second instance of the app is kept out by an exclusive lock on "&lt;name&gt;.lock" and gets a
/// <see cref="SettingsStoreLockedException"/>; a locked file is never moved aside.
/// </para>
/// All values are also kept in memory, so reads never touch the file. All members are thread-safe.
/// </summary>
public sealed class SqliteSettingsStore : SettingsStoreBase, IDisposable
{
    public const string DefaultFileName = "settings.db";

    // SQLite result codes this store tells apart.
    private const int SqliteBusy = 5, SqliteLocked = 6, SqliteCorrupt = 11, SqliteNotADatabase = 26;

    private readonly FileStream _lockFile;
    private SqliteConnection _connection = null!;
    private SqliteCommand _upsert = null!, _delete = null!, _deleteAll = null!;
    private SqliteParameter _pKey = null!, _pKind = null!, _pValue = null!, _pDeleteKey = null!;
    private bool _disposed;

    /// <summary>The store in the app's data folder (<see cref="AppPaths.DataFolder"/>).</summary>
    public static SqliteSettingsStore OpenDefault() => new(Path.Combine(AppPaths.DataFolder, DefaultFileName));

    /// <summary>
    /// Loads and starts the database library on a pool thread (a start-up's head start: about 12 ms of the first
    /// store's opening). A library that fails here fails again, and is reported, where a store is opened.
    /// </summary>
    public static void PrepareAhead() => ThreadPool.QueueUserWorkItem(static _ =>
    {
        try
        {
            using var connection = new SqliteConnection("Data Source=:memory:");
            connection.Open();
        }
        catch (Exception e) when (e is SqliteException or DllNotFoundException or EntryPointNotFoundException
            or TypeInitializationException or InvalidOperationException or BadImageFormatException)
        { }
    });

    /// <summary>Opens (or creates) the store at the given file.</summary>
    /// <exception cref="SettingsStoreLockedException">another instance holds the store.</exception>
    /// <exception cref="SettingsStoreException">the file can't be opened or created.</exception>
    public SqliteSettingsStore(string filePath)
    {
        ArgumentException.ThrowIfNullOrEmpty(filePath);
        FilePath = Path.GetFullPath(filePath);
        var folder = Path.GetDirectoryName(FilePath)!;
        try { AppPaths.Ensure(folder); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw Fail($"Cannot create the settings folder '{folder}': {e.Message}", e);
        }

        _lockFile = AcquireLock(FilePath + ".lock");
        try
        {
            OpenOrRecover();
        }
        catch
        {
            _lockFile.Dispose();
            throw;
        }
    }

    public string FilePath { get; }

    /// <summary>True when the file was found damaged at open and the store started empty.</summary>
    public bool RecoveredFromDamage { get; private set; }

    /// <summary>Where the damaged file was moved; null unless <see cref="RecoveredFromDamage"/>.</summary>
    public string? DamagedFilePath { get; private set; }

    /// <summary>Rows that could not be read (unknown type or a value of the wrong kind). They stay
    /// in the file untouched until the key is set again.</summary>
    public int UnreadableRows { get; private set; }

    /// <summary>The last failed write, or null. A failed write keeps the value for this run.</summary>
    public string? LastWriteError { get; private set; }

    private protected override void PersistDelete(string key)
    {
        ThrowIfDisposed();
        _pDeleteKey.Value = key;
        Write(_delete, key);
    }

    private protected override void PersistDeleteAll()
    {
        ThrowIfDisposed();
        Write(_deleteAll, "*");
    }

    public void Dispose()
    {
        lock (Gate)
        {
            if (_disposed) return;
            _disposed = true;
            _upsert.Dispose();
            _delete.Dispose();
            _deleteAll.Dispose();
            _connection.Dispose(); // the last connection checkpoints the WAL into the file
            _lockFile.Dispose();
        }
    }

    private protected override void Persist(string key, SettingValue value)
    {
        ThrowIfDisposed();
        _pKey.Value = key;
        _pKind.Value = (int)value.Kind;
        _pValue.Value = value.Kind switch
        {
            SettingKind.Int => value.Int,
            SettingKind.Float => float.IsNaN(value.Float) ? DBNull.Value : (double)value.Float,
            _ => value.Text!,
        };
        Write(_upsert, key);
    }

    private void Write(SqliteCommand command, string key)
    {
        try
        {
            command.ExecuteNonQuery();
        }
        catch (SqliteException e)
        {
            // The value stays in memory for this run; the failure is reported, not thrown into
            // game code that only wanted to remember a setting.
            LastWriteError = $"Writing setting '{key}' to '{FilePath}' failed: {e.Message}";
            Log.Error(LastWriteError);
        }
    }

    private void ThrowIfDisposed() => ObjectDisposedException.ThrowIf(_disposed, this);

    private FileStream AcquireLock(string lockPath)
    {
        try
        {
            return new FileStream(lockPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException e) when (IsSharingViolation(e))
        {
            var message = $"The settings file '{FilePath}' is in use by another running instance of the app.";
            Log.Error(message);
            throw new SettingsStoreLockedException(message, e) { FilePath = FilePath };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw Fail($"Cannot open the settings lock file '{lockPath}': {e.Message}", e);
        }
    }

    private static bool IsSharingViolation(IOException e) =>
        e.HResult is unchecked((int)0x80070020) or unchecked((int)0x80070021) // sharing / lock violation
        || e.GetType() == typeof(IOException) && e.Message.Contains("being used by another process", StringComparison.Ordinal);

    private void OpenOrRecover()
    {
        string? damage;
        try
        {
            damage = Open();
        }
        catch (SqliteException e) when (e.SqliteErrorCode is SqliteCorrupt or SqliteNotADatabase)
        {
            damage = e.Message;
        }
        catch (SqliteException e) when (e.SqliteErrorCode is SqliteBusy or SqliteLocked)
        {
            CloseConnection();
            throw new SettingsStoreLockedException($"The settings file '{FilePath}' is locked by another program: {e.Message}", e)
            { FilePath = FilePath };
        }
        catch (SqliteException e)
        {
            CloseConnection();
            throw Fail($"Cannot open the settings file '{FilePath}': {e.Message}", e);
        }
        catch
        {
            CloseConnection();
            throw;
        }

        if (damage == null) return;

        CloseConnection();
        Values.Clear();
        UnreadableRows = 0;
        DamagedFilePath = MoveAside();
        RecoveredFromDamage = true;
        Log.Error($"The settings file '{FilePath}' is damaged ({damage}). It was moved to '{DamagedFilePath}' " +
                  "and the app starts with empty settings.");
        try
        {
            damage = Open();
        }
        catch (Exception e) when (e is SqliteException or SettingsStoreException)
        {
            CloseConnection();
            throw e as SettingsStoreException ?? Fail($"Cannot create a new settings file '{FilePath}': {e.Message}", e);
        }
        if (damage != null)
        {
            CloseConnection();
            throw Fail($"A new settings file '{FilePath}' reports damage: {damage}");
        }
    }

    /// <summary>Opens the connection, sets it up and loads all values. Returns a description of
    /// the damage when the file fails its check, null when all is well.</summary>
    private string? Open()
    {
        var cs = new SqliteConnectionStringBuilder
        {
            DataSource = FilePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false, // Dispose really closes the file
            DefaultTimeout = 5,
        }.ToString();
        _connection = new SqliteConnection(cs);
        _connection.Open();

        // Checked before the journal mode is set, so a file that is moved aside keeps the bytes it was found with.
        var check = Scalar("PRAGMA quick_check;") as string;
        if (!string.Equals(check, "ok", StringComparison.Ordinal)) return check ?? "integrity check failed";
        if (ForeignShape() is { } foreign) return foreign;

        var mode = Scalar("PRAGMA journal_mode=WAL;") as string;
        if (!string.Equals(mode, "wal", StringComparison.OrdinalIgnoreCase))
            throw Fail($"The settings file '{FilePath}' cannot use WAL journaling (got '{mode}').");
        Exec("PRAGMA synchronous=NORMAL;");

        Exec("CREATE TABLE IF NOT EXISTS settings (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value);");
        Load();

        _upsert = _connection.CreateCommand();
        _upsert.CommandText = "INSERT INTO settings (key, kind, value) VALUES ($key, $kind, $value) " +
                              "ON CONFLICT(key) DO UPDATE SET kind = excluded.kind, value = excluded.value;";
        _pKey = _upsert.Parameters.Add("$key", SqliteType.Text);
        _pKind = _upsert.Parameters.Add("$kind", SqliteType.Integer);
        _pValue = _upsert.Parameters.Add("$value", SqliteType.Blob);
        _pKey.Value = ""; _pKind.Value = 0; _pValue.Value = DBNull.Value;
        _upsert.Prepare();

        _delete = _connection.CreateCommand();
        _delete.CommandText = "DELETE FROM settings WHERE key = $key;";
        _pDeleteKey = _delete.Parameters.Add("$key", SqliteType.Text);
        _pDeleteKey.Value = "";
        _delete.Prepare();

        _deleteAll = _connection.CreateCommand();
        _deleteAll.CommandText = "DELETE FROM settings;";
        _deleteAll.Prepare();
        return null;
    }

    /// <summary>Why the file is not a settings file, when it holds another program's tables or a settings
    /// table of another shape; null for a settings file or an empty database.</summary>
    private string? ForeignShape()
    {
        var tables = new List<string>();
        using (var cmd = _connection.CreateCommand())
        {
            cmd.CommandText = "SELECT name FROM sqlite_master WHERE type='table' AND name NOT LIKE 'sqlite_%';";
            using var r = cmd.ExecuteReader();
            while (r.Read()) tables.Add(r.GetString(0));
        }
        if (tables.Count == 0) return null;
        if (!tables.Contains("settings")) return "the file holds another program's tables";
        var columns = new HashSet<string>(StringComparer.Ordinal);
        using (var cmd = _connection.CreateCommand())
        {
            cmd.CommandText = "SELECT name FROM pragma_table_info('settings');";
            using var r = cmd.ExecuteReader();
            while (r.Read()) columns.Add(r.GetString(0));
        }
        return columns.IsSupersetOf(["key", "kind", "value"]) ? null : "its settings table has another shape";
    }

    private void Load()
    {
        using var cmd = _connection.CreateCommand();
        cmd.CommandText = "SELECT key, kind, value, typeof(value) FROM settings;";
        using var reader = cmd.ExecuteReader();
        while (reader.Read())
        {
            var key = reader.GetString(0);
            var kind = reader.GetInt64(1);
            var storage = reader.GetString(3);
            SettingValue? value = (kind, storage) switch
            {
                ((int)SettingKind.Int, "integer") when reader.GetInt64(2) is >= int.MinValue and <= int.MaxValue
                    => SettingValue.Of((int)reader.GetInt64(2)),
                ((int)SettingKind.Float, "real" or "integer") => SettingValue.Of((float)reader.GetDouble(2)),
                ((int)SettingKind.Float, "null") => SettingValue.Of(float.NaN),
                ((int)SettingKind.String, "text") => SettingValue.Of(reader.GetString(2)),
                _ => null,
            };
            if (value is { } v) Values[key] = v;
            else UnreadableRows++;
        }
        if (UnreadableRows > 0)
            Log.Warn($"The settings file '{FilePath}' has {UnreadableRows} unreadable value(s); they read as defaults.");
    }

    private string MoveAside()
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        var target = $"{FilePath}.damaged-{stamp}";
        for (var n = 2; File.Exists(target) || File.Exists(target + "-wal"); n++)
            target = $"{FilePath}.damaged-{stamp}-{n}";
        try
        {
            // The WAL and shared-memory files go along under matching names, so the moved copy
            // opens with everything it had.
            foreach (var suffix in new[] { "-wal", "-shm" })
                if (File.Exists(FilePath + suffix)) File.Move(FilePath + suffix, target + suffix);
            File.Move(FilePath, target);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw Fail($"The settings file '{FilePath}' is damaged and could not be moved aside: {e.Message}", e);
        }
        return target;
    }

    private void CloseConnection()
    {
        _upsert?.Dispose();
        _delete?.Dispose();
        _deleteAll?.Dispose();
        _connection?.Dispose();
    }

    private object? Scalar(string sql)
    {
        using var cmd = _connection.CreateCommand();
        cmd.CommandText = sql;
        return cmd.ExecuteScalar();
    }

    private void Exec(string sql)
    {
        using var cmd = _connection.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    private SettingsStoreException Fail(string message, Exception? inner = null) =>
        new(message, inner) { FilePath = FilePath };
}
