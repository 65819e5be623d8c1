/*
 * Loads the two JSON files the game rules start from: the seed, kept as a JSON tree and read on
 * demand, and the level table, turned into sorted rows. LocalServerHost.StartAsync calls both Load
 * methods, and a file that is missing or is not valid JSON becomes an InvalidOperationException
 * naming its path, so the start fails early. Afterwards callers look up event values, constants
 * and arrays in SeedData, and pass lifetime tickets to LevelTable.For to get a level.
 */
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
        // Entries that are not objects or have no name are skipped, a missing credit counts as 0,
        // and a repeated name keeps its last value.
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

    /// <summary>
    /// These properties read the tree at each access and fall back only when the key is absent or
    /// null; a value of another type throws.
    /// </summary>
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
        // The lookup in For relies on this order: it takes the first and last rows as the ends of
        // the scale.
        _rows = rows.OrderBy(r => r.Min).ToArray();
        if (_rows.Length == 0) throw new InvalidOperationException("The level table is empty.");
    }

    /// <summary>
    /// Reads an array of rows of whole numbers "level", "min" and "max" (names in any case, a missing one 0). Read by
    /// hand: the serializer's first use would build its model of the row type, tens of milliseconds at every start.
    /// </summary>
    public static LevelTable Load(string path)
    {
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            var root = doc.RootElement;
            // A JSON null is treated like an empty array; both end in the constructor's error,
            // which the filter below does not wrap.
            if (root.ValueKind == JsonValueKind.Null) return new LevelTable([]);
            if (root.ValueKind != JsonValueKind.Array) throw new JsonException("the level table is not an array");
            return new LevelTable(root.EnumerateArray().Select(Row).ToList());
        }
        catch (Exception ex) when (ex is IOException or JsonException or UnauthorizedAccessException)
        {
            throw new InvalidOperationException($"The level table '{path}' cannot be read: {ex.Message}", ex);
        }
    }

    private static LevelRow Row(JsonElement row)
    {
        if (row.ValueKind != JsonValueKind.Object) throw new JsonException("a level row is not an object");
        long level = 0, min = 0, max = 0;
        foreach (var field in row.EnumerateObject())
        {
            if (Is(field, "level")) level = Number(field);
            else if (Is(field, "min")) min = Number(field);
            else if (Is(field, "max")) max = Number(field);
        }
        return new LevelRow(level, min, max);
    }

    private static bool Is(JsonProperty field, string name) => string.Equals(field.Name, name, StringComparison.OrdinalIgnoreCase);

    /// <summary>
    /// The kind is tested first because TryGetInt64 throws on a value that is not a number; 1.5 or
    /// a number beyond long is refused.
    /// </summary>
    private static long Number(JsonProperty field) =>
        field.Value.ValueKind == JsonValueKind.Number && field.Value.TryGetInt64(out var value) ? value
            : throw new JsonException($"the level row's {field.Name} is not a whole number");

    /// <summary>
    /// Min lies inside a row's range and Max outside it. With level 1 from 0 to 100 and level 2
    /// from 100 to 200, 99 gives level 1, 100 gives level 2, and 250 gives the last row. Ranges
    /// need to meet end to end, because a value in a gap also gets the last row.
    /// </summary>
    public LevelRow For(long lifetime)
    {
        foreach (var row in _rows)
            if (lifetime >= row.Min && lifetime < row.Max) return row;
        return lifetime < _rows[0].Min ? _rows[0] : _rows[^1];
    }
}
