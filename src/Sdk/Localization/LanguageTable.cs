/*
 * Turns the JSON text of one language into a lookup object with get-only properties. Parse checks
 * the root, reads the two plain maps through ReadStrings and the plural arrays itself, then passes
 * them to the constructor with the function that PluralRules.ByName picks. An absent section
 * becomes an empty map, while a section of the wrong shape ends the whole parse with an exception,
 * so no half-read table is returned.
 */
using System.Text.Json;

namespace Sdk.Localization;

/// <summary>
/// The texts of one language: text by key, plural forms by key, texture paths by key, and its plural rule.
/// The file is one JSON object:
/// <code>
/// { "code": "en-US", "pluralRule": "one-other",
///   "texts":    { "ORVEL.Header.Info": "Info" },
///   "plurals":  { "ORVEL.Main.WINNER.Day": ["{0} day ago", "{0} days ago"] },
///   "textures": { "ORVEL.Image.Logo": "ORVEL/Localized/en/logo" } }
/// </code>
/// </summary>
public sealed class LanguageTable
{
    public static readonly LanguageTable Empty = new("", new Dictionary<string, string>(), new Dictionary<string, string[]>(),
        new Dictionary<string, string>(), PluralRules.OneOther);

    /// <summary>
    /// Stores the given dictionaries as they are, without copying or checking them, so a caller
    /// that changes one afterwards changes the table too.
    /// </summary>
    public LanguageTable(string code, IReadOnlyDictionary<string, string> texts, IReadOnlyDictionary<string, string[]> plurals,
        IReadOnlyDictionary<string, string> textures, Func<int, int> pluralRule)
    {
        Code = code;
        Texts = texts;
        Plurals = plurals;
        Textures = textures;
        PluralRule = pluralRule;
    }

    public string Code { get; }
    public IReadOnlyDictionary<string, string> Texts { get; }
    public IReadOnlyDictionary<string, string[]> Plurals { get; }
    public IReadOnlyDictionary<string, string> Textures { get; }
    /// <summary>
    /// Maps a count to an index into a Plurals array: under "one-other", 1 gives 0 ("{0} day ago")
    /// and 5 gives 1 ("{0} days ago").
    /// </summary>
    public Func<int, int> PluralRule { get; }

    /// <summary>Reads a table from its JSON text. Throws <see cref="FormatException"/> on a damaged text.</summary>
    public static LanguageTable Parse(string json)
    {
        try
        {
            // The document is disposed on return, so only strings taken out with GetString may go
            // into the table, not JsonElement values.
            using var document = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
                throw new FormatException("a language table must be a JSON object");

            // Unlike the sections below, a missing or non-text code or rule is tolerated: the code
            // becomes "" and the rule null, which ByName turns into OneOther.
            var code = root.TryGetProperty("code", out var c) && c.ValueKind == JsonValueKind.String ? c.GetString()! : "";
            var rule = root.TryGetProperty("pluralRule", out var r) && r.ValueKind == JsonValueKind.String ? r.GetString() : null;
            var texts = ReadStrings(root, "texts");
            var textures = ReadStrings(root, "textures");
            var plurals = new Dictionary<string, string[]>(StringComparer.Ordinal);
            if (root.TryGetProperty("plurals", out var p))
            {
                if (p.ValueKind != JsonValueKind.Object)
                    throw new FormatException("\"plurals\" must be an object");
                foreach (var entry in p.EnumerateObject())
                {
                    if (entry.Value.ValueKind != JsonValueKind.Array)
                        throw new FormatException($"plural forms of '{entry.Name}' must be an array");
                    // The number of forms is not compared with the plural rule; an empty array is
                    // accepted and gives zero forms.
                    var forms = new List<string>();
                    foreach (var form in entry.Value.EnumerateArray())
                        forms.Add(form.ValueKind == JsonValueKind.String ? form.GetString()! : throw new FormatException($"plural forms of '{entry.Name}' must be texts"));
                    plurals[entry.Name] = [.. forms];
                }
            }
            return new LanguageTable(code, texts, plurals, textures, PluralRules.ByName(rule));
        }
        catch (JsonException e)
        {
            // Only JSON syntax errors are wrapped here; the FormatExceptions thrown above pass
            // through with their own messages.
            throw new FormatException("the language table is not valid JSON: " + e.Message, e);
        }
    }

    private static Dictionary<string, string> ReadStrings(JsonElement root, string member)
    {
        var result = new Dictionary<string, string>(StringComparer.Ordinal);
        if (!root.TryGetProperty(member, out var element))
            return result;
        if (element.ValueKind != JsonValueKind.Object)
            throw new FormatException($"\"{member}\" must be an object");
        // Assigning by key lets the last of two equal names win, where Add would throw.
        foreach (var entry in element.EnumerateObject())
            result[entry.Name] = entry.Value.ValueKind == JsonValueKind.String
                ? entry.Value.GetString()!
                : throw new FormatException($"'{entry.Name}' in \"{member}\" must be a text");
        return result;
    }
}
