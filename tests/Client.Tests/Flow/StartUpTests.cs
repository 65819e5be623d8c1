/*
 * Checks what starting the app writes to the settings store, in which order, and which scene it
 * ends in, on a fresh store, on a used one and after the caches are cleared. Each test builds a
 * FlowFixture, seeds its store, calls into PlatformPanelManager and then reads the store and the
 * static state back. The start-up task runs on after StartApp returns, so a test waits with Until
 * for Initialized before it judges the task's results. Settings, Constants and FlowSeams are
 * static, which is why the class belongs to the AppState collection, whose tests do not run in
 * parallel.
 */
using Engine.Settings;
using ORVEL;

namespace Client.Tests.Flow;

/// <summary>The flow manager's creation and start-up task on a fresh or used store.</summary>
[Collection("AppState")]
public sealed class StartUpTests
{
    /// <summary>Records the order of stored writes.</summary>
    private sealed class WriteLog(ISettingsStore inner) : ISettingsStore
    {
        /// <summary>
        /// One entry for each Set call, in call order and with repeats; reads, deletes and saves
        /// pass through unrecorded.
        /// </summary>
        public readonly List<string> Keys = [];
        public int GetInt(string key, int defaultValue = 0) => inner.GetInt(key, defaultValue);
        public float GetFloat(string key, float defaultValue = 0) => inner.GetFloat(key, defaultValue);
        public string GetString(string key, string defaultValue = "") => inner.GetString(key, defaultValue);
        public void SetInt(string key, int value) { Keys.Add(key); inner.SetInt(key, value); }
        public void SetFloat(string key, float value) { Keys.Add(key); inner.SetFloat(key, value); }
        public void SetString(string key, string value) { Keys.Add(key); inner.SetString(key, value); }
        public bool HasKey(string key) => inner.HasKey(key);
        public void DeleteKey(string key) => inner.DeleteKey(key);
        public void DeleteAll() => inner.DeleteAll();
        public void Save() => inner.Save();
    }

    [Fact]
    public void A_fresh_store_is_a_first_run_and_start_up_stores_the_version_and_unlocks_in_order_then_enters_the_intro()
    {
        using var f = new FlowFixture();
        var log = new WriteLog(f.Store);
        // The log has to be in place before StartApp, or the first writes would miss it. It
        // forwards to the fixture's store, so values can still be read from f.Store.
        Settings.Store = log;
        var cleared = 0;
        FlowSeams.ClearBundleCache = () => cleared++;

        var flow = PlatformPanelManager.StartApp();
        // Checked before the wait: the first-login flag and its marker must already be set when
        // StartApp returns.
        Assert.True(Constants.IsFirstLogin);
        Assert.Equal(1, f.Store.GetInt("SPECIAL VARIABLE FOR FIRST LOGIN"));
        f.Until(() => flow.Initialized, "the start-up task never finished");

        Assert.Equal(1, f.Store.GetInt("nlr"));
        Assert.Equal(1, cleared);                                  // no stored bundle version reads as -1
        Assert.Equal("3.7.8", f.Store.GetString("GransolCurrentVersion"));
        string[] unlocks =
        [
            "GransolGameUnlockMotionDeck", "GransolGameUnlockWindleCopse", "GransolGameUnlockGlowCrates",
            "GransolGameUnlockTrekScout", "GransolGameUnlockStarPortals", "GransolGameUnlockSlot001",
        ];
        // Compared as a sequence, so a missing, repeated or reordered unlock fails.
        Assert.Equal(unlocks, log.Keys.Where(k => k.StartsWith("GransolGameUnlock", StringComparison.Ordinal)));
        Assert.All(unlocks, k => Assert.Equal(1, f.Store.GetInt(k)));
        Assert.True(log.Keys.IndexOf("nlr") < log.Keys.IndexOf("GransolCurrentVersion"));
        Assert.Contains("First Launch", f.Wiring.EngineAnalytics.Names);

        Assert.Equal(SCENE.INTRO, flow.currentScene);
        Assert.IsType<IntroScene>(flow.scene);
        Assert.Equal(GameId.MiniGame, flow.gameInfo!.Id);
    }

    [Theory]
    [InlineData(18, 0)]
    [InlineData(19, 1)]
    [InlineData(-1, 1)]
    public void Only_bundle_version_18_keeps_the_bundle_cache(int stored, int clears)
    {
        using var f = new FlowFixture();
        // The row with -1 writes nothing and so tests a missing key, which must clear the cache
        // just as the other version 19 does.
        if (stored != -1) f.Store.SetInt("GransolBundleVersion", stored);
        var cleared = 0;
        FlowSeams.ClearBundleCache = () => cleared++;
        PlatformPanelManager.StartUpSettings();
        Assert.Equal(clears, cleared);
    }

    [Fact]
    public void A_stored_first_login_is_not_a_first_run_and_the_launch_counter_counts_on()
    {
        using var f = new FlowFixture();
        f.Store.SetString("GransolPlayerFirstLogInDate", "01/02/2025 10:00:00");
        f.Store.SetInt("nlr", 4);
        f.Store.SetInt("GransolFacebookInviteLimit", 7);
        var flow = PlatformPanelManager.StartApp();
        f.Until(() => flow.Initialized, "the start-up task never finished");
        Assert.False(Constants.IsFirstLogin);
        // The seeded 4 plus this one launch.
        Assert.Equal(5, f.Store.GetInt("nlr"));
        Assert.Equal(7, Constants.INVITE_LIMIT);
        // The limit is static and was loaded from the store as 7, so it is set to 3 by hand before
        // the next test.
        Constants.INVITE_LIMIT = 3;
    }

    [Fact]
    public void A_failed_login_clears_the_session_but_stores_the_version_and_five_unlocks_again()
    {
        using var f = new FlowFixture();
        Client.Tests.Wiring.WiringFixture.Register();
        f.Flow.ClearAllCache();
        Assert.Equal("", ORVEL.NetworkID.AppToken);
        Assert.Equal("", ORVEL.NetworkID.UserID);
        Assert.Equal("3.7.8", f.Store.GetString("GransolCurrentVersion"));
        Assert.Equal(1, f.Store.GetInt("GransolGameUnlockStarPortals"));
        // The sixth unlock belongs to the start-up task alone; clearing the caches must not write
        // it.
        Assert.False(f.Store.HasKey("GransolGameUnlockSlot001"));
    }
}
