namespace ORVEL;

/// <summary>Whether the lobby scene is current, and the switch to it, through the build's flow manager.</summary>
public static class PlatformHelper
{
    public static bool OnMainOrWorldScene() => PlatformPanelManager.Instance.currentScene == SCENE.MAIN;

    public static void SwitchToMainOrWorldSceneAndPanel(PANEL type) => PlatformPanelManager.Instance.SwitchScene(SCENE.MAIN, type);

    public static void SwitchToMainOrWorldScene() => SwitchToMainOrWorldSceneAndPanel(PANEL.NONE);
}
