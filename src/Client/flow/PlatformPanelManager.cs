using System.Collections;
using Engine;
using Engine.Settings;

namespace ORVEL;

/// <summary>
/// The flow manager of the single-game build: the first live component, kept for the whole run. It owns
/// the scene state (the current scene, the target of a switch and the panel to open there), the scene
/// behaviour attached for the current scene, the game-scene behaviour, the one built-in game and the UI
/// roots of the scenes. All scenes share the first scene's objects: a switch shows and hides UI roots and
/// attaches one scene behaviour to this object. This file holds creation, the start-up task and scene
/// switching; the other parts hold background and return, the game session and the bundle operations.
/// </summary>
public sealed partial class PlatformPanelManager : Component
{
    static PlatformPanelManager() => StaticState.Register(typeof(PlatformPanelManager));

    /// <summary>Returns to the lobby between two user-info refreshes.</summary>
    public const int SYNC_COUNT = 3;

    /// <summary>The games whose unlock keys start-up stores, in this order.</summary>
    public static readonly GameId[] StartUpUnlocks =
        [GameId.MotionDeck, GameId.WindleCopse, GameId.GlowCrates, GameId.TrekScout, GameId.StarPortals, GameId.Slot001];

    private static PlatformPanelManager? _instance;
    private static ISettingsStore Store => Settings.Store;

    private SCENE _currentscene = SCENE.MAIN;
    private SCENE _toScene = SCENE.MAIN;
    private PANEL _toPanel = PANEL.NONE;
    private Scene? _scene;
    private PlatformGameScene? _gameScene;
    private GameInfo? _currentGameInfo;
    private int _countToSync;
    private bool _initialized;
    private bool _blurAvailable = true;
    private bool _gameIsTheFocus;
    private bool _isAssetsLoaded;
    private bool _isBundleLoading;
    private string _webGLFingerPrint = "";

    public static PlatformPanelManager Instance
    {
        get
        {
            if (!IsAlive(_instance))
            {
                _instance = FindFirstObjectByType<PlatformPanelManager>(includeInactive: true);
                if (!IsAlive(_instance))
                    _instance = new GameObject(nameof(PlatformPanelManager)).AddComponent<PlatformPanelManager>();
            }
            return _instance!;
        }
    }

    /// <summary>This is the app's flow manager, made by the first scene: it runs the creation work and the
    /// start-up task. One made on demand by <see cref="Instance"/> only holds the flow state.</summary>
    private bool _isAppFlow;

    /// <summary>Makes the app's flow manager on the first scene's object: first-run detection, localization,
    /// and on its first frame the start-up task that enters the intro. <paramref name="setUp"/> hands it the
    /// first scene's objects before that frame.</summary>
    public static PlatformPanelManager StartApp(Action<PlatformPanelManager>? setUp = null)
    {
        var go = new GameObject(nameof(PlatformPanelManager));
        go.SetActive(false);
        var flow = go.AddComponent<PlatformPanelManager>();
        flow._isAppFlow = true;
        _instance = flow;
        setUp?.Invoke(flow);
        go.SetActive(true);
        return flow;
    }

    /// <summary>The live flow manager, or none (never creates one).</summary>
    public static PlatformPanelManager? Existing => IsAlive(_instance) ? _instance : null;

    // ----- the first scene's objects -----

    /// <summary>Identity of the built-in game; becomes the current game at start-up and at every switch to the game.</summary>
    public GameInfo gameToLoad { get; set; } = new(GameId.MiniGame);
    /// <summary>The UI root of the intro.</summary>
    public GameObject? IntroUIScene { get; set; }
    /// <summary>The UI root of the lobby.</summary>
    public GameObject? MainUIScene { get; set; }
    /// <summary>The root object of the mini-game.</summary>
    public GameObject? GameUIScene { get; set; }
    /// <summary>Builds the UI root of the daily-bonus scene.</summary>
    public Func<GameObject?>? DailyBonusSceneTemplate { get; set; }
    /// <summary>The live daily-bonus root made from the template.</summary>
    public GameObject? DailyBonusScene { get; private set; }
    /// <summary>The bundle download's loader bar, when the first scene has one.</summary>
    public ProgressLoader? progressBar { get; set; }

    // ----- state -----

    /// <summary>The current scene; in the multi-game edition the game or daily scene while its flow manager has one on.</summary>
    public SCENE currentScene =>
        !ExclusiveConstants.SINGLE_GAME_PLATFORM && SceneManager.Existing is { currentScene: var scene and (SCENE.GAME or SCENE.DAILY) } ? scene : _currentscene;
    public SCENE toScene => _toScene;
    /// <summary>The game being played (in the multi-game edition, the one its flow manager chose last).</summary>
    public GameInfo? gameInfo => ExclusiveConstants.SINGLE_GAME_PLATFORM ? _currentGameInfo : SceneManager.Existing?.gameInfo ?? _currentGameInfo;
    /// <summary>The attached scene behaviour (none while a switch is under way).</summary>
    public Scene? scene => _scene;
    /// <summary>The game-scene behaviour, kept between the lobby and the game.</summary>
    public PlatformGameScene? gameScene => _gameScene;
    public bool isAssetsLoaded => _isAssetsLoaded;
    public Engine.Bundles.AssetBundle? currentAssetBundle => _assetBundle;
    public bool IsSlot => gameInfo is { } g && g.IdAsString.Contains("slot", StringComparison.OrdinalIgnoreCase);
    public bool GameIsAlreadyOver { get => Session.GameIsAlreadyOver; set => Session.GameIsAlreadyOver = value; }
    /// <summary>The mini-game's own canvas layer has the player's attention.</summary>
    public bool GameIsTheFocus { get => _gameIsTheFocus; set => _gameIsTheFocus = value; }
    public bool BlurAvailable { get => _blurAvailable; set => _blurAvailable = value; }
    public string WebGLFingerPrint => _webGLFingerPrint;
    /// <summary>The start-up task has finished.</summary>
    public bool Initialized => _initialized;
    /// <summary>Returns to the lobby since the last user-info refresh.</summary>
    internal int CountToSync => _countToSync;

    // ----- creation -----

    protected override void Awake()
    {
        if (!IsAlive(_instance)) _instance = this;
        DontDestroyOnLoad(GameObject);
        if (!_isAppFlow) return;
        DetectFirstRun();
        LocalizationManager.Instance.Initialize();
    }

    /// <summary>A first run: nothing says a first login was seen and no first-login date is stored.</summary>
    internal static void DetectFirstRun()
    {
        if (Store.GetInt(FlowKeys.FirstLoginSeen, 0) == 0 && string.IsNullOrEmpty(Store.GetString(FlowKeys.FirstLoginDate, "")))
        {
            Constants.IsFirstLogin = true;
            Store.SetInt(FlowKeys.FirstLoginSeen, 1);
        }
    }

    protected override void OnEnable()
    {
        NativeManager.alertEvent += OnAlert;
        BlurGame();
    }

    protected override void OnDisable() => NativeManager.alertEvent -= OnAlert;

    protected override void Start()
    {
        if (_isAppFlow && !_initialized) StartTask(StartUp(), nameof(StartUp));
    }

    /// <summary>The start-up task: launch counter, analytics, bundle cache, stored versions and unlocks,
    /// profile reset, then the intro.</summary>
    private IEnumerator StartUp()
    {
        Store.SetInt(FlowKeys.LaunchCount, Store.GetInt(FlowKeys.LaunchCount, 0) + 1);
        AnalyticsManager.Instance.RecordApplicationStart();
        if (Constants.IsFirstLogin) AnalyticsManager.Instance.RecordFirstLaunch();
        yield return WaitForEndOfFrame.Instance;
        StartUpSettings();
        PlayerProfile.ResetParams();
        EnterIntro();
    }

    /// <summary>The stored values of start-up: the bundle cache check, the invite limit, the platform
    /// version and the unlock keys.</summary>
    internal static void StartUpSettings()
    {
        if (Store.GetInt(FlowKeys.BundleVersion, -1) != Constants.BUNDLE_VERSION)
            FlowSeams.ClearBundleCache();
        Constants.INVITE_LIMIT = Store.GetInt(Constants.BG_INVITE_LIMIT, Constants.INVITE_LIMIT);
        StoreVersionAndUnlocks(StartUpUnlocks);
    }

    private static void StoreVersionAndUnlocks(IEnumerable<GameId> games)
    {
        Store.SetString(FlowKeys.CurrentVersion, Constants.GRANSOL_PLATFORM_VERSION);
        foreach (var id in games) Store.SetInt(FlowKeys.GameUnlock + id, 1);
    }

    private void EnterIntro()
    {
        _currentscene = SCENE.INTRO;
        _toScene = SCENE.INTRO;
        _scene = GameObject.AddComponent<IntroScene>();
        _currentGameInfo = gameToLoad;
        _initialized = true;
    }

    // ----- scene switching -----

    /// <summary>Switches to the game: the built-in game is always the one played (the id is not used).</summary>
    public void SwitchScene(SCENE toScene, GameId gameId)
    {
        // The multi-game edition opens the chosen game from its bundle.
        if (!ExclusiveConstants.SINGLE_GAME_PLATFORM)
        {
            SceneManager.Instance.SwitchScene(toScene, gameId);
            return;
        }
        UnloadAssetBundle(true);
        Session.tutorialStep = 0;
        _currentGameInfo = gameToLoad;
        SwitchScene(toScene, PANEL.NONE);
    }

    /// <summary>Closes the current panel, then enters the scene and opens the panel there (none for
    /// <see cref="PANEL.NONE"/>). The scene keeps its old value until the panel has closed.</summary>
    public void SwitchScene(SCENE toScene, PANEL toPanel)
    {
        // The multi-game edition's daily scene comes from its bundle; leaving a game or the daily scene of
        // that edition, its flow manager lets the scene (and the game's bundle) go first.
        if (!ExclusiveConstants.SINGLE_GAME_PLATFORM && toScene != SCENE.GAME
            && (toScene == SCENE.DAILY || SceneManager.Existing is { currentScene: SCENE.GAME or SCENE.DAILY }))
        {
            SceneManager.Instance.SwitchScene(toScene, toPanel);
            return;
        }
        StopAllTasks();
        _toPanel = toPanel;
        _toScene = toScene;
        if (_currentscene == SCENE.GAME)
        {
            Session.GameIsAlreadyOver = false;
            BlurGame();
            GamePlayTracker.Instance.StopTrackingGame();
        }
        PanelManager.Instance.CloseCurrentPanel(LoadNewLevel);
    }

    /// <summary>Leaves the intro for the lobby.</summary>
    public static void LoadIntroAsset()
    {
        // The multi-game edition fetches its shared bundles first.
        if (!ExclusiveConstants.SINGLE_GAME_PLATFORM) SceneManager.Instance.LoadIntroAsset();
        else Instance.SwitchScene(SCENE.MAIN, PANEL.NONE);
    }

    /// <summary>The second half of a switch, once the current panel has closed.</summary>
    public void LoadNewLevel()
    {
        FacebookManager.IsInviteDone = true;
        DestroyScene();
        string name;
        switch (_toScene)
        {
            case SCENE.DAILY:
                name = "DailyBonus";
                break;
            case SCENE.GAME:
                name = "Game";
                break;
            case SCENE.MAIN or SCENE.WORLDMAP when _currentscene == SCENE.INTRO:
                StartTask(WaitForLoadUIAsync("Main", SCENE.INTRO), nameof(WaitForLoadUIAsync));
                StartTask(WaitForLoadMiniGameSceneAsync(), nameof(WaitForLoadMiniGameSceneAsync));
                _currentscene = _toScene;
                return;
            case SCENE.MAIN:
                CountReturnToLobby();
                Constants.CHARITY_STATUS = null;
                name = "Main";
                break;
            case SCENE.WORLDMAP:
                // The world map (the multi-game edition's lobby with that game selection) has the game
                // selection as its content; its returns are counted but never refresh the user info.
                _countToSync = _countToSync >= SYNC_COUNT ? 0 : _countToSync + 1;
                name = "Main";
                break;
            default:
                return;
        }
        Resources.UnloadUnusedAssets();
        StartTask(WaitForLoadUIAsync(name, _currentscene), nameof(WaitForLoadUIAsync));
        _currentscene = _toScene;
    }

    /// <summary>Every fourth return to the lobby refreshes the user info, when the ads are loaded.</summary>
    private void CountReturnToLobby()
    {
        if (_countToSync >= SYNC_COUNT)
        {
            _countToSync = 0;
            PlatformDebugConsole.Print("SYNC");
            if (CreditHooks.AdsLoaded()) NetworkCommunication.Instance.GetUserInfo();
        }
        else _countToSync++;
    }

    /// <summary>The raw scene of this manager (the multi-game flow manager adds its game on top).</summary>
    internal SCENE OwnScene => _currentscene;

    private void DestroyScene()
    {
        if (_scene is not null && IsAlive(_scene)) DestroyImmediate(_scene);
        _scene = null;
    }

    /// <summary>Shows and hides the UI roots for the scene entered, then attaches its behaviour a frame later.</summary>
    private IEnumerator WaitForLoadUIAsync(string name, SCENE fromScene)
    {
        _isBundleLoading = false;
        switch (name)
        {
            case "Main":
                if (fromScene == SCENE.DAILY && DailyBonusScene is not null)
                {
                    DailyBonusScene.SetActive(false);
                    Destroy(DailyBonusScene);
                    DailyBonusScene = null;
                }
                if (MainUIScene is not null && !MainUIScene.ActiveSelf) MainUIScene.SetActive(true);
                if (fromScene == SCENE.INTRO) IntroUIScene?.SetActive(false);
                break;
            case "Game":
                UnBlurGame();
                break;
            case "DailyBonus":
                GameUIScene?.SetActive(false);
                MainUIScene?.SetActive(false);
                IntroUIScene?.SetActive(false);
                DailyBonusScene = DailyBonusSceneTemplate?.Invoke();
                DailyBonusScene?.SetActive(true);
                break;
        }
        yield return null;
        Resources.UnloadUnusedAssets();
        _scene = null;
        switch (_currentscene)
        {
            case SCENE.MAIN or SCENE.WORLDMAP:
                var main = GameObject.AddComponent<MainScene>();
                main.toPanel = _toPanel;
                _scene = main;
                break;
            case var _ when name == "Game":
                EnsureGameScene().StartPlaying();
                break;
            case SCENE.DAILY:
                if (_gameScene is not null && IsAlive(_gameScene)) DestroyImmediate(_gameScene);
                _gameScene = null;
                _scene = GameObject.AddComponent<DailyScene>();
                break;
        }
    }

    /// <summary>Loads the mini-game's own scene beside the shared one, once the configuration names it.</summary>
    private IEnumerator WaitForLoadMiniGameSceneAsync()
    {
        var props = MiniGameProperties.Instance;
        while (!props.DataLoaded) yield return null;
        if (string.IsNullOrEmpty(props.GameScene)) yield break;
        var op = World.Current.Scenes.LoadSceneAsync(props.GameScene, Engine.LoadSceneMode.Additive);
        yield return op;
    }

    private PlatformGameScene EnsureGameScene()
    {
        if (_gameScene is null || !IsAlive(_gameScene))
            _gameScene = GameObject.GetComponent<PlatformGameScene>() ?? GameObject.AddComponent<PlatformGameScene>();
        return _gameScene;
    }

    // ----- per panel in the lobby -----

    private static readonly HashSet<PANEL> LoginGroup =
    [
        PANEL.LOGIN_CHOICE, PANEL.REGISTER_EMAIL, PANEL.LOGIN_EMAIL, PANEL.FORGOT, PANEL.AGREEMENT, PANEL.ORVEL_VORTEX,
        PANEL.LOGIN_GUEST, PANEL.REGISTER_CHOICE, PANEL.GUEST_REGISTER_EMAIL,
    ];

    private static readonly HashSet<PANEL> GameGroup =
        [PANEL.TUTORIAL, PANEL.GAME_SELECTION, PANEL.GAME_TITLE, PANEL.PAUSE, PANEL.LEADERBOARD, PANEL.GAMEOVER, PANEL.FIRST_TUTORIAL];

    /// <summary>The dimming over the game behind a lobby panel, or none for the login panels.</summary>
    public static float? DimmingFor(PANEL panel) => panel switch
    {
        _ when LoginGroup.Contains(panel) => null,
        PANEL.TUTORIAL or PANEL.GAME_SELECTION or PANEL.FIRST_TUTORIAL => 0f,
        PANEL.WINNERS or PANEL.FREE_STUFF or PANEL.ACCOUNT or PANEL.INVITE_STATUS or PANEL.INVITE_BUTTONS
            or PANEL.CONTACT_LIST or PANEL.BANK or PANEL.LANGUAGE => 0f,
        PANEL.WINNER or PANEL.SETTINGS or PANEL.INVITE_FRIENDS => 0.25f,
        _ => 0.8f,
    };

    /// <summary>Told by the panel manager for every panel it opens: in the lobby, sets the mini-game's
    /// visibility, the game-scene behaviour, the pause and the dimming for that panel.</summary>
    public void SwitchingToPanel(PANEL newPanel)
    {
        if (_currentscene != SCENE.MAIN) return;
        if (LoginGroup.Contains(newPanel))
        {
            GameUIScene?.SetActive(MiniGameProperties.Instance.LoadMiniGameAtLaunch);
            return;
        }
        if (GameUIScene is not null && !GameUIScene.ActiveSelf) GameUIScene.SetActive(true);
        var gameScene = EnsureGameScene();
        UpdateChallengeStars();
        if (GameGroup.Contains(newPanel)) gameScene.PauseGame();
        gameScene.ShowForegroundFade(DimmingFor(newPanel) ?? 0.8f);
    }

    /// <summary>Blurs the mini-game's view over 0.3 s.</summary>
    public void BlurGame() => FlowSeams.BlurGame(0.3f);

    /// <summary>Removes the blur over 0.5 s.</summary>
    public void UnBlurGame() => FlowSeams.UnBlurGame(0.5f);

    // ----- prompts -----

    /// <summary>The answer of a native alert: 0 the review prompt, 1 the invite prompt.</summary>
    public void OnAlert(bool isSucceed, int id)
    {
        switch (id)
        {
            case 1:
                if (!isSucceed)
                {
                    Store.SetInt(FlowKeys.UserInvitePopup, 0);
                    return;
                }
                if (PlatformHelper.OnMainOrWorldScene()) PanelManager.Instance.OpenPanel(PANEL.INVITE_FRIENDS);
                else PlatformHelper.SwitchToMainOrWorldSceneAndPanel(PANEL.INVITE_FRIENDS);
                Store.SetInt(FlowKeys.UserInvitePopup, 1);
                break;
            case 0:
                AnalyticsManager.Instance.RecordWillingToGiveReview(isSucceed);
                if (!isSucceed)
                {
                    Store.SetInt(FlowKeys.UserReview, 0);
                    return;
                }
                if (!NativeManager.ShowAppReviewInApp())
                    OpenAppStore.RateApp(FlowKeys.UserReview, ExclusiveConstants.APPLE_ID, ExclusiveConstants.ANDROID_ID);
                Store.SetInt(FlowKeys.UserReview, 1);
                break;
        }
    }

    // ----- resets the server client asks for -----

    /// <summary>After a failed login: every stored identity and session value goes, the app token included;
    /// the platform version and the unlock keys are stored again.</summary>
    public void ClearAllCache()
    {
        NetworkCommunication.ResetAllData(true);
        StoreVersionAndUnlocks(StartUpUnlocks.Where(g => g != GameId.Slot001));
    }

    /// <summary>Detaches the intro-end handlers of the attached scene behaviour and of the game-scene behaviour.</summary>
    public void CleanupEvents()
    {
        if (!ExclusiveConstants.SINGLE_GAME_PLATFORM)
        {
            SceneManager.Instance.CleanupEvents();
            return;
        }
        if (_scene is not null && IsAlive(_scene)) _scene.CleanupEvents();
        if (_gameScene is not null && IsAlive(_gameScene)) _gameScene.CleanupEvents();
    }

    /// <summary>Once the terms are accepted: the tutorial check in the game scene, else back to the lobby,
    /// whose automatic login continues.</summary>
    public void CheckFirstTimeTutorial()
    {
        if (!ExclusiveConstants.SINGLE_GAME_PLATFORM)
        {
            SceneManager.Instance.CheckFirstTimeTutorial();
            return;
        }
        if (_currentscene == SCENE.GAME && _gameScene is not null && IsAlive(_gameScene)) _gameScene.CheckFirstTimeTutorial();
        else PlatformHelper.SwitchToMainOrWorldScene();
    }

    public void HandleSetFingerPrint(string key) => _webGLFingerPrint = MD5Wrapper.Md5Sum(key ?? "");

    internal static void ResetForTests()
    {
        _instance = null;
        GameSession.ResetForTests();
        Scene.ResetForTests();
        ShowEndGamePopup.ResetForTests();
        FlowSeams.ResetForTests();
    }
}
