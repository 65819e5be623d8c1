/*
 * Lets the player pick friends and turns the picks into one invite request. The static switches
 * and the friend list are read while the popup opens, so they must be set before that; Begin then
 * builds one FriendList row per friend and attaches the input listeners last. A tapped row changes
 * its own state and raises the static onSelectFriend event, which PopupInvite handles between
 * OnEnable and OnDisable to keep its selection. Searching and clearing the selection end in
 * RefreshLayout, which sizes the list and restarts the avatar loading. ClickSend collects the
 * chosen rows, and ResultCallback either gives the controls back or records the referrals and
 * closes.
 */
using System.Collections;
using Engine;
using Engine.Settings;
using Engine.UI;

namespace ORVEL;

/// <summary>
/// The friend invite popup: the player's social-network friends as selectable rows, searchable, with
/// a select-all mode for the first 50; send asks the social network to invite the chosen friends and,
/// once it accepted, reports them to the server as pending referrals. Opened by the social-network
/// manager's friend-list answer (it fills <see cref="Friends"/> first).
/// </summary>
public sealed class PopupInvite : StaticPopup
{
    /// <summary>
    /// Caps how many friends can be selected at once; LimitNumber separately sets how many rows a
    /// limited list shows.
    /// </summary>
    public const int LIMIT_FRINEDS = 50;
    public const float MAX_HEIGHT = 890f;
    public const float BUTTON_HEIGHT = 170f;
    public const int AvatarBatch = 5;

    static PopupInvite() => StaticState.Register(typeof(PopupInvite));

    public static bool LimitFriends;
    public static bool Invite50;
    public static List<FacebookFriend> Friends = [];
    public static int LimitNumber = 50;
    /// <summary>
    /// Flipped by OnEnable at each opening with both switches on, so such openings alternate: the
    /// first asks LoadData for a shuffled list, the second does not.
    /// </summary>
    private static bool _randomFriends;

    public GameObject? friendBtnPrefab;
    public RectTransform? content;
    public ScrollRect? scrollRect;
    public InputField? searchInput;
    public GameObject? magnifing;
    public Button? selectAll, clearButton, sendButton, backButton;
    public LocalizedTextUI? infoText;
    private VerticalLayoutGroup? _verticalLayout;
    private string _friendsEmail = "";
    private string _friendsName = "";
    private string[] _friendsId = [];
    /// <summary>
    /// The selected friends as positions in Friends (the rows' Index), in the order they were
    /// chosen and without duplicates. It must agree with the rows' IsSelected, because sending
    /// reads this list while greying out reads the rows.
    /// </summary>
    private List<int> _index = [];
    private List<FriendList>? _friendButtons;
    private bool _isSelectAll;
    private bool _isDone;

    internal IReadOnlyList<FriendList> Rows => _friendButtons ?? [];
    internal IReadOnlyList<int> Selection => _index;
    internal bool IsDone => _isDone;

    protected override void Awake()
    {
        DontDestroyOnLoad(GameObject);
        var amount = Constants.INVITE_TICKET_AMOUNT;
        // The cap keeps the cast to int from overflowing above 2,147,483,647; the formatted text
        // still receives the uncapped amount.
        infoText?.ReplaceWithStringAndPural(true, (int)Math.Min(amount, int.MaxValue),
            ["<color=#ffcc00>", Conversion.AddCommas(amount), Constants.CASH_DATA.CashConstantAmount.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture), "</color>"], null, null);
    }

    protected override void OnEnable()
    {
        if (sendButton is not null) sendButton.Interactable = false;
        _index = [];
        _friendButtons ??= [];
        _verticalLayout ??= content?.GetComponent<VerticalLayoutGroup>();
        ClearInputSearch();
        // Select-all starts on exactly when CreateButtonObject will preselect the first 50 rows
        // and hide the rest.
        _isSelectAll = LimitFriends && Invite50;
        if (LimitFriends && Invite50) _randomFriends = !_randomFriends;
        EnableDisableSelectAll();
        // The event is static and outlives the popup, so OnDisable has to remove this handler;
        // otherwise a second opening would handle each tap twice.
        FriendList.onSelectFriend += OnContactButtonClick;
    }

    protected override void OnDisable()
    {
        if (searchInput is not null) searchInput.Interactable = false;
        FriendList.onSelectFriend -= OnContactButtonClick;
        foreach (var row in _friendButtons ?? []) Destroy(row.GameObject);
        _friendButtons?.Clear();
        _index.Clear();
    }

    protected override void Start() => StartTask(Begin());

    /// <summary>
    /// Attaches the listeners only after the rows exist and the loader is hidden, so no tap or
    /// typed text reaches a half-built list. LoadData ends in RefreshLayout, which sets _isDone.
    /// </summary>
    private IEnumerator Begin()
    {
        LoadData();
        while (!_isDone) yield return null;
        yield return new WaitForSeconds(1f);
        ForegroundManager.Instance.HideLoader();
        AddListeners();
        if (searchInput is not null) searchInput.Interactable = true;
        FacebookManager.IsInviteDone = true;
    }

    public void LoadData()
    {
        // Reorders the shared Friends list itself, and must come before the rows are made because
        // each row's Index is a position in that list.
        if (LimitFriends && Invite50 && _randomFriends) Utilities.ShuffleFast(Friends);
        var shown = 0;
        for (var i = 0; i < Friends.Count; i++)
            if (CreateButtonObject(Friends[i], i)) shown++;
        if (sendButton is not null) sendButton.Interactable = _index.Count > 0;
        RefreshLayout(shown);
    }

    /// <summary>Makes the row of a friend, selected or hidden as the two switches say; true when it is shown.</summary>
    public bool CreateButtonObject(FacebookFriend friend, int position)
    {
        if (friendBtnPrefab is null || content is null) return false;
        var go = Instantiate(friendBtnPrefab, content);
        go.SetActive(true);
        go.Transform.LocalPosition = default;
        go.Transform.LocalScale = System.Numerics.Vector3.One;
        var row = go.GetComponent<FriendList>()!;
        row.Index = position;
        // Positions count from 0. With both switches on, position 49 is selected and shown, while
        // 50 is neither; with only Invite50 on, 50 is shown but not selected.
        var selected = Invite50 && position < LIMIT_FRINEDS;
        var shown = !LimitFriends || (Invite50 ? position < LIMIT_FRINEDS : position < LimitNumber);
        if (selected) _index.Add(position);
        row.SetupInfo(friend, selected);
        go.SetActive(shown);
        _friendButtons!.Add(row);
        return shown;
    }

    /// <summary>Sizes the list for n rows (it scrolls above the largest height) and starts the avatars.</summary>
    public void RefreshLayout(int n)
    {
        var spacing = _verticalLayout?.Spacing ?? 0f;
        // With a spacing of 10, five rows give 5 * 170 + 10 * 4 = 890, which still fits without
        // scrolling, and six give 1070, which scrolls. For no rows the formula yields minus one
        // spacing, so it is raised to 0.
        var height = MathF.Max(0f, n * BUTTON_HEIGHT + spacing * (n - 1));
        if (scrollRect is not null) scrollRect.Vertical = height > MAX_HEIGHT;
        if (content is not null)
        {
            content.AnchoredPosition = System.Numerics.Vector2.Zero;
            content.SizeDelta = content.SizeDelta with { Y = height };
        }
        if ((_friendButtons?.Count ?? 0) > 0)
        {
            // Stops the running pass so that only one walks the rows. The new pass starts again at
            // the first row, which picks up rows that have just become visible; rows already asked
            // refuse a second request.
            StopTask(nameof(LoadAvatars));
            StartTask(LoadAvatars(), nameof(LoadAvatars));
        }
        _isDone = true;
    }

    /// <summary>Avatars five rows at a time, one step per frame, so a long list never starts every download at once.</summary>
    private IEnumerator LoadAvatars()
    {
        var rows = _friendButtons!;
        var start = 0;
        var end = Math.Min(AvatarBatch, rows.Count);
        // A running tally over frames, not the number of finished rows: finished rows are counted
        // again each frame. That lets a short last batch pass the threshold of five: two finished
        // rows count 2, 4, 6 and move on after three frames.
        var done = 0;
        var requested = false;
        while (start < rows.Count)
        {
            if (!requested)
            {
                for (var i = start; i < end && i < rows.Count; i++) rows[i].CanLoadInOrder();
                requested = true;
            }
            else if (done >= AvatarBatch)
            {
                // For 12 rows the batches are 0 to 4, 5 to 9 and 10 to 11; after that start equals
                // the row count and the loop ends. Continuing without a yield requests the next
                // batch in the same frame.
                start = end;
                end = Math.Min(end + AvatarBatch, rows.Count);
                done = 0;
                requested = false;
                continue;
            }
            else
            {
                // Hidden rows, and rows asked earlier that are no longer loading, count as
                // finished, so they cannot hold up the batch. A row that became visible meanwhile
                // is asked here and is not counted in that frame.
                for (var i = start; i < end && i < rows.Count; i++)
                    if (rows[i].IsLoaded || (!rows[i].IsLoading && !rows[i].CanLoadInOrder())) done++;
            }
            yield return null;
        }
    }

    public void EnableDisableSelectAll()
    {
        // Resets the search first, which also rebuilds the visible rows; the select-all case
        // relies on that and only swaps the controls below.
        ClearInputSearch();
        if (!_isSelectAll)
        {
            _index.Clear();
            var shown = 0;
            foreach (var row in _friendButtons ?? [])
            {
                // Setting the property does not raise onSelectFriend, so clearing the rows does
                // not call back into OnContactButtonClick.
                row.IsSelected = false;
                row.Interactable = true;
                var show = row.Index < LimitNumber;
                row.GameObject.SetActive(show);
                if (show) shown++;
            }
            RefreshLayout(shown);
            selectAll?.GameObject.SetActive(false);
            searchInput?.GameObject.SetActive(true);
            if (sendButton is not null) sendButton.Interactable = false;
            return;
        }
        selectAll?.GameObject.SetActive(true);
        searchInput?.GameObject.SetActive(false);
    }

    /// <summary>
    /// Handles a tap on a row, after the row has already switched its own state. The Contains
    /// checks keep a position from being added twice when the same state is reported again.
    /// </summary>
    public void OnContactButtonClick(FriendList row, bool on)
    {
        if (on && !_index.Contains(row.Index))
        {
            _index.Add(row.Index);
            if (LimitFriends && Invite50 && _index.Count >= LIMIT_FRINEDS)
            {
                _isSelectAll = true;
                EnableDisableSelectAll();
            }
        }
        else if (!on && _index.Contains(row.Index))
        {
            _index.Remove(row.Index);
            if (LimitFriends && Invite50 && _index.Count < LIMIT_FRINEDS)
            {
                selectAll?.GameObject.SetActive(false);
                searchInput?.GameObject.SetActive(true);
            }
        }
        // At 50 selected the unselected rows are locked, while selected ones stay tappable so the
        // player can swap. Dropping to 49 unlocks them all.
        var full = _index.Count >= LIMIT_FRINEDS;
        foreach (var r in _friendButtons ?? []) r.Interactable = !full || r.IsSelected;
        if (sendButton is not null) sendButton.Interactable = _index.Count > 0;
    }

    public void OnTextChange(string text)
    {
        var empty = string.IsNullOrEmpty(text);
        magnifing?.SetActive(empty);
        clearButton?.GameObject.SetActive(!empty);
        OnSearch(text ?? "");
    }

    /// <summary>
    /// Changes only which rows are visible. Selected friends hidden by a search stay in _index and
    /// are still sent.
    /// </summary>
    public void OnSearch(string text)
    {
        var rows = _friendButtons ?? [];
        foreach (var row in rows) row.GameObject.SetActive(false);
        var shown = 0;
        if (text.Length == 0)
        {
            foreach (var row in rows)
            {
                // A limited list puts the selected rows first, and the next loop fills up with
                // unselected ones: with 3 selected and LimitNumber 50, up to 47 more appear. An
                // unlimited list shows every row here.
                if (LimitFriends ? row.IsSelected && shown < LIMIT_FRINEDS : true)
                {
                    row.GameObject.SetActive(true);
                    shown++;
                }
            }
            foreach (var row in rows)
            {
                if (shown >= LimitNumber) break;
                if (row.GameObject.ActiveSelf || row.IsSelected) continue;
                row.GameObject.SetActive(true);
                shown++;
            }
        }
        else
        {
            // A typed search looks through all rows, including those beyond LimitNumber, and
            // ignores case.
            var lower = text.ToLowerInvariant();
            foreach (var row in rows)
            {
                if (!row.Name.ToLowerInvariant().Contains(lower, StringComparison.Ordinal)) continue;
                row.GameObject.SetActive(true);
                shown++;
            }
        }
        RefreshLayout(shown);
    }

    public void ClickClear()
    {
        if (clearButton is not { GameObject.ActiveSelf: true }) return;
        ClearInputSearch();
    }

    public void ClearInputSearch()
    {
        // Emptying the field without notification means OnTextChange does not run, so the icon,
        // the clear button and the rows are updated by hand here.
        if (searchInput is not null) searchInput.SetTextWithoutNotify("");
        magnifing?.SetActive(true);
        clearButton?.GameObject.SetActive(false);
        if (_friendButtons is { Count: > 0 }) OnSearch("");
    }

    public void ClickSelectAll()
    {
        _isSelectAll = !_isSelectAll;
        EnableDisableSelectAll();
    }

    public void ClickSend()
    {
        ForegroundManager.Instance.PlayTouchEffectForwardSound();
        // Detaching the listeners prevents a second send while the answer is pending; a failed
        // answer attaches them again in ResultCallback.
        RemoveListeners();
        var message = PlayerProfile.FirstName + InviteTexts.SubjectTail;
        var rows = _friendButtons ?? [];
        var ids = new List<string>();
        var names = new List<string>();
        var emails = new List<string>();
        // Adds to the three lists together, one entry per friend even if the e-mail is empty, so
        // the same place in each list means the same friend.
        foreach (var position in _index)
        {
            var row = rows.FirstOrDefault(r => r.Index == position);
            if (row is null) continue;
            ids.Add(row.Id);
            names.Add(PendingReferralText.Clean(row.Name));
            emails.Add("$&$" + PendingReferralText.Clean(row.Email) + "$&$-");
        }
        _friendsId = [.. ids];
        _friendsName = string.Join(",", names);
        _friendsEmail = string.Join(",", emails);
        FacebookManager.Instance.SendInviteFriends(_friendsId, ResultCallback, message);
    }

    /// <summary>
    /// Uses the names and e-mails that ClickSend stored, so a changed selection in between would
    /// not affect what is reported.
    /// </summary>
    public void ResultCallback(bool success)
    {
        if (!success)
        {
            AddListeners();
            return;
        }
        Settings.Store.SetString(FacebookManager.InviteListKey, _friendsName);
        NetworkCommunication.Instance.AddPendingReferral(FacebookManager.GetSendingString(_friendsName, _friendsEmail));
        RemoveListeners();
        CleanUp();
    }

    public void ClickBack()
    {
        ForegroundManager.Instance.PlayTouchEffectBackwardSound();
        RemoveListeners();
        CleanUp();
    }

    public void Close()
    {
        RemoveListeners();
        CleanUp();
    }

    public void CleanUp() => ClosePopup();

    public void AddListeners()
    {
        // Removing first makes repeated calls harmless; a doubled ClickSelectAll listener, for
        // instance, would switch the mode and straight back.
        RemoveListeners();
        searchInput?.OnValueChanged.AddListener(OnTextChange);
        selectAll?.OnClick.AddListener(ClickSelectAll);
        clearButton?.OnClick.AddListener(ClickClear);
        sendButton?.OnClick.AddListener(ClickSend);
        backButton?.OnClick.AddListener(ClickBack);
    }

    public void RemoveListeners()
    {
        searchInput?.OnValueChanged.RemoveListener(OnTextChange);
        selectAll?.OnClick.RemoveListener(ClickSelectAll);
        clearButton?.OnClick.RemoveListener(ClickClear);
        sendButton?.OnClick.RemoveListener(ClickSend);
        backButton?.OnClick.RemoveListener(ClickBack);
    }
}

/// <summary>One friend of the invite popup: a selectable row with the name, a check mark, a grey overlay when it cannot be chosen and the avatar.</summary>
public sealed class FriendList : ImageLoader
{
    public delegate void SelectFriend(FriendList row, bool selected);

    public Image? Checkmark;
    public Image? Overlay;
    /// <summary>
    /// Shared by all rows, so the popup subscribes once instead of once per row; the row passed
    /// along tells which one was tapped.
    /// </summary>
    public static event SelectFriend? onSelectFriend;
    private Button? _button;
    private int _index;
    private string _name = "", _id = "", _email = "";
    private bool _isSelected;
    private bool _requested;

    static FriendList() => StaticState.Register(typeof(FriendList));

    /// <summary>
    /// Hides the inherited Name, so reading it through a base-class reference does not give the
    /// friend's name.
    /// </summary>
    public new string Name => _name;
    public string Id => _id;
    internal bool Requested => _requested;
    public string Email => _email;
    public int Index { get => _index; set => _index = value; }

    public bool IsSelected
    {
        get => _isSelected;
        set
        {
            _isSelected = value;
            Checkmark?.GameObject.SetActive(value);
        }
    }

    public bool Interactable
    {
        get => _button?.Interactable ?? false;
        set
        {
            if (_button is not null) _button.Interactable = value;
            Overlay?.GameObject.SetActive(!value);
        }
    }

    protected override void Awake()
    {
        base.Awake();
        _showLoader = false;
        _button = GetComponent<Button>();
        Overlay?.GameObject.SetActive(false);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        // Clears every listener on the button before adding its own, since two OnClick handlers
        // would toggle the row twice and leave it unchanged.
        _button?.OnClick.RemoveAllListeners();
        _button?.OnClick.AddListener(OnClick);
    }

    protected override void OnDisable()
    {
        _button?.OnClick.RemoveListener(OnClick);
        base.OnDisable();
    }

    public void SetupInfo(FacebookFriend friend, bool selected)
    {
        // Missing values become empty texts, so the search and the sending code can use them
        // without null checks.
        _id = friend.Id ?? "";
        _name = friend.Name ?? "";
        _email = friend.Email ?? "";
        IsSelected = selected;
        CheckingName(_name, MAX_CHAR);
        // Resetting the three flags lets CanLoadInOrder request an avatar for the friend now held
        // by the row.
        _isLoaded = false;
        _isLoading = false;
        _requested = false;
    }

    public void OnClick()
    {
        ForegroundManager.Instance.PlayTouchEffectForwardSound();
        // The state changes before the event is raised, because the popup's handler reads
        // IsSelected to decide which rows to lock.
        IsSelected = !_isSelected;
        onSelectFriend?.Invoke(this, _isSelected);
    }

    /// <summary>Asks for the avatar once, when the row is shown and it is neither loaded nor loading; true when it asked.</summary>
    public bool CanLoadInOrder()
    {
        if (!GameObject.ActiveInHierarchy || _isLoaded || _isLoading || _requested) return false;
        // Stays set until SetupInfo runs again, so restarted avatar passes do not repeat the
        // request even if no image arrived.
        _requested = true;
        _isLoading = true;
        CheckingLoadImage("", "");
        return true;
    }
}
