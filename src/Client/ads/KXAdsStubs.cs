/*
 * Implements ad networks that have no service behind them, so a caller can drive them through the
 * same AdImplementation calls as a live one. Each request to show an ad answers false at once and
 * no reward is reported. KXAdsAdMob prints what it was asked to do, partly depending on the
 * current world's MiniGameProperties, while SilentAdImplementation gives its subclasses empty
 * answers. KXAdsiAd adds handlers that log and keep the inherited interstitialReady flag, and
 * KXAdsNativeX changes the reward answer.
 */
using Engine;

namespace ORVEL;

/// <summary>The second banner network: a stub that logs and never shows anything.</summary>
public sealed class KXAdsAdMob : AdImplementation
{
    public KXAdsAdMob() => Provider = AdProviders.AdMob;

    /// <summary>
    /// HasCurrent is tested first, so without a current world the result is true and
    /// MiniGameProperties is not read at all.
    /// </summary>
    private static bool Disabled => !World.HasCurrent || MiniGameProperties.Instance.DisableAdMob;

    public override void Initialize()
    {
        if (!Disabled) PlatformDebugConsole.Print("KXAdsAdMob Initialize(). " + MiniGameProperties.Instance.AdmoAppId);
    }

    public override bool ShowBanner()
    {
        if (!Disabled)
        {
            var list = MiniGameProperties.Instance.GetBannerMediationList();
            // An empty mediation list restricts nothing, so the line is printed; a list with
            // entries must contain "admob".
            if (list.Count == 0 || list.Contains("admob")) PlatformDebugConsole.Print("KXAdsAdMob ShowBanner().");
        }
        // False is the answer on each path, whether or not the line was printed, so the caller
        // sees no banner from this network.
        return false;
    }

    /// <summary>
    /// Prints without looking at Disabled, so it can be called when no world is current.
    /// </summary>
    public override void RemoveBanner(bool cleanUp) => PlatformDebugConsole.Print("KXAdsAdMob RemoveBanner().");

    public override bool ShowInterstitial()
    {
        PlatformDebugConsole.Print("KXAdsAdMob ShowInterstitial().");
        return false;
    }

    public override bool ShowVideo(int reward)
    {
        PlatformDebugConsole.Print("KXAdsAdMob ShowVideo().");
        return false;
    }

    public override bool ShowOffersWall() => false;
    /// <summary>
    /// -1 means that there is no reward to collect, the same answer the live adapter gives when its
    /// counter is empty.
    /// </summary>
    public override long CheckReward() => -1;

    public void RequestBanner()
    {
        if (!Disabled) PlatformDebugConsole.Print("KXAdsAdMob RequestBanner(). " + MiniGameProperties.Instance.AdmobBannerId);
    }

    public void RequestInterstitial()
    {
        if (!Disabled) PlatformDebugConsole.Print("KXAdsAdMob RequestInterstitial(). " + MiniGameProperties.Instance.AdmobInterstitalId);
    }

    public void RequestRewardBasedVideo()
    {
        if (!Disabled) PlatformDebugConsole.Print("KXAdsAdMob RequestRewardBasedVideo(). " + MiniGameProperties.Instance.AdmobVideoId);
    }

    public void RemoveInterstitial() => PlatformDebugConsole.Print("KXAdsAdMob RemoveInterstitial().");
}

/// <summary>A network without a service: shows nothing, pays nothing.</summary>
public abstract class SilentAdImplementation : AdImplementation
{
    protected SilentAdImplementation() => Provider = AdProviders.None;
    public override void Initialize() { }
    public override bool ShowBanner() => false;
    public override void RemoveBanner(bool cleanUp) { }
    public override bool ShowInterstitial() => false;
    public override bool ShowVideo(int reward) => false;
    public override bool ShowOffersWall() => false;
    public override long CheckReward() => -1;
}

public sealed class KXAdsAdRally : SilentAdImplementation { }

/// <summary>A network whose service is never found here; its handlers only log.</summary>
public sealed class KXAdsiAd : SilentAdImplementation
{
    public bool debug = true;

    /// <summary>
    /// The name comes from the runtime type, so OnReceiveAd gives "KXAdsiAd - OnReceiveAd()
    /// Fired."; with debug off nothing is logged.
    /// </summary>
    private void Line(string what)
    {
        if (debug) Log.Info(GetType().Name + " - " + what + "() Fired.");
    }

    public void OnReceiveAd() => Line(nameof(OnReceiveAd));
    public void OnFailedToReceiveAd() => Line(nameof(OnFailedToReceiveAd));
    public void OnPresentScreen() => Line(nameof(OnPresentScreen));
    public void OnDismissScreen() => Line(nameof(OnDismissScreen));
    public void OnLeaveApplication() => Line(nameof(OnLeaveApplication));

    /// <summary>
    /// Raises the inherited flag before logging, but ShowInterstitial still answers false because
    /// the base does not consult it.
    /// </summary>
    public void OnInterstitialReceived()
    {
        interstitialReady = true;
        Line(nameof(OnInterstitialReceived));
    }

    public void OnInterstitialFailed()
    {
        interstitialReady = false;
        Line(nameof(OnInterstitialFailed));
    }

    public void OnInterstitialShown() => Line(nameof(OnInterstitialShown));
    public void OnInterstitialHidden() => Line(nameof(OnInterstitialHidden));
}

public sealed class KXAdsNativeX : SilentAdImplementation
{
    /// <summary>
    /// Answers 0 where the base class answers -1, so a caller that compares with -1 sees a
    /// different result for this network.
    /// </summary>
    public override long CheckReward() => 0;
}
