using Client.Tests.Session;
using Engine;
using Engine.Bundles;
using Engine.UI;
using ORVEL;
using SceneManager = ORVEL.SceneManager;

namespace Client.Tests.Bundles;

/// <summary>A play in the multi-game edition against the local server, which serves the built-in game packed as
/// a bundle game: the title starts it, pause freezes it and resume lets it go on, the background pauses it
/// behind the pause panel and return leaves it there, and game over books the play and its challenge once.</summary>
[Collection("AppState")]
public sealed class MultiGameSessionTests : IAsyncLifetime
{
    private readonly string _folder = Directory.CreateTempSubdirectory("orvel-shelf-").FullName;
    private AppRoadFixture _f = null!;

    public async Task InitializeAsync()
    {
        // The bundle games: the built-in game as game 0 (its challenge is one the server knows), and a game
        // whose bundle has no help.
        MultiGameBundles.Pack(_folder, [GameId.FizzleTrench]);
        File.WriteAllBytes(Path.Combine(_folder, "a_glowcrates"), new AssetBundleWriter("GlowCrates", Constants.BUNDLE_VERSION)
            .AddTemplate("GameLevel", GameParentController.MiniGameTemplate)
            .AddTemplate("GameTitle", PanelManager.PANEL_TEMPLATE_FOLDER + SessionTemplates.TitlePanel)
            .AddTemplate("Title", MultiGameBundles.TitleTemplate)
            .ToBytes());
        _f = await MultiGameRoadTests.StartWithShelfAsync(_folder);
        AppConfig.Initialize(new Dictionary<string, string?>(Client.Tests.Net.NetFixture.Secrets) { [AppConfig.Edition] = "multi" });
    }

    public async Task DisposeAsync()
    {
        AppConfig.Initialize(Client.Tests.Net.NetFixture.Secrets);
        await MultiGameRoadTests.StopWithShelfAsync(_f, _folder);
    }

    /// <summary>Signs in past the first-time tutorial, opens the game from its bundle and presses play on its title.</summary>
    private SceneManager OpenAndPlay(GameId game)
    {
        _f.App.Store.SetInt(FlowKeys.FirstTimeTutorial, 1);
        _f.SignInAsGuest(PANEL.GAME_SELECTION);
        Assert.False(ExclusiveConstants.SINGLE_GAME_PLATFORM);
        var flow = SceneManager.Instance;
        PlatformPanelManager.Instance.SwitchScene(SCENE.GAME, game);
        Assert.True(_f.Pump(() => flow.scene is { IsReady: true } || flow.lastFailure is not null, 60) && flow.lastFailure is null,
            "the game never came from its bundle: " + flow.lastFailure);
        _f.Until(() => AppRoadFixture.Ready(PANEL.GAME_TITLE), "the game's title panel never opened");
        Assert.Equal(SCENE.GAME, PlatformPanelManager.Instance.currentScene);
        Assert.Equal(game, PlatformPanelManager.Instance.gameInfo?.Id);
        _f.Click("PlayButton");
        return flow;
    }

    private System.Numerics.Vector3[] Balls() => [.. _f.Game.activeLeaderBalls.Select(b => b.Transform.Position)];

    [Fact]
    public void Pause_freezes_the_play_background_pauses_it_return_keeps_it_paused_and_game_over_books_play_and_challenge_once()
    {
        _f.App.Store.SetInt(FlowKeys.InGameTutorial + nameof(GameId.FizzleTrench), 1);
        var flow = OpenAndPlay(GameId.FizzleTrench);
        _f.Until(() => _f.GameHost is { IsPlaying: true } && _f.Game.ballShot && _f.Game.activeLeaderBalls.Count > 0, "the play never started");
        Assert.Same(flow.Session, PlatformPanelManager.Instance.Session);
        var challenges = flow.Challenges;
        Assert.NotNull(challenges);
        Assert.Equal(0, flow.GetChallengeTimes(GameId.FizzleTrench));
        Assert.Equal(25, flow.GetChallengeNum());

        // The pause button: the pause panel, the balls stand still; resume lets them go on.
        _f.RunFor(0.3f);
        _f.Hud.ClickPause();
        _f.Until(() => AppRoadFixture.Ready(PANEL.PAUSE), "the pause panel never opened");
        Assert.True(OrvelGameConnector.Instance.Paused);
        var still = Balls();
        _f.RunFor(0.5f);
        Assert.True(still.SequenceEqual(Balls()), "the balls moved while paused");
        _f.Host.ClickObject(EngineObject.FindFirstObjectByType<Pause>()!.resumeButton!.GameObject);
        _f.Until(() => PanelManager.Instance.type == PANEL.NONE && !OrvelGameConnector.Instance.Paused, "the play never resumed");
        _f.RunFor(0.3f);
        Assert.False(still.SequenceEqual(Balls()), "the balls never moved again");
        Assert.True(_f.Hud.GameObject.ActiveSelf);

        // The background pauses the play behind the pause panel; coming back leaves it there.
        _f.Host.SetPaused(true);
        _f.RunFor(0.5f);
        _f.Host.SetPaused(false);
        _f.Until(() => AppRoadFixture.Ready(PANEL.PAUSE), "the background did not open the pause panel");
        still = Balls();
        _f.RunFor(0.5f);
        Assert.True(OrvelGameConnector.Instance.Paused);
        Assert.True(still.SequenceEqual(Balls()), "the balls moved after the return");
        _f.Host.ClickObject(EngineObject.FindFirstObjectByType<Pause>()!.resumeButton!.GameObject);
        _f.Until(() => PanelManager.Instance.type == PANEL.NONE && !OrvelGameConnector.Instance.Paused, "the play never resumed after the return");

        // The play reaches the challenge's 25 and ends: one booking of the play, one of the challenge.
        _f.GameHost.IncreaseScore(30);
        var user = NetworkID.UserID;
        var earlier = _f.Server.Ledger.Credits(user).Count;
        _f.PlayThenMiss(0.5f, 0.2f);
        var score = _f.GameoverPanel.Score;
        Assert.True(score >= 30);
        Assert.Equal(1, flow.GetChallengeTimes(GameId.FizzleTrench));
        Assert.Equal(50, flow.GetChallengeNum());
        // The challenge popup names the next target; the play is booked once it is tapped away.
        _f.Until(() => EngineObject.FindFirstObjectByType<ClickableObject>() is { IsClickable: true }, "the challenge popup never showed");
        Assert.Equal(["Next Bonus", "@", "50"], EngineObject.FindFirstObjectByType<ClickableObject>()!.Lines.Take(3).Select(t => t.TextValue));
        Assert.Equal(earlier, _f.Server.Ledger.Credits(user).Count);
        _f.Host.Click(new System.Numerics.Vector2(_f.Host.ScreenWidth / 2f, _f.Host.ScreenHeight / 2f));
        _f.Until(() => ScoreManager.Instance.RequestsInFlight == 0 && !ScoreManager.Instance.HasQueuedEvents()
            && _f.Server.Ledger.Credits(user).Any(c => c.EventName == "eid_3052-Challenge"), "the server never booked the challenge");
        _f.RunFor(2f);
        var credits = _f.Server.Ledger.Credits(user).Skip(earlier).ToList();
        Assert.Single(credits, c => c.EventName == "eid_3052-Challenge");
        Assert.Single(credits.Select(c => c.PlayId).Distinct());
        Assert.Equal(credits.Count, credits.Select(c => c.EventName).Distinct().Count());
        Assert.Equal(score, EconomyCipher.DecryptLong(flow.EndScore));

        // Home: the session's counts stay, the game and its clips go.
        _f.Click("HomeButton");
        _f.Until(() => AppRoadFixture.Ready(PANEL.GAME_SELECTION), "home never opened");
        Assert.Equal(SCENE.MAIN, PlatformPanelManager.Instance.currentScene);
        Assert.Equal(1, PlatformPanelManager.Instance.GetChallengeTimes(GameId.FizzleTrench));
        Assert.Null(AudioManager.Instance.bundle);
        Assert.Equal(earlier + credits.Count, _f.Server.Ledger.Credits(user).Count);
    }

    [Fact]
    public void A_bundle_game_without_help_is_played_without_a_tutorial()
    {
        var flow = OpenAndPlay(GameId.GlowCrates);
        Assert.Equal("", flow.gameHelpData);
        Assert.False(flow.CheckTutorial());
        Assert.Null(EngineObject.FindFirstObjectByType<FingerTutorial>());
        _f.Until(() => _f.GameHost is { IsPlaying: true } && _f.Game.ballShot && !OrvelGameConnector.Instance.Paused,
            "the game without help never got going", 20);
        _f.PlayThenMiss(0.5f);
        Assert.Equal(PANEL.GAMEOVER, PanelManager.Instance.type);
    }

    [Fact]
    public void The_game_s_sounds_come_from_its_bundle_while_it_is_on()
    {
        _f.App.Store.SetInt(FlowKeys.InGameTutorial + nameof(GameId.FizzleTrench), 1);
        var flow = OpenAndPlay(GameId.FizzleTrench);
        var clips = Assert.IsType<BundleClips>(AudioManager.Instance.bundle);
        Assert.Same(flow.currentAssetBundle, clips.Bundle);
        var pop = clips.LoadAudioClip("pop");
        Assert.NotNull(pop);
        Assert.Same(pop, clips.Bundle.LoadAsset<Engine.Audio.AudioClip>("SFX/pop"));
        // The registry serves the bundle's clip by path ahead of the built-in one.
        Assert.Same(pop, Resources.Load<Engine.Audio.AudioClip>("SFX/pop"));
        Assert.Null(clips.LoadAudioClip("no such clip"));
    }
}
