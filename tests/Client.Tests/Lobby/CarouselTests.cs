/*
 * Checks the lobby carousel in two halves: the pure arithmetic of CarouselMath, and the live
 * carousel on the game-selection and first-time panels. The first half needs no engine and
 * compares single results. The second opens a panel through HubFixture, steps frames, sends
 * pointer input or sets the spin rate, and then reads the icons or toScene, the scene the flow
 * manager is heading for. Angles are in degrees, rates in degrees per second, and the idle times
 * and rates tested in the first half explain those expected in the second.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using ORVEL;

namespace Client.Tests.Lobby;

/// <summary>The carousel's arithmetic: scale by screen position, wrap, drag rates, drift and friction.</summary>
public sealed class CarouselMathTests
{
    /// <summary>
    /// Between 0.425 and 0.575 the scale is at its largest, and a point outside the screen on
    /// either axis gets the smallest. In between it grows with the square of the distance from the
    /// nearer edge: 0.8 is 0.2 from the edge, 0.2 / 0.425 is about 0.47, squared about 0.22, and
    /// 0.75 + 0.7 * 0.22 gives about 0.905.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.5f, 1.45f)]
    [InlineData(0.425f, 0.425f, 1.45f)]
    [InlineData(0.575f, 0.575f, 1.45f)]
    [InlineData(1.43f, 0.5f, 0.75f)]
    [InlineData(0.5f, -0.43f, 0.75f)]
    [InlineData(0.8f, 0.8f, 0.75f + 0.7f * (0.2f / 0.425f) * (0.2f / 0.425f))]
    public void Icons_grow_towards_the_middle_band_and_are_smallest_off_screen(float x, float y, float expected) =>
        Assert.Equal(expected, CarouselMath.ScaleFromViewport(1.45f, 0.75f, new Vector2(x, y)), 4);

    /// <summary>
    /// The two coordinates are averaged first: (0.1 + 0.3) / 2 = 0.2, which gives the same 0.905 as
    /// 0.8 does on the other side.
    /// </summary>
    [Fact]
    public void An_icon_averaging_0_2_takes_the_square_ramp() =>
        Assert.Equal(0.75f + 0.7f * MathF.Pow(0.2f / 0.425f, 2), CarouselMath.ScaleFromViewport(1.45f, 0.75f, new Vector2(0.1f, 0.3f)), 4);

    /// <summary>
    /// The arc's length of 180 is added or taken away until the angle fits. 365 needs it twice: 365
    /// - 180 = 185, then 185 - 180 = 5.
    /// </summary>
    [Theory]
    [InlineData(185f, 5f)]
    [InlineData(-5f, 175f)]
    [InlineData(90f, 90f)]
    [InlineData(365f, 5f)]
    public void An_angle_leaving_one_end_of_the_arc_re_enters_at_the_other(float a, float expected) =>
        Assert.Equal(expected, CarouselMath.Wrap(a, 0, 180), 3);

    [Fact]
    public void A_steady_upward_drag_approaches_minus_30_degrees_per_second()
    {
        var click = new Vector2(0.5f, 0.3f);
        var start = click;
        var rates = new List<float>();
        for (var i = 0; i < 12; i++)
        {
            // The start point trails the pointer by moving halfway to it before each move of 0.01.
            // The gap is therefore 0.01, 0.015, 0.0175 and so on towards 0.02, and at 1500 per
            // unit the rate goes from -15 over -22.5 and -26.25 towards -30.
            start = (start + click) / 2;
            click += new Vector2(0, 0.01f);
            rates.Add(CarouselMath.DragRate(start, click));
        }
        Assert.Equal(-15f, rates[0], 3);
        Assert.Equal(-22.5f, rates[1], 3);
        Assert.Equal(-26.25f, rates[2], 3);
        Assert.InRange(rates[^1], -30f, -29.9f);
    }

    /// <summary>
    /// The sideways movement of 0.02 outweighs the upward 0.005, so it alone sets the rate: 1500 *
    /// 0.02 = 30, positive because the drag goes to the left.
    /// </summary>
    [Fact]
    public void A_sideways_drag_spins_by_the_horizontal_movement() =>
        Assert.Equal(1500f * 0.02f, CarouselMath.DragRate(new Vector2(0.52f, 0.5f), new Vector2(0.5f, 0.505f)), 3);

    /// <summary>
    /// Null means that the drift leaves the rate alone. In the second second of rest the rate is
    /// five times the idle time, so 1.5 gives 7.5; at 2.5 seconds it has settled at 7.
    /// </summary>
    [Theory]
    [InlineData(0.9f, null)]
    [InlineData(1.5f, 7.5f)]
    [InlineData(1.99f, 9.95f)]
    [InlineData(2.5f, 7f)]
    public void After_a_second_of_rest_the_carousel_drifts(float idle, float? rate) => Assert.Equal(rate, CarouselMath.Drift(idle));

    /// <summary>
    /// One frame of a thirtieth must slow the spin as much as two of a sixtieth: 100 * 0.975 *
    /// 0.975 is about 95.06 either way.
    /// </summary>
    [Fact]
    public void Friction_is_0_975_a_sixtieth_and_does_not_follow_the_frame_rate()
    {
        Assert.Equal(97.5f, CarouselMath.ApplyFriction(100, 1f / 60f), 3);
        var at60 = CarouselMath.ApplyFriction(CarouselMath.ApplyFriction(100, 1f / 60f), 1f / 60f);
        Assert.Equal(at60, CarouselMath.ApplyFriction(100, 1f / 30f), 2);
    }
}

/// <summary>The carousel on the game-selection and first-time panels: locks, the unlock fill, taps and spins.</summary>
[Collection("AppState")]
public sealed class CarouselTests
{
    [Fact]
    public void A_locked_icon_ignores_taps_until_the_level_is_reached_then_fills_for_40_frames_and_stores_the_unlock()
    {
        using var f = new HubFixture(level: 4);
        f.Open<GameSelection>(PANEL.GAME_SELECTION);
        var icon = f.Icon<GameSelection>(GameId.MiniGame);
        // The player is at level 4, so a required 5 locks the icon; UpdateChallenge makes it take
        // up the new level.
        icon.UnlockLevel = 5;
        icon.UpdateChallenge();
        f.Host.Step(3);
        Assert.True(icon.IsLocked);
        Assert.True(icon.LevelText!.GameObject.ActiveInHierarchy);
        Assert.Equal("Lv 5", icon.LevelText.TextValue);          // the padlock tells the level that opens it
        Assert.Equal(0f, icon.LoadingProgress);
        Assert.False(icon.ClickButton());
        Assert.False(icon.IsLoading);

        // Reaching the level does not open the icon by itself; the next tap does.
        StripFixture.Player(level: 5);
        Assert.False(icon.ClickButton());                       // the tap starts the fill, not the game
        Assert.True(icon.IsLoading);
        // The fill is counted in frames: still short after 39, complete with the 40th. Only then
        // is the unlock read from the store.
        f.Host.Step(39);
        Assert.False(icon.IsLoaded, "filled after 39 frames: " + icon.LoadingProgress);
        f.Host.Step(1);
        Assert.True(icon.IsLoaded);
        Assert.Equal(1, f.Store.GetInt(GameIconButton.UnlockKeyPrefix + "MiniGame", 0));
        // The tap that opened the icon must not also have started the game.
        Assert.NotEqual(SCENE.GAME, PlatformPanelManager.Instance.toScene);
    }

    [Fact]
    public void An_icon_found_unlocked_shows_a_full_fill_and_a_tap_on_it_starts_the_game()
    {
        using var f = new HubFixture(level: 3);
        f.Open<GameSelection>(PANEL.GAME_SELECTION);
        var icon = f.Icon<GameSelection>(GameId.MiniGame);
        f.Host.Step(3);
        Assert.False(icon.IsLocked);
        Assert.True(icon.IsLoaded);
        Assert.Equal(1f, icon.LoadingProgress);

        // Goes through the pointer, not ClickButton, so the hit area is tested as well.
        f.Host.Click(HubFixture.Centre(icon.HitArea!));
        f.Host.Step(2);
        Assert.Equal(SCENE.GAME, PlatformPanelManager.Instance.toScene);
    }

    [Fact]
    public void Once_challenges_are_known_the_game_shows_its_stars_and_more_games_shows_none()
    {
        using var f = new HubFixture(level: 3);
        f.Open<GameSelection>(PANEL.GAME_SELECTION);
        // Even a null challenge counts as an answer here and lets the icons become ready, within
        // 60 frames at most.
        PlatformPanelManager.Instance.SetChallenge(null);
        var game = f.Icon<GameSelection>(GameId.MiniGame);
        var more = f.Icon<GameSelection>(GameId.MoreGames);
        Assert.True(f.Host.RunUntil(() => game.IsReady && more.IsReady, 60));
        Assert.True(game.Star!.GameObject.ActiveInHierarchy);
        // Inactive star bars are searched too, so this holds whether the icon has a hidden bar or
        // none.
        Assert.DoesNotContain(more.GetComponentsInChildren<StarBar>(includeInactive: true), s => s.GameObject.ActiveInHierarchy);
    }

    /// <summary>A tap at the middle of the game's picture through the pointer, in the carousel's states: at rest,
    /// drifting, spinning down after a swipe, in a wide window after a resize, as one quick click within a frame
    /// and as a press held for a few frames.</summary>
    [Theory]
    [InlineData("rest", false)]
    [InlineData("rest", true)]
    [InlineData("drifting", false)]
    [InlineData("drifting", true)]
    [InlineData("spinning", false)]
    [InlineData("wide", false)]
    [InlineData("held", false)]
    public void A_tap_in_the_middle_of_a_visible_unlocked_card_starts_its_game(string state, bool quick)
    {
        using var f = new HubFixture(level: 3);
        // Resized before the panel opens, so the panel is laid out for the wide window from the
        // start.
        if (state == "wide") f.Host.Resize(1200, 900);
        f.Open<GameSelection>(PANEL.GAME_SELECTION);
        var carousel = f.Carousel<GameSelection>();
        var icon = f.Icon<GameSelection>(GameId.MiniGame);
        f.Host.Step(3);
        // Long enough at rest for the drift to have taken over, which it does after one second.
        if (state == "drifting") f.Host.RunFor(2.5f);
        if (state == "spinning") { carousel.Rate = 30; f.Host.Step(2); }
        // Taken only now, because drift or spin has moved the icon since the panel opened.
        var p = HubFixture.Centre(icon.HitArea!);
        // A card off screen could not be hit, so this tells a bad position from a tap that was
        // ignored.
        Assert.InRange(p.X, 1, Screen.Width - 1);
        if (quick)
        {
            f.Host.Tap(p);
            f.Host.Step();
        }
        else
        {
            f.Host.PointerMove(p);
            f.Host.PointerDown(p);
            // Twelve frames make a long press; one frame still keeps press and release in separate
            // frames, unlike the quick tap above.
            f.Host.Step(state == "held" ? 12 : 1);
            f.Host.PointerUp(p);
        }
        f.Host.Step(2);
        Assert.Equal(SCENE.GAME, PlatformPanelManager.Instance.toScene);
    }

    [Fact]
    public void A_tap_starts_nothing_while_a_dialog_shows()
    {
        using var f = new HubFixture(level: 3);
        f.Open<GameSelection>(PANEL.GAME_SELECTION);
        var icon = f.Icon<GameSelection>(GameId.MiniGame);
        f.Host.Step(3);
        f.Foreground.OpenPopup1Btn(POPUP.INFO, "body", "Info", "Ok", null, Engine.UI.TextAnchor.UpperCenter);
        // ClickButton is called directly, so it is the icon that refuses the tap, not the dialog
        // covering it.
        Assert.False(icon.ClickButton());
        Assert.NotEqual(SCENE.GAME, PlatformPanelManager.Instance.toScene);
    }

    [Fact]
    public void During_the_first_time_tutorial_the_built_in_game_stays_locked_but_the_play_button_starts_it()
    {
        // Level 9 rules the level out as the reason for the lock; only the tutorial is left.
        using var f = new HubFixture(level: 9, openStrip: false);
        Constants.IS_FIRST_TIME_TUTORIAL = true;
        var panel = f.Open<FTTutorialPanel>(PANEL.FIRST_TUTORIAL);
        var icon = f.Icon<FTTutorialPanel>(GameId.MiniGame);
        f.Host.Step(3);
        Assert.True(icon.IsLocked);
        Assert.False(icon.LevelText!.GameObject.ActiveInHierarchy);   // no level: the player has reached it
        Assert.False(icon.ClickButton());
        Assert.True(GameIconButton.TutorialGame(GameId.WindleCopse));
        Assert.True(GameIconButton.TutorialGame(GameId.Slot001));
        Assert.False(GameIconButton.TutorialGame(GameId.MiniGame));

        // The play button goes its own way to the game and is not held back by the icon's lock.
        f.Host.ClickObject(panel.playButton!.GameObject);
        f.Host.Step(2);
        Assert.Equal(SCENE.GAME, PlatformPanelManager.Instance.toScene);
    }

    [Fact]
    public void On_the_first_time_panel_the_built_in_game_stays_in_the_middle_facing_the_player()
    {
        using var f = new HubFixture(level: 1, openStrip: false);
        Constants.IS_FIRST_TIME_TUTORIAL = true;
        f.Open<FTTutorialPanel>(PANEL.FIRST_TUTORIAL);
        var carousel = f.Carousel<FTTutorialPanel>();
        Assert.Equal([GameId.MiniGame], carousel.Buttons.Select(b => b.GameName));
        var icon = f.Icon<FTTutorialPanel>(GameId.MiniGame);
        // Long enough for the drift to have carried a moving carousel through a whole turn of its arc.
        f.Host.RunFor(12f);
        // Compared exactly: the lone icon must not have moved at all, and the swipe below must
        // leave it just there too.
        Assert.Equal(LobbyTemplates.FrontDegree, icon.Angle);
        Assert.Equal(CarouselMath.kMaxScale, icon.Transform.LocalScale.X, 3);
        Assert.InRange(HubFixture.Centre(icon.HitArea!).X, Screen.Width / 2f - 1, Screen.Width / 2f + 1);

        // A swipe does not carry it away either.
        var swipe = DragLeft(f, carousel);
        f.Host.PointerUp(swipe);
        f.Host.RunFor(3f);
        Assert.Equal(LobbyTemplates.FrontDegree, icon.Angle);
    }

    [Fact]
    public void A_drag_on_the_carousel_spins_it_friction_stops_it_and_rest_hands_it_to_the_drift()
    {
        using var f = new HubFixture(level: 3);
        f.Open<GameSelection>(PANEL.GAME_SELECTION);
        var carousel = f.Carousel<GameSelection>();
        var swipe = DragLeft(f, carousel);
        // Read while the pointer is still down, so it is the rate of the drag before friction has
        // acted.
        var spin = carousel.Rate;
        Assert.True(spin > 10, "a drag to the left spins the carousel (" + spin + ")");
        var before = carousel.Buttons[0].Angle;
        f.Host.PointerUp(swipe);
        f.Host.Step();
        f.Host.Step(10);
        Assert.True(carousel.Rate < spin && carousel.Rate > 0, "the spin slows by friction");
        Assert.NotEqual(before, carousel.Buttons[0].Angle);
        Assert.True(f.Host.RunUntil(() => carousel.StoppedSpinning, 600), "the spin dies down");
        // Rest is counted from the moment the spin stopped. At about 1.5 seconds the drift is five
        // times that, within 5 to 10; one second later it has settled at 7.
        f.Host.RunFor(1.5f);
        Assert.InRange(carousel.Rate, 5f, 10f);                 // drifting during the second second of rest
        f.Host.RunFor(1f);
        Assert.Equal(7f, carousel.Rate);
    }

    [Fact]
    public void The_tutorial_button_stays_beside_the_top_of_its_games_picture_as_the_carousel_turns()
    {
        using var f = new HubFixture(level: 3);
        var hub = f.Open<GameSelection>(PANEL.GAME_SELECTION);
        var picture = f.Icon<GameSelection>(GameId.MiniGame).HitArea!.GameObject;
        var button = hub.GetComponentInChildren<TutorialButton>(includeInactive: true)!.GameObject;
        var c = f.Carousel<GameSelection>();
        // The rate set at the end of each round still turns the icons with IsActive off.
        c.IsActive = false;
        var seen = new HashSet<int>();
        for (var i = 0; i < 4; i++)
        {
            var p = f.Host.ScreenRectOf(picture);
            var b = f.Host.ScreenRectOf(button);
            // The picture's left edge in whole pixels; four different values at the end prove that
            // the picture moved between the rounds, without which the other checks would show
            // little.
            seen.Add((int)p.XMin);
            // The button starts at or right of the picture's edge, with a gap under a tenth of the
            // picture's width. The limits are shares of the picture's size because both change
            // scale as they turn.
            Assert.True(b.XMin >= p.XMax && b.XMin - p.XMax < p.Width * 0.1f, $"the button {b} is not just right of the picture {p}");
            Assert.True(MathF.Abs(b.YMin - p.YMin) < p.Height * 0.05f, $"the button {b} is not level with the picture's top {p}");
            Assert.InRange(b.Width / p.Width, 0.25f, 0.4f);    // it grows and shrinks with the icon
            // Set anew each round, so that every turn starts at the same speed whatever is left of
            // the last one.
            c.Rate = -40;
            f.Host.RunFor(0.3f);
        }
        Assert.Equal(4, seen.Count);                            // the icon did move
    }

    /// <summary>Presses the swipe area below the icons and drags 180 px to the left over six frames; the pointer stays down.</summary>
    private static Vector2 DragLeft(HubFixture f, IconRotation carousel)
    {
        // Starts 200 px below the middle of the swipe area, clear of the icons, so the press is a
        // drag and not a tap on a game.
        var swipe = HubFixture.Centre(carousel.SwipeArea!) + new Vector2(0, 200);
        f.Host.PointerMove(swipe);
        f.Host.PointerDown(swipe);
        // Lets the press be seen in a frame of its own before the first move.
        f.Host.Step();
        for (var i = 0; i < 6; i++)
        {
            swipe += new Vector2(-30, 0);
            f.Host.PointerMove(swipe);
            f.Host.Step();
        }
        // The caller needs this point to release the pointer where it was left.
        return swipe;
    }

    [Fact]
    public void The_icons_keep_their_spacing_on_the_arc_and_wrap_at_its_ends()
    {
        using var f = new HubFixture(level: 3);
        f.Open<GameSelection>(PANEL.GAME_SELECTION);
        var c = f.Carousel<GameSelection>();
        c.IsActive = false;
        c.Rate = 600;                                           // far enough in a few frames to wrap
        for (var i = 0; i < 30; i++)
        {
            f.Host.Step();
            var a = c.Buttons.Select(b => b.Angle).ToArray();
            Assert.All(a, x => Assert.InRange(x, c.StartDegree, c.EndDegree));
            // The arc's length is added before the remainder is taken, so the gap stays positive
            // when the second icon has wrapped. On an arc from 0 to 180, angles of 175 and 5 give
            // (5 - 175 + 180) % 180 = 10.
            var gap = (a[1] - a[0] + (c.EndDegree - c.StartDegree)) % (c.EndDegree - c.StartDegree);
            Assert.Equal(c.MaxDegree, gap, 2);
        }
    }
}
