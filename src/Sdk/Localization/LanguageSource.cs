using System.Text.Json;

namespace Sdk.Localization;

/// <summary>
/// Where the language list and the tables come from. The built-in source reads text resources by path:
/// the list at "Localization/Languages" and one table per language at "Localization/Language." + code.
/// </summary>
public interface ILanguageSource
{
    /// <summary>The supported languages in their listed order, and the code of the default (fallback) one.</summary>
    (IReadOnlyList<LanguageCulture> Languages, string DefaultCode) LoadLanguages();

    /// <summary>The table of a listed language. Throws on a missing or damaged table.</summary>
    LanguageTable LoadTable(string code);
}

/// <summary>Language list and tables read as text resources through a reader (path without extension → text or null).</summary>
public sealed class ResourceLanguageSource : ILanguageSource
{
    public const string LanguagesPath = "Localization/Languages";
    public const string TablePathPrefix = "Localization/Language.";

    private readonly Func<string, string?> _readText;
    private readonly string _languagesPath;
    private readonly string _tablePathPrefix;

    public ResourceLanguageSource(Func<string, string?> readText) : this(readText, LanguagesPath, TablePathPrefix) { }

    /// <summary>A source whose list and tables live at other paths (a hosted game's own texts).</summary>
    public ResourceLanguageSource(Func<string, string?> readText, string languagesPath, string tablePathPrefix)
    {
        _readText = readText ?? throw new ArgumentNullException(nameof(readText));
        _languagesPath = languagesPath;
        _tablePathPrefix = tablePathPrefix;
    }

    public (IReadOnlyList<LanguageCulture> Languages, string DefaultCode) LoadLanguages()
    {
        var text = _readText(_languagesPath) ?? throw new FileNotFoundException("language list not found", _languagesPath);
        try
        {
            using var document = JsonDocument.Parse(text);
            var root = document.RootElement;
            var list = new List<LanguageCulture>();
            foreach (var entry in root.GetProperty("languages").EnumerateArray())
            {
                var code = entry.GetProperty("code").GetString();
                if (string.IsNullOrWhiteSpace(code) || list.Exists(l => l.Code == code))
                    continue;
                var english = entry.TryGetProperty("englishName", out var e) ? e.GetString() ?? code : code;
                var native = entry.TryGetProperty("nativeName", out var n) ? n.GetString() ?? english : english;
                list.Add(new LanguageCulture(code, english, native));
            }
            var defaultCode = root.TryGetProperty("default", out var d) ? d.GetString() ?? "" : "";
            if (list.Count > 0 && !list.Exists(l => l.Code == defaultCode))
                defaultCode = list[0].Code;
            return (list, defaultCode);
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException)
        {
            throw new FormatException("the language list is damaged: " + e.Message, e);
        }
    }

    public LanguageTable LoadTable(string code)
    {
        var text = _readText(_tablePathPrefix + code) ?? throw new FileNotFoundException("language table not found", _tablePathPrefix + code);
        return LanguageTable.Parse(text);
    }
}
