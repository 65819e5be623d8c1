/*
 * Drives the shell sample through a headless host, clicking objects by name as a player would. The
 * first test walks one continuous path through panels, popups and the loader, so each step depends
 * on the state the previous one left. It waits for a panel change to finish before the next click.
 * The second test builds the sample afresh at several window sizes and measures where its buttons
 * land.
 */
using Client.Tests.Shell;
using Engine;
using Engine.UI;
using ORVEL;
using ORVEL.Samples;

namespace Client.Tests.Samples;

[Collection("AppState")]
public sealed class ShellSampleFlowTests
{
    /// <summary>
    /// False both for an object that is hidden and for one that Find does not return, so a negative
    /// check does not prove the object exists.
    /// </summary>
    private static bool Active(string name) => GameObject.Find(name) is { ActiveInHierarchy: true };

    [Fact]
    public void Clicking_through_the_sample_opens_panels_dialogs_and_the_loader()
    {
        using var f = new ShellFixture();
        var host = f.Host;
        ShellSampleFlow.Build();
        var panels = PanelManager.Instance;

        // the start-up cover lifts once both canvases are laid out
        Assert.True(host.RunUntil(() => !f.Foreground!.UIOverlayIsVisible(), 300));
        Assert.Contains(Constants.MIDGROUND, f.Foreground!.CanvasReadyList);
        Assert.Contains(Constants.FOREGROUND, f.Foreground.CanvasReadyList);
        // The current panel may still be null at this point, hence the null-conditional. Waiting
        // for OpeningNewPanel to clear as well keeps the next click from landing in the middle of
        // a change.
        Assert.True(host.RunUntil(() => panels.currentPanel?.type == PANEL.GAME_SELECTION && !panels.OpeningNewPanel));

        Assert.True(host.ClickObject("AccountButton"));
        Assert.True(host.RunUntil(() => panels.type == PANEL.ACCOUNT && !panels.OpeningNewPanel));
        Assert.Equal(PANEL.GAME_SELECTION, panels.lastType);
        Assert.False(Active("SampleHome"));

        Assert.True(host.ClickObject("SettingsButton"));
        Assert.True(host.RunUntil(() => panels.type == PANEL.SETTINGS && !panels.OpeningNewPanel));

        // the cash-out dialog takes the panel's listeners away until it closes
        Assert.True(host.ClickObject("CashOutButton"));
        host.Step();
        Assert.True(Active("Popup"));
        Assert.True(f.Foreground.isPopupShow);
        Assert.True(Active("CashOutBody"));
        Assert.True(host.ClickObject("Button2"));
        Assert.False(Active("Popup"));
        Assert.False(f.Foreground.isPopupShow);

        // Goes back in the reverse order of opening, settings to account to game selection, which
        // returns to the panel holding the buttons used next.
        Assert.True(host.ClickObject("SettingsBackButton"));
        Assert.True(host.RunUntil(() => panels.type == PANEL.ACCOUNT && !panels.OpeningNewPanel));
        Assert.True(host.ClickObject("AccountBackButton"));
        Assert.True(host.RunUntil(() => panels.type == PANEL.GAME_SELECTION && !panels.OpeningNewPanel));

        // the tutorial sheet pages three times and closes on the fourth press
        Assert.True(host.ClickObject("TutorialButton"));
        Assert.True(Active("Popup"));
        Assert.True(Active("InfoBody"));
        Assert.Equal(POPUP.INFO_TUTORIAL, f.Popup.Type);
        for (var i = 0; i < 3; i++)
        {
            Assert.True(host.ClickObject("Button1"));
            // Count follows the presses, 1, 2 and 3, with the popup still open after each.
            Assert.Equal(i + 1, f.Popup.specialInfo!.Count);
            Assert.True(f.Popup.GameObject.ActiveInHierarchy, "popup object");
            // Active looks objects up by name, so this confirms that "Popup" finds the fixture's
            // own popup and not another object of that name.
            Assert.Equal(f.Popup.GameObject, GameObject.Find("Popup"));
            Assert.True(Active("Popup"));
        }
        Assert.True(host.ClickObject("Button1"));
        Assert.False(Active("Popup"));

        Assert.True(host.ClickObject("NoInternetButton"));
        Assert.True(Active("Illustration"));
        Assert.Equal(ShellArt.HeaderIcon(POPUP_ICON.NO_INTERNET), f.Popup.IconShown);
        Assert.True(host.ClickObject("Button1"));

        Assert.True(host.ClickObject("LoaderButton"));
        Assert.True(f.Foreground.isLoading);
        // The loader has to end by itself within the limit, as nothing here dismisses it.
        Assert.True(host.RunUntil(() => !f.Foreground.isLoading, 200));
        Assert.False(Active("Loading"));

        // the panel's buttons work again after all the dialogs
        Assert.True(host.ClickObject("AccountButton"));
        Assert.True(host.RunUntil(() => panels.type == PANEL.ACCOUNT && !panels.OpeningNewPanel));
    }

    /// <summary>
    /// A portrait, a taller portrait and a landscape window, so both width and height get to be the
    /// tight side.
    /// </summary>
    [Theory]
    [InlineData(540, 960)]
    [InlineData(1080, 2400)]
    [InlineData(960, 540)]
    public void The_sample_fits_the_window(int width, int height)
    {
        using var f = new ShellFixture(width, height);
        ShellSampleFlow.Build();
        Assert.True(f.Host.RunUntil(() => !f.Foreground!.UIOverlayIsVisible(), 300));
        // Further frames run after the cover lifts, before the rectangles are measured.
        f.Host.Step(40);

        var screen = new Rect(0, 0, width, height);
        foreach (var name in new[] { "AccountButton", "LoaderButton", "TwoButtonButton" })
        {
            var r = f.Host.ScreenRectOf(GameObject.Find(name)!);
            // Half a unit of slack absorbs rounding: in a 540 wide window a right edge at 540.5
            // passes and one at 541 fails.
            Assert.True(r.XMin >= screen.XMin - 0.5f && r.XMax <= screen.XMax + 0.5f && r.YMin >= -0.5f && r.YMax <= height + 0.5f,
                $"{name} at {r} is outside {width}x{height}");
        }
    }
}
