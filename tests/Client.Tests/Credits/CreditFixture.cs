using System.Security.Cryptography;
using System.Text;
using Client.Tests.Net;
using DIVevo;
using Engine.Settings;
using Engine.Web;
using LocalServer;
using Microsoft.Extensions.Configuration;
using ORVEL;

namespace Client.Tests.Credits;

/// <summary>The session answers the credit tests need: identities from a login, pots into the pot holder, user records kept.</summary>
internal sealed class CreditSession : INetSession
{
    public string LastUserPayload = "";
    public void LoginGameSucceed(string payload, bool isFacebook)
    {
        var user = ServerJson.Read<User>(payload);
        NetworkID.UserID = user.userId ?? "";
        NetworkID.UserAccessToken = user.token ?? "";
    }
    public void AddPots(IReadOnlyList<PotData> pots) => Pots.Instance.AllPots = Pot.FromServerList(pots);
    public void SetAllData(string section, string payload)
    {
        if (section == "user") LastUserPayload = payload;
    }
}

/// <summary>The economy side of the facade: the pot holder's current pot.</summary>
internal sealed class CreditEconomy : INetEconomy
{
    public string? CurrentPotId => Pots.Instance.CurrentPot.PotId is { Length: > 0 } id ? id : null;
}

/// <summary>
/// The credit queue against the local server on loopback: a registered guest with a name, the
/// settings in an SQLite file of a temporary folder (reopened by <see cref="Restart"/> as a new
/// process would), and the queue's collaborators recorded.
/// </summary>
internal sealed class CreditFixture : IAsyncDisposable
{
    public LocalServerHost Server { get; private set; } = null!;
    public NetFixture Net { get; private set; } = null!;
    public CreditSession Session { get; } = new();
    public CreditEconomy Economy { get; } = new();
    public string Folder { get; } = Path.Combine(Path.GetTempPath(), "orvel-credits-" + Guid.NewGuid().ToString("N"));
    public SqliteSettingsStore Store { get; private set; } = null!;
    public List<(bool Answered, bool Local)> Done { get; } = [];
    public bool DrawWindow;
    public string UserId => NetworkID.UserID;

    public static async Task<CreditFixture> StartAsync(bool login = true)
    {
        var f = new CreditFixture();
        var values = new Dictionary<string, string?>(NetFixture.Secrets) { ["LocalServer:Database"] = "", ["LocalServer:Port"] = "0" };
        var config = new ConfigurationBuilder().AddInMemoryCollection(values).Build();
        f.Server = await LocalServerHost.StartAsync(config, logging: Orvel.Tests.LogGuard.LoggerProvider);
        f.Net = new NetFixture(sendRequests: true);
        f.RecordSentCredits();
        NetworkCommunication.CurrentServer = f.Server.BaseAddress.ToString();
        f.OpenStore();
        NetServices.Session = f.Session;
        NetServices.Economy = f.Economy;
        NetServices.CreditQueue = new ScoreManagerCreditQueue();
        Reachability.Override = NetworkReachability.ViaLocalArea;
        CreditHooks.SkipTransactions = () => f.DrawWindow;
        ORVEL.Constants.IS_FIRST_PLAY = false;
        f.Net.Host.Step();
        try
        {
            if (login) f.Login();
        }
        catch
        {
            // A fixture that fails to start still releases its engine, store and server, so the
            // tests after it start clean.
            await f.DisposeAsync();
            throw;
        }
        PlayerProfile.Name = "Ann";
        f.Subscribe();
        return f;
    }

    /// <summary>Every credit record text the client put on the wire, in order, resends included.</summary>
    public List<string> SentRecords { get; } = [];

    /// <summary>The kind of every request the client put on the wire, in order.</summary>
    public List<REST> SentKinds { get; } = [];

    private void RecordSentCredits()
    {
        var start = NetServices.StartTask;
        NetServices.StartTask = (task, name) =>
        {
            if (Net.Facade.LastRequest is { } sent) SentKinds.Add(sent.Kind);
            if (Net.Facade.LastRequest is { Kind: REST.ADD_CREDIT or REST.SEND_QUEUED_TICKETS } r
                && r.Fields.FirstOrDefault(p => p.Key == "combo").Value is { Length: > 0 } combo)
                SentRecords.AddRange(combo.Split('&'));
            return start(task, name);
        };
    }

    private void OpenStore()
    {
        Store = new SqliteSettingsStore(Path.Combine(Folder, "settings.db"));
        Settings.Store = Store;
    }

    private void Subscribe() => ScoreManager.OnAddCreditDone += (a, l) => Done.Add((a, l));

    public ScoreManager Queue => ScoreManager.Instance;

    public bool Pump(Func<bool> done, int maxFrames = 900) =>
        Net.Host.RunUntilRealTime(done, maxFrames / 60.0);

    /// <summary>Runs frames until no credit request is in flight.</summary>
    public void Settle(int maxFrames = 900) => Assert.True(Pump(() => Queue.RequestsInFlight == 0, maxFrames), "a credit request never ended");

    public void Login()
    {
        var registered = false;
        void OnRegistered() => registered = true;
        NetworkCommunication.OnLoginAppFinished += OnRegistered;
        Net.Facade.RegisterApp();
        Assert.True(Pump(() => registered), "the app registration was not accepted");
        NetworkCommunication.OnLoginAppFinished -= OnRegistered;
        LoginGuest();
    }

    public void LoginGuest()
    {
        NetworkID.UserID = "";
        NetworkID.UserAccessToken = "";
        Net.Facade.setGuestId = "";
        Net.Facade.LoginWithGuest(false);
        Assert.True(Pump(() => Net.Facade.registered), "the guest login was not accepted");
    }

    /// <summary>Fetches the pots so the queue sends at once.</summary>
    public void LoadPots()
    {
        var got = false;
        void OnPot(bool ok) => got = true;
        NetworkCommunication.OnUpdatePot += OnPot;
        Net.Facade.GetActivePots();
        Assert.True(Pump(() => got));
        NetworkCommunication.OnUpdatePot -= OnPot;
        Assert.Equal("pot-main", Pots.Instance.CurrentPot.PotId);
    }

    /// <summary>The process ends (nothing in memory survives, requests in flight are forgotten) and starts again on the same file.</summary>
    public void Restart()
    {
        ScoreManager.ResetForTests();
        Pots.ResetForTests();
        Store.Dispose();
        OpenStore();
        Subscribe();
    }

    /// <summary>The server's tickets for the user, and the local balance after the next user record sets it.</summary>
    public long ServerTickets(string? userId = null) => Server.Ledger.Balance(userId ?? UserId)!.Tickets;

    public long LocalTickets => EconomyCipher.DecryptLong(PlayerProfile.DrawPoints);

    /// <summary>Reads the user record and takes its ticket count as the balance, as the session answers do.</summary>
    public void ApplyNextUserRecord()
    {
        Session.LastUserPayload = "";
        Net.Facade.GetUserInfo();
        Assert.True(Pump(() => Session.LastUserPayload.Length > 0), "no user record arrived");
        using var doc = System.Text.Json.JsonDocument.Parse(Session.LastUserPayload);
        var user = ServerJson.Read<UserInfo>(doc.RootElement[0].GetRawText());
        PlayerProfile.DrawPoints = EconomyCipher.Encrypt(user.currentCredit);
    }

    /// <summary>Queues the ticket events of one play of the built-in game and submits it.</summary>
    public string Play(int tickets = 2, bool submit = true)
    {
        var playId = GamePlayTracker.GenerateRandomGamePlayID();
        for (var i = 0; i < tickets; i++)
            Queue.QueueCredit("GameTumblor2", "GameTumblor2-TicketEvent", 100 + i, playId, 30, 0, true, false);
        if (submit) Queue.SubmitQueue();
        return playId;
    }

    public static string Md5(string text) => Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(text)));

    public async ValueTask DisposeAsync()
    {
        Net.Dispose();
        Store.Dispose();
        await Server.DisposeAsync();
        try { Directory.Delete(Folder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
