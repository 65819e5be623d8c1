/*
 * Drives the account panel through AccountFixture: each test sets the login and referral state,
 * opens the panel, acts on it, and then reads rows, requests, stored values or dialogs. The second
 * class points the panel's web site at a loopback server and checks how the contest rules are
 * fetched, kept and shown again. LoginManager, PlayerProfile, Constants and AppConfig hold static
 * state that outlives a fixture, so both classes sit in the AppState collection, and tests that
 * change the configuration restore it in a finally block.
 */
using Client.Tests.Net;
using Client.Tests.Services;
using DIVevo;
using Engine;
using Engine.Rendering;
using Engine.Settings;
using Engine.UI;
using Microsoft.Extensions.Configuration;
using ORVEL;
using Sdk.Social;

namespace Client.Tests.Account;

/// <summary>The account menu: its rows by login kind and referral state, the social picture, the referral code and logout.</summary>
[Collection("AppState")]
public sealed class AccountMenuTests
{
    /// <summary>
    /// Builds a server answer as an array whose first element carries the result code: Reply(0)
    /// gives [{"code":0},"ok"].
    /// </summary>
    private static string Reply(int code) => "[{\"code\":" + code + "},\"ok\"]";

    /// <summary>
    /// The referral state is a delegate because it has to run inside the test, after the fixture
    /// exists and the flags are reset. The count drops from 9 to 8 when neither the register row
    /// nor the code row shows.
    /// </summary>
    public static TheoryData<string, LOGIN_TYPE, bool, Action, bool, bool, int> Rows => new()
    {
        // case, login kind, guest flag, referral state, register row, code row, rows shown (log out and delete account included)
        { "guest", LOGIN_TYPE.GUEST, true, () => { }, true, false, 9 },
        { "e-mail, no code", LOGIN_TYPE.EMAIL, false, () => { }, false, true, 9 },
        { "social, no code", LOGIN_TYPE.FACEBOOK, false, () => { }, false, true, 9 },
        { "e-mail, code used on the account", LOGIN_TYPE.EMAIL, false, () => PlayerProfile.refUsed = true, false, false, 8 },
        { "e-mail, code used on the device", LOGIN_TYPE.EMAIL, false, () => Constants.IS_REF_DEVICE_USED = true, false, false, 8 },
        { "e-mail, stored mark", LOGIN_TYPE.EMAIL, false, () => Settings.Store.SetInt(ORVEL.Account.RefUsedKey, 1), false, false, 8 },
        { "e-mail, stored cipher mark", LOGIN_TYPE.EMAIL, false, () => Settings.Store.SetString(ORVEL.Account.RefUsedCipherKey, Encryption.Encrypt(Constants.KEY_1, Constants.KEY_2, 1)), false, false, 8 },
    };

    [Theory]
    [MemberData(nameof(Rows))]
    public void Rows_and_list_height_follow_the_login_kind_and_the_referral_state(string @case, LOGIN_TYPE login, bool guestFlag,
        Action referralState, bool register, bool code, int rows)
    {
        using var f = new AccountFixture();
        LoginManager.Instance.loginType = login;
        if (guestFlag) f.Net.Store.SetInt("GransolGuestUser", 1);
        // Both flags are cleared before the case's own delegate runs, so that a mark left by an
        // earlier test cannot hide the code row.
        PlayerProfile.refUsed = false;
        Constants.IS_REF_DEVICE_USED = false;
        referralState();
        try
        {
            var panel = f.Open<ORVEL.Account>(PANEL.ACCOUNT);
            Assert.True(panel.registerButton!.GameObject.ActiveSelf == register, @case);
            Assert.True(panel.enterButton!.GameObject.ActiveSelf == code, @case);
            Assert.False(panel.orvelAnimationButton!.GameObject.ActiveSelf);
            var spacing = panel.content!.GetComponent<VerticalLayoutGroup>()!.Spacing;
            Assert.True(spacing > 0);
            Assert.Equal(rows, panel.content.Children.Count(c => c.GameObject.ActiveSelf));
            // The height holds one spacing for each row, not one fewer than the rows: 9 rows need
            // 9 * BUTTON_SIZE + 9 * spacing.
            Assert.Equal(rows * ORVEL.Account.BUTTON_SIZE + rows * spacing, panel.content.SizeDelta.Y);
            if (code)
                Assert.Equal(login == LOGIN_TYPE.GUEST ? panel.first : panel.second, panel.enterButton.GetComponent<Image>()!.Color);
        }
        finally
        {
            // The flag is static, so it is cleared even when an assertion fails; otherwise the
            // next test would see the device as used.
            Constants.IS_REF_DEVICE_USED = false;
        }
    }

    [Theory]
    [InlineData(LOGIN_TYPE.GUEST)]
    [InlineData(LOGIN_TYPE.EMAIL)]
    public void The_log_out_row_is_reached_by_scrolling_with_the_wheel_and_a_tap_on_it_logs_out(LOGIN_TYPE login)
    {
        using var f = new AccountFixture();
        LoginManager.Instance.loginType = login;
        if (login == LOGIN_TYPE.GUEST) f.Net.Store.SetInt("GransolGuestUser", 1);
        PlayerProfile.refUsed = false;
        Constants.IS_REF_DEVICE_USED = false;
        var panel = f.Open<ORVEL.Account>(PANEL.ACCOUNT);
        var view = f.Host.ScreenRectOf(panel.scorllRect!.GameObject);
        // Forty notches, one per frame, push the list towards its end, and the further second of
        // frames gives any remaining movement time to stop before the row is measured.
        for (var i = 0; i < 40; i++)
        {
            f.Host.Wheel(-1, view.Center);
            f.Host.Step();
        }
        f.Host.RunFor(1f);

        var row = f.Host.ScreenRectOf(panel.logoutButton!.GameObject);
        // The whole row has to lie within the view, with half a unit allowed for rounding. With a
        // view from 100 to 500, a row ending at 500.4 passes and one ending at 502 fails.
        Assert.True(row.Y >= view.Y - 0.5f && row.Y + row.Height <= view.Y + view.Height + 0.5f,
            $"the log-out row {row} lies outside the list's view {view} at the end of the scroll");
        // The click goes to a screen position and not straight to OnClick, so the test also fails
        // if something else covers the row.
        f.Host.Click(row.Center);
        Assert.Equal([NetPanel.LOGIN_CHOICE], f.Net.Shell.Opened);
    }

    /// <summary>
    /// Two requests are open at once and are answered in the reverse order, which checks that the
    /// referral answer is matched to its own request and not to the latest one.
    /// </summary>
    [Fact]
    public void A_typed_code_goes_out_in_lower_case_and_its_late_acceptance_still_credits_and_hides_the_row()
    {
        using var f = new AccountFixture();
        NetServices.Shell = new FlowShell();
        f.Net.Register();
        LoginManager.Instance.loginType = LOGIN_TYPE.EMAIL;
        PlayerProfile.refUsed = false;
        Constants.IS_REF_DEVICE_USED = false;
        try
        {
            var panel = f.Open<ORVEL.Account>(PANEL.ACCOUNT);
            var spacing = panel.content!.GetComponent<VerticalLayoutGroup>()!.Spacing;
            Assert.True(panel.enterButton!.GameObject.ActiveSelf);

            f.Host.ClickObject(panel.enterButton.GameObject);
            Assert.IsType<SpecialWelcomePopup>(f.Popup.ShownBody);
            f.Popup.specialWelcome!.textInput!.Text = "FrIeNd42";
            f.Popup.button1!.OnClick.Invoke();
            // The request is held here because Net.Last moves on to the daily bonus call below.
            var enter = f.Net.Last;
            Assert.Equal(REST.ENTER_REF_CODE, enter.Kind);
            Assert.Equal("friend42", enter.Fields.Single(p => p.Key == "refCode").Value);

            f.Net.Facade.GetDailyBonus();                 // another call's answer arrives first
            f.Net.Last.SetData(Reply(0), 200);
            enter.SetData(Reply(0), 200);

            // Exactly one credit: the daily bonus answer, which also carries code 0, must not
            // count as an accepted referral.
            Assert.Equal(1, f.Net.Economy.ReferralAdds);
            Assert.False(panel.enterButton.GameObject.ActiveSelf);
            // Hiding the code row takes the e-mail menu from 9 rows to 8, and the list has to
            // shrink at once, without being reopened.
            Assert.Equal(8 * (ORVEL.Account.BUTTON_SIZE + spacing), panel.content.SizeDelta.Y);
        }
        finally
        {
            Constants.IS_REF_DEVICE_USED = false;
        }
    }

    /// <summary>
    /// Empty, spaces only and null all have to be caught before a request is built, so the facade's
    /// LastRequest stays null.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData(null)]
    public void A_blank_code_shows_the_blank_code_dialog_and_sends_nothing(string? typed)
    {
        using var f = new AccountFixture();
        f.Net.Register();
        ORVEL.Account.EnterCode(typed);
        Assert.Null(f.Net.Facade.LastRequest);
        // The expected text is looked up through the same dialog table and language as the app, so
        // rewording the dialog does not break the test.
        var blank = Constants.GetSimpleInfo("ref_blank_code")!;
        Assert.Contains(AccountFixture.Text(blank.body[0]), f.Dialog!.Value.Body);
    }

    /// <summary>Steps short frames in real time until a loopback answer has arrived.</summary>
    private static bool Pump(AccountFixture f, Func<bool> done)
    {
        // Each round advances the app by 1 ms and then sleeps 2 ms, which gives the server's
        // thread real time to answer. After 2000 rounds, at least 4 seconds of sleeping, it gives
        // up and returns false, leaving the caller to report the failure.
        for (var i = 0; i < 2000; i++)
        {
            f.Host.Step(0.001f);
            if (done()) return true;
            Thread.Sleep(2);
        }
        return false;
    }

    [Fact]
    public void The_social_picture_downloads_once_per_login_and_only_for_a_numeric_id()
    {
        using var server = new PictureServer();
        using var f = new AccountFixture();
        // The picture address is redirected to the loopback server on top of the usual test
        // settings; the finally block puts those settings back for later tests.
        AppConfig.Initialize(new Dictionary<string, string?>(NetFixture.Secrets) { [AppConfig.GraphBase] = server.BaseAddress });
        try
        {
            LoginManager.Instance.loginType = LOGIN_TYPE.FACEBOOK;
            // The stored flag, the login kind and the access token together set up a signed-in
            // social user before the panel opens.
            f.Net.Store.SetInt("GransolFacebookUser", 1);
            f.Social.CurrentAccessToken = f.Social.Account;
            var panel = f.Open<ORVEL.Account>(PANEL.ACCOUNT);
            PlayerProfile.FbId = "1";                    // the strip applies the profile once the panel shows
            panel.isConnect = true;                      // a finished connection check starts the load
            Assert.True(Pump(f, () => panel.Picture is not null), "the picture did not arrive");
            // The whole list is compared, so a second request or a different path fails as well as
            // a missing one.
            Assert.Equal(["/1/picture"], server.Requests);
            Assert.True(panel.userImage!.Transform.Parent!.GameObject.ActiveSelf);
            Assert.False(panel.imageDefault!.ActiveSelf);
            var frame = panel.userImage.Transform.Parent!.GameObject.RectTransform!.Size;
            // The picture keeps its proportions. It is twice as tall as it is wide, so in a frame
            // 100 wide it becomes 100 by 200.
            Assert.Equal(frame.X, panel.userImage.RectTransform!.Size.X);      // taller than wide: width fits the frame
            Assert.Equal(2 * frame.X, panel.userImage.RectTransform.Size.Y);

            // Leaving for the settings and coming back must reuse the picture already held; the
            // step afterwards gives a second download the chance to start before the count is
            // read.
            f.Open<SettingsPanel>(PANEL.SETTINGS);
            f.Open<ORVEL.Account>(PANEL.ACCOUNT);
            f.Host.Step(5);
            Assert.Equal(1, panel.PictureDownloads);
            Assert.True(panel.userImage.Transform.Parent!.GameObject.ActiveSelf);

            panel.OnClickLogout();
            Assert.Null(panel.Picture);
            PlayerProfile.FbId = "1/../../other";       // a server-given id that is not a number is not fetched
            // The flag and token are set again after the logout so that the malformed id is the
            // only reason left for not loading.
            f.Net.Store.SetInt("GransolFacebookUser", 1);
            f.Social.CurrentAccessToken = f.Social.Account;
            panel.LoadFbImage();
            // The count is still 1 from the first login, so the refused id started no download,
            // and the default image takes the picture's place.
            Assert.Equal(1, panel.PictureDownloads);
            Assert.True(panel.imageDefault.ActiveSelf);
        }
        finally
        {
            AppConfig.Initialize(NetFixture.Secrets);
        }
    }

    [Fact]
    public void Logout_forgets_the_user_and_opens_the_login_choice_and_keeps_the_queued_credits()
    {
        using var f = new AccountFixture();
        f.Net.Register();
        LoginManager.Instance.loginType = LOGIN_TYPE.EMAIL;
        // The record is saved under u-1 and read back by that id at the end, when NetworkID.UserID
        // is already empty. Logging out must clear the identity without clearing credits still
        // waiting to be sent.
        var queued = new CreditQueueRecord { UserId = "u-1" };
        queued.Items.Add(new QueuedCredit { Key = "e-1" });
        CreditQueueStore.Save(queued);

        var panel = f.Open<ORVEL.Account>(PANEL.ACCOUNT);
        var sent = new List<string>();
        var start = NetServices.StartTask;
        // Wraps the task starter to note each task's name and then passes the call on, so the
        // logout request still runs. It is installed after the panel opens, which keeps the
        // opening's own tasks out of the list.
        NetServices.StartTask = (routine, name) =>
        {
            sent.Add(name);
            return start(routine, name);
        };
        panel.logoutButton!.OnClick.Invoke();
        Assert.True(sent.Contains("request " + REST.LOGOUT), string.Join(";", sent));
        Assert.Equal("", NetworkID.UserID);
        Assert.Equal([NetPanel.LOGIN_CHOICE], f.Net.Shell.Opened);
        Assert.Single(CreditQueueStore.Load("u-1").Items);
    }
}

/// <summary>The contest rules: fetched and kept, the kept ones shown when the page cannot be had.</summary>
[Collection("AppState")]
public sealed class ContestRulesTests
{
    /// <summary>
    /// The markup exercises the conversion to text: the heading loses its "GRAN SOL - " prefix, the
    /// list items gain numbers and inner tags are dropped, so the first item reads "1. Be 18."
    /// </summary>
    private const string Page = "<html><body><h1>GRAN SOL - Contest Rules</h1>Read these.<ol><li>Be <b>18</b>.</li><li>One entry a day.</li></ol></body></html>";

    /// <summary>A loopback web site whose rules page answers the given status and body.</summary>
    private sealed class Site : IDisposable
    {
        private readonly System.Net.HttpListener _listener = new();
        /// <summary>
        /// Status and Body are read anew for each request, so a test can change the answer while
        /// the site is running.
        /// </summary>
        public int Status = 200;
        public string Body = Page;
        public string Address { get; }

        public Site()
        {
            // HttpListener needs a definite port in its prefix, so a socket bound to port 0 first
            // lets the system pick a free one, which is then released for the listener.
            var probe = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
            probe.Start();
            var port = ((System.Net.IPEndPoint)probe.LocalEndpoint).Port;
            probe.Stop();
            Address = $"http://127.0.0.1:{port}";
            _listener.Prefixes.Add(Address + "/");
            _listener.Start();
            _ = Task.Run(async () =>
            {
                while (_listener.IsListening)
                {
                    System.Net.HttpListenerContext c;
                    // Closing the listener makes the pending wait throw, and that is how the loop
                    // ends.
                    try { c = await _listener.GetContextAsync(); }
                    catch (Exception) { return; }
                    c.Response.StatusCode = Status;
                    var bytes = System.Text.Encoding.UTF8.GetBytes(Body);
                    await c.Response.OutputStream.WriteAsync(bytes);
                    c.Response.Close();
                }
            });
        }

        /// <summary>
        /// The rules test closes the site midway and its using statement closes it again;
        /// HttpListener accepts the second Close.
        /// </summary>
        public void Dispose() => _listener.Close();
    }

    private static ORVEL.Account OpenAt(AccountFixture f, string site)
    {
        // The address is set before the panel opens. It changes shared configuration, so callers
        // restore NetFixture.Secrets in a finally block.
        AppConfig.Initialize(new Dictionary<string, string?>(NetFixture.Secrets) { [AppConfig.WebSiteBase] = site });
        return f.Open<ORVEL.Account>(PANEL.ACCOUNT);
    }

    private static (string Header, string Body) AskRules(AccountFixture f, ORVEL.Account panel)
    {
        panel.OnClickRule();
        // The page comes over real HTTP, so the wait runs on real time. It needs the loader gone
        // as well as a dialog present, or text could be read too early.
        Assert.True(f.Host.RunUntilRealTime(() => !f.Foreground.isLoading && f.Dialog is not null, 15), "no rules dialog");
        var shown = f.Dialog!.Value;
        // The text is copied before the button is pressed. Dismissing the dialog matters because a
        // later call would otherwise find the old one and return its text.
        f.Popup.button1!.OnClick.Invoke();
        return shown;
    }

    [Fact]
    public async Task The_local_server_serves_the_rules_page_the_panel_reads()
    {
        // Port 0 lets the system choose, so the address has to be taken from server.BaseAddress
        // after the start.
        var config = new ConfigurationBuilder().AddInMemoryCollection(
            new Dictionary<string, string?>(NetFixture.Secrets) { ["LocalServer:Database"] = "", ["LocalServer:Port"] = "0" }).Build();
        await using var server = await LocalServer.LocalServerHost.StartAsync(config,
            logging: Orvel.Tests.LogGuard.LoggerProvider);
        using var f = new AccountFixture();
        try
        {
            var (header, body) = AskRules(f, OpenAt(f, server.BaseAddress.ToString()));
            Assert.Equal("Contest Rules", header);
            Assert.StartsWith("No purchase is needed", body);
            Assert.Contains("1. Tickets are earned", body);
        }
        finally { AppConfig.Initialize(NetFixture.Secrets); }
    }

    [Fact]
    public void The_rules_are_kept_and_shown_again_when_the_page_fails_and_without_any_the_player_sees_no_internet()
    {
        using var site = new Site();
        using var f = new AccountFixture();
        try
        {
            var panel = OpenAt(f, site.Address);
            var (header, body) = AskRules(f, panel);
            Assert.Equal("Contest Rules", header);
            Assert.Contains("1. Be 18.", body);
            Assert.Equal("Contest Rules", f.Net.Store.GetString(ORVEL.Account.ContestHeaderKey, ""));

            site.Status = 500;                                   // the page fails: the kept rules show
            site.Body = "oops";
            // The site now answers 500 with "oops", so the second rule can only come from the copy
            // kept by the first visit.
            Assert.Contains("2. One entry a day.", AskRules(f, panel).Body);

            // Only the body is deleted; the stored header alone must not count as kept rules.
            f.Net.Store.DeleteKey(ORVEL.Account.ContestBodyKey);  // nothing kept and no page: the no-internet dialog
            site.Dispose();
            var none = AskRules(f, panel);
            Assert.Contains(AccountFixture.Text(Constants.GetSpecialInfo("no_internet")!.body[0]), none.Body);
        }
        finally
        {
            AppConfig.Initialize(NetFixture.Secrets);
        }
    }
}
