using System.Collections;
using Engine;

namespace ORVEL;

/// <summary>
/// The flow manager of the single-game build, as far as the shell needs it today: the app's current
/// scene, the scene switch through the panel manager, the lobby panels' hook and the dialog-bundle
/// load. Kept across scene changes.
/// </summary>
public sealed class PlatformPanelManager : Component
{
    static PlatformPanelManager() => StaticState.Register(typeof(PlatformPanelManager));

    private static PlatformPanelManager? _instance;

    private SCENE _currentscene = SCENE.MAIN;
    private SCENE _toScene = SCENE.MAIN;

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

    public SCENE currentScene => _currentscene;
    public SCENE toScene => _toScene;

    /// <summary>Whether the mini-game's own layer has the player's attention.</summary>
    public bool GameIsTheFocus { get; set; }

    /// <summary>A challenge bar is showing over the game.</summary>
    public bool isShowChallenge { get; set; }

    protected override void Awake()
    {
        if (!IsAlive(_instance)) _instance = this;
        DontDestroyOnLoad(GameObject);
    }

    /// <summary>Whether this game's in-game tutorial is still to be done.</summary>
    public bool CheckTutorial() => false;

    /// <summary>Told by the panel manager each time a panel is asked for.</summary>
    public void SwitchingToPanel(PANEL type) => LastPanelAskedFor = type;

    internal PANEL LastPanelAskedFor { get; private set; }

    /// <summary>Closes the current panel, then enters the scene and opens the panel there (none for <see cref="PANEL.NONE"/>).
    /// The scene keeps its old value until the panel has closed.</summary>
    public void SwitchScene(SCENE scene, PANEL panel)
    {
        _toScene = scene;
        PanelManager.Instance.CloseCurrentPanel(() =>
        {
            _currentscene = scene;
            if (panel != PANEL.NONE) PanelManager.Instance.OpenPanel(panel);
        });
    }

    /// <summary>The dialog-picture bundle of the single-game build has nothing to load: the task ends after one frame.</summary>
    public IEnumerator LoadDialogBundleWithCache(string name)
    {
        yield return null;
    }

    internal static void ResetForTests() => _instance = null;
}
