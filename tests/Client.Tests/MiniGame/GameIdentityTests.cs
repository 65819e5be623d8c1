/*
 * Pins the texts that GameInfo gives for each game id, the keys and events built on them, and its
 * JSON round trip. The static lookups take a raw integer and answer with empty text for an id that
 * has no game, while an instance exposes the same texts as properties. FromJson returns null for
 * damaged input instead of throwing.
 */
using ORVEL;

namespace Client.Tests.MiniGame;

public sealed class GameIdentityTests
{
    /// <summary>
    /// Columns are id, id text, name, score event and bonus. The texts follow no common pattern, so
    /// none can be derived from another: id 10 is "DeepEvade" but its bonus says "DeepEvader". Id
    /// 16 is a gap between two valid ids.
    /// </summary>
    public static TheoryData<int, string, string, string, string> Rows => new()
    {
        { 0, "FizzleTrench", "FizzleTrench", "eid_3052_v1_2", "FizzleTrench-CharacterBonus" },
        { 2, "GlowCrates", "GlowCrates", "HoistMania-StackedBlock", "GlowCrates-CharacterBonus" },
        { 4, "MotionDeck", "MotionDeck", "TubeBands-SolveAnyPuzzle", "MotionDeck-CharacterBonus" },
        { 10, "DeepEvade", "DeepEvade", "DeepEvade-ScoreEvent", "DeepEvader-CharacterBonus" },
        { 15, "Slot001", "Slot001", "", "" },
        { 16, "", "", "", "" },
        { 17, "GameTumblor2", "Tumblor2", "GameTumblor2-ScoreEvent", "GameTumblor2-CharacterBonus" },
        { 18, "", "", "", "" },
        { -1, "", "", "", "" },
        { int.MinValue, "", "", "", "" },
    };

    [Theory]
    [MemberData(nameof(Rows))]
    public void Each_id_gives_its_texts_and_ids_out_of_range_give_none(int id, string idText, string name, string scoreEvent, string bonus)
    {
        Assert.Equal(idText, GameInfo.GameIdToString(id));
        Assert.Equal(name, GameInfo.GameNameFromId(id));
        Assert.Equal(scoreEvent, GameInfo.GetScoreEventID(id));
        Assert.Equal(bonus, GameInfo.GetCharacterBonus(id));
    }

    [Fact]
    public void The_built_in_game_keys_its_tutorial_flag_and_credits_on_its_id_text()
    {
        var game = new GameInfo(GameId.MiniGame);
        // The stored tutorial flag is found by this joined key, so a changed id text would make a
        // finished tutorial look undone.
        Assert.Equal("GransolInGameTutorial" + "GameTumblor2", Constants.GRAN_SOL_IN_GAME_TUT + game.IdAsString);
        Assert.Equal(ExclusiveConstants.MINIGAME_SCORE_EVENT, game.ScoreEventID);
        Assert.False(game.IsSlot);
        Assert.True(new GameInfo(GameId.Slot001).IsSlot);
    }

    [Theory]
    [InlineData(GameId.MiniGame)]
    [InlineData(GameId.FizzleTrench)]
    [InlineData(GameId.Slot001)]
    public void A_serialised_game_reads_back_with_its_id(GameId id)
    {
        var json = new GameInfo(id).ToJson();
        Assert.StartsWith("{\"id\":", json, StringComparison.Ordinal);
        Assert.Equal(id, GameInfo.FromJson(json)!.Id);
    }

    /// <summary>
    /// Covers no text, an array where an object is expected, and an id of the wrong type.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("[1]")]
    [InlineData("{\"id\":\"x\"}")]
    public void A_damaged_serialised_game_reads_as_none(string json) => Assert.Null(GameInfo.FromJson(json));
}
