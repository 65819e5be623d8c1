/*
 * Fills one wallet row from either an earned record or a pending invite. Each SetupInfo overload
 * writes the texts, moves the name and the cash amount to suit the row's layout, and switches the
 * icons. Rows about a friend then hand the picture to the inherited loader, while conversion and
 * bonus rows hide it. A widget that is not assigned is skipped.
 */
using System.Numerics;
using DIVevo;
using Engine;
using Engine.UI;

namespace ORVEL;

/// <summary>One wallet row: a friend who joined or was invited, a ticket conversion or a bonus prize.</summary>
public class ReferralItem : ImageLoader
{
    /// <summary>
    /// Info appends a short key to this, so "Signed" is looked up as
    /// "ORVEL.Main.INVITE_FRIENDS.Signed".
    /// </summary>
    public const string KEY = "ORVEL.Main.INVITE_FRIENDS.";
    /// <summary>The longest name a row shows.</summary>
    public const int NameLength = 26;

    public GameObject? earnedTicket;
    public GameObject? pendingTicket;
    public GameObject? imagePrize;
    public GameObject? imageDollars;
    public LocalizedTextUI? infoText;
    public Text? ticketAmount;
    public Text? cashAmount;
    /// <summary>The frame around the picture (the loader's picture, placeholder and spinner).</summary>
    public GameObject? pictureFrame;
    /// <summary>
    /// The name sits 50 units higher when the info text is shown with it, and at the middle height
    /// when that text is hidden.
    /// </summary>
    private readonly Vector3 _userTop = new(220, -60, 0);
    private readonly Vector3 _userMiddle = new(220, -110, 0);
    /// <summary>
    /// Used when the ticket count is also shown; without it the cash amount moves up 44.5 units to
    /// the middle.
    /// </summary>
    private readonly Vector3 _cashBottom = new(-235, -154.5f, 0);
    private readonly Vector3 _cashMiddle = new(-235, -110, 0);

    protected override void Awake()
    {
        base.Awake();
        // Set after the base call, so this value stands whatever the base wrote.
        _showLoader = true;
    }

    private static void Place(Component? c, Vector3 at)
    {
        if (c?.RectTransform is { } rt) rt.AnchoredPosition = new Vector2(at.X, at.Y);
    }

    private void Info(string key)
    {
        if (infoText is null) return;
        // Conversion and bonus rows switch this text off, so it must be switched on again here.
        infoText.GameObject.SetActive(true);
        infoText.UpdateKey(KEY + key);
    }

    /// <summary>An earned row: type 1 a friend who joined, 3 a ticket conversion, 4 a bonus prize.</summary>
    public void SetupInfo(EarnedList data)
    {
        ticketAmount?.GameObject.SetActive(false);
        Place(cashAmount, _cashMiddle);
        if (cashAmount is not null) cashAmount.TextValue = "$ " + WalletRules.Dollars(data.amount);
        // Any other type matches no case: only the cash amount and the hidden ticket count are
        // set.
        switch (data.type)
        {
            case 1:
                Info("Signed");
                Place(userName, _userTop);
                CheckingName(data.fullName, NameLength);
                imagePrize?.SetActive(false);
                imageDollars?.SetActive(false);
                earnedTicket?.SetActive(true);
                pendingTicket?.SetActive(false);
                CheckingLoadImage("", data.baseFbId ?? "");
                break;
            case 3 or 4:
                pictureFrame?.SetActive(false);
                infoText?.GameObject.SetActive(false);
                Place(userName, _userMiddle);
                if (userName is not null) userName.TextValue = UiCaptions.Text(data.type == 3 ? "Ticket Conversion" : "Bonus Prize");
                // No picture is requested for these types, so the placeholder and spinner are
                // hidden here directly.
                imageDefault?.SetActive(false);
                loading?.SetActive(false);
                imageDollars?.SetActive(data.type == 3);
                imagePrize?.SetActive(data.type == 4);
                break;
        }
    }

    /// <summary>A pending row: an invited friend, the tickets the invite will bring and its dollar value.</summary>
    public void SetupInfo(INVITE_STATUS status, InviteData data)
    {
        if (ticketAmount is not null)
        {
            ticketAmount.GameObject.SetActive(true);
            ticketAmount.TextValue = Conversion.AddCommas(data.amount);
        }
        Place(cashAmount, _cashBottom);
        // In an invite, data.amount counts tickets, so the dollars come from the shared constant
        // instead.
        if (cashAmount is not null) cashAmount.TextValue = "$ " + WalletRules.Dollars(Constants.CASH_DATA.CashConstantAmountValue);
        Place(userName, _userTop);
        CheckingName(data.fullName, NameLength);
        imagePrize?.SetActive(false);
        imageDollars?.SetActive(false);
        Info(status == INVITE_STATUS.PENDING ? "NoSigned" : "Signed");
        earnedTicket?.SetActive(true);
        pendingTicket?.SetActive(false);
        CheckingLoadImage("", "");
    }
}
