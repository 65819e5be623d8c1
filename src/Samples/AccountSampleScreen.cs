using Engine;
using Engine.UI;
using Sdk.Localization;

namespace ORVEL.Samples;

/// <summary>One of the account panels on its own, over the lobby's canvas, as the panel manager opens it.</summary>
public static class AccountSampleScreen
{
    /// <summary>The screen names and the panels they show.</summary>
    public static readonly IReadOnlyDictionary<string, PANEL> Panels = new Dictionary<string, PANEL>(StringComparer.OrdinalIgnoreCase)
    {
        ["login"] = PANEL.LOGIN_CHOICE,
        ["login-email"] = PANEL.LOGIN_EMAIL,
        ["register"] = PANEL.REGISTER_EMAIL,
        ["forgot"] = PANEL.FORGOT,
        ["guest"] = PANEL.LOGIN_GUEST,
        ["upgrade"] = PANEL.REGISTER_CHOICE,
        ["guest-register"] = PANEL.GUEST_REGISTER_EMAIL,
        ["agreement"] = PANEL.AGREEMENT,
        ["agreement-picker"] = PANEL.AGREEMENT,
        ["social-consent"] = PANEL.LOGIN_CHOICE,
        ["settings"] = PANEL.SETTINGS,
        ["language"] = PANEL.LANGUAGE,
        ["bank"] = PANEL.BANK,
    };

    /// <summary>The panel of a screen name; "agreement-picker" also opens the day picker once the panel is up.</summary>
    public static GameObject Build(string name)
    {
        var canvas = Build(Panels[name]);
        if (name.Equals("agreement-picker", StringComparison.OrdinalIgnoreCase)) canvas.AddComponent<OpenPickerLater>();
        if (name.Equals("social-consent", StringComparison.OrdinalIgnoreCase)) canvas.AddComponent<AskSocialLoginLater>();
        return canvas;
    }

    public static GameObject Build(PANEL panel)
    {
        if (LanguageManager.Instance is null)
        {
            var manager = new LanguageManager(new ResourceLanguageSource(BuiltInText.Read), () => "en");
            manager.ChangeLanguage("en");
            LanguageManager.Instance = manager;
        }
        LocalizationManager.Instance.Initialize();
        EventSystem.EnsureExists();
        _ = ResolutionManager.Instance;
        _ = ForegroundManager.Instance;
        if (panel == PANEL.BANK)
        {
            PlayerProfile.DrawPoints = Encryption.Encrypt(Constants.KEY_1, Constants.KEY_2, 12345);
            PlayerProfile.BankTickets = Encryption.Encrypt(Constants.KEY_1, Constants.KEY_2, 123456);
        }
        var (canvas, _) = ShellTemplates.BuildCanvas(Constants.MIDGROUND, null, 0);
        PanelManager.Instance.OpenPanel(panel);
        return canvas.GameObject;
    }
}

/// <summary>Picks March 2001 on the agreement panel and opens its day picker, a few frames in.</summary>
internal sealed class OpenPickerLater : Component
{
    private int _frames;

    protected override void Update()
    {
        if (++_frames != 40 || FindFirstObjectByType<Agreement>() is not { } agreement) return;
        agreement.RecieveMessage("March", 3, BIRTHDAY.MONTH);
        agreement.RecieveMessage("2001", 2001, BIRTHDAY.YEAR);
        agreement.ClickDay();
        Enabled = false;
    }
}

/// <summary>Starts the social SDK's login over the login choice, a few frames in; the SDK's consent view shows.</summary>
internal sealed class AskSocialLoginLater : Component
{
    private int _frames;

    protected override void Update()
    {
        if (++_frames != 20) return;
        var sdk = PlatformSdks.Social;
        sdk.Init(() => DispatcherManager.RunOnMainThread(() => sdk.LogInWithReadPermissions(FacebookManager.ReadPermissions(ExclusiveConstants.MINIGAME_ID), _ => { })), _ => { });
        Enabled = false;
    }
}
