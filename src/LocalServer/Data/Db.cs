using System.Collections.Concurrent;
using System.Globalization;
using Microsoft.Data.Sqlite;

namespace LocalServer.Data;

/// <summary>
/// The server's SQLite database; every statement is parameterised. One writing connection is used under a lock:
/// every change, and every read inside a change's transaction, goes through it. A database in a file (write-ahead
/// log) also has reading connections: reads outside a change, and whole read-only calls (<see cref="Reading"/>),
/// run on them beside the writer, each seeing what was committed when it began.
/// </summary>
internal sealed partial class Db : IDisposable
{
    private readonly SqliteConnection _conn;
    private readonly object _gate = new();
    private readonly string? _readerConnection;
    private readonly ConcurrentBag<SqliteConnection> _readers = new();
    private bool _disposed;

    /// <summary>The reading connection (and its transaction) of the read-only call the current thread runs.</summary>
    [ThreadStatic] private static (Db Owner, SqliteConnection Conn, SqliteTransaction Tx)? t_reading;

    public Db(string file)
    {
        var cs = string.IsNullOrWhiteSpace(file)
            ? new SqliteConnectionStringBuilder { DataSource = "orvel-" + Guid.NewGuid().ToString("N"), Mode = SqliteOpenMode.Memory, Cache = SqliteCacheMode.Shared }
            : new SqliteConnectionStringBuilder { DataSource = file, Mode = SqliteOpenMode.ReadWriteCreate };
        _conn = new SqliteConnection(cs.ToString());
        _conn.Open();
        if (!string.IsNullOrWhiteSpace(file))
        {
            Exec("PRAGMA journal_mode=WAL");
            _readerConnection = new SqliteConnectionStringBuilder { DataSource = file, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString();
        }
        Exec("PRAGMA foreign_keys=ON");
    }

    /// <summary>
    /// Runs a call that only reads, on a reading connection, in one read transaction (a consistent view), beside the
    /// writer. Without reading connections (a database in memory) it runs as a change does.
    /// </summary>
    public T Reading<T>(Func<T> work)
    {
        if (_readerConnection is null || Monitor.IsEntered(_gate) || t_reading is not null) return InTransaction(work);
        var conn = Rent();
        try
        {
            using var tx = conn.BeginTransaction(deferred: true);
            t_reading = (this, conn, tx);
            try
            {
                var result = work();
                tx.Commit();
                return result;
            }
            finally { t_reading = null; }
        }
        finally { Return(conn); }
    }

    private SqliteConnection Rent()
    {
        if (_readers.TryTake(out var conn)) return conn;
        conn = new SqliteConnection(_readerConnection);
        conn.Open();
        return conn;
    }

    private void Return(SqliteConnection conn)
    {
        if (_disposed || _readers.Count >= 32) conn.Dispose();
        else _readers.Add(conn);
    }

    /// <summary>
    /// Runs one reading statement where it belongs: inside a change's transaction on the writer, inside a read-only
    /// call on its reader, otherwise on a reader of its own (or the writer, for a database in memory).
    /// </summary>
    private T Read<T>(string sql, (string, object?)[] args, Func<SqliteCommand, T> run)
    {
        if (t_reading is { } r && r.Owner == this)
        {
            using var cmd = Command(r.Conn, r.Tx, sql, args);
            return run(cmd);
        }
        if (_readerConnection is null || Monitor.IsEntered(_gate))
        {
            lock (_gate)
            {
                using var cmd = Command(_conn, _tx, sql, args);
                return run(cmd);
            }
        }
        var conn = Rent();
        try
        {
            using var cmd = Command(conn, null, sql, args);
            return run(cmd);
        }
        finally { Return(conn); }
    }

    /// <summary>Runs work exclusively, inside one transaction that is rolled back when the work throws.</summary>
    public T InTransaction<T>(Func<T> work)
    {
        lock (_gate)
        {
            using var tx = _conn.BeginTransaction();
            _tx = tx;
            try
            {
                var result = work();
                tx.Commit();
                return result;
            }
            finally { _tx = null; }
        }
    }

    public T Locked<T>(Func<T> work)
    {
        lock (_gate) return work();
    }

    private SqliteTransaction? _tx;

    private static SqliteCommand Command(SqliteConnection conn, SqliteTransaction? tx, string sql, (string, object?)[] args)
    {
        var cmd = conn.CreateCommand();
        cmd.CommandText = sql;
        cmd.Transaction = tx;
        foreach (var (name, value) in args)
            cmd.Parameters.AddWithValue(name, value ?? DBNull.Value);
        return cmd;
    }

    public int Exec(string sql, params (string, object?)[] args)
    {
        if (t_reading is { } r && r.Owner == this)
            throw new InvalidOperationException("a read-only call tried to change the database: " + sql);
        lock (_gate)
        {
            using var cmd = Command(_conn, _tx, sql, args);
            return cmd.ExecuteNonQuery();
        }
    }

    public object? Scalar(string sql, params (string, object?)[] args) => Read(sql, args, cmd =>
    {
        var v = cmd.ExecuteScalar();
        return v is DBNull ? null : v;
    });

    public long Long(string sql, params (string, object?)[] args) => Convert.ToInt64(Scalar(sql, args) ?? 0L, CultureInfo.InvariantCulture);

    public string? Text(string sql, params (string, object?)[] args) => Scalar(sql, args) as string;

    public List<T> Query<T>(string sql, Func<SqliteDataReader, T> map, params (string, object?)[] args) => Read(sql, args, cmd =>
    {
        using var r = cmd.ExecuteReader();
        var list = new List<T>();
        while (r.Read()) list.Add(map(r));
        return list;
    });

    public T? One<T>(string sql, Func<SqliteDataReader, T> map, params (string, object?)[] args) where T : class
    {
        var list = Query(sql, map, args);
        return list.Count > 0 ? list[0] : null;
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _disposed = true;
            _conn.Dispose();
        }
        while (_readers.TryTake(out var conn)) conn.Dispose();
    }
}
