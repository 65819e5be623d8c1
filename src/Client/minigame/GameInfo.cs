using System.Text.Json;
using System.Text.Json.Serialization;

namespace ORVEL;

/// <summary>The platform's mini-games. The value names are stored inside preference keys.</summary>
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

/// <summary>
/// One mini-game of the platform, named by its <see cref="GameId"/>, and the texts the rest of the app keys on:
/// the id text of stored keys and credit records, the display name, the score-event id and the
/// character-bonus event id. The event ids are credit-event ids and are used exactly as they stand.
/// Serialised as one entry "id".
/// </summary>
public sealed class GameInfo
{
    private static readonly (string Id, string Name, string ScoreEvent, string CharacterBonus)[] Table =
    [
        ("FizzleTrench", "FizzleTrench", "eid_3052_v1_2", "FizzleTrench-CharacterBonus"),
        ("WindleCopse", "WindleCopse", "WindleCopse-HitWall", "WindleCopse-CharacterBonus"),
        ("GlowCrates", "GlowCrates", "HoistMania-StackedBlock", "GlowCrates-CharacterBonus"),
        ("SwiftSprint", "SwiftSprint", "SwiftSprint-Checkpoint", "SwiftSprint-CharacterBonus"),
        ("MotionDeck", "MotionDeck", "TubeBands-SolveAnyPuzzle", "MotionDeck-CharacterBonus"),
        ("TrekScout", "TrekScout", "TrekScout-ScoreEvent", "TrekScout-CharacterBonus"),
        ("StarPortals", "StarPortals", "StarPortals-ScoreEvent", "StarPortals-CharacterBonus"),
        ("TimeMerger", "TimeMerger", "TimeMerger-ScoreEvent", "TimeMerger-CharacterBonus"),
        ("PlainWalker", "PlainWalker", "PlainWalker-ScoreEvent", "PlainWalker-CharacterBonus"),
        ("BuilderDock", "BuilderDock", "BuilderDock-ScoreEvent", "BuilderDock-CharacterBonus"),
        ("DeepEvade", "DeepEvade", "DeepEvade-ScoreEvent", "DeepEvader-CharacterBonus"),
        ("FarCircuit", "FarCircuit", "FarCircuit-ScoreEvent", "FarCircuit-CharacterBonus"),
        ("LandRoamer", "LandRoamer", "LandRoamer-ScoreEvent", "LandRoamer-CharacterBonus"),
        ("PushArrow", "PushArrow", "PushArrow-ScoreEvent", "PushArrow-CharacterBonus"),
        ("FullMemory", "FullMemory", "FullMemory-ScoreEvent", "FullMemory-CharacterBonus"),
        ("Slot001", "Slot001", "", ""),
        ("", "", "", ""),
        (ExclusiveConstants.MINIGAME_ID, ExclusiveConstants.MINIGAME_NAME, ExclusiveConstants.MINIGAME_SCORE_EVENT, ExclusiveConstants.MINIGAME_CHARACTER_BONUS),
    ];

    public GameInfo() { }

    public GameInfo(GameId id) => Id = id;

    [JsonPropertyName("id")]
    public GameId Id { get; set; } = GameId.MiniGame;

    public bool IsSlot => Id == GameId.Slot001;
    public string IdAsString => GameIdToString((int)Id);
    public string GameName => GameNameFromId((int)Id);
    public string ScoreEventID => GetScoreEventID((int)Id);
    public string CharacterBonusEvent => GetCharacterBonus((int)Id);

    private static bool Known(int gameId) => (uint)gameId < (uint)Table.Length;

    /// <summary>The id text; "" for an unknown id (negative ids included).</summary>
    public static string GameIdToString(int gameId) => Known(gameId) ? Table[gameId].Id : "";

    /// <summary>The display name; the built-in game's is the configuration's special app name when one is set.</summary>
    public static string GameNameFromId(int gameId)
    {
        if (gameId == (int)GameId.MiniGame && Engine.World.HasCurrent
            && MiniGameProperties.Instance.SpecialiOSName is { Length: > 0 } special)
            return special;
        return Known(gameId) ? Table[gameId].Name : "";
    }

    public static string GetScoreEventID(int gameId) => Known(gameId) ? Table[gameId].ScoreEvent : "";

    public static string GetCharacterBonus(int gameId) => Known(gameId) ? Table[gameId].CharacterBonus : "";

    public override string ToString() => Id.ToString();

    /// <summary>The serialised form: {"id": value}.</summary>
    public string ToJson() => JsonSerializer.Serialize(this, GameInfoJson.Default.GameInfo);

    /// <summary>Rebuilds a game from its serialised form; null when the text is not one.</summary>
    public static GameInfo? FromJson(string? json)
    {
        if (string.IsNullOrWhiteSpace(json)) return null;
        try { return JsonSerializer.Deserialize(json, GameInfoJson.Default.GameInfo); }
        catch (JsonException) { return null; }
    }
}

[JsonSerializable(typeof(GameInfo))]
internal sealed partial class GameInfoJson : JsonSerializerContext;
