namespace DIVevo;

/// <summary>One charity; element 1 of the charities answer is an array of them (shown by the charity panels).</summary>
public struct CharityInfoData
{
    /// <summary>Description</summary>
    public string? blurb;
    /// <summary>Charity id</summary>
    public string? charityId;
    /// <summary>City</summary>
    public string? city;
    /// <summary>Country</summary>
    public string? country;
    /// <summary>Creation time</summary>
    public string? created;
    /// <summary>Tickets the charity holds for the coming draw</summary>
    public long currentCredit;
    /// <summary>Server flag for upcoming charities</summary>
    public int future;
    /// <summary>Time of the last change</summary>
    public string? lastUpdate;
    /// <summary>Lifetime tickets of the charity</summary>
    public long lifetimeCredit;
    /// <summary>Address of the logo</summary>
    public string? logo;
    /// <summary>Charity name</summary>
    public string? name;
    /// <summary>Province or state</summary>
    public string? province;
    /// <summary>Active</summary>
    public bool status;
    /// <summary>Charity kind</summary>
    public int type;
    /// <summary>Web address of the charity</summary>
    public string? url;

    public CharityInfoData(string? blurb, string? charityId, string? city, string? country, string? created, long currentCredit, int future, string? lastUpdate, long lifetimeCredit, string? logo, string? name, string? province, bool status, int type, string? url)
    {
        this.blurb = blurb;
        this.charityId = charityId;
        this.city = city;
        this.country = country;
        this.created = created;
        this.currentCredit = currentCredit;
        this.future = future;
        this.lastUpdate = lastUpdate;
        this.lifetimeCredit = lifetimeCredit;
        this.logo = logo;
        this.name = name;
        this.province = province;
        this.status = status;
        this.type = type;
        this.url = url;
    }
}
