namespace DIVevo;

/// <summary>The answer of adding and activating a booster.</summary>
public struct SimpleActBooster
{
    /// <summary>Multiplier</summary>
    public float times;
    /// <summary>Booster name</summary>
    public string? boosterName;
    /// <summary>Rows the server changed</summary>
    public int rowsEffected;
    /// <summary>Seconds until the booster expires</summary>
    public long expiry;

    public SimpleActBooster(float times, string? boosterName, int rowsEffected, long expiry)
    {
        this.times = times;
        this.boosterName = boosterName;
        this.rowsEffected = rowsEffected;
        this.expiry = expiry;
    }
}
