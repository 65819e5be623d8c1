using System.Globalization;
using Engine;

namespace Sdk.Localization;

/// <summary>
/// The localization package's text manager: one for the run. Holds the supported languages, the loaded
/// language's table and the default language's table (the fallback for keys a language lacks), looks up
/// texts, plural forms and textures by key, and raises <see cref="OnChangeLanguage"/> synchronously when
/// the language changes. Main thread only.
/// </summary>
public sealed class LanguageManager
{
    static LanguageManager() => StaticState.Register(typeof(LanguageManager));

    private static LanguageManager? _instance;

    private readonly ILanguageSource _source;
    private readonly Func<string> _systemLanguage;
    private readonly Dictionary<string, LanguageTable> _loaded = new(StringComparer.Ordinal);
    private LanguageTable _table = LanguageTable.Empty;
    private LanguageTable _fallback = LanguageTable.Empty;

    /// <param name="source">language list and tables</param>
    /// <param name="systemLanguage">the device's language code ("de-AT", "en"); the current UI culture when omitted</param>
    public LanguageManager(ILanguageSource source, Func<string>? systemLanguage = null)
    {
        _source = source ?? throw new ArgumentNullException(nameof(source));
        _systemLanguage = systemLanguage ?? (() => CultureInfo.CurrentUICulture.Name);
        try
        {
            var (languages, defaultCode) = _source.LoadLanguages();
            SupportedLanguages = languages;
            DefaultLanguageCode = defaultCode;
        }
        catch (Exception e)
        {
            if (IsUnreadable(e)) Log.Error("Localization: the language list could not be read: " + e.Message);
            else Log.Exception(e, "reading the language list");
            SupportedLanguages = [];
            DefaultLanguageCode = "";
        }
        if (DefaultLanguageCode.Length > 0)
            _fallback = Table(DefaultLanguageCode);
    }

    /// <summary>The text manager of the run, or null when none was created.</summary>
    public static LanguageManager? Instance
    {
        get => _instance;
        set => _instance = value;
    }

    /// <summary>Raised after every language change, before <see cref="ChangeLanguage"/> returns.</summary>
    public event Action<LanguageManager>? OnChangeLanguage;

    /// <summary>The supported languages, in the list's order.</summary>
    public IReadOnlyList<LanguageCulture> SupportedLanguages { get; }

    /// <summary>The default language, used when a code is not supported and for keys a language lacks.</summary>
    public string DefaultLanguageCode { get; }

    /// <summary>The language loaded now, or null before the first <see cref="ChangeLanguage"/>.</summary>
    public LanguageCulture? LoadedCulture { get; private set; }

    /// <summary>Whether the manager was asked to live across scene changes.</summary>
    public bool KeepsAcrossScenes { get; private set; }

    /// <summary>The loaded language's own table (without fallback texts).</summary>
    public IReadOnlyDictionary<string, string> CurrentTable => _table.Texts;

    public bool IsLanguageSupported(string? code) => code is not null && SupportedLanguages.Any(l => l.Code == code);

    /// <summary>
    /// The supported language that matches the device's language: the same code, else the same language
    /// part ("de-AT" → "de-DE"), else the default language.
    /// </summary>
    public string GetSupportedSystemLanguageCode()
    {
        var system = _systemLanguage() ?? "";
        var exact = SupportedLanguages.FirstOrDefault(l => string.Equals(l.Code, system, StringComparison.OrdinalIgnoreCase));
        if (exact is not null)
            return exact.Code;
        var part = system.Split('-', 2)[0];
        var same = SupportedLanguages.FirstOrDefault(l => string.Equals(l.LanguageName, part, StringComparison.OrdinalIgnoreCase));
        return same?.Code ?? DefaultLanguageCode;
    }

    public void KeepAcrossScenes() => KeepsAcrossScenes = true;

    /// <summary>
    /// Loads a language and raises the change event. A code that is not supported loads the default language.
    /// With no supported language at all nothing is loaded, and the event is still raised.
    /// </summary>
    public void ChangeLanguage(string? code)
    {
        if (!IsLanguageSupported(code))
        {
            if (!string.IsNullOrEmpty(code))
                Log.Warn("Localization: language code not supported, using the default language");
            code = DefaultLanguageCode;
        }
        var culture = SupportedLanguages.FirstOrDefault(l => l.Code == code);
        if (culture is not null)
        {
            _table = Table(culture.Code);
            LoadedCulture = culture;
        }
        var handlers = OnChangeLanguage;
        if (handlers is null)
            return;
        foreach (var handler in handlers.GetInvocationList().Cast<Action<LanguageManager>>())
        {
            try { handler(this); }
            catch (Exception e) { Log.Exception(e, "change-language handler"); }
        }
    }

    /// <summary>The text of a key in the loaded language, else in the default language, else "".</summary>
    public string GetTextValue(string? key)
    {
        if (string.IsNullOrEmpty(key))
            return "";
        if (_table.Texts.TryGetValue(key, out var text))
            return text;
        return _fallback.Texts.TryGetValue(key, out text) ? text : "";
    }

    /// <summary>The plural form of a key for a count, by the loaded language's rule; the plain text when the key has no forms.</summary>
    public string GetPluralText(string? key, int count) => GetPluralText(key, count, null);

    /// <summary>The plural form of a key for a count, by <paramref name="pluralRule"/> when given, else by the language's rule.</summary>
    public string GetPluralText(string? key, int count, Func<int, int>? pluralRule)
    {
        if (string.IsNullOrEmpty(key))
            return "";
        var table = _table;
        if (!table.Plurals.TryGetValue(key, out var forms))
        {
            table = _fallback;
            if (!table.Plurals.TryGetValue(key, out forms))
                return GetTextValue(key);
        }
        if (forms.Length == 0)
            return GetTextValue(key);
        int form;
        try { form = (pluralRule ?? table.PluralRule)(count); }
        catch (Exception e) { Log.Exception(e, "plural rule"); form = 0; }
        return forms[Math.Clamp(form, 0, forms.Length - 1)];
    }

    /// <summary>The resource path of the texture of a key in the loaded language (or the default language), or null.</summary>
    public string? GetTexturePath(string? key)
    {
        if (string.IsNullOrEmpty(key))
            return null;
        if (_table.Textures.TryGetValue(key, out var path))
            return path;
        return _fallback.Textures.TryGetValue(key, out path) ? path : null;
    }

    /// <summary>A language file that is missing, unreadable or damaged; any other failure is a fault of the reader.</summary>
    private static bool IsUnreadable(Exception e) => e is FormatException or IOException or UnauthorizedAccessException or InvalidDataException;

    private LanguageTable Table(string code)
    {
        if (_loaded.TryGetValue(code, out var table))
            return table;
        try
        {
            table = _source.LoadTable(code);
        }
        catch (Exception e)
        {
            if (IsUnreadable(e)) Log.Error($"Localization: the table of '{code}' could not be read: {e.Message}");
            else Log.Exception(e, $"reading the language table of '{code}'");
            table = LanguageTable.Empty;
        }
        _loaded[code] = table;
        return table;
    }
}
