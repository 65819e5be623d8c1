using System.Text.Json;
using System.Text.Json.Nodes;

namespace LocalServer.Game;

/// <summary>Content served as it stands (events, charities, texts, house ads, offers) read from the seed file.</summary>
internal sealed class SeedData
{
    private readonly JsonObject _root;

    public SeedData(JsonObject root)
    {
        _root = root;
        foreach (var e in Array("events").OfType<JsonObject>())
        {
            var name = (string?)e["name"];
            if (!string.IsNullOrEmpty(name))
                EventValues[name] = e["credit"]?.GetValue<long>() ?? 0;
        }
    }

    public static SeedData Load(string path)
    {
        JsonNode? node;
        try
        {
            node = JsonNode.Parse(File.ReadAllText(path));
        }
        catch (Exception ex) when (ex is IOException or JsonException or UnauthorizedAccessException)
        {
            throw new InvalidOperationException($"The seed file '{path}' cannot be read: {ex.Message}", ex);
        }
        return new SeedData(node as JsonObject ?? throw new InvalidOperationException($"The seed file '{path}' is not a JSON object."));
    }

    /// <summary>Tickets per unit of each known credit event.</summary>
    public Dictionary<string, long> EventValues { get; } = new(StringComparer.Ordinal);

    public string ProductName => (string?)_root["productName"] ?? "orvel-games-45";
    public string AppVersion => (string?)_root["appVersion"] ?? "1.0.7";
    public string BundleVersion => (string?)_root["bundleVersion"] ?? "18";
    public double ScoreEventFactor => _root["scoreEventFactor"]?.GetValue<double>() ?? 1.0;
    public long InviteTickets => _root["inviteTickets"]?.GetValue<long>() ?? 2500;
    public long CashConversionTickets => _root["cashConversion"]?["tickets"]?.GetValue<long>() ?? 10000;
    public double CashConversionAmount => _root["cashConversion"]?["amount"]?.GetValue<double>() ?? 1.0;

    /// <summary>A copy of a top-level array of the seed (empty when absent).</summary>
    public JsonArray Array(string name) => _root[name] is JsonArray a ? (JsonArray)a.DeepClone() : new JsonArray();
}

internal sealed record LevelRow(long Level, long Min, long Max);

/// <summary>Level by lifetime points.</summary>
internal sealed class LevelTable
{
    private readonly LevelRow[] _rows;

    public LevelTable(IEnumerable<LevelRow> rows)
    {
        _rows = rows.OrderBy(r => r.Min).ToArray();
        if (_rows.Length == 0) throw new InvalidOperationException("The level table is empty.");
    }

    private static readonly JsonSerializerOptions CaseInsensitive = new() { PropertyNameCaseInsensitive = true };

    public static LevelTable Load(string path)
    {
        try
        {
            var rows = JsonSerializer.Deserialize<List<LevelRow>>(File.ReadAllText(path), CaseInsensitive) ?? new();
            return new LevelTable(rows);
        }
        catch (Exception ex) when (ex is IOException or JsonException or UnauthorizedAccessException)
        {
            throw new InvalidOperationException($"The level table '{path}' cannot be read: {ex.Message}", ex);
        }
    }

    public LevelRow For(long lifetime)
    {
        foreach (var row in _rows)
            if (lifetime >= row.Min && lifetime < row.Max) return row;
        return lifetime < _rows[0].Min ? _rows[0] : _rows[^1];
    }
}
