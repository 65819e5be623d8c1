using System.Collections;
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Settings;

namespace ORVEL;

/// <summary>The game-scene behaviour a game session drives: the built-in game's layer or a bundle game's scene.</summary>
public interface ISessionScene
{
    Gameover? gameoverPanel { get; }
    string helpData { get; }
    int maxHelpStep { get; }
    bool IsTutorialReady { get; }
    /// <summary>The game's help is in and holds no step: there is no in-game tutorial to do.</summary>
    bool HasNoHelp { get; }
    void ShowTutorial(int step);
    void ShowTutorialAtLocation(Vector3 viewPort, int step);
    void ShowChallenge();
    void ShowTutorialBar();
    void PauseGame();
    void ResumeGame();
    void CallRestartGame();
}

/// <summary>What a game session needs of the flow manager that runs it.</summary>
internal interface ISessionFlow
{
    /// <summary>The live game-scene behaviour, or none.</summary>
    ISessionScene? SessionScene { get; }
    SCENE currentScene { get; }
    GameInfo? gameInfo { get; }
    /// <summary>The game's id as its stored keys and credits name it.</summary>
    string GameIdText { get; }
    /// <summary>The mini-game's own canvas layer has the player's attention.</summary>
    bool GameIsTheFocus { get; }
    bool IsSlot { get; }
    bool Initialized { get; }
    EngineTask StartTask(IEnumerator routine, string? name = null);
}

/// <summary>
/// One game session, as both flow managers run it: pause and resume, restart, the game-over sequence with its
/// challenge credit and leaderboard, the challenge counts, targets and tickets, the in-game tutorial steps and
/// bars, and going to the background and returning. The single-game build and the multi-game edition differ in
/// a few rules, each spelled out where it applies (<see cref="MultiGame"/>).
/// </summary>
public sealed class GameSession
{
    static GameSession() => StaticState.Register(typeof(GameSession));

    /// <summary>A target beyond every challenge: all of them are done.</summary>
    public const int NoChallengeLeft = int.MaxValue;
    public const string ChallengeCompleteSound = "Audio/SFX/Shell/Challenge complete";
    /// <summary>Where the multi-game edition keeps a play's score while the platform is hidden (after the game id).</summary>
    public const string HiddenPlatformScoreSuffix = "_mg_pltf_s";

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

    internal static event PlatformPanelManager.OnFinishedStepTutorial? FinishedStep;
    internal static event PlatformPanelManager.OnFinishedTutorial? Finished;

    private static ISettingsStore Store => Settings.Store;

    internal static void ResetForTests()
    {
        FinishedStep = null;
        Finished = null;
    }

    private readonly ISessionFlow _flow;
    private Dictionary<string, int>? _challenges;
    private bool _isSetChallenge, _isShowChallenge, _isShowTutBar, _gameIsAlreadyOver;
    private string _endScore = "";
    private int _tutorialStep, _maxTutorialStep;

    internal GameSession(ISessionFlow flow, bool multiGame)
    {
        _flow = flow;
        MultiGame = multiGame;
    }

    /// <summary>The multi-game edition's rules: no built-in game's challenge, the pause panel even with the
    /// platform hidden, the HUD back on every resume without a bar, no automatic resume on return.</summary>
    public bool MultiGame { get; }

    public int tutorialStep { get => _tutorialStep; set => _tutorialStep = value; }
    public int maxTutorialStep => _maxTutorialStep = Scene?.maxHelpStep ?? 0;
    public string gameHelpData => Scene?.helpData ?? "";
    public string EndScore => _endScore;
    public Dictionary<string, int>? Challenges => _challenges;
    public bool isSetChallenge => _isSetChallenge;
    public bool isShowChallenge { get => _isShowChallenge; set => _isShowChallenge = value; }
    public bool isShowTutBar { get => _isShowTutBar; set => _isShowTutBar = value; }
    public bool GameIsAlreadyOver { get => _gameIsAlreadyOver; set => _gameIsAlreadyOver = value; }

    private ISessionScene? Scene => _flow.SessionScene;
    private bool InGameWithScene => _flow.currentScene == SCENE.GAME && Scene is not null;
    private GameId CurrentGameId => _flow.gameInfo?.Id ?? GameId.MiniGame;

    /// <summary>The challenge event id of a game; the multi-game edition has none for the built-in game.</summary>
    public string? ChallengeEventOf(GameId id) =>
        (!MultiGame || (int)id <= (int)GameId.FullMemory) && ChallengeTable.TryGetValue(id, out var c) ? c.EventId : null;

    // ----- start, restart and the other controls -----

    /// <summary>A new play or a level action: the tutorial starts again and the play is not over.</summary>
    public ISessionScene? BeginAction()
    {
        _tutorialStep = 0;
        _gameIsAlreadyOver = false;
        return Scene;
    }

    public void Restart() => BeginAction()?.CallRestartGame();

    // ----- pause and resume -----

    public void Pause(bool isOpenPanel)
    {
        Scene?.PauseGame();
        var panel = isOpenPanel && (MultiGame || !MiniGameProperties.Instance.HidePlatformVisually);
        if (panel) PanelManager.Instance.OpenPanel(PANEL.PAUSE);
        else if (InGameWithScene) SetInGameUI(false);
    }

    public void Resume()
    {
        if (MultiGame) SetInGameUI(!_isShowChallenge);
        else if (_isShowChallenge) SetInGameUI(false);
        else if (_flow.GameIsTheFocus) SetInGameUI(true);
        Scene?.ResumeGame();
    }

    private static void SetInGameUI(bool show)
    {
        var hud = ForegroundManager.Instance.ingameUI;
        if (hud is not null && EngineObject.IsAlive(hud)) hud.GameObject.SetActive(show);
    }

    /// <summary>With the platform hidden: the high-score panel instead of game over (the single-game build
    /// also pauses the game).</summary>
    public void GoToHighscorePanel()
    {
        if (!MiniGameProperties.Instance.HidePlatformVisually) return;
        PanelManager.Instance.OpenPanel(PANEL.HIGHSCORE);
        if (!MultiGame) Scene?.PauseGame();
    }

    // ----- game over -----

    /// <summary>
    /// The end of a play: the last score, the game-over panel, the offline best score, the challenge credit
    /// when its target is reached, then the leaderboard (after the challenge popup closes when one shows).
    /// In the multi-game edition with the platform hidden the score is only kept and the high-score panel opens.
    /// </summary>
    public void GameOver(EncryptedGameVariable encryptedScore, int curChallengeScore)
    {
        if (MultiGame && MiniGameProperties.Instance.HidePlatformVisually)
        {
            Store.SetInt(_flow.GameIdText + HiddenPlatformScoreSuffix, encryptedScore.GetDecryptedInt());
            GoToHighscorePanel();
            return;
        }
        var credits = ScoreManager.Instance;
        credits.LastScore = encryptedScore.GetDecryptedInt();
        long s = credits.LastScore;
        PanelManager.Instance.OpenPanel(PANEL.GAMEOVER);
        Scene?.PauseGame();

        var cache = OfflineCache.Instance;
        var hiScores = cache.Data.HiScores;
        var game = _flow.GameIdText;
        if (hiScores is { Count: > 0 } && hiScores.TryGetValue(game, out var best) && best < s)
        {
            hiScores[game] = s;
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
        long v = !MultiGame && MiniGameProperties.Instance.ChallengeIsAchievement ? curChallengeScore : score;
        if (v < target || ChallengeEventOf(CurrentGameId) is not { } eventId) return false;

        var play = GamePlayTracker.Instance;
        ScoreManager.Instance.QueueCredit(_flow.GameIdText, eventId, null, v, play.GamePlayID, play.GamePlayTime, play.CharacterID, false, false, false);
        CompleteChallenge();
        var gameover = Scene?.gameoverPanel;
        if (gameover is null || !EngineObject.IsAlive(gameover)) return false;
        ShowEndGamePopup.onPopupClosed -= CallLeaderboard;
        ShowEndGamePopup.onPopupClosed += CallLeaderboard;
        var next = GetChallengeNum();
        gameover.ShowChallenge(ChallengeWonLines(next));
        return true;
    }

    /// <summary>The won challenge's popup: the next challenge's target, or praise when none is left.</summary>
    public static string[] ChallengeWonLines(long next) => next == NoChallengeLeft
        ? [UiCaptions.Text("YOU"), UiCaptions.Text("ARE"), UiCaptions.Text("AWESOME!")]
        : [UiCaptions.Text("Next Bonus"), "@", Conversion.AddCommas(next)];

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
        var gameover = Scene?.gameoverPanel;
        if (gameover is null || !EngineObject.IsAlive(gameover)) return;
        if (string.IsNullOrEmpty(PlayerProfile.Name)) gameover.OnLeaderFailed();
        else
        {
            gameover.CallLeaderBoard();
            gameover.UpdateBestScore();
        }
    }

    /// <summary>A login again finished while the game-over panel shows: the last score goes to the leaderboard
    /// and the best score is updated, or, without a player name, the panel hears that the leaderboard failed.</summary>
    public void SendScoreAfterLogin(Gameover? gameover)
    {
        if (gameover is null || !EngineObject.IsAlive(gameover) || !gameover.GameObject.ActiveInHierarchy) return;
        var panels = PanelManager.Instance;
        if (!string.IsNullOrEmpty(PlayerProfile.Name))
        {
            var score = _endScore.Length == 0 ? 0 : EconomyCipher.DecryptLong(_endScore);
            NetworkCommunication.Instance.AddUserScoreLB(_flow.gameInfo?.IdAsString ?? ExclusiveConstants.MINIGAME_ID, score);
            if (panels.type == PANEL.GAMEOVER) gameover.UpdateBestScore();
        }
        else if (panels.type == PANEL.GAMEOVER) gameover.OnLeaderFailed();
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
    }

    /// <summary>Takes the shared account record's larger counts for challenges already known; counts never go down.</summary>
    public void UpdateChallengesWithSharedKey()
    {
        if (_challenges is null || FlowSeams.SharedChallenges() is not { } shared) return;
        foreach (var (key, count) in shared)
            if (_challenges.TryGetValue(key, out var mine) && mine < count) _challenges[key] = count;
    }

    /// <summary>Forgets the counts (the offline snapshot may hold the same map, so it is emptied first). The
    /// single-game build keeps an empty map; the multi-game edition none.</summary>
    public void ClearChallenge()
    {
        if (_challenges is null) return;
        _challenges.Clear();
        _challenges = MultiGame ? null : [];
        _isSetChallenge = false;
    }

    // ----- in-game tutorial -----

    private string TutorialKey => FlowKeys.InGameTutorial + _flow.GameIdText;

    /// <summary>This game's in-game tutorial is still to be done. A game whose help has no step has none to do,
    /// so its play goes on without one.</summary>
    public bool CheckTutorial() => Store.GetInt(TutorialKey, 0) == 0 && Scene is not { HasNoHelp: true };

    public bool IsTutorialComplete() => Store.GetInt(TutorialKey, 0) == 1;

    public bool IsTutorialReady() => InGameWithScene && Scene!.IsTutorialReady;

    /// <summary>One tutorial step done: the last step stores the tutorial as done and still raises the step
    /// event; only the call after it raises the finished event.</summary>
    public void FinishedStepTutorial(bool showChallenge)
    {
        _tutorialStep++;
        var max = maxTutorialStep;
        if (_tutorialStep == max) Store.SetInt(TutorialKey, 1);
        if (_tutorialStep > max) Finished?.Invoke(showChallenge);
        else FinishedStep?.Invoke(showChallenge);
    }

    public void ShowInGameTutorial(bool needWait)
    {
        if (!InGameWithScene) return;
        _isShowChallenge = true;
        if (!needWait)
        {
            Scene!.ShowTutorial(_tutorialStep);
            return;
        }
        if (_isShowTutBar) return;
        _isShowTutBar = true;
        _flow.StartTask(WaitForTutorialBar(), nameof(WaitForTutorialBar));
    }

    private IEnumerator WaitForTutorialBar()
    {
        while (_isShowTutBar) yield return WaitForEndOfFrame.Instance;
        if (InGameWithScene) Scene!.ShowTutorial(_tutorialStep);
    }

    public void ShowInGameTutorialAtLocation(Vector3 viewPort)
    {
        if (!InGameWithScene) return;
        _isShowChallenge = true;
        Scene!.ShowTutorialAtLocation(viewPort + new Vector3(0.075f, -0.05f, 0f), _tutorialStep);
    }

    public void ShowInGameChallenge()
    {
        if (!InGameWithScene) return;
        _isShowChallenge = true;
        _tutorialStep = 0;
        Pause(false);
        Scene!.ShowChallenge();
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
        Scene!.ShowTutorialBar();
    }

    public void ResetInGameTutBar()
    {
        if (!InGameWithScene) return;
        _isShowTutBar = false;
        Resume();
    }

    // ----- background and return -----

    /// <summary>Saves the offline snapshot and pauses a running game with nothing over it (nothing before the
    /// session's first user info). The single-game build opens the pause panel only when the game's own layer
    /// had the player's attention; the multi-game edition always does.</summary>
    public void GoToBackground()
    {
        if (Constants.IS_FIRST_PLAY) return;
        OfflineCache.Instance.Save(Constants.OFF_LINE_ENCRYPT);
        if (GameMayBePausedOrResumed()) Pause(MultiGame || _flow.GameIsTheFocus);
    }

    /// <summary>Records an offline hour, resumes the game (the single-game build only: the multi-game edition
    /// leaves it paused behind the pause panel), reloads the invite limit, asks for the social texts and counts
    /// a launch.</summary>
    public void ReturnFromBackground()
    {
        if (!Constants.IS_FIRST_PLAY)
        {
            if (NetworkCommunication.Instance.registered && !NetworkListener.Instance.AbleToConnectWithNetwork(false)
                && _flow.currentScene != SCENE.INTRO)
                RecordOfflineHour();
            if (!MultiGame && GameMayBePausedOrResumed()) Resume();
        }
        Constants.INVITE_LIMIT = Store.GetInt(Constants.BG_INVITE_LIMIT, Constants.INVITE_LIMIT);
        if (NetworkID.UserID.Length > 0)
        {
            Constants.COUNT_SOCIALTEXT = 1;
            NetworkCommunication.Instance.GetSocialText();
        }
        if (_flow.Initialized) Store.SetInt(FlowKeys.LaunchCount, Store.GetInt(FlowKeys.LaunchCount, 0) + 1);
    }

    /// <summary>Appends the current UTC hour to a non-empty offline-hours list; an empty list stays empty.</summary>
    private static void RecordOfflineHour()
    {
        var hours = Store.GetString(Constants.OFFLINE_TIME_KEY, "");
        if (hours.Length == 0) return;
        var stamp = ((long)Utilities.GetUTCTimeStampOnlyHour()).ToString(CultureInfo.InvariantCulture);
        Store.SetString(Constants.OFFLINE_TIME_KEY, hours + "|" + stamp);
    }

    /// <summary>A running game with nothing over it: no loader, dialog or panel (nor, in the single-game build,
    /// an in-game ad), not a slot game and not over.</summary>
    private bool GameMayBePausedOrResumed()
    {
        var foreground = ForegroundManager.Instance;
        return !foreground.isLoading && !foreground.isPopupShow
            && InGameWithScene && (MultiGame || !FlowSeams.ShowingInGameAd())
            && PanelManager.Instance.type == PANEL.NONE && !_flow.IsSlot && !_gameIsAlreadyOver;
    }
}
