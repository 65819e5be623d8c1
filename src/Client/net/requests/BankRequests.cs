/*
 * Sends the bank, cash, ticket and referral requests and turns each answer into one success or
 * failure. The classes build on NetworkRequest: Initialize fills the fields, and the
 * ResponseStatus handlers then sort the outcome by status. A 200 answer counts as success only
 * when _responseCode is 0; other outcomes handled here lead to Fail. Some classes fail silently,
 * while others open a dialog first and finish the request only from its button callback.
 * BankTransfer and ListRequest hold the handling that their sealed subclasses share.
 */
using System.Globalization;
using ORVEL;

namespace DIVevo;

// Bank, wallet and referral requests.

/// <summary>Reasons a referral code is refused.</summary>
public enum REF_CODE_ERROR
{
    WRONG = 0,
    ALREADY_USED = 1,
    CONNECTION_ERROR = 2,
    REFER_HIMSELF = 3,
    /// <summary>
    /// Also the result for a 412 answer whose code is not 2, 3 or 4.
    /// </summary>
    BLANK = 4,
    ERROR = 5,
}

/// <summary>Deposits into and withdrawals from the ticket bank.</summary>
public abstract class BankTransfer(REST kind, string url, string amount, string md5Salt, bool needToken, string eventName, string failedRecorder)
    : NetworkRequest(kind, url, needToken)
{
    /// <summary>
    /// A null argument becomes empty text here, so Initialize can test the amount's length without
    /// a null check.
    /// </summary>
    protected readonly string _md5Salt = md5Salt ?? "";
    protected readonly string _amount = amount ?? "";
    private readonly string _eventName = eventName, _failedRecorder = failedRecorder;

    protected override void Initialize()
    {
        AddTokenField();
        // A damaged enciphered amount cannot be read: the request is refused before sending.
        var a = _amount.Length == 0 ? "" : RequestText.DecryptAmount(_amount).ToString(CultureInfo.InvariantCulture);
        // An empty amount is sent as empty text, not as 0. Otherwise this is the deciphered
        // number, formatted independently of the device's culture, so separators and signs do not
        // vary.
        AddField("amount", a);
        AddField("eventName", _eventName);
        AddField("productName", PRODUCT_NAME);
        AddField("gameName", "Bank");
        AddField("deviceName", Constants.OS);
        // The key takes the same deciphered text as the "amount" field, and the same event and
        // game names. Change a field and its key part together, and keep the order of the parts.
        AddField("key", Key(_eventName, _md5Salt, NetworkID.UserID, "Bank", a));
    }

    protected override void ResponseStatus200()
    {
        if (_responseCode == 0) Succeed();
        else BankFailed();
    }

    protected override void ResponseStatus412() => BankFailed();
    protected override void ResponseStatusFailed() => BankFailed();

    /// <summary>
    /// Records the status and response code under the subclass's recorder name, then fails without
    /// opening a dialog here.
    /// </summary>
    public void BankFailed()
    {
        NetServices.Analytics.Record(_failedRecorder, _statusCode, _responseCode);
        Fail(false);
    }
}

public sealed class BankDeposit(REST kind, string url, string amount, string md5Salt, bool needToken)
    : BankTransfer(kind, url, amount, md5Salt, needToken, "Bank_Deposit", "RecordBankDepositFailedWithBackEndCode");

public sealed class BankWithDraw(REST kind, string url, string amount, string md5Salt, bool needToken)
    : BankTransfer(kind, url, amount, md5Salt, needToken, "Bank_Withdraw", "RecordBankWithdrawalFailedWithBackEndCode");

/// <summary>
/// Claims a cash payout to an e-mail address. Unlike BankTransfer, it sends the amount exactly as
/// passed in, without deciphering it, and its failures open no dialog.
/// </summary>
public sealed class CashClaim(REST kind, string url, string cashEmail, string md5Salt, string amount, bool needToken) : NetworkRequest(kind, url, needToken)
{
    private readonly string _cashemail = cashEmail ?? "", _amount = amount ?? "", _md5Salt = md5Salt ?? "";

    protected override void Initialize()
    {
        AddTokenField();
        AddField("cashemail", _cashemail);
        AddField("amount", _amount);
        // The e-mail and amount enter the key in the same form as their fields, after the user id,
        // salt and product name.
        AddField("key", Key(NetworkID.UserID, _md5Salt, PRODUCT_NAME, _cashemail, _amount));
        AddField("productName", PRODUCT_NAME);
    }

    protected override void ResponseStatus200()
    {
        if (_responseCode == 0) Succeed();
        else Fail(false);
    }

    protected override void ResponseStatus412() => Fail(false);
    protected override void ResponseStatusFailed() => Fail(false);
    protected override void ResponseStatusNoInternet() => Fail(false);
}

/// <summary>
/// Transfers tickets for the pot given by PotName(). The amount goes out as received, both in its
/// field and in the key.
/// </summary>
public sealed class TransferTicket(REST kind, string url, string md5Salt, string amount, bool needToken) : NetworkRequest(kind, url, needToken)
{
    private readonly string _amount = amount ?? "", _md5Salt = md5Salt ?? "";

    protected override void Initialize()
    {
        AddTokenField();
        AddField("amount", _amount);
        AddField("key", Key(NetworkID.UserID, _md5Salt, PRODUCT_NAME, NetworkID.AppID, _amount));
        AddField("productName", PRODUCT_NAME);
        AddField("platform", Constants.PLATFORM);
        AddField("potName", PotName());
    }

    protected override void ResponseStatus200()
    {
        if (_responseCode == 0) Succeed();
        else Failed();
    }

    protected override void ResponseStatus412() => Failed();
    protected override void ResponseStatusFailed() => Failed();

    /// <summary>
    /// Fail runs from the button callback, so the request stays unfinished until the user answers
    /// the dialog.
    /// </summary>
    protected override void ResponseStatusNoInternet() =>
        OpenDialog(new NetDialog(NetPopup.NO_INTERNET, NetDialogText.Special, "no_internet", Button1: _ => Fail(false)));

    public void Failed() => SimpleDialog("err_problem", _ => Fail(false));
}

/// <summary>The list reads and the pending referrals: success, or the "err_request" dialog.</summary>
public abstract class ListRequest(REST kind, string url, bool needToken) : NetworkRequest(kind, url, needToken)
{
    protected override void Initialize() => AddTokenField();

    protected override void ResponseStatus200()
    {
        if (_responseCode == 0) Accepted();
        else FailedRequest();
    }

    /// <summary>
    /// Runs only for status 200 with response code 0. An override takes over the duty of calling
    /// Succeed, as AddPendingRef does from its dialog buttons.
    /// </summary>
    protected virtual void Accepted() => Succeed();
    protected override void ResponseStatus412() => FailedRequest();
    protected override void ResponseStatusFailed() => FailedRequest();

    public void FailedRequest() => SimpleDialog("err_request", _ => Fail(false));
}

public sealed class GetEarnedLists(REST kind, string url, bool needToken) : ListRequest(kind, url, needToken);
public sealed class GetRefEarnedLists(REST kind, string url, bool needToken) : ListRequest(kind, url, needToken);
public sealed class GetRefPendingLists(REST kind, string url, bool needToken) : ListRequest(kind, url, needToken);

public sealed class AddPendingRef(REST kind, string url, string nameAndLastNames, bool needToken) : ListRequest(kind, url, needToken)
{
    private readonly string _nameAndLastNames = nameAndLastNames ?? "";

    /// <summary>
    /// Replaces the inherited Initialize without calling it, so the token field has to be added
    /// again here.
    /// </summary>
    protected override void Initialize()
    {
        AddTokenField();
        AddField("nameLastNames", _nameAndLastNames);
    }

    /// <summary>
    /// Success is delayed until a button is pressed: both buttons call Succeed, and the second also
    /// leads to the invite status panel.
    /// </summary>
    protected override void Accepted()
    {
        var shell = NetServices.Shell;
        OpenDialog(new NetDialog(NetPopup.SIMPLE_DIALOG, NetDialogText.Plain, shell.Localize("ORVEL.Text.RefThanks"), NetButtons.TWO,
            Subject: "Info", Button1Label: "Ok", Button2Label: shell.Localize("ORVEL.Popup.Btn.CheckBalance"),
            Button1: _ => Succeed(),
            Button2: _ =>
            {
                Succeed();
                // Outside the main scene the panel is opened through the main scene. Inside it,
                // the panel is opened only if it is not already the current one.
                if (!NetServices.Shell.IsMainScene) NetServices.Shell.OpenPanelOnMainScene(NetPanel.INVITE_STATUS);
                else if (NetServices.Shell.CurrentPanel != NetPanel.INVITE_STATUS) NetServices.Shell.OpenPanel(NetPanel.INVITE_STATUS);
            }));
    }
}

/// <summary>
/// Submits a referral code, optionally with an fbid. A non-empty fbid also changes how failures are
/// shown: they then end without a dialog.
/// </summary>
public sealed class EnterReferralCode(REST kind, string url, string refCode, string fbid, bool needToken) : NetworkRequest(kind, url, needToken)
{
    private readonly string _fbid = fbid ?? "", _refCode = refCode ?? "";

    protected override void Initialize()
    {
        // The field is left out entirely when there is no fbid, rather than sent empty.
        if (_fbid.Length > 0) AddField("fbid", _fbid);
        AddField("refCode", _refCode);
        AddTokenField();
        AddField("productName", PRODUCT_NAME);
        AddField("eventName", Constants.REF_EVENT);
        AddField("gameName", Constants.REF_GAME_NAME);
        AddField("deviceName", Constants.OS);
        AddField("potName", PotName());
    }

    protected override void ResponseStatus200()
    {
        if (_responseCode == 0) Succeed();
        else RefCodeFailed(REF_CODE_ERROR.WRONG);
    }

    /// <summary>
    /// Maps the response code to a reason: 2 and 4 both mean already used, 3 means the user's own
    /// code, and anything else, such as 1, is reported as blank.
    /// </summary>
    protected override void ResponseStatus412() => RefCodeFailed(_responseCode switch
    {
        2 or 4 => REF_CODE_ERROR.ALREADY_USED,
        3 => REF_CODE_ERROR.REFER_HIMSELF,
        _ => REF_CODE_ERROR.BLANK,
    });

    protected override void ResponseStatusFailed() => RefCodeFailed(REF_CODE_ERROR.ERROR);
    protected override void ResponseStatusNoInternet() => RefCodeFailed(REF_CODE_ERROR.CONNECTION_ERROR);

    /// <summary>
    /// Common end of every failed outcome handled in this class; the reason picks the dialog type,
    /// its text key and the value given to Fail.
    /// </summary>
    public void RefCodeFailed(REF_CODE_ERROR reason)
    {
        var connection = reason == REF_CODE_ERROR.CONNECTION_ERROR;
        // With an fbid, Fail gets false whatever the reason, so even a connection error is not
        // distinguished for the caller.
        if (_fbid.Length > 0)
        {
            Fail(false);
            return;
        }
        var key = reason switch
        {
            REF_CODE_ERROR.WRONG => "ref_invalid_code",
            REF_CODE_ERROR.ALREADY_USED => "ref_already_used",
            REF_CODE_ERROR.CONNECTION_ERROR => "no_internet",
            REF_CODE_ERROR.REFER_HIMSELF => "ref_self",
            REF_CODE_ERROR.BLANK => "ref_blank_code",
            _ => "err_request",
        };
        // Only a connection error uses the NO_INTERNET popup and passes true to Fail. For example,
        // response code 3 on a 412 gives "ref_self" in a simple dialog, then Fail(false) on the
        // button.
        OpenDialog(new NetDialog(connection ? NetPopup.NO_INTERNET : NetPopup.SIMPLE_DIALOG,
            NetDialogText.Simple, key, Button1: _ => Fail(connection)));
    }
}
