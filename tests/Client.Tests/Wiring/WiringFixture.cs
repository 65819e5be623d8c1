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
/// The app as its boot (<see cref="AppBoot"/>) connects it, in a headless engine: development settings, a memory
/// settings store, the English texts, the null audio output with the shell's two sounds, every seam wired, the
/// foreground layer made from its template and fake analytics. Every seam and every single instance touched
/// is put back to its default afterwards.
/// </summary>
internal sealed class WiringFixture : IDisposable
{
    public HeadlessHost Host { get; }
    public MemorySettingsStore Store { get; }
    public FakeEngineAnalytics EngineAnalytics { get; } = new();
    public FakeAppAnalytics AppAnalytics { get; } = new();
    public ForegroundManager Foreground { get; }
    public Popup Popup => Foreground.popup!;

    /// <param name="utcStart">The engine clock's start; a fixed day unless a test talks to a server that checks the real clock.</param>
    /// <param name="store">The settings of an earlier run, and <paramref name="credentials"/> its credential store: a restart of the app.</param>
    public WiringFixture(bool withEngine = true, DateTimeOffset? utcStart = null, MemorySettingsStore? store = null, ICredentialStore? credentials = null)
    {
        StaticState.ResetAll();
        Store = store ?? new MemorySettingsStore();
        Assert.Null(new AppBoot
        {
            Configuration = AppBoot.ConfigurationOf(NetFixture.Secrets),
            Store = Store,
            Credentials = credentials ?? new MemoryCredentialStore(),
            Wire = true,
            Texts = AppBoot.BuiltInTexts,
            Language = "en",
            Sound = new NullAudioOutput(),
            // Nothing listens there: a request that is sent fails at once.
            Server = "http://127.0.0.1:9",
        }.Run());
        PlatformSdks.EngineAnalytics = EngineAnalytics;
        PlatformSdks.AppAnalytics = AppAnalytics;
        Log.StartCapture();
        Host = new HeadlessHost(utcStart: utcStart ?? new DateTimeOffset(2025, 3, 10, 12, 0, 0, TimeSpan.Zero));
        if (!withEngine) Host.Dispose();
        else
        {
            EventSystem.EnsureExists();
            Clip(AppWiring.TicketSound);
            Clip(AppWiring.ForwardTouchSound);
        }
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

    public void Dispose()
    {
        Host.Dispose();
        StaticState.ResetAll();
    }
}
