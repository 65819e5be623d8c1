using System.Globalization;
using Engine;

namespace ORVEL;

// Going to the background and returning, as the host reports it (the window minimised and restored).
public sealed partial class PlatformPanelManager
{
    protected override void OnApplicationPause(bool paused)
    {
        if (paused) GoToBackground();
        else ReturnFromBackground();
    }

    /// <summary>Saves the offline snapshot and pauses a running game (nothing before the session's first user info).</summary>
    internal void GoToBackground()
    {
        if (Constants.IS_FIRST_PLAY) return;
        OfflineCache.Instance.Save(Constants.OFF_LINE_ENCRYPT);
        if (GameMayBePausedOrResumed()) Pause(_gameIsTheFocus);
    }

    /// <summary>Records an offline hour, resumes the game, reloads the invite limit, asks for the social
    /// texts and counts a launch.</summary>
    internal void ReturnFromBackground()
    {
        if (!Constants.IS_FIRST_PLAY)
        {
            if (NetworkCommunication.Instance.registered && !NetworkListener.Instance.AbleToConnectWithNetwork(false)
                && _currentscene != SCENE.INTRO)
                RecordOfflineHour();
            if (GameMayBePausedOrResumed()) Resume();
        }
        Constants.INVITE_LIMIT = Store.GetInt(Constants.BG_INVITE_LIMIT, Constants.INVITE_LIMIT);
        if (NetworkID.UserID.Length > 0)
        {
            Constants.COUNT_SOCIALTEXT = 1;
            NetworkCommunication.Instance.GetSocialText();
        }
        if (_initialized) Store.SetInt(FlowKeys.LaunchCount, Store.GetInt(FlowKeys.LaunchCount, 0) + 1);
    }

    /// <summary>Appends the current UTC hour to a non-empty offline-hours list; an empty list stays empty.</summary>
    private static void RecordOfflineHour()
    {
        var hours = Store.GetString(Constants.OFFLINE_TIME_KEY, "");
        if (hours.Length == 0) return;
        var stamp = ((long)Utilities.GetUTCTimeStampOnlyHour()).ToString(CultureInfo.InvariantCulture);
        Store.SetString(Constants.OFFLINE_TIME_KEY, hours + "|" + stamp);
    }

    /// <summary>A running game with nothing over it: no loader, dialog, in-game ad or panel, not a slot
    /// game and not over.</summary>
    private bool GameMayBePausedOrResumed()
    {
        var foreground = ForegroundManager.Instance;
        return !foreground.isLoading && !foreground.isPopupShow
            && InGameWithScene && !FlowSeams.ShowingInGameAd()
            && PanelManager.Instance.type == PANEL.NONE && !IsSlot && !_gameIsAlreadyOver;
    }
}
