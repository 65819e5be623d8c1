/*
 * Checks the language tables and the dialog catalogue in the source tree against the keys the
 * client asks for. The repository root is found by walking up from the test binary's folder, and
 * the resources are read from src/Client/Resources below it, so the tests need a full checkout.
 * Keys come from two places, a regex scan of the client's .cs files and a walk through
 * dialog.json, and their union is looked up in the English table. English is then the reference
 * that every listed language is compared with.
 */
using System.Text.RegularExpressions;
using ORVEL;
using Sdk.Localization;

namespace Client.Tests.Localization;

/// <summary>The built-in language tables against the keys the app's code and dialog catalogue ask for.</summary>
public sealed partial class AppTextsTests
{
    /// <summary>
    /// Must stay above Resources: static fields are initialised in textual order, and Resources is
    /// built from this value.
    /// </summary>
    private static readonly string Repo = FindRepo();
    private static readonly string Resources = Path.Combine(Repo, "src", "Client", "Resources");

    private static string FindRepo()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        // Stops at the first ancestor that holds Orvel.slnx. At the drive root Parent is null,
        // which ends the loop and leads to the exception below.
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Orvel.slnx")))
            dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("repository root not found");
    }

    private static ResourceLanguageSource Source() => new(BuiltInText.ReadFromFolder(Resources));

    private static LanguageTable Table(string code) => Source().LoadTable(code);

    /// <summary>
    /// Needs at least two dotted parts after ORVEL and a quote straight after the last one:
    /// "ORVEL.A.B" is a key, while "ORVEL.A" and "ORVEL.A.B." are not.
    /// </summary>
    [GeneratedRegex("\"(ORVEL\\.[A-Za-z0-9_]+(?:\\.[A-Za-z0-9_]+)+)\"")]
    private static partial Regex KeyLiteral();

    /// <summary>Every complete key literal in the app's code (prefixes ending in "." are not keys).</summary>
    private static IEnumerable<string> CodeKeys() =>
        Directory.EnumerateFiles(Path.Combine(Repo, "src", "Client"), "*.cs", SearchOption.AllDirectories)
            .Where(f => !f.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}") && !f.Contains($"{Path.DirectorySeparatorChar}bin{Path.DirectorySeparatorChar}"))
            .SelectMany(f => KeyLiteral().Matches(File.ReadAllText(f)).Select(m => m.Groups[1].Value))
            .Distinct();

    /// <summary>Every key the dialog catalogue names, read by the catalogue's own line rules.</summary>
    private static IEnumerable<string> CatalogueKeys()
    {
        var data = DialogData.Parse(File.ReadAllText(Path.Combine(Resources, "ORVEL", "Data", "dialog.json")));
        foreach (var info in data.simple.Values.Concat(data.special.Values))
        {
            yield return info.subject;
            foreach (var button in info.buttons)
                yield return button;
            // One body line can join several keys with the separator. The plural marker is cut off
            // because the table is asked for the bare key.
            foreach (var line in info.body)
                foreach (var part in line.Split(DialogInfo.kSeperateString))
                    yield return part.Replace(DialogInfo.kPuralString, "");
        }
    }

    [Fact]
    public void The_English_table_has_a_text_for_every_key_the_code_and_the_catalogue_ask_for()
    {
        var english = Table("en").Texts;
        // "Info" is added by hand, since the literal scan only finds keys that start with ORVEL.
        var asked = CodeKeys().Concat(CatalogueKeys()).Append("Info").Distinct().ToList();

        // Without a lower bound, a scan that found nothing would let the test pass with nothing
        // checked.
        Assert.True(asked.Count > 100, "the key scan found too few keys: " + asked.Count);
        var missing = asked.Where(k => !english.TryGetValue(k, out var text) || string.IsNullOrWhiteSpace(text)).Order().ToList();
        Assert.True(missing.Count == 0, "keys without an English text: " + string.Join(", ", missing));
    }

    [Fact]
    public void Every_listed_language_is_complete_and_keeps_the_placeholders()
    {
        var (languages, defaultCode) = Source().LoadLanguages();
        Assert.Equal("en", defaultCode);
        Assert.True(languages.Count >= 2);
        var english = Table("en");
        foreach (var language in languages)
        {
            var table = Table(language.Code);
            Assert.Equal(language.Code, table.Code);
            // Except works one way, so extra keys in a language are allowed and missing ones are
            // not. It also has to come before the loop below, whose indexer would throw on a
            // missing key.
            Assert.Empty(english.Texts.Keys.Except(table.Texts.Keys));
            Assert.Empty(english.Plurals.Keys.Except(table.Plurals.Keys));
            foreach (var (key, text) in english.Texts)
                Assert.True(Placeholders(text).SetEquals(Placeholders(table.Texts[key])), $"{language.Code}: placeholders of '{key}' differ");
        }
    }

    [Fact]
    public void Every_catalogue_key_the_app_looks_up_has_a_record()
    {
        var data = DialogData.Parse(File.ReadAllText(Path.Combine(Resources, "ORVEL", "Data", "dialog.json")));
        // IsLiteral keeps the const fields. Their values, not their names, are the record keys
        // looked up below, so a new kSimple or kSpecial constant is covered without touching this
        // test.
        var constants = typeof(DialogData).GetFields().Where(f => f.IsLiteral).ToList();
        foreach (var f in constants.Where(f => f.Name.StartsWith("kSimple", StringComparison.Ordinal)))
            Assert.True(data.simple.ContainsKey((string)f.GetRawConstantValue()!), f.Name);
        foreach (var f in constants.Where(f => f.Name.StartsWith("kSpecial", StringComparison.Ordinal)))
            Assert.True(data.special.ContainsKey((string)f.GetRawConstantValue()!), f.Name);
        Assert.True(data.simple.ContainsKey("no_internet"));
        Assert.Equal(5, data.special[DialogData.kSpecialInfo].body.Length);
    }

    /// <summary>
    /// Compares as a set, so a translation may reorder or repeat placeholders: "{0} of {1}" and
    /// "{1}: {0}" agree.
    /// </summary>
    private static HashSet<string> Placeholders(string text) =>
        [.. Regex.Matches(text, @"\{\d+\}").Select(m => m.Value)];
}
