using System.Globalization;
using Engine;
using Sdk.Localization;

namespace ORVEL;

/// <summary>
/// Keeps the chosen language code, applies it to the platform texts (the localization package) and the
/// mini-game's texts at start and on every change, and announces the change with the language's native name.
/// </summary>
public sealed class LocalizationManager : Component
{
    static LocalizationManager() => StaticState.Register(typeof(LocalizationManager));

    public const string LanguageCodeKey = "GransolCurrentLanguageCode";
    public const string FormattingCulture = "en-US";

    public delegate void OnChangeLanguage(string nativeName);

    /// <summary>Raised after the platform language changed; the argument is the new language's native name.</summary>
    public static event OnChangeLanguage? OnChangeLanguageEvent;

    private static LocalizationManager? _instance;

    private string? _languageCode;
    private IReadOnlyDictionary<string, string> _currentLanguageValues = new Dictionary<string, string>();
    private IReadOnlyList<LanguageCulture> _availableLanguages = [];
    private LanguageManager? _languageManager;
    private IMiniGameLanguage? _miniGameLanguageManager;
    private bool _subscribed;

    /// <summary>The single instance: found among the loaded objects, else made on an object "LocalizationManager".</summary>
    public static LocalizationManager Instance
    {
        get
        {
            if (!IsAlive(_instance))
                _instance = FindFirstObjectByType<LocalizationManager>(includeInactive: true)
                    ?? new GameObject(nameof(LocalizationManager)).AddComponent<LocalizationManager>();
            return _instance!;
        }
    }

    public IReadOnlyList<LanguageCulture> GetAvailableLanguage => _availableLanguages;
    public IReadOnlyDictionary<string, string> CurrentLanguageValues => _currentLanguageValues;

    /// <summary>
    /// The current language code, worked out on first use: the stored choice when the package supports it,
    /// the package's default language when the stored code is not supported, the device's supported language
    /// when nothing is stored. Null without a package text manager.
    /// </summary>
    public string? LanguageCode
    {
        get
        {
            _languageManager ??= LanguageManager.Instance;
            if (MiniGameLocalization.HasTranslations)
                _miniGameLanguageManager ??= MiniGameLocalization.Manager;
            if (_languageCode is null && _languageManager is not null)
            {
                var stored = Engine.Settings.Settings.Store.GetString(LanguageCodeKey, "");
                if (stored.Length == 0)
                    _languageCode = _languageManager.GetSupportedSystemLanguageCode();
                else if (_languageManager.IsLanguageSupported(stored))
                    _languageCode = stored;
                else
                {
                    Log.Warn("Localization: the stored language code is not supported; using the default language");
                    _languageCode = _languageManager.DefaultLanguageCode;
                }
            }
            return _languageCode;
        }
    }

    protected override void Awake()
    {
        if (IsAlive(_instance) && _instance != this)
        {
            Destroy(this);
            return;
        }
        _instance = this;
        ApplyFormattingCulture();
        LanguageManager.Instance?.KeepAcrossScenes();
        DontDestroyOnLoad(GameObject);
    }

    /// <summary>Numbers and dates are formatted the en-US way for the whole run.</summary>
    public static void ApplyFormattingCulture()
    {
        var culture = CultureInfo.GetCultureInfo(FormattingCulture);
        CultureInfo.DefaultThreadCurrentCulture = culture;
        CultureInfo.CurrentCulture = culture;
    }

    /// <summary>Applies the current language at start (called when a flow manager is created).</summary>
    public void Initialize()
    {
        _languageManager = LanguageManager.Instance;
        if (_languageManager is not null)
        {
            _languageManager.ChangeLanguage(LanguageCode);
            if (_languageManager.SupportedLanguages.Count == 0)
                Log.Error("Localization: no language exists");
            else
            {
                _currentLanguageValues = _languageManager.CurrentTable;
                _availableLanguages = _languageManager.SupportedLanguages;
            }
            if (!_subscribed)
            {
                _languageManager.OnChangeLanguage += HandleChangeLanguage;
                _subscribed = true;
            }
        }
        if (MiniGameLocalization.HasTranslations)
        {
            _miniGameLanguageManager = MiniGameLocalization.Manager;
            if (_miniGameLanguageManager is not null && LanguageCode is { } code)
                _miniGameLanguageManager.ChangeLanguage(code);
        }
    }

    /// <summary>The player's choice: stored, then applied to the platform texts and then to the mini-game's.</summary>
    public void ChangeLanguage(string languageCode)
    {
        _languageManager ??= LanguageManager.Instance;
        if (_languageManager is not null && !_languageManager.IsLanguageSupported(languageCode))
        {
            Log.Warn("Localization: language code not supported; using the default language");
            languageCode = _languageManager.DefaultLanguageCode;
        }
        _languageCode = languageCode;
        Engine.Settings.Settings.Store.SetString(LanguageCodeKey, languageCode);
        Apply(languageCode);
    }

    /// <summary>Applies the current code again, storing nothing (the language panel calls it when enabled).</summary>
    public void UpdateLanguage()
    {
        if (LanguageCode is { } code)
            Apply(code);
    }

    private void Apply(string code)
    {
        _languageManager?.ChangeLanguage(code);
        if (MiniGameLocalization.HasTranslations)
            _miniGameLanguageManager ??= MiniGameLocalization.Manager;
        _miniGameLanguageManager?.ChangeLanguage(code);
    }

    private void HandleChangeLanguage(LanguageManager manager)
    {
        _currentLanguageValues = manager.CurrentTable;
        _availableLanguages = manager.SupportedLanguages;
        var nativeName = manager.LoadedCulture?.NativeName ?? "";
        var handlers = OnChangeLanguageEvent;
        if (handlers is null)
            return;
        foreach (var handler in handlers.GetInvocationList().Cast<OnChangeLanguage>())
        {
            try { handler(nativeName); }
            catch (Exception e) { Log.Exception(e, "OnChangeLanguageEvent handler"); }
        }
    }

    protected override void OnDestroy()
    {
        if (_subscribed && _languageManager is not null)
            _languageManager.OnChangeLanguage -= HandleChangeLanguage;
        _subscribed = false;
        if (_instance == this)
            _instance = null;
    }
}
