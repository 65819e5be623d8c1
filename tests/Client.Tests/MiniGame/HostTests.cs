/*
 * Drives the mini-game host through whole plays on a headless engine, with FakeGame as the game.
 * HostFixture builds the lobby and the host; EnterGame switches the scene and steps frames until
 * IsPlaying is true, and Finish ends the play. Results are read from the singletons that receive
 * them: ScoreManager for queued units and the last score, GamePlayTracker for the play's id, score
 * and time, and PanelManager for the panel that follows. Bars and tutorial hints can hold a play
 * back, so several tests clear them before letting time run.
 */
using Engine;
using ORVEL;
using ORVEL.MiniGame;

namespace Client.Tests.MiniGame;

[Collection("AppState")]
public sealed class HostTests
{
    [Fact]
    public void The_host_of_the_single_game_build_starts_beside_the_game_over_panel_without_an_error_and_without_a_title_page()
    {
        // Capture starts before the fixture so that lines logged while the host is built are
        // included; only those marked "warn: " are tolerated.
        using var log = Log.Capture();
        using var f = new HostFixture();
        Assert.DoesNotContain(log.Lines, l => !l.StartsWith("warn: ", StringComparison.Ordinal));
        Assert.Null(f.Game._title);
        f.Game.UpdateGameOverHeader(complete: true, completionPercent: 1f);   // no title page: nothing to update
    }

    [Fact]
    public void Entering_the_game_from_the_lobby_starts_a_play_through_the_relays()
    {
        using var f = new HostFixture();
        var before = GamePlayTracker.Instance.GamePlayID;

        f.EnterGame();

        Assert.Equal(SCENE.GAME, f.Flow.currentScene);
        Assert.NotEqual(before, GamePlayTracker.Instance.GamePlayID);
        // A play id is four groups of eight lower-case letters or digits, joined by hyphens.
        Assert.Matches("^[a-z0-9]{8}(-[a-z0-9]{8}){3}$", GamePlayTracker.Instance.GamePlayID);
        var music = Assert.Single(AudioManager.Instance.soundPools, s => s.soundType == SoundType.MUSIC);
        Assert.Equal("bgm", music.ClipName);
        Assert.Equal(0.5f, music.volumeModifier);
        Assert.True(music.audioSource!.Loop);
        Assert.True(f.Game.ShowingGameCanvasLayer);
        Assert.True(f.Flow.GameIsTheFocus);
        Assert.Equal(1, f.ChallengeBar!.Shown);   // the tutorial is done: the challenge bar
        Assert.Equal(0, f.TutorialBar!.Shown);
    }

    [Fact]
    public void A_fresh_install_shows_the_tutorial_bar_then_the_first_step_after_one_second_of_unpaused_play()
    {
        using var f = new HostFixture(tutorialDone: false);
        f.EnterGame();
        Assert.Equal(1, f.TutorialBar!.Shown);

        f.Host.RunFor(3f);                         // the bar keeps the game paused: nothing counts
        Assert.Empty(f.Finger!.Shown);

        f.Flow.ResetInGameTutBar();                // the bar goes away
        f.Host.Step(55);                           // 55 frames: not yet a second of play
        Assert.Empty(f.Finger.Shown);
        // With nothing shown after 55 frames and the step shown after 65, the one-second wait must
        // end within these ten frames.
        f.Host.Step(10);
        Assert.Equal([0], f.Finger.Shown);
        Assert.True(f.Connector.Paused);
    }

    [Fact]
    public void The_first_tutorial_step_can_be_played_and_both_steps_complete()
    {
        using var f = new HostFixture(tutorialDone: false);
        f.EnterGame();
        f.Flow.ResetInGameTutBar();
        f.Until(() => f.Finger!.Shown.Count == 1, "the first step shows");

        // The hint shows and the connector is paused, yet the game may be played: that is how step 0 is done.
        Assert.True(f.Connector.Paused);
        Assert.True(f.Game.InteractionAllowed());
        Assert.Contains("tutorial start", f.Game.Calls);

        // FakeGame reports this flag from TutorialStepComplete, which is how the host learns that
        // the player did the step.
        f.Game.StepDone = true;
        f.Until(() => f.Finger!.Shown.Count == 2, "the second step shows");
        Assert.Equal([0, 1], f.Finger!.Shown);
        Assert.True(f.Game.InteractionAllowed());

        // SetUpNextTutorialStep cleared the flag when step 1 began, so it has to be set again.
        f.Game.StepDone = true;
        f.Until(() => f.Game.TutorialComplete, "the tutorial completes");
        // This is the same key HostFixture presets when tutorialDone is true, so a completed
        // tutorial is skipped on the next start.
        Assert.Equal(1, f.Base.Store.GetInt(Constants.GRAN_SOL_IN_GAME_TUT + ExclusiveConstants.MINIGAME_ID, 0));
        Assert.False(f.Game.InTutorialMode);
        Assert.Contains("tutorial done", f.Game.Calls);
    }

    /// <summary>Factor, final score, platform hidden; score units queued; where the score goes.</summary>
    [Theory]
    [InlineData(1f, 0, false, 0)]
    [InlineData(0.01f, 25, false, 0)]
    [InlineData(1f, 25, false, 25)]
    [InlineData(0.5f, 25, false, 12)]
    [InlineData(1f, 1234, true, 0)]
    public void Game_over_queues_floor_of_factor_times_score_and_hands_the_score_on(float factor, int score, bool hidden, long units)
    {
        using var f = new HostFixture();
        // HostFixture sets the factor to 1, so the row's value must go in after it. Units are
        // rounded down: 0.5 times 25 is 12.5 and queues 12, while 0.01 times 25 is 0.25 and queues
        // none.
        ScoreManager.Instance.SetScoreEventFactorFromDB(factor);
        MiniGameProperties.Instance.HidePlatformVisually = hidden;
        f.EnterGame();

        f.Game.Finish(score);
        // The score is handed on only after GameOverDelay, so the run lasts slightly longer than
        // that.
        f.Host.RunFor(f.Game.GameOverDelay + 0.2f);

        Assert.Equal(units, HostFixture.QueuedScoreUnits());
        Assert.Equal(score, GamePlayTracker.Instance.GameScore);
        Assert.Contains("clean up", f.Game.Calls);
        if (hidden)
        {
            // With the platform hidden the score goes to the local store and the high-score panel
            // opens; no play event is made and nothing is queued, even for 1234 points.
            Assert.Equal(score, f.Base.Store.GetInt(OrvelMiniGameManager.PlatformHiddenScoreKey, -1));
            Assert.Empty(ScoreManager.Instance.PlayEvents);
            Assert.Equal(PANEL.HIGHSCORE, PanelManager.Instance.type);
        }
        else
        {
            Assert.Equal(score, ScoreManager.Instance.LastScore);
            Assert.Equal(PANEL.GAMEOVER, PanelManager.Instance.type);
            Assert.False(f.Base.Store.HasKey(OrvelMiniGameManager.PlatformHiddenScoreKey));
        }
    }

    [Theory]
    [InlineData(false, 2f)]
    [InlineData(true, 0f)]
    public void The_score_reaches_the_game_over_step_after_the_delay_or_at_once(bool instant, float expectedDelay)
    {
        using var f = new HostFixture();
        f.EnterGame();
        // A value no row produces, so reaching 7 can only come from this play's hand-over.
        ScoreManager.Instance.LastScore = -1;
        f.Game.IncreaseScore(7);
        f.Game.GameOver();
        // Set before End starts, because End is the task that waits out the delay or skips it.
        f.Game.InstantGameOver = instant;
        f.Game.StartTask(f.Game.End(0, ""));

        var start = Time.TimeSinceStartup;
        f.Until(() => ScoreManager.Instance.LastScore == 7, "the score is handed over", frames: 400);
        // The margins allow for whole frames: the normal case must land between 1.98 and 2.05
        // seconds.
        Assert.InRange(Time.TimeSinceStartup - start, expectedDelay - 0.02f, expectedDelay + 0.05f);
    }

    [Fact]
    public void The_in_game_banner_is_asked_for_at_most_twice_a_play_and_only_after_the_tutorial()
    {
        using var f = new HostFixture();
        var asks = 0;
        // Answering false means no banner was shown, which makes the host ask again until its
        // limit of two is reached.
        MiniGameSeams.ShowInGameBanner = () => { asks++; return false; };
        f.Game.AllowBannerAds = true;
        f.EnterGame();
        f.Host.RunFor(1f);
        Assert.Equal(0, asks);                     // not while the challenge bar shows
        f.Flow.ResetInGameChallenge();             // the bar goes away
        f.Host.RunFor(2f);
        Assert.Equal(2, asks);

        f.Flow.Restart();
        f.Host.RunFor(1f);
        // The total is cumulative: a restart begins a new play with its own two asks, so 2 becomes
        // 4.
        Assert.Equal(4, asks);
    }

    [Fact]
    public void Quitting_back_to_the_lobby_ends_the_play_and_stops_the_music()
    {
        using var f = new HostFixture();
        f.EnterGame();
        f.Flow.QuitGame();
        f.Host.Step();

        Assert.False(f.Game.IsPlaying);
        Assert.False(f.Game.InteractionAllowed());
        Assert.False(AudioManager.IsPlaying(SoundType.MUSIC));
        Assert.False(f.Flow.GameIsTheFocus);
    }

    [Fact]
    public void A_re_created_host_takes_its_old_bindings_out_of_the_relays()
    {
        using var f = new HostFixture();
        var old = f.Game;
        old.GameObject.SetActive(false);
        EngineObject.Destroy(old.GameObject);
        // Destruction needs a frame to take effect before the second host is built.
        f.Host.Step();
        var second = MiniGameTemplates.Build(null, go => go.AddComponent<FakeGame>()).GetComponent<FakeGame>()!;
        f.Host.Step();

        // EnterGame waits on Parent.MiniGame, which is not the new host, so the scene is switched
        // directly and the second host is polled.
        PlatformPanelManager.Instance.SwitchScene(SCENE.GAME, GameId.MiniGame);
        f.Until(() => second.IsPlaying, "the new host plays");
        Assert.False(old.IsPlaying);
        Assert.Same(second, f.Connector.MiniGameManager);
    }

    [Fact]
    public void A_ticket_event_carries_the_plays_score_id_time_and_character()
    {
        using var f = new HostFixture();
        f.EnterGame();
        // The challenge bar is cleared first so that the 2.5 seconds below count as play time.
        f.Flow.ResetInGameChallenge();
        GamePlayTracker.Instance.CharacterID = 3;
        f.Game.IncreaseScore(40);
        f.Host.RunFor(2.5f);
        f.Game.AwardTicketEvent("GameTumblor2-TicketEvent", new System.Numerics.Vector2(10, 20), false);

        var ev = Assert.Single(ScoreManager.Instance.PlayEvents.Values, e => e.GamePlayID == GamePlayTracker.Instance.GamePlayID);
        // The event keeps its numbers encrypted, so each is decrypted before it is compared.
        Assert.Equal(40, EconomyCipher.DecryptLong(ev.GameScore));
        Assert.Equal(GamePlayTracker.Instance.GamePlayTime, EconomyCipher.DecryptLong(ev.GamePlayTime));
        // Play time is held in whole seconds, so 2.5 seconds may read as 2 or 3.
        Assert.InRange(EconomyCipher.DecryptLong(ev.GamePlayTime), 2, 3);
        Assert.Equal(3, EconomyCipher.DecryptLong(ev.CharacterID));
        Assert.Equal("GameTumblor2", ev.GameName);
        Assert.True(ev.HasBooster);   // shown: it flies from the position even when the caller asks for none
    }

    /// <summary>
    /// Negative time reads as zero, and whole days are dropped rather than added to the hours:
    /// 93784 seconds is one day plus 02h 03m 04s, and only the latter shows.
    /// </summary>
    [Theory]
    [InlineData(0, "00h 00m 00s")]
    [InlineData(-5, "00h 00m 00s")]
    [InlineData(5 * 3600 + 7 * 60, "05h 07m 00s")]
    [InlineData(86400 + 2 * 3600 + 3 * 60 + 4, "02h 03m 04s")]
    [InlineData(12 * 3600 + 34 * 60 + 56, "12h 34m 56s")]
    public void The_item_lock_time_reads_hours_minutes_and_seconds(double seconds, string text) =>
        Assert.Equal(text, OrvelMiniGameManager.UnlockTimeText(seconds));
}
