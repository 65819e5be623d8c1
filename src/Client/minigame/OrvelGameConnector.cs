using System.Numerics;
using Engine;
using ORVEL.MiniGame;

namespace ORVEL;

/// <summary>
/// The one bridge between a hosted mini-game and the platform: relays the scene's seven game-control events to
/// the mini-game host, keeps the game's pause flag, answers the game's questions about the in-game tutorial,
/// screen priority and interaction, hands ticket events to the credit queue with the current play's data, and
/// passes the end of a play to the flow manager's game-over or high-score step. It also holds the hosted game's
/// manager so other parts reach the host through it. Found among the loaded objects or made on an object
/// "OrvelGameConnector", kept across scene changes.
/// </summary>
public sealed class OrvelGameConnector : Component
{
    static OrvelGameConnector() => StaticState.Register(typeof(OrvelGameConnector));

    private static Scene.OnRestart? _onRestart;
    private static Scene.OnPause? _onPause;
    private static Scene.OnStartGame? _onStartGame;
    private static Scene.OnQuitGame? _onQuitGame;
    private static Scene.OnLevelList? _onLevelList;
    private static Scene.OnRetryLevel? _onRetryLevel;
    private static Scene.OnNextLevel? _onNextLevel;

    private static OrvelGameConnector? instance;

    /// <summary>The game stops its play while this is set; true until a host starts a play.</summary>
    public bool Paused = true;

    private OrvelMiniGameManager? _miniGameManager;

    // What is joined to the scene's events, so exactly that is taken out again.
    private (Scene.OnRestart? Restart, Scene.OnPause? Pause, Scene.OnStartGame? Start, Scene.OnQuitGame? Quit,
        Scene.OnLevelList? Levels, Scene.OnRetryLevel? Retry, Scene.OnNextLevel? Next)? _joined;

    public static OrvelGameConnector Instance
    {
        get
        {
            if (IsAlive(instance)) return instance!;
            instance = FindFirstObjectByType<OrvelGameConnector>(includeInactive: true);
            if (IsAlive(instance)) return instance!;
            instance = new GameObject(nameof(OrvelGameConnector)).AddComponent<OrvelGameConnector>();
            return instance;
        }
    }

    /// <summary>The connector while one lives; null otherwise (never makes one).</summary>
    public static OrvelGameConnector? Existing => IsAlive(instance) ? instance : null;

    protected override void Awake()
    {
        if (!IsAlive(instance)) instance = this;
        DontDestroyOnLoad(GameObject);
    }

    protected override void OnDestroy()
    {
        RemoveDelegates();
        if (ReferenceEquals(instance, this)) instance = null;
    }

    public OrvelMiniGameManager? MiniGameManager
    {
        get => IsAlive(_miniGameManager) ? _miniGameManager : null;
        set => _miniGameManager = value;
    }

    private static PlatformPanelManager Flow => PlatformPanelManager.Instance;

    // ----- the seven relays -----

    /// <summary>The host's bindings into the relays (added when a host is created, removed when it is destroyed).</summary>
    internal static void Bind(OrvelMiniGameManager host, bool add)
    {
        if (add)
        {
            _onStartGame += host.StartGame;
            _onQuitGame += host.QuitGame;
            _onPause += host.PauseGame;
            _onRestart += host.RestartGame;
            _onLevelList += host.ShowLevelMenu;
            _onNextLevel += host.NextLevel;
            _onRetryLevel += host.RetryLevel;
        }
        else
        {
            _onStartGame -= host.StartGame;
            _onQuitGame -= host.QuitGame;
            _onPause -= host.PauseGame;
            _onRestart -= host.RestartGame;
            _onLevelList -= host.ShowLevelMenu;
            _onNextLevel -= host.NextLevel;
            _onRetryLevel -= host.RetryLevel;
        }
    }

    /// <summary>Joins each relay (as it stands now) to the scene's event of the same kind.</summary>
    public void SetDelegates()
    {
        RemoveDelegates();
        _joined = (_onRestart, _onPause, _onStartGame, _onQuitGame, _onLevelList, _onRetryLevel, _onNextLevel);
        var j = _joined.Value;
        if (j.Restart is not null) Scene.onRestart += j.Restart;
        if (j.Pause is not null) Scene.onPause += j.Pause;
        if (j.Start is not null) Scene.onStartGame += j.Start;
        if (j.Quit is not null) Scene.onQuitGame += j.Quit;
        if (j.Levels is not null) Scene.onLevelList += j.Levels;
        if (j.Retry is not null) Scene.onRetryLevel += j.Retry;
        if (j.Next is not null) Scene.onNextLevel += j.Next;
    }

    /// <summary>The same as <see cref="SetDelegates()"/>; the arguments are not consulted.</summary>
    public void SetDelegates(Scene.OnStartGame? onStartGame, Scene.OnRestart? onRestart, Scene.OnPause? onPause, Scene.OnQuitGame? onQuitGame)
        => SetDelegates();

    /// <summary>Takes the relays out of the scene's events.</summary>
    public void RemoveDelegates()
    {
        if (_joined is not { } j) return;
        if (j.Restart is not null) Scene.onRestart -= j.Restart;
        if (j.Pause is not null) Scene.onPause -= j.Pause;
        if (j.Start is not null) Scene.onStartGame -= j.Start;
        if (j.Quit is not null) Scene.onQuitGame -= j.Quit;
        if (j.Levels is not null) Scene.onLevelList -= j.Levels;
        if (j.Retry is not null) Scene.onRetryLevel -= j.Retry;
        if (j.Next is not null) Scene.onNextLevel -= j.Next;
        _joined = null;
    }

    // ----- the end of a play -----

    public void TransitionToGameOver(EncryptedGameVariable encryptedScore, int challengeScore) => Flow.GameOver(encryptedScore, challengeScore);

    public void TransitionToHighscore() => Flow.GoToHighscorePanel();

    // ----- tutorial -----

    /// <summary>The tutorial is not done and is past its first step.</summary>
    public bool CheckForTutorial() => Flow.CheckTutorial() && Flow.tutorialStep > 0;

    /// <summary>The tutorial is not done and is at its first step.</summary>
    public bool CheckForFirstTutorial() => Flow.CheckTutorial() && Flow.tutorialStep == 0;

    public bool IsTutorialReady() => Flow.CheckTutorial() && Flow.IsTutorialReady();

    public void ShowInGameTutorial() => Flow.ShowInGameTutorial(false);

    public void FinishedStepTutorial() => Flow.FinishedStepTutorial(true);

    /// <summary>The flow manager's step while its challenge or tutorial bar shows, else -1.</summary>
    public int GetCurrentTutorialStep() => CurrentTutorialStep(Flow.tutorialStep, Flow.isShowChallenge, Flow.isShowTutBar);

    internal static int CurrentTutorialStep(int step, bool challengeBar, bool tutorialBar) => challengeBar || tutorialBar ? step : -1;

    // ----- tickets -----

    public void AddEventToScore(string eventId, bool addFakeTickets)
    {
        var play = GamePlayTracker.Instance;
        ScoreManager.Instance.QueueGameTickets(eventId, play.GameScore, play.GamePlayID, play.GamePlayTime, play.CharacterID, addFakeTickets, false);
    }

    public void AddEventToScoreWithPosition(string eventId, Vector2 startPos, bool addFakeTickets)
    {
        var play = GamePlayTracker.Instance;
        ScoreManager.Instance.QueueGameTickets(eventId, startPos, play.GameScore, play.GamePlayID, play.GamePlayTime, play.CharacterID, addFakeTickets, false);
    }

    // ----- priority and interaction -----

    /// <summary>No dialog is open and the game scene is current.</summary>
    public bool GameHasPriority() => !ForegroundManager.Instance.isPopupShow && Flow.currentScene == SCENE.GAME;

    /// <summary>The mini-game object is active and the lobby is current.</summary>
    public bool MainMenuHasPriority() =>
        Flow.GameUIScene is { } game && IsAlive(game) && game.ActiveInHierarchy && PlatformHelper.OnMainOrWorldScene();

    public bool InteractionAllowed() =>
        InteractionAllowed(Paused, Flow.tutorialStep, Flow.maxTutorialStep, Flow.isShowChallenge, Flow.isShowTutBar);

    /// <summary>Never while paused; between the first and the last tutorial step always; otherwise only while neither
    /// the challenge bar nor the tutorial bar shows.</summary>
    internal static bool InteractionAllowed(bool paused, int step, int maxStep, bool challengeBar, bool tutorialBar)
    {
        if (paused) return false;
        if (step != 0 && step < maxStep) return true;
        return !challengeBar && !tutorialBar;
    }

    /// <summary>Forgets the instance and every relay binding (tests that start a new engine).</summary>
    internal static void ResetForTests()
    {
        instance = null;
        _onRestart = null; _onPause = null; _onStartGame = null; _onQuitGame = null;
        _onLevelList = null; _onRetryLevel = null; _onNextLevel = null;
    }
}
