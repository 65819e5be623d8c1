/*
 * Checks the charity rules first as plain functions, then the panels that use them. The rule tests
 * need neither fixture nor server. The panel tests load the charities from the local server, cut
 * them to three and follow the path from CharityInfo to the CharityPick list and on to the
 * CharityScroll pages. The panels share the static CHARITY_DATA and CURRENT_CHARITY, so a test
 * changes names, addresses and credits before it opens the panel that shows them.
 */
using DIVevo;
using Engine.Settings;
using ORVEL;

namespace Client.Tests.EconomyPanels;

/// <summary>The share of each charity, the picture address and which web pages may open.</summary>
public sealed class CharityRuleTests
{
    /// <summary>
    /// One of three is 33.3 percent, so two charities get 33 and the last gets 34 to reach 100. One
    /// of eight is 12.5, which rounds to the even 12 and leaves 88. With no credits at all the last
    /// one gets 0 as well, not the remaining 100.
    /// </summary>
    public static TheoryData<long[], long[]> ShareCases => new()
    {
        { [1, 1, 1], [33, 33, 34] },
        { [1, 3], [25, 75] },
        { [1, 7], [12, 88] },
        { [5], [100] },
        { [0, 0], [0, 0] },
    };

    [Theory]
    [MemberData(nameof(ShareCases))]
    public void Shares_round_halves_to_even_and_the_last_takes_the_rest(long[] credits, long[] expected) =>
        Assert.Equal(expected, CharityRules.Shares(credits, credits.Sum()));

    /// <summary>
    /// The scheme has to be there and has to be http or https; a bare host name is refused along
    /// with script and file addresses.
    /// </summary>
    [Theory]
    [InlineData("https://www.example.org/charity/1", true)]
    [InlineData("http://example.org", true)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("www.example.org", false)]
    [InlineData("", false)]
    public void Only_absolute_web_addresses_count_as_a_charitys_page(string url, bool opens) =>
        Assert.Equal(opens, CharityRules.IsWebPage(url));

    [Fact]
    public void A_two_part_name_takes_two_lines_in_the_list() =>
        Assert.Equal("Brightwater Aid\nClean water", CharityObject.ListName(" Brightwater Aid | Clean water "));
}

/// <summary>The three charity panels against the local server's charities.</summary>
[Collection("AppState")]
public sealed class CharityPanelTests
{
    /// <summary>
    /// Records the addresses the panels ask for, so that no browser opens during a test.
    /// </summary>
    private sealed class UrlShell : INetShell
    {
        public List<string> Opened { get; } = [];
        public void OpenUrl(string url) => Opened.Add(url);
    }

    private static async Task<PanelFixture> Start()
    {
        var f = await PanelFixture.StartAsync();
        var done = false;
        void Done() => done = true;
        // The handler is attached before the request goes out so that the answer cannot be missed,
        // and it is removed afterwards because the event outlives this method.
        NetworkCommunication.OnCharityDone += Done;
        f.Credits.Net.Facade.GetCharity();
        Assert.True(f.Pump(() => done), "no charities answer");
        NetworkCommunication.OnCharityDone -= Done;
        // Three of the server's charities, so one entry and one page of the panels stay hidden.
        Assert.True(ORVEL.Constants.CHARITY_DATA!.Length >= 3);
        ORVEL.Constants.CHARITY_DATA = ORVEL.Constants.CHARITY_DATA[..3];
        return f;
    }

    /// <summary>
    /// Charities beyond the given credits get 0, and the total is set to match the sum. Call it
    /// before opening the panel.
    /// </summary>
    private static void Tickets(params long[] credits)
    {
        var data = ORVEL.Constants.CHARITY_DATA!;
        for (var i = 0; i < data.Length; i++) data[i].currentCredit = i < credits.Length ? credits[i] : 0;
        ORVEL.Constants.MAX_CHARITY_TICKETS = data.Sum(c => (float)c.currentCredit);
    }

    [Fact]
    public async Task The_explanation_leads_to_the_list_and_an_entry_to_its_page_with_its_share()
    {
        await using var f = await Start();
        Tickets(1, 1, 1);
        // The list shows both parts of this name on two lines, while the charity's page shows only
        // the part before the bar.
        ORVEL.Constants.CHARITY_DATA![1].name = "Open Books|Libraries for all";
        var info = f.Open<CharityInfo>(PANEL.CHARITY_INFO);
        f.Click(info.okButton);
        var pick = f.WaitOpen<CharityPick>(PANEL.CHARITY_PICK);
        Assert.Equal(3, pick.charObjects.Count(e => e.GameObject.ActiveSelf));
        Assert.Equal("Open Books\nLibraries for all", pick.charObjects[1].userName!.TextValue);

        f.Click(pick.charObjects[1]);
        Assert.Equal(1, ORVEL.Constants.CURRENT_CHARITY);
        var scroll = f.WaitOpen<CharityScroll>(PANEL.CHARTIY_SCROLL);
        // The clicked entry decides which page is in view: index 1 in the list is page 1 here.
        Assert.Equal(1, scroll.scrollRectSnap!.CurrentPage);
        Assert.Equal(["33%", "33%", "34%"], scroll.charities.Take(3).Select(p => p.ticketText!.TextValue));
        Assert.False(scroll.charities[3].GameObject.ActiveSelf);
        Assert.Equal("Open Books", scroll.charities[1].userName!.TextValue);
        // The bar takes the share as a fraction, so the 34 percent of the last charity become
        // 0.34.
        Assert.Equal(0.34f, scroll.charities[2].slider!.Value, 3);
    }

    [Fact]
    public async Task No_tickets_at_all_shows_nought_percent_and_an_empty_bar()
    {
        await using var f = await Start();
        Tickets(0, 0, 0);
        var scroll = f.Open<CharityScroll>(PANEL.CHARTIY_SCROLL);
        // The total is zero, where a plain division of 0 by 0 would give NaN for text and bar.
        Assert.All(scroll.charities.Take(3), p => Assert.Equal(("0%", 0f), (p.ticketText!.TextValue, p.slider!.Value)));
    }

    [Fact]
    public async Task Supporting_sends_the_choice_once_and_the_same_charity_again_sends_nothing()
    {
        await using var f = await Start();
        var scroll = f.Open<CharityScroll>(PANEL.CHARTIY_SCROLL);
        var page = scroll.charities[2];
        page.OnClickSupport();
        var dialogs = f.Credits.Net.Dialogs;
        Assert.True(f.Pump(() => dialogs.Last?.Key == "charity_support"), "the choice was not confirmed");
        // The choice is checked once its confirmation has been pressed. The local setting holds a
        // lower-case name, whereas server and profile hold the charity's id.
        dialogs.Press1();
        Assert.Equal("warm paws shelter", Settings.Store.GetString(CharityRules.SupportKey, ""));
        Assert.Equal("ch-3", f.Credits.Server.Ledger.Balance(f.UserId)!.CharityId);
        Assert.Equal("ch-3", PlayerProfile.CharityID);
        Assert.Equal(1, f.Credits.SentKinds.Count(k => k == REST.UPDATE_CHARITY));

        page.OnClickSupport();
        Assert.Equal(PanelFixture.Text("ORVEL.Text.AlreadySupportCharity"), f.Dialog?.Body);
        // The extra steps give a wrongly sent request time to show up before the count is checked
        // again.
        f.Host.Step(10);
        Assert.Equal(1, f.Credits.SentKinds.Count(k => k == REST.UPDATE_CHARITY));
    }

    [Fact]
    public async Task A_charity_picture_comes_only_from_the_web_site()
    {
        await using var f = await Start();
        var site = new Uri(AppConfig.Get(AppConfig.WebSiteBase));
        Assert.Equal(new Uri(site, "/img/c1.png").AbsoluteUri, CharityRules.PictureAddress("/img/c1.png"));
        Assert.Equal(new Uri(site, "/img/c1.png").AbsoluteUri, CharityRules.PictureAddress("img/c1.png"));
        Assert.Null(CharityRules.PictureAddress(""));
        // Each value would lead to another host if it were simply joined to the site address:
        // after an @ the site's name becomes user information, and a double slash names a new
        // host. The resulting host must still be the site's.
        foreach (var hostile in new[] { "@elsewhere.example/x.png", "//elsewhere.example/x.png", ":80@elsewhere.example/x.png" })
            Assert.Equal(site.Host, new Uri(CharityRules.PictureAddress(hostile)!).Host);
    }

    [Fact]
    public async Task The_more_info_button_opens_only_a_web_address()
    {
        await using var f = await Start();
        var shell = new UrlShell();
        NetServices.Shell = shell;
        ORVEL.Constants.CHARITY_DATA![0].url = "javascript:alert(1)";
        var scroll = f.Open<CharityScroll>(PANEL.CHARTIY_SCROLL);
        scroll.charities[0].OnClickMoreInfo();
        // The second charity keeps the address from the server, so exactly one entry shows that
        // the button works and that the script address was dropped.
        scroll.charities[1].OnClickMoreInfo();
        Assert.Equal(["https://www.orvel.invalid/charity/2"], shell.Opened);
    }

    [Fact]
    public async Task The_list_rebuilds_at_the_first_and_seventh_opening_and_its_highlight_follows_the_choice()
    {
        await using var f = await Start();
        PlayerProfile.CharityID = "ch-1";
        var pick = f.Open<CharityPick>(PANEL.CHARITY_PICK);
        Assert.Equal(CharityObject.Supported, pick.charObjects[0].background!.Color);
        var builds = new List<int> { pick.Builds };
        for (var opening = 2; opening <= 7; opening++)
        {
            // Opening the explanation in between makes the next CharityPick a new opening and not
            // the one already showing.
            f.Open<CharityInfo>(PANEL.CHARITY_INFO);
            if (opening == 3) PlayerProfile.CharityID = "ch-2";
            f.Open<CharityPick>(PANEL.CHARITY_PICK);
            builds.Add(pick.Builds);
            // The choice changed just before the third opening, where the list is not rebuilt. The
            // highlight therefore has to be refreshed at each opening, apart from the building.
            if (opening == 3)
                Assert.Equal((CharityObject.Other, CharityObject.Supported), (pick.charObjects[0].background!.Color, pick.charObjects[1].background!.Color));
        }
        // Entry 0 belongs to the first opening, so the rise to 2 in the last place is the seventh.
        Assert.Equal([1, 1, 1, 1, 1, 1, 2], builds);
    }
}
