namespace DIVevo;

/// <summary>One ad network entry of the admed section (handed to the login manager).</summary>
public struct Mediation
{
    /// <summary>Network id</summary>
    public string? typeId;
    /// <summary>Allocation override</summary>
    public int overrideAllocation;
    /// <summary>Expected revenue per thousand views</summary>
    public float ecpm;
    /// <summary>Time of the last change</summary>
    public string? lastUpdate;
    /// <summary>Creation time</summary>
    public string? created;
    /// <summary>Impression cap</summary>
    public int maxImpression;
    /// <summary>Network name</summary>
    public string? name;
    /// <summary>Platform code</summary>
    public int platform;

    public Mediation(string? typeId, int overrideAllocation, float ecpm, string? lastUpdate, string? created, int maxImpression, string? name, int platform)
    {
        this.typeId = typeId;
        this.overrideAllocation = overrideAllocation;
        this.ecpm = ecpm;
        this.lastUpdate = lastUpdate;
        this.created = created;
        this.maxImpression = maxImpression;
        this.name = name;
        this.platform = platform;
    }
}
