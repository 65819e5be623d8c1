/*
 * Covers the desktop versions of the analytics, native bridge and store SDKs. The analytics tests
 * write through LocalEventSink and read its file back, or block its path and follow the echo and
 * the log instead. The bridge test sends requests through NativeManager and steps the host to
 * receive the answers, while the store test watches what reaches the link launcher. Several tests
 * replace static hooks such as the sink's Echo or LinkOpener's launcher, and restore them in a
 * finally block.
 */
using System.Text.Json;
using Client.Tests.Services;
using Engine;
using Engine.Device;
using Engine.UI;
using ORVEL;
using Sdk.Analytics;
using Sdk.Native;
using Sdk.Store;

namespace Client.Tests.Sdk;

/// <summary>
/// xUnit does not run tests of one collection in parallel. These tests need that, because they
/// change static state that other classes in "AppState" use too.
/// </summary>
[Collection("AppState")]
public class StandInTests
{
    [Fact]
    public void The_local_sink_writes_one_json_object_per_line_with_typed_values()
    {
        var dir = Directory.CreateTempSubdirectory("orvel-sink-");
        try
        {
            // The folder "a" does not exist yet, so the sink has to create it before the first
            // line.
            var path = Path.Combine(dir.FullName, "a", "analytics.jsonl");
            var sink = new LocalEventSink(path);
            var app = new DesktopAppAnalytics(sink);
            var engine = new DesktopEngineAnalytics(sink);
            // One value is text and one a number. Both must keep their type in the file, which
            // GetInt64 checks below by failing on a quoted number.
            app.LogEvent("orvel_first_launch", new Parameter("Version", "3.7.8"), new Parameter("Bundle Version", 18L));
            engine.CustomEvent("Start Application", new Dictionary<string, object> { ["Bundle Version"] = 18, ["Platform"] = "1" });
            // Setting the user must write neither a record nor the id: the count stays at two
            // lines and the text is searched for it at the end.
            app.SetUserId("secret-user");
            var lines = File.ReadAllLines(path);
            Assert.Equal(2, lines.Length);
            using var first = JsonDocument.Parse(lines[0]);
            Assert.Equal("orvel_first_launch", first.RootElement.GetProperty("name").GetString());
            Assert.Equal(18, first.RootElement.GetProperty("values").GetProperty("Bundle Version").GetInt64());
            using var second = JsonDocument.Parse(lines[1]);
            Assert.Equal("engine-analytics", second.RootElement.GetProperty("service").GetString());
            Assert.Equal("1", second.RootElement.GetProperty("values").GetProperty("Platform").GetString());
            Assert.DoesNotContain("secret-user", File.ReadAllText(path));
        }
        finally { dir.Delete(true); }
    }

    [Fact]
    public void A_sink_that_cannot_write_drops_records_without_failing()
    {
        var dir = Directory.CreateTempSubdirectory("orvel-sink-");
        try
        {
            // A plain file stands where the sink needs a folder, so the path cannot be created
            // whatever rights the test runs with.
            var blocker = Path.Combine(dir.FullName, "file");
            File.WriteAllText(blocker, "");
            var sink = new LocalEventSink(Path.Combine(blocker, "analytics.jsonl"));
            Log.StartCapture();
            // Captured lines may already be there, so only those after this count are examined.
            var before = Log.Captured.Count;
            var echoed = new List<string>();
            LocalEventSink.Echo = echoed.Add;
            // The first write meets the error and the second finds the sink disabled. Two writes
            // are needed to show that the warning comes only once.
            sink.Write("app-analytics", "event", "x");
            sink.Write("app-analytics", "event", "y");

            // Both records still reach the debug console; the file is never made, and the sink says so once.
            Assert.Equal(2, echoed.Count);
            // The blocking file must be the only entry and still be empty, so the sink has neither
            // replaced it nor written into it.
            Assert.Equal([blocker], Directory.GetFileSystemEntries(dir.FullName));
            Assert.Equal("", File.ReadAllText(blocker));
            Assert.Single(Log.Captured.Skip(before), l => l.Contains("Analytics sink disabled", StringComparison.Ordinal));
        }
        finally
        {
            // Echo is static and would keep adding to this test's list if it stayed set.
            LocalEventSink.Echo = null;
            dir.Delete(true);
        }
    }

    [Fact]
    public void The_desktop_dependency_check_completes_later_off_the_calling_thread_as_available()
    {
        var dir = Directory.CreateTempSubdirectory("orvel-sink-");
        try
        {
            var caller = Environment.CurrentManagedThreadId;
            // The 200 ms delay leaves time to see the task unfinished and to attach the
            // continuation before it completes.
            var sdk = new DesktopAppAnalytics(new LocalEventSink(Path.Combine(dir.FullName, "analytics.jsonl")), TimeSpan.FromMilliseconds(200));
            var check = sdk.CheckAndFixDependenciesAsync();
            Assert.False(check.IsCompleted);   // the caller goes on at once
            // Runs on the thread that completes the check, since it is attached before the check completes.
            var completedOn = check.ContinueWith(_ => Environment.CurrentManagedThreadId, TaskContinuationOptions.ExecuteSynchronously);
#pragma warning disable xUnit1031 // the calling thread waits, so it cannot be the one that completes the check
            // Blocks the calling thread until the check is done, so the completion has to come
            // from another one.
            Assert.Equal(DependencyStatus.Available, check.Result);
            Assert.NotEqual(caller, completedOn.Result);
#pragma warning restore xUnit1031
        }
        finally { dir.Delete(true); }
    }

    [Fact]
    public void The_desktop_bridge_answers_through_named_callbacks_at_the_next_frame()
    {
        using var f = new ServicesFixture();
        var dir = Directory.CreateTempSubdirectory("orvel-bridge-");
        var permissions = Path.Combine(dir.FullName, "permissions.json");
        var book = Path.Combine(dir.FullName, "contacts.vcf");
        // Neither file exists: the book is read as empty and no permission is granted at the
        // start.
        NativePlugins.Register(NativePlugins.PlatformBridgeClass, () => new DesktopPlatformBridge(permissionFile: permissions, contactsFile: book));
        NativeManager.ResetForTests();
        var seen = new List<string>();
        NativeManager.smsFinishedEvent += r => seen.Add("sms:" + r);
        NativeManager.getContactListSMSEvent += r => seen.Add("contacts:" + r);
        // Touching Instance creates the manager, which must exist before the bridge can send its
        // answers to it by name.
        _ = NativeManager.Instance;
        Assert.True(NativeManager.HasPlugin);
        NativeManager.SendSMSMessage("b", "1");
        NativeManager.AskForContactSMS();
        // Answers must not arrive inside the call that asks for them. They wait for a frame.
        Assert.Empty(seen);
        f.Host.Step();
        // The contacts come first although the message was asked for earlier, because only the
        // message needs the player.
        Assert.Equal(["contacts:[]"], seen);                 // no address book; the message waits for the player
        f.Host.ClickObject(GameObject.Find(DesktopPlatformBridge.SendName + "/Card/Decline")!);
        f.Host.Step(2);
        Assert.Equal(["contacts:[]", "sms:Cancelled"], seen);

        Assert.False(NativeManager.HasLocationPermission());
        NativeManager.AskForDeviceLocationPermission();
        f.Host.Step();
        f.Host.ClickObject(GameObject.Find(DesktopPlatformBridge.PermissionName + "/Card/Accept")!);
        f.Host.Step(2);
        Assert.True(NativeManager.HasLocationPermission());
        // The location grant must not spread to the contacts.
        Assert.False(NativeManager.HasContactPermissions());
        dir.Delete(true);
    }

    [Fact]
    public void The_desktop_store_opener_hands_the_link_to_the_link_opener()
    {
        var previous = LinkOpener.Launcher;
        var previousSchemes = LinkOpener.AllowedSchemes;
        var launched = new List<string>();
        try
        {
            LinkOpener.Launcher = new RecordingLauncher(launched);
            // The "market" scheme is not allowed yet, so this call must launch nothing. Only the
            // second one, after the scheme is added, may reach the launcher, which is why a single
            // link is expected.
            new DesktopStoreOpener().OpenInAppStore("market://details?id=com.x");
            LinkOpener.AllowedSchemes = [.. previousSchemes, "market"];
            new DesktopStoreOpener().OpenInAppStore("market://details?id=com.x");
            Assert.Equal(["market://details?id=com.x"], launched);
        }
        finally
        {
            // Both settings are static, so the ones found at the start are put back for later
            // tests.
            LinkOpener.Launcher = previous;
            LinkOpener.AllowedSchemes = previousSchemes;
        }
    }

    /// <summary>
    /// Writes into the caller's list, which lets the test read the links without keeping the
    /// launcher itself.
    /// </summary>
    private sealed class RecordingLauncher(List<string> launched) : ILinkLauncher
    {
        public bool Launch(string url)
        {
            launched.Add(url);
            return true;
        }
    }
}
