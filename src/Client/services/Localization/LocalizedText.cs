using System.Globalization;
using Engine;
using Sdk.Localization;

namespace ORVEL;

/// <summary>
/// What the platform and mini-game text widgets share: a key, parameters for "{0}", "{1}" ..., a colour
/// per parameter, an optional count for the plural form, and the texts last worked out.
/// </summary>
public abstract class LocalizedTextBase : Component
{
    public const string ReplaceStr = "{0}";

    public bool AutoUpdate = true;
    public string Key = "";

    protected string _value = "";
    protected string _newValue = "";
    protected bool _needPural;
    protected int _num = -1;
    protected string[]? _replace;
    protected string?[]? _colorCode;

    /// <summary>The text of a key in the current language, "" when there is none.</summary>
    protected abstract string Lookup(string key);

    /// <summary>The plural form of a key for a count, by <paramref name="pluralForm"/> when given.</summary>
    protected abstract string LookupPlural(string key, int num, Func<int, int>? pluralForm);

    /// <summary>Whether the widget's text source is there; when not, the key operations do nothing.</summary>
    protected virtual bool CanUpdate => true;

    /// <summary>Takes the text source if it is not yet held.</summary>
    protected abstract void TakeManager();

    /// <summary>Writes the display.</summary>
    protected abstract void Refresh();

    /// <summary>
    /// The text to show: the key's text in the current language with the parameters filled. A widget
    /// built with a count re-reads its plural form, and one built with parameters re-reads its text, so
    /// both follow a language change.
    /// </summary>
    public string GetValue
    {
        get
        {
            if (string.IsNullOrEmpty(_newValue))
                return string.IsNullOrEmpty(Key) ? "" : Lookup(Key);
            var text = _needPural && _num >= 0 ? LookupPlural(Key, _num, null) : Lookup(Key);
            if (text.Length == 0)
                text = _value;
            else
                _value = text;
            if (_replace is not null)
                text = GetNewString(text, _replace, _colorCode);
            _newValue = text;
            return text;
        }
    }

    /// <summary>
    /// Fills "{i}" with the i-th parameter, wrapped in "&lt;color=#code&gt;...&lt;/color&gt;" when the colour list is no
    /// longer than the parameters and its entry is set. Parameters are put in as plain text (an outside
    /// name cannot open a tag), except a parameter that is exactly one of the app's formatting tags.
    /// </summary>
    public static string GetNewString(string str, string?[]? strParams, string?[]? colorCode)
    {
        if (string.IsNullOrEmpty(str) || strParams is null)
            return str ?? "";
        var colours = colorCode is not null && colorCode.Length <= strParams.Length ? colorCode : null;
        for (var i = 0; i < strParams.Length; i++)
        {
            var placeholder = "{" + i.ToString(CultureInfo.InvariantCulture) + "}";
            if (!str.Contains(placeholder, StringComparison.Ordinal))
                continue;
            var replacement = RichText.Parameter(strParams[i]);
            if (colours is not null && i < colours.Length && colours[i] is { } colour)
                replacement = "<color=#" + colour + ">" + replacement + "</color>";
            str = str.Replace(placeholder, replacement, StringComparison.Ordinal);
        }
        return str;
    }

    public void UpdateKey(string key)
    {
        if (!CanUpdate) return;
        Key = key ?? "";
        TakeManager();
        _newValue = "";
        Refresh();
    }

    public void UpdateKeyAndReplaceNumber(bool needPural, string key, int num)
    {
        if (!CanUpdate) return;
        Key = key ?? "";
        TakeManager();
        ReplaceWithNumber(needPural, num, null);
    }

    public void ReplaceWithNumber(bool needPural, int num, Func<int, int>? pluralForm)
    {
        ReplaceWithStringAndPural(needPural, num, [Conversion.AddCommas(num)], null, pluralForm);
    }

    public void UpdateKeyAndReplaceString(string key, string?[]? str, string?[]? colors)
    {
        if (!CanUpdate) return;
        Key = key ?? "";
        TakeManager();
        ReplaceWithString(str, colors);
    }

    public void ReplaceWithString(string?[]? str, string?[]? colorCodes)
    {
        _needPural = false;
        if (!string.IsNullOrEmpty(Key))
        {
            _replace = str?.Select(s => s ?? "").ToArray();
            _colorCode = colorCodes;
            _value = Lookup(Key);
            if (_value.Length > 0)
                _newValue = GetNewString(_value, _replace, _colorCode);
        }
        Refresh();
    }

    public void UpdateKeyAndReplaceStringWithPural(bool needPural, int num, string key, string?[]? str, string?[]? colors)
    {
        if (!CanUpdate) return;
        Key = key ?? "";
        TakeManager();
        ReplaceWithStringAndPural(needPural, num, str, colors, null);
    }

    public void ReplaceWithStringAndPural(bool needPural, int num, string?[]? str, string?[]? colorCodes, Func<int, int>? pluralForm)
    {
        _num = num;
        _needPural = needPural;
        if (!string.IsNullOrEmpty(Key))
        {
            _replace = str?.Select(s => s ?? "").ToArray();
            _colorCode = colorCodes;
            _value = needPural
                ? (num < 0 ? Lookup(Key) : LookupPlural(Key, num, pluralForm))
                : Lookup(Key);
            if (_value.Length > 0)
                _newValue = GetNewString(_value, _replace, _colorCode);
        }
        Refresh();
    }
}

/// <summary>Base of the widgets that show the platform's texts (the localization package).</summary>
public abstract class LocalizedObject : LocalizedTextBase
{
    protected LanguageManager? _languageManager;
    private bool _subscribed;

    protected override string Lookup(string key) => (_languageManager ?? LanguageManager.Instance)?.GetTextValue(key) ?? "";

    protected override string LookupPlural(string key, int num, Func<int, int>? pluralForm) =>
        (_languageManager ?? LanguageManager.Instance)?.GetPluralText(key, num, pluralForm) ?? "";

    protected override void TakeManager() => _languageManager ??= LanguageManager.Instance;

    protected override void Refresh()
    {
        if (_languageManager is not null)
            OnChangeLanguage(_languageManager);
    }

    /// <summary>Writes the widget's display in the manager's current language.</summary>
    public abstract void OnChangeLanguage(LanguageManager languageManager);

    protected override void Start()
    {
        TakeManager();
        if (_languageManager is null)
            return;
        _languageManager.OnChangeLanguage += OnChangeLanguage;
        _subscribed = true;
        OnChangeLanguage(_languageManager);
    }

    protected override void OnDestroy()
    {
        if (_subscribed && _languageManager is not null)
            _languageManager.OnChangeLanguage -= OnChangeLanguage;
        _subscribed = false;
    }
}

/// <summary>Base of the widgets that show the built-in mini-game's own texts; idle when the mini-game has no translations.</summary>
public abstract class LocalizedGameObject : LocalizedTextBase
{
    public string defaultValue = "";
    protected IMiniGameLanguage? _languageManager;
    private bool _subscribed;

    protected override bool CanUpdate => MiniGameLocalization.HasTranslations;

    protected override string Lookup(string key) => (_languageManager ?? MiniGameLocalization.Manager)?.GetText(key) ?? "";

    protected override string LookupPlural(string key, int num, Func<int, int>? pluralForm) => Lookup(key);

    protected override void TakeManager() => _languageManager ??= MiniGameLocalization.Manager;

    protected override void Refresh()
    {
        if (_languageManager is not null)
            OnChangeLanguage(_languageManager);
    }

    /// <summary>Writes the widget's display in the mini-game's current language.</summary>
    public abstract void OnChangeLanguage(IMiniGameLanguage languageManager);

    private void HandleChange()
    {
        if (_languageManager is not null)
            OnChangeLanguage(_languageManager);
    }

    protected override void Start()
    {
        if (!MiniGameLocalization.HasTranslations)
            return;
        TakeManager();
        if (_languageManager is null)
            return;
        _languageManager.OnChangeLanguage += HandleChange;
        _subscribed = true;
        OnChangeLanguage(_languageManager);
    }

    protected override void OnDestroy()
    {
        if (_subscribed && _languageManager is not null)
            _languageManager.OnChangeLanguage -= HandleChange;
        _subscribed = false;
    }
}
