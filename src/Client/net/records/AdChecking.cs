namespace DIVevo;

/// <summary>One ad rule of the adsdist section (turned into the ad show rules).</summary>
public struct AdChecking
{
    /// <summary>Creation time</summary>
    public string? created;
    /// <summary>Time of the last change</summary>
    public string? lastUpdate;
    /// <summary>Lowest player level the rule covers</summary>
    public long levelMin;
    /// <summary>Highest player level the rule covers</summary>
    public long levelMax;
    /// <summary>How often the ad shows within that range</summary>
    public int frequency;
    /// <summary>"Banner", "Interstitial" or "Video"</summary>
    public string? typeName;

    public AdChecking(string? created, string? lastUpdate, long levelMin, long levelMax, int frequency, string? typeName)
    {
        this.created = created;
        this.lastUpdate = lastUpdate;
        this.levelMin = levelMin;
        this.levelMax = levelMax;
        this.frequency = frequency;
        this.typeName = typeName;
    }
}
