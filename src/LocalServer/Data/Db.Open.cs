using System.Globalization;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;

namespace LocalServer.Data;

internal sealed partial class Db
{
    // SQLite result codes of a file that is damaged or not a database at all.
    private const int SqliteCorrupt = 11, SqliteNotADatabase = 26;

    /// <summary>
    /// Opens the server's database. A file that SQLite finds damaged, that is no database, or that holds
    /// another program's tables is moved aside ("&lt;file&gt;.damaged-&lt;UTC time&gt;", with its WAL and
    /// shared-memory files) and a fresh database is made in its place. <paramref name="movedTo"/> tells where.
    /// </summary>
    public static Db OpenOrRecover(string file, ILogger log, out string? movedTo)
    {
        movedTo = null;
        if (string.IsNullOrWhiteSpace(file) || !File.Exists(file)) return new Db(file);
        string? damage;
        try
        {
            damage = Damage(file);
        }
        catch (SqliteException e) when (e.SqliteErrorCode is SqliteCorrupt or SqliteNotADatabase)
        {
            damage = e.Message;
        }
        if (damage is null) return new Db(file);

        movedTo = MoveAside(file);
        log.LogWarning("The local server's database '{File}' is damaged or not this server's ({Damage}); it was moved to '{MovedTo}' and a fresh one was made",
            file, damage, movedTo);
        return new Db(file);
    }

    /// <summary>
    /// What is wrong with a database file, or null: the integrity check, then the shape of the tables it shares
    /// with this server. The file is only read, so a damaged one is moved aside exactly as it was found.
    /// </summary>
    private static string? Damage(string file)
    {
        using var conn = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = file,
            Mode = SqliteOpenMode.ReadOnly,
            Pooling = false,
        }.ToString());
        conn.Open();
        List<string> Strings(string sql)
        {
            using var cmd = conn.CreateCommand();
            cmd.CommandText = sql;
            using var r = cmd.ExecuteReader();
            var list = new List<string>();
            while (r.Read()) list.Add(r.IsDBNull(0) ? "" : r.GetString(0));
            return list;
        }
        var check = Strings("PRAGMA quick_check");
        if (check is not ["ok"]) return check.Count > 0 ? check[0] : "integrity check failed";
        var tables = Strings("SELECT name FROM sqlite_master WHERE type='table' AND name NOT LIKE 'sqlite_%'");
        if (tables.Count == 0) return null;
        var expected = ExpectedColumns();
        if (!tables.Any(expected.ContainsKey)) return "it holds none of this server's tables";
        foreach (var table in tables.Where(expected.ContainsKey))
        {
            var columns = Strings($"SELECT name FROM pragma_table_info('{table}')").ToHashSet(StringComparer.Ordinal);
            var missing = expected[table].Where(c => !columns.Contains(c)).ToList();
            if (missing.Count > 0) return $"table {table} lacks {string.Join(", ", missing)}";
        }
        return null;
    }

    /// <summary>The columns of every table of this server's schema, read from a database made from it.</summary>
    private static Dictionary<string, string[]> ExpectedColumns()
    {
        using var model = new Db("");
        model.Exec(Schema.Sql);
        model.Exec(RuleSchema.Sql);
        var tables = model.Query("SELECT name FROM sqlite_master WHERE type='table' AND name NOT LIKE 'sqlite_%'", r => r.GetString(0));
        return tables.ToDictionary(t => t,
            t => model.Query($"SELECT name FROM pragma_table_info('{t}')", r => r.GetString(0)).ToArray(), StringComparer.Ordinal);
    }

    private static string MoveAside(string file)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var target = $"{file}.damaged-{stamp}";
        for (var n = 2; File.Exists(target); n++) target = $"{file}.damaged-{stamp}-{n}";
        foreach (var suffix in new[] { "-wal", "-shm" })
            if (File.Exists(file + suffix)) File.Move(file + suffix, target + suffix);
        File.Move(file, target);
        return target;
    }
}
