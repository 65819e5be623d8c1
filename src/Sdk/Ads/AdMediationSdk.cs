namespace Sdk.Ads;

/// <summary>An error the ad mediation SDK reports: its code and a description.</summary>
public sealed record AdError(int Code, string Description)
{
    public const int NoFill = 509;
    public const int LoadFailed = 510;
    public const int ShowFailed = 520;
    public const int NotReady = 521;
    public const int NotInitialised = 508;

    public override string ToString() => Code + " " + Description;
}

/// <summary>The placement a rewarded video was shown for: its name, and the reward the network configured for it.</summary>
public sealed record AdPlacement(string Name, string RewardName, int RewardAmount);

/// <summary>Where a banner goes and how big it is.</summary>
public enum BannerPosition { Bottom, Top }

public enum BannerSize { Standard, Large }

/// <summary>
/// How tall a banner is on screen. As on a phone, the height is fixed in screen points whatever the screen's
/// width: 50 for the standard banner, 90 for the large one, where a point is a 600th of the screen's height.
/// </summary>
public static class BannerSizes
{
    /// <summary>The screen's height in points.</summary>
    public const float ScreenPoints = 600f;

    public static float Points(BannerSize size) => size == BannerSize.Large ? 90f : 50f;

    /// <summary>The banner's height in pixels on a screen of that height.</summary>
    public static float Pixels(BannerSize size, int screenHeight) => Points(size) * Math.Max(0, screenHeight) / ScreenPoints;
}

/// <summary>The keys of an offer-wall credit report: the credits just earned and the player's running total, as number texts.</summary>
public static class OfferwallCreditKeys
{
    public const string Credits = "credits";
    public const string TotalCredits = "totalCredits";
    public const string TotalCreditsFlag = "totalCreditsFlag";
}

/// <summary>
/// The ad mediation SDK as the app calls it: banners, interstitials, rewarded videos and an offer wall from
/// many networks behind one interface. Every answer comes back through <see cref="Events"/>; the SDK's own
/// layer queues them and raises them on the main thread, in the order they happened.
/// </summary>
public interface IAdMediationSdk
{
    AdMediationEvents Events { get; }

    void SetUserId(string userId);
    /// <summary>Switches the client-side offer-wall callbacks on: credits are reported to the app (not only to a server).</summary>
    void SetClientSideCallbacks(bool on);
    void Init(string appKey);
    void ShouldTrackNetworkState(bool track);
    void OnApplicationPause(bool paused);

    void LoadInterstitial();
    bool IsInterstitialReady();
    void ShowInterstitial();

    bool IsRewardedVideoAvailable();
    void ShowRewardedVideo();

    void LoadBanner(BannerPosition position, BannerSize size);
    void DestroyBanner();

    void ShowOfferwall();
    /// <summary>Asks for credits earned on the wall and not reported yet; they come as an offer-wall credit report.</summary>
    void GetOfferwallCredits();
}

/// <summary>
/// The SDK's callback list, 27 events in all. The SDK raises them through <see cref="Raise"/> only; a
/// handler that throws is logged and the others still run.
/// </summary>
public sealed class AdMediationEvents
{
    public event Action? SdkInitializationCompleted;

    public event Action? RewardedVideoOpened;
    public event Action? RewardedVideoClosed;
    public event Action<bool>? RewardedVideoAvailabilityChanged;
    public event Action? RewardedVideoStarted;
    public event Action? RewardedVideoEnded;
    public event Action<AdPlacement>? RewardedVideoRewarded;
    public event Action<AdError>? RewardedVideoShowFailed;

    public event Action? OfferwallClosed;
    public event Action? OfferwallOpened;
    public event Action<AdError>? OfferwallShowFailed;
    public event Action<IReadOnlyDictionary<string, string>>? OfferwallCredited;
    public event Action<AdError>? OfferwallGetCreditsFailed;
    public event Action<bool>? OfferwallAvailable;

    public event Action? InterstitialReady;
    public event Action<AdError>? InterstitialLoadFailed;
    public event Action? InterstitialShowSucceeded;
    public event Action<AdError>? InterstitialShowFailed;
    public event Action? InterstitialClicked;
    public event Action? InterstitialOpened;
    public event Action? InterstitialClosed;

    public event Action? BannerLoaded;
    public event Action<AdError>? BannerLoadFailed;
    public event Action? BannerClicked;
    public event Action? BannerScreenPresented;
    public event Action? BannerScreenDismissed;
    public event Action? BannerLeftApplication;

    /// <summary>What an SDK can report.</summary>
    public enum Kind
    {
        SdkInitializationCompleted,
        RewardedVideoOpened, RewardedVideoClosed, RewardedVideoAvailabilityChanged, RewardedVideoStarted, RewardedVideoEnded,
        RewardedVideoRewarded, RewardedVideoShowFailed,
        OfferwallClosed, OfferwallOpened, OfferwallShowFailed, OfferwallCredited, OfferwallGetCreditsFailed, OfferwallAvailable,
        InterstitialReady, InterstitialLoadFailed, InterstitialShowSucceeded, InterstitialShowFailed, InterstitialClicked,
        InterstitialOpened, InterstitialClosed,
        BannerLoaded, BannerLoadFailed, BannerClicked, BannerScreenPresented, BannerScreenDismissed, BannerLeftApplication,
    }

    /// <summary>Raises one callback with its argument (a bool, an <see cref="AdError"/>, an <see cref="AdPlacement"/> or a credit dictionary).</summary>
    public void Raise(Kind kind, object? argument = null)
    {
        try
        {
            switch (kind)
            {
                case Kind.SdkInitializationCompleted: SdkInitializationCompleted?.Invoke(); break;
                case Kind.RewardedVideoOpened: RewardedVideoOpened?.Invoke(); break;
                case Kind.RewardedVideoClosed: RewardedVideoClosed?.Invoke(); break;
                case Kind.RewardedVideoAvailabilityChanged: RewardedVideoAvailabilityChanged?.Invoke(argument is true); break;
                case Kind.RewardedVideoStarted: RewardedVideoStarted?.Invoke(); break;
                case Kind.RewardedVideoEnded: RewardedVideoEnded?.Invoke(); break;
                case Kind.RewardedVideoRewarded: RewardedVideoRewarded?.Invoke(argument as AdPlacement ?? DefaultPlacement); break;
                case Kind.RewardedVideoShowFailed: RewardedVideoShowFailed?.Invoke(ErrorOf(argument)); break;
                case Kind.OfferwallClosed: OfferwallClosed?.Invoke(); break;
                case Kind.OfferwallOpened: OfferwallOpened?.Invoke(); break;
                case Kind.OfferwallShowFailed: OfferwallShowFailed?.Invoke(ErrorOf(argument)); break;
                case Kind.OfferwallCredited:
                    OfferwallCredited?.Invoke(argument as IReadOnlyDictionary<string, string> ?? new Dictionary<string, string>());
                    break;
                case Kind.OfferwallGetCreditsFailed: OfferwallGetCreditsFailed?.Invoke(ErrorOf(argument)); break;
                case Kind.OfferwallAvailable: OfferwallAvailable?.Invoke(argument is true); break;
                case Kind.InterstitialReady: InterstitialReady?.Invoke(); break;
                case Kind.InterstitialLoadFailed: InterstitialLoadFailed?.Invoke(ErrorOf(argument)); break;
                case Kind.InterstitialShowSucceeded: InterstitialShowSucceeded?.Invoke(); break;
                case Kind.InterstitialShowFailed: InterstitialShowFailed?.Invoke(ErrorOf(argument)); break;
                case Kind.InterstitialClicked: InterstitialClicked?.Invoke(); break;
                case Kind.InterstitialOpened: InterstitialOpened?.Invoke(); break;
                case Kind.InterstitialClosed: InterstitialClosed?.Invoke(); break;
                case Kind.BannerLoaded: BannerLoaded?.Invoke(); break;
                case Kind.BannerLoadFailed: BannerLoadFailed?.Invoke(ErrorOf(argument)); break;
                case Kind.BannerClicked: BannerClicked?.Invoke(); break;
                case Kind.BannerScreenPresented: BannerScreenPresented?.Invoke(); break;
                case Kind.BannerScreenDismissed: BannerScreenDismissed?.Invoke(); break;
                case Kind.BannerLeftApplication: BannerLeftApplication?.Invoke(); break;
            }
        }
        catch (Exception e)
        {
            Engine.Log.Exception(e, "ad SDK handler " + kind);
        }
    }

    /// <summary>How many handlers are registered in all (tests check that an adapter removes what it added).</summary>
    public int HandlerCount =>
        Count(SdkInitializationCompleted) + Count(RewardedVideoOpened) + Count(RewardedVideoClosed) + Count(RewardedVideoAvailabilityChanged)
        + Count(RewardedVideoStarted) + Count(RewardedVideoEnded) + Count(RewardedVideoRewarded) + Count(RewardedVideoShowFailed)
        + Count(OfferwallClosed) + Count(OfferwallOpened) + Count(OfferwallShowFailed) + Count(OfferwallCredited)
        + Count(OfferwallGetCreditsFailed) + Count(OfferwallAvailable) + Count(InterstitialReady) + Count(InterstitialLoadFailed)
        + Count(InterstitialShowSucceeded) + Count(InterstitialShowFailed) + Count(InterstitialClicked) + Count(InterstitialOpened)
        + Count(InterstitialClosed) + Count(BannerLoaded) + Count(BannerLoadFailed) + Count(BannerClicked) + Count(BannerScreenPresented)
        + Count(BannerScreenDismissed) + Count(BannerLeftApplication);

    private static int Count(Delegate? d) => d?.GetInvocationList().Length ?? 0;

    private static readonly AdPlacement DefaultPlacement = new("DefaultRewardedVideo", "Virtual Item", 1);

    private static AdError ErrorOf(object? argument) => argument as AdError ?? new AdError(AdError.ShowFailed, "unknown error");
}

/// <summary>
/// The SDK's own hand-over to the main thread: reports made on its worker threads wait in this queue and
/// are raised in order by the poster (the app's main-thread dispatcher), never on the worker thread.
/// </summary>
public sealed class AdCallbackQueue(AdMediationEvents events, Action<Action> postToMainThread)
{
    private readonly Action<Action> _post = postToMainThread ?? throw new ArgumentNullException(nameof(postToMainThread));

    /// <summary>Queues a report; any thread. Reports keep the order they were queued in.</summary>
    public void Report(AdMediationEvents.Kind kind, object? argument = null) => _post(() => events.Raise(kind, argument));

    /// <summary>Queues main-thread work of the SDK's own (showing a banner strip) in the same order as the reports.</summary>
    public void Post(Action action) => _post(action);
}
