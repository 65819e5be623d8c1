namespace ORVEL;

/// <summary>How the user is logged in. The value names are also stored as text in the shared account record.</summary>
public enum LOGIN_TYPE
{
    NONE = 0,
    REGISTER_EMAIL = 1,
    EMAIL = 2,
    /// <summary>The social-network login.</summary>
    FACEBOOK = 3,
    GUEST = 4,
}
