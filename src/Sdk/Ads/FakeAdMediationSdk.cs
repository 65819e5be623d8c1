namespace Sdk.Ads;

/// <summary>
/// A scriptable ad SDK for tests: it records every call by name, answers the two readiness questions from
/// its properties, and reports whatever a test scripts, through the same main-thread queue as the desktop
/// SDK (<see cref="Report"/>, from any thread) or at once on the calling thread (<see cref="RaiseNow"/>).
/// </summary>
public sealed class FakeAdMediationSdk : IAdMediationSdk
{
    private readonly AdCallbackQueue _queue;
    private readonly Lock _gate = new();
    private readonly List<string> _calls = [];

    public FakeAdMediationSdk(Action<Action> postToMainThread) => _queue = new AdCallbackQueue(Events, postToMainThread);

    public AdMediationEvents Events { get; } = new();

    public bool InterstitialReadyAnswer { get; set; }
    public bool VideoAvailableAnswer { get; set; }
    public string UserId { get; private set; } = "";
    public string AppKey { get; private set; } = "";

    /// <summary>The calls so far, by operation name.</summary>
    public IReadOnlyList<string> Calls
    {
        get { lock (_gate) return [.. _calls]; }
    }

    public int CountOf(string call)
    {
        lock (_gate) return _calls.Count(c => c == call);
    }

    public void ClearCalls()
    {
        lock (_gate) _calls.Clear();
    }

    /// <summary>Queues a report for the main thread, as the SDK's layer does; any thread.</summary>
    public void Report(AdMediationEvents.Kind kind, object? argument = null) => _queue.Report(kind, argument);

    /// <summary>Raises a callback at once on the calling thread.</summary>
    public void RaiseNow(AdMediationEvents.Kind kind, object? argument = null) => Events.Raise(kind, argument);

    /// <summary>An offer-wall credit report with the two number texts.</summary>
    public static IReadOnlyDictionary<string, string> Credits(string credits, string total) => new Dictionary<string, string>
    {
        [OfferwallCreditKeys.Credits] = credits,
        [OfferwallCreditKeys.TotalCredits] = total,
    };

    private void Call(string name)
    {
        lock (_gate) _calls.Add(name);
    }

    public void SetUserId(string userId) { UserId = userId; Call(nameof(SetUserId)); }
    public void SetClientSideCallbacks(bool on) => Call(nameof(SetClientSideCallbacks));
    public void Init(string appKey) { AppKey = appKey; Call(nameof(Init)); }
    public void ShouldTrackNetworkState(bool track) => Call(nameof(ShouldTrackNetworkState));
    public void OnApplicationPause(bool paused) => Call(paused ? "Pause" : "Resume");
    public void LoadInterstitial() => Call(nameof(LoadInterstitial));
    public bool IsInterstitialReady() { Call(nameof(IsInterstitialReady)); return InterstitialReadyAnswer; }
    public void ShowInterstitial() => Call(nameof(ShowInterstitial));
    public bool IsRewardedVideoAvailable() { Call(nameof(IsRewardedVideoAvailable)); return VideoAvailableAnswer; }
    public void ShowRewardedVideo() => Call(nameof(ShowRewardedVideo));
    public void LoadBanner(BannerPosition position, BannerSize size) => Call(nameof(LoadBanner));
    public void DestroyBanner() => Call(nameof(DestroyBanner));
    public void ShowOfferwall() => Call(nameof(ShowOfferwall));
    public void GetOfferwallCredits() => Call(nameof(GetOfferwallCredits));
}
