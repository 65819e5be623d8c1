using Engine;
using Engine.Device;
using Engine.Settings;
using Sdk.Prompts;

namespace Sdk.Native;

/// <summary>
/// The platform bridge on a desktop. It keeps the plug-in's contract (method names, results and
/// callbacks to the object "NativeManager" on a later frame). The native two-button alert is an
/// in-window view with the same title, text and buttons, answered only by the player. Otherwise it
/// answers as a phone without the service would: no messenger, no push channel. The phone book is the vCard file
/// "contacts.vcf" in the data folder (what every address book exports; a missing file is an empty book). A text
/// or e-mail message is shown to the player in the window first; only when the player sends it does it open as
/// an "sms:" or "mailto:" link and is it reported "Sent" ("Cancelled" otherwise); house-ad videos play in the window (<see cref="VideoPlayer"/>); the status probe
/// asks the address. A runtime permission is asked as a phone's system prompt asks it (an in-window view,
/// "Allow" or "Deny", answered only by the player); a granted permission is remembered across runs, a denied
/// one is asked again next time.
/// </summary>
public sealed class DesktopPlatformBridge(IPlayerPrompt? alertView = null, IPlayerPrompt? permissionView = null, string? permissionFile = null,
    IPlayerPrompt? sendView = null, string? contactsFile = null) : INativePlugin
{
    static DesktopPlatformBridge() => StaticState.Register(typeof(DesktopPlatformBridge));

    public const string Receiver = "NativeManager";
    /// <summary>The object name of the alert view in the window.</summary>
    public const string AlertName = "NativeAlert";
    /// <summary>The alert's buttons: the positive one answers "1", the negative one "0".</summary>
    public const string YesButton = "Yes", NoButton = "No";

    private readonly IPlayerPrompt _alertView = alertView ?? new WindowPrompt(AlertName, new Color(0.15f, 0.42f, 0.38f));

    /// <summary>The object name of the permission view in the window.</summary>
    public const string PermissionName = "PermissionPrompt";
    public const string AllowButton = "Allow", DenyButton = "Deny";

    private readonly IPlayerPrompt _permissionView = permissionView ?? new WindowPrompt(PermissionName, new Color(0.20f, 0.24f, 0.30f));
    private readonly GrantedPermissions _granted = new(permissionFile);

    /// <summary>The address book's file name in the data folder.</summary>
    public const string ContactsFileName = "contacts.vcf";
    /// <summary>The object name of the message view in the window, and its buttons.</summary>
    public const string SendName = "MessagePrompt";
    public const string SendButton = "Send", CancelButton = "Cancel";

    private readonly IPlayerPrompt _sendView = sendView ?? new WindowPrompt(SendName, new Color(0.16f, 0.45f, 0.30f));
    private string ContactsFile => contactsFile ?? Path.Combine(AppPaths.DataFolder, ContactsFileName);

    /// <summary>Answers an HTTP status for an address (the probe behind "GetUrlResponse"); replaceable for tests.</summary>
    public Func<string, int> StatusOf { get; set; } = DefaultStatusOf;

    public void Call(string method, params object?[] args) => Call<object?>(method, args);

    public T Call<T>(string method, params object?[] args)
    {
        object? result = method switch
        {
            "AlertMessage" => ShowAlert(args),
            "InitNotication" => "",
            "IsNoticationEnabled" => false,
            "CanSendFBMessage" or "CanSendWhatsAppMessage" => false,
            "SendFBMessage" => Answer("sendFBMessage", "error"),
            "SendWhatsAppMessage" => null,
            "AskForContactSMS" => Answer("contactListSMS", Contacts(phones: true)),
            "AskForContactEMAIL" => Answer("contactListEMAIL", Contacts(phones: false)),
            "SendSMSMessage" => ConfirmSend(sms: true, args),
            "SendEmailMessage" => ConfirmSend(sms: false, args),
            "GetExternalDirectory" => "",
            "PathExist" => args.Length > 0 && args[0] is string p && (File.Exists(p) || Directory.Exists(p)),
            "ShowVideoAd" or "ShowVideoAdUrl" => PlayVideo(args),
            "ResumeOrvelVideoAd" => Answer("onOrvelAdClose", ""),
            "HasReadAndWritePermission" => _granted.Contains("storage"),
            "HasLocationPermission" => _granted.Contains("location"),
            "HasContactPermissions" => _granted.Contains("contacts"),
            "AskForReadAndWritePermission" => AskPermission("storage"),
            "AskForDeviceLocationPermission" => AskPermission("location"),
            "AskForDeviceContactsPermission" => AskPermission("contacts"),
            "GetUrlResponse" => args.Length > 0 && args[0] is string url ? StatusOf(url) : 0,
            _ => throw new InvalidOperationException("The platform bridge has no method " + method),
        };
        return result is T typed ? typed : default!;
    }

    /// <summary>Shows the alert (title, text); the player's button comes back through "alertTrueFalse".
    /// With no window to show it in, nothing is answered: no one has chosen.</summary>
    private object? ShowAlert(object?[] args)
    {
        var title = args.Length > 0 ? args[0] as string ?? "" : "";
        var text = args.Length > 1 ? args[1] as string ?? "" : "";
        try
        {
            _alertView.Ask(new PromptText(title, text, YesButton, NoButton), yes => Answer("alertTrueFalse", yes ? "1" : "0"));
        }
        catch (InvalidOperationException e)
        {
            Log.Warn("The alert '" + title + "' could not be shown: " + e.Message);
        }
        return null;
    }

    /// <summary>
    /// Plays a house-ad video (a file path or an address) in the app's window and calls back once: the tap or
    /// the close. Without a player (or a window) the video closes at once. The composition root sets it.
    /// </summary>
    public static Action<string, Action, Action>? VideoPlayer { get; set; }

    private static object? PlayVideo(object?[] args)
    {
        // activity, source, a float argument
        var source = args.Length > 1 ? args[1] as string ?? "" : "";
        if (VideoPlayer is { } play && source.Length > 0)
        {
            try
            {
                play(source, () => NativeCallbacks.Send(Receiver, "onOrvelAdClose", ""), () => NativeCallbacks.Send(Receiver, "openOrvelAdLink", ""));
                return null;
            }
            catch (InvalidOperationException e)
            {
                Log.Warn("House-ad video not shown: " + e.Message);
            }
        }
        return Answer("onOrvelAdClose", "");
    }

    private static object? Answer(string callback, string argument)
    {
        NativeCallbacks.Send(Receiver, callback, argument);
        return null;
    }

    /// <summary>Asks the player for a permission not yet granted; "closePermissionPopUp" follows the answer
    /// (at once when it was granted before). With no window to ask in, nothing is granted or answered.</summary>
    private object? AskPermission(string permission)
    {
        if (_granted.Contains(permission)) return Answer("closePermissionPopUp", permission);
        try
        {
            _permissionView.Ask(new PromptText("Permission", PermissionQuestion(permission), AllowButton, DenyButton), allowed =>
            {
                if (allowed) _granted.Add(permission);
                Answer("closePermissionPopUp", permission);
            });
        }
        catch (InvalidOperationException e)
        {
            Log.Warn("The " + permission + " permission could not be asked: " + e.Message);
        }
        return null;
    }

    internal static string PermissionQuestion(string permission) => permission switch
    {
        "storage" => "Allow this app to access photos, media and files on this computer?",
        "location" => "Allow this app to access this computer's location?",
        _ => "Allow this app to access your contacts?",
    };

    /// <summary>The address book's people for a channel as the plug-in lists them; "[]" without a book, "error" when it cannot be read.</summary>
    private string Contacts(bool phones)
    {
        var file = ContactsFile;
        try
        {
            if (!File.Exists(file)) return "[]";
            return VCardContacts.ToPluginJson(VCardContacts.Parse(File.ReadAllText(file)), phones);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn("The address book could not be read: " + e.GetType().Name);
            return "error";
        }
    }

    /// <summary>
    /// Shows the message and its recipients; the player's "Send" opens it as an "sms:" or "mailto:" link and
    /// reports "Sent" (or "Failed" when no program takes the link), "Cancel" reports "Cancelled". Without a
    /// window nothing is sent and "Failed" is reported.
    /// </summary>
    private object? ConfirmSend(bool sms, object?[] args)
    {
        // SMS: body, numbers joined by ","; e-mail: body, subject, addresses joined by ","
        var callback = sms ? "smsFinishedWithResult" : "emailFinishedWithResult";
        var body = args.Length > 0 ? args[0] as string ?? "" : "";
        var subject = !sms && args.Length > 1 ? args[1] as string ?? "" : "";
        var to = (args.Length > (sms ? 1 : 2) ? args[sms ? 1 : 2] as string ?? "" : "")
            .Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        var link = sms ? SmsLink(to, body) : MailLink(to, subject, body);
        var question = (to.Length == 0 ? "" : "To: " + string.Join(", ", to) + "\n\n") + (subject.Length > 0 ? subject + "\n" : "") + body;
        try
        {
            _sendView.Ask(new PromptText(sms ? "Send a text message?" : "Send an e-mail?", question, SendButton, CancelButton),
                send => Answer(callback, !send ? "Cancelled" : LinkOpener.Open(link) ? "Sent" : "Failed"));
        }
        catch (InvalidOperationException e)
        {
            Log.Warn("The message could not be shown: " + e.Message);
            return Answer(callback, "Failed");
        }
        return null;
    }

    internal static string MailLink(IEnumerable<string> to, string subject, string body) =>
        // The at sign stays as it is: a mailto link whose recipient has it escaped is not a valid address.
        "mailto:" + string.Join(",", to.Select(a => Uri.EscapeDataString(a).Replace("%40", "@", StringComparison.Ordinal))) + "?subject=" + Uri.EscapeDataString(subject) + "&body=" + Uri.EscapeDataString(body);

    internal static string SmsLink(IEnumerable<string> to, string body) =>
        "sms:" + string.Join(",", to.Select(n => Uri.EscapeDataString(n.Replace(" ", "", StringComparison.Ordinal)))) + "?body=" + Uri.EscapeDataString(body);

    private static int DefaultStatusOf(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https")) return 0;
        try
        {
            using var client = new HttpClient { Timeout = TimeSpan.FromSeconds(5) };
            using var request = new HttpRequestMessage(HttpMethod.Get, uri);
            using var response = client.Send(request, HttpCompletionOption.ResponseHeadersRead);
            return (int)response.StatusCode;
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or InvalidOperationException)
        {
            Log.Warn("Status probe failed: " + e.Message);
            return 0;
        }
    }
}

/// <summary>A scriptable plug-in for tests: records every call, answers from a table, sends callbacks on request.</summary>
public sealed class FakeNativePlugin : INativePlugin
{
    public List<(string Method, object?[] Args)> Calls { get; } = [];

    /// <summary>Results by method name; a method without one answers the type's default.</summary>
    public Dictionary<string, object?> Results { get; } = new(StringComparer.Ordinal);

    public void Call(string method, params object?[] args) => Calls.Add((method, args));

    public T Call<T>(string method, params object?[] args)
    {
        Calls.Add((method, args));
        return Results.TryGetValue(method, out var r) && r is T typed ? typed : default!;
    }

    /// <summary>Answers as the plug-in would, at once (main thread).</summary>
    public bool Callback(string method, string argument = "") => NativeCallbacks.SendNow(DesktopPlatformBridge.Receiver, method, argument);

    public IReadOnlyList<string> Methods => Calls.Select(c => c.Method).ToList();
}
