using DIVevo;

namespace ORVEL;

public static partial class Constants
{
    // ---- written by the server's session answers ----

    /// <summary>Whether charity draws run, from the charities answer; none until one arrives.</summary>
    public static CharityStatus? CHARITY_STATUS;
    /// <summary>The charities offered (at most <see cref="MAX_CHARITY"/>), in the server's order.</summary>
    public static CharityInfoData[]? CHARITY_DATA;
    /// <summary>The ad show rules of the server's ad distribution.</summary>
    public static AdShowList? AD_LISTS;
    /// <summary>The countdown to the next draw and its announcement.</summary>
    public static TimeToDraw TIME_TO_DRAW;
    /// <summary>The daily bonus record; none until one arrives.</summary>
    public static DailyInfo? DAILY_INFO;
}
