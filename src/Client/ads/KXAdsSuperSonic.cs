/*
 * Connects the game's ad calls to a mediation SDK and keeps the books for offer-wall credits.
 * AdSdk builds the desktop network on first use, or hands out the one that was set, and
 * KXAdsSuperSonic holds on to that instance. OnEnable subscribes to its events and Start
 * initialises it; from then on the callbacks set the ready flags that the Show methods test, and
 * pass outcomes to the base class and to analytics. Credit reports go through BookCredits into two
 * encrypted counters in the settings store, which CheckReward reads and ResetOfferRewards clears.
 */
using System.Globalization;
using Engine;
using Engine.Settings;
using Sdk.Ads;

namespace ORVEL;

/// <summary>
/// The ad SDK the live adapter drives: the desktop network unless a test puts a fake here. Its settings
/// (the app key, the simulated failures, the video length) come from the app's configuration.
/// </summary>
public static class AdSdk
{
    static AdSdk() => StaticState.Register(typeof(AdSdk));

    public const string NetworkNameKey = "Sdk:AdNetworkName";
    public const string NoFillKey = "Sdk:AdNoFill";
    public const string LoadFailureKey = "Sdk:AdLoadFailure";
    public const string ShowFailureKey = "Sdk:AdShowFailure";
    public const string VideoSecondsKey = "Sdk:AdVideoSeconds";
    public const string LedgerFileName = "offerwall.json";

    private static IAdMediationSdk? _mediation;

    /// <summary>
    /// Built on the first read, so the settings and the replay clock are taken as they stand at
    /// that moment; later changes do not reach a network that already exists. Setting a value
    /// replaces it for later reads, but an adapter that has already fetched its SDK keeps the
    /// earlier one.
    /// </summary>
    public static IAdMediationSdk Mediation { get => _mediation ??= NewDesktop(); set => _mediation = value; }

    /// <summary>Called with the user id and the offer when the player completes an offer on the desktop wall.</summary>
    public static Action<string, OfferwallOffer>? OfferCompleted { get; set; }

    /// <summary>
    /// The clock the desktop network answers on, when it is not the wall clock: a replay sets its hand-moved
    /// engine clock here (before the network is first used), so every load and every ad comes at the frame it
    /// came when the replay was made, with the same delays drawn from a fixed seed.
    /// </summary>
    public static TimeProvider? ReplayClock { get; set; }

    /// <summary>The seed of the network's delays on the replay clock.</summary>
    public const int ReplayDelaySeed = 1;

    /// <summary>The mediation network's name written to analytics.</summary>
    public static string NetworkName => AppConfig.Get(NetworkNameKey, "mediation");

    /// <summary>
    /// Makes a fresh settings object from the configuration on each call. The video length must
    /// read as a number above 0 in invariant format: "2.5" gives 2.5 seconds, while "0", "-3" or
    /// unreadable text gives 15. The delay seed is set only together with a replay clock; otherwise
    /// it stays null.
    /// </summary>
    public static DesktopAdSettings DesktopSettings() => new()
    {
        AppKey = AppConfig.Get(AppConfig.AdAppKeyAndroid),
        NoFill = Flag(NoFillKey),
        LoadFailure = Flag(LoadFailureKey),
        ShowFailure = Flag(ShowFailureKey),
        VideoSeconds = float.TryParse(AppConfig.Get(VideoSecondsKey), NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && s > 0 ? s : 15f,
        LedgerPath = Path.Combine(AppPaths.DataFolder, LedgerFileName),
        Clock = ReplayClock,
        DelaySeed = ReplayClock is null ? null : ReplayDelaySeed,
    };

    /// <summary>
    /// On only for text that bool.TryParse reads as true, in any letter case. "1", "yes" or a
    /// missing value therefore counts as off.
    /// </summary>
    private static bool Flag(string key) => bool.TryParse(AppConfig.Get(key), out var on) && on;

    /// <summary>
    /// The lambda looks up the static OfferCompleted each time an offer completes, so a handler
    /// assigned after the network was built is still called, and having none is allowed. The SDK
    /// also receives the main-thread dispatcher as its way to run callbacks.
    /// </summary>
    private static DesktopAdMediationSdk NewDesktop() =>
        new(DesktopSettings(), DispatcherManager.RunOnMainThread) { OfferCompleted = (user, offer) => OfferCompleted?.Invoke(user, offer) };
}

/// <summary>
/// The live ad network adapter: drives the ad mediation SDK and turns its 27 callbacks into the base's
/// outcomes, analytics records and the stored offer-wall bookkeeping (credits accumulate in an encrypted
/// stored reward until the mediator pays them).
/// </summary>
public sealed class KXAdsSuperSonic : AdImplementation
{
    /// <summary>The stored keys carry their value's salt after "Gransol_", so they are made from the salt settings.</summary>
    public const string CounterKeyPrefix = "Gransol_";
    /// <summary>
    /// Computed on each read from the configured salt. Changing the salt therefore changes the key
    /// as well, and a counter stored under the earlier key is no longer found and reads as 0.
    /// </summary>
    public static string OfferRewardKey => CounterKeyPrefix + OfferRewardSalt;
    public static string OfferTotalKey => CounterKeyPrefix + OfferTotalSalt;
    /// <summary>
    /// The value 1 under this key means the player has visited the wall. This class only reads it:
    /// without it BookCredits adds no reward and CheckReward reports none.
    /// </summary>
    public const string VisitedOffersKey = "GransolVisitedSupersonicOffers";
    public const string AdsWatchedKey = "w_ads_watched";
    public const string OfferRewardSaltSetting = "Secrets:OfferRewardSalt";
    public const string OfferTotalSaltSetting = "Secrets:OfferTotalSalt";

    /// <summary>
    /// The ready flags start false and are set by SDK events, so the Show methods refuse until the
    /// matching event has arrived.
    /// </summary>
    private bool _isOfferwallReady;
    private bool _isVideoReady;
    /// <summary>
    /// Remembers from ShowVideo to OnVideoRewarded whether the running video was started with a
    /// reward of 0, since the SDK's callback does not carry that.
    /// </summary>
    private bool _isVideoForced;
    private bool _isInterstitialReady;
    private IAdMediationSdk? _sdk;

    private static ISettingsStore Store => Settings.Store;
    /// <summary>
    /// Fetched once and then kept, so OnDisable unsubscribes from the same instance OnEnable
    /// subscribed to, even if AdSdk.Mediation was replaced in between.
    /// </summary>
    private IAdMediationSdk Sdk => _sdk ??= AdSdk.Mediation;

    internal bool IsVideoForced => _isVideoForced;
    internal bool IsOfferwallReady => _isOfferwallReady;

    public KXAdsSuperSonic() => Provider = AdProviders.SuperSonicAds;

    /// <summary>
    /// Each subscription here needs its counterpart in OnDisable. One left out there would keep
    /// this adapter referenced by the SDK's events, and enabling it again would run that handler
    /// twice per event.
    /// </summary>
    protected override void OnEnable()
    {
        var e = Sdk.Events;
        e.SdkInitializationCompleted += OnSdkInitialized;
        e.RewardedVideoOpened += OnVideoOpened;
        e.RewardedVideoClosed += OnVideoClosed;
        e.RewardedVideoAvailabilityChanged += OnVideoAvailability;
        e.RewardedVideoStarted += OnVideoStarted;
        e.RewardedVideoEnded += OnVideoEnded;
        e.RewardedVideoRewarded += OnVideoRewarded;
        e.RewardedVideoShowFailed += OnVideoShowFailed;
        e.OfferwallClosed += OnOfferwallClosed;
        e.OfferwallOpened += OnOfferwallOpened;
        e.OfferwallShowFailed += OnOfferwallShowFailed;
        e.OfferwallCredited += OnOfferwallCredited;
        e.OfferwallGetCreditsFailed += OnOfferwallGetCreditsFailed;
        e.OfferwallAvailable += OnOfferwallAvailable;
        e.InterstitialReady += OnInterstitialReady;
        e.InterstitialLoadFailed += OnInterstitialLoadFailed;
        e.InterstitialShowSucceeded += OnInterstitialShowSucceeded;
        e.InterstitialShowFailed += OnInterstitialShowFailed;
        e.InterstitialClicked += OnInterstitialClicked;
        e.InterstitialOpened += OnInterstitialOpened;
        e.InterstitialClosed += OnInterstitialClosed;
        e.BannerLoaded += OnBannerLoaded;
        e.BannerLoadFailed += OnBannerLoadFailed;
        e.BannerClicked += OnBannerClicked;
        e.BannerScreenPresented += OnBannerScreenPresented;
        e.BannerScreenDismissed += OnBannerScreenDismissed;
        e.BannerLeftApplication += OnBannerLeftApplication;
    }

    /// <summary>
    /// Mirrors OnEnable event by event. While disabled the adapter hears nothing, so the ready
    /// flags keep their last values.
    /// </summary>
    protected override void OnDisable()
    {
        var e = Sdk.Events;
        e.SdkInitializationCompleted -= OnSdkInitialized;
        e.RewardedVideoOpened -= OnVideoOpened;
        e.RewardedVideoClosed -= OnVideoClosed;
        e.RewardedVideoAvailabilityChanged -= OnVideoAvailability;
        e.RewardedVideoStarted -= OnVideoStarted;
        e.RewardedVideoEnded -= OnVideoEnded;
        e.RewardedVideoRewarded -= OnVideoRewarded;
        e.RewardedVideoShowFailed -= OnVideoShowFailed;
        e.OfferwallClosed -= OnOfferwallClosed;
        e.OfferwallOpened -= OnOfferwallOpened;
        e.OfferwallShowFailed -= OnOfferwallShowFailed;
        e.OfferwallCredited -= OnOfferwallCredited;
        e.OfferwallGetCreditsFailed -= OnOfferwallGetCreditsFailed;
        e.OfferwallAvailable -= OnOfferwallAvailable;
        e.InterstitialReady -= OnInterstitialReady;
        e.InterstitialLoadFailed -= OnInterstitialLoadFailed;
        e.InterstitialShowSucceeded -= OnInterstitialShowSucceeded;
        e.InterstitialShowFailed -= OnInterstitialShowFailed;
        e.InterstitialClicked -= OnInterstitialClicked;
        e.InterstitialOpened -= OnInterstitialOpened;
        e.InterstitialClosed -= OnInterstitialClosed;
        e.BannerLoaded -= OnBannerLoaded;
        e.BannerLoadFailed -= OnBannerLoadFailed;
        e.BannerClicked -= OnBannerClicked;
        e.BannerScreenPresented -= OnBannerScreenPresented;
        e.BannerScreenDismissed -= OnBannerScreenDismissed;
        e.BannerLeftApplication -= OnBannerLeftApplication;
    }

    /// <summary>
    /// The handlers from OnEnable must be attached by now, because an event raised before a
    /// subscription is lost. A missing user id is passed on as an empty string.
    /// </summary>
    protected override void Start()
    {
        // The user id goes to the SDK only, never to a log line.
        Sdk.SetUserId(NetworkID.UserID ?? "");
        Sdk.SetClientSideCallbacks(true);
        // Runs after the user id and the callback mode are set, so both are in place when the SDK
        // initialises, and before the first interstitial is requested.
        Sdk.Init(AppConfig.Get(AppConfig.AdAppKeyAndroid));
        Sdk.ShouldTrackNetworkState(true);
        Sdk.LoadInterstitial();
    }

    protected override void OnApplicationPause(bool paused)
    {
        Sdk.OnApplicationPause(paused);
        // On return to the app the SDK is asked for credits, since an offer may have been
        // completed while the player was away. The answer comes through OnOfferwallCredited into
        // BookCredits.
        if (!paused) Sdk.GetOfferwallCredits();
    }

    // ---- the seven operations ----

    public override void Initialize() { }

    /// <summary>
    /// True means that a load was requested, not that a banner is visible; _isBannerShowing turns
    /// true in OnBannerLoaded when the load succeeds.
    /// </summary>
    public override bool ShowBanner()
    {
        PlatformDebugConsole.Print(" ****** KXAdsSuperSonic ShowBanner()");
        Sdk.LoadBanner(BannerPosition.Bottom, BannerSize.Standard);
        return true;
    }

    /// <summary>
    /// Clears the flag directly rather than waiting for an event. The cleanUp argument makes no
    /// difference here: the banner is destroyed either way.
    /// </summary>
    public override void RemoveBanner(bool cleanUp)
    {
        Sdk.DestroyBanner();
        _isBannerShowing = false;
    }

    public override bool ShowInterstitial()
    {
        PlatformDebugConsole.Print(" ****** KXAdsSuperSonic ShowInterstitial()");
        if (!_isInterstitialReady)
        {
            PlatformDebugConsole.Print(" ****** KXAdsSuperSonic ShowInterstitial failing because _isInterstitialReady is " + _isInterstitialReady);
            return false;
        }
        // The flag records that a load has completed at some point and stays true after the ad was
        // shown, so the SDK is asked whether one is ready now. Its answer decides both the showing
        // and the result.
        var ready = Sdk.IsInterstitialReady();
        PlatformDebugConsole.Print(" ****** KXAdsSuperSonic interstitial ready: " + ready);
        if (ready) Sdk.ShowInterstitial();
        return ready;
    }

    public override bool ShowVideo(int reward)
    {
        PlatformDebugConsole.Print(" ****** KXAdsSuperSonic ShowVideo()");
        if (!_isVideoReady)
        {
            PlatformDebugConsole.Print(" ****** KXAdsSuperSonic ShowVideo failing because _isVideoReady is " + _isVideoReady);
            return false;
        }
        // Asks the SDK once more, because the flag holds only the last reported availability.
        if (!Sdk.IsRewardedVideoAvailable()) return false;
        // Set before the video is shown, and only once it is certain to be requested, because
        // OnVideoRewarded reads it later for analytics. A reward of 0 marks the video as forced;
        // any other value, such as 5, does not.
        _isVideoForced = reward == 0;
        Sdk.ShowRewardedVideo();
        return true;
    }

    /// <summary>
    /// True means the wall was requested. A failure to open it arrives later in
    /// OnOfferwallShowFailed.
    /// </summary>
    public override bool ShowOffersWall()
    {
        if (!_isOfferwallReady) return false;
        Sdk.ShowOfferwall();
        return true;
    }

    /// <summary>
    /// Returns the credits waiting to be paid, or -1 when the wall was not visited or the counter
    /// is 0, which includes a counter that could not be read. Reading does not clear it, so the
    /// payer has to call ResetOfferRewards afterwards or the same amount is reported again.
    /// </summary>
    public override long CheckReward()
    {
        if (Store.GetInt(VisitedOffersKey, 0) != 1) return -1;
        var reward = ReadCounter(OfferRewardKey, OfferRewardSalt);
        return reward == 0 ? -1 : reward;
    }

    /// <summary>
    /// Clears the reward but leaves the running total alone, so a repeated report with the same
    /// total is not booked a second time.
    /// </summary>
    public void ResetOfferRewards() => WriteCounter(OfferRewardKey, OfferRewardSalt, 0);

    // ---- offer-wall bookkeeping ----

    private static string OfferRewardSalt => AppConfig.Require(OfferRewardSaltSetting);
    private static string OfferTotalSalt => AppConfig.Require(OfferTotalSaltSetting);

    /// <summary>
    /// Adds the credits of a report to the stored reward, by how far the network's running total moved past
    /// the total last seen; a report that does not move the total pays nothing. Before the player first
    /// visited the wall only the total is kept, so credits counted before the visit are never paid.
    /// A report whose numbers do not read as whole numbers is ignored.
    /// </summary>
    internal static void BookCredits(IReadOnlyDictionary<string, string> data)
    {
        // Both numbers must be present and not negative before anything is stored; otherwise
        // neither counter changes.
        if (!TryNumber(data, OfferwallCreditKeys.Credits, out var credits) || !TryNumber(data, OfferwallCreditKeys.TotalCredits, out var total))
        {
            PlatformDebugConsole.Print("I got OfferwallAdCreditedEvent without readable credits");
            return;
        }
        PlatformDebugConsole.Print("I got OfferwallAdCreditedEvent, current credits = " + credits + "totalCredits = " + total);
        if (Store.GetInt(VisitedOffersKey, 0) == 1)
        {
            var stored = ReadCounter(OfferTotalKey, OfferTotalSalt);
            // Leaves before the write below, so a repeated or lower total does not pull the stored
            // one back. With 150 stored, a report of 150 or 120 changes nothing.
            if (stored >= total) return;
            // Credits below the total are taken as the new amount; credits equal to or above it
            // are taken as a running sum, from which the stored total is subtracted. With 100
            // stored and a total of 150, credits of 50 add 50, and credits of 150 add 150 - 100 =
            // 50 too.
            var increase = credits < total ? credits : Math.Max(0, credits - stored);
            var reward = ReadCounter(OfferRewardKey, OfferRewardSalt);
            // The sum is made in long and capped, because an int could wrap to a negative reward:
            // 2147483600 + 100 is stored as 2147483647.
            WriteCounter(OfferRewardKey, OfferRewardSalt, (int)Math.Min(int.MaxValue, (long)reward + increase));
        }
        // Reached before the first visit too, where it sets the starting point: if 80 was recorded
        // then, a later report after the visit is booked only when its total is above 80.
        WriteCounter(OfferTotalKey, OfferTotalSalt, total);
    }

    /// <summary>
    /// False for a missing key, text that is not a whole number, a number too large for an int, or
    /// a negative one. The out value is to be used only when the result is true, since a negative
    /// number is still left in it.
    /// </summary>
    private static bool TryNumber(IReadOnlyDictionary<string, string> data, string key, out int value)
    {
        value = 0;
        return data.TryGetValue(key, out var text) && int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out value) && value >= 0;
    }

    /// <summary>
    /// Reads 0 when nothing is stored, when decryption throws one of the listed exceptions, or when
    /// the decrypted text is no whole number. Callers thus cannot tell a damaged counter from an
    /// empty one. Key and salt must be the pair used in WriteCounter.
    /// </summary>
    private static int ReadCounter(string key, string salt)
    {
        var stored = Store.GetString(key, "");
        if (stored == "") return 0;
        try
        {
            return int.TryParse(Encryption.Decrypt(Constants.KEY_1, salt, stored), NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : 0;
        }
        catch (Exception e) when (e is FormatException or System.Security.Cryptography.CryptographicException or ArgumentException)
        {
            Log.Warn("Offer-wall counter " + key + " unreadable; read as 0");
            return 0;
        }
    }

    private static void WriteCounter(string key, string salt, int value) =>
        Store.SetString(key, Encryption.Encrypt(Constants.KEY_1, salt, value));

    // ---- SDK callbacks ----

    private void OnSdkInitialized() { }

    /// <summary>
    /// The base class is told first and the analytics record follows; the closed and failed
    /// handlers keep the same order.
    /// </summary>
    private void OnVideoOpened()
    {
        PlatformDebugConsole.Print("KXAdsSuperSonic RewardedVideoAdOpenedEvent");
        VideoAdOpened();
        AnalyticsManager.Instance.RecordIronsourceEvent("RewardVideoOpen");
    }

    private void OnVideoClosed()
    {
        PlatformDebugConsole.Print("KXAdsSuperSonic RewardedVideoAdClosedEvent");
        VideoAdClosed();
        AnalyticsManager.Instance.RecordIronsourceEvent("RewardVideoClosed");
    }

    private void OnVideoAvailability(bool available)
    {
        PlatformDebugConsole.Print("KXAdsSuperSonic RewardedVideoAvailabilityChangedEvent");
        // Follows the SDK in both directions, so ShowVideo starts refusing as soon as videos run
        // out.
        _isVideoReady = available;
        PlatformDebugConsole.Print("******* VideoAvailabilityChangedEvent was called videos availability is now " + available);
    }

    private void OnVideoStarted()
    {
        PlatformDebugConsole.Print("KXAdsSuperSonic RewardedVideoAdStartedEvent");
        VideoAdStarted();
    }

    private void OnVideoEnded()
    {
        PlatformDebugConsole.Print("KXAdsSuperSonic RewardedVideoAdEndedEvent");
        VideoAdEnded();
    }

    /// <summary>
    /// Counts the video in the settings store, so the number carries on across sessions: a stored 4
    /// is recorded and saved as 5. RewardVideoAdComplete comes last, after the bookkeeping; the
    /// placement is not used.
    /// </summary>
    private void OnVideoRewarded(AdPlacement placement)
    {
        PlatformDebugConsole.Print("KXAdsSuperSonic RewardedVideoAdRewardedEvent");
        var watched = Store.GetInt(AdsWatchedKey, 0) + 1;
        AnalyticsManager.Instance.RecordTotalVideoAdsWatched(watched);
        Store.SetInt(AdsWatchedKey, watched);
        AnalyticsManager.Instance.RecordTypeOfVideoAdsWatched(_isVideoForced);
        RewardVideoAdComplete();
    }

    /// <summary>
    /// Reports the failure to the base class, as ShowVideo has already answered true by the time
    /// this event comes.
    /// </summary>
    private void OnVideoShowFailed(AdError error)
    {
        LogError("RewardedVideoAdShowFailedEvent", error);
        VideoShowFailed();
        AnalyticsManager.Instance.RecordIronsourceEvent("RewardVideoFailed");
    }

    private void OnOfferwallClosed() => AnalyticsManager.Instance.RecordIronsourceEvent("OfferwallClosed");
    private void OnOfferwallOpened() => AnalyticsManager.Instance.RecordIronsourceEvent("OfferwallOpen");

    private void OnOfferwallShowFailed(AdError error)
    {
        LogError("OfferwallShowFailedEvent", error);
        AnalyticsManager.Instance.RecordIronsourceEvent("OfferwallFailed");
    }

    private void OnOfferwallCredited(IReadOnlyDictionary<string, string> data)
    {
        PlatformDebugConsole.Print("KXAdsSuperSonic OfferwallAdCreditedEvent");
        BookCredits(data);
    }

    private void OnOfferwallGetCreditsFailed(AdError error) => LogError("GetOfferwallCreditsFailedEvent", error);

    /// <summary>The wall is ready when the SDK says so; either way the SDK is asked for credits waiting.</summary>
    private void OnOfferwallAvailable(bool available)
    {
        _isOfferwallReady = available;
        Sdk.GetOfferwallCredits();
    }

    private void OnInterstitialReady()
    {
        PlatformDebugConsole.Print("KXAdsSuperSonic InterstitialAdReadyEvent");
        _isInterstitialReady = true;
    }

    /// <summary>
    /// Logs and records the failure without touching the ready flag or requesting another load.
    /// </summary>
    private void OnInterstitialLoadFailed(AdError error)
    {
        LogError("InterstitialAdLoadFailedEvent", error);
        AnalyticsManager.Instance.RecordIronsourceEvent("InterstitialAdFailed");
    }

    private void OnInterstitialShowSucceeded() { }

    /// <summary>
    /// Gives the base class its outcome for an interstitial that ShowInterstitial had already
    /// reported as started.
    /// </summary>
    private void OnInterstitialShowFailed(AdError error)
    {
        LogError("InterstitialAdShowFailedEvent", error);
        InterstitialFailed();
    }

    private void OnInterstitialClicked()
    {
        PlatformDebugConsole.Print("KXAdsSuperSonic InterstitialAdClickedEvent");
        // Both records are handed to the main thread together, so they keep their order there.
        DispatcherManager.RunOnMainThread(() =>
        {
            AnalyticsManager.Instance.RecordIronsourceEvent("InterstitialAdClicked");
            AnalyticsManager.Instance.RecordAdClicked(AdSdk.NetworkName, "Interstitial");
        });
    }

    private void OnInterstitialOpened()
    {
        PlatformDebugConsole.Print("KXAdsSuperSonic InterstitialAdOpenedEvent");
        InterstitialStarted();
        AnalyticsManager.Instance.RecordIronsourceEvent("InterstitialAdOpen");
    }

    private void OnInterstitialClosed()
    {
        PlatformDebugConsole.Print("KXAdsSuperSonic InterstitialAdClosedEvent");
        InterstitialClosed();
        // An interstitial serves one showing, so the next is requested as soon as this one closes;
        // OnInterstitialReady reports when it has loaded.
        Sdk.LoadInterstitial();
        AnalyticsManager.Instance.RecordIronsourceEvent("InterstitialAdClosed");
    }

    private void OnBannerLoaded()
    {
        BannerLine("BannerAdLoadedEvent");
        // The inherited flag turns true here, once a banner has really loaded, and RemoveBanner
        // turns it off again.
        _isBannerShowing = true;
    }

    private void OnBannerLoadFailed(AdError error) => LogError("BannerAdLoadFailedEvent", error);

    private void OnBannerClicked()
    {
        BannerLine("BannerAdClickedEvent");
        AnalyticsManager.Instance.RecordAdClicked(AdSdk.NetworkName, "Banner");
    }

    private void OnBannerScreenPresented() => BannerLine("BannerAdScreenPresentedEvent");
    private void OnBannerScreenDismissed() => BannerLine("BannerAdScreenDismissedEvent");
    private void OnBannerLeftApplication() => BannerLine("BannerAdLeftApplicationEvent");

    private static void BannerLine(string name)
    {
        PlatformDebugConsole.Print("#############");
        PlatformDebugConsole.Print("KXAdsSuperSonic " + name);
        PlatformDebugConsole.Print("#############");
    }

    private static void LogError(string name, AdError error)
    {
        PlatformDebugConsole.Print("#############");
        PlatformDebugConsole.Print("KXAdsSuperSonic " + name + " code: " + error.Code + " description: " + error.Description);
        PlatformDebugConsole.Print("#############");
    }
}
