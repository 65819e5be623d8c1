using System.Globalization;
using Engine;
using Engine.Settings;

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
    public static Func<DateTime> UtcNow { get; set; } = static () => EconomyClock.UtcNow;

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
    private bool _readCleanly;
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
        _readCleanly = false;
        if (_file?.ReadText() is not { Length: > 0 } text) return;
        _foundDataForKey = true;
        var content = SharedAccountFile.Parse(text);
        _lastUserId = content.LastUserId;
        var clean = text.Contains(SharedAccountFile.MasterDataSeparator);
        foreach (var piece in content.Records)
        {
            var record = new SharedAppData();
            if (!record.LoadWithData("1", piece) && piece.Length > 0) clean = false;
            UpdateSharedUserList(record);
        }
        CleanSharedUserList();
        _readCleanly = clean;
        var stored = NetworkID.UserID;
        if (stored.Length > 0 && _lastUserId == stored && GetUserWithUserID(stored) is { IsReadable: true })
        {
            _usingSharedKey = true;
            return;
        }
        // Another app made a different user current. Only a cleanly read file naming another user logs
        // this one out; a damaged or unreadable file, or one without this user yet, leaves it signed in.
        if (!clean || stored.Length == 0 || _lastUserId.Length == 0 || _lastUserId == stored) return;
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
        else if (_sharedAppDataList[index].IsReadable) _sharedAppDataList[index].updateDataWithNewData(loaded, DeviceShareCountdown(), DevicePostCountdown());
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

    public SharedAppData? GetUserWithUserID(string? userID) =>
        _sharedAppDataList.FirstOrDefault(e => e.UserID == userID && e.IsReadable)
        ?? _sharedAppDataList.FirstOrDefault(e => e.UserID == userID);

    private bool doesUserExist(string userID) => _sharedAppDataList.Any(e => e.UserID == userID && e.IsReadable);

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
        _sharedAppDataList.Add(new SharedAppData
        {
            AppID = appID, AppToken = appToken, UserID = userID, AccessToken = accessToken, UserType = type,
        });
    }

    /// <summary>Decides whether the server's or the file's numbers are shown and returns the records to apply.</summary>
    public UserInfoChoice SyncCurrentUserInfo(DIVevo.UserInfo user, DIVevo.UserRefInfo refInfo, DIVevo.UserDailyInfo daily)
    {
        var server = new UserInfoChoice(user, refInfo, daily);
        if (!HasPermission()) return server;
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
            entry.SetUserInfoWithServer(user, refInfo, daily, isServerAhead: true);
            return server;
        }
        entry.MergeServerInfoWithSharedData(user, refInfo, daily);
        _dataReadyToUse = true;
        saveData();
        return new UserInfoChoice(entry.userInfoData, entry.userRefInfoData, entry.userDailyInfoData);
    }

    private static string? ServerLastUpdate()
    {
        var stored = Settings.Store.GetString("kx-lst", "");
        if (stored.Length == 0) return null;
        try { return Encryption.Decrypt(Constants.KEY_1, Constants.KEY_2, stored); }
        catch (FormatException) { return null; }
        catch (System.Security.Cryptography.CryptographicException) { return null; }
    }

    /// <summary>The record's one-time flags and booster given to this device.</summary>
    private void SetImportantClientData(SharedAppData entry)
    {
        var store = Settings.Store;
        if (entry.LikedFacebook) store.SetInt("GransolPlayerLikedUsOnFacebook", 1);
        if (entry.CompletedFirstTimeTutorial)
        {
            store.SetInt("GransolFirstTimeTutorial", 1);
            Constants.IS_FIRST_TIME_TUTORIAL = false;
        }
        if (entry.LastDayBoostReceived != SharedAppData.Null && entry.ValidatedBooster(UtcNow()) is { } booster
            && BoosterManager.Instance.ActiveBooster is null)
            BoosterManager.Instance.ActiveBooster = booster;
        store.Save();
    }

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
            var stored = Settings.Store.GetString(SavedFbUserIdKey, "");
            if (stored.Length == 0) return SharedAppData.Null;
            try { return Encryption.Decrypt(Constants.KEY_1, Constants.KEY_2, stored); }
            catch (FormatException) { return SharedAppData.Null; }
            catch (System.Security.Cryptography.CryptographicException) { return SharedAppData.Null; }
        }
        set => Settings.Store.SetString(SavedFbUserIdKey, Encryption.Encrypt(Constants.KEY_1, Constants.KEY_2, value ?? SharedAppData.Null));
    }

    /// <summary>
    /// Restores the stored user's login kind from its record. Identities come only from this user's own
    /// record and stand until the server answers; the terms flag is never taken from the file. A missing
    /// record clears the identities only when the file was read cleanly and names another current user.
    /// </summary>
    public bool AutomaticallyLogInCurrentUser()
    {
        if (!HasPermission()) return false;
        var stored = NetworkID.UserID;
        if (GetUserWithUserID(stored) is not { IsReadable: true } entry)
        {
            if (_readCleanly && _lastUserId.Length > 0 && _lastUserId != stored) ClearIdentities();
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
                if (store.GetInt(LoginManager.FacebookUserKey, 0) != 1) { ClearIdentities(); return false; }
                break;
            case "EMAIL":
                break;
            case "GUEST":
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

    private static void ClearIdentities()
    {
        NetworkID.AppID = "";
        NetworkID.AppToken = "";
        NetworkID.UserID = "";
        NetworkID.UserAccessToken = "";
    }

    /// <summary>Merge G for the stored user's record, then the strip redraws.</summary>
    public void RefreshForDraw(string userID)
    {
        if (GetUserWithUserID(userID) is not { IsReadable: true } entry) return;
        if (entry.RefreshCurrentUserWithServerDataForDraw(UtcNow()))
            PlayerProfile.DrawPoints = Encryption.Encrypt(Constants.KEY_1, Constants.KEY_2, entry.DrawTickets);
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

    private void SyncFromResume()
    {
        if (!_foundDataForKey || GetUserWithUserID(NetworkID.UserID) is not { IsReadable: true } entry) return;
        SetImportantClientData(entry);
        PlayerProfile.DrawPoints = Encryption.Encrypt(Constants.KEY_1, Constants.KEY_2, entry.DrawTickets < 0 ? 0 : entry.DrawTickets);
        if (entry.BankTickets != -1) BankTicketsNeedUpdate = true;
        _dataReadyToUse = true;
    }

    /// <summary>The profile and stored values the per-frame refresh compares the record with.</summary>
    private static DeviceSnapshot DeviceState()
    {
        var store = Settings.Store;
        var level = PlayerProfile.Level;
        return new DeviceSnapshot(
            Plain(PlayerProfile.DrawPoints), Plain(PlayerProfile.LifeTimePoints), Plain(PlayerProfile.BankTickets),
            PlayerProfile.IsDailyViewed, false, store.GetInt("GransolPlayerLikedUsOnFacebook", 0) == 1,
            store.GetInt("urcc", 0) == 1, store.GetInt("GransolFirstTimeTutorial", 0) == 1,
            $"{PlayerProfile.FirstName}|{PlayerProfile.LastName}", Plain(level.Number), Plain(level.StartXp), Plain(level.EndXp),
            null, LoginManager.Instance.loginType.ToString());
    }

    /// <summary>A profile number as plain text; -1 when absent or damaged.</summary>
    private static long Plain(string? cipherText)
    {
        if (string.IsNullOrEmpty(cipherText)) return -1;
        try { return long.TryParse(Encryption.Decrypt(Constants.KEY_1, Constants.KEY_2, cipherText), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v) ? v : -1; }
        catch (FormatException) { return -1; }
        catch (System.Security.Cryptography.CryptographicException) { return -1; }
    }

    private static string DeviceShareCountdown() => "";
    private static string DevicePostCountdown() => "";

    private static bool DefaultLoggingInOrIntro()
    {
        var panel = PlatformSeams.CurrentPanel();
        return panel is "LOGIN_CHOICE" or "REGISTER_EMAIL" or "LOGIN_EMAIL" or "LOGIN_GUEST" or "REGISTER_CHOICE" or "GUEST_REGISTER_EMAIL"
            || (World.HasCurrent && PlatformPanelManager.Instance.currentScene == SCENE.INTRO);
    }
}
