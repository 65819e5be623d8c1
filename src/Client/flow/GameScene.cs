using System.Collections;
using System.Numerics;
using Engine;
using Engine.Bundles;

namespace ORVEL;

/// <summary>
/// The game scene of the multi-game edition: builds the chosen game from its bundle — the help text
/// ("Help"), the game world ("GameLevel"), its title panel ("GameTitle") and the title art in the game-over
/// header ("Title") — adds the finger tutorial while the game's tutorial is due, the in-game challenge and
/// tutorial bars, gives the bundle to the audio service for the game's clips, opens the title panel and hides
/// the loader. A game without help goes on without a tutorial. Another named asset that does not come is
/// asked for a few times; then the flow manager's try-again dialog shows instead of a loader that never ends.
/// </summary>
public sealed class GameScene : GameSceneBase
{
    public const string HelpAsset = "Help";
    public const string GameLevelAsset = "GameLevel";
    public const string GameTitleAsset = "GameTitle";
    public const string TitleAsset = "Title";
    /// <summary>Tries of one named load before the bundle counts as failed.</summary>
    public const int MaxAttempts = 5;

    private GameObject? _gameLevel;
    private GameObject? _gameTitle;
    private GameObject? _title;
    private BundleClips? _clips;
    /// <summary>The header's own text, hidden while the title art shows in its place.</summary>
    private GameObject? _headerText;

    protected override GameSession Session => SceneManager.Instance.Session;
    public GameObject? gameLevel => _gameLevel;
    /// <summary>True once the game is built and its title panel asked for.</summary>
    public bool IsReady { get; private set; }

    protected override void Awake()
    {
        FindCanvas(inactivePanel: false);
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
            FindCanvas(inactivePanel: false);
        }
        var flow = SceneManager.Instance;
        var slot = flow.IsSlot;
        if (!slot)
        {
            // The help is the tutorial's data: a game without it is played without a tutorial.
            yield return Load<TextAsset>(HelpAsset, required: false);
            SetHelp((AssetBundleManager.LoadedObject as TextAsset)?.Text);
            MakeFingerTutorial();
        }
        if (flow.currentAssetBundle is { } bundle)
        {
            _clips = new BundleClips(bundle);
            AudioManager.Instance.bundle = _clips;
        }
        if (!slot) MakeBars();
        yield return Load<ObjectTemplate>(GameLevelAsset);
        if (AssetBundleManager.LoadedObject is not ObjectTemplate level) yield break;
        yield return new WaitForSeconds(1f);
        _gameLevel = level.Instantiate(null);
        _gameLevel.Name = GameLevelAsset;
        _gameLevel.AddComponent<GameCameraAdjuster>();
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
                if (_gameLevel.GetComponentInChildren<ORVEL.MiniGame.OrvelMiniGameManager>(includeInactive: true) is { } host) host._title = _title;
                ShowTitleInHeader();
            }
            PanelManager.Instance.CheckPanelAgain();
            PanelManager.Instance.OpenPanel(PANEL.GAME_TITLE);
        }
        flow.GameIsAlreadyOver = false;
        ForegroundManager.Instance.HideLoader();
        if (_background is not null) Destroy(_background);
        IsReady = true;
    }

    /// <summary>One named load from the game's bundle, asked again while it gives nothing, a few times; a
    /// required asset that never comes fails the bundle.</summary>
    private IEnumerator Load<T>(string name, bool required = true) where T : class
    {
        for (var attempt = 1; ; attempt++)
        {
            yield return SceneManager.Instance.LoadBundleWithCache<T>(name);
            // One frame between loads, so that the flow manager sees each one end and counts the next.
            yield return null;
            if (AssetBundleManager.LoadedObject is T || !required) yield break;
            if (attempt >= MaxAttempts)
            {
                Log.Warn($"the game's bundle has no '{name}'");
                SceneManager.Instance.lastFailure = $"no '{name}' in the bundle";
                SceneManager.Instance.FailedLoadBundle();
                yield break;
            }
        }
    }

    /// <summary>The header shows the game's title art in place of its plain text, at the header's size.</summary>
    private void ShowTitleInHeader()
    {
        if (_title is null || _gameover?.header is not { } art || art.Parent is not { } header) return;
        _title.Transform.LocalScale = new Vector3(HeaderTitleScale, HeaderTitleScale, 1f);
        for (var i = 0; i < header.ChildCount; i++)
            if (header.GetChild(i) is { } child && child != art && child.GameObject.ActiveSelf && child.GameObject.GetComponent<Engine.UI.Text>() is not null)
            {
                _headerText = child.GameObject;
                _headerText.SetActive(false);
                break;
            }
    }

    /// <summary>The title art's scale in the game-over header.</summary>
    public const float HeaderTitleScale = 2f;

    private static void Reset(GameObject go)
    {
        go.Transform.LocalPosition = Vector3.Zero;
        go.Transform.LocalRotation = Quaternion.Identity;
        go.Transform.LocalScale = Vector3.One;
    }

    /// <summary>Leaving the game: everything the scene made goes with it, and the audio service forgets its bundle.</summary>
    internal void Leave()
    {
        StopAllTasks();
        foreach (var go in new[] { _gameLevel, _gameTitle, _title, _fingerTutorial?.GameObject, _ingameChallenge?.GameObject, _ingameTutorialBar?.GameObject })
            if (go is not null && IsAlive(go)) Destroy(go);
        if (_clips is not null && ReferenceEquals(AudioManager.Instance.bundle, _clips)) AudioManager.Instance.bundle = null;
        if (_headerText is not null && IsAlive(_headerText)) _headerText.SetActive(true);
        Destroy(this);
    }
}

/// <summary>A game bundle's clips for the audio service, found by clip name: the asset of that path, or the one
/// whose last path segment is that name.</summary>
public sealed class BundleClips(AssetBundle bundle) : IAudioClipBundle
{
    public AssetBundle Bundle { get; } = bundle;

    public Engine.Audio.AudioClip? LoadAudioClip(string name)
    {
        if (Bundle.LoadAsset<Engine.Audio.AudioClip>(name) is { } direct) return direct;
        foreach (var path in Bundle.AssetNames)
            if (path.EndsWith("/" + name, StringComparison.Ordinal) && Bundle.LoadAsset<Engine.Audio.AudioClip>(path) is { } clip)
                return clip;
        return null;
    }
}
