/*
 * Decides which of a fixed set of buttons show and sizes their container to fit. RefreshLayout
 * reads stored settings and environment switches, sets the buttons active or inactive, then has
 * FreeStuffLists.SetHeight count the active ones. It runs from Start, on later enables and
 * whenever FreeButton.onRefresh fires while the component is enabled. OffersPanelContent sizes its
 * list with the same SetHeight.
 */
using Engine;
using Engine.Settings;
using Engine.UI;

namespace ORVEL;

/// <summary>The social tab of the free-stuff panel: a fixed list of buttons, each shown or hidden by what the player has already done.</summary>
public class FreePanelContent : Component
{
    public float itemHeight = 250;
    public FreeButton[] freeButtons = [];
    private RectTransform? _rectTransform;
    private VerticalLayoutGroup? _layout;
    private int _children;
    /// <summary>
    /// False until Start has made the first layout; OnEnable skips its own refresh until then.
    /// </summary>
    private bool _isInit;
    private bool _listening;

    public int Children => _children;

    private static ISettingsStore Store => Settings.Store;

    protected override void Awake()
    {
        _rectTransform = GameObject.GetComponent<RectTransform>();
        _layout = GetComponent<VerticalLayoutGroup>();
    }

    protected override void Start()
    {
        RefreshLayout();
        _isInit = true;
    }

    protected override void OnEnable()
    {
        if (_isInit) RefreshLayout();
        if (!_listening) FreeButton.onRefresh += RefreshLayout;
        _listening = true;
    }

    protected override void OnDisable()
    {
        // The event belongs to the FreeButton type, so a handler left on it would go on calling a
        // disabled component.
        if (_listening) FreeButton.onRefresh -= RefreshLayout;
        _listening = false;
    }

    public void RefreshLayout()
    {
        var hideFacebook = FreeStuffEnvironment.HideFacebook();
        var facebookUser = Store.GetInt(FreeButton.FacebookUserKey, 0) == 1;
        foreach (var b in freeButtons)
        {
            if (b is null) continue;
            // A kind without a case keeps its current active state. CONNECT_FB and SHARE_FB need
            // opposite values of facebookUser, so one pass never shows both.
            switch (b.ButtonType)
            {
                case OFFER_TYPE.INVITE_50: b.GameObject.SetActive(false); break;
                case OFFER_TYPE.FOLLOW_TWEET:
                    FreeButton.MigrateLegacyFollow();
                    b.GameObject.SetActive(!FreeButton.Followed);
                    break;
                case OFFER_TYPE.LIKE_FB: b.GameObject.SetActive(Store.GetInt(FreeButton.LikedKey, 0) == 0 && !hideFacebook); break;
                case OFFER_TYPE.CONNECT_FB:
                    b.GameObject.SetActive(!facebookUser && !hideFacebook && Store.GetString(FreeButton.GuestIdKey, "") == "");
                    break;
                case OFFER_TYPE.SHARE_FB: b.GameObject.SetActive(facebookUser && !hideFacebook); break;
            }
        }
        // Has to follow the loop, because the count reads the active flags just set.
        _children = FreeStuffLists.SetHeight(freeButtons, _rectTransform, _layout, itemHeight);
    }
}

internal static class FreeStuffLists
{
    /// <summary>Sizes a list to its shown buttons; returns how many show.</summary>
    public static int SetHeight(IEnumerable<FreeButton> buttons, RectTransform? rect, VerticalLayoutGroup? layout, float itemHeight)
    {
        var shown = buttons.Count(b => b is not null && b.GameObject.ActiveSelf);
        if (rect is not null)
        {
            var spacing = layout?.Spacing ?? 0f;
            // Gaps lie only between buttons: three shown at 250 with spacing 10 give 750 + 20 =
            // 770. Zero is a separate case because the formula would then yield minus one gap.
            var height = shown == 0 ? 0f : itemHeight * shown + spacing * (shown - 1);
            rect.SizeDelta = rect.SizeDelta with { Y = height };
        }
        return shown;
    }
}
