using System.Text.Json;
using System.Text.Json.Serialization;
using Engine;

namespace ORVEL;

/// <summary>
/// One free-stuff offer button as the built-in list and the server's offer data describe it. The field
/// names are the keys of its JSON form.
/// </summary>
public record struct FreeStuffOffer
{
    public string? offerType { get; set; }
    public string? gameRewardType { get; set; }
    public string? name { get; set; }
    public int[]? iconColour { get; set; }
    public string? iconImage { get; set; }
    public int updateEveryHours { get; set; }
    public string? buttonTitle { get; set; }
    public string? buttonTitleKey { get; set; }
    public string? buttonInfo { get; set; }
    public string? buttonInfoKey { get; set; }
    public string? rewardText1 { get; set; }
    public string? rewardText2 { get; set; }
    public string? rewardText2Key { get; set; }
    public string? androidID { get; set; }
    public string? appleID { get; set; }
    public bool hideiOS { get; set; }
    public bool hideAndroid { get; set; }

    [JsonIgnore] public OFFER_TYPE _type { get; set; }
    [JsonIgnore] public Color _iconColour { get; set; }

    /// <summary>The kind named by <see cref="offerType"/> (case ignored); the last parsed kind when absent or unknown.</summary>
    [JsonIgnore]
    public OFFER_TYPE Type
    {
        get
        {
            if (offerType is not null && TryParseType(offerType, out var t)) _type = t;
            return _type;
        }
    }

    /// <summary>Whether <see cref="offerType"/> names a kind.</summary>
    [JsonIgnore] public readonly bool HasKnownType => offerType is not null && TryParseType(offerType, out _);

    /// <summary>The icon plate's colour: the four 0-255 numbers when there are exactly four, else the last computed.</summary>
    [JsonIgnore]
    public Color IconColour
    {
        get
        {
            if (iconColour is { Length: 4 } c) _iconColour = new Color(c[0] / 255f, c[1] / 255f, c[2] / 255f, c[3] / 255f);
            return _iconColour;
        }
        set => _iconColour = value;
    }

    private static bool TryParseType(string text, out OFFER_TYPE type) =>
        Enum.TryParse(text.Trim(), ignoreCase: true, out type) && Enum.IsDefined(type) && !int.TryParse(text, out _);
}

/// <summary>The JSON form of a whole offer list.</summary>
public sealed class FreeStuffOfferData
{
    public List<FreeStuffOffer>? offers { get; set; }

    /// <summary>The offers of a list text; null for text that is not such a list.</summary>
    public static List<FreeStuffOffer>? Parse(string? json)
    {
        if (string.IsNullOrWhiteSpace(json)) return null;
        try
        {
            return JsonSerializer.Deserialize(json, FreeStuffJsonContext.Default.FreeStuffOfferData)?.offers;
        }
        catch (JsonException) { return null; }
        catch (NotSupportedException) { return null; }
    }
}

[JsonSourceGenerationOptions(ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true,
    NumberHandling = JsonNumberHandling.AllowReadingFromString)]
[JsonSerializable(typeof(FreeStuffOfferData))]
internal sealed partial class FreeStuffJsonContext : JsonSerializerContext;
