/*
 * Feeds a made-up friend list into FacebookManager and checks the popup that the app's wiring
 * opens for it: its rows, search, selection limit, avatar requests and the sending of invites.
 * Open is the usual way in and returns when the manager reports the list as done. Rows are not
 * removed by a search or by the limit, they are hidden or blocked, so a row's position in Rows
 * stays usable throughout a test. Requests go to a fake social SDK, which a test answers itself
 * with AnswerRequest, so nothing is sent on before that answer.
 */
using DIVevo;
using Engine;
using ORVEL;
using Sdk.Social;

namespace Client.Tests.Account;

/// <summary>The friend invite popup, opened through the social-network manager's friend-list answer.</summary>
[Collection("AppState")]
public sealed class FriendInviteTests
{
    /// <summary>
    /// Twelve names repeat by index, so 120 friends hold each name ten times; a search for "ev"
    /// finds the ten called Eve.
    /// </summary>
    private static readonly string[] FirstNames = ["Ada", "Ben", "Cleo", "Dan", "Eve", "Finn", "Gus", "Hana", "Ivo", "Jade", "Kai", "Lia"];

    /// <summary>The friend-list answer of <paramref name="count"/> friends ("Ada Lane 0", "Ben Lane 1" ...).</summary>
    private static string FriendList(int count) =>
        "{\"data\":[" + string.Join(",", Enumerable.Range(0, count).Select(i =>
            "{\"name\":\"" + FirstNames[i % FirstNames.Length] + " Lane " + i + "\",\"id\":\"" + (9000 + i) + "\"}")) + "]}";

    private static PopupInvite Open(AccountFixture f, int friends)
    {
        AppWiring.Connect();                     // the friend list reaches the popup through the app's wiring
        FacebookManager.Instance.APICallback(new SocialResult(null, false, FriendList(friends)));
        f.Host.Step(2);
        var popup = EngineObject.FindFirstObjectByType<PopupInvite>()!;
        Assert.NotNull(popup);
        // The rows may need many frames to be built, so the popup is handed over when IsInviteDone
        // is set; the test fails if that does not happen within the limit of 200.
        Assert.True(f.Host.RunUntil(() => FacebookManager.IsInviteDone, 200));
        return popup;
    }

    /// <summary>
    /// Hidden rows stay in Rows, so the active ones have to be counted.
    /// </summary>
    private static int Shown(PopupInvite p) => p.Rows.Count(r => r.GameObject.ActiveSelf);

    [Fact]
    public void With_both_switches_off_every_friend_shows_and_select_all_on_and_off_leaves_the_first_50()
    {
        using var f = new AccountFixture();
        var popup = Open(f, 120);
        Assert.Equal(120, Shown(popup));
        Assert.DoesNotContain(popup.Rows, r => r.IsSelected);
        var spacing = popup.content!.GetComponent<Engine.UI.VerticalLayoutGroup>()!.Spacing;
        // The content is as high as its rows and the gaps between them: 120 rows have 119 gaps.
        Assert.Equal(120 * PopupInvite.BUTTON_HEIGHT + 119 * spacing, popup.content.SizeDelta.Y);
        Assert.True(popup.scrollRect!.Vertical);

        // A two-letter search, in any case and at any position; clearing it shows all 120 again.
        popup.searchInput!.Text = "eV";
        var expected = popup.Rows.Where(r => r.Name.Contains("ev", StringComparison.OrdinalIgnoreCase)).ToList();
        Assert.NotEmpty(expected);
        Assert.Equal(expected, popup.Rows.Where(r => r.GameObject.ActiveSelf));
        // The height follows the visible rows: ten matches give ten row heights and nine gaps.
        Assert.Equal(expected.Count * PopupInvite.BUTTON_HEIGHT + (expected.Count - 1) * spacing, popup.content.SizeDelta.Y);
        popup.clearButton!.OnClick.Invoke();
        Assert.Equal(120, Shown(popup));
        Assert.Equal(120 * PopupInvite.BUTTON_HEIGHT + 119 * spacing, popup.content.SizeDelta.Y);

        // The first click selects all and the second takes it back, but the full list does not
        // return: rows 0 to 49 stay visible.
        popup.ClickSelectAll();
        popup.ClickSelectAll();
        Assert.Equal(Enumerable.Range(0, 50), popup.Rows.Where(r => r.GameObject.ActiveSelf).Select(r => r.Index));
    }

    [Fact]
    public void Fifty_chosen_friends_leave_only_themselves_interactable_until_one_is_let_go()
    {
        using var f = new AccountFixture();
        var popup = Open(f, 60);
        for (var i = 0; i < 50; i++) popup.Rows[i].OnClick();
        Assert.Equal(50, popup.Selection.Count);
        // Chosen rows must stay clickable at the limit, or the player could not let one go.
        Assert.All(popup.Rows.Take(50), r => Assert.True(r.Interactable));
        Assert.All(popup.Rows.Skip(50), r =>
        {
            Assert.False(r.Interactable);
            Assert.True(r.Overlay!.GameObject.ActiveSelf);
        });
        Assert.True(popup.sendButton!.Interactable);

        // A click on a chosen row removes it; 49 is below the limit, so the other rows open up
        // again.
        popup.Rows[7].OnClick();
        Assert.Equal(49, popup.Selection.Count);
        Assert.All(popup.Rows, r => Assert.True(r.Interactable));
    }

    [Fact]
    public void Avatars_are_asked_for_five_rows_at_a_time()
    {
        using var f = new AccountFixture();
        // Open is not used here because it waits until the list is done, and by then the early
        // batches could no longer be told apart.
        AppWiring.Connect();
        FacebookManager.Instance.APICallback(new SocialResult(null, false, FriendList(12)));
        f.Host.Step(1);
        var popup = EngineObject.FindFirstObjectByType<PopupInvite>()!;
        var asked = new List<int>();
        for (var frame = 0; frame < 8; frame++)
        {
            f.Host.Step(1);
            // One total is noted per frame, so the list grows in the manner of 0, 5, 10, 12.
            asked.Add(popup.Rows.Count(r => r.Requested));
        }
        // Frames before the first request count zero and would win the minimum, so they are
        // replaced by the largest integer.
        Assert.Equal(5, asked.Min(n => n == 0 ? int.MaxValue : n));     // the first batch alone
        Assert.Contains(10, asked);
        Assert.Equal(12, asked[^1]);
        Assert.All(popup.Rows, r => Assert.True(r.imageDefault!.ActiveSelf));  // every row shows the placeholder
    }

    [Fact]
    public void Two_friends_sent_are_stored_in_the_order_chosen_and_reported_as_pending_referrals()
    {
        using var f = new AccountFixture();
        f.Net.Register();
        PlayerProfile.FirstName = "Ada";
        // The stored mark and the access token together stand for a player who is logged in to the
        // social network.
        f.Net.Store.SetInt("GransolFacebookUser", 1);
        f.Social.CurrentAccessToken = f.Social.Account;
        var popup = Open(f, 5);
        popup.Rows[3].OnClick();                 // "Dan Lane 3"
        popup.Rows[1].OnClick();                 // "Ben Lane 1"
        popup.sendButton!.OnClick.Invoke();

        var request = Assert.Single(f.Social.Requests);
        // IDs are 9000 plus the index, so choosing row 3 before row 1 must give 9003 before 9001.
        Assert.Equal(["9003", "9001"], request.To);
        Assert.Equal("Ada invited you to play Gran Sol", request.Message);
        f.Social.AnswerRequest(new SocialResult(null, false, "{\"request\":\"r1\",\"to\":[\"9003\",\"9001\"]}"));
        f.Host.Step(3);

        Assert.Equal("Dan Lane 3,Ben Lane 1", f.Net.Store.GetString(FacebookManager.InviteListKey, ""));
        var pending = f.Net.Facade.LastRequest!;
        Assert.Equal(REST.ADD_PENDING_REF, pending.Kind);
        // A name is split at its first space, so "Dan Lane 3" becomes Dan and "Lane 3". The
        // entries follow each other in the order chosen, joined by a bar.
        Assert.Equal("Dan|Lane 3$&$@$&$-|Ben|Lane 1$&$@$&$-", pending.Fields.Single(p => p.Key == "nameLastNames").Value);
        Assert.Null(EngineObject.FindFirstObjectByType<PopupInvite>());
    }

    [Fact]
    public void A_refused_invite_keeps_the_popup_and_its_selection()
    {
        using var f = new AccountFixture();
        f.Net.Store.SetInt("GransolFacebookUser", 1);
        f.Social.CurrentAccessToken = f.Social.Account;
        var popup = Open(f, 3);
        popup.Rows[0].OnClick();
        popup.sendButton!.OnClick.Invoke();
        // The second argument marks the answer as refused; the popup, its selection and the stored
        // list must then be left as they were.
        f.Social.AnswerRequest(new SocialResult(null, true, ""));
        f.Host.Step(3);
        Assert.NotNull(EngineObject.FindFirstObjectByType<PopupInvite>());
        Assert.Equal([0], popup.Selection);
        Assert.Equal("", f.Net.Store.GetString(FacebookManager.InviteListKey, ""));
        popup.sendButton.OnClick.Invoke();                                  // the send button answers again
        // The count includes the refused request, so the second click has sent exactly one more.
        Assert.Equal(2, f.Social.Requests.Count);
    }
}
