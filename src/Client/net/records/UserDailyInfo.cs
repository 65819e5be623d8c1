namespace DIVevo;

/// <summary>The user's daily-bonus record; element 2 of the user section.</summary>
public struct UserDailyInfo
{
    /// <summary>Creation time</summary>
    public string? created;
    /// <summary>Time of the last change</summary>
    public string? lastUpdate;
    /// <summary>The user id</summary>
    public string? userId;
    /// <summary>Today's bonus taken</summary>
    public bool dailyUsed;
    /// <summary>The daily-bonus multiplier of the week (-1 when unknown)</summary>
    public int weeklyMultiplier;
    /// <summary>Days since the bonus was last taken (-1 when unknown)</summary>
    public int daysFromPreviousBonusUse;

    public UserDailyInfo(string? created, string? lastUpdate, string? userId, bool dailyUsed, int weeklyMultiplier, int daysFromPreviousBonusUse)
    {
        this.created = created;
        this.lastUpdate = lastUpdate;
        this.userId = userId;
        this.dailyUsed = dailyUsed;
        this.weeklyMultiplier = weeklyMultiplier;
        this.daysFromPreviousBonusUse = daysFromPreviousBonusUse;
    }

    /// <summary>The record names a user and both day counts are known.</summary>
    public readonly bool IsAvaliable => !string.IsNullOrEmpty(userId) && weeklyMultiplier != -1 && daysFromPreviousBonusUse != -1;
}
