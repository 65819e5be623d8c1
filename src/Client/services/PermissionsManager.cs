/*
 * Gates the requests for device permissions. The storage and location methods check in turn the
 * screen state from PlatformSeams, the live grant from NativeManager and a flag in Settings.Store,
 * and then open a two-button dialog whose callbacks write the flag and record the answer. The
 * system request follows from the accepting callback alone. The contacts method goes to
 * NativeManager without the screen and flag checks.
 */
using Engine;
using Engine.Settings;

namespace ORVEL;

/// <summary>
/// Asks for the storage, location and contacts permissions and answers whether each is granted.
/// The storage and location prompts are the app's own explanatory dialogs, shown at most once per
/// installation on the game-selection panel before the system prompt; contacts go straight to the
/// system prompt. Main thread only.
/// </summary>
public sealed class PermissionsManager : Component
{
    static PermissionsManager() => StaticState.Register(typeof(PermissionsManager));

    internal const string StorageBody = "To sync your tickets and your account across all of our Gran Sol apps we need to save to your media file.  Is that OK?";
    internal const string LocationBody = "Would you like to receive rewards based on your location?";

    private static PermissionsManager? _instance;

    public static PermissionsManager Instance => SingleInstance.FindOrCreate(ref _instance, nameof(PermissionsManager));

    protected override void Awake() => DontDestroyOnLoad(GameObject);

    public bool HasReadAndWritePermissions() => NativeManager.HasReadAndWritePermission();
    public bool HasLocationPermissions() => NativeManager.HasLocationPermission();
    public bool HasContactPermissions() => NativeManager.HasContactPermissions();

    /// <summary>Conditions 1 to 5 of both prompts: the game-selection panel, nothing else on screen.</summary>
    private static bool ScreenAllowsPrompt() =>
        PlatformSeams.CurrentPanel() == "GAME_SELECTION"
        && !PlatformSeams.IsPopupShow()
        && PlatformSeams.DailyAndDrawViewed()
        && !Constants.IS_DRAWING && !Constants.IS_FIRST_TIME_TUTORIAL
        && !PlatformSeams.HouseAdShowingOrLoading() && !PlatformSeams.OrvelAdIsOpen();

    public void ShowReadAndWritePermissions()
    {
        // A blocked screen returns before anything is written, so a later call can still prompt.
        // With the PlatformSeams defaults the panel is "NONE" and this line returns.
        if (!ScreenAllowsPrompt() || HasReadAndWritePermissions()) return;
        // The value 1 means answered, by either button; a missing key reads as 0 and lets the
        // prompt through. Opening the dialog writes nothing, so one that runs neither callback can
        // come up again.
        if (Settings.Store.GetInt(Constants.ReadAndWriteToDeviceKey, 0) == 1) return;
        Prompt(UiCaptions.Text(StorageBody),
            () =>
            {
                Settings.Store.SetInt(Constants.ReadAndWriteToDeviceKey, 1);
                NativeManager.AskForReadAndWritePermission();
                AnalyticsManager.Instance.RecordAndroidPermission("READ_WRITE", "Accept");
            },
            () =>
            {
                // Refusal sets the same flag as acceptance; the flag is what stops a repeat, as
                // the permission itself stays ungranted.
                Settings.Store.SetInt(Constants.ReadAndWriteToDeviceKey, 1);
                AnalyticsManager.Instance.RecordAndroidPermission("READ_WRITE", "Reject");
            });
    }

    public void ShowLocationPermission()
    {
        if (!ScreenAllowsPrompt() || HasLocationPermissions()) return;
        // Location has its own flag, so an answer to the storage prompt does not use this one up.
        if (Settings.Store.GetInt(Constants.AccessDeviceLocationKey, 0) == 1) return;
        Prompt(UiCaptions.Text(LocationBody),
            () =>
            {
                Settings.Store.SetInt(Constants.AccessDeviceLocationKey, 1);
                NativeManager.AskForDeviceLocationPermission();
                AnalyticsManager.Instance.RecordAndroidPermission("LOCATION", "Accept");
            },
            () =>
            {
                Settings.Store.SetInt(Constants.AccessDeviceLocationKey, 1);
                AnalyticsManager.Instance.RecordAndroidPermission("LOCATION", "Reject");
            });
    }

    public void ShowContactPermission()
    {
        if (HasContactPermissions()) return;
        // This method does not test the flag, so each call made while the permission is missing
        // asks the system again.
        Settings.Store.SetInt(Constants.AccessUserContactKey, 1);
        NativeManager.AskForDeviceContactsPermission();
    }

    /// <summary>
    /// The body goes before the header in this call, and the yes pair before the cancel pair.
    /// </summary>
    private static void Prompt(string body, Action yes, Action cancel) =>
        PlatformSeams.OpenPopup2Btn(body, PlatformSeams.Localize("ORVEL.Header.Info"),
            PlatformSeams.Localize("ORVEL.Popup.Btn.Yes"), yes,
            PlatformSeams.Localize("ORVEL.Popup.Btn.Cancel"), cancel);

    /// <summary>
    /// Clears the cached reference alone; the answered flags in Settings.Store are left as they
    /// are.
    /// </summary>
    internal static void ResetForTests() => _instance = null;
}
