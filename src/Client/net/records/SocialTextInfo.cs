namespace DIVevo;

/// <summary>One share text.</summary>
public struct SocialTextInfo
{
    /// <summary>Channel: "facebook" or "twitter" (compared ignoring case)</summary>
    public string? name;
    /// <summary>The share text</summary>
    public string? text;
    /// <summary>Creation time</summary>
    public string? created;
    /// <summary>Time of the last change</summary>
    public string? lastUpdate;
    /// <summary>Text id</summary>
    public string? dynamicTextId;
    /// <summary>Text kind</summary>
    public string? type;

    public SocialTextInfo(string? name, string? text, string? created, string? lastUpdate, string? dynamicTextId, string? type)
    {
        this.name = name;
        this.text = text;
        this.created = created;
        this.lastUpdate = lastUpdate;
        this.dynamicTextId = dynamicTextId;
        this.type = type;
    }
}
