/*
 * Opens two lobby screens with a made-up player, without going through a sign-in. Both entry
 * points call Setup for the language, profile and canvas, then set the tutorial flags and only
 * then open their panel. FirstTime also uses FindHelper to open a popup some frames after the
 * panel.
 */
using Engine;
using Engine.Rendering;
using Engine.Settings;
using Engine.UI;
using Sdk.Localization;

namespace ORVEL.Desktop;

/// <summary>Sample screens of the lobby hub: game selection with the carousel, and the first-time panel.</summary>
internal static class HubSamples
{
    private static void Setup(int level)
    {
        // An existing language manager is left alone, so its current language stays.
        if (LanguageManager.Instance is null)
        {
            var manager = new LanguageManager(new ResourceLanguageSource(BuiltInText.Read), () => "en");
            manager.ChangeLanguage("en");
            LanguageManager.Instance = manager;
        }
        Constants.IS_FIRST_PLAY = false;
        EventSystem.EnsureExists();
        _ = ResolutionManager.Instance;
        ForegroundManager.Instance.HideUIOverlay();
        // The level's numbers are handed over as cipher text, while LevelName below is plain.
        string E(long v) => Encryption.Encrypt(Constants.KEY_1, Constants.KEY_2, v);
        PlayerProfile.Level = new LevelInfo(E(level), E(0), E(1000));
        PlayerProfile.LevelName = level.ToString(System.Globalization.CultureInfo.InvariantCulture);
        ShellTemplates.BuildCanvas(Constants.MIDGROUND, null, 0);
    }

    /// <summary>Game selection, as a returning player sees it.</summary>
    public static void GameSelection()
    {
        Setup(3);
        // The global prefix is needed because inside this class GameSelection names the method.
        Settings.Store.SetInt(global::ORVEL.GameSelection.FirstTimeTutorialKey, 1);
        Constants.IS_FIRST_TIME_TUTORIAL = false;
        PanelManager.Instance.OpenPanel(PANEL.GAME_SELECTION);
    }

    /// <summary>The first-time panel with the intro tutorial over it.</summary>
    public static void FirstTime()
    {
        Setup(1);
        Constants.IS_FIRST_TIME_TUTORIAL = true;
        PanelManager.Instance.OpenPanel(PANEL.FIRST_TUTORIAL);
        FindHelper.Run(() => ForegroundManager.Instance.OpenStaticPopup(POPUP.NEW_TUTORIAL, null), 20);
    }
}

/// <summary>Runs an action once, some frames in.</summary>
internal sealed class FindHelper : Component
{
    private Action? _action;
    private int _frames;

    public static void Run(Action action, int frames) =>
        new GameObject("Later").AddComponent<FindHelper>().Set(action, frames);

    private void Set(Action action, int frames) { _action = action; _frames = frames; }

    protected override void Update()
    {
        // Counts down once per Update, so 20 runs the action in the twentieth and 0 or 1 in the
        // first. Afterwards the component stays but does nothing, as the action is null.
        if (--_frames > 0 || _action is null) return;
        var a = _action;
        // Cleared before the call, so an action that throws is not run again in the next frame.
        _action = null;
        a();
    }
}
