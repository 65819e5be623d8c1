/*
 * Checks what decides whether an ad appears, from the level rules up to a whole game over.
 * AdShowList is tested directly; the other tests go through AdMediator.ShowAds or its banner lists
 * and read the outcome from the fake SDK's calls and the stored counters. Where a test replaces
 * Constants.AD_LISTS, it does so before it creates the mediator.
 */
using DIVevo;
using ORVEL;
using Sdk.Ads;

namespace Client.Tests.Ads;

/// <summary>
/// Constants.AD_LISTS and the AdMediator events are static, so these tests must not run beside
/// others that use them.
/// </summary>
[Collection("AppState")]
public sealed class AdShowRuleTests
{
    /// <summary>
    /// At level 7 both rules apply and the first, with 1, wins. At 10 the upper bound still counts.
    /// At 11 only the second is left and its 0 hides the banner, and at 21 no rule applies.
    /// </summary>
    [Theory]
    // banners {0,10,1} then {5,20,0}: the first covering rule decides; the lower bound is exclusive
    [InlineData(7, true)]
    [InlineData(0, false)]
    [InlineData(10, true)]
    [InlineData(11, false)]
    [InlineData(21, false)]
    public void The_first_rule_covering_the_level_decides_the_banner(long level, bool shown)
    {
        var rules = new AdShowList([AdsFixture.Rule(0, 10, 1, "Banner"), AdsFixture.Rule(5, 20, 0, "Banner")], null, null);
        Assert.Equal(shown, rules.ShowBanner(level));
    }

    [Fact]
    public void Without_a_rule_videos_and_interstitials_stay_on_and_minus_one_means_off_only_for_banners()
    {
        var none = new AdShowList([], [], []);
        // The defaults without a rule are 15 for videos and 5 for interstitials, while a banner
        // needs a rule to show.
        Assert.Equal((15, 5, false), (none.CountVideo(3), none.CountInterstitial(3), none.ShowBanner(3)));
        var negative = new AdShowList([AdsFixture.Rule(0, 9, -1, "Banner")], [AdsFixture.Rule(0, 9, -1, "Interstitial")], null);
        Assert.False(negative.ShowBanner(3));
        Assert.NotEqual(0, negative.CountInterstitial(3));
    }

    /// <summary>
    /// In "plain" the first game over only raises both counters to 1. The second shows an
    /// interstitial and sets its counter back, the third counts on to 1/3, and the fourth shows a
    /// video and clears both. With the interval, the 30 seconds of the first game are too short, so
    /// not even the counters move.
    /// </summary>
    public static TheoryData<string, string> Scenarios => new()
    {
        // what each of four game overs shows (- nothing, I interstitial, V forced video) and the counters after it
        { "plain", "-1/1 I0/2 -1/3 V0/0" },
        { "interstitials only", "-1/1 I0/2 -1/3 I0/4" },
        { "video rule off", "-1/0 I0/0 -1/0 I0/0" },
        { "interval 60 s, 30 s then 61 s of play each", "-0/0 I0/2 V0/0 I0/2" },
        { "forced ads off", "-0/0 -0/0 -0/0 -0/0" },
    };

    [Theory]
    [MemberData(nameof(Scenarios))]
    public void Game_overs_alternate_ads_by_the_two_counters(string scenario, string expected)
    {
        using var f = new AdsFixture();
        if (scenario == "interstitials only") f.OnlyInterstitials = true;
        if (scenario == "video rule off") Constants.AD_LISTS = new AdShowList([], [], [AdsFixture.Rule(0, 100, 0, "Video")]);
        if (scenario.StartsWith("interval", StringComparison.Ordinal)) f.Interval = 60;
        if (scenario == "forced ads off") f.ForcedAds = false;
        var m = f.Mediator();
        f.NetworkReady();
        var events = 0;
        AdMediator.onVideoFinishedNoReward += () => events++;

        var seen = new List<string>();
        for (var game = 0; game < 4; game++)
        {
            // Set anew for each game, because a forced ad puts the play time back to 0.
            if (f.Interval > 0) f.PlayTime = game == 0 ? 30 : 61;
            // Clears the recorded calls so that the counts below tell what this game over alone
            // has shown.
            f.Sdk.ClearCalls();
            m.ShowAds(true, true);
            var shown = f.Sdk.CountOf(nameof(IAdMediationSdk.ShowRewardedVideo)) > 0 ? "V"
                : f.Sdk.CountOf(nameof(IAdMediationSdk.ShowInterstitial)) > 0 ? "I" : "-";
            seen.Add(shown + f.Store.GetInt(AdMediator.InterstitialCountKey, 0) + "/" + f.Store.GetInt(AdMediator.VideoCountKey, 0));
        }
        Assert.Equal(expected, string.Join(" ", seen));
        // A game over without an ad still raises the no-reward event, so the events match the
        // dashes in the expected text, two for "plain". With forced ads off there are none.
        if (scenario == "forced ads off") Assert.Equal(0, events);
        else Assert.Equal(expected.Count(c => c == '-'), events);
    }

    [Fact]
    public void A_forced_ad_resets_the_play_time_and_a_game_over_without_interstitials_shows_only_the_banner()
    {
        using var f = new AdsFixture();
        Constants.AD_LISTS = new AdShowList([AdsFixture.Rule(0, 100, 1, "Banner")], [], []);
        var m = f.Mediator();
        f.NetworkReady();
        var failed = 0;
        AdMediator.onVideoFinishedNoReward += () => failed++;

        m.ShowAds(true, false);
        Assert.Equal(1, f.Sdk.CountOf(nameof(IAdMediationSdk.LoadBanner)));
        Assert.Equal(0, f.Sdk.CountOf(nameof(IAdMediationSdk.ShowInterstitial)) + f.Sdk.CountOf(nameof(IAdMediationSdk.ShowRewardedVideo)));
        Assert.Equal((0, 0, 1), (f.Store.GetInt(AdMediator.InterstitialCountKey, 0), f.Store.GetInt(AdMediator.VideoCountKey, 0), failed));

        // One game over already counted, so the next is due for an interstitial, as in the "plain"
        // scenario.
        f.Store.SetInt(AdMediator.InterstitialCountKey, 1);
        f.PlayTime = 42;
        m.ShowAds(false, true);
        Assert.Equal(1, f.Sdk.CountOf(nameof(IAdMediationSdk.ShowInterstitial)));
        Assert.Equal(0f, f.PlayTime);
    }

    /// <summary>
    /// The list keeps the configured order and its duplicates, and drops unknown names. An empty
    /// configuration falls back to SuperSonicAds, yet still admits AdMob.
    /// </summary>
    public static TheoryData<string[], string, bool> BannerLists => new()
    {
        { [], "SuperSonicAds", true },
        { ["ironsource"], "SuperSonicAds", false },
        { ["admob", "ironsource"], "AdMob,SuperSonicAds", true },
        { ["ironsource", "ironsource"], "SuperSonicAds,SuperSonicAds", false },
        { ["othernet"], "", false },
    };

    [Theory]
    [MemberData(nameof(BannerLists))]
    public void The_configured_banner_networks_order_the_banner_list_and_admit_the_second_network(string[] configured, string order, bool admobAdmitted)
    {
        using var f = new AdsFixture();
        f.BannerNetworks = [.. configured];
        var m = f.Mediator();
        Assert.Equal(order, string.Join(",", m.BannerPriorities.Select(p => p.Providers)));
        Assert.Equal(admobAdmitted, m.GetAdById(AdProviders.AdMob) is not null);
        // The banner setting must not touch the other two lists, whatever it holds.
        Assert.Equal([AdProviders.SuperSonicAds], m.VideoPriorities.Select(p => p.Providers));
        Assert.Equal([AdProviders.SuperSonicAds], m.InterstitialPriorities.Select(p => p.Providers));
        Assert.True(m.IsAdsLoaded);
    }

    /// <summary>
    /// The rule allows banners and the main network is ready, so the refusal can only come from the
    /// choice of network.
    /// </summary>
    [Fact]
    public void The_in_game_banner_asks_only_the_second_network_which_never_shows()
    {
        using var f = new AdsFixture();
        Constants.AD_LISTS = new AdShowList([AdsFixture.Rule(0, 100, 1, "Banner")], [], []);
        var m = f.Mediator();
        f.NetworkReady();
        Assert.False(m.ShowInGameBanner());
        Assert.Equal(0, f.Sdk.CountOf(nameof(IAdMediationSdk.LoadBanner)));
    }
}
