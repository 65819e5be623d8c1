/*
 * Feeds raw JSON answers straight into the network facade and checks what they leave behind in
 * static state such as Constants, Pots, TicketEvent and NetworkID, in the fixture's store and
 * credentials, and in the events NetworkCommunication raises. A test builds a NetFixture, puts its
 * own doubles into NetServices where it needs them, subscribes to events, and only then calls the
 * facade, since a late subscriber would miss the result. Outgoing requests are not answered here;
 * f.Last just shows which one was sent last. Both test classes share the "AppState" collection
 * because xUnit runs the tests of one collection one after another, and parallel runs would
 * overwrite each other's static state.
 */
using Client.Tests.Net;
using DIVevo;
using Orvel.Tests;
using ORVEL;

namespace Client.Tests.Requests;

/// <summary>
/// Implements only the shell calls these tests look at; the remaining INetShell members fall back
/// to default bodies in the interface, as they do for GameSeams below.
/// </summary>
internal sealed class ChallengeShell : INetShell
{
    /// <summary>
    /// Stays null until SetChallenge runs, so a test that reads it also proves that the answer
    /// reached the shell. The reference is kept as passed, and a second call replaces it.
    /// </summary>
    public IReadOnlyDictionary<string, int>? Table;
    public List<NetPanel> Opened { get; } = [];
    public bool Lobby { get; set; }
    public bool IsLobbyScene => Lobby;
    public void SetChallenge(IReadOnlyDictionary<string, int> challenges) => Table = challenges;
    public void OpenPanel(NetPanel panel) => Opened.Add(panel);
    /// <summary>
    /// Shares one list with OpenPanel, so a test cannot tell from Opened which of the two calls was
    /// made.
    /// </summary>
    public void OpenPanelOnMainScene(NetPanel panel) => Opened.Add(panel);
}

/// <summary>
/// The facade both reads and writes this type: a login answer turns REGISTER_EMAIL into EMAIL,
/// which the registration test reads back here.
/// </summary>
internal sealed class LoginAccount : INetAccount
{
    public NetLoginType LoginType { get; set; }
}

/// <summary>The session answers applied by the facade itself.</summary>
[Collection("AppState")]
public sealed class SessionAnswerTests
{
    /// <summary>
    /// Pinned time from which the expected draw dates are worked out: a countdown of 86400 seconds,
    /// for example, means 2025-01-21 12:00.
    /// </summary>
    private static readonly DateTimeOffset Now = new(2025, 1, 20, 12, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// The caller owns the returned fixture and disposes it with using. NetServices.Shell is
    /// static, so a second call within one test also takes over the shell of the first.
    /// </summary>
    private static NetFixture Fixture(out ChallengeShell shell)
    {
        var f = new NetFixture();
        f.Register();
        f.Host.Clock.SetUtcNow(Now);
        shell = new ChallengeShell();
        NetServices.Shell = shell;
        return f;
    }

    /// <summary>
    /// Builds the three records the user answer needs; a shorter array counts as a failed answer.
    /// The lastUpdate text is the value that later turns up encrypted in the store.
    /// </summary>
    private static string UserSection(string userId = "u-1") =>
        "[{\"userId\":\"" + userId + "\",\"lastUpdate\":\"2025-01-01 10:00:00\"},{\"personalRefCode\":\"ABC\"},{}]";

    /// <summary>
    /// The suffix alone does not block a section: "countdown-3" carries the same one as "pot-3" and
    /// is still applied, with its 600 seconds.
    /// </summary>
    [Fact]
    public void A_marked_pot_section_shows_the_dialog_and_the_other_sections_still_apply()
    {
        using var f = Fixture(out _);
        var users = new List<string?>();
        NetworkCommunication.OnUserInfoSucceed += (u, _, _) => users.Add(u.userId);
        var countdowns = 0;
        NetworkCommunication.OnCountDownSucceed += () => countdowns++;

        f.Facade.CheckUserInfo("{\"pot-3\":[{\"potId\":\"p\",\"targetDraw\":\"2025-02-01 00:00:00.0\"}],\"user\":" + UserSection()
                               + ",\"countdown-3\":[{\"timeLeftInSeconds\":600,\"timeLeftInSecondsToAnnouncement\":-1}]}");

        Assert.Equal(["u-1"], users);
        Assert.Equal(1, countdowns);
        Assert.Equal(600, Constants.TIME_TO_DRAW.timeLeftInSeconds);
        Assert.Null(Pots.Instance.AllPots);                      // the marked pot section is not applied
        var dialog = Assert.Single(f.Dialogs.Opened);
        Assert.Equal(("err_no_pot", NetPopup.SIMPLE_DIALOG), (dialog.Key, dialog.Kind));
        // The pot flag waits for the player: it is still false while the dialog is open and turns
        // true only once the dialog's button is pressed.
        Assert.False(Constants.IS_POT_LOADED);
        f.Dialogs.Press1();
        Assert.True(Constants.IS_POT_LOADED);
        Assert.Equal("2025-01-01 10:00:00", Encryption.Decrypt(Constants.KEY_1, Constants.KEY_2, f.Store.GetString("kx-lst")));
    }

    [Fact]
    public void A_failing_subscriber_does_not_turn_the_user_answer_into_a_failure()
    {
        // The expected log line carries the type and the message of the exception thrown below, so
        // the two texts must be changed together.
        LogGuard.Expect("exception in network event subscriber: InvalidOperationException: subscriber");
        using var f = Fixture(out _);
        var applied = 0;
        var failed = 0;
        // The throwing subscriber is added first on purpose. A plain delegate call would stop
        // there and never reach the counting one, so applied == 1 shows that handlers are run
        // separately.
        NetworkCommunication.OnUserInfoSucceed += (_, _, _) => throw new InvalidOperationException("subscriber");
        NetworkCommunication.OnUserInfoSucceed += (_, _, _) => applied++;
        NetworkCommunication.OnUserInfoFailed += () => failed++;
        f.Facade.SetAllData("user", UserSection());
        Assert.Equal((1, 0), (applied, failed));

        f.Facade.SetAllData("user", "[{\"userId\":\"u\"}]");        // two records missing
        f.Facade.SetAllData("user", "not json");
        // The two failures are the array with one record and the text that is no JSON; neither
        // raises the success event again.
        Assert.Equal((1, 2), (applied, failed));
    }

    /// <summary>
    /// The second row repeats SwiftSprint-Challenge with 9 after 3 and still expects 3, so the
    /// first record for an id wins.
    /// </summary>
    [Theory]
    [InlineData("[{\"eventName\":\"SwiftSprint-Challenge\",\"times\":3}]", 3)]
    [InlineData("[{\"eventName\":\"SwiftSprint-Challenge\",\"times\":3},{\"eventName\":\"GameTumblor2-Challenge\",\"times\":2},{\"eventName\":\"SwiftSprint-Challenge\",\"times\":9}]", 3)]
    public void Challenges_fill_up_to_every_known_id_once(string section, int swift)
    {
        using var f = Fixture(out var shell);
        f.Facade.SetAllData("specialE", section);
        var table = shell.Table!;
        // The size is 16 for an answer of one record and for one of three, so it follows the known
        // ids and not the length of the answer.
        Assert.Equal(16, table.Count);
        Assert.Equal(swift, table["SwiftSprint-Challenge"]);
        Assert.All(Constants.CHALLENGE_IDS.Where(id => id != "SwiftSprint-Challenge"), id => Assert.Equal(0, table[id]));
        Assert.Equal(section.Contains("GameTumblor2") ? 2 : 0, table["GameTumblor2-Challenge"]);
    }

    /// <summary>
    /// Six records with five different names give five table entries; "x" keeps credit 1 from its
    /// first record, and the later 2 is dropped.
    /// </summary>
    [Fact]
    public void Events_set_the_constants_and_replace_the_ticket_table_keeping_a_first_duplicate()
    {
        using var f = Fixture(out _);
        f.Facade.SetAllData("events", "[{\"name\":\"user_bonus_sp35\",\"credit\":35},{\"name\":\"DeviceRefUsed\",\"description\":\"True\"},"
            + "{\"name\":\"AdVideoWatch-Daily-Display\",\"credit\":4},{\"name\":\"user_referral\",\"credit\":3000},"
            + "{\"name\":\"x\",\"credit\":1},{\"name\":\"x\",\"credit\":2}]");
        Assert.Equal(35, Constants.APP_BONUS_CREDIT);
        Assert.False(Constants.IS_REF_DEVICE_USED);                // "True" is not "true"
        Assert.Equal(4, Constants.VIDEO_TO_WATCH);
        Assert.Equal(3000, Constants.INVITE_TICKET_AMOUNT);
        Assert.Equal(1, TicketEvent.Events["x"]);
        Assert.Equal(5, TicketEvent.Events.Count);
        Assert.Equal(REST.BACKUP, f.Last.Kind);                   // the duplicate is reported
        f.Facade.SetAllData("events", "[{\"name\":\"DeviceRefUsed\",\"description\":\"true\"}]");
        Assert.True(Constants.IS_REF_DEVICE_USED);
    }

    /// <summary>
    /// The credits run from 10 to 60. Only the first four are kept, so the sum is 10 + 20 + 30 + 40
    /// = 100, where all six would give 210.
    /// </summary>
    [Fact]
    public void Charities_keep_the_first_four_and_sum_them_and_a_wrong_length_changes_nothing()
    {
        using var f = Fixture(out _);
        var done = 0;
        NetworkCommunication.OnCharityDone += () => done++;
        var six = string.Join(",", Enumerable.Range(1, 6).Select(i => "{\"charityId\":\"c" + i + "\",\"currentCredit\":" + i * 10 + "}"));
        f.Facade.SetAllData("charities", "[{\"status\":true},[" + six + "]]");
        Assert.Equal(["c1", "c2", "c3", "c4"], Constants.CHARITY_DATA!.Select(c => c.charityId ?? "").ToArray());
        Assert.Equal(100f, Constants.MAX_CHARITY_TICKETS);
        Assert.True(Constants.CHARITY_STATUS!.Value.status);

        // One element instead of two is the wrong length: the four charities stay, yet
        // OnCharityDone is raised again, which makes done 2. Listeners are therefore told even
        // when no new list came.
        f.Facade.SetAllData("charities", "[{\"status\":false}]");
        Assert.Equal(4, Constants.CHARITY_DATA!.Length);
        Assert.Equal(2, done);
    }

    /// <summary>
    /// Must use the same key pair and store key as StoreDate, or the text cannot be read back.
    /// </summary>
    private static string StoredDate(NetFixture f) =>
        Encryption.Decrypt(Constants.KEY_1, Constants.KEY_2, f.Store.GetString(Constants.LAST_SCHEDULED_DRAW_DATE_KEY));

    /// <summary>
    /// The "G" format drops fractions of a second, so only dates in whole seconds survive the round
    /// trip through the store.
    /// </summary>
    private static void StoreDate(NetFixture f, DateTime date) =>
        f.Store.SetString(Constants.LAST_SCHEDULED_DRAW_DATE_KEY,
            Encryption.Encrypt(Constants.KEY_1, Constants.KEY_2, date.ToString("G", NetworkCommunication.EnUs)));

    /// <summary>
    /// The next draw is the pinned time plus the seconds; a stored date is kept only if it falls on
    /// a later calendar day. Row one: 20 January plus 8 days is the 28th, past the stored 25th, so
    /// next wins. Row three: both fall on the 21st, so next wins although the stored time, 20:00,
    /// is later than 12:00. Rows four and five catch a comparison by day number alone, where 5
    /// February would look earlier than 21 January.
    /// </summary>
    [Theory]
    // stored date, seconds to the draw, the scheduled date expected
    [InlineData("2025-01-25 20:00:00", 8 * 86400, "2025-01-28 12:00:00")]   // stored earlier than next: next
    [InlineData("2025-01-25 20:00:00", 86400, "2025-01-25 20:00:00")]       // stored on a later day: kept
    [InlineData("2025-01-21 20:00:00", 86400, "2025-01-21 12:00:00")]       // the same day: next
    [InlineData("2025-02-05 20:00:00", 86400, "2025-02-05 20:00:00")]       // a later month with a smaller day: kept
    [InlineData("2025-03-01 20:00:00", 10 * 86400, "2025-03-01 20:00:00")]  // across the end of February
    [InlineData("", 3600, "2025-01-20 13:00:00")]
    public void The_draw_date_compares_whole_days(string stored, long seconds, string expected)
    {
        using var f = Fixture(out _);
        // The last row stores nothing, so the next draw is taken as it is: 12:00 plus 3600 seconds
        // gives 13:00.
        if (stored.Length > 0) StoreDate(f, DateTime.Parse(stored, System.Globalization.CultureInfo.InvariantCulture));
        f.Facade.SetAllData("countdown", "[{\"timeLeftInSeconds\":" + seconds + ",\"timeLeftInSecondsToAnnouncement\":-1}]");
        var want = DateTime.Parse(expected, System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal(want, Constants.SCHEDULED_DRAW_DATE);
        // Constant and store must agree in both cases, whether the stored date was kept or
        // replaced.
        Assert.Equal(want.ToString("G", NetworkCommunication.EnUs), StoredDate(f));
        Assert.False(Constants.IS_ANNOUNCEMENT);
    }

    [Fact]
    public void A_draw_that_passed_lately_or_no_time_left_stores_no_new_date()
    {
        using var f = Fixture(out _);
        // Five minutes before the pinned time, 11:55. The countdown alone would give 21 January
        // 12:00, but with the announcement at 0 seconds the passed date stays. DateTime equality
        // ignores Kind, so this UTC value can equal the one parsed from the store.
        var passed = Now.UtcDateTime.AddSeconds(-300);
        StoreDate(f, passed);
        f.Facade.SetAllData("countdown", "[{\"timeLeftInSeconds\":86400,\"timeLeftInSecondsToAnnouncement\":0}]");
        Assert.Equal(passed, Constants.SCHEDULED_DRAW_DATE);
        Assert.True(Constants.IS_ANNOUNCEMENT);

        // Opened while f is still alive, so the shared static state now belongs to g; the using
        // declarations dispose g first, then f.
        using var g = Fixture(out _);
        // Set beforehand so that its removal by the countdown answer can be seen.
        g.Store.SetInt("GransolAnnoucementTrigger", 1);
        g.Facade.SetAllData("countdown", "[{\"timeLeftInSeconds\":0,\"timeLeftInSecondsToAnnouncement\":5}]");
        Assert.False(g.Store.HasKey(Constants.LAST_SCHEDULED_DRAW_DATE_KEY));
        Assert.False(g.Store.HasKey("GransolAnnoucementTrigger"));
        // An empty answer is not ignored: both counters read -1 afterwards and the announcement
        // flag is off.
        g.Facade.SetAllData("countdown", "[]");
        Assert.Equal((-1L, -1L), (Constants.TIME_TO_DRAW.timeLeftInSeconds, Constants.TIME_TO_DRAW.timeLeftInSecondsToAnnouncement));
        Assert.False(Constants.IS_ANNOUNCEMENT);
    }

    [Fact]
    public void Pots_are_replaced_only_when_every_draw_time_reads()
    {
        using var f = Fixture(out _);
        f.Facade.AddPot([new PotData { potId = "p-1", type = 0, potMaxAmount = 50, targetDraw = "2025-02-01 00:00:00.0", nextDrawCyclePerDays = 7 }], true);
        Assert.Equal("p-1", Pots.Instance.CurrentPot.PotId);
        Assert.Equal(REST.GET_CURRENT_COUNTDOWN, f.Last.Kind);
        // One draw time that cannot be read discards the new list as a whole, so p-1 stays current
        // and draws remain allowed.
        f.Facade.AddPot([new PotData { potId = "p-2", targetDraw = "soon" }], false);
        Assert.Equal("p-1", Pots.Instance.CurrentPot.PotId);
        Assert.True(Pots.Instance.AllowDraws && Constants.IS_POT_LOADED);
    }

    /// <summary>
    /// A times value of 3.7 gives an influence of 3, not a rounded 4. The stored kind is the enum's
    /// number, so renumbering BoosterType would change the meaning of values already stored. The
    /// second answer, with an unknown name and a negative expiry, clears both the booster and its
    /// key.
    /// </summary>
    [Fact]
    public void A_booster_summary_sets_the_booster_and_the_stored_kind()
    {
        using var f = Fixture(out _);
        f.Facade.SetBooster(false, "{\"name\":\"MEGA3X\",\"times\":3.7,\"expiry\":600}");
        var booster = BoosterManager.Instance.ActiveBooster!;
        Assert.Equal((BoosterType.MEGA, 3), (booster.Type, booster.Influence));
        Assert.Equal((int)BoosterType.MEGA, f.Store.GetInt("GransolOfflineBoosterCache"));
        Assert.Equal(BoosterType.MEGA, OfflineCache.Instance.Data.ActiveBooster!.Type);

        f.Facade.SetBooster(true, "{\"boosterName\":\"NOPE\",\"times\":1,\"expiry\":-5}");
        Assert.Null(BoosterManager.Instance.ActiveBooster);
        Assert.False(f.Store.HasKey("GransolOfflineBoosterCache"));
    }

    [Fact]
    public void Product_information_sets_the_factor_the_server_time_and_the_offer_lists()
    {
        using var f = Fixture(out _);
        var game = new GameSeams();
        // Has to come after Fixture, which installs a ChallengeShell of its own; one object then
        // serves as both shell and economy.
        NetServices.Shell = game;
        NetServices.Economy = game;
        f.Facade.SetProductInformation("{\"scoreEventFactor\":0.5,\"time\":\"1/20/2025 12:00:00 PM\",\"orvelAdIdData\":\"1,2\",\"orvelAdFreeStuff\":\"3,1\"}");
        Assert.Equal(0.5f, f.Credits.ScoreEventFactor);
        Assert.Equal(("1/20/2025 12:00:00 PM", "1,2", "3,1"), (game.Time, game.Ads, game.FreeStuff));
        f.Facade.SetProductInformation("");
        Assert.Equal(1f, f.Credits.ScoreEventFactor);
    }

    /// <summary>
    /// Keeps the texts exactly as handed over, so the test also shows that the facade passes time
    /// and lists on unparsed.
    /// </summary>
    private sealed class GameSeams : INetShell, INetEconomy
    {
        public string? Time, Ads, FreeStuff;
        public void SetLastKnownDBTime(string serverTime) => Time = serverTime;
        public void SetHouseAdList(string data) => Ads = data;
        public void SetFreeStuffList(string data) => FreeStuff = data;
    }

    /// <summary>
    /// A creation date that cannot be read does not drop the winner: the record stays in the list
    /// with DateTime.MinValue. The flag path is built from country, the picture address from fbId.
    /// </summary>
    [Fact]
    public void Winners_take_their_addresses_and_draw_times()
    {
        using var f = Fixture(out _);
        List<Winner>? got = null;
        NetworkCommunication.OnWinnersReceived += w => got = w;
        f.Facade.SetWinnerLists("[{\"winnerName\":\"Ann\",\"created\":\"2025-01-02 03:04:05\",\"country\":\"ca\",\"winnerImage\":\"/i.png\"},{\"created\":\"bad\",\"fbId\":\"77\"}]");
        Assert.Equal(2, got!.Count);
        Assert.Equal(new DateTime(2025, 1, 2, 3, 4, 5), got[0].DrawTime);
        Assert.EndsWith("/ogw/resources/img/flags/ca.png", got[0].FlagLocation);
        Assert.Equal(DateTime.MinValue, got[1].DrawTime);
        Assert.EndsWith("/77/picture?type=large", got[1].FBImageLocation);
    }
}

/// <summary>Login answers: identities, login flags and the tutorial state.</summary>
[Collection("AppState")]
public sealed class LoginAnswerTests
{
    [Fact]
    public void A_guest_login_drops_the_e_mail_login_and_marks_the_guest()
    {
        using var f = new NetFixture();
        var account = new LoginAccount { LoginType = NetLoginType.GUEST };
        NetServices.Account = account;
        // An old e-mail login is planted first, the address in the store and the password in the
        // credentials, because the guest login has to clear both places.
        f.Store.SetString("GransolEmail", "old@example.org");
        f.Credentials.Set("GransolPassword", "old");
        var finished = 0;
        NetworkCommunication.OnLoginGameFinished += () => finished++;

        f.Facade.LoginGameSucceed("{\"userId\":\"u-5\",\"token\":\"t-5\",\"guestId\":\"g-5\",\"policyAccepted\":1,\"tutorialviewed\":1}", false);

        Assert.Equal(("u-5", "t-5"), (NetworkID.UserID, NetworkID.UserAccessToken));
        Assert.Equal("g-5", f.Store.GetString("GransolGuestID"));
        Assert.False(f.Store.HasKey("GransolEmail"));
        Assert.Null(f.Credentials.Get("GransolPassword"));
        Assert.Equal((1, 0, 1), (f.Store.GetInt("GransolGuestUser"), f.Store.GetInt("GransolFacebookUser"), f.Store.GetInt("GransolPlayerHasAgreedToTerms")));
        Assert.Equal((1, 1), (f.Store.GetInt("GransolShowedTutorials"), f.Store.GetInt("GransolFirstTimeTutorial")));
        Assert.Equal(1, finished);
    }

    [Fact]
    public void An_e_mail_registration_becomes_an_e_mail_login_and_keeps_the_password_protected()
    {
        using var f = new NetFixture();
        f.Register();
        var account = new LoginAccount { LoginType = NetLoginType.REGISTER_EMAIL };
        NetServices.Account = account;
        // Must run before the login answer, which carries neither address nor password; the facade
        // remembers them from this call and saves them once the login succeeds.
        f.Facade.RegisterWithEmail("Ann", "Lee", "ann@example.org", "pw-1");
        f.Facade.LoginGameSucceed("{\"userId\":\"u-6\",\"token\":\"t-6\",\"policyAccepted\":0}", false);
        Assert.Equal(NetLoginType.EMAIL, account.LoginType);
        Assert.Equal("ann@example.org", f.Store.GetString("GransolEmail"));
        Assert.Equal("pw-1", f.Credentials.Get("GransolPassword"));
        // The password may appear only in the credentials, never under the same key in the
        // ordinary store.
        Assert.False(f.Store.HasKey("GransolPassword"));
        // The defaults "x" and 9 differ from the expected values, so a missing key would fail
        // here; the login has to write the empty id and the zeros itself.
        Assert.Equal(("", 0, 0), (f.Store.GetString("GransolGuestID", "x"), f.Store.GetInt("GransolGuestUser", 9), f.Store.GetInt("GransolPlayerHasAgreedToTerms", 9)));
    }

    /// <summary>
    /// The device says seen (1) and the server says not seen (0), so the first login reports it.
    /// Once the server answers 1 there is nothing left to send.
    /// </summary>
    [Fact]
    public void A_tutorial_seen_only_on_the_device_is_sent_once()
    {
        using var f = new NetFixture();
        f.Register();
        NetServices.Account = new LoginAccount { LoginType = NetLoginType.FACEBOOK };
        f.Store.SetInt("GransolShowedTutorials", 1);
        Constants.IS_FIRST_TIME_TUTORIAL = true;
        f.Facade.LoginGameSucceed("{\"userId\":\"u-1\",\"token\":\"usertoken-1\",\"tutorialviewed\":0}", true);
        Assert.Equal(REST.TUTORIAL_SAW, f.Last.Kind);
        var sent = f.Last;
        Assert.False(Constants.IS_FIRST_TIME_TUTORIAL);
        Assert.Equal(1, f.Store.GetInt("GransolFirstTimeTutorial"));
        Assert.Equal(1, f.Store.GetInt("GransolFacebookUser"));

        f.Facade.LoginGameSucceed("{\"userId\":\"u-1\",\"token\":\"usertoken-1\",\"tutorialviewed\":1}", true);
        // Compares references, not contents: even an identical second request would be a new
        // object and fail.
        Assert.Same(sent, f.Last);
    }

    /// <summary>
    /// The reconnection sets isReconnectionUnRegister, and the next login answer uses it up: it
    /// clears the flag, does not raise OnLoginGameFinished and requests the user data instead. A
    /// flag left standing would make a later ordinary login skip its finish as well.
    /// </summary>
    [Fact]
    public void A_silent_re_login_reads_the_user_again_instead_of_finishing()
    {
        using var f = new NetFixture();
        f.Register();
        f.Store.SetInt("GransolGuestUser", 1);
        NetworkID.UserAccessToken = "";                          // not registered: the reconnection logs in again
        f.Facade.ReConnectionCallback(true);
        Assert.True(f.Facade.isReconnectionUnRegister);
        var finished = 0;
        NetworkCommunication.OnLoginGameFinished += () => finished++;
        NetServices.Account = new LoginAccount { LoginType = NetLoginType.GUEST };
        f.Facade.LoginGameSucceed("{\"userId\":\"u-1\",\"token\":\"usertoken-1\"}", false);
        Assert.Equal(0, finished);
        Assert.False(f.Facade.isReconnectionUnRegister);
        Assert.Equal(REST.GET_USER_START, f.Last.Kind);
    }
}
