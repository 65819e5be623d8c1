using DIVevo;
using Engine;
using Engine.Settings;
using ORVEL;
using Sdk.Ads;
using Sdk.Analytics;

namespace Client.Tests.Ads;

/// <summary>
/// A headless engine with the main-thread dispatcher, the development settings, an in-memory store, a
/// scriptable ad SDK and recorded analytics; the screens the ad rules read are plain fields here.
/// </summary>
internal sealed class AdsFixture : IDisposable
{
    public static readonly DateTimeOffset Start = new(2026, 6, 1, 9, 30, 0, TimeSpan.Zero);

    public HeadlessHost Host { get; }
    public MemorySettingsStore Store { get; } = new();
    public FakeAdMediationSdk Sdk { get; }
    public FakeEngineAnalytics Analytics { get; } = new();
    public List<(string Game, string Event, long Units, int Slots)> Credits { get; } = [];
    public List<(long Reward, Action Confirm)> Dialogs { get; } = [];

    public PANEL Panel = PANEL.GAMEOVER;
    public PANEL LastPanel = PANEL.NONE;
    public bool PopupShow;
    public long Level = 3;
    public bool ForcedAds = true;
    public int Interval;
    public bool OnlyInterstitials;
    public float PlayTime;
    public List<string> BannerNetworks = [];

    public AdsFixture()
    {
        StaticState.ResetAll();
        Assert.Null(new AppBoot { Configuration = AppBoot.ConfigurationOf(Economy.EconomyFixture.DevelopmentSettings()), Store = Store }.Run());
        Log.StartCapture();
        Host = new HeadlessHost(540, 960, Start);
        Host.Step();
        AppBoot.OnEngineReady(Host);
        Sdk = new FakeAdMediationSdk(DispatcherManager.RunOnMainThread);
        AdSdk.Mediation = Sdk;
        PlatformSdks.EngineAnalytics = Analytics;
        AdEnvironment.CurrentPanel = () => Panel;
        AdEnvironment.LastPanel = () => LastPanel;
        AdEnvironment.IsPopupShow = () => PopupShow;
        AdEnvironment.PlayerLevel = () => Level;
        AdEnvironment.CanShowForcedAds = () => ForcedAds;
        AdEnvironment.AdInterval = () => Interval;
        AdEnvironment.ShowOnlyInterstitials = () => OnlyInterstitials;
        AdEnvironment.PlayTimeSinceLastAd = () => PlayTime;
        AdEnvironment.ResetPlayTime = () => PlayTime = 0;
        AdEnvironment.BannerNetworks = () => [.. BannerNetworks];
        AdEnvironment.AddCredit = (g, e, n, s) => Credits.Add((g, e, n, s));
        AdEnvironment.OpenTicketEarned = (reward, confirm) => Dialogs.Add((reward, confirm));
        Constants.AD_LISTS = new AdShowList([], [], []);
    }

    /// <summary>The app's mediator with its adapters, after the live adapter has started.</summary>
    public AdMediator Mediator()
    {
        var m = AdMediator.Create();
        Host.Step();
        return m;
    }

    public KXAdsSuperSonic Live => (KXAdsSuperSonic)AdMediator.Instance.GetAdById(AdProviders.SuperSonicAds)!;

    /// <summary>The SDK reports its interstitial and video ready, as it does after start.</summary>
    public void NetworkReady()
    {
        Sdk.InterstitialReadyAnswer = true;
        Sdk.VideoAvailableAnswer = true;
        Sdk.Report(AdMediationEvents.Kind.InterstitialReady);
        Sdk.Report(AdMediationEvents.Kind.RewardedVideoAvailabilityChanged, true);
        Sdk.Report(AdMediationEvents.Kind.OfferwallAvailable, true);
        Host.Step();
    }

    /// <summary>Delivers what the SDK queued and the steps the adapter base posted (two frames).</summary>
    public void Deliver() => Host.Step(2);

    public static AdChecking Rule(long min, long max, int frequency, string type) => new("", "", min, max, frequency, type);

    public List<string> AnalyticsActions(string name) =>
        Analytics.Events.Where(e => e.Name == name).Select(e => string.Join(",", e.Values!.Select(v => v.Key + "=" + v.Value))).ToList();

    public void Dispose()
    {
        Host.Dispose();
        StaticState.ResetAll();
    }
}
