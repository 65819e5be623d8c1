using System.Collections;
using System.Collections.Concurrent;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine;
using Engine.Device;
using Engine.Settings;
using Engine.UI;
using Sdk.Social;

namespace ORVEL;

/// <summary>A social-network friend offered by the invite popup: e-mail piece ("@"), name, id and picture link.</summary>
public sealed record FacebookFriend(string Email, string Name, string Id, string? PictureUrl);

/// <summary>
/// The app's single road to the social-network SDK: initialisation and login before the server's social
/// login (or the switch of an account to it), recovery from an expired social token, logout, sharing,
/// the maker's page, installed friends, app-request invites and the pending-referral text. The SDK answers
/// through handlers that may run on any thread: they only record the result, and the manager acts on it on
/// the main thread, after one end-of-frame wait (initialisation and login) or in its next per-frame update
/// (share, invite, installed friends). Kept across scene changes.
/// </summary>
public sealed class FacebookManager : Component
{
    static FacebookManager() => StaticState.Register(typeof(FacebookManager));

    public const string InviteListKey = "GransolFacebookInvite";
    public const string InviteLimitKey = "GransolFacebookInviteLimit";
    public const string InviteTitle = "Try Gran Sol for your chance to win real cash!";
    /// <summary>Settings: the maker's page id and its page on the network's web site.</summary>
    public const string PageIdKey = "Social:PageId";
    public const string PageWebKey = "Social:PageWeb";
    private const string SocialAppPackage = "com.facebook.katana";

    private static readonly string[] ProfileOnlyGames = ["GameEmberOrb", "GameKingsBoard", "GameTileMatch", "GameDotRealm", "GameWildSkid", "GameTumblor2"];

    private bool _isTokenExpired;
    private bool _isSwitch;
    private bool _needCache;
    private bool _isWaitingForInit;
    private bool _isWaitingForLogin;
    private bool _isWaitingForInstall;
    private bool _isWaitingForInvite;
    private bool _isWaitingForShare;
    private string[]? _friendsInstall;
    private bool _inviteSucceed;
    private bool _shareSucceed;
    private Action<bool>? _shareCallback;
    private Action? _leaderCallback;
    private static FacebookManager? instance;
    private Action<string[]?>? _installedFriendsCallback;
    private Action<bool>? _inviteCallback;

    /// <summary>A social invite flow has ended (read by the flow manager while it loads a scene).</summary>
    public static bool IsInviteDone;

    /// <summary>Opens the friend invite popup with a friend list (the popup's owner connects it).</summary>
    public static Action<List<FacebookFriend>> ShowInviteFriends { get; set; } = static _ => { };

    /// <summary>SDK answers waiting for the main thread, in arrival order.</summary>
    private readonly ConcurrentQueue<Action> _arrivals = new();
    private volatile int _hideGame = -1;

    public static FacebookManager Instance => SingleInstance.FindOrCreate(ref instance, nameof(FacebookManager));

    /// <summary>The manager when one is loaded (no side effect).</summary>
    public static FacebookManager? Existing => IsAlive(instance) ? instance : null;

    private static ISocialSdk Sdk => PlatformSdks.Social;

    public bool isTokenExpiration { get => _isTokenExpired; set => _isTokenExpired = value; }

    /// <summary>The switch flag: the next SDK login links the account to the social login.</summary>
    internal bool IsSwitch => _isSwitch;

    protected override void Awake()
    {
        DontDestroyOnLoad(GameObject);
        _isTokenExpired = false;
    }

    // ------------------------------------------------------------------ starting a login

    /// <summary>Starts the SDK's initialisation and login (cached variant: no server request), or handles being offline.</summary>
    public void CheckFacebookInit(bool isCache)
    {
        ShowLoginLoader();
        if (Online) { StartOnline(isCache); return; }

        RunLeaderCallback();
        var facade = NetworkCommunication.Instance;
        facade.CheckConnectionWithCallback(() =>
        {
            if (facade.isOnline) { StartOnline(isCache); return; }
            if (_leaderCallback is not null) return;
            if (isCache) { NetworkCommunication.Instance.LoginWithFacebook(true); return; }
            ForegroundManager.Instance.OpenPopupSpecial(POPUP.NO_INTERNET, Constants.GetSpecialInfo("no_internet"), null, null,
                _ => NetServices.Shell.OpenPanelOnMainScene(NetPanel.LOGIN_CHOICE), null, TextAnchor.UpperCenter, BUTTON_NUM.NONE);
        }, 1f);
    }

    private void StartOnline(bool isCache)
    {
        if (!_isTokenExpired) _isSwitch = false;
        _needCache = isCache;
        InitFB();
    }

    private static bool Online => NetworkListener.Instance.AbleToConnectWithNetwork(false);

    private static void ShowLoginLoader()
    {
        var foreground = ForegroundManager.Instance;
        var panel = PanelManager.Instance.currentPanel;
        if (panel is null) foreground.ShowLoader(PlatformPanelManager.Instance.currentScene == SCENE.GAME, false);
        else if (panel.type != PANEL.GAMEOVER) foreground.ShowLoader(true, false);
    }

    private void InitFB()
    {
        if (MiniGameProperties.Instance.HidePlatformVisually)
        {
            ForegroundManager.Instance.HideLoader();
            return;
        }
        _isWaitingForInit = false;
        _isWaitingForLogin = false;
        if (Sdk.IsInitialized) { DoAfterInit(); return; }
        Sdk.Init(OnInitComplete, OnHideUnity);
    }

    private void OnInitComplete() => Arrive(() => StartTask(WaitForFrame(() => _isWaitingForInit = true, 1)));

    /// <summary>The SDK's views hide the game (time stops) or show it again.</summary>
    private void OnHideUnity(bool isGameHidden) => _hideGame = isGameHidden ? 1 : 0;

    private void DoAfterInit()
    {
        _isWaitingForInit = false;
        _isWaitingForLogin = false;
        if (!Sdk.IsInitialized)
        {
            PlatformDebugConsole.Print("Facebook Init Failed");
            InitFailed();
            return;
        }
        Sdk.ActivateApp();
        Login();
    }

    /// <summary>
    /// The SDK could not start: the loader goes, a waiting leaderboard follow-up runs, a cached login goes on
    /// without the SDK, and a new login returns the player to the panel the login started from.
    /// </summary>
    private void InitFailed()
    {
        ForegroundManager.Instance.HideLoader();
        if (RunLeaderCallback()) return;
        if (_needCache) { NetworkCommunication.Instance.LoginWithFacebook(true); return; }
        if (!NetServices.Shell.IsLobbyScene) return;
        var last = FlowShell.ToNet(PanelManager.Instance.lastType);
        NetServices.Shell.OpenPanel(last is NetPanel.NONE or NetPanel.OTHER ? NetPanel.LOGIN_CHOICE : last);
    }

    /// <summary>The read permissions of a game key.</summary>
    public static IReadOnlyList<string> ReadPermissions(string gameKey) =>
        ProfileOnlyGames.Any(g => gameKey.Contains(g, StringComparison.Ordinal))
            ? ["public_profile", "email"]
            : ["public_profile", "email", "user_friends"];

    private void Login()
    {
        if (MiniGameProperties.Instance.HidePlatformVisually) return;
        if (!Sdk.IsLoggedIn)
        {
            Sdk.LogInWithReadPermissions(ReadPermissions(ExclusiveConstants.MINIGAME_ID), FacebookLoginCallback);
            return;
        }
        AfterSdkLoggedIn();
    }

    private void FacebookLoginCallback(SocialLoginResult result) => Arrive(() =>
    {
        if (Sdk.IsLoggedIn && Sdk.CurrentAccessToken is { } token)
            PlatformDebugConsole.Print("Facebook permissions: " + string.Join(",", token.Permissions));
        else PlatformDebugConsole.Print("User cancelled login");
        StartTask(WaitForFrame(() => _isWaitingForLogin = true, 1));
    });

    private void DoAfterLogin()
    {
        _isWaitingForInit = false;
        _isWaitingForLogin = false;
        var recovering = _isTokenExpired;
        _isTokenExpired = false;
        if (Sdk.IsLoggedIn)
        {
            AfterSdkLoggedIn(recovering);
            return;
        }
        _needCache = false;
        _leaderCallback = null;
        ForceLogout(false);
    }

    /// <summary>Signed in to the SDK: a waiting leaderboard follow-up runs once; else the switch or the server's social login.</summary>
    private void AfterSdkLoggedIn(bool recovering = false)
    {
        _isTokenExpired = false;
        if (RunLeaderCallback()) return;
        if (_isSwitch) { NetworkCommunication.Instance.SwitchUserToFacebook(); return; }
        // A recovery whose identities were deleted with the refusal needs the server's answer again.
        var cache = _needCache && !(recovering && (NetworkID.UserID.Length == 0 || NetworkID.UserAccessToken.Length == 0));
        NetworkCommunication.Instance.LoginWithFacebook(cache);
    }

    private bool RunLeaderCallback()
    {
        var callback = _leaderCallback;
        if (callback is null) return false;
        _leaderCallback = null;
        try { callback(); }
        catch (Exception e) { Log.Exception(e, "leaderboard follow-up"); }
        return true;
    }

    /// <summary>The cancelled-login dialog; its button logs out unless an account switch is under way or the lobby is not current.</summary>
    public void ForceLogout(bool isError)
    {
        var foreground = ForegroundManager.Instance;
        foreground.HideLoader();
        if (World.HasCurrent) AnalyticsManager.Instance.RecordFacebookUserLoginStatus("Cancelled");
        foreground.OpenPopup1Btn(POPUP.SIMPLE_DIALOG, Localize("ORVEL.Text.LoginCancel"), "Info", "Ok", _ => Cancel(), TextAnchor.UpperCenter);
    }

    private void Cancel()
    {
        if (_isSwitch || !NetServices.Shell.IsLobbyScene) return;
        var last = FlowShell.ToNet(PanelManager.Instance.lastType);
        NetworkCommunication.ForceLogout(last is NetPanel.NONE or NetPanel.OTHER ? NetPanel.LOGIN_CHOICE : last);
    }

    /// <summary>Stops the activity indicator and runs the cancelled-login path.</summary>
    public void DoLogout() => ForceLogout(false);

    // ------------------------------------------------------------------ token expiry, switch, logout

    /// <summary>Recovers from an expired social token; ignored while a recovery is under way.</summary>
    public void FBTokenExpiration(bool isSwitch)
    {
        if (_isTokenExpired) return;
        _isSwitch = isSwitch;
        _isTokenExpired = true;
        _leaderCallback = null;
        CheckFacebookInit(true);
    }

    /// <summary>The same recovery for the leaderboard: the callback runs instead of the server login, once.</summary>
    public void FBTokenExpirationLeader(Action callback)
    {
        if (_isTokenExpired) return;
        _isTokenExpired = true;
        _leaderCallback = callback;
        CheckFacebookInit(true);
    }

    /// <summary>An SDK login that ends in linking the current account to the social login.</summary>
    public void CallFBSwitch()
    {
        _isSwitch = true;
        InitFB();
    }

    public void CallFBLogout()
    {
        if (!Sdk.IsLoggedIn) return;
        PlatformDebugConsole.Print("FB Logout");
        Sdk.LogOut();
    }

    /// <summary>Opens the maker's page: in the network's app when it is installed, else on its web site.</summary>
    public void LikeUsOnFacebook()
    {
        if (InstalledPackages().Contains(SocialAppPackage)) LinkOpener.Open("fb://page/" + AppConfig.Get(PageIdKey));
        else LinkOpener.Open(AppConfig.Get(PageWebKey));
    }

    /// <summary>The device's installed packages (none on a desktop).</summary>
    internal static Func<IReadOnlyCollection<string>> InstalledPackages { get; set; } = static () => [];

    // ------------------------------------------------------------------ sharing

    public void ShareUsOnFacebook(string pictureURL, string bigText, string smallText, string linkURL) =>
        Share(pictureURL, linkURL, null, keepCallback: false);

    public void ShareUsOnFBWithCallBack(string pictureURL, Action<bool> callback, string bigText, string smallText, string linkURL) =>
        Share(pictureURL, linkURL, callback, keepCallback: true);

    private void Share(string pictureURL, string linkURL, Action<bool>? callback, bool keepCallback)
    {
        if (Settings.Store.GetInt(LoginManager.FacebookUserKey, 0) != 1)
        {
            ConnectDialog();
            return;
        }
        if (Online && Sdk.IsLoggedIn)
        {
            if (keepCallback) _shareCallback = callback;
            Sdk.ShareLink(linkURL ?? "", "", "", pictureURL ?? "", keepCallback ? FacebookShareCallback : null);
            return;
        }
        ForegroundManager.Instance.OpenPopupSpecial(POPUP.NO_INTERNET, Constants.GetSpecialInfo("no_internet"), null, null,
            null, null, TextAnchor.UpperCenter, BUTTON_NUM.NONE);
    }

    private static void ConnectDialog() =>
        ForegroundManager.Instance.OpenPopup1Btn(POPUP.SIMPLE_DIALOG, Localize("ORVEL.Text.FBShare"), Localize("ORVEL.Header.ConnectFB"),
            "Ok", null, TextAnchor.UpperCenter);

    /// <summary>
    /// A share answer: a post whose answer says "cancelled" is a failure, as is an error, a cancel or no
    /// answer. The kept callback hears it once, in the next update.
    /// </summary>
    private void FacebookShareCallback(SocialResult result)
    {
        var ok = result is { Error: null, Cancelled: false } && result.RawResult.Length > 0 && !SaysCancelled(result.RawResult);
        Arrive(() =>
        {
            _shareSucceed = ok;
            _isWaitingForShare = true;
        });
    }

    private static bool SaysCancelled(string raw)
    {
        var json = ReadObject(raw);
        return json is not null && json.TryGetPropertyValue("cancelled", out var value)
            && string.Equals(TextOf(value), "true", StringComparison.OrdinalIgnoreCase);
    }

    // ------------------------------------------------------------------ installed friends

    /// <summary>Reports the social ids of invited friends who now play (none when nothing can be checked).</summary>
    public void CheckInstalledFriends(Action<string[]?> callback)
    {
        _installedFriendsCallback = callback;
        var invited = Settings.Store.GetString(InviteListKey, "");
        if (invited.Length > 0 && Sdk.IsLoggedIn && Settings.Store.GetInt(LoginManager.FacebookUserKey, 0) == 1)
        {
            Sdk.API("/me/friends", "GET", APIInstalledCallback);
            return;
        }
        Arrive(() => DeliverInstalled(null));
    }

    private void APIInstalledCallback(SocialResult result) => Arrive(() => DeliverInstalled(MatchInstalled(result)));

    private void DeliverInstalled(string[]? ids)
    {
        _friendsInstall = ids;
        _isWaitingForInstall = true;
    }

    /// <summary>
    /// Matches the friends of the answer against the invited names (ignoring letter case, the first 50
    /// names): each matched name leaves the stored list and its friend's id joins the result. An answer
    /// without a friend list, a failed or unreadable one gives none.
    /// </summary>
    private static string[]? MatchInstalled(SocialResult? result)
    {
        if (result is null || result.Error is not null || result.Cancelled || result.RawResult.Length == 0) return null;
        var json = ReadObject(result.RawResult);
        if (json?["data"] is not JsonArray data) return null;
        var store = Settings.Store;
        var invited = store.GetString(InviteListKey, "").Split(',');
        var waiting = invited.Take(50).ToList();
        var ids = new List<string>();
        foreach (var friend in data.OfType<JsonObject>())
        {
            var name = TextOf(friend["name"]);
            var id = TextOf(friend["id"]);
            if (name.Length == 0) continue;
            foreach (var candidate in invited.Take(50))
            {
                if (!string.Equals(candidate, name, StringComparison.OrdinalIgnoreCase)) continue;
                waiting.RemoveAll(w => string.Equals(w, candidate, StringComparison.OrdinalIgnoreCase));
                if (id.Length > 0 && !ids.Contains(id)) ids.Add(id);
            }
        }
        var left = waiting.Concat(invited.Skip(50)).Where(n => n.Length > 0).Distinct(StringComparer.Ordinal).ToList();
        if (left.Count == 0) store.DeleteKey(InviteListKey);
        else store.SetString(InviteListKey, string.Join(",", left));
        return ids.ToArray();
    }

    // ------------------------------------------------------------------ invites

    /// <summary>Sends an app request to the ids; the callback hears whether the network accepted it.</summary>
    public void SendInviteFriends(string[] ids, Action<bool> inviteCallback, string message)
    {
        _inviteCallback = inviteCallback;
        if (!Sdk.IsLoggedIn || Settings.Store.GetInt(LoginManager.FacebookUserKey, 0) != 1)
        {
            ConnectDialog();
            return;
        }
        Sdk.AppRequest(message ?? "", ids ?? [], null, null, 0, "", UiCaptions.Text(InviteTitle), AppRequestCallback);
    }

    private void AppRequestCallback(SocialResult result)
    {
        var ok = false;
        if (result is { Error: null, Cancelled: false } && result.RawResult.Length > 0)
        {
            var json = ReadObject(result.RawResult);
            ok = json is not null && !json.ContainsKey("cancelled") && json.ContainsKey("request");
        }
        Arrive(() =>
        {
            if (ok)
            {
                Constants.INVITE_LIMIT = 10;
                Settings.Store.SetInt(InviteLimitKey, 10);
            }
            _inviteSucceed = ok;
            _isWaitingForInvite = true;
        });
    }

    /// <summary>
    /// The pending-referral text of social invitees: names joined by ",", and per invitee "$&amp;$", its
    /// e-mail piece and "$&amp;$-" joined by ",". One word is a first name; two are first and last; from three
    /// on the second and third words make the last name and further words are dropped.
    /// </summary>
    public static string GetSendingString(string friends, string emails)
    {
        var names = (friends ?? "").Split(',');
        var pieces = (emails ?? "").Split(',');
        var entries = new List<string>(names.Length);
        for (var i = 0; i < names.Length; i++)
        {
            var words = names[i].Split(' ', StringSplitOptions.RemoveEmptyEntries);
            var first = words.Length > 0 ? words[0] : "";
            var last = words.Length switch
            {
                0 or 1 => "",
                2 => words[1],
                _ => words[1] + " " + words[2],
            };
            var piece = i < pieces.Length ? pieces[i] : "$&$@$&$-";
            entries.Add(first + "|" + last + piece);
        }
        return string.Join("|", entries);
    }

    /// <summary>Fills the invite popup's list from a friend list answer and opens it.</summary>
    public void APICallback(SocialResult result) => Arrive(() =>
    {
        if (result is not { Error: null, Cancelled: false } || result.RawResult.Length == 0 || ReadObject(result.RawResult) is not { } json)
        {
            ForegroundManager.Instance.HideLoader();
            IsInviteDone = true;
            return;
        }
        if (json["data"] is not JsonArray data) return;
        var friends = data.OfType<JsonObject>().Select(f => new FacebookFriend("@", TextOf(f["name"]), TextOf(f["id"]),
            f["picture"]?["data"]?["url"] is { } url ? TextOf(url) : null)).ToList();
        ShowInviteFriends(friends);
        ForegroundManager.Instance.OpenStaticPopup(POPUP.INVITE_FRIENDS, null);
    });

    // ------------------------------------------------------------------ per-frame delivery

    protected override void Update()
    {
        while (_arrivals.TryDequeue(out var arrival))
        {
            try { arrival(); }
            catch (Exception e) { Log.Exception(e, "social SDK result"); }
        }
        var hide = Interlocked.Exchange(ref _hideGame, -1);
        if (hide >= 0) Time.TimeScale = hide == 1 ? 0f : 1f;

        if (_isWaitingForInit) DoAfterInit();
        if (_isWaitingForLogin) DoAfterLogin();
        if (_isWaitingForInstall) { _isWaitingForInstall = false; InstallFriendsCallback(); }
        if (_isWaitingForInvite) { _isWaitingForInvite = false; InviteCallback(); }
        if (_isWaitingForShare) { _isWaitingForShare = false; ShareCallback(); }
    }

    public void InstallFriendsCallback() => Guarded(() => _installedFriendsCallback?.Invoke(_friendsInstall));
    public void InviteCallback() => Guarded(() => _inviteCallback?.Invoke(_inviteSucceed));
    public void ShareCallback() => Guarded(() => _shareCallback?.Invoke(_shareSucceed));

    /// <summary>Waits for the end of the frame the given number of times, then runs the callback (at once for 0 or less).</summary>
    public IEnumerator WaitForFrame(Action callback, int frames)
    {
        for (var i = 0; i < frames; i++) yield return new WaitForEndOfFrame();
        callback();
    }

    /// <summary>Hands an SDK answer to the main thread (any thread may call).</summary>
    private void Arrive(Action record) => _arrivals.Enqueue(record);

    private static void Guarded(Action action)
    {
        try { action(); }
        catch (Exception e) { Log.Exception(e, "social result callback"); }
    }

    private static JsonObject? ReadObject(string raw)
    {
        try { return JsonNode.Parse(raw) as JsonObject; }
        catch (JsonException) { return null; }
    }

    private static string TextOf(JsonNode? node) => node is JsonValue v
        ? (v.TryGetValue<string>(out var s) ? s : v.ToJsonString().Trim('"'))
        : "";

    private static string Localize(string key) => LoginFlow.Localize(key);

    internal static void ResetForTests()
    {
        instance = null;
        IsInviteDone = false;
        ShowInviteFriends = static _ => { };
        InstalledPackages = static () => [];
    }
}
