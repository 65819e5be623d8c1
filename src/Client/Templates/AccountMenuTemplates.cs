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
    static AccountMenuTemplates() => StaticState.Register(typeof(AccountMenuTemplates));

    public const string AccountPanel = "Account_MiniGame";

    internal static readonly (string Name, Func<Transform?, GameObject> Build)[] Panels =
    [
        (AccountPanel, BuildAccount),
    ];

    private static int _registered;

    public static readonly Color RowColour = new(0.93f, 0.95f, 0.99f);
    private static readonly Color Danger = new(0.86f, 0.27f, 0.27f);

    public static void EnsureRegistered() => AccountTemplates.RegisterOnce(ref _registered, Panels);

    // ----- the account menu -----

    private static GameObject BuildAccount(Transform? parent)
    {
        var (root, d, panel) = AccountTemplates.NewPanel<Account>(parent, "Account");
        var card = AccountTemplates.Card(d, 1560, -120);
        AccountTemplates.Heading(card, "ORVEL.Account.Title", 690);
        panel.backButton = AccountTemplates.CardBackButton(card, 690);

        var frame = Rect("Picture", card, new Vector2(200, 200), new Vector2(0, 520));
        var placeholder = Rect("ImageDefault", frame, new Vector2(200, 200), Vector2.Zero);
        Fill(placeholder, new Color(0.80f, 0.84f, 0.92f), SpriteFactory.Circle(64));
        Fill(Rect("Head", placeholder, new Vector2(80, 80), new Vector2(0, 28)), Color.White, SpriteFactory.Circle(64));
        Fill(Rect("Body", placeholder, new Vector2(130, 70), new Vector2(0, -55)), Color.White, SpriteFactory.RoundedRect(32));
        panel.imageDefault = placeholder.GameObject;
        var mask = Rect("UserImageFrame", frame, new Vector2(200, 200), Vector2.Zero);
        mask.GameObject.AddComponent<RectMask2D>();
        var picture = Rect("UserImage", mask, new Vector2(200, 200), Vector2.Zero);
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

        panel.registerButton = Row(content, "RegisterButton", "ORVEL.Account.Register", Green, Color.White);
        panel.learnMoreButton = Row(content, "LearnMoreButton", "ORVEL.Account.LearnMore");
        panel.settingButton = Row(content, "SettingButton", "ORVEL.Account.Settings");
        panel.inviteButton = Row(content, "InviteButton", "ORVEL.Account.Invite");
        panel.inviteStatusButton = Row(content, "InviteStatusButton", "ORVEL.Account.Wallet");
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
        panel.second = new Color(1f, 0.97f, 0.86f);
        return AccountTemplates.Done(root);
    }

    /// <summary>One menu row: a rounded bar of the menu's row height with a localised label.</summary>
    internal static Button Row(RectTransform content, string name, string key, Color? fill = null, Color? ink = null)
    {
        var rt = Rect(name, content, new Vector2(820, Account.BUTTON_SIZE), Vector2.Zero);
        var img = Fill(rt, fill ?? RowColour, SpriteFactory.RoundedRect(28), raycast: true);
        var button = rt.GameObject.AddComponent<Button>();
        button.TargetGraphic = img;
        var label = AccountTemplates.Localized(Stretch("Label", rt, 40, 0, 40, 0), key, 50, ink ?? Ink, bold: true);
        label.ResizeTextForBestFit = true;
        label.ResizeTextMinSize = 30;
        label.ResizeTextMaxSize = 50;
        return button;
    }

    private static Color Green => EconomyTemplates.Green;
}
