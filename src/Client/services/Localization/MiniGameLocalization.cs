namespace ORVEL;

/// <summary>The built-in mini-game's own texts, as the localization front and its widgets use them.</summary>
public interface IMiniGameLanguage
{
    /// <summary>Loads a language's mini-game texts and raises <see cref="OnChangeLanguage"/>.</summary>
    void ChangeLanguage(string languageCode);

    /// <summary>The mini-game text of a key, or "" when there is none.</summary>
    string GetText(string key);

    event Action? OnChangeLanguage;
}

/// <summary>
/// Where the mini-game host hands its language manager and display switches to localization. With no
/// manager set the mini-game has no translations, and the mini-game widgets stay as they are.
/// </summary>
public static class MiniGameLocalization
{
    static MiniGameLocalization() => Engine.StaticState.Register(typeof(MiniGameLocalization));

    private static IMiniGameLanguage? _manager;

    /// <summary>The mini-game's language manager when the mini-game has translations: the one set, else the one
    /// <see cref="Source"/> gives.</summary>
    public static IMiniGameLanguage? Manager
    {
        get => _manager ?? Source();
        set => _manager = value;
    }

    /// <summary>Gives the mini-game's language manager, or none without translations (connected by the mini-game host).</summary>
    public static Func<IMiniGameLanguage?> Source { get; set; } = static () => null;

    public static bool HasTranslations => Manager is not null;

    /// <summary>Whether texts take their ".iOSFun" variant (never on this platform).</summary>
    public static Func<bool> ShowFunText { get; set; } = () => false;

    /// <summary>Whether texts take their ".HideGransol" variant.</summary>
    public static Func<bool> HideGransolVisually { get; set; } = () => false;
}

/// <summary>The display a localized text widget writes: a UI text, a text mesh or a rich-text label on the same object.</summary>
public interface ILocalizedTextTarget
{
    string Text { get; set; }
}
