namespace DIVevo;

/// <summary>The user record; element 0 of the user section and the body that credit answers carry..</summary>
public struct UserInfo
{
    /// <summary>Id of the charity the user supports</summary>
    public string? charity;
    /// <summary>The player's level number, as text</summary>
    public string? level;
    /// <summary>The user id</summary>
    public string? userId;
    /// <summary>Last name</summary>
    public string? lastName;
    /// <summary>Gender flag (true and false map to the two analytics genders)</summary>
    public bool gender;
    /// <summary>City</summary>
    public string? city;
    /// <summary>Province or state</summary>
    public string? province;
    /// <summary>Address of the profile picture</summary>
    public string? profileImage;
    /// <summary>Birth date, "yyyy-MM-dd"</summary>
    public string? birthDate;
    /// <summary>How the birth date was given</summary>
    public string? birthDateType;
    /// <summary>Social-network user id</summary>
    public string? fbId;
    /// <summary>E-mail address</summary>
    public string? email;
    /// <summary>Second e-mail address</summary>
    public string? alternativeEmail;
    /// <summary>Booster currently active</summary>
    public int currentBooster;
    /// <summary>Lifetime tickets (experience)</summary>
    public long lifetimeCredit;
    /// <summary>When the daily bonus resets</summary>
    public string? dailyDealResetTime;
    /// <summary>Tutorial seen</summary>
    public bool tutorialViewed;
    /// <summary>Daily bonus seen today</summary>
    public bool dailyDealViewed;
    /// <summary>Lifetime tickets at which the current level starts</summary>
    public long minLevel;
    /// <summary>Lifetime tickets at which the current level ends</summary>
    public long maxLevel;
    /// <summary>Time of the last login</summary>
    public string? lastLogin;
    /// <summary>Full name</summary>
    public string? nameLastName;
    /// <summary>Last draw seen</summary>
    public bool drawViewed;
    /// <summary>A referral code has been used</summary>
    public bool refUsed;
    /// <summary>Tickets the user had in the last draw</summary>
    public long lastDrawCredit;
    /// <summary>Tickets entered in the coming draw</summary>
    public long currentCredit;
    /// <summary>Banked tickets</summary>
    public long bankCredit;
    /// <summary>Creation time</summary>
    public string? created;
    /// <summary>Time of the last server-side change of the record</summary>
    public string? lastUpdate;
    /// <summary>Referral code the user entered</summary>
    public string? refCode;
    /// <summary>Account status</summary>
    public int status;
    /// <summary>First name</summary>
    public string? name;
    /// <summary>Country</summary>
    public string? country;
    /// <summary>E-mail address for cash payouts</summary>
    public string? cashEmail;
    /// <summary>Cash balance</summary>
    public float cashBalance;
    /// <summary>Cash amount of a ticket conversion</summary>
    public float cashConAmt;
    /// <summary>Tickets of a ticket conversion</summary>
    public long cashConTkt;
    /// <summary>Cash already paid out</summary>
    public float cashedoutBalance;
    /// <summary>Cash pending payout</summary>
    public float pendingBalance;

    public UserInfo(string? charity, string? level, string? userId, string? lastName, bool gender, string? city, string? province, string? profileImage, string? birthDate, string? birthDateType, string? fbId, string? email, string? alternativeEmail, int currentBooster, long lifetimeCredit, string? dailyDealResetTime, bool tutorialViewed, bool dailyDealViewed, long minLevel, long maxLevel, string? lastLogin, string? nameLastName, bool drawViewed, bool refUsed, long lastDrawCredit, long currentCredit, long bankCredit, string? created, string? lastUpdate, string? refCode, int status, string? name, string? country, string? cashEmail, float cashBalance, float cashConAmt, long cashConTkt, float cashedoutBalance, float pendingBalance)
    {
        this.charity = charity;
        this.level = level;
        this.userId = userId;
        this.lastName = lastName;
        this.gender = gender;
        this.city = city;
        this.province = province;
        this.profileImage = profileImage;
        this.birthDate = birthDate;
        this.birthDateType = birthDateType;
        this.fbId = fbId;
        this.email = email;
        this.alternativeEmail = alternativeEmail;
        this.currentBooster = currentBooster;
        this.lifetimeCredit = lifetimeCredit;
        this.dailyDealResetTime = dailyDealResetTime;
        this.tutorialViewed = tutorialViewed;
        this.dailyDealViewed = dailyDealViewed;
        this.minLevel = minLevel;
        this.maxLevel = maxLevel;
        this.lastLogin = lastLogin;
        this.nameLastName = nameLastName;
        this.drawViewed = drawViewed;
        this.refUsed = refUsed;
        this.lastDrawCredit = lastDrawCredit;
        this.currentCredit = currentCredit;
        this.bankCredit = bankCredit;
        this.created = created;
        this.lastUpdate = lastUpdate;
        this.refCode = refCode;
        this.status = status;
        this.name = name;
        this.country = country;
        this.cashEmail = cashEmail;
        this.cashBalance = cashBalance;
        this.cashConAmt = cashConAmt;
        this.cashConTkt = cashConTkt;
        this.cashedoutBalance = cashedoutBalance;
        this.pendingBalance = pendingBalance;
    }

    /// <summary>The record names a user (a missing id counts as none).</summary>
    public readonly bool IsAvaliable => !string.IsNullOrEmpty(userId);
}
