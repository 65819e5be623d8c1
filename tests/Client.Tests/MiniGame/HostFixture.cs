using Client.Tests.Wiring;
using Engine;
using Engine.Audio;
using ORVEL;
using ORVEL.MiniGame;

namespace Client.Tests.MiniGame;

/// <summary>A small hosted game: records what the host asks of it; a tutorial step is done when told.</summary>
internal sealed class FakeGame : OrvelMiniGameManager, IHostedGame
{
    public readonly List<string> Calls = [];
    public bool StepDone;

    public void CharacterChanged()
    {
        CurrentCharacterIndex = (int)PlayerProfile.currentCharacter;
        Calls.Add("character");
    }

    public void MainMenuUpdateEffect() { }
    public void ForceGameFeaturesForTutorial() { }
    public bool TutorialStepComplete() => StepDone;
    public void TutorialCompletedSuccessfully() => Calls.Add("tutorial done");
    public void SetUpNextTutorialStep() { StepDone = false; Calls.Add("next step"); }
    public void StartTutorial() => Calls.Add("tutorial start");
    public void GameUpdate() { }
    public void GameOverCleanUp() => Calls.Add("clean up");
    public void ActionAfterInGameVideo() => Calls.Add("after video");
    public void ActionAfterInGameInterstitial() => Calls.Add("after interstitial");

    /// <summary>The end of a play as the built-in game does it: score tickets, score, game over, the end task.</summary>
    public void Finish(int score)
    {
        AwardScoreTickets(score, -1);
        IncreaseScore(score);
        GameOver();
        StartTask(End(0, ""));
    }
}

/// <summary>A panel of a given type that opens and closes at once.</summary>
internal sealed class QuickPanel : Panel
{
    public PANEL Kind;

    public override void Init()
    {
        base.Init();
        _panelType = Kind;
        Quick();
    }

    internal void Quick()
    {
        _isFadeInPanel = true;
        _timeToFadeIn = 0.01f;
        _timeToFadeOut = 0.01f;
        _transitionToNextPanelFadeTime = 0.01f;
        InitiliazeTransition();
    }

    public override void RemoveListeners() { }
}

/// <summary>The game-over panel, opening and closing at once.</summary>
internal sealed class QuickGameover : Gameover
{
    public override void Init()
    {
        base.Init();
        _isFadeInPanel = true;
        _timeToFadeIn = 0.01f;
        _timeToFadeOut = 0.01f;
        _transitionToNextPanelFadeTime = 0.01f;
        InitiliazeTransition();
    }
}

internal sealed class FakeFinger : FingerTutorial
{
    public static int Steps = 2;
    public readonly List<int> Shown = [];
    public override int MaxStep => Steps;
    public override bool IsReady => true;
    public override void FadeIn(int step) => Shown.Add(step);
}

internal sealed class FakeTutorialBar : InGameTutorialBar
{
    public int Shown;
    public override void Show() => Shown++;
}

internal sealed class FakeChallengeBar : InGameChallenge
{
    public int Shown;
    public override void Show() => Shown++;
}

/// <summary>Replaces object templates for one test and puts the previous ones back.</summary>
internal sealed class TemplateSwap : IDisposable
{
    private readonly Dictionary<string, ObjectTemplate?> _replaced = [];

    public void Replace(string path, Func<Transform?, GameObject> build)
    {
        if (!_replaced.ContainsKey(path)) _replaced[path] = Resources.LoadTemplate(path);
        Resources.RegisterTemplate(path, build);
    }

    public void Dispose()
    {
        foreach (var (path, previous) in _replaced)
        {
            if (previous is null) Resources.UnregisterTemplate(path);
            else Resources.RegisterTemplate(path, previous.Instantiate);
        }
        _replaced.Clear();
    }
}

/// <summary>
/// The mini-game host on the game parent with a fake game, the flow manager, a mid-ground canvas with the
/// finger tutorial and the two bars, and the app wired, for one test. Puts back every template it replaces.
/// </summary>
internal sealed class HostFixture : IDisposable
{
    private readonly TemplateSwap _templates = new();

    public static readonly PANEL[] Panels = [PANEL.GAME_SELECTION, PANEL.HIGHSCORE, PANEL.LOGIN_CHOICE, PANEL.PAUSE];

    public WiringFixture Base { get; }

    /// <summary>The first scene's mid-ground canvas with quick panels and a game-over panel, the finger tutorial,
    /// the two bars and the fake game as the built-in game's template.</summary>
    public static void BuildLobby(TemplateSwap templates, Func<Transform?, GameObject>? game = null)
    {
        var (_, device) = ShellTemplates.BuildCanvas(Constants.MIDGROUND, null, 0);
        foreach (var type in Panels)
        {
            // Named as the built-in panels are, so the panel manager does not add the real ones beside them.
            var rt = UiBuild.Stretch(type == PANEL.PAUSE ? SessionTemplates.PausePanel : type.ToString(), device.Transform);
            rt.GameObject.SetActive(false);
            rt.GameObject.AddComponent<QuickPanel>().Kind = type;
        }
        var over = UiBuild.Stretch(SessionTemplates.GameoverPanel, device.Transform);
        over.GameObject.SetActive(false);
        over.GameObject.AddComponent<QuickGameover>();
        _ = PanelManager.Instance;
        templates.Replace(PlatformGameScene.FingerTutorialTemplate, p => Made<FakeFinger>("Finger", p));
        templates.Replace(PlatformGameScene.TutorialBarTemplate, p => Made<FakeTutorialBar>("TutorialBar", p));
        templates.Replace(PlatformGameScene.ChallengeBarTemplate, p => Made<FakeChallengeBar>("ChallengeBar", p));
        templates.Replace(GameParentController.MiniGameTemplate, game ?? (p => MiniGameTemplates.Build(p, go => go.AddComponent<FakeGame>())));
    }

    private static GameObject Made<T>(string name, Transform? parent) where T : Component, new()
    {
        var go = GameObject.CreateUI(name, parent);
        go.AddComponent<T>();
        return go;
    }
    public HeadlessHost Host => Base.Host;
    public GameParentController Parent { get; private set; } = null!;
    public FakeGame Game => (FakeGame)Parent.MiniGame!;
    public PlatformPanelManager Flow => PlatformPanelManager.Instance;
    public OrvelGameConnector Connector => OrvelGameConnector.Instance;

    public HostFixture(int width = 540, int height = 960, bool tutorialDone = true, Func<Transform?, GameObject>? game = null)
    {
        Base = new WiringFixture();
        if (width != 540 || height != 960) Host.Resize(width, height);
        CorePlatform.IsNetworkReachable = () => true;
        Resources.Register("Music/bgm", AudioClip.Create("bgm", 4410, 1, 44100));
        if (tutorialDone) Base.Store.SetInt(Constants.GRAN_SOL_IN_GAME_TUT + ExclusiveConstants.MINIGAME_ID, 1);
        ScoreManager.Instance.SetScoreEventFactorFromDB(1f);

        BuildLobby(_templates, game);
        Parent = GameParentController.Create();
        Host.Step();
    }

    public FakeFinger? Finger => EngineObject.FindFirstObjectByType<FakeFinger>(includeInactive: true);
    public FakeTutorialBar? TutorialBar => EngineObject.FindFirstObjectByType<FakeTutorialBar>(includeInactive: true);
    public FakeChallengeBar? ChallengeBar => EngineObject.FindFirstObjectByType<FakeChallengeBar>(includeInactive: true);

    /// <summary>Enters the game scene from the lobby and waits for the play to start.</summary>
    public void EnterGame()
    {
        Flow.SwitchScene(SCENE.GAME, GameId.MiniGame);
        Until(() => Parent.MiniGame!.IsPlaying, "the play starts");
    }

    public void Until(Func<bool> condition, string what, int frames = 240)
    {
        for (var i = 0; i < frames && !condition(); i++) Host.Step();
        Assert.True(condition(), what);
    }

    /// <summary>Units of the score event queued in this run's play.</summary>
    public static long QueuedScoreUnits() => ScoreManager.Instance.GetQueuedScore(ExclusiveConstants.MINIGAME_ID, ExclusiveConstants.MINIGAME_SCORE_EVENT);

    public void Dispose()
    {
        _templates.Dispose();
        Base.Dispose();
    }
}
