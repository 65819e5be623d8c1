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
    private static readonly Regex Data = new(@"^([\d\s$.,:%+\-×✓»•*!?]*|ORVEL|O|T|C|W|i|II|⌂|\.\.\.|Tumblor|More games|Lv \d+|Alexandria M\.|Alexandria Montgomery|SKIP\s*»)$");

    private static IEnumerable<string> Shown(Transform root) =>
        root.GameObject.GetComponentsInChildren<Text>(includeInactive: false)
            .Where(t => t.Enabled && t.Color.A > 0.05f)
            .Select(t => t.TextValue.Trim())
            .Where(t => t.Length > 0);

    private static Regex Pattern(string text) =>
        new("^" + Regex.Replace(Regex.Escape(text.Trim()), @"\\\{\d+}", ".*") + "$", RegexOptions.Singleline);

    [Fact]
    public void The_lobby_hub_and_the_strip_show_only_german_texts()
    {
        using var f = new HubFixture(level: 3);
        var german = new ResourceLanguageSource(BuiltInText.Read).LoadTable("de").Texts.Values.Select(Pattern).ToList();
        LanguageManager.Instance!.ChangeLanguage("de");
        var hub = f.Open<GameSelection>(PANEL.GAME_SELECTION);
        StripFixture.Player(name: "Alexandria Montgomery", tickets: 1234);
        f.S.Draw(3600);
        f.S.Strip.UpdateConnection(true);
        f.Host.RunFor(1f);
        var english = Shown(hub.Transform).Concat(Shown(f.S.Strip.Transform))
            .Where(t => !Data.IsMatch(t) && !german.Any(p => p.IsMatch(t)))
            .Distinct().ToList();
        Assert.True(english.Count == 0, "not in German: " + string.Join(" | ", english));
    }
}
