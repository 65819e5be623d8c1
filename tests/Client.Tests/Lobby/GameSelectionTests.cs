/*
 * Checks the lobby's GameSelection panel and the first-time panel that comes before it. Rules that
 * are static methods, such as CheckLevelRate and InviteTexts, are called directly; the other tests
 * mostly open a panel through HubFixture, click or call it, and step f.Host until the result
 * shows. Much of the state lives in static places (Settings.Store, Constants, PlayerProfile,
 * StripSeams), so a test sets its flags before the panel acts on them, often before it opens.
 * Requests to the server are read from f.Sent and dialogs from f.Popup and f.DialogBody. Both
 * classes belong to the "AppState" collection and so do not run in parallel with each other.
 */
using DIVevo;
using Engine;
using Engine.Settings;
using Engine.UI;
using ORVEL;

namespace Client.Tests.Lobby;

/// <summary>The lobby hub's prompts, daily reply, money buttons in the draw blackout and the first-time chain.</summary>
[Collection("AppState")]
public sealed class GameSelectionTests
{
    /// <summary>
    /// Reads the setting on each access instead of keeping a copy, so it gives the store that is
    /// current once the test's fixture has been built.
    /// </summary>
    private static ISettingsStore Store => Settings.Store;

    /// <summary>
    /// The rows sit on the limits: five games and five launches are both needed, level 2 also needs
    /// half the experience (0.49 fails, 0.5 passes), and level 3 needs none.
    /// </summary>
    [Theory]
    [InlineData(4, 5, 3, 0.9f, false)]       // fewer than five games
    [InlineData(5, 4, 3, 0.9f, false)]       // fewer than five launches
    [InlineData(5, 5, 2, 0.49f, false)]
    [InlineData(5, 5, 2, 0.5f, true)]
    [InlineData(5, 5, 3, 0f, true)]
    public void The_review_prompt_asks_after_five_games_and_launches_by_level_and_experience(int games, int launches, long level, float xp, bool asks)
    {
        using var f = new HubFixture();
        Store.SetInt(GameSelection.LaunchCountKey, launches);
        Assert.Equal(asks, GameSelection.CheckLevelRate(level, xp, games));
        // Asking also stores the level, which the next decision starts from. A refusal writes
        // nothing, so the fallback of 0 comes back.
        Assert.Equal(asks ? (int)level : 0, Store.GetInt(GameSelection.SawReviewKey, 0));
    }

    [Fact]
    public void After_asking_the_review_prompt_waits_two_levels_and_an_accepted_one_never_asks_again()
    {
        using var f = new HubFixture();
        Store.SetInt(GameSelection.LaunchCountKey, 9);
        // The order of these calls matters, since each prompt that asks stores its level. After
        // asking at 2, level 3 is too early, level 4 with 0.4 lacks half the experience, and level
        // 4 with 0.5 asks again.
        Assert.True(GameSelection.CheckLevelRate(2, 0.5f, 5));
        Assert.False(GameSelection.CheckLevelRate(3, 0.9f, 5));
        Assert.False(GameSelection.CheckLevelRate(4, 0.4f, 5));
        Assert.True(GameSelection.CheckLevelRate(4, 0.5f, 5));
        // The stored acceptance outranks everything else: even level 9 with full experience and 50
        // games stays silent.
        Store.SetInt(GameSelection.ReviewKey, 1);
        Assert.False(GameSelection.CheckLevelRate(9, 1f, 50));
    }

    [Fact]
    public void The_invite_prompt_asks_from_level_4_or_at_3_with_half_the_experience_then_two_levels_later()
    {
        using var f = new HubFixture();
        Assert.False(GameSelection.CheckInviteFriend(3, 0.49f));
        // A first prompt at level 4 needs no experience. It stores 4, so level 5 is too early and
        // level 6 asks only from half the experience on: 0.4 fails, 0.5 passes.
        Assert.True(GameSelection.CheckInviteFriend(4, 0f));
        Assert.Equal(4, Store.GetInt(GameSelection.SawInviteKey, 0));
        Assert.False(GameSelection.CheckInviteFriend(5, 1f));
        Assert.False(GameSelection.CheckInviteFriend(6, 0.4f));
        Assert.True(GameSelection.CheckInviteFriend(6, 0.5f));
        Store.SetInt(GameSelection.InviteKey, 1);
        Assert.False(GameSelection.CheckInviteFriend(20, 1f));
    }

    [Fact]
    public void The_invite_texts_give_the_amounts_for_fifty_friends()
    {
        // The title multiplies by fifty friends: 2,500 tickets become 125,000 and $0.20 becomes
        // $10. The message gives the amounts for one friend, with cents.
        var (title, message) = GameSelection.InviteTexts(2500, 0.2f);
        Assert.Equal("Would you like 125,000 free tickets and $10?", title);
        Assert.Equal("Invite 50 friends - For every friend who joins get 2,500 tickets and $0.20!", message);
    }

    [Fact]
    public void Share_texts_are_asked_for_on_the_first_of_every_fifteen_visits()
    {
        using var f = new HubFixture();
        // The counter is static and is moved on by each call, so it has to be put back to 0 before
        // each series.
        Constants.COUNT_SOCIALTEXT = 0;
        // ToArray makes all 31 calls here, before the counter is reset for the second series.
        var asked = Enumerable.Range(1, 31).Where(_ => GameSelection.CountSocialText()).ToArray();
        Assert.Equal(3, asked.Length);
        Constants.COUNT_SOCIALTEXT = 0;
        // This query is lazy: the visits are counted only when the assertion below reads it, after
        // the reset. The first of every fifteen visits gives 1, 16 and 31.
        var runs = Enumerable.Range(1, 31).Select(run => (run, ask: GameSelection.CountSocialText())).Where(r => r.ask).Select(r => r.run);
        Assert.Equal([1, 16, 31], runs);
    }

    /// <summary>
    /// A well-formed reply. Its multiplier of 3 is what the test later looks for in the store.
    /// </summary>
    private const string DailyRecord = "{\"amount\":500,\"multiplier\":3,\"type\":\"TICKET\"}";

    /// <summary>
    /// Each row holds the reply, whether the bonus was already had today, whether the daily then
    /// counts as viewed, and whether the lobby leaves for the daily scene. An empty or unreadable
    /// reply changes nothing, while DAILY_USED marks it as viewed without leaving.
    /// </summary>
    public static TheoryData<string, bool, bool, bool> DailyReplies => new()
    {
        { "", false, false, false },
        { "DAILY_USED", false, true, false },
        { DailyRecord, false, true, true },
        // Another app of the maker paid today's bonus (the shared account file says so): nothing happens.
        { DailyRecord, true, false, false },
        { "{not a record", false, false, false },
    };

    [Theory]
    [MemberData(nameof(DailyReplies))]
    public void The_daily_reply_leaves_for_the_daily_scene_only_with_a_daily_record_not_yet_had_today(string reply, bool hadToday, bool viewed, bool leaves)
    {
        using var f = new HubFixture();
        var gs = f.Open<GameSelection>(PANEL.GAME_SELECTION);
        PlayerProfile.IsDailyViewed = false;
        // Replaces the look into the shared account file with the row's own answer.
        StripSeams.ReceivedDailyToday = () => hadToday;
        // Starts from 1, so that the record's 3 can be told from an untouched value.
        Store.SetInt(Constants.DAILY_BONUS_MULTIPLY, 1);
        gs.OnDaily(reply);
        Assert.Equal(viewed, PlayerProfile.IsDailyViewed);
        Assert.Equal(leaves, PlatformPanelManager.Instance.toScene == SCENE.DAILY);
        Assert.Equal(leaves, Constants.DAILY_INFO is not null);
        // The fallback of -7 occurs in no row, so a key that had been removed would fail instead
        // of passing as 1.
        Assert.Equal(leaves ? 3 : 1, Store.GetInt(Constants.DAILY_BONUS_MULTIPLY, -7));
    }

    [Fact]
    public void The_daily_button_leaves_the_game_selections_answer_to_the_game_selection()
    {
        using var f = new HubFixture();
        var gs = f.Open<GameSelection>(PANEL.GAME_SELECTION);
        var button = gs.GetComponentInChildren<DailyButton>()!;
        PlayerProfile.IsDailyViewed = false;
        // With the bonus already had today, neither listener may act on the reply. The target
        // scene and DAILY_INFO are shared, so a departure started by either of them would show in
        // the checks.
        StripSeams.ReceivedDailyToday = () => true;
        // The reply to the panel's own request is heard by both: the shared file's test holds.
        button.OnDaily(DailyRecord);
        gs.OnDaily(DailyRecord);
        Assert.NotEqual(SCENE.DAILY, PlatformPanelManager.Instance.toScene);
        Assert.Null(Constants.DAILY_INFO);
        Assert.True(button.IsEnabledForTouch);
    }

    /// <summary>The amount of the blur over the carousel in the last frame drawn, or 0 without one.</summary>
    private static float IconBlur(HubFixture f, GameSelection gs)
    {
        var blur = gs.GameIcons!.GetComponent<UiBlur>();
        // Looks in the recorded draw commands for the blur that comes from this very component.
        // With no match FirstOrDefault gives a default command, which the test of Kind turns into
        // 0.
        var cmd = f.Host.Recorder.LastFrame.FirstOrDefault(c => c.Kind == Engine.Rendering.DrawKind.Blur && c.Source == (object?)blur);
        if (cmd.Kind != Engine.Rendering.DrawKind.Blur) return 0f;
        // Also makes sure that the blur lies over the icons and not elsewhere on the screen.
        Assert.Equal(RectTransformUtility.ScreenRect(gs.GameIcons.RectTransform!).Center, cmd.Clip.Center);
        // The command carries the strength of the blur in the alpha of its colour.
        return cmd.Color.A;
    }

    [Fact]
    public void The_carousel_blurs_as_the_game_selection_closes_and_sharpens_as_it_comes_back()
    {
        using var f = new HubFixture();
        var gs = f.Open<GameSelection>(PANEL.GAME_SELECTION);
        Assert.Equal(0f, IconBlur(f, gs));

        f.Panels.OpenPanel(PANEL.WINNERS);
        var closing = new List<float>();
        // Takes one sample per frame while the panel is still active. The limit of 120 ends the
        // loop if the panel never closes.
        while (gs.GameObject.ActiveSelf && closing.Count < 120)
        {
            f.Host.Step();
            // The step may just have switched the panel off or faded it out almost fully; such a
            // frame is no longer a sample of the blur.
            if (gs.GameObject.ActiveSelf && gs.canvasGroup!.Alpha > 0.01f) closing.Add(IconBlur(f, gs));
        }
        // Over the close the icons' drawing goes through a growing blur, the whole blur once 0.5 s are up.
        Assert.True(closing.Count >= 20);
        Assert.True(closing[0] < 0.2f && closing[^1] > 0.9f, string.Join(" ", closing));
        // Pairs each sample with the next one. Equal neighbours are allowed, because the blur may
        // stay at its full strength until the panel is gone.
        Assert.All(closing.Zip(closing.Skip(1)), p => Assert.True(p.Second >= p.First));

        // The change of panels has to be over before the next one is asked for.
        Assert.True(f.Host.RunUntil(() => !f.Panels.OpeningNewPanel, 300));
        f.Panels.OpenPanel(PANEL.GAME_SELECTION);
        f.Host.Step(3);
        var first = IconBlur(f, gs);
        // Three frames into the return most of the blur must still be there, which shows that it
        // fades out instead of being switched off.
        Assert.True(first > 0.5f, "the icons came back sharp at once: " + first);
        Assert.True(f.Host.RunUntil(() => IconBlur(f, gs) == 0f, 60), "the icons stayed blurred");
        Assert.True(f.Host.RunUntil(() => !f.Panels.OpeningNewPanel, 300));
        Assert.Equal(0f, IconBlur(f, gs));
    }

    [Fact]
    public void The_overlay_goes_beneath_the_panels_content_once()
    {
        using var f = new HubFixture();
        var gs = f.Open<GameSelection>(PANEL.GAME_SELECTION);
        gs.AddOverlay();
        // The second call has to find the overlay of the first and add no other.
        gs.AddOverlay();
        var overlays = gs.Transform.Children.Where(c => c.Name == "GameSelectionOverlay").ToList();
        Assert.Single(overlays);
        // Siblings are drawn in order, so index 0 puts the overlay behind all the other content of
        // the panel.
        Assert.Equal(0, overlays[0].GetSiblingIndex());
        Assert.Equal(System.Numerics.Vector3.One, overlays[0].LocalScale);
    }

    /// <summary>
    /// The row stays centred on 0 whatever its number of buttons: five stand 66.667 apart, and
    /// without the wallet four stand 80 apart.
    /// </summary>
    [Theory]
    [InlineData(false, new[] { "BankButton", "OrvelButton", "WalletButton", "FreeButton", "SettingButton" }, new[] { -133.333f, -66.667f, 0f, 66.667f, 133.333f })]
    [InlineData(true, new[] { "BankButton", "OrvelButton", "FreeButton", "SettingButton" }, new[] { -120f, -40f, 40f, 120f })]
    public void The_de_emphasised_style_puts_a_row_of_small_buttons_in_place_of_the_main_ones(bool noWallet, string[] names, float[] xs)
    {
        using var f = new HubFixture();
        // The style and the wallet switch are set before the panel opens, so they are in force
        // when it lays out its buttons. The first-time chain is turned off because its bubbles
        // would cover the row.
        MiniGameProperties.Instance.DeemphasizedUI = true;
        MiniGameProperties.Instance.DisableWallet = noWallet;
        Constants.IS_FIRST_TIME_TUTORIAL = false;
        f.Store.SetInt(GameSelection.InviteKey, 1);          // no prompt over the row
        var gs = f.Open<GameSelection>(PANEL.GAME_SELECTION);
        Assert.All(new[] { gs.freeButton, gs.settingsButton, gs.orvelButton, gs.bankButton, gs.walletButton }, b => Assert.False(b!.GameObject.ActiveSelf));

        var row = gs.DeemphasizedButtonHolder!;
        Assert.True(row.ActiveInHierarchy);
        var shown = row.GetComponentsInChildren<Button>().Where(b => b.GameObject.ActiveInHierarchy).ToList();
        Assert.Equal(names, shown.Select(b => b.Name));
        // Positions in thirds have no exact float value, so they are rounded to three decimals
        // before the comparison.
        Assert.Equal(xs, shown.Select(b => MathF.Round(b.RectTransform!.AnchoredPosition.X, 3)));
        // With a second listener one press would run the button's action twice.
        Assert.All(shown, b => Assert.Equal(1, b.OnClick.ListenerCount));
        foreach (var b in shown)
        {
            var r = RectTransformUtility.ScreenRect(b.RectTransform!);
            Assert.True(r.XMin >= 0 && r.XMax <= f.Host.ScreenWidth && r.YMax <= f.Host.ScreenHeight, b.Name + " lies off the screen: " + r);
        }

        // The winners button of the row opens the winners.
        var winners = shown.Single(b => b.Name == "OrvelButton");
        f.Host.ClickObject(winners.GameObject);
        // Waits for the change of panels to finish as well, not only for the winners to become the
        // current panel.
        Assert.True(f.Host.RunUntil(() => f.Panels.currentPanel?.type == PANEL.WINNERS && !f.Panels.OpeningNewPanel, 300), "the winners did not open");
    }

    [Fact]
    public void The_bank_and_the_wallet_refuse_in_the_draw_blackout_and_send_no_queued_credits()
    {
        using var f = new HubFixture();
        var gs = f.Open<GameSelection>(PANEL.GAME_SELECTION);
        Constants.TIME_TO_DRAW = new TimeToDraw("pot-main", "", 120, -1);    // the server's countdown: two minutes to the draw
        // Opening the panel may have sent requests of its own. Clearing the list leaves only what
        // the two clicks below send.
        f.Sent.Clear();
        gs.ClickBank();
        Assert.Contains("bank is offline", f.DialogBody);
        Assert.Equal(PANEL.GAME_SELECTION, f.Panels.type);
        // Closes the bank's dialog first, so that the text read next can only come from the
        // wallet.
        f.Host.ClickObject(f.Popup.button1!.GameObject);
        f.Host.Step(2);
        gs.ClickWallet();
        Assert.Contains("wallet is offline", f.DialogBody);
        Assert.DoesNotContain(REST.SEND_QUEUED_TICKETS, f.Sent);
        Assert.DoesNotContain(REST.ADD_CREDIT, f.Sent);
    }

    [Fact]
    public void Without_the_charity_pot_the_first_time_chain_is_the_bank_button_raised_by_40_then_the_winners_button()
    {
        // The list of steps is a pure function of whether there is a charity pot. With one, two
        // charity steps go in front and the bank and winners steps follow as before.
        var steps = GameSelection.TutorialSteps(hasCharity: false);
        Assert.Equal([TUTORIAL_MASK.BANK_BTN, TUTORIAL_MASK.ORVELS_BTN], steps.Select(s => s.Mask));
        Assert.Equal(40f, steps[0].Offset.Y);
        Assert.Equal([TUTORIAL_MASK.CHARITY, TUTORIAL_MASK.CHARITY_BTN, TUTORIAL_MASK.BANK_BTN, TUTORIAL_MASK.ORVELS_BTN],
            GameSelection.TutorialSteps(hasCharity: true).Select(s => s.Mask));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Each_button_step_of_the_first_time_chain_rings_the_panels_own_button(bool charity)
    {
        using var f = new HubFixture(charity: charity);
        // With the intro marked as shown and the first-time flag raised, opening the panel starts
        // the chain of bubbles by itself.
        Store.SetInt(FTTutorialPanel.ShowedTutorialsKey, 1);
        Constants.IS_FIRST_TIME_TUTORIAL = true;
        var gs = f.Open<GameSelection>(PANEL.GAME_SELECTION);
        // Finds the button that belongs to a bubble by the bubble's localised text. The step for
        // the charity pot itself is not listed, as it points at the strip and not at a button of
        // this panel.
        var named = new Dictionary<string, Button?>
        {
            [global::Sdk.Localization.LanguageManager.Instance!.GetTextValue("ORVEL.Text.Tutorial.CharityBtn")] = gs.charityButton,
            [global::Sdk.Localization.LanguageManager.Instance!.GetTextValue("ORVEL.Text.Tutorial.BankBtn")] = gs.bankButton,
            [global::Sdk.Localization.LanguageManager.Instance!.GetTextValue("ORVEL.Text.Tutorial.OrvelBtn")] = gs.orvelButton,
        };
        var ringed = 0;
        // The parent of the bank button is the bottom row, whose top edge no bubble may cross.
        var bar = f.Host.ScreenRectOf(gs.bankButton!.Transform.Parent!.GameObject);
        for (var i = 0; i < (charity ? 4 : 2); i++)
        {
            PopupFirstTutorial? bubble = null;
            // The pattern also covers the time when no bubble exists yet: null does not match, so
            // the wait goes on until one can be tapped.
            Assert.True(f.Host.RunUntil(() => (bubble = EngineObject.FindFirstObjectByType<PopupFirstTutorial>()) is { IsClickAble: true }, 120), "bubble " + i);
            // The ring follows its bubble after about half a second, so it must be given time
            // before its position is read.
            f.Host.RunFor(0.6f);
            // The bubble leaves the row of buttons at the bottom clear.
            var box = f.Host.ScreenRectOf(bubble!.background!.GameObject);
            Assert.True(box.YMax <= bar.YMin, $"the bubble {box} overlaps the bottom buttons {bar}");
            if (named.TryGetValue(bubble!.text!.TextValue, out var button))
            {
                // The camera's Y counts upwards from the bottom edge; it is turned over to be
                // compared with the host's rectangles.
                var ring = f.Foreground.GetScreenPosFromParticleCamera(f.Foreground.TutorialCircle!.Transform.Position);
                var at = new System.Numerics.Vector2(ring.X, Engine.Screen.Height - ring.Y);
                var rect = f.Host.ScreenRectOf(button!.GameObject);
                Assert.True(rect.Contains(at), $"the ring at {at} for \"{bubble.text.TextValue}\" is not over {button.GameObject.Name} {rect}");
                // The strip has images named as buttons too. A ring over one of them would point
                // at the strip's button instead of the panel's, so no visible one may lie under
                // its centre.
                Assert.DoesNotContain(f.S.Strip.GetComponentsInChildren<Image>(false), im => im.GameObject.Name.EndsWith("Button", StringComparison.Ordinal)
                    && f.Host.ScreenRectOf(im.GameObject).Contains(at));
                ringed++;
            }
            bubble.Click();
            f.Host.Step(2);
        }
        // With charity there are four bubbles and three rings, the pot's step being the one
        // without a listed button. Without charity both bubbles have one.
        Assert.Equal(charity ? 3 : 2, ringed);
    }

    [Theory]
    [InlineData(false, 2)]
    [InlineData(true, 4)]
    public void The_first_time_chain_shows_each_bubble_in_turn_and_is_stored_as_done(bool charity, int bubbles)
    {
        using var f = new HubFixture(charity: charity);
        Store.SetInt(FTTutorialPanel.ShowedTutorialsKey, 1);
        Constants.IS_FIRST_TIME_TUTORIAL = true;
        var gs = f.Open<GameSelection>(PANEL.GAME_SELECTION);
        var seen = new List<string>();
        for (var i = 0; i < bubbles; i++)
        {
            PopupFirstTutorial? bubble = null;
            Assert.True(f.Host.RunUntil(() => (bubble = EngineObject.FindFirstObjectByType<PopupFirstTutorial>()) is { IsClickAble: true }, 120), "bubble " + i);
            seen.Add(bubble!.text!.TextValue);
            bubble.Click();
            f.Host.RunFor(0.4f);                                // it shrinks away, then the next step
        }
        // A bubble shown twice would fill the loop as well, but would leave fewer distinct texts
        // than bubbles.
        Assert.Equal(bubbles, seen.Distinct().Count());
        // The end of the chain is recorded twice: the flag in memory goes down for this run, and
        // the stored key keeps it for later ones. The circle shared by the steps is removed as
        // well.
        Assert.False(Constants.IS_FIRST_TIME_TUTORIAL);
        Assert.Equal(1, Store.GetInt(GameSelection.FirstTimeTutorialKey, 0));
        Assert.Null(f.Foreground.TutorialCircle);
        Assert.False(f.Foreground.isPopupShow);
        _ = gs;
    }

    [Fact]
    public void Offline_the_first_time_chain_runs_through_at_once_and_is_stored_as_shown()
    {
        using var f = new HubFixture();
        Store.SetInt(FTTutorialPanel.ShowedTutorialsKey, 1);
        var gs = f.Open<GameSelection>(PANEL.GAME_SELECTION);
        f.S.Bar.GameObject.SetActive(false);                    // the strip shows its offline button
        // The flag is raised after the strip has gone offline, and the chain is then started by a
        // direct call. Each step calls back at once without a bubble, so a few frames bring it to
        // its end.
        Constants.IS_FIRST_TIME_TUTORIAL = true;
        gs.CheckFirstTutorial();
        f.Host.Step(5);
        Assert.Null(EngineObject.FindFirstObjectByType<PopupFirstTutorial>());
        Assert.Equal(1, Store.GetInt(GameSelection.FirstTimeTutorialKey, 0));
    }

    [Fact]
    public void A_later_visit_fetches_the_daily_bonus_when_it_is_due()
    {
        using var f = new HubFixture();
        Store.SetInt(FTTutorialPanel.ShowedTutorialsKey, 1);
        // The daily counts as not viewed and the draw as viewed, which together with the finished
        // intro leaves the daily bonus as the thing to fetch.
        PlayerProfile.IsDailyViewed = false;
        PlayerProfile.IsDrawViewed = true;
        f.Open<GameSelection>(PANEL.GAME_SELECTION);
        // The request need not go out in the frame in which the panel opens, so the test waits for
        // it.
        Assert.True(f.Host.RunUntil(() => f.Sent.Contains(REST.DAILY_BONUS), 60), "the daily bonus was not asked for");
    }
}

/// <summary>The first-time panel: the start data, the intro popup once per install and its flags.</summary>
[Collection("AppState")]
public sealed class FirstTimePanelTests
{
    private static ISettingsStore Store => Settings.Store;

    private static FTTutorialPanel Panel(HubFixture f)
    {
        // Raised before opening, so the panel finds the first-time state in place when it starts.
        Constants.IS_FIRST_TIME_TUTORIAL = true;
        return f.Open<FTTutorialPanel>(PANEL.FIRST_TUTORIAL);
    }

    [Fact]
    public void A_first_play_asks_for_the_start_data_and_shows_the_intro_once()
    {
        using var f = new HubFixture(openStrip: false);
        // On a first play, opening the panel asks for the start data and shows the loading state
        // until an answer comes.
        Constants.IS_FIRST_PLAY = true;
        var p = Panel(f);
        Assert.Contains(REST.GET_USER_START, f.Sent);
        Assert.True(f.Foreground.isLoading);
        PlayerProfile.IsTutorialViewed = false;                 // the server has not seen the intro either
        // Even a failed answer has to lead on to the intro, or a new player would be stuck at the
        // loading state. Showing it sets the local flag at once.
        p.HandleOnUserInfoFailed();
        Assert.Equal(1, Store.GetInt(FTTutorialPanel.ShowedTutorialsKey, 0));
        var intro = EngineObject.FindFirstObjectByType<PopupTutorial>(includeInactive: true);
        Assert.True(intro is not null, "no intro; dialog " + f.Foreground.isPopupShow + " " + string.Join("\n", Log.Captured.TakeLast(10)));
        // A repeated call finds the local flag set, so it adds no second popup.
        p.SetTutorial();
        Assert.Single(EngineObject.FindObjectsByType<PopupTutorial>(false));
    }

    [Fact]
    public void The_local_flag_alone_tells_the_server_and_shows_nothing()
    {
        using var f = new HubFixture(openStrip: false);
        // Local and server flags are brought into line. Here only the local one is set, so the
        // server is told; in the next test only the server's is set, so the local one is written
        // and nothing is sent. The intro appears only when both are missing.
        Store.SetInt(FTTutorialPanel.ShowedTutorialsKey, 1);
        PlayerProfile.IsTutorialViewed = false;
        Panel(f).SetTutorial();
        Assert.Contains(REST.TUTORIAL_SAW, f.Sent);
        Assert.Null(EngineObject.FindFirstObjectByType<PopupTutorial>());
    }

    [Fact]
    public void The_server_flag_alone_sets_the_local_one_and_shows_nothing()
    {
        using var f = new HubFixture(openStrip: false);
        PlayerProfile.IsTutorialViewed = true;
        Panel(f).SetTutorial();
        Assert.Equal(1, Store.GetInt(FTTutorialPanel.ShowedTutorialsKey, 0));
        Assert.DoesNotContain(REST.TUTORIAL_SAW, f.Sent);
        Assert.Null(EngineObject.FindFirstObjectByType<PopupTutorial>());
    }

    [Fact]
    public void The_intros_sparkle_goes_with_the_popup_also_when_it_is_taken_away_before_its_last_step()
    {
        using var f = new HubFixture(openStrip: false);
        f.Foreground.OpenStaticPopup(POPUP.NEW_TUTORIAL, null);
        var intro = EngineObject.FindFirstObjectByType<PopupTutorial>()!;
        f.Host.Step();
        Assert.True(f.Foreground.TutorialSparkle is { ActiveSelf: true });
        intro.ClosePopup();                                     // as a screen that replaces it does
        // Gives the closing a frame to take effect, after which the sparkle must be gone together
        // with its popup.
        f.Host.Step();
        Assert.Null(f.Foreground.TutorialSparkle);
    }

    [Fact]
    public void The_intro_takes_four_steps_shows_the_pot_and_closes_once()
    {
        using var f = new HubFixture(openStrip: false);
        // The # is replaced by the amount with thousands separators. An amount of 0 falls back to
        // 1,000, so the text never promises nothing.
        Assert.Equal("Win up to $25,000", PopupTutorial.PrizeText("Win up to $#", 25000));
        Assert.Equal("Win up to $1,000", PopupTutorial.PrizeText("Win up to $#", 0));
        var closed = 0;
        f.Foreground.OpenStaticPopup(POPUP.NEW_TUTORIAL, () => closed++);
        var intro = EngineObject.FindFirstObjectByType<PopupTutorial>()!;
        f.Host.Step();
        // The game's title, not the brand's; the animator's "Step" shows one page at a time.
        Assert.False(intro._GransolTitle!.ActiveSelf);
        Assert.Equal("TUMBLOR 2", intro._MiniGameTitle!.GetComponentInChildren<Text>()!.TextValue);
        var animator = intro.GetComponent<Engine.Animation.Animator>()!;
        // Joins the texts of all active pages, so two pages showing together would give "a|b" and
        // match no single entry of IntroPages.
        string Page() => string.Join("|", intro.GetComponentsInChildren<Text>().Where(t => t.Name.StartsWith("Page", StringComparison.Ordinal)).Select(t => t.TextValue));
        Assert.Equal(LobbyTemplates.IntroPages[0], Page());
        // The first three presses turn pages 1 to 3, and the popup's step, the animator's
        // parameter and the visible text must agree each time. Only the fourth press, below,
        // closes the popup and calls back.
        for (var i = 1; i <= 3; i++)
        {
            f.Host.ClickObject(intro.nextButton!.GameObject);
            f.Host.Step(2);
            Assert.Equal(i, intro.Step);
            Assert.Equal(i, animator.GetInteger(PopupTutorial.StepParameter));
            Assert.Equal(LobbyTemplates.IntroPages[i], Page());
            Assert.Equal(0, closed);
        }
        Assert.Equal("Let's play", intro.nextButton!.GetComponentsInChildren<Text>().Single().TextValue);
        Assert.NotNull(f.Foreground.TutorialSparkle);
        f.Host.ClickObject(intro.nextButton!.GameObject);
        f.Host.Step(2);
        Assert.Equal(1, closed);
        Assert.False(f.Foreground.isPopupShow);
        Assert.Null(f.Foreground.TutorialSparkle);
        Assert.Null(EngineObject.FindFirstObjectByType<PopupTutorial>());
    }
}
