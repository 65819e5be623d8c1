/*
 * Builds the complete app scene on an empty store and plays the first run through clicks and
 * typing, with a local server answering. ToLoginChoice starts the scene and waits for the first
 * panel, SignUp fills in the form, and the helpers of AppRun (Click, TypeInto, Pick, Agree, Until)
 * do the single steps. Panels open over several frames and requests take time, so after each
 * action a test waits with Until for the next panel before it touches anything. One test covers
 * the refusal by age and the repeated sign-up, the other the straight way to the lobby.
 */
using Client.Tests.Wiring;
using DIVevo;
using Engine;
using Engine.UI;
using ORVEL;
using static Client.Tests.Wiring.AppRun;

namespace Client.Tests.Account;

/// <summary>The whole app from a fresh store against the local server, driven by clicking its objects.</summary>
[Collection("AppState")]
public sealed class FirstRunTests
{
    /// <summary>Starts the app on a fresh store up to the login choice, with stand-ins for the lobby hub's panels.</summary>
    private static void ToLoginChoice(WiringFixture f)
    {
        AppScene.Build();
        // The lobby's next panels belong to the lobby hub; stand-ins take their place.
        var device = GameObject.Find(Constants.MIDGROUND)!.GetComponentInChildren<OrvelDevicePanel>()!;
        // These two panels can follow the login, and the tests wait for FIRST_TUTORIAL as the sign
        // that the lobby went on.
        foreach (var kind in new[] { PANEL.FIRST_TUTORIAL, PANEL.GAME_SELECTION })
        {
            var go = GameObject.CreateUI("StandIn" + kind, device.Transform);
            go.RectTransform!.Stretch();
            go.AddComponent<CanvasGroup>();
            go.AddComponent<Client.Tests.Flow.TestPanel>().Kind = kind;
            go.SetActive(false);
        }
        PanelManager.Instance.CheckPanelAgain();
        Until(f, () => Ready(PANEL.LOGIN_CHOICE), "the login choice never opened");
    }

    /// <summary>
    /// Must start on the login choice and returns right after the last click without waiting for an
    /// answer, so the caller waits for the panel it expects.
    /// </summary>
    private static void SignUp(WiringFixture f, string email, string password)
    {
        Click(f, "RegisterEmailButton");
        Until(f, () => Ready(PANEL.REGISTER_EMAIL), "the sign-up never opened");
        // The form keeps what was typed the last time; the player types it afresh.
        foreach (var field in PanelManager.Instance.currentPanel!.GetComponentsInChildren<InputField>()) field.Text = "";
        TypeInto(f, "FirstName", "Ann");
        TypeInto(f, "LastName", "Lee");
        TypeInto(f, "Email", email);
        TypeInto(f, "Password", password);
        Click(f, "SignupButton");
    }

    [Fact]
    public async Task An_under_age_sign_up_lands_on_the_login_choice_and_the_same_sign_up_again_asks_for_the_birth_date_again()
    {
        await using var run = await Start();
        var f = run.F;
        ToLoginChoice(f);
        // The steps give the question time to appear, so that Decline finds it.
        f.Host.Step(30);
        Decline(f);                                             // the lobby's question about draw notifications

        SignUp(f, "young@example.org", "abc");
        Until(f, () => Ready(PANEL.AGREEMENT), "the agreement never opened after the sign-up");
        // The ID is kept to show later that the second sign-up leads to the same account.
        var user = NetworkID.UserID;
        Click(f, "MonthButton");
        Pick(f, "MonthScroller", "April");
        Click(f, "DayButton");
        Pick(f, "DayScroller", "02");
        Click(f, "YearButton");
        // A birth year ten years back makes the player nine or ten today, whatever the current
        // date, so the case does not age. The year comes from the engine's clock.
        Pick(f, "YearScroller", (Engine.Time.Now.Year - 10).ToString(System.Globalization.CultureInfo.InvariantCulture));
        Click(f, "ContinueButton");
        Until(f, () => f.Foreground.isPopupShow && f.Popup.ShownBody is not null, "the age limit was never shown");
        // The popup's body can hold several Text components, so their values are joined before the
        // message is looked for.
        Assert.Contains(global::Sdk.Localization.LanguageManager.Instance!.GetTextValue("ORVEL.Text.AgeLimit"),
            string.Join(" ", f.Popup.ShownBody!.GetComponentsInChildren<Text>().Select(t => t.TextValue)));
        f.Host.ClickObject(f.Popup.button1!.GameObject);
        Until(f, () => Ready(PANEL.LOGIN_CHOICE) && !f.Foreground.isPopupShow, "the age refusal never led to the login choice");
        // The refusal must clear both the user ID and the access token; otherwise the app would
        // still count as logged in at the login choice.
        Assert.Equal(("", ""), (NetworkID.UserID, NetworkID.UserAccessToken));

        SignUp(f, "young@example.org", "abc");                  // the same sign-up again: no "already exists"
        Until(f, () => Ready(PANEL.AGREEMENT), "the second sign-up never asked for the birth date again");
        Assert.Equal("young@example.org", f.Store.GetString(EmailInfo.EmailKey, ""));
        // The same e-mail gives the same ID, so the account was taken up again and not created a
        // second time.
        Assert.Equal(user, NetworkID.UserID);
        // The earlier refusal must not have stored an agreement; the flag turns to 1 after Agree.
        Assert.Equal(0, f.Store.GetInt(LoginManager.AgreedToTermsKey, 0));
        Agree(f);
        Until(f, () => Ready(PANEL.FIRST_TUTORIAL), "the lobby never went on after the agreement");
        Assert.Equal(1, f.Store.GetInt(LoginManager.AgreedToTermsKey, 0));
    }

    [Fact]
    public async Task A_fresh_install_signs_up_by_email_accepts_the_terms_and_reaches_the_lobby()
    {
        await using var run = await Start();
        var f = run.F;
        ToLoginChoice(f);
        Assert.NotEqual("", NetworkID.AppToken);            // the intro registered the app
        f.Host.Step(30);
        // The question is optional in this test: if it is there, a popup with two buttons is
        // answered with the second and one with a single button with that one.
        if (f.Foreground.isPopupShow)                       // the lobby's question about draw notifications
        {
            f.Host.ClickObject((f.Popup.IsTwoButton ? f.Popup.button2 : f.Popup.button1)!.GameObject);
            f.Host.Step(30);
        }

        Click(f, "RegisterEmailButton");
        Until(f, () => Ready(PANEL.REGISTER_EMAIL), "the sign-up never opened");
        // The form keeps what was typed the last time; the player types it afresh.
        foreach (var field in PanelManager.Instance.currentPanel!.GetComponentsInChildren<InputField>()) field.Text = "";
        TypeInto(f, "FirstName", "Ann");
        TypeInto(f, "LastName", "Lee");
        TypeInto(f, "Email", "ann@example.org");
        TypeInto(f, "Password", "ab");
        Click(f, "SignupButton");
        // There is no waiting between the click and this check, so the refusal has to come at once
        // and not from an answer of the server.
        Assert.True(f.Foreground.isPopupShow, "a two-character password is refused");
        // The notice is closed and given time to go before typing continues in the form behind it.
        f.Host.ClickObject(f.Popup.button1!.GameObject);
        f.Host.Step(30);
        // TypeInto adds to what the field holds: "ab" and "c" make "abc", the password found in
        // the credential store below. For the same reason the fields are emptied before the form
        // is filled in.
        TypeInto(f, "Password", "c");
        Click(f, "SignupButton");

        Until(f, () => Ready(PANEL.AGREEMENT), "the agreement never opened after the sign-up");
        Assert.NotEqual("", NetworkID.UserID);
        Assert.Equal("ann@example.org", f.Store.GetString(EmailInfo.EmailKey, ""));
        Assert.False(f.Store.HasKey(EmailInfo.PasswordKey));     // the password is only in the protected store
        Assert.Equal("abc", global::Sdk.Credentials.CredentialStore.Current.Get(EmailInfo.PasswordKey));

        Agree(f);

        Until(f, () => Ready(PANEL.FIRST_TUTORIAL), "the lobby never went on to the first-time tutorial after the agreement");
        Assert.Equal(1, f.Store.GetInt(LoginManager.AgreedToTermsKey, 0));
        Assert.Equal(LOGIN_TYPE.EMAIL, LoginManager.Instance.loginType);
        // The login must be complete on the network side too, not just in the panels shown.
        Assert.True(NetworkCommunication.Instance.registered);
    }
}
