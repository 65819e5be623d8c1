using Engine;

namespace ORVEL;

/// <summary>
/// The platform's layer around the running mini-game, kept between the lobby and the game: the dark
/// overlay that dims the game behind lobby panels, the help text, the finger tutorial, the challenge and
/// tutorial bars, the challenge stars, and the start of each play.
/// </summary>
public sealed class PlatformGameScene : GameSceneBase
{
    public const string HelpResource = "Help";
    private const float _foregroundDefaultAlpha = 0.8f;

    private GameObject? _foregroundFadePanel;
    private GameObject? _foregroundFade;
    public GameObject? StarBar;

    protected override GameSession Session => PlatformPanelManager.Instance.Session;
    internal GameObject? ForegroundFadePanel => _foregroundFadePanel;

    protected override void Awake()
    {
        FindCanvas(inactivePanel: true);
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

    private void LoadHelp() => SetHelp(Resources.Load<TextAsset>(HelpResource)?.Text);

    /// <summary>Starts a play: removes the dimming, makes the bars and (while the tutorial is due) the
    /// finger tutorial once, and raises the start event through the flow manager.</summary>
    public void StartPlaying()
    {
        var flow = PlatformPanelManager.Instance;
        ShowForegroundFade(0);
        LoadHelp();
        MakeFingerTutorial();
        // A bar destroys itself when it has slid out: each play after the first makes its own again.
        MakeBars();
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

    /// <summary>Dims the game to the given opacity of the dark overlay (0 shows the game, 0.8 nearly hides it).</summary>
    public void ShowForegroundFade(float alphaValue)
    {
        _foregroundFadePanel?.SetActive(true);
        if (_foregroundFade is not null && _foregroundFade.ActiveInHierarchy)
            _foregroundFade.GetComponent<GameFadeAnimation>()?.FadeIn(alphaValue, false);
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

    protected override void Update()
    {
        base.Update();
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
