/*
 * Carries calls from the app to a native plug-in and brings the plug-in's answers back as static
 * events. Public static methods go through CallPlugin when they need a result at once, or through
 * Send when the answer comes later or not at all; both read the Plugin property, which touches
 * Instance first so that Awake can open the plug-in. Later answers arrive at the private
 * one-string handlers, which raise the matching event or call PlatformSeams. Alerts have state of
 * their own: the latest id, the id on screen and a queue that moves on by one with each answer.
 */
using Engine;
using Sdk.Native;

namespace ORVEL;

/// <summary>
/// The app's road to the native platform plug-in: each native service as a typed operation, and
/// each answer of the plug-in (a message to the object "NativeManager") raised again as a static
/// event. When no plug-in is present (a desktop without one, or a failed start), every call takes
/// the fixed stand-in answer. Native alerts are shown one at a time, so each answer carries the id
/// of the alert it belongs to. Main thread only.
/// </summary>
public sealed class NativeManager : Component
{
    /// <summary>
    /// Registers the type with StaticState, because its events, plug-in and instance are static and
    /// outlive any one component; ResetForTests resets through the same registry.
    /// </summary>
    static NativeManager() => StaticState.Register(typeof(NativeManager));

    public delegate void PathCallback(string path);
    public delegate void EmptyCallback();
    public delegate void AlertCallback(bool accepted, int id);
    public delegate void TextCallback(string text);

    public static event PathCallback? photoReturnSucceededEvent;
    public static event EmptyCallback? photoReturnCanceledEvent;
    public static event EmptyCallback? photoReturnFailedEvent;
    public static event PathCallback? imageReturnSucceededEvent;
    public static event EmptyCallback? imageReturnCanceledEvent;
    public static event EmptyCallback? imageReturnFailedEvent;
    /// <summary>
    /// Each subscriber gets the answer to any alert, so a handler must compare the id with the one
    /// it passed to AlertMessage.
    /// </summary>
    public static event AlertCallback? alertEvent;
    public static event TextCallback? sendFBMessageEvent;
    public static event TextCallback? getContactListSMSEvent;
    public static event TextCallback? getContactListEMAILEvent;
    public static event TextCallback? smsFinishedEvent;
    public static event TextCallback? emailFinishedEvent;
    public static event EmptyCallback? userCancelEvent;
    public static event TextCallback? onRegisterAndroidPush;

    private const float VideoArgument = 1500.0f;

    internal const string SampleContactsSMS =
        "[{\"fName\":\"Ada\",\"lName\":\"Lane\",\"phones\":[\"5550100\"]},{\"fName\":\"Ben\",\"lName\":\"Moss\",\"phones\":[\"5550101\",\"5550102\"]}]";
    internal const string SampleContactsEMAIL =
        "[{\"fName\":\"Ada\",\"lName\":\"Lane\",\"emails\":[\"ada@example.com\"]},{\"fName\":\"Ben\",\"lName\":\"Moss\",\"emails\":[\"ben@example.com\"]}]";

    /// <summary>
    /// Static, so a replacement component reuses the plug-in that is already open.
    /// </summary>
    private static INativePlugin? _platformPlugin;
    private static NativeManager? instance;

    private int _id;
    /// <summary>
    /// Null means that no alert is awaiting its answer; AlertMessage queues new alerts only while
    /// this is set.
    /// </summary>
    private int? _shownAlertId;
    private readonly Queue<(string Title, string Description, int Id)> _waitingAlerts = new();

    public static NativeManager Instance => SingleInstance.FindOrCreate(ref instance, nameof(NativeManager));

    /// <summary>Whether the plug-in is present; without it every call takes its stand-in answer.</summary>
    public static bool HasPlugin => _platformPlugin is not null;

    /// <summary>
    /// The object has to survive scene loads because the plug-in addresses its answers to it.
    /// Opening is skipped once a plug-in is held; if opening gave null, the next Awake tries again.
    /// </summary>
    protected override void Awake()
    {
        DontDestroyOnLoad(GameObject);
        _platformPlugin ??= NativePlugins.OpenInstance(NativePlugins.PlatformBridgeClass);
    }

    public static object GetAndroidActitivy() => NativePlugins.CurrentActivity;

    private static INativePlugin? Plugin
    {
        get
        {
            // Read only for its effect: finding or creating the instance gives Awake the chance to
            // fill the field returned below. HasPlugin skips this step, so it reports just what
            // has been opened so far.
            _ = Instance;
            return _platformPlugin;
        }
    }

    private static T CallPlugin<T>(T standIn, string method, params object?[] args)
    {
        var plugin = Plugin;
        if (plugin is null) return standIn;
        try
        {
            return plugin.Call<T>(method, args);
        }
        catch (Exception e)
        {
            Log.Exception(e, "NativeManager." + method);
            return standIn;
        }
    }

    /// <summary>
    /// The result says whether a plug-in was there, not whether the call worked: an exception is
    /// logged and still gives true. Callers therefore raise their substitute answer only when there
    /// is no plug-in.
    /// </summary>
    private static bool Send(string method, params object?[] args)
    {
        var plugin = Plugin;
        if (plugin is null) return false;
        try
        {
            plugin.Call(method, args);
        }
        catch (Exception e)
        {
            Log.Exception(e, "NativeManager." + method);
        }
        return true;
    }

    // ---- Alerts ----

    /// <summary>The latest alert's id.</summary>
    public int CurrentAlertId => _id;

    /// <summary>
    /// Shows an alert, or queues it while another is open. With ids 5 and then 6, 5 is shown and 6
    /// waits, while CurrentAlertId already reads 6. Without a plug-in the method returns after
    /// storing the id, and no alertEvent follows.
    /// </summary>
    public static void AlertMessage(string title, string description, int id)
    {
        var self = Instance;
        if (id == 0) AnalyticsManager.Instance.RecordAskingForUserReview();
        // The match is case-sensitive and covers the title only; the description is passed on
        // unchanged.
        if (title.Contains("Gran Sol", StringComparison.Ordinal))
        {
            var name = PlatformSeams.SpecialiOSName();
            if (string.IsNullOrEmpty(name)) name = Conversion.SeperateByCapLetter(ExclusiveConstants.MINIGAME_NAME);
            title = title.Replace("Gran Sol", name, StringComparison.Ordinal);
        }
        self._id = id;
        if (_platformPlugin is null) return;
        if (self._shownAlertId is not null)
        {
            self._waitingAlerts.Enqueue((title, description, id));
            return;
        }
        self.ShowAlert(title, description, id);
    }

    private void ShowAlert(string title, string description, int id)
    {
        // Set before sending, so that an answer arriving during the call finds its id. Setting it
        // afterwards could mark an already answered alert as open and hold back the next ones.
        _shownAlertId = id;
        if (!Send("AlertMessage", title, description)) _shownAlertId = null;
    }

    // ---- Calls ----

    public static string InitPushNotificationAndroid(string projectNumber) => CallPlugin("", "InitNotication", projectNumber) ?? "";
    /// <summary>
    /// Falls back to true, unlike the other yes-or-no queries here, which fall back to false.
    /// </summary>
    public static bool IsNoticationEnabled() => CallPlugin(true, "IsNoticationEnabled");
    public static bool CanSendFBMessage() => CallPlugin(false, "CanSendFBMessage");

    public static void SendFBMessage(string link, string name, string caption, string picture, string linkDescription)
    {
        // Without a plug-in the event is raised before this method returns, so callers must
        // subscribe first. The substitute here is "error", whereas SMS and email report "Sent".
        if (!Send("SendFBMessage", link, name, caption, picture, linkDescription)) sendFBMessageEvent?.Invoke("error");
    }

    public static bool CanSendWhatsAppMessage() => CallPlugin(false, "CanSendWhatsAppMessage");
    public static void SendWhatsAppMessage(string message) => Send("SendWhatsAppMessage", message);

    public static void AskForContactSMS()
    {
        if (!Send("AskForContactSMS")) getContactListSMSEvent?.Invoke(SampleContactsSMS);
    }

    public static void SendSMSMessage(string body, string phones)
    {
        if (!Send("SendSMSMessage", body, phones)) smsFinishedEvent?.Invoke("Sent");
    }

    public static void SendEmailMessage(string body, string header, string emails, bool isHTML)
    {
        if (!Send("SendEmailMessage", body, header, emails)) emailFinishedEvent?.Invoke("Sent");
    }

    public static void AskForContactEMAIL()
    {
        if (!Send("AskForContactEMAIL")) getContactListEMAILEvent?.Invoke(SampleContactsEMAIL);
    }

    public static string GetExternalDirectory() => CallPlugin("", "GetExternalDirectory") ?? "";
    public static bool PathExist(string path) => CallPlugin(false, "PathExist", path);

    public static void PlayOrvelVideoAd(string videoPath)
    {
        // With no plug-in to report the end of the video, the close handler is called directly, so
        // the ad is removed just as after a real close message.
        if (!Send("ShowVideoAd", GetAndroidActitivy(), videoPath, VideoArgument)) Instance.onOrvelAdClose("");
    }

    public static void PlayOrvelVideoAdUrl(string url)
    {
        if (!Send("ShowVideoAdUrl", GetAndroidActitivy(), url, VideoArgument)) Instance.onOrvelAdClose("");
    }

    public static void ResumeOrvelAdVideo()
    {
        if (!Send("ResumeOrvelVideoAd")) Instance.onOrvelAdClose("");
    }

    public static bool HasReadAndWritePermission() => CallPlugin(false, "HasReadAndWritePermission", GetAndroidActitivy());
    public static void AskForReadAndWritePermission() => Send("AskForReadAndWritePermission", GetAndroidActitivy());
    public static bool HasLocationPermission() => CallPlugin(false, "HasLocationPermission", GetAndroidActitivy());
    public static void AskForDeviceLocationPermission() => Send("AskForDeviceLocationPermission", GetAndroidActitivy());
    public static bool HasContactPermissions() => CallPlugin(false, "HasContactPermissions", GetAndroidActitivy());
    public static void AskForDeviceContactsPermission() => Send("AskForDeviceContactsPermission", GetAndroidActitivy());

    public static bool GetUrlResponse(string url)
    {
        if (Plugin is null) return false;
        var status = CallPlugin(0, "GetUrlResponse", url);
        PlatformDebugConsole.Print("NativeManager GetUrlResponse responseCode = " + status);
        return status == 200;
    }

    /// <summary>There is no in-app review; callers open the store page instead.</summary>
    public static bool ShowAppReviewInApp() => false;

    // ---- Callbacks from the plug-in ----

    private void alertTrueFalse(string argument)
    {
        // The shown id must win over the latest one: if 6 was queued while 5 was open, _id is 6
        // but this answer belongs to 5.
        var id = _shownAlertId ?? _id;
        // Cleared before the event, since clearing it afterwards would wipe the id of an alert
        // opened by a subscriber.
        _shownAlertId = null;
        // Only the exact text "0" counts as declined; any other argument, even an empty one,
        // counts as accepted.
        alertEvent?.Invoke(argument != "0", id);
        if (_waitingAlerts.Count > 0)
        {
            var next = _waitingAlerts.Dequeue();
            ShowAlert(next.Title, next.Description, next.Id);
        }
    }

    /// <summary>
    /// The plug-in reaches these handlers by message name, so renaming one would cut off its answer
    /// without a compile error.
    /// </summary>
    private void sendFBMessage(string result) => sendFBMessageEvent?.Invoke(result);
    private void contactListSMS(string json) => getContactListSMSEvent?.Invoke(json);
    private void contactListEMAIL(string json) => getContactListEMAILEvent?.Invoke(json);
    private void smsFinishedWithResult(string result) => smsFinishedEvent?.Invoke(result);
    private void emailFinishedWithResult(string result) => emailFinishedEvent?.Invoke(result);
    private void dismissingViewController(string _) => userCancelEvent?.Invoke();
    private void onRegister(string registrationId) => onRegisterAndroidPush?.Invoke(registrationId);

    private void onOrvelAdClose(string argument)
    {
        Log.Info("CLOSE ORVEL AD LINK " + argument);
        PlatformSeams.RemoveOrvelAd();
    }

    private void openOrvelAdLink(string _)
    {
        Log.Info("OPEN ORVEL AD LINK!!!!!");
        // The ad is removed before its link is opened.
        PlatformSeams.RemoveOrvelAd();
        PlatformSeams.OpenOrvelAdLink();
    }

    private void photoReturnSucceeded(string path) => photoReturnSucceededEvent?.Invoke(path);
    private void photoReturnCanceled(string _) => photoReturnCanceledEvent?.Invoke();
    private void photoReturnFailed(string _) => photoReturnFailedEvent?.Invoke();
    private void imageReturnSucceeded(string path) => imageReturnSucceededEvent?.Invoke(path);
    private void imageReturnCanceled(string _) => imageReturnCanceledEvent?.Invoke();
    private void imageReturnFailed(string _) => imageReturnFailedEvent?.Invoke();
    private void closePermissionPopUp(string _) { }

    /// <summary>Forgets the instance, the plug-in and every subscriber (tests).</summary>
    internal static void ResetForTests() => StaticState.Reset(typeof(NativeManager));
}
