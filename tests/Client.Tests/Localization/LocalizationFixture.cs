/*
 * Boots the app on a headless host with an in-memory English and German package, so localization
 * tests need no resource files. The constructor lets AppBoot install the store and the texts, and
 * Dispose puts the previous language manager and settings store back. These are process-wide
 * statics, so a test must dispose its fixture and use one at a time. FakeText is the target that
 * the widgets write to and the tests read.
 */
using Engine;
using ORVEL;
using Sdk.Localization;

namespace Client.Tests.Localization;

/// <summary>A headless engine with a two-language package, fresh preferences and no mini-game texts.</summary>
internal sealed class LocalizationFixture : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so both statics are saved before the
    /// boot replaces them.
    /// </summary>
    private readonly LanguageManager? _previousManager = LanguageManager.Instance;
    private readonly Engine.Settings.ISettingsStore _previousStore = Engine.Settings.Settings.Store;

    public LocalizationFixture(string systemLanguage = "en-GB", string? stored = null)
    {
        Host = new HeadlessHost();
        Store = new Engine.Settings.MemorySettingsStore();
        // Null leaves the key absent, which is the "no choice made" case. The value has to be in
        // the store before the boot runs.
        if (stored is not null)
            Store.SetString(LocalizationManager.LanguageCodeKey, stored);
        MiniGameLocalization.Manager = null;
        // German lacks "OnlyEnglish", which gives the tests a fallback case. In the plural arrays
        // the first form serves a count of 1 and the second larger counts, as in "1 ticket" and
        // "12,345 tickets".
        Source = new InMemoryLanguageSource()
            .Add(new LanguageCulture("en", "English", "English"),
                new Dictionary<string, string>
                {
                    ["Hello"] = "Hello",
                    ["Greet"] = "Hello {0}, you have {1}",
                    ["Tickets"] = "{0} tickets",
                    ["OnlyEnglish"] = "english only",
                },
                new Dictionary<string, string[]> { ["Tickets"] = ["{0} ticket", "{0} tickets"] })
            .Add(new LanguageCulture("de", "German", "Deutsch"),
                new Dictionary<string, string>
                {
                    ["Hello"] = "Hallo",
                    ["Greet"] = "Hallo {0}, du hast {1}",
                    ["Tickets"] = "{0} Lose",
                },
                new Dictionary<string, string[]> { ["Tickets"] = ["{0} Los", "{0} Lose"] });
        // Run reports success as null. LanguageManager.Instance is read only afterwards, when it
        // belongs to this boot.
        Assert.Null(new AppBoot { Store = Store, Texts = Source, SystemLanguage = () => systemLanguage }.Run());
        Package = LanguageManager.Instance!;
    }

    public HeadlessHost Host { get; }
    public Engine.Settings.MemorySettingsStore Store { get; }
    public InMemoryLanguageSource Source { get; }
    public LanguageManager Package { get; }

    public void Dispose()
    {
        Host.Dispose();
        LanguageManager.Instance = _previousManager;
        Engine.Settings.Settings.Store = _previousStore;
        MiniGameLocalization.Manager = null;
    }
}

/// <summary>A text display for the widgets.</summary>
public sealed class FakeText : Component, ILocalizedTextTarget
{
    public string Text { get; set; } = "";
}
