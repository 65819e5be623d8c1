namespace DIVevo;

/// <summary>One house ad (house-ad answer). Its constructor takes (adId, adLink, iOSID, androidID, priority, name).</summary>
public struct OrvelAdData
{
    /// <summary>Ad id</summary>
    public int adId;
    /// <summary>Priority</summary>
    public float priority;
    /// <summary>Store id on iOS</summary>
    public string? iOSID;
    /// <summary>Package id on Android</summary>
    public string? androidID;
    /// <summary>Link</summary>
    public string? adLink;
    /// <summary>Name</summary>
    public string? name;

    public OrvelAdData(int adId, string? adLink, string? iOSID, string? androidID, float priority, string? name)
    {
        this.adId = adId;
        this.priority = priority;
        this.iOSID = iOSID;
        this.androidID = androidID;
        this.adLink = adLink;
        this.name = name;
    }
}
