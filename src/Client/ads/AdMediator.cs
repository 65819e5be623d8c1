/*
 * Chooses which ad network shows a banner, interstitial or video and reports how it went. Awake
 * collects the child adapters into an array indexed by provider, and Initialize then builds the
 * priority lists and starts the adapters. A show call records its purpose in flags and the pending
 * reward, then asks networks from the stored position until one accepts. Adapters later call the
 * outcome methods, which read and clear that state to pick the event to raise. Offer-wall rewards
 * take a separate path: CheckReward asks an adapter, opens a dialog and pays on confirmation.
 */
using System.Globalization;
using Engine;
using Engine.Settings;
using ORVEL.MiniGame;

namespace ORVEL;

/// <summary>
/// The one entry point through which the app shows paid ads. It holds the adapters by network, the three
/// priority lists (banner, interstitial, video) with the position asked next, and falls back to the next
/// network when one cannot show. It turns the adapters' outcomes into eight static events, keeps the daily
/// count of rewarded videos and pays offer-wall rewards through the ticket-earned dialog.
/// Main thread only.
/// </summary>
public sealed partial class AdMediator : Component
{
    static AdMediator() => StaticState.Register(typeof(AdMediator));

    public const string VideosWatchedTodayKey = "GransolVideosWatchedToday";
    public const string DailyVideoResetTimeKey = "GransolDailyVideoResetTime";
    public const string OfferWallEventName = "AdMediation-SuperSonicOfferWall";
    public const string OfferWallGameName = "AdMediation";

    public delegate void OnVideoFinished();
    public delegate void OnVideoFinishedNoReward();
    public delegate void OnInterstitialFinished();
    public delegate void OnInterstitialFailed();
    public delegate void OnInGameVideoFailed();

    /// <summary>
    /// Raised when a video started with a positive reward completes, after the daily count has been
    /// stored.
    /// </summary>
    public static event OnVideoFinished? onVideoFinished;
    /// <summary>
    /// Raised when a video completes with no reward pending, and also when a video that is not an
    /// in-game one fails. ShowAds reaches it through VideoAdDidFailed when it decides on no ad, so
    /// it does not prove that a video was shown.
    /// </summary>
    public static event OnVideoFinishedNoReward? onVideoFinishedNoReward;
    public static event OnInterstitialFinished? onInterstitialFinished;
    /// <summary>
    /// Raised when the special-currency video closes, not when its reward completes; the completion
    /// raises onVideoFinished separately.
    /// </summary>
    public static event OnVideoFinished? onSpecialGameCurrencyVideoFinished;
    public static event OnInterstitialFinished? onInGameInterstitialFinished;
    public static event OnVideoFinished? onInGameVideoAdFinished;
    public static event OnInterstitialFailed? onInGameInterstitialFailed;
    public static event OnInGameVideoFailed? onInGameVideoFailed;

    /// <summary>
    /// A cached reference that may outlive its object, so Existing tests it with IsAlive and
    /// searches the loaded objects again when it is dead or null.
    /// </summary>
    private static AdMediator? _instance;

    /// <summary>
    /// Indexed by the numeric provider value, which must therefore lie between zero and the number
    /// of enum values minus one. A slot stays null when no active adapter claims it or the banner
    /// settings exclude it.
    /// </summary>
    private AdImplementation?[] _implementations = new AdImplementation?[Enum.GetValues<AdProviders>().Length];
    private List<AdData>? _bannerPriorities;
    private List<AdData>? _interstitialPriorities;
    private List<AdData>? _videoPriorities;
    /// <summary>
    /// The three positions persist between calls, so the next request starts at the network that
    /// last accepted. They return to zero when the end of a list is reached without success.
    /// </summary>
    private int _bannerIndex;
    private int _interstitialIndex;
    private int _videoIndex;
    /// <summary>
    /// The reward promised for the video in progress. Completion tests it for a positive value and
    /// clears it, and failure clears it too.
    /// </summary>
    private int _videoReward;
    /// <summary>
    /// Set only by ShowSpecialGameCurrencyVideo; the next close or failure consumes it.
    /// </summary>
    private bool _specialInGameVideo;
    private bool _isAdsLoaded;
    /// <summary>
    /// Routes the next interstitial outcome to the in-game events instead of the general one.
    /// </summary>
    private bool _inGameInterstitial;
    private bool _inGameVideoNoReward;
    private List<string> _bannerProvidersToLoad = [];

    private static ISettingsStore Store => Settings.Store;

    /// <summary>The mediator: the one among the loaded objects, else the app's new one with its adapters (<see cref="Create"/>).</summary>
    public static AdMediator Instance => Existing ?? Create();

    /// <summary>The mediator when one lives; never makes one.</summary>
    public static AdMediator? Existing => IsAlive(_instance) ? _instance : (_instance = FindFirstObjectByType<AdMediator>(includeInactive: true));

    /// <summary>
    /// Makes the app's mediator with its adapters as children: the live adapter and the four stubs.
    /// A mediator that already lives is returned as it is.
    /// </summary>
    public static AdMediator Create()
    {
        if (Existing is { } existing) return existing;
        var go = new GameObject(nameof(AdMediator));
        // The adapters are in place, awake, before the mediator wakes and collects them.
        AddAdapter<KXAdsAdRally>(go);
        AddAdapter<KXAdsiAd>(go);
        AddAdapter<KXAdsNativeX>(go);
        AddAdapter<KXAdsAdMob>(go);
        AddAdapter<KXAdsSuperSonic>(go);
        _instance = go.AddComponent<AdMediator>();
        return _instance;
    }

    /// <summary>
    /// The adapter's object gets its parent on construction, so the mediator's child search in
    /// Awake finds it.
    /// </summary>
    private static void AddAdapter<T>(GameObject parent) where T : AdImplementation, new() =>
        new GameObject(typeof(T).Name, parent.Transform).AddComponent<T>();

    public bool IsAdsLoaded => _isAdsLoaded;
    public bool HasReward => _videoReward > 0;
    public IReadOnlyList<AdData> BannerPriorities => _bannerPriorities ?? [];
    public IReadOnlyList<AdData> InterstitialPriorities => _interstitialPriorities ?? [];
    public IReadOnlyList<AdData> VideoPriorities => _videoPriorities ?? [];
    internal int BannerIndex => _bannerIndex;
    internal int VideoIndex => _videoIndex;
    internal int InterstitialIndex => _interstitialIndex;

    protected override void Awake()
    {
        // A second mediator removes its own object and stops before touching the adapters. The
        // static reference still points to the first one, and OnDestroy leaves it alone.
        if (_instance is not null && _instance != this && IsAlive(_instance))
        {
            Destroy(GameObject);
            return;
        }
        _instance = this;
        _bannerProvidersToLoad = AdEnvironment.BannerNetworks();
        // An empty network list puts no limit on AdMob; a filled one must name it. An excluded
        // adapter gets no slot, so GetAdById returns null for it and RemoveBanner passes it by.
        var admobAllowed = _bannerProvidersToLoad.Count == 0 || _bannerProvidersToLoad.Contains("admob");
        _implementations = new AdImplementation?[Enum.GetValues<AdProviders>().Length];
        // Inactive children are skipped, and of two adapters with the same provider the later one
        // takes the slot.
        foreach (var adapter in GetComponentsInChildren<AdImplementation>(includeInactive: false))
        {
            if (adapter.Provider == AdProviders.AdMob && !admobAllowed) continue;
            _implementations[(int)adapter.Provider] = adapter;
        }
        // Has to follow the loop above, because Initialize starts only the adapters already in the
        // array.
        Initialize();
        DontDestroyOnLoad(GameObject);
    }

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }

    public void Initialize()
    {
        // Can be run again: the lists are rebuilt, the positions return to zero and every living
        // adapter is initialized once more. Pending rewards and in-game flags are not touched.
        ClearAll();
        _bannerPriorities = [];
        _interstitialPriorities = [];
        _videoPriorities = [];
        _bannerIndex = _interstitialIndex = _videoIndex = 0;
        if (_bannerProvidersToLoad.Count == 0)
        {
            _bannerPriorities.Add(new AdData(0, AdProviders.SuperSonicAds));
            PlatformDebugConsole.Print("KORDO **AdMediator** Setting up ironsource by default");
        }
        else
        {
            // The order of the names becomes the order in which banner networks are asked. Unknown
            // names add nothing, so the banner list can end up empty, and ShowBanner then returns
            // at once.
            foreach (var name in _bannerProvidersToLoad)
                switch (name.ToLowerInvariant())
                {
                    case "ironsource":
                        _bannerPriorities.Add(new AdData(0, AdProviders.SuperSonicAds));
                        PlatformDebugConsole.Print("KORDO **AdMediator** Setting up ironsource because it was found in the list");
                        break;
                    case "admob":
                        _bannerPriorities.Add(new AdData(0, AdProviders.AdMob));
                        PlatformDebugConsole.Print("KORDO **AdMediator** Setting up admob because it was found in the list");
                        break;
                }
        }
        _interstitialPriorities.Add(new AdData(0, AdProviders.SuperSonicAds));
        _videoPriorities.Add(new AdData(0, AdProviders.SuperSonicAds));
        foreach (var adapter in _implementations)
            if (adapter is not null && IsAlive(adapter)) adapter.Initialize();
        _isAdsLoaded = true;
    }

    /// <summary>
    /// Only empties the priority lists; the component, its object and the adapters live on.
    /// Destroy(GameObject) in Awake is a different overload.
    /// </summary>
    public void Destroy() => ClearAll();

    /// <summary>
    /// With the lists empty, the show methods return before asking any adapter, until Initialize
    /// fills them again.
    /// </summary>
    public void ClearAll()
    {
        _bannerPriorities?.Clear();
        _interstitialPriorities?.Clear();
        _videoPriorities?.Clear();
        _isAdsLoaded = false;
    }

    /// <summary>
    /// Gives null for a provider outside the array, an empty slot or a destroyed adapter, so
    /// callers treat all three as a network that cannot show.
    /// </summary>
    public AdImplementation? GetAdById(AdProviders provider) =>
        (int)provider >= 0 && (int)provider < _implementations.Length && _implementations[(int)provider] is { } a && IsAlive(a) ? a : null;

    // ---- banners ----

    public void ShowBanner()
    {
        // One call asks from the stored position to the end of the list and does not wrap. With
        // two networks and position 0, a refusal by the first moves to 1; if the second accepts,
        // the position stays at 1 for the next call. No event is raised when all refuse.
        var list = _bannerPriorities;
        if (list is null || list.Count == 0) return;
        while (true)
        {
            if (!AdEnvironment.CanShowForcedAds() || list.Count == 0) return;
            // The adapter base asks for a banner after each full-screen ad closes or fails,
            // whatever the panel, so the panel rule is applied here.
            if (!AdEnvironment.BannerBelongs(showing: false)) return;
            if (_bannerIndex >= list.Count) _bannerIndex = 0;
            if (GetAdById(list[_bannerIndex].Providers) is { } adapter && adapter.ShowBanner()) return;
            if (_bannerIndex + 1 < list.Count) { _bannerIndex++; continue; }
            _bannerIndex = 0;
            return;
        }
    }

    public void DestroyBanner(bool cleanUp) => RemoveBanner(cleanUp);

    public void RemoveBanner(bool cleanUp)
    {
        // Asks every living adapter, not just the one at the banner position, since
        // ShowInGameBanner picks its adapter without that position.
        foreach (var adapter in _implementations)
            if (adapter is not null && IsAlive(adapter)) adapter.RemoveBanner(cleanUp);
    }

    public bool IsBannerShowing()
    {
        foreach (var adapter in _implementations)
            if (adapter is not null && IsAlive(adapter) && adapter.IsBannerShowing) return true;
        return false;
    }

    // ---- interstitials ----

    public void ShowInGameInterstitial()
    {
        // The in-game mark is set only when there is a network to ask. ShowInterstitial returns
        // from an empty list without any outcome, and the mark would then wait and misroute a
        // later one.
        if (_interstitialPriorities is not { Count: > 0 }) return;
        _inGameInterstitial = true;
        ShowInterstitial();
    }

    public void ShowInterstitial()
    {
        var list = _interstitialPriorities;
        if (list is null || list.Count == 0) return;
        while (true)
        {
            if (_interstitialIndex >= list.Count) _interstitialIndex = 0;
            if (GetAdById(list[_interstitialIndex].Providers) is { } adapter && adapter.ShowInterstitial()) return;
            if (_interstitialIndex + 1 < list.Count)
            {
                _interstitialIndex++;
                var name = list[_interstitialIndex].Providers.ToString();
                // The position has already moved, so the name recorded is the network switched to,
                // not the one that refused.
                AnalyticsManager.Instance.RecordInterstitialMediatorSwitch(name);
                PlatformDebugConsole.Print("AdMediator SwitchInterstitialPriority() switched to " + name);
                continue;
            }
            _interstitialIndex = 0;
            // When every network has refused, the failure is reported directly, as no adapter
            // callback will come. Only an in-game request raises an event from it.
            InterstitialAdDidFailed();
            return;
        }
    }

    // ---- videos ----

    public void ShowVideo(int reward)
    {
        if (NoVideoList()) return;
        // Stored before any network is asked, because the outcome methods read it and a total
        // refusal clears it within this same call. A forced video passes 0 and so completes
        // without a reward.
        _videoReward = reward;
        TryVideos(reward, switchRecords: true);
    }

    public void ShowInGameVideo()
    {
        if (NoVideoList()) return;
        // Marks the request so that its close or failure raises an in-game event. Completion does
        // not look at this mark: with a reward of 0 it raises onVideoFinishedNoReward first.
        _inGameVideoNoReward = true;
        _videoReward = 0;
        TryVideos(0, switchRecords: true);
    }

    public void ShowSpecialGameCurrencyVideo(int reward)
    {
        if (NoVideoList()) return;
        _videoReward = reward;
        _specialInGameVideo = true;
        // Network switches in this kind of video are neither recorded in analytics nor printed.
        TryVideos(reward, switchRecords: false);
    }

    private bool NoVideoList()
    {
        // The pattern fails for both a null and an empty list. Callers then return before setting
        // any state, and no failure event is raised.
        if (_videoPriorities is { Count: > 0 }) return false;
        Log.Info("No video supported");
        return true;
    }

    private void TryVideos(int reward, bool switchRecords)
    {
        // Callers have passed NoVideoList, so the list is neither null nor empty here.
        var list = _videoPriorities!;
        while (true)
        {
            if (_videoIndex >= list.Count) _videoIndex = 0;
            if (GetAdById(list[_videoIndex].Providers) is { } adapter && adapter.ShowVideo(reward)) return;
            if (_videoIndex + 1 < list.Count)
            {
                _videoIndex++;
                if (switchRecords)
                {
                    var name = list[_videoIndex].Providers.ToString();
                    AnalyticsManager.Instance.RecordVideoMediatorSwitch(name);
                    PlatformDebugConsole.Print("AdMediator SwitchVideoPriority() switched to " + name);
                }
                continue;
            }
            _videoIndex = 0;
            // Clears the reward and marks set by the caller and raises the matching failure event
            // before the show method returns.
            VideoAdDidFailed();
            return;
        }
    }

    // ---- offer wall ----

    public bool ShowOffers(AdProviders adProvider) => GetAdById(adProvider)?.ShowOffersWall() ?? false;

    /// <summary>
    /// Just one provider has an event name. For the others CheckReward stops at the empty name, so
    /// they never open the dialog.
    /// </summary>
    public static string GetOfferWallEventName(AdProviders adProvider) =>
        adProvider == AdProviders.SuperSonicAds ? OfferWallEventName : "";

    /// <summary>
    /// Pays a pending offer-wall reward: the ticket-earned dialog shows it, and its button sends the credit
    /// once and clears the stored reward. Nothing while a dialog shows; the reward then waits for the next check.
    /// </summary>
    public void CheckReward(AdProviders adProvider)
    {
        if (AdEnvironment.IsPopupShow()) return;
        if (GetAdById(adProvider) is not { } adapter) return;
        var reward = adapter.CheckReward();
        var eventName = GetOfferWallEventName(adProvider);
        // The dialog flag is read again because the adapter's CheckReward ran in between. Rewards
        // below 1 open nothing.
        if (reward < 1 || eventName == "" || AdEnvironment.IsPopupShow()) return;
        var paid = false;
        AdEnvironment.OpenTicketEarned(reward, () =>
        {
            // One dialog pays once, however often its button is pressed.
            if (paid) return;
            paid = true;
            PayOfferWall(adProvider, eventName, reward);
        });
    }

    private static void PayOfferWall(AdProviders adProvider, string eventName, long reward)
    {
        // The amount is capped before the cast, so a reward of 3,000,000,000 is credited as
        // 2,147,483,647 instead of wrapping to a negative number. Analytics receives the uncapped
        // value.
        AdEnvironment.AddCredit(OfferWallGameName, eventName, (int)Math.Min(reward, int.MaxValue), 0);
        if (adProvider != AdProviders.SuperSonicAds) return;
        AnalyticsManager.Instance.RecordOfferWallTickets(reward);
        (Existing?.GetAdById(adProvider) as KXAdsSuperSonic)?.ResetOfferRewards();
    }

    // ---- outcomes (called by the adapter base) ----

    public void InterstitialAdComplete()
    {
        if (_inGameInterstitial)
        {
            // Cleared before the event, so a listener that starts another in-game interstitial
            // sets a fresh mark that is not wiped afterwards.
            _inGameInterstitial = false;
            onInGameInterstitialFinished?.Invoke();
        }
        else onInterstitialFinished?.Invoke();
        _interstitialIndex = 0;
    }

    public void InterstitialAdDidFailed()
    {
        // A failed interstitial outside a game ends here without an event, so code waiting on
        // onInterstitialFinished hears nothing.
        if (!_inGameInterstitial) return;
        _inGameInterstitial = false;
        onInGameInterstitialFailed?.Invoke();
    }

    public void RewardVideoAdDidComplete()
    {
        if (_videoReward > 0)
        {
            // Zeroed before the listeners run, so a repeated completion counts and pays nothing
            // more and takes the no-reward branch. The in-game and special marks stay for
            // VideoAdClosed.
            _videoReward = 0;
            CountDailyVideo();
            onVideoFinished?.Invoke();
        }
        else onVideoFinishedNoReward?.Invoke();
        _videoIndex = 0;
    }

    public void VideoAdClosed()
    {
        // An ordinary video raises no event on closing, since its result came with the completion.
        // The in-game mark is tested first; if both marks were set, the special one would remain.
        if (_inGameVideoNoReward)
        {
            _inGameVideoNoReward = false;
            onInGameVideoAdFinished?.Invoke();
        }
        else if (_specialInGameVideo)
        {
            _specialInGameVideo = false;
            onSpecialGameCurrencyVideoFinished?.Invoke();
        }
        _videoIndex = 0;
    }

    /// <summary>
    /// A video failed or found no network. The pending reward and the special-currency mark go with it, so a
    /// later close of another video raises no stale event.
    /// </summary>
    public void VideoAdDidFailed()
    {
        // ShowAds also calls this when it shows nothing, so a pending reward is dropped then too.
        _videoReward = 0;
        _specialInGameVideo = false;
        if (_inGameVideoNoReward)
        {
            _inGameVideoNoReward = false;
            onInGameVideoFailed?.Invoke();
        }
        else onVideoFinishedNoReward?.Invoke();
    }

    private static void CountDailyVideo()
    {
        var count = Store.GetInt(VideosWatchedTodayKey, 0);
        // The count stops at VIDEO_TO_WATCH: one below the limit it rises to the limit, and at the
        // limit it stays there.
        Store.SetInt(VideosWatchedTodayKey, Math.Min(count + 1, Constants.VIDEO_TO_WATCH));
        // The reset time is written only while none is stored, so later videos do not move it. A
        // video at 15:30 UTC stores 00:00 UTC of the next day.
        if (Store.GetString(DailyVideoResetTimeKey, "") == "")
        {
            var midnight = AppClock.UtcNow.Date.AddDays(1);
            // The invariant culture keeps the calendar and separators the same on every device;
            // the quoted T and Z are literal characters.
            Store.SetString(DailyVideoResetTimeKey, midnight.ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture));
        }
    }

    /// <summary>Drops every listener of the eight events (tests).</summary>
    internal static void ClearEvents()
    {
        onVideoFinished = null;
        onVideoFinishedNoReward = null;
        onInterstitialFinished = null;
        onSpecialGameCurrencyVideoFinished = null;
        onInGameInterstitialFinished = null;
        onInGameVideoAdFinished = null;
        onInGameInterstitialFailed = null;
        onInGameVideoFailed = null;
    }
}
