using System.Numerics;
using Engine;

namespace ORVEL;

// The game-session half of the flow manager. The session itself (pause and resume, restart, game over with
// its challenge credit and leaderboard, the challenge counts, the in-game tutorial) is the shared
// GameSession; in the multi-game edition these operations act on the multi-game flow manager's session, so
// every caller reaches the session of the build through this class. What only the built-in game has (the
// start behind the version gate, quit and level navigation, the challenge stars) stays here.
public sealed partial class PlatformPanelManager : ISessionFlow
{
    public delegate void OnFinishedStepTutorial(bool showChallenge);
    public delegate void OnFinishedTutorial(bool showChallenge);

    public static event OnFinishedStepTutorial? onFinishedStepTutorial
    {
        add => GameSession.FinishedStep += value;
        remove => GameSession.FinishedStep -= value;
    }

    public static event OnFinishedTutorial? onFinishedTutorial
    {
        add => GameSession.Finished += value;
        remove => GameSession.Finished -= value;
    }

    /// <summary>A target beyond every challenge: all of them are done.</summary>
    public const int NoChallengeLeft = GameSession.NoChallengeLeft;

    public const string ChallengeCompleteSound = GameSession.ChallengeCompleteSound;

    /// <summary>The challenge event id and points per completion of the games that have one.</summary>
    public static IReadOnlyDictionary<GameId, (string EventId, int Step)> ChallengeTable => GameSession.ChallengeTable;

    private GameSession? _ownSession;

    /// <summary>The session of the build: this manager's own, or in the multi-game edition the multi-game
    /// flow manager's.</summary>
    public GameSession Session =>
        ExclusiveConstants.SINGLE_GAME_PLATFORM ? _ownSession ??= new GameSession(this, multiGame: false) : SceneManager.Instance.Session;

    public int tutorialStep { get => Session.tutorialStep; set => Session.tutorialStep = value; }

    /// <summary>The finger tutorial's step count (0 without a game-scene behaviour); each read stores it.</summary>
    public int maxTutorialStep => Session.maxTutorialStep;

    public string gameHelpData => Session.gameHelpData;
    public string EndScore => Session.EndScore;
    public Dictionary<string, int>? Challenges => Session.Challenges;
    public bool isSetChallenge => Session.isSetChallenge;
    public bool isShowChallenge { get => Session.isShowChallenge; set => Session.isShowChallenge = value; }
    public bool isShowTutBar { get => Session.isShowTutBar; set => Session.isShowTutBar = value; }

    private bool HasGameScene => _gameScene is not null && IsAlive(_gameScene);

    ISessionScene? ISessionFlow.SessionScene => HasGameScene ? _gameScene : null;
    string ISessionFlow.GameIdText => _currentGameInfo?.IdAsString ?? gameToLoad.IdAsString;

    // ----- start, restart, quit, levels -----

    /// <summary>Starts a play when this app version may run; otherwise the check's dialog shows and nothing starts.</summary>
    public void StartGame()
    {
        if (!CheatCatchManager.Instance.HasGoodVersion()) return;
        BeginAction()?.CallStartGame();
    }

    public void Restart() => Session.Restart();
    public void QuitGame() => BeginAction()?.CallQuitGame();
    public void RetryLevel() => BeginAction()?.CallRetryLevel();
    public void ShowLevelScreen() => BeginAction()?.CallLevelScreen();
    public void NextLevel() => BeginAction()?.CallNextLevel();

    private Scene? BeginAction() => Session.BeginAction() as Scene;

    // ----- pause and resume, game over -----

    public void Pause(bool isOpenPanel) => Session.Pause(isOpenPanel);
    public void Resume() => Session.Resume();
    public void GoToHighscorePanel() => Session.GoToHighscorePanel();
    public void GameOver(EncryptedGameVariable encryptedScore, int curChallengeScore) => Session.GameOver(encryptedScore, curChallengeScore);
    public void CallLeaderboard() => Session.CallLeaderboard();
    public void CallGameOver() => Session.CallGameOver();

    // ----- challenges -----

    public int GetChallengeNum() => Session.GetChallengeNum();
    public long GetChallengeTickets() => Session.GetChallengeTickets();
    public int GetChallengeTimes(GameId gameId) => Session.GetChallengeTimes(gameId);
    public int GetChallengeTimes(int gameId) => GetChallengeTimes((GameId)gameId);
    public void CompleteChallenge() => Session.CompleteChallenge();

    public void SetChallenge(IReadOnlyDictionary<string, int>? challenges)
    {
        Session.SetChallenge(challenges);
        if (!Session.MultiGame) UpdateChallengeStars();
    }

    public void UpdateChallengesWithSharedKey() => Session.UpdateChallengesWithSharedKey();
    public void ClearChallenge() => Session.ClearChallenge();

    public void UpdateChallengeStars()
    {
        if (HasGameScene) _gameScene!.ShowStars(true);
    }

    // ----- in-game tutorial -----

    /// <summary>This game's in-game tutorial is still to be done.</summary>
    public bool CheckTutorial() => Session.CheckTutorial();
    public bool IsTutorialComplete() => Session.IsTutorialComplete();
    public bool IsTutorialReady() => Session.IsTutorialReady();
    public void FinishedStepTutorial(bool showChallenge) => Session.FinishedStepTutorial(showChallenge);
    public void ShowInGameTutorial(bool needWait) => Session.ShowInGameTutorial(needWait);
    public void ShowInGameTutorialAtLocation(Vector3 viewPort) => Session.ShowInGameTutorialAtLocation(viewPort);
    public void ShowInGameChallenge() => Session.ShowInGameChallenge();
    public void ResetInGameChallenge() => Session.ResetInGameChallenge();
    public void ShowInGameTutBar() => Session.ShowInGameTutBar();
    public void ResetInGameTutBar() => Session.ResetInGameTutBar();
}
