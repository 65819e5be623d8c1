using Client.Tests.Wiring;
using Engine;
using Engine.Settings;
using ORVEL;
using static ORVEL.UiBuild;
using Scene = ORVEL.Scene;

namespace Client.Tests.Flow;

/// <summary>A lobby panel of any type that opens and closes at once, recording what it was told.</summary>
internal sealed class TestPanel : Panel
{
    public PANEL Kind;
    public readonly List<bool> Connection = [];

    public override void Init()
    {
        base.Init();
        _panelType = Kind;
        _isFadeInPanel = true;
        _timeToFadeIn = 0.01f;
        _timeToFadeOut = 0.01f;
        _transitionToNextPanelFadeTime = 0.01f;
        InitiliazeTransition();
    }

    public override void RemoveListeners() { }
    public override void UpdateConnection() => Connection.Add(_isConnect);
}

/// <summary>The game-over panel, recording the flow manager's calls.</summary>
internal sealed class TestGameover : Gameover
{
    public readonly List<string> Calls = [];
    public string[]? Challenge;

    public override void Init()
    {
        base.Init();
        _isFadeInPanel = true;
        _timeToFadeIn = 0.01f;
        _timeToFadeOut = 0.01f;
        InitiliazeTransition();
    }

    public override void ShowChallenge(string[] description) { Challenge = description; Calls.Add("challenge"); }
    public override void CallLeaderBoard() => Calls.Add("leaderboard");
    public override void UpdateBestScore() => Calls.Add("best");
    public override void OnLeaderFailed() => Calls.Add("failed");
}

/// <summary>A finger tutorial with a set number of steps.</summary>
internal sealed class TestFingerTutorial : FingerTutorial
{
    public static int Steps = 3;
    public readonly List<int> Shown = [];
    public override int MaxStep => Steps;
    public override bool IsReady => true;
    public override void FadeIn(int step) => Shown.Add(step);
}

/// <summary>
/// The app as wired (<see cref="WiringFixture"/>) with the first scene's mid-ground canvas holding test panels
/// of the lobby's types and a game-over panel, and the game-control events recorded.
/// </summary>
internal sealed class FlowFixture : IDisposable
{
    public static readonly PANEL[] LobbyPanels =
        [PANEL.LOGIN_CHOICE, PANEL.AGREEMENT, PANEL.GAME_SELECTION, PANEL.FIRST_TUTORIAL, PANEL.INVITE_FRIENDS, PANEL.SETTINGS, PANEL.PAUSE, PANEL.DAILY_BONUS];

    public WiringFixture Wiring { get; }
    public HeadlessHost Host => Wiring.Host;
    public MemorySettingsStore Store => Wiring.Store;
    public List<string> Events { get; } = [];
    public TestGameover? GameoverPanel { get; }

    public FlowFixture(bool panels = true, bool gameover = true, DateTimeOffset? utcStart = null)
    {
        Wiring = new WiringFixture(utcStart: utcStart);
        Constants.IS_FIRST_PLAY = false;
        if (panels)
        {
            var (_, device) = ShellTemplates.BuildCanvas(Constants.MIDGROUND, null, 0);
            foreach (var type in LobbyPanels)
            {
                var rt = Stretch(type.ToString(), device.Transform);
                rt.GameObject.SetActive(false);
                rt.GameObject.AddComponent<TestPanel>().Kind = type;
            }
            if (gameover)
            {
                var go = Stretch("Gameover", device.Transform);
                go.GameObject.SetActive(false);
                GameoverPanel = go.GameObject.AddComponent<TestGameover>();
            }
            _ = PanelManager.Instance;
        }
        Scene.onRestart += () => Events.Add("restart");
        Scene.onPause += p => Events.Add(p ? "pause" : "resume");
        Scene.onStartGame += () => Events.Add("start");
        Scene.onQuitGame += () => Events.Add("quit");
        Scene.onLevelList += () => Events.Add("levels");
        Scene.onRetryLevel += () => Events.Add("retry");
        Scene.onNextLevel += () => Events.Add("next");
    }

    public PlatformPanelManager Flow => PlatformPanelManager.Instance;
    public PanelManager Panels => PanelManager.Instance;

    /// <summary>Runs frames until the condition holds (at most two seconds of frames).</summary>
    public void Until(Func<bool> condition, string what)
    {
        for (var i = 0; i < 120 && !condition(); i++) Host.Step();
        Assert.True(condition(), what);
    }

    /// <summary>Opens a panel and waits until it is the current one.</summary>
    public void Open(PANEL type)
    {
        Panels.OpenPanel(type);
        Until(() => Panels.currentPanel?.type == type && !Panels.OpeningNewPanel, type + " never opened");
    }

    /// <summary>From the lobby into the game, waiting for the play to start.</summary>
    public void EnterGame()
    {
        Flow.SwitchScene(SCENE.GAME, GameId.MiniGame);
        Until(() => Flow.currentScene == SCENE.GAME && Events.Contains("start"), "the game never started");
    }

    public void BackToLobby()
    {
        Flow.SwitchScene(SCENE.MAIN, PANEL.NONE);
        Until(() => Flow.currentScene == SCENE.MAIN && Flow.scene is MainScene, "the lobby never came back");
    }

    public void Dispose() => Wiring.Dispose();
}
