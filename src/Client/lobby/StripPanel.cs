using Engine;

namespace ORVEL;

/// <summary>
/// The lobby's ticket strip, as far as the foreground layer drives it: shown or hidden as a whole,
/// adapted to the panel being opened, told the connection state, asked to refresh its icons. The
/// strip's content, countdown and draw state are the lobby's.
/// </summary>
public class StripPanel : Component
{
    /// <summary>Slides the whole strip in (true) or out; runs the callback when done.</summary>
    public virtual void ShowAndHidePanel(bool isOpen, Action? callback)
    {
        GameObject.SetActive(isOpen);
        callback?.Invoke();
    }

    /// <summary>Adapts the strip to a panel being opened (true) or closed.</summary>
    public virtual void CheckPanel(Panel panel, bool isOpen)
    {
        if (isOpen) GameObject.SetActive(panel.isShowStripPanel);
    }

    public virtual void UpdateIcon() { }

    public virtual void UpdateConnection(bool isConnect) { }
}
