using Client.Tests.Net;
using Client.Tests.Wiring;
using DIVevo;
using Engine;
using Engine.UI;
using Engine.Web;
using LocalServer;
using Microsoft.Extensions.Configuration;
using ORVEL;
using Sdk.Social;

namespace Client.Tests.Account;

/// <summary>The whole app from a fresh store against the local server, driven by clicking its objects.</summary>
[Collection("AppState")]
public sealed class FirstRunTests
{
    private sealed class FixedPing(bool online) : INetPing
    {
        public void Ping(float timeoutSeconds, Action<bool> answer) => answer(online);
    }

    private static async Task<LocalServerHost> StartServer()
    {
        var values = new Dictionary<string, string?>(NetFixture.Secrets) { ["LocalServer:Database"] = "", ["LocalServer:Port"] = "0" };
        var config = new ConfigurationBuilder().AddInMemoryCollection(values).Build();
        return await LocalServerHost.StartAsync(config, logging: Microsoft.Extensions.Logging.Abstractions.NullLoggerProvider.Instance);
    }

    private static void Until(WiringFixture f, Func<bool> done, string what) =>
        Assert.True(f.Host.RunUntilRealTime(done, 20), what + " (" + PanelManager.Instance.type + ", dialog " + (f.Foreground.isPopupShow
            ? f.Popup.headerText?.TextValue + ": " + string.Join(" ", f.Popup.ShownBody?.GetComponentsInChildren<Text>().Select(t => t.TextValue) ?? [])
            : "none") + ")\n" + string.Join("\n", Log.Captured.TakeLast(25)));

    private static bool Ready(PANEL type) =>
        PanelManager.Instance.currentPanel is { isOpen: true } p && p.type == type && !PanelManager.Instance.OpeningNewPanel;

    private static void Click(WiringFixture f, string name)
    {
        var go = PanelManager.Instance.currentPanel!.Transform.GetComponentsInChildren<Button>().First(b => b.GameObject.Name == name).GameObject;
        f.Host.ClickObject(go);
        f.Host.Step(2);
    }

    private static void TypeInto(WiringFixture f, string name, string text)
    {
        var field = PanelManager.Instance.currentPanel!.GetComponentsInChildren<InputField>().First(i => i.GameObject.Name == name);
        f.Host.ClickObject(field.GameObject);
        f.Host.TypeText(text);
        f.Host.Step(2);
    }

    private static void Pick(WiringFixture f, string picker, string value)
    {
        var list = PanelManager.Instance.currentPanel!.GetComponentsInChildren<ScrollBtnSelection>(true).First(p => p.GameObject.Name == picker);
        var button = list.Buttons.First(b => b.GameObject.Name == value);
        button.OnClick.Invoke();                                // a tap on the value (the list may need scrolling to show it)
        f.Host.Step(2);
    }

    [Fact]
    public async Task A_fresh_install_signs_up_by_email_accepts_the_terms_and_reaches_the_lobby()
    {
        await using var server = await StartServer();
        using var f = new WiringFixture();
        f.Host.Clock.SetUtcNow(DateTimeOffset.UtcNow);           // the server checks time stamps against its clock
        NetworkCommunication.CurrentServer = server.BaseAddress.ToString();
        NetServices.Ping = new FixedPing(true);
        Reachability.Override = NetworkReachability.ViaLocalArea;
        PlatformSdks.Social = new FakeSocialSdk();
        try
        {
            AppScene.Build();
            // The lobby's next panels belong to the lobby hub; stand-ins take their place.
            var device = GameObject.Find(Constants.MIDGROUND)!.GetComponentInChildren<OrvelDevicePanel>()!;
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
            Assert.NotEqual("", NetworkID.AppToken);            // the intro registered the app
            f.Host.Step(30);
            if (f.Foreground.isPopupShow)                       // the lobby's question about draw notifications
            {
                f.Host.ClickObject((f.Popup.IsTwoButton ? f.Popup.button2 : f.Popup.button1)!.GameObject);
                f.Host.Step(30);
            }

            Click(f, "RegisterEmailButton");
            Until(f, () => Ready(PANEL.REGISTER_EMAIL), "the sign-up never opened");
            TypeInto(f, "FirstName", "Ann");
            TypeInto(f, "LastName", "Lee");
            TypeInto(f, "Email", "ann@example.org");
            TypeInto(f, "Password", "ab");
            Click(f, "SignupButton");
            Assert.True(f.Foreground.isPopupShow, "a two-character password is refused");
            f.Host.ClickObject(f.Popup.button1!.GameObject);
            f.Host.Step(30);
            TypeInto(f, "Password", "c");
            Click(f, "SignupButton");

            Until(f, () => Ready(PANEL.AGREEMENT), "the agreement never opened after the sign-up");
            Assert.NotEqual("", NetworkID.UserID);
            Assert.Equal("ann@example.org", f.Store.GetString(EmailInfo.EmailKey, ""));
            Assert.False(f.Store.HasKey(EmailInfo.PasswordKey));     // the password is only in the protected store
            Assert.Equal("abc", global::Sdk.Credentials.CredentialStore.Current.Get(EmailInfo.PasswordKey));

            Click(f, "MonthButton");
            Pick(f, "MonthScroller", "April");
            Click(f, "DayButton");
            Pick(f, "DayScroller", "02");
            Click(f, "YearButton");
            Pick(f, "YearScroller", "1990");
            Click(f, "ContinueButton");

            Until(f, () => Ready(PANEL.FIRST_TUTORIAL), "the lobby never went on to the first-time tutorial after the agreement");
            Assert.Equal(1, f.Store.GetInt(LoginManager.AgreedToTermsKey, 0));
            Assert.Equal(LOGIN_TYPE.EMAIL, LoginManager.Instance.loginType);
            Assert.True(NetworkCommunication.Instance.registered);
        }
        finally
        {
            Reachability.Override = null;
        }
    }
}
