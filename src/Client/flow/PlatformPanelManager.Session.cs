using System.Collections;
using System.Numerics;
using Engine;

namespace ORVEL;

// The game-session half of the flow manager: start behind the version gate, pause and resume, restart,
// quit and level navigation, the game-over sequence with its challenge credit and leaderboard, the
// challenge counts, targets and tickets, and the in-game tutorial steps.
public sealed partial class PlatformPanelManager
{
    public delegate void OnFinishedStepTutorial(bool showChallenge);
    public delegate void OnFinishedTutorial(bool showChallenge);

    public static event OnFinishedStepTutorial? onFinishedStepTutorial;
    public static event OnFinishedTutorial? onFinishedTutorial;

    /// <summary>A target beyond every challenge: all of them are done.</summary>
    public const int NoChallengeLeft = int.MaxValue;

    public const string ChallengeCompleteSound = "Audio/SFX/Shell/Challenge complete";

    /// <summary>The challenge event id and points per completion of the games that have one.</summary>
    public static readonly IReadOnlyDictionary<GameId, (string EventId, int Step)> ChallengeTable = new Dictionary<GameId, (string, int)>
    {
        [GameId.FizzleTrench] = ("eid_3052-Challenge", 25),
        [GameId.WindleCopse] = ("WindleCopse-Challenge", 25),
        [GameId.GlowCrates] = ("HoistMania-Challenge", 10),
        [GameId.SwiftSprint] = ("SwiftSprint-Challenge", 20),
        [GameId.MotionDeck] = ("TubeBands-Challenge", 10),
        [GameId.TrekScout] = ("TrekScout-Challenge", 25),
        [GameId.StarPortals] = ("StarPortals-Challenge", 25),
        [GameId.TimeMerger] = ("TimeMerger-Challenge", 10),
        [GameId.PlainWalker] = ("PlainWalker-Challenge", 20),
        [GameId.BuilderDock] = ("BuilderDock-Challenge", 25),
        [GameId.DeepEvade] = ("DeepEvade-Challenge", 20),
        [GameId.FarCircuit] = ("FarCircuit-Challenge", 20),
        [GameId.LandRoamer] = ("LandRoamer-Challenge", 20),
        [GameId.PushArrow] = ("PushArrow-Challenge", 20),
        [GameId.FullMemory] = ("FullMemory-Challenge", 10),
        [GameId.MiniGame] = (ExclusiveConstants.MINIGAME_CHALLENGE, ExclusiveConstants.MINIGAME_CHALLENGE_INCREASE_BY),
    };

    private Dictionary<string, int>? _challenges;
    private bool _isSetChallenge;
    private bool _isShowChallenge;
    private bool _isShowTutBar;
    private string _endScore = "";
    private int _tutorialStep;
    private int _maxTutorialStep;

    public int tutorialStep { get => _tutorialStep; set => _tutorialStep = value; }

    /// <summary>The finger tutorial's step count (0 without a game-scene behaviour); each read stores it.</summary>
    public int maxTutorialStep => _maxTutorialStep = HasGameScene ? _gameScene!.maxHelpStep : 0;

    public string gameHelpData => HasGameScene ? _gameScene!.helpData : "";
    public string EndScore => _endScore;
    public Dictionary<string, int>? Challenges => _challenges;
    public bool isSetChallenge => _isSetChallenge;
    public bool isShowChallenge { get => _isShowChallenge; set => _isShowChallenge = value; }
    public bool isShowTutBar { get => _isShowTutBar; set => _isShowTutBar = value; }

    private bool HasGameScene => _gameScene is not null && IsAlive(_gameScene);
    private bool InGameWithScene => _currentscene == SCENE.GAME && HasGameScene;
    private GameId CurrentGameId => _currentGameInfo?.Id ?? gameToLoad.Id;
    private string CurrentGameIdText => _currentGameInfo?.IdAsString ?? gameToLoad.IdAsString;

    private static string? ChallengeEventOf(GameId id) => ChallengeTable.TryGetValue(id, out var c) ? c.EventId : null;

    // ----- start, restart, quit, levels -----

    /// <summary>Starts a play when this app version may run; otherwise the check's dialog shows and nothing starts.</summary>
    public void StartGame()
    {
        if (!CheatCatchManager.Instance.HasGoodVersion()) return;
        BeginAction()?.CallStartGame();
    }

    public void Restart() => BeginAction()?.CallRestartGame();
    public void QuitGame() => BeginAction()?.CallQuitGame();
    public void RetryLevel() => BeginAction()?.CallRetryLevel();
    public void ShowLevelScreen() => BeginAction()?.CallLevelScreen();
    public void NextLevel() => BeginAction()?.CallNextLevel();

    private PlatformGameScene? BeginAction()
    {
        _tutorialStep = 0;
        _gameIsAlreadyOver = false;
        return HasGameScene ? _gameScene : null;
    }

    // ----- pause and resume -----

    public void Pause(bool isOpenPanel)
    {
        if (HasGameScene) _gameScene!.PauseGame();
        if (!MiniGameProperties.Instance.HidePlatformVisually && isOpenPanel) PanelManager.Instance.OpenPanel(PANEL.PAUSE);
        else if (InGameWithScene) SetInGameUI(false);
    }

    public void Resume()
    {
        if (_isShowChallenge) SetInGameUI(false);
        else if (_gameIsTheFocus) SetInGameUI(true);
        if (HasGameScene) _gameScene!.ResumeGame();
    }

    private static void SetInGameUI(bool show)
    {
        var hud = ForegroundManager.Instance.ingameUI;
        if (hud is not null && IsAlive(hud)) hud.GameObject.SetActive(show);
    }

    /// <summary>With the platform hidden: the high-score panel instead of game over.</summary>
    public void GoToHighscorePanel()
    {
        if (!MiniGameProperties.Instance.HidePlatformVisually) return;
        PanelManager.Instance.OpenPanel(PANEL.HIGHSCORE);
        if (HasGameScene) _gameScene!.PauseGame();
    }

    // ----- game over -----

    /// <summary>
    /// The end of a play: the last score, the game-over panel, the offline best score, the challenge credit
    /// when its target is reached, then the leaderboard (after the challenge popup closes when one shows).
    /// </summary>
    public void GameOver(EncryptedGameVariable encryptedScore, int curChallengeScore)
    {
        var credits = ScoreManager.Instance;
        credits.LastScore = encryptedScore.GetDecryptedInt();
        long s = credits.LastScore;
        PanelManager.Instance.OpenPanel(PANEL.GAMEOVER);
        if (HasGameScene) _gameScene!.PauseGame();

        var cache = OfflineCache.Instance;
        var hiScores = cache.Data.HiScores;
        if (hiScores is { Count: > 0 } && hiScores.TryGetValue(CurrentGameIdText, out var best) && best < s)
        {
            hiScores[CurrentGameIdText] = s;
            cache.SaveSerializeOnly(Constants.OFF_LINE_ENCRYPT);
        }
        _endScore = Encryption.Encrypt(Constants.KEY_1, Constants.KEY_2, s);

        if (NetworkCommunication.Instance.registered && !Constants.IS_FIRST_TIME_TUTORIAL && TryChallengeCredit(s, curChallengeScore))
            return;
        CallLeaderboard();
    }

    /// <summary>
    /// Queues the challenge credit when the target is reached. Only against known counts: while they have not
    /// arrived (or are empty) no target is known and nothing is credited. True when the sequence continues
    /// with the challenge popup.
    /// </summary>
    private bool TryChallengeCredit(long score, int curChallengeScore)
    {
        if (_challenges is not { Count: > 0 }) return false;
        var target = GetChallengeNum();
        if (target == NoChallengeLeft) return false;
        long v = MiniGameProperties.Instance.ChallengeIsAchievement ? curChallengeScore : score;
        if (v < target || ChallengeEventOf(CurrentGameId) is not { } eventId) return false;

        var play = GamePlayTracker.Instance;
        ScoreManager.Instance.QueueCredit(CurrentGameIdText, eventId, null, v, play.GamePlayID, play.GamePlayTime, play.CharacterID, false, false, false);
        CompleteChallenge();
        var gameover = HasGameScene ? _gameScene!.gameoverPanel : null;
        if (gameover is null || !IsAlive(gameover)) return false;
        ShowEndGamePopup.onPopupClosed -= CallLeaderboard;
        ShowEndGamePopup.onPopupClosed += CallLeaderboard;
        var next = GetChallengeNum();
        gameover.ShowChallenge(next == NoChallengeLeft ? ["YOU", "ARE", "AWESOME!"] : ["Next Bonus", "@", Conversion.AddCommas(next)]);
        return true;
    }

    /// <summary>The leaderboard step: at once, or after a social-network login again for an offline
    /// social-network user without a session.</summary>
    public void CallLeaderboard()
    {
        ShowEndGamePopup.onPopupClosed -= CallLeaderboard;
        if (NetworkListener.Instance.AbleToConnectWithNetwork(false) || Store.GetInt(FlowKeys.FacebookUser, 0) != 1
            || NetServices.Account.IsFacebookLoggedIn)
        {
            CallGameOver();
            return;
        }
        NetworkCommunication.Instance.CheckConnectionWithCallback(
            static () => LoginManager.Instance.LoginUser(LOGIN_TYPE.FACEBOOK, null, false), 1f);
    }

    /// <summary>Lets the game-over panel show the leaderboard and best score, or tells it that the
    /// leaderboard failed when the player has no name.</summary>
    public void CallGameOver()
    {
        var gameover = HasGameScene ? _gameScene!.gameoverPanel : null;
        if (gameover is null || !IsAlive(gameover)) return;
        if (string.IsNullOrEmpty(PlayerProfile.Name)) gameover.OnLeaderFailed();
        else
        {
            gameover.CallLeaderBoard();
            gameover.UpdateBestScore();
        }
    }

    // ----- challenges -----

    /// <summary>The score target of the current game's next challenge completion.</summary>
    public int GetChallengeNum()
    {
        if (_challenges is null) return 0;
        var id = CurrentGameId;
        if (ChallengeEventOf(id) is not { } eventId) return 0;
        var c = _challenges.GetValueOrDefault(eventId);
        if (c > Constants.MAX_CHALLENGE - 1) return NoChallengeLeft;
        if (id == GameId.MiniGame && MiniGameProperties.Instance.SpecialChallengeNums is { Length: > 0 } special)
            // A list shorter than the completions it must cover has no target for the rest.
            return c < special.Length ? special[c] : NoChallengeLeft;
        return (c + 1) * ChallengeTable[id].Step;
    }

    /// <summary>The current game's challenge tickets, capped by the integrity checks' amount.</summary>
    public long GetChallengeTickets()
    {
        long value = CheatCatchManager.ChallengeTickets;
        if (ChallengeEventOf(CurrentGameId) is { } eventId && TicketEvent.Events.TryGetValue(eventId, out var table))
            value = table;
        return Math.Min(value, CheatCatchManager.Instance.ChallengeTicketAmount);
    }

    /// <summary>Completed challenges of a game, at most five.</summary>
    public int GetChallengeTimes(GameId gameId)
    {
        if (_challenges is null || ChallengeEventOf(gameId) is not { } eventId) return 0;
        return Math.Min(_challenges.GetValueOrDefault(eventId), Constants.MAX_CHALLENGE);
    }

    public int GetChallengeTimes(int gameId) => GetChallengeTimes((GameId)gameId);

    /// <summary>Counts a completion of the current game's challenge and keeps the counts in the offline snapshot.</summary>
    public void CompleteChallenge()
    {
        if (_challenges is not { Count: > 0 }) return;
        AudioManager.Play(ChallengeCompleteSound, SoundType.SFX);
        if (ChallengeEventOf(CurrentGameId) is { } eventId)
            _challenges[eventId] = _challenges.GetValueOrDefault(eventId) + 1;
        var cache = OfflineCache.Instance;
        cache.Data.Challenges = _challenges;
        cache.SaveSerializeOnly(Constants.OFF_LINE_ENCRYPT);
    }

    /// <summary>Sets the counts from the given record; without entries every challenge event of the ticket
    /// table starts at 0. The shared account record may raise them.</summary>
    public void SetChallenge(IReadOnlyDictionary<string, int>? challenges)
    {
        _challenges = [];
        if (challenges is { Count: > 0 })
            foreach (var (k, v) in challenges) _challenges[k] = v;
        else
            foreach (var key in TicketEvent.Events.Keys)
                if (key.Contains("-Challenge", StringComparison.Ordinal)) _challenges[key] = 0;
        _isSetChallenge = true;
        UpdateChallengesWithSharedKey();
        UpdateChallengeStars();
    }

    /// <summary>Takes the shared account record's larger counts for challenges already known; counts never go down.</summary>
    public void UpdateChallengesWithSharedKey()
    {
        if (_challenges is null || FlowSeams.SharedChallenges() is not { } shared) return;
        foreach (var (key, count) in shared)
            if (_challenges.TryGetValue(key, out var mine) && mine < count) _challenges[key] = count;
    }

    public void ClearChallenge()
    {
        if (_challenges is null) return;
        _challenges.Clear();
        _challenges = [];
        _isSetChallenge = false;
    }

    public void UpdateChallengeStars()
    {
        if (HasGameScene) _gameScene!.ShowStars(true);
    }

    // ----- in-game tutorial -----

    /// <summary>This game's in-game tutorial is still to be done.</summary>
    public bool CheckTutorial() => Store.GetInt(FlowKeys.InGameTutorial + CurrentGameIdText, 0) == 0;

    public bool IsTutorialComplete() => Store.GetInt(FlowKeys.InGameTutorial + CurrentGameIdText, 0) == 1;

    public bool IsTutorialReady() => InGameWithScene && _gameScene!.IsTutorialReady;

    /// <summary>One tutorial step done: the last step stores the tutorial as done and still raises the step
    /// event; only the call after it raises the finished event.</summary>
    public void FinishedStepTutorial(bool showChallenge)
    {
        _tutorialStep++;
        var max = maxTutorialStep;
        if (_tutorialStep == max) Store.SetInt(FlowKeys.InGameTutorial + CurrentGameIdText, 1);
        if (_tutorialStep > max) onFinishedTutorial?.Invoke(showChallenge);
        else onFinishedStepTutorial?.Invoke(showChallenge);
    }

    public void ShowInGameTutorial(bool needWait)
    {
        if (!InGameWithScene) return;
        _isShowChallenge = true;
        if (!needWait)
        {
            _gameScene!.ShowTutorial(_tutorialStep);
            return;
        }
        if (_isShowTutBar) return;
        _isShowTutBar = true;
        StartTask(WaitForTutorialBar(), nameof(WaitForTutorialBar));
    }

    private IEnumerator WaitForTutorialBar()
    {
        while (_isShowTutBar) yield return WaitForEndOfFrame.Instance;
        if (InGameWithScene) _gameScene!.ShowTutorial(_tutorialStep);
    }

    public void ShowInGameTutorialAtLocation(Vector3 viewPort)
    {
        if (!InGameWithScene) return;
        _isShowChallenge = true;
        _gameScene!.ShowTutorialAtLocation(viewPort + new Vector3(0.075f, -0.05f, 0f), _tutorialStep);
    }

    public void ShowInGameChallenge()
    {
        if (!InGameWithScene) return;
        _isShowChallenge = true;
        _tutorialStep = 0;
        Pause(false);
        _gameScene!.ShowChallenge();
    }

    public void ResetInGameChallenge()
    {
        if (!InGameWithScene) return;
        _tutorialStep = 0;
        _isShowChallenge = false;
        Resume();
    }

    public void ShowInGameTutBar()
    {
        if (!InGameWithScene || !CheckTutorial()) return;
        _isShowChallenge = true;
        _isShowTutBar = true;
        Pause(false);
        _gameScene!.ShowTutorialBar();
    }

    public void ResetInGameTutBar()
    {
        if (!InGameWithScene) return;
        _isShowTutBar = false;
        Resume();
    }
}
