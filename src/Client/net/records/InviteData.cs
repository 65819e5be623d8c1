namespace DIVevo;

/// <summary>One pending invited friend (pending-referrals answer; wallet panels).</summary>
public struct InviteData
{
    /// <summary>First name</summary>
    public string? name;
    /// <summary>Last name</summary>
    public string? lastName;
    /// <summary>Picture address</summary>
    public string? profileImage;
    /// <summary>Tickets the invite earns</summary>
    public long amount;
    /// <summary>Social-network id</summary>
    public string? fbId;
    /// <summary>Creation time</summary>
    public string? created;
    /// <summary>Time of the last change</summary>
    public string? lastUpdate;
    /// <summary>Referral code used</summary>
    public string? refCode;
    /// <summary>Tickets of the friend in draws</summary>
    public long totalDrawAmount;

    public InviteData(string? name, string? lastName, string? profileImage, long amount, string? fbId, string? created, string? lastUpdate, string? refCode, long totalDrawAmount)
    {
        this.name = name;
        this.lastName = lastName;
        this.profileImage = profileImage;
        this.amount = amount;
        this.fbId = fbId;
        this.created = created;
        this.lastUpdate = lastUpdate;
        this.refCode = refCode;
        this.totalDrawAmount = totalDrawAmount;
    }

    /// <summary>The display name: both parts with a capital first letter, joined by one blank.</summary>
    public readonly string fullName => RecordNames.FullName(name, lastName);
}
