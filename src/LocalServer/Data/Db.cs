using System.Globalization;
using Microsoft.Data.Sqlite;

namespace LocalServer.Data;

/// <summary>One SQLite connection used under a lock; every statement is parameterised.</summary>
internal sealed partial class Db : IDisposable
{
    private readonly SqliteConnection _conn;
    private readonly object _gate = new();

    public Db(string file)
    {
        var cs = string.IsNullOrWhiteSpace(file)
            ? new SqliteConnectionStringBuilder { DataSource = "orvel-" + Guid.NewGuid().ToString("N"), Mode = SqliteOpenMode.Memory, Cache = SqliteCacheMode.Shared }
            : new SqliteConnectionStringBuilder { DataSource = file, Mode = SqliteOpenMode.ReadWriteCreate };
        _conn = new SqliteConnection(cs.ToString());
        _conn.Open();
        if (!string.IsNullOrWhiteSpace(file)) Exec("PRAGMA journal_mode=WAL");
        Exec("PRAGMA foreign_keys=ON");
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

    private SqliteCommand Command(string sql, (string, object?)[] args)
    {
        var cmd = _conn.CreateCommand();
        cmd.CommandText = sql;
        cmd.Transaction = _tx;
        foreach (var (name, value) in args)
            cmd.Parameters.AddWithValue(name, value ?? DBNull.Value);
        return cmd;
    }

    public int Exec(string sql, params (string, object?)[] args)
    {
        lock (_gate)
        {
            using var cmd = Command(sql, args);
            return cmd.ExecuteNonQuery();
        }
    }

    public object? Scalar(string sql, params (string, object?)[] args)
    {
        lock (_gate)
        {
            using var cmd = Command(sql, args);
            var v = cmd.ExecuteScalar();
            return v is DBNull ? null : v;
        }
    }

    public long Long(string sql, params (string, object?)[] args) => Convert.ToInt64(Scalar(sql, args) ?? 0L, CultureInfo.InvariantCulture);

    public string? Text(string sql, params (string, object?)[] args) => Scalar(sql, args) as string;

    public List<T> Query<T>(string sql, Func<SqliteDataReader, T> map, params (string, object?)[] args)
    {
        lock (_gate)
        {
            using var cmd = Command(sql, args);
            using var r = cmd.ExecuteReader();
            var list = new List<T>();
            while (r.Read()) list.Add(map(r));
            return list;
        }
    }

    public T? One<T>(string sql, Func<SqliteDataReader, T> map, params (string, object?)[] args) where T : class
    {
        var list = Query(sql, map, args);
        return list.Count > 0 ? list[0] : null;
    }

    public void Dispose()
    {
        lock (_gate) _conn.Dispose();
    }
}
