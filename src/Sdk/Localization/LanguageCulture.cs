namespace Sdk.Localization;

/// <summary>A supported language: its code ("en-US"), English name and native name.</summary>
public sealed record LanguageCulture(string Code, string EnglishName, string NativeName)
{
    /// <summary>The language part of the code ("en" of "en-US").</summary>
    public string LanguageName => Code.Split('-', 2)[0];
}
