/*
 * Checks how the strip settles the server's player figures against the locally cached ones, how a
 * referral run turns confirmed entries into one credit, and how the level bar reports a change.
 * The tests build a StripFixture first, then seed global state such as OfflineCache, PlayerProfile
 * and Settings.Store, call the strip's handlers directly in place of a server, and read the
 * outcome back. Figures are stored as ciphered text, so the helpers cipher on the way in and
 * decipher on the way out. Because that state is shared by the whole process, the "AppState"
 * collection keeps xUnit from running these tests alongside others that use it.
 */
using DIVevo;
using Engine;
using Engine.Effects;
using Engine.Settings;
using Engine.UI;
using Engine.Web;
using ORVEL;

namespace Client.Tests.Lobby;

/// <summary>The player's figures on the strip: the sync rule, the local figures that win, the referral run and
/// the level bar.</summary>
[Collection("AppState")]
public sealed class StripProfileTests
{
    /// <summary>
    /// Reads a profile figure with the two-key cipher and passes null on as empty text. The credit
    /// queue's counter is read through EconomyCipher instead, in PendingCounter.
    /// </summary>
    private static long Deciphered(string? text) => Encryption.DecryptLong(Constants.KEY_1, Constants.KEY_2, text ?? "");

    /// <summary>
    /// The server's side of a comparison. Level 7 from 4000 to 5000 matches what Snapshot writes,
    /// so the two sides differ only in tickets and lifetime points.
    /// </summary>
    private static UserInfo User(long current, long lifetime, string userId = "u-1") => new()
    {
        userId = userId,
        name = "Ann",
        lastName = "Lee",
        currentCredit = current,
        lifetimeCredit = lifetime,
        level = "7",
        minLevel = 4000,
        maxLevel = 5000,
        charity = "0",
        lastDrawCredit = 40,
        bankCredit = 3,
        drawViewed = true,
    };

    private static void Snapshot(long tickets, long lifetime)
    {
        // The local side of the comparison goes into the offline cache, ciphered as the cache
        // holds it.
        var data = OfflineCache.Instance.Data;
        data.DrawPoints = StripFixture.Cipher(tickets);
        data.LifeTimePoints = StripFixture.Cipher(lifetime);
        data.Lv = StripFixture.Cipher(7);
        data.StartXp = StripFixture.Cipher(4000);
        data.EndXp = StripFixture.Cipher(5000);
    }

    /// <summary>The credit queue's pending-ticket counter, as it keeps it.</summary>
    private static long PendingCounter()
    {
        // The field is found by its name as text, so renaming it still compiles. GetField would
        // then return null and the next line would throw, because the "!" only quiets the
        // compiler.
        var field = typeof(ScoreManager).GetField("_countTickets", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!;
        return EconomyCipher.DecryptLong((string?)field.GetValue(ScoreManager.Instance));
    }

    private static void QueueOne()
    {
        // Nothing in these tests confirms the credit, so it stays queued after the submit. That is
        // the state in which local figures may win.
        ScoreManager.Instance.QueueCredit("GameTumblor2", "GameTumblor2-TicketEvent", 100, "play-1", 30, 0, true, false);
        ScoreManager.Instance.SubmitQueue();
    }

    /// <summary>
    /// Local figures win only with a credit queued and neither count behind the server's. The last
    /// two rows differ only in the server's lifetime: 3000 against 4000 gives the server the win,
    /// while -1 drops that comparison and leaves 1200 against 1000 tickets to decide.
    /// </summary>
    [Theory]
    [InlineData(false, 1200, 5000, 1000, 4000, true)]  // nothing queued: the server's figures win
    [InlineData(true, 1200, 5000, 1000, 4000, false)]  // queued, local counts ahead: local wins
    [InlineData(true, 900, 5000, 1000, 4000, true)]    // local tickets behind the server's
    [InlineData(true, 1200, 3000, 1000, 4000, true)]   // local lifetime behind the server's
    [InlineData(true, 1200, 3000, 1000, -1, false)]    // no lifetime to compare
    public void The_sync_rule(bool queued, long localTickets, long localLifetime, long serverTickets, long serverLifetime, bool serverWins)
    {
        using var f = new StripFixture();
        Snapshot(localTickets, localLifetime);
        if (queued) QueueOne();
        // Checks the starting state first, since the queue is a singleton: a leftover credit fails
        // here and is not mistaken for a broken rule.
        Assert.Equal(queued, ScoreManager.Instance.HasQueuedEvents());
        Assert.Equal(serverWins, StripPanel.CheckTicketSync(serverTickets, serverLifetime));
    }

    /// <summary>
    /// Local 1200 and 5000 are ahead of the server's 1000 and 4000, so the local count stays. The
    /// same queued credit raises the counter by 50, and by twice that with the MEGA booster.
    /// </summary>
    [Theory]
    [InlineData(false, 50)]
    [InlineData(true, 100)]
    public void Local_figures_win_and_raise_the_pending_counter_once_per_unconfirmed_batch(bool booster, long raise)
    {
        using var f = new StripFixture();
        Snapshot(1200, 5000);
        QueueOne();
        if (booster) BoosterManager.Instance.ActiveBooster = Booster.Offline(BoosterType.MEGA);
        // Only the difference is asserted, so the test does not depend on what queueing the credit
        // already put in the counter.
        var before = PendingCounter();
        f.Strip.SetPlayerData(User(1000, 4000));
        Assert.Equal(1200, Deciphered(PlayerProfile.DrawPoints));
        Assert.Equal(before + raise, PendingCounter());
        // The same answer again while the batch is still unconfirmed. A second raise here would
        // make the counter grow with each profile refresh.
        f.Strip.SetPlayerData(User(1000, 4000));
        Assert.Equal(before + raise, PendingCounter());
    }

    [Fact]
    public void Without_queued_credits_the_server_count_is_shown_and_an_empty_user_id_is_ignored()
    {
        using var f = new StripFixture();
        Snapshot(1200, 5000);
        // The figures are those of the next call and only the id is empty, so the count staying at
        // 1200 is due to the id alone.
        f.Strip.SetPlayerData(User(1000, 4000, userId: ""));
        Assert.Equal(1200, Deciphered(PlayerProfile.DrawPoints));
        f.Strip.SetPlayerData(User(1000, 4000));
        Assert.Equal(1000, Deciphered(PlayerProfile.DrawPoints));
        Assert.Equal(4000, Deciphered(PlayerProfile.LifeTimePoints));
        Assert.Equal("Ann Lee", PlayerProfile.Name);
        Assert.True(Constants.PLAYER_DATA_SET);
    }

    [Fact]
    public void A_referral_run_with_one_failed_entry_credits_the_confirmed_entries_only()
    {
        using var f = new StripFixture();
        f.Net.Register();
        Settings.Store.SetInt(StripPanel.FacebookUserKey, 1);
        f.Draw(7200);
        // Replaces the friend lookup with one that answers at once, inside the call, with three
        // ids. The run therefore has three entries to confirm.
        StripSeams.CheckInstalledFriends = answer => answer(["fb-1", "fb-2", "fb-3"]);
        PlayerProfile.userRefInfo = new UserRefInfo("", "", "u-1", "", "ANNCODE", 0, 0);
        f.Strip.SetUserData(User(10_000, 4000), new UserRefInfo("", "", "u-1", "FRIEND", "ANNCODE", 2500, 1), default);
        f.Strip.ShowReferralTicket(new UserRefInfo("", "", "u-1", "FRIEND", "ANNCODE", 2500, 1));
        // The run spreads its entries over time, so the clock must move before the answers are
        // handed in: 6.5 s for three friends here, 2.5 s for one friend in the next test.
        f.Run(6.5f);
        // One outcome per friend: confirmed, failed, confirmed. The credit is looked for after the
        // third, and carries 2, the number confirmed.
        f.Strip.HandleOnEnterRefCode(true);
        f.Strip.HandleOnEnterRefCode(false);
        f.Strip.HandleOnEnterRefCode(true);
        var credit = f.Net.Last;
        Assert.Equal(REST.ADD_CREDIT, credit.Kind);
        Assert.Contains(credit.Fields, p => p.Value == "user_referral");
        Assert.Contains(credit.Fields, p => p.Value == "2");
        Assert.True(f.Foreground.isPopupShow);
        var body = string.Join(" ", f.Foreground.popup!.GetComponentsInChildren<Text>(true).Select(t => t.TextValue));
        Assert.Contains("3", body, StringComparison.Ordinal);       // 1 friend from the server + 2 confirmed
        Assert.Contains("7,500", body, StringComparison.Ordinal);   // 2,500 + 2 × 2,500
        Assert.Equal(1, Settings.Store.GetInt(StripPanel.UrccKey));
        // The server's bonus is held back from the shown count until the popup's button adds it.
        Assert.Equal(7500, Deciphered(PlayerProfile.DrawPoints));
    }

    [Fact]
    public void When_every_entry_fails_nothing_is_credited_and_the_server_bonus_still_shows()
    {
        using var f = new StripFixture();
        f.Net.Register();
        Settings.Store.SetInt(StripPanel.FacebookUserKey, 1);
        f.Draw(7200);
        StripSeams.CheckInstalledFriends = answer => answer(["fb-1"]);
        f.Strip.SetUserData(User(10_000, 4000), default, default);
        f.Strip.ShowReferralTicket(new UserRefInfo("", "", "u-1", "FRIEND", "ANNCODE", 2500, 1));
        f.Run(2.5f);
        Assert.Equal(REST.ENTER_REF_CODE, f.Net.Last.Kind);
        f.Strip.HandleOnEnterRefCode(false);
        // The same check as before the failed answer: had a credit been sent, it would now be the
        // last request.
        Assert.Equal(REST.ENTER_REF_CODE, f.Net.Last.Kind);
        var body = string.Join(" ", f.Foreground.popup!.GetComponentsInChildren<Text>(true).Select(t => t.TextValue));
        Assert.Contains("2,500", body, StringComparison.Ordinal);
        Assert.Equal(7500, Deciphered(PlayerProfile.DrawPoints));
        // The key reads 1 after the run with confirmed entries above and stays 0 when none
        // succeeded.
        Assert.Equal(0, Settings.Store.GetInt(StripPanel.UrccKey));
    }

    [Fact]
    public void Offline_the_strip_shows_the_snapshot_and_its_button_reconnects()
    {
        using var f = new StripFixture();
        var data = OfflineCache.Instance.Data;
        data.Name = "Bo Ek";
        Snapshot(321, 4500);
        data.CountDownTime = 90;
        Reachability.Override = NetworkReachability.NotReachable;
        NetworkListener.Instance.RecordFailedCallToDb();
        f.Strip.SetPlayerOffline();
        Assert.Equal("Bo Ek", f.Bar.nameText!.TextValue);
        Assert.Equal("321", f.Bar.ticketSize!.TextValue);
        Assert.Equal(90, f.D);
        Assert.True(f.Strip.offlineButton!.ActiveSelf);
        Assert.True(StripPanel.firstUpdateProfile);
        // Emptied first, so that a pending ping at the end can only come from the button.
        f.Net.Ping.Pending.Clear();
        f.Strip.offlineButton.GetComponent<Button>()!.OnClick.Invoke();
        Assert.NotEmpty(f.Net.Ping.Pending);
    }

    // ----- the level bar -----

    private static LevelSlider Bar(bool reportsReset, out List<bool> raised)
    {
        var go = new GameObject("Level");
        var front = new GameObject("Front", go.Transform).AddComponent<Slider>();
        var back = new GameObject("Back", go.Transform).AddComponent<Slider>();
        var burst = new GameObject("Burst", go.Transform).AddComponent<ParticleSystem>();
        // A single burst of 0.3 s that does not repeat. The level event follows the burst, so a
        // short one keeps the wait for it short.
        burst.Looping = false;
        burst.PlayOnAwake = false;
        burst.Duration = 0.3f;
        burst.StartLifetime = 0.3f;
        burst.EmissionRate = 0;
        burst.Bursts.Add(new ParticleBurst(0, 3));
        var slider = go.AddComponent<LevelSlider>();
        slider.baseSlider = front;
        slider.bgSlider = back;
        slider.particle = burst;
        slider.isUpdateOldExp = reportsReset;
        var list = new List<bool>();
        // The event is static: the list hears whichever LevelSlider raises it, not just the one
        // built here.
        LevelSlider.onLevelUp += list.Add;
        raised = list;
        return slider;
    }

    private static void Progress(long level, long lifetime)
    {
        // Level n runs from 1000n to 1000n + 1000, so level 4 with 4400 points is four tenths of
        // the way through.
        PlayerProfile.Level = new LevelInfo(StripFixture.Cipher(level), StripFixture.Cipher(1000 * level), StripFixture.Cipher(1000 * level + 1000));
        PlayerProfile.LifeTimePoints = StripFixture.Cipher(lifetime);
        PlayerProfile.LevelName = level.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    [Theory]
    [InlineData(4, 4400, 4, 4600, true, false)]   // more progress, same level
    [InlineData(4, 4900, 5, 5100, false, true)]   // the level rose, shown even without animation
    [InlineData(4, 4900, 5, 5000, false, true)]   // the level rose to exactly its start: still reported
    public void A_shown_change_raises_the_level_event_after_the_burst(long l0, long p0, long l1, long p1, bool animate, bool rose)
    {
        using var f = new StripFixture();
        Progress(l0, p0);
        var bar = Bar(reportsReset: false, out var raised);
        // Init must come between the two Progress calls: it takes the first figures as the old
        // ones, and UpdateLevelBar then finds the difference.
        bar.Init();
        Progress(l1, p1);
        bar.UpdateLevelBar(animate);
        Assert.True(bar.ChangePending);
        f.Host.Step();
        Assert.Equal(PlayerProfile.GetXpPercent(), bar.baseSlider!.Value, 3);
        Assert.True(f.Host.RunUntil(() => raised.Count > 0, 120));
        // Compares the whole list, so a second event would fail too. The value says whether the
        // level rose, not merely that the bar moved.
        Assert.Equal([rose], raised);
        Assert.Equal(l1, bar.OldLevel);
    }

    [Theory]
    [InlineData(true, new[] { false })]
    [InlineData(false, new bool[0])]
    public void Nothing_to_show_resets_the_bar_and_only_the_reporting_bar_says_so(bool reportsReset, bool[] expected)
    {
        using var f = new StripFixture();
        Progress(4, 4400);
        var bar = Bar(reportsReset, out var raised);
        bar.Init();
        bar.UpdateLevelBar(true);
        Assert.False(bar.ChangePending);
        // One second is well past the 0.3 s burst, so an unwanted event would have had time to
        // arrive.
        f.Host.RunFor(1f);
        Assert.Equal(expected, raised);
    }
}
