/*
 * Checks static text and rule functions of the strip, the reveal and the tabulating popup by
 * passing values straight in, with no fixture, clock or store. The rows sit on and beside each
 * limit, so moving a limit by one breaks a row. CountdownText and TimeText are separate formats:
 * the first turns to days, the second lets hours grow and drops them below one hour.
 */
using System.Numerics;
using ORVEL;

namespace Client.Tests.Lobby;

/// <summary>The texts and small rules of the strip and the reveal, as tables.</summary>
public sealed class DrawTextTests
{
    /// <summary>
    /// From 86400 seconds on, the seconds give way to days and the text ends in a space: 90061 is 1
    /// day, 1 hour, 1 minute and 1 second, and the last second isn't shown.
    /// </summary>
    [Theory]
    [InlineData(172800, "02d 00h 00m ")]
    [InlineData(86400, "01d 00h 00m ")]
    [InlineData(90061, "01d 01h 01m ")]
    [InlineData(3661, "01h 01m 01s")]
    [InlineData(36000, "10h 00m 00s")]
    [InlineData(5, "00h 00m 05s")]
    [InlineData(0, "00h 00m 00s")]
    public void The_countdown_text_shows_days_hours_minutes_and_on_the_day_seconds(long seconds, string text)
        => Assert.Equal(text, StripBtnOnline.CountdownText(seconds));

    /// <summary>
    /// Both limits are inclusive: 600 pulses and 601 doesn't, 300 is coloured and 301 isn't.
    /// </summary>
    [Theory]
    [InlineData(601, false, false)]
    [InlineData(600, true, false)]
    [InlineData(599, true, false)]
    [InlineData(301, true, false)]
    [InlineData(300, true, true)]
    [InlineData(1, true, true)]
    [InlineData(3600, false, false)]
    public void The_draw_text_pulses_from_ten_minutes_and_takes_its_colour_from_five(long seconds, bool bump, bool colour)
        => Assert.Equal((bump, colour), StripBtnOnline.CheckingTime(TimeSpan.FromSeconds(seconds)));

    /// <summary>
    /// Twenty-seven characters still fit. A longer name keeps its first word and the capitalised
    /// initial of the second; with no second word it stays whole, even at 29 characters.
    /// </summary>
    [Theory]
    [InlineData("Ann Lee", "Ann Lee")]
    [InlineData("Alexandria Montgomery Whitfield", "Alexandria M.")]
    [InlineData("Alexandria montgomery-Whitfield", "Alexandria M.")]
    [InlineData("Bartholomewsonsmithersonjones", "Bartholomewsonsmithersonjones")]
    [InlineData("Exactly twenty-seven chars!", "Exactly twenty-seven chars!")]
    [InlineData("", "")]
    public void A_long_name_is_cut_to_the_first_word_and_an_initial(string name, string shown)
        => Assert.Equal(shown, StripBtnOnline.ShortName(name));

    /// <summary>
    /// The limit is 24 characters. A longer first and last name shortens to an initial, while a
    /// lone long name keeps 21 characters plus three dots. "No one" in either field, in any case,
    /// means no winner, as do two empty names.
    /// </summary>
    [Theory]
    [InlineData("marisol", "quintanillabrooks", "Marisol Q.")]               // 7 + 17 + 1 = 25: one too many
    [InlineData("Ingeborga", "Montgomeryhathawayx", "Ingeborga M.")]         // 9 + 19 + 1 = 29
    [InlineData("Ingeborga", "Montgomeryhath", "Ingeborga Montgomeryhath")]  // 9 + 14 + 1 = 24
    [InlineData("No One", "Smith", "No winner")]
    [InlineData("Jane", "NO ONE", "No winner")]
    [InlineData("", "", "No winner")]
    [InlineData("brightwater aid foundation", "", "Brightwater aid found...")]
    [InlineData("Twenty four characters!!", "", "Twenty four characters!!")]
    [InlineData("", "lee", "Lee")]
    public void The_winner_name_line(string first, string last, string line)
        => Assert.Equal(line, BigOrvelVortex.NameText(first, last));

    /// <summary>
    /// The last row is beyond the range of int, so the prize must stay a long throughout.
    /// </summary>
    [Theory]
    [InlineData(0, null)]
    [InlineData(1234567, "$1,234,567")]
    [InlineData(5_000_000_000, "$5,000,000,000")]
    public void The_prize_line_has_commas_and_no_line_for_zero(long prize, string? line)
        => Assert.Equal(line, BigOrvelVortex.PrizeText(prize));

    /// <summary>
    /// Cut, not rounded: 999999 / 1000 gives 999. Millions are the largest unit, so three billion
    /// reads $3000M.
    /// </summary>
    [Theory]
    [InlineData(0, "$0")]
    [InlineData(9999, "$9,999")]
    [InlineData(10000, "$10K")]
    [InlineData(12345, "$12K")]
    [InlineData(999999, "$999K")]
    [InlineData(1000000, "$1M")]
    [InlineData(1999999, "$1M")]
    [InlineData(3_000_000_000, "$3000M")]
    public void The_next_prize_is_cut_to_thousands_or_millions(long prize, string text)
        => Assert.Equal(text, BigOrvelVortex.NextPrizeText(prize));

    /// <summary>
    /// The longer side is scaled by shorter / longer and shifted by half the remainder: 400 × 200
    /// gives 0.5 and 0.25. A zero side leaves the picture unscaled.
    /// </summary>
    [Theory]
    [InlineData(400, 200, 0.5f, 1f, 0.25f, 0f)]
    [InlineData(200, 400, 1f, 0.5f, 0f, 0.25f)]
    [InlineData(300, 300, 1f, 1f, 0f, 0f)]
    [InlineData(0, 300, 1f, 1f, 0f, 0f)]
    public void A_picture_shows_its_centred_square(int w, int h, float sx, float sy, float ox, float oy)
    {
        var (scale, offset) = BigOrvelVortex.CenteredSquare(w, h);
        Assert.Equal(new Vector2(sx, sy), scale);
        Assert.Equal(new Vector2(ox, oy), offset);
    }

    /// <summary>
    /// Hours have no upper limit, so 360001 seconds reads 100h. Zero is still a time; only below it
    /// does the text ask to wait.
    /// </summary>
    [Theory]
    [InlineData(125, "02m 05s")]
    [InlineData(3725, "01h 02m 05s")]
    [InlineData(3600, "01h 00m 00s")]
    [InlineData(3599, "59m 59s")]
    [InlineData(100 * 3600 + 1, "100h 00m 01s")]
    [InlineData(59, "00m 59s")]
    [InlineData(0, "00m 00s")]
    [InlineData(-1, "Please wait...")]
    public void A_countdown_shows_hours_from_one_hour_minutes_and_seconds_or_asks_to_wait(long seconds, string text)
        => Assert.Equal(text, PopupTabulating.TimeText(seconds));
}
