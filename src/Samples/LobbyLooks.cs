using Engine;
using Engine.Settings;
using Engine.UI;
using Sdk.Localization;

namespace ORVEL.Samples;

/// <summary>Sample screens of the lobby's looks: the de-emphasised button row, the game selection handing over
/// to the winners (the carousel blurring, the list sliding in) and the robot bubble in each corner.</summary>
public static class LobbyLooks
{
    private static void Lobby()
    {
        SampleLanguage.Ensure();
        Constants.IS_FIRST_PLAY = false;
        Constants.IS_FIRST_TIME_TUTORIAL = false;
        Settings.Store.SetInt(GameSelection.FirstTimeTutorialKey, 1);
        EventSystem.EnsureExists();
        _ = ResolutionManager.Instance;
        ForegroundManager.Instance.HideUIOverlay();
        string E(long v) => Encryption.Encrypt(Constants.KEY_1, Constants.KEY_2, v);
        PlayerProfile.Level = new LevelInfo(E(3), E(0), E(1000));
        ShellTemplates.BuildCanvas(Constants.MIDGROUND, null, 0);
    }

    /// <summary>The game selection, as a returning player sees it.</summary>
    public static void Games()
    {
        Lobby();
        PanelManager.Instance.OpenPanel(PANEL.GAME_SELECTION);
    }

    /// <summary>The game selection as the world map's content (the world-map game selection switched on).</summary>
    public static void WorldMap()
    {
        Lobby();
        MiniGameProperties.Instance.GameSelectionWorldMap = true;
        PanelManager.Instance.OpenPanel(PANEL.GAME_SELECTION);
    }

    /// <summary>The game selection in the de-emphasised style: the small row in place of the main buttons.</summary>
    public static void Deemphasized()
    {
        Lobby();
        MiniGameProperties.Instance.DeemphasizedUI = true;
        PanelManager.Instance.OpenPanel(PANEL.GAME_SELECTION);
    }

    /// <summary>The game selection, and from frame 60 the winners list opening over it in slow motion (a
    /// fiftieth of the speed), so that any frame a while later shows the hand-over half done.</summary>
    public static void ToWinners()
    {
        Lobby();
        PanelManager.Instance.OpenPanel(PANEL.GAME_SELECTION);
        Later.Run(() =>
        {
            Time.TimeScale = 0.02f;
            PanelManager.Instance.OpenPanel(PANEL.WINNERS);
        }, 60);
    }
}

/// <summary>The robot bubbles in the four corners.</summary>
public static class BubbleLooks
{
    /// <summary>The game selection with the bank button's robot bubble, its robot in the given corner.</summary>
    public static void Bubble(ROBOT_POS pos)
    {
        LobbyLooks.Games();
        Later.Run(() => ForegroundManager.Instance.OpenFirstTutorial(TUTORIAL_MASK.BANK_BTN, pos, null, default), 20);
    }
}

/// <summary>Runs an action once, a number of frames after it is made.</summary>
public sealed class Later : Component
{
    private Action? _action;
    private int _frames;

    public static void Run(Action action, int frames)
    {
        var later = new GameObject("Later").AddComponent<Later>();
        (later._action, later._frames) = (action, frames);
    }

    protected override void Update()
    {
        if (--_frames > 0) return;
        _action?.Invoke();
        _action = null;
        Destroy(GameObject);
    }
}
