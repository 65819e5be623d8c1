using Engine;
using Sdk.Localization;

namespace ORVEL;

/// <summary>One text of the hosted game's language table: its value and an optional language override.</summary>
public sealed record MiniGameTextEntry(string Value, bool Overridden = false, string OverrideLanguageCode = "");

/// <summary>
/// The hosted mini-game's own language texts, apart from the platform's: the list of its languages and, for the
/// language in use, a sorted table from key to text. Works only when the configuration says the game has
/// translations. The list and the language files use the localization package's format, read from
/// "ExclusiveLocalization/AvailableCultures" and "ExclusiveLocalization/Language." + code. Only codes of
/// the list are loaded (the code can come from a stored choice).
/// Found among the loaded objects or made on an object "MiniGameLanguageManager"; kept across scene changes.
/// </summary>
public sealed class MiniGameLanguageManager : Component, IMiniGameLanguage
{
    static MiniGameLanguageManager() => StaticState.Register(typeof(MiniGameLanguageManager));

    public const string AvailableCulturesPath = "ExclusiveLocalization/AvailableCultures";
    public const string LanguagePathPrefix = "ExclusiveLocalization/Language.";

    public delegate void ChangeLanguageEventHandler(MiniGameLanguageManager manager);

    private static MiniGameLanguageManager? _instance;

    /// <summary>Raised after a language was loaded, with this manager.</summary>
    public event ChangeLanguageEventHandler? OnChangeLanguage;
    private event Action? ChangedForWidgets;

    public string defaultLanguage = "en";
    public string loadedLanguage = "en";
    private IReadOnlyList<LanguageCulture> availableLanguages = [];
    private SortedDictionary<string, MiniGameTextEntry>? languageDatabase;
    private Func<int, int>? _pluralRule;

    /// <summary>Where the list and the files are read from (tests point it at their own samples).</summary>
    internal string CulturesPath = AvailableCulturesPath;
    internal string LanguagePrefix = LanguagePathPrefix;

    public static MiniGameLanguageManager Instance => SingleInstance.FindOrCreate(ref _instance, nameof(MiniGameLanguageManager));
    public static bool HasInstance => IsAlive(_instance) || FindFirstObjectByType<MiniGameLanguageManager>(includeInactive: true) is not null;

    private static bool Translations => MiniGameProperties.Instance.HasTranslations;

    public IReadOnlyDictionary<string, MiniGameTextEntry>? LanguageDatabase => languageDatabase;
    public int NumberOfSupportedLanguages => availableLanguages.Count;
    public string LoadedLanguage => loadedLanguage;

    protected override void Awake()
    {
        if (!IsAlive(_instance)) _instance = this;
        if (!Translations) return;
        DontDestroyOnLoad(GameObject);
        LoadAvailableLanguages();
    }

    /// <summary>Reads the language list and changes to "en", else to the first language (which becomes the default).</summary>
    internal void LoadAvailableLanguages()
    {
        if (!Translations) return;
        var source = new ResourceLanguageSource(ReadText, CulturesPath, LanguagePrefix);
        try
        {
            availableLanguages = source.LoadLanguages().Languages;
        }
        catch (FileNotFoundException)
        {
            Log.Error("Could not load available languages! No such file!");
            Log.Error("MiniGameLanguageManager: no localization workspace exists");
            return;
        }
        catch (FormatException e)
        {
            Log.Error("MiniGameLanguageManager: the language list is damaged: " + e.Message);
            return;
        }
        if (availableLanguages.Count == 0)
        {
            Log.Error("MiniGameLanguageManager: no language is available");
            return;
        }
        if (GetCultureInfo(defaultLanguage) is null) defaultLanguage = availableLanguages[0].Code;
        ChangeLanguage(defaultLanguage);
    }

    private static string? ReadText(string path) => Resources.Load<TextAsset>(path)?.Text;

    public void ChangeLanguage(LanguageCulture culture) => ChangeLanguage(culture.Code);

    /// <summary>Loads a listed language's file and raises <see cref="OnChangeLanguage"/>; a code that is not listed,
    /// or whose file is missing or damaged, leaves the previous texts in place and raises nothing.</summary>
    public void ChangeLanguage(string languageCode)
    {
        if (!Translations) return;
        if (GetCultureInfo(languageCode) is null)
        {
            Log.Error("Failed to load language: " + languageCode + " (not in the language list)");
            return;
        }
        var text = ReadText(LanguagePrefix + languageCode);
        if (text is null)
        {
            Log.Error("Failed to load language: " + languageCode);
            return;
        }
        if (!LoadLanguage(text, languageCode)) return;
        OnChangeLanguage?.Invoke(this);
        ChangedForWidgets?.Invoke();
    }

    /// <summary>Parses a language file into a new table; false (and the old table kept) for empty or damaged data.</summary>
    public bool LoadLanguage(string? languageData, string languageCode)
    {
        if (!Translations) return false;
        if (string.IsNullOrEmpty(languageData))
        {
            Log.Error("Failed to load language with ISO-639 code. Data was null or empty");
            return false;
        }
        LanguageTable table;
        try
        {
            table = LanguageTable.Parse(languageData);
        }
        catch (FormatException e)
        {
            Log.Error("Failed to load language: " + languageCode + " (" + e.Message + ")");
            return false;
        }
        languageDatabase?.Clear();
        var database = new SortedDictionary<string, MiniGameTextEntry>(StringComparer.Ordinal);
        foreach (var (key, value) in table.Texts) database[key] = new MiniGameTextEntry(value);
        // Plural forms are entries key + "_" + form number, as the plural lookup asks for them.
        foreach (var (key, forms) in table.Plurals)
            for (var i = 0; i < forms.Length; i++) database.TryAdd(key + "_" + i, new MiniGameTextEntry(forms[i]));
        languageDatabase = database;
        _pluralRule = table.PluralRule;
        loadedLanguage = languageCode;
        return true;
    }

    /// <summary>The text of a key, or null when the key or the table is missing.</summary>
    public string? GetTextValue(string key) =>
        languageDatabase is not null && key is not null && languageDatabase.TryGetValue(key, out var entry) ? entry.Value : null;

    /// <summary>The plural text of a key for a count by the loaded language's rule (one form for 1, another otherwise
    /// when the language names no rule).</summary>
    public string? GetTextValue(string key, int count) => GetTextValue(key, count, _pluralRule ?? PluralRules.OneOther);

    public string? GetTextValue(string key, int count, Func<int, int> pluralForm) =>
        GetTextValue(key + "_" + pluralForm(count).ToString(System.Globalization.CultureInfo.InvariantCulture));

    public bool HasKey(string key) => languageDatabase is not null && key is not null && languageDatabase.ContainsKey(key);

    public object? GetLocalizedObject(string key) => GetTextValue(key);

    public LanguageCulture? GetCultureInfo(string? languageCode) => availableLanguages.FirstOrDefault(l => l.Code == languageCode);

    public string CheckLanguageOverrideCode(MiniGameTextEntry? entry) =>
        entry is { Overridden: true, OverrideLanguageCode.Length: > 0 } ? entry.OverrideLanguageCode : loadedLanguage;

    // ----- what the platform's localization and widgets use -----

    string IMiniGameLanguage.GetText(string key) => GetTextValue(key) ?? "";

    event Action? IMiniGameLanguage.OnChangeLanguage
    {
        add => ChangedForWidgets += value;
        remove => ChangedForWidgets -= value;
    }

    protected override void OnDestroy()
    {
        OnChangeLanguage = null;
        ChangedForWidgets = null;
        if (ReferenceEquals(_instance, this)) _instance = null;
    }

    internal static void ResetForTests() => _instance = null;
}
