namespace DIVevo;

/// <summary>One winner of the winners answer; turned into the client's winner.</summary>
public struct WinnerData
{
    /// <summary>Kind of winner</summary>
    public int winnerType;
    /// <summary>Second kind code</summary>
    public int type;
    /// <summary>Id of the win</summary>
    public string? winnerId;
    /// <summary>User id of the winner</summary>
    public string? winnerUserId;
    /// <summary>Product the draw belongs to</summary>
    public string? productName;
    /// <summary>Prize won</summary>
    public long drawActualAmount;
    /// <summary>Largest prize of the draw</summary>
    public long drawAmountMax;
    /// <summary>Smallest prize of the draw</summary>
    public long drawAmountMin;
    /// <summary>Social-network id of the winner</summary>
    public string? fbId;
    /// <summary>Upper end of the winner's ticket range</summary>
    public string? maxRangeOfWinner;
    /// <summary>Lower end of the winner's ticket range</summary>
    public string? minRangeOfWinner;
    /// <summary>Tickets in the draw</summary>
    public long totalCreditForDraw;
    /// <summary>Tickets the winner had in the draw</summary>
    public long winnerTotalCreditAtDraw;
    /// <summary>The drawn number</summary>
    public int drawRandomNumber;
    /// <summary>Pot name</summary>
    public string? potName;
    /// <summary>Draw time, "yyyy-MM-dd HH:mm:ss"</summary>
    public string? created;
    /// <summary>Time of the last change</summary>
    public string? lastUpdate;
    /// <summary>The winner's level</summary>
    public string? levelName;
    /// <summary>Likes of the win</summary>
    public int likes;
    /// <summary>Site-relative path of the winner's picture</summary>
    public string? winnerImage;
    /// <summary>Winner's statement</summary>
    public string? blurb;
    /// <summary>First name</summary>
    public string? winnerName;
    /// <summary>Last name</summary>
    public string? winnerLastName;
    /// <summary>Country code (names the flag picture)</summary>
    public string? country;

    public WinnerData(int winnerType, int type, string? winnerId, string? winnerUserId, string? productName, long drawActualAmount, long drawAmountMax, long drawAmountMin, string? fbId, string? maxRangeOfWinner, string? minRangeOfWinner, long totalCreditForDraw, long winnerTotalCreditAtDraw, int drawRandomNumber, string? potName, string? created, string? lastUpdate, string? levelName, int likes, string? winnerImage, string? blurb, string? winnerName, string? winnerLastName, string? country)
    {
        this.winnerType = winnerType;
        this.type = type;
        this.winnerId = winnerId;
        this.winnerUserId = winnerUserId;
        this.productName = productName;
        this.drawActualAmount = drawActualAmount;
        this.drawAmountMax = drawAmountMax;
        this.drawAmountMin = drawAmountMin;
        this.fbId = fbId;
        this.maxRangeOfWinner = maxRangeOfWinner;
        this.minRangeOfWinner = minRangeOfWinner;
        this.totalCreditForDraw = totalCreditForDraw;
        this.winnerTotalCreditAtDraw = winnerTotalCreditAtDraw;
        this.drawRandomNumber = drawRandomNumber;
        this.potName = potName;
        this.created = created;
        this.lastUpdate = lastUpdate;
        this.levelName = levelName;
        this.likes = likes;
        this.winnerImage = winnerImage;
        this.blurb = blurb;
        this.winnerName = winnerName;
        this.winnerLastName = winnerLastName;
        this.country = country;
    }
}
