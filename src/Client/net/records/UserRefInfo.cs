namespace DIVevo;

/// <summary>The user's referral record; element 1 of the user section.</summary>
public struct UserRefInfo
{
    /// <summary>Creation time</summary>
    public string? created;
    /// <summary>Time of the last change</summary>
    public string? lastUpdate;
    /// <summary>The user id</summary>
    public string? userId;
    /// <summary>Referral code the user entered</summary>
    public string? refCode;
    /// <summary>The user's own referral code, which friends enter</summary>
    public string? personalRefCode;
    /// <summary>Tickets earned from referrals</summary>
    public long howManyTickets;
    /// <summary>Number of people referred</summary>
    public long howManyPeople;

    public UserRefInfo(string? created, string? lastUpdate, string? userId, string? refCode, string? personalRefCode, long howManyTickets, long howManyPeople)
    {
        this.created = created;
        this.lastUpdate = lastUpdate;
        this.userId = userId;
        this.refCode = refCode;
        this.personalRefCode = personalRefCode;
        this.howManyTickets = howManyTickets;
        this.howManyPeople = howManyPeople;
    }

    /// <summary>Both referral codes are known (a missing code counts as none).</summary>
    public readonly bool IsAvaliable => !string.IsNullOrEmpty(refCode) && !string.IsNullOrEmpty(personalRefCode);
}
