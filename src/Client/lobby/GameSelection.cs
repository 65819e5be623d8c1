namespace ORVEL;

/// <summary>
/// The game-selection hub. The shell reaches its icon effects through the panel manager; the hub's own
/// content is the lobby's. Until it is built the icon operations do nothing.
/// </summary>
public class GameSelection : Panel
{
    public override void Init()
    {
        base.Init();
        _panelType = PANEL.GAME_SELECTION;
        _isShowStripPanel = true;
        InitiliazeTransition();
    }

    public override void RemoveListeners() { }

    public virtual void HideIcons() { }
    public virtual void UnBlurIcons() { }
    public virtual void BlurIcons() { }
    public virtual void ActivateIcons() { }
    public virtual void DeactivateIcons() { }
    public virtual void AddOverlay() { }
}
