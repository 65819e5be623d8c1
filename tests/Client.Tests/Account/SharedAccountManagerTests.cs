/*
 * Runs PlatformSharedDataManager against a real file in a temporary folder, where apps share one
 * record per user and the id of the current user. The constructor points the manager's static
 * hooks at the test, the test writes the file, and Start() then creates the manager and lets it
 * load. SyncCurrentUserInfo weighs the server's numbers against the record, a pause saves the file
 * and a resume reads it again. Some tests start other processes through OtherApp, which write to
 * the same folder or are killed while saving.
 */
using System.Diagnostics;
using System.Globalization;
using Client.Tests.Net;
using Engine.Settings;
using ORVEL;

namespace Client.Tests.Account;

/// <summary>
/// xUnit makes a new instance for each test, so the folder, the counter and the flag start fresh.
/// The hooks set in the constructor are static, and the collection keeps its classes from running
/// side by side and replacing each other's hooks.
/// </summary>
[Collection("AppState")]
public sealed class SharedAccountManagerTests : IDisposable
{
    private readonly NetFixture _net = new();
    /// <summary>
    /// The folder is only named here; a test that needs it creates it, so a test can also run
    /// without one.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "orvel-shared-" + Guid.NewGuid().ToString("N"));
    private int _forcedLogouts;
    private bool _loggingIn;

    public SharedAccountManagerTests()
    {
        // Field initializers run before this body, so the net fixture is already built when the
        // configuration with the shared folder is set.
        AppConfig.Initialize(new Dictionary<string, string?>(NetFixture.Secrets) { [PlatformSharedDataManager.SharedFolderSetting] = _folder });
        PlatformSharedDataManager.HasPermission = static () => true;
        PlatformSharedDataManager.ForceLogout = () => _forcedLogouts++;
        // The flag is read when the manager asks, so a test can change it after the manager has
        // started.
        PlatformSharedDataManager.IsLoggingInOrIntro = () => _loggingIn;
        // A fixed clock at 10:00 makes the written save time predictable; it lies one hour after
        // the save time in Record().
        PlatformSharedDataManager.UtcNow = static () => new DateTime(2026, 12, 27, 10, 0, 0, DateTimeKind.Utc);
        // The device's own user is u-1 in these tests; other ids play the users of other apps.
        _net.Register("u-1");
    }

    public void Dispose()
    {
        _net.Dispose();
        // Deleting a folder that was never created would throw, and some tests create none.
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }

    private string FilePath => Path.Combine(_folder, SharedAccountFile.FileName);

    /// <summary>
    /// A readable record for one user. Its lifetime credit of 900 lies above the 800 that Server()
    /// gives by default, so the file counts as ahead unless a test passes a higher lifetime to
    /// Server().
    /// </summary>
    private static SharedAppData Record(string userId, string type = "GUEST", long tickets = 50) => new()
    {
        AppID = "app-" + userId,
        AppToken = "apptok-" + userId,
        UserID = userId,
        AccessToken = "acc-" + userId,
        LastSaveTime = "2026-12-27 09:00:00",
        UserType = type,
        DrawTickets = tickets,
        LifeTimeCredit = 900,
        BankTickets = 5,
    };

    /// <summary>
    /// The last user need not have a record among those given. Tests that parse the text themselves
    /// trim the line break added at the end.
    /// </summary>
    private void WriteFile(string lastUser, params string[] records)
    {
        Directory.CreateDirectory(_folder);
        File.WriteAllText(FilePath, SharedAccountFile.Compose(lastUser, records) + "\n");
    }

    /// <summary>
    /// Loading happens in the stepped frame, so the file and the flags that the loading looks at
    /// must be set before this call.
    /// </summary>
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
        // Both records are read in all three cases; whose user is current changes the decision,
        // not what is loaded.
        Assert.Equal(2, manager.Entries.Count);
    }

    /// <summary>
    /// The text up to the first closing brace is the current user's id, and the records follow it.
    /// The row "u-1}{u-2}" therefore names u-1 but brings only the record of u-2, which is enough
    /// to log u-1 out.
    /// </summary>
    public static TheoryData<string, string, int, bool> FilesWithoutThisUser => new()
    {
        // case, file text ("{u-1}" stands for this user's record), forced logouts, identities kept by the restore
        { "no file content", "", 0, false },
        { "a text without the end of the user id", "garbage without separators", 1, false },
        { "another user current, no records that read", "u-2}not,a,record", 1, false },
        { "another user current, only that user's record", "u-2}{u-2}", 1, false },
        { "this user named current, but no record of it", "u-1}{u-2}", 1, false },
        { "this user's own record, deciphered by no key here", "u-1}{u-1 foreign}", 0, true },
    };

    [Theory]
    [MemberData(nameof(FilesWithoutThisUser))]
    public void A_file_that_does_not_hold_this_user_as_current_logs_it_out_and_the_restore_clears_the_identities(
        string @case, string text, int logouts, bool kept)
    {
        var own = Record("u-1").GetCombinedDataString().Split(',');
        own[4] = "Zm9yZWlnbg==";                      // one field no key of this app deciphers; the user id still does
        text = text.Replace("{u-1 foreign}", string.Join(',', own), StringComparison.Ordinal)
            .Replace("{u-2}", Record("u-2").GetCombinedDataString(), StringComparison.Ordinal);
        Directory.CreateDirectory(_folder);
        File.WriteAllText(FilePath, text);
        var manager = Start();
        // Assert.True is used for its message, which names the failing case; Assert.Equal takes
        // none.
        Assert.True(logouts == _forcedLogouts, @case);
        // The restore fails in all rows. They differ in the ids left behind: the ids stay when the
        // user's own record is there but cannot be read, and are cleared otherwise.
        Assert.False(manager.AutomaticallyLogInCurrentUser(), @case);
        Assert.True((kept ? "u-1" : "") == NetworkID.UserID, @case);
        Assert.True((kept ? "usertoken-1" : "") == NetworkID.UserAccessToken, @case);
    }

    [Fact]
    public void A_file_without_this_user_clears_the_identities_also_while_the_player_is_logging_in()
    {
        WriteFile("u-2", Record("u-2").GetCombinedDataString());
        // Logging in holds back the forced logout, but not the clearing of ids that the restore
        // does when the file has no record of this user.
        _loggingIn = true;
        var manager = Start();
        Assert.Equal(0, _forcedLogouts);
        Assert.False(manager.AutomaticallyLogInCurrentUser());
        Assert.Equal("", NetworkID.UserID);
    }

    [Theory]
    [InlineData("GUEST", 0)]
    [InlineData("EMAIL", 1)]
    public void The_restore_takes_identities_by_login_kind_and_an_e_mail_record_says_the_terms_were_accepted(string kind, int agreed)
    {
        var store = (ISettingsStore)_net.Store;
        // A wrong token on purpose, so the check below proves that the restore overwrites it with
        // the record's.
        NetworkID.AppToken = "stale";
        WriteFile("u-1", Record("u-1", kind).GetCombinedDataString());
        var manager = Start();
        Assert.True(manager.AutomaticallyLogInCurrentUser());
        Assert.Equal(("app-u-1", "apptok-u-1", "acc-u-1"), (NetworkID.AppID, NetworkID.AppToken, NetworkID.UserAccessToken));
        // The two kinds set opposite flags: a guest record marks the guest user and leaves the
        // terms open, an e-mail record marks the terms as accepted.
        Assert.Equal(kind == "GUEST" ? 1 : 0, store.GetInt(LoginManager.GuestUserKey, 0));
        Assert.Equal(agreed, store.GetInt(LoginManager.AgreedToTermsKey, 0));
        Assert.Equal(agreed == 1, LoginManager.Instance.AgreementComplete);
    }

    [Fact]
    public void A_social_user_without_a_saved_social_id_is_not_restored()
    {
        WriteFile("u-1", Record("u-1", "FACEBOOK").GetCombinedDataString());
        var manager = Start();
        // With no saved social id the restore fails and leaves the ids as they were, while the
        // failure further down clears them.
        Assert.False(manager.AutomaticallyLogInCurrentUser());
        Assert.Equal(("u-1", "usertoken-1"), (NetworkID.UserID, NetworkID.UserAccessToken));

        PlatformSharedDataManager.SavedFBUserID = "fb-9";
        // The saved id must not stand in the settings as plain text.
        Assert.NotEqual("fb-9", _net.Store.GetString("fbui", ""));
        Assert.False(manager.AutomaticallyLogInCurrentUser()); // "GransolFacebookUser" is not 1
        Assert.Equal("", NetworkID.UserID);
    }

    [Fact]
    public void Saving_keeps_unreadable_records_and_never_writes_a_typed_password()
    {
        // A record of 32 fields that no key here deciphers. Saving has to carry it over unchanged,
        // since it may belong to another app.
        var foreign = string.Join(',', Enumerable.Repeat("Zm9yZWlnbg==", 32));
        WriteFile("u-1", Record("u-1").GetCombinedDataString(), foreign);
        // The new record takes its user type from this login type and its e-mail from the
        // settings, so both are set before the manager starts.
        LoginManager.Instance.loginType = LOGIN_TYPE.EMAIL;
        ((ISettingsStore)_net.Store).SetString(EmailInfo.EmailKey, "ann@example.org");
        _net.Credentials.Set(EmailInfo.PasswordKey, "typed-secret");
        var manager = Start();
        // This call comes before the first sync and must not reach the file; the same call after
        // the sync writes it.
        manager.SetCurrentUser("app-3", "apptok-3", "u-3", "acc-3");
        NetworkID.UserID = "u-3";
        manager.SyncCurrentUserInfo(new DIVevo.UserInfo { userId = "u-3" }, default, default); // server ahead: no save yet
        Assert.DoesNotContain("u-3", SharedAccountFile.Parse(File.ReadAllText(FilePath)).LastUserId);
        manager.SetCurrentUser("app-3", "apptok-3", "u-3", "acc-3");

        var content = SharedAccountFile.Parse(File.ReadAllText(FilePath).TrimEnd('\n'));
        Assert.Equal("u-3", content.LastUserId);
        Assert.Contains(foreign, content.Records);
        var added = new SharedAppData();
        // The new user's record is appended, so it is the last one. In place of a password it
        // holds the text "null".
        Assert.True(added.LoadWithData("1", content.Records[^1]));
        Assert.Equal(("u-3", "EMAIL", "ann@example.org", "null"), (added.UserID, added.UserType, added.UserEmail, added.UserPass));
        // Fields are written enciphered, so the search is for the enciphered form of the typed
        // password.
        Assert.DoesNotContain(Encryption.Encrypt(SharedAppData.KEY_1, SharedAppData.KEY_2, "typed-secret"), File.ReadAllText(FilePath));
        Assert.Equal("2026-12-27 10:00:00", added.LastSaveTime);
        // The file may be read and written by its owner alone. Windows has no such mode, and
        // asking for it there throws.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(FilePath));
    }

    [Fact]
    public void When_the_file_is_ahead_its_numbers_are_shown()
    {
        WriteFile("u-1", Record("u-1", tickets: 321).GetCombinedDataString());
        var manager = Start();
        // The lifetime credit decides who is ahead: the file's 900 beats the server's 800, so its
        // 321 tickets replace the 100.
        var shown = manager.SyncCurrentUserInfo(new DIVevo.UserInfo { userId = "u-1", currentCredit = 100, lifetimeCredit = 800, level = "" }, default, default);
        Assert.Equal(321, shown.User.currentCredit);
        Assert.True(manager.DataReadyToUse);

        // Now the server's 950 beats 900, and its own 100 tickets stay.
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
        // Every thread uses its own SharedAccountFile, so the writers have to be kept apart
        // through the folder and not through a shared object.
        Parallel.ForEach(texts, text => Assert.True(new SharedAccountFile(_folder).Write(text)));
        // Which writer comes last is open, so any of the eight texts will do, as long as it is
        // whole.
        Assert.Contains(file.ReadText(), texts);
    }

    /// <summary>
    /// Enciphers as the client does for its settings. Some settings use a salt of their own, and
    /// Dec must then be given the same one.
    /// </summary>
    private static string Enc(string text, string? salt = null) =>
        Encryption.Encrypt(Constants.KEY_1, salt ?? Constants.KEY_2, text);

    /// <summary>
    /// An empty setting gives null instead of being deciphered, so a missing value fails a
    /// comparison plainly.
    /// </summary>
    private static string? Dec(string cipher, string? salt = null) =>
        cipher.Length == 0 ? null : Encryption.Decrypt(Constants.KEY_1, salt ?? Constants.KEY_2, cipher);

    /// <summary>
    /// The server's view of u-1. The default lifetime of 800 is behind the 900 in Record(); tests
    /// pass 950 to put the server ahead.
    /// </summary>
    private static DIVevo.UserInfo Server(long tickets = 100, long lifetime = 800) =>
        new() { userId = "u-1", currentCredit = tickets, lifetimeCredit = lifetime, level = "" };

    [Fact]
    public void A_sync_gives_the_record_state_to_the_device()
    {
        var store = (Engine.Settings.ISettingsStore)_net.Store;
        var now = Engine.Time.UtcNow;
        // The fixed clock is replaced by the engine's, because the booster's window, from a minute
        // ago to three minutes ahead, has to contain the present.
        PlatformSharedDataManager.UtcNow = static () => Engine.Time.UtcNow;
        var received = new List<string>();
        SharedAccountSeams.UpdateReceivedTickets = received.Add;
        var record = Record("u-1");
        record.FollowedTwitter = record.LikedFacebook = record.CompletedFirstTimeTutorial = record.UsedReferralCode = true;
        record.ReceivedTicketsForGames = "4,9";
        record.LastDayBoostReceived = now.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
        record.BoosterType = (int)BoosterType.MEGA;
        // The influence has to be the one that the kind grants; otherwise the booster is not taken
        // over, as the next test shows.
        record.BoosterInfluence = Booster.GetInfluenceOffline(BoosterType.MEGA);
        record.BoosterAcceptedTime = SharedAppData.BoosterTimeText(now.AddMinutes(-1));
        record.BoosterExpireTime = SharedAppData.BoosterTimeText(now.AddMinutes(3));
        record.FacebookCountdown = "900";
        record.TwitterCountdown = "300";
        // The device starts with 500 for Twitter against the record's 300, and with nothing for
        // Facebook against 900, which covers both ways a countdown can be settled.
        store.SetString("kxcp_ts", Enc("500"));
        WriteFile("u-1", record.GetCombinedDataString());
        var manager = Start();

        manager.SyncCurrentUserInfo(Server(), default, default);

        Assert.Equal("1", Dec(store.GetString("kxfut", ""), "damp1Krel"));
        Assert.Equal((1, 1), (store.GetInt("GransolPlayerLikedUsOnFacebook", 0), store.GetInt("GransolFirstTimeTutorial", 0)));
        Assert.False(Constants.IS_FIRST_TIME_TUTORIAL);
        Assert.Equal(BoosterType.MEGA, BoosterManager.Instance.ActiveBooster?.Type);
        Assert.Equal((int)BoosterType.MEGA, store.GetInt(BoosterManager.OfflineBoosterCacheKey, 0));
        Assert.Equal(["4", "9"], received);
        var entry = manager.GetUserWithUserID("u-1")!;
        Assert.False(entry.UsedReferralCode); // the device's referral state wins both ways
        Assert.Equal("900", Dec(store.GetString("kxcp_fs", ""))); // the device had none: it takes the record's
        Assert.Equal(("500", "500"), (entry.TwitterCountdown, Dec(store.GetString("kxcp_ts", "")))); // the later one wins

        // Setting the device's referral flag and syncing again turns the entry back to true, the
        // other direction of the same rule.
        store.SetString("urccstr", Enc("1"));
        manager.SyncCurrentUserInfo(Server(), default, default);
        Assert.True(entry.UsedReferralCode);
    }

    [Fact]
    public void A_booster_the_kind_does_not_grant_leaves_the_device_booster_alone()
    {
        var now = Engine.Time.UtcNow;
        PlatformSharedDataManager.UtcNow = static () => Engine.Time.UtcNow;
        var mine = Booster.Offline(BoosterType.SUPER);
        BoosterManager.Instance.ActiveBooster = mine;
        var record = Record("u-1");
        record.LastDayBoostReceived = now.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
        record.BoosterType = (int)BoosterType.EPIC;
        // An influence of 40 is not what this kind grants, although the time window itself is
        // valid.
        record.BoosterInfluence = 40;
        record.BoosterAcceptedTime = SharedAppData.BoosterTimeText(now.AddMinutes(-1));
        record.BoosterExpireTime = SharedAppData.BoosterTimeText(now.AddMinutes(3));
        WriteFile("u-1", record.GetCombinedDataString());
        Start().SyncCurrentUserInfo(Server(), default, default);
        // Compared by reference: the device must keep its very own booster, not an equal copy.
        Assert.Same(mine, BoosterManager.Instance.ActiveBooster);
    }

    [Fact]
    public void The_record_follows_the_profile_every_frame_and_is_written_only_at_save_points()
    {
        WriteFile("u-1", Record("u-1").GetCombinedDataString());
        var manager = Start();
        // The sync has to come first for the record to follow the profile. With 950 against 900 it
        // saves nothing, so the text read next is still the one the test wrote.
        manager.SyncCurrentUserInfo(Server(lifetime: 950), default, default); // the server is ahead: nothing saved
        var written = File.ReadAllText(FilePath);
        PlayerProfile.DrawPoints = Enc("777");
        PlayerProfile.LifeTimePoints = Enc("1000");
        ((Engine.Settings.ISettingsStore)_net.Store).SetString("kxfut", Enc("1", "damp1Krel"));
        // Stepping frames copies the profile into the entry in memory, while the file must stay
        // the same to the last character.
        _net.Host.Step(3);
        var entry = manager.GetUserWithUserID("u-1")!;
        Assert.Equal((777, 1000, true), (entry.DrawTickets, entry.LifeTimeCredit, entry.FollowedTwitter));
        Assert.Equal(written, File.ReadAllText(FilePath));

        // Pausing is a save point: the record followed so far goes to the file here.
        _net.Host.SetPaused(true);
        var saved = new SharedAppData();
        Assert.True(saved.LoadWithData("1", SharedAccountFile.Parse(File.ReadAllText(FilePath).TrimEnd('\n')).Records[0]));
        Assert.Equal((777, true), (saved.DrawTickets, saved.FollowedTwitter));
        // After a pause the data counts as not ready, since another app may change the file before
        // the resume.
        Assert.False(manager.DataReadyToUse);
    }

    [Fact]
    public void A_resume_shows_the_file_numbers_when_another_app_saved_later()
    {
        var shown = new List<long>();
        var redraws = new List<bool>();
        var achievements = 0;
        SharedAccountSeams.ShowUser = (user, _, _) => shown.Add(user.currentCredit);
        SharedAccountSeams.RedrawStrip = redraws.Add;
        SharedAccountSeams.RequestAchievements = () => achievements++;
        ((Engine.Settings.ISettingsStore)_net.Store).SetString("kx-lst", Enc("2026-12-27 09:30:00"));
        // The record was saved at 09:00, before the server's last answer at 09:30. The save by the
        // other app at 11:00 is later than both, which is why its numbers win at the resume.
        WriteFile("u-1", Record("u-1").GetCombinedDataString());
        var manager = Start();
        manager.SyncCurrentUserInfo(Server(), default, default); // the file is ahead: its 50 tickets are shown
        Assert.Equal(1, achievements);
        _net.Host.SetPaused(true);

        // Another app plays on: more tickets, more lifetime points, a later save.
        var other = Record("u-1", tickets: 4321);
        // Both the lifetime credit and the save time are raised, so the file is ahead by either
        // measure.
        other.LifeTimeCredit = 5000;
        other.BankTickets = 60;
        other.LastSaveTime = "2026-12-27 11:00:00";
        WriteFile("u-1", other.GetCombinedDataString());
        _net.Host.SetPaused(false);

        Assert.Equal([4321L], shown);
        Assert.Equal([true], redraws);
        Assert.Equal("4321", Dec(PlayerProfile.DrawPoints!));
        // The other app's record brings 60 bank tickets where there were 5, so the bank has to be
        // brought up to date.
        Assert.True(manager.BankTicketsNeedUpdate);
        Assert.True(manager.DataReadyToUse);
        Assert.Equal(0, _forcedLogouts);

        // The server's last answer is later than the file: the achievements are asked for and nothing is shown.
        _net.Host.SetPaused(true);
        ((Engine.Settings.ISettingsStore)_net.Store).SetString("kx-lst", Enc("2026-12-28 09:00:00"));
        _net.Host.SetPaused(false);
        // The second resume adds one request for achievements to the one from the sync, and the
        // list of shown users stays at one.
        Assert.Equal(2, achievements);
        Assert.Single(shown);
    }

    [Fact]
    public void A_resume_after_another_app_changed_user_logs_out_unless_the_player_is_logging_in()
    {
        WriteFile("u-1", Record("u-1").GetCombinedDataString());
        var manager = Start();
        manager.SyncCurrentUserInfo(Server(), default, default);
        // The pass with the player logging in comes first and must add nothing; the total of 1
        // then belongs to the second pass.
        foreach (var loggingIn in new[] { true, false })
        {
            _loggingIn = loggingIn;
            _net.Host.SetPaused(true);
            // Written after the pause, because pausing saves this app's own version of the file
            // and would overwrite it.
            WriteFile("u-2", Record("u-1").GetCombinedDataString(), Record("u-2").GetCombinedDataString());
            _net.Host.SetPaused(false);
        }
        Assert.Equal(1, _forcedLogouts);
    }

    /// <summary>
    /// The record holds 100 tickets and the server is ahead by lifetime. Equal tickets report
    /// nothing, nor does a server with 0; 40 is reported as the user having more, and 140 as the
    /// server having more.
    /// </summary>
    [Theory]
    [InlineData(100, null)]
    [InlineData(0, null)]
    [InlineData(40, "RecordUserHadMoreTicketsThanServer")]
    [InlineData(140, "RecordBackEndHadMoreTicketsThanUser")]
    public void A_server_ahead_with_other_tickets_is_reported(long serverTickets, string? recorder)
    {
        WriteFile("u-1", Record("u-1", tickets: 100).GetCombinedDataString());
        var manager = Start();
        var shown = manager.SyncCurrentUserInfo(Server(serverTickets, lifetime: 950), default, default);
        Assert.Equal(serverTickets, shown.User.currentCredit);
        Assert.Equal(recorder is null ? [] : [recorder], _net.Analytics.Records.Select(r => r.Recorder).ToArray());
    }

    [Fact]
    public void The_draw_rule_uses_only_this_user_server_record_and_redraws_the_strip()
    {
        var redraws = new List<bool>();
        SharedAccountSeams.RedrawStrip = redraws.Add;
        WriteFile("u-1", Record("u-1", tickets: 300).GetCombinedDataString());
        var manager = Start();
        PlayerProfile.DrawPoints = Enc("300");
        // RefreshForDraw relies on the server record that a sync has brought. Before that it
        // leaves the 300 alone; afterwards it sets the server's 120, although the file says 300.
        manager.RefreshForDraw("u-1"); // no server record seen yet: the tickets stay
        Assert.Equal("300", Dec(PlayerProfile.DrawPoints!));
        manager.SyncCurrentUserInfo(Server(tickets: 120, lifetime: 950), default, default);
        manager.RefreshForDraw("u-1");
        Assert.Equal("120", Dec(PlayerProfile.DrawPoints!));
        // Two refreshes give two redraws, so the strip is redrawn even when the tickets did not
        // change.
        Assert.Equal([false, false], redraws);
    }

    [Fact]
    public void The_login_restore_writes_the_record_e_mail_but_keeps_the_device_password()
    {
        var store = (Engine.Settings.ISettingsStore)_net.Store;
        // The device's own password differs from the one in the record, so the check can tell
        // which of them survived the restore.
        _net.Credentials.Set(EmailInfo.PasswordKey, "typed-here");
        var record = Record("u-1", "EMAIL");
        record.UserEmail = "ann@example.org";
        record.UserPass = "from-the-file";
        WriteFile("u-1", record.GetCombinedDataString());
        var manager = Start();
        Assert.True(manager.AutomaticallyLogInCurrentUser());
        Assert.Equal("ann@example.org", store.GetString(EmailInfo.EmailKey, ""));
        Assert.Equal("typed-here", EmailInfo.StoredPassword());

        // The same user's record now says guest (another app's guest login): the e-mail login is emptied.
        manager.GetUserWithUserID("u-1")!.UserType = "GUEST";
        Assert.True(manager.AutomaticallyLogInCurrentUser());
        Assert.Equal("", store.GetString(EmailInfo.EmailKey, ""));
        Assert.Equal("", EmailInfo.StoredPassword());
    }

    /// <summary>
    /// A file is whole when it names one of the two known users, holds exactly two records and both
    /// can be read. A torn write would break at least one of these.
    /// </summary>
    private static void AssertWhole(string? text)
    {
        Assert.NotNull(text);
        var content = SharedAccountFile.Parse(text);
        Assert.Contains(content.LastUserId, new[] { "u-1", "u-2" });
        Assert.Equal(2, content.Records.Count);
        Assert.All(content.Records, record => Assert.True(new SharedAppData().LoadWithData("1", record)));
    }

    /// <summary>
    /// Waits for the exit after the kill, so no child still writes to the folder while the test
    /// reads or deletes it.
    /// </summary>
    private static void Stop(Process child)
    {
        if (!child.HasExited) child.Kill(entireProcessTree: true);
        child.WaitForExit();
    }

    [Fact]
    public void Two_other_apps_and_this_one_writing_at_once_never_leave_a_torn_file()
    {
        Directory.CreateDirectory(_folder);
        var file = new SharedAccountFile(_folder);
        // The number is how many saves the other process makes before it ends; with 0 it goes on
        // until it is killed.
        var children = new[] { OtherApp.Start(_folder, "u-1", 30), OtherApp.Start(_folder, "u-2", 30) };
        try
        {
            // Waiting for "ready" from both makes sure that the processes are up before this one
            // starts to write.
            foreach (var child in children) Assert.Equal("ready", OtherApp.ReadLine(child));
            // The loop runs while a child is alive, and the limit of 2000 ends it if a child
            // hangs; the wait further down then fails the test.
            for (var n = 0; n < 2000 && children.Any(c => !c.HasExited); n++)
            {
                Assert.True(file.Write(OtherApp.Text("u-1", 1000 + n)));
                // The text read may already be another writer's, so the check is for wholeness and
                // not for the text just written.
                AssertWhole(file.ReadText());
            }
            foreach (var child in children)
            {
                Assert.True(child.WaitForExit(30_000));
                Assert.Equal(0, child.ExitCode);
            }
        }
        finally
        {
            foreach (var child in children) Stop(child);
        }
        AssertWhole(file.ReadText());
    }

    [Fact]
    public void A_writer_killed_mid_save_leaves_a_whole_file_and_releases_the_folder()
    {
        Directory.CreateDirectory(_folder);
        var child = OtherApp.Start(_folder, "u-2", 0);
        long last;
        try
        {
            Assert.Equal("ready", OtherApp.ReadLine(child));
            // Each "done n" line reports a save that has returned. Waiting for 25 puts the kill in
            // the middle of a running series.
            do last = long.Parse(OtherApp.ReadLine(child)["done ".Length..], CultureInfo.InvariantCulture);
            while (last < 25);
        }
        finally
        {
            Stop(child);
        }
        // Lines still in the pipe were printed after their save had returned, too.
        for (var line = child.StandardOutput.ReadLine(); line is not null; line = child.StandardOutput.ReadLine())
            if (line.StartsWith("done ", StringComparison.Ordinal)) last = long.Parse(line["done ".Length..], CultureInfo.InvariantCulture);
        var file = new SharedAccountFile(_folder);
        var text = file.ReadText();
        AssertWhole(text);
        var survivor = new SharedAppData();
        survivor.LoadWithData("1", SharedAccountFile.Parse(text!).Records[0]);
        // If the last line was "done 31", the file may hold 31, or 32 when the kill came between
        // the rename and the report.
        Assert.InRange(survivor.DrawTickets, last, last + 1); // the last save it reported, or the one it was in
        // The next writer gets the lock, and a temporary file the dead writer may have left goes.
        Assert.True(file.Write(OtherApp.Text("u-1", 1)));
        Assert.Empty(Directory.GetFiles(_folder, ".sharedkey.txt.*.tmp"));
        AssertWhole(file.ReadText());
    }

    [Fact]
    public void Another_app_making_its_user_current_logs_this_one_out_at_resume()
    {
        WriteFile("u-1", Record("u-1").GetCombinedDataString());
        var manager = Start();
        manager.SyncCurrentUserInfo(Server(), default, default);
        _net.Host.SetPaused(true);
        // Started after the pause has saved, so the other app's save is the later one and is what
        // the resume finds.
        var child = OtherApp.Start(_folder, "u-2", 1);
        try
        {
            Assert.Equal("ready", OtherApp.ReadLine(child));
            Assert.Equal("done 1", OtherApp.ReadLine(child));
        }
        finally
        {
            Stop(child);
        }
        _net.Host.SetPaused(false);
        // The other app made u-2 current and this player is not logging in, so the resume forces
        // one logout.
        Assert.Equal(1, _forcedLogouts);
        Assert.Equal(1, manager.GetUserWithUserID("u-1")!.DrawTickets); // the other app's later copy was merged in
    }

    /// <summary>
    /// The intro scene is enough by itself, and in the game scene even a login panel does not
    /// count. In the main scene the current panel decides, and the last one is asked only when
    /// there is none.
    /// </summary>
    [Theory]
    [InlineData(SCENE.INTRO, PANEL.NONE, PANEL.NONE, true)]
    [InlineData(SCENE.MAIN, PANEL.LOGIN_CHOICE, PANEL.NONE, true)]
    [InlineData(SCENE.MAIN, PANEL.GUEST_REGISTER_EMAIL, PANEL.GAME_SELECTION, true)]
    [InlineData(SCENE.MAIN, PANEL.NONE, PANEL.LOGIN_GUEST, true)]             // no panel now: the last one counts
    [InlineData(SCENE.MAIN, PANEL.GAME_SELECTION, PANEL.LOGIN_CHOICE, false)] // game selection after a resume: logged out
    [InlineData(SCENE.GAME, PANEL.LOGIN_CHOICE, PANEL.NONE, false)]
    public void Another_user_is_left_alone_only_in_the_intro_or_on_a_login_panel(SCENE scene, PANEL current, PANEL last, bool leftAlone) =>
        Assert.Equal(leftAlone, PlatformSharedDataManager.LoggingInOrIntro(scene, current, last));

    [Fact]
    public void The_strip_seams_never_build_a_foreground_layer_of_their_own()
    {
        // Connects the seams to the app's own functions, so the calls below run the real code and
        // not a test's lambda.
        AppWiring.Connect();
        _net.Host.Step();
        SharedAccountSeams.ShowUser(Server(), default, default);
        SharedAccountSeams.RedrawStrip(true);
        // Inactive objects are searched too, so a layer that was created but hidden would also
        // fail the test.
        Assert.Null(Engine.EngineObject.FindFirstObjectByType<ForegroundManager>(includeInactive: true));
    }
}
