/*
 * Checks the winners list and the winner's page by playing the server: pages go straight into
 * OnWinnersRecieved, scrolling is a call to OnValueChange, and Sent shows which requests left. The
 * page to ask for, the end of paging and the request under way are followed through the panel's
 * own state. The winner's page takes its winner from Constants.CURRENT_ORVEL, which must be set
 * before the panel opens. The last test records panel positions frame by frame to tell a slide
 * from a jump.
 */
using System.Numerics;
using DIVevo;
using Engine;
using Engine.Settings;
using Engine.UI;
using ORVEL;

namespace Client.Tests.Lobby;

/// <summary>The winners list's paging and tiles, the winner's page, likes and the double tap.</summary>
[Collection("AppState")]
public sealed class WinnersTests
{
    /// <summary>
    /// The index runs through each value, so a winner can be recognised by any of them: Page(5, 12)
    /// gives w12 to w16 and follows on from Page(12), and w4 starts with 4 likes.
    /// </summary>
    private static List<Winner> Page(int n, int from = 0) => Enumerable.Range(from, n).Select(i => new Winner
    {
        WinnerId = "w" + i,
        WinnerUserId = "u" + i,
        Prize = 1000 + i,
        NumLikes = i,
        Tickets = 100 + i,
        ImageLocation = "",
        FirstName = "W" + i,
        DrawTime = DateTime.UtcNow.AddDays(-i),
    }).ToList();

    private static (HubFixture f, WinnersPanel panel) Open()
    {
        // The fixture is handed back with the panel because the caller has to dispose of it.
        var f = new HubFixture();
        var panel = f.Open<WinnersPanel>(PANEL.WINNERS);
        return (f, panel);
    }

    [Fact]
    public void Opening_asks_for_the_first_page_of_twelve_and_a_full_page_adds_a_row()
    {
        var (f, p) = Open();
        using var _ = f;
        Assert.Contains(REST.GET_WINNER, f.Sent);
        // Three rows of three tiles exist before any answer; twelve winners need a fourth row.
        Assert.Equal(9, p.Tiles.Count);
        p.OnWinnersRecieved(Page(12));
        Assert.Equal(4, p.Line);
        Assert.Equal(12, p.Tiles.Count);
        // Four rows and the three gaps between them.
        Assert.Equal(4 * WinnersPanel.OBJ_HEIGHT + 3 * p.verticalLayout!.Spacing, p.scorllRect!.Content!.SizeDelta.Y, 3);
        Assert.True(p.scorllRect.Vertical);
        Assert.False(p.IsEnd);
        Assert.Equal(["w0", "w11"], new[] { p.Tiles[0].Winner!.WinnerId!, p.Tiles[11].Winner!.WinnerId! });
    }

    [Fact]
    public void A_short_first_page_keeps_the_rows_and_leaves_scrolling_off_and_ends_paging()
    {
        var (f, p) = Open();
        using var _ = f;
        // Seven winners fit into the three rows already there, so tile 7, the first without a
        // winner, is hidden. Fewer than twelve also means that no further page exists, and
        // scrolling then sends nothing.
        p.OnWinnersRecieved(Page(7));
        Assert.Equal(3, p.Line);
        Assert.Equal(1, p.CurrentPage);
        Assert.False(p.scorllRect!.Vertical);
        Assert.True(p.IsEnd);
        Assert.False(p.Tiles[7].GameObject.ActiveSelf);
        f.Sent.Clear();
        p.OnValueChange(Vector2.Zero);
        Assert.Empty(f.Sent);
    }

    [Fact]
    public void Scrolling_to_the_bottom_asks_for_the_next_page_once_and_five_more_winners_add_two_rows()
    {
        var (f, p) = Open();
        using var _ = f;
        p.OnWinnersRecieved(Page(12));
        // Kept to show, by reference, that the second page is added after the first and does not
        // rebuild it.
        var first = p.Tiles[3].Winner;
        f.Sent.Clear();
        p.OnValueChange(new Vector2(0, 0.5f));                  // not at the bottom
        Assert.Empty(f.Sent);
        p.OnValueChange(Vector2.Zero);
        p.OnValueChange(Vector2.Zero);                          // a request is under way
        Assert.Single(f.Sent, REST.GET_WINNER);
        Assert.Equal(2, p.CurrentPage);

        // 12 + 5 = 17 winners need six rows, or 18 tiles, so the last tile is spare and hidden.
        p.OnWinnersRecieved(Page(5, 12));
        Assert.Equal(6, p.Line);
        Assert.Equal(18, p.Tiles.Count);
        Assert.Equal("w16", p.Tiles[16].Winner!.WinnerId);
        Assert.False(p.Tiles[17].GameObject.ActiveSelf);
        Assert.Same(first, p.Tiles[3].Winner);
        Assert.Equal(2, p.Tiles[12].page);
        Assert.True(p.IsEnd);
        Assert.False(p.IsRefresh);
    }

    [Fact]
    public void A_page_arriving_during_a_draw_changes_nothing_and_the_page_is_asked_for_again_later()
    {
        var (f, p) = Open();
        using var _ = f;
        p.OnWinnersRecieved(Page(12));
        p.OnValueChange(Vector2.Zero);
        Constants.IS_DRAWING = true;
        // Asking for page 2 had already moved the page number to 2. The answer that arrives during
        // the draw is discarded and the number goes back to 1; otherwise the next scroll would ask
        // for page 3 and page 2 would be lost.
        p.OnWinnersRecieved(Page(1, 99));                       // the strip's own winner request
        Assert.False(p.IsRefresh);
        Assert.Equal(1, p.CurrentPage);
        Assert.Equal(12, p.Tiles.Count);
        Constants.IS_DRAWING = false;
        f.Sent.Clear();
        p.OnValueChange(Vector2.Zero);
        Assert.Equal(2, p.CurrentPage);
        Assert.Single(f.Sent, REST.GET_WINNER);
    }

    [Fact]
    public void An_empty_page_ends_paging_and_changes_no_tile()
    {
        var (f, p) = Open();
        using var _ = f;
        p.OnWinnersRecieved(Page(12));
        p.OnValueChange(Vector2.Zero);
        p.OnWinnersRecieved([]);
        Assert.True(p.IsEnd);
        Assert.Equal(12, p.Tiles.Count);
        Assert.Equal("w0", p.Tiles[0].Winner!.WinnerId);
        // The note depends on the whole list being empty, not on the page that came last.
        Assert.False(p.emptyNote!.ActiveSelf);                  // the list has winners
    }

    [Fact]
    public void With_no_winners_yet_the_list_says_so_until_a_page_brings_some()
    {
        var (f, p) = Open();
        using var _ = f;
        Assert.False(p.emptyNote!.ActiveSelf);                 // not before the answer
        p.OnWinnersRecieved([]);
        Assert.True(p.emptyNote.ActiveSelf);
        p.OnWinnersRecieved(Page(2));                           // asked again on a connection change
        Assert.False(p.emptyNote.ActiveSelf);
    }

    /// <summary>
    /// Digits are cut off, not rounded: 15,999 gives 15K and 2,500,000 gives 2M. Below 10,000 the
    /// full amount is shown.
    /// </summary>
    [Theory]
    [InlineData(9999, "$9,999")]
    [InlineData(10000, "$10K")]
    [InlineData(15999, "$15K")]
    [InlineData(2500000, "$2M")]
    public void Prizes_are_cut_to_thousands_and_millions(long prize, string text) => Assert.Equal(text, WinnersPanel.PrizeText(prize));

    /// <summary>
    /// Whole units only: 29 days are four full weeks, and 75 days are two months of 30 days. Weeks
    /// begin at 7 days and months at 30.
    /// </summary>
    [Theory]
    [InlineData(6, "Day", 6)]
    [InlineData(7, "Week", 1)]
    [InlineData(29, "Week", 4)]
    [InlineData(30, "Month", 1)]
    [InlineData(75, "Month", 2)]
    public void How_long_ago_uses_days_weeks_or_months(int days, string unit, int n)
    {
        var now = new DateTime(2026, 5, 1, 12, 0, 0, DateTimeKind.Utc);
        Assert.Equal((WinnerPanel.DATE_KEY + unit, n), WinnerPanel.TimeKey(now.AddDays(-days), now));
    }

    [Fact]
    public void A_blurb_scrolls_only_above_90() => Assert.Equal((false, true), (WinnerPanel.BlurbScrolls(90), WinnerPanel.BlurbScrolls(91)));

    /// <summary>
    /// The last two rows use schemes other than http and https, and are refused as well.
    /// </summary>
    [Theory]
    [InlineData("https://cdn.example.org/a.png", false)]     // not a configured host
    [InlineData("file:///etc/passwd", false)]
    [InlineData("ftp://127.0.0.1/x.png", false)]
    public void Pictures_come_only_from_configured_hosts(string url, bool allowed) => Assert.Equal(allowed, WinnersPanel.PictureAllowed(url));

    [Fact]
    public void A_double_tap_likes_once_per_device_and_a_single_tap_is_not_a_double_tap()
    {
        var f = new HubFixture();
        using var _ = f;
        // Winner w4 with 4 likes, so one accepted like shows as 5.
        var w = Page(1, 4)[0];
        Constants.CURRENT_ORVEL = w;
        Constants.CURRENT_ORVEL_PAGE = 1;
        var panel = f.Open<WinnerPanel>(PANEL.WINNER);
        Assert.Equal("4 likes", panel.like!.TextValue);
        var area = panel.imageButton!;
        var e = new PointerEventData();
        f.Sent.Clear();
        area.OnPointerDown(e);
        area.OnPointerUp(e);                                    // one tap, right after opening
        Assert.Empty(f.Sent);
        // The pause is under a second, so the next tap completes a double tap with the one before
        // it.
        f.Host.RunFor(0.3f);
        area.OnPointerDown(e);
        area.OnPointerUp(e);
        Assert.Single(f.Sent, REST.LIKE_WINNER);
        Assert.Equal(5, w.NumLikes);
        Assert.Equal("5 likes", panel.like.TextValue);
        // The like is remembered in the device's settings under the winner's id, and this entry is
        // what stops the second double tap below.
        Assert.Equal(1, Settings.Store.GetInt(WinnerPanel.LikeKeyPrefix + "w4", 0));

        f.Host.RunFor(2f);                                      // the heart has played: the area is free again
        area.OnPointerDown(e);
        area.OnPointerUp(e);
        f.Host.RunFor(0.2f);
        area.OnPointerDown(e);
        area.OnPointerUp(e);
        // Sent has not been cleared since before the first like, so a single entry covers both
        // double taps.
        Assert.Single(f.Sent, REST.LIKE_WINNER);                // already liked on this device
        Assert.Equal(5, w.NumLikes);
    }

    [Fact]
    public void Two_taps_more_than_a_second_apart_are_not_a_double_tap()
    {
        var f = new HubFixture();
        using var _ = f;
        var area = new GameObject("Area").AddComponent<DoubleClickButton>();
        var fired = 0;
        area.onDoubleClick += () => fired++;
        area.Init();
        var e = new PointerEventData();
        area.OnPointerDown(e);
        area.OnPointerUp(e);
        // 1.2 s is too long, so the second tap counts as the first of a new pair. The third, 0.5 s
        // after it, completes that pair, and the count is 1 and not 2.
        f.Host.RunFor(1.2f);
        area.OnPointerDown(e);
        area.OnPointerUp(e);
        Assert.Equal(0, fired);
        f.Host.RunFor(0.5f);
        area.OnPointerDown(e);
        area.OnPointerUp(e);
        Assert.Equal(1, fired);
    }

    /// <summary>Steps frames from a panel request until it is ready, noting each panel's x and opacity per frame.</summary>
    private static List<(float X, float Alpha)>[] Track(HubFixture f, PANEL to, params Panel[] panels)
    {
        var tracks = panels.Select(_ => new List<(float, float)>()).ToArray();
        f.Panels.OpenPanel(to);
        // Goes on while the move runs or has not yet reached the wanted panel. The limit of 120
        // frames turns a stuck move into a failed assert below.
        for (var frame = 0; frame < 120 && (f.Panels.OpeningNewPanel || f.Panels.type != to); frame++)
        {
            f.Host.Step();
            // A hidden panel adds nothing, so the tracks can differ in length and the same index
            // need not mean the same frame.
            for (var i = 0; i < panels.Length; i++)
                if (panels[i].GameObject.ActiveSelf) tracks[i].Add((panels[i].RectTransform!.AnchoredPosition3D.X, panels[i].canvasGroup!.Alpha));
        }
        Assert.Equal(to, f.Panels.currentPanel?.type);
        return tracks;
    }

    /// <summary>
    /// Requires at least 20 frames, a start within a tenth of the distance, no step backwards, a
    /// frame near the middle and an exact end. For a move from 1000 to 0, the first x must lie
    /// within 100 of 1000 and some x between 300 and 700.
    /// </summary>
    private static void Slides(List<(float X, float Alpha)> track, float from, float to)
    {
        var xs = track.Select(t => t.X).ToList();
        Assert.True(xs.Count >= 20, "the move took " + xs.Count + " frames");
        Assert.Equal(to, xs[^1], 1);
        // Every frame a step in one direction, beginning near the far side: a slide, not a jump.
        Assert.InRange(Math.Abs(xs[0] - from), 0f, Math.Abs(to - from) * 0.1f);
        // Multiplying by the sign lets one check serve both directions: for a move to the left it
        // is -1, so x may only fall or stay.
        var sign = Math.Sign(to - from);
        for (var i = 1; i < xs.Count; i++) Assert.True(sign * (xs[i] - xs[i - 1]) >= 0, "the panel went back at frame " + i);
        Assert.Contains(xs, x => Math.Abs(x - (from + to) / 2) < Math.Abs(to - from) * 0.2f);
    }

    [Fact]
    public void The_winners_list_slides_in_over_the_game_selection_and_a_winner_pushes_it_aside_and_back()
    {
        var f = new HubFixture();
        using var _ = f;
        var games = f.Open<GameSelection>(PANEL.GAME_SELECTION);
        var list = f.Panel<WinnersPanel>();
        var page = f.Panel<WinnerPanel>();
        // The slide covers the canvas width. The canvas is looked for on the list's parent first
        // and then one level higher.
        var w = list.RectTransform!.Parent!.GetComponent<Canvas>()?.RectTransform?.Size.X
            ?? list.RectTransform.Parent.Parent!.GetComponent<Canvas>()!.RectTransform!.Size.X;
        Assert.True(w > 100);

        // The list comes in from the right while the game selection only fades.
        var t = Track(f, PANEL.WINNERS, list, games);
        Slides(t[0], w, 0);
        Assert.All(t[1], g => Assert.Equal(0f, g.X));
        Assert.True(t[1].Count > 0 && t[1][^1].Alpha < t[1][0].Alpha);

        // A winner: the list slides to the left (the queue), the page in from the right.
        Constants.CURRENT_ORVEL = Page(1)[0];
        t = Track(f, PANEL.WINNER, list, page);
        Slides(t[0], 0, -w);
        Slides(t[1], w, 0);

        // Back: the page out to the right, the list back from the left.
        t = Track(f, PANEL.WINNERS, page, list);
        Slides(t[0], 0, w);
        Slides(t[1], -w, 0);
        // The constant is global and would otherwise carry this winner into later tests.
        Constants.CURRENT_ORVEL = null;
    }
}
