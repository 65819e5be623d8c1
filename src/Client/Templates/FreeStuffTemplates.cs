/*
 * Builds UI object trees in code and registers recipes for offer buttons, so that both can be made
 * without stored assets. EnsureRegistered hands Resources three delegates that call BuildButton
 * with empty texts; BuildPanel calls it first, then fills two overlapping lists with ready-made
 * buttons from the same method. The builders wire child objects into fields of FreeStuff,
 * FreeButton and the list content components, which hold the behaviour. The one piece of changing
 * state here is the registration flag.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using static ORVEL.UiBuild;

namespace ORVEL;

/// <summary>
/// The free-stuff panel with its offer and social tabs, and the offer button templates the offer tab makes
/// its buttons from. Drawn in the account panels' 1080 x 1920 design space, below the ticket strip.
/// </summary>
public static class FreeStuffTemplates
{
    static FreeStuffTemplates() => StaticState.Register(typeof(FreeStuffTemplates));

    /// <summary>
    /// 0 until the first registration and 1 after it; an int because Interlocked.Exchange swaps it.
    /// </summary>
    private static int _buttonsRegistered;

    internal static readonly Color Mint = new(0f, 154 / 255f, 120 / 255f);
    internal static readonly Color Row = new(0.93f, 0.95f, 0.99f);
    internal static readonly Color Gold = new(0.98f, 0.76f, 0.22f);
    /// <summary>An unchosen tab: dark enough for its white label to read.</summary>
    internal static readonly Color Tab = new(0.45f, 0.50f, 0.61f);

    /// <summary>
    /// The height is also the itemHeight of both lists, so row spacing follows a change here. The
    /// positions inside BuildButton are fixed numbers and would have to be moved by hand.
    /// </summary>
    public const float ButtonWidth = 860, ButtonHeight = 230;

    public static void EnsureRegistered()
    {
        PanelTemplates.EnsureRegistered();
        // Exchange returns the previous value: the first caller gets 0 and goes on to register,
        // later callers get 1 and leave. The panel templates above are outside this guard and are
        // asked for on every call.
        if (Interlocked.Exchange(ref _buttonsRegistered, 1) == 1) return;
        // Only the delegate is stored; a button is built when the template is requested, under the
        // parent given then. The empty reward makes BuildButton leave both bars hidden.
        Resources.RegisterTemplate(OffersPanelContent.OfferTemplate, p => BuildButton<FreeButton>(p, OFFER_TYPE.VIDEO, "", "", "").GameObject);
        Resources.RegisterTemplate(OffersPanelContent.InviteTemplate, p => BuildButton<FreeButton>(p, OFFER_TYPE.INVITE, "", "", "").GameObject);
        Resources.RegisterTemplate(OffersPanelContent.GameRewardTemplate, p => BuildButton<NewGameRewardButton>(p, OFFER_TYPE.GAME_REWARD, "", "", "").GameObject);
    }

    internal static GameObject BuildPanel(Transform? parent)
    {
        EnsureRegistered();
        var (root, d, panel) = AccountTemplates.NewPanel<FreeStuff>(parent, "FreeStuff");
        var card = AccountTemplates.Card(d, 1440, -150);
        Label(Rect("Heading", card, new Vector2(700, 100), new Vector2(40, 630)), "FREE STUFF", 60, Ink, bold: true);
        panel.backButton = AccountTemplates.CardBackButton(card, 630);

        // The tab switch.
        var tabs = Rect("Tabs", card, new Vector2(860, 110), new Vector2(0, 500));
        var group = tabs.GameObject.AddComponent<ToggleGroup>();
        panel._toggleGroup = tabs.GameObject;
        // Each tab is 420 wide, so centres at -215 and 215 cover -425 to -5 and 5 to 425: a gap of
        // 10 between them, inside the 860 of the strip.
        var offersTab = TabToggle(tabs, "OffersTab", "OFFERS", -215, group);
        var socialTab = TabToggle(tabs, "SocialTab", "SOCIAL", 215, group);

        // The offer tab: its default buttons stand until the offer list replaces them.
        var (offerScroll, offerList) = AccountTemplates.VerticalList(card, new Vector2(880, 1080), new Vector2(0, -110), 20);
        // The tab switches the scroll object's parent, not the scroll object itself, so everything
        // VerticalList puts under that parent goes with it.
        panel._offerPanel = offerScroll.GameObject.Transform.Parent!.GameObject;
        BuildButton<FreeButton>(offerList, OFFER_TYPE.VIDEO, "WATCH A VIDEO*HOT", "Watch a short video and earn tickets.", "100");
        BuildButton<FreeButton>(offerList, OFFER_TYPE.SUPERSONIC_OFFERS, "OFFER WALL", "Complete offers from our partners for lots of tickets.", "1000+");
        BuildButton<FreeButton>(offerList, OFFER_TYPE.INVITE, "INVITE FRIENDS", "Earn tickets and cash for every friend who joins.", "2,500");
        offerList.GameObject.AddComponent<OffersPanelContent>().itemHeight = ButtonHeight;

        // The social tab.
        var (socialScroll, socialList) = AccountTemplates.VerticalList(card, new Vector2(880, 1080), new Vector2(0, -110), 20);
        panel._socialPanel = socialScroll.GameObject.Transform.Parent!.GameObject;
        var social = socialList.GameObject.AddComponent<FreePanelContent>();
        social.itemHeight = ButtonHeight;
        social.freeButtons =
        [
            BuildButton<FreeButton>(socialList, OFFER_TYPE.FOLLOW_TWEET, "FOLLOW US", "Follow our account for news and bonus codes.", "500"),
            BuildButton<FreeButton>(socialList, OFFER_TYPE.TWEET, "POST ABOUT US", "Tell your followers about this week's prize.", "250"),
            BuildButton<FreeButton>(socialList, OFFER_TYPE.LIKE_FB, "LIKE OUR PAGE", "Like our page to hear about new games first.", "0"),
            BuildButton<FreeButton>(socialList, OFFER_TYPE.CONNECT_FB, "CONNECT YOUR ACCOUNT", "Log in with your social account and keep your tickets safe.", "0"),
            BuildButton<FreeButton>(socialList, OFFER_TYPE.SHARE_FB, "SHARE THE APP", "Share the app with your friends.", "0"),
            BuildButton<FreeButton>(socialList, OFFER_TYPE.INVITE_50, "INVITE 50 FRIENDS", "Invite 50 friends and win big.", "125,000"),
        ];
        // Matches the starting choice of the offer tab below; no listener is attached yet that
        // would hide this panel.
        panel._socialPanel.SetActive(false);

        offersTab.IsOn = true;
        // Each listener passes on only its own tab's state. Hiding one panel as the other appears
        // therefore depends on both toggles sharing the group.
        offersTab.OnValueChanged.AddListener(on => panel._offerPanel!.SetActive(on));
        socialTab.OnValueChanged.AddListener(on => panel._socialPanel!.SetActive(on));

        // Shown instead of the offers when this build offers no tickets.
        var character = Rect("CharacterPanel", card, new Vector2(860, 900), new Vector2(0, -50));
        Fill(character, Row, SpriteFactory.RoundedRect(36));
        var note = Label(Stretch("Text", character, 40, 40, 40, 40), "Play to meet new characters and earn bonus tickets with them!", 46, Ink);
        note.HorizontalOverflow = HorizontalWrapMode.Wrap;
        character.GameObject.SetActive(false);
        panel._characterPanelRect = character;
        return root.GameObject;
    }

    private static Toggle TabToggle(RectTransform parent, string name, string text, float x, ToggleGroup group)
    {
        var rt = Rect(name, parent, new Vector2(420, 110), new Vector2(x, 0));
        var back = Fill(rt, Tab, SpriteFactory.RoundedRect(30), raycast: true);
        // The mint fill lies over the grey one and is the toggle's Graphic, the part that marks
        // the chosen state. The label is added after it so that it draws on top.
        var on = Fill(Stretch("On", rt), Mint, SpriteFactory.RoundedRect(30));
        Label(Stretch("Label", rt), text, 46, Color.White, bold: true);
        var toggle = rt.GameObject.AddComponent<Toggle>();
        toggle.TargetGraphic = back;
        toggle.Graphic = on;
        toggle.Group = group;
        return toggle;
    }

    /// <summary>
    /// One offer button: the icon on its plate, the title with its badge, the description, the ticket bar
    /// ("Bar", with the ticket picture and amount) and the second bar ("Bar2": videos left, cash, or a text).
    /// </summary>
    internal static T BuildButton<T>(Transform? parent, OFFER_TYPE type, string title, string info, string reward) where T : FreeButton, new()
    {
        // The name comes from the enum value, for example "VIDEOButton", so buttons of the same
        // type share a name.
        var go = GameObject.CreateUI(type + "Button", parent);
        // Stays inactive until the last step, so code that runs on activation finds the type,
        // images and texts already assigned.
        go.SetActive(false);
        var rt = go.RectTransform!;
        rt.SizeDelta = new Vector2(ButtonWidth, ButtonHeight);
        var bg = Fill(rt, Row, SpriteFactory.RoundedRect(36), raycast: true);
        var button = go.AddComponent<Button>();
        button.TargetGraphic = bg;
        // Only the disabled colour differs from the defaults; its alpha of 1 keeps a locked button
        // solid.
        button.Colors = ColorBlock.Default with { DisabledColor = new Color(0.75f, 0.76f, 0.80f, 1f) };
        var b = go.AddComponent<T>();
        b.ButtonType = type;

        // The button spans -430 to 430 and has three columns: the plate from -410 to -230, the
        // texts from -220 to 200 and the bars from 220 to 410. Widening one means moving its
        // neighbours.
        var plate = Rect("IconPlate", rt, new Vector2(180, 180), new Vector2(-320, 0));
        b.IconBackground = Fill(plate, Mint, SpriteFactory.Circle(96));
        b.IconImage = Fill(Rect("Icon", plate, new Vector2(156.25f, 142.5f), Vector2.Zero), Color.White, Resources.Load<Engine.Rendering.Sprite>(FreeButton.DefaultIcon));
        b.IconImage.PreserveAspect = true;

        b.ButtonTitle = Label(Rect("Title", rt, new Vector2(420, 70), new Vector2(-10, 60)), "", 44, Ink, TextAnchor.MiddleLeft, bold: true);
        b.ButtonTitle.ResizeTextForBestFit = true;
        b.ButtonTitle.ResizeTextMinSize = 28;
        b.ButtonTitle.ResizeTextMaxSize = 44;
        // The title argument carries the badge as well, so it is split before either label gets
        // its text.
        var (mainTitle, badge) = FreeButton.SplitTitle(title);
        b.ButtonTitle.TextValue = mainTitle;
        // The default titles and descriptions follow the language; an offer from the list replaces them.
        b.ButtonTitleLocalized = FollowLanguage(b.ButtonTitle);
        var adRt = Rect("AdText", rt, new Vector2(130, 50), new Vector2(-320, 88));
        b.AdText = Label(adRt, badge, 34, new Color(0.90f, 0.22f, 0.27f), bold: true);
        // Without a badge the label's object is switched off.
        adRt.GameObject.SetActive(badge != "");
        b.ButtonDescription = Label(Rect("Description", rt, new Vector2(420, 120), new Vector2(-10, -35)), info, 30, Muted, TextAnchor.UpperLeft);
        b.ButtonDescription.HorizontalOverflow = HorizontalWrapMode.Wrap;
        // Looked up on the label, unlike the title's, which FollowLanguage returns; it is there
        // only if Label attached one.
        b.ButtonDescriptionLocalized = b.ButtonDescription.GetComponent<LocalizedTextUI>();

        // "Bar": the ticket amount, or the time left while the button is locked.
        var bar = Rect("Bar", rt, new Vector2(190, 80), new Vector2(315, 40));
        var tickets = Rect("BackgroundTickets", bar, new Vector2(190, 80), Vector2.Zero);
        Fill(tickets, Gold, SpriteFactory.RoundedRect(30));
        var tk = Rect("TKImage", tickets, new Vector2(44, 30), new Vector2(-62, 0));
        Fill(tk, new Color(0.55f, 0.35f, 0.05f), SpriteFactory.RoundedRect(6));
        // The reward is display text, not a number, so values such as "1000+" and "125,000" appear
        // as written.
        b.RewardText = Label(Rect("TextInfo", tickets, new Vector2(150, 70), new Vector2(22, 0)), reward, 34, Ink, bold: true);
        b.RewardText.ResizeTextForBestFit = true;
        b.RewardText.ResizeTextMinSize = 20;
        b.RewardText.ResizeTextMaxSize = 34;

        // "Bar2": videos left, the cash of an invite, or a second reward text.
        var bar2 = Rect("Bar2", rt, new Vector2(190, 60), new Vector2(315, -45));
        Fill(bar2, new Color(0.84f, 0.88f, 0.96f), SpriteFactory.RoundedRect(24));
        var info2 = Rect("TextInfo", bar2, new Vector2(180, 56), Vector2.Zero);
        if (type == OFFER_TYPE.VIDEO) AccountTemplates.Localized(info2, "ORVEL.FreeStuff.VideosLeft", 28, AccentDark, bold: true);
        else Label(info2, "", 28, AccentDark, bold: true);
        // Either branch above leaves its text on info2, so it is fetched from there for both.
        b.RewardText2 = info2.GetComponent<Text>();
        // One line that shrinks to fit ("10 videos left", longer in other languages), never a cut second line.
        b.RewardText2!.ResizeTextForBestFit = true;
        b.RewardText2.ResizeTextMinSize = 14;
        b.RewardText2.ResizeTextMaxSize = 28;
        // An empty reward (the registered templates) and "0" (an offer without tickets, such as
        // SHARE_FB) both count as nothing to show.
        var hasBars = reward != "" && reward != "0";
        bar.GameObject.SetActive(hasBars);
        // The "or" parts belong to the type pattern, so hasBars applies to all three types. INVITE
        // with "2,500" shows both bars, FOLLOW_TWEET with "500" only the first, and LIKE_FB with
        // "0" neither.
        bar2.GameObject.SetActive(hasBars && type is OFFER_TYPE.VIDEO or OFFER_TYPE.INVITE or OFFER_TYPE.INVITE_50);
        go.SetActive(true);
        return b;
    }
}
