using System.Collections;
using DIVevo;
using System.Numerics;
using Engine;

namespace ORVEL;

/// <summary>
/// The game scene of the multi-game edition: builds the chosen game from its bundle — the help text
/// ("Help"), the game world ("GameLevel"), its title panel ("GameTitle") and the title art in the game-over
/// header ("Title") — adds the in-game challenge and tutorial bars, opens the title panel and hides the
/// loader. A named asset that does not come is asked for a few times; then the flow manager's try-again
/// dialog shows instead of a loader that never ends.
/// </summary>
public sealed class GameScene : Scene
{
    public const string HelpAsset = "Help";
    public const string GameLevelAsset = "GameLevel";
    public const string GameTitleAsset = "GameTitle";
    public const string TitleAsset = "Title";
    /// <summary>Tries of one named load before the bundle counts as failed.</summary>
    public const int MaxAttempts = 5;

    private GameObject? _background;
    private GameObject? _middleCanvas;
    private OrvelDevicePanel? _middleCanvasPanel;
    private GameObject? _gameLevel;
    private GameObject? _gameTitle;
    private GameObject? _title;
    private Gameover? _gameover;
    private string _helpText = "";
    private InGameChallenge? _ingameChallenge;
    private InGameTutorialBar? _ingameTutorialBar;

    public Gameover? gameoverPanel => _gameover;
    public string helpData => _helpText;
    public int maxHelpStep => 0;
    public bool IsTutorialReady => false;
    public GameObject? gameLevel => _gameLevel;
    /// <summary>True once the game is built and its title panel asked for.</summary>
    public bool IsReady { get; private set; }

    protected override void Awake()
    {
        if (_middleCanvas is null)
        {
            _middleCanvas = GameObject.Find(Constants.MIDGROUND);
            if (_middleCanvas is not null)
            {
                _gameover = _middleCanvas.GetComponentInChildren<Gameover>(includeInactive: true);
                _middleCanvasPanel = _middleCanvas.GetComponentInChildren<OrvelDevicePanel>();
                if (_middleCanvasPanel is not null && _gameover is null)
                    _gameover = _middleCanvasPanel.GetComponentInChildren<Gameover>(includeInactive: true);
                Constants.AD_LISTS ??= new AdShowList([], [], []);
            }
        }
        _background ??= GameObject.Find("BackgroundGameScene");
        var bright = SceneManager.Instance.gameInfo?.Id == GameId.GlowCrates;
        var grey = (bright ? 212 : 21) / 255f;
        RenderSettings.AmbientLight = new Color(grey, grey, grey, 1f);
    }

    protected override void Start() => StartTask(Build(), nameof(Build));

    private IEnumerator Build()
    {
        while (_middleCanvas is null || _middleCanvasPanel is null)
        {
            yield return new WaitForEndOfFrame();
            Awake();
        }
        var flow = SceneManager.Instance;
        var slot = flow.IsSlot;
        if (!slot)
        {
            yield return Load<TextAsset>(HelpAsset);
            _helpText = (AssetBundleManager.LoadedObject as TextAsset)?.Text ?? "";
            _ingameChallenge = Make(PlatformGameScene.ChallengeBarTemplate, _middleCanvas.Transform)?.GetComponent<InGameChallenge>();
            _ingameTutorialBar = Make(PlatformGameScene.TutorialBarTemplate, _middleCanvas.Transform)?.GetComponent<InGameTutorialBar>();
        }
        yield return Load<ObjectTemplate>(GameLevelAsset);
        if (AssetBundleManager.LoadedObject is not ObjectTemplate level) yield break;
        yield return new WaitForSeconds(1f);
        _gameLevel = level.Instantiate(null);
        _gameLevel.Name = GameLevelAsset;
        if (!slot)
        {
            yield return Load<ObjectTemplate>(GameTitleAsset);
            if (AssetBundleManager.LoadedObject is ObjectTemplate titlePanel)
            {
                _gameTitle = titlePanel.Instantiate(_middleCanvasPanel.Transform);
                _gameTitle.Name = GameTitleAsset;
                Reset(_gameTitle);
            }
            yield return Load<ObjectTemplate>(TitleAsset);
            if (AssetBundleManager.LoadedObject is ObjectTemplate title && _gameover is not null)
            {
                _title = title.Instantiate(_gameover.header ?? _gameover.Transform);
                _title.Name = TitleAsset;
                Reset(_title);
            }
            PanelManager.Instance.CheckPanelAgain();
            PanelManager.Instance.OpenPanel(PANEL.GAME_TITLE);
        }
        flow.GameIsAlreadyOver = false;
        ForegroundManager.Instance.HideLoader();
        if (_background is not null) Destroy(_background);
        IsReady = true;
    }

    /// <summary>One named load from the game's bundle, asked again while it gives nothing, a few times.</summary>
    private IEnumerator Load<T>(string name) where T : class
    {
        for (var attempt = 1; ; attempt++)
        {
            yield return SceneManager.Instance.LoadBundleWithCache<T>(name);
            // One frame between loads, so that the flow manager sees each one end and counts the next.
            yield return null;
            if (AssetBundleManager.LoadedObject is T) yield break;
            if (attempt >= MaxAttempts)
            {
                Log.Warn($"the game's bundle has no '{name}'");
                SceneManager.Instance.lastFailure = $"no '{name}' in the bundle";
                SceneManager.Instance.FailedLoadBundle();
                yield break;
            }
        }
    }

    private static GameObject? Make(string template, Transform parent)
    {
        var go = Resources.Instantiate(template, parent);
        if (go is not null) Reset(go);
        return go;
    }

    private static void Reset(GameObject go)
    {
        go.Transform.LocalPosition = Vector3.Zero;
        go.Transform.LocalRotation = Quaternion.Identity;
        go.Transform.LocalScale = Vector3.One;
    }

    /// <summary>Leaving the game: everything the scene made goes with it.</summary>
    internal void Leave()
    {
        StopAllTasks();
        foreach (var go in new[] { _gameLevel, _gameTitle, _title, _ingameChallenge?.GameObject, _ingameTutorialBar?.GameObject })
            if (go is not null && IsAlive(go)) Destroy(go);
        Destroy(this);
    }

    public override void CheckConnection(bool isConnect, REST rest)
    {
        ForegroundManager.Instance.UpdateConnection(isConnect);
        if (PanelManager.Instance.type != PANEL.NONE && PanelManager.Instance.currentPanel is { } panel) panel.isConnect = isConnect;
    }

    public override void OnLoginGameFinished() => ForegroundManager.Instance.HideLoader();

    public void ShowChallenge() => _ingameChallenge?.Show();
    public void ShowTutorialBar() => _ingameTutorialBar?.Show();
}
