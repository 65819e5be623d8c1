/*
 * Covers the game-over score board: the rounding of the total, the size of the score label, and
 * the three steps that end in flying tickets. Total is checked as a plain function, while the
 * other tests use the board of a SessionFixture, which records each flight's ticket count instead
 * of animating it. Init fills the board, PlayStep starts the steps, and the static onScoreUpdate
 * event tells when the last one is reached.
 */
using ORVEL;

namespace Client.Tests.Session;

[Collection("AppState")]
public sealed class ScoreBoardTests
{
    /// <summary>
    /// For the first row, 10 x 1.5 = 15 plus 12 gives 27. The 1.1 row depends on the float type: in
    /// double the same product is slightly above 11 and would round up to 12, making the total 22.
    /// </summary>
    [Theory]
    // boosted score tickets, collected tickets, score multiplier, ticket multiplier -> total
    [InlineData(10, 12, 1.5f, 1.0f, 27)]
    [InlineData(0, 0, 1f, 1f, 0)]
    [InlineData(0, 1, 1f, 1f, 1)]
    [InlineData(10, 10, 1.1f, 1f, 21)] // taken in 32-bit float: 1.1 x 10 is 11, not 12
    [InlineData(2_000_000_000, 2_000_000_000, 1f, 1f, 4_000_000_000)] // no 32-bit wrap
    public void The_total_rounds_each_multiplied_part_up(long boosted, long collected, float bonusScores, float bonusTickets, long total) =>
        Assert.Equal(total, ScoreBoard.Total(boosted, collected, bonusScores, bonusTickets));

    /// <summary>
    /// A font size of -1 stands for no change: the label must keep the size its template gave it,
    /// which is read before Init.
    /// </summary>
    [Theory]
    [InlineData(1234, "1,234", 99)]
    [InlineData(123456, "123,456", 71)]
    [InlineData(1000000, "1,000,000", 55)]
    [InlineData(999, "999", -1)]
    public void The_score_label_shrinks_for_long_scores(long score, string text, int fontSize)
    {
        using var f = new SessionFixture();
        var total = f.Panel.scoreBoard!.totalScore!;
        var before = total.scoreText!.FontSize;
        total.Init(score, 0);
        Assert.Equal(text, total.scoreText.TextValue);
        Assert.Equal(fontSize < 0 ? before : fontSize, total.scoreText.FontSize);
    }

    [Fact]
    public void A_boosted_play_shows_the_collected_part_then_flies_three_tickets_and_finishes_its_three_steps()
    {
        using var f = new SessionFixture();
        BoosterManager.Instance.ActiveBooster = new Booster
        {
            Type = BoosterType.MEGA,
            Influence = 2,
            Active = true,
            AcceptedTime = f.Host.Clock.GetUtcNow().UtcDateTime,
            ExpirationTime = f.Host.Clock.GetUtcNow().UtcDateTime.AddHours(1),
        };
        var board = f.Panel.scoreBoard!;
        // The board sits two levels below the object switched on here, and that ancestor has to be
        // active before the steps are played.
        board.GameObject.Transform.Parent!.Parent!.GameObject.SetActive(true);
        var raised = 0;
        void OnUpdate() => raised++;
        // The event is static and would keep this handler beyond the test, so the finally block
        // removes it even when an assertion fails.
        ScoreBoard.onScoreUpdate += OnUpdate;
        try
        {
            board.Init(12, 5, 300);
            Assert.Equal(22, board.totalTickets); // 5 x 2 + 12
            Assert.Equal(0, board.CharacterBonusTicket);
            Assert.Equal("2x", board.totalScore!.influenceText!.TextValue);
            // Before the steps run the label shows 12 + 5 = 17, without the booster; it reaches
            // the boosted 22 by the third step.
            Assert.Equal("17", board.autoUpdateText!.textField!.TextValue);

            board.PlayStep();
            f.Until(() => raised > 0, "the third step never came");
            // One flight of three tickets stands for the whole total of 22.
            Assert.Equal([3], f.Flown);
            Assert.Equal("22", board.autoUpdateText.textField.TextValue);
            Assert.Equal(3, board.step);
            // Thirty more frames show that the event is not raised again once the third step is
            // reached.
            f.Host.Step(30);
            Assert.Equal(1, raised);

            // Playing on from step 3 returns the counter to 0.
            board.PlayStep();
            Assert.Equal(0, board.step);
        }
        finally
        {
            ScoreBoard.onScoreUpdate -= OnUpdate;
        }
    }

    [Fact]
    public void A_play_without_tickets_flies_none_and_still_reaches_the_end()
    {
        using var f = new SessionFixture();
        var board = f.Panel.scoreBoard!;
        board.GameObject.Transform.Parent!.Parent!.GameObject.SetActive(true);
        var raised = false;
        void OnUpdate() => raised = true;
        ScoreBoard.onScoreUpdate += OnUpdate;
        try
        {
            board.Init(0, 0, 0);
            // The label is empty until the steps run and only then shows "0", so a play without
            // tickets still ends with a number.
            Assert.Equal("", board.autoUpdateText!.textField!.TextValue);
            board.PlayStep();
            f.Until(() => raised, "the steps stopped without tickets");
            Assert.Empty(f.Flown);
            Assert.Equal("0", board.autoUpdateText.textField.TextValue);
        }
        finally
        {
            ScoreBoard.onScoreUpdate -= OnUpdate;
        }
    }
}
