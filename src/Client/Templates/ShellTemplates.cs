/*
 * Builds the shell's foreground layer in code, as a tree of objects with components attached and
 * their references assigned. EnsureRegistered hands BuildForeground to Resources under a path and
 * then lets the other template classes register themselves. BuildForeground creates the canvas,
 * adds the overlays as its children, and gives ForegroundManager the references it needs before
 * the root is activated. BuildPopup and BuildLoading return active objects, which BuildForeground
 * switches off. The dialog is laid out in its own larger units and scaled down as a whole, while
 * the loader uses canvas units directly.
 */
using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.UI;
using static ORVEL.UiBuild;

namespace ORVEL;

/// <summary>
/// The shell's object templates, registered by path: the foreground layer "ORVEL/UI/Foreground" with
/// its dialog, loader, house-ad backdrop, unsafe-area bars and start-up cover.
/// </summary>
public static class ShellTemplates
{
    /// <summary>
    /// Runs once, before the first static method or field here is used. Reading the public
    /// constants does not trigger it, because their values are compiled into the caller.
    /// </summary>
    static ShellTemplates() => StaticState.Register(typeof(ShellTemplates));

    /// <summary>The dialog's design space: 1080 units across, scaled onto the 337.5-unit canvas.</summary>
    public const float DialogDesignWidth = 1080f;
    /// <summary>
    /// 337.5 / 1080 = 0.3125, so the 940-unit dialog frame covers 293.75 canvas units.
    /// </summary>
    public const float DialogScale = 337.5f / DialogDesignWidth;

    /// <summary>
    /// 0 until the first EnsureRegistered call, then 1 for good. It is an int so that
    /// Interlocked.Exchange can test and set it in one step.
    /// </summary>
    private static int _registered;

    /// <summary>
    /// Can be called repeatedly: the first caller swaps 0 for 1 and carries on, later callers read
    /// 1 and return. The flag is set before the registrations run, so a nested call from one of
    /// them returns at once instead of recursing.
    /// </summary>
    public static void EnsureRegistered()
    {
        if (Interlocked.Exchange(ref _registered, 1) == 1) return;
        Resources.RegisterTemplate(ForegroundManager.TEMPLATE_PATH, BuildForeground);
        AccountTemplates.EnsureRegistered();
        EconomyTemplates.EnsureRegistered();
        FreeStuffTemplates.EnsureRegistered();
        RevealTemplate.EnsureRegistered();
        SessionTemplates.EnsureRegistered();
        LobbyTemplates.EnsureRegistered();
    }

    /// <summary>A canvas with the reference scaler and a device panel, for the named canvases of a scene.</summary>
    public static (Canvas canvas, OrvelDevicePanel device) BuildCanvas(string name, Transform? parent, int sortingOrder)
    {
        var go = GameObject.CreateUI(name, parent);
        var canvas = go.AddComponent<Canvas>();
        canvas.SortingOrder = sortingOrder;
        var scaler = go.AddComponent<CanvasScaler>();
        // Must agree with DialogScale: a 1080 x 1920 dialog times 0.3125 is exactly 337.5 x 600.
        scaler.ReferenceResolution = new Vector2(337.5f, 600f);
        var deviceRt = Stretch("DevicePanel", go.Transform);
        Fill(deviceRt, new Color(0, 0, 0, 0));
        var device = deviceRt.GameObject.AddComponent<OrvelDevicePanel>();
        return (canvas, device);
    }

    private static GameObject BuildForeground(Transform? parent)
    {
        var root = new GameObject("Foreground", parent);
        // Kept inactive while the tree is built, so that the manager does not become active before
        // its references are set. The matching SetActive(true) has to stay after the last
        // assignment.
        root.SetActive(false);
        var (canvas, _) = BuildCanvas(Constants.FOREGROUND, root.Transform, 10);
        var c = canvas.Transform;

        var bars = Stretch("HideUnsafeAreaPanel", c);
        var unsafeArea = bars.GameObject.AddComponent<HideUnsafeAreaPanel>();
        // Both bars start at zero size, pinned to the top and bottom edge centres.
        // HideUnsafeAreaPanel receives them by reference.
        var top = Rect("TopBar", bars, new Vector2(0, 0), anchor: new Vector2(0.5f, 1f));
        Fill(top, Color.Black, raycast: true);
        var bottom = Rect("BottomBar", bars, new Vector2(0, 0), anchor: new Vector2(0.5f, 0f));
        Fill(bottom, Color.Black, raycast: true);
        unsafeArea._topBar = top;
        unsafeArea._bottomBar = bottom;
        bars.GameObject.SetActive(false);

        var ad = Stretch("OrvelAdForeground", c);
        Fill(ad, new Color(0, 0, 0, 0.8f), raycast: true);
        ad.GameObject.AddComponent<OrvelAdForeground>();
        ad.GameObject.SetActive(false);

        // The HUD's active state is left to its own builder, unlike the strip, popup and loader,
        // which are switched off here after being built.
        SessionTemplates.BuildHud(c);
        StripTemplate.Build(c).GameObject.SetActive(false);
        BuildPopup(c).SetActive(false);
        BuildLoading(c).SetActive(false);

        // Added as the canvas's last child and left active, so the cover is already up when the
        // root is activated. ForegroundManager gets it as _uiOverlay.
        var cover = Stretch("UIOverlay", c);
        Fill(cover, Night, raycast: true);
        var title = Rect("Title", cover, new Vector2(300, 60), new Vector2(0, 10));
        Label(title, "ORVEL", 40, Paper, bold: true);
        var dots = Rect("Dots", cover, new Vector2(120, 20), new Vector2(0, -40));
        // Dot centres fall at x = -24, 0 and 24, symmetric about the middle of the row.
        for (var i = 0; i < 3; i++) Fill(Rect("Dot" + i, dots, new Vector2(10, 10), new Vector2(-24 + 24 * i, 0)), Accent, SpriteFactory.Circle(10));

        var fm = root.AddComponent<ForegroundManager>();
        fm._uiOverlay = cover.GameObject;
        fm._unsafeAreaPanel = unsafeArea;
        root.SetActive(true);
        return root;
    }

    // ----- the dialog -----

    internal static GameObject BuildPopup(Transform canvas)
    {
        // The dim layer stretches over the canvas in canvas units, and everything under "Dialog"
        // is in design units. New dialog parts belong under the frame, or they miss the scale and
        // come out 3.2 times too large.
        var rootRt = Stretch("Popup", canvas);
        Fill(Stretch("Dim", rootRt), new Color(0.02f, 0.03f, 0.08f, 0.6f), raycast: true);
        var design = Rect("Dialog", rootRt, new Vector2(DialogDesignWidth, 1920f));
        design.LocalScale = new Vector3(DialogScale, DialogScale, 1);
        var popup = rootRt.GameObject.AddComponent<Popup>();

        var frame = Rect("Frame", design, new Vector2(940, SimplePopup.kHeight));
        Fill(frame, Paper, SpriteFactory.RoundedRect(40));
        popup.backgroundGroup = frame;

        var header = Rect("HeaderText", frame, new Vector2(820, 90), new Vector2(0, -150), anchor: new Vector2(0.5f, 1f));
        popup.headerText = Label(header, "", 56, Ink, bold: true);
        var badge = Rect("IconBadge", frame, new Vector2(190, 190), new Vector2(0, 0), anchor: new Vector2(0.5f, 1f));
        Fill(badge, Accent, SpriteFactory.Circle(64));
        var iconRt = Rect("Icon", badge, new Vector2(140, 140));
        popup.icon = Fill(iconRt, Color.White, ShellArt.HeaderIcon(POPUP_ICON.INFO));
        // The other header icons are drawn when a dialog first shows one (Popup.GetIcon).
        popup.iconInfo = ShellArt.HeaderIcon(POPUP_ICON.INFO);

        var buttons = Rect("Buttons", frame, new Vector2(940, 150), new Vector2(0, 115), anchor: new Vector2(0.5f, 0f));
        // Captions start empty. Popup receives three references per button: the component, its
        // text and its rect.
        var (b1, t1) = Button("Button1", buttons, new Vector2(420, 140), Vector2.Zero, "", 52, Accent, radius: 30);
        var (b2, t2) = Button("Button2", buttons, new Vector2(420, 140), new Vector2(k2, 0), "", 52, Muted, radius: 30);
        popup.button1 = b1; popup.button1Text = t1; popup.button1Obj = b1.RectTransform;
        popup.button2 = b2; popup.button2Text = t2; popup.button2Obj = b2.RectTransform;

        // The five bodies occupy the same area of the frame, and Body creates each one inactive,
        // so none shows until it is switched on.
        popup.simple = BuildSimpleBody(frame);
        popup.special = BuildSpecialBody(frame);
        popup.specialInfo = BuildInfoBody(frame);
        popup.specialWelcome = BuildWelcomeBody(frame);
        popup.specialCashOut = BuildCashBody(frame);
        return rootRt.GameObject;
    }

    /// <summary>
    /// Taken from Popup so that the template and the dialog logic share one offset for the second
    /// button.
    /// </summary>
    private const float k2 = Popup.k2ButtonPos;
    /// <summary>
    /// Insets of a body from the frame, in design units. The sides leave 940 - 2 * 60 = 820, the
    /// same width as the header text.
    /// </summary>
    private const float BodyTop = 230f, BodyBottom = 200f, BodySide = 60f;

    /// <summary>
    /// Creates an inactive, inset container. The builders go on adding children and components to
    /// it while it is inactive.
    /// </summary>
    private static RectTransform Body(string name, RectTransform frame)
    {
        var rt = Stretch(name, frame, BodySide, BodyBottom, BodySide, BodyTop);
        rt.GameObject.SetActive(false);
        return rt;
    }

    /// <summary>
    /// Makes an empty, top-centred label on the given rect. Size is in design units, so 46 comes
    /// out at about 14.4 on the canvas.
    /// </summary>
    private static Text BodyText(RectTransform rt, int size = 46)
    {
        var t = Label(rt, "", size, Ink, TextAnchor.UpperCenter);
        t.LineSpacing = 1.1f;
        return t;
    }

    private static SimplePopup BuildSimpleBody(RectTransform frame)
    {
        var rt = Body("SimpleBody", frame);
        var (_, content, _) = ScrollView("Scroll", rt, 18);
        BodyText(Stretch("Text", content));
        var body = rt.GameObject.AddComponent<SimplePopup>();
        // The group handed over is the scroll content, not the label, which sits inside it as the
        // child "Text".
        body.textGroup = content;
        return body;
    }

    private static SpecialPopup BuildSpecialBody(RectTransform frame)
    {
        var rt = Body("SpecialBody", frame);
        var (_, content, _) = ScrollView("Scroll", rt, 18);
        // The picture hangs from the top, covering 10 to 410 units down. The text group starts at
        // 440, leaving a 30-unit gap, so changing the picture's height means moving the text too.
        var picture = Rect("Illustration", content, new Vector2(700, 400), new Vector2(0, -10), anchor: new Vector2(0.5f, 1f), pivot: new Vector2(0.5f, 1f));
        var image = Fill(picture, Color.White);
        image.PreserveAspect = true;
        var textGroup = Rect("TextGroup", content, new Vector2(0, 100), new Vector2(0, -440), anchor: new Vector2(0.5f, 1f), pivot: new Vector2(0.5f, 1f));
        // Widens the anchors to the parent's full width. SizeDelta is then measured against the
        // anchors, so an X of 0 means exactly as wide as the parent, and it is set again after
        // they move.
        textGroup.AnchorMin = new Vector2(0, 1);
        textGroup.AnchorMax = new Vector2(1, 1);
        textGroup.SizeDelta = new Vector2(0, 100);
        BodyText(Stretch("Text", textGroup));
        var body = rt.GameObject.AddComponent<SpecialPopup>();
        body.textGroup = textGroup;
        body.imageSpecial = image;
        return body;
    }

    private static SpecialInfoPopup BuildInfoBody(RectTransform frame)
    {
        var rt = Body("InfoBody", frame);
        var body = rt.GameObject.AddComponent<SpecialInfoPopup>();
        var steps = new Text[5];
        for (var i = 0; i < 5; i++)
        {
            // Lines are 170 high at a pitch of 180, so they start at 0, -180, -360, -540 and -720
            // with 10 units between. The clips below find them by the names "Step0" to "Step4", so
            // a rename must be made in both places.
            var line = Rect("Step" + i, rt, new Vector2(0, 170), new Vector2(0, -i * 180), anchor: new Vector2(0.5f, 1f), pivot: new Vector2(0.5f, 1f));
            line.AnchorMin = new Vector2(0, 1);
            line.AnchorMax = new Vector2(1, 1);
            line.SizeDelta = new Vector2(0, 170);
            steps[i] = BodyText(line, 44);
        }
        (body.step0Text, body.step1Text, body.step2Text, body.step3Text, body.step4Text) = (steps[0], steps[1], steps[2], steps[3], steps[4]);

        // "Idle" shows the whole sheet; "Step0" to "Step3" show one page at a time, centred.
        var controller = new AnimatorController();
        var idle = new AnimationClip(SpecialInfoPopup.kIdle);
        for (var i = 0; i < 5; i++) idle.Active("Step" + i, (0f, true)).AnchoredPosition("Step" + i, Ease.Linear, (0f, new Vector2(0, -i * 180)));
        controller.AddState(SpecialInfoPopup.kIdle, idle);
        for (var s = 0; s < SpecialInfoPopup.kMaxStep; s++)
        {
            var clip = new AnimationClip(SpecialInfoPopup.kStep + s);
            for (var i = 0; i < 5; i++) clip.Active("Step" + i, (0f, i == s));
            clip.AnchoredPosition("Step" + s, Ease.Linear, (0f, new Vector2(0, -300)));
            controller.AddState(SpecialInfoPopup.kStep + s, clip);
        }
        rt.GameObject.AddComponent<Animator>().Controller = controller;
        return body;
    }

    /// <summary>
    /// Builds an input box from two layers: a tinted outer shape and a white one inset by 4, which
    /// leaves a thin border. The inner radius of 20 is the outer 24 less that inset, keeping the
    /// corners parallel. y is the top edge, negative going down from the parent's top.
    /// </summary>
    private static InputField Field(string name, RectTransform parent, float y, ContentType type, string hint)
    {
        var rt = Rect(name, parent, new Vector2(700, 130), new Vector2(0, y), anchor: new Vector2(0.5f, 1f), pivot: new Vector2(0.5f, 1f));
        var bg = Fill(rt, Color.White, SpriteFactory.RoundedRect(24, 2), raycast: true);
        bg.Color = new Color(0.80f, 0.83f, 0.90f);
        var inner = Stretch("Inner", rt, 4, 4, 4, 4);
        Fill(inner, Color.White, SpriteFactory.RoundedRect(20));
        var field = rt.GameObject.AddComponent<InputField>();
        field.TextComponent = Label(Stretch("Text", rt, 30, 0, 30, 0), "", 48, Ink, TextAnchor.MiddleCenter);
        field.Placeholder = Label(Stretch("Placeholder", rt, 30, 0, 30, 0), hint, 44, Muted, TextAnchor.MiddleCenter);
        field.ContentType = type;
        // The outer shape takes the raycasts and is also the field's target graphic, so state
        // tinting would act on the border.
        field.TargetGraphic = bg;
        return field;
    }

    /// <summary>
    /// Makes a full-width text block whose top edge lies y below the parent's top, so y is zero or
    /// negative.
    /// </summary>
    private static Text TopText(RectTransform parent, string name, float y, float height)
    {
        var rt = Rect(name, parent, new Vector2(0, height), new Vector2(0, y), anchor: new Vector2(0.5f, 1f), pivot: new Vector2(0.5f, 1f));
        rt.AnchorMin = new Vector2(0, 1);
        rt.AnchorMax = new Vector2(1, 1);
        rt.SizeDelta = new Vector2(0, height);
        return BodyText(rt, 42);
    }

    private static SpecialWelcomePopup BuildWelcomeBody(RectTransform frame)
    {
        var rt = Body("WelcomeBody", frame);
        // The stack runs 0 to 220, 240 to 370 and 390 to 610, with 20 units between blocks. The
        // field's height of 130 is fixed in Field.
        var top = TopText(rt, "InfoTop", 0, 220);
        var field = Field("CodeField", rt, -240, ContentType.Standard, "CODE");
        var bottom = TopText(rt, "InfoBottom", -390, 220);
        var body = rt.GameObject.AddComponent<SpecialWelcomePopup>();
        (body.infoTop, body.infoBottom, body.textInput) = (top, bottom, field);
        // Hooked up after the body component exists, since the listener is its method. The
        // cash-out body attaches no such listener.
        field.OnValueChanged.AddListener(body.ValueChange);
        return body;
    }

    private static SpecialCashPopup BuildCashBody(RectTransform frame)
    {
        var rt = Body("CashOutBody", frame);
        // Tighter than the welcome body: 0 to 170, 185 to 315 and 330 to 500, with gaps of 15.
        var top = TopText(rt, "InfoTop", 0, 170);
        var field = Field("EmailField", rt, -185, ContentType.EmailAddress, "name@example.com");
        var bottom = TopText(rt, "InfoBottom", -330, 170);
        var body = rt.GameObject.AddComponent<SpecialCashPopup>();
        (body.infoTop, body.infoBottom, body.textInput) = (top, bottom, field);
        return body;
    }

    // ----- the loader -----

    internal static GameObject BuildLoading(Transform canvas)
    {
        // The half-dark backdrop fills the canvas and takes raycasts, so input does not reach what
        // lies behind it while the loader is up.
        var rt = Stretch("Loading", canvas);
        var back = Fill(rt, new Color(0, 0, 0, 0.65f), raycast: true);
        var loading = rt.GameObject.AddComponent<Loading>();
        loading.backOverlay = back;

        var trail = Rect("Trail", rt, new Vector2(120, 30), new Vector2(0, 10));
        var clip = new AnimationClip(Constants.IDLE) { Loop = true };
        for (var i = 0; i < 4; i++)
        {
            // Centres fall at x = -39, -13, 13 and 39. The clip addresses the dots by name
            // relative to the trail, which is where the Animator sits.
            var dot = Rect("Dot" + i, trail, new Vector2(14, 14), new Vector2(-39 + 26 * i, 0));
            Fill(dot, Paper, SpriteFactory.Circle(14));
            var t0 = i * 0.15f;
            // Each dot waits at 0.6, swells to 1.2 and shrinks back, starting 0.15 s after the one
            // before. Dot 3 rises from 0.45, peaks at 0.75 and rests from 1.05 to 1.2. The 0.001
            // keeps dot 0's second key off time 0, and equal first and last values make the loop
            // seamless.
            clip.Scale("Dot" + i, Ease.InOutSine, (0f, new Vector3(0.6f)), (t0 + 0.001f, new Vector3(0.6f)), (t0 + 0.3f, new Vector3(1.2f)), (t0 + 0.6f, new Vector3(0.6f)), (1.2f, new Vector3(0.6f)));
        }
        var controller = new AnimatorController();
        controller.AddState(Constants.IDLE, clip);
        var animator = trail.GameObject.AddComponent<Animator>();
        animator.Controller = controller;
        loading.loadingTrail = animator;

        var progress = Rect("Progress", rt, new Vector2(220, 40), new Vector2(0, -40));
        var sliderRt = Rect("Bar", progress, new Vector2(220, 12), new Vector2(0, -8));
        Fill(sliderRt, new Color(1, 1, 1, 0.25f), SpriteFactory.RoundedRect(6));
        var fillArea = Stretch("FillArea", sliderRt);
        var fill = Stretch("Fill", fillArea);
        Fill(fill, Accent, SpriteFactory.RoundedRect(6));
        var slider = sliderRt.GameObject.AddComponent<Slider>();
        slider.FillRect = fill;
        // Display only: the bar shows progress and cannot be dragged.
        slider.Interactable = false;
        var labelRt = Rect("Label", progress, new Vector2(220, 20), new Vector2(0, 12));
        Label(labelRt, "", 13, Paper);
        labelRt.GameObject.AddComponent<UITextTarget>();
        var localized = labelRt.GameObject.AddComponent<LocalizedTextUI>();
        localized.Key = "ORVEL.TopBar.Load";
        var loader = progress.GameObject.AddComponent<ProgressLoader>();
        loader.slider = slider;
        loader.text = localized;
        // The bar starts hidden while the dots stay on, so the loader can appear without progress.
        // Loading reaches the bar through progressLoader.
        progress.GameObject.SetActive(false);
        loading.progressLoader = loader;
        return rt.GameObject;
    }
}
