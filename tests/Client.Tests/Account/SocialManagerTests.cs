/*
 * Drives FacebookManager against a scriptable SDK that holds its answers until the test releases
 * them. A test prepares the fixture, calls the manager, releases an answer, often through
 * OnOtherThread, and steps the host so that the manager acts on it. Asserts placed before the step
 * show that nothing ran early; those after it look at requests, dialogs, panels and stored values.
 * FacebookManager.Instance, NetworkID and Constants are static state, so the class sits in the
 * AppState collection, whose tests xUnit does not run in parallel.
 */
using DIVevo;
using Engine;
using Engine.UI;
using ORVEL;
using Sdk.Social;

namespace Client.Tests.Account;

/// <summary>The social-network manager over the scriptable SDK: results from other threads, token recovery, friends, invites and shares.</summary>
[Collection("AppState")]
public sealed class SocialManagerTests
{
    /// <summary>
    /// Tests that need a signed-out player clear NetworkID.UserID after this call; the others rely
    /// on the user still being u-1.
    /// </summary>
    private static AccountFixture Fixture()
    {
        var f = new AccountFixture();
        f.Net.Register();
        f.Net.Shell.Lobby = true;
        f.Net.Shell.Main = true;
        return f;
    }

    /// <summary>
    /// Wait returns only once the answer has run, so the next line can already check that it was
    /// stored but not acted on. An exception in the answer reaches the test wrapped in an
    /// AggregateException.
    /// </summary>
    private static void OnOtherThread(Action answer) => Task.Run(answer).Wait();

    /// <summary>
    /// Checks for the dialog first, so a missing one fails with a clear message instead of at the
    /// click. The 30 frames let the click take effect before the caller asserts.
    /// </summary>
    private static void PressDialog(AccountFixture f)
    {
        Assert.True(f.Foreground.isPopupShow, "no dialog shows");
        f.Host.ClickObject(f.Popup.button1!.GameObject);
        f.Host.Step(30);
    }

    /// <summary>
    /// Covers the whole login chain: start the SDK, ask for permissions, then send the server
    /// request. Each link needs its own frames, so the test checks the state on both sides of each
    /// step.
    /// </summary>
    [Fact]
    public void SDK_answers_from_another_thread_are_acted_on_only_in_a_later_frame_and_the_login_sends_the_granted_fields()
    {
        using var f = Fixture();
        NetworkID.UserID = "";
        var manager = FacebookManager.Instance;

        manager.CheckFacebookInit(false);
        Assert.NotNull(f.Social.PendingInit);
        OnOtherThread(f.Social.CompleteInit);
        Assert.Empty(f.Social.LoginPermissions);                // recorded only
        f.Host.Step(3);
        Assert.Equal(1, f.Social.Activations);
        Assert.Equal(["public_profile", "email"], f.Social.LoginPermissions.Single());

        OnOtherThread(f.Social.AcceptLogin);
        // The login is accepted but no frame has run, so no request may exist yet.
        Assert.Null(f.Net.Facade.LastRequest);
        f.Host.Step(3);
        var login = f.Net.Last;
        Assert.Equal(REST.LOGIN_FB, login.Kind);
        Assert.Contains(login.Fields, p => p.Key == "fbFields" && p.Value == "first_name,email");
        Assert.Contains(login.Fields, p => p.Key == "fbUserAccessToken" && p.Value == "fake-token");
        Assert.DoesNotContain(login.Fields, p => p.Key == "gid");
        Assert.True(f.Foreground.isLoading);
    }

    /// <summary>
    /// The argument decides what a cancel means. Started with true, the recovery is a switch and
    /// the user stays; started with false, it is a login and the user is cleared.
    /// </summary>
    [Fact]
    public void A_second_expiry_report_is_ignored_and_a_cancelled_switch_does_not_log_out()
    {
        using var f = Fixture();
        var manager = FacebookManager.Instance;
        manager.FBTokenExpiration(true);
        manager.FBTokenExpiration(false);                        // ignored: the recovery is under way
        // One init shows that the second report started nothing, and IsSwitch still being true
        // shows that it did not overwrite the first report's argument.
        Assert.Equal(1, f.Social.Inits);
        Assert.True(manager.IsSwitch);

        f.Social.CompleteInit();
        f.Host.Step(3);
        f.Social.CancelLogin();
        f.Host.Step(3);
        Assert.Equal(AccountFixture.Text("ORVEL.Text.LoginCancel"), f.Dialog!.Value.Body.Trim());
        PressDialog(f);

        Assert.Equal("u-1", NetworkID.UserID);                  // still signed in
        Assert.Empty(f.Net.Shell.Opened);
        Assert.False(manager.isTokenExpiration);

        // The SDK was initialised above, so this round goes straight to the login and needs no
        // CompleteInit.
        manager.FBTokenExpiration(false);                        // after the result a new recovery starts
        f.Host.Step(3);
        f.Social.CancelLogin();
        f.Host.Step(3);
        PressDialog(f);
        Assert.Equal("", NetworkID.UserID);                     // a cancelled login logs out
        Assert.Equal([NetPanel.LOGIN_CHOICE], f.Net.Shell.Opened);
    }

    /// <summary>
    /// With a token already present, starting the SDK is enough to finish the recovery: the
    /// callback runs and no login request is sent.
    /// </summary>
    [Fact]
    public void A_leaderboard_recovery_runs_its_callback_once_and_a_later_login_goes_to_the_server()
    {
        using var f = Fixture();
        f.Social.CurrentAccessToken = f.Social.Account;         // signed in to the network, the SDK not started yet
        var manager = FacebookManager.Instance;
        var runs = 0;

        manager.FBTokenExpirationLeader(() => runs++);
        manager.FBTokenExpirationLeader(() => runs += 10);     // ignored: the recovery is under way
        Assert.Equal(1, f.Social.Inits);
        OnOtherThread(f.Social.CompleteInit);
        f.Host.Step(3);
        // The two callbacks add 1 and 10, so the sum tells which ran: 1 is the first one once, 11
        // would be both.
        Assert.Equal(1, runs);
        Assert.Null(f.Net.Facade.LastRequest);

        NetworkID.UserID = "";
        manager.CheckFacebookInit(false);
        f.Host.Step(3);
        // Still 1: the recovery's callback was dropped after its run, so an ordinary login neither
        // repeats it nor is taken for a recovery.
        Assert.Equal(1, runs);
        Assert.Equal(REST.LOGIN_FB, f.Net.Last.Kind);
    }

    [Fact]
    public void A_failed_initialisation_hides_the_loader_and_returns_to_the_panel_the_login_came_from()
    {
        using var f = Fixture();
        // Opening and closing the choice panel makes it the place the login came from; the 60
        // frames let the closing finish before the login starts.
        f.Open<LoginChoice>(PANEL.LOGIN_CHOICE);
        f.Panels.CloseCurrentPanel(null);
        f.Host.Step(60);
        // Must be set before CompleteInit, which then reports a failure instead of a started SDK.
        f.Social.FailInit = true;

        FacebookManager.Instance.CheckFacebookInit(false);
        Assert.True(f.Foreground.isLoading);
        f.Social.CompleteInit();
        f.Host.Step(3);

        Assert.False(f.Foreground.isLoading);
        Assert.Contains(NetPanel.LOGIN_CHOICE, f.Net.Shell.Opened);
        Assert.Empty(f.Social.LoginPermissions);
    }

    /// <summary>
    /// The cached flag selects the outcome once the network check fails: true finishes the login
    /// from the store, false shows a dialog that leads back to the login choice.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Offline_a_login_asks_the_network_again_and_then_finishes_from_the_store_or_shows_no_internet(bool cached)
    {
        using var f = Fixture();
        f.SetOnline(false);
        var finished = 0;
        NetworkCommunication.OnLoginGameFinished += () => finished++;

        FacebookManager.Instance.CheckFacebookInit(cached);
        // Exactly one network check is waiting, with a timeout of 1. Nothing is decided until
        // AnswerAll gives its result.
        Assert.Equal(1f, Assert.Single(f.Net.Ping.Pending).Timeout);
        f.Net.Ping.AnswerAll(false);
        f.Host.Step(3);

        Assert.Equal(0, f.Social.Inits);
        Assert.Equal(cached ? 1 : 0, finished);
        Assert.Equal(!cached, f.Foreground.isPopupShow);
        // The cached case shows no dialog, so there is nothing to press.
        if (cached) return;
        PressDialog(f);
        Assert.Equal([NetPanel.LOGIN_CHOICE], f.Net.Shell.Opened);
        Assert.Equal("u-1", NetworkID.UserID);                  // nobody is logged out for a missing network
    }

    /// <summary>
    /// In the first row "jo marsh" matches "Jo Marsh" whatever the case, so id 7 is found and the
    /// name leaves the list, while Kim Lo was never invited and id 8 is not reported. In the second
    /// row the ids follow the order of the answer, not of the stored list.
    /// </summary>
    public static TheoryData<string, string?, string> InstalledCases => new()
    {
        // the stored invite list, the answer, the ids found | the list left (or "deleted")
        { "Alex River,jo marsh,Sam Vale", "{\"data\":[{\"name\":\"Jo Marsh\",\"id\":\"7\"},{\"name\":\"Kim Lo\",\"id\":\"8\"}]}", "7|Alex River,Sam Vale" },
        { "Alex River,Jo Marsh", "{\"data\":[{\"name\":\"JO MARSH\",\"id\":\"7\"},{\"name\":\"alex river\",\"id\":\"9\"}]}", "7,9|deleted" },
        { "Alex River", "{\"summary\":{}}", "none|Alex River" },      // no friend list: the callback still hears
        { "Alex River", "not json", "none|Alex River" },
        { "Alex River", null, "none|Alex River" },                    // an error answer
    };

    /// <summary>
    /// The callback gets null, written here as "none", when the answer holds no usable friend list,
    /// and the stored invites then stay untouched.
    /// </summary>
    [Theory]
    [MemberData(nameof(InstalledCases))]
    public void Installed_friends_are_matched_by_name_and_the_callback_always_hears(string invited, string? raw, string expected)
    {
        using var f = Fixture();
        f.Social.CurrentAccessToken = f.Social.Account;
        f.Net.Store.SetInt(LoginManager.FacebookUserKey, 1);
        f.Net.Store.SetString(FacebookManager.InviteListKey, invited);
        var heard = new List<string[]?>();

        FacebookManager.Instance.CheckInstalledFriends(heard.Add);
        Assert.Equal(("/me/friends", "GET"), f.Social.Queries.Single());
        OnOtherThread(() => f.Social.AnswerQuery(raw is null ? SocialResult.Failed("boom") : new SocialResult(null, false, raw)));
        Assert.Empty(heard);
        f.Host.Step(2);

        var ids = Assert.Single(heard);
        // An emptied list must remove its key, so "deleted" is kept apart from a key that holds an
        // empty text.
        var left = f.Net.Store.HasKey(FacebookManager.InviteListKey) ? f.Net.Store.GetString(FacebookManager.InviteListKey, "") : "deleted";
        Assert.Equal(expected, (ids is null ? "none" : string.Join(",", ids)) + "|" + left);
    }

    /// <summary>
    /// The first word is the first name and the second and third form the last name, so "Ann Mary
    /// Lee Smith" gives "Ann" and "Mary Lee". A single word leaves the last name empty. Names and
    /// emails pair up by position, and the email text follows the last name unchanged.
    /// </summary>
    public static TheoryData<string, string, string> SendingCases => new()
    {
        { "Ann", "$&$@$&$-", "Ann|$&$@$&$-" },
        { "Ann Lee", "$&$@$&$-", "Ann|Lee$&$@$&$-" },
        { "Ann Mary Lee", "$&$@$&$-", "Ann|Mary Lee$&$@$&$-" },
        { "Ann Mary Lee Smith", "$&$@$&$-", "Ann|Mary Lee$&$@$&$-" },
        { "Ann Lee,Bo", "$&$@$&$-,$&$@$&$-", "Ann|Lee$&$@$&$-|Bo|$&$@$&$-" },
    };

    [Theory]
    [MemberData(nameof(SendingCases))]
    public void The_pending_referral_text_splits_names_into_first_and_last(string friends, string emails, string expected) =>
        Assert.Equal(expected, FacebookManager.GetSendingString(friends, emails));

    /// <summary>
    /// Neither answer is reported through SocialResult.Failed; the manager has to read the failure
    /// out of the raw text.
    /// </summary>
    [Fact]
    public void A_share_that_says_cancelled_and_an_invite_without_a_request_are_failures_heard_once()
    {
        using var f = Fixture();
        f.Social.CurrentAccessToken = f.Social.Account;
        f.Net.Store.SetInt(LoginManager.FacebookUserKey, 1);
        var manager = FacebookManager.Instance;
        var shares = new List<bool>();
        var invites = new List<bool>();
        // Starts at a value other than 10, so the asserts can tell an untouched limit from one set
        // by a successful invite.
        Constants.INVITE_LIMIT = 3;

        manager.ShareUsOnFBWithCallBack("pic", shares.Add, "", "", "https://example.org/x");
        OnOtherThread(() => f.Social.AnswerShare(new SocialResult(null, false, "{\"cancelled\":\"True\"}")));
        manager.SendInviteFriends(["1", "2"], invites.Add, "Ann invited you");
        // The answer names a recipient but has no "request" field, which is enough to make it a
        // failure.
        OnOtherThread(() => f.Social.AnswerRequest(new SocialResult(null, false, "{\"to\":[\"1\"]}")));
        f.Host.Step(3);

        Assert.Equal([false], shares);
        Assert.Equal([false], invites);
        Assert.Equal(3, Constants.INVITE_LIMIT);
        Assert.Equal(FacebookManager.InviteTitle, f.Social.Requests.Single().Title);

        manager.SendInviteFriends(["1"], invites.Add, "again");
        OnOtherThread(() => f.Social.AnswerRequest(new SocialResult(null, false, "{\"request\":\"r1\",\"to\":[\"1\"]}")));
        f.Host.Step(2);
        // One entry for each invite in call order: the first callback was not called again by the
        // second answer.
        Assert.Equal([false, true], invites);
        Assert.Equal(10, Constants.INVITE_LIMIT);
        Assert.Equal(10, f.Net.Store.GetInt(FacebookManager.InviteLimitKey, 0));
    }
}
