using Engine;
using Sdk.Ads;

namespace ORVEL.Samples;

/// <summary>The desktop ad network's ads over app screens: a rewarded video or an interstitial over the lobby, a banner on the game-over panel.</summary>
internal static class AdSamples
{
    public static void Over(Action screen, string kind)
    {
        screen();
        new GameObject("AdSample").AddComponent<AdSampleDriver>().Kind = kind;
    }
}

/// <summary>Starts the ad SDK and, once it has an ad, shows the one asked for.</summary>
internal sealed class AdSampleDriver : Component
{
    public string Kind = "video";
    private bool _shown;
    private bool _interstitialReady;
    private IAdMediationSdk? _sdk;

    protected override void Start()
    {
        DontDestroyOnLoad(GameObject);
        _sdk = AdSdk.Mediation;
        _sdk.Events.InterstitialReady += () => _interstitialReady = true;
        _sdk.SetUserId("sample-player");
        _sdk.Init(AppConfig.Get(AppConfig.AdAppKeyAndroid));
        _sdk.LoadInterstitial();
    }

    protected override void Update()
    {
        if (_shown || _sdk is null || Time.FrameCount < 20) return;
        switch (Kind)
        {
            case "video" when _sdk.IsRewardedVideoAvailable():
                _sdk.ShowRewardedVideo();
                _shown = true;
                break;
            case "interstitial" when _interstitialReady:
                _sdk.ShowInterstitial();
                _shown = true;
                break;
            case "house" when NetworkCommunication.CurrentServer.Length > 0:
                // The local server's house-ad clip, as the house-ad manager has it played.
                new WindowVideoPlayer(new FfmpegVideoDecoder()).Play(NetworkCommunication.CurrentServer.TrimEnd('/') + "/ads/house-ad.mp4", () => { }, () => { });
                _shown = true;
                break;
            case "banner" when _sdk is DesktopAdMediationSdk { IsInitialised: true }:
                _sdk.LoadBanner(BannerPosition.Bottom, BannerSize.Standard);
                _shown = true;
                break;
        }
    }
}
