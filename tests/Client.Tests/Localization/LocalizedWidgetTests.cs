/*
 * Tests the text widgets, from key to displayed string. Widget builds a label with a FakeText
 * target, the tests then set keys, parameters or counts, switch the language through
 * LocalizationManager and read the target. The placeholder and colour rules are tested directly on
 * LocalizedObject.GetNewString, without a fixture. The last test covers the mini-game widget,
 * which takes its texts from MiniGameLocalization.Manager instead of the platform package.
 */
using Engine;
using ORVEL;
using Sdk.Localization;

namespace Client.Tests.Localization;

[Collection("AppState")]
public sealed class LocalizedWidgetTests
{
    /// <summary>
    /// The text target is added before the widget, and the key is set before the first Step, so the
    /// widget has both when the host first runs it. An empty key suits tests that supply one later
    /// with an update call.
    /// </summary>
    private static (LocalizedTextUI widget, FakeText text) Widget(LocalizationFixture fx, string key = "")
    {
        var go = new GameObject("Label");
        var text = go.AddComponent<FakeText>();
        var widget = go.AddComponent<LocalizedTextUI>();
        widget.Key = key;
        fx.Host.Step();
        return (widget, text);
    }

    [Fact]
    public void A_plain_key_shows_and_follows_a_language_change()
    {
        using var fx = new LocalizationFixture();
        LocalizationManager.Instance.Initialize();
        var (_, text) = Widget(fx, "Hello");
        Assert.Equal("Hello", text.Text);

        LocalizationManager.Instance.ChangeLanguage("de");

        Assert.Equal("Hallo", text.Text);
    }

    [Fact]
    public void A_widget_with_parameters_follows_a_language_change()
    {
        using var fx = new LocalizationFixture();
        LocalizationManager.Instance.Initialize();
        var (widget, text) = Widget(fx);
        widget.UpdateKeyAndReplaceString("Greet", ["Ann", "3"], null);
        Assert.Equal("Hello Ann, you have 3", text.Text);

        // Nothing is passed again here: the widget has to keep its key and parameters and fill the
        // German text from them by itself.
        LocalizationManager.Instance.ChangeLanguage("de");

        Assert.Equal("Hallo Ann, du hast 3", text.Text);
    }

    [Fact]
    public void A_counted_widget_picks_the_plural_form_with_thousands_separators_in_each_language()
    {
        using var fx = new LocalizationFixture();
        LocalizationManager.Instance.Initialize();
        var (widget, text) = Widget(fx);

        widget.UpdateKeyAndReplaceNumber(true, "Tickets", 1);
        Assert.Equal("1 ticket", text.Text);
        widget.UpdateKeyAndReplaceNumber(true, "Tickets", 12345);
        Assert.Equal("12,345 tickets", text.Text);

        // The count is kept across the change and gets the German plural form. The separator stays
        // a comma, because numbers are formatted in en-US whatever the language.
        LocalizationManager.Instance.ChangeLanguage("de");
        Assert.Equal("12,345 Lose", text.Text);
    }

    [Fact]
    public void A_missing_key_leaves_the_display_and_a_destroyed_widget_stops_listening()
    {
        using var fx = new LocalizationFixture();
        LocalizationManager.Instance.Initialize();
        var (widget, text) = Widget(fx, "NoSuchKey");
        // A marker text: had the widget written anything for the missing key during the language
        // change, the marker would be gone.
        text.Text = "as designed";
        LocalizationManager.Instance.ChangeLanguage("de");
        Assert.Equal("as designed", text.Text);

        // The key now exists, so a widget that still listened would replace the marker with
        // "Hello" on the next change. Step comes before that change so the destruction can take
        // effect.
        widget.Key = "Hello";
        EngineObject.Destroy(widget.GameObject);
        fx.Host.Step();
        LocalizationManager.Instance.ChangeLanguage("en");
        Assert.Equal("as designed", text.Text);
    }

    [Fact]
    public void A_key_missing_in_a_language_shows_the_default_language_text()
    {
        using var fx = new LocalizationFixture();
        LocalizationManager.Instance.Initialize();
        // German is loaded before the widget exists, so the English text must come from the
        // fallback and not from an earlier display.
        LocalizationManager.Instance.ChangeLanguage("de");
        var (_, text) = Widget(fx, "OnlyEnglish");
        Assert.Equal("english only", text.Text);
    }

    /// <summary>
    /// Rows of parameters, colours and expected text. Null parameters leave the placeholders in
    /// place. A colour list shorter than the parameters leaves the rest uncoloured, while a longer
    /// one drops colouring altogether: three colours for two parameters give plain "Hello Ann, you
    /// have 3". A null colour adds no tag, but an empty one still does. A parameter that brings a
    /// complete colour tag of its own is escaped.
    /// </summary>
    public static TheoryData<string?[]?, string?[]?, string> Colours => new()
    {
        { null, null, "Hello {0}, you have {1}" },
        { ["Ann", "3"], null, "Hello Ann, you have 3" },
        { ["Ann", "3"], ["ffcc00", null], "Hello <color=#ffcc00>Ann</color>, you have 3" },
        { ["Ann", "3"], ["ffcc00"], "Hello <color=#ffcc00>Ann</color>, you have 3" },
        { ["Ann", "3"], ["ffcc00", "00ff00", "0000ff"], "Hello Ann, you have 3" },
        { ["Ann", "3"], ["", null], "Hello <color=#>Ann</color>, you have 3" },
        { ["<color=#ff0000>Ann</color>", "3"], null, "Hello " + RichText.Escape("<color=#ff0000>Ann</color>") + ", you have 3" },
        { ["<color=#ffcc00>", "</color>"], null, "Hello <color=#ffcc00>, you have </color>" },
    };

    [Theory]
    [MemberData(nameof(Colours))]
    public void Parameters_fill_placeholders_with_colours_and_outside_text_stays_plain(string?[]? parameters, string?[]? colours, string expected)
    {
        Assert.Equal(expected, LocalizedObject.GetNewString("Hello {0}, you have {1}", parameters, colours));
    }

    [Fact]
    public void Mini_game_widgets_fill_non_empty_parameters_and_stay_idle_without_translations()
    {
        using var fx = new LocalizationFixture();
        var go = new GameObject("Game label");
        var text = go.AddComponent<FakeText>();
        var widget = go.AddComponent<LocalizedGameTextMeshProUI>();
        fx.Host.Step();

        // No manager is set yet, so neither the key nor the parameters may produce any text.
        widget.UpdateKey("Score");
        widget.UpdateParams(["a", "b"]);
        Assert.Equal("", text.Text);

        var mini = new LocalizationManagerTests.FakeMiniGameLanguage();
        mini.Tables["en"] = new() { ["Score"] = "{0}-{1}-{2}" };
        MiniGameLocalization.Manager = mini;
        // The key has to be given again now that a manager exists. The result is the raw text: the
        // parameters passed earlier are not filled in by UpdateKey.
        widget.UpdateKey("Score");
        Assert.Equal("{0}-{1}-{2}", text.Text);

        // An empty parameter leaves its placeholder standing, so "{0}-{1}-{2}" becomes "a-{1}-c".
        // When all parameters are empty, as in the next call, the display is cleared instead.
        widget.UpdateParams(["a", "", "c"]);
        Assert.Equal("a-{1}-c", text.Text);
        widget.UpdateParams(["", ""]);
        Assert.Equal("", text.Text);
    }
}
