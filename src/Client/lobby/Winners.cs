/*
 * Shows past winners as a scrolling list of tiles, then one winner in detail, where a double tap
 * sends a like. The list panel asks the server for pages and hands each winner to a tile, which
 * fetches its picture and becomes tappable once that picture has arrived. The pictures are kept on
 * the Winner object, so the detail panel needs no download of its own. A tap passes the winner and
 * its page through Constants.CURRENT_ORVEL and CURRENT_ORVEL_PAGE, which must be set before the
 * detail panel is opened, because that panel reads them as it is enabled.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.Settings;
using Engine.UI;
using Engine.Web;

namespace ORVEL;

/// <summary>
/// The past draws' winners, three tiles to a row, filled a page of 12 at a time from the server as the
/// player scrolls to the bottom. A tile shows the winner's picture, flag and prize; a tap opens the winner.
/// </summary>
public sealed class WinnersPanel : Panel
{
    /// <summary>
    /// Compared with the number of tiles before a page is asked for, so it is not an exact cap: at
    /// three tiles a row, 96 tiles still let one more page load, which can bring the list to 108.
    /// </summary>
    public const int ALL_MAX_WINNERS = 99;
    /// <summary>
    /// Serves both as the number of tiles in a row and as the number of rows the panel starts with,
    /// so changing it affects the row arithmetic and the built layout together.
    /// </summary>
    public const int MAX_LINE = 3;
    public const int MAX_WINNERS = 12;
    public const float OBJ_HEIGHT = 105f;

    public Button? backButton;
    public GameObject? rowTemplate;
    public ScrollRect? scorllRect;
    public VerticalLayoutGroup? verticalLayout;
    /// <summary>Says that there are no winners yet, while the first page came back empty.</summary>
    public GameObject? emptyNote;
    /// <summary>
    /// Rows the list has now. It only grows through AddRows, and a value above MAX_LINE is what
    /// tells UpdateConnection that the list is long enough to scroll.
    /// </summary>
    private int _line = MAX_LINE;
    /// <summary>
    /// Counts from 1. It is raised before the request goes out, so while a page is on its way it
    /// names the page asked for, not the last one shown.
    /// </summary>
    private int _currentPage = 1;
    /// <summary>
    /// True from a scroll request until its reply or failure. It keeps the many scroll events at
    /// the bottom of the list from asking for several pages at once.
    /// </summary>
    private bool _isRefresh;
    private bool _isEnd;
    /// <summary>
    /// The latest page accepted, not the whole list. Null means that no page has been accepted yet,
    /// and OnEnable then asks for the first one.
    /// </summary>
    private List<Winner>? _orvelDatas;
    /// <summary>
    /// Tiles in reading order. The index carries meaning: winner i of page p goes to tile (p - 1) *
    /// 12 + i, so new tiles must be added at the end.
    /// </summary>
    private readonly List<OrvelObject> _orvelObjects = [];

    public int Line => _line;
    public int CurrentPage => _currentPage;
    public bool IsRefresh => _isRefresh;
    public bool IsEnd => _isEnd;
    public IReadOnlyList<OrvelObject> Tiles => _orvelObjects;

    public override void Init()
    {
        base.Init();
        _panelType = PANEL.WINNERS;
        _line = MAX_LINE;
        _isEnd = false;
        _isShowStripPanel = true;
        _isSlideInPanel = true;
        _isFadeInPanel = true;
        SetScrolling(false);
        _orvelObjects.Clear();
        // Collects the tiles already built into the panel, inactive ones included. Those under the
        // row template are left out, because the template is only copied and its tiles would shift
        // every index after them.
        foreach (var tile in GetComponentsInChildren<OrvelObject>(includeInactive: true))
            if (rowTemplate is null || !tile.Transform.IsChildOf(rowTemplate.Transform)) _orvelObjects.Add(tile);
        InitiliazeTransition();
    }

    private void SetScrolling(bool on)
    {
        if (scorllRect is null) return;
        scorllRect.Vertical = on;
        scorllRect.VerticalScrollbar?.GameObject.SetActive(on);
    }

    public override void AddListeners()
    {
        base.AddListeners();
        backButton?.OnClick.AddListener(ClickBack);
        scorllRect?.OnValueChanged.AddListener(OnValueChange);
    }

    public override void RemoveListeners()
    {
        backButton?.OnClick.RemoveAllListeners();
        scorllRect?.OnValueChanged.RemoveAllListeners();
    }

    public override void OnPanelReady()
    {
        base.OnPanelReady();
        AddListeners();
    }

    public void ClickBack()
    {
        ForegroundManager.Instance.PlayTouchEffectBackwardSound();
        PanelManager.Instance.OpenPanel(PANEL.GAME_SELECTION);
    }

    public override void Close(bool openingSlidingChild)
    {
        base.Close(openingSlidingChild);
        foreach (var tile in _orvelObjects) tile.RemoveListener();
    }

    /// <summary>
    /// Subscribes before it sends the request, so the handlers are in place for the reply. Coming
    /// from game selection puts the list back at the top, while coming back from a winner keeps the
    /// scroll position. Once a page has been accepted the list is reused and nothing is requested.
    /// </summary>
    protected override void OnEnable()
    {
        base.OnEnable();
        NetworkCommunication.OnWinnersReceived += OnWinnersRecieved;
        NetworkCommunication.OnWinnersFailed += OnWinnersFailed;
        if (PanelManager.Instance.lastType == PANEL.GAME_SELECTION && scorllRect is not null) scorllRect.VerticalNormalizedPosition = 1;
        if (_orvelDatas is not null) return;
        _isEnd = false;
        _line = MAX_LINE;
        _currentPage = 1;
        NetworkCommunication.Instance.GetWinners(MAX_WINNERS, 1);
    }

    protected override void OnDisable()
    {
        NetworkCommunication.OnWinnersReceived -= OnWinnersRecieved;
        NetworkCommunication.OnWinnersFailed -= OnWinnersFailed;
        base.OnDisable();
    }

    /// <summary>
    /// With winners on show, this only turns scrolling back on after a failure had turned it off.
    /// Without any, it repeats the request for the current page.
    /// </summary>
    public override void UpdateConnection()
    {
        if (!_isConnect) return;
        if (_orvelDatas is { Count: > 0 }) SetScrolling(_line > MAX_LINE);
        else NetworkCommunication.Instance.GetWinners(MAX_WINNERS, _currentPage);
    }

    /// <summary>At the bottom of the list: asks for the next page, unless one is on its way or the list is complete.</summary>
    public void OnValueChange(Vector2 position)
    {
        // The vertical position is 1 at the top and 0 at the bottom, so anything above 0 means
        // that the end has not been reached.
        if (_isRefresh || position.Y > 0 || _orvelObjects.Count > ALL_MAX_WINNERS || _isEnd) return;
        _isRefresh = true;
        _currentPage++;
        NetworkCommunication.Instance.GetWinners(MAX_WINNERS, _currentPage);
    }

    /// <summary>
    /// A page of winners. During a draw the page is not shown (the strip's own winner request raises the same
    /// event), and the page number asked for is given back so that scrolling asks for it again later.
    /// </summary>
    public void OnWinnersRecieved(List<Winner> winners)
    {
        if (Constants.IS_DRAWING)
        {
            // Only a scroll raised the number, so only then is it lowered: a dropped page 3 sets
            // it back to 2, and the next scroll asks for 3 again. A dropped first page leaves
            // _orvelDatas null, so it is asked for again when the panel is next enabled.
            if (_isRefresh) _currentPage = Math.Max(_currentPage - 1, 1);
            _isRefresh = false;
            return;
        }
        _orvelDatas = [.. winners];
        var n = _orvelDatas.Count;
        if (n > 0)
        {
            // Rows needed for this page, rounded up, plus the full rows of the pages before it.
            // Five winners on page 2 give (5 + 2) / 3 = 2 and 12 / 3 = 4, so 6 rows.
            var rows = (n + MAX_LINE - 1) / MAX_LINE + (_currentPage * MAX_WINNERS - MAX_WINNERS) / MAX_LINE;
            if (_line < rows) AddRows(rows);
            else
            {
                // The rows already there are enough, as with a first page of nine winners or
                // fewer, which fits the three starting rows. There is then nothing to scroll to.
                _currentPage = Math.Max(_currentPage - 1, 1);
                SetScrolling(false);
            }
            // Fills this page's slots only and leaves earlier pages alone. Slots past the last
            // winner are hidden: five winners on page 1 leave tiles 5 to 8 inactive.
            var first = (_currentPage - 1) * MAX_WINNERS;
            for (var i = 0; first + i < _orvelObjects.Count && i < MAX_WINNERS; i++)
            {
                var tile = _orvelObjects[first + i];
                tile.page = _currentPage;
                tile.GameObject.SetActive(i < n);
                if (i < n) tile.UpdateWinner(_orvelDatas[i]);
            }
        }
        // A page that is not full is the last one. When the total is a multiple of 12, say 24, the
        // end shows only when page 3 comes back empty, and that reply changes no tile.
        _isEnd = n < MAX_WINNERS;
        _isRefresh = false;
        emptyNote?.SetActive(n == 0 && _currentPage == 1 && !_orvelObjects.Exists(t => t.Winner is not null));
    }

    /// <summary>
    /// Adds only the rows from the current count up to the new one, so the existing tiles and their
    /// pictures stay. The new tiles join the end of the list, which keeps the index rule of
    /// _orvelObjects.
    /// </summary>
    private void AddRows(int rows)
    {
        SetScrolling(true);
        var content = scorllRect?.Content;
        for (var r = _line; r < rows && rowTemplate is not null && content is not null; r++)
        {
            var row = Instantiate(rowTemplate, content);
            row.Name = "Row" + r;
            row.SetActive(true);
            row.Transform.LocalScale = Vector3.One;
            _orvelObjects.AddRange(row.GetComponentsInChildren<OrvelObject>(includeInactive: true));
        }
        _line = rows;
        // The content height is set by hand: one height per row and one gap between neighbours.
        // Four rows with a spacing of 10 give 4 * 105 + 3 * 10 = 450.
        if (content is not null)
            content.SizeDelta = new Vector2(content.SizeDelta.X, rows * OBJ_HEIGHT + (verticalLayout?.Spacing ?? 0) * (rows - 1));
    }

    /// <summary>
    /// Clears the request flag, since OnValueChange would otherwise ignore every later scroll.
    /// Scrolling stays off until UpdateConnection finds a connection or another page adds rows.
    /// </summary>
    public void OnWinnersFailed()
    {
        _isRefresh = false;
        SetScrolling(false);
    }

    /// <summary>The short prize of a tile: $9,999, $10K, $2M (cut, not rounded).</summary>
    public static string PrizeText(long prize) => prize switch
    {
        < 10000 => "$" + Conversion.AddCommas(prize),
        < 1000000 => "$" + (prize / 1000).ToString(CultureInfo.InvariantCulture) + "K",
        _ => "$" + (prize / 1000000).ToString(CultureInfo.InvariantCulture) + "M",
    };

    /// <summary>Whether a picture may be fetched from an address the server gave: https or the local server, on a configured host.</summary>
    public static bool PictureAllowed(string? url) => BigOrvelVortex.PictureAllowed(url);

    /// <summary>Fetches a picture; null on any failure.</summary>
    public static IEnumerator Download(string url, Action<Texture2D?> done)
    {
        if (!PictureAllowed(url))
        {
            Log.Warn("a winner picture is not on a configured host and is not fetched");
            done(null);
            yield break;
        }
        using var request = WebRequest.GetTexture(url);
        request.Timeout = 10;
        request.Send();
        // The task waits here until the request is finished. If the task is stopped meanwhile,
        // done is not called, so a caller must be able to start again, as a tile does in OnEnable.
        yield return request;
        // A picture wider or higher than the limit counts as a failure, and no texture is made
        // from it.
        if (request.Result != WebRequestResult.Success || request.Image is not { } p
            || p.Width > BigOrvelVortex.MaxPictureSide || p.Height > BigOrvelVortex.MaxPictureSide)
        {
            done(null);
            yield break;
        }
        done(new Texture2D(p.Width, p.Height, p.Rgba));
    }
}

/// <summary>One tile of the winners list: the winner's picture, flag and short prize.</summary>
public sealed class OrvelObject : Component
{
    public const float IMAGE_WH = 350f;

    public GameObject? imageDefault;
    public GameObject? loading;
    public Image? flag;
    public Image? background;
    public Text? prizeText;
    /// <summary>
    /// The page this winner came from, passed on with a tap because the like request needs it.
    /// </summary>
    public int page;
    private Winner? _winner;
    private Button? _button;
    private long _prize;

    public Winner? Winner => _winner;
    public bool Tappable => _button is { Interactable: true };

    protected override void Awake()
    {
        _button = GetComponent<Button>();
        if (_button is not null) _button.Interactable = false;
    }

    /// <summary>
    /// Brings the tile back to a matching state, since Close disarmed it and OnDisable may have cut
    /// off a download. With a picture it needs only ShowWinner, because the background still has
    /// its sprite; without one the download starts over.
    /// </summary>
    protected override void OnEnable()
    {
        RemoveListener();
        if (_winner is null) ShowDefault();
        else if (_winner.Picture is not null) ShowWinner();
        else UpdateWinner(_winner);
    }

    protected override void OnDisable() => StopAllTasks();

    public void UpdateWinner(Winner winner)
    {
        _winner = winner;
        // ShowDefault also hides the loading sign, so the sign has to be switched on after it.
        ShowDefault();
        loading?.SetActive(true);
        var address = winner.ImageLocation ?? "";
        // This file name marks a placeholder picture, so the winner's other picture address is
        // used instead.
        if (address.Contains("SelfieComingSoon.png", StringComparison.Ordinal)) address = winner.FBImageLocation ?? "";
        // An inactive tile starts no download. It keeps the winner, and OnEnable calls this method
        // again when the tile is shown.
        if (GameObject.ActiveInHierarchy) StartTask(WaitForLoading(address), nameof(WaitForLoading));
        _prize = winner.Prize;
        if (prizeText is not null) prizeText.TextValue = WinnersPanel.PrizeText(_prize);
    }

    /// <summary>
    /// On failure the tile falls back to its default look and cannot be tapped. On success the
    /// texture is stored on the winner, where the detail panel finds it.
    /// </summary>
    public IEnumerator WaitForLoading(string url) => WinnersPanel.Download(url, texture =>
    {
        if (texture is null || _winner is null)
        {
            ShowDefault();
            return;
        }
        _winner.Picture = texture;
        ShowPicture();
    });

    /// <summary>Shows the winner's picture, its shorter side filling the tile, then the rest of the winner.</summary>
    public void ShowPicture()
    {
        if (_winner?.Picture is not { } texture) return;
        if (background is not null)
        {
            // Scales by the shorter side so that the tile is covered and the longer side runs
            // over. With TileScale 1, a 700 by 500 picture gets 350 / 500 = 0.7 and becomes 490 by
            // 350.
            var s = IMAGE_WH / Math.Min(texture.Width, texture.Height) * TileScale;
            background.Sprite = Sprite.Create(texture, new Rect(0, 0, texture.Width, texture.Height));
            background.Color = Color.White;
            background.RectTransform!.SizeDelta = new Vector2(texture.Width * s, texture.Height * s);
        }
        ShowWinner();
    }

    /// <summary>The tile's picture area against the 350 units its picture is sized to.</summary>
    public float TileScale = 1f;

    /// <summary>
    /// A missing flag only hides the flag; the tile keeps its picture and can still be tapped.
    /// </summary>
    public IEnumerator WaitForLoadingFlag(string url) => WinnersPanel.Download(url, texture =>
    {
        if (flag is null || _winner is null) return;
        if (texture is null)
        {
            flag.GameObject.SetActive(false);
            return;
        }
        _winner.Flag = texture;
        flag.Sprite = Sprite.Create(texture, new Rect(0, 0, texture.Width, texture.Height));
        flag.GameObject.SetActive(true);
    });

    /// <summary>
    /// The step that makes a tile tappable. It runs again each time the tile is enabled with a
    /// picture, so the old listeners are removed first; otherwise one tap would run OnClick several
    /// times.
    /// </summary>
    public void ShowWinner()
    {
        imageDefault?.SetActive(false);
        background?.Transform.Parent?.GameObject.SetActive(true);
        prizeText?.Transform.Parent?.GameObject.SetActive(true);
        loading?.SetActive(false);
        if (!string.IsNullOrEmpty(_winner?.FlagLocation)) StartTask(WaitForLoadingFlag(_winner!.FlagLocation!), nameof(WaitForLoadingFlag));
        else flag?.GameObject.SetActive(false);
        if (_button is null) return;
        _button.Interactable = true;
        _button.OnClick.RemoveAllListeners();
        _button.OnClick.AddListener(OnClick);
    }

    public void ShowDefault()
    {
        imageDefault?.SetActive(true);
        background?.Transform.Parent?.GameObject.SetActive(false);
        prizeText?.Transform.Parent?.GameObject.SetActive(false);
        loading?.SetActive(false);
        flag?.GameObject.SetActive(false);
        RemoveListener();
    }

    public void RemoveListener()
    {
        if (_button is null) return;
        _button.OnClick.RemoveAllListeners();
        _button.Interactable = false;
    }

    /// <summary>
    /// Stores the winner and page before opening the panel that reads them. The tile is disarmed so
    /// that a second tap does nothing while the panels change; OnEnable arms it again.
    /// </summary>
    public void OnClick()
    {
        ForegroundManager.Instance.PlayTouchEffectForwardSound();
        Constants.CURRENT_ORVEL = _winner;
        Constants.CURRENT_ORVEL_PAGE = page;
        RemoveListener();
        PanelManager.Instance.OpenPanel(PANEL.WINNER);
    }
}

/// <summary>One winner: picture, flag, likes, tickets entered, how long ago, prize and blurb; a double tap likes once per device.</summary>
public sealed class WinnerPanel : Panel
{
    public const string DATE_KEY = "ORVEL.Main.WINNER.";
    public const float IMAGE_WH = 440f;
    public const float MAX_RECT = 90f;
    /// <summary>
    /// The winner's id is added to this to form the settings key that remembers a like. With
    /// another prefix, likes already given on the device would no longer be recognised.
    /// </summary>
    public const string LikeKeyPrefix = "GransolLikeORVEL";

    public Button? backButton;
    public Image? image;
    public Image? flag;
    public Image? heart;
    public Text? ticketEntered, time, like, prize, blurb;
    public ScrollRect? blurbScorllRect;
    public DoubleClickButton? imageButton;

    public override void Init()
    {
        base.Init();
        _panelType = PANEL.WINNER;
        _isShowStripPanel = true;
        _isSlideInPanel = true;
        _isFadeInPanel = true;
        InitiliazeTransition();
    }

    public override void AddListeners()
    {
        base.AddListeners();
        backButton?.OnClick.AddListener(ClickBack);
        if (imageButton is not null) imageButton.onDoubleClick += OnDoubleClick;
    }

    public override void RemoveListeners()
    {
        backButton?.OnClick.RemoveAllListeners();
        if (imageButton is not null) imageButton.onDoubleClick -= OnDoubleClick;
    }

    public override void OnPanelReady()
    {
        base.OnPanelReady();
        AddListeners();
        imageButton?.Init();
    }

    public void ClickBack()
    {
        ForegroundManager.Instance.PlayTouchEffectBackwardSound();
        PanelManager.Instance.OpenPanel(PANEL.WINNERS);
    }

    /// <summary>
    /// Fills the panel anew from Constants.CURRENT_ORVEL each time it is enabled, and leaves it as
    /// it was when there is none.
    /// </summary>
    protected override void OnEnable()
    {
        base.OnEnable();
        if (Constants.CURRENT_ORVEL is not { } w) return;
        if (image is not null && w.Picture is { } pic)
        {
            // The shorter side becomes 440 and the longer keeps its proportion: a 500 by 1000
            // picture gets 0.88 and becomes 440 by 880.
            var a = IMAGE_WH / Math.Min(pic.Width, pic.Height);
            image.Sprite = Sprite.Create(pic, new Rect(0, 0, pic.Width, pic.Height));
            image.Color = Color.White;
            image.RectTransform!.SizeDelta = new Vector2(pic.Width * a, pic.Height * a);
        }
        if (flag is not null)
        {
            // The flag comes from the tile's own download. If that had not finished when the panel
            // opened, the flag stays hidden for this visit.
            flag.GameObject.SetActive(w.Flag is not null);
            if (w.Flag is { } f) flag.Sprite = Sprite.Create(f, new Rect(0, 0, f.Width, f.Height));
        }
        UpdateLike(w.NumLikes);
        // Clamped before the cast, so a count beyond the int range shows the nearest limit instead
        // of wrapping round.
        UpdateTickets((int)Math.Clamp(w.Tickets, int.MinValue, int.MaxValue));
        CheckTime(w.DrawTime);
        if (prize is not null) prize.TextValue = "$" + Conversion.AddCommas(w.Prize);
        if (blurb is not null)
        {
            blurb.TextValue = w.Blurb ?? "";
            if (blurbScorllRect is not null)
            {
                blurbScorllRect.VerticalNormalizedPosition = 1;
                // The height is measured after the new text is set, and decides whether this blurb
                // can scroll. A height of exactly 90 still fits.
                var scrolls = BlurbScrolls(blurb.PreferredHeight);
                blurbScorllRect.Vertical = scrolls;
                blurbScorllRect.VerticalScrollbar?.GameObject.SetActive(scrolls);
            }
        }
    }

    public static bool BlurbScrolls(float preferredHeight) => preferredHeight > MAX_RECT;

    /// <summary>
    /// Falls back to the key itself when there is no language manager or the text is empty, so the
    /// label is not left blank.
    /// </summary>
    private static string Caption(string key) => Sdk.Localization.LanguageManager.Instance?.GetTextValue(key) is { Length: > 0 } text ? text : key;

    /// <summary>
    /// The text goes through string.Format with the number as its one argument, so a translation
    /// may use {0} but no higher placeholder. A key used as fallback has none and is shown as it
    /// is.
    /// </summary>
    private static string Plural(string key, int n)
    {
        var text = Sdk.Localization.LanguageManager.Instance?.GetPluralText(key, n) ?? key;
        return string.Format(CultureInfo.InvariantCulture, text, n);
    }

    public void UpdateLike(int count)
    {
        if (like is not null) like.TextValue = Plural("ORVEL.UI.Winner.Likes", count);
    }

    public void UpdateTickets(int count)
    {
        if (ticketEntered is not null)
            ticketEntered.TextValue = Caption("ORVEL.UI.Winner.TicketsEntered").Replace("{0}", Conversion.AddCommas(count), StringComparison.Ordinal);
    }

    /// <summary>The how-long-ago key and number: days under a week, weeks under 30 days, then months.</summary>
    public static (string Key, int Number) TimeKey(DateTime drawTime, DateTime utcNow)
    {
        // Whole days, cut down, and a draw time in the future counts as 0. So 6.9 days give Day 6,
        // 20 days give Week 2, 29 days give Week 4 and 45 days give Month 1.
        var d = (int)Math.Max(0, (utcNow - drawTime).TotalDays);
        if (d >= 30) return (DATE_KEY + "Month", d / 30);
        if (d >= 7) return (DATE_KEY + "Week", d / 7);
        return (DATE_KEY + "Day", d);
    }

    public void CheckTime(DateTime drawTime)
    {
        // Subtracting dates ignores their time zone, so drawTime must be in UTC to match.
        var (key, n) = TimeKey(drawTime, Engine.Time.UtcNow);
        if (time is not null) time.TextValue = Plural(key, n);
    }

    /// <summary>
    /// The stored key allows one like per winner on this device. The count and the key are updated
    /// at once, without waiting for the server's answer. As the count is raised on the shared
    /// Winner object, it is still there when the panel is opened again from the same tile.
    /// </summary>
    public void OnDoubleClick()
    {
        if (Constants.CURRENT_ORVEL is not { } w) return;
        var key = LikeKeyPrefix + w.WinnerId;
        var store = Settings.Store;
        if (store.GetInt(key, 0) != 0) return;
        if (heart is not null) StartTask(Heart(), nameof(Heart));
        NetworkCommunication.Instance.LikeWinner(w.WinnerId ?? "", w.WinnerUserId ?? "", Constants.CURRENT_ORVEL_PAGE);
        w.NumLikes++;
        UpdateLike(w.NumLikes);
        store.SetInt(key, 1);
    }

    private IEnumerator Heart()
    {
        heart!.GameObject.SetActive(true);
        var t = 0f;
        while (t < 0.8f)
        {
            t += Engine.Time.DeltaTime;
            // Half a sine wave: the scale goes from 0.6 to 1.2 at 0.4 s and back to 0.6 at 0.8 s.
            // The inner Min stops a long last frame from running past the end of the curve.
            var s = 0.6f + 0.6f * MathF.Sin(MathF.Min(t / 0.8f, 1f) * MathF.PI);
            heart.Transform.LocalScale = new Vector3(s, s, 1);
            yield return null;
        }
        heart.GameObject.SetActive(false);
        // Arms the image button again, which has ignored double taps since it fired.
        DisabledHeart();
    }

    public void DisabledHeart()
    {
        if (imageButton is not null) imageButton.isTrigger = false;
    }
}

/// <summary>A double tap on an area: a second press and release within 1 s of the first fires once, until cleared.</summary>
public sealed class DoubleClickButton : Component, IPointerDownHandler, IPointerUpHandler
{
    public const float TIME_BTW_CLICK = 1f;
    public delegate void OnDoubleClick();
    public event OnDoubleClick? onDoubleClick;
    private int _clickCount;
    /// <summary>
    /// Time of the first release. The interval runs from release to release, so how long the second
    /// press is held counts too.
    /// </summary>
    private float _startClick;
    /// <summary>
    /// Set just before the event is raised and cleared from outside or by Init. While it is set,
    /// further double taps are used up without raising the event.
    /// </summary>
    private bool _isTrigger;

    public bool isTrigger { get => _isTrigger; set => _isTrigger = value; }

    public void Init()
    {
        _clickCount = 0;
        _isTrigger = false;
        _startClick = Engine.Time.TimeSinceStartup;
    }

    public void OnPointerDown(PointerEventData eventData) => _clickCount++;

    /// <summary>The first release starts the clock; the second fires when it comes within 1 s, else it counts as a
    /// new first tap. A single tap is never a double tap, however soon after opening it comes.</summary>
    public void OnPointerUp(PointerEventData eventData)
    {
        var now = Engine.Time.TimeSinceStartup;
        if (_clickCount < 2)
        {
            _startClick = now;
            return;
        }
        // Releases at 10.0 and 10.6 s fire. With 10.0 and 11.5 s the second becomes a new first
        // tap, so a third at 12.0 s fires. A gap of exactly 1 s is too long.
        if (now - _startClick < TIME_BTW_CLICK)
        {
            _clickCount = 0;
            if (_isTrigger) return;
            // Set before the event is raised, so that a handler may clear it at once without its
            // change being overwritten.
            _isTrigger = true;
            onDoubleClick?.Invoke();
            return;
        }
        // One, not zero: the late tap is kept as the first of a new pair, and the next press
        // brings the count to 2.
        _clickCount = 1;
        _startClick = now;
    }
}
