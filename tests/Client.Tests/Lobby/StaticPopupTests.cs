/*
 * Checks how the foreground layer opens a popup by kind, stacks it and closes it. WithProbe()
 * swaps the template at a resource path for a bare popup, the test opens a kind that loads from
 * that path, and the probe is then looked up by its type. The template registry is shared, so the
 * swap is undone even when a test fails.
 */
using Engine;
using ORVEL;

namespace Client.Tests.Lobby;

/// <summary>The foreground layer's stand-alone popups as other parts of the app open them: the template by
/// kind above the lobby, the loader above the popup, and one close that clears the dialog flag.</summary>
[Collection("AppState")]
public sealed class StaticPopupTests
{
    /// <summary>
    /// Adds nothing to StaticPopup, so the tests see the base class's own closing behaviour.
    /// </summary>
    private sealed class ProbePopup : StaticPopup;

    private static void WithProbe(string path, Action test)
    {
        var original = Resources.LoadTemplate(path);
        Resources.RegisterTemplate(path, parent =>
        {
            var go = GameObject.CreateUI("Probe", parent);
            go.AddComponent<ProbePopup>();
            return go;
        });
        try { test(); }
        finally
        {
            // A path that had no template is unregistered again, not left pointing at the probe.
            if (original is null) Resources.UnregisterTemplate(path);
            else Resources.RegisterTemplate(path, original.Instantiate);
        }
    }

    [Theory]
    [InlineData(POPUP.INVITE_FRIENDS, "ORVEL/UI/PopupInviteFriends")]
    [InlineData(POPUP.CHARACTER_INFO, "ORVEL/UI/PopupCharacterInfo")]
    public void The_account_popups_open_by_kind_under_the_loader_and_close_once(POPUP kind, string path)
    {
        using var f = new HubFixture();
        WithProbe(path, () =>
        {
            var closed = 0;
            f.Foreground.OpenStaticPopup(kind, () => closed++);
            var popup = EngineObject.FindFirstObjectByType<ProbePopup>()!;
            Assert.True(f.Foreground.isPopupShow);
            var loader = f.Foreground.loading!.Transform;
            Assert.Same(loader.Parent, popup.Transform.Parent);
            // The next sibling index means the loader is drawn directly over the popup.
            Assert.Equal(popup.Transform.GetSiblingIndex() + 1, loader.GetSiblingIndex());
            // The second close must not call back again, hence the count of 1 below.
            popup.ClosePopup();
            popup.ClosePopup();
            f.Host.Step();
            Assert.Equal(1, closed);
            Assert.False(f.Foreground.isPopupShow);
            Assert.Null(EngineObject.FindFirstObjectByType<ProbePopup>());
        });
    }

    [Fact]
    public void A_kind_without_a_popup_clears_the_flag_and_never_calls_back()
    {
        using var f = new HubFixture();
        var calls = 0;
        f.Foreground.OpenStaticPopup(POPUP.INFO, () => calls++);
        Assert.False(f.Foreground.isPopupShow);
        f.Foreground.OpenStaticPopupWithBool(POPUP.NEW_TUTORIAL, _ => calls++);
        Assert.False(f.Foreground.isPopupShow);
        Assert.Null(EngineObject.FindFirstObjectByType<PopupTutorial>());
        // This kind does open through OpenStaticPopup. The probe is registered so that a popup
        // opened by the bool variant would be found.
        WithProbe("ORVEL/UI/PopupInviteFriends", () =>
        {
            f.Foreground.OpenStaticPopupWithBool(POPUP.INVITE_FRIENDS, _ => calls++);
            Assert.False(f.Foreground.isPopupShow);
            Assert.Null(EngineObject.FindFirstObjectByType<ProbePopup>());
        });
        f.Host.Step();
        Assert.Equal(0, calls);
    }
}
