using System.Globalization;
using System.Net.NetworkInformation;
using System.Text;
using DIVevo;
using Engine;
using Engine.Settings;
using Sdk.Credentials;

namespace ORVEL;

/// <summary>
/// The single road to the REST server. One operation per call kind keeps the call's parameters and
/// calls <see cref="ConnectToServer"/>, which checks the kind's precondition, builds the address and the
/// kind's request, signs and sends it, and binds its two result handlers. Results reach the app only
/// through the static events (see NetworkCommunication.Events.cs). Main thread only.
/// </summary>
public sealed partial class NetworkCommunication
{
    static NetworkCommunication() => StaticState.Register(typeof(NetworkCommunication), () => Instance.ResetForTests());

    public const string SUFFIX = "_";

    /// <summary>Integrity constant of the bank, cash, transfer, score, achievement and install-bonus keys (a setting).</summary>
    public static string MD5_SALT => AppConfig.Require(AppConfig.Md5Salt);
    /// <summary>Integrity constant of the credit keys (a setting).</summary>
    public static string MD5_METHOD4_SALT => AppConfig.Require(AppConfig.Md5CreditSalt);
    /// <summary>Base address of the web site (a setting).</summary>
    public static string WINNERS_DOMAIN => AppConfig.Get(AppConfig.WebSiteBase).TrimEnd('/');
    /// <summary>Base address of the REST server (a setting).</summary>
    public static string LIVE_SERVER => AppConfig.Get(AppConfig.ServerBaseAddress).TrimEnd('/');
    /// <summary>Base address of a local test server (a setting).</summary>
    public static string TEST_LOCAL_HOST => AppConfig.Get("Server:TestLocalHost").TrimEnd('/');

    private static string? _currenServer;

    private static class Nested
    {
        internal static readonly NetworkCommunication Instance = new();
    }

    private NetworkCommunication() { }

    public static NetworkCommunication Instance => Nested.Instance;

    // Call parameters, kept for ConnectToServer.
    private Enum? _boosterType;
    private string _email = "";
    private string _password = "";
    private string _guestId = "";
    private string _eventId = "";
    private string _gameId = "";
    private string _birthday = "";
    private string _issue = "";
    private string _winnerId = "";
    private string _name = "", _lastName = "";
    private string _resetEmail = "";
    private string _refCode = "";
    private string _nameAndLastNames = "";
    private string _charityName = "", _charityID = "";
    private string _addCreditEvents = "";
    private string? _slots;
    private string? _gameNameAddCredit;
    private string _winnerUserId = "";
    private string? _refFbId;
    private int _eventType = -1;
    private int _winnerNum = -1;
    private int _orvelPage = -1;
    private int _orvelLikePage = -1;
    private long _num = -1;
    private long _score = -1;
    private string? _bankAmount;
    private string? _transferAmount;
    private string? _achievementData;
    private bool _isSessionExpired;
    private bool _isOnline;
    private bool _isReconnectionUnRegister;

    /// <summary>The server base address in use.</summary>
    public static string CurrentServer
    {
        get => _currenServer ??= LIVE_SERVER;
        set => _currenServer = value?.TrimEnd('/');
    }

    public static string restDomain => CurrentServer + "/ogr/rest";

    public bool registered =>
        NetworkID.AppID.Length > 0 && NetworkID.AppToken.Length > 0
        && NetworkID.UserAccessToken.Length > 0 && NetworkID.UserID.Length > 0;

    public string userId => NetworkID.UserID;
    public string setGuestId { set => _guestId = value ?? ""; }
    public bool isOnline { get => _isOnline; set => _isOnline = value; }
    public bool isSessionExpired { get => _isSessionExpired; set => _isSessionExpired = value; }
    /// <summary>A re-login after a reconnection is running.</summary>
    public bool isReconnectionUnRegister { get => _isReconnectionUnRegister; set => _isReconnectionUnRegister = value; }

    /// <summary>The latest request sent (tests and diagnostics).</summary>
    internal NetworkRequest? LastRequest { get; private set; }

    // ------------------------------------------------------------------ services

    public static string GetUniqueIdentifier() => NetServices.DeviceId() ?? "";

    /// <summary>The first non-empty physical address of the network interfaces, or "NO_MAC_ID".</summary>
    public static string GetMacAddress()
    {
        try
        {
            foreach (var nic in NetworkInterface.GetAllNetworkInterfaces())
            {
                var text = nic.GetPhysicalAddress().ToString();
                if (text.Length > 0) return text;
            }
        }
        catch (NetworkInformationException) { }
        return "NO_MAC_ID";
    }

    /// <summary>Classifies a credit event id by substring; the first rule that matches wins.</summary>
    public static int GetSpecialEvent(string? eventId)
    {
        if (string.IsNullOrEmpty(eventId)) return 0;
        if (eventId.Contains("-Challenge", StringComparison.Ordinal)) return 1;
        if (eventId.Contains("AdMediation", StringComparison.Ordinal)) return 2;
        if (eventId.Contains("user_referral", StringComparison.Ordinal)) return 3;
        if (eventId.Contains("user_daily_deal", StringComparison.Ordinal)) return 4;
        if (eventId.Contains("user_bonus_sp", StringComparison.Ordinal)) return 1;
        if (eventId.Contains("user_bonus", StringComparison.Ordinal) || eventId.Contains("-CharacterBonus", StringComparison.Ordinal)) return 7;
        if (eventId.Contains("slot_winning_losing", StringComparison.Ordinal)) return 10;
        if (eventId.Contains("rewards", StringComparison.Ordinal)) return 12;
        return 0;
    }

    /// <summary>
    /// Escapes client data (an e-mail address, a device or user id) for use as the last path segment:
    /// everything a path segment may hold stays as it is ("@", "+", "." and the like), while "/", "?",
    /// "#", "%", blanks, controls and non-ASCII characters are percent-escaped. A segment of dots alone
    /// is refused by <see cref="ConnectToServer"/>: URI parsers read it as a path step even escaped.
    /// </summary>
    public static string EscapePathSegment(string? value)
    {
        if (string.IsNullOrEmpty(value)) return "";
        var sb = new StringBuilder(value.Length);
        foreach (var b in Encoding.UTF8.GetBytes(value))
        {
            var c = (char)b;
            var keep = b < 128 && (char.IsAsciiLetterOrDigit(c) || "-._~!$&'()*+,;=:@".Contains(c));
            if (keep) sb.Append(c);
            else sb.Append('%').Append("0123456789ABCDEF"[b >> 4]).Append("0123456789ABCDEF"[b & 15]);
        }
        return sb.ToString();
    }

    // ------------------------------------------------------------------ connection checks

    /// <summary>Pings (3 s); the answer sets <see cref="isOnline"/> and raises <see cref="OnConnection"/>.</summary>
    public void CheckConnection() => NetServices.Ping.Ping(3f, ConnectionCallback);

    private void ConnectionCallback(bool connected)
    {
        _isOnline = connected;
        Raise(OnConnection, connected, REST.NONE);
    }

    /// <summary>Shows the loader and pings (3 s); the answer goes to <see cref="ReConnectionCallback"/>.</summary>
    public void Reconnect()
    {
        NetServices.Dialogs.ShowLoader(true);
        NetServices.Ping.Ping(3f, ReConnectionCallback);
    }

    /// <summary>
    /// After a reconnection check: when registered, raises <see cref="OnConnection"/>; otherwise registers
    /// the app again and logs the stored user back in (guest, social network or e-mail). With no stored
    /// login to restore (after a full reset) only the app is registered, so no re-login mark is left behind.
    /// </summary>
    public void ReConnectionCallback(bool connected)
    {
        _isOnline = connected;
        if (registered)
        {
            Raise(OnConnection, _isOnline, REST.NONE);
            return;
        }
        var store = Settings.Store;
        NetLoginKind? kind =
            store.GetInt("GransolGuestUser", 0) == 1 ? NetLoginKind.Guest
            : store.GetInt("GransolFacebookUser", 0) == 1 ? NetLoginKind.Facebook
            : store.GetString("GransolEmail", "").Length > 0 ? NetLoginKind.Email
            : null;
        if (kind is not { } restore)
        {
            NetServices.Account.LoginApp(() => { }, true);
            return;
        }
        _isReconnectionUnRegister = true;
        NetServices.Account.LoginApp(() => NetServices.Account.LoginUser(restore, true), true);
    }

    /// <summary>Pings with a time-out; the answer sets <see cref="isOnline"/> and runs the callback. Every
    /// check answers its own callback, also when several run at once.</summary>
    public void CheckConnectionWithCallback(Action? callback, float timeout) =>
        NetServices.Ping.Ping(timeout, connected =>
        {
            _isOnline = connected;
            Guarded(callback, "connection check");
        });

    /// <summary>Pings with a time-out and hands the result to the callback; <see cref="isOnline"/> is not changed.</summary>
    public void CheckConnectionWithCallbackAndReturn(Action<bool>? callback, float timeout) =>
        NetServices.Ping.Ping(timeout, connected =>
        {
            try { callback?.Invoke(connected); }
            catch (Exception e) { Log.Exception(e, "connection check"); }
        });

    // ------------------------------------------------------------------ call operations

    public void RegisterApp() => ConnectToServer(REST.REGISTER_APP);

    public void RegisterWithEmail(string name, string lastName, string email, string password)
    {
        _name = name ?? ""; _lastName = lastName ?? ""; _email = email ?? ""; _password = password ?? "";
        ConnectToServer(REST.REGISTER_EMAIL);
    }

    public void LoginWithEmail(string email, string password, bool isCache)
    {
        _email = email ?? ""; _password = password ?? "";
        if (isCache) { Raise(OnLoginGameFinished); return; }
        ConnectToServer(REST.LOGIN_EMAIL);
    }

    public void LoginWithFacebook(bool isCache)
    {
        if (isCache) { Raise(OnLoginGameFinished); return; }
        ConnectToServer(REST.LOGIN_FB);
    }

    public void LoginWithGuest(bool isCache)
    {
        if (isCache) { Raise(OnLoginGameFinished); return; }
        ConnectToServer(REST.LOGIN_GUEST);
    }

    public void SwitchUserToFacebook() => ConnectToServer(REST.SWITCH_TO_FB);
    public void LogoutUser() => ConnectToServer(REST.LOGOUT);

    public void AgreeToTermsAndSubmitAge(string birthday)
    {
        _birthday = birthday ?? "";
        ConnectToServer(REST.AGREEMENT);
    }

    public void TutorialSaw() => ConnectToServer(REST.TUTORIAL_SAW);

    public void GetUserStart()
    {
        _eventType = 1;
        if (registered) HandOverCurrentUser();
        ConnectToServer(REST.GET_USER_START);
    }

    public void GetUserInfo()
    {
        if (!registered) return;
        HandOverCurrentUser();
        ConnectToServer(REST.GET_USER_INFO);
    }

    public void GetUserEnd()
    {
        if (registered) ConnectToServer(REST.GET_USER_END);
    }

    public void GetUserPot()
    {
        if (registered) ConnectToServer(REST.GET_USER_POT);
    }

    private static void HandOverCurrentUser() =>
        NetServices.Account.SetSharedCurrentUser(NetworkID.AppID, NetworkID.AppToken, NetworkID.UserAccessToken, NetworkID.UserID);

    public void GetActivePots() => ConnectToServer(REST.GET_ACTIVE_POT);
    public void GetCurrentCountDown() => ConnectToServer(REST.GET_CURRENT_COUNTDOWN);
    public void GetAverageTicketAmt() => ConnectToServer(REST.GET_AVERAGE_TICKET);

    public void GetWinners(int number, int page)
    {
        _winnerNum = number; _orvelPage = page;
        ConnectToServer(REST.GET_WINNER);
    }

    public void LikeWinner(string winnerId, string winnerUserId, int page)
    {
        _winnerId = winnerId ?? ""; _winnerUserId = winnerUserId ?? ""; _orvelLikePage = page;
        ConnectToServer(REST.LIKE_WINNER);
    }

    /// <summary>Submits a score; "" and -1 resend the previous game id and score.</summary>
    public void AddUserScoreLB(string gameId, long score)
    {
        if (!string.IsNullOrEmpty(gameId)) _gameId = gameId;
        if (score != -1) _score = score;
        ConnectToServer(REST.ADD_USER_SCORE_PA_LB);
    }

    public void GetUserScoreLB(string gameId)
    {
        if (!string.IsNullOrEmpty(gameId)) _gameId = gameId;
        ConnectToServer(REST.GET_USER_SCORE_PA_LB);
    }

    public void AddUserAchievement(string gameId, string data)
    {
        if (string.IsNullOrEmpty(data)) return;
        _achievementData = data;
        if (!string.IsNullOrEmpty(gameId)) _gameId = gameId;
        if (ExclusiveConstants.SINGLE_GAME_PLATFORM) ConnectToServer(REST.ADD_USER_ACHIEVEMENT);
    }

    public void GetUserAchievement(string gameId)
    {
        if (!string.IsNullOrEmpty(gameId)) _gameId = gameId;
        ConnectToServer(REST.GET_USER_ACHIEVEMENT);
    }

    /// <summary>One credit event given by its parts; a slot count of 0 or less sends none.</summary>
    public void AddCredit(string gameId, string eventId, long num, int slots)
    {
        _eventId = eventId ?? ""; _gameId = gameId ?? ""; _gameNameAddCredit = gameId; _num = num;
        _slots = slots > 0 ? slots.ToString(CultureInfo.InvariantCulture) : "";
        _addCreditEvents = "";
        ConnectToServer(REST.ADD_CREDIT);
    }

    /// <summary>Joined credit records ("&amp;" between records, "|" between fields).</summary>
    public void AddCredit(string creditEvent)
    {
        KeepCreditRecords(creditEvent);
        ConnectToServer(REST.ADD_CREDIT);
    }

    public void SendCreditsInQueue(string creditEvent)
    {
        KeepCreditRecords(creditEvent);
        ConnectToServer(REST.SEND_QUEUED_TICKETS);
    }

    private void KeepCreditRecords(string? creditEvent)
    {
        _addCreditEvents = creditEvent ?? "";
        _slots = "";
        _gameNameAddCredit = CreditGameName(_addCreditEvents);
    }

    /// <summary>"combo" for several records, else the sixth field of the one record (or "" when it has none).</summary>
    public static string CreditGameName(string records)
    {
        if (records.Split('&').Length > 1) return Constants.COMBO;
        var fields = records.Split('|');
        return fields.Length > 5 ? fields[5] : "";
    }

    public void AddAppBonusCredit(string gameId, string eventId, long num, string code)
    {
        _gameId = gameId ?? ""; _eventId = eventId ?? ""; _num = num; _refCode = code ?? "";
        _addCreditEvents = ""; _slots = ""; _gameNameAddCredit = gameId;
        ConnectToServer(REST.ADD_APP_BONUS_CREDIT);
    }

    public void CheckReceivedBonusCredit(string gameId, string eventId, string code)
    {
        _eventId = eventId ?? ""; _gameId = gameId ?? ""; _gameNameAddCredit = gameId;
        ConnectToServer(REST.CHECK_BONUS_CREDIT);
    }

    /// <summary>Activates a booster (any value of the booster kinds): on the server when online, else locally.</summary>
    public void AddAndActivateBooster(Enum type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (_isOnline)
        {
            _boosterType = type;
            ConnectToServer(REST.ADD_AND_ACTIVATE_BOOSTER);
            return;
        }
        var value = Convert.ToInt32(type, CultureInfo.InvariantCulture);
        Settings.Store.SetInt("GransolOfflineBoosterCache", value);
        // Marks this activation as the device's own, for the server to learn of once it is reachable.
        Settings.Store.SetInt(BoosterManager.OfflineActivationKey, value);
        NetServices.Economy.ActivateOfflineBooster(value);
    }

    public void GetActiveBoosterSimple() => ConnectToServer(REST.GET_ACTIVE_BOOSTER_SIMPLE);
    public void SubmitPushInformation() => ConnectToServer(REST.SUBMIT_PUSH_INFO);

    public void ResetPasswordWithEmail(string email)
    {
        _resetEmail = email ?? "";
        ConnectToServer(REST.RESET_PASSWORD);
    }

    /// <summary>
    /// Redeems a referral code. A code ending in "!" is a bonus code: it becomes one bonus credit in the
    /// credit queue (which shows it once and keeps it until the server answers for it) and marks the
    /// device as having used a code, so it cannot be entered again; every other code goes to the server.
    /// </summary>
    public void EnterReferralCode(string code, string fbid)
    {
        code ??= "";
        if (code.Length > 0 && code[^1] == '!')
        {
            if (Constants.IS_REF_DEVICE_USED)
            {
                PlatformDebugConsole.Print("A bonus code was entered again on this device; ignored.");
                return;
            }
            // A local bonus: the invite tickets show at once; the credit tells the server, which books what it rules.
            NetServices.Economy.AddReferralTickets();
            NetServices.CreditQueue.AddCredit(Constants.REF_PR_GAME_NAME, Constants.REF_PR_EVENT, 1, 0);
            UpdateRefTicket(addTickets: false);
            return;
        }
        _refFbId = fbid;
        _refCode = code;
        ConnectToServer(REST.ENTER_REF_CODE);
    }

    public void AddPendingReferral(string nameAndLastNames)
    {
        _nameAndLastNames = nameAndLastNames ?? "";
        ConnectToServer(REST.ADD_PENDING_REF);
    }

    public void GetEarnedList() => ConnectToServer(REST.GET_EARNED_LISTS);
    public void GetEarnedReferralList() => ConnectToServer(REST.GET_REF_EARNED_LISTS);
    public void GetPendingReferralList() => ConnectToServer(REST.GET_REF_PENDING_LISTS);
    public void GetDailyBonus() => ConnectToServer(REST.DAILY_BONUS);
    public void GetSocialText() => ConnectToServer(REST.SOCIAL_TEXT);

    /// <summary>Deposits an enciphered ticket amount into the bank.</summary>
    public void DepositBank(string amount)
    {
        _bankAmount = amount;
        NetServices.Analytics.Record("RecordUserTicketSituationWhileDepositing");
        NetServices.Analytics.Record("RecordBankDepositSent");
        ConnectToServer(REST.DEPOSIT_BANK);
    }

    /// <summary>Withdraws an enciphered ticket amount from the bank.</summary>
    public void WithDrawBank(string amount)
    {
        _bankAmount = amount;
        NetServices.Analytics.Record("RecordBankWithdrawSent");
        ConnectToServer(REST.WITHDRAW_BANK);
    }

    public void CashClaim() => ConnectToServer(REST.CASH_CLAIM);

    /// <summary>Converts an enciphered ticket amount into cash.</summary>
    public void TransferCash(string cashEncrypt)
    {
        _transferAmount = cashEncrypt;
        ConnectToServer(REST.TRANSFER_CASH);
    }

    public void UpdateCharity(string name, string id)
    {
        _charityName = name ?? ""; _charityID = id ?? "";
        ConnectToServer(REST.UPDATE_CHARITY);
    }

    /// <summary>Sets the charity parameters for a direct <see cref="ConnectToServer"/> of UPDATE_CHARITY.</summary>
    public void SetCharityParameters(string name, string id)
    {
        _charityName = name ?? ""; _charityID = id ?? "";
    }

    public void GetCharity() => ConnectToServer(REST.GET_CHARITY);
    public void GetAssetBundle() => ConnectToServer(REST.GET_BUNDLE);
    public void AssetBundleLoaded() => ConnectToServer(REST.BUNDLE_LOADED);
    public void CheckAppVersion() => ConnectToServer(REST.CHECK_APP_VERSION);
    public void GetProductInfo() => ConnectToServer(REST.GET_PROD_INFO);
    public void GetOrvelAdsInfo() => ConnectToServer(REST.GET_ORVEL_ADS);
    public void GetOrvelFreeStuffData() => ConnectToServer(REST.GET_ORVEL_FS);

    /// <summary>Sends an error report (its text must hold no credential).</summary>
    public void SecondaryBackup(string issue)
    {
        _issue = issue ?? "";
        ConnectToServer(REST.BACKUP);
    }

    // ------------------------------------------------------------------ dispatch

    internal enum Pre { None, App, User }

    /// <summary>
    /// One kind of server call: its path after <see cref="restDomain"/>, whether client data (the user id, for most)
    /// follows it, what must be held before it is sent, and the request it sends, built from the facade's kept
    /// arguments, and what an accepted and a failed answer do after the facade's common handling.
    /// </summary>
    internal sealed record CallKind(string Path, bool Suffix, Pre Pre, Func<NetworkCommunication, REST, string, FacebookToken?, NetworkRequest> Build,
        Action<NetworkCommunication, Answer>? Succeeded = null, Action<NetworkCommunication, Answer>? Failed = null);

    /// <summary>An answer to one call: its payload (empty for a failure) and what the call was sent with.</summary>
    internal sealed record Answer(string Payload, CallContext Call, bool HadRefCode, bool LocalBonusCode)
    {
        public string GameName => Call.GameNameAddCredit ?? "";
    }

    /// <summary>Every call kind the facade sends, one entry each.</summary>
    internal static readonly IReadOnlyDictionary<REST, CallKind> CallKinds = new Dictionary<REST, CallKind>
    {
        [REST.REGISTER_APP] = new("/app/al_/", true, Pre.None, static (_, kind, url, _) => new RegisterApp(kind, url, false),
            Succeeded: static (_, _) => Raise(OnLoginAppFinished),
            Failed: static (_, _) =>
            {
                // A first registration that fails leaves the player where a failed guest sign-in does.
                if (NetworkID.UserID.Length == 0)
                {
                    NetServices.Shell.ClearAllCache();
                    NetServices.Session.ReturnToLoginChoice();
                }
            }),
        [REST.REGISTER_EMAIL] = new("/user/add_/", true, Pre.App, static (nc, kind, url, _) => new RegisterEmail(kind, url, nc._name, nc._lastName, nc._password, nc._guestId, true),
            Succeeded: static (_, a) => NetServices.Session.LoginGameSucceed(a.Payload, false),
            Failed: static (_, _) => SignUpOrSocialLoginRefused()),
        [REST.LOGIN_FB] = new("/user/loginfb_/", true, Pre.App, static (nc, kind, url, fb) =>
            {
                NetServices.Account.SavedFBUserID = fb!.UserId;
                return new LoginFB(kind, url, nc._guestId, true);
            },
            Succeeded: static (_, a) => NetServices.Session.LoginGameSucceed(a.Payload, true),
            Failed: static (_, _) => SignUpOrSocialLoginRefused()),
        [REST.LOGIN_EMAIL] = new("/user/login_/", true, Pre.App, static (nc, kind, url, _) => new LoginEmail(kind, url, nc._password, true),
            Succeeded: static (_, a) => NetServices.Session.LoginGameSucceed(a.Payload, false),
            Failed: static (_, _) =>
            {
                if (NetServices.Shell.IsMainScene)
                {
                    NetServices.Shell.ClearAllCache();
                    NetServices.Session.ReturnToEmail();
                }
            }),
        [REST.LOGOUT] = new("/user/logout_/", true, Pre.User, static (_, kind, url, _) => new Logout(kind, url, true)),
        [REST.BACKUP] = new("/trace/manual_", false, Pre.App, static (nc, kind, url, _) => new RestBackup(kind, url, nc._issue, true)),
        [REST.SWITCH_TO_FB] = new("/user/switchfb_/", true, Pre.User, static (nc, kind, url, _) =>
            {
                if (nc._email.Length == 0) nc._email = Settings.Store.GetString("GransolEmail", "");
                return new SwitchToFacebook(kind, url, nc._email, true);
            },
            Succeeded: static (_, a) => NetServices.Session.SetSwitchToFacebook(a.Payload),
            Failed: static (_, _) => Raise(OnSwitchFb, false)),
        [REST.AGREEMENT] = new("/user/xtrupd_/", true, Pre.User, static (nc, kind, url, _) => new AgreementRest(kind, url, nc._birthday, true)),
        [REST.GET_USER_INFO] = new("/user/get_/", true, Pre.User, static (_, kind, url, _) => new GetUserInfo(kind, url, true),
            Succeeded: static (_, a) => NetServices.Session.SetAllData("user", a.Payload),
            Failed: static (_, _) => Raise(OnUserInfoFailed)),
        [REST.GET_ACTIVE_POT] = new("/pot/get_", false, Pre.App, static (_, kind, url, _) => new GetActivePot(kind, url, true),
            Succeeded: static (_, a) =>
            {
                if (ServerJson.TryRead<List<PotData>>(a.Payload, out var pots))
                {
                    NetServices.Session.AddPots(pots);
                    Raise(OnUpdatePot, true);
                }
                else
                {
                    PlatformDebugConsole.PrintError("The active pots could not be read.");
                    Raise(OnUpdatePot, false);
                }
            },
            Failed: static (_, _) => Raise(OnUpdatePot, false)),
        [REST.GET_AVERAGE_TICKET] = new("/draw/avg_/orvel-games-45", false, Pre.App, static (_, kind, url, _) => new GetAvgTickets(kind, url, true)),
        [REST.GET_WINNER] = new("/winner/get_/", false, Pre.App, static (nc, kind, url, _) => new GetWinners(kind, url, nc._winnerNum, nc._orvelPage, true),
            Succeeded: static (_, a) => NetServices.Session.SetWinnerLists(a.Payload),
            Failed: static (_, _) => Raise(OnWinnersFailed)),
        [REST.ADD_USER_SCORE_LB] = new("/user/addscorelb_/", true, Pre.User, static (nc, kind, url, _) => nc.ScoreRequest(kind, url),
            Succeeded: static (_, a) => Raise(OnLeaderSucceed, a.Payload),
            Failed: static (_, _) => Raise(OnLeaderFailed)),
        [REST.ADD_CREDIT] = new("/credit/add_/", true, Pre.User, static (nc, kind, url, _) =>
            new AddCreditWithTime(kind, url, nc._addCreditEvents, nc._eventId, MD5_METHOD4_SALT, nc._num.ToString(CultureInfo.InvariantCulture),
                nc._gameId, nc._refCode, nc._slots ?? "", true, -1, -1, "null", "-1"),
            Succeeded: static (nc, a) => CreditAccepted(nc, a, OnAddedCreditSucceed),
            Failed: static (_, _) => CreditRefused(OnAddedCreditFailed)),
        [REST.GET_REF_EARNED_LISTS] = new("/user/lstearnedref_/", true, Pre.User, static (_, kind, url, _) => new GetRefEarnedLists(kind, url, true),
            Succeeded: static (_, a) => Raise(OnEarnedListSucceed, a.Payload),
            Failed: static (_, _) => Raise(OnEarnedListFailed)),
        [REST.LIKE_WINNER] = new("/winner/like_/", true, Pre.App, static (nc, kind, url, _) => new LikeWinner(kind, url, nc._winnerUserId, nc._orvelLikePage < 1 ? "" : nc._orvelLikePage.ToString(CultureInfo.InvariantCulture), true)),
        [REST.RESET_PASSWORD] = new("/user/passchg_", false, Pre.App, static (nc, kind, url, _) => new ResetPassword(kind, url, nc._resetEmail, true),
            Succeeded: static (_, _) => NetServices.Session.ReturnToEmail()),
        [REST.ADD_AND_ACTIVATE_BOOSTER] = new("/userbooster/addact_/", true, Pre.User, static (nc, kind, url, _) => new AddAndActivateBooster(kind, url, nc._boosterType?.ToString() ?? "NONE", true),
            Succeeded: static (_, a) => NetServices.Session.SetBooster(true, a.Payload)),
        [REST.GET_ACTIVE_BOOSTER_SIMPLE] = new("/userbooster/getsumm_/", true, Pre.User, static (_, kind, url, _) => new GetBoosterSumm(kind, url, true),
            Succeeded: static (_, a) => NetServices.Session.SetBooster(false, a.Payload)),
        [REST.SUBMIT_PUSH_INFO] = new("/pushn/adduser_/", true, Pre.User, static (_, kind, url, _) => new SubmitPushNotification(kind, url, true)),
        [REST.GET_CURRENT_COUNTDOWN] = new("/pot/countdown_", false, Pre.App, static (_, kind, url, _) => new GetCountdown(kind, url, true),
            Succeeded: static (_, a) => NetServices.Session.SetAllData("countdown", a.Payload),
            Failed: static (_, _) => Raise(OnCountDownFailed)),
        [REST.ENTER_REF_CODE] = new("/user/setrefused_/", true, Pre.User, static (nc, kind, url, _) => new EnterReferralCode(kind, url, nc._refCode, nc._refFbId ?? "", true),
            Succeeded: static (nc, a) =>
            {
                if (a.HadRefCode)
                {
                    if (string.IsNullOrEmpty(a.Call.RefFbId)) nc.UpdateRefTicket(addTickets: true);
                    else Raise(OnEnterRefCode, true);
                }
            },
            Failed: static (_, a) =>
            {
                if (!string.IsNullOrEmpty(a.Call.RefFbId)) Raise(OnEnterRefCode, false);
            }),
        [REST.ADD_PENDING_REF] = new("/user/addpendref_/", true, Pre.User, static (nc, kind, url, _) => new AddPendingRef(kind, url, nc._nameAndLastNames, true),
            Succeeded: static (_, _) => Constants.NEED_PENDING_UPDATE = true),
        [REST.GET_REF_PENDING_LISTS] = new("/user/lstpendref_/", true, Pre.User, static (_, kind, url, _) => new GetRefPendingLists(kind, url, true),
            Succeeded: static (_, a) => Raise(OnPendingListSucceed, a.Payload),
            Failed: static (_, _) => Raise(OnPendingListFailed)),
        [REST.DAILY_BONUS] = new("/deals/getDailyDealInfo_/", true, Pre.User, static (_, kind, url, _) => new GetDailyBonus(kind, url, true),
            Succeeded: static (_, a) => Raise(OnDaily, a.Payload),
            Failed: static (_, _) => Raise(OnDaily, "")),
        [REST.TUTORIAL_SAW] = new("/user/settutorial_/", true, Pre.User, static (_, kind, url, _) => new TutorialSaw(kind, url, true)),
        [REST.GET_BUNDLE] = new("/version/getbv_/3.7.8", false, Pre.App, static (_, kind, url, _) => new GetAssetBundle(kind, url, true),
            Succeeded: static (_, a) => Raise(OnGetBundleVersion, a.Payload),
            Failed: static (_, _) => Raise(OnGetBundleVersion, Constants.BUNDLE_VERSION.ToString(System.Globalization.CultureInfo.InvariantCulture))),
        [REST.BUNDLE_LOADED] = new("/app/bundleused_", false, Pre.App, static (_, kind, url, _) => new AssetBundleLoaded(kind, url, true)),
        [REST.GET_CHARITY] = new("/charity/get_", false, Pre.App, static (_, kind, url, _) => new GetActiveCharity(kind, url, true),
            Succeeded: static (_, a) => NetServices.Session.SetAllData("charities", a.Payload),
            Failed: static (_, _) => Raise(OnCharityDone)),
        [REST.UPDATE_CHARITY] = new("/user/updchar_/", true, Pre.User, static (nc, kind, url, _) => new UpdateUserCharity(kind, url, nc._charityName, nc._charityID, true)),
        [REST.LOGIN_GUEST] = new("/user/loginguest_", false, Pre.App, static (_, kind, url, _) => new LoginGuest(kind, url, true),
            Succeeded: static (_, a) => NetServices.Session.LoginGameSucceed(a.Payload, false),
            Failed: static (_, _) =>
            {
                NetServices.Shell.ClearAllCache();
                NetServices.Session.ReturnToLoginChoice();
            }),
        [REST.GET_USER_START] = new("/user/al_/", true, Pre.User, static (nc, kind, url, _) => new GetUserInfoStart(kind, url, nc._eventType.ToString(CultureInfo.InvariantCulture), true),
            Succeeded: static (_, a) => NetServices.Session.CheckUserInfo(a.Payload),
            Failed: static (_, _) =>
            {
                NetServices.Economy.UseSnapshotPots();
                Constants.IS_POT_LOADED = true;
                Raise(OnCharityDone);
                Raise(OnCountDownFailed);
                Raise(OnUserInfoFailed);
            }),
        [REST.GET_USER_END] = new("/user/ub_/", true, Pre.User, static (_, kind, url, _) => new GetUserInfoEnd(kind, url, true),
            Succeeded: static (_, a) => NetServices.Session.CheckUserInfo(a.Payload),
            Failed: static (_, _) => Raise(OnUserInfoFailed)),
        [REST.GET_USER_POT] = new("/user/up_/", true, Pre.User, static (_, kind, url, _) => new GetUserInfoPot(kind, url, true),
            Succeeded: static (_, a) => NetServices.Session.CheckUserInfo(a.Payload),
            Failed: static (_, _) =>
            {
                Raise(OnCountDownFailed);
                Raise(OnUserInfoFailed);
            }),
        [REST.SOCIAL_TEXT] = new("/dt/getsm", false, Pre.App, static (_, kind, url, _) => new SocialText(kind, url, true)),
        [REST.DEPOSIT_BANK] = new("/user/bdeposit/", true, Pre.User, static (nc, kind, url, _) => new BankDeposit(kind, url, nc._bankAmount ?? "", MD5_SALT, true),
            Succeeded: static (_, _) => Raise(OnBankDeposit, true),
            Failed: static (_, _) => Raise(OnBankDeposit, false)),
        [REST.WITHDRAW_BANK] = new("/user/bwithdraw/", true, Pre.User, static (nc, kind, url, _) => new BankWithDraw(kind, url, nc._bankAmount ?? "", MD5_SALT, true),
            Succeeded: static (_, _) => Raise(OnBankWithdraw, true),
            Failed: static (_, _) => Raise(OnBankWithdraw, false)),
        [REST.CASH_CLAIM] = new("/tran/pclaim/", true, Pre.User, static (_, kind, url, _) =>
            {
                var (cashEmail, balance) = NetServices.Economy.PrepareCashClaim();
                return new CashClaim(kind, url, cashEmail, MD5_SALT, balance, true);
            },
            Succeeded: static (_, _) => Raise(OnCashClaim, true),
            Failed: static (_, _) => Raise(OnCashClaim, false)),
        [REST.TRANSFER_CASH] = new("/tran/pconv/", true, Pre.User, static (nc, kind, url, _) =>
            {
                var amount = DecryptAmount(nc._transferAmount!);
                return new TransferTicket(kind, url, MD5_SALT, amount.ToString(CultureInfo.InvariantCulture), true);
            },
            Succeeded: static (nc, _) =>
            {
                nc._transferAmount = ""; Raise(OnTransferTicket, true);
            },
            Failed: static (nc, _) =>
            {
                nc._transferAmount = ""; Raise(OnTransferTicket, false);
            }),
        [REST.GET_EARNED_LISTS] = new("/user/lstearned/", true, Pre.User, static (_, kind, url, _) => new GetEarnedLists(kind, url, true),
            Succeeded: static (_, a) => Raise(OnEarnedListSucceed, a.Payload),
            Failed: static (_, _) => Raise(OnEarnedListFailed)),
        [REST.TEST] = new("/user/addscorelb_/", true, Pre.User, static (nc, kind, url, _) => nc.ScoreRequest(kind, url)),
        [REST.ADD_APP_BONUS_CREDIT] = new("/credit/add_/", true, Pre.User, static (nc, kind, url, _) => new AddAppBonusCredit(kind, url, nc._eventId, MD5_SALT, nc._num.ToString(CultureInfo.InvariantCulture), nc._gameId, nc._refCode, true),
            Succeeded: static (nc, a) => CreditAccepted(nc, a, OnAddedAppBonusCreditSucceed),
            Failed: static (_, _) => CreditRefused(OnAddedAppBonusCreditFailed)),
        [REST.CHECK_APP_VERSION] = new("/version/chkver/1.0.7", false, Pre.App, static (_, kind, url, _) => new CheckVersion(kind, url, true),
            Succeeded: static (_, a) => Raise(OnCheckVersion, a.Payload),
            Failed: static (_, _) => Raise(OnCheckVersion, "")),
        [REST.ADD_USER_SCORE_PA_LB] = new("/user/addscorepalb_/", true, Pre.User, static (nc, kind, url, _) => nc.ScoreRequest(kind, url),
            Succeeded: static (_, a) => Raise(OnLeaderSucceed, a.Payload),
            Failed: static (_, _) => Raise(OnLeaderFailed)),
        [REST.GET_PROD_INFO] = new("/app/prodinfo/1.0.7", false, Pre.App, static (_, kind, url, _) => new GetProductInfo(kind, url, true),
            Succeeded: static (_, a) =>
            {
                NetServices.Session.SetProductInformation(a.Payload); Raise(OnGetProductInfo);
            },
            Failed: static (_, _) =>
            {
                NetServices.Session.SetProductInformation(""); Raise(OnGetProductInfo);
            }),
        [REST.GET_USER_SCORE_PA_LB] = new("/user/getscorepalb_/", true, Pre.User, static (nc, kind, url, _) => new GetUserScoreLB(kind, url, nc._score.ToString(CultureInfo.InvariantCulture), MD5_SALT, nc._gameId, true),
            Succeeded: static (_, a) => Raise(OnGetHighScoreSucceed, a.Payload),
            Failed: static (_, _) => Raise(OnGetHighScoreFailed)),
        [REST.CHECK_BONUS_CREDIT] = new("/credit/check_/", true, Pre.User, static (nc, kind, url, _) => new CheckBonusCredit(kind, url, nc._eventId, nc._gameId, true),
            Succeeded: static (_, a) => Raise(OnCheckBonusCreditSucceed, a.Payload),
            Failed: static (_, _) => Raise(OnCheckBonusCreditFailed)),
        [REST.GET_ORVEL_ADS] = new("/orvelads/getads/orvel-games-45", false, Pre.App, static (_, kind, url, _) => new GetOrvelAds(kind, url, true),
            Succeeded: static (_, a) => Raise(OnGetOrvelAds, a.Payload),
            Failed: static (_, _) => Raise(OnGetOrvelAds, "")),
        [REST.ADD_USER_ACHIEVEMENT] = new("/user/addusrachvmnt_/", true, Pre.User, static (nc, kind, url, _) => new AddUserAchievement(kind, url, nc._achievementData ?? "", MD5_SALT, nc._gameId, true),
            Succeeded: static (_, a) => Raise(OnAddAchievementSucceed, a.Payload),
            Failed: static (_, _) => Raise(OnAddAchievementFailed)),
        [REST.GET_USER_ACHIEVEMENT] = new("/user/getusrachvmnt_/", true, Pre.User, static (nc, kind, url, _) => new GetUserAchievement(kind, url, nc._gameId, true),
            Succeeded: static (_, a) => Raise(OnGetAchievementSucceed, a.Payload),
            Failed: static (_, _) => Raise(OnGetAchievementFailed)),
        [REST.GET_ORVEL_FS] = new("/orvelads/getads/freestuff/orvel-games-45", false, Pre.App, static (_, kind, url, _) => new GetFreeStuff(kind, url, true),
            Succeeded: static (_, a) => Raise(OnGetOrvelFreeStuff, a.Payload),
            Failed: static (_, _) => Raise(OnGetOrvelFreeStuff, "")),
        [REST.SEND_QUEUED_TICKETS] = new("/credit/add_/", true, Pre.User, static (nc, kind, url, _) =>
            new SendQueuedTickets(kind, url, nc._addCreditEvents, nc._eventId, MD5_METHOD4_SALT, nc._num.ToString(CultureInfo.InvariantCulture),
                nc._gameId, nc._refCode, nc._slots ?? "", true, -1, -1, "null", "-1"),
            Succeeded: static (nc, a) => CreditAccepted(nc, a, OnSendQueuedTicketsSucceed, reportsLocalBonus: false),
            Failed: static (_, _) => CreditRefused(OnSendQueuedTicketsFailed)),
    };

    private AddUserScoreLB ScoreRequest(REST kind, string url) =>
        new(kind, url, _score.ToString(CultureInfo.InvariantCulture), MD5_SALT, _gameId, true);

    /// <summary>An accepted credit call: the queue takes the server's figures. The local bonus of a "!" code was
    /// added when the code was entered; the credit only reports it.</summary>
    private static void CreditAccepted(NetworkCommunication nc, Answer a, Action<string>? done, bool reportsLocalBonus = true)
    {
        if (reportsLocalBonus && a.LocalBonusCode) nc.UpdateRefTicket(addTickets: false);
        NetServices.CreditQueue.RecordBackEndUserData(a.Payload);
        NetServices.CreditQueue.LastAddCreditCallWasSuccessful = true;
        Raise(done, a.GameName);
    }

    private static void CreditRefused(Action? done)
    {
        NetServices.CreditQueue.LastAddCreditCallWasSuccessful = false;
        Raise(done);
    }

    /// <summary>A refused e-mail sign-up or social sign-in leaves the player on the choice they came from.</summary>
    private static void SignUpOrSocialLoginRefused()
    {
        PlatformDebugConsole.Print("**** Login Failed **");
        if (!NetServices.Shell.IsMainScene) return;
        NetServices.Shell.ClearAllCache();
        if (Settings.Store.GetInt("GransolGuestUser", 0) == 1) NetServices.Session.ReturnToRegisterChoice();
        else NetServices.Session.ReturnToLoginChoice();
    }

    /// <summary>The path after <see cref="restDomain"/> and whether a client-data suffix follows.</summary>
    internal static (string Path, bool Suffix) PathOf(REST kind) => CallKinds.TryGetValue(kind, out var c) ? (c.Path, c.Suffix) : ("", false);

    internal static Pre PreconditionOf(REST kind) => CallKinds.TryGetValue(kind, out var c) ? c.Pre : Pre.User;

    /// <summary>What the result handlers of one call read when its answer arrives.</summary>
    internal sealed record CallContext(string RefCode, string? RefFbId, string? GameNameAddCredit);

    /// <summary>Checks the kind's precondition, builds, signs and sends its request.</summary>
    public void ConnectToServer(REST kind)
    {
        if (kind is REST.NONE or REST.GET_REF_INFO || !Enum.IsDefined(kind)) return;
        var context = new CallContext(_refCode, _refFbId, _gameNameAddCredit);

        FacebookToken? fb = null;
        var pre = PreconditionOf(kind) switch
        {
            Pre.None => true,
            Pre.App => NetworkID.AppID.Length > 0 && NetworkID.AppToken.Length > 0,
            _ => registered,
        };
        if (pre)
        {
            switch (kind)
            {
                case REST.REGISTER_EMAIL or REST.LOGIN_EMAIL: pre = _email.Length > 0; break;
                case REST.LOGIN_FB:
                    fb = NetServices.Account.CurrentFacebookToken;
                    pre = fb is { UserId.Length: > 0, TokenString.Length: > 0 };
                    break;
                case REST.LIKE_WINNER: pre = _winnerId.Length > 0 && NetworkID.UserAccessToken.Length > 0; break;
                case REST.TRANSFER_CASH: pre = !string.IsNullOrEmpty(_transferAmount); break;
            }
        }
        if (!pre)
        {
            Failed(kind, false, context);
            return;
        }

        var (path, hasSuffix) = PathOf(kind);
        var uid = NetworkID.UserID;
        var suffix = kind switch
        {
            REST.REGISTER_APP => GetUniqueIdentifier(),
            REST.REGISTER_EMAIL or REST.LOGIN_EMAIL => _email,
            REST.LOGIN_FB => fb!.UserId,
            REST.LIKE_WINNER => _winnerId,
            _ => hasSuffix ? uid : "",
        };
        if (suffix.Length > 0 && suffix.All(c => c == '.'))
        {
            // Dots alone would be read as a path step ("." or ".."), escaped or not.
            Failed(kind, false, context);
            return;
        }
        var prefix = restDomain + path;
        var url = prefix + EscapePathSegment(suffix);

        NetworkRequest? request;
        try
        {
            request = Build(kind, url, fb);
        }
        catch (Exception e) when (e is FormatException or InvalidOperationException)
        {
            // A kept value that cannot be read (a damaged enciphered amount): refused like an empty field.
            Log.Warn($"Request {kind} not built: {e.Message}");
            Failed(kind, false, context);
            return;
        }
        if (request is null) return;
        // The log shows the path without client data (an e-mail address, a social id).
        request.LogUrl = kind is REST.REGISTER_EMAIL or REST.LOGIN_EMAIL or REST.LOGIN_FB ? prefix + "…" : url;
        LastRequest = request;

        if (kind is REST.ADD_CREDIT or REST.ADD_APP_BONUS_CREDIT or REST.SEND_QUEUED_TICKETS)
            NetServices.Analytics.Record("RecordAddCreditSent");

        try
        {
            request.Start();
        }
        catch (Exception e) when (e is FormatException or InvalidOperationException or System.Security.Cryptography.CryptographicException)
        {
            Log.Warn($"Request {kind} not built: {e.GetType().Name}");
            Failed(kind, false, context);
            return;
        }
        if (request.CheckNullAndEmpty())
        {
            Failed(kind, false, context);
            return;
        }
        request.OnCallSucceed = (k, payload) => Succeeded(k, payload, context);
        request.OnCallFailed = (k, flag) => Failed(k, flag, context);
        request.Run();
    }

    private NetworkRequest? Build(REST kind, string url, FacebookToken? fb) =>
        CallKinds.TryGetValue(kind, out var c) ? c.Build(this, kind, url, fb) : null;

    /// <summary>Deciphers an enciphered ticket amount; a damaged text is a <see cref="FormatException"/>.</summary>
    internal static long DecryptAmount(string cipherText)
    {
        try
        {
            return Encryption.DecryptLong(Constants.KEY_1, Constants.KEY_2, cipherText);
        }
        catch (Exception e) when (e is not FormatException and (System.Security.Cryptography.CryptographicException or OverflowException or ArgumentException))
        {
            throw new FormatException("the enciphered amount cannot be read", e);
        }
    }

    /// <summary>Resets the facade's kept parameters and state (tests).</summary>
    internal void ResetForTests()
    {
        _boosterType = null;
        _email = _password = _guestId = _eventId = _gameId = _birthday = _issue = _winnerId = "";
        _name = _lastName = _resetEmail = _refCode = _nameAndLastNames = _charityName = _charityID = "";
        _addCreditEvents = _winnerUserId = "";
        _slots = _gameNameAddCredit = _refFbId = _bankAmount = _transferAmount = _achievementData = null;
        _eventType = _winnerNum = _orvelPage = _orvelLikePage = -1;
        _num = _score = -1;
        _isSessionExpired = _isOnline = _isReconnectionUnRegister = false;
        LastRequest = null;
        _currenServer = null;
    }

    private static void Guarded(Action? action, string where)
    {
        try { action?.Invoke(); }
        catch (Exception e) { Log.Exception(e, where); }
    }

    /// <summary>The e-mail password kept for the request being built (tests).</summary>
    internal string KeptPassword => _password;

    /// <summary>Deletes the e-mail login's password from wherever it is kept.</summary>
    private static void DeletePassword()
    {
        CredentialStore.Current.Delete("GransolPassword");
        Settings.Store.DeleteKey("GransolPassword");
    }
}
