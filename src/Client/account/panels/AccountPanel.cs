using Engine;
using Engine.UI;

namespace ORVEL;

/// <summary>
/// What the login, agreement, settings and language panels share: the click sounds, the loader, the input
/// dialogs, the analytics front and "close, then": the panel asks the panel manager to close it and the
/// action runs once it has closed.
/// </summary>
public abstract class AccountPanel : Panel
{
    protected static ForegroundManager Foreground => ForegroundManager.Instance;
    protected static AnalyticsManager Analytics => AnalyticsManager.Instance;

    public const string BackwardTouchSound = ForegroundManager.BackwardSound;

    protected static void Forward() => AudioManager.Play(AppWiring.ForwardTouchSound, SoundType.SFX);
    protected static void Backward() => AudioManager.Play(BackwardTouchSound, SoundType.SFX);
    protected static void ShowLoader() => Foreground.ShowLoader(false, false);

    /// <summary>The click does nothing unless the installed version is accepted (the check shows its own dialog).</summary>
    protected static bool VersionGate() => CheatCatchManager.Instance.HasGoodVersion();

    /// <summary>Closes this panel; <paramref name="then"/> runs when it has closed.</summary>
    protected void CloseThen(Action then)
    {
        Cleanup();
        PanelManager.Instance.CloseCurrentPanel(this, then);
    }

    /// <summary>Opens another panel with the backward click sound.</summary>
    protected void Back(PANEL to)
    {
        Backward();
        OpenPanel(to);
    }

    protected static void Bind(Button? button, Action handler) => button?.OnClick.AddListener(handler);
    protected static void Unbind(params Button?[] buttons)
    {
        foreach (var b in buttons) b?.OnClick.RemoveAllListeners();
    }

    protected static string Localize(string key) => LoginFlow.Localize(key);

    /// <summary>The login panels' set-up: no game icons, optionally the strip with a fade-in, then the transition.</summary>
    protected void InitLoginPanel(PANEL type, bool withStrip = false)
    {
        _panelType = type;
        _showGameIcons = false;
        if (withStrip)
        {
            _isShowStripPanel = true;
            _isFadeInPanel = true;
        }
        InitiliazeTransition();
    }

    /// <summary>The set-up of a panel under the ticket strip: its type, the strip, a fade-in (and a slide-in), then the transition.</summary>
    protected void InitStripPanel(PANEL type, bool slideIn = true)
    {
        _panelType = type;
        _isShowStripPanel = true;
        _isFadeInPanel = true;
        _isSlideInPanel = slideIn;
        InitiliazeTransition();
    }

    /// <summary>Runs <paramref name="record"/> the first time <paramref name="field"/> holds any text.</summary>
    protected static void RecordFirstEntry(ref bool recorded, InputField? field, Action record)
    {
        if (recorded || (field?.Text.Length ?? 0) == 0) return;
        recorded = true;
        record();
    }

    // ----- the input dialogs -----

    public static void InvalidEmailDialog() =>
        Foreground.OpenPopupSpecial(POPUP.EMAIL_FAIL, Constants.GetSpecialInfo("email_invalid"), null, null, null, null, TextAnchor.UpperCenter, BUTTON_NUM.NONE);

    public static void PasswordTooShortDialog() =>
        Foreground.OpenPopupSpecial(POPUP.EMAIL_FAIL, Constants.GetSpecialInfo("email_password_invalid"), [PASSWORD_MIN_CHAR],
            [PASSWORD_MIN_CHAR.ToString(System.Globalization.CultureInfo.InvariantCulture)], null, null, TextAnchor.UpperCenter, BUTTON_NUM.NONE);

    /// <summary>A missing entry: "FirstName", "LastName" or "Password".</summary>
    public static void MissingDialog(string what) =>
        Foreground.OpenPopup1Btn(POPUP.SIMPLE_DIALOG, Localize("ORVEL.Main.Missing." + what), Localize("ORVEL.Main.Required." + what),
            Localize("ORVEL.Popup.Btn.Ok"), null, TextAnchor.UpperCenter);

    public static void NoInternetDialog() =>
        Foreground.OpenPopupSpecial(POPUP.NO_INTERNET, Constants.GetSpecialInfo("no_internet"), null, null, null, null, TextAnchor.UpperCenter, BUTTON_NUM.NONE);

    protected static bool Blank(string? text) => string.IsNullOrWhiteSpace(text);

    /// <summary>
    /// Runs a login action now when the facade is registered, else after the app registration
    /// (its continuation).
    /// </summary>
    protected static void WhenRegistered(Action action)
    {
        if (NetworkCommunication.Instance.registered) action();
        else LoginManager.Instance.LoginApp(action, false);
    }
}
