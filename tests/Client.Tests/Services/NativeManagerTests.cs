/*
 * Exercises NativeManager in both directions: static operations that must reach the registered
 * plug-in with the right method name and arguments, and plug-in callbacks that must come back as
 * events or platform seam calls. Each test builds its own ServicesFixture, whose fake plug-in
 * records calls, returns preset results and can raise a callback by name. Alerts get their own
 * tests because they are queued and their answers carry ids. The last test removes the plug-in and
 * pins the answers given without one.
 */
using Engine;
using ORVEL;
using Sdk.Native;

namespace Client.Tests.Services;

[Collection("AppState")]
public class NativeManagerTests
{
    /// <summary>Each operation against the plug-in: the Java method and the arguments in order.</summary>
    public static TheoryData<string, Action, string, string> Calls => new()
    {
        { "alert", () => NativeManager.AlertMessage("Hi", "There", 1), "AlertMessage", "Hi|There" },
        { "push init", () => NativeManager.InitPushNotificationAndroid("123"), "InitNotication", "123" },
        { "notifications", () => NativeManager.IsNoticationEnabled(), "IsNoticationEnabled", "" },
        { "fb message", () => NativeManager.SendFBMessage("l", "n", "c", "p", "d"), "SendFBMessage", "l|n|c|p|d" },
        { "sms", () => NativeManager.SendSMSMessage("body", "1,2"), "SendSMSMessage", "body|1,2" },
        { "email drops html flag", () => NativeManager.SendEmailMessage("b", "subject", "a@x.org", true), "SendEmailMessage", "b|subject|a@x.org" },
        { "contacts sms", NativeManager.AskForContactSMS, "AskForContactSMS", "" },
        { "video", () => NativeManager.PlayOrvelVideoAd("/v.mp4"), "ShowVideoAd", "activity|/v.mp4|1500" },
        { "video url", () => NativeManager.PlayOrvelVideoAdUrl("https://x/v"), "ShowVideoAdUrl", "activity|https://x/v|1500" },
        { "storage", () => NativeManager.HasReadAndWritePermission(), "HasReadAndWritePermission", "activity" },
        { "ask location", NativeManager.AskForDeviceLocationPermission, "AskForDeviceLocationPermission", "activity" },
        { "contacts", () => NativeManager.HasContactPermissions(), "HasContactPermissions", "activity" },
        { "status", () => NativeManager.GetUrlResponse("https://x"), "GetUrlResponse", "https://x" },
    };

    /// <summary>
    /// The first column just labels the row in the test list. Each call is a delegate, so it runs
    /// inside the test after the fixture has registered the fake plug-in, not while the data is
    /// built.
    /// </summary>
    [Theory]
    [MemberData(nameof(Calls))]
    public void Operations_call_the_plug_in_by_its_method_names(string _, Action call, string method, string args)
    {
        using var f = new ServicesFixture();
        call();
        var (m, a) = Assert.Single(f.Native.Calls);
        Assert.Equal(method, m);
        // Arguments are compared as text joined by "|", with floats in the invariant culture so
        // that the result does not depend on the machine: 1500f gives "1500".
        Assert.Equal(args, string.Join("|", a.Select(x => x is float v ? v.ToString(System.Globalization.CultureInfo.InvariantCulture) : x?.ToString())));
        // The joined text would look the same for an integer 1500, so the type of the third
        // argument is checked separately. A Java method is looked up by its parameter types, which
        // makes float and int different targets.
        if (method.StartsWith("ShowVideoAd", StringComparison.Ordinal)) Assert.IsType<float>(a[2]);
    }

    /// <summary>
    /// The comparison is with the exact text "0"; an empty string and even "no" count as accepted.
    /// </summary>
    [Theory]
    [InlineData("0", false)]
    [InlineData("1", true)]
    [InlineData("", true)]
    [InlineData("no", true)]
    public void An_alert_answer_is_negative_only_for_0(string argument, bool accepted)
    {
        using var f = new ServicesFixture();
        var answers = new List<(bool, int)>();
        // Subscribed before the alert is shown, so that the answer raised by the callback below
        // finds a listener.
        NativeManager.alertEvent += (a, id) => answers.Add((a, id));
        NativeManager.AlertMessage("Love Gran Sol?", "Review", 0);
        Assert.True(f.Native.Callback("alertTrueFalse", argument));
        Assert.Equal([(accepted, 0)], answers);
    }

    [Fact]
    public void Two_alerts_are_shown_one_after_another_and_each_answer_carries_its_own_id()
    {
        using var f = new ServicesFixture();
        var answers = new List<(bool, int)>();
        NativeManager.alertEvent += (a, id) => answers.Add((a, id));
        NativeManager.AlertMessage("Love Gran Sol?", "Review", 0);
        NativeManager.AlertMessage("Invite", "Friends", 1);
        // The second alert waits in the queue: a single native call has been made while the first
        // one is unanswered.
        Assert.Single(f.Native.Calls);
        f.Native.Callback("alertTrueFalse", "1");
        // The first answer is what sends the second alert to the plug-in, without a frame being
        // stepped in between.
        Assert.Equal(2, f.Native.Calls.Count);
        Assert.Equal("Invite", f.Native.Calls[1].Args[0]);
        f.Native.Callback("alertTrueFalse", "0");
        Assert.Equal([(true, 0), (false, 1)], answers);
    }

    [Fact]
    public void Only_the_review_alert_records_the_review_request_and_the_brand_in_its_title_is_replaced()
    {
        using var f = new ServicesFixture();
        // Needed for the empty check below to mean something: the SDK is ready, so a missing event
        // is due to the kind of alert and not to analytics being unavailable.
        f.MakeSdkReady();
        NativeManager.AlertMessage("Invite your friends", "x", 1);
        // The invite has to be answered first, otherwise the review alert would stay queued and
        // neither its event nor its title could be seen.
        f.Native.Callback("alertTrueFalse", "1");
        Assert.Empty(f.SdkEvents);
        NativeManager.AlertMessage("Love Gran Sol?", "x", 0);
        // The event is there as soon as the alert is shown; no answer has been given to it yet.
        Assert.Equal(["asked_for_app_review"], f.SdkEvents);
        Assert.Equal("Invite your friends", f.Native.Calls[0].Args[0]);
        // "Gran Sol" in the title gives way to the name built by SeperateByCapLetter, and the
        // expected text uses the same method so that the two agree on spacing. The invite title,
        // which has no brand in it, passes unchanged.
        Assert.Equal("Love " + Conversion.SeperateByCapLetter("Tumblor2") + "?", f.Native.Calls[1].Args[0]);
    }

    [Fact]
    public void Callbacks_are_raised_again_as_events()
    {
        using var f = new ServicesFixture();
        var seen = new List<string>();
        NativeManager.smsFinishedEvent += r => seen.Add("sms:" + r);
        NativeManager.emailFinishedEvent += r => seen.Add("mail:" + r);
        NativeManager.getContactListEMAILEvent += r => seen.Add("emails:" + r);
        NativeManager.userCancelEvent += () => seen.Add("cancel");
        NativeManager.onRegisterAndroidPush += r => seen.Add("push:" + r);
        NativeManager.imageReturnSucceededEvent += p => seen.Add("image:" + p);
        var removed = 0;
        var opened = 0;
        PlatformSeams.RemoveOrvelAd = () => removed++;
        PlatformSeams.OpenOrvelAdLink = () => opened++;
        // No operation is called in this test, so the instance is touched here before the plug-in
        // raises its callbacks.
        _ = NativeManager.Instance;
        foreach (var (m, a) in new[] { ("smsFinishedWithResult", "Sent"), ("emailFinishedWithResult", "Failed"), ("contactListEMAIL", "[]"),
                     ("dismissingViewController", ""), ("onRegister", "reg"), ("imageReturnSucceeded", "/p.png"), ("onOrvelAdClose", ""),
                     ("openOrvelAdLink", ""), ("closePermissionPopUp", "x") })
            Assert.True(f.Native.Callback(m, a), m);
        // Nine callbacks give six entries, in the order raised. The two ad callbacks show up in
        // the counters instead, and closePermissionPopUp has to be accepted without leaving an
        // entry.
        Assert.Equal(["sms:Sent", "mail:Failed", "emails:[]", "cancel", "push:reg", "image:/p.png"], seen);
        Assert.Equal(2, removed);
        Assert.Equal(1, opened);
    }

    [Theory]
    [InlineData(200, true)]
    [InlineData(301, false)]
    [InlineData(404, false)]
    public void The_status_probe_is_true_only_for_200(int status, bool expected)
    {
        using var f = new ServicesFixture();
        // The fake returns this value for the method of that name. A redirect such as 301 counts
        // as a failure, just like 404.
        f.Native.Results["GetUrlResponse"] = status;
        Assert.Equal(expected, NativeManager.GetUrlResponse("https://example.org/v"));
    }

    [Fact]
    public void Without_a_plug_in_every_call_takes_its_stand_in_answer()
    {
        using var f = new ServicesFixture();
        // Has to follow the fixture's constructor, which registers the fake plug-in under this
        // class name.
        NativePlugins.Unregister(NativePlugins.PlatformBridgeClass);
        var seen = new List<string>();
        NativeManager.smsFinishedEvent += r => seen.Add("sms:" + r);
        NativeManager.emailFinishedEvent += r => seen.Add("mail:" + r);
        NativeManager.sendFBMessageEvent += r => seen.Add("fb:" + r);
        // The contact list is reduced to one word once it looks like a JSON array with "phones",
        // so the test does not depend on the contacts in it. Any other text is kept and would show
        // up in the failed comparison.
        NativeManager.getContactListSMSEvent += r => seen.Add(r.StartsWith('[') && r.Contains("\"phones\"") ? "contacts" : r);
        var removed = 0;
        PlatformSeams.RemoveOrvelAd = () => removed++;

        Assert.False(NativeManager.HasPlugin);
        Assert.True(NativeManager.IsNoticationEnabled());
        Assert.False(NativeManager.HasReadAndWritePermission() || NativeManager.HasLocationPermission() || NativeManager.HasContactPermissions());
        Assert.False(NativeManager.CanSendFBMessage() || NativeManager.CanSendWhatsAppMessage() || NativeManager.PathExist("/"));
        Assert.False(NativeManager.GetUrlResponse("https://example.org"));
        Assert.False(NativeManager.ShowAppReviewInApp());
        Assert.Equal("", NativeManager.GetExternalDirectory());
        NativeManager.SendSMSMessage("b", "1");
        NativeManager.SendEmailMessage("b", "h", "", false);
        NativeManager.SendFBMessage("l", "n", "c", "p", "d");
        NativeManager.AskForContactSMS();
        NativeManager.PlayOrvelVideoAd("/v.mp4");
        NativeManager.AlertMessage("t", "d", 1);
        // Nothing has answered the alert, so it remains the current one and keeps its id 1.
        Assert.Equal(1, NativeManager.Instance.CurrentAlertId);
        // The answers are raised inside the calls themselves, in call order, since no frame is
        // stepped. SMS and e-mail report success, the message to friends reports an error.
        Assert.Equal(["sms:Sent", "mail:Sent", "fb:error", "contacts"], seen);
        // Playing a video with no plug-in ends at once in the removal of the ad, so the game is
        // not left waiting for a close callback.
        Assert.Equal(1, removed);
        Assert.Empty(f.Native.Calls);
    }
}
