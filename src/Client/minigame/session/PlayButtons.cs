using Engine;
using Engine.Settings;
using Engine.UI;

namespace ORVEL;

/// <summary>A game's play button in the lobby: switches to the game scene.</summary>
public class PlayGameButton : Component
{
    public GameId GameName = GameId.MiniGame;
    private bool _isLoaded;

    public bool IsLoaded => _isLoaded;

    protected override void Awake() => _isLoaded = false;

    protected override void OnEnable()
    {
        _isLoaded = true;
        var hide = GameName == GameId.Slot001 && PanelManager.Instance.type == PANEL.FIRST_TUTORIAL;
        if (hide) GameObject.SetActive(false);
    }

    protected override void OnDisable()
    {
        _isLoaded = true;
        StopAllTasks();
    }

    public void ClickButton()
    {
        var panels = PanelManager.Instance;
        var panel = panels.currentPanel;
        if (panel is not null && (panel.type is not (PANEL.GAME_SELECTION or PANEL.FIRST_TUTORIAL) || !panel.isOpen)) return;
        // Nor while the panel is closing (another one is on its way).
        if (panels.OpeningNewPanel) return;
        if (!_isLoaded || !PlatformHelper.OnMainOrWorldScene()) return;
        SessionSound.Forward();
        StopAllTasks();
        if (panel?.type == PANEL.FIRST_TUTORIAL) AnalyticsManager.Instance.RecordGamePlayButtonClicked();
        PlatformPanelManager.Instance.SwitchScene(SCENE.GAME, GameName);
    }
}

/// <summary>Next to a play button: asks whether to play the game's in-game tutorial again; yes marks it as
/// not done and presses the play button.</summary>
public class TutorialButton : Component
{
    /// <summary>The tutorial button's template, which the game selection places in the single-game build.</summary>
    public const string Template = "ORVEL/UI/TutorialBtn";
    public const string BodyKey = "ORVEL.Popup.PlayTutAgain";
    public const string SubjectKey = "ORVEL.Game.HowToPlay";
    public const string YesKey = "ORVEL.Popup.Yes";
    public const string NoKey = "ORVEL.Popup.No";

    /// <summary>The play button this one presses: the first active one under the parent, else under the grandparent.</summary>
    public PlayGameButton? FindPlayButton()
    {
        var parent = Transform.Parent;
        if (parent is null) return null;
        return First(parent) ?? (parent.Parent is { } grand ? First(grand) : null);
    }

    private static PlayGameButton? First(Transform t) =>
        t.GameObject.GetComponentsInChildren<PlayGameButton>(includeInactive: false).FirstOrDefault();

    public void ClickButton()
    {
        var play = FindPlayButton();
        if (play is null) return;
        var text = PlatformSeams.Localize;
        ForegroundManager.Instance.OpenPopup2Btn(POPUP.SIMPLE_DIALOG, text(BodyKey), text(SubjectKey), text(YesKey), text(NoKey),
            _ =>
            {
                var id = PlatformPanelManager.Instance.gameInfo?.IdAsString ?? ExclusiveConstants.MINIGAME_ID;
                Settings.Store.SetInt(FlowKeys.InGameTutorial + id, 0);
                play.ClickButton();
                AnalyticsManager.Instance.RecordWatchedTutorial();
            },
            null, TextAnchor.UpperCenter);
    }
}
