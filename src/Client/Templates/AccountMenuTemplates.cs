/*
 * Builds UI object trees in code instead of loading them from assets. EnsureRegistered hands the
 * private popup and list builders to Resources under path keys, while the internal builders return
 * the root of one panel each. A builder makes a root and a card, adds the children, and writes the
 * references that the screen's component needs into its fields. Order matters throughout:
 * components that wake or look up children on creation are added after those children, or while
 * their object is inactive. Row, Channel, SearchField, Meter and InfoText make the repeated
 * pieces, and the only state changed after initialisation is the registration flag.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;
using static ORVEL.UiBuild;

namespace ORVEL;

/// <summary>
/// The account menu's object templates and those of the screens it leads to: the menu, the account
/// deletion, the invite and channel panels, the contact picker, the friend invite popup, the character
/// list and the character information popup. Drawn in the 1080 x 1920 design space of the account panels.
/// </summary>
public static class AccountMenuTemplates
{
    /// <summary>
    /// Runs once, at the first use of a static member that is not a constant, and after the field
    /// initialisers. Reading one of the template path constants does not trigger it, because
    /// constants are compiled into the caller.
    /// </summary>
    static AccountMenuTemplates() => StaticState.Register(typeof(AccountMenuTemplates));

    public const string AccountPanel = "Account_MiniGame";

    /// <summary>
    /// Default fill of the menu rows, also used by the character rows, the friend rows and the
    /// unselected contact rows, so a change here shows in all of them.
    /// </summary>
    public static readonly Color RowColour = new(0.93f, 0.95f, 0.99f);
    /// <summary>
    /// Marks destructive actions: it is the text colour of the delete row in the menu, but the fill
    /// of the confirm button in BuildDeleteAccount.
    /// </summary>
    private static readonly Color Danger = new(0.86f, 0.27f, 0.27f);

    /// <summary>The character list, for a panel or popup to place: a stretched rectangle holding the list.</summary>
    public const string CharacterListTemplate = "ORVEL/UI/CharacterList";
    public const string CharacterInfoTemplate = "ORVEL/UI/PopupCharacterInfo";
    public const string InviteFriendsTemplate = "ORVEL/UI/PopupInviteFriends";

    /// <summary>
    /// 0 until the popups are registered, then 1. It is an int so that Interlocked.Exchange can
    /// test and set it in one step.
    /// </summary>
    private static int _popupsRegistered;

    /// <summary>
    /// May be called any number of times. The call to PanelTemplates is made every time, ahead of
    /// the flag, while the three registrations below run once.
    /// </summary>
    public static void EnsureRegistered()
    {
        PanelTemplates.EnsureRegistered();
        // Exchange returns the value it replaced: the first caller gets 0 and goes on to register,
        // and every later caller gets 1 and returns.
        if (Interlocked.Exchange(ref _popupsRegistered, 1) == 1) return;
        Resources.RegisterTemplate(CharacterListTemplate, BuildCharacterList);
        Resources.RegisterTemplate(CharacterInfoTemplate, BuildCharacterInfo);
        Resources.RegisterTemplate(InviteFriendsTemplate, BuildFriendInvite);
    }

    // ----- the account menu -----

    internal static GameObject BuildAccount(Transform? parent)
    {
        // NewPanel supplies the root, the design-space rectangle d and the panel component; the
        // rest of the method fills d and assigns the component's fields before Done returns the
        // finished object.
        var (root, d, panel) = AccountTemplates.NewPanel<Account>(parent, "Account");
        var card = AccountTemplates.Card(d, 1560, -120);
        AccountTemplates.Heading(card, "ORVEL.Account.Title", 690);
        panel.backButton = AccountTemplates.CardBackButton(card, 690);

        // The placeholder, the user's picture and the spinner are stacked on the same centre. Only
        // the placeholder starts active; the other two are switched on through the panel's
        // references.
        var frame = Rect("Picture", card, new Vector2(200, 200), new Vector2(0, 520));
        var placeholder = Rect("ImageDefault", frame, new Vector2(200, 200), Vector2.Zero);
        Fill(placeholder, new Color(0.80f, 0.84f, 0.92f), SpriteFactory.Circle(64));
        Fill(Rect("Head", placeholder, new Vector2(80, 80), new Vector2(0, 28)), Color.White, SpriteFactory.Circle(64));
        Fill(Rect("Body", placeholder, new Vector2(130, 70), new Vector2(0, -55)), Color.White, SpriteFactory.RoundedRect(32));
        panel.imageDefault = placeholder.GameObject;
        var mask = Rect("UserImageFrame", frame, new Vector2(200, 200), Vector2.Zero);
        // Clips the picture to the 200 x 200 frame, whatever size the image inside is given later.
        mask.GameObject.AddComponent<RectMask2D>();
        var picture = Rect("UserImage", mask, new Vector2(200, 200), Vector2.Zero);
        // The panel holds the image, but the object that is switched off is its parent, the mask.
        // The picture therefore appears only once UserImageFrame is active; activating the image
        // alone is not enough.
        panel.userImage = Fill(picture, Color.White);
        mask.GameObject.SetActive(false);
        var spinner = Rect("Loading", frame, new Vector2(90, 90), Vector2.Zero);
        Fill(spinner, AccentDark, SpriteFactory.Ring(64, 8));
        spinner.GameObject.AddComponent<RotateThingAroundAxis>().amount = -270f;
        spinner.GameObject.SetActive(false);
        panel.loading = spinner.GameObject;

        var (scroll, content) = AccountTemplates.VerticalList(card, new Vector2(860, 1060), new Vector2(0, -150), 14);
        panel.content = content;
        panel.scorllRect = scroll;

        // The rows join the content in the order of these lines, so moving a line moves its row in
        // the menu.
        panel.registerButton = Row(content, "RegisterButton", "ORVEL.Account.Register", Green, Color.White);
        panel.learnMoreButton = Row(content, "LearnMoreButton", "ORVEL.Account.LearnMore");
        panel.settingButton = Row(content, "SettingButton", "ORVEL.Account.Settings");
        panel.inviteButton = Row(content, "InviteButton", "ORVEL.Account.Invite");
        panel.inviteStatusButton = Row(content, "InviteStatusButton", "ORVEL.Account.Wallet");
        // The row is built and assigned but starts hidden, so the panel can show it without
        // creating anything. The demo row further down is treated the same way.
        panel.inviteStatusButton.GameObject.SetActive(false);
        panel.enterButton = Row(content, "EnterButton", "ORVEL.Account.EnterCode", Color.White, Ink);
        panel.loveButton = Row(content, "LoveButton", "ORVEL.Main.ACCOUNT.LoveThisGame");
        panel.ruleButton = Row(content, "RuleButton", "ORVEL.Account.Rules");
        panel.languageButton = Row(content, "LanguageButton", "ORVEL.Account.Language");
        panel.deleteAccountButton = Row(content, "DeleteAccountButton", "ORVEL.Account.Delete", RowColour, Danger);
        panel.logoutButton = Row(content, "LogoutButton", "ORVEL.Account.Logout", AccentDark, Color.White);
        panel.orvelAnimationButton = Row(content, "OrvelAnimationButton", "ORVEL.Account.Demo");
        panel.orvelAnimationButton.GameObject.SetActive(false);
        // The referral-code row: pale blue for guests, white with a frame for everyone else.
        panel.first = new Color(0.86f, 0.93f, 1f);
        // The same pale cream as the code box in BuildInviteFriends, which holds its own copy of
        // the value, so the two have to be changed together to stay alike.
        panel.second = new Color(1f, 0.97f, 0.86f);
        return AccountTemplates.Done(root);
    }

    // ----- invites -----

    internal static GameObject BuildInviteFriends(Transform? parent)
    {
        // Follows the same pattern as the account menu: the two action buttons, the code label and
        // the offer text are handed to the panel, while the captions and the gift picture are
        // fixed decoration that nothing refers to.
        var (root, d, panel) = AccountTemplates.NewPanel<InviteFriends>(parent, "InviteFriends");
        var card = AccountTemplates.Card(d, 1300, -100);
        AccountTemplates.Heading(card, "ORVEL.Invite.Title", 560);
        panel.backButton = AccountTemplates.CardBackButton(card, 560);
        var gift = Rect("Gift", card, new Vector2(180, 180), new Vector2(0, 380));
        Fill(gift, EconomyTemplates.Gold, SpriteFactory.Circle(64));
        Fill(Rect("Star", gift, new Vector2(110, 110), Vector2.Zero), Color.White, SpriteFactory.Icon(IconShape.Star, 48));
        // Localized returns the text, while the panel needs the localising component that sits on
        // the same object, hence the GetComponent.
        panel.infoText = AccountTemplates.Localized(Rect("Offer", card, new Vector2(820, 170), new Vector2(0, 190)), "ORVEL.Invite.Offer", 44, Ink)
            .GetComponent<LocalizedTextUI>();
        AccountTemplates.Localized(Rect("YourCode", card, new Vector2(600, 60), new Vector2(0, 60)), "ORVEL.Invite.YourCode", 36, Muted);
        var codeBox = Rect("CodeBox", card, new Vector2(560, 140), new Vector2(0, -50));
        Fill(codeBox, new Color(1f, 0.97f, 0.86f), SpriteFactory.RoundedRect(28));
        // Starts empty; the code is written later through codeText. Stretching the label over the
        // box keeps the code centred on its background.
        panel.codeText = Label(Stretch("Code", codeBox), "", 76, Ink, bold: true);
        panel.inviteFriends = AccountTemplates.BigButton(card, "InviteFriendsButton", "ORVEL.Invite.InviteButton", -250, Green);
        panel.shareCode = AccountTemplates.BigButton(card, "ShareCodeButton", "ORVEL.Invite.ShareCode", -430, Accent);
        return AccountTemplates.Done(root);
    }

    /// <summary>
    /// Builds the list of channels an invitation can be sent through. The panel gets each button as
    /// well as the list that holds them.
    /// </summary>
    internal static GameObject BuildInviteButtons(Transform? parent)
    {
        var (root, d, panel) = AccountTemplates.NewPanel<InviteButtons>(parent, "InviteButtons");
        var card = AccountTemplates.Card(d, 1000, -100);
        AccountTemplates.Heading(card, "ORVEL.Invite.ChannelsTitle", 410);
        panel.backButton = AccountTemplates.CardBackButton(card, 410);
        // The height is four buttons plus the three gaps between them; with a button height of 100
        // it would be 4 * 100 + 3 * 24 = 472. The 24 must match layout.Spacing below, and a fifth
        // channel needs both counts raised. With the pivot on the top edge, a change of height
        // moves only the bottom of the list.
        var list = Rect("LayoutGroup", card, new Vector2(820, 4 * InviteButtons.BUTTON_HEIGHT + 3 * 24), new Vector2(0, 300),
            anchor: new Vector2(0.5f, 0.5f), pivot: new Vector2(0.5f, 1f));
        var layout = list.GameObject.AddComponent<VerticalLayoutGroup>();
        layout.Spacing = 24;
        // The layout places the buttons but leaves their height at BUTTON_HEIGHT, so they are not
        // stretched when the list has room to spare. Only their width is taken from the list.
        layout.ChildControlHeight = false;
        layout.ChildForceExpandHeight = false;
        layout.ChildControlWidth = true;
        // This is the list's rectangle, not the VerticalLayoutGroup component.
        panel.layoutGroup = list;
        panel.smsButton = Channel(list, "SmsButton", "ORVEL.Invite.Sms", Accent);
        panel.emailButton = Channel(list, "EmailButton", "ORVEL.Invite.Email", AccentDark);
        panel.facebookButton = Channel(list, "FacebookButton", "ORVEL.Invite.Social", new Color(0.23f, 0.35f, 0.60f));
        panel.whatsAppButton = Channel(list, "WhatsAppButton", "ORVEL.Invite.Messenger", Green);
        return AccountTemplates.Done(root);
    }

    /// <summary>
    /// Makes one channel button. Its position is zero because the list's layout group places it,
    /// and its fill takes raycasts because that image is what the pointer hits.
    /// </summary>
    private static Button Channel(RectTransform list, string name, string key, Color colour)
    {
        var rt = Rect(name, list, new Vector2(820, InviteButtons.BUTTON_HEIGHT), Vector2.Zero);
        var img = Fill(rt, colour, SpriteFactory.RoundedRect(36), raycast: true);
        var button = rt.GameObject.AddComponent<Button>();
        button.TargetGraphic = img;
        AccountTemplates.Localized(Stretch("Label", rt, 30, 0, 30, 0), key, 50, Color.White, bold: true);
        return button;
    }

    /// <summary>A search field with its magnifier and clear button, as the contact picker and the friend popup use it.</summary>
    private static (InputField Field, Image Magnifier, Button Clear) SearchField(RectTransform card, float y)
    {
        // The magnifier and the clear button are both centred at x = 360 inside the field, so they
        // are meant to be seen one at a time. Both start active and both are returned, which
        // leaves the switching to the screen that owns the field.
        var field = AccountTemplates.Input(card, "SearchInput", "ORVEL.Contacts.Search", y, ContentType.Standard);
        var glass = Rect("Magnifing", field.RectTransform!, new Vector2(60, 60), new Vector2(360, 0));
        var magnifier = Fill(glass, Muted, SpriteFactory.Ring(32, 5));
        // A radius of 35 is half of the 70 unit side, which makes the button round.
        var (clear, _) = Button("ClearButton", field.RectTransform!, new Vector2(70, 70), new Vector2(360, 0), "x", 40, Muted, radius: 35);
        return (field, magnifier, clear);
    }

    /// <summary>
    /// Builds the contact picker: a search field, a scrolled list that starts empty, a send button
    /// and one hidden row that serves as the pattern for the list's entries.
    /// </summary>
    internal static GameObject BuildContactList(Transform? parent)
    {
        var (root, d, panel) = AccountTemplates.NewPanel<ContactLists>(parent, "ContactList");
        var card = AccountTemplates.Card(d, 1560, -120);
        AccountTemplates.Heading(card, "ORVEL.Contacts.Title", 690);
        panel.backButton = AccountTemplates.CardBackButton(card, 690);
        (panel.searchInput, panel.magnifing, panel.clearButton) = SearchField(card, 550);
        // The view takes its height from ContactLists.MAX_HEIGHT, so the panel's own constant and
        // the visible list cannot drift apart.
        var (scroll, content) = AccountTemplates.VerticalList(card, new Vector2(840, ContactLists.MAX_HEIGHT), new Vector2(0, 30), 10);
        panel.scrollRect = scroll;
        panel.content = content;
        panel.sendButton = AccountTemplates.BigButton(card, "SendButton", "ORVEL.Contacts.Send", -620, Green);
        // The tint transition is what makes the disabled colour below take effect: a send button
        // that is not interactable turns grey and half transparent. The other states keep their
        // defaults.
        panel.sendButton.Transition = SelectionTransition.ColorTint;
        panel.sendButton.Colors = ColorBlock.Default with { DisabledColor = new Color(0.6f, 0.6f, 0.6f, 0.5f) };

        // The pattern row sits under the card and not in the content, so it takes no place in the
        // scrolled list.
        var prefab = Rect("ButtonContactName", card, new Vector2(800, ContactLists.BUTTON_HEIGHT), Vector2.Zero);
        var img = Fill(prefab, Color.White, SpriteFactory.RoundedRect(24), raycast: true);
        var button = prefab.GameObject.AddComponent<Button>();
        button.TargetGraphic = img;
        Label(Stretch("Text", prefab, 40, 0, 40, 0), "", 42, Ink, TextAnchor.MiddleLeft, bold: true);
        // Switched off before ButtonContactName is added, so the component does not wake until a
        // row is activated, by which time its two colours are set.
        prefab.GameObject.SetActive(false);
        var row = prefab.GameObject.AddComponent<ButtonContactName>();
        row.normalColor = RowColour;
        row.selectedColor = new Color(0.70f, 0.88f, 0.74f);
        panel.contactBtnPrefab = prefab.GameObject;
        return AccountTemplates.Done(root);
    }

    /// <summary>
    /// Builds its own root, dimmed backdrop and scaled design rectangle where the panels use
    /// NewPanel. It returns the popup active and fully wired.
    /// </summary>
    private static GameObject BuildFriendInvite(Transform? parent)
    {
        var go = GameObject.CreateUI("PopupInviteFriends", parent);
        // Kept inactive during the build so that PopupInvite, added near the end, wakes only at
        // the final SetActive, when its fields are filled.
        go.SetActive(false);
        var root = go.RectTransform!;
        root.Stretch();
        // Covers the whole parent and takes raycasts, so presses beside the card do not reach the
        // screen behind.
        Fill(Stretch("Dim", root), new Color(0, 0, 0, 0.6f), raycast: true);
        var d = Rect("Design", root, new Vector2(AccountTemplates.DesignWidth, AccountTemplates.DesignHeight));
        // Everything below is placed in design units; this one scale converts them all, so no
        // child should apply it again.
        d.LocalScale = new Vector3(AccountTemplates.DesignScale, AccountTemplates.DesignScale, 1);
        var card = AccountTemplates.Card(d, 1700, -40);
        AccountTemplates.Heading(card, "ORVEL.Friends.Title", 760);
        var back = AccountTemplates.CardBackButton(card, 760);
        var info = AccountTemplates.Localized(Rect("Info", card, new Vector2(820, 120), new Vector2(0, 650)), "ORVEL.Friends.Offer", 38, Ink);
        // Its ticket amount is a gold run on the light card.
        ColourRunEdge.Add(info);
        // Without rich text the colour tags in the message would be shown as plain characters.
        info.SupportRichText = true;
        var (search, magnifier, clear) = SearchField(card, 530);
        // Lies at y = 530, the same place as the search field, and so starts hidden; showing it
        // calls for hiding the field. Its own caption is empty because the localised label added
        // below carries the text.
        var (selectAll, _) = Button("SelectAll", card, new Vector2(820, 130), new Vector2(0, 530), "", 44, AccentDark, radius: 30);
        AccountTemplates.Localized(Stretch("Label", selectAll.RectTransform!), "ORVEL.Friends.SelectAll", 44, Color.White, bold: true);
        selectAll.GameObject.SetActive(false);
        var (scroll, content) = AccountTemplates.VerticalList(card, new Vector2(840, PopupInvite.MAX_HEIGHT), new Vector2(0, -20), 10);
        var send = AccountTemplates.BigButton(card, "SendButton", "ORVEL.Friends.Send", -680, Green);
        send.Transition = SelectionTransition.ColorTint;
        send.Colors = ColorBlock.Default with { DisabledColor = new Color(0.6f, 0.6f, 0.6f, 0.5f) };

        // Across the 800 unit row, which runs from -400 to 400, the avatar covers -380 to -260,
        // the name -220 to 260 and the box 280 to 360. A wider name would run into the box, since
        // only 20 units separate them.
        var prefab = Rect("FriendList", card, new Vector2(800, PopupInvite.BUTTON_HEIGHT), Vector2.Zero);
        var img = Fill(prefab, RowColour, SpriteFactory.RoundedRect(24), raycast: true);
        var button = prefab.GameObject.AddComponent<Button>();
        button.TargetGraphic = img;
        var avatar = Rect("Avatar", prefab, new Vector2(120, 120), new Vector2(-320, 0));
        var placeholder = Rect("ImageDefault", avatar, new Vector2(120, 120), Vector2.Zero);
        Fill(placeholder, new Color(0.80f, 0.84f, 0.92f), SpriteFactory.Circle(64));
        Fill(Rect("Head", placeholder, new Vector2(48, 48), new Vector2(0, 16)), Color.White, SpriteFactory.Circle(64));
        var frame = Rect("UserImageFrame", avatar, new Vector2(120, 120), Vector2.Zero);
        var picture = Fill(Rect("UserImage", frame, new Vector2(120, 120), Vector2.Zero), Color.White);
        // As in the account menu, the picture's parent is hidden, so the placeholder shows until
        // this frame is activated.
        frame.GameObject.SetActive(false);
        var name = Label(Rect("Name", prefab, new Vector2(480, 100), new Vector2(20, 0)), "", 44, Ink, TextAnchor.MiddleLeft, bold: true);
        var box = Rect("Box", prefab, new Vector2(80, 80), new Vector2(320, 0));
        Fill(box, Color.White, SpriteFactory.RoundedRect(16));
        var check = Fill(Rect("Checkmark", box, new Vector2(64, 64), Vector2.Zero), Green, SpriteFactory.Icon(IconShape.Check, 32));
        check.GameObject.SetActive(false);
        // Unlike the check mark, the grey overlay is left active, so a row looks dimmed until the
        // overlay is switched off through the row's reference.
        var overlay = Fill(Stretch("Overlay", prefab), new Color(0.5f, 0.5f, 0.55f, 0.55f), SpriteFactory.RoundedRect(24));
        // Inactive before FriendList is added, so that its references are in place before it
        // wakes.
        prefab.GameObject.SetActive(false);
        var row = prefab.GameObject.AddComponent<FriendList>();
        (row.imageDefault, row.userImage, row.userName, row.Checkmark, row.Overlay) = (placeholder.GameObject, picture, name, check, overlay);

        // This popup keeps the magnifier's game object, where ContactLists keeps its Image, so the
        // two screens switch it in different ways.
        var popup = go.AddComponent<PopupInvite>();
        (popup.friendBtnPrefab, popup.content, popup.scrollRect, popup.searchInput, popup.magnifing) = (prefab.GameObject, content, scroll, search, magnifier.GameObject);
        (popup.selectAll, popup.clearButton, popup.sendButton, popup.backButton) = (selectAll, clear, send, back);
        popup.infoText = info.GetComponent<LocalizedTextUI>();
        go.SetActive(true);
        return go;
    }

    // ----- account deletion -----

    internal static GameObject BuildDeleteAccount(Transform? parent)
    {
        // The panel is given the code picture, the countdown text, the input and the confirm
        // button; checking the typed code and running the timer are left to it.
        var (root, d, panel) = AccountTemplates.NewPanel<DeleteAccountPanel>(parent, "DeleteAccount");
        var card = AccountTemplates.Card(d, 1300, -100);
        AccountTemplates.Heading(card, "ORVEL.Delete.Title", 560);
        panel.backButton = AccountTemplates.CardBackButton(card, 560);
        AccountTemplates.Localized(Rect("Info", card, new Vector2(800, 200), new Vector2(0, 400)), "ORVEL.Delete.Info", 40, Ink);
        var frame = Rect("CodeFrame", card, new Vector2(700, 230), new Vector2(0, 170));
        Fill(frame, new Color(0.90f, 0.92f, 0.96f), SpriteFactory.RoundedRect(24));
        // The frame has the picture's own shape (about 3.5 : 1), so the height fit shows all of it.
        panel.generatedCodeImg = Fill(Rect("GeneratedCode", frame, new Vector2(640, 180), Vector2.Zero), new Color(1, 1, 1, 0));
        // The caption is right-aligned and ends at x = 50, and the timer is left-aligned and
        // starts at x = 60, so the two read as one line however long the translation is.
        AccountTemplates.Localized(Rect("TimeLeft", card, new Vector2(360, 60), new Vector2(-130, -5)), "ORVEL.Delete.TimeLeft", 38, Muted, align: TextAnchor.MiddleRight);
        // The dashes stand until the first remaining time is written.
        panel.timerTxt = Label(Rect("Timer", card, new Vector2(200, 70), new Vector2(160, -5)), "--:--", 50, Ink, TextAnchor.MiddleLeft, bold: true);
        panel.codeInput = AccountTemplates.Input(card, "CodeInput", "ORVEL.Delete.Code", -150, ContentType.Standard);
        panel.confirmDeleteButton = AccountTemplates.BigButton(card, "ConfirmDeleteButton", "ORVEL.Delete.Button", -360, Danger);
        return AccountTemplates.Done(root);
    }

    /// <summary>One menu row: a rounded bar of the menu's row height with a localised label.</summary>
    internal static Button Row(RectTransform content, string name, string key, Color? fill = null, Color? ink = null)
    {
        // A null fill or ink falls back to RowColour or Ink. They are nullable because a static
        // readonly colour cannot be a default parameter value.
        var rt = Rect(name, content, new Vector2(820, Account.BUTTON_SIZE), Vector2.Zero);
        var img = Fill(rt, fill ?? RowColour, SpriteFactory.RoundedRect(28), raycast: true);
        var button = rt.GameObject.AddComponent<Button>();
        button.TargetGraphic = img;
        var label = AccountTemplates.Localized(Stretch("Label", rt, 40, 0, 40, 0), key, 50, ink ?? Ink, bold: true);
        // Lets a long translation shrink from size 50 down to 30 to fit the label, which is 820 -
        // 40 - 40 = 740 units wide.
        label.ResizeTextForBestFit = true;
        label.ResizeTextMinSize = 30;
        label.ResizeTextMaxSize = 50;
        return button;
    }

    /// <summary>
    /// Read from EconomyTemplates at each use and not copied into a field, so initialising this
    /// class does not depend on that one.
    /// </summary>
    private static Color Green => EconomyTemplates.Green;

    // ----- characters -----

    /// <summary>The body colour of each character's picture, in table order.</summary>
    private static readonly Color[] CharacterColours =
    [
        new(0.98f, 0.62f, 0.18f), new(0.40f, 0.78f, 0.40f), new(0.36f, 0.52f, 0.95f), new(0.62f, 0.45f, 0.30f),
        new(0.55f, 0.85f, 0.95f), new(0.55f, 0.40f, 0.85f), new(0.93f, 0.40f, 0.50f), new(0.95f, 0.85f, 0.35f),
        new(0.30f, 0.65f, 0.65f), new(0.45f, 0.45f, 0.55f), new(0.85f, 0.70f, 0.45f),
    ];

    /// <summary>
    /// Used for the score bar in each character row and for the sample in the information popup,
    /// which explains the bar by its colour; both must keep using this one value. InGameMeter is
    /// shared in the same way.
    /// </summary>
    public static readonly Color ScoreMeter = new(0.31f, 0.18f, 0.57f);
    public static readonly Color InGameMeter = new(0.78f, 0.56f, 0.13f);
    /// <summary>
    /// The number of segments Meter creates in each bar; their width follows from it, so changing
    /// it needs no other layout change.
    /// </summary>
    public const int MeterSegments = 8;

    /// <summary>
    /// Builds the list with one row and two pictures for each CHARACTER name. The rows are blank
    /// here; LoadCharacterData gets the pictures and the group that holds the rows.
    /// </summary>
    private static GameObject BuildCharacterList(Transform? parent)
    {
        var go = GameObject.CreateUI("CharacterList", parent);
        go.SetActive(false);               // wakes once it is whole
        var root = go.RectTransform!;
        root.Stretch();
        var d = Rect("Design", root, new Vector2(AccountTemplates.DesignWidth, AccountTemplates.DesignHeight));
        d.LocalScale = new Vector3(AccountTemplates.DesignScale, AccountTemplates.DesignScale, 1);
        var card = AccountTemplates.Card(d, 1560, -120);
        AccountTemplates.Heading(card, "ORVEL.Character.Title", 690);
        var (infoButton, _) = Button("PlayerInfoButton", card, new Vector2(110, 110), new Vector2(385, 690), "?", 64, Accent, radius: 55);

        var (_, content) = AccountTemplates.VerticalList(card, new Vector2(880, 1320), new Vector2(0, -60), 18);
        // One group over all the rows keeps at most one of them selected. The loader receives this
        // same group as its Content.
        var group = content.GameObject.AddComponent<ToggleGroup>();
        // Can be added before the rows exist because the root is still inactive, so the component
        // does not wake yet.
        var list = go.AddComponent<LoadCharacterData>();
        list.Content = group;
        list.playerInfoButton = infoButton;
        // GetNames orders the names by numeric value, not by their place in the source. Row i and
        // entry i of both icon lists therefore belong to the same character.
        var names = Enum.GetNames<CHARACTER>();
        for (var i = 0; i < names.Length; i++)
        {
            // The remainder reuses colours when there are more names than the 11 in the table:
            // index 10 takes the last colour and index 11 starts again at the first.
            list.CharacterIcons.Add(Portrait(names[i], CharacterColours[i % CharacterColours.Length], crowned: false));
            list.CharacterUnlockedIcons.Add(Portrait(names[i] + "Unlocked", CharacterColours[i % CharacterColours.Length], crowned: true));
            CharacterRow(content, group);
        }
        // The table's picture names: "Character" + name.
        foreach (var s in list.CharacterIcons.Concat(list.CharacterUnlockedIcons)) s.Name = "Character" + s.Name;
        // Comes after the renaming, so the loader wakes to the final sprite names: a character X
        // has "CharacterX" and "CharacterXUnlocked".
        go.SetActive(true);
        return go;
    }

    /// <summary>
    /// Builds one blank row and adds it to the shared group. The names of the children are part of
    /// the contract, because PlayerButton looks them up by name, so renaming one here means
    /// changing the lookup too.
    /// </summary>
    private static void CharacterRow(RectTransform content, ToggleGroup group)
    {
        var rt = Rect("Character", content, new Vector2(840, 300), Vector2.Zero);
        var bg = Fill(rt, RowColour, SpriteFactory.RoundedRect(32), raycast: true);
        var toggle = rt.GameObject.AddComponent<Toggle>();
        toggle.TargetGraphic = bg;
        toggle.Group = group;
        // Created before the icon and the texts, so the highlight is drawn beneath them. The
        // opaque fill is then replaced by the same colour at 22 percent opacity.
        var selected = Rect("BarSelected", rt, new Vector2(840, 300), Vector2.Zero);
        Fill(selected, Accent, SpriteFactory.RoundedRect(32)).Color = Accent with { A = 0.22f };
        Label(Rect("Tick", selected, new Vector2(200, 50), new Vector2(300, 115)), "Selected", 34, AccentDark, bold: true);
        // Hidden at first, and not given to the toggle as its graphic here, so it has to be shown
        // and hidden by code.
        selected.GameObject.SetActive(false);
        var icon = Rect("Icon", rt, new Vector2(200, 200), new Vector2(-300, 0));
        Fill(icon, Color.White);
        Label(Rect("TextHeader", rt, new Vector2(600, 70), new Vector2(130, 100)), "", 52, Ink, TextAnchor.MiddleLeft, bold: true);
        AccountTemplates.Localized(Rect("TextInfo", rt, new Vector2(600, 90), new Vector2(130, 30)), "", 32, Ink, align: TextAnchor.MiddleLeft);
        var scoreBar = Meter(rt, "ScoreBar", "Score", new Vector2(180, -50), ScoreMeter);
        var ticketBar = Meter(rt, "TicketBar", "In game", new Vector2(180, -105), InGameMeter);
        // A dark translucent cover with a level badge. It is created after the icon, texts and
        // meters so that it lies over all of them, and it starts hidden.
        var locked = Rect("BarUnlocked", rt, new Vector2(840, 300), Vector2.Zero);
        Fill(locked, new Color(0.1f, 0.12f, 0.2f, 0.55f), SpriteFactory.RoundedRect(32));
        var badge = Rect("Badge", locked, new Vector2(240, 90), new Vector2(280, 95));
        Fill(badge, Night, SpriteFactory.RoundedRect(45));
        Label(Rect("LevelCaption", badge, new Vector2(110, 80), new Vector2(-55, 0)), "LV", 38, Paper, bold: true);
        Label(Rect("Level", badge, new Vector2(130, 80), new Vector2(50, 0)), "", 44, Color.White, bold: true);
        locked.GameObject.SetActive(false);
        // Added last: the button finds its named children when it is created.
        var player = rt.GameObject.AddComponent<PlayerButton>();
        // The two bars are handed over directly and do not depend on the lookup by name.
        player.scoreBar = scoreBar;
        player.ticketBar = ticketBar;
    }

    /// <summary>
    /// Builds a segmented bar with its caption and returns the component that colours it. Segments
    /// start white; the passed colour marks the unlocked ones and Quiet the locked ones.
    /// </summary>
    private static CharacterBar Meter(RectTransform row, string name, string caption, Vector2 pos, Color colour)
    {
        var rt = Rect(name, row, new Vector2(420, 40), pos);
        // The caption is a child of the row and not of the bar, where the layout group would place
        // it as one more segment. For a bar at x = 180 it is centred at -110 and ends at -40, 10
        // units before the bar begins at -30.
        Label(Rect("Caption", row, new Vector2(140, 40), pos + new Vector2(-290, 0)), caption, 28, Muted, TextAnchor.MiddleLeft);
        // The layout sets the segment widths itself: 420 less seven gaps of 8 leaves 364, or 45.5
        // for each of the 8 segments, whatever width they are created with.
        var layout = rt.GameObject.AddComponent<HorizontalLayoutGroup>();
        layout.Spacing = 8;
        layout.ChildControlWidth = true;
        layout.ChildForceExpandWidth = true;
        layout.ChildControlHeight = true;
        for (var i = 0; i < MeterSegments; i++)
            Fill(Rect("Segment" + i, rt, new Vector2(45, 40), Vector2.Zero), Color.White, SpriteFactory.RoundedRect(10)).RaycastTarget = false;
        var bar = rt.GameObject.AddComponent<CharacterBar>();
        bar.ticketsUnlocked = colour;
        bar.ticketsLocked = Quiet;
        return bar;
    }

    /// <summary>A character's picture: a round body with eyes; the unlocked variant wears a gold ring.</summary>
    private static Sprite Portrait(string name, Color body, bool crowned)
    {
        // Paints the picture pixel by pixel. Each later test overwrites the earlier ones, so their
        // order is the order of the layers: body, ring, eyes, mouth. Pixels 60 or more from the
        // centre stay transparent.
        const int size = 128;
        var tex = new Texture2D(size, size) { Name = name };
        var c = new Vector2(size / 2f);
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                // Measures from the middle of the pixel, which keeps the circle symmetrical:
                // columns 0 and 127 are both 63.5 from the centre at 64.
                var p = new Vector2(x + 0.5f, y + 0.5f);
                var r = Vector2.Distance(p, c);
                var colour = new Color(0, 0, 0, 0);
                if (r < 60) colour = body;
                // The ring is the outer 8 pixels of the body: at a distance of 55 a crowned
                // picture is gold and a plain one keeps its body colour.
                if (crowned && r is >= 52 and < 60) colour = new Color(0.98f, 0.80f, 0.25f);
                foreach (var eye in (ReadOnlySpan<Vector2>)[new(44, 74), new(84, 74)])
                {
                    var e = Vector2.Distance(p, eye);
                    // The white of the eye comes first and the pupil second; swapped, the white
                    // would cover the pupil.
                    if (e < 13) colour = Color.White;
                    if (e < 6) colour = Night;
                }
                // The mouth is a bar 40 pixels wide and 6 high, centred 20 pixels below the middle
                // of the body.
                if (r < 60 && MathF.Abs(p.Y - 44) < 3 && MathF.Abs(p.X - 64) < 20) colour = Night;
                tex.SetPixel(x, y, colour);
            }
        // SetPixel changes only the copy in memory; Apply sends the finished picture to the
        // graphics side.
        tex.Apply();
        var sprite = Sprite.Create(tex, pivot: new Vector2(0.5f, 0.5f), pixelsPerUnit: 100f);
        sprite.Name = name;
        return sprite;
    }

    /// <summary>
    /// Unlike the list and the friend popup, this root is not deactivated during the build, so the
    /// popup component may wake as soon as it is added. The texts and the button are therefore
    /// built first.
    /// </summary>
    private static GameObject BuildCharacterInfo(Transform? parent)
    {
        var go = GameObject.CreateUI("PopupCharacterInfo", parent);
        var root = go.RectTransform!;
        root.Stretch();
        Fill(Stretch("Dim", root), new Color(0, 0, 0, 0.6f), raycast: true);
        var d = Rect("Design", root, new Vector2(AccountTemplates.DesignWidth, AccountTemplates.DesignHeight));
        d.LocalScale = new Vector3(AccountTemplates.DesignScale, AccountTemplates.DesignScale, 1);
        var card = AccountTemplates.Card(d, 1000, 0);
        AccountTemplates.Heading(card, "ORVEL.Character.InfoTitle", 400);
        var back = AccountTemplates.CardBackButton(card, 400);
        var purple = InfoText(card, "TextPurple", "ORVEL.Character.InfoScore", 180);
        var yellow = InfoText(card, "TextYellow", "ORVEL.Character.InfoInGame", -60);
        // These two repeat the texts above with the same keys and positions and start hidden. They
        // are alternatives, so showing one calls for hiding its twin, or the lines would overlap.
        var custom2 = InfoText(card, "CustomColourText2", "ORVEL.Character.InfoScore", 180);
        var custom3 = InfoText(card, "CustomColourText3", "ORVEL.Character.InfoInGame", -60);
        custom2.GameObject.SetActive(false);
        custom3.GameObject.SetActive(false);
        // Each sample bar sits under the text that explains it and takes its colour from the
        // constant the real meters use.
        Fill(Rect("ScoreSample", card, new Vector2(300, 34), new Vector2(0, 40)), ScoreMeter, SpriteFactory.RoundedRect(10));
        Fill(Rect("InGameSample", card, new Vector2(300, 34), new Vector2(0, -200)), InGameMeter, SpriteFactory.RoundedRect(10));
        AccountTemplates.Localized(Rect("Footer", card, new Vector2(820, 110), new Vector2(0, -360)), "ORVEL.Character.InfoUnlock", 36, Muted);
        // Added last: the popup colours its texts when it is created.
        var popup = go.AddComponent<PopupCharacter>();
        (popup.backButton, popup.TextPurple, popup.TextYellow, popup.CustomColourText2, popup.CustomColourText3) = (back, purple, yellow, custom2, custom3);
        return go;
    }

    /// <summary>
    /// Makes one explanatory text with colour tags enabled and returns its localising component.
    /// The exclamation mark only silences the compiler: the method relies on Localized having put
    /// that component on the same object.
    /// </summary>
    private static LocalizedTextUI InfoText(RectTransform card, string name, string key, float y)
    {
        var text = AccountTemplates.Localized(Rect(name, card, new Vector2(820, 170), new Vector2(0, y)), key, 42, Ink);
        text.SupportRichText = true;
        return text.GetComponent<LocalizedTextUI>()!;
    }
}
