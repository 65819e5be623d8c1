/*
 * Opens screens, popups and dialogs in a headless host with the language set to German, and fails
 * on visible text that is neither German nor data. Shown collects the visible texts under a
 * transform, and AllGerman compares them with patterns made from the German table and with the
 * Data list. The tests share one order: build the fixture, switch the language, open the screen,
 * run the host so it can settle, then check. Screens and popups that need no special setup are
 * driven by the Screens and PopupOpeners tables.
 */
using System.Text.RegularExpressions;
using Client.Tests.Lobby;
using DIVevo;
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
    /// <summary>Texts that are data or names, the same in every language (a reveal without a stored winner shows the
    /// German stand-in name as first and last name).</summary>
    private static readonly Regex Data = new(@"^([\d\s$.,:%+\-×✓»•*!?]*|ORVEL|O|T|C|W|i|II|⌂|\.\.\.|Tumblor|Tumblor 2|TUMBLOR 2|English|Deutsch|Ann Lee|x\d+|@|=|SUPER|MEGA|EPIC|Unbekannt Unbekannt|Alexandria M\.|Alexandria Montgomery|<|x|\d+x|--:--)$");

    /// <summary>
    /// Inactive objects, disabled components and texts faded to an alpha of 0.05 or less do not
    /// count as shown. The trim matches the one in Pattern, so padding cannot cause a mismatch. The
    /// sequence is lazy: it reads the objects when it is enumerated, not when Shown is called.
    /// </summary>
    private static IEnumerable<string> Shown(Transform root) =>
        root.GameObject.GetComponentsInChildren<Text>(includeInactive: false)
            .Where(t => t.Enabled && t.Color.A > 0.05f)
            .Select(t => t.TextValue.Trim())
            .Where(t => t.Length > 0);

    /// <summary>
    /// Turns a table text into a whole-text pattern in which each numbered placeholder and each #
    /// matches anything. Regex.Escape writes "{0}" as "\{0}" and "#" as "\#", which is why the
    /// replacement looks for the escaped forms. "{0} Lose" thus matches "12,345 Lose". Singleline
    /// lets a filled-in value contain line breaks.
    /// </summary>
    private static Regex Pattern(string text) =>
        new("^" + Regex.Replace(Regex.Escape(text.Trim()), @"\\\{\d+}|\\\#", ".*") + "$", RegexOptions.Singleline);

    /// <summary>
    /// Puts the texts of all roots into one check, so a failure lists the strays of every root
    /// together.
    /// </summary>
    private static void AllGerman(params Transform[] roots) => AllGerman(roots.SelectMany(Shown));

    /// <summary>Fails naming every text that is neither German nor data; <paramref name="prefix"/> (the screen's
    /// name) is put before each text and kept out of the check.</summary>
    private static void AllGerman(IEnumerable<string> texts, string prefix = "")
    {
        // The table is loaded straight from the built-in resources rather than taken from the
        // running LanguageManager, so the expected texts do not depend on what the app has loaded.
        var german = new ResourceLanguageSource(BuiltInText.Read).LoadTable("de").Texts.Values.Select(Pattern).ToList();
        // The prefix is cut off by length, so each text passed in must begin with it. With the
        // prefix "FREE_STUFF: ", the text "FREE_STUFF: GRATIS" is checked as "GRATIS" but reported
        // in full.
        var english = texts
            .Where(t => t[prefix.Length..] is var text && !Data.IsMatch(text) && !german.Any(p => p.IsMatch(text)))
            .Distinct().ToList();
        Assert.True(english.Count == 0, "not in German: " + string.Join(" | ", english));
    }

    [Fact]
    public void The_lobby_hub_and_the_strip_show_only_german_texts()
    {
        using var f = new HubFixture(level: 3);
        LanguageManager.Instance!.ChangeLanguage("de");
        var hub = f.Open<GameSelection>(PANEL.GAME_SELECTION);
        // The long name is listed in Data and the ticket count consists of characters Data
        // accepts, so both pass as the player's own data.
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
        // The account panel is created beside the lobby panel under the same parent and named
        // after its template. CheckPanelAgain comes after that and before Open, so that the
        // manager can take the new panel into account.
        var device = f.Panel<GameSelection>().Transform.Parent!;
        Resources.Instantiate(PanelManager.PANEL_TEMPLATE_FOLDER + AccountMenuTemplates.AccountPanel, device)!.Name = AccountMenuTemplates.AccountPanel;
        f.Panels.CheckPanelAgain();
        var account = f.Open<ORVEL.Account>(PANEL.ACCOUNT);
        f.Host.RunFor(1f);
        AllGerman(account.Transform);

        var list = f.Open<WinnersPanel>(PANEL.WINNERS);
        // The empty list is checked first, because its texts give way once a winner arrives.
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

        // The winner page gets its winner through this static, so it has to be set before the page
        // opens.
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
        // UpdateTip may show a tip that was already seen, so the loop goes on until the set holds
        // one text more than Tips has, the extra one being the enabled line. The cap of 3000 turns
        // a tip that never appears into a failed assertion instead of an endless loop.
        for (var i = 0; i < 3000 && shown.Count <= ProTip.Tips.Length; i++)
        {
            tip.UpdateTip();
            shown.Add(tip.Shown);
        }
        Assert.Equal(ProTip.Tips.Length + 1, shown.Count);
        // Tips and EnabledLine hold the untranslated entries, so none of them may reach the
        // display as it stands.
        Assert.Empty(shown.Intersect(ProTip.Tips.Append(ProTip.EnabledLine)));
        f.Panel.ToggleInteractiveButtons(true);
        f.Host.RunFor(0.5f);
        // Checked by exact text, because AllGerman would accept any German text on the button.
        Assert.Equal("GRATIS", f.Panel.freeStuffButton!.GetComponentInChildren<Text>()!.TextValue);
        AllGerman(f.Panel.Transform);
        AllGerman(shown);

        // The popups over it: a won challenge (with a next one, and the last) and a level-up.
        foreach (var next in new long[] { 2500, GameSession.NoChallengeLeft })
        {
            f.Panel.ShowChallenge(GameSession.ChallengeWonLines(next));
            f.Host.RunFor(0.6f);
            AllGerman(f.Panel.challenge!.Transform);
        }
        // The level is a plain number, which Data accepts, so only the words around it are put to
        // the test.
        f.Panel.levelup!.ShowPopup("4");
        f.Host.RunFor(0.6f);
        AllGerman(f.Panel.levelup.Transform);
    }

    /// <summary>Every screen of the lobby's device panel, and what to do on it so that its other parts show.</summary>
    public static TheoryData<string> Screens() => new(
        Enum.GetNames<PANEL>().Where(n => n is not (nameof(PANEL.NONE) or nameof(PANEL.TUTORIAL) or nameof(PANEL.LEADERBOARD)
            or nameof(PANEL.DAILY_BONUS) or nameof(PANEL.GAME_SELECTION) or nameof(PANEL.GAMEOVER) or nameof(PANEL.ACCOUNT)
            or nameof(PANEL.WINNERS) or nameof(PANEL.WINNER))));

    /// <summary>
    /// Steps that bring up parts of a screen hidden when it opens, such as a second tab. A screen
    /// without an entry is checked only in the state in which it opens.
    /// </summary>
    private static readonly Dictionary<PANEL, Action<Panel>> Others = new()
    {
        [PANEL.INVITE_STATUS] = p => ((InviteStatus)p).pendingButton!.IsOn = true,
        [PANEL.FREE_STUFF] = p => p.GameObject.Transform.FindDeep("SocialTab")!.GetComponent<Toggle>()!.IsOn = true,
    };

    /// <summary>
    /// Runs once for each name from Screens. The lobby hub, account, winners, winner, game-over and
    /// daily bonus panels are left out there and have tests of their own in this class.
    /// </summary>
    [Theory]
    [MemberData(nameof(Screens))]
    public void Each_screen_shows_only_german_texts(string screen)
    {
        var type = Enum.Parse<PANEL>(screen);
        using var f = new HubFixture(level: 3);
        // The code is stored as well as applied, because LocalizationManager takes the stored
        // choice when it initialises and would otherwise go by the device language.
        Engine.Settings.Settings.Store.SetString(LocalizationManager.LanguageCodeKey, "de");
        LanguageManager.Instance!.ChangeLanguage("de");
        var device = f.Panel<GameSelection>().Transform.Parent!;
        // Adds the panels the fixture has not created. Those already present are skipped so that
        // no name occurs twice under the device, and names without a template are passed over.
        foreach (var name in PanelTemplates.All.Select(t => t.Name))
            if (device.Find(name) is null && Resources.TemplateExists(PanelManager.PANEL_TEMPLATE_FOLDER + name))
                Resources.Instantiate(PanelManager.PANEL_TEMPLATE_FOLDER + name, device)!.Name = name;
        f.Panels.CheckPanelAgain();
        f.Panels.OpenPanel(type);
        // Opening takes several steps, so this waits until the requested panel is the current one,
        // is open and no other opening is under way. A screen that never gets there fails here by
        // name.
        Assert.True(f.Host.RunUntil(() => f.Panels.currentPanel is { isOpen: true } p && p.type == type && !f.Panels.OpeningNewPanel, 300), screen + " did not open");
        var panel = f.Panels.currentPanel!;
        f.Host.RunFor(0.5f);
        // ToList is needed: Shown is lazy, and without it the first reading would happen only
        // after the step below had changed the panel.
        var shown = Shown(panel.Transform).ToList();
        if (Others.TryGetValue(type, out var more))
        {
            more(panel);
            f.Host.RunFor(0.5f);
            shown.AddRange(Shown(panel.Transform));
        }
        AllGerman(shown.Select(t => screen + ": " + t), screen + ": ");
    }

    /// <summary>The lobby's popups and dialogs the app opens itself, each shown as the player meets it.</summary>
    public static TheoryData<string> Popups() => new(PopupOpeners.Keys);

    /// <summary>
    /// Maps a popup's name to the code that opens it, waits for it and returns the transforms to
    /// read. The name is both the theory's row and the prefix in failure messages, so a new entry
    /// here is tested without further changes.
    /// </summary>
    private static readonly Dictionary<string, Func<HubFixture, IEnumerable<Transform>>> PopupOpeners = new()
    {
        ["intro tutorial, every page"] = f =>
        {
            f.Foreground.OpenStaticPopup(POPUP.NEW_TUTORIAL, null);
            var intro = EngineObject.FindFirstObjectByType<PopupTutorial>()!;
            var pages = new List<Transform>();
            // The tutorial uses one object for all its pages, and the texts are read only after
            // this opener returns. Each page is therefore copied before PlayStep moves on;
            // returning the popup itself would yield its final state for every page.
            for (var i = 0; i < PopupTutorial.MAX_STEP; i++)
            {
                f.Host.RunFor(0.6f);
                pages.Add(Snapshot(intro.Transform));
                intro.PlayStep();
            }
            return pages;
        },
        ["daily calendar"] = f =>
        {
            f.Foreground.OpenStaticPopupWithBool(POPUP.DAILY, null);
            f.Host.RunFor(0.5f);
            return [EngineObject.FindFirstObjectByType<PopupDaily>()!.Transform];
        },
        ["counting the tickets"] = f =>
        {
            f.Foreground.OpenTabulatingTicket(null);
            f.Host.RunFor(0.5f);
            return [EngineObject.FindFirstObjectByType<PopupTabulating>()!.Transform];
        },
        ["first-time bubble over the bank"] = f =>
        {
            f.Foreground.OpenFirstTutorial(TUTORIAL_MASK.BANK_BTN, ROBOT_POS.BOTTOM_RIGHT, null, System.Numerics.Vector3.Zero);
            f.Host.RunFor(0.8f);
            return [f.Foreground.Transform];
        },
        ["the wallet's cash-out below the minimum"] = f => Dialog(f, () => InviteStatusFixture(f).ClickPaypal()),
        ["the wallet's conversion question"] = f => Dialog(f, () => InviteStatusFixture(f).ClickTransfer()),
        ["the invite offer"] = f => Dialog(f, () =>
        {
            // The button labels go in as "Ok" and "Cancel". Neither is in Data, so they pass only
            // if what is displayed matches a German table text.
            var (title, message) = GameSelection.InviteTexts(2500, 0.1f);
            f.Foreground.OpenPopup2Btn(POPUP.SIMPLE_DIALOG, message, title, "Ok", "Cancel", null, null, TextAnchor.UpperCenter);
        }),
    };

    /// <summary>
    /// Opens the invite status panel, creating it first if the device has none, so that the wallet
    /// entries can click its buttons.
    /// </summary>
    private static InviteStatus InviteStatusFixture(HubFixture f)
    {
        var device = f.Panel<GameSelection>().Transform.Parent!;
        if (device.Find("InviteStatus_MiniGame") is null)
            Resources.Instantiate(PanelManager.PANEL_TEMPLATE_FOLDER + "InviteStatus_MiniGame", device)!.Name = "InviteStatus_MiniGame";
        f.Panels.CheckPanelAgain();
        return f.Open<InviteStatus>(PANEL.INVITE_STATUS);
    }

    /// <summary>
    /// Runs the opening action and returns the shared popup. The assertion makes an action that
    /// opened nothing fail here, rather than letting whatever the popup object holds be checked in
    /// its place.
    /// </summary>
    private static IEnumerable<Transform> Dialog(HubFixture f, Action open)
    {
        open();
        f.Host.RunFor(0.5f);
        Assert.True(f.Foreground.isPopupShow, "no dialog");
        return [f.Popup.Transform];
    }

    /// <summary>A copy of what a popup shows now, as texts under a fresh object (the popup moves on to its next page).</summary>
    private static Transform Snapshot(Transform root)
    {
        var copy = new GameObject("Snapshot");
        // Only texts visible at this moment are copied, so hidden parts of the page do not reach
        // the check.
        foreach (var text in Shown(root))
            new GameObject("Text", copy.Transform).AddComponent<Text>().TextValue = text;
        return copy.Transform;
    }

    [Theory]
    [MemberData(nameof(Popups))]
    public void Each_popup_and_dialog_shows_only_german_texts(string popup)
    {
        using var f = new HubFixture(level: 3);
        Engine.Settings.Settings.Store.SetString(LocalizationManager.LanguageCodeKey, "de");
        LanguageManager.Instance!.ChangeLanguage("de");
        f.S.Draw(3600);
        f.Host.RunFor(0.5f);
        var shown = PopupOpeners[popup](f).SelectMany(Shown).ToList();
        // An opener that yielded no text would otherwise pass, since AllGerman accepts an empty
        // sequence.
        Assert.NotEmpty(shown);
        AllGerman(shown.Select(t => popup + ": " + t), popup + ": ");
    }

    [Fact]
    public async Task The_daily_machine_shows_its_words_and_hints_in_german()
    {
        await using var f = await Client.Tests.EconomyPanels.PanelFixture.StartAsync();
        LanguageManager.Instance!.ChangeLanguage("de");
        // Set before the template is built, so the machine has its daily data from the start. The
        // value is static, so the finally block clears it even when an assertion fails.
        Constants.DAILY_INFO = new DailyInfo(100, 3, DailyInfo.TYPE.TICKET);
        try
        {
            var root = DailyBonusTemplate.Build();
            root.SetActive(true);
            f.Host.Step(3);
            // Everything it can show, the hints of the later steps too.
            var words = root.GetComponentsInChildren<Engine.Effects.TextMesh>(includeInactive: true).Select(t => t.Text)
                .Concat(root.GetComponentsInChildren<Text>(includeInactive: true).Select(t => t.TextValue))
                .Select(t => t.Trim()).Where(t => t.Length > 0).ToList();
            // Proves that the hints were really collected. A list holding nothing but numbers
            // would also satisfy AllGerman.
            Assert.Contains("ZUM ÖFFNEN TIPPEN", words);
            AllGerman(words);
            EngineObject.Destroy(root);
        }
        finally
        {
            Constants.DAILY_INFO = null;
        }
    }
}
