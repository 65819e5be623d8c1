using Client.Tests.Net;
using Engine.Settings;
using ORVEL;

namespace Client.Tests.Account;

[Collection("AppState")]
public sealed class SharedAccountManagerTests : IDisposable
{
    private readonly NetFixture _net = new();
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "orvel-shared-" + Guid.NewGuid().ToString("N"));
    private int _forcedLogouts;
    private bool _loggingIn;

    public SharedAccountManagerTests()
    {
        AppConfig.Initialize(new Dictionary<string, string?>(NetFixture.Secrets) { [PlatformSharedDataManager.SharedFolderSetting] = _folder });
        PlatformSharedDataManager.HasPermission = static () => true;
        PlatformSharedDataManager.ForceLogout = () => _forcedLogouts++;
        PlatformSharedDataManager.IsLoggingInOrIntro = () => _loggingIn;
        PlatformSharedDataManager.UtcNow = static () => new DateTime(2026, 12, 27, 10, 0, 0, DateTimeKind.Utc);
        _net.Register("u-1");
    }

    public void Dispose()
    {
        _net.Dispose();
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }

    private string FilePath => Path.Combine(_folder, SharedAccountFile.FileName);

    private static SharedAppData Record(string userId, string type = "GUEST", long tickets = 50) => new()
    {
        AppID = "app-" + userId, AppToken = "apptok-" + userId, UserID = userId, AccessToken = "acc-" + userId,
        LastSaveTime = "2026-12-27 09:00:00", UserType = type, DrawTickets = tickets, LifeTimeCredit = 900, BankTickets = 5,
    };

    private void WriteFile(string lastUser, params string[] records)
    {
        Directory.CreateDirectory(_folder);
        File.WriteAllText(FilePath, SharedAccountFile.Compose(lastUser, records) + "\n");
    }

    private PlatformSharedDataManager Start()
    {
        var manager = PlatformSharedDataManager.Instance;
        _net.Host.Step();
        return manager;
    }

    [Theory]
    [InlineData("u-1", false, true, 0)]  // this app's user is current
    [InlineData("u-2", true, false, 0)]  // another user, but the player is logging in
    [InlineData("u-2", false, false, 1)] // another user: forced out
    public void Loading_decides_whether_another_user_took_over(string lastUser, bool loggingIn, bool using_, int logouts)
    {
        _loggingIn = loggingIn;
        WriteFile(lastUser, Record("u-1").GetCombinedDataString(), Record("u-2").GetCombinedDataString());
        var manager = Start();
        Assert.Equal(using_, manager.UsingSharedKey);
        Assert.Equal(logouts, _forcedLogouts);
        Assert.Equal(2, manager.Entries.Count);
    }

    [Theory]
    [InlineData("garbage without separators")]
    [InlineData("u-2}not,a,record")]
    [InlineData("")]
    public void A_damaged_or_foreign_file_logs_nobody_out(string text)
    {
        Directory.CreateDirectory(_folder);
        File.WriteAllText(FilePath, text);
        var manager = Start();
        Assert.Equal(0, _forcedLogouts);
        Assert.False(manager.AutomaticallyLogInCurrentUser());
        Assert.Equal("u-1", NetworkID.UserID);
        Assert.Equal("usertoken-1", NetworkID.UserAccessToken);
    }

    [Fact]
    public void A_cleanly_read_file_without_this_user_clears_the_identities()
    {
        WriteFile("u-2", Record("u-2").GetCombinedDataString());
        _loggingIn = true;
        var manager = Start();
        Assert.False(manager.AutomaticallyLogInCurrentUser());
        Assert.Equal("", NetworkID.UserID);
    }

    [Fact]
    public void The_restore_takes_identities_by_login_kind_but_never_the_terms_flag()
    {
        var store = (ISettingsStore)_net.Store;
        NetworkID.AppToken = "stale";
        WriteFile("u-1", Record("u-1", "GUEST").GetCombinedDataString());
        var manager = Start();
        Assert.True(manager.AutomaticallyLogInCurrentUser());
        Assert.Equal(("app-u-1", "apptok-u-1", "acc-u-1"), (NetworkID.AppID, NetworkID.AppToken, NetworkID.UserAccessToken));
        Assert.Equal(1, store.GetInt(LoginManager.GuestUserKey, 0));
        Assert.Equal(0, store.GetInt(LoginManager.AgreedToTermsKey, 0));
    }

    [Fact]
    public void A_social_user_without_a_saved_social_id_is_not_restored()
    {
        WriteFile("u-1", Record("u-1", "FACEBOOK").GetCombinedDataString());
        var manager = Start();
        Assert.False(manager.AutomaticallyLogInCurrentUser());
        Assert.Equal(("u-1", "usertoken-1"), (NetworkID.UserID, NetworkID.UserAccessToken));

        PlatformSharedDataManager.SavedFBUserID = "fb-9";
        Assert.NotEqual("fb-9", _net.Store.GetString("fbui", ""));
        Assert.False(manager.AutomaticallyLogInCurrentUser()); // "GransolFacebookUser" is not 1
        Assert.Equal("", NetworkID.UserID);
    }

    [Fact]
    public void Saving_keeps_unreadable_records_and_never_writes_a_typed_password()
    {
        var foreign = string.Join(',', Enumerable.Repeat("Zm9yZWlnbg==", 32));
        WriteFile("u-1", Record("u-1").GetCombinedDataString(), foreign);
        LoginManager.Instance.loginType = LOGIN_TYPE.EMAIL;
        var manager = Start();
        manager.SetCurrentUser("app-3", "apptok-3", "u-3", "acc-3");
        NetworkID.UserID = "u-3";
        manager.SyncCurrentUserInfo(new DIVevo.UserInfo { userId = "u-3" }, default, default); // server ahead: no save yet
        Assert.DoesNotContain("u-3", SharedAccountFile.Parse(File.ReadAllText(FilePath)).LastUserId);
        manager.SetCurrentUser("app-3", "apptok-3", "u-3", "acc-3");

        var content = SharedAccountFile.Parse(File.ReadAllText(FilePath).TrimEnd('\n'));
        Assert.Equal("u-3", content.LastUserId);
        Assert.Contains(foreign, content.Records);
        var added = new SharedAppData();
        Assert.True(added.LoadWithData("1", content.Records.Last()));
        Assert.Equal(("u-3", "EMAIL", "null"), (added.UserID, added.UserType, added.UserPass));
        Assert.Equal("2026-12-27 10:00:00", added.LastSaveTime);
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(FilePath));
    }

    [Fact]
    public void When_the_file_is_ahead_its_numbers_are_shown()
    {
        WriteFile("u-1", Record("u-1", tickets: 321).GetCombinedDataString());
        var manager = Start();
        var shown = manager.SyncCurrentUserInfo(new DIVevo.UserInfo { userId = "u-1", currentCredit = 100, lifetimeCredit = 800, level = "" }, default, default);
        Assert.Equal(321, shown.User.currentCredit);
        Assert.True(manager.DataReadyToUse);

        var behind = manager.SyncCurrentUserInfo(new DIVevo.UserInfo { userId = "u-1", currentCredit = 100, lifetimeCredit = 950 }, default, default);
        Assert.Equal(100, behind.User.currentCredit);
    }

    [Fact]
    public void Concurrent_writers_and_a_killed_writer_leave_a_whole_file()
    {
        Directory.CreateDirectory(_folder);
        var file = new SharedAccountFile(_folder);
        Assert.True(file.Write(SharedAccountFile.Compose("u-1", [Record("u-1").GetCombinedDataString()])));
        // A writer killed before its rename leaves only its temporary file behind.
        File.WriteAllText(Path.Combine(_folder, ".sharedkey.txt.1.dead.tmp"), "half");
        var texts = Enumerable.Range(0, 8).Select(i => SharedAccountFile.Compose("u-" + i, [Record("u-" + i).GetCombinedDataString()])).ToArray();
        Parallel.ForEach(texts, text => Assert.True(new SharedAccountFile(_folder).Write(text)));
        Assert.Contains(file.ReadText(), texts);
    }
}
