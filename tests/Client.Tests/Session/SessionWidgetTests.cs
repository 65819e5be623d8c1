/*
 * Tests the smaller moving parts of a play session: the in-game HUD, the bars, the finger
 * tutorial, the edge strips, the game-over header and the tips. Most tests build one widget from
 * its template on a fresh canvas, then drive it with the headless host's frames and manual clock,
 * so waits are exact and need no real time. Timed checks usually look just before and just after a
 * limit. SwipeAction and PipsShown are plain functions and are checked with numbers alone.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using ORVEL;

namespace Client.Tests.Session;

[Collection("AppState")]
public sealed class SessionWidgetTests
{
    /// <summary>
    /// Both times come from the host's manual clock, so running frames is what makes the booster
    /// expire.
    /// </summary>
    private static void ActiveBooster(SessionFixture f, BoosterType type, int influence, double seconds) =>
        BoosterManager.Instance.ActiveBooster = new Booster
        {
            Type = type,
            Influence = influence,
            Active = true,
            AcceptedTime = f.Host.Clock.GetUtcNow().UtcDateTime,
            ExpirationTime = f.Host.Clock.GetUtcNow().UtcDateTime.AddSeconds(seconds),
        };

    /// <summary>
    /// With an influence of 3, an amount of 5 counts as 15 and -2 as -6; with boosters ignored 5
    /// stays 5. Added to the starting 10, the HUD reads 25, 4 and 15.
    /// </summary>
    [Theory]
    [InlineData(5, false, 15)]
    [InlineData(5, true, 5)]
    [InlineData(-2, false, -6)]
    public void The_hud_counts_tickets_times_the_booster_influence(long amount, bool ignoreBoosters, long counted)
    {
        using var f = new SessionFixture();
        ActiveBooster(f, BoosterType.EPIC, 3, 600);
        var hud = f.Wiring.Foreground.ingameUI!;
        hud.GameObject.SetActive(true);
        // This first amount ignores the booster, so the base is exactly 10 and the negative case
        // still ends above zero.
        hud.AddVisualTicketDisplay(10, null, true);
        hud.AddVisualTicketDisplay(amount, null, ignoreBoosters);
        Assert.Equal(10 + counted, hud.inGameTicket);
        Assert.Equal(Conversion.AddCommas(10 + counted), hud.ticketText!.TextValue);
    }

    [Fact]
    public void Tickets_shown_through_the_credit_queue_while_the_hud_is_hidden_are_not_counted()
    {
        using var f = new SessionFixture();
        var hud = f.Wiring.Foreground.ingameUI!;
        hud.GameObject.SetActive(false);
        // The HUD is inactive here, so these 4 are dropped and not kept for later: the count is
        // still 0 once it is shown again.
        CreditHooks.ShowTickets(4, null, false);
        hud.GameObject.SetActive(true);
        Assert.Equal(0, hud.inGameTicket);
        // The count follows the amount of 4, not the number of positions, of which there is one.
        CreditHooks.ShowTickets(4, [new Vector2(10, 10)], false);
        Assert.Equal(4, hud.inGameTicket);
    }

    [Fact]
    public void The_booster_countdown_reads_m_ss_and_closes_when_the_booster_ends()
    {
        using var f = new SessionFixture();
        // The half second leaves room for the frame that runs before the check: about 65.48
        // seconds remain and are cut down to 1:05. A booster of exactly 65 seconds would already
        // read 1:04.
        ActiveBooster(f, BoosterType.MEGA, 2, 65.5);
        var hud = f.Wiring.Foreground.ingameUI!;
        hud.GameObject.SetActive(true);
        hud.ResetTicket(true);
        f.Host.Step();
        Assert.Equal("1:05", hud.boosterTime!.TextValue);
        Assert.True(hud.IsStartCountDown);
        // Running 66 seconds passes the 65.5 second end, and the text must stop at 0:00 without
        // going negative.
        f.Host.RunFor(66);
        Assert.False(hud.IsStartCountDown);
        Assert.Equal("0:00", hud.boosterTime.TextValue);
    }

    [Theory]
    [InlineData(0.3f, true)]  // a tap before WaitForClick does nothing
    [InlineData(0.6f, false)] // a tap after it sends the bar out
    public void A_bar_takes_a_tap_only_after_its_click_wait(float tapAt, bool stillShown)
    {
        using var f = new SessionFixture();
        var (_, device) = ShellTemplates.BuildCanvas("Bars", null, 1);
        var bar = Resources.Instantiate(PlatformGameScene.TutorialBarTemplate, device.Transform)!.GetComponent<InGameTutorialBar>()!;
        // The bar would leave by itself after 2 seconds, well after either tap, so a bar on its
        // way out at 0.6 seconds can only be due to the tap.
        bar.WaitTime = 2f;
        bar.WaitForClick = 0.5f;
        f.Host.Step();
        bar.Show();
        f.Until(() => bar.IsShownStill, "the bar never arrived");
        // Stops one frame short of the tap time. At 0.3 and 0.6 seconds the taps fall clearly on
        // either side of the 0.5 second click wait.
        f.Host.RunFor(tapAt - 1f / 60f);
        f.Host.Click(new Vector2(5, 5));
        Assert.Equal(stillShown, bar.IsShownStill);
    }

    [Fact]
    public void A_bar_without_taps_leaves_after_its_wait_and_removes_itself()
    {
        using var f = new SessionFixture();
        var (_, device) = ShellTemplates.BuildCanvas("Bars", null, 1);
        var bar = Resources.Instantiate(PlatformGameScene.TutorialBarTemplate, device.Transform)!.GetComponent<InGameTutorialBar>()!;
        bar.WaitTime = 2f;
        f.Host.Step();
        bar.Show();
        f.Until(() => bar.IsShownStill, "the bar never arrived");
        // 1.9 seconds and then 0.2 more fall on either side of the 2 second wait, so the bar must
        // leave in between.
        f.Host.RunFor(1.9f);
        Assert.True(bar.IsShownStill);
        f.Host.RunFor(0.2f);
        Assert.True(bar.IsSlidingOut);
        // The variable still refers to the bar after it is destroyed, so the engine has to be
        // asked whether the object is alive; a null check would not tell.
        f.Until(() => !EngineObject.IsAlive(bar), "the bar never removed itself");
    }

    [Theory]
    [InlineData(PlatformGameScene.ChallengeBarTemplate)]
    [InlineData(PlatformGameScene.TutorialBarTemplate)]
    public void A_bar_at_rest_has_its_lines_in_the_middle_of_its_card_in_a_tall_and_a_wide_window(string template)
    {
        using var f = new SessionFixture();
        var (_, device) = ShellTemplates.BuildCanvas("Bars", null, 1);
        var bar = Resources.Instantiate(template, device.Transform)!.GetComponent<InGameBar>()!;
        bar.WaitTime = 0;
        f.Host.Step();
        bar.SetPosition();
        f.Until(() => bar.IsShownStill, "the bar never arrived");
        var card = bar.Transform.Find("Card")!.GameObject;
        var info = card.Transform.Find("Info")!.GameObject;
        // A bar may have one line or two. Without a GameText child, the Info line alone is
        // measured.
        var second = card.Transform.Find("GameText")?.GameObject;
        // The bar is already at rest when the window changes size, so this also checks that its
        // layout follows a resize. The two frames let the new layout settle before measuring.
        foreach (var (width, height) in new[] { (540, 960), (1280, 720) })
        {
            f.Host.Resize(width, height);
            f.Host.Step(2);
            var c = f.Host.ScreenRectOf(card);
            Assert.Equal(width / 2f, c.Center.X, 1f);
            // The smallest and largest corners of both lines give one box around them, and the
            // middle of that box is compared with the card's, to within 1 pixel across and 2
            // pixels up or down.
            var lines = second is null ? f.Host.ScreenRectOf(info) : Rect.FromMinMax(
                System.Numerics.Vector2.Min(f.Host.ScreenRectOf(info).Min, f.Host.ScreenRectOf(second).Min),
                System.Numerics.Vector2.Max(f.Host.ScreenRectOf(info).Max, f.Host.ScreenRectOf(second).Max));
            Assert.True(Math.Abs(lines.Center.X - c.Center.X) < 1f, $"{width}x{height}: the lines' middle {lines.Center.X} beside the card's {c.Center.X}");
            Assert.True(Math.Abs(lines.Center.Y - c.Center.Y) < 2f, $"{width}x{height}: the lines' middle {lines.Center.Y} above or below the card's {c.Center.Y}");
        }
    }

    /// <summary>
    /// The three steps have 1, 3 and 2 fingers, so the pool must grow and then leave one finger
    /// over. The data also varies its form: one type is in capitals, one German text is empty, the
    /// last step has English only, and its last finger has no scale.
    /// </summary>
    private const string Help = """
        [{"text":{"en":"Drag to aim","de":"Ziehen zum Zielen","zhCHS":"拖动瞄准"},
          "fingers":[{"type":"drag","positions":["0.2,0.2,0","0.8,0.2,0"],"scale":"1,1,1","loop":true}]},
         {"text":{"en":"Release to shoot","de":""},
          "fingers":[{"type":"TAP","positions":["0.5,0.5,0"],"scale":"1,1,1"},{"type":"hold","positions":["0.3,0.3,0"],"scale":"1,1,1"},{"type":"marker","positions":["0.6,0.6,0"],"scale":"1,1,1"}]},
         {"text":{"en":"Go"},
          "fingers":[{"type":"release","positions":["0.5,0.5,0"],"scale":"1,1,1"},{"type":"none","positions":["0.5,0.5,0"]}]}]
        """;

    /// <summary>
    /// Dutch has no text in the data at all, so it falls back to English in the same way as the
    /// empty German one.
    /// </summary>
    [Theory]
    [InlineData("de", 0, "Ziehen zum Zielen")]
    [InlineData("de", 1, "Release to shoot")] // an empty own text falls back to English
    [InlineData("zh-CHS", 0, "拖动瞄准")]       // the code "zh-CHS" is the key "zhCHS"
    [InlineData("nl", 0, "Drag to aim")]
    public void A_step_shows_the_players_language_or_english(string code, int step, string shown)
    {
        using var f = new SessionFixture();
        // The language is read through a replaceable static function, which has to be set before
        // FadeIn picks the text.
        FingerTutorial.LanguageCode = () => code;
        var tutorial = Finger(f);
        tutorial.FadeIn(step);
        Assert.Equal(shown, tutorial.ShownText);
    }

    [Fact]
    public void Fingers_are_made_once_and_reused_and_a_fade_takes_ten_frames_and_one_more()
    {
        using var f = new SessionFixture();
        var tutorial = Finger(f);
        tutorial.FadeIn(0);
        Assert.Single(tutorial.Fingers);
        // The second step needs three fingers, so two are added to the existing one. The third
        // step needs two, so the same objects are used again and the one left over is switched
        // off.
        tutorial.FadeIn(1);
        Assert.Equal(3, tutorial.Fingers.Count);
        var first = tutorial.Fingers[0];
        tutorial.FadeIn(2);
        Assert.Equal(3, tutorial.Fingers.Count);
        Assert.Same(first, tutorial.Fingers[0]);
        Assert.False(tutorial.Fingers[2].GameObject.ActiveSelf);

        // Counted from the last FadeIn, ten frames are not enough; the tutorial is ready, at full
        // alpha, on the eleventh.
        f.Host.Step(10);
        Assert.False(tutorial.IsReady);
        f.Host.Step();
        Assert.True(tutorial.IsReady);
        Assert.Equal(1f, tutorial.Alpha);
    }

    [Fact]
    public void A_location_replaces_the_first_fingers_points()
    {
        using var f = new SessionFixture();
        var tutorial = Finger(f);
        tutorial.FadeInWithLocation(new Vector3(0.5f, 0.5f, 0), 1);
        Assert.Equal([new Vector3(0.5f, 0.5f, 0)], tutorial.Fingers[0].Info!.Positions!);
    }

    [Fact]
    public void A_looping_tap_presses_again_after_its_pause_and_a_hold_stays_down()
    {
        using var f = new SessionFixture();
        var tutorial = Finger(f);
        // Replaces the shared help data with one step that sets a looping tap beside a hold that
        // does not loop.
        tutorial.SetHelpData("""
            [{"text":{"en":"x"},"fingers":[{"type":"tap","positions":["0.5,0.5,0"],"scale":"1,1,1","loop":true},
                                          {"type":"hold","positions":["0.5,0.5,0"],"scale":"1,1,1"}]}]
            """);
        tutorial.FadeIn(0);
        f.Until(() => tutorial.IsReady, "never ready");
        var tap = tutorial.Fingers[0];
        var hold = tutorial.Fingers[1];
        f.Until(() => hold.Phase == "hold", "the hold never pressed");
        // The hold must still be down after another 1.4 seconds, so it lasts longer than that
        // before it lifts.
        f.Host.RunFor(1.4f);
        Assert.Equal("hold", hold.Phase);
        f.Until(() => tap.Presses >= 3, "the tap did not repeat");
        f.Until(() => hold.Phase == "stopped", "the hold never lifted");
        // Without the loop flag the hold presses once and stops, while the tap has pressed at
        // least three times by now.
        Assert.Equal(1, hold.Presses);
    }

    /// <summary>
    /// Loads the help data before any FadeIn, since the steps shown come from it, and runs one
    /// frame so the new object has started.
    /// </summary>
    private static FingerTutorial Finger(SessionFixture f)
    {
        var (_, device) = ShellTemplates.BuildCanvas("Tutorial", null, 1);
        var tutorial = Resources.Instantiate(PlatformGameScene.FingerTutorialTemplate, device.Transform)!.GetComponent<FingerTutorial>()!;
        tutorial.SetHelpData(Help);
        f.Host.Step();
        return tutorial;
    }

    /// <summary>
    /// The action is 1 to bring the strips in, -1 to send them out and 0 for nothing. A top swipe
    /// counts from a height share of 0.75 but not 0.65, a bottom one from 0.25 but not 0.35. A drag
    /// along the given direction brings the strips in and one against it sends them out. The drag
    /// of (100, -17.6) is too flat to count.
    /// </summary>
    [Theory]
    // press height share, drag (x, y) with y up, direction y, top swipe -> action
    [InlineData(0.75f, 0f, -100f, -1f, true, 1)]
    [InlineData(0.65f, 0f, -100f, -1f, true, 0)]
    [InlineData(0.75f, 100f, -17.6f, -1f, true, 0)] // 80 degrees from vertical
    [InlineData(0.75f, 0f, 100f, -1f, true, -1)]
    [InlineData(0.25f, 0f, 100f, 1f, false, 1)]
    [InlineData(0.35f, 0f, 100f, 1f, false, 0)]
    public void Swipes_from_the_edge_bring_the_strips_in_or_out(float share, float dx, float dy, float direction, bool top, int action)
    {
        const float height = 1000f;
        var down = new Vector3(100, share * height, 0);
        Assert.Equal(action, DeemphasizedUI.SwipeAction(down, down + new Vector3(dx, dy, 0), height, direction, top, !top));
    }

    [Fact]
    public void A_strip_slides_in_at_its_speed_stays_five_seconds_then_slides_out()
    {
        using var f = new SessionFixture();
        DeemphasizedUI.SwitchOn = static () => true;
        var (_, device) = ShellTemplates.BuildCanvas("Strips", null, 1);
        var rt = UiBuild.Rect("Strip", device.Transform, new Vector2(300, 60));
        var strip = rt.GameObject.AddComponent<DeemphasizedUI>();
        // The hidden place is the open position minus the distance: 0 - (-120) = 120, which is
        // where the strip must rest before it slides in.
        strip._openPos = Vector3.Zero;
        strip._distanceToHide = new Vector3(0, -120, 0);
        strip._activateButtonImgRect = UiBuild.Rect("ButtonPicture", rt, new Vector2(40, 20));
        f.Host.Step(2);
        Assert.Equal(120f, rt.AnchoredPosition.Y);
        DeemphasizedUIManager.Instance.SlideInCurrentUIs(2);
        // Covering 120 units in the 2 seconds asked for gives a speed of 60.
        Assert.Equal(60f, strip.Speed);
        f.Until(() => !strip.IsSlidingIn, "the strip never came in");
        Assert.Equal(0f, rt.AnchoredPosition.Y);
        // 4.8 seconds and then 0.3 more fall on either side of the five second stay.
        f.Host.RunFor(4.8f);
        Assert.False(strip.IsSlidingOut);
        f.Host.RunFor(0.3f);
        Assert.True(strip.IsSlidingOut);
        f.Until(() => !strip.IsSlidingOut, "the strip never went out");
        Assert.Equal(120f, rt.AnchoredPosition.Y);
    }

    /// <summary>
    /// Values above 1 are read as a percentage and values up to 1 as a share: 50 gives half of 4
    /// pips, and 1 gives all 4. Parts of a pip round up, so 0.3 x 4 = 1.2 shows 2. With no pips the
    /// answer is 0 even at 100.
    /// </summary>
    [Theory]
    [InlineData(true, 50f, 4, 2)]
    [InlineData(true, 0.3f, 4, 2)]
    [InlineData(true, 1f, 4, 4)]
    [InlineData(true, 0f, 4, 0)]
    [InlineData(true, 100f, 0, 0)]
    public void The_header_shows_pips_for_the_completed_share(bool complete, float percent, int pips, int shown)
    {
        _ = complete;
        Assert.Equal(shown, GameOverHeader.PipsShown(pips, percent));
    }

    [Fact]
    public void Over_many_tips_every_tip_of_the_table_shows()
    {
        using var f = new SessionFixture();
        f.Panel.GameObject.SetActive(true);
        f.Panel.proTip!.SetActive(true);
        var tip = f.Panel.proTip.GetComponent<ProTip>()!;
        // Switching the tip on shows one fixed line first; only UpdateTip moves on to others.
        Assert.Equal(ProTip.EnabledLine, tip.Shown);
        var seen = new HashSet<string>();
        // Stops as soon as as many different lines were seen as the table has, and gives up after
        // 3000 updates so that a tip that never shows fails the test and does not hang it.
        for (var i = 0; i < 3000 && seen.Count < ProTip.Tips.Length; i++)
        {
            tip.UpdateTip();
            seen.Add(tip.Shown);
        }
        Assert.Equal(ProTip.Tips.Length, seen.Count);
    }
}
