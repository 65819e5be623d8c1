/*
 * Checks when PermissionsManager may open its own question before the system's permission dialog,
 * and what each answer leaves behind. Allow puts every condition in the favourable state and
 * collects the opened dialogs, so a test can break one condition or press a button by calling the
 * captured action. The stored keys "rnwd", "adl" and "auc" mark storage, location and contacts as
 * asked. Contacts differ from the other two: that request skips the question and goes to the
 * system directly.
 */
using ORVEL;

namespace Client.Tests.Services;

[Collection("AppState")]
public class PermissionsManagerTests
{
    /// <summary>
    /// One opened two-button popup, with its button actions kept so that a test can press them.
    /// </summary>
    private sealed record Dialog(string Body, string Header, string Yes, Action OnYes, string Cancel, Action OnCancel);

    /// <summary>
    /// Call it after the fixture is built, because the fixture's constructor resets static state.
    /// The returned list is filled later, as popups open.
    /// </summary>
    private static List<Dialog> Allow(ServicesFixture f)
    {
        var dialogs = new List<Dialog>();
        PlatformSeams.CurrentPanel = () => "GAME_SELECTION";
        PlatformSeams.DailyAndDrawViewed = () => true;
        PlatformSeams.OpenPopup2Btn = (body, header, yes, onYes, cancel, onCancel) => dialogs.Add(new Dialog(body, header, yes, onYes, cancel, onCancel));
        PlatformSeams.Localize = key => "T:" + key;
        Constants.IS_DRAWING = false;
        Constants.IS_FIRST_TIME_TUTORIAL = false;
        return dialogs;
    }

    /// <summary>Each condition of the pre-prompt, broken alone.</summary>
    public static TheoryData<string, Action<ServicesFixture>> Blockers => new()
    {
        { "another panel", _ => PlatformSeams.CurrentPanel = () => "MAIN" },
        { "dialog up", _ => PlatformSeams.IsPopupShow = () => true },
        { "daily or draw not viewed", _ => PlatformSeams.DailyAndDrawViewed = () => false },
        { "draw revealed", _ => Constants.IS_DRAWING = true },
        { "first-time tutorial", _ => Constants.IS_FIRST_TIME_TUTORIAL = true },
        { "house ad", _ => PlatformSeams.HouseAdShowingOrLoading = () => true },
        { "ad overlay", _ => PlatformSeams.OrvelAdIsOpen = () => true },
        { "granted", f => { f.Native.Results["HasReadAndWritePermission"] = true; f.Native.Results["HasLocationPermission"] = true; } },
        { "asked before", f => { f.Store.SetInt("rnwd", 1); f.Store.SetInt("adl", 1); } },
    };

    [Theory]
    [MemberData(nameof(Blockers))]
    public void Neither_prompt_opens_when_a_condition_fails_and_no_key_changes(string _, Action<ServicesFixture> block)
    {
        // The order matters: the fixture sets defaults, Allow makes every condition pass, and then
        // block spoils one of them. A prompt that still opens therefore points at that single
        // condition.
        using var f = new ServicesFixture();
        var dialogs = Allow(f);
        try
        {
            block(f);
            // Taken after block, since the "asked before" row sets both keys to 1 itself;
            // comparing with 0 would fail there.
            var before = (f.Store.GetInt("rnwd", 0), f.Store.GetInt("adl", 0));
            PermissionsManager.Instance.ShowReadAndWritePermissions();
            PermissionsManager.Instance.ShowLocationPermission();
            Assert.Empty(dialogs);
            Assert.Equal(before, (f.Store.GetInt("rnwd", 0), f.Store.GetInt("adl", 0)));
        }
        finally
        {
            // Two of the rows set these static flags to true, so they are put back even when an
            // assertion fails.
            Constants.IS_DRAWING = false;
            Constants.IS_FIRST_TIME_TUTORIAL = false;
        }
    }

    [Fact]
    public void Yes_stores_the_key_asks_the_system_and_records_accept()
    {
        using var f = new ServicesFixture();
        var dialogs = Allow(f);
        PermissionsManager.Instance.ShowReadAndWritePermissions();
        var d = Assert.Single(dialogs);
        // The header and buttons pass through Localize, hence the "T:" prefix from Allow; the body
        // is the constant itself.
        Assert.Equal((PermissionsManager.StorageBody, "T:ORVEL.Header.Info", "T:ORVEL.Popup.Btn.Yes", "T:ORVEL.Popup.Btn.Cancel"), (d.Body, d.Header, d.Yes, d.Cancel));
        d.OnYes();
        Assert.Equal(1, f.Store.GetInt("rnwd", 0));
        Assert.Contains("AskForReadAndWritePermission", f.Native.Methods);
        Assert.Equal(["Android_Permissions{Type=READ_WRITE,Answer=Accept}"], f.EngineEvents);

        // The storage prompt is settled; the location prompt comes on a later view.
        PermissionsManager.Instance.ShowReadAndWritePermissions();
        // Index 1 below also proves that the repeated storage call opened nothing: a third dialog
        // would have pushed location to index 2.
        PermissionsManager.Instance.ShowLocationPermission();
        Assert.Equal(PermissionsManager.LocationBody, dialogs[1].Body);
    }

    [Fact]
    public void Cancel_stores_the_key_records_reject_and_never_asks_the_system()
    {
        using var f = new ServicesFixture();
        var dialogs = Allow(f);
        PermissionsManager.Instance.ShowLocationPermission();
        Assert.Single(dialogs).OnCancel();
        Assert.Equal(1, f.Store.GetInt("adl", 0));
        Assert.DoesNotContain("AskForDeviceLocationPermission", f.Native.Methods);
        Assert.Equal(["Android_Permissions{Type=LOCATION,Answer=Reject}"], f.EngineEvents);
        // Rejecting counts as having been asked, so a second call must leave the list at one
        // dialog.
        PermissionsManager.Instance.ShowLocationPermission();
        Assert.Single(dialogs);
    }

    [Fact]
    public void The_contacts_request_goes_straight_to_the_system_and_leaves_location_alone()
    {
        // Allow is not used: this request does not depend on the panel or popup conditions that it
        // arranges.
        using var f = new ServicesFixture();
        PermissionsManager.Instance.ShowContactPermission();
        Assert.Equal(1, f.Store.GetInt("auc", 0));
        Assert.False(f.Store.HasKey("adl"));
        Assert.Equal(["HasContactPermissions", "AskForDeviceContactsPermission"], f.Native.Methods);
        f.Native.Results["HasContactPermissions"] = true;
        PermissionsManager.Instance.ShowContactPermission();
        // Two calls from the first round plus one new permission check make three; a granted
        // permission is not requested again.
        Assert.Equal(3, f.Native.Calls.Count);
    }
}
