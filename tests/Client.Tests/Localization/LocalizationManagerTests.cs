/*
 * Covers how LocalizationManager picks, stores and announces the language, and what its creation
 * does to number formatting. Each test first builds a LocalizationFixture, whose store and package
 * the manager then works on, and compares the manager's state with both. FakeMiniGameLanguage
 * plays the part of a mini-game's own texts and is used by the widget tests too.
 */
using System.Globalization;
using ORVEL;

namespace Client.Tests.Localization;

/// <summary>
/// xUnit does not run classes of one collection in parallel. That matters here because the language
/// manager, the settings store and the current culture are shared state.
/// </summary>
[Collection("AppState")]
public sealed class LocalizationManagerTests
{
    [Theory]
    [InlineData("de-AT", null, "de")]      // nothing stored: the device's supported language
    [InlineData("fr-FR", null, "en")]      // device language not supported: the default
    [InlineData("en-US", "de", "de")]      // the stored choice
    [InlineData("de-DE", "xx-EVIL/../", "en")] // a stored code that is not in the list: the default
    public void The_language_code_comes_from_the_stored_choice_or_the_device(string system, string? stored, string expected)
    {
        using var fx = new LocalizationFixture(system, stored);

        var manager = LocalizationManager.Instance;
        manager.Initialize();

        Assert.Equal(expected, manager.LanguageCode);
        Assert.Equal(expected, fx.Package.LoadedCulture!.Code);
        // Initialising must not write to the store: an absent key stays absent and an unlisted
        // code stays as it was. ChangeLanguage differs, as it stores the code it ends up with.
        Assert.Equal(stored, fx.Store.HasKey(LocalizationManager.LanguageCodeKey) ? fx.Store.GetString(LocalizationManager.LanguageCodeKey) : null);
    }

    [Fact]
    public void Changing_language_stores_the_code_and_announces_the_native_name()
    {
        using var fx = new LocalizationFixture();
        var manager = LocalizationManager.Instance;
        manager.Initialize();
        var names = new List<string>();
        void Handler(string name) => names.Add(name);
        // The event is static, so a handler left behind would be called by later tests; the
        // finally block removes it even if the change throws. Subscribing after Initialize keeps
        // the start-up language out of the list.
        LocalizationManager.OnChangeLanguageEvent += Handler;
        try
        {
            manager.ChangeLanguage("de");
        }
        finally
        {
            LocalizationManager.OnChangeLanguageEvent -= Handler;
        }

        // One change gives exactly one event, and it carries the native name "Deutsch", not the
        // code "de" or the English name "German".
        Assert.Equal(["Deutsch"], names);
        Assert.Equal("de", fx.Store.GetString(LocalizationManager.LanguageCodeKey));
        Assert.Equal("Hallo", manager.CurrentLanguageValues["Hello"]);
        Assert.Equal(2, manager.GetAvailableLanguage.Count);
    }

    [Fact]
    public void An_unknown_code_chosen_falls_back_to_the_default_language()
    {
        // Starting from a German device makes the fallback visible: ending at "en" shows a switch
        // to the default, not a language left as it was. The store then holds "en" rather than the
        // unknown code.
        using var fx = new LocalizationFixture("de-DE");
        var manager = LocalizationManager.Instance;
        manager.Initialize();

        manager.ChangeLanguage("klingon");

        Assert.Equal("en", manager.LanguageCode);
        Assert.Equal("en", fx.Store.GetString(LocalizationManager.LanguageCodeKey));
        Assert.Equal("Hello", fx.Package.GetTextValue("Hello"));
    }

    [Fact]
    public void Creation_sets_the_en_US_formatting_culture()
    {
        var before = System.Globalization.CultureInfo.CurrentCulture;
        try
        {
            // Starts from a culture that would write the number as "1.234,5", so the result below
            // can only come from the switch to en-US.
            System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("de-DE");
            using var fx = new LocalizationFixture();
            _ = LocalizationManager.Instance;
            Assert.Equal("en-US", System.Globalization.CultureInfo.CurrentCulture.Name);
            Assert.Equal("1,234.5", 1234.5.ToString("N1", CultureInfo.CurrentCulture));
        }
        finally
        {
            System.Globalization.CultureInfo.CurrentCulture = before;
        }
    }

    [Fact]
    public void Platform_widgets_refresh_before_the_mini_game_texts_switch()
    {
        using var fx = new LocalizationFixture();
        // Both sides append to this one list, so it records the order in which they were told and
        // not merely that they were.
        var order = new List<string>();
        var mini = new FakeMiniGameLanguage(order);
        MiniGameLocalization.Manager = mini;
        fx.Package.OnChangeLanguage += _ => order.Add("platform");
        var manager = LocalizationManager.Instance;

        manager.ChangeLanguage("de");

        Assert.Equal(["platform", "mini:de"], order);
    }

    /// <summary>
    /// Serves texts from plain dictionaries, by language code and then by key. The log is optional,
    /// for tests that do not look at the order of calls.
    /// </summary>
    internal sealed class FakeMiniGameLanguage(List<string>? log = null) : IMiniGameLanguage
    {
        public Dictionary<string, Dictionary<string, string>> Tables { get; } = new();
        public string Code { get; private set; } = "en";
        public event Action? OnChangeLanguage;

        public void ChangeLanguage(string languageCode)
        {
            // The code is set before the event is raised, so a listener that calls GetText already
            // gets the new language.
            Code = languageCode;
            log?.Add("mini:" + languageCode);
            OnChangeLanguage?.Invoke();
        }

        /// <summary>
        /// An unknown language or key yields an empty string, never null.
        /// </summary>
        public string GetText(string key) =>
            Tables.TryGetValue(Code, out var table) && table.TryGetValue(key, out var text) ? text : "";
    }
}
