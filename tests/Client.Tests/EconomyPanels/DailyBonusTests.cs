/*
 * Pins the daily bonus on three levels: the rules that turn a record into a prize, tickets or a
 * booster, the machine scene played by taps, and the lobby button that fetches the record. The
 * record passes between them through the static Constants.DAILY_INFO: the button's answer fills
 * it, and the scene tests set it before building the machine. Scene and button tests run on a
 * PanelFixture and change static state and static events, so both classes belong to the AppState
 * collection, whose tests xUnit does not run in parallel with each other, and both undo their
 * event subscriptions.
 */
using System.Numerics;
using DIVevo;
using Engine;
using Engine.Settings;
using Engine.UI;
using ORVEL;

namespace Client.Tests.EconomyPanels;

/// <summary>What a daily record pays and shows, without a scene.</summary>
public sealed class DailyBonusRuleTests
{
    /// <summary>
    /// In the paying ticket rows the count is amount times multiplier over 50: 100 x 3 / 50 = 6. An
    /// amount without a prize of its own, such as 75, counts 0 and shows Randomized. For boosters
    /// the amount picks the kind and the multiplier the suffix, with none at 1; multipliers 0 and 8
    /// give no booster although the prize picture is still found.
    /// </summary>
    public static TheoryData<long, int, DailyInfo.TYPE, prizeType, long, string?> Records => new()
    {
        // amount, multiplier, type, prize shown, ticket count, booster
        { 100, 3, DailyInfo.TYPE.TICKET, prizeType.Tickets100, 6, null },
        { 1000, 1, DailyInfo.TYPE.TICKET, prizeType.Tickets1000, 20, null },
        { 50, 7, DailyInfo.TYPE.TICKET, prizeType.Tickets50, 7, null },
        { 75, 2, DailyInfo.TYPE.TICKET, prizeType.Randomized, 0, null },
        { 3, 1, DailyInfo.TYPE.BOOSTER, prizeType.Booster3X, 0, "MEGA" },
        { 3, 5, DailyInfo.TYPE.BOOSTER, prizeType.Booster3X, 0, "MEGA5X" },
        { 2, 7, DailyInfo.TYPE.BOOSTER, prizeType.Booster2X, 0, "SUPER7X" },
        { 4, 2, DailyInfo.TYPE.BOOSTER, prizeType.Booster4X, 0, "EPIC2X" },
        { 5, 1, DailyInfo.TYPE.BOOSTER, prizeType.Randomized, 0, null },
        { 3, 8, DailyInfo.TYPE.BOOSTER, prizeType.Booster3X, 0, null },
        { 3, 0, DailyInfo.TYPE.BOOSTER, prizeType.Booster3X, 0, null },
    };

    [Theory]
    [MemberData(nameof(Records))]
    public void A_record_gives_its_prize_its_credit_or_its_booster(long amount, int multiplier, DailyInfo.TYPE type, prizeType prize, long count, string? booster)
    {
        // The three rules are asked separately about one record, since they may disagree: 3 with
        // multiplier 8 shows Booster3X but grants nothing. The null-conditional ToString lets a
        // missing booster compare equal to the null in the table.
        var d = new DailyInfo(amount, multiplier, type);
        Assert.Equal(prize, DailyBonusRules.PrizeFor(d));
        Assert.Equal(count, DailyBonusRules.TicketCount(d));
        Assert.Equal(booster, DailyBonusRules.Booster(d)?.ToString());
    }

    [Fact]
    public void No_record_shows_a_random_prize()
        => Assert.Equal(prizeType.Randomized, DailyBonusRules.PrizeFor(null));

    /// <summary>
    /// Ticket rows multiply the amount itself: 1000 x 4 reads "4,000" with a group separator. In
    /// booster rows the amount names the kind, not a duration, so 3 and 2 both read "5 mins" and
    /// only the multiplier scales it: 5 x 5 = 25 mins.
    /// </summary>
    [Theory]
    [InlineData(100, 3, DailyInfo.TYPE.TICKET, "100", "3x", "300")]
    [InlineData(1000, 4, DailyInfo.TYPE.TICKET, "1,000", "4x", "4,000")]
    [InlineData(3, 5, DailyInfo.TYPE.BOOSTER, "5 mins", "5x", "25 mins")]
    [InlineData(2, 1, DailyInfo.TYPE.BOOSTER, "5 mins", "1x", "5 mins")]
    public void The_board_reads_amount_multiplier_and_their_product(long amount, int multiplier, DailyInfo.TYPE type, string bonus, string multiply, string prize)
        => Assert.Equal((bonus, multiply, prize), DailyBonusRules.BoardTexts(new DailyInfo(amount, multiplier, type)));

    /// <summary>
    /// The dice return one constant value per case, the hardest input for a shuffle: a draw that
    /// rolled again until it met a free prize would never end here.
    /// </summary>
    [Theory]
    [InlineData(prizeType.Tickets100, new[] { 0, 0, 0, 0, 0, 0 })]
    [InlineData(prizeType.Booster2X, new[] { 5, 5, 5, 5, 5, 5 })]
    [InlineData(prizeType.Randomized, new[] { 3, 3, 3, 3, 3, 3 })]
    public void Every_prize_gets_its_own_point_and_the_won_one_lies_at_the_selection(prizeType prize, int[] dice)
    {
        var i = 0;
        var points = DailyBonusRules.PlacePrizes(0, prize, (_, _) => dice[i++ % dice.Length]);
        // Sorted, the six entries must be exactly 0 to 5, so a prize placed twice or left out
        // fails. The array is indexed by point and holds prize numbers, hence points[0] for
        // selection 0; Randomized names no certain winner and is exempt from that check.
        Assert.Equal([0, 1, 2, 3, 4, 5], points.Order());
        if (prize != prizeType.Randomized) Assert.Equal((int)prize, points[0]);
    }
}

/// <summary>The daily machine played by taps under a manual clock, with its pay-out through the credit queue against the local server.</summary>
[Collection("AppState")]
public sealed class DailyMachineTests
{
    private sealed class Scene : IAsyncDisposable
    {
        public PanelFixture F = null!;
        public dailyBonusControl Control = null!;
        public GameObject Root = null!;
        public List<string> Left = [];
        /// <summary>
        /// Kept in a field because the event is static: DisposeAsync must remove the very same
        /// delegate, or later scenes would still report to this list.
        /// </summary>
        private Action? _leave;

        public HeadlessHost Host => F.Host;

        /// <summary>
        /// Dice and record are set before the template is built and activated, so they are in place
        /// when the scene's components start. The three frames then let it settle before a test
        /// taps. Without dice, each roll is 0; otherwise the given values repeat in order.
        /// </summary>
        public static async Task<Scene> Start(DailyInfo? info, params int[] dice)
        {
            var s = new Scene { F = await PanelFixture.StartAsync() };
            var i = 0;
            dailyBonusControl.Dice = dice.Length == 0 ? (_, _) => 0 : (_, _) => dice[i++ % dice.Length];
            Constants.DAILY_INFO = info;
            s.Root = DailyBonusTemplate.Build();
            s.Root.SetActive(true);
            s._leave = () => s.Left.Add("left");
            dailyBonusControl.onLeaveScene += s._leave;
            s.Host.Step(3);
            s.Control = s.Root.GetComponentInChildren<dailyBonusControl>()!;
            return s;
        }

        /// <summary>
        /// Projects the world position through the scene's own camera, so the tap goes in as a
        /// screen pixel like a player's and must really hit the object.
        /// </summary>
        public void TapTop() => Host.Click(Control.mainCam!.WorldToPixelPoint(Control.machineTop!.Transform.Position));

        /// <summary>Taps a pod near its top, where a pod behind shows above the pods in front.</summary>
        public void TapPod(int pod)
        {
            // The offset grows with the pod's world scale, so the tap stays at the same relative
            // height on pods of different size.
            var t = Control.rewardPods[pod]!.Transform;
            Host.Click(Control.mainCam!.WorldToPixelPoint(t.Position + new Vector3(0, 0.95f * t.LossyScale.Y, 0)));
        }

        public void Tap(Vector2 pixel) => Host.Click(pixel);

        /// <summary>The hints on screen.</summary>
        public string[] Hints() => [.. Root.GetComponentsInChildren<DailyPhaseHint>()
            .Where(h => h.label!.ActiveInHierarchy).Select(h => h.label!.GetComponentInChildren<Text>()!.TextValue)];

        public bool Until(bonusPhase phase, int frames = 600) => Host.RunUntil(() => Control.currentPhase == phase, frames);

        public async ValueTask DisposeAsync()
        {
            // The static event and record are cleared before the fixture goes down, so that the
            // next test in the collection starts without this bonus.
            dailyBonusControl.onLeaveScene -= _leave;
            Constants.DAILY_INFO = null;
            await F.DisposeAsync();
        }
    }

    [Fact]
    public async Task A_ticket_bonus_is_credited_once_at_the_reveal_and_the_scene_is_left_after_the_others_show()
    {
        await using var s = await Scene.Start(new DailyInfo(100, 3, DailyInfo.TYPE.TICKET), 2);
        var board = s.Control.dailyBonusInfo!;
        Assert.Equal(("100", "3x", "300"), (board.bonusText!.Text, board.multiplyText!.Text, board.prizeText!.Text));

        // A tap beside the top does nothing; the top opens the machine.
        s.Tap(new Vector2(5, 5));
        Assert.Equal(bonusPhase.Start, s.Control.currentPhase);
        s.TapTop();
        Assert.Equal(bonusPhase.Select, s.Control.currentPhase);
        Assert.False(s.Control._skipBtn!.GameObject.ActiveSelf);

        // Once the machine has opened, a hint says to pick a pod; the front pod opens at once.
        Assert.Equal([], s.Hints());
        // Pods are tapped after the opening clip has ended. The hint follows the end of that clip,
        // so one more frame is stepped before it is read.
        Assert.True(s.Host.RunUntil(() => !s.Control.ani!.IsPlaying, 300));
        s.Host.Step();
        Assert.Equal([DailyBonusTemplate.PickHint], s.Hints());
        s.TapPod(0);
        Assert.Equal(bonusPhase.Rewarding, s.Control.currentPhase);
        Assert.Equal((int)prizeType.Tickets100, s.Control.pointToPrize[0]);
        Assert.True(s.Control.prizes[(int)prizeType.Tickets100]!.GameObject.ActiveSelf);

        // 135 degrees at 150 a second: under a second of frames.
        Assert.True(s.Until(bonusPhase.ShowReward, 70), "the lid never opened");
        Assert.True(board.animator!.GetBool("Open"));
        s.Host.Step();
        Assert.Equal([DailyBonusTemplate.RevealHint], s.Hints());   // the way on from the won prize
        // The lid is open but nothing has gone out yet; the credit is looked for after the tap
        // that reveals the others.
        Assert.Empty(s.F.Credits.SentRecords);

        s.Tap(new Vector2(3, 3));   // anywhere
        Assert.Equal(bonusPhase.OpenOthers, s.Control.currentPhase);
        Assert.False(board.animator.GetBool("Open"));
        // Starts at 1 because point 0 holds the won prize, which was already visible when its pod
        // was picked.
        for (var point = 1; point < 6; point++)
            Assert.True(s.Control.prizes[s.Control.pointToPrize[point]]!.GameObject.ActiveSelf);

        s.Host.Step();
        Assert.Equal([], s.Hints());
        Assert.True(s.Until(bonusPhase.EndScene, 300), "the scene was never left");
        Assert.Equal(["left"], s.Left);
        // Waits for the first record, then settles the queue before counting, so that a second
        // payment would also be in the list. The 6 sought in the record is the ticket count for
        // 100 at 3x.
        Assert.True(s.F.Pump(() => s.F.Credits.SentRecords.Count > 0), "the bonus was never sent");
        s.F.Credits.Settle();
        var daily = s.F.Credits.SentRecords.Where(r => r.Contains("user_daily_deal", StringComparison.Ordinal)).ToList();
        Assert.Single(daily);
        Assert.Contains("#6", daily[0], StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_pod_behind_turns_to_the_front_first_and_the_prize_still_lies_at_point_zero()
    {
        await using var s = await Scene.Start(new DailyInfo(2, 1, DailyInfo.TYPE.BOOSTER), 4);
        s.TapTop();
        Assert.True(s.Host.RunUntil(() => !s.Control.ani!.IsPlaying, 300));
        s.TapPod(3);
        // Pods are indexed from 0 but their clips are numbered from 1, so pod 3 plays Pod_4. While
        // it turns, the phase stays Select, and Rewarding begins when the turn has ended.
        Assert.True(s.Control.ani!.IsPlayingClip("Pod_4"));
        Assert.True(s.Control.isRotate);
        Assert.Equal(bonusPhase.Select, s.Control.currentPhase);

        Assert.True(s.Until(bonusPhase.Rewarding), "the turn never ended");
        // Index 0 stands for the front position, not for a certain pod: after the turn, pod 3
        // occupies it and the won prize is found there.
        Assert.Equal((int)prizeType.Booster2X, s.Control.pointToPrize[0]);
        // The picked pod now stands where the front pod stood.
        Assert.Equal(s.Control.prizePoints[0]!.Position.X, s.Control.rewardPods[3]!.Transform.Position.X, 2);
    }

    /// <summary>
    /// One record that pays tickets, one that pays a booster and one that pays neither, because the
    /// two kinds of pay-out leave by different requests.
    /// </summary>
    [Theory]
    [InlineData(50, 2, DailyInfo.TYPE.TICKET)]
    [InlineData(3, 1, DailyInfo.TYPE.BOOSTER)]
    [InlineData(5, 1, DailyInfo.TYPE.BOOSTER)]  // outside the tables
    public async Task A_skip_leaves_and_pays_nothing_not_even_when_the_app_then_goes_to_the_background(long amount, int multiplier, DailyInfo.TYPE type)
    {
        await using var s = await Scene.Start(new DailyInfo(amount, multiplier, type));
        s.F.Click(s.Control._skipBtn);
        Assert.Equal(["left"], s.Left);
        // Pausing pays an unrevealed bonus, as the next test shows, so this proves that the skip
        // has switched that path off too.
        s.Host.SetPaused(true);
        s.Host.SetPaused(false);
        s.Host.Step(5);
        // The condition is never true, so all 20 frames run and a late request has time to appear
        // before the checks for absence.
        s.F.Pump(() => false, 20);
        Assert.DoesNotContain(REST.ADD_AND_ACTIVATE_BOOSTER, s.F.Credits.SentKinds);
        Assert.Empty(s.F.Credits.SentRecords);
        Assert.False(s.Control.BonusSent);
    }

    [Fact]
    public async Task Going_to_the_background_before_the_reveal_pays_the_used_up_bonus_once()
    {
        await using var s = await Scene.Start(new DailyInfo(100, 1, DailyInfo.TYPE.TICKET));
        s.TapTop();
        Assert.True(s.Host.RunUntil(() => !s.Control.ani!.IsPlaying, 300));
        // The pause comes after the machine has opened but before a pod is picked. BonusSent is
        // set at once, and the rest of the game is then played through to show that the usual
        // reveal does not pay again.
        s.Host.SetPaused(true);
        s.Host.SetPaused(false);
        Assert.True(s.Control.BonusSent);
        s.TapPod(0);
        Assert.True(s.Until(bonusPhase.ShowReward, 70));
        s.Tap(new Vector2(3, 3));
        Assert.True(s.Until(bonusPhase.EndScene, 300));
        Assert.True(s.F.Pump(() => s.F.Credits.SentRecords.Count > 0), "the bonus was never sent");
        s.F.Credits.Settle();
        Assert.Single(s.F.Credits.SentRecords, r => r.Contains("user_daily_deal", StringComparison.Ordinal));
    }
}

/// <summary>The lobby's daily button against the local server: one request per tap, and each kind of answer.</summary>
[Collection("AppState")]
public sealed class DailyButtonTests
{
    [Fact]
    public async Task A_tap_asks_once_a_bonus_leads_to_the_machine_and_the_next_ask_that_day_is_used()
    {
        await using var f = await PanelFixture.StartAsync();
        PlayerProfile.IsDailyViewed = false;
        var (canvas, _) = ShellTemplates.BuildCanvas("DailyButtonCanvas", null, 5);
        var button = EconomyTemplates.DailyButton(canvas.RectTransform!, System.Numerics.Vector2.Zero);
        f.Host.Step(2);
        var answers = new List<string>();
        // Held in a variable so that the finally block can take the same delegate off the static
        // event even when an assertion fails.
        Action<string> heard = a => answers.Add(a);
        NetworkCommunication.OnDaily += heard;
        try
        {
            // IsClick is set within the first tap and blocks the second one, which is why a single
            // DAILY_BONUS request is counted below.
            f.Host.ClickObject(button.GameObject);
            Assert.True(button.IsClick);
            f.Host.ClickObject(button.GameObject);                    // a second tap while the request runs
            Assert.True(f.Pump(() => answers.Count == 1), "the daily bonus never came");
            Assert.Equal(1, f.Credits.SentKinds.Count(k => k == REST.DAILY_BONUS));
            var info = Assert.IsType<DailyInfo>(Constants.DAILY_INFO);
            Assert.True(PlayerProfile.IsDailyViewed);
            // The multiplier is also written to the settings store; the default of -1 makes a
            // missing entry fail the comparison.
            Assert.Equal(info.multiplier, Engine.Settings.Settings.Store.GetInt(Constants.DAILY_BONUS_MULTIPLY, -1));
            Assert.Equal(SCENE.DAILY, PlatformPanelManager.Instance.toScene);
            Assert.False(button.IsEnabledForTouch);

            // Back in the lobby another ask: the answer of a day already taken, so viewed, no record, and the
            // button takes taps again.
            button.GameObject.SetActive(false);     // the lobby is hidden while the daily scene runs
            button.GameObject.SetActive(true);
            f.Host.Step(2);
            // Set back by hand so that the check below proves the answer itself marked the day as
            // viewed. Status 412 with code 2 is the reply the client reports as DAILY_USED; Times
            // = 1 leaves later requests unaffected.
            PlayerProfile.IsDailyViewed = false;
            f.Credits.Server.Faults.Add(new LocalServer.Faults.FaultRule { Kind = "DAILY_BONUS", Status = 412, Code = 2, Times = 1 });
            f.Host.ClickObject(button.GameObject);
            Assert.True(f.Pump(() => answers.Count == 2), "the second answer never came");
            Assert.Equal(Constants.DAILY_USED, answers[1]);
            Assert.True(PlayerProfile.IsDailyViewed);
            Assert.Null(Constants.DAILY_INFO);
            Assert.False(button.IsClick);
            Assert.True(button.IsEnabledForTouch);

            // A failed answer frees the button as well and keeps no record.
            PlayerProfile.IsDailyViewed = false;
            // Unlike the 412 answer, a 500 leaves IsDailyViewed false, so a failure does not use
            // up the day.
            f.Credits.Server.Faults.Add(new LocalServer.Faults.FaultRule { Kind = "DAILY_BONUS", Status = 500, Times = 1 });
            f.Host.ClickObject(button.GameObject);
            Assert.True(f.Pump(() => answers.Count == 3), "the third answer never came");
            Assert.Equal("", answers[2]);
            Assert.False(PlayerProfile.IsDailyViewed);
            Assert.Null(Constants.DAILY_INFO);
            Assert.False(button.IsClick);
            Assert.True(button.IsEnabledForTouch);

            // An answer to someone else's request (the game selection's) only sets the button's look.
            button.OnDaily(Constants.DAILY_USED);
            Assert.False(PlayerProfile.IsDailyViewed);
        }
        finally
        {
            NetworkCommunication.OnDaily -= heard;
        }
    }
}
