namespace DIVevo;

/// <summary>The active-booster answer and the summ section.</summary>
public struct SimpleBooster
{
    /// <summary>Multiplier</summary>
    public float times;
    /// <summary>Booster name (a BoosterType name)</summary>
    public string? name;
    /// <summary>Seconds until the booster expires</summary>
    public long expiry;

    public SimpleBooster(float times, string? name, long expiry)
    {
        this.times = times;
        this.name = name;
        this.expiry = expiry;
    }
}
