/*
 * Runs the end-of-play screen as two chains of callbacks sharing flags that OnEnable resets.
 * OnEnable copies the play's score and tickets, fills the score board and subscribes to the
 * answers. CallLeaderBoard sends a score or reuses the held list, and either way ends in
 * OnLeaderSucceed or OnLeaderFailed, which settle the best score. UpdateBestScore queues the bonus
 * credits and submits the queue; OnAddedCredit takes the answer, and UpdateGameover then starts
 * the board, whose end or a level-up brings the buttons. A watchdog covers a chain that stalls. A
 * trip to the free-stuff panel keeps the state, so coming back counts and sends nothing again.
 */
using System.Collections;
using Engine;
using Engine.Animation;
using Engine.Settings;
using Engine.UI;

namespace ORVEL;

/// <summary>
/// The panel that ends every play while the platform is visible: it turns the play's tickets into credit
/// events and submits the credit queue once per opening, brings the strip and level bar up to date, shows
/// the best score and the game's leaderboard, announces challenge wins and level-ups, offers an ad, and lets
/// the player play again, go home, open the free-stuff offers or share. Every wait on a neighbour is
/// bounded: the buttons always come.
/// </summary>
public class Gameover : Panel
{
    /// <summary>
    /// Caps the reuse of a held list. A send leaves the counter at 1 and each reuse adds 1, so nine
    /// plays reuse the list, and the next one finds 10, which is above MAX_CACHE - 1, and sends.
    /// </summary>
    public const int MAX_CACHE = 10;
    public const string OpenParameter = "Open";
    public const string LevelUpSound = "Audio/SFX/Shell/Level Up";
    public const string PlayedKey = "plygm";
    public const string PlayedOnceKey = "PlayedOnce";
    /// <summary>
    /// Counts the checks in CallLeaderBoard that found the offline best already submitted; from the
    /// second such check on, that best is not sent again.
    /// </summary>
    public const string OfflineSentCountKey = "ossc";
    public const string GuestIdKey = "GransolGuestID";
    /// <summary>Longest wait, in real seconds, for one first-time tutorial mask to be dismissed.</summary>
    public const float MaskWait = 30f;
    /// <summary>Real seconds after opening by which the buttons show whatever the neighbours did.</summary>
    public const float ButtonsAtTheLatest = 12f;

    public Animator? overlay;
    public Transform? header;
    public Text? bestScoreText;
    public Button? homeButton;
    public Button? restartButton;
    public Button? freeStuffButton;
    public Button? freeButton;
    public Button? shareButton;
    public Button? levelSelectButton;
    public Button? retryLevelButton;
    public Button? nextLevelButton;
    public ScoreBoard? scoreBoard;
    public GameObject? loading;
    public GameObject? noConnection;
    public LeaderboardContent? leaderContent;
    public ShowEndGamePopup? challenge;
    public ShowEndGamePopup? levelup;
    public GameObject? proTip;

    /// <summary>
    /// Reads the other way round from its name: true means the tutorial masks are no longer due.
    /// Being static, it outlives a single panel instance.
    /// </summary>
    private static bool _isFirstTimeTutorial;

    /// <summary>
    /// Set by ShowChallenge and consumed by AwardLocally, so the challenge tickets are added once;
    /// OnDisable drops it if no award came.
    /// </summary>
    private bool _isChallenge;
    /// <summary>
    /// Tells Close whether to play the overlay's closing animation. The leaving actions set it,
    /// while free stuff and share clear it because the player stays with this screen.
    /// </summary>
    private bool _isFadeOut;
    /// <summary>
    /// Plays since the last leaderboard send; 0 means none was made since Init. OnLeaderFailed may
    /// push it to MAX_CACHE to force a send next time.
    /// </summary>
    private int _countToReload;
    private long _score;
    private long _scoreTickets;
    private long _ingameTicket;
    /// <summary>
    /// 0 stands both for no best yet and for a stored guest id, and it makes CallLeaderBoard look
    /// at the offline best first.
    /// </summary>
    private long _bestScore;
    /// <summary>
    /// The value actually sent, so 1 for a play of 0. OnLeaderSucceed compares it with the offline
    /// best.
    /// </summary>
    private long _submittedScore;

    // Once-per-opening guards.
    private bool _submissionStarted;
    /// <summary>
    /// True from just before the queue is submitted until the first answer, which clears it.
    /// </summary>
    private bool _awaitingCredit;
    private bool _boardStarted;
    private bool _buttonsShown;
    /// <summary>
    /// Survives OnDisable on purpose: it is set as the offers panel opens and read by the next
    /// OnEnable.
    /// </summary>
    private bool _awayToFreeStuff;
    private bool _returning;

    public int CountToReload { get => _countToReload; set => _countToReload = value; }
    public long BestScoreShown { get => _bestScore; set => _bestScore = value; }
    public long SubmittedScore => _submittedScore;
    public long Score => _score;
    public bool ButtonsShown => _buttonsShown;
    public bool IsChallenge => _isChallenge;
    public bool ReturningFromFreeStuff => _returning;
    public static bool FirstTimeTutorialPassed { get => _isFirstTimeTutorial; set => _isFirstTimeTutorial = value; }

    private static ISettingsStore Store => Settings.Store;
    /// <summary>
    /// Looked up afresh on each access, so it follows the platform's current game. With none set,
    /// the default GameInfo stands for GameId.MiniGame.
    /// </summary>
    private static GameInfo Game => PlatformPanelManager.Instance.gameInfo ?? new GameInfo();
    /// <summary>
    /// The object holding the list, not the list itself; null without a list or when the list has
    /// no parent, so callers must check.
    /// </summary>
    private GameObject? LeaderArea => leaderContent?.Transform.Parent?.GameObject;

    static Gameover() => StaticState.Register(typeof(Gameover));

    public override void Init()
    {
        base.Init();
        _panelType = PANEL.GAMEOVER;
        _isShowStripPanel = true;
        _isFadeInPanel = true;
        // Starting at 0 makes the first CallLeaderBoard after Init send a score instead of relying
        // on held rows.
        _countToReload = 0;
        InitiliazeTransition();
    }

    // ----- enable and disable -----

    protected override void OnEnable()
    {
        base.OnEnable();
        // Also clears _buttonsShown, which the watchdog started below depends on.
        ToggleInteractiveButtons(false);
        _isFadeOut = false;
        // The flag is moved and cleared at once, so one trip to the offers panel excuses just one
        // opening from the reset.
        _returning = _awayToFreeStuff;
        _awayToFreeStuff = false;
        if (!_returning)
        {
            _submissionStarted = _awaitingCredit = _boardStarted = false;
            var game = Game;
            // The tickets must be read while the play's events are still queued, before
            // WaitForSubmitScore adds the bonus credits and submits the queue.
            _scoreTickets = ScoreManager.Instance.GetQueuedScore(game.IdAsString, game.ScoreEventID);
            _score = ScoreManager.Instance.LastScore;
            _ingameTicket = ForegroundManager.Instance.ingameUI?.inGameTicket ?? 0;
        }
        loading?.SetActive(false);
        leaderContent?.ResetPosition();
        if (!_returning && scoreBoard is not null)
        {
            // Back from the free-stuff panel the board keeps its totals: nothing is counted again.
            scoreBoard.Init(_ingameTicket, _scoreTickets, _score);
            ScoreManager.Instance.SetCountTickets(scoreBoard.totalTickets);
        }
        // These are static events, so each subscription needs its counterpart in OnDisable; a
        // missed one would keep this panel alive and run its handlers twice after the next
        // opening.
        NetworkCommunication.OnLeaderSucceed += OnLeaderSucceed;
        NetworkCommunication.OnLeaderFailed += OnLeaderFailed;
        LevelSlider.onLevelUp += OnLevelup;
        ScoreManager.OnAddCreditDone += OnAddedCredit;
        ScoreBoard.onScoreUpdate += OnScoreUpdate;
        if (!_returning) AnalyticsManager.Instance.RecordGamePlayed();
        if (!_returning)
        {
            proTip?.SetActive(false);
            LeaderArea?.SetActive(false);
            loading?.SetActive(true);
        }
        // Stopping an earlier watchdog first gives each opening, a return from free stuff
        // included, its own full wait.
        StopTask(nameof(ButtonsWatchdog));
        StartTask(ButtonsWatchdog(), nameof(ButtonsWatchdog));
    }

    protected override void OnDisable()
    {
        _isChallenge = false;
        NetworkCommunication.OnLeaderSucceed -= OnLeaderSucceed;
        NetworkCommunication.OnLeaderFailed -= OnLeaderFailed;
        LevelSlider.onLevelUp -= OnLevelup;
        ScoreManager.OnAddCreditDone -= OnAddedCredit;
        ScoreBoard.onScoreUpdate -= OnScoreUpdate;
        // This subscription is made in OnLevelup, not OnEnable, and would otherwise outlast a
        // panel closed while the level-up popup is still showing.
        ShowEndGamePopup.onPopupClosed -= CheckUnlockedGame;
        if (PlatformHelper.OnMainOrWorldScene()) overlay?.GameObject.SetActive(false);
        base.OnDisable();
    }

    /// <summary>The buttons come at the latest this long after opening, whatever the neighbours did.</summary>
    private IEnumerator ButtonsWatchdog()
    {
        yield return new WaitForSecondsRealtime(ButtonsAtTheLatest);
        if (_buttonsShown) yield break;
        if (!_boardStarted)
        {
            // Marking the board as started sends a late UpdateGameover down its strip-only path,
            // so the steps are not played over the final total.
            _boardStarted = true;
            scoreBoard?.PlayLastTotalScore();
        }
        loading?.SetActive(false);
        ToggleInteractiveButtons(true);
    }

    // ----- challenge, leaderboard, submission -----

    public virtual void ShowChallenge(string[] description)
    {
        _isChallenge = true;
        // Without a popup the closed event is raised by hand, so whoever waits for it still goes
        // on.
        if (challenge is not null) challenge.ShowPopup(description);
        else ShowEndGamePopup.RaisePopupClosed();
    }

    /// <summary>Chooses the score to send and how often to fetch the list (a new list on the first game over
    /// of the run, then every tenth, whenever fewer than two rows are held, and whenever the score beats the best).</summary>
    public virtual void CallLeaderBoard()
    {
        var score = _score;
        var best = _bestScore;
        var rows = leaderContent?.CountLeader() ?? 0;
        var id = Game.IdAsString;
        if (best == 0)
        {
            var table = OfflineCache.Instance.Data.HiScores;
            var offline = table is not null && table.TryGetValue(id, out var v) ? v : 0;
            var skip = false;
            // An offline best equal to the last submitted one is sent once more, when the counter
            // is still 0, and skipped after that. With 500 in both places, the first check sends
            // 500 and the second falls through to this play's score.
            if (table is { Count: > 0 } && offline == CheatCatchManager.Instance.GetLastSubmittedOfflineScoreForGame(id))
            {
                var n = Store.GetInt(OfflineSentCountKey, 0);
                Store.SetInt(OfflineSentCountKey, n + 1);
                skip = n > 0;
            }
            // Strictly greater: when the offline best equals this play's score, the checks below
            // decide with the play's own score.
            if (!skip && offline > score)
            {
                _countToReload = 1;
                if (rows == 0) ShowWaiting();
                Send(offline);
                return;
            }
        }
        var levels = MiniGameProperties.Instance.HasLevels;
        // A game with levels sends a new best early only once the counter is past 4. With a best
        // of 100, a score of 150 and a counter of 3, it goes on to the checks below; a game
        // without levels sends 150 at once.
        if (score > best && (!levels || _countToReload > 4))
        {
            _countToReload = 1;
            if (rows == 0) ShowWaiting();
            Send(score);
            return;
        }
        if (_countToReload == 0 || _countToReload > MAX_CACHE - 1)
        {
            _countToReload = 1;
            Send(score);
        }
        else if (rows <= 1)
        {
            // With fewer than two rows there is no list worth reusing, so this play is sent too,
            // but the counter keeps running instead of restarting at 1.
            _countToReload++;
            Send(score);
        }
        else
        {
            _countToReload++;
            // Nothing is sent here. The handlers are called directly, and the empty text tells
            // OnLeaderSucceed to refresh the rows already held.
            if (NetworkListener.Instance.AbleToConnectWithNetwork(false)) OnLeaderSucceed("");
            else OnLeaderFailed();
        }
    }

    private void ShowWaiting()
    {
        loading?.SetActive(true);
        noConnection?.SetActive(false);
        proTip?.SetActive(false);
    }

    private void Send(long value)
    {
        // The server keeps no score of 0: a play of 0 is sent as 1.
        if (value == 0) value = 1;
        // Kept after the change from 0 to 1, so the later comparison uses the number that really
        // went out.
        _submittedScore = value;
        NetworkCommunication.Instance.AddUserScoreLB(Game.IdAsString, value);
    }

    /// <summary>Starts the credit submission, once per opening (after the first-time tutorial masks on the
    /// first game over of the first-time tutorial).</summary>
    public virtual void UpdateBestScore()
    {
        if (_submissionStarted || _returning) return;
        // Set before either task starts, so a second call, for example from UpdateConnection,
        // cannot queue the bonus twice while the first is still waiting.
        _submissionStarted = true;
        // The masks are shown only when they are still due, the app is in its first-time tutorial
        // and no popup is up; otherwise the submission starts directly.
        if (_isFirstTimeTutorial || !Constants.IS_FIRST_TIME_TUTORIAL || ForegroundManager.Instance.isPopupShow)
        {
            StartTask(WaitForSubmitScore(), nameof(WaitForSubmitScore));
            return;
        }
        StartTask(MasksThenSubmit(), nameof(MasksThenSubmit));
    }

    private IEnumerator MasksThenSubmit()
    {
        yield return Mask(TUTORIAL_MASK.TICKET, ROBOT_POS.BOTTOM_RIGHT);
        yield return Mask(TUTORIAL_MASK.POT, ROBOT_POS.BOTTOM_LEFT);
        yield return WaitForSubmitScore();
    }

    /// <summary>One mask, waited for at most <see cref="MaskWait"/> seconds (a refused mask never answers).</summary>
    private static IEnumerator Mask(TUTORIAL_MASK mask, ROBOT_POS robot)
    {
        var done = false;
        SessionSeams.OpenFirstTutorial(mask, robot, () => done = true);
        var waited = 0f;
        while (!done && waited < MaskWait)
        {
            // Unscaled time keeps the limit running even when the game clock is stopped.
            waited += Time.UnscaledDeltaTime;
            yield return null;
        }
    }

    private IEnumerator WaitForSubmitScore()
    {
        // The bonus count below is read from the board, so it must be set up first. Until then
        // nothing is queued or submitted.
        while (!BoardSetUp)
            yield return WaitForEndOfFrame.Instance;
        var play = GamePlayTracker.Instance;
        var game = Game;
        // A multiplier below 1 gives a negative bonus: nothing is queued for it (tickets are never taken back here).
        for (long i = 0; scoreBoard is not null && i < scoreBoard.CharacterBonusTicket; i++)
            ScoreManager.Instance.QueueCredit(game.IdAsString, game.CharacterBonusEvent, null, play.GameScore, play.GamePlayID,
                play.GamePlayTime, play.CharacterID, false, false, false);
        // Raised before the submission because an answer that came back within the call would
        // otherwise be ignored by OnAddedCredit.
        _awaitingCredit = true;
        ScoreManager.Instance.SubmitQueue();
    }

    /// <summary>
    /// A missing board counts as set up, so the credits are still submitted and the wait cannot
    /// hang.
    /// </summary>
    private bool BoardSetUp => scoreBoard is null || scoreBoard.IsSetUp;

    // ----- credit outcome -----

    /// <summary>The credit queue's answer to this opening's submission (later answers of other sends are not ours).</summary>
    public void OnAddedCredit(bool isSendingData, bool creditAlreadyAwarded)
    {
        if (!_awaitingCredit) return;
        _awaitingCredit = false;
        var online = NetworkListener.Instance.AbleToConnectWithNetwork(false);
        if (online && isSendingData)
        {
            if (CreditHooks.AdsLoaded())
            {
                // Skipped when the credit was already awarded, as adding the total again would
                // count the play twice.
                if (!creditAlreadyAwarded) AwardLocally();
                var cache = OfflineCache.Instance;
                // The cache copies the points after AwardLocally has raised them; copying earlier
                // would save the old totals.
                cache.Data.DrawPoints = PlayerProfile.DrawPoints;
                cache.Data.LifeTimePoints = PlayerProfile.LifeTimePoints;
                cache.Save(Constants.OFF_LINE_ENCRYPT);
                cache.UpdateOfflineLevelData();
                ForegroundManager.Instance.stripPanel?.SetPlayerOffline();
                CreditSyncManager.Existing?.RecordDifferenceInAddCreditData();
                return;
            }
            // Without the local award the player's data is requested again from the server.
            NetworkCommunication.Instance.GetUserStart();
            return;
        }
        // Offline or unsent, a player with a real name goes on with local data. The check is
        // case-sensitive, so only a lower-case "no name" counts as nameless.
        var name = PlayerProfile.Name;
        if (!string.IsNullOrEmpty(name) && !name.Contains("no name", StringComparison.Ordinal))
        {
            OfflineCache.Instance.UpdateOfflineLevelData();
            var strip = ForegroundManager.Instance.stripPanel;
            if (strip is not null) strip.SetPlayerOffline();
            else UpdateGameover(true);
            return;
        }
        NetworkCommunication.Instance.GetUserStart();
    }

    private void AwardLocally()
    {
        var total = scoreBoard?.totalTickets ?? 0;
        // Points are held encrypted and must be decrypted, added to and encrypted again. With 100
        // draw points, a total of 20 and 5 challenge tickets, the result is 125.
        var draw = EconomyCipher.DecryptLong(PlayerProfile.DrawPoints) + total;
        if (_isChallenge)
        {
            draw += PlatformPanelManager.Instance.GetChallengeTickets();
            _isChallenge = false;
        }
        PlayerProfile.DrawPoints = EconomyCipher.Encrypt(draw);
        // Slot games raise the draw points but not the lifetime points. "Slot001" matches because
        // case is ignored. Challenge tickets are left out here: 300 lifetime points and a total of
        // 20 give 320.
        if (!Game.IdAsString.Contains("slot", StringComparison.OrdinalIgnoreCase))
            PlayerProfile.LifeTimePoints = EconomyCipher.Encrypt(EconomyCipher.DecryptLong(PlayerProfile.LifeTimePoints) + total);
    }

    /// <summary>The strip has been refreshed while this panel is current: the score board plays its steps (once).</summary>
    public void UpdateGameover(bool isSucceed)
    {
        // Stored before the success check, so a failed refresh also marks a game as played.
        Store.SetInt(PlayedKey, 1);
        if (!isSucceed)
        {
            ToggleInteractiveButtons(true);
            return;
        }
        if (_boardStarted || _returning)
        {
            // The board already ran (the strip's profile can arrive before the play's credit): the figures
            // that land later still reach the strip.
            var strip = ForegroundManager.Instance.stripPanel;
            strip?.UpdateTicketOnly(false);
            strip?.UpdateLevelBar();
            return;
        }
        // Set before the steps start, so a second refresh during the animation updates the strip
        // instead of restarting the board.
        _boardStarted = true;
        if (scoreBoard is not null) scoreBoard.PlayStep();
        else ToggleInteractiveButtons(true);
        if (Constants.IS_FIRST_TIME_TUTORIAL && Store.GetInt(PlayedOnceKey, 0) == 0) Store.SetInt(PlayedOnceKey, 1);
    }

    /// <summary>
    /// Fills the board again from the figures copied at opening, since the queue they came from may
    /// have been submitted by now.
    /// </summary>
    public void SetReconnect() => scoreBoard?.Init(_ingameTicket, _scoreTickets, _score);

    public void OnScoreUpdate() => ToggleInteractiveButtons(true);

    public void OnLevelup(bool isLevelup)
    {
        // In these cases no popup is shown, so the buttons must be brought here.
        if (MiniGameProperties.Instance.HidePlatformVisually || !isLevelup || Constants.IS_FIRST_TIME_TUTORIAL)
        {
            ToggleInteractiveButtons(true);
            return;
        }
        AudioManager.Play(LevelUpSound, SoundType.SFX, 1f);
        var level = EconomyCipher.DecryptLong(PlayerProfile.Level.Number);
        if (level == 2) AnalyticsManager.Instance.RecordGransolLevelUnlocks(2);
        // Removing before adding keeps a single subscription when two level-ups come in a row;
        // removing an absent handler does nothing.
        ShowEndGamePopup.onPopupClosed -= CheckUnlockedGame;
        ShowEndGamePopup.onPopupClosed += CheckUnlockedGame;
        if (levelup is not null) levelup.ShowPopup(Conversion.AddCommas(level));
        else ShowEndGamePopup.RaisePopupClosed();
    }

    public void CheckUnlockedGame()
    {
        // The handler takes itself off, so popups closed later, such as a challenge, do not repeat
        // the unlock check.
        ShowEndGamePopup.onPopupClosed -= CheckUnlockedGame;
        SessionSeams.CheckUnlockedGame(null);
    }

    // ----- leaderboard answers and the best score -----

    public void OnLeaderSucceed(string data)
    {
        loading?.SetActive(false);
        noConnection?.SetActive(false);
        proTip?.SetActive(false);
        // The area is active but transparent while rows load; ShowListOrTip reveals it once there
        // are two or more.
        SetLeaderArea(true, 0f);
        if (!string.IsNullOrEmpty(data)) leaderContent?.LoadItem(data);
        else if ((leaderContent?.CountLeader() ?? 0) > 1) leaderContent!.RefreshAndUpdateContent();
        // Must come before the comparison below, because it writes the offline best and may create
        // the table. A first score of 500 sent as 500 is then found in the table and remembered as
        // submitted.
        BestScore();
        var table = OfflineCache.Instance.Data.HiScores;
        var id = Game.IdAsString;
        if (table is { Count: > 0 } && (table.TryGetValue(id, out var v) ? v : 0) == _submittedScore)
            CheatCatchManager.Instance.SetLastSubmittedOfflineScoreForGame(id, _submittedScore);
        ShowListOrTip();
    }

    public virtual void OnLeaderFailed()
    {
        // Having held rows but no answer, the counter jumps to 10, so the next CallLeaderBoard
        // sends again instead of reusing the list.
        if ((leaderContent?.CountLeader() ?? 0) >= 1 && _countToReload >= 2) _countToReload = MAX_CACHE;
        else noConnection?.SetActive(false);
        loading?.SetActive(false);
        ShowTip();
        LeaderArea?.SetActive(false);
        BestScore();
    }

    private void ShowListOrTip()
    {
        // Two rows is the least that is shown as a list; a lone row gives way to the tip.
        if ((leaderContent?.CountLeader() ?? 0) >= 2)
        {
            proTip?.SetActive(false);
            SetLeaderArea(true, 1f);
        }
        else
        {
            ShowTip();
            SetLeaderArea(true, 0f);
        }
    }

    private void ShowTip()
    {
        if (proTip is null) return;
        proTip.SetActive(true);
        proTip.GetComponent<ProTip>()?.UpdateTip();
    }

    private void SetLeaderArea(bool active, float alpha)
    {
        var area = LeaderArea;
        if (area is null) return;
        area.SetActive(active);
        // The group is added on first use, so the template need not carry one.
        var group = area.GetComponent<CanvasGroup>() ?? area.AddComponent<CanvasGroup>();
        group.Alpha = alpha;
        // A transparent area must not catch clicks meant for what lies beneath it.
        group.BlocksRaycasts = alpha > 0;
    }

    /// <summary>The best-score label and the kept best: the offline best, the list's own row, this play.</summary>
    public void BestScore()
    {
        var cache = OfflineCache.Instance;
        var id = Game.IdAsString;
        var table = cache.Data.HiScores;
        long known;
        if (table is not { Count: > 0 })
        {
            // The new table is also put into the cache, so the entry written below is part of what
            // gets saved.
            table = cache.Data.HiScores = [];
            known = 0;
        }
        else known = table.TryGetValue(id, out var v) ? v : 0;
        // -1 stands for no list and can never beat a known best.
        var listBest = leaderContent?.GetBestScore() ?? -1;
        if (listBest > known) known = listBest;
        long best;
        // Without a guest id, the highest of the three sources wins: an offline best of 300, a
        // list best of 450 and a score of 400 give 450. With one, the label shows dashes and the
        // kept best becomes 0.
        if (string.IsNullOrEmpty(Store.GetString(GuestIdKey, "")))
        {
            // A first best is this play's score (not 0), so the offline best is never lost.
            best = Math.Max(known, _score);
            SetBestLabel(best >= 1 ? Conversion.AddCommas(best) : "0");
        }
        else
        {
            SetBestLabel("--");
            best = 0;
        }
        _bestScore = best;
        table[id] = best;
        cache.SaveSerializeOnly(Constants.OFF_LINE_ENCRYPT);
    }

    private void SetBestLabel(string text)
    {
        if (bestScoreText is not null) bestScoreText.TextValue = text;
    }

    public string BestLabel => bestScoreText?.TextValue ?? "";

    // ----- panel ready, buttons -----

    public override void OnPanelReady()
    {
        base.OnPanelReady();
        // On the way back the board jumps to its final total instead of playing its steps, and the
        // list or tip is restored from the rows held. The early return also skips the ads.
        if (_returning || PanelManager.Instance.lastType == PANEL.FREE_STUFF)
        {
            scoreBoard?.PlayLastTotalScore();
            ToggleInteractiveButtons(true);
            loading?.SetActive(false);
            if ((leaderContent?.CountLeader() ?? 0) >= 2)
            {
                proTip?.SetActive(false);
                SetLeaderArea(true, 1f);
            }
            else
            {
                proTip?.SetActive(true);
                SetLeaderArea(true, 0f);
            }
            return;
        }
        // A provisional label until BestScore settles it. A score from 1 up to a known best
        // changes nothing here; a score of 0 shows the known best, or dashes without one.
        if (_score < 1) SetBestLabel(_bestScore < 1 ? "--" : Conversion.AddCommas(_bestScore));
        else if (_bestScore <= 0) SetBestLabel(string.IsNullOrEmpty(Store.GetString(GuestIdKey, "")) ? Conversion.AddCommas(_score) : "--");
        else if (_score > _bestScore) SetBestLabel(Conversion.AddCommas(_score));
        SessionSeams.ShowAds(true, true);
    }

    public void ToggleInteractiveButtons(bool isEnable)
    {
        foreach (var b in new[] { homeButton, restartButton, freeStuffButton, freeButton, shareButton })
            b?.GameObject.SetActive(isEnable);
        // Runs after the loop so that it overrides the share button just switched on.
        if (MiniGameProperties.Instance.HideFacebook) shareButton?.GameObject.SetActive(false);
        if (!isEnable)
        {
            foreach (var b in new[] { levelSelectButton, retryLevelButton, nextLevelButton }) b?.GameObject.SetActive(false);
            _buttonsShown = false;
            return;
        }
        // Level games swap home, restart and free stuff for the three level buttons; freeButton
        // and share stay as set above.
        if (ExclusiveConstants.SINGLE_GAME_PLATFORM && MiniGameProperties.Instance.HasLevels)
        {
            foreach (var b in new[] { levelSelectButton, retryLevelButton, nextLevelButton }) b?.GameObject.SetActive(true);
            foreach (var b in new[] { homeButton, restartButton, freeStuffButton }) b?.GameObject.SetActive(false);
        }
        SessionSeams.StopActivityIndicator();
        // Showing the buttons also ends the mask phase, so later openings submit without masks.
        _isFirstTimeTutorial = true;
        _buttonsShown = true;
    }

    public override void AddListeners()
    {
        base.AddListeners();
        homeButton?.OnClick.AddListener(ClickHome);
        if (ExclusiveConstants.SINGLE_GAME_PLATFORM && MiniGameProperties.Instance.HasLevels)
        {
            levelSelectButton?.OnClick.AddListener(ClickLevelList);
            retryLevelButton?.OnClick.AddListener(ClickRetryLevel);
            nextLevelButton?.OnClick.AddListener(ClickNextLevel);
        }
        if (restartButton is not null) restartButton.Interactable = true;
        if (Constants.IS_FIRST_TIME_TUTORIAL)
        {
            // During the tutorial these buttons get no click handlers either, and the early return
            // leaves the mask flag untouched.
            foreach (var b in new[] { freeStuffButton, freeButton, shareButton })
                if (b is not null) b.Interactable = false;
            restartButton?.OnClick.AddListener(ClickRestart);
            return;
        }
        if (freeStuffButton is not null) freeStuffButton.Interactable = true;
        if (freeButton is not null) freeButton.Interactable = true;
        if (shareButton is not null) shareButton.Interactable = !MiniGameProperties.Instance.HideFacebook;
        restartButton?.OnClick.AddListener(ClickRestart);
        freeStuffButton?.OnClick.AddListener(ClickFreeStuff);
        freeButton?.OnClick.AddListener(ClickFreeStuff);
        shareButton?.OnClick.AddListener(ClickShare);
        _isFirstTimeTutorial = true;
    }

    public override void RemoveListeners()
    {
        foreach (var b in new[] { homeButton, restartButton, freeStuffButton, freeButton, shareButton, levelSelectButton, retryLevelButton, nextLevelButton })
            b?.OnClick.RemoveAllListeners();
    }

    /// <summary>The play's pending events dropped, the board reset, then the panel closes and the action runs.</summary>
    private void LeaveForAnotherPlay(Action then)
    {
        SessionSeams.StopActivityIndicator();
        SessionSeams.DestroyBanner(false);
        ScoreManager.Instance.ResetQueueCredit();
        scoreBoard?.ResetHighScore();
        SessionSound.Forward();
        // Must be set before the panel is closed, because Close reads it to decide whether the
        // overlay fades out.
        _isFadeOut = true;
        ForegroundManager.Instance.ingameUI?.ResetTicket(true);
        PanelManager.Instance.CloseCurrentPanel(then);
    }

    public void ClickRestart() => LeaveForAnotherPlay(static () => PlatformPanelManager.Instance.Restart());
    public void ClickRetryLevel() => LeaveForAnotherPlay(static () => PlatformPanelManager.Instance.RetryLevel());
    public void ClickNextLevel() => LeaveForAnotherPlay(static () => PlatformPanelManager.Instance.NextLevel());

    /// <summary>
    /// Clears the play like LeaveForAnotherPlay but closes nothing; the caller must move on to the
    /// next screen itself.
    /// </summary>
    private void LeaveForTheLobby()
    {
        SessionSeams.StopActivityIndicator();
        SessionSeams.DestroyBanner(true);
        SessionSound.Forward();
        ScoreManager.Instance.ResetQueueCredit();
        scoreBoard?.ResetHighScore();
        _isFadeOut = true;
        Constants.SHOW_INVITE++;
        var hud = ForegroundManager.Instance.ingameUI;
        hud?.ResetTicket(false);
        hud?.ToggleBoosterParticle(false);
        hud?.RemoveBooseterParticle();
    }

    public void ClickHome()
    {
        LeaveForTheLobby();
        AnalyticsManager.Instance.RecordGameoverHomeBtnClicked();
        PlatformPanelManager.Instance.QuitGame();
        PlatformHelper.SwitchToMainOrWorldSceneAndPanel(PANEL.GAME_SELECTION);
    }

    public void ClickLevelList()
    {
        LeaveForTheLobby();
        PanelManager.Instance.CloseCurrentPanel(static () => PlatformPanelManager.Instance.ShowLevelScreen());
    }

    public void ClickFreeStuff()
    {
        SessionSeams.StopActivityIndicator();
        SessionSound.Forward();
        // Keeps the overlay open across the switch to the offers panel.
        _isFadeOut = false;
        PanelManager.Instance.OpenPanel(PANEL.FREE_STUFF);
        // Only when the offers panel really opens does the screen come back from it.
        _awayToFreeStuff = PanelManager.Instance.type == PANEL.FREE_STUFF;
    }

    public void ClickShare()
    {
        // Repeats the setting's check, since this public method can be called without the button.
        if (MiniGameProperties.Instance.HideFacebook) return;
        SessionSound.Forward();
        _isFadeOut = false;
        var site = NetworkCommunication.WINNERS_DOMAIN;
        NetServices.Account.ShareUsOnFacebook(site + "/orvel/s/img/game_KX.jpg",
            "I just scored " + Conversion.AddCommas(_score) + " in " + Game.GameName + "!", "Gran Sol - Play. Earn. Win!", site + "/ogw/rO");
        AnalyticsManager.Instance.RecordShareScore();
    }

    /// <summary>A new connection state: a submission that could not start (no name yet) starts now; nothing is sent twice.</summary>
    public override void UpdateConnection()
    {
        ForegroundManager.Instance.HideLoader();
        // UpdateBestScore sets _submissionStarted, so later connection changes stop here and
        // neither the score nor the credits go out again.
        if (!_isConnect || string.IsNullOrEmpty(PlayerProfile.Name) || _submissionStarted || _returning) return;
        CallLeaderBoard();
        UpdateBestScore();
    }

    // ----- overlay -----

    public override void Open(bool openingFromQueue)
    {
        base.Open(openingFromQueue);
        if (overlay is null) return;
        overlay.GameObject.SetActive(true);
        overlay.SetBool(OpenParameter, true);
    }

    public override void Close(bool openingSlidingChild)
    {
        base.Close(openingSlidingChild);
        if (_isFadeOut && overlay is not null && overlay.GameObject.ActiveSelf)
        {
            overlay.SetBool(OpenParameter, false);
            // The task runs on the time manager, so it does not depend on this closing panel
            // staying active.
            TimeManager.Instance.StartTask(WaitForClose(overlay));
        }
    }

    /// <summary>Hides the overlay once it has closed, unless it was opened again meanwhile.</summary>
    internal static IEnumerator WaitForClose(Animator overlay)
    {
        // Ends by itself if the overlay is destroyed or hidden by something else, such as
        // OnDisable.
        while (IsAlive(overlay) && overlay.GameObject.ActiveInHierarchy)
        {
            if (overlay.GetBool(OpenParameter)) yield break;
            // Waiting for the transition to finish lets the closing animation play out before the
            // object is switched off.
            if (!overlay.IsInTransition(0) && overlay.GetCurrentAnimatorStateInfo(0).IsName("Closed"))
            {
                overlay.GameObject.SetActive(false);
                yield break;
            }
            yield return null;
        }
    }
}
