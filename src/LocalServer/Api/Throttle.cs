using System.Collections.Concurrent;

namespace LocalServer.Api;

/// <summary>
/// Slows repeated failures by key (an account, an address): the first <c>free</c> failures within the window cost
/// nothing; after them each further attempt must wait a time that doubles with every failure (1 s, 2 s, 4 s ... up to
/// the longest wait) after the last one, and an attempt made sooner is refused unheard. A success clears the key.
/// The keys kept are bounded: the oldest go first.
/// </summary>
internal sealed class Throttle(TimeProvider clock, int free, TimeSpan window, TimeSpan longestWait)
{
    private const int MaxKeys = 50_000;

    private sealed record Entry(int Failures, DateTimeOffset Last);

    private readonly ConcurrentDictionary<string, Entry> _entries = new(StringComparer.Ordinal);

    /// <summary>How long the key must still wait before its next attempt is heard; zero when it may go ahead.</summary>
    public TimeSpan Wait(string key)
    {
        var now = clock.GetUtcNow();
        if (!_entries.TryGetValue(key, out var e) || now - e.Last > window || e.Failures < free) return TimeSpan.Zero;
        var wait = TimeSpan.FromSeconds(Math.Min(longestWait.TotalSeconds, Math.Pow(2, Math.Min(30, e.Failures - free))));
        var left = e.Last + wait - now;
        return left > TimeSpan.Zero ? left : TimeSpan.Zero;
    }

    /// <summary>Counts one failure (or one attempt, for a kind where every attempt counts).</summary>
    public void Failed(string key)
    {
        var now = clock.GetUtcNow();
        _entries.AddOrUpdate(key, _ => new Entry(1, now), (_, e) => now - e.Last > window ? new Entry(1, now) : new Entry(e.Failures + 1, now));
        if (_entries.Count > MaxKeys) Prune(now);
    }

    public void Succeeded(string key) => _entries.TryRemove(key, out _);

    private void Prune(DateTimeOffset now)
    {
        foreach (var (key, e) in _entries)
            if (now - e.Last > window) _entries.TryRemove(key, out _);
        if (_entries.Count <= MaxKeys) return;
        foreach (var (key, _) in _entries.OrderBy(kv => kv.Value.Last).Take(_entries.Count - MaxKeys / 2).ToList())
            _entries.TryRemove(key, out _);
    }
}
