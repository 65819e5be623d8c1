/*
 * Drives the account menu, a scrollable list of rows plus a profile picture fetched for social
 * logins. Init caches the referral button's image, OnEnable picks the picture state and refreshes
 * the rows, and AddListeners ties each button to a handler that opens a panel, a dialog or a web
 * request. The picture is requested from OnPanelReady and again from UpdateConnection, and _sprite
 * is the shared marker that one is already held. Contest rules are fetched on demand, with the
 * last stored copy as fallback. Logout must stop the download and drop _sprite so that the next
 * login starts clean.
 */
using System.Collections;
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.Settings;
using Engine.UI;
using Engine.Web;

namespace ORVEL;

/// <summary>
/// The account menu: the player's social picture (social logins only) and a scrollable list of rows:
/// register (guests), how it works, settings, invite friends, wallet, referral code, review, contest
/// rules, language, delete account and log out. Each row opens a panel, a dialog or a request.
/// </summary>
public sealed class Account : AccountPanel
{
    /// <summary>
    /// Height that UpdateButtons assumes for every active row when it sizes the list. If the rows
    /// are laid out at another height, this must change with them or the scroll range will be off.
    /// </summary>
    public const float BUTTON_SIZE = 164f;

    public const string RulesPath = "/ogw/rules-plain";
    public const string ContestHeaderKey = "GransolContestHeader";
    public const string ContestBodyKey = "GransolContestBody";
    /// <summary>
    /// The used-referral mark is read from two stored keys, this plain integer and the encrypted
    /// string below; a 1 in either one hides the referral row.
    /// </summary>
    public const string RefUsedKey = "urcc";
    public const string RefUsedCipherKey = "urccstr";
    public const string ReviewTitleKey = "ORVEL.Account.ReviewTitle";
    public const string ReviewTextKey = "ORVEL.Account.ReviewText";

    /// <summary>
    /// Tint of the referral button for a guest login; the colour below it is used for every other
    /// login type.
    /// </summary>
    public Color first = Color.White;
    public Color second = Color.White;
    public GameObject? imageDefault;
    public GameObject? loading;
    public Image? userImage;
    public Button? orvelAnimationButton;
    public Button? registerButton;
    public Button? learnMoreButton;
    public Button? settingButton;
    public Button? inviteButton;
    public Button? inviteStatusButton;
    public Button? enterButton;
    public Button? loveButton;
    public Button? ruleButton;
    public Button? languageButton;
    public Button? deleteAccountButton;
    public Button? logoutButton;
    public Button? backButton;
    public RectTransform? content;
    public ScrollRect? scorllRect;
    private VerticalLayoutGroup? _layoutGroup;
    private string _link = "";
    /// <summary>
    /// Null means no picture is held, which is what lets LoadFbImage start a download. This panel
    /// creates the sprite's texture and destroys it at logout.
    /// </summary>
    private Sprite? _sprite;
    private Image? _enterBtnImage;
    /// <summary>
    /// Size of the picture's rectangle before the first download resized it; null until then.
    /// </summary>
    private Vector2? _frameSize;
    private EngineTask? _pictureTask;

    /// <summary>The downloaded social picture, until logout.</summary>
    internal Sprite? Picture => _sprite;

    /// <summary>How many social pictures this panel started to download (tests).</summary>
    internal int PictureDownloads { get; private set; }

    public override void Init()
    {
        base.Init();
        _enterBtnImage ??= enterButton?.GetComponent<Image>();
        InitStripPanel(PANEL.ACCOUNT);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        _layoutGroup ??= content?.GetComponent<VerticalLayoutGroup>();
        if (_sprite is null)
        {
            PlatformDebugConsole.Print("Account: social login " + PlatformSdks.Social.IsLoggedIn);
            // Stored as a social user but without a live session, the player gets the default
            // picture, since LoadFbImage would refuse to download in that state.
            if (!PlatformSdks.Social.IsLoggedIn && IsSocialUser) ShowDefault();
            UpdateButtons();
        }
        else ShowFBImage();
        // Inactive children are included so that the label is found and its key set even while it
        // is hidden.
        loveButton?.GetComponentInChildren<LocalizedTextUI>(includeInactive: true)?.UpdateKey("ORVEL.Main.ACCOUNT.LoveThisGame");
    }

    public override void AddListeners()
    {
        base.AddListeners();
        // The two conditional bindings use the same switches as RemoveListeners; change them in
        // both places, or a button could stay bound after removal.
        if (Constants.IS_DRAGON) Bind(orvelAnimationButton, OnRunOrvel);
        if (MiniGameProperties.Instance.ShowWalletInSettings) Bind(inviteStatusButton, OnClickStatus);
        Bind(registerButton, OnClickRegister);
        Bind(learnMoreButton, OnClickLearnMore);
        Bind(settingButton, OnClickSetting);
        Bind(inviteButton, OnClickInvite);
        Bind(enterButton, OnClickEnter);
        Bind(loveButton, OnClickLove);
        Bind(ruleButton, OnClickRule);
        Bind(languageButton, OnClickLanguage);
        Bind(deleteAccountButton, OnClickDeleteAccount);
        Bind(logoutButton, OnClickLogout);
        Bind(backButton, ClickBack);
    }

    public override void RemoveListeners()
    {
        if (Constants.IS_DRAGON) Unbind(orvelAnimationButton);
        if (MiniGameProperties.Instance.ShowWalletInSettings) Unbind(inviteStatusButton);
        Unbind(registerButton, learnMoreButton, settingButton, inviteButton, enterButton, loveButton, ruleButton,
            languageButton, deleteAccountButton, logoutButton, backButton);
    }

    public override void UpdateConnection()
    {
        // A restored connection retries the picture. This is harmless when one is already held,
        // because LoadFbImage returns at once.
        if (_isConnect) LoadFbImage();
    }

    public override void OnPanelReady()
    {
        base.OnPanelReady();
        LoadFbImage();
    }

    /// <summary>
    /// Reads the stored login flag, which is separate from the SDK's session state; LoadFbImage
    /// requires both.
    /// </summary>
    private static bool IsSocialUser => Settings.Store.GetInt("GransolFacebookUser", 0) == 1;

    /// <summary>Whether the referral-code row is hidden: a code was used on this device or account, or the player is a guest.</summary>
    public static bool ReferralCodeUsed()
    {
        var store = Settings.Store;
        // A missing key falls back to an encrypted 0, so a player with nothing stored counts as
        // not having used a code.
        var used = EconomyCipher.DecryptInt(store.GetString(RefUsedCipherKey, EconomyCipher.Encrypt(0)), 0) == 1;
        return used || Constants.IS_REF_DEVICE_USED || PlayerProfile.refUsed
            || store.GetInt("GransolGuestUser", 0) == 1 || store.GetInt(RefUsedKey, 0) == 1;
    }

    /// <summary>
    /// Shows the rows for the login kind, the referral state and the build's switches, then sizes the list
    /// for the rows shown, so the last one (log out) can be scrolled into view.
    /// </summary>
    public void UpdateButtons()
    {
        var login = LoginManager.Instance.loginType;
        registerButton?.GameObject.SetActive(login == LOGIN_TYPE.GUEST);
        if (ReferralCodeUsed())
        {
            enterButton?.GameObject.SetActive(false);
        }
        else
        {
            enterButton?.GameObject.SetActive(true);
            if (_enterBtnImage is not null) _enterBtnImage.Color = login == LOGIN_TYPE.GUEST ? first : second;
        }
        orvelAnimationButton?.GameObject.SetActive(Constants.IS_DRAGON);
        // These two switches work in one direction: this one can only hide its row and the next
        // can only show its row. With a switch off, the row keeps whatever state it already had.
        if (MiniGameProperties.Instance.InviteFriendsDisabled) inviteButton?.GameObject.SetActive(false);
        if (MiniGameProperties.Instance.ShowWalletInSettings) inviteStatusButton?.GameObject.SetActive(true);

        if (content is not null)
        {
            // Must run after the SetActive calls above, since it counts the direct children that
            // are switched on. ActiveSelf ignores the parents, so the count holds even while the
            // panel itself is hidden.
            var rows = content.Children.Count(c => c.GameObject.ActiveSelf);
            var spacing = _layoutGroup?.Spacing ?? 0f;
            // One spacing is added per row, not per gap. With 10 active rows and a spacing of 8,
            // the height is 10 * 164 + 10 * 8 = 1720. The width is left alone.
            content.SizeDelta = content.SizeDelta with { Y = rows * BUTTON_SIZE + rows * spacing };
        }
        if (scorllRect is not null) scorllRect.NormalizedPosition = new Vector2(1, 1);
    }

    // ----- the social picture -----

    public void ShowDefault()
    {
        loading?.SetActive(false);
        imageDefault?.SetActive(true);
        // Hides the picture's parent rather than the picture, so anything else under that parent
        // disappears with it. ShowFBImage switches the same object back on.
        userImage?.Transform.Parent?.GameObject.SetActive(false);
    }

    public void ShowFBImage()
    {
        loading?.SetActive(false);
        userImage?.Transform.Parent?.GameObject.SetActive(true);
        imageDefault?.SetActive(false);
    }

    /// <summary>The social network's large profile picture of a social id; "" for an id that is not all digits.</summary>
    public static string PictureAddress(string? fbId)
    {
        // The id becomes part of a web address, so only the characters 0 to 9 pass: "123" yields a
        // path ending in "123/picture?type=large", while "12a", null and "" yield "".
        if (string.IsNullOrEmpty(fbId) || !fbId.All(char.IsAsciiDigit)) return "";
        return Constants.FB_GRAPH_LINK + fbId + "/picture?type=large";
    }

    public void LoadFbImage()
    {
        // Called from several places, so it first rules out a held picture, a missing session and
        // a non-social user. A failed download leaves _sprite null, which allows a later call to
        // try again.
        if (_sprite is not null || !PlatformSdks.Social.IsLoggedIn || !IsSocialUser) return;
        _link = PictureAddress(PlayerProfile.FbId);
        if (_link.Length == 0)
        {
            PlatformDebugConsole.Print("Account: the social id is not a number; no picture");
            ShowDefault();
            return;
        }
        // The default picture stays visible together with the loading sign until the task ends in
        // ShowFBImage or ShowDefault.
        imageDefault?.SetActive(true);
        loading?.SetActive(true);
        // A call made during a download replaces it, so two tasks do not compete to set _sprite.
        // The counter therefore tallies starts, not successes.
        StopTask(_pictureTask);
        PictureDownloads++;
        _pictureTask = StartTask(WaitForFbImage(_link));
    }

    private IEnumerator WaitForFbImage(string url)
    {
        using var request = WebRequest.GetTexture(url);
        request.Timeout = 10;
        request.Send();
        yield return request;
        // A successful request without a decoded image is treated like a failure; past this check,
        // picture is not null.
        if (request.Result != WebRequestResult.Success || request.Image is not { } picture)
        {
            PlatformDebugConsole.Print("Account: the social picture did not load");
            ShowDefault();
            yield break;
        }
        var texture = new Texture2D(picture.Width, picture.Height, picture.Rgba) { Name = "social picture" };
        _sprite = Sprite.Create(texture, pivot: new Vector2(0.5f, 0.5f), pixelsPerUnit: 100f);
        if (userImage is not null)
        {
            var rect = userImage.RectTransform!;
            // Recorded once, before the resize below. Otherwise a second picture, after a logout
            // and new login, would be scaled to the first picture's size instead of the original
            // frame.
            _frameSize ??= rect.Size;
            var size = ImageLoader.ScaledSize(_frameSize.Value, picture.Width, picture.Height);
            rect.SetSizeWithCurrentAnchors(RectAxis.Horizontal, size.X);
            rect.SetSizeWithCurrentAnchors(RectAxis.Vertical, size.Y);
            userImage.Sprite = _sprite;
        }
        ShowFBImage();
    }

    // ----- the rows -----

    public void OnClickRegister()
    {
        Forward();
        OpenPanel(PANEL.REGISTER_CHOICE);
    }

    public void OnClickLearnMore() => Foreground.OpenStaticPopup(POPUP.NEW_TUTORIAL, null);

    public void OnClickSetting()
    {
        Forward();
        OpenPanel(PANEL.SETTINGS);
    }

    public void OnClickInvite()
    {
        Forward();
        OpenPanel(PANEL.INVITE_FRIENDS);
    }

    public void OnClickStatus()
    {
        Forward();
        OpenPanel(PANEL.INVITE_STATUS);
    }

    public void OnClickEnter()
    {
        Forward();
        var amount = Constants.INVITE_TICKET_AMOUNT;
        // The amount goes in twice, raw and as comma-separated text between colour tags. EnterCode
        // is handed over as the callback that receives the typed code.
        Foreground.OpenPopupSpecial(POPUP.REF_WELCOME, Constants.GetSpecialInfo("ref_welcome"), [amount],
            ["<color=#ffcc00>", Conversion.AddCommas(amount), "</color>"], EnterCode, null, TextAnchor.UpperCenter, BUTTON_NUM.NONE);
    }

    /// <summary>The referral dialog's answer: a blank code is refused, any other goes out in lower case.</summary>
    public static void EnterCode(string? code)
    {
        if (string.IsNullOrWhiteSpace(code))
        {
            Foreground.OpenPopupSimple(POPUP.SIMPLE_DIALOG, Constants.GetSimpleInfo("ref_blank_code"), null, null, null, null, TextAnchor.UpperCenter, BUTTON_NUM.NONE);
            return;
        }
        NetworkCommunication.Instance.EnterReferralCode(code.Trim().ToLowerInvariant(), "");
    }

    public void OnClickLove()
    {
        Forward();
        AskForReview();
    }

    /// <summary>The store-review question in the player's language.</summary>
    public static void AskForReview() =>
        NativeManager.AlertMessage(PlatformSeams.Localize(ReviewTitleKey), PlatformSeams.Localize(ReviewTextKey), 0);

    public void OnClickRule()
    {
        Forward();
        Foreground.ShowLoader(true, false);
        // Trimming the slash from the configured base avoids a double one, because RulesPath
        // starts with its own. The loader shown above stays up until WaitForRules hides it.
        StartTask(WaitForRules(AppConfig.Get(AppConfig.WebSiteBase).TrimEnd('/') + RulesPath));
    }

    private IEnumerator WaitForRules(string url)
    {
        using var request = WebRequest.Get(url);
        request.Timeout = 10;
        request.Send();
        yield return request;
        // Hidden before the result is examined, so that every branch below clears the loader.
        Foreground.HideLoader();
        if (request.Result == WebRequestResult.Success)
        {
            var body = request.Text.Trim();
            if (body.Length > 0)
            {
                var rules = new ConvertHTMLToString(body);
                // Each successful fetch overwrites the stored copy, which ShowStoredRules uses
                // when a later request fails or returns blank text.
                Settings.Store.SetString(ContestHeaderKey, rules.header);
                Settings.Store.SetString(ContestBodyKey, rules.body);
                ShowRules(rules.header, rules.body);
                yield break;
            }
            ShowStoredRules();
            yield break;
        }
        // The connection check and the dialog are reached only when the request failed and no
        // complete copy is stored.
        if (ShowStoredRules()) yield break;
        NetworkCommunication.Instance.CheckConnection();
        NoInternetDialog();
    }

    private static bool ShowStoredRules()
    {
        var header = Settings.Store.GetString(ContestHeaderKey, "");
        var body = Settings.Store.GetString(ContestBodyKey, "");
        // Both parts are needed; if either is empty nothing opens, and false tells the caller to
        // handle the failure itself.
        if (header.Length == 0 || body.Length == 0) return false;
        ShowRules(header, body);
        return true;
    }

    private static void ShowRules(string header, string body) =>
        Foreground.OpenPopup1Btn(POPUP.SIMPLE_DIALOG, body, header, "Ok", null, TextAnchor.UpperLeft);

    public void OnClickLanguage()
    {
        Forward();
        OpenPanel(PANEL.LANGUAGE);
    }

    public void OnClickDeleteAccount()
    {
        Forward();
        OpenPanel(PANEL.DELETE_ACCOUNT);
    }

    public void OnClickLogout()
    {
        Forward();
        // Unbinding comes first, so further presses on these buttons do nothing while the logout
        // runs.
        RemoveListeners();
        NetworkCommunication.Instance.LogoutUser();
        NetworkCommunication.ForceLogout(NetPanel.LOGIN_CHOICE);
        // The download is stopped before the picture is released; a task left running could set
        // _sprite again with the previous player's picture. Clearing _sprite then lets LoadFbImage
        // work for the next login.
        StopTask(_pictureTask);
        if (_sprite is not null) _sprite.Texture.Destroy();
        _sprite = null;
    }

    public void ClickBack()
    {
        Backward();
        var scene = PlatformPanelManager.Instance.currentScene;
        // The menu can be opened from two scenes, and the current one decides where back leads; in
        // any other scene no panel is opened here.
        if (scene == SCENE.MAIN) OpenPanel(PANEL.GAME_SELECTION);
        else if (scene == SCENE.GAME) OpenPanel(PANEL.PAUSE);
    }

    public void OnRunOrvel()
    {
        // Repeats the switch tested when binding, because this public method can also be called
        // without the button.
        if (!Constants.IS_DRAGON) return;
        Constants.IS_CLICK_DRAGON = true;
        Foreground.stripPanel?.SetDragonsDrawTicket();
    }
}
