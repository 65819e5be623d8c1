using System.Collections;
using Engine;
using Engine.Bundles;
using Engine.UI;

namespace ORVEL;

/// <summary>
/// The flow manager of the multi-game edition, for what that edition adds: the shared bundles fetched at
/// the end of the intro, the lobby's games chosen by id, each game's bundle downloaded (through the cache)
/// and its <see cref="GameScene"/> built from it with the loader counting the scene's loads, the try-again
/// dialog when a bundle cannot be had, and the bundle unloaded when the game is left. Every wait for a
/// bundle is bounded: a download that fails or runs past <see cref="WaitLimitSeconds"/> brings the dialog.
/// The lobby and the intro themselves are the shared scenes of the single-game flow manager. While a game is
/// on, this manager runs its session (<see cref="Session"/>: pause and resume, game over, challenges, the
/// in-game tutorial) and handles going to the background and returning.
/// </summary>
public sealed partial class SceneManager : Component, ISessionFlow
{
    static SceneManager() => StaticState.Register(typeof(SceneManager));

    public const float GameBarStart = 0.91f;
    public const float GameBarStep = 0.03f;
    /// <summary>Longest wait for a bundle (download and load) before the try-again dialog.</summary>
    public const float WaitLimitSeconds = 45f;
    /// <summary>Version of the shared bundles.</summary>
    public const int SharedVersion = 1;

    private static SceneManager? _instance;

    /// <summary>Goes to the lobby (with a panel); the single-game flow manager's switch by default.</summary>
    public static Action<PANEL> EnterLobby { get; set; } = static panel => PlatformHelper.SwitchToMainOrWorldSceneAndPanel(panel);

    public ProgressLoader? progressBar;
    /// <summary>The games this edition can load.</summary>
    public GameInfo[] gamesToLoad = [];
    /// <summary>The shared bundles: the dialog pictures first, the daily bonus second.</summary>
    public AssetInfo[] extraAssets = [];

    private SCENE _currentscene = SCENE.INTRO;
    private SCENE _toScene = SCENE.INTRO;
    private GameScene? _scene;
    private GameInfo? _currentGameInfo;
    private AssetBundle? _assetBundle;
    private List<AssetBundle>? _introAssetBundle;
    private bool _gameListRead;
    private bool _isAssetsLoaded, _isBundleLoading, _isWaitTime, _isUpdateCount, _introWatch, _blurAvailable = true;
    private GameSession? _session;
    private float _percent, _watchStarted;
    private int _count;

    public static SceneManager Instance
    {
        get
        {
            if (!IsAlive(_instance))
            {
                _instance = FindFirstObjectByType<SceneManager>(includeInactive: true);
                if (!IsAlive(_instance)) _instance = new GameObject(nameof(SceneManager)).AddComponent<SceneManager>();
            }
            return _instance!;
        }
    }

    public static SceneManager? Existing => IsAlive(_instance) ? _instance : null;

    /// <summary>The game or daily scene while one is on; otherwise the shared intro and lobby's scene.</summary>
    public SCENE currentScene =>
        _currentscene is not (SCENE.GAME or SCENE.DAILY) && PlatformPanelManager.Existing is { } shared ? shared.OwnScene : _currentscene;
    public SCENE toScene => _toScene;
    public GameInfo? gameInfo => _currentGameInfo;
    public GameScene? scene => _scene;
    public AssetBundle? currentAssetBundle => _assetBundle;
    public IReadOnlyList<AssetBundle>? introAssetBundles => _introAssetBundle;
    public bool isAssetsLoaded => _isAssetsLoaded;
    public bool isBundleLoading => _isBundleLoading;
    public bool IsSlot => _currentGameInfo is { } g && g.Id.ToString().Contains("slot", StringComparison.OrdinalIgnoreCase);
    public bool GameIsAlreadyOver { get => Session.GameIsAlreadyOver; set => Session.GameIsAlreadyOver = value; }
    public bool BlurAvailable { get => _blurAvailable; set => _blurAvailable = value; }
    /// <summary>The loader bar's value while the game scene's loads are counted.</summary>
    public float percent => _percent;
    /// <summary>Why the last try-again dialog showed (a time-out, a failed download, a missing asset).</summary>
    public string? lastFailure { get; internal set; }

    private static int GameVersion => Engine.Settings.Settings.Store.GetInt(FlowKeys.BundleVersion, Constants.BUNDLE_VERSION);

    protected override void Awake()
    {
        if (!IsAlive(_instance)) _instance = this;
        DontDestroyOnLoad(GameObject);
        // The built-in templates that the bundles' templates name.
        MiniGameTemplates.EnsureRegistered();
    }

    protected override void OnDestroy()
    {
        AssetBundleManager.OnFailed -= GameBundleFailed;
        AssetBundleManager.OnFailed -= FailedIntroBundle;
        if (_instance == this) _instance = null;
    }

    // ----- choosing and leaving a game -----

    /// <summary>Chooses the game by id among <see cref="gamesToLoad"/> (an unknown id keeps the last one) and switches.</summary>
    public void SwitchScene(SCENE toScene, GameId gameId)
    {
        UnloadAssetBundle();
        _currentGameInfo = gamesToLoad.FirstOrDefault(g => g.Id == gameId) ?? _currentGameInfo;
        Session.tutorialStep = 0;
        SwitchScene(toScene, PANEL.NONE);
    }

    public void SwitchScene(SCENE toScene, PANEL toPanel)
    {
        // A second daily reply while the daily scene is on its way or running changes nothing.
        if (toScene == SCENE.DAILY && _toScene == SCENE.DAILY) return;
        if (_currentscene == SCENE.GAME)
        {
            Session.GameIsAlreadyOver = false;
            GamePlayTracker.Instance.StopTrackingGame();
        }
        StopAllTasks();
        _toScene = toScene;
        ResetWatch();
        lastFailure = null;
        if (toScene == SCENE.GAME)
        {
            if (_currentGameInfo is null) return;
            DestroyScene();
            LeaveLobbyScene();
            _currentscene = SCENE.GAME;
            // The lobby's panel closes and its root steps aside while the game is on.
            PanelManager.Instance.CloseCurrentPanel(null);
            ShowLobby(false);
            ForegroundManager.Instance.ShowLoader(true, false);
            _assetBundle = AssetBundleManager.GetAssetBundle(_currentGameInfo, GameVersion);
            AssetBundleManager.OnFailed -= GameBundleFailed;
            AssetBundleManager.OnFailed += GameBundleFailed;
            if (_assetBundle is null) StartTask(DownloadProgress(), nameof(DownloadProgress));
            StartWatch();
            return;
        }
        // Leaving the game: its scene goes and its bundle is unloaded with everything made from it.
        DestroyScene();
        UnloadAssetBundle();
        if (toScene == SCENE.DAILY)
        {
            SwitchToDaily();
            return;
        }
        LeaveDaily();
        Resources.UnloadUnusedAssets();
        _currentscene = toScene;
        ShowLobby(true);
        EnterLobby(toPanel);
    }

    private static void ShowLobby(bool show)
    {
        if (PlatformPanelManager.Existing?.MainUIScene is { } lobby && IsAlive(lobby)) lobby.SetActive(show);
    }

    /// <summary>Forgets the current game (and its bundle).</summary>
    public void RestCurrentGameInfo()
    {
        UnloadAssetBundle();
        _currentGameInfo = null;
    }

    public void UnloadAssetBundle()
    {
        if (_assetBundle is null && (_currentGameInfo is null || AssetBundleManager.GetAssetBundle(_currentGameInfo, GameVersion) is null)) return;
        if (_currentGameInfo is not null) AssetBundleManager.Unload(_currentGameInfo, GameVersion, true);
        AssetBundleManager.OnFailed -= GameBundleFailed;
        _assetBundle = null;
    }

    private IEnumerator DownloadProgress()
    {
        var game = _currentGameInfo!;
        yield return AssetBundleManager.DownloadAssetBundle(game, GameVersion);
        _assetBundle = AssetBundleManager.GetAssetBundle(game, GameVersion);
        if (_assetBundle is not null) Engine.Settings.Settings.Store.SetInt("GransolGameUnlock" + game.Id, 1);
    }

    // ----- the shared bundles -----

    /// <summary>The intro has the server's bundle version: read the server's game list and fetch the shared
    /// bundles, then the lobby.</summary>
    public void LoadIntroAsset()
    {
        _gameListRead = false;
        if (extraAssets.Length == 0)
        {
            StartTask(GameListThenLobby(), nameof(GameListThenLobby));
            return;
        }
        ResetWatch();
        _introAssetBundle = AssetBundleManager.GetAssetBundles(extraAssets, SharedVersion);
        AssetBundleManager.OnFailed -= FailedIntroBundle;
        AssetBundleManager.OnFailed += FailedIntroBundle;
        StartTask(IntroProgress(), nameof(IntroProgress));
        _introWatch = true;
        StartWatch();
    }

    /// <summary>The games this edition can load, for the server's list.</summary>
    private IEnumerable<GameId> Loadable => gamesToLoad.Select(g => g.Id);

    private IEnumerator GameListThenLobby()
    {
        yield return ServerGameList.Fetch(Loadable);
        _gameListRead = true;
        EnterLobby(PANEL.NONE);
    }

    /// <summary>The game list first (the shared bundles' hashes come with it), then the shared bundles.</summary>
    private IEnumerator IntroProgress()
    {
        yield return ServerGameList.Fetch(Loadable);
        _gameListRead = true;
        if (_introAssetBundle is null) yield return DownloadIntroProgress();
    }

    public IEnumerator DownloadIntroProgress()
    {
        yield return AssetBundleManager.DownloadAssetBundles(extraAssets, SharedVersion);
        _introAssetBundle = AssetBundleManager.GetAssetBundles(extraAssets, SharedVersion);
    }

    public void UnloadIntroAssetBundle()
    {
        if (extraAssets.Length == 0 || _introAssetBundle is null) return;
        foreach (var asset in extraAssets) AssetBundleManager.Unload(asset, SharedVersion, true);
        _introAssetBundle = null;
    }

    // ----- the loading watch, each frame -----

    protected override void Update()
    {
        if (!_isBundleLoading) return;
        if (Time.RealtimeSinceStartup - _watchStarted > WaitLimitSeconds)
        {
            Log.Warn("a bundle did not arrive in time");
            lastFailure = "time-out";
            if (_dailyWatch)
            {
                DailyBundleDone();
                return;
            }
            StopAllTasks();
            if (_introWatch) FailedIntroBundle();
            else FailedLoadBundle();
            return;
        }
        if (_dailyWatch)
        {
            var p = AssetBundleManager.LoaderProgress;
            if (p > 0f && p < 1f) ForegroundManager.Instance.UpdateLoaderProgress(p);
        }
        // The lobby is entered with the server's game list read.
        else if (_introWatch) { if (_gameListRead) LoadAssetBundles(IntroDone); }
        else LoadMiniGameAssetBundle();
    }

    private void IntroDone()
    {
        _introWatch = false;
        AssetBundleManager.OnFailed -= FailedIntroBundle;
        EnterLobby(PANEL.NONE);
    }

    /// <summary>The shared download's progress to the bar; at 1, the callback.</summary>
    public void LoadAssetBundles(Action? callback)
    {
        var p = AssetBundleManager.LoaderProgress;
        if (p >= 1f)
        {
            _isBundleLoading = false;
            if (progressBar is not null && IsAlive(progressBar)) progressBar.GameObject.SetActive(false);
            else ForegroundManager.Instance.UpdateLoaderProgress(1f);
            _isAssetsLoaded = true;
            callback?.Invoke();
        }
        else if (p > 0f)
        {
            if (progressBar is not null && IsAlive(progressBar))
            {
                progressBar.GameObject.SetActive(true);
                progressBar.UpdateProgress(p);
            }
            else ForegroundManager.Instance.UpdateLoaderProgress(p);
        }
    }

    /// <summary>The game's bundle to the bar up to 0.91, then 0.03 for each of the game scene's loads.</summary>
    public void LoadMiniGameAssetBundle()
    {
        var p = AssetBundleManager.LoaderProgress;
        var loader = ForegroundManager.Instance;
        if (!_isWaitTime)
        {
            if (p >= 1f && _assetBundle is not null)
            {
                _isWaitTime = true;
                _percent = GameBarStart;
                // The bar shows from here even when the download was too quick to report any progress.
                loader.UpdateLoaderProgress(_percent);
                _scene = GameObject.AddComponent<GameScene>();
            }
            else if (p > 0f && p < 1f) loader.UpdateLoaderProgress(GameBarStart * p);
            return;
        }
        if (!loader.IsProgressShow())
        {
            _percent = 0f;
            _isBundleLoading = false;
        }
        else if (_percent >= 1f)
        {
            loader.UpdateLoaderProgress(1f);
            _percent = 0f;
            _isBundleLoading = false;
        }
        else if (_isUpdateCount)
        {
            if (p == 0f) _isUpdateCount = false;
        }
        else if (p >= 1f)
        {
            _percent = GameBarStart + GameBarStep * _count;
            _count++;
            _isUpdateCount = true;
            loader.UpdateLoaderProgress(_percent);
        }
        else
        {
            _percent = _count == 0 ? GameBarStart : GameBarStart + GameBarStep * (_count - 1) + GameBarStep * p;
            loader.UpdateLoaderProgress(_percent);
        }
    }

    // ----- failures -----

    /// <summary>The failure event while a game is chosen: only while the watch waits for the game's own
    /// bundle is it that bundle's; a dialog picture's bundle failing during play leaves the game alone.</summary>
    private void GameBundleFailed()
    {
        if (_isBundleLoading && !_introWatch && !_isWaitTime) FailedLoadBundle();
    }

    /// <summary>The game's bundle could not be had: try again (the same download) or back to the game selection.</summary>
    public void FailedLoadBundle()
    {
        if (_currentscene != SCENE.GAME) return;
        lastFailure ??= "the download failed";
        StopAllTasks();
        ResetWatch();
        UnloadAssetBundle();
        Resources.UnloadUnusedAssets();
        DestroyScene();
        ForegroundManager.Instance.HideLoader();
        ForegroundManager.Instance.OpenPopup2Btn(POPUP.SIMPLE_DIALOG,
            Localize("ORVEL.Text.LoadingFailed"), Localize("ORVEL.Header.LoadingFailed"),
            Localize("ORVEL.Popup.Btn.TryAgain"), Localize("ORVEL.Popup.Btn.Cancel"),
            _ => SwitchScene(SCENE.GAME, PANEL.NONE),
            _ => SwitchScene(SCENE.MAIN, PANEL.GAME_SELECTION), TextAnchor.UpperCenter);
    }

    /// <summary>A shared bundle could not be had: try again, or go on to the lobby without it (the dialogs
    /// then use their built-in pictures).</summary>
    public void FailedIntroBundle()
    {
        if (!_introWatch) return;
        lastFailure ??= "a shared bundle failed";
        StopAllTasks();
        ResetWatch();
        AssetBundleManager.OnFailed -= FailedIntroBundle;
        ForegroundManager.Instance.OpenPopup2Btn(POPUP.SIMPLE_DIALOG,
            Localize("ORVEL.Text.LoadingFailed"), Localize("ORVEL.Header.LoadingFailed"),
            Localize("ORVEL.Popup.Btn.TryAgain"), Localize("ORVEL.Popup.Btn.Cancel"),
            _ => LoadIntroAsset(),
            _ => EnterLobby(PANEL.NONE), TextAnchor.UpperCenter);
    }

    // ----- loaders for the game scene, the dialogs and the pause panel -----

    /// <summary>Loads a named object of the current game's bundle into <see cref="AssetBundleManager.LoadedObject"/>.</summary>
    public IEnumerator LoadBundleWithCache<T>(string name) where T : class
    {
        if (_currentGameInfo is null) { yield return null; yield break; }
        yield return AssetBundleManager.LoadObject<T>(_currentGameInfo, GameVersion, name);
    }

    /// <summary>Loads a named object of the dialog-picture bundle, fetching that bundle first when missing.</summary>
    public IEnumerator LoadDialogBundleWithCache<T>(string name) where T : class
    {
        if (extraAssets.Length == 0) { yield return null; yield break; }
        var dialogs = extraAssets[0];
        if (_introAssetBundle is null && AssetBundleManager.GetAssetBundle(dialogs, SharedVersion) is null)
            yield return AssetBundleManager.DownloadAssetBundle(dialogs, SharedVersion);
        yield return AssetBundleManager.LoadObject<T>(dialogs, SharedVersion, name);
    }

    /// <summary>The dialog-picture bundle is in the registry.</summary>
    public bool HasDialogBundle => extraAssets.Length > 0 && AssetBundleManager.IsRegistered(extraAssets[0], SharedVersion);

    // ----- the game session -----

    public static event PlatformPanelManager.OnFinishedStepTutorial? onFinishedStepTutorial
    {
        add => GameSession.FinishedStep += value;
        remove => GameSession.FinishedStep -= value;
    }

    public static event PlatformPanelManager.OnFinishedTutorial? onFinishedTutorial
    {
        add => GameSession.Finished += value;
        remove => GameSession.Finished -= value;
    }

    /// <summary>The session of the game on (the same rules as the single-game build, with this edition's differences).</summary>
    public GameSession Session => _session ??= new GameSession(this, multiGame: true);

    ISessionScene? ISessionFlow.SessionScene => _scene is not null && IsAlive(_scene) ? _scene : null;
    string ISessionFlow.GameIdText => _currentGameInfo?.IdAsString ?? "";
    bool ISessionFlow.GameIsTheFocus => false;
    bool ISessionFlow.Initialized => PlatformPanelManager.Existing?.Initialized ?? false;

    public int tutorialStep { get => Session.tutorialStep; set => Session.tutorialStep = value; }
    public int maxTutorialStep => _currentscene == SCENE.GAME ? Session.maxTutorialStep : 0;
    public string gameHelpData => _currentscene == SCENE.GAME ? Session.gameHelpData : "";
    public string EndScore => Session.EndScore;
    public Dictionary<string, int>? Challenges => Session.Challenges;
    public bool isSetChallenge => Session.isSetChallenge;
    public bool isShowChallenge { get => Session.isShowChallenge; set => Session.isShowChallenge = value; }
    public bool isShowTutBar { get => Session.isShowTutBar; set => Session.isShowTutBar = value; }

    public void Pause(bool isOpenPanel) => Session.Pause(isOpenPanel);
    public void Resume() => Session.Resume();
    public void Restart() => Session.Restart();
    public void GameOver(EncryptedGameVariable encryptedScore, int scoreEvent) => Session.GameOver(encryptedScore, scoreEvent);
    public void GoToHighscorePanel() => Session.GoToHighscorePanel();
    public void ShowInGameChallenge() => Session.ShowInGameChallenge();
    public void ResetInGameChallenge() => Session.ResetInGameChallenge();
    public void ShowInGameTutBar() => Session.ShowInGameTutBar();
    public void ResetInGameTutBar() => Session.ResetInGameTutBar();
    public void ShowInGameTutorial(bool needWait) => Session.ShowInGameTutorial(needWait);
    public void ShowInGameTutorialAtLocation(System.Numerics.Vector3 viewPort) => Session.ShowInGameTutorialAtLocation(viewPort);
    public bool IsTutorialReady() => Session.IsTutorialReady();
    public void FinishedStepTutorial(bool showChallenge) => Session.FinishedStepTutorial(showChallenge);
    public bool CheckTutorial() => Session.CheckTutorial();
    public void ClearChallenge() => Session.ClearChallenge();
    public void SetChallenge(IReadOnlyDictionary<string, int>? challenges) => Session.SetChallenge(challenges);
    public void UpdateChallengesWithSharedKey() => Session.UpdateChallengesWithSharedKey();
    public int GetChallengeNum() => Session.GetChallengeNum();
    public long GetChallengeTickets() => Session.GetChallengeTickets();
    public int GetChallengeTimes(GameId gameId) => Session.GetChallengeTimes(gameId);

    /// <summary>Once the terms are accepted: in the lobby its first-time tutorial check, anywhere else back to the lobby.</summary>
    public void CheckFirstTimeTutorial()
    {
        if (currentScene is SCENE.MAIN or SCENE.WORLDMAP && PlatformPanelManager.Existing?.scene is { } lobby && IsAlive(lobby))
            lobby.CheckFirstTimeTutorial();
        else PlatformHelper.SwitchToMainOrWorldScene();
    }

    /// <summary>Detaches the intro-end handlers of the current scene behaviour only.</summary>
    public void CleanupEvents()
    {
        if (_currentscene == SCENE.GAME)
        {
            if (_scene is not null && IsAlive(_scene)) _scene.CleanupEvents();
        }
        else if (PlatformPanelManager.Existing?.scene is { } shared && IsAlive(shared)) shared.CleanupEvents();
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (ExclusiveConstants.SINGLE_GAME_PLATFORM) return;
        if (paused) Session.GoToBackground();
        else Session.ReturnFromBackground();
    }

    // ----- helpers -----

    private void StartWatch()
    {
        _watchStarted = Time.RealtimeSinceStartup;
        _isBundleLoading = true;
    }

    private void ResetWatch()
    {
        _isBundleLoading = _isWaitTime = _isUpdateCount = _introWatch = _dailyWatch = false;
        _percent = 0f;
        _count = 0;
    }

    private void DestroyScene()
    {
        if (_scene is not null && IsAlive(_scene)) _scene.Leave();
        _scene = null;
    }

    private static string Localize(string key) => PlatformSeams.Localize(key);

    internal static void ResetForTests() => EnterLobby = static panel => PlatformHelper.SwitchToMainOrWorldSceneAndPanel(panel);
}
