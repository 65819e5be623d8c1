namespace DIVevo;

/// <summary>One message for the user.</summary>
public struct MessageTextInfo
{
    /// <summary>Body</summary>
    public string? message;
    /// <summary>Message kind</summary>
    public int type;
    /// <summary>Tickets the message grants (0 or less: none)</summary>
    public long reward;
    /// <summary>Picture address</summary>
    public string? thumbnail;
    /// <summary>Button label</summary>
    public string? buttonText;
    /// <summary>Address opened by the button</summary>
    public string? buttonLink;
    /// <summary>Spare text</summary>
    public string? xtr1;
    /// <summary>Spare text</summary>
    public string? xtr2;
    /// <summary>Show as a dialog</summary>
    public bool popup;
    /// <summary>Message status</summary>
    public int status;
    /// <summary>Dialog title</summary>
    public string? subject;
    /// <summary>Id of the bonus</summary>
    public string? bonusId;
    /// <summary>Expiry</summary>
    public long expiration;

    public MessageTextInfo(string? message, int type, long reward, string? thumbnail, string? buttonText, string? buttonLink, string? xtr1, string? xtr2, bool popup, int status, string? subject, string? bonusId, long expiration)
    {
        this.message = message;
        this.type = type;
        this.reward = reward;
        this.thumbnail = thumbnail;
        this.buttonText = buttonText;
        this.buttonLink = buttonLink;
        this.xtr1 = xtr1;
        this.xtr2 = xtr2;
        this.popup = popup;
        this.status = status;
        this.subject = subject;
        this.bonusId = bonusId;
        this.expiration = expiration;
    }
}
