using System.Text.Json;
using System.Text.Json.Serialization;

namespace ORVEL;

/// <summary>
/// One row of the built-in character table. The multipliers and the unlock level are texts
/// enciphered with the character pair; the accessors decipher them once and keep the numbers.
/// </summary>
public sealed class CharacterData
{
    public string? name;
    public string? icon;
    public string? unlockIcon;
    public string? info;
    public string? ticketsScore;
    public string? ticketsIngame;
    public string? unlockedLV;

    [JsonIgnore] public int _uLV;
    [JsonIgnore] public float _tScore;
    [JsonIgnore] public float _tInGame;

    /// <summary>The row's unlock level; 0 when the table has none.</summary>
    public int GetUnLockLV
    {
        get
        {
            if (_uLV > 0) return _uLV;
            if (string.IsNullOrEmpty(unlockedLV)) return 0;
            _uLV = EconomyCipher.DecryptCharacterInt(unlockedLV, 0);
            return _uLV;
        }
    }

    /// <summary>The score-ticket multiplier; 1 when the table has none.</summary>
    public float GetTicketScore
    {
        get
        {
            if (_tScore > 0) return _tScore;
            if (string.IsNullOrEmpty(ticketsScore)) return 1f;
            _tScore = EconomyCipher.DecryptCharacterFloat(ticketsScore, 1f);
            return _tScore;
        }
    }

    /// <summary>The in-game ticket multiplier; 1 when the table has none.</summary>
    public float GetTicketInGame
    {
        get
        {
            if (_tInGame > 0) return _tInGame;
            if (string.IsNullOrEmpty(ticketsIngame)) return 1f;
            _tInGame = EconomyCipher.DecryptCharacterFloat(ticketsIngame, 1f);
            return _tInGame;
        }
    }

    /// <summary>The character the row names (case ignored); null when it names none.</summary>
    public CHARACTER? Character => ParseCharacter(name);

    internal static CHARACTER? ParseCharacter(string? text)
    {
        if (string.IsNullOrEmpty(text)) return null;
        foreach (var c in Enum.GetValues<CHARACTER>())
            if (string.Equals(c.ToString(), text, StringComparison.OrdinalIgnoreCase))
                return c;
        return null;
    }

    /// <summary>The rows of a character table text (a JSON array); null when the text is not one.</summary>
    public static CharacterData[]? ParseTable(string? json)
    {
        if (string.IsNullOrWhiteSpace(json)) return null;
        try
        {
            var rows = JsonSerializer.Deserialize(json, CharacterJsonContext.Default.CharacterDataArray);
            return rows?.Where(r => r is not null).ToArray();
        }
        catch (JsonException)
        {
            return null;
        }
    }
}

[JsonSourceGenerationOptions(IncludeFields = true)]
[JsonSerializable(typeof(CharacterData[]))]
internal sealed partial class CharacterJsonContext : JsonSerializerContext;
