/*
 * Pins down the results of the static helpers in Utilities: time stamps, ages, e-mail checks,
 * easing, curves, shuffles and screenshot paths. Most tests pass fixed inputs and compare exact
 * results, so they need no engine and share no state. The shuffles are random, so those tests
 * check what must hold for any outcome, or repeat until every outcome has been seen.
 */
using System.Globalization;
using System.Numerics;
using ORVEL;

namespace Client.Tests.Core;

public class UtilitiesTests
{
    [Fact]
    public void Hour_stamp_is_the_start_of_the_utc_hour()
    {
        var at = new DateTime(2025, 3, 14, 12, 34, 56, DateTimeKind.Utc);
        var hour = Utilities.GetUTCTimeStampOnlyHour(at);
        Assert.Equal((new DateTime(2025, 3, 14, 12, 0, 0, DateTimeKind.Utc) - DateTime.UnixEpoch).TotalSeconds, hour);
        Assert.Equal(0, hour % 3600);
        // 34 minutes and 56 seconds are 34 × 60 + 56 = 2096 seconds past the hour.
        Assert.Equal(hour + 2096, Utilities.GetUTCTimeStamp(at));
        Assert.Equal((hour + 2096) * 1000, Utilities.GetUTCTimeStampMilliseconds(at));
        // A tick is 100 ns, so 5,000,000 ticks are half a second; the stamp keeps fractions.
        Assert.Equal(0.5, Utilities.GetUTCTimeStamp(DateTime.UnixEpoch.AddTicks(5_000_000)));
    }

    /// <summary>
    /// The birthday itself already counts as a full year. Someone born on 29 February turns a year
    /// older on 1 March in a common year, not on 28 February.
    /// </summary>
    [Theory]
    [InlineData("2000-06-14", "2025-06-15", 25)]
    [InlineData("2000-06-16", "2025-06-15", 24)]
    [InlineData("2000-06-15", "2025-06-15", 25)]
    [InlineData("2000-07-01", "2025-06-15", 24)]
    [InlineData("2000-02-29", "2025-02-28", 24)]
    [InlineData("2000-02-29", "2025-03-01", 25)]
    public void CalculateAge_counts_whole_years(string birthday, string today, int age) =>
        Assert.Equal(age, Utilities.CalculateAge(DateTime.Parse(birthday, CultureInfo.InvariantCulture), DateTime.Parse(today, CultureInfo.InvariantCulture)));

    /// <summary>
    /// Quoted names may hold a space, but unquoted ones may not start or end with a dot or double
    /// it. Null is answered with false, not an exception.
    /// </summary>
    [Theory]
    [InlineData("player@example.de", true)]
    [InlineData("PLAYER@EXAMPLE.COM", true)]
    [InlineData("first.last+tag@mail.example.org", true)]
    [InlineData("\"quoted name\"@example.com", true)]
    [InlineData(".player@example.com", false)]
    [InlineData("pla..yer@example.com", false)]
    [InlineData("player.@example.com", false)]
    [InlineData("player@localhost", false)]
    [InlineData("player@example.co1", false)]
    [InlineData("player@e.co", false)]
    [InlineData("@example.com", false)]
    [InlineData("player@@example.com", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void IsEmailValid(string? address, bool valid) => Assert.Equal(valid, Utilities.IsEmailValid(address));

    /// <summary>
    /// In at 0.5 matches 1 − cos(π/4), and Out at 2 matches sin(π) = 0, so Out does not clamp its
    /// input, while InOut does. An undefined type falls back to t²(3 − 2t): 0.0625 × 2.5 = 0.15625.
    /// </summary>
    [Theory]
    [InlineData(0.5f, EaseType.InOut, 0.5f)]
    [InlineData(0.5f, EaseType.In, 0.29289323f)]
    [InlineData(2f, EaseType.Out, 0f)]
    [InlineData(2f, EaseType.None, 2f)]
    [InlineData(-1f, EaseType.None, -1f)]
    [InlineData(2f, EaseType.InOut, 1f)]
    [InlineData(0.25f, (EaseType)9, 0.15625f)]
    public void Ease(float t, EaseType type, float expected) => Assert.Equal(expected, Utilities.Ease(t, type), 5);

    [Fact]
    public void Bezier_points_start_and_end_at_the_end_points()
    {
        Vector3 a = new(0, 0, 0), b = new(1, 2, 0), c = new(3, 0, 1), d = new(4, 4, 4);
        Assert.Equal(a, Utilities.CalculateBezierPoint(0, a, b, c));
        Assert.Equal(c, Utilities.CalculateBezierPoint(1, a, b, c));
        Assert.Equal(a, Utilities.CalculateBezierPoint(0, a, b, c, d));
        Assert.Equal(d, Utilities.CalculateBezierPoint(1, a, b, c, d));
        // Halfway, the three points weigh ¼, ½ and ¼, so x is 0.5 + 0.75 = 1.25.
        Assert.Equal(new Vector3(1.25f, 1f, 0.25f), Utilities.CalculateBezierPoint(0.5f, a, b, c));
    }

    [Fact]
    public void LerpByDistance_moves_along_the_unit_direction()
    {
        // The last argument is a distance, not a fraction: 2 units along a line of 10 gives x = 2,
        // not 20.
        Assert.Equal(new Vector3(2, 0, 0), Utilities.LerpByDistance(Vector3.Zero, new Vector3(10, 0, 0), 2));
        // Equal points have no direction, and normalising a zero vector would give NaN; the start
        // point is expected instead.
        Assert.Equal(Vector3.One, Utilities.LerpByDistance(Vector3.One, Vector3.One, 5));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(255)]
    [InlineData(256)]
    [InlineData(1000)]
    public void Shuffles_keep_every_element(int n)
    {
        var fast = Enumerable.Range(0, n).ToList();
        var strong = Enumerable.Range(0, n).ToList();
        Utilities.ShuffleFast(fast);
        Utilities.ShuffleMoreRandom(strong);
        // Sorting undoes the shuffle, so a lost or doubled element shows up at any size, including
        // empty and single lists.
        Assert.Equal(Enumerable.Range(0, n), fast.Order());
        Assert.Equal(Enumerable.Range(0, n), strong.Order());
    }

    [Fact]
    public void ShuffleMoreRandom_reaches_every_order_of_three()
    {
        var seen = new HashSet<string>();
        // Three items have 3! = 6 orders. The loop stops once all are seen; with an even shuffle,
        // 600 tries miss one with a chance below 10⁻⁴⁶.
        for (var i = 0; i < 600 && seen.Count < 6; i++)
        {
            var list = new List<char> { 'a', 'b', 'c' };
            Utilities.ShuffleMoreRandom(list);
            seen.Add(new string([.. list]));
        }
        Assert.Equal(6, seen.Count);
    }

    [Fact]
    public void RandomDictionary_draws_a_key_and_refuses_an_empty_map()
    {
        var map = new Dictionary<int, string> { [7] = "x", [9] = "y" };
        // The draw returns the key as text, not the value "x" or "y".
        Assert.Contains(Utilities.RandomDictionary(map), new[] { "7", "9" });
        Assert.Throws<ArgumentException>(() => Utilities.RandomDictionary(new Dictionary<string, int>()));
    }

    /// <summary>
    /// Separators of either kind and a bare parent name throw instead of being stripped.
    /// </summary>
    [Theory]
    [InlineData("shot/../../etc")]
    [InlineData("..")]
    [InlineData("a\\b")]
    [InlineData("a/b")]
    public void Screenshot_names_cannot_leave_the_folder(string name) =>
        Assert.Throws<ArgumentException>(() => Utilities.BuildShotPath("/tmp/shots", name));

    [Fact]
    public void Screenshot_path_has_the_name_and_local_time()
    {
        var path = Utilities.BuildShotPath("/tmp/shots", "ticket");
        // Checks only the shape of the time, since the clock's value differs on each run.
        Assert.Matches(@"^/tmp/shots/ticket_\d{4}-\d\d-\d\d_\d\d-\d\d-\d\d\.png$", path);
    }
}
