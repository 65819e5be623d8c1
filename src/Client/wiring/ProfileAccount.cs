using Engine;

namespace ORVEL;

/// <summary>
/// The account side the server client uses: the player profile, the login manager and the social-network
/// manager, and the shared account file. While no engine runs the social members answer as if nobody were
/// signed in to the network and the shared account file is left alone.
/// </summary>
public sealed class ProfileAccount : INetAccount
{
    private static bool Running => World.HasCurrent;

    public NetLoginType LoginType
    {
        get => ToNet(LoginManager.Instance.loginType);
        set => LoginManager.Instance.loginType = FromNet(value);
    }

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
        if (Running) GamePlayTracker.Instance.CharacterID = (int)CHARACTER.Roduzaz;
    }

    public string SavedFBUserID
    {
        get => PlatformSharedDataManager.SavedFBUserID;
        set => PlatformSharedDataManager.SavedFBUserID = value;
    }

    public void SetSharedCurrentUser(string appId, string appToken, string accessToken, string userId)
    {
        if (Running) PlatformSharedDataManager.Instance.SetCurrentUser(appId, appToken, userId, accessToken);
    }

    public void LogOutSharedCurrentUser()
    {
        if (Running) PlatformSharedDataManager.Instance.LogOutCurrentUser();
    }

    public UserInfoChoice SyncCurrentUserInfo(DIVevo.UserInfo user, DIVevo.UserRefInfo refInfo, DIVevo.UserDailyInfo daily) =>
        Running ? PlatformSharedDataManager.Instance.SyncCurrentUserInfo(user, refInfo, daily) : new(user, refInfo, daily);

    public void SetLoginTypeGuest() => LoginManager.Instance.loginType = LOGIN_TYPE.GUEST;

    public void LoginApp(Action followUp, bool force) => LoginManager.Instance.LoginApp(followUp, force);

    public void LoginUser(NetLoginKind kind, bool registerFromGuest)
    {
        var manager = LoginManager.Instance;
        switch (kind)
        {
            case NetLoginKind.Guest: manager.LoginUser(LOGIN_TYPE.GUEST, null, registerFromGuest); break;
            case NetLoginKind.Facebook: manager.LoginUser(LOGIN_TYPE.FACEBOOK, null, registerFromGuest); break;
            default: manager.LoginUser(LOGIN_TYPE.EMAIL, new EmailInfo(), registerFromGuest); break;
        }
    }

    public FacebookToken? CurrentFacebookToken =>
        PlatformSdks.Social.CurrentAccessToken is { } t ? new FacebookToken(t.UserId, t.TokenString, t.Permissions) : null;

    public bool IsFacebookLoggedIn => PlatformSdks.Social.IsLoggedIn;

    public void FBTokenExpiration(bool isSwitch)
    {
        if (Running) FacebookManager.Instance.FBTokenExpiration(isSwitch);
    }

    public void FBTokenExpirationLeader(Action followUp)
    {
        if (Running) FacebookManager.Instance.FBTokenExpirationLeader(followUp);
        else followUp();
    }

    public void CallFBLogout()
    {
        if (Running) FacebookManager.Instance.CallFBLogout();
        else if (PlatformSdks.Social.IsLoggedIn) PlatformSdks.Social.LogOut();
    }

    public void ShareUsOnFacebook(string picture, string text, string title, string link)
    {
        if (Running) FacebookManager.Instance.ShareUsOnFacebook(picture, text, title, link);
    }

    internal static NetLoginType ToNet(LOGIN_TYPE type) => type switch
    {
        LOGIN_TYPE.GUEST => NetLoginType.GUEST,
        LOGIN_TYPE.EMAIL => NetLoginType.EMAIL,
        LOGIN_TYPE.REGISTER_EMAIL => NetLoginType.REGISTER_EMAIL,
        LOGIN_TYPE.FACEBOOK => NetLoginType.FACEBOOK,
        _ => NetLoginType.NONE,
    };

    internal static LOGIN_TYPE FromNet(NetLoginType type) => type switch
    {
        NetLoginType.GUEST => LOGIN_TYPE.GUEST,
        NetLoginType.EMAIL => LOGIN_TYPE.EMAIL,
        NetLoginType.REGISTER_EMAIL => LOGIN_TYPE.REGISTER_EMAIL,
        NetLoginType.FACEBOOK => LOGIN_TYPE.FACEBOOK,
        _ => LOGIN_TYPE.NONE,
    };
}
