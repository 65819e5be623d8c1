namespace DIVevo;

/// <summary>The daily-deal answer.</summary>
public struct DailyInfo
{
    /// <summary>Kinds of daily deal.</summary>
    public enum TYPE
    {
        TICKET = 0,
        BOOSTER = 1,
    }

    /// <summary>Tickets or booster amount of the deal</summary>
    public long amount;
    /// <summary>Multiplier</summary>
    public int multiplier;
    /// <summary>Kind of deal</summary>
    public TYPE type;

    public DailyInfo(long amount, int multiplier, TYPE type)
    {
        this.amount = amount;
        this.multiplier = multiplier;
        this.type = type;
    }
}
