using System.Numerics;
using DIVevo;
using Engine;

namespace ORVEL;

/// <summary>
/// The daily-bonus scene: makes the daily panel that listens for the end of the bonus, hides the loader,
/// asks for the daily-bonus panel, forwards connectivity, and removes what it made when it ends.
/// </summary>
public sealed class DailyScene : Scene
{
    private DailyPanel? _dailyPanel;
    private GameObject? _canvas;

    protected override void Awake()
    {
        var panel = new GameObject("DailyPanel");
        _canvas = new GameObject(Constants.MIDGROUND);
        _dailyPanel = panel.AddComponent<DailyPanel>();
        panel.Transform.SetParent(_canvas.Transform, false);
        panel.Transform.LocalPosition = Vector3.Zero;
        if (ExclusiveConstants.SINGLE_GAME_PLATFORM) RenderSettings.AmbientLight = new Color(21 / 255f, 21 / 255f, 21 / 255f, 1f);
    }

    protected override void Start() => StartTask(Begin());

    private System.Collections.IEnumerator Begin()
    {
        while (_dailyPanel is null || !IsAlive(_dailyPanel)) yield return WaitForEndOfFrame.Instance;
        ForegroundManager.Instance.HideLoader();
        PanelManager.Instance.OpenPanel(PANEL.DAILY_BONUS);
    }

    public override void CheckConnection(bool isConnect, REST rest)
    {
        ForegroundManager.Instance.UpdateConnection(isConnect);
        var panels = PanelManager.Instance;
        if (panels.type != PANEL.NONE && panels.currentPanel is { } panel) panel.isConnect = isConnect;
    }

    public override void OnLoginGameFinished() => ForegroundManager.Instance.HideLoader();

    protected override void OnDisable()
    {
        base.OnDisable();
        if (ExclusiveConstants.SINGLE_GAME_PLATFORM && _canvas is not null)
        {
            Destroy(_canvas);
            _canvas = null;
        }
    }
}
