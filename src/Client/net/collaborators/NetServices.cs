using System.Collections;
using Engine;

namespace ORVEL;

// The server client talks to the rest of the app (dialogs, panels, the session parsers, the player
// profile, the credit queue, the social-network manager, analytics) through the small interfaces in this
// folder. Each owner plugs in its implementation at start-up (NetServices.*); until then the defaults keep
// the client working headless: they do nothing, and a dialog presses its first button at once.

/// <summary>The server client's collaborators; replaced by their owners at start-up and by tests.</summary>
public static class NetServices
{
    static NetServices() => StaticState.Register(typeof(NetServices), Reset);

    public static INetDialogSink Dialogs { get; set; } = new AutoAnswerDialogSink();
    public static INetShell Shell { get; set; } = new DefaultShell();
    public static INetSession Session { get; set; } = new DefaultSession();
    public static INetAccount Account { get; set; } = new DefaultAccount();
    public static INetEconomy Economy { get; set; } = new EconomyServices();
    public static INetAnalytics Analytics { get; set; } = new DefaultAnalytics();
    public static INetStrip Strip { get; set; } = new DefaultStrip();
    public static INetPing Ping { get; set; } = new EnginePing();
    public static INetCreditQueue CreditQueue { get; set; } = new SnapshotCreditQueue();

    /// <summary>The device's unique identifier (stable per user install).</summary>
    public static Func<string> DeviceId { get; set; } = DefaultDeviceId;

    private static string DefaultDeviceId() => Engine.Device.DeviceInfo.DeviceUniqueIdentifier;

    /// <summary>Starts a task on the persistent timer host (it survives scene changes).</summary>
    public static Func<IEnumerator, string, EngineTask> StartTask { get; set; } =
        (routine, name) => World.Current.Tasks.StartDetached(routine, name);

    /// <summary>Puts every collaborator back to its default (tests).</summary>
    public static void Reset()
    {
        Dialogs = new AutoAnswerDialogSink();
        Shell = new DefaultShell();
        Session = new DefaultSession();
        Account = new DefaultAccount();
        Economy = new EconomyServices();
        Analytics = new DefaultAnalytics();
        Strip = new DefaultStrip();
        Ping = new EnginePing();
        CreditQueue = new SnapshotCreditQueue();
        DeviceId = DefaultDeviceId;
        StartTask = (routine, name) => World.Current.Tasks.StartDetached(routine, name);
    }

    private sealed class DefaultShell : INetShell;

    /// <summary>The facade's own session answers.</summary>
    private sealed class DefaultSession : INetSession
    {
        private static NetworkCommunication N => NetworkCommunication.Instance;
        public void LoginGameSucceed(string payload, bool isFacebook) => N.LoginGameSucceed(payload, isFacebook);
        public void SetSwitchToFacebook(string payload) => N.SetSwitchToFacebook(payload);
        public void SetAllData(string section, string payload) => N.SetAllData(section, payload);
        public void AddPots(IReadOnlyList<DIVevo.PotData> pots) => N.AddPot(pots.ToArray(), true);
        public void SetWinnerLists(string payload) => N.SetWinnerLists(payload);
        public void ReturnToEmail() => N.ReturnToEmail();
        public void ReturnToLoginChoice() => N.ReturnToLoginChoice();
        public void ReturnToRegisterChoice() => N.ReturnToRegisterChoice();
        public void SetBooster(bool activated, string payload) => N.SetBooster(activated, payload);
        public void CheckUserInfo(string payload) => N.CheckUserInfo(payload);
        public void SetProductInformation(string payload) => N.SetProductInformation(payload);
    }

    private sealed class DefaultAccount : INetAccount
    {
        public NetLoginType LoginType { get; set; }
    }

    private sealed class DefaultAnalytics : INetAnalytics;
    private sealed class DefaultStrip : INetStrip;
}
