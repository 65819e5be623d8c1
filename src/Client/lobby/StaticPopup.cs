using Engine;

namespace ORVEL;

/// <summary>Base of the stand-alone feature popups the foreground layer creates on its top canvas.</summary>
public abstract class StaticPopup : Component
{
    protected Action? _callback;

    /// <summary>Gives the popup the action it runs when it closes.</summary>
    public virtual void SetCallBack(Action? callback) => _callback = callback;

    /// <summary>The daily-bonus popup: whether it was still counting down when it closed.</summary>
    public virtual bool isCountDown => false;

    /// <summary>Closes the popup: destroys it and runs its close action.</summary>
    public virtual void ClosePopup()
    {
        var cb = _callback;
        _callback = null;
        Destroy(GameObject);
        cb?.Invoke();
    }
}
