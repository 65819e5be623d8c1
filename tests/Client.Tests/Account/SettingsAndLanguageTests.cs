/*
 * Opens the settings and language panels through an AccountFixture and checks what their controls
 * write to shared state. The settings test moves the volume sliders, restarts AudioManager to read
 * the values back, and taps the version until the build text shows. The language test puts its own
 * LanguageManager with five languages in place and then switches by a button. Both rely on static
 * managers, so these are set up before the panel opens.
 */
using Engine;
using Engine.Rendering;
using Engine.UI;
using ORVEL;
using Sdk.Localization;

namespace Client.Tests.Account;

/// <summary>The settings panel's volumes and hidden build text, and the language list.</summary>
[Collection("AppState")]
public sealed class SettingsAndLanguageTests
{
    [Fact]
    public void Volumes_are_stored_and_six_taps_on_the_version_show_the_build()
    {
        using var f = new AccountFixture();
        AudioManager.ResetForTests();
        AudioManager.Init("orvel");
        // Set before the panel opens, so the slider has to take its starting value from the
        // manager.
        AudioManager.MusicVolume = 0.25f;
        var panel = f.Open<SettingsPanel>(PANEL.SETTINGS);
        Assert.Equal(SettingsPanel.VersionLine, panel.version!.TextValue);
        Assert.Equal(0.25f, panel.music!.Value);

        panel.music.Value = 0.6f;
        panel.sfx!.Value = 0.3f;
        Assert.Equal((0.6f, 0.3f), (AudioManager.MusicVolume, AudioManager.SoundEffectsVolume));
        // Drops the values held in memory; without this the next check would see only what the
        // sliders had just set.
        AudioManager.ResetForTests();
        AudioManager.Init("orvel");                             // read back from the store
        Assert.Equal((0.6f, 0.3f), (AudioManager.MusicVolume, AudioManager.SoundEffectsVolume));

        // Five taps must leave the build text empty and the sixth fills it. The tap target is the
        // parent of the version text, not the text itself.
        for (var i = 0; i < 5; i++) f.Host.ClickObject(panel.version.Transform.Parent!.GameObject);
        Assert.Equal("", panel.build!.TextValue);
        f.Host.ClickObject(panel.version.Transform.Parent!.GameObject);
        Assert.StartsWith("Build ", panel.build.TextValue);
        Assert.True(panel.build.TextValue.Length > "Build ".Length);
        AudioManager.ResetForTests();
    }

    [Fact]
    public void Each_language_gets_a_grey_stepped_button_and_a_tap_switches_the_language()
    {
        using var f = new AccountFixture();
        var source = new InMemoryLanguageSource { DefaultCode = "en" };
        string[] codes = ["en", "de", "fr", "es", "it"];
        foreach (var code in codes)
            source.Add(new LanguageCulture(code, "Name " + code, "Native " + code), new Dictionary<string, string> { ["ORVEL.Language.Title"] = "T-" + code });
        var languages = new LanguageManager(source, () => "en");
        languages.ChangeLanguage("en");
        // The language manager has to be in place before the localization starts and the panel
        // builds its list.
        LanguageManager.Instance = languages;
        LocalizationManager.Instance.Initialize();

        var panel = f.Open<LanguagePanel>(PANEL.LANGUAGE);
        f.Host.Step(2);

        var buttons = panel.AllButtons;
        Assert.Equal(5, buttons.Count);
        // The red channel on a scale of 0 to 255 starts at 5 and grows by 18 a button, so the
        // fifth has 5 + 4 * 18 = 77.
        Assert.Equal([5, 23, 41, 59, 77], buttons.Select(b => (int)Math.Round(b.GetComponent<Image>()!.Color.R * 255)));
        Assert.Equal(codes.Select(c => "Native " + c), buttons.Select(b => b.GetComponentInChildren<Text>()!.TextValue));
        var spacing = panel.content!.GetComponent<VerticalLayoutGroup>()!.Spacing;
        // The content height counts one spacing for each button, five and not the four gaps
        // between them.
        Assert.Equal(5 * LanguagePanel.BUTTON_SIZE + 5 * spacing, panel.content.SizeDelta.Y);
        Assert.Equal("Native en", panel.CurrentLanguage!.TextValue);

        // Buttons keep the order of the source, so index 2 is "fr".
        buttons[2].OnClick.Invoke();
        Assert.Equal("fr", LocalizationManager.Instance.LanguageCode);
        Assert.Equal("fr", f.Net.Store.GetString(LocalizationManager.LanguageCodeKey, ""));
        Assert.Equal("Native fr", panel.CurrentLanguage.TextValue);
    }
}
