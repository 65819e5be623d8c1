using LocalServer.Game;

namespace LocalServer.Tests;

/// <summary>The level table file: its rows whatever their order and the case of their names, or a clear refusal.</summary>
public sealed class LevelTableTests
{
    [Theory]
    // Rows out of order, names in another case, a field the table does not know.
    [InlineData("""[{"LEVEL":2,"Min":100,"max":300,"note":"x"},{"level":1,"min":0,"max":100}]""", 0, 1)]
    [InlineData("""[{"LEVEL":2,"Min":100,"max":300,"note":"x"},{"level":1,"min":0,"max":100}]""", 150, 2)]
    // Past the last row and before the first: the nearest row.
    [InlineData("""[{"level":1,"min":10,"max":100},{"level":2,"min":100,"max":300}]""", 5000, 2)]
    [InlineData("""[{"level":1,"min":10,"max":100},{"level":2,"min":100,"max":300}]""", 3, 1)]
    public void Rows_are_read_whatever_their_order_and_the_case_of_their_names(string file, long lifetime, long level)
    {
        Assert.Equal(level, Load(file).For(lifetime).Level);
    }

    [Theory]
    [InlineData("""{"level":1}""")]
    [InlineData("""[{"level":1,"min":0,"max":"100"}]""")]
    [InlineData("""[{"level":1,"min":0,"max":100.5}]""")]
    [InlineData("""[null]""")]
    [InlineData("""[{"level":1,"min":0,""")]
    [InlineData("""[]""")]
    [InlineData("""null""")]
    public void A_file_that_is_not_a_table_of_whole_numbers_is_refused_with_a_message(string file)
    {
        var e = Assert.Throws<InvalidOperationException>(() => Load(file));
        Assert.Contains("level table", e.Message, StringComparison.Ordinal);
    }

    private static LevelTable Load(string text)
    {
        var path = Path.GetTempFileName();
        try
        {
            File.WriteAllText(path, text);
            return LevelTable.Load(path);
        }
        finally
        {
            File.Delete(path);
        }
    }
}
