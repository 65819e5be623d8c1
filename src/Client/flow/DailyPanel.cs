using Engine;

namespace ORVEL;

/// <summary>
/// The daily scene's listener for the end of the bonus. The bonus machine and its leave event belong to the
/// daily bonus; until it is built this panel returns to game selection when told that the bonus is over.
/// </summary>
public class DailyPanel : Component
{
    /// <summary>The bonus is over: back to the lobby with game selection.</summary>
    public virtual void LeaveScene()
    {
        Constants.DAILY_INFO = null;
        Destroy(GameObject);
        Resources.UnloadUnusedAssets();
        PlatformHelper.SwitchToMainOrWorldSceneAndPanel(PANEL.GAME_SELECTION);
    }
}
