/*
 * Runs a GameSession with the multi-game switch on or off and pins the results that depend on it.
 * Setup joins a FlowFixture, which supplies panels, settings store and frame stepping, to a
 * TestFlow and a TestScene that the session is given as its surroundings. Calls the session makes
 * on its scene land in TestScene.Calls, so a test compares that list to see what happened and in
 * which order. Panels open and close over frames, so a test acts, steps the host, then reads the
 * panel state. MiniGameProperties.Instance is shared between tests, and those that hide the
 * platform show it again in a finally block.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;
using Engine;
using ORVEL;

namespace Client.Tests.Flow;

/// <summary>Where the multi-game edition's game session differs from the single-game build's: the challenge rows,
/// the pause panel and the HUD on resume, game over with the platform hidden, forgetting the counts, a game without
/// help, and the background.</summary>
[Collection("AppState")]
public sealed class GameSessionEditionTests
{
    /// <summary>A flow manager in the game scene with a recording game scene.</summary>
    private sealed class TestFlow : Component, ISessionFlow
    {
        /// <summary>
        /// Assigned after AddComponent, which builds the component without arguments. SessionScene
        /// reads the field on each access, so a later assignment is seen at once.
        /// </summary>
        public TestScene? Scene;
        /// <summary>
        /// Starts as a game that has a challenge row, whose first target is 25. A null game makes
        /// GameIdText empty instead of throwing.
        /// </summary>
        public GameInfo? Game = new(GameId.FizzleTrench);
        public bool Focus;
        public ISessionScene? SessionScene => Scene;
        public SCENE currentScene => SCENE.GAME;
        public GameInfo? gameInfo => Game;
        public string GameIdText => Game?.IdAsString ?? "";
        public bool GameIsTheFocus => Focus;
        public bool IsSlot => false;
        public bool Initialized => true;
    }

    /// <summary>
    /// Answers the session with fixed values and logs the calls that act on the game, in the order
    /// they arrive.
    /// </summary>
    private sealed class TestScene(Gameover? gameover) : ISessionScene
    {
        public readonly List<string> Calls = [];
        /// <summary>
        /// Feeds HasNoHelp while IsTutorialReady stays true, so a test can tell that the missing
        /// help alone removes the tutorial.
        /// </summary>
        public bool NoHelp;
        public Gameover? gameoverPanel => gameover;
        public string helpData => "";
        public int maxHelpStep => 2;
        public bool IsTutorialReady => true;
        public bool HasNoHelp => NoHelp;
        public void ShowTutorial(int step) => Calls.Add("tutorial " + step);
        public void ShowTutorialAtLocation(Vector3 viewPort, int step) => Calls.Add("tutorial at " + step);
        public void ShowChallenge() => Calls.Add("challenge bar");
        public void ShowTutorialBar() => Calls.Add("tutorial bar");
        public void PauseGame() => Calls.Add("pause");
        public void ResumeGame() => Calls.Add("resume");
        public void CallRestartGame() => Calls.Add("restart");
    }

    /// <summary>
    /// Field initializers run before the constructor body, so the fixture and its panels exist by
    /// the time the scene asks for the game-over panel.
    /// </summary>
    private sealed class Setup : IDisposable
    {
        public readonly FlowFixture F = new();
        public readonly TestFlow Flow;
        public readonly TestScene Scene;
        public readonly GameSession Session;
        public readonly InGameUI Hud;

        /// <summary>
        /// The scene must be on the flow before anything calls the session, which reaches it
        /// through ISessionFlow.SessionScene. The fixture's defaults create the game-over panel, so
        /// the null-forgiving uses of it hold here.
        /// </summary>
        public Setup(bool multiGame)
        {
            Flow = new GameObject("TestFlow").AddComponent<TestFlow>();
            Scene = new TestScene(F.GameoverPanel);
            Flow.Scene = Scene;
            Session = new GameSession(Flow, multiGame);
            Hud = new GameObject("HUD").AddComponent<InGameUI>();
            var highscore = new GameObject(nameof(PANEL.HIGHSCORE));
            // Switched off before the component is added, as the fixture does for its own panels.
            // Kind has to be set before Init runs, because TestPanel.Init copies it into the panel
            // type.
            highscore.SetActive(false);
            highscore.Transform.SetParent(F.GameoverPanel!.Transform.Parent, false);
            highscore.AddComponent<TestPanel>().Kind = PANEL.HIGHSCORE;
            // The fixture has already created the panel manager, before this panel existed, so it
            // has to look again.
            F.Panels.CheckPanelAgain();
            // The HUD goes in through a private field found by name; renaming _ingameUI makes
            // GetField return null and this line throw.
            typeof(ForegroundManager).GetField("_ingameUI", BindingFlags.NonPublic | BindingFlags.Instance)!.SetValue(F.Wiring.Foreground, Hud);
        }

        /// <summary>
        /// Runs a fixed number of frames whatever happens, which suits checks that something stays
        /// closed. FlowFixture counts 120 frames as two seconds, so 30 frames are half a second,
        /// well over the test panels' 0.01 s fades.
        /// </summary>
        public void Steps(int n = 5)
        {
            for (var i = 0; i < n; i++) F.Host.Step();
        }

        public void Dispose() => F.Dispose();
    }

    /// <summary>
    /// The value is handed over as text, and the invariant culture keeps that text the same on
    /// every machine.
    /// </summary>
    private static EncryptedGameVariable Score(int s) => new(ENCRYPTTYPE.INT) { EncryptedVariable = s.ToString(System.Globalization.CultureInfo.InvariantCulture) };

    /// <summary>
    /// A target of 0 marks a game without a row. With a row the target grows with the count:
    /// FizzleTrench gives 25 at count 0, 125 at count 4, and int.MaxValue at count 5, when no
    /// target is left.
    /// </summary>
    [Theory]
    [InlineData(false, GameId.MiniGame, 0, 100)]
    [InlineData(true, GameId.MiniGame, 0, 0)]               // the multi-game edition has no row for the built-in game
    [InlineData(true, GameId.FizzleTrench, 0, 25)]
    [InlineData(true, GameId.FizzleTrench, 4, 125)]
    [InlineData(true, GameId.FizzleTrench, 5, int.MaxValue)]
    [InlineData(true, GameId.GlowCrates, 2, 30)]
    [InlineData(true, GameId.Slot001, 0, 0)]
    public void Challenge_rows_by_edition(bool multiGame, GameId game, int count, int target)
    {
        using var s = new Setup(multiGame);
        s.Flow.Game = new GameInfo(game);
        // The event id comes from the session's own table, so the count is stored under the key of
        // the game's row. A game without a row gets another event's key.
        var eventId = GameSession.ChallengeTable.TryGetValue(game, out var row) ? row.EventId : "Slot001-Challenge";
        s.Session.SetChallenge(new Dictionary<string, int> { [eventId] = count });
        Assert.Equal(target, s.Session.GetChallengeNum());
        // Completions are reported up to 5, and a game without a target reports 0 whatever the map
        // holds.
        Assert.Equal(target == 0 ? 0 : Math.Min(count, 5), s.Session.GetChallengeTimes(game));
        // Without a row the tickets are 2500, capped by the integrity amount.
        if (target == 0) Assert.Equal(Math.Min(2500, CheatCatchManager.Instance.ChallengeTicketAmount), s.Session.GetChallengeTickets());
    }

    [Theory]
    [InlineData(false, false, true)]
    [InlineData(false, true, false)]
    [InlineData(true, true, true)]                          // the multi-game edition opens the pause panel with the platform hidden too
    [InlineData(true, false, true)]
    public void The_pause_panel_by_edition(bool multiGame, bool hidden, bool pausePanel)
    {
        using var s = new Setup(multiGame);
        // The flag lives on a singleton, so the finally block resets it even when an assertion
        // throws.
        MiniGameProperties.Instance.HidePlatformVisually = hidden;
        try
        {
            s.Session.Pause(true);
            s.Steps(30);
            Assert.Equal(pausePanel, s.F.Panels.type == PANEL.PAUSE);
            // The game is paused exactly once in all four rows; only the panel depends on edition
            // and visibility.
            Assert.Equal(["pause"], s.Scene.Calls);
        }
        finally { MiniGameProperties.Instance.HidePlatformVisually = false; }
    }

    /// <summary>
    /// Four of the five rows start the HUD in the opposite of the expected state, so a resume that
    /// did nothing would fail them.
    /// </summary>
    [Theory]
    // edition, the game has the focus, a bar is up, HUD before -> HUD after resume
    [InlineData(false, true, false, false, true)]
    [InlineData(false, false, false, true, true)]           // the single-game build leaves the HUD alone without the focus
    [InlineData(false, true, true, true, false)]
    [InlineData(true, false, false, false, true)]           // the multi-game edition shows it whenever no bar is up
    [InlineData(true, false, true, true, false)]
    public void The_hud_on_resume_by_edition(bool multiGame, bool focus, bool bar, bool before, bool after)
    {
        using var s = new Setup(multiGame);
        s.Flow.Focus = focus;
        s.Hud.GameObject.SetActive(before);
        s.Session.isShowChallenge = bar;
        s.Session.Resume();
        Assert.Equal(after, s.Hud.GameObject.ActiveSelf);
        Assert.Equal(["resume"], s.Scene.Calls);
    }

    [Fact]
    public void With_the_platform_hidden_a_multi_game_game_over_only_keeps_the_score_and_opens_the_high_score_panel()
    {
        using var s = new Setup(multiGame: true);
        MiniGameProperties.Instance.HidePlatformVisually = true;
        try
        {
            // Null counts start at zero rather than staying unknown. A score of 80 is above the
            // first target of 25, so the count still being 0 at the end shows that the challenge
            // step was skipped.
            s.Session.SetChallenge(null);
            s.Session.GameOver(Score(80), 0);
            s.Steps(30);
            // The default of -1 tells a missing key from a stored score.
            Assert.Equal(80, s.F.Store.GetInt("FizzleTrench_mg_pltf_s", -1));
            Assert.Equal(PANEL.HIGHSCORE, s.F.Panels.currentPanel?.type ?? s.F.Panels.type);
            Assert.DoesNotContain("pause", s.Scene.Calls);
            Assert.Equal("", s.Session.EndScore);
            Assert.Equal(0, s.Session.GetChallengeTimes(GameId.FizzleTrench));
        }
        finally { MiniGameProperties.Instance.HidePlatformVisually = false; }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Forgetting_the_counts_leaves_an_empty_map_in_the_single_game_build_and_none_in_the_multi_game_edition(bool multiGame)
    {
        using var s = new Setup(multiGame);
        s.Session.SetChallenge(new Dictionary<string, int> { ["eid_3052-Challenge"] = 3 });
        // Taken before the clear, because the multi-game edition drops its reference and the map
        // could not be reached through the session afterwards.
        var held = s.Session.Challenges!;
        s.Session.ClearChallenge();
        Assert.Empty(held);                                   // the offline snapshot may hold the same map
        Assert.False(s.Session.isSetChallenge);
        if (multiGame) Assert.Null(s.Session.Challenges);
        else Assert.Empty(s.Session.Challenges!);
        // An empty map counts as zero completions, so the first target of 25 applies; with no map
        // the counts are unknown and the target is 0.
        Assert.Equal(multiGame ? 0 : 25, s.Session.GetChallengeNum());
    }

    [Fact]
    public void A_game_without_help_has_no_tutorial_to_do_and_gets_the_challenge_bar()
    {
        using var s = new Setup(multiGame: true);
        // The check is true first, with nothing stored and help present, so the false that follows
        // is due to NoHelp alone.
        Assert.True(s.Session.CheckTutorial());
        s.Scene.NoHelp = true;
        Assert.False(s.Session.CheckTutorial());
        s.Session.ShowInGameTutBar();
        // Without help the bar request returns before pausing; a pause here would have nothing to
        // resume it.
        Assert.Empty(s.Scene.Calls);
        Assert.False(s.Session.isShowTutBar);
        s.Session.ShowInGameChallenge();
        Assert.Equal(["pause", "challenge bar"], s.Scene.Calls);
        // The stored flag is not touched: a later bundle with help still has its tutorial.
        Assert.False(s.F.Store.HasKey(FlowKeys.InGameTutorial + "FizzleTrench"));
    }

    [Theory]
    // edition, game has the focus -> pause panel after going away; resumed on return once nothing is over the game
    [InlineData(false, true, true, true)]
    [InlineData(false, false, false, true)]
    [InlineData(true, false, true, false)]                  // the multi-game edition always pauses behind the panel and never resumes on return
    public void Background_and_return_by_edition(bool multiGame, bool focus, bool pausePanel, bool resumed)
    {
        using var s = new Setup(multiGame);
        s.Flow.Focus = focus;
        // Read beforehand, so the test checks the increase and not an absolute count.
        var launches = s.F.Store.GetInt(FlowKeys.LaunchCount, 0);
        s.Session.GoToBackground();
        Assert.Equal(["pause"], s.Scene.Calls);
        s.Steps(30);
        Assert.Equal(pausePanel, s.F.Panels.type == PANEL.PAUSE);
        // The panel has to be gone before the return, since a panel over the game would itself
        // prevent the resume. In the row where none opened, the wait ends at once.
        s.F.Panels.CloseCurrentPanel(null);
        s.F.Until(() => s.F.Panels.type == PANEL.NONE, "the panel never closed");
        s.Session.ReturnFromBackground();
        // The list already holds the pause from going away, so the last entry exists and is still
        // that pause when nothing resumed.
        Assert.Equal(resumed, s.Scene.Calls[^1] == "resume");
        Assert.Equal(launches + 1, s.F.Store.GetInt(FlowKeys.LaunchCount, 0));
    }
}
