using Sdk.Localization;

namespace ORVEL.Samples;

/// <summary>The sample screens' texts: the built-in tables, in the language the player chose in the app (the
/// language panel's stored choice), English when none is stored.</summary>
internal static class SampleLanguage
{
    public static void Ensure()
    {
        var manager = LanguageManager.Instance ?? new LanguageManager(new ResourceLanguageSource(BuiltInText.Read), () => "en");
        var chosen = Engine.Settings.Settings.Store.GetString(LocalizationManager.LanguageCodeKey, "en");
        var code = manager.IsLanguageSupported(chosen) ? chosen : "en";
        if (LanguageManager.Instance is null || manager.LoadedCulture?.Code != code) manager.ChangeLanguage(code);
        LanguageManager.Instance = manager;
    }
}
