using Engine;

namespace ORVEL;

/// <summary>
/// A strip of the platform UI that slides between an open and a hidden position. The shell only tells
/// it to move; the in-game UI builds the strips themselves.
/// </summary>
public class DeemphasizedUI : Component
{
    /// <summary>Starts sliding into view over <paramref name="transitionTime"/> seconds.</summary>
    public virtual void SlideIn(float transitionTime) { }

    /// <summary>Starts sliding out of view over <paramref name="transitionTime"/> seconds.</summary>
    public virtual void SlideOut(float transitionTime) { }

    /// <summary>Shows the element's activate button if it has one.</summary>
    public virtual void ShowActivateButton() { }
}
