/*
 * Runs the foreground layer of a HubFixture through its pooled effects, its tutorial bubble with
 * highlight, and its level-up popups, then checks the resulting objects, callbacks and stored
 * settings. A test acts on f.Foreground, moves frames on with Step, RunFor or RunUntil on f.Host,
 * and reads the state again; a check made with no step in between proves that the effect is
 * immediate. The using declaration disposes the fixture when its test ends. The layer, the
 * settings store and the constants are reached through static members, so the shared "AppState"
 * collection matters: xUnit does not run tests of one collection in parallel.
 */
using System.Numerics;
using Engine;
using Engine.Settings;
using Engine.UI;
using ORVEL;

namespace Client.Tests.Lobby;

/// <summary>The foreground layer's touch rings, flying tickets, tutorial steps over the strip and level-up chain.</summary>
[Collection("AppState")]
public sealed class ForegroundEffectsTests
{
    /// <summary>
    /// Gives n start points on one row, 30 apart from x = 40: Points(3) is x 40, 70 and 100, all at
    /// y = 500.
    /// </summary>
    private static Vector2[] Points(int n) => Enumerable.Range(0, n).Select(i => new Vector2(40 + i * 30, 500)).ToArray();

    /// <summary>
    /// Tickets are pooled, so one counts as flying while its object is active; the list itself
    /// keeps its length.
    /// </summary>
    private static int Flying(ForegroundManager f) => f.FlyingTickets.Count(t => t.GameObject.ActiveSelf);

    [Fact]
    public void The_pools_are_made_once_however_often_the_layer_is_asked_for()
    {
        using var f = new HubFixture();
        // The fixture already holds a layer. Reading Instance and calling Init again repeats the
        // set-up, and a second run of it would show as another camera or longer pools.
        _ = ForegroundManager.Instance;
        f.Foreground.Init();
        // Passing true makes the search include inactive objects, so a duplicate camera that is
        // switched off would be found too.
        Assert.Single(EngineObject.FindObjectsByType<Engine.Effects.Camera>(true), c => c.GameObject.Name == "ParticleCamera");
        Assert.Equal(ForegroundManager.MAX_TOUCH, f.Foreground.TouchRings.Count);
        // The sequences are compared in order, so the pool must hold exactly FlyingTicket0 to
        // FlyingTicket9, lowest number first.
        Assert.Equal(Enumerable.Range(0, 10).Select(i => "FlyingTicket" + i), f.Foreground.FlyingTickets.Select(t => t.GameObject.Name));
    }

    [Fact]
    public void Eleven_touches_in_one_frame_play_ten_rings()
    {
        using var f = new HubFixture();
        // No frame passes between the touches, so no ring can finish and be used again; the
        // eleventh touch finds all ten busy and adds nothing.
        for (var i = 0; i < 11; i++) f.Foreground.PlayTouchEffectAtPosition(new Vector2(20 * i, 300));
        Assert.Equal(10, f.Foreground.TouchRings.Count(r => r.GameObject.ActiveSelf));
        // The extra 0.1 s carries the run past the end of the rings, which must then have switched
        // themselves off.
        f.Host.RunFor(TouchRing.Duration + 0.1f);
        Assert.All(f.Foreground.TouchRings, r => Assert.False(r.GameObject.ActiveSelf));
        // Starts a fresh ring so that the stop has something to end; without it the last check
        // would pass on rings that were idle already.
        f.Foreground.PlayTouchEffectAtPosition(new Vector2(5, 5));
        f.Foreground.StopAllTouchEffect();
        Assert.All(f.Foreground.TouchRings, r => Assert.False(r.GameObject.ActiveSelf));
    }

    [Fact]
    public void Twelve_tickets_to_the_strip_fly_ten_and_call_back_once_after_the_last_lands()
    {
        using var f = new HubFixture();
        var calls = 0;
        // Twelve start points meet a pool of ten, so two of them get no ticket. The callback
        // belongs to the whole request, not to each ticket.
        f.Foreground.PlayFlyTicketToStripBar(Points(12), () => calls++);
        f.Host.Step();
        Assert.Equal(10, Flying(f.Foreground));
        Assert.Equal(0, calls);
        Assert.True(f.Host.RunUntil(() => calls > 0, 600), "the tickets never landed");
        Assert.Equal(0, Flying(f.Foreground));
        // Further frames give a surplus callback time to arrive; a callback for each ticket would
        // bring the count above 1.
        f.Host.Step(30);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void With_every_ticket_in_the_air_a_request_calls_back_at_once_and_an_empty_one_never()
    {
        using var f = new HubFixture();
        // Takes all ten tickets, and no frame passes before the next requests, so those find none
        // free.
        f.Foreground.PlayFlyTicket(Points(10), null);
        var calls = 0;
        f.Foreground.PlayFlyTicketToStripBar(Points(3), () => calls++);
        // Checked without a step: a request that can start no ticket calls back inside the call
        // itself, so its caller is not left waiting for a landing.
        Assert.Equal(1, calls);
        var bank = 0;
        f.Foreground.PlayFlyTicketToBank(new Vector2(100, 100), () => bank++);   // no free ticket: dropped
        f.Foreground.PlayFlyTicketToStripBar([], () => calls++);
        // Five seconds let the ten tickets fly and give any late callback its chance. The empty
        // request and the dropped bank request must leave the counts at 1 and 0.
        f.Host.RunFor(5f);
        Assert.Equal(1, calls);
        Assert.Equal(0, bank);
    }

    [Fact]
    public void Tickets_with_a_delay_increase_start_one_after_another_and_curve_when_there_are_several()
    {
        using var f = new HubFixture();
        f.Foreground.PlayFlyTicket(Points(3), new Vector2(270, 60), 0.1f, null);
        var t = f.Foreground.FlyingTickets;
        // Ticket i starts after i times 0.1 s, so at 0, 0.1 and 0.2 s. The checks fall between
        // these times: at about 0.017 s only the first moves, at 0.137 s the second has joined,
        // and at 0.237 s the third.
        f.Host.Step(1f / 60f);
        Assert.True(t[0].IsMoving);
        Assert.False(t[1].IsMoving);
        f.Host.RunFor(0.12f);
        Assert.True(t[1].IsMoving);
        Assert.False(t[2].IsMoving);
        f.Host.RunFor(0.1f);
        Assert.True(t[2].IsMoving);
        Assert.True(t[2].CurvePoints.Count > 2, "several tickets fly along curves");

        // Lets the three tickets land first, so that the only active ticket found below is the one
        // from the new request.
        f.Host.RunFor(3f);
        f.Foreground.PlayFlyTicket([new Vector2(50, 50)], new Vector2(270, 60), 0.1f, null);
        Assert.Empty(f.Foreground.FlyingTickets.First(x => x.GameObject.ActiveSelf).CurvePoints);   // one flies straight
    }

    [Fact]
    public void A_tutorial_step_offline_is_skipped_and_calls_back_at_once()
    {
        using var f = new HubFixture();
        f.S.Bar.GameObject.SetActive(false);                    // the strip shows its offline button
        var calls = 0;
        f.Foreground.OpenFirstTutorial(TUTORIAL_MASK.BANK_BTN, ROBOT_POS.BOTTOM_LEFT, () => calls++, default);
        // No frame has run since the request, so a skipped step must call back before
        // OpenFirstTutorial returns. The chain in the lobby relies on this callback to reach its
        // next step.
        Assert.Equal(1, calls);
        Assert.False(f.Foreground.isPopupShow);
        Assert.Null(EngineObject.FindFirstObjectByType<PopupFirstTutorial>());
    }

    [Fact]
    public void A_tutorial_step_refused_while_a_dialog_shows_still_calls_back_so_its_caller_goes_on()
    {
        using var f = new HubFixture();
        // An open dialog makes the layer refuse the bubble. The callback must come all the same,
        // or a chain of steps would stop for good at the refused one.
        f.Foreground.OpenPopup1Btn(POPUP.INFO, "body", "Info", "Ok", null, TextAnchor.UpperCenter);
        var calls = 0;
        f.Foreground.OpenFirstTutorial(TUTORIAL_MASK.POT, ROBOT_POS.BOTTOM_LEFT, () => calls++, default);
        Assert.Equal(1, calls);
        Assert.Null(EngineObject.FindFirstObjectByType<PopupFirstTutorial>());
    }

    [Fact]
    public void A_tutorial_step_shows_the_bubble_with_its_text_highlights_the_element_and_closes_on_a_tap()
    {
        using var f = new HubFixture();
        var calls = 0;
        // The last argument shifts the bubble: a Y of 40 here must come back as the 40 in its
        // local position.
        f.Foreground.OpenFirstTutorial(TUTORIAL_MASK.BANK_BTN, ROBOT_POS.BOTTOM_LEFT, () => calls++, new Vector3(0, 40, 0));
        Assert.True(f.Foreground.isPopupShow);
        var bubble = EngineObject.FindFirstObjectByType<PopupFirstTutorial>()!;
        Assert.Equal(global::Sdk.Localization.LanguageManager.Instance!.GetTextValue("ORVEL.Text.Tutorial.BankBtn"), bubble.text!.TextValue);
        Assert.Equal(40f, bubble.Transform.LocalPosition.Y);
        bubble.Click();                                         // before it has opened: nothing
        Assert.Equal(0, calls);
        // The highlight appears about half a second after the bubble, so 0.6 s covers both the
        // opening and the highlight.
        f.Host.RunFor(0.6f);
        Assert.NotNull(f.Foreground.TutorialCircle);            // a button gets the circle
        Assert.Null(f.Foreground.TutorialRect);
        bubble.Click();
        Assert.Equal(0, calls);                                 // it shrinks away first
        // The callback and the cleared popup flag wait for the closing to end, which 0.4 s covers.
        f.Host.RunFor(0.4f);
        Assert.Equal(1, calls);
        Assert.False(f.Foreground.isPopupShow);

        var circle = f.Foreground.TutorialCircle;
        f.Foreground.OpenFirstTutorial(TUTORIAL_MASK.ORVELS_BTN, ROBOT_POS.BOTTOM_LEFT, null, default);
        f.Host.RunFor(0.6f);
        Assert.Same(circle, f.Foreground.TutorialCircle);       // made once, reused
        // The circle outlives the single steps, so it needs a clean-up call of its own at the end
        // of a chain; the property is null at once afterwards.
        f.Foreground.CleanupFirstTutorialParticle();
        Assert.Null(f.Foreground.TutorialCircle);
    }

    /// <summary>A highlight's outer edge on the screen (top-left origin), through the particle camera.</summary>
    private static Engine.Rect OnScreen(ForegroundManager fg, GameObject go)
    {
        // Outer is the full size of the highlight, so half of it on either side of the centre
        // gives two opposite corners, which are projected separately.
        var half = new Vector3(go.GetComponent<TutorialHighlight>()!.Outer / 2, 0);
        var a = fg.GetScreenPosFromParticleCamera(go.Transform.Position - half);
        var b = fg.GetScreenPosFromParticleCamera(go.Transform.Position + half);
        // The camera's points count Y upwards, the rectangles of the host downwards. Turning them
        // over swaps the corners: with a height of 960, a.Y = 100 and b.Y = 200 give YMin 760 and
        // YMax 860.
        return Engine.Rect.FromMinMax(new Vector2(a.X, Screen.Height - b.Y), new Vector2(b.X, Screen.Height - a.Y));
    }

    /// <summary>
    /// Searches anew on each call, so it gives the bubble of the current step. It needs a bubble to
    /// be open: the null is only silenced for the compiler, not handled.
    /// </summary>
    private static PopupFirstTutorial Bubble() => EngineObject.FindFirstObjectByType<PopupFirstTutorial>()!;

    [Theory]
    [InlineData(TUTORIAL_MASK.TICKET, "TicketGroup")]
    [InlineData(TUTORIAL_MASK.POT, "PrizePot")]
    [InlineData(TUTORIAL_MASK.CHARITY, "CharityPot")]
    [InlineData(TUTORIAL_MASK.BANK_BTN, "BankButton")]
    public void A_steps_highlight_surrounds_the_whole_element_it_points_at_closely(TUTORIAL_MASK mask, string element)
    {
        // The charity pot has to be in the strip, since one of the rows points at it.
        using var f = new HubFixture(charity: true);
        f.Foreground.OpenFirstTutorial(mask, ROBOT_POS.BOTTOM_LEFT, null, default);
        f.Host.RunFor(0.6f);
        // Of the four masks only the bank button is ringed by the circle; the ticket group and the
        // two pots get the rectangle.
        var round = mask == TUTORIAL_MASK.BANK_BTN;
        var go = round ? f.Foreground.TutorialCircle : f.Foreground.TutorialRect;
        Assert.True(go is { ActiveSelf: true }, "no highlight shows");
        // The element is looked up by object name among active and inactive children, and First
        // throws if the strip has none of that name.
        var target = f.Host.ScreenRectOf(f.S.Bar.GetComponentsInChildren<RectTransform>(true).First(r => r.GameObject.Name == element).GameObject);
        var frame = OnScreen(f.Foreground, go!);
        Assert.True(frame.XMin <= target.XMin && frame.YMin <= target.YMin && frame.XMax >= target.XMax && frame.YMax >= target.YMax,
            $"the highlight {frame} does not surround {element} {target}");
        // Only the margin and the pulse beyond it.
        var unit = f.Foreground.GetScreenPosFromParticleCamera(go!.Transform.Position + Vector3.UnitX).X - f.Foreground.GetScreenPosFromParticleCamera(go.Transform.Position).X;
        // unit is the number of screen pixels in one world unit, measured by projecting two points
        // one unit apart. The frame may stand out by margin plus pulse on both sides, hence the 2,
        // with 1 pixel for rounding: a sum of 10 units at 2 pixels each would allow 41.
        var slack = 2 * (TutorialHighlight.Margin + TutorialHighlight.Pulse) * unit + 1;
        // A circle has one diameter, which must cover the longer side. A target of 60 by 40 is
        // therefore compared as 60 by 60, or the shorter side would seem to have too much room.
        var (w, h) = round ? (MathF.Max(target.Width, target.Height), MathF.Max(target.Width, target.Height)) : (target.Width, target.Height);
        Assert.True(frame.Width - w <= slack && frame.Height - h <= slack, $"the highlight {frame} is far larger than {element} {target}");
    }

    [Fact]
    public void A_steps_highlight_goes_with_its_bubble_even_one_closed_before_the_highlight_showed()
    {
        using var f = new HubFixture();
        f.Foreground.OpenFirstTutorial(TUTORIAL_MASK.POT, ROBOT_POS.BOTTOM_LEFT, null, default);
        f.Host.RunFor(0.6f);
        Assert.True(f.Foreground.TutorialRect!.ActiveSelf);
        Bubble().Click();
        f.Host.RunFor(0.4f);
        Assert.False(f.Foreground.TutorialRect.ActiveSelf);     // the pot is not highlighted through the next steps

        f.Foreground.OpenFirstTutorial(TUTORIAL_MASK.BANK_BTN, ROBOT_POS.BOTTOM_LEFT, null, default);
        // The bubble accepts a tap before its highlight is due. Waiting just for that moment
        // closes the step while its highlight is still pending.
        Assert.True(f.Host.RunUntil(() => Bubble().IsClickAble, 60));
        Bubble().Click();                                       // before its highlight's half second
        f.Host.RunFor(1f);
        // Both outcomes are right: the circle was never made, or it exists and stays inactive.
        Assert.True(f.Foreground.TutorialCircle is null or { ActiveSelf: false }, "a closed step's highlight showed");
        Assert.False(f.Foreground.TutorialRect.ActiveSelf);
        Assert.False(f.Foreground.isPopupShow);
    }

    /// <summary>
    /// After the corner, a row holds the bubble's position, the bubble's scale, the robot's Y
    /// scale, the hint's X, and the text's position and scale. The bubble is mirrored by negative
    /// scales: X for the right corners, Y for the top ones. The text repeats those signs to cancel
    /// them: for BOTTOM_RIGHT, -0.3 times -1 is positive again, so it reads the right way round.
    /// </summary>
    [Theory]
    [InlineData(ROBOT_POS.BOTTOM_LEFT, 10f, 51.5f, 0.3f, 0.3f, 1f, 416f, 10f, 64f, 1f, 1f)]
    [InlineData(ROBOT_POS.BOTTOM_RIGHT, -20f, 51.5f, -0.3f, 0.3f, 1f, -416f, -20f, 64f, -1f, 1f)]
    [InlineData(ROBOT_POS.TOP_LEFT, 10f, -20f, 0.3f, -0.3f, -1f, 416f, 10f, -32f, 1f, -1f)]
    [InlineData(ROBOT_POS.TOP_RIGHT, -20f, -20f, -0.3f, -0.3f, -1f, -416f, -20f, -32f, -1f, -1f)]
    public void The_bubble_mirrors_towards_each_corner_and_keeps_its_text_upright_and_its_tap_hint_inside(ROBOT_POS pos,
        float bx, float by, float bsx, float bsy, float rsy, float hintX, float tx, float ty, float tsx, float tsy)
    {
        using var f = new HubFixture();
        f.Foreground.OpenFirstTutorial(TUTORIAL_MASK.BANK_BTN, pos, null, default);
        f.Host.RunFor(0.6f);
        var bubble = EngineObject.FindFirstObjectByType<PopupFirstTutorial>()!;
        var bg = bubble.background!;
        Assert.Equal(new Vector3(bx, by, 0), bg.LocalPosition);
        Assert.Equal(new Vector3(bsx, bsy, 1), bg.LocalScale);
        Assert.Equal(new Vector3(1, rsy, 1), bubble.robot!.LocalScale);
        Assert.Equal(hintX, bubble.buttonImage!.LocalPosition.X);
        Assert.Equal(new Vector3(tx, ty, 0), bubble.text!.RectTransform!.LocalPosition);
        Assert.Equal(new Vector3(tsx, tsy, 1), bubble.text.RectTransform.LocalScale);
        // The bubble's height is not fixed: it follows the text's preferred height plus OFF_SET,
        // compared to two decimals.
        Assert.Equal(bubble.text.PreferredHeight + PopupFirstTutorial.OFF_SET, bg.SizeDelta.Y, 2);

        // On screen: the text reads upright, the robot stands upright in the named corner of the bubble, and
        // the tap hint lies inside the bubble.
        var text = bubble.text.RectTransform.LossyScale;
        Assert.True(text.X > 0 && text.Y > 0, "the text is mirrored: " + text);
        // LossyScale includes the scales of the parents. For the top corners the robot's own Y
        // scale is -1, and only together with the mirrored bubble does it come out positive.
        var robotScale = bubble.robot.LossyScale;
        Assert.True(robotScale.Y > 0, "the robot stands on its head");
        var box = f.Host.ScreenRectOf(bg.GameObject);
        var robot = f.Host.ScreenRectOf(bubble.robot.GameObject);
        var right = pos is ROBOT_POS.BOTTOM_RIGHT or ROBOT_POS.TOP_RIGHT;
        var top = pos is ROBOT_POS.TOP_LEFT or ROBOT_POS.TOP_RIGHT;
        Assert.True(right ? robot.Center.X > box.Center.X : robot.Center.X < box.Center.X, $"robot {robot} on the wrong side of {box}");
        // Screen Y grows downwards, so a robot at the top has its centre above YMin and one at the
        // bottom has it below YMax, with a pixel of tolerance.
        Assert.True(top ? robot.Center.Y < box.YMin + 1 : robot.Center.Y > box.YMax - 1, $"robot {robot} not {(top ? "above" : "below")} {box}");
        var hint = f.Host.ScreenRectOf(bubble.buttonImage.GameObject);
        // The width is tested first because an empty rectangle could lie inside the bubble without
        // anything being visible.
        Assert.True(hint.Width > 0 && hint.XMin >= box.XMin && hint.XMax <= box.XMax && hint.YMin >= box.YMin && hint.YMax <= box.YMax,
            $"the tap hint {hint} lies outside the bubble {box}");
    }

    [Fact]
    public void The_bubble_opens_through_its_animator_and_a_touch_anywhere_closes_it_once_it_rests_closed()
    {
        using var f = new HubFixture();
        var calls = 0;
        f.Foreground.OpenFirstTutorial(TUTORIAL_MASK.BANK_BTN, ROBOT_POS.BOTTOM_LEFT, () => calls++, default);
        var bubble = EngineObject.FindFirstObjectByType<PopupFirstTutorial>()!;
        var animator = bubble.GetComponent<Engine.Animation.Animator>()!;
        Assert.True(animator.GetBool(PopupFirstTutorial.OpenParameter));
        // Three frames are too few for the opening to finish, so the next click falls into the
        // time when the bubble ignores touches.
        f.Host.Step(3);
        f.Host.Click(new System.Numerics.Vector2(5, 5));        // while it opens: nothing
        f.Host.Step();
        Assert.True(animator.GetBool(PopupFirstTutorial.OpenParameter));
        Assert.True(f.Host.RunUntil(() => bubble.IsClickAble, 60), "the opening never made it closable");

        f.Host.Click(new System.Numerics.Vector2(5, 5));        // a corner of the screen, far from the bubble
        f.Host.Step();
        // The accepted touch only clears the animator's parameter. The callback waits until the
        // closing animation has reached the closed state, which is why the count is still 0 here.
        Assert.False(animator.GetBool(PopupFirstTutorial.OpenParameter));
        Assert.Equal(0, calls);
        Assert.True(f.Host.RunUntil(() => calls == 1, 60), "the bubble never closed");
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName(PopupFirstTutorial.ClosedState));
        f.Host.Step(3);
        Assert.Equal(1, calls);
        Assert.Null(EngineObject.FindFirstObjectByType<PopupFirstTutorial>());
    }

    /// <summary>
    /// The level alone decides, so no fixture is needed. The name fixes the multiplier in each row:
    /// Epic 4x, Mega 3x, Super 2x.
    /// </summary>
    [Theory]
    [InlineData(1, "Epic", "4x")]
    [InlineData(2, "Super", "2x")]
    [InlineData(4, "Mega", "3x")]
    [InlineData(6, "Epic", "4x")]
    [InlineData(7, "Mega", "3x")]
    [InlineData(8, "Super", "2x")]
    [InlineData(10, "Epic", "4x")]
    [InlineData(11, "Super", "2x")]
    [InlineData(14, "Mega", "3x")]
    public void The_booster_follows_the_level(long level, string name, string multiplier)
    {
        var b = ForegroundManager.BoosterForLevel(level);
        Assert.Equal((name, multiplier), (b.Name, b.Multiplier));
        Assert.Equal(name switch { "Epic" => BoosterType.EPIC, "Mega" => BoosterType.MEGA, _ => BoosterType.SUPER }, b.Type);
    }

    [Fact]
    public void A_level_up_announces_the_first_character_of_that_level_then_the_booster_then_calls_back_once()
    {
        using var f = new HubFixture();
        // Puts the player at exactly the level where the character unlocks, so the chain has one
        // to announce before the booster.
        var level = Constants.LV_FLORA;
        StripFixture.Player(level: level);
        var ends = 0;
        f.Foreground.CheckUnlockedGame(() => ends++);
        Assert.Equal(POPUP.GOT_FLORA, f.Popup.Type);
        // Each popup's button leads on to the next link of the chain; the two steps afterwards let
        // the next popup take its place.
        f.Host.ClickObject(f.Popup.button1!.GameObject);
        f.Host.Step(2);
        Assert.True(f.Popup.Type is POPUP.BOOSTER_EPIC or POPUP.BOOSTER_MEGA or POPUP.BOOSTER_SUPER);
        Assert.Equal(ForegroundManager.BoosterForLevel(level).Popup, f.Popup.Type);
        Assert.Equal(0, ends);
        // A booster popup can have one button or two. With two the second is pressed, otherwise
        // the only one, and either must end the chain.
        f.Host.ClickObject((f.Popup.IsTwoButton ? f.Popup.button2 : f.Popup.button1)!.GameObject);
        f.Host.Step(2);
        Assert.Equal(1, ends);
        // The stored callback is cleared once it has run, so a later popup cannot call it again.
        Assert.Null(f.Foreground.CallbackLevelUp);
    }

    [Fact]
    public void A_character_already_unlocked_is_skipped_and_the_booster_comes_first()
    {
        using var f = new HubFixture();
        StripFixture.Player(level: Constants.LV_FLORA);
        // Marks the character as unlocked beforehand, which makes the chain pass over it although
        // the level fits.
        Settings.Store.SetInt("GransolPlayerUnlockedFlora", 1);
        f.Foreground.CheckUnlockedGame(null);
        // Works out the expected popup from the layer's own list: the first remaining step that is
        // not yet flagged and belongs to this level. If none is left, FirstOrDefault gives the
        // default value and the booster is expected instead.
        var next = ForegroundManager.CharacterSteps.Skip(1)
            .Where(c => Settings.Store.GetInt(c.FlagKey, 0) == 0)
            .Select(c => c.Popup)
            .FirstOrDefault(p => LevelOf(p) == Constants.LV_FLORA);
        Assert.Equal(next == default ? ForegroundManager.BoosterForLevel(Constants.LV_FLORA).Popup : next, f.Popup.Type);
    }

    /// <summary>
    /// Maps a popup to its unlock level. Popups not listed fall through to LV_DOGE, so a new
    /// character needs its own arm here.
    /// </summary>
    private static int LevelOf(POPUP p) => p switch
    {
        POPUP.GOT_FLORA => Constants.LV_FLORA,
        POPUP.GOT_BOADY => Constants.LV_BOADY,
        POPUP.GOT_GEORGE => Constants.LV_GEORGE,
        POPUP.GOT_AYCE => Constants.LV_AYCE,
        POPUP.GOT_LUNA => Constants.LV_LUNA,
        POPUP.GOT_POPS => Constants.LV_POPS,
        POPUP.GOT_CELESTE => Constants.LV_CELESTE,
        POPUP.GOT_PHIL => Constants.LV_PHIL,
        POPUP.GOT_NOLYC => Constants.LV_NOLYC,
        _ => Constants.LV_DOGE,
    };

    [Fact]
    public void Taking_the_booster_activates_it_offline_and_stores_it_for_a_later_send()
    {
        // Level 8 is a Super level in the table above, so both the popup and the stored type are
        // known beforehand.
        using var f = new HubFixture(level: 8);
        f.Foreground.AwardBooster();
        Assert.Equal(POPUP.BOOSTER_SUPER, f.Popup.Type);
        f.Host.ClickObject(f.Popup.button1!.GameObject);
        f.Host.Step(2);
        // The type is stored as its enum number; the fallback of 0 is what an unwritten key would
        // give.
        Assert.Equal((int)BoosterType.SUPER, Settings.Store.GetInt("GransolOfflineBoosterCache", 0));
    }
}
