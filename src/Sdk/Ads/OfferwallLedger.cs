using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine;

namespace Sdk.Ads;

/// <summary>
/// The offer wall's own books: per user, the running total of credits earned on the wall and how much of it
/// was reported to the app. Kept in a small JSON file (written whole, then renamed over the old one) so the
/// totals survive restarts as a network's server would keep them; users are filed under a hash of their id.
/// Any thread.
/// </summary>
public sealed class OfferwallLedger
{
    private readonly string? _path;
    private readonly Lock _gate = new();
    private readonly Dictionary<string, (long Total, long Reported)> _users = new(StringComparer.Ordinal);

    public OfferwallLedger(string? path)
    {
        _path = string.IsNullOrEmpty(path) ? null : path;
        Load();
    }

    /// <summary>Adds credits earned by the user.</summary>
    public void Add(string userId, long credits)
    {
        if (credits <= 0) return;
        lock (_gate)
        {
            var key = Key(userId);
            _users.TryGetValue(key, out var row);
            _users[key] = (row.Total + credits, row.Reported);
            Save();
        }
    }

    /// <summary>The credits not reported yet and the running total; marks them reported.</summary>
    public (long Credits, long Total) TakeUnreported(string userId)
    {
        lock (_gate)
        {
            var key = Key(userId);
            if (!_users.TryGetValue(key, out var row) || row.Total <= row.Reported) return (0, row.Total);
            _users[key] = (row.Total, row.Total);
            Save();
            return (row.Total - row.Reported, row.Total);
        }
    }

    /// <summary>The user's running total.</summary>
    public long TotalOf(string userId)
    {
        lock (_gate) return _users.TryGetValue(Key(userId), out var row) ? row.Total : 0;
    }

    private static string Key(string userId) =>
        Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(userId ?? "")));

    private void Load()
    {
        if (_path is null || !File.Exists(_path)) return;
        try
        {
            if (JsonNode.Parse(File.ReadAllText(_path)) is not JsonObject root) return;
            foreach (var (key, value) in root)
                if (value is JsonObject row && row["total"]?.GetValue<long>() is long total && row["reported"]?.GetValue<long>() is long reported
                    && total >= 0 && reported >= 0 && reported <= total)
                    _users[key] = (total, reported);
        }
        catch (Exception e) when (e is JsonException or IOException or InvalidOperationException or FormatException or UnauthorizedAccessException)
        {
            // A damaged book starts empty; the network's totals restart, nothing is paid twice by the app's own guard.
            Log.Warn("Offer-wall ledger unreadable, starting empty: " + e.GetType().Name);
        }
    }

    private void Save()
    {
        if (_path is null) return;
        try
        {
            var root = new JsonObject();
            foreach (var (key, row) in _users) root[key] = new JsonObject { ["total"] = row.Total, ["reported"] = row.Reported };
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(_path))!);
            var temp = _path + ".tmp";
            File.WriteAllText(temp, root.ToJsonString());
            File.Move(temp, _path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn("Offer-wall ledger not saved: " + e.GetType().Name);
        }
    }
}
