/*
 * Checks how the mini-game's language manager picks a default language, loads text tables, chooses
 * plural forms and behaves when data is missing or damaged. The Manager helper registers sample
 * JSON under a folder of its own, sets the translation switch and then activates the component,
 * which starts the loading. The tests then change the language and compare the loaded code, the
 * looked-up texts and the events raised. A MiniGameFixture must exist before the helper is called,
 * because it resets the static state the helper fills.
 */
using System.Text;
using Engine;
using ORVEL;

namespace Client.Tests.MiniGame;

[Collection("AppState")]
public sealed class LanguageTextsTests
{
    /// <summary>
    /// The list has no "en", which forces the fallback to the first entry. "es" has neither a
    /// native name nor a language file in these tests.
    /// </summary>
    private const string Cultures = """{ "languages": [ { "code": "de", "nativeName": "Deutsch" }, { "code": "fr", "nativeName": "Français" }, { "code": "es" } ] }""";
    private const string German = """{ "code": "de", "pluralRule": "one-other", "texts": { "title": "Spiel" }, "plurals": { "ball": ["{0} Ball", "{0} Bälle"] } }""";
    /// <summary>
    /// There is no plural list here: "score_1" is a plain text entry that stands for form 1 of
    /// "score", and form 0 is left out on purpose of the lookup test.
    /// </summary>
    private const string French = """{ "code": "fr", "pluralRule": "zero-one-other", "texts": { "title": "Jeu", "score_1": "points" } }""";

    /// <summary>
    /// Grows with each manager built, so that texts registered by one test are not found under
    /// another test's folder.
    /// </summary>
    private static int _sample;

    /// <summary>A manager reading its list and files from a sample folder of its own; null files are absent.</summary>
    private static MiniGameLanguageManager Manager(bool translations, string? cultures, params (string Code, string Text)[] files)
    {
        var folder = "Tests/MiniGameTexts" + Interlocked.Increment(ref _sample) + "/";
        if (cultures is not null) Resources.Register(folder + "AvailableCultures", Asset(cultures));
        foreach (var (code, text) in files) Resources.Register(folder + "Language." + code, Asset(text));
        // The switch must be set before activation, since the manager loads its first language at
        // that moment.
        MiniGameProperties.Instance.UseData(new MiniGameData { hasTranslations = translations });
        var go = new GameObject("Texts");
        // An active object would start the component inside AddComponent, before the two paths
        // below are set, and it would look in the wrong place.
        go.SetActive(false);
        var manager = go.AddComponent<MiniGameLanguageManager>();
        manager.CulturesPath = folder + "AvailableCultures";
        manager.LanguagePrefix = folder + "Language.";
        go.SetActive(true);   // created: reads the list and changes to the default language
        return manager;
    }

    private static TextAsset Asset(string text) => new("sample", Encoding.UTF8.GetBytes(text));

    [Fact]
    public void A_list_without_english_takes_its_first_language_as_the_default()
    {
        using var f = new MiniGameFixture();
        var m = Manager(true, Cultures, ("de", German), ("fr", French));

        Assert.Equal("de", m.defaultLanguage);
        Assert.Equal("de", m.LoadedLanguage);
        // All listed languages count, even "es", whose file is absent.
        Assert.Equal(3, m.NumberOfSupportedLanguages);
        Assert.Equal("Spiel", m.GetTextValue("title"));
        Assert.Null(m.GetTextValue("missing"));
        // Under "one-other" a count of 1 takes form 0 and 4 takes form 1. The {0} comes back
        // unfilled, so formatting is left to the caller.
        Assert.Equal("{0} Ball", m.GetTextValue("ball", 1));
        Assert.Equal("{0} Bälle", m.GetTextValue("ball", 4));
    }

    [Fact]
    public void A_change_loads_the_language_and_tells_the_widgets()
    {
        using var f = new MiniGameFixture();
        var m = Manager(true, Cultures, ("de", German), ("fr", French));
        var told = new List<string>();
        // The handler records the code at the moment of the event, which proves that the new table
        // is in place before listeners are told.
        m.OnChangeLanguage += manager => told.Add(manager.LoadedLanguage);
        var widgets = 0;
        ((IMiniGameLanguage)m).OnChangeLanguage += () => widgets++;

        m.ChangeLanguage("fr");

        Assert.Equal(["fr"], told);
        Assert.Equal(1, widgets);
        Assert.Equal("Jeu", ((IMiniGameLanguage)m).GetText("title"));
        Assert.Equal("points", m.GetTextValue("score", 2));     // form 1 of "score" is the entry "score_1"
        Assert.Null(m.GetTextValue("score", 1));                // French counts 0 and 1 as form 0, which has no entry
    }

    [Theory]
    [InlineData("es")]          // listed, but its file is missing
    [InlineData("it")]          // not in the list (a tampered stored choice)
    [InlineData("../secret")]
    public void A_language_that_cannot_be_loaded_keeps_the_previous_texts_and_raises_nothing(string code)
    {
        using var f = new MiniGameFixture();
        var m = Manager(true, Cultures, ("de", German), ("fr", French));
        var told = 0;
        // Subscribed after the default language has loaded, so the count covers just the refused
        // change.
        m.OnChangeLanguage += _ => told++;

        m.ChangeLanguage(code);

        Assert.Equal(0, told);
        Assert.Equal("de", m.LoadedLanguage);
        Assert.Equal("Spiel", m.GetTextValue("title"));
    }

    [Fact]
    public void A_damaged_language_file_keeps_the_previous_table()
    {
        using var f = new MiniGameFixture();
        // "texts" is an array where an object is expected: valid JSON of the wrong shape, not a
        // syntax error.
        var m = Manager(true, Cultures, ("de", German), ("fr", "{ \"texts\": [1, 2] }"));
        m.ChangeLanguage("fr");
        Assert.Equal("de", m.LoadedLanguage);
        // Empty content is refused with false and must leave the German table in use as well.
        Assert.False(m.LoadLanguage("", "fr"));
        Assert.Equal("Spiel", m.GetTextValue("title"));
    }

    [Fact]
    public void Without_translations_nothing_loads_and_every_lookup_is_empty()
    {
        using var f = new MiniGameFixture();
        var m = Manager(false, Cultures, ("de", German));
        var told = 0;
        m.OnChangeLanguage += _ => told++;

        m.ChangeLanguage("de");

        Assert.Equal(0, told);
        Assert.Equal(0, m.NumberOfSupportedLanguages);
        Assert.Null(m.GetTextValue("title"));
        // Even valid content passed in directly is refused while translations are off.
        Assert.False(m.LoadLanguage(German, "de"));
        Assert.Null(MiniGameLocalization.Source());
    }

    [Theory]
    [InlineData(null)]
    [InlineData("""{ "languages": [] }""")]
    public void Without_a_language_list_there_is_no_table(string? cultures)
    {
        using var f = new MiniGameFixture();
        // The two cases log different messages: one for a missing list, one for an empty list.
        // Counting before and after shows that exactly one line was added, whatever the log
        // already held.
        var before = f.LogCount(cultures is null ? "Could not load available languages! No such file!" : "no language is available");
        var m = Manager(true, cultures);
        Assert.Null(m.LanguageDatabase);
        Assert.Null(m.GetTextValue("title"));
        Assert.Equal(before + 1, f.LogCount(cultures is null ? "Could not load available languages! No such file!" : "no language is available"));
    }
}
