/*
 * Assembles the session screens in code: object trees, the animator controllers that move them,
 * and the references their components need. EnsureRegistered puts the bars, the finger tutorial,
 * the tutorial button and the booster glow behind resource templates, while the panel builders and
 * BuildHud are called directly. The panel builders start from NewPanel, which gives an inactive
 * root for full-screen layers and a scaled design rect for content, and then fill the panel
 * component's fields. Clips address children by path and handlers by method name, so object names,
 * component placement and clips have to be changed together.
 */
using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.UI;
using static ORVEL.UiBuild;

namespace ORVEL;

/// <summary>
/// The session screens' object templates: the game-over, pause, high-score and title panels (under the
/// panel folder), the in-game HUD (built into the foreground layer), the challenge and tutorial bars and the
/// finger tutorial. The panels are drawn in a 1080 x 1920 design space scaled onto the canvas.
/// </summary>
public static class SessionTemplates
{
    /// <summary>
    /// Runs before the first static method or field here is used, so StaticState knows the type
    /// before _registered is set.
    /// </summary>
    static SessionTemplates() => StaticState.Register(typeof(SessionTemplates));

    public const string GameoverPanel = "Gameover_MiniGame";
    public const string PausePanel = "Pause_MiniGame";
    public const string HighscorePanel = "Highscore_MiniGame";
    public const string TitlePanel = "GameTitle_MiniGame";
    public const float DesignWidth = 1080f, DesignHeight = 1920f;
    /// <summary>
    /// 337.5 / 1080 = 0.3125, which brings the 1920 design height to 600 canvas units.
    /// </summary>
    public const float DesignScale = 337.5f / DesignWidth;

    private static readonly Color Card = new(0.10f, 0.12f, 0.22f, 1f);
    private static readonly Color CardLine = new(1f, 1f, 1f, 0.08f);
    private static readonly Color Soft = new(0.75f, 0.80f, 0.92f);
    private static readonly Color Gold = SessionArt.Gold;
    private static readonly Color Green = new(0.18f, 0.70f, 0.42f);
    private static readonly Color Orange = new(0.98f, 0.55f, 0.20f);

    /// <summary>
    /// 0 until templates are registered, then 1; EnsureRegistered swaps it atomically.
    /// </summary>
    private static int _registered;

    /// <summary>The score board's badge size in design units (its pictures' native size).</summary>
    private const int BoardBadge = 88;

    public static void EnsureRegistered()
    {
        // The swap returns the old value, so the registrations below run for the first caller and
        // are skipped for later ones.
        if (Interlocked.Exchange(ref _registered, 1) == 1) return;
        PanelTemplates.EnsureRegistered();
        // The lambdas bind the bar's component type, object name and text key, so one generic
        // builder serves both bars.
        Resources.RegisterTemplate(PlatformGameScene.ChallengeBarTemplate, p => BuildBar<InGameChallenge>(p, "ChallengeBar", "ORVEL.Game.Challenge"));
        Resources.RegisterTemplate(PlatformGameScene.TutorialBarTemplate, p => BuildBar<InGameTutorialBar>(p, "TutorialBar", "ORVEL.Game.HowToPlay"));
        Resources.RegisterTemplate(PlatformGameScene.FingerTutorialTemplate, BuildFingerTutorial);
        Resources.RegisterTemplate(TutorialButton.Template, BuildTutorialButton);
        Resources.RegisterTemplate(InGameUI.BoosterGlowTemplate, BuildBoosterGlow);
    }

    /// <summary>
    /// The booster's glow on the HUD: soft sparks rising from the badge in the booster's colour (the HUD sets
    /// the start colour), added light so they glow over the board. Drawn by the particle camera in front of
    /// every canvas; sizes in the particle camera's world units.
    /// </summary>
    private static GameObject BuildBoosterGlow(Transform? parent)
    {
        // A plain object and not a UI one, since it lives in the particle camera's world and not
        // on a canvas.
        var go = new GameObject("Booster_Glow", parent);
        var glow = go.AddComponent<Engine.Effects.ParticleSystem>();
        glow.Looping = true;
        // Nothing is emitted until someone starts the system, which leaves time to set the start
        // colour first.
        glow.PlayOnAwake = false;
        glow.Shape = Engine.Effects.ParticleShape.Cone;
        glow.ShapeAngle = 30f;
        glow.ShapeRadius = 0.75f;
        glow.StartLifetime = new Engine.Effects.MinMax(0.45f, 0.9f);
        glow.StartSpeed = new Engine.Effects.MinMax(0.8f, 1.8f);
        glow.StartSize = new Engine.Effects.MinMax(0.3f, 0.75f);
        // At 30 sparks a second living at most 0.9 s, about 27 are alive at once, well under the
        // cap of 64. Raise the cap along with the rate or the lifetime if they grow past it.
        glow.EmissionRate = 30f;
        glow.MaxParticles = 64;
        // Keeps the sparks moving when the game's time scale is slowed or stopped.
        glow.UseUnscaledTime = true;
        // Sparks shrink to a quarter of their size and, by the next setting, fade to clear, so
        // they do not pop out at the end of their life.
        glow.SizeOverLifetime = (1f, 0.25f);
        glow.ColorOverLifetime = (Color.White, new Color(1f, 1f, 1f, 0f));
        glow.Blend = Engine.Rendering.BlendMode.Additive;
        return go;
    }

    /// <summary>The round "?" button beside a game's play button that replays the game's tutorial.</summary>
    private static GameObject BuildTutorialButton(Transform? parent)
    {
        var go = GameObject.CreateUI("TutorialBtn", parent);
        var rt = go.RectTransform!;
        rt.SizeDelta = new Vector2(36, 36);
        // Made first so that it lies under the face; being 4 units wider and 1.5 lower, it shows
        // as a soft rim at the bottom.
        Fill(Rect("Shadow", rt, new Vector2(40, 40), new Vector2(0, -1.5f)), new Color(0f, 0f, 0f, 0.3f), SpriteFactory.Circle(64));
        // The disc takes the taps and is also the button's TargetGraphic, so the button's state
        // colours tint it and not the ring or the glyph.
        var face = Fill(Stretch("Face", rt), Orange, SpriteFactory.Circle(64), raycast: true);
        Fill(Stretch("Ring", rt), new Color(1f, 1f, 1f, 0.85f), SpriteFactory.Ring(64, 4));
        Label(Stretch("Glyph", rt), "?", 24, Color.White, bold: true);
        var button = go.AddComponent<Button>();
        button.TargetGraphic = face;
        var tutorial = go.AddComponent<TutorialButton>();
        // The button itself knows nothing of tutorials; the TutorialButton on the same object
        // handles the click.
        button.OnClick.AddListener(tutorial.ClickButton);
        return go;
    }

    // ----- shared pieces -----

    private static (RectTransform root, RectTransform design, T panel) NewPanel<T>(Transform? parent, string name) where T : Panel, new()
    {
        var go = GameObject.CreateUI(name, parent);
        // Switched off before the panel component is added, so the panel does not run until its
        // builder has filled the fields and someone opens it.
        go.SetActive(false);
        var root = go.RectTransform!;
        root.Stretch();
        go.AddComponent<CanvasGroup>();
        // Content goes under this rect in 1080 x 1920 units and is scaled as a whole. Layers that
        // must cover the screen go under root, where sizes are canvas units.
        var design = Rect("Design", root, new Vector2(DesignWidth, DesignHeight));
        design.LocalScale = new Vector3(DesignScale, DesignScale, 1);
        return (root, design, go.AddComponent<T>());
    }

    /// <summary>The dimming over the game: "Closed" clear, "Open" dark, driven by the bool "Open".</summary>
    private static Animator Overlay(RectTransform root, float alpha = 0.62f)
    {
        var rt = Stretch("Overlay", root);
        // NewPanel has already made the design rect, so the overlay has to be moved to the front
        // of the child list to lie behind the content.
        rt.SetAsFirstSibling();
        Fill(rt, new Color(0.02f, 0.03f, 0.08f, 1f), raycast: true);
        // Clear from the start, in line with the Closed state, so no dark frame shows before the
        // animator's first step.
        rt.GameObject.AddComponent<CanvasGroup>().Alpha = 0f;
        var c = new AnimatorController();
        c.AddParameter(Gameover.OpenParameter, AnimatorParameterType.Bool);
        var closed = new AnimationClip("OverlayClosed").Alpha("", Ease.Linear, (0f, 0f));
        var opening = new AnimationClip("OverlayOpening").Alpha("", Ease.OutCubic, (0f, 0f), (0.3f, alpha));
        // A flat clip that holds the final alpha, so the overlay stays dark for as long as "Open"
        // is true.
        var open = new AnimationClip("OverlayOpen").Alpha("", Ease.Linear, (0f, alpha), (0.1f, alpha));
        var closing = new AnimationClip("OverlayClosing").Alpha("", Ease.InCubic, (0f, alpha), (0.3f, 0f));
        c.AddState("Closed", closed).AddTransition("Opening").When(Gameover.OpenParameter, ConditionMode.If);
        // Opening does not watch the bool: if "Open" is cleared during the 0.3 s fade, the fade
        // still finishes, and the Open state then passes to Closing.
        c.AddState("Opening", opening).AddTransition("Open").WithExitTime(1f);
        c.AddState("Open", open).AddTransition("Closing").When(Gameover.OpenParameter, ConditionMode.IfNot);
        var closingState = c.AddState("Closing", closing);
        closingState.AddTransition("Closed").WithExitTime(1f);
        // Lets a panel that is reopened while it closes turn back to Opening without first
        // reaching Closed.
        closingState.AddTransition("Opening").When(Gameover.OpenParameter, ConditionMode.If);
        c.DefaultState = "Closed";
        var animator = rt.GameObject.AddComponent<Animator>();
        animator.Controller = c;
        return animator;
    }

    private static RectTransform Panel(RectTransform parent, string name, Vector2 size, Vector2 pos, Color? colour = null)
    {
        var rt = Rect(name, parent, size, pos);
        // A null colour means the standard card colour. The card takes raycasts, so taps on it do
        // not reach what lies behind.
        Fill(rt, colour ?? Card, SpriteFactory.RoundedRect(40), raycast: true);
        return rt;
    }

    private static Button BigButton(RectTransform parent, string name, string text, Vector2 size, Vector2 pos, Color colour, int font = 54)
    {
        // The button and its label come back together; the label is made bold here and its text
        // and font size are fixed by the caller.
        var (button, label) = Button(name, parent, size, pos, text, font, colour, radius: 36);
        label.FontStyle = FontStyle.Bold;
        // A button that cannot be pressed is greyed, not see-through: the game must not show through it.
        button.Colors = button.Colors with { DisabledColor = new Color(0.55f, 0.55f, 0.58f, 1f) };
        return button;
    }

    private static Text Caption(RectTransform parent, string name, string text, Vector2 size, Vector2 pos, int font, Color colour, bool bold = false,
        TextAnchor align = TextAnchor.MiddleCenter)
        => Label(Rect(name, parent, size, pos), text, font, colour, align, bold);

    private static Image Ticket(RectTransform parent, string name, float size, Vector2 pos)
    {
        var rt = Rect(name, parent, new Vector2(size, size), pos);
        // The icon is tinted gold and kept square; size is the side in the parent's units.
        return Fill(rt, Gold, ShellArt.HeaderIcon(POPUP_ICON.TICKET));
    }

    // ----- the game-over panel -----

    internal static GameObject BuildGameover(Transform? parent)
    {
        var (root, d, panel) = NewPanel<Gameover>(parent, GameoverPanel);
        // Opaque once open: nothing of the stopped board (its pieces, ball count, score and paddle) shows
        // between or beside the cards. It still fades in over the board as the screen opens.
        panel.overlay = Overlay(root, 1f);
        // The bottom button row lies where the end-of-game banner goes.
        d.GameObject.AddComponent<BannerClearance>();

        var header = Rect("Header", d, new Vector2(900, 120), new Vector2(0, 600));
        Label(Stretch("Title", header), "GAME OVER", 92, Paper, bold: true);
        // An empty rect of no size at the header's centre: it gives the panel a point to hang
        // title art on and draws nothing by itself.
        panel.header = Rect("TitleArt", header, new Vector2(0, 0), new Vector2(0, 0));

        panel.scoreBoard = BuildScoreBoard(d);

        var best = Rect("BestScore", d, new Vector2(640, 80), new Vector2(0, 55));
        Fill(best, new Color(1, 1, 1, 0.08f), SpriteFactory.RoundedRect(30));
        Caption(best, "BestLabel", "BEST", new Vector2(220, 80), new Vector2(-170, 0), 44, Soft, bold: true);
        panel.bestScoreText = Caption(best, "BestScoreText", "--", new Vector2(360, 80), new Vector2(110, 0), 56, Gold, bold: true);

        // Fills four of the panel's fields: leaderContent, proTip, loading and noConnection.
        BuildLeaderboard(d, panel);

        // The upper button row spans y = -793 to -643 and the lower row -913 to -823, a gap of 30
        // inside the design's bottom edge at -960.
        panel.homeButton = BigButton(d, "HomeButton", "HOME", new Vector2(250, 150), new Vector2(-355, -718), AccentDark, 46);
        panel.restartButton = BigButton(d, "RestartButton", "PLAY AGAIN", new Vector2(420, 150), new Vector2(0, -718), Green, 56);
        panel.freeStuffButton = BigButton(d, "FreeStuffButton", "FREE", new Vector2(250, 150), new Vector2(355, -718), Orange, 46);
        panel.shareButton = BigButton(d, "ShareButton", "SHARE SCORE", new Vector2(420, 90), new Vector2(-225, -868), new Color(0.23f, 0.35f, 0.60f), 38);
        panel.freeButton = BigButton(d, "FreeButton", "FREE TICKETS", new Vector2(420, 90), new Vector2(225, -868), new Color(0.80f, 0.42f, 0.12f), 38);
        // The three level buttons lie exactly on Home, Play Again and Free. Both sets are left
        // active here, so the panel has to hide one of them; when moving a button, move its
        // partner too.
        panel.levelSelectButton = BigButton(d, "LevelSelectButton", "LEVELS", new Vector2(250, 150), new Vector2(-355, -718), AccentDark, 46);
        panel.retryLevelButton = BigButton(d, "RetryLevelButton", "RETRY", new Vector2(420, 150), new Vector2(0, -718), Green, 56);
        panel.nextLevelButton = BigButton(d, "NextLevelButton", "NEXT", new Vector2(250, 150), new Vector2(355, -718), Orange, 46);

        // Placed under root, since the popup dims the whole screen, and made last so that it
        // covers the cards and buttons. The number is the count of text lines: three for a
        // challenge, two for a level-up.
        panel.challenge = BuildEndGamePopup(root, "ChallengePopup", 3, new Color(0.16f, 0.55f, 0.93f));
        panel.levelup = BuildEndGamePopup(root, "LevelUpPopup", 2, new Color(0.55f, 0.30f, 0.90f));
        return root.GameObject;
    }

    private static ScoreBoard BuildScoreBoard(RectTransform d)
    {
        // The child names "ScoreText", "Tickets/Total" and "LevelBar" are the paths that
        // StepAnimator's clips scale, so renaming or reparenting one silently stops its movement.
        var card = Panel(d, "ScoreBoard", new Vector2(940, 440), new Vector2(0, 320));
        var board = card.GameObject.AddComponent<ScoreBoard>();

        Caption(card, "ScoreLabel", "SCORE", new Vector2(400, 60), new Vector2(0, 170), 40, Soft, bold: true);
        var total = card.GameObject.AddComponent<TotalScore>();
        total.scoreText = Caption(card, "ScoreText", "0", new Vector2(700, 140), new Vector2(0, 80), 120, Paper, bold: true);

        var row = Rect("Tickets", card, new Vector2(900, 120), new Vector2(0, -60));
        Ticket(row, "ScoreTicketIcon", 64, new Vector2(-350, 0));
        total.totalTicket = Caption(row, "ScoreTickets", "0", new Vector2(170, 90), new Vector2(-230, 0), 56, Paper, bold: true, align: TextAnchor.MiddleLeft);
        var badge = Rect("Booster", row, new Vector2(80, 80), new Vector2(-40, 0));
        // Shows the first character's badge until another is chosen. The booster and character
        // sprites below are made with the same BoardBadge size, so swapping them does not change
        // the picture's resolution.
        total.boosterImage = Fill(badge, Color.White, SessionArt.Character(0, BoardBadge));
        total.boosterImage.PreserveAspect = true;
        total.influenceText = Caption(row, "Influence", "1x", new Vector2(110, 80), new Vector2(55, 0), 48, Gold, bold: true);
        (total.boosterSuper, total.boosterMega, total.boosterEpic) =
            (SessionArt.Booster(BoosterType.SUPER, BoardBadge), SessionArt.Booster(BoosterType.MEGA, BoardBadge), SessionArt.Booster(BoosterType.EPIC, BoardBadge));
        (total.boosterRoduzaz, total.boosterFlora, total.boosterBoady, total.boosterGeorge, total.boosterAyce) =
            (SessionArt.Character(0, BoardBadge), SessionArt.Character(1, BoardBadge), SessionArt.Character(2, BoardBadge),
             SessionArt.Character(3, BoardBadge), SessionArt.Character(4, BoardBadge));
        var totalRt = Rect("Total", row, new Vector2(240, 100), new Vector2(300, 0));
        Fill(totalRt, new Color(1f, 0.80f, 0.20f, 0.16f), SpriteFactory.RoundedRect(30));
        Ticket(totalRt, "TotalIcon", 56, new Vector2(-80, 0));
        // Sits on the "Total" box, the object that pops in step 1; the board holds the field so
        // that it can drive the count.
        var field = totalRt.GameObject.AddComponent<AutoUpdateTextField>();
        field.textField = Caption(totalRt, "TotalText", "", new Vector2(170, 90), new Vector2(30, 0), 60, Gold, bold: true);
        board.autoUpdateText = field;
        board.totalScore = total;
        board.levelSlider = BuildLevelSlider(card);
        // Added to the card because the clips' events call ScoreBoard methods, and ScoreBoard sits
        // on that same object.
        board.myAnimator = StepAnimator(card);
        return board;
    }

    private static LevelSlider BuildLevelSlider(RectTransform card)
    {
        var rt = Rect("LevelBar", card, new Vector2(820, 40), new Vector2(0, -170));
        var badge = Rect("LevelBadge", rt, new Vector2(70, 70), new Vector2(-400, 0));
        Fill(badge, new Color(0.30f, 0.55f, 1f), SpriteFactory.Circle(70));
        var levelText = Label(Stretch("Level", badge), "1", 30, Color.White, bold: true);
        var track = Rect("Track", rt, new Vector2(740, 24), new Vector2(30, 0));
        Fill(track, new Color(1, 1, 1, 0.12f), SpriteFactory.RoundedRect(12));
        // Made before the front bar so that it lies beneath. The paler background bar is visible
        // just where it reaches further than the front one, which lets the two show an old and a
        // new level progress together.
        var bg = LevelTrack(track, "Background", new Color(0.55f, 0.75f, 1f, 0.55f));
        var front = LevelTrack(track, "Front", new Color(0.35f, 0.62f, 1f));
        var slider = rt.GameObject.AddComponent<LevelSlider>();
        slider.baseSlider = front;
        slider.bgSlider = bg;
        slider.levelText = levelText;
        return slider;
    }

    private static Slider LevelTrack(RectTransform track, string name, Color colour)
    {
        var rt = Stretch(name, track);
        var slider = rt.GameObject.AddComponent<Slider>();
        // The slider serves as a progress display, so the player must not be able to drag it.
        slider.Interactable = false;
        // The fill sits in an area of its own inside the track, and the slider sizes it through
        // FillRect. Value 0 starts it empty.
        var fill = Stretch("Fill", Stretch("FillArea", rt));
        Fill(fill, colour, SpriteFactory.RoundedRect(12));
        slider.FillRect = fill;
        slider.Value = 0;
        return slider;
    }

    /// <summary>"Open0" rest; "Open1" pops the ticket total and calls for the ticket flight; "Open2" calls for
    /// the level bar; "Open3" settles. Each state is entered when "Step" says its number.</summary>
    private static Animator StepAnimator(RectTransform card)
    {
        var c = new AnimatorController();
        c.AddParameter(ScoreBoard.StepParameter, AnimatorParameterType.Int);
        var one = Vector3.One;
        // A single key at full size puts the total back to normal when the board returns to step
        // 0.
        c.AddState("Open0", new AnimationClip("Open0").Scale("Tickets/Total", Ease.Linear, (0f, one)));
        // The total swells to 1.25 at 0.15 s, and WaitForNextStep fires at 0.2 s, just after the
        // peak and before the box has settled at 0.35 s.
        c.AddState("Open1", new AnimationClip("Open1")
            .Scale("Tickets/Total", Ease.OutBack, (0f, one), (0.15f, new Vector3(1.25f)), (0.35f, one))
            .AddEvent(0.2f, nameof(ScoreBoard.WaitForNextStep)));
        // UpdateLevelSlider fires at 0.1 s, while the level bar is still growing, so the fill
        // begins to move within the pop.
        c.AddState("Open2", new AnimationClip("Open2")
            .Scale("LevelBar", Ease.OutBack, (0f, one), (0.15f, new Vector3(1.06f)), (0.3f, one))
            .AddEvent(0.1f, nameof(ScoreBoard.UpdateLevelSlider)));
        c.AddState("Open3", new AnimationClip("Open3").Scale("ScoreText", Ease.OutBack, (0f, one), (0.12f, new Vector3(1.08f)), (0.25f, one)));
        // The state names are built from the number, so there must be an "Open" state for each
        // value up to MAX_STEP. "Step" keeps its value after the change, so without
        // CanTransitionToSelf = false the condition would go on matching and restart the state,
        // and its events would not be raised once but over and over.
        for (var i = 0; i <= ScoreBoard.MAX_STEP; i++)
            c.AddAnyStateTransition("Open" + i).When(ScoreBoard.StepParameter, ConditionMode.Equals, i).CanTransitionToSelf = false;
        c.DefaultState = "Open0";
        var animator = card.GameObject.AddComponent<Animator>();
        animator.Controller = c;
        return animator;
    }

    private static void BuildLeaderboard(RectTransform d, Gameover panel)
    {
        // The list, the tip, the loading dots and the offline line share the centre (0, -318). The
        // list starts visible and the other three hidden, and the panel gets references to switch
        // between them.
        var area = Panel(d, "Leaderboard", new Vector2(940, 625), new Vector2(0, -318));
        area.GameObject.AddComponent<CanvasGroup>();
        var list = Rect("List", area, new Vector2(900, LeaderboardContent.MAX_HEIGHT), new Vector2(0, -25));
        var (scroll, content, bar) = ScrollView("Scroll", list, 14);
        // Hides the scroll bar; the list itself still scrolls.
        bar.GameObject.SetActive(false);
        var layout = content.GameObject.AddComponent<VerticalLayoutGroup>();
        // Rows keep their own height of 180 from BuildLeaderRow, while the width settings below
        // stretch them across the content.
        layout.ChildControlHeight = false;
        layout.ChildForceExpandHeight = false;
        layout.ChildControlWidth = true;
        layout.ChildForceExpandWidth = true;
        Caption(area, "Title", "LEADERBOARD", new Vector2(600, 50), new Vector2(0, 283), 36, Soft, bold: true);
        // Sits on the fixed-size list and not on the scrolled content, which it receives as
        // myRectTransform.
        var content2 = list.GameObject.AddComponent<LeaderboardContent>();
        content2.scrollRect = scroll;
        content2.myRectTransform = content;
        content2.layout = layout;
        // Passes the method itself and not a built row, so the content can make as many rows as it
        // needs.
        content2.leaderInfoTemplate = BuildLeaderRow;
        panel.leaderContent = content2;

        var tip = Panel(d, "ProTip", new Vector2(940, 400), new Vector2(0, -318));
        Caption(tip, "TipTitle", "PRO TIP", new Vector2(600, 70), new Vector2(0, 130), 44, Gold, bold: true);
        // The top margin of 120 keeps the text below the "PRO TIP" title; the text starts as
        // ProTip.EnabledLine.
        var tipText = Label(Stretch("TipText", tip, 60, 40, 60, 120), ProTip.EnabledLine, 46, Paper);
        tipText.LineSpacing = 1.15f;
        tip.GameObject.AddComponent<ProTip>();
        tip.GameObject.SetActive(false);
        panel.proTip = tip.GameObject;

        var loading = Rect("Loading", d, new Vector2(400, 80), new Vector2(0, -318));
        // Three dots at x = -60, 0 and 60. They do not move by anything set up here.
        for (var i = 0; i < 3; i++) Fill(Rect("Dot" + i, loading, new Vector2(30, 30), new Vector2(-60 + 60 * i, 0)), Paper, SpriteFactory.Circle(30));
        loading.GameObject.SetActive(false);
        panel.loading = loading.GameObject;
        var offline = Caption(d, "NoConnection", "No connection", new Vector2(700, 80), new Vector2(0, -318), 44, Soft);
        offline.GameObject.SetActive(false);
        panel.noConnection = offline.GameObject;
    }

    private static GameObject BuildLeaderRow(Transform parent)
    {
        var rt = Rect("LeaderInfo", parent, new Vector2(900, 180));
        // A hairline along the bottom of the 180-high row: centred at -89 and 2 thick, it ends
        // exactly at the row's edge, -90.
        Fill(Rect("Line", rt, new Vector2(860, 2), new Vector2(0, -89)), CardLine);
        var info = rt.GameObject.AddComponent<LeaderInfo>();
        info.rankText = Caption(rt, "Rank", "1", new Vector2(110, 100), new Vector2(-380, 0), 52, Gold, bold: true);
        var avatar = Rect("Avatar", rt, new Vector2(120, 120), new Vector2(-250, 0));
        var defaultImage = Rect("Default", avatar, new Vector2(120, 120));
        Fill(defaultImage, new Color(0.35f, 0.42f, 0.60f), SpriteFactory.Circle(120));
        Label(Stretch("Mark", defaultImage), "?", 60, Paper, bold: true);
        // The loader shows or hides the picture's holder, the default mark stays beside it.
        var holder = Rect("PictureHolder", avatar, new Vector2(120, 120));
        var picture = Rect("Picture", holder, new Vector2(120, 120));
        var image = Fill(picture, Color.White);
        image.PreserveAspect = true;
        // Hidden at first, so a row without a loaded picture shows the "?" disc underneath.
        holder.GameObject.SetActive(false);
        info.imageDefault = defaultImage.GameObject;
        info.userImage = image;
        // The name runs from x = -170 to 210 and the score from 220 to 440, so widening either one
        // makes them meet.
        info.userName = Caption(rt, "Name", "", new Vector2(380, 100), new Vector2(20, 0), 46, Paper, align: TextAnchor.MiddleLeft);
        info.scoreText = Caption(rt, "Score", "0", new Vector2(220, 100), new Vector2(330, 0), 50, Paper, bold: true, align: TextAnchor.MiddleRight);
        return rt.GameObject;
    }

    /// <summary>An end-of-game popup: a card that opens, holds until its text is tapped, closes.</summary>
    private static ShowEndGamePopup BuildEndGamePopup(RectTransform root, string name, int lines, Color colour)
    {
        var rt = Stretch(name, root);
        Fill(rt, new Color(0, 0, 0, 0.45f), raycast: true);
        // The empty path scales the popup object itself. No tap event is added here, because its
        // handler belongs to ClickableObject, which sits on the text object.
        rt.GameObject.AddComponent<Animator>().Controller = PopupController("", fade: false);
        var popup = rt.GameObject.AddComponent<ShowEndGamePopup>();
        // Captures the line count and the colour, so the popup can make its text later without
        // knowing which kind it is.
        popup.textObjectTemplate = parent => BuildPopupText(parent, lines, colour);
        // Hidden until needed. The controller's default state is "Open", so activating the object
        // is enough to start it growing in.
        rt.GameObject.SetActive(false);
        return popup;
    }

    private static GameObject BuildPopupText(Transform parent, int lines, Color colour)
    {
        var rt = Rect("PopupText", parent, new Vector2(DesignWidth, 700));
        // Scaled here because this object is laid out in design units but does not hang under a
        // panel's design rect.
        rt.LocalScale = new Vector3(DesignScale, DesignScale, 1);
        var card = Rect("Card", rt, new Vector2(860, 600));
        Fill(card, colour, SpriteFactory.RoundedRect(48));
        // Font sizes and heights per line, from the top. The layouts exist for three lines and for
        // two; a higher count would run past the end of the arrays.
        var sizes = lines == 3 ? new[] { 90, 70, 110 } : new[] { 70, 200 };
        var ys = lines == 3 ? new[] { 170f, 30f, -130f } : new[] { 170f, -40f };
        var texts = new Text[lines];
        for (var i = 0; i < lines; i++)
            texts[i] = Caption(card, "Line" + i, "", new Vector2(800, sizes[i] + 40), new Vector2(0, ys[i]), sizes[i], Paper, bold: true);
        // In the two-line kind the title is fixed and follows the language, so just the large
        // second line is left to be filled in.
        if (lines == 2)
        {
            texts[0].TextValue = "LEVEL UP!";
            FollowLanguage(texts[0]);
        }
        Caption(card, "Hint", "tap to continue", new Vector2(700, 60), new Vector2(0, -250), 36, new Color(1, 1, 1, 0.75f));
        rt.GameObject.AddComponent<Animator>().Controller = PopupController("Card", fade: true);
        var clickable = rt.GameObject.AddComponent<ClickableObject>();
        // The component finds its texts by index. In the two-line kind the order is turned round,
        // so index 0 is the large line of size 200 and index 1 the title; in the three-line kind
        // it runs from top to bottom.
        clickable._textMesh = lines == 2 ? [texts[1], texts[0]] : texts;
        return rt.GameObject;
    }

    /// <summary>"Open" grows in (and, for the text, lets it be tapped at its end), "Closing" shrinks, "Closed" rests.</summary>
    private static AnimatorController PopupController(string path, bool fade)
    {
        // Despite its name, fade changes no alpha: it decides whether the Open clip ends with the
        // Clickable event. Pass true just where a ClickableObject sits beside the animator.
        var c = new AnimatorController();
        // Full size is reached at 0.35 s and held to 0.45 s, when the event fires, so a tap during
        // the growth is not yet accepted.
        var open = new AnimationClip("Open").Scale(path, Ease.OutBack, (0f, new Vector3(0.2f)), (0.35f, Vector3.One), (0.45f, Vector3.One));
        if (fade) open.AddEvent(0.45f, nameof(ClickableObject.Clickable));
        var closing = new AnimationClip("Closing").Scale(path, Ease.InCubic, (0f, Vector3.One), (0.25f, new Vector3(0.01f)));
        var closed = new AnimationClip("Closed").Scale(path, Ease.Linear, (0f, new Vector3(0.01f)));
        c.AddState("Closed", closed);
        c.AddState("Open", open);
        // Closing passes to Closed by itself, but nothing leads out of Open or Closed: those moves
        // have to be started from outside.
        c.AddState("Closing", closing).AddTransition("Closed").WithExitTime(1f);
        c.DefaultState = "Open";
        return c;
    }

    // ----- pause, high score, title -----

    internal static GameObject BuildPause(Transform? parent)
    {
        var (root, d, panel) = NewPanel<Pause>(parent, PausePanel);
        // At 0.7 the stopped game stays faintly visible behind the pause screen, unlike on the
        // game-over panel, whose overlay ends opaque.
        panel.overlay = Overlay(root, 0.7f);
        Caption(d, "Title", "PAUSED", new Vector2(900, 120), new Vector2(0, 600), 92, Paper, bold: true);
        var card = Panel(d, "Card", new Vector2(900, 900), new Vector2(0, 40));
        var art = Rect("Character", card, new Vector2(560, 560), new Vector2(0, 120));
        // The image has no sprite here; the panel gets the reference and supplies the character.
        // PreserveAspect keeps a picture that is not square from being stretched.
        panel.character = Fill(art, Color.White);
        panel.character.PreserveAspect = true;
        var badges = Rect("Boosters", card, new Vector2(200, 200), new Vector2(300, 330));
        // The three badges lie on the same spot and start hidden, so the panel should show at most
        // one at a time.
        GameObject Badge(string name, Engine.Rendering.Sprite sprite)
        {
            var b = Rect(name, badges, new Vector2(150, 150));
            Fill(b, Color.White, sprite);
            b.GameObject.SetActive(false);
            return b.GameObject;
        }
        panel.boosterSuper = Badge("Super", SessionArt.Super);
        panel.boosterMega = Badge("Mega", SessionArt.Mega);
        panel.boosterEpic = Badge("Epic", SessionArt.Epic);
        Caption(card, "AverageLabel", "AVERAGE TICKETS IN THE DRAW", new Vector2(820, 60), new Vector2(0, -230), 38, Soft, bold: true);
        var avg = Rect("Average", card, new Vector2(420, 110), new Vector2(0, -320));
        Fill(avg, new Color(1f, 0.80f, 0.20f, 0.16f), SpriteFactory.RoundedRect(30));
        Ticket(avg, "Icon", 60, new Vector2(-150, 0));
        // Placed on the box around the average, with the count as its text; the panel drives the
        // number through autoUpdateText.
        var field = avg.GameObject.AddComponent<AutoUpdateTextField>();
        field.textField = Caption(avg, "Count", "0", new Vector2(300, 90), new Vector2(40, 0), 60, Gold, bold: true);
        panel.autoUpdateText = field;
        panel.homeButton = BigButton(d, "HomeButton", "HOME", new Vector2(250, 150), new Vector2(-355, -718), AccentDark, 46);
        panel.resumeButton = BigButton(d, "ResumeButton", "RESUME", new Vector2(420, 150), new Vector2(0, -718), Green, 56);
        panel.freeStuffButton = BigButton(d, "FreeStuffButton", "FREE", new Vector2(250, 150), new Vector2(355, -718), Orange, 46);
        return root.GameObject;
    }

    internal static GameObject BuildHighscore(Transform? parent)
    {
        var (root, d, panel) = NewPanel<HighScorePanel>(parent, HighscorePanel);
        // A fixed dim without an animator, so it appears at once with the panel. It is moved to
        // the front of the child list so that it lies behind the design rect.
        Fill(Stretch("Dim", root), new Color(0.02f, 0.03f, 0.08f, 0.7f), raycast: true).RectTransform!.SetAsFirstSibling();
        var layer = Panel(d, "HighscoreLayer", new Vector2(900, 700), new Vector2(0, 200));
        Caption(layer, "ScoreLabel", "SCORE", new Vector2(600, 70), new Vector2(0, 240), 48, Soft, bold: true);
        panel.scoreText = Caption(layer, "ScoreText", "0", new Vector2(800, 160), new Vector2(0, 120), 130, Paper, bold: true);
        Caption(layer, "BestLabel", "BEST", new Vector2(600, 70), new Vector2(0, -60), 48, Soft, bold: true);
        panel.bestScoreText = Caption(layer, "BestScoreText", "0", new Vector2(800, 130), new Vector2(0, -170), 100, Gold, bold: true);
        panel._highscoreLayer = layer.GameObject;
        // Has the same size and place as the score layer and starts hidden. The panel holds both
        // layers and has to switch one off when it shows the other.
        var complete = Panel(d, "CompleteLayer", new Vector2(900, 700), new Vector2(0, 200));
        panel._completeTitle = Caption(complete, "CompleteTitle", "Level Complete", new Vector2(820, 120), new Vector2(0, 150), 80, Paper, bold: true);
        panel._completeLevelNum = Caption(complete, "CompleteLevelNum", "0", new Vector2(800, 160), new Vector2(0, -60), 130, Gold, bold: true);
        complete.GameObject.SetActive(false);
        panel._completeLayer = complete.GameObject;
        panel.homeButton = BigButton(d, "HomeButton", "HOME", new Vector2(360, 170), new Vector2(-210, -600), AccentDark, 50);
        panel.restartButton = BigButton(d, "RestartButton", "PLAY AGAIN", new Vector2(360, 170), new Vector2(210, -600), Green, 50);
        return root.GameObject;
    }

    internal static GameObject BuildTitle(Transform? parent)
    {
        var (root, d, panel) = NewPanel<GameTitle>(parent, TitlePanel);
        var dark = Stretch("Background", root);
        // Fully opaque, so nothing of the game shows behind the title; it is also moved behind the
        // page.
        Fill(dark, new Color(0, 0, 0, 1f), raycast: true);
        dark.SetAsFirstSibling();
        // A scaled page directly under root, beside the design rect that NewPanel made. Page and
        // background go to the panel as separate objects, so either can be hidden without the
        // other.
        var page = Rect("Page1", root, new Vector2(DesignWidth, DesignHeight));
        page.LocalScale = new Vector3(DesignScale, DesignScale, 1);
        page.GameObject.AddComponent<GameTitleUI>();
        Caption(page, "GameName", Conversion.SeperateByCapLetter(ExclusiveConstants.MINIGAME_NAME), new Vector2(900, 200), new Vector2(0, 300), 96, Paper, bold: true);
        Fill(Rect("Logo", page, new Vector2(260, 260), new Vector2(0, 0)), Accent, SpriteFactory.RoundedRect(60));
        panel.playButton = BigButton(page, "PlayButton", "PLAY", new Vector2(480, 180), new Vector2(0, -420), Green, 70);
        panel.page = page.GameObject;
        panel.darkBackground = dark.GameObject;
        // The content hangs under Page1, so the design rect stays empty in this panel; the discard
        // has no effect.
        _ = d;
        return root.GameObject;
    }

    // ----- bars and the finger tutorial -----

    private static GameObject BuildBar<T>(Transform? parent, string name, string key) where T : InGameBar, new()
    {
        var go = GameObject.CreateUI(name, parent);
        var rt = go.RectTransform!;
        rt.SizeDelta = new Vector2(320, 96);
        // The bar lies over the running game, so it lets taps through to what is beneath.
        go.AddComponent<CanvasGroup>().BlocksRaycasts = false;
        var card = Stretch("Card", rt);
        Fill(card, new Color(0.10f, 0.12f, 0.22f, 0.94f), SpriteFactory.RoundedRect(18));
        Fill(Rect("Accent", card, new Vector2(6, 70), new Vector2(-150, 0)), Gold, SpriteFactory.RoundedRect(3));
        // The lines stand in the card's middle, clear of the accent on the left by as much on either side; the
        // tutorial bar keeps the lower part of the card for the game's name.
        var tutorialBar = typeof(T) == typeof(InGameTutorialBar);
        // With 34 units kept free below and 8 above, the tutorial bar's line gets 54 of the card's
        // 96 units; the challenge bar's line gets 80.
        var textRt = Stretch("Info", card, 24, tutorialBar ? 34 : 8, 24, 8);
        Label(textRt, "", 15, Paper, TextAnchor.MiddleCenter);
        textRt.GameObject.AddComponent<UITextTarget>();
        // The label starts empty; its text comes from the key, so it can differ by language.
        textRt.GameObject.AddComponent<LocalizedTextUI>().Key = key;
        var bar = go.AddComponent<T>();
        // The extra line exists on the tutorial bar alone, in the space that the larger bottom
        // margin leaves free.
        if (bar is InGameTutorialBar tutorial)
        {
            tutorial.GameText = Label(Rect("GameText", card, new Vector2(280, 30), new Vector2(0, -26)), "", 20, Gold, bold: true);
            tutorial.WaitTime = 2.5f;
        }
        return go;
    }

    private static GameObject BuildFingerTutorial(Transform? parent)
    {
        var go = GameObject.CreateUI("FingerTutorial", parent);
        var rt = go.RectTransform!;
        rt.Stretch();
        var text = Rect("HelpText", rt, new Vector2(300, 70), new Vector2(0, 150));
        Fill(text, new Color(0.05f, 0.06f, 0.12f, 0.75f), SpriteFactory.RoundedRect(16));
        // Starts empty, to be filled with the help line of the game being taught.
        Label(Stretch("Text", text, 10, 6, 10, 6), "", 17, Paper, bold: true);
        var tutorial = go.AddComponent<FingerTutorial>();
        // Hands over the builder itself, so the tutorial can create a finger when it needs one.
        tutorial.fingerTemplate = BuildFinger;
        return go;
    }

    private static GameObject BuildFinger(Transform parent)
    {
        var go = GameObject.CreateUI("Finger", parent);
        var rt = go.RectTransform!;
        // Covers the whole parent, so the ring and the hand can be placed anywhere in it.
        rt.Stretch();
        // Made before the hand, so the tap ring spreads out from underneath it.
        var ring = Rect("TapEffect", rt, new Vector2(44, 44));
        Fill(ring, Paper, SpriteFactory.Ring(44, 3));
        ring.GameObject.AddComponent<TapEffect>();
        var hand = Rect("Hand", rt, new Vector2(36, 36));
        var image = Fill(hand, new Color(1f, 0.93f, 0.80f), SpriteFactory.Circle(36));
        var frames = hand.GameObject.AddComponent<AnimatedImageUI>();
        frames._image = image;
        // Neither the frames nor the movement below start by themselves, so the finger rests until
        // it is told to play.
        frames.AutoPlaying = false;
        frames.FramePerSec = 24;
        // Six discs with diameters from 36 down to 26 imitate a press; at 24 frames a second one
        // pass lasts a quarter of a second.
        frames.sprites = [.. Enumerable.Range(0, 6).Select(i => SpriteFactory.Circle(36 - i * 2))];
        var move = hand.GameObject.AddComponent<MovementImageUI>();
        move._image = image;
        move.AutoPlaying = false;
        move.Speed = 220f;
        // Added last, when the ring and the hand with their components already exist below it.
        go.AddComponent<FingerContainer>();
        return go;
    }

    // ----- the in-game HUD (in the foreground layer) -----

    /// <summary>The HUD under the foreground canvas: tickets at the left, the booster badge in the middle,
    /// the pause button at the right. Hidden until a game shows it.</summary>
    public static InGameUI BuildHud(Transform canvas)
    {
        var rt = Rect("InGameUI", canvas, new Vector2(0, 52), new Vector2(0, -6), new Vector2(0.5f, 1f), new Vector2(0.5f, 1f));
        rt.AnchorMin = new Vector2(0, 1);
        rt.AnchorMax = new Vector2(1, 1);
        // Once the anchors span the full width, the size is relative to it: -16 leaves 8 units
        // free at either side. The height stays 52, as the vertical anchors coincide, and it hangs
        // 6 below the top edge.
        rt.SizeDelta = new Vector2(-16, 52);
        rt.GameObject.SetActive(false);

        var tickets = Rect("Tickets", rt, new Vector2(110, 40), new Vector2(60, 0), new Vector2(0, 0.5f));
        Fill(tickets, new Color(0.05f, 0.06f, 0.12f, 0.78f), SpriteFactory.RoundedRect(20), raycast: false);
        var icon = Rect("TicketIcon", tickets, new Vector2(30, 30), new Vector2(-38, 0));
        Fill(icon, Gold, ShellArt.HeaderIcon(POPUP_ICON.TICKET));
        var count = Label(Rect("Count", tickets, new Vector2(80, 36), new Vector2(16, 0)), "0", 20, Paper, TextAnchor.MiddleLeft, bold: true);
        var pop = new AnimatorController();
        // A short pop on top of a resting state. Open returns to Idle after 0.25 s by itself, but
        // nothing leads from Idle to Open, so whoever changes the count has to start the pop.
        pop.AddState("Idle", new AnimationClip("Idle").Scale("", Ease.Linear, (0f, Vector3.One)));
        pop.AddState("Open", new AnimationClip("Open").Scale("", Ease.OutBack, (0f, Vector3.One), (0.1f, new Vector3(1.18f)), (0.25f, Vector3.One)))
            .AddTransition("Idle").WithExitTime(1f);
        pop.DefaultState = "Idle";
        var ticketAnimator = tickets.GameObject.AddComponent<Animator>();
        ticketAnimator.Controller = pop;

        // The badge stands right of the middle, where the particle camera's canvas puts the booster's glow.
        var booster = Rect("Booster", rt, new Vector2(120, 44), new Vector2(50, 0));
        var glow = Rect("Glow", booster, new Vector2(62, 62), new Vector2(31, 0));
        var glowImage = Fill(glow, new Color(1, 1, 1, 0.55f), SpriteFactory.Circle(62));
        glow.GameObject.AddComponent<GlowPulse>();
        // The pulse component is in place but the glow is hidden, so it shows only after the HUD
        // switches it on.
        glow.GameObject.SetActive(false);
        var badge = Rect("Badge", booster, new Vector2(40, 40), new Vector2(31, 0));
        var badgeImage = Fill(badge, Color.White, SessionArt.Character(0));
        badgeImage.PreserveAspect = true;
        // The time box opens to the left of the badge, clear of the game's own score in the middle.
        var timeBox = Rect("BoosterTime", booster, new Vector2(46, 24), new Vector2(9, 0), pivot: new Vector2(1f, 0.5f));
        Fill(timeBox, new Color(0.05f, 0.06f, 0.12f, 0.78f), SpriteFactory.RoundedRect(13));
        var time = Label(Stretch("Time", timeBox), "0:00", 14, Gold, bold: true);
        // The clips scale the width alone, about the box's right-hand pivot, so it opens leftwards
        // from x = 9, 2 units clear of the badge's left edge at 11.
        var box = new AnimatorController();
        // The label goes with the box: text is drawn at its size whatever the scale of its parents.
        box.AddState("Closed", new AnimationClip("Closed").Scale("", Ease.Linear, (0f, new Vector3(0f, 1f, 1f))).Active("Time", (0f, false)));
        // The label switches on at 0.15 of 0.25 s. With the cubic ease the box is then about 94
        // percent wide, so the time does not stick out of it.
        box.AddState("Open", new AnimationClip("Open").Scale("", Ease.OutCubic, (0f, new Vector3(0f, 1f, 1f)), (0.25f, Vector3.One))
            .Active("Time", (0f, false), (0.15f, true)));
        box.DefaultState = "Closed";
        var boxAnimator = timeBox.GameObject.AddComponent<Animator>();
        boxAnimator.Controller = box;

        // Has no text of its own: the two bars drawn below make the pause sign, 6 wide each with a
        // gap of 4.
        var (pause, _) = Button("PauseButton", rt, new Vector2(44, 44), new Vector2(-26, 0), "", 1, new Color(0.05f, 0.06f, 0.12f, 0.78f),
            anchor: new Vector2(1, 0.5f), radius: 22);
        Fill(Rect("BarL", pause.RectTransform!, new Vector2(6, 18), new Vector2(-5, 0)), Paper, SpriteFactory.RoundedRect(3));
        Fill(Rect("BarR", pause.RectTransform!, new Vector2(6, 18), new Vector2(5, 0)), Paper, SpriteFactory.RoundedRect(3));

        // Sits exactly over the ticket icon, at x = -38, so the burst comes from it. It starts
        // inactive and is handed to the HUD for use.
        var burst = Rect("TicketParticle", tickets, new Vector2(60, 60), new Vector2(-38, 0));
        var particle = burst.GameObject.AddComponent<AutoActiveParticle>();
        burst.GameObject.SetActive(false);

        // Added when the children are complete and while the root is still inactive, so the fields
        // below are set before the HUD first runs.
        var hud = rt.GameObject.AddComponent<InGameUI>();
        hud.ticketText = count;
        hud.ticketAnimator = ticketAnimator;
        hud.boosterTimeAnimator = boxAnimator;
        hud.boosterTime = time;
        hud.boosterImage = badgeImage;
        hud.glowImage = glowImage;
        hud.pauseButton = pause;
        // The icon's place, and not that of the whole ticket box, marks where tickets belong on
        // the HUD.
        hud.ticketAnchor = icon;
        hud._particleTicket = particle;
        (hud.boosterSuper, hud.boosterMega, hud.boosterEpic) = (SessionArt.Super, SessionArt.Mega, SessionArt.Epic);
        hud.boosterRoduzaz = SessionArt.Character(0);
        return hud;
    }
}

/// <summary>The HUD glow's slow breathing.</summary>
public sealed class GlowPulse : Component
{
    /// <summary>
    /// Seconds of real time gathered while the glow is updated; it sets the phase of the pulse.
    /// </summary>
    private float _t;

    protected override void Update()
    {
        // Unscaled time keeps the glow breathing while the game's time is slowed or stopped.
        _t += Time.UnscaledDeltaTime;
        // Swings between 0.88 and 1.12; at 4 radians a second one breath takes about 1.57 s.
        var s = 1f + 0.12f * MathF.Sin(_t * 4f);
        Transform.LocalScale = new Vector3(s, s, 1);
    }
}
