/*
 * Plays the multi-game edition end to end: the app runs against a local server whose bundle folder
 * is packed in InitializeAsync, before the test body starts. A test signs in, asks the scene flow
 * for a switch, then pumps the engine with Until, Pump or RunFor, because downloads and scene
 * builds finish over later frames. SceneManager.Instance, AssetBundleManager, AppConfig and
 * MiniGameProperties are process-wide state, so the class sits in the AppState collection, whose
 * tests xUnit runs one after another. Tests that switch the edition put the configuration back in
 * a finally block.
 */
using Client.Tests.Session;
using Engine;
using Engine.UI;
using ORVEL;
using Sdk.Localization;
using SceneManager = ORVEL.SceneManager;

namespace Client.Tests.Bundles;

/// <summary>The multi-game edition's game road against the local server, which serves the bundles packed
/// from the built-in assets: the shared bundles at the end of the intro, a game opened from its bundle
/// with the loader counting the scene's loads, the bundle unloaded on leaving and taken from the cache the
/// second time, and the try-again dialog when a bundle is not there.</summary>
[Collection("AppState")]
public sealed class MultiGameRoadTests : IAsyncLifetime
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so no test sees bundles or cached
    /// downloads left by another.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("orvel-shelf-").FullName;
    /// <summary>
    /// Filled by InitializeAsync, which xUnit awaits before the test body; the constructor cannot
    /// await, hence the null placeholder.
    /// </summary>
    private AppRoadFixture _f = null!;

    public async Task InitializeAsync()
    {
        // Packing comes before the server starts, so the bundles are there from its first request.
        // GlowCrates is left out on purpose: two tests need a game whose download fails.
        MultiGameBundles.Pack(_folder, [GameId.MiniGame, GameId.StarPortals]);
        _f = await StartWithShelfAsync(_folder);
    }

    public async Task DisposeAsync() => await StopWithShelfAsync(_f, _folder);

    /// <summary>The app against a local server that serves the bundles in <paramref name="folder"/>, with a
    /// download cache of its own there.</summary>
    internal static async Task<AppRoadFixture> StartWithShelfAsync(string folder)
    {
        var f = await AppRoadFixture.StartAsync(new Dictionary<string, string?> { ["LocalServer:BundleFolder"] = folder });
        // The server's address is known only once it has started, so the bundle address can be set
        // no earlier than this.
        AssetBundleManager.URL = f.Server.BaseAddress.ToString();
        // The cache sits inside the bundle folder, so deleting that folder clears both.
        AssetBundleManager.Cache = new Engine.Web.DownloadCache(Path.Combine(folder, "cache"));
        return f;
    }

    internal static async Task StopWithShelfAsync(AppRoadFixture f, string folder)
    {
        // The app and server stop before the folder goes, since they may still hold files in it.
        // An IOException from the delete is swallowed: a leftover temporary folder should not fail
        // a test that passed.
        await f.DisposeAsync();
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
    }

    private static SceneManager Flow(params GameId[] games)
    {
        // Sets the lists on the shared SceneManager instance, so it must run before the flow loads
        // anything. The order of extraAssets matters: index 0 is the dialog-picture bundle, and
        // the tests read it by that index.
        var flow = SceneManager.Instance;
        flow.gamesToLoad = [.. games.Select(g => new GameInfo(g))];
        flow.extraAssets = [new AssetInfo(ASSET.PopupDialog), new AssetInfo(ASSET.DailyBonus)];
        return flow;
    }

    /// <summary>
    /// Follows one game through intro, opening, play, leaving and reopening; the later checks rest
    /// on the state the earlier steps leave behind.
    /// </summary>
    [Fact]
    public void A_game_opens_from_its_bundle_with_the_loader_counting_its_loads_and_unloads_on_leaving()
    {
        _f.SignInAsGuest();
        var flow = Flow(GameId.MiniGame);
        var lobby = 0;
        // The lobby hook is replaced by a counter before the intro starts, so the intro's end can
        // be seen as the count reaching 1.
        SceneManager.EnterLobby = _ => lobby++;

        flow.LoadIntroAsset();
        _f.Until(() => lobby == 1, "the shared bundles never came");
        Assert.Equal(2, flow.introAssetBundles?.Count);
        Assert.NotNull(flow.introAssetBundles![0].LoadAsset<Engine.Rendering.Sprite>("no_internet_connection"));

        var bars = new List<float>();
        flow.SwitchScene(SCENE.GAME, GameId.MiniGame);
        // The condition doubles as a sampler: whenever it is checked during bundle loading, it
        // notes the percentage if that differs from the last one noted. A value that stays at 0.91
        // for ten checks is stored once.
        _f.Until(() =>
        {
            if (flow.isBundleLoading && flow.percent > 0 && (bars.Count == 0 || bars[^1] != flow.percent)) bars.Add(flow.percent);
            return flow.scene is { IsReady: true } && !flow.isBundleLoading;
        }, "the game was never built from its bundle", 60);
        // Rounding to two places removes float noise, and Distinct then merges neighbours that
        // differed only by it: 0.9400001 and 0.94 count as one step. The loader must therefore
        // show four steps, 0.03 apart, ending at 1.00.
        Assert.Equal([0.91f, 0.94f, 0.97f, 1.00f], bars.Select(b => MathF.Round(b, 2)).Distinct());
        Assert.NotNull(flow.currentAssetBundle);
        Assert.NotNull(flow.scene!.gameLevel);
        Assert.Contains("finger", flow.gameHelpData, StringComparison.OrdinalIgnoreCase);
        Assert.Equal(PANEL.GAME_TITLE, PanelManager.Instance.type);
        Assert.False(_f.App.Foreground.isLoading);
        var url = AssetBundleManager.GetURL(new GameInfo(GameId.MiniGame));
        // The cache is asked by address and number together, so the 18 here has to match the one
        // the flow downloaded the game with.
        Assert.True(AssetBundleManager.Cache!.IsCached(url, 18));

        // Another bundle failing during play (a dialog picture's, say) leaves the game alone.
        var other = flow.StartTask(AssetBundleManager.DownloadAssetBundle(new GameInfo(GameId.GlowCrates), 18));
        // GlowCrates has no bundle on the server, so this download ends in failure. It runs
        // outside any scene switch, and must neither drop the running game nor raise the try-again
        // dialog.
        _f.Until(() => other.IsDone, "the other download never ended");
        Assert.True(flow.scene is { IsReady: true });
        Assert.False(_f.App.Foreground.isPopupShow);

        flow.SwitchScene(SCENE.MAIN, PANEL.GAME_SELECTION);
        // No frame runs between the switch and this check, so the bundle has to be unloaded within
        // the SwitchScene call itself.
        Assert.Null(AssetBundleManager.GetAssetBundle(url, 18));
        Assert.Null(flow.scene);
        // One entry came from the end of the intro, the second from leaving the game.
        Assert.Equal(2, lobby);

        // The second time the bundle comes from the cache.
        var files = Directory.GetFiles(AssetBundleManager.Cache.Folder, "*", SearchOption.AllDirectories).Select(File.GetLastWriteTimeUtc).ToList();
        flow.SwitchScene(SCENE.GAME, GameId.MiniGame);
        _f.Until(() => flow.scene is { IsReady: true }, "the game was never built the second time", 60);
        // A new download would add a file or rewrite one, changing the number of entries or a
        // write time; equal lists show the cache was only read.
        Assert.Equal(files, Directory.GetFiles(AssetBundleManager.Cache.Folder, "*", SearchOption.AllDirectories).Select(File.GetLastWriteTimeUtc).ToList());
    }

    /// <summary>
    /// Takes both ways out of the failure dialog in turn: button1 retries and fails again, button2
    /// gives up.
    /// </summary>
    [Fact]
    public void A_game_the_server_has_no_bundle_for_brings_the_try_again_dialog()
    {
        _f.SignInAsGuest();
        var flow = Flow(GameId.MiniGame, GameId.GlowCrates);
        var lobby = new List<PANEL>();
        SceneManager.EnterLobby = lobby.Add;

        flow.SwitchScene(SCENE.GAME, GameId.GlowCrates);
        _f.Until(() => _f.App.Foreground.isPopupShow, "no dialog after the missing bundle", 60);
        Assert.Equal(LanguageManager.Instance!.GetTextValue("ORVEL.Header.LoadingFailed"), _f.App.Popup.headerText?.TextValue);
        Assert.Null(flow.scene);

        // Try again: the same download, the same dialog; cancel: back to the game selection.
        _f.Host.ClickObject(_f.App.Popup.button1!.GameObject);
        // Gives the clicked dialog time to close; otherwise the next wait could be met by the old
        // dialog instead of the one the retry brings.
        _f.RunFor(0.5f);
        _f.Until(() => _f.App.Foreground.isPopupShow, "no dialog after trying again", 60);
        _f.Host.ClickObject(_f.App.Popup.button2!.GameObject);
        _f.RunFor(0.5f);
        // A single entry shows that neither failure opened the lobby by itself; only the cancel
        // did.
        Assert.Equal([PANEL.GAME_SELECTION], lobby);
        Assert.Equal(SCENE.MAIN, flow.currentScene);
    }

    [Fact]
    public void The_multi_game_lobby_lists_exactly_the_games_the_server_names_and_opens_one_from_its_icon()
    {
        // The edition is set before sign-in, so the whole start-up already runs as multi-game.
        AppConfig.Initialize(new Dictionary<string, string?>(Client.Tests.Net.NetFixture.Secrets) { [AppConfig.Edition] = "multi" });
        try
        {
            _f.App.Store.SetInt("GransolFirstTimeTutorial", 1);
            _f.SignInAsGuest(PANEL.GAME_SELECTION);
            // A fresh player is given the day's bonus first; from it, back to the lobby.
            _f.Until(() => SceneManager.Instance.currentScene == SCENE.DAILY, "the daily bonus never came");
            PlatformPanelManager.Instance.SwitchScene(SCENE.MAIN, PANEL.GAME_SELECTION);
            _f.Until(() => AppRoadFixture.Ready(PANEL.GAME_SELECTION), "the lobby never came back from the daily bonus");
            _f.AnswerDialogs();
            var carousel = PanelManager.Instance.AllPanels.OfType<GameSelection>().Single().GetComponentInChildren<IconRotation>(includeInactive: true)!;
            // The server's folder holds the built-in game and one more; every other game this build could load is left out.
            Assert.True(SceneManager.Instance.gamesToLoad.Length > 2);
            // The two packed games come first and the MoreGames entry last. As gamesToLoad holds
            // more than two games, this list can only match if those without a bundle were
            // filtered out.
            Assert.Equal([GameId.MiniGame, GameId.StarPortals, GameId.MoreGames], carousel.Buttons.Select(b => b.GameName));
            Assert.All(carousel.Buttons, b => Assert.True(EngineObject.IsAlive(b) && b.GameObject.ActiveInHierarchy));
            Assert.Contains("Star Portals", carousel.Buttons[1].GetComponentsInChildren<Text>().Select(t => t.TextValue));

            // A tap on its icon opens the game from its own bundle.
            var icon = carousel.Buttons[1];
            // The tap has to wait until the icon has loaded and neither the loader nor a dialog is
            // up.
            _f.Until(() => icon.IsLoaded && !_f.App.Foreground.isLoading && !_f.App.Foreground.isPopupShow, "the game's icon never unlocked");
            Assert.True(icon.ClickButton(), "the tap on the icon started nothing");
            var flow = SceneManager.Instance;
            // Waits for success or failure, whichever comes first, so a failed download is
            // reported at once with its reason instead of after the full 60.
            Assert.True(_f.Pump(() => flow.scene is { IsReady: true } || flow.lastFailure is not null, 60) && flow.lastFailure is null,
                "the game never came from its bundle: " + flow.lastFailure + " " + _f.Shows());
            Assert.Equal(GameId.StarPortals, flow.gameInfo?.Id);
            Assert.Equal("StarPortals", flow.currentAssetBundle?.Name);
            // Analytics names the game being played.
            Assert.Equal("StarPortals", PlatformSeams.CurrentGameIdAsString());
            _f.Until(() => AppRoadFixture.Ready(PANEL.GAME_TITLE), "the game's title panel never opened");

            // Back in the lobby the list is the same.
            flow.SwitchScene(SCENE.MAIN, PANEL.GAME_SELECTION);
            _f.Until(() => AppRoadFixture.Ready(PANEL.GAME_SELECTION), "the lobby never came back");
            Assert.Equal([GameId.MiniGame, GameId.StarPortals, GameId.MoreGames], carousel.Buttons.Select(b => b.GameName));
        }
        finally { AppConfig.Initialize(Client.Tests.Net.NetFixture.Secrets); }
    }

    [Fact]
    public void The_multi_game_edition_starts_and_its_lobby_opens_a_game_from_its_bundle()
    {
        AppConfig.Initialize(new Dictionary<string, string?>(Client.Tests.Net.NetFixture.Secrets) { [AppConfig.Edition] = "multi" });
        try
        {
            Assert.False(ExclusiveConstants.SINGLE_GAME_PLATFORM);
            _f.SignInAsGuest();
            var flow = SceneManager.Instance;
            // The intro ended through the shared bundles.
            Assert.Equal(2, flow.introAssetBundles?.Count ?? AssetBundleManager.GetAssetBundles(flow.extraAssets, SceneManager.SharedVersion)?.Count);
            Assert.Null(EngineObject.FindFirstObjectByType<GameParentController>());

            _f.Click("PlayButton");
            Assert.True(_f.Pump(() => flow.scene is { IsReady: true } || flow.lastFailure is not null, 60) && flow.lastFailure is null,
                "the game never came from its bundle: " + flow.lastFailure);
            Assert.Equal(SCENE.GAME, flow.currentScene);
            Assert.Equal(GameId.MiniGame, flow.gameInfo?.Id);
            Assert.NotNull(flow.currentAssetBundle);
            var level = flow.scene!.gameLevel!;
            Assert.NotNull(level.GetComponentInChildren<PellixGameManager>());
            _f.Until(() => AppRoadFixture.Ready(PANEL.GAME_TITLE), "the game's title panel never opened");

            // Home: the game and its bundle go, the lobby is back.
            flow.SwitchScene(SCENE.MAIN, PANEL.GAME_SELECTION);
            _f.Until(() => AppRoadFixture.Ready(PANEL.GAME_SELECTION), "the lobby never came back");
            Assert.Null(flow.currentAssetBundle);
            // The level is destroyed over the following frames, so a few must run before it can be
            // checked as gone.
            _f.RunFor(0.2f);
            Assert.False(EngineObject.IsAlive(level));
        }
        finally { AppConfig.Initialize(Client.Tests.Net.NetFixture.Secrets); }
    }

    [Fact]
    public void The_multi_game_edition_takes_its_dialog_pictures_and_its_daily_scene_from_the_shared_bundles()
    {
        AppConfig.Initialize(new Dictionary<string, string?>(Client.Tests.Net.NetFixture.Secrets) { [AppConfig.Edition] = "multi" });
        try
        {
            _f.SignInAsGuest();
            var flow = SceneManager.Instance;
            var pictures = AssetBundleManager.GetAssetBundle(flow.extraAssets[0], SceneManager.SharedVersion)!;

            // A dialog's illustration is the dialog-picture bundle's own.
            _f.App.Foreground.OpenPopup1Btn(POPUP.NO_INTERNET, "One line", "Subject", "Ok", null, TextAnchor.MiddleCenter);
            _f.Until(() => _f.App.Popup.special!.Picture is not null, "the dialog never showed its picture");
            // Compares the instance, not the size: the bundle is packed from the built-in assets,
            // so a built-in picture could look identical and still be the wrong one.
            Assert.Same(pictures.LoadAsset<Engine.Rendering.Sprite>("no_internet_connection"), _f.App.Popup.special!.Picture);
            _f.Host.ClickObject(_f.App.Popup.button1!.GameObject);
            _f.RunFor(0.5f);

            // The daily reply switches to the daily scene inside the daily-bonus bundle; the lobby steps aside.
            Constants.DAILY_INFO = new DIVevo.DailyInfo(100, 3, DIVevo.DailyInfo.TYPE.TICKET);
            PlatformPanelManager.Instance.SwitchScene(SCENE.DAILY, PANEL.NONE);
            _f.Until(() => flow.dailyScene is not null, "the daily scene never came");
            Assert.Equal(MultiGameBundles.DailySceneName, flow.dailySceneLoaded);
            // The scene name alone proves little, because the built-in fallback loads under the
            // same name. The absence of this log line is what tells that the bundle supplied the
            // scene.
            Assert.DoesNotContain(Log.Captured, line => line.Contains("gave no scene", StringComparison.Ordinal));
            var level = flow.dailyLevel!;
            Assert.Contains(level.GetRootGameObjects(), g => g.Name == DailyBonusTemplate.RootName && g.ActiveInHierarchy);
            Assert.False(PlatformPanelManager.Instance.MainUIScene!.ActiveSelf);
            _f.Until(() => !_f.App.Foreground.isLoading, "the loader stayed up over the daily scene");

            // The bonus is over: the lobby's game selection comes back and the daily scene is gone.
            EngineObject.FindFirstObjectByType<DailyPanel>()!.EndScene();
            _f.Until(() => AppRoadFixture.Ready(PANEL.GAME_SELECTION), "the lobby never came back after the daily scene");
            Assert.Equal(SCENE.MAIN, flow.currentScene);
            Assert.False(level.IsLoaded);
            Assert.True(PlatformPanelManager.Instance.MainUIScene!.ActiveSelf);
            Assert.IsType<MainScene>(PlatformPanelManager.Instance.scene);
        }
        finally { AppConfig.Initialize(Client.Tests.Net.NetFixture.Secrets); }
    }

    [Fact]
    public void With_the_world_map_game_selection_the_multi_game_lobby_is_the_world_map_and_every_return_comes_back_to_it()
    {
        AppConfig.Initialize(new Dictionary<string, string?>(Client.Tests.Net.NetFixture.Secrets) { [AppConfig.Edition] = "multi" });
        // Set before sign-in, as the lobby is chosen on the way in, and reset in the finally block
        // because the instance is shared with other tests.
        MiniGameProperties.Instance.GameSelectionWorldMap = true;
        try
        {
            _f.App.Store.SetInt("GransolFirstTimeTutorial", 1);
            _f.SignInAsGuest(PANEL.GAME_SELECTION);
            var flow = PlatformPanelManager.Instance;

            // A fresh player is given the day's bonus; its end comes back to the world map's game selection.
            _f.Until(() => SceneManager.Instance.currentScene == SCENE.DAILY, "the daily bonus never came");
            // The current scene turns to DAILY before its panel exists, so the panel needs a wait
            // of its own before EndScene is called on it.
            _f.Until(() => EngineObject.FindFirstObjectByType<DailyPanel>() is not null, "the daily panel never came");
            EngineObject.FindFirstObjectByType<DailyPanel>()!.EndScene();
            _f.Until(() => AppRoadFixture.Ready(PANEL.GAME_SELECTION), "the lobby never came back after the daily bonus");
            Assert.Equal(SCENE.WORLDMAP, flow.currentScene);
            Assert.True(PlatformHelper.OnMainOrWorldScene());
            Assert.IsType<MainScene>(flow.scene);
            var games = PanelManager.Instance.AllPanels.OfType<GameSelection>().Single();
            Assert.True(games.GameIcons!.GameObject.ActiveInHierarchy, "the world map's game selection offers no game");

            // Returns to the world map are counted as returns to the lobby are, and restart after the fourth.
            var counts = new List<int> { flow.CountToSync };
            for (var i = 0; i < 4; i++)
            {
                var before = flow.scene;
                PlatformHelper.SwitchToMainOrWorldSceneAndPanel(PANEL.GAME_SELECTION);
                // Comparing with the scene held before the switch keeps the old MainScene, which
                // may still look ready, from ending the wait too early.
                _f.Until(() => flow.scene is MainScene now && now != before && AppRoadFixture.Ready(PANEL.GAME_SELECTION), "the world map never came back");
                Assert.Equal(SCENE.WORLDMAP, flow.currentScene);
                counts.Add(flow.CountToSync);
            }
            var first = counts[0];
            // The counter runs modulo 4. Starting at 1, the five readings must be 1, 2, 3, 0, 1;
            // four returns cover a full cycle, so the restart is seen whatever the first value
            // was.
            Assert.Equal(Enumerable.Range(0, 5).Select(k => (first + k) % 4), counts);
        }
        finally
        {
            MiniGameProperties.Instance.GameSelectionWorldMap = false;
            AppConfig.Initialize(Client.Tests.Net.NetFixture.Secrets);
        }
    }
}
