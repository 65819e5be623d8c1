namespace ORVEL;

// The dialogs the server client opens and the sink that shows them.

/// <summary>Dialog kinds the server client opens.</summary>
public enum NetPopup
{
    SIMPLE_DIALOG,
    EMAIL_FAIL,
    NO_INTERNET,
    SESSION_EXPIRED,
    FB_FAILED,
    VERSION_AVAILABLE,
    VERSION_NEED,
    CHARITY,
    TICKET_EARNED,
}

/// <summary>Where a dialog's text record comes from.</summary>
public enum NetDialogText
{
    /// <summary>The simple table of the dialog catalogue.</summary>
    Simple,
    /// <summary>The special table of the dialog catalogue.</summary>
    Special,
    /// <summary>The simple table, else the special one.</summary>
    Any,
    /// <summary>Plain texts given with the dialog (body, subject, button labels; localised by the dialog host).</summary>
    Plain,
}

/// <summary>How many buttons a dialog shows; <see cref="NONE"/> uses the text record's own.</summary>
public enum NetButtons { NONE, ONE, TWO }

/// <summary>
/// One dialog request. Text anchor: upper centre. Each button callback receives the text the dialog
/// hands on (the entered text for input dialogs, else ""); the dialog closes before the callback runs.
/// </summary>
public sealed record NetDialog(
    NetPopup Kind,
    NetDialogText Text,
    string Key,
    NetButtons Buttons = NetButtons.NONE,
    Action<string>? Button1 = null,
    Action<string>? Button2 = null,
    IReadOnlyList<string>? Replacements = null,
    IReadOnlyList<long>? Numbers = null,
    string Subject = "",
    string Button1Label = "",
    string Button2Label = "");

/// <summary>Shows the dialogs of the server client and the loading overlay.</summary>
public interface INetDialogSink
{
    void Open(NetDialog dialog);
    void ShowLoader(bool backdrop) { }
    void HideLoader() { }
}

/// <summary>Until the foreground layer is plugged in: every dialog is answered with its first button at once.</summary>
public sealed class AutoAnswerDialogSink : INetDialogSink
{
    public void Open(NetDialog dialog)
    {
        PlatformDebugConsole.Print("dialog " + dialog.Kind + " " + dialog.Key + " answered without a UI");
        dialog.Button1?.Invoke("");
    }
}
