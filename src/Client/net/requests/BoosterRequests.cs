/*
 * Posts two booster requests. The base class's Start calls Initialize to add the form fields and
 * then signs them; after the exchange it picks one Response method from the HTTP status and result
 * code. Each handler ends in Succeed or Fail, and where a dialog opens, Fail waits for its button.
 */
using ORVEL;

namespace DIVevo;

/// <summary>Stores the booster purchase is made in.</summary>
public enum STORE_TYPE
{
    GoogleStore = 0,
    AppleStore = 1,
    PayPalStore = 2,
    InternalStore = 3,
}

public sealed class AddAndActivateBooster(REST kind, string url, string boosterType, bool needToken) : NetworkRequest(kind, url, needToken)
{
    private readonly string _boosterType = boosterType ?? "";

    protected override void Initialize()
    {
        // One MD5 over user id and booster type, joined without a separator, fills both purchase
        // fields: user "42" and type "gold" hash "42gold".
        var proof = Key(NetworkID.UserID, _boosterType);
        AddField("boosterName", _boosterType);
        AddField("purchaseData", proof);
        AddField("purchaseAppId", proof);
        AddField("storeName", nameof(STORE_TYPE.InternalStore));
        AddField("amount", "1");
        AddTokenField();
    }

    protected override void ResponseStatus200()
    {
        // Codes 0 and 2 both count as success; 1, or 3 and up, shows the dialog.
        if (_responseCode is 0 or 2) Succeed();
        else SimpleDialog("err_booster_act", _ => Fail(true));
    }

    protected override void ResponseStatus412()
    {
        // A code of -5 on HTTP 200 also ends up here, because the base flips its sign before
        // calling this method.
        if (_responseCode == 5)
            OpenDialog(new NetDialog(NetPopup.SIMPLE_DIALOG, NetDialogText.Plain, NetServices.Shell.Localize("ORVEL.Text.PurchaseNotValid"),
                NetButtons.ONE, Subject: "Info", Button1Label: "Ok", Button1: _ => Fail(true)));
        else RequestError();
    }

    protected override void ResponseStatusFailed() => RequestError();
    protected override void ResponseStatusNoInternet() => Fail(true);

    private void RequestError() => OpenDialog(new NetDialog(NetPopup.SIMPLE_DIALOG, NetDialogText.Any, "err_request", Button1: _ => Fail(true)));
}

public sealed class GetBoosterSumm(REST kind, string url, bool needToken) : NetworkRequest(kind, url, needToken)
{
    protected override void Initialize() => AddTokenField();

    protected override void ResponseStatus200()
    {
        if (_responseCode == 0) Succeed();
        else RequestError();
    }

    protected override void ResponseStatus412() => RequestError();
    protected override void ResponseStatusFailed() => RequestError();
    protected override void ResponseStatusNoInternet() => Fail(true);

    private void RequestError() => OpenDialog(new NetDialog(NetPopup.SIMPLE_DIALOG, NetDialogText.Any, "err_request", Button1: _ => Fail(true)));
}
