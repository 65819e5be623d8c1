namespace DIVevo;

/// <summary>One referral earning (earned-lists answers).</summary>
public struct EarnedList
{
    /// <summary>The earning user</summary>
    public string? userId;
    /// <summary>Kind of earning</summary>
    public int type;
    /// <summary>Amount earned</summary>
    public double amount;
    /// <summary>Last name of the friend the earning came from</summary>
    public string? baseLastname;
    /// <summary>First name of that friend</summary>
    public string? baseName;
    /// <summary>Social-network id of that friend</summary>
    public string? baseFbId;

    public EarnedList(string? userId, int type, double amount, string? baseLastname, string? baseName, string? baseFbId)
    {
        this.userId = userId;
        this.type = type;
        this.amount = amount;
        this.baseLastname = baseLastname;
        this.baseName = baseName;
        this.baseFbId = baseFbId;
    }

    /// <summary>The display name of the friend the earning came from.</summary>
    public readonly string fullName => RecordNames.FullName(baseName, baseLastname);
}
