/*
 * Fills the charity pages of a swipeable panel from the shared charity records and handles the
 * taps on them. Enabling the panel sizes the strip and selects a page, while OnPanelReady decides
 * by a counter whether the pages are released and refilled through SetObject. Records, shares,
 * pages and the pick panel's entries are matched by index, so their order has to agree. A page may
 * show a picture that belongs to the pick panel, so it has to let go of it before it is refilled.
 */
using System.Globalization;
using System.Numerics;
using DIVevo;
using Engine;
using Engine.Rendering;
using Engine.Settings;
using Engine.UI;

namespace ORVEL;

/// <summary>
/// One swipeable page per charity: its description, its share of all charity tickets and the support
/// button. The pages are built at the first opening and again at every sixth opening after it.
/// </summary>
public class CharityScroll : Panel
{
    public const int MAX_REFRESH = 5;
    public const float MAX_WIDTH = 338.25f;

    public CharityPick? charityPickPage;
    public Engine.Effects.Camera? uiCamera;
    public Button? backButton;
    public HorizontalLayoutGroup? horizontalGroup;
    public ScrollRectSnap? scrollRectSnap;
    public CharityInfoObject[] charities = [];
    private int _count;
    private RectTransform? _rectTrans;

    public int Builds { get; private set; }

    public override void Init()
    {
        base.Init();
        FindPages();
        _panelType = PANEL.CHARTIY_SCROLL;
        _isShowStripPanel = true;
        _isFadeInPanel = true;
        InitiliazeTransition();
    }

    private void FindPages()
    {
        // Inactive pages are searched too, because SetObject switches off pages without a record
        // and a plain search would miss them. Pages already assigned are kept.
        if (charities.Length == 0) charities = GetComponentsInChildren<CharityInfoObject>(includeInactive: true);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        FindPages();
        var n = Math.Min(CharityRules.Data.Length, charities.Length);
        if (horizontalGroup is not null)
        {
            _rectTrans ??= horizontalGroup.RectTransform;
            // The strip is n pages wide plus the gaps between them: 4 pages with a spacing of 10
            // give 4 * 338.25 + 3 * 10 = 1383. The Max keeps the gap count from becoming -1 when
            // there are no pages.
            if (_rectTrans is not null)
                _rectTrans.SizeDelta = new Vector2(n * MAX_WIDTH + horizontalGroup.Spacing * Math.Max(0, n - 1), _rectTrans.SizeDelta.Y);
        }
        if (scrollRectSnap is null) return;
        scrollRectSnap.screens = Math.Max(1, n);
        scrollRectSnap.SetDot(n);
        scrollRectSnap.Init();
        // Removing the handler before adding it keeps it subscribed once, even if the panel is
        // enabled twice without a disable between.
        scrollRectSnap.onChangePage -= OnChangePage;
        scrollRectSnap.onChangePage += OnChangePage;
        // The upper bound is held at 0 or more because Math.Clamp throws when its maximum lies
        // below its minimum, as it would with n = 0.
        scrollRectSnap.SetPage(Math.Clamp(Constants.CURRENT_CHARITY, 0, Math.Max(0, n - 1)));
    }

    protected override void OnDisable()
    {
        if (scrollRectSnap is not null) scrollRectSnap.onChangePage -= OnChangePage;
        base.OnDisable();
    }

    public void OnChangePage()
    {
        foreach (var page in charities) page.SetTextScoll(true);
    }

    public override void OnPanelReady()
    {
        base.OnPanelReady();
        // The counter is 0 only when a build is due. Opening 1 builds and sets it to 1, openings 2
        // to 5 raise it to 5, opening 6 passes MAX_REFRESH and wraps it to 0, and opening 7 builds
        // again.
        if (_count == 0)
        {
            foreach (var page in charities) page.Release();
            if (Constants.CHARITY_DATA is not null) SetObject();
            _count = 1;
            return;
        }
        _count++;
        if (_count > MAX_REFRESH) _count = 0;
    }

    public void SetObject()
    {
        Builds++;
        var data = CharityRules.Data;
        // The shares are worked out over all records, including any beyond the number of pages, so
        // a charity without a page still counts.
        var shares = CharityRules.Shares(data.Select(c => c.currentCredit).ToArray(), Constants.MAX_CHARITY_TICKETS);
        charityPickPage ??= PanelManager.Instance.Panel(PANEL.CHARITY_PICK) as CharityPick;
        var entries = charityPickPage?.charObjects ?? [];
        for (var i = 0; i < charities.Length; i++)
        {
            var page = charities[i];
            if (i >= data.Length)
            {
                page.GameObject.SetActive(false);
                continue;
            }
            page.GameObject.SetActive(true);
            var c = data[i];
            // A picture the pick panel has already loaded is reused; null makes the page load its
            // own from the address.
            var picture = i < entries.Length && entries[i].IsLoaded ? entries[i].sprite : null;
            page.SetupInfo(c.name ?? "", c.blurb ?? "", CharityRules.PictureAddress(c.logo) ?? "", shares[i], c.url ?? "", picture, c.charityId ?? "");
        }
    }

    public void ClearObject()
    {
        foreach (var page in charities) page.GameObject.SetActive(false);
    }

    public override void AddListeners()
    {
        base.AddListeners();
        backButton?.OnClick.AddListener(ClickBack);
        // Only pages backed by a record get listeners; the rest are hidden by SetObject.
        var n = Math.Min(CharityRules.Data.Length, charities.Length);
        for (var i = 0; i < n; i++) charities[i].AddListeners();
    }

    public override void RemoveListeners()
    {
        backButton?.OnClick.RemoveAllListeners();
        foreach (var page in charities) page.RemoveAllListeners();
    }

    public void ClickBack()
    {
        // Listeners go first, so a second tap cannot run this again while the panels change.
        RemoveListeners();
        CharityRules.Backward();
        OpenPanel(PANEL.CHARITY_PICK);
    }
}

/// <summary>One charity page: the name, the picture, the share bar, the description and the support and more-info buttons.</summary>
public class CharityInfoObject : ImageLoader
{
    public const string WinnerMusic = "Winner Page BGM Loop NORM";
    public const string WinnerMusicPath = "Audio/BGM/Shell/Winner Page BGM Loop NORM";

    public int index;
    public Button? supportButton;
    public Button? learnMoreButton;
    public Text? ticketText;
    public Text? infoText;
    public Slider? slider;
    public Scrollbar? infoScollbar;
    public ScrollRect? scrollRect;
    private RectTransform? _textBox;
    /// <summary>
    /// The charity's share in whole percent, not a number of tickets.
    /// </summary>
    private long _ticket;
    private string _id = "";
    private string _fullName = "";
    private string _linkWebPage = "";
    private bool _scrollable = true;
    /// <summary>
    /// True while the sprite shown belongs to the pick panel's entry; Release reads it to decide
    /// whether to drop the reference before Cleanup.
    /// </summary>
    private bool _borrowed;

    public long Share => _ticket;
    public string FullName => _fullName;
    public bool Scrollable => _scrollable;

    public void AddListeners()
    {
        // Clearing first makes repeated calls harmless: each button ends up with one handler.
        RemoveAllListeners();
        supportButton?.OnClick.AddListener(OnClickSupport);
        learnMoreButton?.OnClick.AddListener(OnClickMoreInfo);
    }

    public void RemoveAllListeners()
    {
        supportButton?.OnClick.RemoveAllListeners();
        learnMoreButton?.OnClick.RemoveAllListeners();
    }

    public void SetupInfo(string name, string info, string url, long percent, string link, Sprite? sprite, string id)
    {
        _linkWebPage = link;
        _id = id;
        _ticket = percent;
        if (infoText is not null) infoText.TextValue = info;
        var any = Constants.MAX_CHARITY_TICKETS > 0;
        // The slider runs from 0 to 1, so a share of 37 gives 0.37 and the text "37%". With no
        // tickets at all, both show zero whatever was passed.
        if (slider is not null) slider.Value = any ? percent / 100f : 0f;
        if (ticketText is not null) ticketText.TextValue = (any ? percent : 0).ToString(System.Globalization.CultureInfo.InvariantCulture) + "%";
        // This must follow the assignment of the description, since the preferred height is
        // measured from the current text.
        SetTextScroller();
        CheckingName(name);
        if (sprite is not null)
        {
            _borrowed = true;
            SetSprite(sprite);
        }
        else
        {
            _borrowed = false;
            CheckingLoadImage(url, "");
        }
    }

    /// <summary>Lets go of the picture before a rebuild: one borrowed from the list entry stays the entry's.</summary>
    public void Release()
    {
        // The reference is cleared before Cleanup runs, so Cleanup never gets hold of the entry's
        // sprite.
        if (_borrowed) _sprite = null;
        _borrowed = false;
        Cleanup();
    }

    public void SetTextScroller()
    {
        if (infoText is null || scrollRect is null) return;
        _textBox ??= infoText.RectTransform;
        if (_textBox is null) return;
        var height = infoText.PreferredHeight;
        _textBox.SizeDelta = new Vector2(_textBox.SizeDelta.X, height);
        var view = scrollRect.RectTransform?.Size.Y ?? 0f;
        // Text scrolls only when it is taller than the view: 420 in a view of 300 does, exactly
        // 300 does not. A missing view rectangle counts as height 0.
        _scrollable = height > view;
        SetTextScoll(false);
    }

    public void SetTextScoll(bool isReset)
    {
        if (scrollRect is not null) scrollRect.Vertical = _scrollable;
        infoScollbar?.GameObject.SetActive(_scrollable);
        if (isReset && infoScollbar is not null) infoScollbar.Value = 1f;
    }

    public void OnClickSupport()
    {
        CharityRules.Backward();
        var stored = Settings.Store.GetString(CharityRules.SupportKey, "");
        // The stored name is compared with the full name, ignoring case, not with the shortened
        // one on screen. The length test lets a request through when nothing is stored, even if
        // this page's name is empty too.
        if (stored.Length == 0 || !stored.Equals(_fullName, StringComparison.OrdinalIgnoreCase))
        {
            // Music that is already playing is left alone, so another tap does not restart it.
            if (!AudioManager.IsPlaying(WinnerMusic, SoundType.MUSIC))
            {
                AudioManager.StopSoundOfType(SoundType.MUSIC);
                AudioManager.PlayLoop(WinnerMusicPath, SoundType.MUSIC, 0.5f, false);
            }
            NetworkCommunication.Instance.UpdateCharity(_fullName, _id);
            return;
        }
        ForegroundManager.Instance.OpenPopup1Btn(POPUP.SIMPLE_DIALOG, LoginFlow.Localize("ORVEL.Text.AlreadySupportCharity"), "Info", "Ok", null, TextAnchor.UpperCenter);
    }

    /// <summary>Opens the charity's web page; an address from the server that is not an absolute http(s) one is not opened.</summary>
    public void OnClickMoreInfo()
    {
        CharityRules.Backward();
        if (!CharityRules.IsWebPage(_linkWebPage))
        {
            Log.Warn("a charity's web page address is not an http(s) address; not opened");
            return;
        }
        NetServices.Shell.OpenUrl(_linkWebPage);
    }

    public override void CheckingName(string name)
    {
        // The whole name is kept for the support request and its comparison, while the label shows
        // only the trimmed part before the first bar: "Green Fund | North" appears as "Green
        // Fund".
        _fullName = name;
        if (userName is not null) userName.TextValue = name.Split('|')[0].Trim();
    }

    public override void CheckingLoadImage(string imagePath, string fbId) => CharityPicture.Load(this, imagePath, ref _link);
}
