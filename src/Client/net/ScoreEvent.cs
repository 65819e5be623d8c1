using System.Globalization;
using Engine;

namespace ORVEL;

/// <summary>
/// One queued credit event: the counts are the stored-value cipher's texts, the play id and the time
/// stamp are plain. Stored by named values ("gameName", "quantity", "slots", "needBooster",
/// "characterID", "gameScore", "gamePlayTime", "gamePlayID", "boosterID", "timestamp"). An event stored
/// by an older version with only the first four reads with the play id <see cref="LegacyPlayId"/>; one
/// without a time stamp gets the time it was read.
/// </summary>
public sealed class ScoreEvent : ISerializedRecord, IEquatable<ScoreEvent>, IEqualityComparer<ScoreEvent>
{
    /// <summary>The play id of events written by a version that kept none.</summary>
    public const string LegacyPlayId = "legacy-orvel-event";

    public string? GameName;
    public string? Quantity;
    public string? Slots;
    public bool HasBooster;
    public string? CharacterID;
    public string? GameScore;
    public string? GamePlayTime;
    public string? GamePlayID;
    public string? BoosterID;
    public string? TimeStamp;

    public ScoreEvent() { }

    public ScoreEvent(string? gameName, string? quantity, string? slots, bool hasBooster, string? characterID, string? gameScore,
        string? gamePlayTime, string? gamePlayID, string? boosterID, string? timeStamp)
    {
        GameName = gameName;
        Quantity = quantity;
        Slots = slots;
        HasBooster = hasBooster;
        CharacterID = characterID;
        GameScore = gameScore;
        GamePlayTime = gamePlayTime;
        GamePlayID = gamePlayID;
        BoosterID = boosterID;
        TimeStamp = timeStamp;
    }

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
        GameName = reader.GetString("gameName");
        Quantity = reader.GetString("quantity");
        Slots = reader.GetString("slots");
        HasBooster = reader.GetBool("needBooster");
        if (reader.Has("gamePlayID"))
        {
            CharacterID = reader.GetString("characterID");
            GameScore = reader.GetString("gameScore");
            GamePlayTime = reader.GetString("gamePlayTime");
            GamePlayID = reader.GetString("gamePlayID");
            BoosterID = reader.GetString("boosterID");
        }
        else
        {
            CharacterID = GameScore = GamePlayTime = BoosterID = null;
            GamePlayID = LegacyPlayId;
        }
        TimeStamp = reader.Has("timestamp") ? reader.GetString("timestamp") : NowMilliseconds();
    }

    private static string NowMilliseconds()
    {
        var now = World.HasCurrent ? Time.UtcNow : DateTime.UtcNow;
        return ((long)(now - DateTime.UnixEpoch).TotalMilliseconds).ToString(CultureInfo.InvariantCulture);
    }

    public bool Equals(ScoreEvent? other) =>
        other is not null && GameName == other.GameName && Quantity == other.Quantity && Slots == other.Slots
        && HasBooster == other.HasBooster && GamePlayID == other.GamePlayID;

    public override bool Equals(object? obj) => Equals(obj as ScoreEvent);

    public override int GetHashCode() => (GameName?.GetHashCode(StringComparison.Ordinal) ?? 0) ^ (Quantity?.GetHashCode(StringComparison.Ordinal) ?? 0);

    public bool Equals(ScoreEvent? x, ScoreEvent? y) => x is null ? y is null : x.Equals(y);

    public int GetHashCode(ScoreEvent obj) => obj.GetHashCode();
}
