using Engine;
using Engine.UI;
using ORVEL;

namespace Client.Tests.Bundles;

/// <summary>The single-game flow manager's own bundle operations, called directly (its normal flow needs no
/// bundle): download, hold, load from and unload the current game's bundle, and the try-again dialog.</summary>
[Collection("AppState")]
public sealed class SingleGameBundleTests : IDisposable
{
    private readonly BundleHostFixture _f = new();
    private readonly PlatformPanelManager _flow;
    private readonly GameInfo _game = new(GameId.MiniGame);

    public SingleGameBundleTests()
    {
        _flow = PlatformPanelManager.Instance;
        _flow.UseGameForTests(_game);
    }

    public void Dispose() => _f.Dispose();

    private string Url => AssetBundleManager.GetURL(_game);

    [Fact]
    public void The_games_bundle_is_downloaded_held_loaded_from_and_unloaded_with_what_came_from_it()
    {
        _f.Publish(Url, BundleHostFixture.Bundle("minigame", "Tap to bounce"));
        _f.Run(_flow.DownloadProgress());
        Assert.NotNull(_flow.currentAssetBundle);
        Assert.Equal(1, _f.App.Store.GetInt(FlowKeys.GameUnlock + _game.IdAsString, 0));

        _f.Run(_flow.LoadBundleWithCache<TextAsset>("Help"));
        Assert.Equal("Tap to bounce", (AssetBundleManager.LoadedObject as TextAsset)?.Text);

        _flow.UnloadAssetBundle(allObjects: false);             // everything goes, whatever the argument says
        Assert.Null(_flow.currentAssetBundle);
        Assert.Null(AssetBundleManager.GetAssetBundle(_game, Constants.BUNDLE_VERSION));
        Assert.Null(Resources.Load<TextAsset>("Bundled/minigame"));
        _f.Run(_flow.LoadBundleWithCache<TextAsset>("Help"));
        Assert.Null(AssetBundleManager.LoadedObject);
    }

    [Fact]
    public void A_failed_bundle_offers_try_again_which_downloads_it_again_and_cancel_which_goes_to_the_game_selection()
    {
        var app = _f.App;
        _flow.FailedLoadBundle();
        Assert.True(app.Foreground.isPopupShow);
        Assert.Equal(PlatformSeams.Localize("ORVEL.Header.LoadingFailed"), app.Popup.headerText!.TextValue);

        // Try again while the host still lacks the bundle: it fails again and the dialog comes back.
        app.Host.ClickObject(app.Popup.button1!.GameObject);
        Assert.True(_flow.isBundleLoading);
        Assert.True(app.Foreground.isLoading);
        Assert.True(app.Host.RunUntilRealTime(() => app.Foreground.isPopupShow, 20), "the second failure brought no dialog");
        Assert.False(_flow.isBundleLoading);
        Assert.Null(_flow.currentAssetBundle);

        // Now the host has it: try again holds it.
        _f.Publish(Url, BundleHostFixture.Bundle("minigame"));
        app.Host.ClickObject(app.Popup.button1!.GameObject);
        Assert.True(app.Host.RunUntilRealTime(() => _flow.currentAssetBundle is not null, 20), "the bundle never came");
        Assert.Equal(1, _f.Hits[Url]);

        // Cancel: back to the lobby with the game selection.
        _flow.FailedLoadBundle();
        Assert.Null(_flow.currentAssetBundle);                  // the failure lets the bundle go
        app.Host.ClickObject(app.Popup.button2!.GameObject);
        Assert.Equal(SCENE.MAIN, _flow.toScene);
    }
}
