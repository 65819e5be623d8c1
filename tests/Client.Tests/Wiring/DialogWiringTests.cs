/*
 * Checks that dialog requests from the network and platform layers reach the foreground's popup,
 * and that a button press gets back to whoever asked. Each test creates a WiringFixture, opens a
 * dialog through NetServices.Dialogs, PlatformSeams or a network failure, reads the popup's type,
 * texts and buttons, then invokes a button's OnClick directly. The popup, the player's profile and
 * the network ids are static or shared, so the tests run in the AppState collection and dispose of
 * their fixture.
 */
using ORVEL;

namespace Client.Tests.Wiring;

/// <summary>The server client's and the platform services' dialogs open the foreground layer's real dialog.</summary>
[Collection("AppState")]
public sealed class DialogWiringTests
{
    [Fact]
    public void A_net_layer_dialog_opens_the_real_dialog_and_its_button_calls_the_net_layer_back()
    {
        using var f = new WiringFixture();
        WiringFixture.Register();
        // Gives the profile reset something to clear, so the empty address at the end proves that
        // it ran.
        PlayerProfile.Email = "ann@example.org";

        NetworkCommunication.FailedTimeoutLogin();   // main scene: the no-internet dialog, whose button logs out

        Assert.True(f.Popup.GameObject.ActiveSelf);
        Assert.True(PlatformSeams.IsPopupShow());
        Assert.Equal(POPUP.NO_INTERNET, f.Popup.Type);
        Assert.Equal(WiringFixture.Text("ORVEL.Header.CannotConnect"), f.Popup.headerText!.TextValue);
        Assert.Equal("u-1", NetworkID.UserID);      // nothing happens before the press

        f.Popup.button1!.OnClick.Invoke();

        Assert.False(f.Popup.GameObject.ActiveSelf);
        Assert.False(f.Foreground.isPopupShow);
        Assert.Equal("", NetworkID.UserID);          // the logout ran
        Assert.Equal("", PlayerProfile.Email);       // through the profile reset
        // Logging out clears the user but must keep the app's own id.
        Assert.Equal("app-1", NetworkID.AppID);
    }

    private const string VersionHeader = "ORVEL.Header.NewVersion";

    /// <summary>
    /// The columns are case name, request, expected popup type, header key and whether two buttons
    /// show. An explicit button count decides: the same version record appears with two buttons and
    /// with one. An unknown key or a plain text without a subject falls back to the info header.
    /// </summary>
    public static TheoryData<string, NetDialog, POPUP, string, bool> Requests => new()
    {
        { "simple", new NetDialog(NetPopup.SIMPLE_DIALOG, NetDialogText.Simple, "err_request"), POPUP.SIMPLE_DIALOG, "ORVEL.Header.CannotConnect", false },
        { "special", new NetDialog(NetPopup.NO_INTERNET, NetDialogText.Special, "no_internet"), POPUP.NO_INTERNET, "ORVEL.Header.CannotConnect", false },
        { "special, the record's one button", new NetDialog(NetPopup.CHARITY, NetDialogText.Special, "charity_support", Replacements: ["Kids Fund"]), POPUP.CHARITY, "ORVEL.Header.Success", false },
        { "special, two asked for", new NetDialog(NetPopup.VERSION_AVAILABLE, NetDialogText.Special, "version_available", NetButtons.TWO), POPUP.VERSION_AVAILABLE, VersionHeader, true },
        { "any, simple table", new NetDialog(NetPopup.SIMPLE_DIALOG, NetDialogText.Any, "err_request"), POPUP.SIMPLE_DIALOG, "ORVEL.Header.CannotConnect", false },
        { "any, unknown key", new NetDialog(NetPopup.SIMPLE_DIALOG, NetDialogText.Any, "no_such_key"), POPUP.SIMPLE_DIALOG, DialogData.kHeaderInfo, false },
        { "forced to one", new NetDialog(NetPopup.VERSION_AVAILABLE, NetDialogText.Special, "version_available", NetButtons.ONE), POPUP.VERSION_AVAILABLE, VersionHeader, false },
        { "plain, no subject", new NetDialog(NetPopup.SIMPLE_DIALOG, NetDialogText.Plain, "A message from the server"), POPUP.SIMPLE_DIALOG, DialogData.kHeaderInfo, false },
        { "plain, two", new NetDialog(NetPopup.SIMPLE_DIALOG, NetDialogText.Plain, "Thanks", NetButtons.TWO, Subject: "Info", Button1Label: "Ok", Button2Label: "Check"), POPUP.SIMPLE_DIALOG, DialogData.kHeaderInfo, true },
    };

    [Theory]
    [MemberData(nameof(Requests))]
    public void Each_kind_of_request_shows_its_record_and_each_button_reaches_its_own_callback(
        string _, NetDialog request, POPUP kind, string headerKey, bool two)
    {
        // A press closes the dialog, so each button gets a fresh fixture and a newly opened
        // dialog.
        foreach (var press in two ? new[] { 1, 2 } : [1])
        {
            using var f = new WiringFixture();
            var pressed = new List<(int Button, bool ClosedFirst)>();
            // The request comes from the shared test data, so a copy takes the callbacks. They
            // also note whether the popup had closed by the time they ran, because a callback may
            // want to open another dialog.
            NetServices.Dialogs.Open(request with
            {
                Button1 = _ => pressed.Add((1, !f.Foreground.isPopupShow)),
                Button2 = _ => pressed.Add((2, !f.Foreground.isPopupShow)),
            });

            Assert.Equal(kind, f.Popup.Type);
            Assert.Equal(two, f.Popup.IsTwoButton);
            Assert.Equal(WiringFixture.Text(headerKey), f.Popup.headerText!.TextValue);
            (press == 1 ? f.Popup.button1! : f.Popup.button2!).OnClick.Invoke();
            // A single entry shows that the other button's callback stayed silent and that the
            // popup closed before the callback ran.
            Assert.Equal([(press, true)], pressed);
        }
    }

    [Fact]
    public void Replacements_fill_the_record_and_plain_texts_are_shown_as_given()
    {
        using var f = new WiringFixture();
        NetServices.Dialogs.Open(new NetDialog(NetPopup.CHARITY, NetDialogText.Special, "charity_support", Replacements: ["Kids Fund"]));
        // The cast is a check too: a record from the special table must be shown in the special
        // body.
        Assert.Contains("Kids Fund", ((SpecialPopup)f.Popup.ShownBody!).Info!.TextValue);

        // Opened while the charity dialog is still up, so the popup must swap its body and replace
        // the header and button texts.
        NetServices.Dialogs.Open(new NetDialog(NetPopup.SIMPLE_DIALOG, NetDialogText.Plain, "A message from the server",
            NetButtons.TWO, Subject: "News", Button1Label: "Read", Button2Label: "Later"));
        Assert.Equal("A message from the server", ((SimplePopup)f.Popup.ShownBody!).Info!.TextValue);
        Assert.Equal("News", f.Popup.headerText!.TextValue);
        Assert.Equal(("Read", "Later"), (f.Popup.button1Text!.TextValue, f.Popup.button2Text!.TextValue));
    }

    /// <summary>
    /// The loader has no state of its own in the network layer: showing it sets the foreground's
    /// flag and overlay, and hiding it clears the flag.
    /// </summary>
    [Fact]
    public void The_net_layer_loader_is_the_foreground_loader()
    {
        using var f = new WiringFixture();
        NetServices.Dialogs.ShowLoader(true);
        Assert.True(f.Foreground.isLoading);
        Assert.True(f.Foreground.loading!.backOverlay!.Enabled);
        NetServices.Dialogs.HideLoader();
        Assert.False(f.Foreground.isLoading);
    }

    [Fact]
    public void Platform_prompts_open_the_simple_dialog_and_run_the_pressed_buttons_action()
    {
        using var f = new WiringFixture();
        var ran = new List<string>();
        PlatformSeams.OpenPopup2Btn("Allow?", "Info", "Yes", () => ran.Add("yes"), "Cancel", () => ran.Add("cancel"));
        Assert.True(PlatformSeams.IsPopupShow());
        Assert.Equal(POPUP.SIMPLE_DIALOG, f.Popup.Type);
        Assert.Equal(Engine.UI.TextAnchor.UpperCenter, ((SimplePopup)f.Popup.ShownBody!).Info!.Alignment);
        // Presses the second button, so a swap of the two actions would put "yes" in the list.
        f.Popup.button2!.OnClick.Invoke();
        Assert.Equal(["cancel"], ran);
        Assert.False(PlatformSeams.IsPopupShow());

        // Reuses the popup after a two-button prompt, so the second button must be gone again. The
        // list keeps its first entry, which shows that the old action does not run a second time.
        PlatformSeams.OpenPopup1Btn("Notifications?", "Info", "Yes", () => ran.Add("one"));
        Assert.False(f.Popup.IsTwoButton);
        f.Popup.button1!.OnClick.Invoke();
        Assert.Equal(["cancel", "one"], ran);
    }
}
