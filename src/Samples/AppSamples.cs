using DIVevo;
using Engine;

namespace ORVEL.Samples;

/// <summary>The whole app, with something the road only reaches later brought on as soon as the lobby is
/// up (and, in the multi-game edition, its shared bundles are in): an illustrated dialog, the pause panel, or the daily
/// switch with a bonus of 100 tickets times 3, as a daily reply would bring it.</summary>
internal static class AppSamples
{
    /// <summary>The dialog of a kind, its text naming <paramref name="name"/> where the text has a place for one.</summary>
    public static void WithDialog(POPUP kind, string name)
    {
        AppScene.Build();
        new GameObject("DialogWhenReady").AddComponent<WhenLobbyReady>().Then = () =>
            ForegroundManager.Instance.OpenPopupSpecial(kind, null, null, [name], null, null, Engine.UI.TextAnchor.MiddleCenter, BUTTON_NUM.ONE);
    }

    /// <summary>The pause panel over the lobby, with the player's character art.</summary>
    public static void WithPause()
    {
        AppScene.Build();
        new GameObject("PauseWhenReady").AddComponent<WhenLobbyReady>().Then = () =>
        {
            PlayerProfile.currentCharacter = CHARACTER.Luna;
            PanelManager.Instance.OpenPanel(PANEL.PAUSE);
        };
    }

    public static void WithDaily()
    {
        AppScene.Build();
        new GameObject("DailyWhenReady").AddComponent<WhenLobbyReady>().Then = () =>
        {
            Constants.DAILY_INFO = new DailyInfo(100, 3, DailyInfo.TYPE.TICKET);
            PlatformPanelManager.Instance.SwitchScene(SCENE.DAILY, PANEL.NONE);
        };
    }
}

/// <summary>Runs its action once, when a lobby panel is open and no dialog or loader shows.</summary>
internal sealed class WhenLobbyReady : Component
{
    public Action? Then;

    protected override void Update()
    {
        var panels = PanelManager.Instance;
        var fg = ForegroundManager.Instance;
        if (Then is null || panels.currentPanel is not { isOpen: true } || panels.OpeningNewPanel || fg.isPopupShow || fg.isLoading) return;
        if (!ExclusiveConstants.SINGLE_GAME_PLATFORM && SceneManager.Existing is { isBundleLoading: true }) return;
        var then = Then;
        Then = null;
        then();
        Destroy(GameObject);
    }
}
