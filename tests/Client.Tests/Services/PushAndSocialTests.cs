/*
 * Covers three small services with the fakes of ServicesFixture: push registration, posting and
 * following on the social network, and opening a store page. The push tests follow the path from
 * the start decision through the permission popup to the token's submission. The posting tests
 * trigger the fake SDK's pending callbacks by hand to control when and how a post is answered. The
 * store tests check which links reach the opener.
 */
using Engine;
using ORVEL;
using Sdk.Social;

namespace Client.Tests.Services;

[Collection("AppState")]
public class PushManagerTests
{
    /// <summary>
    /// Settings and seams that affect the start decision must be in place before this call, because
    /// the decision is made by the time the one stepped frame ends.
    /// </summary>
    private static PushManager StartPush(ServicesFixture f)
    {
        var push = PushManager.Instance!;
        f.Host.Step();
        return push;
    }

    [Theory]
    [InlineData(false, true, 0, true, false)]   // enabled on the device: start at once, no question
    [InlineData(false, false, 1, true, false)]  // agreed earlier
    [InlineData(false, false, 0, false, true)]  // neither: ask in the lobby
    [InlineData(true, true, 1, false, false)]   // disabled by the configuration
    public void The_start_decision(bool disabled, bool enabled, int agreed, bool starts, bool asks)
    {
        using var f = new ServicesFixture();
        PlatformSeams.DisablePushRegistrations = () => disabled;
        f.Native.Results["IsNoticationEnabled"] = enabled;
        f.Store.SetInt(PushManager.kGransolPushPopup, agreed);
        var push = StartPush(f);
        Assert.Equal(starts ? 1 : 0, f.Push.Starts.Count);
        Assert.Equal(asks, push.NeedToAskPermission);
        // In the first row the stored value is 0, so starting must itself write the 1; the device
        // setting counts as consent from then on.
        if (starts) Assert.Equal(1, f.Store.GetInt(PushManager.kGransolPushPopup, 0));
    }

    [Fact]
    public void The_question_is_asked_once_and_its_button_starts_the_sdk()
    {
        using var f = new ServicesFixture();
        // Holds the popup's action so that the test can separate showing the question from
        // agreeing to it.
        Action? button = null;
        var texts = "";
        PlatformSeams.OpenPopup1Btn = (body, header, yes, onYes) => { texts = body + "|" + header + "|" + yes; button = onYes; };
        PlatformSeams.Localize = key => key;
        var push = StartPush(f);
        push.ShowPushNotificationPopUp();
        push.ShowPushNotificationPopUp();
        Assert.Equal("ORVEL.Text.Notification|ORVEL.Header.Info|ORVEL.Popup.Btn.Yes", texts);
        // Showing the question clears the flag, before any answer; the SDK start has to wait for
        // the button.
        Assert.False(push.NeedToAskPermission);
        Assert.Empty(f.Push.Starts);
        button!();
        Assert.Single(f.Push.Starts);
        Assert.Equal(1, f.Store.GetInt(PushManager.kGransolPushPopup, 0));
    }

    [Fact]
    public void A_token_is_stored_at_once_and_submitted_once_registered_and_online()
    {
        using var f = new ServicesFixture();
        string? profile = null;
        var submitted = 0;
        var registered = false;
        PlatformSeams.SetNotificationString = s => profile = s;
        PlatformSeams.Registered = () => registered;
        PlatformSeams.AbleToConnectWithNetwork = () => true;
        PlatformSeams.SubmitPushInformation = () => submitted++;
        var push = StartPush(f);
        // The test connects the handler itself, so that the native "onRegister" callback reaches
        // the manager through the event.
        NativeManager.onRegisterAndroidPush += push.RegisterAndroidPushEvent;
        f.Native.Callback("onRegister", "tok123");
        // The token goes to the profile straight from the callback, with the prefix "FCM_" and
        // without waiting for registration or a frame.
        Assert.Equal("FCM_tok123", profile);
        // 25 s online but unregistered must not submit anything. Registration is then noticed by a
        // repeated check, which has to come round within the next 10.5 s.
        f.Host.RunFor(25f, 0.5f);
        Assert.Equal(0, submitted);
        registered = true;
        f.Host.RunFor(10.5f, 0.5f);
        Assert.Equal(1, submitted);
        // Another 30 s spans several such checks and shows that the submission is not repeated.
        f.Host.RunFor(30f, 0.5f);
        Assert.Equal(1, submitted);
        // A second token in the run is kept but not submitted; the handler has unsubscribed itself.
        push.RegisterAndroidPushEvent("tok456");
        f.Host.RunFor(15f, 0.5f);
        Assert.Equal(1, submitted);
        Assert.Equal("FCM_tok123", profile);
        // The log must not reveal the token, though lines that mention "tok" in another way are
        // allowed.
        Assert.DoesNotContain(f.LogLines("tok"), l => l.Contains("tok123", StringComparison.Ordinal));
    }
}

[Collection("AppState")]
public class TwitterManagerTests
{
    [Theory]
    [InlineData("Pick my ticket for the big pot", 2)]
    [InlineData("Come and play", 1)]
    public void A_post_carries_two_hashtags_for_the_share_text_and_one_otherwise(string text, int count)
    {
        // The wording of the text decides the number of hashtags, so the two rows differ in
        // nothing else.
        using var f = new ServicesFixture();
        // With a session present the post goes straight to the composer; without one the manager
        // has to log in first.
        f.Tweet.Session = new TweetSession("me");
        TwitterManager.Instance.ComposeTweet(text, "file:///given.png", _ => { });
        var (uri, posted, tags) = Assert.Single(f.Tweet.Composed);
        Assert.Equal("file:///given.png", uri);
        Assert.Equal(text, posted);
        // Counting distinct tags makes sure that the two are different, whichever ones were picked
        // from the list.
        Assert.Equal(count, tags.Distinct().Count());
        Assert.All(tags, t => Assert.Contains(t, TwitterManager.Hashtags));
    }

    [Fact]
    public void Only_the_latest_post_is_answered_and_cancel_answers_false()
    {
        using var f = new ServicesFixture();
        f.Tweet.Session = new TweetSession("me");
        var answers = new List<string>();
        // The second post replaces the first one's callback before either has been answered, so
        // the first stays silent for good.
        TwitterManager.Instance.ComposeTweet("a", "u", ok => answers.Add("first:" + ok));
        TwitterManager.Instance.ComposeTweet("b", "u", ok => answers.Add("second:" + ok));
        f.Tweet.PendingCancel!();
        // A success that arrives after the cancel must not produce a second answer.
        f.Tweet.PendingSuccess!("1");
        Assert.Equal(["second:False"], answers);
    }

    [Fact]
    public void A_failed_log_in_answers_the_post_with_false()
    {
        using var f = new ServicesFixture();
        var answers = new List<bool>();
        TwitterManager.Instance.ComposeTweet("a", "u", answers.Add);
        Assert.Equal(1, f.Tweet.Inits);
        // No session is set, so ComposeTweet has begun a log-in and the post waits on it. The
        // failure has to answer the caller, or it would wait forever, and nothing may reach the
        // composer.
        f.Tweet.PendingLogInFailure!(new TweetError(401, "denied"));
        Assert.Equal([false], answers);
        Assert.Empty(f.Tweet.Composed);
    }

    [Fact]
    public void Without_a_picture_the_share_picture_is_copied_and_given_as_a_file_uri()
    {
        using var f = new ServicesFixture();
        var temp = Directory.CreateTempSubdirectory("orvel-tweet-");
        // Both paths are static and shared with other tests; the old values are kept for the
        // finally block.
        var previousData = CorePlatform.PersistentDataPath;
        var previousRoot = Resources.RootFolder;
        try
        {
            Directory.CreateDirectory(Path.Combine(temp.FullName, "res"));
            // Three bytes that are no real picture are enough, since the file is copied and not
            // decoded.
            File.WriteAllBytes(Path.Combine(temp.FullName, "res", "fb_share.png"), [1, 2, 3]);
            Resources.RootFolder = Path.Combine(temp.FullName, "res");
            // This folder is not created here, so the copy cannot count on it being there.
            CorePlatform.PersistentDataPath = Path.Combine(temp.FullName, "data");
            f.Tweet.Session = new TweetSession("me");
            TwitterManager.Instance.ComposeTweet("x", "", _ => { });
            var uri = Assert.Single(f.Tweet.Composed).ImageUri;
            Assert.StartsWith("file://", uri);
            Assert.Equal([1, 2, 3], File.ReadAllBytes(new Uri(uri).LocalPath));
        }
        finally
        {
            CorePlatform.PersistentDataPath = previousData;
            Resources.RootFolder = previousRoot;
            temp.Delete(true);
        }
    }

    [Fact]
    public void Follow_answers_true_on_return_from_the_background()
    {
        using var f = new ServicesFixture();
        var answers = new List<bool>();
        TwitterManager.Instance.FollowUs(answers.Add);
        // Time passing alone gives no answer, and neither does going to the background; the answer
        // comes on the return.
        f.Host.RunFor(1.5f);
        Assert.Empty(answers);
        f.Host.SetPaused(true);
        Assert.Empty(answers);
        f.Host.SetPaused(false);
        // A second trip to the background and back must not answer again.
        f.Host.SetPaused(true);
        f.Host.SetPaused(false);
        Assert.Equal([true], answers);
    }
}

[Collection("AppState")]
public class AppstoreHandlerTests
{
    /// <summary>
    /// An id is accepted or refused as a whole. "com.x&amp;referrer=evil" would add a parameter to
    /// the market link, and "com..x" has an empty segment, so neither opens anything.
    /// </summary>
    [Theory]
    [InlineData("com.orvelgames.tumblor2", "market://details?id=com.orvelgames.tumblor2")]
    [InlineData("a_b.C9", "market://details?id=a_b.C9")]
    [InlineData("com.x&referrer=evil", null)]
    [InlineData("com..x", null)]
    [InlineData("", null)]
    public void Only_a_package_id_is_passed_to_the_store(string appId, string? expected)
    {
        using var f = new ServicesFixture();
        AppstoreHandler.Instance!.openAppInStore(appId);
        // For a refused id the opener must have received no link at all, not a shortened one.
        Assert.Equal(expected is null ? [] : [expected], f.StoreOpener.Links);
    }
}
