using System.Globalization;
using DIVevo;

namespace ORVEL;

/// <summary>
/// One draw pot. Type 0 is the current (regular) pot, 1 the charity pot; other types are kept
/// but never selected. Stored by named values ("type", "potId", "startSize", "endSize",
/// "endTime", "startTime").
/// </summary>
public sealed class Pot : ISerializedRecord
{
    /// <summary>The form of the server's draw times.</summary>
    public const string TargetDrawFormat = "yyyy-MM-dd HH:mm:ss.f";

    public int Type { get; set; }
    public string? PotId { get; set; }
    public long StartSize { get; set; }
    public long EndSize { get; set; }
    public DateTime EndTime { get; set; }
    public DateTime StartTime { get; set; }

    /// <summary>A copy that shares nothing with this pot.</summary>
    public Pot Copy() => (Pot)MemberwiseClone();

    /// <summary>
    /// The pot of one entry of the server's pot list: both sizes are the pot's maximum, the end
    /// is the target draw (UTC) and the start lies the draw cycle's days before it. False when the
    /// target draw is not of the exact form "yyyy-MM-dd HH:mm:ss.f".
    /// </summary>
    public static bool TryFromData(in PotData data, out Pot pot)
    {
        pot = new Pot();
        if (!DateTime.TryParseExact(data.targetDraw, TargetDrawFormat, CultureInfo.InvariantCulture,
                DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal, out var end))
            return false;
        DateTime start;
        try { start = end.AddDays(-data.nextDrawCyclePerDays); }
        catch (ArgumentOutOfRangeException) { start = DateTime.SpecifyKind(DateTime.MinValue, DateTimeKind.Utc); }
        pot = new Pot
        {
            Type = data.type,
            PotId = data.potId,
            StartSize = data.potMaxAmount,
            EndSize = data.potMaxAmount,
            EndTime = end,
            StartTime = start,
        };
        return true;
    }

    /// <summary>The pots of a server list in its order, or null when any draw time does not parse (the list is then abandoned).</summary>
    public static Pot[]? FromServerList(IReadOnlyList<PotData> list)
    {
        ArgumentNullException.ThrowIfNull(list);
        var pots = new Pot[list.Count];
        for (var i = 0; i < list.Count; i++)
            if (!TryFromData(list[i], out pots[i]))
                return null;
        return pots;
    }

    public int RecordVersion => 1;

    public void Write(RecordWriter writer)
    {
        writer.Write("type", Type);
        writer.Write("potId", PotId);
        writer.Write("startSize", StartSize);
        writer.Write("endSize", EndSize);
        writer.Write("endTime", EndTime);
        writer.Write("startTime", StartTime);
    }

    public void Read(RecordReader reader)
    {
        Type = reader.GetInt("type");
        PotId = reader.GetString("potId");
        StartSize = reader.GetLong("startSize");
        EndSize = reader.GetLong("endSize");
        EndTime = reader.GetDateTime("endTime");
        StartTime = reader.GetDateTime("startTime");
    }
}
