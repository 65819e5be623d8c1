using System.Globalization;
using System.Net.NetworkInformation;
using DIVevo;
using Engine;
using Engine.Settings;
using Sdk.Credentials;

namespace ORVEL;

/// <summary>
/// The single road to the REST server. One operation per call kind hands the call's arguments (a
/// <see cref="CallArgs"/>) to its kind's entry in <see cref="CallKinds"/> through
/// <see cref="ConnectToServer(REST, CallArgs)"/>, which checks the kind's precondition, builds the address
/// and the kind's request, signs and sends it, and binds its two result handlers. Results reach the app only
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

    /// <summary>The values that outlive one call (the session answers store the login's from it); each
    /// call's own arguments travel in its <see cref="CallArgs"/>.</summary>
    internal NetCallMemory Memory { get; } = new();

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
    public string setGuestId { set => Memory.GuestId = value ?? ""; }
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

    public void RegisterWithEmail(string name, string lastName, string email, string password) =>
        ConnectToServer(REST.REGISTER_EMAIL, KeepLogin(email, password) with { Name = name ?? "", LastName = lastName ?? "" });

    public void LoginWithEmail(string email, string password, bool isCache)
    {
        var args = KeepLogin(email, password);
        if (isCache) Raise(OnLoginGameFinished);
        else ConnectToServer(REST.LOGIN_EMAIL, args);
    }

    /// <summary>The e-mail login's address and password are kept until its answer stores them.</summary>
    private CallArgs KeepLogin(string? email, string? password)
    {
        Memory.Email = email ?? "";
        Memory.Password = password ?? "";
        return Kept();
    }

    public void LoginWithFacebook(bool isCache)
    {
        if (isCache) Raise(OnLoginGameFinished);
        else ConnectToServer(REST.LOGIN_FB);
    }

    public void LoginWithGuest(bool isCache)
    {
        if (isCache) Raise(OnLoginGameFinished);
        else ConnectToServer(REST.LOGIN_GUEST);
    }

    public void SwitchUserToFacebook() => ConnectToServer(REST.SWITCH_TO_FB);
    public void LogoutUser() => ConnectToServer(REST.LOGOUT);
    public void AgreeToTermsAndSubmitAge(string birthday) => ConnectToServer(REST.AGREEMENT, new() { Birthday = birthday ?? "" });
    public void TutorialSaw() => ConnectToServer(REST.TUTORIAL_SAW);

    public void GetUserStart()
    {
        if (registered) HandOverCurrentUser();
        ConnectToServer(REST.GET_USER_START, new() { EventType = 1 });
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
    public void GetWinners(int number, int page) => ConnectToServer(REST.GET_WINNER, new() { WinnerNum = number, Page = page });

    public void LikeWinner(string winnerId, string winnerUserId, int page) =>
        ConnectToServer(REST.LIKE_WINNER, new() { WinnerId = winnerId ?? "", WinnerUserId = winnerUserId ?? "", LikePage = page });

    /// <summary>Submits a score; "" and -1 resend the previous game id and score.</summary>
    public void AddUserScoreLB(string gameId, long score)
    {
        Memory.TakeGameId(gameId);
        if (score != -1) Memory.Score = score;
        ConnectToServer(REST.ADD_USER_SCORE_PA_LB);
    }

    public void GetUserScoreLB(string gameId)
    {
        Memory.TakeGameId(gameId);
        ConnectToServer(REST.GET_USER_SCORE_PA_LB);
    }

    public void AddUserAchievement(string gameId, string data)
    {
        if (string.IsNullOrEmpty(data)) return;
        Memory.TakeGameId(gameId);
        if (ExclusiveConstants.SINGLE_GAME_PLATFORM) ConnectToServer(REST.ADD_USER_ACHIEVEMENT, Kept() with { AchievementData = data });
    }

    public void GetUserAchievement(string gameId)
    {
        Memory.TakeGameId(gameId);
        ConnectToServer(REST.GET_USER_ACHIEVEMENT);
    }

    /// <summary>One credit event given by its parts; a slot count of 0 or less sends none.</summary>
    public void AddCredit(string gameId, string eventId, long num, int slots) =>
        ConnectToServer(REST.ADD_CREDIT, CreditFor(gameId, eventId, num) with
        {
            Slots = slots > 0 ? slots.ToString(CultureInfo.InvariantCulture) : "",
        });

    /// <summary>Joined credit records ("&amp;" between records, "|" between fields).</summary>
    public void AddCredit(string creditEvent) => ConnectToServer(REST.ADD_CREDIT, CreditRecords(creditEvent));

    public void SendCreditsInQueue(string creditEvent) => ConnectToServer(REST.SEND_QUEUED_TICKETS, CreditRecords(creditEvent));

    private CallArgs CreditRecords(string? creditEvent)
    {
        var records = creditEvent ?? "";
        return new() { CreditEvents = records, GameNameAddCredit = CreditGameName(records) };
    }

    /// <summary>A credit given by its parts; its game id is kept for the score calls.</summary>
    private CallArgs CreditFor(string? gameId, string? eventId, long num)
    {
        Memory.GameId = gameId ?? "";
        return new() { GameId = Memory.GameId, EventId = eventId ?? "", Num = num, GameNameAddCredit = gameId };
    }

    /// <summary>"combo" for several records, else the sixth field of the one record (or "" when it has none).</summary>
    public static string CreditGameName(string records)
    {
        if (records.Split('&').Length > 1) return Constants.COMBO;
        var fields = records.Split('|');
        return fields.Length > 5 ? fields[5] : "";
    }

    public void AddAppBonusCredit(string gameId, string eventId, long num, string code) =>
        ConnectToServer(REST.ADD_APP_BONUS_CREDIT, CreditFor(gameId, eventId, num) with { RefCode = code ?? "" });

    public void CheckReceivedBonusCredit(string gameId, string eventId, string code) =>
        ConnectToServer(REST.CHECK_BONUS_CREDIT, CreditFor(gameId, eventId, -1));

    /// <summary>Activates a booster (any value of the booster kinds): on the server when online, else locally.</summary>
    public void AddAndActivateBooster(Enum type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (_isOnline)
        {
            ConnectToServer(REST.ADD_AND_ACTIVATE_BOOSTER, new() { BoosterType = type });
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
    public void ResetPasswordWithEmail(string email) => ConnectToServer(REST.RESET_PASSWORD, new() { ResetEmail = email ?? "" });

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
        ConnectToServer(REST.ENTER_REF_CODE, new() { RefCode = code, RefFbId = fbid });
    }

    public void AddPendingReferral(string nameAndLastNames) =>
        ConnectToServer(REST.ADD_PENDING_REF, new() { NameAndLastNames = nameAndLastNames ?? "" });

    public void GetEarnedList() => ConnectToServer(REST.GET_EARNED_LISTS);
    public void GetEarnedReferralList() => ConnectToServer(REST.GET_REF_EARNED_LISTS);
    public void GetPendingReferralList() => ConnectToServer(REST.GET_REF_PENDING_LISTS);
    public void GetDailyBonus() => ConnectToServer(REST.DAILY_BONUS);
    public void GetSocialText() => ConnectToServer(REST.SOCIAL_TEXT);

    /// <summary>Deposits an enciphered ticket amount into the bank.</summary>
    public void DepositBank(string amount)
    {
        NetServices.Analytics.Record("RecordUserTicketSituationWhileDepositing");
        NetServices.Analytics.Record("RecordBankDepositSent");
        ConnectToServer(REST.DEPOSIT_BANK, new() { BankAmount = amount ?? "" });
    }

    /// <summary>Withdraws an enciphered ticket amount from the bank.</summary>
    public void WithDrawBank(string amount)
    {
        NetServices.Analytics.Record("RecordBankWithdrawSent");
        ConnectToServer(REST.WITHDRAW_BANK, new() { BankAmount = amount ?? "" });
    }

    public void CashClaim() => ConnectToServer(REST.CASH_CLAIM);

    /// <summary>Converts an enciphered ticket amount into cash.</summary>
    public void TransferCash(string cashEncrypt) => ConnectToServer(REST.TRANSFER_CASH, new() { TransferAmount = cashEncrypt ?? "" });

    public void UpdateCharity(string name, string id) =>
        ConnectToServer(REST.UPDATE_CHARITY, new() { CharityName = name ?? "", CharityId = id ?? "" });

    public void GetCharity() => ConnectToServer(REST.GET_CHARITY);
    public void GetAssetBundle() => ConnectToServer(REST.GET_BUNDLE);
    public void AssetBundleLoaded() => ConnectToServer(REST.BUNDLE_LOADED);
    public void CheckAppVersion() => ConnectToServer(REST.CHECK_APP_VERSION);
    public void GetProductInfo() => ConnectToServer(REST.GET_PROD_INFO);
    public void GetOrvelAdsInfo() => ConnectToServer(REST.GET_ORVEL_ADS);
    public void GetOrvelFreeStuffData() => ConnectToServer(REST.GET_ORVEL_FS);

    /// <summary>Sends an error report (its text must hold no credential).</summary>
    public void SecondaryBackup(string issue) => ConnectToServer(REST.BACKUP, new() { Issue = issue ?? "" });

    // ------------------------------------------------------------------ dispatch

    internal enum Pre { None, App, User }

    /// <summary>
    /// One kind of server call: its path after <see cref="restDomain"/>, whether client data (the user id, for most)
    /// follows it, what must be held before it is sent, and the request it sends, built from the call's arguments,
    /// and what an accepted and a failed answer do after the facade's common handling. A kind that checks its own
    /// arguments too has <paramref name="Ready"/> (the arguments to send, or null to refuse the call); one whose
    /// client data is not the user id has <paramref name="SuffixOf"/>, and <paramref name="Personal"/> when that data
    /// stays out of the log. <paramref name="Credit"/> marks a kind that books tickets (analytics count each one sent).
    /// </summary>
    internal sealed record CallKind(string Path, bool Suffix, Pre Pre, Func<CallArgs, REST, string, NetworkRequest> Build,
        Action<NetworkCommunication, Answer>? Succeeded = null, Action<NetworkCommunication, Answer>? Failed = null,
        Func<CallArgs, CallArgs?>? Ready = null, Func<CallArgs, string>? SuffixOf = null, bool Personal = false, bool Credit = false);

    /// <summary>An answer to one call: its payload (empty for a failure) and what the call was sent with.</summary>
    internal sealed record Answer(string Payload, CallArgs Call, bool HadRefCode, bool LocalBonusCode)
    {
        public string GameName => Call.GameNameAddCredit ?? "";
    }

    private static CallArgs? HasEmail(CallArgs a) => a.Email.Length > 0 ? a : null;

    private static string EmailOf(CallArgs a) => a.Email;

    /// <summary>The social login is sent only with the social network's current token.</summary>
    private static CallArgs? WithFacebookToken(CallArgs a) =>
        NetServices.Account.CurrentFacebookToken is { UserId.Length: > 0, TokenString.Length: > 0 } fb ? a with { Facebook = fb } : null;

    /// <summary>Every call kind the facade sends, one entry each.</summary>
    internal static readonly IReadOnlyDictionary<REST, CallKind> CallKinds = new Dictionary<REST, CallKind>
    {
        [REST.REGISTER_APP] = new("/app/al_/", true, Pre.None, static (_, kind, url) => new RegisterApp(kind, url, false),
            SuffixOf: static _ => GetUniqueIdentifier(),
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
        [REST.REGISTER_EMAIL] = new("/user/add_/", true, Pre.App, static (a, kind, url) => new RegisterEmail(kind, url, a.Name, a.LastName, a.Password, a.GuestId, true),
            Ready: HasEmail, SuffixOf: EmailOf, Personal: true,
            Succeeded: static (_, a) => NetServices.Session.LoginGameSucceed(a.Payload, false),
            Failed: static (_, _) => SignUpOrSocialLoginRefused()),
        [REST.LOGIN_FB] = new("/user/loginfb_/", true, Pre.App, static (a, kind, url) =>
            {
                NetServices.Account.SavedFBUserID = a.Facebook!.UserId;
                return new LoginFB(kind, url, a.GuestId, true);
            },
            Ready: WithFacebookToken, SuffixOf: static a => a.Facebook!.UserId, Personal: true,
            Succeeded: static (_, a) => NetServices.Session.LoginGameSucceed(a.Payload, true),
            Failed: static (_, _) => SignUpOrSocialLoginRefused()),
        [REST.LOGIN_EMAIL] = new("/user/login_/", true, Pre.App, static (a, kind, url) => new LoginEmail(kind, url, a.Password, true),
            Ready: HasEmail, SuffixOf: EmailOf, Personal: true,
            Succeeded: static (_, a) => NetServices.Session.LoginGameSucceed(a.Payload, false),
            Failed: static (_, _) =>
            {
                if (NetServices.Shell.IsMainScene)
                {
                    NetServices.Shell.ClearAllCache();
                    NetServices.Session.ReturnToEmail();
                }
            }),
        [REST.LOGOUT] = new("/user/logout_/", true, Pre.User, static (_, kind, url) => new Logout(kind, url, true)),
        [REST.BACKUP] = new("/trace/manual_", false, Pre.App, static (a, kind, url) => new RestBackup(kind, url, a.Issue, true)),
        [REST.SWITCH_TO_FB] = new("/user/switchfb_/", true, Pre.User, static (a, kind, url) => new SwitchToFacebook(kind, url, Instance.KeptOrStoredEmail(), true),
            Succeeded: static (_, a) => NetServices.Session.SetSwitchToFacebook(a.Payload),
            Failed: static (_, _) => Raise(OnSwitchFb, false)),
        [REST.AGREEMENT] = new("/user/xtrupd_/", true, Pre.User, static (a, kind, url) => new AgreementRest(kind, url, a.Birthday, true)),
        [REST.GET_USER_INFO] = new("/user/get_/", true, Pre.User, static (_, kind, url) => new GetUserInfo(kind, url, true),
            Succeeded: static (_, a) => NetServices.Session.SetAllData("user", a.Payload),
            Failed: static (_, _) => Raise(OnUserInfoFailed)),
        [REST.GET_ACTIVE_POT] = new("/pot/get_", false, Pre.App, static (_, kind, url) => new GetActivePot(kind, url, true),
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
        [REST.GET_AVERAGE_TICKET] = new("/draw/avg_/orvel-games-45", false, Pre.App, static (_, kind, url) => new GetAvgTickets(kind, url, true)),
        [REST.GET_WINNER] = new("/winner/get_/", false, Pre.App, static (a, kind, url) => new GetWinners(kind, url, a.WinnerNum, a.Page, true),
            Succeeded: static (_, a) => NetServices.Session.SetWinnerLists(a.Payload),
            Failed: static (_, _) => Raise(OnWinnersFailed)),
        [REST.ADD_USER_SCORE_LB] = new("/user/addscorelb_/", true, Pre.User, ScoreRequest,
            Succeeded: static (_, a) => Raise(OnLeaderSucceed, a.Payload),
            Failed: static (_, _) => Raise(OnLeaderFailed)),
        [REST.ADD_CREDIT] = new("/credit/add_/", true, Pre.User, static (a, kind, url) =>
            new AddCreditWithTime(kind, url, a.CreditEvents, a.EventId, MD5_METHOD4_SALT, a.Num.ToString(CultureInfo.InvariantCulture),
                a.GameId, a.RefCode, a.Slots, true, -1, -1, "null", "-1"),
            Succeeded: static (nc, a) => CreditAccepted(nc, a, OnAddedCreditSucceed),
            Failed: static (_, _) => CreditRefused(OnAddedCreditFailed),
            Credit: true),
        [REST.GET_REF_EARNED_LISTS] = new("/user/lstearnedref_/", true, Pre.User, static (_, kind, url) => new GetRefEarnedLists(kind, url, true),
            Succeeded: static (_, a) => Raise(OnEarnedListSucceed, a.Payload),
            Failed: static (_, _) => Raise(OnEarnedListFailed)),
        [REST.LIKE_WINNER] = new("/winner/like_/", true, Pre.App, static (a, kind, url) => new LikeWinner(kind, url, a.WinnerUserId, a.LikePage < 1 ? "" : a.LikePage.ToString(CultureInfo.InvariantCulture), true),
            Ready: static a => a.WinnerId.Length > 0 && NetworkID.UserAccessToken.Length > 0 ? a : null, SuffixOf: static a => a.WinnerId),
        [REST.RESET_PASSWORD] = new("/user/passchg_", false, Pre.App, static (a, kind, url) => new ResetPassword(kind, url, a.ResetEmail, true),
            Succeeded: static (_, _) => NetServices.Session.ReturnToEmail()),
        [REST.ADD_AND_ACTIVATE_BOOSTER] = new("/userbooster/addact_/", true, Pre.User, static (a, kind, url) => new AddAndActivateBooster(kind, url, a.BoosterType?.ToString() ?? "NONE", true),
            Succeeded: static (_, a) => NetServices.Session.SetBooster(true, a.Payload)),
        [REST.GET_ACTIVE_BOOSTER_SIMPLE] = new("/userbooster/getsumm_/", true, Pre.User, static (_, kind, url) => new GetBoosterSumm(kind, url, true),
            Succeeded: static (_, a) => NetServices.Session.SetBooster(false, a.Payload)),
        [REST.SUBMIT_PUSH_INFO] = new("/pushn/adduser_/", true, Pre.User, static (_, kind, url) => new SubmitPushNotification(kind, url, true)),
        [REST.GET_CURRENT_COUNTDOWN] = new("/pot/countdown_", false, Pre.App, static (_, kind, url) => new GetCountdown(kind, url, true),
            Succeeded: static (_, a) => NetServices.Session.SetAllData("countdown", a.Payload),
            Failed: static (_, _) => Raise(OnCountDownFailed)),
        [REST.ENTER_REF_CODE] = new("/user/setrefused_/", true, Pre.User, static (a, kind, url) => new EnterReferralCode(kind, url, a.RefCode, a.RefFbId ?? "", true),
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
        [REST.ADD_PENDING_REF] = new("/user/addpendref_/", true, Pre.User, static (a, kind, url) => new AddPendingRef(kind, url, a.NameAndLastNames, true),
            Succeeded: static (_, _) => Constants.NEED_PENDING_UPDATE = true),
        [REST.GET_REF_PENDING_LISTS] = new("/user/lstpendref_/", true, Pre.User, static (_, kind, url) => new GetRefPendingLists(kind, url, true),
            Succeeded: static (_, a) => Raise(OnPendingListSucceed, a.Payload),
            Failed: static (_, _) => Raise(OnPendingListFailed)),
        [REST.DAILY_BONUS] = new("/deals/getDailyDealInfo_/", true, Pre.User, static (_, kind, url) => new GetDailyBonus(kind, url, true),
            Succeeded: static (_, a) => Raise(OnDaily, a.Payload),
            Failed: static (_, _) => Raise(OnDaily, "")),
        [REST.TUTORIAL_SAW] = new("/user/settutorial_/", true, Pre.User, static (_, kind, url) => new TutorialSaw(kind, url, true)),
        [REST.GET_BUNDLE] = new("/version/getbv_/3.7.8", false, Pre.App, static (_, kind, url) => new GetAssetBundle(kind, url, true),
            Succeeded: static (_, a) => Raise(OnGetBundleVersion, a.Payload),
            Failed: static (_, _) => Raise(OnGetBundleVersion, Constants.BUNDLE_VERSION.ToString(System.Globalization.CultureInfo.InvariantCulture))),
        [REST.BUNDLE_LOADED] = new("/app/bundleused_", false, Pre.App, static (_, kind, url) => new AssetBundleLoaded(kind, url, true)),
        [REST.GET_CHARITY] = new("/charity/get_", false, Pre.App, static (_, kind, url) => new GetActiveCharity(kind, url, true),
            Succeeded: static (_, a) => NetServices.Session.SetAllData("charities", a.Payload),
            Failed: static (_, _) => Raise(OnCharityDone)),
        [REST.UPDATE_CHARITY] = new("/user/updchar_/", true, Pre.User, static (a, kind, url) => new UpdateUserCharity(kind, url, a.CharityName, a.CharityId, true)),
        [REST.LOGIN_GUEST] = new("/user/loginguest_", false, Pre.App, static (_, kind, url) => new LoginGuest(kind, url, true),
            Succeeded: static (_, a) => NetServices.Session.LoginGameSucceed(a.Payload, false),
            Failed: static (_, _) =>
            {
                NetServices.Shell.ClearAllCache();
                NetServices.Session.ReturnToLoginChoice();
            }),
        [REST.GET_USER_START] = new("/user/al_/", true, Pre.User, static (a, kind, url) => new GetUserInfoStart(kind, url, a.EventType.ToString(CultureInfo.InvariantCulture), true),
            Succeeded: static (_, a) => NetServices.Session.CheckUserInfo(a.Payload),
            Failed: static (_, _) =>
            {
                NetServices.Economy.UseSnapshotPots();
                Constants.IS_POT_LOADED = true;
                Raise(OnCharityDone);
                Raise(OnCountDownFailed);
                Raise(OnUserInfoFailed);
            }),
        [REST.GET_USER_END] = new("/user/ub_/", true, Pre.User, static (_, kind, url) => new GetUserInfoEnd(kind, url, true),
            Succeeded: static (_, a) => NetServices.Session.CheckUserInfo(a.Payload),
            Failed: static (_, _) => Raise(OnUserInfoFailed)),
        [REST.GET_USER_POT] = new("/user/up_/", true, Pre.User, static (_, kind, url) => new GetUserInfoPot(kind, url, true),
            Succeeded: static (_, a) => NetServices.Session.CheckUserInfo(a.Payload),
            Failed: static (_, _) =>
            {
                Raise(OnCountDownFailed);
                Raise(OnUserInfoFailed);
            }),
        [REST.SOCIAL_TEXT] = new("/dt/getsm", false, Pre.App, static (_, kind, url) => new SocialText(kind, url, true)),
        [REST.DEPOSIT_BANK] = new("/user/bdeposit/", true, Pre.User, static (a, kind, url) => new BankDeposit(kind, url, a.BankAmount, MD5_SALT, true),
            Succeeded: static (_, _) => Raise(OnBankDeposit, true),
            Failed: static (_, _) => Raise(OnBankDeposit, false)),
        [REST.WITHDRAW_BANK] = new("/user/bwithdraw/", true, Pre.User, static (a, kind, url) => new BankWithDraw(kind, url, a.BankAmount, MD5_SALT, true),
            Succeeded: static (_, _) => Raise(OnBankWithdraw, true),
            Failed: static (_, _) => Raise(OnBankWithdraw, false)),
        [REST.CASH_CLAIM] = new("/tran/pclaim/", true, Pre.User, static (_, kind, url) =>
            {
                var (cashEmail, balance) = NetServices.Economy.PrepareCashClaim();
                return new CashClaim(kind, url, cashEmail, MD5_SALT, balance, true);
            },
            Succeeded: static (_, _) => Raise(OnCashClaim, true),
            Failed: static (_, _) => Raise(OnCashClaim, false)),
        [REST.TRANSFER_CASH] = new("/tran/pconv/", true, Pre.User, static (a, kind, url) =>
            {
                var amount = RequestText.DecryptAmount(a.TransferAmount);
                return new TransferTicket(kind, url, MD5_SALT, amount.ToString(CultureInfo.InvariantCulture), true);
            },
            Ready: static a => a.TransferAmount.Length > 0 ? a : null,
            Succeeded: static (_, _) => Raise(OnTransferTicket, true),
            Failed: static (_, _) => Raise(OnTransferTicket, false)),
        [REST.GET_EARNED_LISTS] = new("/user/lstearned/", true, Pre.User, static (_, kind, url) => new GetEarnedLists(kind, url, true),
            Succeeded: static (_, a) => Raise(OnEarnedListSucceed, a.Payload),
            Failed: static (_, _) => Raise(OnEarnedListFailed)),
        [REST.TEST] = new("/user/addscorelb_/", true, Pre.User, ScoreRequest),
        [REST.ADD_APP_BONUS_CREDIT] = new("/credit/add_/", true, Pre.User, static (a, kind, url) => new AddAppBonusCredit(kind, url, a.EventId, MD5_SALT, a.Num.ToString(CultureInfo.InvariantCulture), a.GameId, a.RefCode, true),
            Succeeded: static (nc, a) => CreditAccepted(nc, a, OnAddedAppBonusCreditSucceed),
            Failed: static (_, _) => CreditRefused(OnAddedAppBonusCreditFailed),
            Credit: true),
        [REST.CHECK_APP_VERSION] = new("/version/chkver/1.0.7", false, Pre.App, static (_, kind, url) => new CheckVersion(kind, url, true),
            Succeeded: static (_, a) => Raise(OnCheckVersion, a.Payload),
            Failed: static (_, _) => Raise(OnCheckVersion, "")),
        [REST.ADD_USER_SCORE_PA_LB] = new("/user/addscorepalb_/", true, Pre.User, ScoreRequest,
            Succeeded: static (_, a) => Raise(OnLeaderSucceed, a.Payload),
            Failed: static (_, _) => Raise(OnLeaderFailed)),
        [REST.GET_PROD_INFO] = new("/app/prodinfo/1.0.7", false, Pre.App, static (_, kind, url) => new GetProductInfo(kind, url, true),
            Succeeded: static (_, a) =>
            {
                NetServices.Session.SetProductInformation(a.Payload); Raise(OnGetProductInfo);
            },
            Failed: static (_, _) =>
            {
                NetServices.Session.SetProductInformation(""); Raise(OnGetProductInfo);
            }),
        [REST.GET_USER_SCORE_PA_LB] = new("/user/getscorepalb_/", true, Pre.User, static (a, kind, url) => new GetUserScoreLB(kind, url, a.Score.ToString(CultureInfo.InvariantCulture), MD5_SALT, a.GameId, true),
            Succeeded: static (_, a) => Raise(OnGetHighScoreSucceed, a.Payload),
            Failed: static (_, _) => Raise(OnGetHighScoreFailed)),
        [REST.CHECK_BONUS_CREDIT] = new("/credit/check_/", true, Pre.User, static (a, kind, url) => new CheckBonusCredit(kind, url, a.EventId, a.GameId, true),
            Succeeded: static (_, a) => Raise(OnCheckBonusCreditSucceed, a.Payload),
            Failed: static (_, _) => Raise(OnCheckBonusCreditFailed)),
        [REST.GET_ORVEL_ADS] = new("/orvelads/getads/orvel-games-45", false, Pre.App, static (_, kind, url) => new GetOrvelAds(kind, url, true),
            Succeeded: static (_, a) => Raise(OnGetOrvelAds, a.Payload),
            Failed: static (_, _) => Raise(OnGetOrvelAds, "")),
        [REST.ADD_USER_ACHIEVEMENT] = new("/user/addusrachvmnt_/", true, Pre.User, static (a, kind, url) => new AddUserAchievement(kind, url, a.AchievementData, MD5_SALT, a.GameId, true),
            Succeeded: static (_, a) => Raise(OnAddAchievementSucceed, a.Payload),
            Failed: static (_, _) => Raise(OnAddAchievementFailed)),
        [REST.GET_USER_ACHIEVEMENT] = new("/user/getusrachvmnt_/", true, Pre.User, static (a, kind, url) => new GetUserAchievement(kind, url, a.GameId, true),
            Succeeded: static (_, a) => Raise(OnGetAchievementSucceed, a.Payload),
            Failed: static (_, _) => Raise(OnGetAchievementFailed)),
        [REST.GET_ORVEL_FS] = new("/orvelads/getads/freestuff/orvel-games-45", false, Pre.App, static (_, kind, url) => new GetFreeStuff(kind, url, true),
            Succeeded: static (_, a) => Raise(OnGetOrvelFreeStuff, a.Payload),
            Failed: static (_, _) => Raise(OnGetOrvelFreeStuff, "")),
        [REST.SEND_QUEUED_TICKETS] = new("/credit/add_/", true, Pre.User, static (a, kind, url) =>
            new SendQueuedTickets(kind, url, a.CreditEvents, a.EventId, MD5_METHOD4_SALT, a.Num.ToString(CultureInfo.InvariantCulture),
                a.GameId, a.RefCode, a.Slots, true, -1, -1, "null", "-1"),
            Succeeded: static (nc, a) => CreditAccepted(nc, a, OnSendQueuedTicketsSucceed, reportsLocalBonus: false),
            Failed: static (_, _) => CreditRefused(OnSendQueuedTicketsFailed),
            Credit: true),
    };

    private static AddUserScoreLB ScoreRequest(CallArgs a, REST kind, string url) =>
        new(kind, url, a.Score.ToString(CultureInfo.InvariantCulture), MD5_SALT, a.GameId, true);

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

    /// <summary>Checks the kind's precondition, builds, signs and sends its request with the values the facade
    /// keeps between calls (the kinds the app sends directly take no other argument).</summary>
    public void ConnectToServer(REST kind) => ConnectToServer(kind, Kept());

    /// <summary>The values kept between calls, as the arguments of a call.</summary>
    private CallArgs Kept() => new() { GuestId = Memory.GuestId, Email = Memory.Email, Password = Memory.Password, GameId = Memory.GameId, Score = Memory.Score };

    /// <summary>The address the social switch sends: the e-mail login's, else the stored one, which is then kept.</summary>
    private string KeptOrStoredEmail()
    {
        if (Memory.Email.Length == 0) Memory.Email = Settings.Store.GetString("GransolEmail", "");
        return Memory.Email;
    }

    /// <summary>Checks the kind's precondition, builds, signs and sends its request with the call's arguments.</summary>
    internal void ConnectToServer(REST kind, CallArgs args)
    {
        if (kind is REST.NONE or REST.GET_REF_INFO || !CallKinds.TryGetValue(kind, out var entry)) return;

        var pre = entry.Pre switch
        {
            Pre.None => true,
            Pre.App => NetworkID.AppID.Length > 0 && NetworkID.AppToken.Length > 0,
            _ => registered,
        };
        var call = pre && entry.Ready is { } ready ? ready(args) : args;
        if (!pre || call is null)
        {
            Failed(kind, false, args);
            return;
        }

        var suffix = entry.SuffixOf?.Invoke(call) ?? (entry.Suffix ? NetworkID.UserID : "");
        if (suffix.Length > 0 && suffix.All(c => c == '.'))
        {
            // Dots alone would be read as a path step ("." or ".."), escaped or not.
            Failed(kind, false, call);
            return;
        }
        var prefix = restDomain + entry.Path;
        var url = prefix + RequestText.EscapePathSegment(suffix);

        NetworkRequest request;
        try
        {
            request = entry.Build(call, kind, url);
        }
        catch (Exception e) when (e is FormatException or InvalidOperationException)
        {
            // A value that cannot be read (a damaged enciphered amount): refused like an empty field.
            Log.Warn($"Request {kind} not built: {e.Message}");
            Failed(kind, false, call);
            return;
        }
        // The log shows the path without client data (an e-mail address, a social id).
        request.LogUrl = entry.Personal ? prefix + "…" : url;
        LastRequest = request;

        if (entry.Credit) NetServices.Analytics.Record("RecordAddCreditSent");

        try
        {
            request.Start();
        }
        catch (Exception e) when (e is FormatException or InvalidOperationException or System.Security.Cryptography.CryptographicException)
        {
            Log.Warn($"Request {kind} not built: {e.GetType().Name}");
            Failed(kind, false, call);
            return;
        }
        if (request.CheckNullAndEmpty())
        {
            Failed(kind, false, call);
            return;
        }
        request.OnCallSucceed = (k, payload) => Succeeded(k, payload, call);
        request.OnCallFailed = (k, flag) => Failed(k, flag, call);
        request.Run();
    }

    /// <summary>Resets the facade's kept values and state (tests).</summary>
    internal void ResetForTests()
    {
        Memory.Clear();
        _isSessionExpired = _isOnline = _isReconnectionUnRegister = false;
        LastRequest = null;
        _currenServer = null;
    }

    private static void Guarded(Action? action, string where)
    {
        try { action?.Invoke(); }
        catch (Exception e) { Log.Exception(e, where); }
    }

    /// <summary>Deletes the e-mail login's password from wherever it is kept.</summary>
    internal static void DeletePassword()
    {
        CredentialStore.Current.Delete("GransolPassword");
        Settings.Store.DeleteKey("GransolPassword");
    }
}
