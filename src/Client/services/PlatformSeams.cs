using Engine.Settings;

namespace ORVEL;

/// <summary>
/// What the platform services read from and ask of subsystems built elsewhere (the mini-game
/// configuration, the server client, the player profile, the panel manager, the foreground layer
/// with its dialog, the house-ad manager and the credit sync). Those subsystems set these at their
/// start; until then each answers a safe default, so no call fails for want of its owner.
/// </summary>
public static class PlatformSeams
{
    static PlatformSeams() => Engine.StaticState.Register(typeof(PlatformSeams));

    // ---- Mini-game configuration ----
    /// <summary>The attribution developer key ("appsFlyerDevKey"); empty means attribution is off.</summary>
    public static Func<string> AppFlyerDevKey { get; set; } = () => "";
    /// <summary>The game's special display name; always empty on Android.</summary>
    public static Func<string> SpecialiOSName { get; set; } = () => "";
    /// <summary>Whether the configuration disables push registration on Android.</summary>
    public static Func<bool> DisablePushRegistrations { get; set; } = () => false;

    // ---- Server client and player ----
    /// <summary>The stored server user id.</summary>
    public static Func<string> UserID { get; set; } = () => Settings.Store.GetString("GransolUserID", "");
    /// <summary>Whether the app is registered with the server.</summary>
    public static Func<bool> Registered { get; set; } = () => false;
    /// <summary>Whether the network can be reached (without a dialog).</summary>
    public static Func<bool> AbleToConnectWithNetwork { get; set; } = () => false;
    /// <summary>Sends the push information to the server.</summary>
    public static Action SubmitPushInformation { get; set; } = () => { };
    /// <summary>Writes the profile's push text ("FCM_" + token).</summary>
    public static Action<string> SetNotificationString { get; set; } = _ => { };
    /// <summary>The profile's daily and draw viewed flags, both set.</summary>
    public static Func<bool> DailyAndDrawViewed { get; set; } = () => false;

    // ---- Flow and panels ----
    /// <summary>The current game's id text and name.</summary>
    public static Func<string> CurrentGameIdAsString { get; set; } = () => ExclusiveConstants.MINIGAME_ID;
    public static Func<string> CurrentGameName { get; set; } = () => ExclusiveConstants.MINIGAME_NAME;
    /// <summary>The value name of the panel manager's current panel ("GAME_SELECTION"), "NONE" when there is none.</summary>
    public static Func<string> CurrentPanel { get; set; } = () => "NONE";

    // ---- Foreground layer ----
    /// <summary>Whether a dialog is showing.</summary>
    public static Func<bool> IsPopupShow { get; set; } = () => false;
    /// <summary>Whether the house-ad overlay is open.</summary>
    public static Func<bool> OrvelAdIsOpen { get; set; } = () => false;
    /// <summary>Opens the simple one-button dialog: body, header, button text, button action (body aligned to the upper centre).</summary>
    public static Action<string, string, string, Action> OpenPopup1Btn { get; set; } = (_, _, _, _) => { };
    /// <summary>Opens the simple two-button dialog: body, header, first and second button texts and actions.</summary>
    public static Action<string, string, string, Action, string, Action> OpenPopup2Btn { get; set; } = (_, _, _, _, _, _) => { };

    // ---- House ads ----
    public static Func<bool> HouseAdShowingOrLoading { get; set; } = () => false;
    public static Action RemoveOrvelAd { get; set; } = () => { };
    public static Action OpenOrvelAdLink { get; set; } = () => { };

    // ---- Credit sync ----
    public static Func<bool> TicketsInTheQueue { get; set; } = () => false;
    public static Func<bool> FrontendMoreTicketsThanBackend { get; set; } = () => false;
    public static Func<bool> BackendMoreTicketsThanFrontend { get; set; } = () => false;

    // ---- Texts ----
    /// <summary>A key's text in the current language, the key itself when there is none.</summary>
    public static Func<string, string> Localize { get; set; } = DefaultLocalize;

    internal static string DefaultLocalize(string key) =>
        LocalizationManager.Instance.CurrentLanguageValues.TryGetValue(key, out var text) && text.Length > 0 ? text : key;

    /// <summary>Back to the defaults (tests).</summary>
    internal static void Reset() => Engine.StaticState.Reset(typeof(PlatformSeams));
}
