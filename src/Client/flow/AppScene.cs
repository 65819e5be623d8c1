using System.Numerics;
using Engine;
using Engine.UI;
using static ORVEL.UiBuild;

namespace ORVEL;

/// <summary>
/// The app's first scene: the long-lived managers, the mid-ground canvas with the intro and lobby UI roots
/// and the dimming over the game, the foreground layer, the panel manager, the flow manager, whose
/// start-up task then enters the intro, and the persistent mini-game object with the built-in game.
/// </summary>
public static class AppScene
{
    public const string IntroRootName = "IntroUIScene";
    public const string MainRootName = "MainUIScene";
    public const string DailyRootName = DailyBonusTemplate.RootName;
    /// <summary>The lobby's picture of a game, shown while no mini-game shows behind it.</summary>
    public const string StandInName = "GameStandIn";

    private static readonly Color Sky = new(0.10f, 0.14f, 0.27f);
    private static readonly Color Deep = new(0.04f, 0.05f, 0.10f);
    private static readonly Color[] BrickColours =
    [
        new(1f, 0.42f, 0.42f), new(1f, 0.70f, 0.28f), new(0.31f, 0.82f, 0.63f), new(0.36f, 0.72f, 1f), new(0.70f, 0.55f, 1f),
    ];

    /// <summary>Builds the first scene in the current engine and starts the flow. Returns the flow manager.</summary>
    public static PlatformPanelManager Build()
    {
        EventSystem.EnsureExists();
        _ = ResolutionManager.Instance;
        _ = QualityManager.Instance;
        _ = PermissionsManager.Instance;
        _ = PlatformSharedDataManager.Instance;
        _ = PushManager.Instance;
        _ = MiniGameProperties.Instance;
        _ = CheatCatchManager.Instance;

        var (canvas, device) = ShellTemplates.BuildCanvas(Constants.MIDGROUND, null, 0);
        var canvasRt = canvas.RectTransform!;
        var backdrop = Stretch("Backdrop", canvasRt);
        Fill(backdrop, Color.White, SpriteFactory.VerticalGradient(Sky, Deep));
        var seeThrough = backdrop.GameObject.AddComponent<SeeThroughBackdrop>();
        backdrop.SetAsFirstSibling();
        var intro = BuildIntroRoot(canvasRt);
        var main = BuildMainRoot(canvasRt);
        seeThrough.StandIn = main.Find(StandInName)?.GameObject;
        main.GameObject.SetActive(false);
        // Behind every panel, in front of the lobby's backdrop: the dimming over the game.
        device.Transform.SetAsLastSibling();
        BuildForegroundFade(device.RectTransform!);

        _ = ForegroundManager.Instance;
        _ = PanelManager.Instance;
        var app = PlatformPanelManager.StartApp(flow =>
        {
            flow.IntroUIScene = intro.GameObject;
            flow.MainUIScene = main.GameObject;
            flow.DailyBonusSceneTemplate = DailyBonusTemplate.Build;
        });
        if (ExclusiveConstants.SINGLE_GAME_PLATFORM)
        {
            // The persistent mini-game object: it makes the built-in game once and registers itself with the flow.
            GameParentController.Create();
        }
        else
        {
            // The multi-game edition: every game comes from its bundle, and the shared bundles end the intro.
            var multi = SceneManager.Instance;
            multi.gamesToLoad = [.. Enum.GetValues<GameId>().Where(g => g != GameId.MoreGames).Select(g => new GameInfo(g))];
            multi.extraAssets = [new AssetInfo(ASSET.PopupDialog), new AssetInfo(ASSET.DailyBonus)];
        }
        return app;
    }

    private static RectTransform BuildIntroRoot(RectTransform canvas)
    {
        var root = Stretch(IntroRootName, canvas);
        Label(Rect("Title", root, new Vector2(300, 60), new Vector2(0, 30)), "ORVEL", 44, Paper, bold: true);
        var dots = Rect("Dots", root, new Vector2(120, 20), new Vector2(0, -30));
        for (var i = 0; i < 3; i++)
            Fill(Rect("Dot" + i, dots, new Vector2(10, 10), new Vector2(-24 + 24 * i, 0)), Accent, SpriteFactory.Circle(10));
        return root;
    }

    /// <summary>The lobby's root; while no mini-game shows, its stand-in (the brand over a wall of bricks) sits behind the panels.</summary>
    private static RectTransform BuildMainRoot(RectTransform canvas)
    {
        var lobby = Stretch(MainRootName, canvas);
        var root = Stretch(StandInName, lobby);
        Label(Rect("Brand", root, new Vector2(300, 50), new Vector2(0, -70), anchor: new Vector2(0.5f, 1f)), "ORVEL", 38, Paper, bold: true);
        var wall = Rect("Bricks", root, new Vector2(300, 120), new Vector2(0, -170), anchor: new Vector2(0.5f, 1f));
        const int cols = 6, rows = 4;
        const float w = 42, h = 18, gap = 6;
        for (var r = 0; r < rows; r++)
            for (var c = 0; c < cols; c++)
            {
                var x = -((cols - 1) * (w + gap)) / 2f + c * (w + gap);
                var y = ((rows - 1) * (h + gap)) / 2f - r * (h + gap);
                Fill(Rect($"Brick{r}{c}", wall, new Vector2(w, h), new Vector2(x, y)), BrickColours[(r + c) % BrickColours.Length], SpriteFactory.RoundedRect(6));
            }
        Fill(Rect("Ball", root, new Vector2(14, 14), new Vector2(28, -270), anchor: new Vector2(0.5f, 1f)), Paper, SpriteFactory.Circle(14));
        Fill(Rect("Paddle", root, new Vector2(70, 10), new Vector2(0, 90), anchor: new Vector2(0.5f, 0f)), Accent, SpriteFactory.RoundedRect(5));
        Label(Rect("GameName", root, new Vector2(300, 30), new Vector2(0, 50), anchor: new Vector2(0.5f, 0f)),
            ExclusiveConstants.MINIGAME_NAME, 16, Quiet);
        return lobby;
    }

    private static void BuildForegroundFade(RectTransform device)
    {
        var holder = Stretch("MiniGameForegroundPanel", device);
        holder.SetAsFirstSibling();
        var fade = Stretch("GameForegroundFade", holder);
        // Clear until a lobby panel asks for its dimming.
        Fill(fade, new Color(0, 0, 0, 0f));
        fade.GameObject.AddComponent<GameFadeAnimation>();
    }
}

/// <summary>
/// Keeps the app's backdrop opaque, with the lobby's stand-in picture of a game, while no mini-game shows behind the
/// interface; while one does, the blurred game shows through the backdrop (dimmed by its colours) in its place.
/// </summary>
public sealed class SeeThroughBackdrop : Component
{
    /// <summary>Shown only while no game shows.</summary>
    public GameObject? StandIn;

    /// <summary>The backdrop's opacity over a showing game.</summary>
    public const float OverGame = 0.45f;

    private Image? _image;

    protected override void LateUpdate()
    {
        _image ??= GetComponent<Image>();
        if (_image is null) return;
        var flow = PlatformPanelManager.Instance;
        var game = flow.GameUIScene;
        var showing = game is not null && IsAlive(game) && game.ActiveInHierarchy;
        // The daily machine is drawn by its own cameras, under every canvas: nothing covers it.
        var daily = flow.DailyBonusScene is { } d && IsAlive(d) && d.ActiveInHierarchy
            || SceneManager.Existing is { currentScene: SCENE.DAILY };
        // In the game scene the play itself is on show: the lobby's backdrop does not dim it.
        var playing = flow.currentScene == SCENE.GAME;
        var alpha = daily || playing ? 0f : showing ? OverGame : 1f;
        if (_image.Color.A != alpha) _image.Color = _image.Color with { A = alpha };
        if (StandIn is not null && IsAlive(StandIn) && StandIn.ActiveSelf == showing) StandIn.SetActive(!showing);
    }
}
