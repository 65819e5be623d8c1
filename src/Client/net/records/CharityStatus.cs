namespace DIVevo;

/// <summary>Element 0 of the charities answer.</summary>
public struct CharityStatus
{
    /// <summary>Charity draws enabled</summary>
    public bool status;
    /// <summary>Total count reported by the server (not used by the client)</summary>
    public int totalP;
    /// <summary>Second total reported by the server (not used by the client)</summary>
    public int totalR;

    public CharityStatus(bool status, int totalP, int totalR)
    {
        this.status = status;
        this.totalP = totalP;
        this.totalR = totalR;
    }
}
