using Engine;
using Engine.UI;
using ORVEL;
using Sdk.Ads;

namespace Client.Tests.Session;

/// <summary>With the end-of-game banner at the screen's bottom, every button of the game-over screen still
/// takes the player's tap, in a phone-shaped window and in a wide one.</summary>
[Collection("AppState")]
public sealed class BannerClearanceRoadTests
{
    [Fact]
    public async Task Every_game_over_button_is_tapped_at_its_centre_not_the_banner()
    {
        await using var f = await AppRoadFixture.StartAsync();
        var sdk = new FakeAdMediationSdk(DispatcherManager.RunOnMainThread);
        AdSdk.Mediation = sdk;
        f.App.Store.SetInt(Constants.GRAN_SOL_IN_GAME_TUT + ExclusiveConstants.MINIGAME_ID, 1);
        f.SignInAsGuest();
        // A player past the first-time tutorial, which keeps the free offers and the share button closed.
        Constants.IS_FIRST_TIME_TUTORIAL = false;
        f.Click("PlayButton");
        f.PlayThenMiss(1f);
        f.AnswerDialogs();
        var over = f.GameoverPanel;
        f.Until(() => over.ButtonsShown, "the game-over buttons never came");
        // The first play's level-up: its popup tapped away, the booster offer and what follows answered.
        f.Until(() => over.levelup!.GameObject.ActiveInHierarchy, "the level-up popup never opened");
        f.RunFor(1f);
        f.Host.Click(new System.Numerics.Vector2(f.Host.ScreenWidth / 2f, f.Host.ScreenHeight / 2f));
        f.Until(() => f.App.Foreground.isPopupShow, "the reward chain never offered the booster");
        f.AnswerDialogs();
        f.AnswerDialogs();
        f.Until(() => !over.levelup!.GameObject.ActiveInHierarchy && !f.App.Foreground.isPopupShow, "the level-up never ended");
        f.Until(() => sdk.CountOf(nameof(IAdMediationSdk.LoadBanner)) > 0, "no banner was asked for on the game-over screen");

        // The banner as the SDK draws it, then its loaded report.
        var bannerTaps = 0;
        var screen = new WindowAdScreen();
        screen.ShowBanner(BannerPosition.Bottom, BannerSize.Standard, () => bannerTaps++);
        sdk.Events.Raise(AdMediationEvents.Kind.BannerLoaded);
        f.RunFor(0.2f);
        Assert.True(AdMediator.Instance.IsBannerShowing());
        var strip = GameObject.Find(WindowAdScreen.BannerName)!.Transform.Find("Strip")!.GameObject;

        foreach (var (width, height) in new[] { (540, 960), (1280, 720) })
        {
            f.Host.Resize(width, height);
            f.RunFor(0.2f);
            var banner = f.Host.ScreenRectOf(strip);
            Assert.Equal(BannerSizes.Pixels(BannerSize.Standard, height), banner.Height, 1f);
            Assert.Equal(height, banner.YMax, 1f);

            Button[] buttons = [over.homeButton!, over.restartButton!, over.freeStuffButton!, over.shareButton!, over.freeButton!];
            foreach (var button in buttons)
            {
                Assert.True(button.GameObject.ActiveInHierarchy, button.GameObject.Name + " is not shown");
                var centre = f.Host.ScreenRectOf(button.GameObject).Center;
                var hit = UiRaycaster.RaycastTop(centre);
                Assert.True(hit is not null && hit.Transform.IsChildOf(button.Transform),
                    $"{width}x{height}: a tap at {button.GameObject.Name}'s centre {centre} reaches {hit?.Name ?? "nothing"} of {hit?.Transform.Parent?.Name} on {PanelManager.Instance.type}, {f.Shows()}");
            }

        }

        // A real tap on the bottom row is the button's: FREE TICKETS opens the free offers.
        f.Host.ClickObject(over.freeButton!.GameObject);
        f.Until(() => PanelManager.Instance.type == PANEL.FREE_STUFF, "FREE TICKETS did not take the tap");
        Assert.Equal(0, bannerTaps);
        // Opened from the game-over screen, the free offers keep the banner, through the change of panel too.
        f.Until(() => AppRoadFixture.Ready(PANEL.FREE_STUFF), "the free offers never opened");
        Assert.True(AdMediator.Instance.IsBannerShowing(), "the banner went when the free offers opened");
        // The screen left is as built again.
        f.Until(() => !over.GameObject.ActiveInHierarchy, "the game-over screen never closed");
        Assert.Equal(SessionTemplates.DesignScale, over.homeButton!.Transform.Parent!.LocalScale.X, 4);
    }
}
