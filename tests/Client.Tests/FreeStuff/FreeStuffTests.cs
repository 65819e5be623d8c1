/*
 * Runs the free-stuff buttons, offer list, offer rewards and icon names on a headless engine whose
 * clock, store, dialogs and credits the tests control. FreeStuffFixture boots the app, then
 * replaces the hooks of FreeStuffEnvironment, so a credit or dialog ends up in a list instead of
 * on a screen. A test seeds the store, builds a button, steps the host and taps a dialog by
 * calling its recorded action. Handing one fixture's store to the next plays a restart, since the
 * static state is reset in between. The old fixture must be disposed before the new one is built.
 */
using System.Globalization;
using DIVevo;
using Engine;
using Engine.Settings;
using ORVEL;

namespace Client.Tests.FreeStuff;

/// <summary>A headless engine with the development settings, an in-memory store and the dialogs and credits recorded.</summary>
internal sealed class FreeStuffFixture : IDisposable
{
    /// <summary>
    /// The host's clock starts here, so stored start times can be given as offsets from it and the
    /// seconds left are known in advance.
    /// </summary>
    public static readonly DateTimeOffset Start = new(2026, 6, 1, 9, 30, 0, TimeSpan.Zero);
    public HeadlessHost Host { get; }
    public MemorySettingsStore Store { get; }
    public List<(string Game, string Event, long Units)> Credits { get; } = [];
    /// <summary>
    /// The two actions are what the dialog's buttons would run; nothing runs them until a test
    /// calls them.
    /// </summary>
    public List<(POPUP Kind, BUTTON_NUM Buttons, Action<string>? First, Action<string>? Second)> Dialogs { get; } = [];
    /// <summary>
    /// Read through a lambda on each query, so a test can change it midway, as with Popup.
    /// </summary>
    public bool Online = true;
    /// <summary>Whether a dialog shows: opening one sets it, as the foreground layer does.</summary>
    public bool Popup;

    /// <param name="store">The store of an earlier run, to stand for a restart of the app.</param>
    public FreeStuffFixture(MemorySettingsStore? store = null)
    {
        Store = store ?? new MemorySettingsStore();
        // Cleared before the boot, so that only the store can carry anything over from an earlier
        // fixture.
        StaticState.ResetAll();
        // Run answers null when the boot succeeds; any other answer fails the test here, before a
        // host exists.
        Assert.Null(new AppBoot { Configuration = AppBoot.ConfigurationOf(Economy.EconomyFixture.DevelopmentSettings()), Store = Store }.Run());
        Host = new HeadlessHost(540, 960, Start);
        Host.Step();
        AppBoot.OnEngineReady(Host);
        FreeStuffEnvironment.Online = () => Online;
        FreeStuffEnvironment.AddCredit = (g, e, n, _) => Credits.Add((g, e, n));
        // Popup stays true until a test sets it to false, so an opened dialog keeps blocking the
        // next one, even after its action has been called.
        FreeStuffEnvironment.OpenSpecial = (kind, _, _, _, first, second, count) =>
        {
            Popup = true;
            Dialogs.Add((kind, count, first, second));
        };
        FreeStuffEnvironment.Record = static (_, _) => { };
        FreeStuffEnvironment.IsPopupShow = () => Popup;
    }

    public FreeButton Button(OFFER_TYPE type, string reward = "100")
    {
        var b = FreeStuffTemplates.BuildButton<FreeButton>(null, type, "TITLE", "info", reward);
        // This frame lets the new button start up and read its stored countdown, so whatever a
        // test wants it to find must be in the store before this call.
        Host.Step();
        return b;
    }

    public void Dispose()
    {
        // The host's objects go while the app's configuration is still there (their OnDisable saves).
        Host.Dispose();
        StaticState.ResetAll();
    }
}

/// <summary>
/// Shares the AppState collection because each fixture resets and boots the same static state,
/// which parallel tests would pull from under each other.
/// </summary>
[Collection("AppState")]
public sealed class FreeStuffTests
{
    /// <summary>
    /// The form in which a countdown's start is stored: UTC ticks as decimal digits, independent of
    /// the machine's culture.
    /// </summary>
    private static string Ticks(DateTimeOffset t) => t.UtcTicks.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// The rows show a tweet lock of four hours, counted from the later of two stored start times.
    /// With starts two hours and one hour ago the later one counts, and 4 - 1 = 3 hours remain,
    /// whichever of the two places holds it. A start five hours ago is past the four hours, so the
    /// button is free.
    /// </summary>
    [Theory]
    // plain key, mirror, seconds left expected (0 = stopped)
    [InlineData(null, "", 0)]                 // no key: counts as long elapsed
    [InlineData("", "-3600", 3 * 3600)]       // mirror only, started an hour ago
    [InlineData("-7200", "-3600", 3 * 3600)]  // both: the later start wins
    [InlineData("-3600", "-7200", 3 * 3600)]
    [InlineData("-18000", "", 0)]             // five hours ago: elapsed
    public void A_stored_countdown_is_restored_from_the_later_of_key_and_mirror(string? plainOffset, string mirrorOffset, int secondsLeft)
    {
        using var f = new FreeStuffFixture();
        // Turns an offset in seconds into stored ticks: "-3600" becomes 08:30 on the start day. An
        // empty offset stays empty and stands for a value that is present but blank.
        string At(string offset) => offset == "" ? "" : Ticks(FreeStuffFixture.Start.AddSeconds(int.Parse(offset, CultureInfo.InvariantCulture)));
        var key = FreeButton.CountdownPrefix + OFFER_TYPE.TWEET;
        if (plainOffset is not null) f.Store.SetString(key, At(plainOffset));
        // Both copies are written before the button is built, because it restores its countdown
        // while starting up.
        CheatCatchManager.Instance.SaveCountdownEncryptedKey(OFFER_TYPE.TWEET, At(mirrorOffset));
        var b = f.Button(OFFER_TYPE.TWEET);
        if (secondsLeft == 0)
        {
            Assert.False(b.CountingDown);
            // The default "x" tells a key that was blanked from one that is missing: a stopped
            // countdown leaves the key there with an empty value.
            Assert.Equal("", f.Store.GetString(key, "x"));
            Assert.True(b.ButtonComponent!.Interactable);
        }
        else
        {
            Assert.True(b.CountingDown);
            // A frame has run since the clock's start, so up to a second may already be gone.
            Assert.InRange(b.UpdateTime(), secondsLeft - 1, secondsLeft);
            Assert.False(b.ButtonComponent!.Interactable);
        }
    }

    [Fact]
    public void A_video_button_without_a_key_stops_at_once_and_opens_a_new_video_period()
    {
        using var f = new FreeStuffFixture();
        f.Store.SetInt(FreeButton.VideosWatchedTodayKey, 4);
        var b = f.Button(OFFER_TYPE.VIDEO);
        Assert.False(b.CountingDown);
        // The default -1 proves that a 0 was really written over the seeded 4 and that the key was
        // not just removed.
        Assert.Equal(0, f.Store.GetInt(FreeButton.VideosWatchedTodayKey, -1));
        Assert.Equal(10, FreeButton.VideoToWatch);   // a new period: the day's ten videos
    }

    [Fact]
    public void A_24_hour_offer_locks_for_86400_seconds_and_the_lock_survives_a_restart()
    {
        using var f = new FreeStuffFixture();
        var b = f.Button(OFFER_TYPE.SHARE_FB);
        // The offer's 24 hours set the length of the lock: 24 * 3600 = 86400 seconds. The type is
        // given in lower case here and in upper case below; both must work.
        b.InitializeFrom(new FreeStuffOffer { offerType = "share_fb", updateEveryHours = 24, rewardText1 = "250" });
        b.FbShareCallback(true);
        Assert.True(b.CountingDown);
        Assert.InRange(b.UpdateTime(), 86399, 86400);
        f.Host.Clock.Advance(TimeSpan.FromHours(10));
        // Disabling the button lets it save, and the step after Destroy lets the removal take
        // effect, so the second button can only learn of the lock from what was stored.
        b.GameObject.SetActive(false);
        EngineObject.Destroy(b.GameObject);
        f.Host.Step();

        var again = f.Button(OFFER_TYPE.SHARE_FB);
        // The new button needs the offer again to know the 24 hours. Ten of them have passed, so
        // 14 * 3600 = 50400 seconds remain.
        again.InitializeFrom(new FreeStuffOffer { offerType = "SHARE_FB", updateEveryHours = 24 });
        Assert.InRange(again.UpdateTime(), 14 * 3600 - 1, 14 * 3600);
        f.Host.Clock.Advance(TimeSpan.FromHours(14));
        // The countdown ends in a frame, not when the clock moves, so a step is needed before the
        // button is free.
        f.Host.Step();
        Assert.False(again.CountingDown);
        Assert.True(again.ButtonComponent!.Interactable);
    }

    [Theory]
    [InlineData(3, 2)]   // below the day's ten: two buttons, the second also starts the next video
    [InlineData(10, 1)]  // the tenth: one button, and the video buttons count down to the next period
    public void A_completed_video_on_a_worker_thread_opens_one_dialog_and_credits_once(int watchedAfter, int buttons)
    {
        using var f = new FreeStuffFixture();
        // Three buttons are on screen, two of them for videos, to show that one finished video
        // still opens a single dialog.
        var list = new[] { f.Button(OFFER_TYPE.VIDEO), f.Button(OFFER_TYPE.VIDEO), f.Button(OFFER_TYPE.SUPERSONIC_OFFERS) };
        // Set only after the buttons exist: a video button that starts without a countdown key
        // opens a new period and puts this count back to 0.
        f.Store.SetInt(FreeButton.VideosWatchedTodayKey, watchedAfter);
        // An event can be raised only from inside its own class, so the test fetches the private
        // backing field by reflection. The field is null while nobody has subscribed, so the app
        // must be booted first.
        var raise = typeof(AdMediator).GetField("onVideoFinished", System.Reflection.BindingFlags.Static | System.Reflection.BindingFlags.NonPublic)!;
        var handler = (Delegate)raise.GetValue(null)!;
        // The report arrives off the main thread. Join makes sure it is in before the host steps,
        // and the dialog then opens within those two frames.
        var worker = new Thread(() => handler.DynamicInvoke());
        worker.Start();
        worker.Join();
        f.Host.Step(2);
        var dialog = Assert.Single(f.Dialogs);
        // The dialog with two choices is recorded as NONE and is told apart by having a second
        // action; only the day's last video uses ONE.
        Assert.Equal(buttons == 1 ? BUTTON_NUM.ONE : BUTTON_NUM.NONE, dialog.Buttons);
        Assert.Equal(buttons == 2, dialog.Second is not null);
        dialog.First!("");
        // A second tap on the same dialog must pay nothing.
        dialog.First("");
        Assert.Equal([("AdMediation", "AdMediation-WatchAVideo", 1L)], f.Credits);
        if (buttons == 1)
        {
            // After the tenth video the button counts down and yet stays tappable, unlike a locked
            // tweet button. No videos are left of the day's ten.
            Assert.True(list[0].CountingDown);
            Assert.True(list[0].ButtonComponent!.Interactable);
            Assert.Equal(0, FreeButton.VideoToWatch);
        }
    }

    [Fact]
    public void A_video_finished_before_a_restart_is_paid_once_at_the_next_dialog()
    {
        MemorySettingsStore store;
        // The inner scope disposes the first run before the second is built; otherwise its static
        // reset would hit the new run.
        using (var before = new FreeStuffFixture())
        {
            before.Button(OFFER_TYPE.VIDEO);
            var raise = (Delegate)typeof(AdMediator).GetField("onVideoFinished", System.Reflection.BindingFlags.Static | System.Reflection.BindingFlags.NonPublic)!.GetValue(null)!;
            raise.DynamicInvoke();
            // Two videos finish before any tap, so two payments are owed across the restart.
            raise.DynamicInvoke();
            before.Host.Step(2);
            Assert.NotEmpty(before.Dialogs);
            Assert.Empty(before.Credits);   // the app quits before the tap
            store = before.Store;
        }

        using var f = new FreeStuffFixture(store);
        f.Host.Step(2);
        Assert.Empty(f.Dialogs);            // nothing shows before a free-stuff button is on screen
        f.Button(OFFER_TYPE.VIDEO);
        f.Button(OFFER_TYPE.VIDEO);
        f.Host.Step(2);
        // One dialog stands for both owed videos, and its single tap yields two credits of one
        // unit each.
        var dialog = Assert.Single(f.Dialogs);
        dialog.First!("");
        Assert.Equal([("AdMediation", "AdMediation-WatchAVideo", 1L), ("AdMediation", "AdMediation-WatchAVideo", 1L)], f.Credits);
        // Once all is paid the key is removed, not left at 0.
        Assert.False(f.Store.HasKey(FreeButton.UnpaidVideosKey));

        // a second tap, a freed screen and yet another restart pay nothing more
        dialog.First("");
        // With the screen free again, a video still owed would open another dialog in the next two
        // frames.
        f.Popup = false;
        f.Host.Step(2);
        Assert.Single(f.Dialogs);
        // The using declaration disposes f once more when the method ends, so Dispose has to bear
        // a second call.
        f.Dispose();   // the app quits before it starts again
        using var after = new FreeStuffFixture(f.Store);
        after.Button(OFFER_TYPE.VIDEO);
        after.Host.Step(2);
        Assert.Empty(after.Dialogs);
        Assert.Empty(after.Credits);
    }

    [Fact]
    public void A_video_dialog_replaced_before_its_tap_is_offered_again_and_still_credits_once()
    {
        using var f = new FreeStuffFixture();
        var b = f.Button(OFFER_TYPE.VIDEO);
        var raise = (Delegate)typeof(AdMediator).GetField("onVideoFinished", System.Reflection.BindingFlags.Static | System.Reflection.BindingFlags.NonPublic)!.GetValue(null)!;
        raise.DynamicInvoke();
        f.Host.Step(2);
        Assert.Single(f.Dialogs);
        // another dialog took its place and was closed without the video's being tapped
        f.Popup = false;
        f.Host.Step(2);
        Assert.Equal(2, f.Dialogs.Count);
        f.Dialogs[0].First!("");   // a stale tap of the replaced dialog pays the video...
        f.Dialogs[1].First!("");   // ...and the new one finds nothing left to pay
        Assert.Single(f.Credits);
        // What is owed is settled by the first tap of either dialog, so the count is 0 and the
        // other tap has nothing to pay.
        Assert.Equal(0, FreeButton.UnpaidVideos);
        Assert.NotNull(b);
    }

    [Fact]
    public void A_follow_is_credited_once_and_the_legacy_flag_moves_without_a_credit()
    {
        using var f = new FreeStuffFixture();
        var follow = f.Button(OFFER_TYPE.FOLLOW_TWEET);
        // A follow that was not confirmed leaves no credit; of the two confirmed ones below only
        // the first pays, because by then the follow is stored.
        follow.FollowTweetCallback(false);
        follow.FollowTweetCallback(true);
        follow.FollowTweetCallback(true);
        Assert.Equal([("AdMediation", "AdMediation-FollowUsOnTwitter", 1L)], f.Credits);
        Assert.True(FreeButton.Followed);

        // With both stored copies gone, only the old flag still says that the player follows.
        f.Store.DeleteKey(FreeButton.FollowKey);
        f.Store.DeleteKey(FreeButton.FollowCopyKey);
        f.Store.SetInt(FreeButton.LegacyFollowKey, 1);
        var content = follow.GameObject.AddComponent<FreePanelContent>();
        content.freeButtons = [follow];
        // The refresh moves the old flag: it deletes it, writes the two new copies and hides the
        // button. The button must be in freeButtons beforehand to be looked at.
        content.RefreshLayout();
        Assert.False(f.Store.HasKey(FreeButton.LegacyFollowKey));
        // Each copy is encrypted with a salt of its own, so each has to be read back with the
        // matching one.
        Assert.Equal(1, Encryption.DecryptInt(Constants.KEY_1, AppConfig.Require(AppConfig.FollowSalt1), f.Store.GetString(FreeButton.FollowKey)));
        Assert.Equal(1, Encryption.DecryptInt(Constants.KEY_1, AppConfig.Require(AppConfig.FollowSalt2), f.Store.GetString(FreeButton.FollowCopyKey)));
        Assert.False(follow.GameObject.ActiveSelf);
        // Still the one credit from the callback above; moving the flag pays nothing.
        Assert.Single(f.Credits);
    }

    [Fact]
    public void A_confirmed_post_credits_and_locks_its_button_a_cancelled_one_changes_nothing()
    {
        using var f = new FreeStuffFixture();
        var tweet = f.Button(OFFER_TYPE.TWEET);
        tweet.TweetUSCallback(false);
        Assert.Empty(f.Credits);
        Assert.False(tweet.CountingDown);
        tweet.TweetUSCallback(true);
        Assert.Equal([("AdMediation", "AdMediation-TweetAboutUs", 1L)], f.Credits);
        Assert.True(tweet.CountingDown);
        Assert.False(tweet.ButtonComponent!.Interactable);
        // Without a text from the server the tweet is put together from the handle and the prize,
        // with 10000 written as 10,000. A server text is taken as it stands.
        Assert.Equal("@brand Pick my ticket for the $10,000 prize!", FreeButton.TweetText("", "@brand", 10000));
        Assert.Equal("server text", FreeButton.TweetText("server text", "@brand", 10000));
    }

    [Fact]
    public void An_offer_fills_its_button_badge_bars_and_key_only_reward()
    {
        using var f = new FreeStuffFixture();
        var b = f.Button(OFFER_TYPE.VIDEO);
        // The button was built for videos and takes its new type from the offer. The title is
        // split at the star: "POST" becomes the title and "NEW" the badge. With a reward of "0"
        // both bars are hidden.
        b.InitializeFrom(new FreeStuffOffer { offerType = "tweet", buttonTitle = "POST*NEW", rewardText1 = "0" });
        Assert.Equal(OFFER_TYPE.TWEET, b.ButtonType);
        Assert.Equal("POST", b.ButtonTitle!.TextValue);
        Assert.Equal("NEW", b.AdText!.TextValue);
        Assert.False(b.Transform.Find("Bar")!.GameObject.ActiveSelf);
        Assert.False(b.Transform.Find("Bar2")!.GameObject.ActiveSelf);
        // With nothing before the star the title is kept whole, star included, while the badge
        // still gets its word.
        Assert.Equal(("*HOT", "HOT"), FreeButton.SplitTitle("*HOT"));

        // The record has no reward text, so the text key takes its place, and its colour of three
        // numbers comes out as opaque white.
        var record = new FreeStuffData { id = 3, offerType = "VIDEO", rewardText1Key = "ORVEL.Reward.Key", iconColour = "1,2,3" };
        var offer = OrvelFreeStuffManager.FromRecord(record);
        Assert.Equal("ORVEL.Reward.Key", offer.rewardText1);
        Assert.Equal(new Color(1, 1, 1, 1), offer.IconColour);
    }

    [Fact]
    public void The_offer_list_follows_the_server_order_and_falls_back_to_the_built_in_list()
    {
        using var f = new FreeStuffFixture();
        var m = OrvelFreeStuffManager.Instance;
        // The x is no number and is dropped; the others keep their order.
        m.SetAdListData("7,x,3");
        Assert.Equal("7,3", m.GetIdsStringList());
        // The answer lists 3, 7 and 9, but the id list decides: 7 comes before 3, and 9 is left
        // out because the list does not name it.
        m.OnAdDataReceived("[{\"id\":3,\"offerType\":\"TWEET\"},{\"id\":7,\"offerType\":\"VIDEO\"},{\"id\":9,\"offerType\":\"INVITE\"}]");
        Assert.Equal([OFFER_TYPE.VIDEO, OFFER_TYPE.TWEET], m.FreeStuffOffersData!.Select(o => o.Type));

        // An empty answer, an empty array and two kinds of broken JSON each replace the earlier
        // offers with the built-in three, and none of them may throw.
        foreach (var answer in new[] { "", "[]", "{bad", "[1,2" })
        {
            m.OnAdDataReceived(answer);
            Assert.Equal([OFFER_TYPE.VIDEO, OFFER_TYPE.SUPERSONIC_OFFERS, OFFER_TYPE.INVITE], m.FreeStuffOffersData!.Select(o => o.Type));
        }
    }

    [Fact]
    public void Received_rewards_skip_the_ignored_id_are_stored_and_the_install_bonus_is_credited_once()
    {
        using var f = new FreeStuffFixture();
        // The received ids are stored as one encrypted, comma-separated string, so the test has to
        // seed them in that form.
        f.Store.SetString(PlatformOfferRewardsManager.ReceivedTicketsKey, Encryption.Encrypt(Constants.KEY_1, Constants.KEY_2, "5,12"));
        var r = PlatformOfferRewardsManager.Instance;
        // Loading drops the ignored id 5 and writes the shortened list back, as the stored value
        // below shows.
        r.loadReceivedTicketsForGames();
        Assert.Equal("12", r.getReceivedTicketListsString());
        Assert.Equal("12", Encryption.Decrypt(Constants.KEY_1, Constants.KEY_2, f.Store.GetString(PlatformOfferRewardsManager.ReceivedTicketsKey)));
        // False because 12 is already in the list; for the same reason it is no longer available,
        // while the unknown 13 is. An empty id is not available either.
        Assert.False(r.updateReceivedTickets("12"));
        Assert.False(r.IsRewardAvailable("12"));
        Assert.True(r.IsRewardAvailable("13"));
        Assert.False(r.IsRewardAvailable(""));

        var tab = new GameObject("Offers").AddComponent<OffersPanelContent>();
        // With no bonus set, the answer "0" opens no dialog; the same answer with 35 set opens
        // one.
        Constants.APP_BONUS_CREDIT = 0;
        tab.OfferAppBonusReward("0");
        Assert.Empty(f.Dialogs);
        Constants.APP_BONUS_CREDIT = 35;
        tab.OfferAppBonusReward("0");
        Assert.Single(f.Dialogs);
        // The balance is held encrypted. It starts at 100, the first success adds 35 to make 135,
        // and the second adds nothing.
        PlayerProfile.DrawPoints = EconomyCipher.Encrypt(100L);
        r.OnAddedAppBonusCreditSucceed("Bonus");
        r.OnAddedAppBonusCreditSucceed("Bonus");
        Assert.Equal(135, EconomyCipher.DecryptLong(PlayerProfile.DrawPoints));
        Assert.Equal(-1, r.GetReward());
        // The bonus is static and is put back to 0 by hand so that it does not reach the next
        // test.
        Constants.APP_BONUS_CREDIT = 0;
    }

    [Fact]
    public void Another_bonus_answer_records_the_bonus_as_received()
    {
        using var f = new FreeStuffFixture();
        Constants.APP_BONUS_CREDIT = 35;
        var tab = new GameObject("Offers").AddComponent<OffersPanelContent>();
        // A bonus of 35 is waiting, yet this answer opens no dialog and only marks the bonus id as
        // received.
        tab.OfferAppBonusReward("1");
        Assert.Empty(f.Dialogs);
        Assert.Contains(PlatformOfferRewardsManager.AppBonusRewardId, PlatformOfferRewardsManager.Instance.ReceivedRewards);
        Constants.APP_BONUS_CREDIT = 0;
    }

    /// <summary>
    /// Refused are names with a separator of either kind, with another ending, even after ".png",
    /// or with nothing before the ending.
    /// </summary>
    [Theory]
    [InlineData("a.png", true)]
    [InlineData("..\\x.png", false)]
    [InlineData("../x.png", false)]
    [InlineData("x.png.exe", false)]
    [InlineData("x.jpg", false)]
    [InlineData(".png", false)]
    public void Only_a_plain_png_name_is_cached_inside_its_folder(string name, bool accepted)
    {
        var folder = Path.Combine(Path.GetTempPath(), "icons");
        var path = OfferIconCache.PathInside(folder, name);
        Assert.Equal(accepted, path is not null);
        // The accepted path must lie directly in the folder, not in one below or beside it.
        // GetFullPath brings the folder into the same absolute form before they are compared.
        if (path is not null) Assert.Equal(Path.GetFullPath(folder), Path.GetDirectoryName(path));
    }
}
