using System.Numerics;
using Engine;
using Engine.Effects;

namespace ORVEL.MiniGame;

/// <summary>
/// Plugs the brick-and-ball game into the mini-game host: the host's game operations reach the
/// game's manager, the host's game hooks are answered here, and the game reports ticket pieces and
/// the end of a play back to the host. It sits on the game's root beside <see cref="PellixGameManager"/>.
/// </summary>
public sealed class GameManager : OrvelMiniGameManager, IHostedGame, IBrickballHost
{
    public const string TicketEvent = "GameTumblor2-TicketEvent";

    private static PellixGameManager? Pellix => PellixGameManager.Instance;

    protected override void Awake()
    {
        base.Awake();
        _allowBannerAds = false;
        GameOverDelay = 2f;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        _allowBannerAds = false;
    }

    public override void PauseGame(bool isPause) => base.PauseGame(isPause);

    public override void StartGame()
    {
        base.StartGame();
        Pellix?.StartGame();
    }

    public override void RestartGame()
    {
        base.RestartGame();
        Pellix?.RestartGame();
    }

    public override void QuitGame()
    {
        base.QuitGame();
        Pellix?.QuitGame();
    }

    /// <summary>Awards the play's score once, ends the host's play and starts its end task.</summary>
    public override void GameOver()
    {
        if (!_gameOver)
        {
            var s = Pellix?.Score ?? 0;
            AwardScoreTickets(s, -1);
            IncreaseScore(s);
        }
        base.GameOver();
        StartTask(End(0, ""));
    }

    public override void SetAchievementData() => base.SetAchievementData();

    // ----- the host's game hooks -----

    public void CharacterChanged()
    {
        _currentCharacterIndex = (int)PlayerProfile.currentCharacter;
        if (Pellix is { } g) g.CurrentCharacterIndex = _currentCharacterIndex;
    }

    /// <summary>Step 0 is done when the finger lifts after sliding the paddle; step 1 when it lifts.</summary>
    public bool TutorialStepComplete()
    {
        var step = OrvelGameConnector.Instance.GetCurrentTutorialStep();
        var released = Input.GetMouseButtonUp(0);
        return step switch
        {
            0 => released && (Pellix?.paddleMoved ?? false),
            1 => released,
            _ => false,
        };
    }

    public void SetUpNextTutorialStep() => _ = OrvelGameConnector.Instance.GetCurrentTutorialStep();

    public void GameUpdate() => _ = InteractionAllowed();

    public void ActionAfterInGameVideo()
    {
        PlatformPanelManager.Instance.Resume();
        Pellix?.DestroyLine();
    }

    public void ActionAfterInGameInterstitial() => ActionAfterInGameVideo();

    public void MainMenuUpdateEffect() { }
    public void ForceGameFeaturesForTutorial() { }
    public void StartTutorial() { }
    public void TutorialCompletedSuccessfully() { }
    public void GameOverCleanUp() { }

    // ----- what the game asks and tells -----

    Camera? IBrickballHost.Camera => _camera;

    /// <summary>A ticket piece was hit: one ticket event whose tickets fly from its screen position.</summary>
    public void AwardTicketBonus(Vector2 screenPos) => AwardTicketEvent(TicketEvent, screenPos, false);
}
