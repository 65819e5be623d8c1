/*
 * Builds the ticket strip in code. Build makes the root, two variants of the online bar and a
 * reconnect button as its children, and hands them to a StripPanel with all three switched off.
 * BuildBar creates one bar and stores the labels, animators, marks and buttons it makes in the
 * fields of that bar's StripBtnOnline, using the small helpers for repeated pieces. One animator
 * controller slides the whole strip by a flag on StripPanel; the pop and pulse controllers have no
 * parameters. Creation order matters, because later siblings draw over earlier ones.
 */
using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Effects;
using Engine.Rendering;
using Engine.UI;
using static ORVEL.UiBuild;
using TextAnchor = Engine.UI.TextAnchor;

namespace ORVEL;

/// <summary>
/// The ticket strip inside the foreground canvas: a bar across the top with the button, the player's name,
/// tickets and level bar, the prize pot (and the charity pot in its variant), and the status line under them.
/// It slides down from above the screen when a panel that shows it opens.
/// </summary>
internal static class StripTemplate
{
    /// <summary>
    /// Serves as both the strip's height and the base of its slide distance, so the clips in
    /// StripController follow a change here. The rows inside a bar are placed with fixed numbers
    /// and do not.
    /// </summary>
    public const float Height = 86f;
    public static readonly Color Bar = new(0.09f, 0.12f, 0.22f);
    public static readonly Color BarDark = new(0.05f, 0.07f, 0.13f);
    public static readonly Color Gold = new(1f, 0.80f, 0.20f);
    public static readonly Color Mint = new(0.36f, 0.89f, 0.56f);
    public static readonly Color Rose = new(1f, 0.55f, 0.68f);
    public static readonly Color Signal = new(1f, 0.42f, 0.30f);

    /// <summary>
    /// Returns the panel with its animator resting in "Closed", above the screen, and with no
    /// variant active. Nothing shows until a variant is switched on and the open parameter is set.
    /// </summary>
    public static StripPanel Build(Transform canvas)
    {
        var root = Rect("StripPanel", canvas, new Vector2(0, Height), new Vector2(0, 0), new Vector2(0.5f, 1f), new Vector2(0.5f, 1f));
        // Rect can only set a single anchor point, so the anchors are spread over the canvas width
        // afterwards. SizeDelta.X then counts relative to that width, and 0 means exactly as wide
        // as the canvas. The pivot stays on the top edge, so an anchored Y of 0 is the open
        // position and a positive Y lifts the strip off the screen.
        root.AnchorMin = new Vector2(0, 1);
        root.AnchorMax = new Vector2(1, 1);
        root.SizeDelta = new Vector2(0, Height);
        root.GameObject.AddComponent<CanvasGroup>();
        // A thin shadow line along the strip's bottom edge, stretched over its width like the
        // root.
        var shade = Rect("Shade", root, new Vector2(0, 6), new Vector2(0, -3), new Vector2(0.5f, 0f));
        shade.AnchorMin = new Vector2(0, 0);
        shade.AnchorMax = new Vector2(1, 0);
        shade.SizeDelta = new Vector2(0, 6);
        Fill(shade, new Color(0, 0, 0, 0.25f));
        // The white tint leaves the gradient's own colours unchanged. The background takes
        // raycasts, so clicks on empty parts of the strip do not fall through to what lies under
        // it.
        Fill(Stretch("Background", root), Color.White, SpriteFactory.VerticalGradient(Bar, BarDark), raycast: true);

        var regular = BuildBar(root, "OnlineRegular", charity: false);
        var charity = BuildBar(root, "OnlineCharity", charity: true);
        var offline = BuildOfflineButton(root);

        var animator = root.GameObject.AddComponent<Animator>();
        // The clips address the path "", the object the animator sits on, so this controller has
        // to be on the root to move the entire strip.
        animator.Controller = StripController();
        var strip = root.GameObject.AddComponent<StripPanel>();
        strip.OnlineRegular = regular.GameObject;
        strip.OnlineCharity = charity.GameObject;
        strip.offlineButton = offline;
        regular.GameObject.SetActive(false);
        charity.GameObject.SetActive(false);
        return strip;
    }

    /// <summary>"Closed" above the screen, "Opening" slides down, "Stay" in place, "Closing" slides up.</summary>
    private static AnimatorController StripController()
    {
        var c = new AnimatorController();
        c.AddParameter(StripPanel.OpenParameter, AnimatorParameterType.Bool);
        // The resting offset is 86 + 8 = 94, a little more than the height, so that the shadow
        // line at the bottom edge has room to leave the screen too.
        var closed = new AnimationClip("StripClosed").Add("", TrackProperty.AnchoredPositionY, new Keyframe(0, Height + 8));
        var opening = new AnimationClip("StripOpening").Add("", TrackProperty.AnchoredPositionY,
            new Keyframe(0, Height + 8, Ease.OutCubic), new Keyframe(0.35f, 0));
        var stay = new AnimationClip("StripStay").Add("", TrackProperty.AnchoredPositionY, new Keyframe(0, 0), new Keyframe(0.1f, 0));
        var closing = new AnimationClip("StripClosing").Add("", TrackProperty.AnchoredPositionY,
            new Keyframe(0, 0, Ease.InCubic), new Keyframe(0.3f, Height + 8));
        c.AddState("Closed", closed).AddTransition("Opening").When(StripPanel.OpenParameter, ConditionMode.If);
        // Opening looks only at its exit time, not at the flag. If the flag is cleared during the
        // 0.35 second slide, the strip still arrives, enters "Stay" and closes from there.
        c.AddState("Opening", opening).AddTransition("Stay").WithExitTime(1f);
        c.AddState("Stay", stay).AddTransition("Closing").When(StripPanel.OpenParameter, ConditionMode.IfNot);
        var closingState = c.AddState("Closing", closing);
        closingState.AddTransition("Closed").WithExitTime(1f);
        // Lets the strip turn back when the flag is set again while it is closing, without passing
        // through "Closed". The opening clip has its first key at the full offset, not at the
        // height the strip had reached.
        closingState.AddTransition("Opening").When(StripPanel.OpenParameter, ConditionMode.If);
        c.DefaultState = "Closed";
        return c;
    }

    /// <summary>A group's "Open" pop and its resting "Closed" state.</summary>
    private static AnimatorController PopController()
    {
        // No transition leads from "Closed" to "Open" and there is no parameter, so a pop has to
        // be started by playing "Open" by name. It grows to 1.12 at 0.15 seconds, is back at 1 by
        // 0.4, and then returns to "Closed" by itself, ready for the next one.
        var c = new AnimatorController();
        var rest = new AnimationClip("GroupClosed").Scale("", Ease.Linear, (0, Vector3.One), (0.1f, Vector3.One));
        var pop = new AnimationClip("GroupOpen").Scale("", Ease.OutBack, (0, Vector3.One), (0.15f, new Vector3(1.12f, 1.12f, 1)), (0.4f, Vector3.One));
        c.AddState("Closed", rest);
        c.AddState("Open", pop).AddTransition("Closed").WithExitTime(1f);
        c.DefaultState = "Closed";
        return c;
    }

    /// <summary>The draw text at rest ("Idle") and pulsing ("Playing").</summary>
    private static AnimatorController PulseController()
    {
        // The two states have no transitions between them, so code has to play either one by name.
        // "Playing" loops a one second swell to 1.08 until another state is played; both ends of
        // the loop are at scale 1, so it repeats without a jump.
        var c = new AnimatorController();
        c.AddState("Idle", new AnimationClip("DrawIdle").Scale("", Ease.Linear, (0, Vector3.One), (0.1f, Vector3.One)));
        var pulse = new AnimationClip("DrawPlaying") { Loop = true }
            .Scale("", Ease.InOutSine, (0, Vector3.One), (0.5f, new Vector3(1.08f, 1.08f, 1)), (1f, Vector3.One));
        c.AddState("Playing", pulse);
        c.DefaultState = "Idle";
        return c;
    }

    /// <summary>Half the phone's width: the boxes are laid out over that width from the middle of the strip, so in a
    /// wider window they stand in the middle, as the panels under them do (the status line spans the strip).</summary>
    private const float Half = 337.5f / 2;

    /// <summary>A point given from the strip's left edge at the phone's width, taken from its middle instead.</summary>
    private static Vector2 FromMiddle(Vector2 pos) => pos - new Vector2(Half, 0);

    /// <summary>
    /// The pivot is the top left corner, so pos names that corner, counted from the left edge of
    /// the phone's width. An x of 46 becomes 46 - 168.75 = -122.75 from the strip's middle.
    /// </summary>
    private static Image Group(string name, RectTransform parent, Vector2 size, Vector2 pos)
    {
        var rt = Rect(name, parent, size, FromMiddle(pos), new Vector2(0.5f, 1f), new Vector2(0f, 1f));
        return Fill(rt, new Color(2 / 255f, 2 / 255f, 2 / 255f), SpriteFactory.RoundedRect(10));
    }

    /// <summary>
    /// The text goes through Label, which looks it up in the language tables: a caption found there
    /// follows the player's language, any other stays as written.
    /// </summary>
    private static Text Caption(RectTransform parent, string name, string text, Vector2 pos, float width, Color colour, int size = 8)
    {
        var rt = Rect(name, parent, new Vector2(width, 11), pos, new Vector2(0.5f, 1f), new Vector2(0.5f, 1f));
        return Label(rt, text, size, colour, TextAnchor.MiddleCenter, bold: true);
    }

    /// <summary>
    /// Both variants come from the same code, so a change here reaches both. With charity set, the
    /// pots are narrower and a third group is added; without it, charityAnimator and charityPotSize
    /// are not assigned here.
    /// </summary>
    private static StripBtnOnline BuildBar(RectTransform strip, string name, bool charity)
    {
        var bar = Stretch(name, strip);
        var online = bar.GameObject.AddComponent<StripBtnOnline>();
        online.textColor = Signal;

        // The bar's button (home, pause or info).
        var (button, _) = Button("Button", bar, new Vector2(34, 34), FromMiddle(new Vector2(24, -26)), "", 10, new Color(1, 1, 1, 0.12f),
            anchor: new Vector2(0.5f, 1), radius: 17);
        online.button = button;
        var mark = Rect("Mark", button.RectTransform!, new Vector2(16, 16), Vector2.Zero);
        Fill(mark, Gold, SpriteFactory.Icon(IconShape.Star, 24));
        online.infoIcon = IconLabel(button.RectTransform!, "InfoIcon", "i");
        online.pauseIcon = IconLabel(button.RectTransform!, "PauseIcon", "II");
        online.homeIcon = IconLabel(button.RectTransform!, "HomeIcon", "\u2302");
        // IconLabel creates its icons switched off, and the three lie over each other on the
        // button. Only the info icon is turned on, so the button starts with a single glyph.
        online.infoIcon.SetActive(true);

        // Tickets with the name and the level bar.
        var left = 46f;
        var potWidth = charity ? 66f : 92f;
        // The ticket group takes what the pots leave of the phone's width, with 8 free at the
        // right and 6 between groups. Regular: 337.5 - 46 - 8 - 92 - 6 = 185.5. Charity: 337.5 -
        // 46 - 8 - 66 - 6 - 72 = 139.5. In both cases the last pot ends at 329.5.
        var ticketWidth = 337.5f - left - 8 - potWidth - 6 - (charity ? potWidth + 6 : 0);
        var ticketBg = Group("TicketGroup", bar, new Vector2(ticketWidth, 54), new Vector2(left, -4));
        var tg = ticketBg.RectTransform!;
        var glow = Rect("Glow", tg, new Vector2(ticketWidth + 10, 64), new Vector2(0, 0));
        Fill(glow, new Color(1f, 0.78f, 0.25f, 0.35f), SpriteFactory.RoundedRect(14));
        // The glow is a child of the ticket group, so it draws over the group's background; as
        // first sibling it stays behind the name, the count and the level bar. It is 10 larger
        // than the group each way, which leaves a rim showing around it.
        glow.SetAsFirstSibling();
        glow.GameObject.SetActive(false);
        online.glow = glow.GameObject;
        online.nameText = Label(Rect("Name", tg, new Vector2(ticketWidth - 16, 13), new Vector2(0, -9), new Vector2(0.5f, 1f)), "", 9,
            new Color(0.85f, 0.88f, 0.95f), TextAnchor.MiddleLeft);
        // Icon and count share this row, so the pop animator on it scales them together and leaves
        // the name and the level bar still.
        var ticketsRt = Rect("Tickets", tg, new Vector2(ticketWidth - 16, 20), new Vector2(0, -25), new Vector2(0.5f, 1f));
        online.ticketAnimator = ticketsRt.GameObject.AddComponent<Animator>();
        online.ticketAnimator.Controller = PopController();
        var ticketIcon = Rect("TicketIcon", ticketsRt, new Vector2(16, 11), new Vector2(8, 0), new Vector2(0, 0.5f));
        Fill(ticketIcon, Gold, SpriteFactory.RoundedRect(3));
        online.ticketSize = Label(Rect("Count", ticketsRt, new Vector2(ticketWidth - 40, 20), new Vector2(12, 0)), "0", 16, Gold,
            TextAnchor.MiddleLeft, bold: true);
        // An empty point at the height of the tickets row. No field keeps it, so code that needs
        // it has to find it by this name.
        Rect("particleTicket", tg, new Vector2(2, 2), new Vector2(0, -25), new Vector2(0.5f, 1f));
        online.levelSlider = BuildLevelBar(tg, ticketWidth - 16);

        var potX = left + ticketWidth + 6;
        var potBg = Group("PrizePot", bar, new Vector2(potWidth, 54), new Vector2(potX, -4));
        var pr = potBg.RectTransform!;
        // This animator sits on the group itself, so a pop scales the whole box with its caption
        // and amount.
        online.gransolAnimator = pr.GameObject.AddComponent<Animator>();
        online.gransolAnimator.Controller = PopController();
        Caption(pr, "Caption", "PRIZE POT", new Vector2(0, -8), potWidth, new Color(0.7f, 0.75f, 0.85f));
        online.potSize = Label(Rect("Amount", pr, new Vector2(potWidth - 6, 22), new Vector2(0, -30), new Vector2(0.5f, 1f)), "$0",
            charity ? 12 : 15, Mint, bold: true);
        Rect("particlePot", pr, new Vector2(2, 2), new Vector2(0, -30), new Vector2(0.5f, 1f));

        if (charity)
        {
            var chBg = Group("CharityPot", bar, new Vector2(potWidth, 54), new Vector2(potX + potWidth + 6, -4));
            var cr = chBg.RectTransform!;
            online.charityAnimator = cr.GameObject.AddComponent<Animator>();
            online.charityAnimator.Controller = PopController();
            Caption(cr, "Caption", "CHARITY", new Vector2(0, -8), potWidth, new Color(0.7f, 0.75f, 0.85f));
            online.charityPotSize = Label(Rect("Amount", cr, new Vector2(potWidth - 6, 22), new Vector2(0, -30), new Vector2(0.5f, 1f)), "$0",
                12, Rose, bold: true);
            Rect("particleCharity", cr, new Vector2(2, 2), new Vector2(0, -30), new Vector2(0.5f, 1f));
        }

        // The status line under the groups.
        var statusBand = Rect("StatusBand", bar, new Vector2(-16, 20), new Vector2(0, 5), new Vector2(0.5f, 0f), new Vector2(0.5f, 0f));
        // With the anchors spread over the bar, a width of -16 leaves 8 free at each side. The
        // band lies 5 above the bottom and is 20 high, so it covers 61 to 81 below the strip's
        // top, just under the groups, which end at 58.
        statusBand.AnchorMin = new Vector2(0, 0);
        statusBand.AnchorMax = new Vector2(1, 0);
        statusBand.SizeDelta = new Vector2(-16, 20);
        Fill(statusBand, new Color(0, 0, 0, 0.35f), SpriteFactory.RoundedRect(8));
        var drawRt = Stretch("DrawText", statusBand);
        online.drawText = Label(drawRt, "", 10, Color.White, TextAnchor.MiddleCenter, bold: true);
        // Label adds no localized widget for an empty text, because UiCaptions.KeyOf returns null
        // for it, so both components are added here by hand. Starting with a text the tables know
        // would make Label add a LocalizedTextUI as well, and the object would carry two.
        drawRt.GameObject.AddComponent<UITextTarget>();
        online.CountDownLocalText = drawRt.GameObject.AddComponent<LocalizedTextUI>();
        online.drawTextAnimator = drawRt.GameObject.AddComponent<Animator>();
        online.drawTextAnimator.Controller = PulseController();

        // The no-connection marks the connectivity watcher places, the tutorial overlay and the masked buttons.
        online.noConnectionAlert1 = Mark(bar, "NoConnectionAlert1", FromMiddle(new Vector2(24, -8)), new Vector2(0.5f, 1));
        // Sits near the prize pot's right edge, so it moves with the variant: x is 325.5 in the
        // regular bar and 253.5 in the charity bar.
        online.noConnectionAlert2 = Mark(bar, "NoConnectionAlert2", FromMiddle(new Vector2(potX + potWidth - 4, -8)), new Vector2(0.5f, 1));
        // No anchor is passed, so Mark uses the ticket group's top left corner and the position
        // needs no FromMiddle.
        online.ticketLock = Mark(tg, "TicketLock", new Vector2(ticketWidth - 12, -28));
        online.exclamation = Mark(bar, "Exclamation", FromMiddle(new Vector2(36, -14)), new Vector2(0.5f, 1));
        // Created after the groups and marks, so when active it dims them and takes their clicks.
        // The buttons below are created later still and therefore stay above it.
        var overlay = Stretch("Overlay", bar);
        Fill(overlay, new Color(0, 0, 0, 0.6f), raycast: true);
        overlay.GameObject.SetActive(false);
        online.overlay = overlay;
        // The order here must match the assignment after the loop, which picks the buttons by
        // index. Inserting a name in the middle would shift the fields that follow.
        string[] names = ["HomeButton", "OrvelButton", "CharityButton", "BankButton", "FreeButton", "SettingButton"];
        var buttons = new Transform[names.Length];
        for (var i = 0; i < names.Length; i++)
        {
            // Spaced 46 apart from x = 30, so the six stand at 30, 76, 122, 168, 214 and 260 of
            // the phone's width.
            var b = Rect(names[i], bar, new Vector2(30, 30), FromMiddle(new Vector2(30 + i * 46, 22)), new Vector2(0.5f, 0));
            Fill(b, Color.White, SpriteFactory.Circle(30));
            b.GameObject.SetActive(false);
            buttons[i] = b;
        }
        (online.homeButton, online.orvelButton, online.charityButton, online.bankButton, online.freeButton, online.settingButton) =
            (buttons[0], buttons[1], buttons[2], buttons[3], buttons[4], buttons[5]);
        return online;
    }

    private static GameObject IconLabel(RectTransform button, string name, string glyph)
    {
        var rt = Stretch(name, button);
        Label(rt, glyph, 13, Color.White, bold: true);
        rt.GameObject.SetActive(false);
        return rt.GameObject;
    }

    private static GameObject Mark(RectTransform parent, string name, Vector2 pos, Vector2? anchor = null)
    {
        var rt = Rect(name, parent, new Vector2(12, 12), pos, anchor ?? new Vector2(0, 1));
        Fill(rt, Signal, SpriteFactory.Circle(12));
        Label(Stretch("Glyph", rt), "!", 9, Color.White, bold: true);
        rt.GameObject.SetActive(false);
        return rt.GameObject;
    }

    /// <summary>
    /// The badge covers the left end and the track fills the rest: it is 20 narrower than the bar
    /// and moved 10 to the right, so its right end still meets the bar's. The returned LevelSlider
    /// holds both sliders, the level text and the burst.
    /// </summary>
    private static LevelSlider BuildLevelBar(RectTransform group, float width)
    {
        var rt = Rect("LevelBar", group, new Vector2(width, 8), new Vector2(0, -45), new Vector2(0.5f, 1f));
        var badge = Rect("LevelBadge", rt, new Vector2(18, 18), new Vector2(-width / 2 + 4, 0));
        Fill(badge, new Color(0.30f, 0.55f, 1f), SpriteFactory.Circle(18));
        badge.GameObject.AddComponent<LevelImage>();
        var levelText = Label(Stretch("Level", badge), "1", 8, Color.White, bold: true);
        var track = Rect("Track", rt, new Vector2(width - 20, 6), new Vector2(10, 0));
        Fill(track, new Color(1, 1, 1, 0.12f), SpriteFactory.RoundedRect(3));
        // The pale slider is made first so that the front one draws over it; the pale part is
        // visible only where its value is ahead of the front's.
        var bg = Slider(track, "Background", new Color(0.55f, 0.75f, 1f, 0.55f));
        var front = Slider(track, "Front", new Color(0.35f, 0.62f, 1f));
        var burst = new GameObject("LevelBurst", badge);
        var ps = burst.AddComponent<ParticleSystem>();
        // With no looping, no play on awake and an emission rate of 0, the system gives off
        // nothing until it is played, and then a single burst of 12 particles at time 0.
        ps.Looping = false;
        ps.PlayOnAwake = false;
        ps.Duration = 0.5f;
        ps.StartLifetime = 0.5f;
        ps.StartSpeed = 0.6f;
        ps.StartSize = 0.05f;
        ps.EmissionRate = 0;
        ps.StartColor = Gold;
        ps.Bursts.Add(new ParticleBurst(0, 12));
        var slider = rt.GameObject.AddComponent<LevelSlider>();
        slider.baseSlider = front;
        slider.bgSlider = bg;
        slider.levelText = levelText;
        slider.particle = ps;
        return slider;
    }

    /// <summary>
    /// A display-only bar: it is not interactable, so the player cannot drag it, and its value is
    /// changed from code. It starts empty.
    /// </summary>
    private static Slider Slider(RectTransform track, string name, Color colour)
    {
        var rt = Stretch(name, track);
        var slider = rt.GameObject.AddComponent<Slider>();
        slider.Interactable = false;
        var area = Stretch("FillArea", rt);
        var fill = Stretch("Fill", area);
        Fill(fill, colour, SpriteFactory.RoundedRect(3));
        slider.FillRect = fill;
        slider.Value = 0;
        return slider;
    }

    /// <summary>
    /// Placed on the strip itself and not in a bar, so it can show while both bars are off and
    /// still slides with the strip.
    /// </summary>
    private static GameObject BuildOfflineButton(RectTransform strip)
    {
        var (button, label) = Button("OfflineButton", strip, new Vector2(150, 26), new Vector2(0, -52), "RECONNECT", 11, Signal,
            anchor: new Vector2(0.5f, 1f), radius: 13);
        label.FontStyle = FontStyle.Bold;
        button.GameObject.AddComponent<StripBtnOffline>().Button = button;
        button.GameObject.SetActive(false);
        return button.GameObject;
    }
}
