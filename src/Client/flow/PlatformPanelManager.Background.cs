using Engine;

namespace ORVEL;

// Going to the background and returning, as the host reports it (the window minimised and restored). In the
// multi-game edition the multi-game flow manager handles both.
public sealed partial class PlatformPanelManager
{
    protected override void OnApplicationPause(bool paused)
    {
        if (!ExclusiveConstants.SINGLE_GAME_PLATFORM) return;
        if (paused) GoToBackground();
        else ReturnFromBackground();
    }

    /// <summary>Saves the offline snapshot and pauses a running game (nothing before the session's first user info).</summary>
    internal void GoToBackground() => Session.GoToBackground();

    /// <summary>Records an offline hour, resumes the game, reloads the invite limit, asks for the social
    /// texts and counts a launch.</summary>
    internal void ReturnFromBackground() => Session.ReturnFromBackground();
}
