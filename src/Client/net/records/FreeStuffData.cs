namespace DIVevo;

/// <summary>One free-stuff offer (free-stuff answer).</summary>
public struct FreeStuffData
{
    /// <summary>Offer id</summary>
    public int id;
    /// <summary>Offer kind</summary>
    public string? offerType;
    /// <summary>Reward kind</summary>
    public string? gameRewardType;
    /// <summary>Name</summary>
    public string? name;
    /// <summary>Icon colour</summary>
    public string? iconColour;
    /// <summary>Icon name</summary>
    public string? icon;
    /// <summary>Refresh period</summary>
    public int updateFrequency;
    /// <summary>Title</summary>
    public string? title;
    /// <summary>Localisation key of the title</summary>
    public string? titleKey;
    /// <summary>Subtitle</summary>
    public string? subtitle;
    /// <summary>Localisation key of the subtitle</summary>
    public string? subtitleKey;
    /// <summary>First reward line</summary>
    public string? rewardText1;
    /// <summary>Its localisation key</summary>
    public string? rewardText1Key;
    /// <summary>Second reward line</summary>
    public string? rewardText2;
    /// <summary>Its localisation key</summary>
    public string? rewardText2Key;
    /// <summary>Package id on Android</summary>
    public string? androidID;
    /// <summary>Store id on iOS</summary>
    public string? iOSID;

    public FreeStuffData(int id, string? offerType, string? gameRewardType, string? name, string? iconColour, string? icon, int updateFrequency, string? title, string? titleKey, string? subtitle, string? subtitleKey, string? rewardText1, string? rewardText1Key, string? rewardText2, string? rewardText2Key, string? androidID, string? iOSID)
    {
        this.id = id;
        this.offerType = offerType;
        this.gameRewardType = gameRewardType;
        this.name = name;
        this.iconColour = iconColour;
        this.icon = icon;
        this.updateFrequency = updateFrequency;
        this.title = title;
        this.titleKey = titleKey;
        this.subtitle = subtitle;
        this.subtitleKey = subtitleKey;
        this.rewardText1 = rewardText1;
        this.rewardText1Key = rewardText1Key;
        this.rewardText2 = rewardText2;
        this.rewardText2Key = rewardText2Key;
        this.androidID = androidID;
        this.iOSID = iOSID;
    }
}
