namespace ORVEL;

/// <summary>The end-game popup over the game-over screen: raises its closed event when the player closes it.</summary>
public class ShowEndGamePopup : Engine.Component
{
    static ShowEndGamePopup() => Engine.StaticState.Register(typeof(ShowEndGamePopup));

    public delegate void OnPopupClosed();

    public static event OnPopupClosed? onPopupClosed;

    /// <summary>Tells the subscribers that the popup has closed.</summary>
    public static void RaisePopupClosed() => onPopupClosed?.Invoke();

    internal static void ResetForTests() => onPopupClosed = null;
}
