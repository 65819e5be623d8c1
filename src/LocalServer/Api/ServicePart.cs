using System.Globalization;
using System.Security.Cryptography;
using LocalServer.Data;
using LocalServer.Game;
using LocalServer.Protocol;
using Microsoft.Extensions.Logging;

namespace LocalServer.Api;

/// <summary>
/// What every part of the service shares: the settings, the database, the seed, the level table, the clock, the log
/// and the one random source (seeded by the settings, so a test's draws repeat).
/// </summary>
internal sealed class ServiceContext(ServerSettings settings, Db db, SeedData seed, LevelTable levels, TimeProvider time, ILogger log)
{
    private readonly Random _random = settings.RandomSeed is int s ? new Random(s) : new Random();
    private readonly object _randomGate = new();

    public ServerSettings Settings { get; } = settings;
    public Db Db { get; } = db;
    public SeedData Seed { get; } = seed;
    public LevelTable Levels { get; } = levels;
    public TimeProvider Time { get; } = time;
    public ILogger Log { get; } = log;

    public int NextRandom(int minInclusive, int maxExclusive)
    {
        lock (_randomGate) return _random.Next(minInclusive, maxExclusive);
    }

    public long NextRandomLong(long minInclusive, long maxExclusive)
    {
        lock (_randomGate) return _random.NextInt64(minInclusive, maxExclusive);
    }
}

/// <summary>
/// One part of the service (accounts, credits, draws ...): the shared pieces passed in, and the helpers every part
/// uses on them (the clock's time and its stored and shown forms, new ids, a logged refusal).
/// </summary>
internal abstract class ServicePart(ServiceContext shared)
{
    protected readonly ServiceContext _shared = shared;
    protected readonly ServerSettings _settings = shared.Settings;
    protected readonly Db _db = shared.Db;
    protected readonly SeedData _seed = shared.Seed;
    protected readonly LevelTable _levels = shared.Levels;
    protected readonly TimeProvider _time = shared.Time;
    protected readonly ILogger _log = shared.Log;

    public DateTimeOffset Now => _time.GetUtcNow();
    public long NowSeconds => Now.ToUnixTimeSeconds();

    protected static string Iso(DateTimeOffset t) => t.UtcDateTime.ToString("o", CultureInfo.InvariantCulture);
    protected string Stamp() => Iso(Now);
    internal static DateTimeOffset ParseIso(string s) =>
        DateTimeOffset.TryParse(s, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal, out var t) ? t : DateTimeOffset.MinValue;
    protected static string Shown(string iso) =>
        string.IsNullOrEmpty(iso) ? "" : ParseIso(iso).UtcDateTime.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);

    protected static string NewToken() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(24));

    protected static string NewId(string prefix) => prefix + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(8));

    protected static string Inv(long v) => v.ToString(CultureInfo.InvariantCulture);

    internal Reply Refused(Kind kind, int code, string reason)
    {
        _log.LogWarning("Refused {Kind} with code {Code}: {Reason}", kind, code, reason);
        return Reply.Refuse(code);
    }
}
