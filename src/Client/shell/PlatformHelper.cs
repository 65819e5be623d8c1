namespace ORVEL;

/// <summary>
/// Whether the lobby scene is current, and the switch to it, through the build's flow manager. In the
/// multi-game edition the lobby is the world-map scene when the configuration asks for the world-map game
/// selection, else the main scene.
/// </summary>
public static class PlatformHelper
{
    public static bool OnMainOrWorldScene() => ExclusiveConstants.SINGLE_GAME_PLATFORM
        ? PlatformPanelManager.Instance.currentScene == SCENE.MAIN
        : PlatformPanelManager.Instance.currentScene is SCENE.MAIN or SCENE.WORLDMAP;

    /// <summary>The lobby scene of this build.</summary>
    public static SCENE LobbyScene =>
        !ExclusiveConstants.SINGLE_GAME_PLATFORM && MiniGameProperties.Instance.GameSelectionWorldMap ? SCENE.WORLDMAP : SCENE.MAIN;

    public static void SwitchToMainOrWorldSceneAndPanel(PANEL type) => PlatformPanelManager.Instance.SwitchScene(LobbyScene, type);

    public static void SwitchToMainOrWorldScene() => SwitchToMainOrWorldSceneAndPanel(PANEL.NONE);
}
