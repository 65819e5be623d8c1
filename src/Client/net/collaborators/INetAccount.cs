namespace ORVEL;

/// <summary>The current social-network access token.</summary>
public sealed record FacebookToken(string UserId, string TokenString, IReadOnlyList<string> Permissions);

/// <summary>Login manager, social-network manager, shared account file and player profile.</summary>
public interface INetAccount
{
    FacebookToken? CurrentFacebookToken => null;
    bool IsFacebookLoggedIn => false;
    void FBTokenExpiration(bool isSwitch) { }
    /// <summary>Renews the social login after a leaderboard refusal, then runs the follow-up.</summary>
    void FBTokenExpirationLeader(Action followUp) => followUp();
    void CallFBLogout() { }
    void ShareUsOnFacebook(string picture, string text, string title, string link) { }
    string SavedFBUserID { get => "null"; set { } }
    void SetSharedCurrentUser(string appId, string appToken, string accessToken, string userId) { }
    void LogOutSharedCurrentUser() { }
    /// <summary>Registers the app (login manager); the follow-up runs when that is done.</summary>
    void LoginApp(Action followUp, bool force) => followUp();
    void LoginUser(NetLoginKind kind, bool registerFromGuest) { }
    void SetLoginTypeGuest() { }
    /// <summary>Resets the profile, the strip's online state and the current character.</summary>
    void ResetPlayer() { }
    string PushToken => "";
    void SetTutorialViewed() { }
    void SetCharity(string charityId) { }
    /// <summary>The login manager's current login kind.</summary>
    NetLoginType LoginType { get => NetLoginType.NONE; set { } }
    /// <summary>The shared account manager decides which user record to use (the server's or the shared file's merged data).</summary>
    UserInfoChoice SyncCurrentUserInfo(DIVevo.UserInfo user, DIVevo.UserRefInfo refInfo, DIVevo.UserDailyInfo daily) => new(user, refInfo, daily);
}

/// <summary>The records a user-information answer is applied with.</summary>
public readonly record struct UserInfoChoice(DIVevo.UserInfo User, DIVevo.UserRefInfo RefInfo, DIVevo.UserDailyInfo Daily);

/// <summary>The kinds of stored login.</summary>
public enum NetLoginKind { Guest, Facebook, Email }

/// <summary>The login manager's login kinds.</summary>
public enum NetLoginType { NONE, GUEST, EMAIL, REGISTER_EMAIL, FACEBOOK }
