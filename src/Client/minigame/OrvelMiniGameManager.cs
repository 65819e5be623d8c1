/*
 * Runs one play of a hosted mini-game, from the platform's control events to the hand-over of its
 * score. Awake binds the host to the connector's relays and OnEnable joins those relays to the
 * scene, so the binding has to come first. StartGame or RestartGame resets the state and reaches
 * PlayGame; Step then runs each frame and decides whether the game updates, a tutorial hint holds
 * it, or nothing happens. Step's gates are the connector's Paused flag, the canvas-layer flag and
 * failed. IncreaseScore and the award methods feed the play tracker and the credit queue, until
 * GameOver marks the end and the End coroutine passes the score on.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Effects;
using Engine.Settings;
using Engine.UI;

namespace ORVEL.MiniGame;

/// <summary>
/// The base of every hosted mini-game's manager. It answers the scene's seven game-control events through the
/// game connector, resets the per-play state, starts the background music, drives the in-game tutorial steps
/// each frame, counts play time, keeps the enciphered score, turns score into score-ticket events and named
/// ticket events for the credit queue, and at game over waits <see cref="GameOverDelay"/> and hands the score
/// to the flow manager's game-over step or, with the platform hidden, to the high-score screen. It also holds
/// the level, attempt, item-store and in-game-ad operations that a game with levels, items or ads may call.
/// A game's manager derives from it and implements <see cref="IHostedGame"/>.
/// </summary>
public class OrvelMiniGameManager : Component
{
    public const string BackgroundMusic = ExclusiveConstants.MINIGAME_BACKGROUND_MUSIC_PATH + ExclusiveConstants.MINIGAME_BACKGROUND_MUSIC_FILE;
    public const string MidgroundCanvasName = "MidgroundCanvas";
    public const string PlatformHiddenScoreKey = "mg_pltf_s";
    public const string HighestLevelKey = "mghl";
    public const string ReplayListKey = "mgrlt";

    protected string _pureScoreTicketEvent = ExclusiveConstants.MINIGAME_SCORE_EVENT;
    protected bool _inTutorialMode;
    protected OrvelGameConnector? _orvelGameConnector;
    /// <summary>
    /// Stops the lower half of Step (banner, ad clock, game update, play time) until
    /// ClearGamePlayProperties clears it. QuitGame sets it at once, End only after its delay.
    /// </summary>
    protected bool failed;
    protected readonly EncryptedGameVariable _score = new(ENCRYPTTYPE.INT);
    protected readonly EncryptedGameVariable _scoreEventFactor = new(ENCRYPTTYPE.FLOAT);
    /// <summary>
    /// Seconds gathered towards the one-second wait before the first tutorial hint.
    /// </summary>
    protected float _delta;
    protected bool _gameOver;
    /// <summary>
    /// -1 stands for no character applied yet, so the next CharacterCheck calls CharacterChanged.
    /// </summary>
    protected int _currentCharacterIndex = -1;
    protected bool _showingGameBannerAd;
    protected bool _allowBannerAds;
    protected int _bannerAttempts;
    protected bool _isPaused;
    /// <summary>
    /// ClearGamePlayProperties sets this to false, and OnEnable runs that, so a game that wants no
    /// delay has to set InstantGameOver after the play has been reset.
    /// </summary>
    protected bool _instantGameOver = true;
    protected bool _isPlaying;

    /// <summary>The game's camera (a template value; the game parent blurs it).</summary>
    public Camera? _camera;

    /// <summary>The score label (a template value; may be absent).</summary>
    public Text? ScoreText;

    /// <summary>Seconds between game over and the hand-over of the score (a template value).</summary>
    public float GameOverDelay = 2f;

    protected bool _TutorialComplete;
    protected InGameTutorialBar? _inGameTutorialBar;
    /// <summary>
    /// True from StartGame until the play is restarted, retried, quit or over. While true, PlayGame
    /// opens the tutorial bar or the challenge; afterwards it just shows the in-game UI.
    /// </summary>
    protected bool _firstSessionSinceHome = true;
    protected bool _showingGameCanvasLayer;
    protected string _backgroundMusicPath = "";
    protected string _achievementDataStr = "";
    public GameObject? _middleCanvas;
    protected Gameover? _gameover;
    public GameObject? _title;
    protected readonly EncryptedGameVariable _maxLevels = new(ENCRYPTTYPE.INT);
    protected bool _showingInGameAd;
    protected bool _inGameAdFailed;
    protected readonly EncryptedGameVariable _repeatPlayFactor = new(ENCRYPTTYPE.FLOAT);
    protected readonly EncryptedGameVariable _repeatPlayScoreMin = new(ENCRYPTTYPE.INT);
    protected string _replayedLevelsData = "";
    /// <summary>
    /// Replay counts by level: index 0 belongs to level 1, so level L is read at L - 1.
    /// </summary>
    protected readonly List<int> _replayedLevels = [];

    /// <summary>
    /// Filled by the Game property on first use; while no hosted game is found it stays null and
    /// the lookup is repeated.
    /// </summary>
    private IHostedGame? _game;
    /// <summary>
    /// Set once Awake has bound the relays, so OnDestroy takes out only bindings that were really
    /// made.
    /// </summary>
    private bool _bound;

    private static ISettingsStore Store => Settings.Store;
    private static PlatformPanelManager Flow => PlatformPanelManager.Instance;
    private static MiniGameProperties Config => MiniGameProperties.Instance;
    /// <summary>
    /// Fetches the connector again when the cached one is missing or destroyed; through Instance
    /// this may create one, so teardown code uses OrvelGameConnector.Existing instead.
    /// </summary>
    private OrvelGameConnector Connector => IsAlive(_orvelGameConnector) ? _orvelGameConnector! : (_orvelGameConnector = OrvelGameConnector.Instance);

    // ----- properties -----

    public bool InTutorialMode { get => _inTutorialMode; set => _inTutorialMode = value; }
    public bool InstantGameOver { get => _instantGameOver; set => _instantGameOver = value; }
    public int GameScore => _score.GetDecryptedInt();
    public bool TutorialComplete => _TutorialComplete;
    public bool IsPaused => _isPaused;
    public bool IsPlaying => _isPlaying;
    public bool ShowingInGameAd => _showingInGameAd;
    public int MaxLevels => _maxLevels.GetDecryptedInt();

    /// <summary>The character last applied to the game; the game's <see cref="IHostedGame.CharacterChanged"/> sets it.</summary>
    public int CurrentCharacterIndex { get => _currentCharacterIndex; set => _currentCharacterIndex = value; }

    /// <summary>Whether the game allows in-game banners (off unless a game sets it).</summary>
    public bool AllowBannerAds { get => _allowBannerAds; set => _allowBannerAds = value; }

    public bool ShowingGameCanvasLayer
    {
        get => _showingGameCanvasLayer;
        set
        {
            // The flag is mirrored to the flow manager, so change it through this property;
            // writing the field alone would leave the two out of step.
            _showingGameCanvasLayer = value;
            Flow.GameIsTheFocus = value;
        }
    }

    /// <summary>The hosted game on this object, or none.</summary>
    protected IHostedGame? Game => _game ??= GetComponent<IHostedGame>();

    // ----- life cycle -----

    protected override void Awake()
    {
        // SetDelegates copies the relays as they stand when it is called, so this must happen
        // before OnEnable joins them; a handler bound later would not reach the scene until the
        // next SetDelegates.
        OrvelGameConnector.Bind(this, add: true);
        _bound = true;
        // The host is the game's manager (a game derives from it), so it is what the connector hands out.
        Connector.MiniGameManager = this;
        // A canvas assigned beforehand is kept and the search is skipped, in which case _gameover
        // is not looked up here either.
        if (_middleCanvas is null)
        {
            _middleCanvas = GameObject.Find(MidgroundCanvasName);
            if (_middleCanvas is not null)
            {
                // The game's title art in the game-over header is the multi-game edition's game scene's to make
                // (it hands it to the host); the single-game build has none.
                _gameover = _middleCanvas.GetComponentInChildren<Gameover>(includeInactive: true);
            }
        }
        var config = Config;
        _maxLevels.EncryptedVariable = Text(config.MaxLevel);
        _repeatPlayFactor.EncryptedVariable = Text(config.RepeatPlayFactor);
        _repeatPlayScoreMin.EncryptedVariable = Text(config.RepeatPlayMinScoreTicket);
        // A factor of 0 turns replay counting off, so there is no list to load.
        if (config.RepeatPlayFactor != 0) loadCompleteLevelTracking();
    }

    protected override void OnEnable()
    {
        _scoreEventFactor.EncryptedVariable = Text(ScoreManager.Instance.ScoreEventFactor);
        ClearGamePlayProperties();
        SetScoreLabel("0");
        _maxLevels.EncryptedVariable = Text(Config.MaxLevel);
        _orvelGameConnector = OrvelGameConnector.Instance;
        // Joins the relays that Awake filled; OnDisable takes them out again, so a disabled host
        // gets no control events through the scene.
        _orvelGameConnector.SetDelegates();
        _currentCharacterIndex = -1;
        // Without game info there is no game whose tutorial state could be asked for, so the flag
        // waits for StartGame or a later refresh.
        if (!_TutorialComplete && Flow.gameInfo is not null) _TutorialComplete = StoredTutorialDone();
        _backgroundMusicPath = BackgroundMusic;
    }

    protected override void OnDisable()
    {
        // Existing is used because Instance would build a new connector during teardown when the
        // old one has already gone.
        OrvelGameConnector.Existing?.RemoveDelegates();
        ClearGamePlayProperties();
        _scoreEventFactor.EncryptedVariable = Text(ScoreManager.Instance.ScoreEventFactor);
        SetScoreLabel("0");
        _backgroundMusicPath = BackgroundMusic;
    }

    protected override void OnDestroy()
    {
        // A host that goes (tests re-create it) takes its bindings out of the relays.
        if (_bound) OrvelGameConnector.Bind(this, add: false);
        _bound = false;
        // The connector is cleared only if it still points at this host, so a newer host that has
        // registered itself meanwhile keeps its place.
        if (OrvelGameConnector.Existing is { } connector && ReferenceEquals(connector.MiniGameManager, this))
            connector.MiniGameManager = null;
    }

    // ----- helpers -----

    private static string Text(int value) => value.ToString(CultureInfo.InvariantCulture);
    /// <summary>
    /// "R" writes a float so that it parses back to the same value, and the invariant culture keeps
    /// the decimal point a point on every device.
    /// </summary>
    private static string Text(float value) => value.ToString("R", CultureInfo.InvariantCulture);

    /// <summary>
    /// One stored flag per game id; without game info the key is the bare prefix.
    /// </summary>
    private static string TutorialKey => Constants.GRAN_SOL_IN_GAME_TUT + (Flow.gameInfo?.IdAsString ?? "");

    /// <summary>The game's in-game tutorial is done, as the flow manager knows it (a game without help has none to do).</summary>
    private static bool StoredTutorialDone() => !Flow.CheckTutorial();

    private void SetScoreLabel(string text)
    {
        if (ScoreText is not null && IsAlive(ScoreText)) ScoreText.Value = text;
    }

    private void ShowScoreLabel(bool show)
    {
        if (ScoreText is not null && IsAlive(ScoreText)) ScoreText.GameObject.SetActive(show);
    }

    private void RefreshScoreEventFactor() => _scoreEventFactor.EncryptedVariable = Text(ScoreManager.Instance.ScoreEventFactor);

    /// <summary>
    /// Resets what belongs to a single play. _isPlaying is not touched, which is why PlayGame can
    /// tell a restart in mid-play from a new play.
    /// </summary>
    public void ClearGamePlayProperties()
    {
        failed = false;
        _gameOver = false;
        _inTutorialMode = false;
        _showingGameBannerAd = false;
        _instantGameOver = false;
        _bannerAttempts = 0;
        _score.EncryptedVariable = "0";
    }

    private void CharacterCheck()
    {
        // CharacterChanged has to store the new index in CurrentCharacterIndex; otherwise this
        // stays unequal and Step calls it again every frame.
        if (_currentCharacterIndex != (int)PlayerProfile.currentCharacter) Game?.CharacterChanged();
    }

    private void TutorialFlagRefresh()
    {
        // Moves the flag from false to true only, whereas StartGame assigns it afresh and can take
        // it back to false.
        if (!_TutorialComplete) _TutorialComplete = StoredTutorialDone();
    }

    private void MusicRestart()
    {
        // The running music is stopped first so that restarts do not stack loops; an empty path
        // then leaves silence.
        AudioManager.StopSoundOfType(SoundType.MUSIC);
        if (!string.IsNullOrEmpty(_backgroundMusicPath))
            AudioManager.PlayLoop(_backgroundMusicPath, SoundType.MUSIC, 0.5f, false, 2f);
    }

    // ----- the seven game-control operations -----

    public virtual void PauseGame(bool isPause)
    {
        // The connector's flag is the one that Step and the interaction rule read. Tutorial hints
        // pause through that flag alone, so _isPaused follows just the calls to this method.
        Connector.Paused = isPause;
        _isPaused = isPause;
        if (isPause)
        {
            ShowScoreLabel(false);
            return;
        }
        // In capture mode the label stays hidden after a pause, as it does at the start of a play.
        if (!ExclusiveConstants.CAPTURE_CROSS_PROMO_MODE) ShowScoreLabel(true);
        CharacterCheck();
    }

    public virtual void StartGame()
    {
        Connector.Paused = false;
        _TutorialComplete = StoredTutorialDone();
        ClearGamePlayProperties();
        RefreshScoreEventFactor();
        SetScoreLabel("0");
        if (!ExclusiveConstants.CAPTURE_CROSS_PROMO_MODE) ShowScoreLabel(true);
        MusicRestart();
        CharacterCheck();
        // The bar is looked up here because Step destroys it and drops the reference once the
        // tutorial is complete.
        if (_inGameTutorialBar is null || !IsAlive(_inGameTutorialBar))
            _inGameTutorialBar = FindFirstObjectByType<InGameTutorialBar>();
        _firstSessionSinceHome = true;
        // A game with levels starts with its canvas layer off and PlayGame is not called, so no
        // play is tracked until the game calls it; a game without levels begins at once.
        if (Config.HasLevels) ShowingGameCanvasLayer = false;
        else PlayGame();
    }

    public virtual void RestartGame()
    {
        // Must be cleared before PlayGame, which would otherwise open the tutorial bar or the
        // challenge again.
        _firstSessionSinceHome = false;
        ClearGamePlayProperties();
        TutorialFlagRefresh();
        RefreshScoreEventFactor();
        SetScoreLabel("0");
        Connector.Paused = false;
        MusicRestart();
        CharacterCheck();
        PlayGame();
    }

    public virtual void QuitGame()
    {
        _firstSessionSinceHome = false;
        ShowingGameCanvasLayer = false;
        // With failed set, Step no longer updates the game or counts time; the next start, restart
        // or retry clears it.
        failed = true;
        _gameOver = true;
        _isPlaying = false;
        AudioManager.StopSoundOfType(SoundType.MUSIC);
        MiniGameSeams.DestroyBanner();
    }

    public virtual void ShowLevelMenu()
    {
        if (Config.HasLevels) ShowingGameCanvasLayer = false;
        RetryLevel();
    }

    /// <summary>
    /// Prepares the state for another try without calling PlayGame. NextLevel and ShowLevelMenu
    /// come through here too, so the choice of level and the start of its play rest with the game.
    /// </summary>
    public virtual void RetryLevel()
    {
        _firstSessionSinceHome = false;
        ClearGamePlayProperties();
        TutorialFlagRefresh();
        SetScoreLabel("0");
        Connector.Paused = false;
        MusicRestart();
        CharacterCheck();
    }

    public virtual void NextLevel() => RetryLevel();

    /// <summary>Leaves for the game-selection panel (nothing while the lobby is current); the play's queued credits are dropped.</summary>
    public virtual void ForceGameSelectionScene()
    {
        if (PlatformHelper.OnMainOrWorldScene()) return;
        AudioManager.Play(AppWiring.ForwardTouchSound, SoundType.SFX);
        // Queued credits are dropped before the scene switch, so tickets of the abandoned play are
        // not carried into the lobby.
        ScoreManager.Instance.ResetQueueCredit();
        MiniGameSeams.RemoveBoosterParticle();
        if (ExclusiveConstants.SINGLE_GAME_PLATFORM) Flow.QuitGame();
        PlatformHelper.SwitchToMainOrWorldSceneAndPanel(PANEL.GAME_SELECTION);
    }

    /// <summary>Marks the play over and tells the flow manager (the game then starts <see cref="End"/>).</summary>
    public virtual void GameOver()
    {
        if (Config.HasLevels) ShowingGameCanvasLayer = false;
        _firstSessionSinceHome = false;
        MiniGameSeams.DestroyBanner();
        // failed stays false here, so Step can go on calling GameUpdate during End's delay.
        // _gameOver already blocks interaction, which also stops the play-time count.
        _gameOver = true;
        _isPlaying = false;
        Flow.GameIsAlreadyOver = true;
    }

    public virtual bool GameHasPriority() => Connector.GameHasPriority();

    public virtual bool MainMenuHasPriority() => Connector.MainMenuHasPriority();

    /// <summary>Never after game over; during the in-game tutorial while a step shows; otherwise the connector's rule.</summary>
    public virtual bool InteractionAllowed()
    {
        if (_gameOver) return false;
        // A hint holds the connector paused, and the connector's own rule refuses all input while
        // paused. This case comes first so that the player can carry out the step being shown.
        if (Connector.GetCurrentTutorialStep() >= 0 && _inTutorialMode) return true;
        return Connector.InteractionAllowed();
    }

    public virtual void SetAchievementData() => _achievementDataStr = Config.AchievementData;

    // ----- play -----

    /// <summary>Starts the play proper; nothing while one runs, so a restart keeps the tracker's current play.</summary>
    public void PlayGame()
    {
        // GameOver and QuitGame clear _isPlaying, so a play started after either of them gets a
        // new tracker entry.
        if (_isPlaying) return;
        ShowingGameCanvasLayer = true;
        ShowTutorialOrChallenge();
        GamePlayTracker.Instance.StartTrackinNewGame();
        _isPlaying = true;
    }

    public void ShowTutorialOrChallenge()
    {
        if (!_firstSessionSinceHome)
        {
            ForegroundManager.Instance.ingameUI?.GameObject.SetActive(true);
            return;
        }
        if (Flow.CheckTutorial()) Flow.ShowInGameTutBar();
        else Flow.ShowInGameChallenge();
    }

    public void LaunchGameTutorialBar()
    {
        if (Flow.CheckTutorial()) Flow.ShowInGameTutBar();
    }

    public void LaunchGameChallenge() => Flow.ShowInGameChallenge();

    public int GetTutorialStep() => Connector.GetCurrentTutorialStep();

    /// <summary>
    /// Without a hosted game a step counts as complete, so the tutorial cannot hang on it.
    /// </summary>
    public bool IsTutorialStepComplete() => Game?.TutorialStepComplete() ?? true;

    public void CompletedTutorial()
    {
        _TutorialComplete = StoredTutorialDone();
        AnalyticsManager.Instance.RecordInGameTutorialComplete();
    }

    /// <summary>The tutorial and play-time driver.</summary>
    protected override void Update() => Step(Time.DeltaTime);

    /// <summary>
    /// Works through its gates in order: lobby effects, then priority, pause and tutorial while the
    /// canvas layer shows, then the play itself. Each early return skips everything below it for
    /// that frame, including the ad clock and play time.
    /// </summary>
    internal void Step(float deltaTime)
    {
        var connector = Connector;
        if (MainMenuHasPriority())
        {
            CharacterCheck();
            Game?.MainMenuUpdateEffect();
        }
        if (_showingGameCanvasLayer)
        {
            CharacterCheck();
            // An open dialog or another scene freezes the whole step, not just the input.
            if (!GameHasPriority()) return;
            if (_inTutorialMode) Game?.ForceGameFeaturesForTutorial();
            if (connector.Paused)
            {
                // Tells an ordinary pause from a tutorial hint. An ordinary pause ends the frame
                // here; a hint whose step is unfinished falls through, so the game keeps updating
                // while the connector is paused.
                if (!connector.IsTutorialReady()) return;
                if (IsTutorialStepComplete())
                {
                    connector.Paused = false;
                    connector.FinishedStepTutorial();
                    // Read after FinishedStepTutorial has run. A non-zero value ends the tutorial
                    // with play unpaused; zero pauses again and shows the next hint.
                    if (Store.GetInt(TutorialKey, 0) != 0)
                    {
                        _inTutorialMode = false;
                        CompletedTutorial();
                        Game?.TutorialCompletedSuccessfully();
                    }
                    else
                    {
                        connector.Paused = true;
                        connector.ShowInGameTutorial();
                        Game?.SetUpNextTutorialStep();
                    }
                }
            }
            else
            {
                if (connector.CheckForFirstTutorial())
                {
                    // Waits until a full second has been gathered: with frames of 0.25 s, four
                    // frames bring _delta to 1.0 and the fifth shows the hint.
                    if (_delta >= 1f)
                    {
                        _delta = 0;
                        connector.Paused = true;
                        connector.ShowInGameTutorial();
                        // The first step's hint is part of the tutorial: the game must be playable while it shows,
                        // or the step can never be completed.
                        EnterTutorialMode();
                    }
                    else _delta += deltaTime;
                    // Returns both while waiting and when the hint has just opened, so the game
                    // does not update before the first hint is up.
                    return;
                }
            }
            // While a bar shows at step 0 the frame ends here, so GameUpdate and the clocks wait.
            // EnterTutorialMode ignores repeated calls.
            if (connector.GetCurrentTutorialStep() == 0)
            {
                EnterTutorialMode();
                return;
            }
        }
        if (failed) return;
        // Allows two tries per play: the count goes 0, 1, 2 and the test fails at 2. A banner that
        // shows on the first try ends the tries at once, and ClearGamePlayProperties resets both
        // values.
        if (_TutorialComplete && _allowBannerAds && !_showingGameBannerAd && _bannerAttempts <= 1)
        {
            _showingGameBannerAd = MiniGameSeams.ShowInGameBanner();
            _bannerAttempts++;
        }
        Config.PlayingTimeSinceLastAd += deltaTime;
        if (Game is { } game)
        {
            // The game updates before the checks, so a frame in which it calls GameOver is no
            // longer counted as play time.
            game.GameUpdate();
            if (GameHasPriority() && InteractionAllowed() && _showingGameCanvasLayer)
                GamePlayTracker.Instance.AddElaspsedGameTime(deltaTime);
        }
        if (_TutorialComplete && _inGameTutorialBar is not null)
        {
            if (IsAlive(_inGameTutorialBar)) Destroy(_inGameTutorialBar.GameObject);
            // Dropping the reference makes this block run once; StartGame may find a bar again.
            _inGameTutorialBar = null;
        }
    }

    private void EnterTutorialMode()
    {
        // StartTutorial and its analytics event fire once per entry, although Step can call this
        // every frame.
        if (_inTutorialMode) return;
        _inTutorialMode = true;
        if (Game is { } game)
        {
            game.StartTutorial();
            AnalyticsManager.Instance.RecordInGameTutorialStart();
        }
    }

    // ----- score and tickets -----

    public void IncreaseScore(int value)
    {
        var connector = Connector;
        // Past the first tutorial step, scoring is what brings up the next hint; the points are
        // still added below.
        if (connector.CheckForTutorial())
        {
            connector.Paused = true;
            connector.ShowInGameTutorial();
        }
        // The sum is made in long and clamped, so 2147483647 plus 10 stays at 2147483647 instead
        // of wrapping to a negative score.
        var score = (int)Math.Clamp((long)_score.GetDecryptedInt() + value, int.MinValue, int.MaxValue);
        _score.EncryptedVariable = Text(score);
        // Ticket events take their score from the tracker, so it has to be updated before any
        // tickets for these points are queued.
        GamePlayTracker.Instance.GameScore = score;
        SetScoreLabel(Text(score));
    }

    /// <summary>Turns a score into floor(factor x score) score tickets; a level play (level 1 or more) is reduced on replays.</summary>
    public void AwardScoreTickets(int scoreEventTickets, int currentLevel)
    {
        if (scoreEventTickets < 1) return;
        // Rounds down: a factor of 0.5 with 5 tickets gives 2.5 and so 2. A result below 1 awards
        // nothing and, because of the return, records no level progress.
        var n = (int)Math.Floor((double)_scoreEventFactor.GetDecryptedFloat() * scoreEventTickets);
        if (n < 1) return;
        // A level below 1 has no replay entry; it is counted as a game without levels.
        if (currentLevel >= 1)
        {
            // Asked before TrackLevelComplete, which raises the stored highest level; in the other
            // order a first completion would already look like a replay.
            var replay = AlreadyCompletedLevel(currentLevel);
            TrackLevelComplete(currentLevel, replay);
            var m = 1f;
            var factor = _repeatPlayFactor.GetDecryptedFloat();
            // The current replay is already in the count. With factor 0.25 and an empty list, the
            // first replay of level 3 has count 1, so m is 0.75 and 10 tickets become 7; the
            // second has count 2 and gives 5.
            if (_replayedLevels.Count > currentLevel - 1)
                m = 1f - factor * _replayedLevels[currentLevel - 1];
            // With no replay factor set, each replay pays half, rounded down, and the minimum does
            // not apply: 5 becomes 2, and 1 becomes 0.
            if (replay && factor == 0)
                n = (int)Math.Floor(n * 0.5);
            else
            {
                n = (int)Math.Floor(m * n);
                // The minimum also lifts a first completion. Many replays can make m negative:
                // factor 0.25 with count 5 gives -0.25, and the result is then raised to the
                // minimum, or nothing is awarded if that is below 1.
                if (n < _repeatPlayScoreMin.GetDecryptedInt()) n = _repeatPlayScoreMin.GetDecryptedInt();
                if (n < 1) return;
            }
        }
        for (var i = 0; i < n; i++) AwardScoreTicketEvent();
    }

    public void AwardScoreTicketEvent()
    {
        // With the platform hidden no ticket is queued; the other award methods keep the same
        // rule.
        if (!Config.HidePlatformVisually) Connector.AddEventToScore(_pureScoreTicketEvent, false);
    }

    /// <summary>Queues one named ticket event whose tickets fly from a screen position (always shown).</summary>
    public void AwardTicketEvent(string eventName, Vector2 tilePosition, bool showTickets)
    {
        _ = showTickets;
        if (!Config.HidePlatformVisually) Connector.AddEventToScoreWithPosition(eventName, tilePosition, true);
    }

    public void AwardTicketEvent(string eventName, bool showTickets)
    {
        if (!Config.HidePlatformVisually) Connector.AddEventToScore(eventName, showTickets);
    }

    /// <summary>Ends the play: waits the game-over delay (none with <see cref="InstantGameOver"/>), then hands the score over.</summary>
    public IEnumerator End(int challengeScore, string achievementData)
    {
        // Run as a coroutine. The delay is chosen when it starts, so InstantGameOver has to be set
        // before that.
        yield return new WaitForSeconds(_instantGameOver ? 0f : GameOverDelay);
        failed = true;
        ShowScoreLabel(false);
        Game?.GameOverCleanUp();
        var config = Config;
        if (config.HasAchievements && !string.IsNullOrEmpty(achievementData)) config.SaveGameAchievements(achievementData);
        // Read after the delay and after GameOverCleanUp, so points added during either still
        // count.
        var score = _score.GetDecryptedInt();
        GamePlayTracker.Instance.GameScore = score;
        if (config.HidePlatformVisually)
        {
            // TransitionToHighscore carries no score, so the value is stored before the call.
            Store.SetInt(PlatformHiddenScoreKey, score);
            Connector.TransitionToHighscore();
        }
        else Connector.TransitionToGameOver(_score, challengeScore);
    }

    public void UpdateGameOverHeader(bool complete, float completionPercent)
    {
        if (Config.HasAchievements && _title is not null) MiniGameSeams.UpdateGameOverHeader(_title, complete, completionPercent);
    }

    // ----- level progress -----

    private static int ReadEncInt(string key, int fallback) =>
        EconomyCipher.DecryptInt(Store.GetString(key, EconomyCipher.Encrypt(fallback)), fallback);

    private static void WriteEncInt(string key, int value) => Store.SetString(key, EconomyCipher.Encrypt(value));

    /// <summary>
    /// Only the highest level is stored, so with 4 stored, levels 1 to 4 all count as completed.
    /// The default of -1 means none is.
    /// </summary>
    public bool AlreadyCompletedLevel(int highestLevel) => ReadEncInt(HighestLevelKey, -1) >= highestLevel;

    public void TrackLevelComplete(int newHighestLevel, bool replay)
    {
        // The stored level only rises; replaying a lower level leaves it alone.
        if (ReadEncInt(HighestLevelKey, -1) < newHighestLevel) WriteEncInt(HighestLevelKey, newHighestLevel);
        if (_repeatPlayFactor.GetDecryptedFloat() != 0 && replay) UpdateCompleteLevelTracking(newHighestLevel);
    }

    /// <summary>
    /// Adds one replay to a level and saves the list. A level beyond the end extends it with ones:
    /// [2] becomes [2,1,1] for level 3, and a later replay of level 1 makes it [3,1,1]. Level 0
    /// just saves.
    /// </summary>
    public void UpdateCompleteLevelTracking(int level)
    {
        if (level != 0)
        {
            if (level >= 1 && _replayedLevels.Count > level - 1) _replayedLevels[level - 1]++;
            else while (_replayedLevels.Count < level) _replayedLevels.Add(1);
        }
        Store.SetString(ReplayListKey, EconomyCipher.Encrypt(string.Join(",", _replayedLevels.Select(Text))));
    }

    public void loadCompleteLevelTracking()
    {
        if (_repeatPlayFactor.GetDecryptedFloat() == 0) return;
        EconomyCipher.TryDecrypt(EconomyCipher.Key1, EconomyCipher.Key2, Store.GetString(ReplayListKey, EconomyCipher.Encrypt("0")), out var text);
        _replayedLevelsData = text;
        _replayedLevels.Clear();
        // "0" is the default for a missing list. Recorded counts start at 1, so it cannot be
        // mistaken for a saved replay.
        if (text == "0" || text.Length == 0) return;
        foreach (var part in text.Split(','))
            if (int.TryParse(part, NumberStyles.Integer, CultureInfo.InvariantCulture, out var count)) _replayedLevels.Add(count);
    }

    private static string AttemptKey(int level) => "MiniGameLevel" + Text(level) + "Attempt";

    public void AddLevelAttempt(int currentLevel) => Store.SetInt(AttemptKey(currentLevel), Store.GetInt(AttemptKey(currentLevel), 0) + 1);

    /// <summary>
    /// Reports the attempts for the finished level, then deletes the counters of all levels from 1
    /// to MaxLevels, so attempts on other levels start again from zero too. The count must be read
    /// before that loop.
    /// </summary>
    public void SendLevelAttemptsForCompletedLevel(int completedLevel)
    {
        var attempts = Store.GetInt(AttemptKey(completedLevel), 0);
        AnalyticsManager.Instance.RecordMiniGameLevelComplete(completedLevel, attempts);
        for (var level = 1; level <= MaxLevels; level++)
            if (Store.HasKey(AttemptKey(level))) Store.DeleteKey(AttemptKey(level));
    }

    // ----- in-game ads -----

    public void ShowInGameVideoAd()
    {
        // The flags are set before the request, because a mediator that answers within the same
        // call would otherwise have its outcome overwritten.
        _showingInGameAd = true;
        _inGameAdFailed = false;
        AnalyticsManager.Instance.RecordVideoForSpecialCurrency();
        MiniGameSeams.ShowSpecialGameCurrencyVideo(0);
    }

    public void ShowInGameInterstitial()
    {
        _showingInGameAd = true;
        _inGameAdFailed = false;
        MiniGameSeams.ShowInGameInterstitial();
    }

    public void ShowInGameNoRewardVideoAD()
    {
        _showingInGameAd = true;
        _inGameAdFailed = false;
        MiniGameSeams.ShowInGameVideo();
    }

    /// <summary>
    /// Shared end of all ad requests. Both flags are settled before the game's callback, so the
    /// game can read there whether the ad failed; both kinds of video use the same callback.
    /// </summary>
    private void AdOutcome(bool failedAd, bool video)
    {
        _showingInGameAd = false;
        _inGameAdFailed = failedAd;
        if (video) Game?.ActionAfterInGameVideo();
        else Game?.ActionAfterInGameInterstitial();
    }

    public void OnInGameVideoFinished() => AdOutcome(false, video: true);
    public void OnInGameNoRewardVideoADFinished() => AdOutcome(false, video: true);
    public void OnInGameNoRewardVideoADFailed() => AdOutcome(true, video: true);
    public void OnInGameInterstitialFinished() => AdOutcome(false, video: false);
    public void OnInGameInterstitialFailed() => AdOutcome(true, video: false);

    // ----- item store -----

    private static double NowSeconds() => (Time.UtcNow - DateTime.MinValue).TotalSeconds;

    /// <summary>
    /// Tests for the key and not the amount, so an item used up to 0 still counts as received.
    /// </summary>
    public bool HasUserReceivedItem(string itemKey) => Store.HasKey(itemKey);

    public int GetItemAmount(string itemKey) => ReadEncInt(itemKey, 0);

    public void SetItemAmount(string itemKey, int amount, bool keepTrack)
    {
        if (keepTrack && GetItemAmount(itemKey) < amount)
            WriteEncInt(itemKey + "_qusunlkit", ReadEncInt(itemKey + "_qusunlkit", 0) + amount);
        WriteEncInt(itemKey, amount);
    }

    /// <summary>
    /// Adds to the stock and to the "_qusunlkit" count of gathered items. With a limit of 10, 8
    /// gathered and 3 added make 11 and start the lock. A lock does not stop the amount from being
    /// added, a running one is not extended, and negative amounts skip the count.
    /// </summary>
    public void AddToItemAmount(string itemKey, int addingAmount, int maxAmountBeforeLock, double lockTimeLength)
    {
        if (addingAmount > 0)
        {
            var gathered = ReadEncInt(itemKey + "_qusunlkit", 0) + addingAmount;
            WriteEncInt(itemKey + "_qusunlkit", gathered);
            if (gathered >= maxAmountBeforeLock && !IsItemLocked(itemKey)) SetItemUnlockDate(itemKey, lockTimeLength);
        }
        WriteEncInt(itemKey, GetItemAmount(itemKey) + addingAmount);
    }

    /// <summary>
    /// Takes items off and counts the use. The lock starts only when the use limit is reached, no
    /// lock is running and the stock is empty: with a limit of 5, the fifth use while 2 are left
    /// does not lock yet. Stock is not checked beforehand and may fall below zero, hence the &lt;=
    /// 0 test.
    /// </summary>
    public void UseItem(string itemKey, int amount, int amountBeforeLock, double lockTimeLength)
    {
        WriteEncInt(itemKey, GetItemAmount(itemKey) - amount);
        var used = ReadEncInt(itemKey + "_amntBL", 0) + amount;
        WriteEncInt(itemKey + "_amntBL", used);
        if (used >= amountBeforeLock && !IsItemLocked(itemKey) && GetItemAmount(itemKey) <= 0) SetItemUnlockDate(itemKey, lockTimeLength);
    }

    /// <summary>
    /// Stores the absolute end of the lock, in seconds since the start of year 1 in UTC, so the
    /// lock keeps running down while the game is closed.
    /// </summary>
    public void SetItemUnlockDate(string itemKey, double lockedTimeSeconds) =>
        Store.SetString(itemKey + "_unlkdt", Encryption.Encrypt(Constants.KEY_1, Constants.KEY_2, NowSeconds() + lockedTimeSeconds));

    /// <summary>
    /// Returns 0 when the stored value cannot be decrypted or parsed, which IsItemLocked takes as
    /// no lock.
    /// </summary>
    public double GetTimeoutEndDate(string itemKey)
    {
        var stored = Store.GetString(itemKey + "_unlkdt", "");
        return EconomyCipher.TryDecrypt(EconomyCipher.Key1, EconomyCipher.Key2, stored, out var text)
            && double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var end) ? end : 0;
    }

    public bool IsItemLocked(string itemKey)
    {
        var end = GetTimeoutEndDate(itemKey);
        if (end > NowSeconds()) return true;
        // Asking also tidies up: a lock whose end has passed is cleared here together with its
        // counters, so this query can write to the store. An end of 0 means there is nothing to
        // clear.
        if (end > 0) UnlockItem(itemKey);
        return false;
    }

    /// <summary>
    /// Ends the lock and sets both counters back to 0, so the next lock needs the full count again.
    /// The item amount is left as it is.
    /// </summary>
    public void UnlockItem(string itemKey)
    {
        Store.SetString(itemKey + "_unlkdt", Encryption.Encrypt(Constants.KEY_1, Constants.KEY_2, 0d));
        WriteEncInt(itemKey + "_amntBL", 0);
        WriteEncInt(itemKey + "_qusunlkit", 0);
    }

    /// <summary>The lock's time left as "05h 07m 00s" (whole days are not shown); a past end reads 00h 00m 00s.</summary>
    public string GetItemUnlockTimeString(string itemKey) => UnlockTimeText(GetTimeoutEndDate(itemKey) - NowSeconds());

    internal static string UnlockTimeText(double secondsLeft)
    {
        // Fractions of a second are dropped: 3725.9 gives "01h 02m 05s". As whole days are left
        // out, 90000 seconds (25 hours) reads "01h 00m 00s".
        var left = TimeSpan.FromSeconds(Math.Max(0, secondsLeft));
        static string Part(int v, string unit) => (v <= 0 ? "00" : v < 10 ? "0" + Text(v) : Text(v)) + unit;
        return Part(left.Hours, "h ") + Part(left.Minutes, "m ") + Part(left.Seconds, "s");
    }
}
