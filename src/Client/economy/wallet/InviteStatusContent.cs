/*
 * Turns the JSON list of either wallet tab into a column of row objects and sizes the scroll area
 * to fit them. LoadItem drops the old rows, parses the text according to the tab type, builds a
 * row per entry through CreateRow and ends with RefreshLayout, which derives height, scrolling and
 * the empty line from the rows held. InviteStatusToggle calls LoadItem when a list arrives, and
 * ClearObject alone when the earned list comes back empty.
 */
using DIVevo;
using Engine;
using Engine.UI;

namespace ORVEL;

/// <summary>A wallet tab's list: its rows, built from the server's list, and the pending tab's totals.</summary>
public class InviteStatusContent : Component
{
    /// <summary>List height above which the list scrolls.</summary>
    public const float MAX_HEIGHT = 665f;
    /// <summary>Where the row template is registered.</summary>
    public const string RowTemplate = "ORVEL/UI/ReferralItem";

    public ScrollRect? scrollRect;
    public string referralItemPrefab = RowTemplate;
    public float itemHeight = 215f;
    public Text? ticketAmount;
    public Text? dollarAmount;
    public RectTransform? myRectTransform;
    public VerticalLayoutGroup? layout;
    /// <summary>The line that shows in place of the rows while the list has none.</summary>
    public GameObject? emptyLine;
    /// <summary>
    /// Counts list entries rather than built rows: it rises even when CreateRow returns null, so
    /// the dollar total covers the whole list while _referral alone decides the height.
    /// </summary>
    private int _children;
    private INVITE_STATUS _type;
    private string _data = "";
    private List<ReferralItem> _referral = [];

    public IReadOnlyList<ReferralItem> Rows => _referral;

    public void LoadItem(INVITE_STATUS type, string json)
    {
        ClearObject();
        _type = type;
        _data = json ?? "";
        if (type == INVITE_STATUS.PENDING)
        {
            // Unreadable text becomes an empty list, so the code below still runs and leaves zero
            // totals and the empty line instead of stale rows.
            if (!ServerJson.TryRead<List<InviteData>>(_data, out var invites))
            {
                Log.Warn("the pending list is not a list of invites");
                invites = [];
            }
            // The server's last entry becomes the first row.
            invites.Reverse();
            long total = 0;
            foreach (var invite in invites)
            {
                total += invite.amount;
                _children++;
                CreateRow()?.SetupInfo(type, invite);
            }
            if (ticketAmount is not null && ticketAmount.GameObject.ActiveSelf) ticketAmount.TextValue = WalletRules.ShortTotal(total);
        }
        else
        {
            if (!ServerJson.TryRead<List<EarnedList>>(_data, out var earned))
            {
                Log.Warn("the earned list is not a list of earnings");
                earned = [];
            }
            earned.Reverse();
            foreach (var entry in earned)
            {
                _children++;
                CreateRow()?.SetupInfo(entry);
            }
        }
        // One conversion unit's dollars per entry: 4 entries at 0.50 give "$2.00".
        if (dollarAmount is not null)
            dollarAmount.TextValue = "$" + WalletRules.Dollars(Constants.CASH_DATA.CashConstantAmountValue * _children);
        RefreshLayout();
    }

    public void ClearObject()
    {
        foreach (var row in _referral)
        {
            // A row the engine has already destroyed must not be touched again.
            if (!IsAlive(row)) continue;
            row.Cleanup();
            Destroy(row.GameObject);
        }
        _referral = [];
        _children = 0;
        emptyLine?.SetActive(true);
    }

    public void RefreshLayout()
    {
        var n = _referral.Count;
        var spacing = layout?.Spacing ?? 0f;
        // Spacing lies only between rows, hence n - 1; no rows would give a negative gap, so zero
        // is handled apart. With the default 215 and a spacing of 10, 3 rows make 645 + 20 = 665,
        // which does not scroll yet, and a fourth does.
        var height = n == 0 ? 0f : itemHeight * n + spacing * (n - 1);
        emptyLine?.SetActive(n == 0);
        if (scrollRect is not null) scrollRect.Vertical = height > MAX_HEIGHT;
        if (myRectTransform is null) return;
        myRectTransform.AnchoredPosition = System.Numerics.Vector2.Zero;
        myRectTransform.SizeDelta = myRectTransform.SizeDelta with { Y = height };
    }

    private ReferralItem? CreateRow()
    {
        var parent = myRectTransform?.Transform ?? Transform;
        var go = Resources.Instantiate(referralItemPrefab, parent);
        if (go is null) return null;
        go.Transform.LocalPosition = System.Numerics.Vector3.Zero;
        go.Transform.LocalRotation = System.Numerics.Quaternion.Identity;
        go.Transform.LocalScale = System.Numerics.Vector3.One;
        if (!go.ActiveSelf) go.SetActive(true);
        var row = go.GetComponent<ReferralItem>();
        if (row is not null) _referral.Add(row);
        return row;
    }
}
