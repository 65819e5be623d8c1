namespace DIVevo;

/// <summary>The social-texts answer.</summary>
public struct TextInfo
{
    /// <summary>Share texts</summary>
    public SocialTextInfo[]? dtext;
    /// <summary>Messages for the user</summary>
    public MessageTextInfo[]? umessages;

    public TextInfo(SocialTextInfo[]? dtext, MessageTextInfo[]? umessages)
    {
        this.dtext = dtext;
        this.umessages = umessages;
    }
}
