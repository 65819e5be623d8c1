/*
 * Tests GameParentController, which creates the hosted game under its own object, fits the game's
 * camera to the window and blurs the game while the lobby is in front. Most cases build everything
 * through HostFixture and change state by entering the game or opening a panel. The last one
 * assembles a controller by hand around a host that has no camera.
 */
using Engine;
using Engine.Effects;
using ORVEL;

namespace Client.Tests.MiniGame;

[Collection("AppState")]
public sealed class GameParentTests
{
    /// <summary>Window, the camera size after the fit (from 5).</summary>
    [Theory]
    [InlineData(1080, 2340, 6.09375f)]
    [InlineData(1080, 2160, 5.625f)]
    [InlineData(540, 1080, 5.625f)]
    [InlineData(1080, 1920, 5f)]       // the reference aspect: not tall
    [InlineData(540, 960, 5f)]
    [InlineData(1200, 1000, 5f)]       // wide: never shrinks
    public void The_camera_fit_grows_the_view_only_on_windows_twice_as_tall_as_wide(int width, int height, float size)
    {
        // The size scales by the window's aspect over the 16:9 reference: 2340/1080 is 2.1667,
        // divided by 1.7778 gives 1.21875, and 5 times that is 6.09375. At 2:1 the factor is
        // 1.125, giving 5.625.
        using var f = new HostFixture(width, height);
        Assert.Equal(size, f.Game._camera!.OrthographicSize, 3);
        Assert.Equal(Color.Black, f.Game._camera.BackgroundColor);
    }

    [Fact]
    public void The_game_is_made_once_under_the_mini_game_object_and_blurred_behind_the_lobby()
    {
        using var f = new HostFixture();
        Assert.Same(f.Parent.GameObject, f.Flow.GameUIScene);
        // Inactive objects are searched too, so a hidden second host would also fail the check.
        Assert.Single(EngineObject.FindObjectsByType<ORVEL.MiniGame.OrvelMiniGameManager>(includeInactive: true));
        Assert.Same(f.Parent.Transform, f.Game.Transform.Parent);
        var blur = f.Game._camera!.GetComponent<BlurOptimizedCamera>();
        Assert.NotNull(blur);
        Assert.Same(blur, f.Parent.GameBlurOptimizedCamera);
        Assert.True(blur.BlurEffect!.Enabled);
        // Blur passes are set as frames run, so a little time must pass before they can be read.
        f.Host.RunFor(0.1f);
        Assert.True(f.Game._camera.BlurPasses > 0 && f.Game._camera.BlurAmount == 1f, "the game's camera draws blurred");

        f.EnterGame();                    // entering the game takes the blur off
        f.Host.RunFor(1f);
        // Once the fade ends the effect is gone altogether, not merely disabled.
        Assert.Null(blur.BlurEffect);
        Assert.Equal(0, f.Game._camera.BlurPasses);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void A_login_panel_hides_the_game_unless_it_is_kept_loaded_at_launch(bool keepLoaded, bool visible)
    {
        using var f = new HostFixture();
        // Must be set before the login panel opens, since the panel change is what decides the
        // visibility.
        MiniGameProperties.Instance.LoadMiniGameAtLaunch = keepLoaded;
        PanelManager.Instance.OpenPanel(PANEL.LOGIN_CHOICE);
        f.Until(() => PanelManager.Instance.type == PANEL.LOGIN_CHOICE && !PanelManager.Instance.OpeningNewPanel, "the login panel opens");
        f.Host.Step(2);

        Assert.Equal(visible, f.Parent.GameObject.ActiveSelf);
        // The game is hidden through its parent, so its state in the hierarchy is checked as well
        // as the parent's own flag.
        Assert.Equal(visible, f.Game.GameObject.ActiveInHierarchy);
    }

    [Fact]
    public void Without_a_camera_no_blur_is_made_and_blurring_does_nothing()
    {
        using var f = new HostFixture();
        var bare = new GameObject("Bare");
        var host = bare.AddComponent<ORVEL.MiniGame.OrvelMiniGameManager>();
        var parent = new GameObject("Parent2");
        // The parent stays inactive until MiniGame is assigned, so the controller finds the bare
        // host in place when it is activated.
        parent.SetActive(false);
        var controller = parent.AddComponent<GameParentController>();
        controller.MiniGame = host;
        parent.SetActive(true);

        controller.Blur(0.3f);
        controller.UnBlur(0.5f);
        Assert.Null(controller.GameBlurOptimizedCamera);
        Assert.Null(bare.GetComponentInChildren<BlurOptimizedCamera>(includeInactive: true));
    }
}
