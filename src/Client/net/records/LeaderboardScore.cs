namespace DIVevo;

/// <summary>One leaderboard row (leaderboard answers).</summary>
public struct LeaderboardScore
{
    /// <summary>Social-network id</summary>
    public string? fbId;
    /// <summary>Creation time</summary>
    public string? created;
    /// <summary>User id</summary>
    public string? userId;
    /// <summary>Score</summary>
    public long score;
    /// <summary>Rank</summary>
    public int rank;
    /// <summary>Product</summary>
    public string? productName;
    /// <summary>Game</summary>
    public string? gameName;
    /// <summary>Time of the last change</summary>
    public string? lastUpdated;
    /// <summary>Id of the score entry</summary>
    public string? userScoreId;
    /// <summary>First name</summary>
    public string? name;
    /// <summary>Last name</summary>
    public string? lastName;
    /// <summary>Picture address</summary>
    public string? profileImage;

    public LeaderboardScore(string? fbId, string? created, string? userId, long score, int rank, string? productName, string? gameName, string? lastUpdated, string? userScoreId, string? name, string? lastName, string? profileImage)
    {
        this.fbId = fbId;
        this.created = created;
        this.userId = userId;
        this.score = score;
        this.rank = rank;
        this.productName = productName;
        this.gameName = gameName;
        this.lastUpdated = lastUpdated;
        this.userScoreId = userScoreId;
        this.name = name;
        this.lastName = lastName;
        this.profileImage = profileImage;
    }

    /// <summary>First and last name joined by one blank, unchanged.</summary>
    public readonly string fullName => name + " " + lastName;
}
