using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Effects;
using Engine.Rendering;
using Engine.UI;
using static ORVEL.UiBuild;

namespace ORVEL;

/// <summary>
/// The lobby hub's object templates: the game-selection and first-time panels with the game carousel, the
/// particle camera with its rings, tickets and highlights, the robot bubble and the intro tutorial popup.
/// Panels are drawn in the 1080 x 1920 design space of the account panels.
/// </summary>
public static class LobbyTemplates
{
    static LobbyTemplates() => StaticState.Register(typeof(LobbyTemplates));

    public const string GameSelectionPanel = "GameSelection_MiniGame";
    public const string FirstTutorialPanel = "FTTutorialPanel_MiniGame";

    /// <summary>The games on the carousel, with the player level that unlocks each.</summary>
    public static readonly (GameId Game, string Title, long UnlockLevel, Color Colour)[] CarouselGames =
    [
        (GameId.MiniGame, "Tumblor", 1, new Color(0.98f, 0.62f, 0.18f)),
        (GameId.MoreGames, "More games", 1, new Color(0.36f, 0.52f, 0.95f)),
    ];

    /// <summary>Colours of the icons of games the table above does not hold, by game id.</summary>
    private static readonly Color[] IconColours =
    [
        new(0.31f, 0.82f, 0.63f), new(0.85f, 0.35f, 0.55f), new(0.55f, 0.40f, 0.85f), new(0.36f, 0.72f, 1f), new(1f, 0.42f, 0.42f),
    ];

    /// <summary>The games on the game selection's carousel: the table above in the single-game edition; in the
    /// multi-game edition the games the server names, then "more games".</summary>
    public static (GameId Game, string Title, long UnlockLevel, Color Colour)[] SelectionGames()
    {
        if (ExclusiveConstants.SINGLE_GAME_PLATFORM) return CarouselGames;
        return [.. ServerGameList.Shown.Select(Entry), Entry(GameId.MoreGames)];

        static (GameId, string, long, Color) Entry(GameId game) =>
            Array.Find(CarouselGames, g => g.Game == game) is { Title: not null } known ? known
                : (game, Conversion.SeperateByCapLetter(game.ToString()), 1, IconColours[(int)game % IconColours.Length]);
    }

    private static int _registered;

    private const float WheelRadius = 1200f;
    private const float IconSpacing = 32f;
    /// <summary>The angle on the wheel straight above its centre: the middle of the screen.</summary>
    public const float FrontDegree = 90f;

    private static readonly Color Gold = new(0.98f, 0.78f, 0.25f);
    private static readonly Color Deep = new(0.07f, 0.10f, 0.24f);

    public static void EnsureRegistered()
    {
        if (Interlocked.Exchange(ref _registered, 1) == 1) return;
        PanelTemplates.EnsureRegistered();
        Resources.RegisterTemplate(ForegroundManager.ParticleCameraTemplate, BuildParticleCamera);
        Resources.RegisterTemplate(ForegroundManager.FirstTutorialTemplate, BuildRobotBubble);
        Resources.RegisterTemplate("ORVEL/UI/PopupTutorial", BuildIntroTutorial);
        Resources.RegisterTemplate(GameSelection.OverlayTemplate, BuildGameSelectionOverlay);
        Resources.RegisterTemplate(GameSelection.DeemphasizedButtonsTemplate, BuildDeemphasizedButtons);
        Resources.RegisterTemplate(DailyCalendarTemplate.Path, DailyCalendarTemplate.Build);
    }

    // ----- panels -----

    /// <summary>The opacity of a lobby panel's backdrop over the game behind it.</summary>
    public const float LobbyPanelBackdropAlpha = 0.5f;

    private static (RectTransform root, RectTransform design, T panel) NewPanel<T>(Transform? parent, string name) where T : Panel, new()
    {
        var go = GameObject.CreateUI(name, parent);
        go.SetActive(false);
        var root = go.RectTransform!;
        root.Stretch();
        go.AddComponent<CanvasGroup>();
        // See-through: the blurred mini-game shows behind the lobby's panels (the app's backdrop is opaque without one).
        Fill(Stretch("Backdrop", root), Color.White with { A = LobbyPanelBackdropAlpha }, SpriteFactory.VerticalGradient(new Color(0.16f, 0.22f, 0.48f), Deep), raycast: true);
        var design = Rect("Design", root, new Vector2(AccountTemplates.DesignWidth, AccountTemplates.DesignHeight));
        design.LocalScale = new Vector3(AccountTemplates.DesignScale, AccountTemplates.DesignScale, 1);
        return (root, design, go.AddComponent<T>());
    }

    internal static GameObject BuildGameSelection(Transform? parent)
    {
        var (root, d, panel) = NewPanel<GameSelection>(parent, "GameSelection");
        panel.GameIcons = Carousel(d, -60);
        // The carousel's branch is what blurs when the panel closes.
        panel.GameSlotIconCamera = panel.GameIcons.GameObject.AddComponent<BlurOptimizedCamera>();
        var bar = Rect("Buttons", d, new Vector2(1000, 230), new Vector2(0, -760));
        Fill(bar, new Color(1, 1, 1, 0.08f), SpriteFactory.RoundedRect(48));
        panel.bankButton = RoundButton(bar, "BankButton", "Bank", new Vector2(-375, 0), Accent, glyph: "$");
        panel.walletButton = RoundButton(bar, "WalletButton", "Wallet", new Vector2(-125, 0), new Color(0.18f, 0.66f, 0.42f), glyph: "W");
        panel.orvelButton = RoundButton(bar, "OrvelButton", "Winners", new Vector2(125, 0), Gold, icon: IconShape.Star);
        panel.freeButton = RoundButton(bar, "FreeButton", "Free", new Vector2(375, 0), new Color(0.85f, 0.35f, 0.55f), icon: IconShape.Plus);
        panel.settingsButton = RoundButton(d, "SettingButton", "", new Vector2(440, 600), new Color(1, 1, 1, 0.18f), 110);
        Label(Stretch("Gear", panel.settingsButton.RectTransform!), "...", 56, Paper, bold: true);
        panel.charityButton = RoundButton(d, "CharityButton", "Charity", new Vector2(-440, 600), new Color(0.55f, 0.40f, 0.85f), 110, glyph: "C");
        var mark = Rect("Exclamation", panel.charityButton.RectTransform!, new Vector2(44, 44), new Vector2(40, 40));
        panel.exclamation = Fill(mark, new Color(0.95f, 0.25f, 0.25f), SpriteFactory.Circle(32));
        Label(Stretch("Mark", mark), "!", 34, Color.White, bold: true);
        Label(Rect("Hint", d, new Vector2(900, 80), new Vector2(0, -560)), "Swipe to spin, tap a game to play", 40, new Color(0.75f, 0.82f, 0.98f));
        EconomyTemplates.DailyButton(d, new Vector2(0, 600));
        return root.GameObject;
    }

    /// <summary>A dimming beneath the game selection's content, where the icons cannot be blurred.</summary>
    private static GameObject BuildGameSelectionOverlay(Transform? parent)
    {
        var go = GameObject.CreateUI("GameSelectionOverlay", parent);
        var rt = go.RectTransform!;
        rt.Stretch();
        Fill(rt, new Color(0.05f, 0.07f, 0.16f, 0.45f));
        return go;
    }

    /// <summary>The de-emphasised style's row of small buttons along the bottom of the game selection
    /// (bank, winners, wallet, free stuff, account); the panel spreads them over the row's 400 units.</summary>
    private static GameObject BuildDeemphasizedButtons(Transform? parent)
    {
        var go = GameObject.CreateUI("DeemphasizedGameSelectionButtons", parent);
        var rt = go.RectTransform!;
        rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 0f);
        rt.Pivot = new Vector2(0.5f, 0f);
        rt.SizeDelta = new Vector2(GameSelection.DeemphasizedRowWidth, 86);
        rt.AnchoredPosition = new Vector2(0, 14);
        Fill(rt, new Color(0.07f, 0.10f, 0.24f, 0.55f), SpriteFactory.RoundedRect(24));
        void Small(string name, string text, Color colour, string? glyph = null, IconShape? icon = null)
        {
            var b = RoundButton(rt, name, text, Vector2.Zero, colour, glyph: glyph, icon: icon);
            var brt = b.RectTransform!;
            brt.LocalScale = new Vector3(0.26f, 0.26f, 1);
            brt.AnchoredPosition = new Vector2(0, 12);
        }
        Small("BankButton", "Bank", Accent, glyph: "$");
        Small("OrvelButton", "Winners", Gold, icon: IconShape.Star);
        Small("WalletButton", "Wallet", new Color(0.18f, 0.66f, 0.42f), glyph: "W");
        Small("FreeButton", "Free", new Color(0.85f, 0.35f, 0.55f), icon: IconShape.Plus);
        Small("SettingButton", "Account", new Color(1, 1, 1, 0.25f), glyph: "...");
        return go;
    }

    internal static GameObject BuildFirstTutorial(Transform? parent)
    {
        var (root, d, panel) = NewPanel<FTTutorialPanel>(parent, "FTTutorialPanel");
        Label(Rect("Welcome", d, new Vector2(960, 120), new Vector2(0, 760)), "Welcome!", 84, Paper, bold: true);
        Label(Rect("Info", d, new Vector2(900, 100), new Vector2(0, 660)), "Play a game to earn your first tickets", 44, new Color(0.75f, 0.82f, 0.98f));
        // Only the built-in game can be played before the first game, so it stands alone and still in the
        // middle, facing the player over the PLAY button, whatever time the intro popup takes.
        panel.GameIcons = Carousel(d, 40, firstTime: true);
        var (play, _) = Button("PlayButton", d, new Vector2(620, 170), new Vector2(0, -640), "PLAY", 72, new Color(0.18f, 0.66f, 0.42f), radius: 40);
        panel.playButton = play;
        play.GameObject.AddComponent<PlayGameButton>().GameName = GameId.MiniGame;
        return root.GameObject;
    }

    private static Button RoundButton(RectTransform parent, string name, string text, Vector2 pos, Color colour, float size = 170,
        string? glyph = null, IconShape? icon = null)
    {
        var rt = Rect(name, parent, new Vector2(size, size), pos);
        var img = Fill(rt, colour, SpriteFactory.Circle(64), raycast: true);
        var button = rt.GameObject.AddComponent<Button>();
        button.TargetGraphic = img;
        if (glyph is not null) Label(Stretch("Glyph", rt), glyph, (int)(size * 0.5f), Color.White, bold: true);
        if (icon is { } shape) Fill(Rect("Icon", rt, new Vector2(size * 0.5f, size * 0.5f), Vector2.Zero), Color.White, SpriteFactory.Icon(shape, 32));
        if (text.Length > 0) Label(Rect("Label", rt, new Vector2(240, 60), new Vector2(0, -size / 2 - 36)), text, 36, Paper, bold: true);
        return button;
    }

    /// <summary>The carousel: a faint wheel behind the icons, the swipe area and one icon per game; on the
    /// first-time panel only the built-in game, standing still in the middle.</summary>
    private static SpriteFade Carousel(RectTransform d, float y, bool firstTime = false)
    {
        var holder = Rect("GameIcons", d, new Vector2(AccountTemplates.DesignWidth, 900), new Vector2(0, y));
        var fade = holder.GameObject.AddComponent<SpriteFade>();
        var swipe = Stretch("SwipeArea", holder);
        Fill(swipe, new Color(1, 1, 1, 0), raycast: false);
        var wheel = Rect("Carousel", holder, new Vector2(10, 10), new Vector2(0, -WheelRadius + 100));
        var ring = Rect("Wheel", wheel, new Vector2(2 * WheelRadius, 2 * WheelRadius), Vector2.Zero);
        Fill(ring, new Color(1, 1, 1, 0.10f), SpriteFactory.Ring(256, 2));
        var glow = Rect("Glow", holder, new Vector2(560, 560), new Vector2(0, 100));
        Fill(glow, new Color(1, 1, 1, 0.06f), SpriteFactory.Circle(128));
        var rotation = wheel.GameObject.AddComponent<IconRotation>();
        rotation.SwipeArea = swipe;
        rotation.Radius = WheelRadius;
        rotation.IsMoving = !firstTime;
        if (firstTime)
        {
            Icons(rotation, [.. CarouselGames.Where(g => g.Game != GameId.MoreGames)], firstTime);
            return fade;
        }
        Icons(rotation, SelectionGames(), firstTime);
        if (!ExclusiveConstants.SINGLE_GAME_PLATFORM)
        {
            // The server's list is read at the end of the intro, after the panels are made: the icons follow it.
            var follow = holder.GameObject.AddComponent<ServerGameIcons>();
            follow.Rebuild = () => Icons(rotation, SelectionGames(), firstTime);
            follow.MarkBuilt();
        }
        return fade;
    }

    /// <summary>Puts one icon per game on the wheel, in place of the icons it had.</summary>
    private static void Icons(IconRotation rotation, (GameId Game, string Title, long UnlockLevel, Color Colour)[] games, bool firstTime)
    {
        var wheel = rotation.RectTransform!;
        foreach (var old in wheel.GetComponentsInChildren<GameIconButton>(includeInactive: true))
        {
            old.GameObject.SetActive(false);
            old.Transform.SetParent(null);
            EngineObject.Destroy(old.GameObject);
        }
        // Neighbours stand 32 degrees apart, so the ends of the arc (where an icon re-enters at the other
        // side) lie just beyond the screen's edges even with two icons; the first game starts near the middle
        // with its neighbour peeking in at the side.
        var span = Math.Max(2, games.Length) * IconSpacing;
        rotation.StartDegree = 90 - span / 2;
        rotation.EndDegree = 90 + span / 2;
        rotation.StartIndexPercent = (firstTime ? FrontDegree : 84f) / rotation.StartDegree;
        foreach (var (game, title, level, colour) in games) Icon(wheel, game, title, level, colour);
        rotation.Reload();
    }

    private static void Icon(RectTransform wheel, GameId game, string title, long level, Color colour)
    {
        var rt = Rect("Icon" + game, wheel, new Vector2(300, 360), Vector2.Zero);
        var icon = rt.GameObject.AddComponent<GameIconButton>();
        icon.GameName = game;
        icon.UnlockLevel = level;
        // The icon is its game's play button: the tutorial button beside it presses it.
        if (game != GameId.MoreGames) rt.GameObject.AddComponent<PlayGameButton>().GameName = game;
        var pic = Rect("Sprite", rt, new Vector2(260, 260), new Vector2(0, 40));
        Fill(pic, new Color(0, 0, 0, 0.25f), SpriteFactory.RoundedRect(48));
        var face = Stretch("Face", pic, 6, 6, 6, 6);
        Fill(face, Color.White, SpriteFactory.VerticalGradient(colour, new Color(colour.R * 0.6f, colour.G * 0.6f, colour.B * 0.6f)));
        Label(Stretch("Letter", face), game == GameId.MoreGames ? "+" : title[..1], 150, Color.White, bold: true);
        icon.HitArea = pic;
        // The lock covers the picture's face: a plain square, so the unlock fill clears it as a square clock.
        var fillRt = Stretch("Fill", pic, 6, 6, 6, 6);
        var fill = Fill(fillRt, new Color(0.05f, 0.07f, 0.16f, 0.8f));
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Radial360;
        fill.FillAmount = 1;
        icon.Fill = fill;
        // A padlock over the level that opens the game.
        var lockRt = Rect("Lock", pic, new Vector2(248, 248), Vector2.Zero);
        Fill(Rect("Shackle", lockRt, new Vector2(70, 84), new Vector2(0, 52)), Paper, SpriteFactory.Ring(64, 9));
        var body = Rect("Body", lockRt, new Vector2(104, 80), new Vector2(0, 12));
        Fill(body, Paper, SpriteFactory.RoundedRect(14));
        Fill(Rect("Keyhole", body, new Vector2(18, 30), new Vector2(0, 0)), Deep, SpriteFactory.RoundedRect(6));
        icon.LevelText = Label(Rect("Level", lockRt, new Vector2(240, 60), new Vector2(0, -66)), "", 44, Paper, bold: true);
        icon.LockSprite = lockRt.GameObject;
        Label(Rect("Title", rt, new Vector2(320, 60), new Vector2(0, -125)), title, 40, Paper, bold: true);
        // The "more games" icon has no challenges, so no star bar.
        if (game == GameId.MoreGames) return;
        var starsRt = Rect("Stars", rt, new Vector2(260, 44), new Vector2(0, -170));
        var bar = starsRt.GameObject.AddComponent<StarBar>();
        var stars = new Image[StarBar.MaxStars];
        for (var i = 0; i < stars.Length; i++)
            stars[i] = Fill(Rect("Star" + i, starsRt, new Vector2(40, 40), new Vector2(-100 + i * 50, 0)), new Color(1, 1, 1, 0.28f), SpriteFactory.Icon(IconShape.Star, 24));
        bar.stars = stars;
        icon.Star = bar;
    }

    // ----- particle camera -----

    private static GameObject BuildParticleCamera(Transform? parent)
    {
        var go = new GameObject("ParticleCamera", parent);
        var cam = go.AddComponent<Camera>();
        cam.OrthographicSize = 10f;
        cam.ClearFlags = CameraClearFlags.Nothing;
        cam.CullingMask = 1 << ForegroundManager.ParticleLayer;
        cam.Depth = 20_002f;                 // in front of every canvas
        return go;
    }

    private static GameObject Sprite(Transform parent, string name, Sprite sprite, Color colour, float size)
    {
        var go = new GameObject(name, parent) { Layer = ForegroundManager.ParticleLayer };
        var r = go.AddComponent<SpriteRenderer>();
        r.Sprite = sprite;
        r.Color = colour;
        r.SortingOrder = 100;
        var s = size / MathF.Max(r.Size.X, 1e-4f);
        go.Transform.LocalScale = new Vector3(s, s, 1);
        return go;
    }

    internal static TouchRing TouchRing(Transform camera)
    {
        var go = Sprite(camera, "Touch", SpriteFactory.Ring(64, 5), new Color(1, 1, 1, 0.85f), 1.2f);
        go.Transform.LocalPosition = new Vector3(0, 0, 50);
        var ring = go.AddComponent<TouchRing>();
        go.SetActive(false);
        return ring;
    }

    internal static FlyingTicket FlyingTicket(Transform camera)
    {
        var go = Sprite(camera, "FlyingTicket", SpriteFactory.RoundedRect(6), Gold, 0.9f);
        go.Transform.LocalPosition = new Vector3(0, 0, 50);
        var ticket = go.AddComponent<FlyingTicket>();
        var sprite = go.GetComponent<SpriteRenderer>()!.Sprite;
        ticket.blackTicket = sprite;
        ticket.whiteTicket = sprite;
        return ticket;
    }

    /// <summary>A first-time tutorial highlight: a ring for buttons, a rounded frame for the strip's boxes.</summary>
    internal static TutorialHighlight Highlight(Transform camera, string name, bool circle)
    {
        var go = new GameObject(name, camera) { Layer = ForegroundManager.ParticleLayer };
        go.Transform.LocalPosition = new Vector3(0, 0, 50);
        var highlight = go.AddComponent<TutorialHighlight>();
        if (circle)
            highlight.Ring = Sprite(go.Transform, "Ring", SpriteFactory.Ring(128, 7), highlight.Colour, 1f).GetComponent<SpriteRenderer>();
        else
        {
            var (pieces, edge) = TutorialHighlight.Slice(SpriteFactory.RoundedRect(16, 4));
            highlight.Pieces = pieces.Select((p, i) => Sprite(go.Transform, "Piece" + i, p, highlight.Colour, 1f).GetComponent<SpriteRenderer>()!).ToArray();
            highlight.EdgeLength = edge;
        }
        go.SetActive(false);
        return highlight;
    }

    /// <summary>The intro tutorial's sparkle: small stars beside the prize line of the intro popup.</summary>
    internal static TutorialSparkle Sparkle(Transform camera)
    {
        var go = new GameObject("Tutorial_Sparkle", camera) { Layer = ForegroundManager.ParticleLayer };
        var sparkle = go.AddComponent<TutorialSparkle>();
        (float X, float Y, float Size)[] stars = [(-3.1f, 1.75f, 0.7f), (3.15f, 1.5f, 0.55f), (-2.55f, 2.5f, 0.4f), (2.7f, 2.35f, 0.42f)];
        sparkle.Stars = stars.Select((s, i) =>
        {
            var star = Sprite(go.Transform, "Star" + i, SpriteFactory.Icon(IconShape.Star, 24), sparkle.Colour, s.Size);
            star.Transform.LocalPosition = new Vector3(s.X, s.Y, 0);
            return star.GetComponent<SpriteRenderer>()!;
        }).ToArray();
        sparkle.Sizes = stars.Select(s => s.Size).ToArray();
        go.SetActive(false);
        return sparkle;
    }

    // ----- popups -----

    /// <summary>
    /// The robot bubble: a dim that takes the closing touch, and a holder (which the animator grows in and out)
    /// with the bubble's background, laid out in the background's own units (0.3 of the holder's) so that the
    /// bubble can mirror itself towards the robot's corner. The robot, the tail and the tap hint are children of
    /// the background, so they mirror with it; the text is turned back upright by its own scale.
    /// </summary>
    private static GameObject BuildRobotBubble(Transform? parent)
    {
        var go = GameObject.CreateUI("PopupFirstTutorial", parent);
        go.SetActive(false);
        var root = go.RectTransform!;
        root.Stretch();
        var dim = Stretch("Dim", root);
        Fill(dim, new Color(0, 0, 0, 0.35f), raycast: true);
        var popup = go.AddComponent<PopupFirstTutorial>();
        var button = dim.GameObject.AddComponent<Button>();
        button.Transition = SelectionTransition.None;
        popup.closeButton = button;
        var holder = Rect("Holder", root, new Vector2(10, 10), new Vector2(0, -60));
        var bubble = Rect("Background", holder, new Vector2(960, 300), Vector2.Zero);
        Fill(bubble, Paper, SpriteFactory.RoundedRect(60));
        // The tail: a square turned half out of the bubble's lower edge, on the robot's side.
        var tail = Rect("Tail", bubble, new Vector2(110, 110), new Vector2(250, 0), anchor: new Vector2(0, 0));
        tail.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 4);
        Fill(tail, Paper, SpriteFactory.RoundedRect(12));
        popup.background = bubble;
        var text = Rect("Text", bubble, new Vector2(820, 120), Vector2.Zero);
        popup.text = Label(text, "", 46, Ink);
        popup.text.HorizontalOverflow = HorizontalWrapMode.Wrap;
        var hint = Rect("TapHint", bubble, new Vector2(90, 90), new Vector2(416, 62), anchor: new Vector2(0.5f, 0f));
        Fill(hint, new Color(AccentDark.R, AccentDark.G, AccentDark.B, 0.25f), SpriteFactory.Circle(32));
        Fill(Rect("Dot", hint, new Vector2(40, 40), Vector2.Zero), AccentDark, SpriteFactory.Circle(32));
        popup.buttonImage = hint;
        var robot = Rect("Robot", bubble, new Vector2(330, 330), new Vector2(120, -230), anchor: new Vector2(0, 0));
        Fill(robot, Accent, SpriteFactory.Circle(64));
        Fill(Rect("EyeL", robot, new Vector2(56, 70), new Vector2(-62, 30)), Paper, SpriteFactory.Circle(32));
        Fill(Rect("EyeR", robot, new Vector2(56, 70), new Vector2(62, 30)), Paper, SpriteFactory.Circle(32));
        Fill(Rect("Mouth", robot, new Vector2(150, 26), new Vector2(0, -70)), Paper, SpriteFactory.RoundedRect(12));
        Fill(Rect("Antenna", robot, new Vector2(18, 70), new Vector2(0, 190)), Accent, SpriteFactory.RoundedRect(8));
        Fill(Rect("Tip", robot, new Vector2(44, 44), new Vector2(0, 230)), Gold, SpriteFactory.Circle(32));
        popup.robot = robot;
        go.AddComponent<Animator>().Controller = BubbleController();
        go.SetActive(true);
        return go;
    }

    /// <summary>"Closed" rests shrunk; "Open" grows the holder in and, at its end, makes the bubble closable;
    /// "Closing" shrinks it back to "Closed".</summary>
    private static AnimatorController BubbleController()
    {
        var c = new AnimatorController();
        c.AddParameter(PopupFirstTutorial.OpenParameter, AnimatorParameterType.Bool);
        var closed = new AnimationClip(PopupFirstTutorial.ClosedState).Scale("Holder", Ease.Linear, (0f, new Vector3(0.01f, 0.01f, 1)));
        var opening = new AnimationClip("Opening").Scale("Holder", Ease.OutBack, (0f, new Vector3(0.01f, 0.01f, 1)), (0.35f, Vector3.One))
            .AddEvent(0.35f, nameof(PopupFirstTutorial.SetButton));
        var closing = new AnimationClip("Closing").Scale("Holder", Ease.InCubic, (0f, Vector3.One), (0.2f, new Vector3(0.01f, 0.01f, 1)));
        c.AddState(PopupFirstTutorial.ClosedState, closed).AddTransition("Opening").When(PopupFirstTutorial.OpenParameter, ConditionMode.If);
        c.AddState("Opening", opening).AddTransition("Closing").When(PopupFirstTutorial.OpenParameter, ConditionMode.IfNot);
        c.AddState("Closing", closing).AddTransition(PopupFirstTutorial.ClosedState).WithExitTime(1f);
        c.DefaultState = PopupFirstTutorial.ClosedState;
        return c;
    }

    /// <summary>The root of a full-screen popup (built inactive): a dim that takes the touches under it and the
    /// design space the card is laid out in.</summary>
    internal static (GameObject go, RectTransform design) PopupRoot(string name, Transform? parent)
    {
        var go = GameObject.CreateUI(name, parent);
        go.SetActive(false);
        var root = go.RectTransform!;
        root.Stretch();
        Fill(Stretch("Dim", root), new Color(0, 0, 0, 0.6f), raycast: true);
        var d = Rect("Design", root, new Vector2(AccountTemplates.DesignWidth, AccountTemplates.DesignHeight));
        d.LocalScale = new Vector3(AccountTemplates.DesignScale, AccountTemplates.DesignScale, 1);
        return (go, d);
    }

    /// <summary>The intro tutorial's pages, one per step.</summary>
    public static readonly string[] IntroPages =
    [
        "Play games and collect tickets.",
        "Every ticket is an entry into tonight's prize draw.",
        "The more tickets you have, the better your chance to win.",
        "Ready? Play your first game!",
    ];

    /// <summary>The intro tutorial: the game's title, the prize line with the pot's size, a page per step (the
    /// animator's "Step" picks it) and the button that goes on ("Let's play" on the last page).</summary>
    private static GameObject BuildIntroTutorial(Transform? parent)
    {
        var (go, d) = PopupRoot("PopupTutorial", parent);
        var card = Rect("Card", d, new Vector2(900, 940), new Vector2(0, 40));
        Fill(card, Paper, SpriteFactory.RoundedRect(48), raycast: true);
        var brand = Rect("GransolTitle", card, new Vector2(820, 80), new Vector2(0, 380));
        Label(brand, "ORVEL", 52, AccentDark, bold: true);
        var title = Rect("MiniGameTitle", card, new Vector2(820, 80), new Vector2(0, 380));
        Label(title, "", 52, AccentDark, bold: true);
        Label(Rect("Heading", card, new Vector2(820, 70), new Vector2(0, 295)), "How it works", 44, Muted, bold: true);
        // Its text is a template the popup fills with the pot's size, so it is no caption that follows the language.
        var prize = Label(Rect("Prize", card, new Vector2(820, 110), new Vector2(0, 185)), "", 58, Ink, bold: true);
        prize.TextValue = PopupTutorial.PrizeTemplate;
        for (var i = 0; i < IntroPages.Length; i++)
        {
            var page = Label(Rect("Page" + i, card, new Vector2(780, 260), new Vector2(0, -20)), IntroPages[i], 46, Ink);
            page.HorizontalOverflow = HorizontalWrapMode.Wrap;
        }
        var (next, _) = Button("NextButton", card, new Vector2(560, 150), new Vector2(0, -320), "Next", 56, Accent, radius: 40);
        next.GameObject.Transform.Find("Label")!.Name = "NextLabel";
        Label(Stretch("PlayLabel", next.RectTransform!), "Let's play", 56, Color.White, bold: true);
        var popup = go.AddComponent<PopupTutorial>();
        popup.prizeText = prize;
        popup.nextButton = next;
        popup._GransolTitle = brand.GameObject;
        popup._MiniGameTitle = title.GameObject;
        go.AddComponent<Animator>().Controller = IntroController();
        go.SetActive(true);
        return go;
    }

    /// <summary>A state per step ("Step0" to "Step3", entered when "Step" takes its number) showing its page.</summary>
    private static AnimatorController IntroController()
    {
        var c = new AnimatorController();
        c.AddParameter(PopupTutorial.StepParameter, AnimatorParameterType.Int);
        for (var step = 0; step < PopupTutorial.MAX_STEP; step++)
        {
            var clip = new AnimationClip("Step" + step);
            for (var i = 0; i < PopupTutorial.MAX_STEP; i++) clip.Active("Design/Card/Page" + i, (0f, i == step));
            var last = step == PopupTutorial.MAX_STEP - 1;
            clip.Active("Design/Card/NextButton/NextLabel", (0f, !last)).Active("Design/Card/NextButton/PlayLabel", (0f, last));
            c.AddState("Step" + step, clip);
            var t = c.AddAnyStateTransition("Step" + step).When(PopupTutorial.StepParameter, ConditionMode.Equals, step);
            t.CanTransitionToSelf = false;
        }
        c.DefaultState = "Step0";
        return c;
    }
}
