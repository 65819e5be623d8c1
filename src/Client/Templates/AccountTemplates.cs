/*
 * Builds every account screen in code and returns it inactive, with the panel component's fields
 * already pointing at its controls. A Build method gets the root, the scaled design area and the
 * component from NewPanel, fills the area with the piece builders further down, stores the
 * controls they return and ends with Done. Positions are offsets in design units from the parent's
 * middle, so whatever lies on a card moves with it. Nothing is kept between builds apart from
 * constants and colours. Reacting to the controls is the panels' work; the one handler attached
 * here is the tap on the settings' version text.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;
using static ORVEL.UiBuild;

namespace ORVEL;

/// <summary>
/// The account panels' object templates, registered under the panel folder: the login choice, the e-mail
/// login, sign-up and password reset, the guest confirmation, the guest's upgrade choice and e-mail sign-up,
/// the terms agreement, the settings and the language list. Each panel is drawn in a 1080 x 1920 design space
/// scaled onto the canvas, as the dialog is.
/// </summary>
public static class AccountTemplates
{
    static AccountTemplates() => StaticState.Register(typeof(AccountTemplates));

    public const float DesignWidth = 1080f, DesignHeight = 1920f;
    /// <summary>
    /// 1080 design units become 337.5 on the canvas, a factor of 0.3125, which also turns the
    /// height of 1920 into 600. The factor follows DesignWidth, but the positions in the Build
    /// methods are written for 1080 and would not.
    /// </summary>
    public const float DesignScale = 337.5f / DesignWidth;

    private static readonly Color Field = new(0.96f, 0.96f, 0.98f);
    private static readonly Color Line = new(0.80f, 0.83f, 0.90f);
    private static readonly Color Social = new(0.23f, 0.35f, 0.60f);
    private static readonly Color Green = EconomyTemplates.Green;

    /// <summary>
    /// Registers nothing itself: the call is passed on to two other classes, so asking for the
    /// account templates brings in both, in this order.
    /// </summary>
    public static void EnsureRegistered()
    {
        PanelTemplates.EnsureRegistered();
        AccountMenuTemplates.EnsureRegistered();
    }

    // ----- the panels -----

    internal static GameObject BuildLoginChoice(Transform? parent)
    {
        var (root, d, panel) = NewPanel<LoginChoice>(parent, "LoginChoice");
        Brand(d);
        Localized(Rect("StripText", d, new Vector2(900, 120), new Vector2(0, 420)), "ORVEL.Login.Title", 56, Paper, bold: true);
        Localized(Rect("GameInfo", d, new Vector2(900, 120), new Vector2(0, 320)), "ORVEL.Login.Info", 40, Paper);
        // The holder's middle lies 120 below the design's middle, while the two texts between the
        // buttons hang from the design itself. The buttons at 300 and 20 therefore stand at 180
        // and -100, with Info at 70 and Or at -10 in the gap. If the holder moves, those two texts
        // must be moved by the same amount.
        var buttons = Rect("Buttons", d, new Vector2(DesignWidth, 900), new Vector2(0, -120));
        panel.loginFacebookButton = BigButton(buttons, "FacebookButton", "ORVEL.Login.Social", 300, Social);
        Localized(Rect("Info", d, new Vector2(900, 70), new Vector2(0, 70)), "ORVEL.Login.Info", 36, Quiet);
        Localized(Rect("Or", d, new Vector2(400, 70), new Vector2(0, -10)), "ORVEL.Login.Or", 40, Quiet);
        panel.registerEmailButton = BigButton(buttons, "RegisterEmailButton", "ORVEL.Login.SignUpEmail", 20, Accent);
        panel.loginEmailButton = BigButton(buttons, "LoginEmailButton", "ORVEL.Login.LoginEmail", -160, AccentDark);
        panel.loginGuestButton = BigButton(buttons, "LoginGuestButton", "ORVEL.Login.Guest", -340, Muted);
        return Done(root);
    }

    internal static GameObject BuildEmailLogin(Transform? parent)
    {
        var (root, d, panel) = NewPanel<EmailLogin>(parent, "EmailLogin");
        Brand(d);
        panel.backButton = BackButton(d);
        var card = Card(d, 820, 150);
        Heading(card, "ORVEL.Login.EmailTitle", 330);
        panel.email = Input(card, "Email", "ORVEL.Login.Email", 170, ContentType.EmailAddress);
        panel.password = Input(card, "Password", "ORVEL.Login.Password", 0, ContentType.Password);
        panel.loginButton = BigButton(card, "LoginButton", "ORVEL.Login.LoginButton", -190, Accent);
        panel.forgotButton = LinkButton(card, "ForgotButton", "ORVEL.Login.Forgot", -330);
        return Done(root);
    }

    internal static GameObject BuildEmailRegister(Transform? parent)
    {
        var (root, d, panel) = NewPanel<EmailRegister>(parent, "EmailRegister");
        // The title is left out because the card needs its room: 1080 high and centred at 60, it
        // reaches up to 600, while the title's box would cover 565 to 655. The login card, with
        // its top edge at 560, just fits below it.
        Brand(d, withTitle: false);
        panel.backButton = BackButton(d);
        var card = Card(d, 1080, 60);
        Heading(card, "ORVEL.Login.RegisterTitle", 450);
        // The fields follow each other every 170 units: each is 130 high, which leaves 40 between
        // two. One more field needs a taller card, and then the heading has to move too.
        panel.firstName = Input(card, "FirstName", "ORVEL.Login.FirstName", 290, ContentType.Standard);
        panel.lastName = Input(card, "LastName", "ORVEL.Login.LastName", 120, ContentType.Standard);
        panel.email = Input(card, "Email", "ORVEL.Login.Email", -50, ContentType.EmailAddress);
        panel.password1 = Input(card, "Password", "ORVEL.Login.Password", -220, ContentType.Password);
        panel.signupButton = BigButton(card, "SignupButton", "ORVEL.Login.SignUp", -420, Green);
        return Done(root);
    }

    internal static GameObject BuildForgot(Transform? parent)
    {
        var (root, d, panel) = NewPanel<ForgotPassword>(parent, "ForgotPassword");
        Brand(d);
        panel.backButton = BackButton(d);
        var card = Card(d, 720, 150);
        Heading(card, "ORVEL.Login.ForgotTitle", 280);
        Localized(Rect("Info", card, new Vector2(780, 170), new Vector2(0, 140)), "ORVEL.Login.ForgotInfo", 40, Ink);
        panel.email = Input(card, "Email", "ORVEL.Login.Email", -40, ContentType.EmailAddress);
        panel.submitButton = BigButton(card, "SubmitButton", "ORVEL.Login.Submit", -230, Accent);
        return Done(root);
    }

    internal static GameObject BuildGuestLogin(Transform? parent)
    {
        var (root, d, panel) = NewPanel<GuestLogin>(parent, "GuestLogin");
        Brand(d);
        panel.backButton = BackButton(d);
        var card = Card(d, 620, 150);
        Heading(card, "ORVEL.Login.GuestTitle", 230);
        Localized(Rect("Info", card, new Vector2(780, 220), new Vector2(0, 60)), "ORVEL.Login.GuestInfo", 42, Ink);
        panel.loginButton = BigButton(card, "LoginButton", "ORVEL.Login.GuestContinue", -180, Accent);
        return Done(root);
    }

    /// <summary>
    /// There is no brand block here, so the back button sits in the card, level with the heading,
    /// and not in the corner of the screen. The guest's e-mail sign-up, the settings and the
    /// language list do the same.
    /// </summary>
    internal static GameObject BuildRegisterChoice(Transform? parent)
    {
        var (root, d, panel) = NewPanel<RegisterChoice>(parent, "RegisterChoice");
        var card = Card(d, 760, 0);
        Heading(card, "ORVEL.Login.UpgradeTitle", 300);
        panel.backButton = CardBackButton(card, 300);
        Localized(Rect("Info", card, new Vector2(780, 200), new Vector2(0, 150)), "ORVEL.Login.UpgradeInfo", 42, Ink);
        panel.loginFacebookButton = BigButton(card, "FacebookButton", "ORVEL.Login.Social", -40, Social);
        panel.registerEmailButton = BigButton(card, "RegisterEmailButton", "ORVEL.Login.SignUpEmail", -220, Accent);
        return Done(root);
    }

    /// <summary>
    /// Lays out the same fields and button as BuildEmailRegister at the same heights, but for
    /// another panel type, without the brand block and with the card 120 lower. The two layouts are
    /// written out separately, so a change to one has to be repeated in the other.
    /// </summary>
    internal static GameObject BuildGuestEmailRegister(Transform? parent)
    {
        var (root, d, panel) = NewPanel<GuestEmailRegister>(parent, "GuestEmailRegister");
        var card = Card(d, 1080, -60);
        Heading(card, "ORVEL.Login.RegisterTitle", 450);
        panel.backButton = CardBackButton(card, 450);
        panel.firstName = Input(card, "FirstName", "ORVEL.Login.FirstName", 290, ContentType.Standard);
        panel.lastName = Input(card, "LastName", "ORVEL.Login.LastName", 120, ContentType.Standard);
        panel.email = Input(card, "Email", "ORVEL.Login.Email", -50, ContentType.EmailAddress);
        panel.password1 = Input(card, "Password", "ORVEL.Login.Password", -220, ContentType.Password);
        panel.signupButton = BigButton(card, "SignupButton", "ORVEL.Login.SignUp", -420, Green);
        return Done(root);
    }

    internal static GameObject BuildAgreement(Transform? parent)
    {
        var (root, d, panel) = NewPanel<Agreement>(parent, "Agreement");
        Brand(d);
        var card = Card(d, 1120, -50);
        Heading(card, "ORVEL.Agreement.Title", 480);
        Localized(Rect("Info", card, new Vector2(800, 170), new Vector2(0, 370)), "ORVEL.Agreement.Info", 40, Ink);
        (panel.monthButton, panel._monthText) = PickerButton(card, "MonthButton", "ORVEL.Agreement.Month", new Vector2(-250, 210), 340);
        (panel.dayButton, panel._dayText) = PickerButton(card, "DayButton", "ORVEL.Agreement.Day", new Vector2(40, 210), 200);
        (panel.yearButton, panel._yearText) = PickerButton(card, "YearButton", "ORVEL.Agreement.Year", new Vector2(290, 210), 240);
        Localized(Rect("Accept", card, new Vector2(800, 80), new Vector2(0, 60)), "ORVEL.Agreement.Accept", 38, Ink);
        panel.privacyButton = LinkButton(card, "PrivacyButton", "ORVEL.Agreement.Privacy", -30);
        panel.termButton = LinkButton(card, "TermButton", "ORVEL.Agreement.Terms", -120);
        panel.contestButton = LinkButton(card, "ContestButton", "ORVEL.Agreement.Contest", -210);
        panel.continueButton = BigButton(card, "ContinueButton", "ORVEL.Agreement.Continue", -420, Green);
        // The greyed look takes both lines: the tint mode colours the button by its state, and the
        // disabled colour is the half transparent grey used while the button is not interactable.
        panel.continueButton.Transition = SelectionTransition.ColorTint;
        panel.continueButton.Colors = ColorBlock.Default with { DisabledColor = new Color(0.6f, 0.6f, 0.6f, 0.5f) };

        // The pickers open over the card, below their buttons.
        panel.monthScroller = Picker(card, "MonthScroller", BIRTHDAY.MONTH, new Vector2(-250, -150), 340);
        // A picker is 660 high around -150, so it reaches from 180 down to -480, over the links
        // and most of the Continue button. It has to be created after them to lie on top. Each
        // picker is 20 wider than its button; the month's right edge and the day's left edge then
        // meet at -70, so neighbours do not overlap.
        panel.dayScroller = Picker(card, "DayScroller", BIRTHDAY.DAY, new Vector2(40, -150), 200);
        panel.yearScroller = Picker(card, "YearScroller", BIRTHDAY.YEAR, new Vector2(290, -150), 240);
        return Done(root);
    }

    internal static GameObject BuildSettings(Transform? parent)
    {
        var (root, d, panel) = NewPanel<SettingsPanel>(parent, "Settings");
        var card = Card(d, 860, 0);
        Heading(card, "ORVEL.Settings.Title", 340);
        panel.backButton = CardBackButton(card, 340);
        Localized(Rect("MusicLabel", card, new Vector2(780, 70), new Vector2(0, 200)), "ORVEL.Settings.Music", 44, Ink, align: TextAnchor.MiddleLeft);
        panel.music = VolumeSlider(card, "Music", 110);
        Localized(Rect("SfxLabel", card, new Vector2(780, 70), new Vector2(0, -10)), "ORVEL.Settings.Sound", 44, Ink, align: TextAnchor.MiddleLeft);
        panel.sfx = VolumeSlider(card, "Sfx", -100);
        var versionRt = Rect("Version", card, new Vector2(700, 70), new Vector2(0, -250));
        // Fully transparent, yet it takes touches, which makes the whole 700 by 70 strip the tap
        // target and not just the words on it.
        Fill(versionRt, new Color(1, 1, 1, 0), raycast: true);
        panel.version = Label(Stretch("Text", versionRt), "", 38, Muted);
        var tap = versionRt.GameObject.AddComponent<Button>();
        // Without a transition the strip shows no sign of being a button and needs no target
        // graphic. The build label is assigned after the handler, which is in order because the
        // panel is still inactive and cannot be tapped.
        tap.Transition = SelectionTransition.None;
        tap.OnClick.AddListener(panel.ShowBuild);
        panel.build = Label(Rect("Build", card, new Vector2(700, 60), new Vector2(0, -320)), "", 34, Muted);
        return Done(root);
    }

    internal static GameObject BuildLanguage(Transform? parent)
    {
        var (root, d, panel) = NewPanel<LanguagePanel>(parent, "Language");
        var card = Card(d, 1100, -60);
        Heading(card, "ORVEL.Language.Title", 470);
        panel.backButton = CardBackButton(card, 470);
        Localized(Rect("CurrentLabel", card, new Vector2(780, 60), new Vector2(0, 370)), "ORVEL.Language.Current", 36, Muted);
        panel.CurrentLanguage = Label(Rect("CurrentLanguage", card, new Vector2(780, 70), new Vector2(0, 310)), "", 48, Ink, bold: true);
        (panel.scorllRect, panel.content) = VerticalList(card, new Vector2(820, 760), new Vector2(0, -150), 16);

        // The pattern for a language's row. It hangs from the card and not from the list's
        // content, so it takes no place among the rows. Its height comes from the panel's
        // BUTTON_SIZE because the list leaves the heights of its rows alone.
        var prefab = Rect("ButtonLanguage", card, new Vector2(780, LanguagePanel.BUTTON_SIZE), Vector2.Zero);
        var img = Fill(prefab, Color.White, SpriteFactory.RoundedRect(24), raycast: true);
        var button = prefab.GameObject.AddComponent<Button>();
        button.TargetGraphic = img;
        Label(Stretch("Label", prefab), "", 50, Paper, bold: true);
        prefab.GameObject.SetActive(false);
        panel.ButtonLanguage = prefab.GameObject;
        return Done(root);
    }

    // ----- pieces -----

    /// <summary>A vertical scroll list: rows keep their own height, take the list's width and stand <paramref name="spacing"/> apart.</summary>
    internal static (ScrollRect Scroll, RectTransform Content) VerticalList(RectTransform parent, Vector2 size, Vector2 pos, float spacing)
    {
        var listRt = Rect("List", parent, size, pos);
        var (scroll, content, _) = ScrollView("Scroll", listRt, 16);
        var layout = content.GameObject.AddComponent<VerticalLayoutGroup>();
        layout.Spacing = spacing;
        // With height control and expansion both off, a row stays as tall as it was made, and a
        // short list stays packed instead of spreading over the view. Rows must therefore bring a
        // height of their own. The width is set by the layout, so a row's own width does not
        // count.
        layout.ChildControlHeight = false;
        layout.ChildForceExpandHeight = false;
        layout.ChildControlWidth = true;
        return (scroll, content);
    }

    /// <summary>
    /// Makes the shell that the panels share. The root is switched off before any component goes
    /// on, so the panel does not wake until it is activated, by which time the Build method has
    /// filled its fields. Activating it in here would wake it with those fields still empty. The
    /// caller gets the root to return, the area to build in and the component to wire.
    /// </summary>
    internal static (RectTransform root, RectTransform design, T panel) NewPanel<T>(Transform? parent, string name) where T : Panel, new()
    {
        var go = GameObject.CreateUI(name, parent);
        go.SetActive(false);
        var root = go.RectTransform!;
        root.Stretch();
        go.AddComponent<CanvasGroup>();
        // Stretched over the unscaled root, it covers the canvas whatever its shape, while the
        // design area keeps its own 9:16. As the first child it lies behind the rest, and it takes
        // touches so that they do not reach what is under the panel.
        Fill(Stretch("Backdrop", root), Color.White, SpriteFactory.VerticalGradient(new Color(0.10f, 0.16f, 0.33f), Night), raycast: true);
        var design = Rect("Design", root, new Vector2(DesignWidth, DesignHeight));
        design.LocalScale = new Vector3(DesignScale, DesignScale, 1);
        var panel = go.AddComponent<T>();
        return (root, design, panel);
    }

    internal static GameObject Done(RectTransform root) => root.GameObject;

    /// <summary>The brand block at the top: the logo, the brand text and the game's logo, and the title "Gransol".</summary>
    private static void Brand(RectTransform d, bool withTitle = true)
    {
        var top = Rect("LogoTop", d, new Vector2(DesignWidth, 260), new Vector2(0, 790));
        var logo = Rect("GransolLogo", top, new Vector2(150, 150), new Vector2(-280, 0));
        Fill(logo, Accent, SpriteFactory.Circle(64));
        Label(Stretch("Mark", logo), "O", 90, Paper, bold: true);
        Label(Rect("Text", top, new Vector2(420, 130), new Vector2(0, 0)), "ORVEL", 92, Paper, bold: true);
        var game = Rect("GameLogo", top, new Vector2(120, 120), new Vector2(280, 0));
        Fill(game, new Color(0.98f, 0.73f, 0.20f), SpriteFactory.RoundedRect(24));
        Label(Stretch("Mark", game), "T", 72, Night, bold: true);
        if (!withTitle) return;
        Label(Rect("Gransol", d, new Vector2(900, 90), new Vector2(0, 610)), "Games & Prizes", 54, new Color(0.75f, 0.82f, 0.98f));
    }

    /// <summary>
    /// The width is fixed at 940, so the side edges are at -470 and 470, and the pieces inside are
    /// placed to suit that. Touches on the bare card stop here and do not fall through to the
    /// backdrop.
    /// </summary>
    internal static RectTransform Card(RectTransform d, float height, float y)
    {
        var card = Rect("Card", d, new Vector2(940, height), new Vector2(0, y));
        Fill(card, Paper, SpriteFactory.RoundedRect(40), raycast: true);
        return card;
    }

    /// <summary>
    /// Callers put the heading's middle 80 or 90 below the card's top edge: a card 820 high has its
    /// edge at 410 and its heading at 330. The card's height and this y have to change together.
    /// </summary>
    internal static void Heading(RectTransform card, string key, float y) =>
        Localized(Rect("Heading", card, new Vector2(860, 100), new Vector2(0, y)), key, 60, Ink, bold: true);

    /// <summary>
    /// The label is made empty, and the words are left to the LocalizedTextUI on the same object,
    /// which gets the key. The text is returned so that a caller can still adjust it, as BigButton
    /// does.
    /// </summary>
    internal static Text Localized(RectTransform rt, string key, int size, Color color, bool bold = false, TextAnchor align = TextAnchor.MiddleCenter)
    {
        var text = Label(rt, "", size, color, align, bold);
        rt.GameObject.AddComponent<UITextTarget>();
        rt.GameObject.AddComponent<LocalizedTextUI>().Key = key;
        return text;
    }

    internal static Button BigButton(RectTransform parent, string name, string key, float y, Color colour)
    {
        var rt = Rect(name, parent, new Vector2(820, 140), new Vector2(0, y));
        var img = Fill(rt, colour, SpriteFactory.RoundedRect(36), raycast: true);
        var button = rt.GameObject.AddComponent<Button>();
        button.TargetGraphic = img;
        var label = Localized(Stretch("Label", rt, 30, 0, 30, 0), key, 50, Color.White, bold: true);
        // A caption too long for the 760 units between the insets shrinks, down to size 30 at the
        // least. The upper limit equals the normal size, so a short caption is not enlarged.
        label.ResizeTextForBestFit = true;
        label.ResizeTextMinSize = 30;
        label.ResizeTextMaxSize = 50;
        return button;
    }

    private static Button LinkButton(RectTransform parent, string name, string key, float y)
    {
        var rt = Rect(name, parent, new Vector2(700, 80), new Vector2(0, y));
        // Transparent but touchable, so a tap counts anywhere in the 700 by 80 box and not just on
        // the words.
        var img = Fill(rt, new Color(1, 1, 1, 0), raycast: true);
        var button = rt.GameObject.AddComponent<Button>();
        button.TargetGraphic = img;
        Localized(Stretch("Label", rt), key, 42, AccentDark, bold: true);
        return button;
    }

    private static Button BackButton(RectTransform d)
    {
        var rt = Rect("BackButton", d, new Vector2(130, 130), new Vector2(-450, 895));
        var img = Fill(rt, new Color(1, 1, 1, 0.16f), SpriteFactory.Circle(64), raycast: true);
        var button = rt.GameObject.AddComponent<Button>();
        button.TargetGraphic = img;
        Label(Stretch("Arrow", rt, 0, 8, 8, 0), "<", 80, Paper, bold: true);
        return button;
    }

    /// <summary>The back arrow at the left of a card's heading (for the panels under the ticket strip).</summary>
    internal static Button CardBackButton(RectTransform card, float y)
    {
        var rt = Rect("BackButton", card, new Vector2(110, 110), new Vector2(-385, y));
        var img = Fill(rt, new Color(0.90f, 0.92f, 0.96f), SpriteFactory.Circle(64), raycast: true);
        var button = rt.GameObject.AddComponent<Button>();
        button.TargetGraphic = img;
        Label(Stretch("Arrow", rt, 0, 6, 6, 0), "<", 64, Ink, bold: true);
        return button;
    }

    internal static InputField Input(RectTransform parent, string name, string hintKey, float y, ContentType type)
    {
        var rt = Rect(name, parent, new Vector2(820, 130), new Vector2(0, y));
        // The border comes from two layers: this frame in the line colour, and an inner face inset
        // by 4 that leaves a rim of that width. The inner corner radius of 20 is the outer 24 less
        // those 4, which keeps the rim even round the corners.
        var frame = Fill(rt, Line, SpriteFactory.RoundedRect(24), raycast: true);
        Fill(Stretch("Inner", rt, 4, 4, 4, 4), Field, SpriteFactory.RoundedRect(20));
        var field = rt.GameObject.AddComponent<InputField>();
        // Typed text goes into a plain label, since a localised one would have a second writer.
        // The hint is localised and has the same insets of 36, so it stands where the first letter
        // will appear.
        field.TextComponent = Label(Stretch("Text", rt, 36, 0, 36, 0), "", 46, Ink, TextAnchor.MiddleLeft);
        field.Placeholder = Localized(Stretch("Placeholder", rt, 36, 0, 36, 0), hintKey, 44, Muted, align: TextAnchor.MiddleLeft);
        field.ContentType = type;
        field.TargetGraphic = frame;
        return field;
    }

    private static (Button, Text) PickerButton(RectTransform card, string name, string key, Vector2 pos, float width)
    {
        var rt = Rect(name, card, new Vector2(width, 120), pos);
        var frame = Fill(rt, Line, SpriteFactory.RoundedRect(24), raycast: true);
        Fill(Stretch("Inner", rt, 4, 4, 4, 4), Field, SpriteFactory.RoundedRect(20));
        var button = rt.GameObject.AddComponent<Button>();
        button.TargetGraphic = frame;
        var label = Localized(Stretch("Value", rt, 16, 0, 16, 0), key, 44, Ink, bold: true);
        return (button, label);
    }

    /// <summary>
    /// Makes one column of the date choice, closed at first. The value buttons are not made here:
    /// the component gets a hidden pattern button, and the type that tells it whether it is the
    /// month, the day or the year. For a width of 340 the box is 360 wide, and the view, inset by
    /// 10 all round, is 340 by 640.
    /// </summary>
    private static ScrollBtnSelection Picker(RectTransform card, string name, BIRTHDAY type, Vector2 pos, float width)
    {
        var rt = Rect(name, card, new Vector2(width + 20, 660), pos);
        Fill(rt, Color.White, SpriteFactory.RoundedRect(24), raycast: true);
        var view = Stretch("View", rt, 10, 10, 10, 10);
        var (scroll, content, _) = ScrollView("Scroll", view, 10);
        var layout = content.GameObject.AddComponent<VerticalLayoutGroup>();
        layout.ChildControlHeight = false;
        layout.ChildForceExpandHeight = false;
        layout.ChildControlWidth = true;
        scroll.MovementType = MovementType.Elastic;

        var prefab = Rect("ValueButton", rt, new Vector2(width - 20, ScrollBtnSelection.BTN_HEIGHT), Vector2.Zero);
        var img = Fill(prefab, Field, SpriteFactory.RoundedRect(20), raycast: true);
        var button = prefab.GameObject.AddComponent<Button>();
        button.TargetGraphic = img;
        Label(Stretch("Label", prefab), "", 46, Ink, bold: true);
        prefab.GameObject.SetActive(false);

        var picker = rt.GameObject.AddComponent<ScrollBtnSelection>();
        picker.type = type;
        picker.buttonPrefab = prefab.GameObject;
        rt.GameObject.SetActive(false);
        return picker;
    }

    private static Slider VolumeSlider(RectTransform card, string name, float y)
    {
        var rt = Rect(name, card, new Vector2(780, 60), new Vector2(0, y));
        Fill(rt, Line, SpriteFactory.RoundedRect(30), raycast: true);
        var fillArea = Stretch("FillArea", rt);
        var fill = Stretch("Fill", fillArea);
        Fill(fill, Accent, SpriteFactory.RoundedRect(30));
        // The inset of 45 is half the knob's 90, so at 0 and at 1 the knob ends level with the
        // track and does not hang over it. The fill has no such inset, yet its end stays under the
        // knob: at 0.25 it ends 195 from the left, while the knob covers 172.5 to 262.5.
        var handleArea = Stretch("HandleArea", rt, 45, 0, 45, 0);
        var handle = Rect("Handle", handleArea, new Vector2(90, 90), Vector2.Zero);
        // A white knob with a rim of the fill's colour: plain white would vanish against the card.
        Fill(handle, Accent, SpriteFactory.Circle(64), raycast: true);
        Fill(Stretch("Face", handle, 12, 12, 12, 12), Color.White, SpriteFactory.Circle(64));
        var slider = rt.GameObject.AddComponent<Slider>();
        slider.FillRect = fill;
        slider.HandleRect = handle;
        slider.MinValue = 0;
        slider.MaxValue = 1;
        return slider;
    }
}
