using DIVevo;
using Engine;
using Engine.UI;

namespace ORVEL;

/// <summary>What the three charity panels share: the strip and fade settings, the back click, the charities' picture address and shares.</summary>
public static class CharityRules
{
    /// <summary>The stored name, in lower case, of the charity the player supports.</summary>
    public const string SupportKey = StripPanel.CharitySupportKey;

    /// <summary>
    /// Each charity's share of all charity tickets in whole percent, halves to the even neighbour; the last
    /// takes what the others leave so the shares make 100. With no tickets at all every share is 0.
    /// </summary>
    public static long[] Shares(IReadOnlyList<long> credits, float total)
    {
        var shares = new long[credits.Count];
        if (!(total > 0)) return shares;
        long sum = 0;
        for (var i = 0; i < credits.Count; i++)
        {
            var p = (long)Math.Round(credits[i] / total * 100f, MidpointRounding.ToEven);
            if (i == credits.Count - 1 && sum + p != 100) p = 100 - sum;
            sum += p;
            shares[i] = p;
        }
        return shares;
    }

    /// <summary>The picture address of a charity: the web site followed by its logo path; none when the logo is
    /// empty or would lead the address off the web site.</summary>
    public static string? PictureAddress(string? logo)
    {
        if (string.IsNullOrEmpty(logo)) return null;
        var site = AppConfig.Get(AppConfig.WebSiteBase).TrimEnd('/');
        var path = logo.StartsWith('/') ? logo : "/" + logo;
        if (!Uri.TryCreate(site, UriKind.Absolute, out var siteUri)
            || !Uri.TryCreate(site + path, UriKind.Absolute, out var address)
            || !string.Equals(address.Host, siteUri.Host, StringComparison.OrdinalIgnoreCase)
            || address.Scheme != siteUri.Scheme || address.UserInfo.Length > 0)
            return null;
        return address.AbsoluteUri;
    }

    /// <summary>True for an absolute http or https address, the only kind a charity's web page may open.</summary>
    public static bool IsWebPage(string? url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps);

    internal static void Backward() => AudioManager.Play(AccountPanel.BackwardTouchSound, SoundType.SFX);

    /// <summary>The charities of the last answer, or none.</summary>
    internal static CharityInfoData[] Data => Constants.CHARITY_DATA ?? [];
}

/// <summary>The charity explanation page; its button leads to the list.</summary>
public class CharityInfo : Panel
{
    public Button? okButton;

    public override void Init()
    {
        base.Init();
        _panelType = PANEL.CHARITY_INFO;
        _isShowStripPanel = true;
        _isFadeInPanel = true;
        InitiliazeTransition();
    }

    public override void AddListeners()
    {
        base.AddListeners();
        okButton?.OnClick.AddListener(ClickBack);
    }

    public override void RemoveListeners() => okButton?.OnClick.RemoveAllListeners();

    public void ClickBack()
    {
        RemoveListeners();
        CharityRules.Backward();
        OpenPanel(PANEL.CHARITY_PICK);
    }
}

/// <summary>
/// The list of charities. The entries are built at the first opening and again at every sixth opening
/// after it; the highlight follows the supported charity at every opening.
/// </summary>
public class CharityPick : Panel
{
    public const int MAX_REFRESH = 5;

    public Button? backButton;
    private int _count;
    private string _oldCharityID = "0";
    private CharityObject[] _charObjects = [];

    public CharityObject[] charObjects => _charObjects;
    /// <summary>How many times the entries were built (for tests).</summary>
    public int Builds { get; private set; }

    public override void Init()
    {
        base.Init();
        FindEntries();
        _count = 0;
        _oldCharityID = PlayerProfile.CharityID ?? "0";
        _panelType = PANEL.CHARITY_PICK;
        _isShowStripPanel = true;
        _isFadeInPanel = true;
        InitiliazeTransition();
    }

    private void FindEntries()
    {
        if (_charObjects.Length == 0) _charObjects = GetComponentsInChildren<CharityObject>(includeInactive: true);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        FindEntries();
    }

    public override void OnPanelReady()
    {
        base.OnPanelReady();
        if (Constants.CHARITY_DATA is null)
        {
            _count = 0;
            return;
        }
        if (_count == 0)
        {
            foreach (var e in _charObjects) e.Cleanup();
            SetObject(false);
            _count = 1;
            return;
        }
        _count++;
        if (_oldCharityID != (PlayerProfile.CharityID ?? "0"))
        {
            _oldCharityID = PlayerProfile.CharityID ?? "0";
            SetObject(true);
        }
        if (_count >= MAX_REFRESH + 1) _count = 0;
    }

    public void SetObject(bool updatePickOnly)
    {
        var data = CharityRules.Data;
        if (!updatePickOnly) Builds++;
        for (var i = 0; i < _charObjects.Length; i++)
        {
            var entry = _charObjects[i];
            if (i < data.Length)
            {
                entry.GameObject.SetActive(true);
                var c = data[i];
                entry.SetupInfo(c.name ?? "", CharityRules.PictureAddress(c.logo) ?? "", c.currentCredit, c.charityId ?? "", updatePickOnly);
            }
            else entry.GameObject.SetActive(false);
        }
    }

    public void ClearObject()
    {
        foreach (var e in _charObjects) e.GameObject.SetActive(false);
    }

    public override void AddListeners()
    {
        base.AddListeners();
        backButton?.OnClick.AddListener(ClickBack);
        var n = Math.Min(CharityRules.Data.Length, _charObjects.Length);
        for (var i = 0; i < n; i++) _charObjects[i].AddListeners(this);
    }

    public override void RemoveListeners()
    {
        backButton?.OnClick.RemoveAllListeners();
        foreach (var e in _charObjects) e.RemoveAllListeners();
    }

    public void ClickBack()
    {
        RemoveListeners();
        CharityRules.Backward();
        OpenPanel(PANEL.GAME_SELECTION);
    }
}

/// <summary>One entry of the charity list: the name on up to several lines, the picture, the highlight of the supported one.</summary>
public class CharityObject : ImageLoader
{
    public static readonly Color Supported = new(111 / 255f, 83 / 255f, 200 / 255f);
    public static readonly Color Other = new(165 / 255f, 165 / 255f, 225 / 255f);

    public int index;
    public Image? background;
    private CharityPick? _panel;
    private Button? _button;
    private string _fullName = "";
    private long _ticket;
    private string _id = "";

    public string FullName => _fullName;
    public string Id => _id;
    public long Tickets => _ticket;

    public void AddListeners(CharityPick panel)
    {
        _panel = panel;
        _button ??= GetComponent<Button>();
        _button?.OnClick.RemoveAllListeners();
        _button?.OnClick.AddListener(OnClick);
    }

    public void RemoveAllListeners()
    {
        _button ??= GetComponent<Button>();
        _button?.OnClick.RemoveAllListeners();
    }

    public void OnClick()
    {
        RemoveAllListeners();
        _panel?.RemoveListeners();
        CharityRules.Backward();
        Constants.CURRENT_CHARITY = index;
        _panel?.OpenPanel(PANEL.CHARTIY_SCROLL);
    }

    public void SetupInfo(string name, string url, long ticket, string id, bool updatePickOnly)
    {
        _id = id;
        _ticket = ticket;
        var supported = id == PlayerProfile.CharityID;
        if (background is not null) background.Color = supported ? Supported : Other;
        if (userName is not null) userName.Color = supported ? Color.White : Color.Black;
        if (updatePickOnly) return;
        CheckingName(name);
        CheckingLoadImage(url, "");
    }

    /// <summary>The parts of a name joined by "|" on lines of their own.</summary>
    public static string ListName(string name) => string.Join("\n", name.Split('|').Select(p => p.Trim()));

    public override void CheckingName(string name)
    {
        _fullName = ListName(name);
        if (userName is not null) userName.TextValue = _fullName;
    }

    public override void CheckingLoadImage(string imagePath, string fbId) => CharityPicture.Load(this, imagePath, ref _link);
}

/// <summary>How the charity entries and pages load their pictures: the default for no address, else the address (kept once set) downloaded.</summary>
internal static class CharityPicture
{
    public static void Load(ImageLoader loader, string imagePath, ref string? link)
    {
        if (string.IsNullOrEmpty(imagePath))
        {
            loader.ShowDefault();
            return;
        }
        link ??= imagePath;
        loader.LoadImage();
    }
}
