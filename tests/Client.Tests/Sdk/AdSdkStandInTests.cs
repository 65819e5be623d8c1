/*
 * Drives the desktop ad SDK through a headless host and checks which events it raises, in what
 * order and on which thread. A test builds an SDK with the Sdk helper, which hooks handlers that
 * write short texts into the shared _heard list. Started or Init then brings it up, the test steps
 * frames or waits, and _heard is compared with the expected sequence. SDKs made in the same test
 * write into the same list, so it is cleared between phases. The constructor and Dispose reset
 * static state around each test, and files go to a temporary folder of the test's own.
 */
using Engine;
using Engine.UI;
using Sdk.Ads;
using Sdk.Analytics;
using Kind = Sdk.Ads.AdMediationEvents.Kind;

namespace Client.Tests.Sdk;

/// <summary>The desktop ad network: its answers come later on pool threads and reach handlers on the main thread;
/// its ads are in-window layers that only the player ends.</summary>
[Collection("AppState")]
public sealed class AdSdkStandInTests : IDisposable
{
    private readonly HeadlessHost _host;
    /// <summary>
    /// Event texts in order of arrival. Tests compare the whole list, so one event too many fails
    /// them as surely as a missing one.
    /// </summary>
    private readonly List<string> _heard = [];
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "adsdk-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// The thread that runs the constructor and steps the host. Handlers compare their own thread
    /// with it.
    /// </summary>
    private readonly int _mainThread;

    public AdSdkStandInTests()
    {
        // Runs before the host is built, so that the host starts from reset statics and not from
        // what an earlier test left.
        StaticState.ResetAll();
        _host = new HeadlessHost(540, 960);
        _host.Step();
        _mainThread = Environment.CurrentManagedThreadId;
    }

    /// <summary>
    /// Builds an SDK whose events are already listened to, but does not start it: the caller
    /// chooses between Started, a bare Init and no Init at all. The default user is the one the
    /// offerwall test later looks up in the ledger.
    /// </summary>
    private DesktopAdMediationSdk Sdk(DesktopAdSettings? settings = null, string? user = "player-1")
    {
        // The queue is read once, here, so the SDK keeps posting to the queue that is current at
        // this call.
        var sdk = new DesktopAdMediationSdk(settings ?? Settings(), MainThread.CurrentQueue.Post, sink: new LocalEventSink(Path.Combine(_folder, "sink.jsonl")));
        foreach (var kind in Enum.GetValues<Kind>()) Listen(sdk.Events, kind);
        sdk.SetUserId(user ?? "");
        sdk.SetClientSideCallbacks(true);
        return sdk;
    }

    /// <summary>
    /// Short delays keep the waits brief, and the three-second video is what the watch times in the
    /// tests are measured against. Tests that need other behaviour copy this with a
    /// with-expression, which keeps the ledger path.
    /// </summary>
    private DesktopAdSettings Settings() => new()
    {
        AppKey = "3f9a1c07",
        MinDelay = TimeSpan.Zero,
        MaxDelay = TimeSpan.FromMilliseconds(5),
        VideoSeconds = 3f,
        LedgerPath = Path.Combine(_folder, "ledger.json"),
    };

    /// <summary>
    /// Hooks one handler for the given kind. A kind without a case here would be raised unheard, so
    /// a new member of Kind needs its own line.
    /// </summary>
    private void Listen(AdMediationEvents e, Kind kind)
    {
        void Add(string text)
        {
            // The network answers on pool threads, so this check proves for each event heard that
            // it was brought back to the main thread first.
            Assert.Equal(_mainThread, Environment.CurrentManagedThreadId);
            _heard.Add(text);
        }
        switch (kind)
        {
            case Kind.SdkInitializationCompleted: e.SdkInitializationCompleted += () => Add("init"); break;
            case Kind.RewardedVideoAvailabilityChanged: e.RewardedVideoAvailabilityChanged += a => Add("video available " + a); break;
            case Kind.RewardedVideoOpened: e.RewardedVideoOpened += () => Add("video opened"); break;
            case Kind.RewardedVideoStarted: e.RewardedVideoStarted += () => Add("video started"); break;
            case Kind.RewardedVideoEnded: e.RewardedVideoEnded += () => Add("video ended"); break;
            case Kind.RewardedVideoRewarded: e.RewardedVideoRewarded += _ => Add("rewarded"); break;
            case Kind.RewardedVideoClosed: e.RewardedVideoClosed += () => Add("video closed"); break;
            case Kind.RewardedVideoShowFailed: e.RewardedVideoShowFailed += err => Add("video failed " + err.Code); break;
            case Kind.InterstitialReady: e.InterstitialReady += () => Add("interstitial ready"); break;
            case Kind.InterstitialLoadFailed: e.InterstitialLoadFailed += err => Add("interstitial load failed " + err.Code); break;
            case Kind.InterstitialOpened: e.InterstitialOpened += () => Add("interstitial opened"); break;
            case Kind.InterstitialClosed: e.InterstitialClosed += () => Add("interstitial closed"); break;
            case Kind.InterstitialShowFailed: e.InterstitialShowFailed += err => Add("interstitial failed " + err.Code); break;
            case Kind.BannerLoaded: e.BannerLoaded += () => Add("banner loaded"); break;
            case Kind.BannerLoadFailed: e.BannerLoadFailed += err => Add("banner failed " + err.Code); break;
            case Kind.OfferwallAvailable: e.OfferwallAvailable += a => Add("offers available " + a); break;
            // Writes the credits of this offer and then the running total, so 30 credits on top of
            // an earlier 50 read "credited 30/80".
            case Kind.OfferwallCredited: e.OfferwallCredited += d => Add("credited " + d["credits"] + "/" + d["totalCredits"]); break;
        }
    }

    /// <summary>
    /// Starts the SDK and returns once both a video and the offers are reported available, then
    /// empties _heard so that the test sees only what follows. It cannot serve settings with
    /// NoFill, where the video is reported as unavailable.
    /// </summary>
    private void Started(DesktopAdMediationSdk sdk)
    {
        sdk.Init("3f9a1c07");
        Assert.True(_host.RunUntilRealTime(() => _heard.Contains("video available True") && _heard.Contains("offers available True"), 10));
        _heard.Clear();
    }

    /// <summary>Waits until the SDK has no network answer on its way, then runs the frame that delivers what it handed over.</summary>
    private void Quiet(DesktopAdMediationSdk sdk)
    {
        // Being idle is not enough to look at the results: the last answer may still sit in the
        // main-thread queue until the next frame.
        Assert.True(_host.RunUntilRealTime(() => sdk.IsIdle, 10));
        _host.Step();
    }

    [Fact]
    public void A_rewarded_video_pays_only_when_watched_to_the_end_and_takes_all_input_meanwhile()
    {
        var sdk = Sdk();
        Started(sdk);
        sdk.ShowRewardedVideo();
        Assert.NotNull(WindowAdScreen.ShowingFullScreen);
        _host.Step(2);
        // The key goes down while the ad covers the window. The check after the next step reads it
        // as code under the ad would, and must see nothing.
        _host.KeyPress(Key.Space);
        var spaceSeenBelow = false;
        _host.Step();
        spaceSeenBelow = Input.GetKeyDown(Key.Space);
        Assert.False(spaceSeenBelow);
        Assert.True(Input.IsTaken);
        // Two of the three seconds have been watched, so the reward must still be missing. The
        // further 1.2 seconds below bring the total past 3 and end the video.
        _host.RunFor(2f);
        Assert.DoesNotContain("rewarded", _heard);
        // The panel's words are read before the end and again after it, since its text may differ
        // between the two.
        var during = Words();
        _host.RunFor(1.2f);
        Assert.Equal(["video opened", "video started", "video ended", "rewarded"], _heard);
        // The network's reward is not the app's: the app pays for a video the player chose and nothing for one it
        // showed by itself, so the panel promises no reward, before the end or after it.
        Assert.All(new[] { during, Words() }, words => Assert.DoesNotContain("reward", words, StringComparison.OrdinalIgnoreCase));
        // The finished video stays on screen until the player closes it. Only then does the SDK
        // report the close, then no video, then the next one once it is loaded.
        _host.KeyPress(Key.Escape);
        Assert.True(_host.RunUntilRealTime(() => _heard.Contains("video available True"), 10));
        Assert.Equal(["video opened", "video started", "video ended", "rewarded", "video closed", "video available False", "video available True"], _heard);
        Assert.Null(WindowAdScreen.ShowingFullScreen);
        // Input must be given back with the close, or the app below would stay deaf to the player.
        Assert.False(Input.IsTaken);
    }

    /// <summary>
    /// Joins the texts of the full-screen ad that is showing. It needs one on screen and throws
    /// otherwise.
    /// </summary>
    private static string Words() =>
        string.Join(" ", WindowAdScreen.ShowingFullScreen!.GetComponentsInChildren<Text>().Select(t => t.TextValue));

    [Fact]
    public void A_video_closed_early_reports_the_close_only()
    {
        var sdk = Sdk();
        Started(sdk);
        sdk.ShowRewardedVideo();
        // One second of a three-second video, so the close button is pressed well before the
        // reward is due.
        _host.RunFor(1f);
        Assert.True(_host.ClickObject(WindowAdScreen.FullScreenName + "/" + WindowAdScreen.CloseName));
        _host.Step(2);
        // Neither "video ended" nor "rewarded" may stand among the first four. The rest is left
        // open because the next video loads with a delay of 0 to 5 ms.
        Assert.Equal(["video opened", "video started", "video closed", "video available False"], _heard.Take(4)); // the next video may already be there
    }

    [Fact]
    public void An_interstitial_can_be_closed_at_once_and_must_be_loaded_again()
    {
        var sdk = Sdk();
        Started(sdk);
        sdk.LoadInterstitial();
        Assert.True(_host.RunUntilRealTime(() => _heard.Contains("interstitial ready"), 10));
        sdk.ShowInterstitial();
        _host.Step();
        // No time is run off first: one frame after opening, the close button must already work.
        Assert.True(_host.ClickObject(WindowAdScreen.FullScreenName + "/" + WindowAdScreen.CloseName));
        _host.Step(2);
        Assert.False(sdk.IsInterstitialReady());
        // Showing uses up the loaded ad, so a second show without a new load has to fail with
        // NotReady and open nothing.
        sdk.ShowInterstitial();
        _host.Step();
        Assert.Equal(["interstitial ready", "interstitial opened", "interstitial closed", "interstitial failed " + AdError.NotReady], _heard);
    }

    [Fact]
    public void A_banner_is_a_strip_at_the_bottom_and_a_destroy_before_it_loads_wins()
    {
        var sdk = Sdk();
        Started(sdk);
        sdk.LoadBanner(BannerPosition.Bottom, BannerSize.Standard);
        Assert.True(_host.RunUntilRealTime(() => _heard.Contains("banner loaded"), 10));
        var strip = GameObject.Find(WindowAdScreen.BannerName)!.Transform.Find("Strip")!.GameObject.RectTransform!;
        // An anchor minimum of 0 in Y ties the strip to the bottom edge of its parent.
        Assert.Equal(0f, strip.AnchorMin.Y);
        // Unlike the full-screen ads, a banner leaves the input to the app.
        Assert.False(Input.IsTaken);
        sdk.DestroyBanner();
        _host.Step();
        Assert.Null(GameObject.Find(WindowAdScreen.BannerName));

        sdk.LoadBanner(BannerPosition.Bottom, BannerSize.Standard);
        // Load and destroy follow each other with no frame between them, so the answer to the load
        // arrives after the destroy and must not bring the banner back.
        sdk.DestroyBanner();
        Quiet(sdk);
        Assert.Null(GameObject.Find(WindowAdScreen.BannerName));
        // The one entry comes from the first load above. A second would mean that the destroyed
        // banner still reported itself.
        Assert.Single(_heard, "banner loaded");
    }

    [Fact]
    public void Loads_asked_for_while_the_sdk_starts_wait_for_it_and_fail_without_a_start()
    {
        var idle = Sdk();
        // This SDK gets no Init, so there is no start to wait for and both loads must fail with
        // NotInitialised.
        idle.LoadBanner(BannerPosition.Bottom, BannerSize.Standard);
        idle.LoadInterstitial();
        Assert.True(_host.RunUntilRealTime(() => _heard.Count == 2, 10));
        // The two answers have separate delays and may come in either order, so they are sorted
        // before the comparison.
        Assert.Equal(["banner failed " + AdError.NotInitialised, "interstitial load failed " + AdError.NotInitialised], _heard.Order());

        _heard.Clear();
        // A delay of at least 20 ms keeps the start unfinished while the two loads below are asked
        // for.
        var starting = Sdk(Settings() with { MinDelay = TimeSpan.FromMilliseconds(20), MaxDelay = TimeSpan.FromMilliseconds(40) });
        starting.Init("3f9a1c07");
        starting.LoadBanner(BannerPosition.Bottom, BannerSize.Standard);
        starting.LoadInterstitial();
        Assert.True(_host.RunUntilRealTime(() => _heard.Contains("banner loaded") && _heard.Contains("interstitial ready"), 10));
        // The banner may load only after the start has completed, even though it was asked for
        // before.
        Assert.True(_heard.IndexOf("init") < _heard.IndexOf("banner loaded"));
        Assert.DoesNotContain(_heard, h => h.Contains("failed", StringComparison.Ordinal));
    }

    [Fact]
    public void Completed_offers_report_credits_with_a_running_total_kept_per_user()
    {
        var sdk = Sdk();
        Started(sdk);
        var completions = new List<string>();
        // Receives the user together with the offer, which lets the test check that completions
        // are booked to the right player.
        sdk.OfferCompleted = (user, offer) => completions.Add(user + ":" + offer.Id);
        sdk.ShowOfferwall();
        _host.Step();
        var first = DesktopAdSettings.DefaultOffers[0];
        var second = DesktopAdSettings.DefaultOffers[1];
        Assert.True(_host.ClickObject($"{WindowAdScreen.FullScreenName}/{WindowAdScreen.CreativeName}/Offer_{first.Id}/Start"));
        Assert.True(_host.RunUntilRealTime(() => _heard.Any(h => h.StartsWith("credited", StringComparison.Ordinal)), 10));
        // A click on a finished offer must pay nothing. A repeated credit would show up in the
        // exact lists compared below.
        Assert.True(_host.ClickObject($"{WindowAdScreen.FullScreenName}/{WindowAdScreen.CreativeName}/Offer_{first.Id}/Start")); // done already
        Assert.True(_host.ClickObject($"{WindowAdScreen.FullScreenName}/{WindowAdScreen.CreativeName}/Offer_{second.Id}/Start"));
        Assert.True(_host.RunUntilRealTime(() => _heard.Count(h => h.StartsWith("credited", StringComparison.Ordinal)) == 2, 10));
        // The second total includes the first offer: with credits of 50 and 30 the entries would
        // read 50/50 and 30/80.
        Assert.Equal(["credited " + first.Credits + "/" + first.Credits, "credited " + second.Credits + "/" + (first.Credits + second.Credits)],
            _heard.Where(h => h.StartsWith("credited", StringComparison.Ordinal)));
        Assert.Equal(["player-1:" + first.Id, "player-1:" + second.Id], completions);

        // the totals outlive the SDK, per user; nothing is reported twice
        var ledger = new OfferwallLedger(Path.Combine(_folder, "ledger.json"));
        // This ledger object is new, so its totals can only come from the file.
        Assert.Equal(first.Credits + second.Credits, ledger.TotalOf("player-1"));
        Assert.Equal(0, ledger.TotalOf("player-2"));
        // The first number is what has not been reported yet, the second the total. It is 0
        // because the SDK has already reported both offers.
        Assert.Equal((0L, (long)(first.Credits + second.Credits)), ledger.TakeUnreported("player-1"));
        // The ledger keeps totals per user without writing the user's id in plain text.
        Assert.DoesNotContain("player-1", File.ReadAllText(Path.Combine(_folder, "ledger.json")));
    }

    [Fact]
    public void Simulated_failures_come_from_the_settings_and_a_bad_app_key_starts_nothing()
    {
        var sdk = Sdk(Settings() with { NoFill = true });
        sdk.Init("3f9a1c07");
        // With NoFill the start itself still succeeds. Only the ads are missing, which shows first
        // as a video reported unavailable.
        Assert.True(_host.RunUntilRealTime(() => _heard.Contains("video available False"), 10));
        sdk.LoadInterstitial();
        sdk.LoadBanner(BannerPosition.Bottom, BannerSize.Standard);
        Assert.True(_host.RunUntilRealTime(() => _heard.Contains("interstitial load failed " + AdError.NoFill) && _heard.Contains("banner failed " + AdError.NoFill), 10));
        sdk.ShowRewardedVideo();
        _host.Step();
        Assert.Contains("video failed " + AdError.NotReady, _heard);

        _heard.Clear();
        // Here the video does load, as Started requires, and fails only when it is shown. The
        // exact list below proves that no opened or closed event goes with the failure.
        var failing = Sdk(Settings() with { ShowFailure = true });
        Started(failing);
        failing.ShowRewardedVideo();
        _host.Step();
        Assert.Equal(["video failed " + AdError.ShowFailed], _heard);
        Assert.Null(WindowAdScreen.ShowingFullScreen);

        _heard.Clear();
        var badKey = Sdk();
        badKey.Init("NOT-A-KEY");
        // Waits for possible late answers before the empty list is checked, since an early look
        // would pass without proving anything.
        Quiet(badKey);
        Assert.Empty(_heard);
        Assert.False(badKey.IsInitialised);
    }

    [Fact]
    public void On_a_hand_moved_clock_the_answers_come_at_the_same_frames_however_slowly_the_frames_run()
    {
        // As a replay runs the network: on the engine clock, the delays drawn from a seed.
        var settings = Settings() with
        {
            MinDelay = TimeSpan.FromMilliseconds(150),
            MaxDelay = TimeSpan.FromMilliseconds(900),
            Clock = _host.Clock,
            DelaySeed = 5,
        };
        // Plays the same requests once and returns each event with its frame number counted from
        // the start of the run, such as "12: init". The relative count makes two runs comparable
        // although the host's frame counter goes on.
        List<string> Run(bool slowFrames)
        {
            _heard.Clear();
            // A new SDK with the same seed draws the same delays again, which the comparison of
            // the two runs rests on.
            var sdk = Sdk(settings);
            var start = _host.Time.FrameCount;
            // Asked while the SDK starts: the loads wait for it, each with delays of its own.
            sdk.Init("3f9a1c07");
            sdk.LoadInterstitial();
            sdk.LoadBanner(BannerPosition.Bottom, BannerSize.Standard);
            // Longer than any delay on the wall clock, but the engine clock has not moved: nothing comes.
            Thread.Sleep(1000);
            _host.Step();
            Assert.Empty(_heard);
            // The requests are still pending, so the empty list means that they wait for the
            // engine clock and not that they were lost.
            Assert.False(sdk.IsIdle);
            var frames = new List<string>();
            Assert.True(_host.RunUntil(() =>
            {
                // Adds real time to a frame but none to the engine clock. Answers timed by the
                // wall clock would now land on earlier frames.
                if (slowFrames) Thread.Sleep(3);
                foreach (var heard in _heard) frames.Add($"{_host.Time.FrameCount - start}: {heard}");
                _heard.Clear();
                // Idle alone could be true one frame too soon, with the last answer still queued,
                // so the five expected events are required as well.
                return sdk.IsIdle && frames.Count >= 5;
            }, 600));
            // Takes the banner down so that the next run does not begin with one on screen.
            sdk.DestroyBanner();
            return frames;
        }

        var slow = Run(slowFrames: true);
        // Cuts the frame number off, so "12: init" becomes "init", and sorts the rest. This checks
        // which events came and leaves their order to the seeded delays.
        Assert.Equal(["banner loaded", "init", "interstitial ready", "offers available True", "video available True"],
            slow.Select(f => f[(f.IndexOf(' ', StringComparison.Ordinal) + 1)..]).Order(StringComparer.Ordinal));
        // Compares the full entries, so the frame numbers and the order must match as well.
        Assert.Equal(slow, Run(slowFrames: false));
    }

    public void Dispose()
    {
        // The host goes first, while the static state it ran with is still in place. The folder
        // exists only if something was written to it.
        _host.Dispose();
        StaticState.ResetAll();
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }
}
