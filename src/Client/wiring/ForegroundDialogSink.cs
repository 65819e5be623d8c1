using Engine;
using Engine.UI;

namespace ORVEL;

/// <summary>
/// The server client's dialogs and loader, shown by the foreground layer: a catalogue dialog is looked up
/// by its key in the table the request names and opened through <see cref="ForegroundManager"/>; the
/// pressed button's callback runs after the dialog has closed, with the text the dialog hands on. The
/// layer is found when a dialog is asked for, never earlier. While no engine runs, or the layer has no
/// dialog host, a dialog is answered with its first button as before the layer existed, so that a flow
/// waiting on the answer does not stall.
/// </summary>
public sealed class ForegroundDialogSink : INetDialogSink
{
    private readonly AutoAnswerDialogSink _withoutUi = new();

    public void Open(NetDialog dialog)
    {
        ArgumentNullException.ThrowIfNull(dialog);
        if (Layer() is not { } layer)
        {
            _withoutUi.Open(dialog);
            return;
        }
        var kind = KindOf(dialog.Kind);
        var buttons = ButtonsOf(dialog.Buttons);
        var numbers = dialog.Numbers?.ToArray();
        var texts = dialog.Replacements?.ToArray();
        const TextAnchor anchor = TextAnchor.UpperCenter;
        switch (dialog.Text)
        {
            case NetDialogText.Simple:
                layer.OpenPopupSimple(kind, Constants.GetSimpleInfo(dialog.Key), numbers, texts, dialog.Button1, dialog.Button2, anchor, buttons);
                break;
            case NetDialogText.Special:
                layer.OpenPopupSpecial(kind, Constants.GetSpecialInfo(dialog.Key), numbers, texts, dialog.Button1, dialog.Button2, anchor, buttons);
                break;
            case NetDialogText.Any:
                // The simple table first, else the special one; a key in neither gives the fallback dialog.
                var info = Constants.GetInfo(dialog.Key);
                if (info is null) Log.Error($"Dialog catalogue: no record '{dialog.Key}'");
                layer.OpenPopupSimple(kind, info, numbers, texts, dialog.Button1, dialog.Button2, anchor, buttons);
                break;
            default:
                OpenPlain(layer, kind, dialog, anchor);
                break;
        }
    }

    public void ShowLoader(bool backdrop) => Layer(requireDialog: false)?.ShowLoader(backdrop, false);

    public void HideLoader() => Layer(requireDialog: false)?.HideLoader();

    /// <summary>Plain texts: the body is the request's key text, the subject and labels as given ("Info",
    /// "Ok" and "Cancel" are localised by the dialog host). A missing subject or first label takes the
    /// dialog's usual "Info" and "Ok", so no header of an earlier dialog stays behind.</summary>
    private static void OpenPlain(ForegroundManager layer, POPUP kind, NetDialog dialog, TextAnchor anchor)
    {
        var subject = string.IsNullOrEmpty(dialog.Subject) ? "Info" : dialog.Subject;
        var first = string.IsNullOrEmpty(dialog.Button1Label) ? "Ok" : dialog.Button1Label;
        var two = dialog.Buttons switch
        {
            NetButtons.ONE => false,
            NetButtons.TWO => true,
            _ => dialog.Button2Label.Length > 0,
        };
        if (two)
        {
            var second = string.IsNullOrEmpty(dialog.Button2Label) ? "Cancel" : dialog.Button2Label;
            layer.OpenPopup2Btn(kind, dialog.Key ?? "", subject, first, second, dialog.Button1, dialog.Button2, anchor);
        }
        else layer.OpenPopup1Btn(kind, dialog.Key ?? "", subject, first, dialog.Button1, anchor);
    }

    /// <summary>The foreground layer, or null while no engine runs (or, when asked, while it has no dialog host).</summary>
    private static ForegroundManager? Layer(bool requireDialog = true)
    {
        if (!World.HasCurrent) return null;
        var layer = ForegroundManager.Instance;
        return requireDialog && layer.popup is null ? null : layer;
    }

    internal static POPUP KindOf(NetPopup kind) => kind switch
    {
        NetPopup.SIMPLE_DIALOG => POPUP.SIMPLE_DIALOG,
        NetPopup.EMAIL_FAIL => POPUP.EMAIL_FAIL,
        NetPopup.NO_INTERNET => POPUP.NO_INTERNET,
        NetPopup.SESSION_EXPIRED => POPUP.SESSION_EXPIRED,
        NetPopup.FB_FAILED => POPUP.FB_FAILED,
        NetPopup.VERSION_AVAILABLE => POPUP.VERSION_AVAILABLE,
        NetPopup.VERSION_NEED => POPUP.VERSION_NEED,
        NetPopup.CHARITY => POPUP.CHARITY,
        NetPopup.TICKET_EARNED => POPUP.TICKET_EARNED,
        _ => POPUP.SIMPLE_DIALOG,
    };

    private static BUTTON_NUM ButtonsOf(NetButtons buttons) => buttons switch
    {
        NetButtons.ONE => BUTTON_NUM.ONE,
        NetButtons.TWO => BUTTON_NUM.TWO,
        _ => BUTTON_NUM.NONE,
    };
}
