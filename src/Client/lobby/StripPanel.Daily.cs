using System.Globalization;

namespace ORVEL;

/// <summary>The countdown to the next daily bonus, which the daily-bonus calendar mirrors.</summary>
public sealed partial class StripPanel
{
    private DateTime? _dailyResetAt;
    private string _dailyCountdown = "";
    private long _dailyCountdownFor = long.MinValue;

    /// <summary>
    /// The time left to the next daily bonus ("05h 12m 09s", "02m 05s"), "Please wait..." once it has come, and
    /// empty while no reset time is known. The text is made again only when the whole second changes.
    /// </summary>
    public string dailyCountdown
    {
        get
        {
            if (_dailyResetAt is not { } at) return "";
            var left = (at - AppClock.UtcNow).TotalSeconds;
            var seconds = left > 0 ? (long)Math.Ceiling(left) : -1;
            if (seconds != _dailyCountdownFor)
            {
                _dailyCountdownFor = seconds;
                _dailyCountdown = PopupTabulating.TimeText(seconds);
            }
            return _dailyCountdown;
        }
    }

    /// <summary>The moment of the next daily reset from the user record's text: a time of day or a number of
    /// seconds as the profile reads them, or a UTC date and time; any other text leaves the moment unknown.</summary>
    public void SetDailyReset(string? text)
    {
        var now = AppClock.UtcNow;
        if (string.IsNullOrWhiteSpace(text)) _dailyResetAt = null;
        else if (DateTime.TryParseExact(text, "HH:mm:ss", CultureInfo.InvariantCulture, DateTimeStyles.None, out _)
                 || (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && double.IsFinite(s)))
            _dailyResetAt = now + PlayerProfile.DailyTime;
        else if (DateTime.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal, out var at))
            _dailyResetAt = at;
        else _dailyResetAt = null;
        _dailyCountdownFor = long.MinValue;
    }
}
