namespace ORVEL;

public sealed partial class PanelManager
{
    /// <summary>
    /// Whether the current panel closes to the queue (slides aside to the left) when the next one
    /// opens. Parent and child screens move as a pair; the current panel's row decides alone.
    /// </summary>
    public static bool ClosesToQueue(PANEL current, PANEL next, bool singleGame)
    {
        switch (current)
        {
            case PANEL.GAME_SELECTION when singleGame:
                return next is PANEL.WINNERS or PANEL.FREE_STUFF or PANEL.ACCOUNT or PANEL.INVITE_STATUS or PANEL.BANK;
            case PANEL.ACCOUNT:
                return next is PANEL.SETTINGS or PANEL.INVITE_FRIENDS or PANEL.LANGUAGE;
            case PANEL.INVITE_FRIENDS:
                return next == PANEL.INVITE_BUTTONS;
            case PANEL.WINNERS:
                return next == PANEL.WINNER;
            default:
                return false;
        }
    }

    /// <summary>Whether the next panel comes back from the queue (slides in from the left): the way
    /// back of a panel that closed to the queue when the current one opened.</summary>
    public static bool OpensFromQueue(PANEL current, PANEL next, bool singleGame) => ClosesToQueue(next, current, singleGame);

    /// <summary>Screens switched off by the mini-game configuration open the game selection instead.</summary>
    public static PANEL Remap(PANEL type, bool hidePlatform, bool disableWallet, bool inviteFriendsDisabled)
    {
        if ((type == PANEL.ORVEL_VORTEX || type == PANEL.LOGIN_CHOICE) && hidePlatform) return PANEL.GAME_SELECTION;
        if (type == PANEL.INVITE_STATUS && disableWallet) return PANEL.GAME_SELECTION;
        if (type == PANEL.INVITE_FRIENDS && inviteFriendsDisabled) return PANEL.GAME_SELECTION;
        return type;
    }
}
