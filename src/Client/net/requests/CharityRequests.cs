/*
 * Asks for charities with a status field of 1, and saves the charity a player picks to support.
 * After the server accepts the choice a dialog opens, and only its buttons store the charity
 * locally, through Keep, before moving on to the game selection; the second one also shares a
 * post. Refusals go to Fail instead.
 */
using Engine.Settings;
using ORVEL;

namespace DIVevo;

public sealed class GetActiveCharity(REST kind, string url, bool needToken) : PlainRequest(kind, url, needToken, false, true)
{
    protected override void Initialize() => AddField("status", "1");
}

public sealed class UpdateUserCharity(REST kind, string url, string charityName, string charityID, bool needToken) : NetworkRequest(kind, url, needToken)
{
    /// <summary>
    /// An empty charity name marks the request as not to be sent, since AddField sets _isNull. The
    /// id is not a form field; only Keep uses it.
    /// </summary>
    private readonly string _charityName = charityName ?? "", _charityID = charityID ?? "";

    protected override void Initialize()
    {
        AddField("charityName", _charityName);
        AddTokenField();
    }

    /// <summary>The post the player may share about the charity chosen ({0}: its name), and its caption.</summary>
    public const string ShareTextKey = "ORVEL.Text.CharityShare", ShareCaptionKey = "ORVEL.Text.CharityShareCaption";

    /// <summary>The part of the charity name before its first "|", trimmed; the whole name without one.</summary>
    public static string DisplayName(string name)
    {
        // "Sea Aid | North" gives "Sea Aid", while "|North" gives an empty string.
        var bar = name.IndexOf('|');
        return bar >= 0 ? name[..bar].Trim() : name;
    }

    protected override void ResponseStatus200()
    {
        if (_responseCode != 0) { Fail(false); return; }
        var display = DisplayName(_charityName);
        OpenDialog(new NetDialog(NetPopup.CHARITY, NetDialogText.Special, "charity_support", Replacements: [display],
            Button1: _ =>
            {
                // Stores the choice first, so it is in place when the panel opens.
                Keep();
                NetServices.Shell.OpenPanel(NetPanel.GAME_SELECTION);
            },
            Button2: _ =>
            {
                Keep();
                var site = NetworkCommunication.WINNERS_DOMAIN;
                var shell = NetServices.Shell;
                NetServices.Account.ShareUsOnFacebook(site + "/orvel/s/img/game_KX.jpg",
                    shell.Localize(ShareTextKey).Replace("{0}", display, StringComparison.Ordinal), shell.Localize(ShareCaptionKey), site + "/ogw/rO");
                NetServices.Shell.OpenPanel(NetPanel.GAME_SELECTION);
            }));
    }

    private void Keep()
    {
        PlayerProfile.CharityID = _charityID;
        NetServices.Account.SetCharity(_charityID);
        // Keeps the whole name in lower case, including the part after a "|" that DisplayName cuts
        // off.
        Settings.Store.SetString("GransolCharitySupport", _charityName.ToLowerInvariant());
    }

    protected override void ResponseStatus412() => Fail(false);
    protected override void ResponseStatusFailed() => SimpleDialog("err_problem", _ => Fail(false));
}
