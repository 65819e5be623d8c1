using System.Globalization;
using Engine;
using Engine.Settings;
using Sdk.Credentials;

namespace ORVEL;

/// <summary>
/// Owns this app's side of the account file the maker's apps share: loads and merges it at start and on every
/// return from the background, writes it at the save points (pause, a new current user, a synchronisation,
/// logout), keeps the current user's record in step with the profile every frame, restores the stored
/// user's login kind at the lobby start and decides, when the server's user record arrives, whose numbers
/// are shown. It never signs in a user this app does not know; lookups use the stored user id.
/// </summary>
public sealed class PlatformSharedDataManager : Component
{
    static PlatformSharedDataManager() => StaticState.Register(typeof(PlatformSharedDataManager));

    public const string AppPackageId = "com.orvelgames.tumblor2";
    public const string SharedPackageId = "com.orvelgames.shared";
    /// <summary>The setting naming the shared folder; empty means beside the app's data folder.</summary>
    public const string SharedFolderSetting = "Shared:Folder";
    internal const string SavedFbUserIdKey = "fbui";

    private static PlatformSharedDataManager? _instance;

    public static PlatformSharedDataManager Instance => SingleInstance.FindOrCreate(ref _instance, nameof(PlatformSharedDataManager));

    /// <summary>Whether the storage permission is granted; replaced in tests.</summary>
    public static Func<bool> HasPermission { get; set; } = static () => PermissionsManager.Instance.HasReadAndWritePermissions();

    /// <summary>The UTC clock the records are stamped with.</summary>
    public static Func<DateTime> UtcNow { get; set; } = static () => AppClock.UtcNow;

    /// <summary>Whether the player is logging in or in the intro (no forced logout then).</summary>
    public static Func<bool> IsLoggingInOrIntro { get; set; } = DefaultLoggingInOrIntro;

    /// <summary>Sends the server's logout and opens the login choice panel.</summary>
    public static Action ForceLogout { get; set; } = static () =>
    {
        NetworkCommunication.Instance.LogoutUser();
        NetworkCommunication.ForceLogout(NetPanel.LOGIN_CHOICE);
    };

    private readonly List<SharedAppData> _sharedAppDataList = [];
    private SharedAccountFile? _file;
    private bool _pausedManager;
    private bool _dataReadyToUse;
    private bool _foundDataForKey;
    private bool _usingSharedKey;
    private string _lastUserId = "";

    public bool BankTicketsNeedUpdate;

    public bool UsingSharedKey => _usingSharedKey;
    public bool DataReadyToUse => _dataReadyToUse;
    public IReadOnlyList<SharedAppData> Entries => _sharedAppDataList;

    protected override void Awake() => DontDestroyOnLoad(GameObject);

    protected override void Start()
    {
        _sharedAppDataList.Clear();
        loadSharedKey();
        loadData();
        SharedAccountSeams.LoadReceivedTickets();
    }

    /// <summary>The shared folder: the setting, else the app's data folder with the shared package id in place of the app's.</summary>
    public static string SharedFolder()
    {
        var configured = AppConfig.IsInitialized ? AppConfig.Get(SharedFolderSetting) : "";
        if (configured.Length > 0) return configured;
        var data = CorePlatform.PersistentDataPath;
        if (string.IsNullOrEmpty(data)) return "";
        var shared = data.Replace(AppPackageId, SharedPackageId, StringComparison.Ordinal);
        if (shared == data)
            shared = Path.Combine(Path.GetDirectoryName(Path.TrimEndingDirectorySeparator(data)) ?? data, SharedPackageId);
        return shared;
    }

    private void loadSharedKey()
    {
        if (!HasPermission()) return;
        _file = null;
        var folder = SharedFolder();
        if (folder.Length == 0) return;
        var file = new SharedAccountFile(folder);
        if (file.EnsureFolder()) _file = file;
    }

    /// <summary>Reads the file and merges it into the list; may force a logout when another user is current.</summary>
    internal void loadData()
    {
        if (!HasPermission()) return;
        _foundDataForKey = false;
        if (_file?.ReadText() is not { Length: > 0 } text) return;
        _foundDataForKey = true;
        var content = SharedAccountFile.Parse(text);
        _lastUserId = content.LastUserId;
        foreach (var piece in content.Records)
        {
            var record = new SharedAppData();
            record.LoadWithData("1", piece);
            UpdateSharedUserList(record);
        }
        CleanSharedUserList();
        var stored = NetworkID.UserID;
        var own = GetUserWithUserID(stored);
        if (stored.Length > 0 && _lastUserId == stored && own is { IsReadable: true })
        {
            _usingSharedKey = true;
            return;
        }
        // Another app made a different user current, or the file no longer holds this user. Nobody signed in
        // has nothing to log out; this user's own record that cannot be deciphered (another app's keys) is not
        // a missing one and leaves the user signed in.
        if (stored.Length == 0 || (_lastUserId == stored && own is not null)) return;
        if (IsLoggingInOrIntro()) return;
        ForceLogout();
    }

    private void UpdateSharedUserList(SharedAppData loaded)
    {
        if (!loaded.IsReadable)
        {
            // Kept as read (and written back), unless this app holds a readable copy of the same user.
            if (loaded.UserID == SharedAppData.Null || _sharedAppDataList.All(e => e.UserID != loaded.UserID))
                if (loaded.UnreadableText is { Length: > 0 }) _sharedAppDataList.Add(loaded);
            return;
        }
        var index = _sharedAppDataList.FindIndex(e => e.UserID == loaded.UserID);
        if (index < 0) _sharedAppDataList.Add(loaded);
        else if (_sharedAppDataList[index].IsReadable) _sharedAppDataList[index].updateDataWithNewData(loaded, StoredCountdown(OFFER_TYPE.SHARE_FB), StoredCountdown(OFFER_TYPE.TWEET));
        else _sharedAppDataList[index] = loaded;
    }

    private void CleanSharedUserList()
    {
        for (var i = _sharedAppDataList.Count - 1; i >= 0; i--)
        {
            var e = _sharedAppDataList[i];
            if (!e.IsReadable) continue;
            if (e.AccessToken == SharedAppData.Null || e.AppID == SharedAppData.Null || e.AppToken == SharedAppData.Null
                || e.UserID == SharedAppData.Null || e.LastSaveTime == SharedAppData.Null)
                _sharedAppDataList.RemoveAt(i);
        }
    }

    /// <summary>Writes the file: the stored user id, "}", the records joined by "{".</summary>
    internal void saveData()
    {
        if (!HasPermission() || !_dataReadyToUse) return;
        var stored = NetworkID.UserID;
        if (GetUserWithUserID(stored) is not { IsReadable: true } entry) return;
        entry.LastSaveTime = UtcNow().ToString(SharedAppData.SaveTimeFormat, CultureInfo.InvariantCulture);
        if (_file is null) return;
        _file.Write(SharedAccountFile.Compose(stored, _sharedAppDataList.Select(e => e.GetCombinedDataString())));
    }

    /// <summary>The entry of a user id: its readable copy when there is one, else a record kept as read.</summary>
    public SharedAppData? GetUserWithUserID(string? userID)
    {
        SharedAppData? unreadable = null;
        foreach (var entry in _sharedAppDataList)
        {
            if (entry.UserID != userID) continue;
            if (entry.IsReadable) return entry;
            unreadable ??= entry;
        }
        return unreadable;
    }

    private bool doesUserExist(string userID) => GetUserWithUserID(userID) is { IsReadable: true };

    /// <summary>Adds the user when absent (never with the typed password) and saves.</summary>
    public void SetCurrentUser(string appID, string appToken, string userID, string accessToken)
    {
        if (!HasPermission() || appID.Length == 0 || appToken.Length == 0 || userID.Length == 0 || accessToken.Length == 0) return;
        if (!doesUserExist(userID)) addNewUser(appID, appToken, userID, accessToken);
        if (!doesUserExist(userID)) return;
        _usingSharedKey = true;
        saveData();
    }

    private void addNewUser(string appID, string appToken, string userID, string accessToken)
    {
        _sharedAppDataList.RemoveAll(e => e.UserID == userID);
        var type = LoginManager.Instance.loginType.ToString();
        var email = Settings.Store.GetString(EmailInfo.EmailKey, "");
        // The typed password is never written: the other apps log in with the tokens.
        _sharedAppDataList.Add(new SharedAppData
        {
            AppID = appID,
            AppToken = appToken,
            UserID = userID,
            AccessToken = accessToken,
            UserType = type,
            UserEmail = email.Length > 0 ? email : SharedAppData.Null,
        });
    }

    /// <summary>Decides whether the server's or the file's numbers are shown and returns the records to apply.</summary>
    public UserInfoChoice SyncCurrentUserInfo(DIVevo.UserInfo user, DIVevo.UserRefInfo refInfo, DIVevo.UserDailyInfo daily)
    {
        var server = new UserInfoChoice(user, refInfo, daily);
        if (!HasPermission()) return server;
        SharedAccountSeams.RequestAchievements();
        if (!_foundDataForKey || GetUserWithUserID(user.userId) is not { IsReadable: true } entry)
        {
            _dataReadyToUse = true;
            saveData();
            return server;
        }
        SetImportantClientData(entry);
        if (entry.IsServerTimeAhead(user, ServerLastUpdate()))
        {
            _dataReadyToUse = true;
            ReportTicketDifference(entry.SetUserInfoWithServer(user, refInfo, daily, isServerAhead: true));
            return server;
        }
        entry.MergeServerInfoWithSharedData(user, refInfo, daily);
        _dataReadyToUse = true;
        saveData();
        return new UserInfoChoice(entry.userInfoData, entry.userRefInfoData, entry.userDailyInfoData);
    }

    private static string? ServerLastUpdate()
    {
        return Decipher(Constants.KEY_2, Settings.Store.GetString("kx-lst", ""));
    }

    private static void ReportTicketDifference(TicketDifference difference)
    {
        if (difference == TicketDifference.UserHadMore) NetServices.Analytics.Record("RecordUserHadMoreTicketsThanServer");
        else if (difference == TicketDifference.ServerHadMore) NetServices.Analytics.Record("RecordBackEndHadMoreTicketsThanUser");
    }

    /// <summary>
    /// Gives the record's state to this device: the follow, like and tutorial flags (never cleared here), the
    /// booster when the kind grants it, the received cross-app rewards and the later of each countdown.
    /// The record takes the device's referral state.
    /// </summary>
    internal void SetImportantClientData(SharedAppData entry)
    {
        var store = Settings.Store;
        if (entry.FollowedTwitter) store.SetString(FollowFlagKey, Encryption.Encrypt(Constants.KEY_1, FollowSalt, "1"));
        if (entry.LikedFacebook) store.SetInt(LikedKey, 1);
        if (entry.LastDayBoostReceived != SharedAppData.Null && !entry.HasCurrentSharedBoosterExpired(UtcNow()))
            AutomaticallyAssignBoosterFromCurrentUser(entry);
        entry.UsedReferralCode = store.GetInt(StripPanel.UrccKey, 0) == 1 || DecryptsToOne(Constants.KEY_2, store.GetString(StripPanel.UrccStrKey, ""));
        if (entry.CompletedFirstTimeTutorial)
        {
            store.SetInt(TutorialKey, 1);
            Constants.IS_FIRST_TIME_TUTORIAL = false;
        }
        if (entry.ReceivedTicketsForGames != SharedAppData.Null)
            foreach (var id in entry.ReceivedTicketsForGames.Split(','))
                SharedAccountSeams.UpdateReceivedTickets(id);
        entry.FacebookCountdown = GiveCountdown(entry.FacebookCountdown, OFFER_TYPE.SHARE_FB);
        entry.TwitterCountdown = GiveCountdown(entry.TwitterCountdown, OFFER_TYPE.TWEET);
        store.Save();
    }

    /// <summary>
    /// Makes the record's booster the active one, but only as this app grants that kind (its influence, no
    /// longer than its run, the clock guard passed); a booster the kind does not grant leaves the device's as it is.
    /// </summary>
    private void AutomaticallyAssignBoosterFromCurrentUser(SharedAppData entry)
    {
        if (entry.ValidatedBooster(UtcNow()) is not { } booster) return;
        var store = Settings.Store;
        var boosters = BoosterManager.Instance;
        store.DeleteKey(BoosterManager.OfflineBoosterCacheKey);
        boosters.ActiveBooster = booster;
        if (boosters.ActiveBooster is not { } active) return;
        store.SetInt(BoosterManager.OfflineBoosterCacheKey, (int)active.Type);
        OfflineCache.Instance.SaveBoosterOnly(Constants.OFF_LINE_ENCRYPT);
    }

    /// <summary>A record's countdown against the device's: the later one wins on both sides.</summary>
    private static string GiveCountdown(string field, OFFER_TYPE type)
    {
        if (field == SharedAppData.Null) return field;
        var device = StoredCountdown(type);
        if (device.Length == 0)
        {
            if (SharedAppData.Ticks(field) > 0) CheatCatchManager.Instance.SaveCountdownEncryptedKey(type, field);
            return field;
        }
        if (device == field) return field;
        if (SharedAppData.Ticks(field) < SharedAppData.Ticks(device)) return device;
        CheatCatchManager.Instance.SaveCountdownEncryptedKey(type, field);
        return field;
    }

    /// <summary>The device's stored countdown of an offer as a tick count; "" when none.</summary>
    private static string StoredCountdown(OFFER_TYPE type) =>
        Decipher(Constants.KEY_2, Settings.Store.GetString(CountdownKey(type), "")) ?? "";

    private static string CountdownKey(OFFER_TYPE type) => type == OFFER_TYPE.SHARE_FB ? ShareCountdownKey : PostCountdownKey;

    private const string FollowFlagKey = "kxfut";
    private const string LikedKey = "GransolPlayerLikedUsOnFacebook";
    private const string TutorialKey = "GransolFirstTimeTutorial";
    private const string ShareCountdownKey = Constants.GransolOfferCountdownPre_KEY + Constants.SHARE_FB_KEY;
    private const string PostCountdownKey = Constants.GransolOfferCountdownPre_KEY + Constants.TWEET_KEY;
    private static string FollowSalt => AppConfig.Require(AppConfig.FollowSalt1);

    /// <summary>The plain text of a stored-value cipher text under the shared password and a salt; null when it does not decipher.</summary>
    private static string? Decipher(string salt, string? cipher)
    {
        if (string.IsNullOrEmpty(cipher)) return null;
        try { return Encryption.Decrypt(Constants.KEY_1, salt, cipher); }
        catch (FormatException) { return null; }
        catch (System.Security.Cryptography.CryptographicException) { return null; }
    }

    private static bool DecryptsToOne(string salt, string? cipher) =>
        Decipher(salt, cipher) is { } text && int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value) && value == 1;

    /// <summary>Saves, forgets the social user id and stops using the file.</summary>
    public void LogOutCurrentUser()
    {
        saveData();
        SavedFBUserID = SharedAppData.Null;
        _usingSharedKey = false;
    }

    /// <summary>The social user id of the last social login, stored enciphered; "null" when none.</summary>
    public static string SavedFBUserID
    {
        get
        {
            return Decipher(Constants.KEY_2, Settings.Store.GetString(SavedFbUserIdKey, "")) ?? SharedAppData.Null;
        }
        set => Settings.Store.SetString(SavedFbUserIdKey, Encryption.Encrypt(Constants.KEY_1, Constants.KEY_2, value ?? SharedAppData.Null));
    }

    /// <summary>
    /// Restores the stored user's login kind from its record; a stored user the file does not hold has the
    /// identities cleared (the lobby then shows the login choice). Identities come only from this user's own
    /// record. A social or e-mail record says that the person accepted the terms (in this app or another of
    /// the maker's); the typed password is never taken from the file.
    /// </summary>
    public bool AutomaticallyLogInCurrentUser()
    {
        if (!HasPermission()) return false;
        var stored = NetworkID.UserID;
        var found = GetUserWithUserID(stored);
        if (found is not { IsReadable: true } entry)
        {
            // A record of this user that cannot be deciphered is kept as it is, and so are the identities.
            if (found is null) ClearIdentities();
            return false;
        }
        var trusted = true;
        if (entry.UserType == "FACEBOOK")
        {
            var saved = SavedFBUserID;
            var token = PlatformSdks.Social.CurrentAccessToken;
            if (saved == SharedAppData.Null || (token is not null && token.UserId != saved)) trusted = false;
        }
        if (stored.Length > 0 && !trusted) return false;
        var store = Settings.Store;
        switch (entry.UserType)
        {
            case "FACEBOOK":
                entry.FacebookUser = true;
                store.SetString(LoginManager.GuestIdKey, "");
                AgreedToTerms(store);
                if (store.GetInt(LoginManager.FacebookUserKey, 0) != 1) { ClearIdentities(); return false; }
                break;
            case "EMAIL":
                // The e-mail of this user's own record; the password stays as this device keeps it.
                if (entry.UserEmail is { Length: > 0 } email && email != SharedAppData.Null) store.SetString(EmailInfo.EmailKey, email);
                AgreedToTerms(store);
                break;
            case "GUEST":
                store.DeleteKey(EmailInfo.EmailKey);
                CredentialStore.Current.Delete(EmailInfo.PasswordKey);
                store.DeleteKey(EmailInfo.PasswordKey);
                store.SetInt(LoginManager.FacebookUserKey, 0);
                store.SetInt(LoginManager.GuestUserKey, 1);
                break;
            default:
                ClearIdentities();
                return false;
        }
        NetworkID.AppID = entry.AppID;
        NetworkID.AppToken = entry.AppToken;
        NetworkID.UserID = entry.UserID;
        NetworkID.UserAccessToken = entry.AccessToken;
        store.Save();
        return true;
    }

    private static void AgreedToTerms(ISettingsStore store)
    {
        store.SetInt(LoginManager.AgreedToTermsKey, 1);
        LoginManager.Instance.AgreementComplete = true;
    }

    private static void ClearIdentities()
    {
        NetworkID.AppID = "";
        NetworkID.AppToken = "";
        NetworkID.UserID = "";
        NetworkID.UserAccessToken = "";
    }

    /// <summary>
    /// At a draw: once a day the server's copy wins for the user's tickets (only a copy of this user's own
    /// server record; without one nothing is replaced), then the strip redraws its ticket count and level bar.
    /// </summary>
    public void RefreshForDraw(string userID)
    {
        if (GetUserWithUserID(userID) is not { IsReadable: true } entry) return;
        if (entry.RefreshCurrentUserWithServerDataForDraw(UtcNow()))
            PlayerProfile.DrawPoints = Encryption.Encrypt(Constants.KEY_1, Constants.KEY_2, entry.DrawTickets.ToString(CultureInfo.InvariantCulture));
        SharedAccountSeams.RedrawStrip(false);
    }

    /// <summary>The per-frame refresh: the current user's record takes the profile's numbers.</summary>
    protected override void Update() => updateData();

    internal bool updateData()
    {
        if (!_dataReadyToUse || !HasPermission()) return false;
        if (GetUserWithUserID(NetworkID.UserID) is not { IsReadable: true } entry) return false;
        return entry.UpdateData(DeviceState(), UtcNow());
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (SharedAccountSeams.HidesPlatform()) return;
        if (paused)
        {
            _pausedManager = true;
            updateData();
            saveData();
            _dataReadyToUse = false;
            return;
        }
        if (!_pausedManager) return;
        loadSharedKey();
        loadData();
        SyncFromResume();
        _pausedManager = false;
    }

    /// <summary>
    /// After a return from the background: the record gives its state to the device and the flow manager's
    /// challenges, then either the server's numbers stand (the achievements are asked for) or the file's are shown.
    /// </summary>
    private void SyncFromResume()
    {
        if (!_foundDataForKey || GetUserWithUserID(NetworkID.UserID) is not { IsReadable: true } entry) return;
        SetImportantClientData(entry);
        SharedAccountSeams.UpdateFlowChallenges();
        if (entry.IsServerTimeAhead(entry.LastServerUserInfoData, ServerLastUpdate()))
        {
            _dataReadyToUse = true;
            SharedAccountSeams.RequestAchievements();
            return;
        }
        // The strip takes the whole user view only when it is this user's server record with the file's
        // numbers on top; before any server answer in this run the view holds nothing else worth showing.
        if (entry.userInfoData.userId == entry.UserID)
            SharedAccountSeams.ShowUser(entry.userInfoData, entry.userRefInfoData, entry.userDailyInfoData);
        var tickets = entry.userInfoData.userId == entry.UserID ? entry.userInfoData.currentCredit : Math.Max(entry.DrawTickets, 0);
        PlayerProfile.DrawPoints = Encryption.Encrypt(Constants.KEY_1, Constants.KEY_2, tickets.ToString(CultureInfo.InvariantCulture));
        SharedAccountSeams.RedrawStrip(true);
        if (entry.BankTickets != -1) BankTicketsNeedUpdate = true;
        _dataReadyToUse = true;
    }

    // The profile's and the store's enciphered values, deciphered again only when their text changes, so the
    // per-frame refresh allocates nothing while nothing changes.
    private readonly CipherMemo<long> _drawTickets = new(), _lifetime = new(), _bank = new();
    private readonly CipherMemo<long> _level = new(), _levelStart = new(), _levelEnd = new();
    private readonly CipherMemo<bool> _followed = new(), _referral = new();
    private readonly CipherMemo<string> _shareCountdown = new(), _postCountdown = new();

    /// <summary>The profile and stored values the per-frame refresh compares the record with.</summary>
    internal DeviceSnapshot DeviceState()
    {
        var store = Settings.Store;
        var level = PlayerProfile.Level;
        var first = PlayerProfile.FirstName ?? "";
        var last = PlayerProfile.LastName ?? "";
        return new DeviceSnapshot
        {
            DrawTickets = _drawTickets.Read(PlayerProfile.DrawPoints, PlainNumber),
            LifeTimeCredit = _lifetime.Read(PlayerProfile.LifeTimePoints, PlainNumber),
            BankTickets = _bank.Read(PlayerProfile.BankTickets, PlainNumber),
            DailyViewed = PlayerProfile.IsDailyViewed,
            FollowedTwitter = _followed.Read(store.GetString(FollowFlagKey, ""), static c => DecryptsToOne(FollowSalt, c)),
            LikedFacebook = store.GetInt(LikedKey, 0) == 1,
            Booster = BoosterManager.Instance.ActiveBooster is { Type: not BoosterType.NONE } booster ? booster : null,
            UsedReferralCode = store.GetInt(StripPanel.UrccKey, 0) == 1
                || _referral.Read(store.GetString(StripPanel.UrccStrKey, ""), static c => DecryptsToOne(Constants.KEY_2, c)),
            CompletedFirstTimeTutorial = store.GetInt(TutorialKey, 0) == 1,
            ReceivedTickets = SharedAccountSeams.ReceivedTickets(),
            // A profile without any name yet leaves the record's name alone.
            FirstName = first.Length == 0 && last.Length == 0 ? null : first,
            LastName = last,
            Level = _level.Read(level.Number, PlainNumber),
            LevelStart = _levelStart.Read(level.StartXp, PlainNumber),
            LevelEnd = _levelEnd.Read(level.EndXp, PlainNumber),
            Challenges = SharedAccountSeams.FlowChallenges(),
            ShareCountdown = _shareCountdown.Read(store.GetString(ShareCountdownKey, ""), static c => Decipher(Constants.KEY_2, c) ?? ""),
            PostCountdown = _postCountdown.Read(store.GetString(PostCountdownKey, ""), static c => Decipher(Constants.KEY_2, c) ?? ""),
            LoginType = LoginManager.Instance.loginType switch
            {
                LOGIN_TYPE.FACEBOOK => "FACEBOOK",
                LOGIN_TYPE.EMAIL => "EMAIL",
                _ => null,
            },
        };
    }

    private static readonly Func<string?, long> PlainNumber = static cipher =>
        Decipher(Constants.KEY_2, cipher) is { } text && long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v) ? v : -1;

    /// <summary>The last cipher text read and what it deciphered to.</summary>
    private sealed class CipherMemo<T>
    {
        private bool _has;
        private string? _cipher;
        private T _value = default!;

        public T Read(string? cipher, Func<string?, T> decipher)
        {
            if (_has && string.Equals(cipher, _cipher, StringComparison.Ordinal)) return _value;
            _value = decipher(cipher);
            _cipher = cipher;
            _has = true;
            return _value;
        }
    }

    private static bool DefaultLoggingInOrIntro()
    {
        if (!World.HasCurrent || PlatformPanelManager.Existing is not { } flow) return false;
        var scene = flow.currentScene;
        if (scene != SCENE.MAIN) return LoggingInOrIntro(scene, PANEL.NONE, PANEL.NONE);
        var panels = PanelManager.Instance;
        return LoggingInOrIntro(scene, panels.type, panels.lastType);
    }

    /// <summary>
    /// Whether a file naming another user is left alone for now: in the intro, or on the lobby scene while the
    /// current panel (or the last one, when none is current) is one of the login panels.
    /// </summary>
    internal static bool LoggingInOrIntro(SCENE scene, PANEL current, PANEL last)
    {
        if (scene == SCENE.INTRO) return true;
        if (scene != SCENE.MAIN) return false;
        var panel = current != PANEL.NONE ? current : last;
        return panel is PANEL.LOGIN_CHOICE or PANEL.REGISTER_EMAIL or PANEL.LOGIN_EMAIL or PANEL.LOGIN_GUEST
            or PANEL.REGISTER_CHOICE or PANEL.GUEST_REGISTER_EMAIL;
    }
}
