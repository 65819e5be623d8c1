namespace DIVevo;

/// <summary>One draw pot of the pot section and of the active-pot answer; turned into the client's pot.</summary>
public struct PotData
{
    /// <summary>Pot kind: 0 the main pot, 1 the charity pot</summary>
    public int type;
    /// <summary>Tickets in the pot</summary>
    public long totalCredit;
    /// <summary>Smallest prize</summary>
    public long potMinAmount;
    /// <summary>Largest prize</summary>
    public long potMaxAmount;
    /// <summary>Background picture index</summary>
    public int background;
    /// <summary>Days between draws</summary>
    public int nextDrawCyclePerDays;
    /// <summary>Time of day of the draw</summary>
    public string? drawTime;
    /// <summary>Date and time of the coming draw, "yyyy-MM-dd HH:mm:ss.f"</summary>
    public string? targetDraw;
    /// <summary>1 when the pot repeats</summary>
    public int repeatable;
    /// <summary>Time of the last change</summary>
    public string? lastUpdate;
    /// <summary>Creation time</summary>
    public string? created;
    /// <summary>Server processing flag</summary>
    public int performFlag;
    /// <summary>Pot id</summary>
    public string? potId;
    /// <summary>Pot status</summary>
    public int status;
    /// <summary>Pot name</summary>
    public string? name;

    public PotData(int type, long totalCredit, long potMinAmount, long potMaxAmount, int background, int nextDrawCyclePerDays, string? drawTime, string? targetDraw, int repeatable, string? lastUpdate, string? created, int performFlag, string? potId, int status, string? name)
    {
        this.type = type;
        this.totalCredit = totalCredit;
        this.potMinAmount = potMinAmount;
        this.potMaxAmount = potMaxAmount;
        this.background = background;
        this.nextDrawCyclePerDays = nextDrawCyclePerDays;
        this.drawTime = drawTime;
        this.targetDraw = targetDraw;
        this.repeatable = repeatable;
        this.lastUpdate = lastUpdate;
        this.created = created;
        this.performFlag = performFlag;
        this.potId = potId;
        this.status = status;
        this.name = name;
    }
}
