/*
 * Tests the desktop views that put a question to the player: alerts, the post composer and
 * permission requests. Each test opens a view through NativeManager or the SDK, runs frames to
 * show that nothing is answered by itself, then answers through Give with a click or a key. The
 * result is read from callbacks, from the permission state or from the file written. The views are
 * found by the name of their root object, with the text and buttons under its Card child.
 */
using System.Text.Json;
using Client.Tests.Services;
using Engine;
using Engine.UI;
using ORVEL;
using Sdk.Analytics;
using Sdk.Native;
using Sdk.Social;

namespace Client.Tests.Sdk;

/// <summary>The desktop stand-ins of vendor views that ask the player: only the player answers them.</summary>
[Collection("AppState")]
public sealed class PlayerPromptTests
{
    /// <summary>
    /// The alert on screen, or null when none is open.
    /// </summary>
    private static GameObject? Alert() => GameObject.Find(DesktopPlatformBridge.AlertName);

    /// <summary>
    /// Reads a text below the view's card. The view must be open, since a missing object throws
    /// here.
    /// </summary>
    private static string TextOf(string root, string child) => GameObject.Find(root + "/Card/" + child)!.GetComponent<Text>()!.TextValue;

    /// <summary>
    /// The four ways to answer: Enter counts as yes and Escape as no, like the two buttons.
    /// </summary>
    private enum Answer { ClickYes, ClickNo, Enter, Escape }

    /// <summary>
    /// Answers the open view under the given root. The root matters only for clicks, as a key goes
    /// to whichever view is listening.
    /// </summary>
    private static void Give(HeadlessHost host, string root, Answer answer)
    {
        switch (answer)
        {
            case Answer.ClickYes: host.ClickObject(GameObject.Find(root + "/Card/Accept")!); break;
            case Answer.ClickNo: host.ClickObject(GameObject.Find(root + "/Card/Decline")!); break;
            case Answer.Enter: host.KeyPress(Key.Enter); break;
            case Answer.Escape: host.KeyPress(Key.Escape); break;
        }
        // The answer is not delivered within the click or key press, so frames have to run before
        // a caller may check it.
        host.Step(2);
    }

    [Fact]
    public void A_vendor_view_is_whole_and_centred_in_a_tall_and_a_wide_window_and_after_a_resize()
    {
        using var f = new ServicesFixture();
        // The sentence is repeated four times to make the body long, which tests the card's fit
        // where the window is low.
        var body = string.Join(" ", Enumerable.Repeat("Allow this app to access photos, media and files on this computer?", 4));
        new global::Sdk.Prompts.WindowPrompt("LayoutProbe").Ask(new global::Sdk.Prompts.PromptText("Permission", body, "Allow", "Deny"), _ => { });
        f.Host.Step(2);
        var card = GameObject.Find("LayoutProbe/Card")!;
        // The first size comes again at the end, so the view must also recover its layout after
        // the wide windows.
        foreach (var (width, height) in new[] { (540, 960), (1280, 720), (1920, 600), (540, 960) })
        {
            f.Host.Resize(width, height);
            f.Host.Step(2);
            var r = f.Host.ScreenRectOf(card);
            Assert.True(r.XMin >= 0 && r.YMin >= 0 && r.XMax <= width && r.YMax <= height, $"{width}x{height}: the view {r} is not all in the window");
            // The centre may be off by up to one unit, which leaves room for rounding.
            Assert.Equal(width / 2f, r.Center.X, 1f);
            Assert.Equal(height / 2f, r.Center.Y, 1f);
        }
    }

    [Fact]
    public void Native_alerts_wait_for_the_player_and_answer_in_turn_with_the_button_pressed_and_their_own_id()
    {
        using var f = new ServicesFixture();
        NativePlugins.Register(NativePlugins.PlatformBridgeClass, () => new DesktopPlatformBridge());
        NativeManager.ResetForTests();
        var answers = new List<(bool, int)>();
        NativeManager.alertEvent += (yes, id) => answers.Add((yes, id));

        // A button of the app that has the keyboard focus under the alert.
        var under = GameObject.CreateUI("Under");
        // The alert takes the keyboard while it is open. This focused button would count a click
        // if Enter got past the alert.
        under.AddComponent<Canvas>();
        var underButton = GameObject.CreateUI("Button", under.Transform).AddComponent<Button>();
        var underClicks = 0;
        underButton.OnClick.AddListener(() => underClicks++);
        f.Host.Step();
        EventSystem.EnsureExists().SetSelectedGameObject(underButton.GameObject);

        (string Title, string Text, int Id, Answer Given, bool Yes)[] cases =
        [
            ("Love Gran Sol?", "Give us a great review in the app store!", 0, Answer.ClickYes, true),
            ("Invite friends", "Invite your friends and earn tickets.", 1, Answer.ClickNo, false),
            ("Love Gran Sol?", "Again?", 0, Answer.Enter, true),
            ("Invite friends", "Once more?", 1, Answer.Escape, false),
        ];
        // All four are asked for at once, so they have to queue and come up in the order of the
        // calls.
        foreach (var c in cases) NativeManager.AlertMessage(c.Title, c.Text, c.Id);
        f.Host.Step(30);
        Assert.Empty(answers);                                    // nobody chose yet

        foreach (var (title, text, id, given, yes) in cases)
        {
            // The count of open prompts stays at 1 while the others wait. A higher one would mean
            // that two views listen to the same key.
            Assert.Equal(1, global::Sdk.Prompts.PromptKeys.OpenCount);   // one at a time
            // The bridge swaps one name in the title for another and leaves other titles alone.
            // The body is compared without a swap.
            Assert.Equal(title.Replace("Gran Sol", "Tumblor 2", StringComparison.Ordinal), TextOf(DesktopPlatformBridge.AlertName, "Header/Title"));
            Assert.Equal(text, TextOf(DesktopPlatformBridge.AlertName, "Body"));
            Assert.Equal(DesktopPlatformBridge.NoButton, TextOf(DesktopPlatformBridge.AlertName, "Decline/Label"));
            var before = answers.Count;
            Give(f.Host, DesktopPlatformBridge.AlertName, given);
            // Skipping the earlier answers leaves just this one, so an answer given twice fails.
            // Ids repeat between the cases, so it is the order that ties an answer to its alert.
            Assert.Equal((yes, id), Assert.Single(answers.Skip(before)));
        }
        Assert.Null(Alert());
        Assert.Equal(0, underClicks);                             // Enter went to the alert only
        Assert.True(EventSystem.Current!.SendNavigationEvents);   // and the keyboard is the app's again
    }

    [Fact]
    public void A_post_waits_for_the_player_and_is_recorded_once_when_posted()
    {
        using var f = new ServicesFixture();
        var sinkFile = Path.Combine(Path.GetTempPath(), "orvel-post-" + Guid.NewGuid().ToString("N") + ".jsonl");
        try
        {
            // Gets its own sink file, so the lines counted at the end can only come from this
            // test.
            var sdk = new DesktopTweetSdk(sink: new LocalEventSink(sinkFile));
            var results = new List<string>();
            // One tag comes with a "#" and one without. The composer must show both with a single
            // one.
            void Compose(string text) => sdk.Compose(new TweetSession("me"), "file:///share.png", text, ["orvel", "#win"],
                id => results.Add("posted:" + id), e => results.Add("failed:" + e), () => results.Add("cancelled"));

            Compose("Pick my ticket for the draw");
            f.Host.Step(30);
            Assert.Empty(results);
            // The file appears only with the first record, so its absence shows that an unanswered
            // post is not recorded.
            Assert.False(File.Exists(sinkFile));
            Assert.Equal("Pick my ticket for the draw\n#orvel #win", TextOf(DesktopTweetSdk.ComposerName, "Body"));
            Give(f.Host, DesktopTweetSdk.ComposerName, Answer.ClickYes);
            f.Host.KeyPress(Key.Enter);                           // a second key after the sheet closed posts nothing
            f.Host.Step(2);

            Compose("Not this one");
            f.Host.Step();
            // A cancelled post reports "cancelled" and must leave no second line in the file.
            Give(f.Host, DesktopTweetSdk.ComposerName, Answer.Escape);

            Assert.Equal(2, results.Count);
            Assert.StartsWith("posted:", results[0]);
            Assert.Equal("cancelled", results[1]);
            var line = Assert.Single(File.ReadAllLines(sinkFile));
            using var record = JsonDocument.Parse(line);
            // The id handed to the callback is also the name of the record, which lets a post be
            // matched to its line.
            Assert.Equal(("tweet", "post", results[0]["posted:".Length..]),
                (record.RootElement.GetProperty("service").GetString(), record.RootElement.GetProperty("kind").GetString(), record.RootElement.GetProperty("name").GetString()));
            // The recorded text is the player's own, without the tag line that the composer shows
            // below it.
            Assert.Equal("Pick my ticket for the draw", record.RootElement.GetProperty("values").GetProperty("text").GetString());
        }
        finally { File.Delete(sinkFile); }
    }

    [Fact]
    public void A_permission_is_granted_only_by_the_player_and_a_grant_outlives_the_run()
    {
        using var f = new ServicesFixture();
        var file = Path.Combine(Path.GetTempPath(), "orvel-permissions-" + Guid.NewGuid().ToString("N") + ".json");
        try
        {
            // Imitates a new run of the app: the manager object is destroyed, a bridge on the same
            // file is registered and the manager is created again. Only what stands in the file
            // can carry over.
            void Restart()
            {
                EngineObject.DestroyImmediate(GameObject.Find(nameof(NativeManager)));
                NativePlugins.Register(NativePlugins.PlatformBridgeClass, () => new DesktopPlatformBridge(permissionFile: file));
                NativeManager.ResetForTests();
                _ = NativeManager.Instance;
            }
            Restart();
            string Prompt() => TextOf(DesktopPlatformBridge.PermissionName, "Body");

            NativeManager.AskForReadAndWritePermission();
            f.Host.Step(30);
            // Asking grants nothing by itself, even after 30 frames.
            Assert.False(NativeManager.HasReadAndWritePermission());   // asked, not answered
            Assert.Contains("photos, media and files", Prompt());
            Give(f.Host, DesktopPlatformBridge.PermissionName, Answer.Escape);
            Assert.False(NativeManager.HasReadAndWritePermission());   // denied
            // A denial is not saved, so the same question can be put again in this run or a later
            // one.
            Assert.False(File.Exists(file));

            NativeManager.AskForReadAndWritePermission();              // a denial is asked again
            f.Host.Step();
            Give(f.Host, DesktopPlatformBridge.PermissionName, Answer.ClickYes);
            Assert.True(NativeManager.HasReadAndWritePermission());
            // A grant covers only the permission that was asked for.
            Assert.False(NativeManager.HasLocationPermission());

            Restart();                                                 // the next run remembers the grant
            Assert.True(NativeManager.HasReadAndWritePermission());
            NativeManager.AskForReadAndWritePermission();
            f.Host.Step(2);
            // A permission that is already granted opens no view.
            Assert.Null(GameObject.Find(DesktopPlatformBridge.PermissionName));

            File.WriteAllText(file, "{ not json");                     // a damaged file grants nothing and crashes nothing
            Restart();
            Assert.False(NativeManager.HasReadAndWritePermission());
            NativeManager.AskForDeviceContactsPermission();
            f.Host.Step();
            // After the damaged file a new grant must still be saved in readable form, which the
            // last restart proves.
            Give(f.Host, DesktopPlatformBridge.PermissionName, Answer.Enter);
            Assert.True(NativeManager.HasContactPermissions());
            Restart();
            Assert.True(NativeManager.HasContactPermissions());
        }
        finally { File.Delete(file); }
    }
}
