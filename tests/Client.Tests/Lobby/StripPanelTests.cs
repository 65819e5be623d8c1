/*
 * Checks that the ticket strip follows the panel manager, keeps its ticket count on the game-over
 * panel, highlights one element for the tutorial and stays centred. The panel tests start with a
 * closed strip, create sample panels through Panels() and switch between them with Open(), so the
 * strip moves only in response to the manager. The mask and layout tests use a strip that the
 * fixture has already opened.
 */
using System.Numerics;
using DIVevo;
using Engine;
using Engine.UI;
using ORVEL;
using ORVEL.Samples;

namespace Client.Tests.Lobby;

/// <summary>The strip following the panels that open and close, the game-over rule and the tutorial masks.</summary>
[Collection("AppState")]
public sealed class StripPanelTests
{
    /// <summary>
    /// Makes a stretched sample panel for each pair, where the bool says whether the strip shows
    /// with it. The panels are left inactive, so that none counts as open before OpenPanel, and the
    /// manager is told to look again once they all exist.
    /// </summary>
    private static void Panels(StripFixture f, params (PANEL type, bool strip)[] panels)
    {
        var (_, device) = ShellTemplates.BuildCanvas(Constants.MIDGROUND, null, 0);
        foreach (var (type, strip) in panels)
        {
            var go = GameObject.CreateUI(type.ToString(), device.Transform);
            go.RectTransform!.Stretch();
            go.AddComponent<CanvasGroup>();
            var p = go.AddComponent<SamplePanel>();
            p.PanelType = type;
            p.ShowsStrip = strip;
            go.SetActive(false);
        }
        PanelManager.Instance.CheckPanelAgain();
        f.Host.Step();
    }

    private static void Open(StripFixture f, PANEL type)
    {
        PanelManager.Instance.OpenPanel(type);
        Assert.True(f.Host.RunUntil(() => PanelManager.Instance.currentPanel?.type == type && PanelManager.Instance.currentPanel.isOpen, 240));
        // The panel reports open before this second runs; the extra time lets the strip finish its
        // own slide.
        f.Host.RunFor(1f);
    }

    [Fact]
    public void The_strip_closes_with_a_panel_and_opens_again_only_for_a_panel_that_shows_it()
    {
        using var f = new StripFixture(open: false);
        Panels(f, (PANEL.GAME_SELECTION, true), (PANEL.SETTINGS, false), (PANEL.ACCOUNT, true));
        Open(f, PANEL.GAME_SELECTION);
        Assert.True(f.Strip.GameObject.ActiveSelf);
        Assert.True(f.Strip.isReady);
        Open(f, PANEL.SETTINGS);
        Assert.False(f.Strip.GameObject.ActiveSelf);
        Assert.False(f.Strip.isReady);
        Open(f, PANEL.ACCOUNT);
        Assert.True(f.Strip.GameObject.ActiveSelf);
        Assert.True(f.Strip.isReady);
        Assert.Equal("Stay", f.Strip.Animator!.GetCurrentAnimatorStateInfo(0).Name);
    }

    /// <summary>
    /// The fixture's player holds 1,200 tickets and 4,600 lifetime points, and the server answers
    /// 1,000 and 4,700. Afterwards the tickets are still 1,200 while the lifetime has become 4,700.
    /// </summary>
    [Fact]
    public void On_the_game_over_panel_the_server_count_never_replaces_the_tickets_but_the_lifetime_does()
    {
        using var f = new StripFixture(open: false);
        Panels(f, (PANEL.GAMEOVER, false));
        Open(f, PANEL.GAMEOVER);
        var refreshed = new List<bool>();
        // Records the game-over refresh, which must come exactly once and with true.
        StripSeams.UpdateGameover = refreshed.Add;
        var user = new UserInfo
        {
            userId = "u-1",
            name = "Ann",
            lastName = "Lee",
            currentCredit = 1000,
            lifetimeCredit = 4700,
            level = "7",
            minLevel = 4000,
            maxLevel = 5000,
            charity = "0"
        };
        f.Strip.SetPlayerData(user);
        f.Strip.UpdateProfile();
        Assert.Equal(1200, Encryption.DecryptLong(Constants.KEY_1, Constants.KEY_2, PlayerProfile.DrawPoints!));
        Assert.Equal(4700, Encryption.DecryptLong(Constants.KEY_1, Constants.KEY_2, PlayerProfile.LifeTimePoints!));
        Assert.Equal([true], refreshed);
    }

    /// <summary>
    /// Each row names the group or button that should stand out, and an empty string means none of
    /// that sort. NONE still raises the overlay but lights nothing and returns a zero position.
    /// </summary>
    [Theory]
    [InlineData(TUTORIAL_MASK.TICKET, "TicketGroup", "")]
    [InlineData(TUTORIAL_MASK.POT, "PrizePot", "")]
    [InlineData(TUTORIAL_MASK.BANK_BTN, "", "BankButton")]
    [InlineData(TUTORIAL_MASK.NONE, "", "")]
    public void A_tutorial_mask_highlights_one_element_over_the_overlay(TUTORIAL_MASK mask, string group, string button)
    {
        using var f = new StripFixture();
        var at = f.Strip.ShowMasking(mask);
        var bar = f.Bar;
        Assert.True(bar.overlay!.GameObject.ActiveSelf);
        var dark = new Color(2 / 255f, 2 / 255f, 2 / 255f, 1f);
        var lit = new Color(84 / 255f, 84 / 255f, 84 / 255f, 1f);
        foreach (var name in new[] { "TicketGroup", "PrizePot" })
            Assert.Equal(name == group ? lit : dark, bar.Transform.Find(name)!.GetComponent<Image>()!.Color);
        // A button is active only when the mask names it, so the ticket and pot masks hide all
        // six.
        foreach (var b in new[] { bar.homeButton, bar.orvelButton, bar.charityButton, bar.bankButton, bar.freeButton, bar.settingButton })
            Assert.Equal(b!.Name == button, b.GameObject.ActiveSelf);
        if (mask == TUTORIAL_MASK.NONE) Assert.Equal(Vector3.Zero, at);
        else
        {
            var highlighted = group.Length > 0 ? bar.Transform.Find(group)! : bar.bankButton!;
            // The highlighted element is the last sibling and the overlay sits just below it. With
            // ten children they take indexes 9 and 8, so the overlay covers the other eight.
            Assert.Equal(highlighted.Parent!.ChildCount - 1, highlighted.GetSiblingIndex());
            Assert.Equal(highlighted.GetSiblingIndex() - 1, bar.overlay.GetSiblingIndex());
        }
        f.Strip.UnMasking();
        Assert.False(bar.overlay.GameObject.ActiveSelf);
        Assert.Equal(dark, bar.Transform.Find("TicketGroup")!.GetComponent<Image>()!.Color);
    }
    [Theory]
    [InlineData(540, 960)]
    [InlineData(1200, 900)]
    public void The_strip_s_boxes_stand_in_the_middle_of_the_window_at_any_width(int width, int height)
    {
        using var f = new StripFixture();
        f.Host.Resize(width, height);
        f.Strip.UpdateConnection(true);
        f.Host.Step(3);
        var first = f.Host.ScreenRectOf(f.Bar.button!.GameObject);
        var last = f.Host.ScreenRectOf(f.Bar.gransolAnimator!.GameObject);
        // Compares the left margin with the right one. In a 540-wide window, a first box starting
        // at 20 needs the last to end at 520, give or take 2.
        Assert.InRange(first.XMin - (width - last.XMax), -2f, 2f);
    }
}
