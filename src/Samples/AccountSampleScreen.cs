using Engine;
using Engine.UI;
using Sdk.Localization;

namespace ORVEL.Samples;

/// <summary>One of the account panels on its own, over the lobby's canvas, as the panel manager opens it.</summary>
public static class AccountSampleScreen
{
    /// <summary>The screen names and the panels they show.</summary>
    public static readonly IReadOnlyDictionary<string, PANEL> Panels = new Dictionary<string, PANEL>(StringComparer.OrdinalIgnoreCase)
    {
        ["login"] = PANEL.LOGIN_CHOICE,
        ["login-email"] = PANEL.LOGIN_EMAIL,
        ["register"] = PANEL.REGISTER_EMAIL,
        ["forgot"] = PANEL.FORGOT,
        ["guest"] = PANEL.LOGIN_GUEST,
        ["upgrade"] = PANEL.REGISTER_CHOICE,
        ["guest-register"] = PANEL.GUEST_REGISTER_EMAIL,
        ["agreement"] = PANEL.AGREEMENT,
        ["agreement-picker"] = PANEL.AGREEMENT,
        ["social-consent"] = PANEL.LOGIN_CHOICE,
        ["settings"] = PANEL.SETTINGS,
        ["language"] = PANEL.LANGUAGE,
        ["bank"] = PANEL.BANK,
        ["charity-info"] = PANEL.CHARITY_INFO,
        ["charity-pick"] = PANEL.CHARITY_PICK,
        ["charity-scroll"] = PANEL.CHARTIY_SCROLL,
        ["account"] = PANEL.ACCOUNT,
        ["account-guest"] = PANEL.ACCOUNT,
        ["wallet"] = PANEL.INVITE_STATUS,
        ["wallet-pending"] = PANEL.INVITE_STATUS,
        ["invite"] = PANEL.INVITE_FRIENDS,
        ["invite-channels"] = PANEL.INVITE_BUTTONS,
        ["contacts"] = PANEL.CONTACT_LIST,
    };

    /// <summary>The stand-alone screens of the account subsystem, by name.</summary>
    public static readonly IReadOnlyDictionary<string, Func<GameObject>> Others = new Dictionary<string, Func<GameObject>>(StringComparer.OrdinalIgnoreCase)
    {
        ["characters"] = () => Characters(showInfo: false),
        ["character-info"] = () => Characters(showInfo: true),
        ["friends"] = () =>
        {
            // The social network's friend list as its answer leaves it, then the invite popup.
            PopupInvite.Friends = [.. new[] { "Ada Lane", "Ben Moss", "Chloe Ng", "Daniel Okafor", "Eve Stone", "Farid Haddad", "Grace Ito", "Hugo Brandt" }
                .Select((n, i) => new FacebookFriend("@", n, (1000 + i).ToString(System.Globalization.CultureInfo.InvariantCulture), null))];
            var canvas = Build(PANEL.NONE);
            ForegroundManager.Instance.OpenStaticPopup(POPUP.INVITE_FRIENDS, null);
            return canvas;
        },
        ["delete-account"] = () =>
        {
            // A guest signed in with the server, so the panel gets a real confirmation picture.
            Constants.TIME_TO_DRAW = new DIVevo.TimeToDraw("pot-main", "", 3 * 3600, -1);
            Constants.IS_POT_LOADED = true;
            var canvas = Build(PANEL.NONE);
            canvas.AddComponent<SignInThenOpen>().panel = PANEL.DELETE_ACCOUNT;
            return canvas;
        },
    };

    /// <summary>The character list at level 20 with Flora chosen; with <paramref name="showInfo"/> the information popup opens on its own.</summary>
    public static GameObject Characters(bool showInfo)
    {
        PlayerProfile.Level = new LevelInfo(Encryption.Encrypt(Constants.KEY_1, Constants.KEY_2, 20), "", "");
        PlayerProfile.currentCharacter = CHARACTER.Flora;
        Engine.Settings.Settings.Store.SetInt(LoadCharacterData.ShowedInfoKey, showInfo ? 0 : 1);
        var canvas = Build(PANEL.NONE);
        Resources.Instantiate(AccountMenuTemplates.CharacterListTemplate, canvas.Transform);
        return canvas;
    }

    /// <summary>The panel of a screen name; "agreement-picker" also opens the day picker once the panel is up.</summary>
    public static GameObject Build(string name)
    {
        if (Others.TryGetValue(name, out var other)) return other();
        if (Panels[name] == PANEL.ACCOUNT)
        {
            // An e-mail player who never entered a referral code, or a guest.
            var guest = name.Equals("account-guest", StringComparison.OrdinalIgnoreCase);
            LoginManager.Instance.loginType = guest ? LOGIN_TYPE.GUEST : LOGIN_TYPE.EMAIL;
            PlayerProfile.refUsed = false;
            Engine.Settings.Settings.Store.SetInt("GransolGuestUser", guest ? 1 : 0);
        }
        if (Panels[name] == PANEL.INVITE_FRIENDS)
        {
            PlayerProfile.FirstName = "Ada";
            PlayerProfile.userRefInfo = new DIVevo.UserRefInfo("", "", "u-1", "", "ada7x2", 0, 0);
        }
        if (Panels[name] == PANEL.CONTACT_LIST)
        {
            ContactLists.TYPE = CONTACT_TYPE.EMAIL;
            ContactLists.DATA = """
                [{"fName":"Ada","lName":"Lane","emails":["ada@example.com"]},{"fName":"Ben","lName":"Moss","emails":["ben@example.com"]},
                 {"fName":"Chloe","lName":"Ng","emails":["chloe@example.com"]},{"fName":"Daniel","lName":"Okafor-Whitfield of Brightwater","emails":["dan@example.com"]},
                 {"fName":"Eve","lName":" ","emails":["eve@example.com"]},{"fName":"Farid","lName":"Haddad","emails":["farid@example.com"]},
                 {"fName":"Grace","lName":"Ito","emails":["grace@example.com"]}]
                """;
        }
        var canvas = Build(Panels[name]);
        if (name.Equals("agreement-picker", StringComparison.OrdinalIgnoreCase)) canvas.AddComponent<OpenPickerLater>();
        if (name.Equals("social-consent", StringComparison.OrdinalIgnoreCase)) canvas.AddComponent<AskSocialLoginLater>();
        if (Panels[name] == PANEL.INVITE_STATUS) canvas.AddComponent<FillWalletLater>().Pending = name.EndsWith("-pending", StringComparison.OrdinalIgnoreCase);
        return canvas;
    }

    public static GameObject Build(PANEL panel)
    {
        SampleLanguage.Ensure();
        LocalizationManager.Instance.Initialize();
        EventSystem.EnsureExists();
        _ = ResolutionManager.Instance;
        _ = ForegroundManager.Instance;
        if (panel == PANEL.BANK)
        {
            PlayerProfile.DrawPoints = Encryption.Encrypt(Constants.KEY_1, Constants.KEY_2, 12345);
            PlayerProfile.BankTickets = Encryption.Encrypt(Constants.KEY_1, Constants.KEY_2, 123456);
        }
        if (panel is PANEL.CHARITY_PICK or PANEL.CHARTIY_SCROLL) SampleCharities();
        if (panel == PANEL.INVITE_STATUS)
            Constants.CASH_DATA = new CashData(12.5m, 30m, 10m, 1m, "", 0m, 10000);
        // The account screens show a player signed in to no server, whatever an earlier sample left stored.
        if (panel is PANEL.ACCOUNT or PANEL.INVITE_FRIENDS or PANEL.INVITE_BUTTONS or PANEL.CONTACT_LIST) NetworkID.UserID = "";
        if (panel is PANEL.BANK or PANEL.CHARITY_INFO or PANEL.CHARITY_PICK or PANEL.CHARTIY_SCROLL or PANEL.ACCOUNT or PANEL.INVITE_FRIENDS or PANEL.INVITE_BUTTONS or PANEL.CONTACT_LIST or PANEL.INVITE_STATUS)
        {
            // A draw hours away, so the strip counts down instead of tabulating.
            Constants.TIME_TO_DRAW = new DIVevo.TimeToDraw("pot-main", "", 3 * 3600, -1);
            Constants.IS_POT_LOADED = true;
        }
        var (canvas, _) = ShellTemplates.BuildCanvas(Constants.MIDGROUND, null, 0);
        PanelManager.Instance.OpenPanel(panel);
        return canvas.GameObject;
    }

    /// <summary>Three charities as a charities answer would leave them, the second one supported.</summary>
    private static void SampleCharities()
    {
        static DIVevo.CharityInfoData Charity(string id, string name, long tickets, string blurb) =>
            new(blurb, id, "Springfield", "Canada", "", tickets, 0, "", tickets * 10, "", name, "", true, 0, "https://example.org/" + id);
        Constants.CHARITY_DATA =
        [
            Charity("c1", "Brightwater Aid|Clean water for every village", 1200, "Brightwater Aid digs wells and builds filters in villages that have no safe water. Every share of the charity prize pays for a filter that serves a family for ten years."),
            Charity("c2", "Northern Lights Food Bank", 2650, "The food bank collects and shares fresh food with families across the region, and runs a school breakfast club five days a week."),
            Charity("c3", "Little Paws Rescue", 350, "A shelter that rescues, treats and rehomes cats and dogs."),
        ];
        Constants.MAX_CHARITY_TICKETS = 4200;
        PlayerProfile.CharityID = "c2";
        Constants.CURRENT_CHARITY = 0;
    }
}

/// <summary>
/// Shows the wallet as the server's answers would leave it (there is no server behind a sample): earned rows
/// of each kind and the balances, or, on the pending tab, three invites.
/// </summary>
internal sealed class FillWalletLater : Component
{
    public bool Pending;
    private int _frames;

    protected override void Update()
    {
        if (++_frames != 40 || FindFirstObjectByType<InviteStatus>() is not { } wallet) return;
        var fg = ForegroundManager.Instance;
        if (fg.popup is { } popup && fg.isPopupShow) popup.ClosePopup();
        fg.HideLoader();
        if (Pending) wallet.pendingButton!.IsOn = true;
        var tab = wallet.GetComponentsInChildren<InviteStatusToggle>(includeInactive: true).First(t => t.type == (Pending ? INVITE_STATUS.PENDING : INVITE_STATUS.EARNED));
        tab.OnSucceed(Pending
            ? "[{\"name\":\"Maya\",\"lastName\":\"Lindqvist\",\"amount\":1000},{\"name\":\"Tom\",\"lastName\":\"Okafor\",\"amount\":1000},{\"name\":\"Priya\",\"lastName\":\"Raman-Castellanos\",\"amount\":1000}]"
            : "[{\"type\":1,\"amount\":1.0,\"baseName\":\"Maya\",\"baseLastname\":\"Lindqvist\"},{\"type\":3,\"amount\":1.0},{\"type\":4,\"amount\":10.0},{\"type\":3,\"amount\":1.0}]");
        tab.OnUpdateCash(true);
        if (fg.popup is { } again && fg.isPopupShow) again.ClosePopup();
        Enabled = false;
    }
}

/// <summary>Picks March 2001 on the agreement panel and opens its day picker, a few frames in.</summary>
internal sealed class OpenPickerLater : Component
{
    private int _frames;

    protected override void Update()
    {
        if (++_frames != 40 || FindFirstObjectByType<Agreement>() is not { } agreement) return;
        agreement.RecieveMessage("March", 3, BIRTHDAY.MONTH);
        agreement.RecieveMessage("2001", 2001, BIRTHDAY.YEAR);
        agreement.ClickDay();
        Enabled = false;
    }
}

/// <summary>Starts the social SDK's login over the login choice, a few frames in; the SDK's consent view shows.</summary>
internal sealed class AskSocialLoginLater : Component
{
    private int _frames;

    protected override void Update()
    {
        if (++_frames != 20) return;
        var sdk = PlatformSdks.Social;
        sdk.Init(() => DispatcherManager.RunOnMainThread(() => sdk.LogInWithReadPermissions(FacebookManager.ReadPermissions(ExclusiveConstants.MINIGAME_ID), _ => { })), _ => { });
        Enabled = false;
    }
}

/// <summary>Registers the app and signs a guest in with the server, then opens a panel.</summary>
internal sealed class SignInThenOpen : Component
{
    public PANEL panel;
    private int _step;

    protected override void Update()
    {
        var net = NetworkCommunication.Instance;
        switch (_step)
        {
            case 0:
                NetworkCommunication.ResetAllData(true);      // a sample starts as a fresh install
                net.RegisterApp();
                _step = 1;
                break;
            case 1 when NetworkID.AppToken.Length > 0:
                LoginManager.Instance.LoginUser(LOGIN_TYPE.GUEST, null, false);
                _step = 2;
                break;
            case 2 when net.registered:
                PanelManager.Instance.OpenPanel(panel);
                _step = 3;
                break;
            case 3:
                // The new player's welcome tutorial is not what this sample shows.
                foreach (var popup in FindObjectsByType<StaticPopup>()) popup.ClosePopup();
                break;
        }
    }
}
