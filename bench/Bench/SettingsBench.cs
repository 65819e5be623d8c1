using BenchmarkDotNet.Attributes;
using Engine.Settings;

namespace Bench;

/// <summary>
/// Settings writes to the player's SQLite file: each set is its own durable (autocommit, WAL,
/// synchronous=NORMAL) transaction, as in the game. One invocation is 10,000 writes over 500
/// keys; the reported time is per write.
/// </summary>
[SimpleJob(launchCount: 1, warmupCount: 2, iterationCount: 8)]
[MemoryDiagnoser]
public class SettingsBench
{
    private const int Writes = 10_000;
    private readonly string[] _keys = Enumerable.Range(0, 500).Select(i => "GransolBenchKey" + i).ToArray();
    private string _folder = "";
    private SqliteSettingsStore _store = null!;

    [GlobalSetup]
    public void Setup()
    {
        _folder = Path.Combine(Path.GetTempPath(), "settings-bench-" + Guid.NewGuid().ToString("N"));
        _store = new SqliteSettingsStore(Path.Combine(_folder, "settings.db"));
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _store.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    [Benchmark(OperationsPerInvoke = Writes)]
    public void SetInt()
    {
        for (var i = 0; i < Writes; i++) _store.SetInt(_keys[i % _keys.Length], i);
    }

    [Benchmark(OperationsPerInvoke = Writes)]
    public void SetString()
    {
        for (var i = 0; i < Writes; i++) _store.SetString(_keys[i % _keys.Length], "value of a typical length");
    }

    [Benchmark(OperationsPerInvoke = Writes)]
    public int GetInt()
    {
        var sum = 0;
        for (var i = 0; i < Writes; i++) sum += _store.GetInt(_keys[i % _keys.Length]);
        return sum;
    }
}
