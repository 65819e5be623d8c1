/*
 * Builds a column of offer buttons and, on each enable, starts one reward check. Awake makes the
 * buttons from the offer list, or takes the active children already present when there is no list,
 * and collects them in freeButtons. RefreshLayout then works only on that collection, switching
 * buttons by kind and resizing the container. OnEnable either asks the server about the install
 * bonus, whose answer comes back through OfferAppBonusReward, or asks the ad layer for a pending
 * reward.
 */
using DIVevo;
using Engine;
using Engine.UI;

namespace ORVEL;

/// <summary>
/// The offer tab of the free-stuff panel: one button per offer of the offer list, the buttons that apply
/// shown, the install bonus offered when the server says it was not yet credited, else pending offer-wall
/// rewards paid.
/// </summary>
public class OffersPanelContent : Component
{
    public const string GameRewardTemplate = "ORVEL/UI/FSGameRewardBtn";
    public const string InviteTemplate = "ORVEL/UI/FSItemInvite";
    public const string OfferTemplate = "ORVEL/UI/FSOfferBtn";

    public float itemHeight = 250;
    public List<FreeButton> freeButtons = [];
    private RectTransform? _rectTransform;
    private VerticalLayoutGroup? _layout;
    private int _children;
    private bool _isInit;
    private bool _listening;

    public int Children => _children;

    /// <summary>Asks the ad layer for a pending offer-wall reward (tests replace it).</summary>
    public static Action CheckOfferWallReward { get; set; } = static () => AdMediator.Create().CheckReward(AdProviders.SuperSonicAds);

    static OffersPanelContent() => StaticState.Register(typeof(OffersPanelContent));

    /// <summary>
    /// Kinds without a template of their own, INVITE_50 among them, get the general offer template.
    /// </summary>
    public static string TemplateFor(OFFER_TYPE type) => type switch
    {
        OFFER_TYPE.GAME_REWARD => GameRewardTemplate,
        OFFER_TYPE.INVITE => InviteTemplate,
        _ => OfferTemplate,
    };

    protected override void Awake()
    {
        _layout = GetComponent<VerticalLayoutGroup>();
        _rectTransform = GameObject.GetComponent<RectTransform>();
        _children = 0;
        var rewards = PlatformOfferRewardsManager.Instance;
        if (OrvelFreeStuffManager.Existing?.FreeStuffOffersData is { Count: > 0 } offers)
        {
            // The children already present serve only when the list is missing or empty. Hiding
            // them before the copies are made keeps them out of the ActiveButtons call at the end,
            // so RefreshLayout does not turn them back on.
            foreach (var own in ActiveButtons()) own.GameObject.SetActive(false);
            foreach (var offer in offers)
            {
                // An offer whose kind names no offer kind is skipped: the rest of the list stays usable.
                if (offer.hideAndroid || !offer.HasKnownType) continue;
                // Type falls back to its last parsed kind for an unknown name, so HasKnownType has
                // to be tested first, or such an offer would pass as the default kind.
                var type = offer.Type;
                if (type == OFFER_TYPE.GAME_REWARD && !rewards.IsRewardAvailable(offer.gameRewardType)) continue;
                // The "or" joins two patterns, not two conditions, so the switch governs both:
                // with invites disabled, neither INVITE nor INVITE_50 gets a button.
                if (type is OFFER_TYPE.INVITE or OFFER_TYPE.INVITE_50 && FreeStuffEnvironment.InviteFriendsDisabled()) continue;
                var path = TemplateFor(type);
                if (!Resources.TemplateExists(path)) continue;
                var copy = Resources.Instantiate(path, Transform);
                if (copy is null) continue;
                copy.Transform.SetAsLastSibling();
                if (copy.GetComponent<RectTransform>() is { } rt) rt.AnchoredPosition = System.Numerics.Vector2.Zero;
                copy.GetComponent<FreeButton>()?.InitializeFrom(offer);
            }
        }
        freeButtons.AddRange(ActiveButtons());
    }

    /// <summary>
    /// Looks at direct children only and goes by their own active flag, in sibling order.
    /// </summary>
    private List<FreeButton> ActiveButtons()
    {
        var list = new List<FreeButton>();
        foreach (var child in Transform.Children)
            if (child.GameObject.ActiveSelf && child.GetComponent<FreeButton>() is { } b) list.Add(b);
        return list;
    }

    protected override void Start()
    {
        RefreshLayout();
        _isInit = true;
    }

    protected override void OnEnable()
    {
        if (_isInit) RefreshLayout();
        // Subscribing comes before the request below, so its answer finds the handler; the flag
        // keeps this to one subscription per instance.
        if (!_listening) NetworkCommunication.OnCheckBonusCreditSucceed += OfferAppBonusReward;
        _listening = true;
        var rewards = PlatformOfferRewardsManager.Instance;
        // The bonus is checked only with no popup open, this panel current, a positive reward, a
        // connection and an event id. Failing any of these, the offer-wall check runs instead, so
        // one enable never starts both.
        if (!FreeStuffEnvironment.IsPopupShow() && FreeStuffEnvironment.CurrentPanel() == PANEL.FREE_STUFF && rewards.GetReward() > 0
            && FreeStuffEnvironment.Online() && rewards.GetBonusEventID() != "")
            NetworkCommunication.Instance.CheckReceivedBonusCredit(PlatformOfferRewardsManager.BonusGameName, PlatformOfferRewardsManager.BonusEventId, PlatformOfferRewardsManager.BonusCode);
        else CheckOfferWallReward();
    }

    protected override void OnDisable()
    {
        if (_listening) NetworkCommunication.OnCheckBonusCreditSucceed -= OfferAppBonusReward;
        _listening = false;
    }

    /// <summary>The bonus check's answer: "0" offers the bonus (when there is one); anything else means it was credited.</summary>
    public void OfferAppBonusReward(string data)
    {
        // Logs the length of the answer, not its content.
        PlatformDebugConsole.Print(" ############### data " + (data ?? "").Length + " characters");
        var rewards = PlatformOfferRewardsManager.Instance;
        if (data == "0")
        {
            // The amount is read again here because the test in OnEnable was made when the request
            // went out, not when the answer arrived.
            var reward = rewards.GetReward();
            if (reward <= 0) return;
            // The credit call is handed to the dialog as its first action and is not made here, so
            // opening the dialog alone credits nothing from this method.
            FreeStuffEnvironment.OpenSpecial(POPUP.TICKET_EARNED, "watched_video", [reward], [Conversion.AddCommas(reward)],
                _ => rewards.CallForCurrentAppRewardCredit(), null, BUTTON_NUM.NONE);
        }
        else rewards.AddRewardToUserData();
    }

    public void RefreshLayout()
    {
        var inviteDisabled = FreeStuffEnvironment.InviteFriendsDisabled();
        var rewards = PlatformOfferRewardsManager.Instance;
        foreach (var b in freeButtons)
        {
            if (b is null) continue;
            // Kinds without a case, such as INVITE_50, keep the active state they had.
            switch (b.ButtonType)
            {
                case OFFER_TYPE.VIDEO or OFFER_TYPE.SUPERSONIC_OFFERS: b.GameObject.SetActive(true); break;
                case OFFER_TYPE.INVITE: b.GameObject.SetActive(!inviteDisabled); break;
                case OFFER_TYPE.NATIVE_X or OFFER_TYPE.TAPJOY: b.GameObject.SetActive(false); break;
                case OFFER_TYPE.GAME_REWARD:
                    // A button without a NewGameRewardButton component is hidden. Availability is
                    // asked again at each refresh, so a button built in Awake can disappear later.
                    b.GameObject.SetActive(b.GetComponent<NewGameRewardButton>() is { } g && rewards.IsRewardAvailable(g.RewardType));
                    break;
            }
        }
        _children = FreeStuffLists.SetHeight(freeButtons, _rectTransform, _layout, itemHeight);
    }
}
