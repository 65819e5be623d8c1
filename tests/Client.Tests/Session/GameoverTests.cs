/*
 * Drives the game-over panel directly, without playing a game, and checks its leaderboard reloads,
 * score submission, best score, late buttons, challenge popup and tutorial masks. A test builds a
 * SessionFixture, puts scores, counters and flags into shared state such as ScoreManager,
 * OfflineCache and the settings store, and in most cases activates the panel before calling the
 * method under test. Results are read back from the panel, that same shared state, or static
 * events. Where the panel works over time, the fixture's host has to be stepped before the result
 * can be checked.
 */
using Engine.Web;
using ORVEL;

namespace Client.Tests.Session;

/// <summary>
/// The tests write to singletons and static fields, so they share a collection: xUnit does not run
/// tests of one collection in parallel with each other.
/// </summary>
[Collection("AppState")]
public sealed class GameoverTests
{
    /// <summary>
    /// The player "me" is third with 700, the same value the reload test puts in BestScoreShown.
    /// </summary>
    private static string FiveRows => SessionFixture.Rows(("u1", 900, 1), ("u2", 800, 2), ("me", 700, 3), ("u4", 600, 4), ("u5", 500, 5));

    /// <summary>
    /// The second value is the connection; the five rows are loaded in every case. Online, a
    /// counter of 3 steps to 4 and 9 to 10 with the held list shown, while 10 starts over at 1 with
    /// a request. A counter of 0 also fetches. Offline, 3 jumps straight to 10, the value that
    /// makes the next online game over fetch.
    /// </summary>
    [Theory]
    // reload counter before, rows held, online -> counter after, whether a request went out, list shown (else the tip)
    [InlineData(3, true, 4, false, true)]
    [InlineData(3, false, 10, false, false)]
    [InlineData(9, true, 10, false, true)]
    [InlineData(10, true, 1, true, true)]
    [InlineData(0, true, 1, true, true)]
    public void The_reload_cycle_of_ten_decides_when_the_list_is_fetched_again(int before, bool online, int after, bool sent, bool listShown)
    {
        using var f = new SessionFixture(online);
        var panel = f.Panel;
        panel.leaderContent!.LoadItem(FiveRows);
        panel.BestScoreShown = 700;
        panel.CountToReload = before;
        ScoreManager.Instance.LastScore = 300;
        panel.GameObject.SetActive(true);
        // Read after the panel is activated, so that a 300 found later can only come from the call
        // below.
        var submittedBefore = panel.SubmittedScore;

        panel.CallLeaderBoard();

        Assert.Equal(after, panel.CountToReload);
        // A request is recognised by its score: SubmittedScore turns into the play's 300 only when
        // one went out.
        Assert.Equal(sent, panel.SubmittedScore == 300 && submittedBefore != 300);
        if (!sent)
        {
            // The tip and the list exclude each other, so a hidden tip stands for a shown list.
            Assert.Equal(listShown, panel.proTip!.ActiveSelf == false);
            Assert.Equal(listShown ? "700" : "700", panel.BestLabel);
        }
    }

    [Fact]
    public void A_failed_request_with_a_list_held_makes_the_next_game_over_fetch()
    {
        using var f = new SessionFixture();
        var panel = f.Panel;
        panel.leaderContent!.LoadItem(FiveRows);
        panel.CountToReload = 2;
        panel.GameObject.SetActive(true);
        panel.OnLeaderFailed();
        // The failure does not count on from 2 to 3 but jumps to the limit, so the held list is
        // not reused for the rest of the cycle.
        Assert.Equal(Gameover.MAX_CACHE, panel.CountToReload);
        Assert.True(panel.proTip!.ActiveSelf);
    }

    /// <summary>
    /// With counter 0 and best 500 already recorded as sent, 500 goes out and the counter becomes
    /// 1. With counter 1 the play's own 300 goes out and the counter becomes 2. When the recorded
    /// score is 400, 500 goes out but the counter stays at 0.
    /// </summary>
    [Theory]
    // "ossc" before, offline best, last offline score sent -> "ossc" after, score sent
    [InlineData(0, 500, 500, 1, 500)]
    [InlineData(1, 500, 500, 2, 300)]
    [InlineData(0, 500, 400, 0, 500)]
    public void The_first_game_over_of_a_run_sends_the_offline_best_once(int ossc, long offlineBest, long lastSent, int osscAfter, long sentScore)
    {
        using var f = new SessionFixture();
        var store = Engine.Settings.Settings.Store;
        store.SetInt(Gameover.OfflineSentCountKey, ossc);
        OfflineCache.Instance.Data.HiScores = new() { [ExclusiveConstants.MINIGAME_ID] = offlineBest };
        CheatCatchManager.Instance.SetLastSubmittedOfflineScoreForGame(ExclusiveConstants.MINIGAME_ID, lastSent);
        ScoreManager.Instance.LastScore = 300;
        f.Panel.GameObject.SetActive(true);
        f.Panel.CallLeaderBoard();
        Assert.Equal(osscAfter, store.GetInt(Gameover.OfflineSentCountKey, 0));
        Assert.Equal(sentScore, f.Panel.SubmittedScore);
    }

    [Fact]
    public void A_play_of_zero_sends_one()
    {
        using var f = new SessionFixture();
        ScoreManager.Instance.LastScore = 0;
        f.Panel.GameObject.SetActive(true);
        f.Panel.CallLeaderBoard();
        Assert.Equal(1, f.Panel.SubmittedScore);
    }

    [Theory]
    [InlineData(false, 25, 0L, "25", 25L)] // a first best is the play's score, never 0
    [InlineData(false, 25, 40L, "40", 40L)]
    [InlineData(true, 25, 40L, "--", 0L)] // a guest
    public void The_best_score_follows_the_offline_best_the_list_and_the_play(bool guest, long score, long offline, string label, long stored)
    {
        using var f = new SessionFixture();
        if (guest) Engine.Settings.Settings.Store.SetString(Gameover.GuestIdKey, "guest-1");
        // With no offline best the dictionary itself is null, so BestScore has to create it before
        // the last assertion can index it.
        OfflineCache.Instance.Data.HiScores = offline > 0 ? new() { [ExclusiveConstants.MINIGAME_ID] = offline } : null;
        ScoreManager.Instance.LastScore = score;
        f.Panel.GameObject.SetActive(true);
        f.Panel.BestScore();
        Assert.Equal(label, f.Panel.BestLabel);
        // For the guest the stored 40 is expected to be replaced by 0, not merely hidden behind
        // the "--" label.
        Assert.Equal(stored, OfflineCache.Instance.Data.HiScores![ExclusiveConstants.MINIGAME_ID]);
    }

    [Fact]
    public void The_submission_runs_once_per_opening_whatever_the_connection_does()
    {
        using var f = new SessionFixture();
        var submits = 0;
        ScoreManager.OnAddCreditDone += Count;
        void Count(bool a, bool b) => submits++;
        try
        {
            f.Panel.GameObject.SetActive(true);
            f.Panel.UpdateBestScore();
            f.Host.Step(5);
            // The connection drops and returns between two UpdateBestScore calls within one
            // opening; neither may start a second submission.
            f.Panel.isConnect = false;
            f.Panel.isConnect = true;
            f.Panel.UpdateBestScore();
            f.Host.Step(5);
            Assert.True(submits <= 1, $"{submits} submissions");
            Assert.NotEqual(1, f.Panel.SubmittedScore);
        }
        finally
        {
            // The event is static and would keep calling this counter in later tests if the
            // handler stayed on it.
            ScoreManager.OnAddCreditDone -= Count;
        }
    }

    [Fact]
    public void The_buttons_come_even_when_no_neighbour_ever_answers_at_every_opening()
    {
        using var f = new SessionFixture();
        PlayerProfile.Name = "";
        // The second pass shows that reopening hides the buttons again and restarts the wait for
        // them.
        for (var opening = 0; opening < 2; opening++)
        {
            f.Panel.GameObject.SetActive(true);
            Assert.False(f.Panel.restartButton!.GameObject.ActiveSelf);
            Assert.False(f.Panel.ButtonsShown);
            f.Host.RunFor(Gameover.ButtonsAtTheLatest + 1);
            Assert.True(f.Panel.restartButton.GameObject.ActiveSelf);
            Assert.True(f.Panel.homeButton!.GameObject.ActiveSelf);
            f.Panel.GameObject.SetActive(false);
        }
    }

    [Fact]
    public void A_popup_that_cannot_show_its_text_still_tells_its_waiters_it_closed()
    {
        using var f = new SessionFixture();
        var closed = 0;
        void OnClosed() => closed++;
        ShowEndGamePopup.onPopupClosed += OnClosed;
        try
        {
            var popup = f.Panel.challenge!;
            popup.textObjectTemplate = null;
            popup.ShowPopup(["Next Bonus", "@", "50"]);
            // Checked without stepping the host: the close must be reported within ShowPopup
            // itself, or code waiting for it would hang.
            Assert.Equal(1, closed);
        }
        finally
        {
            ShowEndGamePopup.onPopupClosed -= OnClosed;
        }
    }

    [Fact]
    public void The_challenge_popup_shows_three_lines_ignores_an_early_tap_and_closes_once_after_a_tap()
    {
        using var f = new SessionFixture();
        var closed = 0;
        void OnClosed() => closed++;
        ShowEndGamePopup.onPopupClosed += OnClosed;
        try
        {
            f.Panel.GameObject.SetActive(true);
            f.Panel.ShowChallenge(["Next Bonus", "@", "1,000"]);
            Assert.True(f.Panel.IsChallenge);
            var text = f.Panel.challenge!.TextObject!;
            Assert.Equal(["Next Bonus", "@", "1,000"], text.Lines.Take(3).Select(l => l.TextValue));
            Assert.False(text.IsClickable);
            // This tap lands while the text is not yet clickable, so it must neither close the
            // popup nor be remembered for later.
            f.Host.Click(new System.Numerics.Vector2(100, 100));
            f.Host.Step(2);
            Assert.Equal(0, closed);
            f.Until(() => text.IsClickable, "the text never became tappable");
            f.Host.Click(new System.Numerics.Vector2(100, 100));
            f.Until(() => closed > 0, "the popup never closed");
            // Running on after the first close gives a repeated close report the chance to appear
            // in the count.
            f.Host.Step(30);
            Assert.Equal(1, closed);
            Assert.False(f.Panel.challenge.GameObject.ActiveSelf);
        }
        finally
        {
            ShowEndGamePopup.onPopupClosed -= OnClosed;
        }
    }

    /// <summary>Opens the panel on the first game over of the first-time tutorial, with the masks answered
    /// by <paramref name="onMask"/>, and starts the submission; returns how many submissions were reported.</summary>
    private static Func<int> FirstTutorialOpening(SessionFixture f, Action<TUTORIAL_MASK, ROBOT_POS, Action> onMask)
    {
        // The flags and the mask handler must be in place before the panel is activated and the
        // submission starts, since they decide whether masks are shown and who answers them.
        Constants.IS_FIRST_TIME_TUTORIAL = true;
        Gameover.FirstTimeTutorialPassed = false;
        SessionSeams.OpenFirstTutorial = onMask;
        var submitted = 0;
        ScoreManager.OnAddCreditDone += (_, _) => submitted++;
        f.Panel.GameObject.SetActive(true);
        f.Panel.UpdateBestScore();
        // Returns a function, not a number, because submissions arrive while the host is stepped
        // later; each call reads the current count.
        return () => submitted;
    }

    [Fact]
    public void The_first_game_over_of_the_first_time_tutorial_shows_the_ticket_then_the_pot_mask_before_submitting()
    {
        using var f = new SessionFixture();
        var masks = new List<(TUTORIAL_MASK, ROBOT_POS)>();
        Action? dismiss = null;
        var submitted = FirstTutorialOpening(f, (mask, robot, done) =>
        {
            masks.Add((mask, robot));
            // Each mask replaces the stored callback, so the first dismissal below answers the
            // ticket mask and the second the pot mask.
            dismiss = done;
        });
        f.Host.Step(3);
        Assert.Equal([(TUTORIAL_MASK.TICKET, ROBOT_POS.BOTTOM_RIGHT)], masks);
        dismiss!();
        f.Host.Step(3);
        Assert.Equal((TUTORIAL_MASK.POT, ROBOT_POS.BOTTOM_LEFT), masks[^1]);
        // The ticket mask alone being answered is not enough; the submission still waits for the
        // pot mask.
        Assert.Equal(0, submitted());
        dismiss!();
        f.Until(() => submitted() > 0, "the submission never followed the masks");
    }

    [Fact]
    public void A_mask_that_never_answers_holds_the_submission_only_for_a_while()
    {
        using var f = new SessionFixture();
        var asked = 0;
        var submitted = FirstTutorialOpening(f, (_, _, _) => asked++);
        // Each of the two masks may hold things up for MaskWait, hence twice that time plus a
        // margin of one.
        f.Host.RunFor(2 * Gameover.MaskWait + 1);
        // Two requests show that a ticket mask left unanswered is followed by the pot mask instead
        // of ending the sequence.
        Assert.Equal(2, asked);
        Assert.True(submitted() > 0, "the submission waited for ever");
    }

    [Fact]
    public void The_game_over_panel_hides_the_stopped_game_behind_it_and_its_disabled_buttons_are_not_see_through()
    {
        using var f = new SessionFixture(true);
        var panel = f.Panel;
        panel.GameObject.SetActive(true);
        panel.overlay!.SetBool(Gameover.OpenParameter, true);
        // Gives the opening animation time to raise the overlay's alpha before it is measured.
        f.Host.Step(60);
        Assert.True(panel.overlay.GetComponent<Engine.UI.CanvasGroup>()!.Alpha >= 0.9f, $"the dimming stands at {panel.overlay.GetComponent<Engine.UI.CanvasGroup>()!.Alpha}");
        // A disabled tint with alpha below 1 would let what lies behind the button show through.
        foreach (var b in new[] { panel.homeButton, panel.restartButton, panel.freeStuffButton, panel.freeButton, panel.shareButton })
            Assert.Equal(1f, b!.Colors.DisabledColor.A);
    }
}
