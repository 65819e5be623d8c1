/*
 * Tests services that exist once per process: the Singleton base, the Messenger, the debug
 * console, the object store in Encryption and the app store links. Their state is static, so tests
 * reset or restore what they change, and the AppState collection keeps them from running side by
 * side. Most start a CoreEngine, whose captured log lets them count exact messages. The common
 * theme is that wrong use or damaged data is logged or answered with null, not thrown at the
 * caller.
 */
using Engine;
using Microsoft.Extensions.Logging;
using Orvel.Tests;
using ORVEL;

namespace Client.Tests.Core;

/// <summary>
/// A type of its own gives these tests a separate singleton that no other code asks for.
/// </summary>
public sealed class TestPushManager : Singleton<TestPushManager>;

[Collection("AppState")]
public class SingleInstanceTests
{
    [Fact]
    public void Singleton_creates_one_named_instance_kept_across_scenes()
    {
        using var e = new CoreEngine();
        // Forgets any instance remembered from an earlier test, whose engine is gone by now.
        TestPushManager.ResetForTests();
        var a = TestPushManager.Instance;
        Assert.NotNull(a);
        Assert.Same(a, TestPushManager.Instance);
        // The object takes the full type name with a tilde before it. Being in the KeepAlive scene
        // is what lets it outlast a scene change.
        Assert.Equal("~" + typeof(TestPushManager).FullName, a.GameObject.Name);
        Assert.Same(Engine.Scene.KeepAlive, a.GameObject.Scene);
        Assert.Single(EngineObject.FindObjectsByType<TestPushManager>(true));
    }

    [Fact]
    public void Singleton_with_two_loaded_logs_the_error_and_keeps_the_first()
    {
        using var e = new CoreEngine();
        TestPushManager.ResetForTests();
        // Two placed in a scene before anyone asked (the adoption at creation is forgotten).
        var first = new GameObject("A").AddComponent<TestPushManager>();
        new GameObject("B").AddComponent<TestPushManager>();
        TestPushManager.ResetForTests();
        // With the memory cleared, Instance must search the scene and finds two. It answers with
        // the one created first.
        Assert.Same(first, TestPushManager.Instance);
        Assert.Equal(1, e.LogCount("[Singleton] Something went really wrong  - there should never be more than 1 singleton! Reopenning the scene might fix it."));
        // The surplus instance is reported but not destroyed.
        Assert.Equal(2, EngineObject.FindObjectsByType<TestPushManager>(true).Length);
    }

    [Fact]
    public void Singleton_destroyed_with_its_scene_is_replaced_but_after_quit_answers_null()
    {
        // Disposed by hand in the finally block, not with using, so that the singleton can be
        // reset after the engine has closed.
        var e = new CoreEngine();
        try
        {
            TestPushManager.ResetForTests();
            var first = TestPushManager.Instance!;
            EngineObject.DestroyImmediate(first.GameObject);
            // Destroying the object does not end the singleton: the next request makes a new one.
            // Only the shutdown further down changes that.
            var second = TestPushManager.Instance;
            Assert.NotNull(second);
            Assert.NotSame(first, second);
            e.Host.Shutdown();
            // After shutdown a request must not create an object again, so callers that run late
            // have to expect null.
            Assert.Null(TestPushManager.Instance);
            Assert.Equal(1, e.LogCount("[Singleton] Instance '" + typeof(TestPushManager).FullName + "' already destroyed on application quit. Won't create again - returning null."));
        }
        finally
        {
            e.Dispose();
            TestPushManager.ResetForTests();
        }
    }

    [Fact]
    public void Messenger_broadcasts_in_order_and_contains_every_failure()
    {
        // Announces the error that the throwing listener below will cause, since this test
        // provokes it on purpose.
        LogGuard.Expect("exception in listener of message \"OnSetQuality\": InvalidOperationException: listener broke");
        using var e = new CoreEngine();
        var got = new List<string>();
        Messenger.AddListener<int>("OnSetQuality", q => got.Add("a" + q));
        Messenger.AddListener<int>("OnSetQuality", _ => throw new InvalidOperationException("listener broke"));
        Messenger.AddListener<int>("OnSetQuality", q => got.Add("c" + q));
        Assert.False(Messenger.IsTableClean);
        Assert.NotNull(GameObject.Find("MessengerHelper"));

        Messenger.Broadcast("OnSetQuality", 2);
        // The second listener throws, yet the third still runs, and in the order of adding.
        Assert.Equal(["a2", "c2"], got);
        Assert.Equal(1, e.LogCount("listener broke"));
        // The stack of current messages must be unwound even after a failure, or CurrentMessage
        // would name a finished broadcast.
        Assert.Empty(Messenger.messageStack);

        // Mistakes of use are logged with their texts and change nothing.
        Messenger.AddListener("OnSetQuality", () => got.Add("wrong"));
        // The event already has listeners taking an int, so one without a parameter is refused and
        // logged.
        Assert.Equal(1, e.LogCount("Attempting to add listener with inconsistent signature for event type OnSetQuality."));
        // A string sent to int listeners reaches none of them; the mismatch is logged and the
        // stack is empty again.
        Messenger.Broadcast("OnSetQuality", "two");
        Assert.Equal(1, e.LogCount("Broadcasting message \"OnSetQuality\" but listeners have a different signature than the broadcaster."));
        Assert.Empty(Messenger.messageStack);
        Messenger.RemoveListener("Nobody", () => { });
        Assert.Equal(1, e.LogCount("Attempting to remove listener for type \"Nobody\" but Messenger doesn't know about this event type."));

        // Broadcasting with no listener is allowed and leaves nothing on the stack.
        Messenger.Broadcast("Unheard");
        Assert.Empty(Messenger.messageStack);
    }

    [Fact]
    public void Messenger_names_the_innermost_message_and_cleans_up_all_but_permanent_ones()
    {
        using var e = new CoreEngine();
        string? inner = null, outer = null;
        // Reads CurrentMessage before broadcasting again: it is "outer" here and "inner" in the
        // nested listener, as messages are stacked.
        Messenger.AddListener("outer", () => { outer = Messenger.CurrentMessage; Messenger.Broadcast("inner"); });
        Messenger.AddListener("inner", () => inner = Messenger.CurrentMessage);
        Messenger.Broadcast("outer");
        Assert.Equal(("outer", "inner"), (outer, inner));

        // Held in a variable because the removal below must pass an equal delegate; writing the
        // lambda out a second time would make a different one.
        Action keep = () => { };
        Messenger.AddListener("kept", keep);
        Messenger.MarkAsPermanent("kept");
        Messenger.Cleanup();
        // Cleanup drops "outer" and "inner" and spares the marked event. A permanent event can
        // still be emptied by removing its listener, and its entry then goes too.
        Assert.Equal(["kept"], Messenger.eventTable.Keys);
        Messenger.RemoveListener("kept", keep);
        Assert.Empty(Messenger.eventTable);
    }

    /// <summary>
    /// Keeps each line with its level so that the console's output can be compared exactly. It
    /// reports every level as enabled, so only the console's switches can hold a line back.
    /// </summary>
    private sealed class ListLogger : ILogger
    {
        public readonly List<(LogLevel, string)> Lines = [];
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel logLevel) => true;
        public void Log<TState>(LogLevel level, EventId id, TState state, Exception? ex, Func<TState, Exception?, string> format) =>
            Lines.Add((level, format(state, ex)));
    }

    /// <summary>
    /// The first switch turns output on at all. The second limits it to calls marked as testing, so
    /// with both on only the last row writes its two lines.
    /// </summary>
    [Theory]
    [InlineData(false, false, false, 0)]
    [InlineData(false, true, true, 0)]
    [InlineData(true, false, false, 2)]
    [InlineData(true, true, false, 0)]
    [InlineData(true, true, true, 2)]
    public void Debug_console_writes_only_what_its_switches_allow(bool show, bool onlyTests, bool testing, int lines)
    {
        var logger = new ListLogger();
        var before = Log.Logger;
        Log.Logger = logger;
        try
        {
            PlatformDebugConsole.Configure(show, onlyTests);
            PlatformDebugConsole.Print("info line", testing);
            PlatformDebugConsole.PrintError("error line", testing);
            Assert.Equal(lines, logger.Lines.Count);
            if (lines == 2)
                Assert.Equal([(LogLevel.Information, "info line"), (LogLevel.Error, "error line")], logger.Lines);
        }
        finally
        {
            // Both the switches and the logger are static and would otherwise carry over into
            // other tests.
            PlatformDebugConsole.Configure(false, false);
            Log.Logger = before;
        }
    }

    [Fact]
    public void Stored_objects_load_back_and_damaged_ones_are_deleted()
    {
        using var e = new CoreEngine();
        var store = CorePlatform.Preferences;
        Assert.Null(Encryption.LoadSerializeObject<Flags>("missing"));
        // Looking for a missing key must not create it.
        Assert.False(store.HasKey("missing"));

        Encryption.SaveSerializeObject(new Flags { Name = "Zoë", Count = 3 }, "gransol-offline");
        Assert.StartsWith("gransol-offline_", store.GetString("gransol-offline"));
        var back = Encryption.LoadSerializeObject<Flags>("gransol-offline");
        Assert.Equal(("Zoë", 3), (back!.Name, back.Count));

        // The prefix is right but the rest is not Base64, so loading fails while decoding. The
        // caller gets null and the entry is removed, so the next load finds nothing instead of
        // failing again.
        store.SetString("gransol-offline", "gransol-offline_%%% not base64");
        Assert.Null(Encryption.LoadSerializeObject<Flags>("gransol-offline"));
        Assert.False(store.HasKey("gransol-offline"));

        // This text decodes without trouble, but its bytes form no record; the failure comes a
        // step later and is handled in the same way.
        store.SetString("other", "other_" + Convert.ToBase64String(new byte[40]));
        Assert.Null(Encryption.LoadSerializeObject<Flags>("other"));
        Assert.False(store.HasKey("other"));
    }

    [Fact]
    public void The_store_opens_the_app_page_and_remembers_it_and_searches_the_configured_publisher()
    {
        using var e = new CoreEngine();
        var opened = new List<string>();
        // Collects the addresses instead of opening them, so that their order and exact text can
        // be compared.
        CorePlatform.OpenUrl = opened.Add;
        // The doubled space checks that empty words are dropped: the search has a single plus
        // there, and the ampersand becomes %26.
        AppConfig.Initialize([new KeyValuePair<string, string?>(AppConfig.StorePublisherName, "Orvel  Games & Co")]);
        OpenAppStore.MoreGames("123", "com.example.app");        // the setting, each word escaped
        // From here on the search uses this name instead of the configured one.
        CorePlatform.PublisherName = "Gran Sol Games";
        // Opens the details page by package name and stores the given key, which is checked at the
        // end.
        OpenAppStore.RateApp("GransolRated", "123", "com.example.app");
        OpenAppStore.MoreGames("123", "com.example.app");
        Assert.Equal(["market://search?q=pub:Orvel+Games+%26+Co", "market://details?id=com.example.app", "market://search?q=pub:Gran+Sol+Games"], opened);
        Assert.True(CorePlatform.Preferences.HasKey("GransolRated"));
    }

    /// <summary>
    /// A small record for the store test, with one nullable text and one number; the non-ASCII name
    /// shows that the text survives storage.
    /// </summary>
    private sealed class Flags : ISerializedRecord
    {
        public int RecordVersion => 1;
        public string? Name;
        public int Count;
        public void Write(RecordWriter w) { w.Write("name", Name); w.Write("count", Count); }
        public void Read(RecordReader r) { Name = r.GetString("name"); Count = r.GetInt("count"); }
    }
}
