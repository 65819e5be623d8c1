/*
 * Follows the app from an offline start through the intro into the lobby, and checks which panel
 * or dialog the player ends up with. StartOffline goes through the real start-up with a ping that
 * answers false, while EnterLobby skips the intro and switches straight to the main scene. The
 * stored settings decide the branch, so each test writes them before entering. Scenes and panels
 * change over frames, so the tests wait with Until and check afterwards.
 */
using Client.Tests.Wiring;
using ORVEL;

namespace Client.Tests.Flow;

/// <summary>The intro's offline branch and what it prepares, and the lobby's login restore, login end and
/// connection reports.</summary>
[Collection("AppState")]
public sealed class IntroAndLobbyTests
{
    /// <summary>
    /// Answers inside the Ping call and ignores the timeout, so the connection check uses no
    /// network and no waiting time.
    /// </summary>
    private sealed class FixedPing(bool online) : INetPing
    {
        public void Ping(float timeoutSeconds, Action<bool> answer) => answer(online);
    }

    /// <summary>
    /// The ping is replaced before StartApp so that the intro already meets the offline answer.
    /// Initialized only says that the start-up task has ended; callers wait for the lobby
    /// themselves.
    /// </summary>
    private static PlatformPanelManager StartOffline(FlowFixture f)
    {
        NetServices.Ping = new FixedPing(false);
        var flow = PlatformPanelManager.StartApp();
        f.Until(() => flow.Initialized, "the start-up task never finished");
        return flow;
    }

    [Fact]
    public void Offline_with_an_acceptable_version_the_intro_enters_the_lobby_at_once()
    {
        using var f = new FlowFixture();
        var flow = StartOffline(f);
        f.Until(() => flow.scene is MainScene, "the lobby never started");
        Assert.Equal(SCENE.MAIN, flow.currentScene);
        Assert.NotEqual("", f.Store.GetString("GransolPlayerFirstLogInDate"));
        f.Until(() => f.Panels.type == PANEL.LOGIN_CHOICE, "without a stored user the login choice never opened");
    }

    [Fact]
    public void Offline_with_a_version_that_must_be_updated_the_intro_stays_behind_the_update_dialog()
    {
        using var f = new FlowFixture();
        // The stored value is DB_APP_VERSION itself, encrypted the way the check reads it, which
        // makes the running version one that must be updated.
        f.Store.SetString(Constants.TOLD_TO_UPDATE_APP, EconomyCipher.Encrypt(ExclusiveConstants.DB_APP_VERSION));
        var flow = StartOffline(f);
        // That something does not happen cannot be awaited, so a fixed 20 frames pass before the
        // scene is checked.
        for (var i = 0; i < 20; i++) f.Host.Step();
        Assert.Equal(SCENE.INTRO, flow.currentScene);
        Assert.True(f.Wiring.Foreground.isPopupShow);
    }

    /// <summary>
    /// A known name is restored. The other three rows give Roduzaz, but only "xyz" leaves a log
    /// entry; the number and the empty text pass silently.
    /// </summary>
    [Theory]
    [InlineData("Doge", CHARACTER.Doge, false)]
    [InlineData("12", CHARACTER.Roduzaz, false)]
    [InlineData("xyz", CHARACTER.Roduzaz, true)]
    [InlineData("", CHARACTER.Roduzaz, false)]
    public void The_stored_character_is_restored_and_anything_else_gives_the_first(string stored, CHARACTER expected, bool logged)
    {
        using var f = new FlowFixture();
        f.Store.SetString("GransolPlayerPreferredCharacter", stored);
        // No row expects Flora, so a call that left the current character alone would fail.
        PlayerProfile.currentCharacter = CHARACTER.Flora;
        // The captured log is static and may hold earlier entries, so only those added after this
        // point are searched.
        var before = Engine.Log.Captured.Count;
        IntroScene.SetSavedCharacter();
        Assert.Equal(expected, PlayerProfile.currentCharacter);
        Assert.Equal((int)expected, GamePlayTracker.Instance.CharacterID);
        Assert.Equal(logged, Engine.Log.Captured.Skip(before).Any(l => l.Contains("character", StringComparison.Ordinal)));
    }

    /// <summary>
    /// The behaviour appears some frames after the switch; the further step gives it a frame to run
    /// before the caller acts on it.
    /// </summary>
    private static MainScene EnterLobby(FlowFixture f, PANEL toPanel)
    {
        f.Flow.SwitchScene(SCENE.MAIN, toPanel);
        f.Until(() => f.Flow.scene is MainScene, "the lobby never started");
        f.Host.Step();
        return (MainScene)f.Flow.scene!;
    }

    [Fact]
    public void A_panel_asked_for_with_a_stored_user_opens_without_a_login_and_without_one_the_login_choice_opens()
    {
        using var f = new FlowFixture();
        WiringFixture.Register();
        var before = NetworkCommunication.Instance.LastRequest;
        EnterLobby(f, PANEL.INVITE_FRIENDS);
        f.Until(() => f.Panels.type == PANEL.INVITE_FRIENDS, "the panel asked for never opened");
        // Compared by reference: the same object means that no new request went out on the way to
        // the panel.
        Assert.Same(before, NetworkCommunication.Instance.LastRequest);

        // This fixture skips Register, so the same panel request meets no stored user. It is
        // disposed before the first one.
        using var g = new FlowFixture();
        EnterLobby(g, PANEL.INVITE_FRIENDS);
        g.Until(() => g.Panels.type == PANEL.LOGIN_CHOICE, "the login choice never opened");
    }

    /// <summary>
    /// The last row shows the order of the checks: the tutorial is still undone there too, yet the
    /// agreement opens, so the terms come before the tutorial.
    /// </summary>
    [Theory]
    [InlineData(true, 0, 0, PANEL.FIRST_TUTORIAL)]     // a guest goes on without the terms
    [InlineData(true, 0, 1, PANEL.GAME_SELECTION)]     // the first-time tutorial is done
    [InlineData(false, 1, 0, PANEL.FIRST_TUTORIAL)]
    [InlineData(false, 0, 0, PANEL.AGREEMENT)]         // the terms are still due
    public void The_end_of_a_login_opens_the_tutorial_game_selection_or_the_agreement(bool guest, int agreed, int tutorialDone, PANEL expected)
    {
        using var f = new FlowFixture();
        f.Store.SetInt("GransolGuestUser", guest ? 1 : 0);
        f.Store.SetInt("GransolPlayerHasAgreedToTerms", agreed);
        f.Store.SetInt("GransolFirstTimeTutorial", tutorialDone);
        var lobby = EnterLobby(f, PANEL.NONE);
        // The login's end is reported only once the panel has fully opened, so that it does not
        // meet a panel change still in progress.
        f.Until(() => f.Panels.type == PANEL.LOGIN_CHOICE && !f.Panels.OpeningNewPanel, "the login choice never opened");
        lobby.OnLoginGameFinished();
        f.Until(() => f.Panels.type == expected, expected + " never opened");
        Assert.Equal(expected == PANEL.FIRST_TUTORIAL, Constants.IS_FIRST_TIME_TUTORIAL);
    }

    [Fact]
    public void Offline_in_the_lobby_with_no_panel_the_no_internet_dialog_keeps_the_account_and_its_queued_credits()
    {
        using var f = new FlowFixture();
        WiringFixture.Register();
        var lobby = EnterLobby(f, PANEL.NONE);
        // The registered user has not agreed to the terms, so the lobby opens the agreement. It
        // must be closed first, because a report with a panel open goes to the panel and shows no
        // dialog.
        f.Until(() => f.Panels.type == PANEL.AGREEMENT && !f.Panels.OpeningNewPanel, "the agreement never opened");
        f.Panels.CloseCurrentPanel(null);
        f.Until(() => f.Panels.type == PANEL.NONE, "the panel never closed");
        GamePlayTracker.Instance.StartTrackinNewGame();
        // Puts one credit in the queue, so there is something to lose if the dialog dropped the
        // account's data.
        ScoreManager.Instance.QueueCredit(ExclusiveConstants.MINIGAME_ID, ExclusiveConstants.MINIGAME_SCORE_EVENT, null, 10,
            GamePlayTracker.Instance.GamePlayID, 5, 0, false, false, false);

        lobby.CheckConnection(false, DIVevo.REST.NONE);
        Assert.True(f.Wiring.Foreground.isPopupShow);
        f.Wiring.Popup.ClosePopup();

        Assert.Equal("u-1", NetworkID.UserID);
        // The credit may sit in the live queue or in the persisted one, so the two are counted
        // together.
        Assert.True(ScoreManager.Instance.PlayEvents.Count + ScoreManager.Instance.PersistedEvents.Count > 0);
    }

    [Fact]
    public void A_connection_report_while_a_panel_is_open_goes_to_the_panel_and_never_to_a_dialog()
    {
        using var f = new FlowFixture();
        var lobby = EnterLobby(f, PANEL.NONE);
        f.Until(() => f.Panels.type == PANEL.LOGIN_CHOICE && !f.Panels.OpeningNewPanel, "the login choice never opened");
        lobby.CheckConnection(false, DIVevo.REST.NONE);
        Assert.False(f.Wiring.Foreground.isPopupShow);
        // TestPanel logs its connection state at each update, so a single false means exactly one
        // report arrived, and it said offline.
        Assert.Equal([false], ((TestPanel)f.Panels.currentPanel!).Connection);
    }
}
