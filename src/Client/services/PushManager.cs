using System.Collections;
using Engine;
using Engine.Settings;

namespace ORVEL;

/// <summary>
/// Push registration: at start it starts the push SDK when notifications are enabled or the
/// player agreed before, else it asks once in the lobby. A native token handed to it is stored in
/// the profile as "FCM_" + token and sent to the server once the app is registered and online,
/// looked at every 10 s. Main thread only.
/// </summary>
public sealed class PushManager : Singleton<PushManager>
{
    static PushManager() => StaticState.Register(typeof(PushManager));

    public const string kGransolPushPopup = "GransolPushPopup";
    internal const float SubmitCheckSeconds = 10f;

    private static bool tokenSent;

    /// <summary>The push-messaging sender project number (a setting); nothing reads it in this build.</summary>
    public string AndroidProjectNumber = AppConfig.Get("Sdk:PushSenderNumber");

    private string _regToken = "";
    private bool _needsToAskPermission;

    public bool NeedToAskPermission => _needsToAskPermission;

    protected override void Start()
    {
        if (PlatformSeams.DisablePushRegistrations()) return;
        var enabled = NativeManager.IsNoticationEnabled();
        var agreed = Settings.Store.GetInt(kGransolPushPopup, 0);
        if (enabled || agreed == 1)
        {
            RegisterPushNotification();
            Settings.Store.SetInt(kGransolPushPopup, 1);
        }
        else
        {
            _needsToAskPermission = true;
        }
    }

    public void ShowPushNotificationPopUp()
    {
        if (PlatformSeams.DisablePushRegistrations() || !_needsToAskPermission) return;
        PlatformSeams.OpenPopup1Btn(
            PlatformSeams.Localize("ORVEL.Text.Notification"),
            PlatformSeams.Localize("ORVEL.Header.Info"),
            PlatformSeams.Localize("ORVEL.Popup.Btn.Yes"),
            () =>
            {
                RegisterPushNotification();
                Settings.Store.SetInt(kGransolPushPopup, 1);
            });
        _needsToAskPermission = false;
    }

    public void RegisterPushNotification() => PlatformSdks.Push.StartInit(ExclusiveConstants.PUSH_APP_ID);

    public void RegisterAndroidPushEvent(string? token)
    {
        PlatformDebugConsole.Print("PushManager: a push registration token arrived");
        if (string.IsNullOrEmpty(token)) return;
        _regToken = token;
        NativeManager.onRegisterAndroidPush -= RegisterAndroidPushEvent;
        if (tokenSent) return;
        PushTokenReceived(_regToken);
        tokenSent = true;
    }

    public void PushTokenReceived(string token)
    {
        PlatformSeams.SetNotificationString("FCM_" + token);
        StartTask(SubmitInfo(), nameof(SubmitInfo));
    }

    /// <summary>Waits 10 s, then sends the push information when registered and online, else waits again.</summary>
    public IEnumerator SubmitInfo()
    {
        while (true)
        {
            yield return new WaitForSeconds(SubmitCheckSeconds);
            if (PlatformSeams.Registered() && PlatformSeams.AbleToConnectWithNetwork())
            {
                PlatformSeams.SubmitPushInformation();
                yield break;
            }
        }
    }

    internal static new void ResetForTests()
    {
        Singleton<PushManager>.ResetForTests();
        tokenSent = false;
    }
}

/// <summary>The push SDK's notification receiver; received notifications need nothing in this build.</summary>
public sealed class PushNotificationHandler : Component
{
    protected override void Start() { }

    public static void HandleNotification(string message, Dictionary<string, object> additionalData, bool isActive) { }
}
