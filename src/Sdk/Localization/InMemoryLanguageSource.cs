/*
 * Serves languages and tables from memory through ILanguageSource. Add fills the list and tables,
 * which LoadLanguages and LoadTable then hand to a reader such as LanguageManager.
 */
namespace Sdk.Localization;

/// <summary>A language source built in code, for tests and tools.</summary>
public sealed class InMemoryLanguageSource : ILanguageSource
{
    private readonly List<LanguageCulture> _languages = [];
    private readonly Dictionary<string, LanguageTable> _tables = new(StringComparer.Ordinal);

    public string DefaultCode { get; set; } = "";

    /// <summary>How often each table was loaded.</summary>
    public Dictionary<string, int> Loads { get; } = new(StringComparer.Ordinal);

    public InMemoryLanguageSource Add(LanguageCulture culture, IReadOnlyDictionary<string, string> texts,
        IReadOnlyDictionary<string, string[]>? plurals = null, IReadOnlyDictionary<string, string>? textures = null,
        Func<int, int>? pluralRule = null)
    {
        _languages.Add(culture);
        _tables[culture.Code] = new LanguageTable(culture.Code, texts, plurals ?? new Dictionary<string, string[]>(),
            textures ?? new Dictionary<string, string>(), pluralRule ?? PluralRules.OneOther);
        // The first culture added becomes the default unless DefaultCode was set beforehand; later
        // ones leave it alone.
        if (DefaultCode.Length == 0)
            DefaultCode = culture.Code;
        return this;
    }

    /// <summary>
    /// Copies the list, so a later Add does not alter one already returned.
    /// </summary>
    public (IReadOnlyList<LanguageCulture> Languages, string DefaultCode) LoadLanguages() => ([.. _languages], DefaultCode);

    public LanguageTable LoadTable(string code)
    {
        // Counts before the lookup, so a failed load counts too.
        Loads[code] = Loads.GetValueOrDefault(code) + 1;
        // FileNotFoundException is an IOException, which LanguageManager logs as unreadable before
        // using an empty table.
        return _tables.TryGetValue(code, out var table) ? table : throw new FileNotFoundException("no table", code);
    }
}
