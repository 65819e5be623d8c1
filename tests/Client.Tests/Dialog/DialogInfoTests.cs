/*
 * Checks how a dialog's subject, body lines and buttons turn from language keys into display text.
 * Init looks the keys up in the current LanguageManager, fills placeholders from a list of texts,
 * and picks singular or plural forms by a list of numbers. The constructor installs a small
 * in-memory language as the static instance, and Dispose puts the former one back.
 */
using ORVEL;
using Sdk.Localization;

namespace Client.Tests.Dialog;

[Collection("AppState")]
public sealed class DialogInfoTests : IDisposable
{
    private readonly LanguageManager? _previous = LanguageManager.Instance;

    /// <summary>
    /// N, M and TwoWords have both a plain text and a one/many pair, with different wording, so a
    /// test can tell which was used.
    /// </summary>
    public DialogInfoTests()
    {
        var source = new InMemoryLanguageSource().Add(new LanguageCulture("en-US", "English", "English"),
            new Dictionary<string, string>
            {
                ["A"] = "a{0}{1}",
                ["B"] = "b{0}",
                ["C"] = "c",
                ["D"] = "d{1}",
                ["Sub"] = "Subject",
                ["Info"] = "Info text",
                ["Btn1"] = "One",
                ["Btn2"] = "Two",
                ["N"] = "n-plain",
                ["M"] = "m-plain",
                ["TwoWords"] = "two-words",
            },
            new Dictionary<string, string[]>
            {
                ["N"] = ["n-one", "n-many"],
                ["M"] = ["m-one", "m-many"],
                ["TwoWords"] = ["tw-one", "tw-many"],
            });
        LanguageManager.Instance = new LanguageManager(source, () => "en-US");
        LanguageManager.Instance.ChangeLanguage("en-US");
    }

    public void Dispose() => LanguageManager.Instance = _previous;

    /// <summary>
    /// Texts are used up from the front: "A" takes x and y, then "B" takes z. "D" has no {0}, so it
    /// takes nothing and x stays. Parts joined by "+" each get a leading space. A key with "_"
    /// picks its form by a number, or the plain text if there is none for it: for "N_+M_" on the
    /// second line, 9, 9, 1, 7 gives the forms for 1 and 7.
    /// </summary>
    public static TheoryData<string[], string[]?, long[]?, string[], string[]> Lines => new()
    {
        // body, texts, numbers → resolved body, texts left in the caller's list
        { ["A", "B"], ["x", "y", "z"], null, ["axy", "bz"], [] },
        { ["A"], ["x", "y"], null, ["axy"], [] },
        { ["D"], ["x"], null, ["d{1}"], ["x"] },
        { ["A"], ["x"], null, ["ax{1}"], [] },
        { ["C", "B"], ["x"], null, ["c", "bx"], [] },
        { ["C+C"], null, null, [" c c"], [] },
        { ["B+B"], ["x", "y"], null, [" bx by"], [] },
        { ["N_", "M_"], null, [1, 5], ["n-one", "m-many"], [] },
        { ["N_"], null, null, ["n-plain"], [] },
        { ["C", "N_"], null, [5], ["c", "n-plain"], [] },
        { ["C", "N_+M_"], null, [9, 9, 1, 7], ["c", " n-one m-many"], [] },
        { ["N_+C"], null, [1], [" n-one c"], [] },
        // the key of a line with "_" is the line without any "_": "Two_Words" names "TwoWords"
        { ["Two_Words"], null, [1], ["tw-one"], [] },
        { ["Two_Words"], null, null, ["two-words"], [] },
        { ["Missing"], null, null, [""], [] },
    };

    [Theory]
    [MemberData(nameof(Lines))]
    public void Body_lines_resolve_by_the_line_rules(string[] body, string[]? texts, long[]? numbers, string[] expected, string[] left)
    {
        var info = new DialogInfo("Sub", body, ["Btn1"]);
        // Copied into a list because Init removes the texts it uses, and the last check looks at
        // what is left.
        var list = texts?.ToList();

        info.Init(list, numbers?.ToList());

        Assert.Equal(expected, info.NewBody);
        if (list is not null)
            Assert.Equal(left, list);
    }

    [Fact]
    public void Subject_and_buttons_are_localised_and_each_init_resolves_afresh()
    {
        var info = new DialogInfo("Sub", ["B"], ["Btn1", "Btn2"]);

        info.Init(["first"], null);
        Assert.Equal("Subject", info.NewSubject);
        Assert.Equal(["One", "Two"], info.NewButtons);
        Assert.Equal(["bfirst"], info.NewBody);

        // The second call must start from the keys again, not from the body already filled with
        // "first".
        info.Init(["second"], null);
        Assert.Equal(["bsecond"], info.NewBody);
    }

    [Fact]
    public void Outside_texts_cannot_open_tags_but_the_apps_own_colour_tags_pass()
    {
        var info = new DialogInfo("Sub", ["A", "B"], []);

        // "A" takes the two colour tags and "B" the bold one, so each body line shows one of the
        // two treatments.
        info.Init(["<color=#ffcc00>", "</color>", "<b>Eve</b>"], null);

        Assert.Equal("a<color=#ffcc00></color>", info.NewBody[0]);
        Assert.DoesNotContain("<b>", info.NewBody[1], StringComparison.Ordinal);
        Assert.Equal("b" + RichText.Escape("<b>Eve</b>"), info.NewBody[1]);
    }
}
