using Engine;

namespace ORVEL;

/// <summary>
/// The daily scene's panel shell: it listens for the bonus machine's end and then takes the player back to
/// the lobby's game selection.
/// </summary>
public class DailyPanel : Panel
{
    public override void Init()
    {
        base.Init();
        _panelType = PANEL.DAILY_BONUS;
        _isShowStripPanel = true;
        _showGameIcons = false;
        _isFadeInPanel = false;
        _isSlideInPanel = false;
        InitiliazeTransition();
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        dailyBonusControl.onLeaveScene += EndScene;
    }

    protected override void OnDisable()
    {
        dailyBonusControl.onLeaveScene -= EndScene;
        base.OnDisable();
    }

    /// <summary>The daily scene's panel stands outside the panels the panel manager opens; when none of them was
    /// opened for the scene, it readies itself, so the daily music starts.</summary>
    protected override void Start()
    {
        if (PanelManager.Instance.currentPanel == this) return;
        Init();
        OnPanelReady();
    }

    public override void RemoveListeners() { }

    /// <summary>The bonus is over: back to the lobby with game selection.</summary>
    public void EndScene()
    {
        dailyBonusControl.onLeaveScene -= EndScene;
        Constants.DAILY_INFO = null;
        Destroy(GameObject);
        Resources.UnloadUnusedAssets();
        PlatformHelper.SwitchToMainOrWorldSceneAndPanel(PANEL.GAME_SELECTION);
    }
}
