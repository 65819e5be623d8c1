using System.Globalization;
using DIVevo;

namespace ORVEL;

/// <summary>Which prize object the daily machine shows as won (the index into its prize objects).</summary>
public enum prizeType
{
    Booster2X = 0,
    Booster3X = 1,
    Booster4X = 2,
    Tickets50 = 3,
    Tickets100 = 4,
    Tickets1000 = 5,
    Randomized = 6,
}

/// <summary>The steps of the daily machine's reveal.</summary>
public enum bonusPhase
{
    Start = 0,
    Select = 1,
    Rewarding = 2,
    ShowReward = 3,
    OpenOthers = 4,
    ShowOthers = 5,
    EndScene = 6,
}

/// <summary>
/// What a daily record means: the prize shown, the credit or booster it pays, and the board's texts.
/// A record outside the known amounts and multipliers shows a random prize and pays nothing.
/// </summary>
public static class DailyBonusRules
{
    public const string CreditGame = "DailyDeal";
    public const string CreditEvent = "user_daily_deal";

    /// <summary>The scene names of the prize objects, by prize index.</summary>
    public static readonly string[] PrizeNames = ["Booster_2X", "Booster_3X", "Booster_4X", "Ticket_250", "Ticket_500", "Ticket_1000"];

    public static prizeType PrizeFor(DailyInfo? info)
    {
        if (info is not { } d) return prizeType.Randomized;
        if (d.type != DailyInfo.TYPE.TICKET)
            return d.amount switch { 2 => prizeType.Booster2X, 3 => prizeType.Booster3X, 4 => prizeType.Booster4X, _ => prizeType.Randomized };
        return d.amount switch { 1000 => prizeType.Tickets1000, 100 => prizeType.Tickets100, 50 => prizeType.Tickets50, _ => prizeType.Randomized };
    }

    /// <summary>The credit's count in units of the daily event's ticket value, or 0 when nothing is paid.</summary>
    public static long TicketCount(DailyInfo d) => d.type == DailyInfo.TYPE.BOOSTER ? 0 : d.amount switch
    {
        50 => d.multiplier * 1L,
        100 => d.multiplier * 2L,
        1000 => d.multiplier * 20L,
        _ => 0,
    };

    /// <summary>The booster a booster record activates, or null when it pays nothing.</summary>
    public static BoosterType? Booster(DailyInfo d)
    {
        if (d.type != DailyInfo.TYPE.BOOSTER || d.multiplier is < 1 or > 7) return null;
        var name = d.amount switch { 2 => "SUPER", 3 => "MEGA", 4 => "EPIC", _ => null };
        if (name is null) return null;
        if (d.multiplier > 1) name += d.multiplier.ToString(CultureInfo.InvariantCulture) + "X";
        return Enum.Parse<BoosterType>(name);
    }

    /// <summary>The board's three texts: the prize, the multiplier, and what the two make.</summary>
    public static (string bonus, string multiply, string prize) BoardTexts(DailyInfo d)
    {
        var multiply = d.multiplier.ToString(CultureInfo.InvariantCulture) + "x";
        if (d.type != DailyInfo.TYPE.TICKET)
        {
            var minutes = 5L * d.multiplier;
            return ("5 mins", multiply, minutes.ToString(CultureInfo.InvariantCulture) + (minutes == 1 ? " min" : " mins"));
        }
        return (Conversion.AddCommas(d.amount), multiply, Conversion.AddCommas(d.amount * d.multiplier));
    }

    /// <summary>
    /// Which prize lies at each of the six points (-1 for none): the won prize at <paramref name="selection"/>,
    /// every other prize from a random point onwards to the next free one.
    /// </summary>
    public static int[] PlacePrizes(int selection, prizeType prize, Func<int, int, int> random)
    {
        var points = new int[6];
        Array.Fill(points, -1);
        if (prize != prizeType.Randomized) points[selection] = (int)prize;
        for (var p = 0; p < 6; p++)
        {
            if (p == (int)prize) continue;
            var at = random(0, 6);
            while (points[at] != -1) at = (at + 1) % 6;
            points[at] = p;
        }
        return points;
    }
}
