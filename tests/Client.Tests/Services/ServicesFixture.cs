/*
 * Starts a complete headless client for one test and takes it down again. The constructor resets
 * static state, boots the app with stored settings and a few texts, replaces the platform SDKs and
 * the native bridge with recording fakes, and then steps a first frame. Tests preset results on
 * the fakes, drive the Host and read back events, calls or log lines. Since all of this lives in
 * static state, fixtures must not overlap in time, and each has to be disposed.
 */
using System.Globalization;
using Engine;
using Engine.Settings;
using ORVEL;
using Sdk.Analytics;
using Sdk.Attribution;
using Sdk.Localization;
using Sdk.Native;
using Sdk.Push;
using Sdk.Social;
using Sdk.Store;

namespace Client.Tests.Services;

/// <summary>A headless engine with fresh stored preferences, fake SDKs, default seams and the debug console on.</summary>
public sealed class ServicesFixture : IDisposable
{
    /// <summary>Every line written to the platform log during this fixture's life.</summary>
    public LineLogger Lines { get; } = new();

    /// <summary>
    /// Unique to each fixture, so records left by one test cannot be read or deleted by another.
    /// </summary>
    private readonly string _sinkFolder = Path.Combine(Path.GetTempPath(), "orvel-services-" + Guid.NewGuid().ToString("N"));

    public ServicesFixture(ISettingsStore? store = null)
    {
        // Clears what an earlier test left in static state. It has to come first, or it would wipe
        // the logger, SDKs and seams set up below.
        StaticState.ResetAll();
        Log.StartCapture();
        Log.Logger = Lines;
        Store = store ?? new MemorySettingsStore();
        // Run returns null when the boot succeeds; anything else fails the test here, before its
        // own assertions could mislead.
        Assert.Null(new AppBoot
        {
            Store = Store,
            Texts = new InMemoryLanguageSource().Add(new LanguageCulture("en", "English", "English"), new Dictionary<string, string>
            {
                ["ORVEL.Header.Info"] = "Info",
                ["ORVEL.Popup.Btn.Yes"] = "Yes",
                ["ORVEL.Popup.Btn.Cancel"] = "Cancel",
                ["ORVEL.Text.Notification"] = "Allow notifications?",
            }, new Dictionary<string, string[]>()),
            SystemLanguage = () => "en-US",
        }.Run());
        // Anything that falls back to a desktop stand-in writes its records under the temporary folder.
        LocalEventSink.Shared = new LocalEventSink(Path.Combine(_sinkFolder, LocalEventSink.DefaultFileName));
        // The fakes are property initialisers, so they exist before this constructor body runs.
        // They are assigned before the host steps its first frame, so that code running in that
        // frame already finds them.
        PlatformSdks.AppAnalytics = AppAnalytics;
        PlatformSdks.EngineAnalytics = EngineAnalytics;
        PlatformSdks.Attribution = Attribution;
        PlatformSdks.Push = Push;
        PlatformSdks.Tweet = Tweet;
        PlatformSdks.Store = StoreOpener;
        NativePlugins.Register(NativePlugins.PlatformBridgeClass, () => Native);
        PlatformDebugConsole.Configure(showDebug: true, showOnlyTestLogs: false);
        Host = new HeadlessHost();
        Host.Step();
    }

    public HeadlessHost Host { get; }
    public ISettingsStore Store { get; }
    public FakeAppAnalytics AppAnalytics { get; } = new();
    public FakeEngineAnalytics EngineAnalytics { get; } = new();
    public FakeAttributionSdk Attribution { get; } = new();
    public FakePushSdk Push { get; } = new();
    public FakeTweetSdk Tweet { get; } = new();
    public FakeStoreOpener StoreOpener { get; } = new();
    public FakeNativePlugin Native { get; } = new();

    /// <summary>Lets the app-analytics check complete (on a worker thread) and waits for the flag.</summary>
    public void MakeSdkReady(DependencyStatus status = DependencyStatus.Available)
    {
        // Touching the instance and stepping a frame lets the manager begin its check; after that
        // there is something for CompleteCheck to complete.
        var firebase = FirebaseManager.Instance;
        Host.Step();
        AppAnalytics.CompleteCheck(status).Wait();
        // The result is handled on a worker thread, so waiting for CompleteCheck is not enough.
        // Success is seen by the flag; any other status leaves no flag to wait for, so its log
        // line is awaited instead. Either wait fails after 10 s.
        if (status == DependencyStatus.Available)
            Assert.True(SpinWait.SpinUntil(() => firebase.SafeToUse, TimeSpan.FromSeconds(10)));
        else
            Assert.True(SpinWait.SpinUntil(() => LogLines("should not be used").Count > 0, TimeSpan.FromSeconds(10)));
    }

    public IReadOnlyList<string> LogLines(string text) => Lines.Snapshot().Where(l => l.Contains(text, StringComparison.Ordinal)).ToList();

    /// <summary>An SDK event as "name{a=x,b=5L}" (64-bit integers end in L).</summary>
    public static string Show(string name, Parameter[] parameters) =>
        parameters.Length == 0 ? name : name + "{" + string.Join(",", parameters.Select(p => p.Name + "=" + (p.Text ?? p.Number!.Value.ToString(CultureInfo.InvariantCulture) + "L"))) + "}";

    /// <summary>An engine event as "name{a=x,b=5}" (64-bit integers end in L).</summary>
    public static string Show(string name, IDictionary<string, object>? values) =>
        values is null || values.Count == 0 ? name : name + "{" + string.Join(",", values.Select(v => v.Key + "=" + v.Value switch
        {
            long l => l.ToString(CultureInfo.InvariantCulture) + "L",
            int i => i.ToString(CultureInfo.InvariantCulture),
            var o => o.ToString(),
        })) + "}";

    /// <summary>
    /// Built anew from the fake on each read, so a list taken earlier does not grow with later
    /// events.
    /// </summary>
    public IReadOnlyList<string> SdkEvents => AppAnalytics.Events.Select(e => Show(e.Name, e.Parameters)).ToList();
    public IReadOnlyList<string> EngineEvents => EngineAnalytics.Events.Select(e => Show(e.Name, e.Values)).ToList();

    public void Dispose()
    {
        // The host goes first, while the static state its objects may use on shutdown is still
        // there. The folder is deleted last, and may be missing if nothing was written to it.
        Host.Dispose();
        StaticState.ResetAll();
        if (Directory.Exists(_sinkFolder)) Directory.Delete(_sinkFolder, recursive: true);
    }
}

/// <summary>Keeps the formatted lines of every level.</summary>
public sealed class LineLogger : Microsoft.Extensions.Logging.ILogger
{
    /// <summary>
    /// Also serves as the lock, because worker threads may log while a test reads.
    /// </summary>
    private readonly List<string> _lines = [];
    public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
    /// <summary>
    /// Accepts every level, so a test can look for debug lines as well as errors.
    /// </summary>
    public bool IsEnabled(Microsoft.Extensions.Logging.LogLevel logLevel) => true;

    public void Log<TState>(Microsoft.Extensions.Logging.LogLevel logLevel, Microsoft.Extensions.Logging.EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
    {
        lock (_lines) _lines.Add(formatter(state, exception));
    }

    /// <summary>
    /// Returns a copy made under the lock; enumerating the live list would throw if another thread
    /// added a line meanwhile.
    /// </summary>
    public IReadOnlyList<string> Snapshot() { lock (_lines) return [.. _lines]; }
}
