using System.Globalization;

namespace ORVEL;

/// <summary>
/// One credit event of the queue: a game's event id earned some units in one play. The numbers are
/// held as stored-value cipher texts; the play id and the time stamp are plain. Stored by field name
/// (the ten names below), so an event written by an older version with fewer fields still loads.
/// </summary>
public sealed class ScoreEvent : ISerializedRecord, IEqualityComparer<ScoreEvent>, IEquatable<ScoreEvent>
{
    /// <summary>The play id of events stored by a version that kept no play values; selects the short record layout.</summary>
    public const string LegacyPlayId = "legacy-orvel-event";

    public string GameName = "";
    public string Quantity = "";
    public string Slots = "";
    public bool HasBooster;
    public string? CharacterID;
    public string? GameScore;
    public string? GamePlayTime;
    public string GamePlayID = "";
    public string? BoosterID;
    public string TimeStamp = "";

    public ScoreEvent() { }

    public ScoreEvent(string? gameName, string? quantity, string? slots, bool hasBooster, string? characterID, string? gameScore,
        string? gamePlayTime, string? gamePlayID, string? boosterID, string? timeStamp)
    {
        GameName = gameName ?? "";
        Quantity = quantity ?? "";
        Slots = slots ?? "";
        HasBooster = hasBooster;
        CharacterID = characterID;
        GameScore = gameScore;
        GamePlayTime = gamePlayTime;
        GamePlayID = gamePlayID ?? "";
        BoosterID = boosterID;
        TimeStamp = timeStamp ?? "";
    }

    public ScoreEvent Copy() => (ScoreEvent)MemberwiseClone();

    /// <summary>The deciphered unit count (0 when the text cannot be read).</summary>
    public long QuantityValue => EconomyCipher.DecryptLong(Quantity);

    public long SlotsValue => EconomyCipher.DecryptLong(Slots);

    public int RecordVersion => 1;

    public void Write(RecordWriter writer)
    {
        writer.Write("gameName", GameName);
        writer.Write("quantity", Quantity);
        writer.Write("slots", Slots);
        writer.Write("needBooster", HasBooster);
        writer.Write("characterID", CharacterID);
        writer.Write("gameScore", GameScore);
        writer.Write("gamePlayTime", GamePlayTime);
        writer.Write("gamePlayID", GamePlayID);
        writer.Write("boosterID", BoosterID);
        writer.Write("timestamp", TimeStamp);
    }

    public void Read(RecordReader reader)
    {
        GameName = reader.GetString("gameName", "") ?? "";
        Quantity = reader.GetString("quantity", "") ?? "";
        Slots = reader.GetString("slots", "") ?? "";
        HasBooster = reader.GetBool("needBooster");
        if (reader.Has("characterID"))
        {
            CharacterID = reader.GetString("characterID");
            GameScore = reader.GetString("gameScore");
            GamePlayTime = reader.GetString("gamePlayTime");
            GamePlayID = reader.GetString("gamePlayID", "") ?? "";
            BoosterID = reader.GetString("boosterID");
        }
        else
        {
            CharacterID = GameScore = GamePlayTime = BoosterID = null;
            GamePlayID = LegacyPlayId;
        }
        TimeStamp = reader.GetString("timestamp", "") is { Length: > 0 } stamp ? stamp : NowStamp();
    }

    /// <summary>The current UTC time in whole milliseconds since 1970, as decimal text.</summary>
    internal static string NowStamp() =>
        ((long)Utilities.GetUTCTimeStampMilliseconds()).ToString(CultureInfo.InvariantCulture);

    public bool Equals(ScoreEvent? other) =>
        other is not null && GameName == other.GameName && Quantity == other.Quantity && Slots == other.Slots
        && HasBooster == other.HasBooster && GamePlayID == other.GamePlayID;

    public override bool Equals(object? obj) => obj is ScoreEvent e && Equals(e);

    public override int GetHashCode() => (GameName?.GetHashCode(StringComparison.Ordinal) ?? 0) ^ (Quantity?.GetHashCode(StringComparison.Ordinal) ?? 0);

    public bool Equals(ScoreEvent? x, ScoreEvent? y) => x is null ? y is null : x.Equals(y);

    public int GetHashCode(ScoreEvent obj) => obj.GetHashCode();
}
