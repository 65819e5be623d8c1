/*
 * Checks the foreground layer: the loader and its black screen, the cover that hides the canvases
 * while they load, and the single instance of the layer. These tests build a ShellFixture and read
 * the live objects after each call on ForegroundManager. The draw blackout is a static rule
 * instead, so its table passes plain times and needs no scene.
 */
using ORVEL;

namespace Client.Tests.Shell;

[Collection("AppState")]
public sealed class LoaderAndForegroundTests
{
    [Fact]
    public void Loader_backdrop_black_screen_and_progress()
    {
        using var f = new ShellFixture();
        var fg = f.Foreground!;
        var loading = fg.loading!;

        fg.ShowLoader(true, false);
        Assert.True(fg.isLoading);
        Assert.True(loading.GameObject.ActiveSelf);
        Assert.True(loading.backOverlay!.Enabled);
        Assert.Equal(0.65f, loading.backOverlay.Color.A, 3);
        Assert.False(fg.IsProgressShow());

        // Black screen and loader share one overlay: black raises its alpha to 1 and hides the
        // trail, so HideBlack has to put back the loader's 0.65 and the trail, not just switch the
        // overlay off.
        fg.ShowBlack();
        Assert.Equal(1f, loading.backOverlay.Color.A);
        Assert.False(loading.loadingTrail!.GameObject.ActiveSelf);
        fg.HideBlack();
        Assert.True(loading.GameObject.ActiveSelf);
        Assert.True(loading.backOverlay.Enabled);
        Assert.Equal(0.65f, loading.backOverlay.Color.A, 3);
        Assert.True(loading.loadingTrail.GameObject.ActiveSelf);

        fg.UpdateLoaderProgress(0.5f);
        Assert.True(fg.IsProgressShow());
        Assert.Equal(0.5f, loading.progressLoader!.slider!.Value);
        // Progress 1 hides the bar again, while 0.5 shows it.
        fg.UpdateLoaderProgress(1f);
        Assert.False(fg.IsProgressShow());

        // a dialog hides the loader
        fg.OpenPopup1Btn(POPUP.SIMPLE_DIALOG, "x", "S", "Ok", null, Engine.UI.TextAnchor.MiddleCenter);
        Assert.False(fg.isLoading);
        Assert.False(loading.GameObject.ActiveSelf);

        fg.ShowBlack();
        fg.HideBlack();
        Assert.False(loading.GameObject.ActiveSelf);   // not loading: the black screen leaves nothing
    }

    [Fact]
    public void The_loader_stays_off_while_the_platform_is_hidden()
    {
        using var f = new ShellFixture();
        MiniGameProperties.Instance.HidePlatformVisually = true;
        f.Foreground!.ShowLoader(true, true);
        Assert.False(f.Foreground.isLoading);
        Assert.False(f.Foreground.loading!.GameObject.ActiveSelf);
    }

    [Fact]
    public void The_cover_lifts_once_both_canvases_are_ready()
    {
        using var f = new ShellFixture();
        var fg = f.Foreground!;
        fg.ShowUIOverlay();
        // Reporting the same canvas twice must count once. Otherwise two MIDGROUND reports would
        // lift the cover while the foreground is still not ready.
        fg.RecordCanvasReady(Constants.MIDGROUND);
        fg.RecordCanvasReady(Constants.MIDGROUND);
        Assert.True(fg.UIOverlayIsVisible());
        fg.RecordCanvasReady(Constants.FOREGROUND);
        Assert.False(fg.UIOverlayIsVisible());
        Assert.Equal(2, fg.CanvasReadyList.Count(n => n is Constants.MIDGROUND or Constants.FOREGROUND));
    }

    [Fact]
    public void Repeated_instance_and_init_make_one_layer()
    {
        using var f = new ShellFixture();
        f.Foreground!.Init();
        Assert.Same(f.Foreground, ForegroundManager.Instance);
        // The search includes inactive objects, so a second layer or popup that is switched off
        // would be found too.
        Assert.Single(Engine.EngineObject.FindObjectsByType<ForegroundManager>(includeInactive: true));
        Assert.Single(Engine.EngineObject.FindObjectsByType<Popup>(includeInactive: true));
    }

    private static readonly DateTime Now = new(2026, 3, 1, 20, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// With a real schedule the blackout runs from 300 s before the draw to 900 s after it, both
    /// ends included: 300.5 and -900.5 fall outside. Independently, a timeLeft of 1 to 300 skips,
    /// even with the draw 10000 s away, and so does a toAnnouncement of 2700. Zero in both does not
    /// skip.
    /// </summary>
    [Theory]
    [InlineData(300.0, 0, 0, true)]
    [InlineData(300.5, 0, 0, false)]
    [InlineData(0.0, 0, 0, true)]
    [InlineData(-900.0, 0, 0, true)]
    [InlineData(-900.5, 0, 0, false)]
    [InlineData(10000.0, 200, 0, true)]
    [InlineData(null, 300, 0, true)]
    [InlineData(null, 301, 0, false)]
    [InlineData(null, 1, 0, true)]
    [InlineData(null, 0, 0, false)]
    [InlineData(null, 0, 2700, true)]
    [InlineData(null, 400, 2699, false)]
    public void Draw_blackout(double? secondsToDraw, long timeLeft, long toAnnouncement, bool skip)
    {
        // A null offset is passed on as the 1970 epoch date, which lies far outside the window, so
        // those rows are decided by the two counters alone.
        var scheduled = secondsToDraw is { } s ? Now.AddSeconds(s) : new DateTime(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        Assert.Equal(skip, ForegroundManager.SkipTransactions(scheduled, Now, (timeLeft, toAnnouncement)));
    }
}
