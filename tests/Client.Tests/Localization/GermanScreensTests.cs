using System.Text.RegularExpressions;
using Client.Tests.Lobby;
using Engine;
using Engine.UI;
using ORVEL;
using Sdk.Localization;

namespace Client.Tests.Localization;

/// <summary>Screens in German: every text they show comes from the German table (or is the player's data),
/// none stays in English.</summary>
[Collection("AppState")]
public sealed class GermanScreensTests
{
    /// <summary>Texts that are data or names, the same in every language.</summary>
    private static readonly Regex Data = new(@"^([\d\s$.,:%+\-×✓»•*!?]*|ORVEL|O|T|C|W|i|II|⌂|\.\.\.|Tumblor|More games|Lv \d+|Alexandria M\.|Alexandria Montgomery|SKIP\s*»|<|\d+x)$");

    private static IEnumerable<string> Shown(Transform root) =>
        root.GameObject.GetComponentsInChildren<Text>(includeInactive: false)
            .Where(t => t.Enabled && t.Color.A > 0.05f)
            .Select(t => t.TextValue.Trim())
            .Where(t => t.Length > 0);

    private static Regex Pattern(string text) =>
        new("^" + Regex.Replace(Regex.Escape(text.Trim()), @"\\\{\d+}", ".*") + "$", RegexOptions.Singleline);

    private static void AllGerman(params Transform[] roots) => AllGerman(roots.SelectMany(Shown));

    private static void AllGerman(IEnumerable<string> texts)
    {
        var german = new ResourceLanguageSource(BuiltInText.Read).LoadTable("de").Texts.Values.Select(Pattern).ToList();
        var english = texts
            .Where(t => !Data.IsMatch(t) && !german.Any(p => p.IsMatch(t)))
            .Distinct().ToList();
        Assert.True(english.Count == 0, "not in German: " + string.Join(" | ", english));
    }

    [Fact]
    public void The_lobby_hub_and_the_strip_show_only_german_texts()
    {
        using var f = new HubFixture(level: 3);
        LanguageManager.Instance!.ChangeLanguage("de");
        var hub = f.Open<GameSelection>(PANEL.GAME_SELECTION);
        StripFixture.Player(name: "Alexandria Montgomery", tickets: 1234);
        f.S.Draw(3600);
        f.S.Strip.UpdateConnection(true);
        f.Host.RunFor(1f);
        AllGerman(hub.Transform, f.S.Strip.Transform);
    }

    [Fact]
    public void The_account_menu_the_winners_list_and_a_winners_page_show_only_german_texts()
    {
        using var f = new HubFixture(level: 3);
        LanguageManager.Instance!.ChangeLanguage("de");
        var device = f.Panel<GameSelection>().Transform.Parent!;
        Resources.Instantiate(PanelManager.PANEL_TEMPLATE_FOLDER + AccountMenuTemplates.AccountPanel, device)!.Name = AccountMenuTemplates.AccountPanel;
        f.Panels.CheckPanelAgain();
        var account = f.Open<ORVEL.Account>(PANEL.ACCOUNT);
        f.Host.RunFor(1f);
        AllGerman(account.Transform);

        var list = f.Open<WinnersPanel>(PANEL.WINNERS);
        list.OnWinnersRecieved([]);
        f.Host.RunFor(0.5f);
        AllGerman(list.Transform);
        list.OnWinnersRecieved([new Winner
        {
            WinnerId = "w1", WinnerUserId = "u1", Prize = 25000, NumLikes = 4, Tickets = 1200, ImageLocation = "",
            FirstName = "Alexandria M.", DrawTime = DateTime.UtcNow.AddDays(-3),
        }]);
        f.Host.RunFor(1f);
        AllGerman(list.Transform);

        Constants.CURRENT_ORVEL = list.Tiles[0].Winner;
        var page = f.Open<WinnerPanel>(PANEL.WINNER);
        f.Host.RunFor(1f);
        AllGerman(page.Transform);
    }

    [Fact]
    public void The_game_over_screen_shows_its_free_button_and_every_tip_in_german()
    {
        using var f = new Client.Tests.Session.SessionFixture();
        LanguageManager.Instance!.ChangeLanguage("de");
        f.Panel.GameObject.SetActive(true);
        f.Panel.proTip!.SetActive(true);
        f.Host.RunFor(0.5f);
        var tip = f.Panel.proTip.GetComponent<ProTip>()!;
        var shown = new HashSet<string> { tip.Shown };
        for (var i = 0; i < 3000 && shown.Count <= ProTip.Tips.Length; i++)
        {
            tip.UpdateTip();
            shown.Add(tip.Shown);
        }
        Assert.Equal(ProTip.Tips.Length + 1, shown.Count);
        Assert.Empty(shown.Intersect(ProTip.Tips.Append(ProTip.EnabledLine)));
        f.Panel.ToggleInteractiveButtons(true);
        f.Host.RunFor(0.5f);
        Assert.Equal("GRATIS", f.Panel.freeStuffButton!.GetComponentInChildren<Text>()!.TextValue);
        AllGerman(f.Panel.Transform);
        AllGerman(shown);
    }
}
