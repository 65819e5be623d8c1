using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Settings;
using ORVEL;

namespace Bench;

/// <summary>
/// The shared account file's per-frame refresh of the current user's record (it runs every frame once the
/// server's user record has arrived): with nothing changed (the steady case, which should allocate nothing),
/// and with the ticket count changing every frame (a new cipher text to read and a record stamped).
/// The player has a name, a level, an active booster, both countdowns and the flow manager's 15 challenges.
/// </summary>
[MemoryDiagnoser]
public class SharedAccountBench
{
    private HeadlessHost _host = null!;
    private PlatformSharedDataManager _manager = null!;
    private string _folder = "";
    private string[] _tickets = [];
    private int _flip;

    [GlobalSetup]
    public void Setup()
    {
        _folder = Path.Combine(Path.GetTempPath(), "orvel-bench-shared-" + Environment.ProcessId);
        ClientBenchSetup.Prepare([new(PlatformSharedDataManager.SharedFolderSetting, _folder)]);
        _host = new HeadlessHost(540, 960);
        PlatformSharedDataManager.HasPermission = static () => true;
        NetworkID.AppID = "app-1";
        NetworkID.AppToken = "apptoken-1";
        NetworkID.UserID = "u-1";
        NetworkID.UserAccessToken = "usertoken-1";

        string Enc(string text, string? salt = null) => Encryption.Encrypt(Constants.KEY_1, salt ?? Constants.KEY_2, text);
        _tickets = [Enc("12345"), Enc("12346")];
        PlayerProfile.DrawPoints = _tickets[0];
        PlayerProfile.LifeTimePoints = Enc("88000");
        PlayerProfile.BankTickets = Enc("400");
        PlayerProfile.FirstName = "Ann";
        PlayerProfile.LastName = "Lee";
        PlayerProfile.Level = new LevelInfo(Enc("12"), Enc("80000"), Enc("95000"));
        var store = Settings.Store;
        store.SetString("kxfut", Enc("1", AppConfig.Require(AppConfig.FollowSalt1)));
        store.SetString("kxcp_fs", Enc("639000000000000000"));
        store.SetString("kxcp_ts", Enc("639000000000000001"));
        BoosterManager.Instance.ActiveBooster = Booster.Offline(BoosterType.MEGA3X);
        var challenges = PlatformPanelManager.ChallengeTable.Values.ToDictionary(c => c.EventId, c => 3);
        SharedAccountSeams.FlowChallenges = () => challenges;

        var record = new SharedAppData
        {
            AppID = "app-1",
            AppToken = "apptoken-1",
            UserID = "u-1",
            AccessToken = "usertoken-1",
            LastSaveTime = "2026-12-27 09:00:00",
            UserType = "GUEST",
            DrawTickets = 12000,
            LifeTimeCredit = 87000,
        };
        Directory.CreateDirectory(_folder);
        File.WriteAllText(Path.Combine(_folder, SharedAccountFile.FileName), SharedAccountFile.Compose("u-1", [record.GetCombinedDataString()]) + "\n");
        _manager = PlatformSharedDataManager.Instance;
        _host.Step();
        _manager.SyncCurrentUserInfo(new DIVevo.UserInfo { userId = "u-1", lifetimeCredit = 90000, level = "" }, default, default);
        _manager.updateData();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }

    [Benchmark(Description = "shared record refresh, nothing changed")]
    public bool Unchanged() => _manager.updateData();

    [Benchmark(Description = "shared record refresh, tickets change")]
    public bool TicketsChange()
    {
        PlayerProfile.DrawPoints = _tickets[_flip++ & 1];
        return _manager.updateData();
    }
}
