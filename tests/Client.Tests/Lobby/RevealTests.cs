/*
 * Checks the path of a draw's winner from the server's answer, through the settings keys the strip
 * writes, to the panel that plays the reveal. Storage tests hand answers straight to the strip's
 * bar and read the keys back. Reveal tests build a lobby with Lobby(), write the keys with
 * StoreWinner() and then open the panel with Reveal(), in that order, because the sequence takes
 * its lines from the keys. They then step the headless host until an animator state or a flag is
 * reached. Settings, constants and the panel manager are process-wide, so the class belongs to the
 * AppState collection, whose tests do not run in parallel with one another.
 */
using System.Numerics;
using Engine;
using Engine.Settings;
using Engine.UI;
using ORVEL;

namespace Client.Tests.Lobby;

/// <summary>The winner the strip stores and the reveal that reads it: taps, skip, next prize and the end.</summary>
[Collection("AppState")]
public sealed class RevealTests
{
    private static ISettingsStore Store => Settings.Store;

    /// <summary>The lobby's mid-ground with the game selection and the reveal panel, the strip open over it.</summary>
    private static StripFixture Lobby()
    {
        // The strip starts closed and is opened further down, once the game selection has had a
        // second to settle, so that it slides in over a lobby that already has a current panel.
        var f = new StripFixture(open: false);
        var (_, device) = ShellTemplates.BuildCanvas(Constants.MIDGROUND, null, 0);
        var selection = GameObject.CreateUI("GameSelection", device.Transform);
        selection.RectTransform!.Stretch();
        selection.AddComponent<CanvasGroup>();
        selection.AddComponent<GameSelection>();
        // Adds the reveal panel only when the canvas came without one, which keeps a second child
        // of the same name from appearing.
        if (device.Transform.Find(OrvelVortex.PanelName) is null)
            Resources.Instantiate(PanelManager.PANEL_TEMPLATE_FOLDER + OrvelVortex.PanelName, device.Transform);
        // Comes after the panels are placed and before OpenPanel, so that the manager takes in the
        // children just added to the canvas.
        PanelManager.Instance.CheckPanelAgain();
        PanelManager.Instance.OpenPanel(PANEL.GAME_SELECTION);
        f.Host.RunFor(1f);
        f.Open();
        // Puts the draw 300 seconds away and, by the default of Draw(), sets a main pot of 25,000.
        f.Draw(300);
        return f;
    }

    /// <summary>
    /// Writes the keys directly instead of going through SetWinner. Without a charity it sets the
    /// flag to 0 and returns early, leaving the other charity keys as they were. The charity's name
    /// is in lower case and has an empty last name, so that the shown line "Brightwater aid" proves
    /// the capital and the absence of a trailing space.
    /// </summary>
    private static void StoreWinner(bool charity, string picture = "")
    {
        Store.SetString(StripBtnOnline.WinnerFirstNameKey, "Marisol");
        Store.SetString(StripBtnOnline.WinnerLastNameKey, "Quintanilla");
        Store.SetString(StripBtnOnline.WinnerPrizeKey, "25000");
        Store.SetString(StripBtnOnline.WinnerImageUrlKey, picture);
        Store.SetInt(StripBtnOnline.WinnerCharityEnableKey, charity ? 1 : 0);
        if (!charity) return;
        Store.SetString(StripBtnOnline.WinnerCharityFirstNameKey, "brightwater aid");
        Store.SetString(StripBtnOnline.WinnerCharityLastNameKey, "");
        Store.SetString(StripBtnOnline.WinnerCharityPrizeKey, "5000");
        Store.SetString(StripBtnOnline.WinnerCharityImageUrlKey, "");
    }

    /// <summary>
    /// Raises the drawing flag by hand, since no SetDrawTicket call precedes it here, then opens
    /// the panel and waits up to 120 frames for the sequence to exist. One more frame runs before
    /// the caller gets it.
    /// </summary>
    private static BigOrvelVortex Reveal(StripFixture f)
    {
        Constants.IS_DRAWING = true;
        PanelManager.Instance.OpenPanel(PANEL.ORVEL_VORTEX);
        BigOrvelVortex? sequence = null;
        Assert.True(f.Host.RunUntil(() => (sequence = EngineObject.FindFirstObjectByType<BigOrvelVortex>()) is not null, 120), "no reveal sequence");
        f.Host.Step();
        return sequence!;
    }

    /// <summary>
    /// Reads the state on the ticket animator's first layer. Tests wait for "FinishedWinner" (the
    /// winner stands) or "Finished" (the charity stands) instead of counting seconds.
    /// </summary>
    private static string TicketState(BigOrvelVortex v) => v.ticketAnimation!.GetCurrentAnimatorStateInfo(0).Name;

    /// <summary>
    /// Presses and releases at the same point with a frame after each, so the press is processed
    /// before the release arrives.
    /// </summary>
    private static void Tap(StripFixture f)
    {
        f.Host.PointerDown(new Vector2(270, 700));
        f.Host.Step();
        f.Host.PointerUp(new Vector2(270, 700));
        f.Host.Step();
    }

    /// <summary>
    /// Builds one entry of a winner answer; in these tests type 0 is a person and type 1 a charity.
    /// </summary>
    private static Winner W(int type, string first, string last, long prize, string picture = "") =>
        new() { WinnerType = type, FirstName = first, LastName = last, Prize = prize, FBImageLocation = picture };

    /// <summary>
    /// Feeds SetWinner three answers in turn: none at all, a person alone, and a charity with a
    /// person.
    /// </summary>
    [Fact]
    public void The_winner_answer_is_stored_under_the_winner_keys()
    {
        using var f = new StripFixture();
        f.Bar.SetWinner(null);
        Assert.Equal(("no one", "no one", "0", ""), (Store.GetString(StripBtnOnline.WinnerFirstNameKey), Store.GetString(StripBtnOnline.WinnerLastNameKey),
            Store.GetString(StripBtnOnline.WinnerPrizeKey), Store.GetString(StripBtnOnline.WinnerImageUrlKey)));
        // A null answer writes the "no one" placeholders but no charity flag, so a missing key
        // differs from a stored 0.
        Assert.False(Store.HasKey(StripBtnOnline.WinnerCharityEnableKey));

        // The prize of 5,000,000,000 exceeds the int limit of 2,147,483,647 and must come back in
        // full from its text key. The default of -1 in the next check tells a stored 0 from a
        // missing flag.
        f.Bar.SetWinner([W(0, "Ann", "Lee", 5_000_000_000, "https://pictures.example/a.png")]);
        Assert.Equal(0, Store.GetInt(StripBtnOnline.WinnerCharityEnableKey, -1));
        Assert.Equal("5000000000", Store.GetString(StripBtnOnline.WinnerPrizeKey));
        Assert.False(Store.HasKey(StripBtnOnline.WinnerCharityFirstNameKey));

        // The charity stands first in the list, so the entries have to be told apart by WinnerType
        // and not by position.
        f.Bar.SetWinner([W(1, "Brightwater Aid", "", 5000, "https://pictures.example/c.png"), W(0, "Bo", "Ek", 900)]);
        Assert.Equal(1, Store.GetInt(StripBtnOnline.WinnerCharityEnableKey));
        Assert.Equal(("Bo", "Ek", "900"), (Store.GetString(StripBtnOnline.WinnerFirstNameKey), Store.GetString(StripBtnOnline.WinnerLastNameKey),
            Store.GetString(StripBtnOnline.WinnerPrizeKey)));
        Assert.Equal(("Brightwater Aid", "5000", "https://pictures.example/c.png"), (Store.GetString(StripBtnOnline.WinnerCharityFirstNameKey),
            Store.GetString(StripBtnOnline.WinnerCharityPrizeKey), Store.GetString(StripBtnOnline.WinnerCharityImageUrlKey)));
    }

    /// <summary>
    /// TryCount grows with empty answers only. Three failed fetches leave it at 0, five empty
    /// answers bring it to the limit, and the next start stores "no one" without waiting for an
    /// answer and sets the count back to 0.
    /// </summary>
    [Fact]
    public void Five_empty_answers_make_the_sixth_start_reveal_no_one_while_failed_fetches_do_not_count()
    {
        using var f = new StripFixture();
        f.Net.Register();
        f.Draw(300);
        // Removes any stored name, so that the later HasKey check speaks only for the answers
        // given here.
        Store.DeleteKey(StripBtnOnline.WinnerFirstNameKey);
        void Start()
        {
            f.Bar.SetDrawTicket(100);
            f.Run(1f);
        }
        for (var i = 0; i < 3; i++)
        {
            Start();
            f.Bar.OnWinnersFailed();
        }
        Assert.Equal(0, f.Bar.TryCount);
        for (var i = 0; i < 5; i++)
        {
            Start();
            Assert.True(Constants.IS_DRAWING);
            // An empty answer ends the draw but stores nothing, which is why the name key is still
            // absent after all five.
            f.Bar.OnWinnersRecieved([]);
            Assert.False(Constants.IS_DRAWING);
        }
        Assert.False(Store.HasKey(StripBtnOnline.WinnerFirstNameKey));
        f.Bar.SetDrawTicket(100);
        Assert.Equal("no one", Store.GetString(StripBtnOnline.WinnerFirstNameKey));
        Assert.Equal(0, f.Bar.TryCount);
    }

    /// <summary>
    /// No draw was started, so the drawing flag is down and the answer has to be dropped even
    /// though it names a winner.
    /// </summary>
    [Fact]
    public void A_winner_answer_while_no_draw_runs_changes_nothing()
    {
        using var f = new StripFixture();
        f.Bar.OnWinnersRecieved([W(0, "Ann", "Lee", 10)]);
        Assert.False(Store.HasKey(StripBtnOnline.WinnerFirstNameKey));
    }

    [Fact]
    public void Without_a_charity_winner_a_tap_at_the_winner_ends_the_draw_and_the_reveal_returns_to_the_game_selection()
    {
        using var f = Lobby();
        StoreWinner(charity: false);
        // A marker to see what the closing clean-up spares; it is read again at the end.
        Store.SetString(StripBtnOnline.WinnerCharityImageUrlKey, "https://pictures.example/kept.png");
        var witnessed = Store.GetInt(OrvelVortex.DrawsWitnessedKey);
        var v = Reveal(f);
        Assert.Equal("Marisol Quintanilla", v.NameLine);
        Assert.Equal("$25,000", v.PrizeLine);
        Assert.Equal(witnessed + 1, Store.GetInt(OrvelVortex.DrawsWitnessedKey));
        // The winner music starts 2.75 s before the 7.5 s sequence sound ends.
        Assert.Equal(7.5f - BigOrvelVortex.FADE_TIME, v.SoundTime, 2);

        // Frames of 1/30 s keep the reading fine enough for the range below. At 1,200 tickets in 6
        // s a frame drains about 7, while the default quarter-second frame would drain 50.
        f.Run(4f, 1 / 30f);
        // About halfway through the drain (1,200 × (1 − 3/6)), as the frames fall.
        Assert.InRange(long.Parse(f.Bar.ticketSize!.TextValue, System.Globalization.CultureInfo.InvariantCulture), 590, 600);
        Assert.False(v.TapHintShown);
        Assert.True(f.Host.RunUntil(() => TicketState(v) == "FinishedWinner", 600));
        Assert.Equal("0", f.Bar.ticketSize.TextValue);
        // The ticket stands and waits: a line under it says how to go on.
        f.Host.Step(2);
        Assert.True(v.TapHintShown);
        Assert.Equal("Tap to continue", v.tapHint!.GetComponent<Text>()!.TextValue);
        Assert.True(v.ReadyForPrizeSet);
        Assert.True(AudioManager.IsPlaying(BigOrvelVortex.WinnerMusic, SoundType.MUSIC));
        Assert.Equal("", f.Bar.drawText!.TextValue);

        Tap(f);
        Assert.True(v.IsDrawEnd);
        Assert.False(v.TapHintShown);
        Assert.True(PlayerProfile.IsDrawViewed);
        // The pot answer shows the next prize; the box opens because the ticket allowed it.
        v.ShowNextPrize(12345);
        f.Run(1f);
        Assert.Equal("$12K", v.NextPrizeLine);
        Assert.Equal("PrizeStay", v.PrizeAnimator!.GetCurrentAnimatorStateInfo(0).Name);
        // The flag that opens the box is down again once the box has reached its resting state.
        Assert.False(v.PrizeAnimator.GetBool("Open"));

        Assert.True(f.Host.RunUntil(() => !Constants.IS_DRAWING, 600), "the closing clip never ended the reveal");
        f.Run(1f);
        // The clean-up removes what WinnerKeys lists. Both picture keys outlast it, the winner's
        // even with an empty value, so neither may be in that list.
        foreach (var key in AnimationEvent.WinnerKeys) Assert.False(Store.HasKey(key), key);
        Assert.True(Store.HasKey(StripBtnOnline.WinnerImageUrlKey));
        Assert.Equal("https://pictures.example/kept.png", Store.GetString(StripBtnOnline.WinnerCharityImageUrlKey));
        Assert.Null(EngineObject.FindFirstObjectByType<BigOrvelVortex>());
        Assert.True(f.Host.RunUntil(() => PanelManager.Instance.currentPanel?.type == PANEL.GAME_SELECTION, 120));
    }

    /// <summary>
    /// The charity flag puts one more stop before the end: the first tap moves the ticket from
    /// "FinishedWinner" to "Finished" and swaps the name and prize lines, and only a tap there sets
    /// IsDrawEnd.
    /// </summary>
    [Fact]
    public void With_a_charity_winner_the_first_tap_shows_the_charity_and_the_second_ends_the_draw()
    {
        using var f = Lobby();
        StoreWinner(charity: true);
        var v = Reveal(f);
        Assert.True(f.Host.RunUntil(() => TicketState(v) == "FinishedWinner", 600));
        Tap(f);
        Assert.False(v.IsDrawEnd);
        Assert.True(f.Host.RunUntil(() => TicketState(v) == "Finished", 120));
        Assert.Equal("Brightwater aid", v.NameLine);
        Assert.Equal("$5,000", v.PrizeLine);
        // The hint follows the state by a frame, so it is read after one more step.
        f.Host.Step();
        Assert.True(v.TapHintShown);
        Tap(f);
        Assert.True(v.IsDrawEnd);
    }

    [Fact]
    public void A_skip_empties_the_tickets_at_once_and_plays_five_times_as_fast_until_the_winner_shows()
    {
        using var f = Lobby();
        StoreWinner(charity: false);
        var v = Reveal(f);
        f.Run(0.5f);
        v.SkipButtonClicked();
        f.Host.Step();
        Assert.Equal("0", f.Bar.ticketSize!.TextValue);
        Assert.False(v.drainTickets);
        Assert.All(v._orvelAnimators, a => Assert.Equal(5f, a.Speed));
        // The spin of 7.2 s now takes about 1.5 s.
        Assert.True(f.Host.RunUntil(() => TicketState(v) == "FinishedWinner", 110));
        // Gives the sequence a frame to notice that the winner stands and put the animators back
        // to normal speed.
        f.Host.Step();
        Assert.True(v.SkipComplete);
        Assert.All(v._orvelAnimators, a => Assert.Equal(1f, a.Speed));
    }

    /// <summary>
    /// Only the first name and prize are overwritten. The last name is still "Quintanilla", which
    /// must not leak into the line.
    /// </summary>
    [Fact]
    public void No_winner_shows_as_such_with_no_prize_line()
    {
        using var f = Lobby();
        StoreWinner(charity: false);
        Store.SetString(StripBtnOnline.WinnerFirstNameKey, "no one");
        Store.SetString(StripBtnOnline.WinnerPrizeKey, "0");
        var v = Reveal(f);
        Assert.Equal("No winner", v.NameLine);
        Assert.False(v.PrizeLineShown);
    }

    /// <summary>
    /// Compares the order of the events as well as their presence: the vortex update comes last,
    /// and only while the reveal is open. The list is cleared between the two updates so that each
    /// is judged alone.
    /// </summary>
    [Fact]
    public void A_profile_applied_during_the_reveal_raises_the_next_prize_update()
    {
        using var f = Lobby();
        StoreWinner(charity: false);
        var raised = new List<string>();
        StripPanel.onUpdateCharityButton += () => raised.Add("charity");
        StripPanel.onUpdateDailyBonus += () => raised.Add("bonus");
        StripPanel.onUpdateDailyButton += () => raised.Add("daily");
        StripPanel.onUpdateOrvelVortex += () => raised.Add("vortex");
        f.Strip.UpdateProfile();
        Assert.Equal(["charity", "bonus", "daily"], raised);
        raised.Clear();
        var v = Reveal(f);
        f.Strip.UpdateProfile();
        Assert.Equal(["charity", "bonus", "daily", "vortex"], raised);
        Assert.Equal("$25K", v.NextPrizeLine);
    }
}
