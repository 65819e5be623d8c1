using System.Text.Json;
using System.Text.Json.Serialization;
using Engine;
using Engine.UI;

namespace ORVEL;

/// <summary>The invite channels of the phone book.</summary>
public enum CONTACT_TYPE
{
    SMS = 0,
    EMAIL = 1,
}

/// <summary>One contact of the phone book: its names and its phone numbers or e-mail addresses.</summary>
public abstract class ContactRecord
{
    public string? fName { get; set; }
    public string? lName { get; set; }

    /// <summary>The numbers (phone contacts) or the addresses (e-mail contacts).</summary>
    public abstract IReadOnlyList<string> Data { get; }
    protected abstract bool IsPhone { get; }

    private static bool Missing(string? part) => string.IsNullOrWhiteSpace(part);

    /// <summary>The name shown: first and last name; one of them alone when the other is missing.</summary>
    public string name => Missing(fName) ? lName?.Trim() ?? "" : Missing(lName) ? fName!.Trim() : fName!.Trim() + " " + lName!.Trim();

    public string nameAndLast => PendingReferralText.Clean(fName) + "|" + PendingReferralText.Clean(lName);

    /// <summary>
    /// The contact's pending-referral entry: the names, then the e-mail part and the phone part. A phone
    /// contact's numbers fill both parts; a contact with nothing to reach it by ends in "$&amp;$@$&amp;$-".
    /// </summary>
    public string nameAndLastAndData
    {
        get
        {
            var data = string.Join(",", Data.Select(PendingReferralText.Clean).Where(d => d.Length > 0));
            if (data.Length == 0) return nameAndLast + "$&$@$&$-";
            return IsPhone ? nameAndLast + "$&$" + data + "$&$" + data : nameAndLast + "$&$" + data + "$&$-";
        }
    }
}

public sealed class PhoneContactList : ContactRecord
{
    public string[]? phones { get; set; }
    public override IReadOnlyList<string> Data => phones ?? [];
    protected override bool IsPhone => true;
}

public sealed class EmailContactList : ContactRecord
{
    public string[]? emails { get; set; }
    public override IReadOnlyList<string> Data => emails ?? [];
    protected override bool IsPhone => false;
}

[JsonSerializable(typeof(PhoneContactList[]))]
[JsonSerializable(typeof(EmailContactList[]))]
internal sealed partial class ContactJson : JsonSerializerContext;

/// <summary>The pending-referral text's separators, kept out of the values it joins.</summary>
public static class PendingReferralText
{
    /// <summary>The value without "$&amp;$", "|" and ",", which separate the text's entries and parts.</summary>
    public static string Clean(string? value) =>
        (value ?? "").Replace("$&$", "", StringComparison.Ordinal).Replace("|", "", StringComparison.Ordinal)
            .Replace(",", "", StringComparison.Ordinal).Trim();
}

/// <summary>
/// The contact picker: the phone book's contacts of one channel, sorted by name, searchable and
/// selectable; send composes the invitation through the plug-in, and when the plug-in reports it
/// "Sent" the chosen contacts go to the server as pending referrals.
/// </summary>
public sealed class ContactLists : AccountPanel
{
    static ContactLists() => StaticState.Register(typeof(ContactLists));

    public const float MAX_HEIGHT = 860f;
    public const float BUTTON_HEIGHT = 156f;
    public const string NoNumbers = "None of the chosen contacts has a phone number.";
    public const string NoAddresses = "None of the chosen contacts has an e-mail address.";

    public static CONTACT_TYPE TYPE;
    public static string? DATA;

    public GameObject? contactBtnPrefab;
    public RectTransform? content;
    public ScrollRect? scrollRect;
    public InputField? searchInput;
    public Image? magnifing;
    public Button? clearButton, sendButton, backButton;
    private VerticalLayoutGroup? _verticalLayout;
    private ContactRecord[] _contacts = [];
    private List<int> _index = [];
    private List<ButtonContactName>? _contactButtons;
    private CONTACT_TYPE _subscribed;

    internal IReadOnlyList<int> Selection => _index;
    internal IReadOnlyList<ButtonContactName> Rows => _contactButtons ?? [];
    internal IReadOnlyList<ContactRecord> Contacts => _contacts;

    public override void Init()
    {
        base.Init();
        InitStripPanel(PANEL.CONTACT_LIST, slideIn: false);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        if (sendButton is not null) sendButton.Interactable = false;
        _index = [];
        _contactButtons ??= [];
        _verticalLayout ??= content?.GetComponent<VerticalLayoutGroup>();
        if (searchInput is not null) searchInput.SetTextWithoutNotify("");
        magnifing?.GameObject.SetActive(true);
        clearButton?.GameObject.SetActive(false);
        LoadContacts();
        ButtonContactName.onclickButton += OnContactButtonClick;
        _subscribed = TYPE;
        if (_subscribed == CONTACT_TYPE.EMAIL) NativeManager.emailFinishedEvent += OnSendResult;
        else NativeManager.smsFinishedEvent += OnSendResult;
    }

    protected override void OnDisable()
    {
        if (searchInput is not null) searchInput.Interactable = false;
        ButtonContactName.onclickButton -= OnContactButtonClick;
        if (_subscribed == CONTACT_TYPE.EMAIL) NativeManager.emailFinishedEvent -= OnSendResult;
        else NativeManager.smsFinishedEvent -= OnSendResult;
        foreach (var row in _contactButtons ?? []) Destroy(row.GameObject);
        _contactButtons?.Clear();
        _index.Clear();
        base.OnDisable();
    }

    public override void OnPanelReady()
    {
        base.OnPanelReady();
        if (searchInput is not null) searchInput.Interactable = true;
    }

    public override void AddListeners()
    {
        base.AddListeners();
        searchInput?.OnValueChanged.AddListener(OnTextChange);
        Bind(clearButton, ClickClear);
        Bind(sendButton, ClickSend);
        Bind(backButton, ClickBack);
    }

    public override void RemoveListeners()
    {
        searchInput?.OnValueChanged.RemoveListener(OnTextChange);
        Unbind(clearButton, sendButton, backButton);
    }

    /// <summary>The plug-in's list for a channel, sorted by display name with the culture's comparison; unreadable text is no contacts.</summary>
    public static ContactRecord[] Parse(string? json, CONTACT_TYPE type)
    {
        if (string.IsNullOrWhiteSpace(json)) return [];
        try
        {
            ContactRecord[] list = type == CONTACT_TYPE.EMAIL
                ? JsonSerializer.Deserialize(json, ContactJson.Default.EmailContactListArray) ?? []
                : JsonSerializer.Deserialize(json, ContactJson.Default.PhoneContactListArray) ?? [];
            list = [.. list.Where(c => c is not null)];
            return list.Length > 1 ? [.. list.OrderBy(c => c.name, StringComparer.CurrentCulture)] : list;
        }
        catch (JsonException)
        {
            PlatformDebugConsole.PrintError("The contact list could not be read.");
            return [];
        }
    }

    private void LoadContacts()
    {
        _contacts = Parse(DATA, TYPE);
        if (content is not null && contactBtnPrefab is not null)
        {
            for (var i = 0; i < _contacts.Length; i++)
            {
                var go = Instantiate(contactBtnPrefab, content);
                go.SetActive(true);
                go.Transform.LocalPosition = default;
                go.Transform.LocalScale = System.Numerics.Vector3.One;
                var row = go.GetComponent<ButtonContactName>()!;
                row.index = i;
                row.text = _contacts[i].name;
                _contactButtons!.Add(row);
            }
        }
        RefreshLayout(_contacts.Length);
    }

    /// <summary>Sizes the list for n rows; it scrolls only above the largest height.</summary>
    public void RefreshLayout(int n)
    {
        var spacing = _verticalLayout?.Spacing ?? 0f;
        var height = MathF.Max(0f, n * BUTTON_HEIGHT + (n - 1) * spacing);
        if (scrollRect is not null) scrollRect.Vertical = height > MAX_HEIGHT;
        if (content is null) return;
        content.AnchoredPosition = System.Numerics.Vector2.Zero;
        content.SizeDelta = content.SizeDelta with { Y = height };
    }

    public void OnContactButtonClick(ButtonContactName row)
    {
        if (row.isSelected) { if (!_index.Contains(row.index)) _index.Add(row.index); }
        else _index.Remove(row.index);
        if (sendButton is not null) sendButton.Interactable = _index.Count > 0;
    }

    public void OnTextChange(string text)
    {
        var empty = string.IsNullOrEmpty(text);
        magnifing?.GameObject.SetActive(empty);
        clearButton?.GameObject.SetActive(!empty);
        OnSearch(text ?? "");
    }

    public void OnSearch(string text)
    {
        var rows = _contactButtons ?? [];
        var shown = 0;
        foreach (var row in rows)
        {
            var show = text.Length == 0 || row.text.ToLower(System.Globalization.CultureInfo.CurrentCulture)
                .Contains(text.ToLower(System.Globalization.CultureInfo.CurrentCulture), StringComparison.Ordinal);
            row.GameObject.SetActive(show);
            if (show) shown++;
        }
        RefreshLayout(shown);
    }

    public void ClickClear()
    {
        if (clearButton is not { GameObject.ActiveSelf: true }) return;
        if (searchInput is not null) searchInput.SetTextWithoutNotify("");
        magnifing?.GameObject.SetActive(true);
        clearButton.GameObject.SetActive(false);
        OnSearch("");
    }

    private IEnumerable<ContactRecord> Chosen => _index.Where(i => i >= 0 && i < _contacts.Length).Select(i => _contacts[i]);

    public void ClickSend()
    {
        var addresses = string.Join(",", Chosen.SelectMany(c => c.Data).Select(d => d.Trim()).Where(d => d.Length > 0));
        if (addresses.Length == 0)
        {
            Foreground.OpenPopup1Btn(POPUP.SIMPLE_DIALOG, UiCaptions.Text(TYPE == CONTACT_TYPE.EMAIL ? NoAddresses : NoNumbers),
                Localize("ORVEL.Header.Info"), Localize("ORVEL.Popup.Btn.Ok"), null, TextAnchor.UpperCenter);
            return;
        }
        var body = InviteTexts.Message(includeLink: true);
        if (TYPE == CONTACT_TYPE.EMAIL) NativeManager.SendEmailMessage(body, InviteTexts.Subject, addresses, true);
        else NativeManager.SendSMSMessage(body, addresses);
    }

    /// <summary>The plug-in's answer to a send: every "Sent" reports the chosen contacts; any other answer does nothing.</summary>
    public void OnSendResult(string result)
    {
        if (result != "Sent") return;
        NetworkCommunication.Instance.AddPendingReferral(string.Join("|", Chosen.Select(c => c.nameAndLastAndData)));
    }

    public void ClickBack()
    {
        Backward();
        PanelManager.Instance.OpenPanel(PANEL.INVITE_BUTTONS);
    }
}

/// <summary>One contact row: a toggling button with the contact's name on one or two lines.</summary>
public sealed class ButtonContactName : Component
{
    static ButtonContactName() => StaticState.Register(typeof(ButtonContactName));

    public const int CHAR_LIMIT_LINE = 27;

    public delegate void OnClickButton(ButtonContactName row);

    public Color normalColor = Color.White;
    public Color selectedColor = Color.White;
    public static event OnClickButton? onclickButton;
    private Button? _button;
    private Text? _text;
    private string _name = "";
    private int _index;
    private bool _isSelected;

    public int index { get => _index; set => _index = value; }
    public bool isSelected => _isSelected;
    internal string Label => _text?.TextValue ?? "";

    /// <summary>The full name; the label shows it on one line up to 27 characters, else 27 characters, a break and the rest.</summary>
    public string text
    {
        get => _name;
        set
        {
            _name = value ?? "";
            if (_text is not null) _text.TextValue = LabelOf(_name);
        }
    }

    public static string LabelOf(string name) => name.Length < CHAR_LIMIT_LINE + 1 ? name : name[..CHAR_LIMIT_LINE] + "\n" + name[CHAR_LIMIT_LINE..];

    protected override void Awake()
    {
        _button = GetComponent<Button>();
        _text = GetComponentInChildren<Text>(includeInactive: true);
        if (_button?.TargetGraphic is { } g) g.Color = _isSelected ? selectedColor : normalColor;
        // A row may wake after the picker gave it its name.
        if (_text is not null && _name.Length > 0) _text.TextValue = LabelOf(_name);
    }

    protected override void OnEnable()
    {
        _text ??= GetComponentInChildren<Text>(includeInactive: true);
        _button?.OnClick.RemoveAllListeners();
        _button?.OnClick.AddListener(Click);
    }

    protected override void OnDisable() => _button?.OnClick.RemoveListener(Click);

    public void Click()
    {
        ForegroundManager.Instance.PlayTouchEffectForwardSound();
        _isSelected = !_isSelected;
        if (_button?.TargetGraphic is { } g) g.Color = _isSelected ? selectedColor : normalColor;
        onclickButton?.Invoke(this);
    }
}
