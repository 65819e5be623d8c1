/*
 * Pins the exact texts made by Conversion and by ConvertHTMLToString. Number tests run under a
 * fixed en-US culture, since separators depend on it. Rows with edge values record how each method
 * cuts, pads or drops input. The page tests build small HTML strings and check the header and body
 * taken from them, or the FormatException raised when the needed tags are missing or out of order.
 */
using ORVEL;

namespace Client.Tests.Core;

public class FormatTests
{
    [Theory]
    [InlineData(0L, "0")]
    [InlineData(999L, "999")]
    [InlineData(1000L, "1,000")]
    [InlineData(123456L, "123,456")]
    [InlineData(1234567L, "1,234,567")]
    [InlineData(-1234L, "-1,234")]
    [InlineData(-123456L, "-123,456")]
    [InlineData(-999L, "-999")]
    [InlineData(long.MinValue, "-9,223,372,036,854,775,808")]
    public void AddCommas_groups_integers_by_three(long value, string expected)
    {
        using var _ = new CultureScope("en-US");
        Assert.Equal(expected, Conversion.AddCommas(value));
        // The int overload must agree wherever the value fits; of these rows only long.MinValue is
        // left out. The -999 and -123456 rows guard against a comma straight after the sign.
        if (value is >= int.MinValue and <= int.MaxValue) Assert.Equal(expected, Conversion.AddCommas((int)value));
    }

    /// <summary>
    /// Decimals are cut, not rounded: 1234.567 gives 1,234.56. With three or fewer whole digits the
    /// fraction goes entirely, so 123.5 gives 123. A value whose text is in exponent form passes
    /// through ungrouped.
    /// </summary>
    [Theory]
    [InlineData(1234.5, "1,234.5")]
    [InlineData(1234.567, "1,234.56")]
    [InlineData(12.5, "12")]
    [InlineData(123.5, "123")]
    [InlineData(-123.5, "-123")]
    [InlineData(-1234.567, "-1,234.56")]
    [InlineData(1000.0, "1,000")]
    [InlineData(1e15, "1E+15")]
    public void AddCommas_of_a_double_keeps_two_decimals_only_above_three_digits(double value, string expected)
    {
        using var _ = new CultureScope("en-US");
        Assert.Equal(expected, Conversion.AddCommas(value));
    }

    [Fact]
    public void AddCommas_of_a_float_widens_it_first()
    {
        using var _ = new CultureScope("en-US");
        // Widening makes the value slightly more than 1234.567, and the cut after two decimals
        // hides the difference.
        Assert.Equal("1,234.56", Conversion.AddCommas(1234.567f));
        Assert.Equal("0", Conversion.AddCommas(0f));
    }

    /// <summary>
    /// Tenths are cut as well: 75.25 s is one minute and 15.25 s, shown as 15.2, and 9.99 shows 9.9
    /// instead of rolling up to 10.
    /// </summary>
    [Theory]
    [InlineData(75.25f, "01:15.2")]
    [InlineData(0f, "00:00.0")]
    [InlineData(9.99f, "00:09.9")]
    [InlineData(600f, "10:00.0")]
    public void TimeSecToMin(float seconds, string expected) => Assert.Equal(expected, Conversion.TimeSecToMin(seconds));

    /// <summary>
    /// Minutes are not padded here, and 59.999 stays at 59 because seconds are cut.
    /// </summary>
    [Theory]
    [InlineData(65.9f, "1:05")]
    [InlineData(605f, "10:05")]
    [InlineData(59.999f, "0:59")]
    [InlineData(0f, "0:00")]
    public void TimeSecToMinNoMilisec(float seconds, string expected) => Assert.Equal(expected, Conversion.TimeSecToMinNoMilisec(seconds));

    /// <summary>
    /// Hours do not wrap into days: 400000 s is 111 hours (399600 s) plus 400 s, which is 6:40.
    /// </summary>
    [Theory]
    [InlineData(0.0, "00:00:00")]
    [InlineData(3725.0, "01:02:05")]
    [InlineData(45296.0, "12:34:56")]
    [InlineData(400000.0, "111:06:40")]
    public void TimeSecToHoursNoMilisec(double seconds, string expected) => Assert.Equal(expected, Conversion.TimeSecToHoursNoMilisec(seconds));

    [Theory]
    [InlineData("tICKETS", "Tickets")]
    [InlineData("a", "A")]
    [InlineData("", "")]
    public void FirstCapLetter(string text, string expected) => Assert.Equal(expected, Conversion.FirstCapLetter(text));

    /// <summary>
    /// The double space in the second row adds no empty word, and letters after the first of each
    /// word become lower case.
    /// </summary>
    [Theory]
    [InlineData("good game", "GoodGame")]
    [InlineData("ONE  two", "OneTwo")]
    public void SentenceCapLetter(string text, string expected) => Assert.Equal(expected, Conversion.SentenceCapLetter(text));

    /// <summary>
    /// A run of capitals stays together up to the one that starts the next word, and a digit also
    /// starts a part. A space already in the text is kept beside the added ones, hence three in
    /// "Top   Score".
    /// </summary>
    [Theory]
    [InlineData("HTMLFile", "HTML File")]
    [InlineData("playerName", "player Name")]
    [InlineData("level2", "level 2")]
    [InlineData("Top Score", "Top   Score")]
    [InlineData("Tumblor2", "Tumblor 2")]
    [InlineData("", "")]
    public void SeperateByCapLetter(string text, string expected) => Assert.Equal(expected, Conversion.SeperateByCapLetter(text));

    /// <summary>
    /// A remainder shorter than the size is dropped: 7 characters by 3 give two chunks and lose the
    /// "g". A size of zero or less gives an empty array instead of an exception.
    /// </summary>
    [Theory]
    [InlineData("abcdefg", 3, new[] { "abc", "def" })]
    [InlineData("abcdef", 3, new[] { "abc", "def" })]
    [InlineData("ab", 3, new string[0])]
    [InlineData("", 3, new string[0])]
    [InlineData("abc", 0, new string[0])]
    [InlineData("abc", -1, new string[0])]
    public void SplitString_gives_whole_chunks_only(string text, int size, string[] expected) =>
        Assert.Equal(expected, Conversion.SplitString(text, size));

    private static readonly string NL = Environment.NewLine;

    [Fact]
    public void A_page_with_a_lead_and_a_list_numbers_the_items()
    {
        var page = "<html><body><h1>GRAN SOL - Rules</h1><b>Read</b> this first.<br><ol><li>One</li> <li> Two </li><li><u>Three</u></li></ol></body></html>";
        var c = new ConvertHTMLToString(page);
        // The part of the heading up to the dash is dropped. A heading without a dash, as in the
        // next test, is kept whole.
        Assert.Equal("Rules", c.header);
        // Inner tags such as b and u vanish while their text stays, items are trimmed, and a blank
        // line separates the lead and each item.
        Assert.Equal("Read this first." + NL + NL + "1. One" + NL + NL + "2. Two" + NL + NL + "3. Three", c.body);
    }

    [Fact]
    public void A_page_without_a_lead_numbers_its_first_item_too()
    {
        var c = new ConvertHTMLToString("<body><h1>Terms</h1><ol><li>First</li><li>Second</li></ol></body>");
        Assert.Equal("Terms", c.header);
        Assert.Equal("1. First" + NL + NL + "2. Second", c.body);
    }

    [Fact]
    public void A_page_without_a_list_is_its_lead()
    {
        var c = new ConvertHTMLToString("<body><h1>T</h1> just text </body>");
        Assert.Equal("just text", c.body);
    }

    /// <summary>
    /// The last two rows contain the tags but with a closing one ahead of its opening one, so
    /// checking for presence alone would not be enough.
    /// </summary>
    [Theory]
    [InlineData("no tags at all")]
    [InlineData("<body>no header</body>")]
    [InlineData("</body><body><h1>x</h1>")]
    [InlineData("<body></h1><h1></body>")]
    public void A_page_without_its_tags_is_a_clear_error(string page) =>
        Assert.Throws<FormatException>(() => new ConvertHTMLToString(page));
}
