/*
 * Tests what settings stores promise: typed values, defaults, deletion, and for SQLite also
 * threads, locking and damaged files. The theories that take a store kind run the same steps on
 * the memory store and on the SQLite store, which they get from Make and close and open again with
 * Reopen. SQLite stores made this way share one file in the test's temporary folder and are listed
 * in _open, so that Dispose can close them before it disposes the folder.
 */
using Engine.Settings;
using Microsoft.Data.Sqlite;

namespace Engine.Tests.Settings;

public sealed class SettingsStoreTests : IDisposable
{
    private readonly TempFolder _temp = new();
    private readonly List<IDisposable> _open = [];

    public void Dispose()
    {
        foreach (var d in _open) d.Dispose();
        _temp.Dispose();
    }

    private string DbPath => _temp.File("settings.db");

    /// <summary>
    /// A SQLite store is opened on the same path each time, so a second call while the first store
    /// is still open throws SettingsStoreLockedException.
    /// </summary>
    private ISettingsStore Make(string kind)
    {
        if (kind == "memory") return new MemorySettingsStore();
        var store = new SqliteSettingsStore(DbPath);
        _open.Add(store);
        return store;
    }

    /// <summary>Closes the SQLite store and opens the file again; the memory store is kept.</summary>
    private ISettingsStore Reopen(ISettingsStore store)
    {
        if (store is not SqliteSettingsStore sqlite) return store;
        // Closing comes first, because the file admits one store at a time. The closed store then
        // leaves the list, so that the test's Dispose does not dispose it again.
        sqlite.Dispose();
        _open.Remove(sqlite);
        return Make("sqlite");
    }

    /// <summary>
    /// Pairs each store kind with 5 ints, 8 floats and 6 texts, which makes 38 cases. The type name
    /// travels along because the value itself is passed as a plain object.
    /// </summary>
    public static TheoryData<string, string, object> Values()
    {
        var data = new TheoryData<string, string, object>();
        object[] ints = [0, -1, 1, int.MaxValue, int.MinValue];
        // NaN is a case of its own: SQLite turns a NaN bound as a real number into NULL, yet the
        // store must give NaN back. Assert.Equal treats two NaN values as equal.
        object[] floats = [0f, 0.1f, -2.5f, float.Epsilon, float.MaxValue, float.NaN, float.PositiveInfinity, float.NegativeInfinity];
        // These cover an empty text, characters outside ASCII, a nul in the middle, a quote that
        // would end an SQL literal, and a text longer than one database page.
        object[] texts = ["", "plain", "héllo ✓ 中文", "line\nbreak\0nul", "'; DROP TABLE settings; --", new string('x', 20000)];
        foreach (var store in new[] { "memory", "sqlite" })
        {
            foreach (var v in ints) data.Add(store, "int", v);
            foreach (var v in floats) data.Add(store, "float", v);
            foreach (var v in texts) data.Add(store, "string", v);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Values))]
    public void Value_reads_back_as_its_own_type_and_as_the_default_for_others(string storeKind, string type, object value)
    {
        var store = Make(storeKind);
        switch (type)
        {
            case "int": store.SetInt("k", (int)value); break;
            case "float": store.SetFloat("k", (float)value); break;
            default: store.SetString("k", (string)value); break;
        }

        foreach (var s in new[] { store, Reopen(store) })
        {
            Assert.True(s.HasKey("k"));
            // The fallbacks 77, 7.5 and "dflt" occur nowhere in Values, so a fallback cannot be
            // mistaken for the stored value. Just one of the three getters may return what was
            // set.
            Assert.Equal(type == "int" ? (int)value : 77, s.GetInt("k", 77));
            Assert.Equal(type == "float" ? (float)value : 7.5f, s.GetFloat("k", 7.5f));
            Assert.Equal(type == "string" ? (string)value : "dflt", s.GetString("k", "dflt"));
        }
    }

    [Theory]
    [InlineData("memory")]
    [InlineData("sqlite")]
    public void Missing_keys_give_the_defaults(string storeKind)
    {
        var store = Make(storeKind);
        Assert.False(store.HasKey("nope"));
        Assert.Equal(0, store.GetInt("nope"));
        Assert.Equal(0f, store.GetFloat("nope"));
        Assert.Equal("", store.GetString("nope"));
        Assert.Equal(-3, store.GetInt("nope", -3));
        Assert.Equal("d", store.GetString("nope", "d"));
    }

    [Theory]
    [InlineData("memory")]
    [InlineData("sqlite")]
    public void Setting_another_type_replaces_the_value_and_its_type(string storeKind)
    {
        var store = Make(storeKind);
        store.SetInt("k", 5);
        // The text looks like the number it replaces, so the GetInt below also shows that a stored
        // text is not parsed into an int.
        store.SetString("k", "5");
        store = Reopen(store);
        Assert.Equal(-1, store.GetInt("k", -1));
        Assert.Equal("5", store.GetString("k"));
        store.SetFloat("k", 1.5f);
        store = Reopen(store);
        Assert.Equal("", store.GetString("k"));
        Assert.Equal(1.5f, store.GetFloat("k"));
    }

    [Theory]
    [InlineData("memory")]
    [InlineData("sqlite")]
    public void Delete_key_and_delete_all_last_across_reopen(string storeKind)
    {
        var store = Make(storeKind);
        store.SetInt("a", 1);
        store.SetString("b", "2");
        store.SetFloat("c", 3f);
        store.DeleteKey("a");
        // Deleting a key that does not exist must pass without an exception.
        store.DeleteKey("never-set");
        store = Reopen(store);
        Assert.False(store.HasKey("a"));
        Assert.Equal("2", store.GetString("b"));

        store.DeleteAll();
        store = Reopen(store);
        Assert.False(store.HasKey("b"));
        Assert.False(store.HasKey("c"));
        // A key deleted earlier can be set again after DeleteAll, and the new value lasts too.
        store.SetInt("a", 9);
        Assert.Equal(9, Reopen(store).GetInt("a"));
    }

    [Fact]
    public void Concurrent_writers_and_readers_lose_nothing()
    {
        // Four loops write 200 keys of their own each, 800 in all, and also compete for one shared
        // key. Each reads its own key back at once, so a set must be visible as soon as it
        // returns.
        var store = (SqliteSettingsStore)Make("sqlite");
        Parallel.For(0, 4, t =>
        {
            for (var i = 0; i < 200; i++)
            {
                store.SetInt($"t{t}-{i}", i);
                Assert.Equal(i, store.GetInt($"t{t}-{i}", -1));
                store.SetString("shared", $"{t}-{i}");
            }
        });
        var again = Reopen(store);
        for (var t = 0; t < 4; t++)
            for (var i = 0; i < 200; i++)
                Assert.Equal(i, again.GetInt($"t{t}-{i}", -1));
        // Whichever loop wrote "shared" last, that was its own final write, so the value ends in
        // 199 while the leading digit may be 0 to 3.
        Assert.Matches(@"^\d-199$", again.GetString("shared"));
    }

    /// <summary>
    /// The ways a file can be unusable: it is no SQLite file, its pages are overwritten, or it is a
    /// valid database whose tables are not those of the store.
    /// </summary>
    public enum Damage { NotADatabase, DamagedPages, ForeignTables, SettingsTableOfAnotherShape }

    [Theory]
    [InlineData(Damage.NotADatabase)]
    [InlineData(Damage.DamagedPages)]
    [InlineData(Damage.ForeignTables)]
    [InlineData(Damage.SettingsTableOfAnotherShape)]
    public void A_damaged_file_is_moved_aside_reported_and_replaced_by_an_empty_store(Damage damage)
    {
        if (damage == Damage.NotADatabase)
        {
            File.WriteAllText(DbPath, "this is not a database, but it is the player's file");
        }
        else if (damage is Damage.ForeignTables or Damage.SettingsTableOfAnotherShape)
        {
            // Without pooling, disposing the connection really closes the file, which is then free
            // to be read and moved.
            using var db = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={DbPath};Pooling=false");
            db.Open();
            using var cmd = db.CreateCommand();
            cmd.CommandText = damage == Damage.ForeignTables
                ? "CREATE TABLE photos(id INTEGER PRIMARY KEY, path TEXT); INSERT INTO photos VALUES(1, 'key1');"
                : "CREATE TABLE settings(name TEXT PRIMARY KEY, data BLOB); INSERT INTO settings VALUES('key1', x'00');";
            cmd.ExecuteNonQuery();
        }
        else
        {
            // 300 values of 200 characters fill far more than one page, so there is a second page
            // to overwrite. The store is closed before the raw stream opens the file.
            using (var s = new SqliteSettingsStore(DbPath))
                for (var i = 0; i < 300; i++) s.SetString("key" + i, new string('v', 200));
            using var f = new FileStream(DbPath, FileMode.Open, FileAccess.Write);
            f.Position = 4096 + 40; // inside the second page: a b-tree page of the table
            f.Write(Enumerable.Repeat((byte)0xA5, 3000).ToArray());
        }
        // Taken before the store sees the file, to prove below that the copy moved aside is
        // unchanged byte for byte.
        var original = File.ReadAllBytes(DbPath);
        // Must come before the store is made, since opening it is what logs the error.
        Log.StartCapture();

        var store = (SqliteSettingsStore)Make("sqlite");

        Assert.True(store.RecoveredFromDamage);
        Assert.NotNull(store.DamagedFilePath);
        Assert.StartsWith(DbPath + ".damaged-", store.DamagedFilePath);
        Assert.Equal(original, File.ReadAllBytes(store.DamagedFilePath!));
        Assert.Contains(Log.Captured, l => l.StartsWith("error:", StringComparison.Ordinal) && l.Contains(store.DamagedFilePath!));
        Assert.False(store.HasKey("key1"));

        store.SetInt("fresh", 1);
        var reopened = (SqliteSettingsStore)Reopen(store);
        // The flag tells about one opening only: the replacement file is sound, so opening it
        // again reports no recovery.
        Assert.False(reopened.RecoveredFromDamage);
        Assert.Equal(1, reopened.GetInt("fresh"));
    }

    [Fact]
    public void A_store_held_by_another_instance_is_reported_and_left_alone()
    {
        var first = (SqliteSettingsStore)Make("sqlite");
        first.SetInt("coins", 42);

        // A file in use must be told apart from a damaged one: the second store throws, and
        // nothing is moved aside.
        var e = Assert.Throws<SettingsStoreLockedException>(() => new SqliteSettingsStore(DbPath));
        Assert.Equal(DbPath, e.FilePath);
        Assert.Empty(Directory.GetFiles(_temp.Path, "*.damaged-*"));
        first.SetInt("coins", 43); // the first instance is unharmed

        var second = Reopen(first);
        Assert.Equal(43, second.GetInt("coins"));
    }

    [Fact]
    public void Unreadable_rows_read_as_defaults_and_stay_in_the_file()
    {
        // Creates the table and one good row, then closes the store so that a plain connection can
        // add rows.
        using (var s = new SqliteSettingsStore(DbPath)) s.SetInt("good", 1);
        using (var c = new SqliteConnection($"Data Source={DbPath};Pooling=False"))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            // One row has a kind of 9 and the other holds a text that GetInt cannot return. Both
            // fit the table, so the file itself is not damaged.
            cmd.CommandText = "INSERT INTO settings (key, kind, value) VALUES ('odd', 9, x'00'), ('int-as-text', 1, 'abc');";
            cmd.ExecuteNonQuery();
        }

        var store = (SqliteSettingsStore)Make("sqlite");
        Assert.Equal(2, store.UnreadableRows);
        Assert.Equal(1, store.GetInt("good"));
        Assert.Equal(-1, store.GetInt("int-as-text", -1));
        Assert.False(store.RecoveredFromDamage);

        var again = (SqliteSettingsStore)Reopen(store);
        // The count is still 2 after another opening, so the store neither deleted nor rewrote the
        // rows it could not read.
        Assert.Equal(2, again.UnreadableRows);
    }
}
