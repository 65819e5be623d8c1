/*
 * Runs the account deletion screen as two web requests joined by a countdown. OnPanelReady starts
 * the first request, whose coroutine shows the code picture and sets timerNum; Update then counts
 * that field down. OnDeleteAccountClicked reads the same field to choose between asking for a new
 * picture and opening the confirmation dialog. A "Yes" there starts the second request, and
 * closing its success dialog logs the player out. Both requests get their URL from Address, which
 * differs only by step number and typed code.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;
using Engine.Web;

namespace ORVEL;

/// <summary>
/// Account deletion in two steps outside the signed protocol: the panel fetches a picture of a
/// confirmation code, the player types the code within 115 s and confirms, and the code goes back.
/// A confirmed deletion logs the player out to the login choice. The addresses carry the app token
/// and are never written to the log.
/// </summary>
public sealed class DeleteAccountPanel : AccountPanel
{
    public const float CodeLifetime = 115f;
    public const string DeletePath = "/ogr/rest/user/deleteAccount/";

    public InputField? codeInput;
    public Button? confirmDeleteButton;
    public Button? backButton;
    public Image? generatedCodeImg;
    public Text? timerTxt;
    /// <summary>
    /// Seconds left for the shown code. -1 means no picture has arrived yet, so the countdown
    /// rests; 0 means the code has expired.
    /// </summary>
    public float timerNum = -1f;
    /// <summary>
    /// The image's size before the first picture resized it; null until then.
    /// </summary>
    private Vector2? _pictureFrame;
    private Sprite? _picture;

    internal Sprite? Picture => _picture;

    /// <summary>How many code pictures this panel asked for (tests).</summary>
    internal int PictureRequests { get; private set; }

    public override void Init()
    {
        base.Init();
        InitStripPanel(PANEL.DELETE_ACCOUNT);
    }

    public override void AddListeners()
    {
        base.AddListeners();
        Bind(confirmDeleteButton, OnDeleteAccountClicked);
        Bind(backButton, ClickBack);
    }

    public override void RemoveListeners() => Unbind(confirmDeleteButton, backButton);

    public override void OnPanelReady()
    {
        base.OnPanelReady();
        Foreground.HideLoader();
        Analytics.RecordDeleteAccountStart();
        CallDeleteRequestImg();
    }

    protected override void Update()
    {
        base.Update();
        // The clamp below stops at 0, so a countdown once started never falls back to the resting
        // value -1.
        if (timerNum <= -1f) return;
        timerNum = MathF.Max(0f, timerNum - Time.DeltaTime);
        if (timerTxt is not null) timerTxt.TextValue = GetTimeString(timerNum);
    }

    /// <summary>Minutes and seconds of the time left, each with at least two digits ("01:55").</summary>
    public static string GetTimeString(float seconds)
    {
        // Both parts round down: 115 gives 1 and 55, "01:55", while 59.9 gives "00:59".
        var m = (int)MathF.Floor(seconds / 60f);
        var s = (int)MathF.Floor(seconds - 60f * m);
        return m.ToString("00", CultureInfo.InvariantCulture) + ":" + s.ToString("00", CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// The address of a step: the server, the deletion path and the user id, then "appId", "appToken",
    /// for the confirmation the typed "captcha", and "actionType"; every value percent-encoded.
    /// </summary>
    public static string Address(int step, string? captcha = null)
    {
        // DeletePath starts with a slash, so the server's trailing one is trimmed to avoid a
        // double slash.
        var url = NetworkCommunication.CurrentServer.TrimEnd('/') + DeletePath + RequestText.EscapePathSegment(NetworkID.UserID)
            + "?appId=" + Uri.EscapeDataString(NetworkID.AppID) + "&appToken=" + Uri.EscapeDataString(NetworkID.AppToken);
        if (step == 2) url += "&captcha=" + Uri.EscapeDataString(captcha ?? "");
        return url + "&actionType=" + step.ToString(CultureInfo.InvariantCulture);
    }

    public void CallDeleteRequestImg()
    {
        PictureRequests++;
        StartTask(WaitForDeleteRequestImg(Address(1)));
    }

    private IEnumerator WaitForDeleteRequestImg(string url)
    {
        using var request = WebRequest.GetTexture(url);
        request.Timeout = 10;
        request.Send();
        yield return request;
        if (request.Result is WebRequestResult.ConnectionError or WebRequestResult.TimedOut)
        {
            PlatformDebugConsole.PrintError("Can't load the image = " + request.Error);
            yield break;
        }
        // A successful answer can still lack a decoded image. Either way out leaves timerNum and
        // the previous picture untouched.
        if (request.Result != WebRequestResult.Success || request.Image is not { } picture)
        {
            PlatformDebugConsole.Print("The confirmation picture did not arrive (" + request.Result + ", " + request.ResponseCode + ")");
            yield break;
        }
        var texture = new Texture2D(picture.Width, picture.Height, picture.Rgba) { Name = "confirmation code" };
        var old = _picture;
        _picture = Sprite.Create(texture, pivot: new Vector2(0.5f, 0.5f), pixelsPerUnit: 100f);
        if (generatedCodeImg is not null)
        {
            var rect = generatedCodeImg.RectTransform!;
            // Measured only once, because the lines below resize this same rect; measuring again
            // would fit a new picture to the last picture's size.
            _pictureFrame ??= rect.Size;
            var frame = _pictureFrame.Value;
            // One scale for both sides keeps the proportions. A 200 by 100 picture in a 300 by 120
            // frame takes 120 / 100 = 1.2 and becomes 240 by 120.
            var scale = picture.Height > picture.Width ? frame.X / picture.Width : frame.Y / picture.Height;
            rect.SetSizeWithCurrentAnchors(RectAxis.Horizontal, picture.Width * scale);
            rect.SetSizeWithCurrentAnchors(RectAxis.Vertical, picture.Height * scale);
            generatedCodeImg.Sprite = _picture;
            generatedCodeImg.Color = Color.White;
        }
        // Destroyed only after the image has received the new sprite, so it is not left showing a
        // destroyed texture.
        old?.Texture.Destroy();
        // The time counts from the picture's arrival, not from the request.
        timerNum = CodeLifetime;
        Analytics.RecordDeleteAccountCodeSuccess();
    }

    public void OnDeleteAccountClicked()
    {
        // Covers both an expired code (0) and a picture that never came (-1), so this button also
        // serves as the retry. It is tested before the input, so no typed code is needed.
        if (timerNum <= 0f)
        {
            Analytics.RecordDeleteAccountCodeTimeout();
            CallDeleteRequestImg();
            return;
        }
        if (string.IsNullOrEmpty(codeInput?.Text)) return;
        Foreground.OpenPopup2Btn(POPUP.SIMPLE_DIALOG, Localize("ORVEL.Main.ACCOUNT.RemoveWarning"), Localize("ORVEL.Main.AreYouSure"),
            "Yes", "Cancel", _ => ProcessDeletingAccount(), null, TextAnchor.UpperCenter);
    }

    /// <summary>
    /// The code is read when the player answers "Yes", not when the dialog opens.
    /// </summary>
    public void ProcessDeletingAccount() => StartTask(WaitForConfirmedDeleteRequest(codeInput?.Text ?? ""));

    private IEnumerator WaitForConfirmedDeleteRequest(string code)
    {
        var listener = NetworkListener.Instance;
        listener.CheckConnection();
        if (!listener.AbleToConnectWithNetwork(false))
        {
            NetworkCommunication.Instance.CheckConnection();
            NoInternetDialog();
            yield return null;
        }
        using var request = WebRequest.Get(Address(2, code));
        request.Timeout = 10;
        request.Send();
        yield return request;
        // Any failure, a timeout included, ends here with the panel still open and the countdown
        // unchanged.
        if (request.Result != WebRequestResult.Success)
        {
            Foreground.OpenPopup1Btn(POPUP.SIMPLE_DIALOG, Localize("ORVEL.Main.ACCOUNT.RemoveError"), UiCaptions.Text("Error"), "Ok", null, TextAnchor.UpperCenter);
            yield break;
        }
        // Logout waits for the dialog's button, so the player sees the success message first. The
        // listeners go before it, so the panel's buttons no longer react.
        Foreground.OpenPopup1Btn(POPUP.SIMPLE_DIALOG, Localize("ORVEL.Main.ACCOUNT.RemoveSuccess"), Localize("ORVEL.Header.Success"), "Ok", _ =>
        {
            Analytics.RecordDeleteAccountSuccess();
            RemoveListeners();
            NetworkCommunication.ForceLogout(NetPanel.LOGIN_CHOICE);
        }, TextAnchor.UpperCenter);
    }

    public void ClickBack()
    {
        Backward();
        OpenPanel(PANEL.ACCOUNT);
    }
}
