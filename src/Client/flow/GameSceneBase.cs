using System.Numerics;
using DIVevo;
using Engine;

namespace ORVEL;

/// <summary>
/// What the two game-scene behaviours share (the built-in game's layer and the multi-game edition's scene
/// built from a bundle): the mid-ground canvas, its device panel and the game-over panel, the help text, the
/// finger tutorial, the in-game challenge and tutorial bars, the connection report and the score sent after a
/// login again. The flow manager's session drives them through <see cref="ISessionScene"/>.
/// </summary>
public abstract class GameSceneBase : Scene, ISessionScene
{
    public const string FingerTutorialTemplate = "ORVEL/UI/FingerTutorial";
    public const string ChallengeBarTemplate = "ORVEL/UI/ChallengeBar";
    public const string TutorialBarTemplate = "ORVEL/UI/TutorialBar";

    protected GameObject? _background;
    protected GameObject? _middleCanvas;
    protected OrvelDevicePanel? _middleCanvasPanel;
    protected Gameover? _gameover;
    protected string _helpText = "";
    protected FingerTutorial? _fingerTutorial;
    protected InGameChallenge? _ingameChallenge;
    protected InGameTutorialBar? _ingameTutorialBar;
    /// <summary>Steps in the help text; -1 until it is in.</summary>
    private int _helpSteps = -1;

    /// <summary>The session of the flow manager that runs this scene.</summary>
    protected abstract GameSession Session { get; }

    public Gameover? gameoverPanel => _gameover;
    public string helpData => _helpText;
    public int maxHelpStep => _fingerTutorial is not null && IsAlive(_fingerTutorial) ? _fingerTutorial.MaxStep : 0;
    public bool IsTutorialReady => _fingerTutorial is not null && IsAlive(_fingerTutorial) && _fingerTutorial.IsReady;
    public bool HasNoHelp => _helpSteps == 0;
    internal InGameChallenge? ChallengeBar => _ingameChallenge;
    internal InGameTutorialBar? TutorialBar => _ingameTutorialBar;
    internal FingerTutorial? Finger => _fingerTutorial;

    /// <summary>Finds the mid-ground canvas, its device panel (an inactive one too, when asked) and the game-over panel.</summary>
    protected void FindCanvas(bool inactivePanel)
    {
        if (_middleCanvas is not null) return;
        _middleCanvas = GameObject.Find(Constants.MIDGROUND);
        if (_middleCanvas is null) return;
        _gameover = _middleCanvas.GetComponentInChildren<Gameover>(includeInactive: true);
        _middleCanvasPanel = _middleCanvas.GetComponentInChildren<OrvelDevicePanel>(includeInactive: inactivePanel);
        if (_middleCanvasPanel is not null && _gameover is null)
            _gameover = _middleCanvasPanel.GetComponentInChildren<Gameover>(includeInactive: true);
        Constants.AD_LISTS ??= new AdShowList([], [], []);
    }

    protected void SetHelp(string? text)
    {
        if (_helpSteps >= 0 && (text ?? "") == _helpText) return;
        _helpText = text ?? "";
        _helpSteps = GameHelpData.Parse(_helpText).Length;
    }

    /// <summary>Touch effects over the game's panels, while the loader is down.</summary>
    protected override void Update()
    {
        if (!ForegroundManager.Instance.isLoading) PlayTouchEffects(true);
    }

    /// <summary>The finger tutorial under the device panel, as tall as the panel (once, while the tutorial is due).</summary>
    protected void MakeFingerTutorial()
    {
        if (!Session.CheckTutorial() || (_fingerTutorial is not null && IsAlive(_fingerTutorial)) || _middleCanvasPanel is null
            || !Resources.TemplateExists(FingerTutorialTemplate))
            return;
        var go = Resources.Instantiate(FingerTutorialTemplate, _middleCanvasPanel.Transform);
        if (go is null) return;
        go.Transform.LocalPosition = Vector3.Zero;
        go.Transform.LocalScale = Vector3.One;
        if (go.Transform is RectTransform rt && _middleCanvasPanel.RectTransform is { } panelRt)
            rt.SizeDelta = new Vector2(rt.SizeDelta.X, panelRt.Rect.Height);
        _fingerTutorial = go.GetComponent<FingerTutorial>();
    }

    /// <summary>The challenge and tutorial bars under the mid-ground canvas (again after one has removed itself).</summary>
    protected void MakeBars()
    {
        if (_ingameChallenge is null || !IsAlive(_ingameChallenge)) _ingameChallenge = MakeBar<InGameChallenge>(ChallengeBarTemplate);
        if (_ingameTutorialBar is null || !IsAlive(_ingameTutorialBar)) _ingameTutorialBar = MakeBar<InGameTutorialBar>(TutorialBarTemplate);
    }

    private T? MakeBar<T>(string template) where T : class
    {
        if (_middleCanvas is null || !Resources.TemplateExists(template)) return null;
        var go = Resources.Instantiate(template, _middleCanvas.Transform);
        if (go is null) return null;
        go.Transform.LocalPosition = Vector3.Zero;
        go.Transform.LocalScale = Vector3.One;
        return go.GetComponent<T>();
    }

    public void ShowTutorialAtLocation(Vector3 viewPort, int step)
    {
        if (Session.CheckTutorial() && _fingerTutorial is not null && IsAlive(_fingerTutorial))
            _fingerTutorial.FadeInWithLocation(viewPort, step);
    }

    public void ShowTutorial(int step)
    {
        if (Session.CheckTutorial() && _fingerTutorial is not null && IsAlive(_fingerTutorial))
            _fingerTutorial.FadeIn(step);
    }

    public void ShowChallenge()
    {
        if (_ingameChallenge is not null && IsAlive(_ingameChallenge)) _ingameChallenge.Show();
        else Session.ResetInGameChallenge();   // no bar to wait for: the play goes on
    }

    public void ShowTutorialBar()
    {
        if (_ingameTutorialBar is not null && IsAlive(_ingameTutorialBar)) _ingameTutorialBar.Show();
        else Session.ResetInGameTutBar();
    }

    public override void CheckConnection(bool isConnect, REST rest)
    {
        ForegroundManager.Instance.UpdateConnection(isConnect);
        var panels = PanelManager.Instance;
        if (panels.type != PANEL.NONE && panels.currentPanel is { } panel) panel.isConnect = isConnect;
    }

    /// <summary>A login again finished while the game-over panel shows: the last score and the best score.</summary>
    public override void OnLoginGameFinished()
    {
        Session.SendScoreAfterLogin(_gameover);
        ForegroundManager.Instance.HideLoader();
    }
}
