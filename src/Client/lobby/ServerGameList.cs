using System.Collections;
using Engine;

namespace ORVEL;

/// <summary>
/// The games the lobby of the multi-game edition lists: those the server names, that is, whose bundles its
/// asset host publishes with their SHA-256 in the hash index beside the bundles ("a_" followed by the game
/// id's name in lower case). The shared bundles, names of no game, entries without a usable hash and games
/// this build cannot load are not games of the list. Read at the end of the intro; until then, and when the
/// index cannot be had or read or names no game, the lobby shows the built-in game alone.
/// </summary>
public static class ServerGameList
{
    static ServerGameList() => StaticState.Register(typeof(ServerGameList), reset: static () =>
    {
        _games = null;
        Version = 0;
    });

    /// <summary>What the lobby shows while it has no usable list from the server.</summary>
    public static readonly IReadOnlyList<GameId> Fallback = [GameId.MiniGame];

    private static GameId[]? _games;

    /// <summary>The games named by the server's last readable answer; null before one.</summary>
    public static IReadOnlyList<GameId>? Named => _games;

    /// <summary>The games the lobby shows now.</summary>
    public static IReadOnlyList<GameId> Shown => _games ?? Fallback;

    /// <summary>Goes up each time the list is read, so that a carousel built earlier knows to follow.</summary>
    public static int Version { get; private set; }

    /// <summary>
    /// The games an index names, among <paramref name="loadable"/>: the built-in game first, the others in
    /// id order; empty when the index is missing or names none.
    /// </summary>
    public static GameId[] Read(IReadOnlyDictionary<string, string>? index, IEnumerable<GameId> loadable)
    {
        if (index is null) return [];
        var canLoad = loadable.ToHashSet();
        return
        [
            .. Enum.GetValues<GameId>()
                .Where(g => g != GameId.MoreGames && canLoad.Contains(g) && index.ContainsKey(FileName(g)))
                .OrderBy(g => g == GameId.MiniGame ? -1 : (int)g),
        ];
    }

    /// <summary>Takes the list from an index; one that is missing or names no game leaves the built-in game alone.</summary>
    public static void Apply(IReadOnlyDictionary<string, string>? index, IEnumerable<GameId> loadable)
    {
        var games = Read(index, loadable);
        if (games.Length == 0)
        {
            Log.Warn(index is null
                ? "the server's game list could not be had or read; the lobby shows the built-in game"
                : "the server names no game this build can load; the lobby shows the built-in game");
            _games = null;
        }
        else _games = games;
        Version++;
    }

    /// <summary>Asks the asset host for its index (the one beside the game bundles) and takes the list from it.</summary>
    public static IEnumerator Fetch(IEnumerable<GameId> loadable)
    {
        var url = AssetBundleManager.GetURL(new GameInfo(GameId.MiniGame));
        yield return AssetBundleManager.DownloadIndex(url);
        Apply(AssetBundleManager.KnownIndex(url), loadable);
    }

    private static string FileName(GameId game) => "a_" + AssetBundleManager.NameOf(new GameInfo(game)).ToLowerInvariant();
}

/// <summary>Keeps a carousel's icons to the server's game list: when a new list has been read, the icons are made again.</summary>
public sealed class ServerGameIcons : Component
{
    /// <summary>Makes the carousel's icons for <see cref="ServerGameList.Shown"/>.</summary>
    public Action? Rebuild;

    private int _builtFor = -1;

    /// <summary>The icons stand for the list as it is now.</summary>
    public void MarkBuilt() => _builtFor = ServerGameList.Version;

    protected override void OnEnable() => Follow();

    protected override void Update() => Follow();

    private void Follow()
    {
        if (_builtFor == ServerGameList.Version) return;
        _builtFor = ServerGameList.Version;
        Rebuild?.Invoke();
    }
}
