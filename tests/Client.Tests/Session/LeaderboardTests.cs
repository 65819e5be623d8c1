/*
 * Checks how the leaderboard turns raw rows into the list a player sees. The first tests call
 * LeaderboardContent.Order directly on built rows, with or without an offline best kept in a plain
 * dictionary. The rest feed JSON to LoadItem on the real panel of a SessionFixture, whose player
 * id is "me", and read back the best score, row count and scroll offset.
 */
using DIVevo;
using ORVEL;

namespace Client.Tests.Session;

/// <summary>
/// Test classes in one xUnit collection do not run in parallel, which matters because the fixtures
/// write to shared static state such as the player profile.
/// </summary>
[Collection("AppState")]
public sealed class LeaderboardTests
{
    private static LeaderboardScore Row(string user, long score, int rank) => new() { userId = user, score = score, rank = rank, name = user, lastName = "L" };

    /// <summary>
    /// In the first case the stored 95 replaces the player's 80, passes u2's 90, and the ranks
    /// become 2 and 3. In the duplicate case u1's later 70 wins over the earlier 50 and keeps its
    /// rank 2, so ranks are not closed up to start at 1.
    /// </summary>
    public static TheoryData<string, (string, long, int)[], long?, string> Orders => new()
    {
        // name, rows (user, score, rank), offline best of "me", expected "user:score:rank" in order
        { "offline best lifts the player", [("u1", 100, 1), ("u2", 90, 2), ("me", 80, 3)], 95, "u1:100:1 me:95:2 u2:90:3" },
        { "a tied rank of a lower score moves down", [("u1", 100, 1), ("u2", 90, 1)], null, "u1:100:1 u2:90:2" },
        { "equal scores keep their shared rank", [("u1", 100, 1), ("u2", 100, 1)], null, "u1:100:1 u2:100:1" },
        { "equal scores ordered by rank", [("u2", 100, 2), ("u1", 100, 1)], null, "u1:100:1 u2:100:2" },
        { "the last row of a user stays", [("u1", 50, 1), ("u1", 70, 2), ("u2", 60, 3)], null, "u1:70:2 u2:60:3" },
    };

    [Theory]
    [MemberData(nameof(Orders))]
    public void Rows_are_deduplicated_merged_and_ordered(string name, (string, long, int)[] rows, long? offline, string expected)
    {
        _ = name;
        var table = new Dictionary<string, long> { ["g"] = offline ?? 0 };
        var list = rows.Select(r => Row(r.Item1, r.Item2, r.Item3)).ToList();
        // With no offline best the entry itself is null, so the 0 put in the table above plays no
        // part.
        var ordered = LeaderboardContent.Order(list, r => r.userId == "me",
            offline is null ? null : new LeaderboardContent.OfflineBestEntry(table, "g"));
        Assert.Equal(expected, string.Join(" ", ordered.Select(r => $"{r.userId}:{r.score}:{r.rank}")));
    }

    [Fact]
    public void A_player_row_above_the_offline_best_raises_the_stored_best()
    {
        var table = new Dictionary<string, long> { ["g"] = 60 };
        LeaderboardContent.Order([Row("me", 75, 1)], r => r.userId == "me", new LeaderboardContent.OfflineBestEntry(table, "g"));
        Assert.Equal(75, table["g"]);
    }

    [Fact]
    public void The_players_row_is_found_by_user_id_so_a_namesake_is_not_the_player()
    {
        using var f = new SessionFixture();
        var list = f.Panel.leaderContent!;
        // "Alex Kim" twice: only the row with the player's user id is the player's.
        list.LoadItem("""
            [{"userId":"other","score":900,"rank":1,"name":"Alex","lastName":"Kim","profileImage":""},
             {"userId":"me","score":40,"rank":2,"name":"Alex","lastName":"Kim","profileImage":""}]
            """);
        Assert.Equal(40, list.GetBestScore());
        Assert.Equal("me", list.CurrentLeader!.userId);
    }

    /// <summary>
    /// Six rows are 1080 tall, so the offset can reach 1080 - 560 = 520. Rank 3 gives (3 - 2) x 180
    /// = 180, while rank 6 would give 720 and is held at 520. Three rows are 540 tall and fit.
    /// </summary>
    [Theory]
    [InlineData(3, 3, false, 0f)]
    [InlineData(4, 4, true, 160f)] // 4 rows of 180 in a 560 view: the end of the list, not 360 past it
    [InlineData(6, 3, true, 180f)] // the row above the player's at the top
    [InlineData(6, 6, true, 520f)]
    public void A_list_taller_than_its_view_scrolls_to_the_player_without_passing_the_end(int rows, int playerRank, bool scrolls, float offset)
    {
        using var f = new SessionFixture();
        var list = f.Panel.leaderContent!;
        var data = Enumerable.Range(1, rows).Select(i => (i == playerRank ? "me" : "u" + i, (long)(1000 - i), i)).ToArray();
        list.LoadItem(SessionFixture.Rows(data));
        Assert.Equal(rows, list.CountLeader());
        Assert.Equal(scrolls, list.scrollRect!.Vertical);
        Assert.Equal(offset, list.myRectTransform!.AnchoredPosition.Y, 0.01f);
    }

    [Fact]
    public void A_reply_that_is_not_a_list_of_rows_shows_an_empty_list()
    {
        using var f = new SessionFixture();
        var list = f.Panel.leaderContent!;
        list.LoadItem("{\"not\":\"rows\"}");
        Assert.Equal(0, list.CountLeader());
        // With no row for the player the best score reads -1, which keeps it apart from a real
        // score of 0.
        Assert.Equal(-1, list.GetBestScore());
    }
}
