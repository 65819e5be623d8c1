/*
 * Checks how the flow manager moves between scenes and how panels, the background and the network
 * affect the game on the way. A switch runs in stages: the open panel closes, the current scene
 * changes, and the scene's behaviour starts a frame later. The tests therefore assert right after
 * a call for what is immediate and use Until for the rest. What the game was told is read from the
 * fixture's Events, cleared after EnterGame because entering records a start.
 * Reachability.Override is static, so tests that set it return it to null in a finally block.
 */
using Client.Tests.Wiring;
using DIVevo;
using Engine;
using ORVEL;

namespace Client.Tests.Flow;

/// <summary>Scene switching, the lobby panels' effect on the game, background and return, and the
/// user-info refresh on returns to the lobby.</summary>
[Collection("AppState")]
public sealed class SceneFlowTests
{
    [Fact]
    public void A_switch_closes_the_open_panel_first_and_keeps_the_old_scene_until_it_has_closed()
    {
        using var f = new FlowFixture();
        f.Open(PANEL.GAME_SELECTION);
        f.Flow.SwitchScene(SCENE.GAME, GameId.MiniGame);
        // No frame has run since the call, so the panel is still closing: the old scene stays
        // current and only toScene names the new one.
        Assert.Equal(SCENE.MAIN, f.Flow.currentScene);
        Assert.Equal(SCENE.GAME, f.Flow.toScene);
        f.Until(() => f.Flow.currentScene == SCENE.GAME, "the switch never finished");
        Assert.Equal(PANEL.NONE, f.Panels.type);
        f.Until(() => f.Events.Contains("start"), "the play never started");
    }

    [Fact]
    public void Without_a_panel_the_switch_goes_on_at_once_and_the_behaviour_follows_a_frame_later()
    {
        using var f = new FlowFixture();
        f.Flow.SwitchScene(SCENE.DAILY, PANEL.NONE);
        Assert.Equal(SCENE.DAILY, f.Flow.currentScene);
        // The scene value changes within the call, but the old behaviour is already gone and the
        // new one has not been created yet.
        Assert.Null(f.Flow.scene);
        f.Until(() => f.Flow.scene is DailyScene, "the daily scene never started");
        f.Until(() => f.Panels.type == PANEL.DAILY_BONUS, "the daily-bonus panel was never asked for");

        f.Flow.SwitchScene(SCENE.MAIN, PANEL.SETTINGS);
        f.Until(() => f.Flow.scene is MainScene, "the lobby never came back");
        // Leaving the daily scene has to take its panel object along, or it would stay behind over
        // the lobby.
        Assert.Null(GameObject.Find("DailyPanel"));
    }

    /// <summary>
    /// Dimming and pausing are separate choices: PAUSE and DAILY_BONUS both dim by 0.8, but only
    /// PAUSE stops the game.
    /// </summary>
    [Theory]
    [InlineData(PANEL.GAME_SELECTION, 0f, true)]
    [InlineData(PANEL.PAUSE, 0.8f, true)]
    [InlineData(PANEL.SETTINGS, 0.25f, false)]
    [InlineData(PANEL.INVITE_FRIENDS, 0.25f, false)]
    [InlineData(PANEL.DAILY_BONUS, 0.8f, false)]
    public void A_lobby_panel_dims_the_game_and_pauses_it_by_its_group(PANEL panel, float dim, bool pauses)
    {
        Assert.Equal(dim, PlatformPanelManager.DimmingFor(panel));
        using var f = new FlowFixture();
        // Called directly, without opening a panel, so its effect can be checked without running
        // frames.
        f.Flow.SwitchingToPanel(panel);
        Assert.NotNull(f.Flow.gameScene);
        Assert.Equal(pauses, f.Events.Contains("pause"));
    }

    [Fact]
    public void Login_panels_hide_the_game_and_outside_the_lobby_nothing_changes()
    {
        using var f = new FlowFixture();
        var game = new GameObject("MiniGame");
        f.Flow.GameUIScene = game;
        // Null means that the game is hidden altogether, unlike 0, which shows it undimmed. That
        // is why GAME_SELECTION below switches the object on again.
        Assert.Null(PlatformPanelManager.DimmingFor(PANEL.LOGIN_CHOICE));
        f.Flow.SwitchingToPanel(PANEL.LOGIN_CHOICE);
        Assert.False(game.ActiveSelf);
        Assert.Null(f.Flow.gameScene);
        f.Flow.SwitchingToPanel(PANEL.GAME_SELECTION);
        Assert.True(game.ActiveSelf);

        f.EnterGame();
        f.Events.Clear();
        // The same panel pauses the game when the lobby is current; in the game scene the call has
        // to return without raising anything.
        f.Flow.SwitchingToPanel(PANEL.GAME_SELECTION);
        Assert.Empty(f.Events);
    }

    /// <summary>
    /// Return 4 refreshes. Return 8 would be the next one due, but the ads are off then, so nothing
    /// is sent; the counter still ends at 0, so a skipped refresh is not carried over to the next
    /// return.
    /// </summary>
    [Fact]
    public void Every_fourth_return_to_the_lobby_refreshes_the_user_info_and_only_with_ads_loaded()
    {
        using var f = new FlowFixture();
        WiringFixture.Register();
        var adsLoaded = true;
        // The lambda reads the local variable at each call, so changing it inside the loop takes
        // effect.
        CreditHooks.AdsLoaded = () => adsLoaded;
        var refreshed = new List<bool>();
        for (var i = 1; i <= 8; i++)
        {
            adsLoaded = i != 8;
            f.EnterGame();
            // Read after entering the game, so a request sent on the way in is not taken for the
            // refresh.
            var before = NetworkCommunication.Instance.LastRequest;
            f.Flow.SwitchScene(SCENE.MAIN, PANEL.NONE);    // no panel: the second half runs at once
            var last = NetworkCommunication.Instance.LastRequest;
            refreshed.Add(last != before && last?.Kind == REST.GET_USER_INFO);
            f.Until(() => f.Flow.scene is MainScene, "the lobby never came back");
        }
        Assert.Equal([false, false, false, true, false, false, false, false], refreshed);
        Assert.Equal(0, f.Flow.CountToSync);
    }

    [Fact]
    public void Background_pauses_a_running_game_and_return_resumes_it_unless_a_panel_is_up()
    {
        using var f = new FlowFixture();
        f.EnterGame();
        f.Events.Clear();
        f.Host.SetPaused(true);
        f.Host.SetPaused(false);
        Assert.Equal(["pause", "resume"], f.Events);

        f.Open(PANEL.PAUSE);
        // Opening the pause panel can raise events of its own, so the list is emptied before the
        // trip to the background.
        f.Events.Clear();
        f.Host.SetPaused(true);
        f.Host.SetPaused(false);
        Assert.Empty(f.Events);
    }

    /// <summary>
    /// Each refusal has a single cause: the second row is online but on the game-over panel, the
    /// third is on an allowed panel but offline.
    /// </summary>
    [Theory]
    [InlineData(PANEL.SETTINGS, true, true)]
    [InlineData(PANEL.GAMEOVER, true, false)]
    [InlineData(PANEL.SETTINGS, false, false)]
    public void A_return_to_the_lobby_resends_the_queue_only_online_and_never_from_the_game_over_panel(PANEL panel, bool online, bool sends)
    {
        using var f = new FlowFixture();
        WiringFixture.Register();
        Engine.Web.Reachability.Override = online ? Engine.Web.NetworkReachability.ViaLocalArea : Engine.Web.NetworkReachability.NotReachable;
        try
        {
            NetworkListener.Instance.IsNetworkReachable(false);
            f.Open(panel);
            Assert.Equal(sends, f.Panels.ShouldResendOnReturn());
        }
        finally { Engine.Web.Reachability.Override = null; }
    }

    [Fact]
    public void Before_the_first_user_info_the_background_saves_and_pauses_nothing()
    {
        using var f = new FlowFixture();
        f.EnterGame();
        f.Events.Clear();
        // Set only now because the fixture's constructor turns the flag off and the game has to be
        // running for a pause to be possible.
        Constants.IS_FIRST_PLAY = true;
        f.Host.SetPaused(true);
        Assert.Empty(f.Events);
        Assert.False(f.Store.HasKey(Constants.OFF_LINE_ENCRYPT));
    }

    /// <summary>
    /// The list is joined with a bar: "5" becomes "5|" and the current hour stamp, while an empty
    /// list stays empty.
    /// </summary>
    [Theory]
    [InlineData("", "")]
    [InlineData("5", "5|")]
    public void A_return_while_offline_appends_the_hour_only_to_a_list_already_begun(string stored, string prefix)
    {
        using var f = new FlowFixture();
        WiringFixture.Register();
        Engine.Web.Reachability.Override = Engine.Web.NetworkReachability.NotReachable;
        try
        {
            // Passes the overridden state on to the listener before the return is simulated.
            NetworkListener.Instance.IsNetworkReachable(false);
            f.Store.SetString(Constants.OFFLINE_TIME_KEY, stored);
            f.Flow.ReturnFromBackground();
            var hours = f.Store.GetString(Constants.OFFLINE_TIME_KEY);
            if (stored.Length == 0) Assert.Equal("", hours);
            else Assert.Equal(prefix + (long)Utilities.GetUTCTimeStampOnlyHour(), hours);
        }
        finally { Engine.Web.Reachability.Override = null; }
    }

    /// <summary>
    /// Id 1 stores the invite answer and, on yes, opens the invite panel; id 0 stores the review
    /// answer. The default of -1 tells a stored no from a missing key.
    /// </summary>
    [Fact]
    public void The_alert_answers_store_the_choice_and_other_ids_change_nothing()
    {
        using var f = new FlowFixture();
        f.Flow.OnAlert(false, 1);
        Assert.Equal(0, f.Store.GetInt("GransolUserInvitePopup", -1));
        f.Flow.OnAlert(true, 1);
        Assert.Equal(1, f.Store.GetInt("GransolUserInvitePopup", -1));
        f.Until(() => f.Panels.type == PANEL.INVITE_FRIENDS, "the invite panel never opened");
        f.Flow.OnAlert(false, 0);
        Assert.Equal(0, f.Store.GetInt("GransolUserReview", -1));
        // Both keys hold known values by now, with the review at 0, so a yes wrongly stored there
        // under id 7 would show up as 1.
        f.Flow.OnAlert(true, 7);
        Assert.Equal(0, f.Store.GetInt("GransolUserReview", -1));
        Assert.Equal(1, f.Store.GetInt("GransolUserInvitePopup", -1));
    }
}
