namespace DIVevo;

/// <summary>The answer of a login or registration and of the switch to a social login (REGISTER_EMAIL, LOGIN_EMAIL, LOGIN_FB, LOGIN_GUEST, SWITCH_TO_FB applies it).</summary>
public struct User
{
    /// <summary>Guest identity of the user, if any</summary>
    public string? guestId;
    /// <summary>The user id</summary>
    public string? userId;
    /// <summary>1 when the user has accepted the terms</summary>
    public int policyAccepted;
    /// <summary>1 when the server has recorded that the user saw the tutorial</summary>
    public int tutorialviewed;
    /// <summary>The user access token</summary>
    public string? token;
    /// <summary>User group (not used by the client)</summary>
    public int group;

    public User(string? guestId, string? userId, int policyAccepted, int tutorialviewed, string? token, int group)
    {
        this.guestId = guestId;
        this.userId = userId;
        this.policyAccepted = policyAccepted;
        this.tutorialviewed = tutorialviewed;
        this.token = token;
        this.group = group;
    }
}
