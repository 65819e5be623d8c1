namespace ORVEL.MiniGame;

/// <summary>
/// What the mini-game host calls of the hosted game's manager, when one is on the host's object (the game's
/// manager derives from <see cref="OrvelMiniGameManager"/> and implements this). Without one the host skips
/// each call and counts a tutorial step as complete.
/// </summary>
public interface IHostedGame
{
    /// <summary>The player's character changed: apply it and set the host's <see cref="OrvelMiniGameManager.CurrentCharacterIndex"/>.</summary>
    void CharacterChanged();

    /// <summary>A frame in which the lobby shows the game behind it.</summary>
    void MainMenuUpdateEffect();

    /// <summary>A frame of the in-game tutorial: force what the tutorial needs.</summary>
    void ForceGameFeaturesForTutorial();

    /// <summary>Whether the tutorial step now showing is done.</summary>
    bool TutorialStepComplete();

    void TutorialCompletedSuccessfully();
    void SetUpNextTutorialStep();
    void StartTutorial();

    /// <summary>A frame of play.</summary>
    void GameUpdate();

    /// <summary>The play ended; the score is about to be handed over.</summary>
    void GameOverCleanUp();

    void ActionAfterInGameVideo();
    void ActionAfterInGameInterstitial();
}
