/*
 * Runs the brick-and-ball game inside the platform's HostFixture, where a GameManager component
 * links PellixGameManager to the platform's score queue, tutorial flow and lobby. The hosted tests
 * build the fixture, enter the game, and only then read PellixGameManager.Instance. From there
 * they act by direct calls or by pointer events, stepping the host so that the game handles them,
 * and check what reached the queue or the tutorial. The last test needs no host and reads the help
 * and language files directly.
 */
using System.Numerics;
using Client.Tests.MiniGame;
using Engine;
using ORVEL;
using ORVEL.MiniGame;

namespace Client.Tests.Brickball;

/// <summary>The brick-and-ball game hosted by the platform, entered from the lobby.</summary>
[Collection("AppState")]
public class AdapterTests
{
    /// <summary>
    /// No game host is passed to the scene; the callback adds the GameManager adapter to the scene
    /// root instead. The fixed seed 5 makes the board repeatable.
    /// </summary>
    private static HostFixture Hosted(bool tutorialDone = true, int width = 540, int height = 960)
        => new(width, height, tutorialDone, p => BrickballScene.Build(null, 5, p, static root => root.AddComponent<GameManager>()).GameObject);

    private static GameManager Adapter(HostFixture f) => Assert.IsType<GameManager>(f.Parent.MiniGame);

    /// <summary>
    /// The queued units must equal the score after two GameOver calls: 25 must stay 25, where a
    /// second award would make it 50.
    /// </summary>
    [Theory]
    [InlineData(0, 0L)]
    [InlineData(25, 25L)]
    public void GameOverAwardsThePlaysScoreOnce(int score, long units)
    {
        using var f = Hosted();
        var adapter = Adapter(f);
        f.EnterGame();
        var game = PellixGameManager.Instance!;
        f.Until(() => game.GameState == PellixGameManager.GameStates.Playing, "the board is in play");
        game.AddToScore(score);
        adapter.GameOver();
        adapter.GameOver(); // the second test of the same play awards nothing
        Assert.Equal(units, HostFixture.QueuedScoreUnits());
        Assert.Equal(score, adapter.GameScore);
        Assert.False(adapter.AllowBannerAds);
    }

    [Fact]
    public void ATicketPieceQueuesTheGamesTicketEvent()
    {
        using var f = Hosted();
        f.EnterGame();
        var game = PellixGameManager.Instance!;
        f.Until(() => game.GameState == PellixGameManager.GameStates.Playing, "the board is in play");
        // The count is taken before the hit and compared as a difference, so tickets already
        // queued do not affect the result.
        var before = ScoreManager.Instance.GetQueuedScore(ExclusiveConstants.MINIGAME_ID, GameManager.TicketEvent);
        var slot = game.Slots[2, 3];
        // The board is already in play and this cell may hold a piece, so it is emptied before the
        // ticket is placed.
        slot.ResetSlot();
        slot.SetPiece(Piece.PieceTypes.Ticket, -1);
        slot.CurrentPiece!.Hit(1, true, false);
        Assert.Equal(before + 1, ScoreManager.Instance.GetQueuedScore(ExclusiveConstants.MINIGAME_ID, GameManager.TicketEvent));
    }

    [Fact]
    public void AFreshInstallPlaysThroughBothTutorialStepsToGameOverAndQueuesTheScoreOnce()
    {
        using var f = Hosted(tutorialDone: false, width: 1000, height: 1778);
        var adapter = Adapter(f);
        f.EnterGame();
        f.Flow.ResetInGameTutBar();
        f.Until(() => f.Finger!.Shown.Count == 1, "the first step shows");
        var game = PellixGameManager.Instance!;

        // Step 0: a release without a slide does not do it; a slide and then a release does.
        f.Host.PointerDown(new Vector2(500, 1500));
        // A step between press and release puts them in separate frames, so the game sees a press
        // that is held and then let go.
        f.Host.Step();
        f.Host.PointerUp(new Vector2(500, 1500));
        f.Host.Step();
        Assert.Single(f.Finger!.Shown);
        f.Host.PointerDown(new Vector2(500, 1500));
        f.Host.Step();
        // Ten moves of 10 pixels, one per frame, take the pointer from 500 to 600 as a gradual
        // slide rather than one jump.
        for (var x = 510; x <= 600; x += 10)
        {
            f.Host.PointerMove(new Vector2(x, 1500));
            f.Host.Step();
        }
        Assert.True(game.paddleMoved, "the paddle slid at step 0");
        f.Host.PointerUp(new Vector2(600, 1500));
        f.Until(() => f.Finger!.Shown.Count == 2, "the second step shows");

        // Step 1: a release.
        f.Host.PointerDown(new Vector2(600, 1500));
        f.Host.Step();
        f.Host.PointerUp(new Vector2(600, 1500));
        f.Until(() => adapter.TutorialComplete, "the tutorial completes");
        f.Flow.ResetInGameChallenge(); // the challenge bar that follows is closed
        // No more input is given here: the ball must be shot within 400 frames without a touch.
        for (var i = 0; i < 400 && !game.ballShot; i++) f.Host.Step();
        Assert.True(game.ballShot, $"shot: priority {adapter.GameHasPriority()} interaction {adapter.InteractionAllowed()} paused {game.paused} connector {f.Connector.Paused} auto {game._autoShotStart} lines {game._ballLines.Count} left {game.StartTimeLeft} sub {game.SubGameState} state {game.GameState} tut {adapter.TutorialComplete} step {f.Connector.GetCurrentTutorialStep()}");

        var bot = new PaddleBot(f.Host, game);
        // The limit is 18,000 frames. The loop also ends when the limit is reached, so the
        // assertion after it is what tells a finished game from one that ran out of frames.
        for (var i = 0; i < 60 * 300 && game.GameState != PellixGameManager.GameStates.GameOver; i++)
        {
            // The bot acts before the step, so that its input is there for the frame about to run.
            bot.BeforeFrame();
            f.Host.Step();
        }
        // The message is built even when the check passes, so _ballLines must still hold at least
        // one line at game over.
        Assert.True(game.GameState == PellixGameManager.GameStates.GameOver,
            $"over: score {game.Score} row {game.CurrentSpawnRow} paused {game.paused} interaction {adapter.InteractionAllowed()} priority {adapter.GameHasPriority()} sub {game.SubGameState} lines {game._ballLines.Count} connector {f.Connector.Paused} tutmode {adapter.InTutorialMode} leader {game._ballLines[0].GetLeaderBall()?.Transform.Position} v {game._ballLines[0].GetLeaderBall()?.rigidbody?.Velocity} kind {game._ballLines[0].GetLeaderBall()?.rigidbody?.BodyType} stopped {game._ballLines[0]._lineStopped} speed {game.CurrentBallSpeed} hits {game.PaddleHitsSinceLastMoveDown} t {game._timeSinceLastMoveDown}");
        // Another 180 frames leave time for a late second award, which would push the queued units
        // above the score of any play that scored.
        f.Host.Step(180);
        Assert.Equal(game.Score, adapter.GameScore);
        Assert.Equal(game.Score, HostFixture.QueuedScoreUnits());
    }

    [Fact]
    public void TheGamesHelpDataLoadsAndTheFingerTutorialPlaysBothStepsInTheGame()
    {
        SessionTemplates.EnsureRegistered();
        // Order matters: the real template is loaded before the fixture is built and put in place
        // before EnterGame, so the overlay made in the game comes from it. Being declared later,
        // swap is also disposed before the fixture.
        var real = Resources.LoadTemplate(PlatformGameScene.FingerTutorialTemplate)!;
        using var f = Hosted(tutorialDone: false, width: 1000, height: 1778);
        using var swap = new TemplateSwap();
        swap.Replace(PlatformGameScene.FingerTutorialTemplate, real.Instantiate);
        // Pins the language, so that the shown text can be compared with the help data's "en"
        // entry.
        FingerTutorial.LanguageCode = static () => "en";
        var adapter = Adapter(f);
        f.EnterGame();
        f.Flow.ResetInGameTutBar();
        var help = GameHelpData.Parse(Resources.Load<TextAsset>(PlatformGameScene.HelpResource)!.Text);
        var tutorial = EngineObject.FindFirstObjectByType<FingerTutorial>(includeInactive: true);
        Assert.NotNull(tutorial);
        Assert.Equal(2, tutorial.MaxStep);
        Assert.Equal(2, f.Flow.maxTutorialStep);
        var game = PellixGameManager.Instance!;

        f.Until(() => tutorial.IsReady, "the first step's fingers play");
        Assert.Equal(help[0].text.Get("en"), tutorial.ShownText);
        Assert.Equal(TUTORIAL_TYPE.DRAG, tutorial.Fingers[0].Info!.Type);
        f.Host.PointerDown(new Vector2(500, 1500));
        f.Host.Step();
        for (var x = 510; x <= 600; x += 10)
        {
            f.Host.PointerMove(new Vector2(x, 1500));
            f.Host.Step();
        }
        f.Host.PointerUp(new Vector2(600, 1500));
        // Readiness alone would not do, since it already held for the first step; the text shows
        // that the second step has taken over.
        f.Until(() => tutorial.IsReady && tutorial.ShownText == help[1].text.Get("en"), "the second step's fingers play");
        Assert.Equal(TUTORIAL_TYPE.TAP, tutorial.Fingers[0].Info!.Type);

        f.Host.PointerDown(new Vector2(600, 1500));
        f.Host.Step();
        f.Host.PointerUp(new Vector2(600, 1500));
        // Completion is not enough: the overlay object itself must be destroyed too.
        f.Until(() => adapter.TutorialComplete && !EngineObject.IsAlive(tutorial), "the tutorial completes and its overlay goes");
        f.Flow.ResetInGameChallenge();
        f.Until(() => game.ballShot, "the first shot leaves", 400);
    }

    [Fact]
    public void TheHelpDataHasEveryStepsTextInEveryLanguageTheAppShips()
    {
        var help = GameHelpData.Parse(File.ReadAllText(Path.Combine(Resources.RootFolder, PlatformGameScene.HelpResource + ".json")));
        using var list = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(Resources.RootFolder, "Localization", "Languages.json")));
        var codes = list.RootElement.GetProperty("languages").EnumerateArray().Select(l => l.GetProperty("code").GetString()!).ToArray();
        // Guards the check below, since Assert.All passes on an empty list: finding a known code
        // shows that languages were really read.
        Assert.Contains("de", codes);
        Assert.Equal(2, help.Length);
        foreach (var step in help)
        {
            Assert.NotEmpty(step.fingers);
            Assert.All(step.fingers, finger => Assert.NotEmpty(finger.Positions!));
            // The language code is passed as the message, so a failure names the language whose
            // text is missing or blank.
            Assert.All(codes, code => Assert.False(string.IsNullOrWhiteSpace(step.text.Get(GameHelpText.KeyOf(code))), code));
        }
    }
}
