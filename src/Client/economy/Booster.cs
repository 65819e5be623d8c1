namespace ORVEL;

/// <summary>Booster kinds. The value names are what the server is sent; the values are stored.</summary>
public enum BoosterType
{
    NONE = 0,
    SUPER = 1,
    MEGA = 2,
    EPIC = 3,
    SUPER2X = 4,
    SUPER3X = 5,
    SUPER4X = 6,
    SUPER5X = 7,
    SUPER6X = 8,
    SUPER7X = 9,
    MEGA2X = 10,
    MEGA3X = 11,
    MEGA4X = 12,
    MEGA5X = 13,
    MEGA6X = 14,
    MEGA7X = 15,
    EPIC2X = 16,
    EPIC3X = 17,
    EPIC4X = 18,
    EPIC5X = 19,
    EPIC6X = 20,
    EPIC7X = 21,
}

/// <summary>
/// One booster: a ticket multiplier until its expiry. Stored by named values ("type",
/// "influence", "number", "active", "expirationTime", "acceptedTime"); a booster stored before
/// the acceptance time was kept reads it as the smallest date.
/// </summary>
public sealed class Booster : ISerializedRecord
{
    /// <summary>Offline boosters of the plain families last this long; an nX form lasts n times as long.</summary>
    private const long OfflineSecondsPerStep = 300;

    public Booster()
    {
        var now = AppClock.UtcNow;
        ExpirationTime = now;
        AcceptedTime = now;
    }

    public BoosterType Type { get; set; } = BoosterType.NONE;
    public int Influence { get; set; } = 1;
    public long Number { get; set; } = 1;
    public bool Active { get; set; }
    public DateTime ExpirationTime { get; set; }
    public DateTime AcceptedTime { get; set; }

    /// <summary>
    /// A booster the server activated: the family of <paramref name="name"/>, the multiplier
    /// truncated, accepted now and expiring <paramref name="expirySeconds"/> from now.
    /// </summary>
    public static Booster FromServer(string? name, float times, long expirySeconds)
    {
        var now = AppClock.UtcNow;
        return new Booster
        {
            Active = true,
            Type = GetTypeFromString(name),
            AcceptedTime = now,
            ExpirationTime = AddSecondsClamped(now, expirySeconds),
            Influence = TruncateTimes(times),
        };
    }

    /// <summary>A booster the client grants itself while offline: the kind as given, the offline tables' numbers.</summary>
    public static Booster Offline(BoosterType kind)
    {
        var now = AppClock.UtcNow;
        return new Booster
        {
            Active = true,
            Type = kind,
            AcceptedTime = now,
            ExpirationTime = now.AddSeconds(GetExpirationOffline(kind)),
            Influence = GetInfluenceOffline(kind),
        };
    }

    /// <summary>The family of a kind: SUPER, MEGA or EPIC; NONE for NONE and values outside the kinds.</summary>
    public static BoosterType FamilyOf(BoosterType kind) => (int)kind switch
    {
        1 or (>= 4 and <= 9) => BoosterType.SUPER,
        2 or (>= 10 and <= 15) => BoosterType.MEGA,
        3 or (>= 16 and <= 21) => BoosterType.EPIC,
        _ => BoosterType.NONE,
    };

    /// <summary>Seconds an offline booster of the kind lasts: 300 for a family, 300 x n for its nX form, else 0.</summary>
    public static long GetExpirationOffline(BoosterType kind) => (int)kind switch
    {
        >= 1 and <= 3 => OfflineSecondsPerStep,
        >= 4 and <= 21 => OfflineSecondsPerStep * (((int)kind - 4) % 6 + 2),
        _ => 0,
    };

    /// <summary>Multiplier of an offline booster: 2, 3, 4 for the SUPER, MEGA, EPIC families, else 1.</summary>
    public static int GetInfluenceOffline(BoosterType kind) => FamilyOf(kind) switch
    {
        BoosterType.SUPER => 2,
        BoosterType.MEGA => 3,
        BoosterType.EPIC => 4,
        _ => 1,
    };

    /// <summary>The family named (exact, case-sensitive) by a kind's name: "EPIC3X" gives EPIC; anything else NONE.</summary>
    public static BoosterType GetTypeFromString(string? name)
    {
        if (string.IsNullOrEmpty(name)) return BoosterType.NONE;
        foreach (var family in (ReadOnlySpan<BoosterType>)[BoosterType.SUPER, BoosterType.MEGA, BoosterType.EPIC])
        {
            var stem = family.ToString();
            if (name == stem) return family;
            if (name.Length == stem.Length + 2 && name.StartsWith(stem, StringComparison.Ordinal)
                && name[^1] == 'X' && name[^2] is >= '2' and <= '7')
                return family;
        }
        return BoosterType.NONE;
    }

    private static int TruncateTimes(float times) =>
        float.IsNaN(times) ? 1 : times >= int.MaxValue ? int.MaxValue : times <= int.MinValue ? int.MinValue : (int)times;

    private static DateTime AddSecondsClamped(DateTime from, long seconds)
    {
        var max = (DateTime.MaxValue - from).TotalSeconds;
        var min = (DateTime.MinValue - from).TotalSeconds;
        return from.AddSeconds(Math.Clamp((double)seconds, min, max));
    }

    // ---- stored form ----

    public int RecordVersion => 1;

    public void Write(RecordWriter writer)
    {
        writer.Write("type", (int)Type);
        writer.Write("influence", Influence);
        writer.Write("number", Number);
        writer.Write("active", Active);
        writer.Write("expirationTime", ExpirationTime);
        writer.Write("acceptedTime", AcceptedTime);
    }

    public void Read(RecordReader reader)
    {
        var type = reader.GetInt("type");
        // A stored kind this version does not know is damage: it reads as no booster.
        Type = Enum.IsDefined((BoosterType)type) ? (BoosterType)type : BoosterType.NONE;
        Influence = reader.GetInt("influence", 1);
        Number = reader.GetLong("number", 1);
        Active = reader.GetBool("active");
        ExpirationTime = reader.GetDateTime("expirationTime", DateTime.MinValue);
        AcceptedTime = reader.Has("acceptedTime") ? reader.GetDateTime("acceptedTime") : DateTime.MinValue;
    }
}
