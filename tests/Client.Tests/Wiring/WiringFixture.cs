using Client.Tests.Net;
using Engine;
using Engine.Audio;
using Engine.Settings;
using Engine.UI;
using ORVEL;
using Sdk.Analytics;
using Sdk.Credentials;
using Sdk.Localization;

namespace Client.Tests.Wiring;

/// <summary>
/// The app as the composition root connects it, in a headless engine: development settings, a memory
/// settings store, the English texts, the foreground layer made from its template, the null audio output
/// with the shell's two sounds, fake analytics, and <see cref="AppWiring.Connect"/>. Every seam and every
/// single instance touched is put back to its default afterwards.
/// </summary>
internal sealed class WiringFixture : IDisposable
{
    private readonly ISettingsStore _previousStore = Settings.Store;
    private readonly ICredentialStore _previousCredentials = CredentialStore.Current;
    private readonly LanguageManager? _previousLanguage = LanguageManager.Instance;
    private readonly Func<string, int, IPingProbe>? _previousPing = CorePlatform.StartPing;
    private readonly Func<bool> _previousReachable = CorePlatform.IsNetworkReachable;
    private readonly Action<string>? _previousOpenUrl = CorePlatform.OpenUrl;
    private readonly string _previousServer = NetworkCommunication.CurrentServer;

    public HeadlessHost Host { get; }
    public MemorySettingsStore Store { get; } = new();
    public FakeEngineAnalytics EngineAnalytics { get; } = new();
    public FakeAppAnalytics AppAnalytics { get; } = new();
    public ForegroundManager Foreground { get; }
    public Popup Popup => Foreground.popup!;

    /// <param name="utcStart">The engine clock's start; a fixed day unless a test talks to a server that checks the real clock.</param>
    public WiringFixture(bool withEngine = true, DateTimeOffset? utcStart = null)
    {
        ResetAll();
        AppConfig.Initialize(NetFixture.Secrets);
        Settings.Store = Store;
        CredentialStore.Current = new MemoryCredentialStore();
        // Nothing listens there: a request that is sent fails at once.
        NetworkCommunication.CurrentServer = "http://127.0.0.1:9";
        var language = new LanguageManager(new ResourceLanguageSource(BuiltInText.Read), () => "en");
        language.ChangeLanguage("en");
        LanguageManager.Instance = language;
        PlatformSdks.EngineAnalytics = EngineAnalytics;
        PlatformSdks.AppAnalytics = AppAnalytics;
        Audio.Output = new NullAudioOutput();
        Log.StartCapture();
        Host = new HeadlessHost(utcStart: utcStart ?? new DateTimeOffset(2025, 3, 10, 12, 0, 0, TimeSpan.Zero));
        if (!withEngine) Host.Dispose();
        else
        {
            EventSystem.EnsureExists();
            Clip(AppWiring.TicketSound);
            Clip(AppWiring.ForwardTouchSound);
        }
        AppWiring.Connect();
        Foreground = withEngine ? ForegroundManager.Instance : null!;
    }

    /// <summary>The localized text of a key.</summary>
    public static string Text(string key) => LanguageManager.Instance!.GetTextValue(key);

    /// <summary>Stores a complete registration and login.</summary>
    public static void Register(string userId = "u-1")
    {
        NetworkID.AppID = "app-1";
        NetworkID.AppToken = "apptoken-1";
        NetworkID.UserID = userId;
        NetworkID.UserAccessToken = "usertoken-1";
    }

    /// <summary>The clip names the audio manager has played.</summary>
    public static IReadOnlyList<string> PlayedClips() =>
        AudioManager.Instance.soundPools.Select(s => s.audioSource!.Clip!.Name).ToList();

    private static void Clip(string path) =>
        Resources.Register(path, AudioClip.Create(path[(path.LastIndexOf('/') + 1)..], 4410, 1, 44100));

    private static void ResetAll()
    {
        NetServices.Reset();
        PlatformSeams.Reset();
        EconomyHooks.Reset();
        CreditHooks.Reset();
        WidgetHooks.Reset();
        NetworkCommunication.ClearAllEvents();
        NetworkCommunication.Instance.ResetForTests();
        NetworkID.ResetTrails();
        NetFixture.ResetAppState();
        PlayerProfile.ResetForTests();
        ScoreManager.ResetForTests();
        Constants.CASH_DATA = new CashData();
        PanelManager.ResetForTests();
        ForegroundManager.ResetForTests();
        PlatformPanelManager.ResetForTests();
        MiniGameProperties.ResetForTests();
        CheatCatchManager.ResetForTests();
        OrvelGameConnector.ResetForTests();
        ORVEL.MiniGame.MiniGameSeams.Reset();
        MiniGameLanguageManager.ResetForTests();
        MiniGameLocalization.Source = static () => null;
        MiniGameLocalization.ShowFunText = static () => false;
        MiniGameLocalization.HideGransolVisually = static () => false;
        GamePlayTracker.instance = null;
        FlowSeams.ResetForTests();
        ORVEL.Scene.ResetForTests();
        ResolutionManager.ResetForTests();
        DeemphasizedUIManager.ResetForTests();
        AnalyticsManager.ResetForTests();
        FirebaseManager.ResetForTests();
        AudioManager.ResetForTests();
        Constants.UnloadDialogData();
    }

    public void Dispose()
    {
        Host.Dispose();
        ResetAll();
        PlatformSdks.Reset();
        CorePlatform.StartPing = _previousPing;
        CorePlatform.IsNetworkReachable = _previousReachable;
        CorePlatform.OpenUrl = _previousOpenUrl;
        NetworkCommunication.CurrentServer = _previousServer;
        LanguageManager.Instance = _previousLanguage;
        CredentialStore.Current = _previousCredentials;
        Settings.Store = _previousStore;
    }
}
