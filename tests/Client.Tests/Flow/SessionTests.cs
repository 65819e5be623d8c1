/*
 * Plays game sessions through the flow manager: enter the game, set the challenge counts, end a
 * game, then read the raised events, queued credits and stored values. A challenge is credited
 * only if the counts were set before GameOver and the score reaches the target for the current
 * count. The credit raises the count and shows the popup, and the leaderboard follows once the
 * popup has closed. The tutorial tests depend on a finger template that must be registered before
 * the game is entered and is removed in a finally block. Private fields are reached by reflection
 * where no setter is used.
 */
using System.Reflection;
using Client.Tests.Wiring;
using Engine;
using ORVEL;
using Scene = ORVEL.Scene;

namespace Client.Tests.Flow;

/// <summary>The game session: the control events, pause and resume, the game-over sequence with its challenge
/// credit, the challenge targets and tickets, and the in-game tutorial steps.</summary>
[Collection("AppState")]
public sealed class SessionTests
{
    /// <summary>
    /// The game hands its score over as an encrypted variable that is filled from text, so the
    /// number is formatted without regard to the machine's culture.
    /// </summary>
    private static EncryptedGameVariable Score(long s)
    {
        var v = new EncryptedGameVariable(ENCRYPTTYPE.INT);
        v.EncryptedVariable = s.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return v;
    }

    /// <summary>
    /// Only stores a builder; the object is made when the game scene asks for the template, so this
    /// has to come before EnterGame. The registration outlives the fixture, hence the callers'
    /// finally blocks.
    /// </summary>
    private static void RegisterFingerTutorial() =>
        Resources.RegisterTemplate(PlatformGameScene.FingerTutorialTemplate, parent =>
        {
            var go = new GameObject("FingerTutorial", parent);
            go.AddComponent<TestFingerTutorial>();
            return go;
        });

    /// <summary>
    /// A credit may be in the live queue or already persisted, so both are searched. The event id
    /// is looked for inside the key, whatever else the key contains.
    /// </summary>
    private static bool ChallengeQueued() =>
        ScoreManager.Instance.PlayEvents.Keys.Concat(ScoreManager.Instance.PersistedEvents.Keys)
            .Any(k => k.Contains(ExclusiveConstants.MINIGAME_CHALLENGE, StringComparison.Ordinal));

    [Fact]
    public void Each_control_raises_its_event_and_a_restart_is_never_left_paused()
    {
        using var f = new FlowFixture();
        f.EnterGame();
        var flow = f.Flow;
        // Each row gives the complete list of events in order. Restart raises two, because a game
        // restarted while paused would otherwise stay paused.
        var table = new (Action Act, string[] Raised)[]
        {
            (flow.Restart, ["restart", "resume"]),
            (flow.QuitGame, ["quit"]),
            (flow.RetryLevel, ["retry"]),
            (flow.ShowLevelScreen, ["levels"]),
            (flow.NextLevel, ["next"]),
            (flow.StartGame, ["start"]),
            (() => flow.gameScene!.PauseGame(), ["pause"]),
            (flow.Resume, ["resume"]),
        };
        foreach (var (act, raised) in table)
        {
            f.Events.Clear();
            // Both values are set to something a new play must not keep, so a reset becomes
            // visible in each round.
            flow.tutorialStep = 2;
            flow.GameIsAlreadyOver = true;
            act();
            Assert.Equal(raised, f.Events);
            // Judged by the first event, so Restart counts as navigation although it ends with a
            // resume. Navigation sets the step to 0 and clears the game-over flag; pause and
            // resume keep 2 and true.
            var navigation = raised[0] is not ("pause" or "resume");
            Assert.Equal(navigation ? 0 : 2, flow.tutorialStep);
            Assert.Equal(!navigation, flow.GameIsAlreadyOver);
        }
    }

    [Fact]
    public void A_version_that_must_be_updated_starts_nothing_and_shows_the_update_dialog()
    {
        using var f = new FlowFixture();
        f.EnterGame();
        // Stored only after the game has been entered, since the same check would have stopped
        // that first start.
        f.Store.SetString(Constants.TOLD_TO_UPDATE_APP, EconomyCipher.Encrypt(ExclusiveConstants.DB_APP_VERSION));
        // Drops the start recorded by EnterGame, so an empty list means that this second start
        // raised nothing.
        f.Events.Clear();
        f.Flow.StartGame();
        Assert.Empty(f.Events);
        Assert.True(f.Wiring.Foreground.isPopupShow);
    }

    [Fact]
    public void Pause_opens_the_pause_panel_unless_the_platform_is_hidden_and_the_challenge_bar_keeps_the_hud_hidden()
    {
        using var f = new FlowFixture();
        f.EnterGame();
        f.Flow.Pause(true);
        // Waits until the opening has finished as well, so the close that follows does not meet a
        // half-open panel.
        f.Until(() => f.Panels.type == PANEL.PAUSE && !f.Panels.OpeningNewPanel, "the pause panel never opened");

        f.Panels.CloseCurrentPanel(null);
        f.Until(() => f.Panels.type == PANEL.NONE, "the pause panel never closed");
        MiniGameProperties.Instance.HidePlatformVisually = true;
        f.Flow.Pause(true);
        // A few fixed frames give a wrongly requested panel the chance to appear before its
        // absence is checked.
        for (var i = 0; i < 5; i++) f.Host.Step();
        Assert.Equal(PANEL.NONE, f.Panels.type);

        // A hidden platform keeps the HUD switched off; the HUD part of the test runs with it shown.
        MiniGameProperties.Instance.HidePlatformVisually = false;
        var hud = new GameObject("HUD").AddComponent<InGameUI>();
        typeof(ForegroundManager).GetField("_ingameUI", BindingFlags.NonPublic | BindingFlags.Instance)!.SetValue(f.Wiring.Foreground, hud);
        // In the single-game build a resume touches the HUD only while the game has the focus, so
        // without this line neither check below would test the bar.
        f.Flow.GameIsTheFocus = true;
        f.Flow.isShowChallenge = true;
        f.Flow.Resume();
        Assert.False(hud.GameObject.ActiveSelf);
        f.Flow.isShowChallenge = false;
        f.Flow.Resume();
        Assert.True(hud.GameObject.ActiveSelf);
    }

    /// <summary>
    /// Without configured targets the target is 100 times the count plus one: 100 at 0, 500 at 4,
    /// and none after five. A configured list is indexed by the count, so count 2 in
    /// [50,120,300,600,1000] gives 300.
    /// </summary>
    [Theory]
    [InlineData(null, 0, 100)]
    [InlineData(null, 1, 200)]
    [InlineData(null, 4, 500)]
    [InlineData(null, 5, int.MaxValue)]
    [InlineData("[50,120,300,600,1000]", 2, 300)]
    [InlineData("[50,120,300,600,1000]", 5, int.MaxValue)]
    [InlineData("[50,120]", 2, int.MaxValue)]    // a short list has no target beyond its end
    public void The_built_in_game_s_challenge_target_follows_its_count_and_the_configured_targets(string? special, int count, int target)
    {
        using var f = new FlowFixture();
        if (special is not null) MiniGameProperties.Instance.LoadFrom("{\"specialChallengeNums\":" + special + "}");
        f.EnterGame();
        // 0 stands for counts that are not known yet, which differs from int.MaxValue, where all
        // targets have been met.
        Assert.Equal(0, f.Flow.GetChallengeNum());                 // no counts yet
        f.Flow.SetChallenge(new Dictionary<string, int> { [ExclusiveConstants.MINIGAME_CHALLENGE] = count });
        Assert.Equal(target, f.Flow.GetChallengeNum());
        // The reported number stops at 5, while a game with no entry in the map reports 0.
        Assert.Equal(Math.Min(count, 5), f.Flow.GetChallengeTimes(GameId.MiniGame));
        Assert.Equal(0, f.Flow.GetChallengeTimes(GameId.Slot001));
    }

    [Fact]
    public void Counts_set_empty_start_every_challenge_event_at_zero_and_the_shared_record_only_raises_them()
    {
        using var f = new FlowFixture();
        f.Flow.SetChallenge(null);
        Assert.True(f.Flow.isSetChallenge);
        // Null counts are not the same as no counts: each challenge event in the ticket table gets
        // an entry of zero, and the session counts as set.
        Assert.All(TicketEvent.Events.Keys.Where(k => k.Contains("-Challenge")), k => Assert.Equal(0, f.Flow.Challenges![k]));

        // The higher value wins for each event: 3 against a shared 4 gives 4, and 4 against a
        // shared 2 stays 4. An event found only in the shared record is not added.
        FlowSeams.SharedChallenges = () => new Dictionary<string, int> { ["GameTumblor2-Challenge"] = 4, ["TrekScout-Challenge"] = 2, ["Unknown-Challenge"] = 9 };
        f.Flow.SetChallenge(new Dictionary<string, int> { ["GameTumblor2-Challenge"] = 3, ["TrekScout-Challenge"] = 4 });
        Assert.Equal(4, f.Flow.Challenges!["GameTumblor2-Challenge"]);
        Assert.Equal(4, f.Flow.Challenges["TrekScout-Challenge"]);
        Assert.False(f.Flow.Challenges.ContainsKey("Unknown-Challenge"));

        f.Flow.ClearChallenge();
        Assert.False(f.Flow.isSetChallenge);
        Assert.Empty(f.Flow.Challenges!);
    }

    /// <summary>
    /// The smaller number wins: a table value of 1000 under a cap of 2500 gives 1000, and 3000
    /// under a cap of 2000 gives 2000. With no table entry the result is 2500.
    /// </summary>
    [Theory]
    [InlineData(1000L, 2500L, 1000L)]
    [InlineData(null, 2500L, 2500L)]
    [InlineData(3000L, 2000L, 2000L)]
    public void Challenge_tickets_are_the_table_value_capped_by_the_integrity_amount(long? table, long amount, long expected)
    {
        using var f = new FlowFixture();
        if (table is { } t) TicketEvent.Events[ExclusiveConstants.MINIGAME_CHALLENGE] = t;
        else TicketEvent.Events.Remove(ExclusiveConstants.MINIGAME_CHALLENGE);
        // The amount is kept encrypted in a private field, so the test has to write it in the same
        // form; a plain number would not be readable there.
        typeof(CheatCatchManager).GetField("_challengeTicketsStr", BindingFlags.NonPublic | BindingFlags.Instance)!
            .SetValue(CheatCatchManager.Instance, EconomyCipher.Encrypt(amount));
        Assert.Equal(expected, f.Flow.GetChallengeTickets());
    }

    /// <summary>
    /// At count 1 the target is 200, so the two scores lie on either side of it and show that
    /// reaching the target exactly is enough.
    /// </summary>
    [Theory]
    [InlineData(199, false)]
    [InlineData(200, true)]
    public void A_game_over_that_reaches_the_target_credits_the_challenge_and_the_leaderboard_follows_the_popup(int score, bool credited)
    {
        using var f = new FlowFixture();
        WiringFixture.Register();
        f.EnterGame();
        GamePlayTracker.Instance.StartTrackinNewGame();
        f.Flow.SetChallenge(new Dictionary<string, int> { [ExclusiveConstants.MINIGAME_CHALLENGE] = 1 });
        PlayerProfile.Name = "Ann";

        f.Flow.GameOver(Score(score), 0);
        Assert.Equal(score, ScoreManager.Instance.LastScore);
        Assert.Equal(credited, ChallengeQueued());
        // The credit raises the count within the GameOver call, from 1 to 2.
        Assert.Equal(credited ? 2 : 1, f.Flow.Challenges![ExclusiveConstants.MINIGAME_CHALLENGE]);
        var gameover = f.GameoverPanel!;
        if (credited)
        {
            // The popup announces the next target, worked out from the raised count: 100 times 3
            // is 300.
            Assert.Equal(["Next Bonus", "@", "300"], gameover.Challenge!);
            Assert.DoesNotContain("leaderboard", gameover.Calls);
            // Plays the part of the popup closing. Until then the leaderboard is held back;
            // without a credit there is no popup and it is called straight away.
            ShowEndGamePopup.RaisePopupClosed();
        }
        // Looked up from the end of the list, since a credited game has the challenge call before
        // these two. The leaderboard comes before the best score.
        Assert.Equal("leaderboard", gameover.Calls[^2]);
        Assert.Equal("best", gameover.Calls[^1]);
        // The end score is held encrypted, so it has to be decrypted before it can be compared.
        Assert.Equal(score, EconomyCipher.DecryptLong(f.Flow.EndScore));
    }

    [Fact]
    public void The_fifth_completion_says_awesome_and_later_game_overs_go_straight_to_the_leaderboard()
    {
        using var f = new FlowFixture();
        WiringFixture.Register();
        f.EnterGame();
        GamePlayTracker.Instance.StartTrackinNewGame();
        // Four completions make the target 500, which the next score meets exactly. The count
        // becomes 5 and no target is left to announce, hence the other text.
        f.Flow.SetChallenge(new Dictionary<string, int> { [ExclusiveConstants.MINIGAME_CHALLENGE] = 4 });
        f.Flow.GameOver(Score(500), 0);
        Assert.Equal(["YOU", "ARE", "AWESOME!"], f.GameoverPanel!.Challenge!);
        ShowEndGamePopup.RaisePopupClosed();
        // Empties the record of the first game over, so what follows belongs to the second alone.
        f.GameoverPanel.Calls.Clear();
        f.GameoverPanel.Challenge = null;
        // With five completions the target is int.MaxValue, far above this score, so there is no
        // popup and the count stays at 5.
        f.Flow.GameOver(Score(100000), 0);
        Assert.Null(f.GameoverPanel.Challenge);
        Assert.Equal(5, f.Flow.Challenges![ExclusiveConstants.MINIGAME_CHALLENGE]);
    }

    [Fact]
    public void No_challenge_credit_without_known_counts_and_no_wait_for_a_popup_that_cannot_show()
    {
        using var f = new FlowFixture(gameover: false);
        WiringFixture.Register();
        f.EnterGame();
        GamePlayTracker.Instance.StartTrackinNewGame();

        f.Flow.GameOver(Score(5000), 0);                    // the counts have not arrived
        Assert.False(ChallengeQueued());

        // The first target is 100 and the score is the same 5000 as before, so the earlier missing
        // credit was due to the unknown counts and not to the score.
        f.Flow.SetChallenge(new Dictionary<string, int> { [ExclusiveConstants.MINIGAME_CHALLENGE] = 0 });
        var leaderboard = 0;
        f.Flow.GameOver(Score(5000), 0);                    // credited; there is no game-over panel to show the popup
        Assert.True(ChallengeQueued());
        // Subscribed after the game over, so this handler counts only the close raised on the next
        // line.
        ShowEndGamePopup.onPopupClosed += () => leaderboard++;
        ShowEndGamePopup.RaisePopupClosed();
        Assert.Equal(1, leaderboard);                      // the flow manager did not stay subscribed waiting for it
    }

    [Fact]
    public void The_offline_best_score_rises_only_for_a_game_that_has_an_entry()
    {
        using var f = new FlowFixture();
        f.EnterGame();
        var data = OfflineCache.Instance.Data;
        // The map exists but lacks this game, so the first game over must not create an entry for
        // it.
        data.HiScores = new Dictionary<string, long> { ["Other"] = 1 };
        f.Flow.GameOver(Score(70), 0);
        Assert.False(data.HiScores.ContainsKey(ExclusiveConstants.MINIGAME_ID));
        // With an entry present the best score only goes up: 50 becomes 70, and a later 60 leaves
        // it at 70.
        data.HiScores[ExclusiveConstants.MINIGAME_ID] = 50;
        f.Flow.GameOver(Score(70), 0);
        Assert.Equal(70, data.HiScores[ExclusiveConstants.MINIGAME_ID]);
        f.Flow.GameOver(Score(60), 0);
        Assert.Equal(70, data.HiScores[ExclusiveConstants.MINIGAME_ID]);
    }

    [Fact]
    public void Tutorial_steps_raise_step_events_store_the_flag_at_the_last_and_finish_after_it()
    {
        using var f = new FlowFixture();
        // The step count is static and shared by the test tutorials, so it is set here rather than
        // relied on.
        TestFingerTutorial.Steps = 3;
        RegisterFingerTutorial();
        try
        {
            f.EnterGame();
            Assert.True(f.Flow.CheckTutorial());
            Assert.Equal(3, f.Flow.maxTutorialStep);
            var raised = new List<string>();
            PlatformPanelManager.onFinishedStepTutorial += c => raised.Add("step");
            PlatformPanelManager.onFinishedTutorial += c => raised.Add("done");
            var flags = new List<bool>();
            // One call more than there are steps: calls 1 to 3 raise a step event, and the fourth
            // raises the finishing event.
            for (var i = 0; i < 4; i++)
            {
                f.Flow.FinishedStepTutorial(false);
                flags.Add(f.Flow.IsTutorialComplete());
            }
            Assert.Equal(["step", "step", "step", "done"], raised);
            // The flag is stored by the third call, at the last step, so a player who leaves
            // before the finishing event does not get the tutorial again.
            Assert.Equal([false, false, true, true], flags);
            Assert.Equal(1, f.Store.GetInt("GransolInGameTutorialGameTumblor2"));
        }
        finally { Resources.UnregisterTemplate(PlatformGameScene.FingerTutorialTemplate); }
    }

    [Fact]
    public void The_tutorial_bar_pauses_without_the_pause_panel_and_the_waiting_step_shows_once_the_bar_is_gone()
    {
        using var f = new FlowFixture();
        RegisterFingerTutorial();
        try
        {
            f.EnterGame();
            // The cast works because the finger was built from the template registered above, and
            // it gives access to the list of shown steps.
            var finger = (TestFingerTutorial)f.Flow.gameScene!.Finger!;
            f.Events.Clear();
            f.Flow.ShowInGameTutBar();
            Assert.Equal(["pause"], f.Events);
            Assert.True(f.Flow.isShowTutBar && f.Flow.isShowChallenge);
            // An ordinary pause would open the pause panel, which would cover the bar.
            Assert.Equal(PANEL.NONE, f.Panels.type);
            f.Flow.ShowInGameTutorial(true);                      // the bar is up: no second wait
            f.Flow.ResetInGameTutBar();
            // Still a single pause before the resume, so the tutorial request made while the bar
            // was up did not pause the game again.
            Assert.Equal(["pause", "resume"], f.Events);
            Assert.True(f.Flow.isShowChallenge);                 // the HUD stays hidden for the tutorial that follows

            f.Flow.ShowInGameTutorial(true);                      // waits while the bar is marked up
            f.Host.Step();
            // A frame has passed and nothing is shown, so the step is waiting on the flag and not
            // merely delayed by one frame.
            Assert.Empty(finger.Shown);
            // Clearing the flag is all it takes: the waiting step sees it in the next frame and
            // shows step 0, once.
            f.Flow.isShowTutBar = false;
            f.Host.Step();
            Assert.Equal([0], finger.Shown);
        }
        finally { Resources.UnregisterTemplate(PlatformGameScene.FingerTutorialTemplate); }
    }
}
