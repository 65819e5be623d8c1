using DIVevo;
using Engine;
using Engine.Settings;

namespace ORVEL;

/// <summary>
/// The base of the scene behaviours the flow manager attaches to its own object for the current scene.
/// It carries the seven static game-control events through which the flow manager drives the running
/// mini-game, attaches the scene's connection and login-finished reactions while enabled, runs the
/// product-information and bundle-version steps that end the intro, the first-time tutorial check, and
/// the touch effects over panels.
/// </summary>
public abstract class Scene : Component
{
    static Scene() => StaticState.Register(typeof(Scene));

    public delegate void OnRestart();
    public delegate void OnPause(bool isPause);
    public delegate void OnStartGame();
    public delegate void OnQuitGame();
    public delegate void OnLevelList();
    public delegate void OnRetryLevel();
    public delegate void OnNextLevel();

    public static event OnRestart? onRestart;
    public static event OnPause? onPause;
    public static event OnStartGame? onStartGame;
    public static event OnQuitGame? onQuitGame;
    public static event OnLevelList? onLevelList;
    public static event OnRetryLevel? onRetryLevel;
    public static event OnNextLevel? onNextLevel;

    private static ISettingsStore Store => Settings.Store;

    private PANEL _toPanel = PANEL.NONE;

    /// <summary>The panel to open when the scene starts (the lobby's).</summary>
    public PANEL toPanel { get => _toPanel; set => _toPanel = value; }

    /// <summary>Reaction to a connection report of the server client.</summary>
    public abstract void CheckConnection(bool isConnect, REST rest);

    /// <summary>Reaction to the end of a user login.</summary>
    public abstract void OnLoginGameFinished();

    protected override void OnEnable()
    {
        NetworkCommunication.OnConnection += CheckConnection;
        NetworkCommunication.OnLoginGameFinished += OnLoginGameFinished;
    }

    protected override void OnDisable() => DetachSceneEvents();

    /// <summary>Detaches the connection and login-finished reactions (subclasses that replace the
    /// disable step call it).</summary>
    protected void DetachSceneEvents()
    {
        NetworkCommunication.OnConnection -= CheckConnection;
        NetworkCommunication.OnLoginGameFinished -= OnLoginGameFinished;
    }

    protected override void OnDestroy()
    {
        DetachSceneEvents();
        CleanupEvents();
    }

    // ----- game control -----

    public void CallRestartGame()
    {
        onRestart?.Invoke();
        onPause?.Invoke(false);
    }

    public void PauseGame() => onPause?.Invoke(true);
    public void ResumeGame() => onPause?.Invoke(false);
    public void CallStartGame() => onStartGame?.Invoke();
    public void CallQuitGame() => onQuitGame?.Invoke();
    public void CallRetryLevel() => onRetryLevel?.Invoke();
    public void CallLevelScreen() => onLevelList?.Invoke();
    public void CallNextLevel() => onNextLevel?.Invoke();

    // ----- end of the intro -----

    /// <summary>Product information arrived: asks for the bundle version.</summary>
    public void ReceivedProductInfo()
    {
        NetworkCommunication.OnGetProductInfo -= ReceivedProductInfo;
        NetworkCommunication.OnGetBundleVersion -= GetAssetBundle;
        NetworkCommunication.OnGetBundleVersion += GetAssetBundle;
        NetworkCommunication.Instance.GetAssetBundle();
    }

    public void VersionCheckComplete(string data) => ReceivedProductInfo();

    /// <summary>The bundle version arrived: stores it, reports the bundle loaded once, and leaves the intro.</summary>
    public void GetAssetBundle(string data)
    {
        NetworkCommunication.OnGetBundleVersion -= GetAssetBundle;
        ApplyBundleVersion(data);
        ForegroundManager.Instance.HideLoader();
        if (PlatformPanelManager.Instance.currentScene == SCENE.INTRO)
            PlatformPanelManager.LoadIntroAsset();
    }

    /// <summary>
    /// Stores a bundle version that differs from the stored one and tells the server once that the bundle
    /// is loaded. A reply that is not plain decimal digits is logged and stores nothing.
    /// </summary>
    internal static void ApplyBundleVersion(string? data)
    {
        // The version becomes part of the bundle address: only plain decimal digits are taken.
        if (data is { Length: > 0 and <= 9 } && data.All(char.IsAsciiDigit)
            && int.TryParse(data, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var version))
        {
            if (version != Store.GetInt(FlowKeys.BundleVersion, -1))
                Store.SetInt(FlowKeys.BundleVersion, version);
        }
        else Log.Warn("the bundle version reply is not a number; the stored version is kept");
        if (Store.GetInt(FlowKeys.BundleLoaded, 0) == 0)
            NetworkCommunication.Instance.AssetBundleLoaded();
    }

    /// <summary>Detaches the intro-end handlers.</summary>
    public void CleanupEvents()
    {
        NetworkCommunication.OnGetProductInfo -= ReceivedProductInfo;
        NetworkCommunication.OnCheckVersion -= VersionCheckComplete;
    }

    /// <summary>Opens the first-time tutorial, or game selection once it is done or switched off.</summary>
    public void CheckFirstTimeTutorial()
    {
        if (Store.GetInt(FlowKeys.FirstTimeTutorial, 0) == 1 || MiniGameProperties.Instance.PlatformTutorialDisabled)
        {
            Constants.IS_FIRST_TIME_TUTORIAL = false;
            PanelManager.Instance.OpenPanel(PANEL.GAME_SELECTION);
        }
        else
        {
            Constants.IS_FIRST_TIME_TUTORIAL = true;
            PanelManager.Instance.OpenPanel(PANEL.FIRST_TUTORIAL);
        }
    }

    // ----- touch effects -----

    protected override void Update() => PlayTouchEffects(PlatformPanelManager.Instance.currentScene != SCENE.GAME);

    /// <summary>Plays the touch effect where a touch began this frame, while a panel is open and
    /// <paramref name="allowed"/> holds.</summary>
    protected static void PlayTouchEffects(bool allowed)
    {
        if (!allowed || PanelManager.Instance.type == PANEL.NONE) return;
        for (var i = 0; i < Input.TouchCount; i++)
        {
            var touch = Input.GetTouch(i);
            if (touch.Phase == TouchPhase.Began) FlowSeams.PlayTouchEffectAtPosition(touch.Position);
        }
    }

    /// <summary>Removes every subscriber of the seven events (tests that start a new engine).</summary>
    internal static void ResetForTests()
    {
        onRestart = null; onPause = null; onStartGame = null; onQuitGame = null;
        onLevelList = null; onRetryLevel = null; onNextLevel = null;
    }
}
