/*
 * Drives one wallet tab from its showing to its filled list. OnEnable decides whether to fetch,
 * Subscribe ties the answer events to this tab, and OnSucceed or OnFailed then passes the JSON to
 * the InviteStatusContent or shows the default object. The earned tab also takes the balance,
 * cash-claim and conversion answers; it hands the last to its InviteStatus panel, which calls
 * ReloadAfterConversion on success.
 */
using DIVevo;
using Engine;
using Engine.UI;

namespace ORVEL;

/// <summary>
/// One wallet tab: it fetches its list on its first showing and again after five hidings (and, for the earned
/// tab, after a conversion; for the pending tab, after a new pending referral; for both, after a failure while
/// offline), and it listens to its answers only while it shows.
/// </summary>
public class InviteStatusToggle : Component
{
    /// <summary>Hidings after which the list is fetched again.</summary>
    public const int LOAD_TIME = 5;

    public GameObject? listObject;
    public GameObject? defaultObject;
    public InviteStatusContent? content;
    public INVITE_STATUS type;
    public Text? balance;
    public Text? processing;
    public Text? cashedout;
    /// <summary>
    /// True while the earned list is being fetched after a conversion; it tells OnSucceed to hide
    /// the loader itself.
    /// </summary>
    private bool _isReload;
    /// <summary>
    /// Set when the fetch is sent, not when it is answered, so showing the tab again does not send
    /// a second request.
    /// </summary>
    private bool _isLoaded;
    private int count;
    private InviteStatus? _panel;
    private bool _subscribed;

    public bool IsLoaded => _isLoaded;
    public int Hidings => count;

    protected override void Awake() => _panel = GetComponentInParent<InviteStatus>(includeInactive: true);

    protected override void OnEnable()
    {
        if (!GameObject.ActiveSelf) return;
        _panel ??= GetComponentInParent<InviteStatus>(includeInactive: true);
        _panel?.ShowButtons(type);
        // The first showing loads at count 0; five hidings bring it to 5, so the sixth showing
        // fetches again.
        if (count >= LOAD_TIME)
        {
            count = 0;
            _isLoaded = false;
        }
        var fg = ForegroundManager.Instance;
        if (type == INVITE_STATUS.PENDING)
        {
            // A loaded pending list is fetched again only if the flag is set, and clearing it here
            // makes one showing use it up. Otherwise the tab returns without subscribing, as it
            // has asked for nothing.
            if (_isLoaded && Constants.NEED_PENDING_UPDATE) Constants.NEED_PENDING_UPDATE = false;
            else if (_isLoaded) return;
            _isLoaded = true;
            Subscribe(true);
            NetworkCommunication.Instance.GetPendingReferralList();
            return;
        }
        // Subscribes even when the list is loaded, because cash-claim, conversion and balance
        // answers can arrive without a new list fetch.
        Subscribe(true);
        if (_isLoaded) return;
        _isReload = false;
        _isLoaded = true;
        fg.ShowLoader(true, false);
        NetworkCommunication.Instance.GetEarnedList();
        NetworkCommunication.Instance.GetUserInfo();
    }

    protected override void OnDisable()
    {
        Subscribe(false);
        count++;
    }

    private void Subscribe(bool on)
    {
        // Keeps each handler attached at most once. The type picks the events, so it must not
        // change while subscribed, or the removal would miss the handlers added earlier.
        if (on == _subscribed) return;
        _subscribed = on;
        if (type == INVITE_STATUS.PENDING)
        {
            NetworkCommunication.OnPendingListSucceed -= OnSucceed;
            NetworkCommunication.OnPendingListFailed -= OnFailed;
            if (!on) return;
            NetworkCommunication.OnPendingListSucceed += OnSucceed;
            NetworkCommunication.OnPendingListFailed += OnFailed;
            return;
        }
        NetworkCommunication.OnEarnedListSucceed -= OnSucceed;
        NetworkCommunication.OnEarnedListFailed -= OnFailed;
        StripPanel.onUpdateCash -= OnUpdateCash;
        NetworkCommunication.OnCashClaim -= HandleOnCashClaim;
        NetworkCommunication.OnTransferTicket -= HandleOnTransferTicket;
        if (!on) return;
        NetworkCommunication.OnEarnedListSucceed += OnSucceed;
        NetworkCommunication.OnEarnedListFailed += OnFailed;
        StripPanel.onUpdateCash += OnUpdateCash;
        NetworkCommunication.OnCashClaim += HandleOnCashClaim;
        NetworkCommunication.OnTransferTicket += HandleOnTransferTicket;
    }

    public void OnSucceed(string json)
    {
        var fg = ForegroundManager.Instance;
        if (json != "[]")
        {
            listObject?.SetActive(true);
            defaultObject?.SetActive(false);
            content?.LoadItem(type, json);
            // On a first earned load the loader stays up here and is left to OnUpdateCash, since
            // user info was requested too. After a conversion only the list is fetched, so this
            // answer has to hide it.
            if (_isReload)
            {
                _isReload = false;
                fg.HideLoader();
            }
            else if (type == INVITE_STATUS.PENDING) fg.HideLoader();
            return;
        }
        if (type == INVITE_STATUS.EARNED)
        {
            listObject?.SetActive(true);
            defaultObject?.SetActive(false);
            content?.ClearObject();
            // An empty earned list still shows the balances, and this call also hides the loader.
            OnUpdateCash(true);
        }
        else
        {
            defaultObject?.SetActive(true);
            listObject?.SetActive(false);
            fg.HideLoader();
        }
    }

    public void OnFailed()
    {
        defaultObject?.SetActive(true);
        listObject?.SetActive(false);
        // Offline, the next showing tries again; a failure while connected leaves the tab marked
        // as loaded.
        if (!NetworkListener.Instance.Connected) _isLoaded = false;
        ForegroundManager.Instance.HideLoader();
    }

    /// <summary>Writes the three balances from the cash data.</summary>
    public void OnUpdateCash(bool success)
    {
        if (success)
        {
            var cash = Constants.CASH_DATA;
            if (balance is not null) balance.TextValue = "$ " + WalletRules.Dollars(cash.CashBalanceAmount);
            if (processing is not null) processing.TextValue = "$ " + WalletRules.Dollars(cash.PendingBalanceAmount);
            if (cashedout is not null) cashedout.TextValue = "$ " + WalletRules.Dollars(cash.CashedOutBalanceAmount);
        }
        ForegroundManager.Instance.HideLoader();
    }

    public void HandleOnCashClaim(bool success)
    {
        if (success)
        {
            // Must come before OnUpdateCash, which reads its amounts from the same cash data.
            Constants.CASH_DATA.UpdateCashData();
            OnUpdateCash(true);
            return;
        }
        var fg = ForegroundManager.Instance;
        fg.HideLoader();
        fg.OpenPopupSimple(POPUP.SIMPLE_DIALOG, Constants.GetSimpleInfo("err_problem"), null, null, null, null, TextAnchor.UpperCenter, BUTTON_NUM.ONE);
    }

    public void HandleOnTransferTicket(bool success) => _panel?.ConversionAnswered(success, this);

    /// <summary>After a conversion: the balances show its result and the list is fetched again for its row.</summary>
    internal void ReloadAfterConversion()
    {
        // OnUpdateCash hides the loader, so it has to run before ShowLoader, or the reload would
        // run without one.
        OnUpdateCash(true);
        ForegroundManager.Instance.ShowLoader(true, false);
        _isReload = true;
        NetworkCommunication.Instance.GetEarnedList();
    }
}
