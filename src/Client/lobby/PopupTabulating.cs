using System.Collections;
using System.Globalization;
using Engine;
using Engine.Animation;
using Engine.Effects;
using Engine.UI;

namespace ORVEL;

/// <summary>
/// The popup that tells the player the draw is being tabulated, with the time left to the announcement's
/// end. It closes by itself when the draw starts, or on a touch after its first second.
/// </summary>
public sealed class PopupTabulating : StaticPopup
{
    public const string PleaseWait = "Please wait...";

    /// <summary>"Please wait..." in the player's language.</summary>
    public static string PleaseWaitText => UiCaptions.Text(PleaseWait);

    private Animator? _animator;
    private Text? _textMesh;
    private ParticleSystem? _particle;
    private bool _isClickable;
    private bool _isDrawing;
    private long _shownSeconds = long.MinValue;

    /// <summary>The text named "Time" among the popup's children, when there is one.</summary>
    public Text? timeText;

    public bool IsClickable => _isClickable;

    protected override void Awake()
    {
        _animator = GetComponentInChildren<Animator>(includeInactive: true);
        _textMesh = timeText ?? GetComponentInChildren<Text>(includeInactive: true);
        _particle = GetComponentInChildren<ParticleSystem>(includeInactive: true);
        _isClickable = false;
        _isDrawing = false;
    }

    protected override void Start()
    {
        ShowTime();
        _particle?.Play();
        _animator?.SetBool("Open", true);
        StartTask(Clickable(), nameof(Clickable));
    }

    private IEnumerator Clickable()
    {
        yield return new WaitForSeconds(1f);
        _isClickable = true;
    }

    /// <summary>"Please wait..." for no countdown, else minutes and seconds ("02m 05s"), with the hours in front
    /// from one hour on ("01h 02m 05s").</summary>
    public static string TimeText(long seconds)
    {
        if (seconds < 0) return PleaseWaitText;
        var t = TimeSpan.FromSeconds(seconds);
        var ms = t.Minutes.ToString("00", CultureInfo.InvariantCulture) + "m " + t.Seconds.ToString("00", CultureInfo.InvariantCulture) + "s";
        return t.TotalHours >= 1 ? ((long)t.TotalHours).ToString("00", CultureInfo.InvariantCulture) + "h " + ms : ms;
    }

    private void ShowTime()
    {
        var seconds = Math.Max(-1, Constants.TIME_TO_DRAW.timeLeftInSecondsToAnnouncement);
        if (seconds == _shownSeconds || _textMesh is null) return;
        _shownSeconds = seconds;
        _textMesh.TextValue = TimeText(seconds);
    }

    protected override void Update()
    {
        if (_isDrawing) return;
        ShowTime();
        if (Constants.IS_DRAWING)
        {
            _isDrawing = true;
            OnClick();
        }
        else if (_isClickable && Input.GetMouseButtonDown(0)) OnClick();
    }

    public void OnClick()
    {
        AudioManager.Play(AppWiring.ForwardTouchSound, SoundType.SFX);
        _isClickable = false;
        _animator?.SetBool("Open", false);
        _particle?.Stop(true, clear: true);
        StopTask(nameof(Clickable));
        StartTask(CloseLater(), nameof(CloseLater));
    }

    private IEnumerator CloseLater()
    {
        yield return new WaitForSeconds(1f);
        ClosePopup();
    }
}
