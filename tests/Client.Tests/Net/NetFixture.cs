using System.Collections;
using DIVevo;
using Engine;
using Engine.Settings;
using Microsoft.Extensions.Configuration;
using ORVEL;
using Sdk.Credentials;

namespace Client.Tests.Net;

/// <summary>Dialogs recorded instead of shown; tests press their buttons.</summary>
internal sealed class RecordingDialogs : INetDialogSink
{
    public List<NetDialog> Opened { get; } = [];
    public NetDialog? Last => Opened.Count > 0 ? Opened[^1] : null;
    public void Open(NetDialog dialog) => Opened.Add(dialog);
    /// <summary>
    /// Needs an open dialog that has a first button. The dialog stays in the list, so a test can
    /// press it more than once.
    /// </summary>
    public void Press1() => Last!.Button1!("");
}

/// <summary>
/// Tests set the panel and scene flags that the client reads. Both ways of opening a panel end in
/// one list, so assertions see the order but not which method was used.
/// </summary>
internal sealed class TestShell : INetShell
{
    public NetPanel Panel = NetPanel.NONE, Last = NetPanel.NONE;
    public bool Intro { get; set; }
    public bool Main { get; set; }
    public bool Lobby { get; set; }
    public bool Game { get; set; }
    public List<NetPanel> Opened { get; } = [];
    public NetPanel CurrentPanel => Panel;
    public NetPanel LastPanel => Last;
    public bool IsIntroScene => Intro;
    public bool IsMainScene => Main;
    public bool IsLobbyScene => Lobby;
    public bool IsGameScene => Game;
    public void OpenPanelOnMainScene(NetPanel panel) => Opened.Add(panel);
    public void OpenPanel(NetPanel panel) => Opened.Add(panel);
}

internal sealed class TestEconomy : INetEconomy
{
    public string? Pot { get; set; }
    public int ReferralAdds;
    public string? CurrentPotId => Pot;
    public void AddReferralTickets() => ReferralAdds++;
    public string HouseAdIds => "1,2";
    public string FreeStuffIds => "3";
    public (string Email, string Amount) PrepareCashClaim() => ("cash@example.org", "12.5");
}

/// <summary>The credit queue as the requests see it: the failure kind, drops and one-shot credits recorded.</summary>
internal sealed class TestCreditQueue : INetCreditQueue
{
    /// <summary>
    /// Counts calls to DropPersistedQueue only; the Credits list is left as it is.
    /// </summary>
    public int Drops;
    public List<(string Game, string Event, long Count)> Credits { get; } = [];
    public string AddCreditFailureType { get; set; } = "";
    public bool LastAddCreditCallWasSuccessful { get; set; }
    public void RecordBackEndUserData(string payload) { }
    public void DropPersistedQueue() => Drops++;
    public void AddCredit(string gameName, string eventId, long count, int slots) => Credits.Add((gameName, eventId, count));
    public float ScoreEventFactor { get; set; } = -1f;
    public float GetSavedDBScoreEventFactor() => 1f;
    public void SetScoreEventFactorFromDB(float factor) => ScoreEventFactor = factor;
}

internal sealed class TestAnalytics : INetAnalytics
{
    public List<(string Recorder, object[] Args)> Records { get; } = [];
    public void Record(string recorder, params object[] args) => Records.Add((recorder, args));
}

/// <summary>A probe whose answers the test gives.</summary>
internal sealed class ManualPing : INetPing
{
    public List<(float Timeout, Action<bool> Answer)> Pending { get; } = [];
    public int Count;
    public void Ping(float timeoutSeconds, Action<bool> answer)
    {
        Count++;
        Pending.Add((timeoutSeconds, answer));
    }
    public void AnswerAll(bool ok)
    {
        // Copies and clears before answering, because an answer may start another ping. That one
        // must stay pending for the next call and must not alter the list while it is being
        // walked.
        var all = Pending.ToArray();
        Pending.Clear();
        foreach (var p in all) p.Answer(ok);
    }
}

/// <summary>
/// The app state the server client uses, set up fresh: configuration with the development secrets, memory
/// settings and credential stores, recording collaborators, a headless engine, and a facade without events.
/// </summary>
internal sealed class NetFixture : IDisposable
{
    /// <summary>
    /// Read once for all fixtures and also used by tests that need the server's configuration or
    /// the digest secret.
    /// </summary>
    public static readonly Dictionary<string, string?> Secrets = LoadSecrets();

    public HeadlessHost Host { get; }
    public RecordingDialogs Dialogs { get; } = new();
    public TestShell Shell { get; } = new();
    public TestEconomy Economy { get; } = new();
    public TestCreditQueue Credits { get; } = new();
    public TestAnalytics Analytics { get; } = new();
    public ManualPing Ping { get; } = new();
    public MemorySettingsStore Store { get; } = new();
    public MemoryCredentialStore Credentials { get; } = new();
    /// <summary>
    /// Looked up at each use, so it does not hold on to a facade from before a reset.
    /// </summary>
    public NetworkCommunication Facade => NetworkCommunication.Instance;

    /// <param name="sendRequests">false: requests are built and signed but their wait is not run.</param>
    public NetFixture(bool sendRequests = false)
    {
        // The order matters: the reset comes before the boot so that nothing is left from an
        // earlier test, and the services are replaced after it so that the boot cannot overwrite
        // them.
        StaticState.ResetAll();
        // The boot must return null; any other result ends the fixture here instead of in some
        // later assertion.
        Assert.Null(new AppBoot
        {
            Configuration = AppBoot.ConfigurationOf(Secrets),
            Store = Store,
            Credentials = Credentials,
            // Nothing listens there: a request that is sent fails at once.
            Server = "http://127.0.0.1:9",
        }.Run());
        NetServices.Dialogs = Dialogs;
        NetServices.Shell = Shell;
        NetServices.Economy = Economy;
        NetServices.CreditQueue = Credits;
        NetServices.Analytics = Analytics;
        NetServices.Ping = Ping;
        NetServices.DeviceId = () => "device-0001";
        // The request's own routine is dropped and an empty one started under the same name.
        // World.Current is read only when a task starts, by which time the host below exists.
        if (!sendRequests) NetServices.StartTask = (_, name) => World.Current.Tasks.StartDetached(Nothing(), name);
        // The local server checks time stamps against the real clock.
        Host = new HeadlessHost(utcStart: DateTimeOffset.UtcNow);
    }

    /// <summary>
    /// An iterator that ends at its first step, so the task finishes without doing anything.
    /// </summary>
    private static IEnumerator Nothing() { yield break; }

    /// <summary>Stores a complete registration and login.</summary>
    public void Register(string userId = "u-1")
    {
        // Writes the values directly, without a request, so the facade's last request stays empty.
        // Tests compare digests and reports with these exact texts.
        NetworkID.AppID = "app-1";
        NetworkID.AppToken = "apptoken-1";
        NetworkID.UserID = userId;
        NetworkID.UserAccessToken = "usertoken-1";
    }

    /// <summary>
    /// Gives the newest request only. A test that makes several must keep the earlier ones itself.
    /// </summary>
    public NetworkRequest Last => Facade.LastRequest ?? throw new InvalidOperationException("nothing was sent");

    public void Dispose()
    {
        Host.Dispose();
        StaticState.ResetAll();
    }

    /// <summary>
    /// Climbs from the binaries' folder until a parent contains config/orvel.development.json, and
    /// otherwise takes a file of that name beside the binaries. If that is missing too, loading
    /// throws, because the file is not optional.
    /// </summary>
    private static Dictionary<string, string?> LoadSecrets()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "config", "orvel.development.json"))) dir = dir.Parent;
        var file = dir is null ? Path.Combine(AppContext.BaseDirectory, "orvel.development.json") : Path.Combine(dir.FullName, "config", "orvel.development.json");
        var config = new ConfigurationBuilder().AddJsonFile(file, optional: false).Build();
        // The enumeration also yields section nodes, which have no value and are left out. Keys
        // keep their full path, such as Secrets:DigestSecret.
        return config.AsEnumerable().Where(p => p.Value is not null).ToDictionary(p => p.Key, p => p.Value);
    }
}
