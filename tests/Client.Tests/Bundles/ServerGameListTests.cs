using ORVEL;

namespace Client.Tests.Bundles;

/// <summary>The multi-game lobby's game list, read from the asset host's answer beside the bundles.</summary>
[Collection("AppState")]
public sealed class ServerGameListTests : IDisposable
{
    private static readonly string H = new('a', 64);
    private readonly BundleHostFixture _f = new();

    public void Dispose() => _f.Dispose();

    private static GameId[] All => Enum.GetValues<GameId>();

    private static string Index(params string[] names) =>
        "{" + string.Join(",", names.Select(n => $"\"{n}\":\"{H}\"")) + "}";

    public static TheoryData<string?, GameId[]> Answers => new()
    {
        // The shared bundles are not games.
        { Index("a_minigame", "a_popupdialog", "a_dailybonus"), [GameId.MiniGame] },
        // The built-in game first, then the others by id.
        { Index("a_slot001", "a_glowcrates", "a_minigame", "a_fizzletrench"), [GameId.MiniGame, GameId.FizzleTrench, GameId.GlowCrates, GameId.Slot001] },
        // "More games" is a store link, not a game; unknown names, other spellings and other files are no games.
        { Index("a_moregames", "a_minigame2", "a_MiniGame", "minigame", "a_minigame.zip"), [] },
        // A bundle without a usable hash cannot be checked, so its game is not listed.
        { $"{{\"a_glowcrates\":\"{H[..10]}\",\"a_starportals\":5,\"a_minigame\":\"{H}\"}}", [GameId.MiniGame] },
        { "{}", [] },
        { "[\"a_minigame\"]", [] },
        { "a_minigame", [] },
        { "{\"a_minigame\":", [] },
        { "", [] },
        // No answer at all (not found).
        { null, [] },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public void The_list_holds_the_games_the_answer_names_and_anything_else_leaves_the_built_in_game(string? answer, GameId[] named)
    {
        var url = AssetBundleManager.GetURL(new GameInfo(GameId.MiniGame));
        var index = url[..(url.LastIndexOf('/') + 1)] + AssetBundleManager.HASH_INDEX;
        if (answer is not null) _f.Files[index] = System.Text.Encoding.UTF8.GetBytes(answer);
        var before = ServerGameList.Version;

        _f.Run(ServerGameList.Fetch(All));

        Assert.Equal(1, _f.Hits.GetValueOrDefault(index));
        Assert.Equal(before + 1, ServerGameList.Version);
        Assert.Equal(named.Length == 0 ? null : named, ServerGameList.Named);
        Assert.Equal(named.Length == 0 ? [GameId.MiniGame] : named, ServerGameList.Shown);
    }

    [Fact]
    public void A_game_this_build_cannot_load_is_not_listed()
    {
        var index = AssetBundleManager.ParseIndex(Index("a_minigame", "a_glowcrates", "a_timemerger"));
        Assert.Equal([GameId.MiniGame, GameId.TimeMerger], ServerGameList.Read(index, [GameId.TimeMerger, GameId.MiniGame, GameId.WindleCopse]));
        Assert.Empty(ServerGameList.Read(index, []));
    }

    [Fact]
    public void A_later_answer_that_cannot_be_read_drops_the_earlier_list()
    {
        ServerGameList.Apply(AssetBundleManager.ParseIndex(Index("a_glowcrates")), All);
        Assert.Equal([GameId.GlowCrates], ServerGameList.Shown);
        ServerGameList.Apply(null, All);
        Assert.Equal([GameId.MiniGame], ServerGameList.Shown);
    }
}
