namespace ORVEL;

/// <summary>
/// The account side the server client uses, as far as it exists: the player profile. The login manager,
/// the social-network manager and the shared account file are not built yet; their members keep the
/// interface's defaults, and the login kind is kept here as the login manager would keep it.
/// </summary>
public sealed class ProfileAccount : INetAccount
{
    public NetLoginType LoginType { get; set; }

    /// <summary>The push text the server receives ("notificationToken").</summary>
    public string PushToken => PlayerProfile.notificationString ?? "";

    /// <summary>
    /// The profile reset of a logout: the profile's values, the personal data kept for the signed-in player
    /// (so the next player on this device does not inherit the cash-out address), and the first character.
    /// </summary>
    public void ResetPlayer()
    {
        PlayerProfile.ResetParams();
        PlayerProfile.ClearTrackedPersonalData();
        PlayerProfile.currentCharacter = CHARACTER.Roduzaz;
        if (Engine.World.HasCurrent) GamePlayTracker.Instance.CharacterID = (int)CHARACTER.Roduzaz;
    }

    public void SetLoginTypeGuest() => LoginType = NetLoginType.GUEST;
}
