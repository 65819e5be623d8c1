/*
 * Builds the object trees of the bank, charity and wallet panels, and the lobby's daily-bonus
 * button with its animation states. A panel builder gets a root, a design-space rect and a panel
 * component from AccountTemplates.NewPanel, draws into the rect, stores the controls in the
 * component's fields and returns the root object. Amounts and names start as placeholders or empty
 * text, to be filled through those fields. Wallet rows are different: BuildReferralItem is reached
 * only through the template that EnsureRegistered registers, so that call must come before a row
 * is created by name.
 */
using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Rendering;
using Engine.UI;
using static ORVEL.UiBuild;

namespace ORVEL;

/// <summary>
/// The object templates of the panels that move tickets and cash and of the charity panels: the bank, the
/// charity explanation, list and pages. Drawn in the account panels'
/// 1080 x 1920 design space, below the ticket strip.
/// </summary>
public static class EconomyTemplates
{
    /// <summary>
    /// The field initialisers run before this body, so the static colours are already set when the
    /// type is handed to StaticState.
    /// </summary>
    static EconomyTemplates() => StaticState.Register(typeof(EconomyTemplates));

    internal static readonly Color Gold = new(0.98f, 0.76f, 0.22f);
    internal static readonly Color Steel = new(0.55f, 0.60f, 0.70f);
    internal static readonly Color Green = new(0.18f, 0.66f, 0.42f);
    /// <summary>Green money amounts on the light cards and rows (the button green is too light there).</summary>
    internal static readonly Color GreenInk = new(0.09f, 0.48f, 0.29f);
    internal static readonly Color Orange = new(0.93f, 0.49f, 0.18f);

    /// <summary>
    /// Passes BuildReferralItem as a delegate, so no row is built here. The key comes from
    /// InviteStatusContent.RowTemplate, which keeps the registered name and the name known to the
    /// wallet list in one place.
    /// </summary>
    public static void EnsureRegistered()
    {
        PanelTemplates.EnsureRegistered();
        Resources.RegisterTemplate(InviteStatusContent.RowTemplate, BuildReferralItem);
    }

    /// <summary>
    /// Positions inside the card are measured from its centre: with a height of 1440, y runs from
    /// 720 at the top to -720 at the bottom. The heading at 630 and the amount buttons at -450 both
    /// fit in that range, and a new row has to find room between the existing ones.
    /// </summary>
    internal static GameObject BuildBank(Transform? parent)
    {
        var (root, d, panel) = AccountTemplates.NewPanel<Bank>(parent, "Bank");
        var card = AccountTemplates.Card(d, 1440, -150);
        AccountTemplates.Heading(card, "ORVEL.Bank.Title", 630);
        panel.BackButton = AccountTemplates.CardBackButton(card, 630);

        // The vault: a round door whose frames turn the wheel while the panel is open.
        var vault = Rect("Vault", card, new Vector2(400, 400), new Vector2(0, 370));
        Fill(vault, Steel, SpriteFactory.Circle(128));
        var doorRt = Rect("Door", vault, new Vector2(345, 345), Vector2.Zero);
        var doorImg = Fill(doorRt, Color.White, SpriteFactory.Circle(128));
        // The animation swaps the sprite of the door's own image; the wheel drawn over it is a
        // separate child that no frame touches. The four frames go 128, 120, 112, 120, so a repeat
        // returns to the first without a jump, and at 8 frames a second one pass takes half a
        // second.
        var door = doorRt.GameObject.AddComponent<AnimatedImageUI>();
        door._image = doorImg;
        door.FramePerSec = 8;
        door.sprites = [SpriteFactory.Circle(128), SpriteFactory.Circle(120), SpriteFactory.Circle(112), SpriteFactory.Circle(120)];
        doorImg.Color = new Color(0.78f, 0.82f, 0.88f);
        var wheel = Rect("Wheel", doorRt, new Vector2(150, 150), Vector2.Zero);
        Fill(wheel, new Color(0.40f, 0.45f, 0.55f), SpriteFactory.Circle(64));
        Label(Stretch("Mark", wheel), "$", 90, Paper, bold: true);
        panel._door = door;
        // A rect without a graphic, so it draws nothing: it only marks the middle of the vault as
        // a position for the panel to read.
        panel.ticketPosition = Rect("TicketSpot", vault, new Vector2(10, 10), Vector2.Zero);

        // The counter: the balance and seven icons that fill up with it.
        var counter = Rect("BankContent", card, new Vector2(860, 240), new Vector2(0, 20));
        var progress = counter.GameObject.AddComponent<BankProgress>();
        Label(Rect("Caption", counter, new Vector2(860, 60), new Vector2(0, 90)), "TICKETS IN THE BANK", 38, Muted, bold: true);
        progress.TicketAmount = Label(Rect("TicketAmount", counter, new Vector2(860, 110), new Vector2(0, 15)), "0", 96, Ink, bold: true);
        var icons = Rect("Tickets", counter, new Vector2(860, 70), new Vector2(0, -90));
        // The icons are spaced 110 apart from -330 to 330, which centres the seven on the counter.
        // No field keeps them, so code that needs them has to go through the hierarchy. Treat
        // their names (Tickets1 to Tickets7) and their order as something other code may depend
        // on.
        for (var i = 0; i < 7; i++)
        {
            var icon = Rect("Tickets" + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), icons, new Vector2(64, 64), new Vector2(-330 + i * 110, 0));
            Fill(icon, Gold, ShellArt.HeaderIcon(POPUP_ICON.TICKET));
        }

        // The modes and the amounts.
        panel.Deposit = Pill(card, "Deposit", "DEPOSIT", new Vector2(-215, -210), new Vector2(400, 130), Green);
        panel.Withdraw = Pill(card, "Withdraw", "WITHDRAW", new Vector2(215, -210), new Vector2(400, 130), Orange);
        Label(Rect("AmountCaption", card, new Vector2(860, 60), new Vector2(0, -340)), "HOW MANY?", 36, Muted, bold: true);
        // The field names don't give the amounts away: N10K carries the caption "ALL", not a
        // number. Buttons 250 wide at steps of 290 leave gaps of 40.
        panel.N100 = Pill(card, "N100", "100", new Vector2(-290, -450), new Vector2(250, 140), AccentDark);
        panel.N1K = Pill(card, "N1K", "1,000", new Vector2(0, -450), new Vector2(250, 140), AccentDark);
        panel.N10K = Pill(card, "N10K", "ALL", new Vector2(290, -450), new Vector2(250, 140), AccentDark);
        panel.BankContent = progress;
        // Replaces the whole colour block of the three amount buttons, so any tints set on them
        // earlier are lost. Only the disabled tint differs from the default: a translucent grey
        // that shows an amount can't be chosen. The two mode buttons keep the colours Pill gave
        // them.
        foreach (var b in (ReadOnlySpan<Button?>)[panel.N100, panel.N1K, panel.N10K])
            b!.Colors = ColorBlock.Default with { DisabledColor = new Color(0.55f, 0.55f, 0.6f, 0.6f) };
        // The deposit and withdraw colours repeat those passed to the two mode pills above. Change
        // both places together, or a button will change shade when the panel first recolours it.
        panel.DefaultColor = new Color(0.70f, 0.72f, 0.78f);
        panel.DepositColor = Green;
        panel.WithdrawColor = Orange;
        return root.GameObject;
    }

    /// <summary>
    /// Written as 8-bit channels over 255, so 111 / 255f gives about 0.435. The f suffix matters:
    /// integer division would turn each of these channels into 0.
    /// </summary>
    internal static readonly Color Violet = new(111 / 255f, 83 / 255f, 200 / 255f);
    internal static readonly Color Lilac = new(165 / 255f, 165 / 255f, 225 / 255f);

    internal static GameObject BuildCharityInfo(Transform? parent)
    {
        var (root, d, panel) = AccountTemplates.NewPanel<CharityInfo>(parent, "CharityInfo");
        var card = AccountTemplates.Card(d, 1440, -150);
        var heading = Label(Rect("Heading", card, new Vector2(860, 100), new Vector2(0, 630)), "PLAY FOR GOOD", 60, Ink, bold: true);
        heading.ResizeTextForBestFit = true;
        heading.ResizeTextMinSize = 36;
        heading.ResizeTextMaxSize = 60;
        var heart = Rect("Badge", card, new Vector2(300, 300), new Vector2(0, 390));
        Fill(heart, Violet, SpriteFactory.Circle(128));
        Fill(Rect("Inner", heart, new Vector2(150, 150), Vector2.Zero), Paper, SpriteFactory.Circle(64));
        var steps = new[]
        {
            "Every prize draw also has a charity draw.",
            "Pick the charity you want to support.",
            "The more tickets its supporters enter, the bigger its share of the charity prize.",
        };
        // Steps are 170 high and 190 apart, so their centres fall at y = 130, -60 and -250 with
        // gaps of 20. The third ends at -335, well above the button, whose top edge is at -490. A
        // fourth would reach down to -525 and run into it.
        for (var i = 0; i < steps.Length; i++)
        {
            var row = Rect("Step" + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), card, new Vector2(840, 170), new Vector2(0, 130 - i * 190));
            var dot = Rect("Number", row, new Vector2(100, 100), new Vector2(-360, 0));
            Fill(dot, Lilac, SpriteFactory.Circle(64));
            Label(Stretch("Text", dot), (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), 52, Paper, bold: true);
            var text = Label(Rect("Text", row, new Vector2(680, 170), new Vector2(60, 0)), steps[i], 42, Ink, TextAnchor.MiddleLeft);
            text.HorizontalOverflow = HorizontalWrapMode.Wrap;
        }
        panel.okButton = Pill(card, "OkButton", "CHOOSE A CHARITY", new Vector2(0, -560), new Vector2(760, 140), Violet);
        return root.GameObject;
    }

    internal static GameObject BuildCharityPick(Transform? parent)
    {
        var (root, d, panel) = AccountTemplates.NewPanel<CharityPick>(parent, "CharityPick");
        var card = AccountTemplates.Card(d, 1440, -150);
        Label(Rect("Heading", card, new Vector2(700, 100), new Vector2(40, 630)), "CHOOSE A CHARITY", 56, Ink, bold: true);
        panel.backButton = AccountTemplates.CardBackButton(card, 630);
        // Four fixed slots, with centres at y = 400, 100, -200 and -500. Each is 270 high, which
        // leaves gaps of 30, and the last ends at -635, still inside the card. The Button and the
        // CharityObject share one object, so the entry can reach its button without a field for
        // it, and index tells the entry which slot it is.
        for (var i = 0; i < 4; i++)
        {
            var rt = Rect("Charity" + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), card, new Vector2(840, 270), new Vector2(0, 400 - i * 300));
            var bg = Fill(rt, Lilac, SpriteFactory.RoundedRect(36), raycast: true);
            var button = rt.GameObject.AddComponent<Button>();
            button.TargetGraphic = bg;
            var entry = rt.GameObject.AddComponent<CharityObject>();
            entry.index = i;
            entry.background = bg;
            (entry.imageDefault, entry.userImage) = Picture(rt, new Vector2(-290, 0), 200);
            var name = Label(Rect("Name", rt, new Vector2(520, 230), new Vector2(110, 0)), "", 46, Color.Black, TextAnchor.MiddleLeft, bold: true);
            name.HorizontalOverflow = HorizontalWrapMode.Wrap;
            entry.userName = name;
            // A slot starts hidden because its name is still empty. Whatever fills the entry must
            // also activate it, and a slot that gets no charity simply stays out of sight.
            rt.GameObject.SetActive(false);
        }
        return root.GameObject;
    }

    /// <summary>A round picture frame: the default badge and, over it, the loaded picture in a holder the loader shows and hides.</summary>
    private static (GameObject defaultPicture, Image picture) Picture(RectTransform parent, Vector2 pos, float size)
    {
        var frame = Rect("Picture", parent, new Vector2(size, size), pos);
        var badge = Rect("Default", frame, new Vector2(size, size), Vector2.Zero);
        Fill(badge, new Color(0.91f, 0.89f, 0.99f), SpriteFactory.Circle(128));
        Fill(Rect("Mark", badge, new Vector2(size * 0.45f, size * 0.45f), Vector2.Zero), Violet, SpriteFactory.Circle(64));
        // The holder is switched off but the Image inside it is not, and the caller receives only
        // the Image. Enabling that Image alone therefore shows nothing: its parent, this holder,
        // has to be activated. The mask cuts off whatever reaches past the square frame when a
        // loaded picture is laid out larger.
        var holder = Rect("Loaded", frame, new Vector2(size, size), Vector2.Zero);
        holder.GameObject.AddComponent<RectMask2D>();
        var picture = Fill(Rect("Image", holder, new Vector2(size, size), Vector2.Zero), Color.White);
        holder.GameObject.SetActive(false);
        return (badge.GameObject, picture);
    }

    internal static GameObject BuildCharityScroll(Transform? parent)
    {
        var (root, d, panel) = AccountTemplates.NewPanel<CharityScroll>(parent, "CharityScroll");
        // The pages swipe across the whole canvas; each page draws in its own design space.
        var view = Stretch("Pages", root);
        // The pages were just added to the root after the design rect, so they would draw over it.
        // Moving the design rect to the end puts the back button and the dots on top, where they
        // stay visible and touchable.
        d.Transform.SetAsLastSibling();
        var scroll = view.GameObject.AddComponent<ScrollRect>();
        view.GameObject.AddComponent<RectMask2D>();
        // Fully transparent, yet it takes raycasts, so a swipe that starts where a page draws
        // nothing still reaches the scroll view.
        Fill(view, new Color(1, 1, 1, 0), raycast: true);
        // The row is four pages wide and starts at the view's left edge. The anchors set on the
        // next lines stretch it over the full height, which is why its own height is 0. The 4 here
        // has to agree with the page array and with the number of dots below.
        var content = Rect("Row", view, new Vector2(CharityScroll.MAX_WIDTH * 4, 0), anchor: new Vector2(0, 0.5f), pivot: new Vector2(0, 0.5f));
        content.AnchorMin = new Vector2(0, 0);
        content.AnchorMax = new Vector2(0, 1);
        var row = content.GameObject.AddComponent<HorizontalLayoutGroup>();
        // The layout group only positions the pages and never resizes them. With no spacing, page
        // i starts at exactly i * MAX_WIDTH, so page 2 starts at twice that width. Spacing or
        // forced expansion would shift the pages and make the row wider than the size computed
        // above.
        row.ChildControlWidth = false;
        row.ChildControlHeight = false;
        row.ChildForceExpandWidth = false;
        row.ChildForceExpandHeight = false;
        row.Spacing = 0;
        scroll.Content = content;
        scroll.Viewport = view;
        scroll.Horizontal = true;
        scroll.Vertical = false;
        scroll.MovementType = MovementType.Clamped;
        panel.horizontalGroup = row;
        var pages = new CharityInfoObject[4];
        for (var i = 0; i < 4; i++) pages[i] = CharityPage(content, i);
        panel.charities = pages;

        // Has the size and place of the card drawn on each page but no graphic of its own. It lets
        // the back button sit where it does on the other panels and stay still while the pages
        // move beneath it. The dots at -760 fall just below its bottom edge at -720.
        var card = Rect("Frame", d, new Vector2(940, 1440), new Vector2(0, -150));
        panel.backButton = AccountTemplates.CardBackButton(card, 630);
        var dotsRow = Rect("Dots", card, new Vector2(200, 30), new Vector2(0, -760));
        var hl = dotsRow.GameObject.AddComponent<HorizontalLayoutGroup>();
        hl.Spacing = 24;
        hl.ChildControlWidth = hl.ChildControlHeight = false;
        hl.ChildForceExpandWidth = false;
        for (var i = 0; i < 4; i++)
            Fill(Rect("Dot" + i.ToString(System.Globalization.CultureInfo.InvariantCulture), dotsRow, new Vector2(30, 30)), Paper, SpriteFactory.Circle(20));
        // Added once the four dots exist, so the component joins an object that already has its
        // children. Dots and pages correspond only by order, both counted from 0.
        var dots = dotsRow.GameObject.AddComponent<DotsContainer>();
        var snap = view.GameObject.AddComponent<ScrollRectSnap>();
        snap.scroll = scroll;
        snap.dots = dots;
        snap.snapInV = false;
        panel.scrollRectSnap = snap;
        return root.GameObject;
    }

    private static CharityInfoObject CharityPage(RectTransform row, int index)
    {
        var rt = Rect("Page" + (index + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), row, new Vector2(CharityScroll.MAX_WIDTH, 600));
        var d = Rect("Design", rt, new Vector2(AccountTemplates.DesignWidth, AccountTemplates.DesignHeight));
        // The row hangs under the root and not under the panel's design rect, so each page must
        // apply DesignScale itself. Without it, the card would be drawn at its raw design size and
        // not line up with the frame around the back button.
        d.LocalScale = new Vector3(AccountTemplates.DesignScale, AccountTemplates.DesignScale, 1);
        var card = AccountTemplates.Card(d, 1440, -150);
        var page = rt.GameObject.AddComponent<CharityInfoObject>();
        page.index = index;
        var name = Label(Rect("Name", card, new Vector2(700, 100), new Vector2(40, 630)), "", 54, Ink, bold: true);
        name.ResizeTextForBestFit = true;
        name.ResizeTextMinSize = 30;
        name.ResizeTextMaxSize = 54;
        page.userName = name;
        (page.imageDefault, page.userImage) = Picture(card, new Vector2(0, 400), 280);

        var bar = Rect("Share", card, new Vector2(640, 50), new Vector2(-60, 200));
        Fill(bar, new Color(0.88f, 0.88f, 0.95f), SpriteFactory.RoundedRect(25));
        var fillArea = Stretch("FillArea", bar);
        var fill = Stretch("Fill", fillArea);
        Fill(fill, Violet, SpriteFactory.RoundedRect(25));
        // A display only, since it can't be dragged. With a range of 0 to 1 its value is the share
        // itself: 0.25 fills a quarter of the bar, 160 of its 640 units. The percentage text
        // beside it is a separate label, so both must be updated together.
        var slider = bar.GameObject.AddComponent<Slider>();
        slider.FillRect = fill;
        slider.MinValue = 0;
        slider.MaxValue = 1;
        slider.Interactable = false;
        page.slider = slider;
        page.ticketText = Label(Rect("Percent", card, new Vector2(160, 80), new Vector2(350, 200)), "0%", 52, Violet, bold: true);
        Label(Rect("ShareCaption", card, new Vector2(840, 60), new Vector2(0, 270)), "SHARE OF THE CHARITY TICKETS", 32, Muted, bold: true);

        var box = Rect("Description", card, new Vector2(840, 520), new Vector2(0, -140));
        Fill(box, new Color(0.95f, 0.95f, 0.98f), SpriteFactory.RoundedRect(24));
        var (textScroll, textContent, textBar) = ScrollView("Scroll", Stretch("Inset", box, 24, 20, 12, 20), 14);
        // Anchored and pivoted at the top, so a taller text grows downwards from the first line.
        // The height of 100 is only a starting value.
        var info = Label(Rect("Text", textContent, new Vector2(760, 100), anchor: new Vector2(0.5f, 1f), pivot: new Vector2(0.5f, 1f)), "", 38, Ink, TextAnchor.UpperLeft);
        info.HorizontalOverflow = HorizontalWrapMode.Wrap;
        page.infoText = info;
        page.scrollRect = textScroll;
        page.infoScollbar = textBar;
        // Points the scroll view at the text itself and no longer at the content rect that
        // ScrollView made, which stays as the text's parent. The scroll range then follows the
        // height of the text rect, so whoever sets the description must also give that rect its
        // full height.
        textScroll.Content = info.RectTransform;

        page.supportButton = Pill(card, "SupportButton", "SUPPORT", new Vector2(-215, -550), new Vector2(400, 130), Violet);
        page.learnMoreButton = Pill(card, "LearnMoreButton", "LEARN MORE", new Vector2(215, -550), new Vector2(400, 130), Lilac);
        return page;
    }

    // ----- the wallet -----

    private static readonly Color Mint = new(0.86f, 0.96f, 0.90f);

    internal static GameObject BuildWallet(Transform? parent)
    {
        var (root, d, panel) = AccountTemplates.NewPanel<InviteStatus>(parent, "InviteStatus");
        var card = AccountTemplates.Card(d, 1440, -150);
        Label(Rect("Heading", card, new Vector2(700, 100), new Vector2(40, 630)), "WALLET", 60, Ink, bold: true);
        panel.backButton = AccountTemplates.CardBackButton(card, 630);

        var tabsRow = Rect("Tabs", card, new Vector2(860, 110), new Vector2(0, 510));
        Fill(tabsRow, new Color(0.92f, 0.93f, 0.96f), SpriteFactory.RoundedRect(40));
        var group = tabsRow.GameObject.AddComponent<ToggleGroup>();
        // The tab bodies come before the toggles because each toggle's listener captures the body
        // it switches. Both bodies take up the same place on the card, and the shared toggle group
        // is what keeps the two from being chosen together.
        var earnedTab = WalletTab(card, INVITE_STATUS.EARNED);
        var pendingTab = WalletTab(card, INVITE_STATUS.PENDING);
        panel.earnedButton = TabToggle(tabsRow, "EarnedButton", "EARNED", -215, group, earnedTab);
        panel.pendingButton = TabToggle(tabsRow, "PendingButton", "PENDING", 215, group, pendingTab);

        panel.transferButton = Pill(card, "TransferButton", "CONVERT TICKETS", new Vector2(-215, -600), new Vector2(400, 130), Green);
        panel.paypalButton = Pill(card, "PaypalButton", "CASH OUT", new Vector2(215, -600), new Vector2(400, 130), Gold);
        // A dark label on the gold: white on it is hard to read.
        panel.paypalButton.GetComponentInChildren<Text>(includeInactive: true)!.Color = Ink;
        return root.GameObject;
    }

    private static Toggle TabToggle(RectTransform row, string name, string text, float x, ToggleGroup group, GameObject tab)
    {
        var rt = Rect(name, row, new Vector2(410, 90), new Vector2(x, 0));
        // Invisible, but it takes raycasts, so the whole 410 x 90 area reacts to a touch and not
        // only the drawn label.
        var back = Fill(rt, new Color(1, 1, 1, 0), SpriteFactory.RoundedRect(34), raycast: true);
        // The dark label under the chosen tab's colour and its light label, so the chosen tab reads light on blue.
        Label(Stretch("Label", rt), text, 40, Ink, bold: true);
        var on = Rect("On", rt, new Vector2(410, 90), Vector2.Zero);
        var onImage = Fill(on, Accent, SpriteFactory.RoundedRect(34));
        var onLabel = Label(Stretch("OnLabel", on), text, 40, Paper, bold: true);
        onLabel.RaycastTarget = false;
        var toggle = rt.GameObject.AddComponent<Toggle>();
        toggle.TargetGraphic = back;
        // The toggle controls only this one graphic, and the light label is a separate one. That
        // is why the listener below switches the whole "On" object: otherwise the light label
        // would remain after the tab was left.
        toggle.Graphic = onImage;
        toggle.Group = group;
        // Shows or hides the tab's body along with the highlight; the comparison skips a call that
        // would change nothing. It runs only when the value changes, and WalletTab returns its
        // body hidden, so through this listener a body first appears when its toggle is switched
        // on after the build.
        toggle.OnValueChanged.AddListener(isOn =>
        {
            on.GameObject.SetActive(isOn);
            if (tab.ActiveSelf != isOn) tab.SetActive(isOn);
        });
        // A tab that was never chosen shows only its dark label (its light one would sit on the pale row unseen).
        on.GameObject.SetActive(toggle.IsOn);
        return toggle;
    }

    /// <summary>One tab's body: its list (with the balances or the totals above it) and what shows when there is none.</summary>
    private static GameObject WalletTab(RectTransform card, INVITE_STATUS type)
    {
        var earned = type == INVITE_STATUS.EARNED;
        var tab = Rect(earned ? "EarnedTab" : "PendingTab", card, new Vector2(900, 1020), new Vector2(0, -30));
        var toggle = tab.GameObject.AddComponent<InviteStatusToggle>();
        toggle.type = type;
        var list = Stretch("List", tab);
        toggle.listObject = list.GameObject;

        var content = list.GameObject.AddComponent<InviteStatusContent>();
        toggle.content = content;
        var head = Rect("Totals", list, new Vector2(860, 170), new Vector2(0, 405));
        Fill(head, Mint, SpriteFactory.RoundedRect(30));
        // The two kinds keep their totals in different components. An earned tab sets balance,
        // processing and cashedout on the toggle; the other kind sets ticketAmount and
        // dollarAmount on the content. Code that handles both has to check the type before it uses
        // either group.
        if (earned)
        {
            var captions = new[] { "AVAILABLE", "PROCESSING", "CASHED OUT" };
            var texts = new Text[3];
            for (var i = 0; i < 3; i++)
            {
                // Gives -287, 0 and 287: three columns of 280 with gaps of 7, inside the 860-wide
                // strip.
                var x = -287 + 287 * i;
                Label(Rect("Caption" + i.ToString(System.Globalization.CultureInfo.InvariantCulture), head, new Vector2(280, 50), new Vector2(x, 40)), captions[i], 30, Muted, bold: true);
                texts[i] = Label(Rect(i switch { 0 => "Balance", 1 => "Processing", _ => "CashedOut" }, head, new Vector2(280, 70), new Vector2(x, -25)), "$ 0.00", 50, i == 0 ? GreenInk : Ink, bold: true);
            }
            (toggle.balance, toggle.processing, toggle.cashedout) = (texts[0], texts[1], texts[2]);
        }
        else
        {
            Label(Rect("TicketCaption", head, new Vector2(400, 50), new Vector2(-215, 40)), "TICKETS ON THE WAY", 30, Muted, bold: true);
            content.ticketAmount = Label(Rect("TicketAmount", head, new Vector2(400, 70), new Vector2(-215, -25)), "0", 54, Ink, bold: true);
            Label(Rect("DollarCaption", head, new Vector2(400, 50), new Vector2(215, 40)), "WORTH", 30, Muted, bold: true);
            content.dollarAmount = Label(Rect("DollarAmount", head, new Vector2(400, 70), new Vector2(215, -25)), "$0.00", 54, GreenInk, bold: true);
        }

        // Spans y = 300 down to -460. The totals strip ends at 320, so 20 units separate it from
        // the first row.
        var area = Rect("Rows", list, new Vector2(880, 760), new Vector2(0, -80));
        var (scroll, rows, _) = ScrollView("Scroll", area, 14);
        // Stacks the rows without resizing them, so each keeps the size its template gave it. At
        // 215 high with 16 between them, row n (from 0) starts 231 * n below the first: the third
        // row starts at 462.
        var layout = rows.GameObject.AddComponent<VerticalLayoutGroup>();
        layout.Spacing = 16;
        layout.ChildControlWidth = layout.ChildControlHeight = false;
        layout.ChildForceExpandWidth = layout.ChildForceExpandHeight = false;
        layout.ChildAlignment = TextAnchor.UpperCenter;
        content.scrollRect = scroll;
        content.myRectTransform = rows;
        content.layout = layout;
        // Under the balances, while there are no rows yet.
        var empty = Label(Rect("EmptyLine", area, new Vector2(800, 200), new Vector2(0, 200)), earned
            ? "No earnings yet.\nInvite friends or convert tickets to earn cash."
            : "No invites on the way yet.", 38, Muted);
        empty.HorizontalOverflow = HorizontalWrapMode.Wrap;
        content.emptyLine = empty.GameObject;

        // Sits beside the list and not inside it, so it can be shown while the list, totals
        // included, is hidden. The empty line above belongs to the list and leaves the totals in
        // view.
        var none = Rect("Default", tab, new Vector2(800, 400), new Vector2(0, 0));
        var message = Label(none, earned
            ? "Nothing here yet.\nInvite friends or convert tickets to earn cash."
            : "No invites on the way.\nInvite friends and their tickets will show here.", 42, Muted);
        message.HorizontalOverflow = HorizontalWrapMode.Wrap;
        toggle.defaultObject = none.GameObject;
        none.GameObject.SetActive(false);
        tab.GameObject.SetActive(false);
        return tab.GameObject;
    }

    /// <summary>One wallet row, 215 high: a picture (or a conversion or prize icon), a name and a note, the cash and tickets.</summary>
    private static GameObject BuildReferralItem(Transform? parent)
    {
        // The ! only silences the nullable warning: a null parent would be passed on to Rect
        // unchecked.
        var rt = Rect("ReferralItem", parent!, new Vector2(860, 215));
        Fill(rt, new Color(0.96f, 0.96f, 0.99f), SpriteFactory.RoundedRect(30));
        var row = rt.GameObject.AddComponent<ReferralItem>();

        // Anchored to the row's top left corner; -107.5 is half of the row's 215, which centres
        // the picture vertically. The dollar and prize icons below use the same spot and start
        // hidden, so whoever fills a row should leave just one of the three active.
        var frame = Rect("PictureFrame", rt, new Vector2(160, 160), new Vector2(100, -107.5f), anchor: new Vector2(0, 1));
        (row.imageDefault, row.userImage) = Picture(frame, Vector2.Zero, 150);
        var spinner = Rect("Loading", frame, new Vector2(60, 60), Vector2.Zero);
        Fill(spinner, Accent, SpriteFactory.Ring(40, 6));
        spinner.GameObject.SetActive(false);
        row.loading = spinner.GameObject;
        row.pictureFrame = frame.GameObject;

        var dollars = Rect("ImageDollars", rt, new Vector2(150, 150), new Vector2(100, -107.5f), anchor: new Vector2(0, 1));
        Fill(dollars, Green, SpriteFactory.Circle(64));
        Label(Stretch("Mark", dollars), "$", 90, Paper, bold: true);
        dollars.GameObject.SetActive(false);
        row.imageDollars = dollars.GameObject;
        var prize = Rect("ImagePrize", rt, new Vector2(150, 150), new Vector2(100, -107.5f), anchor: new Vector2(0, 1));
        Fill(prize, Gold, SpriteFactory.Circle(64));
        Fill(Rect("Star", prize, new Vector2(96, 96), Vector2.Zero), Paper, SpriteFactory.Icon(IconShape.Star, 48));
        prize.GameObject.SetActive(false);
        row.imagePrize = prize.GameObject;

        // The left pivot makes x the start of the text: 220 to 500 in a row 860 wide. The ticket
        // amount on the same line runs from 545 to 765, so a long name has to shrink, down to size
        // 26, to stay clear of it.
        var name = Label(Rect("Name", rt, new Vector2(280, 60), new Vector2(220, -60), anchor: new Vector2(0, 1), pivot: new Vector2(0, 0.5f)), "", 42, Ink, TextAnchor.MiddleLeft, bold: true);
        name.ResizeTextForBestFit = true;
        name.ResizeTextMinSize = 26;
        name.ResizeTextMaxSize = 42;
        row.userName = name;
        // The row keeps the localizing component and not the Text, so the note is set through a
        // localized string. That component is added last, when the label and the text target are
        // already on the object.
        var infoRt = Rect("Info", rt, new Vector2(380, 50), new Vector2(220, -125), anchor: new Vector2(0, 1), pivot: new Vector2(0, 0.5f));
        Label(infoRt, "", 34, Muted, TextAnchor.MiddleLeft);
        infoRt.GameObject.AddComponent<UITextTarget>();
        row.infoText = infoRt.GameObject.AddComponent<LocalizedTextUI>();

        var tickets = Label(Rect("TicketAmount", rt, new Vector2(220, 60), new Vector2(-95, -60), anchor: new Vector2(1, 1), pivot: new Vector2(1, 0.5f)), "", 40, Ink, TextAnchor.MiddleRight, bold: true);
        row.ticketAmount = tickets;
        // The earned and pending icons share one place and both start hidden; the row shows the
        // one that fits its state. They cover 25 to 85 units from the right edge, and the ticket
        // amount ends at 95, which leaves 10 between them.
        var earnedIcon = Rect("EarnedTicket", rt, new Vector2(60, 40), new Vector2(-25, -60), anchor: new Vector2(1, 1), pivot: new Vector2(1, 0.5f));
        Fill(earnedIcon, Gold, SpriteFactory.RoundedRect(8));
        earnedIcon.GameObject.SetActive(false);
        row.earnedTicket = earnedIcon.GameObject;
        var pendingIcon = Rect("PendingTicket", rt, new Vector2(60, 40), new Vector2(-25, -60), anchor: new Vector2(1, 1), pivot: new Vector2(1, 0.5f));
        Fill(pendingIcon, Muted, SpriteFactory.RoundedRect(8));
        pendingIcon.GameObject.SetActive(false);
        row.pendingTicket = pendingIcon.GameObject;
        row.cashAmount = Label(Rect("CashAmount", rt, new Vector2(260, 60), new Vector2(-235, -110), anchor: new Vector2(1, 1), pivot: new Vector2(0.5f, 0.5f)), "", 46, GreenInk, bold: true);
        return rt.GameObject;
    }

    // ----- the lobby's daily-bonus button -----

    /// <summary>
    /// The daily-bonus button for a lobby panel: a round gift that pulses while the day's bonus waits and greys
    /// once it was taken; pressed and released by its animator's states, touched through its rectangle.
    /// </summary>
    public static DailyButton DailyButton(RectTransform parent, Vector2 pos, float size = 150)
    {
        var rt = Rect("DailyButton", parent, new Vector2(size, size), pos);
        Fill(rt, Gold, SpriteFactory.Circle(64));
        Fill(Rect("Ribbon", rt, new Vector2(size * 0.16f, size * 0.62f), Vector2.Zero), Orange, SpriteFactory.RoundedRect(4));
        Fill(Rect("Bow", rt, new Vector2(size * 0.62f, size * 0.16f), Vector2.Zero), Orange, SpriteFactory.RoundedRect(4));
        Fill(Rect("Knot", rt, new Vector2(size * 0.3f, size * 0.3f), Vector2.Zero), Paper, SpriteFactory.Icon(IconShape.Star, 32));
        // Hangs below the circle: at the default size of 150 the caption's centre is at -109 and
        // its top at -81, 6 units under the circle's edge at -75.
        Label(Rect("Label", rt, new Vector2(240, 56), new Vector2(0, -size / 2 - 34)), "Daily", 36, Paper, bold: true);
        var animator = rt.GameObject.AddComponent<Animator>();
        animator.Controller = DailyButtonController();
        var button = rt.GameObject.AddComponent<DailyButton>();
        button.animator = animator;
        return button;
    }

    /// <summary>
    /// Enabled and Disabled switch between each other on the Bool parameter. The press states have
    /// no transition out, so the button stays pressed until code plays a release state, which moves
    /// on once its clip has finished. If the bonus is taken during a press and OnReleaseEnable is
    /// then played, the animator passes through Enabled and, with the parameter false, goes on to
    /// Disabled.
    /// </summary>
    private static AnimatorController DailyButtonController()
    {
        static AnimationClip Look(string name, float from, float to, float seconds, Color colour, bool loop = false)
        {
            var clip = new AnimationClip(name) { Loop = loop };
            // A looping clip needs a third key to come back to its start. Enabled grows from 1 to
            // 1.07 at 0.7 s and is back at 1 at 1.4 s, so the pulse repeats without a jump.
            var scale = loop
                ? new[] { new Keyframe(0, from, Ease.InOutSine), new Keyframe(seconds / 2, to, Ease.InOutSine), new Keyframe(seconds, from) }
                : new[] { new Keyframe(0, from, Ease.OutQuad), new Keyframe(seconds, to) };
            // The empty path means the animator's own object. Scaling it carries the ribbon, bow
            // and caption along, while the colour tracks tint only the round background. A single
            // key at 0 holds one colour for the whole clip.
            clip.Add("", TrackProperty.LocalScaleX, scale).Add("", TrackProperty.LocalScaleY, scale);
            clip.Add("", TrackProperty.ColorR, new Keyframe(0, colour.R)).Add("", TrackProperty.ColorG, new Keyframe(0, colour.G)).Add("", TrackProperty.ColorB, new Keyframe(0, colour.B));
            return clip;
        }
        var grey = new Color(0.58f, 0.60f, 0.66f);
        var c = new AnimatorController();
        c.AddParameter(ORVEL.DailyButton.EnableParameter, AnimatorParameterType.Bool);
        c.AddState("Enabled", Look("Enabled", 1f, 1.07f, 1.4f, Gold, loop: true)).AddTransition("Disabled").When(ORVEL.DailyButton.EnableParameter, ConditionMode.IfNot);
        // The scale keys run from 1 to 1 on purpose: they bring the button back to full size when
        // the pulse is interrupted partway.
        c.AddState("Disabled", Look("Disabled", 1f, 1f, 0.1f, grey)).AddTransition("Enabled").When(ORVEL.DailyButton.EnableParameter, ConditionMode.If);
        c.AddState("OnPressEnable", Look("OnPressEnable", 1f, 0.9f, 0.08f, Gold));
        c.AddState("OnPressDisable", Look("OnPressDisable", 1f, 0.9f, 0.08f, grey));
        c.AddState("OnReleaseEnable", Look("OnReleaseEnable", 0.9f, 1f, 0.12f, Gold)).AddTransition("Enabled").WithExitTime(1f);
        c.AddState("OnReleaseDisable", Look("OnReleaseDisable", 0.9f, 1f, 0.12f, grey)).AddTransition("Disabled").WithExitTime(1f);
        // A new button is therefore grey and still until the parameter is set to true.
        c.DefaultState = "Disabled";
        return c;
    }

    /// <summary>
    /// Shared by the panels for their main buttons. The insets set below assume a label stretched
    /// over the button: a width of 400 leaves 344 for the caption, and 250 leaves 194. Text shrinks
    /// from 48 to 28 and no further, so a very long caption still needs a wider button.
    /// </summary>
    internal static Button Pill(RectTransform parent, string name, string text, Vector2 pos, Vector2 size, Color colour)
    {
        var (button, label) = UiBuild.Button(name, parent, size, pos, text, 48, colour, radius: 36);
        // A longer caption (another language) shrinks to fit and keeps clear of the rounded ends.
        label.RectTransform!.OffsetMin = new Vector2(28, 0);
        label.RectTransform.OffsetMax = new Vector2(-28, 0);
        label.ResizeTextForBestFit = true;
        label.ResizeTextMinSize = 28;
        label.ResizeTextMaxSize = 48;
        return button;
    }
}
