using System.Numerics;
using DIVevo;
using Engine;

namespace ORVEL;

/// <summary>
/// The platform's layer around the running mini-game, kept between the lobby and the game: the dark
/// overlay that dims the game behind lobby panels, the help text, the finger tutorial, the challenge and
/// tutorial bars, the challenge stars, and the start of each play.
/// </summary>
public sealed class PlatformGameScene : Scene
{
    public const string FingerTutorialTemplate = "ORVEL/UI/FingerTutorial";
    public const string ChallengeBarTemplate = "ORVEL/UI/ChallengeBar";
    public const string TutorialBarTemplate = "ORVEL/UI/TutorialBar";
    public const string HelpResource = "Help";
    private const float _foregroundDefaultAlpha = 0.8f;

    private GameObject? _background;
    private GameObject? _middleCanvas;
    private OrvelDevicePanel? _middleCanvasPanel;
    private Gameover? _gameover;
    private string _helpText = "";
    private FingerTutorial? _fingerTutorial;
    private InGameChallenge? _ingameChallenge;
    private InGameTutorialBar? _ingameTutorialBar;
    private GameObject? _foregroundFadePanel;
    private GameObject? _foregroundFade;
    public GameObject? StarBar;

    public Gameover? gameoverPanel => _gameover;
    public string helpData => _helpText;
    public int maxHelpStep => _fingerTutorial is not null && IsAlive(_fingerTutorial) ? _fingerTutorial.MaxStep : 0;
    public bool IsTutorialReady => _fingerTutorial is not null && IsAlive(_fingerTutorial) && _fingerTutorial.IsReady;
    internal InGameChallenge? ChallengeBar => _ingameChallenge;
    internal InGameTutorialBar? TutorialBar => _ingameTutorialBar;
    internal FingerTutorial? Finger => _fingerTutorial;
    internal GameObject? ForegroundFadePanel => _foregroundFadePanel;

    protected override void Awake()
    {
        if (_middleCanvas is null)
        {
            _middleCanvas = GameObject.Find(Constants.MIDGROUND);
            if (_middleCanvas is not null)
            {
                _gameover = _middleCanvas.GetComponentInChildren<Gameover>(includeInactive: true);
                _middleCanvasPanel = _middleCanvas.GetComponentInChildren<OrvelDevicePanel>(includeInactive: true);
                if (_middleCanvasPanel is not null && _gameover is null)
                    _gameover = _middleCanvasPanel.GetComponentInChildren<Gameover>(includeInactive: true);
                Constants.AD_LISTS ??= new AdShowList([], [], []);
            }
        }
        _foregroundFadePanel ??= GameObject.Find("MiniGameForegroundPanel");
        if (_foregroundFade is null)
        {
            _foregroundFade = GameObject.Find("GameForegroundFade");
            if (_foregroundFade is not null && _foregroundFade.ActiveInHierarchy)
                _foregroundFade.GetComponent<GameFadeAnimation>()?.FadeIn(0.75f, false);
        }
        _background ??= GameObject.Find("BackgroundGameScene");
        RenderSettings.AmbientLight = new Color(212 / 255f, 212 / 255f, 212 / 255f, 1f);
    }

    protected override void Start() => StartTask(LoadHelpWhenReady());

    private System.Collections.IEnumerator LoadHelpWhenReady()
    {
        while (_middleCanvas is null || _middleCanvasPanel is null) yield return null;
        if (PlatformPanelManager.Instance.gameInfo?.IsSlot != true) LoadHelp();
    }

    private void LoadHelp() => _helpText = Resources.Load<TextAsset>(HelpResource)?.Text ?? "";

    /// <summary>Starts a play: removes the dimming, makes the bars and (while the tutorial is due) the
    /// finger tutorial once, and raises the start event through the flow manager.</summary>
    public void StartPlaying()
    {
        var flow = PlatformPanelManager.Instance;
        ShowForegroundFade(0);
        LoadHelp();
        if (flow.CheckTutorial() && (_fingerTutorial is null || !IsAlive(_fingerTutorial)) && _middleCanvasPanel is not null && Resources.TemplateExists(FingerTutorialTemplate))
        {
            var go = Resources.Instantiate(FingerTutorialTemplate, _middleCanvasPanel.Transform);
            if (go is not null)
            {
                go.Transform.LocalPosition = Vector3.Zero;
                go.Transform.LocalScale = Vector3.One;
                if (go.Transform is RectTransform rt && _middleCanvasPanel.RectTransform is { } panelRt)
                    rt.SizeDelta = new Vector2(rt.SizeDelta.X, panelRt.Rect.Height);
                _fingerTutorial = go.GetComponent<FingerTutorial>();
            }
        }
        // A bar destroys itself when it has slid out: each play after the first makes its own again.
        if (_ingameChallenge is null || !IsAlive(_ingameChallenge)) _ingameChallenge = MakeBar<InGameChallenge>(ChallengeBarTemplate);
        if (_ingameTutorialBar is null || !IsAlive(_ingameTutorialBar)) _ingameTutorialBar = MakeBar<InGameTutorialBar>(TutorialBarTemplate);
        PanelManager.Instance.CheckPanelAgain();
        Resources.UnloadUnusedAssets();
        var hud = ForegroundManager.Instance.ingameUI;
        if (hud is not null && IsAlive(hud)) hud.GameObject.SetActive(false);
        flow.StartGame();
        ForegroundManager.Instance.HideLoader();
        if (_background is not null)
        {
            Destroy(_background);
            _background = null;
        }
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

    /// <summary>Dims the game to the given opacity of the dark overlay (0 shows the game, 0.8 nearly hides it).</summary>
    public void ShowForegroundFade(float alphaValue)
    {
        _foregroundFadePanel?.SetActive(true);
        if (_foregroundFade is not null && _foregroundFade.ActiveInHierarchy)
            _foregroundFade.GetComponent<GameFadeAnimation>()?.FadeIn(alphaValue, false);
    }

    public void ShowTutorialAtLocation(Vector3 viewPort, int step)
    {
        if (PlatformPanelManager.Instance.CheckTutorial() && _fingerTutorial is not null && IsAlive(_fingerTutorial))
            _fingerTutorial.FadeInWithLocation(viewPort, step);
    }

    public void ShowTutorial(int step)
    {
        if (PlatformPanelManager.Instance.CheckTutorial() && _fingerTutorial is not null && IsAlive(_fingerTutorial))
            _fingerTutorial.FadeIn(step);
    }

    public void ShowChallenge()
    {
        if (_ingameChallenge is not null && IsAlive(_ingameChallenge)) _ingameChallenge.Show();
        else PlatformPanelManager.Instance.ResetInGameChallenge();   // no bar to wait for: the play goes on
    }

    public void ShowTutorialBar()
    {
        if (_ingameTutorialBar is not null && IsAlive(_ingameTutorialBar)) _ingameTutorialBar.Show();
        else PlatformPanelManager.Instance.ResetInGameTutBar();
    }

    /// <summary>Refreshes the challenge stars of the current game, once the counts are known.</summary>
    public void ShowStars(bool show)
    {
        StarBar ??= GameObject.Find("StarBar");
        if (StarBar is null) return;
        var stars = StarBar.GetComponentInChildren<ChallengeStarTitleSprite>(includeInactive: true);
        var flow = PlatformPanelManager.Instance;
        if (stars is not null && flow.isSetChallenge) stars.ShowChallenge(flow.gameInfo?.Id ?? GameId.MiniGame);
    }

    public void ShowTitle(bool show) { }

    public override void CheckConnection(bool isConnect, REST rest)
    {
        ForegroundManager.Instance.UpdateConnection(isConnect);
        var panels = PanelManager.Instance;
        if (panels.type != PANEL.NONE && panels.currentPanel is { } panel) panel.isConnect = isConnect;
    }

    /// <summary>A social login again before the leaderboard has finished: send the last score and update the best.</summary>
    public override void OnLoginGameFinished()
    {
        if (_gameover is not null && IsAlive(_gameover) && _gameover.GameObject.ActiveInHierarchy)
        {
            var panels = PanelManager.Instance;
            if (!string.IsNullOrEmpty(PlayerProfile.Name))
            {
                var end = PlatformPanelManager.Instance.EndScore;
                var score = end.Length == 0 ? 0 : EconomyCipher.DecryptLong(end);
                NetworkCommunication.Instance.AddUserScoreLB(PlatformPanelManager.Instance.gameInfo?.IdAsString ?? ExclusiveConstants.MINIGAME_ID, score);
                if (panels.type == PANEL.GAMEOVER) _gameover.UpdateBestScore();
            }
            else if (panels.type == PANEL.GAMEOVER) _gameover.OnLeaderFailed();
        }
        ForegroundManager.Instance.HideLoader();
    }

    protected override void Update()
    {
        if (!ForegroundManager.Instance.isLoading) PlayTouchEffects(true);
        if (_foregroundFade is not null && _foregroundFade.ActiveInHierarchy && _foregroundFadePanel is not null
            && _foregroundFadePanel.ActiveSelf && _foregroundFade.GetComponent<GameFadeAnimation>() is { } fade && fade.IsHidden())
            _foregroundFadePanel.SetActive(false);
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        if (_foregroundFade is not null && _foregroundFade.ActiveInHierarchy)
            _foregroundFade.GetComponent<GameFadeAnimation>()?.FadeIn(_foregroundDefaultAlpha, false);
    }
}
