/*
 * Two components add up frame time in Update and divide a running ticket total by it. The text is
 * rewritten in AddTicketsToTracker, so between awards the shown rate stands still while time runs
 * on. Both format through TphTracker.TphText, but TphTracker alone listens to WidgetHooks.Paused,
 * and does so while enabled.
 */
using System.Globalization;
using Engine;
using Engine.Effects;
using Engine.UI;
using ORVEL;

// The tickets-per-hour developer displays.

/// <summary>A tickets-per-hour developer display that counts only unpaused time.</summary>
public class TphTracker : Component
{
    public TextMesh? display3D;
    public Text? display;
    public float totalTimePassed;
    public long totalTicketsTracked;
    public float currentTimePassed;
    /// <summary>
    /// Starts true, so no time counts until Paused is raised with false.
    /// </summary>
    private bool _isPause = true;

    protected override void OnEnable() => WidgetHooks.Paused += OnPause;
    protected override void OnDisable() => WidgetHooks.Paused -= OnPause;

    private void OnPause(bool paused) => _isPause = paused;

    protected override void Update()
    {
        if (_isPause) return;
        currentTimePassed += Time.DeltaTime;
        totalTimePassed += Time.DeltaTime;
    }

    public void AddTicketsToTracker(long amount)
    {
        totalTicketsTracked += amount;
        var text = TphText(totalTicketsTracked, totalTimePassed);
        // The 2D text wins when both are active; with neither active the total still grows and
        // shows at a later award.
        if (display is not null && display.IsActiveAndEnabled) display.TextValue = text;
        else if (display3D is not null && display3D.GameObject.ActiveInHierarchy) display3D.Text = text;
        currentTimePassed = 0f;
    }

    /// <summary>
    /// 50 tickets in 120 seconds give 50 * 3600 / 120, "TPH: 1500"; zero seconds skips the
    /// division.
    /// </summary>
    internal static string TphText(long tickets, float seconds)
        => seconds > 0 ? "TPH: " + ((float)(tickets * 3600 / (double)seconds)).ToString(CultureInfo.CurrentCulture) : "TPH: 0";
}

/// <summary>The older tickets-per-hour display: counts all time, one 3D text.</summary>
public class tphTracker : Component
{
    public TextMesh? display;
    public float totalTimePassed;
    public long totalTicketsTracked;
    public float currentTimePassed;

    protected override void Update()
    {
        currentTimePassed += Time.DeltaTime;
        totalTimePassed += Time.DeltaTime;
    }

    public void AddTicketsToTracker(long amount)
    {
        totalTicketsTracked += amount;
        if (display is not null) display.Text = TphTracker.TphText(totalTicketsTracked, totalTimePassed);
        currentTimePassed = 0f;
    }
}
