namespace ORVEL;

/// <summary>The mini-games of the platform; value names are stored inside preference keys.</summary>
public enum GameId
{
    FizzleTrench = 0,
    WindleCopse = 1,
    GlowCrates = 2,
    SwiftSprint = 3,
    MotionDeck = 4,
    TrekScout = 5,
    StarPortals = 6,
    TimeMerger = 7,
    PlainWalker = 8,
    BuilderDock = 9,
    DeepEvade = 10,
    FarCircuit = 11,
    LandRoamer = 12,
    PushArrow = 13,
    FullMemory = 14,
    Slot001 = 15,
    MoreGames = 16,
    MiniGame = 17,
}

/// <summary>One mini-game of the platform, named by its id, and the texts the system keys on it.</summary>
public sealed class GameInfo
{
    public GameInfo() { }
    public GameInfo(GameId id) => Id = id;

    public GameId Id { get; set; } = GameId.MiniGame;

    public bool IsSlot => Id == GameId.Slot001;

    /// <summary>The id text used in stored keys and credit records.</summary>
    public string IdAsString => GameIdToString((int)Id);

    /// <summary>The display name.</summary>
    public string GameName => GameNameFromId((int)Id);

    public static string GameNameFromId(int gameId) => (uint)gameId switch
    {
        <= 15 => ((GameId)gameId).ToString(),
        17 => PlatformSeams.SpecialiOSName() is { Length: > 0 } special ? special : ExclusiveConstants.MINIGAME_NAME,
        _ => "",
    };

    public static string GameIdToString(int gameId) => (uint)gameId switch
    {
        <= 15 => ((GameId)gameId).ToString(),
        17 => ExclusiveConstants.MINIGAME_ID,
        _ => "",
    };
}
