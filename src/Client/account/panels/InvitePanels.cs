/*
 * Two panels let a player invite friends, and a static class builds the texts they send.
 * InviteFriends either opens InviteButtons or shares the player's code at once. InviteButtons asks
 * the native plug-in for a contact list and gets the answer through two NativeManager events,
 * attached in OnEnable and detached in OnDisable. The tapped channel waits in a field until that
 * answer comes, then goes with the JSON into the static fields of ContactLists before the contact
 * panel opens.
 */
using Engine;
using Engine.Settings;
using Engine.UI;

namespace ORVEL;

/// <summary>The texts the invite screens share: the referral message, its subject and the share picture.</summary>
public static class InviteTexts
{
    public const string SubjectTail = " invited you to play Gran Sol";
    public const string NoContactPermission = "Access to your contacts is not enabled. Go to the settings menu and to update your contact settings.";

    /// <summary>The player's first name followed by " invited you to play Gran Sol".</summary>
    public static string Subject => UiCaptions.Format("{0}" + SubjectTail, PlayerProfile.FirstName);

    /// <summary>The referral message for the current pot's prize, with or without the link.</summary>
    public static string Message(bool includeLink) =>
        Constants.REFERRAL_MSG(Constants.INVITE_TICKET_AMOUNT, Pots.Instance.CurrentPot.EndSize, includeLink, false);

    /// <summary>
    /// A missing setting reads as 0, so a player without the stored flag takes the e-mail route in
    /// OnShareCode.
    /// </summary>
    public static bool IsSocialUser => Settings.Store.GetInt("GransolFacebookUser", 0) == 1;
}

/// <summary>
/// The invite panel: the player's own referral code and the offer, with two actions: invite friends
/// (the channel panel) and share the code (the e-mail composer, or the social share for social logins).
/// </summary>
public sealed class InviteFriends : AccountPanel
{
    public Button? inviteFriends;
    public Button? shareCode;
    public Button? backButton;
    public Text? codeText;
    public LocalizedTextUI? infoText;
    private string _code = "";

    internal string Code => _code;

    public override void Init()
    {
        base.Init();
        InitStripPanel(PANEL.INVITE_FRIENDS);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        var personal = PlayerProfile.userRefInfo.personalRefCode;
        // The code is taken once. While it is still missing, each enable tries again; once _code
        // is set, later enables leave the field and the label alone.
        if (_code.Length == 0 && !string.IsNullOrEmpty(personal))
        {
            _code = personal.ToUpperInvariant();
            if (codeText is not null) codeText.TextValue = _code;
        }
        var amount = Constants.INVITE_TICKET_AMOUNT;
        // The cap before the cast keeps an amount above 2147483647 from wrapping to a wrong count,
        // while the text itself gets the uncapped amount. The invariant culture gives the cash
        // figure a decimal point in any device language: 5 becomes 5.00.
        infoText?.ReplaceWithStringAndPural(true, (int)Math.Min(amount, int.MaxValue),
            [Conversion.AddCommas(amount), Constants.CASH_DATA.CashConstantAmount.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture)], null, null);
    }

    public override void OnPanelReady()
    {
        base.OnPanelReady();
        Foreground.HideLoader();
    }

    public override void AddListeners()
    {
        base.AddListeners();
        Bind(inviteFriends, OnInviteFriends);
        Bind(shareCode, OnShareCode);
        Bind(backButton, ClickBack);
    }

    /// <summary>
    /// A button bound in AddListeners has to be listed here too, or its handler stays attached.
    /// </summary>
    public override void RemoveListeners() => Unbind(inviteFriends, shareCode, backButton);

    public void OnInviteFriends()
    {
        Analytics.RecordFreeStuffButtonInteractions("Offer", "Invite Friends With Code");
        Forward();
        PanelManager.Instance.OpenPanel(PANEL.INVITE_BUTTONS);
    }

    public void OnShareCode()
    {
        Analytics.RecordFreeStuffButtonInteractions("Offer", "Share Code With Friends");
        Forward();
        // The body goes without the link; the social share passes Constants.LINK_CODE as an
        // argument of its own.
        var body = InviteTexts.Message(includeLink: false);
        var header = InviteTexts.Subject;
        if (!InviteTexts.IsSocialUser) NativeManager.SendEmailMessage(body, header, "", true);
        else FacebookManager.Instance.ShareUsOnFacebook(Constants.SHARE_FB_IMAGE, body, header, Constants.LINK_CODE);
    }

    public void ClickBack()
    {
        Backward();
        PanelManager.Instance.OpenPanel(PANEL.ACCOUNT);
    }
}

/// <summary>
/// The invite channels: SMS and e-mail through the phone book and the contact picker, and a message
/// through the social network's and the messenger's apps when they are installed.
/// </summary>
public sealed class InviteButtons : AccountPanel
{
    public const float BUTTON_HEIGHT = 160f;

    public Button? smsButton;
    public Button? emailButton;
    public Button? facebookButton;
    public Button? whatsAppButton;
    public RectTransform? layoutGroup;
    public Button? backButton;
    private CONTACT_TYPE _contactType;
    /// <summary>
    /// Channels shown, from 2 to 4: SMS and e-mail always count, the other two only when their app
    /// can send. UpdateButtons turns it into a height.
    /// </summary>
    private int _buttonCount = 4;
    private VerticalLayoutGroup? _verticalLayout;

    internal int ButtonCount => _buttonCount;

    public override void Init()
    {
        base.Init();
        InitStripPanel(PANEL.INVITE_BUTTONS);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        // The checks below only subtract, so without this reset a second enable would lower the
        // count again and shorten the list.
        _buttonCount = 4;
        _verticalLayout ??= layoutGroup?.GetComponent<VerticalLayoutGroup>();
        if (!NativeManager.CanSendFBMessage())
        {
            facebookButton?.GameObject.SetActive(false);
            _buttonCount--;
        }
        if (!NativeManager.CanSendWhatsAppMessage())
        {
            whatsAppButton?.GameObject.SetActive(false);
            _buttonCount--;
        }
        // Both channels answer through one handler that receives only the JSON, which is why
        // _contactType is set before each request.
        NativeManager.getContactListSMSEvent += OnGetContactLists;
        NativeManager.getContactListEMAILEvent += OnGetContactLists;
        // The answer is not awaited here; ContactsAllowed checks the permission again at the tap.
        if (!PermissionsManager.Instance.HasContactPermissions()) PermissionsManager.Instance.ShowContactPermission();
        UpdateButtons();
    }

    protected override void OnDisable()
    {
        // Mirrors OnEnable. A handler left attached would be added again on the next enable, and
        // one answer would then be handled twice.
        NativeManager.getContactListSMSEvent -= OnGetContactLists;
        NativeManager.getContactListEMAILEvent -= OnGetContactLists;
        base.OnDisable();
    }

    public override void AddListeners()
    {
        base.AddListeners();
        Bind(smsButton, OnSMSClick);
        Bind(emailButton, OnEmailClick);
        Bind(facebookButton, OnFacebookClick);
        Bind(whatsAppButton, OnWhatsAppClick);
        Bind(backButton, ClickBack);
    }

    public override void RemoveListeners() => Unbind(smsButton, emailButton, facebookButton, whatsAppButton, backButton);

    /// <summary>Sizes the channel list for the buttons shown.</summary>
    public void UpdateButtons()
    {
        if (layoutGroup is null) return;
        var spacing = _verticalLayout?.Spacing ?? 0f;
        // The height is n buttons plus the n - 1 gaps between them. With 4 buttons and a spacing
        // of 20 that is 4 * 160 + 20 * 3 = 700, with 2 buttons 340. The width is kept.
        layoutGroup.SizeDelta = layoutGroup.SizeDelta with { Y = _buttonCount * BUTTON_HEIGHT + spacing * (_buttonCount - 1) };
    }

    /// <summary>
    /// Gate for the SMS, e-mail and WhatsApp taps. Without the permission it opens the dialog
    /// itself, so a caller only has to return.
    /// </summary>
    private static bool ContactsAllowed()
    {
        if (PermissionsManager.Instance.HasContactPermissions()) return true;
        Foreground.OpenPopup1Btn(POPUP.SIMPLE_DIALOG, UiCaptions.Text(InviteTexts.NoContactPermission), Localize("ORVEL.Header.Info"),
            Localize("ORVEL.Popup.Btn.Ok"), null, TextAnchor.UpperCenter);
        return false;
    }

    public void OnSMSClick()
    {
        if (!ContactsAllowed()) return;
        Forward();
        _contactType = CONTACT_TYPE.SMS;
        NativeManager.AskForContactSMS();
    }

    public void OnEmailClick()
    {
        if (!ContactsAllowed()) return;
        Forward();
        _contactType = CONTACT_TYPE.EMAIL;
        NativeManager.AskForContactEMAIL();
    }

    public void OnFacebookClick()
    {
        Forward();
        // The pattern fails both for a missing button and for one that OnEnable has hidden.
        if (facebookButton is not { GameObject.ActiveSelf: true }) return;
        // Calls REFERRAL_MSG directly because the last flag is true here, while
        // InviteTexts.Message fixes it to false.
        var link = Constants.REFERRAL_MSG(Constants.INVITE_TICKET_AMOUNT, Pots.Instance.CurrentPot.EndSize, true, true);
        NativeManager.SendFBMessage(link, link, "", Constants.SHARE_FB_IMAGE, link);
    }

    public void OnWhatsAppClick()
    {
        if (!ContactsAllowed()) return;
        Forward();
        if (whatsAppButton is not { GameObject.ActiveSelf: true }) return;
        NativeManager.SendWhatsAppMessage(InviteTexts.Message(includeLink: true));
    }

    /// <summary>A contact list from the plug-in: an empty or failed one is a dialog, any other opens the picker.</summary>
    public void OnGetContactLists(string json)
    {
        // These are exact matches: null, the word error and an empty JSON array are the three
        // answers that stop here.
        if (json is null or "error" or "[]")
        {
            Foreground.OpenPopupSimple(POPUP.SIMPLE_DIALOG, Constants.GetSimpleInfo("contact_list"), null, null, null, null, TextAnchor.UpperCenter, BUTTON_NUM.NONE);
            return;
        }
        // Both static fields are filled before OpenPanel, so the channel and the list are in place
        // when the picker opens.
        ContactLists.TYPE = _contactType;
        ContactLists.DATA = json;
        PanelManager.Instance.OpenPanel(PANEL.CONTACT_LIST);
    }

    public void ClickBack()
    {
        Backward();
        PanelManager.Instance.OpenPanel(PANEL.INVITE_FRIENDS);
    }
}
