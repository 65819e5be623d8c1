using ORVEL;
using Sdk.Ads;

namespace Client.Tests.Session;

/// <summary>The shipped configuration's banner networks, read by the real app, bring a banner to the game-over
/// screen when the server's level rules allow banners.</summary>
[Collection("AppState")]
public sealed class BannerRoadTests
{
    [Fact]
    public async Task The_shipped_banner_networks_show_a_banner_on_the_game_over_screen()
    {
        await using var f = await AppRoadFixture.StartAsync();
        var sdk = new FakeAdMediationSdk(DispatcherManager.RunOnMainThread);
        AdSdk.Mediation = sdk;
        f.App.Store.SetInt(Constants.GRAN_SOL_IN_GAME_TUT + ExclusiveConstants.MINIGAME_ID, 1);
        f.SignInAsGuest();
        Assert.NotEmpty(AdMediator.Instance.BannerPriorities);
        Assert.True(Constants.AD_LISTS!.ShowBanner(AdEnvironment.PlayerLevel()), "the server's rules allow banners at this level");

        f.Click("PlayButton");
        f.PlayThenMiss(1f);
        f.AnswerDialogs();
        var over = f.GameoverPanel;
        f.Until(() => over.ButtonsShown, "the game-over buttons never came");
        f.Until(() => sdk.CountOf(nameof(IAdMediationSdk.LoadBanner)) > 0, "no banner was asked for on the game-over screen");
        // The network's answer, on the main thread as its layer delivers it.
        sdk.Events.Raise(AdMediationEvents.Kind.BannerLoaded);
        f.RunFor(0.1f);
        Assert.True(AdMediator.Instance.IsBannerShowing());
        Assert.Equal(PANEL.GAMEOVER, PanelManager.Instance.type);
    }
}
