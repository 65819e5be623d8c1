/*
 * Drives a play from start-up to game over. StartUp builds the slots and pools and begins the
 * attract mode; StartGame reseeds the random source, clears the board, places two rows and starts
 * GameRoutine, the task that runs the turns. Update works beside it each frame on pauses, the
 * countdown, timers and labels, but does nothing before Ready is set. The two meet in shared
 * fields: SubGameState, which the loop waits on, ballShot and paused. A play ends from the board
 * through EndPlay, or through CheckBallGroundGameOver 1.5 seconds after the last ball line is
 * lost.
 */
using System.Collections;
using System.Numerics;
using Engine;
using Engine.Effects;
using Engine.Physics;
using ORVEL;

/// <summary>
/// The brick-and-ball game: owns the board, the balls and every pool of game objects, runs the
/// turn loop (spawn a row, move the board down, wait for the shot, let the balls bounce), keeps
/// score and ball count, decides when the game is over and plays an attract mode behind the menu.
/// </summary>
public sealed partial class PellixGameManager : Singleton<PellixGameManager>
{
    /// <summary>
    /// StartGame sets Playing, and the turn loop tests for it at the top of each turn, so any other
    /// value ends the loop there.
    /// </summary>
    public enum GameStates { None = 0, Prepare = 1, Playing = 2, GameOver = 3 }
    /// <summary>
    /// The turn loop steps through these, but ShootRoutine and MenuRoutine write them too. A change
    /// away from Shoot or Bounce is what ends the matching wait in the loop.
    /// </summary>
    public enum SubGameStates { None = 0, Spawn = 1, MoveDown = 2, Shoot = 3, Bounce = 4 }

    /// <summary>
    /// Together with MOVE_DOWN_DURATION this makes the loop spend at least 1.1 seconds on each new
    /// row before it judges the board.
    /// </summary>
    public const float SPAWN_DURATION = 0.3f;
    public const float MOVE_DOWN_DURATION = 0.8f;
    public const float BALL_SPEED = 5.0f;
    public const int LINE_INTERVAL = 20;
    public const float DOT_SPACING = 0.3f;
    public const float MAX_AIM_DISTANCE = 15.0f;

    /// <summary>Width of the game canvas the paddle is dragged on, in canvas units.</summary>
    public const float CanvasWidth = 1080f;
    /// <summary>Canvas units per world unit: one board cell is one world unit and 150 canvas units.</summary>
    public const float CanvasUnitsPerWorldUnit = 150f;
    /// <summary>The physics step: one step per frame at 60 frames a second.</summary>
    public const float PhysicsStep = 1f / 60f;

    // ----- values held masked -----
    private readonly GameValue _score = new();
    private readonly GameValue _numBalls = new(1);
    /// <summary>
    /// Number of the last row spawned, 0 before the first.
    /// </summary>
    private readonly GameValue _currentSpawnRow = new();
    /// <summary>
    /// Measured on the _gamePlayTime clock, so paused time does not count toward the wait between
    /// items.
    /// </summary>
    private readonly GameValue _lastSpawnItemTime = new();
    private readonly GameValue _gamePlayTime = new();
    private readonly GameValue _invincibleTimeLength = new(10f);
    private readonly GameValue _invincibleElapsedTime = new();
    private readonly GameValue _maxLeaderBalls = new();
    private readonly GameValue _maxSplitBalls = new();
    private readonly GameValue _maxBricks = new();
    private readonly GameValue _startTime = new(3f);
    private readonly GameValue _gameOverDelay = new();
    private readonly GameValue _gameOverDelayLength = new(1.5f);
    private readonly GameValue _maxBallsInLine = new();

    public int Score { get => _score.Int; private set => _score.Int = value; }
    /// <summary>
    /// Counts the leader too, so a new line gets NumBalls - 1 followers.
    /// </summary>
    public int NumBalls => _numBalls.Int;
    public int CurrentSpawnRow => _currentSpawnRow.Int;
    public float GamePlayTime => _gamePlayTime.Float;
    public float StartTimeLeft => _startTime.Float;

    // ----- plain state -----
    public GameStates GameState;
    public SubGameStates SubGameState;
    /// <summary>
    /// Drops to 0 when a play ends; the menu routine and each turn of the loop set it back to
    /// BALL_SPEED.
    /// </summary>
    public float CurrentBallSpeed;
    public bool WaitToDestroyLine;
    public int currentLineColorIndex;
    /// <summary>
    /// Board rows that hold lines, lowest first. All of them drop by one with each MoveSlotsDown,
    /// so index 0 is the next to be cleared.
    /// </summary>
    public readonly List<int> lineRows = [];
    /// <summary>
    /// Indexed by column, then row, with row 0 at the bottom. Empty until StartUp fills it.
    /// </summary>
    public Slot[,] Slots = new Slot[0, 0];
    public readonly List<BallLine> _ballLines = [];
    public bool isAiming;
    public readonly List<SpriteRenderer> aimDots = [];
    private bool _aimDotsGathered;
    public float scaledRadius = Ball.Radius;
    public Vector3 _startShotDir;
    public Vector3 _lastAcceptedShotdir;
    public bool _autoShotStart;
    public bool _shotPrepared;
    public bool ballShot;
    /// <summary>
    /// Seconds of bouncing since the last row came down. The loop also takes time off it, so it is
    /// not a plain clock.
    /// </summary>
    public float _timeSinceLastMoveDown;
    public int PaddleHitsSinceLastMoveDown;
    public Vector3 _lastPaddlePos;
    public bool paddleMoved;
    /// <summary>
    /// Set once no ball line is left. It starts the game-over delay in Update and keeps the turn
    /// loop from adding a fresh line.
    /// </summary>
    public bool ballHitBottom;
    public bool calledGameOver;
    public bool BallInvincibleMode;
    public bool paused;
    public readonly List<float> audioHitTimes = [];
    private int currentCharacterIndex;
    public bool _allowVibration = true;
    public const string _vibrationKey = "t2vibe_";
    /// <summary>
    /// The start value -1 matches no index, so the first special of each kind is never turned down
    /// as a repeat.
    /// </summary>
    public int lastBombColumn = -1, lastLaserColumn = -1, lastSplitColumn = -1;
    public EngineTask? gameRoutine, menuRoutine;

    // ----- pools -----
    public readonly List<Piece> freeSquares = [], freeBricks = [], freeCircles = [], freeLines = [], freeBombs = [], freeLasers = [], freeSplits = [], freeTickets = [];
    public readonly List<Square> activeSquares = [];
    public readonly List<Circle> activeCircles = [];
    public readonly List<LeaderBall> freeLeaderBalls = [], activeLeaderBalls = [];
    public readonly List<FollowerBall> freeFollowerBalls = [], activeFollowerBalls = [];
    public readonly List<SplitBall> freeSplitBalls = [], activeSplitBalls = [];
    public readonly List<SpecialItem> specialItems = [];
    public readonly List<Ammo> freeAmmo = [];
    public readonly List<FloatingText> freeFloatingText = [];
    public readonly List<BurstBase> freeSquareParticleSystems = [], freeCircleParticleSystems = [];

    // ----- scene references (set by the scene that builds the game) -----
    public int columns = 7;
    public int rows = 9;
    public Color[] squareColors = BrickballArt.SquareColors;
    public TextMesh? score, numBallsText, countdownText;
    public Transform grid = null!;
    public Transform ballSpawnPos = null!;
    public Camera? gameCamera;
    /// <summary>
    /// Asked each frame whether play may go on, asked by the countdown whether the tutorial is
    /// complete, and told when a play is over.
    /// </summary>
    public IBrickballHost gameManager = new StandaloneBrickballHost();
    public Paddle _paddle = null!;
    public Transform aim = null!;
    public Transform canvas = null!;
    public Transform safeSpawnTransform = null!;
    public Collider2D? _bottomBoundaryCollider;
    public SpriteRenderer? _vibrationBtnImage;
    public BrickballTemplates templates = null!;
    public Transform poolItems = null!, poolAmmo = null!, poolSquares = null!, poolBricks = null!, poolCircles = null!,
        poolFollowerBalls = null!, poolLeaderBalls = null!, poolSplitBalls = null!, poolTickets = null!, poolFloatingText = null!,
        poolLines = null!, poolSquareParticles = null!, poolCircleParticles = null!, poolBombs = null!, poolLasers = null!;

    /// <summary>The game's seeded random source.</summary>
    public BrickballRandom Rng { get; set; } = new(1);

    /// <summary>True once the pools exist (the start-up task has run).</summary>
    public bool Ready { get; private set; }

    public int CurrentCharacterIndex
    {
        get => currentCharacterIndex;
        set
        {
            currentCharacterIndex = value;
            CharacterChange();
        }
    }

    /// <summary>
    /// Built once and used again each turn, so the loop allocates no new wait for every row.
    /// </summary>
    private static readonly WaitForSeconds SpawnWait = new(SPAWN_DURATION);
    private static readonly WaitForSeconds MoveDownWait = new(MOVE_DOWN_DURATION);

    // ----- start-up -----

    protected override void Start() => StartTask(StartUp());

    /// <summary>
    /// Does its work one frame after Start, so the templates, the grid and the pool transforms must
    /// be set by then.
    /// </summary>
    private IEnumerator StartUp()
    {
        yield return null;
        if (gameCamera is not null) gameCamera.BackgroundColor = BrickballArt.Background;
        Slots = new Slot[columns, rows];
        // These limits come before CreatePools, which reads them for its pool sizes.
        _maxLeaderBalls.Int = 5;
        _maxSplitBalls.Int = 10;
        _maxBricks.Int = 5;
        _startTime.Float = 3f;
        _maxBallsInLine.Int = 100;
        _gameOverDelayLength.Float = 1.5f;
        paddleMoved = false;
        PaddleHitsSinceLastMoveDown = 0;
        if (_bottomBoundaryCollider is not null) _bottomBoundaryCollider.IsTrigger = false;
        for (var r = 0; r < rows; r++)
            for (var c = 0; c < columns; c++)
                Slots[c, r] = templates.Slot(grid, c, r);
        CreatePools();
        // Set only after slots and pools exist, because it lets Update run and OnDisable reset the
        // board.
        Ready = true;
        PrepareGame();
        menuRoutine = StartTask(MenuRoutine());
    }

    private void CreatePools()
    {
        var t = templates;
        for (var i = 0; i < 3; i++) specialItems.Add(t.Item(poolItems, SpecialItemType.PaddleGrow));
        for (var i = 0; i < 3; i++) specialItems.Add(t.Item(poolItems, SpecialItemType.Invincible));
        specialItems.Add(t.Item(poolItems, SpecialItemType.Duplicate));
        for (var i = 0; i < 2; i++) specialItems.Add(t.Item(poolItems, SpecialItemType.Ammo));
        for (var i = 0; i < 150; i++) freeAmmo.Add(t.Bullet(poolAmmo));
        // One per cell. SpawnNextRow works out how full the board is from this count, so changing
        // it alone would skew the odds.
        for (var i = 0; i < columns * rows; i++) freeSquares.Add(t.Square(poolSquares));
        for (var i = 0; i < _maxBricks.Int; i++) freeBricks.Add(t.Brick(poolBricks));
        for (var i = 0; i < rows + 1; i++) freeCircles.Add(t.Circle(poolCircles));
        // Five lines of 100 balls would need 495 followers, more than there are, so
        // CanAwardDuplicate has to compare the free count with NumBalls.
        for (var i = 0; i < 400; i++) freeFollowerBalls.Add(t.Follower(poolFollowerBalls));
        for (var i = 1; i <= _maxLeaderBalls.Int; i++) freeLeaderBalls.Add(t.Leader(poolLeaderBalls, "LeaderBall" + i));
        for (var i = 0; i < _maxSplitBalls.Int; i++) freeSplitBalls.Add(t.SplitBall(poolSplitBalls));
        for (var i = 0; i < 9; i++) freeTickets.Add(t.Ticket(poolTickets));
        for (var i = 0; i < 9; i++) freeFloatingText.Add(t.FloatingText(poolFloatingText));
        // Enough for five full line rows: 35 pieces with 7 columns.
        for (var i = 0; i < columns * 5; i++) freeLines.Add(t.Line(poolLines));
        for (var i = 0; i < 60; i++) freeSquareParticleSystems.Add(t.SquareBurst(poolSquareParticles));
        for (var i = 0; i < 20; i++) freeCircleParticleSystems.Add(t.CircleBurst(poolCircleParticles));
        for (var i = 0; i < 2; i++) freeBombs.Add(t.Bomb(poolBombs));
        for (var i = 0; i < 2; i++) freeLasers.Add(t.Laser(poolLasers));
        for (var i = 0; i < 2; i++) freeSplits.Add(t.Split(poolLasers));
    }

    protected override void OnEnable()
    {
        // On the first enabling GameState is still None and StartUp begins the menu itself; this
        // serves a later enabling, after OnDisable has stopped the task.
        if (menuRoutine is null && GameState != GameStates.None) menuRoutine = StartTask(MenuRoutine());
        _allowVibration = Engine.Settings.Settings.Store.GetInt(_vibrationKey, 1) == 1;
        ShowVibration();
    }

    /// <summary>
    /// StopMenuRoutine also calls PrepareGame, so disabling the component ends a running play and
    /// clears its board.
    /// </summary>
    protected override void OnDisable()
    {
        // A game that is going away prepares no next play: its pieces would ask for the manager, which is
        // no longer alive, and so make an empty one.
        if (Ready && !_quitting && !IsDestroying) StopMenuRoutine();
    }

    private bool _quitting;

    protected override void OnApplicationQuit()
    {
        // Set before the base call, so that an OnDisable coming with the shutdown already sees it.
        _quitting = true;
        base.OnApplicationQuit();
    }

    // ----- preparing and starting -----

    public void PrepareGame()
    {
        // From here on the play's state, board and balls are reset, but nothing is started;
        // StartGame or MenuRoutine has to follow. RestartGame runs this twice in a row, so it must
        // stand being repeated.
        GameState = GameStates.Prepare;
        ballHitBottom = false;
        calledGameOver = false;
        ballShot = false;
        Show(score, false);
        // The loop is stopped before the board is cleared, or it could go on to spawn into the
        // reset slots.
        StopGameRoutine();
        audioHitTimes.Clear();
        lineRows.Clear();
        currentLineColorIndex = 0;
        WaitToDestroyLine = false;
        // Points up and to the left or right with even odds. This draws from Rng, so StartGame has
        // to reseed before it comes here.
        _startShotDir = new Vector3(Rng.Value() < 0.5f ? -0.45f : 0.45f, 0.5f, 0f);
        _startTime.Float = 3f;
        _gameOverDelayLength.Float = 1.5f;
        _gameOverDelay.Float = 0f;
        _autoShotStart = true;
        _shotPrepared = false;
        _maxBallsInLine.Int = 100;
        paddleMoved = false;
        PaddleHitsSinceLastMoveDown = 0;
        isAiming = false;
        if (aim is not null) aim.GameObject.SetActive(false);
        Show(countdownText, false);
        if (_bottomBoundaryCollider is not null) _bottomBoundaryCollider.IsTrigger = false;
        // Takes the array's own lengths instead of columns and rows, so it also works on the empty
        // array that stands before StartUp.
        for (var c = 0; c < Slots.GetLength(0); c++)
            for (var r = 0; r < Slots.GetLength(1); r++)
                Slots[c, r]?.ResetSlot();
        // Walks a copy, so Reset is free to take balls out of the active list.
        foreach (var b in activeLeaderBalls.ToArray()) b.Reset();
        foreach (var b in activeFollowerBalls.ToArray()) b.Reset();
        foreach (var b in activeSplitBalls.ToArray()) b.Reset();
        activeLeaderBalls.Clear();
        activeFollowerBalls.Clear();
        activeSplitBalls.Clear();
        foreach (var line in _ballLines) line.ResetLine(false, false);
        // Removed at once, since StartGame may build a new play within the same call. Going
        // backwards keeps the index valid if a line leaves the list meanwhile.
        for (var i = _ballLines.Count - 1; i >= 0; i--) DestroyImmediate(_ballLines[i].GameObject);
        _ballLines.Clear();
        _numBalls.Int = 1;
        _currentSpawnRow.Int = 0;
        Show(numBallsText, false);
        Score = 0;
        _invincibleTimeLength.Float = 10f;
    }

    private static void Show(TextMesh? text, bool on)
    {
        if (text is not null) text.Enabled = on;
    }

    /// <summary>
    /// For callers outside the turn loop only; when the loop ends itself, EndPlay just drops the
    /// reference.
    /// </summary>
    private void StopGameRoutine()
    {
        if (gameRoutine is null) return;
        StopTask(gameRoutine);
        gameRoutine = null;
    }

    /// <summary>
    /// Prepares the game even when no menu task is running; StartGame counts on that for its clean
    /// board.
    /// </summary>
    public void StopMenuRoutine()
    {
        if (menuRoutine is not null)
        {
            StopTask(menuRoutine);
            menuRoutine = null;
        }
        PrepareGame();
    }

    /// <summary>
    /// Shoots up to three leaders in random directions, then keeps adding squares until
    /// StopMenuRoutine ends the task; it has no end of its own.
    /// </summary>
    private IEnumerator MenuRoutine()
    {
        CurrentBallSpeed = BALL_SPEED;
        if (!ballShot) SubGameState = SubGameStates.Shoot;
        yield return new WaitForSeconds(0.5f);
        for (var i = 0; i < 3; i++)
        {
            if (freeLeaderBalls.Count > 0)
            {
                var leader = freeLeaderBalls[0];
                var p = ballSpawnPos.Position;
                leader.Set(new Vector2(p.X, p.Y), 0);
                var lp = leader.Transform.Position;
                leader.Shoot(new Vector2(lp.X + Rng.Range(-1f, 1f), lp.Y + Rng.Range(-1f, 1f)));
            }
            yield return new WaitForSeconds(i < 2 ? 0.5f : 0.4f);
        }
        var wait = new WaitForSeconds(0.4f);
        while (true)
        {
            var c = Rng.Range(0, columns);
            // With 9 rows this gives row 7 or 8. An occupied cell is left alone and the next try
            // comes 0.4 seconds later.
            var r = Rng.Range(rows - 2, rows);
            if (Slots[c, r].CurrentPiece is null) Slots[c, r].SetPiece(Piece.PieceTypes.Square, 1);
            yield return wait;
        }
    }

    public void StartGame()
    {
        // Each play draws from a source started afresh from the game's seed and the play's number, so a
        // play fed the same input gives the same board however long the attract mode ran before it.
        _firstSeed ??= Rng.Seed;
        // With a first seed of 1 the plays get 1, 7920, 15839 and so on; unchecked lets large
        // values wrap. This must come before StopMenuRoutine, whose PrepareGame already draws the
        // shot direction.
        Rng.Reseed(unchecked(_firstSeed.Value + 7919 * _playsStarted++));
        StopMenuRoutine();
        GameState = GameStates.Playing;
        // The floor is solid in attract mode; as a trigger it no longer stops the balls, so they
        // can be lost.
        if (_bottomBoundaryCollider is not null) _bottomBoundaryCollider.IsTrigger = true;
        // With 9 rows the two rows end up in board rows 6 and 7, leaving the top row free for row
        // 3, which the loop spawns in its first turn.
        for (var i = 0; i < 2; i++)
        {
            SubGameState = SubGameStates.Spawn;
            SpawnNextRow();
            SubGameState = SubGameStates.MoveDown;
            _timeSinceLastMoveDown = 0f;
            MoveSlotsDown();
        }
        // No time passes between the two rows of the start: they stand in their cells at once (sliding,
        // both would start from the top row and be drawn over each other, for as long as a tutorial or
        // the challenge bar holds the game before its first frame of play).
        foreach (var slot in Slots) slot.CurrentPiece?.FinishMove();
        gameRoutine = StartTask(GameRoutine());
        ballShot = false;
        _gamePlayTime.Float = 0f;
        _lastSpawnItemTime.Float = 0f;
        EnableInvinciblity(false);
        _paddle.StartGame();
        // Taken after the paddle's own StartGame, so that the first FollowPaddle sees no false
        // jump.
        _lastPaddlePos = _paddle.Transform.Position;
        paddleMoved = false;
        _autoShotStart = true;
        PaddleHitsSinceLastMoveDown = 0;
    }

    /// <summary>
    /// Fixed at the first play, so later seeds build on it and not on the seed of the play before.
    /// </summary>
    private int? _firstSeed;
    private int _playsStarted;

    public void RestartGame()
    {
        PrepareGame();
        StartGame();
    }

    /// <summary>
    /// PrepareGame stops the turn loop but not a menu task, so this expects none to be running;
    /// StartGame has already ended it.
    /// </summary>
    public void QuitGame()
    {
        PrepareGame();
        menuRoutine = StartTask(MenuRoutine());
    }

    // ----- the turn loop -----

    private IEnumerator GameRoutine()
    {
        yield return WaitForFixedUpdate.Instance;
        while (paused) yield return WaitForFixedUpdate.Instance;
        Show(score, true);
        while (true)
        {
            if (GameState != GameStates.Playing)
            {
                gameRoutine = null;
                yield break;
            }
            CurrentBallSpeed = BALL_SPEED;
            SubGameState = SubGameStates.Spawn;
            SpawnNextRow();
            yield return SpawnWait;
            SubGameState = SubGameStates.MoveDown;
            _timeSinceLastMoveDown = 0f;
            MoveSlotsDown();
            yield return MoveDownWait;
            yield return WaitForFixedUpdate.Instance;
            while (paused) yield return WaitForFixedUpdate.Instance;
            // Judged only after the slide has had its 0.8 seconds. The loop has to end itself
            // here, because EndPlay merely forgets the task.
            if (BoardEndsGame(fromLoop: true)) yield break;
            yield return WaitForFixedUpdate.Instance;
            var waited = 0f;
            while (WaitToDestroyLine)
            {
                // A line row falls away in about a second; one that never does (a board the rules cannot make,
                // as an old recording or a damaged state may bring) ends the play instead of freezing it.
                if (waited > LineClearLimit)
                {
                    Log.Warn($"brickball: the line row never cleared (row {CurrentSpawnRow}); the play ends");
                    EndPlay(fromLoop: true);
                    yield break;
                }
                yield return WaitForFixedUpdate.Instance;
                // Only unpaused time counts toward the limit, so a long pause cannot end the play.
                if (!paused) waited += Time.FixedDeltaTime;
            }
            Show(numBallsText, true);
            // Adds the opening line in the first turn; later turns normally still have one. Once
            // the last line is lost, ballHitBottom blocks a replacement.
            if (_ballLines.Count == 0 && !ballHitBottom) AddLine(false);
            // ballShot stays true after the opening shot, so later turns skip the aiming and go
            // straight to Bounce.
            if (ballShot) SubGameState = SubGameStates.Bounce;
            else
            {
                SubGameState = SubGameStates.Shoot;
                if (!_shotPrepared) PrepareFirstShot();
            }
            // Countdown, run from Update, ends this wait when it fires the shot and changes
            // SubGameState.
            while (SubGameState == SubGameStates.Shoot)
            {
                // A first shot whose preparation met a pause is prepared as soon as play resumes.
                if (!_shotPrepared) PrepareFirstShot();
                yield return null;
            }
            while (SubGameState == SubGameStates.Bounce)
            {
                if (paused)
                {
                    yield return WaitForFixedUpdate.Instance;
                    continue;
                }
                yield return null;
                _timeSinceLastMoveDown += Time.DeltaTime;
                // With no square left to hit, the next row comes at once instead of after the
                // timer.
                if (CheckForEarlyClear()) SubGameState = SubGameStates.MoveDown;
                if (_timeSinceLastMoveDown > 3f)
                {
                    // With at most one paddle hit the timer is set back whenever it passes 3, say
                    // from 3.01 to 2.01, so it does not get to 7. From the second hit on it runs
                    // past 7 and brings the next row.
                    if (PaddleHitsSinceLastMoveDown <= 1) _timeSinceLastMoveDown -= 1f;
                    if (_timeSinceLastMoveDown > 7f)
                    {
                        SubGameState = SubGameStates.MoveDown;
                        PaddleHitsSinceLastMoveDown = 0;
                    }
                }
            }
        }
    }

    // ----- each frame -----

    protected override void Update()
    {
        if (!Ready) return;
        var host = gameManager;
        if (!host.GameHasPriority() || !host.InteractionAllowed())
        {
            // The balls are told once, on the change into the pause, not in each paused frame. The
            // return below also freezes the countdown, the play time, invincibility and the
            // game-over delay.
            if (!paused)
            {
                paused = true;
                if (GameState == GameStates.Playing) PauseBalls(true);
            }
            return;
        }
        if (paused)
        {
            paused = false;
            if (GameState == GameStates.Playing) PauseBalls(false);
        }
        if (audioHitTimes.Count > 0)
        {
            var now = Time.TimeSinceStartup;
            var kept = 0;
            // Compacts the list in place: kept never passes i, so no unread entry is overwritten.
            // Ages of 0.3, 0.1 and 0.05 seconds leave two entries.
            for (var i = 0; i < audioHitTimes.Count; i++)
                if (now - audioHitTimes[i] < 0.2f) audioHitTimes[kept++] = audioHitTimes[i];
            audioHitTimes.RemoveRange(kept, audioHitTimes.Count - kept);
        }
        if (!host.GameHasPriority() || !host.InteractionAllowed()) return;
        if (score is not null) score.Text = NumberText.Of(Score);
        if (numBallsText is not null) numBallsText.Text = NumberText.TimesOf(NumBalls);
        // The countdown needs a ball line, so its 3 seconds do not run while the first row is
        // still arriving.
        if (_autoShotStart && _ballLines.Count > 0) Countdown();
        var dt = Time.DeltaTime;
        // Also advances in attract mode, which is why StartGame sets it back to zero.
        _gamePlayTime.Float += dt;
        if (BallInvincibleMode)
        {
            var e = _invincibleElapsedTime.Float + dt;
            _invincibleElapsedTime.Float = e;
            if (e >= _invincibleTimeLength.Float) EnableInvinciblity(false);
        }
        // calledGameOver keeps the end from being reported again in later frames, as ballHitBottom
        // stays set until PrepareGame.
        if (ballHitBottom && !calledGameOver)
        {
            var d = _gameOverDelay.Float + dt;
            _gameOverDelay.Float = d;
            if (d >= _gameOverDelayLength.Float)
            {
                CheckBallGroundGameOver();
                calledGameOver = true;
                _gameOverDelay.Float = 0f;
            }
        }
        UpdateBallCountLabel();
    }

    private void UpdateBallCountLabel()
    {
        if (numBallsText is null) return;
        // The count rides just above the newest line's leader while it waits for the shot, else above the paddle.
        var anchor = _ballLines.Count > 0 && !ballShot && _ballLines[^1].GetLeaderBall() is { } leader ? leader.Transform.Position : _paddle.Transform.Position;
        numBallsText.Transform.Position = new Vector3(anchor.X, anchor.Y + 0.5f, 0f);
    }

    /// <summary>
    /// Walks the lists themselves, so SetPause and SetResume must not add or remove active balls.
    /// </summary>
    private void PauseBalls(bool pause)
    {
        foreach (var b in activeLeaderBalls) { if (pause) b.SetPause(); else b.SetResume(); }
        foreach (var b in activeFollowerBalls) { if (pause) b.SetPause(); else b.SetResume(); }
        foreach (var b in activeSplitBalls) { if (pause) b.SetPause(); else b.SetResume(); }
    }

    // ----- the board -----

    public void MoveSlotsDown()
    {
        // Rows go from the bottom up, so a piece that has moved down is not met again in the same
        // pass.
        for (var c = 0; c < columns; c++)
            for (var r = 0; r < rows; r++)
                Slots[c, r].MoveSlotDown();
        // Keeps the recorded line rows in step with the pieces just moved.
        for (var i = 0; i < lineRows.Count; i++) lineRows[i]--;
    }

    public bool CheckForEarlyClear()
    {
        // Only cells below the lowest line row count: with a line in row 4, squares in rows 0 to 3
        // are looked for and those above it are ignored.
        var limit = lineRows.Count > 0 ? lineRows[0] : rows;
        for (var c = 0; c < columns; c++)
            for (var r = 0; r < limit && r < rows; r++)
                if (r >= 0 && Slots[c, r].CurrentPiece is Square) return false;
        return true;
    }

    /// <summary>Ends the game when a square or line stands in row 0; otherwise clears the lowest
    /// line row once no square is left below it. True when the game ended.</summary>
    public bool CheckGridGameOver() => BoardEndsGame(fromLoop: false);

    /// <summary>From inside the turn loop the loop is not stopped here (stopping a task from its own
    /// code would dispose it while it runs on): it is forgotten, and the loop ends itself.</summary>
    private bool BoardEndsGame(bool fromLoop)
    {
        for (var c = 0; c < columns; c++)
            if (Slots[c, 0].CurrentPiece is Square or Line)
            {
                EndPlay(fromLoop);
                return true;
            }
        if (lineRows.Count == 0) return false;
        for (var c = 0; c < columns; c++)
            for (var r = 0; r < lineRows[0] && r < rows; r++)
                if (Slots[c, r].CurrentPiece is Square) return false;
        // Cycles through 0 to 4, one step for each line row cleared.
        currentLineColorIndex = (currentLineColorIndex + 1) % 5;
        // Raised before the call, because DestroyLine lowers it again when it finds no line piece
        // to drop.
        WaitToDestroyLine = true;
        DestroyLine();
        return false;
    }

    /// <summary>Game time the turn loop waits for a line row to fall away before it ends the play.</summary>
    public const float LineClearLimit = 5f;

    private void EndPlay(bool fromLoop)
    {
        if (fromLoop) gameRoutine = null;
        else StopGameRoutine();
        CurrentBallSpeed = 0f;
        GameState = GameStates.GameOver;
        gameManager.GameOver();
    }

    public void DestroyLine()
    {
        if (lineRows.Count == 0) return;
        var row = lineRows[0];
        var any = false;
        for (var c = 0; c < columns; c++)
            if (row >= 0 && row < rows && Slots[c, row].CurrentPiece is Line line)
            {
                line.DisableLineCollider();
                // The value passed grows by 0.15 per column, from 0 to 0.9 across seven columns,
                // so the pieces do not all fall alike.
                line.Fall(c * 0.15f);
                any = true;
            }
        // Taken out as soon as the fall begins, so lineRows[0] already means the next line row
        // while the pieces are still falling.
        lineRows.RemoveAt(0);
        if (!any) WaitToDestroyLine = false;
    }

    /// <summary>Whether a line piece of the row is still falling.</summary>
    public bool AnyLineFalling(int row)
    {
        if (row < 0 || row >= rows) return false;
        for (var c = 0; c < columns; c++)
            if (Slots[c, row].CurrentPiece is Line { Falling: true }) return true;
        return false;
    }

    // ----- balls -----

    public void AddLine(bool autoShoot)
    {
        LeaderBall? leader = null;
        foreach (var candidate in freeLeaderBalls)
        {
            // A ball in the free list may still lead a line; taking it would give two lines the
            // same leader.
            var owner = _ballLines.Find(l => l.GetLeaderBall() == candidate);
            if (owner is null) { leader = candidate; break; }
            PlatformDebugConsole.Print("LEADER BALL ALREADY BELONGS TO " + owner.Name);
        }
        if (leader is null) return;
        var go = new GameObject("BallLine", canvas);
        var line = go.AddComponent<BallLine>();
        var spawn = ballSpawnPos.Position;
        // Starts at the paddle's x but at the spawn point's height. The leader is passed
        // separately, hence one follower fewer than NumBalls.
        line.Spawn(new Vector2(_paddle.Transform.Position.X, spawn.Y), leader, NumBalls - 1);
        if (line.GetLeaderBall() is { } l)
        {
            go.Name = "BallLineWith" + l.Name;
            // The collider's radius times its world scale, so the aim's circle cast is as wide as
            // the ball itself.
            scaledRadius = l.circleCollider.Radius * l.Transform.LossyScale.X;
        }
        _ballLines.Add(line);
        if (autoShoot && line.GetLeaderBall() is { } lead)
        {
            var p = lead.Transform.Position;
            ShootRoutine(new Vector2(p.X + 2.3f, p.Y + 2.5f));
        }
    }

    /// <summary>
    /// Uses up one follower for each line, not one in all, while the count shown rises by one.
    /// </summary>
    public void IncreaseNumBallsCollected()
    {
        _numBalls.Int = _numBalls.Int + 1;
        foreach (var line in _ballLines) line.AddFollower(1);
    }

    public void BallHitBottom(Ball collisionBall)
    {
        // Only a line's leader matches here, so any other ball that reaches the bottom leaves the
        // lines as they are.
        var line = _ballLines.Find(l => l.GetLeaderBall() == collisionBall);
        if (line is not null)
        {
            line.ResetLine(false, true);
            _ballLines.Remove(line);
            Destroy(line.GameObject);
        }
        if (_ballLines.Count == 0) ballHitBottom = true;
    }

    /// <summary>A line that lost its leader takes itself out.</summary>
    public void RemoveLine(BallLine line)
    {
        _ballLines.Remove(line);
        Destroy(line.GameObject);
    }

    public void CheckBallGroundGameOver()
    {
        if (!ballHitBottom) return;
        StopGameRoutine();
        CurrentBallSpeed = 0f;
        GameState = GameStates.GameOver;
        gameManager.GameOver();
    }

    /// <summary>
    /// A second line is taken as proof that the first has been shot; with a single line its own
    /// flag decides.
    /// </summary>
    public bool ShotFirstLine() => _ballLines.Count > 1 || (_ballLines.Count == 1 && _ballLines[0].LineShot);

    public void EnableInvinciblity(bool enable)
    {
        BallInvincibleMode = enable;
        // Zeroed on switching on as well, so a second pick-up during the effect gives the full 10
        // seconds again.
        _invincibleElapsedTime.Float = 0f;
        UpdateActiveSqaures();
    }

    public void UpdateActiveSqaures()
    {
        foreach (var s in activeSquares) s.UpdateCollider();
    }

    public void AddToScore(int amount) => Score += amount;

    private void CharacterChange()
    {
        // Lines pass the change on to their balls; with no line, as in attract mode, the loose
        // leaders are changed directly.
        if (_ballLines.Count > 0)
            foreach (var l in _ballLines) l.CharacterChange();
        else
            foreach (var b in activeLeaderBalls) b.CharacterChange();
    }

    public void ToggleVibration()
    {
        // Written to the settings store at once, so OnEnable reads the same choice back; without a
        // stored value vibration is on.
        _allowVibration = !_allowVibration;
        Engine.Settings.Settings.Store.SetInt(_vibrationKey, _allowVibration ? 1 : 0);
        ShowVibration();
    }

    private void ShowVibration()
    {
        if (_vibrationBtnImage is not null) _vibrationBtnImage.Color = _vibrationBtnImage.Color with { A = _allowVibration ? 1f : 0.3f };
    }
}
