/*
 * Builds and closes the dialog around a set of interchangeable bodies. Both button-specific
 * openers lead to Open, which stores the request, wires the buttons and picks a body; ShowPopup
 * then has that body fill itself and takes the frame height and header icon from it. A press ends
 * in ClosePopup or ClosePopup2, which go through Reset before they invoke the caller's callback.
 * Open disables the current panel's buttons and Reset enables them again, so a new way of closing
 * has to pass through Reset too.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;
using Sdk.Localization;

namespace ORVEL;

/// <summary>
/// The app's one dialog: a header with a subject and an icon, one of five bodies chosen by the dialog
/// kind, and one or two buttons whose callbacks receive a text. A new dialog replaces the one shown;
/// while a dialog is up the current panel's buttons have no listeners. The dialog is laid out in a
/// 1080-unit-wide design space that its template scales to the canvas.
/// </summary>
public sealed class Popup : Component, ICanvasSizeHandler
{
    /// <summary>
    /// Horizontal offset of the buttons when two are shown: -250 for the first and 250 for the
    /// second; a lone button sits at 0.
    /// </summary>
    public const float k2ButtonPos = 250f;

    public SimplePopup? simple;
    public SpecialPopup? special;
    public SpecialInfoPopup? specialInfo;
    public SpecialWelcomePopup? specialWelcome;
    public SpecialCashPopup? specialCashOut;
    public Sprite? iconInfo, iconNoInternet, iconStar, iconTicket, iconGear, iconDaily, iconCharity;
    public RectTransform? backgroundGroup;
    public RectTransform? button1Obj, button2Obj;
    public Text? headerText;
    public Image? icon;
    public Button? button1, button2;
    public Text? button1Text, button2Text;

    private POPUP _type;
    private string _subject = "";
    private string[] _body = [];
    private bool _isTwoButton;
    private Action<string>? _callbackBtn1;
    private Action<string>? _callbackBtn2;
    private Sprite? _icon;
    /// <summary>
    /// Set by Open and left in place by Reset, so it can name a body that is no longer visible.
    /// </summary>
    private BasePopup? _shownBody;

    internal POPUP Type => _type;
    internal BasePopup? ShownBody => _shownBody;
    internal bool IsTwoButton => _isTwoButton;
    internal Sprite? IconShown => _icon;

    /// <summary>
    /// Falls back to the key itself when there is no language manager or it returns null.
    /// </summary>
    private static string Localised(string key) => LanguageManager.Instance?.GetTextValue(key) ?? key;

    /// <summary>
    /// Only the exact, case-sensitive words "Ok" and "Info" are swapped for localised texts; other
    /// strings are shown as given. The null passed for btn2 makes Open lay out a single button.
    /// </summary>
    public void OpenPopup1Button(POPUP type, string subject, string[] body, string btn1, Action<string>? callbackBtn1, TextAnchor anchor)
    {
        if (btn1 == "Ok") btn1 = Localised(DialogData.kBtnOk);
        if (subject == "Info") subject = Localised(DialogData.kHeaderInfo);
        Open(type, subject, body, btn1, null, callbackBtn1, null, anchor);
    }

    public void OpenPopup2Button(POPUP type, string subject, string[] body, string btn1, string btn2,
        Action<string>? callbackBtn1, Action<string>? callbackBtn2, TextAnchor anchor)
    {
        if (btn1 == "Ok") btn1 = Localised(DialogData.kBtnOk);
        if (btn2 == "Cancel") btn2 = Localised(DialogData.kBtnCancel);
        if (subject == "Info") subject = Localised(DialogData.kHeaderInfo);
        Open(type, subject, body, btn1, btn2, callbackBtn1, callbackBtn2, anchor);
    }

    /// <summary>
    /// A null btn2 means one button; an empty string still gives two, the second without a caption.
    /// If a dialog is still up, its callbacks are dropped without being invoked.
    /// </summary>
    public void Open(POPUP type, string subject, string[] body, string btn1, string? btn2,
        Action<string>? callbackBtn1, Action<string>? callbackBtn2, TextAnchor anchor)
    {
        GameObject.SetActive(true);
        Transform.SetAsLastSibling();
        ForegroundManager.Instance.HideLoader();
        PanelManager.Instance.DisabledButtons();
        // ClosePopup tells the bodies apart by ActiveSelf, so one left active from the previous
        // dialog would be taken for the current one.
        foreach (var b in Bodies()) b.GameObject.SetActive(false);

        _type = type;
        _subject = subject ?? "";
        _body = body ?? [];
        _callbackBtn1 = callbackBtn1;
        _callbackBtn2 = callbackBtn2;
        _isTwoButton = btn2 is not null;

        // Open may run while a dialog is still up; without this the handlers would pile up and one
        // press would run several of them.
        button1?.OnClick.RemoveAllListeners();
        button2?.OnClick.RemoveAllListeners();
        button1Obj?.GameObject.SetActive(true);
        if (_isTwoButton)
        {
            button2Obj?.GameObject.SetActive(true);
            if (button1Obj is not null) button1Obj.AnchoredPosition = new Vector2(-k2ButtonPos, button1Obj.AnchoredPosition.Y);
            if (button2Obj is not null) button2Obj.AnchoredPosition = new Vector2(k2ButtonPos, button2Obj.AnchoredPosition.Y);
            if (button1Text is not null) button1Text.TextValue = btn1;
            if (button2Text is not null) button2Text.TextValue = btn2!;
            button1?.OnClick.AddListener(ClosePopup);
            button2?.OnClick.AddListener(ClosePopup2);
        }
        else
        {
            button2Obj?.GameObject.SetActive(false);
            if (button1Obj is not null) button1Obj.AnchoredPosition = new Vector2(0, button1Obj.AnchoredPosition.Y);
            if (button1Text is not null) button1Text.TextValue = btn1;
            button1?.OnClick.AddListener(ClosePopup);
        }
        // An empty subject leaves the header text as it was.
        if (_subject.Length > 0 && headerText is not null) headerText.TextValue = _subject;

        // Kinds without an arm of their own use the illustrated body, even those it has no picture
        // for, such as EMAIL_FAIL, which then show text alone.
        BasePopup? chosen = type switch
        {
            POPUP.SIMPLE_DIALOG => simple,
            POPUP.INFO or POPUP.INFO_TUTORIAL => specialInfo,
            POPUP.REF_WELCOME => specialWelcome,
            POPUP.CASH_OUT => specialCashOut,
            _ => special,
        };
        _shownBody = chosen;
        // With no body assigned for the kind, the dialog still opens with its header and buttons,
        // at the height it had.
        if (chosen is not null) ShowPopup(chosen, anchor);
    }

    private IEnumerable<BasePopup> Bodies()
    {
        if (simple is not null) yield return simple;
        if (special is not null) yield return special;
        if (specialInfo is not null) yield return specialInfo;
        if (specialWelcome is not null) yield return specialWelcome;
        if (specialCashOut is not null) yield return specialCashOut;
    }

    /// <summary>
    /// Finish runs at once unless a SpecialPopup has to fetch its picture; then it runs when the
    /// fetch ends, possibly many frames later. It therefore works on local copies of the kind and
    /// lines, not on fields that a later Open overwrites.
    /// </summary>
    public void ShowPopup(BasePopup body, TextAnchor anchor)
    {
        body.GameObject.SetActive(true);
        var kind = _type;
        var lines = _body;
        void Finish()
        {
            // SetInfo has to precede GetIcon because it can change the body's icon: the welcome
            // form starts with INFO and turns to STAR while its texts are set.
            var height = body.SetInfo(lines, kind);
            if (backgroundGroup is not null)
                backgroundGroup.SizeDelta = new Vector2(backgroundGroup.SizeDelta.X, height);
            body.SetTextAlignment(anchor);
            GetIcon(body.icon);
        }
        if (body is SpecialPopup illustrated) illustrated.SetImage(kind, Finish);
        else Finish();
    }

    /// <summary>The window changed size: the shown body measures its text again at its new width.</summary>
    public void OnCanvasSizeChanged(Canvas canvas)
    {
        // After Reset the body's own active flag is still set, but its parent is inactive, so only
        // ActiveInHierarchy shows that the dialog is closed.
        if (_shownBody is not { } body || !body.GameObject.ActiveInHierarchy) return;
        // Bodies of fixed height return null from Refit, and the frame then keeps its size.
        if (body.Refit() is { } height && backgroundGroup is not null)
            backgroundGroup.SizeDelta = new Vector2(backgroundGroup.SizeDelta.X, height);
    }

    /// <summary>Shows the header icon of a kind: the one set on this dialog, else the shell's own picture of it.</summary>
    public void GetIcon(POPUP_ICON kind)
    {
        var shown = Enum.IsDefined(kind) ? kind : POPUP_ICON.INFO;
        _icon = shown switch
        {
            POPUP_ICON.NO_INTERNET => iconNoInternet,
            POPUP_ICON.STAR => iconStar,
            POPUP_ICON.TICKET => iconTicket,
            POPUP_ICON.GEAR => iconGear,
            POPUP_ICON.DAILY => iconDaily,
            POPUP_ICON.CHARITY => iconCharity,
            _ => iconInfo,
        } ?? ShellArt.HeaderIcon(shown);
        // With no sprite from either source, the image keeps the picture it had.
        if (_icon is not null && icon is not null)
        {
            icon.Sprite = _icon;
            icon.SetNativeSize();
        }
    }

    /// <summary>Handler of the first button.</summary>
    public void ClosePopup()
    {
        if (specialInfo is not null && specialInfo.GameObject.ActiveSelf)
        {
            // The tutorial kind closes on the fourth press: the first three play steps 1, 2 and 3
            // and stop here. Plain INFO closes on the first.
            if (!specialInfo.ClickNext()) return;
            // Kind and callback are copied first because Reset clears the callback, and the
            // callback may open another dialog, which changes _type.
            var kind = _type;
            var cb = _callbackBtn1;
            Reset();
            cb?.Invoke("");
            if (kind == POPUP.INFO)
            {
                PanelManager.Instance.UnBlurGameSelectionIcons();
                PanelManager.Instance.ActivateScrollingIcons();
            }
            return;
        }
        var text = "";
        if (specialWelcome is not null && specialWelcome.GameObject.ActiveSelf) text = specialWelcome.code;
        else if (specialCashOut is not null && specialCashOut.GameObject.ActiveSelf) text = specialCashOut.email;
        // Reset runs before the callback; in the other order, a dialog opened by the callback
        // would be closed again at once.
        var callback = _callbackBtn1;
        Reset();
        callback?.Invoke(text);
    }

    /// <summary>Handler of the second button.</summary>
    public void ClosePopup2()
    {
        // The second button reports an empty text even on the form bodies, so a typed code or
        // e-mail reaches only the first callback.
        var callback = _callbackBtn2;
        Reset();
        callback?.Invoke("");
    }

    /// <summary>Closes the dialog without a callback and clears the foreground layer's dialog flag.</summary>
    public void Reset()
    {
        button1?.OnClick.RemoveAllListeners();
        button2?.OnClick.RemoveAllListeners();
        PanelManager.Instance.EnableButtons();
        _callbackBtn1 = null;
        _callbackBtn2 = null;
        // Stops a pending picture fetch, whose end would otherwise run Finish on a closed dialog.
        special?.CancelImageWait();
        GameObject.SetActive(false);
        ForegroundManager.Instance.OnPopupClosed();
    }
}
