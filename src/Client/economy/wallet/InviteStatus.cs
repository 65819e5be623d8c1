using System.Globalization;
using DIVevo;
using Engine;
using Engine.UI;

namespace ORVEL;

/// <summary>The wallet's two tabs.</summary>
public enum INVITE_STATUS
{
    EARNED = 0,
    PENDING = 1,
}

/// <summary>The wallet's texts and numbers.</summary>
public static class WalletRules
{
    public const string DrawWindowNotice = "The wallet is offline for 15 minutes around the draw time. All will be up and running again soon. Good luck tonight!";
    public const string NotEnoughTickets = "You don't have enough tickets, watch videos or play more games for tickets!";
    public const string ZeroConversion = "Sorry we are unable to convert 0 tickets at this time.";

    /// <summary>Dollars with two decimals, the same on every machine.</summary>
    public static string Dollars(decimal value) => value.ToString("0.00", CultureInfo.InvariantCulture);

    public static string Dollars(double value) => Dollars((decimal)Math.Round(value, 2));

    /// <summary>The confirmation of one conversion: how many tickets go for how many dollars.</summary>
    public static string ConvertQuestion(long tickets, decimal dollars)
        => UiCaptions.Format("Convert {0} tickets \ninto {1}?",
            "<color=#ffcc00>" + Conversion.AddCommas(tickets) + "</color>", "<color=#ffcc00>$" + Dollars(dollars) + "</color>");

    public static string MinimumBalance(decimal minimum) => UiCaptions.Format("You must have a minimum balance of ${0} to cash out.", Dollars(minimum));

    /// <summary>
    /// A ticket total in short form: from a million on, digits cut (never rounded) from the decimal text with
    /// "M" (1.23M, 12.3M, 123M, 1,234M); below, the number with thousands separators.
    /// </summary>
    public static string ShortTotal(long total)
    {
        if (total < 1_000_000) return Conversion.AddCommas(total);
        var digits = total.ToString(CultureInfo.InvariantCulture);
        return total switch
        {
            < 10_000_000 => digits[..1] + "." + digits[1..3] + "M",
            < 100_000_000 => digits[..2] + "." + digits[2..3] + "M",
            // Past a billion the millions keep all their digits rather than three that would misstate the total.
            _ => Conversion.AddCommas(total / 1_000_000) + "M",
        };
    }
}

/// <summary>
/// The wallet: the earned tab (what referrals, conversions and prizes earned, the three cash balances, one
/// conversion of tickets into cash per tap, the cash-out of the whole balance) and the pending tab (invited
/// friends who have not joined yet). The server is the truth for every balance.
/// </summary>
public class InviteStatus : Panel
{
    /// <summary>The smallest balance that can be cashed out, in dollars.</summary>
    public const float kMinCash = 10.0f;

    public Toggle? earnedButton;
    public Toggle? pendingButton;
    public Button? backButton;
    public Button? paypalButton;
    public Button? transferButton;

    private string _unit = "";
    private long _unitTickets;
    private decimal _unitDollars;
    private bool _converting;

    /// <summary>Opens the wallet from anywhere in the lobby (the lobby's own entry also refuses it inside the draw window).</summary>
    public static void Open() => PanelManager.Instance.OpenPanel(PANEL.INVITE_STATUS);

    /// <summary>Whether a conversion was asked for and has not been answered yet.</summary>
    public bool IsConverting => _converting;

    public override void Init()
    {
        base.Init();
        _panelType = PANEL.INVITE_STATUS;
        _isShowStripPanel = true;
        _isFadeInPanel = true;
        _isSlideInPanel = true;
        InitiliazeTransition();
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        if (pendingButton is not null) pendingButton.IsOn = false;
        if (earnedButton is not null) earnedButton.IsOn = true;
    }

    public override void AddListeners()
    {
        base.AddListeners();
        backButton?.OnClick.AddListener(ClickBack);
        paypalButton?.OnClick.AddListener(ClickPaypal);
        transferButton?.OnClick.AddListener(ClickTransfer);
    }

    public override void RemoveListeners()
    {
        backButton?.OnClick.RemoveListener(ClickBack);
        paypalButton?.OnClick.RemoveListener(ClickPaypal);
        transferButton?.OnClick.RemoveListener(ClickTransfer);
    }

    public void ShowButtons(INVITE_STATUS status)
    {
        backButton?.GameObject.SetActive(true);
        var earned = status == INVITE_STATUS.EARNED;
        paypalButton?.GameObject.SetActive(earned);
        transferButton?.GameObject.SetActive(earned);
    }

    public void ClickBack()
    {
        AudioManager.Play(AccountPanel.BackwardTouchSound, SoundType.SFX);
        OpenPanel(PANEL.GAME_SELECTION);
    }

    // ----- one conversion per tap -----

    public void ClickTransfer()
    {
        var analytics = AnalyticsManager.Instance;
        analytics.RecordWalletTransferClicked();
        var fg = ForegroundManager.Instance;
        if (fg.SkipTransactions())
        {
            analytics.RecordWalletDrawTimeNoTransfer();
            fg.OpenPopup1Btn(POPUP.TICKET_EARNED, UiCaptions.Text(WalletRules.DrawWindowNotice), "Info", "Ok", null, TextAnchor.UpperCenter);
            return;
        }
        if (_converting) return;
        AudioManager.Play(AccountPanel.BackwardTouchSound, SoundType.SFX);
        fg.ShowLoader(false, false);
        // The unit is read once, at the tap: what the dialog offers is what is sent and what the answer moves.
        var cash = Constants.CASH_DATA;
        _unitTickets = cash.CashConstantTicket;
        _unitDollars = cash.CashConstantAmountValue;
        _unit = EconomyCipher.Encrypt(_unitTickets);
        fg.OpenPopup2Btn(POPUP.SIMPLE_DIALOG, WalletRules.ConvertQuestion(_unitTickets, _unitDollars), UiCaptions.Text("Convert Tickets"), "Ok", "Cancel",
            _ => AgreeToConvert(), _ => analytics.RecordWalletCancelConvert(), TextAnchor.UpperCenter);
    }

    private void AgreeToConvert()
    {
        var analytics = AnalyticsManager.Instance;
        analytics.RecordWalletAgreeToConvert();
        var fg = ForegroundManager.Instance;
        var tickets = EconomyCipher.DecryptLong(PlayerProfile.DrawPoints);
        // The refusals are plain dialogs: the kind of the new-version offer would show its gear picture.
        if (tickets < _unitTickets)
        {
            analytics.RecordWalletConvertNSF(tickets);
            fg.OpenPopup1Btn(POPUP.SIMPLE_DIALOG, UiCaptions.Text(WalletRules.NotEnoughTickets), "Info", "Ok", null, TextAnchor.UpperCenter);
            return;
        }
        if (_unitTickets == 0)
        {
            analytics.RecordWalletConvertServerConstantCashTicketError();
            fg.OpenPopup1Btn(POPUP.SIMPLE_DIALOG, UiCaptions.Text(WalletRules.ZeroConversion), "Info", "Ok", null, TextAnchor.UpperCenter);
            return;
        }
        analytics.RecordWalletConvertSendTransfer();
        _converting = true;
        NetworkCommunication.Instance.TransferCash(_unit);
    }

    /// <summary>The conversion's answer, from the earned tab. The tickets drop from what the player holds now,
    /// so tickets credited while the request ran are kept.</summary>
    internal void ConversionAnswered(bool success, InviteStatusToggle earned)
    {
        if (!_converting) return;
        _converting = false;
        var analytics = AnalyticsManager.Instance;
        if (!success)
        {
            analytics.RecordWalletConvertTicketsFailed();
            ForegroundManager.Instance.HideLoader();
            return;
        }
        analytics.RecordWalletConvertTicketsSuccess();
        var tickets = Math.Max(0, EconomyCipher.DecryptLong(PlayerProfile.DrawPoints) - _unitTickets);
        PlayerProfile.DrawPoints = EconomyCipher.Encrypt(tickets);
        var cache = OfflineCache.Instance;
        cache.Data.DrawPoints = PlayerProfile.DrawPoints;
        cache.SaveSerializeOnly(Constants.OFF_LINE_ENCRYPT);
        ForegroundManager.Instance.stripPanel?.UpdateTicketOnly(true);
        Constants.CASH_DATA.AddCashBalance(_unitDollars);
        earned.ReloadAfterConversion();
    }

    // ----- cash-out -----

    public void ClickPaypal()
    {
        AudioManager.Play(AccountPanel.BackwardTouchSound, SoundType.SFX);
        var fg = ForegroundManager.Instance;
        if (Constants.CASH_DATA.CashBalanceAmount < (decimal)kMinCash)
        {
            fg.OpenPopup1Btn(POPUP.SIMPLE_DIALOG, WalletRules.MinimumBalance((decimal)kMinCash), "Info", "Ok", null, TextAnchor.UpperCenter);
            return;
        }
        fg.OpenCashOutPopup(
            [UiCaptions.Text("Please enter your Paypal account\nemail address."), UiCaptions.Text("The funds will be deposited within\n7 days.")],
            UiCaptions.Text("Cashed Out"), UiCaptions.Text("Awesome"), "Cancel", CashOut, null);
    }

    private static void CashOut(string address)
    {
        var fg = ForegroundManager.Instance;
        address = (address ?? "").Trim();
        if (address.Length == 0 || !Utilities.IsEmailValid(address))
        {
            fg.OpenPopupSpecial(POPUP.EMAIL_FAIL, Constants.GetSpecialInfo("email_invalid"), null, null, null, null, TextAnchor.UpperCenter, BUTTON_NUM.ONE);
            return;
        }
        fg.ShowLoader(true, false);
        Constants.CASH_DATA.CashEmail = address;
        NetworkCommunication.Instance.CashClaim();
    }
}
