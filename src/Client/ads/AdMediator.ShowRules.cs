using Engine;

namespace ORVEL;

/// <summary>The end-of-game choice between banner, interstitial and forced video, and the in-game banner.</summary>
public sealed partial class AdMediator
{
    public const string InterstitialCountKey = "GransolPlayerLostGameInterstitialAdCount";
    public const string VideoCountKey = "GransolPlayerShowVideoAdCount";
    public const int InterstitialThreshold = 2;
    public const int VideoThreshold = 4;
    /// <summary>The game whose game overs count twice in the multi-game build.</summary>
    public const string DoubleCountGameId = "4";

    private static AdShowList Rules => Constants.AD_LISTS ??= new AdShowList([], [], []);

    /// <summary>
    /// The ads at a game over: a banner when the level rule allows it, then, by the two stored counters and the
    /// play-time interval, a forced video, an interstitial or nothing.
    /// </summary>
    public void ShowAds(bool bannerEnabled, bool interstitialAdsEnabled)
    {
        if (!World.HasCurrent || !AdEnvironment.CanShowForcedAds()) return;
        var level = AdEnvironment.PlayerLevel();
        var rules = Rules;
        if (bannerEnabled && rules.ShowBanner(level)) ShowBanner();
        if (!interstitialAdsEnabled)
        {
            VideoAdDidFailed();
            return;
        }
        var videoOn = rules.CountVideo(level) != 0;
        var interstitialOn = rules.CountInterstitial(level) != 0;
        var interstitials = Store.GetInt(InterstitialCountKey, 0);
        var videos = Store.GetInt(VideoCountKey, 0);
        var interval = AdEnvironment.AdInterval();
        if (!AdEnvironment.SingleGamePlatform() && CreditHooks.CurrentGameId() == DoubleCountGameId)
        {
            if (interstitialOn) interstitials += 2;
            if (videoOn) videos += 2;
        }
        else if (interval <= 0)
        {
            if (interstitialOn) interstitials += 1;
            if (videoOn) videos += 1;
        }
        else if (AdEnvironment.PlayTimeSinceLastAd() > interval)
        {
            interstitials = InterstitialThreshold;
            videos += 2;
        }
        Store.SetInt(InterstitialCountKey, interstitials);
        Store.SetInt(VideoCountKey, videos);

        var interstitialReady = interstitialOn && interstitials >= InterstitialThreshold;
        var videoReady = videoOn && videos >= VideoThreshold;
        if (AdEnvironment.SingleGamePlatform() && AdEnvironment.ShowOnlyInterstitials() && interstitialOn)
        {
            if (interstitials < InterstitialThreshold)
            {
                VideoAdDidFailed();
                return;
            }
            ShowInterstitial();
        }
        else if (videoReady)
        {
            ShowVideo(0);
            Store.SetInt(VideoCountKey, 0);
        }
        else if (interstitialReady) ShowInterstitial();
        else
        {
            VideoAdDidFailed();
            return;
        }
        Store.SetInt(InterstitialCountKey, 0);
        AdEnvironment.ResetPlayTime();
    }

    /// <summary>The in-game banner: only the second network is asked, by the level rule alone.</summary>
    public bool ShowInGameBanner()
    {
        if (!Rules.ShowBanner(AdEnvironment.PlayerLevel())) return false;
        if (_bannerPriorities is not { Count: > 0 })
        {
            Log.Info("No banner supported");
            return false;
        }
        if (!AdEnvironment.SingleGamePlatform() && AdEnvironment.IsSlot() && AdEnvironment.IsLoading()) return false;
        return GetAdById(AdProviders.AdMob)?.ShowBanner() ?? false;
    }
}
