/*
 * The panels here collect what a login, a sign-up, a guest's conversion or a password reset needs
 * and pass it to LoginManager or NetworkCommunication. Typically a click handler validates the
 * input, copies it into private fields, notes in _pending whether the device is offline, and
 * starts the request inside CloseThen's callback. When the connection returns, UpdateConnection
 * clears _pending and sends the request again from the stored fields. LoginFlow answers the
 * connectivity question, looks up texts and searches the transform tree; LoginLayouts uses that
 * search to hide, move and retitle elements by name, as MiniGameProperties directs.
 */
using Engine;
using Engine.Settings;
using Engine.UI;

namespace ORVEL;

/// <summary>The first choice of a new player: the social network, an e-mail sign-up, an e-mail login or a guest.</summary>
public sealed class LoginChoice : AccountPanel
{
    public Button? loginFacebookButton, registerEmailButton, loginEmailButton, loginGuestButton;

    public override void Init()
    {
        base.Init();
        InitLoginPanel(PANEL.LOGIN_CHOICE);
    }

    protected override void Awake() => LoginLayouts.ApplyChoice(this);

    protected override void OnEnable()
    {
        base.OnEnable();
        Analytics.RecordLoginChoiceScreen();
    }

    public override void OnPanelReady()
    {
        base.OnPanelReady();
        Foreground.HideLoader();
    }

    public override void AddListeners()
    {
        base.AddListeners();
        Bind(loginFacebookButton, ClickFacebook);
        Bind(registerEmailButton, ClickRegisterEmail);
        Bind(loginEmailButton, ClickLoginEmail);
        Bind(loginGuestButton, ClickGuest);
    }

    public override void RemoveListeners() => Unbind(loginFacebookButton, registerEmailButton, loginEmailButton, loginGuestButton);

    private void ClickFacebook()
    {
        // The version check comes first in each of this panel's click handlers: when it returns
        // false, nothing is recorded, no panel opens and no login starts.
        if (!VersionGate()) return;
        Forward();
        Cleanup();
        Settings.Store.SetString(LoginManager.GuestIdKey, "");
        Analytics.RecordFirstTimeSignUpButtonClicked();
        Analytics.RecordClickedConnectWithFacebook();
        CloseThen(() =>
        {
            ShowLoader();
            Settings.Store.SetString(LoginManager.GuestIdKey, "");
            Analytics.RecordSignUp("Facebook");
            // The last argument is false because this login does not convert a guest account;
            // GuestEmailRegister passes true.
            LoginManager.Instance.LoginUser(LOGIN_TYPE.FACEBOOK, null, false);
        });
    }

    private void ClickRegisterEmail()
    {
        if (!VersionGate()) return;
        Forward();
        Analytics.RecordFirstTimeSignUpButtonClicked();
        Analytics.RecordClickedSignUpWithEmail();
        Analytics.RecordSignUp("Email");
        OpenPanel(PANEL.REGISTER_EMAIL);
    }

    private void ClickLoginEmail()
    {
        if (!VersionGate()) return;
        Forward();
        OpenPanel(PANEL.LOGIN_EMAIL);
    }

    private void ClickGuest()
    {
        if (!VersionGate()) return;
        Forward();
        Analytics.RecordClickedLoginAsGuest();
        OpenPanel(PANEL.LOGIN_GUEST);
    }

    /// <summary>Offline the loader goes. An interrupted social login is not retried: the player taps again.</summary>
    public override void UpdateConnection()
    {
        if (!_isConnect) Foreground.HideLoader();
    }
}

/// <summary>The e-mail login: an address and a password, checked before anything is sent.</summary>
public sealed class EmailLogin : AccountPanel
{
    public Button? backButton, forgotButton, loginButton;
    public InputField? email, password;
    /// <summary>
    /// The input of the last attempt, kept because the login callbacks run later and read these
    /// fields then, not the input boxes.
    /// </summary>
    private string _email = "", _password = "";
    /// <summary>
    /// True when the login was started offline and has to go out again once the connection is back.
    /// </summary>
    private bool _pending;

    public override void Init()
    {
        base.Init();
        InitLoginPanel(PANEL.LOGIN_EMAIL);
    }

    protected override void Awake() => LoginLayouts.ApplyBrand(this);

    public override void AddListeners()
    {
        base.AddListeners();
        Bind(backButton, () => Back(PANEL.LOGIN_CHOICE));
        Bind(forgotButton, () => { Forward(); OpenPanel(PANEL.FORGOT); });
        Bind(loginButton, ClickLogin);
    }

    public override void RemoveListeners() => Unbind(backButton, forgotButton, loginButton);

    /// <summary>
    /// The checks run in a fixed order: empty fields, address format, password rule. The first
    /// failure shows its dialog and ends the attempt, so one tap brings up at most one dialog.
    /// </summary>
    internal void ClickLogin()
    {
        Forward();
        var mail = email?.Text ?? "";
        var pass = password?.Text ?? "";
        if (mail.Length == 0 || pass.Length == 0)
        {
            // The address is judged before the password. With a malformed address and no password,
            // the attempt is recorded as missing_email and the e-mail dialog shows; only a valid
            // address with a blank password reaches the password dialog.
            if (Blank(mail) || !ValidateEmail(mail))
            {
                Analytics.RecordInvalidLoginAttempt("missing_email");
                InvalidEmailDialog();
            }
            else if (Blank(pass))
            {
                Analytics.RecordInvalidLoginAttempt("missing_pass");
                MissingDialog("Password");
            }
            return;
        }
        // Both fields are filled from here on, so a bad address is recorded as invalid_email and
        // not as missing_email.
        if (!ValidateEmail(mail))
        {
            Analytics.RecordInvalidLoginAttempt("invalid_email");
            InvalidEmailDialog();
            return;
        }
        _email = mail;
        if (!ValidatePassword(pass))
        {
            Analytics.RecordInvalidLoginAttempt("invalid_password");
            PasswordTooShortDialog();
            return;
        }
        _password = pass;
        // Decided at the tap, before the callback runs. A later attempt made online sets it back
        // to false, so that one is not sent again.
        _pending = !LoginFlow.Online;
        CloseThen(() =>
        {
            ShowLoader();
            Settings.Store.SetString(LoginManager.GuestIdKey, "");
            LoginManager.Instance.LoginUser(LOGIN_TYPE.EMAIL, new EmailInfo("", "", _email, _password), false);
        });
    }

    /// <summary>Online again: a login that was sent without a connection goes out again.</summary>
    public override void UpdateConnection()
    {
        if (!_isConnect || !_pending) return;
        // Cleared before the resend, so a further connection change does not send the same login
        // once more.
        _pending = false;
        WhenRegistered(() =>
        {
            Settings.Store.SetString(LoginManager.GuestIdKey, "");
            LoginManager.Instance.LoginUser(LOGIN_TYPE.EMAIL, new EmailInfo("", "", _email, _password), false);
        });
    }
}

/// <summary>The e-mail sign-up: first and last name, an address and a password.</summary>
public sealed class EmailRegister : AccountPanel
{
    public Button? backButton, signupButton;
    public InputField? firstName, lastName, email, password1;
    private string _firstName = "", _lastName = "", _email = "", _password = "";
    private bool _recordedFirstName, _recordedLastName, _recordedEmail, _recordedPass;
    private bool _pending;

    public override void Init()
    {
        base.Init();
        InitLoginPanel(PANEL.REGISTER_EMAIL);
    }

    protected override void Awake() => LoginLayouts.ApplyBrand(this);

    public override void AddListeners()
    {
        base.AddListeners();
        Bind(backButton, () =>
        {
            Analytics.RecordEmailLoginBackButtonClicked();
            Back(PANEL.LOGIN_CHOICE);
        });
        Bind(signupButton, ClickSignUp);
    }

    public override void RemoveListeners() => Unbind(backButton, signupButton);

    protected override void Update()
    {
        base.Update();
        // The boxes are polled on each update. The flag goes by reference, so the fact that an
        // entry was recorded carries over from one update to the next.
        RecordFirstEntry(ref _recordedFirstName, firstName, Analytics.RecordEmailSignUpFirstNameEntered);
        RecordFirstEntry(ref _recordedLastName, lastName, Analytics.RecordEmailSignUpLastNameEntered);
        RecordFirstEntry(ref _recordedEmail, email, Analytics.RecordEmailSignUpEmailEntered);
        RecordFirstEntry(ref _recordedPass, password1, Analytics.RecordEmailSignUpPasswordEntered);
    }

    internal void ClickSignUp()
    {
        Forward();
        var first = firstName?.Text ?? "";
        var last = lastName?.Text ?? "";
        var mail = email?.Text ?? "";
        var pass = password1?.Text ?? "";
        // The outer test is the gate and the chain inside picks a single dialog, in the order
        // first name, last name, address, password. The address branch also catches a malformed
        // address, so with a blank password as well, the address is reported first. The final else
        // is reached only when the password alone is blank.
        if (Blank(first) || Blank(last) || Blank(mail) || Blank(pass))
        {
            if (Blank(first)) { Analytics.RecordInvalidLoginAttempt("missing_fname"); MissingDialog("FirstName"); }
            else if (Blank(last)) { Analytics.RecordInvalidLoginAttempt("missing_lname"); MissingDialog("LastName"); }
            else if (Blank(mail) || !ValidateEmail(mail)) { Analytics.RecordInvalidLoginAttempt("missing_email"); InvalidEmailDialog(); }
            else { Analytics.RecordInvalidLoginAttempt("missing_pass"); MissingDialog("Password"); }
            return;
        }
        // Each value is stored as soon as its own check has passed, before the later checks run.
        _firstName = first;
        _lastName = last;
        if (!ValidateEmail(mail))
        {
            Analytics.RecordInvalidLoginAttempt("invalid_email");
            InvalidEmailDialog();
            return;
        }
        _email = mail;
        if (!ValidatePassword(pass))
        {
            Analytics.RecordInvalidLoginAttempt("invalid_password");
            PasswordTooShortDialog();
            return;
        }
        _password = pass;
        Analytics.RecordEmailSignUpSignButtonClicked();
        _pending = !LoginFlow.Online;
        // The first send and the resend share SignUp, so both build the request from the same
        // stored fields.
        CloseThen(SignUp);
    }

    /// <summary>
    /// Expects ClickSignUp to have filled the four private fields; it reads them when it runs and
    /// checks nothing again.
    /// </summary>
    private void SignUp()
    {
        ShowLoader();
        Settings.Store.SetString(LoginManager.GuestIdKey, "");
        LoginManager.Instance.LoginUser(LOGIN_TYPE.REGISTER_EMAIL, new EmailInfo(_firstName, _lastName, _email, _password), false);
    }

    public override void UpdateConnection()
    {
        if (!_isConnect || !_pending) return;
        _pending = false;
        // Unlike the resend in EmailLogin, this one passes through CloseThen again, and SignUp
        // shows the loader a second time.
        CloseThen(() => WhenRegistered(SignUp));
    }
}

/// <summary>A guest's e-mail sign-up: the registration carries the guest id and turns the guest account into an e-mail account.</summary>
public sealed class GuestEmailRegister : AccountPanel
{
    public Button? backButton, signupButton;
    public InputField? firstName, lastName, email, password1;
    private string _firstName = "", _lastName = "", _email = "", _password = "";
    private bool _pending;

    public override void Init()
    {
        base.Init();
        // The two panels for a player who is already a guest, this one and RegisterChoice, ask for
        // the strip; the other login panels do not.
        InitLoginPanel(PANEL.GUEST_REGISTER_EMAIL, withStrip: true);
    }

    public override void AddListeners()
    {
        base.AddListeners();
        Bind(backButton, () => Back(PANEL.REGISTER_CHOICE));
        Bind(signupButton, ClickSignUp);
    }

    public override void RemoveListeners() => Unbind(backButton, signupButton);

    internal void ClickSignUp()
    {
        Forward();
        var first = firstName?.Text ?? "";
        var last = lastName?.Text ?? "";
        var mail = email?.Text ?? "";
        var pass = password1?.Text ?? "";
        // One test covers all four boxes, and any failure leads to the same e-mail dialog. No
        // invalid attempt is recorded here, unlike in EmailRegister.
        if (first.Length == 0 || last.Length == 0 || mail.Length == 0 || pass.Length == 0 || !Utilities.IsEmailValid(mail))
        {
            InvalidEmailDialog();
            return;
        }
        _firstName = first;
        _lastName = last;
        _email = mail;
        // The shortest password accepted is three characters: "ab" is refused, "abc" passes. The
        // limit is written out here, so a change to ValidatePassword does not reach this panel.
        if (pass.Length <= 2)
        {
            PasswordTooShortDialog();
            return;
        }
        _password = pass;
        _pending = !LoginFlow.Online;
        CloseThen(SignUp);
    }

    private void SignUp()
    {
        ShowLoader();
        // Set ahead of LoginUser, so whatever the login triggers already finds it true.
        Constants.IS_FIRST_PLAY = true;
        // The final true is what separates this request from the one in EmailRegister, which sends
        // the same login type and the same data with false.
        LoginManager.Instance.LoginUser(LOGIN_TYPE.REGISTER_EMAIL, new EmailInfo(_firstName, _lastName, _email, _password), true);
    }

    public override void UpdateConnection()
    {
        if (!_isConnect || !_pending) return;
        _pending = false;
        CloseThen(() => WhenRegistered(SignUp));
    }
}

/// <summary>The password reset: an address; the server sends the new password there.</summary>
public sealed class ForgotPassword : AccountPanel
{
    public Button? backButton, submitButton;
    public InputField? email;
    private string _email = "";
    /// <summary>
    /// Marks a reset that has not been sent at all. In the other panels the flag marks a request
    /// that was already tried offline.
    /// </summary>
    private bool _pending;

    public override void Init()
    {
        base.Init();
        InitLoginPanel(PANEL.FORGOT);
    }

    public override void AddListeners()
    {
        base.AddListeners();
        Bind(backButton, () => Back(PANEL.LOGIN_EMAIL));
        Bind(submitButton, ClickSubmit);
    }

    public override void RemoveListeners() => Unbind(backButton, submitButton);

    internal void ClickSubmit()
    {
        Forward();
        var mail = email?.Text ?? "";
        if (mail.Length == 0 || !ValidateEmail(mail))
        {
            InvalidEmailDialog();
            return;
        }
        _email = mail;
        // Online, the reset goes out at once. Offline, nothing is sent: the address is kept and
        // UpdateConnection decides once the connection check has reported.
        if (LoginFlow.Online)
        {
            NetworkCommunication.Instance.ResetPasswordWithEmail(_email);
            return;
        }
        // Has to be set before CheckConnection. If the check reported back at once,
        // UpdateConnection would otherwise find nothing waiting and return.
        _pending = true;
        NetworkCommunication.Instance.CheckConnection();
    }

    /// <summary>The reset that waited for the connection check: sent when online, else the no-network dialog.</summary>
    public override void UpdateConnection()
    {
        // The connection is not part of this test, unlike in the other panels, because a failed
        // check has to end the wait too. The request is then dropped, and the player must submit
        // again.
        if (!_pending) return;
        _pending = false;
        if (_isConnect) WhenRegistered(() => NetworkCommunication.Instance.ResetPasswordWithEmail(_email));
        else NoInternetDialog();
    }
}

/// <summary>The guest confirmation: playing without an account, on this device only.</summary>
public sealed class GuestLogin : AccountPanel
{
    public Button? backButton, loginButton;
    private bool _pending;

    public override void Init()
    {
        base.Init();
        InitLoginPanel(PANEL.LOGIN_GUEST);
    }

    protected override void Awake() => LoginLayouts.ApplyBrand(this);

    public override void AddListeners()
    {
        base.AddListeners();
        Bind(backButton, () =>
        {
            Analytics.RecordGuestLoginBackButtonClicked();
            Back(PANEL.LOGIN_CHOICE);
        });
        Bind(loginButton, ClickLogin);
    }

    public override void RemoveListeners() => Unbind(backButton, loginButton);

    internal void ClickLogin()
    {
        Forward();
        Analytics.RecordAgreeToLoginAsGuest();
        // There is no input to validate or store here, so this flag is all the resend needs.
        _pending = !LoginFlow.Online;
        CloseThen(() =>
        {
            ShowLoader();
            // Recorded in the callback of the tap and not in UpdateConnection, so a login that
            // goes out twice counts as one sign-up.
            Analytics.RecordSignUp("Guest");
            LoginManager.Instance.LoginUser(LOGIN_TYPE.GUEST, null, false);
        });
    }

    public override void UpdateConnection()
    {
        if (!_isConnect || !_pending) return;
        _pending = false;
        WhenRegistered(() => LoginManager.Instance.LoginUser(LOGIN_TYPE.GUEST, null, false));
    }
}

/// <summary>A guest's way to a real account: the social login or an e-mail sign-up, both keeping the guest's progress.</summary>
public sealed class RegisterChoice : AccountPanel
{
    public Button? loginFacebookButton, registerEmailButton, backButton;
    private bool _pending;

    public override void Init()
    {
        base.Init();
        InitLoginPanel(PANEL.REGISTER_CHOICE, withStrip: true);
    }

    protected override void Awake()
    {
        // The pattern also covers a panel without such a button, where nothing happens.
        if (MiniGameProperties.Instance.HideFacebook && Transform.FindDeep("FacebookButton") is { } fb) fb.GameObject.SetActive(false);
    }

    public override void AddListeners()
    {
        base.AddListeners();
        Bind(loginFacebookButton, ClickFacebook);
        Bind(registerEmailButton, () => { Forward(); OpenPanel(PANEL.GUEST_REGISTER_EMAIL); });
        Bind(backButton, () => Back(PANEL.ACCOUNT));
    }

    public override void RemoveListeners() => Unbind(loginFacebookButton, registerEmailButton, backButton);

    internal void ClickFacebook()
    {
        Forward();
        Cleanup();
        _pending = !LoginFlow.Online;
        CloseThen(() =>
        {
            ShowLoader();
            // True because the player arrives here as a guest; LoginChoice sends the same login
            // type with false.
            LoginManager.Instance.LoginUser(LOGIN_TYPE.FACEBOOK, null, true);
        });
    }

    public override void UpdateConnection()
    {
        if (!_isConnect || !_pending) return;
        _pending = false;
        WhenRegistered(() => LoginManager.Instance.LoginUser(LOGIN_TYPE.FACEBOOK, null, false));
    }
}

/// <summary>Facts the login panels ask.</summary>
internal static class LoginFlow
{
    /// <summary>
    /// Asked anew on each read, so the answer can change between a tap and its callback. The click
    /// handlers therefore store the result in _pending.
    /// </summary>
    public static bool Online => NetworkListener.Instance.AbleToConnectWithNetwork(false);

    /// <summary>The platform text of a key in the current language; the key itself when there is none.</summary>
    public static string Localize(string key)
    {
        // A missing LanguageManager, a null text and an empty text all end in the key, so a label
        // without a translation shows its key and not a blank.
        var text = Sdk.Localization.LanguageManager.Instance?.GetTextValue(key);
        return string.IsNullOrEmpty(text) ? key : text;
    }

    /// <summary>The first descendant with the name, depth first.</summary>
    public static Transform? FindDeep(this Transform t, string name)
    {
        // A child's own name is tested before its subtree, and that whole subtree before the next
        // sibling; t itself is not tested. If the first child A contains an X and the second child
        // is also named X, the one inside A is returned. Names looked up this way should be unique
        // below t.
        foreach (var child in t.Children)
        {
            if (child.GameObject.Name == name) return child;
            if (child.FindDeep(name) is { } found) return found;
        }
        return null;
    }
}

/// <summary>The login panels' layouts for a hidden social network and a hidden brand.</summary>
internal static class LoginLayouts
{
    public static void ApplyChoice(LoginChoice panel)
    {
        var t = panel.Transform;
        // The two flags are independent, so both blocks can run. The three elements moved in this
        // one are then hidden by the next, and only the hidden StripText remains of its effect.
        if (MiniGameProperties.Instance.ShowFunText)
        {
            Hide(t, "StripText");
            MoveY(t, "Or", -93);
            MoveY(t, "Info", 47);
            // The search is limited to the subtree of "Buttons". If that is missing, MoveY
            // receives null and does nothing.
            MoveY(t.FindDeep("Buttons"), "FacebookButton", 266);
        }
        if (MiniGameProperties.Instance.HideFacebook)
        {
            Hide(t, "Or");
            Hide(t, "Info");
            Hide(t.FindDeep("Buttons"), "FacebookButton");
            MoveY(t.FindDeep("Buttons"), "RegisterEmailButton", 213);
        }
        else Hide(t, "GameInfo");
        ApplyBrand(panel);
    }

    /// <summary>With the brand hidden the "Gransol" title shows the game's name and the brand logo goes.</summary>
    public static void ApplyBrand(Panel panel)
    {
        if (!MiniGameProperties.Instance.HideGransolVisually) return;
        var t = panel.Transform;
        // The title and the logo are each optional, so the same method serves panels with
        // different trees.
        if (t.FindDeep("Gransol")?.GetComponent<Text>() is { } title)
        {
            var special = MiniGameProperties.Instance.SpecialiOSName;
            // An empty special name falls back to the literal. The length test below counts the
            // final text, after the split at capital letters.
            var name = Conversion.SeperateByCapLetter(special.Length > 0 ? special : "Tumblor2").ToUpperInvariant();
            title.TextValue = name;
            // A name of exactly 12 characters keeps the title's own style; from 13 on it turns
            // bold and is sized to fit its box. That box is set below to 95 % of the parent's
            // width, so a parent 400 wide gives 380.
            if (name.Length > 12) { title.FontStyle = FontStyle.Bold; title.ResizeTextForBestFit = true; }
            if (title.RectTransform is { } rt && rt.Parent is RectTransform parent)
                rt.SizeDelta = new System.Numerics.Vector2(parent.Rect.Width * 0.95f, rt.SizeDelta.Y);
        }
        if (t.FindDeep("LogoTop") is { } logo)
        {
            Hide(logo, "GransolLogo");
            Hide(logo, "Text");
            // Only X is reset; the game logo keeps its height.
            if (logo.Find("GameLogo") is RectTransform game) game.AnchoredPosition = new System.Numerics.Vector2(0, game.AnchoredPosition.Y);
        }
    }

    /// <summary>
    /// A missing parent or child makes this a no-op, which is why callers can pass the result of
    /// FindDeep unchecked.
    /// </summary>
    private static void Hide(Transform? parent, string name) => parent?.FindDeep(name)?.GameObject.SetActive(false);

    private static void MoveY(Transform? parent, string name, float y)
    {
        // The position is absolute and X is kept, so applying the same move twice changes nothing
        // further.
        if (parent?.FindDeep(name) is RectTransform rt) rt.AnchoredPosition = new System.Numerics.Vector2(rt.AnchoredPosition.X, y);
    }
}
