using System.Globalization;
using System.Text.RegularExpressions;
using Engine;
using Sdk.Analytics;

namespace Sdk.Ads;

/// <summary>One offer of the desktop offer wall: what the player is asked to do and the credits it earns.</summary>
public sealed record OfferwallOffer(string Id, string Title, int Credits);

/// <summary>How the desktop network behaves: its app key, its answer delays, and the failures it simulates.</summary>
public sealed record DesktopAdSettings
{
    /// <summary>The app key the SDK is initialised with; a key that is not 8 lower-case hexadecimal digits starts nothing.</summary>
    public string AppKey { get; init; } = "";
    /// <summary>No network has an ad: videos and interstitials never become available and banners fail to load.</summary>
    public bool NoFill { get; init; }
    /// <summary>Interstitials and banners fail to load.</summary>
    public bool LoadFailure { get; init; }
    /// <summary>Full-screen ads and the offer wall fail when shown.</summary>
    public bool ShowFailure { get; init; }
    /// <summary>Shortest and longest delay of a network answer.</summary>
    public TimeSpan MinDelay { get; init; } = TimeSpan.FromMilliseconds(150);
    public TimeSpan MaxDelay { get; init; } = TimeSpan.FromMilliseconds(900);
    /// <summary>How long a rewarded video runs before it pays.</summary>
    public float VideoSeconds { get; init; } = 15f;
    public IReadOnlyList<OfferwallOffer> Offers { get; init; } = DefaultOffers;
    /// <summary>The file of the offer-wall totals per user; none keeps them in memory.</summary>
    public string? LedgerPath { get; init; }
    /// <summary>
    /// The clock the answer delays run on. None: the wall clock, each answer on a pool thread. A clock moved by
    /// hand (a replay's engine clock, whose timers run when it is moved): each answer comes on the thread that
    /// moves the clock past its delay, so it lands on the same frame however fast the frames run.
    /// </summary>
    public TimeProvider? Clock { get; init; }
    /// <summary>The seed of the delays' lengths, so a run draws the same delays in the same order; none draws them at random.</summary>
    public int? DelaySeed { get; init; }

    public static readonly IReadOnlyList<OfferwallOffer> DefaultOffers =
    [
        new("survey-1", "Answer a short survey", 150),
        new("install-1", "Try a puzzle app", 400),
        new("level-1", "Reach level 5 in a word game", 900),
    ];
}

/// <summary>
/// The ad mediation SDK on a desktop. It behaves like a network: initialisation, loads and availability
/// are answered on pool threads after a delay; its own layer queues every report and raises it on the main
/// thread. The ads themselves are in-window layers (<see cref="IAdScreen"/>) drawn above the app that take
/// all input until the player closes them: a rewarded video counts down and pays only when watched to the
/// end; an interstitial can be closed at once; a banner is a strip at the window's bottom; the offer wall
/// lists a few offers whose completion earns credits, kept as a running total per user. What a network
/// would do beyond the window (opening an advertiser's page) is recorded in the local sink.
/// </summary>
public sealed partial class DesktopAdMediationSdk : IAdMediationSdk
{
    private readonly DesktopAdSettings _settings;
    private readonly IAdScreen _screen;
    private readonly AdCallbackQueue _queue;
    private readonly LocalEventSink _sink;
    private readonly OfferwallLedger _ledger;
    private readonly Lock _gate = new();
    private volatile bool _initialised;
    private volatile bool _initStarted;
    private volatile bool _videoAvailable;
    private volatile bool _interstitialReady;
    private volatile bool _interstitialLoading;
    private volatile bool _offerwallAvailable;
    private bool _clientSideCallbacks;
    private string _userId = "";
    private int _bannerGeneration;
    private bool _fullScreenShowing;
    private int _networkWork;
    private readonly Random? _delays;
    private readonly HashSet<ITimer> _timers = [];

    public DesktopAdMediationSdk(DesktopAdSettings settings, Action<Action> postToMainThread, IAdScreen? screen = null, LocalEventSink? sink = null)
    {
        _settings = settings ?? throw new ArgumentNullException(nameof(settings));
        _screen = screen ?? new WindowAdScreen();
        _sink = sink ?? LocalEventSink.Shared;
        _queue = new AdCallbackQueue(Events, postToMainThread);
        _ledger = new OfferwallLedger(settings.LedgerPath);
        if (settings.DelaySeed is { } seed) _delays = new Random(seed);
    }

    public AdMediationEvents Events { get; } = new();

    /// <summary>Called on the main thread when the player completes an offer: the user id, the offer, and the credits it earned.
    /// The composition root tells the server with it, so the server knows what the wall granted.</summary>
    public Action<string, OfferwallOffer>? OfferCompleted { get; set; }

    public bool IsInitialised => _initialised;

    /// <summary>True when no network answer is on its way: whatever the SDK will report has been handed to the main thread.</summary>
    public bool IsIdle => Volatile.Read(ref _networkWork) == 0;

    public void SetUserId(string userId)
    {
        lock (_gate) _userId = userId ?? "";
    }

    public void SetClientSideCallbacks(bool on)
    {
        lock (_gate) _clientSideCallbacks = on;
    }

    public void Init(string appKey)
    {
        if (_initialised || _initStarted) return;
        if (!AppKeyPattern().IsMatch(appKey ?? ""))
        {
            Log.Warn("Ad SDK: the app key is not valid; nothing starts");
            return;
        }
        _initStarted = true;
        Later(() =>
        {
            _initialised = true;
            _queue.Report(AdMediationEvents.Kind.SdkInitializationCompleted);
            Later(() =>
            {
                _videoAvailable = !_settings.NoFill;
                _queue.Report(AdMediationEvents.Kind.RewardedVideoAvailabilityChanged, _videoAvailable);
            });
            Later(() =>
            {
                _offerwallAvailable = true;
                _queue.Report(AdMediationEvents.Kind.OfferwallAvailable, true);
            });
        });
    }

    public void ShouldTrackNetworkState(bool track) => _sink.Write("ads", "track network state", track ? "on" : "off");

    public void OnApplicationPause(bool paused) => _sink.Write("ads", "application", paused ? "paused" : "resumed");

    // ---- interstitials ----

    public void LoadInterstitial()
    {
        if (!_initialised)
        {
            // Loads asked for while the SDK starts wait for it, as a phone SDK queues them.
            if (_initStarted) Later(LoadInterstitial);
            else _queue.Report(AdMediationEvents.Kind.InterstitialLoadFailed, new AdError(AdError.NotInitialised, "the SDK is not initialised"));
            return;
        }
        if (_interstitialReady || _interstitialLoading) return;
        _interstitialLoading = true;
        Later(() =>
        {
            _interstitialLoading = false;
            if (_settings.NoFill) _queue.Report(AdMediationEvents.Kind.InterstitialLoadFailed, new AdError(AdError.NoFill, "no fill"));
            else if (_settings.LoadFailure) _queue.Report(AdMediationEvents.Kind.InterstitialLoadFailed, new AdError(AdError.LoadFailed, "load failed"));
            else
            {
                _interstitialReady = true;
                _queue.Report(AdMediationEvents.Kind.InterstitialReady);
            }
        });
    }

    public bool IsInterstitialReady() => _interstitialReady;

    public void ShowInterstitial()
    {
        if (!_interstitialReady || _fullScreenShowing)
        {
            _queue.Report(AdMediationEvents.Kind.InterstitialShowFailed, new AdError(AdError.NotReady, "no interstitial is ready"));
            return;
        }
        _interstitialReady = false;
        if (_settings.ShowFailure || !TryShowFullScreen(() => _screen.ShowInterstitial(
                clicked: () =>
                {
                    _sink.Write("ads", "interstitial", "clicked");
                    _queue.Report(AdMediationEvents.Kind.InterstitialClicked);
                },
                closed: () =>
                {
                    _fullScreenShowing = false;
                    _queue.Report(AdMediationEvents.Kind.InterstitialClosed);
                })))
        {
            _queue.Report(AdMediationEvents.Kind.InterstitialShowFailed, new AdError(AdError.ShowFailed, "show failed"));
            return;
        }
        _queue.Report(AdMediationEvents.Kind.InterstitialOpened);
        _queue.Report(AdMediationEvents.Kind.InterstitialShowSucceeded);
    }

    // ---- rewarded videos ----

    public bool IsRewardedVideoAvailable() => _videoAvailable;

    public void ShowRewardedVideo()
    {
        if (!_videoAvailable || _fullScreenShowing)
        {
            _queue.Report(AdMediationEvents.Kind.RewardedVideoShowFailed, new AdError(AdError.NotReady, "no video is available"));
            return;
        }
        var watched = false;
        if (_settings.ShowFailure || !TryShowFullScreen(() => _screen.ShowRewardedVideo(_settings.VideoSeconds,
                watchedToEnd: () =>
                {
                    watched = true;
                    _queue.Report(AdMediationEvents.Kind.RewardedVideoEnded);
                    _queue.Report(AdMediationEvents.Kind.RewardedVideoRewarded, new AdPlacement("DefaultRewardedVideo", "Virtual Item", 1));
                },
                closed: () =>
                {
                    _fullScreenShowing = false;
                    _sink.Write("ads", "rewarded video", watched ? "watched" : "closed early");
                    _queue.Report(AdMediationEvents.Kind.RewardedVideoClosed);
                    ReplenishVideo();
                })))
        {
            _queue.Report(AdMediationEvents.Kind.RewardedVideoShowFailed, new AdError(AdError.ShowFailed, "show failed"));
            return;
        }
        _queue.Report(AdMediationEvents.Kind.RewardedVideoOpened);
        _queue.Report(AdMediationEvents.Kind.RewardedVideoStarted);
    }

    /// <summary>A shown video is used up: the SDK reports none available, then fetches the next one.</summary>
    private void ReplenishVideo()
    {
        _videoAvailable = false;
        _queue.Report(AdMediationEvents.Kind.RewardedVideoAvailabilityChanged, false);
        if (_settings.NoFill) return;
        Later(() =>
        {
            _videoAvailable = true;
            _queue.Report(AdMediationEvents.Kind.RewardedVideoAvailabilityChanged, true);
        });
    }

    // ---- banners ----

    public void LoadBanner(BannerPosition position, BannerSize size)
    {
        int generation;
        lock (_gate)
        {
            generation = ++_bannerGeneration;
            _bannerPosition = position;
            _bannerSize = size;
        }
        Later(() =>
        {
            lock (_gate)
                if (generation != _bannerGeneration) return;
            if (!_initialised && _initStarted)
            {
                // A banner asked for while the SDK starts loads once it runs.
                _bannerRetry = generation;
                Later(RetryBanner);
                return;
            }
            if (!_initialised) { _queue.Report(AdMediationEvents.Kind.BannerLoadFailed, new AdError(AdError.NotInitialised, "the SDK is not initialised")); return; }
            if (_settings.NoFill || _settings.LoadFailure)
            {
                _queue.Report(AdMediationEvents.Kind.BannerLoadFailed, new AdError(_settings.NoFill ? AdError.NoFill : AdError.LoadFailed, "banner load failed"));
                return;
            }
            // The strip goes up on the main thread, in the same step that reports it loaded; a destroy that came first wins.
            _queue.Post(() =>
            {
                lock (_gate)
                    if (generation != _bannerGeneration) return;
                if (!TryShow(() => _screen.ShowBanner(position, size, clicked: () =>
                    {
                        _sink.Write("ads", "banner", "clicked");
                        Events.Raise(AdMediationEvents.Kind.BannerClicked);
                        Events.Raise(AdMediationEvents.Kind.BannerLeftApplication);
                    })))
                {
                    Events.Raise(AdMediationEvents.Kind.BannerLoadFailed, new AdError(AdError.ShowFailed, "no window for the banner"));
                    return;
                }
                Events.Raise(AdMediationEvents.Kind.BannerLoaded);
            });
        });
    }

    private int _bannerRetry;
    private BannerPosition _bannerPosition;
    private BannerSize _bannerSize;

    private void RetryBanner()
    {
        lock (_gate)
            if (_bannerRetry != _bannerGeneration) return;
        LoadBanner(_bannerPosition, _bannerSize);
    }

    public void DestroyBanner()
    {
        lock (_gate) _bannerGeneration++;
        TryShow(_screen.HideBanner);
    }

    // ---- offer wall ----

    public void ShowOfferwall()
    {
        if (!_offerwallAvailable || _fullScreenShowing)
        {
            _queue.Report(AdMediationEvents.Kind.OfferwallShowFailed, new AdError(AdError.NotReady, "the offer wall is not available"));
            return;
        }
        string user;
        lock (_gate) user = _userId;
        if (_settings.ShowFailure || !TryShowFullScreen(() => _screen.ShowOfferwall(_settings.Offers,
                completed: offer => CompleteOffer(user, offer),
                closed: () =>
                {
                    _fullScreenShowing = false;
                    _queue.Report(AdMediationEvents.Kind.OfferwallClosed);
                })))
        {
            _queue.Report(AdMediationEvents.Kind.OfferwallShowFailed, new AdError(AdError.ShowFailed, "show failed"));
            return;
        }
        _queue.Report(AdMediationEvents.Kind.OfferwallOpened);
    }

    public void GetOfferwallCredits()
    {
        string user;
        lock (_gate) user = _userId;
        Later(() =>
        {
            if (!_initialised) { _queue.Report(AdMediationEvents.Kind.OfferwallGetCreditsFailed, new AdError(AdError.NotInitialised, "the SDK is not initialised")); return; }
            ReportPendingCredits(user);
        });
    }

    private void CompleteOffer(string user, OfferwallOffer offer)
    {
        _ledger.Add(user, offer.Credits);
        _sink.Write("ads", "offer wall", "offer completed", [new("offer", offer.Id), new("credits", offer.Credits)]);
        OfferCompleted?.Invoke(user, offer);
        // The network confirms the completion a little later.
        Later(() => ReportPendingCredits(user));
    }

    /// <summary>Reports credits not reported yet, with the running total; nothing when all were reported.</summary>
    private void ReportPendingCredits(string user)
    {
        bool clientSide;
        lock (_gate) clientSide = _clientSideCallbacks;
        if (!clientSide) return;
        var (credits, total) = _ledger.TakeUnreported(user);
        if (credits <= 0) return;
        _queue.Report(AdMediationEvents.Kind.OfferwallCredited, new Dictionary<string, string>
        {
            [OfferwallCreditKeys.Credits] = credits.ToString(CultureInfo.InvariantCulture),
            [OfferwallCreditKeys.TotalCredits] = total.ToString(CultureInfo.InvariantCulture),
            [OfferwallCreditKeys.TotalCreditsFlag] = "false",
        });
    }

    // ---- helpers ----

    /// <summary>Shows a layer; false when there is no window to show it in.</summary>
    private static bool TryShow(Action show)
    {
        try
        {
            show();
            return true;
        }
        catch (InvalidOperationException e)
        {
            Log.Warn("Ad SDK: " + e.Message);
            return false;
        }
    }

    /// <summary>Shows a full-screen layer; only one shows at a time.</summary>
    private bool TryShowFullScreen(Action show)
    {
        if (!TryShow(show)) return false;
        _fullScreenShowing = true;
        return true;
    }

    /// <summary>Runs network work after the network's delay: on a pool thread, or on the settings' clock.</summary>
    private void Later(Action work)
    {
        var min = _settings.MinDelay;
        var max = _settings.MaxDelay < min ? min : _settings.MaxDelay;
        double draw;
        if (_delays is null) draw = Random.Shared.NextDouble();
        else lock (_gate) draw = _delays.NextDouble();
        var delay = min + TimeSpan.FromTicks((long)(draw * (max - min).Ticks));
        Interlocked.Increment(ref _networkWork);
        if (_settings.Clock is { } clock)
        {
            // The timer is kept until it has run, as a network keeps its pending answers.
            ITimer? timer = null;
            var ran = false;
            lock (_gate)
            {
                timer = clock.CreateTimer(_ =>
                {
                    lock (_gate)
                    {
                        ran = true;
                        if (timer is not null) _timers.Remove(timer);
                    }
                    Run(work);
                }, null, delay, Timeout.InfiniteTimeSpan);
                if (!ran) _timers.Add(timer);
            }
            return;
        }
        _ = Task.Run(async () =>
        {
            if (delay > TimeSpan.Zero) await Task.Delay(delay).ConfigureAwait(false);
            Run(work);
        });
    }

    private void Run(Action work)
    {
        try { work(); }
        catch (Exception e) { Log.Exception(e, "ad SDK network work"); }
        finally { Interlocked.Decrement(ref _networkWork); }
    }

    [GeneratedRegex("^[0-9a-f]{8}$")]
    private static partial Regex AppKeyPattern();
}
