using System.Collections;
using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Rendering;
using Engine.UI;

namespace ORVEL;

/// <summary>Base of the dialog bodies: fills itself from the body lines and tells the frame height.</summary>
public abstract class BasePopup : Component
{
    protected POPUP_ICON _iconType = POPUP_ICON.INFO;

    public POPUP_ICON icon => _iconType;

    /// <summary>Fills the body and returns the height the dialog frame must take.</summary>
    public abstract float SetInfo(string[] body, POPUP kind);

    public abstract void SetTextAlignment(TextAnchor anchor);

    /// <summary>
    /// Works out the frame height again for the canvas's present size (after a window resize the text
    /// wraps at another width); null when the body's height does not depend on its text.
    /// </summary>
    public virtual float? Refit() => null;

    protected static bool HasText(string[] lines) => lines.Length > 0 && !string.IsNullOrEmpty(lines[0]);

    /// <summary>Switches a body's scrolling on or off, showing its top.</summary>
    protected static void SetScrolling(ScrollRect? view, Scrollbar? bar, bool on)
    {
        if (view is not null)
        {
            view.Vertical = on;
            view.VerticalNormalizedPosition = 1f;
        }
        if (bar is not null)
        {
            bar.GameObject.SetActive(on);
            bar.Value = 1f;
        }
    }
}

/// <summary>A body of text in a scroll view: the text group grows with the text, and the body scrolls
/// once the dialog would be taller than it may be.</summary>
public abstract class ScrollingTextPopup : BasePopup
{
    public RectTransform? textGroup;
    private Scrollbar? _scrollbar;
    private ScrollRect? _scrollRect;
    private Text? _info;

    internal ScrollRect? Scroll => _scrollRect;
    internal Scrollbar? Bar => _scrollbar;
    internal Text? Info => _info;

    protected override void Awake()
    {
        _scrollbar = GetComponentInChildren<Scrollbar>(includeInactive: true);
        _scrollRect = GetComponentInChildren<ScrollRect>(includeInactive: true);
        _info = GetComponentInChildren<Text>(includeInactive: true);
        _iconType = POPUP_ICON.INFO;
    }

    /// <summary>
    /// Puts the body lines into the text (empty lines keep the text it has), sizes the text group to
    /// the text, and gives the frame height: the text's height plus the frame's own
    /// (<paramref name="maxHeight"/> less the height the design gives the text), and never less than
    /// the frame needs around its scrolled content as laid out, so no line is cut; capped at
    /// <paramref name="maxHeight"/>, past which the body scrolls, shown from its top.
    /// <paramref name="layout"/> places the rest of the body around the measured text first.
    /// </summary>
    protected float FitText(string[] body, float textPreferHeight, float maxHeight, Action<float>? layout = null)
    {
        _scrollbar?.GameObject.SetActive(false);
        if (_scrollRect is not null) _scrollRect.Vertical = false;
        if (HasText(body) && _info is not null) _info.TextValue = string.Join("\n", body);
        ColourRunEdge.Follow(_info);
        // The text wraps at the width its rect has now: a body opened this frame is laid out first.
        Canvas.ForceUpdateCanvases();
        var preferred = _info?.PreferredHeight ?? 0f;
        textGroup?.SetSizeWithCurrentAnchors(RectAxis.Vertical, preferred);
        layout?.Invoke(preferred);
        var height = preferred + (maxHeight - textPreferHeight);
        if (Transform.Parent is RectTransform frame && _scrollRect?.Viewport is { } viewport && _scrollRect.Content is { } content)
        {
            // What the frame takes around the visible text area, measured from the layout.
            var around = frame.Size.Y - viewport.Size.Y;
            height = MathF.Max(height, content.Size.Y + around);
        }
        var scroll = height >= maxHeight;
        SetScrolling(_scrollRect, _scrollbar, scroll);
        return scroll ? maxHeight : height;
    }

    public override void SetTextAlignment(TextAnchor anchor)
    {
        if (_info is not null) _info.Alignment = anchor;
    }
}

/// <summary>Plain text, scrolling when long.</summary>
public sealed class SimplePopup : ScrollingTextPopup
{
    public const float kTextPreferHeight = 1010f;
    public const float kHeight = 1430f;

    public override float SetInfo(string[] body, POPUP kind) => FitText(body, kTextPreferHeight, kHeight);

    public override float? Refit() => FitText([], kTextPreferHeight, kHeight);
}

/// <summary>Text under an illustration picked by the dialog kind, scrolling when long.</summary>
public sealed class SpecialPopup : ScrollingTextPopup
{
    public const float kTextPreferHeight = 286f;
    public const float kHeight = 1430f;
    public const float kImageSizeSm = 500f;
    public const float kImageSize = 700f;
    public const float kImageSizeLg = 800f;
    public const string kSessionExpireImagePath = "ORVEL/DialogImage/multiple_device_conflict";
    public const string kNoInternetImagePath = "ORVEL/DialogImage/no_internet_connection";
    public const string kBoosterEpicImagePath = "ORVEL/DialogImage/boosters_earned_epic";
    public const string kBoosterMegaImagePath = "ORVEL/DialogImage/boosters_earned_mega";
    public const string kBoosterSuperImagePath = "ORVEL/DialogImage/boosters_earned_super";
    public const string kVersionNeedImagePath = "ORVEL/DialogImage/new_version_needed";
    public const string kVersionAvailableImagePath = "ORVEL/DialogImage/new_version_available";
    public const string kExtraTicketImagePath = "ORVEL/DialogImage/extra_tickets_dialog";
    public const string kGotRoduzazImagePath = "ORVEL/DialogImage/roduzaz_illustration";
    public const string kGotFloraImagePath = "ORVEL/DialogImage/flora_illustration";
    public const string kGotBoadyImagePath = "ORVEL/DialogImage/boady_illustration";
    public const string kGotGeorgeImagePath = "ORVEL/DialogImage/george_illustration";
    public const string kGotAyceImagePath = "ORVEL/DialogImage/ayce_illustration";
    public const string kGotLunaImagePath = "ORVEL/DialogImage/luna_illustration";
    public const string kGotPopsImagePath = "ORVEL/DialogImage/pops_illustration";
    public const string kGotCelesteImagePath = "ORVEL/DialogImage/celeste_illustration";
    public const string kGotPhilImagePath = "ORVEL/DialogImage/phil_illustration";
    public const string kGotNolycImagePath = "ORVEL/DialogImage/nolyc_illustration";
    public const string kGotDogeImagePath = "ORVEL/DialogImage/doge_illustration";
    public const string kCharityImagePath = "ORVEL/DialogImage/charity_support";
    public const string kTMImagePath = "ORVEL/GameIcons/Time_Merger_Icon";
    public const string kFCImagePath = "ORVEL/GameIcons/Far_Circuit_Icon";
    public const string kSWImagePath = "ORVEL/GameIcons/Swift_Sprint_Icon";
    public const string kPWImagePath = "ORVEL/GameIcons/Plain_Walker_Icon";
    public const string kPAImagePath = "ORVEL/GameIcons/Push_Arrow_Icon";
    public const string kFMImagePath = "ORVEL/GameIcons/Full_Memory_Icon";
    public const string kLRImagePath = "ORVEL/GameIcons/Land_Roamer_Icon";
    public const string kDVImagePath = "ORVEL/GameIcons/Deep_Evade_Icon";
    public const string kFTImagePath = "ORVEL/GameIcons/Fizzle_Trench_Icon";
    public const string kBDImagePath = "ORVEL/GameIcons/Builder_Dock_Icon";

    public Image? imageSpecial;
    private Sprite? _image;
    private Action? _callback;
    private bool _isGameUnlock;
    private EngineTask? _wait;

    internal Sprite? Picture => _image;

    protected override void Awake()
    {
        base.Awake();
        imageSpecial?.GameObject.SetActive(false);
    }

    protected override void OnEnable() => imageSpecial?.GameObject.SetActive(false);

    /// <summary>The picture path and header icon of a kind; null icon leaves the icon as it was.</summary>
    public static (string path, POPUP_ICON? icon, bool gameUnlock) Illustration(POPUP kind) => kind switch
    {
        // An e-mail that is wrong or already taken shows no picture: the one of two devices signed in at once
        // belongs to the expired session and told the player something that had not happened.
        POPUP.EMAIL_FAIL => ("", POPUP_ICON.INFO, false),
        POPUP.FB_FAILED or POPUP.NO_INTERNET or POPUP.SLOTS_NO_CONNECTION => (kNoInternetImagePath, POPUP_ICON.NO_INTERNET, false),
        POPUP.BOOSTER_EPIC => (kBoosterEpicImagePath, POPUP_ICON.STAR, false),
        POPUP.BOOSTER_MEGA => (kBoosterMegaImagePath, POPUP_ICON.STAR, false),
        POPUP.BOOSTER_SUPER => (kBoosterSuperImagePath, POPUP_ICON.STAR, false),
        POPUP.SESSION_EXPIRED => (kSessionExpireImagePath, POPUP_ICON.STAR, false),
        POPUP.VERSION_NEED => (kVersionNeedImagePath, POPUP_ICON.GEAR, false),
        POPUP.VERSION_AVAILABLE => (kVersionAvailableImagePath, POPUP_ICON.GEAR, false),
        POPUP.TICKET_EARNED or POPUP.REF_BONUS => (kExtraTicketImagePath, POPUP_ICON.TICKET, false),
        POPUP.GOT_RODUZAZ => (kGotRoduzazImagePath, POPUP_ICON.STAR, false),
        POPUP.GOT_FLORA => (kGotFloraImagePath, POPUP_ICON.STAR, false),
        POPUP.GOT_BOADY => (kGotBoadyImagePath, POPUP_ICON.STAR, false),
        POPUP.GOT_GEORGE => (kGotGeorgeImagePath, POPUP_ICON.STAR, false),
        POPUP.GOT_AYCE => (kGotAyceImagePath, POPUP_ICON.STAR, false),
        POPUP.GOT_LUNA => (kGotLunaImagePath, POPUP_ICON.STAR, false),
        POPUP.GOT_POPS => (kGotPopsImagePath, POPUP_ICON.STAR, false),
        POPUP.GOT_CELESTE => (kGotCelesteImagePath, POPUP_ICON.STAR, false),
        POPUP.GOT_PHIL => (kGotPhilImagePath, POPUP_ICON.STAR, false),
        POPUP.GOT_NOLYC => (kGotNolycImagePath, POPUP_ICON.STAR, false),
        POPUP.GOT_DOGE => (kGotDogeImagePath, POPUP_ICON.STAR, false),
        POPUP.CHARITY => (kCharityImagePath, POPUP_ICON.CHARITY, false),
        POPUP.UNLOCK_TM => (kTMImagePath, POPUP_ICON.STAR, true),
        POPUP.UNLOCK_FC => (kFCImagePath, POPUP_ICON.STAR, true),
        POPUP.UNLOCK_SW => (kSWImagePath, POPUP_ICON.STAR, true),
        POPUP.UNLOCK_PW => (kPWImagePath, POPUP_ICON.STAR, true),
        POPUP.UNLOCK_PA => (kPAImagePath, POPUP_ICON.STAR, true),
        POPUP.UNLOCK_FM => (kFMImagePath, POPUP_ICON.STAR, true),
        POPUP.UNLOCK_LR => (kLRImagePath, POPUP_ICON.STAR, true),
        POPUP.UNLOCK_DV => (kDVImagePath, POPUP_ICON.STAR, true),
        POPUP.UNLOCK_FT => (kFTImagePath, POPUP_ICON.STAR, true),
        POPUP.UNLOCK_BD => (kBDImagePath, POPUP_ICON.STAR, true),
        _ => ("", null, false),
    };

    public void SetImage(POPUP kind, Action callback)
    {
        _isGameUnlock = false;
        _callback = callback;
        CancelImageWait();
        var (path, iconType, unlock) = Illustration(kind);
        _isGameUnlock = unlock;
        if (iconType is { } i) _iconType = i;
        _image = DialogPictures.AtHand(path);
        if (_image is not null || path.Length == 0)
        {
            callback();
            return;
        }
        _wait = StartTask(WaitForImageLoading(path), nameof(WaitForImageLoading));
    }

    /// <summary>
    /// A picture not at hand is asked of the dialog-picture bundle once (the multi-game edition falls back to
    /// the built-in picture). Only the asked-for picture is shown; with none the dialog goes on without one.
    /// </summary>
    private IEnumerator WaitForImageLoading(string path)
    {
        Sprite? found = null;
        yield return DialogPictures.Fetch(path, 1, s => found = s);
        _image = found;
        _wait = null;
        var cb = _callback;
        cb?.Invoke();
    }

    internal void CancelImageWait()
    {
        if (_wait is { IsDone: false }) _wait.Stop();
        _wait = null;
    }

    public void CleanupTexture()
    {
        _image = null;
        Resources.UnloadUnusedAssets();
    }

    /// <summary>Displayed size of a picture: 500 wide for game-unlock icons, else 800 for wide pictures and 700 for the others.</summary>
    public static Vector2 DisplaySize(Vector2 pixels, bool gameUnlock)
    {
        if (pixels.X <= 0 || pixels.Y <= 0) return Vector2.Zero;
        var w = gameUnlock ? kImageSizeSm : pixels.X > pixels.Y ? kImageSizeLg : kImageSize;
        return new Vector2(w, w / pixels.X * pixels.Y);
    }

    private float _pictureHeight;

    public override float? Refit() => FitBelowPicture([], _pictureHeight);

    public override float SetInfo(string[] body, POPUP kind)
    {
        var pictureHeight = 0f;
        if (_image is not null && imageSpecial is not null)
        {
            var size = DisplaySize(_image.Size, _isGameUnlock);
            imageSpecial.RectTransform!.SizeDelta = size;
            imageSpecial.Sprite = _image;
            pictureHeight = size.Y;
        }
        imageSpecial?.GameObject.SetActive(_image is not null);
        _pictureHeight = pictureHeight;
        return FitBelowPicture(body, pictureHeight);
    }

    private float FitBelowPicture(string[] body, float pictureHeight)
    {
        return FitText(body, kTextPreferHeight, kHeight, preferred =>
        {
            // The text sits under the picture; the scrolled content holds both.
            if (textGroup is not null) textGroup.AnchoredPosition = new Vector2(textGroup.AnchoredPosition.X, -(pictureHeight + 40f));
            if (Scroll?.Content is { } content) content.SetSizeWithCurrentAnchors(RectAxis.Vertical, pictureHeight + 60f + preferred);
        });
    }
}

/// <summary>The paged information sheet: five step texts, paged by the first button in the tutorial kind.</summary>
public sealed class SpecialInfoPopup : BasePopup
{
    public const float kHeight = 1340f;
    public const int kMaxStep = 4;
    public const string kStep = "Step";
    public const string kIdle = "Idle";

    public Text? step0Text, step1Text, step2Text, step3Text, step4Text;
    private Animator? _animator;
    private int _count;
    private POPUP _type;

    internal int Count => _count;
    internal Animator? Animator => _animator;

    protected override void Awake()
    {
        _animator = GetComponent<Animator>() ?? GetComponentInChildren<Animator>(includeInactive: true);
        _iconType = POPUP_ICON.INFO;
    }

    private Text?[] Steps => [step0Text, step1Text, step2Text, step3Text, step4Text];

    public override float SetInfo(string[] body, POPUP kind)
    {
        if (body.Length == 5)
        {
            var steps = Steps;
            for (var i = 0; i < 5; i++)
                if (steps[i] is { } t) t.TextValue = body[i];
        }
        _type = kind;
        if (kind == POPUP.INFO_TUTORIAL)
        {
            _count = 0;
            _iconType = POPUP_ICON.INFO;
            _animator?.Play(kStep + _count);
        }
        else if (kind == POPUP.INFO)
        {
            _iconType = POPUP_ICON.INFO;
            _animator?.Play(kIdle);
        }
        return kHeight;
    }

    public bool ClickNext()
    {
        if (_type != POPUP.INFO_TUTORIAL) return true;
        _count++;
        if (_count > 3) return true;
        _animator?.Play(kStep + _count);
        return false;
    }

    public override void SetTextAlignment(TextAnchor anchor)
    {
        foreach (var t in Steps)
            if (t is not null) t.Alignment = anchor;
    }
}

/// <summary>A form body: a text above its field and one below, with the star icon.</summary>
public abstract class TwoTextPopup : BasePopup
{
    public Text? infoTop, infoBottom;

    /// <summary>Puts a two-line body into the texts (a body of any other length leaves them) and shows the star.</summary>
    protected void SetTexts(string[] body)
    {
        _iconType = POPUP_ICON.STAR;
        if (body.Length != 2) return;
        if (infoTop is not null) infoTop.TextValue = body[0];
        if (infoBottom is not null) infoBottom.TextValue = body[1];
    }

    public override void SetTextAlignment(TextAnchor anchor)
    {
        if (infoTop is not null) infoTop.Alignment = anchor;
        if (infoBottom is not null) infoBottom.Alignment = anchor;
    }
}

/// <summary>The referral welcome: two texts and a code field kept in upper case.</summary>
public sealed class SpecialWelcomePopup : TwoTextPopup
{
    public const float kHeight = 1080f;

    public InputField? textInput;
    private string _text = "";

    public string code => _text;

    protected override void Awake()
    {
        _iconType = POPUP_ICON.INFO;
        textInput?.OnValueChanged.AddListener(ValueChange);
    }

    public void ValueChange(string text)
    {
        var upper = (text ?? "").ToUpperInvariant();
        _text = upper;
        if (textInput is not null && textInput.Text != upper) textInput.Text = upper;
    }

    public override float SetInfo(string[] body, POPUP kind)
    {
        SetTexts(body);
        return kHeight;
    }
}

/// <summary>The cash-out form: two texts and an e-mail field.</summary>
public sealed class SpecialCashPopup : TwoTextPopup
{
    static SpecialCashPopup() => StaticState.Register(typeof(SpecialCashPopup));

    public const float kHeight = 930f;

    public InputField? textInput;

    /// <summary>The address shown when the form opens: the cash-out address on record, else the player's.</summary>
    public static Func<string> DefaultEmail { get; set; } = () => "";

    public string email => textInput?.Text ?? "";

    protected override void Awake() => _iconType = POPUP_ICON.INFO;

    public override float SetInfo(string[] body, POPUP kind)
    {
        if (textInput is not null) textInput.Text = DefaultEmail() ?? "";
        SetTexts(body);
        return kHeight;
    }
}
