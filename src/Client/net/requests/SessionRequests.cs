/*
 * Builds the calls that identify a player and keep the session going, and turns their answers into
 * a result. Each request supplies its fields in Initialize; the ResponseStatus overrides then
 * choose the outcome from the kind of answer and, within it, from _responseCode. Most logins
 * report failure through a dialog and call Fail from its button, while QuietRequest subclasses
 * retry or fail without one. The calls share the stored identities in NetworkID, the flags in
 * Settings.Store and the account service. Where a failure removes the identities, DeleteIds runs
 * before Fail.
 */
using System.Globalization;
using Engine.Settings;
using ORVEL;

namespace DIVevo;

// Login and session requests: registration, the logins, logout, password reset, the terms agreement,
// the switch to the social login, the session reads, the tutorial flag, the push token, the bundle-loaded
// mark and the error report.

/// <summary>Shared outcome helpers of the login and content requests.</summary>
public abstract class SessionRequest(REST kind, string url, bool needToken) : NetworkRequest(kind, url, needToken)
{
    /// <summary>
    /// Removes the user id and the user access token together, so a failed login does not leave
    /// half of the pair. The app id and app token set by RegisterApp are not among these keys.
    /// </summary>
    protected static void DeleteIds()
    {
        NetworkID.DeleteID(NetworkID.USER_ID_KEY);
        NetworkID.DeleteID(NetworkID.USER_ACCESS_TOKEN_KEY);
    }

    /// <summary>"Update available": the first button takes the answer as accepted, the second resets and opens the store.</summary>
    protected void UpdateOffer() =>
        OpenDialog(new NetDialog(NetPopup.VERSION_AVAILABLE, NetDialogText.Special, "version_available", NetButtons.TWO,
            Button1: _ => Succeed(),
            Button2: _ =>
            {
                // The reset comes before the store opens. Neither Succeed nor Fail is called on
                // this button, so the request reports no result from here.
                NetworkCommunication.ResetAllData(true);
                NetServices.Shell.OpenAppStore();
            }));

    /// <summary>"Update needed": the button (optionally) resets the data and opens the store; no callback follows.</summary>
    protected void ForcedUpdate(bool storeMarker, bool alwaysReset)
    {
        // The marker is written before the dialog opens, so it is stored even if the player never
        // presses the button.
        if (storeMarker)
        {
            PlatformDebugConsole.Print("ResponseStatus412 Setting to " + ExclusiveConstants.DB_APP_VERSION);
            Settings.Store.SetString(Constants.TOLD_TO_UPDATE_APP, Encryption.Encrypt(Constants.KEY_1, Constants.KEY_2, ExclusiveConstants.DB_APP_VERSION));
        }
        OpenDialog(new NetDialog(NetPopup.VERSION_NEED, NetDialogText.Special, "version_need", NetButtons.ONE, Button1: _ =>
        {
            // With alwaysReset false, the data is reset only on the intro scene; elsewhere the
            // button just opens the store.
            if (alwaysReset || NetServices.Shell.IsIntroScene) NetworkCommunication.ResetAllData(true);
            NetServices.Shell.OpenAppStore();
        }));
    }
}

public sealed class RegisterApp(REST kind, string url, bool needToken) : SessionRequest(kind, url, needToken)
{
    protected override void Initialize()
    {
        AddField("secret", GetSecret());
        AddField("type", Constants.PLATFORM);
    }

    /// <summary>
    /// Code 0 is not enough: the body must also parse and hold a non-empty appId and token. Both
    /// are checked before either is stored, so a partial answer leaves the earlier NetworkID values
    /// in place.
    /// </summary>
    protected override void ResponseStatus200()
    {
        if (_responseCode != 0) { AppFailure("err_request"); return; }
        if (!ServerJson.TryRead<AppRegistration>(_responseData, out var reg) || string.IsNullOrEmpty(reg.appId) || string.IsNullOrEmpty(reg.token))
        {
            AppFailure("err_request");
            return;
        }
        // Both values are set before Succeed, so whatever follows the success already sees the new
        // registration.
        NetworkID.AppID = reg.appId;
        NetworkID.AppToken = reg.token;
        Succeed();
    }

    protected override void ResponseStatus412() => AppFailure("err_request");
    protected override void ResponseStatusFailed() => AppFailure("err_problem");

    /// <summary>
    /// On the intro scene a lost network restarts the game instead of finishing this call; on other
    /// scenes the inherited handling applies.
    /// </summary>
    protected override void ResponseStatusNoInternet()
    {
        if (NetServices.Shell.IsIntroScene) NetworkCommunication.DestroyAllObjectsAndReStart(false);
        else base.ResponseStatusNoInternet();
    }

    /// <summary>
    /// Fails only when the button is pressed. In the lobby the login choice is opened first if it
    /// was the last panel or if no panel is open; otherwise the player stays on the current panel.
    /// </summary>
    private void AppFailure(string key) =>
        OpenDialog(new NetDialog(NetPopup.SIMPLE_DIALOG, NetDialogText.Any, key, Button1: _ =>
        {
            var shell = NetServices.Shell;
            if (shell.IsLobbyScene && (shell.LastPanel == NetPanel.LOGIN_CHOICE || shell.CurrentPanel == NetPanel.NONE))
                shell.OpenPanel(NetPanel.LOGIN_CHOICE);
            Fail(false);
        }));
}

/// <summary>The failure handling the two e-mail calls share: the e-mail failure dialog. A call that gets no
/// answer keeps the stored ids: a lost network never signs anyone out (a guest being upgraded stays a guest).</summary>
public abstract class EmailSessionRequest(REST kind, string url, bool needToken) : SessionRequest(kind, url, needToken)
{
    protected override void ResponseStatus412() => LoginEmailFailed();

    /// <summary>
    /// The ids are deleted on the button press, not when the dialog opens, and before Fail, so the
    /// failure is reported with them already gone.
    /// </summary>
    protected override void ResponseStatusFailed() =>
        OpenDialog(new NetDialog(NetPopup.EMAIL_FAIL, NetDialogText.Special, "email_failed", Button1: _ => { DeleteIds(); Fail(false); }));
}

public sealed class RegisterEmail(REST kind, string url, string name, string lastName, string password, string guestId, bool needToken)
    : EmailSessionRequest(kind, url, needToken)
{
    private readonly string _name = name, _lastName = lastName, _password = password, _guestId = guestId;

    protected override void Initialize()
    {
        AddField("name", _name);
        AddField("lastName", _lastName);
        AddField("platform", Constants.PLATFORM);
        // A null or empty guest id leaves the field out altogether; a present one ties the
        // registration to that guest.
        if (!string.IsNullOrEmpty(_guestId)) AddField("gid", _guestId);
        AddField("al", "1");
        // The hash is sent instead of the typed password, and null is hashed as empty text.
        // LoginEmail applies the same transformation under the field name "password", so keep the
        // two in step.
        AddField("pass", MD5Wrapper.Md5Sum(_password ?? ""));
    }

    /// <summary>
    /// Code 1 changes only the message, to the duplicate e-mail text. The button action is shared,
    /// so every non-zero code ends with the ids deleted and the call failed.
    /// </summary>
    protected override void ResponseStatus200()
    {
        if (_responseCode == 0) { Succeed(); return; }
        Action<string> button = _ => { DeleteIds(); Fail(false); };
        if (_responseCode == 1) SimpleDialog("err_email_duplicate", button);
        else OpenDialog(new NetDialog(NetPopup.EMAIL_FAIL, NetDialogText.Special, "email_failed", Button1: button));
    }

}

public sealed class LoginEmail(REST kind, string url, string password, bool needToken) : EmailSessionRequest(kind, url, needToken)
{
    private readonly string _password = password;

    protected override void Initialize()
    {
        AddField("password", MD5Wrapper.Md5Sum(_password ?? ""));
        AddField("secure", "1");
    }

    /// <summary>
    /// A refusal on HTTP 200 takes the failed-call path, so here too the ids are deleted once the
    /// player closes the dialog.
    /// </summary>
    protected override void ResponseStatus200()
    {
        if (_responseCode == 0) Succeed();
        else ResponseStatusFailed();
    }

}

public sealed class LoginFB(REST kind, string url, string guestId, bool needToken) : SessionRequest(kind, url, needToken)
{
    private readonly string _guestId = guestId;

    protected override void Initialize()
    {
        var token = NetServices.Account.CurrentFacebookToken;
        AddField("platform", Constants.PLATFORM);
        AddField("fbUserAccessToken", token?.TokenString);
        if (!string.IsNullOrEmpty(_guestId)) AddField("gid", _guestId);
        var permissions = token?.Permissions ?? [];
        // A missing token counts as having no permissions. The call still carries the fields added
        // above, but both fbFields and the permission record are skipped.
        if (permissions.Count == 0) return;
        // Only two permissions map to a field. For public_profile, email and user_friends,
        // fbFields becomes "first_name,email", while the analytics record lists all three in
        // ordinal order: "email,public_profile,user_friends". If none maps, fbFields is left out
        // but the record is still made.
        var fields = new List<string>();
        foreach (var p in permissions)
        {
            if (p == "email") fields.Add("email");
            else if (p == "public_profile") fields.Add("first_name");
        }
        if (fields.Count > 0) AddField("fbFields", string.Join(",", fields));
        NetServices.Analytics.Record("RecordFBPermissions", string.Join(",", permissions.OrderBy(p => p, StringComparer.Ordinal)));
    }

    protected override void ResponseStatus200()
    {
        if (_responseCode != 0) { SocialFailure(); return; }
        NetServices.Analytics.Record("RecordFacebookUserLoginStatus", "Success");
        Succeed();
    }

    /// <summary>
    /// Code 1 reports neither Succeed nor Fail here, because the account service takes over. It
    /// gets false after the ids are deleted, whereas SwitchToFacebook passes true and keeps the
    /// ids.
    /// </summary>
    protected override void ResponseStatus412()
    {
        if (_responseCode != 1) { SocialFailure(); return; }
        // The social token has expired: the social-network manager renews the login and logs in again.
        DeleteIds();
        NetServices.Account.FBTokenExpiration(false);
    }

    protected override void ResponseStatusFailed() => SocialFailure();

    /// <summary>
    /// If the token has permissions and the network check succeeds, the missing answer is treated
    /// as a failed login, with its dialog. Only otherwise does the inherited no-internet handling
    /// run.
    /// </summary>
    protected override void ResponseStatusNoInternet()
    {
        if (NetServices.Account.CurrentFacebookToken is { Permissions.Count: > 0 } && NetworkListener.Instance.AbleToConnectWithNetwork(false))
        {
            SocialFailure();
            return;
        }
        // No answer: the stored ids stay (a guest being upgraded stays a guest).
        base.ResponseStatusNoInternet();
        NetServices.Analytics.Record("RecordFacebookUserLoginStatus", "No Internet");
    }

    /// <summary>
    /// The failure is recorded when the dialog opens, before the player chooses. Both buttons
    /// delete the ids and fail the call; the second opens the support page only after that.
    /// </summary>
    private void SocialFailure()
    {
        NetServices.Analytics.Record("RecordFacebookUserLoginStatus", "Failed");
        OpenDialog(new NetDialog(NetPopup.FB_FAILED, NetDialogText.Special, "facebook_failed", NetButtons.TWO,
            Button1: _ => { DeleteIds(); Fail(false); },
            Button2: _ =>
            {
                DeleteIds();
                Fail(false);
                NetServices.Shell.OpenUrl(NetworkCommunication.WINNERS_DOMAIN + "/ogw/home.do#anchor-support");
            }));
    }
}

public sealed class LoginGuest(REST kind, string url, bool needToken) : SessionRequest(kind, url, needToken)
{
    protected override void Initialize()
    {
        AddField("deviceId", NetworkCommunication.GetUniqueIdentifier());
        AddField("platform", Constants.PLATFORM);
    }

    protected override void ResponseStatus200()
    {
        if (_responseCode == 0) Succeed();
        else ResponseStatusFailed();
    }

    /// <summary>
    /// A refused code, a 412 and a failed call share one dialog. Unlike the e-mail and social
    /// logins, this one does not delete the stored ids.
    /// </summary>
    protected override void ResponseStatus412() => ResponseStatusFailed();
    protected override void ResponseStatusFailed() => SimpleDialog("err_request", _ => Fail(false));
}

/// <summary>The pattern of the quiet calls: accepted on code 0, otherwise a retry that ends in a failure without a dialog.</summary>
public abstract class QuietRequest(REST kind, string url, bool needToken, bool connectionFlag = false) : SessionRequest(kind, url, needToken)
{
    /// <summary>
    /// Passed to Fail when a call fails or gets no answer. It is false unless a subclass asks for
    /// true, as the user-info reads do.
    /// </summary>
    private readonly bool _connectionFlag = connectionFlag;

    /// <summary>
    /// Refusals on HTTP 200 and on 412 both go to RetryCall, while a failed or unanswered call ends
    /// at once. Subclasses that must store something on success override Accepted and call Succeed
    /// last.
    /// </summary>
    protected override void ResponseStatus200()
    {
        if (_responseCode == 0) Accepted();
        else RetryCall();
    }

    protected virtual void Accepted() => Succeed();
    protected override void ResponseStatus412() => RetryCall();
    protected override void ResponseStatusFailed() => Fail(_connectionFlag);
    protected override void ResponseStatusNoInternet() => Fail(_connectionFlag);
}

/// <summary>
/// Sends only the token field; this class does not itself delete the stored ids when the call is
/// accepted.
/// </summary>
public sealed class Logout(REST kind, string url, bool needToken) : QuietRequest(kind, url, needToken)
{
    protected override void Initialize() => AddTokenField();
}

public sealed class RestBackup(REST kind, string url, string issue, bool needToken) : QuietRequest(kind, url, needToken)
{
    private readonly string _issue = issue;
    protected override void Initialize() => AddField("action", _issue);
}

public sealed class SwitchToFacebook(REST kind, string url, string email, bool needToken) : SessionRequest(kind, url, needToken)
{
    private readonly string _email = email;

    protected override void Initialize()
    {
        var token = NetServices.Account.CurrentFacebookToken;
        AddField("email", _email);
        AddTokenField();
        AddField("facebookId", token?.UserId);
        AddField("fbUserAccessToken", token?.TokenString);
    }

    protected override void ResponseStatus200()
    {
        if (_responseCode == 0) Succeed();
        else SwitchFailure();
    }

    protected override void ResponseStatus412()
    {
        if (_responseCode == 1) NetServices.Account.FBTokenExpiration(true);
        else SwitchFailure();
    }

    protected override void ResponseStatusFailed() => SwitchFailure();

    /// <summary>
    /// Reads the current _responseCode, so code 7 selects the "already existed" message whether it
    /// came with HTTP 200 or 412. The ids are not deleted, so a failed switch leaves the player's
    /// present login stored.
    /// </summary>
    private void SwitchFailure() => SimpleDialog(_responseCode == 7 ? "err_facebook_already_existed" : "err_problem", _ => Fail(false));
}

public sealed class AgreementRest(REST kind, string url, string birthday, bool needToken) : SessionRequest(kind, url, needToken)
{
    private readonly string _birthday = birthday;

    protected override void Initialize()
    {
        AddTokenField();
        // Without a birthday the field is left out, and only the acceptance of the terms is sent.
        if (!string.IsNullOrEmpty(_birthday)) AddField("birthDate", _birthday);
        AddField("termsFlag", "1");
    }

    protected override void ResponseStatus200()
    {
        if (_responseCode != 0)
        {
            // No dialog follows: the loader goes, and a player without identities chooses a login again.
            DeleteIds();
            NetServices.Dialogs.HideLoader();
            ToLoginChoice();
            Fail(false);
            return;
        }
        // The agreement is stored only on code 0, and before the tutorial check and Succeed, so
        // both run with it already recorded.
        Settings.Store.SetInt("GransolPlayerHasAgreedToTerms", 1);
        Constants.IS_SEND_CACHE_DATA = false;
        NetServices.Shell.CheckFirstTimeTutorial();
        // The age is a difference of calendar years: "1990-05-17" gives 1990, which in 2020
        // records 30 whatever the month and day. A null, empty or non-numeric birthday fails to
        // parse and records nothing, but the call still succeeds.
        var year = (_birthday ?? "").Split('-')[0];
        if (int.TryParse(year, NumberStyles.Integer, CultureInfo.InvariantCulture, out var y))
            NetServices.Analytics.Record("RecordVerifiedAge", AppClock.Now.Year - y);
        Succeed();
    }

    /// <summary>
    /// Codes 1 and 2 share the birthday dialog with the failed call, 4 shows the age limit and the
    /// rest show a general problem. Each button deletes the ids, opens the login choice and then
    /// fails; a refusal on HTTP 200 does this at once, without waiting for a button.
    /// </summary>
    protected override void ResponseStatus412()
    {
        switch (_responseCode)
        {
            case 1 or 2: BirthdayFailure(); break;
            case 4:
                OpenDialog(new NetDialog(NetPopup.SIMPLE_DIALOG, NetDialogText.Plain, NetServices.Shell.Localize("ORVEL.Text.AgeLimit"),
                    NetButtons.ONE, Subject: "Info", Button1Label: "Ok", Button1: _ =>
                    {
                        DeleteIds();
                        ToLoginChoice();
                        Fail(false);
                    }));
                break;
            default: SimpleDialog("err_problem", _ => { DeleteIds(); ToLoginChoice(); Fail(false); }); break;
        }
    }

    protected override void ResponseStatusFailed() => BirthdayFailure();

    private void BirthdayFailure() => SimpleDialog("birthday_failed", _ => { DeleteIds(); ToLoginChoice(); Fail(false); });

    /// <summary>The identities are gone: the agreement cannot be sent again, so the player chooses a login.</summary>
    private static void ToLoginChoice() => NetServices.Shell.OpenPanel(NetPanel.LOGIN_CHOICE);
}

public sealed class GetUserInfo(REST kind, string url, bool needToken) : QuietRequest(kind, url, needToken, connectionFlag: true)
{
    protected override void Initialize()
    {
        AddField("dd", "1");
        AddField("ddrinsec", "1");
        AddTokenField();
        AddField("referral", "1");
        AddField("version", PLATFORM_VERSION);
        AddField("ci", "1");
    }

    /// <summary>
    /// Code 1 counts as success here too, unlike the inherited rule that accepts only 0. Other
    /// codes still go to RetryCall.
    /// </summary>
    protected override void ResponseStatus200()
    {
        if (_responseCode is 0 or 1) Succeed();
        else RetryCall();
    }
}

/// <summary>
/// Sends the same fields in the same order as GetUserInfoPot; what sets the two calls apart is
/// their type and the url the caller passes.
/// </summary>
public sealed class GetUserInfoEnd(REST kind, string url, bool needToken) : QuietRequest(kind, url, needToken, connectionFlag: true)
{
    protected override void Initialize()
    {
        AddField("referral", "1");
        AddField("dd", "1");
        AddField("ddrinsec", "1");
        AddTokenField();
    }
}

public sealed class GetUserInfoPot(REST kind, string url, bool needToken) : QuietRequest(kind, url, needToken, connectionFlag: true)
{
    protected override void Initialize()
    {
        AddField("referral", "1");
        AddField("dd", "1");
        AddField("ddrinsec", "1");
        AddTokenField();
    }
}

public sealed class GetUserInfoStart(REST kind, string url, string eventType, bool needToken) : QuietRequest(kind, url, needToken, connectionFlag: true)
{
    /// <summary>The "|"-joined hour stamps of failed start reads, sent with the next successful one.</summary>
    public const string FailedStartsKey = Constants.OFFLINE_TIME_KEY;

    private readonly string _eventType = eventType;

    protected override void Initialize()
    {
        AddField("cv", "0");
        AddField("version", PLATFORM_VERSION);
        AddField("platform", Constants.PLATFORM);
        AddField("referral", "1");
        AddField("dd", "1");
        AddField("ddrinsec", "1");
        // The text "-1" means that there is no event type, and the field is then left out.
        if (_eventType != "-1") AddField("eventType", _eventType);
        // Hours of earlier failed starts travel in "ac" when there are some. They are only read
        // here and stay stored until Accepted deletes them, so a refused or lost call does not
        // drop them.
        var stamps = Settings.Store.GetString(FailedStartsKey, "");
        if (stamps.Length > 0) AddField("ac", stamps);
        AddTokenField();
        AddField("ci", "1");
    }

    protected override void Accepted()
    {
        // Runs only on code 0. Clearing the key lets the next failure begin a new list instead of
        // reporting the same hours twice.
        Settings.Store.DeleteKey(FailedStartsKey);
        Succeed();
    }

    protected override void ResponseStatusFailed() => StartFailure();
    protected override void ResponseStatusNoInternet() => StartFailure();

    /// <summary>
    /// Keeps one stamp per hour. With "100" stored, a failure stamped 101 gives "100|101", and
    /// another in the same hour changes nothing because the text already contains "101". Failed and
    /// unanswered calls come here; refusals go to RetryCall instead.
    /// </summary>
    private void StartFailure()
    {
        var stamp = ((long)Utilities.GetUTCTimeStampOnlyHour()).ToString(CultureInfo.InvariantCulture);
        var store = Settings.Store;
        var old = store.GetString(FailedStartsKey, "");
        if (old.Length == 0) store.SetString(FailedStartsKey, stamp);
        else if (!old.Contains(stamp, StringComparison.Ordinal)) store.SetString(FailedStartsKey, old + "|" + stamp);
        Fail(true);
    }
}

public sealed class ResetPassword(REST kind, string url, string resetEmail, bool needToken) : SessionRequest(kind, url, needToken)
{
    private readonly string _resetEmail = resetEmail;

    protected override void Initialize() => AddField("email", _resetEmail);

    protected override void ResponseStatus200()
    {
        // Success is shown in a dialog as well, so Succeed waits until the player presses its
        // button.
        if (_responseCode == 0) SimpleDialog("success_reset_pass", _ => Succeed());
        else NotFound();
    }

    /// <summary>
    /// Code 6 has its own message, for an address used by a social login. Other refusals and a
    /// failed call all show the "cannot find e-mail" text. The stored ids are left alone.
    /// </summary>
    protected override void ResponseStatus412()
    {
        if (_responseCode == 6) SimpleDialog("err_email_used_by_facebook", _ => Fail(false));
        else NotFound();
    }

    protected override void ResponseStatusFailed() => NotFound();

    /// <summary>
    /// Replaces the inherited handling: the call stays open until the player presses the button,
    /// and then fails.
    /// </summary>
    protected override void ResponseStatusNoInternet() =>
        OpenDialog(new NetDialog(NetPopup.NO_INTERNET, NetDialogText.Special, "no_internet", Button1: _ => Fail(false)));

    private void NotFound() => SimpleDialog("err_cant_find_email", _ => Fail(false));
}

public sealed class SubmitPushNotification(REST kind, string url, bool needToken) : QuietRequest(kind, url, needToken)
{
    protected override void Initialize()
    {
        AddField("platform", Constants.PLATFORM);
        AddField("deviceId", NetworkCommunication.GetUniqueIdentifier());
        AddTokenField();
        // The push token is read when the fields are built, so the call carries the one the
        // account service holds at that moment.
        AddField("notificationToken", NetServices.Account.PushToken);
    }
}

public sealed class TutorialSaw(REST kind, string url, bool needToken) : QuietRequest(kind, url, needToken)
{
    protected override void Initialize() => AddTokenField();

    /// <summary>
    /// The profile and the account service are marked only after the server accepts with code 0,
    /// and before Succeed. A failed call leaves both unchanged.
    /// </summary>
    protected override void Accepted()
    {
        PlayerProfile.IsTutorialViewed = true;
        NetServices.Account.SetTutorialViewed();
        Succeed();
    }
}

public sealed class AssetBundleLoaded(REST kind, string url, bool needToken) : QuietRequest(kind, url, needToken)
{
    /// <summary>
    /// There are no fields to add: the call itself is the message.
    /// </summary>
    protected override void Initialize() { }

    protected override void Accepted()
    {
        // Stored only once the server has accepted the mark, so a failed call leaves the local
        // flag as it was.
        Settings.Store.SetInt("GransolBundleLoaded", 1);
        Succeed();
    }
}
