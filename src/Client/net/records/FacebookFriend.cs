namespace DIVevo;

/// <summary>One friend of the social network, filled by the social-network manager from the friends query and shown by the invite popup.</summary>
public struct FacebookFriend
{
    /// <summary>E-mail address</summary>
    public string? email;
    /// <summary>Name</summary>
    public string? name;
    /// <summary>Social-network id</summary>
    public string? id;
    /// <summary>Picture address</summary>
    public string? picture;

    public FacebookFriend(string? email, string? name, string? id, string? picture)
    {
        this.email = email;
        this.name = name;
        this.id = id;
        this.picture = picture;
    }
}
