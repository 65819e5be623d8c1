using DIVevo;
using Engine;
using Engine.Settings;

namespace ORVEL;

/// <summary>
/// The single entry point for signing in: registers the app with the server when it has no identity yet,
/// and logs a user in by login kind, with a server request or, when the user's identity is already stored,
/// without one. Answers come back through the server facade, which stores the identities and raises
/// <see cref="NetworkCommunication.OnLoginGameFinished"/>. Decides nothing about screens: it only tells the
/// lobby which panel a restore or a finished login leads to. Main thread only.
/// </summary>
public sealed class LoginManager
{
    static LoginManager() => StaticState.Register(typeof(LoginManager), teardown: ResetForTests);

    public const string GuestIdKey = "GransolGuestID";
    public const string GuestUserKey = "GransolGuestUser";
    public const string FacebookUserKey = "GransolFacebookUser";
    public const string AgreedToTermsKey = "GransolPlayerHasAgreedToTerms";

    private static LoginManager? _instance;

    private LOGIN_TYPE _loginType = LOGIN_TYPE.NONE;
    private EmailInfo _info;
    private bool _isAppLogin;
    private Action? _callback;
    /// <summary>The login waiting for the app registration is a guest upgrade.</summary>
    private bool _reLoginFromGuest;

    /// <summary>The terms count as accepted for this run (set by the shared-account restore; never cleared).</summary>
    public bool AgreementComplete;

    private LoginManager()
    {
        _info = new EmailInfo();
        NetworkCommunication.OnLoginAppFinished += OnAppLoggedIn;
        NetworkCommunication.OnAdMediationInfoReturned += OnMediationResponse;
    }

    /// <summary>The single instance, made on first use.</summary>
    public static LoginManager Instance => _instance ??= new LoginManager();

    /// <summary>The instance when one was made (no side effect).</summary>
    internal static LoginManager? Existing => _instance;

    public LOGIN_TYPE loginType
    {
        get => _loginType;
        set => _loginType = value;
    }

    /// <summary>Whether the app identity was confirmed in this run.</summary>
    public bool IsAppLogin => _isAppLogin;

    /// <summary>The e-mail record of the login in progress.</summary>
    internal EmailInfo Info => _info;

    /// <summary>Registers the app when needed (or when forced), then runs the callback once.</summary>
    public void LoginApp(Action? callback, bool forceRegister)
    {
        _callback = callback;
        if (forceRegister || NetworkID.AppID.Length == 0 || NetworkID.AppToken.Length == 0)
        {
            Constants.IS_REGISTER = true;
            NetworkCommunication.Instance.RegisterApp();
            return;
        }
        Constants.IS_REGISTER = false;
        OnAppLoggedIn();
    }

    /// <summary>The app identity is confirmed: the waiting continuation runs and is dropped.</summary>
    public void OnAppLoggedIn()
    {
        Constants.IS_FIRST_PLAY = true;
        _isAppLogin = true;
        var callback = _callback;
        _callback = null;
        try { callback?.Invoke(); }
        catch (Exception e) { Log.Exception(e, "login continuation"); }
    }

    /// <summary>The mediation list is not used in this build.</summary>
    public void OnMediationResponse(List<Mediation> list) => list?.Clear();

    /// <summary>Logs a user in by kind; <paramref name="registerFromGuest"/> upgrades the stored guest.</summary>
    public void LoginUser(LOGIN_TYPE type, EmailInfo? info, bool registerFromGuest)
    {
        if (World.HasCurrent) AnalyticsManager.Instance.RecordFirstLoginStartForThisVersion();
        _loginType = type;
        if (info is not null && !ReferenceEquals(info, _info)) _info = info;
        if (NetworkID.AppID.Length == 0 || NetworkID.AppToken.Length == 0) _isAppLogin = false;
        var facade = NetworkCommunication.Instance;
        if (registerFromGuest) facade.setGuestId = Settings.Store.GetString(GuestIdKey, "");

        if (!_isAppLogin)
        {
            // The upgrade mark is kept for the login that follows the registration.
            _reLoginFromGuest = registerFromGuest;
            LoginApp(ReLogin, false);
            return;
        }

        var serverLogin = NetworkID.UserID.Length == 0 || NetworkID.UserAccessToken.Length == 0 || registerFromGuest;
        if (serverLogin)
        {
            // Only an upgrade carries a guest id; an id left from an earlier answer would merge another account.
            if (!registerFromGuest) facade.setGuestId = "";
            switch (type)
            {
                case LOGIN_TYPE.REGISTER_EMAIL:
                    facade.RegisterWithEmail(_info.name, _info.lastName, _info.email, _info.password);
                    break;
                case LOGIN_TYPE.EMAIL:
                    if (_info.email.Length > 0 && _info.password.Length > 0) facade.LoginWithEmail(_info.email, _info.password, false);
                    break;
                case LOGIN_TYPE.FACEBOOK:
                    FacebookManager.Instance.CheckFacebookInit(false);
                    break;
                case LOGIN_TYPE.GUEST:
                    facade.LoginWithGuest(false);
                    break;
            }
            return;
        }

        switch (type)
        {
            case LOGIN_TYPE.EMAIL:
                facade.LoginWithEmail(_info.email, _info.password, true);
                break;
            case LOGIN_TYPE.FACEBOOK:
                FacebookManager.Instance.CheckFacebookInit(true);
                break;
            case LOGIN_TYPE.GUEST:
                facade.LoginWithGuest(true);
                break;
        }
    }

    /// <summary>The login kept when the app had to be registered first, repeated.</summary>
    public void ReLogin()
    {
        var fromGuest = _reLoginFromGuest;
        _reLoginFromGuest = false;
        LoginUser(_loginType, _info, fromGuest);
    }

    /// <summary>
    /// The login restore at the lobby start, by the stored identities and login kind. Returns the panel the
    /// lobby opens (<see cref="PANEL.LOGIN_CHOICE"/> or <see cref="PANEL.AGREEMENT"/>), or
    /// <see cref="PANEL.NONE"/> when a login was started (its end raises the login-finished event).
    /// Offline, the stored login is restored without a request, so a lost network never signs anyone out.
    /// </summary>
    public PANEL RestoreLogin(bool online)
    {
        var store = Settings.Store;
        if (NetworkID.UserID.Length == 0 || NetworkID.UserAccessToken.Length == 0) return PANEL.LOGIN_CHOICE;
        var guest = store.GetInt(GuestUserKey, 0) == 1;
        var social = store.GetInt(FacebookUserKey, 0) == 1;
        if (online)
        {
            if (guest) { LoginUser(LOGIN_TYPE.GUEST, null, false); return PANEL.NONE; }
            if (store.GetInt(AgreedToTermsKey, 0) != 1 && !AgreementComplete) return PANEL.AGREEMENT;
            if (social) { LoginUser(LOGIN_TYPE.FACEBOOK, null, false); return PANEL.NONE; }
            LoginUser(LOGIN_TYPE.EMAIL, new EmailInfo(), false);
            return PANEL.NONE;
        }
        if (guest) LoginUser(LOGIN_TYPE.GUEST, null, false);
        else if (social) LoginUser(LOGIN_TYPE.FACEBOOK, null, false);
        else LoginUser(LOGIN_TYPE.EMAIL, new EmailInfo(), false);
        return PANEL.NONE;
    }

    /// <summary>The restore with "online" asked of the connectivity watcher.</summary>
    public PANEL RestoreLogin() => RestoreLogin(NetworkListener.Instance.AbleToConnectWithNetwork(false));

    /// <summary>
    /// After the login-finished event: true when the player still has to accept the terms (the lobby opens
    /// the agreement panel and hides the loader); false when the lobby goes on (cached credits, then the
    /// first-time tutorial or the game selection).
    /// </summary>
    public bool NeedsAgreementAfterLogin()
    {
        var store = Settings.Store;
        return !(_loginType == LOGIN_TYPE.GUEST || store.GetInt(GuestUserKey, 0) == 1
            || store.GetInt(AgreedToTermsKey, 0) == 1 || AgreementComplete);
    }

    /// <summary>Forgets the instance and its event handlers (tests).</summary>
    internal static void ResetForTests()
    {
        if (_instance is { } old)
        {
            NetworkCommunication.OnLoginAppFinished -= old.OnAppLoggedIn;
            NetworkCommunication.OnAdMediationInfoReturned -= old.OnMediationResponse;
        }
        _instance = null;
    }
}
