/*
 * Exercises the pause and high-score panels, each made from its template on a canvas of its own
 * beside the SessionFixture. The order is the same throughout: set the profile, tutorial flag or
 * stored scores, create the panel, call Init, then activate it or add its listeners. The panels
 * take up those values at that point, so values set later would not show in what is checked.
 */
using ORVEL;

namespace Client.Tests.Session;

[Collection("AppState")]
public sealed class SessionPanelTests
{
    [Fact]
    public void Pausing_loads_the_characters_art_once_and_again_only_for_another_character()
    {
        using var f = new SessionFixture();
        var (_, device) = ShellTemplates.BuildCanvas("Panels", null, 1);
        var go = Engine.Resources.Instantiate(PanelManager.PANEL_TEMPLATE_FOLDER + SessionTemplates.PausePanel, device.Transform)!;
        var pause = go.GetComponent<Pause>()!;
        pause.Init();
        PlayerProfile.currentCharacter = CHARACTER.Luna;
        go.SetActive(true);
        Assert.Equal("luna_illustration", Pause.ArtName(CHARACTER.Luna));
        Assert.NotNull(pause.character!.Sprite);
        // Hiding and showing the panel with Luna still chosen must leave the load count at 1; only
        // the change to Doge below brings it to 2.
        go.SetActive(false);
        go.SetActive(true);
        Assert.Equal(1, pause.ArtLoads);
        go.SetActive(false);
        PlayerProfile.currentCharacter = CHARACTER.Doge;
        go.SetActive(true);
        Assert.Equal(2, pause.ArtLoads);
        // A character value without art gives an empty name and does not throw.
        Assert.Equal("", Pause.ArtName((CHARACTER)11));
    }

    [Theory]
    [InlineData(false, true, true)]
    [InlineData(true, false, false)]
    public void During_the_first_time_tutorial_only_resume_works_on_the_pause_panel(bool tutorial, bool home, bool free)
    {
        using var f = new SessionFixture();
        // The flag has to be set before AddListeners, after which the buttons' Interactable state
        // is checked.
        Constants.IS_FIRST_TIME_TUTORIAL = tutorial;
        var (_, device) = ShellTemplates.BuildCanvas("Panels", null, 1);
        var go = Engine.Resources.Instantiate(PanelManager.PANEL_TEMPLATE_FOLDER + SessionTemplates.PausePanel, device.Transform)!;
        var pause = go.GetComponent<Pause>()!;
        pause.Init();
        pause.AddListeners();
        Assert.True(pause.resumeButton!.Interactable);
        Assert.Equal(home, pause.homeButton!.Interactable);
        Assert.Equal(free, pause.freeStuffButton!.Interactable);
    }

    /// <summary>
    /// A last score of 120 beats a best of 100, so 120 is both shown and written back. Against a
    /// best of 150 the stored value stays.
    /// </summary>
    [Theory]
    [InlineData(120, 100, "120", 120)]
    [InlineData(120, 150, "150", 150)]
    public void The_high_score_screen_keeps_the_best_on_the_device(int last, int best, string shown, int stored)
    {
        using var f = new SessionFixture();
        var store = Engine.Settings.Settings.Store;
        store.SetInt(HighScorePanel.ScoreKey, last);
        store.SetInt(HighScorePanel.BestKey, best);
        var (_, device) = ShellTemplates.BuildCanvas("Panels", null, 1);
        var go = Engine.Resources.Instantiate(PanelManager.PANEL_TEMPLATE_FOLDER + SessionTemplates.HighscorePanel, device.Transform)!;
        var panel = go.GetComponent<HighScorePanel>()!;
        panel.Init();
        go.SetActive(true);
        Assert.Equal("120", panel.scoreText!.TextValue);
        Assert.Equal(shown, panel.bestScoreText!.TextValue);
        Assert.Equal(stored, store.GetInt(HighScorePanel.BestKey, 0));
    }

    [Fact]
    public void The_high_score_buttons_pick_only_unlocked_characters()
    {
        using var f = new SessionFixture();
        // The profile holds its level numbers encrypted, so plain values have to go through
        // EncryptLevel first.
        PlayerProfile.Level = new LevelInfo(EncryptLevel(1), EncryptLevel(0), EncryptLevel(100));
        // The pick is random, so one draw could miss a locked character; 200 draws make that
        // unlikely. Roduzaz is accepted whatever its unlock level.
        for (var i = 0; i < 200; i++)
        {
            var c = HighScorePanel.RandomUnlockedCharacter();
            Assert.True(c == CHARACTER.Roduzaz || Constants.UnlockLevel(c) <= 1, $"{c} is locked at level 1");
        }
    }

    private static string EncryptLevel(long v) => Encryption.Encrypt(Constants.KEY_1, Constants.KEY_2, v);
}
