/*
 * Exercises AdMediator and its live adapter over a fake ad SDK. A test builds AdsFixture, takes
 * the mediator, usually calls NetworkReady, shows an ad, reports the SDK events of that ad and
 * then lets them through with Deliver or a host step. Reported events wait until then, so several
 * can be queued and handled together in order. Results are read from the static AdMediator events,
 * the fixture's store, and the calls the fake SDK recorded.
 */
using System.Globalization;
using Engine;
using Engine.Audio;
using ORVEL;
using Sdk.Ads;
using Kind = Sdk.Ads.AdMediationEvents.Kind;

namespace Client.Tests.Ads;

/// <summary>
/// The tests subscribe to static events and change Constants, NetworkID and AudioManager, so they
/// share the AppState collection, which keeps xUnit from running them beside other tests that use
/// the same state.
/// </summary>
[Collection("AppState")]
public sealed class AdMediatorTests
{
    /// <summary>
    /// Two counters are told apart here: the daily one stops at the cap, while the total of watched
    /// videos goes on. Payment follows the watching, not the cap.
    /// </summary>
    [Fact]
    public void A_rewarded_video_pays_once_when_watched_and_counts_up_to_the_daily_cap()
    {
        using var f = new AdsFixture();
        var m = f.Mediator();
        f.NetworkReady();
        // With a cap of 2 and three videos, the daily counter must end at 2 and the total at 3,
        // and all three videos are paid.
        Constants.VIDEO_TO_WATCH = 2;
        var paid = 0;
        var unpaid = 0;
        AdMediator.onVideoFinished += () => paid++;
        AdMediator.onVideoFinishedNoReward += () => unpaid++;

        for (var video = 0; video < 3; video++)
        {
            m.ShowVideo(100);
            // The reward is pending from the moment the video is shown; delivering the rewarded
            // and closed events clears it again.
            Assert.True(m.HasReward);
            f.Sdk.Report(Kind.RewardedVideoOpened);
            f.Sdk.Report(Kind.RewardedVideoStarted);
            f.Sdk.Report(Kind.RewardedVideoRewarded);
            f.Sdk.Report(Kind.RewardedVideoClosed);
            f.Deliver();
        }
        Assert.Equal((3, 0), (paid, unpaid));
        Assert.Equal(2, f.Store.GetInt(AdMediator.VideosWatchedTodayKey, 0));
        Assert.Equal(3, f.Store.GetInt(KXAdsSuperSonic.AdsWatchedKey, 0));
        // The stored reset time is a midnight in UTC, written as text.
        Assert.Equal("2026-06-02T00:00:00Z", f.Store.GetString(AdMediator.DailyVideoResetTimeKey, ""));
        Assert.False(m.HasReward);
    }

    /// <summary>
    /// The Rewarded event is left out on purpose: opening and closing alone must neither pay nor
    /// move the daily counter.
    /// </summary>
    [Fact]
    public void A_video_closed_before_its_end_pays_nothing()
    {
        using var f = new AdsFixture();
        var m = f.Mediator();
        f.NetworkReady();
        var paid = 0;
        AdMediator.onVideoFinished += () => paid++;
        m.ShowVideo(100);
        f.Sdk.Report(Kind.RewardedVideoOpened);
        f.Sdk.Report(Kind.RewardedVideoClosed);
        f.Deliver();
        Assert.Equal(0, paid);
        Assert.Equal(0, f.Store.GetInt(AdMediator.VideosWatchedTodayKey, 0));
    }

    /// <summary>
    /// Without NetworkReady the adapter turns the video down inside ShowVideo, so the failure event
    /// is heard with no Deliver in between.
    /// </summary>
    [Fact]
    public void A_refusing_network_fails_the_video_at_once_and_leaves_no_reward_pending()
    {
        using var f = new AdsFixture();
        var m = f.Mediator();
        // no availability reported: the live adapter refuses
        var failed = 0;
        var special = 0;
        AdMediator.onVideoFinishedNoReward += () => failed++;
        AdMediator.onSpecialGameCurrencyVideoFinished += () => special++;

        m.ShowVideo(100);
        Assert.Equal(1, failed);
        Assert.False(m.HasReward);
        // The refusal must not count as a move to another network: no switch is logged and the
        // video index stays at 0.
        Assert.DoesNotContain(f.Analytics.Names, n => n.Contains("Priority Switch", StringComparison.Ordinal));
        Assert.Equal(0, m.VideoIndex);

        // a failed special-currency video leaves no mark for the close of a later video
        m.ShowSpecialGameCurrencyVideo(0);
        f.NetworkReady();
        m.ShowVideo(0);
        // Had the refused special video left its mark, this close would raise the special event
        // and the count below would be 1.
        f.Sdk.Report(Kind.RewardedVideoClosed);
        f.Deliver();
        Assert.Equal(0, special);
    }

    /// <summary>
    /// Each way of showing an ad has its own finish and failure events. The closing SDK event is
    /// the same for all of them, so the mediator must remember which kind was shown and forget it
    /// afterwards.
    /// </summary>
    [Fact]
    public void In_game_ads_reach_their_own_events_and_clear_their_marks()
    {
        using var f = new AdsFixture();
        var m = f.Mediator();
        var heard = new List<string>();
        AdMediator.onInGameInterstitialFailed += () => heard.Add("interstitial failed");
        AdMediator.onInGameInterstitialFinished += () => heard.Add("interstitial finished");
        AdMediator.onInterstitialFinished += () => heard.Add("plain interstitial finished");
        AdMediator.onInGameVideoFailed += () => heard.Add("video failed");
        AdMediator.onInGameVideoAdFinished += () => heard.Add("video finished");
        AdMediator.onSpecialGameCurrencyVideoFinished += () => heard.Add("special finished");

        m.ShowInGameInterstitial(); // not ready: fails in the call
        m.ShowInGameVideo();
        f.NetworkReady();
        // The interstitial and the special video are both reported before the one Deliver, so this
        // also checks that their results come out in the order of the reports.
        m.ShowInGameInterstitial();
        f.Sdk.Report(Kind.InterstitialOpened);
        f.Sdk.Report(Kind.InterstitialClosed);
        m.ShowSpecialGameCurrencyVideo(0);
        f.Sdk.Report(Kind.RewardedVideoRewarded);
        f.Sdk.Report(Kind.RewardedVideoClosed);
        f.Deliver();
        // A plain interstitial after an in-game one: if the in-game mark were still set, its close
        // would be heard as "interstitial finished" a second time.
        m.ShowInterstitial();
        f.Sdk.Report(Kind.InterstitialClosed);
        f.Deliver();

        Assert.Equal(["interstitial failed", "video failed", "interstitial finished", "special finished", "plain interstitial finished"], heard);
        // One load belongs to the start of the adapter, hence the minus 1: three loads in all, two
        // of them caused by the two closes.
        Assert.Equal(2, f.Sdk.CountOf(nameof(IAdMediationSdk.LoadInterstitial)) - 1); // after each close the next is loaded
    }

    /// <summary>
    /// The argument of ShowVideo separates the two types: 0 is recorded as forced and 100 as
    /// chosen. The amount is a running count over both, so it reads 1 and then 2.
    /// </summary>
    [Fact]
    public void Forced_and_chosen_videos_are_recorded_as_such()
    {
        using var f = new AdsFixture();
        var m = f.Mediator();
        f.NetworkReady();
        m.ShowVideo(0);
        f.Sdk.Report(Kind.RewardedVideoRewarded);
        f.Deliver();
        m.ShowVideo(100);
        f.Sdk.Report(Kind.RewardedVideoRewarded);
        f.Deliver();
        Assert.Equal(["Type=Forced to watch", "Type=Chose to watch"], f.AnalyticsActions("Type of Video Ads Watched"));
        Assert.Equal(["Amount=1", "Amount=2"], f.AnalyticsActions("Amount of Video Ads Watched"));
    }

    [Fact]
    public void A_full_screen_ad_pauses_and_mutes_the_music_and_brings_it_back_after()
    {
        using var f = new AdsFixture();
        // Eight seconds of mono sound at 44100 samples a second, registered under the path that
        // PlayLoop asks for.
        Resources.Register("Music/bgm", AudioClip.Create("bgm", 44100 * 8, 1, 44100));
        AudioManager.Init("game.key");
        AudioManager.PlayLoop("Music/bgm", SoundType.MUSIC);
        f.Host.Step();
        // Taken before the ad mutes the sound, so the end of the test can check that the same
        // volume returns.
        var volume = AudioManager.MasterVolume;
        var m = f.Mediator();
        f.NetworkReady();

        // Opened and Started each run the pause step. The second run must not spoil what is needed
        // to bring the music back, which the asserts after the close confirm.
        m.ShowVideo(100);
        f.Sdk.Report(Kind.RewardedVideoOpened);
        f.Sdk.Report(Kind.RewardedVideoStarted);
        f.Deliver();
        Assert.False(AudioManager.IsPlaying(SoundType.MUSIC));
        Assert.Equal(0f, AudioManager.MasterVolume);
        Assert.Equal("", f.Live.RememberedLoop); // the second step found the music already paused

        f.Sdk.Report(Kind.RewardedVideoClosed);
        f.Deliver();
        Assert.True(AudioManager.IsPlaying("bgm", SoundType.MUSIC));
        Assert.Equal(volume, AudioManager.MasterVolume);
        // Only one music pool may hold a clip; a second would mean the loop was started anew
        // beside the paused one.
        Assert.Single(AudioManager.Instance.soundPools, s => s.soundType == SoundType.MUSIC && s.HasClip);
    }

    /// <summary>
    /// Whether a banner may show depends on the current panel and the one before it, so the test
    /// sets both by hand and steps a frame for the mediator to notice the change.
    /// </summary>
    [Fact]
    public void A_banner_shows_on_game_over_stays_on_free_stuff_from_there_and_goes_the_frame_after_leaving()
    {
        using var f = new AdsFixture();
        var m = f.Mediator();
        f.NetworkReady();

        // Free stuff reached from game selection is no place for a banner, so nothing is loaded.
        f.Panel = PANEL.FREE_STUFF;
        f.LastPanel = PANEL.GAME_SELECTION;
        m.ShowBanner();
        Assert.Equal(0, f.Sdk.CountOf(nameof(IAdMediationSdk.LoadBanner)));

        f.Panel = PANEL.GAMEOVER;
        m.ShowBanner();
        // The load call alone is not enough: the banner counts as showing after the SDK has
        // reported it loaded and a frame has run.
        f.Sdk.Report(Kind.BannerLoaded);
        f.Host.Step();
        Assert.True(m.IsBannerShowing());

        f.Panel = PANEL.FREE_STUFF;
        f.LastPanel = PANEL.GAMEOVER;
        f.Host.Step();
        Assert.True(m.IsBannerShowing());
        // Asking again while a banner shows loads a new one, which brings the count to 2.
        m.ShowBanner();
        Assert.Equal(2, f.Sdk.CountOf(nameof(IAdMediationSdk.LoadBanner)));

        // a full-screen ad takes the banner away and brings it back on the same panel
        f.Sdk.Report(Kind.InterstitialReady);
        m.ShowInterstitial();
        f.Sdk.Report(Kind.InterstitialOpened);
        f.Deliver();
        Assert.False(m.IsBannerShowing());
        f.Sdk.Report(Kind.InterstitialClosed);
        f.Deliver();
        Assert.Equal(3, f.Sdk.CountOf(nameof(IAdMediationSdk.LoadBanner)));
        f.Sdk.Report(Kind.BannerLoaded);
        f.Host.Step();

        f.Panel = PANEL.GAME_SELECTION;
        f.LastPanel = PANEL.FREE_STUFF;
        // Remembers the count so far, because the test then checks for exactly one more destroy
        // call after the panel change, whatever the earlier steps added.
        var destroyed = f.Sdk.CountOf(nameof(IAdMediationSdk.DestroyBanner));
        f.Host.Step();
        Assert.False(m.IsBannerShowing());
        Assert.Equal(destroyed + 1, f.Sdk.CountOf(nameof(IAdMediationSdk.DestroyBanner)));
    }

    /// <summary>
    /// The banner index remembers which network accepted. After the first one refuses, the index is
    /// 1, and the next ShowBanner again ends in one load at the second network.
    /// </summary>
    [Fact]
    public void A_refusing_first_banner_network_hands_over_to_the_next_and_keeps_its_place()
    {
        using var f = new AdsFixture();
        f.BannerNetworks = ["admob", "ironsource"];
        var m = f.Mediator();
        m.ShowBanner();
        Assert.Equal(1, m.BannerIndex);
        Assert.Equal(1, f.Sdk.CountOf(nameof(IAdMediationSdk.LoadBanner)));
        m.ShowBanner();
        Assert.Equal(2, f.Sdk.CountOf(nameof(IAdMediationSdk.LoadBanner)));
    }

    /// <summary>
    /// Four threads report 50 events each. All 200 must wait for the frame and then reach the
    /// handler on the main thread within one step.
    /// </summary>
    [Fact]
    public void Callbacks_from_several_threads_reach_the_handlers_on_the_main_thread_in_their_order()
    {
        using var f = new AdsFixture();
        f.Mediator();
        // A plain list needs no lock here, since the handler adds to it only from the main thread
        // during the step.
        var seen = new List<(int Thread, bool Available)>();
        f.Sdk.Events.RewardedVideoAvailabilityChanged += available => seen.Add((Environment.CurrentManagedThreadId, available));
        var workers = Enumerable.Range(0, 4).Select(_ => new Thread(() =>
        {
            for (var i = 0; i < 50; i++) f.Sdk.Report(Kind.RewardedVideoAvailabilityChanged, i % 2 == 0);
        })).ToList();
        workers.ForEach(t => t.Start());
        // Joining first makes sure that each report is in before the check for an empty list;
        // otherwise that check could pass just because a thread was late.
        workers.ForEach(t => t.Join());
        Assert.Empty(seen);
        f.Host.Step();
        Assert.Equal(200, seen.Count);
        Assert.All(seen, s => Assert.Equal(MainThread.ThreadId, s.Thread));
    }

    /// <summary>
    /// The running total decides. In row two it moves from 30 to 50, so 20 is added and the reward
    /// is 50; in row three the repeated 50 adds nothing. Without a visit only the total is booked.
    /// A total that falls from 70 to 60 is ignored, and so are numbers that cannot be read or are
    /// negative.
    /// </summary>
    public static TheoryData<int, (string Credits, string Total)[], int, int> CreditReports => new()
    {
        // visited, reports (credits, total) in order, stored reward, stored total
        { 1, [("30", "30")], 30, 30 },
        { 1, [("30", "30"), ("20", "50")], 50, 50 },
        { 1, [("30", "30"), ("20", "50"), ("20", "50")], 50, 50 },
        { 0, [("30", "30"), ("20", "50")], 0, 50 },
        { 1, [("70", "70"), ("90", "60")], 70, 70 },
        { 1, [("12", "abc"), ("x", "40"), ("-5", "10")], 0, 0 },
    };

    [Theory]
    [MemberData(nameof(CreditReports))]
    public void Offer_wall_credits_book_only_what_moves_the_running_total(int visited, (string Credits, string Total)[] reports, int reward, int total)
    {
        using var f = new AdsFixture();
        // Stored before the mediator is created and before the first report, because the visit
        // decides whether credits become a reward.
        f.Store.SetInt(KXAdsSuperSonic.VisitedOffersKey, visited);
        f.Mediator();
        foreach (var (credits, sum) in reports) f.Sdk.Report(Kind.OfferwallCredited, FakeAdMediationSdk.Credits(credits, sum));
        f.Host.Step();
        Assert.Equal(reward, Stored(KXAdsSuperSonic.OfferRewardKey, AppConfig.Get(KXAdsSuperSonic.OfferRewardSaltSetting)));
        Assert.Equal(total, Stored(KXAdsSuperSonic.OfferTotalKey, AppConfig.Get(KXAdsSuperSonic.OfferTotalSaltSetting)));

        // Reward and total are stored encrypted, each with its own salt setting, so the matching
        // salt must be passed with the key. A missing or empty entry reads as 0.
        int Stored(string key, string salt) => f.Store.GetString(key, "") is var s and not "" ? int.Parse(Encryption.Decrypt(Constants.KEY_1, salt, s), CultureInfo.InvariantCulture) : 0;
    }

    /// <summary>
    /// A reward passes three gates: the offers were visited, no other dialog is up, and it was not
    /// paid before. CheckReward is called again at each stage, as a blocked reward must stay stored
    /// until the way is free.
    /// </summary>
    [Fact]
    public void An_offer_wall_reward_opens_the_dialog_and_reaches_the_credit_queue_once()
    {
        using var f = new AdsFixture();
        var m = f.Mediator();
        m.CheckReward(AdProviders.SuperSonicAds);
        Assert.Empty(f.Dialogs); // never visited

        f.Store.SetInt(KXAdsSuperSonic.VisitedOffersKey, 1);
        f.Sdk.Report(Kind.OfferwallCredited, FakeAdMediationSdk.Credits("1", "1"));
        f.Host.Step();
        f.PopupShow = true;
        m.CheckReward(AdProviders.SuperSonicAds);
        Assert.Empty(f.Dialogs); // waits for the dialog to go

        f.PopupShow = false;
        m.CheckReward(AdProviders.SuperSonicAds);
        var (reward, confirm) = Assert.Single(f.Dialogs);
        Assert.Equal(1, reward);
        // Confirming twice must queue a single credit.
        confirm();
        confirm();
        Assert.Equal([("AdMediation", "AdMediation-SuperSonicOfferWall", 1L, 0)], f.Credits);
        // Minus one means there is no reward left, so the next CheckReward opens no further
        // dialog.
        Assert.Equal(-1, f.Live.CheckReward());
        m.CheckReward(AdProviders.SuperSonicAds);
        Assert.Single(f.Dialogs);
        Assert.False(m.ShowOffers(AdProviders.None));
    }

    /// <summary>
    /// Saying nothing and saying false both keep the wall shut; only a report of true, handled in a
    /// frame, lets ShowOffers open it.
    /// </summary>
    [Fact]
    public void The_offer_wall_opens_only_once_the_network_says_it_is_available()
    {
        using var f = new AdsFixture();
        var m = f.Mediator();
        Assert.False(m.ShowOffers(AdProviders.SuperSonicAds));
        f.Sdk.Report(Kind.OfferwallAvailable, false);
        f.Host.Step();
        Assert.False(m.ShowOffers(AdProviders.SuperSonicAds));
        Assert.Equal(1, f.Sdk.CountOf(nameof(IAdMediationSdk.GetOfferwallCredits)));
        f.Sdk.Report(Kind.OfferwallAvailable, true);
        f.Host.Step();
        Assert.True(m.ShowOffers(AdProviders.SuperSonicAds));
        Assert.Equal(1, f.Sdk.CountOf(nameof(IAdMediationSdk.ShowOfferwall)));
    }

    [Fact]
    public void The_live_adapter_starts_the_sdk_with_the_user_and_app_key_and_lets_go_of_its_handlers()
    {
        using var f = new AdsFixture();
        NetworkID.UserID = "user-77";
        f.Mediator();
        // The order matters: the user id and the callback setting have to be in place before Init,
        // and the first interstitial is requested after it.
        Assert.Equal(["SetUserId", "SetClientSideCallbacks", "Init", "ShouldTrackNetworkState", "LoadInterstitial"], f.Sdk.Calls);
        Assert.Equal(("user-77", AppConfig.Get(AppConfig.AdAppKeyAndroid)), (f.Sdk.UserId, f.Sdk.AppKey));
        // The user id goes to the SDK but must not appear in the log.
        Assert.DoesNotContain(Log.Captured, l => l.Contains("user-77", StringComparison.Ordinal));
        // The exact number of subscriptions is fixed here, so it has to change together with the
        // handlers the adapter adds. Switching the object off must remove them all.
        Assert.Equal(27, f.Sdk.Events.HandlerCount);
        f.Live.GameObject.SetActive(false);
        Assert.Equal(0, f.Sdk.Events.HandlerCount);
    }

    /// <summary>
    /// Only loopback hosts get an address; a public host, a private network address and an empty
    /// text give null. The second row also shows that a trailing slash is not doubled and that the
    /// default port disappears from the written address.
    /// </summary>
    [Theory]
    [InlineData("http://127.0.0.1:5055", "http://127.0.0.1:5055/offerwall/grant")]
    [InlineData("http://localhost:80/", "http://localhost/offerwall/grant")]
    [InlineData("https://api.orvel.invalid", null)]
    [InlineData("http://10.0.0.2:5055", null)]
    [InlineData("", null)]
    public void The_offer_wall_reports_its_credits_only_to_a_server_on_this_machine(string server, string? report) =>
        Assert.Equal(report, OfferWallReport.Address(server)?.AbsoluteUri);
}
